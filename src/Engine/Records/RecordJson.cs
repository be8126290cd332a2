using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Plain records to and from JSON, field by field in declaration order: the authored fields (public, or marked
/// <see cref="AuthoredAttribute"/>). Numbers, text, booleans, enums (as numbers), the engine's vectors and colours
/// (as objects of their fields), nested records, arrays and lists. Reading keeps the defaults of missing keys and
/// passes over unknown ones; a value of the wrong kind is an error naming the field.
/// <see cref="IRecordCallbacks"/> run before writing and after reading, nested records too.
/// </summary>
public static class RecordJson
{
    public static string ToJson(object record, bool pretty = false)
    {
        ArgumentNullException.ThrowIfNull(record);
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = pretty, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            WriteRecord(writer, record, new HashSet<object>(ReferenceEqualityComparer.Instance));
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    public static T FromJson<T>(string json) => (T)FromJson(json, typeof(T));

    public static object FromJson(string json, Type type)
    {
        var record = New(type);
        FromJsonOverwrite(json, record);
        return record;
    }

    /// <summary>Reads into an existing record; fields the text does not mention keep their values.</summary>
    public static void FromJsonOverwrite(string json, object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        using var doc = Parse(json);
        ReadRecord(doc.RootElement, record, string.Empty);
    }

    private static JsonDocument Parse(string json)
    {
        try
        {
            return JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new FormatException(Text.JsonFault.Describe(e, json), e);
        }
    }

    private static void WriteRecord(Utf8JsonWriter w, object record, HashSet<object> path)
    {
        if (!path.Add(record)) throw new InvalidOperationException(record.GetType().Name + " refers to itself; records must be trees.");
        (record as IRecordCallbacks)?.OnBeforeSerialize();
        w.WriteStartObject();
        foreach (var f in AuthoredFields.Of(record.GetType()))
        {
            var value = f.GetValue(record);
            if (!IsWritable(f.FieldType)) continue;
            w.WritePropertyName(f.Name);
            WriteValue(w, value, f.FieldType, path);
        }
        w.WriteEndObject();
        path.Remove(record);
    }

    private static bool IsWritable(Type t) => !typeof(Delegate).IsAssignableFrom(t) && !typeof(EngineObject).IsAssignableFrom(t) && t != typeof(object);

    private static void WriteValue(Utf8JsonWriter w, object? value, Type type, HashSet<object> path)
    {
        switch (value)
        {
            case null:
                if (type == typeof(string)) w.WriteStringValue(string.Empty);
                else if (type.IsArray || IsList(type)) { w.WriteStartArray(); w.WriteEndArray(); }
                else w.WriteNullValue();
                return;
            case string s: w.WriteStringValue(s); return;
            case bool b: w.WriteBooleanValue(b); return;
            case float f: WriteFloat(w, f); return;
            // JSON has no infinity or NaN; as for floats, such a value is written as 0 rather than failing the record.
            case double d: w.WriteNumberValue(double.IsFinite(d) ? d : 0); return;
            case decimal m: w.WriteNumberValue(m); return;
            // An enum over unsigned 64-bit numbers past the signed range overflowed, and the record failed whole.
            case Enum e when Enum.GetUnderlyingType(e.GetType()) == typeof(ulong): w.WriteNumberValue(Convert.ToUInt64(e, CultureInfo.InvariantCulture)); return;
            case Enum e: w.WriteNumberValue(Convert.ToInt64(e, CultureInfo.InvariantCulture)); return;
            case long l: w.WriteNumberValue(l); return;
            case ulong ul: w.WriteNumberValue(ul); return;
            case char c: w.WriteStringValue(c.ToString()); return;
            case IConvertible when type.IsPrimitive: w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture)); return;
        }
        if (value is IList list && (type.IsArray || IsList(type)))
        {
            var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            w.WriteStartArray();
            foreach (var item in list) WriteValue(w, item, element, path);
            w.WriteEndArray();
            return;
        }
        if (IsPlainStruct(type))
        {
            w.WriteStartObject();
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
            {
                w.WritePropertyName(f.Name);
                WriteValue(w, f.GetValue(value), f.FieldType, path);
            }
            w.WriteEndObject();
            return;
        }
        WriteRecord(w, value, path);
    }

    private static void WriteFloat(Utf8JsonWriter w, float f)
    {
        if (float.IsFinite(f)) w.WriteRawValue(f.ToString("R", CultureInfo.InvariantCulture));
        else w.WriteNumberValue(0);
    }

    // Read at the enum's own width: a wider number was cut down to it first, so 2^32 + 1 came in as the member
    // numbered 1. Past the width it does not fit, as for an integer field.
    private static object ReadEnum(JsonElement json, Type type)
    {
        var under = Enum.GetUnderlyingType(type);
        return Enum.ToObject(type, under == typeof(ulong) ? json.GetUInt64() : Convert.ChangeType(json.GetInt64(), under, CultureInfo.InvariantCulture));
    }

    private static void ReadRecord(JsonElement json, object record, string field)
    {
        if (json.ValueKind != JsonValueKind.Object) throw Wrong(field, "an object", json);
        foreach (var f in AuthoredFields.Of(record.GetType()))
        {
            if (!IsWritable(f.FieldType) || !json.TryGetProperty(f.Name, out var value)) continue;
            f.SetValue(record, ReadValue(value, f.FieldType, Join(field, f.Name), f.GetValue(record)));
        }
        (record as IRecordCallbacks)?.OnAfterDeserialize();
    }

    private static object? ReadValue(JsonElement json, Type type, string field, object? existing)
    {
        if (json.ValueKind == JsonValueKind.Null) return type.IsValueType ? existing : null;
        try
        {
            if (type == typeof(string)) return json.ValueKind == JsonValueKind.String ? json.GetString() : throw Wrong(field, "a string", json);
            if (type == typeof(bool)) return json.ValueKind is JsonValueKind.True or JsonValueKind.False ? json.GetBoolean() : throw Wrong(field, "true or false", json);
            if (type.IsEnum) return json.ValueKind == JsonValueKind.Number ? ReadEnum(json, type) : throw Wrong(field, "a number", json);
            if (type == typeof(char)) return json.GetString() is { Length: > 0 } cs ? cs[0] : '\0';
            if (type.IsPrimitive || type == typeof(decimal))
            {
                if (json.ValueKind != JsonValueKind.Number) throw Wrong(field, "a number", json);
                // The number reader gives infinity for a number past the range rather than failing: refused here
                // like a number too large for an integer field.
                if (type == typeof(float)) return json.GetSingle() is var single && float.IsFinite(single) ? single : throw PastRange(field, type, json);
                if (type == typeof(double)) return json.GetDouble() is var wide && double.IsFinite(wide) ? wide : throw PastRange(field, type, json);
                if (type == typeof(decimal)) return json.GetDecimal();
                if (type == typeof(ulong)) return json.GetUInt64();
                return Convert.ChangeType(json.GetInt64(), type, CultureInfo.InvariantCulture);
            }
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidCastException or InvalidOperationException && e is not RecordFormatException)
        {
            throw new RecordFormatException(field, "the value does not fit a " + type.Name, e);
        }
        if (type.IsArray || IsList(type))
        {
            if (json.ValueKind != JsonValueKind.Array) throw Wrong(field, "an array", json);
            var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            var items = new List<object?>();
            var i = 0;
            foreach (var item in json.EnumerateArray()) items.Add(ReadValue(item, element, field + "[" + i++ + "]", null));
            if (type.IsArray)
            {
                var array = Array.CreateInstance(element, items.Count);
                for (var k = 0; k < items.Count; k++) array.SetValue(items[k] ?? (element.IsValueType ? Activator.CreateInstance(element) : null), k);
                return array;
            }
            // A null in a list of numbers or other values reads as the default, as it does in an array.
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in items) list.Add(item ?? (element.IsValueType ? Activator.CreateInstance(element) : null));
            return list;
        }
        if (IsPlainStruct(type))
        {
            if (json.ValueKind != JsonValueKind.Object) throw Wrong(field, "an object", json);
            var boxed = existing ?? Activator.CreateInstance(type)!;
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
            {
                if (json.TryGetProperty(f.Name, out var v)) f.SetValue(boxed, ReadValue(v, f.FieldType, Join(field, f.Name), f.GetValue(boxed)));
            }
            return boxed;
        }
        var record = existing ?? New(type);
        ReadRecord(json, record, field);
        return record;
    }

    private static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    private static bool IsPlainStruct(Type t) => t.IsValueType && !t.IsPrimitive && !t.IsEnum;

    private static object New(Type type)
    {
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return ctor is not null ? ctor.Invoke(null) : RuntimeHelpers.GetUninitializedObject(type);
    }

    private static string Join(string field, string name) => field.Length == 0 ? name : field + "." + name;

    private static RecordFormatException PastRange(string field, Type type, JsonElement json) =>
        new(field, "the number " + Text.JsonFault.Shown(json) + " is past the range of a " + type.Name);

    private static RecordFormatException Wrong(string field, string what, JsonElement json) =>
        new(field, "expected " + what + ", found " + json.ValueKind.ToString().ToLowerInvariant());
}

/// <summary>A record's JSON holds a value of the wrong kind; <see cref="Field"/> names where.</summary>
public sealed class RecordFormatException : FormatException
{
    public RecordFormatException(string field, string problem, Exception? inner = null)
        : base(field + ": " + problem, inner)
    {
        Field = field;
    }

    public string Field { get; }
}
