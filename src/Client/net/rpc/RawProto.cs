using System.IO;
using ProtoBuf;

namespace Vortan;

/// <summary>A protobuf record kept undecoded, with its message name; the scripts decode it.</summary>
[Orvella.Lua.LuaPublished]
public class RawProto
{
    public byte[]? rawData;
    public string name = "";
    public object? unpackedData;

    // The bytes the kept record was decoded from: new bytes written into rawData are decoded again, or the record
    // kept from the old ones would stand for them.
    private byte[]? decodedFrom;
    private bool keptDecoded;

    public RawProto()
    {
    }

    public RawProto(string name, byte[]? rawData)
    {
        this.name = name;
        this.rawData = rawData;
    }

    /// <summary>Decodes once and keeps the record, until other bytes are written into <see cref="rawData"/>.</summary>
    public T unpack<T>()
    {
        if (unpackedData is null || (keptDecoded && !ReferenceEquals(decodedFrom, rawData)))
        {
            var bytes = rawData ?? System.Array.Empty<byte>();
            using var stream = new MemoryStream(bytes, writable: false);
            T decoded;
            try
            {
                decoded = Serializer.Deserialize<T>(stream);
            }
            // The bytes are the server's: a field cut short, or one the record does not know announcing more bytes
            // than remain (an invalid operation to the serializer). Its own text is no help to whoever reads the line.
            catch (System.Exception e) when (e is ProtoException or EndOfStreamException or System.OverflowException or System.InvalidOperationException)
            {
                if (!Orvella.Lua.Modules.ProtoListRead.TryUnpacked(typeof(T), bytes, out var read) || read is not T again)
                    throw new InvalidDataException("The " + bytes.Length + " bytes of the record argument " + name + " are no " + typeof(T).FullName + " record", e);
                decoded = again;
            }
            unpackedData = decoded;
            keptDecoded = decoded is not null;
            decodedFrom = rawData;
        }

        return (T)unpackedData!;
    }
}
