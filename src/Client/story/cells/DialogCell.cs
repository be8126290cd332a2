using System;
using System.Collections.Generic;
using Engine;

namespace Orvella_Event;

/// <summary>The style the scripts draw a dialog's choices in.</summary>
public enum DialogStyle
{
    Style1 = 1,
    Style2 = 2,
    Style3 = 3,
}

[Serializable]
[AssetType]
public sealed class DialogParams
{
    public DialogStyle style = DialogStyle.Style1;
}

/// <summary>One choice of a dialog: the text shown and the id recorded for it (0 for none).</summary>
[Serializable]
[AssetType]
public sealed class DialogCondition : Condition
{
    public int textId;
    public int selectionId;
}

/// <summary>Shows choices and waits for one; the choice leads on through its numbered output and is recorded.</summary>
[CellMenu("【流程节点】/等待选项")]
public sealed class DialogCell : MutilOutputCell<DialogParams, DialogCondition>
{
    [NonSerialized]
    public List<int> _selectionTxtIds = new();

    [NonSerialized]
    public List<int>? _selectionIds;

    public DialogCell() => Params = new DialogParams();

    /// <summary>
    /// Live before the scripts are asked anything: a choice made, or the story stopped, inside those calls then
    /// ends this cell like any other instead of leaving it live, and listening, once the calls return.
    /// </summary>
    public override void onEnter(Cell? preCell)
    {
        base.onEnter(preCell);
        var run = enteredRun;
        Vortan.Events.fire2Lua("OpenDialogueDownArrow");
        if (!StillIn(run)) return;
        _selectionTxtIds = new List<int>();
        _selectionIds = null;
        foreach (var o in outputs)
        {
            _selectionTxtIds.Add(o.textId);
            if (o.selectionId > 0) (_selectionIds ??= new List<int>()).Add(o.selectionId);
        }
        Vortan.Events.add<int>("onSelectSelection", OnSelectSelection);
        if (context.showSelections((int)(Params?.style ?? DialogStyle.Style1), _selectionTxtIds, _selectionIds) is { } failure)
        {
            EndAfterScriptFailure(failure, run);
        }
    }

    public void OnSelectSelection(int type)
    {
        // Counted down in 64 bits: the smallest choice a script can send would wrap round to the last place there is.
        var place = (long)type - 1;
        var port = place >= 0 ? GetOutputPort(OutputName((int)place)) : null;
        if (port is null || !port.IsConnected)
        {
            TDebug.logInfo("没有这个选项！！！ " + place.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        var run = enteredRun;
        onFinished();
        // Closing the choices asks the scripts, which may stop the story: a stopped run neither records nor walks on.
        if (owner is not { isEnabled: true } story || story.RunId != run) return;
        story.hasSelections.Add(_selectionIds is not null ? outputs[type - 1].selectionId : type);
        ContinueThrough(port.Name);
    }

    // Closing the choices asks the scripts, which may start the story over and so enter this dialog again: that
    // entry is the new run's, live and listening, and the old run's finish must not end it.
    public override void onFinished()
    {
        var run = enteredRun;
        context.closeSelections();
        if (StillIn(run)) onExit();
    }

    public override void onKill()
    {
        context.closeSelections();
        onExit();
    }

    public override void onExit()
    {
        Vortan.Events.remove(this);
        base.onExit();
    }
}
