using System.Collections.Generic;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Orvella.Client.Tests.Script;
using Xunit;

namespace Orvella.Client.Tests.ui.widgets;

/// <summary>The touch ring that follows presses, and the game-master corner that runs the scripts' control.</summary>
public sealed class PointerEffectTests
{
    private const string MainLua = """
        GameMasterData = { calls = 0 }
        function GameMasterData:GmScreenControl() self.calls = self.calls + 1 end
        -- The cameras are set up before anything has asked for the UI root.
        function Main() GameLogic.OrvellaCamera.InitCamera() end
        """;

    private static GameBoot Boot() => new(new Dictionary<string, string> { ["Main.lua"] = MainLua });

    private static double Calls(GameBoot boot) => (double)boot.Lua.DoString("return GameMasterData.calls")[0]!;

    private static void Tap(GameBoot boot, float x, float y)
    {
        boot.Rig.Press(x, y);
        boot.Rig.Step();
        boot.Rig.Release();
        boot.Rig.Step();
    }

    // The effect object a script hands over: a hidden 40-unit ring.
    private static SceneObject Ring()
    {
        var ring = new SceneObject("Ring");
        ring.AddComponent<RectTransform>().SizeDelta = new Vector2(40, 40);
        ring.AddComponent<Image>();
        ring.SetActive(false);
        return ring;
    }

    [Fact]
    public void A_touch_ending_strictly_inside_the_top_left_corner_runs_the_control_also_with_the_effect_off()
    {
        using var boot = Boot();
        var effect = ScreenPointerEffect.instance;
        effect.disableEffect = true;
        boot.Rig.Step();
        var w = (float)(Screen.Width / 8);
        var h = (float)(Screen.Height / 10 * 8);
        Assert.Equal((w, h), (effect.CornerWidth, effect.CornerBottom));

        var taps = new (float X, float Y, bool Runs)[]
        {
            (w - 1, h + 1, true),
            (w, h + 1, false),
            (w - 1, h, false),
            (10, Screen.Height - 5, true),
            (Screen.Width / 2f, Screen.Height - 5, false),
        };
        var expected = 0;
        foreach (var (x, y, runs) in taps)
        {
            Tap(boot, x, y);
            if (runs) expected++;
            Assert.True(expected == Calls(boot), "a tap at " + x + ", " + y + (runs ? " did not run" : " ran") + " the control");
        }
    }

    // A script's control that raises is that script's error, with its traceback, and the next corner tap runs it again.
    [Fact]
    public void A_control_that_raises_is_the_scripts_error_and_the_next_tap_runs_it_again()
    {
        using var boot = Boot();
        ScreenPointerEffect.instance.disableEffect = true;
        boot.Lua.DoString("local run = GameMasterData.GmScreenControl function GameMasterData:GmScreenControl() run(self) if self.calls == 1 then error('no console yet') end end");
        boot.Rig.Step();
        Tap(boot, 10, Screen.Height - 5);
        Tap(boot, 10, Screen.Height - 5);
        Assert.Equal(2.0, Calls(boot));
        var told = Assert.Single(boot.Lines, l => l.Contains("no console yet", System.StringComparison.Ordinal));
        Assert.Contains("\nstack traceback:", told, System.StringComparison.Ordinal);
    }

    [Fact]
    public void The_effect_restarts_at_every_press_follows_a_moving_finger_and_hides_a_while_after_the_release()
    {
        using var boot = Boot();
        var ring = Ring();
        ScreenPointerEffect.instance.InitEffect(ring, 0.5f);
        Assert.Same(UI.UIRoot.instance.root, ring.Transform.Parent);
        var canvas = (RectTransform)UI.UIRoot.instance.root!;

        boot.Rig.Press(300, 200);
        boot.Rig.Step();
        Assert.True(ring.ActiveSelf);
        Vector2 Expected(float x, float y) => canvas.ScreenPointToLocal(new Vector2(x, y));
        // The canvas matches the render size: a screen pixel is a canvas unit, counted from its centre.
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        Assert.True(Vector2.Distance(new Vector2(300, 200) - centre, Expected(300, 200)) < 0.5f, "the UI camera was never found");
        Assert.True(Vector2.Distance(Expected(300, 200), ((RectTransform)ring.Transform).AnchoredPosition) < 0.5f);
        for (var i = 1; i <= 3; i++)
        {
            boot.Rig.MovePointer(300 + 40 * i, 200);
            boot.Rig.Step();
            Assert.True(Vector2.Distance(Expected(300 + 40 * i, 200), ((RectTransform)ring.Transform).AnchoredPosition) < 0.5f, "the ring fell behind the finger");
        }
        boot.Rig.Release();
        boot.Rig.StepSeconds(0.4);
        Assert.True(ring.ActiveSelf);
        boot.Rig.StepSeconds(0.2);
        Assert.False(ring.ActiveSelf);

        // Switched off, presses leave it hidden.
        ScreenPointerEffect.instance.disableEffect = true;
        Tap(boot, 500, 300);
        Assert.False(ring.ActiveSelf);
    }

