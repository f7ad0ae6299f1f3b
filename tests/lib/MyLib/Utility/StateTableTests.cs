/*
 * Builds small door state tables and fires events at them to pin down how StateTable orders its
 * actions, reports events it does not take and rejects bad definitions. Table() supplies the
 * shared rules, while House holds the state that Fire changes by reference and a journal that its
 * actions write to. The tests then compare the journal, the returned bool and the errors the
 * engine fixture collected. Tests build their own tables and houses, so no state passes between
 * them.
 */
using Inkfolk.Platform;
using MyLib.Utility;

namespace Inkfolk.Tests.Lib.Utility;

public class StateTableTests : IDisposable
{
    /// <summary>
    /// The values run 0, 1, 2 because the table's constructor throws when state numbers have a gap.
    /// </summary>
    public enum Door { Shut = 0, Open = 1, Locked = 2 }

    public enum Push { Open = 0, Close = 1, Lock = 2, Knock = 3, Slam = 4 }

    /// <summary>A door that writes down every action it runs, with the state it saw.</summary>
    public sealed class House
    {
        /// <summary>
        /// Has to be a field, not a property, since Fire takes it by ref and writes the new state
        /// into it.
        /// </summary>
        public Door State;
        /// <summary>
        /// Must be set before House.Fire is called; tests that call the table directly leave it
        /// null.
        /// </summary>
        public StateTable<House, Door, Push>? Rules;
        public readonly List<string> Journal = new();

        public bool Fire(Push e) => Rules!.Fire(this, ref State, e);

        /// <summary>
        /// Reads State at the moment of the call, so an entry shows whether an action ran before or
        /// after the state changed.
        /// </summary>
        public void Note(string what) => Journal.Add($"{what} ({State})");
    }

