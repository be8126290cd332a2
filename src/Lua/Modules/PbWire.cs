using System;
using System.Collections.Generic;
using System.Linq;
using System.Reflection;
using ProtoBuf;

namespace Orvella.Lua.Modules;

/// <summary>
/// A walk over the protobuf wire format of a record's bytes, against the record's own fields: it finds the
/// first thing that cannot be read (a cut key or varint, a length beyond the bytes that remain, a wire type
/// that does not exist) and says which field, and at which byte, so a script author is not left with the
/// decoder's arithmetic error.
/// </summary>
internal static class PbWire
{
    private static int MaxDepth => ProtoBuf.Meta.RuntimeTypeModel.Default.MaxDepth;
    private const ulong MaxFieldNumber = (1 << 29) - 1;

    /// <summary>What is wrong with <paramref name="bytes"/> as a <paramref name="type"/> (none: fields of no record), or null when the walk finds nothing.</summary>
    public static string? Fault(ReadOnlySpan<byte> bytes, Type? type) => Walk(bytes, 0, bytes.Length, type, "", 0);

    private static string? Walk(ReadOnlySpan<byte> bytes, int from, int to, Type? type, string path, int depth)
    {
        var pos = from;
        while (pos < to)
        {
            var at = pos;
            if (!Varint(bytes, ref pos, to, out var key))
                return $"the field key at byte {at}{Within(path)} is cut short";
            var number = key >> 3;
            // The decoder's own words for a field number no message may use are an arithmetic error or a bare "0".
            if (number is 0 or > MaxFieldNumber)
                return $"the field key at byte {at}{Within(path)} names field {number}, where field numbers run from 1 to {MaxFieldNumber}";
            var field = $"field {number}{NameOf(type, number, path)}";
            if (WireKind(type, number, (int)(key & 7)) is { } wanted)
                return $"{field} at byte {at} has the wire type {key & 7}, where {wanted}";
            switch ((int)(key & 7))
            {
                case 0:
                    if (!Varint(bytes, ref pos, to, out var value))
                        return $"{field} at byte {at} is cut short";
                    if (TooLarge(type, number, value) is { } kind)
                        return $"{field} at byte {at} holds {value}, which does not fit {kind}";
                    break;
                case 1:
                case 5:
                    var size = (key & 7) == 1 ? 8 : 4;
                    if (to - pos < size)
                        return $"{field} at byte {at} needs {size} bytes, but {to - pos} remain";
                    pos += size;
                    break;
                case 2:
                    if (!Varint(bytes, ref pos, to, out var length))
                        return $"{field} at byte {at} has a length that is cut short";
                    if (length > (ulong)(to - pos))
                        return $"{field} at byte {at} declares {length} bytes, but {to - pos} remain";
                    // A packed list's elements are read as the one-by-one ones are; the decoder's words for a broken
                    // one (an overflow, a read past the end of its stream) name no field.
                    if (PackedElementWire(type, number) is { } element
                        && Packed(bytes, pos, pos + (int)length, element, type, number) is { } bad)
                        return $"{field} at byte {at} holds {bad}";
                    if (Nested(type, number) is { } nested)
                    {
                        // The decoder goes no deeper than its model allows; the walk says so where it would stop.
                        if (depth + 1 >= MaxDepth)
                            return $"field {number} of {type!.Name} at byte {at} nests deeper than {MaxDepth} messages";
                        var inner = Walk(bytes, pos, pos + (int)length, nested.Type, Join(path, nested.Name), depth + 1);
                        if (inner is not null)
                            return inner;
                    }
                    pos += (int)length;
                    break;
                case 3:
                    // A group of a field the record does not know is kept; the walk goes on after its end.
                    if (SkipGroup(bytes, ref pos, to, number) is { } broken)
                        return $"{field} at byte {at} starts a group that {broken}";
                    break;
                case 4:
                    // The walk stops at a group's start, so an end it meets closes a group that never began.
                    return $"{field} at byte {at} ends a group that never began";
                default:
                    return $"{field} at byte {at} has the wire type {key & 7}, which does not exist";
            }
        }
        return null;
    }

