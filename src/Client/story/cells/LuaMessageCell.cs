using System;

namespace Orvella_Event;

/// <summary>Runs script text on entering, then waits for the scripts' finish message; exit and kill texts run too.</summary>
[CellMenu("Lua脚本")]
public sealed class LuaMessageCell : FlowCell
{
    public string enterMessage = string.Empty;
    public string finishMessage = string.Empty;
    public string onExitMessage = string.Empty;
    public string onKillMessage = string.Empty;

    [NonSerialized]
    private Action<object?>? listener;

    public override void onEnter(Cell? preCell)
    {
        base.onEnter(preCell);
        // Listening before the text runs: a text that answers at once (a step already done) is heard, not lost.
        if (!string.IsNullOrEmpty(finishMessage))
        {
            listener = onResponse;
            LuaMsgHelper.RegMessageListener(finishMessage, listener);
        }
        ScriptMessages.Run(enterMessage, this);
    }

    public void onResponse(object? result) => onFinished();

    public override void onExit()
    {
        base.onExit();
        if (listener is not null && !string.IsNullOrEmpty(finishMessage)) ScriptMessages.ClearOwn(finishMessage, listener);
        listener = null;
        ScriptMessages.Run(onExitMessage, this);
    }

    public override void onKill()
    {
        onExit();
        ScriptMessages.Run(onKillMessage, this);
    }
}
