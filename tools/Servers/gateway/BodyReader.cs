using System;
using System.Buffers.Binary;
using System.Text;

namespace Orvella.Servers.Gateway;

/// <summary>Little-endian reads over a message body; strings and byte strings carry a 16-bit count.</summary>
public ref struct BodyReader
{
    private readonly ReadOnlySpan<byte> data;
    private int pos;

    public BodyReader(ReadOnlySpan<byte> data)
    {
        this.data = data;
        pos = 0;
    }

    public readonly bool End => pos >= data.Length;

    public readonly int Remaining => data.Length - pos;

    public byte U8() => Take(1)[0];

    public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public short I16() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));

    public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public ulong U64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

    public long I64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public float F32() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public double F64() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    public byte[] Bytes() => Take(U16()).ToArray();

    public string Text() => Encoding.UTF8.GetString(Take(U16()));

    public byte[] Rest() => Take(Remaining).ToArray();

    private ReadOnlySpan<byte> Take(int n)
    {
        if (n > data.Length - pos)
        {
            throw new FormatException("The body ends early");
        }

        var span = data.Slice(pos, n);
        pos += n;
        return span;
    }
}
