using System;
using System.Buffers.Binary;
using System.Text;

namespace Vortan;

/// <summary>
/// A growable little-endian buffer with one position for reads and writes and a used length. The
/// scripts use every public member; reads do not stop at <see cref="Used"/>, only at the end of the buffer.
/// </summary>
[Orvella.Lua.LuaPublished]
public sealed class BytesStream : LittleEndianStream
{
    public const int DefaultSize = 64;
    public const int packSize = 64;

    private byte[] buf = Array.Empty<byte>();

    // The capacity follows a buffer that a script puts in place, so a read of it straight after describes that array.
    public byte[] Buf
    {
        get => buf;
        set
        {
            buf = value;
            Capacity = value?.Length ?? 0;
        }
    }

    public int Pos;
    public int Used;
    public int Capacity;

    public BytesStream()
        : this(DefaultSize)
    {
    }

    public BytesStream(int size) => RestBytes(size);

    public BytesStream(byte[] bytes) => RestBytes(bytes);

    public BytesStream(byte[] bytes, int pos, int used)
    {
        Given(bytes, "the byte array");
        if (pos < 0 || pos > bytes.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(pos), pos, "The position must lie within the " + bytes.Length + " bytes given");
        }

        if (used < 0 || used > bytes.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(used), used, "The used length must lie within the " + bytes.Length + " bytes given");
        }

        Buf = bytes;
        Pos = pos;
        Used = used;
        Capacity = bytes.Length;
    }

    public int bytesAvailable => Used - Pos;

    public void RestBytes(int size)
    {
        if (size < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(size), size, "A stream's size cannot be negative");
        }

        Buf = new byte[size];
        Pos = 0;
        Used = 0;
        Capacity = size;
    }

    public void RestBytes(byte[] bytes)
    {
        Given(bytes, "the byte array");
        Buf = bytes;
        Pos = 0;
        Used = bytes.Length;
        Capacity = bytes.Length;
    }

    public void Reset(byte[] data)
    {
        Given(data, "the byte array");
        Buf = data;
        Capacity = data.Length;
        Pos = 0;
        Used = 0;
    }

    public void Reset()
    {
        Pos = 0;
        Used = 0;
    }

    public void Clear() => Reset();

    public void SetPos(int pos) => Pos = pos;

    public int GetPos() => Pos;

    /// <summary>Moves the position; the used length stays.</summary>
    public void MovePos(int n) => Pos = Moved(n, nameof(n));

    /// <summary>Moves the position and extends the used length to it.</summary>
    public void Move(int size)
    {
        var pos = Moved(size, nameof(size));
        // The bytes passed over count as used, so they must exist: GetUsedBytes and Append read all of them.
        if (size > 0) Grow(size);
        Pos = pos;
        Used = Math.Max(Used, Pos);
    }

    // A move is refused where it is made, not at the next read: before the start, or past what a position can count.
    private int Moved(int n, string parameter)
    {
        long pos = (long)Pos + n;
        if (pos < 0 || pos > int.MaxValue)
        {
            throw new ArgumentOutOfRangeException(parameter, n, "A move of " + n + " bytes from position " + Pos + " would leave "
                + (pos < 0 ? "the start of the stream" : "the positions a stream can count"));
        }

        return (int)pos;
    }

    public bool IsEOF() => Pos == Used;

    public int GetUsed() => Used;

    public byte[] GetUsedBytes() => Buf.AsSpan(0, CheckedUsed()).ToArray();

    /// <summary>Scripts written for the reader interface call this; the stream has nothing to pull in.</summary>
    public int read() => 0;

    /// <summary>
    /// Makes room for <paramref name="size"/> bytes at the position, in steps of <see cref="packSize"/>. A size no
    /// array can hold is refused before anything changes.
    /// </summary>
    public void Grow(int size)
    {
        Resync();
        long free = (long)Capacity - Pos;
        if (free >= size)
        {
            return;
        }

        long shortfall = size - free;
        long capacity = Capacity + (shortfall + packSize - 1) / packSize * packSize;
        if (capacity > Array.MaxLength)
        {
            throw new ArgumentOutOfRangeException(nameof(size), size, "The stream cannot grow to " + capacity + " bytes (position " + Pos + ")");
        }

        var grown = new byte[capacity];
        Buffer.BlockCopy(Buf, 0, grown, 0, Math.Clamp(Used, 0, Buf.Length));
        Buf = grown;
        Capacity = (int)capacity;
    }

    /// <summary>Appends the other stream's used bytes behind this one's; the position stays.</summary>
    public void Append(BytesStream other)
    {
        Given(other, "the stream to append");
        // Both used lengths are checked before anything changes: a refused append leaves this stream as it was.
        CheckedUsed();
        other.Resync();
        other.CheckedUsed();
        Grow(other.Used);
        if (Capacity - Used < other.Used)
        {
            Capacity = Used + other.Used;
            var grown = new byte[Capacity];
            Buffer.BlockCopy(Buf, 0, grown, 0, Used);
            Buf = grown;
        }

        Buffer.BlockCopy(other.Buf, 0, Buf, Used, other.Used);
        Used += other.Used;
    }

    // The fields are the scripts' to set. A buffer put in place (or taken away) is the one written into from then on,
    // so the capacity follows it rather than describing an array that is gone.
    private void Resync()
    {
        Buf ??= Array.Empty<byte>();
        Capacity = Buf.Length;
    }

    private int CheckedUsed()
    {
        Resync();
        if (Used < 0 || Used > Buf.Length)
        {
            throw new ArgumentOutOfRangeException(null, Used, "the used length " + Used + " lies outside the " + Buf.Length + "-byte buffer");
        }

        return Used;
    }

    // A script's nil, said as its call reads; the C# parameter's name would mean nothing there.
    private static void Given(object? value, string what)
    {
        if (value is null) throw new ArgumentNullException(null, what + " is nil");
    }

    // ---- writes

    /// <summary>Hundredths in a signed 16-bit integer, as <see cref="LittleEndianStream.Hundredths"/> makes them.</summary>
    public void Write16BitFloat(float v)
    {
        // A script's 0/0 went out as 0, a place in the room the script never named, without a word.
        if (float.IsNaN(v)) throw new ArgumentOutOfRangeException("v", "NaN has no 16-bit fixed-point form; nothing was written");
        WriteInt16(Hundredths(v));
    }

    public void WriteString(string str)
    {
        Given(str, "the string to write");
        WriteBytes(Encoding.UTF8.GetBytes(str));
    }

    /// <summary>A 16-bit count, then the bytes.</summary>
    public void WriteBytes(byte[] p)
    {
        Given(p, "the byte array to write");
        if (p.Length > MMStream.MaxPrefixedLength)
        {
            throw new ArgumentOutOfRangeException(nameof(p), p.Length, "A 16-bit count holds at most 65535 bytes");
        }

        WriteUInt16((ushort)p.Length);
        WriteBytes(p, p.Length);
    }

    /// <summary>The first <paramref name="len"/> bytes, with no count.</summary>
    public void WriteBytes(byte[] p, int len)
    {
        Given(p, "the byte array to write");
        if (len > p.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(len), len, "Only " + p.Length + " bytes were given");
        }

        // A negative length is a mistake in the caller's count, not a write of nothing.
        if (len < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(len), len, "A length cannot be negative");
        }

        if (len == 0)
        {
            return;
        }

        p.AsSpan(0, len).CopyTo(Take(len));
    }

    // ---- reads

    /// <summary>An unsigned 24-bit little-endian value.</summary>
    public int ReadInt24()
    {
        var b = Give(3);
        return b[0] | (b[1] << 8) | (b[2] << 16);
    }

    public string ReadString() => Encoding.UTF8.GetString(GivePrefixed());

    public string ReadString(int len) => Encoding.UTF8.GetString(Give(len));

    public byte[] ReadBytes() => GivePrefixed().ToArray();

    // A count whose body passes the end of the buffer is not consumed either: the position stays before it.
    private ReadOnlySpan<byte> GivePrefixed()
    {
        var start = Pos;
        int n = ReadUInt16();
        try
        {
            return Give(n);
        }
        catch (ArgumentOutOfRangeException)
        {
            Pos = start;
            throw;
        }
    }

    protected override Span<byte> Take(int n)
    {
        if (Pos < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(Pos), Pos, "Write at a position before the start of the stream");
        }

        Grow(n);
        var span = Buf.AsSpan(Pos, n);
        Pos += n;
        Used = Math.Max(Used, Pos);
        return span;
    }

    protected override ReadOnlySpan<byte> Give(int n)
    {
        if (n < 0)
        {
            throw new ArgumentOutOfRangeException("count", n, "A read count cannot be negative");
        }

        Buf ??= Array.Empty<byte>();
        if (Pos < 0 || (long)Pos + n > Buf.Length)
        {
            throw new ArgumentOutOfRangeException("count", n, "Read of " + n + " bytes at position " + Pos + " lies outside the " + Buf.Length + "-byte buffer");
        }

        var span = new ReadOnlySpan<byte>(Buf, Pos, n);
        Pos += n;
        return span;
    }
}
