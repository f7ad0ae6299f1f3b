using System.Numerics;
using Inkfolk.Platform;
using Inkfolk.Tests.Game.Flow;
using Project.Game;
using Project.Game.Player;

namespace Inkfolk.Tests.Game.Crowd;

/// <summary>
/// One stage of the real game, headless, played by the self-play pointer: PLAY is pressed and the strokes
/// are drawn on the drawing panel through the input path. Records every change of the crowd's state with
/// the frame it happened in, so tests can read the story of the attempt.
/// </summary>
public sealed class CrowdRun : IDisposable
{
    private readonly GameRun _run;
    private PlayerState? _lastState;

    /// <summary>
    /// Seed of the formation's jitter in every run: the crowd's physics is chaotic enough that another seed
    /// can end an attempt differently, and a test must tell the same story each time it runs.
    /// </summary>
    public const int Seed = 1;

    public CrowdRun(int stage, IReadOnlyList<SolutionStroke>? strokes = null, bool solution = false, string? contentDirectory = null)
    {
        GlobalRandom.InitState(Seed);
        _run = new GameRun(contentDirectory: contentDirectory);
        _run.Director.GameResources.StageOverride = stage;
        IPointerScript script = strokes != null ? new StageSolver(_run.Engine, strokes) : new StageSolver(_run.Engine, drawsNothing: !solution);
        _run.Engine.SetService(script);
    }

    public GameRun Game => _run;
    public GameSceneManager Controller => _run.Controller;
    public PlayerManager Player => _run.Controller.Player;
    public int Frame { get; private set; }

    /// <summary>Crowd states in the order entered, with the frame of entry.</summary>
    public List<(PlayerState State, int Frame)> States { get; } = new();

    /// <summary>Called after every frame of the attempt (the crowd exists).</summary>
    public Action<CrowdRun>? OnFrame { get; set; }

    public IEnumerable<string> Info => _run.Fixture.Lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Text);

    public bool Entered(PlayerState state) => States.Any(s => s.State == state);

    public int FrameOf(PlayerState state) => States.First(s => s.State == state).Frame;

    /// <summary>Steps until the stage is won or lost; fails after <paramref name="maxFrames"/>.</summary>
    public void PlayToEnd(int maxFrames = 3600)
    {
        _run.WaitForInit();
        var controller = _run.Controller;
        for (; Frame < maxFrames; Frame++)
        {
            _run.Step();
            if (!ReferenceEquals(GameSceneManager.Instance, controller)) break;
            var state = controller.Player.State;
            if (state != _lastState)
            {
                _lastState = state;
                States.Add((state, Frame));
            }
            OnFrame?.Invoke(this);
            if (controller.IsAttemptOver) return;
        }
        throw new TimeoutException($"the attempt did not end in {maxFrames} frames; states: {string.Join(", ", States)}");
    }

    /// <summary>Steps on after the attempt ended, up to <paramref name="frames"/> frames or until "Main" reloads.</summary>
    public void StepOn(int frames)
    {
        var controller = _run.Controller;
        for (int i = 0; i < frames && ReferenceEquals(GameSceneManager.Instance, controller); i++)
        {
            _run.Step();
            Frame++;
        }
    }

    public static SolutionStroke Stroke(float atX, params float[] xy)
    {
        var points = new List<Vector2>();
        for (int i = 0; i + 1 < xy.Length; i += 2) points.Add(new Vector2(xy[i], xy[i + 1]));
        return new SolutionStroke(atX, points);
    }

    public void Dispose() => _run.Dispose();
}
