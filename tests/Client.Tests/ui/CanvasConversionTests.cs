using System.Linq;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Orvella.Client.Tests.Script;
using Orvella.Tests.Rig;
using UI;
using Xunit;

namespace Orvella.Client.Tests.ui;

public class CanvasConversionTests
{
    private static (global::Engine.UI.Canvas Canvas, CanvasScaler Scaler) MainCanvas()
    {
        var parent = UIRoots.Build(new Vector2(1138, 640));
        var root = parent.Transform.Find("UIRoot")!.SceneObject;
        root.AddComponent<UICoordinateConvertor>();
        root.AddComponent<WindowChange>();
        return (root.GetComponent<global::Engine.UI.Canvas>()!, root.GetComponent<CanvasScaler>()!);
    }

    [Theory]
    [InlineData(ScreenMatchMode.Expand, 1.5f)]
    [InlineData(ScreenMatchMode.Shrink, 1.6875f)]
    public void Expand_and_shrink_factors(ScreenMatchMode mode, float expected)
    {
        using var rig = EngineRig.Boot();
        Screen.SetResolution(1080, 1080, false);
        Screen.SetWindowSize(2160, 1080);
        var (_, scaler) = MainCanvas();
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.ScreenMatchMode = mode;
        rig.Step(2);
        Assert.Equal(expected, UICoordinateConvertor.getScaleFactor(), 4);
    }

    [Fact]
    public void Screen_points_land_on_the_canvas_and_deltas_follow_the_live_factor_after_a_resize()
    {
        using var rig = EngineRig.Boot();
        var (canvas, _) = MainCanvas();
        rig.Step(2);
        var resized = 0;
        WindowChange.instance!.windowResizeEvent = () => resized++;
        Assert.Equal(canvas.Transform.Position, UICoordinateConvertor.toUIWorld(new Vector2(Screen.Width / 2f, Screen.Height / 2f)));
        Assert.Equal(Vector3.Zero, UICoordinateConvertor.toUIWorldDelta(Vector2.Zero));

        // A 100-pixel drag moves an element under the finger by 100 pixels, before and after a resize.
        foreach (var window in new[] { (1138, 640), (1600, 640) })
        {
            Screen.SetWindowSize(window.Item1, window.Item2);
            rig.Step();
            var element = CanvasFixturePanel(canvas);
            var before = canvas.CanvasToScreen(canvas.Transform.InverseTransformPoint(element.Position));
            element.Position += UICoordinateConvertor.toUIWorldDelta(new Vector2(100, 0));
            var after = canvas.CanvasToScreen(canvas.Transform.InverseTransformPoint(element.Position));
            Assert.Equal(100f, after.x - before.x, 1);
        }
        Assert.Equal(1, resized);
    }

