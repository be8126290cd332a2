using System;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using Vortan.API.Network;
using Vortan.API.Socket;
using PlatformSocket = System.Net.Sockets.Socket;

namespace Vortan.Socket;

/// <summary>
/// The asynchronous stream-socket client under every connection. It moves opaque bytes: one receive
/// loop, a 64 KiB send queue written out in pieces of at most 1 KiB, a connect time-out counted by
/// <see cref="Tick"/>, and an orderly close. Completions run on I/O threads and never inside the call
/// that started them.
/// </summary>
/// <remarks>
/// Each connect gets its own state (platform socket, buffers, operation records), so a late completion
/// of an old connection can neither close nor feed the new one. No event is raised while
/// <see cref="SyncRoot"/> is held; a send that fails to start is closed afterwards on a pool thread.
/// </remarks>
public class SocketConnector : ISocket, ITick, IDisposable
{
    public const int PieceSize = 1024;
    public const int QueueSize = 65536;

    private readonly RingBufferStream pendingSentBuffer = new(QueueSize, true);
    private volatile int status = (int)SocketStatus.Initial;
    private Connection? current;
    // The connection of the latest connect, kept after it closes: an error reported by any other is of one given up.
    private Connection? newest;
    // The connection whose report (its close, its connect or a piece of it) this thread is making: what goes wrong
    // meanwhile, in the socket or in a listener, is that connection's.
    [ThreadStatic]
    private static Connection? reporting;
    private bool sending;
    private bool closing;
    // Seconds of real time seen by Tick. Double: a float stops growing by a frame's time after some days of
    // running, and a connect would then never time out.
    private double timestamp;
    private double connectTimeout;
    private double closeTimeout;
    private long sentBytes;
    private long receiveBytes;

    public SocketConnector(string name, IPEndPoint? endPoint, ProtocolType protocolType)
    {
        if (string.IsNullOrEmpty(name))
        {
            throw new ArgumentNullException(nameof(name), "Param [name] cannot be null or empty");
        }

        Name = name;
        LastIpEndPort = endPoint;
        ProtocolType = protocolType;
    }

    public SocketConnector(string name, ProtocolType protocolType)
        : this(name, null, protocolType)
    {
    }

    public event Action<ISocket, EndPoint>? OnConnecting;

    public event Action<ISocket>? OnConnected;

    public event Action<ISocket, Exception?>? OnClosed;

    public event Action<ISocket, ArraySegment<byte>>? OnMessage;

    public event Action<ISocket, Exception>? OnError;

    public event Action<ISocket, byte[]>? OnBufferFull;

    public event Action<ISocket>? OnBufferDrain;

    public virtual string Name { get; }

    /// <summary>The platform socket of the current connection, or null.</summary>
    public PlatformSocket? Socket => Volatile.Read(ref current)?.Socket;

    public IPEndPoint? LastIpEndPort { get; private set; }

    public ProtocolType ProtocolType { get; }

    public object SyncRoot { get; } = new();

    /// <summary>The queue of accepted bytes not yet handed to the platform.</summary>
    public RingBufferStream PendingSentBuffer => pendingSentBuffer;

    public virtual bool Connected => status == (int)SocketStatus.Establish;

    /// <summary>Bytes written over the connector's life, closed connections included.</summary>
    public virtual long SentBytes => Interlocked.Read(ref sentBytes);

    /// <summary>Bytes received over the connector's life, closed connections included.</summary>
    public virtual long ReceiveBytes => Interlocked.Read(ref receiveBytes);

    public virtual SocketStatus Status => (SocketStatus)status;

    protected virtual SocketShutdown SocketShutdown => SocketShutdown.Both;

    protected virtual float ConnectTimeout => 30f;

    /// <summary>
    /// Seconds a requested close waits for the send queue to drain. A peer that stops reading never lets it drain;
    /// past this the close completes and the rest of the queue is dropped.
    /// </summary>
    protected virtual float CloseTimeout => 30f;

    protected virtual ProtocolType GetDefaultProtocolType => ProtocolType.Tcp;

