using System;
using System.Collections.Generic;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using Engine;
using Orvella.Servers.Gateway;
using Orvella.Servers.Login;
using Vortan;
using Xunit;
using PlatformSocket = System.Net.Sockets.Socket;

namespace Orvella.Client.Tests.Net;

/// <summary>The gateway client against a loopback gateway that fails or lies on purpose.</summary>
public sealed class GatewayFaultTests : IDisposable
{
    private readonly LoopbackGame game = new();
    private readonly List<string> log = new();
    private readonly Terrel net;

    public GatewayFaultTests()
    {
        net = game.Net;
        net.OnLoginSuccess += t => log.Add("login");
        net.OnLoginFaild += e => log.Add("fail:" + e.Message);
        net.OnConnected += t => log.Add("connected");
        net.OnClosed += (t, e) => log.Add("closed:" + e?.Message);
        net.OnReconnecting += (t, e) => log.Add("reconnecting:" + e?.Message);
        net.OnReconnected += t => log.Add("reconnected");
    }

    public void Dispose() => game.Dispose();

    private GatewayOptions Options => game.Servers.Gateway.Options;

    private IEnumerable<string> Warnings => game.Rig.Logs.Where(l => l.Kind == LogKind.Warning).Select(l => l.Text);

    private void Frames(Func<bool> until, double seconds = 20) =>
        game.Frames(until, () => string.Join(", ", log) + " | " + string.Join(" | ", Warnings), seconds);

    private GatewayConnection LogIn()
    {
        net.Login(game.Servers.Login.Url, "ann", "pw", "web", null, "");
        Frames(() => net.IsLoggedIn);
        var connection = game.Servers.Gateway.Connections.Single(c => c.UserId is not null);
        log.Clear();
        game.Rig.ClearLogs();
        return connection;
    }

    // A handler that logs out ends the messages of that login: the ones already queued behind it in the same frame
    // went on to the handlers all the same, after the logout, as if the player were still in.
    [Fact]
    public void MessagesQueuedBehindAHandlerThatLogsOutReachNoHandler()
    {
        var connection = LogIn();
        var master = net.Gateway.Get(ChannelTypes.Gateway)!;
        var heard = new List<string>();
        master.OnPacket += (_, p) =>
        {
            if (p is not HeartBeatResponse) return;
            heard.Add(net.IsLoggedIn ? "in" : "out");
            if (net.IsLoggedIn) net.Logout(null);
        };
        for (var i = 0; i < 3; i++) connection.Send(MsgConst.HeartBeatResponseMsgID, ReadOnlySpan<byte>.Empty);
        // All three are on the client's side before a frame hands the first to its handler.
        Thread.Sleep(300);
        Frames(() => heard.Count > 0);
        game.Rig.StepSeconds(1);
        Assert.Equal(new[] { "in" }, heard);
        Assert.False(net.IsLoggedIn);
    }

    // A close without a cause is for good too: a handler that disconnected its network so still had the messages
    // queued behind it handed to the handlers, after the close.
    [Fact]
    public void MessagesQueuedBehindAHandlerThatDisconnectsWithoutACauseReachNoHandler()
    {
        var connection = LogIn();
        var master = net.Gateway.Get(ChannelTypes.Gateway)!;
        var heard = 0;
        master.OnPacket += (_, p) =>
        {
            if (p is not HeartBeatResponse) return;
            if (heard++ == 0) master.Disconnect(null);
        };
        for (var i = 0; i < 3; i++) connection.Send(MsgConst.HeartBeatResponseMsgID, ReadOnlySpan<byte>.Empty);
        Thread.Sleep(300);
        Frames(() => heard > 0);
        game.Rig.StepSeconds(1);
        Assert.Equal(1, heard);
    }

    [Theory]
    [InlineData(0, "declares 4294967295 bytes")]
    [InlineData(1, "declares 70000 bytes")]
    [InlineData(2, "message uncompress error:")]
    [InlineData(3, "message uncompress error:")]
    public void ACorruptBlockCostsTheConnectionWithItsCauseLoggedOnce(int variant, string cause)
    {
        var connection = LogIn();
        connection.SendRaw(WireFrame.EncodeBlock(MsgConst.HeartBeatResponseMsgID, CorruptBlocks.Block(variant), Options.Cipher));

        Frames(() => log.Contains("reconnected"));
        var reconnecting = Assert.Single(log, l => l.StartsWith("reconnecting:", StringComparison.Ordinal));
        Assert.Contains("Frame 70 ", reconnecting, StringComparison.Ordinal);
        Assert.Contains(cause, reconnecting, StringComparison.Ordinal);
        Assert.Single(Warnings, w => w.Contains(cause, StringComparison.Ordinal) && w.Contains("connection was lost", StringComparison.Ordinal));
        Assert.True(net.IsLoggedIn);
    }

