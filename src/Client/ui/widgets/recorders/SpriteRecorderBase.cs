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
    // Set while a record operation adds a recorder: one added to a live control wakes at once, before it holds the
    // record it was added for, and its restore would only report the record as missing.
    private static bool adding;

    protected virtual void Awake()
    {
        if (!adding) restore();
    }

    /// <summary>The control's recorder of this kind, added without a restore when there is none.</summary>
    protected static T RecorderOn<T>(SceneObject so)
        where T : SpriteRecorderBase
    {
        if (so.GetComponent<T>() is { } found) return found;
        adding = true;
        try
        {
            return so.AddComponent<T>();
        }
        finally
        {
            adding = false;
        }
    }

    public virtual void restore()
    {
    }

    /// <summary>Calls <paramref name="callBack"/> once with the named sprite of the record's atlas, or with none when the atlas or the sprite is missing or broken.</summary>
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
        SpriteAtlas? atlas = null;
        try
        {
            if (!string.IsNullOrEmpty(sprite!.atlas)) atlas = Res.ResLoader.Load<SpriteAtlas>("UI/Atlas/" + sprite.atlas + ".spriteatlas");
        }
        catch (Exception e)
        {
            // A broken atlas costs only its own sprites: the control is still called back, or an image the
            // restore hid for the wait would stay hidden.
            TDebug.logError("sprite " + sprite!.name + " of atlas " + sprite.atlas + " can't be loaded: " + e.Message);
        }
        // A record that names nothing (a template may say "name": null) is a sprite the atlas cannot give.
        callBack(string.IsNullOrEmpty(sprite!.name) ? null : atlas?.GetSprite(sprite.name), null);
    }
}
