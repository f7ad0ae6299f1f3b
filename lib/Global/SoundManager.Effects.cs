using Inkfolk.Platform;
using MyLib.Utility;

public sealed partial class SoundManager
{
    // ---- one-shot effects ----

    public void PlaySE(string filePath, int maxCount = 0, float volume = 1, float pitch = 1)
        => PlaySE(LoadAudioClip(filePath, SoundType.SE), maxCount, volume, pitch);

    public void PlaySE(AudioClip? clip, int maxCount = 0, float volume = 1, float pitch = 1)
    {
        if (clip.Exists()) PlaySE(clip, ActionExtensions.EmptyAction, maxCount, volume, pitch);
    }

    public void PlaySE(string filePath, Action callBack, int maxCount = 0, float volume = 1)
        => PlaySE(LoadAudioClip(filePath, SoundType.SE), callBack, maxCount, volume, 1);

    /// <summary>
    /// Plays a one-shot effect. With <paramref name="maxCount"/> copies of the clip (by name) already
    /// sounding, the oldest is restarted instead and this request's action is dropped. An empty clip, or a
    /// request while the app is pausing, plays nothing and never calls the action.
    /// </summary>
    public void PlaySE(AudioClip? clip, Action callBack, int maxCount = 0, float volume = 1, float pitch = 1)
    {
        if (clip.IsEmpty() || isPausing) return;
        PlayCore(clip!, maxCount, volume, pitch, callBack, seSourceList, seVolume, enabledSE, defaultSEAudioMixer);
    }

    /// <summary>
    /// Plays a one-shot effect on <paramref name="source"/> instead of a source of the manager's own (a
    /// timeline track's bound source, say): at the effects volume × <paramref name="volume"/> × the source's
    /// volume, through the source's own group. Nothing plays with effects switched off, while the app is
    /// pausing, or when the source or the clip is empty.
    /// </summary>
    public void PlaySEOn(AudioSource? source, string filePath, float volume = 1)
    {
        if (source.IsEmpty() || isPausing || !enabledSE) return;
        var clip = LoadAudioClip(filePath ?? "", SoundType.SE);
        if (clip.IsEmpty()) return;
        if (!float.IsFinite(volume)) volume = 1;
        source!.PlayOneShot(clip, seVolume * volume);
    }

    // ---- voices ----

    public void PlayVoice(string filePath, int maxCount = 0, float volume = 1, float pitch = 1)
        => PlayVoice(LoadAudioClip(filePath, SoundType.Voice), maxCount, volume, pitch);

    public void PlayVoice(AudioClip? clip, int maxCount = 0, float volume = 1, float pitch = 1)
    {
        if (clip.Exists()) PlayVoice(clip, ActionExtensions.EmptyAction, maxCount, volume, pitch);
    }

    public void PlayVoice(string filePath, Action callBack, int maxCount = 0, float volume = 1)
        => PlayVoice(LoadAudioClip(filePath, SoundType.Voice), callBack, maxCount, volume, 1);

    /// <summary>As <see cref="PlaySE(AudioClip, Action, int, float, float)"/>, except that a voice that cannot play calls its action at once.</summary>
    public void PlayVoice(AudioClip? clip, Action callBack, int maxCount = 0, float volume = 1, float pitch = 1)
    {
        if (clip.IsEmpty() || isPausing)
        {
            callBack?.Invoke();
            return;
        }
        PlayCore(clip!, maxCount, volume, pitch, callBack, voiceSourceList, voiceVolume, enabledVoice, defaultVoiceAudioMixer);
    }

    private void PlayCore(AudioClip clip, int maxCount, float volume, float pitch, Action? callBack, List<PlayingAudio> list,
        float channelVolume, bool enabled, AudioMixerGroup? group)
    {
        string clipName = clip.Name;
        var over = FindCountOverPlayingAudio(clipName, maxCount, list);
        if (over != null)
        {
            over.Restart();
            return;
        }
        if (!float.IsFinite(volume)) volume = 1;
        var source = CreateAudioSource(clip, channelVolume * volume, pitch, !enabled, group);
        list.Add(new PlayingAudio(clipName, source, volume, callBack ?? ActionExtensions.EmptyAction));
    }

    /// <summary>
    /// The oldest entry of <paramref name="clipName"/> once <paramref name="maxCount"/> of them are in the
    /// list (ended ones the late step has not removed yet count too); none when under the limit or unlimited.
    /// </summary>
    private static PlayingAudio? FindCountOverPlayingAudio(string clipName, int maxCount, List<PlayingAudio> list)
    {
        if (maxCount <= 0) return null;
        int count = 0;
        foreach (var a in list)
        {
            if (a.Name != clipName) continue;
            if (++count >= maxCount) return list.Find(x => x.Name == clipName);
        }
        return null;
    }

    // ---- looping effects ----

    /// <summary>
    /// A looping effect keyed by its address: the one already playing is returned untouched. A clip that
    /// cannot be loaded plays nothing and makes no entry.
    /// </summary>
    public AudioSource? PlaySELoop(string filePath, float volume = 1, float pitch = 1)
    {
        filePath ??= "";
        if (seLoopSourceDic.TryGetValue(filePath, out var playing)) return playing.AudioSource;
        var clip = LoadAudioClip(filePath, SoundType.SE);
        if (clip.IsEmpty()) return null;
        if (!float.IsFinite(volume)) volume = 1;
        var source = CreateAudioSource(clip!, seVolume * volume, pitch, !enabledSE, defaultSEAudioMixer);
        source.Loop = true;
        seLoopSourceDic[filePath] = new PlayingAudio(clip!.Name, source, volume, ActionExtensions.EmptyAction);
        return source;
    }

    // ---- completion ----

    /// <summary>Ended one-shots and voices run their actions (newest first) and lose their sources.</summary>
    protected override void OnLateUpdate()
    {
        Complete(seSourceList);
        Complete(voiceSourceList);
    }

    private static void Complete(List<PlayingAudio> list)
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (i >= list.Count) continue; // an action may have stopped every sound
            var a = list[i];
            if (a.IsPlaying()) continue;
            list.RemoveAt(i);
            a.PlayCallBack();
        }
    }

    // ---- stopping ----

    /// <summary>Stops every one-shot effect without calling its action.</summary>
    public void StopSE() => StopList(seSourceList);

    public void StopVoice() => StopList(voiceSourceList);

    private static void StopList(List<PlayingAudio> list)
    {
        var all = list.ToArray();
        list.Clear();
        foreach (var a in all) a.StopDestroy();
    }

    public void StopSELoop()
    {
        var all = seLoopSourceDic.Values.ToArray();
        seLoopSourceDic.Clear();
        foreach (var a in all) a.StopDestroy();
    }

    public void StopSELoop(string filePath)
    {
        if (filePath == null || !seLoopSourceDic.Remove(filePath, out var a)) return;
        a.StopDestroy();
    }

    public void StopAll()
    {
        StopBGM();
        StopSE();
        StopSELoop();
        StopVoice();
    }

    /// <summary>Fades everything out over <paramref name="interval"/>, then stops it all; the music keeps volume 0 until the next music play.</summary>
    public void StopAllFade(float interval) => FadeOut(interval, StopAll);
}
