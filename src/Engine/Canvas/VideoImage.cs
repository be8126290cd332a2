/*
 * LateUpdate picks the texture to show each frame, the player's before the default, and marks the
 * vertices dirty when its version has moved on.
 */
using Engine.Video;

namespace Engine.UI;

/// <summary>Shows a video player's current frame, or its fallback texture while the player has none.</summary>
public class VideoImage : RawImage
{
    public VideoPlayer? player;
    private IUITexture? defaultTexture;
    /// <summary>
    /// Starts at -1 so that a first texture still at version 0 counts as changed.
    /// </summary>
    private int lastVersion = -1;

    public IUITexture? DefaultTexture
    {
        get => defaultTexture;
        set
        {
            defaultTexture = value;
            SetVerticesDirty();
        }
    }

    public void ClearTextures()
    {
        // The player is kept, so the next LateUpdate shows its frame again if it has one.
        defaultTexture = null;
        Texture = null;
    }

    public override IUITexture? MainTexture => Texture;

    protected virtual void LateUpdate()
    {
        var frame = player is not null && !player.IsDestroyed ? player.Texture : null;
        var show = frame ?? defaultTexture;
        if (!ReferenceEquals(show, Texture)) Texture = show;
        if (show is not null && show.Version != lastVersion)
        {
            lastVersion = show.Version;
            SetVerticesDirty();
        }
    }
}
