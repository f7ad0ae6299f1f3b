using System.Numerics;
using Inkfolk.Platform;

namespace Project.Game.Stage
{
    /// <summary>
    /// A road segment whose surface texture repeats along its length: the segment's own z axis runs along the
    /// road, and one repeat covers <see cref="TilingLength"/> world units of it.
    /// </summary>
    public sealed partial class Road : Component
    {
        /// <summary>World length covered by one repeat of the texture.</summary>
        public const float TilingLength = 5f;

        /// <summary>The shader property of the surface texture.</summary>
        public static readonly int MainTex = Shader.PropertyToID("_MainTex");

        // Set in the template: the renderer of the road's surface (our renderers carry one material each,
        // so the surface is a renderer of its own rather than a second material slot).
        [Serialized] private MeshRenderer? _meshRenderer;

        public MeshRenderer? MeshRenderer
        {
            get => _meshRenderer;
            set => _meshRenderer = value;
        }

        /// <summary>Fits the texture's repeat to the road's length (its lossy scale along its own z).</summary>
        public void Init()
        {
            if (_meshRenderer.IsEmpty())
            {
                Log.Error($"Road '{Name}' has no surface renderer set in its template.");
                return;
            }
            float length = Transform.LossyScale.Z;
            // The renderer's own copy of the material: every road has its own length.
            _meshRenderer!.Material.TextureScale = new Vector2(1, length / TilingLength);
        }
    }
}
