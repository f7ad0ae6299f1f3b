using System.Diagnostics;
using System.Numerics;
using Inkfolk.Bench;
using Inkfolk.Platform;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

// Welded crowds falling 3 m onto a box: our adapter (through engine frames with one fixed step each, and
// its own step) against the same people in a bare simulation world, welded joint by joint as the adapter
// once did, and merged by hand into one compound body. Prints the worst change of any pairwise distance
// (drift), the step time (median and 99th percentile over every step of every repetition) and the bytes
// allocated per step after the step that builds the joints, over all steps and over the second half (the
// crowd at rest; with --awake nothing may sleep, so those steps still solve the contacts). Usage:
//   dotnet run -c Release --project bench/Physics -- [--reps N] [--steps N] [--substeps N] [--iterations N] [--awake] [--help]
var options = new BenchOptions("dotnet run -c Release --project bench/Physics --",
    "Welded crowds falling onto a box: the physics adapter against a bare simulation world (drift, step time, bytes per step).");
var repsOption = options.Int("--reps", 15, "measured repetitions of each run, after three warm-up rounds");
var stepsOption = options.Int("--steps", 150, "fixed steps of 0.02 s in each repetition", min: 2);
var substepsOption = options.Int("--substeps", 4, "substeps of each step");
var iterationsOption = options.Int("--iterations", 12, "solver iterations");
var awakeOption = options.Switch("--awake", "keep every body awake (no sleeping)");
if (options.Parse(args) is int exit) return exit;
int reps = repsOption.Value;
int steps = stepsOption.Value;
int substeps = substepsOption.Value;
int iterations = iterationsOption.Value;
Log.WriteToConsole = false;
Scenario.Awake = awakeOption.Value;

Console.WriteLine($"Welded crowds falling onto a box: {reps} repetitions x {steps} fixed steps of 0.02 s, {substeps} substeps, " +
    $"{iterations} solver iterations, single thread, deterministic solver; capsules r {Scenario.Radius} h {Scenario.Height}, " +
    $"anchor mass {Scenario.AnchorMass}, head impulse {Scenario.Impulse}, sleeping {(Scenario.Awake ? "off" : "on")}");
Console.WriteLine($"{"scenario",-20} {"run",-22} {"drift mm",9} {"median ms",10} {"p99 ms",8} {"max ms",8} {"B/step",8} {"B/steady step",14}");
foreach (var sc in new[] { new Scenario("3x10 welded", 3, 10, true), new Scenario("8x25 welded", 8, 25, true), new Scenario("200 free on a box", 10, 20, false) })
{
    var runs = new (string Name, Func<Result> Run)[]
    {
        ("ours, engine frame", () => RunEngine(sc, steps, substeps, iterations, throughEngine: true)),
        ("ours, adapter step", () => RunEngine(sc, steps, substeps, iterations, throughEngine: false)),
        ("bare, welds", () => RunBare(sc, steps, substeps, iterations, compound: false)),
        ("bare, compound", () => RunBare(sc, steps, substeps, iterations, compound: true)),
    };
    var results = runs.Select(_ => new List<Result>()).ToArray();
    // Each round runs every kind once, so that drift in the machine's load falls on all of them.
    Repeat.Rounds(3, reps, counted =>
    {
        for (int k = 0; k < runs.Length; k++)
        {
            if (!sc.Welded && k == 3) continue; // nothing to merge
            var res = runs[k].Run();
            if (counted) results[k].Add(res);
        }
    });
    for (int k = 0; k < runs.Length; k++)
    {
        if (results[k].Count == 0) continue;
        var times = Summary.Of(results[k].SelectMany(x => x.StepMs));
        double drift = results[k].Max(x => x.Drift);
        long alloc = results[k].Max(x => x.BytesPerStep);
        long steady = results[k].Max(x => x.BytesPerSteadyStep);
        Console.WriteLine($"{sc.Name,-20} {runs[k].Name,-22} {(sc.Welded ? (drift * 1000).ToString("F3") : "-"),9} {times.Median,10:F3} {times.P99,8:F3} {times.Max,8:F3} {alloc,8} {steady,14}");
    }
}
return 0;

