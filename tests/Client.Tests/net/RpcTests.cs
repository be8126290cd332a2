using System;
using System.IO;
using System.Linq;
using Kitbay;
using Vortan;
using Vortan.API.Network;
using Xunit;

namespace Orvella.Client.Tests.Net;

public sealed class RpcTests : IDisposable
{
    public RpcTests()
    {
        EventCenter.RecordMainThread();
        _ = new MsgService();
        LuaRPC.Clear();
    }

    public void Dispose()
    {
        _ = new MsgService();
        LuaRPC.Clear();
    }

    [Fact]
    public void UntypedValuesAreTaggedByTheirOwnType()
    {
        Assert.True(MsgHelper.ArgsPack(new object?[] { 1, "ab" }, out var bytes));
        Assert.Equal(new byte[] { 0x07, 0x01, 0x00, 0x00, 0x00, 0x0B, 0x02, 0x00, 0x61, 0x62 }, bytes);

        var all = new object?[] { (byte)1, (ushort)2, 3u, 4ul, (short)-6, -7, -8L, 9f, 10.0, "s", new byte[] { 12 }, true };
        Assert.True(MsgHelper.ArgsPack(all, out bytes));
        Assert.True(MsgHelper.ArgsUnpack(bytes, out var back, false));
        Assert.Equal(all, back);
        Assert.Equal(all.Select(v => v!.GetType()), back.Select(v => v!.GetType()));
    }

    // A signed call made before the network service runs told the script the runtime's exception name.
    [Fact]
    public void ASignedCallWithoutTheNetworkServiceIsToldInTheCallsWords()
    {
        Assert.Null(Borea.inst);
        using var lua = new Orvella.Lua.LuaState();
        lua.PublishMarked(typeof(LuaRPC).Assembly);
        lua.DoString("Vortan.LuaRPC.Define(2, 'early', '') ok, err = pcall(Vortan.LuaRPC.Call, 2, 'early', {})");
        Assert.Equal(false, lua.GetGlobal("ok"));
        Assert.Equal("Vortan.LuaRPC.Call: the network service is not running, so nothing was sent", lua.GetGlobal("err"));
    }

    [Fact]
    public void NothingToPackIsNoBytes()
    {
        Assert.True(MsgHelper.ArgsPack(Array.Empty<object>(), out var bytes));
        Assert.Null(bytes);
        var stream = new MMStream(new byte[64]);
        new RpcRequest { RpcId = 5, Method = "m" }.marshal(stream);
        Assert.Equal(new byte[] { 5, 0, 0, 0, 1, 0, (byte)'m', 0, 0 }, stream.Buf.Take(stream.WPos).ToArray());
    }

    [Theory]
    [InlineData(null)]
    [InlineData((sbyte)1)]
    public void ValuesWithoutATagFailThePacking(object? value)
    {
        Assert.False(MsgHelper.ArgsPack(new[] { 1, value }, out var bytes));
        Assert.Null(bytes);
        var request = new RpcRequest { Args = new[] { value } };
        var message = Assert.Throws<InvalidOperationException>(() => request.marshal(new MMStream(new byte[64]))).Message;
        Assert.StartsWith("Parameter cannot be packet", message, StringComparison.Ordinal);
        Assert.Contains("argument 1", message, StringComparison.Ordinal);
    }

    // The nil's refusal ended in the runtime's " (Parameter 'value')", a name from inside the packer that no script wrote.
    [Fact]
    public void ANilArgumentIsRefusedInTheSystemsOwnWords()
    {
        Assert.False(MsgHelper.ArgsPack(new object?[] { 1, null }, out _, out var error));
        Assert.Equal("argument 2: An argument list cannot hold a missing value", error);
        var message = Assert.Throws<InvalidOperationException>(() => new RpcRequest { Method = "m", Args = new object?[] { null } }.marshal(new MMStream(new byte[64]))).Message;
        Assert.EndsWith("m, argument 1: An argument list cannot hold a missing value", message, StringComparison.Ordinal);
    }

