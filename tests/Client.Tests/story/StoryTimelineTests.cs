using System.Collections.Generic;
using System.Linq;
using Engine;
using Xunit;

namespace Orvella.Client.Tests.Story;

public class StoryTimelineTests
{
    [Fact]
    public void ALoopHoldsTheQuestionFor30SecondsOfSlowFramesThenTheReplyJumpsAndAnOutputEndsTheEvent()
    {
        using var stage = new StoryStage(new Dictionary<string, string> { [TimelineGraphs.TeaPath] = TimelineGraphs.Tea, [TimelineGraphs.EventPath] = TimelineGraphs.Event },
            """
            asked = 0
            handlers.AskTea = function(on)
                note("ask " .. tostring(on))
                if on then asked = asked + 1 end
            end
            """);
        var camera = stage.Camera.Transform.Position;
        stage.Play(5, "tea");
        stage.StepUntil(() => stage.Seen.Contains("ask true"));

        // The walk and the camera move are done by now.
        Assert.True(Vector3.Distance(new Vector3(1f, 0f, 0.5f), stage.Character.Transform.Position) < 0.05f);
        Assert.True(Mathf.Approximately(30f, stage.Character.Transform.EulerAngles.y));
        Assert.True(Vector3.Distance(new Vector3(1f, 1.6f, -3f), stage.Camera.Transform.Position) < 0.01f);
        Assert.True(Vector3.Distance(camera, stage.Camera.Transform.Position) > 1f);
        Assert.True(stage.Sink.Rms(0, stage.Sink.Seconds) > 0.05f, "the voice was heard");

        // Thirty seconds of game time with stalls the clock caps at a third of a second: now and then, and always
        // once just before the loop's end, where one long frame would carry playback out of the loop.
        var rig = stage.Game.Rig;
        var director = Orvella_Event.Timeline.TimelineWrap.timelineHolder!.GetComponent<TimelineDirector>()!;
        var start = Time.GameTime;
        for (var frame = 0; Time.GameTime - start < 30f; frame++)
        {
            var stall = frame % 250 == 249 || (director.Time > 5.8 && director.Time < 5.82);
            rig.Clock.Advance(stall ? 0.6 : rig.FrameInterval);
            rig.Host.Step();
            Assert.InRange(director.Time, 3.0, 6.0);
        }
        Assert.Equal(1, stage.Seen.Count(s => s == "choices 2"));
        Assert.DoesNotContain("ask false", stage.Seen);
        Assert.DoesNotContain("choices closed", stage.Seen);

        // The answer a frame later takes the "yes" marker; its output clip ends the event.
        stage.Run("""LuaMsgHelper.onMessage("AskTea_response", 0)""");
        stage.StepUntil(() => stage.Seen.Any(s => s.StartsWith("finish tea", System.StringComparison.Ordinal)));
        Assert.Equal("finish tea true []", stage.Seen.Last(s => s.StartsWith("finish", System.StringComparison.Ordinal)));
        Assert.InRange(director.Time, 0.0, 0.0);
        Assert.Null(director.Asset);
        var tail = stage.Seen.SkipWhile(s => s != "choices 2").ToList();
        Assert.Contains("choices closed", tail);
        Assert.Contains("ask false", tail);
        Assert.Equal(1, stage.Lua.DoString("return asked")[0] is double d ? (int)d : -1);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void AnAnswerGivenInsideTheQuestionsOwnHandlerIsHeard()
    {
        using var stage = new StoryStage(new Dictionary<string, string> { [TimelineGraphs.TeaPath] = TimelineGraphs.Tea, [TimelineGraphs.EventPath] = TimelineGraphs.Event },
            """
            handlers.AskTea = function(on)
                note("ask " .. tostring(on))
                if on then LuaMsgHelper.onMessage("AskTea_response", 1) end
            end
            """);
        stage.Play(5, "tea");
        stage.StepUntil(() => stage.Seen.Any(s => s.StartsWith("finish tea", System.StringComparison.Ordinal)));
        Assert.Equal("finish tea true []", stage.Seen.Last(s => s.StartsWith("finish", System.StringComparison.Ordinal)));
        Assert.Single(stage.Seen, s => s == "ask true");
        Assert.Empty(stage.Game.Rig.Errors);
    }

    // The question's track lies before the loop's, so the question starts first in the frame playback reaches
    // them, and its handler answers "no" at once. The loop took the director's time as where it was entered, and
    // that time already held the answer's marker: asked again after the jump back, the question was never held,
    // and playback ran on into the "yes" marker and its output, a choice nobody made.
    [Fact]
    public void ALoopStartedAfterAQuestionAnsweredAtOnceHoldsItWhenItIsAskedAgain()
    {
        const string askedTwice = """
            { "$type": "TimelineAsset", "name": "TeaBreak",
              "tracks": [
                { "$type": "WaitInputFlowTrack", "name": "Ask", "clips": [
                    { "start": 3, "duration": 3, "asset": { "$type": "WaitInputFlow", "msg": "AskTea", "nextKeys": ["yes", "no"] } },
                    { "displayName": "yes", "start": 7, "duration": 1, "asset": { "$type": "WaitInputMarker" } },
                    { "displayName": "no", "start": 9, "duration": 1, "asset": { "$type": "WaitInputMarker" } } ] },
                { "$type": "LoopFlowTrack", "name": "Hold", "clips": [ { "start": 3, "duration": 3, "asset": { "$type": "LoopFlow" } } ] },
                { "$type": "JumpFlowTrack", "name": "AskAgain", "clips": [
                    { "start": 9.2, "duration": 0.5, "asset": { "$type": "JumpFlow", "action": 1, "timeToJumpTo": 2.5 } } ] },
                { "$type": "OutputFlowTrack", "name": "Leave", "clips": [
                    { "start": 7.5, "duration": 0.5, "asset": { "$type": "OutputFlow", "outputIndex": 0 } } ] } ] }
            """;
        using var stage = new StoryStage(new Dictionary<string, string> { [TimelineGraphs.TeaPath] = askedTwice, [TimelineGraphs.EventPath] = TimelineGraphs.Event },
            """
            asked = 0
            handlers.AskTea = function(on)
                note("ask " .. tostring(on))
                if on then
                    asked = asked + 1
                    if asked == 1 then LuaMsgHelper.onMessage("AskTea_response", 1) end
                end
            end
            """);
        stage.Play(5, "tea");
        stage.StepUntil(() => stage.Seen.Count(s => s == "ask true") == 2);
        var director = Orvella_Event.Timeline.TimelineWrap.timelineHolder!.GetComponent<TimelineDirector>()!;
        stage.Game.Rig.StepSeconds(8);
        Assert.InRange(director.Time, 3.0, 6.0);
        Assert.DoesNotContain(stage.Seen, s => s.StartsWith("finish", System.StringComparison.Ordinal));
        Assert.Equal("ask true", stage.Seen.Last());
    }

    // A reply of 0.5 was cut to choice 0 without a word; it names no choice, and the question stands for a right one.
    [Fact]
    public void AFractionalReplyNamesNoChoiceAndTheQuestionStands()
    {
        using var stage = new StoryStage(new Dictionary<string, string> { [TimelineGraphs.TeaPath] = TimelineGraphs.Tea, [TimelineGraphs.EventPath] = TimelineGraphs.Event },
            """handlers.AskTea = function(on) note("ask " .. tostring(on)) end""");
        stage.Play(5, "tea");
        stage.StepUntil(() => stage.Seen.Contains("ask true"));
        stage.Run("""LuaMsgHelper.onMessage("AskTea_response", 0.5)""");
        stage.Game.Rig.StepSeconds(0.2);
        Assert.Single(stage.Game.Lines, e => e.Contains("the reply 0.5 names no choice", System.StringComparison.Ordinal));
        Assert.DoesNotContain(stage.Seen, s => s.StartsWith("finish", System.StringComparison.Ordinal));

        stage.Run("""LuaMsgHelper.onMessage("AskTea_response", 0)""");
        stage.StepUntil(() => stage.Seen.Any(s => s.StartsWith("finish tea", System.StringComparison.Ordinal)));
    }

    // A reply naming a choice left nil raised in the reply's handler, after the question had stopped listening: no
    // later reply was heard, and the loop held the story for good.
    [Fact]
    public void AReplyNamingANilChoiceNamesNoChoiceAndTheQuestionStands()
    {
        var tea = TimelineGraphs.Tea.Replace("\"nextKeys\": [\"yes\", \"no\"]", "\"nextKeys\": [null, \"no\"]", System.StringComparison.Ordinal);
        Assert.NotEqual(TimelineGraphs.Tea, tea);
        using var stage = new StoryStage(new Dictionary<string, string> { [TimelineGraphs.TeaPath] = tea, [TimelineGraphs.EventPath] = TimelineGraphs.Event },
            """handlers.AskTea = function(on) note("ask " .. tostring(on)) end""");
        stage.Play(5, "tea");
        stage.StepUntil(() => stage.Seen.Contains("ask true"));
        stage.Run("""LuaMsgHelper.onMessage("AskTea_response", 0)""");
        stage.Game.Rig.StepSeconds(0.2);
        Assert.Single(stage.Game.Lines, e => e.Contains("the reply 0 names no choice", System.StringComparison.Ordinal));
        Assert.DoesNotContain(stage.Seen, s => s.StartsWith("finish", System.StringComparison.Ordinal));

        stage.Run("""LuaMsgHelper.onMessage("AskTea_response", 1)""");
        stage.StepUntil(() => stage.Seen.Any(s => s.StartsWith("finish tea", System.StringComparison.Ordinal)));
    }

    // Two markers of one name leave one of them unreachable: each track keeps its rule (a jump the first, a question
    // the last) and says so once.
    [Fact]
    public void ARepeatedMarkerNameIsSaidOnceAndTheQuestionStillAnswers()
    {
        var tea = TimelineGraphs.Tea
            .Replace("\"displayName\": \"no\", \"start\": 9", "\"displayName\": \"yes\", \"start\": 9", System.StringComparison.Ordinal)
            .Replace("\"tracks\": [", """
                "tracks": [
                  { "$type": "JumpFlowTrack", "name": "Jumps", "clips": [
                      { "start": 8, "duration": 0.1, "asset": { "$type": "JumpFlow", "action": 0, "markerLabel": "back" } },
                      { "start": 8.5, "duration": 0.1, "asset": { "$type": "JumpFlow", "action": 0, "markerLabel": "back" } } ] },
                """, System.StringComparison.Ordinal);
        using var stage = new StoryStage(new Dictionary<string, string> { [TimelineGraphs.TeaPath] = tea, [TimelineGraphs.EventPath] = TimelineGraphs.Event },
            """handlers.AskTea = function(on) note("ask " .. tostring(on)) end""");
        stage.Play(5, "tea");
        stage.StepUntil(() => stage.Seen.Contains("ask true"));
        Assert.Single(stage.Game.Lines, l => l.Contains("wait track Ask: the marker \"yes\" at 9s replaces the one at 7s", System.StringComparison.Ordinal));
        Assert.Single(stage.Game.Lines, l => l.Contains("jump track Jumps: a second marker \"back\" at 8.5s is ignored; jumps go to the one at 8s", System.StringComparison.Ordinal));

        // The answer still leads to the marker that stands, at 9 seconds, and its output ends the event.
        stage.Run("""LuaMsgHelper.onMessage("AskTea_response", 0)""");
        stage.StepUntil(() => stage.Seen.Any(s => s.StartsWith("finish tea", System.StringComparison.Ordinal)));
    }

    // Names a content file leaves null read as no name: the story still plays, its question still answers, and a
    // jump to no marker is said once rather than raised every frame.
    [Fact]
    public void NullMarkerNamesInATimelineAreNoNamesAndTheStoryPlaysOn()
    {
        var tea = TimelineGraphs.Tea
            .Replace("""{ "displayName": "no", "start": 9""",
                """{ "displayName": null, "start": 8.2, "duration": 0.1, "asset": { "$type": "WaitInputMarker" } }, { "displayName": "no", "start": 9""",
                System.StringComparison.Ordinal)
            .Replace("\"tracks\": [", """
                "tracks": [
                  { "$type": "JumpFlowTrack", "name": "Jumps", "clips": [
                      { "start": 1, "duration": 0.5, "asset": { "$type": "JumpFlow", "action": 2, "markerToJumpTo": null } } ] },
                  { "$type": "JumpFlowTrack", "name": "Marks", "clips": [
                      { "start": 8, "duration": 0.1, "asset": { "$type": "JumpFlow", "action": 0, "markerLabel": null } } ] },
                """, System.StringComparison.Ordinal);
        using var stage = new StoryStage(new Dictionary<string, string> { [TimelineGraphs.TeaPath] = tea, [TimelineGraphs.EventPath] = TimelineGraphs.Event },
            """handlers.AskTea = function(on) note("ask " .. tostring(on)) end""");
        stage.Run("""manager():Init(Engine.EngineObject.FindObjectOfType(typeof(Character))) play(5, 0, "tea")""");
        stage.StepUntil(() => stage.Seen.Contains("ask true"));
        // Said by its place: which timeline, which jump track, where on it.
        Assert.Single(stage.Game.Lines, l => l.Contains("timeline TeaBreak: the jump at 1s on jump track Jumps goes to a marker its track lacks: \"\"", System.StringComparison.Ordinal));

        stage.Run("""LuaMsgHelper.onMessage("AskTea_response", 1)""");
        stage.StepUntil(() => stage.Seen.Any(s => s.StartsWith("finish tea", System.StringComparison.Ordinal)));
        Assert.Single(stage.Game.Lines, l => l.Contains("goes to a marker its track lacks", System.StringComparison.Ordinal));
    }

    // A question a content file left without a name is said once, by its timeline and place, and the story still
    // stops cleanly.
    [Fact]
    public void AQuestionWithoutANameIsSaidOnceByItsPlaceAndAsksNothing()
    {
        var tea = TimelineGraphs.Tea.Replace("\"msg\": \"AskTea\"", "\"msg\": null", System.StringComparison.Ordinal);
        using var stage = new StoryStage(new Dictionary<string, string> { [TimelineGraphs.TeaPath] = tea, [TimelineGraphs.EventPath] = TimelineGraphs.Event });
        stage.Run("""manager():Init(Engine.EngineObject.FindObjectOfType(typeof(Character))) play(5, 0, "tea")""");
        stage.Game.Rig.StepSeconds(8);
        stage.Run("manager():StopCurEvent()");
        stage.Game.Rig.Step();
        Assert.Single(stage.Game.Lines, l => l.Contains("timeline TeaBreak: the story question at 3s on wait track Ask has no msg", System.StringComparison.Ordinal));
        Assert.Empty(stage.Game.Rig.Errors);
    }

    private const string DollyShow = """
        { "$type": "TimelineAsset", "name": "Dolly",
          "tracks": [
            { "$type": "AnimationTrack", "name": "CameraAnimation",
              "clips": [ { "start": 0, "duration": 2, "asset": { "$type": "AnimationPlayableAsset", "clip": "Anim/dolly.anim" } } ] } ] }
        """;

    // A story that plays the named timeline and ends with it.
    private static string TimelineStory(string timeline) => """
        { "$type": "Orvella_Event.OrvellaEvent", "name": "NAME",
          "nodes": [
            { "$type": "BeginCell", "id": "start" },
            { "$type": "TimeLineCell", "id": "show", "Params": "NAME", "outputs": [0] } ],
          "connections": [ { "from": "start", "output": "to", "to": "show", "input": "from" } ] }
        """.Replace("NAME", timeline, System.StringComparison.Ordinal);

    private const string FollowStory = """
        { "$type": "Orvella_Event.OrvellaEvent", "name": "Follow",
          "nodes": [
            { "$type": "BeginCell", "id": "start" },
            { "$type": "KeepMoveCell", "id": "follow", "dir": [0, 0, 1] } ],
          "connections": [ { "from": "start", "output": "to", "to": "follow", "input": "from" } ] }
        """;

    // The game camera went with the scene it stood in and the scripts have not named another: the camera track and
    // the camera cells moved the dead camera, and the one now drawing stood still through the whole story.
    [Theory]
    [InlineData(41, false)]
    [InlineData(41, true)]
    [InlineData(42, false)]
    [InlineData(42, true)]
    public void TheStoryMovesTheGameCameraOrOnceItIsGoneTheMainCamera(int story, bool sceneChanged)
    {
        using var stage = new StoryStage(new Dictionary<string, string>
        {
            ["Misc/OrvellaEvents/NewEvent_41.asset"] = TimelineStory("Dolly"),
            ["Misc/OrvellaEvents/NewEvent_42.asset"] = FollowStory,
            ["Misc/OrvellaEvents/Timelines/Dolly.playable"] = DollyShow,
            ["Anim/dolly.anim"] = """{ "name": "dolly", "length": 2, "curves": [ { "path": "", "target": "Position", "interpolation": "Linear", "times": [0, 2], "values": [0,1,-5, 4,1,-5] } ] }""",
        });
        stage.Camera.SceneObject.AddComponent<Engine.Animation.Animator>();
        var drawing = stage.Camera.Transform;
        if (sceneChanged)
        {
            EngineObject.Destroy(stage.Camera.SceneObject);
            var main = new SceneObject("Main Camera") { Tag = "MainCamera" };
            main.AddComponent<Engine.Rendering.Camera>();
            main.AddComponent<Engine.Animation.Animator>();
            drawing = main.Transform;
            stage.Game.Rig.Step();
        }
        var from = drawing.Position;
        stage.Play(story, "move");
        stage.Game.Rig.StepSeconds(1.0);
        // Half way along the track's dolly, or a second at one unit a second forward.
        var expected = story == 41 ? new Vector3(2f, 1f, -5f) : from + new Vector3(0f, 0f, 1f);
        Assert.True(Vector3.Distance(expected, drawing.Position) < 0.1f, "the drawing camera stands at " + drawing.Position);
        Assert.Empty(stage.Game.Rig.Errors);
    }

    // The game camera destroyed half way through a timeline: the camera track lets go of it, saying so once, and the
    // rest of the timeline (here the character's own dolly) plays on.
    [Fact]
    public void ACameraDestroyedMidTimelineIsLetGoOfOnceAndTheTimelinePlaysOn()
    {
        var show = DollyShow.Replace("] } ] }", """
            ] },
                { "$type": "AnimationTrack", "name": "Body",
                  "clips": [ { "start": 0, "duration": 2, "asset": { "$type": "AnimationPlayableAsset", "clip": "Anim/dolly.anim" } } ] } ] }
            """, System.StringComparison.Ordinal);
        using var stage = new StoryStage(new Dictionary<string, string>
        {
            ["Misc/OrvellaEvents/NewEvent_41.asset"] = TimelineStory("Dolly"),
            ["Misc/OrvellaEvents/Timelines/Dolly.playable"] = show,
            ["Anim/dolly.anim"] = """{ "name": "dolly", "length": 2, "curves": [ { "path": "", "target": "Position", "interpolation": "Linear", "times": [0, 2], "values": [0,1,-5, 4,1,-5] } ] }""",
        });
        stage.Camera.SceneObject.AddComponent<Engine.Animation.Animator>();
        var camera = stage.Camera.Transform;
        var body = stage.Character.bodyAnimator!.Transform;
        stage.Run("manager():Init(Engine.EngineObject.FindObjectOfType(typeof(Character))) play(41, 0, 'move')");
        stage.Game.Rig.StepSeconds(0.5);
        EngineObject.Destroy(stage.Camera.SceneObject);
        stage.Game.Rig.StepSeconds(0.5);
        var left = camera.Position;
        var walked = body.Position;
        stage.Game.Rig.StepSeconds(0.5);
        Assert.Equal(left, camera.Position);
        Assert.Equal(3f, body.Position.x, 1);
        Assert.True(body.Position.x > walked.x);
        Assert.Single(stage.Game.Rig.Logs, l => l.Text.Contains("timeline track CameraAnimation: the Camera it drove was destroyed; the track drives nothing from here", System.StringComparison.Ordinal));
        Assert.Empty(stage.Game.Rig.Errors);
    }

    private const string SweepShow = """
        { "$type": "TimelineAsset", "name": "Sweep",
          "tracks": [
            { "$type": "CameraCtrlTrack", "name": "Cam",
              "clips": [ { "start": 0, "duration": 4, "asset": { "$type": "CameraCtrl", "pos": [8, 1.5, -6], "angle": [0, 90, 0] } } ] } ] }
        """;

    // A story stopped or killed half way through a camera move: the room put its camera back, and the move of a
    // story already over went on carrying it off to the story's pose for the rest of the clip's time.
    [Theory]
    [InlineData("manager():StopCurEvent()")]
    [InlineData("manager():KillCurEvent()")]
    public void AStoryEndedMidCameraMoveLeavesTheCameraWhereTheRoomPutsIt(string stop)
    {
        using var stage = new StoryStage(new Dictionary<string, string>
        {
            ["Misc/OrvellaEvents/NewEvent_43.asset"] = TimelineStory("Sweep"),
            ["Misc/OrvellaEvents/Timelines/Sweep.playable"] = SweepShow,
        });
        var camera = stage.Camera.Transform;
        var home = camera.Position;
        stage.Play(43, "sweep");
        stage.Game.Rig.StepSeconds(1.0);
        Assert.True(camera.Position.x > 1f, "the story moves the camera, to " + camera.Position);

        stage.Run(stop);
        stage.Game.Rig.Step();
        camera.Position = home;
        camera.EulerAngles = Vector3.Zero;
        stage.Game.Rig.StepSeconds(1.0);
        Assert.True(Vector3.Distance(home, camera.Position) < 1e-4f, "the camera drifted to " + camera.Position);
        Assert.True(Quaternion.Angle(Quaternion.Identity, camera.Rotation) < 0.01f, "the camera turned to " + camera.EulerAngles);
        Assert.Empty(stage.Game.Rig.Errors);
    }

    private const string VoiceShow = """
        { "$type": "TimelineAsset", "name": "Said",
          "tracks": [
            { "$type": "VoiceTrack", "name": "Voice",
              "clips": [ { "start": 0, "duration": 0.2, "asset": { "$type": "PlayVoice", "soundEventName": "Play_Hello", "lipsync": true } } ] },
            { "$type": "CameraCtrlTrack", "name": "Cam",
              "clips": [ { "start": 0, "duration": LENGTH, "asset": { "$type": "CameraCtrl", "pos": [0, 1.5, -6], "angle": [0, 0, 0] } } ] } ] }
        """;

    // The stage's voice line lasts half a second. A story stopped or killed while its timeline's line was being said
    // left the line speaking on after the story had ended; a timeline that plays through to its end before its last
    // line does is no story ended, and the line is said whole.
    [Theory]
    [InlineData("manager():StopCurEvent()", "4", false)]
    [InlineData("manager():KillCurEvent()", "4", false)]
    [InlineData("", "0.1", true)]
    public void AStoryEndedMidLineSilencesTheLine(string stop, string length, bool heard)
    {
        using var stage = new StoryStage(new Dictionary<string, string>
        {
            ["Misc/OrvellaEvents/NewEvent_44.asset"] = TimelineStory("Said"),
            ["Misc/OrvellaEvents/Timelines/Said.playable"] = VoiceShow.Replace("LENGTH", length, System.StringComparison.Ordinal),
        });
        stage.Play(44, "said");
        stage.Game.Rig.StepSeconds(0.15);
        Assert.True(stage.Sink.Rms(0, stage.Sink.Seconds) > 0.05f, "the line is heard");
        if (stop.Length > 0) stage.Run(stop);
        stage.Game.Rig.StepSeconds(0.1);
        var after = stage.Sink.Seconds;
        stage.Game.Rig.StepSeconds(0.15);
        var rms = stage.Sink.Rms(after, stage.Sink.Seconds);
        Assert.True(heard ? rms > 0.05f : rms < 1e-3f, "the line after the stop sounds at " + rms);
        Assert.Empty(stage.Game.Rig.Errors);
    }
}

public class StoryTimelineReplyTests
{
    private const string TeaRoads = """
        { "$type": "Orvella_Event.OrvellaEvent", "name": "TeaRoads",
          "nodes": [
            { "$type": "BeginCell", "id": "start" },
            { "$type": "TimeLineCell", "id": "tea", "Params": "TeaBreak", "outputs": [0, 1] },
            { "$type": "LuaMessageCell", "id": "yes", "enterMessage": "note('road yes') manager():StopCurEvent()" },
            { "$type": "LuaMessageCell", "id": "no", "enterMessage": "note('road no') manager():StopCurEvent()" } ],
          "connections": [
            { "from": "start", "output": "to", "to": "tea", "input": "from" },
            { "from": "tea", "output": "outputs 0", "to": "yes", "input": "from" },
            { "from": "tea", "output": "outputs 1", "to": "no", "input": "from" } ] }
        """;

