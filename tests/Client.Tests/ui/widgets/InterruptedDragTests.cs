/*
 * Runs one interruption scenario against six draggable widgets. The theory passes a widget name to
 * `Build`, which sets up the widget and returns a `Case` holding the object to hide, the drag's
 * two end points and a check. The test then presses, drags part way, hides the object, releases
 * the pointer while it is hidden, shows it again and runs the check. The checks are closures over
 * the widget built for that run, and they drive the same rig further before they judge, so they
 * belong after the object has been shown again.
 */
using System;
using System.Collections.Generic;
using Engine;
using Engine.UI;
using Orvella.Client.Tests.Script;
using Xunit;
using static Orvella.Client.Tests.ui.widgets.WidgetFixture;

namespace Orvella.Client.Tests.ui.widgets;

/// <summary>
/// Widgets whose panel is hidden while a finger drags them: the drag's end never reaches a hidden object, so
/// each must let go of the drag by itself and work as before once it is shown again.
/// </summary>
public sealed class InterruptedDragTests
{
    /// <summary>
    /// The screen point where the views and panels are expected to sit; most drags start here, and
    /// the ring's points are worked out around it.
    /// </summary>
    private static readonly Vector2 Centre = new(400, 300);

    /// <summary>One widget: the object to hide, the drag to interrupt, and what shows that it works again.</summary>
    private sealed record Case(SceneObject Hidden, Vector2 From, Vector2 To, Func<GameBoot, bool> WorksAgain);

    // A 300 by 200 view at the centre over a horizontal content of `pages` view-wide cells, at its left edge.
    private static T View<T>(Transform canvas, int pages) where T : ScrollRect
    {
        var view = Panel(canvas, "View", new Vector2(300, 200));
        view.SceneObject.AddComponent<RectMask2D>();
        var scroll = view.SceneObject.AddComponent<T>();
        scroll.vertical = false;
        var content = Rect(view.Transform, "Content", new Vector2(pages * 300, 200));
        // Anchor and pivot both sit on the left edge, so an anchored x of 0 lines the first cell
        // up with the view.
        content.AnchorMin = content.AnchorMax = new Vector2(0, 0.5f);
        content.Pivot = new Vector2(0, 0.5f);
        // Cell offsets count from the middle of the content: with two pages it is 600 wide, so the
        // cells land at -150 and +150.
        for (var i = 0; i < pages; i++) Panel(content, "Cell" + i, new Vector2(290, 180), new Vector2(-content.SizeDelta.x / 2 + (i + 0.5f) * 300, 0));
        scroll.content = content;
        return scroll;
    }

