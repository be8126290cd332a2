using System;
using System.Collections.Generic;
using System.Linq;
using Engine;
using Engine.Gui;
using Engine.Rendering;
using Orvella.Tests.Rig;
using Xunit;
using G = Engine.Gui.Gui;

namespace Orvella.Engine.Tests.Gui;

/// <summary>The immediate-mode GUI as a behaviour's OnGUI uses it, driven by replayed pointer input.</summary>
public sealed class GuiTests : IDisposable
{
    private readonly EngineRig rig = EngineRig.Boot();

    public void Dispose() => rig.Dispose();

    /// <summary>Runs its body each GUI pass.</summary>
    private sealed class Panel : SceneBehaviour
    {
        public Action? Body;

        private void OnGUI() => Body?.Invoke();
    }

    private Panel Show(Action body)
    {
        var p = new SceneObject("Panel").AddComponent<Panel>();
        p.Body = body;
        rig.Step();
        return p;
    }

    private GuiControl Control(string text) => G.LastPassControls.Single(c => c.Text == text);

    private void Click(string text)
    {
        var at = Control(text).ClickPoint(Screen.Height);
        rig.Click(at.x, at.y);
    }

    [Fact]
    public void Laid_out_buttons_stack_and_answer_a_press_and_release_over_them_only()
    {
        var clicks = new List<string>();
        Show(() =>
        {
            if (G.Layout.Button("Login")) clicks.Add("Login");
            if (G.Layout.Button("Logout")) clicks.Add("Logout");
        });

        var login = Control("Login").Rect;
        var logout = Control("Logout").Rect;
        Assert.True(logout.y >= login.y + login.height, "the second button goes below the first");
        Assert.Equal(login.x, logout.x);

        Click("Logout");
        Assert.Equal(new[] { "Logout" }, clicks);

        // Pressed on one button and let go over the other: neither fires.
        var a = Control("Login").ClickPoint(Screen.Height);
        var b = Control("Logout").ClickPoint(Screen.Height);
        rig.Press(a.x, a.y);
        rig.MovePointer(b.x, b.y);
        rig.Release();
        Assert.Equal(new[] { "Logout" }, clicks);
        Assert.True(G.LastQuadCount > 2, "buttons draw their backgrounds and captions");
    }

    [Fact]
    public void A_button_held_while_one_before_it_goes_away_is_the_one_the_release_answers()
    {
        var clicks = new List<string>();
        var showFirst = true;
        Show(() =>
        {
            if (showFirst && G.Layout.Button("Refresh")) clicks.Add("Refresh");
            if (G.Layout.Button("Next")) clicks.Add("Next");
            if (G.Layout.Button("Delete")) clicks.Add("Delete");
        });

        // "Next" is held; the button above it goes, and "Delete" moves up under the finger, which lets go.
        var at = Control("Next").ClickPoint(Screen.Height);
        rig.Press(at.x, at.y);
        showFirst = false;
        rig.Step();
        Assert.True(Control("Delete").Rect.Contains(new Vector2(at.x, Screen.Height - at.y)), "the button below moved under the finger");
        rig.Release();
        Assert.Empty(clicks);

        // The next tap is a tap of the button under it.
        Click("Delete");
        Assert.Equal(new[] { "Delete" }, clicks);
    }

    [Fact]
    public void A_held_button_whose_caption_changes_in_place_keeps_its_press_and_one_that_comes_before_takes_none()
    {
        // A repeat button counting in its own caption, and a button that says what a release will do.
        var clicks = new List<string>();
        var steps = 0;
        var showFirst = false;
        Show(() =>
        {
            if (showFirst && G.Layout.Button("Refresh")) clicks.Add("Refresh");
            if (G.Layout.RepeatButton("Louder " + steps, G.Skin.Button)) steps++;
            if (G.Layout.Button("Open")) clicks.Add("Open");
            if (G.Layout.Button(Input.GetMouseButton(0) ? "Let go to save" : "Save")) clicks.Add("Save");
        });

        var louder = Control("Louder 0").ClickPoint(Screen.Height);
        rig.Press(louder.x, louder.y);
        rig.Step(3);
        rig.Release();
        Assert.True(steps >= 4, "the repeat button went on while held though its caption counted, at " + steps);

        Click("Save");
        Assert.Equal(new[] { "Save" }, clicks);

        // A control that comes before the held one hands its number on: "Open" moves under the finger and takes nothing.
        var at = Control("Save").ClickPoint(Screen.Height);
        rig.Press(at.x, at.y);
        showFirst = true;
        rig.Step();
        Assert.True(Control("Open").Rect.Contains(new Vector2(at.x, Screen.Height - at.y)), "the button above moved under the finger");
        rig.Release();
        Assert.Equal(new[] { "Save" }, clicks);
    }

