using System;
using System.Collections;
using Vortan.API.Network;
using Vortan.Network;

namespace Vortan;

/// <summary>
/// A network's one reusable RPC builder: the network resets it for each call, the caller sets states and a
/// time-out and sends. Main thread only; a caller finishes its call before the next <c>Rpc</c> starts.
/// </summary>
[Orvella.Lua.LuaPublished]
public class RpcLaunch : IRpcLaunch
{
    private bool sendable;

    public RpcLaunch(IPacker packer, Func<IRpcRecord, IEnumerator?> sender)
    {
        Packer = packer ?? throw new ArgumentNullException(nameof(packer));
        Sender = sender ?? throw new ArgumentNullException(nameof(sender));
    }

    public string Method { get; private set; } = "";

    public object?[]? UserParams { get; private set; }

    public object? States { get; private set; }

    /// <summary>Seconds; 0 takes the network's default.</summary>
    public float Timeout { get; private set; }

    public IPacker Packer { get; }

    public Func<IRpcRecord, IEnumerator?> Sender { get; }

    /// <summary>Readies the builder for a call; a refused one leaves it as it was, so a call already sent stays sent.</summary>
    public RpcLaunch Reset(string method, object?[]? userParams)
    {
        ArgumentNullException.ThrowIfNull(method);
        sendable = true;
        Method = method;
        UserParams = userParams;
        States = null;
        Timeout = 0;
        return this;
    }

    public IRpcLaunch SetStates(object? states)
    {
        States = states;
        return this;
    }

    /// <summary>Seconds the call waits for its answer; 0 takes the network's default, an infinity waits for good.</summary>
    public IRpcLaunch SetTimeout(float timeout)
    {
        // Below none or NaN was taken as none: the call waited the network's default with no word of the mistake.
        if (!(timeout >= 0f))
        {
            throw new ArgumentException("takes the seconds the call waits for its answer, 0 for the network's default, not "
                + timeout.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        Timeout = timeout;
        return this;
    }

    public IEnumerator? Send(Action? success, Action? faild)
        => Send<object>(success is null ? null : (_, _) => success(), faild is null ? null : (_, _) => faild());

    public IEnumerator? Send<T>(Action<T?>? success, Action? faild)
        => Send<T>(success is null ? null : (r, _) => success(r), faild is null ? null : (_, _) => faild());

    public IEnumerator? Send<T>(Action<T?>? success, Action<RpcStatesCode>? faild)
        => Send<T>(success is null ? null : (r, _) => success(r), faild is null ? null : (c, _) => faild(c));

    public IEnumerator? Send<T>(Action<T?, object?>? success, Action<RpcStatesCode>? faild)
        => Send(success, faild is null ? null : (c, _) => faild(c));

    public IEnumerator? Send<T>(Action<T?>? success, Action<RpcStatesCode, object?>? faild)
        => Send<T>(success is null ? null : (r, _) => success(r), faild);

    /// <summary>
    /// For scripts, which cannot name a type argument: the result is the response, kept as an object. One of
    /// another type than <paramref name="resultType"/> fails the call (502) and is logged with both types.
    /// </summary>
    public IEnumerator? Send(Type resultType, Action<object?, object?>? success, Action<RpcStatesCode, object?>? faild)
    {
        ArgumentNullException.ThrowIfNull(resultType);
        return Launch(resultType, success, faild);
    }

    public IEnumerator? Send<T>(Action<T?, object?>? success, Action<RpcStatesCode, object?>? faild) => Launch(typeof(T), success, faild);

    private IEnumerator? Launch<T>(Type resultType, Action<T?, object?>? success, Action<RpcStatesCode, object?>? faild)
    {
        if (!sendable)
        {
            return null;
        }

        if (MsgHelper.MethodNameTooLong(Method) is { } tooLong)
        {
            throw new ArgumentException("Rpc " + MsgHelper.Shown(Method) + ": " + tooLong);
        }

        var request = Packer.Rpc(Method, UserParams);
        // Arguments that cannot be packed are the caller's mistake, named here; sent, the call would only fail
        // with 502 as though the network could not take it, and nobody would say why.
        if (request is RpcRequest { Args: var args })
        {
            if (!MsgHelper.CanPack(args, out var length, out var error))
            {
                throw new ArgumentException("Rpc " + MsgHelper.Shown(Method) + ": " + error);
            }

            if (MsgHelper.CallTooLong(true, Method, length) is { } tooBig)
            {
                throw new ArgumentException("Rpc " + MsgHelper.Shown(Method) + ": " + tooBig);
            }
        }

        sendable = false;
        if (request is null)
        {
            faild?.Invoke(RpcStatesCode.NotImplemented, States);
            return null;
        }

        var record = new RpcRecord<T>(request.RpcId)
        {
            ResultType = resultType,
            OnSuccess = success,
            OnFaild = faild,
            Timeout = Timeout,
            States = States,
            Packet = request,
        };
        return Sender(record);
    }
}
