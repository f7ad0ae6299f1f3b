using System.Numerics;

namespace Inkfolk.Platform;

/// <summary>
/// The canvas machinery of one engine: the enabled canvases and event systems, the per-frame layout and
/// pointer pass (in <see cref="BeginFrame"/>: after input, clocks and pending scene loads, before any
/// fixed step or component update, so handlers run before this frame's OnUpdate calls), the raycaster
/// and the draw list the backend asks for through <see cref="IUiDrawSource"/>.
/// </summary>
public sealed class UiRuntime : EngineSystem, IUiDrawSource
{
    internal static readonly ITextMetrics DefaultMetrics = new ApproximateTextMetrics();

    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    private readonly List<EventSystem> _eventSystems = new();
    private readonly List<UiElement> _elements = new();
    private readonly UiPopulateContext _populate = new();

    /// <summary>One graphic in draw order, with what the hierarchy above it says.</summary>
    internal readonly record struct UiElement(Graphic Graphic, Canvas Canvas, float Alpha, bool Interactable, bool BlocksRaycasts, Rect? Clip);

    public override int Order => SystemOrder.Ui;

    public static UiRuntime Of(Engine engine)
        => engine.GetSystem<UiRuntime>() ?? throw new InvalidOperationException("The engine has no UI runtime.");

    /// <summary>The event system that receives the pointer: the one enabled most recently that still exists.</summary>
    public EventSystem? CurrentEventSystem
    {
        get
        {
            for (int i = _eventSystems.Count - 1; i >= 0; i--)
                if (_eventSystems[i].Exists()) return _eventSystems[i];
            return null;
        }
    }

    /// <summary>Root canvases in draw order (bottom first).</summary>
    public IReadOnlyList<Canvas> RootCanvases
    {
        get
        {
            SortCanvases();
            return _sorted;
        }
    }

