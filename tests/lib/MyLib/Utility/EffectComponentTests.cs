/*
 * Exercises the effect components by attaching them to scene objects, stepping the engine fixture
 * through game time and reading the state they leave behind. The first class covers interpolators,
 * particle lifetimes, trails, waves, colour changers, shader resetting, camera capture and the
 * receivers that pass sounds and vibrations to a feedback service, which a recording class
 * replaces here. The second renders a small scene into a recording device to see what
 * OutlineFilter contributes. Components that read their settings on activation are set up on an
 * inactive object, which is then switched on.
 */
using System.Numerics;
using Inkfolk.Platform;
using MyLib.Utility;

namespace Inkfolk.Tests.Lib.Effects;

/// <summary>The designers' effect components, with the library's figures.</summary>
public class EffectComponentTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>Records what the effect components ask of the sound and vibration player.</summary>
    private sealed class StandInFeedback : IEffectFeedback
    {
        /// <summary>
        /// Calls are kept as text in order, so one comparison checks both content and sequence.
        /// Pitch is not recorded, and for a voice only the file name is.
        /// </summary>
        public readonly List<string> Played = new();
        public void PlaySE(string filename, int maxCount, float volume, float pitch) => Played.Add($"se:{filename}:{maxCount}:{volume}");
        public void PlayVoice(string filename, int maxCount, float volume, float pitch) => Played.Add($"voice:{filename}");
        public void PlayVibration(VibrationType type) => Played.Add($"vibrate:{type}");
    }

    [Fact]
    public void A_move_takes_its_interval_of_game_time_and_calls_back_once()
    {
        var move = new SceneObject("Mover").AddComponent<MoveTo>();
        var seen = new List<Vector3>();
        int done = 0;
        move.ChangePosition(new Vector3(10, 0, 0), 1f, () => done++, EasingType.Linear);
        Assert.Equal(Vector3.Zero, move.Transform.Position); // no update with 0
        // The 59 steps stop one frame short of the full second, so the callback must not have run
        // yet. The first step covers 10/60 of the way.
        for (int i = 0; i < 59; i++)
        {
            _f.Step(1.0 / 60);
            seen.Add(move.Transform.Position);
        }
        Assert.Equal(0, done);
        Assert.Equal(10f / 60f, seen[0].X, 3);
        // Two steps finish the move: rounding in the summed frame times may leave the 60th just
        // short of 1 second. The extra one also shows that the callback is not repeated.
        _f.Step(1.0 / 60);
        _f.Step(1.0 / 60);
        Assert.Equal(1, done);
        Assert.Equal(new Vector3(10, 0, 0), move.Transform.Position);
    }

    [Fact]
    public void Stopping_leaves_the_object_where_it_is_and_calls_nothing()
    {
        var move = new SceneObject("Mover").AddComponent<MoveTo>();
        int done = 0;
        move.ChangePosition(Vector3.Zero, new Vector3(0, 6, 0), 1f, () => done++, EasingType.Smooth);
        // These 30 frames are half of the one-second move.
        _f.Run(30);
        // Smooth: the ease-in-out curve at the half-way mark is the half-way point.
        Assert.Equal(3f, move.Transform.Position.Y, 1);
        move.Stop();
        var at = move.Transform.Position;
        // Running well past the original end shows that the stopped move neither resumes nor
        // reports completion.
        _f.Run(60);
        Assert.Equal(at, move.Transform.Position);
        Assert.Equal(0, done);
    }

    [Fact]
    public void Scale_rotation_and_colour_interpolators_end_at_their_targets()
    {
        var o = new SceneObject("Thing");
        var scale = o.AddComponent<LocalScaleTo>();
        var turn = o.AddComponent<RotateToZ>();
        scale.ChangeLocalScale(new Vector3(2), 0.5f);
        turn.ChangeRotation(90f, 0.5f);
        // The 40 frames outlast the half-second interval, so both components must have settled
        // exactly on their targets rather than near them.
        _f.Run(40);
        Assert.Equal(new Vector3(2), o.Transform.LocalScale);
        Assert.Equal(90f, o.Transform.EulerAngles.Z, 2);

        var imageObj = new SceneObject("Image");
        imageObj.AddComponent<RectTransform>();
        var image = imageObj.AddComponent<Image>();
        var fade = imageObj.AddComponent<ImageColorTo>();
        fade.ChangeColor(new Color(1, 1, 1, 1), new Color(1, 0, 0, 0), 0.25f);
        _f.Run(20);
        Assert.Equal(new Color(1, 0, 0, 0), image.Color);
        // Without an interval the colour is set within the call, so no step is needed before the
        // check.
        fade.ChangeColor(Color.Blue);
        Assert.Equal(Color.Blue, image.Color);
    }

    private static ParticleSystem Particles(SceneObject on, float lifetime, float duration)
    {
        var ps = on.AddComponent<ParticleSystem>();
        ps.StartLifetime = lifetime;
        ps.Duration = duration;
        // A system that loops has no end to wait for, so the lifetime tests need this off.
        ps.Looping = false;
        return ps;
    }

    [Fact]
    public void A_two_second_particle_lasting_one_second_is_destroyed_after_three_and_ends_after_two()
    {
        var effect = new SceneObject("Effect");
        // The object stays inactive until the particle figures and callbacks are in place, because
        // the components begin their waiting time on activation.
        effect.SetActive(false);
        Particles(effect, 2f, 1f);
        var destroyer = effect.AddComponent<ParticleDestroyer>();
        var ender = effect.AddComponent<ParticleEventReceiver>();
        double endedAt = -1, destroyedAt = -1, t = 0;
        ender.OnEnd.AddListener(() => endedAt = t);
        destroyer.SetCallback(() => destroyedAt = t);
        effect.SetActive(true);
        // The receiver waits 2 seconds, here the particle lifetime, whereas the destroyer waits
        // for duration plus lifetime, 1 + 2 = 3.
        Assert.Equal(2f, ender.Interval);
        // The limit of 250 steps, 5 seconds in all, ends the loop even if the effect is never
        // destroyed. The callbacks read t before it is advanced, so they may record one step of
        // 0.02 too little, which the comparison to one decimal absorbs.
        for (int i = 0; i < 250 && !effect.IsDestroyed; i++)
        {
            _f.Step(0.02);
            t += 0.02;
        }
        Assert.True(effect.IsDestroyed);
        Assert.Equal(2.0, endedAt, 1);
        Assert.Equal(3.0, destroyedAt, 1);
    }

    [Fact]
    public void The_life_of_an_effect_counts_trails_and_sub_emitters()
    {
        var root = new SceneObject("Effect");
        var main = Particles(root, 2f, 1f);
        main.TrailsEnabled = true;
        // The larger end of the range counts: 2 of lifetime, 1 of duration and 0.5 of trail make
        // 3.5.
        main.TrailLifetime = new MinMaxCurve(0.25f, 0.5f);
        var deathObj = new SceneObject("Death");
        deathObj.Transform.SetParent(root.Transform);
        var death = Particles(deathObj, 1f, 0.5f);
        var birthObj = new SceneObject("Birth");
        var birth = Particles(birthObj, 4f, 2f);
        main.SubEmitters.Add(new SubEmitter(death, SubEmitterType.Death));
        // A death emitter starts when a particle ends, so its own 1 + 0.5 is added to the parent's
        // 3.5, giving 5.
        Assert.Equal(3.5f + 1.5f, ParticleLife.Of(main));
        main.SubEmitters.Add(new SubEmitter(birth, SubEmitterType.Birth));
        // A birth emitter runs alongside its parent, so the longer one decides: its 4 + 2 = 6
        // exceeds 5. It is not a child of the root, so it is reached through the SubEmitters list.
        Assert.Equal(6f, ParticleLife.Of(main));
        main.SubEmitters.Add(new SubEmitter(main, SubEmitterType.Death)); // a loop adds nothing
        Assert.Equal(6f, ParticleLife.Of(main));
        // For a curve the highest value counts, here 3. Core leaves the sub-emitters out: 3 + 1 +
        // 0.5 = 4.5.
        main.StartLifetime = new MinMaxCurve(new AnimationCurve(new Keyframe(0, 1), new Keyframe(1, 3)));
        Assert.Equal(4.5f, ParticleLife.Core(main));
    }

    [Fact]
    public void The_disabler_deactivates_once_the_effect_has_played_each_time_it_is_enabled()
    {
        var effect = new SceneObject("Effect");
        effect.SetActive(false);
        Particles(effect, 0.5f, 0.5f);
        var disabler = effect.AddComponent<ParticleDisabler>();
        effect.SetActive(true);
        // Lifetime and duration add up to 0.5 + 0.5 = 1 second, so the 70 frames below outlast it.
        Assert.Equal(1f, disabler.interval);
        _f.Run(70);
        Assert.False(effect.ActiveSelf);
        effect.SetActive(true);
        // After 30 frames the object must still be active, which shows that the wait began afresh
        // on activation; the next 40 frames take it past the second.
        _f.Run(30);
        Assert.True(effect.ActiveSelf);
        _f.Run(40);
        Assert.False(effect.ActiveSelf);
    }

    [Fact]
    public void A_trail_keeps_its_time_and_is_cut_to_its_length()
    {
        var mover = new SceneObject("Finger");
        var trail = mover.AddComponent<LimitTrailRenderer>();
        var line = new SceneObject("Line").AddComponent<LineRenderer>();
        trail.lineRendererArray = [line];
        // A time of 10 is far more than the 1.1 seconds stepped here, so only the length can
        // shorten the trail.
        trail.time = 10f;
        trail.length = 2.5f;
        for (int i = 0; i <= 10; i++)
        {
            mover.Transform.Position = new Vector3(i, 0, 0);
            trail.Step(0.1f);
        }
        // Newest first: 10, 9, 8, then the piece towards 7 cut at 7.5.
        Assert.Equal([new Vector3(10, 0, 0), new Vector3(9, 0, 0), new Vector3(8, 0, 0), new Vector3(7.5f, 0, 0)], trail.Shown);
        Assert.Equal(4, line.PositionCount);

        // Now the limits swap roles: the length is ample and age decides. The point at 8 is 0.3
        // old but stays, because its newer neighbour at 9 is only 0.2 old; that keeps the trail
        // reaching back over the whole 0.25.
        trail.time = 0.25f;
        trail.length = 100f;
        mover.Transform.Position = new Vector3(11, 0, 0);
        trail.Step(0.1f);
        // Ages 0 to 1.0 by 0.1: points older than 0.25 go while the second oldest is too old.
        Assert.Equal([new Vector3(11, 0, 0), new Vector3(10, 0, 0), new Vector3(9, 0, 0), new Vector3(8, 0, 0)], trail.Shown);
        // AddPosition shifts what is already recorded instead of adding a point. The previous head
        // at (11, 0, 0) becomes (11, 1, 0) and comes second, behind the mover's unchanged
        // position.
        trail.AddPosition(new Vector3(0, 1, 0));
        trail.Step(0f);
        Assert.Equal(new Vector3(11, 1, 0), trail.Shown[1]);
    }

    /// <summary>Where a finger is at step k of many: resting, creeping, shaking on the spot, or circling.</summary>
    public static TheoryData<string> FingerMotions => new() { "rest", "creep", "shake", "circle" };

    /// <summary>
    /// Over 40,000 steps the creep covers only about 0.4 units and the shake flips between two
    /// places 0.005 apart. The circle moves about 0.012 a step, some 480 units in all.
    /// </summary>
    private static Vector3 FingerAt(string motion, int k) => motion switch
    {
        "rest" => new Vector3(1, 2, 0),
        "creep" => new Vector3(1 + k * 1e-5f, 2, 0),
        "shake" => new Vector3(1 + (k % 2) * 0.005f, 2, 0),
        _ => new Vector3(1 + 1.2f * MathF.Cos(k * 0.01f), 2 + 1.2f * MathF.Sin(k * 0.01f), 0),
    };

    [Theory]
    [MemberData(nameof(FingerMotions))]
    public void A_trail_over_a_great_many_frames_of_next_to_no_time_keeps_a_bounded_number_of_points(string motion)
    {
        var mover = new SceneObject("Finger");
        var trail = mover.AddComponent<LimitTrailRenderer>();
        var line = new SceneObject("Line").AddComponent<LineRenderer>();
        trail.lineRendererArray = [line];
        trail.time = 0.35f;
        trail.length = 3f;
        // Points at least minVertexDistance apart along at most the length, plus the cut end and the newest.
        int bound = (int)(trail.length / trail.minVertexDistance) + 3;
        for (int k = 0; k < 40_000; k++)
        {
            mover.Transform.Position = FingerAt(motion, k);
            // All steps together last 0.00004 seconds, far below the trail's 0.35, so no point
            // ever grows old enough to be dropped. The number must be held down by spacing and
            // length alone, and it is checked on every frame to catch a passing peak.
            trail.Step(1e-9f);
            Assert.True(line.PositionCount <= bound, $"{line.PositionCount} points after {k + 1} frames (at most {bound})");
        }
        // Still a trail of the finger: it starts at the finger and is never longer than its length.
        Assert.Equal(mover.Transform.Position, trail.Shown[0]);
        float shown = 0;
        // Adds up the segments between neighbouring points, the same path length that the trail's
        // limit applies to.
        for (int i = 1; i < trail.Shown.Count; i++) shown += Vector3.Distance(trail.Shown[i - 1], trail.Shown[i]);
        Assert.True(shown <= trail.length + 1e-3f, $"the trail is {shown} long");
        if (motion == "circle") Assert.Equal(trail.length, shown, 2); // the circle's path is far longer than the trail
    }

    [Fact]
    public void A_trail_shrinks_away_behind_a_finger_that_comes_to_rest()
    {
        var mover = new SceneObject("Finger");
        var trail = mover.AddComponent<LimitTrailRenderer>();
        trail.time = 0.35f;
        trail.length = 3f;
        // The positions run from 0 to 1 in steps of 0.05. The oldest is 20/60 = 0.33 seconds old
        // at the end and the path is shorter than 3, so neither limit has removed anything yet.
        for (int i = 0; i <= 20; i++)
        {
            mover.Transform.Position = new Vector3(i * 0.05f, 0, 0);
            trail.Step(1f / 60f);
        }
        Assert.Equal(new Vector3(1, 0, 0), trail.Shown[0]);
        Assert.True(trail.Shown.Count > 10, "a moving finger leaves a trail");
        // Resting for longer than the trail's time: nothing is left behind the finger.
        for (int i = 0; i < 30; i++) trail.Step(1f / 60f);
        Assert.All(trail.Shown, p => Assert.Equal(new Vector3(1, 0, 0), p));
        // Moving on, the trail grows again from the resting point.
        mover.Transform.Position = new Vector3(1.5f, 0, 0);
        trail.Step(1f / 60f);
        // The resting place may be recorded more than once, so repeats are removed before
        // comparing.
        Assert.Equal([new Vector3(1.5f, 0, 0), new Vector3(1, 0, 0)], trail.Shown.Distinct());
    }

    /// <summary>
    /// The squared distance, taken modulo L², gives the phase. For x = 0.5, 0.25 / 0.5625 is 0.444
    /// of a turn, or 160 degrees, whose sine is 0.34202; the amplitude of 0.5 scales it. At 0.5 Hz,
    /// a time of 0.5 adds a quarter turn and a time of 1 adds half a turn.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 0f, 0f, 0.5f * 0.34202f)]   // c = 0.25 of L² = 0.5625 at time 0
    [InlineData(0.75f, 0f, 0f, 0f, 0f)]              // c = 0.5625 mod 0.5625 = 0
    [InlineData(0f, 0f, 0f, 1f, 0f)]                 // half a period of 0.5 Hz: sin(π) = 0
    [InlineData(0f, 0f, 0f, 0.5f, 0.5f)]             // a quarter period: the crest
    [InlineData(0f, 0.5f, 0f, 0f, 0.5f * 0.34202f)]  // the origin's own height counts squared
    public void The_wave_formula(float x, float originY, float z, float time, float expected)
        => Assert.Equal(expected, PolyWave.Height(new Vector3(x, 9, z), new Vector3(0, originY, 0), 0.5f, 0.5f, 0.75f * 0.75f, time), 4);

    [Fact]
    public void A_waving_mesh_gets_its_own_faceted_copy()
    {
        var o = new SceneObject("Sea");
        var shared = Mesh.Quad();
        // The mesh has to be assigned before PolyWave is added, since the component replaces it
        // with its copy at that moment.
        o.AddComponent<MeshRenderer>().Mesh = shared;
        var wave = o.AddComponent<PolyWave>();
        var mesh = o.GetComponent<MeshRenderer>()!.Mesh!;
        Assert.NotSame(shared, mesh);
        // Flat facets need corners of their own, so the copy holds three vertices per triangle and
        // shares none between neighbours.
        Assert.Equal(shared.TriangleCount * 3, mesh.VertexCount);
        _f.Run(10);
        Assert.Contains(mesh.Vertices, v => v.Y != 0);
        Assert.All(shared.Vertices, v => Assert.Equal(0, v.Z));
    }

    [Fact]
    public void Colour_changers()
    {
        var o = new SceneObject("Glow");
        var mr = o.AddComponent<MeshRenderer>();
        mr.SharedMaterial = new Material(Shader.Unlit) { Color = Color.White };
        var shared = mr.SharedMaterial;
        var changer = o.AddComponent<MaterialColorChanger>();
        changer.color1 = new Color(1, 1, 1, 1 - 1e-6f); // below the threshold
        _f.Step();
        // A difference of a millionth in alpha counts as no change, so the renderer still uses the
        // very same shared material.
        Assert.Same(shared, mr.SharedMaterial);
        changer.color1 = new Color(1, 0, 0);
        _f.Step();
        Assert.Equal(new Color(1, 0, 0), mr.Material.Color);
        // The new colour went to the renderer's own material; others using the shared one must not
        // change with it.
        Assert.Equal(Color.White, shared.Color);

        var sprites = new SceneObject("Sprites");
        var a = new SceneObject("a");
        // The changer sits on the parent and has no renderer there, so this shows that it reaches
        // sprites on child objects.
        a.Transform.SetParent(sprites.Transform);
        var sa = a.AddComponent<SpriteRenderer>();
        sa.Color = Color.Black;
        var sc = sprites.AddComponent<SpriteColorChanger>();
        int done = 0;
        sc.ChangeColorFade(Color.White, 0.5f, () => done++);
        // Halfway through the 30 frames of the fade from black to white, the red channel should be
        // near 0.5.
        _f.Run(15);
        Assert.InRange(sa.Color.R, 0.4f, 0.6f);
        _f.Run(20);
        Assert.Equal((Color.White, 1), (sa.Color, done));
        sc.ChangeColorFade(Color.Black, 0.5f, () => done++);
        sc.ChangeColor(Color.Blue); // stops the fade
        _f.Run(40);
        // The count stays at 1 because an interrupted fade never calls back, and 40 frames later
        // the blue has not been overwritten.
        Assert.Equal((Color.Blue, 1), (sa.Color, done));
    }

    [Fact]
    public void The_shader_resetter_binds_known_shaders_warns_of_missing_ones_and_goes()
    {
        var o = new SceneObject("Resetter");
        var mr = o.AddComponent<MeshRenderer>();
        mr.SharedMaterial = new Material(Shader.Lit);
        // The targets must be filled in before the component wakes, so the object is off while
        // they are assigned. The second target has no renderers and serves only to provoke the
        // warning.
        o.SetActive(false);
        var r = o.AddComponent<ShaderResetter>();
        r.resetTargets = [new ShaderResetTarget { shaderName = "Inkfolk/Unlit", renderers = [mr] }, new ShaderResetTarget { shaderName = "Nope/Missing" }];
        o.SetActive(true);
        _f.Step();
        Assert.False(mr.SharedMaterial.Lit);
        Assert.Contains("Nope/Missing not exists shader.", _f.Warnings);
        // The component removes itself once its work is done, while the object it sat on remains.
        Assert.Null(o.GetComponent<ShaderResetter>());
    }

    [Fact]
    public void A_camera_capture_is_a_new_texture_and_its_render_texture_is_released()
    {
        StandInScreenCapture.Register(_f.Engine);
        var camObj = new SceneObject("Capture");
        var cam = camObj.AddComponent<Camera>();
        // The half-transparent clear colour shows the effect of the requested RGB24 format: it has
        // no alpha channel, so the pixel reads back with alpha 1.
        cam.ClearColor = new Color(0, 1, 0, 0.5f);
        var capture = camObj.AddComponent<CaptchaRenderTexture>();
        var tex = capture.CaptchaToTexture2D(6, 4, 16, false, false, TextureFormat.RGB24)!;
        Assert.Equal((6, 4), (tex.Width, tex.Height));
        Assert.Equal(new Color(0, 1, 0, 1), tex.GetPixel(1, 1));
        // The camera must not be left drawing into the capture's render texture.
        Assert.Null(cam.TargetTexture);
    }

    [Fact]
    public void Input_feedback_plays_what_it_is_set_to()
    {
        var feedback = new StandInFeedback();
        // The receivers send their requests to whatever is registered as IEffectFeedback, so the
        // recorder has to be in place before the click.
        _f.Engine.SetService<IEffectFeedback>(feedback);
        var o = new SceneObject("Button");
        o.AddComponent<RectTransform>();
        o.AddComponent<Image>();
        var button = o.AddComponent<ButtonWithText>();
        var receiver = o.AddComponent<ButtonEventReceiver>();
        // With a single name in the list the random choice is predictable.
        receiver.randomPlaySEFilenames = ["pop"];
        receiver.onClickPlaySEFilename = "click";
        receiver.vibrationType = VibrationType.Once;
        button.Click();
        Assert.Equal(["se:pop:0:1", "se:click:0:1", "vibrate:Once"], feedback.Played);

        feedback.Played.Clear();
        var toggle = o.AddComponent<ToggleEventReceiver>();
        toggle.onClickPlaySEFilename = "on";
        toggle.vibrationType = VibrationType.Triple;
        // Switching off must play nothing: the expected list holds one sound and one vibration,
        // both from the call with true.
        toggle.OnValueChanged(false);
        toggle.OnValueChanged(true);
        var slider = o.AddComponent<SliderEventReceiver>();
        slider.onClickPlaySEFilename = "tick";
        slider.OnValueChanged(0.3f);
        Assert.Equal(["se:on:0:1", "vibrate:Triple", "se:tick:0:1"], feedback.Played);

        var label = new SceneObject("Label");
        label.AddComponent<RectTransform>();
        // The label is attached first, because setting the button's text writes through to this
        // object.
        button.textObject = label.AddComponent<Text>();
        button.text = "OK";
        Assert.Equal("OK", button.textObject.Value);
    }

    [Fact]
    public void Animation_events_raise_events_and_name_the_object_in_an_index_error()
    {
        var feedback = new StandInFeedback();
        _f.Engine.SetService<IEffectFeedback>(feedback);
        var root = new SceneObject("root");
        var o = new SceneObject("dancer");
        o.Transform.SetParent(root.Transform);
        var r = o.AddComponent<AnimationEventReceiver>();
        int raised = 0;
        r.eventArray = [new ActionEvent()];
        r.eventArray[0].AddListener(() => raised++);
        r.OnEventArray(0);
        // The array holds one event, so index 3 is out of range and is ignored without an
        // exception.
        r.OnEventArray(3);
        Assert.Equal(1, raised);
        // An index error thrown by a listener is raised again as InvalidOperationException, with
        // the object's path from the root put before the message so that the failing object can be
        // found.
        r.onEvent1.AddListener(() => throw new IndexOutOfRangeException("bad index"));
        var e = Assert.Throws<InvalidOperationException>(r.OnEvent1);
        Assert.Equal("root/dancer bad index", e.Message);
        r.randomPlaySEFilenames = [new FilenameArray { stringArray = ["a"] }];
        r.OnPlayRandomSE(0);
        // Index 5 is beyond the single list of names, so it adds nothing to the recorded calls.
        r.OnPlayRandomSE(5);
        // The file name and the volume of 0.5 both come out of the animation event's own
        // parameters.
        r.OnPlaySEVolume(new AnimationEvent(0, "OnPlaySEVolume", 0, 0.5f, "boom"));
        r.OnPlayVibrationDoubleWeak();
        Assert.Equal(["se:a:0:1", "se:boom:0:0.5", "vibrate:DoubleWeak"], feedback.Played);
    }

    /// <summary>
    /// The row with 2.5 tells the rounding rules apart: halves to even give 2, while rounding away
    /// from zero would give 3.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(0.4f, 0)]
    public void The_animated_order_rounds_halves_to_even(float order, int expected)
    {
        var parent = new SceneObject("p");
        SceneObject? target = null;
        for (int i = 0; i < 4; i++)
        {
            var c = new SceneObject("c" + i);
            c.Transform.SetParent(parent.Transform);
            // The last child is the target, so it starts at index 3 and each expected index
            // requires a real move.
            if (i == 3) target = c;
        }
        var h = target!.AddComponent<AnimateHierarchyOrder>();
        Assert.Equal(3f, h.siblingOrder);
        h.UpdateOrder(order);
        Assert.Equal(expected, target.Transform.SiblingIndex);
        // The field takes the rounded index that was applied, not the fraction passed in.
        Assert.Equal(expected, h.siblingOrder);
    }
}

