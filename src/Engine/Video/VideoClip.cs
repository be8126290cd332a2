using System;
using System.Collections.Generic;
using System.IO;
using Engine.UI;

namespace Engine.Video;

/// <summary>A video as a sequence of encoded pictures (PNG or JPEG) at a frame rate, decoded one frame at a time.</summary>
public sealed class VideoClip
{
    private readonly Func<int, byte[]?> frame;

    public VideoClip(int frameCount, float frameRate, Func<int, byte[]?> frame)
    {
        // NaN passes a plain "<= 0" test, and with it or an infinite rate every frame index comes out 0: the player
        // would show the first picture for good and never reach the end.
        if (!(frameRate > 0) || float.IsPositiveInfinity(frameRate))
            throw new ArgumentOutOfRangeException(nameof(frameRate), "A frame rate is a positive number of frames a second, not " + frameRate.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".");
        FrameCount = frameCount;
        FrameRate = frameRate;
        this.frame = frame;
    }

    public int FrameCount { get; }
    public float FrameRate { get; }
    public float Length => FrameCount / FrameRate;

    public static VideoClip FromFrames(IReadOnlyList<byte[]> frames, float frameRate) => new(frames.Count, frameRate, i => frames[i]);

    /// <summary>Decodes a frame; null when it is missing or not a picture.</summary>
    public UITexture? Decode(int index)
    {
        if (index < 0 || index >= FrameCount) return null;
        var bytes = frame(index);
        return bytes is null ? null : UITexture.Decode(bytes);
    }
}
