/*
 * Joins people into crowds, rows and chains with fixed joints, steps the engine in 0.02 s ticks
 * and checks that the joined bodies move as one. Rigidity is measured by storing PairwiseDistances
 * and later asking MaxPairwiseDrift how far any distance has changed. Joints are built during a
 * step, so that snapshot is taken after at least one step with the joints in place. Other tests
 * destroy the joints and check velocities, contacts and trigger overlaps across the change. The
 * last class runs one fall and split twice and compares the poses bit for bit.
 */
using System.Numerics;
using Inkfolk.Platform;
using static Inkfolk.Tests.Platform.Physics.PhysicsTestScene;

namespace Inkfolk.Tests.Platform.Physics;

/// <summary>Bodies welded by fixed joints behave as one rigid body: what a formed crowd does as it falls,
/// tips, lands and is taken apart again.</summary>
public class WeldGroupTests : IDisposable
{
    // The game's people: capsules of radius 0.25 and total height 1, lying head to foot in lanes 0.6 apart.
    private const float Radius = 0.25f, Height = 1f, Unit = 1.02f, Lane = 0.6f;

    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Makes the crowd used by most tests here, starting at height 3 so there is a fall before the
    /// landing. Only its size and the anchor's mass vary.
    /// </summary>
    private static Crowd GameCrowd(int columns, int rows, float anchorMass = 30)
        => new(columns, rows, new Vector3(0, 3, 0), Unit, Lane, Radius, Height, anchorMass);

    /// <summary>
    /// IsFinite is false for NaN as well as for infinity, so one call per axis catches both.
    /// </summary>
    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// The heads get a sideways push so the crowd tips as it falls and does not land flat. A small
    /// and a large crowd are run, as more bodies give errors more room to add up.
    /// </summary>
    [Theory]
    [InlineData(3, 10)]
    [InlineData(8, 25)]
    public void A_welded_crowd_stays_rigid_and_in_its_plane_through_a_fall_and_a_landing(int columns, int rows)
    {
        Ground();
        var crowd = GameCrowd(columns, rows);
        var all = crowd.All;
        var startZ = all.Select(b => b.Position.Z).ToArray();
        foreach (var head in crowd.Heads) head.AddForce(new Vector3(2, 0, 0), ForceMode.Impulse);
        _f.Step(0.02); // the joints are built in this step
        // Taken after the step that builds the joints, so the drift counts only what happens once
        // the crowd is welded.
        var reference = PairwiseDistances(all);
        float worst = 0, lowest = float.MaxValue, zMoved = 0;
        for (int i = 0; i < 200; i++)
        {
            _f.Step(0.02);
            // The worst value over the run is kept, not the last one, so a shape that bends on
            // landing and springs back still fails.
            worst = MathF.Max(worst, MaxPairwiseDrift(all, reference));
            lowest = MathF.Min(lowest, crowd.People.Min(p => p.Position.Y));
            for (int k = 0; k < all.Count; k++) zMoved = MathF.Max(zMoved, MathF.Abs(all[k].Position.Z - startZ[k]));
        }
        // A person lying flat rests with its centre one radius up, at 0.25, so the limit is 0.30.
        // Without this check the test could pass on a crowd that never landed.
        Assert.True(lowest < Radius + 0.05f, $"the crowd reached the ground (lowest {lowest})");
        // The loop covers 200 x 0.02 = 4 s, which has to be enough for the fall and for settling.
        Assert.True(crowd.People.All(p => p.Velocity.Length() < 0.1f), "and it came to rest");
        Assert.True(worst < 0.01f, $"pairwise distances drifted {worst * 1000:F2} mm");
        Assert.True(zMoved < 1e-3f, $"the frozen anchor keeps the whole shape in its plane (moved {zMoved * 1000:F3} mm in z)");
        Assert.Empty(ContactTests.PhysicsErrors(_f));
    }

