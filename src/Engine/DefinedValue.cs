using System;
using System.Globalization;

namespace Engine;

/// <summary>
/// Scripts hand enums over as plain numbers, and a number that names none of the values was kept: each frame
/// after then laid out, drew or filtered by a case nobody wrote. Settings that scripts reach refuse one by name.
/// </summary>
internal static class DefinedValue
{
    public static T Of<T>(T value, string owner, string member) where T : struct, Enum =>
        Enum.IsDefined(value) ? value
            : throw new ArgumentOutOfRangeException(member, value, owner + ": " + member + " is one of " + string.Join(", ", Enum.GetNames<T>())
                + ", not " + Convert.ToInt64(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture));
}
