using System;
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using Snappier;
using Vortan;
using Vortan.API.Channel;
using Vortan.API.Network;
using Vortan.API.Socket;
using Xunit;
using static Orvella.Client.Tests.Net.WireFixtures;
using NetChannel = Vortan.Channel.Channel;

namespace Orvella.Client.Tests.Net;

public class ChannelTests
{
    private readonly FakeSocket socket = new();
    private readonly NetChannel channel;
    private readonly List<(int Id, byte[] Body)> received = new();
    private readonly List<int> misses = new();

    public ChannelTests()
    {
        channel = new NetChannel(socket, new TerrelFragment(ClientCipher), 5f);
        channel.OnMessage += (_, frame) => received.Add((new Header(frame).MsgId, frame.Slice(6).ToArray()));
        channel.OnMissHeartBeat += (_, count) => misses.Add(count);
    }

    /// <summary>A frame as the server sends it: enciphered with the server's key, compressed from 101 bytes.</summary>
    private static byte[] ServerFrame(int id, byte[] body)
    {
        var compress = body.Length > 100;
        var encoded = compress ? Snappy.CompressToArray(body) : body;
        return WireFrame(id, (byte)(compress ? 3 : 2), HandEncipher(encoded, ServerKey));
    }

    [Fact]
    public void FramesSplitGluedOrDribbledArriveWholeAndInOrder()
    {
        var frames = new[] { ServerFrame(1, new byte[] { 1 }), ServerFrame(2, new byte[500]), ServerFrame(3, Array.Empty<byte>()) };
        var stream = frames.SelectMany(f => f).ToArray();

        socket.Push(stream);
        socket.Push(stream, pieceSize: 1);
        socket.Push(stream, pieceSize: 4);

        Assert.Equal(Enumerable.Repeat(new[] { 1, 2, 3 }, 3).SelectMany(x => x), received.Select(r => r.Id));
        Assert.Equal(new byte[] { 1 }, received[0].Body);
        Assert.Equal(new byte[500], received[1].Body);
        Assert.Empty(socket.Closes);
    }

    [Fact]
    public void LargestFrameWithTheNextFramesBytesBehindItFits()
    {
        // A 65,534-byte uncompressed body gives the largest length field: 65,536.
        var big = WireFrame(7, 0x00, new byte[65534]);
        Assert.Equal(65540, big.Length);
        var stream = big.Concat(ServerFrame(8, new byte[] { 5 })).ToArray();

        socket.Push(stream);

        Assert.Empty(socket.Closes);
        Assert.Equal(new[] { 7, 8 }, received.Select(r => r.Id));
        Assert.Equal(65534, received[0].Body.Length);
    }

