using System;
using System.Collections;
using System.Collections.Generic;
using System.Threading;
using Engine;
using Hollis.API.Behavior;
using Kitbay;

namespace Hollis.Behaviour;

/// <summary>
/// Hands the engine's frame callbacks to attached objects that are not components, in priority order (lower
/// first, newest first among equals), runs work posted from other threads and runs routines for them.
/// Objects the container builds as singletons attach and detach themselves.
/// </summary>
public sealed class StageBehaviour : IBehavior, IDisposable
{
    private readonly SortSet<IUpdate, int> update = new(0.25, 32);
    private readonly SortSet<ILateUpdate, int> lateUpdate = new(0.25, 32);
    private readonly SortSet<IFixedUpdate, int> fixedUpdate = new(0.25, 32);
    private readonly SortSet<IOnGUI, int> onGui = new(0.25, 32);
    private readonly SortSet<IOnDrawGizmos, int> onDrawGizmos = new(0.25, 32);
    private readonly SortSet<IOnDestroy, int> destroy = new(0.25, 32);
    private readonly HashSet<object> loadSet = new(ReferenceEqualityComparer.Instance);
    private readonly Queue<System.Action> mainThreadQueue = new();
    private readonly object syncRoot = new();
    // Routines posted from other threads that have not started yet, with how many posts of each wait: a stop that
    // comes before the frame step takes them back, where the driver has nothing yet to stop. Guarded by syncRoot.
    private readonly Dictionary<IEnumerator, int> posted = new(ReferenceEqualityComparer.Instance);
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<IEnumerator, Routine> started = new();
    private readonly IKbay kbay;
    private StageDriver? driver;
    private Action<Exception>? onException;
    private bool destroyed;

    public StageBehaviour(IKbay application, SceneComponent component)
    {
        kbay = application ?? throw new ArgumentNullException(nameof(application));
        ArgumentNullException.ThrowIfNull(component);
        kbay.OnResolving((bind, instance) =>
        {
            if (instance != null && bind.IsStatic) Attach(instance);
            return instance;
        });
        kbay.OnRelease((bind, instance) =>
        {
            if (instance != null && bind.IsStatic) Detach(instance);
        });
        driver = component.SceneObject.AddComponent<StageDriver>();
        driver.behaviour = this;
    }

    public event Action<Exception> OnException
    {
        add
        {
            Action<Exception>? seen, next;
            do
            {
                seen = onException;
                next = (Action<Exception>?)Delegate.Combine(seen, value);
            }
            while (Interlocked.CompareExchange(ref onException, next, seen) != seen);
        }

        remove
        {
            Action<Exception>? seen, next;
            do
            {
                seen = onException;
                next = (Action<Exception>?)Delegate.Remove(seen, value);
            }
            while (Interlocked.CompareExchange(ref onException, next, seen) != seen);
        }
    }

    public bool IsDestroyed => destroyed;

    public void Attach(object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (loadSet.Contains(obj)) throw new RuntimeException("Object [" + obj + "] is already load.");
        var type = obj.GetType();
        bool taken = false;
        taken |= AddTo(update, obj, type, nameof(IUpdate.Update));
        taken |= AddTo(lateUpdate, obj, type, nameof(ILateUpdate.LateUpdate));
        taken |= AddTo(fixedUpdate, obj, type, nameof(IFixedUpdate.FixedUpdate));
        taken |= AddTo(onGui, obj, type, nameof(IOnGUI.OnGUI));
        taken |= AddTo(onDrawGizmos, obj, type, nameof(IOnDrawGizmos.OnDrawGizmos));
        taken |= AddTo(destroy, obj, type, nameof(IOnDestroy.OnDestroy));
        if (taken) loadSet.Add(obj);
    }

    public void Detach(object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (!loadSet.Contains(obj)) return;
        if (obj is IUpdate u) update.Remove(u);
        if (obj is ILateUpdate l) lateUpdate.Remove(l);
        if (obj is IFixedUpdate f) fixedUpdate.Remove(f);
        if (obj is IOnGUI g) onGui.Remove(g);
        if (obj is IOnDrawGizmos d) onDrawGizmos.Remove(d);

        // Let go before the destruction runs, so a destruction that fails with no hook to take it still leaves
        // the object out of every set.
        loadSet.Remove(obj);
        if (obj is IOnDestroy x && destroy.Remove(x))
        {
            try
            {
                x.OnDestroy();
            }
            catch (Exception e)
            {
                TriggerException(e);
            }
        }
    }

    public void MainThread(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (kbay.IsMainThread)
        {
            StartCoroutine(routine);
            return;
        }
        lock (syncRoot)
        {
            posted[routine] = posted.GetValueOrDefault(routine) + 1;
            mainThreadQueue.Enqueue(() =>
            {
                if (!posted.TryGetValue(routine, out var waiting)) return;
                if (waiting > 1) posted[routine] = waiting - 1;
                else posted.Remove(routine);
                StartCoroutine(routine);
            });
        }
    }

