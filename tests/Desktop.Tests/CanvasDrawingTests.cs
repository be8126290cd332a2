/*
 * Draws small UI scenes in the test window, reads the window's pixels back and compares a few with
 * the colours worked out from the scene. Each test boots an EngineRig that is disposed when the
 * test ends, builds its objects, updates the canvases and only then calls CanvasDrawer.DrawAll. In
 * the pixel array row 0 is the bottom row, so sample points count y upwards. The picture-replacing
 * test counts textures and GL objects instead, and so makes finalizers run in each of its frames.
 */
using System;
using System.IO;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Desktop.Tests;

/// <summary>
/// Tests in one xUnit collection do not run at the same time; these share a window and static state
/// such as the size given to CanvasScreen.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class CanvasDrawingTests
{
    /// <summary>A white rounded-corner picture with a 12-pixel border, for nine-slicing.</summary>
    private static Sprite RoundedSprite()
    {
        // With 12 for both radius and border, the whole arc stays in the unstretched corners and
        // only the middle, 32 - 2 * 12 = 8 pixels, grows with the image.
        const int n = 32;
        const float r = 12f;
        var px = new byte[n * n * 4];
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                // Distance from the pixel's centre to the inner square that spans 12 to 20 on each
                // axis. At x = 0 it is 12 - 0.5 = 11.5; at x = 16 both terms are negative and the
                // outer Max gives 0.
                var dx = MathF.Max(0, MathF.Max(r - x - 0.5f, x + 0.5f - (n - r)));
                var dy = MathF.Max(0, MathF.Max(r - y - 0.5f, y + 0.5f - (n - r)));
                // Alpha falls to 0 across the edge, which smooths the arc. Pixel (0, 0) is 16.3
                // away and gets 0; (0, 16) is 11.5 away and gets 0.5, stored as 127; (1, 16) is
                // 10.5 away and is clamped to 1.
                var a = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                var o = (y * n + x) * 4;
                px[o] = px[o + 1] = px[o + 2] = 255;
                px[o + 3] = (byte)(a * 255);
            }
        }
        return Sprite.Whole(new UITexture(n, n, px), new Vector4(r, r, r, r), "rounded");
    }

    /// <summary>
    /// Makes a child whose size and position are in its parent's units, the offset running from
    /// centre to centre: x = 200 with a width of 400 covers 0 to 400.
    /// </summary>
    private static T Add<T>(Transform parent, string name, float x, float y, float w, float h) where T : SceneComponent
    {
        var so = new SceneObject(name);
        var rt = so.AddComponent<Engine.UI.RectTransform>();
        rt.SetParent(parent, false);
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return so.GetComponent<T>() ?? so.AddComponent<T>();
    }

    [Fact]
    public void A_panel_draws_sliced_images_crisp_text_and_clips_to_its_mask()
    {
        using var rig = EngineRig.Boot();
        var window = DesktopRig.Window;
        CanvasScreen.SetSize(Screen.Width, Screen.Height);
        var canvas = new SceneObject("UIRoot").AddComponent<Canvas>();
        canvas.SceneObject.AddComponent<CanvasScaler>();
        var rounded = RoundedSprite();

        var panel = Add<Image>(canvas.Transform, "Panel", 0, 0, 560, 420);
        panel.Sprite = rounded;
        panel.Type = ImageType.Sliced;
        panel.Color = new Color(0.98f, 0.93f, 0.86f);
        var title = Add<Text>(panel.Transform, "Title", 0, 170, 500, 50);
        title.TextValue = "Settings 设置";
        title.FontSize = 32;
        title.Alignment = TextAnchor.MiddleCenter;
        title.Color = new Color(0.35f, 0.22f, 0.15f);
        var body = Add<Text>(panel.Transform, "Body", 0, 95, 480, 80);
        body.TextValue = "Music, sound and language. 音乐、声音和语言都可以在这里调整。<color=#d2553c>Red words</color>";
        body.FontSize = 20;
        body.Color = new Color(0.3f, 0.25f, 0.2f);

        var button = Add<Image>(panel.Transform, "Button", 0, -160, 200, 56);
        button.Sprite = rounded;
        button.Type = ImageType.Sliced;
        button.Color = new Color(0.86f, 0.42f, 0.32f);
        var label = Add<Text>(button.Transform, "Label", 0, 0, 200, 56);
        label.TextValue = "OK 确定";
        label.FontSize = 26;
        label.Alignment = TextAnchor.MiddleCenter;

        var viewport = Add<Image>(panel.Transform, "Viewport", 0, -40, 480, 120);
        viewport.Color = new Color(0.93f, 0.86f, 0.78f);
        viewport.SceneObject.AddComponent<RectMask2D>();
        var wide = Add<Image>(viewport.Transform, "Wide", 200, 0, 400, 60);
        wide.Sprite = rounded;
        wide.Type = ImageType.Sliced;
        wide.Color = new Color(0.4f, 0.6f, 0.85f);

        var ring = Add<Image>(panel.Transform, "Ring", -220, 170, 50, 50);
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillAmount = 0.7f;
        ring.Color = new Color(0.5f, 0.75f, 0.45f);

        SceneRenderer.RenderFrame();
        CanvasUpdates.ForceUpdateCanvases();
        CanvasDrawer.DrawAll();
        // Eight graphics have to come out in at most four draws, so a change that breaks batching
        // fails here even when the pixels are right; the lower bound rules out a frame that drew
        // nothing.
        Assert.InRange(CanvasDrawer.Draws, 1, 4);
        var shot = Path.Combine(AppContext.BaseDirectory, "canvas-panel.png");
        window.SaveScreenshot(shot);

        var w = Screen.Width;
        var h = Screen.Height;
        var px = Graphics.ReadTarget(null, new RectInt(0, 0, w, h));
        var s = canvas.ScaleFactor;
        Vector2 At(float x, float y) => new(w / 2f + x * s, h / 2f + y * s);
        Color32 P(Vector2 p) => px[(int)p.y * w + (int)p.x];
        // 0.98, 0.93 and 0.86 times 255 give 250, 237 and 219. The point x = -250 lies between the
        // panel's left edge at -280 and the viewport's at -240.
        Pixels.Near(new Color32(250, 237, 219, 255), P(At(-250, 0)), 3, "panel");
        Pixels.Near(new Color32(0, 0, 0, 255), P(At(0, 260)), 3, "outside");
        // The wide bar is cut at the viewport's right edge (x = 240).
        Pixels.Near(new Color32(102, 153, 217, 255), P(At(230, -40)), 3, "bar inside");
        Pixels.Near(new Color32(250, 237, 219, 255), P(At(250, -40)), 3, "bar cut");
        // Dark text pixels appear in the title line.
        var dark = 0;
        // One sample per unit along the title's middle. The panel's red is 250 and the text's 89,
        // so below 150 a sample is mostly text. The ring ends at x = -195 with a red near 128 and
        // can add a few, well under the lower bound of 20; the upper bound rejects a solid block.
        for (var x = -200; x < 200; x++)
        {
            var c = P(At(x, 170));
            if (c.r < 150) dark++;
        }
        Assert.InRange(dark, 20, 300);
    }

    [Fact]
    public void The_built_ui_draws_its_camera_canvases_in_sorting_order()
    {
        using var rig = EngineRig.Boot();
        var window = DesktopRig.Window;
        var parent = UIRoots.Build(new Vector2(1138, 640));
        var lowest = Add<Image>(parent.Transform.Find("UILowestRoot")!, "Back", 0, 0, 400, 300);
        lowest.Color = new Color(0.2f, 0.5f, 0.3f);
        var front = Add<Image>(parent.Transform.Find("UIRoot")!, "Front", 100, 0, 200, 100);
        front.Sprite = RoundedSprite();
        front.Type = ImageType.Sliced;
        front.Color = new Color(0.95f, 0.8f, 0.4f);
        var label = Add<Text>(front.Transform, "Label", 0, 0, 200, 100);
        label.TextValue = "Camera canvas 镜头";
        label.FontSize = 22;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = new Color(0.3f, 0.2f, 0.1f);

        CanvasUpdates.ForceUpdateCanvases();
        SceneRenderer.RenderFrame();
        CanvasDrawer.DrawAll();
        window.SaveScreenshot(Path.Combine(AppContext.BaseDirectory, "canvas-camera.png"));

        var w = Screen.Width;
        var h = Screen.Height;
        var px = Graphics.ReadTarget(null, new RectInt(0, 0, w, h));
        Color32 P(int x, int y) => px[y * w + x];
        Pixels.Near(new Color32(51, 128, 77, 255), P(w / 2 - 150, h / 2), 3, "lowest canvas");
        // At a scale of 1 this point lies in both images, 10 units inside Front's right and top
        // edges and clear of the centred label, so Front's colour shows that UIRoot is drawn over
        // UILowestRoot.
        Pixels.Near(new Color32(242, 204, 102, 255), P(w / 2 + 190, h / 2 + 40), 3, "main canvas above it");
        Pixels.Near(new Color32(0, 0, 0, 255), P(10, 10), 3, "nothing drawn outside");
    }
    [Fact]
    public void Stencil_masks_clip_children_to_rounded_rotated_and_nested_shapes()
    {
        using var rig = EngineRig.Boot();
        var window = DesktopRig.Window;
        CanvasScreen.SetSize(Screen.Width, Screen.Height);
        var canvas = new SceneObject("UIRoot").AddComponent<Canvas>();
        canvas.SceneObject.AddComponent<CanvasScaler>();
        var rounded = RoundedSprite();
        var orange = new Color(0.9f, 0.5f, 0.2f);
        var blue = new Color(0.2f, 0.4f, 0.9f);

        // A rounded card, its graphic shown, with a square child filling it to the corners.
        var card = Add<Image>(canvas.Transform, "Card", -200, 0, 200, 200);
        card.Sprite = rounded;
        card.Type = ImageType.Sliced;
        card.Color = Color.White;
        card.SceneObject.AddComponent<Mask>();
        Add<Image>(card.Transform, "Fill", 0, 0, 200, 200).Color = orange;

        // A diamond that shows nothing itself; inside it a second, hidden rounded mask, then a square.
        var diamond = Add<Image>(canvas.Transform, "Diamond", 200, 0, 200, 200);
        // Turned by 45 degrees, the square holds the points whose |dx| + |dy| from its centre is
        // below 141.4. The inner mask's offset of 60 follows the turned axis, so on the canvas its
        // centre moves about 42 sideways and 42 up.
        diamond.Transform.LocalRotation = Quaternion.Euler(0, 0, 45);
        diamond.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        var inner = Add<Image>(diamond.Transform, "Inner", 0, 60, 200, 200);
        inner.Sprite = rounded;
        inner.Type = ImageType.Sliced;
        inner.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        // Large enough to cover the points sampled around the diamond, so black there comes from
        // the masks and not from the square's own edge.
        Add<Image>(inner.Transform, "Square", 0, 0, 400, 400).Color = blue;
        // A sibling after the masks is clipped by neither.
        Add<Image>(canvas.Transform, "After", 0, -250, 100, 40).Color = orange;

        SceneRenderer.RenderFrame();
        CanvasUpdates.ForceUpdateCanvases();
        CanvasDrawer.DrawAll();
        window.SaveScreenshot(Path.Combine(AppContext.BaseDirectory, "canvas-masks.png"));

        var w = Screen.Width;
        var h = Screen.Height;
        var px = Graphics.ReadTarget(null, new RectInt(0, 0, w, h));
        var s = canvas.ScaleFactor;
        Color32 P(float x, float y) => px[(int)(h / 2f + y * s) * w + (int)(w / 2f + x * s)];
        var black = new Color32(0, 0, 0, 255);
        var orange32 = (Color32)orange;
        var blue32 = (Color32)blue;
        Pixels.Near(orange32, P(-200, 0), 3, "card centre");
        Pixels.Near(orange32, P(-200 + 95, 0), 3, "card edge");
        // The point is 1.5 units in from the card's left and top edges, about 14.8 from the arc's
        // centre and so beyond the radius of 12; the square child alone would cover it.
        Pixels.Near(black, P(-200 - 98.5f, 98.5f), 3, "rounded corner cut");
        // Both points lie inside the masks' bounding boxes (the CPU cut), outside the diamond itself.
        Pixels.Near(blue32, P(200, 80), 3, "inside both masks");
        // 60 + 110 is 170, over 141.4, so this point and its mirror image below are outside the
        // diamond. One of the two is inside the inner mask, so there the diamond alone does the
        // cutting.
        Pixels.Near(black, P(200 + 60, 110), 3, "outside the diamond's shape");
        Pixels.Near(black, P(200 - 60, 110), 3, "outside the diamond's shape");
        Pixels.Near(black, P(200, -90), 3, "inside the diamond, outside the inner mask");
        Pixels.Near(orange32, P(0, -250), 3, "sibling after the masks");
    }

    [Fact]
    public void A_picture_that_is_let_go_takes_its_texture_with_it()
    {
        using var rig = EngineRig.Boot();
        var window = DesktopRig.Window;
        CanvasScreen.SetSize(800, 600);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var raw = Add<RawImage>(canvas.Transform, "Photo", 0, 0, 100, 100);
        // WaitForPendingFinalizers must return before FreeReleased, or what was let go in this
        // frame could still be waiting when the counts are read.
        void Frame()
        {
            CanvasUpdates.ForceUpdateCanvases();
            CanvasDrawer.DrawAll();
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GraphicsObject.FreeReleased();
        }
        // A gallery showing photo after photo: each decoded picture replaces the last one. What the canvas
        // still holds may lag a picture behind, but it must not grow with the number of pictures shown.
        var pictures = 0;
        var objects = 0;
        for (var i = 1; i <= 8; i++)
        {
            Show(raw, i);
            Frame();
            // The counts are taken at the third picture, once the canvas has had time to settle.
            // After the eighth they must be the same, so five more pictures may leave nothing
            // behind.
            if (i != 3) continue;
            pictures = CanvasDrawer.PictureTextures;
            objects = window.Device.LiveObjects;
        }
        Assert.InRange(pictures, 1, 2);
        Assert.Equal(pictures, CanvasDrawer.PictureTextures);
        Assert.Equal(objects, window.Device.LiveObjects);

        // A hidden canvas gives its batches' buffers back; shown again, it builds them anew.
        canvas.SceneObject.SetActive(false);
        Frame();
        var hidden = window.Device.LiveObjects;
        Assert.True(hidden < objects, hidden + " GL objects with the canvas hidden, " + objects + " shown");
        canvas.SceneObject.SetActive(true);
        Frame();
        Assert.Equal(hidden + 1, window.Device.LiveObjects);
    }

    [Fact]
    public void An_image_without_a_sprite_shows_the_texture_set_in_its_own_material()
    {
        using var rig = EngineRig.Boot();
        var window = DesktopRig.Window;
        CanvasScreen.SetSize(800, 600);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var red = new Texture2D(4, 4, TextureFormat.RGBA32, false);
        red.SetPixels32(Array.ConvertAll(new Color32[16], _ => new Color32(230, 30, 30, 255)));
        red.Apply(false);
        var shared = new Material(Shader.Find("Orvella/Unlit Transparent")!) { Name = "Garment picture" };
        // The alpha texture is set before the first frame, and the same material also serves a sprite image.
        var garment = Add<Image>(canvas.Transform, "Garment", -200, 0, 100, 100);
        garment.Material = shared;
        shared.SetTexture("_MainTex", red);
        var framed = Add<Image>(canvas.Transform, "Framed", 0, 0, 100, 100);
        framed.Material = shared;
        framed.Sprite = RoundedSprite();
        framed.Color = new Color(0.2f, 0.4f, 0.9f);
        var plain = Add<Image>(canvas.Transform, "Plain", 200, 0, 100, 100);
        plain.Color = new Color(0.2f, 0.8f, 0.3f);

        Color32 At(float x, float y)
        {
            var px = Graphics.ReadTarget(null, new RectInt(0, 0, Screen.Width, Screen.Height));
            // The canvas is 800 by 600 units whatever the window's size, so each axis is scaled on
            // its own: in a window 1600 wide, x = -200 lands at 800 - 400 = 400.
            return px[(int)(Screen.Height / 2f + y * Screen.Height / 600f) * Screen.Width + (int)(Screen.Width / 2f + x * Screen.Width / 800f)];
        }
        for (var frame = 0; frame < 3; frame++)
        {
            CanvasUpdates.ForceUpdateCanvases();
            CanvasDrawer.DrawAll();
        }
        window.SaveScreenshot(Path.Combine(AppContext.BaseDirectory, "canvas-own-texture.png"));
        Pixels.Near(new Color32(230, 30, 30, 255), At(-200, 0), 3, "the material's own texture");
        Pixels.Near(new Color32(51, 102, 230, 255), At(0, 0), 3, "the sprite still wins over it");
        Pixels.Near(new Color32(51, 204, 77, 255), At(200, 0), 3, "an image with neither stays plain");

        // Taken off again, the picture falls back to plain white tinted by its colour.
        garment.Color = new Color(0.5f, 0.5f, 0.5f);
        shared.SetTexture("_MainTex", null);
        CanvasUpdates.ForceUpdateCanvases();
        CanvasDrawer.DrawAll();
        // With the red texture still in use the grey tint would give about 115, 15, 15; an even
        // 128 shows that it is gone.
        Pixels.Near(new Color32(128, 128, 128, 255), At(-200, 0), 3, "no texture of its own");
    }

    /// <summary>
    /// Kept out of line so that no reference to the new texture lingers in the caller's frame,
    /// where it could keep the picture alive through GC.Collect.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void Show(RawImage raw, int seed)
    {
        var px = new byte[16 * 16 * 4];
        // The cast keeps the low byte: seed 7 gives 280 and becomes 24, seed 8 gives 320 and
        // becomes 64, so the eight pictures still differ.
        Array.Fill(px, (byte)(seed * 40));
        raw.Texture = new UITexture(16, 16, px);
    }
}
