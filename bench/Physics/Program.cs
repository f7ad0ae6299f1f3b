using System.Diagnostics;
using System.Numerics;
using Inkfolk.Platform;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

// Physics step cost: our adapter (engine frames with one fixed step each, and the adapter's own step)
// against the same bodies in a bare simulation world. Usage:
//   dotnet run -c Release --project bench/Physics -- [--reps N] [--steps N] [--substeps N] [--iterations N] [--impulse N]
int reps = Arg("--reps", 15);
int steps = Arg("--steps", 150);
int substeps = Arg("--substeps", 4);
float impulse = Arg("--impulse", 3);
int iterations = Arg("--iterations", 12);
Bench.Impulse = impulse;
Bench.Iterations = iterations;
Log.WriteToConsole = false;

Console.WriteLine($"Physics step benchmark: {reps} repetitions x {steps} fixed steps of 0.02 s, {substeps} substeps, {iterations} solver iterations, head impulse {impulse}, single thread");
Console.WriteLine($"{"scenario",-28} {"engine frame",13} {"adapter step",13} {"bare world",11} {"frame/bare",11} {"step/bare",10} {"drift mm",9} {"alloc B/step frame, step / bare",32}");
foreach (var sc in new[] { new Scenario("24 welded (3x8)", 3, 8, true), new Scenario("200 welded (8x25)", 8, 25, true), new Scenario("200 free on a box", 10, 20, false) })
{
    Bench.BareAlloc = 0;
    Bench.StepAlloc = 0;
    var frame = new List<double>();
    var adapter = new List<double>();
    var bare = new List<double>();
    double drift = 0;
    long alloc = 0;
    for (int r = -3; r < reps; r++) // three warm-up rounds
    {
        var (f, d, a) = RunEngine(sc, steps, substeps, throughEngine: true);
        var (s, _, sa) = RunEngine(sc, steps, substeps, throughEngine: false);
        Bench.StepAlloc = Math.Max(Bench.StepAlloc, sa);
        var b = RunBare(sc, steps, substeps);
        if (r < 0) continue;
        frame.Add(f); adapter.Add(s); bare.Add(b);
        drift = Math.Max(drift, d);
        alloc = Math.Max(alloc, a);
    }
    double mf = Median(frame), ms = Median(adapter), mb = Median(bare);
    Console.WriteLine($"{sc.Name,-28} {mf,10:F3} ms {ms,10:F3} ms {mb,8:F3} ms {mf / mb,10:F2}x {ms / mb,9:F2}x {(sc.Welded ? (drift * 1000).ToString("F2") : "-"),9} {alloc,8} {Bench.StepAlloc,6} / {Bench.BareAlloc}");
}

static double Median(List<double> v)
{
    var s = v.OrderBy(x => x).ToList();
    return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
}

int Arg(string name, int fallback)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
}

// Mean milliseconds per step over one episode (fall, landing, rest), the worst pairwise drift of a welded
// crowd, and the bytes allocated per step.
static (double Ms, double Drift, long Alloc) RunEngine(Scenario sc, int steps, int substeps, bool throughEngine)
{
    var dir = Path.Combine(Path.GetTempPath(), "inkfolk-bench-physics");
    using var engine = new Engine(new EngineOptions { DataDirectory = dir });
    var world = engine.RequireService<PhysicsWorld>();
    world.Substeps = substeps;
    world.SolverIterations = (Bench.Iterations, 4);
    var ground = new SceneObject("ground");
    ground.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
    ground.Transform.Position = new Vector3(0, -0.5f, 0);

    var bodies = new List<Rigidbody>();
    var heads = new List<Rigidbody>();
    foreach (var p in sc.People())
    {
        var o = new SceneObject("person") { Layer = Layers.Player };
        o.Transform.Position = p.Position;
        o.Transform.Rotation = p.Rotation;
        var rb = o.AddComponent<Rigidbody>();
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = 0.15f;
        c.Height = 0.5f;
        bodies.Add(rb);
        if (p.Head) heads.Add(rb);
    }
    Rigidbody? anchor = null;
    if (sc.Welded)
    {
        var ao = new SceneObject("anchor");
        ao.Transform.Position = sc.Start;
        anchor = ao.AddComponent<Rigidbody>();
        anchor.Mass = sc.Count;
        anchor.InertiaTensor = new Vector3(sc.Count);
        anchor.Constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
        foreach (var (a, b) in sc.Welds()) world.CreateFixedJoint(bodies[a], b < 0 ? anchor : bodies[b]);
    }
    var all = anchor != null ? new List<Rigidbody> { anchor }.Concat(bodies).ToList() : bodies;
    engine.Step(0.02); // builds the joints
    foreach (var h in heads) h.AddForce(new Vector3(Bench.Impulse, 0, 0), ForceMode.Impulse);
    var reference = Distances(all);
    double drift = 0;
    long ticks = 0;
    long allocBefore = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < steps; i++)
    {
        long t0 = Stopwatch.GetTimestamp();
        if (throughEngine) engine.Step(0.02);
        else world.Step(0.02f);
        ticks += Stopwatch.GetTimestamp() - t0;
        if (sc.Welded && i % 5 == 0) drift = Math.Max(drift, Drift(all, reference));
    }
    long alloc = (GC.GetAllocatedBytesForCurrentThread() - allocBefore) / steps;
    return (ticks * 1000.0 / Stopwatch.Frequency / steps, drift, alloc);
}

