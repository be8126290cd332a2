/*
 * Times the same 200,000 encoded calls over loopback TCP in two ways: read raw, and carried all
 * the way to a Lua function. Run builds the byte stream once, so encoding is in neither figure,
 * and each measurement gets its own listener and writer thread from Serve. ToLua sets up the event
 * handler, the space and the routing before it connects, then drives everything from its own
 * thread by alternating the network's tick with the event centre. It stops when a counter inside
 * Lua reaches Calls.
 */
using System;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using Engine;
using Orvella.Lua;
using Vortan;
using Vortan.Socket;
using NetChannel = Vortan.Channel.Channel;
using NetworkObject = Vortan.Network.Network;

namespace Orvella.Bench;

/// <summary>
/// Small one-way calls to the main role, from a loopback socket through the whole receive path (reassembly,
/// decipher, unpacking, routing, the entity space, the hub) to a Lua handler; beside it, a bare socket that only
/// reads the same bytes. Logging is muted, as in play.
/// </summary>
public static class NetRpcBenchmark
{
    private const int Calls = 200_000;
    private static readonly BodyCipher ClientKeys = BodyCipher.FromHex("0123456789abcdef", "fedcba9876543210");

    public static void Run()
    {
        // These settings are static and the other benchmarks share the process, so they are saved
        // here and put back in the finally block even when a measurement throws.
        var kind = Log.MinimumKind;
        var echo = Log.EchoToConsole;
        Log.MinimumKind = LogKind.Exception;
        Log.EchoToConsole = false;
        try
        {
            var stream = ServerStream();
            var bare = BareRead(stream);
            var full = ToLua(stream);
            Report.Line("net.rpc_socket_to_lua_per_s", full.ToString("F0", CultureInfo.InvariantCulture));
            Report.Line("net.rpc_bare_socket_read_per_s", bare.ToString("F0", CultureInfo.InvariantCulture));
        }
        finally
        {
            Log.MinimumKind = kind;
            Log.EchoToConsole = echo;
        }
    }

    /// <summary>Calls as the server sends them: entity 1, method "tick", two small arguments.</summary>
    private static byte[] ServerStream()
    {
        _ = new MsgService();
        var server = new TerrelFragment(ClientKeys.Reversed);
        var packer = new TerrelPacker(PackerPolicy.BinaryAndProtobuf());
        // The 7 must match the number the Lua handler in ToLua tests for, or no call is counted.
        MsgHelper.ArgsPack(new object?[] { 7, "a" }, out var args);
        var buffer = new byte[Header.MaxPacketSize];
        var bytes = new System.IO.MemoryStream();
        for (var i = 0; i < Calls; i++)
        {
            // Entity 1 is the one ToLua generates in its space; the two ids have to agree.
            var plain = packer.Packed(new RPCMsg { srvType = 1, entityID = 1, methodName = "tick", args = args });
            plain.AsSpan().CopyTo(buffer);
            var wire = server.Send(new ArraySegment<byte>(buffer, 0, plain.Count), out _);
            bytes.Write(wire);
        }

        return bytes.ToArray();
    }

    /// <summary>One connection from a loopback listener that writes <paramref name="stream"/> once it is accepted.</summary>
    private static (TcpListener Listener, Thread Writer) Serve(byte[] stream)
    {
        // Port 0 lets the system pick a free port, which callers read from LocalEndpoint. Start
        // runs before the method returns, so a client can connect even if the thread has not
        // reached its accept yet.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var writer = new Thread(() =>
        {
            using var client = listener.AcceptTcpClient();
            client.NoDelay = true;
            // Write blocks while the reader's buffers are full, which is why it runs on a thread
            // of its own.
            client.GetStream().Write(stream);
            // Leaving the lambda closes the connection; the pause holds that back for half a
            // second after the last write.
            Thread.Sleep(500);
        })
        { IsBackground = true };
        writer.Start();
        return (listener, writer);
    }

    private static double BareRead(byte[] stream)
    {
        var (listener, writer) = Serve(stream);
        using var socket = new System.Net.Sockets.Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Connect((IPEndPoint)listener.LocalEndpoint);
        var piece = new byte[1024];
        var total = 0;
        var watch = Stopwatch.StartNew();
        while (total < stream.Length)
        {
            // Receive returns whatever has arrived, up to 1024 bytes, so progress is kept in bytes
            // and not in pieces.
            total += socket.Receive(piece);
        }

        // Stopped before the join, which would otherwise add the writer's half-second pause to the
        // time.
        watch.Stop();
        writer.Join();
        listener.Stop();
        return Calls / watch.Elapsed.TotalSeconds;
    }

    private static double ToLua(byte[] stream)
    {
        EventCenter.RecordMainThread();
        using var lua = LuaScripting.CreateState(null);
        // Checking the number means a call only counts if its first argument came through the
        // whole path intact.
        lua.DoString("calls = 0 function onRpc(name, number, text) if number == 7 then calls = calls + 1 end end");
        using var handler = lua.GetFunction("onRpc")!;
        var handle = Events.add<string, object?[]>("on_RPCLuaEvent", (name, args) => handler.Call(LuaMsgHelper.formatLuaParams(name, args)));
        var space = new Space();
        space.init();
        // The space must hold entity 1 before any bytes arrive, since the calls are addressed to
        // it.
        space.onMainEntityGenerate(new MainEntityGenerate { entityID = 1 });
        var routing = new Routing();
        var (listener, writer) = Serve(stream);
        var network = new NetworkObject(new NetChannel(new TcpConnector("Gateway"), new TerrelFragment(ClientKeys), 0));
        network.SetPlugins(new TerrelPacker(PackerPolicy.BinaryAndProtobuf()));
        // Registered before Connect, so the first calls already find their route.
        routing.Register(network);
        try
        {
            network.Connect((IPEndPoint)listener.LocalEndpoint, null);
            Stopwatch? watch = null;
            while (CallsSeen(lua) < Calls)
            {
                network.Tick(0.001f, 0.001f);
                Events.center.process();
                // The clock starts once a call has been counted, which leaves connecting out. The
                // check follows the event processing, so watch is set even if all calls land in a
                // single turn, and the division below can rely on it.
                if (watch is null && CallsSeen(lua) > 0)
                {
                    watch = Stopwatch.StartNew();
                }
            }

            return (Calls - 1) / watch!.Elapsed.TotalSeconds;
        }
        finally
        {
            // Receiving is taken down before the event handler is removed. The Lua function and
            // state are disposed only after this block, so they outlive the handler that calls
            // them.
            routing.Dispose();
            network.Dispose();
            space.destroy();
            Events.remove(handle);
            writer.Join();
            listener.Stop();
        }
    }

    /// <summary>
    /// Convert accepts whichever boxed number type the Lua global comes back as.
    /// </summary>
    private static long CallsSeen(LuaState lua) => Convert.ToInt64(lua.GetGlobal("calls"), CultureInfo.InvariantCulture);
}
