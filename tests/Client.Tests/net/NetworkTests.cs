using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Threading;
using Orvella.Servers.Gateway;
using Vortan;
using Vortan.API.Network;
using Vortan.API.Socket;
using Vortan.Network;
using Vortan.Socket;
using Xunit;
using NetChannel = Vortan.Channel.Channel;
using NetworkObject = Vortan.Network.Network;

namespace Orvella.Client.Tests.Net;

/// <summary>The network object with its plug-ins against the loopback gateway over real sockets, ticked by hand.</summary>
public sealed class NetworkTests : IDisposable
{
    private const float Step = 0.05f;
    private static readonly BodyCipher ClientKeys = BodyCipher.FromHex("0123456789abcdef", "fedcba9876543210");
    private readonly GatewayServer server;
    private readonly ManualResetEventSlim release = new();
    private readonly List<string> log = new();
    private readonly List<NetworkObject> made = new();

    public NetworkTests()
    {
        EventCenter.RecordMainThread();
        _ = new MsgService();
        var options = new GatewayOptions
        {
            Cipher = ClientKeys.Reversed,
            IdTable = new Dictionary<int, string> { [300] = "TimeNow" },
            VerifyToken = (uid, token) => uid == 0xF000_0000_0000_0042UL && token == "good-token",
        };
        options.RpcMethods["stall"] = (_, _) =>
        {
            release.Wait(TimeSpan.FromSeconds(20));
            return new RpcReply(500);
        };
        options.RpcMethods["deny"] = (_, _) => new RpcReply(403);
        server = new GatewayServer(options).Start();
    }

    public void Dispose()
    {
        release.Set();
        made.ForEach(n => n.Dispose());
        server.Dispose();
        _ = new MsgService();
    }

    private static ClientToken Good => new() { UID = 0xF000_0000_0000_0042UL, Token = "good-token" };

    private NetworkObject Make(ClientToken? token, bool patient = true)
    {
        var channel = new NetChannel(new TcpConnector("Gateway"), new TerrelFragment(ClientKeys), 5f);
        var network = new NetworkObject(channel);
        network.SetPlugins(new TerrelReconnection());
        network.SetPlugins(new TerrelPacker(PackerPolicy.BinaryAndProtobuf()));
        if (token is not null)
        {
            network.SetPlugins(patient ? new PatientAuth(token) : new TerrelAuth(token));
        }

        network.SetPlugins(new TerrelHeartBeat());
        network.OnConnecting += (_, _) => log.Add("connecting");
        network.OnConnected += _ => log.Add("connected");
        network.OnReconnecting += (_, e) => log.Add("reconnecting:" + e?.GetType().Name);
        network.OnReconnected += _ => log.Add("reconnected");
        network.OnClosed += (_, e) => log.Add("closed:" + e?.GetType().Name);
        made.Add(network);
        return network;
    }

    /// <summary>
    /// The gateway's authentication with time to spare: its 3 s run on the test's own ticks, and a machine busy
    /// enough to answer later than that gives the network up for good (an authentication failure is never
    /// reconnected), which a test of drops would only wait out. Only the test of that time-out goes without it.
    /// </summary>
    private sealed class PatientAuth(ClientToken token) : TerrelAuth(token)
    {
        public override float Timeout => 600f;
    }

    /// <summary>Ticks the network (a fast network clock, real sleeps) until the condition holds.</summary>
    private static void Pump(NetworkObject network, Func<bool> until, double seconds = 15, float step = Step)
    {
        var watch = Stopwatch.StartNew();
        while (!until())
        {
            Assert.True(watch.Elapsed.TotalSeconds < seconds, "the network never got there");
            network.Tick(step, step);
            Thread.Sleep(5);
        }
    }

    private static RpcRecord<RpcResponse> Call(NetworkObject network, string method, List<(int Id, RpcStatesCode Code)> outcomes, params object?[] args)
    {
        var request = network.Packer!.Rpc(method, args);
        var record = new RpcRecord<RpcResponse>(request.RpcId)
        {
            Packet = request,
            OnSuccess = (r, _) => outcomes.Add((r!.RpcId, RpcStatesCode.Ok)),
            OnFaild = (code, _) => outcomes.Add((request.RpcId, code)),
        };
        network.Rpc(record);
        return record;
    }

    [Fact]
    public void LogsInThenCallsAndDeliversPacketsOnlyAfterAuthentication()
    {
        var network = Make(Good);
        var packets = new List<object>();
        network.OnPacket += (_, p) => packets.Add(p);
        Assert.Equal(SendResults.Ignore, network.Send(new HeartBeat()));
        var callbackOnMain = false;
        var main = Environment.CurrentManagedThreadId;
        network.Connect(server.EndPoint, (r, _) => callbackOnMain = r == ConnectResults.Success && Environment.CurrentManagedThreadId == main);
        Pump(network, () => network.Connected && log.Contains("connected"));
        Assert.True(callbackOnMain);
        Assert.Equal(new[] { "connecting", "connected" }, log);
        // Neither the verification answer nor the id table reaches the listeners.
        Assert.DoesNotContain(packets, p => p is ClientVertifySucceedRet);
        Pump(network, () => MsgService.Instance.GetMsgById(300) is not null);

        // Answered calls get time to spare: the default 3 s run on the test's own ticks, not on the machine's clock.
        network.RpcTimeout = 600f;
        var outcomes = new List<(int, RpcStatesCode)>();
        var echo = Call(network, "echo", outcomes, 7, "seven");
        var denied = Call(network, "deny", outcomes);
        Assert.Equal(SendResults.Success, network.Send(new HeartBeat()) is SendResults.Success or SendResults.Pending ? SendResults.Success : SendResults.Faild);
        Pump(network, () => outcomes.Count == 2 && packets.Any(p => p is HeartBeatResponse));
        Assert.Contains((echo.RpcId, RpcStatesCode.Ok), outcomes);
        Assert.Contains((denied.RpcId, RpcStatesCode.Forbidden), outcomes);
        Pump(network, () => network.PendingRpcCount == 0);
        Assert.DoesNotContain(packets, p => p is IRpcResponse);
    }

    [Fact]
    public void AwaitedRpcsTimeOutOnSilenceAndFailWithConflictWhenTheNetworkGivesUp()
    {
        var network = Make(Good);
        network.Connect(server.EndPoint, null);
        Pump(network, () => network.Connected);
        var outcomes = new List<(int Id, RpcStatesCode Code)>();
        var silent = Call(network, "stall", outcomes);
        Pump(network, () => outcomes.Count == 1);
        Assert.Equal((silent.RpcId, RpcStatesCode.RequestTimeout), outcomes[0]);

        // Forty more are pending when the close comes: all fail before the Closed listeners run.
        outcomes.Clear();
        for (var i = 0; i < 40; i++)
        {
            Call(network, "stall", outcomes);
        }

        var failedBeforeClosed = -1;
        network.OnClosed += (_, _) => failedBeforeClosed = outcomes.Count;
        network.Disconnect(null);
        // The network clock stands still, so only the close can end them.
        Pump(network, () => log.Contains("closed:"), step: 0);
        Assert.Equal(40, failedBeforeClosed);
        Assert.All(outcomes, o => Assert.Equal(RpcStatesCode.Conflict, o.Code));
        Assert.Equal(40, outcomes.Select(o => o.Id).Distinct().Count());

        // Not sendable any more: a new request fails at once with 502.
        outcomes.Clear();
        var late = Call(network, "echo", outcomes);
        Assert.Equal((late.RpcId, RpcStatesCode.BadGateway), Assert.Single(outcomes));
        Assert.Equal(0, network.PendingRpcCount);
    }

