using System.Globalization;
using System.Text;

namespace Inkfolk.Platform;

/// <summary>
/// Writes files so that a crash or a full disk never leaves a half-written file behind: the text goes to a
/// temporary file in the same folder, is flushed to the disk, and is then renamed over the old file, which
/// the rename replaces in one step. Also keeps damaged files aside under a new name instead of losing them.
/// </summary>
public static class SafeFile
{
    /// <summary>UTF-8 without a byte-order mark.</summary>
    public static readonly Encoding Utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Suffix of the temporary file beside the target while it is being written.</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>Replaces <paramref name="path"/> with <paramref name="text"/> (UTF-8, no byte-order mark), all or nothing.</summary>
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8.GetBytes(text));

    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/>, all or nothing.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // One fixed temporary name per target: a crash leaves at most one stray file, reused by the next write.
        string temp = full + TempSuffix;
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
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
    }

    /// <summary>
    /// Renames a damaged file to "name.damaged-yyyyMMdd-HHmmss" (with "-2", "-3"... if that name is taken) so it
    /// can be recovered; never overwrites another file. Returns the new path, or null when there was no file.
    /// Raises the file system's error when the rename fails.
    /// </summary>
    public static string? KeepAside(string path)
    {
        string full = Path.GetFullPath(path);
        if (!File.Exists(full)) return null;
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string baseName = full + ".damaged-" + stamp;
        for (int n = 1; ; n++)
        {
            string candidate = n == 1 ? baseName : baseName + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(candidate) || Directory.Exists(candidate)) continue;
            try
            {
                File.Move(full, candidate, overwrite: false);
                return candidate;
            }
            catch (IOException) when (File.Exists(candidate))
            {
                // Taken between the test and the move; try the next name.
            }
        }
    }
}
