using System;
using System.Globalization;

/// <summary>
/// The check the turning props (and the cloth shake) make of the numbers a script hands them. A turn by NaN or an
/// infinity leaves NaN in the rotation, and every later turn carries it along, so such a number fails the one call
/// that brings it.
/// </summary>
internal static class TurnNumbers
{
    public static float Finite(float value, string member, string name) => float.IsFinite(value)
        ? value
        // Led by the member and a colon, as a script's error is: the binding then names the member once, not twice.
        : throw new ArgumentException(member + ": takes a finite " + name + ", not " + value.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// A speed that a run of frames grew past the largest float, held at it: finite numbers a script may hand over
    /// still add up to an infinity, and a turn by one leaves NaN in the rotation for good.
    /// </summary>
    public static float Held(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, -float.MaxValue, float.MaxValue);
}
