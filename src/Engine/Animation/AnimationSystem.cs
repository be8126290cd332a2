/*
 * Holds the registered animators and post-animation steps and runs them from three frame loop
 * callbacks. Tick updates animators by the frame's delta, RunPendingStarts gives those queued by
 * NotePendingStart a zero-length update, and TickPost runs the IPostAnimation list. Each pass
 * walks a copy, so entries may be added or removed while it runs. The lists are static and Reset
 * empties them.
 */
using System.Collections.Generic;

namespace Engine.Animation;

/// <summary>
/// Steps the enabled animators in the frame's Animation stage, after timelines. A state played from its
/// start later in the frame (after the animators ran) is evaluated once after the late updates, so that
/// its time-0 events still fire in the frame of the play call.
/// </summary>
public static class AnimationSystem
{
    private static readonly List<Animator> Active = new();
    private static readonly List<Animator> PendingStart = new();
    /// <summary>
    /// Shared by Tick and RunPendingStarts, so neither may run inside the other: refilling it would
    /// break the outer loop.
    /// </summary>
    private static readonly List<Animator> Snapshot = new();
    private static readonly List<IPostAnimation> Post = new();
    private static readonly List<IPostAnimation> PostSnapshot = new();

    /// <summary>
    /// Runs once, at the first use of any member, so a call to the empty Install is enough to
    /// register the callbacks.
    /// </summary>
    static AnimationSystem()
    {
        FrameLoop.Register(FrameStage.Animation, Tick, 100, "animators");
        FrameLoop.Register(FrameStage.LateUpdate, RunPendingStarts, 1000, "animator start events");
        FrameLoop.Register(FrameStage.PostLateUpdate, TickPost, 0, "look-at and spring bones");
        EngineStatics.Register(Reset);
    }

    /// <summary>Makes sure the system is plugged into the frame loop.</summary>
    public static void Install()
    {
    }

    public static int Count => Active.Count;

    internal static void Add(Animator a)
    {
        if (!Active.Contains(a)) Active.Add(a);
    }

    internal static void Remove(Animator a)
    {
        Active.Remove(a);
        PendingStart.Remove(a);
    }

    internal static void AddPost(IPostAnimation p)
    {
        if (!Post.Contains(p)) Post.Add(p);
    }

    internal static void RemovePost(IPostAnimation p) => Post.Remove(p);

    private static void TickPost()
    {
        float dt = Time.DeltaTime;
        PostSnapshot.Clear();
        PostSnapshot.AddRange(Post);
        // A step removed during this pass is still called once, because the copy holds it.
        foreach (var p in PostSnapshot)
        {
            try
            {
                p.PostAnimate(dt);
            }
            catch (System.Exception e)
            {
                Log.Exception(e, p.GetType().Name);
            }
        }
    }

    internal static void NotePendingStart(Animator a)
    {
        if (!PendingStart.Contains(a)) PendingStart.Add(a);
    }

    internal static void ClearPendingStart(Animator a)
    {
        if (PendingStart.Count > 0) PendingStart.Remove(a);
    }

    private static void Tick()
    {
        float dt = Time.DeltaTime;
        Snapshot.Clear();
        Snapshot.AddRange(Active);
        foreach (var a in Snapshot)
        {
            // An animator updated earlier in the pass may have destroyed or disabled this one
            // since the copy was taken.
            if (a.IsDestroyed || !a.IsActiveAndEnabled) continue;
            try
            {
                a.Update(dt);
            }
            catch (System.Exception e)
            {
                Log.Exception(e, "Animator on " + a.Name);
            }
        }
    }

    private static void RunPendingStarts()
    {
        if (PendingStart.Count == 0) return;
        Snapshot.Clear();
        Snapshot.AddRange(PendingStart);
        // Emptied before the updates, so a start noted during them stays queued for the next run.
        PendingStart.Clear();
        foreach (var a in Snapshot)
        {
            if (a.IsDestroyed || !a.IsActiveAndEnabled) continue;
            // A zero step moves no state time, yet AdvancePlay still sends events lying exactly at
            // the start time while FireStartEvents is set.
            a.Update(0f);
        }
    }

    private static void Reset()
    {
        Active.Clear();
        PendingStart.Clear();
        Snapshot.Clear();
        Post.Clear();
        PostSnapshot.Clear();
    }
}
