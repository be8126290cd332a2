using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Engine;
using Orvella.StandIns.Device;

namespace Orvella.StandIns.Cloud;

/// <summary>
/// The cloud SDK's two native libraries. It checks the initialisation record (game id above 0, a 32-hex-digit
/// key), keeps the platform objects the game registers, answers the network from the device profile, and its
/// thread delivers the inbox's "network" and "send" messages through the callbacks the game handed over. Every
/// call that changes something is written to "outputs/cloud.jsonl"; the game key never is.
/// </summary>
public sealed class CloudSdkStandIn
{
    private const string Sdk = "nimbra";
    private const string Core = "nimbracore";
    private const int Success = 0;
    private const int InvalidArgument = 4;
    private const int InvalidGameId = 14;

    private readonly DeviceFolder device;
    private readonly DeviceInbox inbox;
    private readonly object gate = new();
    private readonly Dictionary<string, Delegate> callbacks = new(StringComparer.Ordinal);
    private readonly Dictionary<ulong, string> platformObjects = new();
    private Delegate? logger;
    private Delegate? networkChanged;

    private CloudSdkStandIn(DeviceFolder device, DeviceInbox inbox)
    {
        this.device = device;
        this.inbox = inbox;
    }

    public long GameId { get; private set; }

    public bool Initialized { get; private set; }

    public int EngineTicks { get; private set; }

    public IReadOnlyDictionary<ulong, string> PlatformObjects
    {
        get
        {
            lock (gate) return new Dictionary<ulong, string>(platformObjects);
        }
    }

    /// <summary>The callback the game registered for a kind ("Buffer", "ResultBuffer", "VoidMethod"...), if any.</summary>
    internal Delegate? Callback(string kind)
    {
        lock (gate) return callbacks.TryGetValue(kind, out var cb) ? cb : null;
    }

    /// <summary>
    /// The id of the latest registered platform object of that class, or 0. A service the game replaced stays
    /// registered until its next frame, and the answers are for the new one.
    /// </summary>
    internal ulong ObjectIdOf(string className)
    {
        ulong latest = 0;
        lock (gate)
        {
            foreach (var (id, name) in platformObjects)
            {
                if (name == className && id > latest) latest = id;
            }
        }
        return latest;
    }

    /// <summary>A platform object the game unregistered: whatever the SDK kept for it goes with it.</summary>
    internal event Action<ulong>? PlatformObjectRemoved;

    internal DeviceFolder Device => device;

    internal DeviceInbox Inbox => inbox;

    public static CloudSdkStandIn Install(DeviceFolder device, DeviceInbox inbox)
    {
        var s = new CloudSdkStandIn(device, inbox);
        NativeRegistry.Register(Sdk, "nimbra_init", a => s.Init((byte[])a[0]!, (int)a[1]!));
        NativeRegistry.Register(Sdk, "nimbra_quit", _ => s.Quit());
        NativeRegistry.Register(Sdk, "nimbra_setZephanLogger", a =>
        {
            lock (s.gate) s.logger = (Delegate?)a[1];
            return null;
        });
        NativeRegistry.Register(Sdk, "nimbra_switchplugin", a => a[0] is Sdk);
        NativeRegistry.Register(Sdk, "nimbra_setUserInfo", a =>
        {
            var bytes = (byte[])a[0]!;
            s.Output("setUserInfo", ("bytes", Convert.ToBase64String(bytes, 0, Math.Clamp((int)a[1]!, 0, bytes.Length))));
            return null;
        });
        NativeRegistry.Register(Core, "korvo_target_engine_enable_ui_update", _ => null);
        NativeRegistry.Register(Core, "korvo_target_engine_update", _ =>
        {
            s.EngineTicks++;
            return null;
        });
        NativeRegistry.Register(Core, "korvo_network_GetNetworkState", _ => s.NetworkState());
        NativeRegistry.Register(Core, "korvo_network_GetDetailNetworkInfo", a => s.DetailNetworkInfo((byte[])a[0]!, (int)a[1]!));
        NativeRegistry.Register(Core, "korvo_network_SetNetworkChangedCallback", a =>
        {
            lock (s.gate) s.networkChanged = (Delegate?)a[0];
            return null;
        });
        NativeRegistry.Register(Core, "addPlatformObject", a =>
        {
            lock (s.gate) s.platformObjects[(ulong)a[0]!] = (string)a[1]!;
            return null;
        });
        NativeRegistry.Register(Core, "removePlatformObject", a =>
        {
            lock (s.gate) s.platformObjects.Remove((ulong)a[0]!);
            s.Output("removePlatformObject", ("id", (ulong)a[0]!));
            s.PlatformObjectRemoved?.Invoke((ulong)a[0]!);
            return null;
        });
        foreach (var kind in new[] { "Message", "Struct", "Result", "ResultStruct", "Buffer", "ResultBuffer", "ResultStructBuffer", "VoidMethod" })
        {
            var name = "setZephanSend" + kind + "Callback";
            NativeRegistry.Register(Core, name, a =>
            {
                lock (s.gate) s.callbacks[kind] = (Delegate)a[0]!;
                return null;
            });
        }
        CloudConnectorStandIn.Install(s);
        CloudQueueStandIn.Install(s);
        CloudDirectoryStandIn.Install(s);
        CloudAccountStandIn.Install(s);
        NativeRegistry.Register(Sdk, "nimbra_utils_get_res_id", a => s.ResourceId((string?)a[0], (string?)a[1]));
        inbox.Register("network", s.OnNetworkMessage);
        inbox.Register("send", s.OnSendMessage);
        return s;
    }

