namespace Orvella.Client.Tests.Story;

/// <summary>Hand-written story graphs, as a content author writes them.</summary>
internal static class StoryGraphs
{
    public const string MeetingPath = "Misc/OrvellaEvents/NewEvent_1.asset";

    /// <summary>
    /// Fade in, camera move, body clip (its half-way point starts the face clip and the voice), a typed text, a
    /// tap, a checkpoint, a three-way choice, the end. A fifth into the face clip, its event lights the
    /// character. The camera goes back at the end.
    /// </summary>
    public const string Meeting = """
        { "$type": "Orvella_Event.OrvellaEvent", "name": "Meeting",
          "nodes": [
            { "$type": "BeginCell", "id": "start", "index": 0 },
            { "$type": "ScreenEffectCell", "id": "fade", "effect": 2, "duration": 0.5, "color": [0, 0, 0, 1] },
            { "$type": "CameraCell", "id": "cam", "pos": [0, 1.5, -3], "angle": [5, 0, 0], "fadeTime": 1, "finalRestore": true },
            { "$type": "BodyAnimationCell", "id": "wave", "Params": { "animName": "wave", "blendTime": 0.2 }, "outputs": [0.5] },
            { "$type": "HeadAnimationCell", "id": "smile", "Params": { "animName": "smile" }, "outputs": [0.2] },
            { "$type": "SpeakAudioCell", "id": "hello", "soundEventName": "Play_Hello", "lipsync": true, "time": 0.2 },
            { "$type": "TextCell", "id": "line", "textType": 2, "contentid": 101, "contentStr": "Oh, hello!", "printTime": 0.5 },
            { "$type": "WaitClickScreen", "id": "tap" },
            { "$type": "BeginCell", "id": "ask", "index": 1 },
            { "$type": "DialogCell", "id": "choice", "Params": { "style": 1 },
              "outputs": [ { "textId": 201 }, { "textId": 202, "selectionId": 7 }, { "textId": 203 } ] },
            { "$type": "LightCell", "id": "glow", "rotation": [0, 45, 0], "lightRange": [0, 0, 0, 1] },
            { "$type": "EndCell", "id": "end" } ],
          "connections": [
            { "from": "start", "output": "to", "to": "fade", "input": "from" },
            { "from": "smile", "output": "outputs 0", "to": "glow", "input": "from" },
            { "from": "fade", "output": "to", "to": "cam", "input": "from" },
            { "from": "cam", "output": "onCamMoveComplete", "to": "wave", "input": "from" },
            { "from": "wave", "output": "outputs 0", "to": "smile", "input": "from" },
            { "from": "wave", "output": "outputs 0", "to": "hello", "input": "from" },
            { "from": "hello", "output": "to", "to": "line", "input": "from" },
            { "from": "line", "output": "to", "to": "tap", "input": "from" },
            { "from": "tap", "output": "to", "to": "ask", "input": "from" },
            { "from": "ask", "output": "to", "to": "choice", "input": "from" },
            { "from": "choice", "output": "outputs 0", "to": "end", "input": "to" },
            { "from": "choice", "output": "outputs 1", "to": "end", "input": "to" },
            { "from": "choice", "output": "outputs 2", "to": "end", "input": "to" } ] }
        """;
}

/// <summary>Small graphs for the manager's contract.</summary>
internal static class ContractGraphs
{
    /// <summary>Event 2: a slow camera move (3 s) then the end; the camera goes back when the run ends.</summary>
    public const string SlowMove = """
        { "$type": "Orvella_Event.OrvellaEvent", "name": "SlowMove",
          "nodes": [
            { "$type": "BeginCell", "id": "start" },
            { "$type": "CameraCell", "id": "cam", "pos": [4, 2, -2], "fadeTime": 3, "finalRestore": true },
            { "$type": "LookatCameraCell", "id": "look", "headWeight": 1 },
            { "$type": "EndCell", "id": "end" } ],
          "connections": [
            { "from": "start", "output": "to", "to": "cam", "input": "from" },
            { "from": "start", "output": "to", "to": "look", "input": "from" },
            { "from": "cam", "output": "onCamMoveComplete", "to": "end", "input": "to" } ] }
        """;

