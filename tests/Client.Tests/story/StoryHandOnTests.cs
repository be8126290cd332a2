using System.Collections.Generic;
using System.Linq;
using Xunit;

namespace Orvella.Client.Tests.Story;

/// <summary>Story steps whose answer comes early, or whose host is missing: the story still goes on.</summary>
public class StoryHandOnTests
{
    private const string AnsweredAtOncePath = "Misc/OrvellaEvents/NewEvent_31.asset";

    // The script text sends the finish message itself (a step already done answers at once).
    private const string AnsweredAtOnce = """
        { "$type": "Orvella_Event.OrvellaEvent", "name": "AnsweredAtOnce",
          "nodes": [
            { "$type": "BeginCell", "id": "start" },
            { "$type": "LuaMessageCell", "id": "ask", "enterMessage": "note('asked') LuaMsgHelper.onMessage('Done')", "finishMessage": "Done",
              "onExitMessage": "note('ask exit')" },
            { "$type": "EndCell", "id": "end" } ],
          "connections": [
            { "from": "start", "output": "to", "to": "ask", "input": "from" },
            { "from": "ask", "output": "to", "to": "end", "input": "to" } ] }
        """;

    [Fact]
    public void AScriptStepAnsweredInsideItsOwnTextHandsOn()
    {
        using var stage = new StoryStage(new Dictionary<string, string> { [AnsweredAtOncePath] = AnsweredAtOnce });
        stage.Play(31, "once");
        stage.StepUntil(() => stage.Seen.Any(s => s.StartsWith("finish once", System.StringComparison.Ordinal)), 120);
        Assert.Equal(new[] { "asked", "ask exit", "finish once true []" }, stage.Seen.Where(s => s is "asked" or "ask exit" || s.StartsWith("finish", System.StringComparison.Ordinal)));
        Assert.False(Listening("Done"));
        Assert.Empty(stage.Game.Rig.Errors);
    }

    private const string FadePath = "Misc/OrvellaEvents/NewEvent_32.asset";

    private const string Fade = """
        { "$type": "Orvella_Event.OrvellaEvent", "name": "Fade",
          "nodes": [
            { "$type": "BeginCell", "id": "start" },
            { "$type": "ScreenEffectCell", "id": "dark", "effect": 1, "duration": 0.2 },
            { "$type": "LuaMessageCell", "id": "after", "enterMessage": "note('after fade')" },
            { "$type": "EndCell", "id": "end" } ],
          "connections": [
            { "from": "start", "output": "to", "to": "dark", "input": "from" },
            { "from": "dark", "output": "to", "to": "after", "input": "from" },
            { "from": "after", "output": "to", "to": "end", "input": "to" } ] }
        """;

    [Fact]
    public void AFadeWhoseScriptRaisesIsNamedAndTheStoryGoesOnAndEndsWhole()
    {
        using var stage = new StoryStage(new Dictionary<string, string> { [FadePath] = Fade },
            """function ScreenMask.ScreenEffect(v) note("mask " .. v) error("the mask is broken") end""");
        stage.Play(32, "fade");
        stage.StepUntil(() => stage.Seen.Contains("after fade"), 60);
        Assert.Contains(stage.Game.Lines, e => e.Contains("the mask is broken", System.StringComparison.Ordinal));

        // The stop's own fade raises too (no callback: a stop by the scripts tells none); the run still ends whole.
        stage.Run("manager():StopCurEvent()");
        var manager = Orvella_Event.OrvellaEventsManager.Instance!;
        Assert.Null(manager.curEvent);
        Assert.Empty(manager.eventsDic[32].currentCells);
        stage.Run("""play(32, 0, "again")""");
        stage.StepUntil(() => stage.Seen.Count(s => s == "after fade") == 2, 60);
    }

    [Fact]
    public void AFadeWhoseScriptCallsBackAndThenRaisesHandsOnOnce()
    {
        using var stage = new StoryStage(new Dictionary<string, string> { [FadePath] = Fade },
            """function ScreenMask.ScreenEffect(v, c, d, done) if done then done() end error("the mask is broken") end""");
        stage.Play(32, "fade");
        stage.StepUntil(() => stage.Seen.Contains("after fade"), 60);
        stage.Game.Rig.Step(10);
        Assert.Single(stage.Seen, s => s == "after fade");
    }

    private const string DarkWaitPath = "Misc/OrvellaEvents/NewEvent_34.asset";

    // The screen goes dark and stays so while the story waits: a quit comes in the middle.
    private const string DarkWait = """
        { "$type": "Orvella_Event.OrvellaEvent", "name": "DarkWait",
          "nodes": [
            { "$type": "BeginCell", "id": "start" },
            { "$type": "ScreenEffectCell", "id": "dark", "effect": 1, "duration": 0.1 },
            { "$type": "LuaMessageCell", "id": "waiting", "enterMessage": "note('waiting')", "finishMessage": "Never" } ],
          "connections": [
            { "from": "start", "output": "to", "to": "dark", "input": "from" },
            { "from": "dark", "output": "to", "to": "waiting", "input": "from" } ] }
        """;

