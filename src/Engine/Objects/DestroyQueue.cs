using System.Collections.Generic;

namespace Engine;

/// <summary>Destroys requested during a frame, carried out in the loop's last stage.</summary>
internal static class DestroyQueue
{
    private struct Entry
    {
        public EngineObject Target;
        public double Due;
    }

    private static readonly List<Entry> Pending = new();
    private static readonly List<Entry> Ready = new();

    static DestroyQueue() => EngineStatics.Register(Pending.Clear);

    public static void Enqueue(EngineObject obj, float delay)
    {
        var due = delay <= 0f ? double.NegativeInfinity : Time.GameTime + delay;
        // A transform goes only with its object: its destroy is refused when carried out, so it is never marked as
        // going, or everything under it would read as going for good once a timed one came due.
        if (obj is not Transform)
        {
            if (delay <= 0f) obj.IsDestroyPending = true;
            else if (due < obj.DestroyDue) obj.DestroyDue = due;
        }
        Pending.Add(new Entry { Target = obj, Due = due });
    }

    public static void Flush()
    {
        if (Pending.Count == 0) return;
        var now = Time.GameTime;
        Ready.Clear();
        var kept = 0;
        for (var i = 0; i < Pending.Count; i++)
        {
            var e = Pending[i];
            if (e.Due <= now) Ready.Add(e);
            else Pending[kept++] = e;
        }
        Pending.RemoveRange(kept, Pending.Count - kept);
        foreach (var e in Ready)
        {
            if (!e.Target.IsDestroyed) e.Target.DestroyNow();
        }
        Ready.Clear();
    }
}
