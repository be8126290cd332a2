using System.Collections.Generic;
using System.Linq;
using Engine;
using Engine.UI;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.ui.widgets;

/// <summary>The rounded images, the radar graph and the hole mask, judged by what their meshes cover and what a press hits.</summary>
public sealed class ShapeWidgetTests
{
    private static T On<T>(Transform parent, string name, Vector2 size, Vector2 at = default) where T : SceneComponent
    {
        var go = new SceneObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.SizeDelta = size;
        rt.AnchoredPosition = at;
        return go.AddComponent<T>();
    }

    private static Transform Canvas()
    {
        CanvasScreen.SetSize(800, 600);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        return new SceneObject("Canvas").AddComponent<global::Engine.UI.Canvas>().Transform;
    }

    // Whether a local point lies inside one of the mesh's triangles: a pixel the graphic paints.
    private static bool Covers(Graphic g, float x, float y)
    {
        g.Rebuild();
        var v = g.MeshVertices;
        var i = g.MeshIndices;
        for (var t = 0; t < i.Count; t += 3)
        {
            var a = v[i[t]].position;
            var b = v[i[t + 1]].position;
            var c = v[i[t + 2]].position;
            float Side(Vector3 p, Vector3 q) => (q.x - p.x) * (y - p.y) - (q.y - p.y) * (x - p.x);
            var d1 = Side(a, b);
            var d2 = Side(b, c);
            var d3 = Side(c, a);
            var neg = d1 < 0 || d2 < 0 || d3 < 0;
            var pos = d1 > 0 || d2 > 0 || d3 > 0;
            if (!(neg && pos)) return true;
        }
        return false;
    }

