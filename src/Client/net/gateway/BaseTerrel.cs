using System;
using System.Collections.Generic;

namespace Vortan;

/// <summary>
/// The host of the network stack: records the main thread for the event hub, makes the message, network and
/// routing services, ticks them each frame and then fires what other threads posted to the hub.
/// </summary>
[Orvella.Lua.LuaPublished]
public class BaseTerrel : ITick, IDisposable
{
    private readonly List<ITick> ticks = new();
    private readonly List<IDisposable> disposes = new();

    public BaseTerrel()
    {
        MsgService.RefusedUnderALoggedInClient(GetType().Name + ".new");
        EventCenter.RecordMainThread();
        disposes.Add(new MsgService());
        NetworkService = new NetworkService();
        ticks.Add(NetworkService);
        disposes.Add(NetworkService);
        Routing = new RoutingService(Vortan.NetworkService.Instance!);
        disposes.Add(Routing);
    }

    protected NetworkService NetworkService { get; }

    protected RoutingService Routing { get; }

    public virtual void Tick(float elapseSeconds, float realElapseSeconds)
    {
        foreach (var tick in ticks)
        {
            tick.Tick(elapseSeconds, realElapseSeconds);
        }

        Events.center.process();
    }

    public virtual void Dispose()
    {
        // Last made, first gone: the router stops before the networks are disposed, as their disposal delivers what
        // is still queued. Routed then, the messages queued behind one whose handler disposed this client reached
        // the scripts all the same, through a client they had just disposed.
        for (var i = disposes.Count - 1; i >= 0; i--)
        {
            disposes[i].Dispose();
        }

        GC.SuppressFinalize(this);
    }
}
