/*
 * Moves behaviours from going live to receiving per-frame calls. OnLive queues a behaviour that
 * has not started; RunStarts then starts it and registers it with the four slot lists, while one
 * already started is registered at once. OnDormant takes it out of those lists, and the Run
 * methods each drive one list.
 */
using System.Collections.Generic;

namespace Engine;

/// <summary>Start, fixed update, update and late update of the live behaviours, as the frame loop calls them.</summary>
internal static class BehaviourRunner
{
    private static readonly List<SceneBehaviour> StartQueue = new();
    /// <summary>
    /// The first argument indexes each behaviour's Slots array, so every list needs its own number.
    /// </summary>
    private static readonly BehaviourSlots Fixed = new(0, c => c.FixedUpdate, "FixedUpdate");
    private static readonly BehaviourSlots Updates = new(1, c => c.Update, "Update");
    private static readonly BehaviourSlots Lates = new(2, c => c.LateUpdate, "LateUpdate");
    private static readonly BehaviourSlots Guis = new(3, c => c.OnGUI, "OnGUI", Gui.Gui.SettleAfterCall);

    static BehaviourRunner() => EngineStatics.Register(Reset);

    public static void OnLive(SceneBehaviour b)
    {
        if (!b.Started)
        {
            // The flag keeps a behaviour that goes dormant and live again before RunStarts from
            // being queued twice.
            if (!b.StartQueued)
            {
                b.StartQueued = true;
                StartQueue.Add(b);
            }
            return;
        }
        Register(b);
    }

    public static void OnDormant(SceneBehaviour b)
    {
        Fixed.Remove(b);
        Updates.Remove(b);
        Lates.Remove(b);
        Guis.Remove(b);
    }

    public static void RunStarts()
    {
        if (StartQueue.Count == 0) return;
        // Only entries present now are run. If three are queued and the second's Start brings a
        // fourth live, n stays 3, RemoveRange drops those three and the fourth waits for the next
        // call.
        var n = StartQueue.Count;
        for (var i = 0; i < n; i++)
        {
            var b = StartQueue[i];
            // Cleared before the checks, so a behaviour skipped for being dormant can queue again
            // when it next goes live.
            b.StartQueued = false;
            if (!b.Live || b.IsDestroyed || b.Started) continue;
            // Set before the call, so going live again inside Start registers directly instead of
            // queueing a second Start.
            b.Started = true;
            if (b.Callbacks.StartRoutine is { } routine)
            {
                try
                {
                    if (routine(b) is { } enumerator) Routines.Start(enumerator, b);
                }
                catch (System.Exception e)
                {
                    Log.Exception(e, b.GetType().Name + ".Start on " + b.Name);
                }
            }
            else
            {
                b.Call(b.Callbacks.Start, "Start");
            }
            // Start may have disabled or destroyed the behaviour. If it is already registered, Add
            // ignores the repeat.
            if (b.Live) Register(b);
        }
        StartQueue.RemoveRange(0, n);
    }

    public static void RunFixedUpdate() => Fixed.Run();
    public static void RunUpdate() => Updates.Run();
    public static void RunLateUpdate() => Lates.Run();

    /// <summary>The immediate-mode GUI pass: live behaviours' OnGUI, then the windows they opened, drawn last.</summary>
    public static void RunGui() => Gui.Gui.Pass(RunGuis);

    // Converted once: a method group handed over each frame would be a new delegate each frame.
    private static readonly System.Action RunGuis = Guis.Run;

    private static void Register(SceneBehaviour b)
    {
        Fixed.Add(b);
        Updates.Add(b);
        Lates.Add(b);
        Guis.Add(b);
    }

    private static void Reset()
    {
        StartQueue.Clear();
        Fixed.Clear();
        Updates.Clear();
        Lates.Clear();
        Guis.Clear();
    }
}