    // Rows of one shape hand the held button's number and its caption to the row below when a row above goes.
    [Fact]
    public void A_button_held_while_a_row_above_goes_is_not_answered_by_the_same_caption_below()
    {
        var clicks = new List<string>();
        var showFirst = true;
        Show(() =>
        {
            if (showFirst && G.Layout.Button("Music")) clicks.Add("Music");
            if (showFirst && G.Layout.Button("+")) clicks.Add("Music +");
            if (G.Layout.Button("Volume")) clicks.Add("Volume");
            if (G.Layout.Button("+")) clicks.Add("Volume +");
        });

        var at = G.LastPassControls.First(c => c.Text == "+").ClickPoint(Screen.Height);
        rig.Press(at.x, at.y);
        showFirst = false;
        rig.Step();
        Assert.True(Control("+").Rect.Contains(new Vector2(at.x, Screen.Height - at.y)), "the row below moved under the finger");
        rig.Release();
        Assert.Empty(clicks);

        Click("+");
        Assert.Equal(new[] { "Volume +" }, clicks);
    }

    [Fact]
    public void A_button_held_under_a_live_caption_above_it_still_clicks()
    {
        var clicks = new List<string>();
        var frames = 0;
        Show(() =>
        {
            if (G.Layout.Button("Frames " + frames++)) clicks.Add("Frames");
            if (G.Layout.Button("Save")) clicks.Add("Save");
        });

        var at = Control("Save").ClickPoint(Screen.Height);
        rig.Press(at.x, at.y);
        rig.Step();
        rig.Release();
        Assert.Equal(new[] { "Save" }, clicks);
    }

    [Fact]
    public void Rows_and_columns_place_cells_and_a_toggle_flips_on_click()
    {
        var on = false;
        Show(() =>
        {
            G.Layout.BeginHorizontal();
            G.Layout.Button("A", G.Layout.Width(100), G.Layout.Height(40));
            G.Layout.Button("B", G.Layout.Width(100), G.Layout.Height(40));
            G.Layout.EndHorizontal();
            on = G.Layout.Toggle(on, "Check");
        });

        var a = Control("A").Rect;
        var b = Control("B").Rect;
        Assert.Equal(a.y, b.y);
        Assert.True(b.x >= a.x + 100);
        Assert.Equal(40, a.height);
        Assert.True(Control("Check").Rect.y >= a.y + 40, "the toggle goes below the row");

        Click("Check");
        Assert.True(on);
        Click("Check");
        Assert.False(on);
    }

    [Fact]
    public void A_text_field_takes_typing_only_while_it_has_the_keyboard()
    {
        var name = "ab";
        var other = "";
        Show(() =>
        {
            name = G.Layout.TextField(name, G.Layout.Width(200));
            other = G.Layout.TextField(other, 3, G.Skin.TextField, G.Layout.Width(200));
            G.Layout.Button("Elsewhere");
        });

        rig.Type("x"); // nothing has the keyboard yet
        Assert.Equal("ab", name);

        Click("ab");
        Assert.True(G.EditingText);
        rig.Type("c😀d");
        Assert.Equal("abc😀d", name);
        rig.Key(Key.Backspace);
        rig.Key(Key.Backspace, false);
        rig.Key(Key.Backspace);
        rig.Key(Key.Backspace, false);
        Assert.Equal("abc", name); // the emoji went as one character
        rig.Key(Key.Return);
        rig.Key(Key.Return, false);
        Assert.False(G.EditingText);
        rig.Type("z");
        Assert.Equal("abc", name);

        // A press on the second field moves the keyboard there; its length is capped; a press elsewhere ends it.
        var second = G.LastPassControls.Where(c => c.Text == "").Single().ClickPoint(Screen.Height);
        rig.Click(second.x, second.y);
        rig.Type("12345");
        Assert.Equal("123", other);
        Assert.Equal("abc", name);
        // At its cap a letter keeps its accent: the bare letter went in alone, and a family of joined emoji in part.
        rig.Key(Key.Backspace);
        rig.Key(Key.Backspace, false);
        rig.Type("e\u0301");
        Assert.Equal("12", other);
        rig.Key(Key.Backspace);
        rig.Key(Key.Backspace, false);
        rig.Type("\U0001F469\u200D\U0001F467x");
        Assert.Equal("1x", other);
        Click("Elsewhere");
        Assert.False(G.EditingText);
        Assert.True(G.LastQuadCount > 4, "fields draw their boxes and texts");
    }

