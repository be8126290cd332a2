using System;
using System.Collections;
using Engine;

namespace Hollis.API.Behavior;

/// <summary>The frame-driver service: callbacks for objects that are not components, main-thread work and routines.</summary>
public interface IBehavior
{
    event Action<Exception> OnException;

    void MainThread(IEnumerator routine);

    void MainThread(System.Action action);

    Routine? StartCoroutine(IEnumerator routine);

    void StopCoroutine(IEnumerator routine);

    void StopCoroutine(Routine routine);

    void Detach(object obj);

    void Attach(object obj);
}

/// <summary>Dispatcher events raised while the driver's service is disposed.</summary>
public static class StageDriverEvents
{
    public const string OnBeforeDestroy = "Hollis.Contracts.Behavior.StageDriverEvents.OnBeforeDestroy";
    public const string OnDestroyed = "Hollis.Contracts.Behavior.StageDriverEvents.OnDestroyed";
}
