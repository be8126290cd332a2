using System;
using System.Linq;
using Engine;
using Engine.Rendering;
using Orvella.Lua;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.Script;

/// <summary>The transform helpers as scripts call them: as methods of a transform, with one callback each.</summary>
public sealed class TransformHelperTests : IDisposable
{
    private readonly EngineRig rig = EngineRig.Boot();
    private readonly LuaState lua = LuaScripting.CreateState(null);

    public void Dispose()
    {
        lua.Close();
        rig.Dispose();
    }

    [Fact]
    public void Shake_path_and_fade_change_only_the_object_they_were_given()
    {
        ShaderCatalog.Register(new ShaderDefinition("Test/Shared", Array.Empty<ShaderProperty>(), RenderQueue.Geometry, BlendMode.Opaque, true, CullMode.Back, new[] { "0" }, "shared.glsl", ""));
        var shared = new Material(Shader.Find("Test/Shared")!) { Color = new Color(1f, 1f, 1f, 1f) };
        SceneObject Make(string name)
        {
            var so = new SceneObject(name);
            so.AddComponent<MeshRenderer>().SharedMaterial = shared;
            return so;
        }

        var a = Make("a");
        var b = Make("b");
        lua.SetGlobal("a", a.Transform);
        lua.DoString("""
            done = 0
            local finish = function() done = done + 1 end
            a:doShakePosition(0.5, Engine.Vector3(1, 1, 1), 10, finish)
            a:DoPath({ Engine.Vector3(0, 0, 0), Engine.Vector3(2, 0, 0), Engine.Vector3(2, 3, 0) }, 1, finish)
            a:DoMatAlpha(0.25, 0.5)
            a:DOLocalMoveX(5, 0.5, finish)
            """);
        rig.StepSeconds(0.25);
        Assert.NotEqual(Vector3.Zero, a.Transform.Position);
        rig.StepSeconds(1);
        Assert.Equal(3.0, lua.GetGlobal("done"));
        Assert.Equal(0.25f, a.GetComponent<MeshRenderer>()!.Material!.Color.a, 3);
        Assert.Equal(Vector3.Zero, b.Transform.Position);
        Assert.Equal(1f, b.GetComponent<MeshRenderer>()!.SharedMaterial!.Color.a);
        Assert.Equal(1f, shared.Color.a);
    }

    [Fact]
    public void A_fade_moves_only_the_alpha_so_a_tint_set_while_it_runs_stays()
    {
        ShaderCatalog.Register(new ShaderDefinition("Test/Fade", Array.Empty<ShaderProperty>(), RenderQueue.Geometry, BlendMode.Opaque, true, CullMode.Back, new[] { "0" }, "fade.glsl", ""));
        var so = new SceneObject("fading");
        so.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Test/Fade")!) { Color = new Color(1f, 1f, 1f, 1f) };
        lua.SetGlobal("t", so.Transform);
        lua.DoString("t:DoMatAlpha(0.25, 0.5)");
        rig.StepSeconds(0.25);
        var material = so.GetComponent<MeshRenderer>()!.Material!;
        material.Color = new Color(1f, 0f, 0f, material.Color.a);
        rig.StepSeconds(0.5);
        Assert.Equal((1f, 0f, 0f), (material.Color.r, material.Color.g, material.Color.b));
        Assert.Equal(0.25f, material.Color.a, 3);
    }

