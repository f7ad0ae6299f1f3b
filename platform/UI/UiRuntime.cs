using System.Numerics;

namespace Inkfolk.Platform;

/// <summary>
/// The canvas machinery of one engine: the enabled canvases and event systems, the per-frame layout and
/// pointer pass (in <see cref="BeginFrame"/>: after input, clocks and pending scene loads, before any
/// fixed step or component update, so handlers run before this frame's OnUpdate calls), the raycaster
/// and the draw list the backend asks for through <see cref="IUiDrawSource"/>.
/// <para>
/// Work is done only for what changed. Dirty rectangles are laid out (parents first) and layout
/// controllers run only when their rectangle or a child's changed; the list of graphics in draw order is
/// rebuilt only when the hierarchy, activation, groups or masks changed; a raycast at the same point
/// over an unchanged canvas reuses the last answer; and a graphic whose look, rectangle and transforms
/// are unchanged hands the backend its last draw commands again.
/// </para>
/// </summary>
public sealed class UiRuntime : EngineSystem, IUiDrawSource
{
    internal static readonly ITextMetrics DefaultMetrics = new ApproximateTextMetrics();
    private const int MaxLayoutRounds = 8;

    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    private readonly List<EventSystem> _eventSystems = new();
    private readonly List<UiElement> _elements = new();
    private readonly UiPopulateContext _populate = new();
    private readonly List<RectTransform> _dirty = new();
    private readonly List<ILayoutController> _controllers = new();
    private readonly HashSet<ILayoutController> _dirtyControllers = new();
    private readonly List<ClipNode> _clips = new();
    private readonly List<Rect> _clipRects = new();
    private int _elementsStructure = int.MinValue;
    private int _clipsLayout = int.MinValue;
    private bool _laying;

    // The last raycast, reused while the point and the canvas are unchanged.
    private readonly List<RaycastResult> _lastHits = new();
    private Vector2 _lastHitPoint;
    private int _lastHitStructure = int.MinValue, _lastHitLayout = int.MinValue;

    // Draw commands of the last pass, and the stamps they were made at.
    private List<UiDrawCommand> _cache = new(), _nextCache = new();
    private ElementState[] _state = Array.Empty<ElementState>();
    private ITextMetrics? _cacheMetrics;
    private int _drawStructure = int.MinValue, _drawLayout = int.MinValue, _drawVisual = int.MinValue;
    private bool _drawAnimating = true;

    /// <summary>One graphic in draw order, with what the hierarchy above it says.</summary>
    internal readonly record struct UiElement(Graphic Graphic, RectTransform Rect, Canvas Canvas, float Alpha, bool Interactable, bool BlocksRaycasts, int ClipIndex);

    private readonly record struct ClipNode(RectTransform Rect, int Parent);

    /// <summary>What the last passes learnt about one element (same index as the element list).</summary>
    private struct ElementState
    {
        public long BoundsTransformVersion;
        public int BoundsSizeVersion;
        public Rect Bounds;
        public bool HasBounds;
        public bool HasDraw;
        public int VisualVersion;
        public long DrawTransformVersion;
        public int DrawSizeVersion;
        public Rect? Clip;
        public int Start, Count;
    }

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

    internal void AddDirty(RectTransform rt) => _dirty.Add(rt);

    /// <summary>A rectangle changed size: the layout controllers on it and on its parent look again.</summary>
    internal void OnRectResized(RectTransform rt)
    {
        if (_controllers.Count == 0) return;
        MarkControllers(rt.SceneObject);
        if (rt.Transform.Parent is { } parent) MarkControllers(parent.SceneObject);
    }

    /// <summary>Asks the layout controllers on <paramref name="obj"/> to run at the next pass (a setting of theirs changed).</summary>
    public void SetLayoutDirty(SceneObject obj)
    {
        MarkControllers(obj);
        UiChange.Layout++;
    }