    /// <summary>Event 3 and 4: the story music, a short wait, then the end.</summary>
    public static string Short(string name) => """
        { "$type": "Orvella_Event.OrvellaEvent", "name": "
        """ + name + """
        ",
          "nodes": [
            { "$type": "BeginCell", "id": "start" },
            { "$type": "BgmCell", "id": "wait", "soundEventName": "
        """ + name + """
        ", "time": 0.5 },
            { "$type": "EndCell", "id": "end" } ],
          "connections": [
            { "from": "start", "output": "to", "to": "wait", "input": "from" },
            { "from": "wait", "output": "to", "to": "end", "input": "to" } ] }
        """;

    /// <summary>Event 8: a cell kind nobody knows.</summary>
    public const string UnknownCell = """
        { "$type": "Orvella_Event.OrvellaEvent", "name": "Broken",
          "nodes": [ { "$type": "BeginCell", "id": "start" }, { "$type": "DanceCell", "id": "dance" } ],
          "connections": [ { "from": "start", "output": "to", "to": "dance", "input": "from" } ] }
        """;

    /// <summary>Event 22: a short wait leads to two end cells; the first ends the run while the walk goes on to the second.</summary>
    public const string TwoEnds = """
        { "$type": "Orvella_Event.OrvellaEvent", "name": "TwoEnds",
          "nodes": [
            { "$type": "BeginCell", "id": "start" },
            { "$type": "TimerCell", "id": "wait", "time": 0.1 },
            { "$type": "EndCell", "id": "end1" },
            { "$type": "EndCell", "id": "end2" } ],
          "connections": [
            { "from": "start", "output": "to", "to": "wait", "input": "from" },
            { "from": "wait", "output": "to", "to": "end1", "input": "to" },
            { "from": "wait", "output": "to", "to": "end2", "input": "to" } ] }
        """;

    /// <summary>Event 23: a script step entered by two roads, at once and after a short wait, then a step that holds.</summary>
    public const string TwoRoads = """
        { "$type": "Orvella_Event.OrvellaEvent", "name": "TwoRoads",
          "nodes": [
            { "$type": "BeginCell", "id": "start" },
            { "$type": "TimerCell", "id": "wait", "time": 0.1 },
            { "$type": "LuaMessageCell", "id": "ask", "finishMessage": "Go", "onExitMessage": "note('ask exit')", "onKillMessage": "note('ask kill')" },
            { "$type": "LuaMessageCell", "id": "hold", "enterMessage": "note('holding')" } ],
          "connections": [
            { "from": "start", "output": "to", "to": "ask", "input": "from" },
            { "from": "start", "output": "to", "to": "wait", "input": "from" },
            { "from": "wait", "output": "to", "to": "ask", "input": "from" },
            { "from": "ask", "output": "to", "to": "hold", "input": "from" } ] }
        """;

    /// <summary>
    /// Event 23: a short wait leads to the end and then, on the same road, to a long stretch of music; the end
    /// stops the run while the walk still has the music to enter.
    /// </summary>
    public const string EndThenMusic = """
        { "$type": "Orvella_Event.OrvellaEvent", "name": "EndThenMusic",
          "nodes": [
            { "$type": "BeginCell", "id": "start" },
            { "$type": "TimerCell", "id": "wait", "time": 0.1 },
            { "$type": "EndCell", "id": "end" },
            { "$type": "BgmCell", "id": "late", "soundEventName": "Stale", "time": 5 } ],
          "connections": [
            { "from": "start", "output": "to", "to": "wait", "input": "from" },
            { "from": "wait", "output": "to", "to": "end", "input": "to" },
            { "from": "wait", "output": "to", "to": "late", "input": "from" } ] }
        """;

    /// <summary>Events 18 to 20: a cell whose file leaves a value it needs empty (null).</summary>
    public static string NullValue(string cell) => """
        { "$type": "Orvella_Event.OrvellaEvent", "name": "NullValue",
          "nodes": [ { "$type": "BeginCell", "id": "start" }, 
        """ + cell + """
         ],
          "connections": [ { "from": "start", "output": "to", "to": "x", "input": "from" } ] }
        """;

