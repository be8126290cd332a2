/*
 * Checks the helpers that scripts and C# call on UI controls: adding and removing listeners,
 * tweening a control's values, switching toggles, mapping a world point to the UI and parsing
 * colour texts, along with the control events beneath them. Every test first boots an engine rig,
 * or a GameBoot that adds Lua to one, and only then makes its controls. It then acts on them from
 * C# or through Lua globals, steps frames where time matters, and reads back the controls, the
 * logs or the errors. Tween and log state is static, so a test has to leave none of its own
 * listeners behind.
 */
using System.Collections.Generic;
using Engine;
using Engine.UI;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.ui;

public class UIHelperTests
{
    /// <summary>
    /// Names the node after the component type, and the error checks rely on it: "doNumberInt on
    /// Text" is the helper's name followed by this node's name. Two controls of one type therefore
    /// share a name, and a test that must tell them apart has to rename one.
    /// </summary>
    private static T Control<T>() where T : SceneComponent
    {
        var so = new SceneObject(typeof(T).Name);
        so.AddComponent<global::Engine.UI.RectTransform>();
        return so.AddComponent<T>();
    }

    [Fact]
    public void Listeners_call_their_functions_skip_missing_ones_and_are_removed_together()
    {
        using var rig = EngineRig.Boot();
        var log = new List<string>();
        var button = Control<Button>();
        button.addButtonClick(() => log.Add("click"), "");
        // A null function is accepted here, and the Invoke below has to pass over it without
        // throwing.
        button.addButtonClick(null);
        button.OnClick.Invoke();
        var slider = Control<Slider>();
        slider.addSliderValueChanged(v => log.Add("slider " + v));
        slider.Value = 0.5f;
        var toggle = Control<Toggle>();
        UIHelper.onStateChanged(toggle, on => log.Add("toggle " + on));
        // Flipped rather than set to true, so the value changes whichever way a new toggle starts.
        // The expected text below reads IsOn back for the same reason.
        toggle.IsOn = !toggle.IsOn;
        var input = Control<InputField>();
        input.onInputValueChanged(t => log.Add("text " + t));
        input.Text = "hi";
        var dropdown = Control<Dropdown>();
        dropdown.addDropDownValueChanged(i => log.Add("pick " + i));
        // The event is raised directly, so index 2 needs no third option in the list.
        dropdown.OnValueChanged.Invoke(2);
        Assert.Equal(new[] { "click", "slider 0.5", "toggle " + toggle.IsOn, "text hi", "pick 2" }, log);

        // Emptied so that the final check sees only calls made after the removals.
        log.Clear();
        button.removeAllButtonClick();
        slider.removeSliderListener();
        UIHelper.removeAllStateChanged(toggle);
        input.removeAllInputValueChanged();
        // Passing null stands in for a removal: the earlier "pick" listener has to be gone
        // afterwards, or the Invoke(1) below would log "pick 1".
        dropdown.addDropDownValueChanged(null);
        button.OnClick.Invoke();
        // The slider, toggle and input each get a value different from the one they hold (0.2
        // after 0.5, "again" after "hi"), so a listener left behind would have a change to report.
        slider.Value = 0.2f;
        toggle.IsOn = !toggle.IsOn;
        input.Text = "again";
        dropdown.OnValueChanged.Invoke(1);
        Assert.Empty(log);

        // An extension method called on null is still an ordinary static call, so the null reaches
        // the helper as its argument, and both helpers must return quietly.
        Button? none = null;
        none.addButtonClick(() => log.Add("never"));
        none.removeAllButtonClick();
    }

    [Fact]
    public void Number_and_value_tweens_count_through_and_report_completion()
    {
        using var rig = EngineRig.Boot();
        var label = Control<Text>();
        var changes = 0;
        label.doNumberInt(0, 10, 0.5f, () => changes++);
        rig.StepSeconds(0.7);
        Assert.Equal("10", label.TextValue);
        // Counting 0 to 10 shows at most 11 numbers, the starting one included, with one call for
        // each. The lower bound leaves room for numbers passed over between two frames.
        Assert.InRange(changes, 5, 11);
        Assert.Equal(2, label.GetTextValueCharNum());
        // The emoji takes two UTF-16 units, so the string's Length is 4 while the helper must
        // count 3 characters.
        label.TextValue = "a😀b";
        Assert.Equal(3, label.GetTextValueCharNum());

        var slider = Control<Slider>();
        var done = false;
        slider.sliderDoValue(0.75f, 0.3f, () => done = true);
        var group = Control<CanvasGroup>();
        var faded = false;
        group.tweenAlphaEffect(0f, 1f, 0.3f, () => faded = true);
        // Read before any frame is stepped: the start value is applied by the call itself, not by
        // the tween's first update.
        Assert.Equal(0f, group.Alpha);
        var image = Control<Image>();
        image.doImageAlpha(0.25f, 0.3f, null);
        // Longer than the 0.3 seconds of the three tweens above, so all of them have ended when
        // their values are read.
        rig.StepSeconds(0.5);
        Assert.True(done);
        Assert.Equal(0.75f, slider.Value, 3);
        Assert.True(faded);
        Assert.Equal(1f, group.Alpha, 3);
        Assert.Equal(0.25f, image.Color.a, 3);
    }

