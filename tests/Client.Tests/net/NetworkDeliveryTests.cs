using System;
using System.Collections.Generic;
using System.Net;
using System.Net.Sockets;
using Vortan;
using Vortan.API.Channel;
using Vortan.API.Network;
using Vortan.API.Socket;
using Vortan.Network;
using Xunit;
using NetworkObject = Vortan.Network.Network;

namespace Orvella.Client.Tests.Net;

/// <summary>
/// What the network delivers, and in which order, over a channel the test completes by hand: connects finish
/// later, never inside the call that started them, as sockets do.
/// </summary>
public sealed class NetworkDeliveryTests
{
    private readonly ManualChannel channel = new();
    private readonly NetworkObject network;
    private readonly List<string> log = new();
    private readonly List<string> outcomes = new();

    public NetworkDeliveryTests()
    {
        network = new NetworkObject(channel);
        network.OnConnecting += (_, _) => log.Add("connecting");
        network.OnConnected += _ => log.Add("connected");
        network.OnReconnecting += (_, _) => log.Add("reconnecting");
        network.OnReconnected += _ => log.Add("reconnected");
        network.OnClosed += (_, e) => log.Add("closed:" + e?.GetType().Name);
        network.OnError += (_, e) => log.Add("error:" + e.Message);
        network.OnPacket += (_, p) => log.Add("packet");
    }

    private void Tick(float seconds = 0.1f) => network.Tick(seconds, seconds);

    // Up over the packer that echoes what is sent and reads responses; its connect is delivered by the next frame.
    private void ConnectEchoing()
    {
        network.SetPlugins(new EchoPacker());
        network.Connect(ManualChannel.EndPoint, null);
        channel.Complete(null);
    }

    // A call whose outcome goes to the outcomes as "id:ok" or "id:code", a failure then running onFail; with a
    // timeout of 0 it has no deadline.
    private RpcRecord<Response> Awaited(int id, float timeout, Action? onFail = null) => new(id)
    {
        Packet = id,
        Timeout = timeout,
        OnSuccess = (r, _) => outcomes.Add(r!.RpcId + ":ok"),
        OnFaild = (code, _) =>
        {
            outcomes.Add(id + ":" + (int)code);
            onFail?.Invoke();
        },
    };

    // A call with a deadline of a second.
    private RpcRecord<Response> Await(int id, Action? onFail = null) => Awaited(id, 1f, onFail);

    [Fact]
    public void AFailedFirstConnectThatReconnectsEndsInConnected()
    {
        network.SetPlugins(new TerrelReconnection());
        network.Connect(ManualChannel.EndPoint, (r, _) => log.Add("callback:" + r));
        channel.Complete(new SocketException((int)SocketError.ConnectionRefused));
        Tick();
        channel.Complete(null);
        Tick();
        // It was never up, so its listeners are told it is connected now, not that it came back.
        Assert.Equal(new[] { "connecting", "callback:Faild", "connecting", "reconnecting", "connected" }, log);
        Assert.True(network.Connected);
        Assert.False(network.Reconnecting);
    }

    // An error listener's own failure is not delivered again, but it was swallowed without a word, so a script's
    // broken error handler never showed; it is logged, once for each connection however many errors it fails on.
    [Fact]
    public void AListenerErrorIsDeliveredInTheSameFrameAndAnErrorListenerErrorIsLoggedOnceAConnection()
    {
        var told = new List<string>();
        void Heard(string condition, string trace, Engine.LogKind kind)
        {
            if (condition.Contains("OnError listener", StringComparison.Ordinal)) told.Add(kind + " " + condition);
        }

        network.OnConnected += _ => throw new InvalidOperationException("listener broke");
        network.OnClosed += (_, _) => throw new InvalidOperationException("close listener broke");
        network.OnError += (_, _) => throw new InvalidOperationException("error listener broke");
        Engine.Log.MessageReceived += Heard;
        try
        {
            network.Connect(ManualChannel.EndPoint, null);
            channel.Complete(null);
            Tick();
            Assert.Equal(new[] { "connecting", "connected", "error:listener broke" }, log);
            Tick();
            Assert.Equal(3, log.Count);
            network.Disconnect(null);
            Tick();
            Assert.Single(told);
            network.Connect(ManualChannel.EndPoint, null);
            channel.Complete(null);
            Tick();
        }
        finally
        {
            Engine.Log.MessageReceived -= Heard;
        }

        Assert.Equal(2, told.Count);
        Assert.All(told, t => Assert.Equal(
            "Exception Manual: an OnError listener (its further failures on this connection are not logged): InvalidOperationException: error listener broke", t));
    }

