using System.Numerics;
using Inkfolk.Platform;

namespace Project.Game.Stage
{
    /// <summary>
    /// Keeps a lava surface moving: its texture drifts slowly along the course, cross-fades into a second
    /// picture so the veins seem to churn, and its brightness throbs. Driven by game time, so a paused game
    /// holds the lava still and the picture is the same at the same moment of every run.
    /// </summary>
    public sealed partial class LavaFlow : Component
    {
        /// <summary>Texture repeats a second the surface drifts by.</summary>
        public static readonly Vector2 Drift = new(0.05f, 0.02f);

        /// <summary>Seconds of one churn (there and back between the two pictures) and of one throb.</summary>
        public const float ChurnPeriod = 3.2f, ThrobPeriod = 1.3f;

        [Serialized] private MeshRenderer? _surface;
        [Serialized] private Color _tint = Color.White;
        private Material? _material;

        public MeshRenderer? Surface
        {
            get => _surface;
            set
            {
                _surface = value;
                _material = null;
            }
        }

        /// <summary>The lava's own colour over the textures (white keeps the palette's).</summary>
        public Color Tint
        {
            get => _tint;
            set => _tint = value;
        }

        protected override void OnUpdate() => Apply(Time.GameTime);

        /// <summary>Puts the surface in its state at <paramref name="time"/> seconds.</summary>
        public void Apply(float time)
        {
            if (_surface.IsEmpty()) return;
            // The renderer's own copy: each strip has its own tiling.
            _material ??= _surface!.Material;
            _material.TextureOffset = Drift * time;
            _material.SetFloat(Material.TexLerpId, 0.5f + 0.5f * MathF.Sin(time * MathF.Tau / ChurnPeriod));
            float throb = 0.94f + 0.06f * MathF.Sin(time * MathF.Tau / ThrobPeriod);
            _material.Color = new Color(MathF.Min(1f, _tint.R * throb), MathF.Min(1f, _tint.G * throb), MathF.Min(1f, _tint.B * throb * 0.95f), _tint.A);
        }
    }
}