    /// <summary>Event 9: a connection from a port the cell does not have.</summary>
    public const string DanglingPort = """
        { "$type": "Orvella_Event.OrvellaEvent", "name": "Dangling",
          "nodes": [ { "$type": "BeginCell", "id": "start" }, { "$type": "EndCell", "id": "end" } ],
          "connections": [ { "from": "start", "output": "next", "to": "end", "input": "to" } ] }
        """;

    /// <summary>Event 10: a server wait entered from the reply of one with the same name, then two script-message cells in a row waiting for one message.</summary>
    public const string SameMessage = """
        { "$type": "Orvella_Event.OrvellaEvent", "name": "SameMessage",
          "nodes": [
            { "$type": "BeginCell", "id": "start" },
            { "$type": "WaitServerFinishCell", "id": "save1", "waitmsg": "Save" },
            { "$type": "WaitServerFinishCell", "id": "save2", "waitmsg": "Save" },
            { "$type": "LuaMessageCell", "id": "first", "finishMessage": "Next", "onExitMessage": "note('first done')" },
            { "$type": "LuaMessageCell", "id": "second", "finishMessage": "Next", "onExitMessage": "note('second done')" },
            { "$type": "EndCell", "id": "end" } ],
          "connections": [
            { "from": "start", "output": "to", "to": "save1", "input": "from" },
            { "from": "save1", "output": "exit", "to": "save2", "input": "from" },
            { "from": "save2", "output": "exit", "to": "first", "input": "from" },
            { "from": "first", "output": "to", "to": "second", "input": "from" },
            { "from": "second", "output": "to", "to": "end", "input": "to" } ] }
        """;

    /// <summary>Event 11: a template that cannot load, behind the loading panel.</summary>
    public const string MissingTemplate = """
        { "$type": "Orvella_Event.OrvellaEvent", "name": "Missing",
          "nodes": [
            { "$type": "BeginCell", "id": "start" },
            { "$type": "LoadSceneCell", "id": "load", "path": "Props/Nowhere" },
            { "$type": "EndCell", "id": "end" } ],
          "connections": [
            { "from": "start", "output": "to", "to": "load", "input": "from" },
            { "from": "load", "output": "to", "to": "end", "input": "to" } ] }
        """;

    /// <summary>Event 12: a timeline cell whose timeline holds a track kind nobody knows.</summary>
    public const string BrokenTimeline = """
        { "$type": "Orvella_Event.OrvellaEvent", "name": "BrokenTimeline",
          "nodes": [
            { "$type": "BeginCell", "id": "start" },
            { "$type": "TimeLineCell", "id": "show", "Params": "Broken", "outputs": [0] },
            { "$type": "EndCell", "id": "end" } ],
          "connections": [
            { "from": "start", "output": "to", "to": "show", "input": "from" },
            { "from": "show", "output": "outputs 0", "to": "end", "input": "to" } ] }
        """;

    /// <summary>Event 13: one timer between the start and the end.</summary>
    public static string Timer(float time) => """
        { "$type": "Orvella_Event.OrvellaEvent", "name": "Timer",
          "nodes": [
            { "$type": "BeginCell", "id": "start" },
            { "$type": "TimerCell", "id": "wait", "time": 
        """ + time.ToString(System.Globalization.CultureInfo.InvariantCulture) + """
         },
            { "$type": "EndCell", "id": "end" } ],
          "connections": [
            { "from": "start", "output": "to", "to": "wait", "input": "from" },
            { "from": "wait", "output": "to", "to": "end", "input": "to" } ] }
        """;

    /// <summary>Event 14: two cells that hand on at once, joined in a ring; nothing in it ever waits.</summary>
    public const string Ring = """
        { "$type": "Orvella_Event.OrvellaEvent", "name": "Ring",
          "nodes": [
            { "$type": "BeginCell", "id": "start" },
            { "$type": "CloseLookatCameraCell", "id": "head" },
            { "$type": "CloseEyeLookatCameraCell", "id": "eyes" } ],
          "connections": [
            { "from": "start", "output": "to", "to": "head", "input": "from" },
            { "from": "head", "output": "to", "to": "eyes", "input": "from" },
            { "from": "eyes", "output": "to", "to": "head", "input": "from" } ] }
        """;