    [Fact]
    public void AListenerThatRaisesCostsNoneOfTheListenersAfterIt()
    {
        var own = new ManualChannel();
        var net = new NetworkObject(own);
        var heard = new List<string>();
        net.OnConnecting += (_, _) => throw new InvalidOperationException("connecting broke");
        net.OnConnecting += (_, _) => heard.Add("connecting");
        net.OnConnected += _ => throw new InvalidOperationException("connected broke");
        net.OnConnected += _ => heard.Add("connected");
        net.OnPacket += (_, _) => throw new InvalidOperationException("packet broke");
        net.OnPacket += (_, _) => heard.Add("packet");
        net.OnClosed += (_, _) => throw new InvalidOperationException("closed broke");
        net.OnClosed += (_, _) => heard.Add("closed");
        net.OnError += (_, _) => throw new InvalidOperationException("error listener broke");
        net.OnError += (_, e) => heard.Add("error:" + e.Message);
        net.SetPlugins(new EchoPacker());
        net.Connect(ManualChannel.EndPoint, null);
        own.Complete(null);
        net.Tick(0.1f, 0.1f);
        own.Push(new byte[] { 7 });
        net.Tick(0.1f, 0.1f);
        net.Disconnect(null);
        net.Tick(0.1f, 0.1f);
        // Each raise is still reported as an error, and every later listener heard its event.
        Assert.Equal(new[] { "connecting", "connected", "packet", "closed" }, heard.FindAll(h => !h.StartsWith("error:", StringComparison.Ordinal)));
        Assert.Equal(
            new[] { "error:connecting broke", "error:connected broke", "error:packet broke", "error:closed broke" },
            heard.FindAll(h => h.StartsWith("error:", StringComparison.Ordinal)));
    }

    // Packets come many a second: handing one to its listener allocated an array of the listeners and the call's
    // closures each time, where a single listener had cost nothing over a network with none.
    [Fact]
    public void HandingAPacketToItsListenerAllocatesNothing()
    {
        var heard = new int[1];
        Assert.Equal(PacketsCost(null), PacketsCost((_, _) => heard[0]++));
        Assert.Equal(13, heard[0]);
    }

