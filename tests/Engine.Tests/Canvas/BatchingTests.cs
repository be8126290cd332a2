/*
 * Checks how an overlay canvas batches its graphics: which frames refill meshes or rebuild
 * batches, and how a rect mask clips a quad. Each test boots a rig, builds a small tree through
 * CanvasFixture, steps frames and reads canvas.Batches. The counters on CanvasUpdates are static,
 * so they are compared with values taken earlier in the same test.
 */
using Engine;
using Engine.UI;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Engine.Tests.Canvas;

public class BatchingTests
{
    [Fact]
    public void A_still_panel_rebuilds_nothing_and_images_and_text_share_one_draw()
    {
        using var rig = EngineRig.Boot();
        var canvas = CanvasFixture.Overlay(out _);
        for (var i = 0; i < 50; i++)
        {
            var img = CanvasFixture.Child<Image>(canvas.Transform, "Row" + i, 0, i * 10 - 250, 300, 8);
            var label = CanvasFixture.Child<Text>(img.Transform, "Label", 0, 0, 300, 8);
            label.TextValue = "Row " + i;
        }
        rig.Step();
        Assert.Single(canvas.Batches);

        // Taken after the first step has done the initial fill and build, so a later rise can only
        // come from the still frames.
        var fills = CanvasUpdates.MeshFills;
        var builds = CanvasUpdates.BatchBuilds;
        rig.Step(5);
        Assert.Equal(fills, CanvasUpdates.MeshFills);
        Assert.Equal(builds, CanvasUpdates.BatchBuilds);

        // Moving one row re-batches without refilling a single mesh.
        ((RectTransform)canvas.Transform.GetChild(3)).AnchoredPosition = new Vector2(5, 0);
        rig.Step();
        Assert.Equal(fills, CanvasUpdates.MeshFills);
        Assert.Equal(builds + 1, CanvasUpdates.BatchBuilds);
    }

    [Fact]
    public void A_rect_mask_cuts_quads_and_their_texture_coordinates()
    {
        using var rig = EngineRig.Boot();
        var canvas = CanvasFixture.Overlay(out _);
        var viewport = CanvasFixture.Rect(canvas.Transform, "Viewport", 0, 0, 100, 100);
        viewport.SceneObject.AddComponent<RectMask2D>();
        var texture = new UITexture(4, 4);
        var raw = CanvasFixture.Child<RawImage>(viewport, "Wide", 50, 0, 200, 100);
        raw.Texture = texture;
        rig.Step();

        var batch = Assert.Single(canvas.Batches);
        Assert.Equal(4, batch.Vertices.Count);
        var tr = batch.Vertices[1];
        // Wide spans x from -50 to 150 and the mask ends at 50, so half the quad is left and its
        // right edge gets u = 0.5.
        Assert.Equal(50f, tr.position.x, 3);
        Assert.Equal(0.5f, tr.uv0.x, 3);
    }
}
