namespace Inkfolk.Tests;

public static class UnreadableFile
{
    /// <summary>
    /// Makes the file unreadable for this process until disposed: mode 000 where that binds (not for root), and
    /// an exclusive lock, which the runtime honours on every open, for root too. Either way a read fails with an
    /// access error.
    /// </summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public static IDisposable Hold(string path)
    {
        var holder = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
        File.SetUnixFileMode(path, UnixFileMode.None);
        return new Restore(() =>
        {
            holder.Dispose();
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        });
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
