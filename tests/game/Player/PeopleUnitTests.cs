using System.Numerics;
using Inkfolk.Platform;
using Project.Common;
using Project.Game.Player;

namespace Inkfolk.Tests.Game.Crowd;

/// <summary>
/// People of the real template on a road, each with a path of its own and a stand-in crowd that hears what
/// its people tell it; a small driver gives them their fixed steps, as the crowd does.
/// </summary>
public sealed class PeopleUnitTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly FixedSteps _steps;

    // One person per column; the column of the people below has no set-back, so nobody waits for a top unit.
    // Turning onto the path takes (1 − 0.4) × 0.5 / 1 = 0.3 s.
    private readonly PlayerParameter _parameter = ParameterFile.Parse<PlayerParameter>(
        """{ "_unitColumn": 2, "_unitRow": 1, "_drawUnitLength": 1, "_unitRowSpace": 0.4, "_jointMoveSpeed": 1, "_jointEndSpeed": 1 }""",
        "test-player.json")!;

    public PeopleUnitTests()
    {
        Project.Game.GameServices.AddTo(_f.Engine);
        // The course: a road whose top is at y = 0.
        var road = new SceneObject("Road") { Layer = CommonDefine.LayerIndexDefault };
        road.Transform.Position = new Vector3(0, -0.5f, 0);
        road.AddComponent<BoxCollider>().Size = new Vector3(80, 1, 10);
        _steps = new SceneObject("Steps").AddComponent<FixedSteps>();
    }

    public void Dispose() => _f.Dispose();

    private sealed class FixedSteps : Component
    {
        public readonly List<PeopleUnit> People = new();

        protected override void OnFixedUpdate()
        {
            foreach (var person in People) person.UpdateFixed();
        }
    }

    /// <summary>A crowd that writes down every contact its people report and answers each the same.</summary>
    private sealed class ListeningCrowd(bool answer) : ICrowdContacts
    {
        public readonly List<(string Contact, PeopleUnit Unit)> Heard = new();

        public bool OnGroundJoinUnit(PeopleUnit unit)
        {
            Heard.Add(("join", unit));
            return answer;
        }

        public bool OnGroundFixedUnit(PeopleUnit unit)
        {
            Heard.Add(("fixed", unit));
            return answer;
        }
    }

    /// <summary>A person standing at <paramref name="feet"/> with a path from there through the stroke's points (x, y pairs).</summary>
    private PeopleUnit Person(string name, Vector3 feet, ICrowdContacts crowd, params float[] stroke)
    {
        var path = new PathManager();
        path.Init(_parameter);
        var points = new List<Vector3>();
        for (int i = 0; i + 1 < stroke.Length; i += 2) points.Add(new Vector3(stroke[i], stroke[i + 1], -0.1f));
        path.SetPath(feet, points, 1f);
        var obj = PeopleTemplate.Build(_parameter);
        obj.Name = name;
        obj.Transform.Position = feet;
        var unit = obj.GetComponent<PeopleUnit>()!;
        unit.Init(path, crowd);
        unit.SetPositionInfo(new UnitPositionInfo { JointColumn = 1, JointIndex = 0, JointPositionZ = feet.Z });
        _steps.People.Add(unit);
        // Sent to the path's start where it stands: it lies down at once.
        unit.MoveJointStartPosition(feet, unit, null);
        return unit;
    }

    [Fact]
    public void A_person_frozen_while_turning_onto_the_path_stays_where_and_as_it_was()
    {
        var unit = Person("Turning", Vector3.Zero, new ListeningCrowd(false), 0, 0, 4, 2);
        _f.RunUntil(() => unit.State == PeopleState.StartJoint, 10);
        var lying = unit.Transform.Rotation;
        _f.Run(6); // a third of the turn
        var halfway = unit.Transform.Rotation;
        Assert.True(Quaternion.Dot(lying, halfway) < 0.9999f, "the person is turning");

        unit.FixJoint();
        var at = unit.Transform.Position;
        // Long enough for the turn to end and for the slide to the person's place (3.5 along the path) after it.
        _f.Run(300);

        Assert.Equal(PeopleState.FixJoint, unit.State);
        Assert.Equal(0f, unit.PathPoint);
        Assert.True(Quaternion.Dot(halfway, unit.Transform.Rotation) > 0.99999f, "the turn went on after the freeze");
        Approx.Equal(at, unit.Transform.Position, 1e-3f);
        Assert.Empty(_f.Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_sliding_person_that_touches_the_course_tells_its_own_crowd_which_decides_whether_it_stops(bool taken)
    {
        // Two people far apart, each with its own crowd: level for 2, then down into the road.
        var first = new ListeningCrowd(taken);
        var second = new ListeningCrowd(taken);
        var a = Person("A", new Vector3(0, 1.5f, 0), first, 0, 0, 2, 0, 4, -2.5f);
        var b = Person("B", new Vector3(20, 1.5f, 0), second, 0, 0, 2, 0, 4, -2.5f);
        float place = 2 + MathF.Sqrt(2 * 2 + 2.5f * 2.5f) - 1; // one unit short of the path's end

        _f.RunUntil(() => a.State == PeopleState.FixJoint && b.State == PeopleState.FixJoint, 600);

        Assert.Equal(("join", a), first.Heard[0]);
        Assert.Equal(("join", b), second.Heard[0]);
        Assert.All(first.Heard, h => Assert.Same(a, h.Unit));
        Assert.All(second.Heard, h => Assert.Same(b, h.Unit));
        foreach (var unit in new[] { a, b })
        {
            if (taken)
            {
                // Stopped where it touched, short of its place, with the ground it would stand on.
                Assert.InRange(unit.PathPoint, 0.5f, place - 0.5f);
                Assert.InRange(unit.GroundPosition.Y, -0.05f, 0.05f);
            }
            else
            {
                Assert.Equal(place, unit.PathPoint, 3);
            }
        }
        Assert.Empty(_f.Errors);
    }
}
