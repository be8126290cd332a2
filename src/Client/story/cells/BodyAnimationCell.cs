using System;
using System.Globalization;
using Engine;

namespace Orvella_Event;

/// <summary>
/// Plays a body clip on the character; output i leads on when the clip reaches normalized time outputs[i]. The
/// cell stays live after its last output until the next body cell replaces it or the event stops.
/// </summary>
[CellMenu("角色/身体动画")]
public sealed class BodyAnimationCell : MutilOutputCell<BodyAnimationCell.Content, float>
{
    [Serializable]
    [AssetType]
    public sealed class Content
    {
        public string animName = string.Empty;
        public float blendTime;
        public bool changeSingleArmSpeed;
    }

    public static BodyAnimationCell? bodyCell;

    [NonSerialized]
    public bool avalid = true;

    static BodyAnimationCell() => EngineStatics.Register(static () => bodyCell = null);

    public BodyAnimationCell() => Params = new Content();

    /// <summary>The code animation events carry to name this cell.</summary>
    public string Key => GetHashCode().ToString(CultureInfo.InvariantCulture);

    protected internal override string? MissingValue() => Params is null ? "Params" : base.MissingValue();

    public override void onEnter(Cell? preCell)
    {
        var hadCurrent = false;
        if (bodyCell is { } previous)
        {
            previous.onExit();
            bodyCell = null;
            hadCurrent = true;
        }
        avalid = true;
        bodyCell = this;
        base.onEnter(preCell);
        var run = enteredRun;
        if (EndWithoutCharacter(run, Params.animName, outputs.Count > 0)) return;
        var character = context.character!;
        character.PlayEventAnimation(true, Params.animName, hadCurrent ? Params.blendTime : -1f, null);
        if (Params.changeSingleArmSpeed) character.ChangeLeftArmSpeed();
        for (var i = 0; i < outputs.Count; i++)
        {
            var index = i;
            character.WaitPlayingAnimation(outputs[i], () =>
            {
                if (avalid && StillIn(run)) onTriggerOneNext(index);
            });
        }
    }

    /// <summary>The clip is done with this cell: later queued points do nothing, but the cell stays live.</summary>
    public override void onFinished() => avalid = false;

    public override void onExit()
    {
        context.character?.ClearPlayQueue();
        base.onExit();
    }

    public override void onKill()
    {
        context.character?.StopAnimation();
        onExit();
    }

    /// <summary>A clip's point or event of an ended run does nothing: it would hand on into a stopped story.</summary>
    public override void onTriggerOneNext(int index)
    {
        if (StillIn(enteredRun)) base.onTriggerOneNext(index);
    }
}
