/*
 * Drives a press button and a movement joystick with the X11 pointer in a running game window, so
 * that input takes the whole way from the window system to the widgets. Each test boots a game on
 * the same Lua script, converts a widget's place to window pixels, moves the pointer there and
 * presses. Frames have to run between an X11 call and its check, since the event reaches the game
 * only while it steps. What the button reports is collected in the Lua table seen, while the
 * joystick is read directly. The mouse button and the idle settings outlive a test body, so
 * finally blocks put them back.
 */
using System.Collections.Generic;
using System.Threading;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Orvella.Client.Tests.Script;
using Orvella.Desktop;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.ui.widgets;

/// <summary>A press button and the idle watcher under the real pointer of the real window.</summary>
public sealed class RealPointerTests
{
    /// <summary>
    /// Main builds only the Hold image; Stick and Wire wait for the tests to call them. Wire keeps
    /// the button in the global press, through which later script snippets reach it. Farthest sits
    /// 40 units from the ring's centre, the distance the knob is later expected to stop at.
    /// </summary>
    private const string Main = """
        seen = {}
        function Main()
          local go = Engine.SceneObject("Hold")
          local rt = go:AddComponent(typeof(Engine.UI.RectTransform))
          rt:SetParent(UI.UIRoot.instance.root, false)
          rt.AnchorMin = Engine.Vector2(0, 0); rt.AnchorMax = Engine.Vector2(0, 0)
          rt.SizeDelta = Engine.Vector2(160, 160)
          rt.AnchoredPosition = Engine.Vector2(200, 200)
          go:AddComponent(typeof(Engine.UI.Image))
        end
        local function node(name, parent, size, pos)
          local go = Engine.SceneObject(name)
          local rt = go:AddComponent(typeof(Engine.UI.RectTransform))
          rt:SetParent(parent, false)
          rt.SizeDelta = size
          if pos then rt.AnchoredPosition = pos end
          return go, rt
        end
        function Stick()
          local go, rt = node("Stick", UI.UIRoot.instance.root, Engine.Vector2(150, 150))
          rt.AnchorMin = Engine.Vector2(0, 0); rt.AnchorMax = Engine.Vector2(0, 0)
          rt.AnchoredPosition = Engine.Vector2(600, 300)
          go:AddComponent(typeof(EmptyRaycast))
          local ring, rrt = node("Background", rt, Engine.Vector2(130, 130))
          node("Button", rrt, Engine.Vector2(56, 56))
          node("Farthest", rrt, Engine.Vector2(0, 0), Engine.Vector2(40, 0))
          stick = go:AddComponent(typeof(UI.Component.MovementJoystick))
        end
        -- The panel's owner hands its press button over.
        function Wire(b)
          press = b
          UIHelper.addPointerDown(press, function(e) seen[#seen + 1] = "down" end)
          UIHelper.addPointerUp(press, function(e) seen[#seen + 1] = "up" end)
        end
        """;

    /// <summary>
    /// Joins the reports in order of arrival; before the first one the result is an empty string,
    /// which the waiting loop compares against.
    /// </summary>
    private static string Seen(GameBoot boot) => (string)boot.Lua.DoString("return table.concat(seen, ' ')")[0]!;

