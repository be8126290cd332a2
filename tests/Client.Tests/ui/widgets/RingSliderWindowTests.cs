using System;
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

/// <summary>The ring slider turned by the real pointer of the real window.</summary>
public sealed class RingSliderWindowTests
{
    private const string Main = """
        function Main()
          local function node(name, parent, size)
            local go = Engine.SceneObject(name)
            local rt = go:AddComponent(typeof(Engine.UI.RectTransform))
            rt:SetParent(parent, false)
            rt.SizeDelta = size
            return go, rt
          end
          local go, rt = node("Ring", UI.UIRoot.instance.root, Engine.Vector2(240, 240))
          rt.AnchorMin = Engine.Vector2(0, 0); rt.AnchorMax = Engine.Vector2(0, 0)
          rt.AnchoredPosition = Engine.Vector2(400, 300)
          go:AddComponent(typeof(Engine.UI.Image))
          local fill, frt = node("Fill", rt, Engine.Vector2(240, 240))
          fill:AddComponent(typeof(Engine.UI.Image))
          local _, hrt = node("Handle", rt, Engine.Vector2(40, 40))
          slider = go:AddComponent(typeof(CircleSlider))
          slider.fillrect = frt
          slider.handleRect = hrt
          slider.fillOrigin = 2
          slider.clockWise = true
          slider.radius = 100
          -- A panel that went away under the slider: its value callback fails on every change.
          slider:OnValueChange(function(v) error("the panel is gone") end)
        end
        """;

    // At value 0 the handle straddles the seam where a press's bearing wraps: pressed on its left half, it used to
    // jump to the far end (0.99), and the clockwise turn that followed only pushed it further past that end.
    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    public void A_quarter_turn_of_the_real_pointer_turns_a_slider_whose_callback_fails_a_quarter_turn(float pressBearing)
    {
        using var game = new WindowGame(Main);
        var (boot, window, rig) = (game.Boot, game.Window, game.Rig);
        game.Frames(3);
        var ring = (RectTransform)SceneObject.Find("Ring")!.Transform;
        var slider = ring.SceneObject.GetComponent<CircleSlider>()!;
        var centre = RectTransformUtility.WorldToScreenPoint(ring, ring.Position);
        // Value 0 puts the handle at the top: its distance from the centre is the ring's radius on the screen.
        var handle = slider.handleRect!;
        var radius = RectTransformUtility.WorldToScreenPoint(handle, handle.Position).y - centre.y;
        Assert.True(radius > 10, "the handle stands " + radius + " pixels above the centre");
        long id = X11.FindWindow("Orvella tests");
        void To(float bearing)
        {
            var x = centre.x + radius * MathF.Sin(bearing * MathF.PI / 180);
            var y = centre.y + radius * MathF.Cos(bearing * MathF.PI / 180);
            X11.MoveTo(id, (int)(x * window.WindowWidth / Screen.Width), (int)(window.WindowHeight - y * window.WindowHeight / Screen.Height));
            game.Frames(2);
        }
        To(pressBearing);
        X11.Button(true);
        try
        {
            game.Frames(3);
            Assert.InRange(slider.normalizedValue, 0f, 0.01f);
            for (var b = 3; b <= 90; b += 3) To(b);
            game.Frames(5);
            Assert.InRange(slider.angle, 80f, 100f);
            Assert.InRange(slider.normalizedValue, 0.22f, 0.28f);
        }
        finally
        {
            X11.Button(false);
            game.Frames(3);
        }
    }
}
