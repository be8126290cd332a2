/*
 * Packs small Lua games, plays them in a child process and checks the text they print. The first
 * test makes one script fail in six ways and matches each message on stderr with a frame of its
 * traceback. The second counts how many update beats a run of a given length makes.
 */
using System;
using System.Linq;
using Xunit;

namespace Orvella.Launcher.Tests;

/// <summary>What a script's author reads on stderr when a script fails, and what a run's frames count.</summary>
public sealed class ScriptErrorTests
{
    /// <summary>
    /// The script's Main loads this as UI/Go.prefab and adds a failing listener to its Button
    /// component.
    /// </summary>
    private const string Button = """
        { "objects": [
          { "id": "button", "name": "Go", "layer": "UI",
            "transform": { "$type": "Engine.UI.RectTransform", "sizeDelta": [200, 64] },
            "components": [ { "$type": "Engine.UI.Image" }, { "$type": "Engine.UI.Button" } ] } ] }
        """;

    // Each failure is its own line of the script, so each error names where it stood.
    private const string Failing = """
        local function nothing() local t = nil; return t.field end
        EventBridge = { onLuaEventParse = function(name) if name == "probe" then error("bridge failed") end end }
        function Main()
          Vortan.Events.add("probe", function() error("hub failed") end)
          local go = Res.ResLoader.LoadGameObject("UI/Go.prefab", UI.UIRoot.instance.root)
          go:GetComponent(typeof(Engine.UI.Button)).OnClick:AddListener(function() local t = nil; t.clicked = true end)
          Engine.SceneObject("Mover").Transform:TweenMove(Engine.Vector3(1, 0, 0), 0.05):OnCompleteDo(function() nothing() end)
          local beats = 0
          UpdateBeat:Add(function() beats = beats + 1; if beats == 2 then Engine.Vector3("north") end
            if beats == 3 then Vortan.Events.fire("probe") end
            if beats == 4 then Vortan.Events.fire2Lua("probe") end end)
          nothing()
        end
        """;

    [Fact]
    public void Each_uncaught_script_error_is_printed_once_with_its_traceback_and_no_host_frames()
    {
        // Expected line numbers count from the first line of the Failing literal, so adding or
        // moving a line there means changing the table below. Main calls nothing() last because
        // that error ends it, and the handlers and the tween must be set up by then.
        using var game = new ChildGame();
        game.Write("Lua/Main.lua", Failing);
        game.Write("RawResources/UI/Go.prefab", Button);
        Assert.Equal(0, game.Pack().Code);
        game.Write("clicks.txt", "30 click left 569 320\n");
        var (code, _, errors) = game.Play(40, "--input", System.IO.Path.Combine(game.Source, "clicks.txt"));
        Assert.Equal(0, code);
        var lines = errors.Split('\n');
        foreach (var (message, frame) in new[]
        {
            ("lua Main: Main.lua:1: attempt to index local 't' (a nil value)", "Main.lua:12: in function <Main.lua:3>"),
            ("tween complete callback: Main.lua:1: attempt to index local 't' (a nil value)", "Main.lua:7: in function <Main.lua:7>"),
            ("UpdateBeat: Main.lua:9: Engine.Vector3.new: no overload takes (string)", "Main.lua:9: in function <Main.lua:9>"),
            // The failing function is the only one on the stack: its own frame is the traceback.
            ("Main.lua:6: attempt to index local 't' (a nil value)", "Main.lua:6: in function <Main.lua:6>"),
            ("errorEvent:probe error function call: Main.lua:4: hub failed", "Main.lua:10: in function <Main.lua:9>"),
            ("errorEvent:on_LuaEvent error function call: Main.lua:2: bridge failed", "Main.lua:11: in function <Main.lua:9>"),
        })
        {
            // Exactly one match is wanted: none means the error was lost, two or more that it was
            // reported again on its way up.
            var at = Enumerable.Range(0, lines.Length).Where(i => lines[i].Contains(message, StringComparison.Ordinal)).ToList();
            Assert.True(at.Count == 1, $"\"{message}\" is printed {at.Count} times:\n{errors}");
            // The traceback is echoed beneath its line, indented.
            var below = lines.Skip(at[0] + 1).TakeWhile(l => l.StartsWith("  ", StringComparison.Ordinal)).ToList();
            // The indented lines directly under the message form its traceback, whose heading must
            // come first. The wanted frame may stand anywhere in that block.
            Assert.True(below.FirstOrDefault() == "  stack traceback:" && below.Any(l => l.Contains(frame, StringComparison.Ordinal)),
                $"\"{message}\" has no traceback down to {frame}:\n{errors}");
        }
        // A hub handler's line is the error itself: no time stamp inside it, no delegate type after it.
        Assert.Contains("error: errorEvent:probe error function call: Main.lua:4: hub failed\n", errors, StringComparison.Ordinal);
        // These three texts mark .NET type names, stack frames and exception names, none of which
        // may reach a script's author.
        Assert.DoesNotContain("System.", errors, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", errors, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", errors, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(1, new[] { "main" })]
    [InlineData(3, new[] { "main", "beat\t1", "beat\t2" })]
    public void A_runs_frames_are_frames_of_the_game_from_Mains_own(int frames, string[] printed)
    {
        using var game = new ChildGame();
        // The handler is added while the file loads, before Main is called, yet it must not run in
        // Main's own frame. A run of 3 frames thus prints "main" and then two beats, and a run of
        // 1 prints "main" alone.
        game.Write("Lua/Main.lua", """
            local n = 0
            UpdateBeat:Add(function() n = n + 1; print("beat", n) end)
            function Main() print("main") end
            """);
        Assert.Equal(0, game.Pack().Code);
        var (code, output, errors) = game.Play(frames);
        Assert.True(code == 0, errors);
        Assert.Equal(printed, output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