static Result RunEngine(Scenario sc, int steps, int substeps, int iterations, bool throughEngine)
{
    using var bench = new BenchEngine();
    var engine = bench.Engine;
    var world = engine.RequireService<PhysicsWorld>();
    world.Substeps = substeps;
    world.SolverIterations = (iterations, 4);
    world.AllowSleeping = !Scenario.Awake;
    var ground = new SceneObject("ground");
    ground.AddComponent<BoxCollider>().Size = new Vector3(80, 1, 80);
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
        c.Radius = Scenario.Radius;
        c.Height = Scenario.Height;
        bodies.Add(rb);
        if (p.Head) heads.Add(rb);
    }
    var all = bodies;
    if (sc.Welded)
    {
        var ao = new SceneObject("anchor");
        ao.Transform.Position = sc.Start;
        var anchor = ao.AddComponent<Rigidbody>();
        anchor.Mass = Scenario.AnchorMass;
        anchor.InertiaTensor = new Vector3(Scenario.AnchorMass);
        anchor.Constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
        foreach (var (a, b) in sc.Welds()) world.CreateFixedJoint(bodies[a], b < 0 ? anchor : bodies[b]);
        all = new List<Rigidbody> { anchor }.Concat(bodies).ToList();
    }
    foreach (var h in heads) h.AddForce(new Vector3(Scenario.Impulse, 0, 0), ForceMode.Impulse);
    engine.Step(0.02); // builds the joints
    var reference = Distances(all.Select(b => b.Position).ToList());
    var positions = new List<Vector3>(all.Count);
    var times = new double[steps];
    double drift = 0;
    long allocBefore = GC.GetAllocatedBytesForCurrentThread();
    long allocHalf = 0;
    for (int i = 0; i < steps; i++)
    {
        if (i == steps / 2) allocHalf = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        if (throughEngine) engine.Step(0.02);
        else world.Step(0.02f);
        times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        if (sc.Welded && i % 5 == 0)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            positions.Clear();
            foreach (var b in all) positions.Add(b.Position);
            drift = Math.Max(drift, Drift(positions, reference));
            long measuring = GC.GetAllocatedBytesForCurrentThread() - a0; // the measuring is not the step's
            allocBefore += measuring;
            if (i >= steps / 2) allocHalf += measuring;
        }
    }
    long end = GC.GetAllocatedBytesForCurrentThread();
    return new Result(times, drift, (end - allocBefore) / steps, (end - allocHalf) / (steps - steps / 2));
}

