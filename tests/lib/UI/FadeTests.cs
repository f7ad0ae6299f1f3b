/*
 * Checks the screen fade, the fade manager and the image cross-fade by stepping an engine a known
 * number of frames and reading levels, active state and callbacks. The constructor builds a canvas
 * with one fade object for each test case, and Dispose tears the engine down after it. Times are
 * turned into frames at 1/60 s, so a fade can be caught part way and again past its end. The
 * manager tests also collect the UI draw list after a step, because they judge what is drawn as
 * well as the level.
 */
using Inkfolk.Platform;
using MyLib.UI;

namespace Inkfolk.Tests.Lib.UI;

public class FadeTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly ScreenFade _fade;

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
        _f.Engine.Time.TimeScale = timeScale;
        _fade.Init(true);
        Assert.Equal(1f, _fade.Alpha);
        int done = 0;
        _fade.PlayFadeIn(0.2f, 0, () => done++);
        // Six frames of 1/60 s are 0.1 s, half of the 0.2 s fade, so the level must be near 0.5.
        // With scaled time it would still be 1 at a time scale of 0.
        _f.Run(6, 1.0 / 60);
        Assert.InRange(_fade.Alpha, 0.45f, 0.55f);
        Assert.True(_fade.SceneObject.ActiveSelf);
        _f.Run(6, 1.0 / 60);
        Assert.Equal(1, done);
        Assert.Equal(0f, _fade.Alpha);
        Assert.False(_fade.SceneObject.ActiveSelf);
        // Further frames after the end show that the callback is not repeated.
        _f.Run(10);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_fade_out_shows_the_hidden_fade_at_once_and_stays_covering()
    {
        _fade.Init(false);
        bool done = false;
        _fade.PlayFadeOut(0.1f, 0, () => done = true);
        // No frame has run yet, so showing the object and setting level 0 must happen inside
        // PlayFadeOut itself.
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
        // Half a second outlasts both fades, so a first fade that was still alive would have
        // called back by now.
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
        // 25 frames are about 0.417 s, still inside the 0.5 s delay. The 9 frames below bring the
        // total to about 0.567 s, some 0.067 s into the 0.1 s fade.
        _f.Run(25, 1.0 / 60);
        Assert.Equal(1f, _fade.Alpha);
        _f.Run(9, 1.0 / 60);
        float mid = _fade.Alpha;
        Assert.InRange(mid, 0.01f, 0.99f);
        _fade.StopFade();
        // Long enough for the rest of the fade to finish, so an unchanged level and no callback
        // prove that it was stopped.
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
        SceneObject.Destroy(_fade.SceneObject);
        _f.Run(30, 1.0 / 60);
        Assert.False(done);
    }

    [Fact]
    public void The_fade_manager_covers_two_frames_then_reveals_in_half_a_second()
    {
        var fm = new SceneObject("FadeManager").AddComponent<FadeManager>();
        var draw = new List<UiDrawCommand>();
        void Pass()
        {
            // The list is emptied first so that the assertions see only the latest pass.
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
        // The limit of 100 makes a fade that never ends fail at the assertion below instead of
        // hanging the test run.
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
        // The object is inactive and no frame is run, so both the swap and the callback must come
        // from within this call.
        cf.Change(b, 1f, () => called = true);
        Assert.True(called);
        Assert.Same(b, o.GetComponent<Image>()!.Sprite);

        o.SetActive(true);
        called = false;
        cf.Change(a, 1f, () => called = true);
        // Ten frames are about 0.167 s of a 1 s change. The wide range only asks that the blend is
        // under way, without fixing its curve.
        _f.Run(10, 1.0 / 60);
        Assert.InRange(cf.FadeMaterial!.GetFloat("_TexLerp"), 0.05f, 0.5f);
        // Disabling must finish the change on the spot: the new texture becomes the main one and
        // the blend returns to 0, ready for the next change.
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
        fm.FadeOut(0, () => done = true);
        // Length and delta are both 0, so progress taken as elapsed over length would be 0/0. The
        // level must still come out as exactly 1, with the callback called.
        _f.Engine.Step(0.0);
        _f.Engine.RequireService<IUiDrawSource>().CollectUi(_f.Engine, new List<UiDrawCommand>());
        Assert.True(done);
        Assert.Equal(1f, fm.FadeAlpha);
    }
}
