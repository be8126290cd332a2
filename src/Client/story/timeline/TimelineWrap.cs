using System;
using System.Collections.Generic;
using Engine;
using Engine.Animation;

namespace Orvella_Event.Timeline;

public enum TimelinePlayState
{
    Playing = 0,
    LogicPaused = 1,
    Paused = 2,
    Stopped = 3,
}

/// <summary>One output of a timeline: the track's name, what it carries, the track itself and what it binds to.</summary>
public readonly record struct TimelineOutput(string streamName, TrackStreamKind streamType, TrackAsset? sourceObject, Type? outputTargetType);

/// <summary>
/// Plays one story timeline on the single shared director of "TimelineHolder", with lookups from track names to
/// tracks and clips, bindings by track name, and animators that can follow the play state.
/// </summary>
public sealed class TimelineWrap
{
    public static SceneObject? timelineHolder;

    public Dictionary<string, TimelineOutput>? tracksMap;
    public Dictionary<string, List<TimelineClip>> tracksClips = new(StringComparer.Ordinal);
    public Dictionary<string, Dictionary<string, TimelineClip>>? tracksClipsMap;
    public List<SceneObject>? animatorList;

    static TimelineWrap() => EngineStatics.Register(static () => timelineHolder = null);

    public bool SyncAnimator { get; set; }

    public string Name { get; set; } = string.Empty;

    public TimelineDirector? Director { get; set; }

    public TimelineAsset? Asset { get; set; }

    public TimelinePlayState PlayState { get; set; }

    public void Init(string name, TimelineAsset asset, bool syncAnimator)
    {
        ArgumentNullException.ThrowIfNull(asset);
        // A holder or director a script destroyed, also earlier this frame, is replaced: the timeline would go with it.
        if (global::ParasiticComponent.Ending(timelineHolder))
        {
            timelineHolder = new SceneObject("TimelineHolder");
            EngineObject.DontDestroyOnLoad(timelineHolder);
            Director = timelineHolder.AddComponent<TimelineDirector>();
            Director.WrapMode = DirectorWrapMode.None;
        }
        else
        {
            Director = timelineHolder.GetComponent<TimelineDirector>() is { IsDestroyDue: false } kept ? kept : timelineHolder.AddComponent<TimelineDirector>();
        }
        // The timeline playing now, taken over by a wrap of its own, starts over as another one would: set again,
        // the same asset leaves the director its graph, and the new play went on from wherever the old one stood.
        if (ReferenceEquals(Director.Asset, asset) && Director.Graph is not null) Director.Stop();
        else
        {
            Director.Asset = asset;
            // The timeline before hears its stop during the swap, and a story ended from there stops its wrap,
            // which lets go of the director: that is no new timeline, and this one was left with none to play.
            if (Director.Asset is null && Director.Graph is null) Director.Asset = asset;
        }
        Name = name;
        Asset = asset;
        SyncAnimator = syncAnimator;
        PlayState = TimelinePlayState.Paused;
        tracksMap = new Dictionary<string, TimelineOutput>(StringComparer.Ordinal);
        tracksClipsMap = new Dictionary<string, Dictionary<string, TimelineClip>>(StringComparer.Ordinal);
        animatorList = new List<SceneObject>();
        tracksClips = new Dictionary<string, List<TimelineClip>>(StringComparer.Ordinal);
        foreach (var track in asset.Tracks)
        {
            if (track is null) continue;
            var output = new TimelineOutput(track.Name, track.StreamKind, track, track.BindingType);
            if (!tracksMap.TryAdd(track.Name, output)) throw new InvalidOperationException("timeline " + name + ": two tracks named \"" + track.Name + "\"");
            tracksClips[track.Name] = new List<TimelineClip>(track.Clips);
            foreach (var clip in track.Clips)
            {
                if (!tracksClipsMap.TryGetValue(track.Name, out var byName)) tracksClipsMap[track.Name] = byName = new Dictionary<string, TimelineClip>(StringComparer.Ordinal);
                byName.TryAdd(clip.DisplayName, clip);
                if (track.StreamKind != TrackStreamKind.Animation) continue;
                if (Director.GetBinding(track) is SceneObject bound && AnimatorOf(bound) is { } animator)
                {
                    if (syncAnimator) animator.Enabled = false;
                    PushAsyncAnimatorList(bound);
                }
            }
        }
    }

