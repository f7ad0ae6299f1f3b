using Inkfolk.Platform;

namespace Inkfolk.Tools.SoundGen;

/// <summary>
/// Writes the game's sounds into a folder (default content/Sounds): synthesised, matched to one
/// loudness, with soft ends. The same run always writes the same files.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string folder = args.Length > 0 ? args[0] : Path.Combine("content", "Sounds");
        Directory.CreateDirectory(folder);
        foreach (var recipe in Sounds.All)
        {
            var made = Mastering.Make(recipe, Sounds.Rate);
            File.WriteAllBytes(Path.Combine(folder, recipe.FileName), WavFile.Write(made.Samples, 1, Sounds.Rate));
            Console.WriteLine($"{recipe.FileName,-16} {made.Seconds,5:0.000} s  {made.Loudness,6:0.0} LUFS (100 ms max)  peak {made.PeakDb,5:0.0} dBFS  {recipe.Purpose}");
        }
        return 0;
    }
}

/// <summary>A finished sound: 32-bit samples and its figures.</summary>
public sealed record MadeSound(float[] Samples, double Seconds, double Loudness, double PeakDb);

/// <summary>Puts every sound at the same loudness, keeps peaks under a ceiling, and softens the ends.</summary>
public static class Mastering
{
    /// <summary>Loudest 100 ms of every sound, K-weighted.</summary>
    public const double TargetLufs = -16;

    /// <summary>No sample above this (dB of full scale).</summary>
    public const double CeilingDb = -1;

    /// <summary>Fade at the start and end of one-shot sounds, so they neither start nor stop with a click.</summary>
    public const double EdgeFadeSeconds = 0.004;

    public static MadeSound Make(SoundRecipe recipe, int rate)
    {
        var track = recipe.Render(rate);
        var x = track.Samples;
        if (!recipe.Loops)
        {
            int edge = (int)(EdgeFadeSeconds * rate);
            for (int i = 0; i < edge && i < x.Length; i++)
            {
                double g = 0.5 - 0.5 * Math.Cos(Math.PI * i / edge);
                x[i] *= g;
                x[x.Length - 1 - i] *= g;
            }
        }
        double gain = Math.Pow(10, (TargetLufs - Loudness.MaxMomentary(x, rate)) / 20);
        double peak = Math.Pow(10, Loudness.PeakDb(x) / 20) * gain;
        double ceiling = Math.Pow(10, CeilingDb / 20);
        if (peak > ceiling) gain *= ceiling / peak;
        var samples = new float[x.Length];
        for (int i = 0; i < x.Length; i++) samples[i] = (float)(x[i] * gain);
        // Figures of what is written: the 16-bit file as the game reads it back.
        var back = WavFile.Read(WavFile.Write(samples, 1, rate)).Samples.Select(s => (double)s).ToArray();
        return new MadeSound(samples, track.Seconds, Loudness.MaxMomentary(back, rate), Loudness.PeakDb(back));
    }
}
