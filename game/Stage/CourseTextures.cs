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
        private static readonly Lazy<Texture> GrassTop = new(BuildGrass);
        private static readonly Lazy<Texture> BasaltTop = new(BuildBasalt);
        private static readonly Lazy<Texture> PlankTop = new(BuildPlanks);
        private static readonly Lazy<Texture> PlateTop = new(BuildPlate);

        /// <summary>Draws every texture now (they are drawn once per run, on first use otherwise).</summary>
        public static void Prepare()
        {
            foreach (var texture in new[] { Surface, LavaA, LavaB, Checker, GrassTop, BasaltTop, PlankTop, PlateTop }) _ = texture.Value;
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

        /// <summary>A road top painted with <paramref name="markings"/>; pale, so that the world's road colour tints it.</summary>
        public static Texture RoadSurfaceOf(RoadMarkings markings) => markings switch
        {
            RoadMarkings.Grass => GrassTop.Value,
            RoadMarkings.Basalt => BasaltTop.Value,
            RoadMarkings.Planks => PlankTop.Value,
            RoadMarkings.Plate => PlateTop.Value,
            _ => Surface.Value,
        };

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
    
        // The road tops below are 64 texels a side, v (y) along the road, and tile seamlessly.

        /// <summary>Turf: mottled grass with darker tufts and a few light blades.</summary>
        private static Texture BuildGrass()
        {
            const int size = 64;
            var pixels = new Color[size * size];
            for (int y = 0; y < size; y++)
            {
                for (int x = 0; x < size; x++)
                {
                    float n = 0.6f * TilingNoise(x, y, size, 8, 41) + 0.4f * TilingNoise(x, y, size, 32, 42);
                    float shade = 0.8f + 0.3f * n;
                    float blade = Hash(x, y / 3, 43);
                    if (blade > 0.93f) shade = 1f;
                    else if (blade < 0.06f) shade *= 0.75f;
                    pixels[y * size + x] = Gray(MathF.Min(1f, shade));
                }
            }
            return Tiled(size, pixels, "GrassTop");
        }

        /// <summary>Cracked rock: dark lines where the noise crosses its middle, on a grainy face.</summary>
        private static Texture BuildBasalt()
        {
            const int size = 64;
            var pixels = new Color[size * size];
            for (int y = 0; y < size; y++)
            {
                for (int x = 0; x < size; x++)
                {
                    float n = TilingNoise(x, y, size, 4, 51) * 0.7f + TilingNoise(x, y, size, 16, 52) * 0.3f;
                    float crack = MathF.Abs(n - 0.5f) < 0.025f ? 0.45f : 1f;
                    float grain = 0.88f + 0.12f * Hash(x, y, 53);
                    pixels[y * size + x] = Gray(crack * grain);
                }
            }
            return Tiled(size, pixels, "BasaltTop");
        }

        /// <summary>Boards across the road: four to a repeat, dark seams between them, a grain along each and two nails at each end.</summary>
        private static Texture BuildPlanks()
        {
            const int size = 64;
            var pixels = new Color[size * size];
            for (int y = 0; y < size; y++)
            {
                int board = y / 16, along = y % 16;
                float tone = 0.86f + 0.12f * Hash(board, 0, 61);
                for (int x = 0; x < size; x++)
                {
                    float shade = tone * (0.93f + 0.07f * MathF.Sin(x * 0.7f + board * 2.1f + 3f * TilingNoise(x, y, size, 8, 62)));
                    if (along < 2) shade = 0.45f;
                    else if ((along is 7 or 8) && (x is 4 or 5 or 58 or 59)) shade = 0.5f;
                    pixels[y * size + x] = Gray(MathF.Min(1f, shade));
                }
            }
            return Tiled(size, pixels, "PlankTop");
        }

        /// <summary>Tread plate: rows of raised studs, each lit on one side and shadowed on the other.</summary>
        private static Texture BuildPlate()
        {
            const int size = 64;
            var pixels = new Color[size * size];
            for (int y = 0; y < size; y++)
            {
                for (int x = 0; x < size; x++)
                {
                    int cx = x % 16, cy = (y + (x / 16 % 2) * 8) % 16;
                    float dx = cx - 7.5f, dy = cy - 7.5f;
                    float shade = 0.82f + 0.04f * Hash(x, y, 71);
                    // A stud: an oblong bump across the road.
                    if (dx * dx / 20f + dy * dy / 3f < 1f) shade = dy < 0 ? 1f : 0.6f;
                    pixels[y * size + x] = Gray(shade);
                }
            }
            return Tiled(size, pixels, "PlateTop");
        }

        private static Color Gray(float v) => new(v, v, v, 1f);

        private static Texture Tiled(int size, Color[] pixels, string name)
        {
            var texture = Texture.FromPixels(size, size, pixels, name);
            texture.Wrap = WrapMode.Repeat;
            return texture;
        }
    }
}
