/*
 * Runs the whole game without a window, records its input to a replay file and plays that file
 * back, expecting the same final state hash. Run builds a new backend and engine for each run, and
 * RunForOutcome wraps it to catch the log line that tells how the attempt ended. Each run gets its
 * own data folder, so that progress saved by one cannot change the next. The recording run must
 * have ended before its file is replayed.
 */
using Inkfolk.Platform;
using Inkfolk.Platform.Hosting;
using Project.Game;

namespace Inkfolk.Tests.Game.Flow;

public class GameReplayTests
{
    /// <summary>
    /// All scripted frames are queued before the host starts; with a null script nothing is queued,
    /// and the input comes from a replay, from self-play or from an idle pointer.
    /// Log.WriteToConsole is static, so turning it off holds for the whole process.
    /// </summary>
    private static HostRunner.RunResult Run(HostOptions options, IEnumerable<InputFrame>? script, GameOptions? game = null)
    {
        var backend = new HeadlessBackend();
        if (script != null) foreach (var f in script) backend.Enqueue(f);
        Log.WriteToConsole = false;
        var engineOptions = new EngineOptions { ContentDirectory = Path.Combine(AppContext.BaseDirectory, "content") };
        return HostRunner.Run(backend, options, e => GameSetup.SetUp(e, game ?? new GameOptions()), engineOptions);
    }

    /// <summary>Runs and returns the result with the attempt's outcome line ("Stage N won ..." or "Stage N lost: ...").</summary>
    private static (HostRunner.RunResult Result, string? Outcome) RunForOutcome(HostOptions options, GameOptions game)
    {
        string? outcome = null;
        // The log is the process's: other tests' games run on other threads at the same time.
        int thread = Environment.CurrentManagedThreadId;
        // The thread check relies on the host running the game on the calling thread; outcome
        // lines logged from another thread would be missed. Only the first outcome is kept, so a
        // later attempt in the same run cannot replace it.
        using (Log.AddListener((_, text) =>
        {
            if (outcome == null && Environment.CurrentManagedThreadId == thread && (text.Contains(" won in ", StringComparison.Ordinal) || text.Contains(" lost: ", StringComparison.Ordinal))) outcome = text;
        }))
        {
            // Tuple elements are evaluated from left to right, so the run is over and the listener
            // has set outcome before it is read here.
            return (Run(options, null, game), outcome);
        }
    }

    /// <summary>
    /// Covers two wins and a loss, since the replay must reproduce a failed attempt as exactly as a
    /// solved one.
    /// </summary>
    [Theory]
    [InlineData(2, GameOptions.SolveSolution, "Stage 2 won")]
    [InlineData(5, GameOptions.SolveSolution, "Stage 5 won")] // two strokes
    [InlineData(11, GameOptions.SolveNone, "Stage 11 lost: lava")]
    public void A_self_played_run_records_its_strokes_and_replays_without_the_player_to_the_same_state(int stage, string solve, string outcome)
    {
        var root = Directory.CreateTempSubdirectory("inkfolk-solve-replay");
        try
        {
            string rec = Path.Combine(root.FullName, "solve.replay");
            string Data(string name) => Directory.CreateDirectory(Path.Combine(root.FullName, name)).FullName;
            var solved = RunForOutcome(new HostOptions { Headless = true, RecordPath = rec, DataDirectory = Data("a") },
                new GameOptions { Stage = stage, Solve = solve });
            Assert.StartsWith(outcome, solved.Outcome);

            // The record holds the taps and strokes the self-play made, not the idle pointer the host saw.
            var frames = new List<InputFrame>();
            var reader = ReplayReader.Open(rec);
            while (reader.TryNext(out var f)) frames.Add(f);
            // The record holds one input frame for each frame of the run, which is what lets the
            // replay stop at the same point.
            Assert.Equal(solved.Result.Frames, frames.Count);
            Assert.Contains(frames, f => f.PointerPressed);

            // Solve is left out here, so any stroke in this run can come only from the record. The
            // stage still has to be given.
            var replayed = RunForOutcome(new HostOptions { Headless = true, ReplayPath = rec, DataDirectory = Data("b") },
                new GameOptions { Stage = stage });
            Assert.Equal(solved.Result.Frames, replayed.Result.Frames);
            Assert.Equal(solved.Outcome, replayed.Outcome);
            Assert.Equal(solved.Result.StateHash, replayed.Result.StateHash);
        }
        finally
        {
            root.Delete(true);
        }
    }

    [Fact]
    public void A_recorded_game_replays_to_the_same_state_in_two_fresh_runs()
    {
        var root = Directory.CreateTempSubdirectory("inkfolk-game-replay");
        try
        {
            string rec = Path.Combine(root.FullName, "play.replay");
            // Tap PLAY (centre of the button on the 540x960 screen, origin bottom-left) once the fade-in is over.
            var script = Enumerable.Range(0, 400).Select(i => new InputFrame
            {
                PointerHeld = i == 80,
                PointerPressed = i == 80,
                PointerReleased = i == 81,
                PointerX = 270,
                PointerY = 288,
            });
            string Data(string name) => Directory.CreateDirectory(Path.Combine(root.FullName, name)).FullName;
            var recorded = Run(new HostOptions { Headless = true, Frames = 400, RecordPath = rec, DataDirectory = Data("a") }, script);
            var first = Run(new HostOptions { Headless = true, ReplayPath = rec, DataDirectory = Data("b") }, null);
            var second = Run(new HostOptions { Headless = true, ReplayPath = rec, DataDirectory = Data("c") }, null);
            // The idle run takes the recording's seed, so the input is the only intended
            // difference; with another seed the hashes could differ even if the tap did nothing.
            // It needs its frame count spelled out, while the replays take their 400 from the
            // record.
            var idle = Run(new HostOptions { Headless = true, Frames = 400, DataDirectory = Data("d"), Seed = ReplayReader.Open(rec).Seed }, null);
            Assert.Equal(400, first.Frames);
            Assert.Equal(recorded.StateHash, first.StateHash);
            Assert.Equal(first.StateHash, second.StateHash);
            Assert.NotEqual(first.StateHash, idle.StateHash); // the tap mattered: the crowd ran
        }
        finally
        {
            root.Delete(true);
        }
    }
}
