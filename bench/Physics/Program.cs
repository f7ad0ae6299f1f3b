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
// its own step) against the same scene in a bare simulation world: the crowd as the one body the adapter
// makes of it (the same centre, inertia, surface, damping and anchor constraint), and for small crowds also
// welded joint by joint as the adapter once did. Free people stand on a box as the third scene. Every
// round runs each kind once, interleaved, with sleeping on and off; prints per kind the drift (worst change
// of any pairwise distance), the step time (median, p99 and max over every step), the total step time of a
// round (min / median / max over rounds), its ratio to the bare reference in the same round (min / median /
// max), and the bytes allocated per step after the step that builds the joints, with their ratio to bare, and
// per step of the second half (B/rest: the crowd has landed, so no contact begins any more). Usage:
//   dotnet run -c Release --project bench/Physics -- [--reps N] [--steps N] [--substeps N] [--iterations N] [--sleep on|off|both] [--help]
var options = new BenchOptions("dotnet run -c Release --project bench/Physics --",
    "Welded crowds falling onto a box: the physics adapter against the same scene in a bare simulation world (drift, step time per round and its ratio, bytes per step).");
var repsOption = options.Int("--reps", 15, "measured rounds, after three warm-up rounds");
var stepsOption = options.Int("--steps", 150, "fixed steps of 0.02 s in each run", min: 2);
var substepsOption = options.Int("--substeps", 4, "substeps of each step");
var iterationsOption = options.Int("--iterations", 12, "solver iterations");
var sleepOption = options.Choice("--sleep", "both", ["on", "off", "both"], "resting bodies may sleep; both: each in turn");
if (options.Parse(args) is int exit) return exit;
int reps = repsOption.Value;
int steps = stepsOption.Value;
int substeps = substepsOption.Value;
int iterations = iterationsOption.Value;
Log.WriteToConsole = false;
bool[] sleepModes = sleepOption.Value switch { "on" => [true], "off" => [false], _ => [true, false] };

Console.WriteLine($"Welded crowds falling onto a box: {reps} rounds x {steps} fixed steps of 0.02 s, {substeps} substeps, " +
    $"{iterations} solver iterations, single thread, deterministic solver; capsules r {Scenario.Radius} h {Scenario.Height}, " +
    $"anchor mass {Scenario.AnchorMass}, head impulse {Scenario.Impulse}");
