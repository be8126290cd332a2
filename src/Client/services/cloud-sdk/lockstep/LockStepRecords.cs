using System;
using System.Collections.Generic;

namespace Nimbra.LockStep;

/// <summary>One player's input inside a frame; the payload is read into the record's own 1024-byte array.</summary>
public class RelayData : ZephanBufferBase
{
    public const int Capacity = 1024;

    // Player id, flag and delay (4 bytes each), the payload's length prefix and the sequence id.
    internal const int MinimumBytes = 4 + 4 + 4 + 4 + 2;

    public int PlayerId;
    public RelayDataFlag Flag;
    public int DelayMS;
    public byte[] data = new byte[Capacity];
    public int dataLength;
    public short SequenceId;

    public bool IsPlayerOnline() => (Flag & RelayDataFlag.PlayerStatus) != 0;

    /// <summary>
    /// Copies the payload into <paramref name="buffer"/> and returns its length; a buffer too short for it is replaced
    /// by one that holds it all, so the count returned is always what the buffer holds. A null buffer gets nothing.
    /// </summary>
    public int PeekData(ref byte[]? buffer)
    {
        if (buffer is null) return 0;
        var length = PayloadLength;
        if (length >= 1)
        {
            if (buffer.Length < length) buffer = new byte[length];
            Array.Copy(data, buffer, length);
        }
        return length;
    }

    // What the record really holds: a script sets both fields, and a count beyond the array (or one given a shorter
    // array) would copy past its end. Sending takes the same bytes.
    private int PayloadLength => Math.Clamp(dataLength, 0, data?.Length ?? 0);

    public RelayData Clone()
    {
        var copy = new RelayData();
        CopyTo(copy);
        return copy;
    }

    public void CopyTo(RelayData dest)
    {
        dest.PlayerId = PlayerId;
        dest.Flag = Flag;
        dest.DelayMS = DelayMS;
        dest.SequenceId = SequenceId;
        var length = PayloadLength;
        dest.dataLength = length;
        if (dest.data is null || dest.data.Length < length) dest.data = new byte[length];
        if (length > 0) Array.Copy(data!, dest.data, length);
    }

    public override void WriteTo(ZephanBufferWriter writer)
    {
        writer.Write(PlayerId);
        writer.Write((int)Flag);
        writer.Write(DelayMS);
        writer.Write(data, PayloadLength);
        writer.Write(SequenceId);
    }

    public override void ReadFrom(ZephanBufferReader reader)
    {
        // Nothing left is no input (a record decoded from nothing keeps what it held). An input that has begun must
        // be whole: a field missing at its end would keep the value of the input this record held before.
        if (reader.IsEof()) return;
        if (reader.Remaining < MinimumBytes) throw new FormatException("relay input cut short: " + reader.Remaining + " bytes of at least " + MinimumBytes);
        reader.Read(ref PlayerId);
        var flag = 0;
        reader.Read(ref flag);
        Flag = (RelayDataFlag)flag;
        reader.Read(ref DelayMS);
        var n = 0;
        reader.Read(ref n);
        // A payload longer than the record's array is a broken frame, not an empty input.
        if (n > data.Length) throw new FormatException("relay payload of " + n + " bytes exceeds " + data.Length);
        if (n > 0 && reader.Remaining < n + 2) throw new FormatException("relay input cut short inside its payload of " + n + " bytes");
        if (n > 0) reader.ReadBytes(data, n);
        dataLength = Math.Max(0, n);
        reader.Read(ref SequenceId);
    }
}

/// <summary>
/// One numbered frame of relayed inputs. Reading grows the list to the count first and reuses entries beyond it;
/// a count larger than the bytes left could hold fails before anything is allocated.
/// </summary>
public class FrameInfo : ZephanBufferBase
{
    public int FrameId;
    public int RecvTickMS;
    public int ValidDataCount;
    public List<RelayData?> DataCollection = new();

    public void Clear()
    {
        FrameId = RecvTickMS = ValidDataCount = 0;
        // A list a script took away is a frame without inputs, here as where the frame is written, read or copied.
        if (DataCollection is null) DataCollection = new();
        else DataCollection.Clear();
    }

    public FrameInfo Clone()
    {
        var copy = new FrameInfo { FrameId = FrameId, RecvTickMS = RecvTickMS, ValidDataCount = ValidDataCount };
        // A frame whose list was taken away clones as one without inputs, as it copies.
        foreach (var d in DataCollection ?? []) copy.DataCollection.Add(d?.Clone());
        return copy;
    }

