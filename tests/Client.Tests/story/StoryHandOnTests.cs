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
        stage.Run("""manager():Init(Engine.EngineObject.FindObjectOfType(typeof(Character))) play(31, 0, "once")""");
        stage.StepUntil(() => stage.Seen.Any(s => s.StartsWith("finish once", System.StringComparison.Ordinal)), 120);
        Assert.Equal(new[] { "asked", "ask exit", "finish once true []" }, stage.Seen.Where(s => s is "asked" or "ask exit" || s.StartsWith("finish", System.StringComparison.Ordinal)));
        Assert.False(Listening("Done"));
        Assert.Empty(stage.Game.Rig.Errors);
    }

    private static bool Listening(string name) => LuaMsgHelper.luaMessageMap.ContainsKey(name);
}
