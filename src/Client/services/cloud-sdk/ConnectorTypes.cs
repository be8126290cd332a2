/*
 * Names the numbers a connection shares with the native side. NimbraConnector and the connection
 * records cast these enums to and from int, so a changed number changes what the native side is
 * told or how its answer is read. For the connector, auth, channel and client types the connector
 * also refuses any number without a name here, so adding a member widens what scripts may pass.
 */
namespace Nimbra;

[Orvella.Lua.LuaPublished]
public enum ConnectorType
{
    Pierlo = 0,
    Quayst = 1,
    Pierlo_GCP = 11,
    Quayst_GCP = 21,
    Quayst_PRT = 22,
    Tarn = 23,
}

/// <summary>
/// Only Reconnected, together with a successful result, makes the connector read as connected after
/// a state change.
/// </summary>
[Orvella.Lua.LuaPublished]
public enum ConnectorState
{
    Running = 0,
    Reconnecting = 1,
    Reconnected = 2,
    StayInQueue = 3,
    Error = 4,
}

/// <summary>The connection's share of <see cref="ErrorCode"/>: up to Overflow.</summary>
[Orvella.Lua.LuaPublished]
public enum ConnectorErrorCode
{
    /// <summary>
    /// Native answers are cast to this enum unchecked, so a value may have no name, as 8 has none
    /// here.
    /// </summary>
    Success = 0, InnerError = 1, NetworkException = 2, Timeout = 3, InvalidArgument = 4, LengthError = 5, Unknown = 6, Empty = 7,
    NotInitialized = 9, NotSupported = 10, NotInstalled = 11, SystemError = 12, NoPermission = 13, InvalidGameId = 14,
    InvalidToken = 100, NoToken = 101, AccessTokenExpired = 102, RefreshTokenExpired = 103, PayTokenExpired = 104, LoginFailed = 105,
    UserCancel = 106, UserDenied = 107, Checking = 108, NeedRealNameAuth = 109,
    NoConnection = 200, ConnectFailed = 201, IsConnecting = 202, GcpError = 203, PeerCloseConnection = 204, PeerStopSession = 205,
    PkgNotCompleted = 206, SendError = 207, RecvError = 208, StayInQueue = 209, SvrIsFull = 210, TokenSvrError = 211, AuthFailed = 212, Overflow = 213,
}

[Orvella.Lua.LuaPublished]
public enum AuthType
{
    None = 0,
    Pelixv3 = 32767,
    Pelixv5 = 4096,
    Ostrel = 4101,
    PelixPC = 4102,
}

[Orvella.Lua.LuaPublished]
public enum ChannelType
{
    None = 0,
    Mingle = 1,
    Yappo = 2,
    Guest = 3,
    Facebook = 4,
    GameCenter = 5,
    GooglePlay = 6,
}

[Orvella.Lua.LuaPublished]
public enum ClientType
{
    PC = 0,
    Android = 101,
    IOS = 102,
}

[Orvella.Lua.LuaPublished]
public enum RouteType
{
    None = 0,
    Zone = 1,
    Server = 2,
    LoginPosition = 3,
    Name = 4,
}

/// <summary>
/// Written as an int in ConnectorInitInfo, like KeyMaking.
/// </summary>
[Orvella.Lua.LuaPublished]
public enum EncryptMethod
{
    None = 0,
    Tea = 1,
    Yappo = 2,
    Aes = 3,
    Aes2 = 4,
}

[Orvella.Lua.LuaPublished]
public enum KeyMaking
{
    None = 0,
    Auth = 1,
    Server = 2,
    RawDH = 3,
    EncDH = 4,
}
