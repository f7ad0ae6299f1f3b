/*
 * Checks that drawing in a temporary colour or matrix is scoped to one action and that the earlier
 * gizmo state returns afterwards, even when the action throws. Gizmos holds its colour and matrix
 * in static state, so the constructor sets known values before each test and Dispose puts neutral
 * ones back. The actions copy that state, or assert on it, while they run, because it is already
 * restored once the call returns.
 */
using System.Numerics;
using Inkfolk.Platform;
using MyLib.Utility;

namespace Inkfolk.Tests.Lib.Utility;

/// <summary>Drawing in a colour or a transform's space for one action, and getting the previous state back.</summary>
public class GizmosExtensionTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private static readonly Color Red = new(1, 0, 0, 1);
    private static readonly Color Blue = new(0, 0, 1, 1);

    /// <summary>
    /// Values other than white and identity make a real restore distinguishable from a plain reset
    /// to defaults.
    /// </summary>
    public GizmosExtensionTests()
    {
        Gizmos.Color = Blue;
        Gizmos.Matrix = Matrix4x4.CreateTranslation(0, 0, 7);
    }

    public void Dispose()
    {
        Gizmos.Color = Color.White;
        Gizmos.Matrix = Matrix4x4.Identity;
        _f.Dispose();
    }

    /// <summary>
    /// The child lands at world (10, 0, -2): its local x of 1 is doubled by the parent, turned onto
    /// -z and added to the parent's position.
    /// </summary>
    private static Transform Placed()
    {
        // A uniformly scaled, turned parent, so the child's world scale, rotation and position all count.
        var parent = new SceneObject("parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.LocalScale = new Vector3(2);
        parent.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var child = new SceneObject("child").Transform;
        child.SetParent(parent);
        child.LocalPosition = new Vector3(1, 0, 0);
        child.LocalScale = new Vector3(1, 3, 1);
        child.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        return child;
    }

    [Fact]
    public void ChangeColor_draws_in_the_colour_and_gives_the_previous_one_back_even_after_a_throw()
    {
        Color seen = default;
        GizmosExtensions.ChangeColor(Red, () => seen = Gizmos.Color);
        Assert.Equal(Red, seen);
        Assert.Equal(Blue, Gizmos.Color);

        Assert.Throws<InvalidOperationException>(() => GizmosExtensions.ChangeColor(Red, () => throw new InvalidOperationException()));
        Assert.Equal(Blue, Gizmos.Color);

        GizmosExtensions.ChangeColor(Red, null!); // an empty action changes nothing
        Assert.Equal(Blue, Gizmos.Color);
    }

    [Fact]
    public void ChangeMatrix_is_made_of_the_world_scale_rotation_and_position()
    {
        var t = Placed();
        Matrix4x4 seen = default;
        GizmosExtensions.ChangeMatrix(t, () => seen = Gizmos.Matrix);

        // The parent's 2 times the child's (1, 3, 1).
        Assert.Equal(new Vector3(2, 6, 2), t.LossyScale);
        // The origin maps straight to the object's position, so the matrix set before, with its
        // shift of 7 along z, is replaced and not combined.
        Approx.Equal(t.Position, Vector3.Transform(Vector3.Zero, seen), 1e-5f);
        // Local x is scaled by the world scale's x, then turned with the object.
        Approx.Equal(t.Position + Vector3.Transform(new Vector3(2, 0, 0), t.Rotation), Vector3.Transform(Vector3.UnitX, seen), 1e-5f);
        // Scale, rotation and position alone can match the full transform because the parent's
        // scale is uniform; an uneven one above a turned child would add shear.
        foreach (var p in new[] { Vector3.UnitY, new Vector3(0.5f, -1, 2) })
            Approx.Equal(t.TransformPoint(p), Vector3.Transform(p, seen), 1e-4f);
        Assert.Equal(Matrix4x4.CreateTranslation(0, 0, 7), Gizmos.Matrix);
    }

    [Fact]
    public void Nested_changes_unwind_in_turn_also_when_the_inner_action_throws()
    {
        var t = Placed();
        var before = Gizmos.Matrix;
        // The exception passes through both scopes, so the matrix is restored first and the colour
        // after it.
        Assert.Throws<InvalidOperationException>(() =>
            GizmosExtensions.ChangeColor(Red, () => GizmosExtensions.ChangeMatrix(t, () =>
            {
                Assert.Equal(Red, Gizmos.Color);
                Assert.NotEqual(before, Gizmos.Matrix);
                throw new InvalidOperationException();
            })));
        Assert.Equal(Blue, Gizmos.Color);
        Assert.Equal(before, Gizmos.Matrix);
    }
}
