using System;
using System.Buffers.Binary;
using System.Text;

namespace Orvella.Client.Tests.Content.Update;

/// <summary>Byte-level edits of a zip archive: where an entry's local header and central record lie, and their fields.</summary>
internal static class ZipSurgery
{
    public const int LocalCrc = 14;
    public const int LocalCompressedSize = 18;
    public const int LocalSize = 22;
    public const int LocalName = 30;
    public const int CentralCrc = 16;
    public const int CentralCompressedSize = 20;
    public const int CentralSize = 24;
    public const int CentralName = 46;

    /// <summary>The offsets of the local header and the central record of the entry whose name ends with <paramref name="suffix"/>.</summary>
    public static (int Local, int Central) Find(byte[] zip, string suffix)
    {
        var end = EndRecord(zip);
        var at = (int)UInt32(zip, end + 16);
        var count = BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(end + 10));
        for (var i = 0; i < count; i++)
        {
            var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(at + 28));
            var extra = BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(at + 30));
            var comment = BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(at + 32));
            if (Encoding.UTF8.GetString(zip, at + CentralName, nameLength).EndsWith(suffix, StringComparison.Ordinal))
            {
                return ((int)UInt32(zip, at + 42), at);
            }

            at += CentralName + nameLength + extra + comment;
        }

        throw new ArgumentException("no entry ends with " + suffix);
    }

    /// <summary>The offset of the end-of-central-directory record.</summary>
    public static int EndRecord(byte[] zip)
    {
        for (var at = zip.Length - 22; at >= 0; at--)
        {
            if (UInt32(zip, at) == 0x06054b50)
            {
                return at;
            }
        }

        throw new ArgumentException("no end record");
    }

    public static uint UInt32(byte[] zip, int at) => BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(at));

    public static void SetUInt32(byte[] zip, int at, uint value) => BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(at), value);

    /// <summary>Sets a field of both the local header and the central record of an entry.</summary>
    public static void SetBoth(byte[] zip, (int Local, int Central) entry, int localField, int centralField, uint value)
    {
        SetUInt32(zip, entry.Local + localField, value);
        SetUInt32(zip, entry.Central + centralField, value);
    }
}
