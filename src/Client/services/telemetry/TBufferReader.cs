/*
 * Decodes telemetry bytes into plain values, records, lists and maps, moving one position forward
 * through the buffer. Fixed-size reads take their bytes directly, while length-prefixed ones call
 * Length and then Take, which refuse to run past the end. Read(object, Type) chooses by type and
 * hands lists and maps to ReadList and ReadMap, which call it again for their elements, so
 * containers can nest. Reads have to follow the order in which the bytes were written, since
 * nothing in them names a field.
 */
using System;
using System.Buffers.Binary;
using System.Collections;
using System.Collections.Generic;
using System.IO;
using System.Text;
using Orvella.Client.Services;

namespace Quintal;

/// <summary>
/// The telemetry reader. At the end of the buffer a read leaves its target as it was; a length or count larger
/// than what remains fails the decode before anything is allocated.
/// </summary>
public sealed class TBufferReader : IFlatReader<TBufferReader>
{
    public byte[]? buffer;
    public int position;

    public TBufferReader()
    {
    }

    public TBufferReader(byte[]? bytes) => buffer = bytes;

    /// <summary>
    /// An explicit static member, so it is reached through a type parameter constrained to the
    /// interface, not through the class name.
    /// </summary>
    static TBufferReader IFlatReader<TBufferReader>.Over(byte[] bytes) => new(bytes);

    public void Reset()
    {
        buffer = null;
        position = 0;
    }

    private int Remaining => buffer is null ? 0 : Math.Max(0, buffer.Length - position);

    private bool AtEnd => Remaining == 0;

    public void Read(ref bool v)
    {
        if (!AtEnd) v = Take(1)[0] != 0;
    }

    public void Read(ref byte v)
    {
        if (!AtEnd) v = Take(1)[0];
    }

    public void Read(ref short v)
    {
        if (!AtEnd) v = BinaryPrimitives.ReadInt16BigEndian(Take(2));
    }

    public void Read(ref ushort v)
    {
        if (!AtEnd) v = BinaryPrimitives.ReadUInt16BigEndian(Take(2));
    }

    public void Read(ref int v)
    {
        if (!AtEnd) v = BinaryPrimitives.ReadInt32BigEndian(Take(4));
    }

    public void Read(ref uint v)
    {
        if (!AtEnd) v = BinaryPrimitives.ReadUInt32BigEndian(Take(4));
    }

    public void Read(ref long v)
    {
        if (!AtEnd) v = BinaryPrimitives.ReadInt64BigEndian(Take(8));
    }

    public void Read(ref ulong v)
    {
        if (!AtEnd) v = BinaryPrimitives.ReadUInt64BigEndian(Take(8));
    }

    public void Read(ref byte[]? v)
    {
        if (AtEnd) return;
        var n = Length();
        // ToArray copies the bytes out, because Take returns a window on the buffer.
        v = n <= 0 ? null : Take(n).ToArray();
    }

    public void Read(ref string? v)
    {
        if (AtEnd) return;
        var n = Length();
        // A length of 0 or less leaves the target's old text in place.
        if (n > 0) v = Encoding.UTF8.GetString(Take(n));
    }

    public void Read<TKey, TValue>(ref Dictionary<TKey, TValue>? map)
        where TKey : notnull => map = (Dictionary<TKey, TValue>?)ReadMap(map, typeof(Dictionary<TKey, TValue>));

    public void Read<T>(List<T> list) => ReadList(list, typeof(T));

    public void Read(TBufferBase? record)
    {
        if (record is null) return;
        // The nested record reads from this same reader, so the outer record goes on where the
        // nested one stopped.
        record.BeforeDecode(this);
        record.ReadFrom(this);
    }

