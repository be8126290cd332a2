namespace Orvella_Event;

/// <summary>Marks where the event's own logic begins: the scripts hear "LogicEventBegin"; the cell stays live.</summary>
[CellMenu("【流程节点】/事件逻辑正式进入")]
public sealed class LogicEntryCell : NormalCell
{
    // Live before the scripts hear it, as the waiting cells are: a story they stop or replace right there then
    // kills this cell with the rest, instead of the cell joining the ended run's live list afterwards.
    public override void onEnter(Cell? preCell)
    {
        base.onEnter(preCell);
        Vortan.Events.fire2Lua("LogicEventBegin");
    }
}

/// <summary>A placeholder multi-output cell: it becomes live and selects nothing.</summary>
[CellMenu]
public sealed class SelectorCell : MutilOutputCell<string, Condition>
{
    public SelectorCell() => Params = string.Empty;
}
