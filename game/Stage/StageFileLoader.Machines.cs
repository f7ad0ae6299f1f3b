using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Inkfolk.Platform;
using MyLib.Utility;
using Project.Common;

namespace Project.Game.Stage
{
    /// <summary>A plank on a hinge: where it turns, how long it is and how far it may turn (degrees from +x, counter-clockwise).</summary>
    public readonly record struct StageHinge(Vector3 Pivot, float Length, float Back, float Thickness, float Depth,
        float Angle, float MinAngle, float MaxAngle, float Mass, Color Color);

    /// <summary>A button on the course and the gate it opens: the gate box and how far it slides away.</summary>
    public readonly record struct StageButton(Vector3 Position, Vector3 Size, StageBox Gate, Vector3 Slide);

    /// <summary>A hinge as written.</summary>
    internal sealed class StageFileHinge
    {
        [JsonConverter(typeof(StageFormat.Point))] public Vector3? Pivot { get; set; }
        [JsonConverter(typeof(MachineFormat.Length))] public float? Length { get; set; }
        [JsonConverter(typeof(MachineFormat.Reach))] public float? Back { get; set; }
        [JsonConverter(typeof(MachineFormat.Length))] public float? Thickness { get; set; }
        [JsonConverter(typeof(MachineFormat.Length))] public float? Depth { get; set; }
        [JsonConverter(typeof(MachineFormat.Degrees))] public float? Angle { get; set; }
        [JsonConverter(typeof(MachineFormat.Degrees))] public float? Min { get; set; }
        [JsonConverter(typeof(MachineFormat.Degrees))] public float? Max { get; set; }
        [JsonConverter(typeof(MachineFormat.Weight))] public float? Mass { get; set; }
        [JsonConverter(typeof(StageFormat.Colour))] public Color? Color { get; set; }
        public JsonElement? Comment { get; set; }
    }

    /// <summary>A button as written.</summary>
    internal sealed class StageFileButton
    {
        [JsonConverter(typeof(StageFormat.Point))] public Vector3? Position { get; set; }
        [JsonConverter(typeof(StageFormat.Size))] public Vector3? Size { get; set; }
        [JsonConverter(typeof(MachineFormat.GateObject))] public StageFileGate? Gate { get; set; }
        public JsonElement? Comment { get; set; }
    }

    /// <summary>A button's gate as written.</summary>
    internal sealed class StageFileGate
    {
        [JsonConverter(typeof(StageFormat.Point))] public Vector3? Position { get; set; }
        [JsonConverter(typeof(StageFormat.Size))] public Vector3? Size { get; set; }
        [JsonConverter(typeof(StageFormat.Point))] public Vector3? Slide { get; set; }
        [JsonConverter(typeof(StageFormat.Colour))] public Color? Color { get; set; }
        public JsonElement? Comment { get; set; }
    }

    /// <summary>The value readers of the machines' keys.</summary>
    internal static class MachineFormat
    {
        /// <summary>Longest plank and largest plank size.</summary>
        public const float MaxLength = 100f;

        /// <summary>Heaviest plank: far above a crowd's weight, below what makes the solver stiff.</summary>
        public const float MaxMass = 1000f;

        public abstract class Number : JsonConverter<float?>
        {
            public override bool HandleNull => true;

            public override float? Read(ref Utf8JsonReader reader, Type type, JsonSerializerOptions options) => Check(StageFormat.ReadNumber(ref reader));

            protected abstract float Check(float v);

            public override void Write(Utf8JsonWriter writer, float? value, JsonSerializerOptions options) => throw new NotSupportedException();
        }

        /// <summary>A length above 0 and at most <see cref="MaxLength"/>.</summary>
        public sealed class Length : Number
        {
            protected override float Check(float v)
            {
                if (!(v > 0)) throw new ContentValueException($"must be above 0 (found {StageFormat.Num(v)})");
                if (v > MaxLength) throw new ContentValueException($"is {StageFormat.Num(v)}; a length is at most {StageFormat.Num(MaxLength)}");
                return v;
            }
        }

