/*
 * Drives HttpHelper.request from Lua inside a booted game and checks what comes back through
 * EventBridge.onHttpMsgParse. Every test boots a GameBoot on the same Main.lua, which stores each
 * reply as tag=text in the global table replies. After sending its requests a test steps the rig
 * in a loop, since replies arrive only while frames run, and joins the table with '|' to read it
 * from C#. The loop ends when enough replies are in, or fails the test after 20 seconds. A failed
 * request appears as tag=nil.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using Orvella.Client.Tests.Script;
using Orvella.Servers.Login;
using Xunit;

namespace Orvella.Client.Tests.Net;

/// <summary>The scripts' own web calls, answered through EventBridge.onHttpMsgParse with their tag.</summary>
public sealed class HttpHelperTests
{
    /// <summary>
    /// The tostring keeps a failed request visible: its text is nil, which would raise in the
    /// concatenation, but this way it is stored as "gone=nil".
    /// </summary>
    private const string MainLua = """
        replies = {}
        EventBridge = { onHttpMsgParse = function(tag, text) replies[#replies + 1] = tag .. "=" .. tostring(text) end }
        function Main() end
        """;

    [Fact]
    public void PostsGetsAndFailuresEachAnswerOnceWithTheirTag()
    {
        using var login = new LoginServer(new LoginOptions { GatewayAddress = () => "127.0.0.1:1" }).Start();
        var closedPort = WireFixtures.ClosedPort();

        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = MainLua });
        boot.Lua.SetGlobal("url", login.Url);
        boot.Lua.SetGlobal("dead", "http://127.0.0.1:" + closedPort + "/x");
        // The same body goes to the login twice: sent as 'Post' it earns a token, sent as 'get' it
        // must come back as nil. The two calls to the closed port show that a nil method and an
        // empty one are both accepted and fail in the same way.
        boot.Lua.DoString("""
            HttpHelper.request(url, '{"User":"ann","Password":"pw"}', 'in', 'Post')
            HttpHelper.request(url, '{"User":"ann","Password":"pw"}', 'get', 'get')
            HttpHelper.request(dead, nil, 'gone', nil)
            HttpHelper.request(dead, nil, 'gone', '')
            """);
        var watch = Stopwatch.StartNew();
        string[] replies;
        do
        {
            Assert.True(watch.Elapsed.TotalSeconds < 20, "the replies never came");
            boot.Rig.Step();
            Thread.Sleep(2);
            boot.Lua.DoString("joined = table.concat(replies, '|')");
            // Before the first reply joined is "", which a plain Split would count as one entry;
            // dropping empty entries makes it 0. The count also relies on no reply holding a '|'
            // itself.
            replies = ((string)boot.Lua.GetGlobal("joined")!).Split('|', StringSplitOptions.RemoveEmptyEntries);
        }
        while (replies.Length < 4);

        // The requests may finish in any order, so replies are looked up by their tag and not by
        // position.
        Assert.Contains(replies, r => r.StartsWith("in={", StringComparison.Ordinal) && r.Contains("\"Token\"", StringComparison.Ordinal));
        Assert.Contains("get=nil", replies);
        Assert.Equal(2, replies.Count(r => r == "gone=nil"));
        Assert.Contains(boot.Lines, l => l.EndsWith(" http error", StringComparison.Ordinal));
    }

    [Fact]
    public void AMissingAddressFailsTheCallByNameAndAMalformedOneAnswersNil()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = MainLua });
        boot.Lua.DoString("""
            okNil, nilError = pcall(HttpHelper.request, nil, nil, 'none', nil)
            okIE, ieError = pcall(HttpHelper.requestIE, nil, nil, 'none', nil)
            HttpHelper.request('not an address \u{1F600}', nil, 'bad', nil)
            answeredAtCall = #replies
            """);
        // Answered on a later frame, as any request: a script that notes its tag after the call still finds it.
        Assert.Equal(0d, boot.Lua.GetGlobal("answeredAtCall"));
        // A nil address is an error raised at the call, which pcall turns into false plus a
        // message; a malformed address is accepted and fails later through the reply.
        Assert.Equal((false, false), (boot.Lua.GetGlobal("okNil"), boot.Lua.GetGlobal("okIE")));
        Assert.Contains("HttpHelper.request", (string)boot.Lua.GetGlobal("nilError")!, StringComparison.Ordinal);
        Assert.Contains("url", (string)boot.Lua.GetGlobal("nilError")!, StringComparison.Ordinal);
        Assert.Contains("url", (string)boot.Lua.GetGlobal("ieError")!, StringComparison.Ordinal);

        var watch = Stopwatch.StartNew();
        string joined;
        do
        {
            Assert.True(watch.Elapsed.TotalSeconds < 20, "the reply never came");
            boot.Rig.Step();
            Thread.Sleep(2);
            boot.Lua.DoString("joined = table.concat(replies, '|')");
            joined = (string)boot.Lua.GetGlobal("joined")!;
        }
        while (joined.Length == 0);

        // Comparing the whole joined text also shows that the two refused calls, both tagged
        // 'none', have put no reply in the table by then.
        Assert.Equal("bad=nil", joined);
    }

    // The engine's request reads an address that is no web one as a file: a readable file answered as the server,
    // and a post sent nothing. Such an address fails as any other request does, its log line naming it.
    [Fact]
    public void AnAddressThatIsNoWebOneIsAnsweredWithNilNotAFile()
    {
        var file = System.IO.Path.GetTempFileName();
        try
        {
            // If the path were read as a file, the reply would be "plain=secret" and not
            // "plain=nil", so the content gives a wrong read away.
            System.IO.File.WriteAllText(file, "secret");
            using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = MainLua });
            boot.Lua.SetGlobal("path", file);
            boot.Lua.DoString("""
                HttpHelper.request(path, nil, 'plain', nil)
                HttpHelper.request('file://' .. path, '{}', 'fileurl', 'post')
                HttpHelper.request('ftp://127.0.0.1/x\u{1F600}', nil, 'ftp', nil)
                HttpHelper.request('htp://127.0.0.1/x?user=ann&token=s3cr3t', nil, 'typo', nil)
                """);
            var watch = Stopwatch.StartNew();
            string[] replies;
            do
            {
                Assert.True(watch.Elapsed.TotalSeconds < 20, "the replies never came");
                boot.Rig.Step();
                Thread.Sleep(2);
                boot.Lua.DoString("joined = table.concat(replies, '|')");
                replies = ((string)boot.Lua.GetGlobal("joined")!).Split('|', StringSplitOptions.RemoveEmptyEntries);
            }
            while (replies.Length < 4);

            // Replies are sorted by ordinal value because their order of arrival is not fixed.
            Assert.Equal(new[] { "fileurl=nil", "ftp=nil", "plain=nil", "typo=nil" }, replies.Order(StringComparer.Ordinal));
            Assert.Contains(boot.Lines, l => l.Contains(file, StringComparison.Ordinal) && l.Contains("not an http or https address", StringComparison.Ordinal)
                && l.EndsWith(" http error", StringComparison.Ordinal));
            Assert.Contains(boot.Lines, l => l.Contains("ftp://127.0.0.1/x\U0001F600", StringComparison.Ordinal) && l.EndsWith(" http error", StringComparison.Ordinal));
            // The address is said, its credentials not: a token in the query of a mistyped address reached the log.
            Assert.Contains(boot.Lines, l => l.Contains("htp://127.0.0.1/x?user=ann&token=***", StringComparison.Ordinal));
            Assert.DoesNotContain(boot.Lines, l => l.Contains("s3cr3t", StringComparison.Ordinal));
        }
        finally
        {
            System.IO.File.Delete(file);
        }
    }

    [Fact]
    public void AServerThatNeverAnswersOrAnswersWithoutEndIsAnsweredWithNil()
    {
        // All waited for good: no stall limit, the reply read whole however long it was, and a reply that trickles
        // in under both limits taking as long as the server likes.
        using var server = new TcpListener(IPAddress.Loopback, 0);
        server.Start();
        var port = ((IPEndPoint)server.LocalEndpoint).Port;
        // Accepted connections are kept here so that they stay open until the test ends. The
        // accept thread adds to the list while the test thread disposes its entries, hence the
        // lock on both sides.
        var held = new List<TcpClient>();
        var serving = new Thread(() =>
        {
            try
            {
                while (true)
                {
                    var client = server.AcceptTcpClient();
                    lock (held) held.Add(client);
                    var stream = client.GetStream();
                    var buffer = new byte[4096];
                    var read = stream.Read(buffer, 0, buffer.Length);
                    var request = System.Text.Encoding.ASCII.GetString(buffer, 0, read);
                    // A request for /silent matches neither branch, so its connection stays open
                    // without a byte in return and only the stall limit can end it.
                    if (request.StartsWith("GET /big", StringComparison.Ordinal))
                    {
                        // Without a Content-Length the body ends only when the connection closes,
                        // which this server does not do. The 64 chunks of 1024 bytes make 65536,
                        // sixteen times the 4096 allowed below.
                        var head = System.Text.Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\n\r\n");
                        stream.Write(head);
                        var chunk = new byte[1024];
                        for (var i = 0; i < 64; i++) stream.Write(chunk);
                    }
                    else if (request.StartsWith("GET /trickle", StringComparison.Ordinal))
                    {
                        // A byte well inside every stall, for ever: only a bound on the whole call ends it.
                        stream.Write(System.Text.Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\n\r\n"));
                        // The trickle gets a thread of its own because it has no end, and the
                        // accept loop must stay free for the other requests.
                        new Thread(() =>
                        {
                            try
                            {
                                while (true)
                                {
                                    // One byte each 200 ms is well inside the 1 second stall
                                    // limit, and at 5 bytes a second the 4096 byte limit would
                                    // take over 13 minutes, far beyond the 20 seconds this test
                                    // waits.
                                    stream.WriteByte((byte)'x');
                                    Thread.Sleep(200);
                                }
                            }
                            catch (Exception e) when (e is SocketException or ObjectDisposedException or System.IO.IOException)
                            {
                            }
                        })
                        { IsBackground = true }.Start();
                    }
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or System.IO.IOException)
            {
            }
        })
        { IsBackground = true };
        serving.Start();

        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = MainLua });
        // Both limits are set before the first request goes out, and are small enough for the
        // silent and the oversized reply to hit them within the wait below.
        Engine.AppSettings.Set("net.httpStallSeconds", "1");
        Engine.AppSettings.Set("net.httpReplyMaxBytes", "4096");
        boot.Lua.SetGlobal("base", "http://127.0.0.1:" + port);
        boot.Lua.DoString("""
            HttpHelper.request(base .. '/silent', nil, 'silent', nil)
            HttpHelper.request(base .. '/big', nil, 'big', nil)
            HttpHelper.request(base .. '/trickle', nil, 'trickle', nil)
            """);
        var watch = Stopwatch.StartNew();
        string joined;
        do
        {
            Assert.True(watch.Elapsed.TotalSeconds < 20, "the replies never came");
            boot.Rig.Step();
            Thread.Sleep(5);
            // Sorting the table in place before joining it makes the final text independent of
            // which limit strikes first.
            boot.Lua.DoString("table.sort(replies) joined = table.concat(replies, '|')");
            joined = (string)boot.Lua.GetGlobal("joined")!;
        }
        while (joined.Split('|', StringSplitOptions.RemoveEmptyEntries).Length < 3);

        Assert.Equal("big=nil|silent=nil|trickle=nil", joined);
        // Stopping the listener breaks the blocked AcceptTcpClient with an exception that the
        // serving thread swallows as its way out. Disposing the held clients then makes the
        // trickle's next write fail, which ends that thread too.
        server.Stop();
        lock (held) held.ForEach(c => c.Dispose());
    }
}
