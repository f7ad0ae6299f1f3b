using System.Globalization;
using System.Numerics;
using Inkfolk.Platform;
using Xunit;

namespace Inkfolk.Tests;

/// <summary>
/// Equality within a tolerance, for figures that come out of float arithmetic. A failure says the expected
/// value, the actual one and the tolerance.
/// </summary>
public static class Approx
{
    public static void Equal(float expected, float actual, float tolerance = 0.01f)
        => Assert.True(MathF.Abs(expected - actual) <= tolerance, Message(F(expected), F(actual), tolerance));

    /// <summary>The distance between the points within the tolerance.</summary>
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance,
            Message(V(expected), V(actual), tolerance, $"distance {F(Vector3.Distance(expected, actual))}"));

    /// <summary>Red, green and blue each within the tolerance (alpha is not compared).</summary>
    public static void Equal(Color expected, Color actual, float tolerance = 0.02f, string? where = null)
        => Assert.True(MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance && MathF.Abs(expected.B - actual.B) <= tolerance,
            (where == null ? "" : where + ": ") + Message(expected.ToString(), actual.ToString(), tolerance, "on red, green and blue"));

    /// <summary>
    /// Every edge (left, bottom, right, top) within the tolerance. Give the expected rectangle as a value:
    /// <see cref="Rect"/>'s constructor takes (x, y, width, height), <see cref="Edges"/> the four edges by name.
    /// </summary>
    public static void Equal(Rect expected, Rect actual, float tolerance = 0.01f)
        => Assert.True(MathF.Abs(expected.XMin - actual.XMin) <= tolerance && MathF.Abs(expected.YMin - actual.YMin) <= tolerance
            && MathF.Abs(expected.XMax - actual.XMax) <= tolerance && MathF.Abs(expected.YMax - actual.YMax) <= tolerance,
            Message(R(expected), R(actual), tolerance, "on each edge"));

    /// <summary>The rectangle between the edges, for expectations written as edges rather than origin and size.</summary>
    public static Rect Edges(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    private static string Message(string expected, string actual, float tolerance, string? note = null)
        => $"expected {expected}, actual {actual}, tolerance {F(tolerance)}{(note == null ? "" : " (" + note + ")")}";

    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    private static string V(Vector3 v) => $"({F(v.X)}, {F(v.Y)}, {F(v.Z)})";

    private static string R(Rect r) => $"x {F(r.X)}, y {F(r.Y)}, w {F(r.Width)}, h {F(r.Height)} (edges {F(r.XMin)}..{F(r.XMax)}, {F(r.YMin)}..{F(r.YMax)})";
}