    /// <summary>
    /// The game welds the same people again and again, and the world keeps their bodies and shapes between
    /// times: parted in the air they fall as separate bodies, and welded again they land as one rigid body.
    /// </summary>
    [Fact]
    public void A_crowd_parted_in_the_air_and_welded_again_lands_as_one_rigid_body()
    {
        Ground();
        var crowd = GameCrowd(3, 10);
        var all = crowd.All;
        foreach (var head in crowd.Heads) head.AddForce(new Vector3(2, 0, 0), ForceMode.Impulse);
        // Ten steps are only 0.2 s, so the crowd is still in the air when it is parted.
        _f.Run(10, 0.02);
        // The pairs are listed before the joints are destroyed, so the same people can be welded
        // to each other again below.
        var pairs = crowd.Joints.Select(j => (j.BodyA, j.BodyB)).ToList();
        foreach (var j in crowd.Joints) j.Destroy();
        var parted = PairwiseDistances(all);
        // The same push as before now moves only the heads, because nothing ties them to the rest.
        foreach (var head in crowd.Heads) head.AddForce(new Vector3(2, 0, 0), ForceMode.Impulse);
        _f.Run(10, 0.02);
        Assert.True(MaxPairwiseDrift(all, parted) > 0.1f, "parted, the people move apart: pushed again, the heads leave the rest");
        Assert.True(crowd.People.All(p => p.Velocity.Y < -1f), "and every one of them falls");

        foreach (var (a, b) in pairs) Inkfolk.Platform.Physics.CreateFixedJoint(a, b);
        _f.Step(0.02);
        // The people have shifted while apart, so the new weld holds a new shape. The drift must
        // be measured from this snapshot and not from an earlier one.
        var welded = PairwiseDistances(all);
        float worst = 0;
        for (int i = 0; i < 150; i++)
        {
            _f.Step(0.02);
            worst = MathF.Max(worst, MaxPairwiseDrift(all, welded));
        }
        // The lower bound rules out a crowd that sank through the ground at y = 0, which would
        // also satisfy the upper bound.
        Assert.True(crowd.People.Min(p => p.Position.Y) is > 0 and < Radius + 0.05f, "welded again, it lands on the ground, not through it");
        Assert.True(crowd.People.All(p => p.Velocity.Length() < 0.1f), "and comes to rest");
        Assert.True(worst < 0.01f, $"as one rigid body: pairwise distances drifted {worst * 1000:F2} mm");
        Assert.Empty(ContactTests.PhysicsErrors(_f));
    }

    [Fact]
    public void A_frozen_group_on_the_ground_stays_finite_and_in_its_plane_over_a_long_run()
    {
        Inkfolk.Platform.Physics.World.AllowSleeping = false; // keep every contact solved all the way
        Ground();
        var crowd = GameCrowd(8, 25);
        var all = crowd.All;
        var startZ = all.Select(b => b.Position.Z).ToArray();
        foreach (var head in crowd.Heads) head.AddForce(new Vector3(2, 0, 0), ForceMode.Impulse);
        // 1500 steps make 30 s of simulated time, long enough for a slowly growing error to show.
        for (int i = 0; i < 1500; i++)
        {
            _f.Step(0.02);
            // Checked after each step so that a failure names the step where it began. The other
            // bodies are checked once, after the loop.
            if (!Finite(crowd.Anchor.Position)) Assert.Fail($"NaN at step {i}");
        }
        Assert.All(all, b => Assert.True(Finite(b.Position) && Finite(b.Velocity) && Finite(b.AngularVelocity), $"{b.Name} {b.Position}"));
        for (int k = 0; k < all.Count; k++) Assert.Equal(startZ[k], all[k].Position.Z, 3);
        Assert.True(crowd.People.Min(p => p.Position.Y) > 0, "resting on the ground, not through it");
    }