    /// <summary>
    /// Leaves an example for the tester to edit where none is, making its folder first. One that can't be written (a
    /// folder standing there, a file where its folder goes, a read-only device folder) is said once and the phone
    /// starts all the same: the calls that read it answer with nothing and say why.
    /// </summary>
    internal static void WriteExample(string file, string text, string who)
    {
        try
        {
            System.IO.Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
            if (!System.IO.File.Exists(file)) System.IO.File.WriteAllText(file, text);
        }
        catch (Exception e) when (e is System.IO.IOException or UnauthorizedAccessException)
        {
            Log.Warning(who + ": " + System.IO.Path.GetFileName(file) + " can't be written: " + DiskErrors.Reason(e));
        }
    }

    private object Init(byte[] bytes, int length)
    {
        var (gameId, key) = ReadInitializeInfo(bytes.AsSpan(0, Math.Clamp(length, 0, bytes.Length)));
        var code = gameId <= 0 ? InvalidGameId : key is null || key.Length != 32 || !IsHex(key) ? InvalidArgument : Success;
        if (code == Success)
        {
            GameId = gameId;
            Initialized = true;
            inbox.Start();
        }
        Output("init", ("gameId", gameId), ("code", code));
        Say(1, "init game " + gameId.ToString(CultureInfo.InvariantCulture) + " -> " + code.ToString(CultureInfo.InvariantCulture));
        return code;
    }

    // Ids from the profile's "resources" object ({"drawable/icon": 2131165184}); an unknown resource is 0.
    private object ResourceId(string? name, string? type)
    {
        var table = device.Get("resources");
        if (table is null) return 0;
        try
        {
            return TesterValues.Int((JsonNode.Parse(table) as JsonObject)?[type + "/" + name], "the profile's resources \"" + type + "/" + name + "\"") ?? 0;
        }
        catch (System.Text.Json.JsonException)
        {
            return 0;
        }
    }

    private object? Quit()
    {
        Initialized = false;
        inbox.Stop();
        Output("quit");
        return null;
    }

    private int NetworkState() => (device.Get("network") ?? "none").ToLowerInvariant() switch
    {
        "wwan" or "4g" or "3g" or "2g" => 1,
        "wifi" => 2,
        "other" => 3,
        _ => 0,
    };