    [Fact]
    public void ALostConnectionReconnectsOnceAndAuthenticatesAgain()
    {
        var network = Make(Good);
        network.Connect(server.EndPoint, null);
        Pump(network, () => network.Connected);
        Pump(network, () => server.Connections.Count == 1);
        server.Connections[0].Dispose();
        Pump(network, () => log.Contains("reconnected"));
        Assert.Equal(new[] { "connecting", "connected", "reconnecting:ReconnectedException", "reconnected" }, log);
        Assert.True(network.Connected);
        Pump(network, () => server.Connections.Any(c => c.UserId == Good.UID));
    }

    /// <summary>A connector whose second connect cannot start: no socket to be had, or one the platform refuses at once.</summary>
    private sealed class SecondConnectFails(bool refusedAtOnce) : TcpConnector("Gateway")
    {
        private int made;

        protected override System.Net.Sockets.Socket MakeSocket(IPEndPoint endPoint)
        {
            if (++made != 2)
            {
                return base.MakeSocket(endPoint);
            }

            if (!refusedAtOnce)
            {
                throw new SocketException((int)SocketError.TooManyOpenSockets);
            }

            // Its connect fails inside the call that starts it, and the connector closes there and then.
            var socket = base.MakeSocket(endPoint);
            socket.Dispose();
            return socket;
        }
    }

    [Theory]
    [InlineData(false, "closed:ReconnectedException")]
    [InlineData(true, "reconnecting:ReconnectedException", "closed:ObjectDisposedException")]
    public void AReconnectThatCannotStartGivesTheNetworkUpAndTheNextConnectSucceeds(bool refusedAtOnce, params string[] told)
    {
        var network = new NetworkObject(new NetChannel(new SecondConnectFails(refusedAtOnce), new TerrelFragment(ClientKeys), 5f));
        made.Add(network);
        network.SetPlugins(new TerrelReconnection());
        network.SetPlugins(new TerrelPacker(PackerPolicy.BinaryAndProtobuf()));
        network.SetPlugins(new TerrelAuth(Good));
        network.OnConnecting += (_, _) => log.Add("connecting");
        network.OnConnected += _ => log.Add("connected");
        network.OnReconnecting += (_, e) => log.Add("reconnecting:" + e?.GetType().Name);
        network.OnClosed += (_, e) => log.Add("closed:" + e?.GetType().Name);
        network.Connect(server.EndPoint, null);
        Pump(network, () => network.Connected && server.Connections.Count == 1);
        server.Connections[0].Dispose();
        Pump(network, () => log.Any(l => l.StartsWith("closed:", StringComparison.Ordinal)));
        for (var i = 0; i < 20; i++)
        {
            network.Tick(Step, Step);
        }

        // Told once, in order, and not left up or reconnecting over a connection that is gone.
        Assert.Equal(new[] { "connecting", "connected" }.Concat(told), log);
        Assert.False(network.BeConnected);
        Assert.False(network.Reconnecting);

        network.Connect(server.EndPoint, null);
        Pump(network, () => network.Connected && log[^1] == "connected");
    }

    [Fact]
    public void ARoomConnectionRefusedOnItsReconnectIsNotTakenForAuthenticated()
    {
        // The room answers its join only for a verified player.
        server.Options.MessageHandlers[MsgConst.SpaceUserConnect] = (c, _) => c.Send(MsgConst.SpaceUserConnectSucceedRet, ReadOnlySpan<byte>.Empty);
        var token = Good;
        var room = new EnterSpace { spaceID = 12 };
        var network = Make(null);
        network.SetPlugins(new TerrelRoomAuth(callback => callback(token, room)));
        Exception? cause = null;
        network.OnClosed += (_, e) => cause = e;
        network.Connect(server.EndPoint, null);
        Pump(network, () => network.Connected && log.Contains("connected"));

        // The server drops the player and then refuses the token: its refusal must not pass for the two answers
        // that the first connection got.
        token = new ClientToken { UID = Good.UID, Token = "revoked" };
        Pump(network, () => server.Connections.Count == 1);
        server.Connections[0].Dispose();
        Pump(network, () => cause is not null || log.Contains("reconnected"));
        Assert.Equal(new[] { "connecting", "connected", "reconnecting:ReconnectedException", "closed:InvalidCredentialException" }, log);
        Assert.Equal("Authorizing Timeout", cause!.Message);
        Assert.False(network.Sendable);
    }

    [Fact]
    public void AnUnansweredAuthenticationTimesOutAndIsFinal()
    {
        var network = Make(new ClientToken { UID = 7, Token = "wrong" }, patient: false);
        network.Connect(server.EndPoint, null);
        Exception? cause = null;
        network.OnClosed += (_, e) => cause = e;
        Pump(network, () => cause is not null);
        Assert.IsType<InvalidCredentialException>(cause);
        Assert.Equal("Authorizing Timeout", cause!.Message);
        Assert.Equal(new[] { "connecting", "closed:InvalidCredentialException" }, log);
        Assert.False(network.BeConnected);
        Assert.False(network.Sendable);

        // The same network logs in afterwards with a good token.
        network.SetPlugins(new TerrelAuth(Good));
        network.Connect(server.EndPoint, null);
        Pump(network, () => network.Connected);
    }

    // Swapped while the old one waited on a silent peer, the plug-in left the authorization with nobody to end it: the
    // old one was no longer ticked, the new one never began, and only a packet from the peer would have said so.
    [Fact]
    public void AnAuthenticationReplacedWhileItRunsFailsThatAuthorizationAtOnceAndTheRetryUsesTheNewOne()
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var network = Make(Good);
        Exception? changed = null;
        Exception? cause = null;
        network.OnReconnecting += (_, e) => changed = e;
        network.OnClosed += (_, e) => cause = e;
        network.Connect((IPEndPoint)silent.LocalEndpoint, null);
        using var peer = silent.AcceptSocket();
        // The authorization begins on the socket's thread once it connects; its first words at the peer say it has.
        Pump(network, () => network.Channel.Connected && peer.Available > 0);
        var replaced = new TerrelAuth(Good);
        network.SetPlugins(replaced);
        Pump(network, () => cause is not null);
        Assert.IsAssignableFrom<AuthenticationException>(changed);
        Assert.Equal("Authentication system is changed", changed!.Message);

