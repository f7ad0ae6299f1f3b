using System.Diagnostics;
using System.Numerics;
using Inkfolk.Platform;

// Per-frame cost of the tween and animator systems on the headless engine.
// Usage: dotnet run -c Release --project bench/Tweens [-- frames]
// Reports the median and mean milliseconds per frame above an empty engine's frame, and bytes
// allocated per frame. Figures only; nothing is asserted.

int frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 2000;
Log.WriteToConsole = false;
string dataDir = Path.Combine(Path.GetTempPath(), "inkfolk-bench-tweens-" + Environment.ProcessId);
Directory.CreateDirectory(dataDir);

try
{
    double empty = Measure("empty engine", _ => { }, frames, 0).Median;
    Measure("1000 float tweens (endless yoyo, in-out sine)", _ => FloatTweens(1000), frames, empty);
    Measure("10000 float tweens (endless yoyo, in-out sine)", _ => FloatTweens(10000), frames, empty);
    Measure("1000 transform moves, linked", _ => Moves(1000), frames, empty);
    Measure("300 sequences of 3 (move, join scale, rotate), endless", _ => Sequences(300), frames, empty);
    Measure("100 animators cross-fading (3 bones)", _ => Animators(100), frames, empty);
    Measure("1000 animators cross-fading (3 bones)", _ => Animators(1000), frames, empty);
}
finally
{
    try { Directory.Delete(dataDir, true); } catch (IOException) { }
}

(double Median, double Mean) Measure(string name, Action<Engine> setUp, int count, double baseline)
{
    using var engine = new Engine(new EngineOptions { DataDirectory = dataDir, Headless = true });
    setUp(engine);
    for (int i = 0; i < 600; i++) engine.Step(1.0 / 60.0); // warm up until the JIT has tiered up
    var times = new double[count];
    long bytes = GC.GetAllocatedBytesForCurrentThread();
    var sw = new Stopwatch();
    for (int i = 0; i < count; i++)
    {
        sw.Restart();
        engine.Step(1.0 / 60.0);
        times[i] = sw.Elapsed.TotalMilliseconds;
    }
    bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
    Array.Sort(times);
    double median = times[count / 2], mean = times.Average();
    Console.WriteLine($"{name,-58} median {median - baseline,7:0.000} ms  mean {mean - baseline,7:0.000} ms  (raw median {median:0.000})  {bytes / (double)count,8:0.0} B/frame");
    return (median, mean);
}

static void FloatTweens(int count)
{
    var values = new float[count];
    for (int i = 0; i < count; i++)
    {
        int k = i;
        Tween.To(() => values[k], v => values[k] = v, 1f, 1f + (i % 7) * 0.1f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
    }
}

static void Moves(int count)
{
    for (int i = 0; i < count; i++)
    {
        var o = new SceneObject("m" + i);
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

sealed class Driver : Component
{
    public List<Animator> Animators = new();
    private int _next;

    protected override void OnUpdate()
    {
        int step = Math.Max(1, Animators.Count / 10);
        for (int i = 0; i < step; i++)
        {
            var a = Animators[_next];
            a.SetBool("Run", !a.GetBool("Run"));
            _next = (_next + 1) % Animators.Count;
        }
    }
}
