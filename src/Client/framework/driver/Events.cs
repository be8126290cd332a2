namespace Hollis.Events;

/// <summary>Forwards to the event hub; the handles are dropped, so remove such registrations by owner.</summary>
public sealed class Events : Hollis.API.Events.IEvents
{
    public void add(string name, System.Action action) => Vortan.Events.add(name, action);

    public void add<T>(string name, System.Action<T> action) => Vortan.Events.add(name, action);

    public void add<T1, T2>(string name, System.Action<T1, T2> action) => Vortan.Events.add(name, action);

    public void remove(int handle) => Vortan.Events.remove(handle);

    public void remove(object owner) => Vortan.Events.remove(owner);

    public bool isReg(string name) => Vortan.Events.isReg(name);

    public void fire(string name, params object?[]? args) => Vortan.Events.fire(name, args);
}
