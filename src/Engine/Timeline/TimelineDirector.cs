using System;
using System.Collections.Generic;

namespace Engine;

public enum DirectorState
{
    Paused = 0,
    Playing = 1,
}

/// <summary>What a director does when playback reaches the end of its timeline.</summary>
public enum DirectorWrapMode
{
    Hold = 0,
    Loop = 1,
    None = 2,
}

/// <summary>
/// Plays a <see cref="TimelineAsset"/> on the Animation stage, before the animators. Each play builds a new
/// graph; bindings are per track and outlive plays. Within a frame, clips that stop being active hear their
/// pause before new clips hear their start. Setting <see cref="Time"/>, <see cref="Stop"/> and swapping the asset
/// are safe from inside any notification: the new time reads back at once and is evaluated on the next frame,
/// and a stopped graph's walk ends where it is.
/// </summary>
public sealed class TimelineDirector : SceneBehaviour
{
    private static readonly List<TimelineDirector> Directors = new();
    private static TimelineDirector[] snapshot = Array.Empty<TimelineDirector>();
    private static bool liveChanged;

    [Authored] private TimelineAsset? playableAsset;
    [Authored] private DirectorWrapMode extrapolationMode = DirectorWrapMode.None;
    [Authored] private bool playOnAwake;
    private readonly Dictionary<TrackAsset, object?> bindings = new();
    private TimelineGraph? graph;
    private double time;
    private bool jumpPending;

    static TimelineDirector()
    {
        EngineStatics.Register(() =>
        {
            Directors.Clear();
            liveChanged = true;
        });
    }

    public TimelineAsset? Asset
    {
        get => playableAsset;
        set
        {
            if (ReferenceEquals(playableAsset, value)) return;
            if (graph is not null)
            {
                var before = playableAsset;
                Stop();
                // What the stop's notifications asked for meanwhile (another asset, a new play) came later and
                // stands: set over it, this asset would sit under a graph built from the other one, whose end
                // would then come at this asset's length.
                if (graph is not null || !ReferenceEquals(playableAsset, before)) return;
            }
            playableAsset = value;
        }
    }

    public DirectorWrapMode WrapMode { get => extrapolationMode; set => extrapolationMode = value; }

    public bool PlayOnAwake { get => playOnAwake; set => playOnAwake = value; }

    public DirectorState State { get; private set; } = DirectorState.Paused;

    /// <summary>The graph of the current play, or null when stopped.</summary>
    public TimelineGraph? Graph => graph;

    public double Duration => playableAsset?.Duration ?? 0;

    /// <summary>The playhead. Setting it reads back at once; the clips follow on the next frame.</summary>
    public double Time
    {
        get => time;
        set
        {
            time = value < 0 ? 0 : Finite(value, nameof(Time));
            jumpPending = true;
        }
    }

    /// <summary>The root speed of the playing graph (1 when none); 0 holds time without pausing clips.</summary>
    public double RootSpeed
    {
        get => graph?.RootSpeed ?? 1;
        set
        {
            Finite(value, nameof(RootSpeed));
            if (graph is not null) graph.RootSpeed = value;
        }
    }

    // A NaN (a script's 0/0) or an infinity as the playhead or its speed would never reach the end: the play
    // would hang with every clip evaluated at NaN. Such a number is refused at the call.
    private static double Finite(double value, string name) =>
        double.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(name, value, "TimelineDirector." + name + " must be a finite number");

    public void SetBinding(TrackAsset track, object? value)
    {
        ArgumentNullException.ThrowIfNull(track);
        bindings[track] = value;
    }

    public object? GetBinding(TrackAsset track) =>
        bindings.TryGetValue(track, out var v) ? v : null;

    public void ClearBinding(TrackAsset track) => bindings.Remove(track);

    /// <summary>Builds a new graph and plays from <see cref="Time"/>; resumes when paused; nothing without an asset.</summary>
    public void Play()
    {
        if (graph is not null)
        {
            if (State == DirectorState.Paused) Resume();
            return;
        }
        if (playableAsset is null) return;
        var g = new TimelineGraph(this, playableAsset);
        graph = g;
        State = DirectorState.Playing;
        jumpPending = true;
        foreach (var p in g.All)
        {
            Call(p, Note.GraphStart, default);
            if (Abandoned(g)) return;
        }
    }

