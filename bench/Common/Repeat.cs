using System.Diagnostics;

namespace Inkfolk.Bench;

/// <summary>Warm-up and repetition: what is timed runs first untimed, until the code is compiled and the pools have grown.</summary>
public static class Repeat
{
    /// <summary>
    /// Runs <paramref name="frame"/> <paramref name="warmup"/> times untimed, then up to <paramref name="count"/>
    /// times timed one by one; a frame that returns false (a closed window) ends the run early, uncounted.
    /// </summary>
    public static Timing Frames(int warmup, int count, Func<bool> frame)
    {
        for (int i = 0; i < warmup; i++)
            if (!frame()) return new Timing([], 0);
        var times = new double[count];
        int done = 0;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        while (done < count)
        {
            long t0 = Stopwatch.GetTimestamp();
            if (!frame()) break;
            times[done++] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        return new Timing(done == count ? times : times[..done], bytes);
    }

    public static Timing Frames(int warmup, int count, Action frame)
        => Frames(warmup, count, () => { frame(); return true; });

    /// <summary>
    /// Whole rounds: <paramref name="warmup"/> rounds told they do not count, then <paramref name="count"/>
    /// rounds told they do (a round measures itself and keeps its figures only then).
    /// </summary>
    public static void Rounds(int warmup, int count, Action<bool> round)
    {
        for (int i = 0; i < warmup; i++) round(false);
        for (int i = 0; i < count; i++) round(true);
    }
}

/// <summary>The time of each timed frame in milliseconds, and the managed bytes this thread allocated over them.</summary>
public sealed record Timing(double[] Milliseconds, long AllocatedBytes)
{
    public int Count => Milliseconds.Length;

    public double BytesPerFrame => Count == 0 ? 0 : AllocatedBytes / (double)Count;

    public Summary Summary => Summary.Of(Milliseconds);
}
