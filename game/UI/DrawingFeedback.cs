using System.Numerics;
using Inkfolk.Platform;
using MyLib.Utility;
using Project.Game.Effects;

namespace Project.Game.UI
{
    /// <summary>
    /// A glowing trail behind the finger while it draws a stroke, in the draw camera's world just in
    /// front of the ink. It restarts at each new stroke and shrinks away behind the lifted finger.
    /// </summary>
    public sealed partial class FingerTrail : Component
    {
        /// <summary>In front of the stroke line (the draw camera looks along +z from below z = −0.1).</summary>
        public const float TrailZ = -0.2f;

        [Serialized] private DrawManager? _draw;
        [Serialized] private Camera? _camera;
        [Serialized] private LimitTrailRenderer? _trail;
        private bool _wasDrawing;

        public void SetReferences(DrawManager draw, Camera camera, LimitTrailRenderer trail)
        {
            _draw = draw;
            _camera = camera;
            _trail = trail;
        }

        protected override void OnUpdate()
        {
            if (_draw.IsEmpty() || _camera.IsEmpty() || _trail.IsEmpty()) return;
            bool drawing = _draw!.IsTapping && Engine.Input.PointerHeld;
            if (!drawing)
            {
                _wasDrawing = false;
                return;
            }
            var p = _camera!.ScreenToWorldPoint(new Vector3(Engine.Input.PointerPosition, 10f));
            Transform.Position = new Vector3(p.X, p.Y, TrailZ);
            if (!_wasDrawing)
            {
                // A new stroke: no line from where the last one ended.
                _trail!.Enabled = false;
                _trail.Enabled = true;
                _wasDrawing = true;
            }
        }
    }

    /// <summary>The touch effect and the finger trail of the drawing, built beside its draw camera.</summary>
    public static class DrawingFeedback
    {
        /// <summary>The drawing's effect templates, one set per engine (a service of the game's composition).</summary>
        internal sealed class Templates
        {
            public SceneObject? TouchSpark;
        }

        /// <summary>
        /// Adds the touch effect (sparks under every touch, drawn by the draw camera over the whole screen)
        /// and the trail behind the drawing finger. Both live on <paramref name="layer"/>.
        /// </summary>
        public static void Attach(DrawManager draw, Camera drawCamera, int layer)
        {
            var engine = draw.Engine;
            var templates = engine.RequireService<Templates>();
            // One template for the run: the catalogue's holder outlives the scenes.
            if (templates.TouchSpark.IsEmpty())
                templates.TouchSpark = engine.RequireService<AssetCatalog>().BuildTemplate(() => GameEffects.TouchSpark(layer));

            var touch = new SceneObject("TouchEffects") { Layer = layer };
            touch.AddComponent<TouchEffectManager>().effectTemplate = templates.TouchSpark;

            var trailObject = new SceneObject("FingerTrail") { Layer = layer };
            trailObject.SetActive(false);
            var line = trailObject.AddComponent<LineRenderer>();
            line.StartWidth = 0.28f;
            line.EndWidth = 0f;
            line.StartColor = new Color(0.7f, 0.9f, 1f, 0.9f);
            line.EndColor = new Color(0.4f, 0.7f, 1f, 0f);
            line.Material.Blend = BlendMode.Additive;
            line.Material.Transparent = true;
            var trail = trailObject.AddComponent<LimitTrailRenderer>();
            trail.time = 0.35f;
            trail.length = 3f;
            trail.lineRendererArray = [line];
            trailObject.AddComponent<FingerTrail>().SetReferences(draw, drawCamera, trail);
            trailObject.SetActive(true);
        }
    }
}
