using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using System.Linq;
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
        // A column written twice in one row kept only its last value, and the other was lost without a word.
        AllowDuplicateProperties = false,
        Converters = { new SingleInRange(), new WholeInRange() },
    };

    // A whole number written with an exponent or a fraction of zeros ("1e2", "100.0") is the number it names, and
    // was refused as though it were none. It is judged from its digits, not through a double, so that neither
    // "4294967296e0" nor "1e-30" is rounded into the range.
    private sealed class WholeInRange : JsonConverter<uint>
    {
        public override uint Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Number && (reader.TryGetUInt32(out var value) || TryWhole(reader.HasValueSequence ? System.Buffers.BuffersExtensions.ToArray(reader.ValueSequence) : reader.ValueSpan, out value)))
            {
                return value;
            }

            throw new JsonException();
        }

        public override void Write(Utf8JsonWriter writer, uint value, JsonSerializerOptions options) => writer.WriteNumberValue(value);

        // The reader has checked the grammar: an optional minus, digits, an optional fraction, an optional exponent.
        private static bool TryWhole(ReadOnlySpan<byte> number, out uint value)
        {
            value = 0;
            var i = 0;
            var negative = number[0] == (byte)'-';
            if (negative) i++;
            // A number may be written with millions of digits: gathered on the stack, they overflowed it and ended the process.
            Span<byte> digits = number.Length <= 64 ? stackalloc byte[number.Length] : new byte[number.Length];
            var count = 0;
            var fraction = 0;
            for (var inFraction = false; i < number.Length && number[i] is >= (byte)'0' and <= (byte)'9' or (byte)'.'; i++)
            {
                if (number[i] == (byte)'.') { inFraction = true; continue; }
                if (count == 0 && number[i] == (byte)'0') { if (inFraction) fraction++; continue; }
                digits[count++] = (byte)(number[i] - '0');
                if (inFraction) fraction++;
            }

            // Saturated: an exponent of a hundred digits is past every range either way.
            long exponent = 0;
            if (i < number.Length)
            {
                i++;
                var minus = number[i] == (byte)'-';
                if (number[i] is (byte)'-' or (byte)'+') i++;
                for (; i < number.Length; i++) exponent = Math.Min(exponent * 10 + (number[i] - '0'), 1_000_000_000);
                if (minus) exponent = -exponent;
            }

            exponent -= fraction;
            while (count > 0 && digits[count - 1] == 0) { count--; exponent++; }
            if (count == 0) return true;
            if (negative || exponent < 0 || count + exponent > 10) return false;
            ulong whole = 0;
            for (var d = 0; d < count; d++) whole = whole * 10 + digits[d];
            for (var e = 0; e < exponent; e++) whole *= 10;
            if (whole > uint.MaxValue) return false;
            value = (uint)whole;
            return true;
        }
    }

    // A number past a float's range (an angle of 1e60) was read as infinity and packed without a word.
    private sealed class SingleInRange : JsonConverter<float>
    {
        public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            // Judged once rounded to a float: the largest float written out ("3.4028235e38") reads a little past
            // it as a double, and is the very end of the range the refusal names.
            if (reader.TokenType != JsonTokenType.Number || !reader.TryGetDouble(out var value) || !float.IsFinite((float)value))
            {
                throw new JsonException();
            }

            return (float)value;
        }

        public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
    }

    /// <summary>Decodes one record of <paramref name="type"/> from the whole of <paramref name="bytes"/>.</summary>
    /// <exception cref="InvalidDataException">The bytes are not an encoding of the type.</exception>
    public static object Decode(Type type, ReadOnlyMemory<byte> bytes)
    {
        ArgumentNullException.ThrowIfNull(type);
        try
        {
            CheckLengths(type, bytes.Span);
            return RuntimeTypeModel.Default.Deserialize(type, bytes.Span) ?? Activator.CreateInstance(type)!;
        }
        catch (Exception e) when (e is ProtoException or EndOfStreamException or OverflowException or ArgumentException or InvalidOperationException or InvalidDataException)
        {
            throw new InvalidDataException($"Not a valid {type.FullName} table: {e.Message}", e);
        }
    }

    public static T Decode<T>(ReadOnlyMemory<byte> bytes) where T : class => (T)Decode(typeof(T), bytes);

    // Tags of a record's fields that hold records (a tb's sheet lists), with the record type, by record type.
    private static readonly ConcurrentDictionary<Type, Dictionary<int, Type>> RecordFields = new();

    // A field's column, its wire form, the other forms the serializer takes for it (a bit per wire type), for a
    // 32-bit whole number its type, and whether it holds text, by tag, by record type.
    private sealed record FieldShape(string Name, int WireType, int AlsoTaken, bool Repeated, bool Record, Type? Whole32, bool Text);

    private static readonly ConcurrentDictionary<Type, Dictionary<int, FieldShape>> FieldShapes = new();

    // The serializer measures a length against the whole file but, inside a row, makes room for what the row claims
    // before it finds the row shorter: an 8-byte file whose row claims a 2 GB text took 2 GB, or ended the decoding
    // out of memory. Every length must fit inside the record around it, rows included.
    private static void CheckLengths(Type type, ReadOnlySpan<byte> bytes)
    {
        var records = RecordFields.GetOrAdd(type, RecordFieldsOf);
        var shapes = FieldShapes.GetOrAdd(type, FieldShapesOf);
        var at = 0;

        // A group has no length: its fields follow in line up to its end. They are checked like the record's own,
        // but none of them is taken for one of the record's sheets, whose tags they need not share.
        var groups = 0;
        // A row sent as a group has its fields judged by its own columns, as a row sent with a length has.
        Type? groupType = null;
        Dictionary<int, FieldShape>? groupShapes = null;
        ulong groupTag = 0;
        // The tags of the groups open, innermost last: an end must name the group it closes.
        System.Collections.Generic.List<ulong>? open = null;
        while (at < bytes.Length)
        {
            var key = Varint(type, bytes, ref at);
            var tag = (int)Math.Min(key >> 3, int.MaxValue);
            var (owner, ownShapes) = groups == 0 ? (type, shapes) : groups == 1 && (key & 7) != 4 ? (groupType, groupShapes) : (null, null);
            var shape = ownShapes is not null && ownShapes.TryGetValue(tag, out var known) ? known : null;
            if (shape is not null)
            {
                CheckShape(owner!, key, shape);
            }

            ulong length;
            switch (key & 7)
            {
                case 0:
                    var value = Varint(type, bytes, ref at);
                    // The serializer refuses these as a bare overflow; a sign-extended negative it takes, and so do we.
                    if (shape?.Whole32 is { } whole && value > uint.MaxValue && value < 0xFFFF_FFFF_8000_0000UL)
                    {
                        throw new InvalidDataException($"field {key >> 3} ({shape.Name}) of {Engine.Text.Article.With(owner!.Name)} holds {value}, past the largest {whole.Name}");
                    }

                    continue;
                case 1:
                    length = 8;
                    // Eight bytes are read into a 32-bit or a float column as well, and refused past it as the same
                    // bare overflow.
                    if (shape is not null && at <= bytes.Length - 8)
                    {
                        CheckFixed64(owner!, key, shape, System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(bytes.Slice(at, 8)));
                    }

                    break;
                case 5:
                    length = 4;
                    if (shape is { Whole32: null, WireType: 1 or 5 } && at <= bytes.Length - 4)
                    {
                        CheckFinite(owner!, key, shape, System.Buffers.Binary.BinaryPrimitives.ReadSingleLittleEndian(bytes.Slice(at, 4)));
                    }

                    break;
                case 2:
                    length = Varint(type, bytes, ref at);
                    break;
                case 3:
                    if (groups == 0)
                    {
                        groupTag = key >> 3;
                        groupType = records.TryGetValue(tag, out var row) ? row : null;
                        groupShapes = groupType is null ? null : FieldShapes.GetOrAdd(groupType, FieldShapesOf);
                    }

                    (open ??= []).Add(key >> 3);
                    groups++;
                    continue;
                case 4:
                    // The serializer tells a stray or a crossed end only in its own words, naming no field.
                    if (groups == 0)
                    {
                        throw new InvalidDataException($"field {key >> 3} of {Engine.Text.Article.With(type.Name)} ends a group that was never opened");
                    }

                    if (open![groups - 1] != key >> 3)
                    {
                        throw new InvalidDataException($"field {key >> 3} of {Engine.Text.Article.With(type.Name)} ends a group that field {open[groups - 1]} opened");
                    }

                    open.RemoveAt(--groups);
                    continue;
                default:
                    // Wire types that do not exist: the serializer refuses them where it meets them.
                    return;
            }

            if (length > (ulong)(bytes.Length - at))
            {
                throw new InvalidDataException($"field {key >> 3} of {Engine.Text.Article.With(type.Name)} claims {length} bytes where {bytes.Length - at} are left");
            }

            // The serializer reads broken text as replacement marks, so a damaged table would show them as its words.
            if (shape is { Text: true } && (key & 7) == 2 && !System.Text.Unicode.Utf8.IsValid(bytes.Slice(at, (int)length)))
            {
                throw new InvalidDataException($"field {key >> 3} ({shape.Name}) of {Engine.Text.Article.With(owner!.Name)} is not UTF-8 text");
            }

            if ((key & 7) == 2 && groups == 0 && records.TryGetValue(tag, out var record))
            {
                CheckLengths(record, bytes.Slice(at, (int)length));
            }

            at += (int)length;
        }

        // The serializer tells a group cut off by the end of its record only in its own words, naming no field.
        if (groups > 0)
        {
            throw new InvalidDataException($"field {groupTag} of {Engine.Text.Article.With(type.Name)} opens a group that is never closed");
        }
    }

    // A null in a sheet or a list column has no encoding: the serializer would stop at it with no word of where.
    private static void RefuseNullItems(object record, string where)
    {
        foreach (var property in record.GetType().GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
        {
            if (property.GetIndexParameters().Length > 0 || property.GetValue(record) is not System.Collections.IList list)
            {
                continue;
            }

            for (var i = 0; i < list.Count; i++)
            {
                var at = $"{where}.{property.Name}[{i}]";
                var item = list[i] ?? throw new InvalidDataException($"{at} is null.");
                if (Attribute.IsDefined(item.GetType(), typeof(ProtoContractAttribute)))
                {
                    RefuseNullItems(item, at);
                }
            }
        }
    }

    private static Dictionary<int, Type> RecordFieldsOf(Type type)
    {
        var records = new Dictionary<int, Type>();
        if (!Attribute.IsDefined(type, typeof(ProtoContractAttribute)))
        {
            return records;
        }

        foreach (var field in RuntimeTypeModel.Default[type].GetFields())
        {
            var held = field.ItemType ?? field.MemberType;
            if (Attribute.IsDefined(held, typeof(ProtoContractAttribute)))
            {
                records[field.FieldNumber] = held;
            }
        }

        return records;
    }

    private static void CheckFixed64(Type type, ulong key, FieldShape shape, ulong bits)
    {
        var invariant = System.Globalization.CultureInfo.InvariantCulture;
        string? held = null;
        if (shape.Whole32 == typeof(uint) && bits > uint.MaxValue)
        {
            held = bits.ToString(invariant);
        }
        else if (shape.Whole32 == typeof(int) && (long)bits is < int.MinValue or > int.MaxValue)
        {
            held = ((long)bits).ToString(invariant);
        }
        else if (shape.Whole32 is null && shape.WireType is 1 or 5)
        {
            var number = BitConverter.UInt64BitsToDouble(bits);
            CheckFinite(type, key, shape, number);
            if (shape.WireType == 5 && !float.IsFinite((float)number))
            {
                held = number.ToString("R", invariant);
            }
        }

        if (held is not null)
        {
            throw new InvalidDataException($"field {key >> 3} ({shape.Name}) of {Engine.Text.Article.With(type.Name)} holds {held}, past the largest {shape.Whole32?.Name ?? nameof(Single)}");
        }
    }

    // A damaged or foreign file's NaN or infinity was handed to scripts as a number, which no packed table holds: the
    // content's own form refuses both.
    private static void CheckFinite(Type type, ulong key, FieldShape shape, double number)
    {
        if (!double.IsFinite(number))
        {
            throw new InvalidDataException($"field {key >> 3} ({shape.Name}) of {Engine.Text.Article.With(type.Name)} holds {(double.IsNaN(number) ? "NaN" : "an infinity")}, not a finite number");
        }
    }

    // The serializer names a field in the wrong form only by its wire type, with advice about overwritten files.
    private static void CheckShape(Type type, ulong key, FieldShape shape)
    {
        var wire = (int)(key & 7);
        var fits = wire == shape.WireType || (shape.AlsoTaken & (1 << wire)) != 0 || (wire == 2 && shape.Repeated) || (wire is 3 or 4 && shape.Record);
        if (!fits)
        {
            throw new InvalidDataException($"field {key >> 3} ({shape.Name}) of {Engine.Text.Article.With(type.Name)} is {WireName(wire)} where {WireName(shape.WireType)} is needed");
        }
    }

    private static string WireName(int wire) => wire switch
    {
        0 => "a varint",
        1 => "a fixed 64-bit value",
        2 => "a length-delimited value",
        3 or 4 => "a group",
        5 => "a fixed 32-bit value",
        _ => "wire type " + wire.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    private static Dictionary<int, FieldShape> FieldShapesOf(Type type)
    {
        var shapes = new Dictionary<int, FieldShape>();
        if (!Attribute.IsDefined(type, typeof(ProtoContractAttribute)))
        {
            return shapes;
        }

        foreach (var field in RuntimeTypeModel.Default[type].GetFields())
        {
            var held = field.ItemType ?? field.MemberType;
            var repeated = field.ItemType is not null && held != typeof(byte);
            var whole = held.IsEnum ? Enum.GetUnderlyingType(held) : held;
            int? wire = Type.GetTypeCode(whole) switch
            {
                TypeCode.Boolean or TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Int64 or TypeCode.UInt64 => 0,
                TypeCode.Single => 5,
                TypeCode.Double => 1,
                TypeCode.String => 2,
                _ => field.MemberType == typeof(byte[]) || Attribute.IsDefined(held, typeof(ProtoContractAttribute)) ? 2 : null,
            };
            if (wire is null || field.DataFormat is not (DataFormat.Default or DataFormat.TwosComplement))
            {
                continue;
            }

            // Numbers, whole or not, are read from either fixed width too.
            var alsoTaken = wire is 0 or 1 or 5 ? (1 << 1) | (1 << 5) : 0;
            var whole32 = whole == typeof(uint) || whole == typeof(int) ? whole : null;
            shapes[field.FieldNumber] = new FieldShape(field.Name, wire.Value, alsoTaken, repeated, Attribute.IsDefined(held, typeof(ProtoContractAttribute)), whole32, held == typeof(string));
        }

        return shapes;
    }

    private static ulong Varint(Type type, ReadOnlySpan<byte> bytes, ref int at)
    {
        ulong value = 0;
        for (var shift = 0; shift < 64 && at < bytes.Length; shift += 7)
        {
            var b = bytes[at++];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                return value;
            }
        }

        throw new InvalidDataException($"a number of {Engine.Text.Article.With(type.Name)} runs past its end");
    }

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
    /// sheet's columns by their exact names. Unknown sheets or columns are refused. A leading byte-order mark,
    /// which many editors write, is no part of the table.
    /// </summary>
    /// <exception cref="InvalidDataException">The text is not a table of this type.</exception>
    public static object FromJson(Type type, string json)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(json);
        var text = json.StartsWith('\uFEFF') ? json[1..] : json;
        try
        {
            RefuseNullSheetsAndRows(type, text);
            var table = JsonSerializer.Deserialize(text, type, JsonOptions)
                ?? throw new InvalidDataException($"{Engine.Text.Article.WithCapital(type.FullName!)} table must be a JSON object, not null.");
            RefuseNullItems(table, type.FullName!);
            return table;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Not {Engine.Text.Article.With(type.FullName!)} table: {InContentTerms(Engine.Text.JsonFault.Describe(e, text))}", e);
        }
    }

    // The reader's own words name its .NET types ("System.UInt32", "List`1[push.push_item]", "any .NET member"): the
    // author of the table is told what the column or sheet holds instead.
    private static string InContentTerms(string description)
    {
        var unmapped = System.Text.RegularExpressions.Regex.Match(description, @"The JSON property '(.*)' could not be mapped to any \.NET member contained in type '([^']*)'$");
        if (unmapped.Success)
        {
            // The table's own type holds sheets; every other one is a sheet's row, which holds columns.
            var holder = unmapped.Groups[2].Value;
            return description[..unmapped.Index] + holder + (holder.EndsWith(".tb", StringComparison.Ordinal) ? " has no sheet " : " has no column ") + unmapped.Groups[1].Value;
        }

        var twice = System.Text.RegularExpressions.Regex.Match(description, @"Duplicate property '(.*)' encountered during deserialization of type '([^']*)'\.?$");
        if (twice.Success)
        {
            var holder = twice.Groups[2].Value;
            return description[..twice.Index] + holder + (holder.EndsWith(".tb", StringComparison.Ordinal) ? " has the sheet " : " has the column ") + twice.Groups[1].Value + " twice";
        }

        const string Converted = "the value could not be converted to ";
        var at = description.LastIndexOf(Converted, StringComparison.Ordinal);
        if (at < 0)
        {
            return description;
        }

        var target = description[(at + Converted.Length)..];
        var wanted = target switch
        {
            "System.UInt32" => "a whole number from 0 to 4294967295",
            "System.Int32" => "a whole number from -2147483648 to 2147483647",
            "System.Single" => "a number from -3.4028235e38 to 3.4028235e38",
            "System.String" => "a text (or null)",
            "System.Boolean" => "true or false",
            _ when target.StartsWith("System.Collections.Generic.List`1[", StringComparison.Ordinal) => "a list of " + target[34..^1] + " rows",
            _ when target.EndsWith(".tb", StringComparison.Ordinal) => "an object of the table's sheets",
            _ => "a row of " + target,
        };
        return description[..at] + "the value is not " + wanted;
    }

    // A sheet or a row written as null holds nothing a table file can carry: the reader took it in, and the writer met
    // it only later, ending the pack with a null reference instead of naming where it stood.
    private static void RefuseNullSheetsAndRows(Type type, string json)
    {
        if (NullSheetOrRow(type, json) is { } where)
        {
            throw new InvalidDataException($"Not {Engine.Text.Article.With(type.FullName!)} table: {where}.");
        }
    }

    private static string? NullSheetOrRow(Type type, string json)
    {
        using var document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            return null;
        }

        // A name that is no sheet of the table is left for the reader to refuse as such.
        foreach (var sheet in document.RootElement.EnumerateObject().Where(s => type.GetProperty(s.Name) is not null))
        {
            if (sheet.Value.ValueKind == JsonValueKind.Null)
            {
                return $"the sheet {sheet.Name} is null (a sheet without rows is [])";
            }

            if (sheet.Value.ValueKind != JsonValueKind.Array)
            {
                continue;
            }

            var row = 0;
            foreach (var item in sheet.Value.EnumerateArray())
            {
                row++;
                if (item.ValueKind == JsonValueKind.Null)
                {
                    return $"row {row} of the sheet {sheet.Name} is null";
                }
            }
        }

        return null;
    }
}