    // A control tweened again while a longer tween of the same property still runs (a panel faded out while it
    // fades in) ends where the newer goes: the older wrote over it to its own end, and the panel stayed shown.
    [Theory]
    [InlineData("UIHelper.tweenAlphaEffect(group, 0, 1, 3, done)", "UIHelper.tweenAlphaEffect(group, 1, 0, 0.2, nil)", "return group.Alpha")]
    [InlineData("UIHelper.doImageAlpha(image, 1, 3, done)", "UIHelper.doImageColor(image, Engine.Color(0, 0, 0, 0), 0.2, nil)", "return image.Color.a")]
    [InlineData("UIHelper.doImageFillCount(image, 1, 3, done)", "UIHelper.doImageFillCount(image, 0, 0.2, nil)", "return image.FillAmount")]
    [InlineData("UIHelper.sliderDoValue(slider, 1, 3, done)", "UIHelper.sliderDoValue(slider, 0, 0.2, nil)", "return slider.Value")]
    [InlineData("UIHelper.doColor(label, Engine.Color(1, 1, 1, 1), 3, done)", "UIHelper.doColor(label, Engine.Color(0, 0, 0, 0), 0.2, nil)", "return label.Color.a")]
    public void A_property_tweened_again_mid_tween_ends_where_the_newer_tween_goes(string first, string second, string read)
    {
        using var boot = new Orvella.Client.Tests.Script.GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        boot.Lua.SetGlobal("group", Control<CanvasGroup>());
        boot.Lua.SetGlobal("image", Control<Image>());
        boot.Lua.SetGlobal("slider", Control<Slider>());
        boot.Lua.SetGlobal("label", Control<Text>());
        // told counts completions of the first tween only, as the second call passes nil for its
        // callback.
        boot.Lua.DoString("told = 0 done = function() told = told + 1 end " + first);
        boot.Rig.StepSeconds(0.5);
        // In the image colour case the two calls are different helpers, doImageAlpha and then
        // doImageColor. Both write the image's colour, so the newer must displace the older by the
        // property it drives, not by the helper's name.
        boot.Lua.DoString(second);
        // Runs to 4 seconds in all, past the 3 second end of the first tween. Were that one still
        // running, it would by now have written its own end value, 1, and raised told.
        boot.Rig.StepSeconds(3.5);
        Assert.Equal(0d, System.Convert.ToDouble(boot.Lua.DoString(read)[0]), 3);
        // A displaced tween does not count as completed, so its callback stays silent.
        Assert.Equal(0d, System.Convert.ToDouble(boot.Lua.DoString("return told")[0]));
        Assert.Empty(boot.Rig.Errors);
    }

