/*
 * Drives one native connection and reports its events to managed subscribers. Calls go out through
 * Native, which puts the object id before the arguments, and the native answer is turned into a
 * ConnectorResult or a bool. Outcomes come back separately: the private On methods decode a
 * notification, update Connected where it applies, then raise the matching event through
 * CloudEvents. A caller initialises the connector, connects, waits for ConnectEvent, and only then
 * writes, since writes are refused while Connected is false. Received data is announced without
 * its bytes and fetched with Read or ReadUDP.
 */
using System;
using System.Globalization;
using Engine;

namespace Nimbra;

public delegate void ResultEventHandler(ConnectorResult result);

public delegate void RouteChangedEventHandler(ulong serverId);

public delegate void StateChangedEventHandler(ConnectorState state, ConnectorResult result);

/// <summary>
/// Carries no data: the subscriber fetches it with Read or ReadUDP.
/// </summary>
public delegate void DataEventHandler();

/// <summary>One native connection: set up, connect, write and read stream, routed and datagram data.</summary>
public interface IConnector
{
    bool Connected { get; }

    event ResultEventHandler? ConnectEvent;

    event ResultEventHandler? DisconnectEvent;

    event ResultEventHandler? RelayConnectEvent;

    event DataEventHandler? RecvedDataEvent;

    event DataEventHandler? RecvedUDPDataEvent;

    event RouteChangedEventHandler? RouteChangedEvent;

    event StateChangedEventHandler? StateChangedEvent;

    ConnectorResult Initialize(ConnectorInitInfo initInfo);

    ConnectorResult Connect(int channel, string? url, bool clearBuffer);

    ConnectorResult RelayConnect();

    ConnectorResult Disconnect();

    /// <summary>
    /// A negative length, the default, sends the whole array.
    /// </summary>
    bool Write(byte[]? data, int len = -1);

    bool WriteRoute(byte[]? data, int dataLen, RouteInfoBase? routeInfo);

    /// <summary>
    /// When this returns false, realLength is 0.
    /// </summary>
    bool Read(byte[]? buffer, out int realLength);

    bool WriteUDP(byte[]? data, int len = -1);

    bool ReadUDP(byte[]? buffer, out int realLength);

    void SetAuthInfo(AuthType type, ChannelType channel, string? appid, string? openid, string? token);

    void SetProtocolVersion(int headVersion, int bodyVersion);

    void SetClientType(ClientType type);

    void SetRouteInfo(RouteInfoBase? routeInfo);

    void SetSyncInfo(uint reserve, byte[]? data, int len);

    bool GetConnectedInfo(ConnectedInfo info);
}

/// <summary>
/// The managed face of one native connection, known to the native side by its object id. Whether it is
/// connected follows the native notifications only, never the calls that start or end a connection.
/// </summary>
[Orvella.Lua.LuaPublished]
public sealed class NimbraConnector : ZephanObject, IConnector
{
    /// <summary>
    /// These four settings are only stored at construction; the native side gets them in
    /// Initialize.
    /// </summary>
    private readonly ConnectorType connectorType;
    private readonly bool manualUpdate;
    private readonly bool autoReconnect;
    private readonly bool autoLogin;

    // The type is checked before the base takes an id, so a refused connector leaves nothing with the object manager.
    public NimbraConnector(ConnectorType type, bool manualUpdate, bool autoReconnect, bool autoLogin)
        : base(Known(type, nameof(type), "the connector type") == type, false)
    {
        connectorType = type;
        this.manualUpdate = manualUpdate;
        this.autoReconnect = autoReconnect;
        this.autoLogin = autoLogin;
    }

    // A destroyed connector has no connection whatever the last notice said: none follows the destroy, and a late one
    // for a connect still on its way must not make it read as connected again.
    public bool Connected
    {
        get => connected && !Removable;
        private set => connected = value;
    }

    /// <summary>
    /// The outcome of the last notification that changed it. Destroying the connector does not
    /// reset it; the Connected getter masks it through Removable.
    /// </summary>
    private bool connected;

    /// <summary>
    /// The handler lists are passed by ref to CloudEvents, which replaces them by
    /// compare-and-exchange and rereads them during a raise, so they cannot be readonly.
    /// </summary>
    private ResultEventHandler? connect;
    private ResultEventHandler? disconnect;
    private ResultEventHandler? relayConnect;
    private DataEventHandler? recvedData;
    private DataEventHandler? recvedUDPData;
    private RouteChangedEventHandler? routeChanged;
    private StateChangedEventHandler? stateChanged;

    public event ResultEventHandler? ConnectEvent
    {
        add => CloudEvents.Swap(ref connect, value, true);
        remove => CloudEvents.Swap(ref connect, value, false);
    }

    public event ResultEventHandler? DisconnectEvent
    {
        add => CloudEvents.Swap(ref disconnect, value, true);
        remove => CloudEvents.Swap(ref disconnect, value, false);
    }

    public event ResultEventHandler? RelayConnectEvent
    {
        add => CloudEvents.Swap(ref relayConnect, value, true);
        remove => CloudEvents.Swap(ref relayConnect, value, false);
    }

