using System.Globalization;
using System.Numerics;
using Project.Game;
using Project.Game.Player;
using Xunit;

namespace Inkfolk.Tests.Game.Crowd;

/// <summary>
/// Crowds larger than the shipped one, made from a tuning record, on stage 1 with a stroke as long as the
/// crowd may draw: everyone lies down in the body, the body lands rigid across the gap and the stage is won.
/// </summary>
public sealed class CrowdSizeTests
{
    /// <summary>A plank over the gap that then winds up the panel, so that the drawing stops at its length
    /// limit for any crowd up to 50 rows.</summary>
    private static readonly SolutionStroke FullLength = CrowdRun.Stroke(11.5f,
        0.15f, 0.3f, 0.2f, 0.36f, 0.95f, 0.36f, 0.95f, 0.9f, 0.1f, 0.9f, 0.1f, 0.45f, 0.85f, 0.45f, 0.85f, 0.8f, 0.2f, 0.8f, 0.2f, 0.55f, 0.75f, 0.55f);

    [Theory]
    [InlineData(3, 10, 0.6f)]
    [InlineData(8, 25, 0.5f)]
    [InlineData(8, 50, 0.5f)]
    public void A_crowd_forms_one_rigid_body_from_a_full_length_stroke_and_wins_stage_1(int columns, int rows, float columnSpace)
    {
        using var content = TestContent.With(("Parameters/PlayerParameter.json", string.Create(CultureInfo.InvariantCulture,
            $$"""{ "_unitColumn": {{columns}}, "_unitRow": {{rows}}, "_unitColumnSpace": {{columnSpace}}, "_unitRowSpace": 0.5, "_unitRandomMove": 0.1, "_moveSpeed": 4, "_jointMoveSpeed": 5, "_jointEndSpeed": 8, "_drawTimeScale": 0.2, "_drawScale": 1.1, "_drawUnitLength": 1, "_fallPower": 2, "_leaveDistance": 0.4 }""")));
        using var run = new CrowdRun(1, [FullLength], contentDirectory: content.Path);
        Vector3[]? formed = null;
        int inBody = -1;
        float drift = 0, drawn = 0, maxLength = 0;
        run.OnFrame = r =>
        {
            drawn = MathF.Max(drawn, r.Controller.Draw.DrawLength);
            maxLength = r.Controller.Draw.MaxLength;
            if (r.Player.State != PlayerState.JoinEnd) return;
            var now = r.Player.Units.Select(u => u.Transform.Position).ToArray();
            if (formed == null)
            {
                formed = now;
                inBody = r.Player.Units.Count(u => u.State == PeopleState.FixJoint);
            }
            drift = MathF.Max(drift, LargestDistanceChange(formed, now));
        };
        run.PlayToEnd(4000);

        Assert.True(drawn >= maxLength, $"the stroke stopped at {drawn} of the {maxLength} allowed");
        Assert.Equal(columns * rows, inBody);
        Assert.True(run.Entered(PlayerState.MoveGround), $"the body never came to rest on the course: {string.Join(", ", run.States)}");
        Assert.True(drift < 0.01f, $"the formed body must stay rigid: a distance between two people changed by {drift * 1000:0.0} mm");
        Assert.Contains(run.Info, l => l.StartsWith("Stage 1 won", StringComparison.Ordinal));
    }

    private static float LargestDistanceChange(Vector3[] a, Vector3[] b)
    {
        float worst = 0;
        for (int i = 0; i < a.Length; i++)
            for (int j = i + 1; j < a.Length; j++)
                worst = MathF.Max(worst, MathF.Abs(Vector3.Distance(a[i], a[j]) - Vector3.Distance(b[i], b[j])));
        return worst;
    }
}
