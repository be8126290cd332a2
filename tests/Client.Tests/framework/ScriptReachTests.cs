/*
 * Runs one Lua script that touches singletons, a stage object, the logger, extension methods, a
 * byte stream and components, and checks from C# what it logged. Each probe in the script logs a
 * single line, its name followed by the values it returned. The test boots the script, steps the
 * rig, then reads those lines, so the probe names and value order must agree on both sides.
 */
using System;
using System.Collections.Generic;
using Orvella.Client.Tests.Script;
using Xunit;

namespace Orvella.Client.Tests.Framework;

/// <summary>The framework members that scripts use, called from Lua the way scripts call them.</summary>
public sealed class ScriptReachTests
{
    /// <summary>
    /// Each probe runs under pcall, so one that raises logs "FAIL", its name and the error, and the
    /// rest still run. Values go through tostring first because table.concat raises on booleans and
    /// nils.
    /// </summary>
    private const string Main = """
        local function say(...)
            local t = {}
            for i = 1, select("#", ...) do t[i] = tostring((select(i, ...))) end
            TDebug.logInfo(table.concat(t, " "))
        end
        local function try(name, f)
            local r = { pcall(f) }
            say(r[1] and name or "FAIL " .. name, unpack(r, 2))
        end
        function Main()
            for _, n in ipairs({ "Game", "Common.HotFix.UpdaterLancher", "SDK.QuillonSDK", "LocalzationMgr", "SceneClickObjectManager", "ScreenPointerEffect", "UI.UIRoot" }) do
                try("manager " .. n, function()
                    local c = loadstring("return " .. n)()
                    local i = c.instance
                    return c.IsInit, type(c.create), type(c.terminate), type(i.init), type(i.unInit), type(i.onInit), type(i.onUnInit),
                        type(i.load), type(i.unload), i.Initialized, i.canDestroy
                end)
            end
            try("game", function() Game.IsGame = true return Game.IsGame, type(Game.instance.reInit) end)
            try("stage", function()
                local M = Orvella_Event.OrvellaEventsManager
                local m = M.Instance
                M.applicationIsQuitting = false
                m:OnDestroy()
                local quitting = M.applicationIsQuitting
                M.applicationIsQuitting = false
                return quitting, M.Instance == m
            end)
            try("tdebug", function() TDebug.initTDebugMode(15) TDebug.currentMode = 7 return TDebug.currentMode end)
            try("extension", function() return Extension.toTime(3600), Extension.toTime(61), Extension.isNull(nil), Engine.SceneObject("x"):isNull() end)
            try("stream", function()
                local s = Vortan.BytesStream()
                s:write(Engine.Vector3(1, 2, 3))
                s:write(Engine.Vector2(4, 5))
                s:SetPos(0)
                local a, b = s:readVector3(), s:readVector2()
                return a.x, a.y, a.z, b.x, b.y
            end)
            try("named components", function()
                local go = Engine.SceneObject("y")
                local c = go:addComponent("FlagGoAlive")
                c.onDestroy = function() say("flag gone") end
                return c.isAlive, go:getComponentInChildren("FlagGoAlive") == c
            end)
        end
        """;

    [Fact]
    public void Managers_stage_singletons_logger_extensions_and_components_are_reachable_from_Lua()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Rig.Step(2);
        // Checked first, so that a probe that raised is reported with its Lua error. It would also
        // pass on an empty log, which is why the lines below must be found too.
        Assert.DoesNotContain(boot.Lines, l => l.StartsWith("FAIL", StringComparison.Ordinal));
        // This list repeats the script's own. The value of IsInit falls between the name and the
        // eight "function" words, so it is left unchecked; the closing "true false" is Initialized
        // and canDestroy.
        foreach (var n in new[] { "Game", "Common.HotFix.UpdaterLancher", "SDK.QuillonSDK", "LocalzationMgr", "SceneClickObjectManager", "ScreenPointerEffect", "UI.UIRoot" })
            Assert.Contains(boot.Lines, l => l.StartsWith("manager " + n + " ", StringComparison.Ordinal)
                && l.EndsWith(" function function function function function function function function true false", StringComparison.Ordinal));
        // Minutes do not roll over into hours, so 3600 seconds read 60:00, and 61 read 1:01. In
        // "stage", the first true is the flag that OnDestroy set again after the script cleared
        // it.
        string[] expected =
        {
            "game true function", "stage true true", "tdebug 7", "extension 60:00 1:01 true false", "stream 1 2 3 4 5", "named components true true",
        };
        // Whole lines are compared, in no particular order.
        Assert.All(expected, e => Assert.Contains(e, boot.Lines));
    }
}