    [Theory]
    [InlineData(GatewayFault.Stall, 0, "Nothing arrived in 15 s (3 heartbeat intervals)")]
    [InlineData(GatewayFault.CutFrame, 9, "A frame stopped after 9 of 14 bytes and nothing more arrived in 15 s")]
    [InlineData(GatewayFault.CutFrame, 4, "A frame stopped after 4 bytes of a header and nothing more arrived in 15 s")]
    public void ASilentGatewayOrAFrameThatNeverCompletesEndsTheConnectionWithinThreeHeartbeats(GatewayFault fault, int cut, string cause)
    {
        LogIn();
        var struck = 0;
        Options.Faults = (_, id, _) => id == MsgConst.PingMsgID && Interlocked.Exchange(ref struck, 1) == 0 ? new FaultPlan(fault, cut) : FaultPlan.None;
        Borea.inst!.post("Ping", new byte[] { 1, 0, 0, 0, 2, 0, 0, 0 });
        Frames(() => Volatile.Read(ref struck) == 1);

        var start = Time.UnscaledTime;
        Frames(() => log.Count > 0);
        Assert.Equal("reconnecting:" + cause, log[0]);
        // Three intervals from the last whole frame, which came before the fault struck.
        Assert.True(Time.UnscaledTime - start <= 15.5, "closed after " + (Time.UnscaledTime - start) + " s");
        Frames(() => log.Contains("reconnected"));
        Assert.Single(Warnings, w => w.EndsWith("connection was lost: " + (fault == GatewayFault.Stall ? "MissHeartBeatException: " : "ProtocolException: ") + cause, StringComparison.Ordinal));
    }

    // A master that reconnects has no channel up: the probe says it is reconnecting, which a script waits out, not
    // that it is down, which a script answers with a new login that ends the reconnection.
    [Fact]
    public void WhileTheMasterReconnectsTheProbeSaysSoAndSendsNoHeartbeat()
    {
        LogIn();
        var struck = 0;
        Options.Faults = (_, id, _) => id == MsgConst.PingMsgID && Interlocked.Exchange(ref struck, 1) == 0 ? new FaultPlan(GatewayFault.Close, 0)
            : id == MsgConst.ClientVertifySucceedRetMsgID && Volatile.Read(ref struck) == 1 ? new FaultPlan(GatewayFault.Stall, 0)
            : FaultPlan.None;
        Borea.inst!.post("Ping", new byte[] { 1, 0, 0, 0, 2, 0, 0, 0 });
        Frames(() => log.Count > 0);
        Assert.Equal("reconnecting:The peer closed the connection", log[0]);

        var received = new System.Collections.Concurrent.ConcurrentQueue<int>();
        game.Servers.Gateway.Received += (_, id, _) => received.Enqueue(id);
        Assert.Equal(3, Borea.inst.CheckNetAlive());
        Assert.Equal(3, net.CheckMasterIsAlive());
        game.Rig.StepSeconds(1);
        Assert.DoesNotContain(MsgConst.HeartBeatMsgID, received);
    }

    [Theory]
    [InlineData(GatewayFault.Reset, 0, "Connection reset by peer")]
    [InlineData(GatewayFault.Reset, 3, "Connection reset by peer")]
    [InlineData(GatewayFault.Close, 0, "The peer closed the connection")]
    [InlineData(GatewayFault.Close, 9, "The peer closed the connection")]
    public void ADropDuringTheFirstAuthenticationIsFollowedByALoginNotByAReconnectedThatNeverLoggedIn(GatewayFault fault, int cut, string cause)
    {
        var struck = 0;
        Options.Faults = (_, id, _) => id == MsgConst.ClientVertifySucceedRetMsgID && Interlocked.Exchange(ref struck, 1) == 0
            ? new FaultPlan(fault, cut)
            : FaultPlan.None;
        net.Login(game.Servers.Login.Url, "ann", "pw", "web", null, "");
        Frames(() => net.IsLoggedIn);
        Assert.Equal(1, struck);
        Assert.Equal("reconnecting:" + cause, log[0]);
        Assert.Equal("login", log[^2]);
        Assert.Equal("connected", log[^1]);
        Assert.DoesNotContain("reconnected", log);
        Assert.Equal(0, Borea.inst!.CheckNetAlive());
    }

