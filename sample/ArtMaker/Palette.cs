/*
 * Holds the named colours as RGBA vectors with components in 0..1, built by Hex when the type
 * initialises and read by the makers of the room and its props.
 */
using System.Numerics;

namespace Orvella.Sample.ArtMaker;

/// <summary>The sample's one palette: warm creams, wood, coral and sage, with a soft brown for lines.</summary>
public static class Palette
{
    public static readonly Vector4 Skin = Hex(0xFFE3CC);
    public static readonly Vector4 SkinShadow = Hex(0xF0A99A);
    public static readonly Vector4 Blush = Hex(0xFF9C94);
    public static readonly Vector4 Line = Hex(0x4A2E2A);
    public static readonly Vector4 Hair = Hex(0x7A4A35);
    public static readonly Vector4 HairLight = Hex(0xA86E4E);
    public static readonly Vector4 Iris = Hex(0x6B4A3A);
    public static readonly Vector4 Cream = Hex(0xFFF4E0);
    public static readonly Vector4 Coral = Hex(0xF27C6B);
    public static readonly Vector4 Mustard = Hex(0xF2B950);
    public static readonly Vector4 Sage = Hex(0x9DBE9A);
    public static readonly Vector4 Teal = Hex(0x5E9EA0);
    public static readonly Vector4 Berry = Hex(0xB8506A);
    public static readonly Vector4 Denim = Hex(0x6C8BB8);
    public static readonly Vector4 Wood = Hex(0xC08A5B);
    public static readonly Vector4 WoodDark = Hex(0x8C5A3C);
    public static readonly Vector4 Wall = Hex(0xF6DEC4);
    public static readonly Vector4 Floor = Hex(0xD09A6A);
    public static readonly Vector4 Sky = Hex(0xA8D8EC);
    public static readonly Vector4 Night = Hex(0x2E3B66);
    public static readonly Vector4 LampGlow = Hex(0xFFD68A);

    /// <summary>
    /// Takes 0xRRGGBB and divides the bytes by 255 with no gamma conversion, so 0xF27C6B becomes
    /// about (0.949, 0.486, 0.420, 1). Bits above the low 24 are masked away.
    /// </summary>
    public static Vector4 Hex(uint rgb, float a = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, a);

    /// <summary>
    /// Blends alpha along with the colour. t is not clamped: values outside 0..1 extrapolate past a
    /// or b.
    /// </summary>
    public static Vector4 Mix(Vector4 a, Vector4 b, float t) => Vector4.Lerp(a, b, t);
}
