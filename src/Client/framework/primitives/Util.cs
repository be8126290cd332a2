using System;

namespace Kitbay;

/// <summary>Random sources and range normalisation shared by the framework's text and array operations.</summary>
public static partial class Util
{
    /// <summary>A 32-bit seed: the millisecond tick count mixed with a fresh GUID's hash.</summary>
    public static int MakeSeed() => Environment.TickCount ^ Guid.NewGuid().GetHashCode();

    /// <summary>A new pseudo-random generator, seeded with <paramref name="seed"/> or with <see cref="MakeSeed"/>.</summary>
    public static Random MakeRandom(int? seed = null) => new(seed ?? MakeSeed());

    /// <summary>
    /// Normalises a window over <paramref name="sourceLength"/> elements: a negative start counts from the end,
    /// a missing length runs to the end, a negative length stops that many elements before the end.
    /// </summary>
    public static void NormalizationPosition(int sourceLength, ref int start, ref int? length)
    {
        start = start < 0 ? Math.Max(sourceLength + start, 0) : Math.Min(start, sourceLength);
        if (length == null)
        {
            length = Math.Max(sourceLength - start, 0);
        }
        else if (length < 0)
        {
            length = Math.Max(sourceLength + length.Value - start, 0);
        }
        else
        {
            length = Math.Min(length.Value, sourceLength - start);
        }
    }

    /// <summary>Shuffles <paramref name="items"/> in place, every order equally likely.</summary>
    public static void ShuffleInPlace<T>(T[] items, Random random)
    {
        for (var i = items.Length - 1; i > 0; i--)
        {
            var j = random.Next(i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }
}
