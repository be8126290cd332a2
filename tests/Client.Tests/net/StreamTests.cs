/*
 * Pins the wire format and the refusal rules of two byte streams, MMStream over a fixed buffer and
 * BytesStream over storage that grows, and of the FixedLengthArray that travels through them.
 * Encodings drives one theory that writes the same value through both streams, and another test
 * writes with BytesStream and reads with MMStream, so a format change has to be made on both
 * sides. MMStream keeps separate read and write positions, while BytesStream has a single Pos,
 * which must be moved back before written data can be read. Two tests reach the arrays from Lua
 * and compare whole error messages.
 */
using System;
using System.IO;
using System.Linq;
using Orvella.Lua;
using Orvella.Tests.Rig;
using Vortan;
using Xunit;

namespace Orvella.Client.Tests.Net;

public class StreamTests
{
    /// <summary>
    /// Each row holds a name, the same write for either stream, and the expected bytes. The
    /// two-byte count before a string counts UTF-8 bytes, not characters: "é" is one character but
    /// gives 2, 0, then 0xC3, 0xA9.
    /// </summary>
    public static TheoryData<string, Action<MMStream>, Action<BytesStream>, byte[]> Encodings => new()
    {
        { "int64", s => s.WriteInt64(-2), s => s.WriteInt64(-2), new byte[] { 0xFE, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF } },
        { "empty string", s => s.WriteString(""), s => s.WriteString(""), new byte[] { 0, 0 } },
        { "string", s => s.WriteString("é"), s => s.WriteString("é"), new byte[] { 2, 0, 0xC3, 0xA9 } },
        { "bool", s => s.WriteBool(true), s => s.WriteBool(true), new byte[] { 1 } },
        { "uint16", s => s.WriteUInt16(0xABCD), s => s.WriteUInt16(0xABCD), new byte[] { 0xCD, 0xAB } },
        { "float", s => s.WriteFloat(1f), s => s.WriteFloat(1f), new byte[] { 0, 0, 0x80, 0x3F } },
        { "double", s => s.WriteDouble(-2), s => s.WriteDouble(-2), new byte[] { 0, 0, 0, 0, 0, 0, 0, 0xC0 } },
        { "bytes", s => s.WriteBytes(new byte[] { 9, 8 }), s => s.WriteBytes(new byte[] { 9, 8 }), new byte[] { 2, 0, 9, 8 } },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void BothStreamsWriteTheSameLittleEndianBytes(string name, Action<MMStream> mm, Action<BytesStream> bs, byte[] expected)
    {
        // The buffer is longer than the longest row, eight bytes, so only the part up to WPos is
        // compared. That also checks how far the write moved the position.
        var buffer = new byte[32];
        var a = new MMStream(buffer);
        mm(a);
        Assert.Equal(expected, buffer.Take(a.WPos).ToArray());
        var b = new BytesStream();
        bs(b);
        // Comparing by hand lets the row's name be the failure message, since the delegates in the
        // test data say little when printed.
        Assert.True(expected.SequenceEqual(b.GetUsedBytes()), name);
    }

    [Fact]
    public void ValuesReadBackAcrossStreams()
    {
        // Four bytes cannot hold even the first value, so the stream has to grow while earlier
        // data is kept. The five values take 8 + 8 + 8 + 2 + 4 = 30 bytes; "héllo" is six bytes of
        // text after its count.
        var b = new BytesStream(4);
        b.WriteInt64(-2);
        b.WriteString("héllo");
        b.WriteDouble(0.1);
        b.Write16BitFloat(-2.25f);
        b.WriteUInt32(uint.MaxValue);
        var m = new MMStream(b.GetUsedBytes());
        Assert.Equal(-2, m.ReadInt64());
        Assert.Equal("héllo", m.ReadString());
        Assert.Equal(0.1, m.ReadDouble());
        Assert.Equal(-2.25f, m.Read16BitFloat());
        Assert.Equal(uint.MaxValue, m.ReadUInt32());
        // Reaching the end exactly shows that no read took more or fewer bytes than its write
        // produced.
        Assert.True(m.IsEOF());
    }

    [Fact]
    public void SegmentBoundsTheStreamAndOverrunsConsumeNothing()
    {
        var buffer = new byte[20];
        var s = new MMStream();
        // The segment covers indexes 10 to 13. Positions count from the start of the buffer, not
        // of the segment, so a full segment leaves WPos at 14 although only four bytes were
        // written.
        s.Reset(buffer, 10, 4);
        s.WriteInt32(1);
        Assert.Equal(new byte[] { 1, 0, 0, 0 }, buffer.Skip(10).Take(4).ToArray());
        Assert.Throws<EndOfStreamException>(() => s.WriteByte(1));
        Assert.Equal(14, s.WPos);
        // Reading starts at 10 whatever has been written, because RPos moves independently of
        // WPos.
        Assert.Equal(1, s.ReadInt32());
        Assert.True(s.IsEOF());
        Assert.Throws<EndOfStreamException>(() => s.ReadByte());
        Assert.Equal(14, s.RPos);
    }

    // A prefixed value whose body is not all there fails whole, like any other value: the count is neither
    // consumed nor written, so the position stays where it was.
    [Fact]
    public void PrefixedValuesThatDoNotFitLeaveThePositionWhereItWas()
    {
        // The count says 5 but three bytes follow. The reads must come before the writes below,
        // which replace that count in the same buffer.
        var s = new MMStream(new byte[] { 5, 0, 1, 2, 3 });
        Assert.Throws<EndOfStreamException>(() => s.ReadString());
        Assert.Equal(0, s.RPos);
        Assert.Throws<EndOfStreamException>(() => s.ReadBytes());
        var fix = new FixedLengthArray<byte>(2, true);
        Assert.Throws<EndOfStreamException>(() => s.ReadFixByteArray(ref fix));
        Assert.Equal(0, s.RPos);
        // Four bytes and their count need six places and the buffer has five. Three bytes and
        // their count fill it exactly, so the boundary is tested from both sides.
        Assert.Throws<EndOfStreamException>(() => s.WriteBytes(new byte[4]));
        Assert.Equal(0, s.WPos);
        s.WriteBytes(new byte[3]);
        Assert.Equal(5, s.WPos);

        // BytesStream refuses the same short body with a different exception type, so code that
        // catches one stream's overrun does not catch the other's.
        var b = new BytesStream(new byte[] { 5, 0, 1, 2, 3 });
        Assert.Throws<ArgumentOutOfRangeException>(() => b.ReadString());
        Assert.Throws<ArgumentOutOfRangeException>(() => b.ReadBytes());
        Assert.Equal(0, b.Pos);
    }

    [Fact]
    public void MissingArrayIsWrittenAsAnEmptyOne()
    {
        var buffer = new byte[4];
        var s = new MMStream(buffer);
        // Null is written as a count of zero, so the reader gets an empty array and cannot tell
        // the two apart. WriteString makes no such allowance and throws on null.
        s.WriteBytes(null);
        Assert.Empty(s.ReadBytes());
        Assert.Throws<ArgumentNullException>(() => s.WriteString(null!));
    }

    [Fact]
    public void PrefixedValuesOverTheCountLimitAreRefused()
    {
        // The count is a uint16, so 65536 is the first length it cannot hold. The stream has room
        // for 70000 bytes, which makes the count the reason for the refusal, not the space.
        var big = new byte[65536];
        var s = new MMStream(new byte[70000]);
        Assert.Throws<ArgumentOutOfRangeException>(() => s.WriteBytes(big));
        Assert.Equal(0, s.WPos);
        s.WriteBytes(new byte[65535]);
        // The largest body, 65535 bytes, plus its two-byte count.
        Assert.Equal(65537, s.WPos);
        Assert.Throws<ArgumentOutOfRangeException>(() => new BytesStream().WriteBytes(big));
    }

    /// <summary>
    /// The value times 100 is stored as a little-endian int16: -2.25 becomes -225, or 0xFF1F,
    /// written 0x1F, 0xFF. Values out of range are clamped and do not wrap, so 400 is stored as
    /// 32767 and -1000 as -32768.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 0x96, 0x00)]
    [InlineData(-2.25f, 0x1F, 0xFF)]
    [InlineData(327.67f, 0xFF, 0x7F)]
    [InlineData(400f, 0xFF, 0x7F)]
    [InlineData(-1000f, 0x00, 0x80)]
    public void FixedPointFloatsAreHundredths(float value, byte low, byte high)
    {
        var b = new BytesStream();
        b.Write16BitFloat(value);
        Assert.Equal(new[] { low, high }, b.GetUsedBytes());
        // The write left the single position at the end, so it must go back before the read. The
        // result is compared to two decimals, the precision of the format.
        b.SetPos(0);
        Assert.Equal(Math.Clamp(value, -327.68f, 327.67f), b.Read16BitFloat(), 2);
    }

    [Fact]
    public void BytesStreamGrowsInSixtyFourByteStepsFromThePosition()
    {
        // Filling the capacity exactly does not grow it. The ninth byte adds a whole step to the
        // old capacity, 8 + 64 = 72, without rounding to a multiple of 64.
        var eight = new BytesStream(8);
        eight.WriteInt64(1);
        Assert.Equal(8, eight.Capacity);
        eight.WriteByte(1);
        Assert.Equal(72, eight.Capacity);

        var s = new BytesStream();
        s.WriteBytes(new byte[60], 60);
        // 60 + 10 = 70 bytes do not fit in 64, so the capacity goes to 128, while Used counts just
        // the bytes written.
        s.WriteBytes(new byte[10], 10);
        Assert.Equal(128, s.Capacity);
        Assert.Equal(70, s.Used);
    }

    [Fact]
    public void BytesStreamPositionsAndAppend()
    {
        var s = new BytesStream(new byte[] { 1, 2, 3 });
        // Little-endian again: 1 + 2 * 256 + 3 * 65536 = 197121.
        Assert.Equal(197121, s.ReadInt24());
        Assert.True(s.IsEOF());
        s.MovePos(-3);
        Assert.Equal(3, s.bytesAvailable);

        var other = new BytesStream();
        other.WriteInt16(7);
        // The appended stream's own position is at its end after the write, yet its bytes are
        // copied, so Append goes by what is used and not by what is left to read. The receiving
        // position stays at 0.
        s.Append(other);
        Assert.Equal(new byte[] { 1, 2, 3, 7, 0 }, s.GetUsedBytes());
        Assert.Equal(0, s.Pos);
        // From position 0, Move(10) takes Used from 5 to 10, beyond the bytes written so far.
        s.Move(10);
        Assert.Equal(10, s.Used);
        Assert.Throws<ArgumentOutOfRangeException>(() => new BytesStream(new byte[2]).ReadInt32());
    }

    // Lengths and positions a script or a hostile body can hand the streams: each is refused by name, before
    // any byte or count is written.
    public static TheoryData<string, Action> HostileLengths => new()
    {
        { "size", () => new BytesStream(-1) },
        { "used", () => new BytesStream(new byte[3], 0, 10) },
        { "pos", () => new BytesStream(new byte[3], -1, 0) },
        { "len", () => new BytesStream().WriteBytes(new byte[3], 10) },
        { "Pos", () => new BytesStream { Pos = -5 }.WriteInt32(1) },
        { "count", () => new BytesStream().ReadString(-3) },
        { "count", () => new BytesStream(4).ReadBytes(int.MaxValue) },
        { "n", () => new BytesStream(new byte[3]) { Pos = 2 }.MovePos(int.MaxValue) },
        { "n", () => new BytesStream(new byte[3]).MovePos(-1) },
        { "size", () => new BytesStream(new byte[3]) { Pos = 1 }.Move(-2) },
        { "inLen", () => new MMStream().Reset(new byte[4], 10) },
        { "count", () => new MMStream().Reset(new byte[4], 2, 3) },
        { "len", () => new MMStream(new byte[8]).WriteBuf(new byte[3], -1) },
        { "len", () => new MMStream(new byte[8]).WriteBuf(new byte[3], 5) },
        { "len", () => new BytesStream().WriteBytes(new byte[3], -1) },
        { "capacity", () => new FixedLengthArray<byte>(-1, true) },
        { "capacity", () => new FixedLengthArray<byte>(4, true).resize(int.MaxValue) },
        { "length", () => new FixedLengthArray<byte>(4, true).set(new byte[3], -2) },
    };

    /// <summary>
    /// The rows build their objects inside the delegate, so a refusal by a constructor is caught
    /// here too. Some lengths are chosen to overflow: Pos 2 plus int.MaxValue wraps to a negative
    /// int, which a plain bounds check on the sum would let through.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileLengths))]
    public void HostileLengthsAreRefusedByName(string parameter, Action call)
    {
        // Assert.Throws wants this exact type, so a null or end-of-stream exception fails the row
        // even where the call is refused.
        var error = Assert.Throws<ArgumentOutOfRangeException>(call);
        Assert.Equal(parameter, error.ParamName);
    }

    [Fact]
    public void RefusedWritesLeaveTheStreamsAsTheyWere()
    {
        var buffer = new byte[8];
        var m = new MMStream(buffer);
        Assert.ThrowsAny<ArgumentException>(() => m.WriteBuf(new byte[3], -1));
        Assert.Equal(0, m.WPos);
        Assert.All(buffer, b => Assert.Equal(0, b));

        var s = new BytesStream();
        s.WriteInt32(7);
        // The refused growth must leave capacity, contents and position alone; the next write then
        // lands right behind the 7.
        Assert.Throws<ArgumentOutOfRangeException>(() => s.Grow(int.MaxValue));
        Assert.Equal(64, s.Capacity);
        s.WriteInt32(8);
        Assert.Equal(new byte[] { 7, 0, 0, 0, 8, 0, 0, 0 }, s.GetUsedBytes());
    }

    [Fact]
    public void AShortBodyLeavesTheFixedArrayAsItWas()
    {
        var a = new FixedLengthArray<byte>(4, true);
        // A length of -1 takes the whole source array.
        a.set(new byte[] { 1, 2 }, -1);
        var s = new MMStream(new byte[] { 3, 0, 9 });
        // The count asks for three bytes and one is there. The array must not be resized or partly
        // filled before that is known.
        Assert.Throws<EndOfStreamException>(() => s.ReadFixByteArray(ref a));
        Assert.Equal(2, a.usedLength);
        Assert.Equal((byte)2, a[1]);
    }

    [Fact]
    public void TheNetworkingsArrayCutDropsFromEitherEndWithoutOverflow()
    {
        var array = new[] { 1, 2, 3, 4 };
        Vortan.Arr.Cut(ref array, -1);
        Assert.Equal(new[] { 1, 2, 3 }, array);
        // The size of int.MinValue has no positive int, so negating it overflows. A cut larger
        // than the array empties it.
        Vortan.Arr.Cut(ref array, int.MinValue);
        Assert.Empty(array);
    }

    [Fact]
    public void FixedArraysAreRefilledInPlace()
    {
        var a = new FixedLengthArray<byte>(2, true);
        var s = new MMStream(new byte[] { 3, 0, 7, 8, 9, 1, 0, 5 });
        // The result is the number of bytes consumed, count included: 2 + 3 = 5. Three values
        // exceed the capacity of 2, so the array grows to 3.
        Assert.Equal(5, s.ReadFixByteArray(ref a));
        Assert.Equal(3, a.totalLength);
        Assert.Equal(new byte[] { 7, 8, 9 }, a.getArray());
        Assert.Equal(3, s.ReadFixByteArray(ref a));
        Assert.Equal(1, a.usedLength);
        Assert.Equal((byte)5, a[0]);
        // Index 1 held 8 after the first read; past usedLength the indexer gives 0, not the old
        // value.
        Assert.Equal((byte)0, a[1]);

        var reader = new MMStream();
        // The reader is bounded by usedLength, 1, and not by totalLength, 3.
        reader.ResetByFixByteArray(a);
        Assert.Equal(1, reader.Capicity);
    }

    // An index of the wrong kind on a received list named no class and no indexer, only an "argument #2".
    [Fact]
    public void AScriptIndexingAFixedArrayWithNoWholeNumberIsToldWhichArray()
    {
        using var rig = EngineRig.Boot();
        using var lua = LuaScripting.CreateState(null);
        // The expected messages carry line numbers, so adding or moving a script line changes
        // them. Indexes start at 0 here, unlike in Lua tables, and one past the used length gives
        // 0 without an error.
        lua.DoString("""
            local ids = Vortan.EntityBaseProps().linkers
            ids:set({ 7, 9 }, -1)
            first, past = ids[0], ids[5]
            local _, huge = pcall(function() return ids[1e10] end)
            local _, text = pcall(function() return ids[{}] end)
            local _, grown = pcall(function() ids:resize(2147483647) end)
            errors = huge .. "\n" .. text .. "\n" .. grown
            kept = ids.totalLength
            """, "ids.lua");
        Assert.Equal(7.0, lua.GetGlobal("first"));
        Assert.Equal(0.0, lua.GetGlobal("past"));
        // The limit in the last message, 2147483591, is the longest array .NET allows. The array
        // being indexed counts as argument 1, which makes the index argument 2.
        Assert.Equal("""
            ids.lua:4: Vortan.FixedLengthArray<number>[]: argument #2 expected a whole number from -2147483648 to 2147483647, got 10000000000
            ids.lua:5: Vortan.FixedLengthArray<number>[]: argument #2 expected number, got table
            ids.lua:6: Vortan.FixedLengthArray<number>.resize: argument #2 (capacity): A capacity is at most 2147483591, not 2147483647
            """, lua.GetGlobal("errors"));
        Assert.Equal(8.0, lua.GetGlobal("kept"));
    }

    // A list of entity ids handed where a list of bytes belongs was refused as "expected
    // Vortan.FixedLengthArray<number>, got Vortan.FixedLengthArray<number>": both hold numbers to scripts.
    [Fact]
    public void AScriptHandingAnIdListForAByteListIsToldWhichIsWhich()
    {
        using var rig = EngineRig.Boot();
        using var lua = LuaScripting.CreateState(null);
        // The last function calls add with a dot, so ids takes the place of the receiver and is
        // reported as argument 1.
        lua.DoString("""
            local ids, bytes = Vortan.EntityBaseProps().linkers, Vortan.PropSyncClient().data
            local entries = Vortan.EntityAOIS().aoi_data
            local said = {}
            for _, f in ipairs({
                function() entries:add(ids) end,
                function() entries:set({ bytes, ids }, -1) end,
                function() bytes.add(ids, 1) end,
            }) do said[#said + 1] = select(2, pcall(f)) end
            entries:add(bytes)
            errors, kept = table.concat(said, "\n"), entries.usedLength
            """, "aoi.lua");
        Assert.Equal("""
            aoi.lua:5: Vortan.FixedLengthArray<Vortan.FixedLengthArray<number>>.add: argument #2 expected Vortan.FixedLengthArray<byte>, got Vortan.FixedLengthArray<uint64>
            aoi.lua:6: Vortan.FixedLengthArray<Vortan.FixedLengthArray<number>>.set: argument #2: table element [2] expected Vortan.FixedLengthArray<byte>, got Vortan.FixedLengthArray<uint64>
            aoi.lua:7: Vortan.FixedLengthArray<number>.add: argument #1 expected Vortan.FixedLengthArray<byte> (call methods with ':'), got Vortan.FixedLengthArray<uint64>
            """, lua.GetGlobal("errors"));
        // Only the final add counts. Had the refused set kept its valid first element, this would
        // be 2.
        Assert.Equal(1.0, lua.GetGlobal("kept"));
    }

    [Fact]
    public void FixedLengthArrayKeepsItsCapacity()
    {
        var a = new FixedLengthArray<ulong>(3, true);
        // add returns the new used length, or -1 once the array is full; it does not grow.
        Assert.Equal(new[] { 1, 2, 3, -1 }, new ulong[] { 10, 20, 30, 40 }.Select(a.add).ToArray());
        Assert.Equal(3, a.set(new ulong[] { 1, 2, 3, 4, 5 }, -1));
        // A shorter set also clears what lies behind it: the raw array holds 0 at index 1, where
        // the 2 was.
        Assert.Equal(1, a.set(new ulong[] { 9 }, 1));
        Assert.Equal(0ul, a.getArray()[1]);
        Assert.Equal(0ul, a[2]);
        a.setUsedLength(-4);
        Assert.Equal(0, a.usedLength);
        a.setUsedLength(13);
        Assert.Equal(3, a.usedLength);
        // Setting the used length to 0 and back to 3 does not erase the stored 9.
        Assert.True(a.contains(9));
        // With false as the second argument the array refuses to hand out its raw storage.
        Assert.Throws<AccessViolationException>(() => new FixedLengthArray<byte>(1, false).getArray());
    }
}
