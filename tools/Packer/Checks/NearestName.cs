using System;
using System.Collections.Generic;
using System.Text;

namespace Orvella.Packer.Checks;

/// <summary>The known name closest to a misspelt one, when one is close enough to be what was meant.</summary>
public static class NearestName
{
    public static string? Find(string wrong, IEnumerable<string> known)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        // Edits and lengths are counted in characters (code points): an emoji is one slip, not two halves.
        var wrongChars = Engine.Text.CodePoints.ToArray(wrong);
        // A slip of a letter or two in a short name, a few more in a long dotted one.
        int allowed = Math.Max(1, Math.Min(4, wrongChars.Length / 4));
        // Every missing asset is looked up against every packed path: the rows are made once for the whole
        // search, and a name is given up as soon as it cannot come within reach, instead of a full table each.
        var rows = new Rows(wrongChars.Length + allowed + 1);
        foreach (var name in known)
        {
            if (!rows.Take(name, wrongChars.Length, allowed))
                continue;
            int d = Distance(wrongChars, rows.Name, rows.NameLength, Math.Min(allowed, bestDistance), rows);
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
        // The characters of the name being measured, in a buffer kept for the whole search.
        public readonly int[] Name = new int[length];
        public int NameLength;

        public void Turn() => (BeforeLast, Last, Current) = (Last, Current, BeforeLast);

        /// <summary>Reads the name's characters in, or says it is too far from the wrong one's length to be near.</summary>
        public bool Take(string name, int wrongLength, int allowed)
        {
            NameLength = 0;
            for (var i = 0; i < name.Length; i = Engine.Text.CodePoints.Next(name, i))
            {
                if (NameLength == Name.Length)
                    return false;
                Name[NameLength++] = Engine.Text.CodePoints.At(name, i);
            }
            return Math.Abs(NameLength - wrongLength) <= allowed;
        }
    }

    // Case aside; a lone surrogate has no case.
    private static int Lower(int c) => Rune.IsValid(c) ? Rune.ToLowerInvariant(new Rune(c)).Value : c;

    /// <summary>
    /// Edits between the two, case aside; a swap of neighbours counts once. Past <paramref name="bound"/> the count
    /// is only known to be larger: once two rows in a row lie wholly beyond it, no later row can come back below.
    /// </summary>
    private static int Distance(int[] a, int[] b, int bLength, int bound, Rows rows)
    {
        for (int j = 0; j <= bLength; j++)
            rows.Current[j] = j;
        int lastLeast = 0;
        for (int i = 1; i <= a.Length; i++)
        {
            rows.Turn();
            var (twoUp, up, row) = (rows.BeforeLast, rows.Last, rows.Current);
            row[0] = i;
            int least = i;
            for (int j = 1; j <= bLength; j++)
            {
                int cost = Lower(a[i - 1]) == Lower(b[j - 1]) ? 0 : 1;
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
        return rows.Current[bLength];
    }
}
