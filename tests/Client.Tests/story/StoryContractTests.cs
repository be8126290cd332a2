using System.Collections.Generic;
using System.Linq;
using Engine;
using Orvella_Event;
using Xunit;

namespace Orvella.Client.Tests.Story;

public class StoryContractTests
{
    private const string UnknownTrack = """{ "$type": "TimelineAsset", "name": "Broken", "tracks": [ { "$type": "DanceTrack", "name": "Steps" } ] }""";

    private static StoryStage Stage(string brokenTimeline = UnknownTrack) => new(new Dictionary<string, string>
    {
        [ContractGraphs.PathOf(2)] = ContractGraphs.SlowMove,
        [ContractGraphs.PathOf(3)] = ContractGraphs.Short("Second"),
        [ContractGraphs.PathOf(4)] = ContractGraphs.Short("Third"),
        [ContractGraphs.PathOf(8)] = ContractGraphs.UnknownCell,
        [ContractGraphs.PathOf(9)] = ContractGraphs.DanglingPort,
        [ContractGraphs.PathOf(10)] = ContractGraphs.SameMessage,
        [ContractGraphs.PathOf(11)] = ContractGraphs.MissingTemplate,
        [ContractGraphs.PathOf(12)] = ContractGraphs.BrokenTimeline,
        [ContractGraphs.PathOf(14)] = ContractGraphs.Ring,
        [ContractGraphs.PathOf(18)] = ContractGraphs.NullValue("""{ "$type": "BodyAnimationCell", "id": "x", "Params": null, "outputs": [0.5] }"""),
        [ContractGraphs.PathOf(19)] = ContractGraphs.NullValue("""{ "$type": "DialogCell", "id": "x", "outputs": [ { "textId": 1 }, null ] }"""),
        [ContractGraphs.PathOf(20)] = ContractGraphs.NullValue("""{ "$type": "WaitServerFinishCell", "id": "x", "waitmsg": null }"""),
        [ContractGraphs.PathOf(24)] = ContractGraphs.NullValue("""{ "$type": "GenerateEffectCell", "id": "x", "path": null }"""),
        [ContractGraphs.PathOf(25)] = ContractGraphs.NullValue("""{ "$type": "GenerateObjCell", "id": "x", "path": null }"""),
        [ContractGraphs.PathOf(26)] = ContractGraphs.NullValue("""{ "$type": "LoadSceneCell", "id": "x", "path": null }"""),
        [ContractGraphs.PathOf(27)] = ContractGraphs.NullValue("""{ "$type": "DestroyEffectCell", "id": "x", "path": null }"""),
        [ContractGraphs.PathOf(28)] = ContractGraphs.NullValue("""{ "$type": "DestroyObjCell", "id": "x", "path": null }"""),
        [ContractGraphs.PathOf(29)] = ContractGraphs.NullValue("""{ "$type": "BodyAnimationCell", "id": "x", "Params": { "animName": "wave" }, "outputs": [0.5] }"""),
        [ContractGraphs.PathOf(30)] = ContractGraphs.NullValue("""{ "$type": "HeadAnimationCell", "id": "x", "Params": { "animName": "smile" }, "outputs": [0.5] }"""),
        ["Misc/OrvellaEvents/Timelines/Broken.playable"] = brokenTimeline,
    });

    private static List<string> Finishes(StoryStage stage) => stage.Seen.Where(s => s.StartsWith("finish", System.StringComparison.Ordinal)).ToList();

    [Fact]
    public void ASecondStoryInterruptsTheFirstMidMoveAndAThirdChainedFromACallbackLeavesNoGhosts()
    {
        using var stage = Stage();
        var home = stage.Camera.Transform.Position;
        stage.Run("""
            manager():Init(Engine.EngineObject.FindObjectOfType(typeof(Character)))
            on_finish = function(tag, ok) if tag == "second" then play(4, 0, "third") end end
            play(2, 0, "first")
            play(2, 0, "first again")
            """);
        stage.Game.Rig.StepSeconds(1);
        var moving = stage.Camera.Transform.Position;
        Assert.True(Vector3.Distance(moving, home) > 0.5f, "the camera is on its way");
        Assert.True(stage.Character.headIk!.solver.target == stage.Camera.Transform, "the head looks at the camera");
        var first = EngineObject.FindObjectOfType<OrvellaEventsManager>()!.curEvent!;

        stage.Run("""play(3, 0, "second")""");
        Assert.Equal(new[] { "finish first false []" }, Finishes(stage));
        Assert.Empty(first.currentCells);
        Assert.Null(stage.Character.headIk!.solver.target);

        // The first run's camera move still completes on the scripts' side; it belongs to an ended run.
        stage.StepUntil(() => stage.Seen.Contains("step 4 0"));
        // The chained story starts once the ended one is cleaned up, so that clean-up does not silence its music.
        Assert.Equal("Third", Engine.Audio.AudioEngine.GetState("Plot"));
        stage.StepUntil(() => Finishes(stage).Count == 3);
        stage.Game.Rig.StepSeconds(4);
        Assert.Equal(new[] { "finish first false []", "finish second true []", "finish third true []" }, Finishes(stage));
        var manager = EngineObject.FindObjectOfType<OrvellaEventsManager>()!;
        Assert.Null(manager.curEvent);
        Assert.All(manager.eventsDic.Values, e => Assert.Empty(e.currentCells));
        Assert.Equal(1, stage.Seen.Count(s => s == "step 4 0"));
        // The repeated start of the running story was ignored: one move, one begin, and the interrupt sent the camera back.
        Assert.Equal(1, stage.Seen.Count(s => s.StartsWith("camera", System.StringComparison.Ordinal)));
        Assert.Equal(1, stage.Seen.Count(s => s == "step 2 0"));
        Assert.Contains("CameraBack", stage.Seen);

        // Stop and kill end a run without a callback.
        stage.Run("""play(3, 0, "stopped") manager():StopCurEvent() play(4, 0, "killed") manager():KillCurEvent()""");
        stage.Game.Rig.StepSeconds(1);
        Assert.Equal(3, Finishes(stage).Count);
        Assert.Empty(stage.Game.Rig.Errors);
    }

    [Fact]
    public void AFinishCallbackThatRaisesStillEndsTheRunWholeAndTheStoryPlaysAgain()
    {
        using var stage = Stage();
        stage.Run("""
            manager():ProcessEvent(3, 0, function(ok) note("finish raising " .. tostring(ok)) error("boom in the callback") end)
            """);
        stage.StepUntil(() => Finishes(stage).Count == 1);
        stage.Game.Rig.Step();
        var manager = EngineObject.FindObjectOfType<OrvellaEventsManager>()!;
        Assert.Null(manager.curEvent);
        Assert.Empty(manager.eventsDic[3].currentCells);
        // The clean-up after the callback still ran: the story's music was silenced.
        Assert.Equal("nothing", Engine.Audio.AudioEngine.GetState("Plot"));
        Assert.Single(stage.Game.Rig.Errors, e => e.Contains("boom in the callback", System.StringComparison.Ordinal));

        stage.Run("play(3, 0, 'again')");
        stage.StepUntil(() => Finishes(stage).Count == 2);
        Assert.Equal(new[] { "finish raising true", "finish again true []" }, Finishes(stage));
    }

