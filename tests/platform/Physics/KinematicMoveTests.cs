using System.Numerics;
using Inkfolk.Platform;
using static Inkfolk.Tests.Platform.Physics.PhysicsTestScene;

namespace Inkfolk.Tests.Platform.Physics;

/// <summary>A kinematic box moved by <see cref="Rigidbody.MovePosition"/> every step, as a moving platform is.</summary>
public sealed partial class KinematicMoveTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>Moves its body by a fixed velocity every fixed step.</summary>
    private sealed partial class Mover : Component
    {
        public Vector3 Velocity;
        protected override void OnFixedUpdate()
        {
            var body = GetComponent<Rigidbody>()!;
            body.MovePosition(body.Position + Velocity * Engine.Time.FixedDeltaTime);
        }
    }

    private static Rigidbody Platform(Vector3 velocity)
    {
        var o = new SceneObject("platform") { Layer = Layers.Default };
        o.Transform.Position = new Vector3(0, -0.5f, 0);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(6, 1, 4);
        box.Material = new PhysicsMaterial { Friction = 1f };
        var rb = o.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        o.AddComponent<Mover>().Velocity = velocity;
        return rb;
    }

    /// <summary>The platform's velocity, held still, sliding along x, rising and sinking.</summary>
    public static TheoryData<string, Vector3> Motions => new()
    {
        { "held in place", Vector3.Zero },
        { "along the course", new Vector3(1.5f, 0, 0) },
        { "rising", new Vector3(0, 0.5f, 0) },
        { "sinking", new Vector3(0, -0.5f, 0) },
    };

    [Theory]
    [MemberData(nameof(Motions))]
    public void A_body_resting_on_a_moving_kinematic_box_rides_it_and_every_contact_call_has_points(string motion, Vector3 velocity)
    {
        var platform = Platform(velocity);
        // Lying along the course, as the people of a formed body do.
        var body = Person("p", new Vector3(0, 0.3f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));
        var log = body.SceneObject.AddComponent<ContactLog>();
        var calls = new List<int>();
        log.OnEnter = c => calls.Add(c.ContactCount);
        _f.Run(30);
        var start = body.Position - platform.Position;
        int stays = log.Count("stay");
        _f.Run(60);

        // Resting on the deck: the same place on it, and still touching it with points and an upward normal.
        var now = body.Position - platform.Position;
        // Along the course and up (a lone capsule may roll a little across it, which a crowd's body cannot).
        Assert.True(new Vector2(now.X - start.X, now.Y - start.Y).Length() < 0.02f, $"{motion}: the body moved {now - start} on the platform instead of riding it");
        Assert.Equal(1, log.Count("enter"));
        Assert.True(calls[0] > 0, $"{motion}: the enter call had no contact point");
        Assert.True(log.Count("stay") > stays, $"{motion}: no stay calls while resting on it");
        var lastStay = log.Calls.Last(c => c.Kind == "stay");
        Assert.True(Vector3.Dot(lastStay.Normal, Vector3.UnitY) > 0.99f, $"{motion}: a stay call without an upward contact normal ({lastStay.Normal})");
        Assert.Equal(0, log.Count("exit"));
    }
}
