/*
 * Appends fields to one growing buffer in call order: each writes its key, then its payload, and
 * returns the same instance for chaining. Nothing checks tags, order or repeats, so malformed
 * messages can be built too.
 */
using System;
using System.Collections.Generic;
using System.Text;

namespace Orvella.Client.Tests.Content;

/// <summary>Writes protobuf bytes by hand, so that tests decode what a foreign writer would produce.</summary>
internal sealed class ProtoBytes
{
    private readonly List<byte> bytes = new();

    public ProtoBytes Varint(int tag, ulong value)
    {
        Key(tag, 0);
        Raw(value);
        return this;
    }

    public ProtoBytes Fixed32(int tag, params byte[] littleEndian)
    {
        Key(tag, 5);
        bytes.AddRange(littleEndian);
        return this;
    }

    public ProtoBytes Float(int tag, float value) => Fixed32(tag, BitConverter.GetBytes(value));

    public ProtoBytes Text(int tag, string value) => Bytes(tag, Encoding.UTF8.GetBytes(value));

    public ProtoBytes Message(int tag, ProtoBytes inner) => Bytes(tag, inner.ToArray());

    public ProtoBytes Bytes(int tag, byte[] value)
    {
        Key(tag, 2);
        Raw((ulong)value.Length);
        bytes.AddRange(value);
        return this;
    }

    public byte[] ToArray() => bytes.ToArray();

    /// <summary>
    /// The low three bits hold the wire type: tag 1 with type 2 gives 0x0A.
    /// </summary>
    private void Key(int tag, int wireType) => Raw(((ulong)tag << 3) | (uint)wireType);

    /// <summary>
    /// Writes seven bits at a time, lowest first, with the high bit marking that more follow: 300
    /// becomes AC 02, and zero one 00 byte.
    /// </summary>
    private void Raw(ulong value)
    {
        while (value >= 0x80)
        {
            bytes.Add((byte)(value | 0x80));
            value >>= 7;
        }

        bytes.Add((byte)value);
    }
}
