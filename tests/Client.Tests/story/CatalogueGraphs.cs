/*
 * Supplies the story data that StoryCatalogueTests plays: the graph Cells, the graph Tracks with
 * the timeline Show that it runs, and the prefabs those name. StoryCatalogueTests.Stage pairs
 * every path with its JSON and hands the lot to a StoryStage as its files. In a graph, a
 * connection leads from a named output of one node to an input of another, and one output may feed
 * several nodes. The order of the connections out of "start" counts, because the tests compare the
 * log of side actions in that order. Times, positions and messages in the JSON are repeated as
 * expected values in the tests, so change both together.
 */
namespace Orvella.Client.Tests.Story;

/// <summary>One story that runs every remaining cell kind, and one timeline that runs every remaining track.</summary>
internal static class CatalogueGraphs
{
    /// <summary>
    /// The 6 in the file name is the number the tests pass to stage.Play(6, "cells"), and it comes
    /// back in the log entry "step 6 0", which the tail check filters out. Renumbering the asset
    /// means changing those places too. The word "cells" is a label given by the test and reappears
    /// in "finish cells"; it has no tie to the graph's own name, "Catalogue".
    /// </summary>
    public const string CellsPath = "Misc/OrvellaEvents/NewEvent_6.asset";
    /// <summary>
    /// Played as stage.Play(7, "tracks"), so the 7 has to stay in step with that call. It must also
    /// differ from the 6 of CellsPath, since Stage puts both graphs in one dictionary keyed by
    /// path, where a second entry under the same key would replace the first without an error.
    /// </summary>
    public const string TracksPath = "Misc/OrvellaEvents/NewEvent_7.asset";
    /// <summary>
    /// The stem of the file name, "Show", is what the TimeLineCell in Tracks gives as its Params;
    /// the graph holds neither the folder nor the extension. Renaming the file therefore means
    /// renaming Params as well. The "Show" that the music clip gives as soundEventName is a
    /// separate value, which the test reads back as the "Plot" audio state.
    /// </summary>
    public const string ShowPath = "Misc/OrvellaEvents/Timelines/Show.playable";

    /// <summary>
    /// Each prefab is a single root object, and its name is what the tests search for with
    /// "(Clone)" added, as in "Cup(Clone)". The graphs refer to the files in two ways: the effect
    /// and object cells give the bare file name, "Sparkle.prefab", while LoadSceneCell gives folder
    /// and stem, "Props/Table". Cup serves both stories, at (0.5, 1, 0) in Cells and at (0, 2, 0)
    /// in Show. The PlacedTwice test copies this array into its own files too, so a renamed or
    /// dropped entry affects more than one test.
    /// </summary>
    public static readonly (string Path, string Json)[] Templates =
    {
        ("Effects/Sparkle.prefab", """{ "objects": [ { "id": "root", "name": "Sparkle" } ] }"""),
        ("Models/Cup.prefab", """{ "objects": [ { "id": "root", "name": "Cup" } ] }"""),
        ("Props/Table.prefab", """{ "objects": [ { "id": "root", "name": "Table" } ] }"""),
    };

