using Inkfolk.Platform;
using MyLib.Utility;
using Tamol.AssetLoading;

/// <summary>
/// The library's audio player, on the persistent root object: one music channel, one-shot and looping
/// effects, and voices, each kind with a volume and a switch kept in the settings file. Clips are loaded by
/// address (blocking, on first use) and cached for the run. Every one-shot effect and voice gets an audio
/// source of its own, destroyed when it has ended and its completion action has run (late in the frame,
/// newest first). Music pauses while the app is in the background and fades back in after it returns.
/// </summary>
public sealed partial class SoundManager : SingletonComponent<SoundManager>
{
    public const string EnabledBGMTag = "EnabledBGM";
    public const string EnabledSETag = "EnabledSE";
    public const string EnabledVoiceTag = "EnabledVoice";
    public const string VolumeBGMTag = "VolumeBGM";
    public const string VolumeSETag = "VolumeSE";
    public const string VolumeVoiceTag = "VolumeVoice";

    /// <summary>Frames the effects stay refused after the app returns, before the music resumes.</summary>
    public const int PauseReturnFrames = 20;

    /// <summary>Seconds of the music's fade-in after the app returns.</summary>
    public const float PauseReturnFadeSeconds = 1.0f;

    /// <summary>One tracked one-shot effect, looping effect or voice.</summary>
    public sealed class PlayingAudio
    {
        private readonly string name;
        private readonly AudioSource audioSource;
        private readonly Action callBack;
        private readonly float uniqueVolume;

        public PlayingAudio(string name, AudioSource audioSource, float uniqueVolume, Action callBack)
        {
            this.name = name;
            this.audioSource = audioSource;
            this.uniqueVolume = uniqueVolume;
            this.callBack = callBack;
        }

        /// <summary>The clip's name, which the one-shot limit compares.</summary>
        public string Name => name;

        public AudioSource AudioSource => audioSource;

        public bool IsPlaying() => audioSource.Exists() && audioSource.IsPlaying;

        /// <summary>Runs the completion action, then destroys the source (also when the action throws).</summary>
        public void PlayCallBack()
        {
            try
            {
                callBack();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"the completion action of the sound {name}");
            }
            finally
            {
                SceneObject.Destroy(audioSource);
            }
        }

        public void Stop()
        {
            if (audioSource.Exists()) audioSource.Stop();
        }

        public void StopDestroy()
        {
            Stop();
            SceneObject.Destroy(audioSource);
        }

        public void Restart()
        {
            if (!audioSource.Exists()) return;
            audioSource.Stop();
            audioSource.Play();
        }

        public void ChangeVolume(float volume)
        {
            if (audioSource.Exists()) audioSource.Volume = uniqueVolume * volume;
        }