    // The record's layout: state, carrier, then carrier code, SSID, BSSID and APN as length-prefixed UTF-8.
    private bool DetailNetworkInfo(byte[] buffer, int size)
    {
        var state = (device.Get("network") ?? "none").ToLowerInvariant() switch
        {
            "wifi" => 2,
            "other" => 3,
            "2g" => 5,
            "3g" => 6,
            "4g" or "wwan" => 7,
            _ => 0,
        };
        var parts = new List<byte>();
        void Int(int v)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteInt32BigEndian(b, v);
            parts.AddRange(b.ToArray());
        }
        void Text(string? v)
        {
            var b = v is null ? [] : Encoding.UTF8.GetBytes(v);
            Int(b.Length);
            parts.AddRange(b);
        }
        Int(state);
        Int(state is >= 4 ? 2 : 0);
        Text(device.Get("networkOperator"));
        Text(state == 2 ? device.Get("ssid") ?? "orvella-home" : null);
        Text(state == 2 ? device.Get("bssid") ?? "02:00:00:00:00:01" : null);
        Text(state >= 4 ? device.Get("apn") ?? "cmnet" : null);
        if (parts.Count > Math.Min(size, buffer.Length)) return false;
        parts.CopyTo(buffer);
        return true;
    }

    private void OnNetworkMessage(JsonObject m)
    {
        device.Set("network", m["network"]?.GetValue<string>() ?? "none");
        Delegate? cb;
        lock (gate) cb = networkChanged;
        NativeCallback.Invoke(cb, NetworkState());
    }

    // {"kind":"send","call":"Message","objectId":1,"function":"F","param":"text"} and the other callback kinds.
    private void OnSendMessage(JsonObject m)
    {
        var call = m["call"]?.GetValue<string>() ?? "Message";
        Delegate? cb;
        lock (gate) callbacks.TryGetValue(call, out cb);
        if (cb is null) throw new PlatformNotSupportedCallException("cloud callback " + call);
        var id = m["objectId"]?.GetValue<ulong>() ?? 0;
        var function = m["function"]?.GetValue<string>();
        byte[]? Bytes(string key) => m[key] is { } b ? Convert.FromBase64String(b.GetValue<string>()) : null;
        int Int(string key) => m[key]?.GetValue<int>() ?? 0;
        switch (call)
        {
            case "Message": NativeCallback.Invoke(cb, id, function, m["param"]?.GetValue<string>()); break;
            case "Result": NativeCallback.Invoke(cb, id, function, Int("result")); break;
            case "Buffer": NativeCallback.Invoke(cb, id, function, Bytes("buffer"), Bytes("buffer")?.Length ?? 0); break;
            case "ResultBuffer": NativeCallback.Invoke(cb, id, function, Int("result"), Bytes("buffer"), Bytes("buffer")?.Length ?? 0); break;
            case "ResultStruct": NativeCallback.Invoke(cb, id, function, Bytes("result"), Bytes("result")?.Length ?? 0); break;
            case "ResultStructBuffer": NativeCallback.Invoke(cb, id, function, Bytes("result"), Bytes("result")?.Length ?? 0, Bytes("buffer"), Bytes("buffer")?.Length ?? 0); break;
            case "VoidMethod": NativeCallback.Invoke(cb, id, Int("methodId")); break;
            default: throw new PlatformNotSupportedCallException("cloud callback " + call);
        }
    }

    private void Say(int priority, string text)
    {
        Delegate? log;
        lock (gate) log = logger;
        NativeCallback.Invoke(log, priority, text);
    }

    private void Output(string call, params (string Key, object? Value)[] fields)
    {
        var line = new Dictionary<string, object?> { ["call"] = call };
        foreach (var (k, v) in fields) line[k] = v;
        try
        {
            device.Append("cloud", line);
        }
        catch (System.IO.IOException e)
        {
            // The record of calls is for testers; a full disk must not fail the SDK call itself.
            Log.Warning("cloud stand-in could not record " + call + ": " + e.Message);
        }
    }

    private static (long GameId, string? Key) ReadInitializeInfo(ReadOnlySpan<byte> b)
    {
        var at = 0;
        string? Text(ReadOnlySpan<byte> span)
        {
            if (span.Length - at < 4) return null;
            var n = BinaryPrimitives.ReadInt32BigEndian(span[at..]);
            at += 4;
            if (n < 1 || n > span.Length - at) return null;
            var s = Encoding.UTF8.GetString(span.Slice(at, n));
            at += n;
            return s;
        }
        Text(b);
        if (b.Length - at < 8) return (0, null);
        var id = BinaryPrimitives.ReadInt64BigEndian(b[at..]);
        at += 8;
        return (id, Text(b));
    }

    private static bool IsHex(string s)
    {
        foreach (var c in s)
        {
            if (!Uri.IsHexDigit(c)) return false;
        }
        return true;
    }
}