    // A tween's length worked out as x/0 never reached its value nor told its callback, and ran for good; the script
    // heard nothing of it. Refused by name, as a rect's moves are, and nothing starts.
    [Fact]
    public void Tweens_of_endless_length_are_refused_naming_the_call()
    {
        using var boot = new Orvella.Client.Tests.Script.GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        boot.Lua.SetGlobal("group", Control<CanvasGroup>());
        boot.Lua.SetGlobal("image", Control<Image>());
        boot.Lua.SetGlobal("slider", Control<Slider>());
        boot.Lua.SetGlobal("label", Control<Text>());
        boot.Rig.Step();
        // Each row pairs a Lua call with the helper name its error must carry. In Lua 1/0 is inf,
        // not an error, so the bad length does reach the helper.
        foreach (var (call, name) in new[]
        {
            ("label:doColor(Engine.Color(0, 0, 0, 0), 1/0, done)", "doColor"),
            ("image:doImageColor(Engine.Color(0, 0, 0, 0), 1/0, done)", "doImageColor"),
            ("image:doImageAlpha(0, 1/0, done)", "doImageAlpha"),
            ("image:doImageFillCount(0, 1/0, done)", "doImageFillCount"),
            ("group:tweenAlphaEffect(0.5, 0, 1/0, done)", "tweenAlphaEffect"),
            ("slider:sliderDoValue(1, 1/0, done)", "sliderDoValue"),
            ("label:doNumber(0, 5, 1/0)", "doNumber"),
            ("label:doNumberInt(0, 5, 1/0, done)", "doNumberInt"),
            ("label:doTextTypewriter('hi', 1/0, done)", "doTextTypewriter"),
            // The colour-and-range form has no target to end with: endless, it ran for good.
            ("UIHelper.doColor(Engine.Color(0, 0, 0, 0), 1, 0, 1/0)", "doColor"),
        })
        {
            // pcall returns false and the message when the call raises, and select(2, ...) keeps
            // the message. A call that was accepted would give only true, leaving no message to
            // read, and the test would fail there.
            var error = (string)boot.Lua.DoString("told = 0 done = function() told = told + 1 end return select(2, pcall(function() " + call + " end))")[0]!;
            Assert.Contains("UIHelper." + name + ": a tween's duration must be a finite number of seconds, not inf", error, System.StringComparison.Ordinal);
        }
        // ActiveCount covers all tweens, so zero shows that each refusal came before a tween was
        // started.
        Assert.Equal(0, Tweens.ActiveCount);
        // tweenAlphaEffect was asked to start from 0.5. Alpha still at 1 shows the length is
        // checked before the start value is applied.
        Assert.Equal(1d, System.Convert.ToDouble(boot.Lua.DoString("return group.Alpha")[0]), 3);
    }

    [Fact]
    public void A_whole_number_count_calls_back_once_the_label_shows_the_new_number_and_outlives_a_failing_callback()
    {
        using var boot = new Orvella.Client.Tests.Script.GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var label = Control<Text>();
        var other = Control<Text>();
        boot.Lua.SetGlobal("label", label);
        boot.Lua.SetGlobal("other", other);
        // The callback notes the label's text before it raises, so the failing first call is
        // recorded too. The second label counts without a callback, to show that the error does
        // not reach a neighbouring tween.
        boot.Lua.DoString("""
            seen = {}
            label:doNumberInt(3, 5, 0.3, function()
              seen[#seen + 1] = label.TextValue
              if #seen == 1 then error('counter broke') end
            end)
            other:doNumberInt(0, 9, 0.3)
            """);
        boot.Rig.StepSeconds(0.5);
        // Each call sees the number it was called for, and the first one's error stops neither count.
        Assert.Equal("3 4 5", (string)boot.Lua.DoString("return table.concat(seen, ' ')")[0]!);
        Assert.Equal("5", label.TextValue);
        Assert.Equal("9", other.TextValue);
        Assert.Contains(boot.Rig.Errors, e => e.Contains("doNumberInt on Text", System.StringComparison.Ordinal) && e.Contains("counter broke", System.StringComparison.Ordinal));
    }

    // A callback failing alike at each number of a long count was an error line at every one of them.
    [Fact]
    public void A_count_callback_failing_alike_is_told_once()
    {
        using var boot = new Orvella.Client.Tests.Script.GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        boot.Lua.SetGlobal("label", Control<Text>());
        // Indexing the nil local raises the same message on each call, which is what lets the
        // repeats be told as one.
        boot.Lua.DoString("label:doNumberInt(0, 1000, 1, function() local coins = nil; coins.shown = label.TextValue end)");
        // The frames must outlast the one second count, since the label is expected to have
        // reached 1000 despite the failures.
        boot.Rig.Step(70);
        Assert.Equal("1000", (string)boot.Lua.DoString("return label.TextValue")[0]!);
        Assert.Single(boot.Rig.Errors, e => e.Contains("doNumberInt on Text", System.StringComparison.Ordinal) && e.Contains("attempt to index local 'coins'", System.StringComparison.Ordinal));
    }

    // Counts past what a float holds exactly (2^24) still land on their own numbers: a coin total of 123456789
    // must not end as 123456792, nor a count of one step at that size stand still.
    [Fact]
    public void A_whole_number_count_of_large_numbers_ends_on_the_exact_number()
    {
        using var boot = new Orvella.Client.Tests.Script.GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var up = Control<Text>();
        var step = Control<Text>();
        var down = Control<Text>();
        boot.Lua.SetGlobal("up", up);
        boot.Lua.SetGlobal("step", step);
        boot.Lua.SetGlobal("down", down);
        // Near 2000000000 neighbouring floats lie 128 apart, so the two ends of the "step" count
        // would be the same float. The "down" count spans 4294967295, more than an int holds, so
        // its difference cannot be taken in int either.
        boot.Lua.DoString("""
            steps = 0
            up:doNumberInt(0, 123456789, 0.2)
            step:doNumberInt(2000000000, 2000000001, 0.2, function() steps = steps + 1 end)
            down:doNumberInt(2147483647, -2147483648, 0.2)
            """);
        boot.Rig.StepSeconds(0.5);
        Assert.Equal("123456789", up.TextValue);
        Assert.Equal("2000000001", step.TextValue);
        Assert.Equal("-2147483648", down.TextValue);
        // One call for the starting number and one for the end, so a count of a single step gives
        // 2.
        Assert.Equal(2.0, (double)boot.Lua.DoString("return steps")[0]!);
    }

