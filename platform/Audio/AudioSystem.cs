namespace Inkfolk.Platform;

/// <summary>
/// Advances every playing <see cref="AudioSource"/> at the start of each frame by the frame's real time
/// (so sound ignores the time scale), and at the end of each frame tells the device the volumes and
/// pitches that changed (source volume, mute and mixer groups). The device is the engine's
/// <see cref="IAudioDevice"/> service, or a <see cref="SilentAudioDevice"/> when none is registered.
/// </summary>
public sealed class AudioSystem : EngineSystem, IDisposable
{
    private readonly List<AudioSource> _sources = new();
    private readonly SilentAudioDevice _silent = new();
    private readonly Engine _engine;
    private double _lastRealtime = double.NaN;

    internal AudioSystem(Engine engine)
    {
        _engine = engine;
    }

    public override int Order => SystemOrder.Audio;

    /// <summary>The audio system of <paramref name="engine"/>.</summary>
    public static AudioSystem For(Engine engine)
        => engine.GetSystem<AudioSystem>() ?? throw new InvalidOperationException("The engine has no audio system.");

    /// <summary>The device sounds go to.</summary>
    public IAudioDevice Device => _engine.GetService<IAudioDevice>() ?? _silent;

    /// <summary>Sources with something playing or paused.</summary>
    internal int ActiveSourceCount => _sources.Count;

    internal void Track(AudioSource source)
    {
        if (source.Tracked) return;
        source.Tracked = true;
        _sources.Add(source);
    }

    public override void BeginFrame(Engine engine)
    {
        double now = engine.Time.RealtimeAsDouble;
        double dt = double.IsNaN(_lastRealtime) ? now : now - _lastRealtime;
        _lastRealtime = now;
        for (int i = 0; i < _sources.Count; i++) _sources[i].Advance(dt);
        Prune();
    }

    public override void EndFrame(Engine engine)
    {
        for (int i = 0; i < _sources.Count; i++) _sources[i].PushVolumes();
        Prune();
    }

    private void Prune()
    {
        for (int i = _sources.Count - 1; i >= 0; i--)
        {
            var s = _sources[i];
            if (s.HasWork) continue;
            if (s.IsDestroyed) s.KillAllVoices();
            s.Tracked = false;
            _sources.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var s in _sources) s.KillAllVoices();
        _sources.Clear();
    }
}
