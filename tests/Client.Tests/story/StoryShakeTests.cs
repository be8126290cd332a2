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
        stage.Run("""manager():Init(Engine.EngineObject.FindObjectOfType(typeof(Character))) play(8, 0, "shakes")""");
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
}
