using System.Numerics;
using System.Text.Json;
using Inkfolk.Platform;
using Project.Game;
using Project.Game.Effects;
using Project.Game.Player;
using Project.Game.UI;
using Xunit;

namespace Inkfolk.Tests.Game.Crowd;

/// <summary>
/// Strokes a person draws by eye, not the shipped solutions: a level line, a plank with a hook at its far
/// end, a 22° and a 10° ramp and the drawing hint's own line, each drawn through the real input path when the crowd's
/// front is a step and a half before a hazard's near edge (read from the stage file), once per hazard. Also
/// the strokes that must be refused, with the reason the player reads.
/// </summary>
public sealed class PlayerStrokeTests
{
    // The drawing panel in course units (10.8 draw units wide, 8.06 high, times the draw scale 1.1).
    private const float PanelWidth = 11.88f, PanelHeight = 8.87f;

    /// <summary>Where a person starts drawing: the crowd's front this far before the hazard's near edge.</summary>
    private const float DrawBefore = 1.5f;

    private static readonly Dictionary<string, float[]> Shapes = new()
    {
        ["level line"] = [0.1f, 0.35f, 0.9f, 0.35f],
        // A hand's level line: the finger sags a little right after it touches down (0.13 units, about 6 pixels
        // in the default window), then runs level.
        ["sagging level line"] = [0.1f, 0.36f, 0.13f, 0.345f, 0.9f, 0.345f],
        ["plank with a hook"] = [0.1f, 0.35f, 0.85f, 0.35f, 0.9f, 0.3f],
        ["22° ramp"] = Ramp(22, 0.68f),
        ["10° ramp"] = Ramp(10, 0.72f),
    };

    /// <summary>A straight line from the panel's lower left rising at <paramref name="degrees"/> on the course.</summary>
    private static float[] Ramp(float degrees, float across)
    {
        float rise = across * PanelWidth * MathF.Tan(degrees * MathF.PI / 180) / PanelHeight;
        return [0.1f, 0.3f, 0.1f + across, 0.3f + rise];
    }

    public static TheoryData<string, int> Winning => new()
    {
        // Gaps and lava pits between level banks, narrower than the line's 9.5 units: the line bridges them
        // (1 to 5 in the first world, 11 to 13, 15, 16 and 18 in the second).
        { "level line", 1 }, { "level line", 2 }, { "level line", 3 }, { "level line", 4 }, { "level line", 5 },
        { "level line", 11 }, { "level line", 12 }, { "level line", 13 }, { "level line", 15 }, { "level line", 16 },
        { "level line", 18 },
        { "sagging level line", 1 }, { "sagging level line", 5 }, { "sagging level line", 13 },
        { "plank with a hook", 1 }, { "plank with a hook", 2 }, { "plank with a hook", 3 }, { "plank with a hook", 4 },
        { "plank with a hook", 5 }, { "plank with a hook", 11 }, { "plank with a hook", 12 }, { "plank with a hook", 13 },
        { "plank with a hook", 15 }, { "plank with a hook", 16 }, { "plank with a hook", 18 },
        // The ramp reaches 8 units ahead and 3.3 up: it bridges the same level-bank hazards and tips onto a
        // ledge 1.5 high (6, 9, 14, 17). A ledge 2 high (7), stepping stones (8) and the walls of 10, 19 and
        // 20 are beyond it.
        { "22° ramp", 1 }, { "22° ramp", 2 }, { "22° ramp", 3 }, { "22° ramp", 4 }, { "22° ramp", 5 },
        { "22° ramp", 6 }, { "22° ramp", 9 }, { "22° ramp", 11 }, { "22° ramp", 12 }, { "22° ramp", 13 },
        { "22° ramp", 14 }, { "22° ramp", 15 }, { "22° ramp", 16 }, { "22° ramp", 17 }, { "22° ramp", 18 },
        // A gentle ramp is a plank that rises a little: it bridges what the level line bridges, and the
        // stepping stones of 8 as well, but climbs no ledge.
        { "10° ramp", 1 }, { "10° ramp", 2 }, { "10° ramp", 3 }, { "10° ramp", 4 }, { "10° ramp", 5 },
        { "10° ramp", 8 }, { "10° ramp", 11 }, { "10° ramp", 12 }, { "10° ramp", 13 }, { "10° ramp", 15 },
        { "10° ramp", 16 }, { "10° ramp", 18 },
    };

