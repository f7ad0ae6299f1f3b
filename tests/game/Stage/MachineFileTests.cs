/*
 * Checks the machines of a stage file at two depths: as parsed definitions and as built scene
 * objects. Small string helpers put together the stage text, so that each case spells out just the
 * part it is about. The fault cases and the defaults test hand that text straight to
 * StageFileLoader.Parse; the template test writes it through StageWorld, loads it from the catalog
 * and inspects an instantiated copy.
 */
using System.Numerics;
using Inkfolk.Platform;
using Project.Game.Stage;

namespace Inkfolk.Tests.Stage;

/// <summary>The hinged planks, buttons and gates of a stage file: how they are read, checked and built.</summary>
public sealed class MachineFileTests : IDisposable
{
    private readonly StageWorld _w = new(withRoot: false, writeStages: false);

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Holds bare key and value pairs, without braces, for Stage to wrap. The road is 4 high and
    /// centred at y -2, so its top lies at y 0, the height at which the tests place pivots and
    /// buttons.
    /// </summary>
    private const string Course = "\"id\": 3, \"start\": [0, 0, 0], \"goal\": [20, 0, 0], \"fall\": [0, -8, 0], \"roads\": [ { \"position\": [5, -2, 0], \"size\": [30, 4, 4] } ]";

    /// <summary>
    /// Takes one or more finished pairs. Hinge and Button return such pairs without outer braces,
    /// so they can be joined with a comma and passed in together.
    /// </summary>
    private static string Stage(string machines) => "{ " + Course + ", " + machines + " }";

    private static string Hinge(string fields) => "\"hinges\": [ { " + fields + " } ]";

    /// <summary>
    /// A complete hinge that parses without a fault. Cases append a further field to it; to change
    /// a field it already holds, they write the hinge out in full, since a key given twice can be a
    /// fault of its own, as the gate's case shows.
    /// </summary>
    private const string Plank = "\"pivot\": [10, 0, 0], \"length\": 6, \"angle\": 90, \"min\": 0, \"max\": 90";

    private static string Button(string fields) => "\"buttons\": [ { " + fields + " } ]";

    /// <summary>
    /// Stands on the road: 4 high and centred at y 2, it reaches from 0 to 4.
    /// </summary>
    private const string Gate = "\"gate\": { \"position\": [15, 2, 0], \"size\": [0.5, 4, 4] }";

