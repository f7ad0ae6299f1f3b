/*
 * Runs the transform shortcuts for moving, rotating, scaling, punching and shaking against real
 * scene objects in an engine fixture. The tests start tweens, advance frames of a sixtieth of a
 * second, and compare the transform with values worked out by hand. Many look half way as well as
 * at the end, because different modes can share an end state and differ only on the path.
 */
using System.Numerics;
using Inkfolk.Platform;

namespace Inkfolk.Tests.Platform.Tweens;

public class TransformTweenTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    // Tweens land within a thousandth: eased floats summed over frames.
    private const float Tolerance = 1e-3f;

    [Fact]
    public void World_and_local_moves_under_a_moved_parent()
    {
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var a = new SceneObject("a");
        a.Transform.SetParent(parent.Transform, false);
        var b = new SceneObject("b");
        b.Transform.SetParent(parent.Transform, false);
        // The parent sits at x = 10, so a world target of 12 and a local target of 2 are the same
        // place. Reading both spaces shows that neither shortcut mixes them up.
        a.Transform.TweenMove(new Vector3(12, 2, 0), 0.5f);
        b.Transform.TweenLocalMove(new Vector3(2, 2, 0), 0.5f);
        _f.Run(30);
        Approx.Equal(new Vector3(12, 2, 0), a.Transform.Position, Tolerance);
        Approx.Equal(new Vector3(2, 2, 0), a.Transform.LocalPosition, Tolerance);
        Approx.Equal(new Vector3(12, 2, 0), b.Transform.Position, Tolerance);
    }

    [Fact]
    public void Moves_of_different_axes_run_together()
    {
        var o = new SceneObject("o");
        o.Transform.TweenMoveX(4, 0.5f);
        o.Transform.TweenMoveY(2, 1f);
        o.Transform.TweenLocalMoveZ(-1, 0.5f);
        _f.Run(30);
        // At 0.5 s X and Z have arrived while Y is half way to 2. A tween that wrote the whole
        // vector instead of its own axis would undo the others. Without a parent, local Z equals
        // world Z.
        Approx.Equal(new Vector3(4, 1, -1), o.Transform.Position, Tolerance);
        _f.Run(30);
        Approx.Equal(new Vector3(4, 2, -1), o.Transform.Position, Tolerance);
    }

    [Fact]
    public void Shortest_rotation_turns_the_short_way_and_euler_mode_turns_every_degree()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        a.Transform.TweenRotate(new Vector3(0, 270, 0), 1f); // -90 the short way
        b.Transform.TweenRotate(new Vector3(0, 270, 0), 1f, RotateMode.EulerAngles);
        _f.Run(30);
        // Half of -90 is -45, read back as 315, while the Euler mode is at half of 270, or 135.
        // The end orientation is the same for both, so only this midpoint tells the modes apart.
        Assert.Equal(315f, a.Transform.EulerAngles.Y, 1);
        Assert.Equal(135f, b.Transform.EulerAngles.Y, 1);
        _f.Run(30);
        // The angle between rotations is compared, since one orientation can be written as
        // different Euler angles.
        Assert.True(MathUtil.Angle(MathUtil.Euler(0, 270, 0), a.Transform.Rotation) < 0.01f);
        Assert.True(MathUtil.Angle(MathUtil.Euler(0, 270, 0), b.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void Local_rotation_and_quaternion_rotation()
    {
        var parent = new SceneObject("p");
        parent.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        var c = new SceneObject("c");
        c.Transform.SetParent(parent.Transform, false);
        c.Transform.TweenLocalRotate(new Vector3(0, 0, 90), 0.5f).SetEase(Ease.OutSine);
        var q = new SceneObject("q");
        q.Transform.TweenRotateQuaternion(MathUtil.Euler(90, 0, 0), 0.5f);
        _f.Run(30);
        // The local rotation must reach its target regardless of the parent's quarter turn about
        // Y.
        Assert.True(MathUtil.Angle(MathUtil.Euler(0, 0, 90), c.Transform.LocalRotation) < 0.01f);
        Assert.True(MathUtil.Angle(MathUtil.Euler(90, 0, 0), q.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void Uniform_and_vector_scale()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        a.Transform.TweenScale(3f, 1f);
        // From() swaps the direction: the given scale applies at once, before a frame has run, and
        // the tween heads back to the scale the object had. Half way from (1, 2, 3) to (1, 1, 1)
        // is (1, 1.5, 2).
        b.Transform.TweenScale(new Vector3(1, 2, 3), 1f).From();
        Approx.Equal(new Vector3(1, 2, 3), b.Transform.LocalScale, Tolerance);
        _f.Run(30);
        Approx.Equal(new Vector3(2, 2, 2), a.Transform.LocalScale, Tolerance);
        Approx.Equal(new Vector3(1, 1.5f, 2), b.Transform.LocalScale, Tolerance);
    }

    [Fact]
    public void A_relative_move_adds_to_the_position()
    {
        var a = new SceneObject("a");
        a.Transform.Position = new Vector3(1, 1, 1);
        a.Transform.TweenMove(new Vector3(0, 5, 0), 0.5f).SetRelative();
        _f.Run(30);
        // The relative target is added to the start, (1, 1, 1) + (0, 5, 0), so X and Z stay at 1
        // instead of going to 0.
        Approx.Equal(new Vector3(1, 6, 1), a.Transform.Position, Tolerance);
    }

    [Fact]
    public void Punch_and_shake_return_to_rest_and_add_to_other_moves()
    {
        var a = new SceneObject("a");
        // Punch and move act on one position together, so the punch must add an offset instead of
        // setting the position, or the move along X would be lost.
        a.Transform.TweenPunchPosition(new Vector3(0, 1, 0), 0.5f, vibrato: 6);
        a.Transform.TweenMoveX(3, 0.5f);
        var b = new SceneObject("b");
        b.Transform.TweenShakePosition(0.5f, new Vector3(1, 1, 0), vibrato: 8, seed: 7);
        float maxY = 0, maxB = 0;
        // Both effects end at rest, so the end state alone can't show that they moved anything.
        // The peaks are gathered frame by frame for that reason.
        for (int i = 0; i < 30; i++)
        {
            _f.Step();
            maxY = MathF.Max(maxY, a.Transform.Position.Y);
            maxB = MathF.Max(maxB, b.Transform.Position.Length());
        }
        Assert.InRange(maxY, 0.3f, 1f);
        Assert.True(maxB > 0.05f);
        Approx.Equal(new Vector3(3, 0, 0), a.Transform.Position, Tolerance);
        Approx.Equal(Vector3.Zero, b.Transform.Position, Tolerance);
    }

    [Fact]
    public void Shakes_with_the_same_seed_are_the_same()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        a.Transform.TweenShakePosition(0.5f, Vector3.One, seed: 3);
        b.Transform.TweenShakePosition(0.5f, Vector3.One, seed: 3);
        // Stopping at frame 10 of 30 compares the shakes in mid-flight; at the end both would be
        // at rest whatever their seeds. Equality is exact because the same seed must give the same
        // path.
        _f.Run(10);
        Assert.Equal(a.Transform.Position, b.Transform.Position);
    }
}
