using System;

namespace Vortan;

/// <summary>
/// The 6-byte frame header: a 24-bit little-endian length, a flags byte (bit 0 compressed, bit 1
/// enciphered) and a 16-bit message id. A plain frame's length is its body length; on the wire it
/// counts the two id bytes as well.
/// </summary>
public struct Header
{
    public const int HeadSize = 6;
    public const int MaxPacketSize = 0x10000;

    public int MsgId;
    public bool Compress;
    public bool Encrypt;
    public int BodyLength;
    public ArraySegment<byte> Body;

    /// <summary>Parses the first six bytes of <paramref name="segment"/>; the body is the rest of the segment.</summary>
    public Header(ArraySegment<byte> segment)
    {
        if (segment.Array is null || segment.Count < HeadSize)
        {
            throw new ArgumentException("A frame header needs " + HeadSize + " bytes", nameof(segment));
        }

        var a = segment.Array;
        var o = segment.Offset;
        BodyLength = a[o] | (a[o + 1] << 8) | (a[o + 2] << 16);
        Compress = (a[o + 3] & 1) != 0;
        Encrypt = (a[o + 3] & 2) != 0;
        MsgId = a[o + 4] | (a[o + 5] << 8);
        Body = new ArraySegment<byte>(a, o + HeadSize, segment.Count - HeadSize);
    }

    /// <summary>Writes the header into the first six bytes of <paramref name="segment"/>; higher length bits are dropped.</summary>
    public readonly void Fill(ArraySegment<byte> segment)
    {
        if (segment.Array is null || segment.Count < HeadSize)
        {
            throw new ArgumentException("A frame header needs " + HeadSize + " bytes", nameof(segment));
        }

        var a = segment.Array;
        var o = segment.Offset;
        a[o] = (byte)BodyLength;
        a[o + 1] = (byte)(BodyLength >> 8);
        a[o + 2] = (byte)(BodyLength >> 16);
        a[o + 3] = (byte)((Compress ? 1 : 0) | (Encrypt ? 2 : 0));
        a[o + 4] = (byte)MsgId;
        a[o + 5] = (byte)(MsgId >> 8);
    }
}
