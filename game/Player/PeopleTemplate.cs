using System.Numerics;
using Inkfolk.Platform;

namespace Project.Game.Player
{
    /// <summary>
    /// The person template: a rigid body with a capsule on the "Player" layer, its origin at the feet, and a
    /// small rounded figure (head, body, two arms, two legs) with five procedural clips. Every person shares
    /// the same meshes and material, so a crowd draws as a few batches.
    /// </summary>
    public static class PeopleTemplate
    {
        public const string Address = "Templates/People";

        /// <summary>The people's colour: a saturated blue, far from the course's greys and greens and from lava.</summary>
        public static readonly Color BodyColor = new(0.16f, 0.42f, 1f);
        public static readonly Color HeadColor = new(1f, 0.83f, 0.66f);

        public const float CapsuleRadius = 0.25f;

        private static readonly Lazy<Meshes> SharedMeshes = new(() => new Meshes());
        private static readonly Lazy<AnimatorController> SharedController = new(BuildController);

        /// <summary>Builds the figure's meshes and its animation controller now (once per run, on first use otherwise).</summary>
        public static void Prepare()
        {
            _ = SharedMeshes.Value;
            _ = SharedController.Value;
        }

        /// <summary>Registers the template with the catalogue; it is built from the crowd's tuning record on first load.</summary>
        public static void Register(AssetCatalog catalog)
        {
            ArgumentNullException.ThrowIfNull(catalog);
            catalog.AddTemplate(Address, () => Build(ParameterFile.LoadContentOrShipped<PlayerParameter>(catalog.Engine)));
        }

        public static SceneObject Build(PlayerParameter parameter)
        {
            float u = parameter.DrawUnitLength;
            var root = new SceneObject("People") { Layer = Layers.Player };
            var body = root.AddComponent<Rigidbody>();
            body.Mass = 1f;
            body.AngularDrag = 0.5f;
            body.Constraints = RigidbodyConstraints.FreezeRotation;
            var capsule = root.AddComponent<CapsuleCollider>();
            capsule.Radius = CapsuleRadius;
            capsule.Height = u;
            capsule.Center = new Vector3(0, u * 0.5f, 0);
            capsule.Material = new PhysicsMaterial { Friction = 0.6f, Bounciness = 0f };

            var top = Child("TopPoint", root.Transform, new Vector3(0, u, 0));

            var modelObj = Child("Model", root.Transform, Vector3.Zero);
            modelObj.SceneObject.Layer = Layers.Player;
            // The figure is drawn for a person 1 unit tall; other unit lengths scale it.
            modelObj.LocalScale = new Vector3(u);
            var animator = modelObj.SceneObject.AddComponent<Animator>();
            animator.Controller = SharedController.Value;
            var model = modelObj.SceneObject.AddComponent<PeopleModel>();
            model.Animator = animator;

            var meshes = SharedMeshes.Value;
            var rig = Child("Rig", modelObj, Vector3.Zero);
            Part("Body", rig, new Vector3(0, 0.62f, 0), meshes.Body, meshes.BodyMaterial);
            Part("Head", rig, new Vector3(0, 0.875f, 0), meshes.Head, meshes.HeadMaterial);
            Limb("ArmL", rig, new Vector3(-0.2f, 0.78f, 0), meshes.Arm, meshes.BodyMaterial, 0.15f);
            Limb("ArmR", rig, new Vector3(0.2f, 0.78f, 0), meshes.Arm, meshes.BodyMaterial, 0.15f);
            Limb("LegL", rig, new Vector3(-0.08f, 0.42f, 0), meshes.Leg, meshes.BodyMaterial, 0.2f);
            Limb("LegR", rig, new Vector3(0.08f, 0.42f, 0), meshes.Leg, meshes.BodyMaterial, 0.2f);

            GroundShadow.AddTo(root);

            var unit = root.AddComponent<PeopleUnit>();
            unit.SetReferences(parameter, model, top);
            return root;
        }

        private static Transform Child(string name, Transform parent, Vector3 localPosition)
        {
            var o = new SceneObject(name) { Layer = Layers.Player };
            o.Transform.SetParent(parent, false);
            o.Transform.LocalPosition = localPosition;
            return o.Transform;
        }

        private static void Part(string name, Transform parent, Vector3 position, Mesh mesh, Material material)
        {
            var t = Child(name, parent, position);
            var r = t.SceneObject.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.SharedMaterial = material;
        }

        /// <summary>A limb: a pivot at the joint with the mesh hanging below it, so that turning the pivot swings it.</summary>
        private static void Limb(string name, Transform parent, Vector3 joint, Mesh mesh, Material material, float halfLength)
        {
            var pivot = Child(name, parent, joint);
            Part("Mesh", pivot, new Vector3(0, -halfLength, 0), mesh, material);
        }

