using System;
using System.Collections;

namespace Engine;

/// <summary>
/// A component with an enabled flag and lifecycle callbacks, declared as methods of these names (private or
/// virtual): Awake, OnEnable, Start (may be a routine), FixedUpdate, Update, LateUpdate, OnDisable, OnDestroy,
/// OnApplicationFocus(bool), OnApplicationPause(bool), OnApplicationQuit. A throwing callback is logged.
/// </summary>
public abstract class SceneBehaviour : SceneComponent
{
    internal readonly BehaviourCallbacks Callbacks;
    internal readonly int[] Slots = { -1, -1, -1, -1 };
    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    internal bool Live;
    internal int RoutineCount;
    private bool enabled = true;

    protected SceneBehaviour()
    {
        Callbacks = BehaviourCallbacks.For(GetType());
    }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (!IsAttached || !Awoken || IsDestroyed) return;
            if (value && SceneObject.ActiveInHierarchy) GoLive();
            else if (!value && Live) GoDormant();
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and past OnEnable.</summary>
    public bool IsActiveAndEnabled => Live;

    /// <summary>
    /// Runs the routine up to its first yield now and returns its handle. On an inactive object the routine
    /// does not start and the handle is already done.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed || !IsAttached || !SceneObject.ActiveInHierarchy)
        {
            Log.Warning("Routine on " + Name + " not started: its object is inactive or destroyed.");
            (routine as IDisposable)?.Dispose();
            return Routine.Finished();
        }
        return Routines.Start(routine, this);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (RoutineCount > 0) Routines.StopAllOwnedBy(this);
    }

    internal override void OnHierarchyActivated()
    {
        if (!Awoken)
        {
            Awoken = true;
            Call(Callbacks.Awake, "Awake");
        }
        if (enabled && !Live && !IsDestroyed && SceneObject.ActiveInHierarchy) GoLive();
    }

    internal override void OnHierarchyDeactivated()
    {
        if (Live) GoDormant();
        StopAllRoutines();
    }

    internal override void OnComponentDestroying(bool wasActive)
    {
        if (Live) GoDormant();
        StopAllRoutines();
        if (Awoken) Call(Callbacks.OnDestroy, "OnDestroy");
    }

    private void GoLive()
    {
        Live = true;
        Call(Callbacks.OnEnable, "OnEnable");
        if (Live) BehaviourRunner.OnLive(this);
    }

    private void GoDormant()
    {
        Live = false;
        BehaviourRunner.OnDormant(this);
        Call(Callbacks.OnDisable, "OnDisable");
    }

    // What this behaviour's frame methods last failed with: an Update that fails alike in frame after frame (over a
    // reference destroyed under it, say) is logged once, and again after a frame it ran through or a new error.
    private RepeatedFailures? failures;

    internal void Call(Action<SceneBehaviour>? callback, string what)
    {
        if (callback is null) return;
        try
        {
            callback(this);
            failures?.RanThrough(what);
        }
        catch (Exception e)
        {
            Failed(e, what);
        }
    }

    internal void Call(Action<SceneBehaviour, bool>? callback, bool flag, string what)
    {
        if (callback is null) return;
        try
        {
            callback(this, flag);
            failures?.RanThrough(what);
        }
        catch (Exception e)
        {
            Failed(e, what);
        }
    }

    private void Failed(Exception e, string what)
    {
        if ((failures ??= new()).IsNew(what, e)) Log.Exception(e, GetType().Name + "." + what + " on " + Name);
    }
}
