using System.Collections.Generic;
using Engine;
using Engine.UI;
using Orvella.Tests.Rig;
using System;
using Xunit;

namespace Orvella.Engine.Tests.Canvas;

/// <summary>Controls driven through the engine's own input queue, as replayed input would drive them.</summary>
public class WidgetTests
{
    private static void Click(EngineRig rig, float x, float y)
    {
        Input.Inject(InputEvent.PointerMove(x, y));
        Input.Inject(InputEvent.Button(0, true));
        rig.Step();
        Input.Inject(InputEvent.Button(0, false));
        rig.Step();
    }

    private static void Key(EngineRig rig, Key key)
    {
        Input.Inject(InputEvent.KeyChange(key, true));
        rig.Step();
        Input.Inject(InputEvent.KeyChange(key, false));
        rig.Step();
    }

    // A first listener that puts the value back without notifying raised nothing: the listeners after it were told
    // of a change the control no longer held.
    [Fact]
    public void Listeners_after_one_that_puts_the_value_back_are_told_the_value_held()
    {
        using var rig = EngineRig.Boot();
        var slider = new SceneObject("Slider").AddComponent<Slider>();
        var toggle = new SceneObject("Toggle").AddComponent<Toggle>();
        var field = new SceneObject("Field").AddComponent<InputField>();
        var heard = new List<string>();
        slider.OnValueChanged.AddListener(_ => slider.SetValueWithoutNotify(0.25f));
        slider.OnValueChanged.AddListener(v => heard.Add("slider " + v.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        toggle.OnValueChanged.AddListener(_ => toggle.SetIsOnWithoutNotify(true));
        toggle.OnValueChanged.AddListener(on => heard.Add("toggle " + on));
        field.OnValueChanged.AddListener(_ => field.SetTextWithoutNotify("kept"));
        field.OnValueChanged.AddListener(t => heard.Add("field " + t));

        slider.Value = 0.75f;
        toggle.IsOn = false;
        field.Text = "typed";
        Assert.Equal(new[] { "slider 0.25", "toggle True", "field kept" }, heard);
        Assert.Equal((0.25f, true, "kept"), (slider.Value, toggle.IsOn, field.Text));
    }

    // A tab bar whose group forbids switching off keeps one tab lit: when the lit one is hidden, destroyed or
    // moved away, and when the template lit none.
    [Fact]
    public void A_strict_toggle_group_keeps_one_toggle_on()
    {
        using var rig = EngineRig.Boot();
        var group = new SceneObject("Tabs").AddComponent<ToggleGroup>();
        var tabs = new Toggle[3];
        for (var i = 0; i < tabs.Length; i++)
        {
            tabs[i] = new SceneObject("Tab" + i).AddComponent<Toggle>();
            tabs[i].SetIsOnWithoutNotify(false);
            tabs[i].Group = group;
        }
        var heard = new System.Collections.Generic.List<string>();
        foreach (var t in tabs) t.OnValueChanged.AddListener(on => heard.Add(t.Name + " " + on));
        rig.Step();
        Assert.True(tabs[0].IsOn);
        Assert.Equal(new[] { "Tab0 True" }, heard);

        tabs[1].IsOn = true;
        tabs[1].SceneObject.SetActive(false);
        Assert.True(tabs[0].IsOn);
        tabs[0].Group = null;
        Assert.True(tabs[2].IsOn);
        EngineObject.DestroyImmediate(tabs[2].SceneObject);
        tabs[1].SceneObject.SetActive(true);
        Assert.True(tabs[1].IsOn);
    }

    // A bar of three tabs in one group, the first lit, the bar hidden first if asked.
    private static (SceneObject Bar, Toggle[] Tabs) TabBar(bool hidden, bool allowSwitchOff)
    {
        var bar = new SceneObject("Bar");
        if (hidden) bar.SetActive(false);
        var group = bar.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = allowSwitchOff;
        var tabs = new Toggle[3];
        for (var i = 0; i < tabs.Length; i++)
        {
            var tab = new SceneObject("Tab" + i);
            tab.Transform.SetParent(bar.Transform, false);
            tabs[i] = tab.AddComponent<Toggle>();
            tabs[i].SetIsOnWithoutNotify(i == 0);
            tabs[i].Group = group;
        }
        return (bar, tabs);
    }

    // A panel picks its tab before it is first shown: the tabs join their group only once shown, so the one lit
    // before stayed lit beside the one picked, two tabs chosen in a bar that keeps one.
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_tab_picked_before_its_bar_is_first_shown_is_the_only_one_lit(bool hidden, bool allowSwitchOff)
    {
        using var rig = EngineRig.Boot();
        var (bar, tabs) = TabBar(hidden, allowSwitchOff);
        tabs[2].IsOn = true;
        bar.SetActive(true);
        rig.Step(2);
        Assert.Equal(new[] { false, false, true }, System.Array.ConvertAll(tabs, t => t.IsOn));
    }

    // The same pick made while the bar is hidden again: each tab came back to a group that kept the one lit before,
    // so the tab picked went out and the panel reopened on the old one.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tab_picked_while_its_bar_is_hidden_again_is_the_one_lit_when_shown(bool allowSwitchOff)
    {
        using var rig = EngineRig.Boot();
        var (bar, tabs) = TabBar(false, allowSwitchOff);
        rig.Step(2);
        bar.SetActive(false);
        tabs[2].IsOn = true;
        bar.SetActive(true);
        rig.Step(2);
        Assert.Equal(new[] { false, false, true }, System.Array.ConvertAll(tabs, t => t.IsOn));
        // A tab hidden alone still goes out beside the one lit while it was away.
        tabs[2].SceneObject.SetActive(false);
        tabs[1].IsOn = true;
        tabs[2].SceneObject.SetActive(true);
        Assert.Equal(new[] { false, true, false }, System.Array.ConvertAll(tabs, t => t.IsOn));
    }

    // Closing the panel that holds a strict tab bar takes its tabs away one by one: none of them may light on the
    // way out, and a lit tab that comes back beside the one lit in its place must not make two.
    [Fact]
    public void A_strict_toggle_group_hidden_whole_or_given_its_lit_tab_back_keeps_exactly_one_lit()
    {
        using var rig = EngineRig.Boot();
        var (bar, tabs) = TabBar(false, false);
        var heard = new System.Collections.Generic.List<string>();
        foreach (var tab in tabs)
        {
            var name = tab.Name;
            tab.OnValueChanged.AddListener(on => heard.Add(name + " " + on));
        }
        rig.Step();

        bar.SetActive(false);
        Assert.Empty(heard);
        bar.SetActive(true);
        Assert.Equal(new[] { true, false, false }, System.Array.ConvertAll(tabs, t => t.IsOn));

        tabs[1].IsOn = true;
        tabs[1].SceneObject.SetActive(false);
        Assert.True(tabs[0].IsOn);
        heard.Clear();
        tabs[1].SceneObject.SetActive(true);
        Assert.Equal(new[] { true, false, false }, System.Array.ConvertAll(tabs, t => t.IsOn));
        Assert.Equal(new[] { "Tab1 False" }, heard);
    }

    // A tab whose switch-off lights another ("leaving B opens C") ran inside the group's switch-off of the others:
    // the walk went on to switch off the one just lit, leaving a strict bar with none lit, and the tab first lit
    // was told it was off twice.
    [Fact]
    public void A_toggle_listener_that_lights_another_tab_of_its_group_leaves_that_one_lit()
    {
        using var rig = EngineRig.Boot();
        var group = new SceneObject("Bar").AddComponent<ToggleGroup>();
        var tabs = new Toggle[3];
        var heard = new List<string>();
        for (var i = 0; i < tabs.Length; i++)
        {
            tabs[i] = new SceneObject("Tab" + i).AddComponent<Toggle>();
            tabs[i].SetIsOnWithoutNotify(i == 1);
            tabs[i].Group = group;
            var name = tabs[i].Name;
            tabs[i].OnValueChanged.AddListener(on => heard.Add(name + " " + on));
        }
        tabs[1].OnValueChanged.AddListener(on =>
        {
            if (!on) tabs[2].IsOn = true;
        });
        rig.Step();

        tabs[0].IsOn = true;
        Assert.Equal(new[] { false, false, true }, Array.ConvertAll(tabs, t => t.IsOn));
        Assert.Equal(new[] { "Tab1 False", "Tab0 False", "Tab2 True" }, heard);
    }

    // A value listener that puts the value back (a slider held under a limit, a toggle refused) raised the event again
    // from inside the first call; that call then went on telling the listeners after it the value already put back,
    // so the last thing they heard was not the control's value.
    [Fact]
    public void A_value_listener_that_puts_the_value_back_leaves_the_later_listeners_with_the_value_kept()
    {
        using var rig = EngineRig.Boot();
        var slider = new SceneObject("Volume").AddComponent<Slider>();
        slider.MaxValue = 10f;
        var heard = new List<float>();
        slider.OnValueChanged.AddListener(v =>
        {
            if (v > 5f) slider.Value = 5f;
        });
        slider.OnValueChanged.AddListener(heard.Add);
        slider.Value = 8f;
        Assert.Equal(5f, slider.Value);
        Assert.Equal(new[] { 5f }, heard);
        slider.Value = 2f;
        Assert.Equal(new[] { 5f, 2f }, heard);

        var toggle = new SceneObject("Locked").AddComponent<Toggle>();
        toggle.SetIsOnWithoutNotify(false);
        var told = new List<bool>();
        toggle.OnValueChanged.AddListener(on =>
        {
            if (on) toggle.IsOn = false;
        });
        toggle.OnValueChanged.AddListener(told.Add);
        toggle.IsOn = true;
        Assert.False(toggle.IsOn);
        Assert.Equal(new[] { false }, told);
    }

    // Limits at a float's largest either way are finite, but their difference is not: every value read as the start
    // and every fraction but the end named the far limit or none.
    [Fact]
    public void A_slider_across_the_whole_float_range_has_its_fractions_in_between()
    {
        using var rig = EngineRig.Boot();
        var slider = new SceneObject("Wide").AddComponent<Slider>();
        slider.MinValue = -float.MaxValue;
        slider.MaxValue = float.MaxValue;
        slider.Value = 0f;
        Assert.Equal(0.5f, slider.NormalizedValue);
        slider.NormalizedValue = 0.75f;
        Assert.Equal(float.MaxValue / 2f, slider.Value, float.MaxValue * 1e-6f);
        slider.NormalizedValue = 0f;
        Assert.Equal(-float.MaxValue, slider.Value);
    }

    [Fact]
    public void A_slider_refuses_a_limit_that_is_NaN_and_keeps_its_fill_in_place_between_infinite_limits()
    {
        using var rig = EngineRig.Boot();
        var canvas = CanvasFixture.Overlay(out _);
        var slider = CanvasFixture.Rect(canvas.Transform, "Volume", 0, 0, 200, 20).SceneObject.AddComponent<Slider>();
        slider.fillRect = CanvasFixture.Rect(slider.Transform, "Fill", 0, 0, 0, 0);
        slider.MaxValue = 10f;
        slider.Value = 4f;
        Assert.Equal("MinValue", Assert.Throws<ArgumentOutOfRangeException>(() => slider.MinValue = float.NaN).ParamName);
        Assert.Equal("MaxValue", Assert.Throws<ArgumentOutOfRangeException>(() => slider.MaxValue = float.NaN).ParamName);
        Assert.Equal((0f, 10f, 0.4f), (slider.MinValue, slider.MaxValue, slider.NormalizedValue));

        slider.MinValue = float.NegativeInfinity;
        slider.MaxValue = float.PositiveInfinity;
        Assert.Equal(0f, slider.NormalizedValue);
        Assert.True(float.IsFinite(slider.fillRect.AnchorMax.x));

        // A press and a drag along it leave the value where it was: each frame of them raised, no fraction naming
        // a value between endless limits.
        slider.SceneObject.AddComponent<Image>();
        CanvasUpdates.ForceUpdateCanvases();
        Input.Inject(InputEvent.PointerMove(400, 300));
        Input.Inject(InputEvent.Button(0, true));
        rig.Step();
        Input.Inject(InputEvent.PointerMove(440, 300));
        rig.Step();
        Input.Inject(InputEvent.Button(0, false));
        rig.Step();
        Assert.Empty(rig.Errors);
        Assert.Equal(4f, slider.Value);
        Assert.Throws<ArgumentOutOfRangeException>(() => slider.NormalizedValue = float.NaN);
    }

    [Fact]
    public void A_filled_image_and_a_canvas_group_refuse_a_fraction_of_NaN_and_keep_theirs()
    {
        using var rig = EngineRig.Boot();
        var canvas = CanvasFixture.Overlay(out _);
        var bar = CanvasFixture.Child<Image>(canvas.Transform, "Bar", 0, 0, 200, 20);
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0.25f;
        Assert.Equal("FillAmount", Assert.Throws<ArgumentOutOfRangeException>(() => bar.FillAmount = float.NaN).ParamName);
        var group = bar.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        Assert.Equal("Alpha", Assert.Throws<ArgumentOutOfRangeException>(() => group.Alpha = float.NaN).ParamName);
        Assert.Equal(0.5f, group.Alpha);
        rig.Step();
        Assert.Equal(0.25f, bar.FillAmount);
        Assert.All(bar.MeshVertices, v => Assert.True(float.IsFinite(v.position.x), "a vertex at " + v.position));
    }

    // No NaN reaches a layout or a blink: a zero-width sprite kept to its shape in a zero-width rectangle, and a
    // caret that blinks at a rate of NaN or endless (a script's field) that stays shown instead of hidden for good.
    [Fact]
    public void A_zero_width_sprite_and_an_unreadable_blink_rate_give_no_NaN()
    {
        using var rig = EngineRig.Boot();
        var canvas = CanvasFixture.Overlay(out _);
        var icon = CanvasFixture.Child<Image>(canvas.Transform, "Icon", 0, 0, 0, 40);
        icon.Sprite = new Sprite(new UITexture(4, 4), new Rect(0, 0, 0, 4));
        icon.PreserveAspect = true;
        rig.Step();
        Assert.All(icon.MeshVertices, v => Assert.True(float.IsFinite(v.position.x) && float.IsFinite(v.position.y), "a vertex at " + v.position));

        var box = CanvasFixture.Child<Image>(canvas.Transform, "Name", 0, 0, 300, 40);
        var field = box.SceneObject.AddComponent<InputField>();
        field.textComponent = CanvasFixture.Child<Text>(box.Transform, "Text", 0, 0, 280, 40);
        rig.Step();
        Click(rig, 400, 300);
        var caret = field.textComponent.Transform.Find("Caret")!.SceneObject.GetComponent<Image>()!;
        foreach (var rate in new[] { float.NaN, float.PositiveInfinity })
        {
            field.caretBlinkRate = rate;
            rig.Step(3);
            Assert.True(caret.Enabled, "a blink rate of " + rate + " hid the caret");
        }
    }

    // Clearing a trigger from one of its listeners ("the first tap closes the hint") dropped the table of listeners
    // but left the call under way with the ones after it, which then heard a tap they no longer listened for.
    [Fact]
    public void An_event_trigger_cleared_by_its_own_listener_calls_none_of_the_rest()
    {
        using var rig = EngineRig.Boot();
        var trigger = new SceneObject("Hint").AddComponent<EventTrigger>();
        var heard = new List<string>();
        trigger.Add(EventTriggerType.PointerClick, _ =>
        {
            heard.Add("first");
            trigger.Clear();
        });
        trigger.Add(EventTriggerType.PointerClick, _ => heard.Add("second"));
        var click = new PointerEventData(EventSystem.Current!);
        trigger.OnPointerClick(click);
        trigger.OnPointerClick(click);
        Assert.Equal(new[] { "first" }, heard);
    }

    // A close button whose first listener destroys its panel went on telling the listeners after it, which then
    // worked on a control that no longer stood.
    [Fact]
    public void A_control_destroyed_by_its_own_listener_tells_no_listener_after_it()
    {
        using var rig = EngineRig.Boot();
        var heard = new List<string>();
        var click = new PointerEventData(EventSystem.Current!);

        var button = new SceneObject("Close").AddComponent<Button>();
        button.OnClick.AddListener(() => EngineObject.DestroyImmediate(button.SceneObject));
        button.OnClick.AddListener(() => heard.Add("button"));
        var toggle = new SceneObject("Mute").AddComponent<Toggle>();
        toggle.OnValueChanged.AddListener(_ => EngineObject.DestroyImmediate(toggle));
        toggle.OnValueChanged.AddListener(_ => heard.Add("toggle"));
        var slider = new SceneObject("Volume").AddComponent<Slider>();
        slider.OnValueChanged.AddListener(_ => EngineObject.DestroyImmediate(slider.SceneObject));
        slider.OnValueChanged.AddListener(_ => heard.Add("slider"));
        var field = new SceneObject("Name").AddComponent<InputField>();
        field.OnValueChanged.AddListener(_ => EngineObject.DestroyImmediate(field.SceneObject));
        field.OnValueChanged.AddListener(_ => heard.Add("field"));
        var dropdown = Dropdown("North", "South");
        dropdown.OnValueChanged.AddListener(_ => EngineObject.DestroyImmediate(dropdown.SceneObject));
        dropdown.OnValueChanged.AddListener(_ => heard.Add("dropdown"));
        var scroll = VerticalScrollView(out _);
        rig.Step();
        scroll.OnValueChanged.AddListener(_ => EngineObject.DestroyImmediate(scroll.SceneObject));
        scroll.OnValueChanged.AddListener(_ => heard.Add("scroll"));
        var trigger = new SceneObject("Hint").AddComponent<EventTrigger>();
        trigger.Add(EventTriggerType.PointerClick, _ => EngineObject.DestroyImmediate(trigger.SceneObject));
        trigger.Add(EventTriggerType.PointerClick, _ => heard.Add("trigger"));

        button.OnPointerClick(click);
        toggle.IsOn = false;
        slider.Value = 0.5f;
        field.Text = "typed";
        dropdown.Value = 1;
        scroll.VerticalNormalizedPosition = 0f;
        trigger.OnPointerClick(click);
        Assert.Empty(heard);
        Assert.True(EngineObject.IsMissing(button) && EngineObject.IsMissing(toggle) && EngineObject.IsMissing(scroll));

        // An event made by a script for no control tells every listener, whatever they destroy.
        var own = new UIEvent();
        var panel = new SceneObject("Panel");
        own.AddListener(() => EngineObject.DestroyImmediate(panel));
        own.AddListener(() => heard.Add("own"));
        own.Invoke();
        Assert.Equal(new[] { "own" }, heard);
    }

    // Each walk over an event's listeners, one raised from inside another's listener too, keeps the list it began
    // with: the inner walk neither shortens nor clears the outer one's. One taken off on the way is not called after,
    // and one put on waits for the next raise.
    [Fact]
    public void A_walk_raised_from_inside_a_listener_leaves_the_outer_walk_its_own_list()
    {
        var heard = new List<string>();
        var e = new UIEvent<int>();
        Action<int> third = n => heard.Add("third " + n);
        e.AddListener(n =>
        {
            heard.Add("first " + n);
            if (n == 1) e.Invoke(2);
        });
        e.AddListener(n =>
        {
            heard.Add("second " + n);
            if (n != 1) return;
            e.RemoveListener(third);
            e.AddListener(m => heard.Add("added " + m));
        });
        e.AddListener(third);
        e.Invoke(1);
        Assert.Equal(new[] { "first 1", "first 2", "second 2", "third 2", "second 1" }, heard);
        heard.Clear();
        e.Invoke(3);
        Assert.Equal(new[] { "first 3", "second 3", "added 3" }, heard);
    }

    private sealed class KeyEventProbe : SceneBehaviour, IMoveHandler, ISubmitHandler, ICancelHandler
    {
        public readonly List<string> Heard = new();

        public void OnMove(AxisEventData e) => Heard.Add("move " + e.MoveDir);

        public void OnSubmit(BaseEventData e) => Heard.Add("submit");

        public void OnCancel(BaseEventData e) => Heard.Add("cancel");
    }

    // The field's arrow and return keys are its own while it is typed in: its object hears no move or submit.
    [Fact]
    public void Input_field_takes_typed_text_edits_at_the_caret_and_ends_on_return()
    {
        using var rig = EngineRig.Boot();
        var canvas = CanvasFixture.Overlay(out _);
        var box = CanvasFixture.Child<Image>(canvas.Transform, "Name", 0, 0, 300, 40);
        var field = box.SceneObject.AddComponent<InputField>();
        var probe = box.SceneObject.AddComponent<KeyEventProbe>();
        field.textComponent = CanvasFixture.Child<Text>(box.Transform, "Text", 0, 0, 280, 40);
        field.characterLimit = 8;
        string? ended = null;
        field.OnEndEdit.AddListener(s => ended = s);
        rig.Step();

        Click(rig, 400, 300);
        Assert.True(field.IsFocused);
        Input.Inject(InputEvent.Typed("Mia猫"));
        rig.Step();
        Key(rig, global::Engine.Key.LeftArrow);
        Key(rig, global::Engine.Key.Backspace);
        Input.Inject(InputEvent.Typed("x12345678"));
        rig.Step();
        Assert.Equal("Mix1234猫", field.Text);
        Assert.Equal(8, field.Text.Length);
        Assert.Equal(field.Text, field.textComponent.TextValue);

        Key(rig, global::Engine.Key.Return);
        Assert.False(field.IsFocused);
        Assert.Equal(field.Text, ended);
        Assert.Empty(probe.Heard);
    }

    [Fact]
    public void Input_field_edits_and_limits_by_character_so_an_emoji_is_never_split()
    {
        using var rig = EngineRig.Boot();
        var canvas = CanvasFixture.Overlay(out _);
        var box = CanvasFixture.Child<Image>(canvas.Transform, "Name", 0, 0, 300, 40);
        var field = box.SceneObject.AddComponent<InputField>();
        field.textComponent = CanvasFixture.Child<Text>(box.Transform, "Text", 0, 0, 280, 40);
        field.characterLimit = 4;
        rig.Step();
        Click(rig, 400, 300);
        Input.Inject(InputEvent.Typed("a😀b"));
        rig.Step();
        Key(rig, global::Engine.Key.LeftArrow);
        Key(rig, global::Engine.Key.Backspace);
        Assert.Equal("ab", field.Text);
        Key(rig, global::Engine.Key.Delete);
        Assert.Equal("a", field.Text);

        // The limit counts characters: three emoji fit beside the letter, and a fourth doesn't go in half.
        Input.Inject(InputEvent.Typed("😀😀😀😀"));
        rig.Step();
        Assert.Equal("a😀😀😀", field.Text);
        field.Text = "🐱🐱🐱🐱🐱";
        Assert.Equal("🐱🐱🐱🐱", field.Text);

        // Nor does a letter lose its accent, or a family of joined emoji a member, at the limit.
        field.Text = "abce\u0301";
        Assert.Equal("abc", field.Text);
        field.Text = "ab\U0001F469\u200D\U0001F469\u200D\U0001F467";
        Assert.Equal("ab", field.Text);
        field.Text = "";
        Input.Inject(InputEvent.Typed("e\u0301\U0001F469\u200D\U0001F469\u200D\U0001F467x"));
        rig.Step();
        Assert.Equal("e\u0301x", field.Text);
    }

    // Typing goes in by the character a reader sees, but a field for numbers or letters judged it by its first
    // part alone: a digit with a keycap or an accent, or a letter with a joiner after it, went in whole.
    [Theory]
    [InlineData(InputContentType.IntegerNumber, "1\uFE0F\u20E32\u03013", "3")]
    [InlineData(InputContentType.DecimalNumber, "4.\u03015", "45")]
    [InlineData(InputContentType.Alphanumeric, "e\u0301a\u200D\U0001F469b", "e\u0301b")]
    // A letter outside the first plane (a rare Chinese character, as in a name) is a letter; an emoji is none.
    [InlineData(InputContentType.Alphanumeric, "a\U00020000\U0001F600\U00020001\u0301b", "a\U00020000\U00020001\u0301b")]
    [InlineData(InputContentType.Standard, "1\uFE0F\u20E3", "1\uFE0F\u20E3")]
    public void Input_field_judges_a_typed_character_by_all_its_parts(InputContentType type, string typed, string kept)
    {
        using var rig = EngineRig.Boot();
        var canvas = CanvasFixture.Overlay(out _);
        var box = CanvasFixture.Child<Image>(canvas.Transform, "Amount", 0, 0, 300, 40);
        var field = box.SceneObject.AddComponent<InputField>();
        field.textComponent = CanvasFixture.Child<Text>(box.Transform, "Text", 0, 0, 280, 40);
        field.contentType = type;
        rig.Step();
        Click(rig, 400, 300);
        Input.Inject(InputEvent.Typed(typed));
        rig.Step();
        Assert.Equal(kept, field.Text);
    }

    // An accented letter and a family of joined emoji are one character on screen: the arrows step over each
    // whole and backspace or delete takes each whole, never leaving a bare accent or part of the family.
    [Fact]
    public void Input_field_steps_and_deletes_by_the_character_a_reader_sees()
    {
        const string family = "\U0001F469\u200D\U0001F469\u200D\U0001F467";
        using var rig = EngineRig.Boot();
        var canvas = CanvasFixture.Overlay(out _);
        var box = CanvasFixture.Child<Image>(canvas.Transform, "Name", 0, 0, 300, 40);
        var field = box.SceneObject.AddComponent<InputField>();
        field.textComponent = CanvasFixture.Child<Text>(box.Transform, "Text", 0, 0, 280, 40);
        field.Text = "ae\u0301" + family + "b";
        rig.Step();
        Click(rig, 400, 300);
        Key(rig, global::Engine.Key.LeftArrow);
        Key(rig, global::Engine.Key.LeftArrow);
        Input.Inject(InputEvent.Typed("x"));
        rig.Step();
        Assert.Equal("ae\u0301x" + family + "b", field.Text);
        Key(rig, global::Engine.Key.Backspace);
        Key(rig, global::Engine.Key.Backspace);
        Assert.Equal("a" + family + "b", field.Text);
        Key(rig, global::Engine.Key.Delete);
        Assert.Equal("ab", field.Text);
        Key(rig, global::Engine.Key.Home);
        field.Text = "e\u0301" + family;
        Key(rig, global::Engine.Key.RightArrow);
        Key(rig, global::Engine.Key.Delete);
        Assert.Equal("e\u0301", field.Text);
    }

    // A listener that rewrites the text as it is typed (a star into an emoji) leaves the caret on a character
    // boundary: typing on after the emoji goes after it, never between its two halves.
    [Fact]
    public void Input_field_rewritten_by_its_value_listener_keeps_the_caret_off_the_middle_of_a_character()
    {
        using var rig = EngineRig.Boot();
        var canvas = CanvasFixture.Overlay(out _);
        var box = CanvasFixture.Child<Image>(canvas.Transform, "Name", 0, 0, 300, 40);
        var field = box.SceneObject.AddComponent<InputField>();
        field.textComponent = CanvasFixture.Child<Text>(box.Transform, "Text", 0, 0, 280, 40);
        field.OnValueChanged.AddListener(s =>
        {
            if (s.Contains('*')) field.Text = s.Replace("*", "😀");
        });
        field.Text = "ab";
        rig.Step();
        Click(rig, 400, 300);
        Key(rig, global::Engine.Key.LeftArrow);
        Input.Inject(InputEvent.Typed("*"));
        rig.Step();
        Assert.Equal("a😀b", field.Text);

        Input.Inject(InputEvent.Typed("c"));
        rig.Step();
        Assert.Equal("a😀cb", field.Text);
    }

    [Fact]
    public void Input_field_hidden_while_typing_ends_its_edit_and_takes_no_keys_when_shown_again()
    {
        using var rig = EngineRig.Boot();
        var canvas = CanvasFixture.Overlay(out _);
        var box = CanvasFixture.Child<Image>(canvas.Transform, "Name", 0, 0, 300, 40);
        var field = box.SceneObject.AddComponent<InputField>();
        field.textComponent = CanvasFixture.Child<Text>(box.Transform, "Text", 0, 0, 280, 40);
        string? ended = null;
        field.OnEndEdit.AddListener(s => ended = s);
        rig.Step();
        Click(rig, 400, 300);
        Input.Inject(InputEvent.Typed("Mia"));
        rig.Step();
        box.SceneObject.SetActive(false);
        Assert.False(field.IsFocused);
        Assert.Equal("Mia", ended);
        box.SceneObject.SetActive(true);
        Input.Inject(InputEvent.Typed("x"));
        rig.Step();
        Assert.Equal("Mia", field.Text);
        // A tap opens it again.
        Click(rig, 400, 300);
        Input.Inject(InputEvent.Typed("!"));
        rig.Step();
        Assert.Equal("Mia!", field.Text);
    }

    private sealed class SelectionLog : SceneBehaviour, ISelectHandler, IDeselectHandler
    {
        public readonly System.Collections.Generic.List<string> Heard = new();
        public void OnSelect(BaseEventData e) => Heard.Add("select");
        public void OnDeselect(BaseEventData e) => Heard.Add("deselect");
    }

    // A text field on the canvas, at a height, with its text.
    private static InputField Field(global::Engine.UI.Canvas canvas, string name, float y)
    {
        var box = CanvasFixture.Child<Image>(canvas.Transform, name, 0, y, 300, 40);
        var f = box.SceneObject.AddComponent<InputField>();
        f.textComponent = CanvasFixture.Child<Text>(box.Transform, "Text", 0, 0, 280, 40);
        return f;
    }

    // Leaving a field moves the keyboard to the next one from its end-edit listener, while the tap that left it
    // pressed a button: the field the listener chose keeps the selection, and the button hears of no selection it
    // never had (told it was selected, it would wait for a deselect that goes to the field instead).
    [Fact]
    public void A_selection_made_from_a_deselect_handler_stands_over_the_one_that_caused_the_deselect()
    {
        using var rig = EngineRig.Boot();
        var canvas = CanvasFixture.Overlay(out var events);
        var first = Field(canvas, "First", 100);
        var next = Field(canvas, "Next", 0);
        var button = CanvasFixture.Child<Image>(canvas.Transform, "Send", 0, -150, 100, 40).SceneObject.AddComponent<Button>();
        var log = button.SceneObject.AddComponent<SelectionLog>();
        first.OnEndEdit.AddListener(_ => next.ActivateInputField());
        rig.Step();

        Click(rig, 400, 400);
        Assert.True(first.IsFocused);
        Click(rig, 400, 150);

        Assert.Same(next.SceneObject, events.CurrentSelected);
        Assert.True(next.IsFocused);
        Assert.Empty(log.Heard);
        Input.Inject(InputEvent.Typed("hi"));
        rig.Step();
        Assert.Equal("hi", next.Text);
    }

    // A hidden field asked to take the keyboard (a panel preparing its form before it shows) took the selection from
    // the field being typed in, ending that edit, and focused nothing: the keys the player went on typing went
    // nowhere, and once the form showed no field took them either. Asked while hidden it is left as it is, as a
    // tap could not reach it; shown, it takes the keyboard when asked or tapped.
    [Fact]
    public void A_hidden_field_asked_for_the_keyboard_leaves_it_with_the_field_being_typed_in()
    {
        using var rig = EngineRig.Boot();
        var canvas = CanvasFixture.Overlay(out var events);
        var typing = Field(canvas, "Typing", 100);
        var hidden = Field(canvas, "Hidden", 0);
        var ended = 0;
        typing.OnEndEdit.AddListener(_ => ended++);
        rig.Step();
        hidden.SceneObject.SetActive(false);
        Click(rig, 400, 400);
        Assert.True(typing.IsFocused);

        hidden.ActivateInputField();
        Input.Inject(InputEvent.Typed("hi"));
        rig.Step();
        Assert.Equal("hi", typing.Text);
        Assert.True(typing.IsFocused);
        Assert.Equal(0, ended);
        Assert.Same(typing.SceneObject, events.CurrentSelected);

        hidden.SceneObject.SetActive(true);
        rig.Step();
        Assert.False(hidden.IsFocused);
        hidden.ActivateInputField();
        Input.Inject(InputEvent.Typed("yo"));
        rig.Step();
        Assert.Equal("yo", hidden.Text);
        Assert.Equal(1, ended);
    }

    // A button tints the label it draws on by its state, over the label's own colour: that colour is never
    // overwritten, and is what shows again when the state ends or the button stops tinting.
    [Fact]
    public void A_button_tint_over_its_label_leaves_the_label_colour_to_come_back()
    {
        using var rig = EngineRig.Boot();
        var canvas = CanvasFixture.Overlay(out _);
        var label = CanvasFixture.Child<Text>(canvas.Transform, "Label", 0, 0, 200, 60);
        label.TextValue = "Go";
        Color red = new Color32(230, 51, 26, 255);
        label.Color = red;
        var button = label.SceneObject.AddComponent<Button>();
        Color32 Drawn()
        {
            CanvasUpdates.ForceUpdateCanvases();
            return label.MeshVertices[0].color;
        }
        Color32 Times(Color a, Color b) => new Color(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);
        Assert.Same(label, button.TargetGraphic);
        Input.Inject(InputEvent.PointerMove(20, 20));
        rig.Step();
        Assert.Equal((Color32)red, Drawn());

        Input.Inject(InputEvent.PointerMove(400, 300));
        Input.Inject(InputEvent.Button(0, true));
        rig.Step();
        Assert.Equal(Times(red, button.pressedColor), Drawn());
        Assert.Equal(red, label.Color);
        Input.Inject(InputEvent.Button(0, false));
        rig.Step();
        Assert.Equal(Times(red, button.highlightedColor), Drawn());
        Input.Inject(InputEvent.PointerMove(20, 20));
        rig.Step();
        Assert.Equal((Color32)red, Drawn());

        button.Interactable = false;
        Assert.Equal(Times(red, button.disabledColor), Drawn());
        button.Transition = SelectableTransition.None;
        Assert.Equal((Color32)red, Drawn());
        button.Transition = SelectableTransition.ColorTint;
        button.Enabled = false;
        Assert.Equal((Color32)red, Drawn());
        Assert.Equal(red, label.Color);
    }

    // A 200 × 40 dropdown with a caption, its top at y = 420 of an overlay canvas, its rows of 40 hanging below.
    private static Dropdown Dropdown(params string[] options)
    {
        var canvas = CanvasFixture.Overlay(out _);
        var image = CanvasFixture.Child<Image>(canvas.Transform, "Choice", 0, 100, 200, 40);
        var dropdown = image.SceneObject.AddComponent<Dropdown>();
        dropdown.captionText = CanvasFixture.Child<Text>(image.Transform, "Caption", 0, 0, 200, 40);
        dropdown.AddOptions(options);
        return dropdown;
    }

    [Fact]
    public void Dropdown_opens_on_click_picks_an_option_and_closes_on_a_click_outside()
    {
        using var rig = EngineRig.Boot();
        var dropdown = Dropdown("English", "中文", "日本語");
        var picked = -1;
        dropdown.OnValueChanged.AddListener(v => picked = v);
        rig.Step();

        Click(rig, 400, 400);
        Assert.True(dropdown.IsExpanded);
        // Rows of 40 hang below the box, whose bottom edge is at y = 380.
        Click(rig, 400, 380 - 40 - 20);
        Assert.Equal(1, picked);
        Assert.Equal("中文", dropdown.captionText!.TextValue);
        Assert.False(dropdown.IsExpanded);

        Click(rig, 400, 400);
        Click(rig, 50, 50);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(1, dropdown.Value);
    }

    // Opened while hidden (a panel setting up its choice before it shows), the list and its full-screen blocker
    // stood on the canvas over a box no one saw, and the blocker took every click meant for the rest of the screen.
    // A hidden drop-down is closed, as one hidden while open is; shown again it opens on a click.
    [Fact]
    public void A_hidden_dropdown_opens_no_list_and_takes_no_clicks_meant_for_others()
    {
        using var rig = EngineRig.Boot();
        var dropdown = Dropdown("North", "South");
        var elsewhere = CanvasFixture.Child<Image>(dropdown.Transform.Parent!, "Elsewhere", -300, -250, 100, 60).SceneObject.AddComponent<Button>();
        var clicks = 0;
        elsewhere.OnClick.AddListener(() => clicks++);
        rig.Step();
        dropdown.SceneObject.SetActive(false);
        dropdown.Show();
        Assert.False(dropdown.IsExpanded);
        Click(rig, 100, 50);
        Assert.Equal(1, clicks);

        dropdown.SceneObject.SetActive(true);
        rig.Step();
        Assert.False(dropdown.IsExpanded);
        Assert.Null(dropdown.Transform.Parent!.Find("Dropdown List"));
        Click(rig, 400, 400);
        Assert.True(dropdown.IsExpanded);
    }

    // A panel that opens its drop-down as it shows runs its enable before the drop-down inside it has heard it
    // shows: the refusal of a hidden drop-down took that one for hidden, and the list never opened.
    private sealed class OpensOnShow : SceneBehaviour
    {
        public Dropdown? Target;
        private void OnEnable() => Target?.Show();
    }

    [Fact]
    public void A_panel_opening_its_dropdown_as_it_shows_opens_the_list()
    {
        using var rig = EngineRig.Boot();
        var canvas = CanvasFixture.Overlay(out _);
        var panel = CanvasFixture.Child<Image>(canvas.Transform, "Panel", 0, 0, 400, 400);
        var dropdown = CanvasFixture.Child<Image>(panel.Transform, "Choice", 0, 100, 200, 40).SceneObject.AddComponent<Dropdown>();
        dropdown.AddOptions(["North", "South"]);
        rig.Step();
        panel.SceneObject.SetActive(false);
        panel.SceneObject.AddComponent<OpensOnShow>().Target = dropdown;

        panel.SceneObject.SetActive(true);
        rig.Step();
        Assert.True(dropdown.IsExpanded);
        Assert.NotNull(canvas.Transform.Find("Dropdown List"));
        // Hidden again, it closes, and a hidden one still opens nothing.
        panel.SceneObject.SetActive(false);
        Assert.False(dropdown.IsExpanded);
        dropdown.Show();
        Assert.False(dropdown.IsExpanded);
    }

    [Fact]
    public void A_dropdown_row_held_while_the_options_change_picks_nothing_it_did_not_show()
    {
        using var rig = EngineRig.Boot();
        var dropdown = Dropdown("North", "South", "East");
        var picked = new List<int>();
        dropdown.OnValueChanged.AddListener(picked.Add);
        rig.Step();
        Click(rig, 400, 400);

        // "South" is held while a new server list comes in, and lets go: the row showed an option that is gone.
        Input.Inject(InputEvent.PointerMove(400, 380 - 40 - 20));
        Input.Inject(InputEvent.Button(0, true));
        rig.Step();
        dropdown.ClearOptions();
        dropdown.AddOptions(new[] { "West", "Centre", "Far" });
        Input.Inject(InputEvent.Button(0, false));
        rig.Step();
        Assert.Empty(picked);
        Assert.Equal("West", dropdown.captionText!.TextValue);
        Assert.False(dropdown.IsExpanded);

        // Opened again, the list shows the new options and picks them.
        Click(rig, 400, 400);
        Click(rig, 400, 380 - 40 - 20);
        Assert.Equal(new[] { 1 }, picked);
        Assert.Equal("Centre", dropdown.captionText!.TextValue);
    }

    // A first listener that puts the content back where it was (a snap that places it itself) raised nothing, and
    // the listeners after it were told of a position the view no longer held.
    [Fact]
    public void Scroll_listeners_after_one_that_puts_the_content_back_are_told_the_position_held()
    {
        using var rig = EngineRig.Boot();
        var scroll = VerticalScrollView(out var content);
        rig.Step();
        var heard = new List<float>();
        scroll.OnValueChanged.AddListener(_ => content.AnchoredPosition = Vector2.Zero);
        scroll.OnValueChanged.AddListener(v => heard.Add(v.y));
        scroll.VerticalNormalizedPosition = 0f;
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(1f, Assert.Single(heard), 3);
    }

    // A view of 200 by 200 scrolling, up and down only, a content three times as tall, at its top.
    // A scroll view flung and then left without its content kept its speed: handed the content again (or another), it
    // coasted on from a fling long over, and its velocity still said it was moving.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Scroll_view_whose_content_is_taken_away_or_destroyed_stops_moving(bool destroy)
    {
        using var rig = EngineRig.Boot();
        var scroll = VerticalScrollView(out var content);
        rig.Step();
        scroll.Velocity = new Vector2(0, 3000);
        rig.Step();
        Assert.NotEqual(Vector2.Zero, scroll.Velocity);
        if (destroy) EngineObject.DestroyImmediate(content.SceneObject);
        else scroll.content = null;
        rig.Step(2);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.Empty(rig.Errors);

        var next = destroy ? CanvasFixture.Rect(scroll.Transform, "Other", 0, 0, 200, 600) : content;
        next.AnchorMin = next.AnchorMax = next.Pivot = new Vector2(0.5f, 1f);
        next.AnchoredPosition = new Vector2(0, 100);
        scroll.content = next;
        rig.Step(10);
        Assert.Equal(100f, next.AnchoredPosition.y, 2);
    }

    private static ScrollRect VerticalScrollView(out RectTransform content)
    {
        var canvas = CanvasFixture.Overlay(out _);
        var view = CanvasFixture.Child<Image>(canvas.Transform, "View", 0, 0, 200, 200);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        content = CanvasFixture.Rect(view.Transform, "Content", 0, 0, 200, 600);
        content.AnchorMin = content.AnchorMax = new Vector2(0.5f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.AnchoredPosition = Vector2.Zero;
        scroll.content = content;
        scroll.horizontal = false;
        return scroll;
    }

    // A content handed to the view in mid-drag (a tab switched under the finger) took the place the old one was
    // dragged to: the drag went on from where the old content started, and the new one jumped there.
    [Fact]
    public void A_content_handed_over_in_mid_drag_moves_on_from_where_it_stands()
    {
        using var rig = EngineRig.Boot();
        var scroll = VerticalScrollView(out var content);
        scroll.movementType = MovementType.Clamped;
        scroll.inertia = false;
        var next = CanvasFixture.Rect(scroll.Transform, "Other", 0, 0, 200, 600);
        next.AnchorMin = next.AnchorMax = next.Pivot = new Vector2(0.5f, 1f);
        next.AnchoredPosition = new Vector2(0, 300);
        rig.Step();

        Input.Inject(InputEvent.PointerMove(400, 300));
        Input.Inject(InputEvent.Button(0, true));
        rig.Step();
        foreach (var y in new[] { 320f, 350f, 400f })
        {
            Input.Inject(InputEvent.PointerMove(400, y));
            rig.Step();
        }
        var dragged = content.AnchoredPosition.y;
        Assert.InRange(dragged, 50f, 101f);

        scroll.content = next;
        Input.Inject(InputEvent.PointerMove(400, 420));
        rig.Step();
        Input.Inject(InputEvent.Button(0, false));
        rig.Step();
        Assert.InRange(next.AnchoredPosition.y, 300f, 321f);
        Assert.Equal(dragged, content.AnchoredPosition.y, 2);
    }

    [Fact]
    public void Scroll_view_moves_its_content_for_a_drag_that_started_on_a_button_and_clamps_at_the_edge()
    {
        using var rig = EngineRig.Boot();
        var scroll = VerticalScrollView(out var content);
        scroll.SceneObject.AddComponent<RectMask2D>();
        scroll.movementType = MovementType.Clamped;
        scroll.inertia = false;
        var clicks = 0;
        var row = CanvasFixture.Child<Image>(content, "Row", 0, -50, 200, 100);
        row.SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        rig.Step();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        Input.Inject(InputEvent.PointerMove(400, 350));
        Input.Inject(InputEvent.Button(0, true));
        rig.Step();
        foreach (var y in new[] { 365f, 380f, 420f, 450f })
        {
            Input.Inject(InputEvent.PointerMove(400, y));
            rig.Step();
        }
        Input.Inject(InputEvent.Button(0, false));
        rig.Step();

        Assert.Equal(0, clicks);
        Assert.InRange(content.AnchoredPosition.y, 80f, 101f);
        scroll.VerticalNormalizedPosition = 0f;
        Assert.Equal(400f, content.AnchoredPosition.y, 2);

        // A position that is no number is refused at the call and the content keeps its place.
        foreach (var bad in new[] { float.NaN, float.PositiveInfinity })
        {
            Assert.Throws<System.ArgumentOutOfRangeException>(() => scroll.VerticalNormalizedPosition = bad);
            rig.Step();
            Assert.Equal(400f, content.AnchoredPosition.y, 2);
        }
        scroll.VerticalNormalizedPosition = 1f;
        Assert.Equal(0f, content.AnchoredPosition.y, 2);
    }

    // The handle of a fifth of the bar, at value 0 and at value 1, by direction: the lower anchor on its axis.
    [Theory]
    [InlineData(SliderDirection.BottomToTop, 0f, 0.8f)]
    [InlineData(SliderDirection.TopToBottom, 0.8f, 0f)]
    [InlineData(SliderDirection.LeftToRight, 0f, 0.8f)]
    [InlineData(SliderDirection.RightToLeft, 0.8f, 0f)]
    public void A_scroll_bar_handle_starts_at_the_end_its_direction_starts_from(SliderDirection direction, float atZero, float atOne)
    {
        using var rig = EngineRig.Boot();
        var canvas = CanvasFixture.Overlay(out _);
        var bar = CanvasFixture.Child<Image>(canvas.Transform, "Bar", 0, 0, 200, 200).SceneObject.AddComponent<Scrollbar>();
        bar.handleRect = CanvasFixture.Rect(bar.Transform, "Handle", 0, 0, 0, 0);
        bar.Direction = direction;
        bar.Size = 0.2f;
        var axis = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
        foreach (var (value, start) in new[] { (0f, atZero), (1f, atOne) })
        {
            bar.Value = value;
            Assert.Equal(start, bar.handleRect.AnchorMin[axis], 3);
            Assert.Equal(start + 0.2f, bar.handleRect.AnchorMax[axis], 3);
        }
    }

    // A deceleration rate written into the field by a script or a template, outside the share of speed it keeps.
    [Theory]
    [InlineData(MovementType.Unrestricted, -1f)]
    [InlineData(MovementType.Unrestricted, 2f)]
    [InlineData(MovementType.Clamped, 2f)]
    [InlineData(MovementType.Elastic, -0.5f)]
    public void Scroll_view_coasting_never_speeds_up_or_leaves_the_numbers_whatever_its_rate(MovementType type, float rate)
    {
        using var rig = EngineRig.Boot();
        var scroll = VerticalScrollView(out var content);
        scroll.movementType = type;
        scroll.decelerationRate = rate;
        rig.Step();
        scroll.Velocity = new Vector2(0, 300);

        for (var i = 0; i < 180; i++)
        {
            rig.Step();
            Assert.True(MathF.Abs(scroll.Velocity.y) <= 300f, "the content sped up to " + scroll.Velocity.y);
            Assert.True(float.IsFinite(content.AnchoredPosition.y), "the content went to " + content.AnchoredPosition.y);
        }
    }

    // Written by a script: a speed, a spring time or a wheel factor that is no finite number carried the content to
    // NaN or infinity for good.
    [Fact]
    public void Scroll_view_keeps_its_content_in_the_numbers_whatever_speed_spring_or_wheel_factor_a_script_writes()
    {
        using var rig = EngineRig.Boot();
        var scroll = VerticalScrollView(out var content);
        rig.Step();
        Assert.Throws<ArgumentOutOfRangeException>(() => scroll.Velocity = new Vector2(0, float.NaN));
        Assert.Equal(Vector2.Zero, scroll.Velocity);

        scroll.elasticity = float.NaN;
        content.AnchoredPosition = new Vector2(0, -100);
        rig.Step(120);
        Assert.Equal(0f, content.AnchoredPosition.y, 2);
        Assert.Single(rig.Logs, l => l.Text.Contains("an elasticity of NaN is no spring time", StringComparison.Ordinal));

        scroll.scrollSensitivity = float.PositiveInfinity;
        Input.Inject(InputEvent.PointerMove(400, 320));
        rig.Step();
        Input.Inject(InputEvent.Scroll(0, -1));
        rig.Step(3);
        Assert.Equal(0f, content.AnchoredPosition.y, 2);
        Assert.Single(rig.Logs, l => l.Text.Contains("a scroll sensitivity of Infinity moves the content nowhere", StringComparison.Ordinal));

        scroll.scrollSensitivity = 20f;
        Input.Inject(InputEvent.Scroll(0, -1));
        rig.Step();
        Assert.Equal(20f, content.AnchoredPosition.y, 2);
    }

    // A mouse has one wheel: over a list that scrolls only sideways, turning it towards the player brings in what lies
    // to the right, as it brings in what lies below in a list that runs down (and as the pooled list does).
    [Fact]
    public void Scroll_view_running_sideways_takes_a_wheel_turn_down_towards_its_end()
    {
        using var rig = EngineRig.Boot();
        var scroll = VerticalScrollView(out var content);
        content.SizeDelta = new Vector2(600, 200);
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0f, 0.5f);
        content.AnchoredPosition = Vector2.Zero;
        scroll.horizontal = true;
        scroll.vertical = false;
        scroll.scrollSensitivity = 20f;
        rig.Step();
        Input.Inject(InputEvent.PointerMove(400, 320));
        rig.Step();
        Input.Inject(InputEvent.Scroll(0, -1));
        rig.Step();
        Assert.Equal(-20f, content.AnchoredPosition.x, 2);
        Assert.True(scroll.HorizontalNormalizedPosition > 0f);
    }

    // An endless spring (a script's math.huge) never pulled: let go past the top, the content stayed there for good.
    [Fact]
    public void Scroll_view_with_an_endless_spring_still_springs_back_to_its_edge_and_says_so_once()
    {
        using var rig = EngineRig.Boot();
        var scroll = VerticalScrollView(out var content);
        scroll.elasticity = float.PositiveInfinity;
        rig.Step();
        content.AnchoredPosition = new Vector2(0, -100);
        rig.Step(120);
        Assert.Equal(0f, content.AnchoredPosition.y, 2);
        Assert.Single(rig.Logs, l => l.Text.Contains("an endless elasticity is no spring time", StringComparison.Ordinal));
    }

    // A movement type a script set to a number naming none of the three held a drag at the edges but neither clamped
    // the wheel nor sprang back: the content, off its top, stayed there for good without a word.
    [Fact]
    public void Scroll_view_with_a_movement_type_naming_none_springs_back_as_an_elastic_one_and_says_so_once()
    {
        using var rig = EngineRig.Boot();
        var scroll = VerticalScrollView(out var content);
        scroll.movementType = (MovementType)7;
        rig.Step();
        content.AnchoredPosition = new Vector2(0, -100);
        rig.Step(120);
        Assert.Equal(0f, content.AnchoredPosition.y, 2);
        Assert.Equal(MovementType.Elastic, scroll.movementType);
        Assert.Single(rig.Logs, l => l.Text.Contains("movementType 7 is none of Unrestricted (0), Elastic (1) and Clamped (2)", StringComparison.Ordinal));
    }
}
