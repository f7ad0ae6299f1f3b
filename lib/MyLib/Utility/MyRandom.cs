using Inkfolk.Platform;

namespace MyLib.Utility;

/// <summary>
/// A seeded random source that draws through the engine's global generator without disturbing it: its
/// own state is swapped in around every draw and the global state swapped back afterwards. Two objects
/// made with the same seed give the same sequences, and global draws go on as if they had never drawn.
/// Main thread only; the swap is not guarded against interleaving.
/// </summary>
public sealed class MyRandom
{
    private RandomState _state;
    private RandomState _prevState;

    public MyRandom(int seed)
    {
        _prevState = GlobalRandom.State;
        GlobalRandom.InitState(seed);
        ResetState();
    }

    /// <summary>An int in [min, max).</summary>
    public int Range(int min, int max)
    {
        SetMyState();
        try { return GlobalRandom.Range(min, max); }
        finally { ResetState(); }
    }

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        SetMyState();
        try { return GlobalRandom.Range(min, max); }
        finally { ResetState(); }
    }

    /// <summary>A new list with the elements in a random order (a key in [0, 1] per element, stable sort).</summary>
    public List<T> ShuffleList<T>(List<T> list)
    {
        SetMyState();
        try
        {
            var keys = new float[list.Count];
            for (int i = 0; i < keys.Length; i++) keys[i] = GlobalRandom.Value;
            // OrderBy is stable, so equal keys keep list order.
            return Enumerable.Range(0, list.Count).OrderBy(i => keys[i]).Select(i => list[i]).ToList();
        }
        finally { ResetState(); }
    }

    /// <summary>Saves the global state and puts this object's state in its place.</summary>
    public void SetMyState()
    {
        _prevState = GlobalRandom.State;
        GlobalRandom.State = _state;
    }

    /// <summary>Keeps the advanced global state as this object's own and restores the saved global state.</summary>
    public void ResetState()
    {
        _state = GlobalRandom.State;
        GlobalRandom.State = _prevState;
    }
}
