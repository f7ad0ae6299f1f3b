namespace Inkfolk.Platform;

/// <summary>
/// A sound: 32-bit float samples (channels interleaved) at a sample rate. Made from a WAV file
/// (<see cref="FromWav"/>, or a ".wav" content file through the catalogue) or from samples in memory
/// (<see cref="Create"/>). The audio device's buffer is made on first play and freed when the catalogue
/// unloads the clip.
/// </summary>
public sealed class AudioClip : Asset
{
    private readonly float[] _samples;
    private IAudioDevice? _bufferDevice;
    private object? _buffer;
    private readonly List<AudioVoiceSlot> _voices = new();

    private AudioClip(string name, float[] samples, int channels, int frequency)
    {
        Name = name;
        _samples = samples;
        Channels = channels;
        Frequency = frequency;
    }

    /// <summary>A clip of <paramref name="samples"/> (interleaved, -1..1), copied unless <paramref name="copy"/> is false.</summary>
    public static AudioClip Create(string name, float[] samples, int channels, int frequency, bool copy = true)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels), "A clip needs at least one channel.");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), "A clip needs a positive sample rate.");
        if (samples.Length % channels != 0)
            throw new ArgumentException($"{samples.Length} samples are not a whole number of {channels}-channel frames.", nameof(samples));
        return new AudioClip(name ?? "AudioClip", copy ? (float[])samples.Clone() : samples, channels, frequency);
    }

    /// <summary>A clip from the bytes of a WAV file; damaged data throws <see cref="InvalidDataException"/>.</summary>
    public static AudioClip FromWav(byte[] wav, string name = "AudioClip")
    {
        var d = WavFile.Read(wav);
        return new AudioClip(name, d.Samples, d.Channels, d.SampleRate);
    }

    /// <summary>Samples, channels interleaved.</summary>
    public ReadOnlySpan<float> Samples => _samples;

    public int Channels { get; }

    /// <summary>Sample rate in Hz.</summary>
    public int Frequency { get; }

    /// <summary>Samples per channel.</summary>
    public int SampleFrames => _samples.Length / Channels;

    /// <summary>Seconds at pitch 1.</summary>
    public float Length => (float)LengthSeconds;

    internal double LengthSeconds => (double)SampleFrames / Frequency;

    /// <summary>This clip as the bytes of a WAV file.</summary>
    public byte[] ToWav(WavSampleFormat format = WavSampleFormat.Pcm16) => WavFile.Write(_samples, Channels, Frequency, format);

    /// <summary>A new device voice of this clip, or null when the device is silent.</summary>
    internal AudioVoiceSlot? CreateVoice(IAudioDevice device)
    {
        if (IsDestroyed) return null;
        if (_buffer != null && _bufferDevice != device) ReleaseBuffer();
        if (_buffer == null)
        {
            try { _buffer = device.CreateBuffer(_samples, Channels, Frequency); }
            catch (Exception e) { Log.Exception(e, $"making the sound buffer of {Name}"); }
            _bufferDevice = _buffer == null ? null : device;
        }
        if (_buffer == null) return null;
        IAudioVoice? voice;
        try { voice = device.CreateVoice(_buffer); }
        catch (Exception e)
        {
            Log.Exception(e, $"making a voice of {Name}");
            return null;
        }
        if (voice == null) return null;
        var slot = new AudioVoiceSlot(this, voice);
        _voices.Add(slot);
        return slot;
    }

    internal void Forget(AudioVoiceSlot slot) => _voices.Remove(slot);

    protected internal override void ReleaseResources() => ReleaseBuffer();

    /// <summary>Frees the device buffer; voices still playing it are stopped first, so none outlives its buffer.</summary>
    public void ReleaseBuffer()
    {
        foreach (var v in _voices.ToArray()) v.Kill();
        _voices.Clear();
        if (_buffer != null)
        {
            try { _bufferDevice?.ReleaseBuffer(_buffer); }
            catch (Exception e) { Log.Exception(e, $"freeing the sound buffer of {Name}"); }
        }
        _buffer = null;
        _bufferDevice = null;
    }

    public override string ToString() => $"AudioClip({Name}, {Length:0.###} s, {Channels} ch, {Frequency} Hz)";
}

/// <summary>A device voice owned by an audio source; killed when its clip's buffer is freed.</summary>
internal sealed class AudioVoiceSlot
{
    private readonly AudioClip _clip;

    public AudioVoiceSlot(AudioClip clip, IAudioVoice voice)
    {
        _clip = clip;
        Voice = voice;
    }

    /// <summary>Null once killed.</summary>
    public IAudioVoice? Voice { get; private set; }

    public float LastVolume = float.NaN;
    public float LastPitch = float.NaN;

    public void Kill()
    {
        var v = Voice;
        Voice = null;
        _clip.Forget(this);
        if (v == null) return;
        try
        {
            v.Stop();
            v.Dispose();
        }
        catch (Exception e) { Log.Exception(e, "stopping a voice"); }
    }

    public void Call(Action<IAudioVoice> action)
    {
        if (Voice == null) return;
        try { action(Voice); }
        catch (Exception e) { Log.Exception(e, "a device voice"); }
    }
}
