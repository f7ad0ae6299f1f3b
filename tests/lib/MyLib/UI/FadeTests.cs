/*
 * Exercises the ScreenFade overlay, the self-drawing FadeManager and the CustomFadeMaterial sprite
 * blend by stepping a fixture engine through frames and reading alpha, active state, callbacks and
 * draw commands. The constructor builds a canvas with one ScreenFade, which the first tests share
 * through a field and prepare with Init before playing a fade; the other tests build their own
 * objects on the same engine. Timing is asserted by counting frames of 1/60 s, so durations, frame
 * counts and alpha ranges must be changed together. The FadeManager tests look at the collected UI
 * draw list too, because its cover is judged by what is drawn and in which order.
 */
using Inkfolk.Platform;
using MyLib.UI;

namespace Inkfolk.Tests.Lib.UI;

public class FadeTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine exists before the first
    /// SceneObject is made. xUnit creates a new instance per test case, which gives each case its
    /// own engine and its own time scale.
    /// </summary>
    private readonly EngineFixture _f = new();
    private readonly ScreenFade _fade;

    /// <summary>
    /// ScreenFade goes on last, when the RectTransform and the Image are already on its object.
    /// </summary>
    public FadeTests()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var o = new SceneObject("Fade");
        o.Transform.SetParent(canvas.Transform, false);
        o.AddComponent<RectTransform>();
        o.AddComponent<Image>();
        _fade = o.AddComponent<ScreenFade>();
    }

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(1.0f)]
    [InlineData(0.0f)] // a paused game still fades
    [InlineData(0.25f)]
    public void A_fade_in_reveals_over_its_time_on_unscaled_time_then_hides_and_calls_back(float timeScale)
    {
        // The same alpha and callback checks run at scales 1, 0 and 0.25, so a fade that followed
        // scaled time would fail two of the three cases.
        _f.Engine.Time.TimeScale = timeScale;
        _fade.Init(true);
        Assert.Equal(1f, _fade.Alpha);
        int done = 0;
        _fade.PlayFadeIn(0.2f, 0, () => done++);
        // Six frames are 0.1 s, half of the 0.2 s fade, so alpha is near 0.5. One frame is worth
        // 1/12 of alpha, so a fade running a frame early or late (0.58 or 0.42) falls outside the
        // range.
        _f.Run(6, 1.0 / 60);
        Assert.InRange(_fade.Alpha, 0.45f, 0.55f);
        Assert.True(_fade.SceneObject.ActiveSelf);
        _f.Run(6, 1.0 / 60);
        Assert.Equal(1, done);
        Assert.Equal(0f, _fade.Alpha);
        Assert.False(_fade.SceneObject.ActiveSelf);
        // Ten frames past the end show that the callback is not repeated, which is why it is a
        // counter and not a flag.
        _f.Run(10);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_fade_out_shows_the_hidden_fade_at_once_and_stays_covering()
    {
        _fade.Init(false);
        bool done = false;
        _fade.PlayFadeOut(0.1f, 0, () => done = true);
        // Checked before a frame has run: PlayFadeOut itself has to activate the object, and the
        // cover has to begin fully clear or it would flash.
        Assert.True(_fade.SceneObject.ActiveSelf);
        Assert.Equal(0f, _fade.Alpha);
        _f.Run(6, 1.0 / 60);
        Assert.True(done);
        Assert.Equal(1f, _fade.Alpha);
        Assert.True(_fade.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_new_request_kills_the_old_one_without_completing_it_and_starts_from_its_own_alpha()
    {
        _fade.Init(true);
        int first = 0, second = 0;
        _fade.PlayFadeIn(0.2f, 0, () => first++);
        _f.Run(6, 1.0 / 60);
        _fade.PlayFadeOut(0.1f, 0, () => second++);
        Assert.Equal(0f, _fade.Alpha); // a fade-out starts from 0, not from the current level
        // Half a second outlasts both fades, so a surviving first tween would have had time to
        // raise its own counter.
        _f.Run(30, 1.0 / 60);
        Assert.Equal(0, first);
        Assert.Equal(1, second);
    }

    [Fact]
    public void A_delayed_fade_holds_its_start_alpha_for_the_delay_and_stop_keeps_the_level()
    {
        _fade.Init(true);
        bool done = false;
        _fade.PlayFadeIn(0.1f, 0.5f, () => done = true);
        // 25 frames are 0.417 s, still inside the 0.5 s delay. The next nine bring the total to
        // 0.567 s, about two thirds into the 0.1 s fade, where the level is strictly between the
        // ends.
        _f.Run(25, 1.0 / 60);
        Assert.Equal(1f, _fade.Alpha);
        _f.Run(9, 1.0 / 60);
        float mid = _fade.Alpha;
        Assert.InRange(mid, 0.01f, 0.99f);
        _fade.StopFade();
        // Waiting well past the planned end separates a stopped fade from a slow one: the level
        // must be exactly the one read before the stop.
        _f.Run(30, 1.0 / 60);
        Assert.False(done);
        Assert.Equal(mid, _fade.Alpha);
    }

    [Fact]
    public void Destroying_the_fade_object_kills_its_tween_without_completion()
    {
        _fade.Init(true);
        bool done = false;
        _fade.PlayFadeIn(0.2f, 0, () => done = true);
        // The object goes while the tween is pending, and the run that follows is longer than the
        // 0.2 s fade, so a tween outliving its target would show up as a callback.
        SceneObject.Destroy(_fade.SceneObject);
        _f.Run(30, 1.0 / 60);
        Assert.False(done);
    }

    [Fact]
    public void The_fade_manager_covers_two_frames_then_reveals_in_half_a_second()
    {
        var fm = new SceneObject("FadeManager").AddComponent<FadeManager>();
        var draw = new List<UiDrawCommand>();
        // The list is emptied before each collection, so the assertions after the loop see the
        // last frame's commands only.
        void Pass()
        {
            draw.Clear();
            _f.Engine.RequireService<IUiDrawSource>().CollectUi(_f.Engine, draw);
        }
        Assert.Equal(1f, fm.FadeAlpha);
        _f.Step();
        Pass();
        Assert.Equal(1f, fm.FadeAlpha);
        Assert.Contains(draw, d => d.Kind == UiDrawKind.Quad && d.Color.A == 1f && d.Rect.Width == _f.Engine.Device.ScreenWidth);
        bool ended = false;
        fm.onFadeInEnd = () => ended = true;
        int passes = 0;
        // The limit of 100 passes turns a fade that never ends into a failed assertion instead of
        // a hanging test.
        while (!ended && passes < 100)
        {
            _f.Step();
            Pass();
            passes++;
        }
        Assert.True(ended);
        Assert.InRange(passes, 30, 31); // 0.5 s of 1/60 s passes, after the second frame
        Assert.Equal(0f, fm.FadeAlpha);
        Assert.DoesNotContain(draw, d => d.Kind == UiDrawKind.Quad && d.Color.A > 0 && d.Rect.Width == _f.Engine.Device.ScreenWidth);
    }

    /// <summary>The fade manager's full-screen quads in the order they are drawn this frame.</summary>
    private List<UiDrawCommand> FullScreenQuads(out int drawn)
    {
        var draw = new List<UiDrawCommand>();
        _f.Engine.RequireService<IUiDrawSource>().CollectUi(_f.Engine, draw);
        drawn = draw.Count;
        // The red value 0.25 is the fade colour the theory below sets, so the red panel and quads
        // of another colour are not counted as the cover.
        return draw.Where(d => d.Kind == UiDrawKind.Quad && d.Rect.Width == _f.Engine.Device.ScreenWidth
            && d.Rect.Height == _f.Engine.Device.ScreenHeight && d.Color.R == 0.25f).ToList();
    }

    public enum FadeManagerCase { PlayingGame, PausedGame, DisabledForHalfTheFade, ShownAfterAFadeIn, HiddenMidFade }

    /// <summary>
    /// A 0.25 s fade-out in a grey fade colour: frames of 1/60 s until it ends (-1: not within a second),
    /// and the cover it leaves (the quad's alpha, 0 when nothing is drawn).
    /// </summary>
    [Theory]
    [InlineData(FadeManagerCase.PlayingGame, 15, 1f)]
    [InlineData(FadeManagerCase.PausedGame, 15, 1f)] // unscaled time: a paused game still fades
    [InlineData(FadeManagerCase.DisabledForHalfTheFade, -1, 0f)] // held, and drawn no more, while disabled
    [InlineData(FadeManagerCase.ShownAfterAFadeIn, 15, 1f)]
    [InlineData(FadeManagerCase.HiddenMidFade, 15, 1f)] // the fade goes on from the hidden level
    public void The_fade_manager_covers_the_screen_on_a_canvas_above_the_rest(FadeManagerCase what, int endFrame, float cover)
    {
        var canvasObject = new SceneObject("TopCanvas");
        canvasObject.AddComponent<Canvas>().SortingOrder = 1000;
        var top = new SceneObject("Panel");
        top.Transform.SetParent(canvasObject.Transform, false);
        top.AddComponent<RectTransform>().SizeDelta = new System.Numerics.Vector2(100, 100);
        top.AddComponent<Image>().Color = Color.Red;

        var fmObject = new SceneObject("FadeManager");
        // The object stays inactive until the colour is set and the automatic fade-in is off, so
        // both settings are in place when it first becomes active and nothing is drawn yet.
        fmObject.SetActive(false);
        var fm = fmObject.AddComponent<FadeManager>();
        fm.isAutoFadeIn = false;
        fm.fadeColor = new Color(0.25f, 0.25f, 0.25f, 1f);
        fmObject.SetActive(true);
        Assert.Empty(FullScreenQuads(out _));

        if (what == FadeManagerCase.PausedGame) _f.Engine.Time.TimeScale = 0;
        // A finished fade-in must not leave the manager unable to cover again: ten frames outlast
        // its 0.1 s, then Show brings back a full quad at once.
        if (what == FadeManagerCase.ShownAfterAFadeIn)
        {
            fm.Show();
            fm.FadeIn(0.1f, () => { });
            _f.Run(10);
            Assert.Empty(FullScreenQuads(out _));
            fm.Show();
            Assert.Equal(1f, FullScreenQuads(out _).Single().Color.A);
        }
        // The callback captures the variable, not its value. The counter rises before each step,
        // so a fade of 0.25 s, 15 frames long, records 15 when it ends within the fifteenth step.
        int ended = -1, frame = 0;
        fm.FadeOut(0.25f, () => ended = frame);
        while (frame < 60)
        {
            frame++;
            // Disabled just before the eighth step, the fade has seen seven of its 15 frames,
            // which is the 7/15 expected further down.
            if (frame == 8 && what == FadeManagerCase.DisabledForHalfTheFade) fm.Enabled = false;
            if (frame == 8 && what == FadeManagerCase.HiddenMidFade)
            {
                // Hiding removes the quad at once but does not stop the clock: after this eighth
                // step the level is 8/15, about 0.53.
                fm.Hide();
                Assert.Empty(FullScreenQuads(out _));
            }
            _f.Step();
            if (frame == 8 && what == FadeManagerCase.HiddenMidFade) Assert.InRange(fm.FadeAlpha, 0.5f, 0.6f);
        }
        Assert.Equal(endFrame, ended);

        var quads = FullScreenQuads(out int drawn);
        if (cover == 0f)
        {
            Assert.Empty(quads);
            Assert.True(fm.IsFading);
            Assert.Equal(7f / 15f, fm.FadeAlpha, 3);
            return;
        }
        var quad = Assert.Single(quads);
        Assert.Equal(cover, quad.Color.A);
        Assert.False(fm.IsFading);
        // Drawn last, over the canvas of sorting order 1000, and not in the way of touches.
        var all = new List<UiDrawCommand>();
        _f.Engine.RequireService<IUiDrawSource>().CollectUi(_f.Engine, all);
        Assert.Equal(quad, all[^1]);
        var hits = new List<RaycastResult>();
        // The panel sits at the screen centre, where the ray goes. Finding it proves that the ray
        // hits something there, without which the missing fade quad would prove nothing.
        UiRuntime.Of(_f.Engine).RaycastAll(new System.Numerics.Vector2(_f.Engine.Device.ScreenWidth / 2f, _f.Engine.Device.ScreenHeight / 2f), hits);
        Assert.DoesNotContain(hits, h => h.SceneObject!.Name == "FadeQuad");
        Assert.Contains(hits, h => h.SceneObject!.Name == "Panel");
    }

    [Fact]
    public void Custom_fade_material_swaps_at_once_when_inactive_and_finishes_when_disabled()
    {
        var a = new Sprite(Texture.Solid(Color.Red, 2, 2, "a"));
        var b = new Sprite(Texture.Solid(Color.Blue, 2, 2, "b"));
        var o = new SceneObject("pic");
        o.AddComponent<RectTransform>();
        o.AddComponent<Image>().Sprite = a;
        var cf = o.AddComponent<CustomFadeMaterial>();
        bool called = false;
        o.SetActive(false);
        // No frame is stepped between this call and the checks, so an inactive object has to swap
        // the sprite and call back inside Change.
        cf.Change(b, 1f, () => called = true);
        Assert.True(called);
        Assert.Same(b, o.GetComponent<Image>()!.Sprite);

        o.SetActive(true);
        called = false;
        cf.Change(a, 1f, () => called = true);
        // Ten frames are about 0.17 s of a one-second blend, so the lerp is under way but far from
        // done when the component is disabled.
        _f.Run(10, 1.0 / 60);
        Assert.InRange(cf.FadeMaterial!.GetFloat("_TexLerp"), 0.05f, 0.5f);
        cf.Enabled = false;
        Assert.True(called);
        Assert.Same(a.Texture, cf.FadeMaterial.GetTexture("_MainTex"));
        Assert.Equal(0f, cf.FadeMaterial.GetFloat("_TexLerp"));
    }

    [Fact]
    public void A_zero_length_fade_manager_fade_ends_at_its_target_even_on_a_zero_delta()
    {
        var fm = new SceneObject("FadeManager").AddComponent<FadeManager>();
        fm.isAutoFadeIn = false;
        bool done = false;
        // Elapsed time and duration are both zero here, so a plain division for the progress would
        // give 0/0; the fade must still land on exactly 1 and call back.
        fm.FadeOut(0, () => done = true);
        _f.Engine.Step(0.0);
        _f.Engine.RequireService<IUiDrawSource>().CollectUi(_f.Engine, new List<UiDrawCommand>());
        Assert.True(done);
        Assert.Equal(1f, fm.FadeAlpha);
    }
}
