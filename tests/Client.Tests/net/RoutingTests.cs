using System;
using System.Collections.Generic;
using Vortan;
using Vortan.API.Network;
using Xunit;

namespace Orvella.Client.Tests.Net;

public sealed class RoutingTests : IDisposable
{
    private readonly List<int> handles = new();
    private readonly FakeNetwork network = new("Gateway");
    private readonly Routing routing = new();

    public RoutingTests()
    {
        EventCenter.RecordMainThread();
        _ = new MsgService();
        MsgService.Instance.AddMsgDefined(900, nameof(PooledNote));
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
        handles.Add(Events.add<PooledNote>(nameof(PooledNote), n =>
        {
            // While handlers run the object is still out of the pool.
            Assert.NotSame(n, GObjectPool.create<PooledNote>());
            seen.Add(n.text);
        }));
        handles.Add(Events.add<PooledNote>(nameof(PooledNote), n => seen.Add(n.text + "!")));

        network.Deliver(note);

        Assert.Equal(new[] { "first", "first!" }, seen);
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
        network.Deliver(new Version());
    }

    [Fact]
    public void MessageDeliveredOffTheMainThreadIsNotRecycled()
    {
        routing.Register(network);
        var note = PooledNote.Generate();
        var worker = new System.Threading.Thread(() => network.Deliver(note));
        worker.Start();
        worker.Join();
        Events.center.process();
        Assert.NotSame(note, PooledNote.Generate());
    }

    [Fact]
    public void RegistrationIsOncePerNetworkAndDisposeStopsRouting()
    {
        routing.Register(network);
        var ex = Assert.Throws<ArgumentException>(() => routing.Register(network));
        Assert.StartsWith("Network [Gateway] is alreay register in router", ex.Message);
        routing.Unregister(new FakeNetwork("other"));

        var count = 0;
        handles.Add(Events.add<RPCMsg>("RPCMsg", _ => count++));
        routing.Dispose();
        network.Deliver(new RPCMsg());
        Assert.Equal(0, count);
        Assert.False(network.HasListeners);
    }

    [Fact]
    public void ServiceFollowsTheManager()
    {
        var manager = new FakeManager();
        using var service = RoutingService.Create(manager);
        manager.Create(network);
        var count = 0;
        handles.Add(Events.add<RPCMsg>("RPCMsg", _ => count++));
        network.Deliver(new RPCMsg());
        manager.Release(network);
        network.Deliver(new RPCMsg());
        Assert.Equal(1, count);
    }

    public sealed class PooledNote : MsgGenerateStatic<PooledNote>, IMsg
    {
        public string text = "";

        public void marshal(MMStream stream) => stream.WriteString(text);

        public void unMarshal(MMStream stream) => text = stream.ReadString();

        void IMsg.Recycle() => Recycle();
    }

    private sealed class FakeNetwork : INetwork
    {
        public FakeNetwork(string name) => Name = name;

        public event Action<INetwork, object>? OnPacket;

        public string Name { get; }

        public bool HasListeners => OnPacket is not null;

        public void Deliver(object packet) => OnPacket?.Invoke(this, packet);
    }

    private sealed class FakeManager : INetworkManager
    {
        public event Action<INetwork>? OnNetworkCreated;

        public event Action<INetwork>? OnNetworkDisposed;

        public void Create(INetwork n) => OnNetworkCreated?.Invoke(n);

        public void Release(INetwork n) => OnNetworkDisposed?.Invoke(n);
    }
}
