using Inkfolk.Platform;

namespace Project.Game.Stage
{
    /// <summary>Textures of the course, drawn in code once per run.</summary>
    public static class CourseTextures
    {
        private static readonly Lazy<Texture> Surface = new(BuildRoadSurface);

        /// <summary>
        /// A road's top: two rows of paving slabs across the road in a repeat, pale so that the road's colour
        /// tints it, with darker joints and a light bevel on each slab's leading edge.
        /// </summary>
        public static Texture RoadSurface => Surface.Value;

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
