using System;
using System.IO;
using System.Linq;
using Engine;
using Engine.UI;
using UI.Component;
using UI.Component.ListView;
using Xunit;
using static Orvella.Sample.Tests.SampleGame;

namespace Orvella.Sample.Tests;

/// <summary>The touch page of the widget gallery, opened from the settings panel and worked by replayed pointer input.</summary>
public sealed class TouchPageTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "orvella-sample-data-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(data)) Directory.Delete(data, true);
    }

    private static RectTransform PageNode(SampleGame game, string path) =>
        (RectTransform)((SceneObject)game.Eval("Touch.root")!).Transform.Find("Card/" + path)!;

    private static void Open(SampleGame game)
    {
        game.Replay("1 click left " + At(Point(game.Node("Home", "Dock/Settings"))));
        game.Rig.StepUntil(() => game.Is("UI.isOpen('Settings')"));
        game.Rig.Step(2);
        var view = game.Node("Settings", "Card/View");
        var scroll = view.SceneObject.GetComponent<ScrollRect>()!;
        for (var i = 0; i < 3; i++)
        {
            Drag(game, Point(view, 0.5f, 0.2f), Point(view, 0.5f, 0.9f));
            game.Rig.StepUntil(() => scroll.Velocity.Magnitude < 1f);
        }
        game.Rig.Step(30);
        game.Replay("1 click left " + At(Point(game.Node("Settings", "Card/View/Content/触控/Open"))));
        game.Rig.StepUntil(() => game.Is("Touch.root ~= nil"));
        game.Rig.Step(3);
    }

    private static void Drag(SampleGame game, Vector2 from, Vector2 to, int steps = 6)
    {
        var lines = new string[steps + 3];
        lines[0] = "1 move " + At(from);
        lines[1] = "2 down left";
        for (var i = 1; i <= steps; i++) lines[i + 1] = (2 + i) + " move " + At(Vector2.Lerp(from, to, i / (float)steps));
        lines[steps + 2] = (3 + steps) + " up left";
        game.Replay(lines);
    }

    [Fact]
    public void The_rows_the_carousel_the_stick_and_the_stickers_answer_the_pointer()
    {
        using var game = new SampleGame(data);
        Open(game);
        Assert.Empty(game.Rig.Errors);

        // The moon shows its first phase from the start, before the animation takes its first step.
        var moon = PageNode(game, "Moon").SceneObject.GetComponent<EngineGUISpriteAnimation>()!;
        Assert.Same(moon.sprites[0], moon.image!.Sprite);

        // The circular row turns past its last swatch with four objects; the bounded one rests on its end.
        var cycleNode = PageNode(game, "CycleRow");
        var cycle = cycleNode.SceneObject.GetComponent<CycleListView>()!;
        for (var i = 0; i < 3; i++) Drag(game, Point(cycleNode, 0.9f), Point(cycleNode, 0.1f));
        game.Rig.StepUntil(() => !cycle.closeToTarget);
        Assert.True(cycle.getFocusIndex() >= 5, "the circular row only reached " + cycle.getFocusIndex());
        Assert.Equal(4, cycle.start!.ChildCount);
        var rowNode = PageNode(game, "Row");
        var row = rowNode.SceneObject.GetComponent<ListView>()!;
        for (var i = 0; i < 4; i++) Drag(game, Point(rowNode, 0.95f), Point(rowNode, 0.05f));
        game.Rig.StepUntil(() => !row.closeToTarget);
        Assert.Equal(8, row.getCurrentIndexNoCheck());
        Assert.False(row.hasNext());

        // The carousel comes to rest with a card in the middle.
        var carouselNode = PageNode(game, "Carousel");
        var carousel = carouselNode.SceneObject.GetComponent<UIGallery>()!;
        Drag(game, Point(carouselNode, 0.7f), Point(carouselNode, 0.35f));
        game.Rig.StepUntil(() => !carousel._anim);
        Assert.Contains(carousel.Items, c => MathF.Abs(c.v - 0.5f) < 1e-3f);

        // The stick steers the dot while it is held to the right.
        var dot = PageNode(game, "Field/Dot");
        var stick = PageNode(game, "Stick");
        var start = dot.AnchoredPosition;
        game.Replay("1 move " + At(Point(stick)), "2 down left", "3 move " + At(Point(stick) + new Vector2(30, 0)), "4 move " + At(Point(stick) + new Vector2(60, 0)));
        game.Rig.Step(20);
        Assert.True(dot.AnchoredPosition.x > start.x + 20, "the dot stayed at " + dot.AnchoredPosition);
        game.Replay("1 up left");
        Assert.Equal(Vector2.Zero, stick.SceneObject.GetComponent<MovementJoystick>()!.vector());

        // A sticker dragged onto the other turns red.
        var a = PageNode(game, "A");
        var b = PageNode(game, "B");
        Assert.Equal(OverlapChecker.EState.white, a.SceneObject.GetComponent<OverlapChecker>()!.stateCurrent);
        Drag(game, Point(a), Point(b, 0.2f));
        Assert.Equal(OverlapChecker.EState.red, a.SceneObject.GetComponent<OverlapChecker>()!.stateCurrent);
        Assert.Equal(new Color(1, 0, 0, 1), a.SceneObject.GetComponent<Image>()!.Color);

        // The grey copy of the picture is grey; the one that spares the sun keeps it yellow.
        var grey = PageNode(game, "Grey").SceneObject.GetComponent<Image>()!.Sprite!.Texture.Pixels;
        Assert.True(Enumerable.Range(0, grey.Length / 4).All(i => grey[i * 4] == grey[i * 4 + 1] && grey[i * 4 + 1] == grey[i * 4 + 2]));
        var sun = PageNode(game, "Sun").SceneObject.GetComponent<Image>()!.Sprite!.Texture.Pixels;
        var at = (30 * 64 + 40) * 4;
        Assert.True(sun[at] > 240 && sun[at + 1] > 200 && sun[at + 2] < 80, "the sun shows " + sun[at] + "," + sun[at + 1] + "," + sun[at + 2]);
        Assert.Empty(game.Rig.Errors);

        game.Replay("1 click left " + At(Point(PageNode(game, "Close"))));
        Assert.True(game.Is("Touch.root == nil"));
    }

    // The colour the window drew at a fraction of a node's rectangle.
    private static Color32 Drawn(SampleGame game, string path, float fx, float fy)
    {
        var p = Point(PageNode(game, path), fx, fy);
        var device = game.Window!.Device;
        var rgba = device.ReadScreen();
        var i = ((int)p.y * device.ScreenBuffer.Width + (int)p.x) * 4;
        return new Color32(rgba[i], rgba[i + 1], rgba[i + 2], 255);
    }

    [Fact]
    public void The_window_draws_the_picture_grey_tinted_and_grey_but_for_its_sun()
    {
        using var game = new SampleGame(data, window: true);
        // With the phone's services the town's notices come up over the home first: put them away.
        game.Rig.StepUntil(() => game.Is("UI.isOpen('Notices')"));
        game.Lua.DoString("UI.close('Notices')");
        game.Rig.StepUntil(() => !game.Is("UI.isOpen('Notices')"));
        game.Lua.DoString("Touch.open()");
        game.Rig.Step(5);
        // High in the sky the picture is a greyish blue; the sun sits right of the middle.
        var sky = Drawn(game, "Original", 0.5f, 0.8f);
        Assert.True(sky.b > sky.r + 40, "the sky is drawn " + sky);
        var grey = Drawn(game, "Grey", 0.5f, 0.8f);
        Assert.True(System.Math.Abs(grey.r - grey.b) < 6 && System.Math.Abs(grey.g - grey.b) < 6, "the grey sky is drawn " + grey);
        Assert.InRange(grey.r, (sky.r + sky.g + sky.b) / 3 - 8, (sky.r + sky.g + sky.b) / 3 + 8);
        var tint = Drawn(game, "Tint", 0.5f, 0.8f);
        Orvella.Tests.Rig.Pixels.Near(new Color32((byte)(sky.r * 0.5f), (byte)(sky.g * 0.8f), sky.b, 255), tint, 8, "tinted sky");
        var sun = Drawn(game, "Sun", 0.64f, 0.48f);
        Assert.True(sun.r > 220 && sun.g > 180 && sun.b < 100, "the kept sun is drawn " + sun);
        var greySun = Drawn(game, "Grey", 0.64f, 0.48f);
        Assert.True(System.Math.Abs(greySun.r - greySun.b) < 6, "the grey sun is drawn " + greySun);
        Assert.Empty(game.Rig.Errors);
    }
}