    /// <summary>Holds the playhead; active clips hear their pause.</summary>
    public void Pause()
    {
        if (graph is not { } g || State == DirectorState.Paused) return;
        State = DirectorState.Paused;
        var info = new FrameData(0f, 1f, FrameEvaluation.Playback);
        foreach (var p in g.Clips)
        {
            if (!p.IsActive) continue;
            Call(p, Note.Pause, info);
            if (graph != g) return;
        }
    }

    /// <summary>Goes on from a pause; active clips hear their play again.</summary>
    public void Resume()
    {
        if (graph is not { } g || State == DirectorState.Playing) return;
        State = DirectorState.Playing;
        var info = new FrameData(0f, 1f, FrameEvaluation.Playback);
        foreach (var p in g.Clips)
        {
            if (!p.IsActive) continue;
            Call(p, Note.Play, info);
            if (Abandoned(g)) return;
        }
    }

    /// <summary>Ends the play: every behaviour of the graph hears the stop, and the playhead goes back to 0.</summary>
    public void Stop()
    {
        if (graph is not { } g) return;
        graph = null;
        g.IsValid = false;
        State = DirectorState.Paused;
        time = 0;
        jumpPending = false;
        foreach (var p in g.All)
        {
            p.IsActive = false;
            Call(p, Note.GraphStop, default);
        }
    }

    /// <summary>Evaluates the graph at <see cref="Time"/> now, as a one-off (not ordinary playback).</summary>
    public void Evaluate()
    {
        if (graph is not { } g) return;
        jumpPending = false;
        JumpTo(g, time, new FrameData(0f, 1f, FrameEvaluation.Evaluate));
    }

    private void Awake()
    {
        if (playOnAwake) MainThread.Post(Play);
    }

    private void OnEnable()
    {
        Directors.Add(this);
        liveChanged = true;
    }

    private void OnDisable()
    {
        Directors.Remove(this);
        liveChanged = true;
    }

    private void OnDestroy() => Stop();

    /// <summary>The Animation-stage tick: every playing director, in the order they were enabled.</summary>
    internal static void UpdateAll()
    {
        if (liveChanged)
        {
            snapshot = Directors.ToArray();
            liveChanged = false;
        }
        foreach (var d in snapshot)
        {
            if (d.IsDestroyed || !d.IsActiveAndEnabled) continue;
            try
            {
                d.Tick();
            }
            catch (Exception e)
            {
                Log.Exception(e, "timeline " + d.Name);
            }
        }
    }

    private void Tick()
    {
        if (graph is not { } g || State != DirectorState.Playing) return;
        // Held to a float's range: a finite speed past it made the step endless, and a looping playhead NaN for good.
        var delta = (float)Math.Clamp(global::Engine.Time.DeltaTime * g.RootSpeed, -float.MaxValue, float.MaxValue);
        var info = new FrameData(delta, 1f, FrameEvaluation.Playback);
        if (!jumpPending && delta > 0f)
        {
            foreach (var p in g.Clips)
            {
                if (!p.IsActive) continue;
                Call(p, Note.Prepare, info);
                if (Abandoned(g)) return;
            }
        }
        if (jumpPending)
        {
            jumpPending = false;
            JumpTo(g, time, info);
            return;
        }
        if (delta <= 0f)
        {
            Frames(g, time, info);
            return;
        }
        var from = time;
        var to = from + delta;
        var duration = Duration;
        if (to < duration)
        {
            Advance(g, from, to, info, false);
            return;
        }
        switch (extrapolationMode)
        {
            case DirectorWrapMode.Hold:
                Advance(g, from, duration, info, true);
                break;
            case DirectorWrapMode.Loop:
                Advance(g, from, duration, info, false);
                if (Abandoned(g) || jumpPending) return;
                JumpTo(g, duration > 0 ? (to - duration) % duration : 0, info);
                break;
            default:
                // The last frame lands on the end itself, so clips reaching it show their final state before they finish.
                Advance(g, from, duration, info, true);
                if (Abandoned(g) || jumpPending) return;
                foreach (var p in g.Clips)
                {
                    if (!p.IsActive) continue;
                    p.IsActive = false;
                    Call(p, Note.Pause, info);
                    if (Abandoned(g) || jumpPending) return;
                }
                g.PlayedThrough = true;
                Stop();
                break;
        }
    }

