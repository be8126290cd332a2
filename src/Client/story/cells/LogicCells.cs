namespace Orvella_Event;

/// <summary>Marks where the event's own logic begins: the scripts hear "LogicEventBegin"; the cell stays live.</summary>
public sealed class LogicEntryCell : NormalCell
{
    public override void onEnter(Cell? preCell)
    {
        Vortan.Events.fire2Lua("LogicEventBegin");
        base.onEnter(preCell);
    }
}

/// <summary>A placeholder multi-output cell: it becomes live and selects nothing.</summary>
public sealed class SelectorCell : MutilOutputCell<string, Condition>
{
    public SelectorCell() => Params = string.Empty;
}