    [Fact]
    public void AGatewayThatDropsEveryAuthenticationFailsTheLoginOnceAndTheNextLoginSucceeds()
    {
        Options.Faults = (_, id, _) => id == MsgConst.ClientVertifySucceedRetMsgID ? new FaultPlan(GatewayFault.Reset) : FaultPlan.None;
        net.Login(game.Servers.Login.Url, "ann", "pw", "web", null, "");
        Frames(() => log.Any(l => l.StartsWith("closed:", StringComparison.Ordinal)));
        Assert.Single(log, l => l.StartsWith("fail:", StringComparison.Ordinal));
        Assert.DoesNotContain("login", log);
        Assert.DoesNotContain("reconnected", log);
        Assert.False(net.IsLoggedIn);

        Options.Faults = null;
        log.Clear();
        net.Login(game.Servers.Login.Url, "ann", "pw", "web", null, "");
        Frames(() => net.IsLoggedIn);
        Assert.Equal(new[] { "login", "connected" }, log);
    }

    [Fact]
    public void AListenerThatRaisesIsLoggedByNameAndCostsNoOtherListenerNorTheEventsAfterIt()
    {
        net.OnLoginSuccess += _ => throw new InvalidOperationException("login listener broke");
        net.OnLoginSuccess += _ => log.Add("login after");
        net.OnLogout += _ => throw new InvalidOperationException("logout listener broke");
        net.OnLogout += _ => log.Add("logout after");
        net.Login(game.Servers.Login.Url, "ann", "pw", "web", null, "");
        Frames(() => log.Contains("connected"));
        Assert.Equal(new[] { "login", "login after", "connected" }, log);
        Assert.Single(game.Rig.Errors, e => e.Contains("OnLoginSuccess", StringComparison.Ordinal) && e.Contains("login listener broke", StringComparison.Ordinal));

        log.Clear();
        net.CloseWithoutReconnect();
        Frames(() => log.Any(l => l.StartsWith("closed:", StringComparison.Ordinal)));
        Assert.Equal(new[] { "logout after", "closed:" }, log);
        Assert.Single(game.Rig.Errors, e => e.Contains("OnLogout", StringComparison.Ordinal) && e.Contains("logout listener broke", StringComparison.Ordinal));
        Assert.False(net.IsLoggedIn);
    }

    [Fact]
    public void ANewLoginWhileTheFirstIsStuckInItsAuthenticationStartsAfresh()
    {
        var struck = 0;
        Options.Faults = (_, id, _) => id == MsgConst.ClientVertifySucceedRetMsgID && Interlocked.Exchange(ref struck, 1) == 0
            ? new FaultPlan(GatewayFault.Stall)
            : FaultPlan.None;
        net.Login(game.Servers.Login.Url, "ann", "pw", "web", null, "");
        Frames(() => Volatile.Read(ref struck) == 1);

        net.Login(game.Servers.Login.Url, "ann", "pw", "web", null, "");
        Frames(() => net.IsLoggedIn);
        Assert.Equal(new[] { "login", "connected" }, log);

        // Well past the first authentication's deadline: nothing of the abandoned login comes back.
        game.Rig.StepSeconds(5);
        Assert.Equal(new[] { "login", "connected" }, log);
        Assert.True(net.IsLoggedIn);
    }

    // The first login's gateway never answers its connect (a listener whose accept queue is full drops it), and a new
    // login or a logout gives that one up: the connect it abandons ends as a failure, which is nobody's news. The
    // new login used to lose its token to it; the logout heard its login fail, twice at first.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ANewLoginOrALogoutWhileTheFirstStillConnectsHearsNothingOfTheConnectItGaveUp(bool newLogin)
    {
        using var full = new PlatformSocket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        full.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        full.Listen(0);
        using var filler = new PlatformSocket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        filler.Connect(full.LocalEndPoint!);
        using var deadEnd = new LoginServer(new LoginOptions { GatewayAddress = () => full.LocalEndPoint!.ToString()! }).Start();
        var master = net.Gateway.Get(ChannelTypes.Gateway)!;
        var connecting = false;
        net.OnConnecting += (_, _) => connecting = true;

        net.Login(deadEnd.Url, "ann", "pw", "web", null, "");
        Frames(() => connecting);
        if (!newLogin)
        {
            net.Logout(null);
            game.Rig.StepSeconds(2);
            // The player gave the login up: its close ends the logout and is no failure of it.
            Assert.Equal(new[] { "closed:" }, log);
            Assert.Equal(1, Borea.inst!.CheckNetAlive());
            log.Clear();
        }

        net.Login(game.Servers.Login.Url, "ann", "pw", "web", null, "");
        Frames(() => net.IsLoggedIn && log.Contains("connected"));
        game.Rig.StepSeconds(2);
        Assert.Equal(new[] { "login", "connected" }, log);
        Assert.True(net.IsLoggedIn && master.Connected);
    }

