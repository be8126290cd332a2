/*
 * Runs the client's own channel, fragment stage and packer against a GatewayServer on a real
 * socket. The constructor starts the server and builds the channel; each test then calls Connect
 * and usually Verify, after which the gateway sends two frames, the success answer and the id
 * table, that must be taken before any other reply. Incoming frames queue in a blocking
 * collection, and NextFrame or Receive takes them in order on the test's thread. Protobuf bodies
 * take another way, through an event into protoBodies.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using System.Threading;
using Orvella.Servers.Gateway;
using Vortan;
using Vortan.API.Socket;
using Vortan.Socket;
using Xunit;
using NetChannel = Vortan.Channel.Channel;

namespace Orvella.Servers.Tests.Gateway;

/// <summary>The client's transport, fragment stage and packer against the loopback gateway over a real socket.</summary>
public sealed class GatewayServerTests : IDisposable
{
    /// <summary>
    /// Upper limit for each blocking wait, so that a missing answer fails the test instead of
    /// hanging it.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);
    private static readonly BodyCipher ClientKeys = BodyCipher.FromHex("0123456789abcdef", "fedcba9876543210");
    private readonly GatewayServer server;
    private readonly NetChannel channel;
    private readonly TerrelPacker packer = new(PackerPolicy.BinaryAndProtobuf());
    /// <summary>
    /// Filled by the channel's message callback and emptied by the test, which may be on different
    /// threads. Each frame is copied on arrival, so it stays valid after the callback returns.
    /// </summary>
    private readonly BlockingCollection<byte[]> frames = new();
    private readonly List<int> handles = new();
    private readonly List<(string Name, byte[] Body)> protoBodies = new();

    /// <summary>
    /// The event centre and a fresh MsgService must be in place before the channel can deliver
    /// anything. The server gets the client's cipher reversed, because what one side encrypts with
    /// is what the other decrypts with.
    /// </summary>
    public GatewayServerTests()
    {
        EventCenter.RecordMainThread();
        _ = new MsgService();
        handles.Add(Events.add<string, byte[]>(ProtobufPacker.ProtoMsgParseEvent, (n, b) => protoBodies.Add((n, b))));
        var options = new GatewayOptions
        {
            Cipher = ClientKeys.Reversed,
            IdTable = new Dictionary<int, string> { [300] = "TimeNow", [301] = "Props" },
            VerifyToken = (uid, token) => uid == 42 && token == "good-token",
        };
        options.RpcMethods["add"] = (_, args) => new RpcReply(200, 58,
            new BodyWriter().U8(0).U64(0).Text("sum").Bytes(ArgList.Encode(new object?[] { (int)args[0]! + (int)args[1]! })).ToArray());
        server = new GatewayServer(options).Start();
        channel = new NetChannel(new TcpConnector("gateway"), new TerrelFragment(ClientKeys), 5f);
        channel.OnMessage += (_, frame) => frames.Add(frame.ToArray());
    }

    /// <summary>
    /// The channel closes before the server it talks to. Event handlers and the message table are
    /// shared beyond this instance, so the handlers are removed and the table is replaced, or names
    /// learned here would reach later tests.
    /// </summary>
    public void Dispose()
    {
        channel.Dispose();
        server.Dispose();
        handles.ForEach(Events.remove);
        _ = new MsgService();
    }

    private void Connect()
    {
        var connected = new ManualResetEventSlim();
        // The event is set only after a successful result.
        channel.Connect(server.EndPoint, (r, _) =>
        {
            Assert.Equal(ConnectResults.Success, r);
            connected.Set();
        });
        Assert.True(connected.Wait(Wait));
    }

    /// <summary>
    /// Sends a message the packer does not build: a six-byte header with id and body length, then
    /// the body. An empty body gives just the six bytes.
    /// </summary>
    private void SendPlain(int id, byte[] body)
    {
        var plain = new byte[6 + body.Length];
        new Header { MsgId = id, BodyLength = body.Length }.Fill(plain);
        body.CopyTo(plain, 6);
        Assert.NotEqual(SendResults.Faild, channel.Send(plain));
    }

    private void Send(object message)
    {
        var plain = packer.Packed(message);
        Assert.NotEqual(SendResults.Faild, channel.Send(plain.Array, plain.Offset, plain.Count));
    }

    // What the client's packer gives the network once the connection is authenticated: the message with the
    // effects unpacking held back (the id table, records for the scripts) applied.
    private object? Receive() => packer.Unpacked(NextFrame()) is { } packet ? packer.Accepted(packet) : null;

    private byte[] NextFrame()
    {
        Assert.True(frames.TryTake(out var frame, Wait), "no frame from the gateway");
        return frame!;
    }

    /// <summary>
    /// The id sits in bytes 4 and 5, low byte first: 0x03, 0x02 gives 3 + 2 * 256 = 515.
    /// </summary>
    private static int Id(byte[] frame) => frame[4] | (frame[5] << 8);

    /// <summary>
    /// The body is a zero byte, the eight-byte user id and the token as UTF-8 without a length.
    /// Only the part up to WPos is sent, since the buffer is larger than the content.
    /// </summary>
    private void Verify(ulong uid, string token)
    {
        var body = new MMStream(new byte[256]);
        body.WriteByte(0);
        body.WriteUInt64(uid);
        body.WriteBytes(Encoding.UTF8.GetBytes(token));
        SendPlain(MsgConst.ClientVertifyReqMsgID, body.Buf.Take(body.WPos).ToArray());
    }

    [Fact]
    public void VerifiedClientLearnsTheIdTableAndGetsAnswers()
    {
        Connect();
        Verify(42, "good-token");
        Assert.Equal(MsgConst.ClientVertifySucceedRetMsgID, Id(NextFrame()));
        // This frame is the id table. Receive applies it and returns null, and only then does id
        // 300 resolve to a name.
        Assert.Null(Receive());
        Assert.Equal("TimeNow", MsgService.Instance.GetMsgById(300)?.Name);

        // An awaited call whose answer carries a binary result.
        Send(packer.Rpc("add", new object?[] { 2, 3 }));
        var response = Assert.IsType<RpcResponse>(Receive());
        Assert.Equal(200, response.ResponseCode);
        var result = Assert.IsType<RPCMsg>(response.Result);
        Assert.True(MsgHelper.ArgsUnpack(result.args, out var sum, false));
        Assert.Equal(new object?[] { 5 }, sum);

        Send(packer.Rpc("nobody", null));
        // An unknown method is answered with 404 rather than silence, so an awaiting caller is
        // released.
        Assert.Equal(404, Assert.IsType<RpcResponse>(Receive()).ResponseCode);

        // One-way calls and protobuf records come back as they went out.
        Assert.True(MsgHelper.ArgsPack(new object?[] { "hi", 1.5 }, out var args));
        Send(new RPCMsg { srvType = 3, methodName = "wave", args = args });
        var echoed = Assert.IsType<RPCMsg>(Receive());
        Assert.Equal(("wave", (byte)3), (echoed.methodName, echoed.srvType));
        Assert.Equal(args, echoed.args);

        Send(new protoMsg.TimeNow { timeNow = 1234567 });
        // A protobuf record gives no message object, so null is expected here; its name and bytes
        // arrive through the parse event.
        Assert.Null(Receive());
        var (name, proto) = Assert.Single(protoBodies);
        Assert.Equal("TimeNow", name);
        Assert.Equal(1234567u, new RawProto(name, proto).unpack<protoMsg.TimeNow>().timeNow);
    }

    [Fact]
    public void LargeCompressedBodiesTravelBothWays()
    {
        Connect();
        Verify(42, "good-token");
        NextFrame();
        NextFrame();
        // The numbers 0 to 3999 written end to end make 10 + 180 + 2700 + 12000 = 14890 digits.
        var text = string.Concat(Enumerable.Range(0, 4000).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.True(MsgHelper.ArgsPack(new object?[] { text }, out var args));
        Send(new RPCMsg { methodName = "big", args = args });
        var echoed = Assert.IsType<RPCMsg>(Receive());
        Assert.True(MsgHelper.ArgsUnpack(echoed.args, out var back, false));
        Assert.Equal(text, Assert.Single(back));
    }

    [Fact]
    public void HeartbeatsAndPingsAreAnswered()
    {
        Connect();
        Verify(42, "good-token");
        NextFrame();
        NextFrame();
        SendPlain(MsgConst.HeartBeatMsgID, Array.Empty<byte>());
        Assert.Equal(MsgConst.HeartBeatResponseMsgID, Id(NextFrame()));
        SendPlain(MsgConst.PingMsgID, new byte[] { 1, 0, 0, 0, 2, 0, 0, 0 });
        var pong = NextFrame();
        Assert.Equal(MsgConst.PingMsgID, Id(pong));
        // The ping's body returns unchanged behind the six-byte header.
        Assert.Equal(new byte[] { 1, 0, 0, 0, 2, 0, 0, 0 }, pong.Skip(6).ToArray());
    }

    [Fact]
    public void WrongTokenIsRefusedAndNothingElseIsAnsweredBeforeVerification()
    {
        Connect();
        SendPlain(MsgConst.HeartBeatMsgID, Array.Empty<byte>());
        Verify(42, "bad-token");
        // The heartbeat went out first, so a refusal as the first frame back shows that the
        // heartbeat was not answered.
        Assert.Equal(MsgConst.ClientVertifyFailedRetMsgID, Id(NextFrame()));
        Assert.False(frames.TryTake(out _, TimeSpan.FromMilliseconds(200)));
    }

    [Fact]
    public void ServerCanCallTheClient()
    {
        Connect();
        Verify(42, "good-token");
        NextFrame();
        NextFrame();
        // The server lists its connections, and the verified one carries the user id from the
        // token check.
        var connection = Assert.Single(server.Connections);
        Assert.Equal(42ul, connection.UserId);
        Assert.True(connection.SendOneWay(1, 99, "onGift", new object?[] { 7u, "rose" }));
        var call = Assert.IsType<RPCMsg>(Receive());
        Assert.Equal(99ul, call.entityID);
        Assert.True(MsgHelper.ArgsUnpack(call.args, out var args, false));
        Assert.Equal(new object?[] { 7u, "rose" }, args);
    }

    [Fact]
    public void ClientThatBreaksTheProtocolIsDroppedAndOthersCarryOn()
    {
        var faults = new BlockingCollection<Exception>();
        server.Fault += (_, e) => faults.Add(e);
        using (var rogue = new System.Net.Sockets.TcpClient())
        {
            rogue.ReceiveTimeout = 10000;
            rogue.Connect(server.EndPoint);
            // The length field says 1, too short even for the two-byte id that it counts, so the
            // frame can never be valid.
            rogue.GetStream().Write(new byte[] { 1, 0, 0, 2, 0, 0, 9, 9 });
            Assert.True(faults.TryTake(out _, Wait));
            // Read returns 0 only when the other side has closed the stream; the receive timeout
            // turns an open but silent connection into an exception.
            Assert.Equal(0, rogue.GetStream().Read(new byte[1]));
        }

        Connect();
        Verify(42, "good-token");
        Assert.Equal(MsgConst.ClientVertifySucceedRetMsgID, Id(NextFrame()));
    }
}
