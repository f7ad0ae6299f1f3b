using System.Runtime.CompilerServices;
using Inkfolk.Platform;

namespace MyLib.Utility;

/// <summary>
/// A state machine written as a table: for each state and event, what happens (<see cref="TransitionKind"/>)
/// and the next state, with an action for the row and entry and exit actions for the states. One table is
/// built per kind of owner and shared by all of them; each owner keeps its own state in a field that only
/// <see cref="Fire"/> writes. An event the table does not allow is refused loudly, in one place: one error
/// line, the state unchanged, no action run. Firing allocates nothing.
/// </summary>
/// <remarks>
/// A transition runs the old state's exit action, sets the new state, then runs the row's action and the new
/// state's entry action, so both see the new state. A row back to the same state runs exit and entry again.
/// An action may fire the owner's next event as its last step. Defining a cell twice is refused when the
/// table is built.
/// </remarks>
public sealed class StateTable<TOwner, TState, TEvent>
    where TState : struct, Enum
    where TEvent : struct, Enum
{
    private readonly record struct Row(TransitionKind Kind, TState To, Action<TOwner>? Action);

    private readonly string _name;
    private readonly Func<TOwner, string> _describe;
    private readonly int _stateCount;
    private readonly int _eventCount;
    private readonly Row[] _rows;
    private readonly Action<TOwner>?[] _entry;
    private readonly Action<TOwner>?[] _exit;

    /// <param name="name">What the owners are, for the refusal line ("PeopleUnit").</param>
    /// <param name="describe">Which owner, for the refusal line (its name).</param>
    public StateTable(string name, Func<TOwner, string> describe)
    {
        _name = name;
        _describe = describe;
        _stateCount = Count<TState>();
        _eventCount = Count<TEvent>();
        _rows = new Row[_stateCount * _eventCount];
        _entry = new Action<TOwner>?[_stateCount];
        _exit = new Action<TOwner>?[_stateCount];
    }

    /// <summary><paramref name="e"/> in <paramref name="from"/> moves to <paramref name="to"/>, running <paramref name="action"/>.</summary>
    public StateTable<TOwner, TState, TEvent> Permit(TState from, TEvent e, TState to, Action<TOwner>? action = null)
        => Define(from, e, new Row(TransitionKind.Moves, to, action));

    /// <summary><paramref name="e"/> in <paramref name="from"/> runs <paramref name="action"/> (if any) and stays.</summary>
    public StateTable<TOwner, TState, TEvent> Stay(TState from, TEvent e, Action<TOwner>? action = null)
        => Define(from, e, new Row(TransitionKind.Stays, from, action));

    /// <summary><paramref name="e"/> in <paramref name="from"/> is expected and does nothing, without a word.</summary>
    public StateTable<TOwner, TState, TEvent> Ignore(TState from, TEvent e)
        => Define(from, e, new Row(TransitionKind.Ignored, from, null));

    /// <summary><paramref name="e"/> moves to <paramref name="to"/> from every state but those in <paramref name="except"/>.</summary>
    public StateTable<TOwner, TState, TEvent> PermitFromAny(TEvent e, TState to, Action<TOwner>? action = null, TState[]? except = null)
    {
        foreach (var from in Enum.GetValues<TState>())
        {
            if (except != null && Array.IndexOf(except, from) >= 0) continue;
            Define(from, e, new Row(TransitionKind.Moves, to, action));
        }
        return this;
    }

    /// <summary>Runs on every entry into <paramref name="state"/>, after the state is set.</summary>
    public StateTable<TOwner, TState, TEvent> OnEntry(TState state, Action<TOwner> action)
        => SetOnce(_entry, state, action, "entry");

    /// <summary>Runs on every exit from <paramref name="state"/>, before the state changes.</summary>
    public StateTable<TOwner, TState, TEvent> OnExit(TState state, Action<TOwner> action)
        => SetOnce(_exit, state, action, "exit");

    /// <summary>What <paramref name="e"/> does in <paramref name="from"/>, and the state it leads to (<paramref name="from"/> unless it moves).</summary>
    public (TransitionKind Kind, TState To) Lookup(TState from, TEvent e)
    {
        var row = _rows[Cell(from, e)];
        return row.Kind is TransitionKind.Moves or TransitionKind.Stays ? (row.Kind, row.To) : (row.Kind, from);
    }

    /// <summary>Whether <paramref name="e"/> is taken in <paramref name="from"/> (it moves or is handled in place).</summary>
    public bool Permits(TState from, TEvent e) => _rows[Cell(from, e)].Kind is TransitionKind.Moves or TransitionKind.Stays;

    /// <summary>
    /// Applies <paramref name="e"/> to <paramref name="owner"/>, whose state is <paramref name="state"/>.
    /// True when the event was taken; false when it was ignored or refused (refusals are logged as errors).
    /// </summary>
    public bool Fire(TOwner owner, ref TState state, TEvent e)
    {
        var row = _rows[Cell(state, e)];
        switch (row.Kind)
        {
            case TransitionKind.Moves:
                _exit[Index(state)]?.Invoke(owner);
                state = row.To;
                row.Action?.Invoke(owner);
                _entry[Index(row.To)]?.Invoke(owner);
                return true;
            case TransitionKind.Stays:
                row.Action?.Invoke(owner);
                return true;
            case TransitionKind.Ignored:
                return false;
            default:
                Log.Error($"{_name} {_describe(owner)}: {e} is not allowed in {state}; it stays {state}");
                return false;
        }
    }

    private StateTable<TOwner, TState, TEvent> Define(TState from, TEvent e, Row row)
    {
        int cell = Cell(from, e);
        // Every cell starts refused; a cell given a row once is not given another.
        if (_rows[cell].Kind != TransitionKind.Refused)
            throw new InvalidOperationException($"{_name}: {e} in {from} is defined twice");
        _rows[cell] = row;
        return this;
    }

    private StateTable<TOwner, TState, TEvent> SetOnce(Action<TOwner>?[] actions, TState state, Action<TOwner> action, string what)
    {
        int i = Index(state);
        if (actions[i] != null) throw new InvalidOperationException($"{_name}: the {what} action of {state} is defined twice");
        actions[i] = action;
        return this;
    }

    private int Cell(TState from, TEvent e) => Index(from) * _eventCount + Index(e);

    private static int Index<T>(T value) where T : struct, Enum => Unsafe.As<T, int>(ref value);

    // Values index the table: int enums numbered from 0 without gaps.
    private static int Count<T>() where T : struct, Enum
    {
        if (Enum.GetUnderlyingType(typeof(T)) != typeof(int))
            throw new ArgumentException($"{typeof(T).Name} must be an int enumeration to index a state table");
        var values = Enum.GetValues<T>();
        for (int i = 0; i < values.Length; i++)
            if (Index(values[i]) != i)
                throw new ArgumentException($"{typeof(T).Name} must be numbered 0, 1, 2 ... without gaps to index a state table");
        return values.Length;
    }
}
