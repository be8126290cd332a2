using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Engine;
using Engine.UI;
using Orvella.Client.Tests.Script;
using Xunit;

namespace Orvella.Client.Tests.ui.widgets;

/// <summary>The sticker text box's field, handle and layout file, on a small editing panel under the UI root.</summary>
public sealed class StickerWidgetTests
{
    private const string MainLua = """
        shown, saves = {}, 0
        function watch(field)
          field.onShowKuang = function(i) shown[#shown + 1] = i end
        end
        function watchSave(save)
          save.onDeleteEdit = function(deleted) saves = saves + 1 end
        end
        function Main() end
        """;

    private sealed class Panel
    {
        public required GameBoot Boot;
        public required RectTransform Root;
        public required RectTransform Boxes;
    }

    // The panel: a 400 × 300 editing area with its two corner markers, a picture named "beach", and a layer for boxes.
    private static Panel Open(string? data = null)
    {
        var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = MainLua }, false, data);
        var root = Node("Panel", (RectTransform)UI.UIRoot.instance.root!, new Vector2(600, 400));
        var area = Node("emojiEditBackground", root, new Vector2(400, 300));
        Node("emojiLeftDown", area, Vector2.Zero, new Vector2(-200, -150));
        Node("emojiRightUp", area, Vector2.Zero, new Vector2(200, 150));
        var picture = Node("emojiCopy", area, new Vector2(400, 300)).SceneObject.AddComponent<Image>();
        picture.Sprite = Sprite.Whole(new UITexture(4, 4), name: "beach");
        var boxes = Node("Boxes", root, new Vector2(400, 300));
        boot.Rig.Step();
        return new Panel { Boot = boot, Root = root, Boxes = boxes };
    }

    private static RectTransform Node(string name, RectTransform parent, Vector2 size, Vector2 at = default)
    {
        var rt = new SceneObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.SizeDelta = size;
        rt.AnchoredPosition = at;
        return rt;
    }

    // A 100 × 40 box as the editor makes one: the field, its inner box with the frame's four corners and texts,
    // and the three buttons beside it.
    // A box at the centre whose rotate corner carries a switched-on turn handle, after a frame to lay it out.
    private static (DragEmojiInputField Field, RotateGui Handle) TurnableBox(Panel p)
    {
        var field = Box(p, 0, "", Vector2.Zero);
        var handle = field.Transform.Find("rotate")!.SceneObject.AddComponent<RotateGui>();
        handle.isCanDrug = true;
        p.Boot.Rig.Step();
        return (field, handle);
    }

    private static DragEmojiInputField Box(Panel p, int index, string text, Vector2 at, bool vertical = false, int corners = 4)
    {
        var box = Node("Box" + index, p.Boxes, new Vector2(100, 40), at);
        box.SceneObject.Tag = vertical ? InputBoxSave.VerticalTag : InputBoxSave.HorizontalTag;
        box.SceneObject.AddComponent<Image>().Color = new Color(1, 1, 1, 0);
        var inner = Node("InputBox", box, new Vector2(100, 40));
        var frame = Node("kuang", inner, new Vector2(100, 40));
        foreach (var (name, corner) in new[] { ("anchorOne", new Vector2(0, 1)), ("anchorTwo", new Vector2(1, 1)), ("anchorThree", new Vector2(0, 0)), ("anchorFour", new Vector2(1, 0)) }.Take(corners))
        {
            var c = Node(name, frame, Vector2.Zero);
            c.AnchorMin = c.AnchorMax = corner;
        }
        var typed = Node("InputText", inner, new Vector2(100, 40)).SceneObject.AddComponent<Text>();
        Node("Placeholder", inner, new Vector2(100, 40)).SceneObject.AddComponent<Text>().TextValue = "…";
        var sizing = Node("LogoInputText", inner, Vector2.Zero).SceneObject.AddComponent<Text>();
        sizing.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var fitter = sizing.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
        foreach (var name in new[] { "delete", "rotate" }) Node(name, box, new Vector2(20, 20)).SceneObject.AddComponent<Image>();
        var field = box.SceneObject.AddComponent<DragEmojiInputField>();
        field.textComponent = typed;
        field.index = index;
        field.isVertical = vertical;
        field.Text = text;
        p.Boot.Lua.SetGlobal("field", field);
        p.Boot.Lua.DoString("watch(field)");
        // A frame for the canvas to take the new box in, as a box made by a press is there for the next one.
        p.Boot.Rig.Step();
        return field;
    }

    private static Vector2 ScreenOf(Transform t) => RectTransformUtility.WorldToScreenPoint((RectTransform)t, t.Position);

    private static void Pointer(GameBoot boot, Vector2 at, bool held)
    {
        UIPointerInput.Position = at;
        UIPointerInput.Held = held;
        boot.Rig.Step();
    }

    private static void Click(GameBoot boot, Vector2 at)
    {
        Pointer(boot, at, true);
        Pointer(boot, at, false);
    }

    private static void Drag(GameBoot boot, Vector2 from, Vector2 to, int steps = 5)
    {
        Pointer(boot, from, true);
        for (var i = 1; i <= steps; i++) Pointer(boot, Vector2.Lerp(from, to, i / (float)steps), true);
        Pointer(boot, to, false);
    }

    [Theory]
    [InlineData(1, new[] { true, true, true })]
    [InlineData(2, new[] { false, true, true })]
    [InlineData(3, new[] { false, false, true })]
    public void Clicks_only_frame_the_box_until_the_count_runs_down_then_open_it_for_typing(int clickcount, bool[] opened)
    {
        var p = Open();
        using var _ = p.Boot;
        var field = Box(p, 4, "hi", Vector2.Zero);
        field.clickcount = clickcount;
        var at = ScreenOf(field.Transform);
        var seen = new List<bool>();
        foreach (var __ in opened)
        {
            Click(p.Boot, at);
            seen.Add(field.IsFocused);
            field.DeactivateInputField();
        }
        Assert.Equal(opened, seen);
        // Every press and click told the scripts the box's number; selection itself never opened typing.
        Assert.All((object?[])p.Boot.Lua.DoString("return unpack(shown)"), i => Assert.Equal(4.0, i));
    }

    [Fact]
    public void A_drag_moves_the_box_but_never_onto_the_area_edge_and_its_click_only_shows_the_frame()
    {
        var p = Open();
        using var _ = p.Boot;
        var field = Box(p, 0, "hi", Vector2.Zero);
        field.clickcount = 0;
        var start = ScreenOf(field.Transform);
        Drag(p.Boot, start, start + new Vector2(60, 30));
        var moved = ScreenOf(field.Transform) - start;
        Assert.True(Vector2.Distance(moved, new Vector2(60, 30)) < 1f, "moved by " + moved);
        // The click that ends a drag opens nothing.
        Assert.False(field.IsFocused);
        Assert.False(field.IsDragging);

        // Pushed far right, the box stops short of the edge: its right corners stay strictly inside.
        Drag(p.Boot, ScreenOf(field.Transform), ScreenOf(field.Transform) + new Vector2(400, 0), steps: 40);
        var right = field.Transform.Find("InputBox/kuang/anchorFour")!.Position.x;
        var edge = p.Root.Find("emojiEditBackground/emojiRightUp")!.Position.x;
        Assert.True(right < edge, "a corner reached the edge");
        Assert.True(edge - right < (edge - p.Root.Find("emojiEditBackground/emojiLeftDown")!.Position.x) / 20, "the box stopped far from the edge");
    }

    // A frame short of its four corners held the box by those it had, and with none by nothing: a drag took the
    // box off the picture. It is named when the box is made, and such a box stays where it is.
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_box_whose_frame_lacks_corners_is_named_and_is_not_dragged_off_the_picture(int corners)
    {
        var p = Open();
        using var _ = p.Boot;
        var field = Box(p, 0, "hi", Vector2.Zero, corners: corners);
        var start = ScreenOf(field.Transform);
        Drag(p.Boot, start, start + new Vector2(400, -400), steps: 20);
        Assert.True(Vector2.Distance(start, ScreenOf(field.Transform)) < 0.5f, "the box went to " + ScreenOf(field.Transform));
        Assert.Single(p.Boot.Lines, e => e.Contains("text box Box0: its frame InputBox/kuang has " + corners + " children", System.StringComparison.Ordinal));
    }

    // The turn handle held the box by the corners its frame had: with the lower-left one gone, a scale that takes
    // that corner out of the area was taken. Such a box is neither scaled nor turned, as it is not dragged.
    [Fact]
    public void A_turn_handle_whose_frame_lacks_a_corner_does_not_scale_the_box_off_the_picture()
    {
        var p = Open();
        using var _ = p.Boot;
        var field = Box(p, 0, "a long line of text", new Vector2(-90, 100));
        var handle = field.Transform.Find("rotate")!.SceneObject.AddComponent<RotateGui>();
        handle.isCanDrug = true;
        p.Boot.Rig.Step();
        EngineObject.DestroyImmediate(field.Transform.Find("InputBox/kuang/anchorThree")!.SceneObject);
        handle.Adjust(Vector2.Zero);
        var inner = field.Transform.Find("InputBox")!;
        handle.changeImageScale(1.6f);
        Assert.Equal(1f, inner.LocalScale.x);
        Assert.Equal(0f, inner.LocalEulerAngles.z);
    }

    [Fact]
    public void A_box_hidden_in_mid_drag_opens_for_typing_again_when_shown()
    {
        var p = Open();
        using var _ = p.Boot;
        var field = Box(p, 0, "hi", Vector2.Zero);
        field.clickcount = 0;
        var start = ScreenOf(field.Transform);
        Pointer(p.Boot, start, true);
        for (var i = 1; i <= 4; i++) Pointer(p.Boot, start + new Vector2(10 * i, 0), true);
        // The panel goes away under the finger: the drag's end never reaches the box.
        field.SceneObject.SetActive(false);
        Pointer(p.Boot, start, false);
        field.SceneObject.SetActive(true);
        p.Boot.Rig.Step();
        Click(p.Boot, ScreenOf(field.Transform));
        Assert.False(field.IsDragging);
        Assert.True(field.IsFocused);
    }

    [Fact]
    public void A_box_hidden_and_shown_again_in_mid_drag_opens_nothing_on_the_release()
    {
        var p = Open();
        using var _ = p.Boot;
        var field = Box(p, 0, "hi", Vector2.Zero);
        var start = ScreenOf(field.Transform);
        Pointer(p.Boot, start, true);
        for (var i = 1; i <= 4; i++) Pointer(p.Boot, start + new Vector2(10 * i, 0), true);
        // The panel goes away and comes back under the finger, which drags on and lifts: that press was a drag,
        // and its click uses up none of the clicks the box swallows.
        field.SceneObject.SetActive(false);
        field.SceneObject.SetActive(true);
        Pointer(p.Boot, start + new Vector2(50, 0), true);
        Pointer(p.Boot, start + new Vector2(50, 0), false);
        Assert.False(field.IsFocused);
        Assert.False(field.IsDragging);
        Assert.Equal(2, field.clickcount);
        // The next taps are taps: the first only frames the box, the second opens it.
        Click(p.Boot, ScreenOf(field.Transform));
        Assert.False(field.IsFocused);
        Click(p.Boot, ScreenOf(field.Transform));
        Assert.True(field.IsFocused);
    }

    // A script opening a box it has just made for typing: the selection that comes with it tells the scripts of the
    // touch and must not close the box again, or the player's first keys are lost and the edit ends at once.
    [Fact]
    public void A_box_a_script_opens_for_typing_takes_the_keys()
    {
        var p = Open();
        using var _ = p.Boot;
        var field = Box(p, 5, "hi", Vector2.Zero);
        p.Boot.Lua.DoString("ended = 0; field.OnEndEdit:AddListener(function() ended = ended + 1 end); field:ActivateInputField()");
        p.Boot.Rig.Step();
        Assert.True(field.IsFocused);
        Assert.Equal(0.0, p.Boot.Lua.DoString("return ended")[0]);
        Assert.Equal(new object?[] { 5.0 }, (object?[])p.Boot.Lua.DoString("return unpack(shown)"));
        p.Boot.Rig.Type("a😀");
        p.Boot.Rig.Step();
        Assert.Equal("hia😀", field.Text);
    }

    // A script's frame callback that raises is named once per call and costs the box nothing: the drag still
    // moves it and ends, and later clicks still open it for typing.
    [Fact]
    public void A_raising_frame_callback_is_named_and_the_box_still_drags_and_opens_for_typing()
    {
        var p = Open();
        using var _ = p.Boot;
        var field = Box(p, 3, "hi", Vector2.Zero);
        field.clickcount = 0;
        p.Boot.Lua.DoString("field.onShowKuang = function(i) error('frame ' .. i .. ' failed') end");
        var errors = new List<string>();
        LogCallback seen = (text, _, kind) => { if (kind >= LogKind.Error) errors.Add(text); };
        Log.MessageReceived += seen;
        try
        {
            var start = ScreenOf(field.Transform);
            Drag(p.Boot, start, start + new Vector2(60, 30));
            Assert.True(Vector2.Distance(ScreenOf(field.Transform) - start, new Vector2(60, 30)) < 1f);
            Assert.False(field.IsDragging);
            Click(p.Boot, ScreenOf(field.Transform));
            Assert.True(field.IsFocused);
        }
        finally
        {
            Log.MessageReceived -= seen;
        }
        Assert.NotEmpty(errors);
        Assert.All(errors, e => Assert.True(e.Contains("onShowKuang") && e.Contains("frame 3 failed"), e));
    }

    [Fact]
    public void A_throwing_input_check_is_named_and_the_next_drag_turns_the_box_as_after_a_quiet_one()
    {
        float TurnAfterRetyping(string check, List<string> errors)
        {
            var p = Open();
            using var _ = p.Boot;
            var (field, handle) = TurnableBox(p);
            p.Boot.Lua.SetGlobal("handle", handle);
            p.Boot.Lua.DoString("handle.onInputCheck = " + check);
            var inner = field.Transform.Find("InputBox")!;
            inner.LocalEulerAngles = new Vector3(0, 0, 30);
            LogCallback seen = (text, _, kind) => { if (kind >= LogKind.Error) errors.Add(text); };
            Log.MessageReceived += seen;
            try
            {
                // The new text moves the rotate corner; a drag then starts from it.
                field.Text = "a longer line";
                p.Boot.Rig.Step(2);
            }
            finally
            {
                Log.MessageReceived -= seen;
            }
            var centre = ScreenOf(inner);
            Drag(p.Boot, ScreenOf(field.Transform.Find("rotate")!), centre + new Vector2(0, 60));
            return inner.LocalEulerAngles.z;
        }

        var quietErrors = new List<string>();
        var quiet = TurnAfterRetyping("function() end", quietErrors);
        var errors = new List<string>();
        var throwing = TurnAfterRetyping("function() error('check failed') end", errors);
        Assert.Empty(quietErrors);
        Assert.Equal(quiet, throwing, 2);
        Assert.Contains(errors, e => e.Contains("input-check callback") && e.Contains("check failed"));
    }

    // The frame, input-check and save callbacks were each called as one: one that raised kept those after it untold,
    // and one that another took off was called all the same.
    [Theory]
    [InlineData("error(kind .. ' listener fails')", "onDeleteEdit,onDleteObj,onInputCheck,onShowKuang")]
    [InlineData("objs[kind][kind] = objs[kind][kind] - second[kind]", "")]
    public void Each_callback_a_script_adds_to_a_box_its_handle_or_the_save_is_told_alone(string first, string told)
    {
        var p = Open();
        using var _ = p.Boot;
        var (field, handle) = TurnableBox(p);
        p.Boot.Lua.SetGlobal("handle", handle);
        p.Boot.Lua.SetGlobal("save", new SceneObject("Save").AddComponent<InputBoxSave>());
        var delete = field.Transform.Find("delete")!;
        delete.SceneObject.AddComponent<Button>();
        p.Boot.Lua.SetGlobal("delete", delete.SceneObject.AddComponent<DeleteInput>());
        p.Boot.Lua.DoString(("""
            told, heard, second = {}, {}, {}
            objs = { onShowKuang = field, onInputCheck = handle, onDeleteEdit = save, onDleteObj = delete }
            for kind, o in pairs(objs) do
              second[kind] = function() if not heard[kind] then heard[kind] = true told[#told + 1] = kind end end
              o[kind] = o[kind] + function() FIRST end
              o[kind] = o[kind] + second[kind]
            end
            """).Replace("FIRST", first, System.StringComparison.Ordinal));
        Click(p.Boot, ScreenOf(field.Transform));
        field.Text = "a longer line";
        p.Boot.Rig.Step(2);
        // The save's own failure is its first callback's, as before: the callbacks after that one are told all the same.
        p.Boot.Lua.DoString("pcall(save.Save, save)");
        Click(p.Boot, ScreenOf(delete));
        Assert.True(EngineObject.IsMissing(field));
        Assert.Equal(told, p.Boot.Lua.DoString("table.sort(told) return table.concat(told, ',')")[0]);
    }

    // A frame or input-check callback that closes its box at once (the editor dropping a box the player emptied):
    // the callbacks after it were told of a box that was gone, and their first touch of it failed. One that takes
    // the text field alone off the box left those after it told of a field gone.
    [Theory]
    [InlineData("onShowKuang", "drag")]
    [InlineData("onShowKuang", "click")]
    [InlineData("onTouchBegin", "click")]
    [InlineData("onInputCheck", "typing")]
    [InlineData("onShowKuang", "drag", "field")]
    [InlineData("onTouchBegin", "click", "field")]
    public void A_box_callback_that_destroys_its_box_tells_none_after_it(string kind, string gesture, string destroyed = "field.SceneObject")
    {
        var p = Open();
        using var _ = p.Boot;
        var (field, handle) = TurnableBox(p);
        p.Boot.Lua.SetGlobal("handle", handle);
        p.Boot.Lua.DoString("""
            told = 0
            local o = KIND == "onInputCheck" and handle or field
            o[KIND] = function() Engine.EngineObject.DestroyImmediate(DESTROYED) end
            o[KIND] = o[KIND] + function() told = told + 1 local n = field.SceneObject.Name end
            """.Replace("KIND", "'" + kind + "'", System.StringComparison.Ordinal).Replace("DESTROYED", destroyed, System.StringComparison.Ordinal));
        var at = ScreenOf(field.Transform);
        if (gesture == "drag") Drag(p.Boot, at, at + new Vector2(20, 0));
        else if (gesture == "click") Click(p.Boot, at);
        else field.Text = "a longer line";
        p.Boot.Rig.Step(2);
        Assert.True(EngineObject.IsMissing(field));
        Assert.Equal(0.0, p.Boot.Lua.GetGlobal("told"));
        Assert.Empty(p.Boot.Rig.Errors);
    }

    // The handle's input-check callback that takes the handle alone off the box: those after it were told by a
    // handle already gone, and their first touch of it failed.
    [Fact]
    public void A_handle_callback_that_takes_the_handle_off_tells_none_after_it()
    {
        var p = Open();
        using var _ = p.Boot;
        var (field, handle) = TurnableBox(p);
        p.Boot.Lua.SetGlobal("handle", handle);
        p.Boot.Lua.DoString("""
            told = 0
            handle.onInputCheck = function() Engine.EngineObject.DestroyImmediate(handle) end
            handle.onInputCheck = handle.onInputCheck + function() told = told + 1 local n = handle.SceneObject.Name end
            """);
        field.Text = "a longer line";
        p.Boot.Rig.Step(2);
        Assert.True(EngineObject.IsMissing(handle));
        Assert.Equal(0.0, p.Boot.Lua.GetGlobal("told"));
        Assert.Empty(p.Boot.Rig.Errors);
    }

    // A delete callback that clicks the box's delete again, as a script that clears the picture box by box might:
    // the box was deleted twice, and every callback dropped its record twice. A second click while the first's
    // destruction waits for the frame's end is the same box.
    [Theory]
    [InlineData("button.OnClick:Invoke()", "del0")]
    [InlineData("", "del0")]
    public void A_box_is_deleted_once_however_often_its_delete_is_clicked_before_it_goes(string again, string told)
    {
        var p = Open();
        using var _ = p.Boot;
        var field = Box(p, 0, "", Vector2.Zero);
        var delete = field.Transform.Find("delete")!;
        p.Boot.Lua.SetGlobal("button", delete.SceneObject.AddComponent<Button>());
        p.Boot.Lua.SetGlobal("delete", delete.SceneObject.AddComponent<DeleteInput>());
        p.Boot.Rig.Step();
        p.Boot.Lua.DoString("""
            told, once = {}, false
            delete.onDleteObj = function(i) if not once then once = true AGAIN end end
            delete.onDleteObj = delete.onDleteObj + function(i) told[#told + 1] = 'del' .. i end
            button.OnClick:Invoke()
            button.OnClick:Invoke()
            """.Replace("AGAIN", again, System.StringComparison.Ordinal));
        p.Boot.Rig.Step(2);
        Assert.True(EngineObject.IsMissing(field));
        Assert.Equal(told, p.Boot.Lua.DoString("return table.concat(told, ',')")[0]);
        Assert.Empty(p.Boot.Rig.Errors);
    }

    // An empty box shows and is sized to its placeholder: a new placeholder (another hint, another language) must
    // reach the frame, though nothing typed changed.
    [Fact]
    public void An_empty_box_follows_a_new_placeholder()
    {
        var p = Open();
        using var _ = p.Boot;
        var (field, handle) = TurnableBox(p);
        var frame = (RectTransform)field.Transform.Find("InputBox/kuang")!;
        var narrow = frame.Size.x;
        p.Boot.Lua.SetGlobal("box", field.Transform);
        p.Boot.Lua.SetGlobal("handle", handle);
        p.Boot.Lua.DoString("""
            checks = 0
            handle.onInputCheck = function() checks = checks + 1 end
            box:Find("InputBox/Placeholder").SceneObject:GetComponent(typeof(Engine.UI.Text)).TextValue = "Type a caption here"
            """);
        p.Boot.Rig.Step(2);
        Assert.Equal("Type a caption here", WidgetFixture.Str(p.Boot, "box:Find('InputBox/LogoInputText').SceneObject:GetComponent(typeof(Engine.UI.Text)).TextValue"));
        Assert.True(frame.Size.x > narrow + 20, frame.Size.x + " against " + narrow);
        Assert.Equal(1.0, WidgetFixture.Num(p.Boot, "checks"));
        Assert.Empty(p.Boot.Rig.Errors);
    }

    [Fact]
    public void A_turn_made_from_the_input_check_starts_from_the_resized_pose()
    {
        var p = Open();
        using var _ = p.Boot;
        var (field, handle) = TurnableBox(p);
        var inner = field.Transform.Find("InputBox")!;
        inner.LocalEulerAngles = new Vector3(0, 0, 30);
        p.Boot.Lua.SetGlobal("handle", handle);
        p.Boot.Lua.SetGlobal("inner", inner);
        p.Boot.Lua.DoString("handle.onInputCheck = function() handle:changeImageScale(1) turned = inner.LocalEulerAngles.z end");

        // The new text moves the rotate corner; the callback turns the box as a script's own re-pose would.
        field.Text = "a longer line";
        p.Boot.Rig.Step(2);
        var fromCallback = WidgetFixture.Num(p.Boot, "turned");
        handle.changeImageScale(1);
        Assert.Equal(inner.LocalEulerAngles.z, fromCallback, 2);
    }

    // The camera found at the start went with its scene, and the handle still measured the turn through its last
    // place: a live camera of that name takes over, and with none there is no angle to take.
    [Fact]
    public void A_turn_handle_whose_camera_was_destroyed_measures_through_none()
    {
        var p = Open();
        using var _ = p.Boot;
        var (field, handle) = TurnableBox(p);
        var at = field.Transform.Find("InputBox")!.Position;
        Assert.NotNull(handle.coutAngle(at));
        while (SceneObject.Find("Camera") is { } camera) EngineObject.DestroyImmediate(camera);
        Assert.Null(handle.coutAngle(at));
        Assert.Null(handle.coutAngle2(at));
        new SceneObject("Camera").AddComponent<Engine.Rendering.Camera>();
        Assert.NotNull(handle.coutAngle(at));
    }

    // The text changed while the handle was being turned: the turn made so far in that drag was taken off the
    // handle's correction, so from then on every drag jumped the box back by it the moment it began.
    [Fact]
    public void A_text_change_in_mid_turn_leaves_the_next_drag_starting_where_the_box_stands()
    {
        var p = Open();
        using var _ = p.Boot;
        var field = Box(p, 0, "a line of text", Vector2.Zero);
        var handle = field.Transform.Find("rotate")!.SceneObject.AddComponent<RotateGui>();
        handle.isCanDrug = true;
        p.Boot.Rig.Step();
        var inner = field.Transform.Find("InputBox")!;
        var corner = inner.Find("kuang/anchorFour")!;
        var rotate = field.Transform.Find("rotate")!;
        // As the editor does: the corner's resting angle is the base, so a finger on the corner keeps the turn.
        handle.jibenAngle = -handle.coutAngle3(inner.Position, corner.Position)!.Value;
        var centre = ScreenOf(inner);
        var from = ScreenOf(rotate);
        var arm = from - centre;
        Vector2 Turned(float degrees)
        {
            var a = MathF.Atan2(arm.y, arm.x) + degrees * MathF.PI / 180f;
            return centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * arm.Magnitude;
        }

        Pointer(p.Boot, from, true);
        for (var d = 5; d <= 40; d += 5) Pointer(p.Boot, Turned(d), true);
        Assert.Equal(40f, inner.LocalEulerAngles.z, 0);
        field.Text = "a longer line";
        p.Boot.Rig.Step(2);
        Pointer(p.Boot, Turned(44), true);
        Pointer(p.Boot, Turned(44), false);
        var turned = inner.LocalEulerAngles.z;

        // A new drag taken at the rotate button and pulled straight out from the centre scales the box and
        // leaves its turn as it stands.
        var at = ScreenOf(rotate);
        var outward = (at - ScreenOf(inner)).Normalized;
        Pointer(p.Boot, at, true);
        for (var i = 1; i <= 4; i++) Pointer(p.Boot, at + outward * (i * 5f), true);
        Pointer(p.Boot, at + outward * 20f, false);
        Assert.True(inner.LocalScale.x > 1.05f, "the box was not dragged: scale " + inner.LocalScale.x);
        Assert.Equal(turned, inner.LocalEulerAngles.z, 0);
    }

    [Fact]
    public void The_handle_clamps_the_scale_and_refuses_a_pose_that_would_leave_the_area() => ClampAndRefuse("a long line of text");

    // A step the area refuses puts the turn back exactly, whatever width the text gives the box.
    [Theory]
    [InlineData("a line of text")]
    [InlineData("a longer line of text")]
    [InlineData("one long line of text")]
    public void A_refused_step_keeps_the_turn_exactly_at_any_box_width(string wide) => ClampAndRefuse(wide);

    private static void ClampAndRefuse(string wide)
    {
        var p = Open();
        using var _ = p.Boot;
        var (field, handle) = TurnableBox(p);
        var inner = field.Transform.Find("InputBox")!;
        var rotate = field.Transform.Find("rotate")!;
        var centre = ScreenOf(inner);

        // From the rotate button to a finger straight up from the centre, far out: scale 1.6 at most, turned a quarter.
        Drag(p.Boot, ScreenOf(rotate), centre + new Vector2(0, 140));
        Assert.Equal(1.6f, inner.LocalScale.x, 3);
        Assert.Equal(90f, inner.LocalEulerAngles.z, 1);
        // Pulled in close, the scale stops at 0.7.
        Drag(p.Boot, ScreenOf(rotate), centre + new Vector2(0, 2));
        Assert.Equal(0.7f, inner.LocalScale.x, 3);
        // Dragging while switched off changes nothing, and does not move the box either.
        handle.isCanDrug = false;
        Drag(p.Boot, ScreenOf(rotate), centre + new Vector2(60, 0));
        Assert.Equal(90f, inner.LocalEulerAngles.z, 1);
        Assert.Equal(centre, ScreenOf(inner));
        // A bounded move from a script measures the frame and moves nothing.
        p.Boot.Lua.SetGlobal("handle", handle);
        p.Boot.Lua.DoString("handle:Adjust(Engine.Vector2(500, 500))");
        Assert.Equal((0.7f, 90f), (inner.LocalScale.x, System.MathF.Round(inner.LocalEulerAngles.z, 1)));
        Assert.Equal(centre, ScreenOf(inner));

        // A wide box near the right edge: a pose that would push a corner out is refused whole, turn included.
        handle.isCanDrug = true;
        field.Text = wide;
        ((RectTransform)field.Transform).AnchoredPosition = new Vector2(150, 0);
        p.Boot.Rig.Step(2);
        centre = ScreenOf(inner);
        var lo = p.Root.Find("emojiEditBackground/emojiLeftDown")!.Position;
        var hi = p.Root.Find("emojiEditBackground/emojiRightUp")!.Position;
        var corners = Enumerable.Range(0, 4).Select(i => field.Transform.Find("InputBox/kuang")!.GetChild(i)).ToArray();
        var poses = new List<(float Scale, float Turn)>();
        var from = ScreenOf(rotate);
        var to = centre + new Vector2(150, 10);
        Pointer(p.Boot, from, true);
        for (var i = 1; i <= 20; i++)
        {
            Pointer(p.Boot, Vector2.Lerp(from, to, i / 20f), true);
            poses.Add((inner.LocalScale.x, inner.LocalEulerAngles.z));
            Assert.All(corners, c => Assert.True(c.Position.x > lo.x && c.Position.x < hi.x && c.Position.y > lo.y && c.Position.y < hi.y, "a corner left the area"));
        }
        Pointer(p.Boot, to, false);
        // The area, not the clamp, stopped the growth; a refused step kept its turn as well as its scale.
        Assert.True(poses[^1].Scale < 1.5f, "the box grew to " + poses[^1].Scale);
        Assert.Contains(poses.Skip(1).Zip(poses), q => q.First.Scale == q.Second.Scale && q.First.Scale > 0.7001f);
        for (var i = 1; i < poses.Count; i++)
        {
            // (At the 0.7 clamp the same scale is a new pose too.)
            if (poses[i].Scale == poses[i - 1].Scale && poses[i].Scale > 0.7001f) Assert.Equal(poses[i - 1].Turn, poses[i].Turn);
        }
        Assert.True(Vector3.Distance(rotate.Position, field.Transform.Find("InputBox/kuang/anchorFour")!.Position) < 0.001f,
            "the rotate button left its corner");
    }

    // A script may let the built-in font go (every published member can be called); the next world must still
    // measure text in the built-in face, not in the one the system falls back to, or the sticker frame, sized to
    // its text, comes out wider and the handle's poses with it.
    [Fact]
    public void A_font_a_script_disposed_leaves_the_next_worlds_text_measured_in_the_built_in_face()
    {
        static float Width()
        {
            var text = new SceneObject("Measured").AddComponent<Text>();
            text.TextValue = "a long line of text";
            return text.PreferredWidth;
        }

        float before;
        using (var first = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = MainLua }))
        {
            before = Width();
            first.Lua.SetGlobal("font", Font.Default);
            first.Lua.DoString("font:Dispose()");
        }
        using var second = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = MainLua });
        Assert.Equal(before, Width());
    }

    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 1f, 90f)]
    [InlineData(-1f, 0f, 180f)]
    [InlineData(0f, -2f, -90f)]
    [InlineData(-1f, -1f, -135f)]
    public void The_angle_rule_runs_from_minus_180_to_180_with_straight_left_at_180(float dx, float dy, float degrees)
    {
        Assert.Equal(degrees, StickerFrame.Angle(dx, dy)!.Value, 3);
    }

    [Fact]
    public void A_zero_vector_has_no_angle()
    {
        Assert.Null(StickerFrame.Angle(0f, 0f));
    }

    [Fact]
    public void A_save_renumbers_this_pictures_boxes_by_their_fields_order_keeps_other_pictures_and_reads_back_after_a_restart()
    {
        var data = Path.Combine(Path.GetTempPath(), "orvella-stickers-" + System.Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(data);
            // An earlier layout: one box on another picture and one on this picture, which the save replaces.
            File.WriteAllText(Path.Combine(data, "MyInputBoxData.json"),
                """{"InformationFieldList":[{"iconName":"forest","iconGroup":{"index":0,"inputBoxInfo":{"text":"old","colorText":"teal"}}},{"iconName":"beach","iconGroup":{"index":0,"inputBoxInfo":{"text":"gone"}}}]}""");
            var p = Open(data);
            using (p.Boot)
            {
                Box(p, 7, "second", new Vector2(30, -20), vertical: true).textColor = "coral";
                Box(p, 2, "first", new Vector2(-50, 40));
                Box(p, 5, "", new Vector2(0, 0));
                var field = Box(p, 9, "third", new Vector2(10, 10));
                field.Transform.Find("InputBox")!.LocalEulerAngles = new Vector3(0, 0, 30);
                field.Transform.Find("InputBox")!.LocalScale = new Vector3(1.25f, 1.25f, 1);
                var button = Node("Save", p.Root, new Vector2(80, 40), new Vector2(250, -150));
                button.SceneObject.AddComponent<Image>();
                button.SceneObject.AddComponent<Button>();
                var save = button.SceneObject.AddComponent<InputBoxSave>();
                p.Boot.Rig.Step();
                p.Boot.Lua.SetGlobal("save", save);
                p.Boot.Lua.DoString("watchSave(save)");
                Assert.Equal(new[] { "old", "gone" }, save.GetInstance().Select(f => f.iconGroup.inputBoxInfo.text));
                Click(p.Boot, ScreenOf(button));
                Assert.Equal(1.0, p.Boot.Lua.DoString("return saves")[0]);
                Assert.Equal(new[] { "first", "second", "third" }, save.InputBoxList.Select(b => b.Transform.Find("InputBox/InputText")!.SceneObject.GetComponent<Text>()!.TextValue));
            }

            // What the file holds, read by a fresh run.
            var back = RecordJson.FromJson<InformationFieldContainer>(File.ReadAllText(Path.Combine(data, "MyInputBoxData.json"))).InformationFieldList;
            Assert.Equal(new[] { ("forest", 0, "old"), ("beach", 0, "first"), ("beach", 1, "second"), ("beach", 2, "third") },
                back.Select(f => (f.iconName, f.iconGroup.index, f.iconGroup.inputBoxInfo.text)));
            var second = back[2].iconGroup.inputBoxInfo;
            Assert.Equal((true, 30.0, -20f, "coral"), (second.isVertical, second.postionX, second.postionY, second.colorText));
            Assert.Equal((30f, 1.25f), (back[3].iconGroup.inputBoxInfo.localRotation, back[3].iconGroup.inputBoxInfo.localScale), new ToleranceComparer());
            Assert.Equal("black", back[1].iconGroup.inputBoxInfo.colorText);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void A_layout_file_name_cannot_leave_the_data_folder_and_a_damaged_file_reads_as_an_empty_layout()
    {
        var data = Path.Combine(Path.GetTempPath(), "orvella-stickers-" + System.Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "MyInputBoxData.json"), "{ not json");
            var p = Open(data);
            using (p.Boot)
            {
                var save = new SceneObject("Save").AddComponent<InputBoxSave>();
                Assert.Empty(save.GetInstance());
                Assert.Contains(p.Boot.Lines, e => e.Contains("holds no sticker layout", System.StringComparison.Ordinal));
                // The damaged file is not replaced until a save writes one.
                Assert.Equal("{ not json", File.ReadAllText(Path.Combine(data, "MyInputBoxData.json")));
                Assert.True(File.Exists(Path.Combine(data, "InputBoxData.json")));

                save.SetEditFileName("../escaped.json");
                Assert.Equal(Path.Combine(data, "MyInputBoxData.json"), save.EditFilePath);
                Assert.Contains(p.Boot.Lines, e => e.Contains("leaves the data folder", System.StringComparison.Ordinal));
                // A script's nil or empty name is told as such, not as a name that climbs out of the folder.
                p.Boot.Lines.Clear();
                p.Boot.Lua.SetGlobal("save", save);
                p.Boot.Lua.DoString("save:SetEditFileName(nil) save:SetEditFileName('')");
                Assert.Equal(Path.Combine(data, "MyInputBoxData.json"), save.EditFilePath);
                Assert.Equal(new[] { "nil", "empty" }, p.Boot.Lines.Where(l => l.Contains("InputBoxSave:", System.StringComparison.Ordinal))
                    .Select(l => l.Contains("the layout file name is nil", System.StringComparison.Ordinal) ? "nil" : l.Contains("the layout file name is empty", System.StringComparison.Ordinal) ? "empty" : l));
                save.SetEditFileName("mine.json");
                save.Save();
                Assert.Equal("""{"InformationFieldList":[]}""", File.ReadAllText(Path.Combine(data, "mine.json")));
                Assert.False(File.Exists(Path.Combine(data, "..", "escaped.json")));

                Assert.Equal("""{"InformationFieldList":[]}""", ResourceTools.GetJson("MyInputBoxData"));
                Assert.Equal("", save.GetJson("Other"));
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    // Every refused name was said to leave the data folder, whatever was wrong with it.
    [Theory]
    [InlineData("a\0b.json", "holds a NUL character")]
    [InlineData("layout 12:30.json", "holds a ':'")]
    [InlineData("/tmp/mine.json", "is a full path")]
    [InlineData(".", "names the data folder itself")]
    [InlineData("sub/..", "names the data folder itself")]
    [InlineData("sub/../../mine.json", "leaves the data folder")]
    public void A_refused_layout_file_name_is_told_with_what_is_wrong_with_it(string name, string why)
    {
        var p = Open();
        using (p.Boot)
        {
            var save = new SceneObject("Save").AddComponent<InputBoxSave>();
            var before = save.EditFilePath;
            p.Boot.Lua.SetGlobal("save", save);
            p.Boot.Lua.SetGlobal("name", name);
            p.Boot.Lines.Clear();
            p.Boot.Lua.DoString("save:SetEditFileName(name)");
            Assert.Equal(before, save.EditFilePath);
            var line = Assert.Single(p.Boot.Lines, l => l.Contains("InputBoxSave:", StringComparison.Ordinal));
            Assert.Contains("\" " + why, line, StringComparison.Ordinal);
            Assert.Contains("saves keep going to MyInputBoxData.json", line, StringComparison.Ordinal);
        }
    }

    // A pipe, socket or device where the layout files stand was read as one: the wake, and a script's Read, waited
    // for a writer that never came. It is a layout that can't be read, said by name; the save keeps it aside.
    [Fact]
    public void A_pipe_where_the_layout_file_stands_reads_as_an_empty_layout_and_the_save_keeps_it_aside()
    {
        if (!System.OperatingSystem.IsLinux())
        {
            return;
        }

        var data = Path.Combine(Path.GetTempPath(), "orvella-stickers-" + System.Guid.NewGuid().ToString("N"));
        var own = Orvella.Tests.Rig.Pipes.Make(Path.Combine(data, "MyInputBoxData.json"));
        var shared = Orvella.Tests.Rig.Pipes.Make(Path.Combine(data, "InputBoxData.json"));
        try
        {
            var p = Open(data);
            using (p.Boot)
            {
                InputBoxSave? save = null;
                var ended = false;
                Orvella.Tests.Rig.Pipes.AssertEnds(() =>
                {
                    save = new SceneObject("Save").AddComponent<InputBoxSave>();
                    save.Read();
                    System.Threading.Volatile.Write(ref ended, true);
                }, "the layout was read from a pipe", () =>
                {
                    while (!System.Threading.Volatile.Read(ref ended))
                    {
                        foreach (var pipe in new[] { own, shared }) File.Open(pipe, FileMode.Open, FileAccess.ReadWrite).Dispose();
                        System.Threading.Thread.Sleep(10);
                    }
                });
                Assert.Empty(save!.GetInstance());
                foreach (var pipe in new[] { own, shared })
                {
                    Assert.Contains(p.Boot.Lines, l => l.Contains("can't read the sticker layout " + pipe + ": ", System.StringComparison.Ordinal)
                        && l.Contains("it is a pipe, socket or device, not a file", System.StringComparison.Ordinal));
                }

                save.Save();
                Assert.Equal("""{"InformationFieldList":[]}""", File.ReadAllText(own));
                Assert.True(Engine.FileKinds.IsNoRegularFile(own + ".unreadable"));
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void A_panel_not_yet_shown_takes_its_layout_file_name_and_keeps_it_when_it_wakes()
    {
        // The save button of a panel built hidden has not woken: the name a script gives it then is neither
        // refused with a bare path error nor put back to the default when the panel is shown.
        var data = Path.Combine(Path.GetTempPath(), "orvella-stickers-" + System.Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "mine.json"), """{"InformationFieldList":[{"iconName":"forest","iconGroup":{"index":0,"inputBoxInfo":{"text":"kept"}}}]}""");
            var p = Open(data);
            using (p.Boot)
            {
                var result = p.Boot.Lua.DoString("""
                    local panel = Engine.SceneObject('Panel')
                    panel:SetActive(false)
                    local button = Engine.SceneObject('Save')
                    button.Transform:SetParent(panel.Transform, false)
                    save = button:AddComponent(typeof(InputBoxSave))
                    local ok, err = pcall(function() save:SetEditFileName('mine.json') end)
                    panel:SetActive(true)
                    return ok, tostring(err)
                    """);
                Assert.True(result[0] is true, (string?)result[1]);
                var save = (InputBoxSave)p.Boot.Lua.GetGlobal("save")!;
                Assert.Equal(Path.Combine(data, "mine.json"), save.EditFilePath);
                Assert.Equal(new[] { "kept" }, save.GetInstance().Select(f => f.iconGroup.inputBoxInfo.text));

                // Read through another hidden panel's button, the data folder's second file still loads.
                File.WriteAllText(Path.Combine(data, "InputBoxData.json"), """{"InformationFieldList":[{"iconName":"lake","iconGroup":{"inputBoxInfo":{"text":"read"}}}]}""");
                p.Boot.Lua.DoString("""
                    local panel = Engine.SceneObject('Panel2')
                    panel:SetActive(false)
                    local button = Engine.SceneObject('Save2')
                    button.Transform:SetParent(panel.Transform, false)
                    other = button:AddComponent(typeof(InputBoxSave))
                    other:Read()
                    """);
                Assert.Equal(new[] { "read" }, save.GetInstance().Select(f => f.iconGroup.inputBoxInfo.text));
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Theory]
    // Nulls read as the keys' defaults, a null entry is dropped, and the save walks every entry.
    [InlineData("""{"InformationFieldList":null}""", "", false)]
    [InlineData("""{"InformationFieldList":[null,{"iconName":"forest","iconGroup":null},{"iconName":null,"iconGroup":{"inputBoxInfo":{"text":null}}}]}""", "forest|", false)]
    // One bad value makes the file unreadable: the layout starts empty, and the save keeps the old file aside.
    [InlineData("""{"InformationFieldList":[{"iconName":"forest","iconGroup":{"index":"x"}}]}""", "", true)]
    public void A_layout_file_with_nulls_or_a_bad_value_still_saves_and_loses_nothing(string file, string names, bool keptAside)
    {
        var data = Path.Combine(Path.GetTempPath(), "orvella-stickers-" + System.Guid.NewGuid().ToString("N"));
        var edit = Path.Combine(data, "MyInputBoxData.json");
        try
        {
            Directory.CreateDirectory(data);
            File.WriteAllText(edit, file);
            var p = Open(data);
            using (p.Boot)
            {
                var save = new SceneObject("Save").AddComponent<InputBoxSave>();
                Assert.Equal(names, string.Join("|", save.GetInstance().Select(f => f.iconName + f.iconGroup.inputBoxInfo.text)));
                Box(p, 0, "hello", Vector2.Zero);
                save.Save();
                var back = RecordJson.FromJson<InformationFieldContainer>(File.ReadAllText(edit)).InformationFieldList;
                Assert.Equal((names.Length > 0 ? names + "|" : "") + "beachhello", string.Join("|", back.Select(f => f.iconName + f.iconGroup.inputBoxInfo.text)));
                Assert.Equal(keptAside, File.Exists(edit + ".unreadable"));
                if (keptAside) Assert.Equal(file, File.ReadAllText(edit + ".unreadable"));
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    // A pipe standing where a layout file is kept was read as one, and the wake or the read waited for a writer.
    [Fact]
    public void A_pipe_where_a_layout_file_is_kept_is_not_read()
    {
        if (!System.OperatingSystem.IsLinux()) return;
        var data = Path.Combine(Path.GetTempPath(), "orvella-stickers-" + System.Guid.NewGuid().ToString("N"));
        var edit = Orvella.Tests.Rig.Pipes.Make(Path.Combine(data, "MyInputBoxData.json"));
        var shared = Orvella.Tests.Rig.Pipes.Make(Path.Combine(data, "InputBoxData.json"));
        try
        {
            var p = Open(data);
            using (p.Boot)
            {
                InputBoxSave? save = null;
                Orvella.Tests.Rig.Pipes.AssertEnds(() => save = new SceneObject("Save").AddComponent<InputBoxSave>(), "the wake waited on the pipe",
                    () => File.OpenWrite(edit).Dispose());
                Assert.Contains(p.Boot.Lines, l => l.Contains("InputBoxSave: can't read the sticker layout " + edit + ": " + edit + " was not read: it is a pipe", System.StringComparison.Ordinal));
                Assert.Empty(save!.GetInstance());

                Orvella.Tests.Rig.Pipes.AssertEnds(save.Read, "the read waited on the pipe", () => File.OpenWrite(shared).Dispose());
                Assert.Contains("InputBoxSave: can't read the sticker layout " + shared + ": it is a pipe, socket or device, not a file", p.Boot.Lines);
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    // A layout file that is there but can't be read (a link to nothing here; a file the player may not read, or a
    // disk error, alike) failed the button's wake: its click was never heard, and nothing the player placed was
    // saved for the rest of the run.
    [Fact]
    public void A_layout_file_that_cannot_be_read_leaves_the_button_saving_and_is_kept_aside()
    {
        var data = Path.Combine(Path.GetTempPath(), "orvella-stickers-" + System.Guid.NewGuid().ToString("N"));
        var edit = Path.Combine(data, "MyInputBoxData.json");
        try
        {
            Directory.CreateDirectory(data);
            File.CreateSymbolicLink(edit, Path.Combine(data, "nowhere", "layout.json"));
            var p = Open(data);
            using (p.Boot)
            {
                Box(p, 0, "hello", Vector2.Zero);
                var button = Node("Save", p.Root, new Vector2(80, 40), new Vector2(250, -150));
                button.SceneObject.AddComponent<Image>();
                button.SceneObject.AddComponent<Button>();
                var save = button.SceneObject.AddComponent<InputBoxSave>();
                p.Boot.Rig.Step();
                Assert.Contains(p.Boot.Lines, l => l.Contains("InputBoxSave: can't read the sticker layout " + edit, System.StringComparison.Ordinal));
                Assert.Empty(save.GetInstance());

                Click(p.Boot, ScreenOf(button));
                var back = RecordJson.FromJson<InformationFieldContainer>(File.ReadAllText(edit)).InformationFieldList;
                Assert.Equal(new[] { "hello" }, back.Select(f => f.iconGroup.inputBoxInfo.text));
                Assert.NotNull(new FileInfo(edit + ".unreadable").LinkTarget);
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void A_read_only_data_folder_still_loads_the_players_layout()
    {
        using var disk = new Orvella.Tests.Rig.SmallDisk();
        File.WriteAllText(Path.Combine(disk.Path, "MyInputBoxData.json"), """{"InformationFieldList":[{"iconName":"forest","iconGroup":{"index":0,"inputBoxInfo":{"text":"kept"}}}]}""");
        disk.ReadOnly(true);
        try
        {
            var p = Open(disk.Path);
            using (p.Boot)
            {
                var save = new SceneObject("Save").AddComponent<InputBoxSave>();
                Assert.Equal(new[] { "kept" }, save.GetInstance().Select(f => f.iconGroup.inputBoxInfo.text));
                Assert.Contains(p.Boot.Lines, l => l.Contains("can't create " + Path.Combine(disk.Path, "InputBoxData.json"), System.StringComparison.Ordinal));
            }
        }
        finally
        {
            disk.ReadOnly(false);
        }
    }

    // A folder where the layout file goes is refused by the writer: the save says so, and the layout in memory and
    // the script's callback stay as they were.
    [Fact]
    public void A_save_onto_a_folder_changes_nothing()
    {
        using var disk = new Orvella.Tests.Rig.SmallDisk();
        var edit = Path.Combine(disk.Path, "MyInputBoxData.json");
        Directory.CreateDirectory(edit);
        var p = Open(disk.Path);
        using (p.Boot)
        {
            var save = new SceneObject("Save").AddComponent<InputBoxSave>();
            var ended = 0;
            save.onDeleteEdit = _ => ended++;
            Box(p, 0, "hello", Vector2.Zero);
            save.Save();
            Assert.Empty(save.GetInstance());
            Assert.Equal(0, ended);
            var told = Assert.Single(p.Boot.Lines, l => l.Contains("can't save the sticker layout to " + edit, System.StringComparison.Ordinal));
            Assert.Contains("names a folder", told, System.StringComparison.Ordinal);
            Assert.DoesNotContain("Parameter", told, System.StringComparison.Ordinal);
            Assert.True(Directory.Exists(edit));
        }
    }

    // The save cannot set the unreadable file aside nor write: it says so once, and the layout in memory, the
    // file and the script's callback stay as they were, so a later save on a writable folder loses nothing.
    [Fact]
    public void A_save_the_read_only_folder_refuses_changes_nothing()
    {
        using var disk = new Orvella.Tests.Rig.SmallDisk();
        var edit = Path.Combine(disk.Path, "MyInputBoxData.json");
        File.WriteAllText(edit, "{ not json");
        try
        {
            var p = Open(disk.Path);
            using (p.Boot)
            {
                var save = new SceneObject("Save").AddComponent<InputBoxSave>();
                var ended = 0;
                save.onDeleteEdit = _ => ended++;
                Box(p, 0, "hello", Vector2.Zero);
                disk.ReadOnly(true);
                save.Save();
                Assert.Empty(save.GetInstance());
                Assert.Equal(0, ended);
                Assert.Contains(p.Boot.Lines, l => l.Contains("can't save the sticker layout to " + edit, System.StringComparison.Ordinal));
                Assert.Equal("{ not json", File.ReadAllText(edit));

                disk.ReadOnly(false);
                save.Save();
                Assert.Equal(new[] { "hello" }, save.GetInstance().Select(f => f.iconGroup.inputBoxInfo.text));
                Assert.Equal("{ not json", File.ReadAllText(edit + ".unreadable"));
                Assert.Equal(1, ended);
            }
        }
        finally
        {
            disk.ReadOnly(false);
        }
    }

    // A script that emptied the shared layout with nil, or put a nil among its entries, made every later save
    // fail with a bare null dereference: the player's boxes were never written again.
    [Fact]
    public void A_layout_a_script_set_to_nil_or_gave_a_nil_entry_still_saves_the_boxes()
    {
        var data = Path.Combine(Path.GetTempPath(), "orvella-stickers-" + System.Guid.NewGuid().ToString("N"));
        try
        {
            var p = Open(data);
            using (p.Boot)
            {
                var save = new SceneObject("Save").AddComponent<InputBoxSave>();
                p.Boot.Lua.SetGlobal("save", save);
                Box(p, 0, "hello", Vector2.Zero);
                foreach (var mistake in new[] { "InformationFieldContainer.Instace.InformationFieldList = nil", "save:GetInstance():Add(nil)" })
                {
                    p.Boot.Lua.DoString(mistake);
                    save.Save();
                    Assert.Equal(new[] { "hello" }, save.GetInstance().Select(f => f.iconGroup.inputBoxInfo.text));
                }
                Assert.Equal("hello", RecordJson.FromJson<InformationFieldContainer>(File.ReadAllText(Path.Combine(data, "MyInputBoxData.json"))).InformationFieldList.Single().iconGroup.inputBoxInfo.text);
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    private sealed class ToleranceComparer : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => System.MathF.Abs(a.Item1 - b.Item1) < 0.01f && System.MathF.Abs(a.Item2 - b.Item2) < 0.001f;
        public int GetHashCode((float, float) v) => 0;
    }

    // A refused step was taken back by moving the other way, which at the canvas's far-off world position lands a
    // little beside where the box stood, so pushing against the edge crept it along; and a step of no number (a
    // script's division by zero) could not be taken back at all, leaving the box nowhere for good; it is now refused
    // by name before anything moves.
    [Fact]
    public void A_refused_step_leaves_the_box_exactly_where_it_stood()
    {
        var p = Open();
        using var _ = p.Boot;
        var field = Box(p, 0, "hi", new Vector2(149.3f, 0));
        var rt = (RectTransform)field.Transform;
        var before = rt.AnchoredPosition;
        for (var i = 0; i < 200; i++) field.Adjust(new Vector2(7.31f + i % 7 * 0.173f, 0.37f * (i % 5)));
        Assert.Equal((before.x, before.y), (rt.AnchoredPosition.x, rt.AnchoredPosition.y));
        foreach (var step in new[] { "0/0, 1", "1/0, 0", "-1/0, 0/0" })
        {
            var e = Assert.Throws<Orvella.Lua.LuaException>(() => p.Boot.Lua.DoString("field:Adjust(Engine.Vector2(" + step + "))"));
            Assert.Contains("DragEmojiInputField.Adjust: a move's screen delta must be finite", e.Message);
            Assert.Equal((before.x, before.y), (rt.AnchoredPosition.x, rt.AnchoredPosition.y));
        }
        // A step that stays inside still moves it.
        field.Adjust(new Vector2(-20, 0));
        Assert.True(rt.AnchoredPosition.x < before.x - 1f);
    }

    // A box a script put infinitely far off: the file's x is a double, which the writer refused, so every save of
    // every picture failed while that box was on the panel.
    [Fact]
    public void A_box_put_infinitely_far_by_a_script_does_not_keep_the_layout_from_saving()
    {
        var data = Path.Combine(Path.GetTempPath(), "orvella-stickers-" + System.Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(data);
            var p = Open(data);
            using (p.Boot)
            {
                Box(p, 0, "kept", new Vector2(-50, 40));
                Box(p, 1, "far", Vector2.Zero);
                p.Boot.Lua.DoString("field.Transform.AnchoredPosition = Engine.Vector2(1/0, -1/0)");
                var button = Node("Save", p.Root, new Vector2(80, 40), new Vector2(250, -150));
                button.SceneObject.AddComponent<Image>();
                button.SceneObject.AddComponent<Button>();
                var save = button.SceneObject.AddComponent<InputBoxSave>();
                p.Boot.Rig.Step();
                p.Boot.Lua.SetGlobal("save", save);
                p.Boot.Lua.DoString("watchSave(save)");
                Click(p.Boot, ScreenOf(button));
                Assert.Equal(1.0, p.Boot.Lua.DoString("return saves")[0]);
            }
            var back = RecordJson.FromJson<InformationFieldContainer>(File.ReadAllText(Path.Combine(data, "MyInputBoxData.json"))).InformationFieldList;
            Assert.Equal(new[] { "kept", "far" }, back.Select(f => f.iconGroup.inputBoxInfo.text));
            Assert.Equal(-50.0, back[0].iconGroup.inputBoxInfo.postionX);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    // Ending an edit pulls a box that grew or stood past the area back inside; wider than the area it keeps to the
    // right edge, and one exactly on an edge is left where it is.
    [Theory]
    [InlineData(170f, 140f, 100f, 150f, 130f)]
    [InlineData(-190f, -140f, 100f, -150f, -130f)]
    [InlineData(150f, 130f, 100f, 150f, 130f)]
    [InlineData(0f, 0f, 500f, -50f, 0f)]
    public void Ending_an_edit_brings_the_box_back_inside_the_area(float x, float y, float width, float wantX, float wantY)
    {
        var p = Open();
        using var _ = p.Boot;
        var field = Box(p, 0, "hi", Vector2.Zero);
        var box = (RectTransform)field.Transform;
        foreach (var rt in new[] { box, (RectTransform)box.Find("InputBox")!, (RectTransform)box.Find("InputBox/kuang")! }) rt.SizeDelta = new Vector2(width, 40);
        box.AnchoredPosition = new Vector2(x, y);
        p.Boot.Rig.Step();
        field.ActivateInputField();
        field.DeactivateInputField();
        var at = box.AnchoredPosition;
        Assert.True(MathF.Abs(at.x - wantX) < 0.05f && MathF.Abs(at.y - wantY) < 0.05f, "the box ended at " + at);
    }

    // A script that clears the picture and saves in one go: the boxes it destroyed still stand until the frame
    // ends, and saved then they came back on the next start.
    [Fact]
    public void Boxes_a_script_destroys_before_saving_are_not_saved()
    {
        var data = Path.Combine(Path.GetTempPath(), "orvella-stickers-" + System.Guid.NewGuid().ToString("N"));
        var edit = Path.Combine(data, "MyInputBoxData.json");
        try
        {
            Directory.CreateDirectory(data);
            var p = Open(data);
            using (p.Boot)
            {
                var save = new SceneObject("Save").AddComponent<InputBoxSave>();
                var gone = Box(p, 0, "gone", Vector2.Zero);
                Box(p, 1, "kept", new Vector2(0, 60));
                p.Boot.Lua.SetGlobal("save", save);
                p.Boot.Lua.SetGlobal("gone", gone);
                p.Boot.Lua.SetGlobal("boxes", p.Boxes);
                p.Boot.Lua.DoString("Engine.EngineObject.Destroy(gone.SceneObject) save:Save()");
                var back = RecordJson.FromJson<InformationFieldContainer>(File.ReadAllText(edit)).InformationFieldList;
                Assert.Equal(new[] { (0, "kept") }, back.Select(f => (f.iconGroup.index, f.iconGroup.inputBoxInfo.text)));
                Assert.Equal(new[] { "kept" }, save.GetInstance().Select(f => f.iconGroup.inputBoxInfo.text));
                // Their whole layer destroyed, the picture has no boxes left to save.
                p.Boot.Lua.DoString("Engine.EngineObject.Destroy(boxes.SceneObject) save:Save()");
                Assert.Empty(RecordJson.FromJson<InformationFieldContainer>(File.ReadAllText(edit)).InformationFieldList);
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    // A script that swaps in a save of its own file, taking the old save off the button, left the old handler
    // behind: each click went on writing the old file and telling the old save's callbacks.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_save_taken_off_its_button_no_longer_saves_on_its_clicks(bool sameFrame)
    {
        var data = Path.Combine(Path.GetTempPath(), "orvella-stickers-" + System.Guid.NewGuid().ToString("N"));
        try
        {
            var p = Open(data);
            using var _ = p.Boot;
            Box(p, 0, "hi", Vector2.Zero);
            var saveButton = new SceneObject("Save").AddComponent<Button>();
            p.Boot.Lua.SetGlobal("save", saveButton.SceneObject.AddComponent<InputBoxSave>());
            p.Boot.Lua.SetGlobal("saveButton", saveButton);
            p.Boot.Rig.Step();
            p.Boot.Lua.DoString("watchSave(save) Engine.EngineObject.Destroy(save)");
            // Swapped in the frame of a click, the old save is gone for that click too.
            if (!sameFrame) p.Boot.Rig.Step();
            p.Boot.Lua.DoString("""
                own = saveButton.SceneObject:AddComponent(typeof(InputBoxSave))
                own:SetEditFileName('own.json')
                """);
            if (sameFrame) p.Boot.Lua.DoString("saveButton.OnClick:Invoke()");
            p.Boot.Rig.Step();
            p.Boot.Lua.DoString("saveButton.OnClick:Invoke()");
            p.Boot.Rig.Step(2);
            Assert.Contains("\"hi\"", File.ReadAllText(Path.Combine(data, "own.json")), StringComparison.Ordinal);
            Assert.False(File.Exists(Path.Combine(data, "MyInputBoxData.json")));
            Assert.Equal(0.0, p.Boot.Lua.DoString("return saves")[0]);
            Assert.Empty(p.Boot.Rig.Errors);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    // A script that locks a box by taking its delete off the button left the handler behind: the button went on
    // deleting the box and telling the callbacks. Taking the delete button itself away in the frame of a click
    // still deleted the box on that click.
    [Theory]
    [InlineData(false, "delete")]
    [InlineData(true, "delete")]
    [InlineData(true, "delete.SceneObject")]
    public void A_delete_taken_off_its_button_no_longer_deletes_the_box(bool sameFrame, string lose)
    {
        var p = Open();
        using var _ = p.Boot;
        var field = Box(p, 0, "hi", Vector2.Zero);
        var delete = field.Transform.Find("delete")!;
        p.Boot.Lua.SetGlobal("deleteButton", delete.SceneObject.AddComponent<Button>());
        p.Boot.Lua.SetGlobal("delete", delete.SceneObject.AddComponent<DeleteInput>());
        p.Boot.Rig.Step();
        p.Boot.Lua.DoString("told = 0 delete.onDleteObj = function(i) told = told + 1 end Engine.EngineObject.Destroy(" + lose + ")");
        // Taken off in the frame of the click (the script's own click listener, say), it is gone for that click too.
        if (!sameFrame) p.Boot.Rig.Step();
        p.Boot.Lua.DoString("deleteButton.OnClick:Invoke()");
        p.Boot.Rig.Step(2);
        Assert.False(EngineObject.IsMissing(field));
        Assert.Equal(0.0, p.Boot.Lua.DoString("return told")[0]);
        Assert.Empty(p.Boot.Rig.Errors);
    }
}