    public void MainThread(System.Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (kbay.IsMainThread)
        {
            action();
            return;
        }
        MainThread(RunOnce(action));
    }

    public Routine? StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (driver)
        {
            var handle = driver!.StartRoutine(routine);
            started.AddOrUpdate(routine, handle);
            return handle;
        }
        try
        {
            RunToEnd(routine);
        }
        catch (Exception e)
        {
            TriggerException(e);
        }
        return null;
    }

    public void StopCoroutine(IEnumerator routine)
    {
        if (!driver) return;
        ArgumentNullException.ThrowIfNull(routine);
        lock (syncRoot) posted.Remove(routine);
        if (started.TryGetValue(routine, out var handle))
        {
            started.Remove(routine);
            driver!.StopRoutine(handle);
        }
    }

    public void StopCoroutine(Routine routine)
    {
        if (!driver) return;
        ArgumentNullException.ThrowIfNull(routine);
        driver!.StopRoutine(routine);
    }

    /// <summary>The frame step: the per-frame objects, then the work other threads posted.</summary>
    public void Update()
    {
        if (destroyed) return;
        Walk(update, static o => o.Update());
        lock (syncRoot)
        {
            while (mainThreadQueue.Count > 0)
            {
                var action = mainThreadQueue.Dequeue();
                try
                {
                    action();
                }
                catch (Exception e)
                {
                    TriggerException(e);
                }
            }
        }
    }

    public void LateUpdate()
    {
        if (!destroyed) Walk(lateUpdate, static o => o.LateUpdate());
    }

    public void FixedUpdate()
    {
        if (!destroyed) Walk(fixedUpdate, static o => o.FixedUpdate());
    }

    public void OnGUI()
    {
        if (!destroyed) Walk(onGui, static o => o.OnGUI());
    }

    public void OnDrawGizmos()
    {
        if (!destroyed) Walk(onDrawGizmos, static o => o.OnDrawGizmos());
    }

    public void Dispose()
    {
        if (destroyed) return;
        destroyed = true;
        if (driver)
        {
            EngineObject.Destroy(driver!);
        }
        driver = null;

        // Disposal happens once: every object hears it and the sets are emptied even when a listener of the
        // announcement or one destruction fails with no hook to take the error; the first error goes on to the
        // caller at the end.
        Exception? unhandled = null;
        try
        {
            kbay.Trigger(StageDriverEvents.OnBeforeDestroy);
        }
        catch (Exception raised)
        {
            unhandled = raised;
        }

        foreach (var item in destroy)
        {
            // Out of the set before its destruction, so a later destruction that detaches it can't run it again.
            destroy.Remove(item);
            try
            {
                item.OnDestroy();
            }
            catch (Exception e)
            {
                try
                {
                    TriggerException(e);
                }
                catch (Exception raised)
                {
                    unhandled ??= raised;
                }
            }
        }
        update.Clear();
        lateUpdate.Clear();
        fixedUpdate.Clear();
        destroy.Clear();
        loadSet.Clear();
        kbay.Trigger(StageDriverEvents.OnDestroyed);
        if (unhandled != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(unhandled).Throw();
    }

    private static bool AddTo<TI>(SortSet<TI, int> set, object obj, Type type, string method)
        where TI : notnull
    {
        if (obj is not TI item) return false;
        set.Add(item, Kitbay.Util.GetPriority(type, typeof(TI), method));
        return true;
    }

    private void Walk<TI>(SortSet<TI, int> set, System.Action<TI> call)
        where TI : notnull
    {
        foreach (var item in set)
        {
            // Disposed by an earlier object of this walk: the rest have had their destruction and hear no more.
            if (destroyed) return;
            try
            {
                call(item);
            }
            catch (Exception e)
            {
                TriggerException(e);
            }
        }
    }

    // Handled when a hook listens; otherwise the error goes on to the caller.
    private void TriggerException(Exception e)
    {
        var hook = Volatile.Read(ref onException);
        if (hook is null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e).Throw();
        hook!(e);
    }

    // A posted action runs as a routine of the driver, whose runner only logs what escapes: its error is told
    // through the hook as every other callback's is, named, since the worker that posted it has no caller to tell.
    private IEnumerator RunOnce(System.Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            TriggerException(new RuntimeException("the action " + Name(action) + " posted to the main thread failed: " + e.Message, e));
        }
        yield break;
    }

    private static string Name(System.Action action) => (action.Method.DeclaringType?.Name ?? "?") + "." + action.Method.Name;

    // Each routine is disposed when it ends, also by an error of an inner one, so its own clean-up runs.
    private static void RunToEnd(IEnumerator routine)
    {
        try
        {
            while (routine.MoveNext())
            {
                if (routine.Current is IEnumerator inner) RunToEnd(inner);
            }
        }
        finally
        {
            (routine as IDisposable)?.Dispose();
        }
    }
}
