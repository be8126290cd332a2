/*
 * Stores a colour in four bytes and converts implicitly to and from the float Color. Going to
 * bytes clamps and rounds, so out-of-range values and fine differences are lost; going to floats
 * divides by 255. Equality is exact, for == and Equals alike.
 */
using System;
using System.Globalization;

namespace Engine;

/// <summary>An RGBA colour of bytes, as pixels are stored.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte r;
    public byte g;
    public byte b;
    public byte a;

    public Color32(byte r, byte g, byte b, byte a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static Color32 Lerp(Color32 x, Color32 y, float t) => LerpUnclamped(x, y, Mathf.Clamp01(t));

    /// <summary>
    /// The cast drops the fraction instead of rounding: 0 to 255 at t = 0.5 is 127.5, stored as
    /// 127. Keep t in [0, 1], since nothing here clamps the result to a byte.
    /// </summary>
    public static Color32 LerpUnclamped(Color32 x, Color32 y, float t) => new(
        (byte)(x.r + (y.r - x.r) * t), (byte)(x.g + (y.g - x.g) * t),
        (byte)(x.b + (y.b - x.b) * t), (byte)(x.a + (y.a - x.a) * t));

    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    /// <summary>
    /// Clamping comes before the cast, so 1.2 gives 255 rather than overflowing. Halves round to
    /// the even number: 0.5 is 127.5, stored as 128.
    /// </summary>
    private static byte ToByte(float f) => (byte)MathF.Round(Mathf.Clamp01(f) * 255f);

    public readonly bool Equals(Color32 other) => r == other.r && g == other.g && b == other.b && a == other.a;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);
    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({r}, {g}, {b}, {a})");
}
