using System;
using System.Collections;

namespace Engine;

/// <summary>
/// A running routine: a stack of enumerators resumed by the frame loop. The handle can be yielded by other
/// routines, which resume once it ends, however it ends.
/// </summary>
public sealed class Routine : IRoutineWait
{
    internal enum WaitKind : byte
    {
        Frame,
        GameTime,
        RealTime,
        EndOfFrame,
        FixedStep,
        Wait,
    }

    private IEnumerator[] stack = new IEnumerator[4];
    private int depth;
    private bool running;
    private bool stopRequested;
    internal WaitKind Kind;
    internal double Until;
    internal int YieldFrame;
    internal int YieldPass;
    internal IRoutineWait? Waiting;

    internal Routine(IEnumerator root, SceneBehaviour? owner)
    {
        stack[0] = root;
        depth = 1;
        Owner = owner;
    }

    private Routine()
    {
        IsDone = true;
    }

    internal static Routine Finished() => new();

    public SceneBehaviour? Owner { get; }

    public bool IsDone { get; private set; }

    /// <summary>The exception that ended the routine, if one did.</summary>
    public Exception? Error { get; private set; }

    bool IRoutineWait.KeepWaiting => !IsDone;

    /// <summary>Whether the enumerator is on this running routine's stack, at any depth.</summary>
    internal bool Drives(IEnumerator enumerator)
    {
        if (IsDone) return false;
        for (var i = 0; i < depth; i++)
        {
            if (ReferenceEquals(stack[i], enumerator)) return true;
        }
        return false;
    }

    /// <summary>Ends the routine, disposing every enumerator on its stack so that their finally blocks run.</summary>
    public void Stop()
    {
        if (IsDone) return;
        if (running)
        {
            stopRequested = true;
            return;
        }
        Terminate();
    }

    /// <summary>Resumes the innermost enumerator until something makes it wait.</summary>
    internal void Advance(int pass)
    {
        if (IsDone) return;
        running = true;
        try
        {
            while (!stopRequested)
            {
                var top = stack[depth - 1];
                bool moved;
                try
                {
                    moved = top.MoveNext();
                }
                catch (Exception e)
                {
                    Error = e;
                    Log.Exception(e, "routine" + (Owner is null ? string.Empty : " on " + Owner.Name));
                    stopRequested = true;
                    break;
                }
                if (stopRequested) break;
                if (!moved)
                {
                    depth--;
                    stack[depth] = null!;
                    DisposeQuietly(top);
                    if (depth == 0)
                    {
                        Finish();
                        return;
                    }
                    continue;
                }
                var yielded = top.Current;
                if (yielded is IEnumerator nested)
                {
                    if (Routines.Driven(nested))
                    {
                        Error = Routines.AlreadyRunning();
                        Log.Exception(Error, "routine" + (Owner is null ? string.Empty : " on " + Owner.Name));
                        stopRequested = true;
                        break;
                    }
                    if (depth == stack.Length) Array.Resize(ref stack, depth * 2);
                    stack[depth++] = nested;
                    continue;
                }
                // Its own end is what it would wait for, and only it could bring that: it would stand for good. So
                // would it through a ring of routines that each wait on the next and come back to it.
                if (yielded is Routine awaited && WaitsOnItself(awaited))
                {
                    Error = new InvalidOperationException(ReferenceEquals(awaited, this)
                        ? "this routine waits on itself, so it would never resume; wait on another routine"
                        : "this routine waits on itself through the routines it waits on, so none of them would resume; wait on a routine outside that ring");
                    Log.Exception(Error, "routine" + (Owner is null ? string.Empty : " on " + Owner.Name));
                    stopRequested = true;
                    break;
                }
                SetWait(yielded, pass);
                break;
            }
        }
        finally
        {
            running = false;
        }
        if (stopRequested) Terminate();
    }

    /// <summary>Whether following the waits from the routine, each on the routine it waits for, comes back here.</summary>
    private bool WaitsOnItself(Routine awaited)
    {
        // No ring can form without passing here, so the walk ends at a routine that waits on something else.
        for (var r = awaited; ; r = (Routine)r.Waiting!)
        {
            if (ReferenceEquals(r, this)) return true;
            if (r.IsDone || r.running || r.Kind != WaitKind.Wait || r.Waiting is not Routine) return false;
        }
    }

    private void SetWait(object? yielded, int pass)
    {
        YieldFrame = Time.FrameCount;
        YieldPass = pass;
        Waiting = null;
        switch (yielded)
        {
            case WaitSeconds s:
                Kind = WaitKind.GameTime;
                Until = Time.GameTime + s.Seconds;
                break;
            case WaitRealSeconds r:
                Kind = WaitKind.RealTime;
                Until = Time.RealtimeSinceStartup + r.Seconds;
                break;
            case WaitEndOfFrame:
                Kind = WaitKind.EndOfFrame;
                break;
            case WaitFixedStep:
                Kind = WaitKind.FixedStep;
                break;
            case IRoutineWait w:
                Kind = WaitKind.Wait;
                Waiting = w;
                break;
            default:
                Kind = WaitKind.Frame;
                break;
        }
    }

    /// <summary>Whether a pass of the given stage should resume this routine now.</summary>
    internal bool IsReady(Routines.Stage stage, int pass)
    {
        if (IsDone || running || YieldPass >= pass) return false;
        switch (Kind)
        {
            case WaitKind.EndOfFrame:
                return stage == Routines.Stage.EndOfFrame;
            case WaitKind.FixedStep:
                return stage == Routines.Stage.FixedStep;
        }
        if (stage != Routines.Stage.Frame) return false;
        return Kind switch
        {
            WaitKind.Frame => YieldFrame < Time.FrameCount,
            WaitKind.GameTime => Time.GameTime >= Until - 1e-6,
            WaitKind.RealTime => Time.RealtimeSinceStartup >= Until - 1e-6,
            WaitKind.Wait => !IsStillWaiting(),
            _ => false,
        };
    }

    private bool IsStillWaiting()
    {
        try
        {
            return Waiting!.KeepWaiting;
        }
        catch (Exception e)
        {
            Log.Exception(e, "routine wait");
            return false;
        }
    }

    private void Terminate()
    {
        while (depth > 0)
        {
            depth--;
            var e = stack[depth];
            stack[depth] = null!;
            DisposeQuietly(e);
        }
        Finish();
    }

    private void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        Waiting = null;
        if (Owner is not null) Owner.RoutineCount--;
    }

    private static void DisposeQuietly(IEnumerator e)
    {
        if (e is not IDisposable d) return;
        try
        {
            d.Dispose();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "routine cleanup");
        }
    }
}
