using Inkfolk.Platform;

namespace MyLib.Utility;

/// <summary>
/// Animatable colours of the renderer's materials: late in each frame a colour that changed (squared
/// difference of the four channels at least 9.9999994e-11) is written to its material. Our renderers
/// carry one material; <see cref="color2"/> and <see cref="color3"/> have none to write to.
/// </summary>
public sealed partial class MaterialColorChanger : Component
{
    private const float MinChange = 9.9999994e-11f;

    public Color color1 = Color.White;
    public Color color2 = Color.White;
    public Color color3 = Color.White;
    private Renderer? _renderer;
    private readonly Color[] _applied = new Color[3];

    protected override void OnCreate()
    {
        _renderer = GetComponent<Renderer>();
        _applied[0] = _renderer?.SharedMaterial != null ? _renderer.SharedMaterial.Color : color1;
        _applied[1] = color2;
        _applied[2] = color3;
    }

    protected override void OnLateUpdate()
    {
        Apply(0, color1);
        Apply(1, color2);
        Apply(2, color3);
    }

    private void Apply(int index, Color c)
    {
        var old = _applied[index];
        float dr = c.R - old.R, dg = c.G - old.G, db = c.B - old.B, da = c.A - old.A;
        if (dr * dr + dg * dg + db * db + da * da < MinChange) return;
        if (index == 0 && _renderer != null) _renderer.Material.Color = c;
        _applied[index] = c;
    }
}
