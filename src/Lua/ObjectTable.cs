using System;
using System.Collections.Generic;

namespace Orvella.Lua;

/// <summary>
/// The C# objects that Lua userdata stand for, by handle. A handle lives as long as its userdata: the
/// userdata's finalizer frees it, so an object that only Lua held is collectable once Lua drops it.
/// </summary>
internal sealed class ObjectTable
{
    private object?[] slots = new object?[256];
    private readonly Stack<int> free = new();
    private readonly Dictionary<object, int> handles = new(ReferenceEqualityComparer.Instance);
    private int next = 1;

    public int Count => handles.Count;

    public bool TryGetHandle(object o, out int handle) => handles.TryGetValue(o, out handle);

    /// <summary>Adds an object; with identity, later pushes of the same object find this handle.</summary>
    public int Add(object o, bool identity)
    {
        int h;
        if (free.Count > 0)
            h = free.Pop();
        else
        {
            h = next++;
            if (h >= slots.Length)
                Array.Resize(ref slots, slots.Length * 2);
        }
        slots[h] = o;
        if (identity)
            handles[o] = h;
        return h;
    }

    public object? Get(int handle) => (uint)handle < (uint)slots.Length ? slots[handle] : null;

    public void Free(int handle)
    {
        if ((uint)handle >= (uint)slots.Length || handle == 0)
            return;
        var o = slots[handle];
        if (o == null)
            return;
        if (handles.TryGetValue(o, out int h) && h == handle)
            handles.Remove(o);
        slots[handle] = null;
        free.Push(handle);
    }

    public void Clear()
    {
        Array.Clear(slots);
        handles.Clear();
        free.Clear();
        next = 1;
    }
}
