using System;
using System.Collections.Generic;
using Engine;
using Engine.UI;
using Orvella.Client.Tests.Script;
using Orvella.Desktop;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.ui.widgets;

/// <summary>A scroll bar worked with the real pointer in the real window, and set by a script.</summary>
public sealed class ScrollbarWindowTests
{
    // A bar 400 high with a handle of a quarter of it. The handle is grabbed at its middle and dragged to either
    // end of the bar: it must stay under the pointer all the way, so the pointer at the bar's far end puts the
    // value at that end, whichever way the bar runs.
    [Theory]
    [InlineData(SliderDirection.BottomToTop)]
    [InlineData(SliderDirection.TopToBottom)]
    public void A_dragged_handle_stays_under_the_pointer_to_the_end_of_the_bar(SliderDirection direction)
    {
        using var rig = EngineRig.Boot();
        var window = DesktopRig.Window;
        window.Resize(800, 600);
        using var desktop = new DesktopHost(rig.Host, window);
        CanvasDrawer.Install();
        if (EventSystem.Current is null) new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new SceneObject("Canvas").AddComponent<global::Engine.UI.Canvas>().Transform;
        var track = WidgetFixture.Panel(canvas, "Bar", new Vector2(40, 400));
        var bar = track.SceneObject.AddComponent<Scrollbar>();
        bar.handleRect = (RectTransform)WidgetFixture.Panel(track.Transform, "Handle", Vector2.Zero).Transform;
        bar.Direction = direction;
        bar.Size = 0.25f;
        bar.Value = 0f;
        rig.Step(2);

        var id = X11.FindWindow("Orvella tests");
        void MoveTo(float x, float y)
        {
            X11.MoveTo(id, (int)MathF.Round(x * window.WindowWidth / Engine.Rendering.Screen.Width), (int)MathF.Round(window.WindowHeight - y * window.WindowHeight / Engine.Rendering.Screen.Height));
            rig.StepUntil(() => MathF.Abs(Input.MousePosition.x - x) < 2 && MathF.Abs(Input.MousePosition.y - y) < 2, 300);
        }
        Vector2 HandleMiddle()
        {
            var h = bar.handleRect!;
            return RectTransformUtility.WorldToScreenPoint(h, h.TransformPoint(new Vector3(h.Rect.Center.x, h.Rect.Center.y, 0)));
        }

        var grab = HandleMiddle();
        var down = direction == SliderDirection.TopToBottom ? -1f : 1f;
        var far = WidgetFixture.Screen((RectTransform)track.Transform, new Vector2(0, 200 * down));
        MoveTo(grab.x, grab.y);
        X11.Button(true);
        try
        {
            Drag();
        }
        finally
        {
            X11.Button(false);
        }
        rig.StepUntil(() => !Input.GetMouseButton(0), 300);
        Assert.Equal(1f, bar.Value, 2);
        Assert.Empty(rig.Errors);

        void Drag()
        {
            rig.StepUntil(() => Input.GetMouseButton(0), 300);
            rig.Step();
            Assert.Equal(0f, bar.Value, 2);
            for (var i = 1; i <= 6; i++)
            {
                var y = grab.y + (far.y - grab.y) * i / 6f;
                MoveTo(grab.x, y);
                rig.Step();
                // Past the point where the handle meets the bar's end, the handle waits there.
                var endMiddle = far.y - 50 * down;
                var wanted = Math.Clamp(y, MathF.Min(grab.y, endMiddle), MathF.Max(grab.y, endMiddle));
                Assert.True(MathF.Abs(HandleMiddle().y - wanted) < 3f, $"the handle's middle is at {HandleMiddle().y} with the pointer at {y}");
            }
        }
    }

    // Clamping lets NaN through, and a bar holding it places its handle nowhere; every way a script sets the bar
    // refuses it by name and leaves the bar as it was.
    [Theory]
    [InlineData("bar:SetValueWithoutNotify(0/0)", "(v)")]
    [InlineData("bar.Value = 0/0", "NaN")]
    [InlineData("bar.NormalizedValue = 0/0", "NaN")]
    [InlineData("bar.Size = 0/0", "NaN")]
    public void A_script_setting_NaN_is_refused_and_the_bar_keeps_its_place(string call, string named)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var result = boot.Lua.DoString(
            "local bar = Engine.SceneObject('Bar'):AddComponent(typeof(Engine.UI.Scrollbar)) bar.Size = 0.25 bar.Value = 0.5 "
            + "local ok, err = pcall(function() " + call + " end) return ok, tostring(err), bar.Value, bar.Size");
        Assert.Equal(false, result[0]);
        var message = (string)result[1]!;
        Assert.Contains(named, message, StringComparison.Ordinal);
        Assert.Contains("NaN", message, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", message, StringComparison.Ordinal);
        Assert.Equal(0.5, (double)result[2]!, 5);
        Assert.Equal(0.25, (double)result[3]!, 5);
    }
}
