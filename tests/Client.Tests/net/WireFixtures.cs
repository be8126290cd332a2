using System;
using System.Net;
using System.Net.Sockets;
using Vortan;

namespace Orvella.Client.Tests.Net;

/// <summary>Keys and hand-written frame helpers shared by the wire tests.</summary>
internal static class WireFixtures
{
    public static readonly byte[] ClientKey = { 0x01, 0x23, 0x45, 0x67, 0x89, 0xAB, 0xCD, 0xEF };
    public static readonly byte[] ServerKey = { 0xFE, 0xDC, 0xBA, 0x98, 0x76, 0x54, 0x32, 0x10 };

    /// <summary>The client's pair: enciphers with <see cref="ClientKey"/>, deciphers with <see cref="ServerKey"/>.</summary>
    public static BodyCipher ClientCipher => new(ClientKey, ServerKey);

    public static BodyCipher ServerCipher => ClientCipher.Reversed;

    /// <summary>A loopback port that nothing listens on: one the system has just handed out and taken back.</summary>
    public static int ClosedPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public static byte Rol(byte b, int r) => (byte)((b << r) | (b >> (8 - r)));

    /// <summary>The body cipher worked out by hand, independent of the production routine.</summary>
    public static byte[] HandEncipher(ReadOnlySpan<byte> body, byte[] key)
    {
        var result = new byte[body.Length];
        for (var i = 0; i < body.Length; i++)
        {
            result[i] = (byte)(Rol(body[i], (i % 7) + 1) ^ key[i % 8]);
        }

        return result;
    }

    /// <summary>A plain frame in a buffer of the fragment's size.</summary>
    public static ArraySegment<byte> PlainFrame(int msgId, ReadOnlySpan<byte> body, int bufferSize = Header.MaxPacketSize)
    {
        var buffer = new byte[bufferSize];
        buffer[0] = (byte)body.Length;
        buffer[1] = (byte)(body.Length >> 8);
        buffer[2] = (byte)(body.Length >> 16);
        buffer[4] = (byte)msgId;
        buffer[5] = (byte)(msgId >> 8);
        body.CopyTo(buffer.AsSpan(6));
        return new ArraySegment<byte>(buffer, 0, 6 + body.Length);
    }

    /// <summary>A wire frame as the server would write it: length + 2, flags, id, the given (already encoded) body.</summary>
    public static byte[] WireFrame(int msgId, byte flags, ReadOnlySpan<byte> encodedBody)
    {
        var frame = new byte[6 + encodedBody.Length];
        var length = encodedBody.Length + 2;
        frame[0] = (byte)length;
        frame[1] = (byte)(length >> 8);
        frame[2] = (byte)(length >> 16);
        frame[3] = flags;
        frame[4] = (byte)msgId;
        frame[5] = (byte)(msgId >> 8);
        encodedBody.CopyTo(frame.AsSpan(6));
        return frame;
    }
}
