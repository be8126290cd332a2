/*
 * Checks the stage that turns plain frames into wire frames and back. `Send` compresses longer
 * bodies, enciphers them and writes the wire header; on the way in, `Input` finds a frame's size
 * from its header and `Receive` then deciphers and decompresses it. A header is six bytes: three
 * of length, one of flags (1 compressed, 2 enciphered) and two of message id, low byte first. The
 * length counts only the body in a plain frame but also the two id bytes on the wire, so both
 * directions have to convert it.
 */
using System;
using System.Linq;
using Snappier;
using Vortan;
using Xunit;
using static Orvella.Client.Tests.Net.WireFixtures;

namespace Orvella.Client.Tests.Net;

public class FragmentTests
{
    private readonly TerrelFragment client = new(ClientCipher);

    [Fact]
    public void SmallFrameGoesOutEncipheredWithTheLengthCountingTheId()
    {
        byte[] body = { 0xB0, 0xB1, 0xB2, 0xB3, 0xB4 };
        // Id 515 is 0x0203, so it is stored as 03 02. The plain length is 5 for the body alone; on
        // the wire it becomes 7 and the flags become 2.
        var plain = PlainFrame(515, body);
        Assert.Equal(new byte[] { 0x05, 0x00, 0x00, 0x00, 0x03, 0x02 }, plain.Take(6).ToArray());

        var wire = client.Send(plain, out var ex);

        Assert.Null(ex);
        var expected = new byte[] { 0x07, 0x00, 0x00, 0x02, 0x03, 0x02 }.Concat(HandEncipher(body, ClientKey)).ToArray();
        Assert.Equal(expected, wire.ToArray());
    }

    /// <summary>
    /// With no body the wire length is just the id's two bytes, and the enciphered flag is set even
    /// though there is nothing to encipher.
    /// </summary>
    [Fact]
    public void EmptyBodyIsAHeaderWithLengthTwo()
    {
        var wire = client.Send(PlainFrame(0x0102, ReadOnlySpan<byte>.Empty), out var ex);
        Assert.Null(ex);
        Assert.Equal(new byte[] { 0x02, 0x00, 0x00, 0x02, 0x02, 0x01 }, wire.ToArray());
    }

    /// <summary>
    /// The limit lies between 100 and 101 bytes: a body of 100 is only enciphered (flags 2), one of
    /// 101 is compressed as well (flags 3).
    /// </summary>
    [Theory]
    [InlineData(100, 0x02)]
    [InlineData(101, 0x03)]
    [InlineData(300, 0x03)]
    public void BodiesFromHundredAndOneBytesAreCompressed(int bodyLength, byte flags)
    {
        var body = Enumerable.Range(0, bodyLength).Select(i => (byte)(i % 3)).ToArray();
        var wire = client.Send(PlainFrame(9, body), out var ex);

        Assert.Null(ex);
        Assert.Equal(flags, wire[3]);
        var sentBody = wire.Slice(6).ToArray();
        var deciphered = (byte[])sentBody.Clone();
        // Compression came before enciphering, so the cipher has to be undone first. The server's
        // cipher decrypts with the key the client encrypts with.
        ServerCipher.Decrypt(deciphered, deciphered.Length, 0);
        var onTheWire = (flags & 1) != 0 ? Snappy.DecompressToArray(deciphered) : deciphered;
        Assert.Equal(body, onTheWire);
        Assert.Equal(sentBody.Length + 2, wire[0] | (wire[1] << 8) | (wire[2] << 16));
    }

    /// <summary>
    /// Only the body's length decides about compression. Random bytes do not shrink, and the
    /// block's length prefix and literal tags come on top, so the result is longer than the 200
    /// bytes put in.
    /// </summary>
    [Fact]
    public void IncompressibleBodyIsStillCompressedEvenWhenItGrows()
    {
        var body = new byte[200];
        new Random(3).NextBytes(body);
        var wire = client.Send(PlainFrame(9, body), out _);
        Assert.Equal(0x03, wire[3]);
        Assert.True(wire.Count > 6 + body.Length);
    }

