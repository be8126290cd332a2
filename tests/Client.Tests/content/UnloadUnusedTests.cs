/*
 * Boots a game from scripts and assets given as text, then searches the lines the script logged.
 * Main.lua loads one clip, asks for the unload, and only then loads a second clip and requires
 * another script, so both happen after the request.
 */
using System.Collections.Generic;
using Orvella.Client.Tests.Script;
using Xunit;

namespace Orvella.Client.Tests.Content;

/// <summary>A script's request to unload what is unused leaves the loader able to load, and the scripts able to require.</summary>
public sealed class UnloadUnusedTests
{
    [Fact]
    public void Loads_and_requires_work_after_the_unused_assets_go()
    {
        using var boot = new GameBoot(
            new Dictionary<string, string>
            {
                ["Main.lua"] = """
                    local function say(...) TDebug.logInfo(table.concat({...}, " ")) end
                    function Main()
                      local wave
                      Res.ResLoader.LoadAnimationClip("Anim/wave.anim", function(c) wave = c end)
                      PermissonHelper.UnloadUnusedAssets(nil)
                      Res.ResLoader.LoadAnimationClip("Anim/walk.anim", function(c) say("walk", tostring(c ~= nil)) end)
                      say("wave", tostring(wave ~= nil and wave.Length))
                      say("later", require("Later"))
                    end
                    """,
                ["Later.lua"] = "return \"required\"",
            },
            new Dictionary<string, string>
            {
                ["Anim/wave.anim"] = """{ "name": "wave", "length": 2, "curves": [] }""",
                ["Anim/walk.anim"] = """{ "name": "walk", "length": 1, "curves": [] }""",
            });
        Assert.Contains("walk true", boot.Lines);
        // The clip was loaded before the unload and its length is read after it. Had the callback
        // not run or given nil, the Lua "and" would yield false and the line would read "wave
        // false".
        Assert.Contains("wave 2", boot.Lines);
        Assert.Contains("later required", boot.Lines);
    }
}
