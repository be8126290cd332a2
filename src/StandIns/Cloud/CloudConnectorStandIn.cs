using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using Engine;
using Orvella.StandIns.Device;

namespace Orvella.StandIns.Cloud;

/// <summary>
/// The cloud connector over plain sockets: "tcp://host:port" for the stream, and datagrams to the same address.
/// It connects on the SDK thread, tells the game through its object's "OnConnected", and announces received
/// data with void method 1001 (stream) or 1002 (datagram) for the game to read.
/// </summary>
internal sealed class CloudConnectorStandIn
{
    private const int ConnectFailed = 201;
    private const int NoConnection = 200;
    private const int PeerCloseConnection = 204;
    private const int StateError = 4;

    private readonly CloudSdkStandIn cloud;
    private readonly ConcurrentDictionary<ulong, Connection> connections = new();

    private CloudConnectorStandIn(CloudSdkStandIn cloud) => this.cloud = cloud;

    public static void Install(CloudSdkStandIn cloud)
    {
        var s = new CloudConnectorStandIn(cloud);
        const string Sdk = "nimbra";
        NativeRegistry.Register(Sdk, "nimbra_connector_Initialize", a =>
        {
            var id = (ulong)a[0]!;
            if (s.connections.TryGetValue(id, out var old)) old.Close();
            s.connections[id] = new Connection();
            return 0;
        });
        cloud.PlatformObjectRemoved += id =>
        {
            if (s.connections.TryRemove(id, out var c)) c.Close();
        };
        NativeRegistry.Register(Sdk, "nimbra_connector_connect", a => s.Connect((ulong)a[0]!, (string?)a[2]));
        NativeRegistry.Register(Sdk, "nimbra_connector_disconnect", a => s.Disconnect((ulong)a[0]!));
        NativeRegistry.Register(Sdk, "nimbra_connector_writeData", a => s.Write((ulong)a[0]!, (byte[])a[1]!, (int)a[2]!, a[3] is true));
        NativeRegistry.Register(Sdk, "nimbra_connector_readData", a => s.Read((ulong)a[0]!, (byte[])a[1]!, (int[])a[2]!, a[3] is true));
        NativeRegistry.Register(Sdk, "nimbra_connector_set_protocol_version", _ => null);
        NativeRegistry.Register(Sdk, "nimbra_connector_set_clientType", _ => 0);
        NativeRegistry.Register(Sdk, "nimbra_connector_set_authInfo", a =>
        {
            // The token is a credential: only the channel and open id are recorded.
            cloud.Device.Append("cloud", new Dictionary<string, object?> { ["call"] = "connector.authInfo", ["channel"] = a[3], ["openid"] = a[4] });
            return null;
        });
    }

    private object Connect(ulong id, string? url)
    {
        if (!connections.TryGetValue(id, out var c)) return NoConnection;
        if (url is null || !Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("tcp" or "udp") || uri.Port <= 0) return 4;
        cloud.Inbox.Post(() =>
        {
            // A connector let go while this waited its turn has no one to connect for.
            if (c.IsClosed) return;
            // A connection holds one peer: connecting again ends the one it had.
            c.Drop();
            TcpClient? tcp = null;
            string? failure = null;
            try
            {
                c.Remote = new IPEndPoint(AddressOf(uri.Host), uri.Port);
                tcp = new TcpClient();
                tcp.Connect(c.Remote);
            }
            catch (Exception e) when (e is SocketException or ArgumentException or InvalidOperationException)
            {
                // Any connect that could not be made (refused, a host with no address, a name the resolver will not
                // take) is told as a failed connect: the game waits for that notice. The socket goes with it.
                failure = e.Message;
                tcp?.Close();
            }

            if (failure is not null)
            {
                c.Drop();
                Send(id, "OnConnected", WireWriter.ConnectorResult(ConnectFailed, failure));
                return;
            }

            if (!c.Open(tcp!)) return;
            // A peer that hangs up ends the connection as the native connector does: a state change to an error
            // whose reason is the peer's closing. A connection this side ended or replaced meanwhile says nothing.
            c.StartReading(tcp!, () => Notify(id, 1001), () => Notify(id, 1002), () => cloud.Inbox.Post(() =>
            {
                if (c.DropIfCurrent(tcp!)) SendState(id, StateError, WireWriter.ConnectorResult(PeerCloseConnection, "the peer closed the connection"));
            }));
            Send(id, "OnConnected", WireWriter.ConnectorResult(0));
        });
        return 0;
    }

