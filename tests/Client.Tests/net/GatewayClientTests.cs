using System;
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using System.Net;
using System.Net.Sockets;
using Engine;
using Vortan;
using Xunit;

namespace Orvella.Client.Tests.Net;

/// <summary>The gateway client on the network component: the whole login road against the loopback game.Servers.</summary>
public sealed class GatewayClientTests : IDisposable
{
    private readonly LoopbackGame game = new();
    private readonly List<string> log = new();
    private readonly Terrel net;

    public GatewayClientTests()
    {
        net = game.Net;
        net.OnLoginSuccess += t => log.Add("login");
        net.OnLoginFaild += e => log.Add("fail:" + e.Message);
        net.OnLogout += e => log.Add("logout:" + e?.GetType().Name);
        net.OnConnected += t => log.Add("connected:" + t);
        net.OnClosed += (t, _) => log.Add("closed:" + t);
    }

    public void Dispose() => game.Dispose();

    private void Frames(Func<bool> until) => game.Frames(until, () => string.Join(", ", log));

    [Fact]
    public void LogsInThroughTheGatewayAndClosesOnceWithoutReconnecting()
    {
        net.Login(game.Servers.Login.Url, "ann", "pw", "web", null, "");
        Frames(() => net.IsLoggedIn);
        Assert.Equal(new[] { "login", "connected:Gateway" }, log);
        Assert.Equal(ChannelTypes.Gateway, net.Focus);
        Assert.Equal(0, net.CheckMasterIsAlive());
        Assert.Throws<UnauthorizedAccessException>(() => net.Connect(ChannelTypes.Gateway, new IPEndPoint(IPAddress.Loopback, 1), null));

        log.Clear();
        net.CloseWithoutReconnect();
        Frames(() => log.Contains("closed:Gateway"));
        Assert.Equal(new[] { "logout:", "closed:Gateway" }, log);
        Assert.False(net.IsLoggedIn);
        Assert.Equal(ChannelTypes.Unknow, net.Focus);
        Assert.True(net.TotalSentBytes > 0);
    }

    [Fact]
    public void ARefusalAndAClosedGatewayPortAreEachFollowedByASuccessfulLogin()
    {
        // A refused account: one failure, then a good login.
        net.Login(game.Servers.Login.Url, "", "pw", "web", null, "");
        Frames(() => log.Count == 1);
        Assert.StartsWith("fail:", log[0], StringComparison.Ordinal);
        net.Login(game.Servers.Login.Url, "ann", "pw", "web", null, "");
        Frames(() => net.IsLoggedIn);
        net.CloseWithoutReconnect();
        Frames(() => !net.IsLoggedIn && log.Contains("closed:Gateway"));

        // A login whose gateway port is closed fails once, and the next one succeeds.
        using var deadLogin = DeadLogin();
        log.Clear();
        net.Login(deadLogin.Url, "ann", "pw", "web", null, "");
        Frames(() => log.Contains("closed:Gateway"));
        Assert.Single(log, l => l.StartsWith("fail:", StringComparison.Ordinal));
        Assert.DoesNotContain("login", log);

        net.Login(game.Servers.Login.Url, "ann", "pw", "web", null, "");
        Frames(() => net.IsLoggedIn);
    }

    // A login server that accepts the account and sends it to a gateway port nothing listens on.
    private static Orvella.Servers.Login.LoginServer DeadLogin()
    {
        var closedPort = WireFixtures.ClosedPort();
        return new Orvella.Servers.Login.LoginServer(new Orvella.Servers.Login.LoginOptions
        {
            GatewayAddress = () => "127.0.0.1:" + closedPort,
        }).Start();
    }

    [Fact]
    public void ALoginStartedFromTheFailureHandlerIsNotFailedByTheGatewayOfTheOneBefore()
    {
        using var deadLogin = DeadLogin();

        // The second login's reply waits until the first login's master, still retrying the closed port, has closed.
        var firstClosed = 0;
        net.OnClosed += (_, _) => Volatile.Write(ref firstClosed, 1);
        using var http = new System.Net.Http.HttpClient();
        using var slowLogin = new ScriptedHttpServer(async e =>
        {
            while (Volatile.Read(ref firstClosed) == 0)
            {
                await System.Threading.Tasks.Task.Delay(5, e.Stop);
            }

            using var reply = await http.PostAsync(game.Servers.Login.Url, new System.Net.Http.StringContent(e.Body), e.Stop);
            await e.Write(ScriptedHttpServer.Reply(200, await reply.Content.ReadAsStringAsync(e.Stop)));
        });
        var retried = false;
        net.OnLoginFaild += _ =>
        {
            if (!retried)
            {
                retried = true;
                net.Login(slowLogin.Url, "ann", "pw", "web", null, "");
            }
        };
        net.Login(deadLogin.Url, "ann", "pw", "web", null, "");
        Frames(() => net.IsLoggedIn);
        Assert.Equal("fail:GateWayLogin Failed", Assert.Single(log, l => l.StartsWith("fail:", StringComparison.Ordinal)));
    }

    // A gateway event walked the listeners it held when it began: one taken off by an earlier listener still ran.
    [Fact]
    public void AConnectedListenerTakenOffByAnEarlierOneIsNotCalled()
    {
        Action<ChannelTypes> late = t => log.Add("late:" + t);
        net.OnConnected += _ => net.OnConnected -= late;
        net.OnConnected += late;
        net.Login(game.Servers.Login.Url, "ann", "pw", "web", null, "");
        Frames(() => net.IsLoggedIn);
        Assert.Contains("connected:Gateway", log);
        Assert.DoesNotContain(log, l => l.StartsWith("late:", StringComparison.Ordinal));
    }

    [Fact]
    public void ByteTotalsCountEveryConnectionOnceAcrossLogins()
    {
        var gateway = net.Gateway.Get(ChannelTypes.Gateway)!;
        net.Login(game.Servers.Login.Url, "ann", "pw", "web", null, "");
        Frames(() => net.IsLoggedIn);
        net.CloseWithoutReconnect();
        Frames(() => log.Contains("closed:Gateway"));
        var first = (Sent: net.TotalSentBytes, Received: net.TotalReceiveBytes);
        Assert.True(first.Sent > 0 && first.Received > 0);

        // The second connection's bytes come on top of the first's, and the first's are not counted again.
        net.Login(game.Servers.Login.Url, "ann", "pw", "web", null, "");
        Frames(() => net.IsLoggedIn && gateway.SentBytes > first.Sent && gateway.ReceiveBytes > first.Received);
        Assert.Equal(gateway.SentBytes, net.TotalSentBytes);
        Assert.Equal(gateway.ReceiveBytes, net.TotalReceiveBytes);
    }

    // A key given as blanks is missing too, said in other words: the login took only the words of one left out, and
    // the blank one escaped from the login call instead of failing the login.
    [Theory]
    [InlineData(null)]
    [InlineData("   ")]
    public void MissingCipherKeysFailTheLoginByName(string? key)
    {
        if (key is null) AppSettings.Remove(XorEncrypt.EncryptKeySetting);
        else AppSettings.Set(XorEncrypt.EncryptKeySetting, key);
        net.Login(game.Servers.Login.Url, "ann", "pw", "web", null, "");
        Assert.Contains("net.encryptKey", Assert.Single(log), StringComparison.Ordinal);
    }