    [Fact]
    public void AnUndecodableFrameClosesTheConnectionWithItsCauseAndNothingBehindItArrives()
    {
        var bad = WireFrame(1, 0x01, new byte[] { 0xF0, 0xA2, 0x04, 0x00 });
        socket.Push(bad.Concat(ServerFrame(2, new byte[] { 9 })).ToArray());
        Assert.Empty(received);
        Assert.StartsWith("Frame 1 of 10 bytes cannot be decoded: message uncompress error", Assert.Single(socket.Closes)?.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(65537)]
    [InlineData(1)]
    [InlineData(0)]
    public void ImpossibleLengthDisconnectsWithAProtocolError(int length)
    {
        socket.Push(new byte[] { (byte)length, (byte)(length >> 8), (byte)(length >> 16), 2, 0, 0, 0, 0 });
        Assert.Equal("Communication protocol is destroyed", Assert.Single(socket.Closes)?.Message);
        Assert.Empty(received);
    }

    [Fact]
    public void ListenerErrorsAreReportedAndDeliveryGoesOn()
    {
        var errors = new List<Exception>();
        channel.OnError += (_, e) => errors.Add(e);
        channel.OnMessage += (_, _) => throw new InvalidOperationException("listener");
        socket.Push(ServerFrame(1, new byte[1]).Concat(ServerFrame(2, new byte[1])).ToArray());
        Assert.Equal(2, received.Count);
        Assert.Equal(2, errors.Count);
    }

    [Fact]
    public void NewConnectionForgetsThePartialFrameOfTheOldOne()
    {
        socket.Push(ServerFrame(1, new byte[10]).Take(9).ToArray());
        socket.Reconnect();
        socket.Push(ServerFrame(2, new byte[3]));
        Assert.Equal(new[] { 2 }, received.Select(r => r.Id));
    }

    [Fact]
    public void MissesCountWholeIntervalsAndAFrameResetsThem()
    {
        for (var tick = 1; tick <= 6; tick++)
        {
            channel.Tick(1, 1);
        }

        Assert.Equal(new[] { 1 }, misses);
        socket.Push(ServerFrame(1, new byte[1]));
        for (var tick = 0; tick < 5; tick++)
        {
            channel.Tick(1, -3);
            channel.Tick(1, float.NaN); // a broken frame time is no time, not a whole interval
            channel.Tick(1, float.PositiveInfinity);
            channel.Tick(1, 1);
        }

        Assert.Equal(new[] { 1, 1 }, misses);
        channel.Tick(1, 100);
        Assert.Equal(new[] { 1, 1, 2 }, misses);
        Assert.Equal(2, channel.MissCount);
    }

    // The silence that cost the old connection is not the new one's: it gets its own intervals to hear something.
    [Fact]
    public void ANewConnectionStartsItsSilenceAfresh()
    {
        channel.SilenceLimit = 3;
        for (var tick = 0; tick < 15; tick++)
        {
            channel.Tick(1, 1);
        }

        Assert.IsType<MissHeartBeatException>(Assert.Single(socket.Closes));
        socket.Reconnect();
        for (var tick = 0; tick < 10; tick++)
        {
            channel.Tick(1, 1);
        }

        Assert.Single(socket.Closes);
        Assert.Equal(new[] { 1, 2, 1, 2 }, misses);
    }

    // A new connection can start on another thread (a silence given up on the main thread) while the old one's
    // receive thread is cutting a frame. Its reset used to land inside that cut, which then left the length of the
    // old frame behind for the new stream: the new connection's first frame waited for bytes that never came.
    [Fact]
    public void ANewConnectionStartedWhileAFrameIsCutReadsItsOwnFramesWhole()
    {
        var hooked = new HookedFragment(new TerrelFragment(ClientCipher));
        var own = new FakeSocket();
        var cut = new NetChannel(own, hooked, 5f);
        var ids = new List<int>();
        cut.OnMessage += (_, frame) => ids.Add(new Header(frame).MsgId);
        Thread? connecting = null;
        hooked.DuringInput = () =>
        {
            hooked.DuringInput = null;
            connecting = new Thread(own.Reconnect);
            connecting.Start();
            connecting.Join(200);
        };

        own.Push(ServerFrame(1, new byte[10]));
        Assert.True(connecting!.Join(TimeSpan.FromSeconds(10)));
        own.Push(ServerFrame(2, new byte[3]));
        Assert.Equal(2, Assert.Single(ids, id => id == 2));
        Assert.Empty(own.Closes);
    }

    // A real socket: the old connection's receive thread has taken a piece (half a frame) and is about to hand it on
    // when the main thread closes and connects again. That piece reached the channel after the new connect's reset
    // and began the new stream, so the new connection's first whole frame was read from the wrong place.
    [Fact]
    public void APieceOfTheOldConnectionHandedOnAfterANewConnectIsDropped()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var endPoint = (System.Net.IPEndPoint)listener.LocalEndpoint;
        using var connector = new HeldConnector();
        var real = new NetChannel(connector, new TerrelFragment(ClientCipher), 5f);
        var ids = new System.Collections.Concurrent.ConcurrentQueue<int>();
        real.OnMessage += (_, frame) => ids.Enqueue(new Header(frame).MsgId);
        var wait = TimeSpan.FromSeconds(10);

        real.Connect(endPoint, null);
        using var first = listener.AcceptSocket();
        Assert.True(SpinWait.SpinUntil(() => real.Connected, wait));
        connector.Hold = true;
        first.Send(ServerFrame(1, new byte[10]).AsSpan(0, 5));
        Assert.True(connector.Holding.Wait(wait));

        real.Disconnect(null);
        real.Connect(endPoint, null);
        using var second = listener.AcceptSocket();
        Assert.True(SpinWait.SpinUntil(() => real.Connected, wait));
        connector.Release.Set();
        Assert.True(SpinWait.SpinUntil(() => connector.Released, wait));

        second.Send(ServerFrame(2, new byte[3]));
        Assert.True(SpinWait.SpinUntil(() => !ids.IsEmpty, wait));
        Assert.Equal(new[] { 2 }, ids);
    }

    /// <summary>A connector that can hold one received piece on its receive thread before handing it on.</summary>
    private sealed class HeldConnector() : Vortan.Socket.TcpConnector("held")
    {
        public volatile bool Hold;
        public volatile bool Released;
        public readonly ManualResetEventSlim Holding = new();
        public readonly ManualResetEventSlim Release = new();

        protected override void TriggerOnMessage(ArraySegment<byte> piece)
        {
            if (Hold)
            {
                Hold = false;
                Holding.Set();
                Release.Wait(TimeSpan.FromSeconds(10));
                base.TriggerOnMessage(piece);
                Released = true;
                return;
            }

            base.TriggerOnMessage(piece);
        }
    }

    /// <summary>The gateway's stage, with a hook run inside the cut of a frame.</summary>
    private sealed class HookedFragment(TerrelFragment inner) : IFragment
    {
        public Action? DuringInput { get; set; }

        public int MaxPackageSize => inner.MaxPackageSize;

        public int Input(ArraySegment<byte> source, out Exception? ex)
        {
            var length = inner.Input(source, out ex);
            DuringInput?.Invoke();
            return length;
        }

