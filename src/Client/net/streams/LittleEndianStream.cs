using System;
using System.Buffers.Binary;

namespace Vortan;

/// <summary>
/// The little-endian primitives shared by the wire's two byte streams. Each stream decides where the
/// bytes of a value go (<see cref="Take"/>) and come from (<see cref="Give"/>), and what happens at its end.
/// </summary>
public abstract class LittleEndianStream
{
    public void WriteBool(bool v) => Take(1)[0] = v ? (byte)1 : (byte)0;

    public void WriteByte(byte v) => Take(1)[0] = v;

    public void WriteInt16(short v) => BinaryPrimitives.WriteInt16LittleEndian(Take(2), v);

    public void WriteUInt16(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), v);

    public void WriteInt32(int v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);

    public void WriteUInt32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), v);

    public void WriteInt64(long v) => BinaryPrimitives.WriteInt64LittleEndian(Take(8), v);

    public void WriteUInt64(ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(Take(8), v);

    public void WriteFloat(float v) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), v);

    public void WriteDouble(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Take(8), v);

    public bool ReadBoolean() => Give(1)[0] != 0;

    public byte ReadByte() => Give(1)[0];

    public char ReadChar() => (char)Give(1)[0];

    public short ReadInt16() => BinaryPrimitives.ReadInt16LittleEndian(Give(2));

    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Give(2));

    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Give(4));

    public uint ReadUInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Give(4));

    public long ReadInt64() => BinaryPrimitives.ReadInt64LittleEndian(Give(8));

    public ulong ReadUInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Give(8));

    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Give(4));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Give(8));

    public float Read16BitFloat() => ReadInt16() / 100f;

    /// <summary>
    /// Hundredths in a signed 16-bit integer, truncated toward zero: -327.68 to 327.67. A value beyond the range is
    /// the nearest end of it, and NaN is 0: cutting the low 16 bits would turn 400 into -255.36.
    /// </summary>
    internal static short Hundredths(float v)
    {
        if (float.IsNaN(v)) return 0;
        // Exact in a double. The float nearest a number of hundredths often lies a hair below it (19.8 is
        // 19.7999992...): within the float's own step of a whole product it is that whole, or it would be sent a
        // hundredth short, and a value read from a stream would change when written back.
        var product = v * 100.0;
        var whole = Math.Round(product);
        if (Math.Abs(product - whole) <= Math.Abs(product) * FloatStep) product = whole;
        return (short)Math.Clamp(Math.Truncate(product), short.MinValue, short.MaxValue);
    }

    // The relative step between neighbouring floats.
    private const double FloatStep = 1.0 / (1 << 23);

    public byte[] ReadBytes(int count) => Give(count).ToArray();

    /// <summary>The next <paramref name="n"/> writable bytes, moving the write position past them.</summary>
    protected abstract Span<byte> Take(int n);

    /// <summary>The next <paramref name="n"/> readable bytes, moving the read position past them.</summary>
    protected abstract ReadOnlySpan<byte> Give(int n);
}
