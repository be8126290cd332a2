using System;
using System.Collections.Generic;

namespace Engine.UI;

/// <summary>
/// Listeners in the order added; a throwing listener is logged (once while it raises alike) and the next one runs. A call hears the listeners
/// there when it began, less any that a listener removes on the way: one taken off is not called later in the walk.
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
    private int raises;
    private RepeatedFailures? failing;

    /// <summary>
    /// For an event that tells a control's value: raised again from inside one of its listeners (one that puts the
    /// value back or clamps it), the inner call has told every listener the newer value, and the outer call ends
    /// there rather than go on telling the listeners after that one a value already past.
    /// </summary>
    internal bool TellsLatestValue { get; init; }

    public int Count => listeners.Count;
    public void AddListener(TListener a) => listeners.Add(new Entry(a));

    public void RemoveListener(TListener a)
    {
        int i = listeners.FindIndex(e => e.Listener.Equals(a));
        if (i < 0) return;
        listeners[i].Removed = true;
        listeners.RemoveAt(i);
        if (!listeners.Exists(e => e.Listener.Equals(a))) failing?.RanThrough(a);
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
        foreach (var e in listeners.ToArray())
        {
            if (e.Removed) continue;
            try
            {
                call(e.Listener, arg);
                failing?.RanThrough(e.Listener);
            }
            catch (Exception ex)
            {
                // A listener of an event raised every frame (a list's moves while it coasts) raising alike each time
                // is logged once: logged each time, it filled the log at the frame rate.
                if ((failing ??= new()).IsNew(e.Listener, ex)) Log.Exception(ex);
            }
            if (TellsLatestValue && raises != raise) return;
        }
    }
}

public class UIEvent : UIEventBase<Action>
{
    public void Invoke() => Walk(static (l, _) => l(), 0);
}

public class UIEvent<T> : UIEventBase<Action<T>>
{
    public void Invoke(T value) => Walk(static (l, v) => l(v), value);
}