    /// <summary>By the target's kind, as the writer wrote it.</summary>
    public object? Read(object? value, Type type)
    {
        if (type == typeof(byte)) { var v = (byte)(value ?? (byte)0); Read(ref v); return v; }
        // A char takes one byte here, so the result lies between 0 and 255.
        if (type == typeof(char)) { var v = (byte)(char)(value ?? '\0'); Read(ref v); return (char)v; }
        if (type == typeof(bool)) { var v = (bool)(value ?? false); Read(ref v); return v; }
        if (type == typeof(short)) { var v = (short)(value ?? (short)0); Read(ref v); return v; }
        if (type == typeof(ushort)) { var v = (ushort)(value ?? (ushort)0); Read(ref v); return v; }
        if (type == typeof(int)) { var v = (int)(value ?? 0); Read(ref v); return v; }
        if (type == typeof(uint)) { var v = (uint)(value ?? 0u); Read(ref v); return v; }
        if (type == typeof(long)) { var v = (long)(value ?? 0L); Read(ref v); return v; }
        // Enums take four bytes whatever their underlying type. Enum.ToObject doesn't check that
        // the number names a member.
        if (type.IsEnum) { var v = Convert.ToInt32(value ?? 0, System.Globalization.CultureInfo.InvariantCulture); Read(ref v); return Enum.ToObject(type, v); }
        if (type == typeof(ulong)) { var v = (ulong)(value ?? 0UL); Read(ref v); return v; }
        if (type == typeof(string)) { var v = (string?)value; Read(ref v); return v; }
        if (typeof(TBufferBase).IsAssignableFrom(type)) { Read((TBufferBase?)value); return value; }
        if (type.IsArray) return value;
        // A null list is created here, so at the end of the buffer the caller gets an empty list,
        // not null. Only List itself matches; a class derived from it reaches the throw below.
        if (Generic(type, typeof(List<>)) is { } element) { var list = (IList)(value ?? New(type)!); ReadList(list, element[0]); return list; }
        if (Generic(type, typeof(Dictionary<,>)) is not null) return ReadMap((IDictionary?)value, type);
        throw new InvalidDataException("read object error: unsupport type:" + type + " value:" + value);
    }

    // A map is read into a new one of the target's type, which replaces the target unless the count is 0 or less.
    private IDictionary? ReadMap(IDictionary? target, Type type)
    {
        if (AtEnd) return target;
        var n = Length();
        if (n <= 0) return target;
        var kinds = type.GetGenericArguments();
        var read = (IDictionary)New(type)!;
        for (var i = 0; i < n; i++)
        {
            // The count says the entry is there: a key or value read at the end would be a blank one, kept under
            // a message that decoded as whole.
            ElementAhead(i, n);
            var k = Read(New(kinds[0]), kinds[0])!;
            ElementAhead(i, n);
            // Needs its own check before it, since the bytes may end right after the key.
            var v = Read(New(kinds[1]), kinds[1]);
            if (read.Contains(k)) throw new InvalidDataException("repeated key " + k);
            read.Add(k, v);
        }
        return read;
    }

    private void ReadList(IList list, Type element)
    {
        if (AtEnd) return;
        var n = Length();
        // Emptied in place, so the caller's list object is kept. A failure in the loop leaves the
        // elements read so far.
        list.Clear();
        for (var i = 0; i < n; i++)
        {
            ElementAhead(i, n);
            list.Add(Read(New(element), element));
        }
    }

    private void ElementAhead(int index, int count)
    {
        // A list of int with count 3 and 8 bytes behind it passes Length, as 3 is not above 8, and
        // stops here after 2 of its 3 elements.
        if (AtEnd) throw new InvalidDataException("the message ends after " + index + " of its " + count + " elements");
    }

    /// <summary>
    /// Returns the type arguments on a match and null otherwise, so one pattern both tests the type
    /// and gets its element types.
    /// </summary>
    private static Type[]? Generic(Type type, Type definition) =>
        type.IsGenericType && type.GetGenericTypeDefinition() == definition ? type.GetGenericArguments() : null;

    /// <summary>
    /// string has no parameterless constructor, so it is handled apart; a class without one makes
    /// CreateInstance throw.
    /// </summary>
    private static object? New(Type t) => t == typeof(string) ? "" : Activator.CreateInstance(t);

    private int Length()
    {
        var n = 0;
        Read(ref n);
        // Remaining no longer includes the four prefix bytes. Negative numbers pass, and callers
        // treat them as no content.
        if (n > Remaining) throw new InvalidDataException("length " + n + " exceeds the " + Remaining + " bytes that remain");
        return n;
    }

    private ReadOnlySpan<byte> Take(int n)
    {
        if (Remaining < n) throw new EndOfStreamException("needs " + n + " bytes, " + Remaining + " remain");
        var span = buffer.AsSpan(position, n);
        // Moved only after the check, so a refused take leaves the position where it was.
        position += n;
        return span;
    }
}