    // Fields are numbered by their place in the pass as buttons are: a control coming above them handed the
    // keyboard of the second field to the first, and what was typed for one went into the other.
    [Fact]
    public void A_field_with_the_keyboard_hands_it_to_no_neighbour_when_a_control_comes_above_it()
    {
        var user = "";
        var code = "";
        var failed = false;
        Show(() =>
        {
            if (failed) G.Layout.Button("Try again");
            user = G.Layout.TextField(user, G.Layout.Width(200));
            code = G.Layout.TextField(code, 8, G.Skin.TextField, G.Layout.Width(200));
        });

        var second = G.LastPassControls[1].ClickPoint(Screen.Height);
        rig.Click(second.x, second.y);
        rig.Type("12");
        Assert.Equal("12", code);
        failed = true;
        rig.Step();
        rig.Type("34");
        Assert.Equal("", user);
        Assert.False(G.EditingText);
    }

    [Fact]
    public void A_window_takes_the_pointer_from_what_lies_under_it_and_moves_when_dragged()
    {
        var under = 0;
        var inside = 0;
        var rect = new Rect(0, 0, 300, 200);
        Show(() =>
        {
            if (G.Button(new Rect(20, 60, 120, 40), "Under")) under++;
            rect = G.Window(7, rect, _ =>
            {
                if (G.Layout.Button("Inside")) inside++;
                G.DragWindow();
            }, "Title");
        });
        rig.Step();

        Click("Under");
        Assert.Equal(0, under);
        Click("Inside");
        Assert.Equal(1, inside);

        // Dragging the window's empty part moves it; the button under it then takes clicks again.
        var h = Screen.Height;
        rig.Press(250, h - 150);
        rig.MovePointer(250 + 400, h - 150);
        rig.Step();
        rig.Release();
        rig.Step();
        Assert.Equal(400, rect.x, 1);
        Click("Under");
        Assert.Equal(1, under);
    }

    // A window closed while its body failed, then opened again (a debug window toggled, or the same id given by
    // the scripts of a relaunch) and failing alike, is said again.
    [Fact]
    public void A_failing_window_closed_and_opened_again_is_told_again()
    {
        var open = true;
        Show(() =>
        {
            if (open) G.Window(7, new Rect(0, 0, 200, 100), _ => throw new InvalidOperationException("no body"), "Debug");
        });
        rig.Step(5);
        open = false;
        rig.Step();
        open = true;
        rig.Step(5);
        Assert.Equal(2, rig.Errors.Count(e => e.Contains("no body")));
    }

    [Fact]
    public void A_panel_or_window_that_raises_midway_costs_only_itself()
    {
        var clicks = 0;
        new SceneObject("Broken").AddComponent<Panel>().Body = () =>
        {
            G.Layout.BeginScrollView(Vector2.Zero, G.Layout.MaxWidth(60), G.Layout.MaxHeight(20));
            G.Window(1, new Rect(0, 300, 200, 100), _ => throw new InvalidOperationException("window body broke"), "Broken window");
            throw new InvalidOperationException("panel broke");
        };
        Show(() =>
        {
            if (G.Layout.Button("After")) clicks++;
            G.Window(2, new Rect(300, 300, 200, 100), _ => G.Layout.Button("Inside"), "Fine window");
        });
        rig.Step();

        // The next panel's button is placed and clipped as if the broken one had never opened its scroll view,
        // and takes a click; the window after the broken one still has its controls, and the pass draws.
        Assert.Equal(new Rect(0, 0, Screen.Width, Screen.Height), Control("After").Clip);
        Click("After");
        Assert.Equal(1, clicks);
        Assert.Contains(G.LastPassControls, c => c.Text == "Inside");
        Assert.True(G.LastQuadCount > 0);
        Assert.Contains(rig.Errors, e => e.Contains("\"Broken window\"") && e.Contains("window body broke"));
        Assert.Contains(rig.Errors, e => e.Contains("OnGUI on Broken") && e.Contains("panel broke"));

        // Failing alike in every pass, each is told once.
        rig.Step(60);
        Assert.Single(rig.Errors, e => e.Contains("window body broke"));
        Assert.Single(rig.Errors, e => e.Contains("panel broke"));
    }

