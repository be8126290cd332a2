using System;
using System.Collections;
using System.Collections.Generic;

namespace Nimbra.Pelix;

/// <summary>
/// The base of every login-layer record: properties marked with their JSON keys, filled from a JSON text or a parsed
/// object, written back keyed by property name (<see cref="ToJsonString"/>) or by JSON key (<see cref="ToString"/>).
/// </summary>
public abstract class JsonSerializable
{
    protected JsonSerializable()
    {
    }

    protected JsonSerializable(string? json) => Fill(json);

    protected JsonSerializable(object? json) => Fill(json);

    // Text that is no JSON is said as such, with where it stops, by the record it was to be: read as no value, it was
    // refused as a null, which sent whoever read the log looking for a missing result.
    public void Fill(string? json)
    {
        var parsed = PelixJson.Parse(json, out var fault);
        if (fault is not null) throw new ArgumentException(GetType().Name + ": the text is no JSON (" + fault + ")");
        if (parsed is null && json is not null) throw new ArgumentException(GetType().Name + ": the text is a JSON null, not a record");
        // A JSON string is a value already read: taken for text again, one holding a record's text became that record.
        if (parsed is string) throw new ArgumentException(GetType().Name + ": the text is a JSON string, not a record");
        Fill(parsed);
    }

    public void Fill(object? json)
    {
        if (json is string text)
        {
            Fill(text);
            return;
        }
        if (json is null) throw new ArgumentException("json cannot be null");
        // A result that is JSON of another shape (a list, a bare number) is said by the record it was to be and by
        // what it is: the parser's type, in its place, named neither.
        if (json is not Dictionary<string, object?> dict) throw new ArgumentException(GetType().Name + ": " + Shape(json) + ", not a record");
        foreach (var field in JsonInfo.Fields(GetType()))
        {
            if (!dict.TryGetValue(field.Key, out var value)) continue;
            var kind = field.Property.PropertyType;
            if (field.ElementType is not null)
            {
                // A list is built once; a later fill neither replaces nor extends it. A record's own view holds its
                // list as it is, of records: built from that view, a record dropped the list without a word.
                if (value is not IList array || value is string)
                {
                    // Left as it was, as the layer always has, but said by record, field and key: a list the SDK sent
                    // in another shape (an object, a number) went missing without a word. A null one is absent.
                    if (value is not null)
                    {
                        PelixLog.LogWarning(GetType().Name + "." + field.Name + " (\"" + field.Key + "\"): a JSON " + JsonInfo.Kind(value)
                            + " is not an array; the list is left as it was");
                    }

                    continue;
                }

                if (field.Property.GetValue(this) is not null) continue;
                var list = (IList)Activator.CreateInstance(kind)!;
                foreach (var element in array)
                {
                    list.Add(element switch
                    {
                        null => null,
                        Dictionary<string, object?> o => JsonInfo.InstantiateType(field.ElementType, o),
                        JsonSerializable record => JsonInfo.InstantiateType(field.ElementType, record.EngineJsonDict),
                        _ => throw new FormatException(field.Key + ": list elements must be objects"),
                    });
                }
                Store(field, list);
            }
            else if (typeof(JsonSerializable).IsAssignableFrom(kind))
            {
                // A record the answer carries as null is absent, as a null text is: it failed the whole answer, and
                // the script never saw the fields it did have.
                if (value is null)
                {
                    Store(field, null);
                    continue;
                }
                if (value is not Dictionary<string, object?>) throw new FormatException(field.Key + ": expected an object");
                Store(field, JsonInfo.InstantiateType(kind, value));
            }
            else
            {
                var converted = Converted(field, value, kind);
                // The layer reads a fraction into a whole-number field rounded, halves to even, as the SDK's records
                // have always been read; the rounding is said, by record, field and value, not done silently.
                if (value is double d && converted is int or long && d != Math.Floor(d))
                {
                    PelixLog.LogWarning(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                        "{0}.{1} (\"{2}\"): {3:R} is not a whole number; read as {4}", GetType().Name, field.Name, field.Key, d, converted));
                }
                Store(field, converted);
            }
        }
    }

    private static string Shape(object json) => json switch
    {
        List<object?> => "the text is a JSON list",
        bool b => "the text is a JSON " + (b ? "true" : "false"),
        long or ulong or decimal or double or PelixJson.NumberPastRange => "the text is a JSON number",
        // A script's table or function is said in the script's words, with what the record takes instead: the host's
        // type names (LuaTable, LuaFunction) told its author nothing.
        Orvella.Lua.LuaTable => "a Lua table is no parsed JSON object (give the record its JSON text)",
        Orvella.Lua.LuaFunction => "a Lua function is no parsed JSON object (give the record its JSON text)",
        _ => "a " + json.GetType().Name + " is no parsed JSON object",
    };

    // A value the field can't take fails the record, named by record, field and key: the conversion's own words
    // ("not in a correct format", "an overflow") say nothing of where the value was.
    private object? Converted(JsonField field, object? value, Type kind)
    {
        try
        {
            return JsonInfo.Convert(value, kind);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            var message = GetType().Name + "." + field.Name + " (\"" + field.Key + "\"): " + e.Message;
            throw e switch
            {
                FormatException => new FormatException(message, e),
                InvalidCastException => new InvalidCastException(message, e),
                _ => new OverflowException(message, e),
            };
        }
    }

    private void Store(JsonField field, object? value)
    {
        try
        {
            field.Property.SetValue(this, value);
        }
        catch (Exception e) when (e is ArgumentException || e.InnerException is ArgumentException)
        {
            PelixLog.Log((e.InnerException ?? e).Message);
        }
    }

    /// <summary>The record keyed by property name.</summary>
    public Dictionary<string, object?> JsonDict => View(false);

    /// <summary>The record keyed by the SDK's JSON keys.</summary>
    public Dictionary<string, object?> EngineJsonDict => View(true);

    public override string ToString() => PelixJson.Serialize(EngineJsonDict);

    public string ToJsonString() => PelixJson.Serialize(JsonDict);

    private Dictionary<string, object?> View(bool jsonKeys)
    {
        var dict = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var field in JsonInfo.Fields(GetType()))
        {
            object? value;
            try
            {
                value = field.Property.GetValue(this);
            }
            catch (Exception e)
            {
                PelixLog.Log(e.Message);
                continue;
            }
            if (value is null) continue;
            if (value is JsonSerializable nested) value = nested.View(jsonKeys);
            dict[jsonKeys ? field.Key : field.Name] = value;
        }
        return dict;
    }
}
