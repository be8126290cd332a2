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
}
