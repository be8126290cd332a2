using System;
using System.Collections.Generic;
using Engine;
using Engine.Rendering;
using GameLogic;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.Scene.Room;

public sealed class LightingTests : IDisposable
{
    private readonly EngineRig rig = EngineRig.Boot(frameRate: 10);

    public void Dispose() => rig.Dispose();

    private static HouseEnvironmentCtrl.EnvirParam Preset(float ambient, float sunSwitch) => new()
    {
        ambient = new HouseEnvironmentCtrl.AmbientColor { ambientcolor = new Color(ambient, ambient, ambient, 1f) },
        shaderParam = new HouseEnvironmentCtrl.ShaderColor { _index = sunSwitch },
    };

    private HouseEnvironmentCtrl House(int initial, params HouseEnvironmentCtrl.EnvirParam[] presets)
    {
        HouseEnvironmentCtrl.initEnvirmentIndex = initial;
        var o = new SceneObject("House");
        o.SetActive(false);
        var h = o.AddComponent<HouseEnvironmentCtrl>();
        h.cfgs = new HouseEnvironmentCtrl.EnvirParamManifest { param = presets };
        o.SetActive(true);
        return h;
    }

    [Fact]
    public void APresetBlendsOverItsTimeAndTheSunSwitchRunsUpToFourTowardZero()
    {
        var house = House(0, Preset(0.2f, 3f), Preset(0.6f, 0f));
        Assert.Equal(0.2f, RenderSettings.AmbientLight.r, 3);
        house.SetEnvirment(1, 1f);
        Assert.Equal(0.2f, RenderSettings.AmbientLight.r, 3);
        house.SetEnvirment(0, 0f);
        Assert.Equal(1, house.curIndex);
        rig.Step(6);
        Assert.Equal(0.4f, RenderSettings.AmbientLight.r, 2);
        Assert.Equal(3.5f, Shader.GetGlobalFloat("_SunSwitch"), 2);
        rig.Step(6);
        Assert.Equal(0.6f, RenderSettings.AmbientLight.r, 3);
        Assert.Equal(0f, Shader.GetGlobalFloat("_SunSwitch"));
        Assert.False(house.InBlending);
        Assert.Equal(0, house.NextIndex);
    }

    [Fact]
    public void AnIndexOutsideThePresetsChangesNothing()
    {
        var house = House(0, Preset(0.2f, 1f), Preset(0.6f, 1f));
        house.SetEnvirment(5, 0f);
        house.SetEnvirment(-2, 1f);
        Assert.Equal(0, house.curIndex);
        Assert.Equal(0.2f, RenderSettings.AmbientLight.r, 3);
    }

    // A preset blend of 1/0 seconds stood still at its start for good, and every later preset was refused.
    [Fact]
    public void A_preset_blend_time_of_infinity_is_refused_by_name_and_the_next_preset_goes_through()
    {
        var house = House(0, Preset(0.2f, 1f), Preset(0.6f, 1f));
        using var lua = Lua();
        Refused(lua, "house:SetEnvirment(1, 1/0)", "duration");
        rig.Step(3);
        Assert.False(house.InBlending);
        lua.DoString("house:SetEnvirment(1, 0.5)");
        rig.Step(8);
        Assert.Equal(1, house.curIndex);
        Assert.Equal(0.6f, RenderSettings.AmbientLight.r, 3);
    }

    // A manifest of nil was taken, and every later call of the controller failed; a hole in the scripts' preset
    // table failed the wake's reload of all presets, so the house never lit at all.
    // A NaN passes the clamp of a blend's percent: handed to a preset's or a group's blend, it lit the house with
    // NaN colours and a NaN sun switch, and said nothing.
    [Theory]
    [InlineData("GameLogic.HouseEnvironmentCtrl.EnvirParam.Adjust(house, p[0], p[1], 0/0)")]
    [InlineData("p[0].members[1]:Adjust(house, p[1].members[1], 0/0)")]
    [InlineData("p[0].members[2]:Adjust(house, p[1].members[2], 0/0)")]
    [InlineData("p[0].lightmap:Adjust(house, p[1].lightmap, 0/0)")]
    public void A_blend_percent_of_NaN_is_refused_by_name_and_leaves_the_light_as_it_was(string call)
    {
        House(0, Preset(0.2f, 1f), Preset(0.6f, 3f));
        using var lua = Lua();
        Refused(lua, "local p = house.cfgs.param " + call, "percent");
        Assert.Equal((0.2f, 1f), (RenderSettings.AmbientLight.r, Shader.GetGlobalFloat("_SunSwitch")));
    }

    [Fact]
    public void A_nil_manifest_is_refused_and_a_hole_in_the_scripts_presets_is_no_preset()
    {
        var house = House(0, Preset(0.2f, 1f), Preset(0.6f, 1f));
        using var lua = Lua();
        Refused(lua, "house.cfgs = nil", "cfgs");
        lua.DoString("house:LoopBlend(0)");
        Assert.Equal((1, 0.6f), (house.curIndex, RenderSettings.AmbientLight.r));

        var errors = rig.Errors.Count;
        var o = new SceneObject("House2");
        o.SetActive(false);
        lua.SetGlobal("house", o.AddComponent<HouseEnvironmentCtrl>());
        lua.SetGlobal("p0", Preset(0.3f, 1f));
        lua.SetGlobal("p2", Preset(0.7f, 1f));
        lua.DoString("""
            local H = GameLogic.HouseEnvironmentCtrl
            local m = H.EnvirParamManifest()
            m.param = { p0, nil, p2 }
            house.cfgs = m
            H.initEnvirmentIndex = 0
            """);
        o.SetActive(true);
        Assert.Equal(errors, rig.Errors.Count);
        var second = (HouseEnvironmentCtrl)lua.GetGlobal("house")!;
        Assert.Equal((0, 0.3f), (second.curIndex, RenderSettings.AmbientLight.r));
        lua.DoString("house:SetEnvirment(1, 0)");
        Assert.Equal((0, 0.3f), (second.curIndex, RenderSettings.AmbientLight.r));
        lua.DoString("house:SetEnvirment(2, 0)");
        Assert.Equal((2, 0.7f), (second.curIndex, RenderSettings.AmbientLight.r));
    }

    // A preset that failed to apply, at once or in its blend, was still named current: once its member list was
    // rebuilt, asking for it again was refused as done and the house stayed on the preset before.
    [Fact]
    public void A_preset_that_fails_to_apply_is_not_named_current_and_is_taken_once_reloaded()
    {
        var house = House(0, Preset(0.2f, 1f), Preset(0.6f, 1f));
        using var lua = Lua();
        Refused(lua, "house.cfgs.param[1].members = nil house:SetEnvirment(1, 0)", "SetEnvirment");
        Assert.Equal(0, house.curIndex);
        lua.DoString("house:LoadCfg() house:SetEnvirment(1, 0)");
        Assert.Equal((1, 0.6f), (house.curIndex, RenderSettings.AmbientLight.r));

        // A blend from it is refused as well; the controller is free and stays on that index.
        Refused(lua, "house.cfgs.param[1].members = nil house:SetEnvirment(0, 1)", "SetEnvirment: preset 1: the preset's member list (members) is nil");
        rig.Step();
        Assert.False(house.InBlending);
        Assert.Equal(1, house.curIndex);
        lua.DoString("house:LoadCfg() house:SetEnvirment(0, 0.5)");
        rig.Step(8);
        Assert.Equal((0, 0.2f), (house.curIndex, RenderSettings.AmbientLight.r));
    }

