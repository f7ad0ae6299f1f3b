/*
 * Feeds pointer input to a TouchEffectManager and counts the effect objects that appear as its
 * children. The constructor fixes the screen size, places a camera and gives the manager a
 * template, so a screen point maps to a known world position. The tests then press, hold and
 * release through the fixture.
 */
using System.Numerics;
using Inkfolk.Platform;
using MyLib.Utility;

namespace Inkfolk.Tests.Lib.Effects;

public class TouchEffectTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly TouchEffectManager _manager;

    public TouchEffectTests()
    {
        // Sets a 540 by 960 screen, which makes (270, 480) its centre.
        _f.Engine.Step(new InputFrame { Delta = 1.0 / 60, ScreenWidth = 540, ScreenHeight = 960 });
        var cam = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        // Off the origin on purpose: a touch at the centre must land at (2, 1, 0), so ignoring the
        // camera position would fail the test.
        cam.Transform.Position = new Vector3(2, 1, -10);
        cam.AddComponent<Camera>();
        var template = _f.Engine.RequireService<AssetCatalog>().BuildTemplate(() => new SceneObject("Spark"));
        _manager = new SceneObject("TouchEffects").AddComponent<TouchEffectManager>();
        _manager.effectTemplate = template;
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Skips children already marked as destroyed, so they are not counted as live effects.
    /// </summary>
    private List<Transform> Effects => _manager.Transform.Children.Where(c => !c.SceneObject.IsDestroyed).ToList();

    [Fact]
    public void A_touch_puts_the_effect_under_the_finger_on_the_plane_z_0()
    {
        _f.Pointer(true, true, false, 270, 480);
        var e = Assert.Single(Effects);
        Assert.Equal(2f, e.Position.X, 3);
        Assert.Equal(1f, e.Position.Y, 3);
        Assert.Equal(0f, e.Position.Z, 3);
        _f.Pointer(true, false, false, 300, 500); // held, not a new touch
        Assert.Single(Effects);
        _f.Pointer(false, false, true, 300, 500);
        _f.Pointer(true, true, false, 400, 480);
        Assert.Equal(2, Effects.Count);
        Assert.True(Effects[1].Position.X > 2.5f, "right of the centre");
        _manager.AllDestroyEffects();
        _f.Step();
        Assert.Empty(Effects);
    }

    [Fact]
    public void A_touch_on_the_share_button_makes_no_effect()
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var button = new SceneObject("shareButton (1)");
        button.Transform.SetParent(canvas.Transform, false);
        var rt = button.AddComponent<RectTransform>();
        // Anchored to the centre at 100 by 100, so the touch at (270, 480) hits it and the one at
        // (20, 20) does not.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(100, 100);
        button.AddComponent<Image>();
        _f.Step();
        _f.Pointer(true, true, false, 270, 480);
        Assert.Empty(Effects);
        _f.Pointer(false, false, true, 270, 480);
        _f.Pointer(true, true, false, 20, 20);
        // Shows that the button blocked the first touch, not the mere presence of a canvas and
        // event system.
        Assert.Single(Effects);
    }
}