    // The story's stop lifts the mask through the scripts; a quit must stop it while they still run, not after
    // their machine has closed, which the log told as a script error at every quit in mid-story.
    [Fact]
    public void AQuitInMidStoryLiftsTheMaskWhileTheScriptsStillRun()
    {
        var stage = new StoryStage(new Dictionary<string, string> { [DarkWaitPath] = DarkWait },
            """function ScreenMask.ScreenEffect(v, color, duration, done) TDebug.logInfo("mask " .. v) if done then done() end end""");
        var lines = stage.Game.Lines;
        try
        {
            stage.Play(34, "dark");
            stage.StepUntil(() => stage.Seen.Contains("waiting"), 60);
        }
        finally
        {
            stage.Dispose();
        }

        Assert.Contains(lines, l => l.EndsWith("mask 2", System.StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("no script machine", System.StringComparison.Ordinal));
    }

    [Fact]
    public void ALoadWhoseLoadingPanelScriptRaisesIsNamedAndTheStoryGoesOn()
    {
        using var stage = new StoryStage(new Dictionary<string, string> { [ContractGraphs.PathOf(11)] = ContractGraphs.MissingTemplate },
            """function UI._show(name) note("open " .. name) error("no such panel") end""");
        stage.Play(11, "load");
        stage.StepUntil(() => stage.Seen.Any(s => s.StartsWith("finish load", System.StringComparison.Ordinal)), 300);
        Assert.Equal("finish load true []", stage.Seen.Last());
        Assert.Contains(stage.Game.Lines, l => l.Contains("story cell load: cannot open the loading panel LoadingPanel", System.StringComparison.Ordinal) &&
            l.Contains("no such panel", System.StringComparison.Ordinal));
    }

    // A loading panel that tells of its opening twice (once as it shows, once as its animation ends): the template
    // was placed twice and its road walked twice, the first copy stayed in the room past the close cell's reach, and
    // the close cell took its things away twice.
    private const string LoadThenClose = """
        { "$type": "Orvella_Event.OrvellaEvent", "name": "LoadThenClose",
          "nodes": [
            { "$type": "BeginCell", "id": "start" },
            { "$type": "LoadSceneCell", "id": "load", "path": "Props/Table" },
            { "$type": "LuaMessageCell", "id": "placed", "enterMessage": "note('placed')" },
            { "$type": "LoadSceneClose_Cell", "id": "unload" },
            { "$type": "EndCell", "id": "end" } ],
          "connections": [
            { "from": "start", "output": "to", "to": "load", "input": "from" },
            { "from": "load", "output": "loadFinished", "to": "placed", "input": "from" },
            { "from": "load", "output": "to", "to": "unload", "input": "from" },
            { "from": "unload", "output": "to", "to": "end", "input": "to" } ] }
        """;

    [Fact]
    public void ALoadingPanelReportedOpenTwicePlacesTheTemplateOnceAndTheCloseTakesItAway()
    {
        using var stage = new StoryStage(new Dictionary<string, string>
        {
            [AskPath(45)] = LoadThenClose,
            ["Props/Table.prefab"] = """{ "objects": [ { "id": "root", "name": "Table" } ] }""",
        }, """function UI._show(name, opened) note("open " .. name) after(0, function() opened() opened() end) end""");
        stage.Play(45, "load");
        stage.StepUntil(() => stage.Seen.Any(s => s.StartsWith("finish load", System.StringComparison.Ordinal)), 900);
        Assert.Single(stage.Seen, s => s == "placed");
        // Once by the load, once by the close cell.
        Assert.Equal(2, stage.Seen.Count(s => s == "close LoadingPanel"));
        Assert.Equal("finish load true []", stage.Seen.Last());
        stage.Game.Rig.Step(2);
        Assert.Null(Engine.SceneObject.Find("Table(Clone)"));
    }

    // A second road reaches the load while its panel still opens: each entry placed a template and walked on, and the
    // first copy stayed in the room past the close cell's reach. The replaced entry's panel still comes down.
    [Fact]
    public void ALoadEnteredAgainWhileItsPanelOpensPlacesTheTemplateOnce()
    {
        var graph = LoadThenClose
            .Replace("""{ "$type": "LuaMessageCell", "id": "placed",""", """{ "$type": "TimerCell", "id": "short", "time": 0.1 }, { "$type": "LuaMessageCell", "id": "placed",""", System.StringComparison.Ordinal)
            .Replace("""{ "from": "load", "output": "loadFinished",""", """{ "from": "start", "output": "to", "to": "short", "input": "from" }, { "from": "short", "output": "to", "to": "load", "input": "from" }, { "from": "load", "output": "loadFinished",""", System.StringComparison.Ordinal);
        using var stage = new StoryStage(new Dictionary<string, string>
        {
            [AskPath(47)] = graph,
            ["Props/Table.prefab"] = """{ "objects": [ { "id": "root", "name": "Table" } ] }""",
        }, """function UI._show(name, opened) note("open " .. name) after(0.3, function() opened() end) end""");
        stage.Play(47, "load");
        stage.StepUntil(() => stage.Seen.Any(s => s.StartsWith("finish load", System.StringComparison.Ordinal)), 900);
        Assert.Single(stage.Seen, s => s == "placed");
        // Opened and closed once for each load asked for, and once by the close cell.
        Assert.Equal(3, stage.Seen.Count(s => s == "open LoadingPanel"));
        Assert.Equal(3, stage.Seen.Count(s => s == "close LoadingPanel"));
        Assert.Equal("finish load true []", stage.Seen.Last());
        stage.Game.Rig.Step(2);
        Assert.Null(Engine.SceneObject.Find("Table(Clone)"));
    }

    // A second road reaches the load after the first entry placed its copy: the second copy took the close cell's
    // reference, and the first stayed in the room for good.
    [Fact]
    public void ALoadEnteredAgainAfterItPlacedItsTemplateLeavesNoCopyBehind()
    {
        var graph = LoadThenClose
            .Replace("""{ "$type": "LuaMessageCell", "id": "placed",""", """{ "$type": "TimerCell", "id": "late", "time": 0.8 }, { "$type": "LuaMessageCell", "id": "placed",""", System.StringComparison.Ordinal)
            .Replace("""{ "from": "load", "output": "loadFinished",""", """{ "from": "start", "output": "to", "to": "late", "input": "from" }, { "from": "late", "output": "to", "to": "load", "input": "from" }, { "from": "load", "output": "loadFinished",""", System.StringComparison.Ordinal);
        using var stage = new StoryStage(new Dictionary<string, string>
        {
            [AskPath(48)] = graph,
            ["Props/Table.prefab"] = """{ "objects": [ { "id": "root", "name": "Table" } ] }""",
        }, """function UI._show(name, opened) note("open " .. name) after(0.3, function() opened() end) end""");
        stage.Play(48, "load");
        stage.StepUntil(() => stage.Seen.Count(s => s == "placed") == 2, 900);
        stage.Game.Rig.Step(2);
        Assert.Single(Engine.EngineObject.FindObjectsOfType<Engine.Transform>(), t => t.SceneObject.Name == "Table(Clone)");
        stage.StepUntil(() => stage.Seen.Any(s => s.StartsWith("finish load", System.StringComparison.Ordinal)), 900);
        Assert.Equal("finish load true []", stage.Seen.Last());
        stage.Game.Rig.Step(2);
        Assert.Null(Engine.SceneObject.Find("Table(Clone)"));
    }

    // The scripts' scene loader tells the load finished twice (once as the scene is up, once as its panel closes).
    private const string SceneLoad = """
        { "$type": "Orvella_Event.OrvellaEvent", "name": "SceneLoad",
          "nodes": [
            { "$type": "BeginCell", "id": "start" },
            { "$type": "LoadSceneCell", "id": "load", "loadtype": 1, "path": "Rooms/Garden" },
            { "$type": "EndCell", "id": "end" } ],
          "connections": [
            { "from": "start", "output": "to", "to": "load", "input": "from" },
            { "from": "load", "output": "to", "to": "end", "input": "to" } ] }
        """;

    [Fact]
    public void ASceneLoadReportedFinishedTwiceFadesOnceAndHandsOnOnce()
    {
        using var stage = new StoryStage(new Dictionary<string, string> { [AskPath(46)] = SceneLoad }, """
            OrvellaScene = {}
            function OrvellaScene.LoadSceneByLoading(name, mode, panel, onloading, onsceneloaded, check, onloadfinished, onunload)
                note("load " .. name)
                after(0, function() onloadfinished() onloadfinished() end)
            end
            """);
        stage.Play(46, "scene");
        stage.StepUntil(() => stage.Seen.Any(s => s.StartsWith("finish scene", System.StringComparison.Ordinal)), 600);
        stage.Game.Rig.StepSeconds(3);
        Assert.Equal(new[] { "load Rooms/Garden", "mask 1 0.00", "mask 2 2.00", "finish scene true []" },
            stage.Seen.Where(s => s.StartsWith("load", System.StringComparison.Ordinal) || s.StartsWith("mask", System.StringComparison.Ordinal) ||
                s.StartsWith("finish", System.StringComparison.Ordinal)));
        Assert.Empty(stage.Game.Rig.Errors);
    }

    // A loader that gives back something other than the scene: taken for none without a word, so the close cell
    // had no scene to unload and the room the story loaded stayed for good with nothing said.
    [Theory]
    [InlineData("{}", "a table")]
    [InlineData("'Rooms/Garden'", "a string")]
    public void ASceneLoaderGivingBackNoSceneIsNamedAndTheStoryGoesOn(string result, string kind)
    {
        using var stage = new StoryStage(new Dictionary<string, string> { [AskPath(46)] = SceneLoad }, """
            OrvellaScene = {}
            function OrvellaScene.LoadSceneByLoading(name, mode, panel, onloading, onsceneloaded, check, onloadfinished, onunload)
                after(0, function() onloadfinished() end)
                return RESULT
            end
            """.Replace("RESULT", result, System.StringComparison.Ordinal));
        stage.Play(46, "scene");
        stage.StepUntil(() => stage.Seen.Contains("finish scene true []"), 600);
        Assert.Null(Orvella_Event.LoadSceneCell.loadedScene);
        Assert.Single(stage.Game.Lines, l => l.Contains("OrvellaScene.LoadSceneByLoading gave " + kind + ", not a scene", System.StringComparison.Ordinal));
    }

    // A file that left the loading panel's name empty or null: the close cell and the scene load asked the scripts
    // to show a panel without a name, so the scripts raised (or loaded behind no panel) and the close cell skipped
    // its mask-in. Both take the usual panel, as the template load does.
    [Theory]
    [InlineData("""{ "$type": "LoadSceneClose_Cell", "id": "x", "LoadingPanelName": null }""", "open LoadingPanel|mask 1 0.00|close LoadingPanel|mask 2 3.00")]
    [InlineData("""{ "$type": "LoadSceneClose_Cell", "id": "x", "LoadingPanelName": "" }""", "open LoadingPanel|mask 1 0.00|close LoadingPanel|mask 2 3.00")]
    [InlineData("""{ "$type": "LoadSceneCell", "id": "x", "loadtype": 1, "path": "Rooms/Garden", "LoadingPanelName": null }""", "load Rooms/Garden behind LoadingPanel|mask 1 0.00|mask 2 2.00")]
    public void AScenePanelNameLeftEmptyIsTheUsualLoadingPanel(string cell, string steps)
    {
        var graph = """
            { "$type": "Orvella_Event.OrvellaEvent", "name": "NoPanelName",
              "nodes": [ { "$type": "BeginCell", "id": "start" }, CELL, { "$type": "EndCell", "id": "end" } ],
              "connections": [ { "from": "start", "output": "to", "to": "x", "input": "from" },
                               { "from": "x", "output": "to", "to": "end", "input": "to" } ] }
            """.Replace("CELL", cell, System.StringComparison.Ordinal);
        using var stage = new StoryStage(new Dictionary<string, string> { [AskPath(49)] = graph }, """
            OrvellaScene = {}
            function OrvellaScene.LoadSceneByLoading(name, mode, panel, onloading, onsceneloaded, check, onloadfinished, onunload)
                note("load " .. name .. " behind " .. panel)
                after(0, function() onloadfinished() end)
            end
            """);
        stage.Play(49, "panel");
        stage.StepUntil(() => stage.Seen.Any(s => s.StartsWith("finish panel", System.StringComparison.Ordinal)), 600);
        Assert.Equal(steps.Split('|').Append("finish panel true []"),
            stage.Seen.Where(s => s.StartsWith("open", System.StringComparison.Ordinal) || s.StartsWith("close", System.StringComparison.Ordinal) ||
                s.StartsWith("load", System.StringComparison.Ordinal) || s.StartsWith("mask", System.StringComparison.Ordinal) || s.StartsWith("finish", System.StringComparison.Ordinal)));
        Assert.DoesNotContain(stage.Game.Lines, l => l.Contains("cannot", System.StringComparison.Ordinal));
    }

    // A game whose scripts never defined the mask or the panel opener: the step is named and the story goes on.
    [Theory]
    [InlineData("ScreenMask = nil", 32, "ScreenMask.ScreenEffect", "after fade")]
    [InlineData("UI._show = nil", 11, "UI._show", "finish gap true []")]
    // A table or function the scripts set to something else is as missing: the start raised out of the story's
    // own start, and the story stood at its fade for good, holding off every story after it.
    [InlineData("ScreenMask = 5", 32, "ScreenMask.ScreenEffect", "after fade")]
    [InlineData("ScreenMask = { ScreenEffect = 3 }", 32, "ScreenMask.ScreenEffect", "after fade")]
    [InlineData("UI._show = {}", 11, "UI._show", "finish gap true []")]
    public void AStepWhoseScriptFunctionIsMissingIsNamedAndTheStoryGoesOn(string scripts, int story, string missing, string next)
    {
        using var stage = new StoryStage(new Dictionary<string, string> { [FadePath] = Fade, [ContractGraphs.PathOf(11)] = ContractGraphs.MissingTemplate }, scripts);
        stage.Play(story, "gap");
        stage.StepUntil(() => stage.Seen.Contains(next), 300);
        Assert.Contains(stage.Game.Lines, l => l.Contains("no script function " + missing, System.StringComparison.Ordinal));
    }

    // A story stopped while the game shuts down closes its mask after the scripts have gone: nothing to say then.
    [Fact]
    public void AMaskClosedOnceTheScriptsAreGoneEndsQuietly()
    {
        using var stage = new StoryStage(new Dictionary<string, string> { [FadePath] = Fade });
        LuaProxy.instance.destroyVM();
        stage.Game.Lines.Clear();
        bool done = false;
        new Orvella_Event.OrvellaContext().ScreenEffect(2, default, 0.2f, () => done = true);
        Assert.True(done);
        Assert.DoesNotContain(stage.Game.Lines, l => l.Contains("story screen effect", System.StringComparison.Ordinal));
    }

    private const string TwoRoadsPath = "Misc/OrvellaEvents/NewEvent_33.asset";

    // The long wait is entered at once and again by the short one: it starts over and hands on once.
    private const string TwoRoads = """
        { "$type": "Orvella_Event.OrvellaEvent", "name": "TwoRoads",
          "nodes": [
            { "$type": "BeginCell", "id": "start" },
            { "$type": "TimerCell", "id": "long", "time": 0.3 },
            { "$type": "TimerCell", "id": "short", "time": 0.1 },
            { "$type": "LuaMessageCell", "id": "after", "enterMessage": "note('handed on')" } ],
          "connections": [
            { "from": "start", "output": "to", "to": "long", "input": "from" },
            { "from": "start", "output": "to", "to": "short", "input": "from" },
            { "from": "short", "output": "to", "to": "long", "input": "from" },
            { "from": "long", "output": "to", "to": "after", "input": "from" } ] }
        """;

    // A tap wait is reached by two roads while it waits: the touch wait left its first watch running, and the tap
    // waits listened twice, so one touch or tap handed on twice.
    private static string TwoRoadsToATouch(string wait) => """
        { "$type": "Orvella_Event.OrvellaEvent", "name": "TwoRoadsToATouch",
          "nodes": [
            { "$type": "BeginCell", "id": "start" },
            { "$type": "TimerCell", "id": "short", "time": 0.1 },
            { "$type": "WAIT", "id": "touch" },
            { "$type": "LuaMessageCell", "id": "after", "enterMessage": "note('touched')" } ],
          "connections": [
            { "from": "start", "output": "to", "to": "touch", "input": "from" },
            { "from": "start", "output": "to", "to": "short", "input": "from" },
            { "from": "short", "output": "to", "to": "touch", "input": "from" },
            { "from": "touch", "output": "to", "to": "after", "input": "from" } ] }
        """.Replace("WAIT", wait, System.StringComparison.Ordinal);

    [Theory]
    [InlineData("WaitTouchScreen", "")]
    [InlineData("WaitClickScreen", "manager():OnClickScreen()")]
    [InlineData("WaitClickCharacter", "manager():OnClickCharacter(2)")]
    public void ATapWaitEnteredAgainWhileItWaitsHandsOnOnce(string wait, string tap)
    {
        using var stage = new StoryStage(new Dictionary<string, string> { [AskPath(41)] = TwoRoadsToATouch(wait) });
        stage.Run("answers.tap = false");
        stage.Play(41, "touch");
        stage.Game.Rig.StepSeconds(0.5);
        if (tap.Length == 0) stage.Game.Rig.Press(100, 100);
        else stage.Run(tap);
        stage.Game.Rig.Step(3);
        Assert.Single(stage.Seen, s => s == "touched");
    }

    // A fade, a text or a camera move reached again by its second road while the scripts still work on the first
    // request: both requests come back, and each handed on, so the step after it ran twice.
    [Theory]
    [InlineData("""{ "$type": "ScreenEffectCell", "id": "step", "effect": 1, "duration": 0.3 }""", "to")]
    [InlineData("""{ "$type": "TextCell", "id": "step", "textType": 2, "contentid": 7, "contentStr": "Hi", "printTime": 0.3 }""", "to")]
    [InlineData("""{ "$type": "CameraCell", "id": "step", "pos": [0, 1, -2], "fadeTime": 0.3 }""", "onCamMoveComplete")]
    public void AStepTheScriptsAnswerEnteredAgainWhileItWaitsHandsOnOnce(string step, string output)
    {
        var graph = """
            { "$type": "Orvella_Event.OrvellaEvent", "name": "TwoRoadsToAnAnswer",
              "nodes": [
                { "$type": "BeginCell", "id": "start" },
                { "$type": "TimerCell", "id": "short", "time": 0.1 },
                STEP,
                { "$type": "LuaMessageCell", "id": "after", "enterMessage": "note('answered')" } ],
              "connections": [
                { "from": "start", "output": "to", "to": "step", "input": "from" },
                { "from": "start", "output": "to", "to": "short", "input": "from" },
                { "from": "short", "output": "to", "to": "step", "input": "from" },
                { "from": "step", "output": "OUT", "to": "after", "input": "from" } ] }
            """.Replace("STEP", step, System.StringComparison.Ordinal).Replace("OUT", output, System.StringComparison.Ordinal);
        using var stage = new StoryStage(new Dictionary<string, string> { [AskPath(42)] = graph });
        stage.Play(42, "answer");
        stage.Game.Rig.StepSeconds(1);
        Assert.Single(stage.Seen, s => s == "answered");
        Assert.Empty(stage.Game.Rig.Errors);
    }

    [Fact]
    public void ATimerEnteredAgainWhileItWaitsHandsOnOnce()
    {
        using var stage = new StoryStage(new Dictionary<string, string> { [TwoRoadsPath] = TwoRoads });
        stage.Play(33, "roads");
        stage.Game.Rig.StepSeconds(1);
        Assert.Single(stage.Seen, s => s == "handed on");
        var graph = Orvella_Event.OrvellaEventsManager.Instance!.eventsDic[33];
        Assert.DoesNotContain(graph.currentCells, c => c is Orvella_Event.TimerCell);
    }

    [Fact]
    public void AStoryStartedOverOneWhoseFinishCallbackRaisesStillStarts()
    {
        using var stage = new StoryStage(new Dictionary<string, string>
        {
            [ContractGraphs.PathOf(2)] = ContractGraphs.SlowMove,
            [ContractGraphs.PathOf(3)] = ContractGraphs.Short("Second"),
        });
        stage.Run("""
            manager():Init(Engine.EngineObject.FindObjectOfType(typeof(Character)))
            on_finish = function(tag) if tag == "first" then error("the first story's callback is broken") end end
            play(2, 0, "first")
            """);
        stage.Game.Rig.StepSeconds(0.5);
        stage.Run("""play(3, 0, "second")""");
        Assert.Contains(stage.Game.Lines, l => l.Contains("the first story's callback is broken", System.StringComparison.Ordinal));
        stage.StepUntil(() => stage.Seen.Contains("finish second true []"), 120);
    }

    // A story's finish listeners were called as one: one a script added that raised kept those after it untold, and
    // one that another took off was called all the same.
    [Theory]
    [InlineData("error('finish listener fails')", "second")]
    [InlineData("graph.onEventFinish = graph.onEventFinish - second", "")]
    [InlineData("play(2, 0, 'again')", "second")]
    [InlineData("graph:Begin(0, function() end)", "second")]
    public void EachFinishListenerOfAStoryIsToldAlone(string first, string told)
    {
        using var stage = new StoryStage(new Dictionary<string, string> { [ContractGraphs.PathOf(2)] = ContractGraphs.SlowMove });
        stage.Run("""
            manager():Init(Engine.EngineObject.FindObjectOfType(typeof(Character)))
            play(2, 0, "first")
            told = {}
            second = function() told[#told + 1] = "second" end
            graph = manager().eventsDic[2]
            graph.onEventFinish = graph.onEventFinish + function() FIRST end
            graph.onEventFinish = graph.onEventFinish + second
            """.Replace("FIRST", first, System.StringComparison.Ordinal));
        stage.StepUntil(() => stage.Seen.Contains("finish first true []"), 600);
        stage.Game.Rig.Step(2);
        Assert.Equal(told, stage.Lua.DoString("return table.concat(told, ',')")[0]);
    }

    private static string AskPath(int id) => "Misc/OrvellaEvents/NewEvent_" + id.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".asset";

    // A choice, then a step that never finishes, so that the story stays running after the choice.
    private static string Ask(string name) => """
        { "$type": "Orvella_Event.OrvellaEvent", "name": "NAME",
          "nodes": [
            { "$type": "BeginCell", "id": "start" },
            { "$type": "DialogCell", "id": "choice", "outputs": [ { "textId": 1 }, { "textId": 2 } ] },
            { "$type": "LuaMessageCell", "id": "after", "enterMessage": "note('NAME chose')", "finishMessage": "NAMEDone" } ],
          "connections": [
            { "from": "start", "output": "to", "to": "choice", "input": "from" },
            { "from": "choice", "output": "outputs 0", "to": "after", "input": "from" },
            { "from": "choice", "output": "outputs 1", "to": "after", "input": "from" } ] }
        """.Replace("NAME", name, System.StringComparison.Ordinal);

    // The scripts answer inside the request itself: the first story is stopped as its choices are shown, the
    // second is answered at once.
    private const string AnswerInsideTheShow = """
        local parse = EventBridge.onLuaEventParse
        function EventBridge.onLuaEventParse(name, ...)
            parse(name, ...)
            if name == "ShowDialogSelections" then
                if stop_on_show then stop_on_show = false manager():StopCurEvent() else manager():OnSelectSelection(1) end
            end
        end
        """;

    [Fact]
    public void AChoiceAnsweredOrStoppedInsideItsOwnShowingLeavesNoLiveDialog()
    {
        using var stage = new StoryStage(new Dictionary<string, string> { [AskPath(34)] = Ask("First"), [AskPath(35)] = Ask("Second") }, AnswerInsideTheShow);
        stage.Run("""manager():Init(Engine.EngineObject.FindObjectOfType(typeof(Character))) stop_on_show = true play(34, 0, "first")""");
        stage.Game.Rig.Step(5);
        var manager = Orvella_Event.OrvellaEventsManager.Instance!;
        Assert.Empty(manager.eventsDic[34].currentCells);

        stage.Run("""play(35, 0, "second")""");
        stage.Game.Rig.Step(5);
        // Only the second story's dialog heard the answer; the stopped one stays stopped.
        Assert.Equal(new[] { "Second chose" }, stage.Seen.Where(s => s.EndsWith(" chose", System.StringComparison.Ordinal)));
        Assert.Empty(manager.eventsDic[34].currentCells);
        Assert.DoesNotContain(manager.eventsDic[35].currentCells, c => c is Orvella_Event.DialogCell);
    }

    [Fact]
    public void AStoryStoppedWhileItsChoicesCloseDoesNotWalkOnThroughTheChoice()
    {
        using var stage = new StoryStage(new Dictionary<string, string> { [AskPath(37)] = Ask("Closing") }, """
            local parse = EventBridge.onLuaEventParse
            function EventBridge.onLuaEventParse(name, ...)
                parse(name, ...)
                if name == "CloseDialogSelections" and stop_on_close then stop_on_close = false manager():StopCurEvent() end
            end
            answers.choice = { 1 }
            stop_on_close = true
            """);
        stage.Play(37, "closing");
        stage.Game.Rig.Step(5);
        Assert.Contains("choices closed", stage.Seen);
        Assert.DoesNotContain("Closing chose", stage.Seen);
        Assert.Empty(Orvella_Event.OrvellaEventsManager.Instance!.eventsDic[37].currentCells);
    }

    // The scripts start the story over as the chosen dialog closes its choices: the new run's dialog (the same
    // cell, entered again) must still hear its own choice.
    [Fact]
    public void AStoryStartedOverWhileItsChoicesCloseKeepsTheNewRunsDialogListening()
    {
        using var stage = new StoryStage(new Dictionary<string, string> { [AskPath(45)] = Ask("Again") }, """
            local parse = EventBridge.onLuaEventParse
            function EventBridge.onLuaEventParse(name, ...)
                parse(name, ...)
                if name == "CloseDialogSelections" and restart_on_close then
                    restart_on_close = false
                    manager():StopCurEvent()
                    play(45, 0, "again")
                end
            end
            """);
        stage.Play(45, "first");
        stage.Game.Rig.Step(3);
        stage.Run("restart_on_close = true manager():OnSelectSelection(1)");
        stage.Game.Rig.Step(3);
        Assert.DoesNotContain("Again chose", stage.Seen);
        Assert.Contains(Orvella_Event.OrvellaEventsManager.Instance!.eventsDic[45].currentCells, c => c is Orvella_Event.DialogCell);

        stage.Run("manager():OnSelectSelection(2)");
        stage.Game.Rig.Step(3);
        Assert.Single(stage.Seen, s => s == "Again chose");
    }

    private const string TapThenStep = """
        { "$type": "Orvella_Event.OrvellaEvent", "name": "TapThenStep",
          "nodes": [
            { "$type": "BeginCell", "id": "start" },
            { "$type": "WAIT", "id": "tap" },
            { "$type": "LuaMessageCell", "id": "after", "enterMessage": "note('after the tap')", "finishMessage": "AfterDone" } ],
          "connections": [
            { "from": "start", "output": "to", "to": "tap", "input": "from" },
            { "from": "tap", "output": "to", "to": "after", "input": "from" } ] }
        """;

    [Fact]
    public void ACharacterTapAnsweredInsideItsOwnRequestLeavesTheTapCellEnded()
    {
        using var stage = new StoryStage(new Dictionary<string, string> { [AskPath(36)] = TapThenStep.Replace("WAIT", "WaitClickCharacter", System.StringComparison.Ordinal) }, """
            local parse = EventBridge.onLuaEventParse
            function EventBridge.onLuaEventParse(name, on, ...)
                parse(name, on, ...)
                if name == "BeginListenTouchChar" and on then manager():OnClickCharacter(1) end
            end
            answers.tap = false
            """);
        stage.Play(36, "tap");
        stage.Game.Rig.Step(5);
        Assert.Single(stage.Seen, s => s == "after the tap");
        Assert.DoesNotContain(Orvella_Event.OrvellaEventsManager.Instance!.eventsDic[36].currentCells, c => c is Orvella_Event.WaitClickCharacter);
    }

    // The scripts end the tap's listening by starting the story over: the tap belonged to the ended run, so it must
    // not walk on into the new one, nor take the new run's own tap wait (live, listening) down with it.
    [Theory]
    [InlineData("WaitClickScreen", "BeginListenTouchScreen", "manager():OnClickScreen()")]
    [InlineData("WaitClickCharacter", "BeginListenTouchChar", "manager():OnClickCharacter(1)")]
    public void ATapWaitWhoseListeningEndStartsTheStoryOverLeavesTheNewRunWaiting(string wait, string listen, string tap)
    {
        using var stage = new StoryStage(new Dictionary<string, string> { [AskPath(43)] = TapThenStep.Replace("WAIT", wait, System.StringComparison.Ordinal) },
            """
            local parse = EventBridge.onLuaEventParse
            function EventBridge.onLuaEventParse(name, on, ...)
                parse(name, on, ...)
                if name == "LISTEN" then note("listen " .. tostring(on)) end
                if name == "LISTEN" and not on and restart_on_end then
                    restart_on_end = false
                    manager():StopCurEvent()
                    play(43, 0, "again")
                end
            end
            answers.tap = false
            """.Replace("LISTEN", listen, System.StringComparison.Ordinal));
        stage.Play(43, "first");
        stage.Game.Rig.Step(3);
        stage.Run("restart_on_end = true " + tap);
        stage.Game.Rig.Step(3);
        Assert.Equal(2, stage.Seen.Count(s => s == "step 43 0"));
        Assert.DoesNotContain("after the tap", stage.Seen);
        var graph = Orvella_Event.OrvellaEventsManager.Instance!.eventsDic[43];
        Assert.Contains(graph.currentCells, c => c.GetType().Name == wait);

        // The new run's wait still hears its tap.
        stage.Run(tap);
        stage.Game.Rig.Step(3);
        Assert.Single(stage.Seen, s => s == "after the tap");
    }

    private const string ExitTextStartsOver = """
        { "$type": "Orvella_Event.OrvellaEvent", "name": "ExitTextStartsOver",
          "nodes": [
            { "$type": "BeginCell", "id": "start" },
            { "$type": "LuaMessageCell", "id": "ask", "finishMessage": "AskDone",
              "onExitMessage": "if restart_on_exit then restart_on_exit = false manager():StopCurEvent() play(44, 0, 'again') end" },
            { "$type": "LuaMessageCell", "id": "after", "enterMessage": "note('after the answer')", "finishMessage": "AfterDone" } ],
          "connections": [
            { "from": "start", "output": "to", "to": "ask", "input": "from" },
            { "from": "ask", "output": "to", "to": "after", "input": "from" } ] }
        """;

    // The exit text of an answered script step starts the story over: the answer belonged to the ended run, and the
    // new run waits at the same step for its own.
    [Fact]
    public void AScriptStepWhoseExitTextStartsTheStoryOverLeavesTheNewRunWaiting()
    {
        using var stage = new StoryStage(new Dictionary<string, string> { [AskPath(44)] = ExitTextStartsOver });
        stage.Play(44, "first");
        stage.Game.Rig.Step(3);
        stage.Run("restart_on_exit = true LuaMsgHelper.onMessage('AskDone')");
        stage.Game.Rig.Step(3);
        Assert.Equal(2, stage.Seen.Count(s => s == "step 44 0"));
        Assert.DoesNotContain("after the answer", stage.Seen);

        stage.Run("LuaMsgHelper.onMessage('AskDone')");
        stage.Game.Rig.Step(3);
        Assert.Single(stage.Seen, s => s == "after the answer");
    }

    // Two roads fade and print at once: the later cell of each kind replaces the earlier, whose fade or print still
    // comes back, and its own road must go on from there.
    private const string Overlapping = """
        { "$type": "Orvella_Event.OrvellaEvent", "name": "Overlapping",
          "nodes": [
            { "$type": "BeginCell", "id": "start" },
            { "$type": "ScreenEffectCell", "id": "slowFade", "effect": 1, "duration": 0.3 },
            { "$type": "ScreenEffectCell", "id": "quickFade", "effect": 1, "duration": 0.1 },
            { "$type": "TextCell", "id": "slowText", "contentid": 1, "printTime": 0.3 },
            { "$type": "TextCell", "id": "quickText", "contentid": 2, "printTime": 0.1 },
            { "$type": "LuaMessageCell", "id": "afterSlowFade", "enterMessage": "note('after slow fade')" },
            { "$type": "LuaMessageCell", "id": "afterQuickFade", "enterMessage": "note('after quick fade')" },
            { "$type": "LuaMessageCell", "id": "afterSlowText", "enterMessage": "note('after slow text')" },
            { "$type": "LuaMessageCell", "id": "afterQuickText", "enterMessage": "note('after quick text')" } ],
          "connections": [
            { "from": "start", "output": "to", "to": "slowFade", "input": "from" },
            { "from": "start", "output": "to", "to": "quickFade", "input": "from" },
            { "from": "start", "output": "to", "to": "slowText", "input": "from" },
            { "from": "start", "output": "to", "to": "quickText", "input": "from" },
            { "from": "slowFade", "output": "to", "to": "afterSlowFade", "input": "from" },
            { "from": "quickFade", "output": "to", "to": "afterQuickFade", "input": "from" },
            { "from": "slowText", "output": "to", "to": "afterSlowText", "input": "from" },
            { "from": "quickText", "output": "to", "to": "afterQuickText", "input": "from" } ] }
        """;

    [Fact]
    public void AFadeOrTextReplacedBeforeItFinishedStillHandsOnWhenItFinishes()
    {
        using var stage = new StoryStage(new Dictionary<string, string> { [AskPath(38)] = Overlapping });
        stage.Play(38, "overlap");
        stage.Game.Rig.StepSeconds(1);
        Assert.Equal(new[] { "after quick fade", "after quick text", "after slow fade", "after slow text" },
            stage.Seen.Where(s => s.StartsWith("after", System.StringComparison.Ordinal)).OrderBy(s => s.Contains("slow", System.StringComparison.Ordinal)).ThenBy(s => s, System.StringComparer.Ordinal));
        var graph = Orvella_Event.OrvellaEventsManager.Instance!.eventsDic[38];
        Assert.Equal(new[] { "quickFade", "quickText" }, graph.currentCells.Where(c => c is Orvella_Event.ScreenEffectCell or Orvella_Event.TextCell).Select(c => c.Id));
    }

    private const string MoveThenTextPath = "Misc/OrvellaEvents/NewEvent_42.asset";

    private const string MoveThenText = """
        { "$type": "Orvella_Event.OrvellaEvent", "name": "MoveThenText",
          "nodes": [
            { "$type": "BeginCell", "id": "start" },
            { "$type": "CameraCell", "id": "cam", "pos": [1, 1, -3], "fadeTime": 0.1 },
            { "$type": "TextCell", "id": "line", "contentid": 7, "printTime": 0.1 },
            { "$type": "LuaMessageCell", "id": "afterMove", "enterMessage": "note('moved')" },
            { "$type": "LuaMessageCell", "id": "afterText", "enterMessage": "note('printed')" } ],
          "connections": [
            { "from": "start", "output": "to", "to": "cam", "input": "from" },
            { "from": "start", "output": "to", "to": "line", "input": "from" },
            { "from": "cam", "output": "onCamMoveComplete", "to": "afterMove", "input": "from" },
            { "from": "line", "output": "to", "to": "afterText", "input": "from" } ] }
        """;

    // A text the player skips is often reported printed twice, when skipped and when its typing would have ended;
    // each report walked the story on again, and so did a camera move reported done twice.
    [Fact]
    public void AMoveOrTextThatTheScriptsReportDoneTwiceHandsOnOnce()
    {
        using var stage = new StoryStage(new Dictionary<string, string> { [MoveThenTextPath] = MoveThenText }, """
            handlers.CameraFixedMode = function(pos, rot, duration, rotduration, done) after(0, function() done() done() end) end
            handlers.OpenEventText = function(kind, id, text, emoji, printTime, printed) after(0, function() printed() end) after(0.2, function() printed() end) end
            """);
        stage.Run("""play(42, 0, "twice")""");
        stage.Game.Rig.StepSeconds(0.5);
        Assert.Single(stage.Seen, s => s == "moved");
        Assert.Single(stage.Seen, s => s == "printed");
    }

    // A move or text whose script raised was said by the event hub and then waited for an answer that never came:
    // the story stalled there. Each goes on as done, said once by story and cell, and once only when the script
    // answered before it raised.
    [Theory]
    [InlineData("error('no camera here')", "error('no text box')")]
    [InlineData("done() error('no camera here')", "printed() error('no text box')")]
    public void AMoveOrTextWhoseScriptRaisesIsNamedAndTheStoryGoesOn(string move, string text)
    {
        using var stage = new StoryStage(new Dictionary<string, string> { [MoveThenTextPath] = MoveThenText },
            "handlers.CameraFixedMode = function(pos, rot, duration, rotduration, done) " + move + " end\n" +
            "handlers.OpenEventText = function(kind, id, text, emoji, printTime, printed) " + text + " end");
        stage.Run("""play(42, 0, "raising")""");
        stage.Game.Rig.StepSeconds(0.5);
        Assert.Single(stage.Seen, s => s == "moved");
        Assert.Single(stage.Seen, s => s == "printed");
        Assert.Single(stage.Game.Lines, l => l.Contains("no camera here", System.StringComparison.Ordinal));
        Assert.Single(stage.Game.Lines, l => l.Contains("no text box", System.StringComparison.Ordinal));
        Assert.Contains(stage.Game.Lines, l => l.Contains("story 42 (MoveThenText) cell cam: ", System.StringComparison.Ordinal));
        Assert.Contains(stage.Game.Lines, l => l.Contains("story 42 (MoveThenText) cell line: ", System.StringComparison.Ordinal));
    }

    // A dialog whose choices' script raised was said by the event hub and then waited for a choice that never came.
    // With no choice to go on with, the story ends there as broken, said once by story and cell; one whose script
    // chose before it raised goes on with that choice.
    [Theory]
    [InlineData("error('no choice box')", "finish raising false []", false)]
    [InlineData("manager():OnSelectSelection(2) error('no choice box')", "finish raising true [7]", true)]
    public void ADialogWhoseChoicesScriptRaisesEndsItsStoryUnlessAChoiceWasMade(string show, string finish, bool chose)
    {
        const string graph = """
            { "$type": "Orvella_Event.OrvellaEvent", "name": "Broken",
              "nodes": [
                { "$type": "BeginCell", "id": "start" },
                { "$type": "DialogCell", "id": "choice", "outputs": [ { "textId": 1 }, { "textId": 2, "selectionId": 7 } ] },
                { "$type": "LuaMessageCell", "id": "after", "enterMessage": "note('chose')" },
                { "$type": "EndCell", "id": "end" } ],
              "connections": [
                { "from": "start", "output": "to", "to": "choice", "input": "from" },
                { "from": "choice", "output": "outputs 0", "to": "after", "input": "from" },
                { "from": "choice", "output": "outputs 1", "to": "after", "input": "from" },
                { "from": "choice", "output": "outputs 1", "to": "end", "input": "to" } ] }
            """;
        using var stage = new StoryStage(new Dictionary<string, string> { [AskPath(50)] = graph },
            "handlers.ShowDialogSelections = function(style, texts, ids) " + show + " end");
        stage.Play(50, "raising");
        stage.Game.Rig.Step(3);
        Assert.Equal(finish, stage.Seen.Single(s => s.StartsWith("finish", System.StringComparison.Ordinal)));
        Assert.Equal(chose, stage.Seen.Contains("chose"));
        Assert.Empty(Orvella_Event.OrvellaEventsManager.Instance!.eventsDic[50].currentCells);
        Assert.Single(stage.Game.Lines, l => l.Contains("no choice box", System.StringComparison.Ordinal));
        Assert.Contains(stage.Game.Lines, l => l.Contains("story 50 (Broken) cell choice: ", System.StringComparison.Ordinal) && l.Contains("no choice box", System.StringComparison.Ordinal));
    }

    // A choice no output leads from is named by its place, counted from 0, and the dialog waits on. The smallest
    // number wrapped round as it was counted down, and the line named the last place there is.
    [Fact]
    public void AChoiceThatLeadsNowhereIsNamedByItsPlaceAndTheDialogWaits()
    {
        const string graph = """
            { "$type": "Orvella_Event.OrvellaEvent", "name": "ThreeChoices",
              "nodes": [
                { "$type": "BeginCell", "id": "start" },
                { "$type": "DialogCell", "id": "choice", "outputs": [ { "textId": 1 }, { "textId": 2, "selectionId": 7 }, { "textId": 3 } ] },
                { "$type": "EndCell", "id": "end" } ],
              "connections": [
                { "from": "start", "output": "to", "to": "choice", "input": "from" },
                { "from": "choice", "output": "outputs 0", "to": "end", "input": "to" },
                { "from": "choice", "output": "outputs 1", "to": "end", "input": "to" },
                { "from": "choice", "output": "outputs 2", "to": "end", "input": "to" } ] }
            """;
        using var stage = new StoryStage(new Dictionary<string, string> { [AskPath(49)] = graph });
        stage.Play(49, "three");
        stage.Game.Rig.Step(3);
        foreach (var (choice, place) in new[] { ("4", "3"), ("0", "-1"), ("-2147483648", "-2147483649") })
        {
            stage.Run("manager():OnSelectSelection(" + choice + ")");
            Assert.Equal("没有这个选项！！！ " + place, stage.Game.Lines[^1]);
        }
        Assert.DoesNotContain(stage.Seen, s => s.StartsWith("finish", System.StringComparison.Ordinal));

        stage.Run("manager():OnSelectSelection(2)");
        stage.Game.Rig.Step(3);
        Assert.Equal("finish three true [7]", stage.Seen.Last(s => s.StartsWith("finish", System.StringComparison.Ordinal)));
    }

    private static bool Listening(string name) => LuaMsgHelper.luaMessageMap.ContainsKey(name);
}
