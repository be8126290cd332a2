using System;
using System.Globalization;
using System.Net;
using Vortan.API.Channel;
using Vortan.API.Network;
using Vortan.API.Socket;
using Vortan.Socket;

namespace Vortan.Channel;

/// <summary>
/// Joins a socket and a fragment stage into a frame-level connection: cuts the received stream into
/// frames and decodes them, frames every send, and counts heartbeat intervals with nothing received.
/// </summary>
/// <remarks>
/// Received frames are raised on the socket's receive thread. Sends come from the main thread and
/// from socket threads, so framing holds a send lock of its own; it calls only the fragment stage and
/// the socket while holding it. Heartbeat misses are raised after the counter's lock is released.
/// </remarks>
public class Channel : IChannel
{
    private readonly ReceiveState receiveState;
    private readonly SendState sendState;
    private readonly HeartBeatState heartBeatState;

    // The reassembly state is cut on the receive thread and reset by a connect, which may start on another thread
    // while the old connection's last piece is still being cut: the lock keeps the reset out of a cut, and the
    // count of connects tells the old thread to stop. Only the fragment stage is called under it.
    private readonly object receiveLock = new();
    private int connection;
    private volatile bool disposed;

    public Channel(ISocket socket, IFragment fragment, float intervalSecond)
    {
        Socket = socket ?? throw new ArgumentNullException(nameof(socket), "Param [socket] cannot be null");
        Fragment = fragment ?? throw new ArgumentNullException(nameof(fragment), "Param [fragment] cannot be null");
        receiveState = new ReceiveState(fragment);
        sendState = new SendState(fragment);
        heartBeatState = new HeartBeatState(intervalSecond);
        heartBeatState.OnMissHeartBeat += HeartBeatMissed;
        Socket.OnConnecting += SocketConnecting;
        Socket.OnConnected += SocketConnected;
        Socket.OnClosed += SocketClosed;
        Socket.OnMessage += ReceivedMessage;
        Socket.OnError += SocketError;
        Socket.OnBufferFull += BufferFull;
        Socket.OnBufferDrain += BufferDrain;
    }

    public event Action<IChannel, EndPoint>? OnConnecting;

    public event Action<IChannel>? OnConnected;

    public event Action<IChannel, Exception?>? OnClosed;

    public event Action<IChannel, ArraySegment<byte>>? OnMessage;

    public event Action<IChannel, Exception>? OnError;

    public event Action<IChannel, byte[]>? OnBufferFull;

    public event Action<IChannel>? OnBufferDrain;

    public event Action<IChannel, int>? OnMissHeartBeat;

    public ISocket Socket { get; }

    public IFragment Fragment { get; }

    public virtual string Name => Socket.Name;

    public virtual bool Connected => Socket.Connected;

    public virtual long SentBytes => Socket.SentBytes;

    public virtual long ReceiveBytes => Socket.ReceiveBytes;

    /// <summary>The current count of intervals without a received frame.</summary>
    public int MissCount => heartBeatState.MissCount;

    /// <summary>
    /// Intervals with no whole frame received after which the connection is taken for dead and closed, whether
    /// the peer went silent or stopped inside a frame; 0 never closes. The heartbeats of the earlier intervals
    /// give a live peer the chance to answer.
    /// </summary>
    public int SilenceLimit { get; set; }

    /// <summary>The default of <see cref="SilenceLimit"/> for the gateway's channels, from the setting "net.silentHeartBeats".</summary>
    public static int SilenceLimitSetting => Engine.AppSettings.GetInt("net.silentHeartBeats", 3, 0, int.MaxValue);

    public virtual bool Connect(Action<ConnectResults, Exception?>? callback) => Socket.Connect(callback);

    public virtual bool Connect(IPEndPoint ipEndPoint, Action<ConnectResults, Exception?>? callback) => Socket.Connect(ipEndPoint, callback);

    public virtual CloseResults Disconnect(Exception? exception) => Socket.Disconnect(exception);

    public virtual void ResetHeartBeat() => heartBeatState.Reset();

    public virtual SendResults Send(byte[]? source) => Send(source, 0, source?.Length ?? 0);

    public virtual SendResults Send(byte[]? source, int offset) => Send(source, offset, (source?.Length ?? 0) - offset);

    /// <summary>Frames one plain frame and hands it to the socket; <see cref="SendResults.Ignore"/> when it cannot be framed.</summary>
    public virtual SendResults Send(byte[]? source, int offset, int count)
    {
        if (!Socket.Connected)
        {
            return SendResults.Faild;
        }

        if (source is null)
        {
            return SendResults.Success;
        }

        // A caller's segment is checked here, where it is copied: the copy's own error names neither.
        SocketConnector.CheckSegment(source, offset, count);

        if (count == 0)
        {
            return SendResults.Success;
        }

        return sendState.Send(Socket, source, offset, count);
    }

    public virtual void Tick(float elapseSeconds, float realElapseSeconds)
    {
        (Socket as ITick)?.Tick(elapseSeconds, realElapseSeconds);
        if (!Socket.Connected)
        {
            return;
        }

        heartBeatState.Count(realElapseSeconds);
    }

    /// <summary>Set while a network listens to the channel; the network lets go of it when it is disposed itself.</summary>
    internal bool HeldByNetwork { get; set; }

