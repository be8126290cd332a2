using Engine;
using Engine.UI;
using Orvella.Tests.Rig;
using UI.Base;
using UI.Component;
using Xunit;

namespace Orvella.Client.Tests.ui;

public class WidgetStateTests
{
    [Fact]
    public void Page_control_wraps_both_ways_and_clamps_when_pages_shrink()
    {
        using var rig = EngineRig.Boot();
        var so = new SceneObject("Pages");
        so.SetActive(false);
        var pages = so.AddComponent<PageControl>();
        pages.pageText = new SceneObject("Text").AddComponent<Text>();
        pages.buttonToNext = new SceneObject("Next").AddComponent<Button>();
        pages.buttonToPre = new SceneObject("Pre").AddComponent<Button>();
        so.SetActive(true);
        var reported = new System.Collections.Generic.List<int>();
        pages.onPageChanged = reported.Add;

        pages.pages = 5;
        pages.current = 5;
        pages.buttonToNext.OnClick.Invoke();
        Assert.Equal("1/5", pages.pageText.TextValue);
        pages.buttonToPre.OnClick.Invoke();
        Assert.Equal("5/5", pages.pageText.TextValue);
        pages.current = 4;
        pages.pages = 3;
        Assert.Equal("3/3", pages.pageText.TextValue);
        pages.pages = 0;
        Assert.Equal(1, pages.pages);
        Assert.Equal(new[] { 5, 1, 5, 4, 3, 1 }, reported);
    }

    // A page handler that moves on from a page it doesn't allow wrote the page again from inside the first call,
    // which then went on telling the handlers after it the page passed over.
    [Fact]
    public void Page_control_handlers_after_one_that_moves_the_page_on_hear_only_the_page_kept()
    {
        using var rig = EngineRig.Boot();
        var pages = new SceneObject("Pages").AddComponent<PageControl>();
        pages.pages = 5;
        var reported = new System.Collections.Generic.List<int>();
        pages.onPageChanged = v =>
        {
            if (v == 3) pages.current = 4;
        };
        pages.onPageChanged += reported.Add;
        pages.current = 3;
        Assert.Equal(4, pages.current);
        Assert.Equal(new[] { 4 }, reported);
        pages.current = 2;
        Assert.Equal(new[] { 4, 2 }, reported);
    }

    // A panel that swaps in a page control of its own for the one on its buttons: the old one kept its handlers on
    // the buttons, and every click went on turning its page and telling its handlers beside the new one's.
    // Its whole object taken away in the frame of a click goes with it, as the control alone does.
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_page_control_taken_off_its_buttons_no_longer_turns_on_their_clicks(bool sameFrame, bool wholeObject)
    {
        using var rig = EngineRig.Boot();
        var next = new SceneObject("Next").AddComponent<Button>();
        var pre = new SceneObject("Pre").AddComponent<Button>();
        var text = new SceneObject("Text").AddComponent<Text>();
        PageControl Made(string name, int count)
        {
            var so = new SceneObject(name);
            so.SetActive(false);
            var made = so.AddComponent<PageControl>();
            made.pageText = text;
            made.buttonToNext = next;
            made.buttonToPre = pre;
            so.SetActive(true);
            made.pages = count;
            return made;
        }
        var old = Made("Old", 5);
        var heard = new System.Collections.Generic.List<string>();
        old.onPageChanged = p => heard.Add("old " + p);
        rig.Step();
        if (wholeObject) EngineObject.Destroy(old.SceneObject);
        else EngineObject.Destroy(old);
        if (!sameFrame) rig.Step();
        var own = Made("Own", 3);
        own.onPageChanged = p => heard.Add("own " + p);
        next.OnClick.Invoke();
        rig.Step();
        pre.OnClick.Invoke();
        Assert.Equal(new[] { "own 2", "own 1" }, heard);
        Assert.Equal("1/3", text.TextValue);
        rig.Step();
        Assert.Equal(1, next.OnClick.Count);
    }

