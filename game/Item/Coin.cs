using System.Numerics;
using Inkfolk.Platform;

namespace Project.Game.Item
{
    /// <summary>A coin on the course: a gold disc with a raised face, spinning about the vertical in a trigger the crowd runs through.</summary>
    public static class Coin
    {
        /// <summary>Reach of the pick-up: a person's capsule that comes this close to the centre takes it.</summary>
        public const float TriggerRadius = 0.45f;

        public static ItemBase Build(Transform parent, string name, Vector3 localPosition)
        {
            var obj = new SceneObject(name);
            obj.Transform.SetParent(parent, false);
            obj.Transform.LocalPosition = localPosition;
            var trigger = obj.AddComponent<SphereCollider>();
            trigger.Radius = TriggerRadius;
            trigger.IsTrigger = true;
            var item = obj.AddComponent<ItemBase>();
            item.Type = ItemType.Coin;
            item.Value = 1;
            item.GetSe = GameSe.Coin;

            var spin = new SceneObject("Spin");
            spin.Transform.SetParent(obj.Transform, false);
            spin.AddComponent<CoinSpin>();
            Disc(spin.Transform, "Disc", new Vector3(0.66f, 0.08f, 0.66f), Gold.Value);
            Disc(spin.Transform, "Face", new Vector3(0.46f, 0.1f, 0.46f), Face.Value);
            return item;
        }

        private static void Disc(Transform parent, string name, Vector3 scale, Material material)
        {
            var disc = new SceneObject(name);
            disc.Transform.SetParent(parent, false);
            // A cylinder stands along y: turned onto z it faces the camera.
            disc.Transform.LocalRotation = MathUtil.Euler(90, 0, 0);
            disc.Transform.LocalScale = scale;
            var renderer = disc.AddComponent<MeshRenderer>();
            renderer.Mesh = Mesh.Cylinder();
            renderer.SharedMaterial = material;
        }

        private static readonly Lazy<Material> Gold = new(() => new Material(Shader.Lit) { Name = "Coin", Color = new Color(1f, 0.78f, 0.12f) });
        private static readonly Lazy<Material> Face = new(() => new Material(Shader.Lit) { Name = "CoinFace", Color = new Color(1f, 0.9f, 0.42f) });
    }

    /// <summary>Turns a coin about the vertical on game time, so it stops with the game when paused.</summary>
    public sealed class CoinSpin : Component
    {
        /// <summary>Degrees a second: a full turn in about 1.3 s reads as a lively spin without strobing at 60 fps.</summary>
        public const float Speed = 270f;

        private float _angle;

        protected override void OnUpdate()
        {
            _angle = (_angle + Speed * Engine.Time.DeltaTime) % 360f;
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _angle * MathF.PI / 180f);
        }
    }
}
