using System;
using System.Collections.Generic;

namespace Engine.UI;

/// <summary>
/// Listeners in the order added; a throwing listener is logged and the next one runs. A call hears the listeners
/// there when it began, less any that a listener removes on the way: one taken off is not called later in the walk.
/// A listener that throws alike call after call (a scroll view's, every frame of a fling) is logged the first time,
/// and again after a call it ran through or a different error. An event made for a control tells no listener once
/// that control is destroyed: a listener that destroys it (a close button) leaves the rest of the walk untold.
/// </summary>
public abstract class UIEventBase<TListener>
    where TListener : Delegate
{
    private sealed class Entry(TListener listener)
    {
        public readonly TListener Listener = listener;
        public bool Removed;
    }

    private readonly List<Entry> listeners = new();
    private readonly EngineObject? sender;
    private int raises;
    // The listeners each walk began with, one array per depth of walks nested inside listeners, kept for the next
    // walk at that depth: an event raised every frame (a fling, a drag) copies into them and allocates nothing.
    private Entry[]?[] snapshots = [];
    private int depth;
    private RepeatedFailures? failing;

    private protected UIEventBase(EngineObject? sender) => this.sender = sender;

    /// <summary>
    /// For an event that tells a control's value: raised again from inside one of its listeners (one that puts the
    /// value back or clamps it), the inner call has told every listener the newer value, and the outer call ends
    /// there rather than go on telling the listeners after that one a value already past.
    /// </summary>
    internal bool TellsLatestValue { get; init; }

    private string? name;
    private EngineObject? holder;

    /// <summary>The member the control holds this event under ("OnClick"), named with the control when a listener fails.</summary>
    internal string? Name { get => name; init => name = value; }

    /// <summary>
    /// Names the control and the member that hold this event, for what a failing listener says. A control outside
    /// the engine names its own events so, and one a script made and handed to it too; whether the listeners go
    /// untold once a control is destroyed stays as the event was made.
    /// </summary>
    public void NameAs(EngineObject control, string member)
    {
        holder = control;
        name = member;
    }

    public int Count => listeners.Count;
    public void AddListener(TListener a) => listeners.Add(new Entry(a));

    public void RemoveListener(TListener a)
    {
        int i = listeners.FindIndex(e => e.Listener.Equals(a));
        if (i < 0) return;
        listeners[i].Removed = true;
        listeners.RemoveAt(i);
        failing?.Prune(static e => !((Entry)e).Removed);
    }

    public void RemoveAllListeners()
    {
        foreach (var e in listeners) e.Removed = true;
        listeners.Clear();
        failing = null;
    }

    private protected void Walk<TArg>(Action<TListener, TArg> call, TArg arg)
    {
        if (listeners.Count == 0) return;
        var raise = ++raises;
        if (depth == snapshots.Length) Array.Resize(ref snapshots, depth + 1);
        var walked = snapshots[depth];
        int count = listeners.Count;
        if (walked is null || walked.Length < count) snapshots[depth] = walked = new Entry[Math.Max(count, walked?.Length * 2 ?? 0)];
        listeners.CopyTo(walked);
        depth++;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var e = walked[i];
                if (sender is { IsDestroyed: true }) return;
                if (e.Removed) continue;
                try
                {
                    call(e.Listener, arg);
                    failing?.RanThrough(e);
                }
                catch (Exception ex)
                {
                    if ((failing ??= new()).IsNew(e, ex)) Log.Exception(ex, Context());
                }
                if (TellsLatestValue && raises != raise) return;
            }
        }
        finally
        {
            depth--;
            // Let go of the listeners, so a kept array holds no script's handler (nor its machine) alive.
            Array.Clear(walked, 0, count);
        }
    }

    // Told alone, a listener's error ("Main.lua:10: ...") left its reader to guess which button or field had raised it.
    private string Context()
    {
        var member = (name ?? "event") + " listener";
        var owner = sender ?? holder;
        return owner is null ? "a UI " + member : owner.GetType().Name + " on " + owner.Name + ": its " + member;
    }
}

public class UIEvent : UIEventBase<Action>
{
    public UIEvent()
        : base(null)
    {
    }

    /// <summary>An event of <paramref name="sender"/>, which stops telling its listeners once the sender is destroyed.</summary>
    public UIEvent(EngineObject? sender)
        : base(sender)
    {
    }

    public void Invoke() => Walk(static (l, _) => l(), 0);
}

public class UIEvent<T> : UIEventBase<Action<T>>
{
    public UIEvent()
        : base(null)
    {
    }

    /// <summary>An event of <paramref name="sender"/>, which stops telling its listeners once the sender is destroyed.</summary>
    public UIEvent(EngineObject? sender)
        : base(sender)
    {
    }

    /// <summary>For a control's value event: the value the control holds.</summary>
    internal Func<T>? Held { get; set; }

    public void Invoke(T value) => Walk(static (l, v) => l(v), value);

    /// <summary>
    /// The control's own telling of its change. A listener that puts the value back without notifying raises
    /// nothing, and the listeners after it would be told of a change that no longer stands: each is told what the
    /// control holds when its turn comes. A plain <see cref="Invoke"/> tells every listener the value it is given.
    /// </summary>
    internal void InvokeHeld(T value) => Walk(static (l, s) => l(s.Held is null ? s.Value : s.Held()), (Value: value, Held));
}
