using System.Numerics;
using System.Runtime.InteropServices;

namespace Inkfolk.Platform;

/// <summary>
/// Debug drawing for components: inside <see cref="Component.OnDrawGizmos"/> a component draws lines,
/// wire and solid spheres and boxes in world space, in <see cref="Color"/>, through <see cref="Matrix"/>.
/// What is drawn is queued for the frame and drawn over each camera's scene in one batch, only when the
/// engine draws gizmos (<see cref="EngineOptions.DrawGizmos"/>); outside that pass every draw call does
/// nothing. A camera shows the gizmos of the objects on the layers it sees. Colour and matrix start as white and identity for each component's turn. The state belongs to
/// the calling thread, as the engine does.
/// </summary>
public static class Gizmos
{
    private const int CircleSegments = 24;
    private const int SphereRings = 8;
    private const int SphereSlices = 16;

    [ThreadStatic] private static Color? _color;
    [ThreadStatic] private static Matrix4x4? _matrix;
    [ThreadStatic] private static GizmoDrawing? _target;

    /// <summary>The colour of what is drawn next (white by default).</summary>
    public static Color Color
    {
        get => _color ?? Color.White;
        set => _color = value;
    }

    /// <summary>Applied to every point drawn next, local to world (identity by default).</summary>
    public static Matrix4x4 Matrix
    {
        get => _matrix ?? Matrix4x4.Identity;
        set => _matrix = value;
    }

    /// <summary>The queue being filled while the engine collects this frame's gizmos; null otherwise.</summary>
    internal static GizmoDrawing? Target
    {
        get => _target;
        set => _target = value;
    }

    /// <summary>Back to white and identity (before each component's turn).</summary>
    internal static void ResetState()
    {
        _color = null;
        _matrix = null;
    }

    public static void DrawLine(Vector3 from, Vector3 to)
    {
        var q = _target;
        if (q == null) return;
        var m = Matrix;
        var c = Color;
        q.Lines.Add(new ColorVertex(Vector3.Transform(from, m), c));
        q.Lines.Add(new ColorVertex(Vector3.Transform(to, m), c));
    }

    /// <summary>A line from <paramref name="from"/> to from + <paramref name="direction"/>.</summary>
    public static void DrawRay(Vector3 from, Vector3 direction) => DrawLine(from, from + direction);

    public static void DrawRay(Ray ray) => DrawLine(ray.Origin, ray.Origin + ray.Direction);

    /// <summary>Three circles of <paramref name="radius"/> about <paramref name="center"/>, one in each axis plane.</summary>
    public static void DrawWireSphere(Vector3 center, float radius)
    {
        if (_target == null) return;
        Circle(center, new Vector3(radius, 0, 0), new Vector3(0, radius, 0));
        Circle(center, new Vector3(radius, 0, 0), new Vector3(0, 0, radius));
        Circle(center, new Vector3(0, radius, 0), new Vector3(0, 0, radius));
    }

    /// <summary>The twelve edges of a box of <paramref name="size"/> (full extents) about <paramref name="center"/>.</summary>
    public static void DrawWireCube(Vector3 center, Vector3 size)
    {
        if (_target == null) return;
        var h = size * 0.5f;
        for (int axis = 0; axis < 3; axis++)
        {
            // Four edges along this axis, one from each corner of the face across it.
            for (int corner = 0; corner < 4; corner++)
            {
                float a = (corner & 1) == 0 ? -1 : 1, b = (corner & 2) == 0 ? -1 : 1;
                var start = axis switch
                {
                    0 => new Vector3(-h.X, a * h.Y, b * h.Z),
                    1 => new Vector3(a * h.X, -h.Y, b * h.Z),
                    _ => new Vector3(a * h.X, b * h.Y, -h.Z),
                };
                var end = axis switch
                {
                    0 => start with { X = h.X },
                    1 => start with { Y = h.Y },
                    _ => start with { Z = h.Z },
                };
                DrawLine(center + start, center + end);
            }
        }
    }

    /// <summary>A solid sphere (unlit, in the current colour).</summary>
    public static void DrawSphere(Vector3 center, float radius)
    {
        if (_target == null) return;
        for (int ring = 0; ring < SphereRings; ring++)
        {
            float t0 = MathF.PI * ring / SphereRings, t1 = MathF.PI * (ring + 1) / SphereRings;
            for (int slice = 0; slice < SphereSlices; slice++)
            {
                float p0 = 2 * MathF.PI * slice / SphereSlices, p1 = 2 * MathF.PI * (slice + 1) / SphereSlices;
                var a = center + radius * OnSphere(t0, p0);
                var b = center + radius * OnSphere(t1, p0);
                var c = center + radius * OnSphere(t1, p1);
                var d = center + radius * OnSphere(t0, p1);
                if (ring > 0) Triangle(a, b, d);
                if (ring < SphereRings - 1) Triangle(d, b, c);
            }
        }
    }

