/*
 * Checks rotation helpers and the transform hierarchy. The rotation tests work on MathUtil alone,
 * with angles in degrees, while the others build small parent chains of scene objects and read
 * poses back at once, without stepping a frame. Computed positions are mostly compared by
 * distance, because float rounding makes exact equality too strict.
 */
using System.Numerics;
using Inkfolk.Platform;

namespace Inkfolk.Tests.Platform.Core;

public class TransformTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 60)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 190, 5)]
    [InlineData(89, 10, 0)]
    public void Euler_angles_read_back_as_the_same_rotation(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        // The quaternions are compared and not the angles, since different angle triples can
        // describe one rotation: 350 and -10 degrees about x are the same turn.
        var back = MathUtil.Euler(MathUtil.ToEuler(q));
        Assert.True(MathUtil.Angle(q, back) < 0.05f, $"angle {MathUtil.Angle(q, back)}");
    }

    [Fact]
    public void Euler_z_then_x_then_y_about_world_axes()
    {
        // 90 about z turns +x to +y; then 90 about y leaves +y alone.
        var v = Vector3.Transform(Vector3.UnitX, MathUtil.Euler(0, 90, 90));
        Assert.True(Vector3.Distance(v, Vector3.UnitY) < 1e-5f);
    }

    [Fact]
    public void World_pose_follows_the_parent_chain()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.Transform.SetParent(a.Transform, false);
        a.Transform.Position = new Vector3(1, 0, 0);
        a.Transform.LocalRotation = MathUtil.Euler(0, 0, 90);
        a.Transform.LocalScale = new Vector3(2, 2, 2);
        b.Transform.LocalPosition = new Vector3(1, 0, 0);
        // The child's local (1, 0, 0) is scaled by 2 to (2, 0, 0), turned 90 degrees about z to
        // (0, 2, 0), then moved by the parent's (1, 0, 0), giving (1, 2, 0).
        Assert.True(Vector3.Distance(new Vector3(1, 2, 0), b.Transform.Position) < 1e-5f);
        // A transform's own position is the origin in its local space, so the inverse gives zero
        // and adding (1, 0, 0) must give (1, 0, 0).
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), b.Transform.InverseTransformPoint(b.Transform.Position) + new Vector3(1, 0, 0)) < 1e-5f);

        // Setting a world position under a rotated, scaled parent has to be converted to local
        // space and back, hence the looser tolerance.
        b.Transform.Position = new Vector3(5, 5, 5);
        Assert.True(Vector3.Distance(new Vector3(5, 5, 5), b.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_when_asked()
    {
        var a = new SceneObject("a");
        a.Transform.Position = new Vector3(3, 0, 0);
        var b = new SceneObject("b");
        b.Transform.Position = new Vector3(4, 1, 0);
        b.Transform.SetParent(a.Transform, true);
        // World (4, 1, 0) less the parent's (3, 0, 0) leaves local (1, 1, 0).
        Assert.Equal(new Vector3(1, 1, 0), b.Transform.LocalPosition);
        b.Transform.SetParent(null, true);
        Assert.Equal(new Vector3(4, 1, 0), b.Transform.Position);
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(a.Transform));
    }

    [Fact]
    public void Sibling_index_orders_children_and_find_walks_names()
    {
        var root = new SceneObject("root");
        var kids = Enumerable.Range(0, 3).Select(i => new SceneObject("k" + i)).ToList();
        foreach (var k in kids) k.Transform.SetParent(root.Transform);
        // Moving the last child to index 0 shifts the others back and keeps their relative order.
        kids[2].Transform.SiblingIndex = 0;
        Assert.Equal(new[] { "k2", "k0", "k1" }, root.Transform.Children.Select(c => c.SceneObject.Name));
        var g = new SceneObject("g");
        g.Transform.SetParent(kids[0].Transform);
        Assert.Same(g.Transform, root.Transform.Find("k0/g"));
        Assert.Null(root.Transform.Find("k0/none"));
    }
}
