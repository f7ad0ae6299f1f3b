namespace MyLib.Utility;

/// <summary>What a <see cref="StateTable{TOwner, TState, TEvent}"/> does with an event in a state.</summary>
public enum TransitionKind
{
    /// <summary>Not allowed there: logged as an error, the state stays and no action runs.</summary>
    Refused = 0,

    /// <summary>Moves to the row's state: the old state's exit action, the row's action, the new state's entry action.</summary>
    Moves = 1,

    /// <summary>Handled in place: the row's action runs, the state stays, and no exit or entry action runs.</summary>
    Stays = 2,

    /// <summary>Expected and dropped without a word: nothing happens.</summary>
    Ignored = 3,
}