static Result RunBare(Scenario sc, int steps, int substeps, int iterations, bool compound)
{
    var world = new World { SolveMode = SolveMode.Deterministic, SubstepCount = substeps, SolverIterations = (iterations, 4), AllowDeactivation = !Scenario.Awake };
    var ground = world.CreateRigidBody();
    ground.AddShape(new BoxShape(80, 1, 80));
    ground.Position = new JVector(0, -0.5f, 0);
    ground.MotionType = MotionType.Static;
    var people = sc.People().ToList();
    var tracked = new List<(RigidBody Body, Vector3 Offset)>();
    if (compound)
    {
        // One body holding every capsule, its origin at the centre of mass of the people and the anchor.
        float mass = people.Count + Scenario.AnchorMass;
        var centre = (people.Aggregate(Vector3.Zero, (s, p) => s + p.Position) + sc.Start * Scenario.AnchorMass) / mass;
        var body = world.CreateRigidBody();
        var shapes = people.Select(p => (RigidBodyShape)new TransformedShape(new CapsuleShape(Scenario.Radius, Scenario.Height - 2 * Scenario.Radius),
            p.Position - centre, JMatrix.CreateFromQuaternion(p.Rotation))).ToList();
        body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        body.Position = centre;
        // Lying capsules and the anchor as point masses plus their own inertia: close enough for a cost baseline.
        var inertia = JMatrix.Multiply(JMatrix.Identity, Scenario.AnchorMass);
        foreach (var p in people.Select(p => p.Position).Append(sc.Start))
        {
            var r = p - centre;
            inertia = JMatrix.Add(inertia, new JMatrix(r.Y * r.Y + r.Z * r.Z + 0.1f, -r.X * r.Y, -r.X * r.Z, -r.X * r.Y, r.X * r.X + r.Z * r.Z + 0.1f, -r.Y * r.Z, -r.X * r.Z, -r.Y * r.Z, r.X * r.X + r.Y * r.Y + 0.1f));
        }
        var sym = new JSymmetricMatrix(inertia.M11, inertia.M12, inertia.M13, inertia.M22, inertia.M23, inertia.M33);
        body.SetMassInertia(in sym, mass, false);
        body.AllowedMotion = MotionAxes.Linear | MotionAxes.AngularZ;
        foreach (var p in people.Where(p => p.Head))
            body.ApplyImpulse(new JVector(Scenario.Impulse, 0, 0), p.Position);
        foreach (var p in people) tracked.Add((body, p.Position - centre));
    }
    else
    {
        var bodies = new List<RigidBody>();
        foreach (var p in people)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new CapsuleShape(Scenario.Radius, Scenario.Height - 2 * Scenario.Radius));
            b.Position = p.Position;
            b.Orientation = p.Rotation;
            b.SetMassInertia(1f);
            bodies.Add(b);
            tracked.Add((b, Vector3.Zero));
        }
        if (sc.Welded)
        {
            var anchor = world.CreateRigidBody();
            anchor.Position = sc.Start;
            anchor.SetMassInertia(new JSymmetricMatrix(Scenario.AnchorMass, 0, 0, Scenario.AnchorMass, 0, Scenario.AnchorMass), Scenario.AnchorMass, false);
            anchor.AllowedMotion = MotionAxes.LinearX | MotionAxes.LinearY | MotionAxes.AngularZ;
            tracked.Insert(0, (anchor, Vector3.Zero));
            foreach (var (a, b) in sc.Welds())
            {
                var other = b < 0 ? anchor : bodies[b];
                _ = new WeldJoint(world, bodies[a], other, ((Vector3)bodies[a].Position + (Vector3)other.Position) * 0.5f);
            }
        }
        for (int i = 0; i < people.Count; i++)
            if (people[i].Head) bodies[i].Velocity += new JVector(Scenario.Impulse, 0, 0);
    }
    world.Step(0.02f, false);
    List<Vector3> Positions() => tracked.Select(t => (Vector3)t.Body.Position + Vector3.Transform(t.Offset, (Quaternion)t.Body.Orientation)).ToList();
    var reference = Distances(Positions());
    var times = new double[steps];
    double drift = 0;
    long allocBefore = GC.GetAllocatedBytesForCurrentThread();
    long allocHalf = 0;
    for (int i = 0; i < steps; i++)
    {
        if (i == steps / 2) allocHalf = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        world.Step(0.02f, false);
        times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        if (sc.Welded && i % 5 == 0)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            drift = Math.Max(drift, Drift(Positions(), reference));
            long measuring = GC.GetAllocatedBytesForCurrentThread() - a0;
            allocBefore += measuring;
            if (i >= steps / 2) allocHalf += measuring;
        }
    }
    long end = GC.GetAllocatedBytesForCurrentThread();
    world.Dispose();
    return new Result(times, drift, (end - allocBefore) / steps, (end - allocHalf) / (steps - steps / 2));
}

static float[,] Distances(List<Vector3> p)
{
    var d = new float[p.Count, p.Count];
    for (int i = 0; i < p.Count; i++)
        for (int j = 0; j < p.Count; j++) d[i, j] = Vector3.Distance(p[i], p[j]);
    return d;
}

static double Drift(List<Vector3> p, float[,] reference)
{
    double worst = 0;
    for (int i = 0; i < p.Count; i++)
        for (int j = i + 1; j < p.Count; j++)
            worst = Math.Max(worst, Math.Abs(Vector3.Distance(p[i], p[j]) - reference[i, j]));
    return worst;
}

internal sealed record Result(double[] StepMs, double Drift, long BytesPerStep, long BytesPerSteadyStep);

/// <summary>
/// People as the game lays them out: welded crowds lie in lanes along z, head to foot along +x from an
/// anchor 3 m up, welded along each lane (the first to the anchor) and across lanes, the head of each lane
/// (its far end) pushed along +x; free people stand in a grid just above the ground.
/// </summary>
internal sealed record Scenario(string Name, int Columns, int Rows, bool Welded)
{
    public const float Radius = 0.25f;
    public const float Height = 1f;
    public const float Unit = 1.02f;
    public const float Lane = 0.6f;
    public const float AnchorMass = 30f;
    public const float Impulse = 2f;
    public static bool Awake;
    public Vector3 Start => new(0, 3, 0);

    public IEnumerable<(Vector3 Position, Quaternion Rotation, bool Head)> People()
    {
        var lying = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2);
        for (int c = 0; c < Columns; c++)
            for (int r = 0; r < Rows; r++)
            {
                if (Welded) yield return (Start + new Vector3(Unit * (r + 0.5f) + 0.1f, 0, c * Lane), lying, r == Rows - 1);
                else yield return (new Vector3(c * 0.7f - 3, 0.55f + (r % 2) * 0.01f, r * 0.7f - 7), Quaternion.Identity, false);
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
