using System;
using System.Net;
using Engine;

namespace Vortan;

/// <summary>
/// The log lines the network developer tools write for gateway events, shared by the overlay and the
/// gateway self-test. Colour tags stay in the text for the log's rich-text view.
/// </summary>
public static class GatewayEventLines
{
    /// <summary>A channel by its enumeration name: "Gateway", "Room", "Max" or "Unknow".</summary>
    public static string Channel(ChannelTypes channel) => channel.ToString();

    public static void Connecting(ChannelTypes channel, IPEndPoint? endpoint) =>
        Log.Info("链接状态(" + Channel(channel) + ")：<color=#00CCFF>OnConnecting(" + endpoint?.Address + ":" + endpoint?.Port + ")</color>");

    // The token's secret value is never written.
    public static void LoginSuccess(ClientToken token) => Log.Info("登录成功 : <color=#00ff00></color>(" + token.UID + ")");

    public static void LoginFailed(Exception e) => Log.Info(e is HttpRequestException http
        ? "登录失败 : <color=#ff0000>" + OneLine(e.Message) + "(" + (HttpStatusCode)http.StatusCode + ")</color>"
        : "登录失败 : <color=#ff0000>" + OneLine(e.Message) + "</color>");

    public static void Connected(ChannelTypes channel) => Log.Info("链接状态(" + Channel(channel) + ")：<color=#00ff00>OnConnected</color>");

    public static void Reconnecting(ChannelTypes channel, Exception? cause) =>
        Log.Info("链接状态(" + Channel(channel) + ")：<color=#00CCFF>OnReconnecting</color>(" + OneLine(cause?.Message) + ")");

    public static void Reconnected(ChannelTypes channel) => Log.Info("链接状态(" + Channel(channel) + ")：<color=#00ff00>OnReconnected</color>");

    public static void Logout(Exception? e)
    {
        Log.Info("登出了！！！");
        Chain(e, x => "    Error : <color=#ff0000>" + OneLine(x.Message) + "</color>", "        StackTrace:");
    }

    public static void Closed(ChannelTypes channel, Exception? e)
    {
        Log.Info("链接状态(" + Channel(channel) + ")：<color=#ff0000>OnClosed</color>");
        Chain(e, x => "    Error(" + Channel(channel) + ") : <color=#ff0000>" + OneLine(x.Message) + "</color>", "        StackTrace:");
    }

    public static void Error(ChannelTypes channel, Exception? e) => ErrorLines("Error(" + Channel(channel) + ")", e);

    /// <summary>"No Message" without an exception; else a message and a stack line for it and each inner one.</summary>
    public static void ErrorLines(string head, Exception? e)
    {
        if (e is null)
        {
            Log.Info(head + " : <color=#ff0000>No Message</color>");
            return;
        }
        Chain(e, x => head + " : <color=#ff0000>" + OneLine(x.Message) + "</color>", "    StackTrace:");
    }

    // A message may carry a server's text (a login refusal is the login server's own words): a line break in it
    // would start a line of the server's making in the log, which reads as one of these.
    private static string? OneLine(string? message) => message?.ReplaceLineEndings(" ");

    /// <summary>Two lines for the exception and for each inner exception in turn.</summary>
    public static void Chain(Exception? e, Func<Exception, string> message, string tracePrefix)
    {
        for (var x = e; x is not null; x = x.InnerException)
        {
            Log.Info(message(x));
            Log.Info(tracePrefix + x.StackTrace);
        }
    }

    /// <summary>Seconds between two ping lines of the network tools.</summary>
    public const float LinePeriod = 5.0f;

    /// <summary>
    /// Adds a frame's time to <paramref name="timestamp"/> and tells whether a ping line is due, keeping the
    /// remainder for the next one. After a stall of several periods one line is due and the whole periods are
    /// dropped: a catch-up line every frame would flood the log and tell nothing new.
    /// </summary>
    public static bool LineDue(ref float timestamp, float delta)
    {
        timestamp += delta;
        if (!float.IsFinite(timestamp))
        {
            timestamp = 0f;
            return false;
        }

        if (timestamp <= LinePeriod) return false;
        timestamp %= LinePeriod;
        return true;
    }

    /// <summary>The ping colour: green to 100 ms (and for no sample), orange to 200, red above.</summary>
    public static string PingColour(int ping) => ping <= 100 ? "#00ff00" : ping <= 200 ? "#FF9933" : "#ff0000";
}
