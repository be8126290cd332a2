using System;

namespace Engine;

/// <summary>
/// Runs every handler of a multicast delegate, each on its own: one that throws is logged under
/// <c>what</c> and the ones after it still run, and the raiser goes on as if all had returned.
/// </summary>
internal static class EachHandler
{
    public static void Run<T>(T? handlers, Action<T> call, string what) where T : Delegate
    {
        if (handlers is null) return;
        foreach (var single in handlers.GetInvocationList())
        {
            try
            {
                call((T)single);
            }
            catch (Exception e)
            {
                Log.Exception(e, what);
            }
        }
    }
}
