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
        if (frameRate <= 0) throw new ArgumentOutOfRangeException(nameof(frameRate), "A frame rate is positive.");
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
