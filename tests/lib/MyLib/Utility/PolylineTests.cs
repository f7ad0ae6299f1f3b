/*
 * Checks the length of a list of points and the Lerp that walks along it by distance, so uneven
 * segments don't distort the fraction. One overload measures against the polyline's own length,
 * the other against a length the caller passes. The shared L has length 4, which makes the
 * expected points easy to work out by hand.
 */
using System.Numerics;
using MyLib.Utility;

namespace Inkfolk.Tests.Lib.Utility;

public class PolylineTests
{
    // An L: 2 along x, then 2 up y; a repeated corner point adds no length.
    private static readonly List<Vector3> L = [new(0, 0, 0), new(2, 0, 0), new(2, 0, 0), new(2, 2, 0)];

    public static TheoryData<Vector3[], float> LengthCases => new()
    {
        { [], 0f },
        { [new(1, 2, 3)], 0f },
        { [new(0, 0, 0), new(3, 4, 0)], 5f },
        { [new(0, 0, 0), new(0, 0, 0)], 0f },
        { [new(0, 0, 0), new(2, 0, 0), new(2, 0, 0), new(2, 2, 0)], 4f },
        { [new(0, 0, 0), new(1, 2, 2), new(1, 2, 0)], 5f },
    };

    /// <summary>
    /// Called as a static method because points.Length on an array would be its element count.
    /// </summary>
    [Theory]
    [MemberData(nameof(LengthCases))]
    public void Length_sums_the_segments(Vector3[] points, float expected)
        => Assert.Equal(expected, ListExtensions.Length(points), 5);

    /// <summary>
    /// With a length of 4, a fraction of 0.75 means 3 along the path: 2 on x, then 1 up. Fractions
    /// outside 0 to 1 stop at the ends.
    /// </summary>
    public static TheoryData<float, Vector3> LerpCases => new()
    {
        { -1f, new(0, 0, 0) },
        { 0f, new(0, 0, 0) },
        { 0.25f, new(1, 0, 0) },
        { 0.5f, new(2, 0, 0) },
        { 0.75f, new(2, 1, 0) },
        { 1f, new(2, 2, 0) },
        { 3f, new(2, 2, 0) },
    };

    [Theory]
    [MemberData(nameof(LerpCases))]
    public void Lerp_walks_the_polyline_by_fraction_of_its_length(float t, Vector3 expected)
        => Approx.Equal(expected, L.Lerp(t), 1e-5f);

    [Fact]
    public void Lerp_of_no_points_or_one_point()
    {
        Assert.Equal(Vector3.Zero, new List<Vector3>().Lerp(0.5f));
        Assert.Equal(new Vector3(1, 2, 3), new List<Vector3> { new(1, 2, 3) }.Lerp(0.5f));
    }

    /// <summary>
    /// The target is 5 × 0.5 = 2.5 from the start, 0.5 beyond the corner.
    /// </summary>
    [Fact]
    public void Lerp_with_a_shorter_length_measures_from_the_start()
        => Approx.Equal(new Vector3(2, 0.5f, 0), L.Lerp(5f, 0.5f), 1e-5f);

    /// <summary>
    /// 8 × 0.9 = 7.2 lies past the length of 4, and here nothing clamps it.
    /// </summary>
    [Fact]
    public void Lerp_with_a_length_beyond_the_polyline_fails()
        => Assert.Throws<ArgumentOutOfRangeException>(() => L.Lerp(8f, 0.9f));

    [Fact]
    public void Lerp_just_below_one_on_long_uneven_polylines_gives_the_end_instead_of_failing()
    {
        // Float sums of many segments can leave the walk a hair past the last one.
        var rand = new Random(1);
        for (int k = 0; k < 2000; k++)
        {
            var points = Enumerable.Range(0, rand.Next(2, 40))
                .Select(_ => new Vector3((float)rand.NextDouble() * 10, (float)rand.NextDouble() * 10, (float)rand.NextDouble()))
                .ToList();
            // This is the largest float below 1, so the walk itself is exercised and not the stop
            // at 1.
            var end = points.Lerp(0.99999994f);
            Assert.True(Vector3.Distance(end, points[^1]) < 1e-3f, $"case {k}: {end} vs {points[^1]}");
        }
    }
}
