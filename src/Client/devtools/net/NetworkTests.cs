using System;
using System.Linq;
using System.Net;
using Engine;
using Engine.Gui;
using Vortan.API.Network;
using Vortan.API.Socket;

namespace Vortan;

/// <summary>
/// A bare-network self-test for development scenes: one gateway-stack network to the test server, numbered
/// test messages on a button and a reconnect button; what comes back is logged. It installs a message registry
/// and network manager of its own, so it runs apart from the game's network service.
/// </summary>
public class NetworkTests : SceneBehaviour
{
    /// <summary>The test message the test server echoes.</summary>
    public class TestRet : IMsg
    {
        public string Value = "";

        public static TestRet Generate() => new();

        public void marshal(MMStream stream) => stream.WriteString(Value);

        public void unMarshal(MMStream stream) => Value = stream.ReadString();

        public void Recycle()
        {
        }
    }

    private static readonly Action<INetwork, IPEndPoint?> Connecting = (_, _) => Log.Info("链接状态：<color=#00CCFF>OnConnecting</color>");
    private static readonly Action<INetwork> Connected = _ => Log.Info("链接状态：<color=#00ff00>OnConnected</color>");
    private static readonly Action<INetwork, Exception?> Reconnecting = (_, e) => Log.Info("链接状态：<color=#00CCFF>OnReconnecting</color>(" + e?.Message + ")");
    private static readonly Action<INetwork> Reconnected = _ => Log.Info("链接状态：<color=#00ff00>OnReconnected</color>");
    private static readonly Action<INetwork, Exception?> Closed = (_, e) =>
    {
        Log.Info("链接状态：<color=#ff0000>OnClosed</color>");
        for (var x = e; x is not null; x = x.InnerException) Log.Info("Error : <color=#ff0000>" + x.Message + "</color>");
    };
    private static readonly Action<INetwork, Exception> Error = (_, e) => Log.Info("<color=#ff0000>Error</color> : " + e.Message);
    private static readonly Action<INetwork, object> Packet = (_, o) => Log.Info(o switch
    {
        TestRet r => "Message : <color=#00ff00>" + r.Value + "</color>",
        HeartBeat => "Message : <color=#00ff00>Heart Beat!</color>",
        _ => "<color=#ff0000>Error</color> : Packet is null",
    });

    /// <summary>The test server's host name, resolved at start.</summary>
    public string TestServerHost = "127.0.0.1";
    public int TestServerPort = 54321;

    public string networkName = "";
    public int click;
    private MsgService? msgService;
    private NetworkService? networkService;
    private bool started;

    private void OnEnable()
    {
        if (started) return;
        started = true;
        msgService = new MsgService();
        networkService = new NetworkService();
        var endpoint = new IPEndPoint(Resolve(TestServerHost), CheckedPort(TestServerPort));
        var registry = (TerrelMsgDefined)MsgService.Instance;
        registry.AddMsgDefined(TerrelTests.TestMsgId, nameof(TestRet));
        var network = NetworkService.Instance!.Make("Gateway", endpoint)
            ?? throw new InvalidOperationException("the network manager made no Gateway network");
        networkName = network.Name;
        network.OnConnecting += Connecting;
        network.OnConnected += Connected;
        network.OnReconnecting += Reconnecting;
        network.OnReconnected += Reconnected;
        network.OnClosed += Closed;
        network.OnError += Error;
        network.OnPacket += Packet;
        network.Connect(null);
    }

    // The test server's address names the host it came from: the resolver's own error names neither.
    private static IPAddress Resolve(string host)
    {
        IPAddress[] addresses;
        try
        {
            addresses = Dns.GetHostAddresses(host);
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or ArgumentException)
        {
            throw new InvalidOperationException("NetworkTests: the test server's host \"" + host + "\" does not resolve: " + e.Message, e);
        }

        return addresses.FirstOrDefault() ?? throw new InvalidOperationException("NetworkTests: the test server's host \"" + host + "\" has no address");
    }

    private static int CheckedPort(int port) => port is >= IPEndPoint.MinPort and <= IPEndPoint.MaxPort
        ? port
        : throw new InvalidOperationException("NetworkTests: the test server's port " + port + " is not 0 to 65535");

    private void Update()
    {
        var dt = Time.DeltaTime;
        var udt = Time.UnscaledDeltaTime;
        (NetworkService.Instance as ITick)?.Tick(dt, udt);
        (MsgService.Instance as object as ITick)?.Tick(dt, udt);
    }

    private void OnGUI()
    {
        if (Gui.Layout.Button("Send Message") && TestNetwork("send on") is { } network)
        {
            var msg = new TestRet { Value = "Click Count [" + click + "]" };
            click++;
            // A message the network did not take (not connected, say) went nowhere with nothing written of it.
            var sent = network.Send(msg);
            if (sent is not (SendResults.Success or SendResults.Pending)) Log.Error("NetworkTests: \"" + msg.Value + "\" was not sent (" + sent + ")");
        }
        if (Gui.Layout.Button("Reconnected Message") && TestNetwork("reconnect") is { } again)
        {
            // A network connected or still connecting refuses, and that refusal went out of the GUI pass.
            try
            {
                again.Connect(null);
            }
            catch (InvalidOperationException e)
            {
                Log.Error("NetworkTests: the test network was not connected again: " + e.Message);
            }
        }
    }

    // A start that failed (a host that does not resolve) made no network: each press then said only that the network
    // "[]" did not exist, as an exception out of the GUI pass.
    private INetwork? TestNetwork(string action)
    {
        if (NetworkService.Instance is { } manager && networkName.Length > 0 && manager.IsExists(networkName)) return manager[networkName];
        Log.Error("NetworkTests: no test network to " + action + ": " + (networkName.Length == 0 ? "none was made at start" : "\"" + networkName + "\" is gone"));
        return null;
    }

    private void OnDestroy()
    {
        networkService?.Dispose();
        msgService?.Dispose();
    }
}
