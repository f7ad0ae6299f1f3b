/*
 * Plays sounds made from float samples or read from files through raylib's audio device, which
 * must already be open. Samples are wrapped as a WAV for the native decoder, files load directly,
 * and Keep registers either result as a buffer. Callers hold that buffer as an opaque object and
 * ask CreateVoice for players of it. Teardown runs from voices to buffer to device, and the
 * Released and _closed flags turn later playback calls into no-ops.
 */
using System.Buffers.Binary;
using Raylib_cs;

namespace Inkfolk.Platform.Desktop;

/// <summary>
/// Sound through the native audio device. A buffer holds one loaded sound; each voice is its own
/// alias of it (shared samples, own volume, pitch and state). Aliases are only ever made of valid
/// sounds, and a released buffer stops and frees its voices first, because an alias must not outlive
/// the samples it plays.
/// </summary>
internal sealed class RaylibAudioDevice : IAudioDevice
{
    private sealed class Buffer
    {
        public Sound Sound;
        public readonly List<Voice> Voices = new();
        public bool Released;
    }

    private sealed class Voice(RaylibAudioDevice device, Buffer buffer, Sound sound) : IAudioVoice
    {
        private bool _disposed;

        /// <summary>
        /// Tested before the playback calls, because the alias is freed when the voice or its
        /// buffer goes, and the caller may still hold this object.
        /// </summary>
        private bool Live => !_disposed && !buffer.Released && !device._closed;

        public void Play() { if (Live) Raylib.PlaySound(sound); }
        public void Stop() { if (Live) Raylib.StopSound(sound); }
        public void Pause() { if (Live) Raylib.PauseSound(sound); }
        public void Resume() { if (Live) Raylib.ResumeSound(sound); }
        public bool IsPlaying => Live && Raylib.IsSoundPlaying(sound);
        public float Volume { set { if (Live) Raylib.SetSoundVolume(sound, Math.Clamp(value, 0f, 1f)); } }
        /// <summary>
        /// A zero or negative pitch is ignored and the previous pitch stays.
        /// </summary>
        public float Pitch { set { if (Live && value > 0) Raylib.SetSoundPitch(sound, value); } }

        public void Dispose()
        {
            if (_disposed) return;
            if (!buffer.Released && !device._closed)
            {
                Raylib.StopSound(sound);
                Raylib.UnloadSoundAlias(sound);
            }
            _disposed = true;
            // Changes the list that ReleaseBuffer walks, which is why that method walks a copy.
            buffer.Voices.Remove(this);
        }
    }

    private readonly List<Buffer> _buffers = new();
    private bool _closed;

    public bool IsAvailable => !_closed;

    public object? CreateBuffer(float[] samples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (_closed) return null;
        // Length counts samples over all channels together and must divide into whole frames: 5
        // samples in 2 channels are refused, as is an empty array.
        if (channels < 1 || channels > 8 || sampleRate <= 0 || samples.Length == 0 || samples.Length % channels != 0)
        {
            Log.Error($"Sound buffer refused: {samples.Length} samples, {channels} channels, {sampleRate} Hz.");
            return null;
        }
        var wav = BuildWav(samples, channels, sampleRate);
        var wave = Raylib.LoadWaveFromMemory(".wav", wav);
        if (!Raylib.IsWaveValid(wave))
        {
            Log.Error("Sound buffer could not be decoded.");
            return null;
        }
        var sound = Raylib.LoadSoundFromWave(wave);
        // The sound has its own converted copy of the data, so the wave can go at once.
        Raylib.UnloadWave(wave);
        return Keep(sound, "a sample buffer");
    }

    public object? LoadBuffer(string path)
    {
        if (_closed) return null;
        if (!File.Exists(path))
        {
            Log.Error($"Sound file not found: {path}");
            return null;
        }
        return Keep(Raylib.LoadSound(path), path);
    }

    private Buffer? Keep(Sound sound, string what)
    {
        if (!Raylib.IsSoundValid(sound))
        {
            Log.Error($"Sound could not be loaded from {what}.");
            return null;
        }
        var b = new Buffer { Sound = sound };
        _buffers.Add(b);
        return b;
    }

    public void ReleaseBuffer(object buffer)
    {
        if (buffer is not Buffer b || b.Released) return;
        // Voices go while Released is still false; set earlier, it would make Voice.Dispose skip
        // freeing the alias.
        foreach (var v in b.Voices.ToArray()) v.Dispose();
        if (!_closed) Raylib.UnloadSound(b.Sound);
        b.Released = true;
        _buffers.Remove(b);
    }

    public IAudioVoice? CreateVoice(object buffer)
    {
        if (_closed || buffer is not Buffer b || b.Released || !Raylib.IsSoundValid(b.Sound)) return null;
        var alias = Raylib.LoadSoundAlias(b.Sound);
        var v = new Voice(this, b, alias);
        b.Voices.Add(v);
        return v;
    }

    /// <summary>16-bit PCM WAV in memory (the native decoder's most certain input).</summary>
    internal static byte[] BuildWav(float[] samples, int channels, int sampleRate)
    {
        int dataBytes = samples.Length * 2;
        var b = new byte[44 + dataBytes];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out the first 8 bytes: 4 samples make 8 data bytes, a 52-byte array
        // and 44 here.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        // Bytes per second, then bytes per frame: 44,100 Hz stereo gives 176,400 and 4.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            // NaN becomes silence, and clamping keeps the product within ±32767, so the cast to
            // short cannot wrap.
            float v = float.IsNaN(samples[i]) ? 0f : Math.Clamp(samples[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)MathF.Round(v * 32767f));
        }
        return b;
    }

    public void Dispose()
    {
        if (_closed) return;
        foreach (var b in _buffers.ToArray()) ReleaseBuffer(b);
        Raylib.CloseAudioDevice();
        // Set last, because while it is true ReleaseBuffer and Voice.Dispose skip their native
        // unloads.
        _closed = true;
    }
}
