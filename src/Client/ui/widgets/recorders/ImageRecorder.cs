using Engine;
using Engine.UI;

/// <summary>Keeps an image's sprite as a name and an atlas; the image stays hidden until the sprite arrives.</summary>
[Orvella.Lua.LuaPublished]
public class ImageRecorder : SpriteRecorderBase
{
    public RecorderSprite? sprite;

    /// <summary>Records the image's sprite on its recorder, replacing an earlier record (authoring only).</summary>
    public static void record(Image? image, string? atlas, bool compressed)
    {
        // One destroyed with its panel is as missing as nil: the recorder is not added to a destroyed object.
        if (image is null || image.IsDestroyed)
        {
            TDebug.logError("image is null");
            return;
        }
        if (string.IsNullOrEmpty(atlas))
        {
            TDebug.logError("atlas is null");
            return;
        }
        var recorder = RecorderOn<ImageRecorder>(image.SceneObject);
        recorder.sprite = new RecorderSprite { name = image.Sprite?.Name ?? "", atlas = atlas!, compressed = compressed, state = SelectionState.None };
    }

    public override void restore()
    {
        var image = GetComponent<Image>();
        if (image is null)
        {
            TDebug.logError("image is null");
            return;
        }
        if (!sprite)
        {
            TDebug.logError("sprite is null");
            return;
        }
        // Hidden only while the sprite is on its way: an image the template keeps switched off stays off.
        var shown = image.Enabled;
        image.Enabled = false;
        getSprite(sprite, (s, _) =>
        {
            if (IsMissing(image)) return;
            if (s is null) Log.Info("ImageRecorder restore sprite is null : " + SceneObject.Name);
            image.Sprite = s;
            image.Enabled = shown;
        });
    }
}
