namespace Inkfolk.Tools.SoundGen;

/// <summary>
/// Loudness of short game sounds: the signal is K-weighted (the broadcast loudness curve: a high shelf of
/// +4 dB above about 1.5 kHz and a high-pass near 38 Hz, so a low thud and a bright tick of the same
/// level are heard alike), and the loudest 100 ms window counts. Whole-clip averages would rank a 20 ms
/// tick far below a 1 s jingle that sounds no louder, so the loudest moment is what is matched.
/// </summary>
public static class Loudness
{
    public const double WindowSeconds = 0.1;
    private const double HopSeconds = 0.01;

    /// <summary>Loudest 100 ms window, in LUFS (-0.691 + 10 log10 of the K-weighted mean square).</summary>
    public static double MaxMomentary(ReadOnlySpan<double> samples, int rate)
    {
        var k = KWeight(samples, rate);
        int window = (int)(WindowSeconds * rate), hop = (int)(HopSeconds * rate);
        double best = 0;
        if (k.Length <= window) best = MeanSquare(k, 0, k.Length, window);
        for (int start = 0; start + window <= k.Length; start += hop)
            best = Math.Max(best, MeanSquare(k, start, window, window));
        return best <= 0 ? double.NegativeInfinity : -0.691 + 10 * Math.Log10(best);
    }

    /// <summary>Largest absolute sample, in dB of full scale.</summary>
    public static double PeakDb(ReadOnlySpan<double> samples)
    {
        double peak = 0;
        foreach (var s in samples) peak = Math.Max(peak, Math.Abs(s));
        return peak <= 0 ? double.NegativeInfinity : 20 * Math.Log10(peak);
    }

    private static double MeanSquare(double[] x, int start, int count, int divisor)
    {
        double sum = 0;
        for (int i = start; i < start + count; i++) sum += x[i] * x[i];
        return sum / divisor;
    }

    private static double[] KWeight(ReadOnlySpan<double> x, int rate)
    {
        var shelf = HighShelf(rate, 1500, 4.0, 1 / Math.Sqrt(2));
        var pass = HighPass(rate, 38, 0.5);
        var y = new double[x.Length];
        for (int i = 0; i < x.Length; i++) y[i] = x[i];
        shelf.Run(y);
        pass.Run(y);
        return y;
    }

    private sealed class Biquad(double b0, double b1, double b2, double a0, double a1, double a2)
    {
        public void Run(double[] x)
        {
            double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
            for (int i = 0; i < x.Length; i++)
            {
                double y = (b0 * x[i] + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2) / a0;
                x2 = x1; x1 = x[i];
                y2 = y1; y1 = y;
                x[i] = y;
            }
        }
    }

    private static Biquad HighShelf(int rate, double f0, double gainDb, double q)
    {
        double a = Math.Pow(10, gainDb / 40), w = 2 * Math.PI * f0 / rate, cos = Math.Cos(w);
        double alpha = Math.Sin(w) / (2 * q), s = 2 * Math.Sqrt(a) * alpha;
        return new Biquad(
            a * ((a + 1) + (a - 1) * cos + s), -2 * a * ((a - 1) + (a + 1) * cos), a * ((a + 1) + (a - 1) * cos - s),
            (a + 1) - (a - 1) * cos + s, 2 * ((a - 1) - (a + 1) * cos), (a + 1) - (a - 1) * cos - s);
    }

    private static Biquad HighPass(int rate, double f0, double q)
    {
        double w = 2 * Math.PI * f0 / rate, cos = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
        return new Biquad((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }
}