    // The scripts' panel, told the question is over, reports its own default answer as it closes: the question
    // still listened then, so the answer of a story stopped mid-question moved the shared director's playhead, and
    // the next story timeline began there, at the marker of that answer, instead of at its start.
    [Fact]
    public void AnAnswerGivenAsTheQuestionIsWithdrawnIsNotHeard()
    {
        using var stage = new StoryStage(new Dictionary<string, string> { [TimelineGraphs.TeaPath] = TimelineGraphs.Tea, [TimelineGraphs.EventPath] = TeaRoads },
            """
            handlers.AskTea = function(on)
                note("ask " .. tostring(on))
                if not on then LuaMsgHelper.onMessage("AskTea_response", 1) end
            end
            """);
        stage.Play(5, "tea");
        stage.StepUntil(() => stage.Seen.Contains("ask true"));
        stage.Run("manager():StopCurEvent()");
        Assert.Contains("ask false", stage.Seen);

        stage.Run("""play(5, 0, "again")""");
        stage.StepUntil(() => stage.Seen.Count(s => s == "ask true") == 2 || stage.Seen.Any(s => s.StartsWith("road", System.StringComparison.Ordinal)));
        Assert.DoesNotContain(stage.Seen, s => s.StartsWith("road", System.StringComparison.Ordinal));
    }

