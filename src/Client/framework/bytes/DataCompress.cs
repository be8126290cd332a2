using System;
using System.IO;
using ICSharpCode.SharpZipLib.Zip.Compression;
using ICSharpCode.SharpZipLib.Zip.Compression.Streams;
using Snappier;

/// <summary>Whole arrays through zlib (header, deflate, Adler-32) and through raw Snappy blocks.</summary>
public static class DataCompress
{
    /// <summary>All of <paramref name="datas"/> is compressed; <paramref name="length"/> is kept for callers' sake only.</summary>
    public static byte[] CompressData(byte[] datas, int length)
    {
        ArgumentNullException.ThrowIfNull(datas);
        using var output = new MemoryStream();
        // This deflater writes the header and the check even for an empty input, so every result inflates.
        using (var zlib = new DeflaterOutputStream(output, new Deflater(Deflater.DEFAULT_COMPRESSION)) { IsStreamOwner = false })
            zlib.Write(datas, 0, datas.Length);
        return output.ToArray();
    }

    /// <summary>The most that <see cref="DecompressData"/> inflates by default: more than any message or table needs.</summary>
    public const int DefaultMaxLength = 64 * 1024 * 1024;

    /// <summary>
    /// Corrupt input fails with the codec's error; nothing partial comes back. A few compressed bytes can stand for
    /// gigabytes, so the output is bounded by <paramref name="maxLength"/> bytes, and passing it fails by name.
    /// </summary>
    public static byte[] DecompressData(byte[] datas, int maxLength = DefaultMaxLength)
    {
        ArgumentNullException.ThrowIfNull(datas);
        if (maxLength < 0) throw new System.ArgumentOutOfRangeException(nameof(maxLength), maxLength, "DecompressData: maxLength must not be negative");
        var input = new MemoryStream(datas);
        using var zlib = new ZlibStream(input);
        using var output = new MemoryStream();
        var buffer = new byte[4096];
        int n;
        while ((n = Inflate(zlib, buffer)) > 0)
        {
            if (n > maxLength - output.Length)
            {
                throw new InvalidDataException("DecompressData: the data inflates to more than its limit, maxLength = " +
                    maxLength.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes");
            }
            output.Write(buffer, 0, n);
        }
        // The inflater stops at the stream's check and leaves what follows unread: bytes after it (a second stream,
        // a cut-and-joined buffer) came back as the first stream alone, as if that were all there was.
        long left = zlib.Unread + input.Length - input.Position;
        if (left > 0)
        {
            throw new ICSharpCode.SharpZipLib.SharpZipBaseException("DecompressData: " + left.ToString(System.Globalization.CultureInfo.InvariantCulture) +
                " bytes follow the end of the zlib stream");
        }
        return output.ToArray();
    }

    private sealed class ZlibStream(Stream input) : InflaterInputStream(input)
    {
        public int Unread => inf.RemainingInput + inputBuffer.Available;
    }

    // Some corrupt code tables send the inflater past the end of its own arrays: that is the data's fault, and it fails
    // as any other corrupt stream does, not as an index error that reads like a fault of this code.
    private static int Inflate(ZlibStream zlib, byte[] buffer)
    {
        try
        {
            return zlib.Read(buffer, 0, buffer.Length);
        }
        catch (System.Exception e) when (e is System.IndexOutOfRangeException or System.ArgumentOutOfRangeException)
        {
            throw new ICSharpCode.SharpZipLib.SharpZipBaseException("DecompressData: the data is not a valid zlib stream", e);
        }
    }

    // A missing array is no empty one: the codec read it as empty and handed back a block of nothing.
    public static byte[] SnappyCompressData(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Snappy.CompressToArray(data);
    }

    /// <summary>
    /// As <see cref="DecompressData"/>: a block whose declared length passes <paramref name="maxLength"/> bytes fails by
    /// that name before anything is allocated for it.
    /// </summary>
    public static byte[] SnappyDecompressData(byte[] data, int maxLength = DefaultMaxLength)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (maxLength < 0) throw new System.ArgumentOutOfRangeException(nameof(maxLength), maxLength, "SnappyDecompressData: maxLength must not be negative");
        if (DeclaredLength(data) > maxLength)
        {
            throw new InvalidDataException("SnappyDecompressData: the data decompresses to more than its limit, maxLength = " +
                maxLength.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes");
        }
        var decoded = Snappy.DecompressToArray(data);
        if (!IsWhole(data, decoded.Length)) throw Overrun(decoded.Length);
        return decoded;
    }

    // The codec stops once it has the length the header declares and ignores what follows: a block whose elements
    // ran past that length, or that had bytes after them, came back cut to the header's length as if it were sound.
    // Walked after the codec, which has already refused bad offsets and blocks that end too soon. The wire's frames
    // are decoded by the same codec and walked too.
    internal static bool IsWhole(System.ReadOnlySpan<byte> data, int declared)
    {
        var at = 0;
        while ((data[at++] & 0x80) != 0)
        {
        }

        long produced = 0;
        while (at < data.Length && produced <= declared)
        {
            int tag = data[at++];
            switch (tag & 3)
            {
                case 0:
                    long literal = tag >> 2;
                    if (literal >= 60)
                    {
                        var extra = (int)literal - 59;
                        if (at + extra > data.Length) return false;
                        literal = 0;
                        for (var k = extra - 1; k >= 0; k--) literal = (literal << 8) | data[at + k];
                        at += extra;
                    }

                    at = (int)Math.Min(at + literal + 1, int.MaxValue);
                    produced += literal + 1;
                    break;
                case 1:
                    at += 1;
                    produced += ((tag >> 2) & 7) + 4;
                    break;
                case 2:
                    at += 2;
                    produced += (tag >> 2) + 1;
                    break;
                default:
                    at += 4;
                    produced += (tag >> 2) + 1;
                    break;
            }
        }

        return at == data.Length && produced == declared;
    }

    private static InvalidDataException Overrun(int declared) => new("SnappyDecompressData: the block holds more than the " +
        declared.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes its header declares");

    // A header may declare up to 2^32 - 1 bytes, and the codec hands a length past 2^31 - 1 back negative, under every
    // limit: such a length passes them all.
    private static long DeclaredLength(byte[] data)
    {
        int length = Snappy.GetUncompressedLength(data);
        return length < 0 ? long.MaxValue : length;
    }
}
