using Inkfolk.Platform;
using Inkfolk.Tests.Game.Crowd;
using Project.Game;
using Project.Game.Player;
using Xunit;

namespace Inkfolk.Tests.Game.Flow;

/// <summary>
/// Managed bytes made by whole frames of the real game, headless, read from the allocation counter of the
/// test's thread (the engine's). A steady frame must make none: garbage at 60 frames a second wakes the
/// collector in the middle of play. Each phase is measured after the game has been through it once, so
/// that pools, lists and the code itself are warm; forming the body and breaking it up may make a little.
/// </summary>
public sealed class SteadyFrameAllocationTests
{
    public enum Phase
    {
        /// <summary>The title: the stage is ready and waits for PLAY.</summary>
        Title,
        /// <summary>The crowd runs along the flat road, nothing drawn.</summary>
        Running,
        /// <summary>The finger is down and moving on the drawing panel.</summary>
        Drawing,
        /// <summary>The formed body lies still on the course.</summary>
        BodyAtRest,
        /// <summary>The frame in which the people are welded into one body.</summary>
        Forming,
        /// <summary>The frame in which the landed body is taken apart.</summary>
        BreakingUp,
    }

    // Bytes allowed in one frame of each phase. A stroke's tick (every 0.1 s of drawing) plays through a sound
    // source made for it, 240 bytes. Forming and breaking up weld and part every person with the joints, bodies
    // and shapes kept from the last time. Breaking up leaves a few list entries, the same for any crowd: 4 KB.
    // Forming makes the group's body in the simulation anew (a body kept from another group would change the
    // order of the simulation's work, and a replay would not repeat the attempt): its shape list and first
    // contacts come to about 70 bytes a person, and the body touches down in that step, whose landing sound
    // and dust make about 8 KB once. 12 KB and 96 bytes a person; 1.5 KB a person were made before.
    private const int FormingOnce = 12 * 1024, FormingPerPerson = 96;
    [Theory]
    [InlineData(Phase.Title, 30, 0)]
    [InlineData(Phase.Title, 200, 0)]
    [InlineData(Phase.Running, 30, 0)]
    [InlineData(Phase.Running, 200, 0)]
    [InlineData(Phase.Drawing, 30, 512)]
    [InlineData(Phase.Drawing, 200, 512)]
    [InlineData(Phase.BodyAtRest, 30, 0)]
    [InlineData(Phase.BodyAtRest, 200, 0)]
    [InlineData(Phase.Forming, 30, FormingOnce + 30 * FormingPerPerson)]
    [InlineData(Phase.Forming, 200, FormingOnce + 200 * FormingPerPerson)]
    [InlineData(Phase.BreakingUp, 30, 4096)]
    [InlineData(Phase.BreakingUp, 200, 4096)]
    public void A_frame_of_the_game_makes_no_garbage_once_warm(Phase phase, int people, long allowedBytesPerFrame)
    {
        using var content = new CrowdContent(people);
        var frames = phase == Phase.Title ? TitleFrames(content.Root) : SecondAttemptFrames(content.Root, phase);
        Assert.NotEmpty(frames);
        long worst = frames.Max();
        Assert.True(worst <= allowedBytesPerFrame,
            $"{phase} with {people} people: {frames.Count} frames made {string.Join(", ", frames)} bytes (at most {allowedBytesPerFrame} allowed a frame)");
    }

