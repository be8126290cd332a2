using System;

/// <summary>
/// The sizes a resize may ask for: at least one pixel a side and no more than a texture side the graphics
/// device can be expected to take, so that width × height neither overflows nor ties up the main thread.
/// </summary>
internal static class PictureSize
{
    public const int MaxSide = 16384;

    public static void Check(string operation, int width, int height)
    {
        if (width < 1 || height < 1 || width > MaxSide || height > MaxSide)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"{operation}: a size of {width}x{height} is outside 1..{MaxSide} pixels a side");
        }
    }
}
