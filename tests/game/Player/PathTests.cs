/*
 * Checks the path that a drawn stroke becomes: its points and running lengths, how many people
 * each column holds, which side the body falls to, sampling by distance, the nearest place, and
 * moving the path with the body. Tests build a PathManager through NewPath, which runs Init, and
 * mostly through PathThrough, which then runs SetPath with a stroke. SetPath needs Init first, and
 * the sampling, nearest-point and transform calls read what SetPath stored. A second SetPath on
 * one instance replaces the points, lengths and counts, but the fall side can carry over.
 */
using System.Numerics;
using Inkfolk.Platform;
using Project.Game.Player;

namespace Inkfolk.Tests.Game.Crowd;

public class PathTests
{
    /// <summary>
    /// Non-zero on each axis, and its z differs from the strokes' -0.1, so a result that forgets
    /// the crowd's position or keeps the stroke's own depth shows up.
    /// </summary>
    private static readonly Vector3 Crowd = new(10, 2, 0.6f);

    private static PathManager NewPath(int columns = 4, float unitLength = 1f)
    {
        var path = new PathManager();
        path.Init(CrowdParameters.Player(columns, unitLength));
        return path;
    }

    // A stroke in the draw camera's world (z is always -0.1) through the given x, y points.
    private static Vector3[] Stroke(params float[] xy)
        => Enumerable.Range(0, xy.Length / 2).Select(i => new Vector3(xy[2 * i] + 3, xy[2 * i + 1] - 1, -0.1f)).ToArray();

    /// <summary>
    /// The stroke is shifted by (3, -1) from the given points, so expected values hold only if the
    /// path uses offsets from the stroke's first point, not its raw coordinates.
    /// </summary>
    private static PathManager PathThrough(float[] xy, float scale = 1f, int columns = 4, float unitLength = 1f)
    {
        var path = NewPath(columns, unitLength);
        path.SetPath(Crowd, Stroke(xy), scale);
        return path;
    }

    // ---- set-up and building ----

    [Fact]
    public void Init_sets_back_even_columns_by_half_a_unit_and_clears_the_counts()
    {
        // Five columns make the last index, 4, even, so the set-back of 1.2 / 2 = 0.6 is checked
        // at both edges.
        var path = NewPath(columns: 5, unitLength: 1.2f);
        Assert.Equal(new[] { 0.6f, 0f, 0.6f, 0f, 0.6f }, path.ShiftedLengths);
        Assert.Equal(new int[5], path.PeopleCounts);
        Assert.Equal(0f, path.TotalLength);
        Assert.Equal(0f, path.FallDirection);
    }

    [Fact]
    public void The_path_starts_at_the_crowd_with_the_stroke_shape_scaled_and_cumulative_lengths()
    {
        // Scale 2 turns the steps 1.5, 0 and 2 into 3, 0 and 4, giving running lengths 0, 3, 3, 7.
        // The repeated point keeps an entry of its own.
        var path = PathThrough([0, 0, 1.5f, 0, 1.5f, 0, 1.5f, 2], scale: 2f);
        Assert.Equal(Crowd, path.BasePosition);
        Assert.Equal(new[] { 0, 1, 2, 3 }, path.PathInfos.Select(p => p.Index));
        Assert.Equal(new[] { 0f, 3f, 3f, 7f }, path.PathInfos.Select(p => p.Length));
        Approx.Equal(Crowd + new Vector3(3, 4, 0), path.PathInfos[3].Position);
        Assert.Equal(7f, path.TotalLength);
    }

    [Fact]
    public void A_new_stroke_replaces_the_old_path()
    {
        var path = PathThrough([0, 0, 5, 0, 5, 5]);
        // Same instance on purpose: appended points would give five entries and a length of 11.
        path.SetPath(Crowd, Stroke(0, 0, 0, 1), 1f);
        Assert.Equal(2, path.PathInfos.Count);
        Assert.Equal(1f, path.TotalLength);
    }

    [Fact]
    public void A_one_sample_stroke_is_one_point_of_length_zero_and_keeps_the_fall_side()
    {
        // Gives the path a fall side of -1 first, because a fresh path has 0 and could not show
        // that the value was kept.
        var path = PathThrough([0, 0, -3, 0]);
        Assert.Equal(-1f, path.FallDirection);
        path.SetPath(Crowd, Stroke(4, 4), 1f);
        Assert.Single(path.PathInfos);
        Assert.Equal(0f, path.TotalLength);
        Assert.Equal(Crowd, path.BasePosition);
        Assert.Equal(Crowd, path.GetPathPosition(0));
        // The counts are worked out anew even though the fall side is kept: the first stroke, of
        // length 3, gave three per column.
        Assert.Equal(new[] { 0, 0, 0, 0 }, path.PeopleCounts);
        Assert.Equal(-1f, path.FallDirection);
    }

