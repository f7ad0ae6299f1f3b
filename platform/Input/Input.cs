using System.Globalization;
using System.Numerics;

namespace Inkfolk.Platform;

/// <summary>
/// What the host saw in one frame: the frame's real delta, the primary pointer (mouse button 0 or the
/// first touch), the back key, the submit key (Enter or Space) and the screen size. Recording these per frame
/// is enough to replay a run. A record line has nine fields, a tenth ("1") only in a frame where the submit
/// key went down, and an eleventh ("w" and the wheel's notches, as "w-1"; the tenth then "0" or "1") only in a
/// frame where the mouse wheel turned, so records of runs without them read as before.
/// </summary>
public struct InputFrame
{
    public double Delta;
    public bool PointerHeld;
    public bool PointerPressed;
    public bool PointerReleased;
    /// <summary>Screen pixels, origin at the bottom-left.</summary>
    public float PointerX, PointerY;
    public bool BackPressed;
    /// <summary>The key that presses the main button of a card or dialog went down in this frame.</summary>
    public bool SubmitPressed;
    /// <summary>Mouse-wheel notches turned in this frame: positive away from the player (scrolls up), negative towards.</summary>
    public float Wheel;
    public int ScreenWidth, ScreenHeight;

    // What only an editing screen reads (the course editor's pan, zoom and keys). It is not part of a record line,
    // so a record plays the game, not an editing session.

    /// <summary>The secondary pointer button (the mouse's right button) is held.</summary>
    public bool SecondaryHeld;

    /// <summary>The editing keys that went down in this frame.</summary>
    public EditKeys EditKeys;

    public readonly string ToLine()
    {
        string line = string.Join(' ',
            Delta.ToString("R", CultureInfo.InvariantCulture),
            PointerHeld ? "1" : "0", PointerPressed ? "1" : "0", PointerReleased ? "1" : "0",
            PointerX.ToString("R", CultureInfo.InvariantCulture), PointerY.ToString("R", CultureInfo.InvariantCulture),
            BackPressed ? "1" : "0", ScreenWidth.ToString(CultureInfo.InvariantCulture), ScreenHeight.ToString(CultureInfo.InvariantCulture));
        if (Wheel != 0) return line + (SubmitPressed ? " 1 w" : " 0 w") + Wheel.ToString("R", CultureInfo.InvariantCulture);
        return SubmitPressed ? line + " 1" : line;
    }

    public static InputFrame Parse(string line)
    {
        var p = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (p.Length is not (9 or 10 or 11)) throw new FormatException($"a replay frame has 9 fields (10 with the submit key, 11 with the wheel), this one has {p.Length}: '{line}'");
        if (p.Length == 10 && p[9] != "1") throw new FormatException($"a replay frame's tenth field is \"1\" (the submit key) when present: '{line}'");
        if (p.Length == 11 && (p[9] is not ("0" or "1") || !p[10].StartsWith('w')))
            throw new FormatException($"a replay frame's eleventh field is the wheel (\"w\" and its notches), after \"0\" or \"1\" (the submit key): '{line}'");
        var f = new InputFrame
        {
            Delta = double.Parse(p[0], CultureInfo.InvariantCulture),
            PointerHeld = p[1] == "1",
            PointerPressed = p[2] == "1",
            PointerReleased = p[3] == "1",
            PointerX = float.Parse(p[4], CultureInfo.InvariantCulture),
            PointerY = float.Parse(p[5], CultureInfo.InvariantCulture),
            BackPressed = p[6] == "1",
            ScreenWidth = int.Parse(p[7], CultureInfo.InvariantCulture),
            ScreenHeight = int.Parse(p[8], CultureInfo.InvariantCulture),
            SubmitPressed = p.Length >= 10 && p[9] == "1",
            Wheel = p.Length == 11 ? float.Parse(p[10].AsSpan(1), CultureInfo.InvariantCulture) : 0f,
        };
        // An infinite delta would leave real time infinite for the rest of the run, a NaN pointer would
        // reach hit tests and the drawing.
        if (!double.IsFinite(f.Delta) || !float.IsFinite(f.PointerX) || !float.IsFinite(f.PointerY) || !float.IsFinite(f.Wheel))
            throw new FormatException($"a replay frame's delta, pointer and wheel must be finite numbers: '{line}'");
        if (p.Length == 11 && f.Wheel == 0) throw new FormatException($"a replay frame's eleventh field (the wheel) is present only when it turned: '{line}'");
        return f;
    }
}

/// <summary>Keys an editing screen takes: undo (Ctrl+Z), redo (Ctrl+Shift+Z or Ctrl+Y) and delete (Delete or Backspace).</summary>
[Flags]
public enum EditKeys
{
    None = 0,
    Undo = 1,
    Redo = 2,
    Delete = 4,
}

/// <summary>
/// Stands in for the player's hand: given each frame's input from the host before the engine sees it, it
/// may move, press or release the primary pointer (self-play, demonstrations). Registered as an engine
/// service; a record file keeps the input as the script left it, so it replays without the script.
/// </summary>
public interface IPointerScript
{
    void Apply(ref InputFrame frame);
}

/// <summary>The input state of the current frame, read by game code.</summary>
public sealed class InputState
{
    public bool PointerHeld { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public Vector2 PointerPosition { get; private set; }
    public bool BackPressed { get; private set; }
    public bool SubmitPressed { get; private set; }
    /// <summary>Mouse-wheel notches turned in this frame (positive: scrolls up).</summary>
    public float Wheel { get; private set; }

    /// <summary>The secondary button (right mouse button) is held.</summary>
    public bool SecondaryHeld { get; private set; }

    /// <summary>Editing keys that went down in this frame.</summary>
    public EditKeys EditKeys { get; private set; }

    /// <summary>Only the primary pointer is reported when false (the game switches it off).</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>Frames of input, most recent applied by <see cref="Apply"/>.</summary>
    public InputFrame Current { get; private set; }

    internal void Apply(in InputFrame f)
    {
        Current = f;
        PointerHeld = f.PointerHeld;
        PointerPressed = f.PointerPressed;
        PointerReleased = f.PointerReleased;
        PointerPosition = new Vector2(f.PointerX, f.PointerY);
        BackPressed = f.BackPressed;
        SubmitPressed = f.SubmitPressed;
        Wheel = f.Wheel;
        SecondaryHeld = f.SecondaryHeld;
        EditKeys = f.EditKeys;
    }
}

/// <summary>Static view of the current frame's input.</summary>
public static class Input
{
    private static InputState S => Engine.Current.Input;

    /// <summary>Primary pointer held this frame.</summary>
    public static bool GetPointer() => S.PointerHeld;

    /// <summary>Screen pixels, origin at the bottom-left.</summary>
    public static Vector2 PointerPosition => S.PointerPosition;

    public static bool BackPressed => S.BackPressed;

    /// <summary>Enter or Space went down in this frame: presses the main button of the card or dialog in front.</summary>
    public static bool SubmitPressed => S.SubmitPressed;

    public static bool MultiTouchEnabled
    {
        get => S.MultiTouchEnabled;
        set => S.MultiTouchEnabled = value;
    }
}