    [Fact]
    public void TypedValuesAreConvertedToTheirTags()
    {
        var tags = new[] { ArgType.typeUint8, ArgType.typeInt32 };
        Assert.True(MsgHelper.ArgsPack(tags, new object?[] { 2.5, 3.5 }, out var bytes));
        Assert.Equal(new byte[] { 0x01, 0x02, 0x07, 0x04, 0x00, 0x00, 0x00 }, bytes);

        Assert.True(MsgHelper.ArgsPack(new[] { ArgType.typeInt16, ArgType.typeBool, ArgType.typeBool, ArgType.typeString, ArgType.typeBytes },
            new object?[] { "12.5", 2.0, "False", 1.5, null }, out bytes));
        Assert.Equal(new byte[] { 6, 12, 0, 13, 1, 13, 0, 11, 3, 0, (byte)'1', (byte)'.', (byte)'5', 12, 0, 0 }, bytes);

        // An infinity given as a number is carried as one; only a finite value that a tag cannot hold is refused.
        Assert.True(MsgHelper.ArgsPack(new[] { ArgType.typeFloat32 }, new object?[] { double.NegativeInfinity }, out bytes));
        Assert.Equal(float.NegativeInfinity, BitConverter.ToSingle(bytes!, 1));
    }

    // Scripts hand ids beyond 2^53 over as decimal text: read through a double they lost their last digits, and the
    // largest unsigned one did not fit at all.
    [Theory]
    [InlineData(ArgType.typeUint64, "18446744073709551615", 18446744073709551615UL)]
    [InlineData(ArgType.typeUint64, "9007199254740993", 9007199254740993UL)]
    [InlineData(ArgType.typeInt64, "-9223372036854775807", 0x8000000000000001UL)]
    [InlineData(ArgType.typeInt64, "9007199254740993.5", 9007199254740994UL)]
    public void SixtyFourBitTagsReadDecimalTextExactly(ArgType tag, string text, ulong bits)
    {
        Assert.True(MsgHelper.ArgsPack(new[] { tag }, new object?[] { text }, out var bytes));
        Assert.Equal((byte)tag, bytes![0]);
        Assert.Equal(bits, BitConverter.ToUInt64(bytes, 1));
    }

    [Theory]
    [InlineData(new[] { ArgType.typeInt32 }, 2)]
    [InlineData(new[] { ArgType.typeInt8 }, 1)]
    [InlineData(new[] { (ArgType)15 }, 1)]
    [InlineData(new[] { ArgType.typeUint8 }, 1000)]
    [InlineData(new[] { ArgType.typeBytes }, "text")]
    [InlineData(new[] { ArgType.typeProto }, 1)]
    [InlineData(new[] { ArgType.typeUint64 }, null)]
    [InlineData(new[] { ArgType.typeFloat64 }, null)]
    [InlineData(new[] { ArgType.typeBool }, null)]
    public void TypedPackingFailsOnBadTagsOrValues(ArgType[] tags, object? value)
    {
        var values = tags.Length == 1 && value is 2 ? new object?[] { 1, 2 } : new[] { value };
        Assert.False(MsgHelper.ArgsPack(tags, values, out var bytes));
        Assert.Null(bytes);
    }

    [Fact]
    public void DecodingSkipsUnknownTagsAndReadsInt8Unsigned()
    {
        Assert.True(MsgHelper.ArgsUnpack(new byte[] { 0x00, 0xFF, 0x07, 0x05, 0x00, 0x00, 0x00 }, out var args, false));
        Assert.Equal(new object?[] { 5 }, args);
        MsgHelper.ArgsUnpack(new byte[] { 5, 0xFF }, out args, false);
        Assert.Equal((byte)255, Assert.Single(args));
        Assert.True(MsgHelper.ArgsUnpack(null, out args, false));
        Assert.Empty(args);
        Assert.Throws<EndOfStreamException>(() => MsgHelper.ArgsUnpack(new byte[] { 7, 1, 0 }, out _, false));
    }

