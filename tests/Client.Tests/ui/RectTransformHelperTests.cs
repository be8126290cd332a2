using System.Collections.Generic;
using Engine;
using Engine.UI;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.ui;

public class RectTransformHelperTests
{
    // An 800 x 600 canvas at scale 1 with a 200 x 200 rect in its middle.
    // A game whose script does nothing, for the rects a test makes itself.
    private static Orvella.Client.Tests.Script.GameBoot Game() => new(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });

    // What a script's call raised, as the script is handed it.
    private static string Raised(Orvella.Client.Tests.Script.GameBoot boot, string call) =>
        (string)boot.Lua.DoString("return select(2, pcall(function() " + call + " end))")[0]!;

    private static global::Engine.UI.RectTransform Rect()
    {
        CanvasScreen.SetSize(800, 600);
        var canvas = new SceneObject("Canvas").AddComponent<global::Engine.UI.Canvas>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var so = new SceneObject("Pad");
        var rt = so.AddComponent<global::Engine.UI.RectTransform>();
        rt.SetParent(canvas.Transform, false);
        rt.SizeDelta = new Vector2(200, 200);
        so.AddComponent<Image>();
        return rt;
    }

    private static void Pointer(EngineRig rig, Vector2 at, bool held)
    {
        UIPointerInput.Position = at;
        UIPointerInput.Held = held;
        rig.Step();
    }

    [Fact]
    public void Handlers_accumulate_drag_callbacks_get_positions_and_movement_and_clearing_spares_them()
    {
        using var rig = EngineRig.Boot();
        var rt = Rect();
        var log = new List<string>();
        var begins = new List<Vector2>();
        var drags = new List<Vector2>();
        rt.addDownEvent(() => log.Add("down"));
        rt.addDownEvent(() => log.Add("down"));
        rt.addClickEvent(() => log.Add("click a"));
        rt.addClickEvent(() => log.Add("click b"));
        rt.addBeginDragEvent1(begins.Add);
        rt.addDragEvent1(drags.Add);
        rt.addDragEvent(() => log.Add("drag"));
        // The listener's own position callback hears where the pointer is, beside the helper's movement.
        var at = new List<Vector2>();
        EventTriggerListener.GetListener(rt.SceneObject).onDrag1 += (_, p) => at.Add(p);
        rig.Step();

        Pointer(rig, new Vector2(400, 300), true);
        Pointer(rig, new Vector2(400, 300), false);
        Assert.Equal(new[] { "down", "down", "click a", "click b" }, log);

        log.Clear();
        Pointer(rig, new Vector2(390, 300), true);
        Pointer(rig, new Vector2(420, 300), true);
        Pointer(rig, new Vector2(423, 298), true);
        Pointer(rig, new Vector2(423, 298), false);
        Assert.Single(begins);
        Assert.Equal(new Vector2(3, -2), drags[^1]);
        Assert.Equal(new Vector2(423, 298), at[^1]);
        Assert.Contains("drag", log);

        rt.removeAllEvent();
        log.Clear();
        drags.Clear();
        Pointer(rig, new Vector2(400, 300), true);
        Pointer(rig, new Vector2(430, 300), true);
        Pointer(rig, new Vector2(430, 300), false);
        Assert.Empty(log);
        Assert.NotEmpty(drags);
        Assert.Equal(2, begins.Count);
    }

    [Fact]
    public void A_script_handler_that_raises_is_named_and_the_handlers_after_it_still_run()
    {
        using var boot = Game();
        Rect();
        boot.Rig.Step();
        var nil = boot.Lua.DoString(@"
            local rt = Engine.SceneObject.Find('Pad'):GetComponent(typeof(Engine.UI.RectTransform))
            hits = {}
            local ok, err = pcall(function() rt:addClickEvent(nil) end)
            rt:addClickEvent(function() error('first handler broke') end)
            rt:addClickEvent(function() table.insert(hits, 'click') end)
            rt:addDragEvent1(function(d) error('drag handler broke') end)
            rt:addDragEvent1(function(d) table.insert(hits, 'drag') end)
            return ok, tostring(err)");
        // A nil function fails its own registration, by name, and leaves the object's other handlers alone.
        Assert.Equal(false, nil[0]);
        Assert.Contains("(func) was nil", (string)nil[1]!, System.StringComparison.Ordinal);

        boot.Rig.Click(400, 300);
        boot.Rig.Step();
        Orvella.Client.Tests.ui.widgets.WidgetFixture.Drag(boot, new Vector2(400, 300), new Vector2(460, 300));
        boot.Rig.Step();
        var hits = (string)boot.Lua.DoString("return table.concat(hits, ' ')")[0]!;
        Assert.StartsWith("click drag", hits, System.StringComparison.Ordinal);
        Assert.Contains(boot.Rig.Errors, e => e.Contains("Pad: a handler added by addClickEvent") && e.Contains("first handler broke"));
        Assert.Contains(boot.Rig.Errors, e => e.Contains("Pad: a handler added by addDragEvent1") && e.Contains("drag handler broke"));
        Assert.DoesNotContain(boot.Rig.Errors, e => e.Contains("NullReferenceException"));
    }

    [Fact]
    public void A_listener_callback_set_by_a_script_that_raises_costs_only_itself()
    {
        using var boot = Game();
        EventTriggerListener.GetListener(Rect().SceneObject);
        boot.Rig.Step();
        boot.Lua.DoString(@"
            local l = Engine.SceneObject.Find('Pad'):GetComponent('EventTriggerListener')
            hits = {}
            l.onPointerClick = function(go) error('click broke') end
            l.onPointerClick = l.onPointerClick + function(go) table.insert(hits, 'click ' .. go.Name) end
            l.onBeginDrag = function(go) error('begin broke') end
            l.onBeginDrag1 = function(go, p) table.insert(hits, 'begin') end
            l.onEndDrag = function(go) error('end broke') end
            l.onEndDrag1 = function(go, p) table.insert(hits, 'end') end");
        boot.Rig.Click(400, 300);
        boot.Rig.Step();
        Orvella.Client.Tests.ui.widgets.WidgetFixture.Drag(boot, new Vector2(400, 300), new Vector2(460, 300));
        boot.Rig.Step();
        // The second click handler and each drag callback's position twin still hear, and each failure is named.
        // (The drag stays on the pressed object, so its release is a click too.)
        Assert.Equal("click Pad begin click Pad end", (string)boot.Lua.DoString("return table.concat(hits, ' ')")[0]!);
        foreach (var (callback, message) in new[] { ("onPointerClick", "click broke"), ("onBeginDrag", "begin broke"), ("onEndDrag", "end broke") })
            Assert.Contains(boot.Rig.Errors, e => e.Contains("Pad: its " + callback + " handler") && e.Contains(message));
    }

    // The walk called every handler the callback held when it began: one taken off, or cleared away by a closing
    // panel, in an earlier handler of the same click still ran on what was gone.
    [Theory]
    [InlineData("l.onPointerClick = l.onPointerClick - second", "first third")]
    [InlineData("l:clear()", "first")]
    public void A_handler_taken_off_by_an_earlier_one_of_the_same_event_is_not_called(string takeOff, string heard)
    {
        using var boot = Game();
        EventTriggerListener.GetListener(Rect().SceneObject);
        boot.Rig.Step();
        boot.Lua.DoString(@"
            local l = Engine.SceneObject.Find('Pad'):GetComponent('EventTriggerListener')
            hits = {}
            function second(go) table.insert(hits, 'second') end
            l.onPointerClick = function(go) table.insert(hits, 'first') " + takeOff + @" end
            l.onPointerClick = l.onPointerClick + second
            l.onPointerClick = l.onPointerClick + function(go) table.insert(hits, 'third') end");
        boot.Rig.Click(400, 300);
        boot.Rig.Step();
        Assert.Equal(heard, (string)boot.Lua.DoString("return table.concat(hits, ' ')")[0]!);
        Assert.Empty(boot.Rig.Errors);
    }

    // Selection and navigation events come from the event system or are sent to the object; each reaches the script
    // callback of its name with the listener's object.
    [Fact]
    public void Selection_and_navigation_events_reach_the_script_callback_of_their_name()
    {
        using var boot = Game();
        var pad = Rect().SceneObject;
        EventTriggerListener.GetListener(pad);
        boot.Rig.Step();
        boot.Lua.DoString(@"
            local l = Engine.SceneObject.Find('Pad'):GetComponent('EventTriggerListener')
            hits = {}
            for _, name in ipairs({ 'onSelect', 'onDeselect', 'onUpdateSelected', 'onMove', 'onSubmit', 'onCancel' }) do
              l[name] = function(go) table.insert(hits, name .. ' ' .. go.Name) end
            end");
        var data = new BaseEventData(EventSystem.Current!);
        ExecuteEvents.Execute(pad, data, static (ISelectHandler h, BaseEventData e) => h.OnSelect(e));
        ExecuteEvents.Execute(pad, data, static (IDeselectHandler h, BaseEventData e) => h.OnDeselect(e));
        ExecuteEvents.Execute(pad, data, static (IUpdateSelectedHandler h, BaseEventData e) => h.OnUpdateSelected(e));
        Assert.Equal("onSelect Pad onDeselect Pad onUpdateSelected Pad", (string)boot.Lua.DoString("return table.concat(hits, ' ')")[0]!);

        // The keys reach the selected object's listener from the event system itself.
        EventSystem.Current!.SetSelectedGameObject(pad);
        boot.Lua.DoString("hits = {} Engine.SceneObject.Find('Pad'):GetComponent('EventTriggerListener').onUpdateSelected = nil");
        foreach (var key in new[] { Key.LeftArrow, Key.Return, Key.Escape })
        {
            boot.Rig.Key(key);
            boot.Rig.Key(key, false);
        }
        Assert.Equal("onMove Pad onSubmit Pad onCancel Pad", (string)boot.Lua.DoString("return table.concat(hits, ' ')")[0]!);
    }

    // A panel that resets its handlers drops its listener and registers anew in one go: the listener that goes at
    // the end of the frame must not be the one handed back, or the new handlers go with it.
    [Fact]
    public void Handlers_registered_after_the_listener_was_removed_in_the_same_frame_still_hear()
    {
        using var boot = Game();
        Rect().addClickEvent(() => { });
        boot.Rig.Step();
        boot.Lua.DoString(@"
            local go = Engine.SceneObject.Find('Pad')
            local rt = go:GetComponent(typeof(Engine.UI.RectTransform))
            hits = 0
            go:removeComponent('EventTriggerListener')
            rt:addClickEvent(function() hits = hits + 1 end)");
        boot.Rig.Step();
        boot.Rig.Click(400, 300);
        boot.Rig.Step();
        Assert.Equal(1.0, boot.Lua.DoString("return hits")[0]);
    }

    [Fact]
    public void Missing_rects_give_neutral_answers_and_removing_events_adds_no_listener()
    {
        using var rig = EngineRig.Boot();
        global::Engine.UI.RectTransform? none = null;
        Assert.Equal(Vector2.Zero, none.getRectSize());
        Assert.False(none.contains(new Vector2(400, 300)));
        none.setRectSize(10, 10);
        none.removeAllEvent();

        var rt = Rect();
        rt.removeAllEvent();
        Assert.Null(rt.SceneObject.GetComponent<EventTriggerListener>());
        rt.setRectSize(120, 80);
        rig.Step();
        Assert.Equal(new Vector2(120, 80), rt.getRectSize());
        Assert.True(rt.contains(new Vector2(455, 335)));
        Assert.False(rt.contains(new Vector2(465, 300)));
    }

    // Each move's last step was a whole frame's: a rect ended up to a frame's movement past its offset, further at
    // lower frame rates, and a panel slid out and back crept by the difference.
    [Theory]
    [InlineData(30)]
    [InlineData(144)]
    public void A_local_move_ends_on_its_offset_at_any_frame_rate(int frameRate)
    {
        using var rig = EngineRig.Boot(frameRate);
        var rt = Rect();
        foreach (var (by, seconds, at) in new[] { (100f, 0.27f, 100f), (-100f, 0.23f, 0f) })
        {
            rt.DoAnchorLocalMove(new Vector2(by, 0), seconds, 0f, null);
            rig.StepSeconds(0.4);
            Assert.Equal(at, rt.AnchoredPosition.x, 2);
        }
    }

    [Fact]
    public void A_local_move_waits_its_delay_moves_by_the_offset_and_reports_once()
    {
        using var rig = EngineRig.Boot();
        var rt = Rect();
        var done = 0;
        rt.DoAnchorLocalMove(new Vector2(100, 0), 0.5f, 1f, () => done++);
        rig.StepSeconds(0.9);
        Assert.Equal(0f, rt.AnchoredPosition.x);
        rig.StepSeconds(0.35);
        Assert.InRange(rt.AnchoredPosition.x, 20f, 80f);
        Assert.Equal(0, done);
        rig.StepSeconds(0.5);
        Assert.InRange(rt.AnchoredPosition.x, 99f, 102f);
        Assert.Equal(1, done);

        // Without time it jumps by the whole offset once its delay has passed.
        rt.DoAnchorLocalMove(new Vector2(-40, 10), 0f, 0.5f, () => done++);
        rig.StepSeconds(0.4);
        Assert.Equal(1, done);
        rig.StepSeconds(0.2);
        Assert.Equal(2, done);
        Assert.InRange(rt.AnchoredPosition.x, 59f, 62f);
        Assert.Equal(10f, rt.AnchoredPosition.y, 3);

        // A length next to none (an offset over a speed next to endless) lands on the offset too, not at infinity.
        rt.DoAnchorLocalMove(new Vector2(100, 0), 1e-37f, 0f, () => done++);
        rig.Step(3);
        Assert.Equal(3, done);
        Assert.InRange(rt.AnchoredPosition.x, 159f, 162f);

        // A rect destroyed mid-move ends it quietly.
        var other = Rect();
        var called = false;
        other.DoAnchorLocalMove(new Vector2(50, 0), 0.5f, 0f, () => called = true);
        rig.StepSeconds(0.2);
        EngineObject.Destroy(other.SceneObject);
        rig.StepSeconds(1);
        Assert.False(called);
    }

    // A size or offset computed as 0/0 or x/0 went into the rect and every layout under it for good, and a move whose
    // delay was NaN ended in the log with no word to the script; one whose length or delay was endless (a tween's
    // too) never landed nor told its callback.
    [Fact]
    public void Sizes_and_moves_that_are_no_finite_number_are_refused_and_leave_the_rect_as_it_was()
    {
        using var boot = Game();
        var rt = Rect();
        rt.AnchoredPosition = new Vector2(10, 20);
        boot.Lua.SetGlobal("rt", rt);
        boot.Rig.Step();
        foreach (var (call, says) in new[]
        {
            ("rt:SetSizeX(0/0)", "width must be a finite number, not NaN"),
            ("rt:SetSizeY(1/0)", "height must be a finite number, not inf"),
            ("rt:setRectSize(150, 0/0)", "height must be a finite number"),
            ("rt:DoAnchorLocalMove(Engine.Vector2(1/0, 0), 0.5, 0, nil)", "offset must be a finite number"),
            ("rt:DoAnchorLocalMove(Engine.Vector2(0, 0/0), 0.5, 0, nil)", "offset must be a finite number"),
            ("rt:DoAnchorLocalMove(Engine.Vector2(5, 0), 0.5, 0/0, nil)", "delay is a number of seconds, not NaN"),
            ("rt:DoAnchorLocalMove(Engine.Vector2(5, 0), 1/0, 0, nil)", "duration must be a finite number of seconds, not inf"),
            ("rt:DoAnchorLocalMove(Engine.Vector2(5, 0), 0.5, 1/0, nil)", "delay must be a finite number of seconds, not inf"),
            ("rt:doAnchorPos(Engine.Vector2(5, 0), 1/0, function() end)", "duration must be a finite number of seconds, not inf"),
            ("rt:DoMoveOffset(Engine.Vector2(5, 0), Engine.Vector2(0, 0), 1/0, function() end)", "time must be a finite number of seconds, not inf"),
        })
        {
            var error = Raised(boot, call);
            Assert.Contains(says, error, System.StringComparison.Ordinal);
            Assert.DoesNotContain("Exception", error, System.StringComparison.Ordinal);
        }
        boot.Rig.StepSeconds(1);
        Assert.Equal(new Vector2(200, 200), rt.getRectSize());
        Assert.Equal(new Vector2(10, 20), rt.AnchoredPosition);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    // A destroyed rect's moves ended at their first step without the callback, and its sizes and rebuild went to
    // the dead rect: each said nothing of it. Refused by name, destroyed alone or with its canvas.
    [Fact]
    public void Moves_sizes_and_rebuilds_of_a_destroyed_rect_are_refused_by_name()
    {
        using var boot = Game();
        foreach (var byParent in new[] { false, true })
        {
            var rt = Rect();
            boot.Lua.SetGlobal("rt", rt);
            EngineObject.Destroy(byParent ? rt.Parent!.SceneObject : rt.SceneObject);
            boot.Rig.Step();
            foreach (var (call, argument) in new[]
            {
                ("rt:doAnchorPos(Engine.Vector2(5, 0), 0.2, done)", "rect"),
                ("rt:DoMoveOffset(Engine.Vector2(5, 0), Engine.Vector2(0, 0), 0.2, done)", "rect"),
                ("rt:DoAnchorLocalMove(Engine.Vector2(5, 0), 0.2, 0, done)", "trans"),
                ("rt:SetSizeX(10)", "rt"),
                ("rt:SetSizeY(10)", "rt"),
                ("rt:LayoutForceRebuild()", "rt"),
            })
            {
                boot.Lua.DoString("done = function() end");
                var error = Raised(boot, call);
                Assert.Contains("argument #1 (" + argument + "): the RectTransform was destroyed", error, System.StringComparison.Ordinal);
            }
            Assert.Equal(0, Tweens.ActiveCount);
        }
    }

    [Fact]
    public void Offset_moves_count_the_upper_corner_inward_and_report_completion()
    {
        using var rig = EngineRig.Boot();
        var rt = Rect();
        rt.OffsetMax = new Vector2(-20, -10);
        rt.OffsetMin = new Vector2(5, 5);
        rt.DoMoveOffset(new Vector2(20, 10), new Vector2(5, 5), 0.3f, null);
        rig.StepSeconds(0.5);
        Assert.Equal(new Vector2(-20, -10), rt.OffsetMax);
        Assert.Equal(new Vector2(5, 5), rt.OffsetMin);

        var done = false;
        rt.DoMoveOffset(new Vector2(0, 0), new Vector2(-10, -20), 0.3f, () => done = true);
        rig.StepSeconds(0.5);
        Assert.True(done);
        Assert.Equal(new Vector2(0, 0), rt.OffsetMax);
        Assert.Equal(new Vector2(-10, -20), rt.OffsetMin);
        Assert.Equal(new Vector2(10, 20), rt.SizeDelta);

        var reached = false;
        rt.doAnchorPos(new Vector2(30, 40), 0.2f, () => reached = true);
        rig.StepSeconds(0.4);
        Assert.True(reached);
        Assert.Equal(new Vector2(30, 40), rt.AnchoredPosition);
    }

    // The camera given was dropped for the canvas's own mapping: on a world canvas that mapping takes the screen
    // point for a world position, so a price tag over a souvenir answered hundreds of units off.
    [Fact]
    public void A_screen_point_is_read_on_a_world_canvas_through_the_camera_given()
    {
        using var rig = EngineRig.Boot();
        var cam = new SceneObject("Cam").AddComponent<global::Engine.Rendering.Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var world = new SceneObject("World");
        world.AddComponent<global::Engine.UI.Canvas>().RenderMode = RenderMode.WorldSpace;
        world.Transform.Position = new Vector3(1, 0.5f, 0);
        world.Transform.Rotation = Quaternion.Euler(0, 30, 0);
        world.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        var tag = new SceneObject("Tag").AddComponent<global::Engine.UI.RectTransform>();
        tag.SetParent(world.Transform, false);
        tag.SizeDelta = new Vector2(200, 100);
        rig.Step();
        foreach (var local in new[] { Vector2.Zero, new Vector2(50, -20), new Vector2(-90, 40) })
        {
            var screen = cam.WorldToScreenPoint(tag.TransformPoint(new Vector3(local.x, local.y, 0)));
            var read = tag.ScreenPointToLocal(new Vector2(screen.x, screen.y), cam);
            Assert.True(Vector2.Distance(local, read) < 0.5f, $"{local} read as {read}");
        }

        // Turned away, the camera sees no point of the canvas.
        cam.Transform.Rotation = Quaternion.Euler(0, 180, 0);
        Assert.Equal(Vector2.Zero, tag.ScreenPointToLocal(new Vector2(500, 300), cam));
    }

    // A camera a script kept from an old scene answered through the view it had: on a camera canvas a point thousands
    // of units off, on a world canvas the screen point itself. The form without a camera took a destroyed UI camera
    // the same way.
    [Fact]
    public void A_screen_point_is_not_read_through_a_destroyed_camera()
    {
        using var boot = Game();
        var cam = new SceneObject("Old camera").AddComponent<global::Engine.Rendering.Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var canvas = new SceneObject("Canvas").AddComponent<global::Engine.UI.Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        var world = new SceneObject("World");
        world.AddComponent<global::Engine.UI.Canvas>().RenderMode = RenderMode.WorldSpace;
        foreach (var (name, parent) in new[] { ("onCamera", canvas.Transform), ("onWorld", world.Transform) })
        {
            var rt = new SceneObject(name).AddComponent<global::Engine.UI.RectTransform>();
            rt.SetParent(parent, false);
            boot.Lua.SetGlobal(name, rt);
        }
        GameLogic.OrvellaCamera.uiCam = cam;
        boot.Lua.SetGlobal("cam", cam);
        boot.Rig.Step();
        EngineObject.Destroy(cam.SceneObject);
        boot.Rig.Step();
        foreach (var rect in new[] { "onCamera", "onWorld" })
        {
            var error = Raised(boot, rect + ":ScreenPointToLocal(Engine.Vector2(700, 400), cam)");
            Assert.Contains("argument #3 (camera): the Camera was destroyed", error, System.StringComparison.Ordinal);
            Assert.Equal(Vector2.Zero, (Vector2)boot.Lua.DoString("return " + rect + ":ScreenPointToLocal(Engine.Vector2(700, 400))")[0]!);
        }
    }

    // After a scene change the game camera is gone but still named until the next set-up: the answers were worked out
    // from where the old scene's camera had stood, and a tag followed an object through a camera no longer there.
    [Fact]
    public void The_camera_free_forms_treat_a_destroyed_game_camera_as_none()
    {
        using var boot = Game();
        var game = new SceneObject("Scene camera").AddComponent<global::Engine.Rendering.Camera>();
        game.Transform.Position = new Vector3(0, 0, -10);
        var ui = new SceneObject("UI camera").AddComponent<global::Engine.Rendering.Camera>();
        ui.Orthographic = true;
        GameLogic.OrvellaCamera.gameCam = game;
        GameLogic.OrvellaCamera.uiCam = ui;
        var canvas = new SceneObject("Canvas").AddComponent<global::Engine.UI.Canvas>();
        var tag = new SceneObject("Tag").AddComponent<global::Engine.UI.RectTransform>();
        tag.SetParent(canvas.Transform, false);
        var target = new SceneObject("Souvenir").Transform;
        target.Position = new Vector3(1, 1, 0);
        boot.Lua.SetGlobal("tag", tag);
        boot.Lua.SetGlobal("target", target);
        boot.Rig.Step();
        boot.Lua.DoString("tag:SetUIPosByTransform(target)");
        Assert.NotEqual(Vector3.Zero, (Vector3)boot.Lua.DoString("return tag:UIPos2WorldPos()")![0]!);

        EngineObject.Destroy(game.SceneObject);
        boot.Rig.Step();
        var stays = tag.Position;
        target.Position = new Vector3(-2, 3, 0);
        boot.Lua.DoString("tag:SetUIPosByTransform(target)");
        Assert.Equal(stays, tag.Position);
        Assert.Equal(Vector3.Zero, (Vector3)boot.Lua.DoString("return tag:UIPos2WorldPos()")![0]!);
    }
}
