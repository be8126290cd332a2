using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Engine;

/// <summary>Reads one JSON value of a given type; registered for a type, it handles that type and its subtypes.</summary>
public delegate object? AssetValueConverter(JsonElement json, Type type, AssetReadContext context, string field);

/// <summary>
/// What a reader knows while it reads one file: the file name for errors, the ids of the objects made so far,
/// and how to read any value by type. Converters call back into <see cref="ReadValue"/> for nested values.
/// </summary>
public sealed class AssetReadContext
{
    private static readonly Dictionary<Type, AssetValueConverter> Converters = new();
    private readonly Dictionary<string, object> ids = new(StringComparer.Ordinal);
    private readonly List<(PersistentCall Call, string Field)> calls = new();

    static AssetReadContext()
    {
        RegisterConverter(typeof(NodeGraph), NodeGraphReader.Read);
        RegisterConverter(typeof(TimelineAsset), TimelineAssetReader.Read);
    }

    public AssetReadContext(string file) => File = file;

    public string File { get; }

    /// <summary>Lets other subsystems read their own types (materials, meshes, controllers…) without this reader knowing them.</summary>
    public static void RegisterConverter(Type type, AssetValueConverter converter)
    {
        lock (Converters) Converters[type] = converter;
    }

    public AssetFormatException Error(string field, string problem, Exception? inner = null) => new(File, field, problem, inner);

    public void DefineId(string id, object value, string field)
    {
        if (!ids.TryAdd(id, value)) throw Error(field, "the id \"" + id + "\" is used twice");
    }

    public bool TryGetId(string id, out object value) => ids.TryGetValue(id, out value!);

    public T? Read<T>(JsonElement json, string field) => (T?)ReadValue(json, typeof(T), field);

