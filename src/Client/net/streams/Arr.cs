namespace Vortan;

/// <summary>
/// The networking's array helper, by the name its callers use; the cut itself is the framework's.
/// </summary>
public static class Arr
{
    /// <summary>
    /// Replaces <paramref name="array"/> by one without its first <paramref name="count"/> elements, or without its
    /// last −<paramref name="count"/> when negative; a count as long as the array or longer leaves it empty, and a
    /// missing or empty array or a count of 0 leave it as it is.
    /// </summary>
    public static void Cut<T>(ref T[] array, int count) => Kitbay.Arr.Cut(ref array, count);
}