    /// <summary>What is wrong with the packed elements in [from, to) of field <paramref name="number"/>, or null.</summary>
    private static string? Packed(ReadOnlySpan<byte> bytes, int from, int to, int element, Type? type, ulong number)
    {
        // Fixed-size elements must fill the list exactly: a last one cut short came back in the decoder's words
        // about the packed length, naming neither field nor byte.
        if (element is 1 or 5)
        {
            var width = element == 5 ? 4 : 8;
            return (to - from) % width == 0 ? null
                : $"a packed list of {to - from} bytes, whose last element at byte {to - (to - from) % width} is cut short of its {width} bytes";
        }
        if (element != 0)
            return null;
        for (var pos = from; pos < to;)
        {
            var at = pos;
            if (!Varint(bytes, ref pos, to, out var value))
                return $"a packed list whose element at byte {at} is cut short";
            if (TooLarge(type, number, value) is { } kind)
                return $"{value} at byte {at}, which does not fit {kind}";
        }
        return null;
    }

    /// <summary>Moves past the group of field <paramref name="number"/> whose start was just read, or says why it cannot.</summary>
    private static string? SkipGroup(ReadOnlySpan<byte> bytes, ref int pos, int to, ulong number, int depth = 0)
    {
        if (depth >= MaxDepth)
            return $"nests deeper than {MaxDepth} groups";
        while (pos < to)
        {
            var at = pos;
            if (!Varint(bytes, ref pos, to, out var key))
                return "is cut short";
            // The decoder reads the group through, and its words for a number no field may have name no byte.
            if (key >> 3 is 0 or > MaxFieldNumber)
                return $"holds a field key at byte {at} naming field {key >> 3}, where field numbers run from 1 to {MaxFieldNumber}";
            switch ((int)(key & 7))
            {
                case 0:
                    if (!Varint(bytes, ref pos, to, out _))
                        return "is cut short";
                    break;
                case 1:
                case 5:
                    var size = (key & 7) == 1 ? 8 : 4;
                    if (to - pos < size)
                        return "is cut short";
                    pos += size;
                    break;
                case 2:
                    if (!Varint(bytes, ref pos, to, out var length) || length > (ulong)(to - pos))
                        return "is cut short";
                    pos += (int)length;
                    break;
                case 3:
                    if (SkipGroup(bytes, ref pos, to, key >> 3, depth + 1) is { } inner)
                        return inner.StartsWith("holds a field key", StringComparison.Ordinal) || inner.StartsWith("nests", StringComparison.Ordinal)
                            ? inner
                            : $"holds a group of field {key >> 3} at byte {at} that {inner}";
                    break;
                case 4:
                    return key >> 3 == number ? null : $"is ended as field {key >> 3}";
                default:
                    return $"holds the wire type {key & 7}, which does not exist";
            }
        }
        return "never ends";
    }

    private static bool Varint(ReadOnlySpan<byte> bytes, ref int pos, int to, out ulong value)
    {
        value = 0;
        for (var shift = 0; shift < 70 && pos < to; shift += 7)
        {
            var b = bytes[pos++];
            value |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
                return true;
        }
        return false;
    }

    /// <summary>The field's 32-bit wire kind when <paramref name="value"/> does not fit it (the decoder refuses such a number).</summary>
    private static string? TooLarge(Type? type, ulong number, ulong value)
    {
        var t = Member(type, number) switch
        {
            PropertyInfo p => p.PropertyType,
            FieldInfo f => f.FieldType,
            _ => null,
        };
        if (t is not null && t.IsGenericType && t.GetGenericArguments().Length == 1)
            t = t.GetGenericArguments()[0];
        else if (t is not null && t.IsArray)
            t = t.GetElementType();
        // The decoder takes any 32-bit number, also one sign-extended to ten bytes, as encoders write a negative int32.
        if (value >> 32 is 0 or 0xFFFFFFFF)
            return null;
        return Type.GetTypeCode(t) switch
        {
            TypeCode.UInt32 => "uint32",
            TypeCode.Boolean => "bool",
            TypeCode.Int32 => "int32",
            _ => null,
        };
    }

