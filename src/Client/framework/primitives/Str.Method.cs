namespace Kitbay;

public static partial class Str
{
    /// <summary>
    /// The method name a key stands for: its last run of ASCII letters, digits and underscores, trailing
    /// punctuation skipped and leading digits dropped ("Kitbay.KbayEvents.OnStartCompleted" gives
    /// "OnStartCompleted", "a.1st" gives "st", an all-digit segment the empty text).
    /// </summary>
    public static string Method(string? pattern)
    {
        if (string.IsNullOrEmpty(pattern))
        {
            return string.Empty;
        }

        var end = -1;
        var start = 0;
        for (var i = pattern.Length - 1; i >= 0; i--)
        {
            if (IsMethodChar(pattern[i]))
            {
                if (end < 0)
                {
                    end = i;
                }
            }
            else if (end >= 0)
            {
                start = i + 1;
                break;
            }
        }

        if (end < 0)
        {
            return string.Empty;
        }

        while (start <= end && char.IsAsciiDigit(pattern[start]))
        {
            start++;
        }

        return pattern.Substring(start, end - start + 1);
    }

    private static bool IsMethodChar(char c) => char.IsAsciiLetterOrDigit(c) || c == '_';
}
