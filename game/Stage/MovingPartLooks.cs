using Inkfolk.Platform;

namespace Project.Game.Stage
{
    /// <summary>
    /// What the moving parts look like: machines, not ground. A platform is dark steel with a pale deck and
    /// yellow-and-black hazard stripes on its face; a spring is a red block with white chevrons pointing up.
    /// Neither uses the roads' paving or the lava's hot colours.
    /// </summary>
    public static class MovingPartLooks
    {
        public static readonly Color DeckColor = new(0.78f, 0.82f, 0.86f);
        public static readonly Color SpringBaseColor = new(0.3f, 0.3f, 0.34f);

        private static readonly Dictionary<Color, Texture> Chevrons = new();
        private static readonly Lazy<Material> DeckMaterial = new(() => new Material(Shader.Lit) { Name = "PlatformDeck", Color = DeckColor });
        private static readonly Lazy<Material> SpringBaseMaterial = new(() => new Material(Shader.Lit) { Name = "SpringBase", Color = SpringBaseColor });
        private static readonly Lazy<Material> SpringPillarMaterial = new(() => new Material(Shader.Lit) { Name = "SpringPillar", Color = new Color(0.2f, 0.2f, 0.23f) });
        private static readonly Lazy<PhysicsMaterial> Grip = new(() => new PhysicsMaterial { Friction = 1f });

        /// <summary>High friction: two bodies use the larger value, so whatever rests on a platform grips it.</summary>
        public static PhysicsMaterial GripMaterial => Grip.Value;

        public static Material Deck => DeckMaterial.Value;

        public static Material SpringBase => SpringBaseMaterial.Value;

        public static Material SpringPillar => SpringPillarMaterial.Value;

        public static Material Steel(Color color) => new(Shader.Lit) { Name = "PlatformSteel", Color = color };

        public static Material Plain(Color color) => new(Shader.Lit) { Name = "SpringPad", Color = color };

        /// <summary>Diagonal stripes, one yellow and one dark per repeat; <paramref name="repeats"/> along the band's length.</summary>
        public static Material HazardStripes(float repeats) => new(Shader.Unlit)
        {
            Name = "HazardStripes",
            MainTexture = MachineLook.WarningStripes,
            TextureScale = new System.Numerics.Vector2(MathF.Max(1f, MathF.Round(repeats)), 1f),
        };

        /// <summary>White chevrons pointing up on <paramref name="color"/>, <paramref name="repeats"/> across the band.</summary>
        public static Material UpChevrons(Color color, float repeats) => new(Shader.Unlit)
        {
            Name = "SpringChevrons",
            MainTexture = ChevronsOn(color),
            TextureScale = new System.Numerics.Vector2(MathF.Max(1f, MathF.Round(repeats)), 1f),
        };

        private static Texture ChevronsOn(Color field)
        {
            lock (Chevrons)
            {
                if (!Chevrons.TryGetValue(field, out var texture)) Chevrons[field] = texture = BuildChevrons(field);
                return texture;
            }
        }

        private static Texture BuildChevrons(Color field)
        {
            const int size = 32;
            var pixels = new Color[size * size];
            var light = new Color(1f, 0.97f, 0.92f);
            for (int y = 0; y < size; y++)
            {
                for (int x = 0; x < size; x++)
                {
                    // Two chevrons one above the other: a band whose height follows |x - middle|.
                    float d = MathF.Abs(x + 0.5f - size / 2f);
                    float v = (size - 1 - y - d * 0.8f + size) % (size / 2f);
                    bool chevron = v > 2f && v < 6.5f && d < size * 0.42f;
                    pixels[y * size + x] = chevron ? light : field;
                }
            }
            var texture = Texture.FromPixels(size, size, pixels, "SpringChevrons");
            texture.Wrap = WrapMode.Repeat;
            return texture;
        }
    }
}
