using System;
using System.Collections.Generic;
using System.Linq;
using Engine;
using Engine.Rendering;
using Xunit;

namespace Orvella.Client.Tests.Script;

/// <summary>The bridge's calls into the scripts' tables, its server clock and its utilities.</summary>
public sealed class LuaBridgeTests
{
    private const string Main = """
        local function say(...) TDebug.logInfo(table.concat({...}, " ")) end
        EventBridge = { onLuaEventParse = function(name, a) say("event", name, tostring(a)) end }
        UI = UI or {}
        UI._show = function(name, done) say("show", name) done() end
        function Main() end
        """;

    private static GameBoot Boot() => new(new Dictionary<string, string> { ["Main.lua"] = Main });

    // What a script's call raised, as the script sees it ("nil" for a call that went through).
    private static string? Refusal(GameBoot boot, string call) =>
        boot.Lua.DoString("local ok, e = pcall(function() " + call + " end) return tostring(e)")[0] as string;

    [Fact]
    public void The_hour_bar_announces_the_local_hour_then_each_new_hour()
    {
        using var boot = Boot();
        // An instant at hh:59:30 local: the next announcement comes at the hour, half a minute later.
        var probe = DateTimeOffset.FromUnixTimeSeconds(1_751_000_000).ToLocalTime();
        long t = probe.ToUnixTimeSeconds() - probe.Minute * 60 - probe.Second + 59 * 60 + 30;
        int hour = DateTimeOffset.FromUnixTimeSeconds(t).ToLocalTime().Hour;
        boot.Lines.Clear();
        LuaBridge.ins!.BeginTimeBar((int)t);
        boot.Rig.StepSeconds(29);
        Assert.Single(Hours(boot));
        boot.Rig.StepSeconds(2);
        Assert.Equal(new[] { hour, (hour + 1) % 24 }.Select(h => "event RefreshEnvirmentTime " + h), Hours(boot));
        Assert.InRange(LuaBridge.ins.GetCurTime() - t, 30, 32);

        // Three hours and a half in the background pass in one frame: the game wakes to the hour it is now, and
        // the next announcement comes at the next hour (half an hour on), not an hour after the wake.
        boot.Lines.Clear();
        boot.Rig.Clock.Advance(3.5 * 3600);
        boot.Rig.Host.Step();
        Assert.Equal(new[] { "event RefreshEnvirmentTime " + (hour + 4) % 24 }, Hours(boot));
        boot.Rig.StepSeconds(1700);
        Assert.Single(Hours(boot));
        boot.Rig.StepSeconds(120);
        Assert.Equal(new[] { hour + 4, hour + 5 }.Select(h => "event RefreshEnvirmentTime " + h % 24), Hours(boot));
    }

