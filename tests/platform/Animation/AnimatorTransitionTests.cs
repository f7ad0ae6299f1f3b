/*
 * Tests the part of the animator that changes state by itself, through conditions on parameters,
 * exit times and any-state transitions, and what it reports while doing so. Tests build a
 * controller with Dialog or Basic, set parameters between frames and step the fixture at 1/60 s a
 * frame. A transition is evaluated in a frame's update, and the state it starts first advances in
 * the next frame, which explains most of the frame counts. Event receivers and state behaviours
 * record what they hear in lists that are compared in order.
 */
using System.Numerics;
using Inkfolk.Platform;

namespace Inkfolk.Tests.Platform.Animation;

/// <summary>Transitions of a controller driven by parameters and exit times, events and state behaviours.</summary>
public partial class AnimatorTransitionTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly ThreadLog _lines = new();
    /// <summary>
    /// Initialisers run in the order written, so the engine fixture above is in place before this
    /// object is made.
    /// </summary>
    private readonly SceneObject _obj = new("dialog");

    public void Dispose()
    {
        _lines.Dispose();
        _f.Dispose();
    }

    private long FrameCount => _f.Engine.Time.FrameCount;

    /// <summary>A dialog: "None" -(IsOpen)-> "Open" (0.25 s scale-up) -exit-> "Wait" -(!IsOpen)-> "Close" (0.25 s) -exit-> "None".</summary>
    private Animator Dialog(AnimatorUpdateMode mode = AnimatorUpdateMode.Normal)
    {
        var c = new AnimatorController("dialog");
        c.AddBool("IsOpen");
        var none = c.AddState("None", AnimationClip.Still("none", p => p.SetLocalScale("", Vector3.Zero)));
        // The scale runs from 0 to 1 over the clip, so at its end it meets the constant scale of
        // "Wait" without a jump. "Close" mirrors it down to the zero of "None".
        var open = c.AddState("Open", new AnimationClip("open", 0.25f, (p, t) => p.SetLocalScale("", new Vector3(t / 0.25f))));
        var wait = c.AddState("Wait", AnimationClip.Still("wait", p => p.SetLocalScale("", Vector3.One)));
        var close = c.AddState("Close", new AnimationClip("close", 0.25f, (p, t) => p.SetLocalScale("", new Vector3(1 - t / 0.25f))));
        none.AddTransition(open).WhenTrue("IsOpen");
        // An exit time is a fraction of the clip: 1 means that the whole clip has been played.
        open.AddTransition(wait).WithExitTime(1f);
        wait.AddTransition(close).WhenFalse("IsOpen");
        close.AddTransition(none).WithExitTime(1f);
        var a = _obj.AddComponent<Animator>();
        a.Controller = c;
        a.UpdateMode = mode;
        return a;
    }

    /// <summary>
    /// The result is the number of frames stepped, and the limit of 600 stops a condition that does
    /// not come true from looping on.
    /// </summary>
    private int FramesUntil(Func<bool> condition) => _f.RunUntil(condition, 600);

    [Fact]
    public void A_bool_opens_and_closes_a_dialog_through_its_states()
    {
        var a = Dialog();
        _f.Step();
        Assert.Equal(Vector3.Zero, _obj.Transform.LocalScale);
        a.SetBool("IsOpen", true);
        Assert.True(a.GetBool("IsOpen"));
        _f.Step(); // the transition fires in this frame's update, the state starts next frame
        Assert.Equal("Open", a.GetCurrentStateName());
        int frames = FramesUntil(() => a.IsInState("Wait"));
        Assert.Equal(15, frames); // 0.25 s of the open clip
        Assert.Equal(Vector3.One, _obj.Transform.LocalScale);
        a.SetBool("IsOpen", false);
        frames = FramesUntil(() => a.IsInState("None"));
        // One frame more than for opening: the first fires "Wait" to "Close", and 15 then play the
        // clip. When opening, the firing frame was stepped separately.
        Assert.Equal(16, frames);
        Assert.Equal(Vector3.Zero, _obj.Transform.LocalScale);
    }

    [Theory]
    [InlineData(AnimatorUpdateMode.Normal, false)]
    [InlineData(AnimatorUpdateMode.UnscaledTime, true)]
    public void At_time_scale_zero_only_an_unscaled_dialog_reaches_its_open_state(AnimatorUpdateMode mode, bool reaches)
    {
        var a = Dialog(mode);
        _f.Engine.Time.TimeScale = 0;
        a.SetBool("IsOpen", true);
        // A bool condition needs no time to pass, so both modes leave "None". The exit time of
        // "Open" does need it, so the scaled dialog stays there.
        _f.Run(60);
        Assert.Equal(reaches, a.IsInState("Wait"));
        Assert.Equal(reaches ? "Wait" : "Open", a.GetCurrentStateName());
    }

    private (Animator animator, AnimatorController controller) Basic()
    {
        // "idle" has no clip, "a" loops and "b" holds its end. The two clips have a length but no
        // pose function, so tests on this controller look at timing and states rather than at
        // transforms.
        var c = new AnimatorController("basic");
        c.AddState("idle");
        c.AddState("a", new AnimationClip("a", 1f, null, loop: true));
        c.AddState("b", new AnimationClip("b", 1f, null));
        var a = _obj.AddComponent<Animator>();
        a.Controller = c;
        return (a, c);
    }

    [Fact]
    public void A_trigger_fires_its_transition_once_and_is_used_up()
    {
        var (a, c) = Basic();
        c.AddTrigger("Jump");
        c.AddAnyStateTransition(c.FindState("b")!).WhenTrigger("Jump");
        // Leaving "b" again is what tests the trigger: were it still set, the any-state transition
        // would fire a second time from "idle".
        c.FindState("b")!.AddTransition(c.FindState("idle")!).WithExitTime(0.5f);
        _f.Step();
        a.SetTrigger("Jump");
        Assert.True(a.IsTriggerSet("Jump"));
        Assert.True(a.GetBool("Jump")); // a trigger reads as a bool (saving animator state relies on it)
        _f.Step();
        Assert.Equal("b", a.GetCurrentStateName());
        Assert.False(a.IsTriggerSet("Jump"));
        FramesUntil(() => a.IsInState("idle"));
        // Ten more frames give a trigger that was not used up the chance to fire again.
        _f.Run(10);
        Assert.Equal("idle", a.GetCurrentStateName());
    }

    [Fact]
    public void An_unused_trigger_can_be_reset()
    {
        var (a, c) = Basic();
        c.AddTrigger("Go");
        c.FindState("a")!.AddTransition(c.FindState("b")!).WhenTrigger("Go");
        a.SetTrigger("Go"); // set while in "idle", which has no transition using it
        a.ResetTrigger("Go");
        // "a" does have a transition on "Go", so staying in it shows that the reset took effect.
        a.Play("a");
        _f.Run(3);
        Assert.Equal("a", a.GetCurrentStateName());
    }

    [Theory]
    // mode, threshold, value set, fires
    [InlineData(AnimatorConditionMode.Equals, 3f, 3, true)]
    [InlineData(AnimatorConditionMode.Equals, 3f, 2, false)]
    [InlineData(AnimatorConditionMode.NotEqual, 3f, 2, true)]
    [InlineData(AnimatorConditionMode.Greater, 3f, 4, true)]
    [InlineData(AnimatorConditionMode.Greater, 3f, 3, false)]
    [InlineData(AnimatorConditionMode.Less, 3f, 2, true)]
    public void Int_conditions(AnimatorConditionMode mode, float threshold, int value, bool fires)
    {
        var (a, c) = Basic();
        c.AddInt("RandomInt");
        c.FindState("idle")!.AddTransition(c.FindState("b")!).When("RandomInt", mode, threshold);
        // The value is set before the first frame, so the transition is first judged with it.
        // Greater is strict: 3 against a threshold of 3 does not fire.
        a.SetInteger("RandomInt", value);
        _f.Run(2);
        Assert.Equal(fires ? "b" : "idle", a.GetCurrentStateName());
        Assert.Equal(value, a.GetInteger("RandomInt"));
    }

    [Fact]
    public void Float_conditions_and_a_speed_parameter()
    {
        var (a, c) = Basic();
        c.AddFloat("Speed", 1f);
        // The default of 1 lies below the 1.5 limit, so nothing fires until the parameter is
        // raised. The same parameter then also sets the playback speed of "a".
        c.FindState("idle")!.AddTransition(c.FindState("a")!).When("Speed", AnimatorConditionMode.Greater, 1.5f);
        c.FindState("a")!.SpeedParameter = "Speed";
        _f.Run(2);
        Assert.Equal("idle", a.GetCurrentStateName());
        a.SetFloat("Speed", 2f);
        _f.Step(); // fires: "a" starts and first advances in the next frame
        Assert.Equal("a", a.GetCurrentStateName());
        _f.Run(30);
        Assert.Equal(1f, a.GetCurrentStateInfo().NormalizedTime, 3); // 0.5 s at twice the speed
        // The reported speed includes the parameter's factor.
        Assert.Equal(2f, a.GetCurrentStateInfo().Speed);
    }

    [Fact]
    public void A_fractional_exit_time_in_a_looping_state_fires_when_a_loop_passes_it()
    {
        var (a, c) = Basic();
        c.AddBool("Stop");
        c.FindState("a")!.AddTransition(c.FindState("b")!).WhenTrue("Stop").WithExitTime(0.5f);
        a.Play("a");
        // 40 frames bring "a" to about 0.67, so its first chance at 0.5 has gone by before the
        // bool is set.
        _f.Run(40); // past 0.5 of the first loop, Stop still false
        a.SetBool("Stop", true);
        _f.Run(40);
        Assert.Equal("a", a.GetCurrentStateName()); // waits for the next loop's half
        Assert.Equal(1.33f, a.GetCurrentStateInfo().NormalizedTime, 2);
        // That makes 95 frames, or about 1.58, which lies past the second loop's half at 1.5.
        _f.Run(15);
        Assert.Equal("b", a.GetCurrentStateName());
    }

    [Fact]
    public void Any_state_transitions_skip_their_own_destination_unless_allowed()
    {
        var (a, c) = Basic();
        c.AddBool("Hit");
        c.AddAnyStateTransition(c.FindState("b")!).WhenTrue("Hit");
        a.SetBool("Hit", true);
        _f.Step();
        Assert.Equal("b", a.GetCurrentStateName());
        // "Hit" stays true the whole time. If "b" could enter itself again, its time would be set
        // back and not reach 0.5.
        _f.Run(30);
        Assert.Equal(0.5f, a.GetCurrentStateInfo().NormalizedTime, 2); // not restarted every frame
    }

    [Fact]
    public void A_transition_without_conditions_or_exit_time_never_fires()
    {
        var (a, c) = Basic();
        c.FindState("idle")!.AddTransition(c.FindState("b")!);
        _f.Run(5);
        Assert.Equal("idle", a.GetCurrentStateName());
    }

    [Fact]
    public void A_transition_with_a_blend_and_an_offset()
    {
        var (a, c) = Basic();
        c.AddBool("Go");
        c.FindState("idle")!.AddTransition(c.FindState("a")!).WhenTrue("Go").WithDuration(0.2f).WithOffset(0.25f);
        a.SetBool("Go", true);
        _f.Step();
        Assert.True(a.IsInTransition());
        // The offset is a fraction of the target clip, and the target has not yet advanced in the
        // frame that fired the transition.
        Assert.Equal(0.25f, a.GetNextStateInfo().NormalizedTime, 4);
        // The duration is in seconds: 0.2 s is 12 frames, although "idle" has no clip length to
        // take a fraction of.
        _f.Run(12);
        Assert.Equal("a", a.GetCurrentStateName());
    }

    [Fact]
    public void Unknown_and_mistyped_parameters_warn_and_read_as_default()
    {
        var (a, c) = Basic();
        c.AddBool("IsOpen");
        a.SetBool("IsClosed", true);
        a.SetInteger("IsOpen", 1);
        Assert.False(a.GetBool("IsClosed"));
        Assert.False(a.GetBool("IsOpen"));
        // The three are the unknown name in SetBool, the integer written to a bool and the unknown
        // name in GetBool. Reading "IsOpen" as a bool is correct and adds none.
        Assert.Equal(3, _lines.Warnings.Count);
    }

    [Fact]
    public void Hashes_reach_the_same_states_and_parameters_as_names()
    {
        var (a, c) = Basic();
        c.AddBool("IsOpen");
        int isOpen = Animator.StringToHash("IsOpen");
        a.SetBool(isOpen, true);
        Assert.True(a.GetBool("IsOpen"));
        a.Play(Animator.StringToHash("b"), 0, 0.5f);
        Assert.Equal("b", a.GetCurrentStateName());
        // The full path hash of a state equals the hash of its plain name.
        Assert.Equal(Animator.StringToHash("b"), a.GetCurrentStateInfo().FullPathHash);
    }

    [Fact]
    public void Parameters_return_to_their_defaults_when_the_object_is_switched_off()
    {
        var (a, c) = Basic();
        // A default of true tells a return to the declared default from a plain clearing to false.
        c.AddBool("IsOpen", true);
        a.SetBool("IsOpen", false);
        _obj.SetActive(false);
        _obj.SetActive(true);
        Assert.True(a.GetBool("IsOpen"));
    }

    private sealed partial class Receiver : Component, IAnimationEventReceiver
    {
        public readonly List<string> Seen = new();
        /// <summary>
        /// Records the name, the integer argument and the frame, so one string checks content and
        /// timing together.
        /// </summary>
        public void OnAnimationEvent(Animator animator, AnimationEvent e) => Seen.Add($"{e.FunctionName}:{e.IntParameter}@{animator.Engine.Time.FrameCount}");
    }

    [Fact]
    public void Clip_events_reach_receivers_on_the_object_once_per_pass()
    {
        // The events are added out of time order, yet the one at 0 must arrive first.
        var clip = new AnimationClip("step", 1f, null, loop: true).AddEvent(0.5f, "OnEvent1", 7).AddEvent(0f, "OnStart");
        var c = new AnimatorController("e");
        c.AddState("walk", clip);
        var receiver = _obj.AddComponent<Receiver>();
        var a = _obj.AddComponent<Animator>();
        a.Controller = c;
        var raised = new List<string>();
        a.EventRaised += e => raised.Add(e.FunctionName);
        _f.Run(121);
        // The frames fit a default state that is at time 0 in frame 1 and advances from frame 2:
        // 0.5 s falls in frame 31, and the loop starts again at 1 s in frame 61, which raises the
        // event at 0 once more.
        Assert.Equal(new[] { "OnStart:0@2", "OnEvent1:7@31", "OnStart:0@61", "OnEvent1:7@91", "OnStart:0@121" }, receiver.Seen);
        Assert.Equal(5, raised.Count);
    }

    /// <summary>
    /// The spies share one list, so it also shows the order of calls between two states.
    /// </summary>
    private sealed class Spy(List<string> log, string name) : AnimatorStateBehaviour
    {
        public override void OnStateEnter(Animator animator, AnimatorStateInfo state) => log.Add($"{name} enter");
        public override void OnStateExit(Animator animator, AnimatorStateInfo state) => log.Add($"{name} exit");
    }

    [Fact]
    public void State_behaviours_hear_enter_and_exit_around_a_cross_fade()
    {
        var log = new List<string>();
        var (a, c) = Basic();
        c.FindState("a")!.AddBehaviour(new Spy(log, "a"));
        c.FindState("b")!.AddBehaviour(new Spy(log, "b"));
        a.Play("a");
        _f.Step();
        a.CrossFadeInFixedTime("b", 0.1f);
        // The target is entered inside the CrossFadeInFixedTime call, before a frame runs, while
        // the source has not yet been left.
        Assert.Equal(new[] { "a enter", "b enter" }, log);
        // The fade lasts 6 frames; the source hears its exit when the fade ends, and the seventh
        // frame is a margin.
        _f.Run(7);
        Assert.Equal(new[] { "a enter", "b enter", "a exit" }, log);
    }
}
