using System.Collections.Generic;
using Engine;
using Engine.Rendering;
using Engine.UI;

[Orvella.Lua.LuaPublished]
public enum PostProcessingMethod
{
    None = 0,
    GreyScale = 1,
    Exposure = 2,
    Tint = 3,
    Inverse = 4,
    Noise = 5,
}

/// <summary>
/// Recolours the sprite of a UI image or of a sprite drawn in the scene on the CPU while enabled: a copy of the sprite's own rectangle (never its
/// atlas neighbours) goes through one colour effect, pixels near an ignored colour stay as they are, and the copy
/// is shown instead, on the image and on the renderer. Disabling puts the source sprite back and frees the copy. Every processed pixel comes out
/// opaque; values above 1 are limited when the 8-bit texture stores them.
/// </summary>
[Orvella.Lua.LuaPublished]
public class SpritePostprocessing : SceneBehaviour
{
    public Image? targetUIImage;
    public SpriteRenderer? targetSpriteRenderer;
    public List<Color> ignoredColors = new();
    public float ignoreThreshold = 0.01f;
    public float colorMultiplier = 1;
    public PostProcessingMethod imagePostProcessingEffect = PostProcessingMethod.GreyScale;
    public Color tintColor = new(1, 1, 1, 1);
    public Sprite? targetSprite;
    public IUITexture? targetTexture;
    public Sprite? tempSprite;
    public Texture2D? tempTexture;

    // Beside an image a sprite renderer shows the copy too, though its own sprite is not the source (or the image's
    // is not, when only the renderer had one): switched off, each gets back what it showed itself.
    private Sprite? imageBefore;
    private Sprite? rendererBefore;
    private bool sourceFromRenderer;

    private void OnEnable()
    {
        // A target destroyed since counts as unset, also one going at the end of this frame: an image or renderer put
        // in its place is the one recoloured, where the dying one still stands first on the object.
        if (ObjectLifetime.IsGoing(targetUIImage)) targetUIImage = ObjectLifetime.Standing<Image>(SceneObject) ?? SceneObject.GetComponent<Image>();
        if (ObjectLifetime.IsGoing(targetSpriteRenderer))
            targetSpriteRenderer = ObjectLifetime.Standing<SpriteRenderer>(SceneObject) ?? SceneObject.GetComponent<SpriteRenderer>();
        // Our own copy on show (a pass asked while switched off) is no source: its source is still the one kept.
        sourceFromRenderer = false;
        if (targetUIImage is not null) targetSprite = Source(targetUIImage.Sprite);
        if (targetSpriteRenderer is not null && targetSprite is null)
        {
            targetSprite = Source(targetSpriteRenderer.Sprite);
            sourceFromRenderer = true;
        }
        if (targetSprite is null) return;
        targetTexture = targetSprite.Texture;
        if (targetTexture is not null) ApplyTextureChanges();
    }

    private void OnDisable() => Reset();

    private Sprite? Source(Sprite? shown) => shown is not null && ReferenceEquals(shown, tempSprite) ? targetSprite : shown;

    /// <summary>Processes the source pixels afresh with the current settings, never on top of an earlier result.</summary>
    public void ApplyTextureChanges()
    {
        if (targetSprite is null) return;
        // A copy of another size belongs to an earlier source sprite, and one a script destroyed (also earlier this
        // frame) is gone: either is made afresh.
        if (tempTexture is null || tempTexture.IsDestroyed || tempTexture.IsDestroyDue || tempTexture.Width != Width(targetSprite) || tempTexture.Height != Height(targetSprite))
        {
            CreateTempSpriteAndTexture();
            return;
        }
        tempTexture.SetPixels(SourcePixels(targetSprite));
        ProcessingAllPixels(tempTexture);
    }

    /// <summary>
    /// Makes the recoloured copy and shows it. A sprite without area has nothing to recolour: it stays on show
    /// as it is.
    /// </summary>
    public void CreateTempSpriteAndTexture()
    {
        if (targetSprite is null) return;
        int w = Width(targetSprite), h = Height(targetSprite);
        if (w <= 0 || h <= 0) return;
        if (tempTexture is not null) Destroy(tempTexture);
        tempTexture = new Texture2D(w, h, TextureFormat.RGBA32, false) { Name = targetSprite.Name + " (recoloured)" };
        tempTexture.SetPixels(SourcePixels(targetSprite));
        ProcessingAllPixels(tempTexture);
        var earlier = tempSprite;
        tempSprite = new Sprite(tempTexture, new Rect(0, 0, tempTexture.Width, tempTexture.Height), targetSprite.Border, tempTexture.Name);
        if (targetUIImage is not null)
        {
            if (earlier is null || !ReferenceEquals(targetUIImage.Sprite, earlier)) imageBefore = targetUIImage.Sprite;
            targetUIImage.Sprite = tempSprite;
        }
        if (targetSpriteRenderer is not null)
        {
            if (earlier is null || !ReferenceEquals(targetSpriteRenderer.Sprite, earlier)) rendererBefore = targetSpriteRenderer.Sprite;
            targetSpriteRenderer.Sprite = tempSprite;
        }
    }