    public event DataEventHandler? RecvedDataEvent
    {
        add => CloudEvents.Swap(ref recvedData, value, true);
        remove => CloudEvents.Swap(ref recvedData, value, false);
    }

    public event DataEventHandler? RecvedUDPDataEvent
    {
        add => CloudEvents.Swap(ref recvedUDPData, value, true);
        remove => CloudEvents.Swap(ref recvedUDPData, value, false);
    }

    public event RouteChangedEventHandler? RouteChangedEvent
    {
        add => CloudEvents.Swap(ref routeChanged, value, true);
        remove => CloudEvents.Swap(ref routeChanged, value, false);
    }

    public event StateChangedEventHandler? StateChangedEvent
    {
        add => CloudEvents.Swap(ref stateChanged, value, true);
        remove => CloudEvents.Swap(ref stateChanged, value, false);
    }

    public ConnectorResult Initialize(ConnectorInitInfo initInfo)
    {
        if (Removable) return Destroyed();
        // A null or unencodable set-up is refused here, before any native call.
        if (initInfo is null || !initInfo.Encode(out var bytes) || bytes is null) return new ConnectorResult(ConnectorErrorCode.InvalidArgument);
        return Code(Native("nimbra_connector_Initialize", (int)connectorType, manualUpdate, autoReconnect, autoLogin, bytes, bytes.Length));
    }

    /// <summary>
    /// The result is the native side's answer to the request itself. Whether the connection was
    /// made arrives later in OnConnected, and Connected does not change before that.
    /// </summary>
    public ConnectorResult Connect(int channel, string? url, bool clearBuffer) =>
        Removable ? Destroyed() : Code(Native("nimbra_connector_connect", channel, url, clearBuffer));

    public ConnectorResult RelayConnect() => Removable ? Destroyed() : Code(Native("nimbra_connector_relayconnect"));

    // A destroyed connector still reached its native side, which opened a connection that nothing would close, and
    // the call reported success.
    private static ConnectorResult Destroyed() => new(ConnectorErrorCode.NotInitialized, "the connector has been destroyed");

    /// <summary>
    /// Connected stays as it was until OnDisconnectProc hears of a success.
    /// </summary>
    public ConnectorResult Disconnect() => Code(Native("nimbra_connector_disconnect"));

    public bool Write(byte[]? data, int len = -1)
    {
        if (data is null || !Connected) return false;
        // The last argument picks the channel: false for the stream, true for datagrams as in
        // WriteUDP.
        return NativeAnswer.Bool(Native("nimbra_connector_writeData", data, Clamp(data, len), false));
    }

    public bool WriteRoute(byte[]? data, int dataLen, RouteInfoBase? routeInfo)
    {
        // The route is encoded last, after the cheaper checks have passed; if any condition fails,
        // nothing is sent.
        if (data is null || !Connected || routeInfo is null || !routeInfo.Encode(out var route) || route is null) return false;
        return NativeAnswer.Bool(Native("nimbra_connector_writeRoute", data, Clamp(data, dataLen), route, route.Length));
    }

    // A length beyond the array would let the native side read past it: it is clamped here too.
    public bool WriteUDP(byte[]? data, int len = -1)
    {
        if (data is null || !Connected) return false;
        return NativeAnswer.Bool(Native("nimbra_connector_writeData", data, Clamp(data, len), true));
    }

    public bool Read(byte[]? buffer, out int realLength) => ReadData(buffer, false, out realLength);

    public bool ReadUDP(byte[]? buffer, out int realLength) => ReadData(buffer, true, out realLength);

    /// <summary>
    /// Both kinds are checked while the arguments are built, so an undefined one throws before the
    /// native call. The native entry takes the app id between the auth type and the channel, unlike
    /// this method's own order.
    /// </summary>
    public void SetAuthInfo(AuthType type, ChannelType channel, string? appid, string? openid, string? token) =>
        Native("nimbra_connector_set_authInfo", (int)Known(type, nameof(type), "the auth type"), appid, (int)Known(channel, nameof(channel), "the channel"), openid, token);

    public void SetProtocolVersion(int headVersion, int bodyVersion) => Native("nimbra_connector_set_protocol_version", headVersion, bodyVersion);

    public void SetClientType(ClientType type) => Native("nimbra_connector_set_clientType", (int)Known(type, nameof(type), "the client type"));

    public void SetRouteInfo(RouteInfoBase? routeInfo)
    {
        // A null route, or one that does not encode, makes no native call.
        if (routeInfo is not null && routeInfo.Encode(out var bytes) && bytes is not null) Native("nimbra_connector_setRouteInfo", bytes, bytes.Length);
    }

    /// <summary>
    /// Null data is still passed on, with length 0.
    /// </summary>
    public void SetSyncInfo(uint reserve, byte[]? data, int len) => Native("nimbra_connector_set_syncInfo", reserve, data, data is null ? 0 : Clamp(data, len));

    public bool GetConnectedInfo(ConnectedInfo info)
    {
        // The native side fills this buffer, and info is decoded from it only after a true answer,
        // so a refusal leaves info untouched.
        var buffer = new byte[256];
        return NativeAnswer.Bool(Native("nimbra_connector_get_connectedInfo", buffer, buffer.Length)) && info.Decode(buffer);
    }

