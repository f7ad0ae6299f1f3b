/*
 * A mutable value type that stores one corner and a size and derives its edges, centre and corners
 * from them on each read, so they follow any change to the fields. Sizes are stored unchecked.
 */
using System.Numerics;

namespace Inkfolk.Platform;

/// <summary>Axis-aligned rectangle with its origin at the bottom-left (y up).</summary>
public struct Rect : IEquatable<Rect>
{
    public float X, Y, Width, Height;

    public Rect(float x, float y, float width, float height)
    {
        X = x; Y = y; Width = width; Height = height;
    }

    public readonly float XMin => X;
    public readonly float YMin => Y;
    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;
    public readonly Vector2 Min => new(X, Y);
    public readonly Vector2 Max => new(XMax, YMax);
    public readonly Vector2 Size => new(Width, Height);
    public readonly Vector2 Center => new(X + Width / 2, Y + Height / 2);

    /// <summary>Edges count as inside.</summary>
    public readonly bool Contains(Vector2 p) => p.X >= XMin && p.X <= XMax && p.Y >= YMin && p.Y <= YMax;

    /// <summary>
    /// Corners (1, 2) and (4, 6) give Rect(1, 2, 3, 4). Swapped corners give a negative size, and
    /// Contains then rejects every point.
    /// </summary>
    public static Rect MinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>
    /// Exact comparison without tolerance: rectangles that differ only by rounding are unequal.
    /// </summary>
    public readonly bool Equals(Rect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() => $"Rect({X}, {Y}, {Width}, {Height})";
}
