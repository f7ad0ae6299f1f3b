using System.Globalization;
using System.Numerics;
using Inkfolk.Platform;
using Project.Common;

namespace Project.Game.Stage
{
    /// <summary>A platform travelling between two points: its centre at each end, full size, average speed, rest at each end, first departure, colour.</summary>
    public readonly record struct StagePlatform(Vector3 From, Vector3 To, Vector3 Size, float Speed, float Wait, float Delay, Color Color);

    /// <summary>A spring: the block it stands as, the velocity it gives the crowd's body, colour.</summary>
    public readonly record struct StageSpring(Vector3 Position, Vector3 Size, Vector3 Launch, Color Color);

    // Reading and building the course's moving parts: platforms and springs.
    public sealed partial class StageFileLoader
    {
        /// <summary>Most platforms, and most springs, one stage may hold: each moves or watches every step.</summary>
        public const int MaxMovingParts = 100;

        /// <summary>
        /// Fastest average speed of a platform. The crowd runs at 4 and a body riding one is held by friction
        /// alone: a platform much faster than the crowd would shed its load.
        /// </summary>
        public const float MaxPlatformSpeed = 12f;

        /// <summary>Longest rest at each end, and longest wait before a platform first sets off, in seconds.</summary>
        public const float MaxPlatformSeconds = 60f;

        /// <summary>Seconds a platform rests at each end when the file does not say: long enough for the crowd to get off.</summary>
        public const float DefaultPlatformWait = 3f;

        /// <summary>Fastest throw of a spring: at 25 a body rises about 30 units, well out of any view.</summary>
        public const float MaxLaunchSpeed = 25f;

        public static readonly Color DefaultPlatformColor = new(0.33f, 0.36f, 0.42f, 1f);
        public static readonly Color DefaultSpringColor = new(0.86f, 0.16f, 0.2f, 1f);

        private static List<StagePlatform> ReadPlatforms(List<StageFilePlatform> platforms)
        {
            if (platforms.Count > MaxMovingParts) throw Fault("platforms", $"lists {platforms.Count} platforms; a stage holds at most {MaxMovingParts}");
            var list = new List<StagePlatform>(platforms.Count);
            for (int i = 0; i < platforms.Count; i++)
            {
                string at = $"platforms[{i}]";
                var p = platforms[i];
                var from = Required(p.Position, at + ".position", "the platform's centre where it starts");
                var to = Required(p.To, at + ".to", "the platform's centre at the other end of its way");
                var size = Required(p.Size, at + ".size", "the platform's full size");
                float speed = Required(p.Speed, at + ".speed", "the platform's average speed along its way");
                if (!(speed > 0) || speed > MaxPlatformSpeed)
                    throw Fault(at + ".speed", $"must be above 0 and at most {Num(MaxPlatformSpeed)} units a second (found {Num(speed)})");
                if (Vector3.Distance(from, to) < 0.01f)
                    throw Fault(at + ".to", $"must lie away from \"position\": a platform that goes nowhere is a road");
                float wait = p.Wait ?? DefaultPlatformWait;
                if (wait < 0 || wait > MaxPlatformSeconds)
                    throw Fault(at + ".wait", $"must lie from 0 to {Num(MaxPlatformSeconds)} seconds (found {Num(wait)})");
                float delay = p.Delay ?? 0f;
                if (delay < 0 || delay > MaxPlatformSeconds)
                    throw Fault(at + ".delay", $"must lie from 0 to {Num(MaxPlatformSeconds)} seconds (found {Num(delay)})");
                list.Add(new StagePlatform(from, to, size, speed, wait, delay, p.Color ?? DefaultPlatformColor));
            }
            return list;
        }

        private static List<StageSpring> ReadSprings(List<StageFileSpring> springs)
        {
            if (springs.Count > MaxMovingParts) throw Fault("springs", $"lists {springs.Count} springs; a stage holds at most {MaxMovingParts}");
            var list = new List<StageSpring>(springs.Count);
            for (int i = 0; i < springs.Count; i++)
            {
                string at = $"springs[{i}]";
                var s = springs[i];
                var position = Required(s.Position, at + ".position", "the spring's centre");
                var size = Required(s.Size, at + ".size", "the spring's full size");
                var launch = Required(s.Launch, at + ".launch", "the velocity the spring gives the body it throws");
                if (!(launch.Y > 0))
                    throw Fault(at + ".launch", $"must throw upwards: its y must be above 0 (found {Num(launch.Y)})");
                if (launch.Length() > MaxLaunchSpeed)
                    throw Fault(at + ".launch", $"is {Num(launch.Length())} units a second; a spring throws at most {Num(MaxLaunchSpeed)}");
                list.Add(new StageSpring(position, size, launch, s.Color ?? DefaultSpringColor));
            }
            return list;
        }

