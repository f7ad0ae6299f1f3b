namespace Inkfolk.Tools.SoundGen;

/// <summary>
/// A mono sample buffer with the few building blocks the game's sounds are made of. Everything is plain
/// arithmetic on doubles and a seeded noise generator, so a run always writes the same samples.
/// </summary>
public sealed class Track
{
    public Track(double seconds, int rate, bool circular = false)
    {
        Rate = rate;
        Samples = new double[(int)Math.Round(seconds * rate)];
        Circular = circular;
    }

    public int Rate { get; }
    public double[] Samples { get; }

    /// <summary>A loop: what sounds past the end wraps round to the start, so the seam is continuous.</summary>
    public bool Circular { get; }

    public double Seconds => Samples.Length / (double)Rate;

    /// <summary>Seconds over which every added voice fades out at its end.</summary>
    public const double EndFade = 0.003;

    /// <summary>Adds <paramref name="voice"/>(t) for <paramref name="length"/> seconds from <paramref name="start"/>.</summary>
    public void Add(double start, double length, Func<double, double> voice, double gain = 1)
    {
        int first = (int)Math.Round(start * Rate);
        int count = (int)Math.Round(length * Rate);
        for (int i = 0; i < count; i++)
        {
            int at = first + i;
            if (Circular) at = ((at % Samples.Length) + Samples.Length) % Samples.Length;
            else if (at < 0 || at >= Samples.Length) continue;
            double t = i / (double)Rate;
            // Every voice ends with a short fade: a voice cut off mid-swing is a click.
            Samples[at] += gain * voice(t) * Synth.Tail(t, count / (double)Rate, EndFade);
        }
    }
}

/// <summary>Oscillators, envelopes and filters (t in seconds from the note's start).</summary>
public static class Synth
{
    public const double Tau = 2 * Math.PI;

    /// <summary>Equal-tempered frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static double Note(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>Linear attack of <paramref name="attack"/> s, exponential decay with time constant <paramref name="decay"/>.</summary>
    public static double Pluck(double t, double attack, double decay)
        => t < attack ? t / attack : Math.Exp(-(t - attack) / decay);

    /// <summary>Raised-cosine fade to zero over the last <paramref name="fade"/> s of a note <paramref name="length"/> s long.</summary>
    public static double Tail(double t, double length, double fade)
    {
        double left = length - t;
        if (left <= 0) return 0;
        if (left >= fade) return 1;
        return 0.5 - 0.5 * Math.Cos(Math.PI * left / fade);
    }

    /// <summary>A sine whose frequency glides exponentially from <paramref name="from"/> to <paramref name="to"/> Hz with time constant <paramref name="glide"/>.</summary>
    public static Func<double, double> Sweep(double from, double to, double glide)
    {
        // Phase is the integral of f(t) = to + (from - to) e^(-t/glide).
        return t => Math.Sin(Tau * (to * t + (from - to) * glide * (1 - Math.Exp(-t / glide))));
    }

    /// <summary>A mallet tone: the fundamental with a quiet fourth partial that dies faster (wood or glass bar).</summary>
    public static double Mallet(double f, double t, double decay)
        => Math.Sin(Tau * f * t) * Pluck(t, 0.004, decay)
         + 0.22 * Math.Sin(Tau * 4 * f * t) * Pluck(t, 0.002, decay * 0.25)
         + 0.08 * Math.Sin(Tau * 10 * f * t) * Pluck(t, 0.001, decay * 0.08);

    /// <summary>A soft, hollow reed: odd harmonics falling off fast.</summary>
    public static double Reed(double phase)
        => Math.Sin(phase) + 0.28 * Math.Sin(3 * phase) + 0.1 * Math.Sin(5 * phase) + 0.04 * Math.Sin(7 * phase);

    /// <summary>Gentle saturation that keeps small signals unchanged.</summary>
    public static double Warm(double x, double drive) => Math.Tanh(x * drive) / Math.Tanh(drive);

    /// <summary>Deterministic white noise in -1..1 (xorshift, seeded).</summary>
    public sealed class Noise(uint seed)
    {
        private uint _state = seed == 0 ? 0x9E3779B9u : seed;

        public double Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state / (double)uint.MaxValue * 2 - 1;
        }
    }

    /// <summary>Noise through a two-pole low-pass (cutoff Hz) and an optional one-pole high-pass, as a voice.</summary>
    public static Func<double, double> FilteredNoise(uint seed, int rate, double lowPass, double highPass = 0)
    {
        var noise = new Noise(seed);
        double a = 1 - Math.Exp(-Tau * lowPass / rate);
        double h = highPass > 0 ? Math.Exp(-Tau * highPass / rate) : 0;
        double first = 0, low = 0, prevIn = 0, high = 0;
        return _ =>
        {
            first += a * (noise.Next() - first);
            low += a * (first - low);
            if (highPass <= 0) return low;
            high = h * (high + low - prevIn);
            prevIn = low;
            return high;
        };
    }
}
