using Inkfolk.Platform;
using Inkfolk.Platform.Hosting;
using Project.Game;

namespace Inkfolk.Tests.Game.Flow;

/// <summary>
/// Everything the game uses is listed when it is set up: playing a stage to its end, won or lost, adds no
/// service to the engine (a "get it or make it" lookup would add one the first time it is used).
/// </summary>
public class CompositionTests
{
    [Theory]
    [InlineData(2, GameOptions.SolveSolution, "Stage 2 won")]
    [InlineData(5, GameOptions.SolveSolution, "Stage 5 won")] // two strokes, and the stroke preview between them
    [InlineData(11, GameOptions.SolveNone, "Stage 11 lost: lava")]
    public void Playing_a_stage_to_its_end_adds_no_service(int stage, string solve, string outcome)
    {
        var data = Directory.CreateTempSubdirectory("inkfolk-composition");
        try
        {
            Engine? engine = null;
            int atSetUp = -1, atEnd = -1;
            string? ended = null;
            int thread = Environment.CurrentManagedThreadId;
            Log.WriteToConsole = false;
            // The log is the process's: other tests' games run on other threads at the same time.
            using (Log.AddListener((_, text) =>
            {
                if (ended != null || engine == null || Environment.CurrentManagedThreadId != thread) return;
                if (!text.Contains(" won in ", StringComparison.Ordinal) && !text.Contains(" lost: ", StringComparison.Ordinal)) return;
                ended = text;
                atEnd = engine.Diagnostics().Services;
            }))
            {
                HostRunner.Run(new HeadlessBackend(), new HostOptions { DataDirectory = data.FullName, Frames = 3000 }, e =>
                {
                    GameSetup.SetUp(e, new GameOptions { Stage = stage, Solve = solve });
                    engine = e;
                    atSetUp = e.Diagnostics().Services;
                }, new EngineOptions { ContentDirectory = Path.Combine(AppContext.BaseDirectory, "content") });
            }
            Assert.NotNull(ended);
            Assert.Contains(outcome, ended);
            Assert.True(atEnd == atSetUp, $"the engine held {atSetUp} services when the game was set up and {atEnd} when the stage ended: one was added on first use");
        }
        finally
        {
            data.Delete(true);
        }
    }
}