    private static Case Build(string widget)
    {
        var canvas = Canvas();
        switch (widget)
        {
            case "scroll view":
                {
                    // Pulled past its left edge: shown again, it springs back to the edge.
                    var view = View<ScrollRect>(canvas, 2);
                    return new Case(view.SceneObject, Centre, Centre + new Vector2(100, 0), boot =>
                    {
                        boot.Rig.Step(120);
                        return MathF.Abs(view.HorizontalNormalizedPosition) < 0.001f;
                    });
                }
            case "page pager":
                {
                    var pager = View<ScrollRectPage>(canvas, 2);
                    pager.InitPageCount(2);
                    // Drags 60 of a 300-wide page, a fifth of the way towards the second, so the
                    // pager is expected to settle back on the first.
                    return new Case(pager.SceneObject, Centre, Centre - new Vector2(60, 0), boot =>
                    {
                        boot.Rig.Step(120);
                        return MathF.Abs(pager.HorizontalNormalizedPosition) < 0.001f;
                    });
                }
            case "page view":
                {
                    var scroll = View<ScrollRect>(canvas, 4);
                    var pages = scroll.SceneObject.AddComponent<PageView>();
                    return new Case(scroll.SceneObject, Centre, Centre - new Vector2(60, 0), boot =>
                    {
                        boot.Rig.Step(120);
                        // The index alone could read 0 while the content still hangs between
                        // pages, so the position is checked too. Four pages leave 900 units to
                        // scroll, which makes the tolerance 0.9 units.
                        return pages.CurPageIndex == 0 && MathF.Abs(scroll.HorizontalNormalizedPosition) < 0.001f;
                    });
                }
            case "pooled list":
                {
                    var list = RondixListFixture.Build<RondixVerticalRect>();
                    // The count is set before the refill, which creates the rows from it.
                    list.totalCount = 100;
                    list.RefillCells();
                    // Pulled down at the top: shown again, it springs back to the first row.
                    return new Case(list.SceneObject, Centre, Centre - new Vector2(0, 100), boot =>
                    {
                        boot.Rig.Step(120);
                        return MathF.Abs(list.content!.AnchoredPosition.y) < 0.5f;
                    });
                }
            case "ring slider":
                {
                    var back = Panel(canvas, "Ring", new Vector2(240, 240));
                    var fill = Panel(back.Transform, "Fill", new Vector2(240, 240));
                    fill.Type = ImageType.Filled;
                    var handle = (RectTransform)Panel(back.Transform, "Handle", new Vector2(40, 40)).Transform;
                    var slider = back.SceneObject.AddComponent<CircleSlider>();
                    slider.fillrect = (RectTransform)fill.Transform;
                    slider.handleRect = handle;
                    slider.fillOrigin = CircleSlider.Origin.Top;
                    slider.clockWise = true;
                    slider.radius = 100;
                    // Dragged from the handle at the top; shown again, a pointer that merely passes turns nothing.
                    return new Case(back.SceneObject, new Vector2(400, 400), new Vector2(470, 370), boot =>
                    {
                        var before = slider.value;
                        // All three points lie on or near the ring, well away from where the drag
                        // stopped, so a slider still following the pointer would change its value.
                        // No button is pressed during these moves.
                        foreach (var p in new[] { new Vector2(330, 230), new Vector2(300, 300), new Vector2(400, 200) })
                        {
                            boot.Rig.MovePointer(p.x, p.y);
                            boot.Rig.Step();
                        }
                        return slider.value == before;
                    });
                }
            case "drag button":
                {
                    var button = Panel(canvas, "Sticker", new Vector2(120, 120)).SceneObject.AddComponent<MyButton>();
                    var clicks = 0;
                    button.OnClick.AddListener(() => clicks++);
                    return new Case(button.SceneObject, Centre, Centre + new Vector2(50, 0), boot =>
                    {
                        boot.Rig.Click(Centre.x, Centre.y);
                        // Exactly one click: the interrupted drag and its release must add none,
                        // and the fresh click must get through.
                        return clicks == 1 && !button.isDraging;
                    });
                }
            default:
                // A name in the theory data without a case here fails the test instead of passing
                // unnoticed.
                throw new ArgumentOutOfRangeException(nameof(widget), widget, null);
        }
    }

    [Theory]
    [InlineData("scroll view")]
    [InlineData("page pager")]
    [InlineData("page view")]
    [InlineData("pooled list")]
    [InlineData("ring slider")]
    [InlineData("drag button")]
    public void A_widget_hidden_in_mid_drag_works_again_when_shown(string widget)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var c = Build(widget);
        boot.Rig.Step();
        boot.Rig.Press(c.From.x, c.From.y);
        // Six even moves, one frame each, so the widget sees a gradual drag; the last has i / 6f
        // equal to 1 and lands exactly on `To`.
        for (var i = 1; i <= 6; i++)
        {
            var p = Vector2.Lerp(c.From, c.To, i / 6f);
            boot.Rig.MovePointer(p.x, p.y);
            boot.Rig.Step();
        }
        // The order is the point of the test: releasing before hiding would deliver an ordinary
        // end of drag, and releasing after showing could still reach the widget.
        c.Hidden.SetActive(false);
        boot.Rig.Release();
        c.Hidden.SetActive(true);
        boot.Rig.Step();
        Assert.True(c.WorksAgain(boot), widget + " still behaves as if it were held");
    }
}
