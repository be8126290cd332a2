using System;

namespace Orvella.StandIns.Device;

/// <summary>Calls a callback the game handed over, converting numbers to the enumerations its parameters use.</summary>
internal static class NativeCallback
{
    public static void Invoke(Delegate? callback, params object?[] args)
    {
        if (callback is null) return;
        var parameters = callback.Method.GetParameters();
        if (parameters.Length != args.Length) throw new ArgumentException("callback " + callback.Method.Name + " takes " + parameters.Length + " arguments, given " + args.Length);
        for (var i = 0; i < args.Length; i++)
        {
            var t = parameters[i].ParameterType;
            if (t.IsEnum && args[i] is int n) args[i] = Enum.ToObject(t, n);
        }
        callback.DynamicInvoke(args);
    }
}