    // A finish callback that raises when the story reaches its end by itself (a timed step's routine, the event of a
    // choice) is told once under the story: it was told as the manager's routine ("routine on
    // S_OrvellaEventsManager") or as the choice's event, which named nothing the script wrote.
    [Theory]
    [InlineData(3, "error('finish broke')", "story 3 (Second): its finish callback: chunk:1: finish broke")]
    [InlineData(3, "error({ code = 1 })", "story 3 (Second): its finish callback: (error object is a table value)")]
    [InlineData(3, "coroutine.yield()", "story 3 (Second): its finish callback: chunk:1: attempt to yield across C-call boundary")]
    [InlineData(1, "error('finish broke')", "story 1 (Meeting): its finish callback: chunk:1: finish broke")]
    public void AFinishCallbackThatRaisesAtTheStorysOwnEndIsToldUnderTheStory(int id, string raise, string told)
    {
        using var stage = new StoryStage(new Dictionary<string, string> { [ContractGraphs.PathOf(3)] = ContractGraphs.Short("Second"), [StoryGraphs.MeetingPath] = StoryGraphs.Meeting });
        stage.Run("manager():Init(Engine.EngineObject.FindObjectOfType(typeof(Character))) answers.choice = { 2, 2 } " +
            "manager():ProcessEvent(" + id + ", 0, function(ok) note('finish raising') " + raise + " end)");
        stage.StepUntil(() => Finishes(stage).Count == 1);
        stage.Game.Rig.Step();
        var error = Assert.Single(stage.Game.Rig.Logs, m => m.Kind is LogKind.Error or LogKind.Exception);
        Assert.Equal(told, error.Text);
        Assert.Contains("chunk:1: in function", error.Trace, System.StringComparison.Ordinal);
        Assert.DoesNotContain(stage.Game.Lines, l => l.StartsWith("errorEvent:", System.StringComparison.Ordinal));

        stage.Run("play(" + id + ", 0, 'again')");
        stage.StepUntil(() => Finishes(stage).Count == 2);
        Assert.StartsWith("finish again true", Finishes(stage)[1], System.StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(8, "DanceCell")]
    [InlineData(9, "\"next\"")]
    // Cells whose file left a needed value empty failed half-way into the run, blaming the start's arguments.
    [InlineData(18, "cell x (BodyAnimationCell) has no Params")]
    [InlineData(19, "cell x (DialogCell) has no outputs 1")]
    [InlineData(20, "cell x (WaitServerFinishCell) has no waitmsg")]
    [InlineData(24, "cell x (GenerateEffectCell) has no path")]
    [InlineData(25, "cell x (GenerateObjCell) has no path")]
    [InlineData(26, "cell x (LoadSceneCell) has no path")]
    [InlineData(27, "cell x (DestroyEffectCell) has no path")]
    [InlineData(28, "cell x (DestroyObjCell) has no path")]
    public void ABrokenGraphIsAnErrorNamingTheAssetAndTheNextStoryPlays(int id, string fault)
    {
        using var stage = Stage();
        // No character was given to the manager either: the end's clean-up passes over what needs one.
        stage.Run("play(" + id + ", 0, 'broken') play(3, 0, 'next')");
        stage.StepUntil(() => Finishes(stage).Count > 0);
        Assert.Equal(new[] { "finish next true []" }, Finishes(stage));
        var error = Assert.Single(stage.Game.Lines, l => l.StartsWith("Not Found Event:" + id, System.StringComparison.Ordinal));
        Assert.Contains("NewEvent_" + id + ".asset", error);
        Assert.Contains(fault, error);
        Assert.Empty(stage.Game.Rig.Errors);
    }

    // A ring of cells that all hand on at once recursed until the process died of a stack overflow.
    [Fact]
    public void ARingOfCellsThatNeverWaitsIsStoppedAsBrokenAndNamedAndTheNextStoryPlays()
    {
        using var stage = Stage();
        stage.Run("manager():Init(Engine.EngineObject.FindObjectOfType(typeof(Character))) play(14, 0, 'ring') play(3, 0, 'next')");
        stage.StepUntil(() => Finishes(stage).Count == 2);
        Assert.Equal(new[] { "finish ring false []", "finish next true []" }, Finishes(stage));
        var error = Assert.Single(stage.Game.Lines, l => l.Contains("without waiting", System.StringComparison.Ordinal));
        Assert.Contains("story 14", error);
        var manager = EngineObject.FindObjectOfType<OrvellaEventsManager>()!;
        Assert.Empty(manager.eventsDic[14].currentCells);

        // The ring is still a ring the next time: told again, and the story after it still plays.
        stage.Run("play(14, 0, 'again') play(3, 0, 'after')");
        stage.StepUntil(() => Finishes(stage).Count == 4);
        Assert.Equal("finish again false []", Finishes(stage)[2]);
        Assert.Equal(2, stage.Game.Lines.Count(l => l.Contains("without waiting", System.StringComparison.Ordinal)));
    }

    // A story started by a kill text of the ending one had its music silenced, its mask and body cell forgotten
    // by the rest of that stop; started during a normal end, it also broke that end into a (false) one.
    [Theory]
    [InlineData("stop", "")]
    [InlineData("end", "finish ends true []")]
    public void AStoryStartedWhileAnotherIsStoppingStartsOnceThatStopIsDone(string how, string ended)
    {
        using var stage = new StoryStage(new Dictionary<string, string>
        {
            [ContractGraphs.PathOf(4)] = ContractGraphs.Short("Third"),
            [ContractGraphs.PathOf(15)] = ContractGraphs.KillStartsAnother(how == "end" ? 0.2f : 60f),
        });
        stage.Run("play(15, 0, 'ends')");
        if (how == "stop") stage.Run("manager():StopCurEvent()");
        stage.StepUntil(() => stage.Seen.Contains("step 4 0"));
        Assert.Equal("Third", Engine.Audio.AudioEngine.GetState("Plot"));
        var manager = EngineObject.FindObjectOfType<OrvellaEventsManager>()!;
        Assert.Same(manager.eventsDic[4], manager.curEvent);
        stage.StepUntil(() => Finishes(stage).Any(f => f.StartsWith("finish next", System.StringComparison.Ordinal)));
        Assert.Equal(ended.Length > 0 ? new[] { ended, "finish next true []" } : new[] { "finish next true []" }, Finishes(stage));
        Assert.Empty(stage.Game.Rig.Errors);
    }

    // A story started again from its own finish callback began as deep inside the ended run's steps as that run
    // had walked, and so had that many fewer steps before the ring limit: a long story started so stopped early.
    // Each run gets the whole depth to itself; a ring in the new run is still stopped.
    [Theory]
    [InlineData(1, "finish again true []", false)]
    [InlineData(2, "finish again false []", true)]
    public void AStoryStartedAgainFromDeepInsideItsEndedRunGetsTheWholeDepth(int position, string again, bool ring)
    {
        using var stage = new StoryStage(new Dictionary<string, string> { [ContractGraphs.PathOf(40)] = ContractGraphs.LongRows(OrvellaEvent.MaxHandOnDepth - 50) });
        stage.Run("on_finish = function(tag) if tag == 'first' then play(40, " + position + ", 'again') end end play(40, 0, 'first')");
        stage.StepUntil(() => Finishes(stage).Count == 2, 60);
        Assert.Equal(new[] { "finish first true []", again }, Finishes(stage));
        Assert.Equal(ring ? 1 : 0, stage.Game.Lines.Count(l => l.Contains("without waiting", System.StringComparison.Ordinal)));
        Assert.Empty(EngineObject.FindObjectOfType<OrvellaEventsManager>()!.eventsDic[40].currentCells);
    }

    // A story that ends at once and whose callback starts it again, for ever: each start ran inside the one before
    // it until the stack overflowed and took the process down. Through the manager or straight on the graph, the
    // ring is refused and named, what the refused start's callback asks for is dropped, and the story plays later.
    [Theory]
    [InlineData("manager():ProcessEvent(40, 1, again)", "started by the callback of a story that ended without waiting")]
    [InlineData("manager().eventsDic[40]:Begin(1, again)", "started again 4 times inside its own steps without waiting")]
    public void AStoryThatStartsItselfAgainForEverAsItEndsIsRefusedAndNamed(string restart, string error)
    {
        using var stage = new StoryStage(new Dictionary<string, string> { [ContractGraphs.PathOf(40)] = ContractGraphs.LongRows(3) });
        stage.Run("starts = 0 again = function() starts = starts + 1 if starts < 100000 then " + restart + " end end manager():ProcessEvent(40, 1, again)");
        Assert.InRange(int.Parse(stage.Run("return tostring(starts)"), System.Globalization.CultureInfo.InvariantCulture), 2, OrvellaEventsManager.MaxChainedStarts + 2);
        Assert.Single(stage.Game.Lines, l => l.Contains(error, System.StringComparison.Ordinal));

        stage.Run("play(40, 1, 'later')");
        Assert.Equal(new[] { "finish later true []" }, Finishes(stage));
        Assert.Empty(EngineObject.FindObjectOfType<OrvellaEventsManager>()!.eventsDic[40].currentCells);
    }

    // A game may play a story many times one after another from its callback, each run ending at once (a story
    // that only sets things up). Each such start used to run inside the one before it, so a chain of a few dozen
    // finite restarts was refused as a ring; they now run one after another and every one of them plays.
    // The same over a long life, each run waiting a moment first: nothing the limits count may pile up from one run
    // to the next.
    [Theory]
    [InlineData(200, 1)]
    [InlineData(2000, 1)]
    [InlineData(300, 0)]
    public void AStoryStartedAgainFromItsCallbackManyTimesInARowPlaysEveryTime(int times, int position)
    {
        using var stage = new StoryStage(new Dictionary<string, string> { [ContractGraphs.PathOf(40)] = ContractGraphs.LongRows(3) });
        stage.Run("starts = 0 oks = 0 again = function(ok) if ok then oks = oks + 1 end starts = starts + 1 if starts < " + times
            + " then manager():ProcessEvent(40, " + position + ", again) end end manager():ProcessEvent(40, " + position + ", again)");
        stage.StepUntil(() => stage.Run("return tostring(starts)") == times.ToString(System.Globalization.CultureInfo.InvariantCulture), 4000);
        Assert.Equal(times.ToString(System.Globalization.CultureInfo.InvariantCulture), stage.Run("return tostring(oks)"));
        Assert.DoesNotContain(stage.Game.Lines, l => l.Contains("refused", System.StringComparison.Ordinal));
        Assert.Empty(stage.Game.Rig.Errors);
    }

    // Two tracks of one name make a timeline that cannot be bound: that raised out of the story's start, in C#
    // words, cut the rest of the walk and left the shared director holding the timeline.
    [Theory]
    [InlineData(UnknownTrack, "Timelines/Broken.playable", "DanceTrack")]
    [InlineData("""{ "$type": "TimelineAsset", "name": "Broken", "tracks": [ { "$type": "LightTrack", "name": "Steps" }, { "$type": "BgmTrack", "name": "Steps" } ] }""",
        "story timeline Broken", "two tracks named \"Steps\"")]
    public void ATimelineThatFailsToReadIsAnErrorNamingItAndTheStoryCanBeLeftAndPlayedAgain(string timeline, string named, string fault)
    {
        using var stage = Stage(timeline);
        stage.Run("play(12, 0, 'broken')");
        var error = Assert.Single(stage.Game.Lines, l => l.Contains(named, System.StringComparison.Ordinal));
        Assert.Contains(fault, error);
        Assert.Null(Orvella_Event.Timeline.TimelineWrap.timelineHolder?.GetComponent<TimelineDirector>()?.Asset);
        // The timeline cell stays live without effect, so the story waits like one whose timeline is missing.
        var broken = EngineObject.FindObjectOfType<OrvellaEventsManager>()!.curEvent!;
        Assert.Single(broken.currentCells, c => c is TimeLineCell);

        stage.Run("play(3, 0, 'next')");
        stage.StepUntil(() => Finishes(stage).Count == 2);
        Assert.Equal(new[] { "finish broken false []", "finish next true []" }, Finishes(stage));
        Assert.Empty(broken.currentCells);
        Assert.Empty(stage.Game.Rig.Errors);
    }

    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(0f, false)]
    [InlineData(-1f, false)]
    public void ATimerHandsOnAfterItsTimeAndWithNoTimeHoldsTheStoryUntilItIsStopped(float time, bool handsOn)
    {
        using var stage = new StoryStage(new Dictionary<string, string> { [ContractGraphs.PathOf(13)] = ContractGraphs.Timer(time) });
        stage.Run("play(13, 0, 'timer')");
        stage.Game.Rig.StepSeconds(0.4);
        Assert.Empty(Finishes(stage));
        stage.Game.Rig.StepSeconds(2);
        Assert.Equal(handsOn ? new[] { "finish timer true []" } : System.Array.Empty<string>(), Finishes(stage));
        var manager = EngineObject.FindObjectOfType<OrvellaEventsManager>()!;
        var graph = manager.eventsDic[13];
        Assert.Equal(handsOn ? 0 : 1, graph.currentCells.Count(c => c is TimerCell));
        manager.KillCurEvent();
        Assert.Empty(graph.currentCells);
    }