    [Fact]
    public void Switching_a_toggle_on_turns_the_others_off_and_keeps_the_group_strict()
    {
        using var rig = EngineRig.Boot();
        var group = new SceneObject("Tabs").AddComponent<ToggleGroup>();
        var a = Control<Toggle>();
        var b = Control<Toggle>();
        a.Group = group;
        b.Group = group;
        a.IsOn = true;
        UIHelper.switchToggleOn(group, b);
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        // The group stays strict after the switch, which is why switching off its only lit toggle
        // below has no effect.
        Assert.False(group.AllowSwitchOff);
        b.IsOn = false;
        Assert.True(b.IsOn);

        var lines = new List<string>();
        // The log event is static, so the listener is taken off in the finally block even if the
        // call throws; otherwise it would go on hearing later tests.
        LogCallback listen = (text, _, _) => lines.Add(text);
        Log.MessageReceived += listen;
        try
        {
            UIHelper.switchToggleOn(null, a);
        }
        finally
        {
            Log.MessageReceived -= listen;
        }
        // The space at the end belongs to the logged text. Only the last line is compared, so
        // earlier log lines do no harm.
        Assert.Equal("switchToggleOn toggleGroup is null ", lines[^1]);
    }

    [Fact]
    public void Switching_on_a_toggle_of_another_group_is_refused_and_moves_nothing()
    {
        using var boot = new Orvella.Client.Tests.Script.GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var tabs = new SceneObject("Tabs").AddComponent<ToggleGroup>();
        var pages = new SceneObject("Pages").AddComponent<ToggleGroup>();
        var shop = Control<Toggle>();
        // Both toggles come out of Control named "Toggle"; the new name lets the error check tell
        // which one was refused.
        shop.SceneObject.Name = "Shop";
        var first = Control<Toggle>();
        shop.Group = pages;
        first.Group = pages;
        first.IsOn = true;
        boot.Lua.SetGlobal("tabs", tabs);
        boot.Lua.SetGlobal("shop", shop);
        // The refusal is logged, not raised, so the script call returns normally and the message
        // is looked for among the rig's errors.
        boot.Lua.DoString("UIHelper.switchToggleOn(tabs, shop)");
        Assert.Same(pages, shop.Group);
        Assert.False(shop.IsOn);
        Assert.True(first.IsOn);
        Assert.Contains(boot.Rig.Errors, e => e.Contains("switchToggleOn: the toggle Shop is of the group Pages, not of the group Tabs", System.StringComparison.Ordinal));
    }

    [Fact]
    public void A_point_in_front_of_the_scene_camera_lands_where_the_ui_camera_centre_meets_the_plane()
    {
        using var rig = EngineRig.Boot();
        var scene = new SceneObject("Scene camera").AddComponent<Engine.Rendering.Camera>();
        var ui = new SceneObject("UI camera").AddComponent<Engine.Rendering.Camera>();
        ui.Orthographic = true;
        ui.Transform.Position = new Vector3(10000, 0, -10);
        var plane = new SceneObject("Plane").AddComponent<global::Engine.UI.RectTransform>();
        // Placed off the UI camera's axis on purpose: the result must take x and y from the camera
        // (10000, 0), not from the plane's own position (9990, 5). The plane only gives the depth
        // at which the camera's centre line is met.
        plane.Position = new Vector3(9990, 5, 0);
        var p = UIHelper.WorldToUIPos(new Vector3(0, 0, 5), scene, ui, plane);
        Assert.Equal(10000f, p.x, 2);
        Assert.Equal(0f, p.y, 2);
    }

