using System.Numerics;
using Inkfolk.Platform;
using static Inkfolk.Tests.Platform.Physics.PhysicsTestScene;

namespace Inkfolk.Tests.Platform.Physics;

public class HingeTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>A plank 4 long lying along +x with its pivot at <paramref name="pivotAlong"/> from its left end.</summary>
    private static (Rigidbody Body, HingeJoint Hinge) Plank(Vector3 leftEnd, float pivotAlong, float min, float max, float mass = 2f)
    {
        var o = new SceneObject("plank") { Layer = Layers.Default };
        o.Transform.Position = leftEnd + new Vector3(2, 0, 0);
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        o.AddComponent<BoxCollider>().Size = new Vector3(4, 0.2f, 1);
        var hinge = o.AddComponent<HingeJoint>();
        hinge.Anchor = new Vector3(pivotAlong - 2, 0, 0);
        hinge.MinAngle = min;
        hinge.MaxAngle = max;
        return (rb, hinge);
    }

    [Theory]
    // Free: the plank swings down and comes to hang straight below its pivot.
    [InlineData(-180, 180, -90)]
    // A lower limit holds it part way down.
    [InlineData(-45, 0, -45)]
    [InlineData(-30, 60, -30)]
    // No room downwards: it stays level.
    [InlineData(0, 60, 0)]
    public void A_plank_pinned_at_one_end_swings_down_to_its_limit(float min, float max, float rest)
    {
        var (body, hinge) = Plank(new Vector3(0, 5, 0), 0, min, max);
        var pivot = new Vector3(0, 5, 0);
        body.AngularDrag = 2f; // settles within the run
        _f.Run(400, 0.02);
        Assert.True(hinge.IsActive);
        Assert.True(MathF.Abs(hinge.Angle - rest) < 3f, $"rests at {hinge.Angle:F1}°, expected {rest}°");
        // The pinned end stays at the pivot, and the plank points the way its angle says.
        var q = body.Rotation;
        var leftEnd = body.Position + Vector3.Transform(new Vector3(-2, 0, 0), q);
        Assert.True(Vector3.Distance(leftEnd, pivot) < 0.05f, $"the pinned end moved to {leftEnd}");
        var along = Vector3.Transform(Vector3.UnitX, q);
        float drawn = MathF.Atan2(along.Y, along.X) * 180f / MathF.PI;
        Assert.True(MathF.Abs(drawn - hinge.Angle) < 1f, $"the plank points at {drawn:F1}° but the hinge reads {hinge.Angle:F1}°");
    }

    [Theory]
    // A weight on the right arm turns a seesaw clockwise until its right end meets the lower limit; on the
    // left arm, the other way.
    [InlineData(1.6f, -20f)]
    [InlineData(-1.6f, 20f)]
    public void A_weight_dropped_on_one_arm_tips_a_seesaw_towards_it(float dropX, float rest)
    {
        var (body, hinge) = Plank(new Vector3(-2, 2, 0), 2, -20, 20, mass: 1f);
        _f.Step(0.02);
        Assert.True(MathF.Abs(hinge.Angle) < 0.5f, "balanced before the weight lands");
        var weight = new SceneObject("weight");
        weight.Transform.Position = new Vector3(dropX, 3, 0);
        var wb = weight.AddComponent<Rigidbody>();
        wb.Mass = 3f;
        weight.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        _f.Run(200, 0.02);
        Assert.True(MathF.Abs(hinge.Angle - rest) < 2f, $"tipped to {hinge.Angle:F1}°, expected {rest}°");
        Assert.True(Vector3.Distance(body.Position, new Vector3(0, 2, 0)) < 0.05f, "the pivot holds the plank's middle");
    }

    [Fact]
    public void Removing_the_hinge_lets_the_plank_fall_free()
    {
        var (body, hinge) = Plank(new Vector3(0, 5, 0), 0, -30, 30);
        _f.Run(50, 0.02);
        Assert.True(hinge.IsActive);
        SceneObject.Destroy(hinge);
        _f.Run(60, 0.02);
        Assert.False(hinge.IsActive);
        Assert.True(body.Position.Y < 0, $"the plank fell (at y {body.Position.Y:F2})");
    }

    [Fact]
    public void A_hinged_plank_swings_the_same_way_in_every_run()
    {
        static float[] Swing()
        {
            using var f = new EngineFixture();
            var (body, _) = Plank(new Vector3(0, 5, 0), 0, -80, 80);
            var angles = new float[120];
            for (int i = 0; i < angles.Length; i++)
            {
                f.Step(0.02);
                angles[i] = body.Rotation.Z;
            }
            return angles;
        }
        Assert.Equal(Swing(), Swing());
    }
}
