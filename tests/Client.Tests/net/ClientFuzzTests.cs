/*
 * Feeds a client's receive path with damaged server messages from a fake socket and checks that it
 * survives and still works. The constructor wires network, packer, routing and entity space
 * together and connects them. Each round then takes a valid body from `Messages`, mutates it, has
 * `Wire` frame and encipher it as the server would, and pushes it through the socket. Pushed bytes
 * are worked off by `network.Tick`, so an assertion on the space or the role needs a tick after
 * the push.
 */
using System;
using System.Linq;
using Orvella.Tests.Rig;
using Vortan;
using Xunit;
using static Orvella.Client.Tests.Net.WireFixtures;
using NetChannel = Vortan.Channel.Channel;
using NetworkObject = Vortan.Network.Network;

namespace Orvella.Client.Tests.Net;

/// <summary>
/// Mutated bodies of the messages a server sends, through the whole receive path (channel, unpacking, routing,
/// the entity space): whatever arrives, the client neither crashes nor hangs, and a clean message still works.
/// </summary>
public sealed class ClientFuzzTests : IDisposable
{
    private readonly EngineRig rig = EngineRig.Boot();
    private readonly FakeSocket socket = new();
    private readonly NetworkObject network;
    private readonly Routing routing = new();
    private readonly Space space = new();
    /// <summary>
    /// The other end of the wire: what this enciphers with the server's cipher, the network's own
    /// fragment deciphers with the client's.
    /// </summary>
    private readonly TerrelFragment server = new(ServerCipher);

