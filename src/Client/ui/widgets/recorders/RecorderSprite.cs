using System;

/// <summary>Which state sprite of a sprite-swap control a record stands for; None for an image's own sprite.</summary>
public enum SelectionState
{
    None = 0,
    Highlighted = 1,
    Pressed = 2,
    Disabled = 3,
}

/// <summary>A sprite a template keeps by name and atlas instead of the sprite itself.</summary>
[Serializable]
public class RecorderSprite
{
    public string name = "";
    public string atlas = "";
    public bool compressed;
    public SelectionState state;

    /// <summary>A record converts to true when it exists.</summary>
    public static implicit operator bool(RecorderSprite? sprite) => sprite is not null;
}
