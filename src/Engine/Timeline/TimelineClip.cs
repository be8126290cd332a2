namespace Engine;

/// <summary>A span of a track: start and length in seconds, a display name and the asset it plays.</summary>
[AssetType]
public sealed class TimelineClip
{
    [Authored] private string displayName = string.Empty;
    [Authored] private double start;
    [Authored] private double duration = 5;
    [Authored] private PlayableAsset? asset;

    public string DisplayName { get => displayName; set => displayName = value ?? string.Empty; }

    public double Start { get => start; set => start = value; }

    public double Duration { get => duration; set => duration = value; }

    public double End => start + duration;

    public PlayableAsset? Asset { get => asset; set => asset = value; }
}
