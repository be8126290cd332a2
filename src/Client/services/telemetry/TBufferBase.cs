using System;

namespace Quintal;

/// <summary>A telemetry record: its fields in <see cref="WriteTo"/> order, big-endian, with nothing around them.</summary>
public abstract class TBufferBase
{
    public abstract void WriteTo(TBufferWriter writer);

    public abstract void ReadFrom(TBufferReader reader);

    public virtual void BeforeEncode(TBufferWriter writer)
    {
    }

    public virtual void BeforeDecode(TBufferReader reader)
    {
    }

    public bool Encode(out byte[]? bytes)
    {
        bytes = null;
        var writer = new TBufferWriter();
        if (!Encode(writer)) return false;
        bytes = writer.GetBufferData();
        return true;
    }

    public bool Encode(TBufferWriter? writer)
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

    public bool Decode(byte[]? bytes) => bytes is not null && Decode(new TBufferReader(bytes));

    public bool Decode(TBufferReader? reader)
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
