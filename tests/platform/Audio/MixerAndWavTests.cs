/*
 * Checks the volume arithmetic of mixer groups, and the reading and writing of WAV data. The mixer
 * tests build a small tree of groups and read the volume that results at a leaf or on a single
 * group. The WAV tests go two ways: samples are written and read back through AudioClip, and the
 * Wav helper lays out bytes by hand so that a test can choose each header value, valid or not. Bad
 * input is expected to throw when read directly, but to end in a failed handle and a logged error
 * when loaded through the catalog.
 */
using System.Buffers.Binary;
using System.Text;
using Inkfolk.Platform;

namespace Inkfolk.Tests.Audio;

public class AudioMixerTests
{
    /// <summary>
    /// Volumes multiply from master to leaf, so three halves give 0.125. A mute on the master or on
    /// the leaf turns the result to 0 whatever the volumes are.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, false, false, 1f)]
    [InlineData(0.5f, 0.5f, 0.5f, false, false, 0.125f)]
    [InlineData(1f, 0.25f, 1f, false, false, 0.25f)]
    [InlineData(1f, 1f, 1f, true, false, 0f)]
    [InlineData(1f, 1f, 1f, false, true, 0f)]
    public void Effective_volume_multiplies_down_the_chain_and_a_muted_group_silences_below(
        float master, float music, float leaf, bool muteMaster, bool muteLeaf, float expected)
    {
        var mixer = new AudioMixer();
        var bgm = mixer.AddGroup("BGM");
        var stage = mixer.AddGroup("StageBGM", bgm);
        mixer.Master.Volume = master;
        mixer.Master.Mute = muteMaster;
        bgm.Volume = music;
        stage.Volume = leaf;
        stage.Mute = muteLeaf;
        Assert.Equal(expected, stage.EffectiveVolume, 5);
        Assert.Equal("Master/BGM/StageBGM", stage.Path);
        // A group is found by its full path from Master or by its bare name.
        Assert.Same(stage, mixer.FindGroup("Master/BGM/StageBGM"));
        Assert.Same(bgm, mixer.FindGroup("BGM"));
    }

    /// <summary>
    /// Decibels are 20 x log10(linear), so 0.5 gives -6.0206. Zero has no finite logarithm, and -80
    /// dB stands for silence in both directions.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(0.1f, -20f)]
    [InlineData(0f, -80f)]
    public void Decibels_and_linear_volume_convert_both_ways(float linear, float db)
    {
        var g = new AudioMixerGroup("g") { Volume = linear };
        Assert.Equal(db, g.VolumeDb, 3);
        g.VolumeDb = db;
        Assert.Equal(linear, g.Volume, 4);
    }

    [Fact]
    public void Out_of_range_values_and_loops_of_groups_are_refused()
    {
        var g = new AudioMixerGroup("g") { Volume = 2f };
        Assert.Equal(1f, g.Volume);
        g.VolumeDb = -200f;
        Assert.Equal(0f, g.Volume);
        var child = new AudioMixerGroup("child", g);
        // g is already the parent of child, so this would close a ring, and a walk up the parents
        // would have no end.
        Assert.Throws<InvalidOperationException>(() => g.Parent = child);
        var mixer = new AudioMixer();
        mixer.AddGroup("SE");
        Assert.Throws<ArgumentException>(() => mixer.AddGroup("SE"));
    }
}

public class WavFileTests
{
    [Theory]
    [InlineData(WavSampleFormat.Pcm16, 1)]
    [InlineData(WavSampleFormat.Pcm16, 2)]
    [InlineData(WavSampleFormat.Float32, 2)]
    public void Written_files_read_back_the_same_samples(WavSampleFormat format, int channels)
    {
        // Six values make six mono frames or three stereo frames, and they include both ends of
        // the range, 1 and -1.
        float[] samples = [0f, 0.5f, -0.5f, 1f, -1f, 0.25f];
        var clip = AudioClip.Create("x", samples, channels, 22050);
        var back = AudioClip.FromWav(clip.ToWav(format), "x");
        Assert.Equal(channels, back.Channels);
        Assert.Equal(22050, back.Frequency);
        Assert.Equal(samples.Length / channels, back.SampleFrames);
        // Sixteen-bit storage rounds each sample to steps of about 1/32768, and 1/16000 allows
        // about two of them. Floats lose nothing, so only the 1e-6 margin is left.
        float tolerance = format == WavSampleFormat.Pcm16 ? 1f / 16000 : 0f;
        for (int i = 0; i < samples.Length; i++) Assert.InRange(back.Samples[i], samples[i] - tolerance - 1e-6f, samples[i] + tolerance + 1e-6f);
        Assert.Equal(samples.Length / channels / 22050f, back.Length, 6);
    }