    private static IPAddress AddressOf(string host)
    {
        if (IPAddress.TryParse(host, out var ip)) return ip;
        var addresses = Dns.GetHostAddresses(host);
        return addresses.Length > 0 ? addresses[0] : throw new SocketException((int)SocketError.HostNotFound);
    }

    // The connector stays set up and can connect again. The SDK thread ends the connection after any connect
    // still on its way; with none to end, the notice says there was no connection.
    private object Disconnect(ulong id)
    {
        if (!connections.TryGetValue(id, out var c)) return NoConnection;
        cloud.Inbox.Post(() =>
        {
            var had = c.Tcp is not null;
            c.Drop();
            Send(id, "OnDisconnectProc", WireWriter.ConnectorResult(had ? 0 : NoConnection));
        });
        return 0;
    }

    private object Write(ulong id, byte[] data, int size, bool rawUdp)
    {
        // The SDK thread may end the connection meanwhile: the socket is read once, and one closed under the write fails it.
        if (!connections.TryGetValue(id, out var c) || c.Tcp is not { Connected: true } tcp) return false;
        var n = Math.Clamp(size, 0, data.Length);
        try
        {
            if (rawUdp) c.Udp().Send(data, n, c.Remote!);
            else tcp.GetStream().Write(data, 0, n);
            return true;
        }
        catch (Exception e) when (e is SocketException or System.IO.IOException or ObjectDisposedException or InvalidOperationException)
        {
            Log.Warning("cloud connector: write failed: " + e.Message);
            return false;
        }
    }

    private object Read(ulong id, byte[] buffer, int[] size, bool rawUdp)
    {
        if (!connections.TryGetValue(id, out var c)) return false;
        var n = c.Take(rawUdp, buffer, Math.Clamp(size[0], 0, buffer.Length));
        size[0] = n;
        return n > 0;
    }

    private void Notify(ulong id, int methodId) => NativeCallback.Invoke(cloud.Callback("VoidMethod"), id, methodId);

    private void Send(ulong id, string function, byte[] bytes) => NativeCallback.Invoke(cloud.Callback("Buffer"), id, function, bytes, bytes.Length);

    private void SendState(ulong id, int state, byte[] bytes) =>
        NativeCallback.Invoke(cloud.Callback("ResultBuffer"), id, "OnStateChangedProc", state, bytes, bytes.Length);

    private sealed class Connection
    {
        // What the peer sent and the game has not read yet. A game that reads slowly, or not at all, faced with a peer
        // that sends without end would hold all of it: past this the reader stops taking from the socket until the
        // game reads, so the peer waits on its own side and nothing sent is lost.
        internal const int MaxUnreadBytes = 4 << 20;

        // Datagrams may be lost on the way anyway: past this many unread, new ones are dropped, and that is said once.
        internal const int MaxUnreadDatagrams = 1024;

        private readonly object gate = new();
        private bool toldDatagramsDropped;
        private readonly List<byte> stream = new();
        private readonly Queue<byte[]> datagrams = new();
        private UdpClient? udp;
        private volatile bool closed;

        public TcpClient? Tcp { get; private set; }

        public bool IsClosed => closed;

        /// <summary>Takes the connected socket; a connection closed meanwhile closes it instead and answers false.</summary>
        public bool Open(TcpClient tcp)
        {
            lock (gate)
            {
                if (!closed)
                {
                    Tcp = tcp;
                    return true;
                }
            }

            tcp.Close();
            return false;
        }

