namespace Inkfolk.Platform;

/// <summary>
/// The sound hardware as the audio components see it. With no sound card the desktop backend and the
/// headless host use <see cref="SilentAudioDevice"/>: everything is accepted and nothing is heard, but
/// playing state still advances so game logic behaves the same.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>False when sound cannot be heard (no device); voices still keep their state.</summary>
    bool IsAvailable { get; }

    /// <summary>Prepares a buffer of 32-bit float samples (interleaved channels); null when the device is silent.</summary>
    object? CreateBuffer(float[] samples, int channels, int sampleRate);

    /// <summary>Loads a sound file (WAV/OGG); null when silent or unreadable.</summary>
    object? LoadBuffer(string path);

    void ReleaseBuffer(object buffer);

    /// <summary>Makes one playing voice of a buffer; null when silent.</summary>
    IAudioVoice? CreateVoice(object buffer);
}

/// <summary>One voice of a buffer with its own volume, pitch, pan and state.</summary>
public interface IAudioVoice : IDisposable
{
    void Play();
    void Stop();
    void Pause();
    void Resume();
    bool IsPlaying { get; }
    float Volume { set; }
    float Pitch { set; }

    /// <summary>Moves the play position (seconds from the start). Devices that cannot seek ignore it.</summary>
    void Seek(float seconds) { }
}

public sealed class SilentAudioDevice : IAudioDevice
{
    public bool IsAvailable => false;
    public object? CreateBuffer(float[] samples, int channels, int sampleRate) => null;
    public object? LoadBuffer(string path) => null;
    public void ReleaseBuffer(object buffer) { }
    public IAudioVoice? CreateVoice(object buffer) => null;
    public void Dispose() { }
}
