using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.Text;

namespace Orvella.Servers.Gateway;

/// <summary>Little-endian writes of a message body.</summary>
public sealed class BodyWriter
{
    private readonly List<byte> bytes = new();

    public int Length => bytes.Count;

    public BodyWriter U8(byte v)
    {
        bytes.Add(v);
        return this;
    }

    public BodyWriter U16(ushort v) => Put(stackalloc byte[2], s => BinaryPrimitives.WriteUInt16LittleEndian(s, v));

    public BodyWriter I16(short v) => Put(stackalloc byte[2], s => BinaryPrimitives.WriteInt16LittleEndian(s, v));

    public BodyWriter U32(uint v) => Put(stackalloc byte[4], s => BinaryPrimitives.WriteUInt32LittleEndian(s, v));

    public BodyWriter I32(int v) => Put(stackalloc byte[4], s => BinaryPrimitives.WriteInt32LittleEndian(s, v));

    public BodyWriter U64(ulong v) => Put(stackalloc byte[8], s => BinaryPrimitives.WriteUInt64LittleEndian(s, v));

    public BodyWriter I64(long v) => Put(stackalloc byte[8], s => BinaryPrimitives.WriteInt64LittleEndian(s, v));

    public BodyWriter F32(float v) => Put(stackalloc byte[4], s => BinaryPrimitives.WriteSingleLittleEndian(s, v));

    public BodyWriter F64(double v) => Put(stackalloc byte[8], s => BinaryPrimitives.WriteDoubleLittleEndian(s, v));

    public BodyWriter Raw(ReadOnlySpan<byte> v)
    {
        foreach (var b in v)
        {
            bytes.Add(b);
        }

        return this;
    }

    public BodyWriter Bytes(ReadOnlySpan<byte> v)
    {
        if (v.Length > ushort.MaxValue)
        {
            throw new ArgumentException("A byte string holds at most 65535 bytes");
        }

        return U16((ushort)v.Length).Raw(v);
    }

    public BodyWriter Text(string v) => Bytes(Encoding.UTF8.GetBytes(v));

    public byte[] ToArray() => bytes.ToArray();

    private delegate void SpanWrite(Span<byte> span);

    private BodyWriter Put(Span<byte> scratch, SpanWrite write)
    {
        write(scratch);
        return Raw(scratch);
    }
}
