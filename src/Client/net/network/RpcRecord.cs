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

    /// <summary>
    /// The kind of result the caller takes, <typeparamref name="T"/> or narrower (a script names it as a type). An
    /// answer of another kind fails the call with 502: the caller hears once, instead of its success failing on it.
    /// </summary>
    public Type ResultType { get; init; } = typeof(T);

    public bool IsDone => Volatile.Read(ref destroyed) > 0;

    public void Success(object? result)
    {
        if (Interlocked.CompareExchange(ref destroyed, 1, 0) != 0)
        {
            return;
        }

        if (result is not null && (result is not T || !ResultType.IsInstanceOfType(result)))
        {
            var method = Packet is RpcRequest request ? request.Method : "#" + RpcId.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Engine.Log.Error("RPC " + method + ": the result is a " + Named(result.GetType()) + ", not the expected " + Named(ResultType) +
                "; the call fails with " + (int)RpcStatesCode.BadGateway);
            OnFaild?.Invoke(RpcStatesCode.BadGateway, States);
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

    private static string Named(Type type) => type.FullName ?? type.Name;
}