    [Fact]
    public void ATemplateThatCannotLoadStillTakesTheLoadingPanelDownAndHandsOn()
    {
        using var stage = Stage();
        stage.Run("play(11, 0, 'missing')");
        stage.StepUntil(() => Finishes(stage).Count > 0);
        Assert.Equal(new[] { "open LoadingPanel", "mask 1 0.00", "close LoadingPanel", "mask 2 2.00", "finish missing true []" },
            stage.Seen.Where(s => s != "step 11 0"));
        Assert.Contains("Prefab Not Found !  Path = Props/Nowhere.prefab", stage.Game.Lines);
    }

    [Fact]
    public void ALoadThatComesBackAfterItsRunWasKilledDoesNotEndTheNextRun()
    {
        using var stage = Stage();
        int Fades() => stage.Seen.Count(s => s == "mask 2 2.00");
        stage.Run("play(11, 0, 'killed')");
        stage.StepUntil(() => Fades() == 1);
        stage.Run("manager():KillCurEvent()");
        stage.Game.Rig.StepSeconds(1.5f);

        // The killed run's fade ends half a second into the replay; the replay waits for its own.
        stage.Run("play(11, 0, 'replay')");
        stage.StepUntil(() => Fades() == 2);
        stage.Game.Rig.StepSeconds(1);
        Assert.Empty(Finishes(stage));
        var replay = EngineObject.FindObjectOfType<OrvellaEventsManager>()!.curEvent!;
        Assert.Single(replay.currentCells, c => c is LoadSceneCell);
        stage.StepUntil(() => Finishes(stage).Count > 0);
        Assert.Equal(new[] { "finish replay true []" }, Finishes(stage));
    }

    [Fact]
    public void CellsWaitingOnOneMessageNameEachKeepTheirOwnListener()
    {
        using var stage = Stage();
        stage.Play(10, "same");
        stage.Game.Rig.Step();
        // The reply to the first wait enters a second one of the same name, which asks again and hears its own reply.
        Assert.Equal(1, stage.Seen.Count(s => s == "Save"));
        stage.Run("LuaMsgHelper.onMessage('Save')");
        Assert.Equal(2, stage.Seen.Count(s => s == "Save"));
        stage.Run("LuaMsgHelper.onMessage('Save')");
        stage.Run("LuaMsgHelper.onMessage('Next')");
        Assert.Contains("first done", stage.Seen);
        Assert.Empty(Finishes(stage));
        stage.Run("LuaMsgHelper.onMessage('Next')");
        Assert.Equal(new[] { "finish same true []" }, Finishes(stage));
        Assert.Contains("second done", stage.Seen);
        Assert.Empty(Orvella_Event.WaitServerFinishCell.s_waitingServerMsgCells);
        Assert.False(LuaMsgHelper.luaMessageMap.ContainsKey("Save"));
    }

    // The second end cell stopped the ended run once more: its clean-up fell on the story chained from the first
    // end's callback, silencing its music.
    [Fact]
    public void ASecondEndCellEnteredAfterTheRunEndedLeavesTheChainedStoryAlone()
    {
        using var stage = new StoryStage(new Dictionary<string, string>
        {
            [ContractGraphs.PathOf(4)] = ContractGraphs.Short("Third"),
            [ContractGraphs.PathOf(22)] = ContractGraphs.TwoEnds,
        });
        stage.Run("""
            on_finish = function(tag) if tag == "ends" then play(4, 0, "next") end end
            play(22, 0, "ends")
            """);
        stage.StepUntil(() => stage.Seen.Contains("step 4 0"));
        Assert.Equal("Third", Engine.Audio.AudioEngine.GetState("Plot"));
        var manager = EngineObject.FindObjectOfType<OrvellaEventsManager>()!;
        Assert.Same(manager.eventsDic[4], manager.curEvent);
        Assert.Empty(manager.eventsDic[22].currentCells);
        stage.StepUntil(() => Finishes(stage).Count == 2);
        Assert.Equal(new[] { "finish ends true []", "finish next true []" }, Finishes(stage));
    }

    // The story's cells outlived the manager that ran them: the head kept looking at the camera and the run stayed
    // open, with nothing left to stop it.
    [Fact]
    public void DestroyingTheManagerMidStoryEndsItsStoryWithoutACallback()
    {
        using var stage = Stage();
        stage.Play(2, "cut");
        stage.Game.Rig.StepSeconds(0.5);
        var manager = EngineObject.FindObjectOfType<OrvellaEventsManager>()!;
        var story = manager.curEvent!;
        Assert.Same(stage.Camera.Transform, stage.Character.headIk!.solver.target);

        EngineObject.DestroyImmediate(manager.SceneObject);
        Assert.False(story.isEnabled);
        Assert.Empty(story.currentCells);
        Assert.Null(stage.Character.headIk.solver.target);
        stage.Game.Rig.StepSeconds(4);
        Assert.Empty(Finishes(stage));
        Assert.Empty(stage.Game.Rig.Errors);
    }

