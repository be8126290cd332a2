using System;
using System.Globalization;
using Engine;
using Engine.Animation;

namespace Orvella_Event;

/// <summary>
/// Plays a face clip whose events (written into the clip before it plays) lead on through the numbered outputs:
/// output i at outputs[i] of the clip's length. The last output finishes the cell.
/// </summary>
[CellMenu("角色/头部动画")]
public sealed class HeadAnimationCell : MutilOutputCell<HeadAnimationCell.Content, float>
{
    public const string EventName = "OrvellaEventHandler_head";

    [Serializable]
    [AssetType]
    public sealed class Content
    {
        public string animName = string.Empty;
    }

    public static HeadAnimationCell? headCell;

    static HeadAnimationCell() => EngineStatics.Register(static () => headCell = null);

    public HeadAnimationCell() => Params = new Content();

    public string Key => GetHashCode().ToString(CultureInfo.InvariantCulture);

    protected internal override string? MissingValue() => Params is null ? "Params" : base.MissingValue();

    public override void onEnter(Cell? preCell)
    {
        if (headCell is { } previous)
        {
            previous.onExit();
            headCell = null;
        }
        headCell = this;
        base.onEnter(preCell);
        if (EndWithoutCharacter(enteredRun, Params.animName, outputs.Exists(static v => v > 0f))) return;
        context.character!.PlayEventAnimation(false, Params.animName, 0f, onGetClip);
    }

    public void onGetClip(AnimationClip clip)
    {
        clip.RemoveEvents(EventName);
        var length = clip.Length;
        for (var i = 0; i < outputs.Count; i++)
        {
            var v = outputs[i];
            if (v <= 0f) continue;
            clip.AddEvent(new AnimationEvent
            {
                // Two frames before the point, so the event lands inside the clip; never before its start, where a
                // clip shorter than two frames would never fire it and the story would wait there for good.
                time = MathF.Max(0f, MathF.Min(v * length, v * (length - 0.06666667f))),
                functionName = EventName,
                intParameter = i,
                floatParameter = 1f,
                stringParameter = Key,
            });
        }
    }

    public override void onKill() => onExit();

    /// <summary>The face cell stays named after its story stopped: its clip's later events must not hand on.</summary>
    public override void onTriggerOneNext(int index)
    {
        if (StillIn(enteredRun)) base.onTriggerOneNext(index);
    }
}