    // A name left none is a name no track has: the look-ups answer as for any other miss, not with the map's own
    // refusal of a null key.
    public void SetBinding(string? trackName, object? value)
    {
        if (tracksMap is null || trackName is null || !tracksMap.TryGetValue(trackName, out var output) || output.sourceObject is null || Director is null) return;
        Director.SetBinding(output.sourceObject, value);
        if (value is SceneObject bound && AnimatorOf(bound) is { } animator)
        {
            if (PlayState != TimelinePlayState.Playing) animator.Enabled = false;
            PushAsyncAnimatorList(bound);
        }
    }

    public object? GetBinding(string? trackName) =>
        tracksMap is not null && trackName is not null && tracksMap.TryGetValue(trackName, out var output) && output.sourceObject is not null ? Director?.GetBinding(output.sourceObject) : null;

    public TimelineOutput GetTrack(string? trackName) =>
        tracksMap is not null && trackName is not null && tracksMap.TryGetValue(trackName, out var output) ? output : default;

    public T? GetClip<T>(string? trackName, string? clipName) where T : class
    {
        if (tracksClipsMap is null || trackName is null || !tracksClipsMap.TryGetValue(trackName, out var byName))
        {
            TDebug.logError("GetClip not found trackName: " + trackName);
            return null;
        }
        if (clipName is null || !byName.TryGetValue(clipName, out var clip))
        {
            TDebug.logError("GetClip trackName: " + trackName + "not found clipName: " + clipName);
            return null;
        }
        return clip.Asset as T;
    }

    public List<TimelineClip>? GetSortedClips(string? trackName)
    {
        if (trackName is not null && tracksClips.TryGetValue(trackName, out var clips)) return clips;
        TDebug.logError("GetClipList not found trackName: " + trackName);
        return null;
    }

    public void Play()
    {
        PlayState = TimelinePlayState.Playing;
        if (SyncAnimator) EnabledAllAnimator(true);
        Director?.Play();
    }

    public void Pause()
    {
        PlayState = TimelinePlayState.Paused;
        if (SyncAnimator) EnabledAllAnimator(false);
        Director?.Pause();
    }

    public void Resume()
    {
        PlayState = TimelinePlayState.Playing;
        if (SyncAnimator) EnabledAllAnimator(true);
        Director?.Resume();
    }

    /// <summary>Holds time with every clip still active: nothing finishes, nothing starts again on resume.</summary>
    public void PauseTimeline(TimelineDirector? whichOne = null)
    {
        if (Director is not null) Director.RootSpeed = 0;
        PlayState = TimelinePlayState.LogicPaused;
    }

    public void ResumeTimeline()
    {
        if (Director is not null) Director.RootSpeed = 1;
        PlayState = TimelinePlayState.Playing;
    }

    public void Stop()
    {
        PlayState = TimelinePlayState.Stopped;
        if (SyncAnimator) EnabledAllAnimator(false);
        if (Director is null || Director.IsDestroyed) return;
        Director.Stop();
        Director.Asset = null;
    }

    public void EnabledAllAnimator(bool value)
    {
        if (animatorList is null) return;
        for (var i = 0; i < animatorList.Count;)
        {
            var go = animatorList[i];
            if (go == null || go.IsDestroyed)
            {
                animatorList.RemoveAt(i);
                continue;
            }
            if (AnimatorOf(go) is { } animator) animator.Enabled = value;
            i++;
        }
    }

    public void PushAsyncAnimatorList(SceneObject go)
    {
        animatorList ??= new List<SceneObject>();
        if (!animatorList.Contains(go)) animatorList.Add(go);
    }

    public void Dispose()
    {
        tracksMap?.Clear();
        tracksMap = null;
        if (tracksClipsMap is not null)
        {
            foreach (var inner in tracksClipsMap.Values) inner.Clear();
            tracksClipsMap.Clear();
        }
        tracksClipsMap = null;
        animatorList?.Clear();
        animatorList = null;
        Director = null;
        Asset = null;
    }

    private static Animator? AnimatorOf(SceneObject go) => go.GetComponent<Animator>();
}