    // A logout while the login's request is still on its way, alone or followed at once by a new login: the reply
    // that comes after it is of a login nobody wants any more. It used to log in and connect the master all the
    // same, over the logout, and the login after it was refused as already logged in.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALogoutWhileTheLoginRequestIsOnItsWayGivesThatLoginUp(bool loginAgain)
    {
        using var gate = new ManualResetEventSlim(false);
        var asked = 0;
        using var slow = new LoginServer(new LoginOptions
        {
            GatewayAddress = () => game.Servers.Gateway.EndPoint.ToString(),
            Refuse = (_, _) => { Interlocked.Increment(ref asked); gate.Wait(TimeSpan.FromSeconds(10)); return null; },
        }).Start();

        net.Login(slow.Url, "ann", "pw", "web", null, "");
        Frames(() => Volatile.Read(ref asked) == 1);
        net.Logout(null);
        if (loginAgain)
        {
            net.Login(game.Servers.Login.Url, "bob", "pw", "web", null, "");
            Frames(() => net.IsLoggedIn && log.Contains("connected"));
            log.Clear();
        }

        gate.Set();
        // The reply comes in real time: long enough for it to land and for a master it connected to log in.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < 1.5 && log.Count == 0)
        {
            game.Rig.Step();
            Thread.Sleep(5);
        }

        game.Rig.StepSeconds(1);
        Assert.Empty(log);
        Assert.Equal(loginAgain, net.IsLoggedIn);
        Assert.Equal(loginAgain ? 1 : 0, game.Servers.Gateway.Connections.Count(c => c.UserId is not null && !c.Closed));
    }

    // A second tap on the login button, or a logout and a new login before the first reply, sent a second request of
    // the account while the first was on its way: the server issued a token for each, and when it answered the first
    // one last the client verified with the token the server had just replaced, so the login ended three seconds later
    // in a time-out. A repeat while the request runs is the same login; a new one after a logout waits for the reply.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALoginOfTheSameAccountAskedAgainWhileItsRequestRunsLogsInOnce(bool logoutBetween)
    {
        using var gate = new ManualResetEventSlim(false);
        var asked = 0;
        GatewayServer? gateway = null;
        using var login = new LoginServer(new LoginOptions
        {
            GatewayAddress = () => gateway!.EndPoint.ToString(),
            Refuse = (_, _) =>
            {
                if (Interlocked.Increment(ref asked) == 1) gate.Wait(TimeSpan.FromSeconds(10));
                return null;
            },
        }).Start();
        using var own = new GatewayServer(new GatewayOptions { Cipher = TestKeys.Cipher.Reversed, VerifyToken = login.VerifyToken }).Start();
        gateway = own;

        net.Login(login.Url, "ann", "pw", "web", null, "");
        Frames(() => Volatile.Read(ref asked) == 1);
        if (logoutBetween) net.Logout(null);
        net.Login(login.Url, "ann", "pw", "web", null, "");
        // Time for a second request to be answered ahead of the first, held one.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < 1 && Volatile.Read(ref asked) < 2)
        {
            game.Rig.Step();
            Thread.Sleep(5);
        }

        gate.Set();
        Frames(() => net.IsLoggedIn || log.Any(l => l.StartsWith("fail:", StringComparison.Ordinal)));
        Assert.Equal(new[] { "login", "connected" }, log);
        Assert.Equal(logoutBetween ? 2 : 1, Volatile.Read(ref asked));
        Assert.Contains(game.Rig.Logs, l => l.Text == (logoutBetween ? "login: waits for this account's earlier request to be answered" : "login: this account's login is already on its way"));
    }

    // A password mistyped and typed anew before the first reply was taken for a second tap and ignored: the request
    // with the wrong password decided the login, and the player was told it was refused. The new password gives way
    // to a login of its own, which waits for the first reply so that no token of it is replaced.
    [Fact]
    public void ALoginOfTheSameAccountWithAnotherPasswordWhileItsRequestRunsLogsInWithIt()
    {
        using var gate = new ManualResetEventSlim(false);
        var asked = 0;
        GatewayServer? gateway = null;
        using var login = new LoginServer(new LoginOptions
        {
            GatewayAddress = () => gateway!.EndPoint.ToString(),
            Refuse = (_, pass) =>
            {
                if (Interlocked.Increment(ref asked) == 1) gate.Wait(TimeSpan.FromSeconds(10));
                return pass == "pw" ? null : "wrong password";
            },
        }).Start();
        using var own = new GatewayServer(new GatewayOptions { Cipher = TestKeys.Cipher.Reversed, VerifyToken = login.VerifyToken }).Start();
        gateway = own;

        net.Login(login.Url, "ann", "wp", "web", null, "");
        Frames(() => Volatile.Read(ref asked) == 1);
        net.Login(login.Url, "ann", "pw", "web", null, "");
        gate.Set();
        Frames(() => net.IsLoggedIn || log.Any(l => l.StartsWith("fail:", StringComparison.Ordinal)));
        Assert.Equal(new[] { "login", "connected" }, log);
        Assert.Equal(2, Volatile.Read(ref asked));
    }