    // A list of numbers may come one element to a field and then packed (two encoders' parts of one message, merged):
    // the scripts' decoder read it, but a record argument or an entity property of the same bytes was refused as
    // no record at all. Packed first and then one by one read already.
    [Theory]
    [InlineData(new byte[] { 0x08, 0x01, 0x0A, 0x02, 0x02, 0x03 }, new uint[] { 1, 2, 3 })]
    [InlineData(new byte[] { 0x0A, 0x02, 0x02, 0x03, 0x08, 0x01 }, new uint[] { 2, 3, 1 })]
    public void AServerRecordWhoseListComesOneByOneAndThenPackedReads(byte[] body, uint[] expected)
    {
        Assert.Equal(expected, new RawProto("TaskTarget", body).unpack<protoMsg.TaskTarget>().taskIndex);

        var property = new BytesStream();
        property.WriteString("targets");
        property.WriteString("TaskTarget");
        property.WriteBytes(body);
        var (name, value) = EntityProps.Read(new BytesStream(property.Buf, 0, property.Used));
        Assert.Equal("targets", name);
        Assert.Equal(expected, Assert.IsType<protoMsg.TaskTarget>(value).taskIndex);
    }

    [Fact]
    public void RecordArgumentsTravelByIdAndStayRawWhenAsked()
    {
        MsgService.Instance.AddMsgDefined(300, "TimeNow");
        Assert.True(MsgHelper.ArgsPack(new object?[] { new protoMsg.TimeNow { timeNow = 1 } }, out var bytes));
        Assert.Equal(new byte[] { 14, 0x2C, 0x01, 2, 0, 0x08, 0x01 }, bytes);

        Assert.True(MsgHelper.ArgsUnpack(bytes, out var args, true));
        var raw = Assert.IsType<RawProto>(Assert.Single(args));
        Assert.Equal("TimeNow", raw.name);
        Assert.Equal(1u, raw.unpack<protoMsg.TimeNow>().timeNow);
        Assert.Same(raw.unpack<protoMsg.TimeNow>(), raw.unpack<protoMsg.TimeNow>());
        // New bytes written in are decoded again: the record kept from the old ones no longer stands for them.
        raw.rawData = new byte[] { 8, 5 };
        Assert.Equal(5u, raw.unpack<protoMsg.TimeNow>().timeNow);

        // Bytes that are no such record (a field cut short, one it does not know announcing a megabyte where two bytes
        // remain) say so in the system's words, naming the record, not in the serializer's.
        foreach (var body in new[] { new byte[] { 0x0A, 0x05 }, new byte[] { 0x7A, 0xC0, 0x84, 0x3D, 0x01, 0x02 } })
        {
            var garbled = new RawProto("TimeNow", body);
            var refused = Assert.Throws<System.IO.InvalidDataException>(() => garbled.unpack<protoMsg.TimeNow>());
            Assert.Equal("The " + body.Length + " bytes of the record argument TimeNow are no protoMsg.TimeNow record", refused.Message);
        }

        Assert.True(MsgHelper.ArgsPack(new[] { ArgType.typeProto }, new object?[] { new RawProto("protoMsg.TimeNow", new byte[] { 8, 1 }) }, out var typed));
        Assert.Equal(bytes, typed);

        // Unknown id: the bytes themselves, and a false result.
        Assert.False(MsgHelper.ArgsUnpack(new byte[] { 14, 0x99, 0x09, 1, 0, 0xAB }, out args, true));
        Assert.Equal(new byte[] { 0xAB }, Assert.Single(args));
        Assert.False(MsgHelper.ArgsPack(new object?[] { new protoMsg.Props() }, out _));
        Assert.False(MsgHelper.ArgsPack(new object?[] { new RPCMsg() }, out _));
    }

