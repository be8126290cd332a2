using System;
using System.Collections.Generic;

namespace Engine.UI;

/// <summary>
/// Listeners in the order added; a throwing listener is logged and the next one runs. A call hears the listeners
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

    public int Count => listeners.Count;
    public void AddListener(TListener a) => listeners.Add(new Entry(a));

    public void RemoveListener(TListener a)
    {
        int i = listeners.FindIndex(e => e.Listener.Equals(a));
        if (i < 0) return;
        listeners[i].Removed = true;
        listeners.RemoveAt(i);
    }

    public void RemoveAllListeners()
    {
        foreach (var e in listeners) e.Removed = true;
        listeners.Clear();
    }

    private protected void Walk<TArg>(Action<TListener, TArg> call, TArg arg)
    {
        if (listeners.Count == 0) return;
        foreach (var e in listeners.ToArray())
        {
            if (e.Removed) continue;
            try { call(e.Listener, arg); }
            catch (Exception ex) { Log.Exception(ex); }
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