        /// <summary>A length of 0 or more, at most <see cref="MaxLength"/>.</summary>
        public sealed class Reach : Number
        {
            protected override float Check(float v)
            {
                if (v < 0) throw new ContentValueException($"must be 0 or more (found {StageFormat.Num(v)})");
                if (v > MaxLength) throw new ContentValueException($"is {StageFormat.Num(v)}; a length is at most {StageFormat.Num(MaxLength)}");
                return v;
            }
        }

        /// <summary>An angle in degrees from −360 to 360.</summary>
        public sealed class Degrees : Number
        {
            protected override float Check(float v)
                => v is >= -360 and <= 360 ? v : throw new ContentValueException($"is {StageFormat.Num(v)}; an angle lies from -360 to 360 degrees");
        }

        /// <summary>A mass above 0 and at most <see cref="MaxMass"/>.</summary>
        public sealed class Weight : Number
        {
            protected override float Check(float v)
            {
                if (!(v > 0)) throw new ContentValueException($"must be above 0 (found {StageFormat.Num(v)})");
                if (v > MaxMass) throw new ContentValueException($"is {StageFormat.Num(v)}; a mass is at most {StageFormat.Num(MaxMass)}");
                return v;
            }
        }

        public sealed class HingeList() : StageFormat.ListOf<StageFileHinge>("a list of hinges", "an object with \"pivot\", \"length\", \"angle\", \"min\" and \"max\"");

        public sealed class ButtonList() : StageFormat.ListOf<StageFileButton>("a list of buttons", "an object with \"position\" and \"gate\"");

        public sealed class GateObject() : StageFormat.ObjectOf<StageFileGate>("an object with \"position\" and \"size\"");
    }

    // Reading and building the course's machines: hinged planks, and buttons with the gates they open.
    public sealed partial class StageFileLoader
    {
        public static readonly Color DefaultHingeColor = new(0.62f, 0.42f, 0.24f, 1f);
        public static readonly Color DefaultGateColor = new(0.25f, 0.3f, 0.4f, 1f);
        public static readonly Vector3 DefaultButtonSize = new(2f, 0.2f, 3f);

        /// <summary>Most machines of each kind a stage may hold.</summary>
        public const int MaxMachines = 100;

        private const float DefaultPlankThickness = 0.4f;
        private const float DefaultPlankDepth = 3.6f;
        private const float DefaultPlankMass = 10f;

        private static List<StageHinge> Hinges(List<StageFileHinge> hinges)
        {
            if (hinges.Count > MaxMachines) throw Fault("hinges", $"lists {hinges.Count} hinges; a stage holds at most {MaxMachines}");
            var list = new List<StageHinge>(hinges.Count);
            for (int i = 0; i < hinges.Count; i++)
            {
                string at = $"hinges[{i}]";
                var h = hinges[i];
                var pivot = Required(h.Pivot, at + ".pivot", "the point the plank turns about");
                float length = Required(h.Length, at + ".length", "the plank's length");
                float angle = Required(h.Angle, at + ".angle", "the plank's angle at the start (degrees from +x, counter-clockwise)");
                float min = Required(h.Min, at + ".min", "the lowest angle the plank may turn to");
                float max = Required(h.Max, at + ".max", "the highest angle the plank may turn to");
                float back = h.Back ?? 0f;
                if (!(back < length)) throw Fault(at + ".back", $"({Num(back)}) must be shorter than the plank ({Num(length)}): the pivot lies on the plank");
                if (!(min <= angle && angle <= max))
                    throw Fault(at + ".angle", $"({Num(angle)}) must lie between \"min\" ({Num(min)}) and \"max\" ({Num(max)})");
                if (angle - min > 180 || max - angle > 180)
                    throw Fault(at, $"turns more than 180 degrees either way from its start (\"min\" {Num(min)}, \"angle\" {Num(angle)}, \"max\" {Num(max)})");
                list.Add(new StageHinge(pivot, length, back, h.Thickness ?? DefaultPlankThickness, h.Depth ?? DefaultPlankDepth,
                    angle, min, max, h.Mass ?? DefaultPlankMass, h.Color ?? DefaultHingeColor));
            }
            return list;
        }

