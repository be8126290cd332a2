using System;
using System.Globalization;

namespace Orvella.Client.Services;

/// <summary>
/// An answer of a platform call (an app Java method, a native library entry), taken as the type the call declares.
/// Anything else (nothing where a Java number comes back, a text where a number does) is a fault of the platform
/// side: it is raised naming the call and what came back, never read as a default.
/// </summary>
internal static class PlatformAnswer
{
    public static string? Text(object? answer, string call) => answer switch
    {
        null => null,
        string s => s,
        _ => throw Wrong(answer, call, "a text"),
    };

    public static bool Bool(object? answer, string call) => answer is bool b ? b : throw Wrong(answer, call, "a boolean");

    /// <summary>A native boolean: crosses as a whole number, any non-zero one being true.</summary>
    public static bool Flag(object? answer, string call) => answer switch
    {
        bool b => b,
        int or long or short or byte or uint or ulong or ushort or sbyte => Convert.ToDecimal(answer, CultureInfo.InvariantCulture) != 0,
        _ => throw Wrong(answer, call, "a boolean"),
    };

    public static int Int(object? answer, string call) => answer switch
    {
        int i => i,
        short or byte or long when Convert.ToInt64(answer, CultureInfo.InvariantCulture) is >= int.MinValue and <= int.MaxValue and var n => (int)n,
        _ => throw Wrong(answer, call, "a 32-bit whole number"),
    };

    public static long Long(object? answer, string call) => answer switch
    {
        long l => l,
        int or short or byte => Convert.ToInt64(answer, CultureInfo.InvariantCulture),
        _ => throw Wrong(answer, call, "a whole number"),
    };

    private static InvalidCastException Wrong(object? answer, string call, string wanted) =>
        new(call + " answered " + Describe(answer) + " where " + wanted + " is needed");

    private static string Describe(object? answer) => answer switch
    {
        null => "nothing",
        string s => "the text '" + s + "'",
        bool b => b ? "true" : "false",
        IConvertible c when answer.GetType().IsPrimitive => "the number " + c.ToString(CultureInfo.InvariantCulture),
        _ => "an object of kind " + answer.GetType().Name,
    };
}
