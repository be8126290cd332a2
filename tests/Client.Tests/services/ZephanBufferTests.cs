using System;
using System.Collections.Generic;
using Nimbra;
using Xunit;

namespace Orvella.Client.Tests.Services;

public class ZephanBufferTests
{
    private enum Mood
    {
        Calm = 0,
        Cross = 7,
    }

    private enum Tiny : byte
    {
        One = 1,
    }

    private sealed class Sample : ZephanBufferBase
    {
        public int Number;
        public string? Name;
        public Result? Nested = new();
        public List<string> Tags = new();
        public List<Result> Results = new();
        public Dictionary<string, int> Counts = new();
        public Mood Mood;
        public byte[]? Blob;

        public override void WriteTo(ZephanBufferWriter writer)
        {
            writer.Write(Number);
            writer.Write(Name);
            writer.Write(Nested);
            writer.Write(Tags);
            writer.Write(Results);
            writer.Write(Counts);
            writer.Write(Mood);
            writer.Write(Blob);
        }

        public override void ReadFrom(ZephanBufferReader reader)
        {
            reader.Read(ref Number);
            reader.Read(ref Name);
            ZephanBufferBase? nested = Nested;
            reader.Read(ref nested);
            reader.Read(ref Tags);
            reader.Read(ref Results);
            reader.Read(ref Counts);
            reader.Read(ref Mood);
            reader.Read(ref Blob);
        }
    }

    private sealed class OnlyNested : ZephanBufferBase
    {
        public Result? Inner = null;

        public override void WriteTo(ZephanBufferWriter writer) => writer.Write(Inner);

        public override void ReadFrom(ZephanBufferReader reader)
        {
        }
    }

    private sealed class Strings : ZephanBufferBase
    {
        public List<string> Items = new() { "old", "older" };

        public override void WriteTo(ZephanBufferWriter writer) => writer.Write(Items);

        public override void ReadFrom(ZephanBufferReader reader) => reader.Read(ref Items);
    }

    private sealed class Bytes : ZephanBufferBase
    {
        public byte[]? Value;

        public override void WriteTo(ZephanBufferWriter writer) => writer.Write(Value);

        public override void ReadFrom(ZephanBufferReader reader) => reader.Read(ref Value);
    }

    private sealed class Untyped : ZephanBufferBase
    {
        public object Value = 0;

        public override void WriteTo(ZephanBufferWriter writer) => writer.Write(Value);

        public override void ReadFrom(ZephanBufferReader reader)
        {
        }
    }

