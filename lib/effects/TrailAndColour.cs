using System.Numerics;
using Inkfolk.Platform;

namespace MyLib.Utility;

/// <summary>
/// A trail behind its object, at most <see cref="time"/> seconds old and <see cref="length"/> units
/// long along the path, shown by every line renderer in <see cref="lineRendererArray"/> (newest point
/// first). The oldest piece is cut so that the trail is exactly <see cref="length"/> long when it would
/// be longer. The newest point follows the object until it is <see cref="minVertexDistance"/> from the
/// point before it, and points farther back than <see cref="length"/> are dropped, so the trail holds at
/// most about length ÷ minVertexDistance points however short or many the frames are.
/// </summary>
public sealed class LimitTrailRenderer : Component
{
    public float time = 1f;
    public float length = 10f;

    /// <summary>Shortest distance between two kept points (a resting or creeping object adds none).</summary>
    public float minVertexDistance = 0.01f;

    public LineRenderer[] lineRendererArray = [];

    private readonly List<(float Age, Vector3 Position)> _points = new();
    private readonly List<Vector3> _shown = new();

    /// <summary>The points the line renderers show, newest first.</summary>
    public IReadOnlyList<Vector3> Shown => _shown;

    protected override void OnEnable() => _points.Clear();

    protected override void OnLateUpdate() => Step(Engine.Time.DeltaTime);

    /// <summary>Ages the points by dt, adds the object's position and rebuilds the shown trail.</summary>
    public void Step(float dt)
    {
        for (int i = 0; i < _points.Count; i++) _points[i] = (_points[i].Age + dt, _points[i].Position);
        var here = Transform.Position;
        if (_points.Count >= 2 && Vector3.Distance(_points[^2].Position, here) < minVertexDistance) _points[^1] = (0f, here);
        else _points.Add((0f, here));
        while (_points.Count > 2 && _points[1].Age > time) _points.RemoveAt(0);
        DropPointsBeyondLength();
        Collect();
        foreach (var line in lineRendererArray)
        {
            if (line == null) continue;
            line.SetPositions(_shown);
        }
    }

    /// <summary>
    /// Drops the points that can never be shown again: the path behind the newest point only grows (the newest
    /// point moves, the ones before it stay), so a point farther along it than the length stays out of reach.
    /// Without this, frames of next to no time would keep every point the object ever passed.
    /// </summary>
    private void DropPointsBeyondLength()
    {
        float sum = 0;
        for (int i = _points.Count - 2; i > 0; i--)
        {
            sum += Vector3.Distance(_points[i].Position, _points[i - 1].Position);
            if (sum > length)
            {
                // Point i − 1 is the first one beyond: it still ends the cut piece.
                _points.RemoveRange(0, i - 1);
                return;
            }
        }
    }

    private void Collect()
    {
        _shown.Clear();
        float sum = 0;
        for (int i = _points.Count - 1; i >= 0; i--)
        {
            var p = _points[i].Position;
            if (_shown.Count > 0)
            {
                var prev = _shown[^1];
                float segment = Vector3.Distance(prev, p);
                if (sum + segment > length)
                {
                    // Cut the last piece where the trail reaches its length.
                    float keep = length - sum;
                    _shown.Add(segment > 0 ? prev + (p - prev) * (keep / segment) : prev);
                    return;
                }
                sum += segment;
            }
            _shown.Add(p);
        }
    }

    /// <summary>Adds a point with an age of deltaTime (a position between frames).</summary>
    public void InsertPosition(Vector3 position, float deltaTime) => _points.Add((deltaTime, position));

    /// <summary>Moves every stored point by value (when the world under the trail is shifted).</summary>
    public void AddPosition(Vector3 value)
    {
        for (int i = 0; i < _points.Count; i++) _points[i] = (_points[i].Age, _points[i].Position + value);
    }
}

/// <summary>
/// Animatable colours of the renderer's materials: late in each frame a colour that changed (squared
/// difference of the four channels at least 9.9999994e-11) is written to its material. Our renderers
/// carry one material; <see cref="color2"/> and <see cref="color3"/> have none to write to.
/// </summary>
public sealed class MaterialColorChanger : Component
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

/// <summary>Sets, or fades to, one colour on every sprite renderer below its object.</summary>
public sealed class SpriteColorChanger : Component
{
    private Routine? _fade;

    public void ChangeColor(Color color)
    {
        this.SafeStopRoutine(_fade);
        _fade = null;
        foreach (var s in SceneObject.GetComponentsInChildren<SpriteRenderer>(true)) s.Color = color;
    }

    public void ChangeColorFade(Color color, float duration) => ChangeColorFade(color, duration, ActionExtensions.EmptyAction);

    public void ChangeColorFade(Color color, float duration, Action callback)
    {
        this.SafeStopRoutine(_fade);
        var sprites = SceneObject.GetComponentsInChildren<SpriteRenderer>(true);
        var starts = sprites.Select(s => s.Color).ToArray();
        _fade = this.CallLerp(duration, t =>
        {
            float p = Math.Clamp(t, 0f, 1f);
            for (int i = 0; i < sprites.Count; i++) sprites[i].Color = Color.Lerp(starts[i], color, p);
        }, () =>
        {
            _fade = null;
            callback();
        });
    }
}

