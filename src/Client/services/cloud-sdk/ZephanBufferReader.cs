using System;
using System.IO;
using System.Buffers.Binary;
using System.Collections;
using System.Globalization;
using System.Text;
using Orvella.Client.Services;

namespace Nimbra;

/// <summary>
/// Reads a record's fields back in the writer's layout. A read at the end of the buffer (or with none) gives the
/// type's default and leaves the target alone; a read cut short inside the buffer, or a length or count larger than
/// what remains, fails the decode before anything is allocated.
/// </summary>
public sealed class ZephanBufferReader : IFlatReader<ZephanBufferReader>
{
    private byte[]? buffer;
    private int position;

    public ZephanBufferReader()
    {
    }

    public ZephanBufferReader(byte[]? bs) => buffer = bs;

    static ZephanBufferReader IFlatReader<ZephanBufferReader>.Over(byte[] bytes) => new(bytes);

    public int Position => position;

    public int Remaining => buffer is null ? 0 : Math.Max(0, buffer.Length - position);

    public void Reset()
    {
        buffer = null;
        position = 0;
    }

    public void ResetPosition() => position = 0;

    public bool IsEof() => buffer is null || position >= buffer.Length;

    public bool Read(ref bool v) => Take(1, out var b) ? v = b[0] != 0 : false;

    public byte Read(ref byte v) => Take(1, out var b) ? v = b[0] : (byte)0;

    public short Read(ref short v) => Take(2, out var b) ? v = BinaryPrimitives.ReadInt16BigEndian(b) : (short)0;

    public ushort Read(ref ushort v) => Take(2, out var b) ? v = BinaryPrimitives.ReadUInt16BigEndian(b) : (ushort)0;

    public int Read(ref int v) => Take(4, out var b) ? v = BinaryPrimitives.ReadInt32BigEndian(b) : 0;

    public uint Read(ref uint v) => Take(4, out var b) ? v = BinaryPrimitives.ReadUInt32BigEndian(b) : 0u;

    public long Read(ref long v) => Take(8, out var b) ? v = BinaryPrimitives.ReadInt64BigEndian(b) : 0L;

    public ulong Read(ref ulong v) => Take(8, out var b) ? v = BinaryPrimitives.ReadUInt64BigEndian(b) : 0UL;

    /// <summary>A length, then that many bytes; a length below 1 leaves the target as it was.</summary>
    public byte[]? Read(ref byte[]? v)
    {
        if (IsEof()) return null;
        var n = ReadLength();
        if (n < 1) return v;
        Take(n, out var b);
        return v = b.ToArray();
    }

    public string? Read(ref string? v)
    {
        if (IsEof()) return null;
        var n = ReadLength();
        if (n < 1) return v;
        Take(n, out var b);
        return v = Encoding.UTF8.GetString(b);
    }

    /// <summary>A length, then the bytes into the caller's array when they fit; otherwise nothing is copied and 0
    /// returned. Bytes that do not fit are stepped over, so the field after them is still read from its own place;
    /// bytes the message does not hold fail the decode.</summary>
    public int ReadArray(byte[] buf)
    {
        ArgumentNullException.ThrowIfNull(buf);
        if (IsEof()) return 0;
        // A length larger than what remains, cut right after its length too, is a damaged message: it fails the
        // decode, as it does for a byte array or a text.
        var n = ReadLength();
        if (n < 1) return 0;
        Take(n, out var b);
        if (n > buf.Length) return 0;
        b.CopyTo(buf);
        return n;
    }

    /// <summary>Exactly <paramref name="count"/> raw bytes into the start of the caller's array; too few left fails.</summary>
    public void ReadBytes(byte[] buf, int count)
    {
        ArgumentNullException.ThrowIfNull(buf);
        if (count < 0 || count > buf.Length || !Take(count, out var b)) throw new EndOfStreamException("cannot read " + count + " bytes here");
        b.CopyTo(buf);
    }

    public ZephanBufferBase? Read(ref ZephanBufferBase? r)
    {
        if (r is null) return null;
        r.BeforeDecode(this);
        r.ReadFrom(this);
        return r;
    }

    /// <summary>Reads by the declared type; a null target is first made (an empty string for strings).</summary>
    public T Read<T>(ref T o)
    {
        o = (T)ReadObject(o, typeof(T))!;
        return o;
    }

    /// <summary>A count, then up to that many elements decoded into the list's existing elements.</summary>
    public void ReadList(IList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var c = 0;
        Read(ref c);
        ReadList(list, c);
    }

    public void ReadList(IList list, int count)
    {
        ArgumentNullException.ThrowIfNull(list);
        var n = Math.Min(count, list.Count);
        for (var i = 0; i < n; i++)
        {
            var item = list[i];
            list[i] = ReadObject(item, item?.GetType() ?? ElementType(list.GetType()) ?? typeof(object));
        }
    }