    // The first login's master is dropped by the gateway during its authentication, and the report of that drop is
    // still on its way (held back where the network logs the loss) when a new login gives the first one up. That
    // report is of the abandoned master: it may not connect it again, which took the new login's master from it.
    /// <summary>
    /// Runs <paramref name="act"/> while the socket thread that reports a lost connection is held at its "connection
    /// was lost" line: the socket is closed, its report not yet handed on. <paramref name="act"/> is given the event
    /// that is set once the thread is held; the thread is let go when it returns.
    /// </summary>
    private static void WithTheLossReportHeld(Action<ManualResetEventSlim> act)
    {
        using var reached = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var testThread = Environment.CurrentManagedThreadId;
        LogCallback hold = (text, _, kind) =>
        {
            if (kind == LogKind.Warning && Environment.CurrentManagedThreadId != testThread && text.Contains("connection was lost", StringComparison.Ordinal))
            {
                reached.Set();
                release.Wait(TimeSpan.FromSeconds(20));
            }
        };
        Log.MessageReceived += hold;
        try
        {
            act(reached);
        }
        finally
        {
            release.Set();
            Log.MessageReceived -= hold;
        }
    }

    [Fact]
    public void ANewLoginWhileTheDropOfTheFirstIsOnItsWayIsNotUndoneByIt()
    {
        var struck = 0;
        Options.Faults = (_, id, _) => id == MsgConst.ClientVertifySucceedRetMsgID && Interlocked.Exchange(ref struck, 1) == 0
            ? new FaultPlan(GatewayFault.Close)
            : FaultPlan.None;
        WithTheLossReportHeld(reached =>
        {
            net.Login(game.Servers.Login.Url, "ann", "pw", "web", null, "");
            Frames(() => reached.IsSet);
            net.Login(game.Servers.Login.Url, "ann", "pw", "web", null, "");
        });

        Frames(() => net.IsLoggedIn && log.Contains("connected"));
        game.Rig.StepSeconds(2);
        Assert.Equal(new[] { "login", "connected" }, log);
        Assert.True(net.IsLoggedIn);
    }

    [Fact]
    public void BeforeTheAuthenticationNeitherAnIdTableNorARecordForTheScriptsTakesEffect()
    {
        var records = new List<(string Name, byte[] Body)>();
        var handle = Events.add<string, byte[]>(ProtobufPacker.ProtoMsgParseEvent, (n, b) => records.Add((n, b)));
        try
        {
            // A hostile gateway that answers the verification with an id table of its own and a record first.
            Options.Faults = (c, id, _) =>
            {
                if (id == MsgConst.ClientVertifySucceedRetMsgID)
                {
                    c.SendRaw(WireFrame.Encode(MsgConst.SyncMsgID, System.Text.Encoding.UTF8.GetBytes("{\"4444\":\"LoginInfo2\"}"), Options.Cipher));
                    c.SendRaw(WireFrame.Encode(4444, new byte[] { 8, 1 }, Options.Cipher));
                }

                return FaultPlan.None;
            };
            var connection = LogIn();
            Assert.Null(MsgService.Instance.GetMsgById(4444));

            // Once authenticated, the gateway's own table holds and a record reaches the scripts exactly once.
            // The table comes in a message of its own after the verification, so it may land a frame after the login.
            Options.Faults = null;
            var name = Options.IdTable.First(p => p.Value == "DressInfo");
            Frames(() => MsgService.Instance.GetMsgById(name.Key) is not null);
            Assert.Equal("DressInfo", MsgService.Instance.GetMsgById(name.Key)?.Name);
            connection.SendRaw(WireFrame.Encode(name.Key, new byte[] { 8, 2 }, Options.Cipher));
            Frames(() => records.Any(r => r.Name == "DressInfo"));
            game.Rig.Step(3);
            Assert.DoesNotContain(records, r => r.Body.SequenceEqual(new byte[] { 8, 1 }));
            Assert.Single(records, r => r.Body.SequenceEqual(new byte[] { 8, 2 }));
        }
        finally
        {
            Events.remove(handle);
        }
    }

    // An id table that failed once the authentication let it through reached the error listeners alone: with none, it
    // stopped halfway without a word.
    [Fact]
    public void AnIdTableThatFailsHalfwayIsSaidByItsBadMember()
    {
        var connection = LogIn();
        connection.SendRaw(WireFrame.Encode(MsgConst.SyncMsgID, System.Text.Encoding.UTF8.GetBytes("{\"4445\":\"LoginInfo2\",\"70000\":\"TimeNow\"}"), Options.Cipher));
        Frames(() => Warnings.Any(w => w.Contains("message 10 was refused", StringComparison.Ordinal)));
        Assert.Contains("The id table's member \"70000\" is no 16-bit message id", Assert.Single(Warnings, w => w.Contains("message 10", StringComparison.Ordinal)), StringComparison.Ordinal);
        Assert.Equal("LoginInfo2", MsgService.Instance.GetMsgById(4445)?.Name);
        Assert.True(net.IsLoggedIn);
    }