    public void CopyTo(FrameInfo? dest)
    {
        if (dest is null) return;
        dest.FrameId = FrameId;
        dest.RecvTickMS = RecvTickMS;
        dest.ValidDataCount = ValidDataCount;
        dest.DataCollection ??= new List<RelayData?>();
        // The copy grows as far as this frame has inputs to give, as writing it sends no more: a count set past
        // them (int.MaxValue) made a blank 1 KiB input for each until memory ran out.
        var source = DataCollection ?? new List<RelayData?>();
        var wanted = Math.Clamp(ValidDataCount, 0, source.Count);
        while (dest.DataCollection.Count < wanted) dest.DataCollection.Add(null);
        // A count past this frame's inputs reaches past them in the copy too: a reused copy's places there held the
        // inputs of an older frame, and came under the count. Below the count they are spare and stay for reuse.
        if (dest.ValidDataCount > wanted && dest.DataCollection.Count > wanted) dest.DataCollection.RemoveRange(wanted, dest.DataCollection.Count - wanted);
        // Place for place, as a clone holds them: an input missing here is missing in the copy. Closing the gap
        // moved the later inputs forward and left the last places of the copy with the inputs of an older frame.
        for (var i = 0; i < wanted; i++)
        {
            if (source[i] is not { } d)
            {
                dest.DataCollection[i] = null;
                continue;
            }
            d.CopyTo(dest.DataCollection[i] ??= new RelayData());
        }
    }

    public override void WriteTo(ZephanBufferWriter writer)
    {
        var count = Math.Clamp(ValidDataCount, 0, DataCollection?.Count ?? 0);
        writer.Write(FrameId);
        writer.Write(RecvTickMS);
        writer.Write(count);
        for (var i = 0; i < count; i++) writer.Write(DataCollection![i] ?? new RelayData());
    }

    public override void ReadFrom(ZephanBufferReader reader)
    {
        // Whatever stops the read (a frame cut short before its count, or a count refused), the new frame's id may be
        // in already: the previous frame's inputs must not stand under it.
        ValidDataCount = 0;
        if (reader.IsEof()) return;
        reader.Read(ref FrameId);
        if (reader.Remaining < 8) throw new FormatException("frame cut short before its input count");
        reader.Read(ref RecvTickMS);
        var count = 0;
        reader.Read(ref count);
        if (count < 0 || (long)count * RelayData.MinimumBytes > reader.Remaining)
        {
            throw new FormatException("frame count " + count + " exceeds the bytes left");
        }
        DataCollection ??= new();
        while (DataCollection.Count < count) DataCollection.Add(new RelayData());
        // However far the entries get, the count says how many of them are this frame's: a broken entry must not
        // leave the previous frame's count over a mix of new and old inputs.
        var decoded = 0;
        try
        {
            for (var i = 0; i < count; i++)
            {
                // An input missing at the end would read as nothing at all and keep the previous frame's values.
                if (reader.IsEof()) throw new FormatException("frame ends after " + i + " of its " + count + " inputs");
                ZephanBufferBase? entry = DataCollection[i] ??= new RelayData();
                reader.Read(ref entry);
                decoded++;
            }
        }
        finally
        {
            ValidDataCount = Math.Min(count, decoded);
        }
    }
}

public class FrameCollection : ZephanBufferBase
{
    public List<FrameInfo> Frames = new();

    public override void WriteTo(ZephanBufferWriter writer) => writer.Write(Frames);

    public override void ReadFrom(ZephanBufferReader reader) => reader.Read(ref Frames);
}

/// <summary>Per-frame diagnostics.</summary>
public class FrameProfile : ZephanBufferBase
{
    public uint frameID;
    public bool alreadyPeeked;
    public byte inputCount;
    public uint minInputSeqID;
    public uint maxInputSeqID;
    public uint lostInputCount;
    public uint lostFrameCount;
    public int inputIntervalMS;
    public int recvIntervalMS;
    public int peekIntervalMS;
    public ushort recvTimeMS;
    public ushort peekTimeMS;
    public ushort inputQueueLen;
    public ushort inputQueueValidLen;
    public ushort recvQueueLen;
    public ushort recvQueueValidLen;
    public ushort peekQueueLen;
    public ushort peekQueueValidLen;
    public ushort inputSpeedMS;
    public ushort recvSpeedMS;