        public void ChangeMute(bool mute)
        {
            if (audioSource.Exists()) audioSource.Mute = mute;
        }
    }

    private string bgmFilePath = "";
    private AudioSource? bgmSource;
    private float uniqueBGMVolume;
    private readonly List<PlayingAudio> seSourceList = new();
    private readonly Dictionary<string, PlayingAudio> seLoopSourceDic = new();
    private readonly List<PlayingAudio> voiceSourceList = new();

    // Output groups, set in the scene; each may be empty.
    [Serialized] private AudioMixerGroup? defaultBGMAudioMixer;
    [Serialized] private AudioMixerGroup? defaultSEAudioMixer;
    [Serialized] private AudioMixerGroup? defaultVoiceAudioMixer;

    [Serialized] public float bgmVolume = 1.0f;
    [Serialized] public float seVolume = 1.0f;
    [Serialized] public float voiceVolume = 1.0f;

    /// <summary>Music play position kept by <see cref="PauseTimeBGM"/>.</summary>
    public float pauseTime;

    [Serialized] private bool enabledBGM = true;
    [Serialized] private bool enabledSE = true;
    [Serialized] private bool enabledVoice = true;

    private readonly Dictionary<string, AudioClip?> audioClipDict = new(StringComparer.Ordinal);
    private bool isPause;
    private bool isPausing;

    /// <summary>Sets the three output groups (the scene builder calls this).</summary>
    public void SetMixerGroups(AudioMixerGroup? bgm, AudioMixerGroup? se, AudioMixerGroup? voice)
    {
        defaultBGMAudioMixer = bgm;
        defaultSEAudioMixer = se;
        defaultVoiceAudioMixer = voice;
    }

    public float UniqueBGMVolume => uniqueBGMVolume;

    /// <summary>The music channel's source, once music has been played.</summary>
    public AudioSource? BGMSource => bgmSource;

    protected override void OnCreate()
    {
        if (CheckInstance()) return;
        enabledBGM = StoredSettings.LoadBool(EnabledBGMTag, true);
        enabledSE = StoredSettings.LoadBool(EnabledSETag, true);
        enabledVoice = StoredSettings.LoadBool(EnabledVoiceTag, true);
        bgmVolume = StoredSettings.LoadVolume(VolumeBGMTag, bgmVolume);
        seVolume = StoredSettings.LoadVolume(VolumeSETag, seVolume);
        voiceVolume = StoredSettings.LoadVolume(VolumeVoiceTag, voiceVolume);
    }

    // ---- volumes and switches ----

    public float GetVolume(SoundType soundType) => soundType switch
    {
        SoundType.Voice => voiceVolume,
        SoundType.BGM => bgmVolume,
        _ => seVolume,
    };

    public bool IsEnabled(SoundType soundType) => soundType switch
    {
        SoundType.Voice => enabledVoice,
        SoundType.BGM => enabledBGM,
        _ => enabledSE,
    };

    /// <summary>Sets a switch in memory only; playing sources keep their mute.</summary>
    public void EnabledSound(SoundType soundType, bool enabled)
    {
        switch (soundType)
        {
            case SoundType.Voice: enabledVoice = enabled; break;
            case SoundType.BGM: enabledBGM = enabled; break;
            default: enabledSE = enabled; break;
        }
    }

    public void ChangeVolume(SoundType soundType, float volume)
    {
        switch (soundType)
        {
            case SoundType.Voice: ChangeVolumeVoice(volume); break;
            case SoundType.BGM: ChangeVolumeBGM(volume); break;
            default: ChangeVolumeSE(volume); break;
        }
    }

    /// <summary>The music volume; the music's mute follows it (a positive volume unmutes, even with the switch off).</summary>
    public void ChangeVolumeBGM(float volume)
    {
        if (!CheckVolume(ref volume, "music")) return;
        bgmVolume = volume;
        if (bgmSource == null) return;
        bgmSource.Volume = uniqueBGMVolume * volume;
        bgmSource.Mute = bgmSource.Volume <= 0;
    }

    public void ChangeVolumeUniqueBGM(float volume)
    {
        if (!CheckVolume(ref volume, "track")) return;
        uniqueBGMVolume = volume;
        if (bgmSource != null) bgmSource.Volume = bgmVolume * volume;
    }

    public void ChangeVolumeSE(float volume)
    {
        if (!CheckVolume(ref volume, "effect")) return;
        seVolume = volume;
        foreach (var a in seSourceList) a.ChangeVolume(volume);
        foreach (var a in seLoopSourceDic.Values) a.ChangeVolume(volume);
    }

    public void ChangeVolumeVoice(float volume)
    {
        if (!CheckVolume(ref volume, "voice")) return;
        voiceVolume = volume;
        foreach (var a in voiceSourceList) a.ChangeVolume(volume);
    }

    public void SaveVolumeBGM() => SaveVolumeBGM(bgmVolume);
    public void SaveVolumeSE() => SaveVolumeSE(seVolume);
    public void SaveVolumeVoice() => SaveVolumeVoice(voiceVolume);

    public void SaveVolumeBGM(float volume)
    {
        if (!CheckVolume(ref volume, "music")) return;
        TamolStorageManager.Save(TamolStorageFilename.Settings_Data, VolumeBGMTag, volume);
        ChangeVolumeBGM(volume);
    }

    public void SaveVolumeSE(float volume)
    {
        if (!CheckVolume(ref volume, "effect")) return;
        TamolStorageManager.Save(TamolStorageFilename.Settings_Data, VolumeSETag, volume);
        ChangeVolumeSE(volume);
    }

    public void SaveVolumeVoice(float volume)
    {
        if (!CheckVolume(ref volume, "voice")) return;
        TamolStorageManager.Save(TamolStorageFilename.Settings_Data, VolumeVoiceTag, volume);
        ChangeVolumeVoice(volume);
    }

    public void SaveEnabledBGM(bool enabled)
    {
        TamolStorageManager.Save(TamolStorageFilename.Settings_Data, EnabledBGMTag, enabled);
        enabledBGM = enabled;
        if (bgmSource != null) bgmSource.Mute = !enabled;
    }

    /// <summary>Stores and applies the effect switch: playing one-shots follow it, looping effects keep their mute.</summary>
    public void SaveEnabledSE(bool enabled)
    {
        TamolStorageManager.Save(TamolStorageFilename.Settings_Data, EnabledSETag, enabled);
        enabledSE = enabled;
        foreach (var a in seSourceList) a.ChangeMute(!enabled);
    }

    // A volume that is not a number would be stored and poison every later product; below 0 or above 1
    // the sources clamp anyway, so the kept value is clamped the same way.
    private static bool CheckVolume(ref float volume, string what)
    {
        if (!float.IsFinite(volume))
        {
            Log.Error($"A {what} volume of {volume} is refused; the volume stays as it was.");
            return false;
        }
        volume = Math.Clamp(volume, 0f, 1f);
        return true;
    }

    // ---- clips ----

    /// <summary>The clip at <paramref name="filePath"/>, loaded (blocking) on first use and cached, also when the load gave nothing.</summary>
    private AudioClip? LoadAudioClip(string filePath, SoundType soundType)
    {
        _ = soundType;
        if (audioClipDict.TryGetValue(filePath, out var cached)) return cached;
        AudioClip? clip = null;
        try
        {
            clip = this.LoadAsset<AudioClip>(filePath);
        }
        catch (ArgumentException e)
        {
            Log.Error($"The sound address \"{filePath}\" is not usable: {e.Message}");
        }
        audioClipDict[filePath] = clip;
        return clip;
    }

    /// <summary>
    /// A new source on the manager's object playing <paramref name="clip"/>. Effects go to the effects group
    /// and voices to the voice group, so the player's mixer settings for each apply.
    /// </summary>
    private AudioSource CreateAudioSource(AudioClip clip, float volume, float pitch, bool mute, AudioMixerGroup? audioMixerGroup)
    {
        var source = AddComponent<AudioSource>();
        source.PlayOnCreate = false;
        source.Stop();
        source.Clip = clip;
        source.Volume = volume;
        source.Pitch = pitch;
        source.Mute = mute;
        source.Play();
        source.OutputGroup = audioMixerGroup;
        return source;
    }
}