    [Fact]
    public void A_script_that_sets_the_clock_again_from_its_hour_handler_leaves_one_hour_bar_running()
    {
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = """
                local synced = false
                EventBridge = { onLuaEventParse = function(name, hour)
                    TDebug.logInfo("event " .. name .. " " .. tostring(hour))
                    if name == "RefreshEnvirmentTime" and not synced then
                        synced = true
                        LuaBridge.ins:BeginTimeBar(1751000000)
                    end
                end }
                function Main() end
                """,
        });
        boot.Rig.Step();
        LuaBridge.ins!.BeginTimeBar(1_751_000_000);
        boot.Lines.Clear();
        boot.Rig.StepSeconds(2 * 3600 + 5);
        Assert.Equal(2, Hours(boot).Count);

        // The bar left running is the one the script started last: a new start stops it, and nothing else is heard.
        LuaBridge.ins.BeginTimeBar(1_751_000_000);
        boot.Lines.Clear();
        boot.Rig.StepSeconds(2 * 3600 + 5);
        Assert.Equal(2, Hours(boot).Count);
    }

    [Theory]
    [InlineData(0.3)]
    [InlineData(0.07)]
    public void The_server_clock_keeps_pace_with_game_time_when_frames_do_not_divide_a_second(double frame)
    {
        using var boot = Boot();
        LuaBridge.ins!.BeginTimeBar(1000);
        int frames = (int)Math.Round(60 / frame);
        for (int i = 0; i < frames; i++)
        {
            boot.Rig.Clock.Advance(frame);
            boot.Rig.Host.Step();
        }
        Assert.InRange(LuaBridge.ins.GetCurTime() - 1000, 59, 60);
    }

    // The last second a 32-bit clock holds is where it stays: counted on, it turned over to a time in 1901.
    [Fact]
    public void The_server_clock_stops_at_the_last_second_it_can_hold_rather_than_turning_over()
    {
        using var boot = Boot();
        LuaBridge.ins!.BeginTimeBar(int.MaxValue - 1);
        boot.Rig.StepSeconds(3);
        Assert.Equal(int.MaxValue, LuaBridge.ins.GetCurTime());
    }

    // The server clock counted game time: it stood still while the game was paused, ran slow in a slowed scene,
    // and kept only a third of a second of a long stall or a spell in the background, drifting from the server's
    // clock (and from the hour bar beside it) for the rest of the run.
    [Fact]
    public void The_server_clock_counts_real_seconds_through_a_pause_a_slow_motion_and_a_stall()
    {
        using var boot = Boot();
        LuaBridge.ins!.BeginTimeBar(1000);
        Time.TimeScale = 0f;
        boot.Rig.StepSeconds(10);
        Time.TimeScale = 0.25f;
        boot.Rig.StepSeconds(10);
        Time.TimeScale = 1f;
        boot.Rig.Clock.Advance(600);
        boot.Rig.Host.Step();
        Assert.InRange(LuaBridge.ins.GetCurTime() - 1000, 619, 620);
    }

    private static List<string> Hours(GameBoot boot) =>
        boot.Lines.Where(l => l.StartsWith("event RefreshEnvirmentTime", StringComparison.Ordinal)).ToList();

    [Fact]
    public void Script_tables_and_utilities()
    {
        using var boot = Boot();
        int opened = 0;
        LuaBridge.ins!.OpenUI("Bag", () => opened++);
        Assert.Contains("show Bag", boot.Lines);
        // No "close" function: the call fails by name, so a caller waiting on the scripts does not wait for ever.
        Assert.Contains("UI.close", Assert.Throws<Orvella.Lua.LuaException>(() => LuaBridge.ins.CloseUI("Bag")).Message, StringComparison.Ordinal);
        Assert.Equal(1, opened);

        var c = LuaBridge.ins.HexToColor("#FF000080");
        Assert.Equal((1f, 0f, 0f, 128f / 255f), (c.r, c.g, c.b, c.a));
        Assert.Throws<FormatException>(() => LuaBridge.ins.HexToColor("#FF00"));
        // A script was told the member twice, the second time inside "text in the wrong form".
        Assert.Equal("chunk:1: LuaBridge.HexToColor: expected #RRGGBBAA, got #FF00", Refusal(boot, "LuaBridge.ins:HexToColor('#FF00')"));
        Assert.Equal("chunk:1: LuaBridge.HexToColor: expected #RRGGBBAA, got #GG😀0000", Refusal(boot, "LuaBridge.ins:HexToColor('#GG😀0000')"));

        var stream = new Vortan.BytesStream();
        LuaBridge.ins.writeBytes(stream, Array.Empty<byte>());
        Assert.Contains(boot.Lines, l => l.EndsWith("buffer is null", StringComparison.Ordinal));
    }

    // A garment of as many pieces as names, each a renderer whose cloth material can wave; the first is the root.
    private static SceneObject Cloth(params string[] pieces)
    {
        ShaderCatalog.Register(new ShaderDefinition("Test/Cloth", new[] { new ShaderProperty("_WaveIntersity", ShaderPropertyType.Vector, Vector4.Zero, "") },
            RenderQueue.Geometry, BlendMode.Opaque, true, CullMode.Back, new[] { "0" }, "cloth.glsl", ""));
        SceneObject? root = null;
        foreach (var name in pieces)
        {
            var piece = new SceneObject(name);
            if (root != null) piece.Transform.SetParent(root.Transform, false);
            piece.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Test/Cloth")!);
            root ??= piece;
        }
        return root!;
    }

    private static float Wave(SceneObject piece) => piece.GetComponent<MeshRenderer>()!.Material!.GetVector("_WaveIntersity").x;

    [Fact]
    public void Cloth_shake_dies_down_to_exactly_zero_and_forgets_destroyed_materials()
    {
        using var boot = Boot();
        var cloth = Cloth("cloth", "gone");
        var gone = cloth.Transform.GetChild(0).SceneObject;

        LuaBridge.ins!.ShakeCloth(cloth, 1f, 5f, 0f);
        var mat = cloth.GetComponent<MeshRenderer>()!.Material!;
        boot.Rig.Step(2);
        Assert.True(mat.GetVector("_WaveIntersity").x > 0f);
        EngineObject.Destroy(gone.GetComponent<MeshRenderer>()!.Material);
        boot.Rig.StepSeconds(10);
        Assert.Empty(LuaBridge.ins.shakingMats);
        Assert.Equal(Vector4.Zero, mat.GetVector("_WaveIntersity"));
        Assert.Empty(boot.Rig.Errors);
    }

    // The list is open to scripts. A nil put in it ended each shake's walk there: the pieces before it never died
    // down, and the next shake failed on it before it began.
    [Fact]
    public void A_nil_a_script_put_in_the_shaking_list_leaves_every_cloth_to_come_to_rest()
    {
        using var boot = Boot();
        var bridge = LuaBridge.ins!;
        var first = Cloth("skirt", "hem");
        bridge.ShakeCloth(first, 1f, 5f, 0f);
        boot.Lua.DoString("LuaBridge.ins.shakingMats:Add(nil)");
        var second = Cloth("scarf");
        bridge.ShakeCloth(second, 1f, 5f, 0f);
        boot.Lua.DoString("LuaBridge.ins.shakingMats:Add(nil)");
        boot.Rig.StepSeconds(10);
        Assert.Empty(bridge.shakingMats);
        Assert.All(new[] { first, first.Transform.GetChild(0).SceneObject, second }, p => Assert.Equal(0f, Wave(p)));
        Assert.Empty(boot.Rig.Errors);
    }

    // A garment shaken while she is hidden (a story shaking her skirt as she steps in): the walk for its pieces
    // found none on a hidden object, so shown a moment later it hung still, where one shaken while shown waved
    // through the delay. A piece put away within it is still left out.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_cloth_shaken_while_hidden_waves_once_shown_as_one_shaken_while_shown(bool hidden)
    {
        using var boot = Boot();
        var skirt = Cloth("skirt", "hem", "sash");
        var sash = skirt.Transform.GetChild(1).SceneObject;
        sash.SetActive(false);
        if (hidden) skirt.SetActive(false);
        LuaBridge.ins!.ShakeCloth(skirt, 1f, 5f, 1f);
        boot.Rig.Step();
        skirt.SetActive(true);
        boot.Rig.Step();

        Assert.InRange(Wave(skirt), 0.8f, 1.2f);
        Assert.InRange(Wave(skirt.Transform.GetChild(0).SceneObject), 0.8f, 1.2f);
        sash.SetActive(true);
        Assert.Equal(0f, Wave(sash));
    }

    // Every piece waves from the first frame and holds for the delay of its own shake. The walk used to end at the
    // first piece still waiting: the others neither waved nor counted down their delay, so a garment came alive one
    // piece per delay, and a second shake froze the decay of the first for as long as it waited.
    [Fact]
    public void Every_piece_of_a_shaken_cloth_waves_at_once_and_waits_only_its_own_delay()
    {
        using var boot = Boot();
        var skirt = Cloth("skirt", "hem", "sash");
        var pieces = new[] { skirt, skirt.Transform.GetChild(0).SceneObject, skirt.Transform.GetChild(1).SceneObject };
        var bridge = LuaBridge.ins!;
        bridge.ShakeCloth(skirt, 1f, 5f, 1f);
        boot.Rig.Step(2);
        Assert.All(pieces, p => Assert.InRange(Wave(p), 0.8f, 1.2f));
        boot.Rig.StepSeconds(3);
        Assert.All(pieces, p => Assert.InRange(Wave(p), 0f, 0.01f));

        var scarf = Cloth("scarf");
        bridge.ShakeCloth(scarf, 1f, 5f, 0f);
        boot.Rig.Step();
        float shaken = Wave(scarf);
        bridge.ShakeCloth(Cloth("cap"), 1f, 5f, 5f);
        boot.Rig.StepSeconds(1);
        Assert.InRange(Wave(scarf), 0f, shaken * 0.1f);
    }

    // A second shake of a cloth still waving from the first went into the list behind the first, whose value was
    // written last each frame: the cloth showed the first shake dying down, and the second decayed unseen.
    [Fact]
    public void A_cloth_shaken_again_while_it_dies_down_waves_anew()
    {
        using var boot = Boot();
        var cloth = Cloth("dress", "bow");
        var pieces = new[] { cloth, cloth.Transform.GetChild(0).SceneObject };
        var bridge = LuaBridge.ins!;
        bridge.ShakeCloth(cloth, 1f, 5f, 0f);
        boot.Rig.StepSeconds(0.5f);
        Assert.All(pieces, p => Assert.InRange(Wave(p), 0.001f, 0.3f));

        bridge.ShakeCloth(cloth, 1f, 5f, 0f);
        boot.Rig.Step();
        Assert.All(pieces, p => Assert.InRange(Wave(p), 0.7f, 1.2f));
        Assert.Equal(pieces.Length, bridge.shakingMats.Count);
        boot.Rig.StepSeconds(10);
        Assert.Empty(bridge.shakingMats);
        Assert.All(pieces, p => Assert.Equal(0f, Wave(p)));
    }

    // The shake's routine goes with the bridge when the script machine is shut down for a relaunch; the garment
    // outlives it, and kept waving at the strength of the last frame for the rest of the run.
    [Fact]
    public void A_cloth_shaking_when_the_bridge_goes_comes_to_rest()
    {
        using var boot = Boot();
        var cloth = Cloth("dress", "bow");
        var bridge = LuaBridge.ins!;
        bridge.ShakeCloth(cloth, 1f, 1f, 0f);
        boot.Rig.Step(2);
        Assert.True(Wave(cloth) > 0.5f);

        EngineObject.Destroy(bridge);
        boot.Rig.Step(2);
        Assert.Equal(0f, Wave(cloth));
        Assert.Equal(0f, Wave(cloth.Transform.GetChild(0).SceneObject));
        Assert.Empty(boot.Rig.Errors);
    }

    // An endless strength or decay from a script wrote NaN into the cloth's wave from the first decaying frame on
    // (infinity less infinity), and a NaN is never at rest: the cloth stayed broken and the shake ran for good. An
    // endless delay held the piece at full wave for good, its decay never starting.
    [Theory]
    [InlineData("math.huge, 5, 0", "finite time")]
    [InlineData("-math.huge, 5, 0", "finite time")]
    [InlineData("1, math.huge, 0", "finite decayspeed")]
    [InlineData("1, -math.huge, 0", "finite decayspeed")]
    // An endless delay held the cloth at its full wave for good, the shake never starting to die down.
    [InlineData("1, 5, math.huge", "finite delay")]
    // So did a decay of nothing, or a negative one: the wave was taken no share toward rest each frame.
    [InlineData("1, 0, 0", "decayspeed above 0")]
    [InlineData("1, -5, 0", "decayspeed above 0")]
    // A negative strength waved the cloth inverted through the delay and then dropped it still at once.
    [InlineData("-1, 5, 2", "time of 0 or more")]
    public void A_cloth_shake_of_no_finite_strength_or_decay_is_refused_by_name_and_the_cloth_waves_on(string numbers, string named)
    {
        using var boot = Boot();
        var cloth = Cloth("cloth");
        var bridge = LuaBridge.ins!;
        bridge.ShakeCloth(cloth, 1f, 1f, 0f);
        boot.Rig.Step(2);
        boot.Lua.SetGlobal("cloth", cloth);
        var told = Refusal(boot, "LuaBridge.ins:ShakeCloth(cloth, " + numbers + ")");
        // The member is named once, before what it takes.
        Assert.Contains("LuaBridge.ShakeCloth: takes a " + named + ", not ", told, StringComparison.Ordinal);
        Assert.Equal(told!.IndexOf("ShakeCloth", StringComparison.Ordinal), told.LastIndexOf("ShakeCloth", StringComparison.Ordinal));
        boot.Rig.Step(2);
        Assert.InRange(Wave(cloth), 0.01f, 1.2f);
        boot.Rig.StepSeconds(10);
        Assert.Empty(bridge.shakingMats);
        Assert.Equal(0f, Wave(cloth));
    }

    // A strength at the top of the float range came out endless once each piece's spread above 1 multiplied it, and
    // the wave went NaN at its first decaying step: those pieces never came to rest and the shake ran for good.
    [Fact]
    public void A_cloth_shake_at_the_largest_strength_still_comes_to_rest()
    {
        using var boot = Boot();
        EngineRandom.InitState(7);
        var pieces = new[] { "a", "b", "c", "d", "e", "f", "g", "h" };
        var cloth = Cloth(pieces);
        LuaBridge.ins!.ShakeCloth(cloth, float.MaxValue, 50f, 0f);
        boot.Rig.Step(2);
        foreach (var piece in cloth.GetComponentsInChildren<MeshRenderer>()) Assert.True(float.IsFinite(Wave(piece.SceneObject)));
        boot.Rig.StepSeconds(10);
        Assert.Empty(LuaBridge.ins.shakingMats);
        foreach (var piece in cloth.GetComponentsInChildren<MeshRenderer>()) Assert.Equal(0f, Wave(piece.SceneObject));
    }

    // The list is open to scripts: a wave a script set to NaN (or an infinity, NaN at its first decaying step) never
    // counted as at rest, and that piece waved for good.
    [Fact]
    public void A_cloth_wave_a_script_made_no_number_still_comes_to_rest()
    {
        using var boot = Boot();
        var cloth = Cloth(new[] { "a", "b" });
        LuaBridge.ins!.ShakeCloth(cloth, 1f, 50f, 0f);
        LuaBridge.ins.shakingMats[0]._duration = float.NaN;
        LuaBridge.ins.shakingMats[1]._duration = float.PositiveInfinity;
        boot.Rig.StepSeconds(10);
        Assert.Empty(LuaBridge.ins.shakingMats);
    }

    // The same list's other numbers: a decay of none, below none or NaN held the wave where it was, and an endless
    // delay never ran out, so that piece waved at full strength for good.
    [Fact]
    public void A_cloth_wave_whose_decay_or_delay_a_script_made_endless_still_comes_to_rest()
    {
        using var boot = Boot();
        var cloth = Cloth(new[] { "a", "b", "c", "d" });
        LuaBridge.ins!.ShakeCloth(cloth, 1f, 50f, 0f);
        LuaBridge.ins.shakingMats[0]._decaySpeed = 0f;
        LuaBridge.ins.shakingMats[1]._decaySpeed = -3f;
        LuaBridge.ins.shakingMats[2]._decaySpeed = float.NaN;
        LuaBridge.ins.shakingMats[3]._delay = float.PositiveInfinity;
        boot.Rig.StepSeconds(10);
        Assert.Empty(LuaBridge.ins.shakingMats);
        foreach (var piece in cloth.GetComponentsInChildren<MeshRenderer>()) Assert.Equal(0f, Wave(piece.SceneObject));
    }

    // The light's direction and edge range are globals every face and cloth material reads: a NaN or an infinity
    // went in and stayed, and the character was shaded with it until a script set them again.
    [Theory]
    [InlineData("Engine.Vector4(0/0, 0, 0, 1), Engine.Vector4(0.1, 0.2, 0.3, 0.4)", "dir")]
    [InlineData("Engine.Vector4(1, 2, 3, 1), Engine.Vector4(0.1, 0.2, 0.3, math.huge)", "range")]
    public void A_character_light_that_is_no_number_is_refused_by_name_and_the_light_stays(string numbers, string named)
    {
        using var boot = Boot();
        boot.Lua.DoString("LuaBridge.ins:SetCharacterLightRange(Engine.Vector4(40, 50, 60, 1), Engine.Vector4(5, 6, 7, 8))");
        var told = Refusal(boot, "LuaBridge.ins:SetCharacterLightRange(" + numbers + ")");
        Assert.Contains("LuaBridge.SetCharacterLightRange: takes a finite " + named + ", not ", told, StringComparison.Ordinal);
        Assert.Equal(new Vector4(40f, 50f, 60f, 1f), Shader.GetGlobalVector("_LightSourceDir"));
        Assert.Equal(new Vector4(5f, 6f, 7f, 8f), Shader.GetGlobalVector("_EdgeRange"));
    }

    [Fact]
    public void A_shake_and_the_clock_stopped_by_deactivation_start_again_when_asked_again()
    {
        using var boot = Boot();
        var cloth = Cloth("cloth");
        var bridge = LuaBridge.ins!;
        bridge.BeginTimeBar(1_751_000_000);
        bridge.ShakeCloth(cloth, 1f, 5f, 0f);
        boot.Rig.Step(2);

        bridge.SceneObject.SetActive(false);
        bridge.SceneObject.SetActive(true);
        bridge.shakingMats.Clear();
        var mat = cloth.GetComponent<MeshRenderer>()!.Material!;
        mat.SetVector("_WaveIntersity", Vector4.Zero);
        bridge.ShakeCloth(cloth, 1f, 5f, 0f);
        bridge.BeginTimeBar(1_751_000_000);
        boot.Rig.Step(2);
        Assert.True(mat.GetVector("_WaveIntersity").x > 0f);
        boot.Rig.StepSeconds(3);
        Assert.InRange(bridge.GetCurTime() - 1_751_000_000, 2, 4);
    }

    // A scene change destroys the game camera the room set up; until the next room sets up its own, the follow
    // takes the main camera, as it does when none was set up. It used to go on with the destroyed one and never move.
    [Theory]
    [InlineData("GameLogic.OrvellaCamera.gameCam = nil")]
    [InlineData("Engine.EngineObject.DestroyImmediate(old.SceneObject)")]
    public void The_screen_follow_takes_the_main_camera_when_the_game_camera_is_none_or_destroyed(string lose)
    {
        using var boot = Boot();
        boot.Lua.DoString("""
            old = Engine.SceneObject("RoomCamera"):AddComponent(typeof(Engine.Rendering.Camera))
            GameLogic.OrvellaCamera.gameCam = old
            local main = Engine.SceneObject("MainCamera")
            main.Tag = "MainCamera"
            main:AddComponent(typeof(Engine.Rendering.Camera))
            main.Transform.Position = Engine.Vector3(0, 0, -10)
            local box = Engine.SceneObject("box")
            box.Transform.Position = Engine.Vector3(1, 1, 5)
            follower = Engine.SceneObject("follower", typeof(Engine.UI.RectTransform))
            follower.Transform:SetParent(UI.UIRoot.instance.Transform, false)
            renderer = box:AddComponent(typeof(Engine.Rendering.MeshRenderer))
            """ + "\n" + lose + "\n" + """
            LuaBridge.ins:BeginWorldPos2UIPos(renderer, follower.Transform, Engine.Vector3(0, 0, 0))
            """);
        boot.Rig.Step(10);
        var moved = boot.Lua.DoString("local p = follower.Transform.AnchoredPosition return p.x > 1 and p.y > 1")[0];
        Assert.Equal(true, moved);
        Assert.Empty(boot.Rig.Errors);
    }

    // A nil or destroyed renderer or follower, destroyed at once or with the frame's end, is the script's mistake,
    // told at the call; it used to stop the follow that ran and start one that ended at once.
    [Fact]
    public void A_screen_follow_given_nil_is_refused_by_name_and_the_running_follow_goes_on()
    {
        using var boot = Boot();
        var told = boot.Lua.DoString("""
            local cam = Engine.SceneObject("RoomCamera"):AddComponent(typeof(Engine.Rendering.Camera))
            cam.Transform.Position = Engine.Vector3(0, 0, -10)
            GameLogic.OrvellaCamera.gameCam = cam
            local box = Engine.SceneObject("box")
            box.Transform.Position = Engine.Vector3(1, 1, 5)
            follower = Engine.SceneObject("follower", typeof(Engine.UI.RectTransform))
            follower.Transform:SetParent(UI.UIRoot.instance.Transform, false)
            local renderer = box:AddComponent(typeof(Engine.Rendering.MeshRenderer))
            LuaBridge.ins:BeginWorldPos2UIPos(renderer, follower.Transform, Engine.Vector3(0, 0, 0))
            local _, noRenderer = pcall(function() LuaBridge.ins:BeginWorldPos2UIPos(nil, follower.Transform, Engine.Vector3(0, 0, 0)) end)
            local _, noTarget = pcall(function() LuaBridge.ins:BeginWorldPos2UIPos(renderer, nil, Engine.Vector3(0, 0, 0)) end)
            local gone = Engine.SceneObject("gone")
            local goneRenderer = gone:AddComponent(typeof(Engine.Rendering.MeshRenderer))
            local goneFollower = Engine.SceneObject("gone follower", typeof(Engine.UI.RectTransform)).Transform
            local going = Engine.SceneObject("going")
            local goingRenderer = going:AddComponent(typeof(Engine.Rendering.MeshRenderer))
            local goingFollower = Engine.SceneObject("going follower", typeof(Engine.UI.RectTransform)).Transform
            Engine.EngineObject.DestroyImmediate(gone)
            Engine.EngineObject.DestroyImmediate(goneFollower.SceneObject)
            Engine.EngineObject.Destroy(going)
            Engine.EngineObject.Destroy(goingFollower.SceneObject)
            local _, destroyedRenderer = pcall(function() LuaBridge.ins:BeginWorldPos2UIPos(goneRenderer, follower.Transform, Engine.Vector3(0, 0, 0)) end)
            local _, destroyedTarget = pcall(function() LuaBridge.ins:BeginWorldPos2UIPos(renderer, goneFollower, Engine.Vector3(0, 0, 0)) end)
            local _, goingRendererSaid = pcall(function() LuaBridge.ins:BeginWorldPos2UIPos(goingRenderer, follower.Transform, Engine.Vector3(0, 0, 0)) end)
            local _, goingTargetSaid = pcall(function() LuaBridge.ins:BeginWorldPos2UIPos(renderer, goingFollower, Engine.Vector3(0, 0, 0)) end)
            return tostring(noRenderer) .. " | " .. tostring(noTarget) .. " | " .. tostring(destroyedRenderer) .. " | " .. tostring(destroyedTarget)
                .. " | " .. tostring(goingRendererSaid) .. " | " .. tostring(goingTargetSaid)
            """)[0] as string;
        Assert.Contains("BeginWorldPos2UIPos: argument #2 (r) was nil", told, StringComparison.Ordinal);
        Assert.Contains("BeginWorldPos2UIPos: argument #3 (target) was nil", told, StringComparison.Ordinal);
        // A destroyed one follows nothing either: refused as well, and the running follow goes on.
        Assert.Contains("the renderer to follow has been destroyed", told, StringComparison.Ordinal);
        Assert.Contains("the follower has been destroyed", told, StringComparison.Ordinal);
        // So is one going with the frame's end: the follow it took the place of was lost with it.
        var parts = told!.Split(" | ");
        Assert.Contains("the renderer to follow has been destroyed", parts[4], StringComparison.Ordinal);
        Assert.Contains("the follower has been destroyed", parts[5], StringComparison.Ordinal);
        boot.Rig.Step(10);
        Assert.Equal(true, boot.Lua.DoString("local p = follower.Transform.AnchoredPosition return p.x > 1 and p.y > 1")[0]);
        Assert.Empty(boot.Rig.Errors);
    }

    [Theory]
    [InlineData("EventBridge = 5", "EventBridge", false)]
    [InlineData("EventBridge = { onLuaEventParse = say, onHttpMsgParse = 42 }", "EventBridge.onHttpMsgParse", true)]
    [InlineData("EventBridge = { onLuaEventParse = say, onProtoMsgParse = {} }", "EventBridge.onProtoMsgParse", true)]
    [InlineData("EventBridge = setmetatable({ onLuaEventParse = say }, { __index = function(_, k) error('no member ' .. k) end })", "EventBridge.onProtoMsgParse", true)]
    public void A_bad_bridge_entry_is_named_and_the_hub_still_reaches_the_scripts(string bridge, string named, bool delivered)
    {
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = "local function say(...) TDebug.logInfo(table.concat({...}, \" \")) end\n" + bridge.Replace("say", "function(...) say(\"event\", ...) end", StringComparison.Ordinal) + "\nfunction Main() end",
        });
        Assert.Contains(boot.Lines, e => e.Contains(named + " is ", StringComparison.Ordinal));
        Assert.True(Vortan.Events.isReg("on_LuaEvent"));
        Assert.True(Vortan.Events.isReg("on_HttpMsgParse"));
        Vortan.Events.fire2Lua("ping", "1");
        Assert.Equal(delivered, boot.Lines.Contains("event ping 1"));
    }
    // A head told to turn to where it already faces, by an angle written the other way round (-10 for a yaw that
    // reads 350), gives the smallest nudge: the turn was measured without wrapping, as 360 degrees, and the head
    // shook at full strength. Eight heads under a fixed seed, so that a shake of the wrong strength shows.
    [Fact]
    public void A_rotation_shake_turns_after_its_delay_settles_on_the_angles_and_measures_the_turn_the_short_way()
    {
        using var boot = Boot();
        Engine.EngineRandom.InitState(7);
        boot.Lua.DoString("""
            heads = {}
            for i = 1, 8 do
                local head = Engine.SceneObject("head" .. i).Transform
                head.LocalEulerAngles = Engine.Vector3(0, 350, 0)
                LuaBridge.ins:ShakeGoRotation(head, Engine.Vector3(0, -10, 0), 1, 0, 10)
                heads[i] = head
            end
            turner = Engine.SceneObject("turner").Transform
            LuaBridge.ins:ShakeGoRotation(turner, Engine.Vector3(0, 90, 0), 0.5, 0.5, 10)
            """);
        var turner = SceneObject.Find("turner")!.Transform;
        float widest = 0f;
        for (int frame = 0; frame < 90; frame++)
        {
            boot.Rig.Step();
            if (frame == 20) Assert.Equal(0f, turner.LocalEulerAngles.y, 2); // still waiting out its delay
            for (int i = 1; i <= 8; i++)
            {
                float yaw = (float)(double)boot.Lua.DoString("return heads[" + i + "].LocalEulerAngles.y")[0]!;
                widest = MathF.Max(widest, MathF.Abs(Mathf.DeltaAngle(350f, yaw)));
            }
        }
        Assert.InRange(widest, 0.01f, 5.001f);
        Assert.All(Enumerable.Range(1, 8), i => Assert.Equal(350f, (float)(double)boot.Lua.DoString("return heads[" + i + "].LocalEulerAngles.y")[0]!, 2));

        boot.Rig.StepSeconds(3);
        Assert.Equal(90f, turner.LocalEulerAngles.y, 2);
        Assert.Empty(boot.Rig.Errors);
    }

    // A destroyed object handed to a bridge call did nothing, and said nothing of it; so did one destroyed with the
    // frame's end just before, itself or its parent.
    [Theory]
    [InlineData("LuaBridge.ins:ShakeGoRotation(turned, Engine.Vector3(0, 30, 0), 0.2, 0, 10)", "argument #2 (trans): the transform to turn has been destroyed")]
    [InlineData("LuaBridge.ins:SetAnimatorTime(played, 'Idle', 0.5)", "argument #2 (anim): the animator has been destroyed")]
    [InlineData("LuaBridge.ins:ShakeCloth(gone, 1, 1, 0)", "argument #2 (clothgo): the object to shake has been destroyed")]
    public void A_destroyed_object_handed_to_the_bridge_is_refused_by_name(string call, string told)
    {
        foreach (var destroy in new[] { "DestroyImmediate(gone)", "Destroy(gone)", "Destroy(holder)" })
        {
            using var boot = Boot();
            boot.Lua.DoString("holder = Engine.SceneObject('holder') gone = Engine.SceneObject('gone') gone.Transform:SetParent(holder.Transform, false) "
                + "turned = gone.Transform played = gone:AddComponent(typeof(Engine.Animation.Animator)) Engine.EngineObject." + destroy);
            var said = boot.Lua.DoString("local ok, e = pcall(function() " + call + " end) return tostring(ok) .. ' ' .. tostring(e)")[0] as string;
            Assert.StartsWith("false ", said, StringComparison.Ordinal);
            Assert.Contains(told, said, StringComparison.Ordinal);
        }
    }

    // An endless delay kept the head from ever turning, and an endless time shook it for good, each without a word.
    [Theory]
    [InlineData("math.huge, 0", "finite time")]
    [InlineData("0/0, 0", "finite time")]
    [InlineData("0.2, math.huge", "finite delay")]
    public void A_rotation_shake_of_no_finite_time_or_delay_is_refused_by_name(string numbers, string named)
    {
        using var boot = Boot();
        boot.Lua.DoString("head = Engine.SceneObject('head').Transform");
        var said = Refusal(boot, "LuaBridge.ins:ShakeGoRotation(head, Engine.Vector3(0, 30, 0), " + numbers + ", 10)");
        Assert.Contains("LuaBridge.ShakeGoRotation: takes a " + named + ", not ", said, StringComparison.Ordinal);
        boot.Rig.StepSeconds(3);
        Assert.Equal(0f, SceneObject.Find("head")!.Transform.LocalEulerAngles.y, 2);
    }

    // A head told to turn one way and, while it still turns, told to turn another settles where it was told last:
    // the first turn went on, ended after the second, and its shake shook the head back to the first angle.
    [Fact]
    public void A_rotation_shake_started_again_settles_on_the_newer_angles()
    {
        using var boot = Boot();
        boot.Lua.DoString("""
            head = Engine.SceneObject("head").Transform
            LuaBridge.ins:ShakeGoRotation(head, Engine.Vector3(0, 90, 0), 1, 0, 10)
            """);
        boot.Rig.StepSeconds(0.5);
        boot.Lua.DoString("LuaBridge.ins:ShakeGoRotation(head, Engine.Vector3(0, 30, 0), 0.5, 0, 10)");
        boot.Rig.StepSeconds(4);
        Assert.Equal(30f, SceneObject.Find("head")!.Transform.LocalEulerAngles.y, 2);
        Assert.Empty(boot.Rig.Errors);
    }
}
