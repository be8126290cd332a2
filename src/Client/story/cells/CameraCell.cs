using System.Collections.Generic;
using Engine;

namespace Orvella_Event;

public enum CameraEffect
{
    fixPos = 0,
    fastmovefixPos = 1,
    lookat = 2,
    lookaround = 3,
}

/// <summary>
/// Moves the story camera to a fixed pose and hands on through "onCamMoveComplete" when it arrives. Killed last
/// at the event's stop (priority 10), so its restore follows every other cell's undoing.
/// </summary>
[CellMenu("相机/设置方位")]
public sealed class CameraCell : NormalCell, IRecycle
{
    public Vector3 pos;
    public Vector3 angle;
    public float fadeTime;
    public float fadeTime_angle = -1f;
    public Tie? onCamMoveComplete;
    public bool finalRestore;
    public CameraEffect cameraEffectType = CameraEffect.fixPos;

    public override int Priority => 10;

    public bool RestoreWhenEndCell => finalRestore;

    protected override IEnumerable<NodePortInfo> DeclarePorts() => PortList(("from", false), ("onCamMoveComplete", true));

    public override void onEnter(Cell? preCell)
    {
        var rotduration = fadeTime_angle == -1f ? fadeTime : fadeTime_angle;
        // Live before the move is asked for, so a move that completes at once already belongs to this run.
        base.onEnter(preCell);
        if (cameraEffectType is not (CameraEffect.fixPos or CameraEffect.fastmovefixPos)) return;
        var run = enteredRun;
        var entry = entries;
        var arrived = OrvellaContext.Once(() =>
        {
            if (StillIn(run) && IsLatestEntry(run, entry)) ContinueThrough("onCamMoveComplete");
        })!;
        if (context.CameraFixedMode(pos, angle, fadeTime, rotduration, arrived, cameraEffectType == CameraEffect.fastmovefixPos) is { } failure)
        {
            GoOnAfterScriptFailure(failure, arrived);
        }
    }

    public void Restore() => owner?.context?.CameraBack(fadeTime);
}

/// <summary>Sends the camera back to its pose before the fixed move, then waits its time.</summary>
[CellMenu("相机/方位还原")]
public sealed class CameraBackCell : TimerCell
{
    // Live and waiting before the scripts hear of the return: a story they stop or start over right there kills
    // this cell and its timer with the ended run, instead of the cell joining the next run and handing on in it.
    public override void onEnter(Cell? preCell)
    {
        base.onEnter(preCell);
        context.CameraBack(time);
    }
}
