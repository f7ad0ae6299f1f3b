/*
 * Compares the sound files in the content folder with what the generator makes from its recipes,
 * then measures the files themselves. The theories take their file names from the recipe list, so
 * a new recipe is tested without a change here, and fails until its file is committed. Recipe and
 * Committed fetch the two sides for one name. The measuring tests convert samples to double and
 * use the generator's own loudness code and mastering targets, so changing a target means making
 * the files again.
 */
using Inkfolk.Platform;
using Inkfolk.Tests.Data;
using Inkfolk.Tools.SoundGen;

namespace Inkfolk.Tests.Lib.Audio;

/// <summary>The committed sounds are what the generator makes, and they are clean and matched in loudness.</summary>
public class SoundGenTests
{
    public static TheoryData<string> Files => new(Sounds.All.Select(r => r.FileName));

    private static WavData Committed(string file) => WavFile.Read(File.ReadAllBytes(Path.Combine(RepoPaths.Content, "Sounds", file)));

    /// <summary>
    /// Single throws when two recipes share a file name, which would otherwise make one overwrite
    /// the other's file.
    /// </summary>
    private static SoundRecipe Recipe(string file) => Sounds.All.Single(r => r.FileName == file);

    [Theory]
    [MemberData(nameof(Files))]
    public void The_committed_file_is_what_the_generator_makes(string file)
    {
        var made = Mastering.Make(Recipe(file), Sounds.Rate);
        var wav = Committed(file);
        Assert.Equal((1, Sounds.Rate), (wav.Channels, wav.SampleRate));
        // The lengths must agree before the loop, which indexes both arrays by the generated
        // length.
        Assert.Equal(made.Samples.Length, wav.Samples.Length);
        // 16-bit files: allow one step of rounding, in case the last bit of the arithmetic differs.
        for (int i = 0; i < made.Samples.Length; i++)
            Assert.True(MathF.Abs(made.Samples[i] - wav.Samples[i]) <= 1.5f / 32768, $"{file}: sample {i} is {wav.Samples[i]}, the generator makes {made.Samples[i]}; run tools/SoundGen");
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Every_sound_is_at_one_loudness_below_the_ceiling_short_and_without_clicks_at_its_ends(string file)
    {
        var recipe = Recipe(file);
        var samples = Committed(file).Samples.Select(s => (double)s).ToArray();
        Assert.InRange(Loudness.MaxMomentary(samples, Sounds.Rate), Mastering.TargetLufs - 0.5, Mastering.TargetLufs + 0.5);
        Assert.True(Loudness.PeakDb(samples) <= Mastering.CeilingDb + 0.01);
        double seconds = samples.Length / (double)Sounds.Rate;
        Assert.True(seconds <= (recipe.Loops ? 10 : 1.5), $"{file} lasts {seconds:0.00} s");
        if (recipe.Loops)
        {
            // The seam: the last sample leads into the first as any two neighbours do.
            double seam = Math.Abs(samples[^1] - samples[0]);
            // The mean step between neighbours sets the scale for the seam, so a loud or bright
            // loop may have a larger one. The added 1e-4 keeps the bound above zero for a nearly
            // flat loop.
            double typical = Enumerable.Range(1, samples.Length - 1).Average(i => Math.Abs(samples[i] - samples[i - 1]));
            Assert.True(seam < 10 * typical + 1e-4, $"seam step {seam}, typical step {typical}");
        }
        else
        {
            Assert.Equal(0, samples[0]);
            Assert.Equal(0, samples[^1]);
            double peak = samples.Max(Math.Abs);
            // This is the last 2 ms, for example 88 samples at a rate of 44100. They must stay
            // under 5% of the peak, because a zero final sample alone would still allow a sudden
            // cut just before it.
            int edge = (int)(0.002 * Sounds.Rate);
            Assert.True(samples.TakeLast(edge).Max(Math.Abs) < 0.05 * peak, $"{file} ends loud");
        }
    }

    [Fact]
    public void A_low_thud_and_a_bright_tick_are_matched_by_the_weighting_not_by_their_peaks()
    {
        var thud = Committed("se_land.wav").Samples.Select(s => (double)s).ToArray();
        var tick = Committed("se_tick.wav").Samples.Select(s => (double)s).ToArray();
        Assert.True(Math.Abs(Loudness.MaxMomentary(thud, Sounds.Rate) - Loudness.MaxMomentary(tick, Sounds.Rate)) < 0.5);
        // A gap of over 3 dB in peak beside under 0.5 in loudness shows that levelling by peak
        // would have given a different balance.
        Assert.True(Loudness.PeakDb(tick) - Loudness.PeakDb(thud) > 3); // same loudness, very different peaks
    }
}
