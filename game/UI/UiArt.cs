using System.Numerics;
using Inkfolk.Platform;

namespace Project.Game.UI
{
    /// <summary>
    /// The screens' look, drawn by us: one palette with the course (its sky, the crowd's blue, the road's
    /// grey-blue, the goal's yellow) and the pictures the screens are made of, painted once from signed
    /// distances so edges are smooth at any scale. Shapes are white and take their colour from the image.
    /// </summary>
    public static class UiArt
    {
        // ---- palette ----
        public static readonly Color Ink = new(0.12f, 0.16f, 0.27f);          // text and icons on light ground
        public static readonly Color InkSoft = new(0.36f, 0.42f, 0.55f);      // secondary text
        public static readonly Color Card = new(1f, 1f, 1f);
        public static readonly Color Primary = new(0.16f, 0.42f, 1f);         // the crowd's blue
        public static readonly Color PrimaryDark = new(0.09f, 0.27f, 0.72f);
        public static readonly Color Success = new(0.18f, 0.72f, 0.36f);
        public static readonly Color SuccessDark = new(0.1f, 0.5f, 0.24f);
        public static readonly Color Failure = new(0.9f, 0.3f, 0.3f);
        public static readonly Color FailureDark = new(0.64f, 0.17f, 0.2f);
        public static readonly Color Goal = new(1f, 0.88f, 0.3f);             // the goal line's yellow
        public static readonly Color Track = new(0.86f, 0.89f, 0.93f);        // empty bars and switches
        public static readonly Color Road = new(0.49f, 0.54f, 0.6f);
        public static readonly Color Dim = new(0.05f, 0.08f, 0.16f, 0.55f);   // behind a dialog

        private static readonly Lazy<Sprite> _rounded = new(() => Sliced("RoundedRect", 48, 4, 0));
        private static readonly Lazy<Sprite> _shadow = new(() => Sliced("Shadow", 48, 4, 20));
        private static readonly Lazy<Sprite> _circle = new(() => Shape("Circle", 128, p => p.Length() - 62));
        private static readonly Lazy<Sprite> _gear = new(() => Shape("Gear", 128, GearShape));
        private static readonly Lazy<Sprite> _retry = new(() => Shape("Retry", 128, RetryShape));
        private static readonly Lazy<Sprite> _check = new(() => Shape("Check", 128, p => Segments(p, 9, new(-34, 2), new(-10, -24), new(36, 26))));
        private static readonly Lazy<Sprite> _cross = new(() => Shape("Cross", 128, p => MathF.Min(Segments(p, 9, new(-28, -28), new(28, 28)), Segments(p, 9, new(-28, 28), new(28, -28)))));
        private static readonly Lazy<Sprite> _hand = new(PaintHand);

        /// <summary>Paints every picture now (they are painted once per run, on first use otherwise).</summary>
        public static void Prepare()
        {
            foreach (var art in new[] { _rounded, _shadow, _circle, _gear, _retry, _check, _cross, _hand }) _ = art.Value;
        }

        /// <summary>A rounded rectangle, nine-sliced: corners of radius 48 units at any size.</summary>
        public static Sprite RoundedRect => _rounded.Value;
        /// <summary>A soft shadow for a rounded rectangle, 20 units of blur beyond its edge.</summary>
        public static Sprite Shadow => _shadow.Value;
        public static Sprite Circle => _circle.Value;
        public static Sprite Gear => _gear.Value;
        public static Sprite Retry => _retry.Value;
        public static Sprite Check => _check.Value;
        public static Sprite Cross => _cross.Value;
        /// <summary>A pointing hand, white with an ink outline (not tinted).</summary>
        public static Sprite Hand => _hand.Value;

        // ---- painting ----

        private static Sprite Sliced(string name, int radius, int middle, int blur)
        {
            int size = 2 * (radius + blur) + middle;
            float half = size / 2f, inner = half - blur;
            var pixels = new Color[size * size];
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    var p = new Vector2(x + 0.5f - half, y + 0.5f - half);
                    float d = RoundBox(p, new Vector2(inner), radius);
                    float a = blur > 0 ? Smooth(1f - Math.Clamp((d + blur * 0.35f) / blur, 0f, 1f)) * 0.5f : Math.Clamp(0.5f - d, 0f, 1f);
                    pixels[y * size + x] = new Color(1, 1, 1, a);
                }
            var tex = Texture.FromPixels(size, size, pixels, name);
            tex.Wrap = WrapMode.Clamp;
            float border = radius + blur;
            return new Sprite(tex) { Border = new Vector4(border) };
        }