    [Fact]
    public void An_impulse_on_one_member_acts_at_its_place_and_a_torque_on_the_whole_group()
    {
        // Five people in a row along x, 1 m apart, floating: a push up at the right end turns the row.
        var row = Enumerable.Range(0, 5).Select(i => Person($"p{i}", new Vector3(i - 2, 5, 0))).ToList();
        // Without gravity the impulse is the only cause of motion, so the velocities below can be
        // worked out by hand.
        foreach (var p in row) p.UseGravity = false;
        for (int i = 1; i < row.Count; i++) Inkfolk.Platform.Physics.CreateFixedJoint(row[i], row[i - 1]);
        _f.Step(0.02);

        // No step runs between the push and the checks, so the impulse has to change the
        // velocities of the whole group at once.
        row[4].AddForce(new Vector3(0, 1, 0), ForceMode.Impulse);
        // The centre of mass takes J / M; the spin is about +z (r x J), so the left end goes down.
        var centre = row.Aggregate(Vector3.Zero, (s, p) => s + p.Velocity) / row.Count;
        // An impulse of 1 shared by five people of mass 1 gives 1 / 5 = 0.2.
        Assert.Equal(0.2f, centre.Y, 3);
        Assert.True(row[0].AngularVelocity.Z > 0.1f, $"spin {row[0].AngularVelocity}");
        Assert.All(row, p => Assert.Equal(row[0].AngularVelocity, p.AngularVelocity));
        // Each end moves at the centre's speed plus or minus spin x 2 m. Treating the people as
        // points, the spin is 2 / 10 = 0.2, so the ends go at about 0.6 and -0.2; the people's own
        // inertia makes the true figures a little smaller.
        Assert.True(row[4].Velocity.Y > 0.3f && row[0].Velocity.Y < -0.1f, $"ends {row[4].Velocity} {row[0].Velocity}");

        var spin = row[0].AngularVelocity.Z;
        // A velocity change ignores mass and inertia, so the whole row's spin drops by exactly 1
        // although only the middle member was addressed.
        row[2].AddTorque(new Vector3(0, 0, -1), ForceMode.VelocityChange);
        Assert.All(row, p => Assert.Equal(spin - 1, p.AngularVelocity.Z, 4));
        var reference = PairwiseDistances(row);
        _f.Run(50, 0.02);
        Assert.True(MaxPairwiseDrift(row, reference) < 1e-4f);
    }

    [Fact]
    public void Splitting_keeps_each_member_moving_as_it_moved_in_the_group()
    {
        var crowd = GameCrowd(3, 10);
        // With gravity off nothing outside acts on the crowd, so its motion comes only from the
        // push and the torque.
        foreach (var b in crowd.All) b.UseGravity = false;
        foreach (var head in crowd.Heads) head.AddForce(new Vector3(2, 1, 0), ForceMode.Impulse);
        _f.Run(10, 0.02);
        // The spin gives members at different places different velocities. In a group that only
        // slides they would be equal, and the comparison after the split would prove little.
        crowd.Anchor.AddTorque(new Vector3(0, 0, 1), ForceMode.VelocityChange);
        _f.Run(10, 0.02);
        var all = crowd.All;
        var before = all.Select(b => b.Velocity).ToList();
        var momentum = all.Aggregate(Vector3.Zero, (s, b) => s + b.Velocity * b.Mass);
        Assert.True(all[0].AngularVelocity.Z > 0.5f, $"the group spins ({all[0].AngularVelocity})");

        // No step follows before the velocities are read, so what is compared is the effect of the
        // split alone.
        foreach (var j in crowd.Joints) j.Destroy();
        for (int k = 0; k < all.Count; k++)
            Assert.True(Vector3.Distance(before[k], all[k].Velocity) < 1e-4f, $"{all[k].Name}: {before[k]} then {all[k].Velocity}");
        // Each velocity is weighted by its mass because the anchor does not weigh the same as a
        // person. The sum must survive the split.
        var after = all.Aggregate(Vector3.Zero, (s, b) => s + b.Velocity * b.Mass);
        Assert.True(Vector3.Distance(momentum, after) < 1e-3f, $"momentum {momentum} then {after}");
        // Apart, each goes its own straight way: the spinning shape flies apart.
        var reference = PairwiseDistances(all);
        _f.Run(50, 0.02);
        Assert.True(MaxPairwiseDrift(all, reference) > 0.1f);
    }

