using System;

namespace Orvella.StandIns.Device;

/// <summary>Calls a callback the game handed over, converting numbers to the enumerations its parameters use.</summary>
internal static class NativeCallback
{
    public static void Invoke(Delegate? callback, params object?[] args) => Call(callback, args);

    /// <summary>As <see cref="Invoke"/>, giving back what the callback answered (null without a callback).</summary>
    public static object? Call(Delegate? callback, params object?[] args)
    {
        if (callback is null) return null;
        var parameters = callback.Method.GetParameters();
        if (parameters.Length != args.Length) throw new ArgumentException("callback " + callback.Method.Name + " takes " + parameters.Length + " arguments, given " + args.Length);
        for (var i = 0; i < args.Length; i++)
        {
            var t = parameters[i].ParameterType;
            if (t.IsEnum && args[i] is int n) args[i] = Enum.ToObject(t, n);
        }
        try
        {
            return callback.DynamicInvoke(args);
        }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    }
}
