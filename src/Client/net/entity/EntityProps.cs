using System;
using System.IO;
using Engine;

namespace Vortan;

/// <summary>
/// Reads one entity property (name, type name, value) from a property list. Values come back boxed in the
/// type the type name announces, so "int8" is a byte and "uint64" a ulong; any other type name is a protobuf
/// record of that name.
/// </summary>
public static class EntityProps
{
    public static (string Name, object? Value) Read(BytesStream stream) => Read(stream, stream.Buf.Length);

    /// <summary>
    /// One property of a list that ends at <paramref name="end"/>, which may fall short of the buffer's end, as in a
    /// pooled record. Each part is held to that end before the next is read: a name or type name read on into the
    /// zeros past the list was taken for a record type, and failed as one of no name, naming nothing of the list.
    /// </summary>
    internal static (string Name, object? Value) Read(BytesStream stream, int end)
    {
        string? name = null;
        string? typeName = null;
        var part = stream.Pos;
        try
        {
            var read = stream.ReadString();
            Within(stream, end);
            name = read;
            part = stream.Pos;
            read = stream.ReadString();
            Within(stream, end);
            typeName = read;
            part = stream.Pos;
            var value = ReadValue(stream, typeName);
            Within(stream, end);
            return (name, value);
        }
        // A list cut short: the reader speaks of a read count and its buffer, which reads as a wrong argument to
        // whoever handed the list over. The list itself is what is wrong, and the property it ends in says where.
        // A record's length read past the list's end fails for want of its record type, as the end does.
        catch (Exception e) when (e is PastEnd || (e is ArgumentOutOfRangeException { ParamName: "count" }) || stream.Pos > end)
        {
            // A cut read fails where it stands; one that ran past the list is told from the part it began.
            if (e is not PastEnd && stream.Pos <= end)
            {
                part = stream.Pos;
            }

            var inside = name is null ? "before a property's name is whole"
                : typeName is null ? "inside the type name of property '" + name + "'"
                : "inside the value of property '" + name + "' (" + typeName + ")";
            // The read's own count is its whole size, not what was missing: the bytes left say the same truly.
            throw new InvalidDataException("The property list ends " + inside + ": " + (end - part) + " of its "
                + end + " bytes are left at byte " + part, e is PastEnd ? null : e);
        }
    }

    private static void Within(BytesStream stream, int end)
    {
        if (stream.Pos > end)
        {
            throw new PastEnd();
        }
    }

    // A part read on past the list's end, within the buffer: said as the list ending inside it.
    private sealed class PastEnd : Exception
    {
    }

    public static object? ReadValue(BytesStream stream, string typeName) => typeName switch
    {
        "bool" => stream.ReadByte() != 0,

        // Read unsigned on purpose: the server writes its small counters this way.
        "int8" => stream.ReadByte(),
        "int32" => stream.ReadInt32(),
        "int64" => stream.ReadInt64(),
        "uint8" => stream.ReadByte(),
        "uint32" => stream.ReadUInt32(),
        "uint64" => stream.ReadUInt64(),
        "float32" => stream.ReadFloat(),
        "float64" => stream.ReadDouble(),
        "string" => stream.ReadString(),
        "linmath.Vector3" => new Vector3(stream.ReadFloat(), stream.ReadFloat(), stream.ReadFloat()),
        "linmath.Vector2" => new Vector2(stream.ReadFloat(), stream.ReadFloat()),
        _ => ReadRecord(stream, typeName),
    };

    private static object? ReadRecord(BytesStream stream, string typeName)
    {
        var body = stream.ReadBytes();
        if (!ProtoRecords.ByName.TryGetValue(typeName, out var type))
        {
            throw new InvalidDataException("No message record protoMsg." + typeName + " for an entity property");
        }

        using var memory = new MemoryStream(body, writable: false);
        try
        {
            return ProtoBuf.Serializer.NonGeneric.Deserialize(type, memory);
        }
        // A field the record does not know, announcing more bytes than remain, is refused as an invalid operation.
        catch (Exception e) when (e is ProtoBuf.ProtoException or EndOfStreamException or OverflowException or InvalidOperationException)
        {
            // A list of numbers that came one by one and then packed stops the serializer, though the bytes are valid.
            if (Orvella.Lua.Modules.ProtoListRead.TryUnpacked(type, body, out var again)) return again;
            // The serializer's own text is no help to whoever sent the bytes.
            throw new InvalidDataException("The " + body.Length + " bytes of an entity property are no protoMsg." + typeName + " record", e);
        }
    }
}
