using System.Collections.Generic;
using System.Linq;
using System.Threading;
using Engine;
using Res;
using Xunit;

namespace Orvella.Client.Tests.Script;

/// <summary>The script host's round trips: events from other threads, relaunches, class tables and failures.</summary>
public sealed class LuaHostTests
{
    private const string Main = """
        local function say(...) TDebug.logInfo(table.concat({...}, " ")) end
        local pb = require "pb"
        EventBridge = {
            onLuaEventParse = function(name, a, b, c)
                if name == "X" then
                    local rec = pb.decode(c.name, c.buffer)
                    say("X", tostring(a), tostring(b), c.name, tostring(rec.errorCode))
                else
                    say("event", name)
                end
            end,
        }
        Pet = {}
        function Pet:new() local o = { legs = 4 } setmetatable(o, { __index = self }) return o end
        local leftovers = 0
        function Main()
            say("Main")
            -- Callbacks left behind everywhere: they must go quiet when the machine is replaced.
            Game.instance.onUpdate = function() leftovers = leftovers + 1 end
            LuaMsgHelper.RegCondition("ready", function() return true end)
            UpdateBeat:Add(function() leftovers = leftovers + 1 end)
            LuaUpdator.instance:addUpdator(function() leftovers = leftovers + 1 end, 0)
        end
        function OnApplicationQuit() say("OnApplicationQuit") end
        """;

    private static GameBoot Boot() => new(new Dictionary<string, string> { ["Main.lua"] = Main });

    [Fact]
    public void An_event_fired_on_a_worker_reaches_the_scripts_on_the_main_thread_with_its_record()
    {
        using var boot = Boot();
        var record = new protoMsg.ErrorCode { errorCode = 409 };
        var worker = new Thread(() => Vortan.Events.fire2Lua("X", 1, null, record));
        worker.Start();
        worker.Join();
        Assert.DoesNotContain(boot.Lines, l => l.StartsWith("X ", System.StringComparison.Ordinal));
        boot.Rig.Step();
        Assert.Contains("X 1 nil ErrorCode 409", boot.Lines);
    }

    [Fact]
    public void Relaunched_scripts_define_their_own_call_signatures()
    {
        using var boot = Boot();
        boot.Lua.DoString("Vortan.LuaRPC.Define(2, 'setHome', string.char(Vortan.ArgType.typeUint32))");
        Assert.True(ResLoaderCore.instance.Relaunch());
        boot.Rig.StepUntil(() => LuaClient.MainState != null);

        // The updated scripts take one more argument; the old machine's signature must not stand in for theirs.
        boot.Lua.DoString("""
            Vortan.LuaRPC.Define(2, 'setHome', string.char(Vortan.ArgType.typeUint32, Vortan.ArgType.typeString))
            count = Vortan.LuaRPC.GetArgTypes(2, 'setHome').Count
            """);
        Assert.Equal(2.0, boot.Lua.GetGlobal("count"));
    }

    [Fact]
    public void Relaunching_restarts_the_scripts_cleanly_each_time()
    {
        using var boot = Boot();
        var loader = ResLoaderCore.instance;
        for (int i = 0; i < 50; i++)
        {
            Assert.True(loader.Relaunch());
            boot.Rig.StepUntil(() => LuaClient.MainState != null);
            boot.Rig.Step();
        }
        Vortan.Events.fire2Lua("Ping");
        var lines = boot.Lines;
        Assert.Equal(51, lines.Count(l => l == "Main"));
        Assert.Equal(50, lines.Count(l => l == "event GameOnTerminate"));
        Assert.Equal(50, lines.Count(l => l == "OnApplicationQuit"));
        Assert.Equal(1, lines.Count(l => l == "event Ping"));

        // Each relaunch ends one machine before the next begins.
        var order = lines.Where(l => l is "Main" or "event GameOnTerminate" or "OnApplicationQuit").ToList();
        for (int i = 1; i < order.Count; i += 3)
        {
            Assert.Equal(new[] { "event GameOnTerminate", "OnApplicationQuit", "Main" }, order.Skip(i).Take(3));
        }
        Assert.Single(EngineObject.FindObjectsOfType<LuaLoader>());
        // Each start added one more update launcher that sat idle beside the first.
        Assert.Single(SceneObject.Find("LuaProxy")!.GetComponents<Common.HotFix.UpdaterLancher>());
        Assert.Empty(boot.Rig.Errors);
    }

    // Every callback a script can leave in a C# registry logs when it runs, so a stale one still firing shows.
    private const string Loud = """
        local function say(...) TDebug.logInfo(table.concat({...}, " ")) end
        EventBridge = { onLuaEventParse = function(name) say("event", name) end }
        function Main()
            say("Main")
            Game.instance.onUpdate = function() say("onUpdate") end
            UpdateBeat:Add(function() say("beat") end)
            LuaUpdator.instance:addUpdator(function() say("updator") end, 0)
            LuaMsgHelper.RegCondition("ready", function() return true end)
            LuaMsgHelper.RegMessageListener("Poke", function() say("poke") end)
            -- The first start runs before the test has made the object.
            local keep = Engine.SceneObject.Find("Keep")
            if keep then LuaEventSystems.Get(keep).onClick = function() say("click") end end
            local junk = {}
            for i = 1, 2000 do junk[i] = { i, tostring(i) } end
            Held = junk
        end
        function OnApplicationQuit() say("OnApplicationQuit") end
        """;