        private static List<StageButton> Buttons(List<StageFileButton> buttons)
        {
            if (buttons.Count > MaxMachines) throw Fault("buttons", $"lists {buttons.Count} buttons; a stage holds at most {MaxMachines}");
            var list = new List<StageButton>(buttons.Count);
            for (int i = 0; i < buttons.Count; i++)
            {
                string at = $"buttons[{i}]";
                var b = buttons[i];
                var position = Required(b.Position, at + ".position", "where the button sits (the middle of its base)");
                var gate = Required(b.Gate, at + ".gate", "the gate the button opens");
                var gatePosition = Required(gate.Position, at + ".gate.position", "the gate's centre");
                var gateSize = Required(gate.Size, at + ".gate.size", "the gate's full size");
                // By default the gate sinks into the ground, its top a little below where its bottom was.
                var slide = gate.Slide ?? new Vector3(0, -(gateSize.Y + 0.1f), 0);
                if (slide == Vector3.Zero) throw Fault(at + ".gate.slide", "must move the gate: [0, 0, 0] would leave it shut");
                list.Add(new StageButton(position, b.Size ?? DefaultButtonSize, new StageBox(gatePosition, gateSize, gate.Color ?? DefaultGateColor), slide));
            }
            return list;
        }

        private static void BuildMachines(Transform course, StageDefinition definition)
        {
            for (int i = 0; i < definition.Hinges.Count; i++)
                BuildHinge(course, "Hinge_" + i.ToString(CultureInfo.InvariantCulture), definition.Hinges[i]);
            for (int i = 0; i < definition.Buttons.Count; i++)
                BuildButton(course, i.ToString(CultureInfo.InvariantCulture), definition.Buttons[i]);
        }

        /// <summary>
        /// A hinged plank: a dynamic body on the "Default" layer (the crowd stands and lands on it as on a road)
        /// pinned to the world at its pivot, with an axle drawn there and bands across the plank so its turning reads.
        /// </summary>
        private static void BuildHinge(Transform course, string name, StageHinge h)
        {
            var t = Child(course, name, h.Pivot);
            t.LocalRotation = MathUtil.Euler(0, 0, h.Angle);
            t.SceneObject.Layer = CommonDefine.LayerIndexDefault;
            var body = t.SceneObject.AddComponent<Rigidbody>();
            body.Mass = h.Mass;
            body.AngularDrag = 0.3f;
            body.Constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
            var collider = t.SceneObject.AddComponent<BoxCollider>();
            float middle = h.Length / 2 - h.Back;
            collider.Center = new Vector3(middle, 0, 0);
            collider.Size = new Vector3(h.Length, h.Thickness, h.Depth);
            var hinge = t.SceneObject.AddComponent<HingeJoint>();
            hinge.Anchor = Vector3.Zero;
            hinge.MinAngle = h.MinAngle - h.Angle;
            hinge.MaxAngle = h.MaxAngle - h.Angle;
            var gimmick = t.SceneObject.AddComponent<GimmickHinge>();
            gimmick.Hinge = hinge;

            var plank = Child(t, "Plank", new Vector3(middle, 0, 0));
            plank.LocalScale = new Vector3(h.Length, h.Thickness, h.Depth);
            var renderer = plank.SceneObject.AddComponent<MeshRenderer>();
            renderer.Mesh = Mesh.Box();
            renderer.SharedMaterial = new Material(Shader.Lit)
            {
                Name = "HingePlank", Color = h.Color, MainTexture = MachineLook.PlankBoards,
                TextureScale = new Vector2(MathF.Max(1f, h.Length / 1.2f), 1f),
            };
            // Iron bands near both ends and over the pivot: a plank that is a machine, not a road.
            foreach (float x in new[] { -h.Back + 0.3f, h.Length - h.Back - 0.3f })
            {
                var band = Child(t, "Band", new Vector3(x, 0, 0));
                band.LocalScale = new Vector3(0.22f, h.Thickness * 1.12f, h.Depth * 1.01f);
                var br = band.SceneObject.AddComponent<MeshRenderer>();
                br.Mesh = Mesh.Box();
                br.SharedMaterial = MachineIron.Value;
            }
            var axle = Child(course, name + "_Axle", h.Pivot);
            axle.LocalRotation = MathUtil.Euler(90, 0, 0);
            float radius = MathF.Max(0.25f, h.Thickness * 0.7f);
            axle.LocalScale = new Vector3(radius * 2, h.Depth * 0.56f, radius * 2);
            var ar = axle.SceneObject.AddComponent<MeshRenderer>();
            ar.Mesh = Mesh.Cylinder();
            ar.SharedMaterial = MachineBrass.Value;
            // The post the axle sits on, reaching down out of view: seen only, it has no collider.
            var post = Child(course, name + "_Post", h.Pivot - new Vector3(0, PostDepth / 2, 0));
            post.LocalScale = new Vector3(radius * 1.4f, PostDepth, h.Depth * 0.5f);
            var pr = post.SceneObject.AddComponent<MeshRenderer>();
            pr.Mesh = Mesh.Box();
            pr.SharedMaterial = MachineIron.Value;
        }

