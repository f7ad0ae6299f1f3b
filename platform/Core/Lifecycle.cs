using System.Reflection;

namespace Inkfolk.Platform;

/// <summary>
/// Keeps the enabled components in the order in which they were enabled and calls their
/// fixed-step, frame and late-frame methods. Order is deterministic: no hash-ordered iteration.
/// </summary>
public sealed class Lifecycle
{
    private sealed class Phase
    {
        public readonly List<Component?> Items = new();
        public readonly Dictionary<Component, int> Index = new(ReferenceEqualityComparer.Instance);
        public int Holes;

        public void Add(Component c)
        {
            if (Index.ContainsKey(c)) return;
            Index[c] = Items.Count;
            Items.Add(c);
        }

        public void Remove(Component c)
        {
            if (!Index.Remove(c, out int i)) return;
            Items[i] = null;
            Holes++;
        }

        public void Compact()
        {
            if (Holes == 0) return;
            int w = 0;
            for (int r = 0; r < Items.Count; r++)
            {
                var c = Items[r];
                if (c == null) continue;
                Items[w] = c;
                Index[c] = w;
                w++;
            }
            Items.RemoveRange(w, Items.Count - w);
            Holes = 0;
        }
    }

    [Flags]
    private enum Callbacks { None = 0, Update = 1, Late = 2, Fixed = 4, Pause = 8, Gizmos = 16 }

    private static readonly Dictionary<Type, Callbacks> OverrideCache = new();
    private readonly Engine _engine;
    private readonly Phase _update = new();
    private readonly Phase _late = new();
    private readonly Phase _fixed = new();
    private readonly Phase _pause = new();
    private readonly Phase _gizmos = new();
    private readonly List<Component> _pendingStart = new();
    private readonly Dictionary<EngineObject, CancellationTokenSource> _tokens = new(ReferenceEqualityComparer.Instance);
    private int _iterating;

    internal Lifecycle(Engine engine)
    {
        _engine = engine;
    }

    /// <summary>Raised after a component's destroy call; used by bindings to object lifetimes.</summary>
    public event Action<Component>? ComponentDestroyed;

    private static Callbacks CallbacksOf(Type t)
    {
        lock (OverrideCache)
        {
            if (OverrideCache.TryGetValue(t, out var cb)) return cb;
            cb = Callbacks.None;
            if (Overrides(t, "OnUpdate")) cb |= Callbacks.Update;
            if (Overrides(t, "OnLateUpdate")) cb |= Callbacks.Late;
            if (Overrides(t, "OnFixedUpdate")) cb |= Callbacks.Fixed;
            if (Overrides(t, "OnApplicationPause")) cb |= Callbacks.Pause;
            if (Overrides(t, "OnDrawGizmos")) cb |= Callbacks.Gizmos;
            OverrideCache[t] = cb;
            return cb;
        }
    }

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m != null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }

    internal void Register(Component c)
    {
        var cb = CallbacksOf(c.GetType());
        if ((cb & Callbacks.Update) != 0) _update.Add(c);
        if ((cb & Callbacks.Late) != 0) _late.Add(c);
        if ((cb & Callbacks.Fixed) != 0) _fixed.Add(c);
        if ((cb & Callbacks.Pause) != 0) _pause.Add(c);
        if ((cb & Callbacks.Gizmos) != 0) _gizmos.Add(c);
        if (!c.LifeStarted) _pendingStart.Add(c);
    }

    internal void Unregister(Component c)
    {
        _update.Remove(c);
        _late.Remove(c);
        _fixed.Remove(c);
        _pause.Remove(c);
        _gizmos.Remove(c);
    }

    internal void RaiseDestroyed(Component c)
    {
        CancelToken(c);
        ComponentDestroyed?.Invoke(c);
    }

    internal void CancelToken(EngineObject o)
    {
        if (_tokens.Remove(o, out var cts))
        {
            try { cts.Cancel(); }
            catch (AggregateException e) { Log.Exception(e, o); }
            cts.Dispose();
        }
    }

    internal CancellationToken TokenFor(EngineObject c)
    {
        if (c.IsDestroyed) return new CancellationToken(true);
        if (!_tokens.TryGetValue(c, out var cts)) _tokens[c] = cts = new CancellationTokenSource();
        return cts.Token;
    }

    /// <summary>Runs the first-frame call of every component enabled since the last call.</summary>
    internal void RunPendingStarts()
    {
        // Starts may enable further components; those start in this same pass.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c.IsDestroyed || c.LifeStarted || !c.IsActiveAndEnabled) continue;
            c.InternalStart();
        }
        _pendingStart.RemoveAll(c => c.LifeStarted || c.IsDestroyed);
    }

    internal void RunUpdate()
    {
        // Pause calls are rare (focus changes) and gizmo drawers run only when gizmos are drawn, so neither
        // list can count on a run of its own to compact it: drop their holes here, or every disable of a
        // listener would stay in them for good.
        if (_iterating == 0)
        {
            _pause.Compact();
            _gizmos.Compact();
        }
        Run(_update, static c => c.CallUpdate());
    }
    internal void RunLateUpdate() => Run(_late, static c => c.CallLateUpdate());
    internal void RunFixedUpdate() => Run(_fixed, static c => c.CallFixedUpdate());

    internal void RunApplicationPause(bool paused)
    {
        _iterating++;
        try
        {
            int n = _pause.Items.Count;
            for (int i = 0; i < n; i++)
            {
                var c = _pause.Items[i];
                if (c == null || c.IsDestroyed) continue;
                Guard(c, () => c.CallApplicationPause(paused));
            }
        }
        finally { _iterating--; }
    }

    /// <summary>Asks every enabled, started gizmo drawer to draw, in enable order.</summary>
    internal void RunDrawGizmos(GizmoDrawing drawing)
    {
        if (_iterating == 0) _gizmos.Compact();
        _iterating++;
        try
        {
            int n = _gizmos.Items.Count;
            for (int i = 0; i < n; i++)
            {
                var c = _gizmos.Items[i];
                if (c == null || !c.LifeStarted || c.IsDestroyed) continue;
                drawing.Call(c);
            }
        }
        finally { _iterating--; }
    }

    private void Run(Phase phase, Action<Component> call)
    {
        if (_iterating == 0) phase.Compact();
        _iterating++;
        try
        {
            int n = phase.Items.Count;
            for (int i = 0; i < n; i++)
            {
                var c = phase.Items[i];
                if (c == null || !c.LifeStarted || c.IsDestroyed) continue;
                try { call(c); }
                catch (Exception e) { Log.Exception(e, c); }
            }
        }
        finally { _iterating--; }
    }

    /// <summary>Runs a lifecycle call; an exception is logged and does not stop the frame.</summary>
    internal void Guard(Component c, Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e, c); }
    }

    /// <summary>As <see cref="Guard(Component, Action)"/>, for a static call on the component: components
    /// start and switch on and off every frame (pooled effects), so these calls make no delegate.</summary>
    internal void Guard(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { Log.Exception(e, c); }
    }
}
