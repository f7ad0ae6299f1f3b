/*
 * Checks that BoundedFile reads a file whole up to a byte limit and refuses anything larger.
 * Ordinary files are refused from their length, while a named pipe, which has none, must be
 * counted as it is read. Files are made in a temporary folder that belongs to one test case and is
 * removed in Dispose. The pipe test calls mkfifo in libc, so it needs a Unix-like system.
 */
using System.Text;
using Inkfolk.Platform;

namespace Inkfolk.Tests.Serialization;

public sealed partial class BoundedFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so fixed names such as "pipe" and "text"
    /// cannot clash between rows.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("inkfolk-bounded").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Sets the length without writing any content, so on a file system with sparse files even 3
    /// GiB takes next to no disk space.
    /// </summary>
    private string Sparse(long length)
    {
        string path = Path.Combine(_dir, "file-" + length);
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write);
        fs.SetLength(length);
        return path;
    }

    /// <summary>
    /// The limit is inclusive, as 10 of 10 shows. The last limit is more than a .NET byte array can
    /// hold, so a reader that allocated the limit up front would fail on this 3-byte file.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, 10)]
    [InlineData(100_000, 100_000)] // larger than one read
    [InlineData(3, 0x7FFF_FFFF)]
    public void A_file_within_the_limit_is_read_whole(long length, long limit)
    {
        string path = Sparse(length);
        Assert.Equal(length, BoundedFile.ReadAllBytes(path, limit).Length);
    }

    [Theory]
    [InlineData(11, 10)]
    [InlineData(5, 0)]
    [InlineData(1100L << 20, 1L << 20)]
    [InlineData(3L << 30, 64L << 20)] // beyond what one array can hold
    public void A_file_over_the_limit_is_refused_from_its_length(long length, long limit)
    {
        string path = Sparse(length);
        var e = Assert.Throws<FileTooLargeException>(() => BoundedFile.ReadAllBytes(path, limit));
        Assert.Equal((path, length, limit), (e.Path, e.Length, e.MaxBytes));
        Assert.Equal($"{path} is {length} bytes long; at most {limit} bytes are read", e.Message);
        // Callers that already catch IOException also catch this refusal.
        Assert.IsAssignableFrom<IOException>(e);
    }

    /// <summary>
    /// In the 100 of 100 row the reader must find the end of the stream after the last allowed
    /// byte, not just stop there.
    /// </summary>
    [Theory]
    [InlineData(1000, 100)]
    [InlineData(100, 100)]
    [InlineData(100_000, 1000)]
    [InlineData(100, 1000)]
    public async Task A_stream_without_a_length_is_read_up_to_the_limit_and_no_further(int written, int limit)
    {
        // A named pipe has no length: the bytes are counted as they come.
        string fifo = Path.Combine(_dir, "pipe");
        Assert.Equal(0, MakeFifo(fifo, Convert.ToUInt32("600", 8)));
        // Opening a pipe for writing blocks until someone opens it for reading, so the writer
        // needs its own task or the test would hang.
        var writer = Task.Run(() =>
        {
            try
            {
                using var w = new FileStream(fifo, FileMode.Open, FileAccess.Write);
                w.Write(new byte[written]);
            }
            catch (IOException)
            {
                // The reader stopped at its limit and closed its end.
            }
        });
        if (written > limit) Assert.Throws<FileTooLargeException>(() => BoundedFile.ReadAllBytes(fifo, limit));
        else Assert.Equal(written, BoundedFile.ReadAllBytes(fifo, limit).Length);
        // Surfaces any writer failure other than IOException, and ends the use of the pipe before
        // Dispose removes the folder.
        await writer;
    }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "mkfifo", SetLastError = true, StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial int MakeFifo(string path, uint mode);

    [Theory]
    [InlineData(new byte[] { 0x68, 0xC3, 0xA9 }, "hé")]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0x68, 0x69 }, "hi")] // a UTF-8 byte-order mark is dropped
    [InlineData(new byte[] { 0xFF, 0xFE, 0x68, 0x00 }, "h")] // as is a UTF-16 one, which says how to read the rest
    public void Text_reads_as_the_whole_file_reader_reads_it(byte[] bytes, string text)
    {
        string path = Path.Combine(_dir, "text");
        File.WriteAllBytes(path, bytes);
        Assert.Equal(text, BoundedFile.ReadAllText(path, 16));
        // File.ReadAllText is the reference for detecting the encoding, so both must agree on each
        // row.
        Assert.Equal(File.ReadAllText(path), BoundedFile.ReadAllText(path, 16));
    }

    [Fact]
    public void A_missing_file_is_the_usual_error()
        => Assert.Throws<FileNotFoundException>(() => BoundedFile.ReadAllBytes(Path.Combine(_dir, "none"), 10));
}
