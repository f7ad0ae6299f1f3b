/*
 * Drives an Animator frame by frame and reads back the pose, the state info and the logged
 * warnings. The constructor builds a small model with one child, "Body", and a controller of four
 * states whose clips write simple x values, so a position tells which state is showing and how far
 * along it is. Tests request a change with Play or a cross fade, advance the fixture with Step or
 * Run, and compare with hand-worked numbers. A fixture frame lasts 1/60 s, so 0.2 s is 12 frames
 * and 0.5 s is 30.
 */
using System.Numerics;
using Inkfolk.Platform;

namespace Inkfolk.Tests.Platform.Animation;

public partial class AnimatorTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine exists before the first
    /// scene object is made.
    /// </summary>
    private readonly EngineFixture _f = new();
    private readonly ThreadLog _lines = new();
    private readonly SceneObject _model;
    private readonly Transform _body;
    private readonly Animator _animator;
    private readonly AnimatorController _controller = new("person");

    public AnimatorTests()
    {
        _model = new SceneObject("model");
        var body = new SceneObject("Body");
        body.Transform.SetParent(_model.Transform, false);
        // The clips find this child by its name, "Body", so renaming it would leave their position
        // writes without a target.
        _body = body.Transform;
        // "idle" holds x = 0, "run" moves x = seconds (loops every second), "goal" holds x = 10 and
        // spins the root, "fall" slides x from 0 to 2 once over two seconds.
        _controller.AddState("idle", AnimationClip.Still("idle", p => p.SetLocalPosition("Body", Vector3.Zero)));
        // With a one-second loop x equals the time within the current pass, so it returns to 0
        // while the normalised time keeps growing.
        _controller.AddState("run", new AnimationClip("run", 1f, (p, t) => p.SetLocalPosition("Body", new Vector3(t, 0, 0)), loop: true));
        _controller.AddState("goal", new AnimationClip("goal", 1f, (p, t) =>
        {
            p.SetLocalPosition("Body", new Vector3(10, 0, 0));
            // The empty path addresses the object that carries the animator, here the model
            // itself.
            p.SetLocalEulerAngles("", new Vector3(0, 90, 0));
        }));
        _controller.AddState("fall", new AnimationClip("fall", 2f, (p, t) => p.SetLocalPosition("Body", new Vector3(t, 0, 0))));
        _animator = _model.AddComponent<Animator>();
        // No test names a start state: "idle" is the default because it was added first.
        _animator.Controller = _controller;
    }

    public void Dispose()
    {
        _lines.Dispose();
        _f.Dispose();
    }

    private float X => _body.LocalPosition.X;

    [Fact]
    public void The_default_state_is_the_first_and_is_posed_in_the_first_frame()
    {
        // Moving the body away first makes the later zero meaningful: it can come only from the
        // pose written in the first frame.
        _body.LocalPosition = new Vector3(3, 0, 0);
        Assert.Equal("idle", _animator.GetCurrentStateName());
        _f.Step();
        Assert.Equal(0f, X);
        Assert.True(_animator.IsInState("idle"));
    }

    [Fact]
    public void Play_switches_at_once_and_a_looping_state_wraps_its_pose_but_counts_its_loops()
    {
        _f.Step();
        _animator.Play("run");
        _f.Step(); // requested before this frame: advances from here
        Assert.Equal(1f / 60f, X, 4);
        // One frame has already run since Play, so this makes 15 frames, or 0.25 s of a one-second
        // clip.
        _f.Run(14);
        var info = _animator.GetCurrentStateInfo();
        Assert.True(info.IsName("run"));
        Assert.Equal(0.25f, info.NormalizedTime, 3);
        Assert.Equal(1f, info.Length);
        Assert.True(info.Loop);
        // Now 75 frames have passed: the normalised time is 1.25, while the looped pose is back at
        // x = 0.25.
        _f.Run(60);
        Assert.Equal(1.25f, _animator.GetCurrentStateInfo().NormalizedTime, 3);
        Assert.Equal(0.25f, X, 3);
    }

    [Fact]
    public void A_state_that_does_not_loop_holds_its_last_pose_and_counts_on()
    {
        _animator.Play("fall");
        // 150 frames are 2.5 s of a two-second clip: x stops at 2, but the normalised time goes on
        // to 2.5 / 2 = 1.25.
        _f.Run(150);
        Assert.Equal(2f, X);
        Assert.Equal(1.25f, _animator.GetCurrentStateInfo().NormalizedTime, 2);
    }

    [Fact]
    public void Play_at_a_normalised_time_starts_part_way()
    {
        _animator.Play("fall", 0, 0.5f);
        // A zero step writes the pose without moving time, so x shows the start point itself: half
        // of two seconds is x = 1.
        _animator.Evaluate(0);
        Assert.Equal(1f, X, 4);
        Assert.Equal(0.5f, _animator.GetCurrentStateInfo().NormalizedTime, 4);
    }

    /// <summary>Calls the animator from its frame update in a chosen frame.</summary>
    private sealed partial class Caller : Component
    {
        public long AtFrame;
        public Action? Call;

        protected override void OnUpdate()
        {
            // Call must be set before the chosen frame arrives, because it is invoked here without
            // a null check.
            if (Engine.Time.FrameCount == AtFrame) Call!();
        }
    }

    [Fact]
    public void A_cross_fade_requested_in_a_frame_shows_weight_zero_then_ends_twelve_frames_later()
    {
        var caller = _model.AddComponent<Caller>();
        caller.AtFrame = 3;
        // The request is made from inside frame 3, unlike the other tests, which make theirs
        // between frames. That decides which frame is the first to advance the fade.
        caller.Call = () => _animator.CrossFadeInFixedTime("goal", 0.2f);
        _f.Run(3);
        Assert.True(_animator.IsInTransition());
        // The fade has begun but has not advanced in the frame that asked for it, so the pose is
        // still wholly "idle".
        Assert.Equal(0f, X);
        // Frame 9 is 6 of the 12 fade frames, which puts x half way between 0 and 10.
        _f.Run(6);
        Assert.Equal(5f, X, 3);
        // Frame 14 is the eleventh fade frame and still blends; the single step after it ends the
        // fade in frame 15.
        _f.Run(5);
        Assert.True(_animator.IsInTransition());
        _f.Step();
        Assert.False(_animator.IsInTransition());
        Assert.Equal(15, _f.Engine.Time.FrameCount);
    }

    [Fact]
    public void A_cross_fade_in_seconds_blends_half_way_after_half_its_time()
    {
        _f.Step();
        _animator.CrossFadeInFixedTime("goal", 0.2f);
        Assert.True(_animator.IsInTransition());
        _f.Run(6);
        Assert.Equal(5f, X, 3);
        Assert.Equal(0.5f, _animator.TransitionProgress, 3);
        // During a blend the source stays the current state and the target is reported as the next
        // one. They change over when the fade ends.
        Assert.Equal("idle", _animator.GetCurrentStateName());
        Assert.True(_animator.GetNextStateInfo().IsName("goal"));
        // The root's rotation is written by "goal" only: it blends from its rest pose.
        Assert.Equal(45f, _model.Transform.LocalEulerAngles.Y, 1);
        // Eleven frames of twelve have now run, so the blend must still be active; the next step
        // is the exact end.
        _f.Run(5);
        Assert.True(_animator.IsInTransition());
        _f.Step();
        Assert.False(_animator.IsInTransition());
        Assert.Equal("goal", _animator.GetCurrentStateName());
        Assert.Equal(10f, X);
        // Once the fade is over there is no next state, which shows as an info that is not valid
        // rather than as a null.
        Assert.False(_animator.GetNextStateInfo().IsValid);
    }

    [Fact]
    public void A_normalised_cross_fade_lasts_a_fraction_of_the_current_clip()
    {
        _animator.Play("fall"); // 2 s clip
        _f.Step();
        // The fraction is taken of the clip being left, not of "goal", whose one-second clip would
        // give 0.1 s and end after 6 frames.
        _animator.CrossFade("goal", 0.1f); // 0.2 s
        _f.Run(6);
        Assert.True(_animator.IsInTransition());
        Assert.Equal(0.5f, _animator.TransitionProgress, 3);
        _f.Run(6);
        Assert.Equal("goal", _animator.GetCurrentStateName());
    }

    [Fact]
    public void A_cross_fade_from_a_state_without_length_is_instant()
    {
        // A state added without a clip has no length, so half of its length is a fade of zero
        // seconds.
        _animator.Controller!.AddState("none");
        _animator.Play("none");
        _f.Step();
        _animator.CrossFade("goal", 0.5f);
        // No frame is stepped after the request: the switch happens inside the CrossFade call.
        Assert.Equal("goal", _animator.GetCurrentStateName());
        Assert.False(_animator.IsInTransition());
    }

    [Fact]
    public void A_fixed_time_offset_starts_the_new_state_part_way()
    {
        _f.Step();
        _animator.CrossFadeInFixedTime("run", 0.2f, 0, 0.5f);
        // The offset is given in seconds and read back as a fraction; the two agree here because
        // "run" lasts one second.
        Assert.Equal(0.5f, _animator.GetNextStateInfo().NormalizedTime, 4);
        _f.Run(12);
        // The target advances while it fades in: 0.5 plus 12 frames, or 0.2 s, gives 0.7.
        Assert.Equal(0.7f, _animator.GetCurrentStateInfo().NormalizedTime, 3);
    }

    [Fact]
    public void Cross_fading_again_to_the_same_state_does_not_restart_the_fade()
    {
        _f.Step();
        _animator.CrossFadeInFixedTime("goal", 0.2f);
        _f.Run(7);
        _animator.CrossFadeInFixedTime("goal", 0.2f);
        // That makes 13 frames since the first request, enough for its 12. Had the second request
        // restarted the fade, only 6 would have counted and "idle" would still be current.
        _f.Run(6);
        Assert.Equal("goal", _animator.GetCurrentStateName());
    }

    [Fact]
    public void An_interrupting_cross_fade_starts_from_the_pose_on_screen()
    {
        _f.Step();
        _animator.CrossFadeInFixedTime("goal", 0.2f);
        _f.Run(6); // half way: x = 5
        Assert.Equal(5f, X, 3);
        _animator.CrossFadeInFixedTime("idle", 0.2f);
        _f.Step();
        // The new fade runs from the held value 5 to 0, so after one of its 12 frames 11/12 of 5
        // remains, about 4.58.
        Assert.Equal(5f * 11 / 12, X, 3); // one frame on from the pose shown, no jump
        _f.Run(5);
        // Six frames into the second fade, half of the starting 5 is left.
        Assert.Equal(2.5f, X, 3);
        Assert.Equal("goal", _animator.GetCurrentStateName()); // the interrupted target is now the source
        _f.Run(6);
        Assert.Equal("idle", _animator.GetCurrentStateName());
        Assert.Equal(0f, X);
    }

    [Fact]
    public void Unknown_states_log_a_warning_and_change_nothing()
    {
        _f.Step();
        _animator.Play("jump");
        _animator.CrossFade("jump", 0.1f);
        _animator.CrossFadeInFixedTime("jump", 0.1f);
        // The state exists here, so it is the layer number that is refused.
        _animator.Play("run", layer: 2);
        Assert.Equal("idle", _animator.GetCurrentStateName());
        // Each of the four calls logs its own warning; repeats for "jump" are not merged.
        Assert.Equal(4, _lines.Warnings.Count);
        Assert.Contains(_lines.Warnings, w => w.Contains("\"jump\""));
    }

    [Theory]
    [InlineData(AnimatorUpdateMode.Normal, 0f, 0f)]
    [InlineData(AnimatorUpdateMode.UnscaledTime, 0f, 0.5f)]
    [InlineData(AnimatorUpdateMode.Normal, 0.5f, 0.25f)]
    [InlineData(AnimatorUpdateMode.UnscaledTime, 0.5f, 0.5f)]
    public void The_update_mode_chooses_the_clock(AnimatorUpdateMode mode, float timeScale, float expectedX)
    {
        _animator.UpdateMode = mode;
        _f.Engine.Time.TimeScale = timeScale;
        _animator.Play("fall");
        // Thirty frames are 0.5 s of real time and "fall" moves one unit a second, so x is 0.5
        // unscaled, 0.25 at half scale and 0 when scaled time stands still.
        _f.Run(30);
        Assert.Equal(expectedX, X, 3);
    }

    [Fact]
    public void An_unscaled_cross_fade_completes_at_time_scale_zero()
    {
        _animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        _f.Engine.Time.TimeScale = 0;
        _f.Step();
        _animator.CrossFadeInFixedTime("goal", 0.2f);
        // The fade needs 12 frames; the thirteenth leaves room for rounding in the summed frame
        // times.
        _f.Run(13);
        Assert.Equal("goal", _animator.GetCurrentStateName());
    }

    [Fact]
    public void Animator_and_state_speeds_multiply()
    {
        _animator.Controller!.FindState("fall")!.Speed = 2f;
        _animator.Speed = 0.5f;
        _animator.Play("fall");
        _f.Run(30);
        // 2 * 0.5 is normal speed, so 30 frames move x by 0.5.
        Assert.Equal(0.5f, X, 3);
        // An animator speed of zero freezes the pose whatever the state's own speed is.
        _animator.Speed = 0;
        _f.Run(30);
        Assert.Equal(0.5f, X, 3);
    }

    [Fact]
    public void Disabling_returns_to_the_default_state_unless_asked_to_keep_it()
    {
        _animator.Play("run");
        _f.Run(10);
        // Switching off and on with no frame between is enough to drop the running state.
        _model.SetActive(false);
        _model.SetActive(true);
        Assert.Equal("idle", _animator.GetCurrentStateName());

        _animator.KeepStateOnDisable = true;
        _animator.Play("run");
        _f.Run(10);
        // The second half disables the component instead of the object, with the option to keep
        // the state set.
        _animator.Enabled = false;
        _animator.Enabled = true;
        Assert.Equal("run", _animator.GetCurrentStateName());
    }

    [Fact]
    public void A_play_while_inactive_is_kept_for_the_next_enable()
    {
        _model.SetActive(false);
        // The request comes after the switch-off, so the return to the default state has already
        // happened and cannot erase it.
        _animator.Play("run");
        _model.SetActive(true);
        _f.Step();
        Assert.Equal("run", _animator.GetCurrentStateName());
    }

    [Fact]
    public void An_instantiated_copy_shares_the_controller_but_starts_fresh()
    {
        _animator.Speed = 2;
        _animator.Play("run");
        _f.Run(5);
        // The copy takes over settings such as the speed and the shared controller, but not the
        // state the source is in.
        var copy = SceneObject.Instantiate(_model).GetComponent<Animator>()!;
        Assert.Same(_controller, copy.Controller);
        Assert.Equal(2f, copy.Speed);
        Assert.Equal("idle", copy.GetCurrentStateName());
    }

    [Fact]
    public void Float_channels_go_to_their_bound_setters_and_blend()
    {
        var fade = new AnimatorController("fade");
        fade.AddState("hidden", AnimationClip.Still("hidden", p => p.SetFloat("alpha", 0)));
        fade.AddState("shown", AnimationClip.Still("shown", p => p.SetFloat("alpha", 1)));
        var obj = new SceneObject("panel");
        var a = obj.AddComponent<Animator>();
        a.Controller = fade;
        // Starting at -1 tells a setter that was called with 0 from one that was not called at
        // all.
        float alpha = -1;
        a.BindFloat("alpha", v => alpha = v);
        _f.Step();
        Assert.Equal(0f, alpha);
        a.CrossFadeInFixedTime("shown", 0.5f);
        // 15 frames are 0.25 s, half of the fade, so alpha lies midway between 0 and 1.
        _f.Run(15);
        Assert.Equal(0.5f, alpha, 3);
    }

    [Fact]
    public void A_missing_child_is_warned_about_once()
    {
        var c = new AnimatorController("c");
        c.AddState("s", AnimationClip.Still("s", p => p.SetLocalPosition("Nope", Vector3.One)));
        var a = new SceneObject("o").AddComponent<Animator>();
        a.Controller = c;
        // The missing child is asked for again in each of these frames, yet one warning is
        // allowed.
        _f.Run(5);
        Assert.Single(_lines.Warnings, w => w.Contains("\"Nope\""));
    }

    [Fact]
    public void The_state_hash_follows_state_and_time_and_repeats_across_runs()
    {
        // Each call builds its own engine and animator but uses the same controller, so equal
        // hashes also show that the first run left nothing behind in the controller that changes
        // the second.
        ulong Run()
        {
            using var f = new EngineFixture();
            var o = new SceneObject("m");
            var a = o.AddComponent<Animator>();
            a.Controller = _controller;
            a.Play("run");
            f.Run(10);
            a.CrossFadeInFixedTime("goal", 0.2f);
            f.Run(3);
            return f.Engine.ComputeStateHash();
        }

        ulong h1 = Run(), h2 = Run();
        Assert.Equal(h1, h2);
        _f.Step();
        ulong idle = _animator.StateHash();
        _animator.Play("run");
        // No frame has run since Play, so the hash must react to the new state and not merely to
        // passing time.
        Assert.NotEqual(idle, _animator.StateHash());
        ulong run0 = _animator.StateHash();
        _f.Step();
        _f.Step();
        Assert.NotEqual(run0, _animator.StateHash());
    }
}