    // A story whose graph a script destroyed walked on in it: the manager, taking a destroyed graph as gone, did not
    // stop it for the next story, so both played at once, and the destroyed one ended as if it had played through.
    [Theory]
    [InlineData("later", "play(2, 0, 'cut')")]
    [InlineData("in its first step", "on_step = function() Engine.EngineObject.DestroyImmediate(manager().curEvent) end play(2, 0, 'cut')")]
    public void DestroyingAStorysGraphMidRunEndsItAsBrokenAndTheNextStoryPlaysAlone(string when, string start)
    {
        using var stage = new StoryStage(
            new Dictionary<string, string> { [ContractGraphs.PathOf(2)] = ContractGraphs.SlowMove, [ContractGraphs.PathOf(3)] = ContractGraphs.Short("Second") },
            "\nhandlers.RecordOrvellaEventStep = function(id, index) if on_step then on_step() end end\n");
        stage.Run("manager():Init(Engine.EngineObject.FindObjectOfType(typeof(Character))) " + start);
        stage.Game.Rig.StepSeconds(0.5);
        var story = EngineObject.FindObjectOfType<OrvellaEventsManager>()!.eventsDic[2];
        stage.Run("on_step = nil if manager().curEvent then Engine.EngineObject.Destroy(manager().curEvent) end");
        stage.Game.Rig.Step();
        Assert.True(story.IsDestroyed, when);
        Assert.Equal(new[] { "finish cut false []" }, Finishes(stage));
        Assert.Empty(story.currentCells);
        Assert.Null(stage.Character.headIk!.solver.target);

        stage.Run("play(3, 0, 'next')");
        stage.Game.Rig.StepSeconds(4);
        Assert.Equal(new[] { "finish cut false []", "finish next true []" }, Finishes(stage));
    }

    // A script that stopped the running story's graph itself, without a callback, left the manager holding the ended
    // graph as its current run: every later start of that story was taken for the one still running and ignored,
    // without a begin, a finish or a word.
    [Theory]
    [InlineData("manager().curEvent:Stop(true, false)")]
    [InlineData("manager().curEvent:Stop(false, false)")]
    public void AStoryAScriptStoppedOnItsGraphCanBeStartedAgain(string stop)
    {
        using var stage = new StoryStage(new Dictionary<string, string> { [ContractGraphs.PathOf(2)] = ContractGraphs.SlowMove });
        stage.Play(2, "first");
        stage.Game.Rig.StepSeconds(0.5);
        stage.Run(stop);
        Assert.Null(EngineObject.FindObjectOfType<OrvellaEventsManager>()!.curEvent);

        stage.Play(2, "again");
        Assert.Equal(2, stage.Seen.Count(s => s == "step 2 0"));
        stage.StepUntil(() => Finishes(stage).Count == 1);
        Assert.Equal(new[] { "finish again true []" }, Finishes(stage));
        Assert.Null(EngineObject.FindObjectOfType<OrvellaEventsManager>()!.curEvent);
    }

    // A cell a script destroyed was passed over: a story whose begin cell or whose next step was gone reported its
    // first step and then waited for ever, with nothing live, no finish and no word. It ends at once as broken, by name.
    [Theory]
    [InlineData(0, "the begin cell at position 0 was destroyed")]
    [InlineData(1, "cell start hands on to cell wait, which was destroyed")]
    public void AStoryWhoseCellAScriptDestroyedEndsAsBrokenNamingTheCell(int cell, string said)
    {
        using var stage = new StoryStage(new Dictionary<string, string> { [ContractGraphs.PathOf(3)] = ContractGraphs.Short("Second") });
        stage.Play(3, "first");
        stage.StepUntil(() => Finishes(stage).Count == 1);
        stage.Run("Engine.EngineObject.DestroyImmediate(manager().eventsDic[3].Nodes[" + cell.ToString(System.Globalization.CultureInfo.InvariantCulture) + "])");

        stage.Run("play(3, 0, 'holed')");
        Assert.Equal(new[] { "finish first true []", "finish holed false []" }, Finishes(stage));
        Assert.Single(stage.Game.Lines, l => l.Contains("story 3 (Second)", System.StringComparison.Ordinal) && l.Contains(said, System.StringComparison.Ordinal));
        var manager = EngineObject.FindObjectOfType<OrvellaEventsManager>()!;
        Assert.Null(manager.curEvent);
        Assert.Empty(manager.eventsDic[3].currentCells);
    }

    // A live cell a script destroyed still heard its timer and handed on to the end: the story's finish and the
    // manager said it had played through. It ends as broken there, naming the cell, and the next story plays.
    [Theory]
    [InlineData("DestroyImmediate")]
    [InlineData("Destroy")]
    public void AStoryWhoseLiveCellAScriptDestroysEndsAsBrokenNamingTheCell(string destroy)
    {
        using var stage = new StoryStage(new Dictionary<string, string> { [ContractGraphs.PathOf(3)] = ContractGraphs.Short("Second") });
        stage.Play(3, "holed");
        stage.Game.Rig.StepSeconds(0.1);
        stage.Run("Engine.EngineObject." + destroy + "(manager().eventsDic[3].Nodes[1])");
        stage.Game.Rig.StepSeconds(1);

        Assert.Equal(new[] { "finish holed false []" }, Finishes(stage));
        Assert.Single(stage.Game.Lines, l => l.Contains("story 3 (Second) cell wait was destroyed while it ran", System.StringComparison.Ordinal));
        var manager = EngineObject.FindObjectOfType<OrvellaEventsManager>()!;
        Assert.Null(manager.curEvent);
        Assert.Empty(manager.eventsDic[3].currentCells);
    }

    // A finish callback that raised when a destroyed live cell ended its story was told under no name at all
    // (": chunk:1: finish broke"), nor did the destroy that ended it raise.
    [Theory]
    [InlineData("Destroy")]
    [InlineData("DestroyImmediate")]
    public void AFinishCallbackThatRaisesWhenADestroyedCellEndsTheStoryIsToldUnderTheStory(string destroy)
    {
        using var stage = new StoryStage(new Dictionary<string, string> { [ContractGraphs.PathOf(3)] = ContractGraphs.Short("Second") });
        stage.Run("manager():Init(Engine.EngineObject.FindObjectOfType(typeof(Character))) " +
            "manager():ProcessEvent(3, 0, function(ok) note('finish raising') error('finish broke') end)");
        stage.Game.Rig.StepSeconds(0.1);
        stage.Run("Engine.EngineObject." + destroy + "(manager().eventsDic[3].Nodes[1])");
        stage.Game.Rig.StepSeconds(1);

        Assert.Equal(new[] { "finish raising" }, Finishes(stage));
        var error = Assert.Single(stage.Game.Rig.Logs, m => m.Kind is LogKind.Error or LogKind.Exception);
        Assert.Equal("story 3 (Second): its finish callback: chunk:1: finish broke", error.Text);
        Assert.Null(EngineObject.FindObjectOfType<OrvellaEventsManager>()!.curEvent);
    }

    // A graph a script destroyed stayed in the manager's table for good: every later start of that story ended at
    // once as broken, with nothing said. It is dropped and the story is read again from its asset.
    [Fact]
    public void AStoryWhoseGraphAScriptDestroyedIsReadAgainAtItsNextStart()
    {
        using var stage = new StoryStage(new Dictionary<string, string> { [ContractGraphs.PathOf(3)] = ContractGraphs.Short("Second") });
        stage.Play(3, "first");
        stage.StepUntil(() => Finishes(stage).Count == 1);
        var old = EngineObject.FindObjectOfType<OrvellaEventsManager>()!.eventsDic[3];
        stage.Run("Engine.EngineObject.DestroyImmediate(manager().eventsDic[3])");

        stage.Run("play(3, 0, 'again')");
        stage.StepUntil(() => Finishes(stage).Count == 2);
        Assert.Equal(new[] { "finish first true []", "finish again true []" }, Finishes(stage));
        var fresh = EngineObject.FindObjectOfType<OrvellaEventsManager>()!.eventsDic[3];
        Assert.NotSame(old, fresh);
        Assert.False(fresh.IsDestroyed);
    }

