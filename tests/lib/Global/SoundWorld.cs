using MyLib.Utility;
using Inkfolk.Platform;
using Inkfolk.Tests.Audio;

namespace Inkfolk.Tests.Lib.Audio;

/// <summary>
/// A sound manager on a fresh engine with a recording sound card, its three mixer groups, and clips made
/// in memory and listed in the catalogue under addresses. Settings can be written before it is created.
/// </summary>
internal sealed class SoundWorld : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    public SoundWorld(string? settingsFile = null)
    {
        F = new EngineFixture();
        F.Engine.SetService<IAudioDevice>(Device);
        LibraryServices.AddTo(F.Engine);
        if (settingsFile != null) File.WriteAllText(SettingsPath, settingsFile);
        Bgm = Mixer.AddGroup("BGM");
        Se = Mixer.AddGroup("SE");
        Voice = Mixer.AddGroup("Voice");
        var root = new SceneObject("Root");
        root.SetActive(false);
        Sound = root.AddComponent<SoundManager>();
        Sound.SetMixerGroups(Bgm, Se, Voice);
        root.SetActive(true);
    }

    public EngineFixture F { get; }
    public RecordingAudioDevice Device { get; } = new();
    public AudioMixer Mixer { get; } = new();
    public AudioMixerGroup Bgm { get; }
    public AudioMixerGroup Se { get; }
    public AudioMixerGroup Voice { get; }
    public SoundManager Sound { get; }

    public string SettingsPath => Path.Combine(F.DataDirectory, "Settings_Data.tamol");

    /// <summary>A silent clip of <paramref name="seconds"/>, named after the address's last part, listed at <paramref name="address"/>.</summary>
    public AudioClip Clip(string address, double seconds = 0.5)
    {
        var clip = AudioClip.Create(address.Split('/')[^1], new float[(int)Math.Round(seconds * 1000)], 1, 1000);
        AssetCatalog.Current.AddInstance(address, clip);
        return clip;
    }

    /// <summary>Sources on the manager other than the music's, in the order they were added.</summary>
    public List<AudioSource> EffectSources => Sound.SceneObject.GetComponents<AudioSource>().Where(s => s != Sound.BGMSource && s.Exists()).ToList();

    public List<RecordingAudioDevice.RecordingVoice> VoicesOf(AudioClip clip) => Device.Voices.Where(v => v.Buffer.Holds(clip)).ToList();

    public void Run(int frames) => F.Run(frames, Frame);

    public void Dispose() => F.Dispose();
}
