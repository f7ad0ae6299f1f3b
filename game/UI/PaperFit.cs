using System.Numerics;
using Inkfolk.Platform;

namespace Project.Game.UI
{
    /// <summary>
    /// Keeps the paper (and with it the draw area that strokes must start on) exactly under the drawing
    /// panel as the draw camera sees it, at any window shape and after every resize: a stroke can start
    /// anywhere the panel shows. Fitted when it starts and after every frame's updates.
    /// </summary>
    public sealed class PaperFit : Component
    {
        private RectTransform? _panel;
        private Camera? _drawCamera;

        public void SetReferences(RectTransform panel, Camera drawCamera)
        {
            _panel = panel;
            _drawCamera = drawCamera;
        }

        protected override void OnStart() => Fit();

        protected override void OnEnable() => Fit();

        protected override void OnLateUpdate() => Fit();

        public void Fit()
        {
            if (!_panel.Exists() || !_drawCamera.Exists()) return;
            var bounds = _panel!.GetScreenBounds();
            if (!(bounds.Width > 0 && bounds.Height > 0)) return;
            var min = _drawCamera!.ScreenToWorldPoint(new Vector3(bounds.XMin, bounds.YMin, 0));
            var max = _drawCamera.ScreenToWorldPoint(new Vector3(bounds.XMax, bounds.YMax, 0));
            var size = new Vector2(MathF.Abs(max.X - min.X), MathF.Abs(max.Y - min.Y));
            if (!(size.X > 0 && size.Y > 0) || !float.IsFinite(size.X) || !float.IsFinite(size.Y)) return;
            var t = Transform;
            t.Position = new Vector3((min.X + max.X) / 2, (min.Y + max.Y) / 2, t.Position.Z);
            t.LocalScale = new Vector3(size.X, size.Y, t.LocalScale.Z);
        }
    }
}
