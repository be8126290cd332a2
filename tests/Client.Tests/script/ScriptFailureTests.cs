using System.Collections.Generic;
using Xunit;

namespace Orvella.Client.Tests.Script;

/// <summary>Script mistakes become Lua errors and log lines; the game goes on.</summary>
public sealed class ScriptFailureTests
{
    private const string Main = """
        local function say(...) TDebug.logInfo(table.concat({...}, " ")) end
        EventBridge = {
            onLuaEventParse = function(name)
                if name == "Boom" then error("handler failed") end
                say("event", name)
            end,
        }
        function Main()
            local co = coroutine.create(function()
                return pcall(LuaMsgHelper.RegMessageListener, nil, function() end)
            end)
            local _, ok = coroutine.resume(co)
            say("coroutine pcall", tostring(ok))

            LuaMsgHelper.RegCondition("r", function() return LuaMsgHelper.onCheckCondition("r") end)
            say("recursion", tostring(pcall(LuaMsgHelper.onCheckCondition, "r")))

            local wrong = {
                function() LuaUpdator.instance:addUpdator("x", "y") end,
                function() LuaProxy.instance:getLuaTable({}) end,
                function() LuaMsgHelper.onMessage() end,
                function() LuaMsgHelper.ClearCondition({}) end,
                function() Engine.Vector3("a") end,
                function() LuaBridge.ins:RegDebugBtn(1, 2) end,
            }
            for i, f in ipairs(wrong) do say("wrong", i, tostring(pcall(f))) end
        end
        """;

    [Fact]
    public void Errors_in_handlers_calls_and_arguments_are_contained()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        Assert.Contains("coroutine pcall false", boot.Lines);
        Assert.Contains("recursion false", boot.Lines);
        for (int i = 1; i <= 6; i++) Assert.Contains($"wrong {i} false", boot.Lines);

        Vortan.Events.fire2Lua("Boom");
        Vortan.Events.fire2Lua("After");
        Assert.Contains(boot.Lines, l => l.Contains("errorEvent:on_LuaEvent", System.StringComparison.Ordinal) && l.Contains("handler failed", System.StringComparison.Ordinal));
        Assert.Contains("event After", boot.Lines);
    }
}
