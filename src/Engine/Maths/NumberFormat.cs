using System;

namespace Engine;

/// <summary>Formats one component of a maths value for its <c>ToString(format)</c>.</summary>
internal static class NumberFormat
{
    // A format that numbers don't take ("x", "D2") is refused in the value's name: the runtime said only that a
    // format specifier was invalid, naming neither.
    public static string Of(float value, string format, IFormatProvider provider, string owner)
    {
        try
        {
            return value.ToString(format, provider);
        }
        catch (FormatException e)
        {
            throw new FormatException($"{owner}.ToString: '{format}' is no format for a number (F2, N3, G, E4 or 0.00, say)", e);
        }
    }
}
