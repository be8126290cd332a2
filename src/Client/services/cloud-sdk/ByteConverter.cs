/*
 * Swaps integers between host and network byte order and turns strings into UTF-8 bytes.
 */
using System;
using System.Buffers.Binary;
using System.Text;

namespace Nimbra;

/// <summary>Host and network byte order, both ways.</summary>
public static class ByteConverter
{
    /// <summary>
    /// Swaps only on a little-endian host, where 0x0102 becomes 0x0201; a big-endian host gets the
    /// value back as it is. Applying it twice restores the input, so one method serves both
    /// directions.
    /// </summary>
    public static short ReverseEndian(short v) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(v) : v;

    public static ushort ReverseEndian(ushort v) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(v) : v;

    public static int ReverseEndian(int v) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(v) : v;

    public static uint ReverseEndian(uint v) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(v) : v;

    public static long ReverseEndian(long v) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(v) : v;

    public static ulong ReverseEndian(ulong v) => BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(v) : v;

    /// <summary>
    /// Null stays null, while an empty string gives an empty array.
    /// </summary>
    public static byte[]? String2Bytes(string? s) => s is null ? null : Encoding.UTF8.GetBytes(s);
}
