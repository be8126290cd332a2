using System;
using System.Buffers.Binary;
using System.IO;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Common.Utils;

/// <summary>
/// Bundle cipher 2: AES-128 in counter mode over the whole file. The byte at position p is XORed with byte p % 16
/// of AES-ECB(key, counter) where the counter block holds p / 16 + 1 as a little-endian 64-bit number. Reading
/// and writing are the same operation, and any read pattern or seek gives the same plain bytes.
/// </summary>
public sealed class SeekableAesStream : Stream
{
    private const int ChunkBlocks = 512;

    private readonly Stream baseStream;
    private readonly Aes aes;
    private readonly ICryptoTransform encryptor;
    private readonly bool autoDisposeBaseStream = true;
    private readonly byte[] counters = new byte[ChunkBlocks * 16];
    private readonly byte[] keystream = new byte[ChunkBlocks * 16];
    private long position;

    public SeekableAesStream(Stream baseStream, string password, byte[] salt)
    {
        ArgumentNullException.ThrowIfNull(baseStream);
        ArgumentNullException.ThrowIfNull(password);
        ArgumentNullException.ThrowIfNull(salt);
        this.baseStream = baseStream;
        aes = Aes.Create();
        aes.Key = DeriveKey(password, salt);
        aes.Mode = CipherMode.ECB;
        aes.Padding = PaddingMode.None;
        encryptor = aes.CreateEncryptor();
        position = baseStream.CanSeek ? baseStream.Position : 0;
    }

    public override bool CanRead => baseStream.CanRead;

    public override bool CanSeek => baseStream.CanSeek;

    public override bool CanWrite => baseStream.CanWrite;

    public override long Length => baseStream.Length;

    public override long Position
    {
        get => baseStream.CanSeek ? baseStream.Position : position;
        set
        {
            baseStream.Position = value;
            position = value;
        }
    }

    /// <summary>PBKDF1 with SHA-1 and 100 rounds over password and salt; the first 16 bytes are the AES key.</summary>
    public static byte[] DeriveKey(string password, byte[] salt)
    {
        using var pbkdf1 = new PasswordDeriveBytes(Encoding.UTF8.GetBytes(password), salt, "SHA1", 100);
        return pbkdf1.GetBytes(16);
    }

    public override void Flush() => baseStream.Flush();

    public override int Read(byte[] buffer, int offset, int count)
    {
        var at = Position;
        var read = baseStream.Read(buffer, offset, count);
        if (read > 0)
        {
            Cipher(buffer.AsSpan(offset, read), at);
            position = at + read;
        }

        return read;
    }

    /// <summary>Enciphers in place in the caller's array, then writes.</summary>
    public override void Write(byte[] buffer, int offset, int count)
    {
        // Enciphered before the base stream sees them: a region beyond the array was refused naming no argument.
        ValidateBufferArguments(buffer, offset, count);
        var at = Position;
        Cipher(buffer.AsSpan(offset, count), at);
        baseStream.Write(buffer, offset, count);
        position = at + count;
    }

    public override long Seek(long offset, SeekOrigin origin) => position = baseStream.Seek(offset, origin);

    public override void SetLength(long value) => baseStream.SetLength(value);

    /// <summary>
    /// XORs <paramref name="count"/> bytes of <paramref name="buffer"/> from <paramref name="offset"/> with the
    /// keystream of stream positions <paramref name="streamPos"/> on, in place: enciphers and deciphers alike.
    /// </summary>
    public void cipher(byte[] buffer, int offset, int count, long streamPos)
    {
        // A region beyond the array is refused by the argument that puts it there, not as a bare "out of range".
        ValidateBufferArguments(buffer, offset, count);
        ArgumentOutOfRangeException.ThrowIfNegative(streamPos);
        Cipher(buffer.AsSpan(offset, count), streamPos);
    }

    // Optimised from the first call: bundles are deciphered during start-up, before tiering would reach it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Cipher(Span<byte> data, long streamPos)
    {
        while (!data.IsEmpty)
        {
            var skip = (int)(streamPos & 15);
            var blocks = Math.Min(ChunkBlocks, (skip + data.Length + 15) / 16);
            var counter = (streamPos >> 4) + 1;
            var words = MemoryMarshal.Cast<byte, long>(counters.AsSpan(0, blocks * 16));
            for (var b = 0; b < blocks; b++)
            {
                words[2 * b] = BitConverter.IsLittleEndian ? counter + b : BinaryPrimitives.ReverseEndianness(counter + b);
            }

            encryptor.TransformBlock(counters, 0, blocks * 16, keystream, 0);
            var n = Math.Min(data.Length, (blocks * 16) - skip);
            Xor(data[..n], keystream.AsSpan(skip, n));
            data = data[n..];
            streamPos += n;
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            encryptor.Dispose();
            aes.Dispose();
            if (autoDisposeBaseStream)
            {
                baseStream.Dispose();
            }
        }

        base.Dispose(disposing);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Xor(Span<byte> data, ReadOnlySpan<byte> key)
    {
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var width = Vector<byte>.Count;
            for (; i + width <= data.Length; i += width)
            {
                (new Vector<byte>(data[i..]) ^ new Vector<byte>(key[i..])).CopyTo(data[i..]);
            }
        }

        for (; i < data.Length; i++)
        {
            data[i] ^= key[i];
        }
    }
}