    [Fact]
    public void An_empty_stroke_gives_an_empty_path_that_cannot_be_sampled()
    {
        var path = NewPath();
        path.SetPath(Crowd, [], 1f);
        Assert.Equal(0f, path.TotalLength);
        Assert.Equal(0f, path.FallDirection);
        Assert.Throws<InvalidOperationException>(() => path.GetPathPosition(0));
        Assert.Throws<InvalidOperationException>(() => path.BasePosition);
    }

    [Fact]
    public void A_path_without_its_parameters_is_a_usage_error()
        => Assert.Throws<InvalidOperationException>(() => new PathManager().SetPath(Crowd, Stroke(0, 0, 1, 0), 1f));

    // ---- people per column ----

    [Theory]
    // unit length, total length, expected counts for four columns (even columns set back by u / 2)
    [InlineData(1f, 3.2f, new[] { 3, 4, 3, 4 })]
    [InlineData(1f, 3f, new[] { 3, 3, 3, 3 })]
    [InlineData(1f, 2.5f, new[] { 2, 3, 2, 3 })]
    [InlineData(1f, 0.3f, new[] { 0, 1, 0, 1 })]
    [InlineData(1f, 0f, new[] { 0, 0, 0, 0 })]
    [InlineData(0.5f, 3.2f, new[] { 6, 7, 6, 7 })]
    [InlineData(2f, 0.5f, new[] { 0, 1, 0, 1 })]
    public void People_counts_are_the_units_that_fit_after_each_columns_set_back(float unitLength, float length, int[] expected)
    {
        // The expected rows follow (length - set-back) / unit length, rounded up and not below
        // zero. For length 3.2 and unit 1, a set-back column has 2.7, so 3 people, and the others
        // 3.2, so 4.
        var path = PathThrough([0, 0, length, 0], unitLength: unitLength);
        // Compared to five decimals because the shift in Stroke costs float precision: 3.2 + 3 - 3
        // need not give back exactly 3.2.
        Assert.Equal(length, path.TotalLength, 5);
        Assert.Equal(expected, path.PeopleCounts);
    }

    // ---- fall side ----

    public static TheoryData<string, float[], float> FallCases => new()
    {
        { "forward", [0, 0, 4, 0], 1f },
        { "backward", [0, 0, -4, 0], -1f },
        { "straight up: every place at the crowd's x", [0, 0, 0, 4], 1f },
        { "up, then a step back at the top", [0, 0, 0, 3, -1, 3], -1f },
        { "a U that ends ahead but lies mostly behind", [0, 0, -2, 0, -2, 1, 0.5f, 1], -1f },
        { "back a little, then far forward", [0, 0, -0.5f, 0, 3, 0], 1f },
    };

    /// <summary>
    /// The U shape ends at x = 0.5, ahead of the crowd, yet expects -1, so the end point alone does
    /// not decide. A tie, as in the straight-up case, counts as forward.
    /// </summary>
    [Theory]
    [MemberData(nameof(FallCases))]
    public void The_fall_side_is_where_the_reference_columns_places_lie_on_average(string shape, float[] xy, float expected)
        => Assert.True(expected == PathThrough(xy).FallDirection, shape);

    [Fact]
    public void A_path_shorter_than_one_place_keeps_the_previous_fall_side()
    {
        var path = PathThrough([0, 0, 4, 0]);
        // Two equal points have length zero and hold nobody, so there is no average to take and
        // the side stays 1.
        path.SetPath(Crowd, Stroke(0, 0, 0, 0), 1f);
        Assert.Equal(1f, path.FallDirection);
        // Length 0.2 rounds up to one person in a column without set-back, and that place lies
        // behind the crowd.
        path.SetPath(Crowd, Stroke(0, 0, -0.2f, 0), 1f);
        Assert.Equal(-1f, path.FallDirection); // one place (k = 1) is enough
    }

    // ---- sampling ----

