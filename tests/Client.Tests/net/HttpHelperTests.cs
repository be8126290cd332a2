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
    private const string MainLua = """
        replies = {}
        EventBridge = { onHttpMsgParse = function(tag, text) replies[#replies + 1] = tag .. "=" .. tostring(text) end }
        function Main() end
        """;

    [Fact]
    public void PostsGetsAndFailuresEachAnswerOnceWithTheirTag()
    {
        using var login = new LoginServer(new LoginOptions { GatewayAddress = () => "127.0.0.1:1" }).Start();
        int closedPort;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            closedPort = ((IPEndPoint)probe.LocalEndpoint).Port;
        }

        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = MainLua });
        boot.Lua.SetGlobal("url", login.Url);
        boot.Lua.SetGlobal("dead", "http://127.0.0.1:" + closedPort + "/x");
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
            replies = ((string)boot.Lua.GetGlobal("joined")!).Split('|', StringSplitOptions.RemoveEmptyEntries);
        }
        while (replies.Length < 4);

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
            """);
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

        Assert.Equal("bad=nil", joined);
    }
}
