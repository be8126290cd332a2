using System.Collections.Generic;
using System.Linq;
using Engine;
using Orvella_Event;
using Xunit;

namespace Orvella.Client.Tests.Story;

/// <summary>Camera shakes whose camera goes away in the middle: the story goes on.</summary>
public class StoryShakeTests
{
    private const string ShakesPath = "Misc/OrvellaEvents/NewEvent_8.asset";

    private const string Shakes = """
        { "$type": "Orvella_Event.OrvellaEvent", "name": "Shakes",
          "nodes": [
            { "$type": "BeginCell", "id": "start" },
            { "$type": "KeepScreenShakeCell", "id": "tremble", "interval_min": 0.05, "interval_max": 0.05, "shakeduration_min": 5,
              "shakeduration_max": 5, "pos_min": [0.1, 0.1, 0], "pos_max": [0.1, 0.1, 0], "vibrato_min": 10, "vibrato_max": 11 },
            { "$type": "ShakeScreenCell", "id": "shake", "duration": 5, "pos": [0.2, 0.2, 0], "vibrato": 10 },
            { "$type": "LuaMessageCell", "id": "after", "enterMessage": "note('after shake')" },
            { "$type": "EndCell", "id": "end" } ],
          "connections": [
            { "from": "start", "output": "to", "to": "tremble", "input": "from" },
            { "from": "start", "output": "to", "to": "shake", "input": "from" },
            { "from": "shake", "output": "to", "to": "after", "input": "from" } ]
        }
        """;

    [Fact]
    public void AShakeWhoseCameraIsDestroyedHandsOnAndTheKeptShakeResumesOnTheNextCamera()
    {
        using var stage = new StoryStage(new Dictionary<string, string> { [ShakesPath] = Shakes });
        var rig = stage.Game.Rig;
        stage.Play(8, "shakes");
        rig.StepSeconds(0.3);
        Assert.True(KeepScreenShakeCell.keepshakecell!._inShaking);

        // The camera goes (a scene change takes it); a new one takes its place.
        EngineObject.DestroyImmediate(stage.Camera.SceneObject);
        var next = new SceneObject("NextCamera").AddComponent<Engine.Rendering.Camera>();
        GameLogic.OrvellaCamera.gameCam = next;
        rig.StepSeconds(0.3);
        Assert.Contains("after shake", stage.Seen);
        Assert.Same(next.Transform, (KeepScreenShakeCell.keepshakecell!._tween?.Target));
        Assert.Empty(rig.Errors);
    }

    private const string LongShakePath = "Misc/OrvellaEvents/NewEvent_15.asset";

    private const string LongShake = """
        { "$type": "Orvella_Event.OrvellaEvent", "name": "LongShake",
          "nodes": [
            { "$type": "BeginCell", "id": "start" },
            { "$type": "ShakeScreenCell", "id": "shake", "duration": 30, "pos": [0.3, 0.3, 0.3], "vibrato": 10 } ],
          "connections": [ { "from": "start", "output": "to", "to": "shake", "input": "from" } ]
        }
        """;

    // A story stopped or killed mid-shake left its camera shaking to the shake's time, over whatever came next.
    [Theory]
    [InlineData("manager():StopCurEvent()")]
    [InlineData("manager():KillCurEvent()")]
    public void AStoryEndedMidShakeEndsTheShakeAndPutsTheCameraBack(string stop)
    {
        using var stage = new StoryStage(new Dictionary<string, string> { [LongShakePath] = LongShake });
        var rig = stage.Game.Rig;
        var camera = stage.Camera.Transform;
        var rest = camera.Position;
        stage.Play(15, "long");
        rig.StepSeconds(0.3);
        Assert.True(Vector3.Distance(camera.Position, rest) > 1e-3f, "the camera shakes");
        stage.Run(stop);
        rig.Step(2);
        Assert.False(Tweens.IsTweening(camera));
        Assert.True(Vector3.Distance(camera.Position, rest) < 1e-4f, "the camera stands at " + camera.Position);
        Assert.Empty(rig.Errors);
    }

    private const string WideRangesPath = "Misc/OrvellaEvents/NewEvent_11.asset";

