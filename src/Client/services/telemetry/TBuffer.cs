/*
 * Turns telemetry records into a flat run of big-endian bytes and back. A record's Encode runs
 * BeforeEncode and then WriteTo on a writer, its Decode runs BeforeDecode and then ReadFrom on a
 * reader, and both turn an exception into false. Nothing in the bytes names a field or its type,
 * so ReadFrom has to ask for the same types in the same order as WriteTo wrote them. Strings, byte
 * arrays and maps start with a four-byte length or count. The reader's methods share one position,
 * which moves forward as values are taken.
 */
using System;
using System.Buffers.Binary;
using System.Collections;
using System.Collections.Generic;
using System.IO;
using System.Text;

namespace Quintal;

/// <summary>A telemetry record: its fields in <see cref="WriteTo"/> order, big-endian, with nothing around them.</summary>
public abstract class TBufferBase
{
    public abstract void WriteTo(TBufferWriter writer);

    public abstract void ReadFrom(TBufferReader reader);

    /// <summary>
    /// Runs on the same writer just before WriteTo, so bytes put here land ahead of the fields and
    /// BeforeDecode has to take them off again.
    /// </summary>
    public virtual void BeforeEncode(TBufferWriter writer)
    {
    }

    public virtual void BeforeDecode(TBufferReader reader)
    {
    }

    public bool Encode(out byte[]? bytes)
    {
        // Cleared first, so a failed encode hands the caller null and not a partial array.
        bytes = null;
        var writer = new TBufferWriter();
        if (!Encode(writer)) return false;
        bytes = writer.GetBufferData();
        return true;
    }

