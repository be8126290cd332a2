using System;
using System.Globalization;
using System.IO;
using Snappier;
using Vortan.API.Channel;

namespace Vortan;

/// <summary>
/// The gateway's fragment stage: Snappy (raw blocks) for bodies of 101 bytes or more, then the body
/// cipher, on the way out; the reverse on the way in. One per connection: the send and receive
/// directions each have their own work buffer, so they may run at the same time on two threads.
/// </summary>
public sealed class TerrelFragment : IFragment
{
    private readonly byte[] receiveWork = new byte[Header.MaxPacketSize];
    private readonly byte[] sendWork = new byte[Header.MaxPacketSize];
    private readonly BodyCipher? cipher;

    /// <summary>A stage that uses the process-wide keys of <see cref="XorEncrypt"/>.</summary>
    public TerrelFragment()
    {
    }

    /// <summary>A stage with keys of its own (the loopback server holds the client's pair reversed).</summary>
    public TerrelFragment(BodyCipher cipher) => this.cipher = cipher ?? throw new ArgumentNullException(nameof(cipher));

    public int MaxPackageSize => Header.MaxPacketSize;

    public int MinCompressSize => Header.HeadSize + 100;

    public bool UseEncrypt => true;

    private BodyCipher Cipher => cipher ?? XorEncrypt.Current;

    /// <summary>The Snappy worst case for a body of <paramref name="n"/> bytes.</summary>
    public static int MaxCompressedLength(int n) => 32 + n + (n / 6);

    /// <summary>
    /// The longest body one frame can carry whatever its bytes: a body is compressed in place of the frame, so its
    /// worst case must fit there. A longer one could not be sent at all.
    /// </summary>
    public static int MaxBodyLength { get; } = LongestFramedBody();

    private static int LongestFramedBody()
    {
        var n = Header.MaxPacketSize - Header.HeadSize;
        while (Header.HeadSize + MaxCompressedLength(n) > Header.MaxPacketSize) n--;
        return n;
    }

    public int Input(ArraySegment<byte> source, out Exception? ex)
    {
        ex = null;
        try
        {
            if (source.Count < Header.HeadSize)
            {
                return 0;
            }

            var header = new Header(source);
            // A length below 2 cannot even hold the id: the stream has lost its frame boundaries.
            if (header.BodyLength > Header.MaxPacketSize || header.BodyLength < 2)
            {
                ex = new ProtocolException("Communication protocol is destroyed");
                return 0;
            }

            // Rewrite to the transmitted body length; the channel calls this once per frame.
            header.BodyLength -= 2;
            header.Fill(source);
            return Header.HeadSize + header.BodyLength;
        }
        catch (Exception e)
        {
            ex = e;
            return 0;
        }
    }

    public ArraySegment<byte> Receive(ArraySegment<byte> source, out Exception? ex)
    {
        ex = null;
        try
        {
            var header = new Header(source);
            var a = source.Array!;
            var bodyOffset = source.Offset + Header.HeadSize;
            var bodyCount = source.Count - Header.HeadSize;
            if (header.Encrypt)
            {
                Cipher.Decrypt(a, bodyCount, bodyOffset);
            }

            if (!header.Compress)
            {
                return source;
            }

            var compressed = new ReadOnlySpan<byte>(a, bodyOffset, bodyCount);
            // The declared length is checked before anything is decoded, as the unsigned number it is.
            if (DeclaredLength(compressed) is not { } length)
            {
                ex = new ProtocolException("message uncompress error: the block's length is cut short or longer than five bytes ("
                    + bodyCount.ToString(CultureInfo.InvariantCulture) + " bytes of body)");
                return source;
            }

            if (length > (ulong)receiveWork.Length)
            {
                ex = new ProtocolException("message uncompress error: the block declares " + length.ToString(CultureInfo.InvariantCulture)
                    + " bytes, more than the " + receiveWork.Length.ToString(CultureInfo.InvariantCulture) + " a frame holds");
                return source;
            }

            int n;
            try
            {
                n = Snappy.Decompress(compressed, receiveWork);
            }
            catch (Exception e) when (e is InvalidDataException or ArgumentException or IndexOutOfRangeException)
            {
                ex = new ProtocolException("message uncompress error: " + e.Message);
                return source;
            }

            if ((ulong)n == length && !DataCompress.IsWhole(compressed, n))
            {
                ex = new ProtocolException("message uncompress error: the block holds more than the " + n.ToString(CultureInfo.InvariantCulture)
                    + " bytes its header declares");
                return source;
            }

            if ((ulong)n != length)
            {
                ex = new ProtocolException("message uncompress error: the block declares " + length.ToString(CultureInfo.InvariantCulture)
                    + " bytes and decodes to " + n.ToString(CultureInfo.InvariantCulture));
                return source;
            }

            // A whole buffer's worth, as the block may declare, does not fit behind the header: said as that, where it
            // was said as a block that decoded to other than it declared, with both numbers the same.
            if (bodyOffset + n > a.Length)
            {
                ex = new ProtocolException("message uncompress error: the body decodes to " + n.ToString(CultureInfo.InvariantCulture)
                    + " bytes, more than the " + (a.Length - bodyOffset).ToString(CultureInfo.InvariantCulture) + " the frame holds behind its header");
                return source;
            }

            Buffer.BlockCopy(receiveWork, 0, a, bodyOffset, n);
            return new ArraySegment<byte>(a, source.Offset, Header.HeadSize + n);
        }
        catch (Exception e)
        {
            ex = e;
            return source;
        }
    }

    /// <summary>The block's leading varint (at most 32 bits), or null when it is cut short or longer than five bytes.</summary>
    private static ulong? DeclaredLength(ReadOnlySpan<byte> block)
    {
        ulong value = 0;
        for (var i = 0; i < 5 && i < block.Length; i++)
        {
            value |= (ulong)(block[i] & 0x7F) << (7 * i);
            if ((block[i] & 0x80) == 0)
            {
                return value;
            }
        }

        return null;
    }

    public ArraySegment<byte> Send(ArraySegment<byte> source, out Exception? ex)
    {
        ex = null;
        try
        {
            var header = new Header(source);
            var a = source.Array!;
            var bodyOffset = source.Offset + Header.HeadSize;
            var bodyCount = source.Count - Header.HeadSize;
            // Bodies of 101 bytes and more are compressed, also when that makes them longer: the server expects it.
            header.Compress = source.Count > MinCompressSize;
            if (header.Compress)
            {
                if (Header.HeadSize + MaxCompressedLength(bodyCount) > a.Length - source.Offset)
                {
                    ex = new InvalidOperationException("Can not write in buffer");
                    return source;
                }

                var n = Snappy.Compress(new ReadOnlySpan<byte>(a, bodyOffset, bodyCount), sendWork);
                Buffer.BlockCopy(sendWork, 0, a, bodyOffset, n);
                bodyCount = n;
            }

            header.Encrypt = true;
            Cipher.Encrypt(a, bodyCount, bodyOffset);
            var result = new ArraySegment<byte>(a, source.Offset, Header.HeadSize + bodyCount);
            header.BodyLength = bodyCount + 2;
            header.Fill(result);
            return result;
        }
        catch (Exception e)
        {
            ex = e;
            return source;
        }
    }
}