    private const string Two = """
        { "$type": "Orvella_Event.OrvellaEvent", "name": "Two",
          "nodes": [
            { "$type": "BeginCell", "id": "start" },
            { "$type": "TimeLineCell", "id": "a", "Params": "A", "outputs": [0] },
            { "$type": "TimeLineCell", "id": "b", "Params": "B", "outputs": [0] },
            { "$type": "LuaMessageCell", "id": "after", "enterMessage": "note('after b')" } ],
          "connections": [
            { "from": "start", "output": "to", "to": "a", "input": "from" },
            { "from": "a", "output": "outputs 0", "to": "b", "input": "from" },
            { "from": "b", "output": "outputs 0", "to": "after", "input": "from" } ] }
        """;

    private static string Timeline(string name, bool withText) => """
        { "$type": "TimelineAsset", "name": "NAME",
          "tracks": [
            TEXT
            { "$type": "OutputFlowTrack", "name": "Leave", "clips": [
                { "start": 0.5, "duration": 0.5, "asset": { "$type": "OutputFlow", "outputIndex": 0 } } ] } ] }
        """.Replace("NAME", name, System.StringComparison.Ordinal).Replace("TEXT", withText
            ? """{ "$type": "Orvella_Event.Timeline.UI.TextTrack", "name": "Lines", "clips": [ { "start": 0, "duration": 2, "asset": { "$type": "TextClip", "contentid": 1 } } ] },"""
            : "", System.StringComparison.Ordinal);