    internal void AddCanvas(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal void RemoveCanvas(Canvas c)
    {
        _canvases.Remove(c);
    }

    internal void AddEventSystem(EventSystem es)
    {
        _eventSystems.Remove(es);
        _eventSystems.Add(es);
    }

    internal void RemoveEventSystem(EventSystem es) => _eventSystems.Remove(es);

    private void SortCanvases()
    {
        // Nesting can change without the canvases' knowledge (re-parenting), so root-ness is read each time.
        _sorted.Clear();
        foreach (var c in _canvases)
        {
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            // Insertion keeps equal sorting orders in the order of enabling.
            int i = _sorted.Count;
            while (i > 0 && _sorted[i - 1].SortingOrder > c.SortingOrder) i--;
            _sorted.Insert(i, c);
        }
    }

    // ---- frame ----

    public override void BeginFrame(Engine engine)
    {
        var es = CurrentEventSystem;
        if (es != null && es.IsActiveAndEnabled) es.Process(engine.Input); // lays out as it raycasts
        else if (_canvases.Count > 0) CollectElements(); // keeps UI transforms in step with the screen

    }

    /// <summary>Lays every root canvas out and lists its graphics in draw order.</summary>
    internal List<UiElement> CollectElements()
    {
        SortCanvases();
        _elements.Clear();
        foreach (var canvas in _sorted)
        {
            var rt = canvas.RectTransform;
            rt.DriveAsRootCanvas(canvas);
            Walk(canvas.Transform, canvas, rt.LocalRect, 1f, true, true, null, isRoot: true);
        }
        return _elements;
    }

    private void Walk(Transform t, Canvas canvas, Rect parentRect, float alpha, bool interactable, bool blocks, Rect? clip, bool isRoot)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        RectTransform? rt = null;
        RectMask? mask = null;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case RectTransform r when !r.IsDestroyed: rt ??= r; break;
                case CanvasGroup g when g.IsActiveAndEnabled:
                    if (g.IgnoreParentGroups) { alpha = g.Alpha; interactable = g.Interactable; blocks = g.BlocksRaycasts; }
                    else { alpha *= g.Alpha; interactable &= g.Interactable; blocks &= g.BlocksRaycasts; }
                    break;
                case RectMask m when m.IsActiveAndEnabled: mask ??= m; break;
            }
        }
        if (rt != null && !isRoot) rt.LayoutIn(parentRect);
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Graphic g && g.IsActiveAndEnabled)
                _elements.Add(new UiElement(g, canvas, alpha, interactable, blocks, clip));
        if (mask != null && rt != null) clip = UiUtil.Intersect(clip, rt.GetScreenBounds());
        var childRect = rt?.LocalRect ?? default;
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
            Walk(children[i], canvas, childRect, alpha, interactable, blocks, clip, isRoot: false);
    }

    // ---- drawing ----

    public void CollectUi(Engine engine, List<UiDrawCommand> output)
    {
        var metrics = engine.GetService<ITextMetrics>() ?? DefaultMetrics;
        foreach (var e in CollectElements())
        {
            _populate.Begin(output, e.Graphic, e.Alpha, e.Clip, metrics);
            try { e.Graphic.Populate(_populate); }
            catch (Exception ex) { Log.Exception(ex, e.Graphic); }
        }
        // Immediate-mode drawers come last, over every canvas, once per drawing pass.
        var drawers = ImmediateGui.Drawers(engine).Items;
        if (drawers.Count == 0) return;
        var gui = new ImmediateGui(output, engine);
        for (int i = 0; i < drawers.Count; i++)
        {
            var d = drawers[i];
            try { d.OnImmediateGui(gui); }
            catch (Exception ex) { Log.Exception(ex, d); }
        }
    }

    // ---- raycasts ----

    /// <summary>
    /// Every raycast-target graphic under <paramref name="screenPoint"/> (screen pixels, origin
    /// bottom-left), topmost first. Graphics under a canvas group that does not block raycasts, or
    /// clipped away by a mask, are left out.
    /// </summary>
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        var elements = CollectElements();
        int depth = elements.Count;
        for (int i = elements.Count - 1; i >= 0; i--)
        {
            var e = elements[i];
            depth--;
            if (!e.Graphic.RaycastTarget || !e.BlocksRaycasts) continue;
            if (e.Clip is { } clip && !clip.Contains(screenPoint)) continue;
            if (!RectTransformUtility.ScreenToLocal(e.Graphic.Transform, screenPoint, out var local)) continue;
            if (!e.Graphic.HitTest(local)) continue;
            results.Add(new RaycastResult(e.Graphic.SceneObject, e.Graphic, e.Canvas, screenPoint, depth, e.Canvas.SortingOrder, e.Interactable));
        }
    }
}

/// <summary>One graphic hit by a pointer raycast.</summary>
public readonly struct RaycastResult
{
    internal RaycastResult(SceneObject obj, Graphic graphic, Canvas canvas, Vector2 screenPosition, int depth, int sortingOrder, bool interactable)
    {
        SceneObject = obj;
        Graphic = graphic;
        Canvas = canvas;
        ScreenPosition = screenPosition;
        Depth = depth;
        SortingOrder = sortingOrder;
        Interactable = interactable;
    }

    /// <summary>The object of the graphic hit; null in an empty result.</summary>
    public SceneObject? SceneObject { get; }
    public Graphic? Graphic { get; }
    public Canvas? Canvas { get; }
    public Vector2 ScreenPosition { get; }

    /// <summary>Index in the frame's draw order over all canvases; higher is on top.</summary>
    public int Depth { get; }

    public int SortingOrder { get; }

    /// <summary>False when a canvas group above makes the hit object non-interactable: it covers what is below but gets no events.</summary>
    public bool Interactable { get; }

    public bool IsValid => SceneObject.Exists();

    public override string ToString() => IsValid ? $"Hit({SceneObject!.Name}, depth {Depth})" : "Hit(none)";
}