    [Fact]
    public void Press_button_reports_one_release_when_disabled_while_held()
    {
        using var rig = EngineRig.Boot();
        var canvas = new SceneObject("Canvas").AddComponent<global::Engine.UI.Canvas>();
        var so = new SceneObject("Hold");
        so.AddComponent<global::Engine.UI.RectTransform>().SetParent(canvas.Transform, false);
        so.AddComponent<Image>();
        var button = so.AddComponent<PressButton>();
        var releases = new System.Collections.Generic.List<PointerEventData>();
        button.onPointerUp = releases.Add;
        var press = new PointerEventData(new SceneObject("ES").AddComponent<EventSystem>());
        var second = new PointerEventData(press.EventSystem);

        button.OnPointerDown(press);
        button.OnPointerDown(second);
        Assert.Same(press, button.pointer);
        button.Enabled = false;
        Assert.Equal(new[] { press }, releases);
        button.Enabled = true;
        button.OnPointerUp(second);
        Assert.Equal(2, releases.Count);
    }

    // The press and release were told as one call of every handler: one taken off by the handler before it was
    // still told, and one that raised kept the handlers after it from hearing the release.
    [Fact]
    public void Press_button_tells_each_handler_on_its_own_and_not_one_taken_off_on_the_way()
    {
        using var rig = EngineRig.Boot();
        var button = new SceneObject("Hold").AddComponent<PressButton>();
        var heard = new System.Collections.Generic.List<string>();
        System.Action<PointerEventData> late = _ => heard.Add("late down");
        button.onPointerDown = _ =>
        {
            heard.Add("down");
            button.onPointerDown -= late;
        };
        button.onPointerDown += late;
        button.onPointerUp = _ => throw new System.InvalidOperationException("release handler broke");
        button.onPointerUp += _ => heard.Add("up");
        var press = new PointerEventData(new SceneObject("ES").AddComponent<EventSystem>());

        button.OnPointerDown(press);
        Assert.Throws<System.InvalidOperationException>(() => button.OnPointerUp(press));
        Assert.Equal(new[] { "down", "up" }, heard);
    }

    // A hold button or a page bar whose first handler closes its panel went on telling the handlers after it, of a
    // control already gone.
    [Fact]
    public void A_control_destroyed_by_its_own_handler_tells_no_handler_after_it()
    {
        using var rig = EngineRig.Boot();
        var heard = new System.Collections.Generic.List<string>();
        var button = new SceneObject("Hold").AddComponent<PressButton>();
        button.onPointerDown = _ => EngineObject.DestroyImmediate(button.SceneObject);
        button.onPointerDown += _ => heard.Add("press");
        var pages = new SceneObject("Pages").AddComponent<PageControl>();
        pages.pages = 5;
        pages.onPageChanged = _ => EngineObject.DestroyImmediate(pages.SceneObject);
        pages.onPageChanged += _ => heard.Add("page");
        var trigger = EventTriggerListener.GetListener(new SceneObject("Tap"));
        trigger.onPointerClick = go => EngineObject.DestroyImmediate(go);
        trigger.onPointerClick += _ => heard.Add("tap");
        var e = new PointerEventData(new SceneObject("ES").AddComponent<EventSystem>());

        button.OnPointerDown(e);
        pages.current = 2;
        trigger.OnPointerClick(e);
        Assert.Empty(heard);
        Assert.True(EngineObject.IsMissing(button) && EngineObject.IsMissing(pages) && EngineObject.IsMissing(trigger));
    }

    [Fact]
    public void Input_state_walks_down_held_up_none()
    {
        var s = new InputWithState();
        var seen = new System.Collections.Generic.List<InputState>();
        foreach (var input in new[] { true, true, false, false, true, false, true })
        {
            s.updateInputState(input);
            seen.Add(s.inputState);
        }
        Assert.Equal(new[] { InputState.down, InputState.held, InputState.up, InputState.none, InputState.down, InputState.up, InputState.down }, seen);
        s.inputState = (InputState)7;
        Assert.Throws<System.ArgumentOutOfRangeException>(() => s.updateInputState(true));
    }
}