    // The shared holder destroyed mid-play took its director and the timeline with it: no output clip would ever
    // come, and the cell that played it stayed live, its story waiting for ever.
    [Fact]
    public void ATimelineCellWhoseHolderIsDestroyedEndsSayingSoOnce()
    {
        var graph = """
            { "$type": "Orvella_Event.OrvellaEvent", "name": "Held",
              "nodes": [
                { "$type": "BeginCell", "id": "start" },
                { "$type": "TimeLineCell", "id": "scene", "Params": "Slow", "outputs": [0] },
                { "$type": "LuaMessageCell", "id": "after", "enterMessage": "note('after slow')" } ],
              "connections": [
                { "from": "start", "output": "to", "to": "scene", "input": "from" },
                { "from": "scene", "output": "outputs 0", "to": "after", "input": "from" } ] }
            """;
        using var stage = new StoryStage(new Dictionary<string, string>
        {
            [TimelineGraphs.EventPath] = graph,
            ["Misc/OrvellaEvents/Timelines/Slow.playable"] = Timeline("Slow", false).Replace("\"start\": 0.5", "\"start\": 5", System.StringComparison.Ordinal),
        });
        stage.Play(5, "held");
        stage.Game.Rig.StepSeconds(0.3);
        var story = Orvella_Event.OrvellaEventsManager.Instance!.eventsDic[5];
        Assert.Contains(story.currentCells, c => c is Orvella_Event.TimeLineCell);

        stage.Run("""Engine.EngineObject.Destroy(Engine.SceneObject.Find("TimelineHolder"))""");
        stage.Game.Rig.StepSeconds(1);
        Assert.DoesNotContain(story.currentCells, c => c is Orvella_Event.TimeLineCell);
        Assert.Null(Orvella_Event.TimeLineCell.instance);
        Assert.Single(stage.Game.Lines, l => l.Contains("story 5 (Held) cell scene: its timeline Slow", System.StringComparison.Ordinal));
        Assert.DoesNotContain("after slow", stage.Seen);

        // The next timeline gets a holder of its own.
        stage.Run("manager():StopCurEvent()");
        stage.Play(5, "again");
        stage.Game.Rig.StepSeconds(0.3);
        Assert.NotNull(Orvella_Event.TimeLineCell.instance);
    }

