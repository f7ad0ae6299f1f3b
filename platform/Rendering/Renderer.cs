using System.Numerics;

namespace Inkfolk.Platform;

/// <summary>
/// Base of everything a camera draws. A renderer is drawn while it is enabled on an active object
/// whose layer the camera sees. <see cref="SharedMaterial"/> is the material as authored (shared with
/// every copy of a template); reading <see cref="Material"/> first gives this renderer its own copy, so
/// that changing it touches this renderer alone.
/// </summary>
public abstract partial class Renderer : Component
{
    [Serialized] private Material? _sharedMaterial;
    [Serialized] private int _sortingOrder;
    private bool _ownsMaterial;

    private protected Renderer()
    {
    }

    public Material? SharedMaterial
    {
        get => _sharedMaterial;
        set
        {
            _sharedMaterial = value;
            _ownsMaterial = false;
        }
    }

    /// <summary>
    /// This renderer's own material, copied on first read from the shared one (or from the renderer
    /// kind's default when none is set), so there is always one to change.
    /// </summary>
    public Material Material
    {
        get
        {
            if (!_ownsMaterial || _sharedMaterial == null)
            {
                var source = _sharedMaterial ?? DefaultMaterial;
                _sharedMaterial = new Material(source) { Name = source.Name + " (Instance)" };
                _ownsMaterial = true;
            }
            return _sharedMaterial;
        }
        set
        {
            _sharedMaterial = value;
            _ownsMaterial = value != null;
        }
    }

    /// <summary>Among transparent things, lower orders are drawn first (under); distance decides ties.</summary>
    public int SortingOrder { get => _sortingOrder; set => _sortingOrder = value; }

    /// <summary>World-space box around what this renderer draws (empty when it draws nothing).</summary>
    public Bounds Bounds => TryGetWorldBounds(out var b) ? b : default;

    /// <summary>The material used for drawing: the shared (or own) one, else the renderer kind's default.</summary>
    internal Material EffectiveMaterial => _sharedMaterial ?? DefaultMaterial;

    private protected abstract Material DefaultMaterial { get; }

    internal abstract bool TryGetWorldBounds(out Bounds bounds);

    /// <summary>Drawn in the back-to-front pass rather than the opaque pass.</summary>
    internal abstract bool IsTransparent { get; }

    internal abstract void Draw(RenderContext context);

    /// <summary>
    /// True when this renderer draws as one copy of a shared mesh and material that may be drawn
    /// together with the other copies in one call; false leaves it to <see cref="Draw"/>.
    /// </summary>
    internal virtual bool TryGetInstance(out Mesh mesh, out Material material, out Matrix4x4 model)
    {
        mesh = null!;
        material = null!;
        model = default;
        return false;
    }

    protected sealed override void OnEnable() => RenderWorld.Of(Engine).Add(this);

    protected sealed override void OnDisable() => RenderWorld.Of(Engine).Remove(this);

    private protected static float Determinant3(in Matrix4x4 m)
        => m.M11 * (m.M22 * m.M33 - m.M23 * m.M32) - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31) + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31);
}

/// <summary>What a renderer needs while it draws for one camera.</summary>
internal sealed class RenderContext
{
    public IRenderDevice Device = null!;
    public CameraPass Pass;
    public readonly List<ColorVertex> Vertices = new();
    public readonly HashSet<(Mesh, int)> ReportedMeshes = new();
}
