using System.Linq;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.ui.widgets;

/// <summary>The sprite recolouring judged by the pixels of the picture the image shows.</summary>
public sealed class SpriteRecolourTests
{
    private static readonly Color32 Green = new(0, 200, 0, 255);

    // An atlas page of 4 × 2: the sprite is its right half; the left half is green and must never show.
    // The sprite's pixels, bottom row first: a half-clear blue-grey, clear black, a red, opaque white.
    private static Image Showing(out Sprite sprite)
    {
        var page = new byte[4 * 2 * 4];
        void Put(int x, int y, Color32 c)
        {
            var i = (y * 4 + x) * 4;
            page[i] = c.r;
            page[i + 1] = c.g;
            page[i + 2] = c.b;
            page[i + 3] = c.a;
        }
        for (var y = 0; y < 2; y++)
        {
            Put(0, y, Green);
            Put(1, y, Green);
        }
        Put(2, 0, new Color32(77, 153, 230, 128));
        Put(3, 0, new Color32(0, 0, 0, 0));
        Put(2, 1, new Color32(255, 0, 64, 255));
        Put(3, 1, new Color32(255, 255, 255, 255));
        sprite = new Sprite(new UITexture(4, 2, page), new Rect(2, 0, 2, 2), name: "badge");
        var image = new SceneObject("Badge").AddComponent<Image>();
        image.Sprite = sprite;
        return image;
    }

    private static Color32[] Shown(Image image)
    {
        var s = image.Sprite!;
        Assert.Equal(new Rect(0, 0, 2, 2), s.Rect);
        var bytes = s.Texture.Pixels;
        return Enumerable.Range(0, 4).Select(i => new Color32(bytes[i * 4], bytes[i * 4 + 1], bytes[i * 4 + 2], bytes[i * 4 + 3])).ToArray();
    }