    [Theory]
    [InlineData(50f, 4, 20f, 32, 22)]
    [InlineData(0f, 4, 0f, 32, 22)]
    [InlineData(-5f, 20, 0f, 96, 86)]
    [InlineData(10f, 0, 10f, 12, 6)]
    public void A_rounded_image_cuts_its_corners_on_the_clamped_radius(float radius, int fans, float used, int vertices, int triangles)
    {
        using var rig = EngineRig.Boot();
        var image = On<RoundedImage>(Canvas(), "Avatar", new Vector2(100, 40));
        image.Radius = radius;
        image.TriangleNum = fans;
        image.SetVerticesDirty();
        image.Rebuild();
        Assert.Equal(vertices, image.MeshVertices.Count);
        Assert.Equal(triangles * 3, image.MeshIndices.Count);
        Assert.All(image.MeshVertices, v => Assert.InRange(v.position.x, -50f, 50f));

        // The rectangle is -50..50 by -20..20; a point just inside a corner is painted only when no radius cuts it.
        Assert.True(Covers(image, 0, 0));
        Assert.True(Covers(image, -49.5f, 0) == (used < 20 || fans > 0));
        Assert.Equal(used == 0, Covers(image, 49.5f, 19.5f));
        if (used == 20) Assert.True(Covers(image, 49.5f, 0), "the short ends are half circles");
    }

    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(5_000_000)]
    public void A_runaway_triangle_count_is_drawn_with_the_largest_and_named_once(int asked)
    {
        // At the largest int the corner loop never ended; a few million built a mesh no canvas can hold.
        using var rig = EngineRig.Boot();
        var canvas = Canvas();
        var image = On<RoundedImage>(canvas, "Avatar", new Vector2(100, 40));
        var raw = On<RoundedRawImage>(canvas, "Photo", new Vector2(80, 80));
        image.Radius = raw.Radius = 10;
        image.TriangleNum = raw.TriangleNum = asked;
        foreach (var g in new Graphic[] { image, raw, image, raw })
        {
            g.SetVerticesDirty();
            g.Rebuild();
            Assert.Equal(12 + 4 * (1000 + 1), g.MeshVertices.Count); // a thousand triangles a corner at most
        }
        Assert.True(Covers(image, 0, 0));
        var named = rig.Logs.Where(l => l.Text.Contains("TriangleNum " + asked.ToString(System.Globalization.CultureInfo.InvariantCulture), System.StringComparison.Ordinal)).ToList();
        Assert.Equal(2, named.Count);
        Assert.Contains(named, l => l.Text.Contains("RoundedImage on \"Avatar\"", System.StringComparison.Ordinal));
        Assert.Contains(named, l => l.Text.Contains("RoundedRawImage on \"Photo\"", System.StringComparison.Ordinal));
    }

    [Fact]
    public void A_rounded_raw_image_keeps_to_its_uv_rectangle()
    {
        using var rig = EngineRig.Boot();
        var raw = On<RoundedRawImage>(Canvas(), "Photo", new Vector2(80, 80));
        raw.Texture = new UITexture(4, 4);
        raw.UvRect = new Rect(0.5f, 0, 0.5f, 1);
        raw.Radius = 10;
        raw.TriangleNum = 4;
        raw.Rebuild();
        Assert.All(raw.MeshVertices, v => Assert.InRange(v.uv0.x, 0.5f - 1e-5f, 1f + 1e-5f));
        Assert.Equal(0.5f, raw.MeshVertices.Min(v => v.uv0.x), 4);
    }

    [Theory]
    [InlineData(1f, 0f, -1f, 1f)]
    [InlineData(0f, 1f, 1f, -1f)]
    [InlineData(0.75f, 0.25f, -0.5f, 0.5f)]
    public void A_rounded_raw_image_with_a_flipped_uv_rectangle_shows_its_texture_flipped(float x, float y, float w, float h)
    {
        // A raw image mirrors its texture by a UV rectangle of negative size (a front camera's picture, say);
        // the rounded one must mirror it the same way, corners included.
        using var rig = EngineRig.Boot();
        var raw = On<RoundedRawImage>(Canvas(), "Selfie", new Vector2(80, 60));
        raw.Texture = new UITexture(4, 4);
        raw.UvRect = new Rect(x, y, w, h);
        raw.Radius = 12;
        raw.TriangleNum = 5;
        raw.Rebuild();
        var area = raw.RectTransform.Rect;
        Assert.All(raw.MeshVertices, v =>
        {
            Assert.Equal(x + (v.position.x - area.XMin) / area.width * w, v.uv0.x, 1e-4);
            Assert.Equal(y + (v.position.y - area.YMin) / area.height * h, v.uv0.y, 1e-4);
        });
    }

    [Fact]
    public void A_rounded_image_of_an_atlas_sprite_samples_only_its_own_rectangle()
    {
        using var rig = EngineRig.Boot();
        var image = On<RoundedImage>(Canvas(), "Card", new Vector2(100, 40));
        // A quarter-width, half-height cell of a larger page: its neighbours lie on every side but the bottom.
        image.Sprite = new Sprite(new UITexture(64, 64), new Rect(16, 0, 16, 32), name: "card");
        image.Radius = 15;
        image.TriangleNum = 6;
        image.Rebuild();
        var uv = image.Sprite!.UvRect;
        var area = image.RectTransform.Rect;
        // Every vertex samples the texel under it: the picture is stretched over the rectangle, corners and all.
        Assert.All(image.MeshVertices, v =>
        {
            Assert.Equal(uv.XMin + (v.position.x - area.XMin) / area.width * uv.width, v.uv0.x, 1e-4);
            Assert.Equal(uv.YMin + (v.position.y - area.YMin) / area.height * uv.height, v.uv0.y, 1e-4);
        });
    }

    [Fact]
    public void The_radar_graph_is_a_pentagon_of_its_values_and_without_its_axes_draws_nothing()
    {
        using var rig = EngineRig.Boot();
        var radar = On<RadarGraph>(Canvas(), "Radar", new Vector2(300, 300));
        radar.Rebuild();
        Assert.Empty(radar.MeshVertices);
        for (var i = 0; i < 6; i++) On<RectTransform>(radar.Transform, "P" + i, new Vector2(4, 4));

        radar.setValue(new[] { 1f, 1f, 1f, 1f, 1f }, 100);
        var axes = Enumerable.Range(1, 5).Select(i => radar.Transform.GetChild(i).LocalPosition).ToArray();
        Assert.Equal(0f, axes[0].x, 3);
        Assert.Equal(100f, axes[0].y, 3);
        Assert.All(axes, p => Assert.Equal(100f, p.Magnitude, 3));
        Assert.True(axes[1].x > 0, "the second axis follows clockwise");
        Assert.True(Covers(radar, 0, 90));
        Assert.False(Covers(radar, 0, 110));
        Assert.False(Covers(radar, 90, 90));

        // Only two axes: the rest fold onto the centre and the chart is a thin wedge.
        radar.setValue(new[] { 1f, 0.5f }, 100);
        Assert.Equal(Vector3.Zero, radar.Transform.GetChild(3).LocalPosition);
        // More values than axes stop at the first missing one, keeping what was set before.
        radar.setValue(Enumerable.Repeat(0.5f, 8).ToArray(), 100);
        Assert.Equal(50f, radar.Transform.GetChild(5).LocalPosition.Magnitude, 3);
        // A value or radius that is no finite number is refused by name and leaves the chart as it was.
        foreach (var (values, r) in new[] { (new[] { 1f, float.NaN, 1f, 1f, 1f }, 100f), (new[] { 1f, 1f, 1f, 1f, 1f }, float.PositiveInfinity), (new[] { 1f, 1f, float.MaxValue, 1f, 1f }, 100f) })
        {
            var e = Assert.Throws<System.ArgumentOutOfRangeException>(() => radar.setValue(values, r));
            Assert.StartsWith("RadarGraph.setValue: ", e.Message, System.StringComparison.Ordinal);
            Assert.Equal(50f, radar.Transform.GetChild(5).LocalPosition.Magnitude, 3);
        }
    }

    [Fact]
    public void A_press_passes_through_the_hole_mask_only_inside_its_rectangle()
    {
        using var rig = EngineRig.Boot();
        var canvas = Canvas();
        var clicks = new List<string>();
        var back = On<Image>(canvas, "Back", new Vector2(800, 600));
        back.SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks.Add("back"));
        // A highlight over the room with a hole mask: the press goes through it to what lies behind.
        var frame = On<Image>(canvas, "Frame", new Vector2(100, 100), new Vector2(200, 0));
        frame.SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks.Add("frame"));
        var inside = On<Image>(frame.Transform, "Glow", new Vector2(60, 60));
        var mask = frame.SceneObject.AddComponent<HoleMask>();
        rig.Step();

        void Click(float x, float y)
        {
            UIPointerInput.Position = new Vector2(x, y);
            UIPointerInput.Held = true;
            rig.Step();
            UIPointerInput.Held = false;
            rig.Step();
        }

        Click(600, 300);
        Click(400, 300);
        mask.Enabled = false;
        Click(600, 300);
        Assert.Equal(new[] { "back", "back", "frame" }, clicks);
        Assert.True(inside.RaycastTarget, "the child under the hole was a target all along");
    }
}