    [Fact]
    public void Layers_and_components_by_name_reach_the_active_tree_from_a_script()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform, false);
        var grandchild = new SceneObject("grandchild");
        grandchild.Transform.SetParent(child.Transform, false);
        var hidden = new SceneObject("hidden");
        hidden.Transform.SetParent(root.Transform, false);
        hidden.AddComponent<FlagGoAlive>();
        hidden.SetActive(false);
        lua.SetGlobal("t", root.Transform);
        var found = lua.DoString("""
            t:SetTransformLayer("UI")
            t:SetTransformLayer("No Such Layer")
            t:SetTransformLayer("No Such Layer")
            local none = t:getComponentInChildren("No.Such.Type") or t:getComponentInChildren("") or t:getComponentInChildren("FlagGoAlive, Version=abc")
            local inactive = t:getComponentInChildren("FlagGoAlive")
            local added = t:Find("child/grandchild"):addComponent("FlagGoAlive")
            return none, inactive, added, t:getComponentInChildren("FlagGoAlive") == added, t:addComponent("")
            """);
        Assert.All(new[] { root, child, grandchild, hidden }, o => Assert.Equal(Layers.UI, o.Layer));
        Assert.Equal(new object?[] { null, null, grandchild.GetComponent<FlagGoAlive>(), true, null }, found);
        Assert.EndsWith("   addComponent name is null", Assert.Single(rig.Errors), StringComparison.Ordinal);
        // A layer that does not exist changes nothing, and says so once rather than at every call.
        Assert.Single(rig.Logs, l => l.Text == "SetTransformLayer: \"No Such Layer\" is not a layer; root keeps its own");
    }

    // No name at all is the caller's slip, refused by argument: it was told as the layer "" and looked like a misspelling.
    [Fact]
    public void A_layer_set_given_no_name_is_refused_by_argument_and_changes_nothing()
    {
        var root = new SceneObject("root") { Layer = Layers.UI };
        lua.SetGlobal("t", root.Transform);
        var said = (string)lua.DoString("local _, e = pcall(t.SetTransformLayer, t, nil) return tostring(e)")[0]!;
        Assert.EndsWith("SetTransformLayer: argument #2 (layerName) was nil", said, StringComparison.Ordinal);
        Assert.Equal(Layers.UI, root.Layer);
        Assert.DoesNotContain(rig.Logs, l => l.Text.Contains("is not a layer", StringComparison.Ordinal));
    }

    // Sets t to a transform destroyed with its own object or with its parent, past the frame it went in.
    private void SetDestroyedTransform(bool byParent)
    {
        var parent = new SceneObject("parent");
        var so = new SceneObject("gone");
        so.Transform.SetParent(parent.Transform, false);
        lua.SetGlobal("t", so.Transform);
        EngineObject.Destroy(byParent ? parent : so);
        rig.Step();
    }

    // A destroyed transform took the set and the move in silence, as if they had been done, and the drag rotater
    // failed in the platform's words: each is refused by name, as the tweens are.
    [Theory]
    [InlineData("SetTransformLayer", "t:SetTransformLayer(\"UI\")")]
    [InlineData("move", "t:move(Engine.Vector2(1, 1))")]
    [InlineData("AddDragRotater", "t:AddDragRotater()")]
    public void A_layer_set_move_or_rotater_on_a_destroyed_transform_is_refused_by_name(string member, string call)
    {
        foreach (var byParent in new[] { false, true })
        {
            SetDestroyedTransform(byParent);
            var result = lua.DoString("local ok, e = pcall(function() " + call + " end) return ok, tostring(e)");
            Assert.Equal(false, result[0]);
            Assert.Contains(member + ": argument #1 (trans): the Transform was destroyed", (string)result[1]!, StringComparison.Ordinal);
        }
    }

    // Every wrong name was remembered for good, so a script making names up grew the set without end; forgetting
    // the oldest past a bound then told every name again at every call of a script cycling through more names than
    // the bound. The names within the bound are told once, and that the rest go untold is said once.
    [Fact]
    public void Wrong_layer_names_are_told_once_within_a_bound_and_the_rest_said_once_to_go_untold()
    {
        lua.SetGlobal("t", new SceneObject("root").Transform);
        lua.DoString("""
            for round = 1, 3 do
                for i = 1, 100 do t:SetTransformLayer("made up " .. i) end
            end
            """);
        Assert.Equal(64, rig.Logs.Count(l => l.Text.EndsWith("\" is not a layer; root keeps its own", StringComparison.Ordinal)));
        Assert.Single(rig.Logs, l => l.Text == "SetTransformLayer: \"made up 1\" is not a layer; root keeps its own");
        Assert.DoesNotContain(rig.Logs, l => l.Text.Contains("\"made up 65\"", StringComparison.Ordinal));
        Assert.Single(rig.Logs, l => l.Text.Contains("further ones are not named", StringComparison.Ordinal));
    }

    [Fact]
    public void Children_by_name_are_taken_in_order_with_an_empty_entry_or_a_new_component()
    {
        var root = new SceneObject("shelf");
        for (int i = 0; i < 4; i++)
        {
            var item = new SceneObject(i == 3 ? "Other" : "Item");
            item.Transform.SetParent(root.Transform, false);
            if (i != 1) item.AddComponent<FlagGoAlive>();
        }
        var looked = root.Transform.findChilds<FlagGoAlive>("Item")!;
        Assert.Equal(3, looked.Length);
        Assert.Null(looked[1]);
        var added = root.Transform.findChilds<FlagGoAlive>("Item", true)!;
        Assert.All(added, c => Assert.NotNull(c));
        Assert.Same(looked[0], added[0]);
        Assert.Null(root.Transform.findChilds<FlagGoAlive>(""));
        Assert.Null(root.Transform.find<FlagGoAlive>("Missing/Path", true));
    }

    [Fact]
    public void Moves_scales_and_turns_from_a_script_end_where_asked_and_call_back_once()
    {
        var so = new SceneObject("mover");
        lua.SetGlobal("t", so.Transform);
        lua.DoString("""
            calls = 0
            local count = function() calls = calls + 1 end
            t:DoMove(Engine.Vector3(2, 0, 0), 0.5, 1, count)
            t:DoScale(2, 0.5)
            t:DoLocalRotate(Engine.Vector3(0, 90, 0), 0.5, count)
            t:DoLocalRotate(Engine.Vector3(0, 90, 0), 0.5, 1, nil)
            """);
        rig.StepSeconds(0.7);
        Assert.Equal(new Vector3(2f, 0f, 0f), so.Transform.Position);
        Assert.Equal(new Vector3(2f, 2f, 2f), so.Transform.LocalScale);
        Assert.Equal(90f, so.Transform.LocalEulerAngles.y, 2);
        Assert.Equal(2.0, lua.GetGlobal("calls"));
    }

    // A tween of a destroyed transform ended at its first step: nothing moved, the callback never ran, and the call
    // said nothing of it. Each is refused by name, destroyed alone or with its parent, and starts nothing.
    [Theory]
    [InlineData("t:doShakePosition(0.2, Engine.Vector3(1, 1, 1), 10, done)")]
    [InlineData("t:DoMove(Engine.Vector3(1, 0, 0), 0.2, 1, done)")]
    [InlineData("t:DoPath({ Engine.Vector3(0, 0, 0), Engine.Vector3(1, 0, 0) }, 0.2, done)")]
    [InlineData("t:DOLocalMoveX(5, 0.2, done)")]
    [InlineData("t:DOLocalMove(Engine.Vector3(1, 0, 0), 0.2)")]
    [InlineData("t:DoLocalRotate(Engine.Vector3(0, 90, 0), 0.2, done)")]
    [InlineData("t:DoRotate(Engine.Vector3(0, 90, 0), 0.2, done)")]
    [InlineData("t:DoScale(2, 0.2)")]
    [InlineData("t:DoMatAlpha(0.5, 0.2)")]
    [InlineData("t:DoBezierPath(Engine.Vector3(4, 0, 0), Engine.Vector3(0, 4, 0), Engine.Vector3(4, 4, 0), 0.2)")]
    public void A_tween_of_a_destroyed_transform_is_refused_by_name(string call)
    {
        foreach (var byParent in new[] { false, true })
        {
            SetDestroyedTransform(byParent);
            var result = lua.DoString("called = 0 done = function() called = called + 1 end local ok, e = pcall(function() " + call + " end) return ok, tostring(e)");
            rig.StepSeconds(0.5);
            Assert.Equal(false, result[0]);
            Assert.Contains("argument #1 (trans): the Transform was destroyed", (string)result[1]!, StringComparison.Ordinal);
            Assert.Equal(0, Tweens.ActiveCount);
        }
    }

    // An endless tween never arrived nor called back, and whatever waited on it waited for good (a camera moved
    // through its transform no less than through the camera's own moves). Each is refused by name and starts nothing.
    [Fact]
    public void A_tween_of_endless_length_is_refused_naming_the_call()
    {
        var so = new SceneObject("mover");
        so.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Test/Endless") ?? RegisterShader());
        lua.SetGlobal("t", so.Transform);
        foreach (var (call, name) in new[]
        {
            ("t:doShakePosition(1/0, Engine.Vector3(1, 1, 1), 10, done)", "doShakePosition"),
            ("t:DoMove(Engine.Vector3(1, 0, 0), 1/0)", "DoMove"),
            ("t:DoMove(Engine.Vector3(1, 0, 0), 1/0, 1, done)", "DoMove"),
            ("t:DoPath({ Engine.Vector3(0, 0, 0), Engine.Vector3(1, 0, 0) }, 1/0, done)", "DoPath"),
            ("t:DOLocalMoveX(5, 1/0, done)", "DOLocalMoveX"),
            ("t:DOLocalMoveY(5, 1/0)", "DOLocalMoveY"),
            ("t:DOLocalMove(Engine.Vector3(1, 0, 0), 1/0, done)", "DOLocalMove"),
            ("t:DOLocalMove(Engine.Vector3(1, 0, 0), 1/0)", "DOLocalMove"),
            ("t:DoLocalRotate(Engine.Vector3(0, 90, 0), 1/0, done)", "DoLocalRotate"),
            ("t:DoLocalRotate(Engine.Vector3(0, 90, 0), 1/0, 1, done)", "DoLocalRotate"),
            ("t:DoRotate(Engine.Vector3(0, 90, 0), 1/0, done)", "DoRotate"),
            ("t:DoScale(2, 1/0)", "DoScale"),
            ("t:DoMatAlpha(0.5, 1/0)", "DoMatAlpha"),
            ("t:DoBezierPath(Engine.Vector3(4, 0, 0), Engine.Vector3(0, 4, 0), Engine.Vector3(4, 4, 0), 1/0)", "DoBezierPath"),
        })
        {
            var result = lua.DoString("called = 0 done = function() called = called + 1 end local ok, e = pcall(function() " + call + " end) return ok, tostring(e)");
            Assert.Equal(false, result[0]);
            Assert.Contains("TransformHelper." + name + ": a tween's duration must be a finite number of seconds, not inf", (string)result[1]!, StringComparison.Ordinal);
            Assert.Equal(0, Tweens.ActiveCount);
        }
        // A finite length, however long, is still taken.
        lua.DoString("t:DoMove(Engine.Vector3(1, 0, 0), 1e30)");
        Assert.Equal(1, Tweens.ActiveCount);
    }

    // The engine's own tweens a script reaches straight, past the helpers above, took it too and ran for good.
    [Fact]
    public void An_engine_tween_of_endless_length_is_refused_naming_the_call()
    {
        var so = new SceneObject("mover");
        so.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Test/Endless") ?? RegisterShader());
        lua.SetGlobal("t", so.Transform);
        lua.SetGlobal("m", so.GetComponent<MeshRenderer>()!.Material);
        foreach (var (call, name) in new[]
        {
            ("t:TweenMove(Engine.Vector3(1, 0, 0), 1/0)", "TweenMove"),
            ("t:TweenLocalMove(Engine.Vector3(1, 0, 0), 1/0)", "TweenLocalMove"),
            ("t:TweenRotate(Engine.Vector3(0, 90, 0), 1/0)", "TweenRotate"),
            ("t:TweenLocalRotate(Engine.Vector3(0, 90, 0), 1/0)", "TweenLocalRotate"),
            ("t:TweenScale(2, 1/0)", "TweenScale"),
            ("t:TweenShakePosition(1/0)", "TweenShakePosition"),
            ("t:TweenPath({ Engine.Vector3(0, 0, 0), Engine.Vector3(1, 0, 0) }, 1/0)", "TweenPath"),
            ("m:TweenFloat('_Glow', 1, 1/0)", "TweenFloat"),
        })
        {
            var result = lua.DoString("local ok, e = pcall(function() " + call + " end) return ok, tostring(e)");
            Assert.Equal(false, result[0]);
            Assert.Contains(name + ": a tween's duration must be a finite number of seconds, not inf", (string)result[1]!, StringComparison.Ordinal);
            Assert.Equal(0, Tweens.ActiveCount);
        }
        lua.DoString("t:TweenMove(Engine.Vector3(1, 0, 0), 1e30)");
        Assert.Equal(1, Tweens.ActiveCount);
        // An endless delay, as well: the tween never started.
        var delayed = lua.DoString("local ok, e = pcall(function() t:TweenMove(Engine.Vector3(1, 0, 0), 1):SetDelay(1/0) end) return ok, tostring(e)");
        Assert.Equal(false, delayed[0]);
        Assert.Contains("SetDelay: a tween's delay must be a finite number of seconds, not inf", (string)delayed[1]!, StringComparison.Ordinal);
    }

    // The UI's tweens, the bare makers and a sequence's places took it as well, and their ends never came.
    [Fact]
    public void A_ui_tween_a_bare_tween_and_a_sequence_place_of_endless_length_are_refused_naming_the_call()
    {
        var so = new SceneObject("panel");
        var rt = so.AddComponent<global::Engine.UI.RectTransform>();
        lua.SetGlobal("g", so.AddComponent<global::Engine.UI.Image>());
        lua.SetGlobal("rt", rt);
        lua.SetGlobal("group", so.AddComponent<global::Engine.UI.CanvasGroup>());
        foreach (var (call, name, what) in new[]
        {
            ("g:TweenAlpha(0, 1/0)", "TweenAlpha", "duration"),
            ("g:TweenColor(Engine.Color(1, 0, 0, 1), 1/0)", "TweenColor", "duration"),
            ("g:TweenFill(1, 1/0)", "TweenFill", "duration"),
            ("group:TweenFade(0, 1/0)", "TweenFade", "duration"),
            ("rt:TweenAnchorPos(Engine.Vector2(1, 0), 1/0)", "TweenAnchorPos", "duration"),
            ("Engine.Tweens.To(function() return 0 end, function(v) end, 1, 1/0)", "To", "duration"),
            ("Engine.Tweens.Delay(1/0, function() end)", "Delay", "duration"),
            ("Engine.Tweens.Sequence():InsertCallback(1/0, function() end)", "InsertCallback", "time"),
            ("Engine.Tweens.Sequence():Insert(1/0, Engine.Tweens.Delay(1))", "Insert", "time"),
        })
        {
            var result = lua.DoString("local ok, e = pcall(function() " + call + " end) return ok, tostring(e)");
            Assert.Equal(false, result[0]);
            Assert.Contains(name + ": a tween's " + what + " must be a finite number of seconds, not inf", (string)result[1]!, StringComparison.Ordinal);
        }
        // A long one is still taken, and a sequence's callback at a real time still runs.
        lua.DoString("fired = 0 g:TweenAlpha(0, 1e30) Engine.Tweens.Sequence():InsertCallback(0.5, function() fired = fired + 1 end)");
        rig.StepSeconds(1);
        Assert.Equal(1.0, lua.GetGlobal("fired"));
    }

    private static Shader RegisterShader()
    {
        ShaderCatalog.Register(new ShaderDefinition("Test/Endless", Array.Empty<ShaderProperty>(), RenderQueue.Geometry, BlendMode.Opaque, true, CullMode.Back, new[] { "0" }, "endless.glsl", ""));
        return Shader.Find("Test/Endless")!;
    }

    // One destroyed while its tween runs is the scene's ordinary flow: the tween stops quietly.
    [Fact]
    public void A_transform_destroyed_while_it_moves_ends_its_move_quietly()
    {
        var so = new SceneObject("moving");
        lua.SetGlobal("t", so.Transform);
        lua.DoString("called = 0 t:DoMove(Engine.Vector3(4, 0, 0), 1, 1, function() called = called + 1 end)");
        rig.StepSeconds(0.25);
        EngineObject.Destroy(so);
        rig.StepSeconds(1);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.Equal(0.0, lua.GetGlobal("called"));
    }

    // A shake moves its object by an offset that dies down and takes back only that offset: a move made while it
    // shakes stays, and two shakes on one object at once leave it where it stood, not at the other's shaken pose.
    [Fact]
    public void Shakes_take_back_only_their_own_offset()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        lua.SetGlobal("a", a.Transform);
        lua.SetGlobal("b", b.Transform);
        lua.DoString("""
            a.Position = Engine.Vector3(1, 2, 3)
            a:doShakePosition(1, Engine.Vector3(1, 1, 1), 10, nil)
            b:doShakePosition(1, Engine.Vector3(1, 1, 1), 10, nil)
            """);
        rig.StepSeconds(0.3);
        lua.DoString("""
            a:doShakePosition(1, Engine.Vector3(1, 1, 1), 10, nil)
            b.Position = b.Position + Engine.Vector3(5, 0, 0)
            """);
        rig.StepSeconds(2);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.True(a.Transform.Position == new Vector3(1, 2, 3), "two shakes left a at " + a.Transform.Position);
        Assert.True(b.Transform.Position == new Vector3(5, 0, 0), "the move during the shake was lost: b at " + b.Transform.Position);
    }

    // A shake puts its object back where it found it: one killed before its first step had found nothing yet, and
    // put the object at the origin (a camera shaken and moved in one frame jumped to the world's centre). One whose
    // object is destroyed ends quietly.
    [Fact]
    public void A_shake_ended_before_it_began_leaves_its_object_where_it_stands()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        lua.SetGlobal("a", a.Transform);
        lua.SetGlobal("b", b.Transform);
        lua.DoString("""
            a.Position = Engine.Vector3(5, 6, 7)
            a:doShakePosition(1, Engine.Vector3(1, 1, 1), 10, nil)
            killed = Engine.Tweens.Kill(a)
            b.Position = Engine.Vector3(1, 2, 3)
            b:doShakePosition(1, Engine.Vector3(1, 1, 1), 10, nil)
            """);
        rig.Step(3);
        Assert.Equal(1.0, lua.GetGlobal("killed"));
        Assert.Equal(new Vector3(5, 6, 7), a.Transform.Position);
        EngineObject.Destroy(b);
        rig.Step(3);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void A_path_move_without_a_path_fails_that_call_by_naming_the_path()
    {
        lua.SetGlobal("t", new SceneObject("walker").Transform);
        var result = lua.DoString("local ok, err = pcall(function() t:DoPath(nil, 1, function() end) end) return ok, tostring(err)");
        Assert.Equal(false, result[0]);
        Assert.Contains("(path) was nil", (string)result[1]!, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", (string)result[1]!, StringComparison.Ordinal);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_move_toward_nan_or_infinity_is_refused_by_name_and_the_transform_keeps_its_place()
    {
        // A script's 0/0 reached the transform through the tween, which the transform's own setters refuse.
        var walker = new SceneObject("walker").Transform;
        walker.LocalPosition = new Vector3(1, 2, 3);
        lua.SetGlobal("t", walker);
        var calls = new[]
        {
            "t:DOLocalMove(Engine.Vector3(0/0, 0, 0), 0.5)",
            "t:DOLocalMoveX(0/0, 0.5)",
            "t:DoMove(Engine.Vector3(1/0, 0, 0), 0.5)",
            "t:DoScale(0/0, 0.5)",
            "t:doShakePosition(0.5, Engine.Vector3(0/0, 1, 1), 10, function() end)",
            "t:doShakePosition(0.5, Engine.Vector3(1, 1, 1), 0/0, function() end)",
            "t:DoPath({ Engine.Vector3(2, 0, 0), Engine.Vector3(0/0, 0, 0) }, 1, function() end)",
        };
        foreach (var call in calls)
        {
            var result = lua.DoString($"local ok, err = pcall(function() {call} end) return ok, tostring(err)");
            Assert.True(false.Equals(result[0]), call);
            Assert.Matches("must be finite|expected a whole number", (string)result[1]!);
            Assert.DoesNotContain("Exception", (string)result[1]!, StringComparison.Ordinal);
        }
        rig.StepSeconds(1);
        Assert.Equal(new Vector3(1, 2, 3), walker.LocalPosition);
        Assert.Equal(Vector3.One, walker.LocalScale);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Rotations_call_back_on_a_kill_only_in_the_action_forms()
    {
        var so = new SceneObject("r");
        int killed = 0, eased = 0;
        so.Transform.DoRotate(new Vector3(0, 90, 0), 1f, () => killed++);
        so.Transform.DoLocalRotate(new Vector3(0, 45, 0), 1f, 1, () => eased++);
        rig.Step();
        Tweens.Kill(so.Transform);
        Assert.Equal((1, 0), (killed, eased));
    }
    [Fact]
    public void Local_moves_call_back_when_given_a_function_and_otherwise_hand_back_the_tween()
    {
        var so = new SceneObject("slider");
        var other = new SceneObject("other");
        lua.SetGlobal("t", so.Transform);
        lua.SetGlobal("u", other.Transform);
        lua.DoString("""
            done = 0
            kept = t:DOLocalMoveX(5, 0.5, function() done = done + 1 end)
            snapped = t:DOLocalMoveY(2.6, 0.5, true)
            free = u:DOLocalMove(Engine.Vector3(0, 0, 4), 10)
            """);
        Assert.Null(lua.GetGlobal("kept"));
        Assert.IsAssignableFrom<Tween>(lua.GetGlobal("snapped"));
        rig.StepSeconds(0.25);
        var y = so.Transform.LocalPosition.y;
        Assert.Equal(MathF.Round(y), y);
        lua.DoString("free:Kill()");
        var stopped = other.Transform.LocalPosition;
        Assert.InRange(stopped.z, 0.01f, 3.99f);
        rig.StepSeconds(0.5);
        Assert.Equal(new Vector3(5f, 3f, 0f), so.Transform.LocalPosition);
        Assert.Equal(1.0, lua.GetGlobal("done"));
        Assert.Equal(stopped, other.Transform.LocalPosition);
    }

    [Fact]
    public void A_bezier_move_from_a_script_follows_the_curve_evenly_in_parameter_and_the_caller_can_kill_it()
    {
        var so = new SceneObject("curve");
        lua.SetGlobal("t", so.Transform);
        lua.DoString("tween = t:DoBezierPath(Engine.Vector3(4, 0, 0), Engine.Vector3(0, 4, 0), Engine.Vector3(4, 4, 0), 1)");
        rig.StepUntil(() => Tweens.IsTweening(so.Transform) && so.Transform.LocalPosition.x >= 2f);
        // Parameter halfway (linear ease): the cubic's midpoint is (2, 3, 0).
        var p = so.Transform.LocalPosition;
        Assert.InRange(p.y, 2.9f, 3.0f);
        lua.DoString("tween:Kill()");
        rig.Step(5);
        Assert.Equal(p, so.Transform.LocalPosition);
        Assert.False(Tweens.IsTweening(so.Transform));
    }

    // NaN from a script's 0/0 stayed in the position for good; the call that brings it fails, naming the argument.
    [Theory]
    [InlineData("t:DoBezierPath(Engine.Vector3(0/0, 0, 0), Engine.Vector3(0, 1, 0), Engine.Vector3(0, 3, 0), 1)", "argument #2 (end)")]
    [InlineData("t:DoBezierPath(Engine.Vector3(1, 0, 0), Engine.Vector3(0, 1/0, 0), Engine.Vector3(0, 3, 0), 1)", "argument #3 (startControl)")]
    [InlineData("t:DoBezierPath(Engine.Vector3(1, 0, 0), Engine.Vector3(0, 1, 0), Engine.Vector3(0, 0, -1/0), 1)", "argument #4 (endControl)")]
    [InlineData("t:move(Engine.Vector2(0/0, 1))", "argument #2 (screenDelta)")]
    public void A_move_or_curve_through_a_point_that_is_not_finite_is_refused_and_the_object_stays(string call, string argument)
    {
        var so = new SceneObject("steady");
        so.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        lua.SetGlobal("t", so.Transform);
        var result = lua.DoString($"local ok, e = pcall(function() {call} end) return ok, tostring(e)");
        Assert.Equal(false, result[0]);
        Assert.Contains(argument + ": ", (string)result[1]!, StringComparison.Ordinal);
        Assert.Contains("must be finite", (string)result[1]!, StringComparison.Ordinal);
        rig.StepSeconds(1.5);
        Assert.Equal(new Vector3(1f, 2f, 3f), so.Transform.LocalPosition);
    }

    // A curve held back by a delay (or queued in a sequence) leaves from where the object stands when it starts,
    // as every other move does: taken at the call, it snapped back to the old place at its first step.
    [Fact]
    public void A_delayed_bezier_move_leaves_from_where_the_object_stands_when_it_starts()
    {
        var so = new SceneObject("curve");
        lua.SetGlobal("t", so.Transform);
        lua.DoString("""
            t:DoBezierPath(Engine.Vector3(0, 4, 0), Engine.Vector3(0, 1, 0), Engine.Vector3(0, 3, 0), 1):SetDelay(0.5)
            t:DOLocalMoveX(3, 0.25):SetEase(1)
            """);
        rig.StepSeconds(0.55);
        Assert.InRange(so.Transform.LocalPosition.x, 2f, 3f);
        rig.StepSeconds(1);
        Assert.Equal(new Vector3(0f, 4f, 0f), so.Transform.LocalPosition);
    }

    [Fact]
    public void The_drag_rotator_is_added_once_and_turns_the_object_while_the_button_is_held()
    {
        var so = new SceneObject("turnable");
        var rotator = so.Transform.AddDragRotater();
        Assert.Same(rotator, so.Transform.AddDragRotater());
        rig.Press(100, 100);
        rig.Step();
        rig.MovePointer(160, 100);
        rig.Step();
        var turned = so.Transform.LocalEulerAngles.y;
        Assert.NotEqual(0f, turned);
        rig.Release();
        rig.Step();
        rig.MovePointer(300, 100);
        rig.Step(2);
        Assert.Equal(turned, so.Transform.LocalEulerAngles.y, 3);
    }

    [Theory]
    [InlineData(50f, 0f, 360f, 50f)]
    [InlineData(400f, 0f, 360f, 40f)] // a turn past is the same angle, inside
    [InlineData(340f, -30f, -60f, 340f)] // wraps through 360 below 0
    [InlineData(320f, -30f, -60f, -30f)]
    [InlineData(350f, 300f, 60f, 350f)] // wraps through 360
    [InlineData(20f, 300f, 60f, 20f)]
    [InlineData(100f, 300f, 60f, 60f)] // outside: the nearer end
    [InlineData(250f, 300f, 60f, 300f)]
    public void Drag_angles_stay_inside_their_range(float v, float start, float end, float expected) =>
        Assert.Equal(expected, DragRotater.Limit(v, start, end));
}