    [Fact]
    public void A_held_press_keeps_the_rate_up_and_a_press_cut_by_closing_its_panel_is_released_once()
    {
        using var game = new WindowGame(Main);
        var (boot, window, rig) = (game.Boot, game.Window, game.Rig);
        game.Frames(3);
        var hold = (RectTransform)SceneObject.Find("Hold")!.Transform;
        boot.Lua.Call("Wire", hold.SceneObject.AddComponent<UI.Component.PressButton>());
        var s = RectTransformUtility.WorldToScreenPoint(hold, hold.Position);
        long id = X11.FindWindow("Orvella tests");
        // Screen points count y from the bottom and the window from the top, so y is flipped after
        // scaling from render to window size. With both 720 high, y 200 becomes 520.
        X11.MoveTo(id, (int)(s.x * window.WindowWidth / Screen.Width), (int)(window.WindowHeight - s.y * window.WindowHeight / Screen.Height));
        game.Frames(5);

        QualityHelper.SetFPS(30);
        // The limit of 1 is shorter than the 2 seconds stepped below, so an unnoticed held finger
        // would bring on idle sleep and change the rate from 30.
        QualityHelper.SetIdleSleep(true, 1f);
        try
        {
            X11.Button(true);
            // The press arrives some frames after the X11 call, so this polls for up to 200
            // frames; if none comes, the assertion after it fails.
            for (var i = 0; i < 200 && Seen(boot) == ""; i++) game.Frames(1);
            Assert.Equal("down", Seen(boot));
            // Two seconds of a finger that rests on the screen: that is no idle phone.
            rig.StepSeconds(2);
            Assert.False(QualityHelper.InIdleSleeping);
            Assert.Equal(30, Time.TargetFrameRate);

            // The panel closes under the finger: the release is reported then, once; the finger's own later
            // release reaches a button that is gone from the screen.
            boot.Lua.DoString("press.SceneObject:SetActive(false)");
            // No frame runs between the deactivation and this check, so the release has to be
            // reported from within SetActive itself.
            Assert.Equal("down up", Seen(boot));
            X11.Button(false);
            game.Frames(10);
            Assert.Equal("down up", Seen(boot));

            // With the finger up, the same 2 seconds now do lead to idle sleep, which shows that
            // the held press was what prevented it before.
            rig.StepSeconds(2);
            Assert.True(QualityHelper.InIdleSleeping);
            Assert.Equal(QualityHelper.IdleFps, Time.TargetFrameRate);

            // Held again, and the window loses the focus (what its focus change tells the application): released.
            boot.Lua.DoString("press.SceneObject:SetActive(true)");
            game.Frames(3);
            X11.Button(true);
            for (var i = 0; i < 200 && Seen(boot) == "down up"; i++) game.Frames(1);
            Assert.Equal("down up down", Seen(boot));
            // The new press has also ended the idle sleep, bringing the rate back from IdleFps to
            // 30.
            Assert.Equal(30, Time.TargetFrameRate);
            App.SetFocus(false);
            Assert.Equal("down up down up", Seen(boot));
            App.SetFocus(true);
            // The finger's own release still reaches the button, which reports it as a release of its own.
            X11.Button(false);
            game.Frames(10);
            Assert.Equal("down up down up up", Seen(boot));
        }
        finally
        {
            // A failed assertion may leave the button down, and it would then stay held for
            // whatever uses the pointer next.
            X11.Button(false);
            QualityHelper.SetIdleSleep(false);
        }
        Assert.Equal(30, Time.TargetFrameRate);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void A_stick_dragged_by_the_real_pointer_past_its_ring_keeps_its_knob_on_the_ring()
    {
        using var game = new WindowGame(Main);
        var (boot, window, rig) = (game.Boot, game.Window, game.Rig);
        boot.Lua.Call("Stick");
        game.Frames(3);
        var stick = SceneObject.Find("Stick")!.GetComponent<UI.Component.MovementJoystick>()!;
        var knob = (RectTransform)stick.Transform.Find("Background")!.Find("Button")!;
        var s = RectTransformUtility.WorldToScreenPoint((RectTransform)stick.Transform, stick.Transform.Position);
        long id = X11.FindWindow("Orvella tests");
        void To(float x, float y) => X11.MoveTo(id, (int)(x * window.WindowWidth / Screen.Width), (int)(window.WindowHeight - y * window.WindowHeight / Screen.Height));
        To(s.x, s.y);
        game.Frames(5);
        try
        {
            X11.Button(true);
            game.Frames(5);
            // Moves in steps of 20 with frames between them, so the game sees a drag passing the
            // ring at 40 and going on to 160, not one jump.
            for (var dx = 20; dx <= 160; dx += 20)
            {
                To(s.x + dx, s.y);
                game.Frames(3);
            }
            game.Frames(5);
            Assert.True(stick.isDragging);
            // The drag's start is where the pointer had gone past the drag threshold, so the offset is a little short of 160.
            Assert.Equal(40f, knob.AnchoredPosition.x, 1);
            Assert.Equal(0f, knob.AnchoredPosition.y, 1);
            // Unlike the knob, the vector is not cut at the ring: a full offset of 160 over the
            // radius of 40 would give 4, and the drag threshold takes a little off.
            Assert.InRange(stick.vector().x, 3f, 4f);
            X11.Button(false);
            game.Frames(5);
            Assert.Equal(Vector2.Zero, knob.AnchoredPosition);
            Assert.Equal(Vector2.Zero, stick.vector());
        }
        finally
        {
            X11.Button(false);
        }
        Assert.Empty(rig.Errors);
    }
}
