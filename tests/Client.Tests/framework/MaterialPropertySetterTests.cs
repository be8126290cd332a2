using System;
using System.Linq;
using Engine;
using Engine.Rendering;
using Orvella.Lua;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.Framework;

/// <summary>Properties set or tweened on an object's own materials, one tween per material.</summary>
public sealed class MaterialPropertySetterTests : IDisposable
{
    private readonly EngineRig rig = EngineRig.Boot();
    private readonly Material shared;

    public MaterialPropertySetterTests()
    {
        ShaderCatalog.Register(new ShaderDefinition("Test/Props", new[]
        {
            new ShaderProperty("_Color1", ShaderPropertyType.Color, new Vector4(1, 1, 1, 1), ""),
            new ShaderProperty("_Blend", ShaderPropertyType.Float, Vector4.Zero, ""),
        }, RenderQueue.Geometry, BlendMode.Opaque, true, CullMode.Back, new[] { "0" }, "props.glsl", ""));
        shared = new Material(Shader.Find("Test/Props")!);
    }

    public void Dispose() => rig.Dispose();

    private SceneObject Make(string name)
    {
        var so = new SceneObject(name);
        so.AddComponent<MeshRenderer>().SharedMaterial = shared;
        return so;
    }

    [Fact]
    public void A_set_stops_the_running_tween_and_leaves_other_objects_alone()
    {
        var a = Make("a");
        var other = Make("other");
        var setter = a.AddComponent<MaterialPropertySetter>();
        setter.SetMatProperty("_Color1", new Color(0f, 0f, 1f, 1f), 1f);
        setter.SetMatProperty("_Blend", 3, 0.5f);
        rig.StepSeconds(0.25);
        var own = a.GetComponent<MeshRenderer>()!.Material!;
        var half = own.GetColor("_Color1");
        setter.SetMatProperty("_Color1", new Color(1f, 0f, 0f, 1f));
        rig.StepSeconds(1);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), own.GetColor("_Color1"));
        Assert.InRange(own.GetFloat("_Blend"), 0.01f, 2.99f); // stopped where the colour set found it
        Assert.NotEqual(half, own.GetColor("_Color1"));
        Assert.Equal(new Color(1f, 1f, 1f, 1f), other.GetComponent<MeshRenderer>()!.SharedMaterial!.GetColor("_Color1"));

        setter.SetMatProperty("_Missing", 1f);
        setter.SetMatProperty("_Blend", 2.0); // a script number: a double, which changes nothing
        Assert.InRange(own.GetFloat("_Blend"), 0.01f, 2.99f);
    }

    // Endless, a tween never arrived and the property stood part way for good. Refused by name, the running tween
    // goes on to its end.
    [Fact]
    public void A_tween_of_endless_length_is_refused_by_name_and_the_running_one_goes_on()
    {
        var a = Make("a");
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("a", a);
        lua.DoString("""a:SetMatProperty("_Color1", Engine.Color(1, 0, 0, 1), 0.5)""");
        rig.StepSeconds(0.25);
        var e = Assert.ThrowsAny<Exception>(() => lua.DoString("""a:SetMatProperty("_Color1", Engine.Color(0, 0, 1, 1), 1/0)"""));
        Assert.Contains("MaterialPropertySetter.SetMatProperty: a tween's duration must be a finite number of seconds, not inf", e.Message, StringComparison.Ordinal);
        rig.StepSeconds(0.5);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), a.GetComponent<MeshRenderer>()!.Material!.GetColor("_Color1"));
        Assert.Equal(0, Tweens.ActiveCount);
    }

    // A value set at once over a property still tweening stays set; a tween of another property runs on.
    [Fact]
    public void A_property_set_at_once_while_its_tween_runs_stays_set()
    {
        ShaderCatalog.Register(new ShaderDefinition("Test/Vectors", new[]
        {
            new ShaderProperty("_Tint", ShaderPropertyType.Vector, Vector4.Zero, ""),
            new ShaderProperty("_Color1", ShaderPropertyType.Color, new Vector4(1, 1, 1, 1), ""),
        }, RenderQueue.Geometry, BlendMode.Opaque, true, CullMode.Back, new[] { "0" }, "props.glsl", ""));
        var a = new SceneObject("a");
        a.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Test/Vectors")!);
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("a", a);
        lua.DoString("""
            a:SetMatProperty("_Tint", Engine.Vector4(1, 1, 1, 1), 1)
            setter = a:GetComponent(MaterialPropertySetter)
            """);
        rig.StepSeconds(0.25);
        lua.DoString("setter:SetVector(\"_Tint\", Engine.Vector4(0, 0.5, 0, 0))");
        rig.StepSeconds(1);
        var own = a.GetComponent<MeshRenderer>()!.Material!;
        Assert.Equal(new Vector4(0, 0.5f, 0, 0), own.GetVector("_Tint"));

        lua.DoString("""
            a:SetMatProperty("_Color1", Engine.Color(1, 0, 0, 1), 0.5)
            setter:SetVector("_Tint", Engine.Vector4(1, 0, 0, 0))
            """);
        rig.StepSeconds(1);
        Assert.Equal((new Color(1f, 0f, 0f, 1f), new Vector4(1, 0, 0, 0)), (own.GetColor("_Color1"), own.GetVector("_Tint")));
    }

    [Fact]
    public void A_script_tweens_a_colour_on_one_of_two_objects_sharing_a_material()
    {
        var a = Make("a");
        var other = Make("other");
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("a", a);
        lua.DoString("""
            a:SetMatProperty("_Color1", Engine.Color(1, 0, 0, 1), 0.5)
            local setter = a:GetComponent(MaterialPropertySetter)
            setter.includeChildren = false
            setter:SetFloat("_Blend", 0.75)
            """);
        rig.StepSeconds(0.25);
        var own = a.GetComponent<MeshRenderer>()!.Material!;
        Assert.InRange(own.GetColor("_Color1").g, 0.01f, 0.99f);
        rig.StepSeconds(0.5);
        Assert.Equal((new Color(1f, 0f, 0f, 1f), 0.75f), (own.GetColor("_Color1"), own.GetFloat("_Blend")));
        var untouched = other.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Same(shared, untouched);
        Assert.Equal((new Color(1f, 1f, 1f, 1f), 0f), (shared.GetColor("_Color1"), shared.GetFloat("_Blend")));
    }

    // A script number is a double and sets nothing, as a string does: the call used to say nothing either, so a
    // fade written with a number looked like a fade that ran. It is told once per property and kind.
    [Fact]
    public void A_script_number_that_sets_nothing_is_told_once()
    {
        var a = Make("a");
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("a", a);
        lua.DoString("""
            for i = 1, 3 do a:SetMatProperty("_Blend", 0.5, 0) end
            a:SetMatProperty("_Blend", "half")
            a:SetMatProperty("_Color1", Engine.Color(1, 0, 0, 1))
            a:SetMatProperty("_Blend", { 0.5 })
            a:SetMatProperty("_Blend", function() return 0.5 end)
            """);
        var told = rig.Logs.Where(l => l.Text.StartsWith("MaterialPropertySetter.SetMatProperty", StringComparison.Ordinal)).Select(l => l.Text).ToList();
        Assert.Equal(4, told.Count);
        Assert.Contains("\"_Blend\" was given a number, which sets nothing", told[0], StringComparison.Ordinal);
        Assert.Contains("\"_Blend\" was given a string", told[1], StringComparison.Ordinal);
        // A table and a function are told as the script wrote them, not by the host's classes for them.
        Assert.Contains("\"_Blend\" was given a table", told[2], StringComparison.Ordinal);
        Assert.Contains("\"_Blend\" was given a function", told[3], StringComparison.Ordinal);
        Assert.Equal(0f, a.GetComponent<MeshRenderer>()!.Material!.GetFloat("_Blend"));
    }

    // A fade that outlives its object: the object's shortcuts raised the engine's refusal to add a setter, in C# words.
    [Fact]
    public void The_shortcuts_on_a_destroyed_object_do_nothing()
    {
        var a = Make("a");
        EngineObject.DestroyImmediate(a);
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("a", a);
        lua.DoString("""
            a:SetMatProperty("_Color1", Engine.Color(1, 0, 0, 1), 0.5)
            a:SetMatKeywordEnable("_GLOW", true)
            """);
        rig.StepSeconds(1);
        Assert.Equal(new Color(1f, 1f, 1f, 1f), shared.GetColor("_Color1"));
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void A_removed_setter_stops_its_tweens_so_a_new_one_sets_what_it_is_told()
    {
        var a = Make("a");
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("a", a);
        lua.DoString("""a:SetMatProperty("_Color1", Engine.Color(0, 0, 1, 1), 1)""");
        rig.StepSeconds(0.25);
        var own = a.GetComponent<MeshRenderer>()!.Material!;
        lua.DoString("Engine.EngineObject.Destroy(a:GetComponent(MaterialPropertySetter))");
        rig.Step();
        Assert.Null(a.GetComponent<MaterialPropertySetter>());
        lua.DoString("""a:SetMatProperty("_Color1", Engine.Color(1, 0, 0, 1))""");
        rig.StepSeconds(1);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), own.GetColor("_Color1"));
    }

    [Fact]
    public void A_setter_destroyed_in_this_frame_is_not_the_one_a_new_tween_goes_to()
    {
        var a = Make("a");
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("a", a);
        lua.DoString("""a:SetMatProperty("_Color1", Engine.Color(0, 1, 0, 1), 1)""");
        rig.StepSeconds(0.25);
        lua.DoString("""
            Engine.EngineObject.Destroy(a:GetComponent(MaterialPropertySetter))
            a:SetMatProperty("_Color1", Engine.Color(0, 0, 1, 1), 0.5)
            """);
        rig.StepSeconds(1);
        Assert.Equal(new Color(0f, 0f, 1f, 1f), a.GetComponent<MeshRenderer>()!.Material!.GetColor("_Color1"));
        Assert.Single(a.GetComponents<MaterialPropertySetter>());
    }

    [Fact]
    public void A_first_call_on_a_hidden_model_does_not_leave_it_out_of_every_later_call()
    {
        var holder = new SceneObject("holder");
        var body = Make("body");
        body.Transform.SetParent(holder.Transform);
        holder.SetActive(false);
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("holder", holder);
        lua.DoString("""
            holder:SetMatProperty("_Color1", Engine.Color(0, 1, 0, 1))
            holder:SetActive(true)
            holder:SetMatProperty("_Color1", Engine.Color(1, 0, 0, 1))
            """);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), body.GetComponent<MeshRenderer>()!.Material!.GetColor("_Color1"));

        // Once renderers were found the list is kept: a model added later is not reached.
        var late = Make("late");
        late.Transform.SetParent(holder.Transform);
        lua.DoString("""holder:SetMatProperty("_Color1", Engine.Color(0, 0, 1, 1))""");
        Assert.Equal(new Color(1f, 1f, 1f, 1f), late.GetComponent<MeshRenderer>()!.Material!.GetColor("_Color1"));
    }

    // A model given its colours while hidden (dressed before it is shown): the walk for its renderers found none on
    // a hidden object, so the colour set and the one tweened went nowhere and it showed its old ones, where the same
    // calls made while shown took. A piece hidden within it is still left out, as it is while shown.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Colours_set_or_tweened_while_the_model_is_hidden_are_on_it_once_shown(bool hidden)
    {
        var holder = new SceneObject("holder");
        var body = Make("body");
        body.Transform.SetParent(holder.Transform);
        var put = Make("put away");
        put.Transform.SetParent(holder.Transform);
        put.SetActive(false);
        if (hidden) holder.SetActive(false);
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("holder", holder);
        lua.DoString("""
            holder:SetMatProperty("_Color1", Engine.Color(1, 0, 0, 1))
            """);
        var set = body.GetComponent<MeshRenderer>()!.Material!.GetColor("_Color1");
        lua.DoString("""holder:SetMatProperty("_Color1", Engine.Color(0, 1, 0, 1), 0.5)""");
        rig.StepSeconds(1);
        holder.SetActive(true);
        rig.Step();

        var own = body.GetComponent<MeshRenderer>()!.Material!;
        Assert.Equal(new Color(1f, 0f, 0f, 1f), set);
        Assert.Equal(new Color(0f, 1f, 0f, 1f), own.GetColor("_Color1"));
        put.SetActive(true);
        Assert.Equal(new Color(1f, 1f, 1f, 1f), put.GetComponent<MeshRenderer>()!.Material!.GetColor("_Color1"));
    }

    [Fact]
    public void Without_children_a_renderer_added_later_is_found()
    {
        var bare = new SceneObject("bare");
        var setter = bare.AddComponent<MaterialPropertySetter>();
        setter.includeChildren = false;
        setter.SetFloat("_Blend", 1f);
        bare.AddComponent<MeshRenderer>().SharedMaterial = shared;
        setter.SetFloat("_Blend", 0.5f);
        Assert.Equal(0.5f, bare.GetComponent<MeshRenderer>()!.Material!.GetFloat("_Blend"));
        Assert.Equal(0f, shared.GetFloat("_Blend"));
    }

    // A model swapped under the object, or a renderer swapped on it, leaves the kept list with destroyed renderers
    // only: a fade after the swap, also in the frame of the swap, must reach the model the player sees.
    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void A_swapped_model_is_reached_once_the_kept_renderers_are_gone(bool children, bool sameFrame)
    {
        var holder = children ? new SceneObject("holder") : Make("holder");
        var old = children ? Make("old") : holder;
        if (children) old.Transform.SetParent(holder.Transform);
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("holder", holder);
        lua.SetGlobal("children", children);
        lua.DoString("""holder:SetMatProperty("_Color1", Engine.Color(0, 1, 0, 1), 0, children)""");
        EngineObject.Destroy(children ? old : holder.GetComponent<MeshRenderer>());
        if (!sameFrame) rig.Step();
        var now = children ? Make("new") : holder;
        if (children) now.Transform.SetParent(holder.Transform);
        else now.AddComponent<SkinnedMeshRenderer>().SharedMaterial = shared;
        var shown = now.GetComponents<Renderer>().Last();
        lua.DoString("""holder:SetMatProperty("_Color1", Engine.Color(1, 0, 0, 1), 0, children)""");
        Assert.Equal(new Color(1f, 0f, 0f, 1f), shown.Material!.GetColor("_Color1"));
    }

    // A model put in place of the one the list was made from (a garment or a prop swapped) is reached: the list of
    // renderers all gone is as good as none.
    [Fact]
    public void A_model_swapped_for_a_new_one_is_reached_with_and_without_children()
    {
        var holder = new SceneObject("holder");
        var old = Make("old");
        old.Transform.SetParent(holder.Transform);
        var bare = Make("bare");
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("holder", holder);
        lua.SetGlobal("bare", bare);
        lua.DoString("""
            holder:SetMatProperty("_Color1", Engine.Color(0, 1, 0, 1))
            bare:SetMatProperty("_Color1", Engine.Color(0, 1, 0, 1), 0, false)
            """);
        EngineObject.DestroyImmediate(old);
        EngineObject.DestroyImmediate(bare.GetComponent<MeshRenderer>()!);
        var swapped = Make("new");
        swapped.Transform.SetParent(holder.Transform);
        bare.AddComponent<MeshRenderer>().SharedMaterial = shared;
        lua.DoString("""
            holder:SetMatProperty("_Color1", Engine.Color(1, 0, 0, 1))
            bare:SetMatProperty("_Color1", Engine.Color(1, 0, 0, 1), 0, false)
            """);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), swapped.GetComponent<MeshRenderer>()!.Material!.GetColor("_Color1"));
        Assert.Equal(new Color(1f, 0f, 0f, 1f), bare.GetComponent<MeshRenderer>()!.Material!.GetColor("_Color1"));
        Assert.Empty(rig.Errors);
    }

    // One garment of several swapped by the scripts: the ones that stay and the new one are all reached.
    [Fact]
    public void A_swapped_garment_beside_others_that_stay_is_reached()
    {
        var holder = new SceneObject("holder");
        var body = Make("body");
        var shirt = Make("shirt");
        body.Transform.SetParent(holder.Transform);
        shirt.Transform.SetParent(holder.Transform);
        var setter = holder.AddComponent<MaterialPropertySetter>();
        setter.SetMatProperty("_Color1", new Color(0f, 1f, 0f, 1f));
        EngineObject.Destroy(shirt);
        var coat = Make("coat");
        coat.Transform.SetParent(holder.Transform);
        setter.SetMatProperty("_Color1", new Color(1f, 0f, 0f, 1f));
        Assert.Equal(new Color(1f, 0f, 0f, 1f), coat.GetComponent<MeshRenderer>()!.Material!.GetColor("_Color1"));
        Assert.Equal(new Color(1f, 0f, 0f, 1f), body.GetComponent<MeshRenderer>()!.Material!.GetColor("_Color1"));
    }
}
