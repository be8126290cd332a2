/*
 * Turns the bytes of a bundle into a BundleContents that finds entries by path. Read gathers a
 * stream into one buffer and hands it to Parse, which checks magic and version, then the header
 * sizes, the SHA-256 and last the table. The order matters: the size checks bound the allocations
 * and int casts that follow. No state is kept between calls.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.Security.Cryptography;
using System.Text;

namespace Engine.Assets.Bundles;

/// <summary>
/// Reads bundle files. Bad bytes of any kind give null, never an exception or an outsized allocation, and the
/// overloads with a failure say which check refused them.
/// </summary>
public static class BundleReader
{
    public const string TooLarge = "it is larger than a bundle can be";
    public const string NotABundle = "it doesn't start as a bundle (damaged, or read with the wrong cipher)";
    public const string UnknownVersion = "its format version is unknown";
    public const string SizesDisagree = "the sizes in its header don't match the file (cut short or lengthened)";
    public const string HashMismatch = "its content hash doesn't match (damaged)";
    public const string TableDamaged = "its table of contents is damaged";

    public static BundleContents? Read(Stream stream) => Read(stream, out _);

    /// <summary>
    /// Reads the stream once from its current position to the end in <c>Read(byte[], 0, 4096)</c> calls and
    /// parses it. The caller keeps ownership of the stream. I/O errors pass through.
    /// </summary>
    public static BundleContents? Read(Stream stream, out string? failure)
    {
        ArgumentNullException.ThrowIfNull(stream);
        failure = TooLarge;
        var expected = stream.CanSeek ? stream.Length - stream.Position : -1;
        if (expected > BundleFormat.MaxBundleBytes)
        {
            return null;
        }

        // A stream of known length gets a buffer of just what remains; any other starts at 16384
        // bytes and grows by doubling.
        var buffer = new byte[expected >= 0 ? Math.Max(expected, 0) : BundleFormat.ChunkSize * 4];
        var chunk = new byte[BundleFormat.ChunkSize];
        long length = 0;
        int read;
        while ((read = stream.Read(chunk, 0, BundleFormat.ChunkSize)) > 0)
        {
            // Checked again for each chunk, as a stream that can't seek gave no length and a file
            // may grow while it is read.
            if (length + read > BundleFormat.MaxBundleBytes)
            {
                return null;
            }

            if (length + read > buffer.Length)
            {
                Array.Resize(ref buffer, (int)Math.Min(BundleFormat.MaxBundleBytes, Math.Max(buffer.Length * 2L, length + read)));
            }

            Array.Copy(chunk, 0, buffer, length, read);
            length += read;
        }

        return Parse(buffer.AsMemory(0, (int)length), out failure);
    }

    public static BundleContents? Parse(ReadOnlyMemory<byte> file) => Parse(file, out _);

    /// <summary>
    /// Each stage sets failure ahead of its checks, so a bare return null carries the right reason.
    /// The entries are slices of file, not copies, so its bytes must stay unchanged while the
    /// contents are in use.
    /// </summary>
    public static BundleContents? Parse(ReadOnlyMemory<byte> file, out string? failure)
    {
        var span = file.Span;
        failure = NotABundle;
        if (span.Length < BundleFormat.HeaderSize + BundleFormat.HashSize
            || !span[..4].SequenceEqual(BundleFormat.Magic)
            || BinaryPrimitives.ReadUInt16LittleEndian(span[4..]) != BundleFormat.Version)
        {
            failure = span.Length >= 6 && span[..4].SequenceEqual(BundleFormat.Magic) ? UnknownVersion : NotABundle;
            return null;
        }

        failure = SizesDisagree;
        var count = BinaryPrimitives.ReadInt32LittleEndian(span[8..]);
        var tableLength = BinaryPrimitives.ReadInt32LittleEndian(span[12..]);
        var dataLength = BinaryPrimitives.ReadInt64LittleEndian(span[16..]);
        var body = span.Length - BundleFormat.HeaderSize - BundleFormat.HashSize;
        // An entry takes 18 bytes besides its name (2 + 8 + 8), so a 40-byte table can claim 2
        // entries at most, and a false count can't make the collections below reserve outsized
        // room.
        if (count < 0 || tableLength < 0 || dataLength < 0 || (long)tableLength + dataLength != body
            || count > tableLength / 18)
        {
            return null;
        }

        var hashed = span.Length - BundleFormat.HashSize;
        Span<byte> digest = stackalloc byte[BundleFormat.HashSize];
        // Covers the header and table too, so a flipped bit in a name is reported here as a hash
        // mismatch.
        SHA256.HashData(span[..hashed], digest);
        if (!digest.SequenceEqual(span[hashed..]))
        {
            failure = HashMismatch;
            return null;
        }

        failure = TableDamaged;
        var entries = new Dictionary<string, ReadOnlyMemory<byte>>(count, StringComparer.Ordinal);
        var order = new List<string>(count);
        var table = span.Slice(BundleFormat.HeaderSize, tableLength);
        var dataStart = BundleFormat.HeaderSize + tableLength;
        var at = 0;
        for (var i = 0; i < count; i++)
        {
            if (table.Length - at < 2)
            {
                return null;
            }

            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(table[at..]);
            at += 2;
            if (nameLength is 0 or > BundleFormat.MaxNameBytes || table.Length - at < nameLength + 16)
            {
                return null;
            }

            string name;
            try
            {
                // This decoder throws on invalid UTF-8; the default one would put in replacement
                // characters, which could make two different names equal.
                name = new UTF8Encoding(false, true).GetString(table.Slice(at, nameLength));
            }
            catch (DecoderFallbackException)
            {
                return null;
            }

            at += nameLength;
            var offset = BinaryPrimitives.ReadInt64LittleEndian(table[at..]);
            var length = BinaryPrimitives.ReadInt64LittleEndian(table[(at + 8)..]);
            at += 16;
            // Comparing length with what is left after offset avoids a sum that could overflow:
            // with 100 data bytes, offset 90 and length 20 fail, as 20 > 10. A repeated name fails
            // in TryAdd.
            if (offset < 0 || length < 0 || offset > dataLength || length > dataLength - offset || !entries.TryAdd(name, file.Slice(dataStart + (int)offset, (int)length)))
            {
                return null;
            }

            order.Add(name);
        }

        // Bytes left over after the last entry mean that the count and the table length disagree.
        if (at != table.Length)
        {
            return null;
        }

        failure = null;
        return new BundleContents(entries, order);
    }
}
