using System.Numerics;
using Inkfolk.Platform;
using MyLib.UI;

namespace Inkfolk.Tests.Lib.UI;

/// <summary>
/// The animated button's press, release and click rules, the click stack and the common hook; the dialog
/// stack and the back key; the slider that reports on release. Pointer frames on a 540x960 screen, where
/// a 200x100 element at the centre covers screen x 220..320, y 455..505.
/// </summary>
public class ButtonAndDialogTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly Transform _canvas;
    private readonly BackButtonManager _back;
    private readonly EventSystem _es;
    private readonly List<string> _log = new();

    public ButtonAndDialogTests()
    {
        MyLib.Utility.LibraryServices.AddTo(_f.Engine);
        _f.Engine.Step(new InputFrame { Delta = 1 / 60.0, ScreenWidth = 540, ScreenHeight = 960 });
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        _canvas = canvas.Transform;
        _es = new SceneObject("EventSystem").AddComponent<EventSystem>();
        _back = new SceneObject("Back").AddComponent<BackButtonManager>();
        AnimationButton.OnClickCommonAction = b => _log.Add("common:" + b.Name);
    }

    public void Dispose()
    {
        AnimationButton.OnClickCommonAction = null;
        _f.Dispose();
    }

    private AnimationButton MakeButton(string name, float x = 0, float y = 0, Transform? parent = null)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent ?? _canvas, false);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(200, 100);
        o.AddComponent<Image>();
        o.AddComponent<Button>();
        return o.AddComponent<AnimationButton>();
    }

    private void Pointer(bool held, bool pressed, bool released, float x, float y, double delta = 1 / 60.0)
        => _f.Pointer(held, pressed, released, x, y, delta);

    [Fact]
    public void A_press_and_release_on_the_button_clicks_its_action_then_the_common_hook()
    {
        var b = MakeButton("A");
        b.Init(() => _log.Add("a"));
        Pointer(true, true, false, 270, 480);
        Assert.True(b.IsDown);
        Pointer(false, false, true, 270, 480);
        Assert.Equal(new[] { "a", "common:A" }, _log);
        Assert.False(b.IsDown);
        Assert.Equal(new Vector2(270, 480), b.ScreenPosition);
    }

    [Theory]
    // frames between leaving the button and releasing, frame length (s) -> clicks
    [InlineData(0, 1 / 60.0, true)]    // released in the very frame after leaving: 1/60 s < one fixed step (0.02 s)
    [InlineData(1, 1 / 60.0, false)]   // 2/60 s later: past the window
    [InlineData(0, 1 / 30.0, false)]   // a slow frame: 1/30 s after leaving is past it too
    [InlineData(3, 1 / 240.0, true)]   // four fast frames, 1/60 s in all
    public void Dragged_off_a_release_clicks_only_within_one_fixed_step_of_leaving(int framesBetween, double frame, bool clicks)
    {
        var b = MakeButton("A");
        b.Init(() => _log.Add("a"));
        Pointer(true, true, false, 270, 480, frame);
        Pointer(true, false, false, 400, 800, frame); // off the button: exit
        Assert.False(b.IsDown);
        for (int i = 0; i < framesBetween; i++) Pointer(true, false, false, 400, 800, frame);
        Pointer(false, false, true, 400, 800, frame);
        Assert.Equal(clicks, _log.Contains("a"));
    }

    [Fact]
    public void A_press_that_a_scroll_view_takes_over_rises_again_and_does_not_click()
    {
        // A button inside a scroll view: a drag that starts on it scrolls the view instead.
        var view = new SceneObject("View");
        view.Transform.SetParent(_canvas, false);
        var viewRt = view.AddComponent<RectTransform>();
        viewRt.SizeDelta = new Vector2(600, 600);
        view.AddComponent<Image>();
        var scroll = view.AddComponent<ScrollRect>();
        var content = new SceneObject("Content");
        content.Transform.SetParent(view.Transform, false);
        var contentRt = content.AddComponent<RectTransform>();
        contentRt.SizeDelta = new Vector2(600, 2000);
        scroll.Content = contentRt;
        scroll.Horizontal = false;
        var b = MakeButton("A", parent: content.Transform);
        b.Init(() => _log.Add("a"));
        Pointer(true, true, false, 270, 480);
        Assert.True(b.IsDown);
        Pointer(true, false, false, 270, 490);
        Pointer(true, false, false, 270, 500); // past the drag threshold, still over the button
        Assert.False(b.IsDown);
        Pointer(false, false, true, 270, 500);
        Assert.Empty(_log);
        Assert.NotEqual(Vector2.Zero, contentRt.AnchoredPosition);
    }

    [Fact]
    public void Dragged_off_in_a_paused_game_and_released_later_does_not_click()
    {
        var b = MakeButton("A");
        b.Init(() => _log.Add("a"));
        _f.Engine.Time.TimeScale = 0; // game time stands still in a pausing dialog
        Pointer(true, true, false, 270, 480);
        Pointer(true, false, false, 400, 800);
        for (int i = 0; i < 30; i++) Pointer(true, false, false, 400, 800);
        Pointer(false, false, true, 400, 800);
        Assert.Empty(_log);
    }

    [Fact]
    public void A_press_while_disabled_neither_animates_nor_clicks_but_a_press_begun_enabled_still_clicks()
    {
        var b = MakeButton("A");
        b.Init(() => _log.Add("a"));
        b.SetEnable(false);
        Pointer(true, true, false, 270, 480);
        Assert.False(b.IsDown);
        Pointer(false, false, true, 270, 480);
        Assert.Empty(_log);

        b.SetEnable(true);
        Pointer(true, true, false, 270, 480);
        b.SetEnable(false);
        Pointer(false, false, true, 270, 480);
        Assert.Equal(new[] { "a", "common:A" }, _log);
    }

    [Fact]
    public void Each_button_reaches_the_common_hook_with_itself_unless_told_to_skip_it()
    {
        var a = MakeButton("A", -300);
        var b = MakeButton("B", 300);
        var quiet = MakeButton("Quiet", 0, 400);
        a.Init(() => _log.Add("a"));
        b.Init(() => _log.Add("b"));
        quiet.Init(() => _log.Add("quiet"), isIgnoreCommonClickAction: true);
        Tap(a);
        Tap(b);
        Tap(quiet);
        Assert.Equal(new[] { "a", "common:A", "b", "common:B", "quiet" }, _log);
    }

    [Fact]
    public void A_pushed_action_replaces_the_current_one_until_popped()
    {
        var b = MakeButton("A");
        b.Init(() => _log.Add("a"), true);
        b.PushClickAction(() => _log.Add("b"));
        Tap(b);
        b.PopClickAction();
        Tap(b);
        Assert.Equal(new[] { "b", "a" }, _log);
    }

    [Fact]
    public void Close_during_the_open_animation_stops_it_without_completion_and_runs_from_fully_open_to_closed()
    {
        var b = MakeButton("A");
        b.Init(null);
        b.SetupOpenAnimation(0.5f, 0.2f, false);
        Assert.Equal(0.5f, b.Transform.LocalScale.X, 3);
        Assert.Equal(0f, b.GetComponent<CanvasGroup>()!.Alpha);
        b.PlayOpenAnimation(() => _log.Add("opened"));
        _f.Run(6); // half way
        float mid = b.Transform.LocalScale.X;
        Assert.InRange(mid, 0.6f, 0.9f);
        b.PlayCloseAnimation(() => _log.Add("closed"));
        _f.Step();
        Assert.True(b.Transform.LocalScale.X > mid, "the close starts from fully open");
        _f.Run(20);
        Assert.Equal(new[] { "closed" }, _log);
        Assert.Equal(0.5f, b.Transform.LocalScale.X, 3);
        Assert.Equal(0f, b.GetComponent<CanvasGroup>()!.Alpha);
        Assert.True(b.SceneObject.ActiveSelf);
        Assert.False(b.IsEnabled);
    }

    [Fact]
    public void Cut_in_during_a_cut_out_stops_it_without_completion_and_moves_on_from_where_it_is()
    {
        var o = new SceneObject("Cut");
        o.Transform.SetParent(_canvas, false);
        o.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 100);
        o.AddComponent<Image>();
        o.AddComponent<Button>();
        var b = o.AddComponent<CutInButton>();
        b.Init(null);
        b.CutOut(new Vector2(600, 0), 0.5f, Ease.Linear, () => _log.Add("out"));
        _f.Run(15);
        float x = b.Transform.LocalPosition.X;
        Assert.InRange(x, 200f, 400f);
        b.CutIn(0.5f, Ease.Linear, () => _log.Add("in"));
        _f.Step();
        Assert.True(b.Transform.LocalPosition.X < x && b.Transform.LocalPosition.X > x - 60, "from the current position back home");
        _f.Run(40);
        Assert.Equal(new[] { "in" }, _log);
        Assert.Equal(0f, b.Transform.LocalPosition.X, 2);
        Assert.False(b.IsEnabled); // the caller enables it
    }

    [Fact]
    public void Colour_sync_fades_every_graphic_below_to_the_disabled_tint_and_back_to_its_own_colour()
    {
        var b = MakeButton("A");
        var child = new SceneObject("Label");
        child.Transform.SetParent(b.Transform, false);
        var label = child.AddComponent<Text>();
        label.Color = new Color(1f, 0.5f, 0.2f, 1f);
        b.SceneObject.AddComponent<SyncButtonColor>();
        var disabled = b.Button!.Colors.DisabledColor;
        _f.Step();
        b.Button.Interactable = false;
        _f.Run(20); // past the 0.1 s fade
        Assert.Equal(new Color(1f, 0.5f, 0.2f, 1f) * disabled, label.Color);
        b.Button.Interactable = true;
        _f.Run(3);
        Assert.NotEqual(new Color(1f, 0.5f, 0.2f, 1f), label.Color); // on its way
        _f.Run(20);
        Assert.Equal(new Color(1f, 0.5f, 0.2f, 1f), label.Color);
    }

    private void Tap(AnimationButton b)
    {
        var c = b.GetComponent<RectTransform>()!.GetScreenBounds().Center;
        Pointer(true, true, false, c.X, c.Y);
        Pointer(false, false, true, c.X, c.Y);
    }

    // ---- dialogs ----

    private AnimationButtonDialog MakeDialog(string name, bool withAnimator = false)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(_canvas, false);
        o.AddComponent<RectTransform>();
        var dialog = o.AddComponent<AnimationButtonDialog>();
        var closeButton = MakeButton(name + "Close", 0, 0, o.Transform);
        dialog.Buttons = new[] { closeButton };
        if (withAnimator)
        {
            var c = new AnimatorController("Dialog").AddBool(AnimationDialog.OpenFragParameterName);
            var none = c.AddState(AnimationDialog.NoneAnimatorStateName);
            var opening = c.AddState("Open", new AnimationClip("Open", 0.25f, null));
            var wait = c.AddState(AnimationDialog.WaitAnimatorStateName);
            var closing = c.AddState("Close", new AnimationClip("Close", 0.25f, null));
            c.AddTransition(none, opening).WhenTrue(AnimationDialog.OpenFragParameterName).WithDuration(0);
            c.AddTransition(opening, wait).WithExitTime(1).WithDuration(0);
            c.AddTransition(wait, closing).WhenFalse(AnimationDialog.OpenFragParameterName).WithDuration(0);
            c.AddTransition(closing, none).WithExitTime(1).WithDuration(0);
            c.DefaultState = none;
            var animator = o.AddComponent<Animator>();
            animator.Controller = c;
            animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
            dialog.DialogAnimator = animator;
        }
        dialog.Init(_es, null, new Action?[] { () => dialog.Close(false) });
        dialog.OnCompleteOpen = () => _log.Add(name + " opened");
        dialog.OnCompleteClose = () => _log.Add(name + " closed");
        return dialog;
    }

    private void Back() => _f.Engine.Step(new InputFrame { Delta = 1 / 60.0, BackPressed = true, ScreenWidth = 540, ScreenHeight = 960 });

    [Fact]
    public void Back_closes_two_stacked_dialogs_from_the_top_then_runs_the_generic_action()
    {
        _back.SetGenericAction(() => _log.Add("generic"));
        var first = MakeDialog("First");
        var second = MakeDialog("Second");
        first.Open();
        second.Open();
        Back();
        Back();
        Back();
        Back(); // nothing left on the stack: the generic action again
        Assert.Equal(new[] { "First opened", "Second opened", "Second closed", "First closed", "generic", "generic" }, _log);
        Assert.False(first.SceneObject.ActiveSelf);
        Assert.False(second.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_dialog_without_animator_opens_and_closes_within_the_call()
    {
        _back.SetGenericAction(() => _log.Add("generic"));
        var d = MakeDialog("D");
        d.Open();
        Assert.Equal(new[] { "D opened" }, _log);
        Assert.True(d.SceneObject.ActiveSelf);
        Assert.True(_es.Enabled);
        d.Close(false);
        Assert.Equal(new[] { "D opened", "D closed" }, _log);
        Assert.False(d.SceneObject.ActiveSelf);
        Back(); // its back action went with it
        Assert.Equal(new[] { "D opened", "D closed", "generic" }, _log);
    }

    [Fact]
    public void Closing_with_its_own_button_removes_exactly_its_back_action()
    {
        _back.SetGenericAction(() => _log.Add("generic"));
        var first = MakeDialog("First");
        var second = MakeDialog("Second");
        first.Open();
        second.Open();
        Tap(second.Buttons[0]);
        Assert.Contains("Second closed", _log);
        Back();
        Assert.Equal("First closed", _log[^1]);
        Assert.False(first.SceneObject.ActiveSelf);
        Back(); // only the first dialog's action was left
        Assert.Equal("generic", _log[^1]);
        Assert.Single(_log, l => l == "Second closed");
    }

    [Fact]
    public void While_a_dialog_moves_touches_and_the_back_key_do_nothing()
    {
        _back.SetGenericAction(() => _log.Add("generic"));
        var d = MakeDialog("D", withAnimator: true);
        var under = MakeButton("Under", 0, 600);
        under.Init(() => _log.Add("under"));
        d.Open();
        Assert.False(_es.Enabled);
        Assert.False(_back.IsEnabled);
        Tap(under);
        Back();
        Assert.Empty(_log);
        _f.Run(30); // the animator reaches "Wait"
        Assert.Equal(new[] { "D opened" }, _log);
        Assert.True(_es.Enabled);
        Back(); // closes it, with motion: input off again until "None"
        Assert.False(_es.Enabled);
        Assert.True(d.SceneObject.ActiveSelf);
        _f.Run(30);
        Assert.Equal(new[] { "D opened", "D closed" }, _log);
        Assert.True(_es.Enabled);
        Assert.False(d.SceneObject.ActiveSelf);
        Back();
        Assert.Equal("generic", _log[^1]);
    }

    [Fact]
    public void A_failing_back_action_is_logged_and_dropped_and_the_frame_goes_on()
    {
        _back.SetGenericAction(() => _log.Add("generic"));
        _back.SetAction(() => throw new InvalidOperationException("gone"));
        Back();
        Assert.Contains(_f.Warnings, w => w.Contains("gone"));
        Back(); // the failed action is gone from the stack
        Assert.Equal(new[] { "generic" }, _log);
        _back.DestroyOneAction(); // on an empty stack: nothing
        _f.Step();
    }

    // ---- slider ----

    [Fact]
    public void The_slider_reports_once_on_release_after_a_change_and_not_after_a_tap_that_changes_nothing()
    {
        var o = new SceneObject("Slider");
        o.Transform.SetParent(_canvas, false);
        var rt = o.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(800, 100); // screen x 70..470
        o.AddComponent<Image>();
        o.AddComponent<Slider>();
        var slider = o.AddComponent<CommonSlider>();
        var reports = new List<float>();
        slider.Init(0.5f, reports.Add);
        Assert.Equal(0.5f, slider.Slider!.Value);
        Assert.Empty(reports); // the value set by Init is not reported

        Pointer(true, true, false, 170, 480);
        Pointer(true, false, false, 220, 480);
        Pointer(true, false, false, 370, 480);
        Assert.Empty(reports); // moving without lifting reports nothing
        Pointer(false, false, true, 370, 480);
        Assert.Single(reports);
        Assert.Equal(0.75f, reports[0], 3);

        Pointer(true, true, false, 370, 480); // the same value again
        Pointer(false, false, true, 370, 480);
        Assert.Single(reports);
    }
}
