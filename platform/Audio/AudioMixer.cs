namespace Inkfolk.Platform;

/// <summary>
/// A group of the mixer that audio sources send their output to. Its gain multiplies down the chain of
/// parents: a source in "SE" under "Master" sounds at source volume × SE × Master, and a muted group
/// silences everything below it.
/// </summary>
public sealed class AudioMixerGroup : Asset
{
    /// <summary>Decibels taken as silence (linear 0).</summary>
    public const float SilenceDb = -80f;

    private float _volume = 1f;
    private AudioMixerGroup? _parent;

    public AudioMixerGroup(string name, AudioMixerGroup? parent = null)
    {
        Name = name;
        Parent = parent;
    }

    /// <summary>The mixer that made this group, if any.</summary>
    public AudioMixer? Mixer { get; internal set; }

    /// <summary>Linear gain 0..1 (values outside are clamped; not-a-number counts as 0).</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The gain in decibels: 0 dB is full, <see cref="SilenceDb"/> or below is silence.</summary>
    public float VolumeDb
    {
        get => LinearToDb(_volume);
        set => Volume = DbToLinear(value);
    }

    public bool Mute { get; set; }

    /// <summary>The group this one feeds; a loop of parents is refused.</summary>
    public AudioMixerGroup? Parent
    {
        get => _parent;
        set
        {
            for (var p = value; p != null; p = p._parent)
                if (p == this) throw new InvalidOperationException($"Mixer group '{Name}' cannot feed itself.");
            _parent = value;
        }
    }

    /// <summary>Gain after every group up the chain (0 when this or any parent is muted).</summary>
    public float EffectiveVolume
    {
        get
        {
            float v = 1f;
            for (var g = this; g != null; g = g._parent)
            {
                if (g.Mute || g.IsDestroyed) return 0f;
                v *= g._volume;
            }
            return v;
        }
    }

    /// <summary>"Master/BGM": the names from the top of the chain.</summary>
    public string Path => _parent == null ? Name : _parent.Path + "/" + Name;

    public static float LinearToDb(float linear) => linear <= 0.0001f ? SilenceDb : MathF.Max(SilenceDb, 20f * MathF.Log10(linear));

    public static float DbToLinear(float db) => float.IsNaN(db) || db <= SilenceDb ? 0f : MathF.Pow(10f, db / 20f);

    public override string ToString() => $"AudioMixerGroup({Path}, {VolumeDb:0.#} dB{(Mute ? ", muted" : "")})";
}

/// <summary>A set of named mixer groups under one master group.</summary>
public sealed class AudioMixer : Asset
{
    private readonly List<AudioMixerGroup> _groups = new();

    public AudioMixer(string name = "AudioMixer", string masterName = "Master")
    {
        Name = name;
        Master = new AudioMixerGroup(masterName) { Mixer = this };
        _groups.Add(Master);
    }

    public AudioMixerGroup Master { get; }

    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    /// <summary>Adds a group feeding <paramref name="parent"/> (the master when null). Names must be unique in the mixer.</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A group needs a name.", nameof(name));
        if (FindGroup(name) != null) throw new ArgumentException($"Mixer '{Name}' already has a group '{name}'.", nameof(name));
        if (parent != null && parent.Mixer != this) throw new ArgumentException($"Group '{parent.Name}' is not in mixer '{Name}'.", nameof(parent));
        var g = new AudioMixerGroup(name, parent ?? Master) { Mixer = this };
        _groups.Add(g);
        return g;
    }

    /// <summary>The group of this name (or of this path, "Master/BGM"), or null.</summary>
    public AudioMixerGroup? FindGroup(string nameOrPath)
        => _groups.FirstOrDefault(g => g.Name == nameOrPath) ?? _groups.FirstOrDefault(g => g.Path == nameOrPath);
}
