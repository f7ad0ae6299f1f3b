namespace Inkfolk.Platform;

/// <summary>
/// Plays clips on a scene object: one main clip (<see cref="Clip"/>, <see cref="Play"/>, <see cref="Loop"/>)
/// and any number of one-shots on top (<see cref="PlayOneShot"/>). Playback runs on real time, not game
/// time, so a time scale of 0 does not stop sound. The play state is kept here and advanced every frame by
/// the <see cref="AudioSystem"/>, so it behaves the same with a silent device: <see cref="IsPlaying"/>
/// turns false once a clip has played for its length divided by the pitch.
/// <para>
/// A source with <see cref="PlayOnCreate"/> plays its clip whenever it becomes enabled and active; a source
/// that is disabled, deactivated or destroyed stops.
/// </para>
/// </summary>
public sealed partial class AudioSource : Component
{
    [Serialized] private AudioClip? _clip;
    [Serialized] private float _volume = 1f;
    [Serialized] private bool _mute;
    [Serialized] private float _pitch = 1f;
    [Serialized] private bool _loop;
    [Serialized] private AudioMixerGroup? _outputGroup;

    /// <summary>Play <see cref="Clip"/> as soon as the source is enabled and active.</summary>
    public bool PlayOnCreate = true;

    private bool _playing;
    private bool _paused;
    private bool _appPaused;
    private double _time;
    private AudioVoiceSlot? _voice;
    private readonly List<OneShot> _oneShots = new();
    private AudioSystem? _system;
    internal bool Tracked;

    // A value in the list, not an object of its own: a stroke plays a tick every few frames.
    private struct OneShot(AudioClip clip, float scale, AudioVoiceSlot? voice)
    {
        public readonly AudioClip Clip = clip;
        public readonly float Scale = scale;
        public double Time;
        public readonly AudioVoiceSlot? Voice = voice;
    }

