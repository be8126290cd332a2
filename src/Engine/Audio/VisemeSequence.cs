using System;

namespace Engine.Audio;

/// <summary>
/// Precomputed mouth shapes of a voice line: frames of <see cref="VisemeCount"/> weights spread evenly over
/// <see cref="length"/> seconds, stored flat in <see cref="weights"/>. Visemes in order: sil, PP, FF, TH, DD, kk,
/// CH, SS, nn, RR, aa, E, ih, oh, ou. As an asset: <c>{"$type": "VisemeSequence", "length": 1.5, "weights": [...]}</c>.
/// </summary>
public sealed class VisemeSequence : EngineObject
{
    public const int VisemeCount = 15;

    public float length;

    public float[] weights = Array.Empty<float>();

    // An asset may write its weights as null: that is a sequence of no frames, not one that fails each frame it is read.
    public int FrameCount => (weights?.Length ?? 0) / VisemeCount;

    /// <summary>The frame shown at <paramref name="time"/> seconds; false past the end or when empty.</summary>
    public bool TryGetFrame(float time, Span<float> frame)
    {
        var count = FrameCount;
        if (count == 0 || time < 0 || time >= length || frame.Length < VisemeCount) return false;
        var index = Math.Min((int)(time / length * count), count - 1);
        weights.AsSpan(index * VisemeCount, VisemeCount).CopyTo(frame);
        return true;
    }
}