    // What ten packets cost to take in and deliver, once the network has warmed up.
    private static long PacketsCost(Action<INetwork, object>? listener)
    {
        var own = new ManualChannel();
        var net = new NetworkObject(own);
        if (listener is not null) net.OnPacket += listener;
        net.SetPlugins(new KeptPacker());
        net.Connect(ManualChannel.EndPoint, null);
        own.Complete(null);
        net.Tick(0.1f, 0.1f);
        var frame = new byte[] { 7 };
        for (var i = 0; i < 3; i++)
        {
            own.Push(frame);
            net.Tick(0.1f, 0.1f);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            own.Push(frame);
            net.Tick(0.1f, 0.1f);
        }

        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    // Every message the peer sent waited in the delivery queue for the next frame, without end: a peer that floods
    // in one frame filled the memory. Past the bound the connection is lost, said once with its cause, the messages
    // queued before it are delivered, and none of what follows until the close.
    [Fact]
    public void APeerThatFloodsBetweenTwoFramesLosesTheConnectionWithItsCause()
    {
        var warnings = new List<string>();
        void Heard(string condition, string trace, Engine.LogKind kind)
        {
            if (kind == Engine.LogKind.Warning && condition.Contains("messages before a frame", StringComparison.Ordinal)) lock (warnings) warnings.Add(condition);
        }

        Engine.Log.MessageReceived += Heard;
        try
        {
            FloodBetweenTwoFrames();
        }
        finally
        {
            Engine.Log.MessageReceived -= Heard;
        }

        AssertLostAtTheBound("packet");
        Assert.Single(warnings);
    }

    // The same flood by another road: each message the peer's packer took in but could not apply (an id table that
    // does not read) waited in the queue as an error, without bound.
    [Fact]
    public void APeerWhoseMessagesEachFailToApplyLosesTheConnectionAtTheSameBound()
    {
        network.SetPlugins(new UnappliedPacker());
        FloodBetweenTwoFrames();
        AssertLostAtTheBound("error:the id table does not read");
    }

    // Connects, then pushes past the queue's bound from another thread, as the socket's reader does, before two
    // frames deliver what was queued and the close.
    private void FloodBetweenTwoFrames()
    {
        network.Connect(ManualChannel.EndPoint, null);
        channel.Complete(null);
        Tick();
        log.Clear();
        var socket = new System.Threading.Thread(() =>
        {
            for (var i = 0; i < NetworkObject.MaxQueuedDeliveries + 50; i++) channel.Push(new byte[] { 1 });
        });
        socket.Start();
        socket.Join();
        Tick();
        Tick();
    }

    // Exactly the bound's worth of deliveries came through, each logged as it, and then the close, last.
    private void AssertLostAtTheBound(string each)
    {
        Assert.Equal(NetworkObject.MaxQueuedDeliveries, log.FindAll(l => l == each).Count);
        Assert.Equal("closed:ProtocolViolationException", log[^1]);
        Assert.Equal(NetworkObject.MaxQueuedDeliveries + 1, log.Count);
        Assert.False(network.Connected);
    }

    [Fact]
    public void DisposeRightAfterADisconnectStillReportsTheClose()
    {
        network.Connect(ManualChannel.EndPoint, null);
        channel.Complete(null);
        Tick();
        Assert.Equal(CloseResults.Closed, network.Disconnect(null));
        network.Dispose();
        Assert.Equal(new[] { "connecting", "connected", "closed:" }, log);
        Assert.False(channel.HasListeners);
    }

    [Fact]
    public void AResponseInItsDeadlineFrameWinsAndALateOneIsDropped()
    {
        ConnectEchoing();
        Tick();
        Assert.NotNull(network.Rpc(Await(1)));
        Assert.NotNull(network.Rpc(Await(2)));
        Tick(0.9f);
        // Past both deadlines in this frame: the response delivered in it completes the first call.
        channel.Push(EchoPacker.ResponseBytes(1, 200));
        Tick(0.2f);
        channel.Push(EchoPacker.ResponseBytes(2, 200));
        Tick();
        Tick();
        Assert.Equal(new[] { "1:ok", "2:408" }, outcomes);
        Assert.Equal(0, network.PendingRpcCount);
        Assert.DoesNotContain("packet", log);
    }

    [Fact]
    public void ATimeOutCallbackMayStartAnotherCallThatIsSentAndAnswered()
    {
        ConnectEchoing();
        network.Rpc(Await(1, () => network.Rpc(Await(2))));
        Tick(1.5f);
        Assert.Equal(new[] { "1:408" }, outcomes);
        Assert.Equal(new byte[] { 2 }, channel.Sent[^1]);
        channel.Push(EchoPacker.ResponseBytes(2, 200));
        Tick();
        Assert.Equal(new[] { "1:408", "2:ok" }, outcomes);
        Tick();
        Assert.Equal(0, network.PendingRpcCount);
    }

    // A script may tick the network itself. One NaN frame left the clock NaN for good, an infinite one left it
    // infinite, and no call timed out again; one that ran backwards put every deadline off by as much.
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-100f)]
    public void AFrameTimeThatIsNoTimeLeavesTheCallsTimingOut(float frame)
    {
        ConnectEchoing();
        Tick();
        network.Tick(frame, frame);
        Assert.NotNull(network.Rpc(Await(1)));
        Tick(0.5f);
        Assert.Empty(outcomes);
        Tick(0.6f);
        Assert.Equal(new[] { "1:408" }, outcomes);
        Assert.Equal(0.1f + 0.5f + 0.6f, network.Timestamp, 4);
    }

    // A default wait of none or less failed every call that named no time-out of its own with 408 a frame after it
    // went out, answered or not, and nothing said why. Refused, the wait stays as it was.
    [Theory]
    [InlineData("0")]
    [InlineData("-1")]
    public void ADefaultWaitOfNoTimeIsRefusedAndTheCallsKeepTheirs(string seconds)
    {
        ConnectEchoing();
        Tick();
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("net", network);
        lua.DoString("ok, err = pcall(function() net.RpcTimeout = " + seconds + " end)");
        Assert.Equal(false, lua.GetGlobal("ok"));
        Assert.Equal("chunk:1: Vortan.Network.Network.RpcTimeout: takes the seconds a call waits for its answer, above 0, not " + seconds, lua.GetGlobal("err"));
        Assert.Equal(3f, network.RpcTimeout);
        Assert.NotNull(network.Rpc(Awaited(1, 0f)));
        Tick(0.5f);
        channel.Push(EchoPacker.ResponseBytes(1, 200));
        Tick();
        Assert.Equal(new[] { "1:ok" }, outcomes);
    }

    // A callback of the time-out scan that ticks the network (a script's, through the client it can reach) ran a
    // second scan inside the first: the inner one emptied the outer one's list, and the outer tick failed on it.
    [Fact]
    public void ATimeOutCallbackThatTicksTheNetworkLeavesTheScanWhole()
    {
        ConnectEchoing();
        Tick();
        network.Rpc(Await(1, () => Tick(0.5f)));
        network.Rpc(Await(2));
        network.Rpc(Await(3));
        Tick(1.5f);
        Tick();
        outcomes.Sort(StringComparer.Ordinal);
        Assert.Equal(new[] { "1:408", "2:408", "3:408" }, outcomes);
        Assert.Equal(0, network.PendingRpcCount);
    }

    // The loss is delivered a frame after it happened, and by then a new connection is up: a call that a failure
    // callback sends goes out on that connection, and giving the old one up may not fail it too.
    [Fact]
    public void ACallSentOverTheRemadeConnectionFromAFailureCallbackOfTheLossSurvivesIt()
    {
        ConnectEchoing();
        Tick();
        Assert.NotNull(network.Rpc(Awaited(1, 0f, () => Assert.NotNull(network.Rpc(Awaited(2, 0f))))));
        channel.Disconnect(new SocketException((int)SocketError.ConnectionReset));
        network.Connect(ManualChannel.EndPoint, null);
        channel.Complete(null);
        Tick();
        Assert.Equal(new[] { "1:409" }, outcomes);
        Assert.Equal(1, network.PendingRpcCount);
        channel.Push(EchoPacker.ResponseBytes(2, 200));
        Tick();
        Assert.Equal(new[] { "1:409", "2:ok" }, outcomes);
    }

    // No message at all went to the packer, and its failure came a frame later as an error event in C#'s words
    // ("Value cannot be null"), with Faild at the call.
    [Fact]
    public void SendingNoMessageIsRefusedAtTheCall()
    {
        ConnectEchoing();
        Tick();
        Assert.Equal("packet", Assert.Throws<ArgumentNullException>(() => network.Send((object)null!)).ParamName);
        Tick();
        Assert.DoesNotContain(log, l => l.StartsWith("error:", StringComparison.Ordinal));
        Assert.Empty(channel.Sent);
    }

    // A derived network takes deliveries over one kind at a time, the rest going on as in the base.
    // A derived network that answers for a missing packer with one of its own packs its sends with it; its calls
    // met the builder only a set packer makes, and failed on a null reference.
    [Fact]
    public void ADerivedNetworksOwnPackerBuildsItsCalls()
    {
        var derived = new DefaultPackingNetwork(new ManualChannel());
        var call = derived.Rpc("x", null);
        Assert.Same(derived.Own, ((RpcLaunch)call).Packer);
        Assert.Same(call, derived.Rpc("y", null));
    }

    [Fact]
    public void ADerivedNetworkTakesOverTheDeliveriesItOverrides()
    {
        var own = new ManualChannel();
        var derived = new ClaimingNetwork(own);
        var heard = new List<string>();
        derived.OnConnected += _ => heard.Add("connected");
        derived.OnPacket += (_, p) => heard.Add("packet " + ((byte[])p)[0]);
        derived.OnClosed += (_, e) => heard.Add("closed");
        derived.Connect(ManualChannel.EndPoint, null);
        own.Complete(null);
        own.Push(new byte[] { 9 });
        own.Push(new byte[] { 1 });
        own.Disconnect(new SocketException((int)SocketError.ConnectionReset));
        derived.Tick(0.1f, 0.1f);
        Assert.Equal(new[] { "connected", "claimed 9", "closed SocketException" }, derived.Seen);
        Assert.Equal(new[] { "connected", "packet 1", "closed" }, heard);
        // Its own account of a missing packer is the one a call meets.
        Assert.Equal("the claiming network packs nothing", Assert.Throws<NotSupportedException>(() => derived.Rpc("x", null)).Message);
    }

    [Fact]
    public void SendsOfBytesTakeTheirRangeAndAMissingArrayIsIgnored()
    {
        network.Connect(ManualChannel.EndPoint, null);
        channel.Complete(null);
        Assert.Equal(SendResults.Ignore, network.Send((byte[]?)null));
        Assert.Equal(SendResults.Ignore, network.Send(null, 1));
        Assert.Equal(SendResults.Success, network.Send(new byte[] { 1, 2, 3, 4 }, 1));
        Assert.Equal(new byte[] { 2, 3, 4 }, Assert.Single(channel.Sent));
        Assert.Equal("Object Packet is not enabled", Assert.Throws<NotSupportedException>(() => network.Send(new object())).Message);
    }

    private sealed record Response(int RpcId, int ResponseCode) : IRpcResponse
    {
        public object? Result => null;
    }

    /// <summary>Packs an int id as one byte; a received [0xEE, id, code/100] is a response, anything else a packet.</summary>
    // Hands out one packet for every frame, as a pooled packer does.
    private sealed class KeptPacker : IPacker
    {
        private static readonly object Packet = new();

        public IRpcRequest Rpc(string method, object?[]? param) => throw new NotSupportedException("requests are made by the test");

        public ArraySegment<byte> Packed(object packet) => throw new NotSupportedException("nothing is sent");

        public object? Unpacked(ArraySegment<byte> packet) => Packet;
    }

    // Takes every frame in, and fails to apply each once the connection lets it through.
    private sealed class UnappliedPacker : IPacker
    {
        private static readonly object Packet = new();

        public IRpcRequest Rpc(string method, object?[]? param) => throw new NotSupportedException("requests are made by the test");

        public ArraySegment<byte> Packed(object packet) => throw new NotSupportedException("nothing is sent");

        public object? Unpacked(ArraySegment<byte> packet) => Packet;

        public object? Accepted(object packet) => throw new FormatException("the id table does not read");
    }

    private sealed class EchoPacker : IPacker
    {
        public static byte[] ResponseBytes(int id, int code) => new byte[] { 0xEE, (byte)id, (byte)(code / 100) };

        public IRpcRequest Rpc(string method, object?[]? param) => throw new NotSupportedException("requests are made by the test");

        public ArraySegment<byte> Packed(object packet) => new(new[] { (byte)(int)packet });

        public object? Unpacked(ArraySegment<byte> packet)
            => packet.Count == 3 && packet[0] == 0xEE ? new Response(packet[1], packet[2] * 100) : packet.ToArray();
    }

    private sealed class ClaimingNetwork(IChannel channel) : NetworkObject(channel)
    {
        public List<string> Seen { get; } = new();

        protected override void DeliveryConnected()
        {
            Seen.Add("connected");
            base.DeliveryConnected();
        }

        protected override bool DeliveryRpc(object packet)
        {
            if (packet is byte[] { Length: 1 } bytes && bytes[0] == 9)
            {
                Seen.Add("claimed 9");
                return true;
            }

            return base.DeliveryRpc(packet);
        }

        protected override void DeliveryClosed(Exception? error)
        {
            Seen.Add("closed " + error?.GetType().Name);
            base.DeliveryClosed(error);
        }

        protected override IPacker AssertPacker() => Packer ?? throw new NotSupportedException("the claiming network packs nothing");
    }

    private sealed class DefaultPackingNetwork(IChannel channel) : NetworkObject(channel)
    {
        public IPacker Own { get; } = new EchoPacker();

        protected override IPacker AssertPacker() => Packer ?? Own;
    }

    /// <summary>A channel whose connects the test completes; a close is reported at once, as a socket with nothing to send does.</summary>
    private sealed class ManualChannel : IChannel
    {
        public static readonly IPEndPoint EndPoint = new(IPAddress.Loopback, 9);
        private readonly Queue<Action<ConnectResults, Exception?>?> pending = new();

        public event Action<IChannel, EndPoint>? OnConnecting;

        public event Action<IChannel>? OnConnected;

        public event Action<IChannel, Exception?>? OnClosed;

        public event Action<IChannel, ArraySegment<byte>>? OnMessage;

        public event Action<IChannel, Exception>? OnError
        {
            add { }
            remove { }
        }

        public event Action<IChannel, byte[]>? OnBufferFull
        {
            add { }
            remove { }
        }

        public event Action<IChannel>? OnBufferDrain
        {
            add { }
            remove { }
        }

        public event Action<IChannel, int>? OnMissHeartBeat
        {
            add { }
            remove { }
        }

        public string Name => "Manual";

        public bool Connected { get; private set; }

        public long SentBytes => 0;

        public long ReceiveBytes => 0;

        public List<byte[]> Sent { get; } = new();

        public bool HasListeners => OnMessage is not null || OnConnecting is not null || OnConnected is not null
            || OnClosed is not null;

        public bool Connect(Action<ConnectResults, Exception?>? callback) => Connect(EndPoint, callback);

        public bool Connect(IPEndPoint ipEndPoint, Action<ConnectResults, Exception?>? callback)
        {
            OnConnecting?.Invoke(this, ipEndPoint);
            pending.Enqueue(callback);
            return true;
        }

        /// <summary>Finishes the oldest connect: success without an error, else a failure and a close with it.</summary>
        public void Complete(Exception? error)
        {
            var callback = pending.Dequeue();
            callback?.Invoke(error is null ? ConnectResults.Success : ConnectResults.Faild, error);
            if (error is not null)
            {
                OnClosed?.Invoke(this, error);
                return;
            }

            Connected = true;
            OnConnected?.Invoke(this);
        }

        public void Push(byte[] frame) => OnMessage?.Invoke(this, new ArraySegment<byte>(frame));

        public SendResults Send(byte[]? source) => Send(source, 0, source?.Length ?? 0);

        public SendResults Send(byte[]? source, int offset) => Send(source, offset, (source?.Length ?? 0) - offset);

        public SendResults Send(byte[]? source, int offset, int count)
        {
            if (!Connected) return SendResults.Faild;
            Sent.Add(source.AsSpan(offset, count).ToArray());
            return SendResults.Success;
        }

        public CloseResults Disconnect(Exception? exception)
        {
            if (!Connected) return CloseResults.BeClosed;
            Connected = false;
            OnClosed?.Invoke(this, exception);
            return CloseResults.Closed;
        }

        public void ResetHeartBeat()
        {
        }

        public void Tick(float elapseSeconds, float realElapseSeconds)
        {
        }

        public void Dispose()
        {
        }
    }
}
