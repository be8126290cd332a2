using System;
using Engine;
using Orvella.Lua;
using Orvella.Tests.Rig;
using Vortan;
using Xunit;

namespace Orvella.Client.Tests.Framework;

/// <summary>Clock texts, fixed-point vectors, components by name from scripts, and the sequence helpers.</summary>
public sealed class ObjectExtensionTests : IDisposable
{
    private readonly EngineRig rig = EngineRig.Boot();

    public void Dispose() => rig.Dispose();

    [Theory]
    [InlineData(0, "0:00")]
    [InlineData(59, "0:59")]
    [InlineData(600, "10:00")]
    [InlineData(3600, "60:00")]
    [InlineData(3661, "01:01:01")]
    [InlineData(86400, "24:00:00")]
    [InlineData(90061, "25:01:01")]
    [InlineData(400000, "111:06:40")]
    [InlineData(-5, "0:00")] // a countdown run past its end
    [InlineData(int.MinValue, "0:00")]
    public void Clock_texts(int seconds, string expected) => Assert.Equal(expected, seconds.toTime());

    [Fact]
    public void Scripts_get_the_same_clock_texts_past_the_sixteen_bit_range()
    {
        // The 16-bit form must not catch a script's number that it can't hold.
        using var lua = LuaScripting.CreateState(null);
        var texts = lua.DoString("return Extension.toTime(59), Extension.toTime(70000), Extension.toTime(90061)");
        Assert.Equal(new object?[] { "0:59", "19:26:40", "25:01:01" }, texts);
        // A number neither form holds is refused with the range the script may use, not the 16-bit one.
        var refusal = lua.DoString("return select(2, pcall(Extension.toTime, 0/0)), select(2, pcall(Extension.toTime, 2^32))");
        Assert.All(refusal, m => Assert.Contains("from -2147483648 to 2147483647", (string)m!, StringComparison.Ordinal));
        // Nor does a text name the two forms as two alike "(number)"s.
        Assert.EndsWith("Extension.toTime: no overload takes (string); expected one of (number)",
            (string)lua.DoString("return select(2, pcall(Extension.toTime, 'x'))")[0]!, StringComparison.Ordinal);
    }

    [Fact]
    public void Vectors_go_through_the_byte_stream_as_hundredths_truncated()
    {
        var stream = new BytesStream();
        stream.write(new Vector2(1.234f, -5.678f));
        stream.write(new Vector3(327.67f, -327.68f, 0.019f));
        stream.Pos = 0;
        Assert.Equal(new Vector2(1.23f, -5.67f), stream.readVector2());
        var v = stream.readVector3();
        Assert.Equal((327.67f, -327.68f, 0.01f), (v.x, v.y, v.z));
    }

    // The float nearest a number of hundredths often lies a hair below it (19.8 is 19.7999992...), and its product
    // was truncated to the hundredth under it: one value in fourteen was sent a hundredth short, and a vector read
    // from a stream and written back came out changed, drifting a hundredth at every relay.
    [Fact]
    public void A_number_of_hundredths_is_sent_as_itself_and_a_vector_read_is_written_back_unchanged()
    {
        using var lua = LuaScripting.CreateState(null);
        var sent = lua.DoString("""
            local s = Vortan.BytesStream()
            s:write(Engine.Vector3(19.8, 327.61, -2.3))
            s:write(Engine.Vector2(1.234, -5.678))
            s:Write16BitFloat(0.57)
            s:SetPos(0)
            local out = {}
            for i = 1, 6 do out[i] = s:ReadInt16() end
            local relay = Vortan.BytesStream(s:GetUsedBytes())
            local again = Vortan.BytesStream()
            again:write(relay:readVector3())
            again:write(relay:readVector2())
            again:SetPos(0)
            for i = 7, 11 do out[i] = again:ReadInt16() end
            return unpack(out)
            """);
        Assert.Equal(new object?[] { 1980.0, 32761.0, -230.0, 123.0, -567.0, 57.0, 1980.0, 32761.0, -230.0, 123.0, -567.0 }, sent);
    }

    // A place beyond the range is sent as the nearest end of it, as a single fixed-point number is: cutting the
    // low 16 bits would send 400 as -255.36, the far side of the room.
    [Fact]
    public void A_vector_beyond_the_fixed_point_range_is_sent_as_its_nearest_end()
    {
        using var lua = LuaScripting.CreateState(null);
        var read = lua.DoString("""
            local s = Vortan.BytesStream()
            s:write(Engine.Vector3(400, -1000, 0))
            s:write(Engine.Vector2(1e30, 12.5))
            s:SetPos(0)
            local a, b = s:readVector3(), s:readVector2()
            return a.x, a.y, a.z, b.x, b.y
            """);
        Assert.Equal(new[] { 327.67, -327.68, 0, 327.67, 12.5 }, Array.ConvertAll(read, v => Math.Round(Convert.ToDouble(v, System.Globalization.CultureInfo.InvariantCulture), 2)));
    }

