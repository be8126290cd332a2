using System;
using System.Collections;
using Engine;

namespace Orvella_Event;

/// <summary>Waits its time in game seconds, then hands on; with no time it stays live and never hands on.</summary>
[CellMenu("【流程节点】/计时器")]
public class TimerCell : FlowCell
{
    public float time;

    [NonSerialized]
    public Routine? c;

    public override void onEnter(Cell? preCell)
    {
        // Entered again while it waits (two roads lead here): the wait starts over and the cell is listed once,
        // so it hands on once.
        if (c is not null)
        {
            context.StopCoroutine(c);
            c = null;
            owner?.currentCells.Remove(this);
        }
        if (time > 0f) c = context.StartCoroutine(Wait(time));
        base.onEnter(preCell);
    }

    public override void onKill()
    {
        if (c is not null)
        {
            context.StopCoroutine(c);
            c = null;
        }
        onExit();
    }

    private IEnumerator Wait(float seconds)
    {
        yield return new WaitSeconds(seconds);
        c = null;
        onFinished();
    }
}
