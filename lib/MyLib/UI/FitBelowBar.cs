using System.Numerics;
using Inkfolk.Platform;
using MyLib.Utility;

namespace MyLib.UI
{
    /// <summary>
    /// Keeps a card clear of the screen's top bar (the rectangles named in <see cref="KeepClearOf"/>) on short or
    /// wide screens: the full-screen rectangle this sits on is scaled down about its centre and moved down just
    /// enough that the <see cref="Card"/> (a child anchored at a point, with its pivot at its centre, its
    /// children reaching <see cref="CardOverhang"/> above it) fits between the bar and the lower edge. The card's
    /// place and height are read as they are each frame, so a card moved or resized by its owner is fitted as it
    /// now stands. Where the card fits as laid out nothing changes. Lengths are canvas units.
    /// </summary>
    public sealed partial class FitBelowBar : Component
    {
        [Serialized] private RectTransform[] keepClearOf = Array.Empty<RectTransform>();
        [Serialized] private RectTransform? card;
        [Serialized] private float cardOverhang;
        [Serialized] private float margin = 24f;

        public RectTransform[] KeepClearOf { get => keepClearOf; set => keepClearOf = value ?? Array.Empty<RectTransform>(); }
        public RectTransform? Card { get => card; set => card = value; }
        public float CardOverhang { get => cardOverhang; set => cardOverhang = value; }
        public float Margin { get => margin; set => margin = value; }

        protected override void OnEnable() => Fit();

        protected override void OnLateUpdate() => Fit();

        public void Fit()
        {
            var self = GetComponent<RectTransform>();
            var parent = Transform.Parent?.SceneObject.GetComponent<RectTransform>();
            if (self == null || parent == null || !card.Exists()) return;
            float cardCentreY = card!.AnchorMin.Y, cardHeight = card.SizeDelta.Y;
            float height = parent.Rect.Height;
            var screen = parent.GetScreenBounds();
            if (!(height > 0 && screen.Height > 0)) return;
            float perUnit = screen.Height / height;

            // The bar's lower edge, in units up from the lower edge of the screen.
            float limitTop = height;
            foreach (var r in keepClearOf)
                if (r.Exists() && r.SceneObject.ActiveInHierarchy)
                    limitTop = MathF.Min(limitTop, (r.GetScreenBounds().YMin - screen.YMin) / perUnit);
            limitTop -= margin;

            // Relative to the centre, about which the scale works.
            float top = cardCentreY * height + cardHeight / 2 + cardOverhang - height / 2;
            float bottom = cardCentreY * height - cardHeight / 2 - height / 2;
            float limitBottom = margin - height / 2;
            float allowedTop = limitTop - height / 2;
            float scale = top > bottom ? Math.Clamp((allowedTop - limitBottom) / (top - bottom), 0.1f, 1f) : 1f;
            float shift = MathF.Max(MathF.Min(0, allowedTop - scale * top), limitBottom - scale * bottom);
            Transform.LocalScale = new Vector3(scale, scale, 1);
            self.AnchoredPosition = new Vector2(0, shift);
        }
    }
}
