/*
 * Opens the widget gallery through the home and settings screens, then works its long row list and
 * its paged sticker grid with replayed pointer input. Drag and GalleryNode serve the whole test:
 * one plays a press, two moves and a release, the other finds nodes under the gallery's
 * script-held root. Each action is followed by stepping until the motion has settled, because
 * later positions and page numbers are read from the resting state.
 */
using System;
using System.IO;
using Engine;
using Engine.UI;
using Xunit;
using static Orvella.Sample.Tests.SampleGame;

namespace Orvella.Sample.Tests;

/// <summary>The widget gallery opened from the settings panel and worked by replayed pointer input.</summary>
public sealed class WidgetGalleryTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "orvella-sample-data-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(data)) Directory.Delete(data, true);
    }

    /// <summary>
    /// The positions are fractions of the view's height along its middle, larger being higher. The
    /// extra move goes through the halfway point: 0.2 to 0.9 passes 0.55.
    /// </summary>
    private static void Drag(SampleGame game, RectTransform view, float from, float to) => game.Replay(
        "1 move " + At(Point(view, 0.5f, from)),
        "2 down left",
        "3 move " + At(Point(view, 0.5f, (from + to) / 2)),
        "4 move " + At(Point(view, 0.5f, to)),
        "5 up left");

    /// <summary>
    /// Reads Gallery.root afresh on each call, so it works only while the gallery is open.
    /// </summary>
    private static RectTransform GalleryNode(SampleGame game, string path) =>
        (RectTransform)((SceneObject)game.Eval("Gallery.root")!).Transform.Find(path)!;

    [Fact]
    public void The_thousand_row_list_scrolls_and_the_sticker_pages_turn()
    {
        using var game = new SampleGame(data);
        game.Replay("1 click left " + At(Point(game.Node("Home", "Dock/Settings"))));
        game.Rig.StepUntil(() => game.Is("UI.isOpen('Settings')"));
        game.Rig.Step(2);
        var view = game.Node("Settings", "Card/View");
        var scroll = view.SceneObject.GetComponent<ScrollRect>()!;
        for (var i = 0; i < 3; i++)
        {
            Drag(game, view, 0.2f, 0.9f);
            // Lets the scroll nearly stop before the next press, so that each drag starts from a
            // settled list.
            game.Rig.StepUntil(() => scroll.Velocity.Magnitude < 1f);
        }
        // The click point is computed once from where the button is, so the content must be at
        // rest first.
        game.Rig.Step(30);
        game.Replay("1 click left " + At(Point(game.Node("Settings", "Card/View/Content/控件/Open"))));
        game.Rig.StepUntil(() => game.Is("Gallery.root ~= nil"));
        game.Rig.Step(2);

        var rows = GalleryNode(game, "Card/Rows").SceneObject.GetComponent<RondixVerticalRect>()!;
        Assert.Equal("Row 1", rows.content!.GetChild(0).Find("Label")!.SceneObject.GetComponent<Text>()!.TextValue);
        Assert.Empty(game.Rig.Errors);
        for (var i = 0; i < 4; i++) Drag(game, GalleryNode(game, "Card/Rows"), 0.1f, 0.9f);
        game.Rig.StepUntil(() => rows.velocity == Vector2.Zero, 900);
        Assert.True(rows.ItemTypeStart > 10, "the rows only reached " + rows.ItemTypeStart);
        var first = rows.content.GetChild(0).Find("Label")!.SceneObject.GetComponent<Text>()!.TextValue;
        // ItemTypeStart counts from 0 and the labels from 1: with a start of 12, the first child
        // reads "Row 13".
        Assert.Equal("Row " + (rows.ItemTypeStart + 1), first);
        // A small pool after a long scroll shows that row objects are reused, not made for each of
        // the thousand rows.
        Assert.InRange(rows.PoolCreated, 8, 16);

        var grid = GalleryNode(game, "Card/Stickers").SceneObject.GetComponent<RondixVerticalRect>()!;
        Assert.Equal(5, grid.PageCount);
        // Dots holds one child that is not a page dot, so five pages give six children.
        Assert.Equal(5, GalleryNode(game, "Card/Dots").ChildCount - 1);
        game.Replay("1 click left " + At(Point(GalleryNode(game, "Card/Next"))));
        game.Rig.StepUntil(() => !grid.InPageMoving);
        Assert.Equal(1.0, game.Eval("Gallery.page"));
        Assert.Equal("Page 2 of 5", game.Eval("Gallery.pageText.TextValue"));
        // Item 6 is the first of the second page, and its top must meet the view's top, half the
        // height above the centre. The final 1 means one decimal place, not a tolerance of one
        // unit.
        Assert.Equal(GalleryNode(game, "Card/Stickers").Rect.height / 2, grid.GetBounds4Item(6).YMax, 1);

        // A hand drag upwards turns one page on and rests on it; a drag back turns back.
        var stickers = GalleryNode(game, "Card/Stickers");
        Drag(game, stickers, 0.3f, 0.6f);
        game.Rig.StepUntil(() => !grid.InPageMoving && grid.velocity == Vector2.Zero, 900);
        Assert.Equal(2.0, game.Eval("Gallery.page"));
        Assert.Equal(stickers.Rect.height / 2, grid.GetBounds4Item(12).YMax, 1);
        Drag(game, stickers, 0.6f, 0.3f);
        game.Rig.StepUntil(() => !grid.InPageMoving && grid.velocity == Vector2.Zero, 900);
        Assert.Equal(1.0, game.Eval("Gallery.page"));
        Assert.Equal(stickers.Rect.height / 2, grid.GetBounds4Item(6).YMax, 1);

        game.Replay("1 click left " + At(Point(GalleryNode(game, "Card/Close"))));
        Assert.True(game.Is("Gallery.root == nil"));
    }
}
