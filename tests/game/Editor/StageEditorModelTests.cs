/*
 * Checks the editing model without a screen: snapping, moving, resizing, undo and redo, hit
 * testing and the stage checks. Each test starts from the same new stage, so the numbers in the
 * data tables rest on its layout: the start at (0, 0), the goal at x 24, the second road from x 14
 * to 38, the fall line at y -8. The undo sequences compare the whole stage as one string made by
 * Describe. The fault tests share After, which runs a short script of edits before StageChecks
 * looks at the result.
 */
using System.Numerics;
using Project.Game.Editor;
using Project.Game.Stage;

namespace Inkfolk.Tests.Game.Editor;

/// <summary>The editing model as the screen drives it: pieces placed, dragged and taken back, on the grid.</summary>
public sealed class StageEditorModelTests
{
    private static StageEditorModel NewModel() => StageEditorModel.NewStage("test");

    /// <summary>
    /// The order of the pieces is part of the string, so a deleted piece that undo put back in
    /// another place in the list would show. Depth is left out, and numbers are rounded to two
    /// decimals.
    /// </summary>
    private static string Describe(StageEditorModel m)
        => string.Join(" | ", m.Pieces.Select(p => $"{m.NameOf(p)} {Fmt(p.Position)} {Fmt(p.Size)}"));

    private static string Fmt(Vector3 v) => $"({v.X:0.##},{v.Y:0.##})";

    [Fact]
    public void A_new_stage_passes_every_check()
    {
        var m = NewModel();
        // Empty rules out mere warnings as well as the problems that stop a save.
        Assert.Empty(StageChecks.Check(m, "test.stage.json"));
    }

