using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.Net;
using System.Security.Authentication;
using System.Threading;
using Vortan.API.Channel;
using Vortan.API.Network;
using Vortan.API.Socket;

namespace Vortan.Network;

/// <summary>
/// One logical connection over a channel, with up to five plug-ins (packer, authentication, reconnection,
/// heartbeat, ping). What the channel reports on socket threads is queued and delivered to the listeners on
/// the main thread during <see cref="Tick"/>; awaited RPCs are kept here with their deadlines.
/// </summary>
public class Network : INetwork, ITick, IDisposable
{
    public enum DeliveryTypes
    {
        ConnectingInline = 0,
        Connecting = 1,
        Connected = 2,
        Closed = 3,
        Reconnecting = 4,
        Reconnected = 5,
        Packet = 6,
        Error = 7,
    }

    protected readonly record struct Delivery(DeliveryTypes DeliveryType, object? Context);

    private readonly Queue<Delivery> SyncDeliveryQueue = new(32);
    private readonly Dictionary<int, IRpcRecord> RpcRecords = new();
    private readonly List<int> rpcCleaning = new(32);
    private readonly List<IRpcRecord> rpcWalk = new(32);
    private const int MaxRefusalsLogged = 32;

    /// <summary>
    /// How many deliveries may wait for the next frame. A peer that sends more between two frames is flooding: the
    /// connection is dropped, as a peer that breaks the protocol is, rather than holding all it sends in memory.
    /// </summary>
    public const int MaxQueuedDeliveries = 65536;
    private readonly ITick?[] ticks = new ITick?[5];
    private readonly HashSet<(int Id, Type Kind)> refusalsLogged = new();
    private volatile bool beConnected;
    private volatile bool reconnecting;
    // Set by Close until the next connection starts: the loss of the connection is then final, reported once,
    // with the cause Close was given. The socket may take a close (the peer's, say) before Close comes and report
    // it after Close has already said Closed: that report is of the same connection and is not news.
    private bool closingForGood;
    private bool closedForGood;
    private Exception? closeCause;
    // A reconnect attempt may end inside its own start: a socket that cannot start its connect closes at once, on the
    // starting thread. That end waits here until the attempt has been announced, so that listeners hear Reconnecting
    // and then Closed, and the network is not left reconnecting with nothing under way.
    private bool attemptStarting;
    private bool endedWhileStarting;
    private Exception? endedWhileStartingCause;
    // Connects started and closes reported, by the channel's count. The socket reports exactly one close for each
    // connect, in order, but may report the close of one after the next has started: the count tells that report
    // from the loss of the connection now under way.
    private int connectsStarted;
    private int closesReported;
    // Summed in double precision: a float clock a few days old no longer takes a frame's time, and the calls
    // waiting on it would never time out.
    private double timestamp;
    private float rpcTimeout = 3f;
    private RpcLaunch? RpcLaunch;
    private int missCount;
    private bool scanningRpcs;
    private int queuedCount;
    private object? delivering;
    // Set when a flood was met on the connection under way, until the next one starts: what the peer sends while
    // the drop goes through is not queued, and the flood is told once. Guarded by SyncRoot.
    private bool flooded;
    private IMsg? recycleAfterDelivery;

    // The packets being delivered on this thread, by every network, innermost last, each marked once a listener has
    // given it back to its pool itself: it goes back when its delivery ends, as the router's own return does.
    [ThreadStatic]
    private static List<(object Packet, bool GiveBack)>? deliveries;
    private int errorListenerFailureTold;
    // The plug-in whose authorization of the connection under way has not ended yet. Guarded by SyncRoot.
    private IAuth? authorizing;

    public Network(IChannel channel)
    {
        Channel = channel ?? throw new ArgumentNullException(nameof(channel), "Param [channel] cannot be null");
        Channel.OnMessage += OnChannelMessage;
        Channel.OnConnecting += OnChannelConnecting;
        Channel.OnConnected += OnChannelConnected;
        Channel.OnClosed += OnChannelClosed;
        Channel.OnError += OnChannelOnError;
        Channel.OnMissHeartBeat += OnChannelMissHeatBeat;
        if (channel is Vortan.Channel.Channel held)
        {
            held.HeldByNetwork = true;
        }
    }

    public event Action<INetwork, IPEndPoint?>? OnConnecting;

    public event Action<INetwork>? OnConnected;

    public event Action<INetwork, Exception?>? OnClosed;

    public event Action<INetwork, Exception?>? OnReconnecting;

    public event Action<INetwork>? OnReconnected;

    public event Action<INetwork, object>? OnPacket;

    public event Action<INetwork, Exception>? OnError;

