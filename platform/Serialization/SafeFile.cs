using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Inkfolk.Platform;

/// <summary>
/// Writes files so that a crash, a power loss or a full disk never leaves a half-written file behind: the
/// text goes to a temporary file of this process's own in the same folder (created new, never through a
/// link or over another writer's copy), is flushed to the disk, is renamed over the old file
/// (the rename replaces it in one step), and the folder is flushed too, so the rename itself is on the disk
/// when the call returns. Also keeps damaged files aside under a new name instead of losing them, and keeps
/// only the newest few of those copies.
/// </summary>
public static partial class SafeFile
{
    /// <summary>UTF-8 without a byte-order mark.</summary>
    public static readonly Encoding Utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Suffix of the temporary file beside the target while it is being written.</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>What a damaged copy's name adds to the file's own name, before its time stamp.</summary>
    public const string DamagedSuffix = ".damaged-";

    /// <summary>What the name of a thing found in the way of a temporary file adds to that name, before its time stamp.</summary>
    public const string LeftoverSuffix = ".leftover-";

    /// <summary>How many damaged copies of one file are kept; older ones are removed when a new one is made.</summary>
    public const int KeptDamagedCopies = 3;

    /// <summary>Replaces <paramref name="path"/> with <paramref name="text"/> (UTF-8, no byte-order mark), all or nothing.</summary>
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8.GetBytes(text));

    /// <summary>
    /// The temporary file this process writes <paramref name="path"/> through: "name.PID.tmp", so two
    /// processes writing the same file never share (or delete) each other's half-written copy.
    /// </summary>
    public static string TempPathOf(string path)
        => Path.GetFullPath(path) + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + TempSuffix;

    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/>, all or nothing.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string temp = TempPathOf(full);
        FileStream fs = CreateTemp(temp);
        try
        {
            using (fs)
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            throw;
        }
        RemoveStaleTemp(full);
        // The new name lives in the folder's own data: until that is on the disk, a power loss can bring
        // back the old file (or none) although the new one was flushed.
        if (!string.IsNullOrEmpty(dir)) FlushDirectory(dir);
    }

    // Created new and exclusive: an existing name fails instead of being opened, and on Unix that holds for a
    // symbolic link too (even one that points nowhere), so the write can never land in a link's target. What
    // is found in the way (a file, a link, a folder) is moved aside once and the write goes on.
    private static FileStream CreateTemp(string temp)
    {
        try
        {
            return OpenNew(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException && ExistsAsEntry(temp))
        {
            string aside = MoveAside(temp);
            Log.Warning($"Something was in the way of the temporary file {temp}; it was moved aside to {aside}.");
            return OpenNew(temp);
        }
    }

    private static FileStream OpenNew(string temp) => new(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None);

    // The single temporary name of earlier versions ("name.tmp"), left by a writer that was killed: a
    // half-written copy (or a link, which is removed, not followed). A folder there is left alone.
    private static void RemoveStaleTemp(string full)
    {
        string stale = full + TempSuffix;
        try
        {
            var info = new FileInfo(stale);
            if (info.Exists || info.LinkTarget != null) File.Delete(stale);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    // Whether anything at all has this name: a file, a folder, or a symbolic link, even one that points nowhere.
    private static bool ExistsAsEntry(string path)
    {
        var info = new FileInfo(path);
        return info.Exists || info.LinkTarget != null || Directory.Exists(path);
    }

    // Renames the thing itself (a link is not followed, a folder moves whole) to "name.leftover-yyyyMMdd-HHmmss"
    // (with "-2", "-3"... if that is taken); raises the file system's error when it cannot be moved.
    private static string MoveAside(string path)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int n = 1; ; n++)
        {
            string candidate = path + LeftoverSuffix + stamp + (n == 1 ? "" : "-" + n.ToString(CultureInfo.InvariantCulture));
            if (ExistsAsEntry(candidate)) continue;
            if (OperatingSystem.IsWindows())
            {
                if (Directory.Exists(path)) Directory.Move(path, candidate);
                else File.Move(path, candidate, overwrite: false);
            }
            else if (Native.Rename(path, candidate) != 0)
            {
                int error = Marshal.GetLastPInvokeError();
                throw new IOException($"{path} is in the way of a save and could not be moved aside (error {error}).");
            }
            return candidate;
        }
    }

    /// <summary>
    /// Flushes a folder's entries (names, renames) to the disk. Raises <see cref="IOException"/> when the folder
    /// cannot be opened or flushed. Does nothing on Windows, whose file system journals renames itself.
    /// </summary>
    public static void FlushDirectory(string directory)
    {
        if (OperatingSystem.IsWindows()) return;
        int fd = Native.Open(directory, Native.ORdOnly | (OperatingSystem.IsLinux() ? Native.ODirectoryLinux : 0));
        if (fd < 0)
            throw new IOException($"The folder {directory} could not be opened to flush it (error {Marshal.GetLastPInvokeError()}).");
        try
        {
            if (Native.Fsync(fd) != 0)
            {
                int error = Marshal.GetLastPInvokeError();
                // Some file systems cannot flush a folder (EINVAL): their renames are as safe as they get.
                if (error != Native.EInval)
                    throw new IOException($"The folder {directory} could not be flushed to the disk (error {error}).");
            }
        }
        finally
        {
            Native.Close(fd);
        }
    }

    /// <summary>
    /// Renames a damaged file to "name.damaged-yyyyMMdd-HHmmss" (with "-2", "-3"... if that name is taken) so it
    /// can be recovered; never overwrites another file. Returns the new path, or null when there was no file.
    /// Raises the file system's error when the rename fails. Older copies beyond <see cref="KeptDamagedCopies"/>
    /// are removed (see <see cref="PruneDamagedCopies"/>).
    /// </summary>
    public static string? KeepAside(string path) => KeepAside(path, out _);

    /// <summary><see cref="KeepAside(string)"/>, also giving the older copies it removed.</summary>
    public static string? KeepAside(string path, out IReadOnlyList<string> removed)
    {
        removed = [];
        string full = Path.GetFullPath(path);
        if (!File.Exists(full)) return null;
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string baseName = full + DamagedSuffix + stamp;
        for (int n = 1; ; n++)
        {
            string candidate = n == 1 ? baseName : baseName + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(candidate) || Directory.Exists(candidate)) continue;
            try
            {
                File.Move(full, candidate, overwrite: false);
            }
            catch (IOException) when (File.Exists(candidate))
            {
                // Taken between the test and the move; try the next name.
                continue;
            }
            removed = PruneDamagedCopies(full, candidate);
            return candidate;
        }
    }

    /// <summary>The damaged copies of <paramref name="path"/>, newest first.</summary>
    public static IReadOnlyList<string> DamagedCopies(string path)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return [];
        string prefix = Path.GetFileName(full) + DamagedSuffix;
        return Directory.GetFiles(dir, prefix + "*")
            .Select(f => (Path: f, Order: CopyOrder(Path.GetFileName(f)[prefix.Length..])))
            // The time stamp in the name says when the copy was made; the count after it breaks ties in one second.
            .OrderByDescending(c => c.Order.Stamp, StringComparer.Ordinal)
            .ThenByDescending(c => c.Order.Count)
            .Select(c => c.Path)
            .ToList();
    }

    // "20260101-120000" or "20260101-120000-3" → (stamp, count).
    private static (string Stamp, int Count) CopyOrder(string rest)
    {
        const int stampLength = 15;
        if (rest.Length <= stampLength) return (rest, 1);
        return int.TryParse(rest.AsSpan(stampLength + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int n)
            ? (rest[..stampLength], n)
            : (rest, 1);
    }

    /// <summary>
    /// Removes all but the newest <see cref="KeptDamagedCopies"/> damaged copies of <paramref name="path"/>
    /// (never <paramref name="keep"/>); returns the removed paths. A copy that cannot be removed stays.
    /// </summary>
    public static IReadOnlyList<string> PruneDamagedCopies(string path, string? keep = null)
    {
        var copies = DamagedCopies(path).ToList();
        if (keep != null && copies.Remove(keep)) copies.Insert(0, keep);
        var removed = new List<string>();
        foreach (var old in copies.Skip(KeptDamagedCopies))
        {
            try
            {
                File.Delete(old);
                removed.Add(old);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        return removed;
    }

    private static partial class Native
    {
        public const int ORdOnly = 0;
        public const int ODirectoryLinux = 0x10000;
        public const int EInval = 22;

        [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        public static partial int Open(string path, int flags);

        [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
        public static partial int Fsync(int fd);

        [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
        public static partial int Close(int fd);

        [LibraryImport("libc", EntryPoint = "rename", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        public static partial int Rename(string from, string to);
    }
}
