using System;
using System.Linq;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Orvella.Tests.Rig;
using Xunit;
using static Orvella.Client.Tests.ui.widgets.RondixListFixture;

namespace Orvella.Client.Tests.ui.widgets;

/// <summary>The pooled list filled by a script and dragged by the real pointer of the real window.</summary>
public sealed class RondixListWindowTests
{
    private const string Main = """
        filled = {}
        function Main() end
        function Bind(list)
          list:BindLua(nil, function(go, index, mode)
            filled[#filled + 1] = index
            go.Transform:Find("Label").SceneObject:GetComponent(typeof(Engine.UI.Text)).TextValue = tostring(index)
          end)
        end
        """;

    private static RondixRect List<T>(WindowGame game) where T : RondixRect
    {
        var list = RondixListFixture.Build<T>();
        // The canvas follows the real window, as a game's does.
        CanvasScreen.SetSize(0, 0);
        game.Boot.Lua.SetGlobal("list", list);
        game.Boot.Lua.Call("Bind", list);
        game.Frames(2);
        return list;
    }

    // Presses at one screen point, moves to another in steps and lets go, with the real pointer.
    private static void Drag(WindowGame game, Vector2 from, Vector2 to)
    {
        var id = X11.FindWindow("Orvella tests");
        void MoveTo(Vector2 p)
        {
            X11.MoveTo(id, (int)MathF.Round(p.x * game.Window.WindowWidth / Screen.Width), (int)MathF.Round(game.Window.WindowHeight - p.y * game.Window.WindowHeight / Screen.Height));
            game.Rig.StepUntil(() => MathF.Abs(Input.MousePosition.x - p.x) < 2 && MathF.Abs(Input.MousePosition.y - p.y) < 2, 300);
        }
        MoveTo(from);
        X11.Button(true);
        try
        {
            game.Rig.StepUntil(() => Input.GetMouseButton(0), 300);
            for (var i = 1; i <= 8; i++)
            {
                MoveTo(Vector2.Lerp(from, to, i / 8f));
                game.Frames(1);
            }
        }
        finally
        {
            X11.Button(false);
        }
        game.Rig.StepUntil(() => !Input.GetMouseButton(0), 300);
    }

    // Turns the real wheel towards the player over a screen point, a notch at a time.
    private static void WheelDown(WindowGame game, Vector2 at, int notches)
    {
        var id = X11.FindWindow("Orvella tests");
        X11.MoveTo(id, (int)MathF.Round(at.x * game.Window.WindowWidth / Screen.Width), (int)MathF.Round(game.Window.WindowHeight - at.y * game.Window.WindowHeight / Screen.Height));
        game.Rig.StepUntil(() => MathF.Abs(Input.MousePosition.x - at.x) < 2 && MathF.Abs(Input.MousePosition.y - at.y) < 2, 300);
        for (var i = 0; i < notches; i++)
        {
            X11.Xdotool("click 5");
            game.Frames(2);
        }
    }

    // A mouse has only the one wheel: turned over a list that runs sideways, with the up-and-down axis on or off,
    // it brings in the columns to the right, and at the end the last column stands wholly in view.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_wheel_scrolls_a_sideways_list_along_to_its_last_column(bool vertical)
    {
        using var game = new WindowGame(Main);
        var list = List<RondixHorizontalRect>(game);
        list.vertical = vertical;
        list.scrollSensitivity = 40;
        game.Boot.Lua.DoString("list.totalCount = 12 list:RefillCells()");
        game.Frames(3);
        var view = (RectTransform)list.Transform;
        WheelDown(game, WidgetFixture.Screen(view, Vector2.Zero), 2);
        Assert.True(list.ItemTypeStart > 0 || list.content!.AnchoredPosition.x < 0, "the wheel left the content at " + list.content!.AnchoredPosition);

        WheelDown(game, WidgetFixture.Screen(view, Vector2.Zero), 40);
        game.Rig.StepUntil(() => list.velocity == Vector2.Zero, 900);
        game.Frames(3);
        Assert.Equal(12, list.ItemTypeEnd);
        var last = (RectTransform)list.content!.GetChild(list.content.ChildCount - 1);
        var corners = new Vector3[4];
        last.GetWorldCorners(corners);
        var viewCorners = new Vector3[4];
        view.GetWorldCorners(viewCorners);
        Assert.InRange(corners[2].x, viewCorners[0].x, viewCorners[2].x + 0.5f);
        Assert.InRange(corners[0].x, viewCorners[0].x - 0.5f, viewCorners[2].x);
        Assert.Empty(game.Rig.Errors);
    }

    // A panel fills its list while the panel is still hidden, then shows it: the list covers its whole view, as
    // one filled on screen does, and a drag brings in the rows after it.
    [Fact]
    public void A_sideways_list_filled_while_hidden_covers_its_view_once_shown_and_drags_on()
    {
        using var game = new WindowGame(Main);
        var list = List<RondixHorizontalRect>(game);
        game.Boot.Lua.DoString("list.totalCount = 30 list.SceneObject:SetActive(false) list:RefillCells() list.SceneObject:SetActive(true)");
        game.Frames(3);
        Assert.Equal(new[] { 0, 1, 2 }, Shown(list));

        var view = (RectTransform)list.Transform;
        Drag(game, WidgetFixture.Screen(view, new Vector2(100, 0)), WidgetFixture.Screen(view, new Vector2(-100, 0)));
        game.Rig.StepUntil(() => list.velocity == Vector2.Zero, 900);
        Assert.True(list.ItemTypeStart > 0, "the drag left the list at row " + list.ItemTypeStart);
        Assert.Equal(Enumerable.Range(list.ItemTypeStart, list.ItemTypeEnd - list.ItemTypeStart), Shown(list));
        Assert.Empty(game.Rig.Errors);
    }

    // The data changes while its panel is hidden: the refresh asked for then reaches the rows when the list shows,
    // so it comes back with the new data and no row past the shrunk count; a drag on it stays within that count.
    [Fact]
    public void A_list_refreshed_while_hidden_shows_the_new_data_once_shown()
    {
        using var game = new WindowGame(Main);
        var list = List<RondixVerticalRect>(game);
        game.Boot.Lua.DoString("list.totalCount = 30 list:RefillCells()");
        game.Frames(2);
        game.Boot.Lua.DoString("filled = {} list.SceneObject:SetActive(false) list.totalCount = 6 list:RefreshCells(2)");
        Assert.Equal(0.0, (double)game.Boot.Lua.DoString("return #filled")[0]!);
        game.Boot.Lua.DoString("list.SceneObject:SetActive(true)");
        game.Frames(3);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, Shown(list));
        Assert.Equal("0 1 2 3 4 5", game.Boot.Lua.DoString("return table.concat(filled, ' ')")[0]);

        var view = (RectTransform)list.Transform;
        Drag(game, WidgetFixture.Screen(view, new Vector2(0, -100)), WidgetFixture.Screen(view, new Vector2(0, 100)));
        game.Rig.StepUntil(() => list.velocity == Vector2.Zero, 900);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, Shown(list));
        Assert.Empty(game.Rig.Errors);
    }
}
