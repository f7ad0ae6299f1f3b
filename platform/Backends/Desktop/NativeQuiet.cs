using System.Runtime.InteropServices;

namespace Inkfolk.Platform.Desktop;

/// <summary>
/// Silences the process's standard error for the length of a native call that only prints noise
/// there (the sound library's messages on a machine without a sound card). Does nothing where the
/// C library cannot be reached.
/// </summary>
internal static partial class NativeQuiet
{
    [LibraryImport("libc", SetLastError = true)]
    private static partial int dup(int fd);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int dup2(int fd, int fd2);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int close(int fd);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    public static void Run(Action action)
    {
        int saved = -1, devNull = -1;
        if (OperatingSystem.IsLinux())
        {
            try
            {
                Console.Error.Flush();
                saved = dup(2);
                devNull = open("/dev/null", 1 /* O_WRONLY */);
                if (saved >= 0 && devNull >= 0) dup2(devNull, 2);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                saved = -1;
            }
        }
        try
        {
            action();
        }
        finally
        {
            if (saved >= 0)
            {
                dup2(saved, 2);
                close(saved);
            }
            if (devNull >= 0) close(devNull);
        }
    }
}