        /// <summary>
        /// A button: a striped plate on the road with a trigger over it, and the gate it opens, a kinematic wall on
        /// the "Default" layer with warning stripes.
        /// </summary>
        private static void BuildButton(Transform course, string index, StageButton b)
        {
            var gate = Child(course, "Gate_" + index, b.Gate.Position);
            gate.SceneObject.Layer = CommonDefine.LayerIndexDefault;
            var gateBody = gate.SceneObject.AddComponent<Rigidbody>();
            gateBody.IsKinematic = true;
            gateBody.UseGravity = false;
            gate.SceneObject.AddComponent<BoxCollider>().Size = b.Gate.Size;
            var gateLook = Child(gate, "Panel", Vector3.Zero);
            gateLook.LocalScale = b.Gate.Size;
            var gr = gateLook.SceneObject.AddComponent<MeshRenderer>();
            gr.Mesh = Mesh.Box();
            gr.SharedMaterial = new Material(Shader.Lit)
            {
                Name = "Gate", Color = b.Gate.Color, MainTexture = MachineLook.WarningStripes,
                TextureScale = new Vector2(MathF.Max(1f, b.Gate.Size.X / 0.8f), MathF.Max(1f, b.Gate.Size.Y / 0.8f)),
            };
            var gateComponent = gate.SceneObject.AddComponent<GimmickGate>();
            gateComponent.Slide = b.Slide;

            var t = Child(course, "Button_" + index, b.Position);
            // The plate is only seen; the trigger reaches up over it to hold whoever stands or lies on it.
            var trigger = t.SceneObject.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            trigger.Size = new Vector3(b.Size.X, b.Size.Y + ButtonReach, b.Size.Z);
            trigger.Center = new Vector3(0, (b.Size.Y + ButtonReach) / 2, 0);
            var button = t.SceneObject.AddComponent<GimmickButton>();
            button.Gate = gateComponent;
            var plate = Child(t, "Plate", new Vector3(0, b.Size.Y / 2, 0));
            plate.LocalScale = b.Size;
            var pr = plate.SceneObject.AddComponent<MeshRenderer>();
            pr.Mesh = Mesh.Box();
            pr.SharedMaterial = new Material(Shader.Lit)
            {
                Name = "ButtonPlate", Color = MachineLook.ButtonUp, MainTexture = MachineLook.WarningStripes,
                TextureScale = new Vector2(MathF.Max(1f, b.Size.X / 0.8f), 1f),
            };
            button.Plate = plate;
            button.PlateMaterial = pr.SharedMaterial;
        }

        /// <summary>How far a hinge's post reaches down from its axle: beyond the lower edge of the screen.</summary>
        private const float PostDepth = 30f;

        /// <summary>How far above the plate a person still counts as on the button.</summary>
        private const float ButtonReach = 0.6f;

        private static readonly Lazy<Material> MachineIron = new(() => new Material(Shader.Lit) { Name = "MachineIron", Color = new Color(0.22f, 0.23f, 0.26f) });
        private static readonly Lazy<Material> MachineBrass = new(() => new Material(Shader.Lit) { Name = "MachineBrass", Color = new Color(0.85f, 0.66f, 0.2f) });
    }
}