    // A timeline cell left without a name was said as "story timeline not found: " and nothing more, naming
    // neither the cell nor what it lacked. It plays nothing, stays live as a missing timeline does, and stops cleanly.
    [Theory]
    [InlineData("null")]
    [InlineData("\"\"")]
    public void ATimelineCellWithoutANameIsNamedByItsCellAndPlaysNothing(string name)
    {
        var graph = """
            { "$type": "Orvella_Event.OrvellaEvent", "name": "Unnamed",
              "nodes": [ { "$type": "BeginCell", "id": "start" }, { "$type": "TimeLineCell", "id": "scene", "Params": NAME, "outputs": [0] } ],
              "connections": [ { "from": "start", "output": "to", "to": "scene", "input": "from" } ] }
            """.Replace("NAME", name, System.StringComparison.Ordinal);
        using var stage = new StoryStage(new Dictionary<string, string> { [TimelineGraphs.EventPath] = graph });
        stage.Play(5, "unnamed");
        stage.Game.Rig.Step(3);
        Assert.Single(stage.Game.Lines, l => l.Contains("timeline", System.StringComparison.Ordinal));
        Assert.Contains("story cell scene (TimeLineCell) names no timeline: it plays nothing", stage.Game.Lines);
        Assert.Null(Orvella_Event.TimeLineCell.instance);
        Assert.Contains(Orvella_Event.OrvellaEventsManager.Instance!.eventsDic[5].currentCells, c => c is Orvella_Event.TimeLineCell);

        stage.Run("manager():StopCurEvent()");
        stage.Game.Rig.Step(2);
        Assert.Empty(Orvella_Event.OrvellaEventsManager.Instance!.eventsDic[5].currentCells);
        Assert.Null(Orvella_Event.OrvellaEventsManager.Instance!.curEvent);
    }

