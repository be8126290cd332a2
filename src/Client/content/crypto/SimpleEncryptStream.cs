using System;
using System.Buffers;
using System.IO;
using System.Text;

namespace Common.Utils;

/// <summary>
/// Bundle cipher 1: every read or write call transforms the first <c>bufflength</c> bytes that it moves, with the
/// key position and rotation counted from the start of that call. The stored form therefore depends on the call
/// sizes: the packer writes and the bundle reader reads in 4096-byte calls from position 0.
/// </summary>
public sealed class SimpleEncryptStream : Stream
{
    private readonly Stream baseStream;
    private readonly bool autoDisposeBaseStream = true;
    private readonly byte[] key;
    private readonly int bufflength;

    public SimpleEncryptStream(Stream baseStream, string password, int bufflength)
    {
        ArgumentNullException.ThrowIfNull(baseStream);
        if (string.IsNullOrEmpty(password))
        {
            throw new ArgumentException("The key text must not be empty.", nameof(password));
        }

        this.baseStream = baseStream;
        this.password = password;
        key = Encoding.UTF8.GetBytes(password);
        this.bufflength = bufflength;
    }

    /// <summary>The key text.</summary>
    public string password { get; }

    public override bool CanRead => baseStream.CanRead;

    public override bool CanSeek => baseStream.CanSeek;

    public override bool CanWrite => baseStream.CanWrite;

    public override long Length => baseStream.Length;

    public override long Position
    {
        get => baseStream.Position;
        set => baseStream.Position = value;
    }

    public override void Flush() => baseStream.Flush();

    /// <summary>Reads, then deciphers the head of the bytes actually read, never beyond them.</summary>
    public override int Read(byte[] buffer, int offset, int count)
    {
        var read = baseStream.Read(buffer, offset, count);
        if (read > 0)
        {
            EncodeHelper.SimpleDecrypt(buffer, key, Window(read), offset);
        }

        return read;
    }

    /// <summary>Enciphers the head of the caller's bytes in a copy, leaving the caller's array as it was.</summary>
    public override void Write(byte[] buffer, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, buffer.Length - offset);
        if (count == 0)
        {
            return;
        }

        var head = Window(count);
        var copy = ArrayPool<byte>.Shared.Rent(head);
        try
        {
            Array.Copy(buffer, offset, copy, 0, head);
            EncodeHelper.SimpleEncrypt(copy, key, head, 0);
            baseStream.Write(copy, 0, head);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(copy);
        }

        baseStream.Write(buffer, offset + head, count - head);
    }

    public override long Seek(long offset, SeekOrigin origin) => baseStream.Seek(offset, origin);

    public override void SetLength(long value) => baseStream.SetLength(value);

    protected override void Dispose(bool disposing)
    {
        if (disposing && autoDisposeBaseStream)
        {
            baseStream.Dispose();
        }

        base.Dispose(disposing);
    }

    private int Window(int moved) => bufflength <= 0 ? moved : Math.Min(bufflength, moved);
}