    /// <summary>
    /// joints[i] ties chain[i + 1] to chain[i], so removing joints[1] leaves the pairs c0-c1 and
    /// c2-c3.
    /// </summary>
    [Fact]
    public void Destroying_one_joint_of_a_chain_leaves_two_rigid_parts()
    {
        var chain = Enumerable.Range(0, 4).Select(i => Person($"c{i}", new Vector3(i * 0.6f, 5, 0))).ToList();
        foreach (var p in chain) p.UseGravity = false;
        var joints = Enumerable.Range(1, 3).Select(i => Inkfolk.Platform.Physics.CreateFixedJoint(chain[i], chain[i - 1])!).ToList();
        _f.Step(0.02);
        joints[1].Destroy(); // between c1 and c2
        Assert.True(joints[0].IsActive && joints[2].IsActive);
        // The outer ends are pushed apart along the chain's own line, so the halves slide without
        // turning. Each pair of mass 2 gains 0.5 m/s and in 30 steps (0.6 s) moves 0.3 m, widening
        // the middle gap from 0.6 to about 1.2.
        chain[0].AddForce(new Vector3(-1, 0, 0), ForceMode.Impulse);
        chain[3].AddForce(new Vector3(1, 0, 0), ForceMode.Impulse);
        _f.Run(30, 0.02);
        Assert.Equal(0.6f, Vector3.Distance(chain[0].Position, chain[1].Position), 4);
        Assert.Equal(0.6f, Vector3.Distance(chain[2].Position, chain[3].Position), 4);
        Assert.True(Vector3.Distance(chain[1].Position, chain[2].Position) > 0.9f, "the two halves part");
        // Exact equality is meant: the pushed person and its partner share one motion.
        Assert.Equal(chain[0].Velocity, chain[1].Velocity);
        Assert.Equal(-chain[0].Velocity.X, chain[3].Velocity.X, 4);
    }

    [Fact]
    public void A_kinematic_anchor_holds_a_welded_group_and_carries_it()
    {
        var crowd = GameCrowd(3, 10);
        // Set before the first step, so the group is never simulated with a free anchor.
        crowd.Anchor.IsKinematic = true;
        var all = crowd.All;
        _f.Step(0.02);
        var reference = PairwiseDistances(all);
        var start = crowd.People.Select(p => p.Position).ToList();
        // Two seconds of free fall would cover almost 20 m, so staying within 2 cm shows that the
        // anchor bears the weight.
        _f.Run(100, 0.02);
        Assert.True(MaxPairwiseDrift(all, reference) < 0.01f, $"drift {MaxPairwiseDrift(all, reference)}");
        Assert.True(crowd.People.Select((p, i) => Vector3.Distance(p.Position, start[i])).Max() < 0.02f, "it hangs where it was welded");

        for (int i = 0; i < 50; i++)
        {
            // Each target is 0.02 beyond the current position, so 50 moves carry the group 1 m
            // along x. The people may lag or lead by 3 cm.
            crowd.Anchor.MovePosition(crowd.Anchor.Position + new Vector3(0.02f, 0, 0));
            _f.Step(0.02);
        }
        Assert.True(MaxPairwiseDrift(all, reference) < 0.01f);
        Assert.All(crowd.People.Select((p, i) => p.Position.X - start[i].X), dx => Assert.InRange(dx, 0.97f, 1.03f));

        // The game's break-up: the anchor stays kinematic, the joints go, the people fall on their own.
        foreach (var j in crowd.Joints) j.Destroy();
        // In 0.6 s a free body falls about 1.8 m, while the anchor must stay at x = 1, where the
        // last move left it.
        _f.Run(30, 0.02);
        Assert.True(crowd.People.All(p => p.Position.Y < 2.5f), "the people fall");
        Assert.Equal(1f, crowd.Anchor.Position.X, 3);
    }