    /// <summary>The main clip. Changing it stops the main clip if it was playing.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            StopMain();
            _clip = value;
            _time = 0;
        }
    }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool Mute
    {
        get => _mute;
        set => _mute = value;
    }

    /// <summary>Playback speed (1 normal, 2 twice as fast and an octave up). Its size sets how fast the clip runs out.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? 1f : value;
    }

    public bool Loop
    {
        get => _loop;
        set => _loop = value;
    }

    /// <summary>The mixer group the output goes through (none: straight out).</summary>
    public AudioMixerGroup? OutputGroup
    {
        get => _outputGroup;
        set => _outputGroup = value;
    }

    /// <summary>True while the main clip or a one-shot sounds and the source is not paused.</summary>
    public bool IsPlaying => !_paused && (_playing || _oneShots.Count > 0);

    public bool IsPaused => _paused;

    /// <summary>Play position of the main clip in seconds. Set while stopped, the next <see cref="Play"/> starts there.</summary>
    public float Time
    {
        get => (float)_time;
        set
        {
            double len = _clip.IsEmpty() ? 0 : _clip!.LengthSeconds;
            _time = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, len);
            float t = (float)_time;
            _voice?.Call(v => v.Seek(t));
        }
    }

    /// <summary>What the device is told for this source: volume × group chain, or 0 when muted.</summary>
    public float EffectiveVolume => _mute ? 0f : _volume * (_outputGroup?.EffectiveVolume ?? 1f);

    private AudioSystem System => _system ??= AudioSystem.For(Engine);

    /// <summary>
    /// Plays the main clip: from the start, or from <see cref="Time"/> when that was set while stopped.
    /// Playing again while playing or paused starts over.
    /// </summary>
    public void Play()
    {
        if (!CanPlay()) return;
        var clip = _clip;
        if (clip.IsEmpty()) return;
        double start = _playing || _paused ? 0 : _time;
        if (start >= clip!.LengthSeconds) start = 0;
        KillMainVoice();
        if (_paused)
        {
            _paused = false;
            foreach (var o in _oneShots) o.Voice?.Call(v => v.Resume());
        }
        _playing = true;
        _time = start;
        _voice = clip.CreateVoice(System.Device);
        if (_voice != null)
        {
            PushTo(_voice, EffectiveVolume);
            if (start > 0) _voice.Call(v => v.Seek((float)start));
            if (!_appPaused) _voice.Call(v => v.Play());
        }
        System.Track(this);
    }

    /// <summary>Plays <paramref name="clip"/> once on top of whatever plays, at <paramref name="volumeScale"/> × the source's volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!CanPlay() || clip.IsEmpty()) return;
        var shot = new OneShot(clip!, float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale), clip!.CreateVoice(System.Device));
        _oneShots.Add(shot);
        if (shot.Voice != null)
        {
            PushTo(shot.Voice, EffectiveVolume * shot.Scale);
            if (!_paused && !_appPaused) shot.Voice.Call(v => v.Play());
        }
        System.Track(this);
    }

    /// <summary>Stops the main clip and every one-shot; the position goes back to 0.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var o in _oneShots) o.Voice?.Kill();
        _oneShots.Clear();
        _paused = false;
    }

    /// <summary>Holds everything that plays, keeping the position.</summary>
    public void Pause()
    {
        if (_paused || (!_playing && _oneShots.Count == 0)) return;
        _paused = true;
        ForEachVoice(v => v.Pause());
    }

    /// <summary>Goes on after <see cref="Pause"/>.</summary>
    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        if (!_appPaused) ForEachVoice(v => v.Resume());
    }

    protected override void OnEnable()
    {
        if (PlayOnCreate && _clip.Exists()) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnApplicationPause(bool paused)
    {
        if (_appPaused == paused) return;
        _appPaused = paused;
        if (_paused) return;
        if (paused) ForEachVoice(v => v.Pause());
        else ForEachVoice(v => v.Resume());
    }

    private bool CanPlay()
    {
        if (IsActiveAndEnabled) return true;
        Log.Warning($"The audio source on '{(IsDestroyed ? "(destroyed)" : Name)}' cannot play: it is disabled, inactive or destroyed.");
        return false;
    }

    private void StopMain()
    {
        KillMainVoice();
        _playing = false;
        _time = 0;
    }

    private void KillMainVoice()
    {
        _voice?.Kill();
        _voice = null;
    }

    private void ForEachVoice(Action<IAudioVoice> action)
    {
        _voice?.Call(action);
        foreach (var o in _oneShots) o.Voice?.Call(action);
    }

    // Called for every voice each frame: the calls that capture a value sit in their own methods, so a frame
    // in which nothing changed makes no closure.
    private static void PushTo(AudioVoiceSlot slot, float volume, float? pitch = null)
    {
        if (slot.LastVolume != volume) SendVolume(slot, volume);
        if (pitch is float p && slot.LastPitch != p) SendPitch(slot, p);
    }

    private static void SendVolume(AudioVoiceSlot slot, float volume)
    {
        slot.LastVolume = volume;
        slot.Call(v => v.Volume = volume);
    }

    private static void SendPitch(AudioVoiceSlot slot, float pitch)
    {
        slot.LastPitch = pitch;
        slot.Call(v => v.Pitch = pitch);
    }

    private void PushTo(AudioVoiceSlot slot, float volume) => PushTo(slot, volume, _pitch);

    // ---- driven by the audio system ----

    /// <summary>True while there is anything to advance (playing or paused).</summary>
    internal bool HasWork => !IsDestroyed && (_playing || _oneShots.Count > 0);

    /// <summary>Advances the play positions by <paramref name="dt"/> real seconds.</summary>
    internal void Advance(double dt)
    {
        if (_paused || _appPaused || dt <= 0) return;
        double rate = Math.Abs((double)_pitch);
        if (_playing)
        {
            var clip = _clip;
            if (clip.IsEmpty()) StopMain();
            else
            {
                double len = clip!.LengthSeconds;
                _time += dt * rate;
                if (_time >= len - 1e-9)
                {
                    if (_loop && len > 0)
                    {
                        _time %= len;
                        if (_time >= len - 1e-9) _time = 0;
                        if (_voice != null) Rewind(_voice, _time);
                    }
                    else StopMain();
                }
            }
        }
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var o = _oneShots[i];
            o.Time += dt * rate;
            if (o.Clip.IsEmpty() || o.Time >= o.Clip.LengthSeconds - 1e-9)
            {
                o.Voice?.Kill();
                _oneShots.RemoveAt(i);
            }
            else _oneShots[i] = o;
        }
    }

    // Music loops on and on: the restart is a call of its own, with no closure.
    private static void Rewind(AudioVoiceSlot slot, double time)
    {
        var v = slot.Voice;
        if (v == null) return;
        try
        {
            v.Stop();
            v.Play();
            if (time > 0) v.Seek((float)time);
        }
        catch (Exception e) { Log.Exception(e, "a device voice"); }
    }

    /// <summary>Tells the device the current volumes and pitch where they changed.</summary>
    internal void PushVolumes()
    {
        float vol = EffectiveVolume;
        if (_voice != null) PushTo(_voice, vol);
        foreach (var o in _oneShots)
            if (o.Voice != null) PushTo(o.Voice, vol * o.Scale);
    }

    internal void KillAllVoices()
    {
        KillMainVoice();
        foreach (var o in _oneShots) o.Voice?.Kill();
    }
}
