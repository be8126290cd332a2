/*
 * Checks how a TerrelPacker turns records into wire frames and back, what it refuses, and when a
 * received packet takes effect. Packed looks a record up in the shared MsgService registry and
 * writes length, id and body; Unpacked reads a frame but may only hold the packet, and Accepted
 * then applies it. xUnit builds a new instance per test, so the constructor starts from a fresh
 * registry and Dispose restores one, because both the registry and the event hub are static and
 * outlive the test.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Vortan;
using Xunit;

namespace Orvella.Client.Tests.Net;

public sealed class PackerTests : IDisposable
{
    private readonly List<int> handles = new();
    /// <summary>
    /// Filled by the parse event, which carries the message name and the body still in its encoded
    /// form.
    /// </summary>
    private readonly List<(string Name, byte[] Body)> protoBodies = new();
    private readonly TerrelPacker packer = new(PackerPolicy.BinaryAndProtobuf());

    public PackerTests()
    {
        EventCenter.RecordMainThread();
        // Constructing the service replaces MsgService.Instance, so ids learned by an earlier test
        // are gone; the result itself is not needed.
        _ = new MsgService();
        handles.Add(Events.add<string, byte[]>(ProtobufPacker.ProtoMsgParseEvent, (n, b) => protoBodies.Add((n, b))));
    }

    public void Dispose()
    {
        // The hub is static: a handler left in it would go on adding to this finished test's list.
        handles.ForEach(Events.remove);
        _ = new MsgService();
    }

    private static byte[] Frame(int id, params byte[] body) => WireFixtures.PlainFrame(id, body).ToArray();

    [Fact]
    public void BinaryRecordPacksToALiteralPlainFrame()
    {
        var msg = new RPCMsg { srvType = 1, methodName = "f", args = new byte[] { 7, 1, 0, 0, 0 } };
        var frame = packer.Packed(msg).ToArray();
        // The first four bytes are the body length alone, 25 - 4 - 2 = 19, and the next two are
        // the id, 58; both are little-endian. In the body the name and the args each follow a
        // two-byte length: 1, 0 before 'f' and 5, 0 before the five argument bytes.
        var expected = new byte[] { 19, 0, 0, 0, 58, 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, (byte)'f', 5, 0, 7, 1, 0, 0, 0 };
        Assert.Equal(expected, frame);

        var back = Assert.IsType<RPCMsg>(packer.Unpacked(expected));
        Assert.Equal("f", back.methodName);
        Assert.Equal(msg.args, back.args);
    }

    [Fact]
    public void ProtobufRecordPacksItsEncodingAndUnpacksToTheScriptsUndecoded()
    {
        MsgService.Instance.AddMsgDefined(300, "TimeNow");
        var frame = packer.Packed(new protoMsg.TimeNow { timeNow = 150 }).ToArray();
        // Id 300 is 0x012C, hence 0x2C, 0x01. In the body 0x08 is field 1 as a varint, and 0x96,
        // 0x01 is 22 + 1 * 128 = 150.
        Assert.Equal(new byte[] { 3, 0, 0, 0, 0x2C, 0x01, 0x08, 0x96, 0x01 }, frame);

        var received = Frame(300, 0x08, 0x96, 0x01);
        var held = packer.Unpacked(received)!;
        // Unpacking alone must not raise the parse event. Accepted raises it and returns null,
        // since the scripts have already been handed the body and no record is left to deliver.
        Assert.Empty(protoBodies);
        Assert.Null(packer.Accepted(held));
        var (name, body) = Assert.Single(protoBodies);
        Assert.Equal("TimeNow", name);
        Assert.Equal(new byte[] { 0x08, 0x96, 0x01 }, body);
    }

    [Fact]
    public void UnknownNamesAndIdsAreRefused()
    {
        // The lookup goes by the type's short name, so System.Version is reported as [Version].
        var ex = Assert.Throws<NotSupportedException>(() => packer.Packed(new Version(1, 0)));
        Assert.Equal("Can not find msg info , msg name is [Version]", ex.Message);
        ex = Assert.Throws<NotSupportedException>(() => packer.Unpacked(Frame(4321)));
        Assert.Equal("Can not find msg info , msg id is [4321]", ex.Message);
        // This id is registered, so the refusal comes one step later than for 4321: no stage of
        // the policy handles the message, and the text gives its name instead of its id.
        ex = Assert.Throws<NotSupportedException>(() => packer.Unpacked(Frame(MsgConst.UserMoveMsgID, 1, 2)));
        Assert.Equal("No suitable protocol processor for [UserMove]", ex.Message);
        ex = Assert.Throws<NotSupportedException>(() => packer.Unpacked(Frame(MsgConst.RealRpcMsgRequest, 1, 0, 0, 0)));
        Assert.Equal("RpcResponse only marshal supported", ex.Message);
    }

    [Fact]
    public void ShortBodyIsAnEndOfStreamError()
        => Assert.Throws<EndOfStreamException>(() => packer.Unpacked(Frame(MsgConst.RPCMsgID, 1, 0, 0)));

    [Fact]
    public void IdTableFrameUpdatesTheRegistryOnlyOnceAcceptedAndDeliversNothing()
    {
        var json = System.Text.Encoding.UTF8.GetBytes("{\"777\":\"Props\"}");
        var held = Assert.IsType<HeldPacket>(packer.Unpacked(Frame(MsgConst.SyncMsgID, json)));
        // Still unknown after unpacking: the table is applied by Accepted, so a held packet that
        // is never accepted leaves the registry unchanged.
        Assert.Null(MsgService.Instance.GetMsgById(777));
        Assert.Null(packer.Accepted(held));
        Assert.Equal("Props", MsgService.Instance.GetMsgById(777)?.Name);
    }

    // A frame's id is 16 bits: a negative id from the server's table was kept and went out as another message's id.
    [Fact]
    public void AnIdTableMemberWithANegativeIdIsRefusedAndNothingIsFramedUnderIt()
    {
        // Cut to 16 bits, -5 would be 65531, a valid id that could belong to another message.
        var json = System.Text.Encoding.UTF8.GetBytes("{\"-5\":\"TimeNow\"}");
        var held = packer.Unpacked(Frame(MsgConst.SyncMsgID, json))!;
        var ex = Assert.Throws<FormatException>(() => packer.Accepted(held));
        Assert.Equal("The id table's member \"-5\" is no 16-bit message id: Param [msgId] is negative", ex.Message);
        Assert.Null(MsgService.Instance.GetMsgById(-5));
        // The name must stay unbound too; otherwise Packed would find TimeNow and frame it under
        // the refused id.
        var unknown = Assert.Throws<NotSupportedException>(() => packer.Packed(new protoMsg.TimeNow { timeNow = 1 }));
        Assert.Equal("Can not find msg info , msg name is [TimeNow]", unknown.Message);
    }

    [Fact]
    public void PolicyWithoutStagesRefusesEverything()
    {
        var empty = new TerrelPacker(new PackerPolicy());
        var ex = Assert.Throws<NotSupportedException>(() => empty.Packed(new RPCMsg()));
        Assert.Equal("No suitable protocol processor for [RPCMsg]", ex.Message);
        // With no message info there is no name to report, so the policy falls back to its general
        // text.
        ex = Assert.Throws<NotSupportedException>(() => new PackerPolicy().Unpacked(null, default));
        Assert.Equal("No suitable protocol processor , sent model or unknow msgId", ex.Message);
        Assert.Throws<ArgumentNullException>(() => new TerrelPacker(null!));
    }

    [Fact]
    public void RpcIdsAreSharedByAllPackers()
    {
        var other = new TerrelPacker(new PackerPolicy());
        var a = packer.Rpc("m", null).RpcId;
        var b = other.Rpc("m", null).RpcId;
        // The ids come from one counter across instances, whatever their policy, so this holds
        // only while nothing else creates an Rpc between the two calls.
        Assert.Equal(a + 1, b);
    }

    [Fact]
    public void BodyTooLargeForTheFrameFails()
    {
        // The nine leading bytes and the two-byte name length bring 65520 to 65531, one more than
        // the 65530 a body may take.
        var msg = new RPCMsg { methodName = new string('x', 65520) };
        Assert.Throws<EndOfStreamException>(() => packer.Packed(msg));
        MsgService.Instance.AddMsgDefined(301, "TodayArrange");
        var log = new protoMsg.TodayArrange { vopenID = new string('y', 65530) };
        // The text alone fills the 65530 bytes, which with the six header bytes make 65536; its
        // tag, its length and the other written fields add the 16 that overflow.
        var ex = Assert.Throws<NotSupportedException>(() => packer.Packed(log));
        // The fixed view's own refusal named neither the message nor the room it had.
        Assert.Equal("The message TodayArrange is 65546 bytes, more than the 65530 left for its body", ex.Message);
    }
}
