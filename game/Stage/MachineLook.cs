using Inkfolk.Platform;

namespace Project.Game.Stage
{
    /// <summary>The colours and textures of the course's machines (hinged planks, buttons, gates), drawn once per run.</summary>
    public static class MachineLook
    {
        /// <summary>A button nobody has pressed: bright, so it reads as something to aim for.</summary>
        public static readonly Color ButtonUp = new(1f, 0.3f, 0.22f);

        /// <summary>A pressed button: green, as the gate it opened.</summary>
        public static readonly Color ButtonDown = new(0.3f, 0.85f, 0.35f);

        private static readonly Color StripeYellow = new(1f, 0.82f, 0.1f);
        private static readonly Color StripeDark = new(0.12f, 0.12f, 0.14f);

        private static readonly Lazy<Texture> Stripes = new(BuildStripes);
        private static readonly Lazy<Texture> Boards = new(BuildBoards);

        /// <summary>Diagonal yellow and dark bands, one pair a repeat: the warning paint of gates, buttons and platforms.</summary>
        public static Texture WarningStripes => Stripes.Value;

        /// <summary>Planks of wood along the length, with dark seams and grain: a bridge's deck; tinted by the plank's colour.</summary>
        public static Texture PlankBoards => Boards.Value;

        private static Texture BuildStripes()
        {
            const int size = 32;
            var pixels = new Color[size * size];
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                    pixels[y * size + x] = ((x + y) % size) < size / 2 ? StripeYellow : StripeDark;
            var texture = Texture.FromPixels(size, size, pixels, "WarningStripes");
            texture.Wrap = WrapMode.Repeat;
            return texture;
        }

        private static Texture BuildBoards()
        {
            const int size = 32;
            var pixels = new Color[size * size];
            for (int y = 0; y < size; y++)
            {
                for (int x = 0; x < size; x++)
                {
                    // Four boards across the repeat; a seam at each board's edge and a board's end at its middle.
                    int board = y / 8;
                    bool seam = y % 8 == 0 || (x == (board * 11) % size);
                    float grain = 0.88f + 0.12f * MathF.Sin((x * 0.9f) + board * 2.1f + MathF.Sin(x * 0.31f + board) * 1.5f);
                    float v = seam ? 0.45f : grain;
                    pixels[y * size + x] = new Color(v, v, v, 1f);
                }
            }
            var texture = Texture.FromPixels(size, size, pixels, "PlankBoards");
            texture.Wrap = WrapMode.Repeat;
            return texture;
        }
    }
}
