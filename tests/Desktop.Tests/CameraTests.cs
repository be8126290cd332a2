/*
 * Checks what cameras draw into render textures: image effects, camera order, canvases tied to a
 * camera, blending, sprites and anti-aliasing. Quad and Eye build the scene, with layers and
 * culling masks deciding which camera sees which quad. A test then draws either one camera through
 * Render or the enabled ones through SceneRenderer.RenderFrame, and reads the target back. The
 * cameras show x and y from -1 to 1, so a world position maps to a pixel as (position + 1) * size
 * / 2, with row 0 at the bottom: on 16 pixels, x = 0.5 falls at column 12.
 */
using Engine;
using Engine.Rendering;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class CameraTests
{
    /// <summary>Inverts colours through a blit: stands for any image effect on a camera.</summary>
    private sealed class InvertEffect : SceneBehaviour
    {
        /// <summary>
        /// Set after AddComponent returns, so it is null until then and must be filled in before
        /// the camera renders.
        /// </summary>
        public Material? Material;

        /// <summary>
        /// Called by the engine when the camera on the same object has rendered. The effect must
        /// write destination itself, as that is where the camera's picture ends up.
        /// </summary>
        private void OnRenderImage(RenderTexture source, RenderTexture destination) => Graphics.Blit(source, destination, Material);
    }

    private const string InvertShader = """
        uniform sampler2D _MainTex;
        #vertex
        in vec2 a_position; in vec2 a_uv; out vec2 v_uv;
        void main() { v_uv = a_uv; gl_Position = vec4(a_position, 0.0, 1.0); }
        #fragment
        in vec2 v_uv; out vec4 o_color;
        void main() { vec4 c = texture(_MainTex, v_uv); o_color = vec4(1.0 - c.rgb, c.a); }
        """;

    /// <summary>
    /// The mesh is one unit wide and high about its centre, so scale is the size in world units:
    /// scale (1, 2, 1) at x = 0.5 covers x from 0 to 1 and the full height of the view, its right
    /// half. The layer only matters to cameras whose mask leaves some layers out.
    /// </summary>
    private static SceneObject Quad(string name, Color color, Vector3 position, Vector3 scale, string shader = "Orvella/Unlit", int layer = 0)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        o.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Quad();
        o.Layer = layer;
        var material = new Material(Shader.Find(shader)!);
        material.Color = color;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        return o;
    }

    [Fact]
    public void DisabledCameraRendersIntoTextureThroughEffectTheRightWayUp()
    {
        _ = DesktopRig.Window;
        Quad("top", new Color(1, 0, 0, 1), new Vector3(0, 0.5f, 0), new Vector3(2, 1, 1));
        Quad("bottom left", new Color(0, 0, 1, 1), new Vector3(-0.5f, -0.5f, 0), new Vector3(1, 1, 1));
        Quad("bottom right", new Color(0, 1, 0, 1), new Vector3(0.5f, -0.5f, 0), new Vector3(1, 1, 1));
        var camObject = new SceneObject("camera");
        camObject.Transform.LocalPosition = new Vector3(0, 0, -5);
        var camera = camObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 1;
        camera.Aspect = 1;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;
        camera.TargetTexture = new RenderTexture(16, 16, 24);
        camObject.AddComponent<InvertEffect>().Material = new Material(DesktopRig.AddShader("Test/CameraInvert", InvertShader));
        // Switched off, the camera is drawn by the explicit Render call alone, which must still
        // run its effect.
        camera.Enabled = false;

        camera.Render();

        // Three different colours, one across the top and two below, would expose a vertical flip
        // as well as a horizontal one.
        var px = Graphics.ReadTarget(camera.TargetTexture, new RectInt(0, 0, 16, 16));
        Pixels.Near(new Color32(0, 255, 255, 255), px, 16, 8, 14);  // red above
        Pixels.Near(new Color32(255, 255, 0, 255), px, 16, 2, 2);   // blue bottom left
        Pixels.Near(new Color32(255, 0, 255, 255), px, 16, 13, 2);  // green bottom right
    }

    /// <summary>
    /// Makes an enabled camera at z = -5 that looks along positive z at quads near z = 0. Lower
    /// depth draws earlier. In the mask, bit n admits layer n: 1 &lt;&lt; 1 shows layer 1 only, 0
    /// shows no layer and -1 shows all of them. The background is fully transparent, so alpha left
    /// at 0 marks pixels nothing has drawn on.
    /// </summary>
    private static Camera Eye(string name, RenderTexture target, float depth, CameraClearFlags clear, int mask)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = new Vector3(0, 0, -5);
        var camera = o.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 1;
        camera.Aspect = 1;
        camera.Depth = depth;
        camera.ClearFlags = clear;
        camera.BackgroundColor = new Color(0, 0, 0, 0);
        camera.CullingMask = mask;
        camera.TargetTexture = target;
        return camera;
    }

    [Fact]
    public void LaterCameraEffectSeesWhatEarlierCamerasDrew()
    {
        using var rig = EngineRig.Boot();
        _ = DesktopRig.Window;
        var target = new RenderTexture(16, 16, 24);
        Quad("red", new Color(1, 0, 0, 1), new Vector3(-0.5f, 0, 0), new Vector3(1, 2, 1), layer: 0);
        Quad("blue", new Color(0, 0, 1, 1), new Vector3(0.5f, 0, 0), new Vector3(1, 2, 1), layer: 1);
        // The masks split the quads between the cameras, so red can reach the second camera's
        // effect only through what the first one left in the target.
        Eye("first", target, 0, CameraClearFlags.SolidColor, 1 << 0);
        // Clearing depth alone keeps the first camera's colours; a solid colour clear would wipe
        // the red before the effect ran.
        var second = Eye("second", target, 1, CameraClearFlags.Depth, 1 << 1);
        second.SceneObject.AddComponent<InvertEffect>().Material = new Material(DesktopRig.AddShader("Test/CameraInvert", InvertShader));

        SceneRenderer.RenderFrame();

        var px = Graphics.ReadTarget(target, new RectInt(0, 0, 16, 16));
        Pixels.Near(new Color32(0, 255, 255, 255), px, 16, 3, 8);   // the first camera's red, through the effect
        Pixels.Near(new Color32(255, 255, 0, 255), px, 16, 12, 8);  // the second camera's blue
    }

    [Fact]
    public void ACameraCanvasStaysBehindLaterCamerasAndGoesWithItsCamera()
    {
        using var rig = EngineRig.Boot();
        _ = DesktopRig.Window;
        var target = new RenderTexture(16, 16, 24);
        // The back camera's canvas holds a red picture over its whole view; the front camera, clearing depth
        // only, draws a blue quad over the right half.
        var back = Eye("back", target, 0, CameraClearFlags.SolidColor, 0);
        var canvas = new SceneObject("BackCanvas").AddComponent<Engine.UI.Canvas>();
        canvas.RenderMode = Engine.UI.RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = back;
        var picture = new SceneObject("Picture").AddComponent<Engine.UI.Image>();
        picture.Transform.SetParent(canvas.Transform, false);
        // Anchors at opposite corners with a zero size delta stretch the picture over its whole
        // canvas, whatever size that has.
        picture.RectTransform.AnchorMin = Vector2.Zero;
        picture.RectTransform.AnchorMax = Vector2.One;
        picture.RectTransform.SizeDelta = Vector2.Zero;
        picture.Color = new Color(1, 0, 0, 1);
        Quad("blue", new Color(0, 0, 1, 1), new Vector3(0.5f, 0, 0), new Vector3(1, 2, 1), layer: 1);
        Eye("front", target, 1, CameraClearFlags.Depth, 1 << 1);

        // Layout and meshes are brought up to date before the frame is drawn. DrawAll comes after
        // the cameras, and the blue check also shows that it does not paint this canvas over the
        // front camera's picture.
        Engine.UI.CanvasUpdates.ForceUpdateCanvases();
        SceneRenderer.RenderFrame();
        Engine.UI.CanvasDrawer.DrawAll();
        var px = Graphics.ReadTarget(target, new RectInt(0, 0, 16, 16));
        Pixels.Near(new Color32(255, 0, 0, 255), px, 16, 3, 8);   // the picture behind
        Pixels.Near(new Color32(0, 0, 255, 255), px, 16, 12, 8);  // the later camera in front of it

        // A camera switched off takes its canvas along: the picture, now green, is not drawn, and nothing else
        // clears that half of the target.
        back.Enabled = false;
        // Green tells a fresh draw from the red left by the previous frame.
        picture.Color = new Color(0, 1, 0, 1);
        Engine.UI.CanvasUpdates.ForceUpdateCanvases();
        SceneRenderer.RenderFrame();
        Engine.UI.CanvasDrawer.DrawAll();
        px = Graphics.ReadTarget(target, new RectInt(0, 0, 16, 16));
        Pixels.Near(new Color32(255, 0, 0, 255), px, 16, 3, 8);
    }

    [Fact]
    public void BlendedDrawsWriteRealAlpha()
    {
        using var rig = EngineRig.Boot();
        _ = DesktopRig.Window;
        var target = new RenderTexture(8, 8, 24);
        Quad("glass", new Color(0, 1, 0, 0.5f), Vector3.Zero, new Vector3(1, 2, 1), "Orvella/Unlit Transparent");
        Quad("glow", new Color(0.25f, 0, 0, 1), new Vector3(0, 0, -0.1f), new Vector3(1, 2, 1), "Orvella/Unlit Additive");
        Eye("eye", target, 0, CameraClearFlags.SolidColor, -1).Render();

        var px = Graphics.ReadTarget(target, new RectInt(0, 0, 8, 8));
        // Green is 1 * 0.5, or 128, and coverage is 0.5, also 128; multiplying alpha by itself
        // would have given 64. The additive quad adds 0.25 red, or 64, and leaves alpha alone
        // although its own alpha is 1.
        Pixels.Near(new Color32(64, 128, 0, 128), px, 8, 4, 4);  // half-covering green over nothing, plus added red
        // The quads are one unit wide, which is columns 2 to 5 of 8, so column 0 shows the clear
        // colour.
        Pixels.Near(new Color32(0, 0, 0, 0), px, 8, 0, 4);       // untouched: still transparent
    }

    [Fact]
    public void A_sprite_in_the_scene_draws_its_own_rectangle_about_its_pivot_in_its_colour()
    {
        using var rig = EngineRig.Boot();
        _ = DesktopRig.Window;
        // 200 × 100 pixels in memory: red on the left, blue on the right; at 100 pixels a unit, 2 × 1 units.
        var bytes = new byte[200 * 100 * 4];
        for (var i = 0; i < 200 * 100; i++)
        {
            var blue = i % 200 >= 100;
            // Four bytes a pixel in the order red, green, blue, alpha; green stays at the array's
            // initial 0. All rows are alike, so row order plays no part here.
            bytes[i * 4] = blue ? (byte)0 : (byte)255;
            bytes[i * 4 + 2] = blue ? (byte)255 : (byte)0;
            bytes[i * 4 + 3] = 255;
        }
        var texture = new Engine.UI.UITexture(200, 100, bytes);
        var renderer = new SceneObject("Sign").AddComponent<SpriteRenderer>();
        renderer.Sprite = Engine.UI.Sprite.Whole(texture);
        var target = new RenderTexture(16, 16, 24);
        var eye = Eye("eye", target, 0, CameraClearFlags.SolidColor, -1);
        eye.Render();
        var px = Graphics.ReadTarget(target, new RectInt(0, 0, 16, 16));
        // Centred on the origin, the sprite covers every column but only rows 4 to 11, so row 8
        // hits it and row 14 misses.
        Pixels.Near(new Color32(255, 0, 0, 255), px, 16, 3, 8);   // left half, about the centre pivot
        Pixels.Near(new Color32(0, 0, 255, 255), px, 16, 12, 8);
        Pixels.Near(new Color32(0, 0, 0, 0), px, 16, 8, 14);      // above it: nothing drawn

        // Only the sprite's rectangle of a larger texture, from a bottom-left pivot, tinted half dark.
        renderer.Sprite = new Engine.UI.Sprite(texture, new Rect(100, 0, 100, 100)) { Pivot = Vector2.Zero };
        renderer.Color = new Color(0.5f, 0.5f, 0.5f, 1);
        eye.Render();
        px = Graphics.ReadTarget(target, new RectInt(0, 0, 16, 16));
        Pixels.Near(new Color32(0, 0, 128, 255), px, 16, 12, 12);
        Pixels.Near(new Color32(0, 0, 128, 255), px, 16, 9, 9);
        Pixels.Near(new Color32(0, 0, 0, 0), px, 16, 4, 4);

        // A copy brings the sprite and its colour; given a colour of its own, each draws in its own.
        var copy = EngineObject.Instantiate(renderer.SceneObject).GetComponent<SpriteRenderer>()!;
        // Moved by one unit each way, the copy fills columns and rows 0 to 7 and does not overlap
        // the first sprite, so each pixel below belongs to one renderer.
        copy.Transform.Position = new Vector3(-1, -1, 0);
        Assert.Same(renderer.Sprite, copy.Sprite);
        Assert.Equal(renderer.Color, copy.Color);
        copy.Color = Color.White;
        eye.Render();
        px = Graphics.ReadTarget(target, new RectInt(0, 0, 16, 16));
        Pixels.Near(new Color32(0, 0, 128, 255), px, 16, 12, 12);
        Pixels.Near(new Color32(0, 0, 255, 255), px, 16, 3, 3);
    }

    // Pixels strictly between the clear colour and the quad's: only anti-aliased edges make them.
    private static int EdgeShades(Color[] px)
    {
        int n = 0;
        foreach (var c in px)
        {
            // Red alone is enough because the scene is white on black, where the channels are
            // equal. The margins of 0.05 keep rounding at either end from counting as an edge.
            if (c.r > 0.05f && c.r < 0.95f) n++;
        }
        return n;
    }

    /// <summary>
    /// With one sample a pixel is either covered or not, so no shades appear; with four, a partly
    /// covered pixel averages to something in between, such as 0.5 for two samples.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(4, true)]
    public void A_target_draws_with_its_own_anti_aliasing_count_and_resolves_when_read_or_sampled(int antiAliasing, bool shadedEdges)
    {
        using var rig = EngineRig.Boot();
        _ = DesktopRig.Window;
        var target = new RenderTexture(32, 32, 24) { AntiAliasing = antiAliasing };
        var quad = Quad("tilted", Color.White, Vector3.Zero, new Vector3(1.2f, 1.2f, 1));
        // The tilt makes the edges cut across pixels at many different places. Each side is 1.2 *
        // 16 = 19.2 pixels long, so four of them give far more than the 8 shaded pixels asked for.
        quad.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        var eye = Eye("eye", target, 0, CameraClearFlags.SolidColor, -1);
        eye.BackgroundColor = Color.Black;
        eye.Render();

        var read = Graphics.ReadTarget(target, new RectInt(0, 0, 32, 32));
        Assert.Equal(shadedEdges, EdgeShades(read) > 8);
        Pixels.Near(new Color32(255, 255, 255, 255), read, 32, 16, 16);

        // Sampled as a texture in a blit, the target resolves without taking the blit's own target away.
        var copy = new RenderTexture(32, 32, 0);
        Graphics.Blit(target, copy);
        var copied = Graphics.ReadTarget(copy, new RectInt(0, 0, 32, 32));
        // Both textures are 32 by 32, so the blit maps pixel to pixel and must carry over the same
        // number of edge shades that the direct read found.
        Assert.Equal(EdgeShades(read), EdgeShades(copied));
        Pixels.Near(new Color32(255, 255, 255, 255), copied, 32, 16, 16);
    }
}