    [Fact]
    public void ASecondDropSoonAfterAReconnectionReachesTheListenersWithItsOwnCause()
    {
        LogIn();
        var stage = 0;
        Options.Faults = (_, id, _) =>
            (id == MsgConst.PingMsgID && Interlocked.CompareExchange(ref stage, 1, 0) == 0)
            || (id == MsgConst.SyncMsgID && Interlocked.CompareExchange(ref stage, 2, 1) == 1)
                ? new FaultPlan(GatewayFault.Close)
                : FaultPlan.None;
        Borea.inst!.post("Ping", new byte[] { 1, 0, 0, 0, 2, 0, 0, 0 });

        Frames(() => log.Count(l => l == "reconnected") == 2);
        Assert.Equal(new[] { "reconnecting:The peer closed the connection", "reconnected", "reconnecting:The peer closed the connection", "reconnected" }, log);
        Assert.Equal(2, Warnings.Count(w => w.EndsWith("connection was lost: ReconnectedException: The peer closed the connection", StringComparison.Ordinal)));
    }

    // A gateway that stops reading: the client's send queue can't drain, so the logout's close can't finish that way.
    // It must still end as the close asked for, not as a silence that the reconnection policy answers. A login made
    // at once, while that close still waits, ends that close (reported as the logout's) and logs in on a connection
    // of its own, instead of coming back unannounced as a reconnection or failing on the socket still being up.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALogoutWhileTheGatewayReadsNothingClosesForGoodWithoutReconnecting(bool loginAtOnce)
    {
        using var stuck = new ManualResetEventSlim();
        Options.MessageHandlers[MsgConst.PingMsgID] = (_, _) => stuck.Wait();
        try
        {
            LogIn();
            Borea.inst!.post("Ping", new byte[] { 1, 0, 0, 0, 2, 0, 0, 0 });

            // A fixed, small send buffer: the kernel's own would keep growing and take the queue after all.
            var network = (Vortan.Network.Network)net.Gateway.Get(ChannelTypes.Gateway)!;
            ((Vortan.Socket.SocketConnector)((Vortan.Channel.Channel)network.Channel).Socket).Socket!.SendBufferSize = 4096;
            var body = new byte[30000];
            new Random(3).NextBytes(body);
            var watch = System.Diagnostics.Stopwatch.StartNew();
            for (var refusedInARow = 0; refusedInARow < 5 && watch.Elapsed.TotalSeconds < 20;)
            {
                if (Borea.inst.post("Ping", body) == Vortan.API.Socket.SendResults.Faild)
                {
                    refusedInARow++;
                    Thread.Sleep(200);
                }
                else
                {
                    refusedInARow = 0;
                }
            }

            Borea.inst.logout();
            if (loginAtOnce)
            {
                game.Rig.Step();
                net.Login(game.Servers.Login.Url, "bob", "pw", "web", null, "");
                Frames(() => log.Count > 0);
            }

            if (loginAtOnce)
            {
                Frames(() => net.IsLoggedIn && log.Contains("connected"));
                Assert.Equal(new[] { "closed:", "login", "connected" }, log);
                Assert.Equal(0, Borea.inst.CheckNetAlive());
                Assert.Equal(2, game.Servers.Gateway.Connections.Count);
                return;
            }

            game.Rig.StepSeconds(45);
            Frames(() => log.Contains("closed:"));
            Assert.Equal(new[] { "closed:" }, log);
            Assert.Equal(1, Borea.inst.CheckNetAlive());
            Assert.Single(game.Servers.Gateway.Connections);
        }
        finally
        {
            stuck.Set();
        }
    }