    /// <summary>
    /// What a declared field takes when it comes in a wire type it cannot be read from (a message read as the wrong
    /// record, mostly), or null when the wire type fits it or the field is none of the plain kinds. The decoder's
    /// own words for this are no help to a script author.
    /// </summary>
    private static string? WireKind(Type? type, ulong number, int wire)
    {
        // A group's start on a declared field is the wrong wire type like any other; its end is told by the walk.
        if (wire is 4 or > 5 || Declared(type, number, wire) is not { } declared)
            return null;
        var (want, kind, list) = declared;
        // A list of numbers may also come packed, as one length-delimited field.
        if (want < 0 || wire == want || (list && want != 2 && wire == 2))
            return null;
        return $"{kind} takes wire type {want}";
    }

    /// <summary>
    /// The wire type each element of a list of numbers takes when the field is one (0, 1 or 5), else null: such a
    /// list may come packed, as one length-delimited field.
    /// </summary>
    private static int? PackedElementWire(Type? type, ulong number) =>
        Declared(type, number, 2) is { List: true, Want: 0 or 1 or 5 } declared ? declared.Want : null;

    /// <summary>The wire type a declared field's values take, its kind's name and whether it is a list; null when the field is none of the plain kinds.</summary>
    private static (int Want, string Kind, bool List)? Declared(Type? type, ulong number, int wire)
    {
        if (Member(type, number) is not { } member)
            return null;
        var format = member.GetCustomAttribute<ProtoMemberAttribute>(true)?.DataFormat ?? DataFormat.Default;
        var t = member switch
        {
            PropertyInfo p => p.PropertyType,
            FieldInfo f => f.FieldType,
            _ => null,
        };
        var list = false;
        if (t is not null && t != typeof(string) && t.IsArray)
        {
            t = t.GetElementType();
            list = true;
        }
        else if (t is not null && t.IsGenericType && Nullable.GetUnderlyingType(t) is { } plain)
        {
            t = plain;
        }
        else if (t is not null && t.IsGenericType)
        {
            // A map (two type arguments) or any other shape is left to the decoder.
            if (t.GetGenericArguments().Length != 1 || !typeof(IEnumerable<>).MakeGenericType(t.GetGenericArguments()[0]).IsAssignableFrom(t))
                return null;
            t = t.GetGenericArguments()[0];
            list = true;
        }
        if (t is null || format is DataFormat.Group)
            return null;
        var fixedSize = format is DataFormat.FixedSize;
        var (want, kind) = Type.GetTypeCode(t) switch
        {
            TypeCode.Boolean => (0, "bool"),
            TypeCode.Int32 => (fixedSize ? 5 : 0, "int32"),
            TypeCode.UInt32 => (fixedSize ? 5 : 0, "uint32"),
            TypeCode.Int64 => (fixedSize ? 1 : 0, "int64"),
            TypeCode.UInt64 => (fixedSize ? 1 : 0, "uint64"),
            TypeCode.Single => (5, "float"),
            TypeCode.Double => (1, "double"),
            TypeCode.String => (2, "string"),
            // The decoder also reads a record sent as a group.
            _ when t.IsDefined(typeof(ProtoContractAttribute), true) => wire == 3 ? (-1, "") : (2, t.Name),
            _ => (-1, ""),
        };
        return (want, kind, list);
    }

    /// <summary>
    /// The bytes with every packed list of numbers written out one element to a field, in the records within too, or
    /// null when none came packed or the bytes do not walk. The decoder stops at a list that comes one by one and then
    /// packed (two encoders' parts of one message, merged), though either form and both are valid; it reads each
    /// element on its own. Every other field goes through byte for byte, those the record does not know included.
    /// </summary>
    public static byte[]? Unpacked(ReadOnlySpan<byte> bytes, Type type)
    {
        var output = new List<byte>(bytes.Length + 16);
        return Unpack(bytes, 0, bytes.Length, type, output, 0) == true ? output.ToArray() : null;
    }

