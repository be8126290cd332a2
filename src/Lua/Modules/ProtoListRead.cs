using System;
using System.IO;
using ProtoBuf;

namespace Orvella.Lua.Modules;

/// <summary>
/// A second reading of a record's bytes that the decoder refused: a list of numbers may come one element to a field
/// and then packed (two encoders' parts of one message, merged), which is valid but stops the decoder. Written out
/// one element to a field, the same bytes read. The scripts' decoder and the system's own readers of the server's
/// records take this one road.
/// </summary>
public static class ProtoListRead
{
    /// <summary>The record read from <paramref name="bytes"/> with every packed list written out, or false when none came packed or it still does not read.</summary>
    public static bool TryUnpacked(Type type, byte[] bytes, out object? record)
    {
        record = null;
        return PbWire.Unpacked(bytes, type) is { } unpacked && TryRead(type, unpacked, out record, out _);
    }

    /// <summary>The record read from <paramref name="bytes"/>, or false with the decoder's own words for why not.</summary>
    public static bool TryRead(Type type, byte[] bytes, out object? record, out string? error)
    {
        try
        {
            record = Serializer.NonGeneric.Deserialize(type, new MemoryStream(bytes, writable: false));
            error = null;
            return true;
        }
        catch (Exception e) when (IsDecodeFault(e))
        {
            record = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>What the decoder raises for bytes that are no such record.</summary>
    public static bool IsDecodeFault(Exception e) =>
        e is ProtoException or EndOfStreamException or InvalidOperationException or OverflowException or ArgumentException;
}
