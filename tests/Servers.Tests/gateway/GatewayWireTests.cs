/*
 * Checks the gateway's wire code without a socket, both against literal bytes and against the
 * client's own classes. WireFrame and FrameReader are tried with frames from each side, and
 * ArgList with lists that MsgHelper unpacks and packs. Client and Server are the two ends of one
 * cipher pair, so what one encodes the other must decode.
 */
using System;
using System.Linq;
using Orvella.Servers.Gateway;
using Vortan;
using Xunit;

namespace Orvella.Servers.Tests.Gateway;

public class GatewayWireTests
{
    private static readonly BodyCipher Client = BodyCipher.FromHex("0123456789abcdef", "fedcba9876543210");
    /// <summary>
    /// Must stay below Client, because static fields are initialised in the order they are written.
    /// </summary>
    private static readonly BodyCipher Server = Client.Reversed;

    /// <summary>
    /// Rotates a byte left by r bits, for r from 1 to 8. The first body byte, 0xB0, rotated by 1 is
    /// 0x61, and XOR with 0xFE gives 0x9F.
    /// </summary>
    private static byte Rol(byte b, int r) => (byte)((b << r) | (b >> (8 - r)));

    [Fact]
    public void ServerFramesMatchTheLiteralLayout()
    {
        byte[] body = { 0xB0, 0xB1, 0xB2, 0xB3, 0xB4 };
        var frame = WireFrame.Encode(515, body, Server);
        byte[] key = { 0xFE, 0xDC, 0xBA, 0x98, 0x76 };
        // The length is 7, two id bytes plus five of body, and leaves out the first four bytes.
        // The id 515 is stored as 0x03, 0x02.
        var expected = new byte[] { 0x07, 0x00, 0x00, 0x02, 0x03, 0x02 }
            .Concat(body.Select((b, i) => (byte)(Rol(b, i + 1) ^ key[i]))).ToArray();
        Assert.Equal(expected, frame);

        var big = WireFrame.Encode(9, new byte[300], Server);
        Assert.Equal(0x03, big[3]);
        // Compared with the frame's real size, not with 300, since the encoded body may differ in
        // length.
        Assert.Equal(big.Length - 4, big[0] | (big[1] << 8));
    }

    [Fact]
    public void ClientFramesDecodeOnTheServer()
    {
        var fragment = new TerrelFragment(Client);
        foreach (var size in new[] { 0, 5, 100, 101, 5000 })
        {
            var body = Enumerable.Range(0, size).Select(i => (byte)(i * 31)).ToArray();
            var buffer = new byte[Header.MaxPacketSize];
            // In the client's plain header the length covers the body alone, low byte first: 5000
            // is 0x88, 0x13.
            buffer[0] = (byte)size;
            buffer[1] = (byte)(size >> 8);
            buffer[4] = 58;
            body.CopyTo(buffer, 6);
            var wire = fragment.Send(new ArraySegment<byte>(buffer, 0, 6 + size), out var ex);
            Assert.Null(ex);

            var frames = new FrameReader().Feed(wire);
            var (id, decoded) = WireFrame.Decode(Assert.Single(frames), Server);
            Assert.Equal(58, id);
            Assert.Equal(body, decoded);
        }
    }

    [Fact]
    public void ReaderWaitsForWholeFramesAndRefusesImpossibleLengths()
    {
        var reader = new FrameReader();
        var a = WireFrame.Encode(1, new byte[] { 1 }, Server);
        var b = WireFrame.Encode(2, new byte[200], Server);
        var stream = a.Concat(b).ToArray();
        Assert.Empty(reader.Feed(stream.AsSpan(0, 3)));
        // Feeds all but the last byte, which completes the first frame and leaves the second one
        // byte short.
        var frames = reader.Feed(stream.AsSpan(3, stream.Length - 4));
        Assert.Single(frames);
        Assert.Single(reader.Feed(stream.AsSpan(stream.Length - 1)));
        Assert.Throws<FormatException>(() => new FrameReader().Feed(new byte[] { 1, 0, 0, 2, 0, 0 }));
    }

    [Fact]
    public void ArgumentListsMatchTheClientsEncoding()
    {
        // Each value follows a type byte: the int takes four bytes, low first, and the string a
        // two-byte length and its text.
        Assert.Equal(new byte[] { 0x07, 0x01, 0x00, 0x00, 0x00, 0x0B, 0x02, 0x00, 0x61, 0x62 }, ArgList.Encode(new object?[] { 1, "ab" }));
        var values = new object?[] { (byte)1, (ushort)2, 3u, 4ul, (short)-6, -7, -8L, 9f, 10.0, "s", new byte[] { 12 }, true };

        Assert.True(MsgHelper.ArgsUnpack(ArgList.Encode(values), out var client, protoBinaryReserved: true));
        Assert.Equal(values, client);
        Assert.True(MsgHelper.ArgsPack(values, out var packed));
        Assert.Equal(values, ArgList.Decode(packed));

        // A record nested in a list keeps its id and raw body without being parsed.
        var record = Assert.IsType<ProtoArg>(Assert.Single(ArgList.Decode(ArgList.Encode(new object?[] { new ProtoArg(300, new byte[] { 8, 1 }) }))));
        Assert.Equal(300, record.Id);
        Assert.Equal(new byte[] { 8, 1 }, record.Body);
    }
}
