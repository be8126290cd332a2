using System;
using System.Collections.Generic;

namespace Orvella_Event;

/// <summary>
/// Asks the scripts to wait for the server: hands on through "to" at once, and through "exit" when the scripts
/// reply with the message. One cell waits per message name; a second one just hands on.
/// </summary>
[CellMenu("【流程节点】/等待服务器结束消息")]
public sealed class WaitServerFinishCell : FlowCell
{
    public static readonly Dictionary<string, WaitServerFinishCell> s_waitingServerMsgCells = new(StringComparer.Ordinal);

    public string waitmsg = "BeginWaitServerFinish";
    public Tie? exit;

    [NonSerialized]
    public bool _received;

    [NonSerialized]
    private Action<object?>? listener;

    // Set while a reply walks "exit": an entry then is a new wait begun from the answer to the last one.
    [NonSerialized]
    private bool answering;

    static WaitServerFinishCell() => Engine.EngineStatics.Register(s_waitingServerMsgCells.Clear);

    protected override IEnumerable<Engine.NodePortInfo> DeclarePorts() => PortList(("from", false), ("to", true), ("exit", true));

    protected internal override string? MissingValue() => waitmsg is null ? "waitmsg" : null;

    public override void onEnter(Cell? preCell)
    {
        if (answering) _received = false;
        var run = owner?.RunId ?? 0;
        if (!s_waitingServerMsgCells.ContainsKey(waitmsg))
        {
            s_waitingServerMsgCells[waitmsg] = this;
            base.onEnter(preCell);
            listener = OnReceiveServerMsg;
            LuaMsgHelper.RegMessageListener(waitmsg, listener);
            Vortan.Events.fire2Lua(waitmsg);
        }
        // The scripts may start the story over while they are asked: "to" belongs to this entry's run, not that one.
        if (!_received && owner?.RunId == run) onFinished();
    }

    /// <summary>Hands on through "to" and stays live, waiting.</summary>
    public override void onFinished() => ContinueIfEnabled("to");

    public void OnReceiveServerMsg(object? result)
    {
        _received = true;
        // Free this cell's own registration before handing on, so a next waiter on the same name keeps its own.
        Unregister();
        var was = answering;
        answering = true;
        try
        {
            ContinueIfEnabled("exit");
        }
        finally
        {
            answering = was;
        }
        // The "exit" road led back into this cell ("wait again"): that entry waits, live, with its own registration,
        // which the kill of the answered wait must not take.
        if (s_waitingServerMsgCells.TryGetValue(waitmsg, out var cell) && ReferenceEquals(cell, this)) return;
        onKill();
    }

    public override void onExit()
    {
        Vortan.Events.remove(this);
        _received = false;
        Unregister();
        base.onExit();
    }

    private void Unregister()
    {
        if (listener is not null) ScriptMessages.ClearOwn(waitmsg, listener);
        listener = null;
        if (s_waitingServerMsgCells.TryGetValue(waitmsg, out var cell) && ReferenceEquals(cell, this)) s_waitingServerMsgCells.Remove(waitmsg);
    }
}