    /// <summary>
    /// Builds a WAV image in memory without checking its arguments. declaredDataLength replaces the
    /// size written in the data chunk's header but not the bytes that follow it.
    /// </summary>
    private static byte[] Wav(int format, int channels, int bits, byte[] data, int rate = 8000, bool extraChunk = true, uint? declaredDataLength = null)
    {
        using var ms = new MemoryStream();
        void Tag(string s) => ms.Write(Encoding.ASCII.GetBytes(s));
        void U32(uint v) { var b = new byte[4]; BinaryPrimitives.WriteUInt32LittleEndian(b, v); ms.Write(b); }
        void U16(ushort v) { var b = new byte[2]; BinaryPrimitives.WriteUInt16LittleEndian(b, v); ms.Write(b); }
        // The RIFF size is written as 0, so these images read correctly only if the reader does
        // not depend on it.
        Tag("RIFF"); U32(0); Tag("WAVE");
        // The chunk declares 3 bytes but takes up 4. A reader that forgets the padding byte looks
        // for "fmt " one byte too early.
        if (extraChunk) { Tag("LIST"); U32(3); ms.Write([1, 2, 3, 0]); } // odd size, padded
        Tag("fmt "); U32(16); U16((ushort)format); U16((ushort)channels); U32((uint)rate);
        U32((uint)(rate * channels * bits / 8)); U16((ushort)(channels * bits / 8)); U16((ushort)bits);
        Tag("data"); U32(declaredDataLength ?? (uint)data.Length); ms.Write(data);
        return ms.ToArray();
    }

    [Fact]
    public void Eight_and_twenty_four_bit_pcm_read_with_odd_chunks_skipped()
    {
        // Eight-bit samples are unsigned around 128: (255 - 128) / 128 = 127/128, and 0 gives -1.
        var eight = WavFile.Read(Wav(1, 1, 8, [128, 255, 0]));
        Assert.Equal(new[] { 0f, 127 / 128f, -1f }, eight.Samples);
        // Three bytes, lowest first, make a signed number: 0x400000 / 2^23 = 0.5, and 0xC00000 has
        // its sign bit set and gives -0.5.
        var twentyFour = WavFile.Read(Wav(1, 1, 24, [0x00, 0x00, 0x40, 0x00, 0x00, 0xC0]));
        Assert.Equal(new[] { 0.5f, -0.5f }, twentyFour.Samples);
    }

    [Fact]
    public void A_data_chunk_longer_than_the_file_reads_what_is_there()
    {
        // As streaming writers leave it: the size says more than was written, and the last frame is cut.
        var d = WavFile.Read(Wav(1, 2, 16, [0, 64, 0, 192, 0, 64], declaredDataLength: 0xFFFFFFFF));
        // A stereo 16-bit frame takes 4 bytes, so the 6 bytes hold one frame and the last 2 are
        // dropped. The kept values are 0x4000 / 32768 = 0.5 and 0xC000, which is -0.5.
        Assert.Equal(1, d.Frames);
        Assert.Equal(new[] { 0.5f, -0.5f }, d.Samples);
    }

    /// <summary>
    /// Each row pairs a piece of the expected message with the bytes that cause it. Cutting 8 bytes
    /// from an image with no samples removes exactly the data tag and its size.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles() => new()
    {
        { "no RIFF", Encoding.ASCII.GetBytes("not a wave file at all") },
        { "no data chunk", Wav(1, 1, 16, [])[..^8] },
        { "unsupported sample format 2", Wav(2, 1, 16, [0, 0]) },
        { "12 bits", Wav(1, 1, 12, [0, 0]) },
        { "channel count 0", Wav(1, 0, 16, [0, 0]) },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_files_are_refused_with_a_message(string fragment, byte[] bytes)
    {
        var e = Assert.Throws<InvalidDataException>(() => WavFile.Read(bytes));
        Assert.Contains(fragment, e.Message);
    }

    [Fact]
    public void A_damaged_wav_in_the_content_folder_fails_its_load_with_the_cause()
    {
        using var c = new ContentFolder();
        // The RIFF and WAVE tags are in place, but the 4 bytes after them are too few for a chunk
        // header, so no fmt chunk is found.
        c.Write("Sounds/broken-bgm.wav", Encoding.ASCII.GetBytes("RIFF????WAVEjunk"));
        var h = c.Catalog.LoadAsset<AudioClip>("Sounds/broken-bgm.wav");
        Assert.Equal(AssetStatus.Failed, h.Status);
        Assert.Contains(c.ErrorsAbout("broken-bgm.wav"), l => l.Contains("bad data: no fmt chunk"));
    }

    [Fact]
    public void Clips_refuse_samples_that_are_not_whole_frames()
    {
        // Three samples over two channels would be one and a half frames. In the next line the
        // rate of 0 is refused, since a length in seconds is frames divided by rate.
        Assert.Throws<ArgumentException>(() => AudioClip.Create("x", new float[3], 2, 8000));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("x", new float[2], 1, 0));
    }
}
