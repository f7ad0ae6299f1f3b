/*
 * Checks that fixed joints weld bodies together, let go when removed and survive an impact. Each
 * test builds bodies in a fresh engine, since xUnit makes a new instance of the class for each
 * test, and Dispose ends that engine afterwards. Control passes to the engine through Step and
 * Run, and the asserts between those calls compare distances, contact counts and joint states. The
 * order matters: a joint is given at least one step before its effect is measured.
 */
using System.Numerics;
using Inkfolk.Platform;
using static Inkfolk.Tests.Platform.Physics.PhysicsTestScene;

namespace Inkfolk.Tests.Platform.Physics;

public class WeldTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_welded_crowd_stays_rigid_through_a_fall_and_a_landing()
    {
        Ground();
        var crowd = new Crowd(3, 8, new Vector3(0, 3, 0));
        var all = crowd.All;
        _f.Step(0.02); // the joints are built in this step
        Assert.All(crowd.Joints, j => Assert.True(j.IsActive));
        // Distances are taken after the building step and before the push, so what is measured
        // later is drift under load and not a change made while the joints were set up.
        var reference = PairwiseDistances(all);
        foreach (var head in crowd.Heads) head.AddForce(new Vector3(3, 0, 0), ForceMode.Impulse);
        // Both extremes are gathered in every step, so a stretch that springs back before the
        // crowd rests still fails the test.
        float worst = 0;
        float lowest = float.MaxValue;
        // 200 steps of 0.02 s make 4 s of simulated time, in which the crowd has to fall from its
        // start, land and come to rest.
        for (int i = 0; i < 200; i++)
        {
            _f.Step(0.02);
            worst = MathF.Max(worst, MaxPairwiseDrift(all, reference));
            lowest = MathF.Min(lowest, crowd.People.Min(p => p.Position.Y));
        }
        Assert.True(lowest < 0.3f, "the crowd reached the ground");
        Assert.True(crowd.People.All(p => p.Velocity.Length() < 0.1f), "and came to rest");
        Assert.True(worst < 0.01f, $"pairwise distances drifted {worst * 1000:F2} mm");
    }

    [Fact]
    public void Without_their_joints_the_people_fall_apart()
    {
        Ground();
        var crowd = new Crowd(3, 8, new Vector3(0, 3, 0));
        var all = crowd.All;
        _f.Step(0.02);
        var reference = PairwiseDistances(all);
        // The reference is already taken, so the same fall and the same push as in the welded test
        // now show what the joints contributed.
        foreach (var j in crowd.Joints) j.Destroy();
        Assert.All(crowd.Joints, j => Assert.False(j.IsValid));
        Assert.Equal(0, _f.Engine.Diagnostics().Joints);
        foreach (var head in crowd.Heads) head.AddForce(new Vector3(3, 0, 0), ForceMode.Impulse);
        _f.Run(150, 0.02);
        Assert.True(MaxPairwiseDrift(all, reference) > 0.1f, "the people separate");
        // The upper bound rules out a person lying on top of another, and the lower one a person
        // sunk into the ground.
        Assert.True(crowd.People.All(p => p.Position.Y > 0.1f && p.Position.Y < 0.3f), "and land one by one");
    }

    [Fact]
    public void Joined_bodies_do_not_collide_with_each_other_and_do_again_when_parted()
    {
        var a = Person("a", new Vector3(0, 5, 0));
        var b = Person("b", new Vector3(0.1f, 5, 0)); // overlapping
        // Without gravity the pair has no reason to move, so a change in their distance could come
        // from the overlap being pushed apart.
        a.UseGravity = b.UseGravity = false;
        var logA = a.SceneObject.AddComponent<ContactLog>();
        var joint = a.SceneObject.AddComponent<FixedJoint>();
        joint.ConnectedBody = b;
        _f.Run(30);
        Assert.Equal(0, logA.Count("enter"));
        Assert.Equal(0.1f, Vector3.Distance(a.Position, b.Position), 3);

        SceneObject.DestroyImmediate(joint);
        _f.Run(5);
        // The bodies still overlap when the joint goes, so the pair is reported as a new contact,
        // once and not in each of the five steps.
        Assert.Equal(1, logA.Count("enter"));
    }

    [Fact]
    public void A_joint_component_switched_off_parts_the_bodies_and_switched_on_again_welds_them_again()
    {
        var a = Person("a", new Vector3(0, 5, 0));
        var b = Person("b", new Vector3(0.1f, 5, 0)); // overlapping
        var logA = a.SceneObject.AddComponent<ContactLog>();
        var joint = a.SceneObject.AddComponent<FixedJoint>();
        joint.ConnectedBody = b;
        _f.Run(10);
        Assert.Equal(0, logA.Count("enter"));

        joint.Enabled = false;
        _f.Run(5);
        Assert.Equal(1, logA.Count("enter"));
        Assert.Null(joint.Handle);

        joint.Enabled = true;
        // The new weld holds the offset the bodies have at this moment. The steps spent apart may
        // have pushed them away from the 0.1 they started with, so that first distance can't serve
        // as the reference.
        var before = b.Position - a.Position;
        _f.Run(30);
        Assert.True(joint.Handle is { IsValid: true, IsActive: true }, "the joint acts again");
        Assert.True(logA.Count("exit") >= 1, "and the pair it joins stops touching");
        Assert.True(Vector3.Distance(b.Position - a.Position, before) < 1e-3f, $"held where it was welded: {before} became {b.Position - a.Position}");
    }

    [Fact]
    public void A_joint_to_the_world_holds_a_body_in_place()
    {
        var body = Person("held", new Vector3(2, 3, 0));
        // A null second body ties the first one to the world. The full name is needed because
        // plain Physics means this namespace here.
        var handle = Inkfolk.Platform.Physics.CreateFixedJoint(body, null)!;
        _f.Run(60);
        Assert.True(Vector3.Distance(body.Position, new Vector3(2, 3, 0)) < 0.01f);
        handle.Destroy();
        _f.Run(30);
        Assert.True(body.Position.Y < 2.5f);
    }

    [Fact]
    public void Destroying_a_jointed_body_ends_its_joints()
    {
        var a = Person("a", new Vector3(0, 5, 0));
        var b = Person("b", new Vector3(1, 5, 0));
        var h = Inkfolk.Platform.Physics.CreateFixedJoint(a, b)!;
        _f.Step(0.02);
        Assert.True(h.IsActive);
        SceneObject.DestroyImmediate(b.SceneObject);
        // Checked without another step, so the handle has to become invalid as soon as the object
        // is destroyed. The steps further down then bring out errors a leftover joint would cause.
        Assert.False(h.IsValid);
        Assert.Equal(0, _f.Engine.Diagnostics().Joints);
        _f.Run(10);
        Assert.Empty(ContactTests.PhysicsErrors(_f));
    }
}
