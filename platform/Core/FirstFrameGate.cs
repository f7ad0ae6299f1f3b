using System.Diagnostics;

namespace Inkfolk.Platform;

/// <summary>
/// Keeps the window from showing a frame before the app has something to show. A game that builds its first
/// screen over several frames (scene loads, stage files) holds the gate at start-up and releases it once that
/// screen is complete; until then the host steps frames without drawing them and without waiting for the
/// display, so the first frame the player sees is the finished screen, and it comes as early as the work
/// allows. A hold that is never released stops counting after <see cref="Limit"/>: the host then shows
/// what there is and says so, rather than leaving an empty window.
/// Holding after the first frame was shown does nothing: the gate is about the first frame only.
/// </summary>
public sealed class FirstFrameGate
{
    /// <summary>Longest a hold keeps the first frame back, in real time.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(5);

    private readonly Stopwatch _heldFor = new();
    private string? _reason;

    /// <summary>True while a hold keeps the first frame back.</summary>
    public bool IsHeld => _reason != null && !Shown;

    /// <summary>True once the host has shown a frame.</summary>
    public bool Shown { get; private set; }

    /// <summary>Keeps frames back until <see cref="Release"/>; reason names what is awaited, for the log.</summary>
    public void Hold(string reason)
    {
        if (Shown || _reason != null) return;
        _reason = reason;
        _heldFor.Restart();
    }

    public void Release()
    {
        _reason = null;
        _heldFor.Reset();
    }

    /// <summary>
    /// The host asks before drawing a frame: true when it may draw (nothing held, or the hold ran past its
    /// limit, which is logged once); elapsed is the real time the hold has lasted so far.
    /// </summary>
    public bool MayShow() => MayShow(_heldFor.Elapsed);

    internal bool MayShow(TimeSpan elapsed)
    {
        if (!IsHeld) return true;
        if (elapsed < Limit) return false;
        Log.Warning($"Still waiting for {_reason} after {Limit.TotalSeconds:0} s; showing the window anyway.");
        Release();
        return true;
    }

    /// <summary>The host has shown a frame; later holds do nothing.</summary>
    public void MarkShown()
    {
        Shown = true;
        Release();
    }
}