    // The hide waited on game time: a tap on a paused game left the ring on the screen until the game went on.
    [Fact]
    public void The_ring_hides_on_real_time_over_a_paused_game()
    {
        using var boot = Boot();
        var ring = Ring();
        ScreenPointerEffect.instance.InitEffect(ring, 0.5f);
        Time.TimeScale = 0f;
        Tap(boot, 300, 200);
        Assert.True(ring.ActiveSelf);
        boot.Rig.StepSeconds(0.6);
        Assert.False(ring.ActiveSelf);
    }

    // A tap on a button whose click switches the effect off: the click comes before the effect's own frame, which
    // then never hid the ring that the press had shown; it stayed on the screen for good.
    [Fact]
    public void An_effect_switched_off_by_the_click_of_its_own_tap_still_hides()
    {
        using var boot = Boot();
        var ring = Ring();
        ScreenPointerEffect.instance.InitEffect(ring, 0.5f);
        var button = WidgetFixture.Panel(WidgetFixture.Canvas(), "Story", new Vector2(200, 100)).SceneObject.AddComponent<Button>();
        button.OnClick.AddListener(() => ScreenPointerEffect.instance.disableEffect = true);
        boot.Rig.Step();

        boot.Rig.Click(400, 300);
        Assert.True(ScreenPointerEffect.instance.disableEffect);
        Assert.True(ring.ActiveSelf);
        boot.Rig.StepSeconds(0.6);
        Assert.False(ring.ActiveSelf);
        Tap(boot, 100, 100);
        Assert.False(ring.ActiveSelf);
    }

    [Fact]
    public void A_bad_effect_or_delay_is_refused_and_the_effect_set_up_before_keeps_working()
    {
        using var boot = Boot();
        var ring = Ring();
        boot.Lua.SetGlobal("ring", ring);
        boot.Lua.DoString("ScreenPointerEffect.instance:InitEffect(ring, 0.5)");
        // The canvas itself, or an object holding it, taken as the ring was hidden after the next frame, and with it
        // the whole interface.
        var canvas = UI.UIRoot.instance.root!;
        foreach (var (call, said) in new[]
        {
            ("InitEffect(nil, 1)", "needs an effect object"),
            // One destroyed with the frame's end took the place of the ring and went with it: no press showed one.
            ("InitEffect((function() local r = Engine.SceneObject('Dying') Engine.EngineObject.Destroy(r) return r end)(), 1)", "needs an effect object that exists"),
            ("InitEffect(ring, 0/0)", "finite delay"),
            // One without a rectangle stayed where it was put, wherever the player pressed.
            ("InitEffect(Engine.SceneObject('Plain'), 1)", "needs an effect object with a RectTransform, not Plain"),
            ("InitEffect(UI.UIRoot.instance.root.SceneObject, 1)", "which is that canvas or holds it"),
            ("InitEffect(UI.UIRoot.instance.root.Parent.SceneObject, 1)", "which is that canvas or holds it"),
            // The effect's own object, hidden after a press, switched the effect off with it for good.
            ("InitEffect(ScreenPointerEffect.instance.SceneObject, 1)", "which holds the pointer effect itself"),
        })
        {
            var error = (string)boot.Lua.DoString("return select(2, pcall(function() ScreenPointerEffect.instance:" + call + " end))")[0]!;
            Assert.Contains(said, error, System.StringComparison.Ordinal);
            Assert.DoesNotContain("Exception", error, System.StringComparison.Ordinal);
        }

        // The ring still shows at a press and hides half a second after the release.
        Tap(boot, 300, 200);
        Assert.True(ring.ActiveSelf);
        boot.Rig.StepSeconds(0.6);
        Assert.False(ring.ActiveSelf);
        Assert.True(canvas.SceneObject.ActiveInHierarchy);
    }

