/*
 * Takes the engine's audio calls without making a sound and keeps them for tests to read. Buffers
 * and voices write to one shared Calls list, so the order between them can be checked, while
 * volume and pitch go to lists on the voice itself. A voice is made from a buffer that
 * CreateBuffer returned.
 */
using Inkfolk.Platform;

namespace Inkfolk.Tests.Audio;

/// <summary>An audio device that records every call, for checking what the engine tells the sound card.</summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    public List<string> Calls { get; } = new();
    public List<RecordingVoice> Voices { get; } = new();
    public int LiveBuffers { get; private set; }

    public bool IsAvailable => true;

    public object? CreateBuffer(float[] samples, int channels, int sampleRate)
    {
        LiveBuffers++;
        var b = new Buffer(samples.Length, channels, sampleRate) { Data = new WeakReference<float[]>(samples) };
        Calls.Add($"buffer+ {b.Id}");
        return b;
    }

    /// <summary>
    /// Loading by path yields no buffer, adds no line and leaves LiveBuffers alone.
    /// </summary>
    public object? LoadBuffer(string path) => null;

    public void ReleaseBuffer(object buffer)
    {
        LiveBuffers--;
        Calls.Add($"buffer- {((Buffer)buffer).Id}");
    }

    public IAudioVoice? CreateVoice(object buffer)
    {
        // The index is the count before adding, and voices are not removed, so Voices[v.Index] is
        // this voice even after its disposal.
        var v = new RecordingVoice(this, (Buffer)buffer, Voices.Count);
        Voices.Add(v);
        Calls.Add($"voice+ {v.Index} of {((Buffer)buffer).Id}");
        return v;
    }

    public void Dispose() { }

    public sealed record Buffer(int Samples, int Channels, int Rate)
    {
        /// <summary>
        /// The samples the buffer was made of (the clip's own array), to tell which clip a voice plays; held
        /// weakly, so a long recording does not keep every unloaded clip alive.
        /// </summary>
        public WeakReference<float[]> Data { get; init; } = new(Array.Empty<float>());

        /// <summary>
        /// Comparing spans with == asks for the same memory and length, not equal samples, so two
        /// clips with identical sound stay distinct. False once the array has been collected.
        /// </summary>
        public bool Holds(AudioClip clip) => Data.TryGetTarget(out var data) && clip.Samples == data.AsSpan();

        /// <summary>
        /// Shared by all devices in the process, hence the interlocked step; ids do not restart at
        /// 1 for a new device.
        /// </summary>
        private static int _next;
        public int Id { get; } = Interlocked.Increment(ref _next);
    }

    public sealed class RecordingVoice(RecordingAudioDevice device, Buffer buffer, int index) : IAudioVoice
    {
        public int Index { get; } = index;
        public Buffer Buffer { get; } = buffer;
        public List<float> VolumeSets { get; } = new();
        public List<float> PitchSets { get; } = new();
        /// <summary>
        /// Changes only through the four calls below: a sound never runs out by itself here.
        /// </summary>
        public bool IsPlaying { get; private set; }
        public bool Disposed { get; private set; }
        public int Plays { get; private set; }
        /// <summary>
        /// NaN tells a volume that was never set from one set to 0.
        /// </summary>
        public float LastVolume => VolumeSets.Count == 0 ? float.NaN : VolumeSets[^1];
        public float MaxVolume => VolumeSets.Count == 0 ? float.NaN : VolumeSets.Max();

        public void Play() { IsPlaying = true; Plays++; device.Calls.Add($"play {Index}"); }
        public void Stop() { IsPlaying = false; device.Calls.Add($"stop {Index}"); }
        public void Pause() { IsPlaying = false; device.Calls.Add($"pause {Index}"); }
        public void Resume() { IsPlaying = true; device.Calls.Add($"resume {Index}"); }
        public float Volume { set => VolumeSets.Add(value); }
        public float Pitch { set => PitchSets.Add(value); }
        public void Dispose() { Disposed = true; device.Calls.Add($"voice- {Index}"); }
    }
}
