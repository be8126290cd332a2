using System;
using Engine;

/// <summary>
/// A caller's callback run from a routine on a shared runner, which has nobody left to raise to: its failure is
/// logged under what the callback was for. Left to the routine, it was told as the runner's ("routine on
/// Util_ParasiteHost"), which names nothing the caller wrote.
/// </summary>
internal static class RoutineCallback
{
    public static void Run(Action? callback, string what)
    {
        try
        {
            callback?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, what);
        }
    }

    public static void Run<T>(Action<T>? callback, T value, string what)
    {
        try
        {
            callback?.Invoke(value);
        }
        catch (Exception e)
        {
            Log.Exception(e, what);
        }
    }
}