    /// <summary>
    /// Side actions on the character, camera and scripts from the start; then a script message, a server wait, a
    /// character tap, a touch, a shake; then every close cell, a camera return, a template load and its removal.
    /// </summary>
    public const string Cells = """
        { "$type": "Orvella_Event.OrvellaEvent", "name": "Catalogue",
          "nodes": [
            { "$type": "BeginCell", "id": "start" },
            { "$type": "CharacterPosCell", "id": "pos", "pos": [2, 0, 1], "angle": [0, 90, 0] },
            { "$type": "EyeLookatCameraCell", "id": "eye" },
            { "$type": "ClothParamCell", "id": "cloth", "value": 150 },
            { "$type": "LipCtrlCell", "id": "lip", "open": true, "motion": 2 },
            { "$type": "LightCell", "id": "light", "rotation": [10, 20, 30], "lightRange": [1, 2, 3, 4] },
            { "$type": "LogicEntryCell", "id": "logic" },
            { "$type": "CaptureOpenCell", "id": "capture" },
            { "$type": "GenerateEffectCell", "id": "fx", "path": "Sparkle.prefab", "pos": [0, 1, 0] },
            { "$type": "GenerateObjCell", "id": "obj", "path": "Cup.prefab", "pos": [0.5, 1, 0] },
            { "$type": "KeepMoveCell", "id": "follow", "dir": [0, 0, 1] },
            { "$type": "KeepScreenShakeCell", "id": "tremble", "interval_min": 0.2, "interval_max": 0.3, "shakeduration_min": 0.1,
              "shakeduration_max": 0.2, "pos_min": [0.05, 0.05, 0], "pos_max": [0.1, 0.1, 0], "vibrato_min": 10, "vibrato_max": 11 },
            { "$type": "LuaMessageCell", "id": "lua", "enterMessage": "note('lua enter')", "finishMessage": "LuaDone",
              "onExitMessage": "note('lua exit')", "onKillMessage": "note('lua kill')" },
            { "$type": "LuaMessageCell", "id": "lingering", "onExitMessage": "note('lingering exit')", "onKillMessage": "note('lingering kill')" },
            { "$type": "WaitServerFinishCell", "id": "server", "waitmsg": "SaveTea" },
            { "$type": "CaptureCloseCell", "id": "saved" },
            { "$type": "WaitClickCharacter", "id": "poke", "clickHead": false },
            { "$type": "WaitTouchScreen", "id": "touch" },
            { "$type": "ShakeScreenCell", "id": "shake", "duration": 0.3, "pos": [0.2, 0.2, 0], "vibrato": 10 },
            { "$type": "KeepMove_CloseCell", "id": "stopFollow" },
            { "$type": "KeepScreenShakeClose_Cell", "id": "stopTremble" },
            { "$type": "CloseEyeLookatCameraCell", "id": "eyeOff" },
            { "$type": "CloseLookatCameraCell", "id": "lookOff" },
            { "$type": "DestroyEffectCell", "id": "fxOff", "path": "Sparkle.prefab" },
            { "$type": "DestroyObjCell", "id": "objOff", "path": "Cup.prefab" },
            { "$type": "CameraBackCell", "id": "back", "time": 0.2 },
            { "$type": "SelectorCell", "id": "selector" },
            { "$type": "LoadSceneCell", "id": "load", "path": "Props/Table", "pos": [0, 0, 3] },
            { "$type": "TextCloseCell", "id": "placed" },
            { "$type": "LoadSceneClose_Cell", "id": "unload" },
            { "$type": "EndCell", "id": "end" } ],
          "connections": [
            { "from": "start", "output": "to", "to": "pos", "input": "from" },
            { "from": "start", "output": "to", "to": "eye", "input": "from" },
            { "from": "start", "output": "to", "to": "cloth", "input": "from" },
            { "from": "start", "output": "to", "to": "lip", "input": "from" },
            { "from": "start", "output": "to", "to": "light", "input": "from" },
            { "from": "start", "output": "to", "to": "logic", "input": "from" },
            { "from": "start", "output": "to", "to": "capture", "input": "from" },
            { "from": "start", "output": "to", "to": "fx", "input": "from" },
            { "from": "start", "output": "to", "to": "obj", "input": "from" },
            { "from": "start", "output": "to", "to": "follow", "input": "from" },
            { "from": "start", "output": "to", "to": "tremble", "input": "from" },
            { "from": "start", "output": "to", "to": "lingering", "input": "from" },
            { "from": "start", "output": "to", "to": "lua", "input": "from" },
            { "from": "lua", "output": "to", "to": "server", "input": "from" },
            { "from": "server", "output": "exit", "to": "saved", "input": "from" },
            { "from": "server", "output": "to", "to": "poke", "input": "from" },
            { "from": "poke", "output": "to", "to": "touch", "input": "from" },
            { "from": "touch", "output": "to", "to": "shake", "input": "from" },
            { "from": "shake", "output": "to", "to": "stopFollow", "input": "from" },
            { "from": "shake", "output": "to", "to": "stopTremble", "input": "from" },
            { "from": "shake", "output": "to", "to": "eyeOff", "input": "from" },
            { "from": "eyeOff", "output": "to", "to": "lookOff", "input": "from" },
            { "from": "lookOff", "output": "to", "to": "fxOff", "input": "from" },
            { "from": "fxOff", "output": "to", "to": "objOff", "input": "from" },
            { "from": "objOff", "output": "to", "to": "back", "input": "from" },
            { "from": "back", "output": "to", "to": "selector", "input": "from" },
            { "from": "back", "output": "to", "to": "load", "input": "from" },
            { "from": "load", "output": "loadFinished", "to": "placed", "input": "from" },
            { "from": "load", "output": "to", "to": "unload", "input": "from" },
            { "from": "unload", "output": "to", "to": "end", "input": "to" } ] }
        """;

