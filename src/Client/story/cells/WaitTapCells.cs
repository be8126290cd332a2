using System;
using System.Collections;
using Engine;

namespace Orvella_Event;

/// <summary>Waits for a tap on the character: 1 the body, 2 the head, each accepted when its flag is set.</summary>
[CellMenu("【流程节点】/等待点击角色")]
public sealed class WaitClickCharacter : FlowCell
{
    public bool clickBody = true;
    public bool clickHead = true;

    // Live before the scripts are asked anything, as a dialog is: a tap or a stop inside those calls ends it whole.
    public override void onEnter(Cell? preCell)
    {
        base.onEnter(preCell);
        var run = enteredRun;
        Vortan.Events.fire2Lua("OpenDialogueDownArrow");
        if (!StillIn(run)) return;
        Vortan.Events.add<int>("onClickCharacter", OnClickCharacter);
        context.beginListenTouchChar(true);
    }

    public void OnClickCharacter(int type)
    {
        if ((type == 1 && clickBody) || (type == 2 && clickHead)) onFinished();
    }

    // Ending the listening asks the scripts, which may stop the story or start it over: a tap of an ended run neither
    // walks on nor ends the new run's own wait.
    public override void onFinished()
    {
        var run = enteredRun;
        context.beginListenTouchChar(false);
        if (StillIn(run)) base.onFinished();
    }

    public override void onKill()
    {
        context.beginListenTouchChar(false);
        onExit();
    }

    public override void onExit()
    {
        Vortan.Events.remove(this);
        base.onExit();
    }
}

/// <summary>Waits for any tap on the screen.</summary>
[CellMenu("【流程节点】/等待点击屏幕")]
public sealed class WaitClickScreen : FlowCell
{
    public override void onEnter(Cell? preCell)
    {
        base.onEnter(preCell);
        var run = enteredRun;
        Vortan.Events.fire2Lua("OpenDialogueDownArrow");
        if (!StillIn(run)) return;
        Vortan.Events.add("OnClickScreen", OnClickScreen);
        context.beginListenTouchScreen(true);
    }

    public void OnClickScreen() => onFinished();

    public override void onFinished()
    {
        var run = enteredRun;
        context.beginListenTouchScreen(false);
        if (StillIn(run)) base.onFinished();
    }

    public override void onKill()
    {
        context.beginListenTouchScreen(false);
        onExit();
    }

    public override void onExit()
    {
        Vortan.Events.remove(this);
        base.onExit();
    }
}

/// <summary>Waits until the pointer is held down; one already held when entered finishes it at once.</summary>
[CellMenu("【流程节点】/等待触碰屏幕")]
public sealed class WaitTouchScreen : FlowCell
{
    [NonSerialized]
    public Routine? c;

    // Entered again while it waits (two roads lead here), it keeps one watch, so one touch hands on once.
    public override void onEnter(Cell? preCell)
    {
        base.onEnter(preCell);
        if (c is not null)
        {
            var task = c;
            c = null;
            context.StopCoroutine(task);
        }
        c = context.StartCoroutine(Watch());
    }

    public override void onExit()
    {
        if (c is not null)
        {
            var task = c;
            c = null;
            context.StopCoroutine(task);
        }
        base.onExit();
    }

    private IEnumerator Watch()
    {
        while (!Input.GetMouseButton(0)) yield return null;
        c = null;
        onFinished();
    }
}
