using System.Numerics;
using Inkfolk.Platform;

namespace Project.Game.UI
{
    /// <summary>
    /// The drawing hint, shown with the drawing until the first stroke of a stage load: a finger traces a
    /// line across the drawing panel, leaving a dotted trail, over and over. It moves on unscaled time. The
    /// line is the first stroke a player needs: a long plank across the panel, rising a little, so that drawn
    /// as the crowd nears the first gap it bridges it.
    /// </summary>
    public sealed partial class DrawTutorial : Component
    {
        public const float LoopSeconds = 2.2f;

        [Serialized] private RectTransform? _hand;
        [Serialized] private List<Image> _dots = new();
        [Serialized] private Vector2 _from = new(-400, -60);
        [Serialized] private Vector2 _to = new(330, -30);
        private float _time;

        public bool IsOpen => SceneObject.ActiveSelf;

        public void SetReferences(RectTransform hand, List<Image> dots, Vector2 from, Vector2 to)
        {
            _hand = hand;
            _dots = dots;
            _from = from;
            _to = to;
        }

        public void Init() => SceneObject.SetActive(false);

        public void Open()
        {
            _time = 0;
            SceneObject.SetActive(true);
            Pose(0);
        }

        public void Close() => SceneObject.SetActive(false);

        protected override void OnUpdate()
        {
            _time = (_time + Engine.Time.UnscaledDeltaTime) % LoopSeconds;
            Pose(_time / LoopSeconds);
        }

        /// <summary>
        /// Where the finger is along the hint's line at <paramref name="k"/> (0..1), in the panel's units from its
        /// centre: straight from left to right. A line that ends lower than it starts dives into the gap.
        /// </summary>
        public Vector2 PointAt(float k) => Vector2.Lerp(_from, _to, k);

        private void Pose(float loop)
        {
            // Trace for 70% of the loop, hold, then fade before the next pass.
            float trace = Math.Clamp(loop / 0.7f, 0f, 1f);
            float fade = loop < 0.85f ? 1f : 1f - (loop - 0.85f) / 0.15f;
            if (_hand != null)
            {
                var p = PointAt(trace);
                // The finger's tip is the picture's upper-left part.
                _hand.AnchoredPosition = p + new Vector2(40, -60);
                float press = loop < 0.05f ? 1.1f - loop * 2f : 1f;
                _hand.Transform.LocalScale = new Vector3(press, press, 1f);
            }
            for (int i = 0; i < _dots.Count; i++)
            {
                var dot = _dots[i];
                float at = (i + 0.5f) / _dots.Count;
                dot.RectTransform.AnchoredPosition = PointAt(at);
                var c = dot.Color;
                dot.Color = c.WithAlpha(at <= trace ? 0.9f * fade : 0f);
            }
        }
    }
}