    /// <summary>Seconds an awaited call that names no time-out of its own waits for its answer.</summary>
    public float RpcTimeout
    {
        get => rpcTimeout;
        // None or less failed every such call with 408 a frame after it went out, answered or not, without a word of
        // why; NaN left them waiting for good. An infinity is a wait with no end, as asked.
        set => rpcTimeout = value > 0f
            ? value
            : throw new ArgumentException(typeof(Network).FullName + "." + nameof(RpcTimeout) + ": takes the seconds a call waits for its answer, above 0, not "
                + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public IChannel Channel { get; }

    public object SyncRoot { get; } = new();

    public IPacker? Packer { get; private set; }

    public IAuth? Auth { get; private set; }

    public IReconnection? Reconnection { get; private set; }

    public IHeartBeat? HeartBeat { get; private set; }

    public IPing? NetPing { get; private set; }

    /// <summary>The network clock: the unscaled frame times passed to <see cref="Tick"/>, summed.</summary>
    public float Timestamp => (float)timestamp;

    /// <summary>Awaited RPCs; main thread only.</summary>
    public int PendingRpcCount => RpcRecords.Count;

    public virtual string Name => Channel.Name;

    public virtual bool Connected => Channel.Connected && (Auth is null || Auth.Authenticated);

    public virtual bool Sendable => Channel.Connected && (Auth is null || Auth.Sendable);

    /// <summary>
    /// The ping plug-in's figure, or -1 without one, as the gateway client answers with no network: the gateway
    /// networks have no ping plug-in, and an error here would make every read of the client's ping a failure.
    /// </summary>
    public virtual int Ping => NetPing?.Ping ?? -1;

    public virtual long SentBytes => Channel.SentBytes;

    public virtual long ReceiveBytes => Channel.ReceiveBytes;

    public virtual bool Reconnecting
    {
        get => reconnecting;
        set => reconnecting = value;
    }

    public virtual bool BeConnected
    {
        get => beConnected;
        set => beConnected = value;
    }

    /// <summary>When true every delivery is dispatched at once on the queuing thread (tests of derived networks).</summary>
    protected virtual bool Debug => false;

    public virtual INetwork SetPlugins(IPlugins plugs)
    {
        ArgumentNullException.ThrowIfNull(plugs);
        if (plugs is IInitialize initialize)
        {
            initialize.Initialize(this);
        }

        if (plugs is IPacker packer)
        {
            Packer = packer;
            RpcLaunch = new RpcLaunch(packer, Rpc);
            ticks[0] = packer as ITick;
        }

        if (plugs is IAuth auth)
        {
            ReplaceAuth(auth);
        }

        if (plugs is IReconnection reconnection)
        {
            Reconnection = reconnection;
            ticks[2] = reconnection;
        }

        if (plugs is IHeartBeat heartBeat)
        {
            HeartBeat = heartBeat;
            ticks[3] = heartBeat as ITick;
        }

        if (plugs is IPing ping)
        {
            NetPing = ping;
            ticks[4] = ping as ITick;
        }

        return this;
    }

    /// <summary>
    /// A plug-in replaced while it authorizes is no longer ticked, and a peer that stays silent never sends the packet
    /// the new one would refuse: nothing ended that authorization. It fails at once instead, as that packet would
    /// fail it, and the next connection authorizes with the new plug-in. A close under way already ends it.
    /// </summary>
    private void ReplaceAuth(IAuth auth)
    {
        IAuth? cut = null;
        bool fail;
        lock (SyncRoot)
        {
            if (authorizing is { } running && !ReferenceEquals(running, auth))
            {
                cut = running;
                authorizing = null;
            }

            fail = cut is not null && !closingForGood;
            Auth = auth;
            ticks[1] = auth as ITick;
        }

        // Its own late answer would otherwise still complete the connection on the old authority.
        cut?.Deauthorize();
        if (fail)
        {
            Disconnect(new AuthenticationException("Authentication system is changed"));
        }
    }

    public virtual SendResults Send(object packet)
    {
        // No message is the caller's mistake, named at the call: packed, it became an error delivered a frame later
        // in the packer's words.
        ArgumentNullException.ThrowIfNull(packet);
        var packer = AssertPacker();
        // Nor is a value its packer can never pack (a script's number or table, sent on a channel's own network).
        if (packer.Refusal(packet) is { } refused)
        {
            throw new ArgumentException(refused, nameof(packet));
        }

        try
        {
            lock (packer)
            {
                var range = packer.Packed(packet);
                return Send(range.Array, range.Offset, range.Count);
            }
        }
        catch (Exception ex)
        {
            EnqueueDelivery(DeliveryTypes.Error, ex);
            return SendResults.Faild;
        }
    }

    public virtual SendResults Send(byte[]? source) => source is null ? SendResults.Ignore : Send(source, 0, source.Length);

    public virtual SendResults Send(byte[]? source, int offset) => source is null ? SendResults.Ignore : Send(source, offset, source.Length - offset);

    public virtual SendResults Send(byte[]? source, int offset, int count)
    {
        if (source is null)
        {
            return SendResults.Ignore;
        }

        lock (SyncRoot)
        {
            if (Auth is not null && !Auth.Sendable)
            {
                return SendResults.Ignore;
            }

            return Channel.Send(source, offset, count);
        }
    }

    public virtual void ResetHeartBeat() => Channel.ResetHeartBeat();

    /// <summary>
    /// Connects again to the last address. Asked for by a caller, it drops a retry waiting for its turn, as a connect
    /// to a given address does; the policy's own attempt comes this way too and keeps its count.
    /// </summary>
    public virtual bool Connect(Action<ConnectResults, Exception?>? callback)
    {
        DropWaitingRetry();
        return Channel.Connect(Wrap(callback));
    }

    /// <summary>
    /// Connects to <paramref name="ipEndPoint"/>. The new connection replaces a lost one: a retry that waits for its
    /// turn is dropped, or it would take this connection for the lost one and give the network up over it. An
    /// attempt under way keeps its count: the channel refuses this connect while it runs.
    /// </summary>
    public virtual bool Connect(IPEndPoint ipEndPoint, Action<ConnectResults, Exception?>? callback)
    {
        DropWaitingRetry();
        return Channel.Connect(ipEndPoint, Wrap(callback));
    }

    private void DropWaitingRetry()
    {
        if (!reconnecting && !attemptStarting)
        {
            Reconnection?.Reset();
        }
    }

    /// <summary>
    /// Closes the connection; without a cause it is not reconnected. A loss still being answered (a retry waiting
    /// for its turn, or a close the socket has taken and not yet reported) ends here too when no cause is given:
    /// there is no socket left to close, and the retry would otherwise connect again.
    /// </summary>
    public virtual CloseResults Disconnect(Exception? ex)
    {
        // Without a cause the connection is not reconnected: it is closed for good on this side, as by Close, and a
        // handler that disconnected so still had the packets queued behind it handed to the listeners.
        if (ex is null)
        {
            lock (SyncRoot)
            {
                DropQueuedPackets();
            }
        }

        var result = Channel.Disconnect(ex);
        if (ex is null && result == CloseResults.BeClosed && (beConnected || reconnecting))
        {
            lock (SyncRoot)
            {
                if (!closingForGood)
                {
                    closingForGood = true;
                    closeCause = null;
                }
            }

            OnCloseTryReconnect(null);
        }

        return result;
    }

    /// <summary>
    /// Closes the connection for good: the close is reported with the cause <paramref name="ex"/>, and the
    /// reconnection policy is not asked, also while a retry is waiting.
    /// </summary>
    public virtual CloseResults Close(Exception? ex)
    {
        lock (SyncRoot)
        {
            closingForGood = true;
            closeCause = ex;
            DropQueuedPackets();
        }

        var result = Disconnect(ex);
        if (result == CloseResults.BeClosed && (beConnected || reconnecting))
        {
            // The socket was closed already: give up a reconnection still to come.
            OnCloseTryReconnect(ex);
        }

        return result;
    }

    /// <summary>
    /// Asks the reconnection policy whether to connect again after the loss of the connection with cause
    /// <paramref name="ex"/>; otherwise gives the network up, which fails every awaited RPC with 409.
    /// </summary>
    public virtual void OnCloseTryReconnect(Exception? ex)
    {
        lock (SyncRoot)
        {
            if (attemptStarting)
            {
                endedWhileStarting = true;
                endedWhileStartingCause = ex;
                return;
            }

            if (closingForGood)
            {
                if (closedForGood)
                {
                    return;
                }

                closedForGood = true;
                ex = closeCause;
            }
            else if (TryReconnect(ex))
            {
                missCount = 0;
                return;
            }

            beConnected = false;
            reconnecting = false;
            Reconnection?.Reset();
            EnqueueDelivery(DeliveryTypes.Closed, ex);
        }
    }

    /// <summary>The network's RPC builder, reset for a call of <paramref name="method"/>.</summary>
    public virtual IRpcLaunch Rpc(string method, object?[]? userParams)
    {
        // A derived network may answer for a missing packer with one of its own, as a send then packs with it: the
        // builder is made for the packer answered, and kept while it is the same one.
        var packer = AssertPacker();
        if (RpcLaunch is null || !ReferenceEquals(RpcLaunch.Packer, packer))
        {
            RpcLaunch = new RpcLaunch(packer, Rpc);
        }

        return RpcLaunch.Reset(method, userParams);
    }

    /// <summary>
    /// Registers an awaited RPC and sends its request; the result is a routine that ends once the call has
    /// completed. A request that cannot go out fails at once with 502 and gives no routine.
    /// </summary>
    public virtual IEnumerator? Rpc(IRpcRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        AssertPacker();
        record.Timeout = (float)(timestamp + (record.Timeout > 0 ? record.Timeout : RpcTimeout));
        RpcRecords.Add(record.RpcId, record);
        var r = record.Packet is null ? SendResults.Ignore : Send(record.Packet);
        if (r is SendResults.Success or SendResults.Pending)
        {
            return WaitFor(record);
        }

        RpcRecords.Remove(record.RpcId);
        record.Faild(RpcStatesCode.BadGateway);
        return null;
    }

    public virtual void Tick(float elapseSeconds, float realElapseSeconds)
    {
        // A script may tick a network itself: one NaN frame left the clock NaN for good and no call timed out again,
        // as an infinite one did; one that runs backwards put every deadline off. Such a frame counts as none, as
        // it does when the manager ticks.
        elapseSeconds = NetworkManager.Usable(elapseSeconds);
        realElapseSeconds = NetworkManager.Usable(realElapseSeconds);
        Channel.Tick(elapseSeconds, realElapseSeconds);
        timestamp += realElapseSeconds;
        SubSystemLoop(elapseSeconds, realElapseSeconds);
        if (!Debug)
        {
            SyncDeliveryLoop();
        }

        ScanRpcTimeouts();
    }

    /// <summary>Set while a network manager holds the network: it ticks it, and disposes it itself.</summary>
    internal bool HeldByManager { get; set; }

    /// <summary>
    /// Stops hearing the channel. A network its manager still holds is refused: disposed, it went on being ticked with
    /// its connection up and deaf, and the gateway client stayed logged in on it while no login ever completed again.
    /// </summary>
    public virtual void Dispose()
    {
        if (HeldByManager)
        {
            throw new InvalidOperationException("Network.Dispose: the network " + Name + " belongs to its network manager; release it there first, or dispose the manager");
        }

        Channel.OnMessage -= OnChannelMessage;
        Channel.OnConnecting -= OnChannelConnecting;
        Channel.OnConnected -= OnChannelConnected;
        Channel.OnClosed -= OnChannelClosed;
        Channel.OnError -= OnChannelOnError;
        Channel.OnMissHeartBeat -= OnChannelMissHeatBeat;
        if (Channel is Vortan.Channel.Channel held)
        {
            held.HeldByNetwork = false;
        }

        if (!Debug)
        {
            SyncDeliveryLoop();
        }

        GC.SuppressFinalize(this);
    }

    protected virtual void SubSystemLoop(float elapseSeconds, float realElapseSeconds)
    {
        for (var i = 0; i < ticks.Length; i++)
        {
            ticks[i]?.Tick(elapseSeconds, realElapseSeconds);
        }
    }

    protected virtual void OnChannelConnecting(IChannel channel, EndPoint endPoint)
    {
        lock (refusalsLogged)
        {
            refusalsLogged.Clear();
        }

        // A new connection: a close for good was of the one before.
        lock (SyncRoot)
        {
            connectsStarted++;
            flooded = false;
            errorListenerFailureTold = 0;
            closingForGood = false;
            closedForGood = false;
            closeCause = null;
        }

        if (!beConnected)
        {
            EnqueueDelivery(DeliveryTypes.Connecting, endPoint as IPEndPoint);
        }
    }

    protected virtual void OnChannelConnected(IChannel channel)
    {
        var auth = Auth;
        if (auth is null)
        {
            AuthCompletedConnect();
            return;
        }

        lock (SyncRoot)
        {
            authorizing = auth;
        }

        try
        {
            // The answer counts only while this plug-in is still the one authorizing: replaced, it has been failed.
            auth.Authorized(Authorized, () =>
            {
                if (EndAuthorizing(auth))
                {
                    AuthCompletedConnect();
                }
            }, ex =>
            {
                if (EndAuthorizing(auth))
                {
                    AuthFaildConnect(ex);
                }
            });
        }
        catch (Exception ex)
        {
            // A second authorization while one runs: the running one decides.
            EnqueueDelivery(DeliveryTypes.Error, ex);
        }
    }

    private bool EndAuthorizing(IAuth auth)
    {
        lock (SyncRoot)
        {
            if (!ReferenceEquals(authorizing, auth))
            {
                return false;
            }

            authorizing = null;
            return true;
        }
    }

    protected virtual void OnChannelClosed(IChannel channel, Exception? ex)
    {
        int closes;
        lock (SyncRoot)
        {
            closes = ++closesReported;
        }

        // Each close passes here once: the one place that says why the connection went.
        if (ex is null)
        {
            Engine.Log.Info(Name + ": the connection was closed by the client");
        }
        else
        {
            Engine.Log.Warning(Name + ": the connection was lost: " + Describe(ex));
        }

        lock (SyncRoot)
        {
            if (closes < connectsStarted)
            {
                // The close of a connection a newer one has replaced: whoever started that one knew the old one
                // was over, and its loss is not the new one's.
                Engine.Log.Info(Name + ": that was an earlier connection; the one under way stays");
                return;
            }
        }

        // A lost connection is no longer authenticated: nothing may overtake the next authorization.
        lock (SyncRoot)
        {
            authorizing = null;
        }

        Auth?.Deauthorize();
        OnCloseTryReconnect(ex);
    }

    protected virtual void OnChannelOnError(IChannel channel, Exception ex) => EnqueueDelivery(DeliveryTypes.Error, ex);

    protected virtual void OnChannelMessage(IChannel channel, ArraySegment<byte> range)
    {
        object? packet;
        try
        {
            packet = Packer is { } packer ? packer.Unpacked(range) : range.ToArray();
        }
        catch (Exception ex)
        {
            LogRefusal(range, ex);
            if (!Flooding())
            {
                EnqueueDelivery(DeliveryTypes.Error, ex);
            }

            return;
        }

        if (packet is null)
        {
            return;
        }

        try
        {
            if (Auth is { } auth && !auth.Acceptable(packet))
            {
                return;
            }

            NetPing?.AcceptPacket(packet);
        }
        catch (Exception ex)
        {
            Disconnect(ex);
            return;
        }

        try
        {
            packet = Packer is { } accepting ? accepting.Accepted(packet) : packet;
        }
        catch (Exception ex)
        {
            // A server id table that fails here (a member that is no id, say) went only to the error listeners: with
            // none, the table stopped halfway without a word, and only the refusals of the ids it lost were said.
            LogRefusal(range, ex);

            // One for each message the peer sends: as bounded as the messages themselves.
            if (!Flooding())
            {
                EnqueueDelivery(DeliveryTypes.Error, ex);
            }

            return;
        }

        if (packet is not null && !Flooding())
        {
            EnqueueDelivery(DeliveryTypes.Packet, packet);
        }
    }

    // Past the bound the connection is lost with a cause that says why, so its listeners hear Closed (or the
    // reconnection policy is asked) as for any broken connection, and no message is dropped without a word.
    private bool Flooding()
    {
        if (Debug)
        {
            return false;
        }

        lock (SyncRoot)
        {
            if (flooded)
            {
                return true;
            }

            if (SyncDeliveryQueue.Count < MaxQueuedDeliveries)
            {
                return false;
            }

            flooded = true;
        }

        var cause = new ProtocolViolationException("the peer sent more than " + MaxQueuedDeliveries.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + " messages before a frame could deliver them; the connection is dropped, and what it sends until it closes is not delivered");
        // The close says it, with this cause, in the one line that says why a connection went.
        Disconnect(cause);
        return true;
    }

    /// <summary>
    /// A missed heartbeat interval. The plug-in is called outside the network's lock: its send takes the
    /// packer's lock and then this one, and a socket thread may hold them in that order.
    /// </summary>
    protected virtual void OnChannelMissHeatBeat(IChannel channel, int count)
    {
        IHeartBeat? heartBeat;
        int misses;
        lock (SyncRoot)
        {
            heartBeat = HeartBeat;
            if (heartBeat is null || !(Auth is null || Auth.Authenticated) || !Channel.Connected || reconnecting)
            {
                return;
            }

            misses = ++missCount;
        }

        heartBeat.MissHeartBeat(misses);
    }

    /// <summary>The sender handed to the authentication plug-in: straight to the channel, before it is sendable.</summary>
    protected virtual SendResults Authorized(object? target)
    {
        switch (target)
        {
            case null:
                return SendResults.Ignore;
            case byte[] bytes:
                return Channel.Send(bytes);
            case ArraySegment<byte> segment:
                return Channel.Send(segment.Array, segment.Offset, segment.Count);
            default:
                var packer = AssertPacker();
                lock (packer)
                {
                    var range = packer.Packed(target);
                    return Channel.Send(range.Array, range.Offset, range.Count);
                }
        }
    }

    /// <summary>
    /// A connection that never authenticated before is Connected, also when a reconnect attempt got it there (the
    /// first one was lost during its authentication); only a connection that was up before is Reconnected.
    /// </summary>
    protected virtual void AuthCompletedConnect()
    {
        lock (SyncRoot)
        {
            missCount = 0;
            var wasUp = beConnected;
            beConnected = true;
            if (!reconnecting)
            {
                EnqueueDelivery(DeliveryTypes.Connected, null);
                return;
            }

            try
            {
                Reconnection?.Reconnected();
            }
            catch (Exception e)
            {
                // The connection is up and authenticated all the same: a policy's failing hook costs only itself, not
                // the connection it was told of (thrown on, it would end in the receive that authenticated).
                Engine.Log.Warning(Name + ": the reconnection policy failed on the reconnect: " + Describe(e));
            }
            finally
            {
                reconnecting = false;
                EnqueueDelivery(wasUp ? DeliveryTypes.Reconnected : DeliveryTypes.Connected, null);
            }
        }
    }

    protected virtual void AuthFaildConnect(Exception ex)
        => Disconnect(ex as InvalidCredentialException ?? new InvalidCredentialException("Network authentication failed", ex));

    protected virtual bool TryReconnect(Exception? ex)
    {
        if (Reconnection is not { } reconnection)
        {
            return false;
        }

        TryReconnectResult r;
        attemptStarting = true;
        try
        {
            r = reconnection.Reconnect(ex);
        }
        catch (Exception e)
        {
            // No attempt could start (no socket to be had, say): the loss is final, and its listeners are told so
            // rather than the network staying up over a dead connection.
            Engine.Log.Warning(Name + ": could not reconnect: " + Describe(e));
            r = TryReconnectResult.failed;
        }
        finally
        {
            attemptStarting = false;
        }

        var ended = endedWhileStarting;
        var endCause = endedWhileStartingCause;
        endedWhileStarting = false;
        endedWhileStartingCause = null;
        if (r == TryReconnectResult.success)
        {
            EnqueueDelivery(DeliveryTypes.Reconnecting, ex);
            reconnecting = true;
            if (ended)
            {
                OnCloseTryReconnect(endCause);
            }
        }

        return r != TryReconnectResult.failed;
    }

    /// <summary>
    /// Logs a received message that could not be unpacked (an id nobody announced, a body that does not read),
    /// once for each id and kind of error on a connection, so that a flood of them is one line each.
    /// </summary>
    private void LogRefusal(ArraySegment<byte> range, Exception ex)
    {
        var id = range.Count >= Header.HeadSize ? range.Array![range.Offset + 4] | (range.Array[range.Offset + 5] << 8) : -1;
        lock (refusalsLogged)
        {
            if (refusalsLogged.Count >= MaxRefusalsLogged || !refusalsLogged.Add((id, ex.GetType())))
            {
                return;
            }
        }

        Engine.Log.Warning(Name + ": a received message " + id.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + " was refused: " + Describe(ex));
    }

    /// <summary>An error as one log line: its kind and message, and those of its inner errors.</summary>
    public static string Describe(Exception ex)
    {
        var text = ex.GetType().Name + ": " + ex.Message;
        for (var inner = ex.InnerException; inner is not null; inner = inner.InnerException)
        {
            text += " (" + inner.GetType().Name + ": " + inner.Message + ")";
        }

        return text;
    }

    protected virtual IPacker AssertPacker() => Packer ?? throw new NotSupportedException("Object Packet is not enabled");

    protected virtual void EnqueueDelivery(DeliveryTypes type, object? context)
    {
        if (Debug)
        {
            DispatchNow(new Delivery(type, context));
            return;
        }

        lock (SyncRoot)
        {
            SyncDeliveryQueue.Enqueue(new Delivery(type, context));
            Volatile.Write(ref queuedCount, SyncDeliveryQueue.Count);
        }
    }

    private void DispatchNow(Delivery delivery)
    {
        try
        {
            DeliveryTo(delivery);
        }
        catch (Exception ex)
        {
            if (delivery.DeliveryType != DeliveryTypes.Error)
            {
                DispatchNow(new Delivery(DeliveryTypes.Error, ex));
            }
        }
    }

    private void SyncDeliveryLoop()
    {
        if (Volatile.Read(ref queuedCount) == 0)
        {
            return;
        }

        lock (SyncRoot)
        {
            while (SyncDeliveryQueue.TryDequeue(out var delivery))
            {
                try
                {
                    DeliveryTo(delivery);
                }
                catch (Exception ex)
                {
                    SyncDeliveryQueue.Enqueue(new Delivery(DeliveryTypes.Error, ex));
                }
            }

            Volatile.Write(ref queuedCount, 0);
        }
    }

    // The packets of a connection closed for good on this side go to no listener: a listener that logged out on one
    // packet saw those queued behind it in the same frame all the same, after its logout. The connection's other
    // news (its close, its errors) is still told. Called under the sync root.
    private void DropQueuedPackets()
    {
        var count = SyncDeliveryQueue.Count;
        for (var i = 0; i < count; i++)
        {
            var delivery = SyncDeliveryQueue.Dequeue();
            if (delivery.DeliveryType != DeliveryTypes.Packet)
            {
                SyncDeliveryQueue.Enqueue(delivery);
            }
        }

        Volatile.Write(ref queuedCount, SyncDeliveryQueue.Count);
    }

    /// <summary>Hands one delivery to its handler below; a derived network may take any of them over.</summary>
    protected virtual void DeliveryTo(Delivery delivery)
    {
        switch (delivery.DeliveryType)
        {
            case DeliveryTypes.ConnectingInline:
                DeliveryConnectingInline(delivery.Context as Action);
                break;
            case DeliveryTypes.Connecting:
                DeliveryConnecting(delivery.Context as IPEndPoint);
                break;
            case DeliveryTypes.Connected:
                DeliveryConnected();
                break;
            case DeliveryTypes.Closed:
                DeliveryClosed(delivery.Context as Exception);
                break;
            case DeliveryTypes.Reconnecting:
                DeliveryReconnecting(delivery.Context as Exception);
                break;
            case DeliveryTypes.Reconnected:
                DeliveryReconnected();
                break;
            case DeliveryTypes.Packet:
                DeliveryPacket(delivery.Context!);
                break;
            case DeliveryTypes.Error:
                if (delivery.Context is Exception error)
                {
                    DeliveryError(error);
                }

                break;
            default:
                throw new InvalidOperationException("Unknow delivery type [" + (int)delivery.DeliveryType + "]");
        }
    }

    /// <summary>Runs a connect callback, on the main thread.</summary>
    protected virtual void DeliveryConnectingInline(Action? action) => action?.Invoke();

    protected virtual void DeliveryConnecting(IPEndPoint? endPoint) => Raise(ref OnConnecting, l => l(this, endPoint));

    protected virtual void DeliveryConnected() => Raise(ref OnConnected, l => l(this));

    /// <summary>The network gave up: every awaited call fails with 409 before the listeners hear of it.</summary>
    protected virtual void DeliveryClosed(Exception? error)
    {
        FailAllRpcs(RpcStatesCode.Conflict);
        Raise(ref OnClosed, l => l(this, error));
    }

    protected virtual void DeliveryReconnecting(Exception? error) => Raise(ref OnReconnecting, l => l(this, error));

    protected virtual void DeliveryReconnected() => Raise(ref OnReconnected, l => l(this));

    // An error listener's own failure is not delivered again (it would raise once more), but it is said: swallowed
    // without a word, a script's broken error handler never showed. Once for each connection, as the errors a peer
    // causes may come thousands a frame and the listener fail on each.
    protected virtual void DeliveryError(Exception error) => ListenerWalk.Walk(ref OnError, l => l(this, error), ErrorListenerFailed);

    private void ErrorListenerFailed(Exception e)
    {
        if (Interlocked.Exchange(ref errorListenerFailureTold, 1) == 0)
        {
            Engine.Log.Exception(e, Name + ": an OnError listener (its further failures on this connection are not logged)");
        }
    }

    private static void LetGoOfClosedMachines<T>(ref T? handlers)
        where T : Delegate => ClosedMachineListeners.LetGo(ref handlers);

    /// <summary>
    /// Calls every listener, each on its own: one that raises costs none after it. The first failure goes on to the
    /// caller, which delivers it as an error; any further one in the same walk is logged.
    /// </summary>
    private static void Raise<T>(ref T? listeners, Action<T> call)
        where T : Delegate => ListenerWalk.Raise(ref listeners, call, "network listener");

    /// <summary>Lets go of every listener of a machine that has closed, whether or not its event ever comes again.</summary>
    internal void LetGoOfClosedMachines()
    {
        LetGoOfClosedMachines(ref OnConnecting);
        LetGoOfClosedMachines(ref OnConnected);
        LetGoOfClosedMachines(ref OnClosed);
        LetGoOfClosedMachines(ref OnReconnecting);
        LetGoOfClosedMachines(ref OnReconnected);
        LetGoOfClosedMachines(ref OnPacket);
        LetGoOfClosedMachines(ref OnError);
    }

    protected virtual void DeliveryPacket(object packet)
    {
        missCount = 0;
        if (DeliveryRpc(packet))
        {
            return;
        }

        // A listener that ticks this network delivers the next packet inside this one's delivery: the outer
        // packet's mark is put back afterwards, or it would go back to its pool before its later listeners ran.
        var outer = delivering;
        var outerRecycle = recycleAfterDelivery;
        delivering = packet;
        recycleAfterDelivery = null;
        var open = deliveries ??= new List<(object Packet, bool GiveBack)>();
        var depth = open.Count;
        open.Add((packet, false));
        try
        {
            // Packets come many a second: the call takes its network and packet as state, and makes no closure.
            ListenerWalk.Raise(ref OnPacket, (Network: this, Packet: packet), static (l, s) => l(s.Network, s.Packet), "network listener");
        }
        finally
        {
            var recycle = recycleAfterDelivery;
            delivering = outer;
            recycleAfterDelivery = outerRecycle;
            var givenBack = open[depth].GiveBack;
            open.RemoveRange(depth, open.Count - depth);
            recycle?.Recycle();
            if (givenBack && !ReferenceEquals(recycle, packet) && packet is IMsg msg)
            {
                msg.Recycle();
            }
        }
    }

    /// <summary>
    /// Completes the awaited call that <paramref name="packet"/> answers; true for any answer, also one whose call is
    /// no longer awaited (it timed out), which is dropped. The call leaves the table at the next time-out scan.
    /// </summary>
    protected virtual bool DeliveryRpc(object packet)
    {
        if (packet is not IRpcResponse response)
        {
            return false;
        }

        if (RpcRecords.TryGetValue(response.RpcId, out var record))
        {
            if (packet is RpcResponse { ResultFault: { } fault })
            {
                var method = record.Packet is RpcRequest request ? MsgHelper.Shown(request.Method) : "#" + response.RpcId.ToString(CultureInfo.InvariantCulture);
                Engine.Log.Error("Rpc " + method + ": the answer's result cannot be read, so the call fails with 502 (" + fault + ")");
                Complete(record, RpcStatesCode.BadGateway, null);
                return true;
            }

            Complete(record, response.ResponseCode == (int)RpcStatesCode.Ok ? RpcStatesCode.Ok : (RpcStatesCode)response.ResponseCode, response);
        }

        return true;
    }

    /// <summary>
    /// True when <paramref name="msg"/> is being delivered on this thread: it is then marked to go back to its pool
    /// when that delivery ends, since the listeners after the one giving it back have yet to read it.
    /// </summary>
    internal static bool GiveBackAfterDelivery(object msg)
    {
        var open = deliveries;
        for (var i = (open?.Count ?? 0) - 1; i >= 0; i--)
        {
            if (ReferenceEquals(open![i].Packet, msg))
            {
                open[i] = (msg, true);
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Gives <paramref name="msg"/> back to its pool once every packet listener of this network has seen it, or
    /// at once when it is not the packet being delivered. Listeners added after the router (the gateway client's)
    /// would otherwise read an object a socket thread is already refilling.
    /// </summary>
    public void RecycleAfterDelivery(IMsg msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        if (ReferenceEquals(delivering, msg))
        {
            recycleAfterDelivery = msg;
        }
        else
        {
            msg.Recycle();
        }
    }

    /// <summary>A routine that ends once the record has completed; like every iterator it cannot be reset.</summary>
    private static IEnumerator WaitFor(IRpcRecord record)
    {
        while (!record.IsDone)
        {
            yield return null;
        }
    }

    /// <summary>
    /// Fails the calls awaited when the loss was delivered; each completes once. A call that a callback starts
    /// meanwhile either fails at once (nothing to send on) or went out on a connection made since, and is that
    /// connection's to answer.
    /// </summary>
    private void FailAllRpcs(RpcStatesCode code)
    {
        if (RpcRecords.Count == 0)
        {
            return;
        }

        // A list of its own: a loss delivered from inside the time-out scan's callbacks must not empty the scan's.
        var awaited = new IRpcRecord[RpcRecords.Count];
        RpcRecords.Values.CopyTo(awaited, 0);
        RpcRecords.Clear();
        foreach (var record in awaited)
        {
            Complete(record, code, null);
        }
    }

    private void ScanRpcTimeouts()
    {
        // A callback of the scan that ticks this network (a script's, through the client) would walk the lists the
        // scan is walking: the scan under way reads the clock as it stands and covers the records, so it is left to.
        if (RpcRecords.Count == 0 || scanningRpcs)
        {
            return;
        }

        scanningRpcs = true;
        try
        {
            rpcWalk.AddRange(RpcRecords.Values);
            foreach (var record in rpcWalk)
            {
                if (record.Timeout < timestamp)
                {
                    Complete(record, RpcStatesCode.RequestTimeout, null);
                }

                if (record.IsDone)
                {
                    rpcCleaning.Add(record.RpcId);
                }
            }

            for (var i = rpcCleaning.Count - 1; i >= 0; i--)
            {
                var id = rpcCleaning[i];
                // A callback may have started a new record under a recycled id: remove only finished ones.
                if (RpcRecords.TryGetValue(id, out var record) && record.IsDone)
                {
                    RpcRecords.Remove(id);
                }
            }
        }
        finally
        {
            scanningRpcs = false;
            rpcCleaning.Clear();
            rpcWalk.Clear();
        }
    }

    /// <summary>
    /// Ends an awaited call. Its callbacks are the caller's (often a script's): one that raises is logged with the
    /// call's method and costs neither the other calls nor what the delivery or tick does next, such as the
    /// close's listeners after every pending call has failed.
    /// </summary>
    private static void Complete(IRpcRecord record, RpcStatesCode code, object? response)
    {
        try
        {
            if (code == RpcStatesCode.Ok)
            {
                record.Success(response);
            }
            else
            {
                record.Faild(code);
            }
        }
        catch (Exception e)
        {
            var method = record.Packet is RpcRequest request ? request.Method : "#" + record.RpcId.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Engine.Log.Exception(e, "RPC " + method + (code == RpcStatesCode.Ok ? " success" : " failure (" + (int)code + ")") + " callback");
        }
    }

    private Action<ConnectResults, Exception?>? Wrap(Action<ConnectResults, Exception?>? callback)
    {
        if (callback is null)
        {
            return null;
        }

        return (result, error) => EnqueueDelivery(DeliveryTypes.ConnectingInline, (Action)(() => callback(result, error)));
    }
}
