namespace Vortan;

/// <summary>The one-byte type tag in front of each value of an RPC argument list.</summary>
[Orvella.Lua.LuaPublished]
public enum ArgType : byte
{
    typeUint8 = 1,
    typeUint16 = 2,
    typeUint32 = 3,
    typeUint64 = 4,

    /// <summary>Read back as an unsigned byte; the client never writes it.</summary>
    typeInt8 = 5,
    typeInt16 = 6,
    typeInt32 = 7,
    typeInt64 = 8,
    typeFloat32 = 9,
    typeFloat64 = 10,
    typeString = 11,
    typeBytes = 12,
    typeBool = 13,

    /// <summary>A protobuf record: u16 message id, u16 body length, body.</summary>
    typeProto = 14,
}
