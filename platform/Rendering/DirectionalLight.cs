using System.Numerics;

namespace Inkfolk.Platform;

/// <summary>
/// The scene's sun: light travels along its transform's forward axis. Lit materials get
/// ambient + colour × intensity × max(0, n · −forward). Only the first enabled light counts.
/// </summary>
public sealed partial class DirectionalLight : Component
{
    [Serialized] private Color _color = Color.White;
    [Serialized] private float _intensity = 1f;
    [Serialized] private Color _ambientColor = new(0.4f, 0.4f, 0.45f, 1f);

    public Color Color { get => _color; set => _color = value; }
    public float Intensity { get => _intensity; set => _intensity = value; }
    public Color AmbientColor { get => _ambientColor; set => _ambientColor = value; }

    public Vector3 Direction => Vector3.Normalize(Transform.Forward);

    internal LightSetup Setup => new() { Direction = Direction, Color = _color, Intensity = _intensity, Ambient = _ambientColor };

    protected override void OnEnable() => RenderWorld.Of(Engine).Add(this);

    protected override void OnDisable() => RenderWorld.Of(Engine).Remove(this);
}
