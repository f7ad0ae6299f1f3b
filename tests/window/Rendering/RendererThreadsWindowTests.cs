namespace Inkfolk.Tests.Window.Rendering;

/// <summary>
/// The software renderer starts a raster thread per core unless told otherwise, and every picture wakes them
/// all: the game in its window runs it with a few.
/// </summary>
public class RendererThreadsWindowTests
{
    private static int RasterThreads(int pid)
    {
        int n = 0;
        foreach (var task in Directory.GetDirectories($"/proc/{pid}/task"))
        {
            try
            {
                if (File.ReadAllText(Path.Combine(task, "comm")).StartsWith("llvmpipe", StringComparison.Ordinal)) n++;
            }
            catch (IOException)
            {
                // The thread ended meanwhile.
            }
        }
        return n;
    }

    [Fact]
    public void The_window_draws_with_at_most_four_raster_threads_of_the_software_renderer()
    {
        using var screen = new VirtualScreen();
        var data = Directory.CreateTempSubdirectory("inkfolk-threads");
        try
        {
            var (game, _) = screen.StartGame($"--data-dir \"{data.FullName}\"");
            using var gameScope = game;
            game.WaitForLine("Stage 1 ready");
            int threads = RasterThreads(game.ProcessId);
            Assert.True(threads > 0, "the window is drawn by the software renderer here, with raster threads of its own");
            Assert.True(threads <= Math.Min(4, Environment.ProcessorCount), $"{threads} raster threads on {Environment.ProcessorCount} cores");
        }
        finally
        {
            data.Delete(true);
        }
    }
}
