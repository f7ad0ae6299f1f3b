using System.Numerics;
using Inkfolk.Platform;
using static Inkfolk.Tests.Platform.Physics.PhysicsTestScene;

namespace Inkfolk.Tests.Platform.Physics;

public class LayerMatrixTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Colliding_again_keeps_the_contacts_of_other_layers_and_starts_the_refused_ones()
    {
        const int ghost = 25;
        var ground = Ground();
        var groundLog = ground.AddComponent<ContactLog>();
        var body = Person("p", new Vector3(0, 0.3f, 0));
        var log = body.SceneObject.AddComponent<ContactLog>();
        // A floating box on the ghost layer that overlaps the person while the layers pass through each other.
        var box = new SceneObject("ghost box") { Layer = ghost };
        box.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.2f);
        box.Transform.Position = new Vector3(0.2f, 0.3f, 0);
        var boxLog = box.AddComponent<ContactLog>();
        var physics = Inkfolk.Platform.Physics.World;
        physics.IgnoreLayerCollision(Layers.Player, ghost);
        _f.Run(30);
        Assert.Equal(1, log.Count("enter"));
        Assert.Equal(0, boxLog.Count("enter"));

        physics.IgnoreLayerCollision(Layers.Player, ghost, false);
        _f.Run(5);

        // The contact with the ground was never broken: no exit and no second enter on either side.
        Assert.Equal(0, log.Count("exit"));
        Assert.Equal(0, groundLog.Count("exit"));
        Assert.Equal(1, groundLog.Count("enter"));
        Assert.Equal(1, log.Calls.Count(c => c.Kind == "enter" && c.Other == ground));
        // The pair that was refused is tried again and touches now.
        Assert.Equal(1, boxLog.Count("enter"));
    }
}