    [Theory]
    [MemberData(nameof(Winning))]
    public void A_stroke_a_person_draws_by_eye_wins_the_stages_it_suits(string shape, int stage)
    {
        var strokes = Hazards(stage).Select(x => CrowdRun.Stroke(x - DrawBefore, Shapes[shape])).ToList();
        using var run = new CrowdRun(stage, strokes);
        run.PlayToEnd(6000);
        string won = $"Stage {stage} won in ";
        Assert.True(run.Info.Any(l => l.StartsWith(won, StringComparison.Ordinal)),
            $"a {shape} drawn {DrawBefore} before each hazard at {string.Join(", ", Hazards(stage))} should win stage {stage}; crowd states: {string.Join(", ", run.States)}");
        int count = strokes.Count;
        Assert.Contains(run.Info, l => l.StartsWith(won, StringComparison.Ordinal) && l.EndsWith($"({count} {(count == 1 ? "stroke" : "strokes")})", StringComparison.Ordinal));
    }

    [Fact]
    public void The_drawing_hints_own_line_drawn_as_the_crowd_nears_the_gap_wins_the_first_stage()
    {
        var strokes = new List<SolutionStroke>();
        using var run = new CrowdRun(1, strokes);
        run.Game.WaitForInit();
        var tutorial = run.Controller.Ui.InputPanelObject!.GetComponentInChildren<DrawTutorial>(true)!;
        var size = tutorial.SceneObject.GetComponent<RectTransform>()!.Rect;
        // The hint's points are from the panel's centre in its own units; the solver takes 0..1 from its lower left.
        var points = Enumerable.Range(0, 17).Select(i => tutorial.PointAt(i / 16f))
            .Select(p => new Vector2(0.5f + p.X / size.Width, 0.5f + p.Y / size.Height)).ToList();
        strokes.Add(new SolutionStroke(Hazards(1)[0] - DrawBefore, points));

        bool hintShown = false;
        run.OnFrame = r => hintShown |= tutorial.IsOpen;
        run.PlayToEnd();
        Assert.True(hintShown, "the hint was on screen before the stroke");
        Assert.Contains(run.Info, l => l.StartsWith("Stage 1 won in ", StringComparison.Ordinal) && l.EndsWith("(1 stroke)", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("a downward line", new[] { 0.15f, 0.5f, 0.6f, 0.3f }, StrokeRefusal.IntoGround)]
    [InlineData("a tap", new[] { 0.4f, 0.4f }, StrokeRefusal.TooShort)]
    [InlineData("a short flick", new[] { 0.4f, 0.4f, 0.48f, 0.42f }, StrokeRefusal.TooShort)]
    public void A_refused_stroke_stays_a_moment_in_red_and_the_hint_says_why(string what, float[] shape, StrokeRefusal refusal)
    {
        using var run = new CrowdRun(1, [CrowdRun.Stroke(Hazards(1)[0] - DrawBefore, shape)]);
        var hint = StrokeHintOf(run);
        var preview = PreviewOf(run);
        string? message = null;
        Color? lineColor = null;
        bool previewShown = false;
        StrokeRefusal? previewed = null;
        run.OnFrame = r =>
        {
            if (message == null && hint.IsOpen) message = hint.Message;
            if (lineColor == null && r.Controller.Draw.RefusedLine is LineRenderer line && line.PositionCount > 0) lineColor = line.Color;
            if (preview.IsShown)
            {
                previewShown = true;
                previewed = preview.Refusal;
            }
        };
        run.PlayToEnd();
        Assert.Equal(StrokeHint.MessageOf(refusal), message);
        // While it was drawn, the line on the course already said it would be refused, and why.
        if (previewShown) Assert.Equal(refusal, previewed);
        if (refusal == StrokeRefusal.IntoGround) Assert.True(previewShown, $"{what}: no preview on the course while it was drawn");
        Assert.DoesNotContain(run.States, s => s.State == PlayerState.Join);
        Assert.True(lineColor is { } c && c.R > 0.7f && c.G < 0.4f, $"{what}: the refused line should turn red, found {lineColor?.ToString() ?? "no refused line"}");
        Assert.Contains(run.Info, l => l == "Stage 1 lost: fell");
    }

    [Fact]
    public void A_touch_while_the_body_falls_is_answered_and_only_the_stroke_that_formed_a_body_is_counted()
    {
        // A tap first (refused, not counted), then the plank; while the body is in the air the player touches the panel.
        using var run = new CrowdRun(1, [CrowdRun.Stroke(2, 0.4f, 0.4f), CrowdRun.Stroke(Hazards(1)[0] - DrawBefore, Shapes["level line"])]);
        var hint = StrokeHintOf(run);
        var solver = run.Game.Engine.GetService<IPointerScript>()!;
        var touch = new TouchWhileFalling(solver, run);
        run.Game.Engine.SetService<IPointerScript>(touch);
        string? busyMessage = null;
        run.OnFrame = r =>
        {
            if (touch.Touched && busyMessage == null && hint.IsOpen) busyMessage = hint.Message;
        };
        run.PlayToEnd();
        Assert.True(touch.Touched, $"the body never fell: {string.Join(", ", run.States)}");
        Assert.Equal(StrokeHint.MessageOf(StrokeRefusal.Busy), busyMessage);
        Assert.Contains(run.Info, l => l.StartsWith("Stage 1 won in ", StringComparison.Ordinal) && l.EndsWith("(1 stroke)", StringComparison.Ordinal));
    }

    /// <summary>The self-play pointer, plus one tap on the drawing panel in the first frame the formed body falls.</summary>
    private sealed class TouchWhileFalling(IPointerScript inner, CrowdRun run) : IPointerScript
    {
        private int _phase;
        public bool Touched => _phase >= 2;

        public void Apply(ref InputFrame frame)
        {
            inner.Apply(ref frame);
            if (_phase >= 2 || !GameSceneManager.ExistsInstance || run.Player.State != PlayerState.JoinEnd) return;
            var panel = run.Controller.Ui.InputPanelObject!.GetComponent<RectTransform>()!.GetScreenBounds();
            frame.PointerX = panel.X + panel.Width * 0.5f;
            frame.PointerY = panel.Y + panel.Height * 0.5f;
            frame.PointerHeld = _phase == 0;
            frame.PointerPressed = _phase == 0;
            frame.PointerReleased = _phase == 1;
            _phase++;
        }
    }

    [Theory]
    [InlineData("level line")]
    [InlineData("22° ramp")]
    public void While_a_stroke_is_drawn_the_course_shows_where_the_people_will_lie(string shape)
    {
        using var run = new CrowdRun(1, [CrowdRun.Stroke(Hazards(1)[0] - DrawBefore, Shapes[shape])]);
        var preview = PreviewOf(run);
        var line = preview.SceneObject.GetComponent<LineRenderer>()!;
        Vector3? previewEnd = null;
        StrokeRefusal? previewed = null;
        float lyingEnd = float.NaN;
        run.OnFrame = r =>
        {
            if (preview.IsShown)
            {
                previewEnd = line.GetPosition(line.PositionCount - 1);
                previewed = preview.Refusal;
            }
            // The moment every person lies in place along the path, before the body falls.
            if (float.IsNaN(lyingEnd) && r.Player.State == PlayerState.JoinEnd)
                lyingEnd = r.Player.Units.Max(u => u.Transform.Position.X);
        };
        run.PlayToEnd();
        Assert.True(previewEnd.HasValue, $"no preview was shown while the {shape} was drawn");
        Assert.Null(previewed);
        Assert.False(float.IsNaN(lyingEnd), $"the {shape} formed no body: {string.Join(", ", run.States)}");
        // The people fill the path from its end back, the first of them within one lying person (the shipped
        // unit length, 1) of the end: the preview ends where the body will end.
        Assert.InRange(previewEnd!.Value.X - lyingEnd, 0f, 1.1f);
        Assert.False(preview.IsShown, "the preview stays after the finger lifted");
    }

    private static StrokePreview PreviewOf(CrowdRun run)
    {
        run.Game.WaitForInit();
        return run.Game.Engine.Scenes.FindFirst<StrokePreview>() ?? throw new InvalidOperationException("the game scene has no stroke preview");
    }

    private static StrokeHint StrokeHintOf(CrowdRun run)
    {
        run.Game.WaitForInit();
        return run.Controller.Ui.InputPanelObject!.GetComponentInChildren<StrokeHint>(true)
               ?? throw new InvalidOperationException("the drawing panel has no stroke hint");
    }

    /// <summary>
    /// The near edges of a stage's hazards, in course order: where a road ends before a gap, or where lava
    /// begins at a road's end.
    /// </summary>
    private static List<float> Hazards(int stage)
    {
        string file = Path.Combine(AppContext.BaseDirectory, "content", "Stages", $"Stage_{stage:D4}.stage.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        static (float Left, float Right) Span(JsonElement box)
        {
            float x = box.GetProperty("position")[0].GetSingle(), w = box.GetProperty("size")[0].GetSingle();
            return (x - w / 2, x + w / 2);
        }
        var roads = doc.RootElement.GetProperty("roads").EnumerateArray().Select(Span).OrderBy(r => r.Left).ToList();
        var lava = doc.RootElement.TryGetProperty("lava", out var l) ? l.EnumerateArray().Select(b => Span(b).Left).ToList() : new List<float>();
        var edges = new List<float>();
        for (int i = 0; i + 1 < roads.Count; i++)
        {
            float end = roads[i].Right;
            if (roads[i + 1].Left > end + 0.01f || lava.Any(x => MathF.Abs(x - end) < 0.01f)) edges.Add(end);
        }
        return edges;
    }
}
