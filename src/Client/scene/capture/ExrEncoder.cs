/*
 * Builds the whole image in memory and returns it as a byte array. Encode writes the header
 * through Attribute, then a table of row offsets, then the rows themselves, each filled by
 * PutHalf. The order is fixed, because the table holds absolute positions that depend on the
 * header's final length.
 */
using System;
using System.IO;
using System.Text;
using Engine;

/// <summary>
/// Writes an uncompressed scanline OpenEXR file of half-float R, G, B, A channels. The file's rows run top
/// first; the texture's run bottom first, so they are turned over on the way out.
/// </summary>
public static class ExrEncoder
{
    private const int Half = 1;

    /// <summary>
    /// Pixels must hold at least width * height entries in row order, or the indexing below throws.
    /// </summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<Color> pixels)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.ASCII, leaveOpen: true);
        w.Write(20000630);
        w.Write(2);
        // Gathered in its own buffer because Attribute writes the value's length before the value.
        var channels = new MemoryStream();
        // Channels are listed, and stored, in name order.
        foreach (var name in new[] { "A", "B", "G", "R" })
        {
            channels.Write(Encoding.ASCII.GetBytes(name));
            channels.WriteByte(0);
            channels.Write(BitConverter.GetBytes(Half));
            channels.Write(new byte[] { 0, 0, 0, 0 });
            channels.Write(BitConverter.GetBytes(1));
            channels.Write(BitConverter.GetBytes(1));
        }
        channels.WriteByte(0);
        Attribute(w, "channels", "chlist", channels.ToArray());
        Attribute(w, "compression", "compression", new byte[] { 0 });
        var box = Box(width, height);
        Attribute(w, "dataWindow", "box2i", box);
        Attribute(w, "displayWindow", "box2i", box);
        Attribute(w, "lineOrder", "lineOrder", new byte[] { 0 });
        Attribute(w, "pixelAspectRatio", "float", BitConverter.GetBytes(1f));
        Attribute(w, "screenWindowCenter", "v2f", new byte[8]);
        Attribute(w, "screenWindowWidth", "float", BitConverter.GetBytes(1f));
        // An empty name where the next attribute would start ends the header.
        w.Write((byte)0);

        int lineBytes = width * 4 * 2;
        long tableStart = ms.Position;
        long first = tableStart + 8L * height;
        // Each row block is its y, its byte count and its data. At width 2 a row has 16 data
        // bytes, so blocks start 24 bytes apart.
        for (int y = 0; y < height; y++) w.Write(first + (long)y * (8 + lineBytes));
        var line = new byte[lineBytes];
        for (int y = 0; y < height; y++)
        {
            int row = height - 1 - y;
            for (int x = 0; x < width; x++)
            {
                var c = pixels[row * width + x];
                // Channels lie one after another within a row, not interleaved: at width 2, A
                // starts at byte 0, B at 4, G at 8 and R at 12.
                PutHalf(line, (0 * width + x) * 2, c.a);
                PutHalf(line, (1 * width + x) * 2, c.b);
                PutHalf(line, (2 * width + x) * 2, c.g);
                PutHalf(line, (3 * width + x) * 2, c.r);
            }
            w.Write(y);
            w.Write(lineBytes);
            w.Write(line);
        }
        w.Flush();
        return ms.ToArray();
    }

    private static void PutHalf(byte[] buffer, int at, float value)
    {
        // Qualified because the constant Half hides the type here. 1.0 gives 0x3C00, stored low
        // byte first as 00 3C.
        ushort bits = BitConverter.HalfToUInt16Bits((System.Half)value);
        buffer[at] = (byte)bits;
        buffer[at + 1] = (byte)(bits >> 8);
    }

    /// <summary>
    /// The corners are inclusive, hence the minus one: 4x2 gives 0, 0, 3, 1.
    /// </summary>
    private static byte[] Box(int width, int height)
    {
        var b = new byte[16];
        BitConverter.GetBytes(0).CopyTo(b, 0);
        BitConverter.GetBytes(0).CopyTo(b, 4);
        BitConverter.GetBytes(width - 1).CopyTo(b, 8);
        BitConverter.GetBytes(height - 1).CopyTo(b, 12);
        return b;
    }

    private static void Attribute(BinaryWriter w, string name, string type, byte[] value)
    {
        w.Write(Encoding.ASCII.GetBytes(name));
        w.Write((byte)0);
        w.Write(Encoding.ASCII.GetBytes(type));
        w.Write((byte)0);
        w.Write(value.Length);
        w.Write(value);
    }
}
