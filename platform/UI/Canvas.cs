namespace Inkfolk.Platform;

/// <summary>
/// Root of a tree of canvas elements drawn over the whole screen, after every camera. A root canvas
/// sizes its own <see cref="RectTransform"/> to the screen divided by <see cref="ScaleFactor"/>, so one
/// canvas unit is <see cref="ScaleFactor"/> screen pixels. Root canvases draw in ascending
/// <see cref="SortingOrder"/> (equal orders in the order they were enabled); later ones are on top and
/// are hit first by pointer raycasts.
/// A canvas below another enabled canvas is nested: it lays out and draws as an ordinary element of
/// the outer canvas, and its sorting order and scaler are not used.
/// </summary>
public sealed partial class Canvas : Component
{
    [Serialized] private int _sortingOrder;
    [Serialized] private float _manualScaleFactor = 1f;

    /// <summary>Draw order among root canvases; higher is on top.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set { if (_sortingOrder == value) return; _sortingOrder = value; UiChange.Structure++; }
    }

    /// <summary>Scale used when no enabled <see cref="CanvasScaler"/> sits on the canvas.</summary>
    public float ManualScaleFactor
    {
        get => _manualScaleFactor;
        set { _manualScaleFactor = value; RectTransform.MarkDirty(); }
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var scaler = SceneObject.GetComponent<CanvasScaler>();
            float f = scaler != null && scaler.IsActiveAndEnabled ? scaler.ComputeScaleFactor(Engine.Device.ScreenWidth, Engine.Device.ScreenHeight) : _manualScaleFactor;
            return f > 0 && float.IsFinite(f) ? f : 1f;
        }
    }

    /// <summary>No enabled canvas above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c != null && c.IsActiveAndEnabled) return false;
            }
            return true;
        }
    }

    /// <summary>The outermost enabled canvas at or above this one.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c != null && c.IsActiveAndEnabled) root = c;
            }
            return root;
        }
    }

    public RectTransform RectTransform => UiUtil.EnsureRectTransform(SceneObject);

    protected override void OnCreate() => UiUtil.EnsureRectTransform(SceneObject);

    // Turning a canvas on or off changes which rectangles the screen drives.
    protected override void OnEnable()
    {
        UiRuntime.Of(Engine).AddCanvas(this);
        MarkTreeDirty();
    }

    protected override void OnDisable()
    {
        UiRuntime.Of(Engine).RemoveCanvas(this);
        MarkTreeDirty();
    }

    private void MarkTreeDirty()
    {
        if (SceneObject.GetComponent<RectTransform>() is { } rt) rt.MarkDirty();
    }
}
