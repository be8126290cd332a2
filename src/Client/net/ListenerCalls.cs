using System;

namespace Vortan;

/// <summary>How the transport layers call their listeners: nothing without handlers, and a handler's error is reported, not thrown.</summary>
internal static class ListenerCalls
{
    public static void Raise<T>(T? handlers, Action<T> call, Action<Exception> report)
        where T : Delegate
    {
        if (handlers is null)
        {
            return;
        }

        try
        {
            call(handlers);
        }
        catch (Exception e)
        {
            report(e);
        }
    }
}