    // No message came back Faild before the login, as a send on a lost connection does, and was refused by name after it.
    [Fact]
    public void SendingNoMessageIsRefusedByNameLoggedInOrNot()
    {
        foreach (var loggedIn in new[] { false, true })
        {
            if (loggedIn)
            {
                net.Login(game.Servers.Login.Url, "ann", "pw", "web", null, "");
                Frames(() => net.IsLoggedIn);
            }

            Assert.Equal("packet", Assert.Throws<ArgumentNullException>(() => net.Send((object)null!)).ParamName);
            Assert.Equal("packet", Assert.Throws<ArgumentNullException>(() => net.Send(ChannelTypes.Room, (object)null!)).ParamName);
        }
    }

    // A script's value that is no message record went on to the packer, and came back a frame later as an error event
    // naming only "[LuaTable]". It is refused at the call, by the argument, and nothing reaches the network.
    [Fact]
    public void AValueThatIsNoMessageIsRefusedAtTheSendByItsArgument()
    {
        var errors = new List<string>();
        net.OnError += (_, e) => errors.Add(e.Message);
        using var lua = ScriptsLoggedIn();
        lua.SetGlobal("beat", new HeartBeat());
        lua.DoString("""
            local net = Vortan.Borea.net
            local calls = {
              function() return net:Send({}) end,
              function() return net:Send(5) end,
              function() return net:Send("abc") end,
              function() return net:Send(Vortan.ChannelTypes.Gateway, {}) end,
            }
            errs = {}
            for i, f in ipairs(calls) do
              local ok, e = pcall(f)
              errs[i] = ok and "no error" or tostring(e)
            end
            sent = net:Send(beat)
            """);
        var said = (Orvella.Lua.LuaTable)lua.GetGlobal("errs")!;
        for (var i = 1L; i <= 4; i++)
        {
            Assert.Contains("Vortan.Terrel.Send: argument #", (string)said[i]!, StringComparison.Ordinal);
        }

        AssertRefusedAsNoMessageAndARecordStillGoes(lua, errors, "a table", "a number", "a string", "a table");
    }

    // The same values sent on a channel's own network went on to its packer: the send said only that it failed, and
    // an error event a frame later named "[Double]" or "[LuaFunction]". They are refused at the call there too.
    [Fact]
    public void AValueThatIsNoMessageIsRefusedAtTheSendOfAChannelsOwnNetwork()
    {
        var errors = new List<string>();
        net.OnError += (_, e) => errors.Add(e.Message);
        using var lua = ScriptsLoggedIn();
        lua.SetGlobal("beat", new HeartBeat());
        lua.DoString("""
            local channel = Vortan.Borea.net.Gateway:Get(Vortan.ChannelTypes.Gateway)
            errs = {}
            for i, v in ipairs({ 5, true, print }) do
              local ok, e = pcall(function() return channel:Send(v) end)
              errs[i] = ok and "no error" or tostring(e)
            end
            sent = channel:Send(beat)
            """);
        AssertRefusedAsNoMessageAndARecordStillGoes(lua, errors, "a number", "a boolean", "a function");
    }

    // A binary record a script filled with a nil text, or with a text or bytes too long for a frame, failed its send
    // with an error in the stream's words: "Value cannot be null. (Parameter 'str')", a parameter "len" and its
    // value, or a bare position. The error names the message and what of it cannot be written, and the next send goes.
    [Fact]
    public void ABinaryRecordAScriptFilledBeyondAFrameFailsItsSendNamingTheMessage()
    {
        var errors = new List<string>();
        net.OnError += (_, e) => errors.Add(e.Message);
        using var lua = ScriptsLoggedIn();
        lua.DoString("""
            local net = Vortan.Borea.net
            local function event(name) local e = Vortan.EntityEvent(); e.methodName = name; return e end
            local function space(n) local m = Vortan.SpaceEntityMsg(); m.data = string.rep('x', n); return m end
            results = { net:Send(event(nil)), net:Send(space(70000)), net:Send(space(65535)), net:Send(event('a😀b')) }
            """);
        var results = (Orvella.Lua.LuaTable)lua.GetGlobal("results")!;
        Assert.Equal([3d, 3d, 3d, 0d], Enumerable.Range(1, 4).Select(i => (double)results[(long)i]!));
        Frames(() => errors.Count >= 3);
        Assert.Equal(
            [
                "The message EntityEvent cannot be written: one of its fields is nil",
                "The message SpaceEntityMsg cannot be written: one of its fields is 70000 bytes, more than the 65535 a 16-bit count holds",
                "The message SpaceEntityMsg is longer than the 65530 bytes a frame holds for its body (No room to write 65537 bytes at position 6: 65530 are left)",
            ],
            errors);
        Assert.True(net.IsLoggedIn);
    }

    // A binary message the server cut short was delivered as an error in the stream's words alone ("The bytes end
    // too soon: 8 more were needed at position 6"), naming no message. It names the message, and the next one arrives.
    [Fact]
    public void ABinaryMessageTheServerCutShortIsNamedInItsError()
    {
        var errors = new List<string>();
        var events = new List<string>();
        net.OnError += (_, e) => errors.Add(e.Message);
        net.OnPacket += (_, p) => events.Add(p is EntityEvent e ? e.methodName : "");
        net.Login(game.Servers.Login.Url, "ann", "pw", "web", null, "");
        Frames(() => net.IsLoggedIn);
        var gateway = game.Servers.Gateway.Connections[^1];
        var whole = new MMStream(new byte[64]);
        new EntityEvent { entityID = 3, methodName = "a😀b" }.marshal(whole);
        gateway.Send(MsgConst.EntityEventID, whole.Buf.AsSpan(0, 4));
        gateway.Send(MsgConst.EntityEventID, whole.Buf.AsSpan(0, whole.WPos));
        Frames(() => events.Contains("a😀b"));
        Assert.Equal(["The message EntityEvent ends too soon: The bytes end too soon: 8 more were needed at position 6, 4 are left"], errors);
        Assert.True(net.IsLoggedIn);
    }

    // Each of the script's sends in errs was refused, naming what it was given, and the record sent after them went:
    // nothing failed later and the login stands.
    private void AssertRefusedAsNoMessageAndARecordStillGoes(Orvella.Lua.LuaState lua, List<string> errors, params string[] kinds)
    {
        var said = (Orvella.Lua.LuaTable)lua.GetGlobal("errs")!;
        for (var i = 0; i < kinds.Length; i++)
        {
            Assert.Contains("(packet): " + kinds[i] + " is no message: a message is a protoMsg record or a binary message record", (string)said[i + 1L]!, StringComparison.Ordinal);
        }

        Assert.InRange((double)lua.GetGlobal("sent")!, (double)Vortan.API.Socket.SendResults.Success, (double)Vortan.API.Socket.SendResults.Pending);
        game.Rig.Step(5);
        Assert.Empty(errors);
        Assert.True(net.IsLoggedIn);
    }

    // A message record too long for a frame failed in the packer, as an error event no script hears: the post said
    // nothing at all. It is refused at the call, as a body too long is, and one that fits still goes.
    [Fact]
    public void AMessageRecordTooLongForAFrameIsRefusedAtThePost()
    {
        var borea = Borea.inst!;
        var received = new System.Collections.Concurrent.ConcurrentQueue<(int Id, byte[] Body)>();
        game.Servers.Gateway.Received += (_, id, body) => received.Enqueue((id, body));
        borea.login("ann", "pw", game.Servers.Login.Url, null, "web", "");
        Frames(() => net.IsLoggedIn);
        MsgService.Instance.AddMsgDefined(307, "AllLetterInfo");
        var tooLong = new protoMsg.AllLetterInfo();
        for (var i = 0; i < 5000; i++)
        {
            tooLong.allLetterInfo.Add(new protoMsg.Letter { letterId = uint.MaxValue, gotTM = uint.MaxValue });
        }

        var refused = Assert.Throws<ArgumentException>(() => borea.post(tooLong));
        Assert.StartsWith("Vortan.Borea.post: the message AllLetterInfo is ", refused.Message, StringComparison.Ordinal);
        Assert.StartsWith("Vortan.Borea.postToSpace: the message AllLetterInfo is ", Assert.Throws<ArgumentException>(() => borea.postToSpace(tooLong)).Message,
            StringComparison.Ordinal);

        var fits = new protoMsg.AllLetterInfo();
        fits.allLetterInfo.Add(new protoMsg.Letter { letterId = 7, gotTM = 9 });
        borea.post(fits);
        Frames(() => received.Any(r => r.Id == 307));
        var body = received.First(r => r.Id == 307).Body;
        Assert.Equal(7u, ProtoBuf.Serializer.Deserialize<protoMsg.AllLetterInfo>(new System.IO.MemoryStream(body)).allLetterInfo.Single().letterId);
    }

