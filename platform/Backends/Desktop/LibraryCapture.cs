using Raylib_cs;

namespace Inkfolk.Platform.Desktop;

/// <summary>
/// The window library's own capture, kept out of the player's folders. At the end of each drawn frame the library
/// checks F12 itself and writes "screenshot000.png", "001", … (and a recording for Ctrl+F12) into the folder that was
/// current when the window opened. That folder is the buffer its working-folder query fills; pointed at a path that
/// cannot hold files, the writes fail and nothing lands in the current folder. F12 is the game's own key
/// ("ScreenShot.png" in the data folder). The library reports a failed write as a warning: the end of a frame is
/// drawn with its log at errors only.
/// </summary>
internal static unsafe class LibraryCapture
{
    private static ReadOnlySpan<byte> Nowhere => "/dev/null\0"u8;

    /// <summary>Sends the library's captures nowhere; called once the window is open (the folder is taken then).</summary>
    public static void Disable()
    {
        // The query fills a buffer of the library's own, several kilobytes long, and returns it; the capture reads
        // the same buffer.
        sbyte* folder = Raylib.GetWorkingDirectory();
        if (folder == null) return;
        Nowhere.CopyTo(new Span<byte>(folder, Nowhere.Length));
    }

    /// <summary>Ends the frame as <see cref="Raylib.EndDrawing"/> does, without the warnings of a capture that goes nowhere.</summary>
    public static void EndDrawing()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            Raylib.EndDrawing();
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }
}