    [Fact]
    public void Fifty_relaunches_leave_one_live_set_of_callbacks_and_flat_memory()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Loud });
        _ = new SceneObject("Keep");
        boot.Lua.DoString("""
            LuaMsgHelper.RegCondition("old", function() return true end)
            LuaMsgHelper.RegMessageListener("OldPoke", function() TDebug.logInfo("old poke") end)
            """);
        var loader = ResLoaderCore.instance;
        var ends = new[] { "event GameOnTerminate", "OnApplicationQuit", "Main" };
        long managedAt10 = 0, luaAt10 = 0;
        var closed = new List<System.WeakReference>();
        for (int i = 1; i <= 50; i++)
        {
            closed.Add(new System.WeakReference(boot.Lua));
            boot.Lines.Clear();
            Assert.True(loader.Relaunch());
            boot.Rig.StepUntil(() => LuaClient.MainState != null);
            boot.Rig.Step();
            Assert.Equal(ends, boot.Lines.Where(l => ends.Contains(l)));

            boot.Lines.Clear();
            boot.Rig.Step();
            Vortan.Events.fire2Lua("Ping");
            LuaMsgHelper.onMessage("Poke");
            LuaMsgHelper.onMessage("OldPoke");
            SceneObject.Find("Keep")!.GetComponent<LuaEventSystems>()!.OnPointerClick(new Engine.UI.PointerEventData(null!));
            boot.Rig.Step();
            var once = new[] { "event Ping", "poke", "click" };
            foreach (var line in once) Assert.Equal(1, boot.Lines.Count(l => l == line));
            // Two frames ran: each live per-frame callback twice, a stale one would add more.
            foreach (var line in new[] { "onUpdate", "beat", "updator" }) Assert.Equal(2, boot.Lines.Count(l => l == line));
            Assert.DoesNotContain("old poke", boot.Lines);
            Assert.False(LuaMsgHelper.onCheckCondition("old"));
            Assert.True(LuaMsgHelper.onCheckCondition("ready"));

            if (i is 10 or 50)
            {
                boot.Lines.Clear();
                boot.Lua.Collect();
                long lua = boot.Lua.MemoryBytes;
                long managed = SettledManagedBytes();
                if (i == 10)
                {
                    (managedAt10, luaAt10) = (managed, lua);
                }
                else
                {
                    // Forty more machines later the managed heap is where it was, give or take the collector's slack.
                    Assert.InRange(managed - managedAt10, long.MinValue, 4L << 20);
                    Assert.InRange(lua, luaAt10 * 9 / 10, luaAt10 * 11 / 10);
                }

                // Replaced machines are closed and let go: only the first, which this test's stale listeners hold,
                // and the one just replaced may still be reachable.
                Assert.All(closed, w => Assert.False(w.Target is Orvella.Lua.LuaState { IsOpen: true }));
                Assert.All(closed.Skip(1).SkipLast(1), w => Assert.False(w.IsAlive));
            }
        }
        Assert.Single(EngineObject.FindObjectsOfType<LuaLoader>());
        Assert.Empty(boot.Rig.Errors);
    }

    // Scripts add their frame handlers to the application manager with "+": one of a machine since closed is let
    // go at the next frame, so relaunches neither pile them up nor keep the closed machines alive. A handler that
    // raised is remembered so as not to be said again: that memory must let go of it with the handler too.
    [Theory]
    [InlineData("TDebug.logInfo('frame')", false)]
    [InlineData("local g = nil; return g.name", true)]
    public void Frame_handlers_of_a_closed_machine_are_let_go(string body, bool failing)
    {
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = "function Main() Game.instance.onUpdate = Game.instance.onUpdate + function() " + body + " end end",
        });
        boot.Rig.Step(3);
        var closed = boot.Relaunch(3);

        boot.Lines.Clear();
        boot.Rig.Step();
        if (!failing) Assert.Equal(new[] { "frame" }, boot.Lines);
        Assert.Single(Game.instance.onUpdate!.GetInvocationList());
        AssertClosedMachinesGone(closed);
    }

    // A tick a script plugs into the engine's frame outlives its machine, which has nothing to call: every frame after
    // the relaunch boxed an empty argument list and built a closure for it, for the life of the process.
    [Fact]
    public void A_frame_tick_of_a_closed_machine_costs_the_frames_nothing()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        using var tick = (System.IDisposable)boot.Lua.DoString("return Engine.FrameLoop.Register(Engine.FrameStage.Update, function() end, 0, 'script tick')")[0]!;
        boot.Relaunch();
        // Past the relaunch's own one-off work, which comes a couple of seconds in.
        boot.Rig.Step(300);
        Assert.Equal(0, boot.Rig.FramesAllocation(100));
    }

    // A tick a script plugs in and never unplugs outlived its machine: each relaunch left one more in the frame,
    // called at every frame for nothing, holding its closed machine. The frame drops it once that machine has closed;
    // the engine's own ticks stay.
    [Fact]
    public void Frame_ticks_a_closed_machine_never_unplugged_are_dropped()
    {
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = "function Main() Engine.FrameLoop.Register(Engine.FrameStage.Update, function() end, 0, 'undisposed tick') end",
        });
        boot.Rig.Step();
        var engine = FrameLoop.Describe(FrameStage.Update).Count(n => n != "undisposed tick");
        var closed = boot.Relaunch(3);
        boot.Rig.Step();
        Assert.Single(FrameLoop.Describe(FrameStage.Update), n => n == "undisposed tick");
        Assert.Equal(engine, FrameLoop.Describe(FrameStage.Update).Count(n => n != "undisposed tick"));
        AssertClosedMachinesGone(closed);
    }

    // The host's test for a closed machine's tick is as open to scripts as the rest of the engine: replaced by one
    // that called every tick inert, the frame unplugged its own input, starts and updates, and one that raised
    // stopped each frame before any tick ran. A script can't replace it, and hears so.
    [Theory]
    [InlineData("function(d) return true end")]
    [InlineData("function(d) error('no') end")]
    [InlineData("nil")]
    public void A_script_cannot_replace_the_frames_test_for_closed_ticks(string hook)
    {
        using var clean = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        clean.Rig.Step();
        var ticks = FrameLoop.Describe(FrameStage.Update).Count;
        clean.Dispose();
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = "function Main() local ok, err = pcall(function() Engine.FrameLoop.Inert = " + hook + " end) TDebug.logInfo('replaced ' .. tostring(ok) .. ': ' .. tostring(err)) end",
        });
        boot.Rig.Step(3);
        // A function is no test the frame takes at all; nil is refused by the setter.
        var said = Assert.Single(boot.Lines, l => l.StartsWith("replaced false", System.StringComparison.Ordinal));
        Assert.Contains(hook == "nil" ? "FrameLoop.Inert is set by the script host alone" : "got function", said, System.StringComparison.Ordinal);
        Assert.Equal(ticks, FrameLoop.Describe(FrameStage.Update).Count);
        Assert.NotEmpty(FrameLoop.Describe(FrameStage.Input));
    }

    // A handler the scripts gave the hub outlives their machine: the hub drops it once that machine has closed, so
    // relaunches neither pile up dead handlers that each refuse a firing nor keep the closed machines alive.
    [Fact]
    public void Hub_handlers_of_a_closed_machine_are_dropped_at_their_next_firing()
    {
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = "function Main() Vortan.Events.add('Tick', function() TDebug.logInfo('tick') end) end",
        });
        var closed = boot.Relaunch(3);

        boot.Lines.Clear();
        Vortan.Events.fire("Tick");
        Vortan.Events.fire("Tick", 1);
        // The live machine's handler hears both firings, the one that brings a value too.
        Assert.Equal(new[] { "tick", "tick" }, boot.Lines);
        // The machine just replaced may still be reachable for a while, as in any relaunch.
        AssertClosedMachinesGone(closed);
    }

    // A name that never fires again kept the closed machines' handlers, and with them the machines: the relaunch
    // itself lets them go.
    [Fact]
    public void Hub_handlers_of_a_closed_machine_are_let_go_at_the_relaunch_without_a_firing()
    {
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = "function Main() Vortan.Events.add('Never', function() TDebug.logInfo('never') end) end",
        });
        var closed = boot.Relaunch(3);
        AssertClosedMachinesGone(closed);
        boot.Lines.Clear();
        Vortan.Events.fire("Never");
        Assert.Equal(new[] { "never" }, boot.Lines);
    }

    // Stores that outlive the scripts and let go of a closed machine's function only when their event comes: an
    // event that does not come before the next relaunch must not keep that machine alive all the same.
    [Theory]
    [InlineData("local net = Vortan.Borea.net net.OnLoginFaild = net.OnLoginFaild + function() end")]
    [InlineData("local n = Vortan.Borea.net.Gateway:Get(1) n.OnConnecting = n.OnConnecting + function() end")]
    [InlineData("LuaMsgHelper.RegMessageListener('later', function() end)")]
    [InlineData("LuaMsgHelper.RegCondition('later', function() return true end)")]
    [InlineData("local room = Vortan.RoomClient(Vortan.Borea.net) room.OnRoomConnected = room.OnRoomConnected + function() end")]
    public void Listeners_of_a_closed_machine_whose_event_never_came_let_the_machine_go(string subscribe)
    {
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = "function Main() " + subscribe + " end",
        });
        var closed = boot.Relaunch(4);
        AssertClosedMachinesGone(closed);
    }

    // The gateway client lives on the game's object through relaunches, and each machine's scripts subscribe to it
    // again: a closed machine's listener is let go at the event's next raise, and the live one hears it once.
    [Fact]
    public void Gateway_listeners_of_a_closed_machine_are_let_go_at_the_next_event()
    {
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = """
                function Main()
                    local net = Vortan.Borea.net
                    net.OnLoginFaild = net.OnLoginFaild + function() TDebug.logInfo('failed') end
                end
                """,
        });
        var closed = boot.Relaunch(3);

        boot.Lines.Clear();
        boot.Lua.DoString("Vortan.Borea.inst:login('ann', 'pw', 'http://127.0.0.1:1/login', nil, 'web', '')");
        boot.Rig.StepUntil(() => boot.Lines.Contains("failed"));
        boot.Rig.Step();
        Assert.Equal(new[] { "failed" }, boot.Lines.Where(l => l == "failed"));
        AssertClosedMachinesGone(closed);
    }

    // A condition only the first machine registered answers false once that machine has closed, and the check lets
    // go of it; one the live scripts register under another name still answers.
    [Fact]
    public void A_condition_of_a_closed_machine_answers_false_and_is_let_go_at_its_check()
    {
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = "function Main() LuaMsgHelper.RegCondition('ready', function() return true end) end",
        });
        Run(boot, "LuaMsgHelper.RegCondition('old', function() return true end)");
        var closed = boot.Relaunch(3);

        Assert.False(LuaMsgHelper.onCheckCondition("old"));
        Assert.True(LuaMsgHelper.onCheckCondition("ready"));
        AssertClosedMachinesGone(closed);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void Run(GameBoot boot, string code) => boot.Lua.DoString(code);

    // The entity space lives on through relaunches, and each machine's scripts subscribe to its entities again: a
    // closed machine's listener and sampler are let go as they come up, and the live listener hears each once.
    [Fact]
    public void Entity_listeners_and_sampler_of_a_closed_machine_are_let_go()
    {
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = """
                function Subscribe()
                    local e = Vortan.Borea.inst.entitySpace:getEntity(7)
                    if e == nil then return end
                    e.onRpcMessage = e.onRpcMessage + function(name) TDebug.logInfo('rpc ' .. name) end
                    e.onBeEntrusted = e.onBeEntrusted + function() TDebug.logInfo('entrusted') end
                end
                function Main() Subscribe() end
                """,
        });
        var entity = new Vortan.Entity { id = 7 };
        entity.initState(Orvella.Client.Tests.Net.Entity.EntityBytes.State(1));
        Vortan.Borea.inst!.entitySpace!.es[7] = entity;
        // Only the first machine gives the entity a sampler; a helper's frame, so that no stack slot here holds it.
        Run(boot, "Subscribe() Vortan.Borea.inst.entitySpace:getEntity(7).entityStateSync = function() end");
        var closed = boot.Relaunch(3);

        boot.Lines.Clear();
        entity.callRpc("hello", System.Array.Empty<object?>());
        entity.hasBeEntrusted = true;
        entity.lateUpdate();
        Assert.Equal(new[] { "rpc hello", "entrusted" }, boot.Lines);
        Assert.Null(entity.entityStateSync);
        AssertClosedMachinesGone(closed);
    }

    // A channel's network outlives relaunches too, and its events are as reachable: a closed machine's listener is
    // let go at the network's next event, and the live one hears it once.
    [Fact]
    public void Network_listeners_of_a_closed_machine_are_let_go_at_the_next_event()
    {
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = """
                function Main()
                    local n = Vortan.Borea.net.Gateway:Get(1)
                    n.OnConnecting = n.OnConnecting + function() TDebug.logInfo('connecting') end
                end
                """,
        });
        var closed = boot.Relaunch(3);

        // A peer that takes the connection: a refused one is retried at once, and the retry's own event would be a
        // second line whenever the refusal comes back before the step ends.
        var peer = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        peer.Start();
        try
        {
            boot.Lines.Clear();
            Vortan.Borea.net!.Gateway.Get(Vortan.ChannelTypes.Room)!.Connect((System.Net.IPEndPoint)peer.LocalEndpoint, null);
            boot.Rig.StepUntil(() => boot.Lines.Contains("connecting"));
            boot.Rig.Step();
            Assert.Equal(new[] { "connecting" }, boot.Lines.Where(l => l == "connecting"));
        }
        finally
        {
            peer.Stop();
        }
        AssertClosedMachinesGone(closed);
    }

    [Fact]
    public void Relaunches_let_go_of_the_templates_of_the_content_they_replaced()
    {
        const string Panels = """
            function Main() Card = Res.ResLoader.LoadGameObject("UI/Panels/Card.prefab") end
            function OnApplicationQuit() Engine.EngineObject.DestroyImmediate(Card) end
            """;
        var resources = new Dictionary<string, string>
        {
            ["UI/Panels/Card.prefab"] = """{ "objects": [ { "id": "root", "name": "Card" } ] }""",
        };
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Panels }, resources);
        var replaced = new List<System.WeakReference>();
        for (int i = 0; i < 5; i++)
        {
            replaced.Add(TemplateOfThisContent());
            Assert.True(ResLoaderCore.instance.Relaunch());
            boot.Rig.StepUntil(() => LuaClient.MainState != null);
            boot.Rig.Step();
        }
        SettledManagedBytes();
        // The machine just replaced may still be reachable for a while; those before it hold nothing.
        Assert.All(replaced.SkipLast(1), w => Assert.False(w.IsAlive));
        Assert.Empty(boot.Rig.Errors);
    }

    private static System.WeakReference TemplateOfThisContent()
    {
        var template = ResLoader.Load<SceneObject>("UI/Panels/Card.prefab");
        Assert.True(template is { IsTemplate: true });
        return new System.WeakReference(template);
    }

    // Every machine a relaunch closed is collected, but the one just replaced, which may stay reachable a while.
    private static void AssertClosedMachinesGone(List<System.WeakReference> closed)
    {
        SettledManagedBytes();
        Assert.All(closed.SkipLast(1), w => Assert.False(w.IsAlive));
    }

    private static long SettledManagedBytes()
    {
        for (int i = 0; i < 3; i++)
        {
            System.GC.Collect();
            System.GC.WaitForPendingFinalizers();
        }
        return System.GC.GetTotalMemory(true);
    }

    // Only a closing ".lua" is the file's ending: a module named "common.luautil" is read from the bundles under
    // its own path, not as "commonutil".
    [Fact]
    public void A_module_whose_name_holds_lua_elsewhere_is_read_from_its_own_path()
    {
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = """
                function Main()
                    TDebug.logInfo(require("common.luautil").name .. " " .. require("ui.lua.panel").name)
                end
                """,
            ["common/luautil.lua"] = "return { name = 'util' }",
            ["ui/lua/panel.lua"] = "return { name = 'panel' }",
        });
        Assert.Contains("util panel", boot.Lines);
        Assert.Empty(boot.Rig.Errors);
    }

    [Fact]
    public void Class_tables_are_fetched_once_and_make_new_objects()
    {
        using var boot = Boot();
        var proxy = LuaProxy.instance;
        var a = proxy.getLuaTable("Pet");
        var b = proxy.getLuaTable("Pet");
        Assert.NotNull(a);
        Assert.NotSame(a, b);
        Assert.Equal(4.0, a!["legs"]);
        Assert.Single(proxy.luaTableDic);
        Assert.Null(proxy.getLuaTable("Nobody"));
        proxy.removeLuaTable("Pet");
        Assert.Empty(proxy.luaTableDic);
    }

    // Setting a key to nil, as a script drops one, leaves the key with nothing under it in these tables: the class
    // could never be made again and emptying the cache failed; a condition failed each check and a message its call.
    [Fact]
    public void A_key_a_script_set_to_nil_in_the_hosts_tables_is_no_entry()
    {
        using var boot = Boot();
        var proxy = LuaProxy.instance;
        Assert.NotNull(proxy.getLuaTable("Pet"));
        boot.Lua.DoString("""
            LuaProxy.instance.luaTableDic["Pet"] = nil
            LuaMsgHelper.luaConditionMap["ready"] = nil
            LuaMsgHelper.luaMessageMap["done"] = nil
            """);
        Assert.Equal(4.0, proxy.getLuaTable("Pet")!["legs"]);
        Assert.False(LuaMsgHelper.onCheckCondition("ready"));
        Assert.Empty(LuaMsgHelper.luaConditionMap);
        LuaMsgHelper.onMessage("done");
        Assert.Empty(LuaMsgHelper.luaMessageMap);
        boot.Lua.DoString("LuaProxy.instance.luaTableDic[\"Cat\"] = nil");
        proxy.removeLuaTable("Cat");
        boot.Lua.DoString("LuaProxy.instance.luaTableDic[\"Cat\"] = nil");
        proxy.clearLuaTableDic();
        Assert.Empty(proxy.luaTableDic);
    }

    // The cache is emptied before the machine's last words run: a class fetched then belongs to the closing machine,
    // and the next machine must fetch its own rather than meet a dead table.
    [Fact]
    public void A_class_table_cached_while_the_machine_stops_is_fetched_anew_by_the_next_machine()
    {
        const string scripts = """
            Pet = {}
            function Pet:new() return { legs = 4 } end
            function OnApplicationQuit() LuaProxy.instance:getLuaTable("Pet") end
            function Main() end
            """;
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = scripts });
        Assert.True(ResLoaderCore.instance.Relaunch());
        boot.Rig.StepUntil(() => LuaClient.MainState != null);
        boot.Rig.Step();
        boot.Lines.Clear();
        var pet = LuaProxy.instance.getLuaTable("Pet");
        Assert.NotNull(pet);
        Assert.Equal(4.0, pet!["legs"]);
        Assert.Empty(boot.Lines);
    }

    // A script's entry point that is there but no function: the start and the stop go on, said in the script's terms.
    [Theory]
    [InlineData("OnLevelWasLoaded = {}", "OnLevelWasLoaded is a table, not a function")]
    [InlineData("OnApplicationQuit = 5", "OnApplicationQuit is a number, not a function")]
    [InlineData("Main = 'later'", "Main is a string, not a function")]
    public void An_entry_point_that_is_no_function_is_named_and_the_machine_still_starts_and_stops(string mistake, string named)
    {
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = """
                EventBridge = { onLuaEventParse = function(name) TDebug.logInfo("event " .. name) end }
                UpdateBeat:Add(function() Beats = (Beats or 0) + 1 end)
                """ + "\n" + mistake,
        });
        var first = boot.Lua;
        Vortan.Events.fire2Lua("Ping");
        Assert.True(ResLoaderCore.instance.Relaunch());
        boot.Rig.StepUntil(() => LuaClient.MainState != null);
        boot.Rig.Step();

        Assert.Contains("event Ping", boot.Lines);
        Assert.False(first.IsOpen);
        Assert.Single(EngineObject.FindObjectsOfType<LuaLooper>());
        Assert.Contains(boot.Rig.Errors, e => e.Contains(named, System.StringComparison.Ordinal));
        Assert.DoesNotContain(boot.Rig.Errors, e => e.Contains("Exception", System.StringComparison.Ordinal));
    }

    // A Main.lua without its Main (written in the wrong case here) started nothing and said nothing.
    [Fact]
    public void A_missing_Main_function_is_told_once()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function main() TDebug.logInfo('never') end" });
        boot.Rig.Step(3);
        Assert.Single(boot.Rig.Logs, l => l.Text.Contains("lua Main: Main.lua defines no global function Main", System.StringComparison.Ordinal));
        Assert.DoesNotContain("never", boot.Lines);
    }

    // Scripts that guard their globals make reading any unassigned name raise. The host's look-up of the optional
    // "OnLevelWasLoaded" then stopped the start before "Main", and a class never defined raised instead of yielding nothing.
    [Fact]
    public void Scripts_that_guard_their_globals_start_stop_and_make_their_classes()
    {
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = """
                Pet = {}
                function Pet:new() return { legs = 4 } end
                function Main() TDebug.logInfo("Main ran") end
                setmetatable(_G, { __index = function(_, k) error("undefined global " .. tostring(k), 2) end })
                """,
        });
        Assert.Contains("Main ran", boot.Lines);
        Assert.Equal(4.0, LuaProxy.instance.getLuaTable("Pet")!["legs"]);
        Assert.Null(LuaProxy.instance.getLuaTable("Nobody"));
        Assert.Contains("get lua table error,name==Nobody", boot.Lines);

        var first = boot.Lua;
        Assert.True(ResLoaderCore.instance.Relaunch());
        boot.Rig.StepUntil(() => LuaClient.MainState != null);
        boot.Rig.Step();
        Assert.False(first.IsOpen);
        Assert.Equal(2, boot.Lines.Count(l => l == "Main ran"));
        Assert.Empty(boot.Rig.Errors);
    }

    // Guarded scripts that define no Main were told so by the guard's own error, read by the host's check for it,
    // instead of the host's one line on what is missing.
    [Fact]
    public void Guarded_scripts_without_Main_are_told_that_Main_is_missing()
    {
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = """
                function main() end
                setmetatable(_G, { __index = function(_, k) error("undefined global " .. tostring(k), 2) end })
                """,
        });
        Assert.Single(boot.Rig.Logs, l => l.Text.Contains("lua Main: Main.lua defines no global function Main", System.StringComparison.Ordinal));
        Assert.DoesNotContain(boot.Rig.Logs, l => l.Text.Contains("undefined global", System.StringComparison.Ordinal));
    }

    // Scripts that stop the host from their goodbye handler ask again for the stop under way: it runs once, and the
    // host starts again afterwards as after any stop.
    [Fact]
    public void A_stop_asked_for_from_the_scripts_goodbye_runs_once()
    {
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = """
                EventBridge = { onLuaEventParse = function(name)
                    TDebug.logInfo("event " .. name)
                    if name == "GameOnTerminate" then LuaProxy.terminate() end
                end }
                function OnApplicationQuit() TDebug.logInfo("OnApplicationQuit") end
                function Main() TDebug.logInfo("Main") end
                """,
        });
        boot.Lines.Clear();
        LuaProxy.terminate();
        Assert.Equal(new[] { "event GameOnTerminate", "OnApplicationQuit" }, boot.Lines);
        Assert.False(LuaProxy.IsInit);
        Assert.Null(LuaClient.MainState);

        LuaProxy.create();
        boot.Rig.StepUntil(() => LuaClient.MainState != null);
        boot.Rig.Step();
        Assert.Equal("Main", boot.Lines[^1]);
        Assert.Empty(boot.Rig.Errors);
    }

    // A script that ends the host by its hook and starts it by the other left the host's own count at "not started":
    // the machine it started then ran to the end of the game without its goodbye, and was never torn down.
    [Fact]
    public void A_host_a_script_ended_and_started_again_by_its_hooks_says_goodbye_at_the_next_stop()
    {
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = """
                EventBridge = { onLuaEventParse = function(name) TDebug.logInfo("event " .. name) end }
                function OnApplicationQuit() TDebug.logInfo("OnApplicationQuit") end
                function Main() TDebug.logInfo("Main") end
                """,
        });
        boot.Lines.Clear();
        boot.Lua.DoString("LuaProxy.instance:unInit() LuaProxy.instance:onInit()");
        boot.Rig.StepUntil(() => LuaClient.MainState != null);
        boot.Rig.Step();
        Assert.Equal(new[] { "event GameOnTerminate", "OnApplicationQuit", "Main" }, boot.Lines);

        boot.Lines.Clear();
        LuaProxy.terminate();
        Assert.Equal(new[] { "event GameOnTerminate", "OnApplicationQuit" }, boot.Lines);
        Assert.Null(LuaClient.MainState);
        Assert.Empty(EngineObject.FindObjectsOfType<LuaLoader>());
        LuaProxy.terminate();
        Assert.Equal(new[] { "event GameOnTerminate", "OnApplicationQuit" }, boot.Lines);
        Assert.Empty(boot.Rig.Errors);
    }

    [Fact]
    public void Scripts_that_stop_their_machine_from_the_top_of_Main_lua_leave_it_stopped_without_a_host_error()
    {
        const string StopsOnCue = """
            if Engine.SceneObject.Find("StopNow") then LuaProxy.instance:destroyVM() end
            function Main() TDebug.logInfo("Main") end
            """;
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = StopsOnCue });
        _ = new SceneObject("StopNow");
        boot.Lines.Clear();
        Assert.True(ResLoaderCore.instance.Relaunch());
        boot.Rig.Step(5);
        Assert.Null(LuaClient.MainState);
        Assert.Empty(EngineObject.FindObjectsOfType<LuaLoader>());
        Assert.DoesNotContain("Main", boot.Lines);
        Assert.Empty(boot.Rig.Errors);
    }

    // Scripts that start their machine over from Main: the stopped start went on to bind the bridge of the next
    // machine before its scripts ran, telling that no bridge was defined.
    [Fact]
    public void Scripts_that_start_their_machine_over_from_Main_are_bound_once_by_the_new_machine()
    {
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = """
                EventBridge = { onLuaEventParse = function(name) TDebug.logInfo("event " .. name) end }
                function Main()
                    TDebug.logInfo("Main")
                    if not Engine.SceneObject.Find("StartedOver") then
                        Engine.SceneObject("StartedOver")
                        LuaProxy.terminate()
                        LuaProxy.create()
                    end
                end
                """,
        });
        boot.Rig.Step(3);
        Vortan.Events.fire2Lua("ping");
        Assert.Equal(2, boot.Lines.Count(l => l == "Main"));
        Assert.Single(boot.Lines, l => l == "event ping");
        Assert.DoesNotContain(boot.Lines, l => l.Contains("EventBridge is not defined", System.StringComparison.Ordinal));
        Assert.Empty(boot.Rig.Errors);
    }

    // A host a script destroyed left its machine ticking with nobody to stop it: the stop found no host, and the next
    // start ran a second machine beside it to the end of the game. The machine now ends with its host, with its goodbye,
    // whether the host goes alone or with its object.
    [Theory]
    [InlineData("Engine.EngineObject.Destroy(LuaProxy.instance)")]
    [InlineData("Engine.EngineObject.DestroyImmediate(LuaProxy.instance)")]
    [InlineData("Engine.EngineObject.DestroyImmediate(LuaProxy.instance.SceneObject)")]
    public void A_destroyed_host_ends_its_machine_and_the_next_start_runs_one(string destroy)
    {
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = """
                EventBridge = { onLuaEventParse = function(name) TDebug.logInfo("event " .. name) end }
                function OnApplicationQuit() TDebug.logInfo("OnApplicationQuit") end
                function Main() TDebug.logInfo("Main") end
                UpdateBeat:Add(function() TDebug.logInfo("beat") end)
                """,
        });
        boot.Lines.Clear();
        boot.Lua.DoString(destroy);
        boot.Rig.Step(2);
        Assert.Null(LuaClient.MainState);
        Assert.Empty(EngineObject.FindObjectsOfType<LuaLoader>());
        Assert.Equal(new[] { "event GameOnTerminate", "OnApplicationQuit" }, boot.Lines.Where(l => l != "beat"));

        boot.Lines.Clear();
        LuaProxy.terminate();
        LuaProxy.create();
        boot.Rig.StepUntil(() => LuaClient.MainState != null);
        boot.Rig.Step(2);
        Assert.Single(EngineObject.FindObjectsOfType<LuaLoader>());
        Assert.Single(boot.Lines, l => l == "Main");
        boot.Lines.Clear();
        boot.Rig.Step(3);
        Assert.Equal(3, boot.Lines.Count(l => l == "beat"));
        Assert.Empty(boot.Rig.Errors);
    }

    // Hidden by a script, the host's object stopped every frame event of the scripts without a word: the game froze.
    [Fact]
    public void A_host_a_script_hides_is_shown_again_and_its_scripts_keep_their_frames()
    {
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = "function Main() end UpdateBeat:Add(function() TDebug.logInfo('beat') end)",
        });
        boot.Rig.Step();
        boot.Lines.Clear();
        boot.Lua.DoString("LuaProxy.instance.SceneObject:SetActive(false)");
        boot.Rig.Step(3);
        Assert.Equal(3, boot.Lines.Count(l => l == "beat"));
        Assert.True(LuaProxy.instance.SceneObject.ActiveSelf);
        Assert.Single(boot.Rig.Logs, l => l.Text.Contains("LuaProxy was made inactive", System.StringComparison.Ordinal));
    }

    // Put under an object that a script hides, then or before, the host went dark with it and every frame event of
    // the scripts stopped without a word. It now goes back to the top and the script's object stays hidden.
    [Theory]
    [InlineData("LuaProxy.instance.SceneObject.Transform:SetParent(holder.Transform, false) holder:SetActive(false)")]
    [InlineData("holder:SetActive(false) LuaProxy.instance.SceneObject.Transform:SetParent(holder.Transform, false)")]
    [InlineData("outer = Engine.SceneObject('outer') holder.Transform:SetParent(outer.Transform, false) "
        + "LuaProxy.instance.SceneObject.Transform:SetParent(holder.Transform, false) outer:SetActive(false)")]
    public void A_host_put_under_an_object_a_script_hides_goes_back_to_the_top(string hide)
    {
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = "function Main() end UpdateBeat:Add(function() TDebug.logInfo('beat') end)",
        });
        boot.Rig.Step();
        boot.Lines.Clear();
        boot.Lua.DoString("holder = Engine.SceneObject('holder') " + hide);
        boot.Rig.Step(3);
        Assert.Equal(3, boot.Lines.Count(l => l == "beat"));
        var host = LuaProxy.instance.SceneObject;
        Assert.Null(host.Transform.Parent);
        Assert.True(host.ActiveInHierarchy);
        boot.Lines.Clear();
        boot.Lua.DoString("TDebug.logInfo('holder shown: ' .. tostring(holder.ActiveInHierarchy))");
        Assert.Contains("holder shown: false", boot.Lines);
        Assert.Single(boot.Rig.Logs, l => l.Text.Contains("LuaProxy was hidden with", System.StringComparison.Ordinal));
    }

    [Fact]
    public void Starting_a_second_machine_beside_the_running_one_is_refused_by_name()
    {
        using var boot = Boot();
        // Refused in the script's words by the member it called: through onInit the refusal read as C#'s exception name.
        var results = boot.Lua.DoString("""
            local okStart, startError = pcall(function() LuaProxy.instance:startLuaVM() end)
            local okInit, initError = pcall(function() LuaProxy.instance:onInit() end)
            return okStart, startError, okInit, initError
            """, "again.lua");
        boot.Rig.Step(3);
        Assert.Equal(new object?[]
        {
            false, "again.lua:1: LuaProxy.startLuaVM: a Lua machine already runs here; stop it first with destroyVM",
            false, "again.lua:2: LuaProxy.onInit: a Lua machine already runs here; stop it first with destroyVM",
        }, results);
        Assert.Single(EngineObject.FindObjectsOfType<LuaLoader>());
        Assert.Single(EngineObject.FindObjectsOfType<LuaLooper>());
        Assert.Single(boot.Lines, l => l == "Main");
    }

    // The loader is within a script's reach: starting its scripts a second time is refused, so every beat still
    // runs once a frame and the stop leaves no looper behind.
    [Fact]
    public void Starting_the_running_scripts_again_is_refused_by_name()
    {
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = "function Main() TDebug.logInfo('Main') end UpdateBeat:Add(function() Beats = Beats + 1 end) Beats = 0",
        });
        var results = boot.Lua.DoString("""
            local loader = LuaProxy.instance.SceneObject:GetComponent('LuaLoader')
            local okStart, startError = pcall(function() loader:startLua() end)
            local okLoad, loadError = pcall(function() loader:loadLuaAB() end)
            Beats = 0
            return okStart, startError, okLoad, loadError
            """, "again.lua");
        boot.Rig.Step(10);
        Assert.Equal(new object?[]
        {
            false, "again.lua:2: LuaLoader.startLua: the scripts of this Lua machine have already started",
            false, "again.lua:3: LuaLoader.loadLuaAB: the scripts of this Lua machine have already started",
        }, results);
        Assert.Equal(10.0, boot.Lua.GetGlobal("Beats"));
        Assert.Single(boot.Lines, l => l == "Main");

        // With its looper destroyed by a script, the machine's scripts had started all the same: they ran over again.
        var afterLooper = boot.Lua.DoString("""
            local loader = LuaProxy.instance.SceneObject:GetComponent('LuaLoader')
            Engine.EngineObject.DestroyImmediate(LuaProxy.instance.SceneObject:GetComponent('LuaLooper'))
            return pcall(function() loader:startLua() end)
            """, "again.lua");
        Assert.Equal(new object?[] { false, "again.lua:3: LuaLoader.startLua: the scripts of this Lua machine have already started" }, afterLooper);
        Assert.Single(boot.Lines, l => l == "Main");

        Assert.True(ResLoaderCore.instance.Relaunch());
        boot.Rig.StepUntil(() => LuaClient.MainState != null);
        boot.Rig.Step();
        Assert.Single(EngineObject.FindObjectsOfType<LuaLooper>());
    }

    // What a constructor returns beyond the new object, and what a called function returns, is let go: a panel
    // opened again and again must not pin it in the machine.
    [Fact]
    public void Results_the_host_does_not_hand_on_are_let_go()
    {
        using var boot = Boot();
        boot.Lua.DoString("""
            Leaky = {}
            function Leaky:new() return {}, { string.rep("x", 20000) .. tostring(math.random()) } end
            Maker = { make = function() return { string.rep("y", 20000) .. tostring(math.random()) } end }
            """);
        var proxy = LuaProxy.instance;
        var maker = boot.Lua.GetTable("Maker");
        long Settled()
        {
            SettledManagedBytes();
            boot.Lua.Collect();
            return boot.Lua.MemoryBytes;
        }

        var before = Settled();
        for (int i = 0; i < 200; i++)
        {
            proxy.getLuaTable("Leaky")!.Dispose();
            proxy.callLuaFunction(maker, "make");
        }

        // 400 strings of 20 KB would be 8 MB.
        Assert.InRange(Settled() - before, long.MinValue, 1L << 20);
    }

    // A panel's classes leave the cache when the panel goes; a class the scripts then replace (a module loaded
    // again) must not stay pinned in the machine by the entry the cache dropped.
    [Fact]
    public void A_class_table_removed_from_the_cache_is_let_go()
    {
        using var boot = Boot();
        var proxy = LuaProxy.instance;
        long Settled()
        {
            SettledManagedBytes();
            boot.Lua.Collect();
            return boot.Lua.MemoryBytes;
        }

        var before = Settled();
        for (int i = 0; i < 200; i++)
        {
            boot.Lua.DoString("""
                Panel = { big = string.rep("x", 20000) .. tostring(math.random()) }
                function Panel:new() return {} end
                """);
            proxy.getLuaTable("Panel")!.Dispose();
            proxy.removeLuaTable("Panel");
        }

        // 200 classes of 20 KB would be 4 MB.
        Assert.InRange(Settled() - before, long.MinValue, 1L << 20);
        Assert.NotNull(proxy.getLuaTable("Panel"));
    }

    // Only references into the machine are let go: an engine object a script hands back stays the script's.
    [Fact]
    public void An_engine_object_a_script_function_returns_is_not_disposed_with_its_results()
    {
        using var boot = Boot();
        var font = Engine.UI.Font.Default;
        boot.Lua.SetGlobal("HELD_FONT", font);
        boot.Lua.DoString("""
            Keeper = {}
            function Keeper:new() return {}, HELD_FONT end
            Giver = { give = function() return HELD_FONT end }
            """);
        LuaProxy.instance.getLuaTable("Keeper")!.Dispose();
        LuaProxy.instance.callLuaFunction(boot.Lua.GetTable("Giver"), "give");
        Assert.Same(font, Engine.UI.Font.Default);
    }

    // A class name that is nil, or names no table, or a class whose "new" is no function, yields nothing and says so.
    [Theory]
    [InlineData(null, "get lua table error,name==nil")]
    [InlineData("Legs", "get lua table error,name==Legs")]
    [InlineData("Broken", "there is no contruct function in luaTable==Broken")]
    public void A_class_table_that_is_not_there_as_one_yields_nothing_and_is_logged(string? name, string logged)
    {
        using var boot = Boot();
        boot.Lua.DoString("Legs = 4 Broken = { new = 'soon' }");
        boot.Lines.Clear();
        Assert.Null(LuaProxy.instance.getLuaTable(name!));
        Assert.Contains(logged, boot.Lines);
    }

    // The scripts' frame function is called every frame with the frame's delta: the call allocates nothing, and a call
    // made from inside it (the scripts calling the hook themselves) gets its own argument while the outer call keeps
    // its own.
    [Fact]
    public void A_script_frame_handler_is_called_without_allocating_and_a_nested_call_keeps_its_own_argument()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        boot.Lua.DoString("""
            seen, calls = {}, 0
            function onFrame(dt)
                calls = calls + 1
                if dt == 7 then Game.instance.onUpdate(3) end
                if dt ~= 0.5 then seen[#seen + 1] = dt end
            end
            Game.instance.onUpdate = onFrame
            """);
        var step = ((Orvella.Lua.LuaFunction)boot.Lua.GetGlobal("onFrame")!).ToDelegate<System.Action<float>>();
        step(0.5f);
        var before = System.GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++) step(0.5f);
        var bytes = System.GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0L, bytes);
        Assert.Equal(1001.0, (double)boot.Lua.GetGlobal("calls")!);

        step(7f);
        Assert.Equal("3 7", (string)boot.Lua.DoString("return table.concat(seen, ' ')")[0]!);
    }
}
