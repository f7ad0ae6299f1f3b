/*
 * Checks how an engine is put together: which systems it starts with and in what order, how
 * another system joins them, and that two engines share none of the listed services. The last test
 * shows why the order matters, by following a sound started from a pointer press through two
 * frames. The fixture is made anew for each test, so a system added in one is not seen by another.
 */
using System.Numerics;
using Inkfolk.Platform;

namespace Inkfolk.Tests.Platform.Core;

public partial class EngineCompositionTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Does no work of its own; it exists to claim a given place in the order.
    /// </summary>
    private sealed class StandInSystem(int order) : EngineSystem
    {
        public override int Order => order;
    }

    [Fact]
    public void A_new_engine_runs_its_systems_in_the_written_order_one_to_each_phase_order()
    {
        var systems = _f.Engine.Systems;
        Assert.Equal(
            new[] { typeof(Streams), typeof(TweenSystem), typeof(AudioSystem), typeof(UiRuntime), typeof(AnimatorSystem), typeof(PhysicsSystem) },
            systems.Select(s => s.GetType()));
        for (int i = 1; i < systems.Count; i++)
            Assert.True(systems[i - 1].Order < systems[i].Order,
                $"{systems[i - 1].GetType().Name} ({systems[i - 1].Order}) must run strictly before {systems[i].GetType().Name} ({systems[i].Order})");
    }

    [Fact]
    public void A_system_joins_at_its_order_and_a_taken_order_is_refused()
    {
        // One above the tweens is a free place, so the system must land directly after
        // TweenSystem.
        var between = new StandInSystem(SystemOrder.Tweens + 1);
        _f.Engine.AddSystem(between);
        // A copy taken before the clash, so the last check can tell whether the refused system
        // changed the engine's list.
        var systems = _f.Engine.Systems.ToList();
        Assert.Equal(systems.IndexOf(_f.Engine.GetSystem<TweenSystem>()!) + 1, systems.IndexOf(between));

        var clash = Assert.Throws<InvalidOperationException>(() => _f.Engine.AddSystem(new StandInSystem(SystemOrder.Audio)));
        // The message has to name the system that already holds the order.
        Assert.Contains("AudioSystem", clash.Message);
        Assert.Equal(systems, _f.Engine.Systems);
    }

    [Fact]
    public void Every_engine_has_its_own_services_from_the_start()
    {
        using var other = new EngineFixture();
        object?[] Services(Engine e) =>
        [
            e.GetService<AssetCatalog>(), e.GetService<PhysicsWorld>(), e.GetService<PreferenceStore>(),
            e.GetService<RandomGenerator>(), e.GetService<TweenSystem>(), e.GetService<AnimatorSystem>(),
            e.GetService<IUiDrawSource>(), e.GetService<RenderWorld>(),
            e.GetService<IPublisherSdk>(),
        ];
        var mine = Services(_f.Engine);
        var theirs = Services(other.Engine);
        Assert.All(mine.Concat(theirs), Assert.NotNull);
        // Compared pair by pair, so both lists must name the services in the same sequence;
        // sharing the local function ensures that.
        for (int i = 0; i < mine.Length; i++) Assert.NotSame(mine[i], theirs[i]);
    }

    private sealed partial class PlaysOnDown : Component, IPointerDownHandler
    {
        public AudioSource? Source;
        public void OnPointerDown(PointerEventData e) => Source!.Play();
    }

    [Fact]
    public void Audio_advances_before_the_pointer_pass_so_a_sound_a_press_starts_begins_at_zero()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var button = new SceneObject("Button");
        button.Transform.SetParent(canvas.Transform, false);
        var rect = button.AddComponent<RectTransform>();
        // Anchors and pivot at the centre put the button in the middle of the canvas, so a press
        // at (540, 960) on a 1080 by 1920 screen hits it.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(400, 400);
        button.AddComponent<Image>();
        var source = new SceneObject("Speaker").AddComponent<AudioSource>();
        // Keeps the source silent until the press, so its time counts from there.
        source.PlayOnCreate = false;
        source.Clip = AudioClip.Create("tone", new float[2000], 1, 1000);
        button.AddComponent<PlaysOnDown>().Source = source;
        // One frame without a press comes first, so the screen size is known and the scene has run
        // before the pointer is used.
        _f.Engine.Step(new InputFrame { Delta = 1.0 / 60.0, ScreenWidth = 1080, ScreenHeight = 1920 });

        _f.Pointer(true, true, false, 540, 960);
        Assert.True(source.IsPlaying);
        // Were audio advanced after the pointer pass, the sound would already stand at 1/60 s
        // here. The next frame is the first to move it.
        Assert.Equal(0f, source.Time);
        _f.Pointer(true, false, false, 540, 960);
        Assert.Equal(1f / 60f, source.Time, 1e-4f);
    }
}
