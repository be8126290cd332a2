using System;
using System.Collections;
using Engine;
using Orvella_Event.Timeline;

namespace Orvella_Event;

/// <summary>
/// Plays a story timeline on the character and the game camera. The timeline's output clips lead on through the
/// cell's numbered outputs while it plays; the cell stays live until the event stops.
/// </summary>
[CellMenu("TimeLine")]
public sealed class TimeLineCell : MutilOutputCell<string, int>
{
    public const string TimelinePath = "Misc/OrvellaEvents/Timelines/{0}.playable";

    public static TimeLineCell? instance;

    [NonSerialized]
    public TimelineWrap? timeline;

    static TimeLineCell() => EngineStatics.Register(static () => instance = null);

    public TimeLineCell() => Params = string.Empty;

    public string timelineName => Params ?? string.Empty;

    public override void onEnter(Cell? preCell)
    {
        base.onEnter(preCell);
        // No name is no timeline to look for: said by the cell, since the look-up would name only an empty path.
        if (timelineName.Length == 0)
        {
            TDebug.logError("story cell " + Id + " (TimeLineCell) names no timeline: it plays nothing");
            return;
        }
        var path = string.Format(System.Globalization.CultureInfo.InvariantCulture, TimelinePath, timelineName);
        TimelineAsset? asset;
        try
        {
            asset = StoryAssets.Load<TimelineAsset>(path);
        }
        catch (AssetFormatException e)
        {
            // A timeline that fails to read counts as a missing one: said once, and the story can still be left.
            TDebug.logError("story timeline " + timelineName + " cannot be read: " + e.Message);
            return;
        }
        if (asset is null)
        {
            TDebug.logError("story timeline not found: " + timelineName);
            return;
        }
        var wrap = new TimelineWrap();
        var run = enteredRun;
        try
        {
            wrap.Init(timelineName, asset, true);
        }
        catch (InvalidOperationException e)
        {
            // Tracks that cannot be told apart cannot be bound: as a timeline that fails to read, said once, the
            // story can still be left, and the shared director lets go of the half-read timeline.
            TDebug.logError("story timeline " + timelineName + " cannot be played: " + e.Message);
            LetGo(wrap, asset);
            return;
        }
        // Taking the shared director ends the timeline before, whose clips tell the scripts (a text closed, a
        // question withdrawn); a story they stopped or started over there has killed this cell already.
        if (!StillIn(run))
        {
            LetGo(wrap, asset);
            return;
        }
        timeline = wrap;
        var character = EngineObject.FindObjectOfType<Character>();
        timeline.SetBinding("Body", character?.bodyAnimator);
        timeline.SetBinding("Position", character?.bodyAnimator);
        timeline.SetBinding("Face", character?.headAnimator);
        timeline.SetBinding("CameraAnimation", Orvella_Event.Timeline.OrvellaEventPlayableBehaviour.StoryCamera);
        instance = this;
        timeline.Play();
        if (StillIn(run) && ReferenceEquals(timeline, wrap)) context.StartCoroutine(WatchHolder(wrap, run));
    }

    // The holder is shared and a script can destroy it: its director and the timeline go with it, no output clip
    // would ever come, and the cell stayed live with its story waiting for ever. It ends as a timeline played out.
    private IEnumerator WatchHolder(TimelineWrap wrap, int run)
    {
        while (StillIn(run) && ReferenceEquals(timeline, wrap))
        {
            if (wrap.Director is not { IsDestroyed: false, IsDestroyDue: false })
            {
                TDebug.logError(Named + ": its timeline " + timelineName + " went with the destroyed timeline holder; the cell ends");
                onFinished();
                yield break;
            }
            yield return null;
        }
    }

    // The director is let go of unless a story started by what its swap told the scripts has taken it meanwhile.
    private static void LetGo(TimelineWrap wrap, TimelineAsset asset)
    {
        if (wrap.Director is { } director && ReferenceEquals(director.Asset, asset) && director.Graph is null) wrap.Stop();
    }

    /// <summary>Enters the cells on numbered output <paramref name="index"/>; the cell itself goes on playing.</summary>
    public void Out(int index)
    {
        var port = GetOutputPort(OutputName(index));
        if (port is null || !port.IsConnected)
        {
            TDebug.logInfo("Not Found in outputs！！！ " + index.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        ContinueThrough(port.Name);
    }

    public override void onExit()
    {
        if (timeline is not null)
        {
            var t = timeline;
            timeline = null;
            t.Stop();
        }
        if (ReferenceEquals(instance, this)) instance = null;
        base.onExit();
    }
}
