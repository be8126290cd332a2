using System;

namespace Vortan.Network;

/// <summary>Drops the listeners that belong to a Lua machine that has closed.</summary>
internal static class ClosedMachineListeners
{
    // A network outlives relaunches of the scripts: a listener of a machine that has since closed can hear nothing
    // more, and kept it would pin that machine, one more with every relaunch whose scripts subscribe again.
    public static void LetGo<T>(ref T? handlers)
        where T : Delegate
    {
        if (handlers is null)
        {
            return;
        }

        if (handlers.HasSingleTarget)
        {
            if (Orvella.Lua.LuaFunction.IsOfClosedState(handlers))
            {
                handlers = null;
            }

            return;
        }

        foreach (var one in handlers.GetInvocationList())
        {
            if (Orvella.Lua.LuaFunction.IsOfClosedState(one))
            {
                handlers = (T?)Delegate.Remove(handlers, one);
            }
        }
    }
}
