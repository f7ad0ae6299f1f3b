using System.Numerics;

namespace Inkfolk.Platform;

public enum CameraClearFlags
{
    /// <summary>Colour and depth are cleared inside the viewport.</summary>
    SolidColor,
    /// <summary>Only depth is cleared: the camera draws over what earlier cameras drew.</summary>
    DepthOnly,
    /// <summary>Nothing is cleared.</summary>
    Nothing,
}

/// <summary>
/// Looks along its transform's +z with +y up and draws the renderers whose layer is in
/// <see cref="CullingMask"/> into its <see cref="Viewport"/>. Cameras draw in ascending
/// <see cref="Depth"/> (equal depths in creation order). Screen points are pixels with the origin at
/// the bottom-left of the screen; a point's z is its distance from the camera along its forward axis.
/// </summary>
public sealed partial class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    [Serialized] private bool _orthographic;
    [Serialized] private float _fieldOfView = 60f;
    [Serialized] private float _orthographicSize = 5f;
    [Serialized] private float _near = 0.3f;
    [Serialized] private float _far = 1000f;
    [Serialized] private float _depth;
    [Serialized] private int _cullingMask = -1;
    [Serialized] private Rect _viewport = new(0, 0, 1, 1);
    [Serialized] private Color _clearColor = new(0.36f, 0.55f, 0.75f, 1f);
    [Serialized] private CameraClearFlags _clearFlags = CameraClearFlags.SolidColor;

    public bool Orthographic { get => _orthographic; set => _orthographic = value; }

    /// <summary>Vertical field of view in degrees (perspective), kept within 0.01..179.</summary>
    public float FieldOfView { get => _fieldOfView; set => _fieldOfView = Math.Clamp(value, 0.01f, 179f); }

    /// <summary>Half the view's height in world units (orthographic).</summary>
    public float OrthographicSize { get => _orthographicSize; set => _orthographicSize = value; }

    public float NearClipPlane { get => _near; set => _near = value; }
    public float FarClipPlane { get => _far; set => _far = value; }

    /// <summary>Draw order: lower first.</summary>
    public float Depth { get => _depth; set => _depth = value; }

    /// <summary>Bit per layer (1 &lt;&lt; layer); −1 sees every layer.</summary>
    public int CullingMask { get => _cullingMask; set => _cullingMask = value; }

    /// <summary>Part of the screen drawn into, normalised 0..1 with the origin at the bottom-left.</summary>
    public Rect Viewport { get => _viewport; set => _viewport = value; }

    public Color ClearColor { get => _clearColor; set => _clearColor = value; }
    public CameraClearFlags ClearFlags { get => _clearFlags; set => _clearFlags = value; }

    /// <summary>When set, the camera draws only into this texture, on <see cref="Render"/>, and not to the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>
    /// Draws this camera now into <see cref="TargetTexture"/> through the backend's capture service and
    /// reads the picture back into it. False (logged) with no target or no service.
    /// </summary>
    public bool Render()
    {
        if (TargetTexture == null)
        {
            Log.Error($"Camera '{Name}' has no target texture to render into.");
            return false;
        }
        var capture = Engine.GetService<IScreenCapture>();
        if (capture == null)
        {
            Log.Error($"Camera '{Name}' cannot render into a texture: no capture service is registered.");
            return false;
        }
        return capture.RenderCamera(this, TargetTexture);
    }

    /// <summary>True when the object's layer is in the culling mask.</summary>
    public bool Sees(int layer) => layer >= 0 && layer < 32 && (_cullingMask & (1 << layer)) != 0;

    // ---- size ----

    /// <summary>The viewport in whole screen pixels (clamped to the screen).</summary>
    public PixelRect PixelRect => GetPixelRect(Engine.Device.ScreenWidth, Engine.Device.ScreenHeight);

    /// <summary>Width over height of the viewport in pixels.</summary>
    public float Aspect => AspectOf(PixelRect);

    internal PixelRect GetPixelRect(int screenWidth, int screenHeight)
    {
        float x0 = Math.Clamp(_viewport.X, 0f, 1f), x1 = Math.Clamp(_viewport.X + _viewport.Width, 0f, 1f);
        float y0 = Math.Clamp(_viewport.Y, 0f, 1f), y1 = Math.Clamp(_viewport.Y + _viewport.Height, 0f, 1f);
        int px0 = (int)MathF.Round(x0 * screenWidth), px1 = (int)MathF.Round(x1 * screenWidth);
        int py0 = (int)MathF.Round(y0 * screenHeight), py1 = (int)MathF.Round(y1 * screenHeight);
        return new PixelRect(px0, py0, Math.Max(0, px1 - px0), Math.Max(0, py1 - py0));
    }

    internal static float AspectOf(PixelRect r) => r.Width > 0 && r.Height > 0 ? (float)r.Width / r.Height : 1f;

    // ---- matrices ----

    /// <summary>World to view space (x right, y up, z forward), row-vector convention.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(world, out var view) ? view : Matrix4x4.Identity;
        }
    }

    /// <summary>View space to clip space for this camera's aspect (depth −1 at near, 1 at far).</summary>
    public Matrix4x4 ProjectionMatrix => GetProjection(Aspect);

    internal Matrix4x4 GetProjection(float aspect)
    {
        float n = _near, f = _far;
        if (MathF.Abs(f - n) < 1e-6f) f = n + 1e-3f;
        if (_orthographic)
        {
            float h = MathF.Abs(_orthographicSize) < 1e-6f ? 1e-6f : _orthographicSize;
            return new Matrix4x4(
                1f / (h * aspect), 0, 0, 0,
                0, 1f / h, 0, 0,
                0, 0, 2f / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }
        float t = 1f / MathF.Tan(_fieldOfView * MathUtil.Deg2Rad * 0.5f);
        return new Matrix4x4(
            t / aspect, 0, 0, 0,
            0, t, 0, 0,
            0, 0, (f + n) / (f - n), 1,
            0, 0, -2f * f * n / (f - n), 0);
    }

    // ---- conversions ----

    /// <summary>Viewport coordinates (0..1 across the viewport, origin bottom-left; z = distance along forward).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, ViewMatrix);
        float aspect = Aspect;
        Vector2 ndc;
        if (_orthographic)
        {
            ndc = new Vector2(v.X / (_orthographicSize * aspect), v.Y / _orthographicSize);
        }
        else
        {
            float tanHalf = MathF.Tan(_fieldOfView * MathUtil.Deg2Rad * 0.5f);
            float z = MathF.Abs(v.Z) < 1e-12f ? 1e-12f : v.Z;
            ndc = new Vector2(v.X / (z * tanHalf * aspect), v.Y / (z * tanHalf));
        }
        return new Vector3((ndc.X + 1f) * 0.5f, (ndc.Y + 1f) * 0.5f, v.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>The world point at viewport (x, y) and distance z along the camera's forward axis.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float aspect = Aspect;
        float nx = viewport.X * 2f - 1f, ny = viewport.Y * 2f - 1f;
        Vector3 v;
        if (_orthographic)
        {
            v = new Vector3(nx * _orthographicSize * aspect, ny * _orthographicSize, viewport.Z);
        }
        else
        {
            float tanHalf = MathF.Tan(_fieldOfView * MathUtil.Deg2Rad * 0.5f);
            v = new Vector3(nx * viewport.Z * tanHalf * aspect, ny * viewport.Z * tanHalf, viewport.Z);
        }
        return Transform.Position + Vector3.Transform(v, Transform.Rotation);
    }

    /// <summary>The world point under screen pixel (x, y) at distance z along the camera's forward axis.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(r.Width > 0 ? (screen.X - r.X) / r.Width : 0f, r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0f, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    /// <summary>The ray from the near plane through a screen pixel (z of a 3D point is ignored).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var vp = ScreenToViewportPoint(new Vector3(screen, 0));
        return ViewportPointToRay(new Vector2(vp.X, vp.Y));
    }

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var origin = ViewportToWorldPoint(new Vector3(viewport, _near));
        if (_orthographic) return new Ray(origin, Transform.Forward);
        var far = ViewportToWorldPoint(new Vector3(viewport, _near + 1f));
        return new Ray(origin, far - origin);
    }

    // ---- registry ----

    protected override void OnEnable() => RenderWorld.Of(Engine).Add(this);

    protected override void OnDisable() => RenderWorld.Of(Engine).Remove(this);

    /// <summary>The enabled cameras of the current engine, in drawing order (depth, then creation).</summary>
    public static IReadOnlyList<Camera> AllCameras => RenderWorld.Of(Engine.Current).CamerasByDepth().ToArray();

    /// <summary>The first enabled camera, in drawing order, whose object has the tag "MainCamera"; or null.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in RenderWorld.Of(Engine.Current).CamerasByDepth())
                if (c.SceneObject.CompareTag(MainCameraTag)) return c;
            return null;
        }
    }
}
