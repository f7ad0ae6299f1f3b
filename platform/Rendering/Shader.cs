namespace Inkfolk.Platform;

/// <summary>
/// One of the engine's built-in surface shaders, and the table of shader property ids. Both built-ins
/// know "_Color", "_MainTex", "_SubTex" and "_TexLerp": the surface shows "_MainTex" at "_TexLerp" 0,
/// "_SubTex" at 1 and a blend between, tinted by "_Color". "Inkfolk/Lit" adds a directional light.
/// </summary>
public sealed class Shader : Asset
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly List<string> Names = new();

    public static readonly Shader Lit = new("Inkfolk/Lit", lit: true);
    public static readonly Shader Unlit = new("Inkfolk/Unlit", lit: false);

    // The outline passes (flat mask, blur, halo); the devices hold their programs.
    public static readonly Shader OutlineFlatColor = new("Hidden/TAMOLLib/Outline/FlatColor", lit: false);
    public static readonly Shader OutlineBlur = new("Hidden/TAMOLLib/Outline/Blur", lit: false);
    public static readonly Shader OutlineHalo = new("Hidden/TAMOLLib/Outline/Halo", lit: false);

    private Shader(string name, bool lit)
    {
        Name = name;
        IsLit = lit;
    }

    /// <summary>True for the shader that takes the scene's directional light into account.</summary>
    public bool IsLit { get; }

    /// <summary>Property names every built-in shader understands.</summary>
    public static IReadOnlyList<string> BuiltInProperties { get; } = ["_Color", "_MainTex", "_SubTex", "_TexLerp"];

    /// <summary>The built-in shader of this name, or null when there is none.</summary>
    public static Shader? Find(string name) => name switch
    {
        "Inkfolk/Lit" => Lit,
        "Inkfolk/Unlit" => Unlit,
        "Hidden/TAMOLLib/Outline/FlatColor" => OutlineFlatColor,
        "Hidden/TAMOLLib/Outline/Blur" => OutlineBlur,
        "Hidden/TAMOLLib/Outline/Halo" => OutlineHalo,
        _ => null,
    };

    /// <summary>A process-wide id for a property name; the same name always gives the same id.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Gate)
        {
            if (Ids.TryGetValue(name, out int id)) return id;
            Names.Add(name);
            id = Names.Count; // ids start at 1 so that 0 never names a property
            Ids[name] = id;
            return id;
        }
    }

    /// <summary>The name behind an id from <see cref="PropertyToID"/>, or null.</summary>
    public static string? PropertyName(int id)
    {
        lock (Gate) return id >= 1 && id <= Names.Count ? Names[id - 1] : null;
    }
}