    // A blend toward a preset whose member list a script left nil returned as if it ran, and a frame later the
    // routine failed with a bare null reference naming nothing. It is refused at the call, naming the preset; one
    // left nil while the blend runs is named in the blend's failure.
    [Fact]
    public void A_blend_to_a_preset_without_its_member_list_is_refused_naming_the_preset()
    {
        var house = House(0, Preset(0.2f, 1f), Preset(0.6f, 1f));
        using var lua = Lua();
        Refused(lua, "house.cfgs.param[1].members = nil house:SetEnvirment(1, 1)", "SetEnvirment: preset 1: the preset's member list (members) is nil; LoadCfg builds it again");
        Assert.False(house.InBlending);
        Assert.Equal(0, house.curIndex);

        lua.DoString("house:LoadCfg() house:SetEnvirment(1, 1)");
        rig.Step();
        lua.DoString("house.cfgs.param[1].members = nil");
        rig.Step(2);
        Assert.Contains(rig.Errors, e => e.Contains("the preset's member list (members) is nil", StringComparison.Ordinal));
        Assert.DoesNotContain(rig.Errors, e => e.Contains("NullReferenceException", StringComparison.Ordinal));
        Assert.False(house.InBlending);
        Assert.Equal(0, house.curIndex);
    }

    // A preset group a script left nil failed the reload with "a value it needs is missing", naming neither the
    // preset nor the group, and the presets after it were left unbuilt.
    [Fact]
    public void A_preset_group_left_nil_is_named_by_the_reload_and_the_other_presets_are_rebuilt()
    {
        var house = House(0, Preset(0.2f, 1f), Preset(0.6f, 1f), Preset(0.9f, 1f));
        using var lua = Lua();
        house.cfgs.param[2].ambient.ambientcolor = new Color(0.4f, 0.4f, 0.4f, 1f);
        Refused(lua, "house.cfgs.param[1].shaderParam = nil house:LoadCfg()", "preset 1: the preset's shaderParam group is nil");
        house.SetEnvirment(2, 0f);
        Assert.Equal(0.4f, RenderSettings.AmbientLight.r, 3);
    }

    // Broken so at the wake, the reload's failure stopped the wake before the first preset was shown: the house
    // stood unlit, though that preset was whole.
    [Fact]
    public void A_preset_group_left_nil_at_the_wake_is_named_and_the_first_preset_still_shows()
    {
        HouseEnvironmentCtrl.initEnvirmentIndex = 0;
        var o = new SceneObject("House");
        o.SetActive(false);
        var house = o.AddComponent<HouseEnvironmentCtrl>();
        house.cfgs = new HouseEnvironmentCtrl.EnvirParamManifest { param = new[] { Preset(0.2f, 1f), Preset(0.6f, 1f) } };
        house.cfgs.param[1].shaderParam = null!;
        o.SetActive(true);
        Assert.Equal((0, 0.2f), (house.curIndex, RenderSettings.AmbientLight.r));
        Assert.Contains(rig.Errors, e => e.Contains("preset 1: the preset's shaderParam group is nil", StringComparison.Ordinal));
    }

    // A nil put among a preset's groups stopped it there: the groups before it applied, those after it not, and
    // the preset was refused until reloaded; blended to, the house stood still at the blend's start.
    [Fact]
    public void A_nil_a_script_put_among_a_presets_groups_is_passed_over()
    {
        var house = House(0, Preset(0.2f, 1f), Preset(0.6f, 3f));
        using var lua = Lua();
        lua.DoString("""
            house = GameLogic.HouseEnvironmentCtrl.GetCurCtrl()
            house.cfgs.param[1].members:Insert(2, nil)
            house.cfgs.param[0].members:Insert(2, nil)
            house:SetEnvirment(1, 0)
            """);
        Assert.Equal((1, 0.6f, 3f), (house.curIndex, RenderSettings.AmbientLight.r, Shader.GetGlobalFloat("_SunSwitch")));
        lua.DoString("house:SetEnvirment(0, 0.5)");
        rig.Step(3);
        Assert.InRange(RenderSettings.AmbientLight.r, 0.21f, 0.59f);
        rig.Step(40);
        Assert.Equal((0, 0.2f, 1f), (house.curIndex, RenderSettings.AmbientLight.r, Shader.GetGlobalFloat("_SunSwitch")));
        Assert.Empty(rig.Errors);
    }

    // A target whose groups stood in another order failed the blend's first step on a cast ("Unable to cast object
    // of type ..."), and the house stayed on the preset it was to leave.
    [Fact]
    public void A_blend_pairs_each_group_with_the_targets_group_of_its_kind_whatever_their_order()
    {
        var house = House(0, Preset(0.2f, 1f), Preset(0.6f, 3f));
        using var lua = Lua();
        lua.DoString("""
            house = GameLogic.HouseEnvironmentCtrl.GetCurCtrl()
            house.cfgs.param[1].members:Reverse()
            house:SetEnvirment(1, 1)
            """);
        rig.Step(6);
        Assert.Equal((0.4f, 2f), (RenderSettings.AmbientLight.r, Shader.GetGlobalFloat("_SunSwitch")), new ApproxPair());
        rig.Step(6);
        Assert.Equal((1, 0.6f, 3f), (house.curIndex, RenderSettings.AmbientLight.r, Shader.GetGlobalFloat("_SunSwitch")));
        Assert.Empty(rig.Errors);
    }

    private sealed class ApproxPair : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 0.01f && MathF.Abs(a.Item2 - b.Item2) < 0.01f;