    public static IEnumerable<object[]> Encodings() => new[]
    {
        new object[] { 1, "00000001" },
        new object[] { "abc", "00000003616263" },
        new object[] { (ushort)2, "00000002" },
        new object[] { 3u, "0000000000000003" },
        new object[] { (short)-2, "FFFE" },
        new object[] { true, "01" },
        new object[] { 0x0102030405060708L, "0102030405060708" },
        new object[] { Mood.Cross, "00000007" },
        new object[] { new byte[] { 9, 8 }, "000000020908" },
        new object[] { new global::Nimbra.Action(ServiceAction.AccountInitialize), "00000065" },
        new object[] { new Result(ErrorCode.Timeout, 5, "x"), "00000003" + "0000000178" + "00000005" + "00000000" },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void UntypedWritesUseTheirFixedWidthsBigEndian(object value, string hex)
    {
        Assert.True(new Untyped { Value = value }.Encode(out var bytes));
        Assert.Equal(hex, Convert.ToHexString(bytes!));
    }

    [Fact]
    public void NullStringsAndNestedRecordsAndUnsupportedTypes()
    {
        var w = new ZephanBufferWriter();
        w.Write((string?)null);
        w.Write((byte[]?)null);
        Assert.Equal("0000000000000000", Convert.ToHexString(w.GetBufferData()));

        Assert.True(new OnlyNested().Encode(out var none));
        Assert.Empty(none!);

        Assert.False(new Untyped { Value = 1.5f }.Encode(out var floats));
        Assert.Null(floats);
        Assert.False(new Untyped { Value = Tiny.One }.Encode(out _));
    }

    // Over a stream the caller had rewound (to read it, say), the writer wrote at its position and overwrote what was there.
    [Fact]
    public void AWriterOverAGivenStreamAppendsAfterWhatItHolds()
    {
        var stream = new System.IO.MemoryStream();
        stream.Write([0xAA, 0xBB]);
        stream.Position = 0;
        var w = new ZephanBufferWriter(stream);
        w.Write(1);
        Assert.Equal("AABB00000001", Convert.ToHexString(w.GetBufferData()));
    }

    [Fact]
    public void TheLaunchersInitialisationRecordIs48Bytes()
    {
        var key = "0123456789abcdef0123456789ABCDEF";
        Assert.True(new InitializeInfo(1234567, key).Encode(out var bytes));
        Assert.Equal(48, bytes!.Length);
        Assert.Equal("00000000" + "000000000012D687" + "00000020", Convert.ToHexString(bytes, 0, 16));
        var back = new InitializeInfo();
        Assert.True(back.Decode(bytes));
        Assert.Equal((null, 1234567L, key), (back.PluginName, back.GameId, back.GameKey));
    }

    [Fact]
    public void ARecordRoundTripsThroughListsMapsNestedRecordsAndEnums()
    {
        var a = new Sample
        {
            Number = -42,
            Name = "名前",
            Nested = new Result(ErrorCode.AuthFailed, 1, 2, "why"),
            Tags = new() { "a", "bb", "ccc" },
            Results = new() { new Result(ErrorCode.Timeout), new Result(ErrorCode.Others, "o") },
            Counts = new() { ["x"] = 1, ["y"] = 2 },
            Mood = Mood.Cross,
            Blob = new byte[] { 1, 2, 3 },
        };
        Assert.True(a.Encode(out var bytes));
        var b = new Sample();
        Assert.True(b.Decode(bytes));
        Assert.Equal(-42, b.Number);
        Assert.Equal("名前", b.Name);
        Assert.Equal((ErrorCode.AuthFailed, 1, 2, "why"), (b.Nested!.ErrorCode, b.Nested.Extend, b.Nested.Extend2, b.Nested.Reason));
        Assert.Equal(new[] { "a", "bb", "ccc" }, b.Tags);
        Assert.Equal(new[] { ErrorCode.Timeout, ErrorCode.Others }, b.Results.ConvertAll(r => r.ErrorCode));
        Assert.Equal("o", b.Results[1].Reason);
        Assert.Equal(2, b.Counts["y"]);
        Assert.Equal(Mood.Cross, b.Mood);
        Assert.Equal(new byte[] { 1, 2, 3 }, b.Blob);
    }

    [Fact]
    public void DecodingEmptyKeepsDefaultsAndAListHoldsOnlyWhatWasRead()
    {
        var s = new Sample { Name = "kept" };
        Assert.True(s.Decode(Array.Empty<byte>()));
        Assert.Equal((0, "kept"), (s.Number, s.Name));
        Assert.False(s.Decode((byte[]?)null));

        Assert.True(new Strings { Items = new() { "x", "y", "z" } }.Encode(out var bytes));
        var target = new Strings();
        Assert.True(target.Decode(bytes));
        Assert.Equal(new[] { "x", "y", "z" }, target.Items);

        // An empty string reads back as whatever the field held.
        var w = new ZephanBufferWriter();
        w.Write("");
        string? kept = "before";
        new ZephanBufferReader(w.GetBufferData()).Read(ref kept);
        Assert.Equal("before", kept);
    }

    [Theory]
    [InlineData("7FFFFFFF")] // a byte array claiming 2 GiB
    [InlineData("00000010" + "0102")] // longer than what remains
    [InlineData("000000")] // a length cut short
    public void ForgedOrTruncatedLengthsFailTheDecode(string hex)
    {
        var r = new Bytes();
        Assert.False(r.Decode(Convert.FromHexString(hex)));
        Assert.Null(r.Value);
    }

    [Theory]
    [InlineData("7FFFFFFF")]
    [InlineData("00010000" + "00000001" + "61")] // more elements than bytes left
    public void ForgedListCountsFailBeforeAllocating(string hex)
    {
        var target = new Strings();
        Assert.False(target.Decode(Convert.FromHexString(hex)));
    }

    // The message ends right after a key: the map kept it with a blank value under a decode that went through.
    [Fact]
    public void AMapKeyWithoutItsValueFailsTheDecode()
    {
        var map = new Dictionary<int, string>();
        var reader = new ZephanBufferReader(Convert.FromHexString("00000001" + "00000007"));
        Assert.Throws<FormatException>(() => reader.Read(ref map));
        Assert.Empty(map);
    }

    [Fact]
    public void ReadArrayCopiesOnlyWhatFitsAndReadsAtTheEndGiveDefaults()
    {
        var buf = new byte[2];
        // An array too long for the buffer is stepped over whole: the next field is read from its own place.
        var reader = new ZephanBufferReader(Convert.FromHexString("00000003010203" + "00000002" + "0405"));
        Assert.Equal(0, reader.ReadArray(buf));
        Assert.Equal(7, reader.Position);
        Assert.Equal(new byte[2], buf);
        Assert.Equal(2, reader.ReadArray(buf));
        Assert.Equal(new byte[] { 4, 5 }, buf);

        var v = 77;
        Assert.Equal(0, reader.Read(ref v));
        Assert.Equal(77, v);
        Assert.True(reader.IsEof());
        Assert.Equal(0, new ZephanBufferReader().Read(ref v));

    }

    // Cut right after its length, an array read as none where a byte array or a text fails the decode; one longer
    // than the caller's buffer and than what remains was stepped over into nothing.
    [Theory]
    [InlineData("00000002")]
    [InlineData("00000002" + "01")]
    [InlineData("00000005")]
    [InlineData("00000005" + "0102")]
    public void ACutArrayFailsTheDecode(string hex)
    {
        var buf = new byte[2] { 9, 9 };
        Assert.Throws<FormatException>(() => new ZephanBufferReader(Convert.FromHexString(hex)).ReadArray(buf));
        Assert.Equal(new byte[] { 9, 9 }, buf);
    }

    [Fact]
    public void ReadListDecodesIntoTheExistingElements()
    {
        var w = new ZephanBufferWriter();
        w.Write(new List<Result> { new(ErrorCode.Timeout), new(ErrorCode.Empty), new(ErrorCode.Others) });
        var list = new List<Result> { new(), new() };
        var first = list[0];
        new ZephanBufferReader(w.GetBufferData()).ReadList(list);
        Assert.Same(first, list[0]);
        Assert.Equal(new[] { ErrorCode.Timeout, ErrorCode.Empty }, list.ConvertAll(r => r.ErrorCode));
    }

    [Fact]
    public void ResultsCompareByCodeAndPrintTheirFields()
    {
        Assert.True(new Result(ErrorCode.Timeout, "a") == new Result(ErrorCode.Timeout, "b"));
        Assert.True(new Result(ErrorCode.Timeout) == ErrorCode.Timeout);
        Assert.NotEqual(new Result(ErrorCode.Timeout), new Result(ErrorCode.Empty));
        Assert.Equal("Timeout, 4, 0", new Result(ErrorCode.Timeout, 4, "").ToString());
        Assert.Equal("Timeout, 4, 5why", new Result(ErrorCode.Timeout, 4, 5, "why").ToString());
        Assert.True(Result.Success.IsSuccess());
        Assert.Equal(ErrorCode.LeafNotFound, Result.LeafNotFound.ErrorCode);
    }

    [Fact]
    public void ByteOrderHelpersSwapOnThisHost()
    {
        Assert.Equal(0x04030201, ByteConverter.ReverseEndian(0x01020304));
        Assert.Equal((ushort)0x0201, ByteConverter.ReverseEndian((ushort)0x0102));
        Assert.Null(ByteConverter.String2Bytes(null));
        Assert.Equal("", BasicClassTypeUtil.CreateObject(typeof(string)));
        Assert.IsType<Result>(BasicClassTypeUtil.CreateListItem(typeof(List<Result>)));
        Assert.Null(BasicClassTypeUtil.CreateListItem(typeof(Result)));
    }
}