    /// <summary>
    /// Id 1001 announces stream data and 1002 datagram data; other ids are ignored.
    /// </summary>
    public override void PerformVoidMethodWithId(int methodId)
    {
        if (methodId == 1001) CloudEvents.Raise(ref recvedData, h => h(), "connector subscriber");
        else if (methodId == 1002) CloudEvents.Raise(ref recvedUDPData, h => h(), "connector subscriber");
    }

    /// <summary>
    /// Nothing in this class calls the On methods: the native side addresses a managed object by id
    /// and method name, so renaming one would cut off its notification.
    /// </summary>
    private void OnConnected(byte[]? bytes)
    {
        var result = Notified(bytes);
        // Set before the event is raised, so a subscriber can already write from inside its
        // ConnectEvent handler.
        Connected = result.IsSuccess();
        CloudEvents.Raise(ref connect, h => h(result), "connector subscriber");
    }

    private void OnRelayConnectedProc(byte[]? bytes)
    {
        var result = Notified(bytes);
        Connected = result.IsSuccess();
        CloudEvents.Raise(ref relayConnect, h => h(result), "connector subscriber");
    }

    private void OnDisconnectProc(byte[]? bytes)
    {
        var result = Notified(bytes);
        // A failed or unreadable notice leaves Connected as it was, yet subscribers still hear the
        // result.
        if (result.IsSuccess()) Connected = false;
        CloudEvents.Raise(ref disconnect, h => h(result), "connector subscriber");
    }

    private void OnStateChangedProc(int state, byte[]? bytes)
    {
        var result = Notified(bytes);
        // Both conditions must hold: Reconnecting clears the flag even with a Success result, and
        // so does Reconnected with a Timeout.
        Connected = state == (int)ConnectorState.Reconnected && result.IsSuccess();
        CloudEvents.Raise(ref stateChanged, h => h((ConnectorState)state, result), "connector subscriber");
    }

    private void OnRouteChangedProc(string? text)
    {
        // NumberStyles.None admits digits only: "42" gives 42, while "-1", " 42", an empty text
        // and null are dropped with a warning.
        if (!ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var serverId))
        {
            Log.Warning("cloud connector: OnRouteChangedProc dropped: its server id \"" + (text ?? "nil") + "\" is no unsigned decimal number");
            return;
        }
        CloudEvents.Raise(ref routeChanged, h => h(serverId), "connector subscriber");
    }

    // Missing bytes are an invalid argument; bytes that do not decode are a failure, not a success. The object
    // manager hands a buffer the library left out over as an empty one: that too is a notification without bytes.
    private static ConnectorResult Notified(byte[]? bytes)
    {
        if (bytes is null || bytes.Length == 0) return new ConnectorResult(ConnectorErrorCode.InvalidArgument);
        // A new result already reads as Success, so after a failed decode it must not be returned:
        // it would mark the connector as connected.
        var result = new ConnectorResult();
        return result.Decode(bytes) ? result : new ConnectorResult(ConnectorErrorCode.Unknown, "undecodable notification");
    }


    private bool ReadData(byte[]? buffer, bool rawUdp, out int realLength)
    {
        realLength = 0;
        if (buffer is null) return false;
        // A one-element array serves as an in-out argument: it goes in holding the buffer's
        // capacity and is read afterwards as the number of bytes received.
        var size = new[] { buffer.Length };
        // A true answer with a size of zero or less also counts as nothing read.
        if (!NativeAnswer.Bool(Native("nimbra_connector_readData", buffer, size, rawUdp)) || size[0] <= 0) return false;
        // Capped so that a caller can trust the length as an index bound: a reported 150 for a
        // 100-byte buffer gives 100.
        realLength = Math.Min(size[0], buffer.Length);
        return true;
    }

    // Scripts hand these kinds over as numbers; one naming no value would set the native side up for a connection
    // or a sign-in it has no way to make.
    private static T Known<T>(T value, string parameter, string what)
        where T : struct, Enum =>
        Enum.IsDefined(value) ? value
            : throw new ArgumentOutOfRangeException(parameter, value, what + " is one of " + string.Join(", ", Enum.GetNames<T>()) + ", not "
                + Convert.ToInt64(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// For a 10-byte array, -1 and 25 both give 10, 4 gives 4, and 0 stays 0.
    /// </summary>
    private static int Clamp(byte[] data, int len) => len < 0 || len > data.Length ? data.Length : len;

    /// <summary>
    /// Only the code is filled in; Reason stays null and the extensions stay 0.
    /// </summary>
    private static ConnectorResult Code(object? code) => new((ConnectorErrorCode)NativeAnswer.Code(code));

    /// <summary>
    /// The id must come first, so the arguments are copied one place along: three arguments make an
    /// array of four, with ObjectId at index 0.
    /// </summary>
    private object? Native(string entry, params object?[] args)
    {
        var all = new object?[args.Length + 1];
        all[0] = ObjectId;
        args.CopyTo(all, 1);
        return NimbraNative.Sdk(entry, all);
    }
}
