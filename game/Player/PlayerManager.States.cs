using MyLib.Utility;

namespace Project.Game.Player
{
    /// <summary>What happens to the crowd: the events of its state machine.</summary>
    internal enum PlayerEvent
    {
        /// <summary>PLAY was pressed.</summary>
        StartGame = 0,
        /// <summary>A stroke was taken while running: the people walk to the path.</summary>
        StrokeAccepted = 1,
        /// <summary>Every person lies in its place on the path.</summary>
        EveryoneOnPath = 2,
        /// <summary>A person sliding along the path touched the course (a ledge).</summary>
        GroundJoinUnit = 3,
        /// <summary>A person held in the formed body touched the course.</summary>
        GroundFixedUnit = 4,
        /// <summary>The shape came to rest on the course, or the join reached a ledge: the people move to the ground.</summary>
        Landed = 5,
        /// <summary>Every person stands in its place in the formation again.</summary>
        Reformed = 6,
        /// <summary>The top unit reached the goal line while running.</summary>
        ReachGoal = 7,
        /// <summary>The rear of the formation is past the goal line.</summary>
        PassGoal = 8,
        /// <summary>The top unit fell to the stage's fall line.</summary>
        Fall = 9,
        /// <summary>The body breaks up (no course below it, or lava).</summary>
        BreakUp = 10,
    }

    // The crowd's state machine: every change of State goes through this table.
    //
    //   Idle --StartGame--> Run --StrokeAccepted--> Join --EveryoneOnPath--> JoinEnd --Landed--> MoveGround
    //   Join, JoinEnd --GroundJoinUnit--> OnGroundJointUnit --Landed--> MoveGround --Reformed--> Run
    //   JoinEnd --GroundFixedUnit--> JoinEnd (the ground timer restarts)
    //   Run --ReachGoal--> Goal --PassGoal--> GoalStop
    //   any but Death --Fall--> Death;  any but BreakUp --BreakUp--> BreakUp (BreakUp again: ignored)
    //
    // The people's contacts are asked first whether the table takes them here (a refusal there is an answer,
    // not a fault). An operation that carries values (a stroke, the landing person) fires its event and then
    // does its own work; the entry actions below are what every entry into a state does.
    public sealed partial class PlayerManager
    {
        internal static readonly StateTable<PlayerManager, PlayerState, PlayerEvent> Transitions =
            new StateTable<PlayerManager, PlayerState, PlayerEvent>(nameof(PlayerManager), static p => p.Name)
                .Permit(PlayerState.Idle, PlayerEvent.StartGame, PlayerState.Run)
                .Permit(PlayerState.Run, PlayerEvent.StrokeAccepted, PlayerState.Join)
                .Permit(PlayerState.Join, PlayerEvent.EveryoneOnPath, PlayerState.JoinEnd)
                .Permit(PlayerState.Join, PlayerEvent.GroundJoinUnit, PlayerState.OnGroundJointUnit)
                .Permit(PlayerState.JoinEnd, PlayerEvent.GroundJoinUnit, PlayerState.OnGroundJointUnit)
                .Stay(PlayerState.JoinEnd, PlayerEvent.GroundFixedUnit)
                .Permit(PlayerState.JoinEnd, PlayerEvent.Landed, PlayerState.MoveGround)
                .Permit(PlayerState.OnGroundJointUnit, PlayerEvent.Landed, PlayerState.MoveGround)
                .Permit(PlayerState.MoveGround, PlayerEvent.Reformed, PlayerState.Run)
                .Permit(PlayerState.Run, PlayerEvent.ReachGoal, PlayerState.Goal)
                .Permit(PlayerState.Goal, PlayerEvent.PassGoal, PlayerState.GoalStop)
                .PermitFromAny(PlayerEvent.Fall, PlayerState.Death, except: [PlayerState.Death])
                .Ignore(PlayerState.BreakUp, PlayerEvent.BreakUp)
                .PermitFromAny(PlayerEvent.BreakUp, PlayerState.BreakUp, except: [PlayerState.BreakUp])
                .OnEntry(PlayerState.Run, static p => p.RunEveryone())
                .OnEntry(PlayerState.JoinEnd, static p => p.EndJoin())
                .OnEntry(PlayerState.OnGroundJointUnit, static p => p.TakeStroke())
                .OnEntry(PlayerState.GoalStop, static p => p.GoalEveryone())
                .OnEntry(PlayerState.Death, static p => p.ReportRespawn())
                .OnEntry(PlayerState.BreakUp, static p => p.BreakApart());

        private PlayerState _state = PlayerState.Idle;

        public PlayerState State => _state;

        private bool Fire(PlayerEvent e) => Transitions.Fire(this, ref _state, e);

        private void RunEveryone()
        {
            foreach (var unit in _units) unit.Run();
        }

        private void GoalEveryone()
        {
            foreach (var unit in _units) unit.Goal();
        }
    }
}