    // Ranges as wide as a float holds: their width alone is past the largest float.
    private const string WideRanges = """
        { "$type": "Orvella_Event.OrvellaEvent", "name": "Wide",
          "nodes": [
            { "$type": "BeginCell", "id": "start" },
            { "$type": "KeepScreenShakeCell", "id": "tremble", "interval_min": 0.05, "interval_max": 0.05, "shakeduration_min": 0.1,
              "shakeduration_max": 0.1, "pos_min": [-3e38, -3e38, 0], "pos_max": [3e38, 3e38, 0], "vibrato_min": 10, "vibrato_max": 11 } ],
          "connections": [ { "from": "start", "output": "to", "to": "tremble", "input": "from" } ]
        }
        """;

    [Fact]
    public void AKeptShakeWhoseRangesSpanEveryFloatKeepsShaking()
    {
        using var stage = new StoryStage(new Dictionary<string, string> { [WideRangesPath] = WideRanges });
        var rig = stage.Game.Rig;
        stage.Play(11, "wide");
        // A strength drawn as infinite was refused by the shake: the task died and the cell never shook again.
        for (var i = 0; i < 4; i++)
        {
            rig.StepSeconds(0.2);
            Assert.NotNull(KeepScreenShakeCell.keepshakecell!._tween);
            Assert.True(float.IsFinite(stage.Camera.Transform.Position.x));
        }
        Assert.Empty(rig.Errors);
    }
}

/// <summary>Shakes of a camera that moves or shakes meanwhile: each takes back only its own offset.</summary>
public class StoryShakeOverMovesTests
{
    private const string StoryPath = "Misc/OrvellaEvents/NewEvent_9.asset";

    // A camera that follows the character while it shakes twice, the second shake outlasting the first.
    private const string Story = """
        { "$type": "Orvella_Event.OrvellaEvent", "name": "Quake",
          "nodes": [
            { "$type": "BeginCell", "id": "start" },
            { "$type": "KeepMoveCell", "id": "follow", "dir": [1, 0, 0] },
            { "$type": "ShakeScreenCell", "id": "short", "duration": 0.5, "pos": [0.4, 0.4, 0.4], "vibrato": 10 },
            { "$type": "ShakeScreenCell", "id": "long", "duration": 1, "pos": [0.3, 0.3, 0.3], "vibrato": 10 },
            { "$type": "KeepMove_CloseCell", "id": "stop" },
            { "$type": "LuaMessageCell", "id": "after", "enterMessage": "note('quake over')" } ],
          "connections": [
            { "from": "start", "output": "to", "to": "follow", "input": "from" },
            { "from": "start", "output": "to", "to": "short", "input": "from" },
            { "from": "start", "output": "to", "to": "long", "input": "from" },
            { "from": "long", "output": "to", "to": "stop", "input": "from" },
            { "from": "long", "output": "to", "to": "after", "input": "from" } ]
        }
        """;

    [Fact]
    public void ShakesLeaveTheCameraWhereItsMovesTookItAndOverlappingShakesLeaveNoOffset()
    {
        using var stage = new StoryStage(new Dictionary<string, string> { [StoryPath] = Story });
        var rig = stage.Game.Rig;
        var camera = stage.Camera.Transform;
        var character = stage.Character.Transform;
        var cameraFrom = camera.Position;
        var characterFrom = character.Position;
        stage.Play(9, "quake");
        rig.StepSeconds(1.5);
        Assert.Contains("quake over", stage.Seen);

        // Written over the camera, a shake held it still while the character walked on and then put it back where
        // it began; a shake begun inside another took that one's offset for the camera's pose and left it there.
        var walked = character.Position - characterFrom;
        Assert.InRange(walked.x, 0.9f, 1.2f);
        var moved = camera.Position - cameraFrom;
        Assert.Equal(walked.x, moved.x, 3);
        Assert.Equal(0f, moved.y, 3);
        Assert.Equal(0f, moved.z, 3);
        Assert.Empty(rig.Errors);
    }
}

/// <summary>A following or shaking cell that two roads lead to: it runs once, not once per road.</summary>
public class StoryKeptCellTwiceTests
{
    private const string StoryPath = "Misc/OrvellaEvents/NewEvent_10.asset";

