/*
 * Builds the UI roots for a 1138 by 640 design and clicks a button through the root canvas and its
 * camera, first at the starting size, then after widening the window.
 */
using Engine;
using Engine.UI;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Engine.Tests.Canvas;

public class UIRootsTests
{
    [Fact]
    public void The_built_ui_clicks_through_its_camera_canvas_before_and_after_a_resize()
    {
        using var rig = EngineRig.Boot();
        var parent = UIRoots.Build(new Vector2(1138, 640));
        var root = parent.Transform.Find("UIRoot")!;
        Assert.NotNull(parent.Transform.Find("UILowestRoot"));
        Assert.NotNull(parent.Transform.Find("UIOverlayRoot"));
        var camera = parent.Transform.Find("Camera")!.SceneObject.GetComponent<global::Engine.Rendering.Camera>()!;
        Assert.True(camera.Orthographic);
        Assert.True(camera.NearClipPlane < 0);

        // A button held 100 units in from the right edge.
        var image = CanvasFixture.Child<Image>(root, "Button", 0, 0, 120, 60);
        // Both anchors sit at the middle of the right edge, so the offset counts from there: at
        // scale 1 the centre is at x = 1138 - 100 = 1038.
        image.RectTransform.AnchorMin = image.RectTransform.AnchorMax = new Vector2(1f, 0.5f);
        image.RectTransform.AnchoredPosition = new Vector2(-100, 0);
        var clicks = 0;
        image.SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        var canvas = root.SceneObject.GetComponent<global::Engine.UI.Canvas>()!;
        rig.Step();
        CanvasFixture.Pointer(rig, 1138 - 100, 320, true);
        CanvasFixture.Pointer(rig, 1138 - 100, 320, false);
        // The middle of the screen, where the button stood before it was anchored right, must add
        // no click.
        CanvasFixture.Pointer(rig, 569, 320, true);
        CanvasFixture.Pointer(rig, 569, 320, false);
        Assert.Equal(1, clicks);

        // A wider window: the render width grows, the scale follows and the button follows the right edge.
        global::Engine.Rendering.Screen.SetWindowSize(1600, 640);
        rig.Step();
        var s = canvas.ScaleFactor;
        // At a scale of 1 the tap below would still hit, at 1500, so growth is checked separately.
        Assert.True(s > 1.05f, "scale follows the resize");
        CanvasFixture.Pointer(rig, 1600 - 100 * s, 320, true);
        CanvasFixture.Pointer(rig, 1600 - 100 * s, 320, false);
        Assert.Equal(2, clicks);
    }
}
