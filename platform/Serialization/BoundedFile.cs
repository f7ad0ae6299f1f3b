using System.Globalization;
using System.Text;

namespace Inkfolk.Platform;

/// <summary>
/// Reads whole files that come from outside the program (player data, content, the command line) with a size
/// limit that is checked from the file's length before anything is read: an oversized file costs one system
/// call, never its size in memory. A file that grows while it is read is cut at the limit and refused too.
/// </summary>
public static class BoundedFile
{
    private const int Chunk = 81920;

    /// <summary>The bytes of <paramref name="path"/>; <see cref="FileTooLargeException"/> when it holds more than <paramref name="maxBytes"/>.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        long length = -1;
        if (fs.CanSeek)
        {
            length = fs.Length;
            if (length > maxBytes) throw new FileTooLargeException(path, length, maxBytes);
        }
        // A pipe or a device has no length: read it in pieces, never past the limit.
        var buffer = new byte[length >= 0 ? length : Math.Min(maxBytes, Chunk)];
        int filled = 0;
        while (true)
        {
            if (filled == buffer.Length)
            {
                if (filled >= maxBytes)
                {
                    // At the limit: one more byte means the file is larger than allowed.
                    if (fs.ReadByte() >= 0) throw new FileTooLargeException(path, Math.Max(length, maxBytes + 1), maxBytes);
                    break;
                }
                Array.Resize(ref buffer, (int)Math.Min(maxBytes, Math.Max((long)buffer.Length * 2, Chunk)));
            }
            int n = fs.Read(buffer, filled, buffer.Length - filled);
            if (n == 0) break;
            filled += n;
        }
        return filled == buffer.Length ? buffer : buffer[..filled];
    }

    /// <summary>
    /// The text of <paramref name="path"/> (UTF-8 unless a byte-order mark says otherwise, as
    /// <see cref="File.ReadAllText(string)"/> reads it); <see cref="FileTooLargeException"/> over <paramref name="maxBytes"/>.
    /// </summary>
    public static string ReadAllText(string path, long maxBytes)
    {
        byte[] bytes = ReadAllBytes(path, maxBytes);
        using var reader = new StreamReader(new MemoryStream(bytes, writable: false), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>A size for messages: "1153433600 bytes".</summary>
    public static string Describe(long bytes) => bytes.ToString(CultureInfo.InvariantCulture) + (bytes == 1 ? " byte" : " bytes");
}

/// <summary>A file larger than its reader accepts; nothing of it was read.</summary>
public sealed class FileTooLargeException : IOException
{
    public FileTooLargeException(string path, long length, long maxBytes)
        : base($"{path} is {BoundedFile.Describe(length)} long; at most {BoundedFile.Describe(maxBytes)} are read")
    {
        Path = path;
        Length = length;
        MaxBytes = maxBytes;
    }

    public string Path { get; }

    /// <summary>The file's length (for a file without one, more than <see cref="MaxBytes"/>).</summary>
    public long Length { get; }

    public long MaxBytes { get; }
}
