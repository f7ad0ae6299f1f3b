using System.Runtime.InteropServices;

namespace Inkfolk.Platform.Desktop;

/// <summary>
/// Caps the raster threads of Mesa's software renderer (llvmpipe), which starts one per core. Every picture
/// wakes them all: on a still screen drawing one picture a second, fifteen threads cost the process 20-28%
/// of a core against 5-6% with four, and while playing the frames were not slower with four but faster
/// (31 ms against 46 ms at the median, on a shared 15-core machine). A value the user set is kept, and a
/// hardware driver ignores the setting. It is read when the graphics context is made, so this runs before
/// the window opens; the native environment is set, which the runtime's own copy does not reach.
/// </summary>
internal static partial class RendererThreads
{
    /// <summary>Raster threads at most.</summary>
    public const int Limit = 4;

    private const string Variable = "LP_NUM_THREADS";

    [LibraryImport("libc", EntryPoint = "setenv", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    public static void Cap()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(Variable) != null) return;
        string value = Math.Min(Limit, Environment.ProcessorCount).ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            SetEnv(Variable, value, 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No C library to ask: the renderer keeps its default.
        }
    }
}