    // A start asked for while the graph stops waits for the stop; a kill text that asked for one and then destroyed
    // the graph had it begin in the destroyed graph, which played on unseen with nothing left that could stop it.
    [Fact]
    public void AStartWaitingForTheStopOfAGraphDestroyedMeanwhileEndsAsBroken()
    {
        const string hold = """
            { "$type": "Orvella_Event.OrvellaEvent", "name": "Hold",
              "nodes": [
                { "$type": "BeginCell", "id": "start" },
                { "$type": "LuaMessageCell", "id": "hold", "enterMessage": "note('holding')",
                  "onKillMessage": "local s = manager().eventsDic[50] s:Begin(0, function(ok) note('finish again ' .. tostring(ok)) end) Engine.EngineObject.DestroyImmediate(s)" } ],
              "connections": [ { "from": "start", "output": "to", "to": "hold", "input": "from" } ] }
            """;
        using var stage = new StoryStage(new Dictionary<string, string> { [ContractGraphs.PathOf(50)] = hold });
        stage.Run("play(50, 0, 'first')");
        stage.Game.Rig.StepSeconds(0.5);
        var story = EngineObject.FindObjectOfType<OrvellaEventsManager>()!.eventsDic[50];
        stage.Run("manager():StopCurEvent()");
        stage.Game.Rig.StepSeconds(0.5);
        Assert.True(story.IsDestroyed);
        Assert.Equal(new[] { "holding", "finish again false" }, stage.Seen.Where(s => s is "holding" || s.StartsWith("finish", System.StringComparison.Ordinal)));
        Assert.Empty(story.currentCells);
        Assert.False(story.isEnabled);
    }

    // A script step destroyed from inside its own exit text had already left the live list: it walked on to the end,
    // and the story reported itself played through over a hole in its graph. Destroyed in its enter text it ends as
    // broken as well; a graph destroyed from inside its own finish has played through, and is told so once.
    [Theory]
    [InlineData("enter", "finish inside false []")]
    [InlineData("exit", "finish inside false []")]
    [InlineData("finish", "finish inside true []")]
    public void AStoryWhoseCellOrGraphIsDestroyedFromInsideItsOwnCallbackEndsOnce(string where, string finish)
    {
        const string kill = "Engine.EngineObject.DestroyImmediate(manager().eventsDic[30].Nodes[1])";
        var graph = """
            { "$type": "Orvella_Event.OrvellaEvent", "name": "Inside",
              "nodes": [
                { "$type": "BeginCell", "id": "start" },
                { "$type": "LuaMessageCell", "id": "ask", "finishMessage": "Go", "enterMessage": "ENTER", "onExitMessage": "EXIT" },
                { "$type": "EndCell", "id": "end" } ],
              "connections": [
                { "from": "start", "output": "to", "to": "ask", "input": "from" },
                { "from": "ask", "output": "to", "to": "end", "input": "to" } ] }
            """.Replace("ENTER", where == "enter" ? kill : "", System.StringComparison.Ordinal)
            .Replace("EXIT", where == "exit" ? kill : "", System.StringComparison.Ordinal);
        using var stage = new StoryStage(new Dictionary<string, string> { [ContractGraphs.PathOf(30)] = graph });
        if (where == "finish") stage.Run("function on_finish() Engine.EngineObject.DestroyImmediate(manager().eventsDic[30]) end");
        stage.Run("play(30, 0, 'inside')");
        stage.Game.Rig.StepSeconds(0.3);
        stage.Run("LuaMsgHelper.onMessage('Go')");
        stage.Game.Rig.StepSeconds(0.5);
        var lines = stage.Game.Lines.Count;
        stage.Game.Rig.StepSeconds(1);

        Assert.Equal(new[] { finish }, Finishes(stage));
        Assert.Equal(where == "finish" ? 0 : 1, stage.Game.Lines.Count(l => l.Contains("story 30 (Inside) cell ask was destroyed while it ran", System.StringComparison.Ordinal)));
        Assert.Equal(lines, stage.Game.Lines.Count);
        Assert.Null(EngineObject.FindObjectOfType<OrvellaEventsManager>()!.curEvent);
    }

    // A cell entered again while live was listed twice; its finish took one listing away, and the story's stop
    // then killed the finished cell, running its exit and kill texts for a step that had ended normally.
    [Fact]
    public void ACellEnteredByTwoRoadsIsLiveOnceAndEndsOnce()
    {
        using var stage = new StoryStage(new Dictionary<string, string> { [ContractGraphs.PathOf(23)] = ContractGraphs.TwoRoads });
        stage.Run("play(23, 0, 'roads')");
        stage.Game.Rig.StepSeconds(0.3);
        var story = EngineObject.FindObjectOfType<OrvellaEventsManager>()!.curEvent!;
        Assert.Single(story.currentCells, c => c.Id == "ask");

        stage.Run("LuaMsgHelper.onMessage('Go')");
        Assert.Equal(new[] { "ask exit", "holding" }, stage.Seen.Where(s => s.StartsWith("ask", System.StringComparison.Ordinal) || s == "holding"));
        Assert.DoesNotContain(story.currentCells, c => c.Id == "ask");
        stage.Run("manager():StopCurEvent()");
        Assert.Equal(new[] { "ask exit", "holding" }, stage.Seen.Where(s => s.StartsWith("ask", System.StringComparison.Ordinal) || s == "holding"));
    }

    // The walk from the wait went on past the end cell that stopped its run: the music after it played in the
    // ended story, over the one chained from its callback, and stayed live there; the same story chained again
    // had its new run entered by the old walk.
    [Theory]
    [InlineData(4, "Third")]
    [InlineData(23, "nothing")]
    public void AWalkThatEndsItsRunEntersNothingAfterTheEnd(int chained, string music)
    {
        using var stage = new StoryStage(new Dictionary<string, string>
        {
            [ContractGraphs.PathOf(4)] = ContractGraphs.Short("Third"),
            [ContractGraphs.PathOf(23)] = ContractGraphs.EndThenMusic,
        });
        stage.Run("on_finish = function(tag) if tag == 'first' then play(" + chained + ", 0, 'next') end end\nplay(23, 0, 'first')");
        stage.StepUntil(() => Finishes(stage).Count >= 1);
        stage.Game.Rig.StepSeconds(0.2f);
        Assert.Equal(music, Engine.Audio.AudioEngine.GetState("Plot"));
        var manager = EngineObject.FindObjectOfType<OrvellaEventsManager>()!;
        if (chained == 4) Assert.Empty(manager.eventsDic[23].currentCells);
        stage.StepUntil(() => Finishes(stage).Count == 2);
        Assert.Equal(new[] { "finish first true []", "finish next true []" }, Finishes(stage));
    }

    // The reply's own kill came after its "exit" road had entered the cell again, and took that new wait's
    // listener with it: the second reply was never heard and the story waited for good.
    [Fact]
    public void AServerWaitWhoseReplyLeadsBackIntoItselfWaitsAgainAndHearsTheNextReply()
    {
        using var stage = new StoryStage(new Dictionary<string, string> { [ContractGraphs.PathOf(17)] = ContractGraphs.WaitAgain });
        stage.Run("play(17, 0, 'again')");
        for (var reply = 1; reply <= 2; reply++)
        {
            stage.Run("LuaMsgHelper.onMessage('Save')");
            Assert.Equal(reply + 1, stage.Seen.Count(s => s == "Save"));
            Assert.Equal(reply + 1, stage.Seen.Count(s => s == "waiting"));
            Assert.True(LuaMsgHelper.luaMessageMap.ContainsKey("Save"), "the new wait listens");
        }
        var story = EngineObject.FindObjectOfType<OrvellaEventsManager>()!.curEvent!;
        Assert.Single(story.currentCells, c => c is WaitServerFinishCell { isAlive: true });

        stage.Run("manager():KillCurEvent()");
        Assert.Empty(story.currentCells);
        Assert.Empty(WaitServerFinishCell.s_waitingServerMsgCells);
        Assert.False(LuaMsgHelper.luaMessageMap.ContainsKey("Save"));
        Assert.Empty(stage.Game.Rig.Errors);
    }

    // The scripts, told of a step, start the story over right there: the ended run's cell still handed on once
    // the telling returned, into the new run, which then walked that road twice.
    private const string StepsAfterATimer = """
        { "$type": "Orvella_Event.OrvellaEvent", "name": "StepsAfterATimer",
          "nodes": [
            { "$type": "BeginCell", "id": "start" },
            { "$type": "TimerCell", "id": "wait", "time": 0.1 },
            { "$type": "WaitServerFinishCell", "id": "save", "waitmsg": "Save" },
            { "$type": "BeginCell", "id": "checkpoint", "index": 1 },
            { "$type": "TimerCell", "id": "hold" },
            { "$type": "LuaMessageCell", "id": "after", "enterMessage": "note('handed on')" } ],
          "connections": [
            { "from": "start", "output": "to", "to": "wait", "input": "from" },
            { "from": "wait", "output": "to", "to": "save", "input": "from" },
            { "from": "save", "output": "to", "to": "after", "input": "from" },
            { "from": "wait", "output": "to", "to": "checkpoint", "input": "from" },
            { "from": "checkpoint", "output": "to", "to": "hold", "input": "from" },
            { "from": "checkpoint", "output": "to", "to": "after", "input": "from" } ] }
        """;