    [Fact]
    public void A_window_opened_from_a_window_body_is_drawn_after_it_and_takes_clicks()
    {
        var inner = 0;
        var under = 0;
        Show(() =>
        {
            if (G.Button(new Rect(550, 120, 100, 40), "Under")) under++;
            G.Window(1, new Rect(0, 0, 300, 200), _ =>
            {
                G.Layout.Button("Outer");
                G.Window(2, new Rect(400, 0, 300, 200), _ =>
                {
                    if (G.Layout.Button("Inner")) inner++;
                }, "Inner window");
            }, "Outer window");
        });
        new SceneObject("Later").AddComponent<Panel>().Body = () => G.Window(3, new Rect(0, 300, 300, 200), _ => G.Layout.Button("Third"), "Third window");
        rig.Step();

        // Every window of the pass drew its controls, the one queued from inside another included, and nothing raised.
        Assert.Contains(G.LastPassControls, c => c.Text == "Outer");
        Assert.Contains(G.LastPassControls, c => c.Text == "Third");
        Click("Inner");
        Assert.Equal(1, inner);
        // The inner window keeps the pointer from what lies under it, as any other window does.
        Click("Under");
        Assert.Equal(0, under);
        Assert.Empty(rig.Errors);
    }

    // A body that opens its own window again (or two bodies that open each other) would add to the pass for ever:
    // the pass hung. The window already open this pass is refused by name, once, and the rest still draws.
    [Fact]
    public void A_window_body_that_opens_its_own_window_again_is_refused_once_and_the_pass_ends()
    {
        Action<int>? outer = null, inner = null;
        outer = _ =>
        {
            G.Layout.Button("Outer");
            G.Window(1, new Rect(0, 0, 300, 200), outer!, "Outer window");
            G.Window(2, new Rect(400, 0, 300, 200), inner!, "Inner window");
        };
        inner = _ =>
        {
            G.Layout.Button("Inner");
            G.Window(1, new Rect(0, 0, 300, 200), outer, "Outer window");
        };
        Show(() => G.Window(1, new Rect(0, 0, 300, 200), outer, "Outer window"));
        rig.Step(3);

        Assert.Single(G.LastPassControls, c => c.Text == "Outer");
        Assert.Single(G.LastPassControls, c => c.Text == "Inner");
        Assert.Single(rig.Errors, e => e.Contains("GUI window 1", StringComparison.Ordinal) && e.Contains("already open", StringComparison.Ordinal));
    }

    [Fact]
    public void A_scroll_view_clips_its_content_and_the_wheel_moves_it()
    {
        var scroll = Vector2.Zero;
        Show(() =>
        {
            scroll = G.Layout.BeginScrollView(scroll, G.Layout.MaxHeight(100));
            for (var i = 0; i < 10; i++) G.Layout.Button("Row " + i, G.Layout.Height(40));
            G.Layout.EndScrollView();
        });
        rig.Step();

        var clip = Control("Row 0").Clip;
        Assert.Equal(100, clip.height, 1);
        Assert.True(Control("Row 5").Rect.y > clip.y + clip.height, "rows below the view lie outside its clip");

        var at = Control("Row 0").ClickPoint(Screen.Height);
        rig.MovePointer(at.x, at.y);
        Input.Inject(InputEvent.Scroll(0, -3));
        rig.Step(2);
        Assert.True(scroll.y > 0, "the wheel scrolled down");
        Assert.True(Control("Row 0").Rect.y < clip.y, "the first row moved up out of view");
    }

    // Scroll views kept their content size under the number of their place in the pass: a control going or coming
    // before one gave it a neighbour's size, or none, for a pass, and what stood below it jumped and came back.
    [Fact]
    public void A_scroll_view_keeps_its_size_when_a_control_before_it_goes_or_comes()
    {
        var top = true;
        Show(() =>
        {
            if (top) G.Layout.Button("Top");
            G.Layout.BeginScrollView(Vector2.Zero, G.Layout.MaxHeight(300));
            G.Layout.Button("Short", G.Layout.Height(20));
            G.Layout.EndScrollView();
            G.Layout.BeginScrollView(Vector2.Zero, G.Layout.MaxHeight(300));
            for (var i = 0; i < 4; i++) G.Layout.Button("Tall " + i, G.Layout.Height(40));
            G.Layout.EndScrollView();
            G.Layout.Button("Below");
        });
        rig.Step(2);
        var steady = Control("Below").Rect.y - Control("Short").Rect.y;
        foreach (var shown in new[] { false, true, false })
        {
            top = shown;
            rig.Step();
            Assert.Equal(steady, Control("Below").Rect.y - Control("Short").Rect.y, 1);
        }
    }
}
