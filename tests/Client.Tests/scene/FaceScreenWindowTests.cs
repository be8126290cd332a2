using Engine;
using Engine.Rendering;
using Orvella.Client.Tests.ui.widgets;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.Scene;

/// <summary>The face screen's touch area in the real window, tapped with the real pointer.</summary>
public sealed class FaceScreenWindowTests
{
    // The touch area's corners are anchors at the UI canvas's corners, as a face panel lays them out.
    private const string Main = """
        taps = 0
        function Main()
          GameLogic.OrvellaCamera.uiCam = UI.UIRoot.instance.Canvas.WorldCamera
          for name, at in pairs({ viewLeftAnchor = Engine.Vector2(0, 0), controlMaskAnchor = Engine.Vector2(1, 1), viewRightUpAnchor = Engine.Vector2(1, 1) }) do
            local rt = Engine.SceneObject(name):AddComponent(typeof(Engine.UI.RectTransform))
            rt:SetParent(UI.UIRoot.instance.root, false)
            rt.AnchorMin = at; rt.AnchorMax = at
            rt.SizeDelta = Engine.Vector2(0, 0)
          end
          local cam = Engine.SceneObject("FaceCamera")
          cam:AddComponent(typeof(Engine.Rendering.Camera)).Enabled = false
          pinch = cam:AddComponent(typeof(PinchModelTouchControl))
          pinch:InitModel(true)
          pinch.onTouchMask = function() taps = taps + 1 end
          pinch.controlTheModel = true
        end
        """;

    [Fact]
    public void A_window_made_wider_than_high_while_the_screen_is_open_widens_its_touch_area()
    {
        using var game = new WindowGame(Main);
        var window = game.Window;
        long id = X11.FindWindow("Orvella tests");
        int Tap(int x, int y)
        {
            X11.MoveTo(id, x, y);
            game.Frames(2);
            X11.Button(true);
            game.Frames(3);
            X11.Button(false);
            game.Frames(3);
            return (int)WidgetFixture.Num(game.Boot, "taps");
        }
        try
        {
            game.Frames(3);
            Assert.Equal(1, Tap(window.WindowWidth - 40, 300));
            // The picture keeps its height of 640, so a lower window widens the canvas and moves its right edge out.
            window.Resize(Screen.DefaultWindowWidth, 480);
            game.Frames(5);
            // Near the new right edge, well past where the old one was.
            Assert.Equal(2, Tap(window.WindowWidth - 40, 300));
            // A corner the scripts set themselves stays theirs.
            game.Boot.Lua.DoString("pinch.arMaxAnchor = Engine.Vector3(0, 0, 0)");
            Assert.Equal(2, Tap(window.WindowWidth - 40, 300));
        }
        finally
        {
            window.Resize(Screen.DefaultWindowWidth, Screen.DefaultWindowHeight);
        }
    }
}
