using System;
using System.Collections.Generic;
using Vortan.API.Network;

namespace Vortan;

/// <summary>
/// Raises every delivered message on the event hub under its message name, then gives a pooled
/// message back to its pool. Handlers see the message on the main thread and must copy what they keep.
/// </summary>
public sealed class Routing : IDisposable
{
    private readonly HashSet<INetwork> registers = new();

    public void Register(INetwork network)
    {
        ArgumentNullException.ThrowIfNull(network);
        if (!registers.Add(network))
        {
            throw new ArgumentException("Network [" + network.Name + "] is alreay register in router", nameof(network));
        }

        network.OnPacket += OnPacket;
    }

    public void Unregister(INetwork network)
    {
        if (network is not null && registers.Remove(network))
        {
            network.OnPacket -= OnPacket;
        }
    }

    public void Dispose()
    {
        foreach (var network in registers)
        {
            network.OnPacket -= OnPacket;
        }

        registers.Clear();
    }

    public void OnPacket(INetwork network, object packet)
    {
        var entry = MsgService.Instance.GetMsgByName(packet.GetType().Name);
        if (entry is null)
        {
            return;
        }

        Events.fire(entry.Name, packet);
        // Off the main thread the hub only queues the event: a pooled object given back now would be
        // refilled before its handlers run, so it is left to the collector instead.
        if (packet is IMsg msg && EventCenter.IsMainThread)
        {
            if (network is Vortan.Network.Network owner)
            {
                owner.RecycleAfterDelivery(msg);
            }
            else
            {
                msg.Recycle();
            }
        }
    }
}