    [Fact]
    public void TheServiceFacadeSendsOnlyWhenLoggedIn()
    {
        var borea = Borea.inst!;
        var received = new System.Collections.Concurrent.ConcurrentQueue<(int Id, byte[] Body)>();
        game.Servers.Gateway.Received += (_, id, body) => received.Enqueue((id, body));
        Assert.Equal(1, borea.CheckNetAlive());
        Assert.Equal(Vortan.API.Socket.SendResults.Faild, borea.rpc(1, "hello", new object?[] { 1 }));
        Assert.Equal(Vortan.API.Socket.SendResults.Faild, borea.post("HeartBeat", Array.Empty<byte>()));

        borea.login("ann", "pw", game.Servers.Login.Url, null, "web", "");
        Frames(() => net.IsLoggedIn);
        Assert.Same(net.Token, borea.ClientToken);
        Assert.Equal(0, borea.CheckNetAlive());
        Assert.Equal(Vortan.API.Socket.SendResults.Faild, borea.post("NoSuchMessage", new byte[3]));
        Assert.NotEqual(Vortan.API.Socket.SendResults.Faild, borea.post("Ping", new byte[] { 1, 0, 0, 0, 2, 0, 0, 0 }));
        Assert.NotEqual(Vortan.API.Socket.SendResults.Faild, borea.rpc(3, "hello", new object?[] { 7, "x" }));
        Frames(() => received.Count >= 4); // the verification, then the three sends
        var ids = received.ToArray();
        Assert.Contains(ids, r => r.Id == MsgConst.HeartBeatMsgID);
        Assert.Contains(ids, r => r.Id == MsgConst.PingMsgID && r.Body.Length == 8 && r.Body[0] == 1 && r.Body[4] == 2);
        Assert.Contains(ids, r => r.Id == MsgConst.RPCMsgID && r.Body[0] == 3);

        // The largest body a frame holds even when it does not compress goes out whole; one byte more is refused at the
        // call, with both sizes, rather than passed on and then dropped for not fitting.
        var largest = new byte[TerrelFragment.MaxBodyLength];
        new Random(7).NextBytes(largest);
        Assert.NotEqual(Vortan.API.Socket.SendResults.Faild, borea.post("Ping", largest));
        Frames(() => received.Any(r => r.Id == MsgConst.PingMsgID && r.Body.AsSpan().SequenceEqual(largest)));
        var refused = Assert.Throws<ArgumentException>(() => borea.post("Ping", new byte[largest.Length + 1]));
        Assert.Equal("Vortan.Borea.post: the message body of Ping is " + (largest.Length + 1) + " bytes, more than the " + largest.Length + " a frame holds",
            refused.Message);
        var tooLong = Assert.Throws<ArgumentException>(() => borea.rpc(3, "hello", new byte[largest.Length]));
        Assert.Equal("rpc serial error: hello, the call is " + (largest.Length + 18) + " bytes, more than the " + largest.Length + " a frame holds", tooLong.Message);
        Assert.NotEqual(Vortan.API.Socket.SendResults.Faild, borea.rpc(3, "hello", new byte[largest.Length - 18]));
        Frames(() => received.Any(r => r.Id == MsgConst.RPCMsgID && r.Body.Length == largest.Length));
        borea.logout();
        Frames(() => !net.IsLoggedIn && log.Contains("closed:Gateway"));
        Assert.Equal(1, borea.CheckNetAlive());
    }

    [Fact]
    public void APooledMessageStaysOutOfThePoolUntilTheGatewayClientsListenersHaveSeenIt()
    {
        var seen = new List<bool>();
        net.OnPacket += (_, packet) =>
        {
            if (packet is HeartBeatResponse response)
            {
                // Given back too early, the pool would hand this very object to the next unpacking.
                var taken = GObjectPool.create<HeartBeatResponse>();
                seen.Add(ReferenceEquals(taken, response));
                GObjectPool.recycle(taken);
            }
        };
        Borea.inst!.login("ann", "pw", game.Servers.Login.Url, null, "web", "");
        Frames(() => net.IsLoggedIn);
        Assert.Equal(0, Borea.inst.CheckNetAlive());
        Frames(() => seen.Count > 0);
        Assert.DoesNotContain(true, seen);
    }

    // A Lua machine of the game's bindings that knows the login server as `loginUrl`.
    private Orvella.Lua.LuaState Scripts()
    {
        var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("loginUrl", game.Servers.Login.Url);
        return lua;
    }

    // The same, once the script has logged in through it.
    private Orvella.Lua.LuaState ScriptsLoggedIn()
    {
        var lua = Scripts();
        try
        {
            lua.DoString("Vortan.Borea.inst:login('ann', 'pw', loginUrl, nil, 'web', '')");
            Frames(() => net.IsLoggedIn);
            return lua;
        }
        catch
        {
            lua.Dispose();
            throw;
        }
    }

