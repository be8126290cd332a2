using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;

namespace Orvella.Servers.Gateway;

/// <summary>One client connection of the loopback gateway.</summary>
public sealed class GatewayConnection : IDisposable
{
    private readonly TcpClient client;
    private readonly NetworkStream stream;
    private readonly GatewayServer server;
    private readonly FrameReader reader = new();
    private readonly object writeLock = new();
    private int closed;
    private int stalled;

    internal GatewayConnection(GatewayServer server, TcpClient client)
    {
        this.server = server;
        this.client = client;
        client.NoDelay = true;
        stream = client.GetStream();
    }

    /// <summary>The user id of a verified client, else null.</summary>
    public ulong? UserId { get; private set; }

    public bool Closed => Volatile.Read(ref closed) != 0;

    private GatewayOptions Options => server.Options;

    /// <summary>Whether a stall fault has silenced this connection: it reads on but sends and answers nothing.</summary>
    public bool Stalled => Volatile.Read(ref stalled) != 0;

    /// <summary>Sends one message; false when the connection is gone. A stalled connection swallows it.</summary>
    public bool Send(int msgId, ReadOnlySpan<byte> body)
    {
        var frame = WireFrame.Encode(msgId, body, Options.Cipher);
        try
        {
            lock (writeLock)
            {
                if (Stalled)
                {
                    return !Closed;
                }

                var plan = Options.Faults?.Invoke(this, msgId, frame.Length) ?? FaultPlan.None;
                if (plan.Fault != GatewayFault.None)
                {
                    server.RaiseFaultInjected(this, plan);
                    return Inject(plan, frame);
                }

                stream.Write(frame);
            }

            return true;
        }
        catch (Exception e) when (e is System.IO.IOException or ObjectDisposedException or SocketException)
        {
            Dispose();
            return false;
        }
    }

    /// <summary>Sends a frame exactly as given, header and all: for tests of what a client does with malformed frames.</summary>
    public bool SendRaw(ReadOnlySpan<byte> bytes)
    {
        try
        {
            lock (writeLock)
            {
                stream.Write(bytes);
            }

            return true;
        }
        catch (Exception e) when (e is System.IO.IOException or ObjectDisposedException or SocketException)
        {
            Dispose();
            return false;
        }
    }

    /// <summary>Resets the connection (RST), or closes it in order (FIN).</summary>
    public void Drop(bool reset)
    {
        if (reset)
        {
            Drop();
            return;
        }

        try
        {
            client.Client.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }

        Dispose();
    }

    /// <summary>Calls a method of the client one way (an entity call with the given arguments).</summary>
    public bool SendOneWay(byte srvType, ulong entityId, string method, IEnumerable<object?> args)
        => Send(GatewayIds.OneWayCall, OneWayBody(srvType, entityId, method, ArgList.Encode(args)));

    /// <summary>Sends a protobuf body under the id the id table gave its name.</summary>
    public bool SendProto(string name, byte[] body)
    {
        var id = Options.IdTable.FirstOrDefault(p => p.Value == name).Key;
        if (id == 0)
        {
            throw new ArgumentException("No id for " + name + " in the id table", nameof(name));
        }

        return Send(id, body);
    }