    [Fact]
    public void RecordWithIdZeroIsLogged()
    {
        var lines = new System.Collections.Generic.List<string>();
        var previous = PlatformLog.Sink;
        PlatformLog.Sink = (_, text) => lines.Add(text);
        try
        {
            MsgHelper.ArgsUnpack(new byte[] { 14, 0, 0, 0, 0 }, out _, true);
            Assert.Single(lines, l => l.EndsWith("UnpackProto:", StringComparison.Ordinal));

            // Said once a list: a list of a thousand such values was a thousand lines, each time it came.
            lines.Clear();
            var many = Enumerable.Repeat(new byte[] { 14, 0, 0, 0, 0 }, 1000).SelectMany(b => b).ToArray();
            MsgHelper.ArgsUnpack(many, out var args, true);
            Assert.Equal(1000, args.Length);
            Assert.Single(lines, l => l.EndsWith("UnpackProto:", StringComparison.Ordinal));
        }
        finally
        {
            PlatformLog.Sink = previous;
        }
    }

    [Fact]
    public void ResponsesCarryAnOptionalResult()
    {
        var bare = new RpcResponse();
        bare.unMarshal(new MMStream(new byte[] { 9, 0, 0, 0, 200, 0, 0, 0 }));
        Assert.Equal(9, bare.RpcId);
        Assert.Equal((int)RpcStatesCode.Ok, bare.ResponseCode);
        Assert.Null(bare.Result);

        // A binary result: an RPCMsg (id 58) body of 14 bytes.
        var body = new byte[] { 3, 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, (byte)'g', 0, 0 };
        var withResult = new byte[] { 1, 0, 0, 0, 200, 0, 0, 0, 58, 0, (byte)body.Length, 0 }.Concat(body).ToArray();
        var response = new RpcResponse();
        response.unMarshal(new MMStream(withResult));
        Assert.Equal("g", Assert.IsType<RPCMsg>(response.Result).methodName);

        // A result that cannot be read still leaves the answer's id and code, and says why: the network fails the
        // call with it rather than leave it to time out. An answer cut before its code is no answer.
        var cut = new RpcResponse();
        cut.unMarshal(new MMStream(withResult.Take(withResult.Length - 1).ToArray()));
        Assert.Equal((1, (object?)null), (cut.RpcId, cut.Result));
        Assert.StartsWith("The bytes end too soon", cut.ResultFault, StringComparison.Ordinal);
        var unknown = new RpcResponse();
        unknown.unMarshal(new MMStream(new byte[] { 1, 0, 0, 0, 200, 0, 0, 0, 0x10, 0x27, 0, 0 }));
        Assert.Equal("No suitable protocol processor , sent model or unknow msgId", unknown.ResultFault);
        Assert.Null(response.ResultFault);
        Assert.Throws<EndOfStreamException>(() => new RpcResponse().unMarshal(new MMStream(new byte[] { 1, 0, 0, 0, 200 })));
        Assert.Equal("RpcResponse only unMarshal supported",
            Assert.Throws<NotSupportedException>(() => response.marshal(new MMStream(new byte[8]))).Message);
    }

    [Fact]
    public void ScriptSignaturesKeepTheFirstTagsAndCheckTheCount()
    {
        LuaRPC.Define(1, "f", null);
        LuaRPC.Define(1, "f", new byte[] { 7 });
        LuaRPC.Define(1, "f", new byte[] { 11 });
        Assert.Equal(new[] { ArgType.typeInt32 }, LuaRPC.GetArgTypes(1, "f"));
        var ex = Assert.Throws<ArgumentException>(() => LuaRPC.CheckCall(1, "f", new object?[] { 1, 2 }));
        Assert.Equal("参数数量不匹配,需要1个，传入:2", ex.Message);
        Assert.Equal("serverType:2 funcName:f 未注册定义,请先在RpcDefine.lua中定义!",
            Assert.Throws<ArgumentException>(() => LuaRPC.CheckCall(2, "f", null)).Message);
        Assert.Single(LuaRPC.CheckCall(1, "f", new object?[] { 3 }));
    }
}
