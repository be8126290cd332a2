using System;
using System.Buffers;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using Common.Utils;
using Kitbay;
using MessagePack;

namespace Res;

public sealed partial class AbMap
{
    private const sbyte Lz4BlockExtension = 99;

    // The largest map a client accepts once unpacked; a declared length beyond it is damage, not content.
    private const int MaxPayload = 64 << 20;

    /// <summary>
    /// Reads a map file: a MessagePack array, optionally framed as an extension of type 99 holding the unpacked
    /// length and one LZ4 block. Nil, damaged bytes and names that would leave the bundle folder give null.
    /// </summary>
    public static AbMap? Decode(ReadOnlyMemory<byte> bytes)
    {
        try
        {
            var reader = new MessagePackReader(bytes);
            if (reader.NextMessagePackType == MessagePackType.Extension)
            {
                var header = reader.ReadExtensionFormatHeader();
                if (header.TypeCode != Lz4BlockExtension)
                {
                    return null;
                }

                var body = reader.ReadRaw(header.Length);
                var bodyReader = new MessagePackReader(body);
                var length = bodyReader.ReadInt64();
                var block = body.Slice(bodyReader.Consumed).ToArray();

                // LZ4 expands at most 255-fold: a longer claim can't be honest, whatever the limit.
                if (length < 0 || length > MaxPayload || length > ((long)block.Length * 255) + 16)
                {
                    return null;
                }

                var plain = new byte[length];
                if (!Lz4Block.TryDecode(block, plain))
                {
                    return null;
                }

                reader = new MessagePackReader(plain);
            }

            var map = ReadMap(ref reader);
            return map != null && map.NamesStayInside() ? map : null;
        }
        catch (Exception e) when (e is MessagePackSerializationException or EndOfStreamException or OverflowException or InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>The map file: plain MessagePack below 64 bytes, LZ4-framed above, the same bytes for the same map.</summary>
    public byte[] Encode()
    {
        var entries = new Dictionary<string, object?[]?>(StringComparer.Ordinal);
        foreach (var (name, entry) in abInfoByAbName)
        {
            entries[name] = entry == null ? null : [entry.path, entry.bundleName, entry.encryptType, entry.permanent];
        }

        object?[] value = [manifestName, luaabs.ToArray(), abNameByAssetName, entries, md5ByAbName];
        var plain = MessagePackSerializer.Serialize(value, MessagePackSerializerOptions.Standard);
        if (plain.Length < 64)
        {
            return plain;
        }

        // The library's LZ4 framing picks the smallest header forms; map files always carry the 32-bit ones.
        var framed = new MessagePackReader(MessagePackSerializer.Serialize(
            value, MessagePackSerializerOptions.Standard.WithCompression(MessagePackCompression.Lz4Block)));
        var header = framed.ReadExtensionFormatHeader();
        var body = framed.ReadRaw(header.Length);
        var bodyReader = new MessagePackReader(body);
        _ = bodyReader.ReadInt32();
        var block = body.Slice(bodyReader.Consumed).ToArray();

        var output = new byte[11 + block.Length];
        output[0] = 0xC9;
        BinaryPrimitives.WriteInt32BigEndian(output.AsSpan(1), block.Length + 5);
        output[5] = (byte)Lz4BlockExtension;
        output[6] = 0xD2;
        BinaryPrimitives.WriteInt32BigEndian(output.AsSpan(7), plain.Length);
        block.CopyTo(output, 11);
        return output;
    }

    private static AbMap? ReadMap(ref MessagePackReader reader)
    {
        if (reader.TryReadNil())
        {
            return null;
        }

        var map = new AbMap();
        var count = reader.ReadArrayHeader();
        for (var i = 0; i < count; i++)
        {
            if (i > 4 || reader.TryReadNil())
            {
                if (i > 4)
                {
                    reader.Skip();
                }

                continue;
            }

            switch (i)
            {
                case 0:
                    map.manifestName = ReadText(ref reader);
                    break;
                case 1:
                    var n = reader.ReadArrayHeader();
                    for (var k = 0; k < n; k++)
                    {
                        map.luaabs.Add(ReadText(ref reader));
                    }

                    break;
                case 2:
                    ReadTexts(ref reader, map.abNameByAssetName);
                    break;
                case 3:
                    var entries = reader.ReadMapHeader();
                    for (var k = 0; k < entries; k++)
                    {
                        var name = ReadText(ref reader);
                        var entry = ReadEntry(ref reader);
                        if (entry != null)
                        {
                            map.abInfoByAbName[name] = entry;
                        }
                    }

                    break;
                default:
                    ReadTexts(ref reader, map.md5ByAbName);
                    break;
            }
        }

        return map;
    }

    private static AssetEntry? ReadEntry(ref MessagePackReader reader)
    {
        if (reader.TryReadNil())
        {
            return null;
        }

        var count = reader.ReadArrayHeader();
        string path = "", bundle = "";
        byte encrypt = 0;
        var permanent = false;
        for (var i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                    path = reader.TryReadNil() ? "" : ReadText(ref reader);
                    break;
                case 1:
                    bundle = ReadText(ref reader);
                    break;
                case 2:
                    encrypt = reader.ReadByte();
                    break;
                case 3:
                    permanent = reader.ReadBoolean();
                    break;
                default:
                    reader.Skip();
                    break;
            }
        }

        // The constructor lower-cases; a stored name is kept exactly as the file has it.
        return new AssetEntry(path, bundle, encrypt, permanent) { bundleName = bundle };
    }

    private static void ReadTexts(ref MessagePackReader reader, Dictionary<string, string> into)
    {
        var count = reader.ReadMapHeader();
        for (var i = 0; i < count; i++)
        {
            var key = ReadText(ref reader);
            into[key] = ReadText(ref reader);
        }
    }

    private static string ReadText(ref MessagePackReader reader)
        => reader.ReadString() ?? throw new InvalidDataException("A name in the asset map is nil.");

    // Bundle names get joined to the patch and package folders: a downloaded map must not point outside them.
    private bool NamesStayInside()
    {
        if (manifestName.Length > 0 && !Engine.PathConfinement.IsPlainRelativeName(manifestName))
        {
            PlatformLog.Error("The asset map names a manifest outside the bundle folder: " + manifestName);
            return false;
        }

        foreach (var (key, entry) in abInfoByAbName)
        {
            // An empty name is the bundle folder itself; said as a name outside it, the line ended on nothing and
            // left the entry to be guessed.
            if (entry.bundleName.Length == 0)
            {
                PlatformLog.Error("The asset map's record of the bundle \"" + key + "\" gives it no file name");
                return false;
            }

            if (!Engine.PathConfinement.IsPlainRelativeName(entry.bundleName))
            {
                PlatformLog.Error("The asset map names a bundle outside the bundle folder: " + entry.bundleName);
                return false;
            }
        }

        return true;
    }
}