    // A NaN component went out as 0, a place the script never named, and the single number refuses it: the vector is
    // refused by name, whole, and nothing of it is written.
    [Theory]
    [InlineData("Engine.Vector3(1, 2, 0/0)", "z")]
    [InlineData("Engine.Vector3(0/0, 2, 3)", "x")]
    [InlineData("Engine.Vector2(1, 0/0)", "y")]
    public void A_vector_with_a_nan_component_is_refused_by_name_and_writes_nothing(string vector, string axis)
    {
        using var lua = LuaScripting.CreateState(null);
        var r = lua.DoString($$"""
            local s = Vortan.BytesStream()
            s:Write16BitFloat(1.5)
            local ok, err = pcall(function() s:write({{vector}}) end)
            return ok, tostring(err), s.Used, s.Pos
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("the vector's " + axis + " is NaN", (string)r[1]!, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", (string)r[1]!, StringComparison.Ordinal);
        Assert.Equal(new[] { 2.0, 2.0 }, new[] { Convert.ToDouble(r[2], System.Globalization.CultureInfo.InvariantCulture), Convert.ToDouble(r[3], System.Globalization.CultureInfo.InvariantCulture) });
    }

    // A vector is one value: a stream too short for all of it is refused whole, its position left where it was.
    [Fact]
    public void A_vector_cut_short_is_refused_without_moving_the_stream()
    {
        using var lua = LuaScripting.CreateState(null);
        var read = lua.DoString("""
            local s = Vortan.BytesStream("\150\0\250\0")
            local ok3 = pcall(function() return s:readVector3() end)
            local x = s:Read16BitFloat()
            s:SetPos(2)
            local ok2 = pcall(function() return s:readVector2() end)
            return ok3, x, ok2, s:Read16BitFloat()
            """);
        Assert.Equal(new object?[] { false, 1.5, false, 2.5 }, Array.ConvertAll(read, v => v is double d ? Math.Round(d, 2) : v));
    }

    [Fact]
    public void Scripts_get_add_and_remove_components_by_name_and_a_bad_name_is_logged()
    {
        using var lua = LuaScripting.CreateState(null);
        var go = new SceneObject("holder");
        var child = new SceneObject("child");
        child.Transform.SetParent(go.Transform);
        child.AddComponent<DragRotater>();
        lua.SetGlobal("go", go);
        lua.DoString("""
            first = go:addComponent('DragRotater')
            again = go:addComponent('DragRotater')
            found = #go:getComponentsInChildren('DragRotater')
            missing = go:addComponent('NoSuchType') or go:addComponent('DragRotater, Version=abc')
            empty = go:addComponent('')
            """);
        Assert.Same(lua.GetGlobal("first"), lua.GetGlobal("again"));
        Assert.Equal(2.0, lua.GetGlobal("found"));
        Assert.Null(lua.GetGlobal("missing"));
        Assert.Contains(rig.Errors, e => e.Contains("addComponent name is null"));
        Assert.NotNull(GameObjectHelper.getType("Engine.Rendering.MeshRenderer"));
        lua.DoString("go:removeComponent('DragRotater')");
        rig.Step();
        Assert.Null(go.GetComponent<DragRotater>());
        Assert.NotNull(child.GetComponent<DragRotater>());
    }

    private sealed class Counter : SceneBehaviour
    {
        public int Count;
        private string secret = "";

        public string Secret
        {
            get => secret;
            set => secret = value;
        }
    }

    [Fact]
    public void A_component_copy_takes_private_fields_but_only_between_like_types()
    {
        var source = new SceneObject("s").AddComponent<Counter>();
        source.Count = 3;
        source.Secret = "kept";
        var target = new SceneObject("t").AddComponent<Counter>();
        Assert.Same(target, target.GetCopyOf(source));
        Assert.Equal((3, "kept"), (target.Count, target.Secret));
        Assert.NotSame(source.SceneObject, target.SceneObject);
        SceneComponent other = new SceneObject("o").AddComponent<DragRotater>();
        Assert.Null(other.GetCopyOf((SceneComponent)source));
    }

    [Fact]
    public void Scripts_copy_a_component_too()
    {
        using var lua = LuaScripting.CreateState(null);
        var source = new SceneObject("s").AddComponent<Counter>();
        source.Count = 4;
        lua.SetGlobal("source", source);
        lua.SetGlobal("target", new SceneObject("t").AddComponent<Counter>());
        lua.SetGlobal("other", new SceneObject("o").AddComponent<DragRotater>());
        lua.DoString("copied = target:GetCopyOf(source) == target; unlike = Extension.GetCopyOf(other, source)");
        Assert.Equal(true, lua.GetGlobal("copied"));
        Assert.Null(lua.GetGlobal("unlike"));
        Assert.Equal(4, ((Counter)lua.GetGlobal("target")!).Count);
    }

    [Fact]
    public void A_copy_of_an_engine_component_is_refused_by_name_and_leaves_the_hierarchy_whole()
    {
        // Copied field by field, the second transform took the first one's children: destroying it took the child too.
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform, false);
        var other = new SceneObject("other");
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("parent", parent);
        lua.SetGlobal("other", other);
        var result = lua.DoString("local ok, err = pcall(Extension.GetCopyOf, other.Transform, parent.Transform) return ok, tostring(err)");
        Assert.Equal(false, result[0]);
        Assert.Contains("Engine.Transform", (string)result[1]!, StringComparison.Ordinal);
        Assert.Equal(0, other.Transform.ChildCount);
        EngineObject.Destroy(other);
        rig.Step();
        Assert.True(child);
        Assert.Same(parent.Transform, child.Transform.Parent);
    }

    [Fact]
    public void Sequence_helpers()
    {
        Assert.Equal(1, new[] { 4, 8, 8 }.indexOf(8));
        Assert.Null(new[] { 4, 8, 8 }.indexOf(5));
        Assert.Null(new[] { "a" }.indexOf(null!));
        Assert.True(((int[]?)null).isNullOrEmpty());
        Assert.Equal(0, Array.Empty<int>().random());
        var seen = new bool[3];
        for (int i = 0; i < 200; i++) seen[new[] { 0, 1, 2 }.random()] = true;
        Assert.All(seen, Assert.True); // the last position is drawn too
        int sum = 0;
        new[] { 5, 6 }.forEach((v, i) => sum += v * (i + 1));
        Assert.Equal(17, sum);
    }

    // Removing a component and adding it back in one frame is how a script resets one: the add must not hand back
    // the component that goes at the end of the frame, leaving the object without one.
    [Fact]
    public void A_component_removed_in_this_frame_is_added_anew()
    {
        using var lua = LuaScripting.CreateState(null);
        var go = new SceneObject("holder");
        var old = go.AddComponent<DragRotater>();
        lua.SetGlobal("go", go);
        lua.DoString("""
            go:removeComponent('DragRotater')
            fresh = go:addComponent('DragRotater')
            """);
        var fresh = lua.GetGlobal("fresh");
        Assert.NotSame(old, fresh);
        go.addComponent<MaterialPropertySetter>();

        EngineObject.Destroy(go.GetComponent<MaterialPropertySetter>());
        var viaObject = go.addComponent<MaterialPropertySetter>();
        var viaComponent = old.addComponent<MaterialPropertySetter>();
        Assert.False(viaObject.IsDestroyPending);
        Assert.Same(viaObject, viaComponent);
        rig.Step();
        Assert.Same(fresh, go.GetComponent<DragRotater>());
        Assert.Same(viaObject, go.GetComponent<MaterialPropertySetter>());
    }

    // A timed removal whose time ran out this frame goes as the frame ends, as a plain one does: an add in that frame
    // handed it back, and the object was left without one.
    [Fact]
    public void A_component_whose_timed_removal_came_due_this_frame_is_added_anew()
    {
        using var lua = LuaScripting.CreateState(null);
        var go = new SceneObject("holder");
        var old = go.AddComponent<DragRotater>();
        lua.SetGlobal("go", go);
        lua.DoString("Engine.EngineObject.Destroy(go:GetComponent(typeof(DragRotater)), 0.001)");
        SceneComponent? added = null;
        new SceneObject("adder").AddComponent<EveryFrame>().Run = () => added ??= go.addComponent("DragRotater");
        rig.Step(2);
        Assert.False(old, "the old one went");
        Assert.NotNull(added);
        Assert.Same(added, go.GetComponent<DragRotater>());
    }

    private sealed class EveryFrame : SceneBehaviour
    {
        public Action? Run;

        private void Update() => Run?.Invoke();
    }

    // The same for removal, by name and from a component: a second removal in one frame takes the next such
    // component, not the one already going.
    [Fact]
    public void Removing_twice_in_a_frame_removes_two()
    {
        using var lua = LuaScripting.CreateState(null);
        var go = new SceneObject("holder");
        go.AddComponent<DragRotater>();
        go.AddComponent<DragRotater>();
        lua.SetGlobal("go", go);
        lua.DoString("go:removeComponent('DragRotater') go:removeComponent('DragRotater')");
        rig.Step();
        Assert.Empty(go.GetComponents<DragRotater>());

        var from = go.AddComponent<DragRotater>();
        go.AddComponent<DragRotater>();
        from.removeComponent<DragRotater>();
        from.removeComponent<DragRotater>();
        rig.Step();
        Assert.Empty(go.GetComponents<DragRotater>());
    }
}