/// <summary>
/// Waves a mesh with flat facets: every vertex's height is waveHeight × sin(time × 2π × frequency + 2π × c ÷ L²),
/// where c is (x − ox)² + oy² + (z − oz)² modulo L² and L is <see cref="waveLength"/>.
/// </summary>
public sealed class PolyWave : Component
{
    private const float TwoPi = 6.2831855f;

    public float waveHeight = 0.5f;
    public float waveFrequency = 0.5f;
    public float waveLength = 0.75f;
    public Vector3 waveOriginPosition;
    private Mesh? _mesh;
    private float _lengthSquared;

    protected override void OnCreate()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer?.Mesh == null) return;
        // Our own copy: the shared mesh of a template must not wave everywhere at once.
        _mesh = Facet(renderer.Mesh);
        renderer.Mesh = _mesh;
        _lengthSquared = waveLength * waveLength;
    }

    /// <summary>A copy in which every triangle corner has its own vertex.</summary>
    private static Mesh Facet(Mesh source)
    {
        var tris = source.Triangles;
        var verts = source.Vertices;
        var uvs = source.Uvs.Length == verts.Length ? source.Uvs : null;
        var v = new Vector3[tris.Length];
        var uv = new Vector2[tris.Length];
        var t = new int[tris.Length];
        for (int i = 0; i < tris.Length; i++)
        {
            v[i] = verts[tris[i]];
            if (uvs != null) uv[i] = uvs[tris[i]];
            t[i] = i;
        }
        var m = new Mesh(source.Name + " (faceted)") { Vertices = v, Triangles = t };
        if (uvs != null) m.Uvs = uv;
        m.RecalculateBounds();
        m.RecalculateNormals();
        return m;
    }

    /// <summary>The wave's height at a point at game time t.</summary>
    public static float Height(Vector3 p, Vector3 origin, float height, float frequency, float lengthSquared, float t)
    {
        float dx = p.X - origin.X, dz = p.Z - origin.Z;
        float c = (dx * dx + origin.Y * origin.Y + dz * dz) % lengthSquared;
        return height * MathF.Sin(t * TwoPi * frequency + TwoPi * c / lengthSquared);
    }

    protected override void OnUpdate()
    {
        if (_mesh == null || _lengthSquared <= 0) return;
        var v = _mesh.Vertices;
        float t = Engine.Time.Time;
        for (int i = 0; i < v.Length; i++)
            v[i].Y = Height(v[i], waveOriginPosition, waveHeight, waveFrequency, _lengthSquared, t);
        _mesh.Vertices = v;
        _mesh.RecalculateNormals();
    }
}

/// <summary>A shader to put on listed renderers and images.</summary>
[Serializable]
public sealed class ShaderResetTarget
{
    public string shaderName = "";
    public Renderer[] renderers = [];
    public Image[] images = [];
}

/// <summary>Binds named shaders to materials once when created, then removes itself; a missing shader is a warning.</summary>
public sealed class ShaderResetter : Component
{
    public ShaderResetTarget[] resetTargets = [];
    public bool reseted;

    protected override void OnCreate()
    {
        if (!reseted)
        {
            foreach (var target in resetTargets)
            {
                var shader = Shader.Find(target.shaderName);
                if (shader == null)
                {
                    Log.Warning(target.shaderName + " not exists shader.");
                    continue;
                }
                foreach (var r in target.renderers)
                    if (r?.SharedMaterial != null) r.SharedMaterial.Shader = shader;
                foreach (var image in target.images)
                    if (image?.Material != null) image.Material.Shader = shader;
            }
            reseted = true;
        }
        SceneObject.Destroy(this);
    }
}

public enum TextureFormat
{
    RGBA32 = 4,
    RGB24 = 3,
}

/// <summary>Renders the camera on its object into a new texture of a given size.</summary>
public sealed class CaptchaRenderTexture : Component
{
    /// <summary>
    /// A new texture of the camera's picture. The render texture used for it is released afterwards;
    /// RGB24 drops the alpha. Mip maps and the colour space are not kept apart by our textures.
    /// </summary>
    public Texture? CaptchaToTexture2D(int width, int height, int depth, bool linear, bool mipmap, TextureFormat format)
    {
        var camera = GetComponent<Camera>();
        if (camera == null)
        {
            Log.Error($"'{Name}' has no camera to capture.");
            return null;
        }
        var target = new RenderTexture(width, height, depth);
        try
        {
            camera.TargetTexture = target;
            if (!camera.Render()) return null;
            var px = target.Pixels!;
            if (format == TextureFormat.RGB24)
                for (int i = 0; i < px.Length; i++) px[i] = px[i].WithAlpha(1f);
            return Texture.FromPixels(width, height, px, Name + " capture");
        }
        finally
        {
            camera.TargetTexture = null;
            target.Release();
        }
    }
}
