/*
 * Times one engine step under several tween and animator loads and prints what each costs beyond a
 * step of an engine with nothing in it. The empty engine is measured first, and its median is
 * handed to the later cases as their baseline. Measure creates an engine for its case, runs the
 * set-up function, then steps 1/60 s at a time through warm-up and measured frames. The set-up
 * functions are not given that engine, so they must be called from inside Measure, once it exists.
 */
using System.Numerics;
using Inkfolk.Bench;
using Inkfolk.Platform;

// Per-frame cost of the tween and animator systems on the headless engine.
// Usage: dotnet run -c Release --project bench/Tweens [-- --frames N] [--warmup N] [--help]
// Reports the median and mean milliseconds per frame above an empty engine's frame, and bytes
// allocated per frame. Figures only; nothing is asserted.

var options = new BenchOptions("dotnet run -c Release --project bench/Tweens --",
    "Per-frame cost of the tween and animator systems on the headless engine, above an empty engine's frame.");
var framesOption = options.Int("--frames", 2000, "frames measured in each case");
// Long enough for the JIT to have tiered up.
var warmupOption = options.Int("--warmup", 600, "frames run before each case is measured", min: 0);
if (options.Parse(args) is int exit) return exit;
int frames = framesOption.Value, warmup = warmupOption.Value;

double empty = Measure("empty engine", _ => { }, 0);
Measure("1000 float tweens (endless yoyo, in-out sine)", _ => FloatTweens(1000), empty);
Measure("10000 float tweens (endless yoyo, in-out sine)", _ => FloatTweens(10000), empty);
Measure("1000 transform moves, linked", _ => Moves(1000), empty);
Measure("300 sequences of 3 (move, join scale, rotate), endless", _ => Sequences(300), empty);
Measure("100 animators cross-fading (3 bones)", _ => Animators(100), empty);
Measure("1000 animators cross-fading (3 bones)", _ => Animators(1000), empty);
return 0;

// The median of the case's frames (the baseline of the others).
double Measure(string name, Action<Engine> setUp, double baseline)
{
    using var bench = new BenchEngine();
    var engine = bench.Engine;
    setUp(engine);
    var timing = Repeat.Frames(warmup, frames, () => engine.Step(1.0 / 60.0));
    var s = timing.Summary;
    // The same baseline, a median, is taken off both median and mean: a raw median of 0.250 over
    // 0.050 prints 0.200. Noise can push a light case below zero. The bytes are printed without
    // subtraction.
    Console.WriteLine($"{name,-58} median {s.Median - baseline,7:0.000} ms  mean {s.Mean - baseline,7:0.000} ms  (raw median {s.Median:0.000})  {timing.BytesPerFrame,8:0.0} B/frame");
    return s.Median;
}

static void FloatTweens(int count)
{
    var values = new float[count];
    for (int i = 0; i < count; i++)
    {
        // The lambdas run long after the loop and would share i, by then equal to count and out of
        // range, so each needs its own copy.
        int k = i;
        Tween.To(() => values[k], v => values[k] = v, 1f, 1f + (i % 7) * 0.1f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
    }
}

static void Moves(int count)
{
    for (int i = 0; i < count; i++)
    {
        var o = new SceneObject("m" + i);
        // At 100 s the moves outlast the default 2600 frames (about 43 s), so the load stays
        // constant.
        o.Transform.TweenMove(new Vector3(10, i % 5, 0), 100f).SetLink(o);
    }
}

static void Sequences(int count)
{
    for (int i = 0; i < count; i++)
    {
        var o = new SceneObject("s" + i);
        Tween.Sequence()
            .Append(o.Transform.TweenLocalMove(new Vector3(1, 2, 0), 0.5f))
            .Join(o.Transform.TweenScale(1.5f, 0.25f))
            .Append(o.Transform.TweenRotate(new Vector3(0, 90, 0), 0.5f))
            .SetLoops(-1, LoopType.Yoyo)
            .SetLink(o);
    }
}

static void Animators(int count)
{
    var c = new AnimatorController("bench");
    c.AddBool("Run");
    Action<Pose, float> pose(float amp) => (p, t) =>
    {
        // One whole sine cycle as t goes from 0 to 1, so the pose ends where it began and loops
        // without a jump.
        float s = MathF.Sin(t * MathF.Tau);
        p.SetLocalPosition("Body", new Vector3(0, amp * s, 0));
        p.SetLocalEulerAngles("Body/ArmL", new Vector3(amp * 30 * s, 0, 0));
        p.SetLocalEulerAngles("Body/ArmR", new Vector3(-amp * 30 * s, 0, 0));
    };
    var idle = c.AddState("idle", new AnimationClip("idle", 2f, pose(0.1f), loop: true));
    var run = c.AddState("run", new AnimationClip("run", 0.5f, pose(1f), loop: true));
    idle.AddTransition(run).WhenTrue("Run").WithDuration(0.2f);
    run.AddTransition(idle).WhenFalse("Run").WithDuration(0.2f);
    var animators = new List<Animator>();
    for (int i = 0; i < count; i++)
    {
        var root = new SceneObject("person" + i);
        // The names and nesting must match the paths the pose writes, such as "Body/ArmL".
        var body = new SceneObject("Body");
        body.Transform.SetParent(root.Transform, false);
        new SceneObject("ArmL").Transform.SetParent(body.Transform, false);
        new SceneObject("ArmR").Transform.SetParent(body.Transform, false);
        var a = root.AddComponent<Animator>();
        a.Controller = c;
        animators.Add(a);
    }
    // Flip the bool of a tenth of them every frame so transitions keep running.
    new SceneObject("driver").AddComponent<Driver>().Animators = animators;
}

sealed partial class Driver : Component
{
    /// <summary>
    /// Must hold at least one animator before the first update, which indexes it and divides by its
    /// count.
    /// </summary>
    public List<Animator> Animators = new();
    private int _next;

    protected override void OnUpdate()
    {
        // With 1000 animators, 100 flip per frame, so each flips every 10 frames, sooner than its
        // 0.2 s (12-frame) transition ends.
        int step = Math.Max(1, Animators.Count / 10);
        for (int i = 0; i < step; i++)
        {
            var a = Animators[_next];
            a.SetBool("Run", !a.GetBool("Run"));
            _next = (_next + 1) % Animators.Count;
        }
    }
}