        // The retry to the same silent peer is authorized by the new plug-in, which runs out its own time.
        Assert.Equal(new[] { "connecting", "connecting", "reconnecting:AuthenticationException", "closed:InvalidCredentialException" }, log);
        Assert.Equal("Authorizing Timeout", cause!.Message);
        Assert.False(network.Sendable);
        network.Connect(server.EndPoint, null);
        Pump(network, () => network.Connected);
        Assert.True(replaced.Authenticated);
    }

    [Fact]
    public void ARefusedPortGivesUpWithClosedAndALaterConnectSucceeds()
    {
        var port = WireFixtures.ClosedPort();

        var network = Make(Good);
        var results = new List<ConnectResults>();
        network.Connect(new IPEndPoint(IPAddress.Loopback, port), (r, _) => results.Add(r));
        Pump(network, () => log.Any(l => l.StartsWith("closed:", StringComparison.Ordinal)));
        Assert.Equal(new[] { ConnectResults.Faild }, results);
        Assert.Equal("connecting", log[0]);
        Assert.DoesNotContain("connected", log);

        log.Clear();
        network.Connect(server.EndPoint, (r, _) => results.Add(r));
        Pump(network, () => network.Connected && log.Contains("connected"));
        Assert.Equal(ConnectResults.Success, results[^1]);
    }

    [Fact]
    public void WithoutAuthenticationTheNetworkIsConnectedAtOnceAndPingsWork()
    {
        var network = Make(null);
        var ping = new TerrelPing { PingInterval = 0.2f };
        network.SetPlugins(ping);
        Assert.Equal(-1, network.Ping);
        network.Connect(server.EndPoint, null);
        Pump(network, () => network.Connected);
        // The gateway answers nothing before verification, so authenticate by hand through a raw verify.
        Assert.NotEqual(SendResults.Faild, network.Send(ClientVertifyReq.For(Good)));
        Pump(network, () => network.Ping >= 0);
    }

    // The network's clock was a float summed a frame at a time: a week in, a 60 Hz frame's time no longer
    // changed it, and a call the server never answered waited for good.
    [Fact]
    public void CallsStillTimeOutAWeekIntoTheRun()
    {
        var network = Make(Good);
        network.Tick(0f, 7 * 24 * 3600f);
        network.Connect(server.EndPoint, null);
        Pump(network, () => network.Connected, step: 1f / 60);
        var outcomes = new List<(int Id, RpcStatesCode Code)>();
        var silent = Call(network, "stall", outcomes);
        Pump(network, () => outcomes.Count == 1, step: 1f / 60);
        Assert.Equal((silent.RpcId, RpcStatesCode.RequestTimeout), outcomes[0]);

        // The authentication's own clock likewise.
        var refused = Make(new ClientToken { UID = 7, Token = "wrong" }, patient: false);
        refused.Tick(0f, 7 * 24 * 3600f);
        Exception? cause = null;
        refused.OnClosed += (_, e) => cause = e;
        refused.Connect(server.EndPoint, null);
        Pump(refused, () => cause is not null, step: 1f / 60);
        Assert.Equal("Authorizing Timeout", cause!.Message);
    }

    // Pings went out on scaled time: a paused game sent none after the first, and its measurement went stale.
    [Fact]
    public void PingsGoOnWhileTheGameIsPaused()
    {
        var network = Make(null);
        var ping = new TerrelPing { PingInterval = 0.2f };
        network.SetPlugins(ping);
        network.Connect(server.EndPoint, null);
        Pump(network, () => network.Connected);
        Assert.NotEqual(SendResults.Faild, network.Send(ClientVertifyReq.For(Good)));
        for (var i = 0; i < 150; i++)
        {
            network.Tick(0f, Step);
            Thread.Sleep(5);
        }
        Assert.True(network.Ping >= 0, "no echo measured in the last two intervals");
    }

    // A long frame (a stall, or the first after the app comes back) left the ping's time several intervals ahead, and
    // it paid them back one ping a frame: a burst in which each echo came after a newer ping and read as none.
    [Fact]
    public void AfterALongFrameOnePingGoesOutNotABurst()
    {
        var network = Make(null);
        var ping = new TerrelPing { PingInterval = 0.2f };
        network.SetPlugins(ping);
        var pings = 0;
        server.Received += (_, id, _) =>
        {
            if (id == MsgConst.PingMsgID) Interlocked.Increment(ref pings);
        };
        network.Connect(server.EndPoint, null);
        Pump(network, () => network.Connected);
        Assert.NotEqual(SendResults.Faild, network.Send(ClientVertifyReq.For(Good)));
        Pump(network, () => network.Ping >= 0);
        var before = Volatile.Read(ref pings);
        // Ten intervals in one frame, then five short frames that together make a quarter of one.
        network.Tick(0f, 2f);
        for (var i = 0; i < 5; i++) network.Tick(0f, 0.01f);
        // The echo is measured on the socket's thread: no more frames, so no more pings, while it comes.
        var watch = Stopwatch.StartNew();
        while (network.Ping < 0 && watch.Elapsed.TotalSeconds < 15) Thread.Sleep(5);
        Assert.True(network.Ping >= 0, "the last ping was never answered");
        Assert.Equal(before + 1, Volatile.Read(ref pings));
    }

    // An endless interval sends the first ping and no more: the time since it, less that interval, was NaN, which
    // is below no interval, and a ping went out every frame from then on.
    [Fact]
    public void AnEndlessPingIntervalSendsOnlyTheFirstPing()
    {
        var network = Make(null);
        var plugin = new TerrelPing();
        network.SetPlugins(plugin);
        var pings = 0;
        server.Received += (_, id, _) =>
        {
            if (id == MsgConst.PingMsgID) Interlocked.Increment(ref pings);
        };
        network.Connect(server.EndPoint, null);
        Pump(network, () => network.Connected);
        Assert.NotEqual(SendResults.Faild, network.Send(ClientVertifyReq.For(Good)));
        // Measured once verified (a ping that went out before the verification is not answered), then made endless:
        // the next tick sends the first ping of the endless interval, and no tick after it sends another.
        Pump(network, () => network.Ping >= 0);
        Thread.Sleep(100);
        var before = Volatile.Read(ref pings);
        plugin.PingInterval = float.PositiveInfinity;
        for (var i = 0; i < 20; i++) network.Tick(Step, Step);
        Thread.Sleep(200);
        Assert.Equal(1, Volatile.Read(ref pings) - before);
    }

    // The clock dropped each frame's fraction of a millisecond: at 60 Hz a second read 960 ms, at 144 Hz 864.
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void ThePingClockKeepsWholeSecondsAtAnyFrameRate(int frameRate)
    {
        var ping = new TerrelPing();
        for (var i = 0; i < frameRate; i++) ping.Tick(1f / frameRate, 1f / frameRate);
        // An echo of the ping numbered 0 stamped at 0: the round trip read is the clock itself.
        ping.AcceptPacket(new Vortan.Ping());
        Assert.InRange(ping.Ping, 999, 1000);
    }

    // A frame of no usable length (NaN, infinite or running backwards) counts as none on the ping's clocks: NaN or a
    // backward frame kept a measurement for good, an infinite one dropped it at once, and after a backward one no
    // ping went out again.
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-1e30f)]
    public void AnUnusableFrameTimeLeavesThePingsClocksAsTheyWere(float frame)
    {
        var ping = new TerrelPing();
        ping.Tick(1f, 1f);
        ping.AcceptPacket(new Vortan.Ping());
        Assert.Equal(1000, ping.Ping);
        ping.Tick(0, frame);
        ping.Tick(9f, 9f);
        Assert.Equal(1000, ping.Ping);
        ping.Tick(2f, 2f);
        Assert.Equal(-1, ping.Ping);
    }

    // The heartbeat's window of reconnections runs on usable frame times only: one NaN or backward frame left its
    // clock there for good, the count never reset, and a connection that dropped now and then was given up for good.
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-1e30f)]
    public void AnUnusableFrameTimeLeavesTheHeartbeatsWindowRunning(float frame)
    {
        var network = new ClosingNetwork();
        var heartbeat = new TerrelHeartBeat();
        heartbeat.Initialize(network);
        heartbeat.Tick(0, frame);
        for (var i = 0; i < 3; i++) heartbeat.MissHeartBeat(4);
        heartbeat.Tick(30f, 30f);
        heartbeat.MissHeartBeat(4);
        Assert.Equal(4, network.Causes.Count);
        Assert.All(network.Causes, c => Assert.IsType<MissHeartBeatException>(c));
    }

    /// <summary>A network whose sends all fail and which records why it was told to close.</summary>
    private sealed class ClosingNetwork() : NetworkObject(new NetChannel(new TcpConnector("Gateway"), new TerrelFragment(ClientKeys), 5f))
    {
        public List<Exception?> Causes { get; } = new();

        public override SendResults Send(object packet) => SendResults.Faild;

        public override CloseResults Disconnect(Exception? ex)
        {
            Causes.Add(ex);
            return CloseResults.Closed;
        }
    }

    // An echo of the last ping whose stamp lies ahead of the clock (a peer that stamped it itself, or one left from a
    // connection before) read as a negative round trip, and the game showed a ping of minus seconds.
    [Fact]
    public void AnEchoStampedAheadOfTheClockIsNoMeasurement()
    {
        var ping = new TerrelPing();
        ping.Tick(1f, 1f);
        ping.AcceptPacket(new Vortan.Ping { Timestamp = 5000 });
        Assert.Equal(-1, ping.Ping);
        ping.AcceptPacket(new Vortan.Ping { Timestamp = 400 });
        Assert.Equal(600, ping.Ping);
        ping.AcceptPacket(new Vortan.Ping { Timestamp = 1001 });
        Assert.Equal(-1, ping.Ping);
    }

    [Theory]
    [InlineData(typeof(HeartBeatException), TryReconnectResult.failed)]
    [InlineData(typeof(InvalidCredentialException), TryReconnectResult.failed)]
    [InlineData(typeof(DerivedCredential), TryReconnectResult.failed)]
    [InlineData(typeof(DerivedHeartBeat), TryReconnectResult.success)]
    [InlineData(typeof(ReconnectedException), TryReconnectResult.success)]
    [InlineData(null, TryReconnectResult.failed)]
    public void TheReconnectionPolicyRefusesFinalCauses(Type? cause, TryReconnectResult expected)
    {
        var policy = new TerrelReconnection();
        var ex = cause is null ? null : cause == typeof(HeartBeatException) || cause == typeof(DerivedHeartBeat)
            ? (Exception)Activator.CreateInstance(cause, "x")!
            : (Exception)Activator.CreateInstance(cause)!;
        Assert.Equal(expected, policy.Reconnect(ex));
        if (expected == TryReconnectResult.success)
        {
            // One attempt per loss.
            Assert.Equal(TryReconnectResult.failed, policy.Reconnect(ex));
        }
    }

    /// <summary>A network that is up and only records the retries its policy asks for.</summary>
    public class UpNetwork : System.Reflection.DispatchProxy
    {
        public List<string?> Retries { get; } = new();

        protected override object? Invoke(System.Reflection.MethodInfo? method, object?[]? args)
        {
            if (method!.Name == nameof(INetwork.OnCloseTryReconnect))
            {
                Retries.Add(((Exception?)args![0])?.Message);
            }

            return method.Name == "get_" + nameof(INetwork.BeConnected) ? true
                : method.ReturnType.IsValueType && method.ReturnType != typeof(void) ? Activator.CreateInstance(method.ReturnType) : null;
        }
    }

    // A wait that a reset cut short left its time behind, and the next wait counted it as its own: its retry came
    // after a fraction of the gap, was refused as too soon, and the loss waited a second gap.
    [Fact]
    public void EachWaitForARetryRunsItsOwnFullGap()
    {
        var network = System.Reflection.DispatchProxy.Create<INetwork, UpNetwork>();
        var retries = ((UpNetwork)(object)network).Retries;
        var policy = new TerrelReconnection();
        policy.Initialize(network);
        Assert.Equal(TryReconnectResult.success, policy.Reconnect(new ReconnectedException("first")));
        policy.Reconnected();
        Assert.Equal(TryReconnectResult.waiting, policy.Reconnect(new ReconnectedException("second")));
        policy.Tick(0.4f, 0.4f);
        policy.Reset();

        Assert.Equal(TryReconnectResult.waiting, policy.Reconnect(new ReconnectedException("third")));
        policy.Tick(0.2f, 0.2f);
        Assert.Empty(retries);
        policy.Tick(0.35f, 0.35f);
        Assert.Equal(new[] { "third" }, retries);
    }

    // The retry's wait runs on usable frame times only, as the heartbeat's window does: one backward frame left its
    // clock far below the gap for good and the loss was never retried, and a NaN or endless one retried at once.
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(-1e30f)]
    public void AnUnusableFrameTimeNeitherHastensNorHoldsOffTheRetry(float frame)
    {
        var network = System.Reflection.DispatchProxy.Create<INetwork, UpNetwork>();
        var retries = ((UpNetwork)(object)network).Retries;
        var policy = new TerrelReconnection();
        policy.Initialize(network);
        Assert.Equal(TryReconnectResult.success, policy.Reconnect(new ReconnectedException("first")));
        policy.Reconnected();
        Assert.Equal(TryReconnectResult.waiting, policy.Reconnect(new ReconnectedException("second")));
        policy.Tick(frame, frame);
        Assert.Empty(retries);
        policy.Tick(0.6f, 0.6f);
        Assert.Equal(new[] { "second" }, retries);
    }

    private sealed class RaisingCompletion : TerrelReconnection
    {
        protected override void ReconnectCompleted() => throw new InvalidOperationException("hook");
    }

    // A completion hook that raised kept the attempt counted, and its error, thrown into the authentication's
    // receive, dropped the connection it had just announced reconnected.
    [Fact]
    public void AReconnectWhoseCompletionHookRaisesStaysUpAndTheNextLossGetsItsAttempt()
    {
        var policy = new RaisingCompletion();
        Assert.Equal(TryReconnectResult.success, policy.Reconnect(new ReconnectedException()));
        Assert.Throws<InvalidOperationException>(policy.Reconnected);
        // Within the gap of the last attempt it waits its turn rather than being refused for the count.
        Assert.NotEqual(TryReconnectResult.failed, policy.Reconnect(new ReconnectedException()));

        var network = Make(Good);
        network.SetPlugins(new RaisingCompletion());
        network.Connect(server.EndPoint, null);
        Pump(network, () => network.Connected);
        Pump(network, () => server.Connections.Count == 1);
        server.Connections[0].Dispose();
        Pump(network, () => log.Contains("reconnected"));
        Pump(network, () => server.Connections.Any(c => c.UserId == Good.UID));
        for (var i = 0; i < 20; i++)
        {
            network.Tick(Step, Step);
            Thread.Sleep(5);
        }

        Assert.Equal(new[] { "connecting", "connected", "reconnecting:ReconnectedException", "reconnected" }, log);
        Assert.True(network.Connected);
    }

    [Fact]
    public void APeerCloseThatCarriesItsSocketErrorIsReconnectedWithTheErrorKept()
    {
        var socketError = new SocketException((int)SocketError.ConnectionReset);
        var cause = new ReconnectedException("The peer closed the connection", socketError);
        var policy = new TerrelReconnection();
        Assert.Equal(TryReconnectResult.success, policy.Reconnect(cause));
        Assert.Same(socketError, policy.LastException!.InnerException);
    }

    [Fact]
    public void TheManagerMakesStoresAndReleasesByTrimmedName()
    {
        using var service = new NetworkService();
        var manager = NetworkService.Instance!;
        var created = new List<INetwork>();
        var disposed = new List<INetwork>();
        manager.OnNetworkCreated += created.Add;
        manager.OnNetworkDisposed += disposed.Add;
        var any = new IPEndPoint(IPAddress.Loopback, 1);
        var gateway = manager.Make("  Gateway ", any)!;
        Assert.Equal("Gateway", gateway.Name);
        Assert.Same(gateway, manager["Gateway"]);
        Assert.Throws<KeyNotFoundException>(() => manager.Get("  Gateway "));
        Assert.NotNull(manager.Make("Room", any));
        Assert.Null(manager.Make("Nowhere", any));
        Assert.Equal(2, created.Count);
        Assert.Equal(-1, gateway.Ping);
        var taken = Assert.Throws<ArgumentException>(() => ((NetworkManager)manager).Extend("Gateway", NetworkService.MakeGateway));
        Assert.Equal("[Gateway] is already exists", taken.Message);
        var noMaker = Assert.Throws<ArgumentNullException>(() => ((NetworkManager)manager).Extend("Other", null!));
        Assert.StartsWith("Param [maker] cannot be null", noMaker.Message, StringComparison.Ordinal);
        Assert.Equal("maker", noMaker.ParamName);
        Assert.Throws<KeyNotFoundException>(() => manager.Release(null!));
        Assert.False(manager.IsExists(null!));
        manager.Release("Gateway");
        Assert.False(manager.IsExists("Gateway"));
        Assert.Same(gateway, Assert.Single(disposed));
    }

    // A name of blanks alone was taken as a maker's name, stored as the empty one, and each network made by it failed
    // in its socket's constructor as "Param [name]", a parameter the caller never passed.
    [Theory]
    [InlineData(" ")]
    [InlineData("\t \n")]
    public void AMakerNameOfBlanksIsRefusedByItsParameter(string blank)
    {
        var manager = new NetworkManager();
        foreach (var refused in new Action[]
        {
            () => manager.Extend(blank, NetworkService.MakeGateway),
            () => manager.Make(blank, new IPEndPoint(IPAddress.Loopback, 1)),
        })
        {
            var e = Assert.Throws<ArgumentNullException>(refused);
            Assert.Equal("extend", e.ParamName);
            Assert.StartsWith("Param [extend] cannot be null or empty", e.Message, StringComparison.Ordinal);
        }

        Assert.False(manager.IsExists(""));
    }

    // A maker that gives no network had its none stored and announced: the name then counted as made, and its
    // release, and the manager's disposal at shutdown, failed on it with the networks after it left open.
    [Fact]
    public void AMakerThatGivesNoNetworkMakesNothing()
    {
        var manager = new NetworkManager();
        var created = 0;
        manager.OnNetworkCreated += _ => created++;
        manager.Extend("Gateway", (_, _) => Make(Good));
        manager.Extend("Empty", (_, _) => null!);
        var gateway = manager.Make("Gateway", server.EndPoint)!;
        Assert.Null(manager.Make("Empty", server.EndPoint));
        Assert.False(manager.IsExists("Empty"));
        Assert.Throws<KeyNotFoundException>(() => manager.Release("Empty"));
        Assert.Equal(1, created);
        manager.Tick(Step, Step);
        manager.Dispose();
        Assert.False(manager.IsExists("Gateway"));
        Assert.False(gateway.Connected);
    }

    // A listener that raised made Make raise over a network already stored, and the listeners after it (the routing's)
    // never heard of it; Release the same over one already forgotten.
    [Fact]
    public void AManagerListenerThatRaisesCostsOnlyItselfAndIsNamedByItsEvent()
    {
        var manager = new NetworkManager();
        manager.Extend("Gateway", (_, _) => Make(Good));
        var heard = new List<string>();
        manager.OnNetworkCreated += _ => throw new InvalidOperationException("created broke");
        manager.OnNetworkCreated += n => heard.Add("created " + n.Name);
        manager.OnNetworkDisposed += _ => throw new InvalidOperationException("disposed broke");
        manager.OnNetworkDisposed += n => heard.Add("disposed " + n.Name);
        var told = new List<string>();
        void Heard(string condition, string trace, Engine.LogKind kind) => told.Add(condition);
        Engine.Log.MessageReceived += Heard;
        try
        {
            var gateway = manager.Make("Gateway", server.EndPoint);
            Assert.NotNull(gateway);
            Assert.Same(gateway, manager["Gateway"]);
            manager.Release("Gateway");
            Assert.False(manager.IsExists("Gateway"));
        }
        finally
        {
            Engine.Log.MessageReceived -= Heard;
            manager.Dispose();
        }

        Assert.Equal(new[] { "created Gateway", "disposed Gateway" }, heard);
        Assert.Equal(new[]
        {
            "network manager OnNetworkCreated listener: InvalidOperationException: created broke",
            "network manager OnNetworkDisposed listener: InvalidOperationException: disposed broke",
        }, told);
    }

    [Fact]
    public void ANetworkReleasedOrMadeFromInsideTheManagersTickLeavesTheTickWhole()
    {
        // A close told during the tick whose listener releases its network and makes another changed the list
        // being walked: the tick threw out of the frame loop and the networks after it went unticked.
        var port = WireFixtures.ClosedPort();

        var manager = new NetworkManager();
        manager.Extend("Gateway", (_, _) => Make(Good));
        manager.Extend("Room", (_, _) => Make(Good));
        manager.Extend("Spare", (_, _) => Make(Good));
        var refused = new IPEndPoint(IPAddress.Loopback, port);
        var gateway = (NetworkObject)manager.Make("Gateway", refused)!;
        var room = (NetworkObject)manager.Make("Room", server.EndPoint)!;
        gateway.OnClosed += (_, _) =>
        {
            manager.Release("Gateway");
            manager.Make("Spare", refused);
        };
        gateway.Connect(refused, null);
        room.Connect(server.EndPoint, null);

        var watch = Stopwatch.StartNew();
        while (manager.IsExists("Gateway") || !room.Connected)
        {
            Assert.True(watch.Elapsed.TotalSeconds < 15, "the networks never got there");
            manager.Tick(Step, Step);
            Thread.Sleep(5);
        }

        Assert.True(manager.IsExists("Spare"));
        manager.Dispose();
    }

    // A maker need not give its network the name it is stored under: the tick looked each network up by its own name,
    // so one named otherwise was skipped for good and none of its events, heartbeats or call time-outs ever came.
    [Fact]
    public void ANetworkNamedOtherwiseThanItsMakerIsStillTicked()
    {
        var manager = new NetworkManager();
        manager.Extend("Room", (_, _) => Make(Good));
        var room = (NetworkObject)manager.Make("Room", server.EndPoint)!;
        Assert.Equal("Gateway", room.Name);
        var connected = false;
        room.OnConnected += _ => connected = true;
        room.Connect(server.EndPoint, null);
        var watch = Stopwatch.StartNew();
        while (!connected)
        {
            Assert.True(watch.Elapsed.TotalSeconds < 15, "the room network was never ticked");
            manager.Tick(Step, Step);
            Thread.Sleep(5);
        }

        manager.Dispose();
    }

    // The developer network test makes a second service while the game runs. It took the one static manager over:
    // the game's service then ticked the newcomer's networks instead of its own, and disposing the newcomer left no
    // manager at all, so the game's connection was never ticked again.
    [Fact]
    public void ASecondServiceLeavesTheFirstTickingItsOwnNetworks()
    {
        using var game = new NetworkService();
        var gameManager = NetworkService.Instance!;
        var gateway = (NetworkObject)gameManager.Make("Gateway", server.EndPoint)!;
        var connected = false;
        gateway.OnConnected += _ => connected = true;
        using (var devtool = new NetworkService())
        {
            Assert.NotSame(gameManager, NetworkService.Instance);
        }

        Assert.Same(gameManager, NetworkService.Instance);
        gateway.Connect(server.EndPoint, null);
        var watch = Stopwatch.StartNew();
        while (!connected)
        {
            Assert.True(watch.Elapsed.TotalSeconds < 15, "the game's network was never ticked");
            game.Tick(Step, Step);
            Thread.Sleep(5);
        }
    }

    // A peer that stops reading keeps the send queue full, so a requested close waits for it to drain. Nothing ticks
    // the networks once the manager is gone: the close would wait with the socket open until the process ended.
    // Nothing ticks a released network again, nor any network of a disposed manager: a close left waiting for a
    // peer that stopped reading would never end.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DisposingTheManagerOrReleasingTheNetworkClosesASocketWhoseQueueCannotDrain(bool release)
    {
        using var deaf = new TcpListener(IPAddress.Loopback, 0);
        deaf.Server.ReceiveBufferSize = 4096;
        deaf.Start();
        var connector = new TcpConnector("Gateway");
        var manager = new NetworkManager();
        manager.Extend("Gateway", (_, _) =>
        {
            var network = new NetworkObject(new NetChannel(connector, new TerrelFragment(ClientKeys), 5f));
            network.OnClosed += (_, e) => log.Add("closed:" + e?.GetType().Name);
            return network;
        });
        var gateway = (NetworkObject)manager.Make("Gateway", (IPEndPoint)deaf.LocalEndpoint)!;
        gateway.Connect((IPEndPoint)deaf.LocalEndpoint, null);
        using var peer = deaf.AcceptSocket();
        Assert.True(SpinWait.SpinUntil(() => gateway.Channel.Connected, TimeSpan.FromSeconds(10)));
        connector.Socket!.SendBufferSize = 4096;
        var chunk = new byte[8000];
        var refused = 0;
        for (var i = 0; i < 4000 && refused < 3; i++)
        {
            if (gateway.Send(chunk) == SendResults.Faild)
            {
                refused++;
                Thread.Sleep(50);
            }
        }

        Assert.Equal(3, refused);
        if (release) manager.Release("Gateway");
        else manager.Dispose();
        Assert.Equal(SocketStatus.Closed, connector.Status);
        // A released network is not disposed: its close is told when its holder ticks it.
        if (release) gateway.Tick(0.1f, 0.1f);
        Assert.Equal(new[] { "closed:" }, log);
    }

    // One frame time that was not a number, or ran backwards, went into every clock of the networks: the network's
    // own stayed not a number, so an awaited call never timed out (nor did an unanswered authentication).
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-1000f)]
    public void ABrokenFrameTimeLeavesTheNetworksTimeOutsRunning(float broken)
    {
        var manager = new NetworkManager();
        manager.Extend("Gateway", (_, _) => Make(Good));
        var gateway = (NetworkObject)manager.Make("Gateway", server.EndPoint)!;
        gateway.Connect(server.EndPoint, null);
        var outcomes = new List<(int Id, RpcStatesCode Code)>();
        var watch = Stopwatch.StartNew();
        void Until(Func<bool> condition)
        {
            while (!condition())
            {
                Assert.True(watch.Elapsed.TotalSeconds < 15, "the network never got there");
                manager.Tick(Step, Step);
                Thread.Sleep(5);
            }
        }

        Until(() => gateway.Connected);
        var silent = Call(gateway, "stall", outcomes);
        manager.Tick(broken, broken);
        Assert.Empty(outcomes);
        Until(() => outcomes.Count == 1);
        Assert.Equal((silent.RpcId, RpcStatesCode.RequestTimeout), outcomes[0]);
        Assert.True(gateway.Connected);
        manager.Dispose();
    }

    public sealed class DerivedCredential : InvalidCredentialException
    {
    }

    public sealed class DerivedHeartBeat : HeartBeatException
    {
        public DerivedHeartBeat(string message)
            : base(message)
        {
        }
    }

    // The sender takes raw bytes whole, as an array or a segment of one; a policy that gave its agreement as a segment
    // (or as text) had it sent byte by byte, each as a packet of its own.
    [Fact]
    public void AnAgreementOfRawBytesGoesToTheSenderWhole()
    {
        foreach (object agreement in new object[] { new ArraySegment<byte>(new byte[] { 9, 1, 2, 3 }, 1, 3), "abc", new byte[] { 1, 2, 3 } })
        {
            var sent = new List<object?>();
            var auth = new AgreementAuth(protocol => protocol(agreement));
            auth.Authorized(packet => { sent.Add(packet); return SendResults.Success; }, () => { }, _ => { });
            Assert.Equal(agreement, Assert.Single(sent));
        }
    }

    // A policy that resolves its token later hands its agreement over from its own callback: a packet the sender could
    // not pack failed nothing there, and the authorization ended three seconds on as a time-out.
    [Fact]
    public void AnAgreementHandedOverLaterThatCannotBeSentFailsTheAuthorizationWithItsError()
    {
        Action<object?>? later = null;
        var auth = new AgreementAuth(protocol => later = protocol);
        var outcome = "";
        auth.Authorized(_ => throw new ArgumentOutOfRangeException("len", "A 16-bit count holds at most 65535 bytes"), () => outcome = "ok", e => outcome = e.Message);
        later!(new HeartBeat());
        Assert.StartsWith("A 16-bit count holds at most 65535 bytes", outcome, StringComparison.Ordinal);
        auth.Tick(0, 4);
        Assert.StartsWith("A 16-bit count", outcome, StringComparison.Ordinal);
    }

    // An agreement handed over late, after its authorization timed out and another began, belongs to the one that
    // ended: it was sent by the new one's sender, and its nothing-to-send or its error ended the new one.
    [Fact]
    public void AnAgreementHandedOverAfterItsAuthorizationEndedTakesNothingOfTheNextOne()
    {
        var handed = new List<Action<object?>>();
        var auth = new AgreementAuth(handed.Add);
        var first = "";
        auth.Authorized(_ => SendResults.Success, () => first = "ok", e => first = e.Message);
        auth.Tick(0, 4);
        Assert.Equal("Authorizing Timeout", first);
        var sent = new List<object?>();
        var second = "";
        auth.Authorized(packet => { sent.Add(packet); return SendResults.Success; }, () => second = "ok", e => second = e.Message);
        handed[0](new HeartBeat());
        handed[0](null);
        handed[0](new InvalidOperationException("the first token came too late"));
        Assert.Empty(sent);
        Assert.Equal("", second);
        handed[1](null);
        Assert.Equal("ok", second);
    }

    // A sequence of packets that raises as it is read, handed over later, raised into the policy's callback in the
    // same way, and the authorization ended by its time-out.
    [Fact]
    public void AnAgreementSequenceThatRaisesAsItIsReadFailsTheAuthorizationWithItsError()
    {
        Action<object?>? later = null;
        var auth = new AgreementAuth(protocol => later = protocol);
        var outcome = "";
        var sent = 0;
        auth.Authorized(_ => { sent++; return SendResults.Success; }, () => outcome = "ok", e => outcome = e.Message);
        later!(Packets());
        Assert.Equal(1, sent);
        Assert.Equal("the token store is locked", outcome);

        static IEnumerable<object> Packets()
        {
            yield return new HeartBeat();
            throw new InvalidOperationException("the token store is locked");
        }
    }

    // The same sequence may raise as it is begun or as it is let go: either raised into the policy's callback, and
    // the authorization, with every packet sent, ended by its time-out.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnAgreementSequenceThatRaisesAsItIsBegunOrLetGoFailsTheAuthorization(bool atTheStart)
    {
        Action<object?>? later = null;
        var auth = new AgreementAuth(protocol => later = protocol);
        var outcome = "";
        auth.Authorized(_ => SendResults.Success, () => outcome = "ok", e => outcome = e.Message);
        later!(new Raising(atTheStart));
        Assert.Equal("the token store is locked", outcome);
    }

    private sealed class Raising(bool atTheStart) : System.Collections.IEnumerable, System.Collections.IEnumerator, IDisposable
    {
        private bool read;

        public object Current => new HeartBeat();

        public System.Collections.IEnumerator GetEnumerator() => atTheStart ? throw new InvalidOperationException("the token store is locked") : this;

        public bool MoveNext() => !read && (read = true);

        public void Reset()
        {
        }

        public void Dispose() => throw new InvalidOperationException("the token store is locked");
    }

    private sealed class AgreementAuth(Action<Action<object?>> agreement) : BaseAuth
    {
        protected override void GetAuthorizedAgreement(Action<object?> protocol) => agreement(protocol);

        protected override AcceptResults AcceptAuthorized(object packet) => AcceptResults.Ignore;
    }

    // A frame of no usable length (NaN, infinite or running backwards) counts as none on the policy's clock: one such
    // tick kept every later authorization from timing out, and each following one was refused as in progress.
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-1e30f)]
    public void AnUnusableFrameTimeLeavesThePolicysClockAndItsDeadlineAsTheyWere(float frame)
    {
        var auth = new TerrelAuth(Good);
        auth.Tick(0, frame);
        var outcome = "";
        auth.Authorized(_ => SendResults.Success, () => outcome = "ok", e => outcome = e.Message);
        auth.Tick(0, frame);
        auth.Tick(0, 2.9f);
        Assert.Equal("", outcome);
        auth.Tick(0, 0.2f);
        Assert.Equal("Authorizing Timeout", outcome);
        auth.Authorized(_ => SendResults.Success, () => outcome = "ok", e => outcome = e.Message);
        Assert.False(auth.Acceptable(new ClientVertifySucceedRet()));
        Assert.Equal("ok", outcome);
    }

    // An authorization that ends inside the call (no agreement to send, or a refused one) calls its completion callback
    // there: an error of that callback was taken for the agreement's and went nowhere, the authorization already over.
    [Fact]
    public void ACompletionCallbackThatRaisesInsideTheCallReachesItsCaller()
    {
        var none = new NullAuth();
        var raised = Assert.Throws<InvalidOperationException>(() => none.Authorized(_ => SendResults.Success, () => throw new InvalidOperationException("the success listener failed"), _ => { }));
        Assert.Equal("the success listener failed", raised.Message);
        Assert.True(none.Authenticated);

        var refused = new TerrelAuth(Good);
        raised = Assert.Throws<InvalidOperationException>(() => refused.Authorized(_ => SendResults.Faild, () => { }, e => throw new InvalidOperationException("the failure listener failed on " + e.Message)));
        Assert.Equal("the failure listener failed on Send Authorized Faild", raised.Message);
        Assert.False(refused.Authenticated);
    }

    // A policy is reachable from scripts: an authorization given no sender failed on a null reference, and one given no
    // callbacks ended with nobody hearing it. Each is refused by name, and the policy is not left authorizing.
    [Fact]
    public void AnAuthorizationWithoutItsSenderOrCallbacksIsRefusedByName()
    {
        var auth = new TerrelAuth(Good);
        Func<object?, SendResults> sender = _ => SendResults.Success;
        Assert.Equal("sender", Assert.Throws<ArgumentNullException>(() => auth.Authorized(null!, () => { }, _ => { })).ParamName);
        Assert.Equal("success", Assert.Throws<ArgumentNullException>(() => auth.Authorized(sender, null!, _ => { })).ParamName);
        Assert.Equal("faild", Assert.Throws<ArgumentNullException>(() => auth.Authorized(sender, () => { }, null!)).ParamName);
        var outcome = "";
        auth.Authorized(sender, () => outcome = "ok", e => outcome = e.Message);
        Assert.False(auth.Acceptable(new ClientVertifySucceedRet()));
        Assert.Equal("ok", outcome);
    }

    // A failure listener that tries again and then raises: the retry was running when the error came out of the
    // listener, so the error failed the retry, its own caller never hearing of it.
    [Fact]
    public void AListenerThatRaisesAfterStartingAnotherAuthorizationReachesItsCallerAndLeavesTheOtherRunning()
    {
        var auth = new TerrelAuth(Good);
        var retried = "";
        var raised = Assert.Throws<InvalidOperationException>(() => auth.Authorized(_ => SendResults.Faild, () => { }, _ =>
        {
            auth.Authorized(_ => SendResults.Success, () => retried = "ok", e => retried = e.Message);
            throw new InvalidOperationException("the failure listener failed after trying again");
        }));
        Assert.Equal("the failure listener failed after trying again", raised.Message);
        Assert.Equal("", retried);
        Assert.False(auth.Acceptable(new ClientVertifySucceedRet()));
        Assert.Equal("ok", retried);
    }

    // A second authorization refused while one runs leaves the running one as it was: its answer reaches its own caller.
    [Fact]
    public void AnAuthorizationRefusedWhileOneRunsTakesNothingOfTheRunningOne()
    {
        var auth = new TerrelAuth(Good);
        var outcome = "";
        auth.Authorized(_ => SendResults.Success, () => outcome += "first ok", e => outcome += "first " + e.Message);
        var sentBySecond = 0;
        Assert.Throws<InvalidCredentialException>(() =>
            auth.Authorized(_ => { sentBySecond++; return SendResults.Success; }, () => outcome += "second ok", e => outcome += "second " + e.Message));
        Assert.False(auth.Acceptable(new ClientVertifySucceedRet()));
        Assert.Equal("first ok", outcome);
        Assert.Equal(0, sentBySecond);
    }

    // A loss taken on the sending thread while the reading thread still hands on what the lost connection had sent:
    // that packet belongs to nobody and may not give the network up, as a packet before any authorization does.
    [Fact]
    public void APacketOfALostConnectionIsDroppedWhereOneBeforeAnyAuthorizationIsRefused()
    {
        var auth = new TerrelAuth(Good);
        Assert.Throws<AuthenticationException>(() => auth.Acceptable(new HeartBeatResponse()));
        var outcome = "";
        auth.Authorized(_ => SendResults.Success, () => outcome = "ok", e => outcome = e.Message);
        Assert.False(auth.Acceptable(new ClientVertifySucceedRet()));
        Assert.Equal("ok", outcome);

        auth.Deauthorize();
        Assert.False(auth.Acceptable(new HeartBeatResponse()));

        // The next authorization decides as before: nothing overtakes it, and its answer lets packets through.
        outcome = "";
        auth.Authorized(_ => SendResults.Success, () => outcome = "ok", e => outcome = e.Message);
        Assert.False(auth.Acceptable(new HeartBeatResponse()));
        Assert.Equal("", outcome);
        Assert.False(auth.Acceptable(new ClientVertifySucceedRet()));
        Assert.True(auth.Acceptable(new HeartBeatResponse()));
        Assert.Equal("ok", outcome);
    }

    [Fact]
    public void DroppedConnectionsUnderTwoWayTrafficEachStartWithAuthentication()
    {
        var firstIds = new System.Collections.Concurrent.ConcurrentDictionary<GatewayConnection, int>();
        server.Received += (c, id, _) => firstIds.TryAdd(c, id);
        var network = Make(Good);
        var reconnected = 0;
        var packets = 0;
        network.OnReconnected += _ => reconnected++;
        network.OnPacket += (_, _) => packets++;
        network.Connect(server.EndPoint, null);
        Pump(network, () => network.Connected);
        // Attempts are at least half a second apart, so each round costs that much real time.
        for (var round = 1; round <= 12; round++)
        {
            var live = server.Connections.Where(c => !c.Closed && c.UserId is not null).ToList();
            foreach (var c in live)
            {
                c.Send(MsgConst.PingMsgID, new byte[8]);
            }

            network.Send(new HeartBeat());
            foreach (var c in live)
            {
                // A reset, as a failing network gives: an orderly close is a goodbye, which is not reconnected.
                c.Drop();
            }

            var target = round;
            try
            {
                Pump(network, () =>
                {
                    network.Send(new HeartBeat());
                    return reconnected >= target && network.Connected;
                }, seconds: 30);
            }
            catch (Xunit.Sdk.XunitException e)
            {
                throw new Xunit.Sdk.XunitException("round " + round + ": " + e.Message + "; events " + string.Join(", ", log.TakeLast(12)));
            }
        }

        Assert.Equal(new[] { "connecting", "connected" }, log.Take(2));
        Assert.DoesNotContain(log, l => l.StartsWith("closed:", StringComparison.Ordinal));
        Assert.True(firstIds.Count >= 13);
        Assert.All(firstIds.Values, id => Assert.Equal(MsgConst.ClientVertifyReqMsgID, id));
        Assert.True(packets > 0);
    }

    [Fact]
    public void FiveHundredDropsUnderTwoWayTrafficNeverHangAndEachConnectionAuthenticatesFirst()
    {
        // Fifty networks dropped ten times each: a reconnection waits about half a second, so they go side by side.
        var firstIds = new System.Collections.Concurrent.ConcurrentDictionary<GatewayConnection, int>();
        server.Received += (c, id, _) => firstIds.TryAdd(c, id);
        var networks = Enumerable.Range(0, 50).Select(_ => Make(Good)).ToList();
        var reconnected = new int[networks.Count];
        string? givenUp = null;
        for (var i = 0; i < networks.Count; i++)
        {
            var index = i;
            networks[i].OnReconnected += _ => reconnected[index]++;
            networks[i].OnClosed += (_, e) => givenUp ??= e?.GetType().Name + ": " + e?.Message;
            networks[i].Connect(server.EndPoint, null);
        }

        void PumpAll(Func<bool> until)
        {
            var watch = Stopwatch.StartNew();
            while (!until())
            {
                // A network given up for good never comes back: say why at once instead of waiting.
                Assert.True(givenUp is null, "a network was given up: " + givenUp);
                Assert.True(watch.Elapsed.TotalSeconds < 60, "the networks never got there: "
                    + networks.Count(n => !n.Connected) + " not connected, reconnections " + string.Join(",", reconnected));
                // A small step keeps each authentication's 3 s of network time longer than a busy machine's round trip.
                foreach (var n in networks)
                {
                    n.Send(new HeartBeat());
                    n.Tick(0.01f, 0.01f);
                }

                Thread.Sleep(5);
            }
        }

        PumpAll(() => networks.All(n => n.Connected) && server.Connections.Count(c => c.UserId is not null) == networks.Count);
        var drops = 0;
        for (var round = 1; round <= 10; round++)
        {
            foreach (var c in server.Connections.Where(c => !c.Closed && c.UserId is not null).ToList())
            {
                c.Send(MsgConst.PingMsgID, new byte[8]);
                c.Dispose();
                drops++;
            }

            var target = round;
            PumpAll(() => reconnected.All(r => r >= target) && networks.All(n => n.Connected));
        }

        Assert.True(drops >= 500, drops + " drops");
        Assert.DoesNotContain(log, l => l.StartsWith("closed:", StringComparison.Ordinal));
        Assert.True(firstIds.Count >= 550);
        Assert.All(firstIds.Values, id => Assert.Equal(MsgConst.ClientVertifyReqMsgID, id));
    }

    // A hub handler that ticked the network delivered the next packet inside the first one's delivery; the inner
    // delivery's end cleared the mark of the packet being delivered, so the router gave the outer one back to its
    // pool before the listeners after it (the gateway client's) had read it.
    [Fact]
    public void A_packet_delivered_inside_another_stays_out_of_the_pool_until_the_outer_listeners_ran()
    {
        using var routing = new Routing();
        var network = ConnectedWithNothingQueued(routing);

        var inner = 0;
        var handle = Events.add<EnterSpace>(nameof(EnterSpace), m =>
        {
            if (m.mapName == "outer")
            {
                Pump(network, () => inner > 0);
            }
            else
            {
                inner++;
            }
        });
        var pooled = new List<string>();
        network.OnPacket += (_, p) =>
        {
            if (p is EnterSpace { mapName: "outer" } outer)
            {
                var fresh = EnterSpace.Generate();
                pooled.Add(ReferenceEquals(fresh, outer) ? "outer was back in the pool" : "out of the pool");
                fresh.Recycle();
            }
        };
        try
        {
            var connection = server.Connections.Single(c => c.UserId is not null);
            connection.Send(MsgConst.EnterSpaceMsgID, EnterSpaceBody("outer"));
            connection.Send(MsgConst.EnterSpaceMsgID, EnterSpaceBody("inner"));
            // The receiving thread queues under the network's lock, which a delivery holds: both must be queued
            // before the tick that delivers the first, or the second could only come after it.
            var queued = typeof(NetworkObject).GetField("queuedCount", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
            var watch = Stopwatch.StartNew();
            while ((int)queued.GetValue(network)! < 2)
            {
                Assert.True(watch.Elapsed.TotalSeconds < 15, "the two packets never arrived");
                Thread.Sleep(5);
            }

            Pump(network, () => pooled.Count > 0);
            Assert.Equal(["out of the pool"], pooled);
            Assert.Equal(1, inner);
        }
        finally
        {
            Events.remove(handle);
        }
    }

    // A hub handler that gave the message back itself (its reference lists Recycle) put it in the pool while the
    // listeners after the router had yet to read it: the next unpack refilled it under them, and the router's own
    // return after delivery then left it idle while that next packet still held it, to be handed out twice.
    [Fact]
    public void A_message_a_handler_gives_back_during_its_delivery_stays_out_of_the_pool_until_the_delivery_ends()
    {
        using var routing = new Routing();
        var network = ConnectedWithNothingQueued(routing);

        EnterSpace? delivered = null;
        var handle = Events.add<EnterSpace>(nameof(EnterSpace), m =>
        {
            delivered = m;
            m.Recycle();
        });
        var seen = new List<string>();
        network.OnPacket += (_, p) =>
        {
            if (p is EnterSpace outer)
            {
                var fresh = EnterSpace.Generate();
                seen.Add(ReferenceEquals(fresh, outer) ? "back in the pool while delivered" : "out of the pool");
                fresh.Recycle();
            }
        };
        try
        {
            server.Connections.Single(c => c.UserId is not null).Send(MsgConst.EnterSpaceMsgID, EnterSpaceBody("home"));
            Pump(network, () => seen.Count > 0);
            Assert.Equal(["out of the pool"], seen);
            // Given back once the delivery ended, and only once.
            var first = EnterSpace.Generate();
            var second = EnterSpace.Generate();
            Assert.True(ReferenceEquals(first, delivered) || ReferenceEquals(second, delivered));
            Assert.False(ReferenceEquals(first, second));
        }
        finally
        {
            Events.remove(handle);
        }
    }

    // A network routed through the given routing, connected and logged in. The server answers in order: once an
    // echo is back, the connected event and the id table before it were delivered, so nothing stale is queued.
    private NetworkObject ConnectedWithNothingQueued(Routing routing)
    {
        var network = Make(Good);
        routing.Register(network);
        network.Connect(server.EndPoint, null);
        Pump(network, () => network.Connected && server.Connections.Any(c => c.UserId is not null));
        network.RpcTimeout = 600f;
        var outcomes = new List<(int, RpcStatesCode)>();
        Call(network, "echo", outcomes);
        Pump(network, () => outcomes.Count > 0);
        return network;
    }

    private static byte[] EnterSpaceBody(string map)
    {
        var body = new System.IO.MemoryStream();
        using var writer = new System.IO.BinaryWriter(body);
        void Text(string text)
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(text);
            writer.Write((ushort)bytes.Length);
            writer.Write(bytes);
        }

        writer.Write(7UL);
        Text(map);
        writer.Write(8UL);
        Text("");
        writer.Write(9U);
        writer.Flush();
        return body.ToArray();
    }
}