    [Theory]
    [InlineData("name == 'Save'", 0)]
    [InlineData("name == 'RecordOrvellaEventStep' and select(2, ...) == 1", 1)]
    public void AStepWhoseTellingStartsTheStoryOverHandsOnOnlyInTheNewRun(string step, int position)
    {
        using var stage = new StoryStage(new Dictionary<string, string> { [ContractGraphs.PathOf(27)] = StepsAfterATimer }, """
            local parse = EventBridge.onLuaEventParse
            function EventBridge.onLuaEventParse(name, ...)
                parse(name, ...)
                if STEP and not restarted then restarted = true manager():StopCurEvent() play(27, POSITION, 'again') end
            end
            """.Replace("STEP", step, System.StringComparison.Ordinal).Replace("POSITION", position.ToString(System.Globalization.CultureInfo.InvariantCulture), System.StringComparison.Ordinal));
        stage.Run("play(27, 0, 'first')");
        stage.StepUntil(() => stage.Run("return tostring(restarted)") == "true", 120);
        stage.Game.Rig.StepSeconds(0.5);
        // Twice: by both roads of the new run begun at the start, or by the wait's road before the checkpoint and
        // the checkpoint's road of the new run begun there; a third is the ended run walking on.
        Assert.Equal(2, stage.Seen.Count(s => s == "handed on"));
        var story = EngineObject.FindObjectOfType<OrvellaEventsManager>()!.eventsDic[27];
        Assert.All(story.currentCells, c => Assert.True(c.isAlive));
    }

    // These cells became live only after the scripts heard them: a story the scripts stopped right there kept the
    // cell listed, live, in a run that had ended (and the camera return's timer ran on for it).
    [Theory]
    [InlineData("""{ "$type": "LogicEntryCell", "id": "x" }""", "LogicEventBegin", "LogicEventBegin")]
    [InlineData("""{ "$type": "TextCloseCell", "id": "x" }""", "CloseEventText", "text closed")]
    [InlineData("""{ "$type": "CaptureCloseCell", "id": "x" }""", "CapturePhoto", "capture false")]
    [InlineData("""{ "$type": "CameraBackCell", "id": "x", "time": 5 }""", "CameraBack", "CameraBack")]
    public void AStoryStoppedByTheScriptsAsACellTellsThemLeavesNoCellLive(string cell, string told, string seen)
    {
        using var stage = new StoryStage(new Dictionary<string, string> { [ContractGraphs.PathOf(21)] = ContractGraphs.NullValue(cell) },
            """
            local parse = EventBridge.onLuaEventParse
            function EventBridge.onLuaEventParse(name, ...)
                if name == "TOLD" then manager():StopCurEvent() end
                return parse(name, ...)
            end
            """.Replace("TOLD", told, System.StringComparison.Ordinal));
        stage.Run("play(21, 0, 'logic')");
        Assert.Contains(seen, stage.Seen);
        var manager = EngineObject.FindObjectOfType<OrvellaEventsManager>()!;
        Assert.Null(manager.curEvent);
        var story = manager.eventsDic[21];
        Assert.Empty(story.currentCells);
        Assert.DoesNotContain(story.Nodes, n => n is Orvella_Event.Cell { isAlive: true });
        Assert.All(story.Nodes.OfType<TimerCell>(), timer => Assert.Null(timer.c));
    }

    // The scripts start the story over elsewhere as the camera return is told: the return's timer, begun
    // for the ended run, handed on into the new one, down a road that run never took.
    private const string CameraBackStartsOver = """
        { "$type": "Orvella_Event.OrvellaEvent", "name": "CameraBackStartsOver",
          "nodes": [
            { "$type": "BeginCell", "id": "start" },
            { "$type": "TimerCell", "id": "wait", "time": 0.1 },
            { "$type": "CameraBackCell", "id": "back", "time": 0.1 },
            { "$type": "LuaMessageCell", "id": "after", "enterMessage": "note('handed on')" },
            { "$type": "BeginCell", "id": "elsewhere", "index": 1 },
            { "$type": "TimerCell", "id": "hold" } ],
          "connections": [
            { "from": "start", "output": "to", "to": "wait", "input": "from" },
            { "from": "wait", "output": "to", "to": "back", "input": "from" },
            { "from": "back", "output": "to", "to": "after", "input": "from" },
            { "from": "elsewhere", "output": "to", "to": "hold", "input": "from" } ] }
        """;

    [Fact]
    public void ACameraReturnWhoseTellingStartsTheStoryOverHandsNothingOnInTheNewRun()
    {
        using var stage = new StoryStage(new Dictionary<string, string> { [ContractGraphs.PathOf(28)] = CameraBackStartsOver }, """
            local parse = EventBridge.onLuaEventParse
            function EventBridge.onLuaEventParse(name, ...)
                parse(name, ...)
                if name == "CameraBack" and not restarted then restarted = true manager():StopCurEvent() play(28, 1, 'again') end
            end
            """);
        stage.Run("play(28, 0, 'first')");
        stage.Game.Rig.StepSeconds(0.5);
        Assert.Equal("true", stage.Run("return tostring(restarted)"));
        Assert.DoesNotContain("handed on", stage.Seen);
        var story = EngineObject.FindObjectOfType<OrvellaEventsManager>()!.eventsDic[28];
        Assert.Equal(new[] { "hold" }, story.currentCells.Select(c => c.Id));
    }

    // The same with an object's removal: a script's hook on the cup starts the story over elsewhere as the
    // destroy cell takes the cup away, and the destroy cell, not yet live, handed on into the new run.
    private const string CupGoesStartsOver = """
        { "$type": "Orvella_Event.OrvellaEvent", "name": "CupGoesStartsOver",
          "nodes": [
            { "$type": "BeginCell", "id": "start" },
            { "$type": "GenerateObjCell", "id": "cup", "path": "Cup.prefab" },
            { "$type": "TimerCell", "id": "wait", "time": 0.2 },
            { "$type": "DestroyObjCell", "id": "away", "path": "Cup.prefab" },
            { "$type": "LuaMessageCell", "id": "after", "enterMessage": "note('handed on')" },
            { "$type": "BeginCell", "id": "elsewhere", "index": 1 },
            { "$type": "TimerCell", "id": "hold" } ],
          "connections": [
            { "from": "start", "output": "to", "to": "cup", "input": "from" },
            { "from": "start", "output": "to", "to": "wait", "input": "from" },
            { "from": "wait", "output": "to", "to": "away", "input": "from" },
            { "from": "away", "output": "to", "to": "after", "input": "from" },
            { "from": "elsewhere", "output": "to", "to": "hold", "input": "from" } ] }
        """;

    [Fact]
    public void AnObjectWhoseRemovalStartsTheStoryOverHandsNothingOnInTheNewRun()
    {
        using var stage = new StoryStage(new Dictionary<string, string>
        {
            [ContractGraphs.PathOf(29)] = CupGoesStartsOver,
            ["Models/Cup.prefab"] = """{ "objects": [ { "id": "root", "name": "Cup" } ] }""",
        });
        stage.Run("play(29, 0, 'first')");
        stage.Run("""
            Engine.SceneObject.Find("Cup(Clone)"):AddComponent(typeof(FlagGoAlive)).onDestroy = function()
                manager():StopCurEvent() play(29, 1, 'again')
            end
            """);
        stage.Game.Rig.StepSeconds(0.5);
        Assert.Null(SceneObject.Find("Cup(Clone)"));
        Assert.DoesNotContain("handed on", stage.Seen);
        var story = EngineObject.FindObjectOfType<OrvellaEventsManager>()!.eventsDic[29];
        Assert.Equal(new[] { "hold" }, story.currentCells.Select(c => c.Id));
    }

