/*
 * Checks that assigning a collider property the value it already has does not disturb a contact. A
 * person with a capsule and a box settles on the ground, one property is rewritten over five
 * frames, and the ground's log must show no exit and no new enter. If such a write rebuilt the
 * shape, the contact could end and begin again.
 */
using System.Numerics;
using Inkfolk.Platform;
using static Inkfolk.Tests.Platform.Physics.PhysicsTestScene;

namespace Inkfolk.Tests.Platform.Physics;

public class ColliderEditTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Each name selects a case in the switch below; "size" takes the default branch, so a new name
    /// needs a case of its own.
    /// </summary>
    public static TheoryData<string> Properties() => new() { "center", "radius", "height", "direction", "size" };

    [Theory]
    [MemberData(nameof(Properties))]
    public void Setting_a_shape_value_to_what_it_is_keeps_the_contact(string property)
    {
        var ground = Ground();
        var groundLog = ground.AddComponent<ContactLog>();
        var body = Person("p", new Vector3(0, 0.3f, 0));
        var capsule = body.GetComponent<CapsuleCollider>()!;
        // A second, box-shaped part of the person, for the box's size.
        var box = body.SceneObject.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.2f, 0.5f, 0.2f); // its bottom on the ground too
        _f.Run(30);
        // Two colliders can touch the ground, so the number of enters is recorded and not assumed.
        int enters = groundLog.Count("enter");
        Assert.True(enters > 0);

        // As game code does every frame with values it keeps.
        for (int i = 0; i < 5; i++)
        {
            switch (property)
            {
                case "center": capsule.Center = capsule.Center; break;
                case "radius": capsule.Radius = capsule.Radius; break;
                case "height": capsule.Height = capsule.Height; break;
                case "direction": capsule.Direction = capsule.Direction; break;
                default: box.Size = box.Size; break;
            }
            _f.Step(0.02);
        }

        Assert.Equal(0, groundLog.Count("exit"));
        Assert.Equal(enters, groundLog.Count("enter"));
    }
}
