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
        // Every missing asset is looked up against every packed path: the rows are made once for the whole
        // search, and a name is given up as soon as it cannot come within reach, instead of a full table each.
        var rows = new Rows(wrong.Length + allowed + 1);
        foreach (var name in known)
        {
            if (Math.Abs(name.Length - wrong.Length) > allowed)
                continue;
            int d = Distance(wrong, name, Math.Min(allowed, bestDistance), rows);
            if (d < bestDistance || d == bestDistance && best != null && string.CompareOrdinal(name, best) < 0)
            {
                best = name;
                bestDistance = d;
            }
        }
        return bestDistance <= allowed ? best : null;
    }

    private sealed class Rows(int length)
    {
        public int[] BeforeLast = new int[length];
        public int[] Last = new int[length];
        public int[] Current = new int[length];

        public void Turn() => (BeforeLast, Last, Current) = (Last, Current, BeforeLast);
    }

    /// <summary>
    /// Edits between the two, case aside; a swap of neighbours counts once. Past <paramref name="bound"/> the count
    /// is only known to be larger: once two rows in a row lie wholly beyond it, no later row can come back below.
    /// </summary>
    private static int Distance(string a, string b, int bound, Rows rows)
    {
        for (int j = 0; j <= b.Length; j++)
            rows.Current[j] = j;
        int lastLeast = 0;
        for (int i = 1; i <= a.Length; i++)
        {
            rows.Turn();
            var (twoUp, up, row) = (rows.BeforeLast, rows.Last, rows.Current);
            row[0] = i;
            int least = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = char.ToLowerInvariant(a[i - 1]) == char.ToLowerInvariant(b[j - 1]) ? 0 : 1;
                int d = Math.Min(Math.Min(up[j] + 1, row[j - 1] + 1), up[j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1])
                    d = Math.Min(d, twoUp[j - 2] + 1);
                row[j] = d;
                least = Math.Min(least, d);
            }
            if (least > bound && lastLeast > bound)
                return bound + 1;
            lastLeast = least;
        }
        return rows.Current[b.Length];
    }
}
