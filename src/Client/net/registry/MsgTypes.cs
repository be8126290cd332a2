namespace Vortan;

/// <summary>How a message body is encoded.</summary>
[Orvella.Lua.LuaPublished]
public enum MsgTypes
{
    /// <summary>A record that writes and reads itself through <see cref="MMStream"/>.</summary>
    Binary = 0,

    /// <summary>A record of the namespace protoMsg; the body is its protobuf encoding.</summary>
    Protobuf = 1,

    /// <summary>A name the client has no record for; it can be neither packed nor unpacked.</summary>
    Raw = 2,
}