    public override void WriteTo(ZephanBufferWriter writer)
    {
        writer.Write(frameID);
        writer.Write(alreadyPeeked);
        writer.Write(inputCount);
        foreach (var v in new[] { minInputSeqID, maxInputSeqID, lostInputCount, lostFrameCount }) writer.Write(v);
        foreach (var v in new[] { inputIntervalMS, recvIntervalMS, peekIntervalMS }) writer.Write(v);
        foreach (var v in new[] { recvTimeMS, peekTimeMS, inputQueueLen, inputQueueValidLen, recvQueueLen, recvQueueValidLen, peekQueueLen, peekQueueValidLen, inputSpeedMS, recvSpeedMS }) writer.Write(v);
    }

    public override void ReadFrom(ZephanBufferReader reader)
    {
        reader.Read(ref frameID);
        reader.Read(ref alreadyPeeked);
        reader.Read(ref inputCount);
        reader.Read(ref minInputSeqID);
        reader.Read(ref maxInputSeqID);
        reader.Read(ref lostInputCount);
        reader.Read(ref lostFrameCount);
        reader.Read(ref inputIntervalMS);
        reader.Read(ref recvIntervalMS);
        reader.Read(ref peekIntervalMS);
        reader.Read(ref recvTimeMS);
        reader.Read(ref peekTimeMS);
        reader.Read(ref inputQueueLen);
        reader.Read(ref inputQueueValidLen);
        reader.Read(ref recvQueueLen);
        reader.Read(ref recvQueueValidLen);
        reader.Read(ref peekQueueLen);
        reader.Read(ref peekQueueValidLen);
        reader.Read(ref inputSpeedMS);
        reader.Read(ref recvSpeedMS);
    }
}

public class LockStepResult : ZephanBufferBase
{
    public LockStepErrorCode Error;
    public string? Reason;
    public int ExtCode;
    public int ExtCode2;

    public bool IsSuccess() => Error == LockStepErrorCode.Success;

    public override string ToString() => Error + ", " + ExtCode + ", " + ExtCode2 + ", " + Reason;

    public override void WriteTo(ZephanBufferWriter writer)
    {
        writer.Write((int)Error);
        writer.Write(Reason);
        writer.Write(ExtCode);
        writer.Write(ExtCode2);
    }

    public override void ReadFrom(ZephanBufferReader reader)
    {
        var e = 0;
        reader.Read(ref e);
        Error = (LockStepErrorCode)e;
        reader.Read(ref Reason);
        reader.Read(ref ExtCode);
        reader.Read(ref ExtCode2);
    }
}

public class LockStepInitializeInfo : ZephanBufferBase
{
    public int MaxBufferSize = 102400;
    public int StartFrameId;
    public LockStepManualUpdateOption ManualUpdateOption;
    public bool IsTcpCritical;

    public override void WriteTo(ZephanBufferWriter writer)
    {
        writer.Write(MaxBufferSize);
        writer.Write(StartFrameId);
        writer.Write((int)ManualUpdateOption);
        writer.Write(IsTcpCritical);
    }

    public override void ReadFrom(ZephanBufferReader reader)
    {
        reader.Read(ref MaxBufferSize);
        reader.Read(ref StartFrameId);
        var o = 0;
        reader.Read(ref o);
        ManualUpdateOption = (LockStepManualUpdateOption)o;
        reader.Read(ref IsTcpCritical);
    }
}

public class LockStepCreateRoomInitInfo : ZephanBufferBase
{
    public int UserCount;
    public int FrameIntervalTimeMs = 66;
    public int WaitTimeMs;
    public bool AutoStartFrame;
    public string? BusinessId;
    public string? BusinessKey;

    public override void WriteTo(ZephanBufferWriter writer)
    {
        writer.Write(UserCount);
        writer.Write(FrameIntervalTimeMs);
        writer.Write(WaitTimeMs);
        writer.Write(AutoStartFrame);
        writer.Write(BusinessId);
        writer.Write(BusinessKey);
    }

    public override void ReadFrom(ZephanBufferReader reader)
    {
        reader.Read(ref UserCount);
        reader.Read(ref FrameIntervalTimeMs);
        reader.Read(ref WaitTimeMs);
        reader.Read(ref AutoStartFrame);
        reader.Read(ref BusinessId);
        reader.Read(ref BusinessKey);
    }
}

public class LockStepRoomUserCollection : ZephanBufferBase
{
    public List<string> RoomUserCollection = new();

    // A list a script took away is a room of no users, as writing and reading it take it.
    public void Clear()
    {
        if (RoomUserCollection is null) RoomUserCollection = new();
        else RoomUserCollection.Clear();
    }

    public override void WriteTo(ZephanBufferWriter writer) => writer.Write(RoomUserCollection);

    public override void ReadFrom(ZephanBufferReader reader) => reader.Read(ref RoomUserCollection);
}
