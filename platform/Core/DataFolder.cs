using System.Globalization;
using System.Runtime.InteropServices;

namespace Inkfolk.Platform;

/// <summary>
/// Where settings and progress live, and the claim of one game on that folder.
///
/// The default folder follows the XDG base-directory rules: $XDG_DATA_HOME/inkfolk when that variable holds
/// an absolute path (a relative one is ignored, as the rules say), else $HOME/.local/share/inkfolk when HOME
/// is absolute. A folder that would depend on the folder the game was started from is never used: with no
/// usable home there is no data folder, and the game plays without saving.
///
/// While a game runs it holds an exclusive OS lock on "inkfolk.lock" in its data folder, so a second game
/// started on the same folder knows, says so, and plays without saving instead of overwriting the first
/// one's progress with its own older copy.
/// </summary>
public sealed partial class DataFolder : IDisposable
{
    /// <summary>The lock file held open in the data folder for the life of the game that owns the folder.</summary>
    public const string LockFileName = "inkfolk.lock";

    /// <summary>Why progress is not saved when another game holds the folder (shown to the player).</summary>
    public const string HeldByAnotherGame = "another Inkfolk is using this folder";

    /// <summary>Why progress is not saved when there is no usable folder (shown to the player).</summary>
    public const string NoFolder = "there is no folder to save in";

    // The runtime's error for a file that another process holds locked: the sharing violation on Windows,
    // the errno of the refused lock (EWOULDBLOCK) on Unix.
    private static bool IsHeldByAnother(IOException e)
        => OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) == 32 : e.HResult == Native.EWouldBlock;

    private FileStream? _lock;

    private DataFolder(FileStream? held) => _lock = held;

    /// <summary>
    /// The default data folder, absolute; or null, with <paramref name="problem"/> saying why there is none
    /// and where the game would have saved.
    /// </summary>
    public static string? Default(out string? problem)
    {
        problem = null;
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg)) return Path.Combine(xdg, "inkfolk");
        if (!string.IsNullOrEmpty(xdg)) Log.Warning($"XDG_DATA_HOME is the relative path '{xdg}'; it is ignored, as the XDG base-directory rules ask.");
        string? home = Environment.GetEnvironmentVariable("HOME");
        if (!string.IsNullOrEmpty(home) && Path.IsPathFullyQualified(home)) return Path.Combine(home, ".local", "share", "inkfolk");

        string why = string.IsNullOrEmpty(home) ? "HOME is not set" : $"HOME is the relative path '{home}'";
        string would = Path.Combine(string.IsNullOrEmpty(home) ? "$HOME" : home, ".local", "share", "inkfolk");
        problem = $"{why}, so the data folder would be {would}, which depends on the folder the game is started from";
        return null;
    }

    /// <summary>
    /// A folder of this process's own for a run that has no data folder: absolute, never under the current
    /// folder, and not made until something writes there (nothing of the game's storage does).
    /// </summary>
    public static string Unsaved()
    {
        string temp = Path.GetTempPath();
        if (!Path.IsPathFullyQualified(temp)) temp = OperatingSystem.IsWindows() ? @"C:\Windows\Temp" : "/tmp";
        return Path.Combine(temp, "inkfolk-unsaved-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Makes the engine's data folder and claims it for this game until <see cref="Dispose"/>. When the folder
    /// cannot be used (there is none, it cannot be made, another game holds it), says so in one error line
    /// and tells the engine that nothing is written in this run (<see cref="DeviceInfo.StorageProblem"/>);
    /// the game plays on.
    /// </summary>
    public static DataFolder Claim(DeviceInfo device)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (device.StorageProblem != null) return new DataFolder(null);
        string folder = device.PersistentDataPath;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The data folder {folder} cannot be made ({(e is UnauthorizedAccessException ? "permission denied" : e.Message)}); progress will not be saved: settings and progress are kept for this run only.");
            device.RefuseStorage("the data folder cannot be made");
            return new DataFolder(null);
        }

        string path = Path.Combine(folder, LockFileName);
        FileStream stream;
        try
        {
            // FileShare.None is the runtime's own exclusive lock (an OS lock on Unix too); the flock below
            // holds it also where the runtime's locking has been switched off.
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (IsHeldByAnother(e))
        {
            return HeldElsewhere(device, folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only folder: nothing can be written there anyway, and each store says so when it tries.
            Log.Warning($"The data folder {folder} cannot be locked ({(e is UnauthorizedAccessException ? "permission denied" : e.Message)}); another Inkfolk on this folder would go unnoticed.");
            return new DataFolder(null);
        }
        if (!OperatingSystem.IsWindows() && Native.Flock(stream.SafeFileHandle, Native.LockExclusive | Native.LockNonBlocking) != 0)
        {
            int error = Marshal.GetLastPInvokeError();
            stream.Dispose();
            if (error == Native.EWouldBlock) return HeldElsewhere(device, folder);
            Log.Warning($"The data folder {folder} cannot be locked (error {error}); another Inkfolk on this folder would go unnoticed.");
            return new DataFolder(null);
        }
        RemoveStrayTemporaryFiles(folder);
        return new DataFolder(stream);
    }

    // Half-written copies ("name.PID.tmp") of writers killed before they finished: while this game holds the
    // folder no other writer is alive, so they are nobody's. A folder at such a name is left alone.
    private static void RemoveStrayTemporaryFiles(string folder)
    {
        foreach (var path in Directory.EnumerateFiles(folder, "*" + SafeFile.TempSuffix))
        {
            string name = Path.GetFileNameWithoutExtension(path);
            string pid = Path.GetExtension(name).TrimStart('.');
            if (pid.Length == 0 || !pid.All(char.IsAsciiDigit)) continue;
            try { File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static DataFolder HeldElsewhere(DeviceInfo device, string folder)
    {
        Log.Error($"Another Inkfolk is using the data folder {folder}: this one plays, but progress will not be saved (settings and progress are kept for this run only). Close the other one, or pass --data-dir with another folder.");
        device.RefuseStorage(HeldByAnotherGame);
        return new DataFolder(null);
    }

    /// <summary>Whether this game holds its data folder.</summary>
    public bool IsHeld => _lock != null;

    /// <summary>Lets the folder go (the lock file itself stays: removing it could race the next game's claim).</summary>
    public void Dispose()
    {
        _lock?.Dispose();
        _lock = null;
    }

    private static partial class Native
    {
        public const int LockExclusive = 2;
        public const int LockNonBlocking = 4;
        public static readonly int EWouldBlock = OperatingSystem.IsLinux() ? 11 : 35;

        [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
        public static partial int Flock(Microsoft.Win32.SafeHandles.SafeFileHandle fd, int operation);
    }
}