        private sealed class Meshes
        {
            // Few cuts: at the camera's distance a person is some 40 pixels tall, and on software GL the vertex
            // count is what a crowd costs (about 300 a person here).
            public readonly Mesh Body = Mesh.Capsule(0.14f, 0.42f, 8, 2);
            public readonly Mesh Head = Mesh.Sphere(0.125f, 8, 5);
            public readonly Mesh Arm = Mesh.Capsule(0.05f, 0.34f, 6, 2);
            public readonly Mesh Leg = Mesh.Capsule(0.065f, 0.44f, 6, 2);
            public readonly Material BodyMaterial = new(Shader.Lit) { Name = "People", Color = BodyColor };
            public readonly Material HeadMaterial = new(Shader.Lit) { Name = "PeopleHead", Color = HeadColor };
        }

        // ---- clips ----

        private static AnimatorController BuildController()
        {
            var controller = new AnimatorController("People");
            var idle = controller.AddState(PeopleModel.IdleState, new AnimationClip(PeopleModel.IdleState, 2f, Idle, loop: true));
            controller.AddState(PeopleModel.RunState, new AnimationClip(PeopleModel.RunState, 0.45f, Run, loop: true));
            controller.AddState(PeopleModel.HangingState, new AnimationClip(PeopleModel.HangingState, 1.2f, Hanging, loop: true));
            controller.AddState(PeopleModel.FallingState, new AnimationClip(PeopleModel.FallingState, 0.5f, Falling, loop: true));
            controller.AddState(PeopleModel.GoalState, new AnimationClip(PeopleModel.GoalState, 0.6f, GoalJump, loop: true));
            controller.DefaultState = idle;
            return controller;
        }

        // The figure faces local +z; a positive turn about x tips a limb's lower end backwards.
        private static void Limbs(Pose pose, float armL, float armR, float legL, float legR, float armSpread = 0)
        {
            pose.SetLocalRotation("Rig/ArmL", MathUtil.Euler(armL, 0, -armSpread));
            pose.SetLocalRotation("Rig/ArmR", MathUtil.Euler(armR, 0, armSpread));
            pose.SetLocalRotation("Rig/LegL", MathUtil.Euler(legL, 0, 0));
            pose.SetLocalRotation("Rig/LegR", MathUtil.Euler(legR, 0, 0));
        }

        private static void Idle(Pose pose, float t)
        {
            float breath = MathF.Sin(t * MathF.PI);
            pose.SetLocalPosition("Rig", new Vector3(0, 0.006f * breath, 0));
            pose.SetLocalRotation("Rig", Quaternion.Identity);
            Limbs(pose, 3 * breath, -3 * breath, 0, 0, 6);
        }

        private static void Run(Pose pose, float t)
        {
            float phase = t / 0.45f * MathF.Tau;
            float swing = MathF.Sin(phase);
            pose.SetLocalPosition("Rig", new Vector3(0, 0.045f * MathF.Abs(MathF.Cos(phase)), 0));
            pose.SetLocalRotation("Rig", MathUtil.Euler(10, 0, 0));
            Limbs(pose, -50 * swing, 50 * swing, 45 * swing, -45 * swing, 8);
        }

        private static void Hanging(Pose pose, float t)
        {
            // Lying along the path, arms stretched past the head like a diver, legs together.
            float wave = MathF.Sin(t / 1.2f * MathF.Tau);
            pose.SetLocalPosition("Rig", Vector3.Zero);
            pose.SetLocalRotation("Rig", Quaternion.Identity);
            Limbs(pose, 172 + 4 * wave, 172 - 4 * wave, 4 * wave, -4 * wave, 0);
        }

        private static void Falling(Pose pose, float t)
        {
            float phase = t / 0.5f * MathF.Tau;
            float flail = MathF.Sin(phase);
            pose.SetLocalPosition("Rig", Vector3.Zero);
            pose.SetLocalRotation("Rig", MathUtil.Euler(-8, 0, 0));
            Limbs(pose, 150 + 25 * flail, 150 - 25 * flail, -25 * flail, 25 * flail, 30);
        }

        private static void GoalJump(Pose pose, float t)
        {
            float phase = t / 0.6f * MathF.PI;
            float hop = MathF.Abs(MathF.Sin(phase));
            pose.SetLocalPosition("Rig", new Vector3(0, 0.18f * hop, 0));
            pose.SetLocalRotation("Rig", Quaternion.Identity);
            float wave = MathF.Sin(phase * 2);
            Limbs(pose, 165 + 12 * wave, 165 - 12 * wave, -12 * hop, -12 * hop, 25);
        }
    }
}