    [Fact]
    public void Gravity_pulls_a_group_by_the_members_that_feel_it()
    {
        var a = Person("a", new Vector3(0, 10, 0));
        var b = Person("b", new Vector3(1, 10, 0));
        b.UseGravity = false;
        Inkfolk.Platform.Physics.CreateFixedJoint(a, b);
        _f.Step(0.02);
        // The two weigh the same, so the plain mean is the velocity of the pair's centre of mass.
        var v0 = (a.Velocity + b.Velocity) / 2;
        // 50 steps make 1 s, which is the 1f divided by below. Half of 9.81 gives a change of
        // -4.905, and the test accepts up to a tenth less.
        _f.Run(50, 0.02);
        var v1 = (a.Velocity + b.Velocity) / 2;
        // Half the mass feels gravity: half of g for the whole, less a trace of damping.
        Assert.InRange((v1.Y - v0.Y) / 1f, -9.81f / 2, -9.81f / 2 * 0.9f);
        // Gravity acts on a at x = 0 and not on b at x = 1, so the left end drops and the turn is
        // about +z.
        Assert.True(a.AngularVelocity.Z > 0.1f, "pulled at one end, the pair turns");
    }

    [Fact]
    public void Only_the_member_that_touches_the_ground_hears_the_contact()
    {
        var ground = Ground();
        var groundLog = ground.AddComponent<ContactLog>();
        // An L: a person lying low, one lying 1 m above it, and a shapeless anchor between them.
        var lying = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2);
        // The quarter turn about z lays the capsule along x, so low spans x from -0.5 to 0.5 and
        // its underside starts at y = 0.75.
        var low = Person("low", new Vector3(0, 1, 0), lying, radius: Radius, height: Height);
        var high = Person("high", new Vector3(0.5f, 2, 0), lying, radius: Radius, height: Height);
        var anchorObj = new SceneObject("anchor");
        anchorObj.Transform.Position = new Vector3(0, 1.5f, 0);
        // The anchor gets no collider, so it has nothing to touch the ground with. Its mass and
        // inertia are therefore given by hand.
        var anchor = anchorObj.AddComponent<Rigidbody>();
        anchor.Mass = 2;
        anchor.InertiaTensor = new Vector3(2);
        // The order matters below: logs[0] is low, logs[1] is high and logs[2] is the anchor.
        var logs = new[] { low, high, anchor }.Select(b => b.SceneObject.AddComponent<ContactLog>()).ToArray();
        Inkfolk.Platform.Physics.CreateFixedJoint(low, anchor);
        Inkfolk.Platform.Physics.CreateFixedJoint(high, anchor);
        var lowEnters = new List<(Vector3 Point, Vector3 Normal, Collider This)>();
        // The first contact is read inside the callback and kept as plain values for the checks
        // after the run.
        logs[0].OnEnter = c => lowEnters.Add((c.GetContact(0).Point, c.GetContact(0).Normal, c.ThisCollider));
        _f.Run(120, 0.02);