    /// <summary>
    /// Closes (the socket may wait for its queue to drain) and stops listening to the socket. A channel a network still
    /// hears is refused: disposed under it, the network stayed deaf to its own socket, and its client logged in no more.
    /// </summary>
    public virtual void Dispose()
    {
        if (HeldByNetwork)
        {
            throw new InvalidOperationException("Channel.Dispose: the channel " + Name + " belongs to its network, which hears its connection through it;"
                + " dispose the network instead");
        }

        disposed = true;
        Socket.Disconnect(null);
        heartBeatState.Reset();
        Socket.OnConnecting -= SocketConnecting;
        Socket.OnConnected -= SocketConnected;
        Socket.OnClosed -= SocketClosed;
        Socket.OnMessage -= ReceivedMessage;
        Socket.OnError -= SocketError;
        Socket.OnBufferFull -= BufferFull;
        Socket.OnBufferDrain -= BufferDrain;
        GC.SuppressFinalize(this);
    }

    protected virtual void TriggerError(Exception error)
    {
        try
        {
            OnError?.Invoke(this, error);
        }
        catch
        {
            // An error listener that fails has nobody left to tell.
        }
    }

    protected virtual void SocketConnecting(ISocket socket, EndPoint endPoint)
    {
        // A new connection never sees bytes of the old one, nor its silence: counted on, the intervals that ended
        // the old one would leave the new one a single interval to hear its first frame in.
        lock (receiveLock)
        {
            connection++;
            receiveState.Clear();
        }

        heartBeatState.Reset();
        Raise(OnConnecting, h => h(this, endPoint));
    }

    protected virtual void SocketConnected(ISocket socket) => Raise(OnConnected, h => h(this));

    private void HeartBeatMissed(int miss)
    {
        if (SilenceLimit > 0 && miss >= SilenceLimit)
        {
            Disconnect(SilenceCause(miss));
            return;
        }

        MissHeartBeat(miss);
    }

    protected virtual void MissHeartBeat(int missCount) => Raise(OnMissHeartBeat, h => h(this, missCount));

    protected virtual void BufferFull(ISocket socket, byte[] data) => Raise(OnBufferFull, h => h(this, data));

    protected virtual void BufferDrain(ISocket socket) => Raise(OnBufferDrain, h => h(this));

    protected virtual void SocketError(ISocket socket, Exception error) => TriggerError(error);

    protected virtual void SocketClosed(ISocket socket, Exception? error) => Raise(OnClosed, h => h(this, error));

    private void ReceivedMessage(ISocket socket, ArraySegment<byte> piece)
    {
        int mine;
        lock (receiveLock)
        {
            // Checked under the lock that a connect's reset takes: a piece of the old connection whose delivery was
            // overtaken by the new connect would otherwise be counted as the new one's and start its stream.
            if (!Socket.IsCurrentPiece(piece))
            {
                return;
            }

            mine = connection;
        }

        var rest = piece.AsSpan();
        while (true)
        {
            int taken;
            lock (receiveLock)
            {
                if (connection != mine)
                {
                    return;
                }

                taken = receiveState.Append(rest);
            }

            rest = rest[taken..];
            while (true)
            {
                ArraySegment<byte> frame;
                Exception? error;
                bool whole;
                lock (receiveLock)
                {
                    if (connection != mine)
                    {
                        // A newer connection has started: what is left of this piece is the old one's.
                        return;
                    }

                    try
                    {
                        whole = receiveState.Input(out frame, out error);
                    }
                    catch (Exception e)
                    {
                        whole = false;
                        frame = default;
                        error = e;
                    }
                }

                if (!whole)
                {
                    if (error is not null)
                    {
                        DisconnectIfStill(mine, error);
                        return;
                    }

                    break;
                }

                heartBeatState.Reset();
                var handlers = OnMessage;
                if (handlers is not null)
                {
                    try
                    {
                        handlers(this, frame);
                    }
                    catch (Exception e)
                    {
                        TriggerError(e);
                    }
                }

                // A listener may end the connection on a frame (a kick, a broken reply): the frames behind it in the
                // same piece belong to what it closed and must not be handled as live ones.
                if (disposed || !Socket.IsCurrentPiece(piece))
                {
                    return;
                }
            }

            if (rest.IsEmpty)
            {
                return;
            }

            if (taken == 0)
            {
                // Full and still no whole frame: only a fragment that lies about lengths gets here.
                DisconnectIfStill(mine, new ProtocolException("Communication protocol is destroyed"));
                return;
            }
        }
    }

    // A broken stream ends its own connection, never one started since.
    private void DisconnectIfStill(int mine, Exception error)
    {
        lock (receiveLock)
        {
            if (connection != mine)
            {
                return;
            }
        }

        Disconnect(error);
    }

    private Exception SilenceCause(int misses)
    {
        var seconds = (misses * heartBeatState.IntervalSeconds).ToString(CultureInfo.InvariantCulture);
        var incomplete = receiveState.Incomplete();
        return incomplete is null
            ? new MissHeartBeatException("Nothing arrived in " + seconds + " s (" + misses.ToString(CultureInfo.InvariantCulture) + " heartbeat intervals)")
            : new ProtocolException("A frame stopped after " + incomplete + " and nothing more arrived in " + seconds + " s");
    }

    private void Raise<T>(T? handlers, Action<T> call)
        where T : Delegate
        => ListenerCalls.Raise(handlers, call, TriggerError);
}
