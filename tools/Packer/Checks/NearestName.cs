using System;
using System.Collections.Generic;

namespace Orvella.Packer.Checks;

/// <summary>The known name closest to a misspelt one, when one is close enough to be what was meant.</summary>
public static class NearestName
{
    public static string? Find(string wrong, IEnumerable<string> known)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        // A slip of a letter or two in a short name, a few more in a long dotted one.
        int allowed = Math.Max(1, Math.Min(4, wrong.Length / 4));
        foreach (var name in known)
        {
            if (Math.Abs(name.Length - wrong.Length) > allowed)
                continue;
            int d = Distance(wrong, name);
            if (d < bestDistance || d == bestDistance && best != null && string.CompareOrdinal(name, best) < 0)
            {
                best = name;
                bestDistance = d;
            }
        }
        return bestDistance <= allowed ? best : null;
    }

    /// <summary>Edits between the two, case aside; a swap of neighbours counts once.</summary>
    private static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++)
            d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++)
            d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = char.ToLowerInvariant(a[i - 1]) == char.ToLowerInvariant(b[j - 1]) ? 0 : 1;
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1])
                    d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
            }
        }
        return d[a.Length, b.Length];
    }
}
