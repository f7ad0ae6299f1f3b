/*
 * Checks that HostRunner.Run disposes the backend it is handed, whether the run breaks off with an
 * error or plays all its frames. WatchedBackend plays the part of a platform backend and notes
 * whether it was opened and on which thread each disposal came. The theory makes Run fail in a
 * different way per case and compares those notes with what the case expects; the fact lets a
 * short run finish and also checks that set-up waited for the start-up task. Both work in a
 * temporary directory that the finally block deletes.
 */
using Inkfolk.Platform;
using Inkfolk.Platform.Hosting;

namespace Inkfolk.Tests.Platform.Core;

/// <summary>The runner owns the backend it is given: whatever way the run ends, the backend is disposed once, on the run's thread.</summary>
public class HostRunnerDisposalTests
{
    /// <summary>Notes what the runner did with it, and on which thread.</summary>
    private sealed class WatchedBackend : IPlatformBackend
    {
        public bool Opened;
        /// <summary>
        /// Holds one entry per Dispose call, so comparing it with a one-item list checks the count
        /// and the thread together.
        /// </summary>
        public readonly List<int> DisposedOn = new();

        public string Name => "watched";
        public bool IsHeadless => true;
        public void Open(Engine engine, HostOptions options) => Opened = true;

        /// <summary>
        /// Gives the same idle frame on each call and never returns false, so the successful run
        /// ends by its limit of five frames.
        /// </summary>
        public bool PollFrame(out InputFrame frame)
        {
            frame = new InputFrame { Delta = 1.0 / 60.0, ScreenWidth = 540, ScreenHeight = 960 };
            return true;
        }

        public void Render(Engine engine) { }
        public bool SaveScreenshot(Engine engine, string path) => false;
        public void Dispose() => DisposedOn.Add(Environment.CurrentManagedThreadId);
    }

    /// <summary>
    /// The first three cases fail on their files before Open is called; the last two fail when the
    /// backend is already open.
    /// </summary>
    public static TheoryData<string, Type, bool> Failures => new()
    {
        // case, the error the run raises, whether the backend was opened first
        { "replay missing", typeof(FileNotFoundException), false },
        { "replay not a replay", typeof(InvalidDataException), false },
        { "record under a file", typeof(IOException), false },
        { "set-up fails", typeof(InvalidOperationException), true },
        { "start-up work fails", typeof(InvalidOperationException), true },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_run_that_cannot_go_on_disposes_its_backend_once_on_its_own_thread(string failure, Type error, bool opened)
    {
        var dir = Directory.CreateTempSubdirectory("inkfolk-host-dispose");
        try
        {
            string notReplay = Path.Combine(dir.FullName, "notes.txt");
            File.WriteAllText(notReplay, "not a replay\n");
            var options = new HostOptions { Headless = true, Frames = 5, DataDirectory = Path.Combine(dir.FullName, "data") };
            Action<Engine> setUp = _ => { };
            Task? startUp = null;
            switch (failure)
            {
                case "replay missing": options.ReplayPath = Path.Combine(dir.FullName, "missing.replay"); break;
                case "replay not a replay": options.ReplayPath = notReplay; break;
                // notes.txt is a plain file, so nothing can be created beneath it. The error may
                // be a subclass of IOException, which IsAssignableFrom accepts.
                case "record under a file": options.RecordPath = Path.Combine(notReplay, "run.replay"); break;
                case "set-up fails": setUp = _ => throw new InvalidOperationException("set-up failed"); break;
                // The task fails on a pool thread, yet Run has to raise the
                // InvalidOperationException itself: one wrapped in an AggregateException would not
                // match the expected type.
                case "start-up work fails": startUp = Task.Run(() => throw new InvalidOperationException("start-up failed")); break;
            }
            var backend = new WatchedBackend();
            Log.WriteToConsole = false;
            var raised = Record.Exception(() => HostRunner.Run(backend, options, setUp, startUp: startUp));
            Assert.IsAssignableFrom(error, raised);
            Assert.Equal(opened, backend.Opened);
            // Run is called directly, not through a task, so the run's thread is the test's own.
            Assert.Equal([Environment.CurrentManagedThreadId], backend.DisposedOn);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void A_run_that_ends_disposes_its_backend_once_after_its_start_up_work_is_done()
    {
        var dir = Directory.CreateTempSubdirectory("inkfolk-host-dispose");
        try
        {
            var prepared = new TaskCompletionSource();
            bool preparedAtSetUp = false;
            var backend = new WatchedBackend();
            Log.WriteToConsole = false;
            var startUp = Task.Run(async () => { await Task.Yield(); prepared.SetResult(); });
            // The task's state is read inside the set-up callback, because by the time Run returns
            // the task could have finished even if set-up had not waited for it.
            var result = HostRunner.Run(backend, new HostOptions { Headless = true, Frames = 5, DataDirectory = dir.FullName },
                _ => preparedAtSetUp = prepared.Task.IsCompleted, startUp: startUp);
            Assert.Equal(5, result.Frames);
            Assert.True(preparedAtSetUp, "the game was set up before its start-up work was done");
            Assert.Equal([Environment.CurrentManagedThreadId], backend.DisposedOn);
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
