/*
 * Calls StartGame a second time from the frame callback while the crowd runs, then lets PlayToEnd
 * finish the attempt to show that the refused call changed nothing.
 */
using Project.Game.Player;

namespace Inkfolk.Tests.Game.Crowd;

public sealed class CrowdRefusalTests
{
    [Fact]
    public void Starting_a_crowd_that_already_runs_is_refused_with_one_error_and_the_attempt_plays_on()
    {
        using var run = new CrowdRun(1);
        PlayerState? after = null;
        run.OnFrame = r =>
        {
            // A non-null after marks the call as made, so exactly one error is expected.
            if (after != null || r.Player.State != PlayerState.Run) return;
            r.Player.StartGame();
            after = r.Player.State;
        };
        run.PlayToEnd();

        Assert.Equal(PlayerState.Run, after);
        Assert.Equal(["PlayerManager Crowd: StartGame is not allowed in Run; it stays Run"], run.Game.Fixture.Errors);
        Assert.Contains(run.Info, l => l == "Stage 1 lost: fell");
    }
}
