namespace Hollis.API.Events;

/// <summary>The event hub as a container service.</summary>
public interface IEvents
{
    void add(string name, System.Action action);

    void add<T>(string name, System.Action<T> action);

    void add<T1, T2>(string name, System.Action<T1, T2> action);

    void remove(int handle);

    void remove(object owner);

    bool isReg(string name);

    void fire(string name, params object?[]? args);
}