    // The second timeline takes the shared director from the first, whose text hears its end: the scripts, told
    // the text is closed, stop the story right there. The second cell, killed with the rest, still played its
    // timeline afterwards, and that timeline's output walked on through a story that had ended.
    [Fact]
    public void ATimelineWhoseStartEndsTheStoryDoesNotPlay()
    {
        using var stage = new StoryStage(new Dictionary<string, string>
        {
            [ContractGraphs.PathOf(46)] = Two,
            ["Misc/OrvellaEvents/Timelines/A.playable"] = Timeline("A", true),
            ["Misc/OrvellaEvents/Timelines/B.playable"] = Timeline("B", false),
        }, """handlers.CloseEventText = function() note("text closed") manager():StopCurEvent() end""");
        stage.Play(46, "two");
        stage.StepUntil(() => stage.Seen.Contains("text closed"));
        stage.Game.Rig.StepSeconds(1.5);
        Assert.Null(Orvella_Event.OrvellaEventsManager.Instance!.curEvent);
        Assert.DoesNotContain("after b", stage.Seen);
        Assert.Null(Orvella_Event.Timeline.TimelineWrap.timelineHolder!.GetComponent<TimelineDirector>()!.Graph);
        Assert.Null(Orvella_Event.TimeLineCell.instance);
        var story = Orvella_Event.OrvellaEventsManager.Instance!.eventsDic[46];
        Assert.Empty(story.currentCells);
    }