    public static TheoryData<PostProcessingMethod, float, Color32[]> Effects => new()
    {
        // (0.3, 0.6, 0.9, 0.5) turns (0.6, 0.6, 0.6, 1); clear black comes out opaque black.
        { PostProcessingMethod.GreyScale, 1f, new Color32[] { new(153, 153, 153, 255), new(0, 0, 0, 255), new(106, 106, 106, 255), new(255, 255, 255, 255) } },
        // Inverse at strength 2: (1, 0, 0.25) gives (0, 2, 1.5), limited to 1 when stored.
        { PostProcessingMethod.Inverse, 2f, new Color32[] { new(255, 204, 50, 255), new(255, 255, 255, 255), new(0, 255, 255, 255), new(0, 0, 0, 255) } },
        { PostProcessingMethod.Exposure, 0.5f, new Color32[] { new(38, 76, 115, 255), new(0, 0, 0, 255), new(128, 0, 32, 255), new(128, 128, 128, 255) } },
        { PostProcessingMethod.None, 1f, new Color32[] { new(77, 153, 230, 128), new(0, 0, 0, 0), new(255, 0, 64, 255), new(255, 255, 255, 255) } },
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void The_image_shows_only_its_own_rectangle_recoloured(PostProcessingMethod effect, float strength, Color32[] expected)
    {
        using var rig = EngineRig.Boot();
        var image = Showing(out _);
        var post = image.SceneObject.AddComponent<SpritePostprocessing>();
        post.Enabled = false;
        post.imagePostProcessingEffect = effect;
        post.colorMultiplier = strength;
        post.Enabled = true;
        var shown = Shown(image);
        for (var i = 0; i < 4; i++) Pixels.Near(expected[i], shown[i], 2, "pixel " + i);
        Assert.DoesNotContain(Green, shown);
    }

    [Fact]
    public void Ignored_colours_keep_their_pixels_a_second_pass_changes_nothing_and_disabling_restores_the_source()
    {
        using var rig = EngineRig.Boot();
        var image = Showing(out var source);
        var post = image.SceneObject.AddComponent<SpritePostprocessing>();
        post.Enabled = false;
        post.imagePostProcessingEffect = PostProcessingMethod.Tint;
        post.tintColor = new Color(1, 0.5f, 0, 1);
        // Opaque black in the list also keeps the clear black pixel: alpha is not compared.
        post.ignoredColors.Add(new Color(0, 0, 0, 1));
        post.Enabled = true;
        var once = Shown(image);
        Assert.Equal(new Color32(0, 0, 0, 0), once[1]);
        Pixels.Near(new Color32(255, 128, 0, 255), once[3]);
        Pixels.Near(new Color32(77, 77, 0, 255), once[0]);

        var texture = post.tempTexture!;
        post.ApplyTextureChanges();
        Assert.Equal(once, Shown(image));
        Assert.Same(texture, post.tempTexture);

        post.Enabled = false;
        Assert.Same(source, image.Sprite);
        rig.Step();
        Assert.True(texture.IsDestroyed);
        Assert.Null(post.tempTexture);
        post.Enabled = true;
        Assert.NotSame(texture, post.tempTexture);
        Assert.Equal(once, Shown(image));
    }

    // A script that freed the copy itself had the next pass write into the destroyed texture and leave the image
    // showing a sprite of it.
    [Fact]
    public void A_copy_a_script_destroyed_is_made_anew_by_the_next_pass()
    {
        using var rig = EngineRig.Boot();
        var image = Showing(out _);
        var post = image.SceneObject.AddComponent<SpritePostprocessing>();
        var once = Shown(image);
        var copy = post.tempTexture!;
        EngineObject.Destroy(copy);
        post.ApplyTextureChanges();
        rig.Step();
        Assert.NotSame(copy, post.tempTexture);
        Assert.False(post.tempTexture!.IsDestroyed);
        Assert.Same(post.tempTexture, image.Sprite!.Texture);
        Assert.Equal(once, Shown(image));
    }

    // An image taken from the object and later destroyed stayed the target: a new image put in its place (a row
    // rebuilt on the same object) was never recoloured, and the destroyed one's sprite was taken as the source. One
    // destroyed with the end of the frame the new one is put in still stood beside it, and was taken again.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_image_put_in_place_of_a_destroyed_one_is_the_one_recoloured(bool immediately)
    {
        using var rig = EngineRig.Boot();
        var image = Showing(out var source);
        var row = image.SceneObject;
        var post = row.AddComponent<SpritePostprocessing>();
        var once = Shown(image);
        post.Enabled = false;
        if (immediately) EngineObject.DestroyImmediate(image);
        else EngineObject.Destroy(image);
        var fresh = row.AddComponent<Image>();
        var icon = new Sprite(source.Texture, source.Rect, name: "icon");
        fresh.Sprite = icon;
        post.Enabled = true;
        Assert.Same(icon, post.targetSprite);
        Assert.Equal(once, Shown(fresh));
        post.Enabled = false;
        Assert.Same(icon, fresh.Sprite);
    }

    [Fact]
    public void A_sprite_shown_while_recoloured_stays_when_the_recolouring_goes_off_and_is_the_one_recoloured_next()
    {
        using var rig = EngineRig.Boot();
        var image = Showing(out _);
        var post = image.SceneObject.AddComponent<SpritePostprocessing>();
        Assert.NotNull(post.tempSprite);
        // A reused row shows another icon, then switches its grey off and on again.
        var white = Sprite.Whole(new UITexture(2, 2, Enumerable.Repeat((byte)255, 16).ToArray()), name: "other");
        image.Sprite = white;
        post.Enabled = false;
        Assert.Same(white, image.Sprite);
        post.Enabled = true;
        Assert.Same(white, post.targetSprite);
        Assert.All(Shown(image), p => Pixels.Near(new Color32(255, 255, 255, 255), p));
        post.Enabled = false;
        Assert.Same(white, image.Sprite);

        // A row whose icon was still loading when its grey went on has no copy to take back: the icon that
        // arrived meanwhile stays when the grey goes off.
        var loading = new SceneObject("Loading").AddComponent<Image>();
        var late = loading.SceneObject.AddComponent<SpritePostprocessing>();
        Assert.Null(late.tempSprite);
        loading.Sprite = white;
        late.Enabled = false;
        Assert.Same(white, loading.Sprite);
    }

    // A pass asked while switched off shows the copy; switched on, the copy itself was taken for the source: it
    // was recoloured a second time, and switching off again left the image on the freed copy, the source lost.
    [Fact]
    public void A_pass_asked_while_switched_off_keeps_the_source_for_the_next_switch_on_and_off()
    {
        using var rig = EngineRig.Boot();
        var image = Showing(out var source);
        var post = image.SceneObject.AddComponent<SpritePostprocessing>();
        post.imagePostProcessingEffect = PostProcessingMethod.Inverse;
        post.Enabled = false;
        post.ApplyTextureChanges();
        var once = Shown(image);
        Pixels.Near(new Color32(0, 255, 191, 255), once[2]);

        post.Enabled = true;
        Assert.Same(source, post.targetSprite);
        Assert.Equal(once, Shown(image));
        post.Enabled = false;
        rig.Step();
        Assert.Same(source, image.Sprite);
        Assert.False(((EngineObject?)(image.Sprite!.Texture as Texture2D))?.IsDestroyed ?? false);
    }

    [Fact]
    public void A_source_that_does_not_fit_its_texture_or_the_copy_is_recoloured_all_the_same()
    {
        using var rig = EngineRig.Boot();

        // A video texture whose frames shrank under its whole-picture sprite: the part still covered is
        // recoloured, the rest reads as clear, and nothing fails.
        var video = new UITexture(4, 4, Enumerable.Repeat((byte)255, 64).ToArray());
        var image = new SceneObject("Video").AddComponent<Image>();
        image.Sprite = Sprite.Whole(video, name: "frame");
        video.SetPixels(2, 2, Enumerable.Repeat((byte)255, 16).ToArray());
        var post = image.SceneObject.AddComponent<SpritePostprocessing>();
        Assert.Empty(rig.Errors);
        Assert.NotNull(post.tempSprite);
        var bytes = image.Sprite!.Texture.Pixels;
        Assert.Equal(4 * 4 * 4, bytes.Length);
        Assert.Equal(new byte[] { 255, 255, 255, 255 }, bytes[..4]);
        Assert.Equal(new byte[] { 0, 0, 0, 255 }, bytes[(3 * 4 * 4)..(3 * 4 * 4 + 4)]);

        // Another source of another size, set while the copy exists, is copied afresh at its own size.
        post.targetSprite = Sprite.Whole(new UITexture(1, 1, [255, 0, 0, 255]), name: "dot");
        post.ApplyTextureChanges();
        Assert.Equal(new Rect(0, 0, 1, 1), image.Sprite!.Rect);
        Assert.Equal(new byte[] { 85, 85, 85, 255 }, image.Sprite.Texture.Pixels);

        // A script that empties the ignore list with nil gets everything recoloured, not a failure.
        post.ignoredColors = null!;
        post.ApplyTextureChanges();
        Assert.Equal(new byte[] { 85, 85, 85, 255 }, image.Sprite.Texture.Pixels);

        // A sprite without area has nothing to recolour and stays on show.
        var flat = new Sprite(video, new Rect(0, 0, 0, 2), name: "flat");
        var other = new SceneObject("Flat").AddComponent<Image>();
        other.Sprite = flat;
        var none = other.SceneObject.AddComponent<SpritePostprocessing>();
        Assert.Same(flat, other.Sprite);
        Assert.Null(none.tempTexture);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void A_sprite_drawn_in_the_scene_is_recoloured_as_an_image_is_and_gets_its_source_back()
    {
        using var rig = EngineRig.Boot();
        var source = Showing(out var sprite);
        EngineObject.DestroyImmediate(source.SceneObject);
        var renderer = new SceneObject("Lamp").AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        var post = renderer.SceneObject.AddComponent<SpritePostprocessing>();
        Assert.Same(renderer, post.targetSpriteRenderer);
        Assert.NotSame(sprite, renderer.Sprite);
        var bytes = renderer.Sprite!.Texture.Pixels;
        Pixels.Near(new Color32(153, 153, 153, 255), new Color32(bytes[0], bytes[1], bytes[2], bytes[3]), 2, "grey pixel");
        post.Enabled = false;
        Assert.Same(sprite, renderer.Sprite);

        // Beside an image the image's sprite is the source, and its copy shows on both; switched off, each shows its
        // own sprite again (the renderer used to be left with the image's).
        var image = Showing(out var imageSprite);
        var both = image.SceneObject.AddComponent<SpriteRenderer>();
        var own = Sprite.Whole(new UITexture(1, 1, [0, 0, 255, 255]), name: "own");
        both.Sprite = own;
        var pair = image.SceneObject.AddComponent<SpritePostprocessing>();
        Assert.Same(imageSprite.Texture, pair.targetTexture);
        Assert.Same(image.Sprite, both.Sprite);
        Assert.NotSame(imageSprite, both.Sprite);
        pair.Enabled = false;
        Assert.Same(imageSprite, image.Sprite);
        Assert.Same(own, both.Sprite);

        // An image with no sprite beside a renderer recolours the renderer's, and is left with none again.
        image.Sprite = null;
        pair.Enabled = true;
        Assert.Same(own, pair.targetSprite);
        Assert.Same(both.Sprite, image.Sprite);
        pair.Enabled = false;
        Assert.Null(image.Sprite);
        Assert.Same(own, both.Sprite);
    }

    [Fact]
    public void An_object_without_an_image_is_left_alone()
    {
        using var rig = EngineRig.Boot();
        var post = new SceneObject("Empty").AddComponent<SpritePostprocessing>();
        Assert.Null(post.targetSprite);
        Assert.Null(post.tempTexture);
    }
}
