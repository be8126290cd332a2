using System;
using Engine.Rendering;

/// <summary>
/// The sizes a resize may ask for: at least one pixel a side, no more than a texture side the graphics
/// device can be expected to take, and no more pixels than a texture holds, so that width × height neither
/// overflows nor ties up the main thread on a picture that no texture could then take.
/// </summary>
internal static class PictureSize
{
    public const int MaxSide = 16384;

    /// <summary>
    /// What is wrong with a size a caller asked for, naming the argument at fault ("the width", "the height", or
    /// both when only their product is too large) and its value; null for a size a resize takes.
    /// </summary>
    public static string? Fault(int width, int height)
    {
        if (width < 1 || width > MaxSide) return $"the width {width} is outside 1..{MaxSide} pixels";
        if (height < 1 || height > MaxSide) return $"the height {height} is outside 1..{MaxSide} pixels";
        if ((long)width * height > ImageCodec.MaxPixels) return $"the width and height {width}x{height} make more than the {ImageCodec.MaxPixels} pixels a texture holds";
        return null;
    }

    /// <summary>
    /// Refuses a size no resize takes, naming the side at fault by the caller's own parameter names (the width's
    /// when only their product is too large), so that a script is pointed at the argument it got wrong.
    /// </summary>
    public static void Check(string operation, int width, int height, string widthName = "width", string heightName = "height")
    {
        bool wideOut = width < 1 || width > MaxSide;
        if (wideOut || height < 1 || height > MaxSide)
        {
            throw new ArgumentOutOfRangeException(wideOut ? widthName : heightName, $"{operation}: a size of {width}x{height} is outside 1..{MaxSide} pixels a side");
        }
        // Checked before the work: the resizers fill every output pixel first and only then meet the texture's limit.
        if ((long)width * height > ImageCodec.MaxPixels)
        {
            throw new ArgumentOutOfRangeException(widthName, $"{operation}: a size of {width}x{height} is more than the {ImageCodec.MaxPixels} pixels a texture holds");
        }
    }
}
