using Inkfolk.Platform;

public sealed partial class SoundManager
{
    /// <summary>
    /// Starts the music at <paramref name="filePath"/>, unless the address now set contains it: an equal
    /// address, a part of the current one and the empty address are all ignored.
    /// </summary>
    public void PlayBGM(string filePath, float volume = 1, bool loop = true)
    {
        filePath ??= "";
        if (bgmFilePath.Contains(filePath, StringComparison.Ordinal)) return;
        bgmFilePath = filePath;
        PlayBGM(LoadAudioClip(filePath, SoundType.BGM), volume, loop);
    }

    /// <summary>Starts <paramref name="clip"/> on the music channel; the clip already set is left alone (volume too).</summary>
    public void PlayBGM(AudioClip? clip, float volume = 1, bool loop = true)
    {
        if (bgmSource == null)
        {
            bgmSource = AddComponent<AudioSource>();
            bgmSource.PlayOnCreate = false;
        }
        if (ReferenceEquals(bgmSource.Clip, clip)) return;
        if (!CheckVolume(ref volume, "track")) volume = 1;
        uniqueBGMVolume = volume;
        pauseTime = 0;
        bgmSource.Time = 0;
        bgmSource.Stop();
        bgmSource.Clip = clip;
        bgmSource.Loop = loop;
        bgmSource.Volume = bgmVolume * uniqueBGMVolume;
        bgmSource.Mute = !enabledBGM;
        bgmSource.Play();
        bgmSource.OutputGroup = defaultBGMAudioMixer;
    }

    /// <summary>
    /// Changes the music with a fade: everything fades out over half the interval, the new music starts
    /// (always looping) and everything fades back in over the other half. With no music yet it starts at once.
    /// </summary>
    public void ChangeFadeBGM(string filePath, float interval, float volume = 1, bool loop = true)
    {
        filePath ??= "";
        if (bgmFilePath.Contains(filePath, StringComparison.Ordinal)) return;
        if (bgmFilePath.Length == 0)
        {
            PlayBGM(filePath, volume, loop);
            return;
        }
        FadeOut(interval * 0.5f, () =>
        {
            PlayBGM(filePath, volume, true);
            FadeIn(interval * 0.5f, MyLib.Utility.ActionExtensions.EmptyAction);
        });
    }

    public void PauseBGM()
    {
        if (bgmSource != null) bgmSource.Pause();
    }

    public void UnPauseBGM()
    {
        if (bgmSource != null) bgmSource.UnPause();
    }

    /// <summary>Keeps the play position in <see cref="pauseTime"/>, then pauses.</summary>
    public void PauseTimeBGM()
    {
        if (bgmSource == null) return;
        pauseTime = bgmSource.Time;
        bgmSource.Pause();
    }

    /// <summary>Resumes at <see cref="pauseTime"/>.</summary>
    public void UnPauseTimeBGM()
    {
        if (bgmSource == null) return;
        bgmSource.UnPause();
        bgmSource.Time = pauseTime;
    }

    public void ReplayBGM()
    {
        if (bgmSource == null) return;
        bgmSource.Stop();
        bgmSource.Play();
    }

    public void StopBGM()
    {
        if (bgmSource == null) return;
        bgmFilePath = "";
        bgmSource.Stop();
        bgmSource.Clip = null;
    }

    public void ChangeBGMAudioMixerGroup(AudioMixerGroup? group)
    {
        if (bgmSource != null) bgmSource.OutputGroup = group;
    }

    public void ResetBGMAudioMixerGroup() => ChangeBGMAudioMixerGroup(defaultBGMAudioMixer);
}
