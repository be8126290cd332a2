/*
 * Builds the bundle layout that BundleReader parses. Add checks and queues entries, ToArray lays
 * out header, table, data and hash in one array, and WriteTo sends that array to a stream in
 * fixed-size calls. Building leaves the queued entries as they are, so more can be added and the
 * bundle built again.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.Security.Cryptography;
using System.Text;

namespace Engine.Assets.Bundles;

/// <summary>Collects named entries and writes one bundle file; the same entries in the same order give the same bytes.</summary>
public sealed class BundleWriter
{
    private readonly List<(string Name, byte[] Bytes)> entries = new();
    /// <summary>
    /// Ordinal, as in the reader: paths that differ only in case are two entries.
    /// </summary>
    private readonly HashSet<string> names = new(StringComparer.Ordinal);

    public int Count => entries.Count;

    /// <summary>
    /// Keeps a reference to the array, not a copy, so a change made to it before ToArray ends up in
    /// the bundle.
    /// </summary>
    public BundleWriter Add(string assetPath, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        ArgumentNullException.ThrowIfNull(bytes);
        // The limit counts encoded bytes, not characters: "é" takes 2, so 512 of them just fit.
        if (Encoding.UTF8.GetByteCount(assetPath) is 0 or > BundleFormat.MaxNameBytes)
        {
            throw new ArgumentException($"An asset path must have 1 to {BundleFormat.MaxNameBytes} UTF-8 bytes: \"{assetPath}\".", nameof(assetPath));
        }

        if (!names.Add(assetPath))
        {
            throw new ArgumentException($"The bundle already holds \"{assetPath}\".", nameof(assetPath));
        }

        entries.Add((assetPath, bytes));
        return this;
    }

    public byte[] ToArray()
    {
        var table = new MemoryStream();
        // Offsets count from the start of the data, not of the file: entries of 10 and 5 bytes get
        // 0 and 10, and the final 15 becomes the header's data length.
        long offset = 0;
        Span<byte> number = stackalloc byte[8];
        foreach (var (name, bytes) in entries)
        {
            var nameBytes = Encoding.UTF8.GetBytes(name);
            BinaryPrimitives.WriteUInt16LittleEndian(number, (ushort)nameBytes.Length);
            table.Write(number[..2]);
            table.Write(nameBytes);
            BinaryPrimitives.WriteInt64LittleEndian(number, offset);
            table.Write(number);
            BinaryPrimitives.WriteInt64LittleEndian(number, bytes.Length);
            table.Write(number);
            offset += bytes.Length;
        }

        // Summed as long and checked before the allocation and the int casts below. With no
        // entries it is 24 + 32 = 56 bytes, which the reader accepts.
        var size = BundleFormat.HeaderSize + table.Length + offset + BundleFormat.HashSize;
        if (size > BundleFormat.MaxBundleBytes)
        {
            throw new InvalidOperationException($"A bundle of {size} bytes is over the {BundleFormat.MaxBundleBytes}-byte limit.");
        }

        var file = new byte[size];
        var span = file.AsSpan();
        BundleFormat.Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], BundleFormat.Version);
        BinaryPrimitives.WriteUInt16LittleEndian(span[6..], 0);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], entries.Count);
        BinaryPrimitives.WriteInt32LittleEndian(span[12..], (int)table.Length);
        BinaryPrimitives.WriteInt64LittleEndian(span[16..], offset);
        table.ToArray().CopyTo(span[BundleFormat.HeaderSize..]);
        var at = BundleFormat.HeaderSize + (int)table.Length;
        foreach (var (_, bytes) in entries)
        {
            bytes.CopyTo(span[at..]);
            at += bytes.Length;
        }

        // Must come last, as it hashes all that was written before; at now stands 32 bytes before
        // the end.
        SHA256.HashData(span[..at], span[at..]);
        return file;
    }

    /// <summary>Writes the bundle in 4096-byte <c>Write(byte[], 0, 4096)</c> calls, the last one shorter.</summary>
    public void WriteTo(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var file = ToArray();
        var chunk = new byte[BundleFormat.ChunkSize];
        // A 10000-byte bundle goes out as 4096, 4096 and 1808 bytes.
        for (var at = 0; at < file.Length; at += BundleFormat.ChunkSize)
        {
            var n = Math.Min(BundleFormat.ChunkSize, file.Length - at);
            Array.Copy(file, at, chunk, 0, n);
            stream.Write(chunk, 0, n);
        }

        stream.Flush();
    }
}