    public ClientFuzzTests()
    {
        EventCenter.RecordMainThread();
        // The instance is dropped because only the constructor's effect is wanted: it puts a fresh
        // message registry in place for the packer and the routing.
        _ = new MsgService();
        rig.Spawn<Frames>("Clock");
        network = new NetworkObject(new NetChannel(socket, new TerrelFragment(ClientCipher), 0));
        network.SetPlugins(new TerrelPacker(PackerPolicy.BinaryAndProtobuf()));
        routing.Register(network);
        space.init();
        // The fake socket raises its connecting and connected events inside this call, so the
        // connection is up when it returns and no waiting is needed.
        network.Connect(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 1), null);
        network.Tick(0.01f, 0.01f);
    }

    /// <summary>
    /// Tears down in the reverse order of the constructor, so nothing is disposed while something
    /// built on top of it is still in use.
    /// </summary>
    public void Dispose()
    {
        space.destroy();
        routing.Dispose();
        network.Dispose();
        rig.Dispose();
    }

    private byte[] Wire(int id, byte[] body) => server.Send(PlainFrame(id, body), out _).ToArray();

    /// <summary>
    /// Two properties, each as name, type name and value. The number of properties is not part of
    /// the result: each use writes a 2 in front, in the width its message takes, so adding a
    /// property here means changing those numbers too.
    /// </summary>
    private static byte[] Props()
    {
        var s = new BytesStream();
        s.WriteString("coins");
        s.WriteString("int32");
        s.WriteInt32(5);
        s.WriteString("dress");
        s.WriteString("DressInfo");
        s.WriteBytes(new byte[] { 8, 1, 16, 2 });
        return s.GetUsedBytes();
    }

    private static byte[] Body(Action<BytesStream> write)
    {
        var s = new BytesStream();
        write(s);
        return s.GetUsedBytes();
    }

    /// <summary>
    /// One well-formed body per message kind. The order matters: the test takes index 0 as the main
    /// role and index 2 as the call when it sends its clean messages at the end. No body may be
    /// empty, because the mutations index into it.
    /// </summary>
    private static (int Id, byte[] Body)[] Messages()
    {
        MsgHelper.ArgsPack(new object?[] { 7, "a", 2.5 }, out var args);
        var state = Body(s =>
        {
            s.WriteUInt32(3);
            s.WriteInt32(1 | 64 | 256);
            s.WriteFloat(1);
            s.WriteUInt64(9);
            s.WriteBytes(new byte[] { 1, 2 });
        });
        var enter = Body(s =>
        {
            s.WriteUInt64(5);
            s.WriteString("Npc");
            s.WriteBytes(state);
            s.WriteUInt16(2);
            s.WriteBytes(Props());
            s.WriteUInt16(1);
            s.WriteUInt64(5);
            s.WriteUInt64(1);
            s.WriteByte(1);
            s.WriteUInt64(1);
            s.WriteUInt64(1);
            s.WriteByte(0);
        });
        return new[]
        {
            (MsgConst.MainEntityGenerateID, Body(s =>
            {
                s.WriteUInt64(1);
                s.WriteUInt32(2);
                s.WriteBytes(Props());
            })),
            (MsgConst.PropSyncClientID, Body(s =>
            {
                s.WriteUInt64(1);
                s.WriteUInt32(2);
                s.WriteBytes(Props());
            })),
            (MsgConst.RPCMsgID, Body(s =>
            {
                s.WriteByte(1);
                s.WriteUInt64(1);
                s.WriteString("greet");
                s.WriteBytes(args!);
            })),
            (MsgConst.EnterAOIMsgID, enter),
            (MsgConst.EntityAOISMsgID, Body(s =>
            {
                s.WriteInt32(2);
                s.WriteBytes(new byte[] { 1 }.Concat(enter).ToArray());
                // The second of the two entries carries id 5 in eight little-endian bytes, the
                // same entity the first entry brings in.
                s.WriteBytes(new byte[] { 0, 5, 0, 0, 0, 0, 0, 0, 0 });
            })),
            (MsgConst.AOISyncUserState, Body(s =>
            {
                s.WriteUInt32(1);
                s.WriteUInt64(5);
                s.WriteBytes(state);
            })),
            (MsgConst.EnterSpaceMsgID, Body(s =>
            {
                s.WriteUInt64(1);
                s.WriteString("house");
                s.WriteUInt64(1);
                s.WriteString("127.0.0.1:1");
                s.WriteUInt32(10);
            })),
            (MsgConst.RealRpcMsgResponse, Body(s =>
            {
                s.WriteInt32(4);
                s.WriteInt32(200);
                s.WriteUInt16(MsgConst.RPCMsgID);
                s.WriteBytes(Body(b =>
                {
                    b.WriteByte(0);
                    b.WriteUInt64(0);
                    b.WriteString("r");
                    b.WriteBytes(args!);
                }));
            })),
        };
    }

    [Fact]
    public void AHundredThousandSeededMutationsNeitherCrashNorHang()
    {
        // The fixed seed makes a failing run repeat with the same messages, mutations and piece
        // sizes.
        var random = new Random(20261229);
        var messages = Messages();
        for (var round = 0; round < 100_000; round++)
        {
            var (id, original) = messages[random.Next(messages.Length)];
            // Mutations work on a copy, or the damage would pile up in the shared table and the
            // clean messages at the end would no longer be clean.
            var body = (byte[])original.Clone();
            switch (random.Next(3))
            {
                case 0:
                    // One to three bytes get random values; the same position may be hit twice.
                    for (var f = random.Next(1, 4); f > 0; f--)
                    {
                        body[random.Next(body.Length)] = (byte)random.Next(256);
                    }

                    break;
                case 1:
                    // The new length lies between 0 and one less than the old, so at least one
                    // byte is cut and the body may end up empty.
                    body = body.AsSpan(0, random.Next(body.Length)).ToArray();
                    break;
                default:
                    // High bytes turn lengths and counts into very large or negative values, which
                    // random bytes reach less often.
                    body[random.Next(body.Length)] = 0xFF;
                    body[random.Next(body.Length)] = 0xFF;
                    break;
            }

            // The upper bound is exclusive, so pieces are 1 to 1024 bytes and a frame may arrive
            // split anywhere, even inside its header.
            socket.Push(Wire(id, body), pieceSize: random.Next(1, 1025));
            // Ticking only every 64th round lets messages queue up, so a single tick meets many
            // damaged ones in a row.
            if (round % 64 == 0)
            {
                network.Tick(0.001f, 0.001f);
            }
        }

        // The last tick in the loop is at round 99968, so this one delivers the 31 messages pushed
        // after it.
        network.Tick(0.001f, 0.001f);
        // The fake socket clears this only in `Disconnect`, so a client that hung up over a bad
        // body is caught here.
        Assert.True(socket.Connected);

        // A clean main role after all that still replaces the replica and takes its call.
        var (mainId, mainBody) = messages[0];
        mainBody = (byte[])mainBody.Clone();
        // The body starts with the entity id, lowest byte first, so this turns id 1 into 77, which
        // no earlier clean body used.
        mainBody[0] = 77;
        var calls = 0;
        socket.Push(Wire(mainId, mainBody));
        network.Tick(0.001f, 0.001f);
        // Subscribed only after the tick, because until then `mainRole` is not yet the replica
        // with id 77.
        space.mainRole!.onRpcMessage += (_, _) => calls++;
        var (rpcId, rpcBody) = messages[2];
        rpcBody = (byte[])rpcBody.Clone();
        // One leading byte comes before the entity id in a call, so the id's lowest byte is at
        // index 1 here.
        rpcBody[1] = 77;
        socket.Push(Wire(rpcId, rpcBody));
        network.Tick(0.001f, 0.001f);
        Assert.Equal((77UL, 1), (space.mainRoleID, calls));
        Assert.Equal(5, space.mainRole.getProp("coins"));
    }
}
