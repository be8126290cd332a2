/*
 * Checks what happens to listeners added from Lua to scene, low-memory and resource-version events
 * when one raises, sets the version again or belongs to a closed Lua state. Three tests boot a
 * game whose Main function subscribes and fires the events, then read the outcome from its log
 * lines and errors; the last drives AppVersion from C# with a bare engine rig. AppVersion's
 * listeners and version are static and outlive a boot, so the tests that touch them reset both in
 * a finally block.
 */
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
        // In each pair the raising listener is added first, so the line from the second shows that
        // the call list went on past the error. The pcall around each firing call gives true only
        // if the error did not reach the caller.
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
        // The second true after "unload" means GetByName no longer finds scene A, so the raising
        // listener did not stop the unload either.
        string[] expected = { "loaded A", "notify true", "unloaded A", "unload true true", "memory", "low true" };
        Assert.All(expected, e => Assert.Contains(e, boot.Lines));
        // Single rather than Contains: an error that was swallowed, or logged twice, fails here.
        foreach (var what in new[] { "bad loaded", "bad unloaded", "bad memory" })
            Assert.Single(boot.Rig.Errors, e => e.Contains(what, StringComparison.Ordinal));
    }

    // A listener that moves the version on while it is told one: every listener hears the versions in order.
    [Fact]
    public void Resource_version_listeners_hear_a_version_set_inside_a_listener_after_the_one_being_told()
    {
        try
        {
            using var boot = new GameBoot(new Dictionary<string, string>
            {
                ["Main.lua"] = """
                    function Main()
                        local heard = {}
                        AppVersion.onResVersionChanged = function(v)
                            heard[#heard + 1] = "a" .. v
                            if v == 7 then AppVersion.SetResVersion(9) end
                        end
                        AppVersion.onResVersionChanged = AppVersion.onResVersionChanged + function(v) heard[#heard + 1] = "b" .. v end
                        AppVersion.SetResVersion(7)
                        TDebug.logInfo(table.concat(heard, " ") .. " now " .. AppVersion.res_version)
                    end
                    """,
            });
            // Listener a asks for 9 while 7 is being told, yet b still hears 7 first. Telling 9 at
            // once, inside the nested call, would give a7 a9 b9 b7.
            Assert.Contains("a7 b7 a9 b9 now 9", boot.Lines);
        }
        finally
        {
            // Listeners go first, so that setting the version back to 0 calls none of them.
            AppVersion.onResVersionChanged = null;
            AppVersion.SetResVersion(0);
        }
    }

    // A listener that sets the version again each time it is told one (here: a thousand times over) is stopped
    // with one error, instead of the change going round without end.
    [Fact]
    public void Resource_version_listeners_that_keep_setting_the_version_are_stopped_by_name()
    {
        try
        {
            using var boot = new GameBoot(new Dictionary<string, string>
            {
                ["Main.lua"] = """
                    function Main()
                        local heard = 0
                        AppVersion.onResVersionChanged = function(v)
                            heard = heard + 1
                            if heard < 1000 then AppVersion.SetResVersion(v + 1) end
                        end
                        AppVersion.SetResVersion(1)
                        TDebug.logInfo("heard " .. heard)
                    end
                    """,
            });
            // Versions 1 to 64 are told and the request for 65 is not. This line also shows that
            // SetResVersion returned normally to the script, since Main went on to log it.
            Assert.Contains("heard 64", boot.Lines);
            Assert.Contains(boot.Rig.Errors, e => e.Contains("AppVersion.SetResVersion: the version listeners set 64 versions", StringComparison.Ordinal));
        }
        finally
        {
            AppVersion.onResVersionChanged = null;
            AppVersion.SetResVersion(0);
        }
    }

    // The scripts of a machine closed by a relaunch can neither be told a version again nor take their listener
    // out: the next version lets go of it, or every relaunch would leave one more closed machine alive.
    [Fact]
    public void A_resource_version_listener_of_a_closed_machine_is_let_go_at_the_next_version()
    {
        using var rig = Orvella.Tests.Rig.EngineRig.Boot();
        var heard = new List<uint>();
        try
        {
            // A plain C# listener beside the Lua one, to show that only the closed machine's
            // listener is dropped.
            AppVersion.onResVersionChanged += heard.Add;
            var machine = SubscribeAndClose();
            AppVersion.SetResVersion(5);
            // Repeated because objects with finalizers can need a further collection after those
            // have run.
            for (int i = 0; i < 3; i++)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
            }
            Assert.Equal(new[] { 5u }, heard);
            Assert.False(machine.IsAlive);
        }
        finally
        {
            AppVersion.onResVersionChanged = null;
            AppVersion.SetResVersion(0);
        }
    }

    /// <summary>
    /// Kept out of line so that no local or temporary in the caller's frame holds the Lua state
    /// during the collections.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference SubscribeAndClose()
    {
        var lua = new Orvella.Lua.LuaState();
        using (var fn = (Orvella.Lua.LuaFunction)lua.DoString("return function() end")[0]!)
        {
            // The delegate stays subscribed after the using block disposes fn, so the static
            // listener list still leads to it when the state closes.
            AppVersion.onResVersionChanged += (Action<uint>)fn.ToDelegate(typeof(Action<uint>));
        }
        lua.Close();
        return new WeakReference(lua);
    }
}