    private const string Story = """
        { "$type": "Orvella_Event.OrvellaEvent", "name": "Twice",
          "nodes": [
            { "$type": "BeginCell", "id": "start" },
            { "$type": "TimerCell", "id": "early", "time": 0.1 },
            { "$type": "TimerCell", "id": "late", "time": 0.2 },
            { "$type": "KeepMoveCell", "id": "follow", "dir": [1, 0, 0] },
            { "$type": "KeepScreenShakeCell", "id": "tremble", "interval_min": 0.5, "interval_max": 0.5, "shakeduration_min": 0.05,
              "shakeduration_max": 0.05, "pos_min": [0.1, 0.1, 0], "pos_max": [0.1, 0.1, 0], "vibrato_min": 10, "vibrato_max": 11 } ],
          "connections": [
            { "from": "start", "output": "to", "to": "early", "input": "from" },
            { "from": "start", "output": "to", "to": "late", "input": "from" },
            { "from": "early", "output": "to", "to": "follow", "input": "from" },
            { "from": "late", "output": "to", "to": "follow", "input": "from" },
            { "from": "early", "output": "to", "to": "tremble", "input": "from" },
            { "from": "late", "output": "to", "to": "tremble", "input": "from" } ]
        }
        """;

    [Fact]
    public void ACellEnteredAgainWhileItRunsMovesAtItsOwnSpeedAndKeepsItsOwnPauses()
    {
        using var stage = new StoryStage(new Dictionary<string, string> { [StoryPath] = Story });
        var rig = stage.Game.Rig;
        var character = stage.Character.Transform;
        stage.Play(10, "twice");
        rig.StepSeconds(0.25);
        var from = character.Position;
        var shakes = new HashSet<Tween>();
        for (var i = 0; i < 60; i++)
        {
            rig.Step();
            if (KeepScreenShakeCell.keepshakecell?._tween is { } t) shakes.Add(t);
        }
        // One second at one unit a second; two moves would have added up to two units.
        Assert.InRange((character.Position - from).x, 0.9f, 1.1f);
        // A pause of half a second between shakes: two or three shakes in a second, not one every quarter.
        Assert.InRange(shakes.Count, 1, 3);
        Assert.Empty(rig.Errors);
    }
}

/// <summary>A second moving cell takes over from the one that moves.</summary>
public class StoryKeepMoveTakeOverTests
{
    private const string StoryPath = "Misc/OrvellaEvents/NewEvent_12.asset";

    private const string Story = """
        { "$type": "Orvella_Event.OrvellaEvent", "name": "TurnAside",
          "nodes": [
            { "$type": "BeginCell", "id": "start" },
            { "$type": "TimerCell", "id": "later", "time": 0.2 },
            { "$type": "KeepMoveCell", "id": "ahead", "dir": [1, 0, 0] },
            { "$type": "KeepMoveCell", "id": "aside", "dir": [0, 0, 1] } ],
          "connections": [
            { "from": "start", "output": "to", "to": "ahead", "input": "from" },
            { "from": "start", "output": "to", "to": "later", "input": "from" },
            { "from": "later", "output": "to", "to": "aside", "input": "from" } ]
        }
        """;

    // Both went on moving, so the character went diagonally at the sum of the two speeds.
    [Fact]
    public void TheNewerMoveReplacesTheOlder()
    {
        using var stage = new StoryStage(new Dictionary<string, string> { [StoryPath] = Story });
        var rig = stage.Game.Rig;
        var character = stage.Character.Transform;
        stage.Play(12, "aside");
        rig.StepSeconds(0.3);
        var from = character.Position;
        rig.StepSeconds(1);
        var moved = character.Position - from;
        Assert.Equal(0f, moved.x, 3);
        Assert.InRange(moved.z, 0.9f, 1.1f);
        Assert.NotNull(KeepMoveCell.curKeepMoveCell);
        Assert.Empty(rig.Errors);
    }
}

/// <summary>A second shaking cell takes over from the one that shakes.</summary>
public class StoryKeepShakeTakeOverTests
{
    private const string StoryPath = "Misc/OrvellaEvents/NewEvent_13.asset";

