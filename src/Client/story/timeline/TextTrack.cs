using System.Collections.Generic;
using Engine;

namespace Orvella_Event.Timeline.UI;

/// <summary>Opens the story text for the clip's span; the scripts draw it.</summary>
public sealed class TextClip : StoryClip<TextPlayableBehaviour>
{
    public TextType textType = TextType.TalkContent;
    public int contentid;
    public string emojiPath = string.Empty;
    public float printTime;

    protected override TextPlayableBehaviour Make(TimelineGraph graph, TimelineClip clip) =>
        new() { textType = textType, contentid = contentid, emojiPath = emojiPath, printTime = printTime };
}

public sealed class TextPlayableBehaviour : OrvellaEventPlayableBehaviour
{
    public TextType textType;
    public int contentid;
    public string emojiPath = string.Empty;
    public float printTime;

    // An asset that writes the emoji path as null means none: the scripts get the empty string they test for, not nil.
    public override void OnBehaviourPlay(Playable playable, FrameData info) =>
        Vortan.Events.fire2Lua("OpenEventText", (int)textType, contentid, string.Empty, emojiPath ?? string.Empty, printTime, null);

    public override void OnClipFinished(Playable playable, FrameData info) => Vortan.Events.fire2Lua("CloseEventText");
}

/// <summary>Shows the player's choices for the clip's span; a wait clip takes the answer.</summary>
public sealed class Dialogue : StoryClip<DialoguePlayableBehaviour>
{
    public int type;
    public List<int> selectionsid = new();

    protected override DialoguePlayableBehaviour Make(TimelineGraph graph, TimelineClip clip) => new() { type = type, selectionsid = selectionsid };
}

public sealed class DialoguePlayableBehaviour : OrvellaEventPlayableBehaviour
{
    public bool _hasShown;
    public int type;
    private bool _toldNoList;
    public List<int> selectionsid = new();

    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        if (_hasShown) return;
        if (selectionsid is null)
        {
            // An asset that writes no list (null) has no choices to offer: said once for the timeline's play, by
            // clip, rather than as the copy's failure with no word of which clip it was.
            if (_toldNoList) return;
            _toldNoList = true;
            var at = (playable.Clip?.Start ?? 0).ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
            TDebug.logError("timeline " + playable.Graph.Asset.Name + ": the Dialogue clip at " + at + " s on track "
                + playable.Track.Name + " has no selectionsid, so it shows no choices");
            return;
        }
        _hasShown = true;
        // A copy: the list is the timeline asset's own, and a script that edits what it was given would change
        // the choices of every later play.
        Vortan.Events.fire2Lua("ShowDialogSelections", type, new List<int>(selectionsid));
    }

    public override void OnClipFinished(Playable playable, FrameData info)
    {
        Vortan.Events.fire2Lua("CloseDialogSelections");
        _hasShown = false;
    }
}

public sealed class TextTrack : TrackAsset
{
    public override bool Accepts(PlayableAsset asset) => asset is TextClip or Dialogue;
}
