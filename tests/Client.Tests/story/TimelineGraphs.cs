/*
 * Supplies test data as two JSON texts, a timeline and the event graph that refers to it, with an
 * asset path for each. The graph names the timeline in Params and wires its output indexes to
 * connections, so the two texts must change together.
 */
namespace Orvella.Client.Tests.Story;

/// <summary>A tea break: the character walks over while the camera follows, then a question held by a loop.</summary>
internal static class TimelineGraphs
{
    public const string TeaPath = "Misc/OrvellaEvents/Timelines/TeaBreak.playable";
    /// <summary>
    /// The file stem, NewEvent_5, differs from the name inside the event, Tea, so the two are not
    /// interchangeable as keys.
    /// </summary>
    public const string EventPath = "Misc/OrvellaEvents/NewEvent_5.asset";

    /// <summary>
    /// The dialogue, loop and wait clips all span 3 to 6, so retiming one means retiming the
    /// others. Entries in nextKeys match marker displayNames: "yes" pairs with the marker at 7,
    /// whose span holds the output clip at 7.5 with index 0; "no" pairs with 9, then 9.5 with index
    /// 1.
    /// </summary>
    public const string Tea = """
        { "$type": "TimelineAsset", "name": "TeaBreak",
          "tracks": [
            { "$type": "MoveTrack", "name": "Walk", "clips": [
                { "start": 0, "duration": 2, "asset": { "$type": "Movement", "pos": [0, 0, 0], "rot": [0, 0, 0] } },
                { "start": 2, "duration": 8, "asset": { "$type": "Movement", "pos": [1, 0, 0.5], "rot": [0, 30, 0] } } ] },
            { "$type": "CameraCtrlTrack", "name": "Cam", "clips": [
                { "start": 0, "duration": 2, "asset": { "$type": "CameraCtrl", "pos": [1, 1.6, -3], "angle": [8, 0, 0] } } ] },
            { "$type": "VoiceTrack", "name": "Voice", "clips": [
                { "start": 0.5, "duration": 1, "asset": { "$type": "PlayVoice", "soundEventName": "Play_Tea", "lipsync": true } } ] },
            { "$type": "Orvella_Event.Timeline.UI.TextTrack", "name": "Lines", "clips": [
                { "start": 2, "duration": 1, "asset": { "$type": "TextClip", "textType": 2, "contentid": 301, "printTime": 0.5 } },
                { "start": 3, "duration": 3, "asset": { "$type": "Dialogue", "type": 1, "selectionsid": [401, 402] } } ] },
            { "$type": "LoopFlowTrack", "name": "Hold", "clips": [ { "start": 3, "duration": 3, "asset": { "$type": "LoopFlow" } } ] },
            { "$type": "WaitInputFlowTrack", "name": "Ask", "clips": [
                { "start": 3, "duration": 3, "asset": { "$type": "WaitInputFlow", "msg": "AskTea", "nextKeys": ["yes", "no"] } },
                { "displayName": "yes", "start": 7, "duration": 1, "asset": { "$type": "WaitInputMarker" } },
                { "displayName": "no", "start": 9, "duration": 1, "asset": { "$type": "WaitInputMarker" } } ] },
            { "$type": "OutputFlowTrack", "name": "Leave", "clips": [
                { "start": 7.5, "duration": 0.5, "asset": { "$type": "OutputFlow", "outputIndex": 0 } },
                { "start": 9.5, "duration": 0.5, "asset": { "$type": "OutputFlow", "outputIndex": 1 } } ] } ] }
        """;

    /// <summary>
    /// Params repeats the timeline's name, and outputs lists its outputIndex values; index 1
    /// appears in a connection as "outputs 1". Both answers reach the same end cell, so only the
    /// output taken tells them apart.
    /// </summary>
    public const string Event = """
        { "$type": "Orvella_Event.OrvellaEvent", "name": "Tea",
          "nodes": [
            { "$type": "BeginCell", "id": "start" },
            { "$type": "TimeLineCell", "id": "tea", "Params": "TeaBreak", "outputs": [0, 1] },
            { "$type": "EndCell", "id": "end" } ],
          "connections": [
            { "from": "start", "output": "to", "to": "tea", "input": "from" },
            { "from": "tea", "output": "outputs 0", "to": "end", "input": "to" },
            { "from": "tea", "output": "outputs 1", "to": "end", "input": "to" } ] }
        """;
}