    private static bool ActiveAt(TimelineClip c, double t, bool holdEnd) =>
        c.Start <= t && (t < c.End || (holdEnd && c.End >= t));

    /// <summary>Ordinary playback from one time to the next: pauses, clips crossed within the step, starts, frames.</summary>
    private void Advance(TimelineGraph g, double from, double to, FrameData info, bool holdEnd)
    {
        time = to;
        var clips = g.Clips;
        foreach (var p in clips)
        {
            if (!p.IsActive || ActiveAt(p.Clip!, to, holdEnd)) continue;
            p.IsActive = false;
            Call(p, Note.Pause, info);
            if (Abandoned(g)) return;
        }

        // A clip that lies wholly inside this step still plays: it starts, runs its one frame at its end and finishes.
        foreach (var p in clips)
        {
            var c = p.Clip!;
            if (p.IsActive || c.Start <= from || c.End > to || ActiveAt(c, to, holdEnd)) continue;
            p.Time = 0;
            p.IsActive = true;
            Call(p, Note.Play, info);
            if (Abandoned(g)) return;
            p.Time = c.Duration;
            Call(p, Note.Frame, info);
            if (Abandoned(g)) return;
            p.IsActive = false;
            Call(p, Note.Pause, info);
            if (Abandoned(g)) return;
        }
        Starts(g, to, info, holdEnd);
        if (Abandoned(g)) return;
        Frames(g, to, info);
    }

    /// <summary>A move of the playhead: clips it leaves pause, clips it lands in start, clips in between stay silent.</summary>
    private void JumpTo(TimelineGraph g, double to, FrameData info)
    {
        time = to;
        foreach (var p in g.Clips)
        {
            if (!p.IsActive || ActiveAt(p.Clip!, to, false)) continue;
            p.IsActive = false;
            Call(p, Note.Pause, info);
            if (Abandoned(g)) return;
        }
        Starts(g, to, info, false);
        if (Abandoned(g)) return;
        Frames(g, to, info);
    }

    private void Starts(TimelineGraph g, double at, FrameData info, bool holdEnd)
    {
        foreach (var p in g.Clips)
        {
            if (p.IsActive || !ActiveAt(p.Clip!, at, holdEnd)) continue;
            p.IsActive = true;
            p.Time = at - p.Clip!.Start;
            Call(p, Note.Play, info);
            if (Abandoned(g)) return;
        }
    }

    private void Frames(TimelineGraph g, double at, FrameData info)
    {
        foreach (var group in g.Groups)
        {
            foreach (var p in group.Clips)
            {
                if (!p.IsActive) continue;
                p.Time = Math.Min(Math.Max(at - p.Clip!.Start, 0), p.Clip.Duration);
                Call(p, Note.Frame, info);
                if (Abandoned(g)) return;
            }
            if (group.Mixer is not { } m) continue;
            m.Time = at;
            Call(m, Note.Frame, info);
            if (Abandoned(g)) return;
        }
    }

    /// <summary>The walk stops once its graph is gone or the director left playback.</summary>
    private bool Abandoned(TimelineGraph g) => graph != g || !g.IsValid || State != DirectorState.Playing;

    private enum Note
    {
        GraphStart,
        GraphStop,
        Play,
        Pause,
        Prepare,
        Frame,
    }

    private static void Call(Playable p, Note note, FrameData info)
    {
        try
        {
            var b = p.Behaviour;
            switch (note)
            {
                case Note.GraphStart: b.OnGraphStart(p); break;
                case Note.GraphStop: b.OnGraphStop(p); break;
                case Note.Play: b.OnBehaviourPlay(p, info); break;
                case Note.Pause: b.OnBehaviourPause(p, info); break;
                case Note.Prepare: b.PrepareFrame(p, info); break;
                default: b.ProcessFrame(p, info, p.Binding); break;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, Where(p));
        }
    }

    // Most clips have no name of their own: told by its name alone, such a clip's failure named nothing ("timeline
    // clip :"). The timeline, the track and the clip's name or start time find it in the file.
    private static string Where(Playable p)
    {
        var clip = p.Clip;
        var which = clip is null ? "mixer" : clip.DisplayName.Length > 0 ? "clip " + clip.DisplayName
            : "clip at " + clip.Start.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " s";
        return "timeline " + p.Graph.Asset.Name + ", track " + p.Track.Name + ", " + which;
    }
}