    // A ring taken out of a holder destroyed in the same frame goes under the canvas and outlives its holder: it was
    // refused as though it went with it.
    [Fact]
    public void A_ring_whose_old_holder_goes_with_the_frame_is_taken_and_follows_presses()
    {
        using var boot = Boot();
        var holder = new SceneObject("Holder");
        var ring = Ring();
        ring.Transform.SetParent(holder.Transform, false);
        EngineObject.Destroy(holder);
        ScreenPointerEffect.instance.InitEffect(ring, 0.5f);
        boot.Rig.Step();
        Assert.True(holder.IsDestroyed);

        Tap(boot, 300, 200);
        Assert.False(ring.IsDestroyed);
        Assert.True(ring.ActiveSelf);
    }

    // The main canvas destroyed by a script comes back as a new one; the effect kept the old canvas from its start,
    // so a ring handed over afterwards went under the destroyed canvas and never showed.
    // Also handed over in the frame the canvas was destroyed in, while the old one stands to the frame's end.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_ring_handed_over_after_the_main_canvas_was_made_anew_lands_on_the_new_canvas_and_follows_presses(bool sameFrame)
    {
        using var boot = Boot();
        ScreenPointerEffect.instance.InitEffect(Ring(), 0.5f);
        boot.Rig.Step();
        boot.Lua.DoString("Engine.EngineObject.Destroy(UI.UIRoot.instance.SceneObject)");
        if (!sameFrame) boot.Rig.Step();
        var ring = Ring();
        boot.Lua.SetGlobal("ring", ring);
        boot.Lua.DoString("ScreenPointerEffect.instance:InitEffect(ring, 0.5)");
        var canvas = (RectTransform)UI.UIRoot.instance.root!;
        Assert.False(canvas.IsDestroyed);
        Assert.Same(canvas, ring.Transform.Parent);

        boot.Rig.Step();
        boot.Rig.Press(300, 200);
        boot.Rig.Step();
        Assert.True(ring.ActiveSelf && !ring.IsDestroyed && !canvas.IsDestroyed);
        Assert.True(Vector2.Distance(canvas.ScreenPointToLocal(new Vector2(300, 200)), ((RectTransform)ring.Transform).AnchoredPosition) < 0.5f);
        Assert.Empty(boot.Rig.Errors);
    }

    // A second ring handed over while the first still shows after a tap: the pending hide then went to the new
    // ring, and the old one stayed on the screen where the tap had left it, for good.
    [Fact]
    public void A_ring_replaced_while_it_shows_goes_away_and_the_new_one_takes_the_presses()
    {
        using var boot = Boot();
        var first = Ring();
        var second = Ring();
        boot.Lua.SetGlobal("first", first);
        boot.Lua.SetGlobal("second", second);
        boot.Lua.DoString("ScreenPointerEffect.instance:InitEffect(first, 0.5)");
        Tap(boot, 300, 200);
        Assert.True(first.ActiveSelf);
        boot.Lua.DoString("ScreenPointerEffect.instance:InitEffect(second, 0.5)");
        boot.Rig.StepSeconds(0.6);
        Assert.False(first.ActiveSelf);
        Tap(boot, 320, 200);
        Assert.True(second.ActiveSelf);
        Assert.False(first.ActiveSelf);
        // Handing over the ring that shows keeps it showing until its own hide.
        boot.Lua.DoString("ScreenPointerEffect.instance:InitEffect(second, 0.5)");
        Assert.True(second.ActiveSelf);
        boot.Rig.StepSeconds(0.6);
        Assert.False(second.ActiveSelf);
    }

    // A second pointer effect a script adds is not the manager: had it watched the corner too, every corner tap ran
    // the control twice, so a control that switches something on and off did nothing at all. Its own ring still
    // follows the presses and hides after its delay: only the corner is the manager's.
    [Fact]
    public void A_second_pointer_effect_a_script_adds_runs_no_second_control_but_keeps_its_ring()
    {
        using var boot = Boot();
        _ = ScreenPointerEffect.instance;
        var second = (ScreenPointerEffect)boot.Lua.DoString("return Engine.SceneObject('Second'):AddComponent(typeof(ScreenPointerEffect))")[0]!;
        var ring = Ring();
        second.InitEffect(ring, 0.5f);
        boot.Rig.Step();
        Tap(boot, 10, Screen.Height - 5);
        Assert.Equal(1, Calls(boot));

        boot.Rig.Press(300, 200);
        boot.Rig.Step();
        Assert.True(ring.ActiveSelf, "the second effect's ring did not answer a press");
        boot.Rig.Release();
        boot.Rig.StepSeconds(0.6);
        Assert.False(ring.ActiveSelf, "the second effect's ring never hid");
    }
}