        private static void BuildMovingParts(Transform course, StageDefinition definition)
        {
            for (int i = 0; i < definition.Platforms.Count; i++)
                BuildPlatform(course, "Platform_" + i.ToString(CultureInfo.InvariantCulture), definition.Platforms[i]);
            for (int i = 0; i < definition.Springs.Count; i++)
                BuildSpring(course, "Spring_" + i.ToString(CultureInfo.InvariantCulture), definition.Springs[i]);
        }

        /// <summary>
        /// A platform: a kinematic steel box on the "Default" layer (the course: the crowd stands on it, the
        /// rays that look for ground find it), with a pale deck on top and hazard stripes along its face.
        /// </summary>
        private static void BuildPlatform(Transform course, string name, StagePlatform platform)
        {
            var t = Child(course, name, platform.From);
            t.SceneObject.Layer = CommonDefine.LayerIndexDefault;
            var body = t.SceneObject.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            body.UseGravity = false;
            var collider = t.SceneObject.AddComponent<BoxCollider>();
            collider.Size = platform.Size;
            // A body riding the platform is held by friction alone; this keeps it on through the starts and stops.
            collider.Material = MovingPartLooks.GripMaterial;
            var gimmick = t.SceneObject.AddComponent<GimmickPlatform>();
            gimmick.Set(platform.From, platform.To, platform.Speed, platform.Wait, platform.Delay);

            var size = platform.Size;
            Look(t, "Body", Vector3.Zero, size * new Vector3(1f, 1f, 0.999f), MovingPartLooks.Steel(platform.Color));
            const float deck = 0.08f;
            Look(t, "Deck", new Vector3(0, size.Y / 2 - deck / 2 + 0.005f, 0), new Vector3(size.X, deck, size.Z) * new Vector3(1.002f, 1f, 1.002f), MovingPartLooks.Deck);
            float band = MathF.Min(0.5f, size.Y * 0.6f);
            Look(t, "Stripes", new Vector3(0, size.Y / 2 - deck - band / 2, -size.Z / 2 - 0.01f), new Vector3(size.X, band, 0.02f), MovingPartLooks.HazardStripes(size.X / band));
        }

        /// <summary>
        /// A spring: a solid block on the "Default" layer whose face shows white chevrons pointing up on red,
        /// with a pad on top that pops up when it throws; the trigger over the pad notices the crowd's body.
        /// </summary>
        private static void BuildSpring(Transform course, string name, StageSpring spring)
        {
            var size = spring.Size;
            var t = Child(course, name, spring.Position);
            t.SceneObject.Layer = CommonDefine.LayerIndexDefault;
            t.SceneObject.AddComponent<BoxCollider>().Size = size;
            Look(t, "Base", Vector3.Zero, size * new Vector3(0.999f, 1f, 0.999f), MovingPartLooks.SpringBase);
            // What it stands on: a pillar down out of view, as a road's footing, so it never floats. Only seen.
            Look(t, "Pillar", new Vector3(0, -size.Y / 2 - FootingDepth / 2, 0), new Vector3(size.X * 0.8f, FootingDepth, size.Z * 0.8f), MovingPartLooks.SpringPillar);
            float band = MathF.Min(0.8f, size.Y * 0.7f);
            Look(t, "Chevrons", new Vector3(0, size.Y / 2 - band / 2 - 0.2f, -size.Z / 2 - 0.01f), new Vector3(size.X * 0.9f, band, 0.02f),
                MovingPartLooks.UpChevrons(spring.Color, size.X * 0.9f / band));
            var pad = Look(t, "Pad", new Vector3(0, size.Y / 2 + 0.06f, 0), new Vector3(size.X, 0.12f, size.Z), MovingPartLooks.Plain(spring.Color));

            // The trigger reaches a little above the pad: the body is thrown as it comes down onto it.
            var zone = Child(t, "Zone", new Vector3(0, size.Y / 2 + SpringZoneHeight / 2 - 0.05f, 0));
            zone.SceneObject.Layer = CommonDefine.LayerIndexDefault;
            var trigger = zone.SceneObject.AddComponent<BoxCollider>();
            trigger.Size = new Vector3(size.X, SpringZoneHeight, size.Z);
            trigger.IsTrigger = true;
            var gimmick = zone.SceneObject.AddComponent<GimmickSpring>();
            gimmick.Set(spring.Launch, pad);
        }

        /// <summary>Height of the space over a spring's pad in which the body is thrown.</summary>
        private const float SpringZoneHeight = 0.4f;

        /// <summary>A seen-only box under <paramref name="parent"/>: no collider.</summary>
        private static Transform Look(Transform parent, string name, Vector3 localPosition, Vector3 size, Material material)
        {
            var t = Child(parent, name, localPosition);
            t.LocalScale = size;
            var renderer = t.SceneObject.AddComponent<MeshRenderer>();
            renderer.Mesh = Mesh.Box();
            renderer.SharedMaterial = material;
            return t;
        }
    }
}