        Assert.Equal(1, logs[0].Count("enter"));
        Assert.True(logs[0].Count("stay") > 0);
        // Being welded to a body that touches the ground must not bring its contacts along, so
        // these two logs hold no call of any kind.
        Assert.Empty(logs[1].Calls);
        Assert.Empty(logs[2].Calls);
        var (point, normal, self) = lowEnters.Single();
        Assert.Same(low.GetComponent<CapsuleCollider>(), self);
        // The normal points up, from the ground towards the body that receives the event.
        Assert.True(Vector3.Dot(normal, Vector3.UnitY) > 0.99f, $"normal {normal}");
        Assert.InRange(point.Y, -0.02f, 0.02f);
        Assert.InRange(point.X, -0.5f, 0.5f); // under the low capsule
        // The ground is told of the low person itself, not of the anchor or the group as a whole.
        Assert.Same(low.SceneObject, groundLog.Calls.Single(c => c.Kind == "enter").Other);
    }

    // Welded, and then parted before welding again, for less and for more than the simulation's time to fall
    // asleep (1 s): the bodies the world keeps for the people and for the group come back asleep or awake.
    [Theory]
    [InlineData(20, 20)]
    [InlineData(150, 20)]
    [InlineData(20, 150)]
    public void Welding_and_parting_people_at_rest_keeps_their_contacts_and_trigger_overlaps(int weldedSteps, int partedSteps)
    {
        var ground = Ground();
        var groundLog = ground.AddComponent<ContactLog>();
        var lava = new SceneObject("lava");
        var zone = lava.AddComponent<BoxCollider>();
        // The zone is 2 high and centred at y = 0, so people resting on the ground stay inside it
        // throughout.
        zone.Size = new Vector3(10, 2, 10);
        zone.IsTrigger = true;
        var lavaLog = lava.AddComponent<ContactLog>();
        var people = Enumerable.Range(0, 4).Select(i => Person($"p{i}", new Vector3(i * 0.4f, 0.3f, 0))).ToList();
        var logs = people.Select(p => p.SceneObject.AddComponent<ContactLog>()).ToList();
        // 1.2 s lets the people land and settle. The single enter counted here is the baseline
        // that must still stand at the end.
        _f.Run(60, 0.02);
        Assert.All(logs, l => Assert.Equal(1, l.Count("enter")));
        Assert.All(logs, l => Assert.Equal(1, l.Count("trigger-enter")));

        var joints = Enumerable.Range(1, 3).Select(i => Inkfolk.Platform.Physics.CreateFixedJoint(people[i], people[i - 1])!).ToList();
        // 20 steps are 0.4 s and 150 are 3 s, so the three cases fall on either side of the 1 s
        // sleep time, once while welded and once while parted.
        _f.Run(weldedSteps, 0.02);
        foreach (var j in joints) j.Destroy();
        _f.Run(partedSteps, 0.02);
        joints = Enumerable.Range(1, 3).Select(i => Inkfolk.Platform.Physics.CreateFixedJoint(people[i], people[i - 1])!).ToList();
        _f.Run(20, 0.02);
        foreach (var j in joints) j.Destroy();
        _f.Run(20, 0.02);

        // People who have not moved away must hear no exit and no second enter, even though the
        // welds are made twice and undone twice.
        Assert.All(logs, l => Assert.Equal(0, l.Count("exit")));
        Assert.All(logs, l => Assert.Equal(1, l.Count("enter")));
        Assert.All(logs, l => Assert.Equal(0, l.Count("trigger-exit")));
        Assert.All(logs, l => Assert.Equal(1, l.Count("trigger-enter")));
        // The other side of each pair is checked too: the ground and the lava must not report that
        // anyone left.
        Assert.Equal(0, groundLog.Count("exit"));
        Assert.Equal(0, lavaLog.Count("trigger-exit"));
        // Absence of exits alone would also fit a contact that fell silent, so continued stay
        // calls are required.
        Assert.True(logs[1].Count("stay") > 20, "the contact went on being reported through welding and parting");
    }

    [Fact]
    public void A_welded_crowd_falling_into_lava_enters_it_once_per_collider()
    {
        var lava = new SceneObject("lava");
        lava.Transform.Position = new Vector3(5, 0, 0.6f);
        var zone = lava.AddComponent<BoxCollider>();
        // Centred at (5, 0, 0.6), the zone spans x from -5 to 15 and y from -0.5 to 0.5, wide
        // enough to catch the tipping crowd.
        zone.Size = new Vector3(20, 1, 4);
        zone.IsTrigger = true;
        var lavaLog = lava.AddComponent<ContactLog>();
        var crowd = GameCrowd(3, 10);
        var all = crowd.All; // the people and the anchor's small sphere
        var logs = all.Select(p => p.SceneObject.AddComponent<ContactLog>()).ToList();
        // There is no ground and a trigger does not stop bodies, so in 2 s the crowd drops right
        // through the zone.
        _f.Run(100, 0.02);
        Assert.All(logs, l => Assert.Equal(1, l.Count("trigger-enter")));
        // The count and the set belong together. The count alone could hide one member heard twice
        // and another missed, and the set alone would hide repeats.
        Assert.Equal(all.Count, lavaLog.Count("trigger-enter"));
        Assert.Equal(all.Select(p => p.SceneObject).ToHashSet(), lavaLog.Calls.Where(c => c.Kind == "trigger-enter").Select(c => c.Other).ToHashSet());
    }

    [Fact]
    public void Turning_one_member_kinematic_leaves_the_rest_welded_to_it()
    {
        var row = Enumerable.Range(0, 3).Select(i => Person($"p{i}", new Vector3(i * 0.6f, 5, 0))).ToList();
        for (int i = 1; i < row.Count; i++) Inkfolk.Platform.Physics.CreateFixedJoint(row[i], row[i - 1]);
        _f.Step(0.02);
        var reference = PairwiseDistances(row);
        row[0].IsKinematic = true;
        // The row has already fallen for one step. Clearing that speed leaves the kinematic member
        // at rest, so it can hold the others up.
        row[0].Velocity = Vector3.Zero;
        // Over 1.2 s an unheld row would fall about 7 m, so a height above 4.9 shows that the weld
        // carries the far end.
        _f.Run(60, 0.02);
        Assert.True(MaxPairwiseDrift(row, reference) < 0.01f, $"drift {MaxPairwiseDrift(row, reference)}");
        Assert.True(row[2].Position.Y > 4.9f, "held up by the kinematic one");
        // Turned dynamic again, the member must fall with the others: 0.6 s of free fall is about
        // 1.8 m, well past the limit of 4.5.
        row[0].IsKinematic = false;
        _f.Run(30, 0.02);
        Assert.True(MaxPairwiseDrift(row, reference) < 0.01f);
        Assert.True(row[0].Position.Y < 4.5f, "and falling together again");
    }
}

