using System;
using System.Collections;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Reflection;

namespace Nimbra.Pelix;

/// <summary>One JSON property of a record type.</summary>
public sealed class JsonField
{
    internal JsonField(PropertyInfo property, string key, Type? elementType)
    {
        Property = property;
        Key = key;
        ElementType = elementType;
    }

    public PropertyInfo Property { get; }

    public string Name => Property.Name;

    public string Key { get; }

    /// <summary>The element record type of a list property, else null.</summary>
    public Type? ElementType { get; }
}

/// <summary>
/// Per record type, its JSON properties (own and inherited) and its constructor from a parsed object, found once.
/// Both caches are read and filled from the main thread and the SDK's callback thread.
/// </summary>
public static class JsonInfo
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyList<JsonField>> JsonFields = new();
    private static readonly ConcurrentDictionary<Type, Func<object, JsonSerializable>> Constructors = new();

    public static IReadOnlyList<JsonField> GetInfo(object? target)
    {
        if (target is not JsonSerializable) return new List<JsonField>();
        return Fields(target.GetType());
    }

    public static IReadOnlyList<JsonField> Fields(Type type) => JsonFields.GetOrAdd(type, t =>
        t.GetProperties(BindingFlags.Instance | BindingFlags.Public)
            .Where(p => p.CanRead && p.CanWrite && p.GetCustomAttribute<JsonProp>() is not null)
            .OrderBy(p => Depth(p.DeclaringType!))
            .Select(p => new JsonField(p, p.GetCustomAttribute<JsonProp>()!.Name, p.GetCustomAttribute<JsonListProp>()?.ElementType))
            .ToList());

    /// <summary>A new record of that type built from a parsed object, or null for a type that is no record.</summary>
    public static JsonSerializable? InstantiateType(Type type, object? value)
    {
        if (!typeof(JsonSerializable).IsAssignableFrom(type)) return null;
        return Constructors.GetOrAdd(type, t =>
        {
            var ctor = t.GetConstructor([typeof(object)]) ?? throw new MissingMethodException(t.FullName + " has no constructor from a parsed object");
            return v => (JsonSerializable)Invoke(ctor, v);
        })(value!);
    }

    private static object Invoke(ConstructorInfo ctor, object? value)
    {
        try
        {
            return ctor.Invoke([value]);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    }

    private static int Depth(Type t)
    {
        var d = 0;
        for (var b = t; b is not null; b = b.BaseType) d++;
        return d;
    }

    /// <summary>A parsed scalar converted to a property's kind; what does not convert throws.</summary>
    internal static object? Convert(object? value, Type kind)
    {
        // A record's own views hold its fields' kinds (an Int32, a Single), not the reader's: a record built from
        // another record's view reads them as the numbers they are. A single goes by its shortest text, so 0.1
        // stays 0.1 and not the double nearest the single.
        value = value switch
        {
            sbyte or byte or short or ushort or int or uint => System.Convert.ToInt64(value, CultureInfo.InvariantCulture),
            ulong u when u <= long.MaxValue => (long)u,
            float f => double.Parse(f.ToString("R", CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture),
            _ => value,
        };
        if (kind == typeof(string))
        {
            return value switch
            {
                null => null,
                string s => s,
                bool b => b ? "True" : "False",
                long l => l.ToString(CultureInfo.InvariantCulture),
                ulong u => u.ToString(CultureInfo.InvariantCulture),
                decimal m => m.ToString(CultureInfo.InvariantCulture),
                double d => d.ToString("R", CultureInfo.InvariantCulture),
                PelixJson.NumberPastRange n => n.Text,
                _ => throw new InvalidCastException("a JSON " + Kind(value) + " is not a string"),
            };
        }
        if (value is null) throw new InvalidCastException("null is not " + Engine.Text.Article.With(kind.Name));
        if (kind == typeof(bool))
        {
            return value switch
            {
                bool b => b,
                long l => l != 0,
                ulong => true,
                decimal m => m != 0,
                double d => d != 0,
                PelixJson.NumberPastRange => true,
                string s when s.Equals("true", StringComparison.OrdinalIgnoreCase) => true,
                string s when s.Equals("false", StringComparison.OrdinalIgnoreCase) => false,
                string s => throw new FormatException("a JSON string " + Quoted(s) + " is not a boolean"),
                _ => throw new InvalidCastException("a JSON " + Kind(value) + " is not a boolean"),
            };
        }
        if (kind == typeof(int) || kind == typeof(long))
        {
            // The record names the field; what is said here is the value and what it is not, in place of the
            // conversion's own "not in a correct format" and "resulted in an overflow", which name neither.
            long whole = value switch
            {
                long l => l,
                double d => Math.Round(d, MidpointRounding.ToEven) is var r && r >= long.MinValue && r < 9223372036854775808d
                    ? (long)r
                    : throw new OverflowException("a JSON number " + d.ToString("R", CultureInfo.InvariantCulture) + " is beyond a whole number's range"),
                ulong u => throw new OverflowException("a JSON number " + u.ToString(CultureInfo.InvariantCulture) + " is beyond a whole number's range"),
                decimal m => throw new OverflowException("a JSON number " + m.ToString(CultureInfo.InvariantCulture) + " is beyond a whole number's range"),
                PelixJson.NumberPastRange n => throw new OverflowException("a JSON number " + Cut(n.Text) + " is beyond a whole number's range"),
                bool b => b ? 1 : 0,
                string s => long.TryParse(s, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out var parsed)
                    ? parsed
                    : throw new FormatException("a JSON string " + Quoted(s) + " is not a whole number"),
                _ => throw new InvalidCastException("a JSON " + Kind(value) + " is not a number"),
            };
            if (kind == typeof(int) && whole is < int.MinValue or > int.MaxValue)
                throw new OverflowException("a JSON number " + whole.ToString(CultureInfo.InvariantCulture) + " is beyond an Int32's range, " + int.MinValue.ToString(CultureInfo.InvariantCulture) + " to " + int.MaxValue.ToString(CultureInfo.InvariantCulture));
            return kind == typeof(int) ? (object)(int)whole : whole;
        }
        if (kind == typeof(double) || kind == typeof(float))
        {
            double real = value switch
            {
                long l => l,
                ulong u => u,
                decimal m => (double)m,
                double d => d,
                PelixJson.NumberPastRange n when double.IsFinite(n.Value) => n.Value,
                PelixJson.NumberPastRange n => throw new OverflowException("a JSON number " + Cut(n.Text) + " is not a finite " + kind.Name),
                bool b => b ? 1 : 0,
                string s => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed)
                    ? parsed
                    : throw new FormatException("a JSON string " + Quoted(s) + " is not a number"),
                _ => throw new InvalidCastException("a JSON " + Kind(value) + " is not a number"),
            };
            // As with the integers, a number the field cannot hold fails: NaN or an infinity would be written back
            // as text that is no JSON, to the page or the SDK that reads the record next.
            if (!double.IsFinite(real) || (kind == typeof(float) && !float.IsFinite((float)real)))
                throw new OverflowException("a JSON " + (value is string text ? "string " + Quoted(text) : Kind(value) + " " + Cut((string)Convert(value, typeof(string))!)) + " is not a finite " + kind.Name);
            return kind == typeof(float) ? (object)(float)real : real;
        }
        throw new NotSupportedException("record properties of type " + kind.Name + " are not supported");
    }

    // A server's text at fault by its start when long: in full it could make the one error line a page.
    private static string Quoted(string text) => text.Length <= 80
        ? "\"" + text + "\""
        : "\"" + text[..Engine.Text.TextElements.Floor(text, 60)] + "...\" (" + text.Length.ToString(CultureInfo.InvariantCulture) + " characters)";

    // A number kept by its digits past every range is cut the same way, wherever it is shown: a server's page of
    // digits is one too.
    private static string Cut(string digits) => digits.Length <= 80
        ? digits
        : digits[..60] + "... (" + digits.Length.ToString(CultureInfo.InvariantCulture) + " characters)";

    // The value's kind as JSON says it: the host's type names (String, Double, Boolean) are no words of the SDK's
    // texts, nor of a script's.
    internal static string Kind(object? v) => v switch
    {
        IDictionary => "object",
        IList => "array",
        string => "string",
        bool => "boolean",
        null => "null",
        IConvertible or PelixJson.NumberPastRange => "number",
        _ => v.GetType().Name,
    };
}
