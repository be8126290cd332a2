using System;
using System.Collections;

namespace Engine;

/// <summary>
/// Every running routine. The frame loop resumes them in its routine stage, after its fixed steps and at the
/// end of the frame; a pass allocates nothing.
/// </summary>
public static class Routines
{
    internal enum Stage
    {
        Frame,
        FixedStep,
        EndOfFrame,
    }

    private static Routine?[] items = new Routine?[64];
    private static int count;
    private static int pass;
    private static bool running;

    static Routines() => EngineStatics.Register(Reset);

    public static int Count
    {
        get
        {
            var n = 0;
            for (var i = 0; i < count; i++) if (items[i] is { IsDone: false }) n++;
            return n;
        }
    }

    /// <summary>Starts a routine not tied to any component (it lives until it ends or is stopped).</summary>
    public static Routine Start(IEnumerator routine) => Start(routine, null);

    internal static Routine Start(IEnumerator enumerator, SceneBehaviour? owner)
    {
        ArgumentNullException.ThrowIfNull(enumerator);
        if (Driven(enumerator)) throw AlreadyRunning();
        var routine = new Routine(enumerator, owner);
        if (owner is not null) owner.RoutineCount++;
        if (count == items.Length)
        {
            // Mid-pass the order must hold still: grow instead of closing holes.
            if (running) Array.Resize(ref items, items.Length * 2);
            else Compact(grow: true);
        }
        items[count++] = routine;
        routine.Advance(++pass);
        return routine;
    }

    // One enumerator driven by two routines has each resume it past the other's wait: a request read before it
    // was answered, a step taken twice in a frame. Started anew or yielded as another routine's step alike.
    internal static bool Driven(IEnumerator enumerator)
    {
        for (var i = 0; i < count; i++)
        {
            if (items[i] is { } other && other.Drives(enumerator)) return true;
        }
        return false;
    }

    internal static ArgumentException AlreadyRunning() =>
        new("this routine is already running; a routine runs once, so start a new one for another run", "routine");

    internal static void StopAllOwnedBy(SceneBehaviour owner)
    {
        for (var i = 0; i < count && owner.RoutineCount > 0; i++)
        {
            if (items[i] is { } r && ReferenceEquals(r.Owner, owner)) r.Stop();
        }
    }

    internal static void RunFrame() => Run(Stage.Frame);
    internal static void RunFixedStep() => Run(Stage.FixedStep);
    internal static void RunEndOfFrame() => Run(Stage.EndOfFrame);

    private static void Run(Stage stage)
    {
        if (count == 0) return;
        var current = ++pass;
        var n = count;
        running = true;
        try
        {
            for (var i = 0; i < n; i++)
            {
                var r = items[i];
                if (r is not null && r.IsReady(stage, current)) r.Advance(current);
            }
        }
        finally
        {
            running = false;
        }
        Compact(grow: false);
    }

    private static void Compact(bool grow)
    {
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var r = items[i];
            if (r is null || r.IsDone) continue;
            items[kept++] = r;
        }
        Array.Clear(items, kept, count - kept);
        count = kept;
        if (grow && count > items.Length / 2) Array.Resize(ref items, items.Length * 2);
    }

    private static void Reset()
    {
        Array.Clear(items);
        count = 0;
        pass = 0;
        running = false;
    }
}
