/*
 * Checks that the simulation is repeatable. Simulate builds a fresh engine, drops twelve
 * overlapping, spinning bodies into a heap, runs 200 frames and returns their poses as floats; the
 * test runs it twice in turn and compares the results.
 */
using System.Numerics;
using Inkfolk.Platform;
using static Inkfolk.Tests.Platform.Physics.PhysicsTestScene;

namespace Inkfolk.Tests.Platform.Physics;

public class DeterminismTests
{
    private static float[] Simulate()
    {
        using var f = new EngineFixture();
        Ground();
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 12; i++)
        {
            // The bodies form columns four wide, each higher than the last: i = 5 starts at (0.2,
            // 2.75, 0.15).
            var b = Person($"p{i}", new Vector3((i % 4) * 0.2f, 1 + i * 0.35f, (i / 4) * 0.15f),
                Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, i, 2)), i * 0.4f));
            b.AngularVelocity = new Vector3(i * 0.3f, -i * 0.2f, 1);
            bodies.Add(b);
        }
        f.Run(200);
        return bodies.SelectMany(b => new[] { b.Position.X, b.Position.Y, b.Position.Z, b.Rotation.X, b.Rotation.Y, b.Rotation.Z, b.Rotation.W }).ToArray();
    }

    [Fact]
    public void Two_runs_give_bit_identical_poses()
    {
        var a = Simulate();
        var b = Simulate();
        // Comparing bit patterns is stricter than comparing floats, which would treat 0 and -0 as
        // equal.
        Assert.Equal(a.Select(BitConverter.SingleToInt32Bits), b.Select(BitConverter.SingleToInt32Bits));
    }
}
