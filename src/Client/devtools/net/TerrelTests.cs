using System;
using System.Net;
using Engine;

namespace Vortan;

/// <summary>
/// A gateway self-test for development scenes: makes its own gateway client with a room sub-network and logs
/// everything that happens on it, including echoed test messages. It never logs in by itself; another tool in
/// the scene does. It replaces the process-wide message registry's test binding, so it runs apart from the game.
/// </summary>
public class TerrelTests : SceneBehaviour
{
    /// <summary>The test message: one string, echoed by the test gateway.</summary>
    public class TestValue : IMsg
    {
        public string Value = "";

        public static TestValue Generate() => new();

        public void marshal(MMStream stream) => stream.WriteString(Value);

        public void unMarshal(MMStream stream) => Value = stream.ReadString();

        public void Recycle()
        {
        }
    }

    /// <summary>The largest id the registry takes, kept free for developer messages.</summary>
    public const int TestMsgId = 65535;

    private static readonly Action<object> OnTestValue = o => Log.Info("Message : <color=#00ff00>" + (o as TestValue)?.Value + "</color>");
    private static readonly Action<object> OnHeartBeat = _ => Log.Info("Message : <color=#00ff00>HeartBeat</color>");
    private static readonly Action<ChannelTypes> RoomConnected = c =>
        Log.Info("链接状态(OnRoomConnected)(" + GatewayEventLines.Channel(c) + ")：<color=#00ff00>OnConnected</color>");
    private static readonly Action<ChannelTypes, Exception> RoomError = (c, e) =>
        GatewayEventLines.ErrorLines("Error(OnRoomError)(" + GatewayEventLines.Channel(c) + ")", e);
    private static readonly Action<ChannelTypes, Exception?> RoomClosed = (c, e) =>
    {
        Log.Info("链接状态(OnRoomClosed)(" + GatewayEventLines.Channel(c) + ")：<color=#ff0000>OnClosed</color>");
        GatewayEventLines.Chain(e, x => "    Error(" + GatewayEventLines.Channel(c) + ") : <color=#ff0000>" + x.Message + "</color>", "        StackTrace:");
    };

    public Terrel? terrel;
    public float timestamp;
    public int click;
    private bool started;
    private int[] handlers = [];

    private void OnEnable()
    {
        if (started) return;
        started = true;
        SceneObject.AddComponent<Borea>();
        terrel = new Terrel();
        var room = new RoomClient(terrel);
        terrel.AddSubNetwork(room);
        var registry = (TerrelMsgDefined)MsgService.Instance;
        registry.AddMsgDefined(TestMsgId, nameof(TestValue));
        handlers = [Events.add<object>(nameof(TestValue), OnTestValue), Events.add<object>("HeartBeat", OnHeartBeat)];
        room.OnRoomConnected += RoomConnected;
        room.OnRoomError += RoomError;
        room.OnRoomClosed += RoomClosed;
        terrel.OnConnecting += GatewayEventLines.Connecting;
        terrel.OnLoginSuccess += GatewayEventLines.LoginSuccess;
        terrel.OnLoginFaild += GatewayEventLines.LoginFailed;
        terrel.OnConnected += GatewayEventLines.Connected;
        terrel.OnReconnecting += GatewayEventLines.Reconnecting;
        terrel.OnReconnected += GatewayEventLines.Reconnected;
        terrel.OnLogout += GatewayEventLines.Logout;
        terrel.OnClosed += GatewayEventLines.Closed;
        terrel.OnError += GatewayEventLines.Error;
    }

    private void Update()
    {
        var dt = Time.DeltaTime;
        terrel?.Tick(dt, dt);
        if (GatewayEventLines.LineDue(ref timestamp, dt))
        {
            Log.Info("Ping: <color=#00ff00>" + (terrel?.Ping ?? -1) + "</color> ms");
        }
    }

    // The hub outlives the tool: its handlers go with it, or a self-test started again logs every message twice.
    private void OnDestroy()
    {
        foreach (var handle in handlers) Events.remove(handle);
        handlers = [];
        terrel?.Dispose();
    }
}