    [Fact]
    public void BodyWhoseWorstCaseDoesNotFitIsRefusedUnenciphered()
    {
        // Room is judged by Snappy's worst case, 32 + n + n/6, and not by the real result, which
        // for zeros is tiny. For 56141 bytes that is 65529, within the 65530 left behind the
        // header; for 56142 it is 65531.
        var fits = client.Send(PlainFrame(1, new byte[56141]), out var ex);
        Assert.Null(ex);
        Assert.Equal(0x03, fits[3]);

        var plain = PlainFrame(1, new byte[56142]);
        var before = plain.ToArray();
        var result = client.Send(plain, out ex);
        Assert.Equal("Can not write in buffer", ex?.Message);
        // A refused frame comes back byte for byte as it was, neither enciphered nor with a
        // changed header.
        Assert.Equal(before, result.ToArray());
    }

    /// <summary>
    /// Five buffered bytes are no whole header, so the answer is 0 without an error, meaning wait
    /// for more. With six, the full size is known before the body is in: 4 bytes of length and
    /// flags plus the 7 the length counts, 11 in all.
    /// </summary>
    [Theory]
    [InlineData(5, 0, false)]
    [InlineData(6, 6 + 5, false)]
    public void InputProbesTheFrameLength(int buffered, int expected, bool error)
    {
        var bytes = new byte[] { 0x07, 0x00, 0x00, 0x02, 0x03, 0x02, 1, 2, 3, 4, 5 };
        var result = client.Input(new ArraySegment<byte>(bytes, 0, buffered), out var ex);
        Assert.Equal(expected, result);
        Assert.Equal(error, ex is not null);
        if (buffered >= 6)
        {
            // `Input` rewrites the length in the caller's buffer from the wire's 7 to the plain 5,
            // taking off the id.
            Assert.Equal(new byte[] { 0x05, 0x00, 0x00 }, bytes.Take(3).ToArray());
        }
    }

    /// <summary>
    /// Accepted lengths run from 2, an id without a body, to 65536. The length does not count its
    /// own three bytes or the flags byte, hence the 4 added to the expected size.
    /// </summary>
    [Theory]
    [InlineData(65536, true)]
    [InlineData(65537, false)]
    [InlineData(2, true)]
    [InlineData(1, false)]
    [InlineData(0, false)]
    public void InputRejectsLengthsThatCannotBeFrames(int length, bool accepted)
    {
        var bytes = new byte[] { (byte)length, (byte)(length >> 8), (byte)(length >> 16), 0x02, 0, 0 };
        var result = client.Input(bytes, out var ex);
        if (accepted)
        {
            Assert.Null(ex);
            Assert.Equal(4 + length, result);
        }
        else
        {
            Assert.Equal("Communication protocol is destroyed", ex?.Message);
        }
    }

    [Fact]
    public void ReceiveDeciphersAndDecompressesByTheFlags()
    {
        var body = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray();
        // The last value has the upper six bits set as well and must behave like plain 2, so
        // unknown flag bits are ignored.
        foreach (var flags in new byte[] { 0x00, 0x01, 0x02, 0x03, 0xFC | 0x02 })
        {
            var encoded = (flags & 1) != 0 ? Snappy.CompressToArray(body) : (byte[])body.Clone();
            if ((flags & 2) != 0)
            {
                // Enciphered after compressing, in the order a sender uses, and with the server's
                // key because the client is the receiver here.
                encoded = HandEncipher(encoded, ServerKey);
            }

            // Larger than the frame on purpose: the body is decompressed into the same buffer
            // behind the header, and here it can need more room than its compressed form took.
            var buffer = new byte[Header.MaxPacketSize];
            var frame = WireFrame(77, flags, encoded);
            frame.CopyTo(buffer, 0);
            var length = client.Input(new ArraySegment<byte>(buffer, 0, frame.Length), out var ex);
            Assert.Null(ex);
            var plain = client.Receive(new ArraySegment<byte>(buffer, 0, length), out ex);
            Assert.Null(ex);
            Assert.Equal(77, new Header(plain).MsgId);
            Assert.Equal(body, plain.Slice(6).ToArray());
        }
    }

