using System;
using System.Diagnostics;
using System.Linq;
using System.Threading;
using Engine;
using Engine.Gui;
using Engine.Rendering;
using Orvella.Client.DevTools;
using Orvella.Servers;
using Orvella.Tests.Rig;
using Vortan;
using TestKeys = Orvella.Client.Tests.Net.TestKeys;
using Xunit;

namespace Orvella.Client.Tests.DevTools;

/// <summary>The network developer scenes against the loopback servers, driven by clicks on their buttons.</summary>
public sealed class NetworkToolTests : IDisposable
{
    private readonly EngineRig rig = EngineRig.Boot();
    private readonly LoopbackServers servers;

    public NetworkToolTests()
    {
        TestKeys.Set();
        servers = new LoopbackServers(TestKeys.Cipher).Start();
        AppSettings.Set("devtools.loginUrl", servers.Login.Url);
        AppSettings.Set("devtools.account", "ann");
        AppSettings.Set("devtools.password", "pw1");
        AppSettings.Set("devtools.testServerHost", "localhost");
        AppSettings.Set("devtools.testServerPort", servers.Gateway.EndPoint.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void Dispose()
    {
        rig.Dispose();
        servers.Dispose();
        foreach (var k in new[] { "devtools.loginUrl", "devtools.account", "devtools.password", "devtools.testServerHost", "devtools.testServerPort" })
        {
            AppSettings.Remove(k);
        }
        TestKeys.Clear();
    }

    private string[] Lines => rig.Logs.Select(l => l.Text).ToArray();

    private void Until(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed.TotalSeconds < 20, "never got there; the log:\n" + string.Join("\n", Lines));
            rig.Step();
            Thread.Sleep(2);
        }
    }

    private void Click(string caption)
    {
        Until(() => Gui.LastPassControls.Any(c => c.Text == caption));
        var at = Gui.LastPassControls.First(c => c.Text == caption).ClickPoint(Screen.Height);
        rig.Click(at.x, at.y);
    }