    private const string Story = """
        { "$type": "Orvella_Event.OrvellaEvent", "name": "Tremors",
          "nodes": [
            { "$type": "BeginCell", "id": "start" },
            { "$type": "TimerCell", "id": "later", "time": 0.2 },
            { "$type": "KeepScreenShakeCell", "id": "sideways", "interval_min": 0.05, "interval_max": 0.05, "shakeduration_min": 0.05,
              "shakeduration_max": 0.05, "pos_min": [0.5, 0, 0], "pos_max": [0.5, 0, 0], "vibrato_min": 10, "vibrato_max": 11 },
            { "$type": "KeepScreenShakeCell", "id": "upright", "interval_min": 0.05, "interval_max": 0.05, "shakeduration_min": 0.05,
              "shakeduration_max": 0.05, "pos_min": [0, 0.5, 0], "pos_max": [0, 0.5, 0], "vibrato_min": 10, "vibrato_max": 11 } ],
          "connections": [
            { "from": "start", "output": "to", "to": "sideways", "input": "from" },
            { "from": "start", "output": "to", "to": "later", "input": "from" },
            { "from": "later", "output": "to", "to": "upright", "input": "from" } ]
        }
        """;

    // Both went on shaking, so the camera shook sideways and upright at once, twice as often as either asked.
    [Fact]
    public void TheNewerShakeReplacesTheOlder()
    {
        using var stage = new StoryStage(new Dictionary<string, string> { [StoryPath] = Story });
        var rig = stage.Game.Rig;
        var camera = stage.Camera.Transform;
        var rest = camera.Position;
        stage.Play(13, "tremors");
        rig.StepSeconds(0.4);
        float sideways = 0f, upright = 0f;
        for (var i = 0; i < 60; i++)
        {
            rig.Step();
            sideways = System.Math.Max(sideways, System.Math.Abs(camera.Position.x - rest.x));
            upright = System.Math.Max(upright, System.Math.Abs(camera.Position.y - rest.y));
        }
        Assert.Equal(0f, sideways, 4);
        Assert.True(upright > 0.01f, "the newer shake shakes");
        Assert.Empty(rig.Errors);
    }
}

/// <summary>A timeline that moves the game camera to a pose while a shake clip runs over the move.</summary>
public class StoryCameraClipUnderShakeTests
{
    // The move wrote its place bare over the shaken camera, wiping the offset the shake was still to take back: the
    // camera came to rest that far from the clip's pose, for good, whichever of the two updated first.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_camera_comes_to_rest_on_its_clips_pose(bool shakeTrackFirst)
    {
        using var rig = Orvella.Tests.Rig.EngineRig.Boot();
        var camera = new SceneObject("GameCamera").AddComponent<Engine.Rendering.Camera>();
        GameLogic.OrvellaCamera.gameCam = camera;
        var move = new Orvella_Event.Timeline.Cam.CameraCtrlTrack();
        move.Clips.Add(new TimelineClip { Start = 0, Duration = 1, Asset = new Orvella_Event.Timeline.Cam.CameraCtrl { pos = new Vector3(10, 0, 0), angle = new Vector3(0, 30, 0) } });
        var shake = new Orvella_Event.Timeline.ScreenEffect.ShakeScreenTrack();
        shake.Clips.Add(new TimelineClip { Start = 0, Duration = 2, Asset = new Orvella_Event.Timeline.ScreenEffect.ShakeScreen { pos = new Vector3(1, 1, 1), vibrato = 10 } });
        var timeline = new TimelineAsset();
        timeline.Tracks.AddRange(shakeTrackFirst ? new TrackAsset[] { shake, move } : new TrackAsset[] { move, shake });
        var director = new SceneObject("TimelineHolder").AddComponent<TimelineDirector>();
        director.Asset = timeline;
        director.Play();

        rig.StepSeconds(0.5);
        Assert.True(Tweens.IsTweening(camera.Transform));
        rig.StepSeconds(2);
        var at = camera.Transform.Position;
        Assert.True(Vector3.Distance(at, new Vector3(10, 0, 0)) < 1e-3f, "the camera rests at " + at);
        Assert.Empty(rig.Errors);
    }
}