    // The first login's gateway neither answers its verification nor reads any more, so the client's send queue
    // cannot drain, and a new login gives that one up: the close it asks for waits for the queue. The new login's
    // connect used to be refused as the socket still being up, and that login waited in silence for good.
    [Fact]
    public void ANewLoginGivingUpOneWhoseGatewayStoppedReadingConnectsItsOwn()
    {
        using var stuck = new ManualResetEventSlim();
        GatewayConnection? first = null;
        Options.Faults = (c, id, _) => id == MsgConst.ClientVertifySucceedRetMsgID && Interlocked.CompareExchange(ref first, c, null) is null
            ? new FaultPlan(GatewayFault.Stall) : FaultPlan.None;
        Options.Verified = c => { if (ReferenceEquals(c, Volatile.Read(ref first))) stuck.Wait(); };
        try
        {
            net.Login(game.Servers.Login.Url, "ann", "pw", "web", null, "");
            Frames(() => Volatile.Read(ref first) is not null);
            var network = (Vortan.Network.Network)net.Gateway.Get(ChannelTypes.Gateway)!;
            ((Vortan.Socket.SocketConnector)((Vortan.Channel.Channel)network.Channel).Socket).Socket!.SendBufferSize = 4096;
            var chunk = new byte[8000];
            var watch = System.Diagnostics.Stopwatch.StartNew();
            for (var refusedInARow = 0; refusedInARow < 5 && watch.Elapsed.TotalSeconds < 20;)
            {
                if (network.Channel.Send(chunk) == Vortan.API.Socket.SendResults.Faild)
                {
                    refusedInARow++;
                    Thread.Sleep(200);
                }
                else
                {
                    refusedInARow = 0;
                }
            }

            net.Login(game.Servers.Login.Url, "bob", "pw", "web", null, "");
            Frames(() => net.IsLoggedIn && log.Contains("connected"));
            Assert.Equal(new[] { "login", "connected" }, log);
            Assert.Equal(0, Borea.inst!.CheckNetAlive());
        }
        finally
        {
            stuck.Set();
        }
    }

    [Fact]
    public void UnknownMessageIdsAreLoggedOnceAndTheConnectionStays()
    {
        var connection = LogIn();
        var errors = new List<string>();
        net.OnError += (_, e) => errors.Add(e.Message);
        for (var i = 0; i < 3; i++)
        {
            connection.SendRaw(WireFrame.Encode(CorruptBlocks.UnknownId, new byte[] { 1, 2, 3 }, Options.Cipher));
        }

        Frames(() => errors.Count == 3);
        Assert.Equal("Can not find msg info , msg id is [4242]", errors[0]);
        Assert.Single(Warnings, w => w == "Gateway: a received message 4242 was refused: NotSupportedException: Can not find msg info , msg id is [4242]");
        Assert.Empty(log);
        Assert.Equal(0, Borea.inst!.CheckNetAlive());
    }
    [Fact]
    public void ByteTotalsNeverFallWhileTheMasterReconnects()
    {
        var connection = LogIn();
        var before = (Sent: net.TotalSentBytes, Received: net.TotalReceiveBytes);

        // The reconnection's verification waits while the totals are read.
        using var answer = new ManualResetEventSlim();
        Options.Faults = (_, id, _) =>
        {
            if (id == MsgConst.ClientVertifySucceedRetMsgID)
            {
                answer.Wait(TimeSpan.FromSeconds(20));
            }

            return FaultPlan.None;
        };
        var master = net.Gateway.Get(ChannelTypes.Gateway)!;
        connection.Drop(reset: true);
        Assert.True(SpinWait.SpinUntil(() => !master.Connected, TimeSpan.FromSeconds(20)));
        var during = (Sent: net.TotalSentBytes, Received: net.TotalReceiveBytes);
        answer.Set();

        Frames(() => log.Contains("reconnected"));
        Assert.True(during.Sent >= before.Sent && during.Received >= before.Received, $"fell from {before} to {during}");
    }
    // The client's socket has taken the gateway's close, but its report has not reached the network when the
    // logout comes (held back here where the network logs the loss). That report is of the connection the logout
    // closes: it may start no reconnection, also soon after one when the next would wait its turn, and report
    // nothing more.
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void ALogoutWhileTheReportOfADropIsOnItsWayIsTheLastWordOfTheLogin(bool soonAfterAReconnection, bool closeWithoutReconnect)
    {
        var connection = LogIn();
        if (soonAfterAReconnection)
        {
            connection.Drop(reset: true);
            Frames(() => log.Contains("reconnected"));
            connection = game.Servers.Gateway.Connections.Single(c => c.UserId is not null && !c.Closed);
            log.Clear();
            game.Rig.ClearLogs();
        }

        WithTheLossReportHeld(reached =>
        {
            connection.Drop(reset: false);
            Assert.True(reached.Wait(TimeSpan.FromSeconds(20)));
            if (closeWithoutReconnect)
            {
                net.CloseWithoutReconnect();
            }
            else
            {
                net.Logout(null);
            }
        });

        Frames(() => log.Count > 0);
        game.Rig.StepSeconds(3);
        Assert.Equal(new[] { "closed:" }, log);
        Assert.Equal(1, Borea.inst!.CheckNetAlive());
        Assert.DoesNotContain(game.Servers.Gateway.Connections, c => !c.Closed);
    }

    // The report of the gateway's drop is held back past a logout and a whole new login: when it comes it is of the
    // connection the logout ended, and may cost the new login's connection nothing.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AReportOfADropThatComesAfterTheNextLoginConnectedIsNotItsLoss(bool reset)
    {
        var connection = LogIn();
        WithTheLossReportHeld(reached =>
        {
            connection.Drop(reset);
            Assert.True(reached.Wait(TimeSpan.FromSeconds(20)));
            net.Logout(null);
            net.Login(game.Servers.Login.Url, "ann", "pw", "web", null, "");
            Frames(() => net.IsLoggedIn && log.Contains("connected"));
        });

        game.Rig.StepSeconds(3);
        Assert.Equal(new[] { "closed:", "login", "connected" }, log);
        Assert.True(net.IsLoggedIn);
        Assert.Equal(0, Borea.inst!.CheckNetAlive());
    }

