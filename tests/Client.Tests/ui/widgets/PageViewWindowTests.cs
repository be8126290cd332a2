using System;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.ui.widgets;

/// <summary>A page view's buttons clicked by the real pointer of the real window.</summary>
public sealed class PageViewWindowTests
{
    // A panel holding a page view of three pages and its buttons. The script's own listener on the next button,
    // there before the page view wires it, takes the page view away (or the whole panel) on the click.
    private const string Main = """
        local function node(name, parent, size, pos)
          local go = Engine.SceneObject(name)
          local rt = go:AddComponent(typeof(Engine.UI.RectTransform))
          rt:SetParent(parent, false)
          rt.SizeDelta = size
          if pos then rt.AnchoredPosition = pos end
          return go, rt
        end
        function Build(closeWholePanel)
          local panel, prt = node("Panel", UI.UIRoot.instance.root, Engine.Vector2(600, 400))
          local view, vrt = node("Pages", prt, Engine.Vector2(300, 200), Engine.Vector2(0, 50))
          local scroll = view:AddComponent(typeof(Engine.UI.ScrollRect))
          scroll.vertical = false
          local _, crt = node("Content", vrt, Engine.Vector2(900, 200))
          for i = 1, 3 do node("Cell" .. i, crt, Engine.Vector2(290, 190)) end
          scroll.content = crt
          local nxt = node("Nxt", prt, Engine.Vector2(80, 80), Engine.Vector2(220, -140))
          nxt:AddComponent(typeof(Engine.UI.Image))
          local pre = node("Pre", prt, Engine.Vector2(80, 80), Engine.Vector2(-220, -140))
          pre:AddComponent(typeof(Engine.UI.Image))
          local nb = nxt:AddComponent(typeof(Engine.UI.Button))
          nb.OnClick:AddListener(function() Engine.EngineObject.Destroy(closeWholePanel and panel or view) end)
          pager = view:AddComponent(typeof(PageView))
          pager.nxtBtn = nb
          pager.preBtn = pre:AddComponent(typeof(Engine.UI.Button))
          return pager, nb
        end
        function Main() end
        """;

    // The click that took the page view away still turned it a page: its handler stays on the button to the frame's
    // end, and only the page view itself being gone was no turn.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_page_view_taken_away_by_a_click_on_its_button_does_not_turn_on_that_click(bool closeWholePanel)
    {
        using var game = new WindowGame(Main);
        CanvasScreen.SetSize(0, 0);
        game.Frames(2);
        var built = game.Boot.Lua.Call("Build", closeWholePanel);
        var pager = (PageView)built[0]!;
        var next = (RectTransform)((Button)built[1]!).Transform;
        game.Frames(3);
        Assert.Equal(3, pager.PageCount);
        Assert.Equal(0, pager.CurPageIndex);

        var at = RectTransformUtility.WorldToScreenPoint(next, next.Position);
        var id = X11.FindWindow("Orvella tests");
        X11.MoveTo(id, (int)MathF.Round(at.x * game.Window.WindowWidth / Screen.Width), (int)MathF.Round(game.Window.WindowHeight - at.y * game.Window.WindowHeight / Screen.Height));
        game.Rig.StepUntil(() => MathF.Abs(Input.MousePosition.x - at.x) < 2 && MathF.Abs(Input.MousePosition.y - at.y) < 2, 300);
        X11.Button(true);
        try
        {
            game.Rig.StepUntil(() => Input.GetMouseButton(0), 300);
        }
        finally
        {
            X11.Button(false);
        }
        game.Rig.StepUntil(() => pager.IsDestroyed, 300);
        Assert.Equal(0, pager.CurPageIndex);
        Assert.Empty(game.Rig.Errors);
    }
}
