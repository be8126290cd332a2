using System;
using System.Collections;
using Vortan.API.Network;

namespace Vortan;

/// <summary>
/// Builds and starts one awaited RPC. Each <c>Send</c> returns the wait handle (a routine that ends once the
/// call completed) or null when nothing went out.
/// </summary>
public interface IRpcLaunch
{
    IRpcLaunch SetStates(object? states);

    IRpcLaunch SetTimeout(float timeout);

    IEnumerator? Send(Action? success, Action? faild);

    IEnumerator? Send<T>(Action<T?>? success, Action? faild);

    IEnumerator? Send<T>(Action<T?>? success, Action<RpcStatesCode>? faild);

    IEnumerator? Send<T>(Action<T?, object?>? success, Action<RpcStatesCode>? faild);

    IEnumerator? Send<T>(Action<T?>? success, Action<RpcStatesCode, object?>? faild);

    IEnumerator? Send<T>(Action<T?, object?>? success, Action<RpcStatesCode, object?>? faild);
}
