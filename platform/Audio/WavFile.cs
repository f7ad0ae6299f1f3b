/*
 * Decodes WAV bytes to interleaved float samples and encodes such samples back to a WAV, all in
 * memory. Read first walks the chunks, only noting the format fields and where the sample data
 * lies, then checks them and converts every sample in a second pass. Because of that split, the
 * fmt and data chunks may come in either order. Write lays out a fixed 44-byte header followed by
 * the samples. Neither direction keeps state between calls.
 */
using System.Buffers.Binary;
using System.Text;

namespace Inkfolk.Platform;

/// <summary>Samples of a WAV file as 32-bit floats in -1..1, channels interleaved.</summary>
public sealed record WavData(float[] Samples, int Channels, int SampleRate)
{
    /// <summary>
    /// A frame is one sample for each channel, so 6 stereo samples make 3 frames. The zero check
    /// avoids a division by zero.
    /// </summary>
    public int Frames => Channels == 0 ? 0 : Samples.Length / Channels;
}

public enum WavSampleFormat { Pcm16, Float32 }

/// <summary>
/// Reads RIFF WAVE files with integer PCM (8, 16, 24 or 32 bits) or 32/64-bit float samples (also in the
/// extensible header), and writes 16-bit PCM or 32-bit float. Bad files give an <see cref="InvalidDataException"/>.
/// </summary>
public static class WavFile
{
    public static WavData Read(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < 12 || Tag(data, 0) != "RIFF" || Tag(data, 8) != "WAVE")
            throw new InvalidDataException("not a WAV file (no RIFF/WAVE header)");
        int pos = 12;
        int format = -1, channels = 0, rate = 0, bits = 0, blockAlign = 0;
        int dataStart = -1, dataLength = 0;
        // Runs only while a whole 8-byte chunk header (id and size) is left; unknown chunks are
        // stepped over.
        while (pos + 8 <= data.Length)
        {
            string id = Tag(data, pos);
            // Held as a long because the unsigned 32-bit size can exceed int.MaxValue, and adding
            // it to the position below must not overflow.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(pos + 4));
            int body = pos + 8;
            long available = data.Length - body;
            if (id == "fmt ")
            {
                if (size < 16 || size > available) throw new InvalidDataException("the fmt chunk is damaged");
                var f = data.AsSpan(body);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                // Capped first, since a larger unsigned value would turn negative in the cast.
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(f[4..]), int.MaxValue);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (format == 0xFFFE)
                {
                    // Extensible header: the real format is the first two bytes of the sub-format GUID.
                    if (size < 40) throw new InvalidDataException("the extensible fmt chunk is too short");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                }
            }
            else if (id == "data")
            {
                dataStart = body;
                // Streaming writers leave the size unset or too large; take what the file holds.
                dataLength = (int)Math.Min(size, available);
                if (size > available) break;
            }
            // Chunks start at even offsets, and the pad byte is not counted in the size: a body at
            // 20 with size 5 puts the next chunk at 26.
            long next = body + size + (size & 1);
            if (next > data.Length) break;
            pos = (int)next;
        }
        if (format < 0) throw new InvalidDataException("no fmt chunk");
        if (dataStart < 0) throw new InvalidDataException("no data chunk");
        if (channels <= 0 || channels > 32) throw new InvalidDataException($"bad channel count {channels}");
        if (rate <= 0) throw new InvalidDataException($"bad sample rate {rate}");
        bool isFloat = format == 3;
        if (format != 1 && !isFloat) throw new InvalidDataException($"unsupported sample format {format} (only PCM and float)");
        if (isFloat ? bits is not (32 or 64) : bits is not (8 or 16 or 24 or 32))
            throw new InvalidDataException($"unsupported sample size of {bits} bits for {(isFloat ? "float" : "PCM")}");
        int bytesPerSample = bits / 8;
        // The stride is worked out from the sample size, whatever the header says, so it agrees
        // with the slicing below and cannot be zero in the division.
        if (blockAlign != bytesPerSample * channels) blockAlign = bytesPerSample * channels;
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo give 2 frames
        // and leave 2 bytes unread.
        int frames = dataLength / blockAlign;
        var samples = new float[frames * channels];
        var src = data.AsSpan(dataStart, frames * blockAlign);
        for (int i = 0; i < samples.Length; i++)
        {
            var s = src.Slice(i * bytesPerSample, bytesPerSample);
            // Integers are divided by half their range, so the lowest value gives exactly -1 and
            // the highest stays just under 1. 8-bit samples are unsigned with silence at 128; the
            // signed cast of the top 24-bit byte carries the sign, so FF FF FF reads as -1 before
            // scaling. Float samples are not clamped.
            samples[i] = (isFloat, bits) switch
            {
                (true, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (true, _) => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
                (false, 8) => (s[0] - 128) / 128f,
                (false, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (false, 24) => ((s[0] | s[1] << 8 | (sbyte)s[2] << 16)) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
            if (float.IsNaN(samples[i])) samples[i] = 0; // damaged float data must not poison the mix
        }
        return new WavData(samples, channels, rate);
    }

    /// <summary>A WAV file of the given samples (interleaved, -1..1; 16-bit values are clamped).</summary>
    public static byte[] Write(ReadOnlySpan<float> samples, int channels, int sampleRate, WavSampleFormat format = WavSampleFormat.Pcm16)
    {
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (samples.Length % channels != 0) throw new ArgumentException("The sample count is not a whole number of frames.", nameof(samples));
        int bytesPerSample = format == WavSampleFormat.Pcm16 ? 2 : 4;
        int dataLength = samples.Length * bytesPerSample;
        var b = new byte[44 + dataLength];
        var w = b.AsSpan();
        Encoding.ASCII.GetBytes("RIFF", w);
        // The RIFF size leaves out the first 8 bytes of the file, hence 36 rather than 44.
        BinaryPrimitives.WriteUInt32LittleEndian(w[4..], (uint)(36 + dataLength));
        Encoding.ASCII.GetBytes("WAVEfmt ", w[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(w[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(w[20..], (ushort)(format == WavSampleFormat.Pcm16 ? 1 : 3));
        BinaryPrimitives.WriteUInt16LittleEndian(w[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(w[24..], (uint)sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(w[28..], (uint)(sampleRate * channels * bytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(w[32..], (ushort)(channels * bytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(w[34..], (ushort)(bytesPerSample * 8));
        Encoding.ASCII.GetBytes("data", w[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(w[40..], (uint)dataLength);
        var d = w[44..];
        for (int i = 0; i < samples.Length; i++)
        {
            if (format == WavSampleFormat.Pcm16)
            {
                // NaN is replaced first because Clamp would let it through to the integer cast.
                float v = Math.Clamp(float.IsNaN(samples[i]) ? 0 : samples[i], -1f, 1f);
                // Scaling by 32767 keeps +1 within a short; 32768 would not fit. Full scale
                // therefore reads back as 32767 / 32768, slightly below 1.
                BinaryPrimitives.WriteInt16LittleEndian(d[(i * 2)..], (short)MathF.Round(v * 32767f));
            }
            else BinaryPrimitives.WriteSingleLittleEndian(d[(i * 4)..], samples[i]);
        }
        return b;
    }

    /// <summary>
    /// Needs four bytes from the given offset, which both callers check beforehand. Bytes outside
    /// ASCII become question marks, so an odd id matches nothing instead of throwing.
    /// </summary>
    private static string Tag(byte[] b, int at) => Encoding.ASCII.GetString(b, at, 4);
}
