using System.Numerics;
using Inkfolk.Platform;

namespace Project.Game.Editor
{
    /// <summary>
    /// One piece of the course being edited: a value (an edit makes a new one with the same <see cref="Id"/>), so the
    /// undo history can keep the piece as it was.
    /// </summary>
    /// <remarks>
    /// <see cref="Extra"/> holds what a kind has beyond a box or a point (a platform's way and speed, a button's gate),
    /// kept relative to the piece so that moving it moves them along; the kind reads and writes it.
    /// </remarks>
    public sealed record EditorPiece(int Id, PieceKind Kind, Vector3 Position, Vector3 Size, Color Color, object? Extra = null)
    {
        /// <summary>What a kind reads from a stage: a piece without its identity.</summary>
        public readonly record struct Data(Vector3 Position, Vector3 Size, Color Color, object? Extra = null);

        /// <summary>Lower-left corner in the side view (a box's; a point's position).</summary>
        public Vector2 Min => new(Position.X - Size.X / 2, Position.Y - Size.Y / 2);

        /// <summary>Upper-right corner in the side view.</summary>
        public Vector2 Max => new(Position.X + Size.X / 2, Position.Y + Size.Y / 2);

        /// <summary>The piece with its side-view box set from two corners (its depth and z kept).</summary>
        public EditorPiece WithCorners(Vector2 min, Vector2 max)
            => this with
            {
                Position = new Vector3((min.X + max.X) / 2, (min.Y + max.Y) / 2, Position.Z),
                Size = new Vector3(max.X - min.X, max.Y - min.Y, Size.Z),
            };
    }
}
