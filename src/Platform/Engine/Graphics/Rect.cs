/*
 * Stores a rectangle as its minimum corner and size, and derives the far edges and centre from
 * these four mutable fields on each read, so changing X moves the rectangle without resizing it.
 * Sizes are not validated: with a zero or negative width or height, Contains is false for every
 * point. Contains, Overlaps and Intersect all work on the same edges.
 */
using System.Globalization;
using System.Numerics;

namespace Platform.Engine;

/// <summary>An axis-aligned rectangle: position of its minimum corner and its size.</summary>
public struct Rect : IEquatable<Rect>
{
    public float X;
    public float Y;
    public float Width;
    public float Height;

    public Rect(float x, float y, float width, float height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    public Rect(Vector2 position, Vector2 size)
        : this(position.X, position.Y, size.X, size.Y)
    {
    }

    /// <summary>
    /// Takes edges, not sizes: MinMax(2, 3, 10, 7) has width 8 and height 4. Swapped edges give a
    /// negative size.
    /// </summary>
    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public readonly float XMin => X;

    public readonly float YMin => Y;

    public readonly float XMax => X + Width;

    public readonly float YMax => Y + Height;

    public readonly Vector2 Position => new(X, Y);

    public readonly Vector2 Size => new(Width, Height);

    public readonly Vector2 Center => new(X + (Width / 2f), Y + (Height / 2f));

    /// <summary>True when the point lies inside; the maximum edges are exclusive.</summary>
    public readonly bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    /// <summary>
    /// Strict comparisons mean that rectangles sharing only an edge do not overlap, such as x
    /// ranges 0 to 10 and 10 to 15.
    /// </summary>
    public readonly bool Overlaps(Rect other) =>
        other.XMax > XMin && other.XMin < XMax && other.YMax > YMin && other.YMin < YMax;

    /// <summary>The common part of two rectangles (empty size when they do not meet).</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        var x0 = Math.Max(a.XMin, b.XMin);
        var y0 = Math.Max(a.YMin, b.YMin);
        var x1 = Math.Min(a.XMax, b.XMax);
        var y1 = Math.Min(a.YMax, b.YMax);
        // For x ranges 0 to 10 and 20 to 30, x1 - x0 is -10, clamped to width 0 at x = 20.
        return new Rect(x0, y0, Math.Max(0f, x1 - x0), Math.Max(0f, y1 - y0));
    }

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);

    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    /// <summary>
    /// Compares exactly, without tolerance, so rectangles that ToString prints alike after rounding
    /// can still differ.
    /// </summary>
    public readonly bool Equals(Rect other) => X == other.X && Y == other.Y && Width == other.Width && Height == other.Height;

    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);

    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"(x:{X:F2}, y:{Y:F2}, width:{Width:F2}, height:{Height:F2})");
}