/// <summary>The outline camera effect through the software renderer.</summary>
public class OutlineFilterTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    private (Camera Camera, MeshRenderer Box) Scene(int layer)
    {
        // This step sets the screen size that the outline offset is worked out from; it must match
        // the size given to the recording device in Render.
        _f.Engine.Step(new InputFrame { Delta = 1.0 / 60, ScreenWidth = 96, ScreenHeight = 192 });
        var camObj = new SceneObject("Camera");
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 5;
        cam.ClearColor = Color.Black;
        var box = new SceneObject("Box") { Layer = layer };
        var mr = box.AddComponent<MeshRenderer>();
        mr.Mesh = Mesh.Quad();
        mr.SharedMaterial = new Material(Shader.Unlit) { Color = new Color(0, 0, 1) };
        box.Transform.LocalScale = new Vector3(2, 2, 1);
        return (cam, mr);
    }

    private RecordingDevice Render()
    {
        // The device names meshes by colour, so this key must equal the box's material colour in
        // Scene.
        var device = new RecordingDevice(new Dictionary<Color, string> { [new Color(0, 0, 1)] = "Box" }, 96, 192);
        SceneRenderer.Render(_f.Engine, device);
        return device;
    }

    [Fact]
    public void The_outlined_layer_goes_into_the_outline_mask_with_the_filters_settings()
    {
        var (cam, _) = Scene(8);
        var filter = cam.SceneObject.AddComponent<OutlineFilter>();
        filter.color = new Color(1, 1, 0);
        filter.width = 40f; // 40 at 1920 high: 4 pixels a tap at 192
        filter.outlineLayer = 1 << 8;
        // The filter works out its offset and sets up its outline camera during a step, so
        // settings changed before it become visible only afterwards.
        _f.Step();
        Assert.Equal(4f, filter.Offset, 3);
        Assert.Equal("OutlineRendererTextureCamera", filter.OutlineCamera!.Name);
        // The outline camera carries the culling mask for the outlined layers but stays disabled,
        // so it does not render as a camera of its own.
        Assert.False(filter.OutlineCamera.Enabled);
        Assert.Equal(1 << 8, filter.OutlineCamera.CullingMask);

        // The outlined box goes into the mask after the camera's picture, with the filter's settings.
        var d = Render();
        Assert.Equal(["Box"], d.Meshes.Select(m => m.Surface.Color == new Color(0, 0, 1) ? "Box" : "?"));
        Assert.Equal([["Box"]], d.OutlineMasks);
        // The offset is a computed float, so it is rounded before the whole record is compared for
        // equality.
        Assert.Equal(new OutlineSettings(1 << 8, new Color(1, 1, 0), 4f, false), d.Outlines.Single() with { Offset = MathF.Round(d.Outlines.Single().Offset, 3) });

        filter.cutOut = true;
        _f.Step();
        Assert.True(Render().Outlines.Single().CutOut);
    }

    [Fact]
    public void Other_layers_stay_out_of_the_mask_and_a_filter_without_layers_draws_no_outline()
    {
        var (cam, _) = Scene(3);
        var filter = cam.SceneObject.AddComponent<OutlineFilter>();
        filter.outlineLayer = 1 << 8;
        filter.width = 40f;
        _f.Step();
        var d = Render();
        // One mask was made and is empty: the filter still has a layer to outline, but nothing in
        // the scene is on it.
        Assert.Equal([[]], d.OutlineMasks); // the box on layer 3 stays out of the mask
        // With no layer selected the filter counts as off at once, without a step, and no mask is
        // drawn at all.
        filter.outlineLayer = 0;
        Assert.False(filter.OutlineEnabled);
        Assert.Empty(Render().OutlineMasks);
    }
}