    [Theory]
    [InlineData("#ff8000", 255, 128, 0, 255)]
    [InlineData("00ff0080", 0, 255, 0, 128)]
    [InlineData("red", 255, 0, 0, 255)]
    [InlineData("not a colour", 255, 255, 255, 255)]
    [InlineData("#12345", 255, 255, 255, 255)]
    [InlineData("", 255, 255, 255, 255)]
    public void Html_colour_texts_set_the_graphic_colour_and_white_when_they_do_not_parse(string text, byte r, byte g, byte b, byte a)
    {
        using var rig = EngineRig.Boot();
        var image = Control<Image>();
        image.SetColorByHtmlString(text);
        // Set a second time so that the count below can show a bad text is reported once, not once
        // per call.
        image.SetColorByHtmlString(text);
        Assert.Equal(new Color32(r, g, b, a), (Color32)image.Color);
        // A bad colour set white without a word, like one meant white; named once, though set again.
        var named = System.Linq.Enumerable.Count(rig.Logs, l => l.Text.Contains("SetColorByHtmlString: \"" + text + "\" is not a colour", System.StringComparison.Ordinal));
        // Tells a bad text by its expected white, which works because no row gives a valid text
        // for white. Such a row would wrongly be expected to leave a report.
        Assert.Equal(r == 255 && g == 255 && b == 255 ? 1 : 0, named);
    }

    // A listener that takes another off, or clears them all, in the same click: the one taken off ran all the same,
    // since the click walked the listeners it had when it began. One added on the way waits for the next click.
    [Fact]
    public void A_listener_taken_off_during_a_click_is_not_called_later_in_that_click()
    {
        using var boot = new Orvella.Client.Tests.Script.GameBoot(new Dictionary<string, string> { ["Main.lua"] = """
            log = {}
            function Main()
              local o = Engine.SceneObject("B"); o:AddComponent(typeof(Engine.UI.RectTransform))
              button = o:AddComponent(typeof(Engine.UI.Button))
              local second, late
              late = function() log[#log + 1] = "late" end
              second = function() log[#log + 1] = "second" end
              button.OnClick:AddListener(function()
                log[#log + 1] = "first"
                button.OnClick:RemoveListener(second)
                button.OnClick:AddListener(late)
              end)
              button.OnClick:AddListener(second)
              local t = o:AddComponent(typeof(Engine.UI.Toggle))
              t.OnValueChanged:AddListener(function() log[#log + 1] = "clears"; t.OnValueChanged:RemoveAllListeners() end)
              t.OnValueChanged:AddListener(function() log[#log + 1] = "cleared" end)
              toggle = t
            end
            """ });
        // The first click logs "first", drops second and adds late, which has to wait. The second
        // click logs "first" and then "late" once, as the copy added during that click waits in
        // turn. The first toggle flip logs "clears" and empties the list before "cleared" is
        // reached, and the second flip finds no listeners.
        boot.Lua.DoString("button.OnClick:Invoke(); button.OnClick:Invoke(); toggle.IsOn = not toggle.IsOn; toggle.IsOn = not toggle.IsOn");
        Assert.Equal("first,first,late,clears", (string)boot.Lua.DoString("return table.concat(log, ',')")[0]!);
        Assert.Empty(boot.Rig.Errors);
    }

    // A control's listener that raises alike each time the value moves (here every frame) is logged once, and again
    // after a call it ran through; the listener after it hears every move.
    [Theory]
    [InlineData("error('the gauge is gone')", 1)]
    [InlineData("if v < 0.05 or v > 0.1 then error('the gauge is gone') end", 2)]
    public void A_control_listener_raising_at_every_move_is_logged_once_until_it_runs_through(string body, int errors)
    {
        // The slider climbs by 0.01 a frame from 0 until it reaches 0.15, which makes 15 moves.
        using var boot = new Orvella.Client.Tests.Script.GameBoot(new Dictionary<string, string> { ["Main.lua"] = """
            heard = 0
            function Main()
              local o = Engine.SceneObject("S"); o:AddComponent(typeof(Engine.UI.RectTransform))
              slider = o:AddComponent(typeof(Engine.UI.Slider))
              UpdateBeat:Add(function() if slider.Value < 0.15 then slider.Value = slider.Value + 0.01 end end)
            end
            """ });
        // Added once Main has made the slider and before any frame is stepped here, so all 15
        // moves are heard. With the second body, the moves below 0.05 raise and are logged once,
        // those up to about 0.1 run through and re-arm the report, and those above raise again,
        // giving 2 errors.
        boot.Lua.DoString("slider.OnValueChanged:AddListener(function(v) " + body + " end) slider.OnValueChanged:AddListener(function() heard = heard + 1 end)");
        // Twice the frames the climb needs, so the slider's own limit ends the moves and not the
        // stepping.
        boot.Rig.Step(30);
        Assert.Equal(15.0, boot.Lua.DoString("return heard")[0]);
        Assert.Equal(errors, boot.Rig.Errors.Count);
        Assert.All(boot.Rig.Errors, e => Assert.Contains("the gauge is gone", e, System.StringComparison.Ordinal));
    }
}
