using System;

/// <summary>
/// The horizontal normalized position of each page of a pager: page i of n at i / (n - 1), a single page at 0.
/// </summary>
internal static class PageTable
{
    /// <summary>The table for <paramref name="count"/> pages; a count too large to keep is refused by name.</summary>
    public static float[] Build(int count, string parameter)
    {
        if (count <= 0) return Array.Empty<float>();
        float[] table;
        try
        {
            table = new float[count];
        }
        catch (OutOfMemoryException)
        {
            throw new ArgumentOutOfRangeException(parameter, count, "too many pages (" + count + ") to keep a page table of");
        }
        for (var i = 1; i < count; i++) table[i] = i / (float)(count - 1);
        return table;
    }

    /// <summary>The page closest to a position (the lower one on a tie); 0 for an empty table.</summary>
    public static int Nearest(float[] table, float position)
    {
        var best = 0;
        var bestDistance = float.PositiveInfinity;
        for (var i = 0; i < table.Length; i++)
        {
            var d = MathF.Abs(table[i] - position);
            if (d < bestDistance)
            {
                best = i;
                bestDistance = d;
            }
        }
        return best;
    }
}
