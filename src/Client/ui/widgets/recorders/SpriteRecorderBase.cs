using System;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// The base of the sprite recorders: when the control first wakes, the recorder asks for each recorded sprite
/// by name from its atlas, "UI/Atlas/&lt;atlas&gt;", through the resource loader, and puts it in place.
/// </summary>
public abstract class SpriteRecorderBase : SceneBehaviour
{
    protected virtual void Awake() => restore();

    public virtual void restore()
    {
    }

    /// <summary>Calls <paramref name="callBack"/> once with the named sprite of the record's atlas, or with none when the atlas or the sprite is missing.</summary>
    protected void getSprite(RecorderSprite? sprite, Action<Sprite?, Material?>? callBack)
    {
        if (!sprite)
        {
            TDebug.logError("sprite is null");
            return;
        }
        if (callBack is null)
        {
            TDebug.logError("callback is null");
            return;
        }
        var atlas = string.IsNullOrEmpty(sprite!.atlas) ? null : Res.ResLoader.Load<SpriteAtlas>("UI/Atlas/" + sprite.atlas + ".spriteatlas");
        callBack(atlas?.GetSprite(sprite.name), null);
    }
}