    // A block with no readable length was said to declare "no readable length bytes, more than the 65536 a frame holds".
    [Theory]
    // varint 70,000 followed by a literal run that never comes.
    [InlineData(new byte[] { 0xF0, 0xA2, 0x04, 0x00, 0x41 }, "the block declares 70000 bytes, more than the 65536 a frame holds")]
    [InlineData(new byte[0], "the block's length is cut short or longer than five bytes (0 bytes of body)")]
    [InlineData(new byte[] { 0x80, 0x80 }, "the block's length is cut short or longer than five bytes (2 bytes of body)")]
    [InlineData(new byte[] { 0x80, 0x80, 0x80, 0x80, 0x80, 0x01 }, "the block's length is cut short or longer than five bytes (6 bytes of body)")]
    public void AnUnreadableOrTooLargeDeclaredLengthFailsBeforeDecoding(byte[] compressed, string said)
    {
        // The cases are a length that reads well but is too large (0xF0, 0xA2, 0x04 is 112 + 34 *
        // 128 + 4 * 16384 = 70000), no bytes at all, a length whose last byte still announces
        // another, and one of six bytes.
        var buffer = new byte[Header.MaxPacketSize];
        var frame = WireFrame(1, 0x01, compressed);
        frame.CopyTo(buffer, 0);
        var length = client.Input(new ArraySegment<byte>(buffer, 0, frame.Length), out _);
        client.Receive(new ArraySegment<byte>(buffer, 0, length), out var ex);
        Assert.Equal("message uncompress error: " + said, ex?.Message);
    }

    // The codec stops at the end of the last whole element: a block with the start of another after the length its
    // header declares (a tag whose offset or literal never comes) was taken as a sound message of that length.
    [Theory]
    [InlineData(new byte[] { 2, 0x04, 97, 98, 0x01 })]
    [InlineData(new byte[] { 2, 0x04, 97, 98, 0x02, 0x01 })]
    [InlineData(new byte[] { 2, 0x04, 97, 98, 0x03, 0x01, 0x00 })]
    [InlineData(new byte[] { 2, 0x04, 97, 98, 0x08 })]
    [InlineData(new byte[] { 2, 0x04, 97, 98, 0xF0 })]
    public void ABlockWithBytesPastItsDeclaredLengthIsCorrupt(byte[] compressed)
    {
        // All blocks declare 2 bytes and hold them as one literal, "ab". What follows is a cut-off
        // element: a copy tag lacking some or all of its 1, 2 or 4 offset bytes, a literal of 3
        // without its bytes, or a literal whose separate length byte is missing.
        var buffer = new byte[Header.MaxPacketSize];
        var frame = WireFrame(1, 0x01, compressed);
        frame.CopyTo(buffer, 0);
        var length = client.Input(new ArraySegment<byte>(buffer, 0, frame.Length), out _);
        client.Receive(new ArraySegment<byte>(buffer, 0, length), out var ex);
        Assert.Equal("message uncompress error: the block holds more than the 2 bytes its header declares", ex?.Message);
    }

    // A body that decodes whole but cannot sit behind the header was said to decode to other than it declared.
    [Theory]
    [InlineData(Header.MaxPacketSize - Header.HeadSize, null)]
    [InlineData(Header.MaxPacketSize - Header.HeadSize + 1, "message uncompress error: the body decodes to 65531 bytes, more than the 65530 the frame holds behind its header")]
    [InlineData(Header.MaxPacketSize, "message uncompress error: the body decodes to 65536 bytes, more than the 65530 the frame holds behind its header")]
    public void ABodyThatDecodesPastTheFramesBufferIsSaidToBeTooLong(int decoded, string? said)
    {
        // Two limits apply. A block may declare up to 65536 bytes, but only 65530 fit behind the
        // 6-byte header, so the last two cases pass the first check and fail the second.
        var buffer = new byte[Header.MaxPacketSize];
        var frame = WireFrame(1, 0x01, Snappy.CompressToArray(new byte[decoded]));
        frame.CopyTo(buffer, 0);
        var length = client.Input(new ArraySegment<byte>(buffer, 0, frame.Length), out _);
        var plain = client.Receive(new ArraySegment<byte>(buffer, 0, length), out var ex);
        Assert.Equal(said, ex?.Message);
        // On success the segment covers header and decoded body; on failure it keeps the length
        // the frame arrived with.
        Assert.Equal(said is null ? Header.HeadSize + decoded : length, plain.Count);
    }

    [Fact]
    public void GarbageCompressedBodyReportsAnErrorInsteadOfThrowing()
    {
        var buffer = new byte[Header.MaxPacketSize];
        // Declares 10 bytes, then starts a copy with a four-byte offset of which only two bytes
        // are there. The codec's failure must come back through `ex`, since an exception would
        // escape `Receive`.
        var frame = WireFrame(1, 0x01, new byte[] { 0x0A, 0xFF, 0xFF, 0xFF });
        frame.CopyTo(buffer, 0);
        var length = client.Input(new ArraySegment<byte>(buffer, 0, frame.Length), out _);
        client.Receive(new ArraySegment<byte>(buffer, 0, length), out var ex);
        Assert.NotNull(ex);
    }

