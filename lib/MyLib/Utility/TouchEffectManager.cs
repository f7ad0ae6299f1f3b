using System.Numerics;
using Inkfolk.Platform;
using R3;

namespace MyLib.Utility;

/// <summary>
/// Puts its effect template where the pointer goes down, under its own transform, on the plane z = 0
/// of the camera that shows the scene (the main camera, or with several the deepest). Touches on a UI
/// element whose name contains "shareButton" make no effect.
/// </summary>
public partial class TouchEffectManager : SingletonComponent<TouchEffectManager>
{
    public const string ShareButtonName = "shareButton";

    public SceneObject? effectTemplate;
    private readonly List<RaycastResult> _hits = new();

    protected override void OnCreate()
    {
        CheckInstance();
    }

    protected override void OnUpdate()
    {
        if (!Engine.Input.PointerPressed) return;
        var camera = PickCamera();
        if (camera == null) return;
        var pointer = Engine.Input.PointerPosition;
        var events = EventSystem.Current;
        if (events != null)
        {
            _hits.Clear();
            events.RaycastAll(pointer, _hits);
            foreach (var hit in _hits)
                if (hit.SceneObject?.Name.Contains(ShareButtonName, StringComparison.Ordinal) == true) return;
        }
        if (effectTemplate == null) return;
        var point = PointOnPlane(camera, pointer);
        var effect = SceneObject.Instantiate(effectTemplate, Transform);
        effect.Transform.Position = point;
        effect.Transform.Rotation = Quaternion.Identity;
    }

    private static Camera? PickCamera()
    {
        var cameras = Camera.AllCameras;
        if (cameras.Count <= 1) return Camera.Main;
        Camera? best = null;
        float depth = -10f;
        foreach (var c in cameras)
        {
            if (!c.IsActiveAndEnabled || c.Depth <= depth) continue;
            depth = c.Depth;
            best = c;
        }
        return best;
    }

    /// <summary>
    /// Where the pointer's ray meets z = 0. For a perspective camera the point "at the camera" would put
    /// every effect at the camera's own x and y, not under the finger.
    /// </summary>
    public static Vector3 PointOnPlane(Camera camera, Vector2 screen)
    {
        var ray = camera.ScreenPointToRay(screen);
        if (MathF.Abs(ray.Direction.Z) > 1e-6f)
        {
            float t = -ray.Origin.Z / ray.Direction.Z;
            if (t >= 0) return ray.Origin + ray.Direction * t;
        }
        var p = camera.ScreenToWorldPoint(new Vector3(screen, camera.NearClipPlane));
        return p with { Z = 0 };
    }

    /// <summary>Destroys every effect made from the template.</summary>
    public void AllDestroyEffects()
    {
        if (effectTemplate == null) return;
        foreach (var child in Transform.Children.ToArray())
            if (child.SceneObject.Name.Contains(effectTemplate.Name, StringComparison.Ordinal)) SceneObject.Destroy(child.SceneObject);
    }
}
