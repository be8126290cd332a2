/*
 * Gives static access to one service's main-thread calls, coroutines, object attachment and
 * exception event, holding no state of its own.
 */
using System;
using System.Collections;
using Engine;
using Hollis.API.Behavior;
using Kitbay;

namespace Facade;

/// <summary>The frame service, reached without holding it: each member resolves it afresh through the container.</summary>
public static class Behaviour
{
    private static IBehavior Service => Facade<IBehavior>.Instance;

    /// <summary>
    /// Adding and removing each resolve the service, so a handler comes off only if both reach the
    /// same instance; one added to an instance since replaced stays there.
    /// </summary>
    public static event Action<Exception> onException
    {
        add => Service.OnException += value;
        remove => Service.OnException -= value;
    }

    public static void MainThread(IEnumerator routine) => Service.MainThread(routine);

    public static void MainThread(System.Action action) => Service.MainThread(action);

    public static Routine? StartCoroutine(IEnumerator routine) => Service.StartCoroutine(routine);

    public static void StopCoroutine(IEnumerator routine) => Service.StopCoroutine(routine);

    public static void StopCoroutine(Routine routine) => Service.StopCoroutine(routine);

    public static void Detach(object obj) => Service.Detach(obj);

    public static void Attach(object obj) => Service.Attach(obj);
}
