/*
 * Measures how fast a channel turns raw bytes into decoded messages, and how fast argument lists
 * are packed. Run builds whole wire streams with a sending fragment that holds the reversed keys,
 * then Measure pushes each stream over and over into a new channel. PushSocket stands where the
 * network would be and hands the bytes on in small pieces. A handler on the channel unpacks each
 * frame and counts it, and that count must match the frames pushed before a rate is returned.
 * Building the streams stays outside the timed part.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Vortan;
using Vortan.API.Socket;
using NetChannel = Vortan.Channel.Channel;

namespace Orvella.Bench;

/// <summary>The receive path of the gateway wire: reassembly, decipher, decompression and unpacking.</summary>
public static class NetBenchmarks
{
    /// <summary>
    /// Keys of the receiving end. The sender uses ClientKeys.Reversed, so both ends must stay
    /// derived from this one pair or the frames won't decode.
    /// </summary>
    private static readonly BodyCipher ClientKeys = BodyCipher.FromHex("0123456789abcdef", "fedcba9876543210");

    public static void Run()
    {
        // The instance is dropped; only the effect of constructing it can matter, and it comes
        // before the first packing.
        _ = new MsgService();
        var server = new TerrelFragment(ClientKeys.Reversed);
        var small = ServerStream(server, 2000, 8);
        var large = ServerStream(server, 200, 2000);
        Line("net.decode_unpack_small_frames_per_s", Measure(small.Bytes, small.Count));
        var largeRate = Measure(large.Bytes, large.Count);
        Line("net.decode_unpack_2k_frames_per_s", largeRate);
        // Frames per second times the average wire size of a frame: if 200 frames took 420,000
        // bytes, 1,000 frames/s would be 2.1 MB/s. The double comes first, so Length / Count is
        // not cut to a whole number.
        Line("net.decode_unpack_wire_mb_per_s", largeRate * large.Bytes.Length / large.Count / 1e6);
        Line("net.args_pack_per_s", PackRate());
    }

    private static void Line(string name, double figure) => Report.Line(name, figure.ToString("F0", CultureInfo.InvariantCulture));

    /// <summary>One-way calls as the server sends them, written back to back.</summary>
    private static (byte[] Bytes, int Count) ServerStream(TerrelFragment server, int count, int stringLength)
    {
        var packer = new TerrelPacker(PackerPolicy.BinaryAndProtobuf());
        MsgHelper.ArgsPack(new object?[] { 7, new string('a', stringLength), 1.5 }, out var args);
        var bytes = new List<byte>();
        // One buffer serves all messages. CopyTo throws if a packed message is longer than
        // MaxPacketSize, so stringLength has to stay below that.
        var buffer = new byte[Header.MaxPacketSize];
        for (var i = 0; i < count; i++)
        {
            var plain = packer.Packed(new RPCMsg { srvType = 1, entityID = (ulong)i, methodName = "onEvent", args = args });
            plain.AsSpan().CopyTo(buffer);
            var wire = server.Send(new ArraySegment<byte>(buffer, 0, plain.Count), out _);
            // Appended before the next turn overwrites buffer, so it doesn't matter whether wire
            // points into it.
            bytes.AddRange(wire);
        }

        return (bytes.ToArray(), count);
    }

    private static double Measure(byte[] stream, int framesPerPass)
    {
        var socket = new PushSocket();
        var channel = new NetChannel(socket, new TerrelFragment(ClientKeys), 0);
        var packer = new TerrelPacker(PackerPolicy.BinaryAndProtobuf());
        var delivered = 0;
        channel.OnMessage += (_, frame) =>
        {
            // Only a frame that unpacks to an RPCMsg counts, so a wrongly decoded one shows up as
            // lost below.
            if (packer.Unpacked(frame) is RPCMsg)
            {
                delivered++;
            }
        };

        // One untimed pass first, so first-use costs such as JIT compilation fall outside the
        // figure.
        socket.Push(stream);
        var watch = Stopwatch.StartNew();
        var passes = 0;
        // The clock is read between whole passes only, so the run always ends on a full stream and
        // the expected count is exact.
        while (watch.ElapsedMilliseconds < 1000)
        {
            socket.Push(stream);
            passes++;
        }

        watch.Stop();
        // The untimed pass was delivered too, hence the + 1: 5 timed passes of 2,000 frames must
        // give 12,000, while the rate uses only the 10,000 timed ones.
        if (delivered != (passes + 1) * framesPerPass)
        {
            throw new InvalidOperationException("frames were lost in the bench");
        }

        return passes * framesPerPass / watch.Elapsed.TotalSeconds;
    }

    private static double PackRate()
    {
        var values = new object?[] { 1, "name", 2.5, true, 42UL };
        var watch = Stopwatch.StartNew();
        var n = 0;
        while (watch.ElapsedMilliseconds < 500)
        {
            // Packing in batches of 1,000 keeps the cost of reading the clock out of the figure.
            for (var i = 0; i < 1000; i++)
            {
                MsgHelper.ArgsPack(values, out _);
            }

            n += 1000;
        }

        return n / watch.Elapsed.TotalSeconds;
    }

    /// <summary>A socket that hands bytes to the channel in 1 KiB pieces, as the receive loop does.</summary>
    private sealed class PushSocket : ISocket
    {
        /// <summary>
        /// Reused for each delivery, so a listener that needs the bytes after its handler returns
        /// must copy them.
        /// </summary>
        private readonly byte[] piece = new byte[1024];

        // Only received pieces flow in the bench; the other events never fire.
        public event Action<ISocket, EndPoint>? OnConnecting { add { } remove { } }

        public event Action<ISocket>? OnConnected { add { } remove { } }

        public event Action<ISocket, Exception?>? OnClosed { add { } remove { } }

        public event Action<ISocket, ArraySegment<byte>>? OnMessage;

        public event Action<ISocket, Exception>? OnError { add { } remove { } }

        public event Action<ISocket, byte[]>? OnBufferFull { add { } remove { } }

        public event Action<ISocket>? OnBufferDrain { add { } remove { } }

        public string Name => "bench";

        public bool Connected => true;

        public long SentBytes => 0;

        public long ReceiveBytes => 0;

        public SocketStatus Status => SocketStatus.Establish;

        public bool Connect(Action<ConnectResults, Exception?>? callback) => false;

        public bool Connect(IPEndPoint ipEndPoint, Action<ConnectResults, Exception?>? callback) => false;

        public SendResults Send(byte[]? data) => SendResults.Success;

        public SendResults Send(byte[]? data, int offset) => SendResults.Success;

        public SendResults Send(byte[]? data, int offset, int count) => SendResults.Success;

        /// <summary>
        /// A channel that gives up on the stream ends the bench with an error instead of producing
        /// a figure.
        /// </summary>
        public CloseResults Disconnect(Exception? exception)
            => throw new InvalidOperationException("the bench stream broke: " + exception?.Message);

        public void Push(byte[] bytes)
        {
            for (var i = 0; i < bytes.Length; i += piece.Length)
            {
                // The last piece may be short: 2,500 bytes go out as 1024, 1024 and 452. Frames
                // straddle these cuts, which is what makes the channel reassemble them.
                var n = Math.Min(piece.Length, bytes.Length - i);
                Buffer.BlockCopy(bytes, i, piece, 0, n);
                OnMessage!(this, new ArraySegment<byte>(piece, 0, n));
            }
        }
    }
}