/// <summary>
/// Simulate builds a fresh engine, plays a fixed fall, landing and split, and returns the final
/// poses for the test to compare between two runs.
/// </summary>
public class WeldDeterminismTests
{
    /// <summary>
    /// Has its own fixture, disposed on return, so nothing of the first engine is still running
    /// when the second run starts. The steps cover 1.2 s welded and 0.8 s parted, which takes both
    /// states into the comparison.
    /// </summary>
    private static int[] Simulate()
    {
        using var f = new EngineFixture();
        Ground();
        var crowd = new Crowd(3, 10, new Vector3(0, 3, 0), 1.02f, 0.6f, 0.25f, 1f, 30f);
        foreach (var head in crowd.Heads) head.AddForce(new Vector3(2, 0, 0), ForceMode.Impulse);
        f.Run(60, 0.02);
        foreach (var j in crowd.Joints) j.Destroy();
        f.Run(40, 0.02);
        // Seven floats per body, position then rotation, are turned into their raw bits. Comparing
        // integers leaves no tolerance, so even a difference in the last digit or between 0 and -0
        // fails.
        return crowd.All.SelectMany(b => new[] { b.Position.X, b.Position.Y, b.Position.Z, b.Rotation.X, b.Rotation.Y, b.Rotation.Z, b.Rotation.W })
            .Select(BitConverter.SingleToInt32Bits).ToArray();
    }

    /// <summary>
    /// The arguments are evaluated one after the other, so the two simulations never overlap.
    /// Anything that varies between runs, such as a changing order of bodies or joints, can show up
    /// here as different bits.
    /// </summary>
    [Fact]
    public void Two_runs_of_a_welded_fall_and_split_give_bit_identical_poses()
        => Assert.Equal(Simulate(), Simulate());
}
