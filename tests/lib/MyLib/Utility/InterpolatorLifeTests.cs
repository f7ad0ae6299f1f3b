/*
 * Covers moves that run over game time and end in a callback: what pauses them, speeds them up,
 * replaces them or drops them. Each test starts a change on a component, advances the engine
 * fixture frame by frame, and then checks the value reached and how often the callback ran. The
 * main theory counts frames to show that an interruption delays a move without losing progress.
 * The others cover unusable intervals and a callback that starts another move.
 */
using System.Numerics;
using Inkfolk.Platform;
using MyLib.Utility;

namespace Inkfolk.Tests.Lib.Effects;

/// <summary>What happens to a running move when its component, its object or its caller changes course.</summary>
public class InterpolatorLifeTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    public enum Interruption
    {
        None,
        DisabledForAQuarterSecond,
        ObjectDeactivatedForAQuarterSecond,
        SpeedDoubledAtHalfWay,
        GameTimeStoppedForAQuarterSecond,
        ChangedAgainAtHalfWay,
        ObjectDestroyedAtHalfWay,
    }

    /// <summary>
    /// A 1 s move of 10 units, interrupted after 0.5 s of game time: where it stands then, how many frames
    /// of 1/60 s it takes from the start until the callback ran (in that frame), and how often it ran.
    /// </summary>
    [Theory]
    [InlineData(Interruption.None, 60, 1)]
    [InlineData(Interruption.DisabledForAQuarterSecond, 75, 1)] // holds still while disabled
    [InlineData(Interruption.ObjectDeactivatedForAQuarterSecond, 75, 1)]
    [InlineData(Interruption.SpeedDoubledAtHalfWay, 45, 1)] // the second half in a quarter second
    [InlineData(Interruption.GameTimeStoppedForAQuarterSecond, 75, 1)]
    [InlineData(Interruption.ChangedAgainAtHalfWay, 90, 0)] // only the newest change calls back (its own callback)
    [InlineData(Interruption.ObjectDestroyedAtHalfWay, -1, 0)]
    public void A_one_second_move_interrupted_half_way(Interruption what, int framesToCallback, int callbacks)
    {
        // calledAt keeps -1 if no callback runs, which is the value expected for the destroyed
        // object.
        var move = new SceneObject("Mover").AddComponent<MoveTo>();
        int done = 0, replacedDone = 0, frame = 0, calledAt = -1;
        // The callback fires inside Step, before frame is raised, so the frame in progress is
        // frame + 1.
        move.ChangePosition(Vector3.Zero, new Vector3(10, 0, 0), 1f, () => { done++; calledAt = frame + 1; }, EasingType.Linear);
        // Stops stepping once the object is destroyed, but still raises the counter by n.
        void Frames(int n)
        {
            for (int i = 0; i < n && !move.SceneObject.IsDestroyed; i++)
            {
                _f.Step();
                frame++;
            }
            if (move.SceneObject.IsDestroyed) frame += n;
        }

        Frames(30);
        Assert.Equal(5f, move.Transform.Position.X, 2);
        switch (what)
        {
            // 30 frames before, 15 held still and 30 for the remaining half make 75. Deactivating
            // the object and stopping game time add up the same way.
            case Interruption.DisabledForAQuarterSecond:
                move.Enabled = false;
                Frames(15);
                Assert.Equal(5f, move.Transform.Position.X, 2);
                move.Enabled = true;
                break;
            case Interruption.ObjectDeactivatedForAQuarterSecond:
                move.SceneObject.SetActive(false);
                Frames(15);
                Assert.Equal(5f, move.Transform.Position.X, 2);
                move.SceneObject.SetActive(true);
                break;
            // Half the move is left, 30 frames at normal speed and 15 at double, so it ends at
            // frame 45.
            case Interruption.SpeedDoubledAtHalfWay:
                move.speed *= 2;
                break;
            case Interruption.GameTimeStoppedForAQuarterSecond:
                // Frames go on being stepped while game time stands still. The scale has to return
                // to 1 or the move would never finish.
                _f.Engine.Time.TimeScale = 0;
                Frames(15);
                Assert.Equal(5f, move.Transform.Position.X, 2);
                _f.Engine.Time.TimeScale = 1;
                break;
            // The new move starts from where the object stands and takes its own full second: 30 +
            // 60 = 90. The replaced callback is dropped, so done stays 0.
            case Interruption.ChangedAgainAtHalfWay:
                move.ChangePosition(new Vector3(5, 6, 0), 1f, () => { replacedDone++; calledAt = frame + 1; }, EasingType.Linear);
                break;
            case Interruption.ObjectDestroyedAtHalfWay:
                SceneObject.Destroy(move.SceneObject);
                break;
        }
        // Longer than the 60 frames the slowest case still needs, so a callback firing twice would
        // show up as well.
        Frames(120);
        Assert.Equal(callbacks, done);
        Assert.Equal(framesToCallback, calledAt);
        if (what == Interruption.ChangedAgainAtHalfWay)
        {
            Assert.Equal(1, replacedDone);
            Assert.Equal(new Vector3(5, 6, 0), move.Transform.Position);
        }
        else if (what != Interruption.ObjectDestroyedAtHalfWay)
        {
            // Compared without tolerance: a finished move sits exactly on its target, not merely
            // near it.
            Assert.Equal(new Vector3(10, 0, 0), move.Transform.Position);
            Assert.False(move.IsRunning);
            Assert.Equal(1f, move.lerp);
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NaN)]
    public void An_interval_that_is_no_length_of_time_ends_at_the_target_on_the_next_frame(float interval)
    {
        var scale = new SceneObject("Thing").AddComponent<LocalScaleTo>();
        int done = 0;
        scale.ChangeLocalScale(Vector3.One, new Vector3(3), interval, () => done++);
        // Even a zero interval shows the start value first and does not call back from within
        // ChangeLocalScale; both the jump and the callback wait for the next step.
        Assert.Equal(Vector3.One, scale.Transform.LocalScale);
        Assert.Equal(0, done);
        _f.Step();
        Assert.Equal(new Vector3(3), scale.Transform.LocalScale);
        Assert.Equal(1, done);
        // Further frames must not repeat the callback.
        _f.Run(10);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_callback_may_start_the_next_move_at_once()
    {
        var move = new SceneObject("Mover").AddComponent<MoveTo>();
        var legs = new List<Vector3>();
        // The position is already on the target when the callback runs, so the first leg records
        // (1, 0, 0). The move started inside must survive the end of the old one: clearing the
        // running state after the callback would cancel it.
        move.ChangePosition(Vector3.Zero, new Vector3(1, 0, 0), 0.25f, () =>
        {
            legs.Add(move.Transform.Position);
            move.ChangePosition(new Vector3(1, 1, 0), 0.25f, () => legs.Add(move.Transform.Position));
        });
        _f.Run(60);
        Assert.Equal(new[] { new Vector3(1, 0, 0), new Vector3(1, 1, 0) }, legs);
        Assert.False(move.IsRunning);
    }
}
