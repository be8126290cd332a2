using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.Text;

namespace Orvella.StandIns.Cloud;

/// <summary>The cloud SDK's record form as the native side writes it: big-endian numbers, length-prefixed UTF-8.</summary>
internal sealed class WireWriter
{
    private readonly List<byte> bytes = new();

    public WireWriter Int(int v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b, v);
        bytes.AddRange(b.ToArray());
        return this;
    }

    public WireWriter Long(long v)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteInt64BigEndian(b, v);
        bytes.AddRange(b.ToArray());
        return this;
    }

    public WireWriter Text(string? v)
    {
        var b = v is null ? [] : Encoding.UTF8.GetBytes(v);
        Int(b.Length);
        bytes.AddRange(b);
        return this;
    }

    public byte[] ToArray() => bytes.ToArray();

    /// <summary>A connection outcome: code, reason and three extensions.</summary>
    public static byte[] ConnectorResult(int code, string? reason = null) => new WireWriter().Int(code).Text(reason).Int(0).Int(0).Long(0).ToArray();
}
