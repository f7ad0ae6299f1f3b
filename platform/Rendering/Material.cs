using System.Numerics;

namespace Inkfolk.Platform;

/// <summary>
/// How a surface looks: colour, main texture with tiling, an optional second texture cross-faded in by
/// "_TexLerp", lit or unlit, opaque or alpha-blended, and any further named float, colour or texture
/// properties that components keep on it. Properties are addressed by name or by the id from
/// <see cref="Shader.PropertyToID"/>.
/// </summary>
public sealed class Material : Asset
{
    public static readonly int ColorId = Shader.PropertyToID("_Color");
    public static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    public static readonly int SubTexId = Shader.PropertyToID("_SubTex");
    public static readonly int TexLerpId = Shader.PropertyToID("_TexLerp");

    private readonly Dictionary<int, float> _floats = new();
    private readonly Dictionary<int, Color> _colors = new();
    private readonly Dictionary<int, Texture?> _textures = new();
    private Color _color = Color.White;
    private Texture? _mainTexture;
    private Texture? _subTexture;
    private float _texLerp;

    public Material(Shader? shader = null)
    {
        Lit = (shader ?? Shader.Lit).IsLit;
        Name = "Material";
    }

    /// <summary>A copy with every property of <paramref name="source"/>.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        Lit = source.Lit;
        Transparent = source.Transparent;
        Blend = source.Blend;
        TextureScale = source.TextureScale;
        TextureOffset = source.TextureOffset;
        _color = source._color;
        _mainTexture = source._mainTexture;
        _subTexture = source._subTexture;
        _texLerp = source._texLerp;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
    }

    /// <summary>Lit by the scene's directional light (true) or shown at its own colour (false).</summary>
    public bool Lit { get; set; }

    /// <summary>The built-in shader matching <see cref="Lit"/>; setting one sets <see cref="Lit"/>.</summary>
    public Shader Shader
    {
        get => Lit ? Shader.Lit : Shader.Unlit;
        set => Lit = (value ?? throw new ArgumentNullException(nameof(value))).IsLit;
    }

    /// <summary>Alpha-blended and drawn after the opaque surfaces, back to front.</summary>
    public bool Transparent { get; set; }

    /// <summary>How the surface blends when it is transparent (alpha unless set).</summary>
    public BlendMode Blend { get; set; }

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    public Texture? MainTexture
    {
        get => _mainTexture;
        set => _mainTexture = value;
    }

    /// <summary>Tiling of both textures: texture coordinates are multiplied by this, then offset.</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;

    public Vector2 TextureOffset { get; set; }

    // ---- named properties ----

    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));

    public bool HasProperty(int id)
        => id == ColorId || id == MainTexId || id == SubTexId || id == TexLerpId
           || _floats.ContainsKey(id) || _colors.ContainsKey(id) || _textures.ContainsKey(id);

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);

    public void SetFloat(int id, float value)
    {
        if (id == TexLerpId) _texLerp = value;
        else _floats[id] = value;
    }

    /// <summary>The float property, or 0 when it was never set.</summary>
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));

    public float GetFloat(int id) => id == TexLerpId ? _texLerp : _floats.GetValueOrDefault(id);

    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);

    public void SetColor(int id, Color value)
    {
        if (id == ColorId) _color = value;
        else _colors[id] = value;
    }

    /// <summary>The colour property, or white when it was never set.</summary>
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));

    public Color GetColor(int id) => id == ColorId ? _color : _colors.TryGetValue(id, out var c) ? c : Color.White;

    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);

    public void SetTexture(int id, Texture? value)
    {
        if (id == MainTexId) _mainTexture = value;
        else if (id == SubTexId) _subTexture = value;
        else _textures[id] = value;
    }

    /// <summary>The texture property, or null when it was never set.</summary>
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));

    public Texture? GetTexture(int id)
        => id == MainTexId ? _mainTexture : id == SubTexId ? _subTexture : _textures.GetValueOrDefault(id);

    // Read by the renderers every frame without a dictionary look-up.
    internal Texture? SubTexture => _subTexture;
    internal float TexLerp => _texLerp;
}
