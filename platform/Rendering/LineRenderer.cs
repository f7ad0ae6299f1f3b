using System.Numerics;

namespace Inkfolk.Platform;

/// <summary>
/// A polyline drawn as a flat strip that turns to face the camera. Width and colour run from the
/// start values at the first point to the end values at the last, by length along the line. Points
/// are world positions, or local to the object when <see cref="UseWorldSpace"/> is false.
/// The material (unlit white by default) tints the strip; strips are always blended.
/// </summary>
public sealed partial class LineRenderer : Renderer
{
    internal static readonly Material Default = new(Shader.Unlit) { Name = "Line", Transparent = true };

    [Serialized] private List<Vector3> _positions = new();
    [Serialized] private float _startWidth = 0.1f;
    [Serialized] private float _endWidth = 0.1f;
    [Serialized] private Color _startColor = Color.White;
    [Serialized] private Color _endColor = Color.White;
    [Serialized] private bool _useWorldSpace = true;

    // Scratch of the strip builder, kept so that drawing a line each frame makes no garbage.
    private Vector3[] _pts = [], _left = [], _right = [];
    private float[] _along = [];
    private Color[] _colors = [];

    public float StartWidth { get => _startWidth; set => _startWidth = value; }
    public float EndWidth { get => _endWidth; set => _endWidth = value; }

    /// <summary>Sets both widths.</summary>
    public float Width { set { _startWidth = value; _endWidth = value; } }

    public Color StartColor { get => _startColor; set => _startColor = value; }
    public Color EndColor { get => _endColor; set => _endColor = value; }

    /// <summary>The start colour; setting it sets both ends.</summary>
    public Color Color
    {
        get => _startColor;
        set { _startColor = value; _endColor = value; }
    }

    public bool UseWorldSpace { get => _useWorldSpace; set => _useWorldSpace = value; }

    /// <summary>Number of points; growing adds points at the origin, shrinking drops the last ones.</summary>
    public int PositionCount
    {
        get => _positions.Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value < _positions.Count) _positions.RemoveRange(value, _positions.Count - value);
            while (_positions.Count < value) _positions.Add(Vector3.Zero);
        }
    }

    /// <summary>Makes room for <paramref name="points"/> points, so that a line which grows as it is drawn makes no garbage.</summary>
    public void EnsureCapacity(int points) => _positions.EnsureCapacity(points);

    public Vector3 GetPosition(int index) => _positions[index];

    public void SetPosition(int index, Vector3 position) => _positions[index] = position;

    /// <summary>Replaces every point (and the count).</summary>
    public void SetPositions(IEnumerable<Vector3> positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        if (ReferenceEquals(positions, _positions)) return;
        // A trail sets its points every frame: a collection is copied straight in; anything else may be a
        // lazy view of these very points, so it is read out in full before they are cleared.
        if (positions is ICollection<Vector3> collection)
        {
            _positions.Clear();
            _positions.AddRange(collection);
            return;
        }
        var copy = positions.ToList();
        _positions.Clear();
        _positions.AddRange(copy);
    }

    private protected override Material DefaultMaterial => Default;

    internal override bool IsTransparent => true;

    private Vector3 WorldPoint(int i) => _useWorldSpace ? _positions[i] : Transform.TransformPoint(_positions[i]);

    internal override bool TryGetWorldBounds(out Bounds bounds)
    {
        if (_positions.Count < 2) { bounds = default; return false; }
        var b = new Bounds(WorldPoint(0), Vector3.Zero);
        for (int i = 1; i < _positions.Count; i++) b.Encapsulate(WorldPoint(i));
        float pad = MathF.Max(MathF.Abs(_startWidth), MathF.Abs(_endWidth));
        b.Size += new Vector3(pad);
        bounds = b;
        return true;
    }

    internal override void Draw(RenderContext context)
    {
        int n = _positions.Count;
        if (n < 2) return;
        Grow(ref _pts, n);
        for (int i = 0; i < n; i++) _pts[i] = WorldPoint(i);
        var verts = context.Vertices;
        verts.Clear();
        BuildStrip(_pts.AsSpan(0, n), context.Pass, verts);
        if (verts.Count == 0) return;
        var surface = SurfaceParams.From(EffectiveMaterial);
        surface.Transparent = true;
        surface.DoubleSided = true;
        context.Device.DrawTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(verts), surface);
    }

    /// <summary>Two triangles per segment; each point is widened across both its tangent and the view direction.</summary>
    internal void BuildStrip(ReadOnlySpan<Vector3> pts, in CameraPass pass, List<ColorVertex> output)
    {
        int n = pts.Length;
        Grow(ref _along, n);
        Grow(ref _left, n);
        Grow(ref _right, n);
        Grow(ref _colors, n);
        var along = _along;
        var left = _left;
        var right = _right;
        var colors = _colors;
        along[0] = 0;
        for (int i = 1; i < n; i++) along[i] = along[i - 1] + Vector3.Distance(pts[i - 1], pts[i]);
        float total = along[n - 1];
        var lastSide = Vector3.UnitY;
        for (int i = 0; i < n; i++)
        {
            var prev = i > 0 ? pts[i] - pts[i - 1] : Vector3.Zero;
            var next = i < n - 1 ? pts[i + 1] - pts[i] : Vector3.Zero;
            var tangent = SafeNormalize(prev) + SafeNormalize(next);
            if (tangent.LengthSquared() < 1e-12f) tangent = SafeNormalize(next.LengthSquared() > 0 ? next : prev);
            var toCamera = pass.Orthographic ? -pass.CameraForward : pass.CameraPosition - pts[i];
            var side = Vector3.Cross(tangent, toCamera);
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : lastSide;
            lastSide = side;
            float t = total > 0 ? along[i] / total : (float)i / (n - 1);
            float half = (_startWidth + (_endWidth - _startWidth) * t) * 0.5f;
            left[i] = pts[i] - side * half;
            right[i] = pts[i] + side * half;
            colors[i] = Color.Lerp(_startColor, _endColor, t);
        }
        for (int i = 0; i + 1 < n; i++)
        {
            if (pts[i] == pts[i + 1]) continue;
            output.Add(new ColorVertex(left[i], colors[i]));
            output.Add(new ColorVertex(right[i], colors[i]));
            output.Add(new ColorVertex(right[i + 1], colors[i + 1]));
            output.Add(new ColorVertex(left[i], colors[i]));
            output.Add(new ColorVertex(right[i + 1], colors[i + 1]));
            output.Add(new ColorVertex(left[i + 1], colors[i + 1]));
        }
    }

    private static void Grow<T>(ref T[] buffer, int n)
    {
        if (buffer.Length < n) buffer = new T[Math.Max(n, buffer.Length * 2)];
    }

    private static Vector3 SafeNormalize(Vector3 v) => v.LengthSquared() > 1e-20f ? Vector3.Normalize(v) : Vector3.Zero;
}
