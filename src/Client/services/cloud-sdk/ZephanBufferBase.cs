using System;

namespace Nimbra;

/// <summary>
/// A record that crosses into the cloud SDK's native side as a flat byte array: its fields in the order
/// <see cref="WriteTo"/> writes them, no tags and no header. Encoding and decoding never throw; they report false.
/// </summary>
public abstract class ZephanBufferBase
{
    public abstract void WriteTo(ZephanBufferWriter writer);

    public abstract void ReadFrom(ZephanBufferReader reader);

    public virtual void BeforeEncode(ZephanBufferWriter writer)
    {
    }

    public virtual void BeforeDecode(ZephanBufferReader reader)
    {
    }

    public bool Encode(out byte[]? bytes)
    {
        bytes = null;
        var writer = new ZephanBufferWriter();
        if (!Encode(writer)) return false;
        bytes = writer.GetBufferData();
        return true;
    }

    public bool Encode(ZephanBufferWriter? writer)
    {
        if (writer is null) return false;
        try
        {
            BeforeEncode(writer);
            WriteTo(writer);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    public bool Decode(byte[]? bytes) => bytes is not null && Decode(new ZephanBufferReader(bytes));

    public bool Decode(ZephanBufferReader? reader)
    {
        if (reader is null) return false;
        try
        {
            BeforeDecode(reader);
            ReadFrom(reader);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }
}