    /// <summary>Stage 3's text with machines, and its whole fault.</summary>
    public static TheoryData<string, string> Faults => new()
    {
        // hinges: what must be given
        { Stage(Hinge("\"length\": 6, \"angle\": 90, \"min\": 0, \"max\": 90")), "\"hinges[0].pivot\" is missing: the file must give the point the plank turns about" },
        { Stage(Hinge("\"pivot\": [10, 0, 0], \"angle\": 90, \"min\": 0, \"max\": 90")), "\"hinges[0].length\" is missing: the file must give the plank's length" },
        { Stage(Hinge("\"pivot\": [10, 0, 0], \"length\": 6, \"min\": 0, \"max\": 90")), "\"hinges[0].angle\" is missing: the file must give the plank's angle at the start (degrees from +x, counter-clockwise)" },
        { Stage(Hinge("\"pivot\": [10, 0, 0], \"length\": 6, \"angle\": 90, \"max\": 90")), "\"hinges[0].min\" is missing: the file must give the lowest angle the plank may turn to" },
        { Stage(Hinge("\"pivot\": [10, 0, 0], \"length\": 6, \"angle\": 90, \"min\": 0")), "\"hinges[0].max\" is missing: the file must give the highest angle the plank may turn to" },
        // hinges: values
        { Stage(Hinge("\"pivot\": [10, 0, 0], \"length\": 0, \"angle\": 90, \"min\": 0, \"max\": 90")), "\"hinges[0].length\" must be above 0 (found 0)" },
        { Stage(Hinge("\"pivot\": [10, 0, 0], \"length\": 500, \"angle\": 90, \"min\": 0, \"max\": 90")), "\"hinges[0].length\" is 500; a length is at most 100" },
        { Stage(Hinge("\"pivot\": [10, 0, 0], \"length\": \"long\", \"angle\": 90, \"min\": 0, \"max\": 90")), "\"hinges[0].length\" must be a number, not a text \"long\"" },
        { Stage(Hinge(Plank + ", \"mass\": -1")), "\"hinges[0].mass\" must be above 0 (found -1)" },
        { Stage(Hinge(Plank + ", \"mass\": 5000")), "\"hinges[0].mass\" is 5000; a mass is at most 1000" },
        { Stage(Hinge(Plank + ", \"back\": -2")), "\"hinges[0].back\" must be 0 or more (found -2)" },
        { Stage(Hinge(Plank + ", \"back\": 6")), "\"hinges[0].back\" (6) must be shorter than the plank (6): the pivot lies on the plank" },
        { Stage(Hinge(Plank + ", \"thickness\": 0")), "\"hinges[0].thickness\" must be above 0 (found 0)" },
        { Stage(Hinge("\"pivot\": [10, 0, 0], \"length\": 6, \"angle\": 400, \"min\": 0, \"max\": 90")), "\"hinges[0].angle\" is 400; an angle lies from -360 to 360 degrees" },
        { Stage(Hinge("\"pivot\": [10, 0, 0], \"length\": 6, \"angle\": 120, \"min\": 0, \"max\": 90")), "\"hinges[0].angle\" (120) must lie between \"min\" (0) and \"max\" (90)" },
        { Stage(Hinge("\"pivot\": [10, 0, 0], \"length\": 6, \"angle\": 90, \"min\": -100, \"max\": 90")), "\"hinges[0]\" turns more than 180 degrees either way from its start (\"min\" -100, \"angle\" 90, \"max\" 90)" },
        { Stage(Hinge(Plank + ", \"hinge\": 1")), "\"hinges[0].hinge\" is not a stage file key (known here: pivot, length, back, thickness, depth, angle, min, max, mass, color)" },
        { Stage("\"hinges\": { }"), "\"hinges\" must be a list of hinges, not an object" },
        { Stage("\"hinges\": [ 3 ]"), "\"hinges[0]\" must be an object with \"pivot\", \"length\", \"angle\", \"min\" and \"max\", not a number" },
        // buttons and their gates
        { Stage(Button(Gate)), "\"buttons[0].position\" is missing: the file must give where the button sits (the middle of its base)" },
        { Stage(Button("\"position\": [8, 0, 0]")), "\"buttons[0].gate\" is missing: the file must give the gate the button opens" },
        { Stage(Button("\"position\": [8, 0, 0], \"gate\": { \"size\": [0.5, 4, 4] }")), "\"buttons[0].gate.position\" is missing: the file must give the gate's centre" },
        { Stage(Button("\"position\": [8, 0, 0], \"gate\": { \"position\": [15, 2, 0] }")), "\"buttons[0].gate.size\" is missing: the file must give the gate's full size" },
        { Stage(Button("\"position\": [8, 0, 0], \"gate\": { \"position\": [15, 2, 0], \"size\": [0.5, -4, 4] }")), "\"buttons[0].gate.size[1]\" must be above 0 (found -4)" },
        { Stage(Button("\"position\": [8, 0, 0], \"gate\": { \"position\": [15, 2, 0], \"size\": [0.5, 4, 4], \"slide\": [0, 0, 0] }")), "\"buttons[0].gate.slide\" must move the gate: [0, 0, 0] would leave it shut" },
        { Stage(Button("\"position\": [8, 0, 0], \"gate\": [15, 2, 0]")), "\"buttons[0].gate\" must be an object with \"position\" and \"size\", not a list" },
        { Stage(Button("\"position\": [8, 0, 0], \"size\": [2, 0, 3], " + Gate)), "\"buttons[0].size[1]\" must be above 0 (found 0)" },
        { Stage(Button("\"position\": [8, 0, 0], \"gate\": { \"position\": [15, 2, 0], \"size\": [0.5, 4, 4], \"open\": true }")), "\"buttons[0].gate.open\" is not a stage file key (known here: position, size, slide, color)" },
        { Stage(Button("\"position\": [8, 0, 0], " + Gate + ", \"gate\": { }")), "\"buttons[0].gate\" is given twice" },
        { Stage("\"buttons\": [" + string.Join(",", Enumerable.Repeat("{ \"position\": [8, 0, 0], " + Gate + " }", 101)) + "]"), "\"buttons\" lists 101 buttons; a stage holds at most 100" },
    };

