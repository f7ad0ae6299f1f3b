/*
 * Builds the full grid of states and events for the person and for the crowd, and compares each
 * cell with what the matching Transitions.Lookup returns. Two hand-written lists hold the expected
 * transitions; PersonCells and CrowdCells expand them into theory rows, and a cell that no list
 * row covers becomes Refused with the state unchanged. The grid is read from the enums at run
 * time, so a new event is expected to be refused until a row names it, while a new state at once
 * takes on the rows whose from is null.
 */
using MyLib.Utility;
using Project.Game.Player;

namespace Inkfolk.Tests.Game.Crowd;

/// <summary>
/// The person's and the crowd's transition tables, cell by cell: every state with every event, against the
/// transitions the game is designed with. Whatever is not listed here must be refused.
/// </summary>
public class StateTableTests
{
    // (from, event, to); a null from is every state.
    private static readonly (PeopleState? From, string Event, PeopleState To)[] PersonMoves =
    [
        (null, "Idle", PeopleState.Idle),
        (null, "Run", PeopleState.Run),
        (null, "Goal", PeopleState.Goal),
        (null, "MoveJointStartPosition", PeopleState.MoveJointStartPosition),
        (null, "FixJoint", PeopleState.FixJoint),
        (null, "MoveGroundPoint", PeopleState.MovePathGroundPoint),
        (null, "BreakUp", PeopleState.BreakUp),
        (null, "SinkInLava", PeopleState.Death),
        (PeopleState.MoveJointStartPosition, "Arrive", PeopleState.StartJoint),
        (PeopleState.StartJoint, "Slide", PeopleState.MovePath),
        (PeopleState.MovePath, "Arrive", PeopleState.FixJoint),
        (PeopleState.MovePathGroundPoint, "Arrive", PeopleState.StandUp),
        (PeopleState.StandUp, "StoodUp", PeopleState.MoveJointEndPosition),
        (PeopleState.MoveJointEndPosition, "Arrive", PeopleState.WaitJointEnd),
        (PeopleState.BreakUp, "Land", PeopleState.Death),
    ];

    // (from, event, kind, to); a null from is every state but the one after "but".
    private static readonly (PlayerState? From, PlayerState? But, string Event, TransitionKind Kind, PlayerState To)[] CrowdRows =
    [
        (PlayerState.Idle, null, "StartGame", TransitionKind.Moves, PlayerState.Run),
        (PlayerState.Run, null, "StrokeAccepted", TransitionKind.Moves, PlayerState.Join),
        (PlayerState.Join, null, "EveryoneOnPath", TransitionKind.Moves, PlayerState.JoinEnd),
        (PlayerState.Join, null, "GroundJoinUnit", TransitionKind.Moves, PlayerState.OnGroundJointUnit),
        (PlayerState.JoinEnd, null, "GroundJoinUnit", TransitionKind.Moves, PlayerState.OnGroundJointUnit),
        (PlayerState.JoinEnd, null, "GroundFixedUnit", TransitionKind.Stays, PlayerState.JoinEnd),
        (PlayerState.JoinEnd, null, "Landed", TransitionKind.Moves, PlayerState.MoveGround),
        (PlayerState.OnGroundJointUnit, null, "Landed", TransitionKind.Moves, PlayerState.MoveGround),
        (PlayerState.MoveGround, null, "Reformed", TransitionKind.Moves, PlayerState.Run),
        (PlayerState.Run, null, "ReachGoal", TransitionKind.Moves, PlayerState.Goal),
        (PlayerState.Goal, null, "PassGoal", TransitionKind.Moves, PlayerState.GoalStop),
        (null, PlayerState.Death, "Fall", TransitionKind.Moves, PlayerState.Death),
        // A break-up happens once per stage load: lava touched again after it is no fault.
        (PlayerState.BreakUp, null, "BreakUp", TransitionKind.Ignored, PlayerState.BreakUp),
        (null, PlayerState.BreakUp, "BreakUp", TransitionKind.Moves, PlayerState.BreakUp),
    ];

    public static TheoryData<PeopleState, string, TransitionKind, PeopleState> PersonCells()
    {
        var data = new TheoryData<PeopleState, string, TransitionKind, PeopleState>();
        foreach (var from in Enum.GetValues<PeopleState>())
            foreach (var e in Enum.GetNames<PeopleEvent>())
            {
                // The first matching row wins. With no match, FirstOrDefault gives a default tuple
                // whose Event is null, and the next line reads that as "not listed". Event text
                // must be spelled as in PeopleEvent, since a row with another spelling is never
                // picked.
                var row = PersonMoves.FirstOrDefault(r => r.Event == e && (r.From == null || r.From == from));
                // MovePath with "Arrive" becomes Moves to FixJoint; StandUp with "Arrive" has no
                // row and becomes Refused, staying StandUp. A listed row counts as Moves even when
                // it leads back to the same state, as Idle with "Idle" does.
                data.Add(from, e, row.Event == null ? TransitionKind.Refused : TransitionKind.Moves, row.Event == null ? from : row.To);
            }
        return data;
    }

    public static TheoryData<PlayerState, string, TransitionKind, PlayerState> CrowdCells()
    {
        var data = new TheoryData<PlayerState, string, TransitionKind, PlayerState>();
        foreach (var from in Enum.GetValues<PlayerState>())
            foreach (var e in Enum.GetNames<PlayerEvent>())
            {
                // A row with a null From skips the state in But: "Fall" matches from Run but not
                // from Death, so Death with "Fall" is expected to be refused. A null But excludes
                // nothing.
                var row = CrowdRows.FirstOrDefault(r => r.Event == e && (r.From == from || (r.From == null && r.But != from)));
                // Unlike the person's table, the kind comes from the row, because a listed crowd
                // event may also stay or be ignored.
                data.Add(from, e, row.Event == null ? TransitionKind.Refused : row.Kind, row.Event == null ? from : row.To);
            }
        return data;
    }

    [Theory]
    [MemberData(nameof(PersonCells))]
    public void A_person_in_a_state_given_an_event(PeopleState from, string e, TransitionKind kind, PeopleState to)
        => Assert.Equal((kind, to), PeopleUnit.Transitions.Lookup(from, Enum.Parse<PeopleEvent>(e)));

    /// <summary>
    /// Stays, Ignored and Refused all leave the state as it was, so the kind has to be compared
    /// along with the state to tell them apart.
    /// </summary>
    [Theory]
    [MemberData(nameof(CrowdCells))]
    public void The_crowd_in_a_state_given_an_event(PlayerState from, string e, TransitionKind kind, PlayerState to)
        => Assert.Equal((kind, to), PlayerManager.Transitions.Lookup(from, Enum.Parse<PlayerEvent>(e)));
}
