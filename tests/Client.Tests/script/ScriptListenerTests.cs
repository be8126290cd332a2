using System;
using System.Collections.Generic;
using Xunit;

namespace Orvella.Client.Tests.Script;

/// <summary>The engine's events as scripts subscribe to them: a listener that raises is its own error only.</summary>
public sealed class ScriptListenerTests
{
    [Fact]
    public void A_raising_listener_of_an_engine_event_leaves_the_others_and_the_raiser_unharmed()
    {
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = """
                local function say(...) TDebug.logInfo(table.concat({...}, " ")) end
                function Main()
                    local S = Engine.Scenes
                    S.Loaded = S.Loaded + function(s, m) error("bad loaded") end
                    S.Loaded = S.Loaded + function(s, m) say("loaded", s.Name) end
                    S.Unloaded = S.Unloaded + function(s) error("bad unloaded") end
                    S.Unloaded = S.Unloaded + function(s) say("unloaded", s.Name) end
                    Engine.App.LowMemory = Engine.App.LowMemory + function() error("bad memory") end
                    Engine.App.LowMemory = Engine.App.LowMemory + function() say("memory") end
                    local a = S.Open("A", Engine.SceneLoadMode.Additive)
                    say("notify", tostring(pcall(function() S.NotifyLoaded(a, Engine.SceneLoadMode.Additive) end)))
                    say("unload", tostring(pcall(function() S.Unload(a) end)), tostring(S.GetByName("A") == nil))
                    say("low", tostring(pcall(function() Engine.App.NotifyLowMemory() end)))
                end
                """,
        });
        string[] expected = { "loaded A", "notify true", "unloaded A", "unload true true", "memory", "low true" };
        Assert.All(expected, e => Assert.Contains(e, boot.Lines));
        foreach (var what in new[] { "bad loaded", "bad unloaded", "bad memory" })
            Assert.Single(boot.Rig.Errors, e => e.Contains(what, StringComparison.Ordinal));
    }
}
