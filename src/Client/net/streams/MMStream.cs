using System;
using System.Buffers.Binary;
using System.IO;
using System.Text;

namespace Vortan;

/// <summary>
/// A fixed-capacity little-endian reader and writer over an array somebody else owns. Positions are
/// indices into the whole array. It never grows: a value that does not fit raises
/// <see cref="EndOfStreamException"/> and is neither written nor consumed.
/// </summary>
public sealed class MMStream : LittleEndianStream
{
    /// <summary>The largest count a 16-bit prefix can carry.</summary>
    public const int MaxPrefixedLength = ushort.MaxValue;

    public byte[] Buf = Array.Empty<byte>();
    public int WPos;
    public int RPos;
    public int Capicity;

    public MMStream()
    {
    }

    public MMStream(byte[]? bytes) => Reset(bytes, -1);

    public void Reset()
    {
        WPos = 0;
        RPos = 0;
    }

    /// <summary>New buffer, positions 0; <paramref name="inLen"/> −1 uses the whole array.</summary>
    public void Reset(byte[]? bytes, int inLen)
    {
        if (bytes is not null && (inLen < -1 || inLen > bytes.Length))
        {
            throw new ArgumentOutOfRangeException(nameof(inLen), inLen, "The length must lie within the " + bytes.Length + " bytes given, or be -1 for all of them");
        }

        Buf = bytes ?? Array.Empty<byte>();
        WPos = 0;
        RPos = 0;
        Capicity = bytes is null ? 0 : inLen == -1 ? bytes.Length : inLen;
    }

    /// <summary>Points the stream at a segment: both positions at its start, the end at offset + count.</summary>
    public void Reset(byte[] bytes, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (offset < 0 || count < 0 || (long)offset + count > bytes.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(count), count, "The segment at " + offset + " of " + count + " bytes passes the end of the " + bytes.Length + " bytes given");
        }

        Buf = bytes;
        WPos = offset;
        RPos = offset;
        Capicity = offset + count;
    }

    public void Reset(ArraySegment<byte> segment) => Reset(segment.Array ?? Array.Empty<byte>(), segment.Offset, segment.Count);

    public void ResetByFixByteArray(FixedLengthArray<byte> fixbytes)
    {
        Buf = fixbytes.getArray();
        WPos = 0;
        RPos = 0;
        Capicity = fixbytes.usedLength == -1 ? Buf.Length : fixbytes.usedLength;
    }

    public bool IsWEnough(int size) => Capicity - WPos >= size;

    public bool IsREnough(int size) => Capicity - RPos >= size;

    public bool IsEOF() => RPos == Capicity;

    // ---- writes

    /// <summary>The UTF-8 bytes behind a 16-bit count.</summary>
    public void WriteString(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        WriteBytes(Encoding.UTF8.GetBytes(str));
    }

    /// <summary>A 16-bit count, then the bytes; a missing array writes the count 0.</summary>
    public void WriteBytes(byte[]? p)
    {
        if (p is null)
        {
            WriteUInt16(0);
            return;
        }

        WriteBuf(p, p.Length);
    }

    /// <summary>The count <paramref name="len"/>, then the first <paramref name="len"/> bytes of <paramref name="p"/>.</summary>
    public void WriteBuf(byte[] p, int len)
    {
        ArgumentNullException.ThrowIfNull(p);
        CheckPrefixed(len);
        CheckLength(p, len);
        // The count goes out only with its body, so a value that does not fit leaves the position where it was.
        if (!IsWEnough(2 + len))
        {
            throw NoRoom(2 + len);
        }

        WriteUInt16((ushort)len);
        WriteBytes(p, len);
    }

    /// <summary>The first <paramref name="len"/> bytes of <paramref name="p"/>, with no count.</summary>
    public void WriteBytes(byte[] p, int len)
    {
        ArgumentNullException.ThrowIfNull(p);
        CheckLength(p, len);
        if (len == 0)
        {
            return;
        }

        p.AsSpan(0, len).CopyTo(Take(len));
    }

    // ---- reads

    public string ReadString() => Encoding.UTF8.GetString(GivePrefixed());

    public byte[] ReadBytes() => GivePrefixed().ToArray();

    /// <summary>Copies <paramref name="count"/> bytes to the start of <paramref name="outputStream"/>.</summary>
    public int ReadBytes(byte[] outputStream, int count)
    {
        if (outputStream.Length < count)
        {
            throw new EndOfStreamException("A read of " + count + " bytes into an array of " + outputStream.Length);
        }

        Give(count).CopyTo(outputStream);
        return count;
    }

    /// <summary>
    /// Reads a prefixed array into <paramref name="fixbytes"/>, growing it when needed; returns the bytes consumed.
    /// A body too short for its count leaves the array as it was, not claiming bytes it never received.
    /// </summary>
    public int ReadFixByteArray(ref FixedLengthArray<byte> fixbytes)
    {
        var start = RPos;
        int n = ReadUInt16();
        if (!IsREnough(n))
        {
            RPos = start;
            throw Short(n, start + 2);
        }

        if (fixbytes.totalLength < n)
        {
            fixbytes.resize(n);
        }

        fixbytes.clear();
        fixbytes.setUsedLength(n);
        ReadBytes(fixbytes.getArray(), n);
        return n + 2;
    }

    // A count whose body is not all there is not consumed either: the position stays before the count, as
    // for any other value that does not fit.
    private ReadOnlySpan<byte> GivePrefixed()
    {
        var start = RPos;
        int n = ReadUInt16();
        if (!IsREnough(n))
        {
            RPos = start;
            throw Short(n, start + 2);
        }

        return Give(n);
    }

    // The stream's own words for running out, since scripts read these: where, and how much was missing.
    private EndOfStreamException Short(int n, int at)
        => new("The bytes end too soon: " + n + " more were needed at position " + at + ", " + Math.Max(0, Capicity - at) + " are left");

    private EndOfStreamException NoRoom(int n)
        => new("No room to write " + n + " bytes at position " + WPos + ": " + Math.Max(0, Capicity - WPos) + " are left");

    private static void CheckLength(byte[] p, int len)
    {
        if (len < 0 || len > p.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(len), len, "The length must lie within the " + p.Length + " bytes given");
        }
    }

    private static void CheckPrefixed(int len)
    {
        if (len > MaxPrefixedLength)
        {
            throw new ArgumentOutOfRangeException(nameof(len), len, "A 16-bit count holds at most 65535 bytes");
        }
    }

    protected override Span<byte> Take(int n)
    {
        if (n < 0 || Capicity - WPos < n)
        {
            throw NoRoom(n);
        }

        var span = Buf.AsSpan(WPos, n);
        WPos += n;
        return span;
    }

    protected override ReadOnlySpan<byte> Give(int n)
    {
        if (n < 0 || Capicity - RPos < n)
        {
            throw Short(n, RPos);
        }

        var span = new ReadOnlySpan<byte>(Buf, RPos, n);
        RPos += n;
        return span;
    }
}