    /// <summary>
    /// Bytes of each of 120 title frames, once the crowd is still: 200 people stand further back than stage 1's
    /// road begins, and those behind it fall off and are switched off first.
    /// </summary>
    private static List<long> TitleFrames(string content)
    {
        using var run = Headless(new GameRun(contentDirectory: content));
        run.WaitForPlayButton();
        run.Step(120);
        for (int i = 0; i < 1200 && !Still(run.Controller.Player); i++) run.Step();
        Assert.True(Still(run.Controller.Player), "the crowd on the title never came to rest");
        run.Step(60);
        var bytes = new long[120];
        for (int i = 0; i < bytes.Length; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            run.Step();
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return bytes.ToList();
    }

    /// <summary>
    /// Stage 1 played by its solution twice in one game, the first time to warm everything up: the bytes of
    /// the frames of <paramref name="phase"/> in the second attempt.
    /// </summary>
    private static List<long> SecondAttemptFrames(string content, Phase phase)
    {
        GlobalRandom.InitState(CrowdRun.Seed);
        using var run = Headless(new GameRun(contentDirectory: content));
        run.Director.GameResources.StageOverride = 1;
        var solver = new StageSolver(run.Engine, drawsNothing: false);
        run.Engine.SetService<IPointerScript>(solver);
        PlayAttempt(run, null, default);
        Assert.True(run.Controller.IsSuccess, "stage 1 was not won");
        // A solver ends its run after a win: the player taps OK, and a fresh solver plays the next stage.
        run.Engine.RemoveService<IPointerScript>();
        run.Step(3);
        run.Tap(run.Controller.Ui.SuccessOkButton!);
        run.Director.GameResources.StageOverride = 1; // the same stage again, not the next
        run.WaitForNextLoad(1200);
        run.Engine.SetService<IPointerScript>(new StageSolver(run.Engine, drawsNothing: false));
        var samples = new long[4000];
        int count = PlayAttempt(run, samples, phase);
        Assert.True(run.Controller.IsSuccess, "stage 1 was not won the second time");
        return samples.Take(count).ToList();
    }

    /// <summary>Plays the current attempt to its end; with <paramref name="samples"/>, records the bytes of each frame of <paramref name="phase"/>.</summary>
    private static int PlayAttempt(GameRun run, long[]? samples, Phase phase)
    {
        run.WaitForInit();
        var controller = run.Controller;
        var engine = run.Engine;
        int count = 0, runFrames = 0, heldFrames = 0, stillFrames = 0;
        var before = PlayerState.Idle;
        for (int frame = 0; frame < 4000; frame++)
        {
            bool heldBefore = engine.Input.PointerHeld;
            long start = GC.GetAllocatedBytesForCurrentThread();
            run.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - start;
            if (controller.IsAttemptOver) return count;
            if (controller.State != GameState.Play) continue;
            var player = controller.Player;
            var after = player.State;
            bool held = engine.Input.PointerHeld;
            runFrames = after == PlayerState.Run ? runFrames + 1 : 0;
            heldFrames = held ? heldFrames + 1 : 0;
            stillFrames = after == PlayerState.JoinEnd && AtRest(player) ? stillFrames + 1 : 0;
            bool counted = phase switch
            {
                // After the crowd has got up to speed, and before the gap.
                Phase.Running => before == PlayerState.Run && after == PlayerState.Run && !held && !heldBefore && runFrames > 90 && player.TopPosition.X < 11f,
                // The press and the frame after it rent the stroke's line; from then on the finger only moves.
                Phase.Drawing => heldBefore && held && heldFrames > 2,
                // Still for a few frames: the last people to land have touched down (their landing plays its sound and dust).
                Phase.BodyAtRest => before == PlayerState.JoinEnd && after == PlayerState.JoinEnd && stillFrames > 3,
                Phase.Forming => before == PlayerState.Join && after == PlayerState.JoinEnd,
                Phase.BreakingUp => before == PlayerState.JoinEnd && after == PlayerState.MoveGround,
                _ => false,
            };
            if (counted && samples != null && count < samples.Length) samples[count++] = bytes;
            before = after;
        }
        throw new TimeoutException($"the attempt did not end in 4000 frames: the game is in {controller.State}, the crowd in {controller.Player.State}");
    }

    /// <summary>No sound device, as the headless host has none (the recording stand-in writes down every call).</summary>
    private static GameRun Headless(GameRun run)
    {
        run.Engine.RemoveService<IAudioDevice>();
        return run;
    }

    private static bool Still(PlayerManager player)
    {
        var units = player.Units;
        for (int i = 0; i < units.Count; i++)
            if (units[i].SceneObject.ActiveInHierarchy && units[i].Rigidbody.Velocity.LengthSquared() > 1e-4f) return false;
        return true;
    }

    private static bool AtRest(PlayerManager player)
    {
        var units = player.Units;
        for (int i = 0; i < units.Count; i++)
            if (units[i].Rigidbody.Velocity.LengthSquared() > 0.01f) return false;
        return true;
    }

    /// <summary>The shipped content, or a copy of it whose crowd is 8 columns of 25.</summary>
    private sealed class CrowdContent : IDisposable
    {
        private readonly string? _copy;

        public CrowdContent(int people)
        {
            string shipped = Path.Combine(AppContext.BaseDirectory, "content");
            if (people == 30)
            {
                Root = shipped;
                return;
            }
            Assert.Equal(200, people);
            _copy = Directory.CreateTempSubdirectory("inkfolk-crowd-content").FullName;
            foreach (var dir in Directory.GetDirectories(shipped, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(dir.Replace(shipped, _copy));
            foreach (var file in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories)) File.Copy(file, file.Replace(shipped, _copy), true);
            string parameters = Path.Combine(_copy, "Parameters", "PlayerParameter.json");
            string json = File.ReadAllText(parameters);
            string bigger = json.Replace("\"_unitColumn\": 3", "\"_unitColumn\": 8", StringComparison.Ordinal)
                .Replace("\"_unitRow\": 10", "\"_unitRow\": 25", StringComparison.Ordinal)
                .Replace("\"_unitColumnSpace\": 0.6", "\"_unitColumnSpace\": 0.5", StringComparison.Ordinal);
            Assert.NotEqual(json, bigger);
            File.WriteAllText(parameters, bigger);
            Root = _copy;
        }

        public string Root { get; }

        public void Dispose()
        {
            if (_copy != null) Directory.Delete(_copy, true);
        }
    }
}