        public IPEndPoint? Remote { get; set; }

        public UdpClient Udp()
        {
            lock (gate) return udp ??= new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        }

        // The reader holds the socket it was started for: a disconnect may take the connection's own from under it
        // before the thread has run a line.
        public void StartReading(TcpClient tcp, System.Action streamArrived, System.Action datagramArrived, System.Action streamEnded)
        {
            var reader = new Thread(() =>
            {
                var buffer = new byte[4096];
                try
                {
                    var s = tcp.GetStream();
                    int n;
                    while (!closed && WaitForRoom(tcp) && (n = s.Read(buffer, 0, buffer.Length)) > 0)
                    {
                        lock (gate) stream.AddRange(buffer.AsSpan(0, n));
                        streamArrived();
                    }
                }
                catch (Exception e) when (e is System.IO.IOException or ObjectDisposedException or SocketException)
                {
                    // Closed under the reader, or reset by the peer: the connection is over.
                }
                if (!closed) streamEnded();
            })
            { IsBackground = true, Name = "cloud-connector" };
            reader.Start();
            var datagramReader = new Thread(() =>
            {
                try
                {
                    var u = Udp();
                    while (!closed)
                    {
                        IPEndPoint? from = null;
                        var d = u.Receive(ref from);
                        var kept = false;
                        var tell = false;
                        lock (gate)
                        {
                            if (datagrams.Count < MaxUnreadDatagrams)
                            {
                                datagrams.Enqueue(d);
                                kept = true;
                            }
                            else if (!toldDatagramsDropped)
                            {
                                toldDatagramsDropped = tell = true;
                            }
                        }
                        if (tell) Log.Warning("cloud connector: " + MaxUnreadDatagrams.ToString(System.Globalization.CultureInfo.InvariantCulture) + " datagrams wait unread; later ones are dropped until the game reads");
                        if (kept) datagramArrived();
                    }
                }
                catch (Exception e) when (e is ObjectDisposedException or SocketException)
                {
                    // Closed: no more datagrams.
                }
            })
            { IsBackground = true, Name = "cloud-connector-udp" };
            datagramReader.Start();
        }

        // False once the connection has ended or moved to another socket while the reader waited.
        private bool WaitForRoom(TcpClient tcp)
        {
            lock (gate)
            {
                while (!closed && ReferenceEquals(Tcp, tcp) && stream.Count >= MaxUnreadBytes) Monitor.Wait(gate);
                return !closed && ReferenceEquals(Tcp, tcp);
            }
        }

        public int Take(bool datagram, byte[] buffer, int max)
        {
            lock (gate)
            {
                Monitor.PulseAll(gate);
                if (datagram)
                {
                    if (!datagrams.TryDequeue(out var d)) return 0;
                    var n = Math.Min(max, d.Length);
                    Array.Copy(d, buffer, n);
                    return n;
                }
                var count = Math.Min(max, stream.Count);
                stream.CopyTo(0, buffer, 0, count);
                stream.RemoveRange(0, count);
                return count;
            }
        }

        /// <summary>Ends the connection when <paramref name="tcp"/> is still its socket; false when it was ended or replaced.</summary>
        public bool DropIfCurrent(TcpClient tcp)
        {
            lock (gate)
            {
                if (closed || !ReferenceEquals(Tcp, tcp)) return false;
                Drop();
                return true;
            }
        }

        /// <summary>Ends the current peer's sockets and what they left unread; the connection can connect again.</summary>
        public void Drop()
        {
            lock (gate)
            {
                Tcp?.Close();
                Tcp = null;
                udp?.Close();
                udp = null;
                stream.Clear();
                datagrams.Clear();
                Monitor.PulseAll(gate);
            }
        }

        public void Close()
        {
            lock (gate)
            {
                closed = true;
                Tcp?.Close();
                udp?.Close();
                Monitor.PulseAll(gate);
            }
        }
    }
}