    public virtual bool Connect(Action<ConnectResults, Exception?>? callback)
    {
        var endPoint = LastIpEndPort ?? throw new InvalidOperationException("Please call Connect(IPEndPoint,AddressFamily) first");
        return Connect(endPoint, callback);
    }

    /// <summary>
    /// Starts connecting; false when the platform refused to start (the callback has then been told). A requested
    /// close still waiting for its queue ends at once, reported first: whoever connects again has given the old
    /// connection up, and a peer that stopped reading would otherwise refuse the new one for the close's whole wait.
    /// </summary>
    public virtual bool Connect(IPEndPoint ipEndPoint, Action<ConnectResults, Exception?>? callback)
    {
        bool closeWaiting;
        lock (SyncRoot)
        {
            closeWaiting = closing && status == (int)SocketStatus.Establish;
        }

        if (closeWaiting)
        {
            CloseNow(null, Socket, force: true);
        }

        lock (SyncRoot)
        {
            if (status != (int)SocketStatus.Initial && status != (int)SocketStatus.Closed)
            {
                throw new InvalidOperationException("Current statu [" + (SocketStatus)status + "] can not connect");
            }

            if (ipEndPoint is null)
            {
                throw new ArgumentNullException(nameof(ipEndPoint), "Params [ipEndPoint] cannot be null");
            }

            LastIpEndPort = ipEndPoint;
            connectTimeout = timestamp + ConnectTimeout;
            status = (int)SocketStatus.Connecting;
            ResetLocked();
        }

        PlatformSocket socket;
        try
        {
            socket = MakeSocket(ipEndPoint);
        }
        catch
        {
            // Nothing is connecting any more; a later Connect must be allowed.
            status = (int)SocketStatus.Closed;
            throw;
        }

        var connection = new Connection(this, socket, callback);
        lock (SyncRoot)
        {
            if (status != (int)SocketStatus.Connecting || current is not null)
            {
                socket.Dispose();
                return false;
            }

            current = connection;
            Volatile.Write(ref newest, connection);
        }

        // A connect made from a listener of an earlier connection's report is this connection's from here on.
        var outer = reporting;
        reporting = connection;
        try
        {
            return BeginConnect(connection, ipEndPoint);
        }
        finally
        {
            reporting = outer;
        }
    }

    public virtual SendResults Send(byte[]? data) => Send(data, 0, data?.Length ?? 0);

    public virtual SendResults Send(byte[]? data, int offset) => Send(data, offset, (data?.Length ?? 0) - offset);

    /// <summary>Refuses, naming it, a segment of bytes to send that <paramref name="source"/> doesn't hold.</summary>
    internal static void CheckSegment(byte[] source, int offset, int count)
    {
        // A negative count is no segment either, and an empty one must lie at an offset the array has.
        if (count < 0 || offset < 0 || offset > source.Length - count)
        {
            throw new ArgumentOutOfRangeException(null, "The bytes to send (offset " + offset.ToString(CultureInfo.InvariantCulture)
                + ", count " + count.ToString(CultureInfo.InvariantCulture) + ") lie outside the " + source.Length.ToString(CultureInfo.InvariantCulture) + "-byte array");
        }
    }

    /// <summary>Queues all of the bytes or none of them.</summary>
    public virtual SendResults Send(byte[]? data, int offset, int count)
    {
        if (data is null)
        {
            return SendResults.Success;
        }

        // A segment the array doesn't hold, an empty one too, was told as a success, or refused in the queue's words.
        CheckSegment(data, offset, count);
        if (count == 0)
        {
            return SendResults.Success;
        }

        lock (SyncRoot)
        {
            if (status != (int)SocketStatus.Establish || closing || current is null)
            {
                return SendResults.Faild;
            }

            if (pendingSentBuffer.GetCanWriteSize() >= count)
            {
                if (pendingSentBuffer.Write(data, offset, count) != count)
                {
                    throw new InvalidOperationException("Assert Exception Impossible anomalies");
                }

                if (sending)
                {
                    return SendResults.Pending;
                }

                var started = StartSend(current, out var failure);
                if (failure is not null)
                {
                    // Closed later on a pool thread: the caller may hold locks that the close's listeners take.
                    var socket = current.Socket;
                    Defer(() => Close(failure, socket));
                }

                return started;
            }
        }

        // Whatever this thread is reporting, a full queue is the current connection's.
        var reported = reporting;
        reporting = null;
        try
        {
            TriggerOnBufferFull(data);
        }
        finally
        {
            reporting = reported;
        }

        return SendResults.Faild;
    }

