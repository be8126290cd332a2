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

    public RawProto()
    {
    }

    public RawProto(string name, byte[]? rawData)
    {
        this.name = name;
        this.rawData = rawData;
    }

    /// <summary>Decodes once and keeps the record.</summary>
    public T unpack<T>()
    {
        if (unpackedData is null)
        {
            using var stream = new MemoryStream(rawData ?? System.Array.Empty<byte>(), writable: false);
            var decoded = Serializer.Deserialize<T>(stream);
            if (decoded is not null)
            {
                unpackedData = decoded;
            }
        }

        return (T)unpackedData!;
    }
}
