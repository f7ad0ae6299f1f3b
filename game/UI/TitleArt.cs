using System.Numerics;
using Inkfolk.Platform;

namespace Project.Game.UI
{
    /// <summary>The title's and the stage list's pictures, painted in code like the rest of the screens' art.</summary>
    public static class TitleArt
    {
        private static readonly Lazy<Sprite> _lock = new(() => UiArt.Shape("Lock", 128, LockShape));
        private static readonly Lazy<Sprite> _back = new(() => UiArt.Shape("Back", 128,
            p => UiArt.Segments(p, 10, new(22, 36), new(-18, 0), new(22, -36))));

        /// <summary>A padlock: a locked stage.</summary>
        public static Sprite Lock => _lock.Value;

        /// <summary>A chevron pointing left: back to the screen before.</summary>
        public static Sprite Back => _back.Value;

        private static float LockShape(Vector2 p)
        {
            float body = UiArt.RoundBox(p - new Vector2(0, -18), new Vector2(40, 32), 10);
            // The shackle: the upper half of a ring standing on the body's top edge.
            var q = p - new Vector2(0, 14);
            float arch = q.Y >= 0 ? MathF.Abs(q.Length() - 24) - 8 : MathF.Max(MathF.Abs(MathF.Abs(q.X) - 24) - 8, -q.Y - 4);
            // The keyhole is cut out of the body.
            float hole = (p - new Vector2(0, -14)).Length() - 8;
            return MathF.Min(MathF.Max(body, -hole), arch);
        }
    }
}