    public virtual CloseResults Disconnect(Exception? exception) => Close(exception, Socket);

    /// <summary>Each connect receives into a buffer of its own, so a piece names its connection.</summary>
    public virtual bool IsCurrentPiece(ArraySegment<byte> piece)
        => Volatile.Read(ref current) is { } c && ReferenceEquals(c.ReceiveBuffer, piece.Array);

    public virtual void Tick(float elapseSeconds, float realElapseSeconds)
    {
        // A frame time that is not a number or runs backwards is left out rather than kept in the clock.
        if (float.IsFinite(realElapseSeconds) && realElapseSeconds > 0f)
        {
            timestamp += realElapseSeconds;
        }

        if (status == (int)SocketStatus.Connecting && timestamp >= connectTimeout)
        {
            Close(new TimeoutException("Socket connect timeout"), Socket);
        }

        bool overdue;
        lock (SyncRoot)
        {
            overdue = closing && timestamp >= closeTimeout;
        }

        if (overdue)
        {
            CloseNow(null, Socket, force: true);
        }
    }

    /// <summary>Closes at once: nothing ticks a disposed connector, so a close left waiting for the queue would never end.</summary>
    public virtual void Dispose()
    {
        CloseNow(null, Socket, force: true);
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Closes <paramref name="socket"/> when it is the current one. A requested close (no error) while
    /// bytes are being sent waits for the queue to drain.
    /// </summary>
    public CloseResults Close(Exception? error, PlatformSocket? socket) => CloseNow(error, socket, force: false);

    // A close that was asked for stays one: a failure while it waits for the queue (the peer gone, a silence given
    // up on) ends it at once but is reported as an error only, so nothing takes the close for a lost connection
    // and connects again.
    private CloseResults CloseNow(Exception? error, PlatformSocket? socket, bool force)
    {
        Connection connection;
        Exception? superseded = null;
        lock (SyncRoot)
        {
            var c = current;
            if (socket is null || c is null || c.Socket != socket
                || status == (int)SocketStatus.Initial || status == (int)SocketStatus.Closed)
            {
                return CloseResults.BeClosed;
            }

            if (error is null && sending && !force)
            {
                if (!closing)
                {
                    closing = true;
                    closeTimeout = timestamp + CloseTimeout;
                }

                return CloseResults.Pending;
            }

            if (closing && error is not null)
            {
                superseded = error;
                error = null;
            }

            status = (int)SocketStatus.Closed;
            connection = c;
        }

        var outer = reporting;
        reporting = connection;
        Exception? closeFailure = null;
        try
        {
            try
            {
                if (socket.Connected)
                {
                    socket.Shutdown(SocketShutdown);
                }
            }
            catch (Exception e)
            {
                TriggerError(e);
            }

            try
            {
                socket.Close();
            }
            catch (Exception e)
            {
                closeFailure = e;
            }

            lock (SyncRoot)
            {
                // A connect started meanwhile has already reset everything for itself.
                if (current == connection)
                {
                    ResetLocked();
                }
            }

            if (superseded is not null)
            {
                TriggerError(superseded);
            }

            TriggerOnClosed(error);
        }
        finally
        {
            reporting = outer;
        }

        if (closeFailure is not null)
        {
            throw closeFailure;
        }

        return CloseResults.Closed;
    }

    /// <summary>Creates the platform socket for a connect.</summary>
    protected virtual PlatformSocket MakeSocket(IPEndPoint endPoint)
        => new(endPoint.AddressFamily, SocketType.Stream, GetDefaultProtocolType);

    protected virtual void TriggerOnConnecting(EndPoint endPoint) => Raise(OnConnecting, h => h(this, endPoint));

    protected virtual void TriggerOnConnected() => Raise(OnConnected, h => h(this));

    protected virtual void TriggerOnClosed(Exception? error) => Raise(OnClosed, h => h(this, error));

    protected virtual void TriggerOnMessage(ArraySegment<byte> piece) => Raise(OnMessage, h => h(this, piece));

    protected virtual void TriggerOnBufferFull(byte[] data) => Raise(OnBufferFull, h => h(this, data));

    protected virtual void TriggerOnBufferDrain() => Raise(OnBufferDrain, h => h(this));

    /// <summary>Reports an error raised by a listener; an error raised by an error listener is swallowed.</summary>
    protected virtual void TriggerError(Exception error)
    {
        if (reporting is { } of && ReferenceEquals(of.Owner, this) && !ReferenceEquals(of, Volatile.Read(ref newest)))
        {
            // A newer connect has started: whoever started it gave this connection up, and its trouble is not the
            // new one's. Its close is reported as ever, and tied to it by those who count connects.
            Engine.Log.Warning(Name + ": an error of an earlier connection: " + error.Message);
            return;
        }

        try
        {
            OnError?.Invoke(this, error);
        }
        catch
        {
            // Nobody is left to tell.
        }
    }

    protected virtual void PendingClosing(PlatformSocket socket)
    {
        bool close;
        lock (SyncRoot)
        {
            close = closing;
        }

        if (close)
        {
            Close(null, socket);
        }
    }

    private void Raise<T>(T? handlers, Action<T> call)
        where T : Delegate
        => ListenerCalls.Raise(handlers, call, TriggerError);

    private void ResetLocked()
    {
        current = null;
        pendingSentBuffer.Flush();
        sending = false;
        closing = false;
    }

    private bool BeginConnect(Connection c, IPEndPoint endPoint)
    {
        TriggerOnConnecting(endPoint);
        c.ConnectArgs.RemoteEndPoint = endPoint;
        bool pending;
        try
        {
            pending = c.Socket.ConnectAsync(c.ConnectArgs);
        }
        catch (Exception e)
        {
            TriggerConnectCallback(c.Callback, e);
            Close(e, c.Socket);
            return false;
        }

        if (!pending)
        {
            Defer(c.EndConnectAction);
        }

        return true;
    }

    private void EndConnect(Connection c)
    {
        var outer = reporting;
        reporting = c;
        try
        {
            if (c.ConnectArgs.SocketError != SocketError.Success)
            {
                var error = new SocketException((int)c.ConnectArgs.SocketError);
                TriggerConnectCallback(c.Callback, error);
                Close(error, c.Socket);
                return;
            }

            lock (SyncRoot)
            {
                // Closed or timed out meanwhile.
                if (status != (int)SocketStatus.Connecting || current != c)
                {
                    return;
                }

                status = (int)SocketStatus.Establish;
            }

            TriggerConnectCallback(c.Callback, null);
            TriggerOnConnected();
        }
        finally
        {
            reporting = outer;
        }

        StartReceive(c);
    }

    private void TriggerConnectCallback(Action<ConnectResults, Exception?>? callback, Exception? error)
    {
        if (callback is null)
        {
            return;
        }

        try
        {
            callback(error is null ? ConnectResults.Success : ConnectResults.Faild, error);
        }
        catch (Exception e)
        {
            TriggerError(e);
        }
    }

    private void StartReceive(Connection c)
    {
        if (status != (int)SocketStatus.Establish)
        {
            Close(new InvalidOperationException("Abnormal status [" + (SocketStatus)status + "]"), c.Socket);
            return;
        }

        BeginReceive(c);
    }

    private void BeginReceive(Connection c)
    {
        bool pending;
        try
        {
            c.ReceiveArgs.SetBuffer(c.ReceiveBuffer, 0, PieceSize);
            pending = c.Socket.ReceiveAsync(c.ReceiveArgs);
        }
        catch (Exception e)
        {
            Close(e, c.Socket);
            return;
        }

        if (!pending)
        {
            Defer(c.EndReceiveAction);
        }
    }

    private void EndReceive(Connection c)
    {
        var args = c.ReceiveArgs;
        if (args.SocketError != SocketError.Success)
        {
            Close(new SocketException((int)args.SocketError), c.Socket);
            return;
        }

        var n = args.BytesTransferred;
        if (n == 0)
        {
            Close(new ReconnectedException("The peer closed the connection"), c.Socket);
            return;
        }

        Interlocked.Add(ref receiveBytes, n);
        if (Volatile.Read(ref current) != c || status != (int)SocketStatus.Establish)
        {
            return;
        }

        // The next receive starts only after the handlers have returned: they may use the piece until then.
        var outer = reporting;
        reporting = c;
        try
        {
            TriggerOnMessage(new ArraySegment<byte>(c.ReceiveBuffer, 0, n));
        }
        finally
        {
            reporting = outer;
        }

        if (Volatile.Read(ref current) == c)
        {
            BeginReceive(c);
        }
    }

    /// <summary>Starts writing the next piece of the queue; called under <see cref="SyncRoot"/>.</summary>
    private SendResults StartSend(Connection c, out Exception? failure)
    {
        failure = null;
        var n = pendingSentBuffer.Read(c.SendBuffer, 0, PieceSize);
        if (n == 0)
        {
            return SendResults.Success;
        }

        sending = true;
        c.BufferSize = n;
        c.SentSize = 0;
        failure = TryBeginSend(c);
        return failure is null ? SendResults.Success : SendResults.Faild;
    }

    private void BeginSend(Connection c)
    {
        var failure = TryBeginSend(c);
        if (failure is not null)
        {
            Close(failure, c.Socket);
        }
    }

    private Exception? TryBeginSend(Connection c)
    {
        bool pending;
        try
        {
            c.SendArgs.SetBuffer(c.SendBuffer, c.SentSize, c.BufferSize - c.SentSize);
            pending = c.Socket.SendAsync(c.SendArgs);
        }
        catch (Exception e)
        {
            return e;
        }

        if (!pending)
        {
            Defer(c.EndSendAction);
        }

        return null;
    }

    private void EndSend(Connection c)
    {
        var args = c.SendArgs;
        if (args.SocketError != SocketError.Success)
        {
            Close(new SocketException((int)args.SocketError), c.Socket);
            return;
        }

        Interlocked.Add(ref sentBytes, args.BytesTransferred);
        c.SentSize += args.BytesTransferred;
        if (c.SentSize < c.BufferSize)
        {
            BeginSend(c);
            return;
        }

        int more;
        lock (SyncRoot)
        {
            if (current != c)
            {
                return;
            }

            more = pendingSentBuffer.Read(c.SendBuffer, 0, PieceSize);
            if (more > 0)
            {
                c.SentSize = 0;
                c.BufferSize = more;
            }
            else
            {
                sending = false;
            }
        }

        if (more > 0)
        {
            BeginSend(c);
            return;
        }

        TriggerOnBufferDrain();
        PendingClosing(c.Socket);
    }

    private static void Defer(Action action) => ThreadPool.UnsafeQueueUserWorkItem(static a => a(), action, false);

    /// <summary>Everything that belongs to one connect.</summary>
    private sealed class Connection
    {
        public readonly SocketConnector Owner;
        public readonly PlatformSocket Socket;
        public readonly Action<ConnectResults, Exception?>? Callback;
        public readonly byte[] ReceiveBuffer = new byte[PieceSize];
        public readonly byte[] SendBuffer = new byte[PieceSize];
        public readonly SocketAsyncEventArgs ConnectArgs = new();
        public readonly SocketAsyncEventArgs ReceiveArgs = new();
        public readonly SocketAsyncEventArgs SendArgs = new();
        public readonly Action EndConnectAction;
        public readonly Action EndReceiveAction;
        public readonly Action EndSendAction;
        public int BufferSize;
        public int SentSize;

        public Connection(SocketConnector owner, PlatformSocket socket, Action<ConnectResults, Exception?>? callback)
        {
            Owner = owner;
            Socket = socket;
            Callback = callback;
            EndConnectAction = () => owner.EndConnect(this);
            EndReceiveAction = () => owner.EndReceive(this);
            EndSendAction = () => owner.EndSend(this);
            ConnectArgs.Completed += (_, _) => EndConnectAction();
            ReceiveArgs.Completed += (_, _) => EndReceiveAction();
            SendArgs.Completed += (_, _) => EndSendAction();
        }
    }
}