    [Fact]
    public void ARelaunchOfTheContentDropsTheLoadedGraphsSoThatPatchedStoriesPlay()
    {
        using var stage = Stage();
        stage.Run("play(3, 0, 'before')");
        stage.StepUntil(() => Finishes(stage).Count > 0);
        var manager = EngineObject.FindObjectOfType<OrvellaEventsManager>()!;
        var loaded = manager.eventsDic[3];
        Assert.True(Res.ResLoaderCore.instance.Relaunch());
        Assert.Empty(manager.eventsDic);
        stage.Game.Rig.StepUntil(() => Res.ResLoaderCore.instance.IsReady && LuaClient.MainState != null);
        manager.ProcessEvent(3, 0, null);
        Assert.NotSame(loaded, manager.eventsDic[3]);
    }

    // A start at a position no begin cell has ended as broken with nothing said, just as an interrupted story does.
    [Fact]
    public void AStartAtAPositionNoBeginCellHasIsNamedAndEndsAsBroken()
    {
        using var stage = Stage();
        stage.Run("play(3, 7, 'wrong')");
        Assert.Equal(new[] { "finish wrong false []" }, Finishes(stage));
        Assert.Single(stage.Game.Lines, l => l.StartsWith("story 3 (Second): no begin cell has position 7", System.StringComparison.Ordinal));
        stage.Run("play(3, 0, 'right')");
        stage.StepUntil(() => Finishes(stage).Count > 1);
        Assert.Equal("finish right true []", Finishes(stage)[1]);
    }

    // A start at a position no begin cell has kept the callback of the run before it until after its own was told:
    // one that raised left the earlier run's callback in place, told again by the next stop, and a run begun from
    // inside it lost its own callback as the failed start returned.
    [Fact]
    public void AFailedStartLeavesNoCallbackButTheOneARunBegunFromItsOwnGave()
    {
        using var stage = Stage();
        stage.Run("play(3, 0, 'first')");
        stage.StepUntil(() => Finishes(stage).Count == 1);
        stage.Run("""
            local story = manager().eventsDic[3]
            local ok = pcall(function() story:Begin(7, function() error("told of no start") end) end)
            note("raised " .. tostring(not ok))
            story:Stop(true, true)
            story:Begin(7, function(ok)
                note("finish wrong " .. tostring(ok))
                story:Begin(0, function(ok) note("finish inner " .. tostring(ok)) end)
            end)
            """);
        stage.StepUntil(() => stage.Seen.Contains("finish inner true"), 600);
        Assert.Equal(new[] { "finish first true []", "finish wrong false", "finish inner true" }, Finishes(stage));
        Assert.Contains("raised true", stage.Seen);
    }

    // A run begun on the graph from its own stop's callback, or from a kill, was cleaned up by the rest of that stop:
    // its music was silenced and its live cells dropped from the list, so that no stop could kill them. It now
    // begins once the stop is done.
    [Theory]
    [InlineData("story:Stop(false, true)")]
    [InlineData("story:Stop(true, true)")]
    public void ARunBegunOnTheGraphWhileItStopsBeginsOnceTheStopIsDone(string stop)
    {
        using var stage = Stage();
        stage.Run("play(3, 0, 'first')");
        stage.StepUntil(() => Finishes(stage).Count == 1);
        var said = stage.Run("""
            story = manager().eventsDic[3]
            story:Begin(0, function(ok)
                note("finish told " .. tostring(ok))
                story:Begin(0, function(ok) note("finish again " .. tostring(ok)) end)
                note("live inside " .. story.currentCells.Count)
            end)
            """ + stop + """

            return story.currentCells.Count .. " " .. tostring(story.isEnabled) .. " " .. Engine.Audio.AudioEngine.GetState("Plot")
            """);
        Assert.Equal("1 true Second", said);
        Assert.Contains("live inside 0", stage.Seen);
        stage.StepUntil(() => Finishes(stage).Count == 3);
        Assert.Equal("finish again true", Finishes(stage)[2]);
    }

    // A story start asked for by a kill text or a finish callback waits for the call that ran it; a callback that
    // raised after asking, or a start before it in the queue whose callback raised, left it waiting until some later
    // start let it go, out of the blue. It begins when that call ends, and the error still reaches the call's caller.
    [Theory]
    [InlineData("manager():ProcessEvent(3, 7, function() error('boom after the start') end) play(3, 0, 'next')", "manager():StopCurEvent()")]
    [InlineData("", "manager():ProcessEvent(3, 7, function() play(3, 0, 'next') error('boom after the start') end)")]
    public void AStartAskedForBeforeAScriptRaisedBeginsWhenItsCallEnds(string killText, string then)
    {
        var hold = """
            { "$type": "Orvella_Event.OrvellaEvent", "name": "Hold",
              "nodes": [
                { "$type": "BeginCell", "id": "start" },
                { "$type": "LuaMessageCell", "id": "hold", "enterMessage": "note('holding')", "onKillMessage": "KILL" } ],
              "connections": [ { "from": "start", "output": "to", "to": "hold", "input": "from" } ] }
            """.Replace("KILL", killText, System.StringComparison.Ordinal);
        using var stage = new StoryStage(new Dictionary<string, string> { [ContractGraphs.PathOf(50)] = hold, [ContractGraphs.PathOf(3)] = ContractGraphs.Short("Second") });
        stage.Run("play(50, 0, 'held')");
        stage.Game.Rig.StepSeconds(0.5);
        var said = stage.Run("local ok, err = pcall(function() " + then + " end) return tostring(ok) .. ' ' .. tostring(err)");
        Assert.Contains("boom after the start", said, System.StringComparison.Ordinal);
        stage.StepUntil(() => Finishes(stage).Any(f => f.StartsWith("finish next", System.StringComparison.Ordinal)));
        Assert.Contains("finish next true []", Finishes(stage));
    }

    // The start let go once such a call ends may raise as well: the call's error went on to its caller, and the
    // start's was dropped without a word.
    [Fact]
    public void AStartThatRaisesAfterItsCallRaisedIsSaid()
    {
        using var stage = new StoryStage(new Dictionary<string, string> { [ContractGraphs.PathOf(3)] = ContractGraphs.Short("Second") });
        var logged = new List<string>();
        var before = Kitbay.PlatformLog.Sink;
        Kitbay.PlatformLog.Sink = (_, text) => logged.Add(text);
        try
        {
            var said = stage.Run("local ok, err = pcall(function() manager():ProcessEvent(3, 7, function() manager():ProcessEvent(3, 7, function() error('the start failed') end) error('the call failed') end) end) return tostring(ok) .. ' ' .. tostring(err)");
            Assert.Contains("the call failed", said, System.StringComparison.Ordinal);
        }
        finally
        {
            Kitbay.PlatformLog.Sink = before;
        }
        Assert.Single(logged, e => e.StartsWith("a story start asked for by a call that raised: ", System.StringComparison.Ordinal) && e.Contains("the start failed", System.StringComparison.Ordinal));
    }

    // Starts asked for while the graph stops wait for it; one of them whose callback raised (a start at a position no
    // begin cell has) left those after it waiting for whatever stop came next, which began them out of the blue.
    [Fact]
    public void AWaitingStartThatRaisesLetsTheStartsAfterItBeginAndItsErrorReachesTheStop()
    {
        using var stage = Stage();
        stage.Run("play(3, 0, 'first')");
        stage.StepUntil(() => Finishes(stage).Count == 1);
        var said = stage.Run("""
            story = manager().eventsDic[3]
            story:Begin(0, function(ok)
                story:Begin(7, function() error("told of no start") end)
                story:Begin(0, function(ok) note("finish second " .. tostring(ok)) end)
            end)
            local ok, err = pcall(function() story:Stop(true, true) end)
            return tostring(err) .. " " .. story.currentCells.Count .. " " .. Engine.Audio.AudioEngine.GetState("Plot")
            """);
        Assert.Equal("chunk:3: told of no start 1 Second", said);
        stage.StepUntil(() => Finishes(stage).Count == 2);
        Assert.Equal("finish second true", Finishes(stage)[1]);
    }

    // A nil graph table was taken, and every start after it failed with a bare null dereference.
    [Fact]
    public void AScriptThatReplacesTheGraphTableByNilIsToldAtOnceAndStoriesStillPlay()
    {
        using var stage = Stage();
        var said = stage.Game.Lua.DoString("""
            local ok, err = pcall(function() manager().eventsDic = nil end)
            return tostring(ok) .. " " .. tostring(err)
            """);
        Assert.StartsWith("false ", (string)said[0]!, System.StringComparison.Ordinal);
        Assert.Contains("eventsDic", (string)said[0]!, System.StringComparison.Ordinal);
        stage.Run("play(3, 0, 'after')");
        stage.StepUntil(() => Finishes(stage).Count > 0);
        Assert.Equal(new[] { "finish after true []" }, Finishes(stage));
    }

