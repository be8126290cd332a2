using System;
using System.Collections.Generic;
using Engine;

namespace Orvella_Event.Timeline.Flow;

/// <summary>
/// Asks the scripts a question while playback goes on; their reply (msg + "_response", an index into
/// <see cref="nextKeys"/>) moves the playhead to the wait marker of that name.
/// </summary>
public sealed class WaitInputFlow : PlayableAsset
{
    [NonSerialized]
    public WaitInputFlowBehaviour template = new();
    public string msg = string.Empty;
    public List<string> nextKeys = new();

    [NonSerialized]
    public WaitInputFlowMixerBehaviour? mixer;

    public override PlayableBehaviour CreateBehaviour(TimelineGraph graph, TimelineClip clip) =>
        new WaitInputFlowBehaviour { msg = msg, nextKeys = nextKeys, mixer = mixer };
}

public sealed class WaitInputFlowBehaviour : OrvellaEventPlayableBehaviour
{
    public List<string>? nextKeys;
    public string msg = string.Empty;
    public WaitInputFlowMixerBehaviour? mixer;
    public TimelineDirector? director;
    private Action<object?>? listener;
    private bool unnamedSaid;

    private string Key => msg + "_response";

    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        director ??= playable.Graph.Director;
        // A question without a name asks nothing and can't be answered: it is said once, where it stands, and the
        // timeline plays on (it failed each time with the bare words of a nil event name, naming no clip).
        if (string.IsNullOrEmpty(msg))
        {
            if (!unnamedSaid)
                TDebug.logError("timeline {0}: the story question at {1}s on wait track {2} has no msg: it asks the scripts nothing",
                    playable.Graph.Asset.Name, playable.Clip?.Start ?? 0, playable.Track.Name);
            unnamedSaid = true;
            return;
        }
        LuaMsgHelper.ClearMessageListener(Key);
        // Listening before the question is asked: a script may answer inside its own handler of the question, and
        // that answer would otherwise be lost while the loop holds the timeline for ever.
        listener = OnResponse;
        LuaMsgHelper.RegMessageListener(Key, listener);
        Vortan.Events.fire2Lua(msg, true);
    }

    public void OnResponse(object? result)
    {
        listener = null;
        var index = result switch
        {
            null => 0,
            // A fraction is no choice's number: cut, 0.5 would take the first.
            double d when d >= 0 && d < int.MaxValue && d == Math.Floor(d) => (int)d,
            long l when l >= 0 && l < int.MaxValue => (int)l,
            int i => i,
            _ => -1,
        };
        if (mixer is null || director is null) return;
        // A choice left nil in the list (by the asset or a script) names no marker, as a name without one does.
        if (nextKeys is not null && index >= 0 && index < nextKeys.Count && nextKeys[index] is { } key && mixer.markerClips.TryGetValue(key, out var at))
        {
            director.Time = at;
            return;
        }
        // A reply that leads nowhere is the script's mistake: it is named, and the question stands for a right one.
        TDebug.logError("story question " + msg + ": the reply " + Reply(result) +
            " names no choice (" + (nextKeys?.Count ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture) + " choices with markers)");
        listener = OnResponse;
        LuaMsgHelper.RegMessageListener(Key, listener);
    }

    // The reply as the script wrote it: the text "1" is not the number 1, and a table is no host object.
    private static string Reply(object? result) => result switch
    {
        null => "nil",
        bool b => b ? "true" : "false",
        string text => "\"" + text + "\"",
        Orvella.Lua.LuaTable => "a table",
        Orvella.Lua.LuaFunction => "a function",
        IConvertible number when result.GetType().IsPrimitive => number.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => Engine.Text.Article.With(result.GetType().Name),
    };

    // The question stops listening before the scripts hear it is over: an answer they give as they close it (a
    // panel reporting its default) would otherwise still move the shared director's playhead, and a timeline
    // stopped there would leave the next story timeline to begin at that answer's marker.
    public override void OnClipFinished(Playable playable, FrameData info)
    {
        if (string.IsNullOrEmpty(msg)) return;
        if (listener is not null) Orvella_Event.ScriptMessages.ClearOwn(Key, listener);
        listener = null;
        Vortan.Events.fire2Lua(msg, false);
    }
}

/// <summary>A named place a wait clip's reply can send the playhead to.</summary>
public sealed class WaitInputMarker : PlayableAsset
{
    [NonSerialized]
    public WaitInputMarkerBehaviour template = new();

    public override double? InitialDuration => 2;

    public override PlayableBehaviour CreateBehaviour(TimelineGraph graph, TimelineClip clip) => new WaitInputMarkerBehaviour();
}

public sealed class WaitInputMarkerBehaviour : OrvellaEventPlayableBehaviour
{
}

public sealed class WaitInputFlowMixerBehaviour : PlayableBehaviour
{
    public readonly Dictionary<string, double> markerClips = new(StringComparer.Ordinal);
}

/// <summary>Wait clips and their markers; the marker table is built before the clips' behaviours.</summary>
public sealed class WaitInputFlowTrack : TrackAsset
{
    public override bool Accepts(PlayableAsset asset) => asset is WaitInputFlow or WaitInputMarker;

    public override PlayableBehaviour? CreateMixer(TimelineGraph graph)
    {
        var mixer = new WaitInputFlowMixerBehaviour();
        foreach (var clip in Clips)
        {
            if (clip.Asset is WaitInputMarker)
            {
                // A later marker of a name replaces an earlier one; the earlier is then unreachable, which is said.
                if (mixer.markerClips.TryGetValue(clip.DisplayName, out var earlier))
                    TDebug.logWarning("wait track {0}: the marker \"{1}\" at {2}s replaces the one at {3}s",
                        Name, clip.DisplayName, clip.Start, earlier);
                mixer.markerClips[clip.DisplayName] = clip.Start;
            }
            else if (clip.Asset is WaitInputFlow wait) wait.mixer = mixer;
        }
        return mixer;
    }
}