    // A later cell plays the timeline that is playing now: it sees it from the start, as it would another timeline.
    // Set again, the same timeline went on from where it stood, past the output the later cell waited for, and the
    // story hung there.
    [Fact]
    public void ATimelinePlayedAgainWhileItPlaysStartsOver()
    {
        using var stage = new StoryStage(new Dictionary<string, string>
        {
            [ContractGraphs.PathOf(46)] = Two.Replace("\"Params\": \"B\"", "\"Params\": \"A\"", System.StringComparison.Ordinal),
            ["Misc/OrvellaEvents/Timelines/A.playable"] = Timeline("A", true),
        });
        stage.Play(46, "again");
        stage.StepUntil(() => stage.Seen.Contains("after b"), 300);
        Assert.Equal(2, stage.Seen.Count(s => s.StartsWith("text 1 ", System.StringComparison.Ordinal)));
        Assert.Empty(stage.Game.Rig.Errors);
    }

    private const string Next = """
        { "$type": "Orvella_Event.OrvellaEvent", "name": "Next",
          "nodes": [
            { "$type": "BeginCell", "id": "start" },
            { "$type": "TimeLineCell", "id": "c", "Params": "C", "outputs": [0] },
            { "$type": "LuaMessageCell", "id": "late", "enterMessage": "note('c out')" } ],
          "connections": [
            { "from": "start", "output": "to", "to": "c", "input": "from" },
            { "from": "c", "output": "outputs 0", "to": "late", "input": "from" } ] }
        """;