    /// <summary>
    /// A box snaps by its lower-left corner, a point by its position. The lava's corner (8.1,
    /// -0.85) goes to (8, -1), and half its size added back gives y -0.75, so a box's centre may
    /// lie off the grid. The two coins lie on either side of the midpoints 12.25 and 1.75, so they
    /// round in opposite directions.
    /// </summary>
    public static TheoryData<string, float, float, float, float> Placements => new()
    {
        // kind, tap x, tap y, expected centre x, expected centre y
        { "road", 30.2f, -1.9f, 30f, -2f },   // 8 x 4: lower-left corner snapped to (26, -4)
        { "lava", 10.1f, -0.6f, 10f, -0.75f }, // 4 x 0.5: corner (8, -1)
        { "coin", 12.26f, 1.74f, 12.5f, 1.5f },
        { "coin", 12.24f, 1.76f, 12f, 2f },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_piece_placed_by_a_tap_snaps_to_the_half_unit_grid(string kind, float x, float y, float cx, float cy)
    {
        var m = NewModel();
        var piece = m.Place(PieceKinds.ByKey(kind)!, new Vector2(x, y));
        Assert.Equal(new Vector2(cx, cy), new Vector2(piece.Position.X, piece.Position.Y));
        // Placing also selects the piece. The tap gives no depth, so the boxes tried here must
        // come with a depth of 4.
        Assert.Equal(piece.Id, m.SelectedId);
        if (piece.Kind.Shape == PieceShape.Box) Assert.Equal(4f, piece.Size.Z);
    }

    /// <summary>
    /// Single kinds are left out, since placing one is meant to move the piece already there and
    /// not to add another.
    /// </summary>
    public static TheoryData<string> ManyKinds => new(PieceKinds.All.Where(k => !k.Single).Select(k => k.Key));

    /// <summary>Every kind of the palette, placed as it comes, makes a stage the reader takes, and a moved one keeps its parts together.</summary>
    [Theory]
    [MemberData(nameof(ManyKinds))]
    public void Every_kind_of_the_palette_placed_and_moved_reads_back_through_the_stage_reader(string key)
    {
        var kind = PieceKinds.ByKey(key)!;
        var m = NewModel();
        var piece = m.Place(kind, new Vector2(30, 3));
        m.Move(piece.Id, new Vector2(-2, 1));
        // Warnings are let through, because a piece set down at an arbitrary spot may earn one;
        // only a problem that blocks a save fails here.
        Assert.DoesNotContain(StageChecks.Check(m, "test.stage.json"), p => p.Blocks);
        string written = StageFileWriter.Write(m.ToDefinition(), m.Name);
        var again = new StageEditorModel(StageFileLoader.Parse(written, "test.stage.json"), m.Name);
        Assert.Equal(m.Pieces.Count, again.Pieces.Count);
        // The new piece was placed last, and the file must keep the order within a kind, so Last
        // finds it again. The check below reads piece as the state before the move, which is why
        // the offset is added to piece.Min.
        var now = again.OfKind(kind).Last();
        // Moved by (-2, 1) from where it was placed: a point from (30, 3), a box by its lower-left corner on the grid.
        Assert.Equal(kind.Shape == PieceShape.Box ? piece.Min + new Vector2(-2, 1) : new Vector2(28, 4), now.Min);
        // Writing the reread model must give the same text, which covers the fields that the count
        // and the position do not.
        Assert.Equal(written, StageFileWriter.Write(again.ToDefinition(), again.Name));
    }

    [Fact]
    public void Placing_a_second_start_moves_the_one_there_is_and_undo_puts_it_back()
    {
        var m = NewModel();
        int before = m.Pieces.Count;
        // The tap at (3.2, 0.1) snaps to (3, 0). The unchanged count shows that no second start
        // was added, and one undo takes the whole move back.
        m.Place(PieceKinds.Start, new Vector2(3.2f, 0.1f));
        Assert.Equal(before, m.Pieces.Count);
        Assert.Equal(new Vector3(3, 0, 0), m.OfKind(PieceKinds.Start).Single().Position);
        m.Undo();
        Assert.Equal(Vector3.Zero, m.OfKind(PieceKinds.Start).Single().Position);
    }

    [Fact]
    public void The_fall_line_moves_only_up_and_down()
    {
        var m = NewModel();
        var fall = m.OfKind(PieceKinds.Fall).Single();
        // From y -8 the offset leads to -9.2, which snaps to -9, while the 7.3 sideways is
        // dropped.
        m.Move(fall.Id, new Vector2(7.3f, -1.2f));
        Assert.Equal(new Vector3(0, -9f, 0), m.Find(fall.Id)!.Position);
    }

    /// <summary>
    /// Each part of a handle is a sign: 1 is the right or top edge, -1 the left or bottom, and 0
    /// leaves that axis alone, so the pointer's other coordinate has no effect. The edge goes to
    /// the half unit nearest the pointer but stays half a unit from the opposite edge: the left
    /// edge dragged to 60 stops at 38 - 0.5 = 37.5.
    /// </summary>
    public static TheoryData<int, int, float, float, float, float, float, float> Resizes => new()
    {
        // handle x, y, pointer x, y, expected min x, min y, max x, max y (road 2 is 14..38 x -4..0)
        { 1, 0, 41.2f, 5f, 14f, -4f, 41f, 0f },     // the right edge only, snapped
        { -1, 0, 20.3f, 0f, 20.5f, -4f, 38f, 0f },  // the left edge
        { 0, 1, 0f, 1.6f, 14f, -4f, 38f, 1.5f },    // the top
        { 1, 1, 40f, -1f, 14f, -4f, 40f, -1f },     // a corner moves both
        { -1, 0, 60f, 0f, 37.5f, -4f, 38f, 0f },    // dragged past the other edge: half a unit wide
        { 0, -1, 0f, 9f, 14f, -0.5f, 38f, 0f },     // the bottom past the top
    };

    [Theory]
    [MemberData(nameof(Resizes))]
    public void A_handle_drags_its_edges_to_the_grid_and_keeps_half_a_unit(int hx, int hy, float px, float py, float minX, float minY, float maxX, float maxY)
    {
        var m = NewModel();
        // Element 1 is road 2, the one the table's edges are written for.
        var road = m.OfKind(PieceKinds.Road).ElementAt(1);
        m.Resize(road.Id, new ResizeHandle(hx, hy), new Vector2(px, py));
        var now = m.Find(road.Id)!;
        Assert.Equal(new Vector2(minX, minY), now.Min);
        Assert.Equal(new Vector2(maxX, maxY), now.Max);
        Assert.Equal(road.Size.Z, now.Size.Z);
    }

    [Fact]
    public void A_drag_shows_as_it_goes_and_is_one_step_to_undo()
    {
        var m = NewModel();
        var road = m.OfKind(PieceKinds.Road).First();
        var start = road.Min;
        // BeginGesture, any number of DragMove calls and EndGesture together make one history
        // step.
        m.BeginGesture(road.Id, "Move");
        for (int i = 1; i <= 10; i++)
        {
            // The offset is counted from where the gesture began, not from the call before.
            // Snapping the total keeps the piece under the pointer, where snapped steps of 0.33
            // added up would drift away from it.
            m.DragMove(new Vector2(i * 0.33f, 0));
            Assert.Equal(StageEditorModel.Snap(start.X + i * 0.33f), m.Find(road.Id)!.Min.X);
        }
        Assert.False(m.CanUndo, "a drag under way is not a step yet");
        m.EndGesture();
        // The last offset was 3.3, whose nearest half unit is 3.5.
        Assert.Equal(start.X + 3.5f, m.Find(road.Id)!.Min.X);
        Assert.True(m.Undo());
        Assert.Equal(start, m.Find(road.Id)!.Min);
        Assert.False(m.CanUndo);
    }

    [Fact]
    public void A_drag_that_ends_where_it_began_leaves_nothing_to_undo()
    {
        var m = NewModel();
        var road = m.OfKind(PieceKinds.Road).First();
        m.BeginGesture(road.Id, "Move");
        m.DragMove(new Vector2(3, 0));
        // An offset of 0.1 snaps back to the starting place. EndGesture must therefore compare the
        // end with the beginning, as the piece had been 3 units away in between.
        m.DragMove(new Vector2(0.1f, 0));
        m.EndGesture();
        Assert.False(m.CanUndo);
    }

    /// <summary>
    /// Steps of editing, undo and redo, checked against the plain rule: undo gives the stage before the last step,
    /// redo the one undo left, and a new step forgets what was undone.
    /// </summary>
    public static TheoryData<string, string[]> Sequences => new()
    {
        { "place, move, undo twice, redo twice", ["place coin 10 2", "move last 1 1", "undo", "undo", "redo", "redo"] },
        { "delete and undo keep the order", ["delete road1", "undo", "place road 50 -2", "delete road1", "undo"] },
        { "a new step after undo forgets the redo", ["place coin 4 2", "undo", "place lava 16 -1", "redo"] },
        { "resize, delete, undo both, redo one", ["resize road2 1 0 44 0", "delete road2", "undo", "undo", "redo"] },
        { "nothing to undo at the start", ["undo", "redo"] },
    };

    /// <summary>
    /// Two stacks of descriptions mirror the history: done holds the stages before the present one,
    /// undone those that redo can reach. The stage, CanUndo and CanRedo are compared after each
    /// step, so a failure names the step that caused it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sequences))]
    public void Undo_and_redo_walk_back_and_forth_through_the_same_stages(string what, string[] steps)
    {
        var m = NewModel();
        var done = new Stack<string>();
        var undone = new Stack<string>();
        string now = Describe(m);
        foreach (var step in steps)
        {
            var w = step.Split(' ');
            switch (w[0])
            {
                case "undo":
                    // With nothing to take back, Undo must return false and leave the stage as it
                    // is; the last sequence tries this.
                    Assert.Equal(done.Count > 0, m.Undo());
                    if (done.Count > 0) { undone.Push(now); now = done.Pop(); }
                    break;
                case "redo":
                    Assert.Equal(undone.Count > 0, m.Redo());
                    if (undone.Count > 0) { done.Push(now); now = undone.Pop(); }
                    break;
                default:
                    if (w[0] == "place") m.Place(PieceKinds.ByKey(w[1])!, new Vector2(float.Parse(w[2]), float.Parse(w[3])));
                    // The word "last" is not read: the piece moved is the final one in the list.
                    // The numbers are an offset here, while for place they are a point.
                    if (w[0] == "move") m.Move(m.Pieces[^1].Id, new Vector2(float.Parse(w[2]), float.Parse(w[3])));
                    if (w[0] == "delete") m.Delete(Road(m, w[1]).Id);
                    if (w[0] == "resize") m.Resize(Road(m, w[1]).Id, new ResizeHandle(int.Parse(w[2]), int.Parse(w[3])), new Vector2(float.Parse(w[4]), float.Parse(w[5])));
                    // A scripted edit must change the description, or the push below would record
                    // a stage that no undo step can be told by.
                    Assert.NotEqual(now, Describe(m));
                    done.Push(now);
                    // A new edit drops what could be redone, so the redo that ends the third
                    // sequence must return false.
                    undone.Clear();
                    now = Describe(m);
                    break;
            }
            Assert.True(now == Describe(m), $"{what}: after '{step}' expected {now}, found {Describe(m)}");
            Assert.Equal(done.Count > 0, m.CanUndo);
            Assert.Equal(undone.Count > 0, m.CanRedo);
        }
    }

    /// <summary>
    /// Roads count from 1, so "road2" is element 1. The number follows the present order: once
    /// road1 is deleted, the next road answers to that name.
    /// </summary>
    private static EditorPiece Road(StageEditorModel m, string name) => m.OfKind(PieceKinds.Road).ElementAt(int.Parse(name[4..]) - 1);

    [Fact]
    public void Redo_after_undo_gives_each_stage_again_in_order()
    {
        var m = NewModel();
        // The untouched stage is entry 0, so the four edits below leave five entries.
        var states = new List<string> { Describe(m) };
        m.Place(PieceKinds.Coin, new Vector2(5, 2)); states.Add(Describe(m));
        m.Move(m.OfKind(PieceKinds.Road).First().Id, new Vector2(-2, 0)); states.Add(Describe(m));
        m.Resize(m.OfKind(PieceKinds.Road).Last().Id, new ResizeHandle(1, 0), new Vector2(50, 0)); states.Add(Describe(m));
        m.Delete(m.OfKind(PieceKinds.Coin).Single().Id); states.Add(Describe(m));
        // The last entry is the present stage, so the walk back starts one before it, at index 3,
        // and takes four undos to reach entry 0.
        for (int i = states.Count - 2; i >= 0; i--) { Assert.True(m.Undo()); Assert.Equal(states[i], Describe(m)); }
        Assert.False(m.CanUndo);
        for (int i = 1; i < states.Count; i++) { Assert.True(m.Redo()); Assert.Equal(states[i], Describe(m)); }
        Assert.False(m.CanRedo);
    }

    /// <summary>
    /// The point (0.3, 0.2) is about 0.36 from the start, within reach, so the start wins over the
    /// road beneath it. The fall line is hit at x 30, though its position has x 0, because only the
    /// 0.4 in height counts. In the gap, x 12 is two units short of road 2, beyond the reach, and
    /// null stands for no hit.
    /// </summary>
    public static TheoryData<string, float, float, string?> Hits => new()
    {
        // point, expected piece ("" for nothing); reach 0.6
        { "inside road 1", 2f, -1f, "Road 1" },
        { "in the gap", 12f, -1f, null },
        { "near the start, over road 1", 0.3f, 0.2f, "Start" },
        { "on the fall line", 30f, -8.4f, "Fall line" },
        { "the goal", 24f, 0.5f, "Goal" },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void The_topmost_piece_under_the_pointer_is_hit(string what, float x, float y, string? expected)
    {
        var m = NewModel();
        var hit = m.HitTest(new Vector2(x, y), 0.6f);
        Assert.True(expected == (hit is { } h ? m.NameOf(h.Piece) : null), what);
    }

    [Fact]
    public void The_selected_box_is_hit_on_its_handles_first()
    {
        var m = NewModel();
        var road = m.OfKind(PieceKinds.Road).ElementAt(1);
        // The handles tried below are those of the selected box, so the selection has to come
        // first.
        m.Select(road.Id);
        var hit = m.HitTest(new Vector2(38.2f, -2f), 0.5f);
        Assert.Equal(new ResizeHandle(1, 0), hit!.Value.Handle);
        // With a reach wide enough for three handles, the nearest is taken, whatever the order they are listed in.
        Assert.Equal(new ResizeHandle(1, 0), m.HitTest(new Vector2(38f, -2.2f), 2.5f)!.Value.Handle);
        // The corner at (38, -4) is 0.8 away and the middle handle at (38, -2) is 1.2 away, so the
        // corner is taken.
        Assert.Equal(new ResizeHandle(1, -1), m.HitTest(new Vector2(38f, -3.2f), 2.5f)!.Value.Handle);
        // Six units from the nearest handle the box itself is still hit, with no handle given.
        Assert.Null(m.HitTest(new Vector2(20, -2f), 0.5f)!.Value.Handle);
    }

    // ---- checks ----

    public static TheoryData<string, string, bool> Faults => new()
    {
        { "goal behind the start", "move goal -30 0", true },
        { "fall line above a road's bottom", "move fall 0 5", true },
        { "start in the air", "move start 0 3", true },
        { "start over the gap", "move start 12 0", true },
        { "no start", "delete start", true },
        { "no road", "delete road1; delete road1", true },
        { "goal over nothing", "move goal 40 0", false },
        { "coin buried in a road", "place coin 4 -2", false },
    };

    /// <summary>
    /// The numbers in the messages follow from the edits: the goal goes from 24 to 24 - 30 = -6,
    /// and the fall line from -8 to -8 + 5 = -3, which is above the road bottoms at -4.
    /// </summary>
    public static TheoryData<string, string, string> FaultMessages => new()
    {
        { "goal behind the start", "move goal -30 0", "Goal: x (-6) must lie beyond the start's x (0)" },
        { "fall line above a road's bottom", "move fall 0 5", "Fall line: y (-3) must lie below the bottom of the lowest road (-4)" },
        { "start in the air", "move start 0 3", "Start: must stand on the top of a road" },
        { "no start", "delete start", "Start: the stage needs one" },
        { "no road", "delete road1; delete road1", "Road: lists no road" },
        { "coin buried in a road", "place coin 4 -2", "Coin 1: lies inside Road 1" },
        { "a box beyond the coordinates", "move road2 200000 0", "Road 2: position[0] is out of range" },
    };

    /// <summary>
    /// Runs edits separated by "; " on a new stage. For move the numbers are an offset, for place a
    /// point. Names are looked up afresh at each step, so "delete road1; delete road1" takes away
    /// both roads. A verb other than these three is passed over without an error, so a new one
    /// needs its own case.
    /// </summary>
    private static StageEditorModel After(string steps)
    {
        var m = NewModel();
        foreach (var step in steps.Split("; "))
        {
            var w = step.Split(' ');
            EditorPiece Named(string n) => n.StartsWith("road") ? Road(m, n) : m.OfKind(PieceKinds.ByKey(n)!).First();
            switch (w[0])
            {
                case "move": m.Move(Named(w[1]).Id, new Vector2(float.Parse(w[2]), float.Parse(w[3]))); break;
                case "delete": m.Delete(Named(w[1]).Id); break;
                case "place": m.Place(PieceKinds.ByKey(w[1])!, new Vector2(float.Parse(w[2]), float.Parse(w[3]))); break;
            }
        }
        return m;
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_is_found_and_only_the_unplayable_ones_stop_a_save(string what, string steps, bool blocks)
    {
        var problems = StageChecks.Check(After(steps), "test.stage.json");
        Assert.True(problems.Count > 0, what);
        // Only the first problem is judged, so where a script causes several, the one that decides
        // must be listed first.
        Assert.Equal(blocks, problems[0].Blocks);
    }

    [Theory]
    [MemberData(nameof(FaultMessages))]
    public void A_fault_names_the_piece_and_the_rule(string what, string steps, string message)
    {
        var problems = StageChecks.Check(After(steps), "test.stage.json");
        // One edit can break several rules, so the message may stand anywhere in the list, and
        // only its beginning is compared.
        Assert.True(problems.Any(p => p.Message.StartsWith(message, StringComparison.Ordinal)),
            $"{what}: expected \"{message}...\", found: {string.Join(" / ", problems)}");
    }

    [Fact]
    public void The_reader_own_name_rule_applies_to_a_stage_named_as_a_shipped_one()
    {
        // The new stage has id 1 while the file name speaks of stage 7; either wording of that
        // mismatch is accepted.
        var problems = StageChecks.Check(NewModel(), "Stage_0007.stage.json");
        Assert.Contains(problems, p => p.Blocks && p.Message.StartsWith("Stage: \"id\" is 1, but the file name", StringComparison.Ordinal)
            || p.Message.Contains("the file name Stage_0007.stage.json is that of stage 0007", StringComparison.Ordinal));
    }
}
