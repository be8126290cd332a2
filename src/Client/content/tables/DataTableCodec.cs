using System;
using System.IO;
using System.Text.Json;
using System.Text.Json.Serialization;
using ProtoBuf;
using ProtoBuf.Meta;

namespace Res;

/// <summary>
/// Turns table files into records and back. A table file is exactly one protobuf encoding of the table's
/// <c>tb</c>: no header, no length prefix. The JSON form is the content author's, used by the packer.
/// </summary>
public static class DataTableCodec
{
    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = false,
        PreferredObjectCreationHandling = JsonObjectCreationHandling.Populate,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>Decodes one record of <paramref name="type"/> from the whole of <paramref name="bytes"/>.</summary>
    /// <exception cref="InvalidDataException">The bytes are not an encoding of the type.</exception>
    public static object Decode(Type type, ReadOnlyMemory<byte> bytes)
    {
        ArgumentNullException.ThrowIfNull(type);
        try
        {
            return RuntimeTypeModel.Default.Deserialize(type, bytes.Span) ?? Activator.CreateInstance(type)!;
        }
        catch (Exception e) when (e is ProtoException or EndOfStreamException or OverflowException or ArgumentException or InvalidOperationException)
        {
            throw new InvalidDataException($"Not a valid {type.FullName} table: {e.Message}", e);
        }
    }

    public static T Decode<T>(ReadOnlyMemory<byte> bytes) where T : class => (T)Decode(typeof(T), bytes);

    /// <summary>The table file of a record: fields in tag order, optional fields at their default left out.</summary>
    public static byte[] Encode(object table)
    {
        ArgumentNullException.ThrowIfNull(table);
        using var buffer = new MemoryStream();
        Serializer.NonGeneric.Serialize(buffer, table);
        return buffer.ToArray();
    }

    /// <summary>
    /// Reads a table written as JSON: an object with one array of rows per sheet, each row an object of the
    /// sheet's columns by their exact names. Unknown sheets or columns are refused.
    /// </summary>
    /// <exception cref="InvalidDataException">The text is not a table of this type.</exception>
    public static object FromJson(Type type, string json)
    {
        ArgumentNullException.ThrowIfNull(type);
        try
        {
            return JsonSerializer.Deserialize(json, type, JsonOptions)
                ?? throw new InvalidDataException($"A {type.FullName} table must be a JSON object, not null.");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Not a {type.FullName} table: {e.Message}", e);
        }
    }
}
