/*
 * Lets animators join or leave at any moment, even from inside another animator's tick, without
 * moving the entries being walked. Newcomers wait in a pending list until the next pass merges
 * them by instance id. Leavers become null slots, which are squeezed out only while no walk is
 * running.
 */
namespace Inkfolk.Platform;

/// <summary>
/// Updates every enabled animator once per frame in the pre-late phase (after frame routines, before
/// the late-frame calls), in creation order.
/// </summary>
public sealed class AnimatorSystem : EngineSystem
{
    private readonly List<Animator?> _animators = new();
    private readonly List<Animator> _pending = new();
    private bool _holes;
    private bool _iterating;

    public override int Order => SystemOrder.Animators;

    public int Count => _animators.Count(a => a != null) + _pending.Count;

    internal void Register(Animator a)
    {
        if (a.Registered) return;
        a.Registered = true;
        _pending.Add(a);
    }

    internal void Unregister(Animator a)
    {
        if (!a.Registered) return;
        a.Registered = false;
        // An animator still waiting to be merged has no slot in the main list, so dropping it
        // leaves no hole.
        if (_pending.Remove(a)) return;
        int i = _animators.IndexOf(a);
        if (i < 0) return;
        _animators[i] = null;
        _holes = true;
    }

    public override void PreLate(Engine engine)
    {
        Merge();
        _iterating = true;
        try
        {
            int n = _animators.Count;
            for (int i = 0; i < n; i++)
            {
                var a = _animators[i];
                if (a == null || a.IsDestroyed || !a.IsActiveAndEnabled) continue;
                // Caught per animator, so one that throws does not keep the rest from ticking.
                try { a.Tick(); }
                catch (Exception e) { Log.Exception(e, a); }
            }
        }
        finally { _iterating = false; }
        Compact();
    }

    private void Merge()
    {
        if (_pending.Count == 0) return;
        // Holes must go first: the binary search below reads the instance id of whichever slot it
        // lands on.
        Compact();
        foreach (var a in _pending)
        {
            // Keep creation order: insert by instance id.
            int lo = 0, hi = _animators.Count;
            while (lo < hi)
            {
                int mid = (lo + hi) / 2;
                if (_animators[mid]!.InstanceId < a.InstanceId) lo = mid + 1;
                else hi = mid;
            }
            _animators.Insert(lo, a);
        }
        _pending.Clear();
    }

    private void Compact()
    {
        if (!_holes || _iterating) return;
        _animators.RemoveAll(a => a == null);
        _holes = false;
    }
}
