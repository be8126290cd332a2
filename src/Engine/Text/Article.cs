using System;

namespace Engine.Text;

/// <summary>
/// "a" or "an" before a name the system did not choose (a type, a table, a kind of value), by how the name is said:
/// messages built as "a " + name read "a abandon.tb table" or "a Int32" otherwise.
/// </summary>
public static class Article
{
    /// <summary>The name with its article: "an abandon.tb", "a UInt32", "a user", "an update".</summary>
    public static string With(string name) => (StartsWithVowelSound(name) ? "an " : "a ") + name;

    /// <summary>The same, capitalised, to open a sentence.</summary>
    public static string WithCapital(string name) => (StartsWithVowelSound(name) ? "An " : "A ") + name;

    private static bool StartsWithVowelSound(string name)
    {
        if (name.Length == 0)
        {
            return false;
        }

        switch (char.ToLowerInvariant(name[0]))
        {
            case 'a' or 'e' or 'i' or 'o':
                return true;
            case 'u':
                // "UInt32", "UI" and "UV" are spelt out, and "unit", "user", "usual" start with a "you".
                if (name.Length > 1 && char.IsUpper(name[1]))
                {
                    return false;
                }

                return !(name.StartsWith("uni", StringComparison.OrdinalIgnoreCase) && !name.StartsWith("unin", StringComparison.OrdinalIgnoreCase)
                    || name.StartsWith("us", StringComparison.OrdinalIgnoreCase)
                    || name.StartsWith("ut", StringComparison.OrdinalIgnoreCase)
                    || name.StartsWith("ur", StringComparison.OrdinalIgnoreCase));
            default:
                return false;
        }
    }
}
