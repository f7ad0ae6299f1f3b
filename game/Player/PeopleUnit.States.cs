using MyLib.Utility;

namespace Project.Game.Player
{
    /// <summary>What happens to a person: the events of its state machine.</summary>
    internal enum PeopleEvent
    {
        /// <summary>The crowd stops the person (also one still walking on the ground to the path when the body breaks up).</summary>
        Idle = 0,
        /// <summary>The crowd runs.</summary>
        Run = 1,
        /// <summary>The crowd stopped past the goal.</summary>
        Goal = 2,
        /// <summary>A stroke was taken: walk to the path's start in the column's lane.</summary>
        MoveJointStartPosition = 3,
        /// <summary>A walk or a slide reached its target (a walk to the formation also ends at an edge or a wall).</summary>
        Arrive = 4,
        /// <summary>The turn onto the path is done (and, for the first of a set-back column, the top unit is far enough along).</summary>
        Slide = 5,
        /// <summary>Hold still where it is: in place on the path, or frozen by the crowd.</summary>
        FixJoint = 6,
        /// <summary>The body landed: slide along the path to the landing point.</summary>
        MoveGroundPoint = 7,
        /// <summary>The stand-up at the landing point is done.</summary>
        StoodUp = 8,
        /// <summary>The body broke up: tumble loose.</summary>
        BreakUp = 9,
        /// <summary>Touched the course while tumbling.</summary>
        Land = 10,
        /// <summary>Touched lava.</summary>
        SinkInLava = 11,
    }

    // The person's state machine: every change of State goes through this table.
    //
    //   MoveJointStartPosition --Arrive--> StartJoint --Slide--> MovePath --Arrive--> FixJoint
    //   MovePathGroundPoint --Arrive--> StandUp --StoodUp--> MoveJointEndPosition --Arrive--> WaitJointEnd
    //   BreakUp --Land--> Death
    //   from any state: Idle, Run, Goal, MoveJointStartPosition, FixJoint, MoveGroundPoint (to
    //   MovePathGroundPoint), BreakUp, SinkInLava (to Death)
    //
    // The crowd's orders are taken whatever the person is doing; the person's own progress only where it
    // belongs. Leaving the turn or the stand-up ends it, so a person the crowd froze mid-turn stays frozen
    // instead of sliding on when the turn would have ended. An operation that carries values (a target, a
    // ground point) stores them and fires its event; the entry actions below do the rest.
    public sealed partial class PeopleUnit
    {
        internal static readonly StateTable<PeopleUnit, PeopleState, PeopleEvent> Transitions =
            new StateTable<PeopleUnit, PeopleState, PeopleEvent>(nameof(PeopleUnit), static p => p.Name)
                .PermitFromAny(PeopleEvent.Idle, PeopleState.Idle)
                .PermitFromAny(PeopleEvent.Run, PeopleState.Run)
                .PermitFromAny(PeopleEvent.Goal, PeopleState.Goal)
                .PermitFromAny(PeopleEvent.MoveJointStartPosition, PeopleState.MoveJointStartPosition)
                .PermitFromAny(PeopleEvent.FixJoint, PeopleState.FixJoint)
                .PermitFromAny(PeopleEvent.MoveGroundPoint, PeopleState.MovePathGroundPoint)
                .PermitFromAny(PeopleEvent.BreakUp, PeopleState.BreakUp)
                .PermitFromAny(PeopleEvent.SinkInLava, PeopleState.Death)
                .Permit(PeopleState.MoveJointStartPosition, PeopleEvent.Arrive, PeopleState.StartJoint)
                .Permit(PeopleState.StartJoint, PeopleEvent.Slide, PeopleState.MovePath)
                .Permit(PeopleState.MovePath, PeopleEvent.Arrive, PeopleState.FixJoint)
                .Permit(PeopleState.MovePathGroundPoint, PeopleEvent.Arrive, PeopleState.StandUp)
                .Permit(PeopleState.StandUp, PeopleEvent.StoodUp, PeopleState.MoveJointEndPosition)
                .Permit(PeopleState.MoveJointEndPosition, PeopleEvent.Arrive, PeopleState.WaitJointEnd)
                .Permit(PeopleState.BreakUp, PeopleEvent.Land, PeopleState.Death, static p => p.Landed())
                .OnEntry(PeopleState.Idle, static p => p._model?.PlayAnime_Idle())
                .OnEntry(PeopleState.Run, static p => p._model?.PlayAnime_Run())
                .OnEntry(PeopleState.Goal, static p => p._model?.PlayAnime_Goal())
                .OnEntry(PeopleState.MoveJointStartPosition, static p => p._model?.PlayAnime_Run())
                .OnEntry(PeopleState.StartJoint, static p => p.StartMovePath())
                .OnEntry(PeopleState.FixJoint, static p => p.HoldStill())
                .OnEntry(PeopleState.MovePathGroundPoint, static p => p.LeaveBody())
                .OnEntry(PeopleState.StandUp, static p => p.StandUp())
                .OnEntry(PeopleState.MoveJointEndPosition, static p => p.MoveJointEndPosition())
                .OnEntry(PeopleState.WaitJointEnd, static p => p._model?.PlayAnime_Idle())
                .OnEntry(PeopleState.BreakUp, static p => p.Tumble())
                .OnExit(PeopleState.StartJoint, static p => p.KillTweener())
                .OnExit(PeopleState.StandUp, static p => p.KillTweener());

        private PeopleState _state = PeopleState.Idle;

        public PeopleState State => _state;

        private bool Fire(PeopleEvent e) => Transitions.Fire(this, ref _state, e);
    }
}
