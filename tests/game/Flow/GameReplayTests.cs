/*
 * Records a short scripted game on a headless backend, replays the recording twice and compares
 * the hashes of the final state. An idle run with the same seed and length but no tap serves as
 * the control: its hash must differ, or equal hashes would prove nothing about the input.
 */
using Inkfolk.Platform;
using Inkfolk.Platform.Hosting;
using Project.Game;

namespace Inkfolk.Tests.Game.Flow;

public class GameReplayTests
{
    /// <summary>
    /// Queues the scripted frames before the host starts; a null script queues none, so input comes
    /// from the replay or stays idle.
    /// </summary>
    private static HostRunner.RunResult Run(HostOptions options, IEnumerable<InputFrame>? script)
    {
        var backend = new HeadlessBackend();
        if (script != null) foreach (var f in script) backend.Enqueue(f);
        Log.WriteToConsole = false;
        var engineOptions = new EngineOptions { ContentDirectory = Path.Combine(AppContext.BaseDirectory, "content") };
        return HostRunner.Run(backend, options, GameSetup.SetUp, engineOptions);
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
            // Each run gets its own data directory, so that progress saved by one cannot change
            // the starting state of the next.
            string Data(string name) => Directory.CreateDirectory(Path.Combine(root.FullName, name)).FullName;
            var recorded = Run(new HostOptions { Headless = true, Frames = 400, RecordPath = rec, DataDirectory = Data("a") }, script);
            // No frame count is passed here; the length comes from the recording, which the check
            // for 400 frames confirms.
            var first = Run(new HostOptions { Headless = true, ReplayPath = rec, DataDirectory = Data("b") }, null);
            var second = Run(new HostOptions { Headless = true, ReplayPath = rec, DataDirectory = Data("c") }, null);
            var idle = Run(new HostOptions { Headless = true, Frames = 400, DataDirectory = Data("d"), Seed = ReplayReader.Open(rec).Seed }, null);
            Assert.Equal(400, first.Frames);
            Assert.Equal(recorded.StateHash, first.StateHash);
            Assert.Equal(first.StateHash, second.StateHash);
            Assert.NotEqual(first.StateHash, idle.StateHash); // the tap mattered: the crowd ran
        }
        finally
        {
            // Removes recordings and data directories even when an assertion has failed.
            root.Delete(true);
        }
    }
}
