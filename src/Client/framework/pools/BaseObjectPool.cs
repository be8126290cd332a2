using System;
using System.Collections.Generic;

/// <summary>One uncapped pool of <see cref="GObjectPool"/>; the last idle object is taken first.</summary>
public class BaseObjectPool
{
    public string typename = string.Empty;
    private readonly List<object> objectList = new();
    private Func<object?, object>? createact;

    public int Count => objectList.Count;

    public object newObj(Func<object?, object> factory, object? args)
    {
        if (objectList.Count > 0)
        {
            var last = objectList[^1];
            objectList.RemoveAt(objectList.Count - 1);
            return last;
        }

        createact = factory;
        return factory(args);
    }

    /// <summary>Keeps <paramref name="data"/> idle; a second return of the same object is ignored.</summary>
    public void recycle(object data)
    {
        if (!objectList.Contains(data))
        {
            objectList.Add(data);
        }
    }

    public void clear() => objectList.Clear();
}