    internal object? ReadObject(object? o, Type type)
    {
        o ??= BasicClassTypeUtil.CreateObject(type);
        if (type == typeof(byte)) { var v = (byte)o; Read(ref v); return v; }
        if (type == typeof(char)) { byte v = (byte)(char)o; Read(ref v); return (char)v; }
        if (type == typeof(bool)) { var v = (bool)o; Read(ref v); return v; }
        if (type == typeof(short)) { var v = (short)o; Read(ref v); return v; }
        if (type == typeof(ushort)) { var v = (ushort)o; Read(ref v); return v; }
        if (type == typeof(int)) { var v = (int)o; Read(ref v); return v; }
        if (type == typeof(uint)) { var v = (uint)o; Read(ref v); return v; }
        if (type == typeof(long)) { var v = (long)o; Read(ref v); return v; }
        if (type == typeof(ulong)) { var v = (ulong)o; Read(ref v); return v; }
        if (type.IsEnum)
        {
            var v = Convert.ToInt32(o, CultureInfo.InvariantCulture);
            Read(ref v);
            return Enum.ToObject(type, v);
        }
        if (type == typeof(string)) { var v = (string?)o; Read(ref v); return v; }
        if (o is ZephanBufferBase record)
        {
            ZephanBufferBase? r = record;
            Read(ref r);
            return record;
        }
        if (type.IsArray) return o;
        if (o is IList list) { ReadGenericList(list); return list; }
        if (o is IDictionary map) { ReadGenericMap(map); return map; }
        throw new NotSupportedException("read object error: unsupport type:" + type + " value:" + o);
    }

    private void ReadGenericList(IList list)
    {
        var c = 0;
        Read(ref c);
        list.Clear();
        if (c < 1) return;
        RequireCount(c);
        var elementType = ElementType(list.GetType()) ?? throw new NotSupportedException("read object error: unsupport type:" + list.GetType() + " value:" + list);
        for (var i = 0; i < c; i++)
        {
            // The count says the element is there: read at the end it would come back as a blank one (a frame 0 in
            // a broadcast, an empty name in a list of users) under a message that decoded as whole.
            ElementAhead(i, c);
            list.Add(ReadObject(BasicClassTypeUtil.CreateListItem(list.GetType()), elementType));
        }
    }

    private void ElementAhead(int index, int count)
    {
        if (IsEof()) throw new FormatException("the message ends after " + index.ToString(CultureInfo.InvariantCulture) + " of its " + count.ToString(CultureInfo.InvariantCulture) + " elements");
    }

    private void ReadGenericMap(IDictionary map)
    {
        var c = 0;
        Read(ref c);
        if (c < 1) return;
        RequireCount(c);
        var args = map.GetType().GetGenericArguments();
        if (args.Length != 2) throw new NotSupportedException("read object error: unsupport type:" + map.GetType() + " value:" + map);
        for (var i = 0; i < c; i++)
        {
            ElementAhead(i, c);
            var key = ReadObject(BasicClassTypeUtil.CreateObject(args[0]), args[0])!;
            // A key the message ends after has no value in it: read at the end, it would be a blank one.
            ElementAhead(i, c);
            var value = ReadObject(BasicClassTypeUtil.CreateObject(args[1]), args[1]);
            map.Add(key, value);
        }
    }

    private static Type? ElementType(Type listType)
    {
        var args = listType.IsGenericType ? listType.GetGenericArguments() : Type.EmptyTypes;
        return args.Length > 0 ? args[0] : null;
    }

    // Every element takes at least one byte in any list the layer writes, so a count beyond what remains is forged.
    private void RequireCount(int c)
    {
        if (c > Remaining) throw new FormatException("count " + c.ToString(CultureInfo.InvariantCulture) + " exceeds the " + Remaining.ToString(CultureInfo.InvariantCulture) + " bytes that remain");
    }

    private int ReadLength()
    {
        if (!Take(4, out var b)) return 0;
        var n = BinaryPrimitives.ReadInt32BigEndian(b);
        if (n > Remaining) throw new FormatException("length " + n.ToString(CultureInfo.InvariantCulture) + " exceeds the " + Remaining.ToString(CultureInfo.InvariantCulture) + " bytes that remain");
        return n;
    }

    private bool Take(int count, out ReadOnlySpan<byte> bytes)
    {
        bytes = default;
        if (buffer is null || position >= buffer.Length) return false;
        if (buffer.Length - position < count) throw new FormatException("needs " + count.ToString(CultureInfo.InvariantCulture) + " bytes, " + (buffer.Length - position).ToString(CultureInfo.InvariantCulture) + " remain");
        bytes = buffer.AsSpan(position, count);
        position += count;
        return true;
    }
}