    private static int Width(Sprite sprite) => (int)sprite.Rect.width;

    private static int Height(Sprite sprite) => (int)sprite.Rect.height;

    // The pixels of the sprite's rectangle, bottom row first, as the texture holds them. A rectangle that reaches
    // past its texture (a video texture whose frames became smaller) reads clear pixels there.
    private static Color[] SourcePixels(Sprite sprite)
    {
        var src = sprite.Texture;
        var bytes = src.Pixels;
        int x0 = (int)sprite.Rect.x, y0 = (int)sprite.Rect.y, w = Width(sprite), h = Height(sprite);
        var result = new Color[w * h];
        for (var y = 0; y < h; y++)
        {
            var sy = y0 + y;
            if (sy < 0 || sy >= src.Height) continue;
            for (var x = 0; x < w; x++)
            {
                var sx = x0 + x;
                var i = ((long)sy * src.Width + sx) * 4;
                if (sx < 0 || sx >= src.Width || i + 3 >= bytes.Length) continue;
                result[y * w + x] = new Color(bytes[i] / 255f, bytes[i + 1] / 255f, bytes[i + 2] / 255f, bytes[i + 3] / 255f);
            }
        }
        return result;
    }

    public void ProcessingAllPixels(Texture2D texture)
    {
        // A destroyed texture keeps its pixels: recoloured in place, it would be worked on as if still shown, and so
        // would one going with this frame.
        PictureSource.Check("SpritePostprocessing.ProcessingAllPixels", texture, inPlace: true);
        var pixels = texture.GetPixels();
        for (var i = 0; i < pixels.Length; i++) pixels[i] = ProcessPixel(pixels[i]);
        texture.SetPixels(pixels);
        texture.Apply(false);
    }

    public Color ProcessPixel(Color pixel)
    {
        // A script that sets the list to nil ignores nothing.
        if (ignoredColors is { } ignored)
        {
            foreach (var c in ignored)
            {
                if (IsColorSimilar(c, pixel, ignoreThreshold)) return pixel;
            }
        }
        var m = colorMultiplier;
        switch (imagePostProcessingEffect)
        {
            case PostProcessingMethod.GreyScale:
                var y = m * (pixel.r + pixel.g + pixel.b) / 3f;
                return new Color(y, y, y, 1);
            case PostProcessingMethod.Exposure:
                return new Color(pixel.r * m, pixel.g * m, pixel.b * m, 1);
            case PostProcessingMethod.Tint:
                return new Color(pixel.r * tintColor.r * m, pixel.g * tintColor.g * m, pixel.b * tintColor.b * m, 1);
            case PostProcessingMethod.Inverse:
                return new Color((1 - pixel.r) * m, (1 - pixel.g) * m, (1 - pixel.b) * m, 1);
            case PostProcessingMethod.Noise:
                var nr = EngineRandom.Range(0f, m);
                var ng = EngineRandom.Range(0f, m);
                var nb = EngineRandom.Range(0f, m);
                return new Color(pixel.r * nr, pixel.g * ng, pixel.b * nb, 1);
            default:
                return pixel;
        }
    }

    /// <summary>Within the threshold in red, green and blue; alpha is not compared.</summary>
    public static bool IsColorSimilar(Color color1, Color color2, float threshold)
    {
        float dr = color1.r - color2.r, dg = color1.g - color2.g, db = color1.b - color2.b;
        return dr * dr + dg * dg + db * db <= threshold * threshold;
    }

    public void Reset()
    {
        // Only our own copy is taken back: a sprite the script has shown since stays, so that a reused row
        // whose icon changed does not turn back into the old icon when its recolouring is switched off. With no
        // copy made there is nothing of ours on show.
        // The target the source was taken from gets the source; the other one its own sprite.
        if (targetUIImage is not null && tempSprite is not null && ReferenceEquals(targetUIImage.Sprite, tempSprite))
        {
            targetUIImage.Sprite = sourceFromRenderer ? imageBefore : targetSprite;
        }
        if (targetSpriteRenderer is not null && tempSprite is not null && ReferenceEquals(targetSpriteRenderer.Sprite, tempSprite))
        {
            targetSpriteRenderer.Sprite = sourceFromRenderer || targetUIImage is null ? targetSprite : rendererBefore;
        }
        if (tempTexture is not null) Destroy(tempTexture);
        tempSprite = null;
        tempTexture = null;
        imageBefore = null;
        rendererBefore = null;
    }
}
