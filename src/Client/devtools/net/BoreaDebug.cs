using System;
using System.Net;
using System.Text;
using Engine;
using Engine.Gui;

namespace Vortan;

/// <summary>
/// A development overlay on the network service's object: every gateway event goes to the log in colour,
/// a ping and traffic line every 5 seconds, and two buttons log a test account in and out. The account and
/// the login address are the scene's settings.
/// </summary>
public class BoreaDebug : SceneBehaviour
{
    private static readonly Action<ChannelTypes, IPEndPoint?> Connecting = GatewayEventLines.Connecting;
    private static readonly Action<ClientToken> LoginSuccess = GatewayEventLines.LoginSuccess;
    private static readonly Action<Exception> LoginFaild = GatewayEventLines.LoginFailed;
    private static readonly Action<ChannelTypes> Connected = GatewayEventLines.Connected;
    private static readonly Action<ChannelTypes, Exception?> Reconnecting = GatewayEventLines.Reconnecting;
    private static readonly Action<ChannelTypes> Reconnected = GatewayEventLines.Reconnected;
    private static readonly Action<Exception?> Logout = GatewayEventLines.Logout;
    private static readonly Action<ChannelTypes, Exception?> Closed = GatewayEventLines.Closed;
    private static readonly Action<ChannelTypes, Exception> Error = GatewayEventLines.Error;
    private static readonly Action<ChannelTypes, object> Packet = OnPacket;

    private float timestamp;
    private bool subscribed;

    /// <summary>The test gateway's HTTP login endpoint (its path is "/login").</summary>
    public string LoginUrl = "";
    public string Account = "";
    public string Password = "";

    /// <summary>Seconds gathered towards the next traffic line.</summary>
    public float Timestamp => timestamp;

    private void OnEnable()
    {
        if (subscribed) return;
        var net = Borea.net ?? throw new InvalidOperationException("BoreaDebug needs the network service (Borea) on its object");
        subscribed = true;
        net.OnConnecting += Connecting;
        net.OnLoginSuccess += LoginSuccess;
        net.OnLoginFaild += LoginFaild;
        net.OnConnected += Connected;
        net.OnReconnecting += Reconnecting;
        net.OnReconnected += Reconnected;
        net.OnLogout += Logout;
        net.OnClosed += Closed;
        net.OnError += Error;
        net.OnPacket += Packet;
    }

    private void Update() => Tick(Time.DeltaTime);

    /// <summary>Adds a frame's time and writes a traffic line each time 5 seconds have gathered; one after a long stall.</summary>
    public void Tick(float delta)
    {
        if (!GatewayEventLines.LineDue(ref timestamp, delta)) return;
        if (Borea.net is { } net)
        {
            var ping = net.Ping;
            Log.Info("Ping(" + GatewayEventLines.Channel(net.Focus) + "): <color=" + GatewayEventLines.PingColour(ping) + ">" + ping +
                "</color> ms , Total Sent: <color=#00ff00>" + net.TotalSentBytes + "</color> bytes, Total Receive: <color=#00ff00>" +
                net.TotalReceiveBytes + "</color> bytes");
        }
    }

    private void OnGUI()
    {
        if (Gui.Layout.Button("Login")) Borea.net?.Login(LoginUrl, Account, Password, "", Encoding.UTF8.GetBytes(""), "");
        if (Gui.Layout.Button("Logout")) Borea.net?.Logout(null);
    }

    private static void OnPacket(ChannelTypes channel, object message)
    {
        if (MsgService.Instance.GetMsgByName(message.GetType().Name) is not null) return;
        Log.Info("收到了数据包(" + GatewayEventLines.Channel(channel) + ") Can not find msg info [" + message.GetType().FullName + "]");
    }
}
