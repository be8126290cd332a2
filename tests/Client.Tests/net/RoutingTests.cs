/*
 * Checks how Routing passes a network's packets on to event handlers registered under the
 * message's type name, when pooled messages return to their pool, and how RoutingService follows a
 * manager's networks. Tests push packets in through FakeNetwork.Deliver and observe them through
 * handlers added to Events. The message service, the object pool and the event registrations are
 * static, so the constructor and Dispose reset them around each test.
 */
using System;
using System.Collections.Generic;
using Vortan;
using Vortan.API.Network;
using Xunit;

namespace Orvella.Client.Tests.Net;

public sealed class RoutingTests : IDisposable
{
    /// <summary>
    /// Ids returned by Events.add. Dispose removes them, since a handler left in the static
    /// registry would also fire in later tests.
    /// </summary>
    private readonly List<int> handles = new();
    private readonly FakeNetwork network = new("Gateway");
    private readonly Routing routing = new();

    public RoutingTests()
    {
        // Deliveries from this thread now count as main-thread ones, which the recycling tests
        // depend on.
        EventCenter.RecordMainThread();
        _ = new MsgService();
        MsgService.Instance.AddMsgDefined(900, nameof(PooledNote));
        // An empty pool makes the identity checks meaningful: an object that Generate hands out
        // again must have been recycled during the test.
        GObjectPool.clear();
    }

    public void Dispose()
    {
        routing.Dispose();
        handles.ForEach(Events.remove);
        _ = new MsgService();
        GObjectPool.clear();
    }

    [Fact]
    public void PooledMessageIsRecycledOnlyAfterEveryHandler()
    {
        routing.Register(network);
        var note = PooledNote.Generate();
        note.text = "first";
        var seen = new List<string>();
        // Asking the pool for an object inside the handler would return the note itself if it had
        // been recycled before the handlers finished.
        handles.Add(Events.add<PooledNote>(nameof(PooledNote), n =>
        {
            // While handlers run the object is still out of the pool.
            Assert.NotSame(n, GObjectPool.create<PooledNote>());
            seen.Add(n.text);
        }));
        // The added "!" tells the two handlers apart, and the text before it shows that the note
        // still held its content when the second one ran.
        handles.Add(Events.add<PooledNote>(nameof(PooledNote), n => seen.Add(n.text + "!")));

        network.Deliver(note);

        Assert.Equal(new[] { "first", "first!" }, seen);
        // Getting the same instance back proves that the note was recycled once delivery was over.
        Assert.Same(note, PooledNote.Generate());
    }

    [Fact]
    public void OneWayCallsAreRoutedByName()
    {
        routing.Register(network);
        RPCMsg? got = null;
        handles.Add(Events.add<RPCMsg>("RPCMsg", m => got = m));
        var msg = new RPCMsg { methodName = "x" };
        network.Deliver(msg);
        Assert.Same(msg, got);
        // Nothing here listens for this type, so the step passes as long as delivery does not
        // throw.
        network.Deliver(new Version());
    }

    [Fact]
    public void MessageDeliveredOffTheMainThreadIsNotRecycled()
    {
        routing.Register(network);
        var note = PooledNote.Generate();
        var worker = new System.Threading.Thread(() => network.Deliver(note));
        worker.Start();
        // Joining first ensures that the delivery has finished before process runs on the test's
        // own thread.
        worker.Join();
        Events.center.process();
        // The pool started empty, so a recycled note would be the instance returned here.
        Assert.NotSame(note, PooledNote.Generate());
    }

    [Fact]
    public void RegistrationIsOncePerNetworkAndDisposeStopsRouting()
    {
        routing.Register(network);
        var ex = Assert.Throws<ArgumentException>(() => routing.Register(network));
        Assert.StartsWith("Network [Gateway] is alreay register in router", ex.Message);
        // Unregistering a network that was never registered must not throw.
        routing.Unregister(new FakeNetwork("other"));

        var count = 0;
        handles.Add(Events.add<RPCMsg>("RPCMsg", _ => count++));
        // The class's own Dispose calls this again after the test, so a second call has to be
        // harmless.
        routing.Dispose();
        network.Deliver(new RPCMsg());
        Assert.Equal(0, count);
        // The zero count alone could come from ignored packets; this shows that the subscription
        // itself is gone.
        Assert.False(network.HasListeners);
    }

    [Fact]
    public void ServiceFollowsTheManager()
    {
        var manager = new FakeManager();
        // The service must exist before manager.Create, because the fake manager announces a
        // network only once, through its event.
        using var service = RoutingService.Create(manager);
        manager.Create(network);
        var count = 0;
        handles.Add(Events.add<RPCMsg>("RPCMsg", _ => count++));
        network.Deliver(new RPCMsg());
        manager.Release(network);
        network.Deliver(new RPCMsg());
        // Of the two deliveries, only the one between Create and Release is counted.
        Assert.Equal(1, count);
    }