    /// <summary>
    /// An exception from the hook or the fields, such as an unsupported value inside a map, ends as
    /// false here. Bytes written before it stay in the writer.
    /// </summary>
    public bool Encode(TBufferWriter? writer)
    {
        if (writer is null) return false;
        try
        {
            BeforeEncode(writer);
            WriteTo(writer);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// Null fails at once. An empty array doesn't fail by itself: the reader is at its end from the
    /// start, and its reads leave their targets alone.
    /// </summary>
    public bool Decode(byte[]? bytes) => bytes is not null && Decode(new TBufferReader(bytes));

    public bool Decode(TBufferReader? reader)
    {
        if (reader is null) return false;
        try
        {
            BeforeDecode(reader);
            ReadFrom(reader);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }
}

/// <summary>The telemetry writer: an in-memory stream that grows to (capacity + needed) × 2 when short.</summary>
public sealed class TBufferWriter
{
    private readonly MemoryStream stream;

    public TBufferWriter()
        : this(128)
    {
    }

    public TBufferWriter(int capacity) => stream = new MemoryStream(Math.Max(0, capacity));

    /// <summary>
    /// The stream stays the caller's own object: writes land at its current position, while
    /// GetBufferData returns its content from the first byte.
    /// </summary>
    public TBufferWriter(MemoryStream stream) => this.stream = stream ?? throw new ArgumentNullException(nameof(stream));

    /// <summary>
    /// Truncating also brings the stream's position back to 0; the capacity already gained is kept.
    /// </summary>
    public void Reset() => stream.SetLength(0);

    public byte[] GetBufferData() => stream.ToArray();

    /// <summary>Copies what was written to the start of the array; -1 and nothing copied when it does not fit.</summary>
    public int GetBufferData(byte[] buffer)
    {
        var n = (int)stream.Length;
        if (buffer.Length < n) return -1;
        stream.ToArray().CopyTo(buffer, 0);
        return n;
    }

    public void Write(bool v) => Put([v ? (byte)1 : (byte)0]);

    public void Write(byte v) => Put([v]);

    /// <summary>
    /// The byte order doesn't depend on the machine: 258 becomes the bytes 1 and 2.
    /// </summary>
    public void Write(short v) => Put(Big(2, b => BinaryPrimitives.WriteInt16BigEndian(b, v)));

    public void Write(ushort v) => Put(Big(2, b => BinaryPrimitives.WriteUInt16BigEndian(b, v)));

    public void Write(int v) => Put(Big(4, b => BinaryPrimitives.WriteInt32BigEndian(b, v)));

    public void Write(uint v) => Put(Big(4, b => BinaryPrimitives.WriteUInt32BigEndian(b, v)));

    public void Write(long v) => Put(Big(8, b => BinaryPrimitives.WriteInt64BigEndian(b, v)));

    public void Write(ulong v) => Put(Big(8, b => BinaryPrimitives.WriteUInt64BigEndian(b, v)));

    public void Write(string? s)
    {
        // Null is written like an empty string, as length 0, so a reader can't tell them apart.
        // The length counts UTF-8 bytes, not characters: "é" gives 0 0 0 2 and then 195 169.
        var b = s is null ? [] : Encoding.UTF8.GetBytes(s);
        Room(4 + b.Length);
        Write(b.Length);
        stream.Write(b);
    }

    public void Write(byte[]? b)
    {
        Write(b?.Length ?? 0);
        if (b is not null) stream.Write(b);
    }

    public void Write<TKey, TValue>(Dictionary<TKey, TValue>? map)
        where TKey : notnull
    {
        Write(map?.Count ?? 0);
        if (map is null) return;
        foreach (var (k, v) in map)
        {
            // The cast sends key and value through the switch on the runtime type. A null value
            // throws there, when the count and its key are already in the stream.
            Write((object)k);
            Write((object?)v);
        }
    }

    public void Write(TBufferBase? record)
    {
        // A null record leaves no mark in the bytes, so the reading side has to pass null at the
        // same place.
        if (record is null) return;
        // Called directly and not through Encode, which would swallow a nested failure and let the
        // outer record go on.
        record.BeforeEncode(this);
        record.WriteTo(this);
    }

    /// <summary>By the value's kind; floats, other arrays, lists, maps and null have no form here.</summary>
    public void Write(object? o)
    {
        // Each pattern gives v its concrete static type, which makes Write(v) choose the typed
        // overload; passed on as object, it would call this method again without end.
        switch (o)
        {
            case byte v: Write(v); break;
            case bool v: Write(v); break;
            case short v: Write(v); break;
            case ushort v: Write(v); break;
            case int v: Write(v); break;
            case uint v: Write(v); break;
            case long v: Write(v); break;
            case ulong v: Write(v); break;
            case string v: Write(v); break;
            case TBufferBase v: Write(v); break;
            case byte[] v: Write(v); break;
            case Enum e when Enum.GetUnderlyingType(e.GetType()) == typeof(int): Write(Convert.ToInt32(e, System.Globalization.CultureInfo.InvariantCulture)); break;
            case null: throw new InvalidDataException("write object error: unsupport type. ");
            default: throw new InvalidDataException("write object error: unsupport type. " + o + "\n");
        }
    }

    private void Room(int needed)
    {
        // With 126 of 128 bytes used, an int needs 4 and only 2 are free, so the capacity becomes
        // (128 + 4) × 2 = 264.
        if (stream.Capacity - stream.Length < needed) stream.Capacity = (int)Math.Min(int.MaxValue, ((long)stream.Capacity + needed) * 2);
    }

    private void Put(byte[] b)
    {
        Room(b.Length);
        stream.Write(b);
    }

    private static byte[] Big(int size, Action<Span<byte>> write)
    {
        var b = new byte[size];
        write(b);
        return b;
    }
}

/// <summary>
/// The telemetry reader. At the end of the buffer a read leaves its target as it was; a length or count larger
/// than what remains fails the decode before anything is allocated.
/// </summary>
public sealed class TBufferReader
{
    public byte[]? buffer;
    /// <summary>
    /// Index of the next unread byte.
    /// </summary>
    public int position;

    public TBufferReader()
    {
    }

    public TBufferReader(byte[]? bytes) => buffer = bytes;

    public void Reset()
    {
        buffer = null;
        position = 0;
    }

    /// <summary>
    /// Held at 0 or above, so a position set past the end counts as the end.
    /// </summary>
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
        // Only a buffer with nothing left keeps the old value. With 1 to 3 bytes left Take throws,
        // and the decode fails.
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
        // A length of 0 sets null, so an empty array comes back as null; a string's target is kept
        // instead.
        v = n <= 0 ? null : Take(n).ToArray();
    }

    public void Read(ref string? v)
    {
        if (AtEnd) return;
        var n = Length();
        if (n > 0) v = Encoding.UTF8.GetString(Take(n));
    }

    public void Read<TKey, TValue>(ref Dictionary<TKey, TValue>? map)
        where TKey : notnull
    {
        if (AtEnd) return;
        var n = Length();
        if (n <= 0) return;
        // Entries gather in a new map that replaces the target after the last one, so a failure
        // midway leaves the old map whole.
        var read = new Dictionary<TKey, TValue>();
        for (var i = 0; i < n; i++)
        {
            var k = (TKey)ReadObject(New(typeof(TKey)), typeof(TKey))!;
            var v = (TValue)ReadObject(New(typeof(TValue)), typeof(TValue))!;
            if (!read.TryAdd(k, v)) throw new InvalidDataException("repeated key " + k);
        }
        map = read;
    }

    public void Read<T>(List<T> list)
    {
        if (AtEnd) return;
        var n = Length();
        // Cleared only once Length has accepted the count, so an oversized one leaves the old
        // items in place.
        list.Clear();
        for (var i = 0; i < n; i++) list.Add((T)ReadObject(New(typeof(T)), typeof(T))!);
    }

    public void Read(TBufferBase? record)
    {
        if (record is null) return;
        record.BeforeDecode(this);
        record.ReadFrom(this);
    }

    /// <summary>By the target's kind, as the writer wrote it.</summary>
    public object? ReadObject(object? value, Type type)
    {
        // The read changes an unboxed copy, so callers have to use the returned object. The value
        // passed in is what comes back at the end of the buffer.
        if (type == typeof(byte)) { var v = (byte)(value ?? (byte)0); Read(ref v); return v; }
        if (type == typeof(char)) { var v = (byte)(char)(value ?? '\0'); Read(ref v); return (char)v; }
        if (type == typeof(bool)) { var v = (bool)(value ?? false); Read(ref v); return v; }
        if (type == typeof(short)) { var v = (short)(value ?? (short)0); Read(ref v); return v; }
        if (type == typeof(ushort)) { var v = (ushort)(value ?? (ushort)0); Read(ref v); return v; }
        if (type == typeof(int)) { var v = (int)(value ?? 0); Read(ref v); return v; }
        if (type == typeof(uint)) { var v = (uint)(value ?? 0u); Read(ref v); return v; }
        if (type == typeof(long)) { var v = (long)(value ?? 0L); Read(ref v); return v; }
        if (type.IsEnum) { var v = Convert.ToInt32(value ?? 0, System.Globalization.CultureInfo.InvariantCulture); Read(ref v); return Enum.ToObject(type, v); }
        if (type == typeof(ulong)) { var v = (ulong)(value ?? 0UL); Read(ref v); return v; }
        if (type == typeof(string)) { var v = (string?)value; Read(ref v); return v; }
        if (typeof(TBufferBase).IsAssignableFrom(type)) { Read((TBufferBase?)value); return value; }
        if (type.IsArray) return value;
        throw new InvalidDataException("read object error: unsupport type:" + type + " value:" + value);
    }

    private static object? New(Type t) => t == typeof(string) ? "" : Activator.CreateInstance(t);

    private int Length()
    {
        var n = 0;
        Read(ref n);
        // Compared after the four prefix bytes are taken: with 12 bytes left, a length of 9 fails
        // against the remaining 8. A negative length passes, and the callers treat it as empty.
        if (n > Remaining) throw new InvalidDataException("length " + n + " exceeds the " + Remaining + " bytes that remain");
        return n;
    }

    private ReadOnlySpan<byte> Take(int n)
    {
        if (Remaining < n) throw new EndOfStreamException("needs " + n + " bytes, " + Remaining + " remain");
        // A window on the buffer, not a copy.
        var span = buffer.AsSpan(position, n);
        position += n;
        return span;
    }
}
