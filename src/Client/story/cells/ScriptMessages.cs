using System;

namespace Orvella_Event;

/// <summary>What the waiting cells share: their own one-shot listener, and script text run as a chunk.</summary>
internal static class ScriptMessages
{
    /// <summary>Removes the listener of that name only when it is still the given one; a newer waiter keeps its own.</summary>
    public static void ClearOwn(string name, Action<object?> own)
    {
        if (LuaMsgHelper.luaMessageMap.TryGetValue(name, out var current) && current == own) LuaMsgHelper.ClearMessageListener(name);
    }

    /// <summary>Runs a script text of a story cell; a failing text is logged with the cell, the story goes on.</summary>
    public static void Run(string? text, Cell cell)
    {
        if (string.IsNullOrEmpty(text)) return;
        var state = LuaClient.MainState;
        if (state is null)
        {
            TDebug.logWarning("story cell " + cell.Id + ": no scripts to run \"" + text + "\"");
            return;
        }
        try
        {
            state.DoString(text, "story:" + cell.Id);
        }
        catch (Orvella.Lua.LuaException e)
        {
            Kitbay.PlatformLog.ScriptError(TDebug.safeString("story cell " + cell.Id + ": " + e.Message, null), e.LuaTraceback);
        }
    }
}
