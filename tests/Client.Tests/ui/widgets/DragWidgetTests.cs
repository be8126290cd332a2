using System.Collections.Generic;
using System.Linq;
using Engine;
using Engine.UI;
using GameLogic;
using Orvella.Client.Tests.Script;
using Orvella.Tests.Rig;
using UI.Component;
using Xunit;

namespace Orvella.Client.Tests.ui.widgets;

/// <summary>The joysticks, the 3D drag follower and the overlap checkers, worked by replayed pointer input.</summary>
public sealed class DragWidgetTests
{
    // A room seen from z = 3: a floor the model slides over, a bed and a desk it can be let go on, and an icon
    // in the bottom left corner of the main canvas that pulls a teapot out.
    private const string RoomLua = """
        log = {}
        local function add(s)
          log[#log + 1] = s
          if failEnd and s:sub(1, 4) == "end " then error("the end callback broke") end
          if failBegin and s:sub(1, 6) == "begin " then
            if failBegin == "once" then failBegin = nil end
            error("the begin callback broke")
          end
        end
        local function box(name, layer, x, y, z, w, h, d)
          local o = Engine.SceneObject(name)
          o.Transform.Position = Engine.Vector3(x, y, z)
          o:AddComponent(typeof(Engine.BoxCollider)).Size = Engine.Vector3(w, h, d)
          o.Layer = layer
          return o
        end
        function Main()
          Engine.Layers.SetName(11, "Floor")
          Engine.Layers.SetName(12, "Furniture")
          Engine.Layers.SetName(13, "3DUI")
          local cam = Engine.SceneObject("GameCamera")
          cam.Tag = "MainCamera"
          cam:AddComponent(typeof(Engine.Rendering.Camera))
          cam.Transform.Position = Engine.Vector3(0, 0, 3)
          GameLogic.OrvellaCamera.InitCamera()
          box("Floor", 11, 0, 0, -0.2, 8, 8, 0.01)
          box("Bed", 12, -0.6, 0, 0, 0.4, 0.4, 0.02)
          box("Desk", 12, 0.6, 0, 0, 0.4, 0.4, 0.02)
          teapot = Engine.SceneObject("Teapot")
          Engine.SceneObject("Lid").Transform:SetParent(teapot.Transform, false)
          local go = Engine.SceneObject("TeapotIcon")
          local rt = go:AddComponent(typeof(Engine.UI.RectTransform))
          rt:SetParent(UI.UIRoot.instance.root, false)
          rt.AnchorMin = Engine.Vector2(0, 0); rt.AnchorMax = Engine.Vector2(0, 0)
          rt.SizeDelta = Engine.Vector2(80, 80)
          rt.AnchoredPosition = Engine.Vector2(60, 60)
          follower = go:AddComponent(typeof(UI.Component.Drag3DFollower))
          icon = go:AddComponent(typeof(Engine.UI.Image))
          follower.img = icon
          keepIcon = true
          icon:SetDragfollow_3D(function()
              if failModel then error("the model function broke") end
              if modelAnswer ~= nil then return modelAnswer end
              return teapot
            end, "Furniture",
            function(m) add("begin " .. m.Name); if stopOnBegin then follower.Enabled = false end end,
            function(m, name) add("end " .. tostring(name)) end,
            function(m, name, previous)
              if failOver then error("the over callback broke") end
              if name or previous then add("over " .. tostring(name) .. " from " .. tostring(previous)) end
              if stopOver and name == stopOver then follower.Enabled = false end
            end,
            function()
              if failCanMove then error("the can-move callback broke") end
              return keepIcon
            end, nil, "Floor")
        end
        """;

    private static GameBoot Room() => new(new Dictionary<string, string> { ["Main.lua"] = RoomLua });

    // The room after its first two frames, with the icon, the teapot it pulls out and where the icon rests.
    private static (EngineRig Rig, RectTransform Icon, SceneObject Teapot, Vector3 Home) Settled(GameBoot boot)
    {
        boot.Rig.Step(2);
        var icon = (RectTransform)SceneObject.Find("TeapotIcon")!.Transform;
        return (boot.Rig, icon, SceneObject.Find("Teapot")!, icon.LocalPosition);
    }

