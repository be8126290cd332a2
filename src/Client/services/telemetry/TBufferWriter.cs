/*
 * Builds telemetry bytes in a memory stream, big-endian and in the order of the calls. Number
 * writes go through Big, which lays the value out, and Put, which makes room and appends it.
 * Records and map entries come back into the same overloads, so nested content lands in the one
 * stream. GetBufferData copies the result out, and Reset empties the stream for another use.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.Text;
using Orvella.Client.Services;

namespace Quintal;

/// <summary>The telemetry writer: an in-memory stream that grows to (capacity + needed) × 2 when short.</summary>
public sealed class TBufferWriter : IFlatWriter<TBufferWriter>
{
    private readonly MemoryStream stream;

    public TBufferWriter()
        : this(128)
    {
    }

    /// <summary>
    /// A negative capacity becomes 0, which MemoryStream accepts where it would throw on the
    /// negative one.
    /// </summary>
    public TBufferWriter(int capacity) => stream = new MemoryStream(Math.Max(0, capacity));

    public TBufferWriter(MemoryStream stream) => this.stream = stream ?? throw new ArgumentNullException(nameof(stream));

    static TBufferWriter IFlatWriter<TBufferWriter>.Create() => new();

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

    public void Write(short v) => Put(Big(2, b => BinaryPrimitives.WriteInt16BigEndian(b, v)));

    public void Write(ushort v) => Put(Big(2, b => BinaryPrimitives.WriteUInt16BigEndian(b, v)));

    public void Write(int v) => Put(Big(4, b => BinaryPrimitives.WriteInt32BigEndian(b, v)));

    public void Write(uint v) => Put(Big(4, b => BinaryPrimitives.WriteUInt32BigEndian(b, v)));

    public void Write(long v) => Put(Big(8, b => BinaryPrimitives.WriteInt64BigEndian(b, v)));

    public void Write(ulong v) => Put(Big(8, b => BinaryPrimitives.WriteUInt64BigEndian(b, v)));

    public void Write(string? s)
    {
        var b = s is null ? [] : Encoding.UTF8.GetBytes(s);
        // Makes room for prefix and text together, so the prefix write doesn't grow the stream a
        // second time.
        Room(4 + b.Length);
        Write(b.Length);
        stream.Write(b);
    }

    public void Write(byte[]? b)
    {
        Write(b?.Length ?? 0);
        // Null and an empty array both leave just the length 0.
        if (b is not null) stream.Write(b);
    }

    public void Write<TKey, TValue>(Dictionary<TKey, TValue>? map)
        where TKey : notnull
    {
        Write(map?.Count ?? 0);
        if (map is null) return;
        foreach (var (k, v) in map)
        {
            Write((object)k);
            Write((object?)v);
        }
    }

    public void Write(TBufferBase? record)
    {
        if (record is null) return;
        record.BeforeEncode(this);
        // An exception in the nested record passes through to the caller, leaving the bytes
        // written so far in the stream.
        record.WriteTo(this);
    }

    /// <summary>By the value's kind; floats, other arrays, lists, maps and null have no form here.</summary>
    public void Write(object? o)
    {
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
            // A boxed enum doesn't match the int case above, so it is converted here to four
            // bytes. One with another underlying type, such as byte, throws in the default case.
            case Enum e when Enum.GetUnderlyingType(e.GetType()) == typeof(int): Write(Convert.ToInt32(e, System.Globalization.CultureInfo.InvariantCulture)); break;
            case null: throw new InvalidDataException("write object error: unsupport type. ");
            default: throw new InvalidDataException("write object error: unsupport type. " + o + "\n");
        }
    }

    private void Room(int needed)
    {
        // The sum is worked out as long, since doubling can pass int.MaxValue, and is capped
        // before the cast. With 120 of 128 bytes used, a request for 24 gives (128 + 24) × 2 =
        // 304.
        if (stream.Capacity - stream.Length < needed) stream.Capacity = (int)Math.Min(int.MaxValue, ((long)stream.Capacity + needed) * 2);
    }

    private void Put(byte[] b)
    {
        Room(b.Length);
        stream.Write(b);
    }

    /// <summary>
    /// The size has to match the width the callback writes: a shorter array makes BinaryPrimitives
    /// throw, and a longer one would add zero bytes after the value.
    /// </summary>
    private static byte[] Big(int size, Action<Span<byte>> write)
    {
        var b = new byte[size];
        write(b);
        return b;
    }
}
