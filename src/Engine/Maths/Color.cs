/*
 * Holds a colour as four unclamped floats, with the arithmetic, blending, parsing and formatting
 * that work on them. Operators act on alpha just as on r, g and b, and results may leave [0, 1]
 * until a conversion to Color32 clamps them. Hex text is read through Color32, and implicit
 * conversions to and from Vector4 copy r, g, b, a into x, y, z, w. The == operator compares
 * through Vector4, while Equals and the hash code use the exact channel values.
 */
using System;
using System.Globalization;

namespace Engine;

/// <summary>A linear RGBA colour with float channels, usually in [0, 1]; equality is approximate.</summary>
public struct Color : IEquatable<Color>, IFormattable
{
    public float r;
    public float g;
    public float b;
    public float a;

    public Color(float r, float g, float b, float a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public Color(float r, float g, float b)
        : this(r, g, b, 1f)
    {
    }

    public static Color Red => new(1f, 0f, 0f, 1f);
    public static Color Green => new(0f, 1f, 0f, 1f);
    public static Color Blue => new(0f, 0f, 1f, 1f);
    public static Color White => new(1f, 1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f, 1f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color Grey => Gray;
    public static Color Clear => new(0f, 0f, 0f, 0f);

    /// <summary>
    /// Indices follow the field order, 0 for r to 3 for a; any other index throws, on reading and
    /// writing alike.
    /// </summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => r,
            1 => g,
            2 => b,
            3 => a,
            _ => throw new IndexOutOfRangeException("Color index must be 0 to 3."),
        };
        set
        {
            switch (index)
            {
                case 0: r = value; break;
                case 1: g = value; break;
                case 2: b = value; break;
                case 3: a = value; break;
                default: throw new IndexOutOfRangeException("Color index must be 0 to 3.");
            }
        }
    }

    /// <summary>
    /// Takes r, g and b as gamma-encoded and leaves alpha as it is. The value doesn't record which
    /// space it is in, so a second call converts again.
    /// </summary>
    public readonly Color Linear => new(Mathf.GammaToLinearSpace(r), Mathf.GammaToLinearSpace(g), Mathf.GammaToLinearSpace(b), a);

    public static Color Lerp(Color x, Color y, float t) => LerpUnclamped(x, y, Mathf.Clamp01(t));
    /// <summary>
    /// A t outside [0, 1] extrapolates, so channels can go below 0 or above 1; Lerp clamps t first.
    /// </summary>
    public static Color LerpUnclamped(Color x, Color y, float t) =>
        new(Mathf.LerpUnclamped(x.r, y.r, t), Mathf.LerpUnclamped(x.g, y.g, t), Mathf.LerpUnclamped(x.b, y.b, t), Mathf.LerpUnclamped(x.a, y.a, t));

    /// <summary>Hue, saturation and value in [0, 1] to an opaque colour.</summary>
    public static Color HSVToRGB(float h, float s, float v)
    {
        // Without saturation the hue has no effect, so the result is a grey of brightness v.
        if (s <= 0f) return new Color(v, v, v, 1f);
        // The hue wraps round the colour circle and is scaled to six sectors; f is the position
        // within one. For h = 0.5, s = 1, v = 1: h becomes 3, sector 3, f = 0, p = 0, q = 1,
        // giving (0, 1, 1), cyan.
        h = Mathf.Repeat(h, 1f) * 6f;
        var sector = (int)MathF.Floor(h);
        var f = h - sector;
        var p = v * (1f - s);
        var q = v * (1f - s * f);
        var t = v * (1f - s * (1f - f));
        return sector switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    /// <summary>Parses "#RGB", "#RRGGBB" or "#RRGGBBAA" (the hash is optional).</summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        // Set before any check, so a failed parse leaves Clear in the out parameter.
        color = Clear;
        if (text is null) return false;
        var s = text.StartsWith('#') ? text[1..] : text;
        // The short form doubles each digit: "F80" becomes "FF8800".
        if (s.Length == 3) s = new string(new[] { s[0], s[0], s[1], s[1], s[2], s[2] });
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var value)) return false;
        // Six digits carry no alpha, so they move up a byte and FF fills the lowest: FF8800
        // becomes FF8800FF, read below as 255, 136, 0, 255.
        if (s.Length == 6) value = value << 8 | 0xFF;
        color = new Color32((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
        return true;
    }

    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static Color operator -(Color x, Color y) => new(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a);
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Scales alpha too: White * 0.5f is half transparent as well as grey.
    /// </summary>
    public static Color operator *(Color x, float d) => new(x.r * d, x.g * d, x.b * d, x.a * d);
    public static Color operator *(float d, Color x) => x * d;
    public static Color operator /(Color x, float d) => new(x.r / d, x.g / d, x.b / d, x.a / d);
    public static bool operator ==(Color x, Color y) => (Vector4)x == (Vector4)y;
    public static bool operator !=(Color x, Color y) => !(x == y);
    public static implicit operator Vector4(Color c) => new(c.r, c.g, c.b, c.a);
    public static implicit operator Color(Vector4 v) => new(v.x, v.y, v.z, v.w);

    /// <summary>
    /// Exact per channel, unlike ==, and in step with GetHashCode, as hashed collections need. NaN
    /// equals NaN here.
    /// </summary>
    public readonly bool Equals(Color other) =>
        r.Equals(other.r) && g.Equals(other.g) && b.Equals(other.b) && a.Equals(other.a);
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => ToString("F3", CultureInfo.InvariantCulture);
    public readonly string ToString(string? format, IFormatProvider? formatProvider = null)
    {
        formatProvider ??= CultureInfo.InvariantCulture;
        format ??= "F3";
        return "RGBA(" + NumberFormat.Of(r, format, formatProvider, nameof(Color)) + ", " + NumberFormat.Of(g, format, formatProvider, nameof(Color)) + ", " +
            NumberFormat.Of(b, format, formatProvider, nameof(Color)) + ", " + NumberFormat.Of(a, format, formatProvider, nameof(Color)) + ")";
    }
}