    public static TheoryData<float, Vector3> SampleCases => new()
    {
        // path: 2 along x, a pause (repeated point), 3 up y; lengths 0, 2, 2, 5
        { 0f, new(0, 0, 0) },
        { 1f, new(1, 0, 0) },
        { 2f, new(2, 0, 0) },
        { 3.5f, new(2, 1.5f, 0) },
        { 5f, new(2, 3, 0) },
        { 6f, new(2, 3, 0) },
        { -1f, new(0, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(SampleCases))]
    public void Sampling_interpolates_between_points_and_holds_at_the_ends(float point, Vector3 offset)
    {
        var path = PathThrough([0, 0, 2, 0, 2, 0, 2, 3]);
        var p = path.GetPathPosition(point);
        // The pause is a segment of length zero, where interpolating would divide zero by zero;
        // the sample at exactly 2 lands on it.
        Assert.False(float.IsNaN(p.X) || float.IsNaN(p.Y) || float.IsNaN(p.Z));
        Approx.Equal(Crowd + offset, p);
    }

    [Fact]
    public void Sampling_past_the_end_gives_the_last_point()
    {
        var path = PathThrough([0, 0, 1, 1, 3, 0]);
        // Exact equality: past the end the stored point itself is expected, not one extrapolated
        // along the last segment.
        Assert.Equal(path.PathInfos[^1].Position, path.GetPathPosition(path.TotalLength + 1));
    }

    // ---- nearest path point ----

    [Theory]
    // straight path of length 3 along x, u = 1: candidates 3, 2.5, 2, 1.5, 1, 0.5, then 0
    [InlineData(1.3f, 0f, 1.5f)]
    [InlineData(1.3f, 2f, 1.5f)]
    [InlineData(2.9f, 0f, 3f)]
    [InlineData(10f, 0f, 3f)]
    [InlineData(-5f, 0f, 0f)]
    [InlineData(0.25f, 0f, 0.5f)] // equally near 0.5 and 0: the one farther along wins
    [InlineData(0.75f, -1f, 1f)]  // equally near 1 and 0.5
    public void The_nearest_point_is_a_half_unit_step_back_from_the_end_or_zero(float x, float y, float expected)
    {
        // Being off the line in y does not change the choice here: at x = 1.3, 1.5 is 0.2 away
        // along x and 1 is 0.3 away, whatever y is.
        var path = PathThrough([0, 0, 3, 0]);
        Assert.Equal(expected, path.GetNearestPathPoint(Crowd + new Vector3(x, y, 0)), 5);
    }

    [Fact]
    public void Nearest_points_on_an_uneven_length_count_back_from_the_end()
    {
        // Candidates are 3.2, 2.7, 2.2, 1.7, 1.2, 0.7, 0.2 and then 0. Steps counted from the
        // start would never offer 1.2.
        var path = PathThrough([0, 0, 3.2f, 0]);
        float p = path.GetNearestPathPoint(Crowd + new Vector3(1.25f, 0, 0));
        Assert.Equal(1.2f, p, 4);
        // Zero is a candidate although it is off the half-unit grid: 0.05 is nearer to 0 than to
        // 0.2.
        Assert.Equal(0f, path.GetNearestPathPoint(Crowd + new Vector3(0.05f, 0, 0)));
    }

    [Fact]
    public void The_nearest_point_on_a_path_of_length_zero_is_zero()
    {
        var path = PathThrough([1, 1]);
        Assert.Equal(0f, path.GetNearestPathPoint(new Vector3(50, 50, 50)));
    }

    // ---- moving with the body ----

    [Fact]
    public void Transforming_to_its_own_base_without_a_turn_leaves_every_point()
    {
        var path = PathThrough([0, 0, 1, 2, 1, 2, -2, 3]);
        // ToList takes the positions now; a lazy query would run after the transform and compare
        // the path with itself.
        var before = path.PathInfos.Select(p => p.Position).ToList();
        path.TransformPath(path.BasePosition, 0);
        Assert.Equal(before.Count, path.PathInfos.Count);
        for (int i = 0; i < before.Count; i++) Approx.Equal(before[i], path.PathInfos[i].Position, 1e-5f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(-30f)]
    [InlineData(180f)]
    [InlineData(275f)]
    public void Transforming_moves_the_start_and_turns_the_path_as_the_engine_turns_a_body(float angle)
    {
        var path = PathThrough([0, 0, 1, 2, 1, 2, -2, 3]);
        // Offsets from the old base are what the turn applies to; the expected position is the new
        // origin plus the turned offset.
        var offsets = path.PathInfos.Select(p => p.Position - path.BasePosition).ToList();
        var lengths = path.PathInfos.Select(p => p.Length).ToList();
        float total = path.TotalLength;
        var origin = new Vector3(-4, 7, 0);

        path.TransformPath(origin, angle);

        var turn = MathUtil.Euler(0, 0, angle);
        for (int i = 0; i < offsets.Count; i++)
            Approx.Equal(origin + Vector3.Transform(offsets[i], turn), path.PathInfos[i].Position);
        // Compared exactly, since a rigid move keeps distances and the stored lengths must not
        // pick up even a rounding change.
        Assert.Equal(lengths, path.PathInfos.Select(p => p.Length));
        Assert.Equal(total, path.TotalLength);
        Assert.Equal(origin, path.BasePosition);
    }

    [Fact]
    public void A_quarter_turn_stands_a_forward_path_upright()
    {
        var path = PathThrough([0, 0, 2, 0]);
        // A positive angle turns x towards y, so the end at (2, 0, 0) goes to (0, 2, 0). Sampling
        // by distance must then follow the turned points.
        path.TransformPath(Vector3.Zero, 90);
        Approx.Equal(new Vector3(0, 2, 0), path.GetPathPosition(path.TotalLength));
        Approx.Equal(new Vector3(0, 1, 0), path.GetPathPosition(1));
    }
}