static double RunBare(Scenario sc, int steps, int substeps)
{
    var world = new World { SolveMode = SolveMode.Deterministic, SubstepCount = substeps, SolverIterations = (Bench.Iterations, 4) };
    var ground = world.CreateRigidBody();
    ground.AddShape(new BoxShape(60, 1, 60));
    ground.Position = new JVector(0, -0.5f, 0);
    ground.MotionType = MotionType.Static;
    var bodies = new List<RigidBody>();
    var heads = new List<RigidBody>();
    foreach (var p in sc.People())
    {
        var b = world.CreateRigidBody();
        b.AddShape(new CapsuleShape(0.15f, 0.2f));
        b.Position = p.Position;
        b.Orientation = p.Rotation;
        b.SetMassInertia(1f);
        bodies.Add(b);
        if (p.Head) heads.Add(b);
    }
    if (sc.Welded)
    {
        var anchor = world.CreateRigidBody();
        anchor.Position = sc.Start;
        anchor.SetMassInertia(new JSymmetricMatrix(sc.Count, 0, 0, sc.Count, 0, sc.Count), sc.Count, false);
        anchor.AllowedMotion = MotionAxes.LinearX | MotionAxes.LinearY | MotionAxes.AngularZ;
        foreach (var (a, b) in sc.Welds())
        {
            var other = b < 0 ? anchor : bodies[b];
            _ = new WeldJoint(world, bodies[a], other, ((Vector3)bodies[a].Position + (Vector3)other.Position) * 0.5f);
        }
    }
    world.Step(0.02f, false);
    foreach (var h in heads)
    {
        var v = h.Velocity;
        h.Velocity = new JVector(v.X + Bench.Impulse, v.Y, v.Z);
    }
    long ticks = 0;
    long allocBefore = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < steps; i++)
    {
        long t0 = Stopwatch.GetTimestamp();
        world.Step(0.02f, false);
        ticks += Stopwatch.GetTimestamp() - t0;
    }
    Bench.BareAlloc = Math.Max(Bench.BareAlloc, (GC.GetAllocatedBytesForCurrentThread() - allocBefore) / steps);
    world.Dispose();
    return ticks * 1000.0 / Stopwatch.Frequency / steps;
}

static float[,] Distances(List<Rigidbody> b)
{
    var d = new float[b.Count, b.Count];
    for (int i = 0; i < b.Count; i++)
        for (int j = 0; j < b.Count; j++) d[i, j] = Vector3.Distance(b[i].Position, b[j].Position);
    return d;
}

static double Drift(List<Rigidbody> b, float[,] reference)
{
    double worst = 0;
    for (int i = 0; i < b.Count; i++)
        for (int j = i + 1; j < b.Count; j++)
            worst = Math.Max(worst, Math.Abs(Vector3.Distance(b[i].Position, b[j].Position) - reference[i, j]));
    return worst;
}

/// <summary>
/// People as the game lays them out: welded crowds lie in lanes along z, head to foot along +x from an
/// anchor 3 m up, welded along each lane (the first to the anchor) and across lanes; free people stand
/// in a grid just above the ground.
/// </summary>
internal static class Bench
{
    public static float Impulse = 3;
    public static int Iterations = 12;
    public static long BareAlloc;
    public static long StepAlloc;
}

internal sealed record Scenario(string Name, int Columns, int Rows, bool Welded)
{
    public const float Unit = 0.52f;
    public const float Lane = 0.35f;
    public int Count => Columns * Rows;
    public Vector3 Start => new(0, 3, 0);

    public IEnumerable<(Vector3 Position, Quaternion Rotation, bool Head)> People()
    {
        var lying = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2);
        for (int c = 0; c < Columns; c++)
            for (int r = 0; r < Rows; r++)
            {
                if (Welded) yield return (Start + new Vector3(Unit * (r + 0.5f) + 0.1f, 0, c * Lane), lying, r == Rows - 1);
                else yield return (new Vector3(c * 0.4f - 2, 0.3f + (r % 2) * 0.01f, r * 0.4f - 4), Quaternion.Identity, false);
            }
    }

    /// <summary>Pairs (person, other); other −1 is the anchor.</summary>
    public IEnumerable<(int, int)> Welds()
    {
        for (int c = 0; c < Columns; c++)
            for (int r = 0; r < Rows; r++)
            {
                int i = c * Rows + r;
                yield return (i, r == 0 ? -1 : i - 1);
                if (c > 0) yield return (i, i - Rows);
            }
    }
}
