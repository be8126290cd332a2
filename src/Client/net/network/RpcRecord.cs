using System;
using System.Threading;
using Vortan.API.Network;

namespace Vortan.Network;

/// <summary>An awaited RPC in a network's table.</summary>
public interface IRpcRecord
{
    int RpcId { get; }

    /// <summary>The caller's relative time-out until registered; then the absolute deadline on the network clock.</summary>
    float Timeout { get; set; }

    bool IsDone { get; }

    object? Packet { get; }

    void Success(object? result);

    void Faild(RpcStatesCode responseCode);
}

/// <summary>An awaited RPC whose success result is a <typeparamref name="T"/>; it completes exactly once.</summary>
public class RpcRecord<T> : IRpcRecord
{
    private int destroyed;

    public RpcRecord(int rpcId) => RpcId = rpcId;

    public int RpcId { get; }

    public float Timeout { get; set; }

    public object? States { get; set; }

    public object? Packet { get; set; }

    public Action<T?, object?>? OnSuccess { get; set; }

    public Action<RpcStatesCode, object?>? OnFaild { get; set; }

    public bool IsDone => Volatile.Read(ref destroyed) > 0;

    public void Success(object? result)
    {
        if (Interlocked.CompareExchange(ref destroyed, 1, 0) != 0)
        {
            return;
        }

        OnSuccess?.Invoke(result is null ? default : (T)result, States);
    }

    public void Faild(RpcStatesCode responseCode)
    {
        if (Interlocked.CompareExchange(ref destroyed, 1, 0) != 0)
        {
            return;
        }

        OnFaild?.Invoke(responseCode, States);
    }
}
