using System;
using System.Buffers.Binary;
using System.Globalization;
using System.IO;
using System.Text;
using Orvella.Client.Services;

namespace Nimbra;

/// <summary>
/// Appends a record's fields to an in-memory stream: big-endian integers, strings and byte arrays behind a 4-byte
/// length. The native side reads exactly this layout, so widths and order are fixed.
/// </summary>
public sealed class ZephanBufferWriter : IFlatWriter<ZephanBufferWriter>
{
    private readonly MemoryStream stream;

    public ZephanBufferWriter()
        : this(128)
    {
    }

    public ZephanBufferWriter(int capacity) => stream = new MemoryStream(Math.Max(0, capacity));

    public ZephanBufferWriter(MemoryStream stream) => this.stream = stream ?? throw new ArgumentNullException(nameof(stream));

    static ZephanBufferWriter IFlatWriter<ZephanBufferWriter>.Create() => new();

    public long Length => stream.Length;

    public void Reserve(int len)
    {
        if (len > 0 && stream.Capacity < stream.Length + len) stream.Capacity = (int)Math.Min(int.MaxValue, stream.Length + len);
    }

    public byte[] GetBufferData() => stream.ToArray();

    public void Write(bool v) => Put(stackalloc byte[] { v ? (byte)1 : (byte)0 });

    public void Write(byte v) => Put(stackalloc byte[] { v });

    public void Write(short v)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteInt16BigEndian(b, v);
        Put(b);
    }

    public void Write(ushort v)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16BigEndian(b, v);
        Put(b);
    }

    public void Write(int v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b, v);
        Put(b);
    }

    public void Write(uint v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(b, v);
        Put(b);
    }

    public void Write(long v)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteInt64BigEndian(b, v);
        Put(b);
    }

    public void Write(ulong v)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteUInt64BigEndian(b, v);
        Put(b);
    }

    /// <summary>UTF-8 behind its length; null is written as an empty string.</summary>
    public void Write(string? s)
    {
        if (s is null)
        {
            Write(0);
            return;
        }
        var bytes = Encoding.UTF8.GetBytes(s);
        Write(bytes.Length);
        Put(bytes);
    }

    public void Write(byte[]? b) => Write(b, -1);

    /// <summary>The first <paramref name="len"/> bytes behind that length; -1 means the whole array.</summary>
    public void Write(byte[]? b, int len)
    {
        if (b is null)
        {
            Write(0);
            return;
        }
        if (len == -1) len = b.Length;
        if (len < 0 || len > b.Length) throw new ArgumentOutOfRangeException(nameof(len), "length " + len.ToString(CultureInfo.InvariantCulture) + " outside an array of " + b.Length.ToString(CultureInfo.InvariantCulture));
        Write(len);
        Put(b.AsSpan(0, len));
    }

    /// <summary>A nested record's own encoding with no prefix; a null record writes nothing.</summary>
    public void Write(ZephanBufferBase? r)
    {
        if (r is null) return;
        r.BeforeEncode(this);
        r.WriteTo(this);
    }

    public void Write<T>(System.Collections.Generic.List<T>? v) => Write(v, v?.Count ?? 0);

    /// <summary>The count, then elements 0 to count-1 by their run-time type.</summary>
    public void Write<T>(System.Collections.Generic.List<T>? v, int count)
    {
        Write(count);
        if (v is null) return;
        if (count < 0 || count > v.Count) throw new ArgumentOutOfRangeException(nameof(count), "count " + count.ToString(CultureInfo.InvariantCulture) + " outside a list of " + v.Count.ToString(CultureInfo.InvariantCulture));
        for (var i = 0; i < count; i++)
        {
            // The list may come from a script: a nil in it has no encoding, and is named as such.
            if (v[i] is not { } element) throw new ArgumentException("the list holds nil at index " + i.ToString(CultureInfo.InvariantCulture), nameof(v));
            Write(element);
        }
    }

    public void Write<TKey, TValue>(System.Collections.Generic.Dictionary<TKey, TValue>? d)
        where TKey : notnull
    {
        Write(d?.Count ?? 0);
        if (d is null) return;
        foreach (var (k, v) in d)
        {
            Write(k);
            Write(v!);
        }
    }

    /// <summary>
    /// Writes by run-time type. Two widths differ from the typed writes (ushort as 4 bytes, uint as 8), so records
    /// write those with the typed overloads and use this one for enumerations, strings, records and list elements.
    /// </summary>
    public void Write(object o)
    {
        switch (o)
        {
            case null: throw new ArgumentNullException(nameof(o));
            case byte v: Write(v); break;
            case bool v: Write(v); break;
            case short v: Write(v); break;
            case ushort v: Write((int)v); break;
            case int v: Write(v); break;
            case uint v: Write((long)v); break;
            case long v: Write(v); break;
            case ulong v: Write(v); break;
            case string v: Write(v); break;
            case ZephanBufferBase v: Write(v); break;
            case byte[] v: Write(v); break;
            case Enum e when Enum.GetUnderlyingType(e.GetType()) == typeof(int): Write(Convert.ToInt32(e, CultureInfo.InvariantCulture)); break;
            case Enum e: throw new InvalidCastException("write object error: enumeration " + e.GetType().FullName + " is not backed by int");
            default: throw new NotSupportedException("write object error: unsupport type. " + o + "\n");
        }
    }

    private void Put(ReadOnlySpan<byte> bytes)
    {
        // Every write appends: a stream handed over rewound would otherwise have its bytes written over.
        if (stream.Position != stream.Length) stream.Position = stream.Length;
        var k = bytes.Length;
        if (stream.Capacity - stream.Length < k) stream.Capacity = (int)Math.Min(int.MaxValue, (stream.Capacity + (long)k) * 2);
        stream.Write(bytes);
    }

}