    /// <summary>
    /// Event 15: a script step that never hears its message and whose kill text starts event 4, beside a short
    /// wait that leads to the end.
    /// </summary>
    public static string KillStartsAnother(float toEnd) => """
        { "$type": "Orvella_Event.OrvellaEvent", "name": "KillStartsAnother",
          "nodes": [
            { "$type": "BeginCell", "id": "start" },
            { "$type": "LuaMessageCell", "id": "hold", "finishMessage": "Never", "onKillMessage": "play(4, 0, 'next')" },
            { "$type": "TimerCell", "id": "wait", "time": 
        """ + toEnd.ToString(System.Globalization.CultureInfo.InvariantCulture) + """
         },
            { "$type": "EndCell", "id": "end" } ],
          "connections": [
            { "from": "start", "output": "to", "to": "hold", "input": "from" },
            { "from": "start", "output": "to", "to": "wait", "input": "from" },
            { "from": "wait", "output": "to", "to": "end", "input": "to" } ] }
        """;

    /// <summary>Event 17: a server wait whose reply leads back into itself (wait again), and on through "to" to a note.</summary>
    public const string WaitAgain = """
        { "$type": "Orvella_Event.OrvellaEvent", "name": "WaitAgain",
          "nodes": [
            { "$type": "BeginCell", "id": "start" },
            { "$type": "WaitServerFinishCell", "id": "save", "waitmsg": "Save" },
            { "$type": "LuaMessageCell", "id": "waiting", "enterMessage": "note('waiting')" } ],
          "connections": [
            { "from": "start", "output": "to", "to": "save", "input": "from" },
            { "from": "save", "output": "exit", "to": "save", "input": "from" },
            { "from": "save", "output": "to", "to": "waiting", "input": "from" } ] }
        """;

    /// <summary>
    /// Event 40: from position 0, a short wait and then a long row of cells that hand on at once, to the end; from
    /// position 1, another such row and the end; from position 2, the ring of event 14. Started again at 1 or 2 from
    /// the first run's callback, the second run begins as deep inside the first one's steps as that row is long.
    /// </summary>
    public static string LongRows(int length)
    {
        var nodes = new System.Text.StringBuilder();
        var links = new System.Text.StringBuilder();
        void Row(string name, string from, string output)
        {
            var previous = from;
            var port = output;
            for (var i = 0; i < length; i++)
            {
                var id = name + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                nodes.Append("{ \"$type\": \"CloseEyeLookatCameraCell\", \"id\": \"").Append(id).Append("\" },\n");
                links.Append("{ \"from\": \"").Append(previous).Append("\", \"output\": \"").Append(port).Append("\", \"to\": \"").Append(id).Append("\", \"input\": \"from\" },\n");
                previous = id;
                port = "to";
            }
            links.Append("{ \"from\": \"").Append(previous).Append("\", \"output\": \"to\", \"to\": \"end\", \"input\": \"to\" },\n");
        }
        Row("a", "wait", "to");
        Row("b", "second", "to");
        return """
            { "$type": "Orvella_Event.OrvellaEvent", "name": "LongRows",
              "nodes": [
                { "$type": "BeginCell", "id": "first", "index": 0 },
                { "$type": "TimerCell", "id": "wait", "time": 0.1 },
                { "$type": "BeginCell", "id": "second", "index": 1 },
                { "$type": "BeginCell", "id": "third", "index": 2 },
                { "$type": "CloseLookatCameraCell", "id": "head" },
                { "$type": "CloseEyeLookatCameraCell", "id": "eyes" },
            """ + nodes + """
                { "$type": "EndCell", "id": "end" } ],
              "connections": [
                { "from": "first", "output": "to", "to": "wait", "input": "from" },
                { "from": "third", "output": "to", "to": "head", "input": "from" },
                { "from": "head", "output": "to", "to": "eyes", "input": "from" },
            """ + links + """
                { "from": "eyes", "output": "to", "to": "head", "input": "from" } ] }
            """;
    }

    public static string PathOf(int id) => "Misc/OrvellaEvents/NewEvent_" + id.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".asset";
}