/// <summary>A timeline whose shake clip is cut short by a stop.</summary>
public class StoryShakeClipStoppedTests
{
    // The graph stopped, the shake went on to the clip's full length.
    [Fact]
    public void A_stopped_timeline_ends_its_shake_and_puts_the_camera_back()
    {
        using var rig = Orvella.Tests.Rig.EngineRig.Boot();
        var camera = new SceneObject("GameCamera").AddComponent<Engine.Rendering.Camera>();
        camera.Transform.Position = new Vector3(1, 2, 3);
        GameLogic.OrvellaCamera.gameCam = camera;
        var shake = new Orvella_Event.Timeline.ScreenEffect.ShakeScreenTrack();
        shake.Clips.Add(new TimelineClip { Start = 0, Duration = 30, Asset = new Orvella_Event.Timeline.ScreenEffect.ShakeScreen { pos = new Vector3(1, 1, 1), vibrato = 10 } });
        var timeline = new TimelineAsset();
        timeline.Tracks.Add(shake);
        var director = new SceneObject("TimelineHolder").AddComponent<TimelineDirector>();
        director.Asset = timeline;
        director.Play();
        rig.StepSeconds(0.5);
        Assert.True(Vector3.Distance(camera.Transform.Position, new Vector3(1, 2, 3)) > 1e-3f, "the camera shakes");

        director.Stop();
        rig.Step(2);
        Assert.False(Tweens.IsTweening(camera.Transform));
        Assert.True(Vector3.Distance(camera.Transform.Position, new Vector3(1, 2, 3)) < 1e-4f, "the camera stands at " + camera.Transform.Position);
        Assert.Empty(rig.Errors);
    }
}

/// <summary>A second lasting shake takes over from the one that shakes.</summary>
public class StoryKeepShakeOlderEndsTests
{
    private const string StoryPath = "Misc/OrvellaEvents/NewEvent_14.asset";

    private const string Story = """
        { "$type": "Orvella_Event.OrvellaEvent", "name": "Quake",
          "nodes": [
            { "$type": "BeginCell", "id": "start" },
            { "$type": "TimerCell", "id": "later", "time": 0.2 },
            { "$type": "KeepScreenShakeCell", "id": "tremor", "interval_min": 0.1, "interval_max": 0.1, "shakeduration_min": 0.05,
              "shakeduration_max": 0.05, "pos_min": [0.1, 0.1, 0], "pos_max": [0.1, 0.1, 0], "vibrato_min": 10, "vibrato_max": 11 },
            { "$type": "KeepScreenShakeCell", "id": "quake", "interval_min": 0.1, "interval_max": 0.1, "shakeduration_min": 0.05,
              "shakeduration_max": 0.05, "pos_min": [0.3, 0.3, 0], "pos_max": [0.3, 0.3, 0], "vibrato_min": 10, "vibrato_max": 11 } ],
          "connections": [
            { "from": "start", "output": "to", "to": "tremor", "input": "from" },
            { "from": "start", "output": "to", "to": "later", "input": "from" },
            { "from": "later", "output": "to", "to": "quake", "input": "from" } ]
        }
        """;

    // Both went on shaking, the older one's shakes running over the newer one's on the same camera.
    [Fact]
    public void TheNewerShakeReplacesTheOlder()
    {
        using var stage = new StoryStage(new Dictionary<string, string> { [StoryPath] = Story });
        var rig = stage.Game.Rig;
        stage.Play(14, "quake");
        rig.StepSeconds(0.1);
        var older = KeepScreenShakeCell.keepshakecell!;
        rig.StepSeconds(0.2);
        var newer = KeepScreenShakeCell.keepshakecell!;
        Assert.NotSame(older, newer);
        var olderShakes = new HashSet<Tween>();
        var newerShakes = new HashSet<Tween>();
        for (var i = 0; i < 60; i++)
        {
            rig.Step();
            if (older._tween is { } t) olderShakes.Add(t);
            if (newer._tween is { } u) newerShakes.Add(u);
        }
        Assert.Empty(olderShakes);
        Assert.False(older._inShaking);
        Assert.InRange(newerShakes.Count, 4, 12);
        Assert.Same(newer, KeepScreenShakeCell.keepshakecell);
        Assert.Empty(rig.Errors);
    }
}