        public int GetHashCode((float, float) v) => 0;
    }

    // A controller a script kept past its house still applied its presets, lighting whatever scene came next.
    [Fact]
    public void A_controller_destroyed_with_its_house_refuses_to_light_by_name()
    {
        var house = House(0, Preset(0.2f, 1f), Preset(0.6f, 3f));
        using var lua = Lua();
        lua.DoString("held = GameLogic.HouseEnvironmentCtrl.GetCurCtrl()");
        EngineObject.Destroy(house.SceneObject);
        rig.Step();
        RenderSettings.AmbientLight = new Color(0.9f, 0.9f, 0.9f, 1f);
        var r = lua.DoString("local ok, err = pcall(function() held:LoopBlend(0) end) return ok, tostring(err)");
        Assert.Equal(false, r[0]);
        Assert.Contains("HouseEnvironmentCtrl.SetEnvirment: this controller was destroyed", (string)r[1]!, StringComparison.Ordinal);
        Assert.Equal(0.9f, RenderSettings.AmbientLight.r);
    }

    // Stopped halfway, the blend had already made its preset the current one: asking for it again was taken as
    // done, and the house stayed lit between the two presets until another one was chosen.
    [Fact]
    public void ABlendStoppedByDeactivationEndsOnItsPresetAndLetsTheNextOneThrough()
    {
        var house = House(0, Preset(0.2f, 3f), Preset(0.6f, 1f));
        using var lua = Lua();
        lua.DoString("""
            house = GameLogic.HouseEnvironmentCtrl.GetCurCtrl()
            house:SetEnvirment(1, 2)
            """);
        rig.Step(3);
        Assert.InRange(RenderSettings.AmbientLight.r, 0.21f, 0.4f);
        lua.DoString("house.SceneObject:SetActive(false)");
        rig.Step();
        lua.DoString("house.SceneObject:SetActive(true) house:SetEnvirment(1, 2)");
        rig.Step();
        Assert.Equal(1, house.curIndex);
        Assert.Equal(0.6f, RenderSettings.AmbientLight.r, 3);
        Assert.Equal(1f, Shader.GetGlobalFloat("_SunSwitch"));
        Assert.False(house.InBlending);

        lua.DoString("house:SetEnvirment(0, 0)");
        Assert.False(house.InBlending);
        Assert.Equal(0, house.curIndex);
        Assert.Equal(0.2f, RenderSettings.AmbientLight.r, 3);
    }

    // On an inactive object a blend's task never starts: the preset or set was named current and never shown, and
    // asking for it again was then taken as done.
    [Fact]
    public void ABlendAskedOfAnInactiveControllerShowsItsTargetAtOnce()
    {
        var house = House(0, Preset(0.2f, 1f), Preset(0.6f, 1f));
        house.SceneObject.SetActive(false);
        house.SetEnvirment(1, 2f);
        Assert.Equal((1, 0.6f), (house.curIndex, RenderSettings.AmbientLight.r));
        Assert.False(house.InBlending);

        var m = Manager(2);
        m.SceneObject.SetActive(false);
        m.BlendChangeLightMap(1, 2f, false);
        Assert.Equal(1, m.CurrentIndex);
        Assert.Same(m.lightmapTextures[1].textures[0], LightmapSettings.ColorOf(0));
    }

    [Fact]
    public void PresetLightmapsShareOneSetOfBlendTargetsAndInstallTheBlendedResult()
    {
        var (house, a, b) = TwoPresets(blendMaterial: true);

        a.Execute();
        Assert.Same(HouseEnvironmentCtrl.LightmapParam.data.datas, LightmapSettings.lightmaps);
        Assert.Same(a.lightmapTextures[0], LightmapSettings.ColorOf(0));

        a.Adjust(house, b, 0.5f);
        var targets = HouseEnvironmentCtrl.LightmapParam._gpuRenderTextures;
        Assert.True(HouseEnvironmentCtrl.LightmapParam._gpuInit);
        Assert.Single(targets);
        b.Adjust(house, a, 0.5f); // the second preset reuses the first one's targets
        Assert.Same(targets, HouseEnvironmentCtrl.LightmapParam._gpuRenderTextures);
        var installed = Assert.IsType<Texture2D>(LightmapSettings.ColorOf(0));
        Assert.Same(house.resultLightMapTextures!.lightmapTextures[0], installed);
        Assert.Equal((256, 256), (installed.Width, installed.Height));

        // A result a script destroyed is made again: written into, the destroyed one was installed as the lightmap.
        EngineObject.DestroyImmediate(installed);
        a.Adjust(house, b, 0.5f);
        Assert.False(LightmapSettings.ColorOf(0) is { IsDestroyed: true });
        Assert.Same(house.resultLightMapTextures.lightmapTextures[0], LightmapSettings.ColorOf(0));

        // Texture lists a script set to nil are lists of none: installing or blending them failed naming nothing.
        using var lua = Lua();
        lua.SetGlobal("house", house);
        lua.SetGlobal("a", a);
        lua.SetGlobal("b", b);
        lua.DoString("house.resultLightMapTextures.lightmapTextures = nil a:Adjust(house, b, 0.5)");
        Assert.Same(house.resultLightMapTextures.lightmapTextures[0], LightmapSettings.ColorOf(0));
        lua.DoString("b.lightmapTextures = nil b:Execute()");
        Assert.Empty(LightmapSettings.lightmaps);
        lua.DoString("a:Adjust(house, b, 0.5) b:Adjust(house, a, 0.5)");
    }

    // A preset whose lightmap a script destroyed, at once or with the frame's end, was installed, or blended toward,
    // with no word: the room drew with no lightmap there. Either is refused by name, and what is shown stays.
    [Theory]
    [InlineData("destroyNow", "b", "b:Execute()", "lightmap 0 of the preset has been destroyed")]
    [InlineData("destroy", "b", "b:Execute()", "lightmap 0 of the preset has been destroyed")]
    [InlineData("destroyNow", "b", "a:Adjust(house, b, 0.5)", "lightmap 0 of the preset blended toward has been destroyed")]
    [InlineData("destroy", "b", "a:Adjust(house, b, 0.5)", "lightmap 0 of the preset blended toward has been destroyed")]
    // The preset blended from is drawn as well: its destroyed texture drew as none, and the blend started from black.
    [InlineData("destroyNow", "a", "a:Adjust(house, b, 0.5)", "lightmap 0 of the preset blended from has been destroyed")]
    public void A_preset_whose_lightmap_was_destroyed_is_refused_by_name(string destroy, string owner, string change, string said)
    {
        var (house, a, b) = TwoPresets(blendMaterial: true);
        a.Execute();
        using var lua = Lua();
        lua.SetGlobal("house", house);
        lua.SetGlobal("a", a);
        lua.SetGlobal("b", b);
        RefusedOnceDestroyed(lua, destroy, owner + ".lightmapTextures[0]", change, said);
        Assert.Same(a.lightmapTextures[0], LightmapSettings.ColorOf(0));
    }

    // With no blend material nothing was drawn, yet the result set was installed: its empty slots took the place
    // of the scene's lightmaps.
    [Fact]
    public void APresetLightmapBlendWithoutItsMaterialLeavesTheLightmapsAsTheyAre()
    {
        var (house, a, b) = TwoPresets(blendMaterial: false);
        a.Execute();
        using var lua = Lua();
        lua.SetGlobal("a", a);
        lua.SetGlobal("b", b);
        lua.DoString("a:Adjust(GameLogic.HouseEnvironmentCtrl.GetCurCtrl(), b, 0.5)");
        Assert.Same(a.lightmapTextures[0], LightmapSettings.ColorOf(0));
        Assert.Contains(rig.Errors, e => e.Contains("lightmapOperateMat", StringComparison.Ordinal));
    }

    // A script machine that sees the room's published classes.
    private static Orvella.Lua.LuaState Lua()
    {
        var lua = new Orvella.Lua.LuaState();
        lua.PublishMarked(typeof(HouseEnvironmentCtrl).Assembly);
        return lua;
    }

    // The house's call is refused with an error that names the value; the controller stays the global "house".
    private static void Refused(Orvella.Lua.LuaState lua, string call, string named)
    {
        var r = lua.DoString("house = GameLogic.HouseEnvironmentCtrl.GetCurCtrl() local ok, err = pcall(function() " + call + " end) return ok, tostring(err)");
        Assert.Equal(false, r[0]);
        Assert.Contains(named, (string)r[1]!, StringComparison.Ordinal);
    }

    // The texture is destroyed by "destroyNow" (at once) or "destroy" (with the frame's end), then the change is
    // refused with an error that names it.
    private static void RefusedOnceDestroyed(Orvella.Lua.LuaState lua, string destroy, string texture, string change, string named)
    {
        lua.SetGlobal("destroyNow", new System.Action<EngineObject>(o => EngineObject.DestroyImmediate(o)));
        lua.SetGlobal("destroy", new System.Action<EngineObject>(o => EngineObject.Destroy(o)));
        var r = lua.DoString(destroy + "(" + texture + ") local ok, err = pcall(function() " + change + " end) return ok, tostring(err)");
        Assert.Equal(false, r[0]);
        Assert.Contains(named, (string)r[1]!, StringComparison.Ordinal);
    }

    // A house of two presets with an empty result set, and two preset lightmaps to install or blend between: a dark
    // one and a light one.
    private (HouseEnvironmentCtrl House, HouseEnvironmentCtrl.LightmapParam A, HouseEnvironmentCtrl.LightmapParam B) TwoPresets(bool blendMaterial)
    {
        var house = House(0, Preset(0.2f, 1f), Preset(0.6f, 1f));
        if (blendMaterial) house.lightmapOperateMat = new Material(BlendShader());
        house.resultLightMapTextures = new HouseEnvironmentCtrl.LightmapParam();
        var a = new HouseEnvironmentCtrl.LightmapParam { lightmapTextures = Set(40, 255).textures };
        var b = new HouseEnvironmentCtrl.LightmapParam { lightmapTextures = Set(200, 255).textures };
        return (house, a, b);
    }

    private static Shader BlendShader()
    {
        ShaderCatalog.Register(new ShaderDefinition("Test/LightmapBlend", Array.Empty<ShaderProperty>(), RenderQueue.Geometry, BlendMode.Opaque, true, CullMode.Back, new[] { "0" }, "blend.glsl", ""));
        return Shader.Find("Test/LightmapBlend")!;
    }

    private static LightmapTextures Set(byte r, byte a)
    {
        var t = new Texture2D(4, 4, TextureFormat.RGBA32, false);
        var px = new Color32[16];
        Array.Fill(px, new Color32(r, r, r, a));
        t.SetPixels32(px);
        t.Apply();
        return new LightmapTextures { textures = new Texture2D?[] { t } };
    }

    private LightmapManager Manager(int sets)
    {
        var o = new SceneObject("Lightmaps");
        o.SetActive(false);
        var m = o.AddComponent<LightmapManager>();
        for (int i = 0; i < sets; i++) m.lightmapTextures.Add(Set((byte)(i * 100), 128));
        o.SetActive(true);
        return m;
    }

    private static float Installed => ((Texture2D)LightmapSettings.ColorOf(0)!).GetPixel(1, 1).r;

    [Fact]
    public void ACpuCrossFadeMixesOnAWorkerAndEndsExactlyOnTheTargetSet()
    {
        var m = Manager(3);
        Assert.Equal(0f, Installed);
        m.BlendChangeLightMap(2, 1f, false);
        Assert.Equal(2, m.CurrentIndex);
        var seen = new List<float>();
        rig.StepUntil(() =>
        {
            if (LightmapSettings.ColorOf(0) is Texture2D t) seen.Add(t.GetPixel(1, 1).r);
            return !m.InBlending;
        });
        Assert.Contains(seen, v => v is > 0.05f and < 0.7f);
        Assert.Equal(200f / 255f, Installed, 2);
        // Pixels come back without alpha: the blended textures hold three channels.
        Assert.Equal(TextureFormat.RGB24, ((Texture2D)LightmapSettings.ColorOf(0)!).Format);
    }

    // The installed slots and the pixel copies of a set were made once and kept: a set whose lightmaps a script
    // swapped was switched to, and cross-faded to, with the lightmaps it had before.
    [Fact]
    public void ASetWhoseLightmapsAreSwappedIsSwitchedAndBlendedToWithItsNewOnes()
    {
        var m = Manager(2);
        m.BlendChangeLightMap(1, 0.3f, false);
        rig.StepUntil(() => !m.InBlending);
        m.DirectChangeLightMap(0);
        using var lua = Lua();
        lua.SetGlobal("m", m);
        lua.SetGlobal("fresh", Set(250, 255).textures[0]);
        lua.DoString("""
            m.lightmapTextures[1].textures = { fresh }
            m:DirectChangeLightMap(1)
            """);
        Assert.Equal(250f / 255f, Installed, 2);
        m.DirectChangeLightMap(0);
        m.BlendChangeLightMap(1, 0.3f, false);
        rig.StepUntil(() => !m.InBlending);
        Assert.Equal(250f / 255f, Installed, 2);
    }

    [Fact]
    public void AGpuCrossFadeFillsAnEmptyResultSlotAndBlendsOnlyTheSlotsBothSetsHave()
    {
        var m = Manager(2);
        m.opMat = new Material(BlendShader());
        m.resultLightMapTextures = new Texture2D?[1];
        m.BlendChangeLightMap(1, 0.3f, true);
        rig.StepUntil(() => !m.InBlending);
        Assert.Empty(rig.Errors);
        Assert.Same(m.resultLightMapTextures[0], LightmapSettings.ColorOf(0));

        // From a set of fewer lightmaps than the first one, the slots both sets have are blended.
        var two = Set(50, 255);
        two.textures = new[] { two.textures[0], two.textures[0] };
        var g = Manager(0);
        g.lightmapTextures.Add(two);
        g.lightmapTextures.Add(Set(100, 255));
        g.opMat = m.opMat;
        g.DirectChangeLightMap(1);
        g.BlendChangeLightMap(0, 0.3f, true);
        rig.StepUntil(() => !g.InBlending);
        Assert.Empty(rig.Errors);
    }

    // The result slots and a set's textures are open to scripts after the blend targets are made: a result emptied
    // or cut short failed every later GPU blend, and a set whose textures were set to nil every switch to it.
    [Theory]
    [InlineData("m.resultLightMapTextures[0] = nil")]
    [InlineData("m.resultLightMapTextures = {}")]
    [InlineData("m.resultLightMapTextures = nil")]
    [InlineData("m.lightmapTextures[0].textures = nil")]
    [InlineData("destroy(m.resultLightMapTextures[0])")]
    public void LightmapSlotsAScriptEmptiesAfterABlendLeaveTheNextBlendsWhole(string change)
    {
        var m = Manager(2);
        m.opMat = new Material(BlendShader());
        m.BlendChangeLightMap(1, 0.3f, true);
        rig.StepUntil(() => !m.InBlending);
        using var lua = Lua();
        lua.SetGlobal("m", m);
        lua.SetGlobal("destroy", new System.Action<Engine.EngineObject>(o => Engine.EngineObject.DestroyImmediate(o)));
        lua.DoString(change);
        m.BlendChangeLightMap(0, 0.3f, true);
        rig.StepUntil(() => !m.InBlending);
        Assert.Equal(0, m.CurrentIndex);
        Assert.All(LightmapSettings.lightmaps, d => Assert.False(d.lightmapColor is { IsDestroyed: true }));
        m.DirectChangeLightMap(1);
        m.DirectChangeLightMap(0);
        Assert.Equal(0, m.CurrentIndex);
        Assert.Empty(rig.Errors);
    }

    // The same mid-blend: a CPU step read the emptied set's textures as they stood and failed with the runtime's
    // null reference, ending the blend on an error line.
    [Theory]
    [InlineData("m.lightmapTextures[1].textures = nil", false)]
    [InlineData("m.lightmapTextures[0].textures = nil", false)]
    [InlineData("m.lightmapTextures[1].textures = nil", true)]
    public void A_set_whose_textures_a_script_sets_to_nil_during_a_blend_is_blended_as_one_of_none(string change, bool useGpu)
    {
        var m = Manager(2);
        m.opMat = new Material(BlendShader());
        m.BlendChangeLightMap(1, 0.5f, useGpu);
        rig.Step();
        using var lua = Lua();
        lua.SetGlobal("m", m);
        lua.DoString(change);
        rig.StepUntil(() => !m.InBlending);
        Assert.Equal(1, m.CurrentIndex);
        Assert.Empty(rig.Errors);
        m.DirectChangeLightMap(0);
        m.DirectChangeLightMap(1);
        Assert.Equal(1, m.CurrentIndex);
        Assert.Empty(rig.Errors);
    }

    // A room left after a GPU blend takes the blend's render targets with it: the next room's manager makes its
    // own, and those of every room before stayed on the device.
    [Fact]
    public void AManagerThatBlendedOnTheGpuFreesItsBlendTargetsWhenItGoes()
    {
        var m = Manager(2);
        m.opMat = new Material(BlendShader());
        m.BlendChangeLightMap(1, 0.2f, true);
        rig.StepUntil(() => !m.InBlending);
        GraphicsObject.FreeReleased();

        EngineObject.DestroyImmediate(m.SceneObject);
        Assert.Equal(1, GraphicsObject.FreeReleased());
    }

    // The GPU pass made every blended lightmap the size of the first set's first one: a larger lightmap lost its
    // resolution and a smaller one was stretched, while the worker's blend kept each one's own size.
    [Fact]
    public void AGpuCrossFadeKeepsEachLightmapsOwnSize()
    {
        static LightmapTextures Sized(params int[] sides)
        {
            var set = new LightmapTextures { textures = new Texture2D?[sides.Length] };
            for (int i = 0; i < sides.Length; i++) set.textures[i] = new Texture2D(sides[i], sides[i], TextureFormat.RGBA32, false);
            return set;
        }
        var m = Manager(0);
        m.lightmapTextures.Add(Sized(4, 8));
        m.lightmapTextures.Add(Sized(4, 8));
        m.lightmapTextures.Add(Sized(16, 2));
        m.opMat = new Material(BlendShader());
        m.resultLightMapTextures = new Texture2D?[2];
        int[] Sides() => new[] { LightmapSettings.ColorOf(0)!.Width, LightmapSettings.ColorOf(1)!.Width };

        m.BlendChangeLightMap(1, 0.3f, true);
        rig.StepUntil(() => !m.InBlending);
        Assert.Equal(new[] { 4, 8 }, Sides());
        m.DirectChangeLightMap(2);
        m.BlendChangeLightMap(0, 0.3f, true);
        rig.Step();
        Assert.Equal(new[] { 16, 2 }, Sides());
        rig.StepUntil(() => !m.InBlending);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void ALightmapBlendStoppedByDeactivationLetsTheNextBlendThrough()
    {
        const bool useGpu = false;
        var m = Manager(3);
        m.BlendChangeLightMap(1, 2f, useGpu);
        rig.Step(3);
        Assert.True(m.InBlending);
        m.SceneObject.SetActive(false);
        rig.Step();
        m.SceneObject.SetActive(true);
        Assert.False(m.InBlending);
        m.BlendChangeLightMap(2, 0.5f, useGpu);
        Assert.True(m.InBlending);
        rig.StepUntil(() => !m.InBlending);
        Assert.Equal(2, m.CurrentIndex);
    }

    // Stopped halfway, the cross-fade had already made its set the current one: a blend to it again was refused
    // as done, and the room kept lightmaps halfway between the two sets.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALightmapBlendStoppedHalfwayInstallsItsSetSoTheIndexNamesWhatIsShown(bool useGpu)
    {
        var m = Manager(2);
        m.opMat = new Material(BlendShader());
        m.resultLightMapTextures = new Texture2D?[1];
        m.BlendChangeLightMap(1, 2f, useGpu);
        rig.Step(4);
        Assert.True(m.InBlending);
        Assert.NotSame(m.lightmapTextures[1].textures[0], LightmapSettings.ColorOf(0));
        m.SceneObject.SetActive(false);
        rig.Step();
        Assert.Equal(1, m.CurrentIndex);
        Assert.Same(m.lightmapTextures[1].textures[0], LightmapSettings.ColorOf(0));
        m.SceneObject.SetActive(true);
        m.BlendChangeLightMap(1, 0.5f, useGpu);
        Assert.False(m.InBlending);
        Assert.Equal(100f / 255f, Installed, 2);
    }

    // A set installed outright while a cross-fade runs is what stays: the fade went on writing its own blend over
    // it to its end, and the room showed the fade's set while the index named the other.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALightmapSetInstalledDuringABlendIsNotBlendedOver(bool useGpu)
    {
        var m = Manager(3);
        m.opMat = new Material(BlendShader());
        m.resultLightMapTextures = new Texture2D?[1];
        m.BlendChangeLightMap(1, 1f, useGpu);
        rig.Step(3);
        m.DirectChangeLightMap(2);
        Assert.False(m.InBlending);
        rig.StepSeconds(1.5);
        Assert.Equal(2, m.CurrentIndex);
        Assert.Same(m.lightmapTextures[2].textures[0], LightmapSettings.ColorOf(0));
        m.BlendChangeLightMap(0, 0.3f, useGpu);
        Assert.True(m.InBlending);
    }

    // The blend's draw makes its target the active one, and the pass took that for the target to give back: after
    // every GPU step the blend's render texture stayed active, and reads meant for the screen read it instead.
    [Fact]
    public void AGpuLightmapPassGivesTheActiveTargetBackWhetherItsReadWorksOrNot()
    {
        var m = Manager(2);
        m.opMat = new Material(BlendShader());
        var locked = new Texture2D(4, 4, TextureFormat.RGBA32, false) { Name = "Locked" };
        locked.Apply(false, true);
        locked.DropCpuCopy();
        m.resultLightMapTextures = new Texture2D?[1];
        m.BlendChangeLightMap(1, 0.3f, true);
        Assert.Null(RenderTexture.Active);
        rig.StepUntil(() => !m.InBlending);
        Assert.Null(RenderTexture.Active);

        // A result texture the scene left unreadable fails the read, and the target is given back all the same.
        m.resultLightMapTextures = new Texture2D?[] { locked };
        m.BlendChangeLightMap(0, 0.5f, true);
        Assert.Contains(rig.Errors, e => e.Contains("'Locked' is not readable", StringComparison.Ordinal));
        Assert.Null(RenderTexture.Active);
        Assert.False(m.InBlending);

        // The same for a preset's own lightmaps, blended into the controller's result set.
        var house = House(0, Preset(0.2f, 1f), Preset(0.6f, 1f));
        house.lightmapOperateMat = m.opMat;
        var big = new Texture2D(256, 256, TextureFormat.RGBA32, false) { Name = "LockedPreset" };
        big.Apply(false, true);
        big.DropCpuCopy();
        house.resultLightMapTextures = new HouseEnvironmentCtrl.LightmapParam { lightmapTextures = new Texture2D?[] { big } };
        var a = new HouseEnvironmentCtrl.LightmapParam { lightmapTextures = Set(40, 255).textures };
        var b = new HouseEnvironmentCtrl.LightmapParam { lightmapTextures = Set(200, 255).textures };
        Assert.Throws<InvalidOperationException>(() => a.Adjust(house, b, 0.5f));
        Assert.Null(RenderTexture.Active);
    }

    // A blend step that raised (a result texture the scene left unreadable) had already made its set the current
    // one: the room kept the lightmaps it had, and a blend to that set again was refused as done.
    [Fact]
    public void ALightmapBlendThatRaisesShowsTheSetItsIndexNames()
    {
        var m = Manager(2);
        m.opMat = new Material(BlendShader());
        var locked = new Texture2D(4, 4, TextureFormat.RGBA32, false) { Name = "Locked" };
        locked.Apply(false, true);
        locked.DropCpuCopy();
        m.resultLightMapTextures = new Texture2D?[] { locked };
        m.BlendChangeLightMap(1, 0.5f, true);
        Assert.Contains(rig.Errors, e => e.Contains("'Locked' is not readable", StringComparison.Ordinal));
        Assert.False(m.InBlending);
        Assert.Equal(1, m.CurrentIndex);
        Assert.Same(m.lightmapTextures[1].textures[0], LightmapSettings.ColorOf(0));

        // A set whose pixels cannot be copied is refused before the index moves.
        var unreadable = new Texture2D(4, 4, TextureFormat.RGBA32, false) { Name = "Baked" };
        unreadable.Apply(false, true);
        unreadable.DropCpuCopy();
        m.lightmapTextures.Add(new LightmapTextures { textures = new Texture2D?[] { unreadable } });
        Assert.Throws<InvalidOperationException>(() => m.BlendChangeLightMap(2, 0.5f, false));
        Assert.Equal(1, m.CurrentIndex);
        Assert.False(m.InBlending);

        // So is one given with its pixel copies whose lightmap, of another size, can't be sampled into the old layout.
        var given = new Texture2D(2, 2, TextureFormat.RGBA32, false) { Name = "Given" };
        given.Apply(false, true);
        given.DropCpuCopy();
        m.lightmapTextures.Add(new LightmapTextures { textures = new Texture2D?[] { given }, colors = new[] { new Colors { colors = new Color[4] } } });
        Assert.Throws<InvalidOperationException>(() => m.BlendChangeLightMap(3, 0.5f, false));
        Assert.Equal(1, m.CurrentIndex);
        Assert.False(m.InBlending);
    }

    // Baked sets rarely hold lightmaps of one size (the last is often smaller): each blended lightmap took the size
    // of the set's first one, so the step failed on the other and the blend stopped at its first frame.
    [Fact]
    public void ACpuBlendOfLightmapsOfDifferentSizesGivesEachItsOwnSize()
    {
        var m = Manager(0);
        foreach (var shade in new byte[] { 20, 220 })
        {
            var small = new Texture2D(2, 2, TextureFormat.RGBA32, false);
            small.SetPixels32(new[] { new Color32(shade, shade, shade, 255), new Color32(shade, shade, shade, 255), new Color32(shade, shade, shade, 255), new Color32(shade, shade, shade, 255) });
            small.Apply();
            m.lightmapTextures.Add(new LightmapTextures { textures = new Texture2D?[] { Set(shade, 255).textures[0], small } });
        }
        m.DirectChangeLightMap(0);
        m.BlendChangeLightMap(1, 0.5f, false);
        rig.StepUntil(() => !m.InBlending);
        Assert.Empty(rig.Errors);
        var second = Assert.IsType<Texture2D>(LightmapSettings.ColorOf(1));
        Assert.Equal((2, 2), (second.Width, second.Height));
        Assert.Equal(220f / 255f, second.GetPixel(1, 1).r, 2);
        Assert.Equal(220f / 255f, Installed, 2);
    }

    // A set's pixel copies given with it are kept as given: one of another size than its lightmap is refused when
    // the blended lightmap is made, and the refusal named lightmap 0 whichever slot it was, as each slot's texture is
    // made from a set of that one copy.
    [Fact]
    public void A_cpu_blend_from_a_pixel_copy_of_another_size_names_its_own_slot()
    {
        var m = Manager(0);
        foreach (var shade in new byte[] { 20, 220 })
            m.lightmapTextures.Add(new LightmapTextures { textures = new Texture2D?[] { Set(shade, 255).textures[0], Set(shade, 255).textures[0] } });
        var given = m.lightmapTextures[0];
        given.colors = new[] { new Colors { colors = given.textures[0]!.GetPixels() }, new Colors { colors = new Color[9] } };
        m.DirectChangeLightMap(0);
        m.BlendChangeLightMap(1, 0.5f, false);
        rig.StepUntil(() => !m.InBlending);
        Assert.Contains(rig.Errors, e => e.Contains("lightmap 1 of the set has 9 pixels, not the 16 of a 4 by 4 texture", StringComparison.Ordinal));
        Assert.DoesNotContain(rig.Errors, e => e.Contains("lightmap 0", StringComparison.Ordinal));
    }

    // A target lightmap of another size was mixed pixel for pixel in the old one's layout, so the fade ended on
    // rows out of line and the old set's light where the target had no pixels; a slot either set left empty failed
    // the whole fade on its first step.
    [Theory]
    [InlineData("smaller target")]
    [InlineData("larger target")]
    [InlineData("empty slot")]
    public void ACpuBlendEndsOnTheTargetSetWhateverTheSizesAndEmptySlotsOfItsLightmaps(string shape)
    {
        // Lit by r, and by lower in its bottom half when that is given.
        static Texture2D Lit(int size, byte r, byte? lower = null)
        {
            var t = new Texture2D(size, size, TextureFormat.RGBA32, false);
            var px = new Color32[size * size];
            for (int p = 0; p < px.Length; p++)
            {
                var v = lower is { } l && p < px.Length / 2 ? l : r;
                px[p] = new Color32(v, v, v, 255);
            }
            t.SetPixels32(px);
            t.Apply();
            return t;
        }

        var m = Manager(0);
        var last = Lit(4, 30);
        m.lightmapTextures.Add(new LightmapTextures { textures = shape == "empty slot" ? new Texture2D?[] { Lit(4, 0), null, null } : new Texture2D?[] { Lit(4, 0) } });
        m.lightmapTextures.Add(new LightmapTextures
        {
            textures = shape switch
            {
                "smaller target" => new Texture2D?[] { Lit(2, 200) },
                "larger target" => new Texture2D?[] { Lit(8, 200, lower: 100) },
                _ => new Texture2D?[] { Lit(4, 200), last, null },
            },
        });
        m.DirectChangeLightMap(0);
        m.BlendChangeLightMap(1, 0.5f, false);
        rig.StepUntil(() => !m.InBlending);
        Assert.Empty(rig.Errors);
        var shown = Assert.IsType<Texture2D>(LightmapSettings.ColorOf(0));
        Assert.Equal((4, 4, TextureFormat.RGB24), (shown.Width, shown.Height, shown.Format));
        for (int y = 0; y < 4; y++)
        {
            for (int x = 0; x < 4; x++) Assert.Equal((shape == "larger target" && y < 2 ? 100f : 200f) / 255f, shown.GetPixel(x, y).r, 2);
        }
        if (shape == "empty slot")
        {
            Assert.Same(last, LightmapSettings.ColorOf(1));
            Assert.Null(LightmapSettings.ColorOf(2));
        }
    }

    // The textures a cross-fade ends on were kept until the manager's next blend, or for good: switched away from,
    // or left on screen by a room that was then left and entered again, they were never freed, a set per visit.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheTexturesACrossFadeEndedOnAreFreedOnceNoLightmapShowsThem(bool useGpu)
    {
        var blend = new Material(BlendShader());
        Texture2D Blended(LightmapManager m)
        {
            m.opMat = blend;
            m.BlendChangeLightMap(1, 0.3f, useGpu);
            rig.StepUntil(() => !m.InBlending);
            var shown = Assert.IsType<Texture2D>(LightmapSettings.ColorOf(0));
            Assert.Equal(useGpu ? TextureFormat.RGBA32 : TextureFormat.RGB24, shown.Format);
            return shown;
        }

        var room = Manager(2);
        var left = Blended(room);
        EngineObject.DestroyImmediate(room.SceneObject);
        rig.Step();
        Assert.False(EngineObject.IsMissing(left)); // still the lightmaps shown
        var again = Manager(2);
        rig.Step();
        Assert.True(EngineObject.IsMissing(left));
        if (useGpu) return; // the GPU blend keeps its results for its next blend

        var switchedFrom = Blended(again);
        again.DirectChangeLightMap(0);
        rig.Step();
        Assert.True(EngineObject.IsMissing(switchedFrom));
        Assert.Equal(0f, Installed);

        // Still shown when its manager goes without another taking its place: kept.
        var kept = Blended(again);
        EngineObject.DestroyImmediate(again.SceneObject);
        rig.Step();
        Assert.False(EngineObject.IsMissing(kept));
        Assert.Same(kept, LightmapSettings.ColorOf(0));
    }

    [Fact]
    public void ACpuBlendToASetWithFewerLightmapsStopsWithOneErrorInsteadOfFailingOnTheWorker()
    {
        var m = Manager(2);
        var two = Set(50, 255);
        two.textures = new[] { two.textures[0], two.textures[0] };
        m.lightmapTextures[0] = two;
        m.DirectChangeLightMap(0);
        m.BlendChangeLightMap(1, 1f, false);
        rig.StepUntil(() => !m.InBlending);
        Assert.Contains(rig.Errors, e => e.Contains("the target set has 1 lightmaps, the current one 2", StringComparison.Ordinal));
        // The set the index names is the one shown.
        Assert.Equal(1, m.CurrentIndex);
        Assert.Equal(100f / 255f, Installed, 2);
        m.BlendChangeLightMap(0, 0f, false);
        Assert.Equal(0, m.CurrentIndex);
    }

    // A blend time of 1/0 never ran out: a worker a frame blended for good, and every later blend was refused as
    // one already running.
    [Theory]
    [InlineData("GameLogic.LightmapManager.CpuBlendJob(m.lightmapTextures[0], m.lightmapTextures[1], 0/0)")]
    [InlineData("GameLogic.LightmapManager.CpuBlendJob.LerpColors(m.lightmapTextures[0].textures[0]:GetPixels(), m.lightmapTextures[1].textures[0]:GetPixels(), 0/0)")]
    [InlineData("m:GetGpuCaculateResult(m.lightmapTextures[0], m.lightmapTextures[1], 0/0)")]
    public void A_lightmap_blend_percent_of_NaN_is_refused_by_name(string call)
    {
        var m = Manager(2);
        m.opMat = new Material(BlendShader());
        using var lua = Lua();
        lua.SetGlobal("m", m);
        var r = lua.DoString("local ok, err = pcall(function() " + call + " end) return ok, tostring(err)");
        Assert.Equal(false, r[0]);
        Assert.Contains("percent", (string)r[1]!, StringComparison.Ordinal);
    }

    // The GPU blend's targets were made for the first set's lightmaps only: a fade between two sets with more of
    // them dropped the further lightmaps from the room, and they stayed gone after it.
    [Fact]
    public void AGpuCrossFadeBetweenSetsWithMoreLightmapsThanTheFirstKeepsThemAll()
    {
        LightmapTextures Two(byte a, byte b) => new() { textures = new[] { Set(a, 255).textures[0], Set(b, 255).textures[0] } };
        var m = Manager(1);
        m.opMat = new Material(BlendShader());
        m.lightmapTextures.Add(Two(50, 60));
        m.lightmapTextures.Add(Two(150, 160));
        m.DirectChangeLightMap(1);
        m.BlendChangeLightMap(2, 0.3f, true);
        rig.StepUntil(() => !m.InBlending);
        Assert.Empty(rig.Errors);
        Assert.Equal(2, LightmapSettings.lightmaps.Length);
        Assert.All(LightmapSettings.lightmaps, d => Assert.IsType<Texture2D>(d.lightmapColor));
        Assert.Equal((4, 4), (((Texture2D)LightmapSettings.ColorOf(1)!).Width, ((Texture2D)LightmapSettings.ColorOf(1)!).Height));

        // Back to the first set, of one lightmap: the result slot it has no lightmap for is not shown.
        m.BlendChangeLightMap(0, 0.3f, true);
        rig.StepUntil(() => !m.InBlending);
        Assert.Single(LightmapSettings.lightmaps);
    }

    // A list of sets a script left nil failed every later switch or blend naming nothing: it is a list of none.
    [Fact]
    public void A_nil_list_of_lightmap_sets_is_one_of_no_sets_and_leaves_the_lightmaps_shown()
    {
        var m = Manager(2);
        var shown = LightmapSettings.ColorOf(0);
        using var lua = Lua();
        lua.SetGlobal("m", m);
        lua.DoString("m.lightmapTextures = nil m:test1() m:test2() m:DirectChangeLightMap(1) m:BlendChangeLightMap(1, 1, true) m:Init()");
        Assert.Equal(0, m.CurrentIndex);
        Assert.False(m.InBlending);
        Assert.Same(shown, LightmapSettings.ColorOf(0));
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void A_blend_time_of_infinity_is_refused_and_the_next_blend_goes_through()
    {
        var m = Manager(3);
        Assert.Throws<ArgumentOutOfRangeException>(() => m.BlendChangeLightMap(1, float.PositiveInfinity, false));
        rig.Step(3);
        Assert.False(m.InBlending);
        Assert.Equal((0, 0f), (m.CurrentIndex, Installed));
        m.BlendChangeLightMap(2, 0.5f, false);
        rig.StepUntil(() => !m.InBlending);
        Assert.Equal(200f / 255f, Installed, 2);
    }

    [Fact]
    public void AFadeOfNoTimeSwitchesAtOnceAndRefusedFadesLeaveTheIndex()
    {
        var m = Manager(2);
        m.BlendChangeLightMap(1, 0f, false);
        Assert.Equal(100f / 255f, Installed, 2);
        m.BlendChangeLightMap(5, 1f, false);
        m.BlendChangeLightMap(0, 1f, true);
        Assert.Equal(1, m.CurrentIndex);
        m.test1();
        Assert.Equal(0, m.CurrentIndex);

        // A time that is no number (a 0/0) is no time either: the fade does not run for ever and refuse the next.
        m.BlendChangeLightMap(1, float.NaN, false);
        rig.Step(3);
        Assert.False(m.InBlending);
        Assert.Equal(100f / 255f, Installed, 2);
    }

    // A beam a script hands the controller after it woke (the house it builds, or a beam it swaps): the material
    // the presets colour was taken at the wake only, so that beam never took a preset's colour, width or tweak.
    [Fact]
    public void ASunBeamHandedOverAfterTheWakeTakesThePresetsColour()
    {
        var house = House(0, Preset(0.2f, 0f), Preset(0.6f, 0f));
        house.cfgs.param[1].sun.matcolor = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        house.LoadCfg();
        var beamObject = new SceneObject("Beam");
        beamObject.AddComponent<MeshRenderer>().SharedMaterial = new Material(BlendShader());
        var beam = beamObject.AddComponent<Lightbeam>();
        house.sunLightbeam = beam;
        house.SetEnvirment(1, 0f);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), beamObject.GetComponent<MeshRenderer>()!.Material!.GetColor("_Color"));
    }

    // Two large subdivisions multiplied past the range of a count: the rebuild ran for half a minute over gigabytes
    // before failing out of range, with the beam's filter already added.
    [Fact]
    public void A_rebuilt_beam_hangs_its_cone_down_and_too_many_subdivisions_a_size_out_of_range_or_nil_settings_are_refused_before_the_mesh_changes()
    {
        var house = House(0, Preset(0.2f, 0f));
        house.sunLightbeam = new SceneObject("Beam").AddComponent<Lightbeam>();
        using var lua = Lua();
        var r = lua.DoString("""
            local beam = GameLogic.HouseEnvironmentCtrl.GetCurCtrl().sunLightbeam
            beam:GenerateBeam()
            beam.Subdivisions = 50000
            beam.SubdivisionsHeight = 50000
            local ok, err = pcall(function() beam:GenerateBeam() end)
            beam.Subdivisions = 25
            beam.SubdivisionsHeight = 6
            beam.Length = -1/0
            local ok2, err2 = pcall(function() beam:GenerateBeam() end)
            beam.Length = 10
            beam.RadiusBottom = 1/0
            local ok3, err3 = pcall(function() beam:GenerateBeam() end)
            beam.RadiusBottom = 5
            beam.RadiusTop = 3e38
            beam.RadiusBottom = -3e38
            local ok4, err4 = pcall(function() beam:GenerateBeam() end)
            beam.RadiusTop = 1
            beam.RadiusBottom = 5
            beam:GenerateBeam()
            local shape = beam.Settings
            beam.Settings = nil
            local ok5, err5 = pcall(function() beam:GenerateBeam() end)
            beam.Settings = shape
            return ok, tostring(err), ok2, tostring(err2), ok3, tostring(err3), ok4, tostring(err4), ok5, tostring(err5)
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("subdivisions", (string)r[1]!, StringComparison.Ordinal);
        Assert.Equal(false, r[2]);
        Assert.Contains("Length", (string)r[3]!, StringComparison.Ordinal);
        Assert.Equal(false, r[4]);
        Assert.Contains("RadiusBottom", (string)r[5]!, StringComparison.Ordinal);
        // Radii near the float limit of opposite sign: the walk between them stays in the numbers, so the beam is
        // built, every point and normal finite (the build refuses any that is not).
        Assert.Equal(true, r[6]);
        Assert.Equal(false, r[8]);
        Assert.Contains("Settings", (string)r[9]!, StringComparison.Ordinal);
        var mesh = house.sunLightbeam.GetComponent<MeshFilter>()!.SharedMesh!;
        // Two cones of (25 + 1) × (6 + 1); vertex (0, 6) is the bottom ring's first point, its normal out and up.
        Assert.Equal(2 * 26 * 7, mesh.Vertices.Length);
        Assert.Equal(new Vector3(5f, -10f, 0f), mesh.Vertices[6]);
        Assert.Equal(new Vector2(0f, 0f), mesh.Uv[6]);
        Assert.True(mesh.Normals[6].x > 0.9f && mesh.Normals[6].y > 0f);
        Assert.Equal(-mesh.Normals[6], mesh.Normals[26 * 7 + 6]);
        Assert.Equal(2 * 25 * 6 * 6, mesh.Triangles.Length);
    }

    // A beam as wide or as long as a float holds, every point of it finite, was refused as too large: the check summed
    // a point's parts, and a point's height was its length times its row, both overflowing where the point did not.
    // Built, its box and its tangents overflowed likewise.
    [Theory]
    [InlineData(1f, 5f, 10f)]
    [InlineData(3e38f, 3e38f, 1f)]
    [InlineData(3e38f, 1e38f, 3e37f)]
    [InlineData(1f, 5f, 3e38f)]
    public void A_beam_whose_every_point_is_finite_is_built_with_a_finite_box_and_tangents(float top, float bottom, float length)
    {
        var house = House(0, Preset(0.2f, 0f));
        house.sunLightbeam = new SceneObject("Beam").AddComponent<Lightbeam>();
        using var lua = Lua();
        lua.DoString(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"""
            local beam = GameLogic.HouseEnvironmentCtrl.GetCurCtrl().sunLightbeam
            beam.RadiusTop, beam.RadiusBottom, beam.Length = {top:R}, {bottom:R}, {length:R}
            beam:GenerateBeam()
            """));
        var mesh = house.sunLightbeam.GetComponent<MeshFilter>()!.SharedMesh!;
        static bool Finite(Vector3 p) => float.IsFinite(p.x) && float.IsFinite(p.y) && float.IsFinite(p.z);
        Assert.All(mesh.Vertices, p => Assert.True(Finite(p)));
        Assert.True(Finite(mesh.Bounds.center) && Finite(mesh.Bounds.extents));
        var widest = MathF.Max(MathF.Abs(top), MathF.Abs(bottom));
        Assert.Equal(widest, mesh.Bounds.extents.z, widest * 1e-2f);
        var normals = mesh.Normals;
        var tangents = mesh.Tangents;
        for (var i = 0; i < tangents.Length; i++)
        {
            var t = new Vector3(tangents[i].x, tangents[i].y, tangents[i].z);
            Assert.Equal(1f, t.Magnitude, 3);
            Assert.Equal(0f, Vector3.Dot(t, normals[i]), 3);
        }
    }

    // The beam's mesh destroyed, at once or with the frame's end, or its filter with the frame's end: the rebuild
    // filled the dead one, or the one about to die, and the beam stood unseen.
    [Theory]
    [InlineData("mesh")]
    [InlineData("mesh with the frame's end")]
    [InlineData("filter")]
    public void A_beam_whose_mesh_or_filter_was_destroyed_is_built_on_a_new_one(string destroyed)
    {
        var house = House(0, Preset(0.2f, 0f));
        house.sunLightbeam = new SceneObject("Beam").AddComponent<Lightbeam>();
        using var lua = Lua();
        const string Rebuild = "GameLogic.HouseEnvironmentCtrl.GetCurCtrl().sunLightbeam:GenerateBeam()";
        lua.DoString(Rebuild);
        var filter = house.sunLightbeam.GetComponent<MeshFilter>()!;
        if (destroyed == "mesh") EngineObject.DestroyImmediate(filter.SharedMesh);
        else if (destroyed == "filter") EngineObject.Destroy(filter);
        else EngineObject.Destroy(filter.SharedMesh);
        lua.DoString(Rebuild);
        var standing = Array.Find(house.sunLightbeam.SceneObject.GetComponents<MeshFilter>(), f => !f.IsDestroyed && !f.IsDestroyDue)!;
        Assert.False(standing.SharedMesh!.IsDestroyed || standing.SharedMesh.IsDestroyDue);
        Assert.Equal(2 * 26 * 7, standing.SharedMesh.Vertices.Length);
    }
    // A switch to a set whose lightmap a script destroyed, at once or with the frame's end, installed it: the room
    // drew with no lightmap and nothing said why. It is refused by name, at once or as a cross-fade, and the set
    // given a texture again is switched to.
    [Theory]
    [InlineData("destroyNow", "m:DirectChangeLightMap(1)")]
    [InlineData("destroy", "m:DirectChangeLightMap(1)")]
    [InlineData("destroyNow", "m:BlendChangeLightMap(1, 0.3, false)")]
    [InlineData("destroy", "m:BlendChangeLightMap(1, 0, false)")]
    public void A_switch_to_a_set_whose_lightmap_was_destroyed_is_refused_by_name(string destroy, string change)
    {
        var m = Manager(2);
        var shown = LightmapSettings.ColorOf(0);
        using var lua = Lua();
        lua.SetGlobal("m", m);
        lua.SetGlobal("fresh", Set(250, 255).textures[0]);
        RefusedOnceDestroyed(lua, destroy, "m.lightmapTextures[1].textures[0]", change, "lightmap 0 of set 1 has been destroyed");
        Assert.Equal(0, m.CurrentIndex);
        Assert.False(m.InBlending);
        Assert.Same(shown, LightmapSettings.ColorOf(0));
        rig.Step();
        lua.DoString("m.lightmapTextures[1].textures = { fresh } m:DirectChangeLightMap(1)");
        Assert.Equal(250f / 255f, Installed, 2);
    }

    // Installed by hand, a destroyed texture drew its slot with no lightmap and nothing said why.
    [Theory]
    [InlineData("destroyNow")]
    [InlineData("destroy")]
    public void Lightmaps_installed_by_hand_with_a_destroyed_texture_are_refused_by_name(string destroy)
    {
        var m = Manager(2);
        var shown = LightmapSettings.ColorOf(0);
        using var lua = Lua();
        lua.SetGlobal("m", m);
        lua.SetGlobal("fresh", Set(250, 255).textures[0]);
        RefusedOnceDestroyed(lua, destroy, "m.lightmapTextures[1].textures[0]", "m:InternalSetLightmap({ fresh, m.lightmapTextures[1].textures[0] })", "lightmap 1 has been destroyed");
        Assert.Same(shown, LightmapSettings.ColorOf(0));
        lua.DoString("m:InternalSetLightmap({ fresh })");
        Assert.Equal(250f / 255f, Installed, 2);
    }

    // A blend step made by hand over sets whose pixels were never copied failed with a bare null reference.
    [Theory]
    [InlineData("m.lightmapTextures[0]", "m.lightmapTextures[1]", "the current set has no pixel copies")]
    [InlineData("copied", "m.lightmapTextures[1]", "the target set has no pixel copies")]
    [InlineData("copied", "holed", "lightmap 0 of the target set has no pixel copy")]
    public void A_blend_step_over_sets_without_pixel_copies_says_which(string from, string to, string said)
    {
        var m = Manager(2);
        using var lua = Lua();
        lua.SetGlobal("m", m);
        lua.SetGlobal("copied", new LightmapTextures { colors = new[] { new Colors { colors = new Color[16] } } });
        lua.SetGlobal("holed", new LightmapTextures { colors = new Colors[1] });
        var r = lua.DoString("local j = GameLogic.LightmapManager.CpuBlendJob(" + from + ", " + to + ", 0.5) j:Execute() return j.finished, j.failure");
        Assert.Equal(true, r[0]);
        Assert.Equal(said, r[1]);
    }

    // A step made with no set to blend to was taken, and failed at its run with a bare null reference.
    [Theory]
    [InlineData("nil, copied", "argument #1 (from) was nil")]
    [InlineData("copied, nil", "argument #2 (to) was nil")]
    public void A_blend_step_with_no_set_is_refused_naming_which(string sets, string said)
    {
        using var lua = Lua();
        lua.SetGlobal("copied", new LightmapTextures { colors = new[] { new Colors { colors = new Color[16] } } });
        var e = Assert.Throws<Orvella.Lua.LuaException>(() => lua.DoString("GameLogic.LightmapManager.CpuBlendJob(" + sets + ", 0.5)"));
        Assert.Contains(said, e.Message);
    }

    // A pixel copy a script set to nil failed as a bare missing value, naming no lightmap; one a script gave
    // another size was told only as the texture being made, which every lightmap of the set shares the name of.
    [Theory]
    [InlineData("copied.colors[1] = nil", "lightmap 1 of the set has no pixel copy")]
    [InlineData("copied.colors[1].colors = nil", "lightmap 1 of the set has no pixel copy")]
    [InlineData("copied.colors[1].colors = nine", "lightmap 1 of the set has 9 pixels, not the 16 of a 4 by 4 texture")]
    public void Textures_from_a_set_missing_a_pixel_copy_are_refused_naming_which(string write, string said)
    {
        using var lua = Lua();
        lua.SetGlobal("copied", new LightmapTextures { colors = new[] { new Colors { colors = new Color[16] }, new Colors { colors = new Color[16] } } });
        lua.SetGlobal("nine", new Color[9]);
        var e = Assert.Throws<Orvella.Lua.LuaException>(() => lua.DoString(write + " return copied:Lit2Texture(4, 4)"));
        Assert.Contains(said, e.Message);
    }
}
