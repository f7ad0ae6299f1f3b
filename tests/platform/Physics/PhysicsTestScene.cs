using System.Numerics;
using Inkfolk.Platform;

namespace Inkfolk.Tests.Platform.Physics;

/// <summary>Records every contact and trigger call that reaches its object.</summary>
internal sealed partial class ContactLog : Component, ICollisionEnterHandler, ICollisionStayHandler, ICollisionExitHandler,
    ITriggerEnterHandler, ITriggerExitHandler
{
    public readonly List<(string Kind, SceneObject Other, Vector3 Normal, Vector3 Point)> Calls = new();
    public Action<Collision>? OnEnter;

    public int Count(string kind) => Calls.Count(c => c.Kind == kind);

    public void OnCollisionEnter(Collision c)
    {
        Calls.Add(("enter", c.SceneObject, c.ContactCount > 0 ? c.GetContact(0).Normal : default, c.ContactCount > 0 ? c.GetContact(0).Point : default));
        OnEnter?.Invoke(c);
    }

    public void OnCollisionStay(Collision c)
        => Calls.Add(("stay", c.SceneObject, c.ContactCount > 0 ? c.GetContact(0).Normal : default, default));

    public void OnCollisionExit(Collision c) => Calls.Add(("exit", c.SceneObject, default, default));

    public void OnTriggerEnter(Collider other) => Calls.Add(("trigger-enter", other.SceneObject, default, default));

    public void OnTriggerExit(Collider other) => Calls.Add(("trigger-exit", other.SceneObject, default, default));
}

internal static class PhysicsTestScene
{
    public const float PersonRadius = 0.15f;
    public const float PersonHeight = 0.5f;

    /// <summary>A static box whose top face lies at <paramref name="top"/>.</summary>
    public static SceneObject Ground(float top = 0f, Vector3? size = null, int layer = Layers.Default)
    {
        var s = size ?? new Vector3(40, 1, 40);
        var o = new SceneObject("ground") { Layer = layer };
        o.AddComponent<BoxCollider>().Size = s;
        o.Transform.Position = new Vector3(0, top - s.Y / 2, 0);
        return o;
    }

    /// <summary>A person: a body with a capsule (by default of radius 0.15 and total height 0.5) along its local Y.</summary>
    public static Rigidbody Person(string name, Vector3 position, Quaternion? rotation = null, float mass = 1f, int layer = Layers.Player,
        float radius = PersonRadius, float height = PersonHeight)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        o.Transform.Rotation = rotation ?? Quaternion.Identity;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = height;
        return rb;
    }

    public static float MaxPairwiseDrift(IReadOnlyList<Rigidbody> bodies, float[,] reference)
    {
        float worst = 0;
        for (int i = 0; i < bodies.Count; i++)
            for (int j = i + 1; j < bodies.Count; j++)
                worst = MathF.Max(worst, MathF.Abs(Vector3.Distance(bodies[i].Position, bodies[j].Position) - reference[i, j]));
        return worst;
    }

    public static float[,] PairwiseDistances(IReadOnlyList<Rigidbody> bodies)
    {
        var d = new float[bodies.Count, bodies.Count];
        for (int i = 0; i < bodies.Count; i++)
            for (int j = 0; j < bodies.Count; j++)
                d[i, j] = Vector3.Distance(bodies[i].Position, bodies[j].Position);
        return d;
    }

    /// <summary>
    /// A crowd lying in <paramref name="columns"/> lanes along z, each lane a row of people head to foot
    /// along +x, hanging from an anchor at the start as in the game's formed body: each person welded to
    /// the one before it (the first to the anchor) and to the person of the same index in the previous lane.
    /// </summary>
    public sealed class Crowd
    {
        public readonly Rigidbody Anchor;
        public readonly List<Rigidbody> People = new();
        public readonly List<FixedJointHandle> Joints = new();
        public readonly List<Rigidbody> Heads = new();

        public Crowd(int columns, int rows, Vector3 start, float unit = 0.5f, float laneSpacing = 0.35f,
            float radius = PersonRadius, float height = PersonHeight, float? anchorMass = null)
        {
            var anchorObj = new SceneObject("anchor");
            anchorObj.Transform.Position = start;
            Anchor = anchorObj.AddComponent<Rigidbody>();
            // An anchor about as heavy as the crowd keeps the weld stiff.
            Anchor.Mass = anchorMass ?? columns * rows;
            Anchor.InertiaTensor = new Vector3(anchorMass ?? columns * rows);
            Anchor.Constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
            anchorObj.AddComponent<SphereCollider>().Radius = 0.1f;

            var lying = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2); // local up along +x
            var grid = new Rigidbody[columns, rows];
            for (int c = 0; c < columns; c++)
            {
                for (int r = 0; r < rows; r++)
                {
                    var p = start + new Vector3(unit * (r + 0.5f) + 0.1f, 0, c * laneSpacing);
                    var person = Person($"Unit_{c}_{r}", p, lying, radius: radius, height: height);
                    grid[c, r] = person;
                    People.Add(person);
                }
            }
            for (int c = 0; c < columns; c++)
            {
                for (int r = 0; r < rows; r++)
                {
                    Joints.Add(Inkfolk.Platform.Physics.CreateFixedJoint(grid[c, r], r == 0 ? Anchor : grid[c, r - 1])!);
                    if (c > 0) Joints.Add(Inkfolk.Platform.Physics.CreateFixedJoint(grid[c, r], grid[c - 1, r])!);
                }
                Heads.Add(grid[c, rows - 1]);
            }
        }

        public List<Rigidbody> All => new List<Rigidbody> { Anchor }.Concat(People).ToList();
    }
}
