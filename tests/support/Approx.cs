using System.Numerics;
using Inkfolk.Platform;
using Xunit;

namespace Inkfolk.Tests;

/// <summary>Equality within a tolerance, for figures that come out of float arithmetic.</summary>
public static class Approx
{
    public static void Equal(float expected, float actual, float tolerance = 0.01f)
        => Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Red, green and blue each within the tolerance (alpha is not compared).</summary>
    public static void Equal(Color expected, Color actual, float tolerance = 0.02f, string? where = null)
        => Assert.True(MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance && MathF.Abs(expected.B - actual.B) <= tolerance,
            $"{(where == null ? "" : where + ": ")}expected {expected}, got {actual}");

    /// <summary>Every edge within the tolerance; build the expected rectangle with <see cref="Rect"/>'s own constructor or <see cref="Rect.MinMax"/>.</summary>
    public static void Equal(Rect expected, Rect actual, float tolerance = 0.01f)
        => Assert.True(MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance
            && MathF.Abs(expected.XMax - actual.XMax) <= tolerance && MathF.Abs(expected.YMax - actual.YMax) <= tolerance,
            $"expected {expected}, got {actual}");
}
