using System.Numerics;
using Inkfolk.Platform;

namespace Project.Debug;

/// <summary>
/// A fixed scene of many small six-part figures (head, body, two arms, two legs), each part a mesh
/// renderer of its own sharing four meshes and one material per colour, with an optional soft shadow
/// disc under each: for comparing instanced with plain drawing and for the frame benchmarks. It uses
/// the engine alone, none of the game's parts.
/// </summary>
public static partial class CrowdCheckScene
{
    /// <summary>Figures a row across the course.</summary>
    public const int Columns = 10;

    public sealed record Options
    {
        public int People { get; init; } = 30;
        /// <summary>Coarse cuts (about 245 vertices a figure) instead of the default smooth ones (about 1400).</summary>
        public bool LowPoly { get; init; } = true;
        public bool Shadows { get; init; } = true;
        /// <summary>Arms and legs swing every frame, so transforms change as a running crowd's do.</summary>
        public bool Animate { get; init; } = true;
    }

    /// <summary>The four part meshes of a figure.</summary>
    public sealed record Parts(Mesh Head, Mesh Body, Mesh Arm, Mesh Leg)
    {
        public int VertexCount => Head.VertexCount + Body.VertexCount + 2 * Arm.VertexCount + 2 * Leg.VertexCount;

        public static Parts Make(bool lowPoly) => lowPoly
            ? new Parts(Mesh.Sphere(0.15f, 6, 4), Mesh.Capsule(0.17f, 0.6f, 6, 2), Mesh.Capsule(0.055f, 0.42f, 6, 2), Mesh.Capsule(0.07f, 0.5f, 6, 2))
            : new Parts(Mesh.Sphere(0.15f), Mesh.Capsule(0.17f, 0.6f), Mesh.Capsule(0.055f, 0.42f), Mesh.Capsule(0.07f, 0.5f));
    }

    public static void Build(Engine engine, Options options)
    {
        ArgumentNullException.ThrowIfNull(options);
        engine.MakeCurrent();
        int people = Math.Max(0, options.People);
        int rows = (people + Columns - 1) / Columns;
        float depth = Math.Max(1, rows) * 0.9f;

        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.FieldOfView = 60;
        cam.ClearColor = new Color(0.55f, 0.72f, 0.9f);
        cam.Transform.Position = new Vector3(0, 4 + depth * 0.45f, -6 - depth * 0.2f);
        cam.Transform.LookAt(new Vector3(0, 0, depth * 0.45f));
        var sun = new SceneObject("Sun").AddComponent<DirectionalLight>();
        sun.Transform.Rotation = MathUtil.Euler(50, -30, 0);
        sun.Intensity = 0.9f;

        var floor = new SceneObject("Floor").AddComponent<MeshRenderer>();
        floor.Mesh = Mesh.Box();
        floor.SharedMaterial = new Material(Shader.Lit) { Color = new Color(0.85f, 0.85f, 0.8f), Name = "Floor" };
        floor.Transform.LocalScale = new Vector3(Columns * 0.7f + 2, 0.2f, depth + 2);
        floor.Transform.Position = new Vector3(0, -0.1f, depth * 0.5f - 0.45f);

        var parts = Parts.Make(options.LowPoly);
        var skin = new Material(Shader.Lit) { Color = new Color(0.95f, 0.78f, 0.62f), Name = "Skin" };
        var legs = new Material(Shader.Lit) { Color = new Color(0.25f, 0.28f, 0.4f), Name = "Trousers" };
        Material[] shirts =
        [
            new(Shader.Lit) { Color = new Color(0.9f, 0.3f, 0.25f), Name = "Shirt red" },
            new(Shader.Lit) { Color = new Color(0.25f, 0.55f, 0.9f), Name = "Shirt blue" },
            new(Shader.Lit) { Color = new Color(0.95f, 0.8f, 0.2f), Name = "Shirt yellow" },
        ];
        var shadowMesh = Mesh.Disc();
        var shadow = new Material(Shader.Unlit) { Color = new Color(0, 0, 0, 0.5f), Transparent = true, Name = "Shadow" };

        for (int i = 0; i < people; i++)
        {
            int column = i % Columns, row = i / Columns;
            var person = new SceneObject($"Person {i}");
            person.Transform.Position = new Vector3((column - (Columns - 1) * 0.5f) * 0.7f, 0, row * 0.9f);
            // Side-on, a little varied, as a crowd running along +x would stand.
            person.Transform.Rotation = MathUtil.Euler(0, 90 + (i * 37 % 21 - 10), 0);
            Part(person, "Body", parts.Body, shirts[i % shirts.Length], new Vector3(0, 0.78f, 0));
            Part(person, "Head", parts.Head, skin, new Vector3(0, 1.25f, 0));
            var armL = Part(person, "Arm L", parts.Arm, skin, new Vector3(-0.24f, 0.82f, 0));
            var armR = Part(person, "Arm R", parts.Arm, skin, new Vector3(0.24f, 0.82f, 0));
            var legL = Part(person, "Leg L", parts.Leg, legs, new Vector3(-0.09f, 0.26f, 0));
            var legR = Part(person, "Leg R", parts.Leg, legs, new Vector3(0.09f, 0.26f, 0));
            if (options.Shadows)
            {
                var blob = Part(person, "Shadow", shadowMesh, shadow, new Vector3(0, 0.01f, 0));
                blob.Transform.LocalScale = new Vector3(0.7f, 1, 0.7f);
            }
            var stride = person.AddComponent<Stride>();
            stride.Limbs = [armL.Transform, armR.Transform, legL.Transform, legR.Transform];
            stride.Phase = i * 0.7f;
            stride.Enabled = options.Animate;
            stride.Pose(0);
        }
    }

    private static MeshRenderer Part(SceneObject person, string name, Mesh mesh, Material material, Vector3 position)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(person.Transform);
        obj.Transform.LocalPosition = position;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>Swings the arms and legs in opposite pairs, like a walk.</summary>
    private sealed partial class Stride : Component
    {
        public Transform[] Limbs = [];
        public float Phase;
        private float _time;

        protected override void OnUpdate()
        {
            _time += Time.DeltaTime;
            Pose(_time);
        }

        public void Pose(float time)
        {
            float swing = 30f * MathF.Sin(time * 8f + Phase);
            for (int i = 0; i < Limbs.Length; i++)
                Limbs[i].LocalRotation = MathUtil.Euler(i % 2 == 0 ? swing : -swing, 0, 0);
        }
    }
}