    /// <summary>
    /// The whole message is compared, so a text should hold a single fault; with two, the order of
    /// the loader's checks would decide. Limits are tested close by: a "back" of 6 on a plank of 6
    /// is refused, and a start at 90 with "min" -100 is a turn of 190 degrees, above the 180
    /// allowed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void Every_part_of_a_machine_is_checked_and_its_fault_named_by_its_place(string text, string fault)
    {
        var e = Assert.Throws<AssetDataException>(() => StageFileLoader.Parse(text, "Stage_0003.stage.json"));
        // The message holds the fault alone, without the file name that was passed in.
        Assert.Equal(fault, e.Message);
    }

    [Fact]
    public void A_machine_left_to_its_defaults_is_a_plank_turning_from_its_end_and_a_gate_that_sinks_into_the_ground()
    {
        var def = StageFileLoader.Parse(Stage(Hinge(Plank) + ", " + Button("\"position\": [8, 0, 0], " + Gate)), "Stage_0003.stage.json");
        var h = Assert.Single(def.Hinges);
        // The third figure is the default "back" of 0, which puts the pivot at the plank's very
        // end.
        Assert.Equal((new Vector3(10, 0, 0), 6f, 0f, 90f, 0f, 90f), (h.Pivot, h.Length, h.Back, h.Angle, h.MinAngle, h.MaxAngle));
        Assert.Equal(StageFileLoader.DefaultHingeColor, h.Color);
        // These defaults need only be above 0, so they can be tuned without changing this test.
        Assert.True(h.Mass > 0 && h.Thickness > 0 && h.Depth > 0);
        var b = Assert.Single(def.Buttons);
        Assert.Equal(StageFileLoader.DefaultButtonSize, b.Size);
        // The default slide is the gate's height plus 0.1, downwards: 4 + 0.1 = 4.1 takes the
        // gate's top from y 4 to -0.1, just below the road's top.
        Assert.Equal(new Vector3(0, -4.1f, 0), b.Slide);
        Assert.Equal(new Vector3(15, 2, 0), b.Gate.Position);
    }

    [Fact]
    public void The_template_holds_a_hinged_plank_standing_at_its_angle_and_a_button_wired_to_its_gate()
    {
        _w.Write("Stages/Stage_0003.stage.json", Stage(Hinge(Plank) + ", " + Button("\"position\": [8, 0, 0], " + Gate)));
        var h = _w.Catalog.LoadAssetAsync<SceneObject>("Stages/Stage_0003.stage.json");
        // The load is asynchronous, so it has to complete before Result is read.
        h.WaitForCompletion();
        var stage = SceneObject.Instantiate(h.Result!);
        var course = stage.Transform.Find("Course")!;

        // Objects are named by their place in the file's list, counted from 0, and a gate carries
        // the index of its button.
        var plank = course.Find("Hinge_0")!.SceneObject;
        Assert.Equal(Project.Common.CommonDefine.LayerIndexDefault, plank.Layer);
        // The plank must be left to the physics so that it can swing, while the gate further down
        // is kinematic and does not react to forces.
        Assert.False(plank.GetComponent<Rigidbody>()!.IsKinematic);
        var box = plank.GetComponent<BoxCollider>()!;
        // Half the length of 6, as "back" is 0 and the whole plank lies on one side of the pivot.
        Assert.Equal(new Vector3(3, 0, 0), box.Center); // from the pivot along the plank
        // Standing up: the plank's own x points up.
        var along = Vector3.Transform(Vector3.UnitX, plank.Transform.Rotation);
        // A turn of 90 degrees counter-clockwise takes +x to +y; 0.999 leaves room for rounding.
        Assert.True(along.Y > 0.999f, $"the plank points along {along}");
        var hinge = plank.GetComponent<HingeJoint>()!;
        // The file's 0 and 90 less the starting angle of 90 give -90 and 0, so this plank can only
        // turn down from where it stands.
        Assert.Equal((-90f, 0f), (hinge.MinAngle, hinge.MaxAngle)); // the stops counted from the start

        var button = course.Find("Button_0")!.SceneObject.GetComponent<GimmickButton>()!;
        var gate = course.Find("Gate_0")!.SceneObject.GetComponent<GimmickGate>()!;
        // Both come from the instantiated copy, so the button's reference must lead to the copy's
        // own gate and not to the template's.
        Assert.Same(gate, button.Gate);
        Assert.True(gate.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.True(button.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.False(button.IsPressed);
        Assert.Empty(_w.Errors);
    }
}