    [Fact]
    public void ScriptsLogInProbeAndLogOut()
    {
        using var lua = ScriptsLoggedIn();
        lua.DoString(@"
            alive = Vortan.Borea.inst:CheckNetAlive()
            loggedIn = Vortan.Borea.net.IsLoggedIn
            hasToken = Vortan.Borea.inst.ClientToken ~= nil
            Vortan.Borea.inst:logout()");
        Assert.Equal(0L, Convert.ToInt64(lua.GetGlobal("alive"), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(true, lua.GetGlobal("loggedIn"));
        Assert.Equal(true, lua.GetGlobal("hasToken"));
        Frames(() => log.Contains("closed:Gateway"));
        Assert.False(net.IsLoggedIn);
    }

    // A login without an address was a login failure that named the inner web call, not the script's own.
    [Fact]
    public void ANilSubNetworkOrLoginAddressIsRefusedAtOnceAndTheNextLoginSucceeds()
    {
        using var lua = Scripts();
        var said = lua.DoString("""
            local ok, err = pcall(function() Vortan.Borea.net:AddSubNetwork(nil) end)
            local okLogin, errLogin = pcall(function() Vortan.Borea.net:Login(nil, 'ann', 'pw', 'web', nil, '') end)
            Vortan.Borea.inst:login('ann', 'pw', loginUrl, nil, 'web', '')
            return tostring(err), tostring(errLogin)
            """);
        Assert.EndsWith("Vortan.Terrel.AddSubNetwork: argument #2 (sub) was nil", (string)said[0]!, StringComparison.Ordinal);
        Assert.EndsWith("Vortan.Terrel.Login: argument #2 (host) was nil", (string)said[1]!, StringComparison.Ordinal);
        Frames(() => net.IsLoggedIn);
        Assert.DoesNotContain(log, l => l.StartsWith("fail:", StringComparison.Ordinal));
    }

    [Fact]
    public void AnUnansweredAuthenticationIsFollowedByASuccessfulLogin()
    {
        // A gateway that accepts the connection and never says a word.
        using var mute = new TcpListener(IPAddress.Loopback, 0);
        mute.Start();
        var held = new List<TcpClient>();
        mute.BeginAcceptTcpClient(r => held.Add(mute.EndAcceptTcpClient(r)), null);
        var port = ((IPEndPoint)mute.LocalEndpoint).Port;
        using var muteLogin = new Orvella.Servers.Login.LoginServer(new Orvella.Servers.Login.LoginOptions
        {
            GatewayAddress = () => "127.0.0.1:" + port,
        }).Start();

        net.Login(muteLogin.Url, "ann", "pw", "web", null, "");
        Frames(() => log.Contains("closed:Gateway"));
        Assert.Contains(log, l => l.StartsWith("fail:", StringComparison.Ordinal));
        Assert.DoesNotContain("login", log);
        Assert.False(net.IsLoggedIn);

        net.Login(game.Servers.Login.Url, "ann", "pw", "web", null, "");
        Frames(() => net.IsLoggedIn);
        held.ForEach(c => c.Dispose());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("127.0.0.1")]
    [InlineData("127.0.0.1:port")]
    public void ALoginWhoseGatewayAddressIsUnusableLeavesNothingBehind(string? lobbyAddr)
    {
        var address = lobbyAddr is null ? "" : ",\"LobbyAddr\":\"" + lobbyAddr + "\"";
        using var careless = ScriptedHttpServer.Answering(ScriptedHttpServer.Reply(200, "{\"UID\":7,\"Token\":\"t\",\"Result\":0" + address + "}"));
        net.Login(careless.Url, "ann", "pw", "web", null, "");
        Frames(() => log.Count > 0);
        Assert.StartsWith("fail:", Assert.Single(log), StringComparison.Ordinal);
        Assert.Null(net.Token);
        Assert.Equal(1, net.CheckMasterIsAlive());

        net.Login(game.Servers.Login.Url, "ann", "pw", "web", null, "");
        Frames(() => net.IsLoggedIn);
    }

    // A script's authentication policy that raises, or answers with what is no plug-in, left the login neither done
    // nor failed: the reply's listener only logged it, the HTTP login kept the token, and no failure was ever told.
    [Theory]
    [InlineData("error('no plug-in for ' .. type)", "no plug-in for 0")]
    [InlineData("return 42", "expected Vortan.API.Network.IAuth, got number")]
    public void AnAuthenticationPolicyThatFailsFailsTheLoginByItsOwnWords(string policy, string said)
    {
        using var lua = Scripts();
        lua.DoString("broken = true Vortan.Borea.net.Gateway:AddAuthPolicy(function(type, next) if broken then " + policy + " end return next(type) end)");
        lua.DoString("Vortan.Borea.net:Login(loginUrl, 'ann', 'pw', 'web', nil, '')");
        Frames(() => log.Count > 0);
        Assert.Contains(said, Assert.Single(log), StringComparison.Ordinal);
        Assert.Null(net.Token);
        Assert.Equal(1, net.CheckMasterIsAlive());

        lua.DoString("broken = false Vortan.Borea.net:Login(loginUrl, 'ann', 'pw', 'web', nil, '')");
        Frames(() => net.IsLoggedIn);
    }

    // The token a script sets while the master is up reaches it at its close, through the policies: one that raised
    // there cost the close itself. The gateway client never heard it and stayed logged in, and nothing was said.
    [Fact]
    public void APolicyThatRaisesAtTheMastersCloseCostsNeitherTheCloseNorTheLogout()
    {
        using var lua = ScriptsLoggedIn();
        log.Clear();
        lua.DoString("""
            Vortan.Borea.net.Gateway:AddAuthPolicy(function(type, next) if type == 0 then error('no plug-in after the close') end return next(type) end)
            Vortan.Borea.net.Gateway.Token = nil
            Vortan.Borea.net:CloseWithoutReconnect()
            """);
        Frames(() => log.Contains("closed:Gateway"));
        Assert.Equal(new[] { "logout:", "closed:Gateway" }, log);
        Assert.False(net.IsLoggedIn);
        Assert.Contains(game.Rig.Logs, l => l.Text.Contains("no plug-in after the close", StringComparison.Ordinal));
    }

    // A policy that starts a new login before it raises has given its own login up: its failure was told all the same,
    // a failure for the new login that then went on to succeed. Its error is logged instead.
    [Fact]
    public void APolicyThatLogsInAgainBeforeItRaisesLeavesTheNewLoginUntold()
    {
        var told = new List<string>();
        void Heard(string condition, string trace, Engine.LogKind kind) => told.Add(condition);
        using var lua = Scripts();
        lua.DoString("""
            broken = true
            Vortan.Borea.net.Gateway:AddAuthPolicy(function(type, next)
                if broken then
                    broken = false
                    Vortan.Borea.net:Login(loginUrl, 'ann', 'pw', 'web', nil, '')
                    error('given up for a new login')
                end
                return next(type)
            end)
            """);
        Engine.Log.MessageReceived += Heard;
        try
        {
            lua.DoString("Vortan.Borea.net:Login(loginUrl, 'ann', 'pw', 'web', nil, '')");
            Frames(() => net.IsLoggedIn);
        }
        finally
        {
            Engine.Log.MessageReceived -= Heard;
        }

        Assert.DoesNotContain(log, l => l.StartsWith("fail:", StringComparison.Ordinal));
        Assert.Contains(told, l => l.Contains("given up for a new login", StringComparison.Ordinal));
    }

    // Raw bytes a script sends: a segment its array doesn't hold, or more than one frame, is named by the call and
    // sends nothing; the connection carries on.
    [Fact]
    public void RawBytesAScriptSendsOutsideItsArrayOrAFrameAreNamed()
    {
        using var lua = Scripts();
        lua.DoString("Vortan.Borea.inst:login('ann', 'pw', loginUrl, nil, 'web', '')");
        Frames(() => net.IsLoggedIn && Borea.inst!.CheckNetAlive() == 0);
        lua.DoString("""
            local function bytes(n) local s = Vortan.BytesStream(n) s:Move(n) return s:GetUsedBytes() end
            local sends = { {8, 0, 100}, {8, -1, 3}, {8, 6, 3}, {70000, 0, 70000}, {8, 2, -1}, {8, 9, 0}, {8, -1, 0}, {8, 8, 0} }
            errs = {}
            for i, c in ipairs(sends) do
              local ok, e = pcall(function() return Vortan.Borea.net:Send(bytes(c[1]), c[2], c[3]) end)
              errs[i] = ok and "no error" or tostring(e)
            end
            """);
        var errors = (Orvella.Lua.LuaTable)lua.GetGlobal("errs")!;
        string Error(long i) => (string)errors[i]!;
        Assert.Contains("The bytes to send (offset 0, count 100) lie outside the 8-byte array", Error(1), StringComparison.Ordinal);
        Assert.Contains("The bytes to send (offset -1, count 3) lie outside the 8-byte array", Error(2), StringComparison.Ordinal);
        Assert.Contains("The bytes to send (offset 6, count 3) lie outside the 8-byte array", Error(3), StringComparison.Ordinal);
        Assert.Contains("70000 bytes do not fit in one frame of at most 65536", Error(4), StringComparison.Ordinal);
        // A negative count sent nothing and was told as a success.
        Assert.Contains("The bytes to send (offset 2, count -1) lie outside the 8-byte array", Error(5), StringComparison.Ordinal);
        // Nothing to send at an offset the array lacks was told as a success; at its end it is an empty segment.
        Assert.Contains("The bytes to send (offset 9, count 0) lie outside the 8-byte array", Error(6), StringComparison.Ordinal);
        Assert.Contains("The bytes to send (offset -1, count 0) lie outside the 8-byte array", Error(7), StringComparison.Ordinal);
        Assert.Equal("no error", Error(8));

        // The channel's socket takes raw bytes too: a segment outside the array was told as a success, or refused
        // in the words of the queue inside.
        lua.DoString("""
            local function bytes(n) local s = Vortan.BytesStream(n) s:Move(n) return s:GetUsedBytes() end
            local socket = Vortan.Borea.net.Gateway.FocusNetwork.Channel.Socket
            local sends = { {8, 6, 3}, {8, 2, -1}, {8, 9, 0}, {8, -1, 0}, {8, 8, 0} }
            errs = {}
            for i, c in ipairs(sends) do
              local ok, e = pcall(function() return socket:Send(bytes(c[1]), c[2], c[3]) end)
              errs[i] = ok and "no error" or tostring(e)
            end
            """);
        errors = (Orvella.Lua.LuaTable)lua.GetGlobal("errs")!;
        Assert.Contains("The bytes to send (offset 6, count 3) lie outside the 8-byte array", Error(1), StringComparison.Ordinal);
        Assert.Contains("The bytes to send (offset 2, count -1) lie outside the 8-byte array", Error(2), StringComparison.Ordinal);
        Assert.Contains("The bytes to send (offset 9, count 0) lie outside the 8-byte array", Error(3), StringComparison.Ordinal);
        Assert.Contains("The bytes to send (offset -1, count 0) lie outside the 8-byte array", Error(4), StringComparison.Ordinal);
        Assert.Equal("no error", Error(5));
        Assert.Equal(0, Borea.inst!.CheckNetAlive());
    }

    // A login address that is no web one was told in the words of the web call inside the login, naming an argument
    // of a call no script made.
    [Fact]
    public void ALoginAddressThatIsNotAWebOneIsNamedByTheLoginCall()
    {
        using var lua = Scripts();
        lua.DoString("""
            Vortan.Borea.net:Login('ftp://127.0.0.1/login', 'ann', 'pw', 'web', nil, '')
            Vortan.Borea.inst:login('ann', 'pw', '127.0.0.1:4100/login', nil, 'web', '')
            """);
        Assert.Equal(new[]
        {
            "fail:Terrel.Login: the login address (argument 1) \"ftp://127.0.0.1/login\" is not an http or https address",
            "fail:Vortan.Borea.login: the login address (argument 3) \"127.0.0.1:4100/login\" is not an http or https address",
        }, log);

        lua.DoString("Vortan.Borea.inst:login('ann', 'pw', loginUrl, nil, 'web', '')");
        Frames(() => net.IsLoggedIn);
    }

    // A number that is no channel, from a script, is named by the call that took it: it said only that some index
    // was out of range.
    [Fact]
    public void AChannelNumberOutsideTheChannelsIsNamed()
    {
        using var lua = ScriptsLoggedIn();
        lua.DoString("""
            local net = Vortan.Borea.net
            local calls = {
              function() return net.Gateway:Get(5) end,
              function() return net:Send(5, 'x') end,
              function() return net:Rpc(-1, 'm', nil) end,
              function() return net:Disconnect(7, nil) end,
            }
            errs = {}
            for i, f in ipairs(calls) do
              local ok, e = pcall(f)
              errs[i] = ok and "no error" or tostring(e)
            end
            """);
        var errors = (Orvella.Lua.LuaTable)lua.GetGlobal("errs")!;
        Assert.Contains("Invalid channel type [5]", (string)errors[1L]!, StringComparison.Ordinal);
        Assert.Contains("Invalid channel type [5]", (string)errors[2L]!, StringComparison.Ordinal);
        Assert.Contains("Invalid channel type [-1]", (string)errors[3L]!, StringComparison.Ordinal);
        Assert.Contains("Invalid channel type [7]", (string)errors[4L]!, StringComparison.Ordinal);
        Assert.True(net.IsLoggedIn);
    }

    // A script's connect callback that raises is logged with its channel; the callback may close the channel it
    // was told of, and the login carries on.
    [Fact]
    public void AConnectCallbackThatRaisesIsLoggedWithItsChannel()
    {
        var closedPort = WireFixtures.ClosedPort();

        using var lua = Scripts();
        lua.SetGlobal("ep", new IPEndPoint(IPAddress.Loopback, closedPort));
        lua.DoString("Vortan.Borea.inst:login('ann', 'pw', loginUrl, nil, 'web', '')");
        Frames(() => net.IsLoggedIn);
        lua.DoString("""
            told = nil
            local net = Vortan.Borea.net
            net:Connect(1, ep, function(result)
              told = result
              net:Disconnect(1, nil)
              error('room callback broke')
            end)
            """);
        Frames(() => game.Rig.Errors.Any(e => e.Contains("room callback broke", StringComparison.Ordinal)));
        Assert.Contains(game.Rig.Errors, e => e.Contains("Connect callback of the channel Room", StringComparison.Ordinal));
        Assert.Equal(2L, Convert.ToInt64(lua.GetGlobal("told"), System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(net.IsLoggedIn);
    }

    // A script may tick the network client from one of its listeners, as the tick that delivers the event runs: the
    // networks' walk under way was cleared under it, and the frame ended in an error before its other networks.
    [Fact]
    public void AListenerThatTicksTheClientItselfLeavesTheFrameWhole()
    {
        using var lua = Scripts();
        lua.DoString("""
            local net = Vortan.Borea.net
            net.OnConnected = net.OnConnected + function() net:Tick(0.1, 0.1) end
            net:Login(loginUrl, 'ann', 'pw', 'web', nil, '')
            """);
        Frames(() => net.IsLoggedIn);
        net.CloseWithoutReconnect();
        Frames(() => log.Contains("closed:Gateway"));
        Assert.Empty(game.Rig.Errors);
    }

    [Fact]
    public void ServerTextReachesTheLogWithItsControlCharactersEscaped()
    {
        var echo = new System.IO.StringWriter();
        Log.EchoWriter = echo;
        Log.EchoToConsole = true;
        net.Login(game.Servers.Login.Url, "ann", "pw", "web", null, "");
        Frames(() => net.IsLoggedIn);
        const string Forged = "greet\n2026-01-01 00:00:00.000   error: forged line\r\u001b[2J\u001b]0;owned\u0007";
        game.Servers.Gateway.Connections[^1].SendOneWay(0, 424242, Forged, Array.Empty<object?>());
        Frames(() => game.Rig.Errors.Any(e => e.Contains("424242", StringComparison.Ordinal)));

        var line = game.Rig.Errors.Single(e => e.Contains("424242", StringComparison.Ordinal));
        Assert.EndsWith("method name greet\\n2026-01-01 00:00:00.000   error: forged line\\r\\e[2J\\e]0;owned\\x07", line, StringComparison.Ordinal);
        var echoed = echo.ToString().Split('\n');
        Assert.Single(echoed, l => l.Contains("424242", StringComparison.Ordinal));
        Assert.DoesNotContain(echoed, l => l.StartsWith("2026-01-01", StringComparison.Ordinal));
        Assert.DoesNotContain('\u001b', echo.ToString());
    }
    // A server call whose argument list ends inside a value reached the log as the hub's line, naming the record
    // type and the runtime's exception but not the call; it is dropped and said by method, and the next call arrives.
    [Fact]
    public void AServerCallWhoseArgumentsEndInsideAValueIsNamedAndDropped()
    {
        var calls = new List<string>();
        var handle = Events.add<string, object?[]>("on_RPCLuaEvent", (n, a) => calls.Add(n + ":" + string.Join(",", a)));
        net.Login(game.Servers.Login.Url, "ann", "pw", "web", null, "");
        Frames(() => Borea.inst!.entitySpace?.mainRoleID > 0);
        var id = Borea.inst!.entitySpace!.mainRoleID;
        var gateway = game.Servers.Gateway.Connections[^1];
        foreach (var (method, args) in new[] { ("cut", new byte[] { 7, 1, 0 }), ("cutText", new byte[] { 11, 0xFF, 0xFF, 1 }), ("whole", new byte[] { 7, 5, 0, 0, 0 }) })
        {
            var stream = new MMStream(new byte[64]);
            new RPCMsg { entityID = id, methodName = method, args = args }.marshal(stream);
            gateway.Send(MsgConst.RPCMsgID, stream.Buf.AsSpan(0, stream.WPos));
        }

        Frames(() => calls.Any(c => c.StartsWith("RPC_whole", StringComparison.Ordinal)));
        Events.remove(handle);
        Assert.DoesNotContain(calls, c => c.StartsWith("RPC_cut", StringComparison.Ordinal));
        Assert.Contains("RPC_whole:5", calls);
        var errors = game.Rig.Errors.Where(e => !e.Contains("RPC_welcome", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, errors.Count);
        Assert.EndsWith("onRPCMsg RPC_cut on entity " + id + ": the argument list ends inside a value, so the call is dropped (The bytes end too soon: 4 more were needed at position 1, 2 are left)", errors[0], StringComparison.Ordinal);
        Assert.Contains("onRPCMsg RPC_cutText on entity " + id + ": the argument list ends inside a value", errors[1], StringComparison.Ordinal);
    }

    [Fact]
    public void ALogoutWhileTheGatewayVerifiesIsNeitherALoginNorAFailure()
    {
        // The gateway holds its verification answer until the client has logged out again.
        using var answer = new ManualResetEventSlim();
        var verifying = 0;
        game.Servers.Gateway.Options.Faults = (_, id, _) =>
        {
            if (id == MsgConst.ClientVertifySucceedRetMsgID)
            {
                Volatile.Write(ref verifying, 1);
                answer.Wait(TimeSpan.FromSeconds(20));
            }

            return Orvella.Servers.Gateway.FaultPlan.None;
        };
        var tokens = new List<ClientToken?>();
        net.OnLoginSuccess += t => tokens.Add(t);
        net.Login(game.Servers.Login.Url, "ann", "pw", "web", null, "");
        Frames(() => Volatile.Read(ref verifying) == 1);

        // Authenticated on the socket's thread, its delivery not yet made: then the player logs out.
        answer.Set();
        var master = net.Gateway.Get(ChannelTypes.Gateway)!;
        SpinWait.SpinUntil(() => master.Connected, TimeSpan.FromSeconds(20));
        Assert.True(master.Connected);
        net.Logout(null);
        Frames(() => log.Contains("closed:Gateway"));
        game.Rig.Step(3);

        Assert.Empty(tokens);
        Assert.DoesNotContain("login", log);
        // The player's own logout ends it: no login failure is reported for it.
        Assert.DoesNotContain(log, l => l.StartsWith("fail:", StringComparison.Ordinal));
        Assert.Equal(new[] { "logout:", "closed:Gateway" }, log.Where(l => !l.StartsWith("connected:", StringComparison.Ordinal)));
        Assert.False(net.IsLoggedIn);
        Assert.Equal(1, net.CheckMasterIsAlive());

        // Nothing of it is left for the next login.
        game.Servers.Gateway.Options.Faults = null;
        net.Login(game.Servers.Login.Url, "ann", "pw", "web", null, "");
        Frames(() => net.IsLoggedIn);
        Assert.NotNull(Assert.Single(tokens));
    }
    // A new login made while the first one's verification was on its way to the client: the first master's connected
    // delivery came first and was taken for the new login's, and so the first master's close that followed went out
    // as a logout, in the middle of the new login.
    [Fact]
    public void ANewLoginWhileTheGatewayVerifiesHearsNothingOfTheMasterItGaveUp()
    {
        using var answer = new ManualResetEventSlim();
        var verifying = 0;
        game.Servers.Gateway.Options.Faults = (_, id, _) =>
        {
            if (id == MsgConst.ClientVertifySucceedRetMsgID && Interlocked.Exchange(ref verifying, 1) == 0)
            {
                answer.Wait(TimeSpan.FromSeconds(20));
            }

            return Orvella.Servers.Gateway.FaultPlan.None;
        };
        net.Login(game.Servers.Login.Url, "ann", "pw", "web", null, "");
        Frames(() => Volatile.Read(ref verifying) == 1);
        answer.Set();
        var master = net.Gateway.Get(ChannelTypes.Gateway)!;
        SpinWait.SpinUntil(() => master.Connected, TimeSpan.FromSeconds(20));
        Assert.True(master.Connected);

        net.Login(game.Servers.Login.Url, "ann", "pw", "web", null, "");
        Frames(() => net.IsLoggedIn);
        game.Rig.StepSeconds(1);
        Assert.Equal(new[] { "login", "connected:Gateway" }, log);
        Assert.True(net.IsLoggedIn);
    }

    // The player gives up while the login server is still answering: the answer that comes afterwards logs nobody in.
    [Fact]
    public void ALogoutWhileTheLoginServerAnswersIsNotFollowedByALogin()
    {
        using var held = new ManualResetEventSlim();
        var asked = 0;
        using var slowLogin = new Orvella.Servers.Login.LoginServer(new Orvella.Servers.Login.LoginOptions
        {
            GatewayAddress = () =>
            {
                Interlocked.Increment(ref asked);
                held.Wait(TimeSpan.FromSeconds(20));
                return game.Servers.Login.Options.GatewayAddress();
            },
        }).Start();
        net.OnConnecting += (t, _) => log.Add("connecting:" + t);
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("loginUrl", slowLogin.Url);
        lua.DoString("Vortan.Borea.inst:login('ann', 'pw', loginUrl, nil, 'web', '')");
        Frames(() => Volatile.Read(ref asked) == 1);
        lua.DoString("Vortan.Borea.inst:logout()");
        held.Set();

        // Half a second: time enough for the answer to come over loopback and, before the mend, start the master.
        for (var i = 0; i < 50; i++)
        {
            game.Rig.Step();
            Thread.Sleep(10);
        }

        Assert.Empty(log);
        Assert.Null(net.Token);
        Assert.Equal(1, net.CheckMasterIsAlive());

        // Nothing of it is left for the next login.
        net.Login(game.Servers.Login.Url, "ann", "pw", "web", null, "");
        Frames(() => net.IsLoggedIn);
        Assert.Equal(new[] { "connecting:Gateway", "login", "connected:Gateway" }, log);
    }

    [Fact]
    public void ALogoutWithACauseClosesTheMasterForGood()
    {
        var reconnects = new List<string>();
        net.OnReconnecting += (_, e) => reconnects.Add("reconnecting:" + e?.Message);
        net.OnReconnected += _ => reconnects.Add("reconnected");
        net.Login(game.Servers.Login.Url, "ann", "pw", "web", null, "");
        Frames(() => net.IsLoggedIn);
        log.Clear();

        net.Logout(new HttpRequestException(500, "the player switched accounts"));
        game.Frames(() => log.Contains("closed:Gateway"), () => string.Join(", ", log.Concat(reconnects)));
        game.Rig.StepSeconds(2);

        Assert.Empty(reconnects);
        Assert.Equal(new[] { "logout:HttpRequestException", "closed:Gateway" }, log);
        Assert.False(net.Gateway.Get(ChannelTypes.Gateway)!.Connected);
        Assert.Equal(1, net.CheckMasterIsAlive());
    }
    // A token a script hands the gateway mid-session went to the live master as its new authentication: the master
    // lost its verified state, was closed for bad credentials and the player was logged out.
    [Fact]
    public void ATokenSetOnTheGatewayWhileLoggedInLeavesTheLiveMasterAsItIs()
    {
        using var lua = LuaScripting.CreateState(null);
        net.Login(game.Servers.Login.Url, "ann", "pw", "web", null, "");
        Frames(() => net.IsLoggedIn);
        log.Clear();
        lua.DoString("Vortan.Borea.net.Gateway.Token = nil");
        game.Rig.StepSeconds(2);
        Assert.Empty(log);
        Assert.True(net.IsLoggedIn);
        Assert.Equal(0, net.CheckMasterIsAlive());
        Assert.Equal(ChannelTypes.Gateway, net.Focus);

        // The next login hands its own token to the master, which verifies with it.
        net.CloseWithoutReconnect();
        Frames(() => log.Contains("closed:Gateway"));
        log.Clear();
        net.Login(game.Servers.Login.Url, "ann", "pw", "web", null, "");
        Frames(() => net.IsLoggedIn);
        Assert.Equal(new[] { "login", "connected:Gateway" }, log);
    }

    // Moved while logged in (on the client or on its gateway), the master no longer matched the network that carries
    // the login: its close left the client logged in with no connection. A value that is no channel broke every
    // later call instead.
    [Fact]
    public void TheMasterChannelChangesOnlyBetweenLoginsAndOnlyToAChannel()
    {
        using var lua = Scripts();
        var said = lua.DoString("""
            local net = Vortan.Borea.net
            local notChannel = select(2, pcall(function() net.Master = 2 end))
            Vortan.Borea.inst:login('ann', 'pw', loginUrl, nil, 'web', '')
            local duringLogin = select(2, pcall(function() net.Master = 1 end))
            local throughGateway = select(2, pcall(function() net.Gateway.Master = 1 end))
            return tostring(notChannel), tostring(duringLogin), net.Master, tostring(throughGateway)
            """);
        Assert.EndsWith("The master channel is Gateway or Room, not Max", (string)said[0]!, StringComparison.Ordinal);
        Assert.EndsWith("The master channel cannot change while a login is under way or logged in", (string)said[1]!, StringComparison.Ordinal);
        Assert.Equal(0d, Convert.ToDouble(said[2], System.Globalization.CultureInfo.InvariantCulture));
        // The gateway's own Master was a way round the refusal.
        Assert.EndsWith("The master channel cannot change while a login is under way or logged in", (string)said[3]!, StringComparison.Ordinal);

        Frames(() => net.IsLoggedIn);
        Assert.Throws<InvalidOperationException>(() => net.Master = ChannelTypes.Room);
        net.CloseWithoutReconnect();
        Frames(() => log.Contains("closed:Gateway"));
        Assert.False(net.IsLoggedIn);
        net.Master = ChannelTypes.Room;
        Assert.Equal(ChannelTypes.Room, net.Master);
        net.Master = ChannelTypes.Gateway;
    }

    // The endpoint that connecting a channel takes could not be made by a script: no published type gave one, so
    // the call was there and no script could make it. The room channel goes to the gateway's own address here.
    [Fact]
    public void AScriptConnectsAndClosesTheRoomChannelFromAnAddressText()
    {
        using var lua = LuaScripting.CreateState(null);
        net.Login(game.Servers.Login.Url, "ann", "pw", "web", null, "");
        Frames(() => net.IsLoggedIn);
        lua.DoString("""
            local net = Vortan.Borea.net
            told = {}
            Vortan.Net.ParseAddress(net.Token.LobbyAddr,
              function(endPoint) net:Connect(1, endPoint, function(result) told[#told + 1] = 'connect ' .. result end) end,
              function(e) told[#told + 1] = 'no address: ' .. e.Message end)
            Vortan.Net.ParseAddress('a\240\159\152\128b', nil, function(e) told[#told + 1] = 'refused' end)
            """);
        Frames(() => log.Contains("connected:Room"));
        Assert.Equal(ChannelTypes.Room, net.Focus);
        lua.DoString("Vortan.Borea.net:Disconnect(1, nil)");
        Frames(() => log.Contains("closed:Room"));
        Assert.Equal("refused, connect 1", lua.DoString("return table.concat(told, ', ')")[0]);
        Assert.Equal(ChannelTypes.Gateway, net.Focus);
    }

    // A room client that replaced another while the room channel was up left the channel the old one's
    // authentication, skipped as the live connection's own, for good: every later join went out with the space the
    // disposed client had last entered.
    [Fact]
    public void ARoomClientReplacedWhileTheRoomIsUpSuppliesTheRoomsNextConnection()
    {
        net.Login(game.Servers.Login.Url, "ann", "pw", "web", null, "");
        Frames(() => net.IsLoggedIn);
        var first = new RoomClient(net) { Room = new EnterSpace { spaceID = 1 } };
        net.AddSubNetwork(first);
        var room = (Vortan.Network.Network)net.Gateway.Get(ChannelTypes.Room)!;
        Vortan.Net.ParseAddress(net.Token!.LobbyAddr, endPoint => net.Connect(ChannelTypes.Room, endPoint, null), e => throw e);
        Frames(() => room.Channel.Connected);

        var second = new RoomClient(net) { Room = new EnterSpace { spaceID = 2 } };
        net.AddSubNetwork(second);
        net.Disconnect(ChannelTypes.Room, null);
        Frames(() => log.Contains("closed:Room"));

        var agreement = new List<object?>();
        room.Auth!.Authorized(packet => { agreement.Add(packet); return Vortan.API.Socket.SendResults.Success; }, () => { }, _ => { });
        Assert.Equal(2UL, Assert.IsType<SpaceUserConnect>(agreement[^1]).SpaceID);
        second.Dispose();
    }

    // The client's own gateway disposed by a script went deaf: the master's close left the client logged in with no
    // logout, and the next login connected and was never told done or failed.
    [Fact]
    public void TheClientsOwnGatewayRefusesAScriptsDisposeAndGoesOnHearingTheLogin()
    {
        using var lua = ScriptsLoggedIn();
        lua.DoString("""
            local net = Vortan.Borea.net
            local ok, e = pcall(function() net.Gateway:Dispose() end)
            said = tostring(e)
            net:CloseWithoutReconnect()
            """);
        Assert.Equal("chunk:2: Vortan.TerrelGateway.Dispose: this gateway belongs to its network client, which hears its logins through it; dispose the client instead",
            lua.GetGlobal("said"));
        Frames(() => log.Contains("closed:Gateway"));
        Assert.False(net.IsLoggedIn);
        log.Clear();
        net.Login(game.Servers.Login.Url, "ann", "pw", "web", null, "");
        Frames(() => net.IsLoggedIn);
        Assert.Equal(new[] { "login", "connected:Gateway" }, log);
    }

    // The master network disposed by a script went on being ticked with its connection up and deaf: the client stayed
    // logged in on it, and after a logout no login completed again.
    [Fact]
    public void TheMasterNetworkRefusesAScriptsDisposeWhileItsManagerHoldsIt()
    {
        using var lua = ScriptsLoggedIn();
        lua.DoString("""
            local ok, e = pcall(function() Vortan.Borea.net.Gateway:Get(0):Dispose() end)
            said = tostring(e)
            Vortan.Borea.net:Logout(nil)
            """);
        Assert.Equal("chunk:1: Vortan.Network.Network.Dispose: the network Gateway belongs to its network manager; release it there first, or dispose the manager",
            lua.GetGlobal("said"));
        Frames(() => log.Contains("closed:Gateway"));
        log.Clear();
        net.Login(game.Servers.Login.Url, "ann", "pw", "web", null, "");
        Frames(() => net.IsLoggedIn);
        Assert.Equal(new[] { "login", "connected:Gateway" }, log);
    }

    // The master's channel is as much the network's as the network is its manager's: disposed by a script, it stopped
    // hearing its socket, the client was logged out, and no later login was ever told done or failed.
    [Fact]
    public void TheMasterChannelRefusesAScriptsDisposeWhileItsNetworkHearsIt()
    {
        using var lua = ScriptsLoggedIn();
        lua.DoString("""
            local ok, e = pcall(function() Vortan.Borea.net.Gateway:Get(0).Channel:Dispose() end)
            said = tostring(e)
            Vortan.Borea.net:Logout(nil)
            """);
        Assert.Equal("chunk:1: Vortan.Channel.Channel.Dispose: the channel Gateway belongs to its network, which hears its connection through it;"
            + " dispose the network instead", lua.GetGlobal("said"));
        Frames(() => log.Contains("closed:Gateway"));
        log.Clear();
        net.Login(game.Servers.Login.Url, "ann", "pw", "web", null, "");
        Frames(() => net.IsLoggedIn);
        Assert.Equal(new[] { "login", "connected:Gateway" }, log);
    }

    // A second network client (or registry) made by a script put a fresh message registry under the logged-in client:
    // the ids its gateway had given it were gone, and the gateway's records no longer reached the scripts.
    [Theory]
    [InlineData("Vortan.Terrel()", "Terrel.new")]
    [InlineData("Vortan.BaseTerrel()", "BaseTerrel.new")]
    [InlineData("Vortan.MsgService()", "MsgService.new")]
    [InlineData("Vortan.MsgService.Create()", "MsgService.Create")]
    public void ASecondClientOrRegistryIsRefusedWhileTheGameIsLoggedIn(string make, string call)
    {
        using var lua = ScriptsLoggedIn();
        var dress = game.Servers.Gateway.Options.IdTable.First(p => p.Value == "DressInfo");
        Frames(() => MsgService.Instance.GetMsgById(dress.Key) is not null);
        lua.DoString("local ok, e = pcall(function() return " + make + " end) said = tostring(e)");
        Assert.Equal("Vortan." + call + ": the game's network client is logged in, and hears and sends with the message registry a new one"
            + " would replace; Vortan.Borea.net is the live client", lua.GetGlobal("said"));

        var records = new List<string>();
        var handle = Events.add<string, byte[]>(ProtobufPacker.ProtoMsgParseEvent, (n, _) => records.Add(n));
        try
        {
            game.Servers.Gateway.Connections.Single(c => c.UserId is not null)
                .SendRaw(Orvella.Servers.Gateway.WireFrame.Encode(dress.Key, new byte[] { 8, 2 }, game.Servers.Gateway.Options.Cipher));
            Frames(() => records.Contains("DressInfo"));
        }
        finally
        {
            Events.remove(handle);
        }
    }

    // The game's own client disposed by a script stayed the game's: every later login was refused as one of a
    // disposed client, and nothing the scripts could reach made the game's network work again.
    [Fact]
    public void TheGamesOwnClientRefusesAScriptsDisposeAndLogsInAgain()
    {
        using var lua = ScriptsLoggedIn();
        lua.DoString("""
            local ok, e = pcall(function() Vortan.Borea.net:Dispose() end)
            said = tostring(e)
            Vortan.Borea.inst:logout()
            """);
        Assert.Equal("chunk:1: Vortan.Terrel.Dispose: this network client is the game's own, which logs in and hears its server through it;"
            + " it goes with the Game object", lua.GetGlobal("said"));
        Frames(() => log.Contains("closed:Gateway"));
        log.Clear();
        lua.DoString("Vortan.Borea.inst:login('ann', 'pw', loginUrl, nil, 'web', '')");
        Frames(() => net.IsLoggedIn);
        Assert.Equal(new[] { "login", "connected:Gateway" }, log);
    }

    // A second network service added by a script took the face with a client logged out and a fresh message registry:
    // the logged-in client went on unseen, and its gateway's records reached nobody.
    [Fact]
    public void ASecondServiceAddedWhileTheGameIsLoggedInLeavesTheLiveOneInPlace()
    {
        using var lua = ScriptsLoggedIn();
        var dress = game.Servers.Gateway.Options.IdTable.First(p => p.Value == "DressInfo");
        Frames(() => MsgService.Instance.GetMsgById(dress.Key) is not null);
        lua.DoString("""
            local ok, e = pcall(function() return Engine.SceneObject("extra"):addComponent("Vortan.Borea") end)
            said = tostring(e)
            alive = Vortan.Borea.inst:CheckNetAlive()
            """);
        Assert.Equal("extra (Borea)", lua.GetGlobal("said"));
        Assert.Equal("Borea.Awake on extra: InvalidOperationException: Vortan.Borea: the game's network service is logged in on Game; a second one would"
            + " put in a fresh message registry under it. Vortan.Borea.inst is the live one", Assert.Single(game.Rig.Logs, l => l.Kind == LogKind.Exception).Text);
        Assert.Equal(0L, Convert.ToInt64(lua.GetGlobal("alive"), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal("DressInfo", MsgService.Instance.GetMsgById(dress.Key)?.Name);
    }

    // Added while the game's client was still logging in, a second service took the face all the same: the login
    // finished unseen behind it, and the scripts' service said it was not logged in. A login that waits for this
    // account's earlier request to be answered is on its way too.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASecondServiceAddedWhileTheGameLogsInLeavesTheLiveOneInPlace(bool waitsForEarlierRequest)
    {
        using var lua = Scripts();
        var live = net;
        lua.DoString("Vortan.Borea.inst:login('ann', 'pw', loginUrl, nil, 'web', '')");
        if (waitsForEarlierRequest)
        {
            lua.DoString("""
                Vortan.Borea.inst:logout()
                Vortan.Borea.inst:login('ann', 'pw', loginUrl, nil, 'web', '')
                """);
            Assert.Contains(game.Rig.Logs, l => l.Text == "login: waits for this account's earlier request to be answered");
        }
        lua.DoString("Engine.SceneObject(\"extra\"):addComponent(\"Vortan.Borea\")");
        Assert.Equal("Borea.Awake on extra: InvalidOperationException: Vortan.Borea: the game's network service is logging in on Game; a second one would"
            + " put in a fresh message registry under it. Vortan.Borea.inst is the live one", Assert.Single(game.Rig.Logs, l => l.Kind == LogKind.Exception).Text);
        Frames(() => live.IsLoggedIn);
        Assert.Same(live, Borea.net);
        Assert.Equal(0L, Convert.ToInt64(lua.DoString("return Vortan.Borea.inst:CheckNetAlive()")[0], System.Globalization.CultureInfo.InvariantCulture));
    }

    // The live service's handle was open to a script's writes: set to nil, it let a second service take the face of
    // the logged-in client, which went on unseen.
    [Fact]
    public void TheLiveServiceHandleIsReadOnlyToScripts()
    {
        using var lua = ScriptsLoggedIn();
        var live = Borea.inst;
        var results = lua.DoString("""
            local ok, e = pcall(function() Vortan.Borea.inst = nil end)
            return ok, e
            """);
        Assert.Equal(false, results[0]);
        Assert.Contains("Vortan.Borea has no settable member 'inst'", (string?)results[1]);
        Assert.Same(live, Borea.inst);
    }
}