    // A panel with a canvas of its own carried its own convertor, which woke last and so became the instance;
    // once the panel closed the instance went empty while the main canvas's still lived, and every drag after
    // that logged the missing-convertor error and moved by raw pixels.
    [Fact]
    public void A_closed_panel_s_convertor_hands_the_instance_back_to_the_main_canvas_s()
    {
        using var game = new GameBoot(new System.Collections.Generic.Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var said = game.Lua.DoString("""
            local C = UI.UICoordinateConvertor
            main = C.instance
            local panel = Engine.SceneObject("Panel")
            panel:AddComponent(typeof(Engine.UI.RectTransform)):SetParent(UI.UIRoot.instance.root, false)
            local own = panel:AddComponent(typeof(C))
            local took = C.instance == own
            Engine.EngineObject.Destroy(panel)
            return main ~= nil, took
            """);
        Assert.Equal(new object?[] { true, true }, said);
        game.Rig.Step();
        game.Lines.Clear();
        said = game.Lua.DoString("return UI.UICoordinateConvertor.instance == main, UI.UICoordinateConvertor.toUIWorldDelta(Engine.Vector2(0, 0)) == Engine.Vector3(0, 0, 0)");
        Assert.Equal(new object?[] { true, true }, said);
        Assert.DoesNotContain(game.Lines, l => l.Contains("请配置UICoordinateConvertor", System.StringComparison.Ordinal));
    }

    // On a world-space canvas the factor is the convertor's own: a scaler with no reference size made it NaN, and a
    // factor a script set to 0 an infinity, so every drag sent its element off the canvas.
    [Fact]
    public void A_world_canvas_with_no_reference_size_or_a_zero_factor_converts_at_one()
    {
        using var game = new GameBoot(new System.Collections.Generic.Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        game.Lua.DoString("""
            local world = Engine.SceneObject("WorldPanel")
            world:AddComponent(typeof(Engine.UI.RectTransform))
            world:AddComponent(typeof(Engine.UI.Canvas)).RenderMode = Engine.UI.RenderMode.WorldSpace
            world:AddComponent(typeof(Engine.UI.CanvasScaler)).ReferenceResolution = Engine.Vector2(0, 0)
            world.Transform.Position = Engine.Vector3(3, 4, 5)
            own = world:AddComponent(typeof(UI.UICoordinateConvertor))
            """);
        game.Rig.Step(2);
        var said = game.Lua.DoString("""
            local C = UI.UICoordinateConvertor
            local before = { C.getScaleFactor(), C.toUIWorldDelta(Engine.Vector2(10, 20)), C.toUIWorld(Engine.Vector2(Engine.Rendering.Screen.Width / 2 + 10, Engine.Rendering.Screen.Height / 2)) }
            own.scaleFactor = 0
            return C.instance == own, before[1], before[2], before[3], C.getScaleFactor(), C.toUIWorldDelta(Engine.Vector2(10, 20))
            """);
        Assert.Equal(new object?[] { true, 1.0, new Vector3(10, 20, 0), new Vector3(13, 4, 5), 1.0, new Vector3(10, 20, 0) }, said);
    }

    // A point or move that is no number, or endless, has no place on the canvas: both conversions handed the script
    // back NaN without a word, which an element dragged by it carried off the canvas for good.
    [Fact]
    public void Points_and_moves_that_are_no_number_or_endless_are_refused_by_name()
    {
        using var game = new GameBoot(new System.Collections.Generic.Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var said = (string)game.Lua.DoString("""
            local C = UI.UICoordinateConvertor
            local said = {}
            for _, try in ipairs({
                function() return C.toUIWorld(Engine.Vector2(0/0, 1)) end,
                function() return C.toUIWorld(Engine.Vector2(1, -1/0)) end,
                function() return C.toUIWorldDelta(Engine.Vector2(1/0, 0)) end,
                function() return C.toUIWorldDelta(Engine.Vector2(0, 0/0)) end,
            }) do
                local ok, e = pcall(try)
                said[#said + 1] = ok and "accepted" or tostring(e)
            end
            return table.concat(said, "\n")
            """)[0]!;
        var lines = said.Split('\n');
        Assert.Equal(4, lines.Length);
        Assert.All(lines[..2], l => Assert.Contains("toUIWorld: argument #1 (screenPoint): the screen point must be finite numbers, not", l, System.StringComparison.Ordinal));
        Assert.All(lines[2..], l => Assert.Contains("toUIWorldDelta: argument #1 (delta): the move must be finite numbers, not", l, System.StringComparison.Ordinal));
        Assert.Equal(Vector3.Zero, UICoordinateConvertor.toUIWorldDelta(Vector2.Zero));
    }

    // With no convertor left every drag move wrote the same error, so a list dragged for a second filled the log.
    [Fact]
    public void Conversions_without_a_convertor_say_so_once_until_one_is_live_again()
    {
        using var game = new GameBoot(new System.Collections.Generic.Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        while (UICoordinateConvertor.instance is { } live)
        {
            EngineObject.Destroy(live);
            game.Rig.Step();
        }
        game.Lines.Clear();
        int Told() => game.Lines.Count(l => l.Contains("请配置UICoordinateConvertor", System.StringComparison.Ordinal));
        const string drag = """
            local C = UI.UICoordinateConvertor
            local last
            for i = 1, 30 do last = C.toUIWorldDelta(Engine.Vector2(i, 2)) end
            return last, C.toUIWorld(Engine.Vector2(5, 6))
            """;

        Assert.Equal(new object?[] { new Vector3(30, 2, 0), new Vector3(5, 6, 0) }, game.Lua.DoString(drag));
        Assert.Equal(1, Told());

        // One live again converts quietly; once it goes too, the next absence is told again, once.
        var own = UIRoot.instance.root!.SceneObject.AddComponent<UICoordinateConvertor>();
        game.Rig.Step();
        UICoordinateConvertor.toUIWorldDelta(new Vector2(1, 1));
        EngineObject.Destroy(own);
        game.Rig.Step();
        game.Lua.DoString(drag);
        Assert.Equal(2, Told());
    }

    private static Transform CanvasFixturePanel(global::Engine.UI.Canvas canvas)
    {
        var so = new SceneObject("Panel");
        so.AddComponent<global::Engine.UI.RectTransform>().SetParent(canvas.Transform, false);
        return so.Transform;
    }
}
