using System.Numerics;
using Inkfolk.Platform;

namespace Project.Game.UI
{
    /// <summary>
    /// The pictures of the coin count, the stars and the pause and replay buttons, painted in code once per run
    /// as white shapes to be tinted (the coin is painted in its own colours).
    /// </summary>
    public static class RewardArt
    {
        public static readonly Color Gold = new(1f, 0.76f, 0.1f);
        public static readonly Color GoldDark = new(0.78f, 0.5f, 0.05f);
        /// <summary>An unearned star: a pale slot the gold fills.</summary>
        public static readonly Color StarEmpty = new(0.84f, 0.87f, 0.92f);

        private static readonly Lazy<Sprite> _star = new(() => UiArt.Shape("Star", 128, p => StarShape(p, 58, 24)));
        private static readonly Lazy<Sprite> _pause = new(() => UiArt.Shape("Pause", 128, p => MathF.Min(Bar(p, -17), Bar(p, 17))));
        private static readonly Lazy<Sprite> _replay = new(() => UiArt.Shape("Replay", 128, p => Polygon(p, new(-22, -34), new(36, 0), new(-22, 34)) - 4));
        private static readonly Lazy<Sprite> _coin = new(PaintCoin);

        /// <summary>A five-pointed star, point up.</summary>
        public static Sprite Star => _star.Value;
        /// <summary>Two upright bars.</summary>
        public static Sprite Pause => _pause.Value;
        /// <summary>A play triangle pointing right (watch again).</summary>
        public static Sprite Replay => _replay.Value;
        /// <summary>A gold coin with a rim and a raised face (not tinted).</summary>
        public static Sprite Coin => _coin.Value;

        // One of the pause sign's two bars, 24 by 70 with corners rounded by 5, centred at x.
        private static float Bar(Vector2 p, float x) => UiArt.RoundBox(p - new Vector2(x, 0), new Vector2(12, 35), 5);

        private static float StarShape(Vector2 p, float outer, float inner)
        {
            var points = new Vector2[10];
            for (int i = 0; i < 10; i++)
            {
                float a = MathF.PI / 2 + i * MathF.PI / 5;
                float r = i % 2 == 0 ? outer : inner;
                points[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            }
            // Slightly rounded points read softer at small sizes.
            return Polygon(p, points) - 3;
        }

        /// <summary>Signed distance to a closed polygon (negative inside).</summary>
        private static float Polygon(Vector2 p, params Vector2[] v)
        {
            float d = float.MaxValue;
            bool inside = false;
            for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
            {
                d = MathF.Min(d, UiArt.Segment(p, v[j], v[i]));
                if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X) inside = !inside;
            }
            return inside ? -d : d;
        }


        private static Sprite PaintCoin()
        {
            const int size = 128;
            float half = size / 2f;
            var pixels = new Color[size * size];
            var face = new Color(1f, 0.88f, 0.4f);
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    var p = new Vector2(x + 0.5f - half, y + 0.5f - half);
                    float len = p.Length();
                    float alpha = Math.Clamp(0.5f - (len - 60), 0f, 1f);
                    // Dark rim, gold band, lighter face, and a slot across the face like a mark.
                    var c = Color.Lerp(GoldDark, Gold, Math.Clamp(0.5f - (len - 52), 0f, 1f));
                    c = Color.Lerp(c, face, Math.Clamp(0.5f - (len - 38), 0f, 1f));
                    float mark = Vector2.Max(Vector2.Abs(p) - new Vector2(6, 20), Vector2.Zero).Length() + MathF.Min(MathF.Max(MathF.Abs(p.X) - 6, MathF.Abs(p.Y) - 20), 0) - 3;
                    c = Color.Lerp(c, Gold, Math.Clamp(0.5f - mark, 0f, 1f));
                    pixels[y * size + x] = new Color(c.R, c.G, c.B, alpha);
                }
            var tex = Texture.FromPixels(size, size, pixels, "Coin");
            tex.Wrap = WrapMode.Clamp;
            return new Sprite(tex);
        }
    }
}