    [Fact]
    public void The_overlay_logs_in_on_its_button_and_writes_events_and_traffic_then_logs_out()
    {
        DevScenes.Start("netdebug");
        rig.Step();
        Click("Login");
        Until(() => Lines.Contains("链接状态(Gateway)：<color=#00ff00>OnConnected</color>"));
        var lines = Lines;
        Assert.Contains(lines, l => l.StartsWith("链接状态(Gateway)：<color=#00CCFF>OnConnecting(127.0.0.1:", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("登录成功 : <color=#00ff00></color>(", StringComparison.Ordinal));

        // Past 5 seconds the traffic line names the focus channel and counts bytes both ways.
        rig.StepSeconds(5.2);
        var traffic = Lines.Last(l => l.StartsWith("Ping(", StringComparison.Ordinal));
        Assert.Matches(@"^Ping\(Gateway\): <color=#(00ff00|FF9933|ff0000)>-?\d+</color> ms , Total Sent: <color=#00ff00>[1-9]\d*</color> bytes, Total Receive: <color=#00ff00>[1-9]\d*</color> bytes$", traffic);

        Click("Logout");
        Until(() => Lines.Contains("登出了！！！"));
        Until(() => Lines.Contains("链接状态(Gateway)：<color=#ff0000>OnClosed</color>"));
    }

    [Fact]
    public void A_refused_login_and_traffic_without_a_channel_are_written_as_such()
    {
        DevScenes.Start("netdebug");
        var overlay = EngineObject.FindObjectOfType<BoreaDebug>()!;
        overlay.Account = "";
        rig.Step();
        Click("Login");
        Until(() => Lines.Any(l => l.StartsWith("登录失败 : <color=#ff0000>", StringComparison.Ordinal)));

        // A stall of a minute writes one line, not one a frame until twelve periods are caught up; the part
        // of a period left over carries on to the next line.
        var count = Lines.Count(l => l.StartsWith("Ping(", StringComparison.Ordinal));
        overlay.Tick(5f - overlay.Timestamp);
        overlay.Tick(61f);
        Assert.Equal(1f, overlay.Timestamp, 3);
        for (var i = 0; i < 30; i++) overlay.Tick(0.1f);
        Assert.Equal(count + 1, Lines.Count(l => l.StartsWith("Ping(", StringComparison.Ordinal)));
        overlay.Tick(1.2f);
        Assert.Equal(count + 2, Lines.Count(l => l.StartsWith("Ping(", StringComparison.Ordinal)));
        Assert.Equal("Ping(Unknow): <color=#00ff00>-1</color> ms , Total Sent: <color=#00ff00>0</color> bytes, Total Receive: <color=#00ff00>0</color> bytes",
            Lines.Last(l => l.StartsWith("Ping(", StringComparison.Ordinal)));
    }

    // The login server's refusal text went into the log as it came: a line break in it started a line of the
    // server's own making, which read as the overlay's (here a traffic line). Each event stays one line.
    [Fact]
    public void A_refusal_whose_text_breaks_lines_is_written_as_one_line()
    {
        using var refusing = Net.ScriptedHttpServer.Answering(Net.ScriptedHttpServer.Reply(200,
            "{\"UID\":7,\"Token\":\"t\",\"LobbyAddr\":\"127.0.0.1:4100\",\"Result\":3,\"ResultMsg\":\"banned\\r\\nPing(Gateway): 1 ms\\nok\"}"));
        DevScenes.Start("netdebug");
        EngineObject.FindObjectOfType<BoreaDebug>()!.LoginUrl = refusing.Url;
        rig.Step();
        Click("Login");
        Until(() => Lines.Any(l => l.StartsWith("登录失败 : ", StringComparison.Ordinal)));
        Assert.Equal("登录失败 : <color=#ff0000>banned Ping(Gateway): 1 ms ok(Forbidden)</color>", Lines.Single(l => l.StartsWith("登录失败 : ", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(-1, "#00ff00")]
    [InlineData(100, "#00ff00")]
    [InlineData(101, "#FF9933")]
    [InlineData(200, "#FF9933")]
    [InlineData(201, "#ff0000")]
    public void Ping_colours_turn_at_100_and_200_ms(int ping, string colour) => Assert.Equal(colour, GatewayEventLines.PingColour(ping));

    [Fact]
    public void The_self_tests_print_the_packers_round_trip_and_echo_numbered_messages_through_the_gateway()
    {
        DevScenes.Start("nettests");
        Assert.Equal(new[] { "packet.Source : 100", "packet.UID : 200", "packet.SourceID : 300", "packet.Type : 255" },
            Lines.Where(l => l.StartsWith("packet.", StringComparison.Ordinal)));
        Until(() => Lines.Contains("链接状态：<color=#00ff00>OnConnected</color>"));

        Click("Send Message");
        Until(() => Lines.Contains("Message : <color=#00ff00>Click Count [0]</color>"));
        Click("Send Message");
        Until(() => Lines.Contains("Message : <color=#00ff00>Click Count [1]</color>"));
        Assert.Equal(2, EngineObject.FindObjectOfType<NetworkTests>()!.click);
    }

    // A press of the reconnect button while the test network was connected threw the socket's refusal out of the
    // GUI pass, in C#'s words; the connection under way carries on.
    [Fact]
    public void A_reconnect_while_connected_is_written_as_refused_and_the_connection_carries_on()
    {
        DevScenes.Start("nettests");
        Until(() => Lines.Contains("链接状态：<color=#00ff00>OnConnected</color>"));
        rig.ClearLogs();
        Click("Reconnected Message");
        rig.Step();
        Assert.Equal(new[] { "NetworkTests: the test network was not connected again: Current statu [Establish] can not connect" }, rig.Errors);
        Click("Send Message");
        Until(() => Lines.Contains("Message : <color=#00ff00>Click Count [0]</color>"));
    }

    // A test server that cannot be reached is named by what the scene was given, not by the resolver alone.
    [Fact]
    public void A_test_server_that_cannot_be_reached_is_named()
    {
        AppSettings.Set("devtools.testServerHost", "no such host");
        DevScenes.Start("nettests");
        rig.Step();
        Assert.Contains(rig.Errors, e => e.Contains("the test server's host \"no such host\" does not resolve", StringComparison.Ordinal));

        // Its buttons then say there is no network, not that a network "[]" does not exist, out of the GUI pass.
        rig.ClearLogs();
        Click("Send Message");
        rig.Step();
        Click("Reconnected Message");
        rig.Step();
        Assert.Equal(new[] { "NetworkTests: no test network to send on: none was made at start", "NetworkTests: no test network to reconnect: none was made at start" }, rig.Errors);
    }

    // A press while the test network is not connected lost its message with nothing written of it.
    [Fact]
    public void A_test_message_the_network_does_not_take_is_written_as_not_sent()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        AppSettings.Set("devtools.testServerHost", "127.0.0.1");
        AppSettings.Set("devtools.testServerPort", port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        DevScenes.Start("nettests");
        Click("Send Message");
        rig.Step();
        Assert.Contains("NetworkTests: \"Click Count [0]\" was not sent (Faild)", rig.Errors);
        Assert.Equal(1, EngineObject.FindObjectOfType<NetworkTests>()!.click);
    }

    // A port that can't be one is told by its setting's name, and the tool goes on at its default port.
    [Theory]
    [InlineData("70000")]
    [InlineData("0")]
    [InlineData("-1")]
    public void A_test_server_port_out_of_range_is_named_by_its_setting(string port)
    {
        AppSettings.Set("devtools.testServerPort", port);
        DevScenes.Start("nettests");
        rig.Step();
        Assert.Equal(54321, EngineObject.FindObjectOfType<NetworkTests>()!.TestServerPort);
        var told = rig.Logs.Where(m => m.Text.Contains("setting \"devtools.testServerPort\" is \"" + port + "\"", StringComparison.Ordinal)).ToList();
        Assert.Single(told);
        Assert.Equal(LogKind.Warning, told[0].Kind);
    }

    // The self-test's message handlers go with it: kept on the process-wide hub, a self-test started again logged
    // every test message once more for each one that had gone before.
    [Fact]
    public void A_gateway_self_test_started_again_logs_each_message_once()
    {
        DevScenes.Start("terreltests");
        EngineObject.DestroyImmediate(EngineObject.FindObjectOfType<TerrelTests>()!.SceneObject);
        DevScenes.Start("terreltests");
        rig.Step();

        Events.fire("HeartBeat", new object());
        Assert.Single(Lines, l => l == "Message : <color=#00ff00>HeartBeat</color>");
    }

    [Fact]
    public void The_gateway_self_test_logs_its_own_login_and_the_echo_of_a_test_value()
    {
        DevScenes.Start("terreltests");
        var tests = EngineObject.FindObjectOfType<TerrelTests>()!;
        Until(() => Lines.Contains("链接状态(Gateway)：<color=#00ff00>OnConnected</color>"));
        Until(() => tests.terrel!.IsLoggedIn);

        tests.terrel!.Send(new TerrelTests.TestValue { Value = "hello 你好" });
        Until(() => Lines.Contains("Message : <color=#00ff00>hello 你好</color>"));
    }
}