    // As above, but the scripts start the next story right after stopping this one. Its timeline took the director
    // inside the second cell's swap, which then set its own, shorter timeline under the new play: the new story's
    // timeline ended at that length, before its output, and the story never went on.
    // A second timeline whose tracks cannot be told apart let go of the director when its reading failed, also
    // when the director by then played the next story's timeline.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AStoryStartedWhileATimelineTakesTheDirectorPlaysItsOwnTimelineToTheEnd(bool secondUnreadable)
    {
        var second = Timeline("B", false);
        if (secondUnreadable) second = second.Replace("\"name\": \"Leave\"", "\"name\": \"Same\"", System.StringComparison.Ordinal).Replace("\"tracks\": [", "\"tracks\": [ { \"$type\": \"LoopFlowTrack\", \"name\": \"Same\" },", System.StringComparison.Ordinal);
        using var stage = new StoryStage(new Dictionary<string, string>
        {
            [ContractGraphs.PathOf(46)] = Two,
            [ContractGraphs.PathOf(47)] = Next,
            ["Misc/OrvellaEvents/Timelines/A.playable"] = Timeline("A", true),
            ["Misc/OrvellaEvents/Timelines/B.playable"] = second,
            ["Misc/OrvellaEvents/Timelines/C.playable"] = Timeline("C", false).Replace("\"start\": 0.5", "\"start\": 3", System.StringComparison.Ordinal),
        }, """handlers.CloseEventText = function() note("text closed") if not moved_on then moved_on = true manager():StopCurEvent() play(47, 0, "next") end end""");
        stage.Play(46, "two");
        stage.StepUntil(() => stage.Seen.Contains("text closed"));
        var director = Orvella_Event.Timeline.TimelineWrap.timelineHolder!.GetComponent<TimelineDirector>()!;
        Assert.Equal("C", director.Asset?.Name);
        stage.StepUntil(() => stage.Seen.Contains("c out"), 300);
        Assert.DoesNotContain("after b", stage.Seen);
        Assert.Equal(secondUnreadable ? 1 : 0, stage.Game.Lines.Count(e => e.Contains("story timeline B cannot be played", System.StringComparison.Ordinal)));
        Assert.Empty(stage.Game.Rig.Errors);
    }

    // The reply is named as the script wrote it: the text "1" read as the number 1, beside two choices, and a table
    // or a boolean in the host's own words.
    [Theory]
    [InlineData("5", "5")]
    [InlineData("'tea please'", "\"tea please\"")]
    [InlineData("'1'", "\"1\"")]
    [InlineData("true", "true")]
    [InlineData("{ 1 }", "a table")]
    public void AReplyThatNamesNoChoiceIsNamedAndTheQuestionStillStands(string reply, string named)
    {
        using var stage = new StoryStage(new Dictionary<string, string> { [TimelineGraphs.TeaPath] = TimelineGraphs.Tea, [TimelineGraphs.EventPath] = TimelineGraphs.Event },
            """handlers.AskTea = function(on) note("ask " .. tostring(on)) end""");
        stage.Play(5, "tea");
        stage.StepUntil(() => stage.Seen.Contains("ask true"));

        stage.Run("LuaMsgHelper.onMessage('AskTea_response', " + reply + ")");
        Assert.Single(stage.Game.Lines, l => l.Contains("story question AskTea: the reply " + named + " names no choice", System.StringComparison.Ordinal));
        stage.Game.Rig.Step(30);
        Assert.DoesNotContain(stage.Seen, s => s.StartsWith("finish", System.StringComparison.Ordinal));

        // A right answer afterwards is still heard.
        stage.Run("LuaMsgHelper.onMessage('AskTea_response', 1)");
        stage.StepUntil(() => stage.Seen.Any(s => s.StartsWith("finish tea", System.StringComparison.Ordinal)));
    }
}