    // A close asked for without a cause is never reconnected; but with the socket gone already and a retry waiting
    // for its turn, the close found nothing to close and the retry connected again half a second later (the room's
    // network, closed on leaving its space, came back to the space that was left).
    [Fact]
    public void ADisconnectWhileAReconnectionWaitsForItsTurnGivesTheRetryUp()
    {
        var master = LogInWithARetryWaiting();
        Assert.True(master.BeConnected && !master.Connected && !master.Reconnecting);

        Assert.Equal(Vortan.API.Socket.CloseResults.BeClosed, master.Disconnect(null));
        game.Rig.StepSeconds(3);
        Assert.Equal(new[] { "reconnecting:The peer closed the connection", "reconnected", "closed:" }, log);
        Assert.False(master.BeConnected || master.Reconnecting || master.Connected);
    }

    // A connection made anew while a retry waited (the room's network, sent to the next space) was taken for the
    // lost one when the retry's turn came: its connect was refused on the live socket, and the network reported
    // Closed, failing its calls, over a connection that was up. The same through the connect that takes the last
    // address, as a script's "connect again" does: the waiting retry must go there too.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AConnectWhileAReconnectionWaitsForItsTurnIsNotGivenUpByTheRetry(bool again)
    {
        var master = LogInWithARetryWaiting();

        if (again) master.Connect(null);
        else master.Connect(game.Servers.Gateway.EndPoint, null);
        Frames(() => master.Connected && log.Contains("connected"));
        game.Rig.StepSeconds(3);
        Assert.Equal(new[] { "reconnecting:The peer closed the connection", "reconnected", "login", "connected" }, log);
        Assert.True(master.Connected);
    }

    // The master closed and connected again in one frame: the close of the old connection is reported once the new
    // one is under way, and is that connection's end, not the new one's.
    [Fact]
    public void ACloseAndAConnectOfTheMasterInOneFrameEndOnlyTheOldConnection()
    {
        LogIn();
        net.OnLogout += e => log.Add("logout");
        var master = net.Gateway.Get(net.Master)!;

        master.Disconnect(null);
        master.Connect(game.Servers.Gateway.EndPoint, null);
        Frames(() => log.Contains("connected"));
        game.Rig.StepSeconds(3);
        Assert.Equal(new[] { "closed:", "login", "connected" }, log);
        Assert.True(master.Connected && net.IsLoggedIn);
    }

    [Fact]
    public void ALogoutWhileAReconnectionWaitsForItsTurnClosesForGood()
    {
        var master = LogInWithARetryWaiting();
        Assert.True(master.BeConnected && !master.Connected && !master.Reconnecting);

        net.Logout(null);
        Frames(() => log.Any(l => l.StartsWith("closed:", StringComparison.Ordinal)));
        game.Rig.StepSeconds(3);
        Assert.Equal(new[] { "reconnecting:The peer closed the connection", "reconnected", "closed:" }, log);
        Assert.False(master.Connected);
    }

    // Logs in, then has the gateway drop the connection twice in quick succession: the second reconnection waits
    // out the gap between attempts. The reconnection and the second loss run on the socket's threads. No frame is
    // run meanwhile: the clock stays where the first attempt was made, so the second loss must wait its turn, until
    // the policy says so. The network's flags alone don't tell that wait from a close the socket has taken but not
    // yet reported, so the wait is read from the policy's own line.
    private Vortan.API.Network.INetwork LogInWithARetryWaiting()
    {
        LogIn();
        var stage = 0;
        Options.Faults = (_, id, _) =>
            (id == MsgConst.PingMsgID && Interlocked.CompareExchange(ref stage, 1, 0) == 0)
            || (id == MsgConst.SyncMsgID && Interlocked.CompareExchange(ref stage, 2, 1) == 1)
                ? new FaultPlan(GatewayFault.Close)
                : FaultPlan.None;
        Borea.inst!.post("Ping", new byte[] { 1, 0, 0, 0, 2, 0, 0, 0 });
        var master = net.Gateway.Get(ChannelTypes.Gateway)!;
        Assert.True(
            SpinWait.SpinUntil(() => game.Rig.Logs.Any(l => l.Text == "重连尝试 result:2"), TimeSpan.FromSeconds(20)),
            "no retry waiting: " + string.Join(" | ", game.Rig.Logs.Select(l => l.Text)));
        return master;
    }
}
