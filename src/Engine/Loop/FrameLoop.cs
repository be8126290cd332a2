using System;
using System.Collections.Generic;

namespace Engine;

/// <summary>
/// The frame: every stage's systems in order. Subsystems plug into a stage with <see cref="Register"/>
/// without the loop knowing them; within a stage, lower order runs first, then earlier registration.
/// Registrations are wiring and survive static resets; dispose the returned handle to unplug.
/// </summary>
public static class FrameLoop
{
    private sealed class Entry : IDisposable
    {
        public required FrameStage Stage;
        public required Action Tick;
        public required int Order;
        public required long Sequence;
        public required string Name;
        public bool Removed;

        public void Dispose()
        {
            if (Removed) return;
            Removed = true;
            lock (Gate)
            {
                Stages[(int)Stage].Remove(this);
                Rebuild(Stage);
            }
        }
    }

    private static readonly object Gate = new();
    private static readonly List<Entry>[] Stages = CreateStages();
    private static readonly Entry[][] Snapshots = new Entry[Enum.GetValues<FrameStage>().Length][];
    private static long sequence;
    private static readonly Action FixedStep = RunFixedStage;
    private static RepeatedFailures? failures;

    static FrameLoop()
    {
        for (var i = 0; i < Snapshots.Length; i++) Snapshots[i] = Array.Empty<Entry>();
        EngineStatics.Register(static () =>
        {
            failures = null;
            inert = null;
        });
        Register(FrameStage.Input, Input.BeginFrame, -1000, "input");
        Register(FrameStage.Start, BehaviourRunner.RunStarts, 0, "behaviour starts");
        Register(FrameStage.FixedUpdate, BehaviourRunner.RunFixedUpdate, 0, "fixed updates");
        Register(FrameStage.FixedUpdate, Routines.RunFixedStep, 100, "fixed-step routines");
        Register(FrameStage.Update, BehaviourRunner.RunUpdate, 0, "updates");
        Register(FrameStage.Routines, Routines.RunFrame, 0, "routines");
        Register(FrameStage.Tweens, Tweens.Update, 0, "tweens");
        Register(FrameStage.Animation, TimelineDirector.UpdateAll, -100, "timelines");
        Register(FrameStage.LateUpdate, BehaviourRunner.RunLateUpdate, 0, "late updates");
        Register(FrameStage.ImmediateGui, BehaviourRunner.RunGui, 0, "immediate gui");
        Register(FrameStage.EndOfFrame, Routines.RunEndOfFrame, 0, "end-of-frame routines");
        Register(FrameStage.Destroy, DestroyQueue.Flush, 0, "deferred destroys");
    }

    /// <summary>
    /// Tells a tick that can never do anything again (a function of a script machine that has closed); the script
    /// host sets it. Such a tick is unplugged the first time a frame meets it: a script's tick left plugged in
    /// would outlive its machine, one more after each relaunch, called at every frame for nothing. It is an
    /// interface, not a function, so that no script can make one: a script's test would decide which of the
    /// engine's own ticks run.
    /// </summary>
    public static IInertTicks? Inert
    {
        get => inert;
        // Taken once: a script that set it to nil would turn the unplugging off.
        set => inert = inert is null || ReferenceEquals(inert, value) ? value
            : throw new InvalidOperationException("FrameLoop.Inert is set by the script host alone, and can't be replaced");
    }

    private static IInertTicks? inert;

    /// <summary>The stage running now, or null between frames.</summary>
    public static FrameStage? CurrentStage { get; private set; }

    public static IDisposable Register(FrameStage stage, Action tick, int order = 0, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(tick);
        lock (Gate)
        {
            var entry = new Entry
            {
                Stage = stage,
                Tick = tick,
                Order = order,
                Sequence = sequence++,
                Name = name ?? DefaultName(stage, tick),
            };
            var list = Stages[(int)stage];
            list.Add(entry);
            list.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence));
            Rebuild(stage);
            return entry;
        }
    }

    // A tick's failure is logged under its name. A script's function (a method compiled at run time, of no type) or a
    // lambda has only a made-up method name ("lambda_method76", "<Start>b__0"), which says nothing to whoever
    // reads the line: such a tick goes by its stage.
    private static string DefaultName(FrameStage stage, Action tick)
    {
        var method = tick.Method;
        return method.DeclaringType is null || method.Name.Contains('<', StringComparison.Ordinal)
            ? "the " + stage + " tick"
            : method.Name;
    }

    /// <summary>The registered systems' names, per stage in running order; for diagnostics and tests.</summary>
    public static IReadOnlyList<string> Describe(FrameStage stage)
    {
        var names = new List<string>();
        foreach (var e in Snapshots[(int)stage]) names.Add(e.Name);
        return names;
    }

    /// <summary>Runs one whole frame on the current thread.</summary>
    internal static void RunFrame()
    {
        Time.BeginFrame();
        MainThread.RunPosted();
        for (var stage = FrameStage.Input; stage <= FrameStage.Destroy; stage++)
        {
            if (stage == FrameStage.FixedUpdate)
            {
                CurrentStage = stage;
                Time.RunFixedSteps(FixedStep);
                continue;
            }
            RunStage(stage);
        }
        CurrentStage = null;
    }

    private static void RunFixedStage() => RunStage(FrameStage.FixedUpdate);

    private static void RunStage(FrameStage stage)
    {
        CurrentStage = stage;
        var entries = Snapshots[(int)stage];
        for (var i = 0; i < entries.Length; i++)
        {
            var e = entries[i];
            if (e.Removed) continue;
            if (Inert is { } inert && inert.IsInert(e.Tick))
            {
                failures?.RanThrough(e);
                e.Dispose();
                continue;
            }
            try
            {
                e.Tick();
                failures?.RanThrough(e);
            }
            catch (Exception ex)
            {
                // A system that fails alike in frame after frame is logged once.
                if ((failures ??= new()).IsNew(e, ex)) Log.Exception(ex, e.Name);
            }
        }
    }

    private static void Rebuild(FrameStage stage) => Snapshots[(int)stage] = Stages[(int)stage].ToArray();

    private static List<Entry>[] CreateStages()
    {
        var stages = new List<Entry>[Enum.GetValues<FrameStage>().Length];
        for (var i = 0; i < stages.Length; i++) stages[i] = new List<Entry>();
        return stages;
    }
}

/// <summary>Tells the frame loop which ticks can never do anything again (see <see cref="FrameLoop.Inert"/>).</summary>
public interface IInertTicks
{
    bool IsInert(Delegate tick);
}