        internal static Sprite Shape(string name, int size, Func<Vector2, float> distance)
        {
            var pixels = new Color[size * size];
            float half = size / 2f;
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    float d = distance(new Vector2(x + 0.5f - half, y + 0.5f - half));
                    pixels[y * size + x] = new Color(1, 1, 1, Math.Clamp(0.5f - d, 0f, 1f));
                }
            var tex = Texture.FromPixels(size, size, pixels, name);
            tex.Wrap = WrapMode.Clamp;
            return new Sprite(tex);
        }

        private static float Smooth(float t) => t * t * (3 - 2 * t);

        internal static float RoundBox(Vector2 p, Vector2 halfSize, float r)
        {
            var q = Vector2.Abs(p) - halfSize + new Vector2(r);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
        }

        internal static float Segment(Vector2 p, Vector2 a, Vector2 b)
        {
            var pa = p - a;
            var ba = b - a;
            float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0, 1);
            return (pa - ba * h).Length();
        }

        /// <summary>A stroke of the given half width along a polyline.</summary>
        internal static float Segments(Vector2 p, float halfWidth, params Vector2[] points)
        {
            float d = float.MaxValue;
            for (int i = 0; i + 1 < points.Length; i++) d = MathF.Min(d, Segment(p, points[i], points[i + 1]));
            return d - halfWidth;
        }

        private static float GearShape(Vector2 p)
        {
            float len = p.Length();
            float angle = MathF.Atan2(p.Y, p.X);
            // Eight teeth: the outline swings between two radii with softened flanks.
            float wave = MathF.Cos(angle * 8);
            float r = 44 + 10 * Math.Clamp(wave * 2.2f, -1f, 1f);
            float outer = len - r;
            float hole = 17 - len;
            return MathF.Max(outer * 0.8f, hole);
        }

        private static float RetryShape(Vector2 p)
        {
            // An open ring from the top clockwise round to the upper right, with an arrow head at its end.
            float len = p.Length();
            float ring = MathF.Abs(len - 36) - 9;
            float angle = MathF.Atan2(p.Y, p.X); // -pi..pi, 0 at the right
            const float gapFrom = 0.35f, gapTo = 1.45f; // radians left open, upper right
            if (angle > gapFrom && angle < gapTo)
            {
                var a = new Vector2(MathF.Cos(gapFrom), MathF.Sin(gapFrom)) * 36;
                var b = new Vector2(MathF.Cos(gapTo), MathF.Sin(gapTo)) * 36;
                ring = MathF.Min((p - a).Length(), (p - b).Length()) - 9;
            }
            // Arrow head at the ring's end near the gap's lower side, pointing up (the turning direction).
            var tip = new Vector2(MathF.Cos(gapFrom), MathF.Sin(gapFrom)) * 36;
            float head = Triangle(p, tip + new Vector2(-20, -6), tip + new Vector2(20, -6), tip + new Vector2(4, 26));
            return MathF.Min(ring, head);
        }

        private static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
        {
            float d = MathF.Min(Segment(p, a, b), MathF.Min(Segment(p, b, c), Segment(p, c, a)));
            bool inside = Side(p, a, b) == Side(p, b, c) && Side(p, b, c) == Side(p, c, a);
            return inside ? -d : d;
        }

        private static bool Side(Vector2 p, Vector2 a, Vector2 b) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X) >= 0;

        private static Sprite PaintHand()
        {
            const int size = 160;
            float half = size / 2f;
            var pixels = new Color[size * size];
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    var p = new Vector2(x + 0.5f - half, y + 0.5f - half);
                    // The index finger points up-left from a rounded fist.
                    float finger = Segment(p, new Vector2(-8, 0), new Vector2(-30, 62)) - 13;
                    float fist = RoundBox(p - new Vector2(8, -30), new Vector2(36, 34), 22);
                    float thumb = Segment(p, new Vector2(-26, -20), new Vector2(-38, 4)) - 11;
                    float d = MathF.Min(MathF.Min(finger, fist), thumb);
                    float outline = Math.Clamp(0.5f - d, 0f, 1f);
                    float fill = Math.Clamp(0.5f - (d + 6), 0f, 1f);
                    var c = Color.Lerp(Ink, new Color(1f, 0.93f, 0.86f), fill);
                    pixels[y * size + x] = new Color(c.R, c.G, c.B, outline);
                }
            var tex = Texture.FromPixels(size, size, pixels, "Hand");
            tex.Wrap = WrapMode.Clamp;
            return new Sprite(tex);
        }
    }
}
