using Inkfolk.Platform;

namespace Project.Game.Stage
{
    /// <summary>Textures of the course, drawn in code once per run.</summary>
    public static class CourseTextures
    {
        private static readonly Lazy<Texture> Surface = new(BuildRoadSurface);
        private static readonly Lazy<Texture> LavaA = new(() => BuildLava("LavaA", 11));
        private static readonly Lazy<Texture> LavaB = new(() => BuildLava("LavaB", 29));
        private static readonly Lazy<Texture> Checker = new(BuildChecker);

        /// <summary>Draws every texture now (they are drawn once per run, on first use otherwise).</summary>
        public static void Prepare()
        {
            foreach (var texture in new[] { Surface, LavaA, LavaB, Checker }) _ = texture.Value;
        }

        /// <summary>Molten rock: bright veins wandering through a darker crust; tiles seamlessly.</summary>
        public static Texture Lava => LavaA.Value;

        /// <summary>Another lava picture with its veins elsewhere, cross-faded with <see cref="Lava"/> so the surface churns.</summary>
        public static Texture LavaChurn => LavaB.Value;

        /// <summary>A finish line's squares: 2 × 2 dark and light, one repeat; point-filtered so edges stay crisp.</summary>
        public static Texture FinishChecker => Checker.Value;

        /// <summary>
        /// A road's top: two rows of paving slabs across the road in a repeat, pale so that the road's colour
        /// tints it, with darker joints and a light bevel on each slab's leading edge.
        /// </summary>
        public static Texture RoadSurface => Surface.Value;

        private static Texture BuildLava(string name, int seed)
        {
            const int size = 64;
            var pixels = new Color[size * size];
            for (int y = 0; y < size; y++)
            {
                for (int x = 0; x < size; x++)
                {
                    // Two octaves of tiling noise; the veins are where the noise crosses its middle.
                    float n = 0.65f * TilingNoise(x, y, size, 8, seed) + 0.35f * TilingNoise(x, y, size, 16, seed + 1);
                    float vein = 1f - MathF.Min(1f, MathF.Abs(n - 0.5f) * 7f);
                    vein *= vein;
                    float heat = Math.Clamp(0.35f + 0.8f * (n - 0.3f), 0f, 1f);
                    var baseColor = Lerp(CoursePalette.LavaCrust, CoursePalette.LavaHot, heat);
                    pixels[y * size + x] = Lerp(baseColor, CoursePalette.LavaVein, vein);
                }
            }
            var texture = Texture.FromPixels(size, size, pixels, name);
            texture.Wrap = WrapMode.Repeat;
            return texture;
        }

        private static Texture BuildChecker()
        {
            var d = CoursePalette.CheckerDark;
            var l = CoursePalette.CheckerLight;
            var texture = Texture.FromPixels(2, 2, [d, l, l, d], "FinishChecker");
            texture.Wrap = WrapMode.Repeat;
            texture.Filter = FilterMode.Point;
            return texture;
        }

        /// <summary>Smooth value noise on a lattice of <paramref name="cells"/> a side that wraps at <paramref name="size"/> texels.</summary>
        private static float TilingNoise(int x, int y, int size, int cells, int seed)
        {
            float fx = x * cells / (float)size, fy = y * cells / (float)size;
            int x0 = (int)fx, y0 = (int)fy;
            float tx = Smooth(fx - x0), ty = Smooth(fy - y0);
            float Corner(int cx, int cy) => Hash(((cx % cells) + cells) % cells, ((cy % cells) + cells) % cells, seed);
            float a = Corner(x0, y0) + (Corner(x0 + 1, y0) - Corner(x0, y0)) * tx;
            float b = Corner(x0, y0 + 1) + (Corner(x0 + 1, y0 + 1) - Corner(x0, y0 + 1)) * tx;
            return a + (b - a) * ty;
        }

        private static float Smooth(float t) => t * t * (3 - 2 * t);

        private static float Hash(int x, int y, int seed)
        {
            unchecked
            {
                uint h = (uint)(x * 374761393 + y * 668265263 + seed * 2147483647);
                h = (h ^ (h >> 13)) * 1274126177u;
                h ^= h >> 16;
                return (h & 0xFFFF) / 65535f;
            }
        }

        private static Color Lerp(Color a, Color b, float t)
            => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

        private static Texture BuildRoadSurface()
        {
            const int size = 64;
            var pixels = new Color[size * size];
            for (int y = 0; y < size; y++)
            {
                for (int x = 0; x < size; x++)
                {
                    // v (y) runs along the road; slabs are 32 texels long, rows across offset by half a slab.
                    int row = x / 32;
                    int along = (y + row * 16) % 32;
                    int across = x % 32;
                    float shade = 1f;
                    if (along < 2 || across < 2) shade = 0.62f;
                    else if (along < 4 || across < 4) shade = 1.08f;
                    // A little fixed grain so large roads do not look flat.
                    int n = (x * 73856093) ^ (y * 19349663);
                    shade *= 0.96f + ((n >> 5) & 7) * 0.01f;
                    shade = MathF.Min(shade, 1f);
                    pixels[y * size + x] = new Color(shade, shade, shade, 1f);
                }
            }
            var texture = Texture.FromPixels(size, size, pixels, "RoadSurface");
            texture.Wrap = WrapMode.Repeat;
            return texture;
        }
    }
}
