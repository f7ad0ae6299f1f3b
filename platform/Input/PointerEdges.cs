using System.Numerics;

namespace Inkfolk.Platform;

/// <summary>
/// Turns the primary button's presses and releases, taken as events in the order they happened, into frames
/// of held state with at most one change each. A press and its release that both came between two frames
/// become a press in one frame and the release in the next, both at the positions the events carried, so a
/// quick tap still clicks. Changes that change nothing (a second press while held) are dropped.
/// </summary>
public sealed class PointerEdges
{
    /// <summary>Changes kept waiting at most; a flood beyond it (a stuck device) is dropped, not replayed for seconds.</summary>
    public const int MaxPending = 32;

    private readonly Queue<(bool Down, Vector2 Position)> _pending = new();

    /// <summary>The button as the frames have seen it so far.</summary>
    public bool Held { get; private set; }

    public void Add(bool down, Vector2 position)
    {
        if (_pending.Count < MaxPending) _pending.Enqueue((down, position));
    }

    /// <summary>
    /// The change of this frame, if any: pressed or released, and where the frame puts the pointer. Later changes
    /// wait for the next frames. A press is where its event was; a release is where the frames last saw the button
    /// held, since the events carry no position of their own and the pointer, asked when the event was read, may
    /// already have gone on to the next press (a quick release and press elsewhere would otherwise drag whatever
    /// was held across to there). With no change the frame takes <paramref name="pointer"/>, the pointer as it is now.
    /// </summary>
    public bool Next(Vector2 pointer, out bool pressed, out bool released, out Vector2 position)
    {
        bool changed = false;
        pressed = released = false;
        position = pointer;
        while (_pending.TryDequeue(out var e))
        {
            if (e.Down == Held) continue;
            Held = e.Down;
            pressed = e.Down;
            released = !e.Down;
            position = e.Down ? e.Position : _lastHeld;
            changed = true;
            break;
        }
        if (Held) _lastHeld = position;
        return changed;
    }

    private Vector2 _lastHeld;
}