foreach (bool sleep in sleepModes)
{
    Scenario.Awake = !sleep;
    Console.WriteLine();
    Console.WriteLine($"sleeping {(sleep ? "on" : "off")}");
    Console.WriteLine($"{"scenario",-18} {"run",-20} {"drift mm",9} {"median ms",10} {"p99 ms",7} {"max ms",7} {"round ms min/med/max",22} {"x bare min/med/max",20} {"B/step",7} {"x bare",7} {"B/rest",7}");
    foreach (var sc in new[] { new Scenario("3x10 welded", 3, 10, true), new Scenario("8x25 welded", 8, 25, true), new Scenario("8x50 welded", 8, 50, true), new Scenario("200 free on a box", 10, 20, false) })
    {
        var runs = new List<(string Name, Func<Result> Run)>
        {
            ("bare, same scene", () => RunBare(sc, steps, substeps, iterations, compound: sc.Welded)),
            ("ours, engine frame", () => RunEngine(sc, steps, substeps, iterations, throughEngine: true)),
            ("ours, adapter step", () => RunEngine(sc, steps, substeps, iterations, throughEngine: false)),
        };
        // Welds joint by joint, for comparison: a chain of 50 comes apart, so only the smaller crowds.
        if (sc.Welded && sc.Rows <= 25) runs.Add(("bare, welds", () => RunBare(sc, steps, substeps, iterations, compound: false)));
        var results = runs.Select(_ => new List<Result>()).ToArray();
        // Each round runs every kind once, so that drift in the machine's load falls on all of them.
        Repeat.Rounds(3, reps, counted =>
        {
            for (int k = 0; k < runs.Count; k++)
            {
                var res = runs[k].Run();
                if (counted) results[k].Add(res);
            }
        });
        var reference = results[0];
        for (int k = 0; k < runs.Count; k++)
        {
            var list = results[k];
            var times = Summary.Of(list.SelectMany(x => x.StepMs));
            var totals = Summary.Of(list.Select(x => x.StepMs.Sum()));
            var ratios = Summary.Of(list.Select((x, i) => x.StepMs.Sum() / reference[i].StepMs.Sum()));
            double drift = list.Max(x => x.Drift);
            long alloc = list.Max(x => x.BytesPerStep);
            long bareAlloc = reference.Max(x => x.BytesPerStep);
            long steady = list.Max(x => x.BytesPerSteadyStep);
            string allocRatio = bareAlloc > 0 ? (alloc / (double)bareAlloc).ToString("F2") : alloc == 0 ? "1.00" : "-";
            Console.WriteLine($"{sc.Name,-18} {runs[k].Name,-20} {(sc.Welded ? (drift * 1000).ToString("F3") : "-"),9} {times.Median,10:F3} {times.P99,7:F3} {times.Max,7:F3} " +
                $"{$"{totals.Min:F1}/{totals.Median:F1}/{totals.Max:F1}",22} {$"{ratios.Min:F2}/{ratios.Median:F2}/{ratios.Max:F2}",20} {alloc,7} {allocRatio,7} {steady,7}");
        }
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
    ground.Friction = 0.4f;
    var people = sc.People().ToList();
    var tracked = new List<(RigidBody Body, Vector3 Offset)>();
    if (compound)
    {
        // One body holding every capsule, as the adapter makes it: its origin at the centre of mass of the
        // people and the anchor, its inertia the members' own (turned as they lie) plus their parallel-axis
        // terms, its momentum theirs; rotation only about z and the position on z held by hand after every
        // substep (the anchor's constraints); the members' surface and mass-weighted damping.
        float mass = people.Count + Scenario.AnchorMass;
        var centre = (people.Aggregate(Vector3.Zero, (s, p) => s + p.Position) + sc.Start * Scenario.AnchorMass) / mass;
        var probe = world.CreateRigidBody();
        probe.AddShape(new CapsuleShape(Scenario.Radius, Scenario.Height - 2 * Scenario.Radius));
        probe.SetMassInertia(1f);
        JMatrix.Inverse(probe.InverseInertia.ToMatrix(), out var capsuleInertia);
        world.Remove(probe);
        var inertia = JMatrix.Add(JMatrix.Multiply(JMatrix.Identity, Scenario.AnchorMass), PointInertia(sc.Start - centre, Scenario.AnchorMass));
        var momentum = Vector3.Zero;
        var angular = Vector3.Zero;
        foreach (var p in people)
        {
            var r = p.Position - centre;
            var turn = JMatrix.CreateFromQuaternion(p.Rotation);
            inertia = JMatrix.Add(JMatrix.Add(inertia, JMatrix.MultiplyTransposed(JMatrix.Multiply(turn, capsuleInertia), turn)), PointInertia(r, 1f));
            var v = p.Head ? new Vector3(Scenario.Impulse, 0, 0) : Vector3.Zero;
            momentum += v;
            angular += Vector3.Cross(r, v);
        }
        var body = world.CreateRigidBody();
        var shapes = people.Select(p => (RigidBodyShape)new TransformedShape(new CapsuleShape(Scenario.Radius, Scenario.Height - 2 * Scenario.Radius),
            p.Position - centre, JMatrix.CreateFromQuaternion(p.Rotation))).ToList();
        body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        body.Position = centre;
        var sym = new JSymmetricMatrix(inertia.M11, inertia.M12, inertia.M13, inertia.M22, inertia.M23, inertia.M33);
        body.SetMassInertia(in sym, mass, false);
        body.AllowedMotion = MotionAxes.All & ~MotionAxes.AngularX & ~MotionAxes.AngularY;
        body.Friction = 0.4f;
        body.Damping = (0.002f, 0.005f + 0.05f * 0.02f);
        var velocity = momentum / mass;
        JMatrix.Inverse(inertia, out var invInertia);
        body.Velocity = new Vector3(velocity.X, velocity.Y, 0);
        var w = (Vector3)JVector.Transform(angular, invInertia);
        body.AngularVelocity = new Vector3(0, 0, w.Z);
        float heldZ = centre.Z;
        world.PostSubStep += _ =>
        {
            Vector3 at = body.Position;
            if (MathF.Abs(at.Z - heldZ) > 1e-4f) body.Position = new Vector3(at.X, at.Y, heldZ);
            Vector3 v = body.Velocity;
            if (v.Z != 0) body.Velocity = new Vector3(v.X, v.Y, 0);
        };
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

static JMatrix PointInertia(Vector3 r, float mass)
{
    float xx = r.Y * r.Y + r.Z * r.Z, yy = r.X * r.X + r.Z * r.Z, zz = r.X * r.X + r.Y * r.Y;
    return JMatrix.Multiply(new JMatrix(xx, -r.X * r.Y, -r.X * r.Z, -r.X * r.Y, yy, -r.Y * r.Z, -r.X * r.Z, -r.Y * r.Z, zz), mass);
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
