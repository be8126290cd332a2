using System;
using System.Threading;

namespace Vortan;

/// <summary>
/// A first-in first-out byte ring of a power-of-two capacity with ever-growing 64-bit cursors. It does
/// not lock; <see cref="SyncRoot"/> is there for callers that want one. Transfers are partial rather
/// than failing.
/// </summary>
public sealed class RingBufferStream : IDisposable
{
    private readonly long capacity;
    private readonly byte[] buffer;
    private readonly bool exposable;
    private readonly long mask;
    private long write;
    private long read;
    private object? syncRoot;

    public RingBufferStream(int size, bool exposable = false)
    {
        long c = 2;
        while (c < size)
        {
            c <<= 1;
        }

        capacity = c;
        mask = c - 1;
        buffer = new byte[c];
        this.exposable = exposable;
    }

    public long Capacity => capacity;

    public object SyncRoot
    {
        get
        {
            if (syncRoot is null)
            {
                Interlocked.CompareExchange(ref syncRoot, new object(), null);
            }

            return syncRoot;
        }
    }

    public bool CanRead => write != read;

    public long GetCanReadSize() => write - read;

    public long GetCanWriteSize() => Math.Max(0, capacity - (write - read));

    public bool CanWrite() => GetCanWriteSize() > 0;

    public bool CanWrite(int count) => GetCanWriteSize() >= count;

    /// <summary>The backing array itself, when the ring was made exposable.</summary>
    public byte[] GetBuffer()
    {
        if (!exposable)
        {
            throw new UnauthorizedAccessException("Unable to access original array");
        }

        return buffer;
    }

    /// <summary>All content in a new array, or null when empty.</summary>
    public byte[]? Read()
    {
        var n = GetCanReadSize();
        if (n == 0)
        {
            return null;
        }

        var result = new byte[n];
        Read(result, 0, (int)n);
        return result;
    }

    public int Read(byte[] buffer) => Read(buffer, 0, buffer?.Length ?? 0);

    public int Read(byte[] buffer, int offset) => Read(buffer, offset, (buffer?.Length ?? 0) - offset);

    public int Read(byte[] buffer, int offset, int count)
    {
        Validate(buffer, offset, count);
        var n = (int)Math.Min(count, GetCanReadSize());
        if (n == 0)
        {
            return 0;
        }

        var start = (int)(read & mask);
        var first = (int)Math.Min(n, capacity - start);
        Buffer.BlockCopy(this.buffer, start, buffer, offset, first);
        if (first < n)
        {
            Buffer.BlockCopy(this.buffer, 0, buffer, offset + first, n - first);
        }

        read += n;
        return n;
    }

    public int Write(byte[] buffer) => Write(buffer, 0, buffer?.Length ?? 0);

    public int Write(byte[] buffer, int offset) => Write(buffer, offset, (buffer?.Length ?? 0) - offset);

    public int Write(byte[] buffer, int offset, int count)
    {
        Validate(buffer, offset, count);
        var n = (int)Math.Min(count, GetCanWriteSize());
        if (n == 0)
        {
            return 0;
        }

        var start = (int)(write & mask);
        var first = (int)Math.Min(n, capacity - start);
        Buffer.BlockCopy(buffer, offset, this.buffer, start, first);
        if (first < n)
        {
            Buffer.BlockCopy(buffer, offset + first, this.buffer, 0, n - first);
        }

        write += n;
        return n;
    }

    /// <summary>Empties the ring and zeroes its array.</summary>
    public void Flush()
    {
        write = 0;
        read = 0;
        Array.Clear(buffer);
    }

    public void Dispose() => Flush();

    /// <summary>The write position in the backing array (cursor and mask).</summary>
    public int WriteIndex => (int)(write & mask);

    private static void Validate(byte[]? buffer, int offset, int count)
    {
        if (buffer is null)
        {
            throw new ArgumentNullException(nameof(buffer), "Param [buffer] cannot be null");
        }

        if (offset < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(offset), "Param [offset] can not less than zero");
        }

        if (count < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(count), "Param [count] can not less than zero");
        }

        if (count > buffer.Length - offset)
        {
            throw new ArgumentOutOfRangeException(nameof(count), "Param [count] invalid off length");
        }
    }
}