    // A game whose script does nothing, for the widgets a test builds itself.
    private static GameBoot EmptyGame() => new(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });

    // Presses at the screen centre and moves the 12 pixels that begin a drag: a stick's offset counts from there.
    private static void BeginStickDrag(EngineRig rig)
    {
        UIPointerInput.Position = new Vector2(400, 300);
        UIPointerInput.Held = true;
        rig.Step();
        UIPointerInput.Position = new Vector2(412, 300);
        rig.Step();
    }

    private static Vector2 ScreenOf(Vector3 world)
    {
        var p = OrvellaCamera.gameCam!.WorldToScreenPoint(world);
        return new Vector2(p.x, p.y);
    }

    private static Vector2 IconPoint(RectTransform icon) => RectTransformUtility.WorldToScreenPoint(icon, icon.Position);

    // Pointer moves through the given screen points, a few frames for each leg; the release is left to the caller.
    private static void Through(EngineRig rig, params Vector2[] points)
    {
        rig.MovePointer(points[0].x, points[0].y);
        rig.Step();
        rig.Press(points[0].x, points[0].y);
        rig.Step();
        for (var leg = 1; leg < points.Length; leg++)
        {
            for (var i = 1; i <= 4; i++)
            {
                var p = Vector2.Lerp(points[leg - 1], points[leg], i / 4f);
                rig.MovePointer(p.x, p.y);
                rig.Step();
            }
        }
    }

    private static string Log(GameBoot boot)
    {
        boot.Lua.DoString("logText = table.concat(log, '|'); log = {}");
        return (string)boot.Lua.GetGlobal("logText")!;
    }

    [Fact]
    public void An_icon_dragged_into_the_room_tells_the_script_what_it_is_over_and_where_it_was_let_go()
    {
        using var boot = Room();
        var (rig, icon, teapot, home) = Settled(boot);
        boot.Lua.DoString("keepIcon = false");

        Through(rig, IconPoint(icon), ScreenOf(new Vector3(-0.6f, 0, 0)), ScreenOf(new Vector3(0, 0.5f, 0)), ScreenOf(new Vector3(0.6f, 0, 0)));
        // While it is dragged the teapot sits on the floor under the pointer, drawn on the drag layer, and a copy
        // of the icon keeps its slot while the icon itself is hidden.
        // The floor's front face is at z = -0.195: the ray through the desk's centre meets it a little further out.
        Assert.Equal(-0.195f, teapot.Transform.Position.z, 3);
        Assert.Equal(0.6f * 3.195f / 3f, teapot.Transform.Position.x, 2);
        Assert.Equal(13, teapot.Layer);
        Assert.Equal(13, teapot.Transform.GetChild(0).SceneObject.Layer);
        Assert.NotNull(SceneObject.Find("TeapotIcon(stays)"));
        Assert.False(icon.SceneObject.GetComponent<Image>()!.Enabled);
        rig.Release();
        rig.Step(2);

        Assert.Equal("begin Teapot|over Bed from nil|over nil from Bed|over Desk from nil|end Desk", Log(boot));
        Assert.Equal(0, teapot.Layer);
        Assert.Equal(0, teapot.Transform.GetChild(0).SceneObject.Layer);
        Assert.Null(SceneObject.Find("TeapotIcon(stays)"));
        Assert.True(icon.SceneObject.GetComponent<Image>()!.Enabled);
        Assert.Equal(home, icon.LocalPosition);
        Assert.Empty(rig.Errors);
    }

    // The game camera's static outlives its camera until the cameras are set up again after a scene change: the
    // rays went on being cast through the destroyed camera, and the model was placed, and told over furniture, by
    // where the old scene's camera stood. Without a live camera nothing is placed and nothing is over anything.
    [Fact]
    public void A_drag_places_nothing_through_a_destroyed_game_camera()
    {
        using var boot = Room();
        var (rig, icon, teapot, _) = Settled(boot);
        var start = IconPoint(icon);
        var bed = ScreenOf(new Vector3(-0.6f, 0, 0));
        var desk = ScreenOf(new Vector3(0.6f, 0, 0));
        boot.Lua.DoString("keepIcon = false; Engine.EngineObject.DestroyImmediate(GameLogic.OrvellaCamera.gameCam.SceneObject)");

        Through(rig, start, bed, desk);
        rig.Release();
        rig.Step(2);

        Assert.Equal(Vector3.Zero, teapot.Transform.Position);
        Assert.Equal("end nil", Log(boot));
        Assert.Empty(rig.Errors);
    }

    // An object may have no name: the empty name is still a thing under the pointer, not "over nothing", so the
    // script hears the icon arrive over it and leave it.
    [Fact]
    public void An_icon_dragged_over_an_unnamed_object_is_told_over_it_and_off_it()
    {
        using var boot = Room();
        var (rig, icon, _, _) = Settled(boot);
        boot.Lua.DoString("keepIcon = false Engine.SceneObject.Find('Bed').Name = ''");

        Through(rig, IconPoint(icon), ScreenOf(new Vector3(-0.6f, 0, 0)), ScreenOf(new Vector3(0, 0.5f, 0)), ScreenOf(new Vector3(0.6f, 0, 0)));
        rig.Release();
        rig.Step(2);

        Assert.Equal("begin Teapot|over  from nil|over nil from |over Desk from nil|end Desk", Log(boot));
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void A_drag_cut_short_by_disabling_or_by_a_destroyed_model_still_restores_the_icon()
    {
        using var boot = Room();
        var (rig, icon, _, home) = Settled(boot);
        var follower = icon.SceneObject.GetComponent<Drag3DFollower>()!;

        Through(rig, IconPoint(icon), ScreenOf(new Vector3(-0.6f, 0, 0)));
        Assert.NotEqual(home, icon.LocalPosition);
        follower.Enabled = false;
        Assert.Equal("begin Teapot|over Bed from nil|end nil", Log(boot));
        Assert.Equal(0, SceneObject.Find("Teapot")!.Layer);
        Assert.Equal(home, icon.LocalPosition);
        Assert.True(icon.SceneObject.GetComponent<Image>()!.Enabled);
        rig.Release();
        rig.Step(2);

        // The model goes away in mid-drag: the icon comes back all the same and nothing is reported on it.
        follower.Enabled = true;
        Through(rig, IconPoint(icon), ScreenOf(new Vector3(0.6f, 0, 0)));
        EngineObject.DestroyImmediate(SceneObject.Find("Teapot"));
        rig.Release();
        rig.Step(2);
        Assert.Equal("begin Teapot|over Desk from nil", Log(boot));
        Assert.Equal(home, icon.LocalPosition);
        Assert.True(icon.SceneObject.GetComponent<Image>()!.Enabled);
        Assert.Empty(rig.Errors);
    }

    // A script may end the drag from inside its own callbacks (a drop target that closes the drawer, a begin that
    // finds the room full): the drag is over there and then, and the rest of that pointer step must not undo it.
    [Theory]
    [InlineData("stopOnBegin = true", "begin Teapot|end nil")]
    [InlineData("stopOver = 'Bed'", "begin Teapot|over Bed from nil|end nil")]
    public void A_drag_its_own_callback_ends_stays_ended(string setup, string expected)
    {
        using var boot = Room();
        var (rig, icon, teapot, home) = Settled(boot);
        boot.Lua.DoString(setup);

        Through(rig, IconPoint(icon), ScreenOf(new Vector3(-0.6f, 0, 0)), ScreenOf(new Vector3(0, 0.5f, 0)));
        rig.Release();
        rig.Step(2);
        Assert.Equal(expected, Log(boot));
        Assert.Equal(home, icon.LocalPosition);
        Assert.True(icon.SceneObject.GetComponent<Image>()!.Enabled);
        Assert.Equal(0, teapot.Layer);
        Assert.Equal(0, teapot.Transform.GetChild(0).SceneObject.Layer);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void An_end_callback_that_raises_still_takes_the_stand_still_copy_away()
    {
        using var boot = Room();
        var (rig, icon, _, _) = Settled(boot);
        boot.Lua.DoString("keepIcon = false; failEnd = true");
        for (var round = 1; round <= 2; round++)
        {
            Through(rig, IconPoint(icon), ScreenOf(new Vector3(0.6f, 0, 0)));
            Assert.NotNull(SceneObject.Find("TeapotIcon(stays)"));
            rig.Release();
            rig.Step(2);
            Assert.Null(SceneObject.Find("TeapotIcon(stays)"));
            Assert.Equal(round, rig.Errors.Count);
            Assert.Contains("the end callback broke", rig.Errors[^1], System.StringComparison.Ordinal);
        }
        Assert.Equal("begin Teapot|over Desk from nil|end Desk|begin Teapot|over Desk from nil|end Desk", Log(boot));
    }

    // The begin, over and end callbacks were each called as one: one that raised kept those after it untold, and one
    // that another took off was called all the same.
    [Theory]
    [InlineData("error(kind .. ' listener broke')", "begin Teapot|second onBegin|second onDraging|over Desk from nil|end Desk|second onTouchEnd", 3)]
    [InlineData("follower[kind] = follower[kind] - second[kind]", "begin Teapot|over Desk from nil|end Desk", 0)]
    public void Each_drag_callback_a_script_adds_is_told_alone(string first, string told, int errors)
    {
        using var boot = Room();
        var (rig, icon, _, _) = Settled(boot);
        boot.Lua.DoString(("""
            keepIcon = false
            second, heard = {}, {}
            for _, kind in ipairs({ "onBegin", "onDraging", "onTouchEnd" }) do
              -- The dragging callback hears every step: once is enough here.
              second[kind] = function() if not heard[kind] then heard[kind] = true log[#log + 1] = "second " .. kind end end
              follower[kind] = follower[kind] + function() FIRST end
              follower[kind] = follower[kind] + second[kind]
            end
            """).Replace("FIRST", first, System.StringComparison.Ordinal));
        Through(rig, IconPoint(icon), ScreenOf(new Vector3(0.6f, 0, 0)));
        rig.Release();
        rig.Step(2);
        Assert.Equal(told, Log(boot));
        Assert.Equal(errors, rig.Errors.Count);
        Assert.Null(SceneObject.Find("TeapotIcon(stays)"));
    }

    // Over nothing the over callback is told at every step: one that raises left the icon standing in its slot
    // under the moving finger and logged its error at every step.
    [Fact]
    public void An_over_callback_that_raises_is_said_once_and_the_icon_still_follows_the_pointer()
    {
        using var boot = Room();
        var (rig, icon, _, home) = Settled(boot);
        boot.Lua.DoString("failOver = true");
        Through(rig, IconPoint(icon), ScreenOf(new Vector3(0, 0.5f, 0)), ScreenOf(new Vector3(0, -0.5f, 0)));
        Assert.Equal(ScreenOf(new Vector3(0, -0.5f, 0)).x, IconPoint(icon).x, 0);
        Assert.Equal(-0.5f, SceneObject.Find("Teapot")!.Transform.Position.y * 3f / 3.195f, 1);
        rig.Release();
        rig.Step(2);
        Assert.Equal(home, icon.LocalPosition);
        var error = Assert.Single(rig.Errors);
        Assert.Contains("the over callback broke", error, System.StringComparison.Ordinal);
        Assert.Equal("begin Teapot|end nil", Log(boot));
    }

    // Told alone, a second over callback that raised had its error logged at every step over nothing: only the
    // first failure of a walk was said once.
    [Fact]
    public void Each_over_callback_that_raises_is_said_once_over_a_drag()
    {
        using var boot = Room();
        var (rig, icon, _, _) = Settled(boot);
        boot.Lua.DoString("""
            failOver = true
            follower.onDraging = follower.onDraging + function() error("the second over callback broke") end
            """);
        Through(rig, IconPoint(icon), ScreenOf(new Vector3(0, 0.5f, 0)), ScreenOf(new Vector3(0, -0.5f, 0)));
        rig.Release();
        rig.Step(2);
        Assert.Collection(rig.Errors,
            e => Assert.Contains("the over callback broke", e, System.StringComparison.Ordinal),
            e => Assert.Contains("the second over callback broke", e, System.StringComparison.Ordinal));
    }

    // A begin callback that raises costs that call alone: the model is still put under the pointer on the drag layer,
    // and the drag goes on and ends as any other.
    [Theory]
    [InlineData("once", 1)]
    [InlineData("always", 2)]
    public void A_begin_callback_that_raises_still_lifts_the_model_onto_the_drag_layer(string fails, int errors)
    {
        RaisingCallbackStillLiftsTheModel("failBegin = '" + fails + "'", errors, "the begin callback broke", copyStays: true);
    }

    // The event system's report of a model function that raised, or answered with no scene object, said what was
    // wrong but not which function: the follower names it, and the drag, without a model, is ignored.
    [Theory]
    [InlineData("failModel = true", "the model function broke")]
    [InlineData("modelAnswer = 5", "expected Engine.SceneObject, got number")]
    public void A_model_function_that_fails_is_named_and_its_drag_ignored(string fails, string detail)
    {
        using var boot = Room();
        var (rig, icon, _, home) = Settled(boot);
        boot.Lua.DoString(fails);
        Through(rig, IconPoint(icon), ScreenOf(new Vector3(0.6f, 0, 0)));
        Assert.Equal(home, icon.LocalPosition);
        rig.Release();
        rig.Step(2);
        var error = Assert.Single(rig.Errors);
        Assert.Contains("drag follower TeapotIcon: its model function", error, System.StringComparison.Ordinal);
        Assert.Contains(detail, error, System.StringComparison.Ordinal);
        Assert.Equal("", Log(boot));
        Assert.True(icon.SceneObject.GetComponent<Image>()!.Enabled);
    }

    // The model went away in mid-drag and the function asked again for it at every step raised each time: its error
    // was logged at every step of the drag. It is said once.
    [Fact]
    public void A_model_function_that_fails_at_every_step_of_a_drag_is_named_once()
    {
        using var boot = Room();
        var (rig, icon, _, home) = Settled(boot);
        Through(rig, IconPoint(icon), ScreenOf(new Vector3(0.6f, 0, 0)));
        EngineObject.DestroyImmediate(SceneObject.Find("Teapot"));
        boot.Lua.DoString("failModel = true");
        for (var x = 0.5f; x > -0.6f; x -= 0.1f)
        {
            var p = ScreenOf(new Vector3(x, 0, 0));
            rig.MovePointer(p.x, p.y);
            rig.Step();
        }
        rig.Release();
        rig.Step(2);
        var error = Assert.Single(rig.Errors);
        Assert.Contains("drag follower TeapotIcon: its model function", error, System.StringComparison.Ordinal);
        Assert.Equal(home, icon.LocalPosition);
        Assert.True(icon.SceneObject.GetComponent<Image>()!.Enabled);
    }

    // Every model function that failed stayed held once replaced, with what it held (a script's function and so
    // its machine), for the follower's life.
    [Fact]
    public void A_failing_model_function_replaced_since_is_let_go()
    {
        using var boot = EmptyGame();
        boot.Rig.Step();
        var follower = new SceneObject("Icon").AddComponent<Drag3DFollower>();
        var press = new PointerEventData(new SceneObject("Events").AddComponent<EventSystem>());
        var replaced = BeginWithFailingModel(follower, press);
        var current = BeginWithFailingModel(follower, press);
        System.GC.Collect();
        System.GC.WaitForPendingFinalizers();
        System.GC.Collect();
        Assert.False(replaced.IsAlive);
        Assert.True(current.IsAlive);
        Assert.Equal(2, boot.Rig.Errors.Count(e => e.Contains("its model function", System.StringComparison.Ordinal)));
    }

    // Replaced by one that works, or by none, the failing function never failed again to be let go, and stayed held.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_failing_model_function_replaced_by_a_working_one_or_none_is_let_go(bool working)
    {
        using var boot = EmptyGame();
        boot.Rig.Step();
        var follower = new SceneObject("Icon").AddComponent<Drag3DFollower>();
        var press = new PointerEventData(new SceneObject("Events").AddComponent<EventSystem>());
        var replaced = BeginWithFailingModel(follower, press);
        follower.OnEndDrag(press);
        follower.getModelFunc = working ? () => null : null;
        follower.OnBeginDrag(press);
        System.GC.Collect();
        System.GC.WaitForPendingFinalizers();
        System.GC.Collect();
        Assert.False(replaced.IsAlive);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static System.WeakReference BeginWithFailingModel(Drag3DFollower follower, PointerEventData press)
    {
        var panel = new object();
        follower.getModelFunc = () => throw new System.InvalidOperationException("the panel is gone " + panel.GetHashCode());
        follower.OnBeginDrag(press);
        return new System.WeakReference(follower.getModelFunc);
    }

    // A can-move question that raises is no objection: the icon moves with the pointer, no copy stays behind.
    [Fact]
    public void A_can_move_callback_that_raises_still_lifts_the_model_onto_the_drag_layer()
    {
        RaisingCallbackStillLiftsTheModel("failCanMove = true", 2, "the can-move callback broke", copyStays: false);
    }

    private static void RaisingCallbackStillLiftsTheModel(string fails, int errors, string error, bool copyStays)
    {
        using var boot = Room();
        var (rig, icon, teapot, home) = Settled(boot);
        boot.Lua.DoString("keepIcon = false; " + fails);
        for (var round = 0; round < 2; round++)
        {
            Through(rig, IconPoint(icon), ScreenOf(new Vector3(0.6f, 0, 0)));
            Assert.Equal(13, teapot.Layer);
            Assert.Equal(13, teapot.Transform.GetChild(0).SceneObject.Layer);
            Assert.Equal(copyStays, SceneObject.Find("TeapotIcon(stays)") is not null);
            rig.Release();
            rig.Step(2);
            Assert.Equal(0, teapot.Layer);
            Assert.Equal(home, icon.LocalPosition);
        }
        Assert.Equal("begin Teapot|over Desk from nil|end Desk|begin Teapot|over Desk from nil|end Desk", Log(boot));
        Assert.Equal(errors, rig.Errors.Count);
        Assert.All(rig.Errors, e => Assert.Contains(error, e, System.StringComparison.Ordinal));
    }

    // A bare canvas of 800 × 600 with the convertor the drags go through.
    private static Transform Canvas()
    {
        CanvasScreen.SetSize(800, 600);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new SceneObject("Canvas").AddComponent<global::Engine.UI.Canvas>();
        canvas.SceneObject.AddComponent<global::UI.UICoordinateConvertor>();
        return canvas.Transform;
    }

    // A 100 × 100 overlap checker on the canvas, <paramref name="x"/> from its centre.
    private static OverlapChecker Checker(Transform canvas, string name, float x)
    {
        var rt = Rect(name, canvas, new Vector2(100, 100), new Vector2(x, 0));
        rt.SceneObject.AddComponent<Image>();
        return rt.SceneObject.AddComponent<OverlapChecker>();
    }

    private static RectTransform Rect(string name, Transform parent, Vector2 size, Vector2 at = default)
    {
        var rt = new SceneObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.SizeDelta = size;
        rt.AnchoredPosition = at;
        return rt;
    }

    // A stick at the screen centre whose ring reaches 100 units from the knob.
    private static T Stick<T>(Transform canvas) where T : Joystick
    {
        var rt = Rect("Stick", canvas, new Vector2(300, 300));
        rt.SceneObject.AddComponent<Image>();
        var ring = Rect("Background", rt, new Vector2(200, 200));
        Rect("Button", ring, new Vector2(60, 60)).SceneObject.AddComponent<Image>().RaycastTarget = false;
        Rect("Farthest", ring, Vector2.Zero, new Vector2(100, 0));
        return rt.SceneObject.AddComponent<T>();
    }

    // A drag that focus loss ended stays ended while the finger is still down: a stick that followed the moves that
    // came after it kept its direction with no drag to end, and closing its panel then left it walking for good.
    [Fact]
    public void A_stick_let_go_by_focus_loss_ignores_the_rest_of_that_drag()
    {
        using var rig = EngineRig.Boot();
        var stick = Stick<MovementJoystick>(Canvas());
        rig.Step();
        var knob = (RectTransform)stick.joystickButton!;
        BeginStickDrag(rig);
        UIPointerInput.Position = new Vector2(462, 300);
        rig.Step();
        Assert.Equal(0.5f, stick.vector().x, 3);

        App.SetFocus(false);
        rig.Step();
        App.SetFocus(true);
        UIPointerInput.Position = new Vector2(512, 300);
        rig.Step();
        Assert.Equal(Vector2.Zero, knob.AnchoredPosition);
        Assert.Equal(Vector2.Zero, stick.vector());

        // Its panel closed before the release, and opened again: the stick rests.
        stick.Enabled = false;
        UIPointerInput.Held = false;
        rig.Step();
        stick.Enabled = true;
        rig.Step();
        Assert.Equal(Vector2.Zero, knob.AnchoredPosition);
        Assert.Equal(Vector2.Zero, stick.vector());
    }

    // A script that takes one blend parameter away (its name set to nil) still has the other set; the missing name
    // failed the stick's every drag step, and its release, and the other parameter was never set.
    [Theory]
    [InlineData("stick._horizontal = nil", "vertical", 0.3f)]
    [InlineData("stick._vertical = nil", "horizontal", 0.4f)]
    public void A_stick_with_a_blend_parameter_named_nil_still_sets_the_other(string write, string kept, float value)
    {
        using var boot = EmptyGame();
        var rig = boot.Rig;
        var stick = Stick<MovementJoystick>(Canvas());
        var animator = stick.SceneObject.AddComponent<global::Engine.Animation.Animator>();
        rig.Step();
        boot.Lua.SetGlobal("stick", stick);
        boot.Lua.DoString(write);
        BeginStickDrag(rig);
        UIPointerInput.Position = new Vector2(452, 330);
        rig.Step();
        Assert.Equal(value, animator.GetFloat(kept), 3);
        UIPointerInput.Held = false;
        rig.Step();
        Assert.Equal(0f, animator.GetFloat(kept));
        Assert.Equal(Vector2.Zero, stick.vector());
        Assert.Empty(rig.Errors);
    }

    [Theory]
    [InlineData(typeof(MovementJoystick), 300f, 0f, 100f, 0f, 3f, 0f)]
    [InlineData(typeof(MovementJoystick), 30f, -40f, 30f, -40f, 0.3f, -0.4f)]
    [InlineData(typeof(YMovementJoystick), 200f, 150f, 0f, 100f, 0f, 1.5f)]
    public void A_stick_keeps_its_knob_on_the_ring_and_reports_the_raw_drag(System.Type kind, float dx, float dy, float knobX, float knobY, float vx, float vy)
    {
        using var rig = EngineRig.Boot();
        var canvas = Canvas();
        var stick = (MovementJoystick)typeof(DragWidgetTests).GetMethod(nameof(Stick), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .MakeGenericMethod(kind).Invoke(null, new object[] { canvas })!;
        var animator = stick.SceneObject.AddComponent<global::Engine.Animation.Animator>();
        rig.Step();
        var knob = (RectTransform)stick.joystickButton!;
        BeginStickDrag(rig);
        UIPointerInput.Position = new Vector2(412 + dx, 300 + dy);
        rig.Step();
        Assert.Equal(knobX, knob.AnchoredPosition.x, 2);
        Assert.Equal(knobY, knob.AnchoredPosition.y, 2);
        Assert.Equal(vx, stick.vector().x, 3);
        Assert.Equal(vy, stick.vector().y, 3);
        Assert.Equal(vx, animator.GetFloat("horizontal"), 3);
        Assert.Equal(vy, animator.GetFloat("vertical"), 3);

        // Losing focus mid-drag lets go: the knob rests and the direction is zero.
        App.SetFocus(false);
        rig.Step();
        Assert.Equal(Vector2.Zero, knob.AnchoredPosition);
        Assert.Equal(Vector2.Zero, stick.vector());
        Assert.Equal(0f, animator.GetFloat("vertical"));
        Assert.False(stick.isDragging);
        App.SetFocus(true);
        UIPointerInput.Held = false;
        rig.Step();
    }

    [Theory]
    [InlineData(85f, false)]
    [InlineData(75f, true)]
    public void A_dragged_checker_turns_red_only_when_its_shrunk_box_overlaps_another(float apart, bool red)
    {
        using var rig = EngineRig.Boot();
        var canvas = Canvas();
        var still = Checker(canvas, "Still", -100);
        var moved = Checker(canvas, "Moved", 200);
        rig.Step();
        Assert.Equal(80f, moved.rect.width, 3);
        ((RectTransform)moved.Transform).AnchoredPosition = new Vector2(-100 + apart, 0);
        rig.Step();
        var at = new Vector2(400 - 100 + apart + 40, 300);
        UIPointerInput.Position = at;
        UIPointerInput.Held = true;
        rig.Step();
        UIPointerInput.Position = at + new Vector2(0, 20);
        rig.Step();
        UIPointerInput.Held = false;
        rig.Step();
        Assert.True((red ? OverlapChecker.EState.red : OverlapChecker.EState.white) == moved.stateCurrent, moved.rect + " vs " + still.rect);
        Assert.Equal(red ? new Color(1, 0, 0, 1) : new Color(1, 1, 1, 1), moved.SceneObject.GetComponent<Image>()!.Color);
        // Only the dragged one tests itself again.
        Assert.Equal(OverlapChecker.EState.white, still.stateCurrent);

        // A hidden one is not on the screen: it turns nobody red until it shows again.
        still.SceneObject.SetActive(false);
        moved.UpdateChecker();
        Assert.Equal(OverlapChecker.EState.white, moved.stateCurrent);
        still.SceneObject.SetActive(true);
        moved.UpdateChecker();
        Assert.True((red ? OverlapChecker.EState.red : OverlapChecker.EState.white) == moved.stateCurrent);

        // A destroyed checker leaves the registry and turns nobody red.
        EngineObject.DestroyImmediate(still.SceneObject);
        moved.UpdateChecker();
        Assert.Equal(OverlapChecker.EState.white, moved.stateCurrent);
        Assert.Single(OverlapManager.instance._checkers);
    }

    // A script that tests a checker it has just added, before the checker's first frame, was told that its rectangle
    // was no rectangle, and the box was never measured; it now measures and colours itself as at its first frame.
    [Fact]
    public void A_checker_tested_before_its_first_frame_measures_its_own_box()
    {
        using var rig = EngineRig.Boot();
        var canvas = Canvas();
        Checker(canvas, "Still", -100);
        rig.Step();
        var fresh = Checker(canvas, "Fresh", -25);
        fresh.UpdateChecker();
        Assert.Equal(new Rect(325, 250, 80, 80), fresh.rect);
        Assert.Equal(OverlapChecker.EState.red, fresh.stateCurrent);
        Assert.Equal(new Color(1, 0, 0, 1), fresh.SceneObject.GetComponent<Image>()!.Color);
        rig.Step();
        Assert.Equal(OverlapChecker.EState.red, fresh.stateCurrent);
        Assert.Empty(rig.Errors);
    }

    // Tested before its first frame, a checker took its images then, and an image added to it before that frame was
    // never coloured: its first frame takes them again, as it did before it could be tested so early.
    [Fact]
    public void An_image_added_after_an_early_test_and_before_the_first_frame_is_coloured()
    {
        using var rig = EngineRig.Boot();
        var canvas = Canvas();
        var fresh = Checker(canvas, "Fresh", -25);
        fresh.UpdateChecker();
        var badge = Rect("Badge", fresh.Transform, new Vector2(10, 10)).SceneObject.AddComponent<Image>();
        rig.Step();
        Checker(canvas, "Other", -100);
        rig.Step();
        fresh.UpdateChecker();
        Assert.Equal(OverlapChecker.EState.red, fresh.stateCurrent);
        Assert.Equal(new Color(1, 0, 0, 1), badge.Color);
        Assert.Empty(rig.Errors);
    }

    // Tested red before its first frame, the checker stays red at that frame: the images it takes again then were
    // left with their own colour, as a colour that did not change was never set.
    [Fact]
    public void An_image_added_after_an_early_red_test_is_coloured_at_the_first_frame()
    {
        using var rig = EngineRig.Boot();
        var canvas = Canvas();
        Checker(canvas, "Other", -100);
        rig.Step();
        var fresh = Checker(canvas, "Fresh", -25);
        fresh.UpdateChecker();
        Assert.Equal(OverlapChecker.EState.red, fresh.stateCurrent);
        var badge = Rect("Badge", fresh.Transform, new Vector2(10, 10)).SceneObject.AddComponent<Image>();
        rig.Step();
        Assert.Equal(OverlapChecker.EState.red, fresh.stateCurrent);
        Assert.Equal(new Color(1, 0, 0, 1), badge.Color);
        Assert.Empty(rig.Errors);
    }

    // The corner array and the image list are the scripts' to write. Set to nil or too short, every test failed with
    // the runtime's words; longer, its stale entries were taken for corners and made a box that overlapped everything.
    [Theory]
    [InlineData("moved.vs = nil", 75f, true)]
    [InlineData("moved.vs = {}", 75f, true)]
    [InlineData("moved.vs = { Engine.Vector3(0, 0, 0) }", 75f, true)]
    [InlineData("local far = Engine.Vector3(-50000, -50000, 0) moved.vs = { far, far, far, far, far, far }", 85f, false)]
    [InlineData("moved.images = nil moved.Transform.AnchoredPosition = Engine.Vector2(-25, 0)", 85f, true)]
    public void A_checker_whose_corners_or_images_a_script_rewrote_still_tests_its_own_box(string write, float apart, bool red)
    {
        using var boot = EmptyGame();
        var canvas = Canvas();
        var still = Checker(canvas, "Still", -100);
        var moved = Checker(canvas, "Moved", -100 + apart);
        boot.Rig.Step();
        boot.Lua.SetGlobal("moved", moved);
        boot.Lua.DoString(write);
        boot.Lua.DoString("moved:UpdateChecker()");
        Assert.Empty(boot.Rig.Errors);
        Assert.Equal(red ? OverlapChecker.EState.red : OverlapChecker.EState.white, moved.stateCurrent);
        Assert.Equal(80f, moved.rect.width, 3);
        _ = still;
    }

    // A shrink rate set to no usable number made a box of NaN or of a negative size, which overlapped nothing, or
    // one without end, which overlapped everything. The box stays as measured last, and that is said once.
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    [InlineData(float.PositiveInfinity)]
    public void A_checker_whose_shrink_rate_is_no_number_keeps_its_last_box(float rate)
    {
        using var rig = EngineRig.Boot();
        var canvas = Canvas();
        _ = Checker(canvas, "Still", -100);
        var moved = Checker(canvas, "Moved", -25);
        rig.Step();
        moved.UpdateChecker();
        Assert.Equal(OverlapChecker.EState.red, moved.stateCurrent);
        var box = moved.rect;
        moved._rate = rate;
        moved.UpdateChecker();
        moved.UpdateChecker();
        Assert.Equal(box, moved.rect);
        Assert.Equal(OverlapChecker.EState.red, moved.stateCurrent);
        Assert.Single(rig.Logs, l => l.Kind == LogKind.Warning && l.Text.Contains("OverlapChecker on Moved: its shrink rate (_rate) is", System.StringComparison.Ordinal));

        // Mended and set so again, it is said again: once for good, the second mistake went unsaid.
        moved._rate = 0.1f;
        moved.UpdateChecker();
        moved._rate = rate;
        moved.UpdateChecker();
        Assert.Equal(2, rig.Logs.Count(l => l.Kind == LogKind.Warning && l.Text.Contains("OverlapChecker on Moved: its shrink rate (_rate) is", System.StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(400f, 0f, 0f, 30f)]
    [InlineData(0f, 300f, -20f, 0f)]
    [InlineData(-200f, -150f, 10f, -15f)]
    public void A_rotate_checker_tilts_by_where_it_stands_on_the_screen(float x, float y, float aboutX, float aboutY)
    {
        using var rig = EngineRig.Boot();
        var rt = Rect("Card", Canvas(), new Vector2(50, 50), new Vector2(x, y));
        var checker = rt.SceneObject.AddComponent<RotateChecker>();
        checker.SetLeftRight(30);
        checker.SetLeftDown(20);
        rig.Step(2);
        Assert.Equal(aboutX, checker._v.x, 3);
        Assert.Equal(aboutY, checker._v.y, 3);
        var q = Quaternion.Euler(aboutX, aboutY, 0);
        Assert.True(Quaternion.Angle(q, rt.Rotation) < 0.01f, "turned to " + rt.EulerAngles);
    }

    // A script's math.huge (or a NaN) for a tilt is no angle: the checker leaves its object as it stands, and once
    // given a number again tilts it soundly, where the NaN stayed in the rotation for good.
    [Theory]
    [InlineData(float.PositiveInfinity, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(30f, float.NegativeInfinity)]
    public void A_rotate_checker_given_no_number_for_a_tilt_leaves_its_object_sound(float leftRight, float upDown)
    {
        using var rig = EngineRig.Boot();
        var rt = Rect("Card", Canvas(), new Vector2(50, 50), Vector2.Zero);
        var checker = rt.SceneObject.AddComponent<RotateChecker>();
        checker.SetLeftRight(leftRight);
        checker.SetLeftDown(upDown);
        rig.Step(2);
        Assert.True(Quaternion.Angle(Quaternion.Identity, rt.Rotation) < 0.01f, "turned to " + rt.EulerAngles);

        checker.SetLeftRight(30);
        checker.SetLeftDown(20);
        rt.AnchoredPosition = new Vector2(400, 0);
        rig.Step(2);
        Assert.True(Quaternion.Angle(Quaternion.Euler(0, 30, 0), rt.Rotation) < 0.01f, "turned to " + rt.EulerAngles);

        // Said once while it stays so, and again when a mended tilt is set so once more: the second mistake went unsaid.
        Assert.Single(rig.Logs, l => l.Kind == LogKind.Warning && l.Text.Contains("RotateChecker on Card: the tilt is not a finite number", System.StringComparison.Ordinal));
        checker.SetLeftRight(leftRight);
        checker.SetLeftDown(upDown);
        rig.Step(2);
        Assert.True(Quaternion.Angle(Quaternion.Euler(0, 30, 0), rt.Rotation) < 0.01f, "turned to " + rt.EulerAngles);
        Assert.Equal(2, rig.Logs.Count(l => l.Kind == LogKind.Warning && l.Text.Contains("RotateChecker on Card: the tilt is not a finite number", System.StringComparison.Ordinal)));
    }

    // A ring radius a script set to no usable number: NaN or math.huge let the knob leave the ring without bound while
    // the direction stood still, below 0 kept it at rest, all without a word. The stick stands, says so once, and
    // follows the drag again once the radius is a number.
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-50f)]
    public void A_stick_whose_ring_radius_is_no_number_stands_and_says_so(float farthest)
    {
        using var rig = EngineRig.Boot();
        var stick = Stick<MovementJoystick>(Canvas());
        rig.Step();
        var knob = (RectTransform)stick.joystickButton!;
        BeginStickDrag(rig);
        var before = (knob.AnchoredPosition, stick.vector());
        stick.farthest = farthest;
        for (var x = 500; x <= 700; x += 100)
        {
            UIPointerInput.Position = new Vector2(x, 300);
            rig.Step();
        }
        Assert.Equal(before, (knob.AnchoredPosition, stick.vector()));
        Assert.Single(rig.Logs, l => l.Kind == LogKind.Warning && l.Text.Contains("joystick Stick: its ring radius (farthest) is", System.StringComparison.Ordinal));

        stick.farthest = 100;
        UIPointerInput.Position = new Vector2(600, 300);
        rig.Step();
        Assert.Equal(new Vector2(100, 0), knob.AnchoredPosition);
        Assert.Equal(1.88f, stick.vector().x, 3);
        // Set so again after it was mended, it is said again: once for good, the second mistake went unsaid.
        stick.farthest = farthest;
        UIPointerInput.Position = new Vector2(650, 300);
        rig.Step();
        Assert.Equal(2, rig.Logs.Count(l => l.Kind == LogKind.Warning && l.Text.Contains("joystick Stick: its ring radius (farthest) is", System.StringComparison.Ordinal)));

        // Mended and broken again with no move of the knob between, or given another bad radius: each is said, where
        // only the first of them was.
        stick.farthest = 100;
        rig.Step();
        stick.farthest = farthest;
        UIPointerInput.Position = new Vector2(700, 300);
        rig.Step();
        stick.farthest = -1;
        UIPointerInput.Position = new Vector2(650, 300);
        rig.Step();
        UIPointerInput.Position = new Vector2(600, 300);
        rig.Step();
        Assert.Equal(4, rig.Logs.Count(l => l.Kind == LogKind.Warning && l.Text.Contains("joystick Stick: its ring radius (farthest) is", System.StringComparison.Ordinal)));
        UIPointerInput.Held = false;
        rig.Step();
    }

    // A layer name a script mistyped made every ray of the drag hit nothing: the model never came out of the icon,
    // or nothing was ever told as under it, and nothing said why.
    [Fact]
    public void A_layer_name_that_names_no_layer_is_said_once_by_name()
    {
        using var boot = Room();
        var (rig, icon, teapot, _) = Settled(boot);
        boot.Lua.DoString("follower.modelMoveLayer = 'Flor' follower.dragingTouchLayer = 'Furnture'");
        for (var round = 0; round < 2; round++)
        {
            Through(rig, IconPoint(icon), ScreenOf(new Vector3(-0.6f, 0, 0)), ScreenOf(new Vector3(0.6f, 0, 0)));
            rig.Release();
            rig.Step(2);
        }
        // Each drag still ends, over nothing, the model never having left the icon.
        Assert.Equal("end nil|end nil", Log(boot));
        Assert.Equal(Vector3.Zero, teapot.Transform.Position);
        string[] Warned() => rig.Logs.Where(l => l.Kind == LogKind.Warning && l.Text.Contains("drag follower TeapotIcon", System.StringComparison.Ordinal)).Select(l => l.Text).ToArray();
        Assert.Single(Warned(), w => w.EndsWith("no layer is named \"Flor\" (modelMoveLayer); its rays hit nothing", System.StringComparison.Ordinal));

        // The model comes out over the floor; the mistyped drop layer is said once too, and the end is told over nothing.
        boot.Lua.DoString("follower.modelMoveLayer = 'Floor'");
        Through(rig, IconPoint(icon), ScreenOf(new Vector3(-0.6f, 0, 0)), ScreenOf(new Vector3(0.6f, 0, 0)));
        rig.Release();
        rig.Step(2);
        Assert.Equal("begin Teapot|end nil", Log(boot));
        Assert.Single(Warned(), w => w.EndsWith("no layer is named \"Furnture\" (dragingTouchLayer); its rays hit nothing", System.StringComparison.Ordinal));
        Assert.Equal(2, Warned().Length);
        Assert.Equal(0, teapot.Layer);
        Assert.Empty(rig.Errors);
    }
}
