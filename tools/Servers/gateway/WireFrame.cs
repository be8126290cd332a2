using System;
using Snappier;
using Vortan;

namespace Orvella.Servers.Gateway;

/// <summary>
/// The server's side of the frame format, kept apart from the client's stage on purpose: a 24-bit
/// length counting the id and body, a flags byte (1 compressed, 2 enciphered), a 16-bit id, the body.
/// </summary>
public static class WireFrame
{
    public const int HeaderSize = 6;
    public const int MaxLengthField = 65536;
    public const int CompressFrom = 101;

    /// <summary>A whole wire frame for a plain body: compressed from 101 bytes, always enciphered.</summary>
    public static byte[] Encode(int msgId, ReadOnlySpan<byte> body, BodyCipher cipher)
    {
        var compress = body.Length >= CompressFrom;
        return Frame(msgId, compress ? Snappy.CompressToArray(body) : body.ToArray(), compress, cipher);
    }

    /// <summary>A wire frame that carries <paramref name="block"/> as its compressed body, as it stands: for corrupt blocks.</summary>
    public static byte[] EncodeBlock(int msgId, ReadOnlySpan<byte> block, BodyCipher cipher) => Frame(msgId, block.ToArray(), true, cipher);

    /// <summary>The id and plain body of one whole wire frame.</summary>
    public static (int MsgId, byte[] Body) Decode(ReadOnlySpan<byte> frame, BodyCipher cipher)
    {
        if (frame.Length < HeaderSize)
        {
            throw new FormatException("A frame is at least " + HeaderSize + " bytes");
        }

        var flags = frame[3];
        var msgId = frame[4] | (frame[5] << 8);
        var body = frame[HeaderSize..].ToArray();
        if ((flags & 2) != 0)
        {
            cipher.Decrypt(body, body.Length, 0);
        }

        if ((flags & 1) != 0)
        {
            if (Snappy.GetUncompressedLength(body) > MaxLengthField)
            {
                throw new FormatException("The compressed body declares more than a frame can hold");
            }

            body = Snappy.DecompressToArray(body);
        }

        return (msgId, body);
    }

    private static byte[] Frame(int msgId, byte[] encoded, bool compressed, BodyCipher cipher)
    {
        cipher.Encrypt(encoded, encoded.Length, 0);
        var length = encoded.Length + 2;
        if (length > MaxLengthField)
        {
            throw new ArgumentException("The body is too large for one frame", nameof(encoded));
        }

        var frame = new byte[HeaderSize + encoded.Length];
        frame[0] = (byte)length;
        frame[1] = (byte)(length >> 8);
        frame[2] = (byte)(length >> 16);
        frame[3] = (byte)(2 | (compressed ? 1 : 0));
        frame[4] = (byte)msgId;
        frame[5] = (byte)(msgId >> 8);
        encoded.CopyTo(frame, HeaderSize);
        return frame;
    }
}