    // The table and the running story's live cells are open to scripts. A nil graph in the table broke its story for
    // good; a nil among the live cells failed the stop's sort with C# text, before any cell died.
    [Fact]
    public void NilsAScriptPutInTheGraphTableOrTheLiveCellsCostNoStoryItsRun()
    {
        using var stage = Stage();
        stage.Run("""
            manager():Init(Engine.EngineObject.FindObjectOfType(typeof(Character)))
            play(3, 0, "loaded")
            """);
        stage.StepUntil(() => Finishes(stage).Count == 1);
        stage.Run("""
            manager().eventsDic[3] = nil
            play(3, 0, "again")
            """);
        stage.StepUntil(() => Finishes(stage).Count == 2);
        Assert.Equal(new[] { "finish loaded true []", "finish again true []" }, Finishes(stage));

        stage.Run("""play(2, 0, "moving")""");
        stage.Game.Rig.StepSeconds(1);
        var said = stage.Run("""
            manager().curEvent.currentCells:Add(nil)
            local ok, err = pcall(function() manager():StopCurEvent() end)
            return tostring(ok) .. " " .. tostring(err)
            """);
        Assert.Equal("true nil", said);
        Assert.Contains("CameraBack", stage.Seen);
        var manager = EngineObject.FindObjectOfType<OrvellaEventsManager>()!;
        Assert.Null(manager.curEvent);
        Assert.Empty(manager.eventsDic[2].currentCells);
        Assert.Empty(stage.Game.Rig.Errors);
    }

    // A story's live-cell and choice lists are open to scripts: one set to nil failed every later start or stop of
    // that story for good, with no word of which value was missing.
    [Theory]
    [InlineData("currentCells")]
    [InlineData("hasSelections")]
    public void AStorysListSetToNilIsRefusedByNameAndTheStoryStillPlays(string list)
    {
        using var stage = Stage();
        stage.Run("play(3, 0, 'first')");
        stage.StepUntil(() => Finishes(stage).Count == 1);
        var said = stage.Run("local ok, err = pcall(function() manager().eventsDic[3]." + list + " = nil end) return tostring(ok) .. ' ' .. tostring(err)");
        Assert.StartsWith("false ", said, System.StringComparison.Ordinal);
        Assert.Contains("Orvella_Event.OrvellaEvent." + list + " takes a list", said, System.StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", said, System.StringComparison.Ordinal);
        stage.Run("play(3, 0, 'again')");
        stage.StepUntil(() => Finishes(stage).Count == 2);
        Assert.Equal("finish again true []", Finishes(stage)[1]);
    }

    // A body or face clip with no character to play on (the manager was given none, or it was destroyed) never
    // reached its outputs, and the story waited there for ever without a word.
    [Theory]
    [InlineData(29, "wave", "manager():Init(nil)")]
    [InlineData(30, "smile", "manager():Init(nil)")]
    [InlineData(29, "wave", "local c = Engine.EngineObject.FindObjectOfType(typeof(Character)) manager():Init(c) Engine.EngineObject.DestroyImmediate(c.SceneObject)")]
    public void AClipWithNoCharacterToPlayOnEndsTheStoryAsBrokenAndSaysSo(int id, string clip, string missing)
    {
        using var stage = Stage();
        stage.Run(missing + " play(" + id.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", 0, 'alone')");
        stage.Game.Rig.Step();
        Assert.Equal(new[] { "finish alone false []" }, Finishes(stage));
        Assert.Null(EngineObject.FindObjectOfType<OrvellaEventsManager>()!.curEvent);
        Assert.Contains(stage.Game.Lines, e => e.Contains("cell x: no character to play \"" + clip + "\"", System.StringComparison.Ordinal));
    }

    // A start asked for inside a finish callback waits for the ended run's clean-up; a stop or kill the same
    // callback asks for afterwards is meant for that start, and stopped the ending run a second time instead,
    // leaving the new story to play on.
    [Theory]
    [InlineData("StopCurEvent")]
    [InlineData("KillCurEvent")]
    public void AStopAskedForInTheFinishCallbackAfterAStartEndsThatStart(string how)
    {
        using var stage = Stage();
        stage.Run("on_finish = function(tag) if tag == 'first' then play(4, 0, 'chained') manager():" + how + "() end end");
        stage.Run("play(3, 0, 'first')");
        stage.StepUntil(() => Finishes(stage).Count == 1);
        stage.Game.Rig.StepSeconds(4);
        Assert.Equal(new[] { "finish first true []" }, Finishes(stage));
        Assert.Null(EngineObject.FindObjectOfType<OrvellaEventsManager>()!.curEvent);
        Assert.Equal("nothing", Engine.Audio.AudioEngine.GetState("Plot"));
        Assert.Empty(stage.Game.Rig.Errors);
    }

    // A stop asked of the graph while it stops (by a kill text, or by the finish callback after a start) stopped the
    // ending run once more: its end or break overruled the one under way, and a start waiting for the stop played on.
    [Theory]
    [InlineData("kill", "finish held false []")]
    [InlineData("callback", "finish first true [] | again false")]
    public void AStopAskedOfAGraphWhileItStopsLeavesTheEndUnderWayAndEndsAWaitingStart(string from, string told)
    {
        using var stage = new StoryStage(new Dictionary<string, string>
        {
            [ContractGraphs.PathOf(3)] = ContractGraphs.Short("Second"),
            [ContractGraphs.PathOf(15)] = ContractGraphs.KillStartsAnother(5f),
        });
        stage.Run("manager():Init(Engine.EngineObject.FindObjectOfType(typeof(Character)))");
        if (from == "kill")
        {
            stage.Run("""
                play(15, 0, 'held')
                graph = manager().curEvent
                graph.Nodes[1].onKillMessage = "graph:Stop(false, true)"
                """);
            stage.Game.Rig.Step(2);
            stage.Run("graph:Stop(true, true)");
        }
        else
        {
            stage.Run("""
                on_finish = function(tag)
                    if tag ~= 'first' then return end
                    graph:Begin(0, function(ok) note('again ' .. tostring(ok)) end)
                    graph:Stop(true, true)
                end
                play(3, 0, 'first')
                graph = manager().curEvent
                """);
            stage.StepUntil(() => Finishes(stage).Count == 1);
        }
        stage.Game.Rig.StepSeconds(2);
        Assert.Equal(told, string.Join(" | ", stage.Seen.Where(s => s.StartsWith("finish", System.StringComparison.Ordinal) || s.StartsWith("again", System.StringComparison.Ordinal))));
        Assert.False(stage.Lua.DoString("return graph.isEnabled")[0] as bool? ?? true);
        Assert.Equal("nothing", Engine.Audio.AudioEngine.GetState("Plot"));
        Assert.Empty(stage.Game.Rig.Errors);
    }

    // A waiting start ended by a stop asked while the graph stops may be started again by its own callback (a retry
    // on a break): that start came after the stop and begins once the stop is done. It was ended in the same pass,
    // and a callback that always retried kept the stop going round for ever.
    [Fact]
    public void AStartAskedByTheCallbackOfAStartEndedWhileTheGraphStopsBeginsAfterTheStop()
    {
        using var stage = new StoryStage(new Dictionary<string, string> { [ContractGraphs.PathOf(3)] = ContractGraphs.Short("Second") });
        stage.Run("manager():Init(Engine.EngineObject.FindObjectOfType(typeof(Character)))");
        stage.Run("""
            tries = 0
            function retry(ok)
                note('again ' .. tostring(ok))
                tries = tries + 1
                if not ok and tries < 20 then graph:Begin(0, retry) end
            end
            on_finish = function(tag)
                if tag ~= 'first' then return end
                graph:Begin(0, retry)
                graph:Stop(true, true)
            end
            play(3, 0, 'first')
            graph = manager().curEvent
            """);
        stage.StepUntil(() => Finishes(stage).Count == 1);
        stage.StepUntil(() => stage.Seen.Contains("again true"));
        Assert.Equal("finish first true [] | again false | again true", string.Join(" | ", stage.Seen.Where(s => s.StartsWith("finish", System.StringComparison.Ordinal) || s.StartsWith("again", System.StringComparison.Ordinal))));
        Assert.Empty(stage.Game.Rig.Errors);
    }
}