    public sealed class PooledNote : MsgGenerateStatic<PooledNote>, IMsg
    {
        public string text = "";

        public void marshal(MMStream stream) => stream.WriteString(text);

        public void unMarshal(MMStream stream) => text = stream.ReadString();

        /// <summary>
        /// The call binds to the Recycle inherited from the base class, because an explicit
        /// interface member cannot be reached by its simple name; it therefore does not recurse.
        /// </summary>
        void IMsg.Recycle() => Recycle();
    }

    /// <summary>Routing only listens for packets: everything else of a network is out of its reach.</summary>
    private sealed class FakeNetwork : INetwork
    {
        public FakeNetwork(string name) => Name = name;

        public event Action<INetwork, object>? OnPacket;

        /// <summary>
        /// Empty accessors satisfy the interface while discarding subscribers, so these events can
        /// never be raised.
        /// </summary>
        event Action<INetwork, System.Net.IPEndPoint?>? INetwork.OnConnecting { add { } remove { } }

        event Action<INetwork>? INetwork.OnConnected { add { } remove { } }

        event Action<INetwork, Exception?>? INetwork.OnClosed { add { } remove { } }

        event Action<INetwork, Exception?>? INetwork.OnReconnecting { add { } remove { } }

        event Action<INetwork>? INetwork.OnReconnected { add { } remove { } }

        event Action<INetwork, Exception>? INetwork.OnError { add { } remove { } }

        public string Name { get; }

        /// <summary>
        /// A field-like event becomes null again when its last handler is removed, which lets a
        /// test see unsubscription directly.
        /// </summary>
        public bool HasListeners => OnPacket is not null;

        public bool Connected => false;

        public bool Sendable => false;

        public int Ping => -1;

        public long SentBytes => 0;

        public long ReceiveBytes => 0;

        public bool Reconnecting { get; set; }

        public bool BeConnected { get; set; }

        /// <summary>
        /// Runs the handlers synchronously on the calling thread, which is how a test chooses
        /// between main-thread and worker delivery.
        /// </summary>
        public void Deliver(object packet) => OnPacket?.Invoke(this, packet);

        /// <summary>
        /// Throwing members make a test fail if the code under test starts using more of the
        /// network than its packets.
        /// </summary>
        public Vortan.IRpcLaunch Rpc(string method, object?[]? userParams) => throw new NotSupportedException();

        public Vortan.API.Socket.SendResults Send(object packet) => throw new NotSupportedException();

        public Vortan.API.Socket.SendResults Send(byte[]? source) => throw new NotSupportedException();

        public Vortan.API.Socket.SendResults Send(byte[]? source, int offset) => throw new NotSupportedException();

        public Vortan.API.Socket.SendResults Send(byte[]? source, int offset, int count) => throw new NotSupportedException();

        public void ResetHeartBeat()
        {
        }

        public bool Connect(Action<ConnectResults, Exception?>? callback) => throw new NotSupportedException();

        public bool Connect(System.Net.IPEndPoint ipEndPoint, Action<ConnectResults, Exception?>? callback) => throw new NotSupportedException();

        public Vortan.API.Socket.CloseResults Disconnect(Exception? ex) => Vortan.API.Socket.CloseResults.BeClosed;

        public Vortan.API.Socket.CloseResults Close(Exception? ex) => Vortan.API.Socket.CloseResults.BeClosed;

        public INetwork SetPlugins(IPlugins plugs) => throw new NotSupportedException();

        public void OnCloseTryReconnect(Exception? ex)
        {
        }
    }

    /// <summary>
    /// Only raises the two events and stores no networks, so lookups by name throw or find nothing.
    /// </summary>
    private sealed class FakeManager : INetworkManager
    {
        public event Action<INetwork>? OnNetworkCreated;

        public event Action<INetwork>? OnNetworkDisposed;

        public void Create(INetwork n) => OnNetworkCreated?.Invoke(n);

        /// <summary>
        /// This overload raises the event, whereas the one taking a name throws.
        /// </summary>
        public void Release(INetwork n) => OnNetworkDisposed?.Invoke(n);

        public INetwork this[string name] => throw new NotSupportedException();

        public INetwork Get(string name) => throw new NotSupportedException();

        public bool IsExists(string name) => false;

        public void Release(string name) => throw new NotSupportedException();

        public INetwork? Make(string name, System.Net.IPEndPoint ipEndPoint) => null;
    }
}