    /// <summary>A solid box of <paramref name="size"/> (full extents) about <paramref name="center"/> (unlit, in the current colour).</summary>
    public static void DrawCube(Vector3 center, Vector3 size)
    {
        if (_target == null) return;
        var h = size * 0.5f;
        Span<Vector3> p = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            p[i] = center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
        Quad(p[0], p[1], p[3], p[2]); // z−
        Quad(p[4], p[5], p[7], p[6]); // z+
        Quad(p[0], p[1], p[5], p[4]); // y−
        Quad(p[2], p[3], p[7], p[6]); // y+
        Quad(p[0], p[2], p[6], p[4]); // x−
        Quad(p[1], p[3], p[7], p[5]); // x+
    }

    private static Vector3 OnSphere(float theta, float phi)
        => new(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));

    private static void Circle(Vector3 center, Vector3 u, Vector3 v)
    {
        var previous = center + u;
        for (int i = 1; i <= CircleSegments; i++)
        {
            float a = 2 * MathF.PI * i / CircleSegments;
            var next = center + u * MathF.Cos(a) + v * MathF.Sin(a);
            DrawLine(previous, next);
            previous = next;
        }
    }

    private static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    private static void Triangle(Vector3 a, Vector3 b, Vector3 c)
    {
        var q = _target!;
        var m = Matrix;
        var color = Color;
        q.Triangles.Add(new ColorVertex(Vector3.Transform(a, m), color));
        q.Triangles.Add(new ColorVertex(Vector3.Transform(b, m), color));
        q.Triangles.Add(new ColorVertex(Vector3.Transform(c, m), color));
    }
}

/// <summary>
/// One engine's gizmo pass: whether it is drawn at all, and the frame's queue of lines and triangles in
/// world space. With drawing off nothing is collected, so components' drawers cost nothing.
/// </summary>
public sealed class GizmoDrawing
{
    internal readonly List<ColorVertex> Lines = new();
    internal readonly List<ColorVertex> Triangles = new();
    private readonly HashSet<Component> _failed = new(ReferenceEqualityComparer.Instance);

    /// <summary>Per drawer that drew anything: its object's layer and where its vertices lie in the queue.</summary>
    private readonly List<(int Layer, int LineStart, int LineEnd, int TriangleStart, int TriangleEnd)> _runs = new();
    private readonly List<ColorVertex> _seenLines = new();
    private readonly List<ColorVertex> _seenTriangles = new();
    private int _layers;

    public GizmoDrawing(bool enabled) => Enabled = enabled;

    /// <summary>Gizmos are collected and drawn over the scene (off unless the host asks for them).</summary>
    public bool Enabled { get; set; }

    /// <summary>The line vertices of the last collection, two a line.</summary>
    public ReadOnlySpan<ColorVertex> LineVertices => CollectionsMarshal.AsSpan(Lines);

    /// <summary>The triangle vertices of the last collection, three a triangle.</summary>
    public ReadOnlySpan<ColorVertex> TriangleVertices => CollectionsMarshal.AsSpan(Triangles);

    /// <summary>
    /// Empties the queue and asks every enabled drawer for this frame's gizmos; true when anything is
    /// to be drawn. A drawer that throws is logged once and asked again next frame.
    /// </summary>
    internal bool Collect(Engine engine)
    {
        Lines.Clear();
        Triangles.Clear();
        _runs.Clear();
        _layers = 0;
        var previous = Gizmos.Target;
        Gizmos.Target = this;
        try
        {
            engine.Lifecycle.RunDrawGizmos(this);
        }
        finally
        {
            Gizmos.Target = previous;
            Gizmos.ResetState();
        }
        return Lines.Count > 0 || Triangles.Count > 0;
    }

    internal void Call(Component c)
    {
        Gizmos.ResetState();
        int lines = Lines.Count, triangles = Triangles.Count;
        try
        {
            c.CallDrawGizmos();
        }
        catch (Exception e)
        {
            if (_failed.Add(c)) Log.Exception(e, c);
        }
        if (Lines.Count == lines && Triangles.Count == triangles) return;
        int layer = c.SceneObject.Layer & 31;
        _layers |= 1 << layer;
        _runs.Add((layer, lines, Lines.Count, triangles, Triangles.Count));
    }

    /// <summary>
    /// The queue as a camera of <paramref name="cullingMask"/> sees it: the whole queue when it sees every
    /// layer drawn on (the usual case), otherwise the drawers on its layers gathered into reused lists.
    /// </summary>
    internal void ForCamera(int cullingMask, out ReadOnlySpan<ColorVertex> lines, out ReadOnlySpan<ColorVertex> triangles)
    {
        if ((_layers & ~cullingMask) == 0)
        {
            lines = LineVertices;
            triangles = TriangleVertices;
            return;
        }
        _seenLines.Clear();
        _seenTriangles.Clear();
        var allLines = LineVertices;
        var allTriangles = TriangleVertices;
        foreach (var run in _runs)
        {
            if ((cullingMask & (1 << run.Layer)) == 0) continue;
            _seenLines.AddRange(allLines[run.LineStart..run.LineEnd]);
            _seenTriangles.AddRange(allTriangles[run.TriangleStart..run.TriangleEnd]);
        }
        lines = CollectionsMarshal.AsSpan(_seenLines);
        triangles = CollectionsMarshal.AsSpan(_seenTriangles);
    }
}