    // Writes the fields of [from, to) to output: true when a list was written out, false when nothing changed, null
    // when the bytes do not walk.
    private static bool? Unpack(ReadOnlySpan<byte> bytes, int from, int to, Type? type, List<byte> output, int depth)
    {
        var changed = false;
        var pos = from;
        while (pos < to)
        {
            var at = pos;
            if (!Varint(bytes, ref pos, to, out var key))
                return null;
            var number = key >> 3;
            switch ((int)(key & 7))
            {
                case 0:
                    if (!Varint(bytes, ref pos, to, out _))
                        return null;
                    break;
                case 1:
                case 5:
                    pos += (key & 7) == 1 ? 8 : 4;
                    if (pos > to)
                        return null;
                    break;
                case 2:
                    if (!Varint(bytes, ref pos, to, out var length) || length > (ulong)(to - pos))
                        return null;
                    var end = pos + (int)length;
                    if (PackedElementWire(type, number) is { } element)
                    {
                        for (var p = pos; p < end;)
                        {
                            var start = p;
                            if (element == 0 ? !Varint(bytes, ref p, end, out _) : (p += element == 1 ? 8 : 4) > end)
                                return null;
                            WriteVarint(output, (number << 3) | (uint)element);
                            output.AddRange(bytes[start..p]);
                        }
                        changed = true;
                        pos = end;
                        continue;
                    }
                    if (depth + 1 < MaxDepth && Nested(type, number) is { } nested)
                    {
                        var inner = new List<byte>((int)length + 16);
                        var innerChanged = Unpack(bytes, pos, end, nested.Type, inner, depth + 1);
                        if (innerChanged is null)
                            return null;
                        if (innerChanged == true)
                        {
                            WriteVarint(output, key);
                            WriteVarint(output, (ulong)inner.Count);
                            output.AddRange(inner);
                            changed = true;
                            pos = end;
                            continue;
                        }
                    }
                    pos = end;
                    break;
                case 3:
                    if (SkipGroup(bytes, ref pos, to, number) is not null)
                        return null;
                    break;
                default:
                    return null;
            }
            output.AddRange(bytes[at..pos]);
        }
        return changed;
    }

    private static void WriteVarint(List<byte> output, ulong value)
    {
        for (; value >= 0x80; value >>= 7)
            output.Add((byte)(value | 0x80));
        output.Add((byte)value);
    }

    private static string Within(string path) => path.Length == 0 ? "" : " in " + path;

    private static string Join(string path, string name) => path.Length == 0 ? name : path + "." + name;

    private static string NameOf(Type? type, ulong number, string path)
    {
        var member = Member(type, number);
        return member is null ? Within(path) : " (" + Join(path, member.Name) + ")";
    }

    private static MemberInfo? Member(Type? type, ulong number) =>
        type?.GetMembers(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance)
            .FirstOrDefault(m => m.GetCustomAttribute<ProtoMemberAttribute>(true)?.Tag == (int)number);

    /// <summary>The record a length-delimited field holds (itself, or one element of a list of them), if it is one.</summary>
    private static (Type Type, string Name)? Nested(Type? type, ulong number)
    {
        var member = Member(type, number);
        var t = member switch
        {
            PropertyInfo p => p.PropertyType,
            FieldInfo f => f.FieldType,
            _ => null,
        };
        if (t is null)
            return null;
        if (t.IsArray)
            t = t.GetElementType();
        else if (t.IsGenericType && t.GetGenericArguments().Length == 1 && typeof(IEnumerable<>).MakeGenericType(t.GetGenericArguments()[0]).IsAssignableFrom(t))
            t = t.GetGenericArguments()[0];
        return t is not null && t.IsDefined(typeof(ProtoContractAttribute), true) ? (t, member!.Name) : null;
    }
}