        public ArraySegment<byte> Receive(ArraySegment<byte> source, out Exception? ex) => inner.Receive(source, out ex);

        public ArraySegment<byte> Send(ArraySegment<byte> source, out Exception? ex) => inner.Send(source, out ex);
    }

    [Fact]
    public void NoMissesWhileDisconnectedOrWithoutAnInterval()
    {
        socket.Connected = false;
        channel.Tick(10, 10);
        Assert.Empty(misses);
        Assert.Equal(10, socket.Ticked);

        // An interval that is not a number counted a miss on every tick, however short, as though nothing could arrive.
        foreach (var interval in new[] { 0f, -1f, float.NaN })
        {
            var quiet = new NetChannel(new FakeSocket(), new TerrelFragment(ClientCipher), interval);
            var count = 0;
            quiet.OnMissHeartBeat += (_, _) => count++;
            quiet.Tick(100, 100);
            quiet.Tick(0.01f, 0.01f);
            Assert.Equal(0, count);
        }
    }

    [Fact]
    public void SendsAreFramedAndRefusedWhenTheyCannotBe()
    {
        Assert.Equal(SendResults.Success, channel.Send(Array.Empty<byte>()));
        Assert.Empty(socket.Sent);

        var plain = PlainFrame(3, new byte[] { 1, 2 });
        Assert.Equal(SendResults.Success, channel.Send(plain.Array, 0, plain.Count));
        Assert.Equal(new byte[] { 4, 0, 0, 2, 3, 0 }.Concat(HandEncipher(new byte[] { 1, 2 }, ClientKey)), Assert.Single(socket.Sent));

        var tooBig = PlainFrame(3, new byte[60000]);
        Assert.Equal(SendResults.Ignore, channel.Send(tooBig.Array, 0, tooBig.Count));
        Assert.Single(socket.Sent);

        socket.Connected = false;
        Assert.Equal(SendResults.Faild, channel.Send(plain.Array, 0, plain.Count));
    }

    [Fact]
    public void DisposeStopsListeningToTheSocket()
    {
        var closed = 0;
        channel.OnClosed += (_, _) => closed++;
        channel.Dispose();
        Assert.Single(socket.Closes);
        Assert.Equal(1, closed);
        Assert.False(socket.HasListeners);
        socket.Push(ServerFrame(1, new byte[1]));
        Assert.Empty(received);
    }

    // A listener that ends the connection on a frame was handed the frames behind it in the same piece, as if the
    // connection it had just closed were still live.
    [Fact]
    public void NoFrameBehindOneWhoseListenerEndedTheConnectionIsHandedOn()
    {
        var three = ServerFrame(1, new byte[] { 1 }).Concat(ServerFrame(2, new byte[] { 2 })).Concat(ServerFrame(3, new byte[] { 3 })).ToArray();
        channel.OnMessage += (c, _) => c.Dispose();
        socket.Push(three);
        Assert.Equal(new[] { 1 }, received.Select(r => r.Id));

        // Over a real connection, closed by the listener with its reason.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var connector = new Vortan.Socket.TcpConnector("loopback");
        using var live = new NetChannel(connector, new TerrelFragment(ClientCipher), 5f);
        var ids = new List<int>();
        live.OnMessage += (c, frame) =>
        {
            ids.Add(new Header(frame).MsgId);
            c.Disconnect(new ProtocolException("kicked"));
        };

        // Subscribed after the channel, so it hears of a piece once the channel has cut it.
        using var pieceCut = new ManualResetEventSlim();
        connector.OnMessage += (_, _) => pieceCut.Set();
        live.Connect((System.Net.IPEndPoint)listener.LocalEndpoint, null);
        using var peer = listener.AcceptSocket();
        peer.Send(three);
        Assert.True(pieceCut.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal(new[] { 1 }, ids);
        Assert.False(live.Connected);
    }

    [Fact]
    public void SeededMutationsNeverCrashOrHangTheReader()
    {
        var random = new Random(20261228);
        var good = Enumerable.Range(0, 8)
            .Select(i => ServerFrame(i + 1, Enumerable.Range(0, random.Next(0, 400)).Select(_ => (byte)random.Next(4)).ToArray()))
            .ToArray();
        channel.OnError += (_, e) => throw new InvalidOperationException("no listener error expected", e);
        for (var round = 0; round < 100_000; round++)
        {
            var frame = (byte[])good[random.Next(good.Length)].Clone();
            var flips = random.Next(1, 4);
            for (var f = 0; f < flips; f++)
            {
                frame[random.Next(frame.Length)] = (byte)random.Next(256);
            }

            if (!socket.Connected)
            {
                socket.Reconnect();
            }

            socket.Push(frame, pieceSize: random.Next(1, 1025));
        }

        // Whatever the mutations did, a clean connection still reads clean frames.
        socket.Reconnect();
        received.Clear();
        socket.Push(good[0]);
        Assert.Single(received);
    }
}
