/*
 * Describes a block of whole pixels by corner and size, with the far edges computed on demand and
 * left out of the block. Unlike Rect, it doesn't sort its edges, so a negative size isn't turned
 * round.
 */
using System;

namespace Engine;

/// <summary>A rectangle of whole pixels, from the bottom left.</summary>
public struct RectInt : IEquatable<RectInt>
{
    public int x;
    public int y;
    public int width;
    public int height;

    public RectInt(int x, int y, int width, int height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    /// <summary>
    /// One past the last column: x = 2 and width = 3 give 5, covering columns 2, 3 and 4.
    /// </summary>
    public readonly int XMax => x + width;
    public readonly int YMax => y + height;

    /// <summary>
    /// A zero or negative width or height contains nothing.
    /// </summary>
    public readonly bool Contains(int px, int py) => px >= x && py >= y && px < x + width && py < y + height;

    public readonly bool Equals(RectInt other) => x == other.x && y == other.y && width == other.width && height == other.height;
    public override readonly bool Equals(object? obj) => obj is RectInt r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(RectInt a, RectInt b) => a.Equals(b);
    public static bool operator !=(RectInt a, RectInt b) => !a.Equals(b);
    public override readonly string ToString() => $"({x}, {y}, {width}, {height})";
}
