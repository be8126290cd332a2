using System;

namespace Engine;

/// <summary>
/// The behaviours that receive one per-frame callback, in the order they went live. Removal leaves a hole
/// that is closed after the pass, so a pass never allocates and never skips a neighbour.
/// </summary>
internal sealed class BehaviourSlots
{
    private readonly int id;
    private readonly Func<BehaviourCallbacks, Action<SceneBehaviour>?> pick;
    private readonly string what;
    private readonly Action? afterEach;
    private SceneBehaviour?[] items = new SceneBehaviour?[64];
    private int count;
    private int holes;
    private bool running;

    /// <param name="afterEach">Run after each behaviour's call, also after one that raised.</param>
    public BehaviourSlots(int id, Func<BehaviourCallbacks, Action<SceneBehaviour>?> pick, string what, Action? afterEach = null)
    {
        this.id = id;
        this.pick = pick;
        this.what = what;
        this.afterEach = afterEach;
    }

    public int Count => count - holes;

    public void Add(SceneBehaviour b)
    {
        if (b.Slots[id] >= 0 || pick(b.Callbacks) is null) return;
        if (count == items.Length) Array.Resize(ref items, count * 2);
        items[count] = b;
        b.Slots[id] = count++;
    }

    public void Remove(SceneBehaviour b)
    {
        var slot = b.Slots[id];
        if (slot < 0) return;
        items[slot] = null;
        b.Slots[id] = -1;
        holes++;
    }

    public void Run()
    {
        running = true;
        try
        {
            var n = count;
            for (var i = 0; i < n; i++)
            {
                var b = items[i];
                if (b is null) continue;
                b.Call(pick(b.Callbacks), what);
                afterEach?.Invoke();
            }
        }
        finally
        {
            running = false;
        }
        if (holes > 0) Compact();
    }

    public void Clear()
    {
        for (var i = 0; i < count; i++)
        {
            if (items[i] is { } b) b.Slots[id] = -1;
            items[i] = null;
        }
        count = holes = 0;
    }

    private void Compact()
    {
        if (running) return;
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var b = items[i];
            if (b is null) continue;
            items[kept] = b;
            b.Slots[id] = kept++;
        }
        Array.Clear(items, kept, count - kept);
        count = kept;
        holes = 0;
    }
}