    // Open and close a door, lock it when shut; a knock on an open door is answered in place; slamming an
    // open door is expected and does nothing; with the latch, a lock springs open again as it is entered.
    private static StateTable<House, Door, Push> Table(bool latch = false)
    {
        var table = new StateTable<House, Door, Push>("Door", static h => "front")
            .Permit(Door.Shut, Push.Open, Door.Open, static h => h.Note("swing"))
            .Permit(Door.Open, Push.Close, Door.Shut)
            .Permit(Door.Shut, Push.Lock, Door.Locked)
            .Permit(Door.Open, Push.Open, Door.Open)
            .Stay(Door.Open, Push.Knock, static h => h.Note("answer"))
            .Ignore(Door.Open, Push.Slam)
            .OnExit(Door.Shut, static h => h.Note("leave shut"))
            .OnEntry(Door.Open, static h => h.Note("enter open"))
            .OnExit(Door.Open, static h => h.Note("leave open"));
        // The entry action fires on the house itself, so the latch works only when house.Rules is
        // this same table. Permit has to be added too, or the nested Open would be refused in
        // Locked.
        if (latch) table.Permit(Door.Locked, Push.Open, Door.Open).OnEntry(Door.Locked, static h => h.Fire(Push.Open));
        return table;
    }

    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_move_runs_the_old_state_exit_then_the_row_and_the_new_state_entry_both_seeing_the_new_state()
    {
        var house = new House();
        Assert.True(Table().Fire(house, ref house.State, Push.Open));
        Assert.Equal(Door.Open, house.State);
        // The exit action still sees Shut; the row's action and the entry action run after the
        // state has been written, so both see Open.
        Assert.Equal(["leave shut (Shut)", "swing (Open)", "enter open (Open)"], house.Journal);
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void A_row_back_to_the_same_state_leaves_and_enters_it_again_and_a_stay_runs_its_action_alone()
    {
        var table = Table();
        var house = new House { State = Door.Open };
        Assert.True(table.Fire(house, ref house.State, Push.Open));
        Assert.True(table.Fire(house, ref house.State, Push.Knock));
        // Open on an open door is a move to the same state, so exit and entry both run; the knock
        // is a stay and adds its own entry with neither of them.
        Assert.Equal(["leave open (Open)", "enter open (Open)", "answer (Open)"], house.Journal);
        Assert.Equal(Door.Open, house.State);
    }

    [Theory]
    [InlineData(Door.Locked, Push.Open, true)]   // no row at all
    [InlineData(Door.Shut, Push.Close, true)]    // a row for the event, but from another state
    [InlineData(Door.Shut, Push.Knock, true)]
    [InlineData(Door.Open, Push.Slam, false)]    // expected: dropped without a word
    public void An_event_not_taken_changes_nothing_and_only_a_refusal_is_logged(Door from, Push e, bool logged)
    {
        var house = new House { State = from };
        // False covers both outcomes, refused and ignored; the error log is what tells them apart.
        Assert.False(Table().Fire(house, ref house.State, e));
        Assert.Equal(from, house.State);
        Assert.Empty(house.Journal);
        if (logged) Assert.Equal([$"Door front: {e} is not allowed in {from}; it stays {from}"], _f.Errors);
        else Assert.Empty(_f.Errors);
    }

    [Theory]
    [InlineData(Door.Shut, Push.Open, TransitionKind.Moves, Door.Open)]
    [InlineData(Door.Open, Push.Knock, TransitionKind.Stays, Door.Open)]
    [InlineData(Door.Open, Push.Slam, TransitionKind.Ignored, Door.Open)]
    [InlineData(Door.Locked, Push.Close, TransitionKind.Refused, Door.Locked)]
    public void Lookup_tells_what_an_event_would_do_without_doing_it(Door from, Push e, TransitionKind kind, Door to)
    {
        var table = Table();
        Assert.Equal((kind, to), table.Lookup(from, e));
        // Permits must agree with Lookup: true for a move or a stay, false for an ignored or
        // refused event.
        Assert.Equal(kind is TransitionKind.Moves or TransitionKind.Stays, table.Permits(from, e));
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void An_entry_action_may_fire_the_next_event_as_its_last_step()
    {
        var house = new House { Rules = Table(latch: true) };
        Assert.True(house.Fire(Push.Lock));
        Assert.Equal(Door.Open, house.State);
        // Lock leaves Shut and sets Locked, whose entry action fires Open before the outer Fire
        // returns. The nested move then enters Open, and the outer call must not write Locked back
        // over it.
        Assert.Equal(["leave shut (Shut)", "enter open (Open)"], house.Journal);
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void From_any_state_reaches_every_state_but_the_ones_left_out()
    {
        var table = new StateTable<House, Door, Push>("Door", static h => "front")
            .PermitFromAny(Push.Slam, Door.Shut, except: [Door.Locked]);
        Assert.Equal((TransitionKind.Moves, Door.Shut), table.Lookup(Door.Shut, Push.Slam));
        Assert.Equal((TransitionKind.Moves, Door.Shut), table.Lookup(Door.Open, Push.Slam));
        // A state left out gets no row at all, so the event is refused there and the target
        // reported is the state itself.
        Assert.Equal((TransitionKind.Refused, Door.Locked), table.Lookup(Door.Locked, Push.Slam));
    }

    public static TheoryData<string> Clashes => new() { "row", "from any", "entry", "exit" };

    [Theory]
    [MemberData(nameof(Clashes))]
    public void A_second_definition_of_a_cell_or_an_action_is_refused_when_the_table_is_built(string clash)
    {
        var table = new StateTable<House, Door, Push>("Door", static h => "front")
            .Stay(Door.Open, Push.Knock)
            .OnEntry(Door.Open, static _ => { })
            .OnExit(Door.Open, static _ => { });
        // The table already has a Knock cell, an entry and an exit for Open, so one more
        // definition of any of them collides. "from any" collides because its sweep over the
        // states includes Open.
        var e = Assert.Throws<InvalidOperationException>(() => _ = clash switch
        {
            "row" => table.Ignore(Door.Open, Push.Knock),
            "from any" => table.PermitFromAny(Push.Knock, Door.Shut),
            "entry" => table.OnEntry(Door.Open, static _ => { }),
            _ => table.OnExit(Door.Open, static _ => { }),
        });
        Assert.Contains("defined twice", e.Message);
    }

    /// <summary>
    /// Two members but a highest value of 2: number 1 is the gap the constructor must reject.
    /// </summary>
    public enum Gapped { First = 0, Third = 2 }

    [Fact]
    public void States_must_be_numbered_without_gaps()
    {
        var e = Assert.Throws<ArgumentException>(() => new StateTable<House, Gapped, Push>("Gapped", static h => ""));
        Assert.Contains("without gaps", e.Message);
    }
}
