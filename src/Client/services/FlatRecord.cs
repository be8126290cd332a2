using System;
using Engine;

namespace Orvella.Client.Services;

/// <summary>A writer a <see cref="FlatRecord{TWriter, TReader}"/> can make for itself and empty into an array.</summary>
public interface IFlatWriter<TSelf>
    where TSelf : IFlatWriter<TSelf>
{
    static abstract TSelf Create();

    byte[] GetBufferData();
}

/// <summary>A reader a <see cref="FlatRecord{TWriter, TReader}"/> can open over a byte array.</summary>
public interface IFlatReader<TSelf>
    where TSelf : IFlatReader<TSelf>
{
    static abstract TSelf Over(byte[] bytes);
}

/// <summary>
/// A record written as its fields in <see cref="WriteTo"/> order, no tags and no header. The cloud SDK's and the
/// telemetry's records differ only in their writer and reader, so the frame around the fields lives here once.
/// Encoding and decoding never throw; they report false.
/// </summary>
public abstract class FlatRecord<TWriter, TReader>
    where TWriter : class, IFlatWriter<TWriter>
    where TReader : class, IFlatReader<TReader>
{
    public abstract void WriteTo(TWriter writer);

    public abstract void ReadFrom(TReader reader);

    public virtual void BeforeEncode(TWriter writer)
    {
    }

    public virtual void BeforeDecode(TReader reader)
    {
    }

    public bool Encode(out byte[]? bytes)
    {
        bytes = null;
        var writer = TWriter.Create();
        if (!Encode(writer)) return false;
        bytes = writer.GetBufferData();
        return true;
    }

    public bool Encode(TWriter? writer)
    {
        if (writer is null) return false;
        try
        {
            BeforeEncode(writer);
            WriteTo(writer);
            return true;
        }
        catch (Exception e)
        {
            // The caller only hears false: the line says which record, and why (a nil a script put in a list), in
            // the record's words, without the name of the writer's own parameter that an argument error appends.
            var why = Engine.Text.ParameterNote.Without(e);
            Log.Warning(GetType().FullName + " cannot be encoded: " + why);
            return false;
        }
    }

    public bool Decode(byte[]? bytes) => bytes is not null && Decode(TReader.Over(bytes));

    public bool Decode(TReader? reader)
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
