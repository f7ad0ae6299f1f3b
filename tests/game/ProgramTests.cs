/*
 * Runs the desktop program's Main inside the test process, headless for two frames, with a replay
 * or record path it cannot use, and expects exit code 1 and a logged error instead of an
 * exception.
 */
using Inkfolk.Platform;

namespace Inkfolk.Tests.Game.Flow;

public class ProgramTests
{
    [Theory]
    [InlineData("--replay", "missing/run.replay", null)]
    [InlineData("--replay", "damaged.replay", "inkfolk-replay 1\nseed 1\n0.016 0 0\n")]
    [InlineData("--record", "a-file/run.replay", null)] // the folder is a file: the record cannot be written
    public void A_replay_or_record_file_that_cannot_be_used_ends_the_run_with_a_clear_error(string option, string file, string? content)
    {
        var root = Directory.CreateTempSubdirectory("inkfolk-program");
        var lines = new List<string>();
        Log.WriteToConsole = false;
        using var listener = Log.AddListener((level, text) => { if (level == LogLevel.Error) lock (lines) lines.Add(text); });
        try
        {
            File.WriteAllText(Path.Combine(root.FullName, "a-file"), "");
            string path = Path.Combine(root.FullName, file);
            // Null content leaves the path without a file, which is what the missing replay and
            // the record case need.
            if (content != null) File.WriteAllText(path, content);
            // Stays -1 if Main throws, so only a real return value can match the expected 1.
            int code = -1;
            var e = Record.Exception(() => code = Inkfolk.Desktop.Program.Main(new[]
            {
                "--headless", "--frames", "2", "--data-dir", Path.Combine(root.FullName, "data"), option, path,
            }));
            Assert.Null(e);
            Assert.Equal(1, code);
            Assert.Contains(lines, l => l.StartsWith("cannot run: "));
        }
        finally
        {
            root.Delete(true);
        }
    }
}