    [Fact]
    public void BothEndsOfTheWireRoundTripAnyBody()
    {
        var server = new TerrelFragment(ServerCipher);
        var random = new Random(11);
        // Sizes sit around the places where behaviour changes: the empty body, the eight-byte key
        // and the compression limit of 100, with one large body at the end.
        foreach (var size in new[] { 0, 1, 7, 8, 9, 100, 101, 1000, 40000 })
        {
            var body = new byte[size];
            random.NextBytes(body);
            var wire = client.Send(PlainFrame(300, body), out var ex);
            Assert.Null(ex);
            var buffer = new byte[Header.MaxPacketSize];
            wire.AsSpan().CopyTo(buffer);
            var length = server.Input(new ArraySegment<byte>(buffer, 0, wire.Count), out ex);
            Assert.Equal(wire.Count, length);
            var plain = server.Receive(new ArraySegment<byte>(buffer, 0, length), out ex);
            Assert.Null(ex);
            Assert.Equal(body, plain.Slice(6).ToArray());
        }
    }

    /// <summary>
    /// The key repeats every eight bytes, and the rotation grows by one with each repeat: index 7
    /// is rotated by 1 and uses key byte 7, index 8 is rotated by 2 and uses key byte 0. The value
    /// 0x81 has its top bit set, so a shift that lost it would show: rotated by 1 it is 0x03, by 2
    /// it is 0x06.
    /// </summary>
    [Fact]
    public void NinthByteUsesKeyByteZeroAndRotationTwo()
    {
        var bytes = Enumerable.Repeat((byte)0x81, 9).ToArray();
        ClientCipher.Encrypt(bytes, 9, 0);
        Assert.Equal((byte)(Rol(0x81, 2) ^ ClientKey[0]), bytes[8]);
        Assert.Equal((byte)(Rol(0x81, 1) ^ ClientKey[7]), bytes[7]);
        var untouched = new byte[] { 1, 2 };
        // A count of zero must leave the buffer as it is.
        ClientCipher.Encrypt(untouched, 0, 0);
        Assert.Equal(new byte[] { 1, 2 }, untouched);
    }

    /// <summary>
    /// A missing key, one that is too short and one of the right length with a letter outside the
    /// hexadecimal digits. The message has to name the setting without repeating the key, as it may
    /// end up in a log.
    /// </summary>
    [Theory]
    [InlineData(null, "missing")]
    [InlineData("0123", "16 hexadecimal digits")]
    [InlineData("0123456789abcdeg", "16 hexadecimal digits")]
    public void KeysComeFromSixteenHexDigitsAndErrorsNameTheSettingOnly(string? text, string message)
    {
        var ex = Assert.ThrowsAny<Exception>(() => BodyCipher.FromHex(text, "0123456789abcdef"));
        Assert.Contains("net.encryptKey", ex.Message);
        Assert.Contains(message, ex.Message);
        Assert.DoesNotContain("0123456789", ex.Message);
    }

    [Fact]
    public void ProcessWideKeysComeFromTheSettingsOnFirstUse()
    {
        // Keys and settings are shared by the whole process, so both are emptied first; otherwise
        // keys cached by another test would hide the missing setting.
        XorEncrypt.ClearKeys();
        Engine.AppSettings.Load(null);
        try
        {
            var stage = new TerrelFragment();
            stage.Send(PlainFrame(1, new byte[] { 1 }), out var ex);
            var missing = Assert.IsType<Engine.SettingMissingException>(ex);
            Assert.Equal(XorEncrypt.EncryptKeySetting, missing.Key);

            Engine.AppSettings.Set(XorEncrypt.EncryptKeySetting, "0123456789abcdef");
            Engine.AppSettings.Set(XorEncrypt.DecryptKeySetting, "fedcba9876543210");
            // The same stage object is used again: a send that failed for lack of a key must not
            // keep later ones from picking up the settings.
            var wire = stage.Send(PlainFrame(1, new byte[] { 0x81 }), out ex);
            Assert.Null(ex);
            Assert.Equal((byte)(Rol(0x81, 1) ^ ClientKey[0]), wire[6]);
        }
        finally
        {
            // Runs even when an assertion fails, so that these keys do not leak into other tests.
            XorEncrypt.ClearKeys();
            Engine.AppSettings.Load(null);
        }
    }
}
