/*
 * Checks the bench's percentile and summary arithmetic, and the loops that separate warm-up work
 * from measured work. The summary tests use samples small enough to work out by hand. The repeat
 * tests pass in callbacks that count or record their own calls, so call order, early stopping and
 * the warm-up split are checked without relying on how fast the machine runs.
 */
using Inkfolk.Bench;

namespace Inkfolk.Tests.Bench;

public class SummaryTests
{
    /// <summary>
    /// Held in descending order, so a summary that skipped its sort would give wrong percentiles.
    /// </summary>
    private static readonly double[] OneToTwenty = Enumerable.Range(1, 20).Select(i => (double)i).Reverse().ToArray();

    /// <summary>
    /// For example, 0.99 of 20 samples is 19.8, which rounds up to the 20th; half of three is 1.5,
    /// so the second of 1, 3, 4 is taken.
    /// </summary>
    public static TheoryData<double[], double, double> Percentiles => new()
    {
        // Nearest rank: the smallest sample with at least that share at or below it.
        { OneToTwenty, 0.5, 10 },
        { OneToTwenty, 0.95, 19 },
        { OneToTwenty, 0.99, 20 },
        { OneToTwenty, 1, 20 },
        { OneToTwenty, 0, 1 },
        { [4, 1, 3], 0.5, 3 },
        { [7], 0.95, 7 },
    };

    [Theory]
    [MemberData(nameof(Percentiles))]
    public void Percentiles_are_by_nearest_rank_of_the_sorted_samples(double[] samples, double share, double expected)
        => Assert.Equal(expected, Summary.Percentile(samples.OrderBy(v => v).ToArray(), share));

    [Fact]
    public void A_summary_sorts_its_samples_and_gives_every_figure()
    {
        var s = Summary.Of(OneToTwenty);
        // The mean is 210 / 20 = 10.5, while the nearest-rank median is the tenth sample, 10, not
        // a midpoint.
        Assert.Equal(new Summary(20, 10.5, 10, 19, 20, 1, 20), s);
    }

    [Fact]
    public void No_samples_give_a_count_of_zero_rather_than_a_figure()
    {
        var s = Summary.Of([]);
        Assert.Equal(0, s.Count);
        Assert.True(double.IsNaN(s.Median) && double.IsNaN(s.Mean) && double.IsNaN(s.Max));
        Assert.Throws<ArgumentException>(() => Summary.Percentile([], 0.5));
    }
}

public class RepeatTests
{
    [Theory]
    // warm-up, count, frames that run before the frame reports the window closed -> calls made, frames timed
    [InlineData(3, 5, 100, 8, 5)]
    [InlineData(0, 4, 100, 4, 4)]
    [InlineData(3, 5, 6, 7, 3)]
    [InlineData(3, 5, 2, 3, 0)]
    [InlineData(2, 0, 100, 2, 0)]
    public void Warm_up_frames_are_run_untimed_and_a_closed_window_ends_the_run(int warmup, int count, int open, int calls, int timed)
    {
        int made = 0;
        // The call that returns false is made but not timed: with 3 warm-ups and open = 6, the
        // seventh call ends the run, leaving 7 - 3 - 1 = 3 timed.
        var timing = Repeat.Frames(warmup, count, () => ++made <= open);
        Assert.Equal(calls, made);
        Assert.Equal(timed, timing.Count);
        Assert.All(timing.Milliseconds, ms => Assert.True(ms >= 0));
    }

    [Fact]
    public void The_bytes_are_those_of_the_timed_frames_only()
    {
        var kept = new List<byte[]>();
        int frame = 0;
        // Warm-up frames allocate a megabyte each, timed ones a kilobyte.
        var timing = Repeat.Frames(2, 4, () => kept.Add(new byte[frame++ < 2 ? 1 << 20 : 1 << 10]));
        // Counting even one warm-up array would pass the upper bound, as its header comes on top
        // of the megabyte.
        Assert.InRange(timing.AllocatedBytes, 4 << 10, 1 << 20);
        Assert.InRange(timing.BytesPerFrame, 1 << 10, 1 << 18);
    }

    [Fact]
    public void Rounds_run_the_uncounted_warm_up_first()
    {
        var seen = new List<bool>();
        Repeat.Rounds(2, 3, seen.Add);
        Assert.Equal([false, false, true, true, true], seen);
    }
}