    /// <summary>Eyes, head, lips, music, a model, light and a shake, then a jump over a wrong way out to the right one.</summary>
    public const string Show = """
        { "$type": "TimelineAsset", "name": "Show",
          "tracks": [
            { "$type": "EyeCtrlTrack", "name": "Eyes", "clips": [ { "start": 0, "duration": 1, "asset": { "$type": "EyeCtrl" } } ] },
            { "$type": "HeadCtrlTrack", "name": "Head", "clips": [ { "start": 0, "duration": 1, "asset": { "$type": "HeadCtrl", "headWeight": 1, "blendTime": 0.2 } } ] },
            { "$type": "LipCtrlTrack", "name": "Lips", "clips": [ { "start": 0, "duration": 2, "asset": { "$type": "LipCtrl", "motion": 2, "closeWhenClipFinish": false } } ] },
            { "$type": "BgmTrack", "name": "Music", "clips": [ { "start": 0, "duration": 0.5, "asset": { "$type": "PlayBgm", "soundEventName": "Show" } } ] },
            { "$type": "ObjsTrack", "name": "Props", "clips": [ { "start": 0.5, "duration": 1, "asset": { "$type": "GenerateObj", "path": "Cup.prefab", "pos": [0, 2, 0] } } ] },
            { "$type": "LightTrack", "name": "Light", "clips": [ { "start": 0, "duration": 0.5, "asset": { "$type": "LightCtrl", "rotation": [40, 50, 60], "lightRange": [5, 6, 7, 8] } } ] },
            { "$type": "ShakeScreenTrack", "name": "Shake", "clips": [ { "start": 1, "duration": 0.5, "asset": { "$type": "ShakeScreen", "pos": [0.3, 0.3, 0], "vibrato": 12 } } ] },
            { "$type": "JumpFlowTrack", "name": "Jumps", "clips": [
                { "start": 2.4, "duration": 0.2, "asset": { "$type": "JumpFlow", "action": 2, "markerToJumpTo": "finale" } },
                { "start": 3.5, "duration": 0.1, "asset": { "$type": "JumpFlow", "action": 0, "markerLabel": "finale" } } ] },
            { "$type": "OutputFlowTrack", "name": "Out", "clips": [
                { "start": 2.8, "duration": 0.2, "asset": { "$type": "OutputFlow", "outputIndex": 1 } },
                { "start": 3.7, "duration": 0.2, "asset": { "$type": "OutputFlow", "outputIndex": 0 } } ] } ] }
        """;

    /// <summary>
    /// The way out of the timeline shows whether its jump worked. In Show the clip at 2.4 s jumps
    /// to the marker "finale", the label of the clip at 3.5 s, so the OutputFlow clip at 2.8 s with
    /// index 1 is passed over and the one at 3.7 s with index 0 is reached. Index 0 leads to "end".
    /// Index 1 leads to "wrong", whose LogicEntryCell would log "LogicEventBegin" and has no
    /// connection onward, so a failed jump leaves a trace the test looks for.
    /// </summary>
    public const string Tracks = """
        { "$type": "Orvella_Event.OrvellaEvent", "name": "Tracks",
          "nodes": [
            { "$type": "BeginCell", "id": "start" },
            { "$type": "TimeLineCell", "id": "show", "Params": "Show", "outputs": [0, 1] },
            { "$type": "LogicEntryCell", "id": "wrong" },
            { "$type": "EndCell", "id": "end" } ],
          "connections": [
            { "from": "start", "output": "to", "to": "show", "input": "from" },
            { "from": "show", "output": "outputs 0", "to": "end", "input": "to" },
            { "from": "show", "output": "outputs 1", "to": "wrong", "input": "from" } ] }
        """;
}
