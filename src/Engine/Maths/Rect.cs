/*
 * Keeps a corner and a size, and works out edges, corners and centre from those four floats on
 * each read. Setters write back to the same four: Position and Center move the rectangle, Size and
 * the maximum edges resize it from x and y, and the minimum edges resize it while holding the far
 * side. The edge getters sort both ends, so a negative size still reads as minimum before maximum.
 */
using System;
using System.Globalization;

namespace Engine;

/// <summary>An axis-aligned rectangle from its minimum corner (bottom left in screen space) and size.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x;
    public float y;
    public float width;
    public float height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public Rect(Vector2 position, Vector2 size)
        : this(position.x, position.y, size.x, size.y)
    {
    }

    public static Rect Zero => new(0f, 0f, 0f, 0f);

    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    public Vector2 Position
    {
        readonly get => new(x, y);
        set
        {
            x = value.x;
            y = value.y;
        }
    }

    public Vector2 Size
    {
        readonly get => new(width, height);
        set
        {
            width = value.x;
            height = value.y;
        }
    }

    public Vector2 Center
    {
        readonly get => new(x + width * 0.5f, y + height * 0.5f);
        set
        {
            // Uses the current size, so set Size before Center when changing both: with width 4, a
            // centre of 10 gives x = 8.
            x = value.x - width * 0.5f;
            y = value.y - height * 0.5f;
        }
    }

    public Vector2 Min
    {
        readonly get => new(XMin, YMin);
        set
        {
            XMin = value.x;
            YMin = value.y;
        }
    }

    public Vector2 Max
    {
        readonly get => new(XMax, YMax);
        set
        {
            XMax = value.x;
            YMax = value.y;
        }
    }

    /// <summary>Moving the minimum edge keeps the maximum edge where it is.</summary>
    public float XMin
    {
        readonly get => MathF.Min(x, x + width);
        set
        {
            // Read before x changes, since XMax depends on x. From x = 2 and width = 3 the maximum
            // is 5; moving the minimum to 1 gives width 4.
            var max = XMax;
            x = value;
            width = max - value;
        }
    }

    public float YMin
    {
        readonly get => MathF.Min(y, y + height);
        set
        {
            var max = YMax;
            y = value;
            height = max - value;
        }
    }

    public float XMax
    {
        readonly get => MathF.Max(x, x + width);
        set => width = value - x;
    }

    public float YMax
    {
        readonly get => MathF.Max(y, y + height);
        set => height = value - y;
    }

    /// <summary>
    /// The minimum edges are inside and the maximum edges outside, so a point on the border of two
    /// adjoining rectangles belongs to one only, and a zero-sized rectangle contains nothing.
    /// </summary>
    public readonly bool Contains(Vector2 point) =>
        point.x >= XMin && point.x < XMax && point.y >= YMin && point.y < YMax;

    public readonly bool Contains(Vector3 point) => Contains(new Vector2(point.x, point.y));

    /// <summary>
    /// Compares the stored fields exactly, with no tolerance as in the vectors' ==. NaN equals NaN
    /// here.
    /// </summary>
    public readonly bool Equals(Rect other) =>
        x.Equals(other.x) && y.Equals(other.y) && width.Equals(other.width) && height.Equals(other.height);
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"(x:{x:F2}, y:{y:F2}, width:{width:F2}, height:{height:F2})");
}
