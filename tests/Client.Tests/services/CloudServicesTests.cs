/*
 * Drives the game's cloud bindings from Lua and checks what scripts, the host log and the device
 * record of it. Each test boots a GameBoot, runs a Lua chunk that subscribes to events and logs
 * what it hears, then asserts on boot.Lines for script output and boot.Rig.Logs for the host's own
 * lines. Answers from sockets or from JSON files dropped into Device.Inbox surface while the rig
 * is stepped, so tests wait for them through Until. Connector tests play the peer over loopback,
 * with HoldingPeer and ConnectedGame or with Accept and Closed. Script globals such as Connector
 * carry objects from one DoString chunk to the next.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using Orvella.Client.Tests.Script;
using Xunit;

namespace Orvella.Client.Tests.Services;

/// <summary>The cloud SDK's connector, login queue and server directory, from the scripts, over the stand-ins.</summary>
public sealed class CloudServicesTests
{
    /// <summary>
    /// The boot script for tests that need the SDK initialised and nothing more. Its Main has run
    /// by the time the GameBoot constructor returns: the first test finds the "init" line without
    /// stepping. It sets no PluginName, so a test that needs the account plug-in, or an SDK not yet
    /// initialised, brings its own script.
    /// </summary>
    private const string Main = """
        local function say(...) TDebug.logInfo(table.concat({...}, " ")) end
        function Main()
          local sdk = Nimbra.INimbra.Instance
          say("init", tostring(sdk:Initialize(Nimbra.InitializeInfo(7, "0123456789abcdef0123456789abcdef"))))
        end
        """;

    /// <summary>
    /// Steps the game until done() holds. The condition is tested before the first step, so one
    /// that is already true costs nothing, and it may do work of its own, as the reading condition
    /// in the stream test does. After 15 seconds the test fails with `what` and the last six script
    /// lines. The limit is looked at between steps, so it cannot cut short a step or a condition
    /// that blocks.
    /// </summary>
    private static void Until(GameBoot boot, Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed.TotalSeconds < 15, "never: " + what + " | " + string.Join(" | ", boot.Lines.TakeLast(6)));
            boot.Rig.Step();
            // Gives the socket and SDK threads a moment to deliver before the next step.
            Thread.Sleep(1);
        }
    }

    // A peer on a background thread that takes one connection, serves it, and keeps it open until the test ends.
    private static void HoldingPeer(TcpListener listener, Action<TcpClient> serve)
    {
        // A background thread, because the endless sleep below would otherwise keep the test
        // process from exiting.
        new Thread(() =>
        {
            // Disposing the listener or losing the connection makes the blocked calls here throw.
            // These are the ordinary ends of a test, and an exception that escaped a thread would
            // bring down the whole process.
            try
            {
                using var client = listener.AcceptTcpClient();
                serve(client);
                // Leaving this block would dispose `client`, and the game would then see a hang-up
                // in the middle of the test.
                Thread.Sleep(Timeout.Infinite);
            }
            catch (Exception e) when (e is SocketException or System.IO.IOException or ObjectDisposedException)
            {
            }
        })
        { IsBackground = true }.Start();
    }

    // The phone game with a script's `Connector` connected to the peer on `port`: its connect event logs
    // "connected " and the Lua value `told`.
    private static GameBoot ConnectedGame(int port, string told)
    {
        // phone: true gives the boot its Phone, whose Device holds the inbox and the recorded
        // output that other tests use.
        var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main }, phone: true);
        // The caller owns the boot once it is returned. If the script fails or the connect is not
        // seen in time, the caller has nothing to dispose, so it is disposed here and the failure
        // passes on.
        try
        {
            // `told` is Lua source and not a value: it is pasted into the handler and runs when
            // the connect event fires. It can read the result, as `r:IsSuccess()` does, or act at
            // that moment, as a WriteUDP call does. TOLD is replaced before PORT, so the word PORT
            // inside `told` would be replaced too. Connector is a global so that later chunks can
            // reach it.
            boot.Lua.DoString("""
                Connector = Nimbra.INimbra.Instance:CreateConnector(Nimbra.ConnectorType.Pierlo, false, false, false)
                Connector.ConnectEvent = Connector.ConnectEvent + function(r) TDebug.logInfo("connected " .. tostring(TOLD)) end
                Connector:Initialize(Nimbra.PierloInitInfo())
                Connector:Connect(0, "tcp://127.0.0.1:PORT", false)
                """.Replace("TOLD", told, StringComparison.Ordinal).Replace("PORT", port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
            // Anything but a value that prints as "true" leaves this waiting until it fails, so
            // `told` must come out true.
            Until(boot, () => boot.Lines.Contains("connected true"), "the connect");
            return boot;
        }
        catch
        {
            boot.Dispose();
            throw;
        }
    }

    [Fact]
    public void The_connector_echoes_through_a_loopback_peer_over_the_stream_and_datagrams()
    {
        // Port 0 lets the system pick a free port, which keeps tests from colliding; the number is
        // read back once the listener has started.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // The connector is given a single address, and its datagrams go to the same port number as
        // its stream, so the datagram socket has to share the listener's number.
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, port));
        var peer = new Thread(() =>
        {
            try
            {
                using var client = listener.AcceptTcpClient();
                var s = client.GetStream();
                var buffer = new byte[256];
                // Read gives 0 at the end of the stream, which ends the loop. Each piece goes back
                // with just the n bytes that came, since the rest of the buffer may hold older
                // data.
                int n;
                while ((n = s.Read(buffer, 0, buffer.Length)) > 0) s.Write(buffer, 0, n);
            }
            catch (Exception e) when (e is SocketException or System.IO.IOException or ObjectDisposedException)
            {
            }
        })
        { IsBackground = true };
        peer.Start();
        var datagramPeer = new Thread(() =>
        {
            try
            {
                // Receive fills `from` with the game's own address, which is where the echo has to
                // go. One datagram is enough, as the script sends one.
                IPEndPoint? from = null;
                var d = udp.Receive(ref from);
                udp.Send(d, d.Length, from);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
        })
        { IsBackground = true };
        datagramPeer.Start();

        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main }, phone: true);
        // Checked without a wait, because the boot script's Main runs during construction.
        Assert.Contains("init Success, 0, 0", boot.Lines);
        // Handlers are added before Initialize and Connect, so no event can come too early to be
        // heard. Both ways of giving a length are tried: -1 sends the whole text, and 99 for the
        // four bytes of "ping" still arrives as "ping". `drain` copies one read out of a 64-byte
        // host buffer, which is indexed from 0, and turns the n bytes into a string; Read's
        // success and its out count reach Lua as two return values.
        boot.Lua.DoString("""
            local function say(...) TDebug.logInfo(table.concat({...}, " ")) end
            local c = Nimbra.INimbra.Instance:CreateConnector(Nimbra.ConnectorType.Pierlo, false, false, false)
            Connector = c
            c.ConnectEvent = c.ConnectEvent + function(r)
              say("connected", tostring(r:IsSuccess()), tostring(c.Connected))
              say("written", tostring(c:Write("hello, house", -1)), tostring(c:WriteUDP("ping", 99)))
            end
            local function drain(read, label)
              local buffer = Vortan.BytesStream(64).Buf
              local ok, n = read(c, buffer)
              if ok then
                local chars = {}
                for i = 0, n - 1 do chars[#chars + 1] = string.char(buffer[i]) end
                say(label, table.concat(chars))
              end
            end
            c.RecvedDataEvent = c.RecvedDataEvent + function() drain(c.Read, "echo") end
            c.RecvedUDPDataEvent = c.RecvedUDPDataEvent + function() drain(c.ReadUDP, "datagram") end
            say("init", tostring(c:Initialize(Nimbra.PierloInitInfo())))
            say("connect", tostring(c:Connect(0, "tcp://127.0.0.1:PORT", false)))
            """.Replace("PORT", port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
        // The stream and the datagram travel separately and may arrive in either order, so both
        // are waited for together.
        Until(boot, () => boot.Lines.Contains("echo hello, house") && boot.Lines.Contains("datagram ping"), "the echoes");
        // The handler read c.Connected itself: it is already true when the event is raised, so a
        // script may write from inside it.
        Assert.Contains("connected true true", boot.Lines);
        Assert.Contains("written true true", boot.Lines);
    }

    // A peer sending without end to a game that doesn't read: the connector held every byte of it. Now the peer is
    // made to wait on its side, and what it sent all arrives, in order, once the game reads.
    [Fact]
    public void A_peer_sending_to_a_game_that_does_not_read_waits_and_loses_nothing()
    {
        // 128 MiB, or 2048 chunks of 65536 bytes: far more than the sockets of both ends would be
        // expected to hold by themselves.
        const int Total = 128 << 20;
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // Written by the peer's thread and read by the test's, hence the Interlocked calls around
        // it.
        long written = 0;
        HoldingPeer(listener, client =>
        {
            var s = client.GetStream();
            var chunk = new byte[1 << 16];
            for (var at = 0; at < Total; at += chunk.Length)
            {
                // The byte at stream position p is p % 251. Since 251 does not divide the chunk
                // size, neighbouring chunks differ: the first starts at 0 and the second at 65536
                // % 251 = 25. A lost or swapped chunk therefore shows up in the order check below.
                for (var i = 0; i < chunk.Length; i++) chunk[i] = (byte)((at + i) % 251);
                s.Write(chunk);
                // Counted after Write returns, so the count stands still while the peer is held up
                // in a write.
                Interlocked.Add(ref written, chunk.Length);
            }
        });

        using var boot = ConnectedGame(port, "r:IsSuccess()");

        // Until the peer has sent everything or stopped getting anywhere.
        var still = 0;
        // `still` counts passes in a row without progress. The step expression compares the count
        // with the one taken at the start of the pass: equal adds one, and any progress sets it
        // back to 0. The loop ends after 300 idle passes or once everything has been sent.
        for (var last = -1L; still < 300 && Interlocked.Read(ref written) < Total; still = Interlocked.Read(ref written) == last ? still + 1 : 0)
        {
            last = Interlocked.Read(ref written);
            boot.Rig.Step();
            Thread.Sleep(1);
        }
        // The lower bound shows that the peer got going. The upper one, 64 MiB, shows that it was
        // held back: a connector that buffered without end would have let the whole total through.
        Assert.InRange(Interlocked.Read(ref written), 1, Total / 2);

        // The Lua global comes back as the host's own connector object, so the data can be read
        // here directly instead of through a script.
        var connector = (Nimbra.NimbraConnector)boot.Lua.DoString("return Connector")[0]!;
        var buffer = new byte[1 << 20];
        long got = 0;
        var inOrder = true;
        // The condition does the reading. Its inner loop empties what the connector holds now, and
        // the step that Until takes in between lets the peer's next bytes in.
        Until(boot, () =>
        {
            while (got < Total && connector.Read(buffer, out var n))
            {
                // `got` is the stream position of buffer[0], so (got + i) % 251 is the value the
                // peer wrote there. It may move on only after the whole piece is compared.
                for (var i = 0; i < n; i++) inOrder &= buffer[i] == (byte)((got + i) % 251);
                got += n;
            }
            return got >= Total;
        }, "every byte the peer sent");
        // Reading stops at Total or beyond, so equality also rules out bytes the peer did not
        // send.
        Assert.Equal(Total, got);
        Assert.True(inOrder);
    }

    // Datagrams a game doesn't read stop at a limit, said once; the stream's data is made to wait instead, since
    // none of it may be lost.
    [Fact]
    public void Datagrams_a_game_does_not_read_stop_at_a_limit()
    {
        // Here the datagram socket picks the free port, and the stream listener below takes the
        // same number.
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var port = ((IPEndPoint)udp.Client.LocalEndPoint!).Port;
        using var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        var sent = 0;
        // The stream's client is not used, but its connection has to stay open for the connector
        // to count as connected, which is why HoldingPeer serves it.
        HoldingPeer(listener, _ =>
        {
            IPEndPoint? from = null;
            // The peer does not know the game's datagram address until the ping arrives, and the
            // ping leaves from the connect handler.
            udp.Receive(ref from);
            for (var i = 0; i < 3000; i++)
            {
                udp.Send(BitConverter.GetBytes(i), 4, from);
                sent++;
                // A pause after every 64 datagrams gives the receiver time to take them in.
                // Datagrams lost in a full socket buffer would not count towards the limit this
                // test is after.
                if (i % 64 == 0) Thread.Sleep(1);
            }
        });

        // The Lua passed as `told` sends the ping when the connect is announced, and logs
        // "connected true" if the send was accepted.
        using var boot = ConnectedGame(port, "Connector:WriteUDP(\"ping\", -1)");
        // The log line alone is not enough to stop on: it can appear while the peer is still
        // sending, and the count below must be taken after the last datagram has left.
        Until(boot, () => Volatile.Read(ref sent) == 3000 && boot.Rig.Logs.Any(l => l.Text.StartsWith("cloud connector: ", StringComparison.Ordinal)), "the datagrams");
        // Ten more steps let datagrams still on their way arrive, and give a second log line the
        // chance to show if one were written.
        boot.Rig.Step(10);

        var connector = (Nimbra.NimbraConnector)boot.Lua.DoString("return Connector")[0]!;
        var buffer = new byte[16];
        // ReadUDP hands out one datagram per call and returns false when none is left, so the
        // number of successful calls is the number that was held.
        var read = 0;
        while (connector.ReadUDP(buffer, out _)) read++;
        // Of the 3000 sent, 1024 were kept for the game.
        Assert.Equal(1024, read);
        // Single fails on a second copy as well as on none, so the limit is told once and not
        // again for each datagram dropped.
        Assert.Single(boot.Rig.Logs, l => l.Text == "cloud connector: 1024 datagrams wait unread; later ones are dropped until the game reads");
    }

    /// <summary>
    /// Covers two services that answer differently: the queue raises its events inside the
    /// JoinQueue and Update calls, while the directory's answers may need the game to be stepped
    /// first.
    /// </summary>
    [Fact]
    public void The_queue_counts_down_and_the_directory_tree_decodes()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main }, phone: true);
        // treeList and nodeList are host lists, so they are counted with Count and indexed from 0,
        // unlike Lua tables. One join and three updates make up the whole queue run. The leaf
        // asked for last, 99, is one the directory does not have.
        boot.Lua.DoString("""
            local function say(...) TDebug.logInfo(table.concat({...}, " ")) end
            local q = Nimbra.QueueService.Instance
            q.QueueStatusEvent = q.QueueStatusEvent + function(r, s) say("queue", s.Type, s.CurPosition, s.EstimatedTime) end
            q.QueueFinishedEvent = q.QueueFinishedEvent + function(r, f) say("let in", tostring(r:IsSuccess()), #f.Token) end
            q:Initialize(Nimbra.QueueInitInfo())
            q:JoinQueue("harbour")
            for i = 1, 3 do q:Update() end

            local p = Nimbra.Pathnel.Instance
            p.QueryAllEvent = p.QueryAllEvent + function(r, all)
              local tree = all.treeList[0]
              say("trees", all.treeList.Count, "root", tree.TreeId, tostring(r:IsSuccess()))
              for i = 0, tree.nodeList.Count - 1 do
                local n = tree.nodeList[i]:GetNode()
                if n:IsLeaf() then say("server", n.Name, n.Url, n.Flag, n.RoleCollection.RoleInfos.Count) end
              end
            end
            p.QueryLeafEvent = p.QueryLeafEvent + function(r, w) say("leaf", r.ErrorCode, tostring(w:GetNode() == nil)) end
            p:Initialize(Nimbra.PathnelInitInfo())
            p:QueryAll()
            p:QueryLeaf(1, 99)
            """);
        // Checked without stepping. The place falls 3, 2, 1 and the estimated time falls with it
        // by 20 a place: 60, 40, 20. Then the finish event brings a token of 32 characters.
        Assert.Equal(new[] { "queue 1 3 60", "queue 3 2 40", "queue 3 1 20", "let in true 32" }, boot.Lines.Where(l => l.StartsWith("queue", StringComparison.Ordinal) || l.StartsWith("let in", StringComparison.Ordinal)));
        // The leaf was asked for last, so its line is taken as the sign that the directory has
        // answered both queries.
        Until(boot, () => boot.Lines.Any(l => l.StartsWith("leaf", StringComparison.Ordinal)), "the directory answers");
        Assert.Contains("trees 1 root 1 true", boot.Lines);
        // The fields are the name, the address, the flag and the number of role records the leaf
        // carries, here 1 and below 0, so a leaf without roles still gives a list that can be
        // counted.
        Assert.Contains("server Tea House 127.0.0.1:4100 64 1", boot.Lines);
        Assert.Contains("server Lighthouse 127.0.0.1:4101 16 0", boot.Lines);
        // The failed lookup still hands the handler a wrapper, and it is the node inside that is
        // nil. A script can therefore call GetNode without checking the wrapper first.
        Assert.Contains("leaf 500 true", boot.Lines);
    }

    // A status cut short is a failure whatever the native said; one the native already failed keeps its own code,
    // which says more than that the details were lost (a timeout, say).
    [Theory]
    [InlineData(0, "6")]
    [InlineData(3, "3")]
    public void A_queue_status_cut_short_reaches_the_scripts_as_a_failure_with_default_details(int native, string code)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main }, phone: true);
        // The handler prints the details as well as the result, so the test can tell default
        // details from half-read ones.
        boot.Lua.DoString("""
            local q = Nimbra.QueueService.Instance
            q.QueueStatusEvent = q.QueueStatusEvent + function(r, s)
              TDebug.logInfo("status " .. tostring(r:IsSuccess()) .. " " .. r.ErrorCode .. " " .. s.Type .. " " .. s.ErrCode .. " " .. tostring(s.ErrMsg))
            end
            """);
        // The type and the error code arrive, then the message's length says more bytes than follow.
        var cut = new byte[] { 0, 0, 0, 3, 0, 0, 0, 7, 0, 0, 0, 40, (byte)'x' };
        // Plays the native side's callback: objectId picks the managed object, `function` the
        // callback on it, `result` carries the native code and `buffer` the record as Base64.
        var message = new System.Text.Json.Nodes.JsonObject
        {
            ["kind"] = "send",
            ["call"] = "ResultBuffer",
            ["objectId"] = Nimbra.QueueService.Instance.ObjectId,
            ["function"] = "OnQueueStatusProc",
            ["result"] = native,
            ["buffer"] = Convert.ToBase64String(cut),
        };
        // The device's inbox takes notifications as files, and the message is handed to the game
        // while the steps below run.
        System.IO.File.WriteAllText(System.IO.Path.Combine(boot.Phone!.Device.Inbox, "queue.json"), message.ToJsonString());
        Until(boot, () => boot.Lines.Any(l => l.StartsWith("status", StringComparison.Ordinal)), "the status");
        // The type 3 and the error code 7 were readable in the bytes, yet the script sees 0, 0 and
        // nil: nothing from a partial record is passed on. A native success of 0 becomes 6, while
        // a native 3 stays 3.
        Assert.Equal(new[] { "status false " + code + " 0 0 nil" }, boot.Lines.Where(l => l.StartsWith("status", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The subscriber that raises is added first, so an error that got through the dispatch would
    /// keep the second one from hearing anything.
    /// </summary>
    [Fact]
    public void A_queue_subscriber_that_raises_costs_only_itself()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main }, phone: true);
        boot.Lua.DoString("""
            local q = Nimbra.QueueService.Instance
            q.QueueStatusEvent = q.QueueStatusEvent + function(r, s) error("the first listener broke") end
            q.QueueStatusEvent = q.QueueStatusEvent + function(r, s) TDebug.logInfo("second heard " .. s.CurPosition) end
            q:Initialize(Nimbra.QueueInitInfo())
            q:JoinQueue("harbour")
            q:Update()
            """);
        Assert.Contains("second heard 3", boot.Lines);
        // The error is not lost either: it goes to the host's log under the queue's own prefix,
        // together with the script's message.
        Assert.Contains(boot.Rig.Logs, l => l.Text.StartsWith("queue subscriber: ", StringComparison.Ordinal) && l.Text.Contains("the first listener broke", StringComparison.Ordinal));
    }

    [Fact]
    public void An_account_logs_in_keeps_its_record_refreshes_its_tokens_and_logs_out()
    {
        // The plug-in name has to be set on the record before Initialize reads it, so this test
        // replaces the shared boot script.
        const string main = """
            function Main()
              local info = Nimbra.InitializeInfo(7, "0123456789abcdef0123456789abcdef")
              info.PluginName = Nimbra.CustomAccountAdapter.Instance:GetPluginName()
              Nimbra.INimbra.Instance:Initialize(info)
            end
            """;
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = main }, phone: true);
        // Takes one account through its life in a single chunk. The events are raised inside the
        // calls, so the log lines come in call order and no stepping is needed. `record` passes in
        // an empty AccountInfo for GetRecord to fill, and prints "-" where there is no open id.
        // Access is kept as a global because the first token has to be compared with the refreshed
        // one and looked for again from C# afterwards.
        boot.Lua.DoString("""
            local function say(...) TDebug.logInfo(table.concat({...}, " ")) end
            local acc = Nimbra.ZephanAccountService.Instance
            local C = Nimbra.ChannelType
            local function record(label)
              local a = Nimbra.AccountInfo()
              local r = acc:GetRecord(a)
              say(label, r.ErrorCode, a.Channel, a.OpenId or "-", a.TokenList.Count, tostring(a:GetTokenLeftSeconds(Nimbra.TokenType.Access) > 7000))
              return a
            end
            acc.InitializeEvent = acc.InitializeEvent + function(r, i) say("initialized", r.ErrorCode, tostring(i == nil)) end
            acc.LoginEvent = acc.LoginEvent + function(r, a)
              if a == nil then say("login", r.ErrorCode, "none") else say("login", r.ErrorCode, a.Channel, #a.OpenId, a.TokenList.Count) end
            end
            acc.RefreshAtkEvent = acc.RefreshAtkEvent + function(r, list) say("refreshed", r.ErrorCode, list and list.Count or "none") end
            acc.LogoutEvent = acc.LogoutEvent + function(r) say("logout", r.ErrorCode) end
            acc.ResetEvent = acc.ResetEvent + function(r) say("reset", r.ErrorCode) end

            acc:Login(C.Guest)
            say("before", "[" .. acc:GetAppId(C.Guest) .. "]")
            say("bad inits", tostring(acc:Initialize(nil)), tostring(acc:Initialize(Nimbra.CustomAccountInitInfo("", C.Guest, "", nil))),
              tostring(acc:Initialize(Nimbra.CustomAccountInitInfo("house", C.Facebook, "", nil))))
            say("init", tostring(acc:Initialize(Nimbra.CustomAccountInitInfo("house-app", C.Guest, "", nil))), acc:GetAppId(C.Guest))
            say("channels", tostring(acc:IsPlatformInstalled(C.Guest)), tostring(acc:IsPlatformInstalled(C.Facebook)),
              tostring(acc:IsPlatformSupportApi(C.None)), tostring(acc:IsPlatformSupportApi(C.GooglePlay)))
            acc:Login(C.Facebook)
            acc:Login(C.Guest)
            local first = record("record")
            Access = first:GetToken(Nimbra.TokenType.Access).Value
            acc:RefreshAccessToken()
            local second = record("after refresh")
            say("same account", tostring(second.OpenId == first.OpenId), tostring(second.Uid == first.Uid),
              tostring(second:GetToken(Nimbra.TokenType.Access).Value ~= Access))
            acc:Logout()
            record("after logout")
            acc:RefreshAccessToken()
            acc:Logout()
            acc:Reset()
            say("after reset", "[" .. acc:GetAppId(C.Guest) .. "]")
            """);
        // Traces the run. A login before initialising gives 9, and one through a channel other
        // than the initialised one gives 10. The three refused initialisations raise no event, so
        // "initialized" appears once, and before "init", because the event fires inside the call.
        // Refreshing changes the access token but neither id. After the logout, the record, the
        // refresh and a second logout all give 101, while Reset still gives 0 and clears the app
        // id. SkipWhile drops the lines logged before the first login.
        Assert.Equal(new[]
        {
            "login 9 none",
            "before []",
            "bad inits false false false",
            "initialized 0 true",
            "init true house-app",
            "channels true false true false",
            "login 10 none",
            "login 0 3 16 2",
            "record 0 3 " + Openid(boot) + " 2 true",
            "refreshed 0 2",
            "after refresh 0 3 " + Openid(boot) + " 2 true",
            "same account true true true",
            "logout 0",
            "after logout 101 0 - 0 false",
            "refreshed 101 none",
            "logout 101",
            "reset 0",
            "after reset []",
        }, boot.Lines.SkipWhile(l => !l.StartsWith("login ", StringComparison.Ordinal)));
        // The device's "cloud" output is its record of the calls that reached the native side.
        // Finding the login there shows that calls are being recorded, so the absence of the token
        // below means something.
        var calls = System.IO.File.ReadAllText(boot.Phone!.Device.OutputPath("cloud"));
        Assert.Contains("account.login", calls, StringComparison.Ordinal);
        // Checking the type and the length first makes sure that a real token is being searched
        // for.
        var access = Assert.IsType<string>(boot.Lua.DoString("return Access")[0]);
        Assert.Equal(32, access.Length);
        Assert.DoesNotContain(access, calls, StringComparison.Ordinal);
    }

    // The SDK started naming no plug-in that was made: the answer has no record to decode into, but it still comes.
    [Fact]
    public void An_account_initialisation_without_its_plug_in_still_answers_and_says_which_plug_in_is_missing()
    {
        // The shared boot script names no plug-in, which is the condition this test needs.
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main }, phone: true);
        boot.Lua.DoString("""
            local acc = Nimbra.ZephanAccountService.Instance
            acc.InitializeEvent = acc.InitializeEvent + function(r, i) TDebug.logInfo("initialized " .. r.ErrorCode .. " " .. tostring(i == nil)) end
            acc:Initialize(Nimbra.CustomAccountInitInfo("house-app", Nimbra.ChannelType.Guest, "", nil))
            """);
        // The code is 0 and the record nil, the same answer a script gets when the plug-in is
        // there, so the missing plug-in cannot be told from the event.
        Until(boot, () => boot.Lines.Contains("initialized 0 true"), "the initialisation answer");
        // The log is where the missing plug-in is told, once for the whole initialisation.
        Assert.Single(boot.Rig.Logs, l => l.Text.Contains("no plug-in named \"\" is made", StringComparison.Ordinal));
    }

    [Fact]
    public void The_none_and_windows_back_ends_sign_in_as_the_ids_they_were_given()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main }, phone: true);
        // Each back end is a label and a function that sets it up and returns a code.
        // SetAccountInfo's result is not used, so the 0 on the windows line is the script's own.
        // Setting up the second back end takes over from the first, as GetAppId and the next login
        // show.
        boot.Lua.DoString("""
            local function say(...) TDebug.logInfo(table.concat({...}, " ")) end
            local acc = Nimbra.ZephanAccountService.Instance
            local C = Nimbra.ChannelType
            acc.LoginEvent = acc.LoginEvent + function(r, a) say("login", r.ErrorCode, a.OpenId, tostring(a.Uid), a.TokenList.Count) end
            local backEnds = {
              { "none", function() return Nimbra.NoneAccountService.Initialize(Nimbra.NoneAccountInitInfo("quiet-app", "player-7")).ErrorCode end },
              { "windows", function() Nimbra.WinAccountService.SetAccountInfo("desk-app", 424242, "hunter2") return 0 end },
            }
            for _, b in ipairs(backEnds) do
              say(b[1], b[2](), acc:GetAppId(C.None))
              acc:Login(C.None)
            end
            say("null record", Nimbra.NoneAccountService.Initialize(nil).ErrorCode)
            """);
        // Skips what was logged before the first back end. The five lines left are two for each
        // back end and one for the nil record.
        var lines = boot.Lines.SkipWhile(l => !l.StartsWith("none ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(5, lines.Length);
        Assert.Equal("none 0 quiet-app", lines[0]);
        // "player-7" is not a number, so the Uid that goes with it is checked by its shape, a
        // positive number, and not by its value. The last 2 is the token count.
        Assert.Matches("^login 0 player-7 [1-9][0-9]* 2$", lines[1]);
        // The numeric id given to the windows back end serves as both open id and Uid, so 424242
        // appears twice.
        Assert.Equal(new[] { "windows 0 desk-app", "login 0 424242 424242 2", "null record 4" }, lines[2..]);
        // The third argument of SetAccountInfo must not turn up in what the device records.
        Assert.DoesNotContain("hunter2", System.IO.File.ReadAllText(boot.Phone!.Device.OutputPath("cloud")), StringComparison.Ordinal);
    }

    // A success whose account record is cut short used to end the notification without a word: the caller waited forever.
    // One with no record at all read as a login into an account with no ids and no tokens.
    [Theory]
    [InlineData("010203")]
    [InlineData("")]
    public void A_success_whose_account_record_does_not_decode_reaches_its_subscriber_as_a_failure_and_a_cut_result_is_dropped_with_a_line(string record)
    {
        // The handlers are added inside Main, so they are in place before the first notification
        // is written to the inbox.
        const string main = """
            function Main()
              local info = Nimbra.InitializeInfo(7, "0123456789abcdef0123456789abcdef")
              info.PluginName = Nimbra.CustomAccountAdapter.Instance:GetPluginName()
              Nimbra.INimbra.Instance:Initialize(info)
              local function say(...) TDebug.logInfo(table.concat({...}, " ")) end
              local acc = Nimbra.ZephanAccountService.Instance
              acc.LoginEvent = acc.LoginEvent + function(r, a) say("login", r.ErrorCode, tostring(a == nil)) end
              acc.RefreshAtkEvent = acc.RefreshAtkEvent + function(r, list) say("refreshed", r.ErrorCode, tostring(list == nil)) end
              acc.LogoutEvent = acc.LogoutEvent + function(r) say("logout", r.ErrorCode) end
            end
            """;
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = main }, phone: true);
        // Encodes a genuine success, so in the login and refresh messages the account record is
        // the part that is wrong.
        Assert.True(new Nimbra.Result(Nimbra.ErrorCode.Success).Encode(out var success));
        var id = Nimbra.ZephanAccountService.Instance.ObjectId;
        // The logout's result itself is cut short: that one is dropped, with a line.
        foreach (var (function, result) in new[] { ("onLoginProc", success!), ("onAccessTokenRefresedProc", success!), ("OnAccountLogoutProc", new byte[] { 1, 2, 3 }) })
        {
            // The logout is sent as a result alone, the other two as a result with a record. The
            // function names, with their spelling, have to match the callbacks the service answers
            // to; a changed letter would leave the test waiting for a line that does not come.
            var message = new System.Text.Json.Nodes.JsonObject
            {
                ["kind"] = "send",
                ["call"] = function == "OnAccountLogoutProc" ? "ResultStruct" : "ResultStructBuffer",
                ["objectId"] = id,
                ["function"] = function,
                ["result"] = Convert.ToBase64String(result),
                ["buffer"] = Convert.ToBase64String(Convert.FromHexString(record)),
            };
            // Naming each file after its function keeps the three messages from overwriting one
            // another.
            System.IO.File.WriteAllText(System.IO.Path.Combine(boot.Phone!.Device.Inbox, function + ".json"), message.ToJsonString());
        }
        // Waits for both, because the order in which the inbox hands over the files is not
        // something this test relies on. The sort in the comparison below is there for the same
        // reason.
        Until(boot, () => boot.Lines.Any(l => l.StartsWith("login", StringComparison.Ordinal)) && boot.Lines.Any(l => l.StartsWith("refreshed", StringComparison.Ordinal)), "both failures");
        var unknown = ((int)Nimbra.ErrorCode.Unknown).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // A success that arrives without a readable record is turned into Unknown and a nil
        // argument, so a handler that checks the code does not go on to use an account that is not
        // there.
        Assert.Equal(new[] { "login " + unknown + " true", "refreshed " + unknown + " true" }, boot.Lines.Where(l => l.StartsWith("login", StringComparison.Ordinal) || l.StartsWith("refreshed", StringComparison.Ordinal)).Order());
        Assert.Contains(boot.Rig.Logs, m => m.Text == "account service: the login account record from the native side does not decode");
        // Given its own wait, since the logout may be handled after the two failures have already
        // been logged.
        Until(boot, () => boot.Rig.Logs.Any(m => m.Text == "cloud callback OnAccountLogoutProc of ZephanAccountService dropped: its result bytes do not decode"), "the dropped logout");
        // With no readable result there is nothing to tell the subscriber, so the log line above
        // is the only sign of the logout.
        Assert.DoesNotContain(boot.Lines, l => l.StartsWith("logout", StringComparison.Ordinal));
    }

    // Asked for too early, and again after a nil initialisation took the record away, a connection is refused by
    // name in the SDK's own words, without the host's exception name in front of them.
    [Fact]
    public void A_connector_asked_for_before_initialising_is_refused_naming_the_call_and_what_comes_first()
    {
        // An empty Main leaves the SDK uninitialised, which the shared script would not.
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" }, phone: true);
        // Tries the same call in three states: not initialised, after Initialize(nil), and after a
        // proper Initialize. pcall gives back success and message, so `early` and `emptied` hold
        // the error texts. Initialize(nil) is wrapped as well, because what matters here is the
        // state it leaves and not whether it raises.
        var said = boot.Lua.DoString("""
            local sdk = Nimbra.INimbra.Instance
            local function connect() return pcall(function() return sdk:CreateConnector(Nimbra.ConnectorType.Pierlo, false, false, false) end) end
            local _, early = connect()
            pcall(function() sdk:Initialize(nil) end)
            local _, emptied = connect()
            sdk:Initialize(Nimbra.InitializeInfo(7, "0123456789abcdef0123456789abcdef"))
            local ok = connect()
            return tostring(early), tostring(emptied), ok
            """);
        foreach (var text in new[] { (string)said[0]!, (string)said[1]! })
        {
            Assert.Contains("CreateConnector: INimbra.Instance.Initialize must be called before using Nimbra!", text);
            Assert.DoesNotContain("Exception", text);
        }
        // The third attempt succeeds, so being refused twice does not spoil the SDK for a later,
        // proper initialisation.
        Assert.Equal(true, said[2]);
    }

    // The obsolete permission call is refused in the SDK's words, naming the call and what replaces it.
    [Fact]
    public void The_obsolete_permission_call_is_refused_naming_its_replacement_without_the_runtimes_words()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main }, phone: true);
        // pcall turns the refusal into a value, so the text checked is the one a script would be
        // able to print.
        var said = (string)boot.Lua.DoString("local ok, e = pcall(function() Nimbra.ZephanAccountService.Instance:SetPermission(1) end) return tostring(e)")[0]!;
        Assert.Contains("SetPermission: Obsolete since 1.1.6, use Initialize instead", said, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", said, StringComparison.Ordinal);
    }

    // The same for what the published entries take and give: the log levels they are set to and the network's state.
    [Fact]
    public void Scripts_name_log_levels_and_network_states()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main }, phone: true);
        // The network state depends on the machine the test runs on, so it is compared with
        // NotReachable instead of being pinned. That is enough to show that scripts can set it
        // against the named values.
        var said = boot.Lua.DoString("""
            Nimbra.INimbra.Instance:SetLogger(Nimbra.LogPriority.Error, nil)
            Quintal.IQuintalcore.Instance:SetLogLevel(Quintal.ParvPriority.Warning)
            return Nimbra.Qlx.Instance:GetNetworkState() >= Nimbra.NetworkState.NotReachable, Nimbra.NetworkState.ReachableViaWiFi,
              Nimbra.DetailNetworkState ~= nil, Nimbra.Carrier ~= nil
            """);
        // Numbers may come back from Lua as different host types, so everything but a bool is
        // brought to double before comparing.
        Assert.Equal(new object?[] { true, 2.0, true, true }, said.Select(v => v is bool ? v : (object?)Convert.ToDouble(v, System.Globalization.CultureInfo.InvariantCulture)));
        // Shows that the levels named in Lua reached the loggers behind the entries, and did not
        // just pass through the calls.
        Assert.Equal(Nimbra.ADebug.LogPriority.Error, Nimbra.ADebug.Level);
        Assert.Equal(Quintal.ParvPriority.Warning, Quintal.Parv.Level);
    }

    // The codes, encryption and key-making methods and node tags the records carry are named from the scripts,
    // as the other cloud enumerations are: a script set or compared them only as bare numbers.
    [Fact]
    public void Scripts_name_connector_codes_encryption_and_node_tags()
    {
        // Opening and closing a listener yields a port with nobody behind it, so the connect
        // further down is refused.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main }, phone: true);
        // The refusal is compared with ConnectorErrorCode inside the handler, where a script would
        // do it. The chunk returns before that happens: its return values cover the names that
        // need no connection.
        var said = boot.Lua.DoString("""
            local c = Nimbra.INimbra.Instance:CreateConnector(Nimbra.ConnectorType.Pierlo, false, false, false)
            c.ConnectEvent = c.ConnectEvent + function(r)
              TDebug.logInfo("refused " .. tostring(r.ErrorCode == Nimbra.ConnectorErrorCode.ConnectFailed))
            end
            local init = Nimbra.PierloInitInfo()
            init.EncMethod = Nimbra.EncryptMethod.Aes
            init.KeyMakingMethod = Nimbra.KeyMaking.EncDH
            local ok = c:Initialize(init):IsSuccess()
            c:Connect(0, "tcp://127.0.0.1:PORT", false)
            return ok, init.EncMethod, init.KeyMakingMethod, Nimbra.ConnectorResult(Nimbra.ConnectorErrorCode.Timeout).ErrorCode, Nimbra.TreeNodeTag.Limited
            """.Replace("PORT", port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
        // After Initialize's success come the numbers behind the names: Aes is 3, EncDH is 4, the
        // connector's Timeout is 3 and Limited is 8. The first two are read back from the record,
        // so they also show that it kept what was set.
        Assert.Equal(new object?[] { true, 3.0, 4.0, 3.0, 8.0 }, said.Select(v => v is bool ? v : (object?)Convert.ToDouble(v, System.Globalization.CultureInfo.InvariantCulture)));
        Until(boot, () => boot.Lines.Any(l => l.StartsWith("refused", StringComparison.Ordinal)), "the refused connect");
        Assert.Contains("refused true", boot.Lines);
    }

    // The native side names the new server as decimal text: text that is no such number is one line naming the
    // callback and the field, and the scripts hear only the good ones.
    [Fact]
    public void A_route_change_whose_server_id_is_no_number_is_dropped_with_a_line_naming_it()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main }, phone: true);
        boot.Lua.DoString("""
            local c = Nimbra.INimbra.Instance:CreateConnector(Nimbra.ConnectorType.Pierlo, false, false, false)
            Connector = c
            c.RouteChangedEvent = c.RouteChangedEvent + function(id) TDebug.logInfo("route " .. tostring(id)) end
            """);
        // Notifications are addressed by object id, which is taken from the host object behind the
        // Lua global.
        var id = ((Nimbra.NimbraConnector)boot.Lua.DoString("return Connector")[0]!).ObjectId;
        // Both texts go to the same connector, so the good one also shows that refusing the other
        // leaves the callback working.
        foreach (var (name, text) in new[] { ("a", "server-9"), ("b", "42") })
        {
            var message = new System.Text.Json.Nodes.JsonObject
            {
                ["kind"] = "send",
                ["call"] = "Message",
                ["objectId"] = id,
                ["function"] = "OnRouteChangedProc",
                ["param"] = text,
            };
            System.IO.File.WriteAllText(System.IO.Path.Combine(boot.Phone!.Device.Inbox, name + ".json"), message.ToJsonString());
        }
        // All three parts have to be in one and the same line: the callback, the field and the
        // text as it was received.
        bool Named(string text) => text.Contains("OnRouteChangedProc", StringComparison.Ordinal) && text.Contains("server id", StringComparison.Ordinal) &&
            text.Contains("\"server-9\"", StringComparison.Ordinal);
        // The two outcomes land in different logs, the script's and the host's, so neither can
        // stand in for the other.
        Until(boot, () => boot.Lines.Contains("route 42") && boot.Rig.Logs.Any(m => Named(m.Text)), "both route changes");
        Assert.DoesNotContain(boot.Lines, l => l.StartsWith("route", StringComparison.Ordinal) && l != "route 42");
        // The line is to be in the SDK's terms, without the parser's exception name.
        Assert.DoesNotContain(boot.Rig.Logs, m => m.Text.Contains("FormatException", StringComparison.Ordinal));
    }

    // A notification that comes without its result bytes is an invalid argument. The bytes the library left out reach
    // the connector as none at all, and that was read as a result that does not decode: an unknown failure instead.
    [Fact]
    public void Notifications_without_their_result_bytes_reach_the_scripts_as_an_invalid_argument()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main }, phone: true);
        // The handlers cover the four notifications that carry a result, and each prints
        // c.Connected too, to show that a broken notice does not make the connector read as
        // connected.
        boot.Lua.DoString("""
            local c = Nimbra.INimbra.Instance:CreateConnector(Nimbra.ConnectorType.Pierlo, false, false, false)
            Connector = c
            local function say(what, r) TDebug.logInfo(what .. " " .. tostring(r.ErrorCode) .. " " .. tostring(c.Connected)) end
            c.ConnectEvent = c.ConnectEvent + function(r) say("connect", r) end
            c.RelayConnectEvent = c.RelayConnectEvent + function(r) say("relay", r) end
            c.DisconnectEvent = c.DisconnectEvent + function(r) say("disconnect", r) end
            c.StateChangedEvent = c.StateChangedEvent + function(state, r) say("state " .. tostring(state), r) end
            """);
        var id = ((Nimbra.NimbraConnector)boot.Lua.DoString("return Connector")[0]!).ObjectId;
        var notices = new (string Call, string Function)[]
        {
            ("Buffer", "OnConnected"), ("Buffer", "OnRelayConnectedProc"), ("Buffer", "OnDisconnectProc"), ("ResultBuffer", "OnStateChangedProc"),
        };
        // Sent one at a time, and each waited for before the next is written, because the final
        // comparison depends on the order of the lines.
        for (var i = 0; i < notices.Length; i++)
        {
            // There is no "buffer" entry: those are the missing result bytes. `result` carries the
            // new state, which shows up in the state notice.
            var message = new System.Text.Json.Nodes.JsonObject
            {
                ["kind"] = "send",
                ["call"] = notices[i].Call,
                ["objectId"] = id,
                ["function"] = notices[i].Function,
                ["result"] = (int)Nimbra.ConnectorState.Reconnected,
            };
            System.IO.File.WriteAllText(System.IO.Path.Combine(boot.Phone!.Device.Inbox, i + ".json"), message.ToJsonString());
            // Counted before the first step after the file is written, so the next line to appear
            // is taken as the answer to this notice.
            var seen = boot.Lines.Count;
            Until(boot, () => boot.Lines.Count > seen, notices[i].Function);
        }
        // The code is 4 in every line. The state notice has the state in front of it, 2 for
        // Reconnected, which arrived intact although its result did not.
        Assert.Equal(new[] { "connect 4 false", "relay 4 false", "disconnect 4 false", "state 2 4 false" }, boot.Lines.TakeLast(4));
    }

    // Calls answer with the named results; what a script does to the one it was given stays with that one.
    [Fact]
    public void A_result_a_script_changes_is_its_own_and_not_every_later_result_of_that_name()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main }, phone: true);
        // Alters a success and a failure that calls returned, then asks for both again. If calls
        // handed out one shared object per name, the changes would show in the later results, and
        // `bad` would have turned the invalid argument into a success.
        boot.Lua.DoString("""
            local r = Nimbra.NoneAccountService.Initialize(Nimbra.NoneAccountInitInfo("quiet-app", "player-7"))
            r.Reason = " mine"
            r.Extend = 9
            local bad = Nimbra.NoneAccountService.Initialize(nil)
            bad.ErrorCode = Nimbra.ErrorCode.Success
            local again = Nimbra.NoneAccountService.Initialize(Nimbra.NoneAccountInitInfo("quiet-app", "player-7"))
            TDebug.logInfo(tostring(r) .. " | " .. tostring(again) .. " | " .. tostring(Nimbra.Result.Success) .. " | " .. tostring(Nimbra.NoneAccountService.Initialize(nil)))
            """);
        // The changed result prints its own 9 and its reason. The reason follows the last number
        // with nothing added, hence the space at the start of " mine". The second login, the named
        // Success and the second nil call print unchanged.
        Assert.Contains("Success, 9, 0 mine | Success, 0, 0 | Success, 0, 0 | InvalidArgument, 0, 0", boot.Lines);
    }

    // A script's == on two results used the records' Equals, which also weighs the extensions: a success with an
    // extension read as unequal to a plain success, though the class's own == compares the codes alone.
    [Fact]
    public void Results_compared_in_a_script_agree_by_their_codes_as_their_class_says()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main }, phone: true);
        // Sets == beside Equals on the same pair, a plain success and one with extensions and a
        // reason, and does the same comparison for the SDK's other result type. The two destroyed
        // scene objects check that == on other host types keeps its own meaning.
        var seen = boot.Lua.DoString("""
            -- Codes by number: the connector's code table is not published.
            local C = Nimbra.ConnectorResult
            local a, b, c = C(0), C(0, 5, 6, "relayed"), C(3, "late")
            local one, two = Engine.SceneObject("one"), Engine.SceneObject("two")
            Engine.EngineObject.DestroyImmediate(one)
            Engine.EngineObject.DestroyImmediate(two)
            return a == b, a ~= c, a:Equals(b), Nimbra.Result(Nimbra.ErrorCode.Timeout, 3, "x") == Nimbra.Result(Nimbra.ErrorCode.Timeout), one == two
            """);
        // The first two agree by code 0 and differ from 3. Equals still weighs the extensions, so
        // it says false for the pair that == calls equal. Two separate objects stay unequal even
        // when both are destroyed.
        Assert.Equal(new object?[] { true, true, false, true, false }, seen);
    }

    // A connection outcome reads as the SDK's other results do: the reason follows the numbers as it is, no separator
    // added, so lines that print both kinds agree.
    [Fact]
    public void A_connector_result_reads_like_the_sdks_other_results()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main }, phone: true);
        // Extend3 is given a value too large for 32 bits, so a narrower field or a rounded print
        // would change the digits.
        var seen = boot.Lua.DoString("""
            local r = Nimbra.ConnectorResult(3, 5, -6, " late")
            r.Extend3 = -9007199254740
            return tostring(r), tostring(Nimbra.ConnectorResult(0)), tostring(Nimbra.Result(Nimbra.ErrorCode.Timeout, 5, -6, " late"))
            """);
        // A connector result prints the code's name and three numbers, the SDK's other result two.
        // Extensions that were not set print as 0.
        Assert.Equal(new object?[] { "Timeout, 5, -6, -9007199254740 late", "Success, 0, 0, 0", "Timeout, 5, -6 late" }, seen);
    }

    // The native twin goes with the managed one: a destroyed connector's connection is closed, and so is the first
    // connection of one that connects again, instead of staying open beside it until the process ends.
    [Fact]
    public void A_connect_to_a_host_the_resolver_refuses_is_told_once_as_a_failed_connect()
    {
        // A name too long for any resolver fails before a lookup leaves the machine, and not as a socket error.
        var host = string.Join(".", Enumerable.Repeat(new string('h', 50), 6));
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main }, phone: true);
        // The host is 305 characters long, six labels of 50 and five dots, which is past the 253
        // that DNS allows for a name. Each label is within its own limit of 63, so it is the whole
        // that is too long.
        boot.Lua.SetGlobal("Url", "tcp://" + host + ":5000");
        boot.Lua.DoString("""
            local c = Nimbra.INimbra.Instance:CreateConnector(Nimbra.ConnectorType.Pierlo, false, false, false)
            Connector = c
            c.ConnectEvent = c.ConnectEvent + function(r) TDebug.logInfo("connected " .. tostring(r:IsSuccess()) .. " " .. tostring(r.ErrorCode)) end
            c:Initialize(Nimbra.PierloInitInfo())
            TDebug.logInfo("connect " .. tostring(c:Connect(0, Url, false)))
            """);
        // Connect itself reports success, since it tells that the attempt was started. The failure
        // comes later, through the event.
        Until(boot, () => boot.Lines.Any(l => l.StartsWith("connected ", StringComparison.Ordinal)), "the failed connect's notice");
        // Further steps give a second notice time to appear, which the Single below would catch.
        boot.Rig.Step(10);
        Assert.Contains("connect Success, 0, 0, 0", boot.Lines);
        // The failed lookup reaches the script as code 201, an ordinary failed connect.
        Assert.Equal("connected false 201", Assert.Single(boot.Lines, l => l.StartsWith("connected ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Looks at the connections from the peer's end, because the connector's own Connected could
    /// read false while its socket stayed open.
    /// </summary>
    [Fact]
    public void A_destroyed_or_reconnected_connector_closes_the_connection_it_had()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main }, phone: true);
        boot.Lua.DoString("""
            local c = Nimbra.INimbra.Instance:CreateConnector(Nimbra.ConnectorType.Pierlo, false, false, false)
            Connector = c
            c.ConnectEvent = c.ConnectEvent + function(r) TDebug.logInfo("connected " .. tostring(r:IsSuccess())) end
            c:Initialize(Nimbra.PierloInitInfo())
            c:Connect(0, "tcp://127.0.0.1:PORT", false)
            """.Replace("PORT", port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
        // Accepting works without stepping the game, so the connection is opened off the game's
        // own thread. The connect event does need steps, which is why Until follows.
        using var first = Accept(listener);
        Until(boot, () => boot.Lines.Count(l => l == "connected true") == 1, "the first connection");
        // Connects again without disconnecting first, so closing the earlier connection is left to
        // the connector.
        boot.Lua.DoString("Connector:Connect(0, 'tcp://127.0.0.1:PORT', false)".Replace("PORT", port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
        using var second = Accept(listener);
        Until(boot, () => boot.Lines.Count(l => l == "connected true") == 2, "the second connection");
        Assert.True(Closed(first), "the first connection stayed open beside the second");

        // No notice follows a destroy: the destroyed connector read as connected for good, into a connection it no
        // longer had.
        var after = boot.Lua.DoString("""
            Nimbra.INimbra.Instance:DestroyConnector(Connector)
            return Connector.Connected, Connector:Write("anyone?", -1)
            """);
        // Read in the same chunk as the destroy and before any step: the connector reads as
        // disconnected at once and refuses the write, without waiting for a notice.
        Assert.Equal(new object?[] { false, false }, after);
        boot.Rig.Step(2);
        Assert.True(Closed(second), "the destroyed connector's connection stayed open");
        // Asked again after the steps, in case something that was still on its way had set the
        // connector back to connected.
        Assert.Equal(false, boot.Lua.DoString("return Connector.Connected")[0]);
    }

    // A destroyed connector still reached its native side: a connect started a connection nothing would close and
    // reported success, as did the other calls that start one.
    [Fact]
    public void A_destroyed_connector_starts_no_connection_and_says_so()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main }, phone: true);
        // The connector is initialised before it is destroyed, so the refusals can only come from
        // the destruction and not from a missing Initialize. The refused calls return results with
        // a reason; they do not raise, so no pcall is needed.
        var said = boot.Lua.DoString("""
            local c = Nimbra.INimbra.Instance:CreateConnector(Nimbra.ConnectorType.Pierlo, false, false, false)
            c.ConnectEvent = c.ConnectEvent + function(r) TDebug.logInfo("connected " .. tostring(r:IsSuccess())) end
            c:Initialize(Nimbra.PierloInitInfo())
            Nimbra.INimbra.Instance:DestroyConnector(c)
            local out = {}
            for _, r in ipairs({ c:Initialize(Nimbra.PierloInitInfo()), c:Connect(0, "tcp://127.0.0.1:PORT", false), c:RelayConnect() }) do
              out[#out + 1] = tostring(r:IsSuccess()) .. " " .. tostring(r.Reason)
            end
            return table.concat(out, "\n")
            """.Replace("PORT", port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal))[0];
        // Thirty steps give a connection or an event that should not come the time to show itself
        // before the checks for their absence.
        boot.Rig.Step(30);
        Assert.Equal(string.Join("\n", Enumerable.Repeat("false the connector has been destroyed", 3)), said);
        // The listener was not asked to accept, so a connection that had been opened would still
        // be pending here.
        Assert.False(listener.Pending(), "a destroyed connector opened a connection");
        Assert.DoesNotContain(boot.Lines, l => l.StartsWith("connected ", StringComparison.Ordinal));
    }

    // Scripts hand the connector's kinds over as numbers: one naming no value went to the native side as it was, and
    // set it up for a connection or a sign-in it has no way to make, with no word to the script.
    [Fact]
    public void A_connector_refuses_a_kind_that_names_no_value_by_name()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main }, phone: true);
        // Makes five calls with a number that names no value, each under pcall so that one refusal
        // does not hide the next, and then two valid ones to show that the connector is still
        // usable.
        var said = (string)boot.Lua.DoString("""
            local sdk, N = Nimbra.INimbra.Instance, Nimbra
            local c = sdk:CreateConnector(N.ConnectorType.Tarn, false, false, false)
            c:Initialize(N.TarnInitInfo())
            local out = {}
            for _, call in ipairs({
              function() return sdk:CreateConnector(99, false, false, false) end,
              function() return N.NimbraConnector(-1, false, false, false) end,
              function() c:SetAuthInfo(9999, N.ChannelType.Guest, "app", "me", "t0k3n") end,
              function() c:SetAuthInfo(N.AuthType.Pelixv5, 7, "app", "me", "t0k3n") end,
              function() c:SetClientType(103) end,
            }) do
              local ok, e = pcall(call)
              out[#out + 1] = tostring(ok) .. " " .. tostring(e)
            end
            c:SetAuthInfo(N.AuthType.Pelixv5, N.ChannelType.Guest, "app", "me", "t0k3n")
            c:SetClientType(N.ClientType.Android)
            return table.concat(out, "\n")
            """)[0]!;
        // The argument numbers count the object before the colon, so `type` is #2 in a method and
        // #1 in the constructor. "chunk:8" to "chunk:10" are line numbers inside the Lua text
        // above: adding a line before the calls changes them. The first two calls are Lua tail
        // calls, and their messages carry no position. The literal takes the source file's line
        // endings while the script joins with \n, hence ReplaceLineEndings.
        Assert.Equal("""
            false Nimbra.Nimbra.CreateConnector: argument #2 (type): the connector type is one of Pierlo, Quayst, Pierlo_GCP, Quayst_GCP, Quayst_PRT, Tarn, not 99
            false Nimbra.NimbraConnector.new: argument #1 (type): the connector type is one of Pierlo, Quayst, Pierlo_GCP, Quayst_GCP, Quayst_PRT, Tarn, not -1
            false chunk:8: Nimbra.NimbraConnector.SetAuthInfo: argument #2 (type): the auth type is one of None, Pelixv5, Ostrel, PelixPC, Pelixv3, not 9999
            false chunk:9: Nimbra.NimbraConnector.SetAuthInfo: argument #3 (channel): the channel is one of None, Mingle, Yappo, Guest, Facebook, GameCenter, GooglePlay, not 7
            false chunk:10: Nimbra.NimbraConnector.SetClientType: argument #2 (type): the client type is one of PC, Android, IOS, not 103
            """.ReplaceLineEndings("\n"), said);
        // The two refused SetAuthInfo calls left nothing in the device's record. The single entry
        // is the valid one, whose channel is 3, the number of Guest.
        var sent = boot.Phone!.Device.ReadOutput("cloud").Where(l => l["call"]?.GetValue<string>() == "connector.authInfo").ToList();
        Assert.Equal(3, Assert.Single(sent)["channel"]!.GetValue<int>());
    }

    // The SDK thread may still be busy when the scripts connect and then let the connector go (or disconnect it at
    // once): the connect it runs afterwards must not open a connection for a connector that is gone, nor leave its
    // reader facing a connection taken from under it.
    [Fact]
    public void A_connect_the_sdk_runs_late_opens_nothing_for_a_destroyed_connector_and_survives_a_disconnect()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main }, phone: true);
        boot.Lua.SetGlobal("Url", "tcp://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Stands for an SDK thread that is busy with something else until the event is set.
        using (var busy = new ManualResetEventSlim())
        {
            // The wait is queued ahead of the scripts' calls, so the connects they ask for stay
            // behind it until busy.Set().
            boot.Phone!.Inbox.Post(busy.Wait);
            // The first connector is destroyed while its connect is still waiting. The other
            // twenty are disconnected straight after connecting; repeating this gives the race
            // between reader and disconnect twenty chances to go wrong.
            boot.Lua.DoString("""
                local sdk = Nimbra.INimbra.Instance
                local gone = sdk:CreateConnector(Nimbra.ConnectorType.Pierlo, false, false, false)
                gone:Initialize(Nimbra.PierloInitInfo())
                gone:Connect(0, Url, false)
                sdk:DestroyConnector(gone)
                for i = 1, 20 do
                  local c = sdk:CreateConnector(Nimbra.ConnectorType.Pierlo, false, false, false)
                  c:Initialize(Nimbra.PierloInitInfo())
                  c:Connect(0, Url, false)
                  c:Disconnect()
                end
                """);
            // Lets the game side run its part while the SDK thread is still held, so the destroy
            // is complete before the late connect gets its turn.
            boot.Rig.Step(2);
            busy.Set();
        }

        // The twenty that disconnected at once each come and go; the destroyed one never comes.
        var peers = new List<TcpClient>();
        // Runs for a fixed three seconds instead of stopping at the twentieth peer, because the
        // test also has to show that no twenty-first comes.
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < 3)
        {
            while (listener.Pending()) peers.Add(listener.AcceptTcpClient());
            boot.Rig.Step();
            Thread.Sleep(5);
        }

        // Twenty from the loop; a connect carried out for the destroyed connector would make it
        // 21.
        Assert.Equal(20, peers.Count);
        Assert.All(peers, p => Assert.True(Closed(p), "a connection stayed open"));
        foreach (var p in peers) p.Dispose();
        // A reader whose connection was taken from under it would be expected to leave an error
        // here.
        Assert.Empty(boot.Rig.Errors);
    }

    // A connector set up once connects, disconnects and connects again, as the native connector does.
    [Fact]
    public void A_connector_connects_again_after_it_disconnected()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main }, phone: true);
        // Url and Connector are globals, so the later chunks connect the same object to the same
        // address without another Initialize.
        boot.Lua.DoString("""
            local function say(...) TDebug.logInfo(table.concat({...}, " ")) end
            local c = Nimbra.INimbra.Instance:CreateConnector(Nimbra.ConnectorType.Pierlo, false, false, false)
            Connector = c
            c.ConnectEvent = c.ConnectEvent + function(r) say("connected", tostring(r:IsSuccess()), tostring(c.Connected)) end
            c.DisconnectEvent = c.DisconnectEvent + function(r) say("disconnected", r.ErrorCode, tostring(c.Connected)) end
            c:Initialize(Nimbra.PierloInitInfo())
            Url = "tcp://127.0.0.1:PORT"
            say("connect", c:Connect(0, Url, false).ErrorCode)
            """.Replace("PORT", port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
        using var first = Accept(listener);
        Until(boot, () => boot.Lines.Contains("connected true true"), "the first connection");
        boot.Lua.DoString("TDebug.logInfo('disconnect ' .. Connector:Disconnect().ErrorCode)");
        Until(boot, () => boot.Lines.Contains("disconnected 0 false"), "the first disconnection");
        // Checked from the peer's end: the disconnect event alone would not show that the socket
        // was closed.
        Assert.True(Closed(first), "the disconnected connection stayed open");
        boot.Lua.DoString("TDebug.logInfo('again ' .. Connector:Connect(0, Url, false).ErrorCode)");
        using var second = Accept(listener);
        // The first "connected true true" is still in the log, so the second has to be found by
        // count.
        Until(boot, () => boot.Lines.Count(l => l == "connected true true") == 2, "the second connection");
        // The prefixes also take in "connected" and "disconnected", so this is the full order of
        // calls and events. "connect 0" comes before "connected", because Connect returns first
        // and the event follows while the game is stepped.
        Assert.Equal(new[] { "connect 0", "connected true true", "disconnect 0", "disconnected 0 false", "again 0", "connected true true" },
            boot.Lines.Where(l => l.StartsWith("connect", StringComparison.Ordinal) || l.StartsWith("disconnect", StringComparison.Ordinal) || l.StartsWith("again", StringComparison.Ordinal)));
    }

    // A peer that hung up went unsaid: the connector read as connected for good and its writes as sent, into a socket
    // no one read. The end of the stream is a state change to an error, with the peer's closing as the reason.
    [Fact]
    public void A_peer_that_hangs_up_is_a_state_change_and_the_connector_no_longer_reads_as_connected()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main }, phone: true);
        // The state handler tries a write from inside the event, to show that the connector
        // already refuses it when the script first hears of the hang-up.
        boot.Lua.DoString("""
            local function say(...) TDebug.logInfo(table.concat({...}, " ")) end
            local c = Nimbra.INimbra.Instance:CreateConnector(Nimbra.ConnectorType.Pierlo, false, false, false)
            Connector = c
            c.ConnectEvent = c.ConnectEvent + function(r) say("connected", tostring(c.Connected)) end
            c.StateChangedEvent = c.StateChangedEvent + function(state, r)
              say("state", state, r.ErrorCode, tostring(c.Connected), tostring(c:Write("anyone?", -1)))
            end
            c:Initialize(Nimbra.PierloInitInfo())
            Url = "tcp://127.0.0.1:PORT"
            c:Connect(0, Url, false)
            """.Replace("PORT", port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
        // Held without `using`, because disposing it by hand is the hang-up being tested.
        var first = Accept(listener);
        Until(boot, () => boot.Lines.Contains("connected true"), "the connection");
        first.Dispose();
        Until(boot, () => boot.Lines.Any(l => l.StartsWith("state", StringComparison.Ordinal)), "the hang-up");
        // State 4 with code 204; Connected and the write are both false already inside the
        // handler. Single also makes sure that the hang-up is told once.
        Assert.Equal("state 4 204 false false", boot.Lines.Single(l => l.StartsWith("state", StringComparison.Ordinal)));

        // The connector is still set up: it connects again, and ending that connection itself is no hang-up.
        boot.Lua.DoString("Connector:Connect(0, Url, false)");
        using var second = Accept(listener);
        Until(boot, () => boot.Lines.Count(l => l == "connected true") == 2, "the second connection");
        boot.Lua.DoString("Connector:Disconnect()");
        Assert.True(Closed(second), "the disconnected connection stayed open");
        // Gives a state change for the connector's own disconnect time to turn up. The log must
        // still hold just the one from the hang-up.
        boot.Rig.Step(5);
        Assert.Single(boot.Lines, l => l.StartsWith("state", StringComparison.Ordinal));
    }

    // A connect the peer refuses holds nothing afterwards: the socket it opened is closed with the failure, so a
    // disconnect then says there was no connection instead of reporting one ended, and a retry finds it reachable.
    [Fact]
    public void A_refused_connect_leaves_no_connection_behind_and_a_retry_connects()
    {
        // The listener is there to obtain a port number and is stopped before the game connects,
        // so the first attempt is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main }, phone: true);
        boot.Lua.DoString("""
            local function say(...) TDebug.logInfo(table.concat({...}, " ")) end
            local c = Nimbra.INimbra.Instance:CreateConnector(Nimbra.ConnectorType.Pierlo, false, false, false)
            Connector = c
            c.ConnectEvent = c.ConnectEvent + function(r) say("connected", tostring(r:IsSuccess()), tostring(c.Connected)) end
            c.DisconnectEvent = c.DisconnectEvent + function(r) say("disconnected", r.ErrorCode, tostring(c.Connected)) end
            c:Initialize(Nimbra.PierloInitInfo())
            Url = "tcp://127.0.0.1:PORT"
            c:Connect(0, Url, false)
            """.Replace("PORT", port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
        // The second "false" is c.Connected, read inside the handler that reports the failure.
        Until(boot, () => boot.Lines.Contains("connected false false"), "the refused connect");
        boot.Lua.DoString("Connector:Disconnect()");
        Until(boot, () => boot.Lines.Any(l => l.StartsWith("disconnected", StringComparison.Ordinal)), "the disconnect");
        // Code 200 stands for a disconnect with nothing to end; one that ends a live connection
        // gives 0, as in the reconnect test.
        Assert.Contains("disconnected 200 false", boot.Lines);

        // Listens on the very port that refused before, so the retry goes to the same address with
        // the same connector.
        using var again = new TcpListener(IPAddress.Loopback, port);
        again.Start();
        boot.Lua.DoString("Connector:Connect(0, Url, false)");
        using var peer = Accept(again);
        Until(boot, () => boot.Lines.Contains("connected true true"), "the retried connect");
    }

    /// <summary>
    /// Waits up to ten seconds for the next connection and hands it to the caller to dispose.
    /// Accepting asynchronously lets a missing connection fail the test instead of hanging it. The
    /// game is not stepped meanwhile, so this suits connections that need no step to be opened.
    /// </summary>
    private static TcpClient Accept(TcpListener listener)
    {
        var accepting = listener.AcceptTcpClientAsync();
        Assert.True(accepting.Wait(TimeSpan.FromSeconds(10)), "no connection came");
        return accepting.Result;
    }

    // The peer's end reads the end of the stream once the other side has closed.
    private static bool Closed(TcpClient peer)
    {
        // An open but silent connection would block the read for good. With the timeout it throws
        // an IOException after three seconds, which counts as not closed. So does a connection
        // that was reset, or one that still has data to read: just an orderly end of stream, a
        // read of 0 bytes, gives true.
        peer.ReceiveTimeout = 3000;
        try
        {
            return peer.GetStream().Read(new byte[16], 0, 16) == 0;
        }
        catch (System.IO.IOException)
        {
            return false;
        }
    }

    /// <summary>
    /// The open id the device has stored, which a login's record is expected to carry. If none is
    /// stored, "?" makes the comparison fail with a readable line.
    /// </summary>
    private static string Openid(GameBoot boot) => boot.Phone!.Device.Get("cloudOpenId") ?? "?";
}
