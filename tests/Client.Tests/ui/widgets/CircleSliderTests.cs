using System;
using System.Collections.Generic;
using System.Linq;
using Engine;
using Engine.UI;
using Orvella.Client.Tests.Script;
using Xunit;
using static Orvella.Client.Tests.ui.widgets.WidgetFixture;

namespace Orvella.Client.Tests.ui.widgets;

/// <summary>The ring slider set up by a script and turned by presses and drags through the event system.</summary>
public sealed class CircleSliderTests
{
    private const string MainLua = """
        heard = {}
        function setup(s, fill, handle, origin, clockwise)
          s.fillrect = fill
          s.handleRect = handle
          s.fillOrigin = origin
          s.clockWise = clockwise
          s.radius = 100
          s:OnValueChange(function(v) heard[#heard + 1] = string.format("%g", v) end)
          s:OnDragEnd(function() heard[#heard + 1] = "up" end)
        end
        function said() local s = table.concat(heard, " "); heard = {}; return s end
        function Main() end
        """;

    private sealed record Ring(GameBoot Boot, CircleSlider Slider, Image Fill, RectTransform Handle);

    // A 240-pixel ring at the canvas centre (400, 300): fill and handle centred on it, value 0 at the origin.
    private static Ring Build(int origin = 2, bool clockwise = true)
    {
        var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = MainLua });
        var canvas = Canvas();
        var back = Panel(canvas, "Ring", new Vector2(240, 240));
        var fill = Panel(back.Transform, "Fill", new Vector2(240, 240));
        fill.Type = ImageType.Filled;
        var handle = (RectTransform)Panel(back.Transform, "Handle", new Vector2(40, 40)).Transform;
        var slider = back.SceneObject.AddComponent<CircleSlider>();
        boot.Lua.SetGlobal("slider", slider);
        boot.Lua.SetGlobal("fill", fill.Transform);
        boot.Lua.SetGlobal("handle", handle);
        boot.Lua.DoString("setup(slider, fill, handle, " + origin + ", " + (clockwise ? "true" : "false") + ")");
        boot.Rig.Step();
        return new Ring(boot, slider, fill, handle);
    }

    [Theory]
    [InlineData(2, true, 100, 0)]
    [InlineData(2, false, -100, 0)]
    [InlineData(0, true, -100, 0)]
    [InlineData(0, false, 100, 0)]
    [InlineData(1, false, 0, 100)]
    [InlineData(3, true, 0, 100)]
    public void At_a_quarter_the_handle_stands_a_quarter_turn_from_the_origin(int origin, bool clockwise, float x, float y)
    {
        var (boot, slider, fill, handle) = Build(origin, clockwise);
        using var _boot = boot;
        slider.normalizedValue = 0.25f;
        Assert.Equal(x, handle.LocalPosition.x, 3);
        Assert.Equal(y, handle.LocalPosition.y, 3);
        var pixel = Screen(handle);
        Assert.Equal(400 + x, pixel.x, 2);
        Assert.Equal(300 + y, pixel.y, 2);
        // The fill paints the quarter between the origin and the handle, and nothing of the opposite quarter.
        var from = CircleSliderTestsGeometry.Origin(origin);
        var mid = (from + new Vector2(x, y)) * 0.5f;
        Assert.True(Paints(fill, mid.x, mid.y));
        Assert.False(Paints(fill, -mid.x, -mid.y));
        Assert.Equal(FillMethod.Radial360, fill.FillMethod);
        Assert.Equal(0.25f, fill.FillAmount, 5);
    }

    // A script that puts a new image on the fill in place of one it destroyed, at once or with the frame's end,
    // sees the ring on the new one: the slider kept filling the dead image, and the new one stood full for good.
    [Theory]
    [InlineData("DestroyImmediate")]
    [InlineData("Destroy")]
    public void A_fill_image_made_anew_shows_the_value(string destroy)
    {
        var (boot, slider, _, _) = Build();
        using var _boot = boot;
        var image = (Image)boot.Lua.DoString($$"""
            local go = fill.SceneObject
            Engine.EngineObject.{{destroy}}(go:GetComponent(typeof(Engine.UI.Image)))
            local img = go:AddComponent(typeof(Engine.UI.Image))
            slider.value = 0.25
            return img
            """)[0]!;
        Assert.Equal(0.25f, image.FillAmount, 3);
        Assert.Equal(FillMethod.Radial360, image.FillMethod);
        boot.Rig.Step();
        slider.value = 0.5f;
        Assert.Equal(0.5f, image.FillAmount, 3);
    }

    [Fact]
    public void Values_are_clamped_rounded_and_told_once()
    {
        var (boot, slider, fill, handle) = Build();
        using var _boot = boot;
        boot.Lua.DoString("slider.maxValue = 10; slider.wholeNumbers = true; said()");
        boot.Lua.DoString("slider.value = 2.5; slider.value = 2.5; slider.value = 3.5; slider.value = 12; slider.value = 10");
        Assert.Equal("2 4 10", Str(boot, "said()"));
        Assert.Equal(10, Num(boot, "slider.value"));

        // An empty range: nothing filled, the handle at the origin.
        boot.Lua.DoString("slider.minValue = 10");
        Assert.Equal(0, Num(boot, "slider.normalizedValue"));
        Assert.Equal(0f, fill.FillAmount);
        Assert.Equal(100f, handle.LocalPosition.y, 3);
    }

    // Bounds at a float's largest either way are finite, but their difference is not: every value read as the start,
    // a fraction named the far bound or NaN, and a glide leapt to its end at its first frame.
    [Fact]
    public void Bounds_across_the_whole_float_range_have_their_fractions_in_between()
    {
        var (boot, slider, fill, _) = Build();
        using var _boot = boot;
        slider.minValue = -float.MaxValue;
        slider.maxValue = float.MaxValue;
        slider.value = 0f;
        Assert.Equal(0.5f, slider.normalizedValue);
        Assert.Equal(0.5f, fill.FillAmount, 5);
        slider.normalizedValue = 0.75f;
        Assert.Equal(float.MaxValue / 2f, slider.value, float.MaxValue * 1e-6f);
        slider.normalizedValue = 0f;
        Assert.Equal(-float.MaxValue, slider.value);

        slider.TweenValue(float.MaxValue, 1f);
        boot.Rig.Step(15);
        Assert.InRange(slider.normalizedValue, 0.05f, 0.5f);
    }

    // NaN kept in a bound makes every later value and the handle's place NaN, until a script sets the bound again;
    // an endless radius puts the handle nowhere, and an endless angle makes each drag frame's value NaN.
    [Theory]
    [InlineData("slider.maxValue = 0/0")]
    [InlineData("slider.minValue = 1/0")]
    [InlineData("slider.value = 0/0")]
    [InlineData("slider.normalizedValue = 0/0")]
    [InlineData("slider:TweenValue(0/0, 0.2)")]
    [InlineData("slider:TweenValue(0.5, 1/0, function() heard[#heard + 1] = 'done' end)")] // a glide that would never arrive
    [InlineData("slider.radius = 1/0")] // the handle was put at infinity, off the ring for good
    [InlineData("slider.radius = -1/0")]
    [InlineData("slider.angle = 1/0")] // each frame of a drag then turned the value to NaN and was refused for it
    public void A_value_or_bound_that_is_not_a_finite_number_is_refused_by_name(string call)
    {
        var (boot, slider, fill, handle) = Build();
        using var _boot = boot;
        slider.normalizedValue = 0.25f;
        boot.Lua.DoString("said()");
        var refused = boot.Lua.DoString("local ok, err = pcall(function() " + call + " end) return ok, tostring(err)");
        Assert.Equal(false, refused[0]);
        // An assignment of NaN is refused by the binding itself; the slider refuses the rest.
        Assert.Matches("finite|got NaN", (string)refused[1]!);
        boot.Rig.Step(20);
        Assert.Equal("", Str(boot, "said()"));
        Assert.Equal(0.25f, slider.normalizedValue, 4);
        Assert.Equal(0.25f, fill.FillAmount, 4);
        Assert.Equal(100f, handle.LocalPosition.x, 2);
        slider.normalizedValue = 0.5f;
        Assert.Equal(0.5f, fill.FillAmount, 4);
    }

    // An origin that is none of the four was taken: the image filled from the bottom, the handle stood a turn's
    // share from the right and a press counted from the top, so the handle left the end of the fill.
    [Theory]
    [InlineData(4)]
    [InlineData(-1)]
    public void An_origin_that_is_none_of_the_four_is_refused_by_name(int origin)
    {
        var (boot, slider, fill, handle) = Build();
        using var _boot = boot;
        slider.normalizedValue = 0.25f;
        var refused = boot.Lua.DoString("local ok, err = pcall(function() slider.fillOrigin = " + origin + " end) return ok, tostring(err)");
        Assert.Equal(false, refused[0]);
        Assert.Contains("fillOrigin must be Bottom (0), Right (1), Top (2) or Left (3)", (string)refused[1]!, StringComparison.Ordinal);
        Assert.Equal(CircleSlider.Origin.Top, slider.fillOrigin);
        Assert.Equal((int)CircleSlider.Origin.Top, fill.FillOrigin);
        Assert.Equal(100f, handle.LocalPosition.x, 2);
    }

    [Fact]
    public void A_press_jumps_to_its_bearing_from_the_top()
    {
        var (boot, slider, _, _) = Build();
        using var _boot = boot;
        foreach (var (x, y, value) in new[] { (500f, 300f, 0.25f), (400f, 200f, 0.5f), (330f, 370f, 0.875f), (400f, 300f, 0.25f) })
        {
            boot.Rig.Click(x, y);
            Assert.Equal(value, slider.normalizedValue, 3);
        }
        Assert.EndsWith("up", Str(boot, "said()"), StringComparison.Ordinal);

        // Counter-clockwise the bearing runs the other way.
        boot.Lua.DoString("slider.clockWise = false");
        boot.Rig.Click(500, 300);
        Assert.Equal(0.75f, slider.normalizedValue, 3);
    }

    // Whatever the origin and the direction, the handle comes to rest under the press.
    [Theory]
    [InlineData(0, true)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(3, false)]
    public void A_press_brings_the_handle_under_the_pointer(int origin, bool clockwise)
    {
        var (boot, slider, _, handle) = Build(origin, clockwise);
        using var _boot = boot;
        foreach (var bearing in new[] { 30f, 100f, 200f, 300f })
        {
            var x = 400 + 100 * MathF.Sin(bearing * MathF.PI / 180);
            var y = 300 + 100 * MathF.Cos(bearing * MathF.PI / 180);
            boot.Rig.Click(x, y);
            var pixel = Screen(handle);
            Assert.True(MathF.Abs(pixel.x - x) < 1 && MathF.Abs(pixel.y - y) < 1,
                $"pressed at bearing {bearing} ({x}, {y}), the handle stands at ({pixel.x}, {pixel.y}), value {slider.normalizedValue}");
        }
    }

    // At either end the handle straddles the seam where a press's bearing wraps. A press on its far half, or for a
    // counter-clockwise slider on its very centre, used to throw the value to the other end.
    [Theory]
    [InlineData(true, 0f, -3f)]
    [InlineData(false, 0f, 0f)]
    [InlineData(false, 0f, 3f)]
    [InlineData(true, 1f, 3f)]
    [InlineData(false, 1f, -3f)]
    public void A_press_on_the_handle_at_an_end_leaves_the_value_at_that_end(bool clockwise, float end, float offset)
    {
        var (boot, slider, _, handle) = Build(2, clockwise);
        using var _boot = boot;
        slider.normalizedValue = end;
        boot.Rig.Click(400 + offset, 400);
        Assert.Equal(end, slider.normalizedValue, 2);
        Assert.Equal(100f, handle.LocalPosition.y, 0);
        // Off the handle a press still jumps, across the seam too.
        boot.Rig.Click(400 + offset, 320);
        Assert.Equal(offset == 0 ? (clockwise ? 0f : 1f) : 1 - end, slider.normalizedValue, 1);
    }

    // A ring whose handle a script took away takes no presses, at once or with the frame's end: the value jumped to
    // every press all the same. The release is still told.
    [Theory]
    [InlineData("DestroyImmediate")]
    [InlineData("Destroy")]
    public void A_press_on_a_ring_whose_handle_was_destroyed_leaves_the_value(string destroy)
    {
        var (boot, slider, fill, _) = Build();
        using var _boot = boot;
        slider.normalizedValue = 0.5f;
        boot.Lua.DoString("Engine.EngineObject." + destroy + "(handle.SceneObject) said()");
        boot.Rig.Step();
        boot.Rig.Click(500, 300);
        Drag(boot, new Vector2(400, 180), new Vector2(280, 300));
        Assert.Equal(0.5f, slider.normalizedValue);
        Assert.Equal(0.5f, fill.FillAmount, 5);
        Assert.Equal("up up", Str(boot, "said()"));
    }

    // A handle taken away while it is held ends the hold: the value went on following the pointer,
    // round a ring that no longer showed where it stood. The release is still told.
    [Theory]
    [InlineData("handle", "DestroyImmediate")]
    [InlineData("handle", "Destroy")]
    public void A_part_destroyed_mid_drag_stops_the_value(string part, string destroy)
    {
        var (boot, slider, _, _) = Build();
        using var _boot = boot;
        var rig = boot.Rig;
        DragFromTheTop(rig, 45);
        var held = slider.normalizedValue;
        Assert.Equal(0.125f, held, 2);
        boot.Lua.DoString("Engine.EngineObject." + destroy + "(" + part + ".SceneObject) said()");
        rig.Step();
        for (var b = 50; b <= 135; b += 5)
        {
            var p = At(b);
            rig.MovePointer(p.x, p.y);
            rig.Step();
        }
        Assert.Equal(held, slider.normalizedValue);
        rig.Release();
        Assert.Equal("up", Str(boot, "said()"));
    }

    [Fact]
    public void A_drag_from_the_handle_keeps_counting_past_the_ends()
    {
        var (boot, slider, _, handle) = Build();
        using var _boot = boot;
        var rig = boot.Rig;
        // Pressed on the handle at the top, then turned clockwise one and a half turns in 5-degree steps: the drag
        // begins once the finger has moved 10 pixels, still on the handle.
        rig.Press(400, 400);
        Assert.Equal(0f, slider.normalizedValue, 3);
        for (var b = 5; b <= 540; b += 5)
        {
            var p = At(b);
            rig.MovePointer(p.x, p.y);
            rig.Step();
            if (b == 90) Assert.Equal(0.25f, slider.normalizedValue, 2);
        }
        Assert.Equal(1f, slider.normalizedValue);
        Assert.Equal(540f, slider.angle, 0);
        // Back by 170 degrees the angle is still beyond a whole turn; past 180 the value moves again.
        for (var b = 530; b >= 370; b -= 10)
        {
            var p = At(b);
            rig.MovePointer(p.x, p.y);
            rig.Step();
        }
        Assert.Equal(1f, slider.normalizedValue);
        foreach (var b in new[] { 360, 350, 340 })
        {
            var p = At(b);
            rig.MovePointer(p.x, p.y);
            rig.Step();
        }
        Assert.Equal(340f / 360, slider.normalizedValue, 2);
        rig.Release();
        Assert.EndsWith("up", Str(boot, "said()"), StringComparison.Ordinal);
        Assert.Equal(340f / 360 * 360, slider.angle, 0);

        // Pressed near the centre, the handle jumps out to the ring: the drag starts off it and turns nothing.
        rig.Press(430, 300);
        for (var i = 1; i <= 5; i++)
        {
            rig.MovePointer(430, 300 - 20 * i);
            rig.Step();
        }
        rig.Release();
        Assert.Equal(0.25f, slider.normalizedValue, 3);
        Assert.Equal(100f, handle.LocalPosition.x, 2);
    }

    // The point on the ring at a bearing from its top, clockwise in degrees.
    private static Vector2 At(float bearing) => new(400 + 100 * MathF.Sin(bearing * MathF.PI / 180), 300 + 100 * MathF.Cos(bearing * MathF.PI / 180));

    // Presses at the ring's top and drags round it, five degrees a frame, to the given bearing; the button stays down.
    private static void DragFromTheTop(Orvella.Tests.Rig.EngineRig rig, int bearing)
    {
        rig.Press(400, 400);
        for (var b = 5; b <= bearing; b += 5)
        {
            var p = At(b);
            rig.MovePointer(p.x, p.y);
            rig.Step();
        }
    }

    // A drag around the ring from its top to a quarter turn, five degrees a frame: the slider ends a quarter round.
    private static void QuarterTurnFromTheTop(Orvella.Tests.Rig.EngineRig rig, CircleSlider slider)
    {
        DragFromTheTop(rig, 90);
        Assert.Equal(90f, slider.angle, 0);
        Assert.Equal(0.25f, slider.normalizedValue, 2);
        rig.Release();
    }

    // A value callback that raises used to leave the last point behind the new angle: every polled frame then
    // counted the turn since the press again, and the angle ran away from the finger.
    [Fact]
    public void A_raising_value_callback_does_not_make_a_drag_count_the_same_turn_twice()
    {
        var (boot, slider, _, _) = Build();
        using var _boot = boot;
        boot.Lua.DoString("slider:OnValueChange(function(v) error('the panel is gone') end)");
        QuarterTurnFromTheTop(boot.Rig, slider);
    }

    [Fact]
    public void A_glide_reaches_its_target_and_calls_back_a_frame_later()
    {
        var (boot, slider, _, _) = Build();
        using var _boot = boot;
        boot.Lua.DoString("said(); slider:TweenValue(0.4, 0, function() heard[#heard + 1] = 'done' end)");
        Assert.Equal("done 0.4", Str(boot, "said()"));

        boot.Lua.DoString("slider:TweenValue(1, 0.5, function() heard[#heard + 1] = 'done' end)");
        boot.Rig.StepUntil(() => Str(boot, "heard[#heard]") == "done");
        Assert.Equal(1f, slider.normalizedValue, 5);
        var steps = Str(boot, "said()").Split(' ');
        Assert.Equal("done", steps[^1]);
        Assert.Equal("1", steps[^2]);
        Assert.InRange(steps.Length, 30, 33);

        boot.Lua.DoString("slider:TweenValue(0, 1, function() heard[#heard + 1] = 'done' end)");
        boot.Rig.Step(10);
        boot.Lua.DoString("slider:StopTween()");
        var stoppedAt = slider.normalizedValue;
        boot.Rig.Step(90);
        Assert.Equal(stoppedAt, slider.normalizedValue);
        Assert.DoesNotContain("done", Str(boot, "said()"), StringComparison.Ordinal);
    }

    // A value callback that stops the glide it hears (a limit the panel keeps) from the glide's first step, which runs
    // inside the call that starts it, stopped the glide before it instead, or none: this one ran on a frame more.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_glide_stopped_from_its_own_first_step_stops_there(bool another)
    {
        var (boot, slider, _, _) = Build();
        using var _boot = boot;
        slider.normalizedValue = 0.6f;
        if (another) boot.Lua.DoString("slider:TweenValue(0.9, 10, function() heard[#heard + 1] = 'first done' end)");
        boot.Lua.DoString("""
            said()
            slider:OnValueChange(function(v)
              heard[#heard + 1] = v
              if not stopped then stopped = true; slider:StopTween() end
            end)
            slider:TweenValue(0, 0.5, function() heard[#heard + 1] = 'done' end)
            """);
        boot.Rig.Step(60);
        var heard = Str(boot, "said()").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.DoesNotContain("done", heard);
        // Stopped at its first step, the glide down goes no further; the one before it, if any, goes on up.
        var values = heard.Select(v => double.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.All(values, v => Assert.True(v >= values[0], "the stopped glide went on to " + v));
        Assert.Equal(another ? 60 : 0, values.Length - 1);
    }

    // A glide started from the first step of another, which runs inside the call that starts that other, is the one
    // started last: a later StopTween stopped the glide before it (already stopped there) and this one went on to its
    // end and called back.
    [Fact]
    public void A_glide_started_from_another_glides_first_step_is_the_one_StopTween_stops()
    {
        var (boot, slider, _, _) = Build();
        using var _boot = boot;
        slider.normalizedValue = 0.6f;
        boot.Lua.DoString("""
            slider:OnValueChange(function(v)
              if started then return end
              started = true
              slider:StopTween()
              slider:TweenValue(0.9, 10, function() heard[#heard + 1] = 'inner done' end)
            end)
            slider:TweenValue(0.1, 0.5)
            """);
        boot.Rig.Step(3);
        boot.Lua.DoString("slider:StopTween() said()");
        boot.Rig.Step(40);
        var at = slider.normalizedValue;
        boot.Rig.Step(40);
        Assert.Equal(at, slider.normalizedValue);
        Assert.DoesNotContain("inner done", Str(boot, "said()"), StringComparison.Ordinal);
    }

    // A value callback that raises leaves the slider's own state whole: the drag turns as far as the finger did
    // (not again each frame), and a glide still lands and completes.
    [Fact]
    public void A_raising_value_callback_neither_spins_the_drag_nor_stops_a_glide()
    {
        var (boot, slider, _, _) = Build();
        using var _boot = boot;
        var rig = boot.Rig;
        boot.Lua.DoString("slider:OnValueChange(function(v) if v > 0.05 then error('bad value') end end)");
        QuarterTurnFromTheTop(rig, slider);
        Assert.All(rig.Errors, e => Assert.Contains("bad value", e, StringComparison.Ordinal));
        var beforeGlide = rig.Errors.Count;

        // Raising alike at every frame of the glide, it is told once for the glide, not once a frame.
        boot.Lua.DoString("said(); slider:TweenValue(0.75, 0.2, function() heard[#heard + 1] = 'done' end)");
        rig.Step(20);
        Assert.Equal(0.75f, slider.normalizedValue, 5);
        Assert.Equal("done", Str(boot, "said()"));
        Assert.Single(rig.Errors.Skip(beforeGlide), e => e.Contains("value-changed callback", StringComparison.Ordinal) && e.Contains("bad value", StringComparison.Ordinal));
        Assert.Equal(beforeGlide + 1, rig.Errors.Count);
    }

    // A press ended by hiding the slider under the finger ends for the scripts there, once: its release never
    // reaches a hidden slider, and a value the press set would never be handed on.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_press_cut_short_by_hiding_the_slider_tells_its_end_once(bool shownBeforeTheRelease)
    {
        var (boot, slider, _, _) = Build();
        using var _boot = boot;
        var rig = boot.Rig;
        var panel = slider.Transform.Parent!.SceneObject;
        rig.Press(400, 400);
        boot.Lua.DoString("said()");
        panel.SetActive(false);
        Assert.Equal("up", Str(boot, "said()"));
        if (shownBeforeTheRelease) panel.SetActive(true);
        rig.Release();
        panel.SetActive(true);
        rig.Step();
        Assert.Equal("", Str(boot, "said()"));

        rig.Press(400, 400);
        rig.Release();
        Assert.EndsWith("up", Str(boot, "said()"), StringComparison.Ordinal);
    }

    // A hidden slider runs no frames: a glide asked of it (a panel set up before it is shown) ends at once, with
    // its callback, instead of never.
    [Fact]
    public void A_glide_on_a_hidden_slider_ends_at_once()
    {
        var (boot, slider, fill, _) = Build();
        using var _boot = boot;
        slider.Transform.Parent!.SceneObject.SetActive(false);
        boot.Lua.DoString("said(); slider:TweenValue(0.6, 1, function() heard[#heard + 1] = 'done' end)");
        Assert.Equal("done 0.6", Str(boot, "said()"));
        Assert.Equal(0.6f, fill.FillAmount, 5);
        boot.Rig.Step(5);
        slider.Transform.Parent!.SceneObject.SetActive(true);
        boot.Rig.Step(5);
        Assert.Equal(0.6f, slider.normalizedValue, 5);
        Assert.Equal("", Str(boot, "said()"));
        Assert.DoesNotContain(boot.Rig.Logs, l => l.Kind == LogKind.Warning);
    }

    // Hiding a panel stops its routines: a glide cut short there used to stay half way for good, its completion
    // never called. It lands when the slider shows again; one stopped by StopTween stays stopped.
    [Fact]
    public void A_glide_cut_short_by_hiding_its_slider_lands_when_it_shows_again()
    {
        var (boot, slider, fill, _) = Build();
        using var _boot = boot;
        var panel = slider.Transform.Parent!.SceneObject;
        boot.Lua.DoString("slider:TweenValue(0.8, 0.5, function() heard[#heard + 1] = 'done' end)");
        boot.Rig.Step(5);
        panel.SetActive(false);
        boot.Rig.Step(60);
        boot.Lua.DoString("said()");
        panel.SetActive(true);
        Assert.Equal("done 0.8", Str(boot, "said()"));
        Assert.Equal(0.8f, fill.FillAmount, 5);
        boot.Rig.Step(60);
        Assert.Equal("", Str(boot, "said()"));

        boot.Lua.DoString("slider:TweenValue(0.2, 0.5, function() heard[#heard + 1] = 'done' end)");
        boot.Rig.Step(5);
        boot.Lua.DoString("slider:StopTween()");
        var stoppedAt = slider.normalizedValue;
        panel.SetActive(false);
        boot.Rig.Step(2);
        boot.Lua.DoString("said()");
        panel.SetActive(true);
        boot.Rig.Step(5);
        Assert.Equal(stoppedAt, slider.normalizedValue);
        Assert.Equal("", Str(boot, "said()"));
    }

    // A glide asked of a hidden slider whose earlier glide hiding cut short ends after that one, as it was started
    // after it: the earlier one landed when the slider showed again and put its older target over the newer one.
    [Fact]
    public void A_glide_asked_of_a_hidden_slider_outlasts_the_one_hiding_cut_short()
    {
        var (boot, slider, fill, _) = Build();
        using var _boot = boot;
        var panel = slider.Transform.Parent!.SceneObject;
        boot.Lua.DoString("slider:TweenValue(0.8, 0.5, function() heard[#heard + 1] = 'first' end)");
        boot.Rig.Step(5);
        panel.SetActive(false);
        boot.Lua.DoString("said(); slider:TweenValue(0.2, 0.5, function() heard[#heard + 1] = 'second' end)");
        // Each glide calls the completion stored last, as two glides under way do.
        Assert.Equal("second 0.8 second 0.2", Str(boot, "said()"));
        panel.SetActive(true);
        boot.Rig.Step(40);
        Assert.Equal(0.2f, slider.normalizedValue, 5);
        Assert.Equal(0.2f, fill.FillAmount, 5);
        Assert.Equal("", Str(boot, "said()"));
    }

    // A glide whose completion starts the next, asked of a hidden slider, started each inside the last, which ended
    // at once, until the stack ran out: the loop was dead for good. The next one now waits for the slider to show,
    // unless StopTween stops it there.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_glide_that_starts_the_next_from_its_completion_on_a_hidden_slider_waits_for_it_to_show(bool stopped)
    {
        var (boot, slider, _, _) = Build();
        using var _boot = boot;
        var panel = slider.Transform.Parent!.SceneObject;
        panel.SetActive(false);
        boot.Lua.DoString("""
            slider:OnValueChange(nil)
            turns = 0
            function turn() turns = turns + 1; slider:TweenValue(turns % 2, 0.5, turn) end
            turn()
            """);
        Assert.Equal((2, 1f), ((int)Num(boot, "turns"), slider.normalizedValue));
        if (stopped) boot.Lua.DoString("slider:StopTween()");
        boot.Rig.Step(5);
        // Shown, the waiting glide lands and starts the next, which runs its half second and starts another.
        panel.SetActive(true);
        boot.Rig.Step(40);
        Assert.Equal(stopped ? 2 : 4, (int)Num(boot, "turns"));
        Assert.Empty(boot.Rig.Errors);
    }

    // A completion callback that raised used to cost the glide its last step: the value stayed short of the target.
    // On a hidden slider, where the glide ends at once, the value stayed where it was.
    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.3f, false)]
    [InlineData(0.3f, true)]
    public void A_glide_whose_completion_raises_still_ends_on_its_target(float time, bool hidden)
    {
        var (boot, slider, _, _) = Build();
        using var _boot = boot;
        if (hidden) slider.Transform.Parent!.SceneObject.SetActive(false);
        boot.Lua.DoString("pcall(function() slider:TweenValue(0.75, " + time.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", function() error('the panel is gone') end) end)");
        boot.Rig.Step(40);
        Assert.Equal(0.75f, slider.normalizedValue, 5);
    }

    // A failing callback was remembered by its kind only: another one set in its place for the next glide, raising
    // the same words, went unheard.
    [Fact]
    public void A_different_callback_failing_alike_in_the_next_glide_is_told_again()
    {
        var (boot, _, _, _) = Build();
        using var _boot = boot;
        foreach (var target in new[] { "0.5", "0.25" })
        {
            boot.Lua.DoString("slider:OnValueChange(function() error('the panel is gone') end)");
            boot.Lua.DoString("slider:TweenValue(" + target + ", 0.2, function() error('the panel is gone') end)");
            boot.Rig.Step(30);
        }
        Assert.Equal(2, boot.Rig.Logs.Count(l => l.Text.Contains("its glide-complete callback", StringComparison.Ordinal)));
        Assert.Equal(2, boot.Rig.Logs.Count(l => l.Text.Contains("its value-changed callback", StringComparison.Ordinal)));
    }
}

internal static class CircleSliderTestsGeometry
{
    /// <summary>Where value 0 lies on a ring of radius 100, by fill origin: bottom, right, top, left.</summary>
    public static Vector2 Origin(int origin) => origin switch
    {
        0 => new Vector2(0, -100),
        1 => new Vector2(100, 0),
        2 => new Vector2(0, 100),
        _ => new Vector2(-100, 0),
    };
}