    public object? ReadValue(JsonElement json, Type type, string field)
    {
        if (json.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType && Nullable.GetUnderlyingType(type) is null) throw Error(field, "null is not " + Text.Article.With(type.Name));
            return null;
        }
        var converter = FindConverter(type);
        if (converter is not null) return converter(json, type, this, field);
        if (Nullable.GetUnderlyingType(type) is { } underlying) return ReadValue(json, underlying, field);
        if (type == typeof(string)) return json.ValueKind == JsonValueKind.String ? json.GetString() : throw Expected(field, "a string", json);
        if (type == typeof(bool))
        {
            return json.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Expected(field, "true or false", json),
            };
        }
        if (type.IsEnum) return ReadEnum(json, type, field);
        if (type.IsPrimitive || type == typeof(decimal)) return ReadNumber(json, type, field);
        if (type == typeof(object)) return ReadLoose(json, field);
        if (typeof(EngineObject).IsAssignableFrom(type)) return ReadReference(json, type, field);
        // Assets that are plain classes (a sprite cut from a picture) are references too, never records to fill.
        if (json.ValueKind == JsonValueKind.Object && json.TryGetProperty("$asset", out _)) return ReadReference(json, type, field);
        if (type.IsArray)
        {
            var items = ReadItems(json, type.GetElementType()!, field);
            var array = Array.CreateInstance(type.GetElementType()!, items.Count);
            for (var i = 0; i < items.Count; i++) array.SetValue(items[i], i);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in ReadItems(json, type.GetGenericArguments()[0], field)) list.Add(item);
            return list;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) && type.GetGenericArguments()[0] == typeof(string))
        {
            if (json.ValueKind != JsonValueKind.Object) throw Expected(field, "an object", json);
            var dictionary = (IDictionary)Activator.CreateInstance(type)!;
            var valueType = type.GetGenericArguments()[1];
            foreach (var p in json.EnumerateObject()) dictionary[p.Name] = ReadValue(p.Value, valueType, field + "." + p.Name);
            return dictionary;
        }
        if (IsEvent(type) && json.ValueKind == JsonValueKind.Array)
        {
            var ev = New(type, field);
            var list = (List<PersistentCall>)type.GetField("Calls")!.GetValue(ev)!;
            foreach (var item in ReadItems(json, typeof(PersistentCall), field)) list.Add((PersistentCall)item!);
            return ev;
        }
        return ReadRecord(json, type, field);
    }

    /// <summary>Fills the authored fields of <paramref name="target"/> from a JSON object; unknown keys are errors.</summary>
    public void ReadInto(object target, JsonElement json, string field, params string[] skip)
    {
        if (json.ValueKind != JsonValueKind.Object) throw Expected(field, "an object", json);
        var fields = AuthoredFields.Of(target.GetType());
        foreach (var p in json.EnumerateObject())
        {
            if (p.Name.StartsWith('$') || Array.IndexOf(skip, p.Name) >= 0) continue;
            var f = Match(fields, p.Name) ?? throw Error(Join(field, p.Name), "no such field on " + target.GetType().Name);
            f.SetValue(target, ReadValue(p.Value, f.FieldType, Join(field, p.Name)));
        }
        if (target is PersistentCall call) calls.Add((call, field));
    }

    /// <summary>Binds every saved listener read so far to its method; a missing method is an error naming the field.</summary>
    public void BindListeners()
    {
        foreach (var (call, field) in calls)
        {
            if (call.Target is null) throw Error(field, "a listener needs a target");
            if (!call.Bind()) throw Error(field, "no method \"" + call.Method + "\" on " + call.Target.GetType().Name);
        }
        calls.Clear();
    }

    private static FieldInfo? Match(IReadOnlyList<FieldInfo> fields, string name)
    {
        foreach (var f in fields) if (f.Name == name) return f;
        foreach (var f in fields) if (string.Equals(f.Name, name, StringComparison.OrdinalIgnoreCase)) return f;
        return null;
    }

    private static string Join(string field, string name) => field.Length == 0 ? name : field + "." + name;

    private AssetFormatException Expected(string field, string what, JsonElement json) =>
        Error(field, "expected " + what + ", found " + json.ValueKind.ToString().ToLowerInvariant());

    private static AssetValueConverter? FindConverter(Type type)
    {
        lock (Converters)
        {
            for (var t = type; t is not null; t = t.BaseType)
            {
                if (Converters.TryGetValue(t, out var c)) return c;
            }
            return BuiltinConverters.For(type);
        }
    }

    private List<object?> ReadItems(JsonElement json, Type elementType, string field)
    {
        if (json.ValueKind != JsonValueKind.Array) throw Expected(field, "an array", json);
        var items = new List<object?>();
        var i = 0;
        foreach (var item in json.EnumerateArray()) items.Add(ReadValue(item, elementType, field + "[" + i++ + "]"));
        return items;
    }

    private object ReadEnum(JsonElement json, Type type, string field)
    {
        if (json.ValueKind == JsonValueKind.String)
        {
            if (Enum.TryParse(type, json.GetString(), false, out var parsed) && Enum.IsDefined(type, parsed!)) return parsed!;
            throw Error(field, "\"" + json.GetString() + "\" is not " + Text.Article.With(type.Name));
        }
        if (json.ValueKind == JsonValueKind.Number && json.TryGetInt64(out var n))
        {
            // By number as by name, a value the type has no member for is refused: a child alignment of 99 laid a
            // group's children out far outside it. Flags are sums of members, and any sum of them is taken.
            // A number wider than the type is cut down to its width first, and could come out a member: 2^32 + 1
            // read as 1. Taken only when it reads back the same.
            var value = Enum.ToObject(type, n);
            var fits = Enum.GetUnderlyingType(type) == typeof(ulong) ? n >= 0 : Convert.ToInt64(value, CultureInfo.InvariantCulture) == n;
            if (fits && (Enum.IsDefined(type, value) || type.IsDefined(typeof(FlagsAttribute), false))) return value;
            throw Error(field, n.ToString(CultureInfo.InvariantCulture) + " is not " + Text.Article.With(type.Name));
        }
        // A fraction (or a whole number too wide to read) is a number all the same: it is no member, said as such.
        if (json.ValueKind == JsonValueKind.Number) throw Error(field, json.GetRawText() + " is not " + Text.Article.With(type.Name));
        throw Expected(field, Text.Article.With(type.Name) + " name or number", json);
    }

    private object ReadNumber(JsonElement json, Type type, string field)
    {
        if (json.ValueKind != JsonValueKind.Number) throw Expected(field, "a number", json);
        try
        {
            // The text has no way to write an infinity, so one read is a number past the type's range: taken, a
            // spacing or size of 1e39 laid everything after it out at infinity.
            if (type == typeof(float)) return json.GetSingle() is var single && float.IsFinite(single) ? single : throw new OverflowException();
            if (type == typeof(double)) return json.GetDouble() is var wide && double.IsFinite(wide) ? wide : throw new OverflowException();
            if (type == typeof(decimal)) return json.GetDecimal();
            if (type == typeof(long)) return json.GetInt64();
            if (type == typeof(ulong)) return json.GetUInt64();
            if (type == typeof(char)) return (char)json.GetUInt16();
            if (!json.TryGetInt64(out var whole)) throw Error(field, "expected a whole number");
            return Convert.ChangeType(whole, type, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidCastException)
        {
            throw Error(field, "the number does not fit a " + type.Name, e);
        }
    }

    private object? ReadLoose(JsonElement json, string field) => json.ValueKind switch
    {
        JsonValueKind.Number => json.GetDouble(),
        JsonValueKind.String => json.GetString(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Null => null,
        JsonValueKind.Object when json.TryGetProperty("$ref", out _) || json.TryGetProperty("$asset", out _) =>
            ReadReference(json, typeof(EngineObject), field),
        _ => throw Error(field, "expected a number, a string, true, false or a reference"),
    };

    /// <summary>{"$ref": id} within this file, {"$asset": path} (with "$ref" for an object inside it), or an asset path.</summary>
    private object? ReadReference(JsonElement json, Type type, string field)
    {
        if (json.ValueKind == JsonValueKind.String) return LoadAsset(json.GetString()!, null, type, field);
        if (json.ValueKind != JsonValueKind.Object) throw Expected(field, "a reference", json);
        if (json.TryGetProperty("$asset", out var asset))
        {
            var path = asset.GetString() ?? throw Error(field, "$asset must be a path");
            string? inner = json.TryGetProperty("$ref", out var r) ? r.GetString() : null;
            return LoadAsset(path, inner, type, field);
        }
        if (json.TryGetProperty("$ref", out var id))
        {
            var key = id.GetString() ?? throw Error(field, "$ref must be an id");
            if (!ids.TryGetValue(key, out var found)) throw Error(field, "no object with id \"" + key + "\"");
            return Fit(found, type, field, "id \"" + key + "\"");
        }
        if (json.TryGetProperty("$type", out _)) return AssetJson.ReadStandalone(json, type, this, field);
        throw Error(field, "a reference needs $ref or $asset");
    }

    // The files whose reading is waiting on a reference, innermost last: asset files can name each other.
    [ThreadStatic] private static List<string>? t_Referring;

    private object? LoadAsset(string path, string? inner, Type type, string field)
    {
        var referring = t_Referring ??= new List<string>();
        if (path == File || referring.Contains(path))
        {
            // Read again, the file would name this one again, one level deeper each time, until the stack ran out.
            Log.Warning(Error(field, "\"" + path + "\" is still being read: assets that refer to each other in a loop leave this field empty").Message);
            return null;
        }
        referring.Add(File);
        try
        {
            return LoadReferenced(path, inner, type, field);
        }
        finally
        {
            referring.RemoveAt(referring.Count - 1);
        }
    }

    private object? LoadReferenced(string path, string? inner, Type type, string field)
    {
        if (inner is null)
        {
            var loaded = AssetSources.Load(path, type) ?? AssetSources.Load(path, typeof(SceneObject)) as object;
            if (loaded is null)
            {
                // A picture or a material that isn't there leaves its field empty: the rest of the file still loads.
                Log.Warning(Error(field, "no asset \"" + path + "\" of type " + type.Name + "; the field is left empty").Message);
                return null;
            }

            return Fit(loaded, type, field, "asset \"" + path + "\"");
        }
        var template = AssetSources.Load(path, typeof(SceneObject)) as SceneObject
            ?? throw Error(field, "no template \"" + path + "\"");
        var target = AssetJson.FindById(template, inner) ?? throw Error(field, "no object \"" + inner + "\" in \"" + path + "\"");
        return Fit(target, type, field, "\"" + inner + "\" in \"" + path + "\"");
    }

    private object Fit(object found, Type type, string field, string what)
    {
        if (type.IsInstanceOfType(found)) return found;
        if (found is SceneObject so && typeof(SceneComponent).IsAssignableFrom(type))
        {
            return so.GetComponent(type) ?? throw Error(field, what + " has no " + type.Name);
        }
        if (found is SceneComponent c && type == typeof(SceneObject)) return c.SceneObject;
        throw Error(field, what + " is a " + found.GetType().Name + ", not a " + type.Name);
    }

    /// <summary>The body of a standalone asset: a registered converter's reading, or its authored fields.</summary>
    internal object ReadAssetBody(JsonElement json, Type type, string field)
    {
        var converter = FindConverter(type);
        if (converter is not null) return converter(json, type, this, field) ?? throw Error(field, "no " + type.Name + " read");
        var asset = New(type, field);
        var ownsName = Match(AuthoredFields.Of(type), "name") is not null;
        ReadInto(asset, json, field, ownsName ? Array.Empty<string>() : new[] { "name" });
        if (!ownsName && asset is EngineObject eo && json.TryGetProperty("name", out var n)) eo.Name = Read<string>(n, Join(field, "name")) ?? string.Empty;
        return asset;
    }

    private object ReadRecord(JsonElement json, Type type, string field)
    {
        if (json.ValueKind != JsonValueKind.Object) throw Expected(field, "an object", json);
        var actual = type;
        if (json.TryGetProperty("$type", out var named))
        {
            var name = named.GetString() ?? string.Empty;
            actual = AssetTypes.Resolve(name) ?? throw Error(field, "\"" + name + "\" is not a type that files may name");
            if (!type.IsAssignableFrom(actual)) throw Error(field, name + " is not " + Text.Article.With(type.Name));
        }
        if (actual.IsAbstract || actual.IsInterface) throw Error(field, type.Name + " needs a $type");
        var record = New(actual, field);
        var ownsId = Match(AuthoredFields.Of(actual), "id") is not null;
        ReadInto(record, json, field, ownsId ? Array.Empty<string>() : new[] { "id" });
        if (!ownsId && json.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.String) DefineId(id.GetString()!, record, field);
        return record;
    }

    private object New(Type type, string field)
    {
        try
        {
            var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            return ctor is not null ? ctor.Invoke(null) : RuntimeHelpers.GetUninitializedObject(type);
        }
        catch (Exception e)
        {
            throw Error(field, "cannot make a " + type.Name, e);
        }
    }

    private static bool IsEvent(Type type) =>
        type == typeof(SceneEvent) || type.IsSubclassOf(typeof(SceneEvent)) ||
        (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(SceneEvent<>)) ||
        (type.BaseType is { IsGenericType: true } b && b.GetGenericTypeDefinition() == typeof(SceneEvent<>));
}