    private void MarkControllers(SceneObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is ILayoutController c && components[i].IsActiveAndEnabled) _dirtyControllers.Add(c);
    }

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

    /// <summary>Brings the layout up to date and returns every graphic in draw order.</summary>
    internal List<UiElement> CollectElements()
    {
        if (_laying) return _elements; // a layout controller asked for a rectangle: the list is being made
        _laying = true;
        try
        {
            SortCanvases();
            for (int round = 0; round < MaxLayoutRounds; round++)
            {
                foreach (var canvas in _sorted) canvas.RectTransform.EnsureLayout();
                for (int i = 0; i < _dirty.Count; i++) _dirty[i].EnsureLayout();
                _dirty.Clear();
                if (_elementsStructure != UiChange.Structure) RebuildElements();
                if (_dirtyControllers.Count == 0) break;
                // Layout controllers in hierarchy order, so a parent's group places children before they fit.
                foreach (var c in _controllers)
                {
                    if (!_dirtyControllers.Remove(c)) continue;
                    try { c.SetLayout(); }
                    catch (Exception e) { Log.Exception(e, c as Component); }
                }
                _dirtyControllers.Clear();
                if (_dirty.Count == 0) break;
            }
            if (_clipsLayout != UiChange.Layout) UpdateClips();
        }
        finally { _laying = false; }
        return _elements;
    }

    private void RebuildElements()
    {
        _elements.Clear();
        _clips.Clear();
        _controllers.Clear();
        _dirtyControllers.Clear();
        foreach (var canvas in _sorted)
            Walk(canvas.Transform, canvas, 1f, true, true, -1);
        // A change of hierarchy may have changed any group's children.
        foreach (var c in _controllers) _dirtyControllers.Add(c);
        if (_state.Length < _elements.Count) _state = new ElementState[Math.Max(_elements.Count, _state.Length * 2)];
        Array.Clear(_state);
        _elementsStructure = UiChange.Structure;
        _clipsLayout = int.MinValue;
    }

    private void Walk(Transform t, Canvas canvas, float alpha, bool interactable, bool blocks, int clip)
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
                case ILayoutController lc when components[i].IsActiveAndEnabled: _controllers.Add(lc); break;
            }
        }
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Graphic g && g.IsActiveAndEnabled)
                _elements.Add(new UiElement(g, rt ?? g.RectTransform, canvas, alpha, interactable, blocks, clip));
        if (mask != null && rt != null)
        {
            _clips.Add(new ClipNode(rt, clip));
            clip = _clips.Count - 1;
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
            Walk(children[i], canvas, alpha, interactable, blocks, clip);
    }

    private void UpdateClips()
    {
        _clipRects.Clear();
        foreach (var node in _clips)
        {
            Rect? outer = node.Parent >= 0 ? _clipRects[node.Parent] : null;
            _clipRects.Add(UiUtil.Intersect(outer, node.Rect.GetScreenBounds()) ?? default);
        }
        _clipsLayout = UiChange.Layout;
    }

    private Rect? ClipOf(in UiElement e) => e.ClipIndex >= 0 ? _clipRects[e.ClipIndex] : null;

    /// <summary>Sum of the pose versions from the graphic up to the top: moves when any transform above it moves.</summary>
    private static long TransformVersion(Transform t)
    {
        long v = 0;
        for (var p = t; p != null; p = p.Parent) v += p.Version;
        return v;
    }

    // ---- drawing ----

    public void CollectUi(Engine engine, List<UiDrawCommand> output)
    {
        var metrics = engine.GetService<ITextMetrics>() ?? DefaultMetrics;
        var elements = CollectElements();
        bool reuse = ReferenceEquals(metrics, _cacheMetrics);
        _cacheMetrics = metrics;
        bool unchanged = reuse && !_drawAnimating && _drawStructure == UiChange.Structure
            && _drawLayout == UiChange.Layout && _drawVisual == UiChange.Visual;
        if (!unchanged)
        {
            _nextCache.Clear();
            bool animating = false;
            for (int i = 0; i < elements.Count; i++)
            {
                var e = elements[i];
                var g = e.Graphic;
                ref var st = ref _state[i];
                var clip = ClipOf(e);
                long tv = TransformVersion(g.Transform);
                int sv = e.Rect.SizeVersion;
                bool moving = g.IsAnimating;
                animating |= moving;
                int start = _nextCache.Count;
                if (reuse && !moving && st.HasDraw && st.VisualVersion == g.VisualVersion && st.DrawTransformVersion == tv
                    && st.DrawSizeVersion == sv && st.Clip == clip)
                {
                    for (int k = 0; k < st.Count; k++) _nextCache.Add(_cache[st.Start + k]);
                }
                else
                {
                    _populate.Begin(_nextCache, g, e.Alpha, clip, metrics);
                    try { g.Populate(_populate); }
                    catch (Exception ex) { Log.Exception(ex, g); }
                }
                st.HasDraw = true;
                st.VisualVersion = g.VisualVersion;
                st.DrawTransformVersion = tv;
                st.DrawSizeVersion = sv;
                st.Clip = clip;
                st.Start = start;
                st.Count = _nextCache.Count - start;
            }
            (_cache, _nextCache) = (_nextCache, _cache);
            _drawAnimating = animating;
            _drawStructure = UiChange.Structure;
            _drawLayout = UiChange.Layout;
            _drawVisual = UiChange.Visual;
        }
        output.AddRange(_cache);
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
        if (screenPoint == _lastHitPoint && _lastHitStructure == UiChange.Structure && _lastHitLayout == UiChange.Layout && AllAlive())
        {
            results.AddRange(_lastHits);
            return;
        }
        int depth = elements.Count;
        for (int i = elements.Count - 1; i >= 0; i--)
        {
            var e = elements[i];
            depth--;
            if (!e.Graphic.RaycastTarget || !e.BlocksRaycasts) continue;
            if (ClipOf(e) is { } clip && !clip.Contains(screenPoint)) continue;
            // Graphics hit only inside their rectangle, so its screen bounds rule most of them out cheaply.
            ref var st = ref _state[i];
            long tv = TransformVersion(e.Graphic.Transform);
            int sv = e.Rect.SizeVersion;
            if (!st.HasBounds || st.BoundsTransformVersion != tv || st.BoundsSizeVersion != sv)
            {
                st.Bounds = e.Rect.GetScreenBounds();
                st.HasBounds = true;
                st.BoundsTransformVersion = tv;
                st.BoundsSizeVersion = sv;
            }
            if (!st.Bounds.Contains(screenPoint)) continue;
            if (!RectTransformUtility.ScreenToLocal(e.Graphic.Transform, screenPoint, out var local)) continue;
            if (!e.Graphic.HitTest(local)) continue;
            results.Add(new RaycastResult(e.Graphic.SceneObject, e.Graphic, e.Canvas, screenPoint, depth, e.Canvas.SortingOrder, e.Interactable));
        }
        _lastHits.Clear();
        _lastHits.AddRange(results);
        _lastHitPoint = screenPoint;
        _lastHitStructure = UiChange.Structure;
        _lastHitLayout = UiChange.Layout;
    }

    private bool AllAlive()
    {
        foreach (var h in _lastHits)
            if (!h.IsValid) return false;
        return true;
    }
}

/// <summary>
/// Something that places or sizes rectangles from other rectangles (layout groups, size fitters). The
/// canvas pass finds it on active objects and calls <see cref="SetLayout"/> only when its own rectangle
/// or a child's changed size, the hierarchy changed, or <see cref="UiRuntime.SetLayoutDirty"/> asked.
/// </summary>
public interface ILayoutController
{
    void SetLayout();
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