    /// <summary>
    /// Drops the connection the way a failing network does: reset, not closed in order, so the client sees an
    /// error (and reconnects) whatever it had in flight.
    /// </summary>
    public void Drop()
    {
        try
        {
            // Closed at once with a zero linger: the peer gets a reset, and no orderly end comes before it.
            client.Client.Close(0);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }

        Dispose();
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref closed, 1) != 0)
        {
            return;
        }

        client.Dispose();
        server.Forget(this);
    }

    internal async Task RunAsync(CancellationToken stop)
    {
        var buffer = new byte[4096];
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var n = await stream.ReadAsync(buffer, stop).ConfigureAwait(false);
                if (n == 0)
                {
                    break;
                }

                foreach (var frame in reader.Feed(buffer.AsSpan(0, n)))
                {
                    if (Stalled)
                    {
                        continue;
                    }

                    var (msgId, body) = WireFrame.Decode(frame, Options.Cipher);
                    server.RaiseReceived(this, msgId, body);
                    Handle(msgId, body);
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or System.IO.IOException or ObjectDisposedException or SocketException)
        {
            // The connection ended.
        }
        catch (Exception e)
        {
            // A client that breaks the protocol loses its connection; the server goes on.
            server.RaiseFault(this, e);
        }
        finally
        {
            Dispose();
        }
    }

    /// <summary>Carries out one fault on the frame about to go out; under the write lock.</summary>
    private bool Inject(FaultPlan plan, byte[] frame)
    {
        var cut = Math.Clamp(plan.Cut, 0, frame.Length);
        switch (plan.Fault)
        {
            case GatewayFault.Reset:
            case GatewayFault.Close:
                stream.Write(frame, 0, cut);
                stream.Flush();
                Drop(plan.Fault == GatewayFault.Reset);
                return false;
            case GatewayFault.Stall:
                Volatile.Write(ref stalled, 1);
                return true;
            case GatewayFault.CutFrame:
                stream.Write(frame, 0, Math.Clamp(cut, 1, frame.Length - 1));
                Volatile.Write(ref stalled, 1);
                return true;
            case GatewayFault.CorruptBlock:
                stream.Write(WireFrame.EncodeBlock(frame[4] | (frame[5] << 8), CorruptBlocks.Block(plan.Cut), Options.Cipher));
                return true;
            case GatewayFault.UnknownId:
                stream.Write(WireFrame.Encode(CorruptBlocks.UnknownId, new byte[] { 1, 2, 3 }, Options.Cipher));
                stream.Write(frame);
                return true;
            default:
                stream.Write(frame);
                return true;
        }
    }

    private static byte[] OneWayBody(byte srvType, ulong entityId, string method, byte[] args)
        => new BodyWriter().U8(srvType).U64(entityId).Text(method).Bytes(args).ToArray();

    private void Handle(int msgId, byte[] body)
    {
        if (msgId == GatewayIds.VerifyRequest)
        {
            Verify(body);
            return;
        }

        if (Options.EchoIds.Contains(msgId))
        {
            Send(msgId, body);
            return;
        }

        if (UserId is null)
        {
            return; // nothing but the verification and the echoes count before it
        }

        if (Options.MessageHandlers.TryGetValue(msgId, out var messageHandler))
        {
            messageHandler(this, body);
            return;
        }

        switch (msgId)
        {
            case GatewayIds.HeartBeat:
                Send(GatewayIds.HeartBeatResponse, ReadOnlySpan<byte>.Empty);
                break;
            case GatewayIds.Ping:
                Send(GatewayIds.Ping, body);
                break;
            case GatewayIds.RpcRequest:
                AnswerRpc(body);
                break;
            case GatewayIds.OneWayCall:
                OneWay(body);
                break;
            default:
                if (Options.IdTable.TryGetValue(msgId, out var name))
                {
                    if (Options.ProtoHandlers.TryGetValue(name, out var handler))
                    {
                        handler(this, body);
                    }
                    else
                    {
                        Send(msgId, body);
                    }
                }

                break;
        }
    }

    private void Verify(byte[] body)
    {
        var r = new BodyReader(body);
        r.U8();
        var uid = r.U64();
        var token = Encoding.UTF8.GetString(r.Bytes());
        if (Options.VerifyToken?.Invoke(uid, token) != true)
        {
            Send(GatewayIds.VerifyFailed, ReadOnlySpan<byte>.Empty);
            return;
        }

        UserId = uid;
        Send(GatewayIds.VerifySucceeded, new BodyWriter().U8(0).U64(uid).U64(uid).U8(0).ToArray());
        var table = JsonSerializer.Serialize(Options.IdTable.ToDictionary(p => p.Key.ToString(CultureInfo.InvariantCulture), p => p.Value));
        Send(GatewayIds.IdTable, Encoding.UTF8.GetBytes(table));
        Options.Verified?.Invoke(this);
    }

    private void AnswerRpc(byte[] body)
    {
        var r = new BodyReader(body);
        var rpcId = r.I32();
        var method = r.Text();
        var args = r.Bytes();
        var reply = Options.RpcMethods.TryGetValue(method, out var handler)
            ? handler(this, ArgList.Decode(args))
            : method == "echo"
                ? RpcReply.Ok(GatewayIds.OneWayCall, OneWayBody(0, 0, method, args))
                : new RpcReply(404);
        if (reply is not { } answer)
        {
            return;
        }

        var w = new BodyWriter().I32(rpcId).I32(answer.Code);
        if (answer.ResultBody is not null)
        {
            w.U16((ushort)answer.ResultId).Bytes(answer.ResultBody);
        }

        Send(GatewayIds.RpcResponse, w.ToArray());
    }

    private void OneWay(byte[] body)
    {
        var r = new BodyReader(body);
        var srvType = r.U8();
        var entity = r.U64();
        var method = r.Text();
        var args = r.Bytes();
        if (Options.OneWayMethods.TryGetValue(method, out var handler))
        {
            handler(this, srvType, entity, ArgList.Decode(args));
        }
        else
        {
            Send(GatewayIds.OneWayCall, OneWayBody(srvType, entity, method, args));
        }
    }
}
