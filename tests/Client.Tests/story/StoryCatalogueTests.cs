/*
 * Plays whole stories on a StoryStage and checks them against the scene and against stage.Seen,
 * the running log of notes and calls. Most graphs come from CatalogueGraphs through Stage(), and
 * PlacedTwice is kept here beside its test. A test plays a story by number, steps the rig to a
 * chosen moment, looks, and steps on, so the step lengths are tied to the times written in the
 * JSON. The last test needs no stage: it goes through the cell types by reflection and checks
 * their menu entries.
 */
using System.Collections.Generic;
using System.Linq;
using Engine;
using Engine.Rendering;
using Orvella_Event;
using Xunit;

namespace Orvella.Client.Tests.Story;

public class StoryCatalogueTests
{
    /// <summary>
    /// Builds a fresh stage for each call, with both catalogue stories and their prefabs on it; the
    /// caller disposes it.
    /// </summary>
    private static StoryStage Stage()
    {
        var files = new Dictionary<string, string>
        {
            [CatalogueGraphs.CellsPath] = CatalogueGraphs.Cells,
            [CatalogueGraphs.TracksPath] = CatalogueGraphs.Tracks,
            [CatalogueGraphs.ShowPath] = CatalogueGraphs.Show,
        };
        foreach (var (path, json) in CatalogueGraphs.Templates) files[path] = json;
        // This handler answers the "SaveTea" request of the WaitServerFinishCell. Sending the
        // reply through after(0, ...) keeps it out of the request itself, so the cell can enter
        // its "to" branch before the reply opens "exit", the order the log check expects.
        return new StoryStage(files, """
            handlers.SaveTea = function() note("saving") after(0, function() LuaMsgHelper.onMessage("SaveTea") end) end
            """);
    }

    private static SceneObject? Find(string name) => SceneObject.Find(name);

    // Folds set while the garments' group was hidden found no garment: once it was shown the skirt stood unfolded.
    [Fact]
    public void FoldsSetWhileTheGarmentsAreHiddenAreOnThemOnceShown()
    {
        using var stage = Stage();
        stage.Run("answers.tap = false");
        // The skirt's parent is the group that holds the garments, so switching it off hides them
        // while the skirt object itself stays reachable through the stage.
        var parts = stage.Skirt.Transform.Parent!.SceneObject;
        parts.SetActive(false);
        // The story has to start while the group is hidden, and the three steps let ClothParamCell
        // act on it in that state. Showing the group first would test nothing new.
        stage.Play(6, "cells");
        stage.Game.Rig.Step(3);
        parts.SetActive(true);
        stage.Game.Rig.Step();
        Assert.Equal(100f, stage.Skirt.GetBlendShapeWeight(0));
        Assert.Equal(0f, stage.Sleeve.GetBlendShapeWeight(0));
    }

    [Fact]
    public void EveryCellKindDoesItsPartAndUndoesItAtTheEnd()
    {
        using var stage = Stage();
        var rig = stage.Game.Rig;
        var character = stage.Character;
        stage.Run("answers.tap = false");
        stage.Play(6, "cells");
        rig.Step(3);

        // Side actions, all live at once.
        Assert.True(Mathf.Approximately(2f, character.Transform.Position.x), "placed at its pose");
        // Position and turn come from the "pos" node: x 2 and a 90 degree turn about y.
        Assert.True(Mathf.Approximately(90f, character.Transform.EulerAngles.y));
        Assert.True(character.eyeProcessing);
        // The graph's cloth value is 150; with it the skirt's first blend shape stands at 100 and
        // the sleeve's at 0.
        Assert.Equal(100f, stage.Skirt.GetBlendShapeWeight(0));
        Assert.Equal(0f, stage.Sleeve.GetBlendShapeWeight(0));
        var lips = character.GetComponent<SoundLipSync>()!;
        Assert.True(lips.inUse);
        Assert.Equal(2, lips.Motion);
        // The order is that of the connections out of "start". "light 20 4" carries the second
        // number of the rotation [10, 20, 30] and the last of the range [1, 2, 3, 4]. The
        // "lingering" cell is entered before "lua" but has no enterMessage, so it writes nothing
        // yet.
        Assert.Equal(new[] { "light 20 4", "LogicEventBegin", "capture true", "lua enter" },
            stage.Seen.Where(s => s.StartsWith("light", System.StringComparison.Ordinal) || s == "LogicEventBegin" || s.StartsWith("capture", System.StringComparison.Ordinal) || s.StartsWith("lua", System.StringComparison.Ordinal)));
        var sparkle = Find("Sparkle(Clone)")!;
        Assert.Same(character.Transform, sparkle.Transform.Parent);
        var cup = Find("Cup(Clone)")!;
        // The cup stands at the graph's position in the world, although the character has been
        // placed at (2, 0, 1); the sparkle above is parented to the character instead.
        Assert.True(Vector3.Distance(new Vector3(0.5f, 1f, 0f), cup.Transform.Position) < 1e-4f);
        var cameraZ = stage.Camera.Transform.Position.z;
        rig.StepSeconds(1);
        // The character walks a unit a second; the camera too, less what its tremble puts back at each shake's end.
        Assert.True(character.Transform.Position.z > 1.9f, "the character follows at one unit a second");
        Assert.True(stage.Camera.Transform.Position.z - cameraZ > 0.3f, "and so does the camera");
        Assert.NotNull(KeepScreenShakeCell.keepshakecell?._tween);

        // The script message hands on to the server wait, whose reply comes through "exit" after "to" was entered.
        stage.Run("LuaMsgHelper.onMessage('LuaDone')");
        rig.Step(2);
        var after = stage.Seen.SkipWhile(s => s != "lua enter").ToList();
        // "listen character" comes from "poke" on the "to" output and "capture false" from "saved"
        // on "exit", so their order proves which branch was entered first.
        Assert.Equal(new[] { "lua enter", "lua exit", "saving", "OpenDialogueDownArrow", "listen character", "capture false" },
            after.Where(s => s.StartsWith("lua", System.StringComparison.Ordinal) || s == "saving" || s == "OpenDialogueDownArrow" || s.StartsWith("listen", System.StringComparison.Ordinal) || s.StartsWith("capture", System.StringComparison.Ordinal)));

        // A head tap is not what this cell waits for; a body tap is. Then it waits for a touch.
        stage.Run("manager():OnClickCharacter(2)");
        rig.Step();
        // The "poke" node has clickHead false, so after the head tap, 2, the wait must still be
        // among the current cells.
        Assert.True(EngineObject.FindObjectOfType<OrvellaEventsManager>()!.curEvent!.currentCells.OfType<WaitClickCharacter>().Any());
        stage.Run("manager():OnClickCharacter(1)");
        rig.Step(2);
        Assert.True(EngineObject.FindObjectOfType<OrvellaEventsManager>()!.curEvent!.currentCells.OfType<WaitTouchScreen>().Any());
        rig.Press(100, 100);
        rig.Step(2);
        rig.Release();

        // After the shake: everything switched off, the effect and the object gone, the camera sent back, then the
        // template loaded behind the panel and removed again.
        stage.StepUntil(() => stage.Seen.Any(s => s.StartsWith("finish cells", System.StringComparison.Ordinal)));
        Assert.False(character.eyeProcessing);
        Assert.True(sparkle.IsDestroyed);
        Assert.True(cup.IsDestroyed);
        // Both holders are static, so a cell left in one would outlast this stage and reach into
        // later tests.
        Assert.Null(KeepMoveCell.curKeepMoveCell);
        Assert.Null(KeepScreenShakeCell.keepshakecell);
        var tail = stage.Seen.SkipWhile(s => s != "CameraBack").ToList();
        // The first panel run is the load, with "text closed" written by the "placed" node on
        // loadFinished; the second is the removal. "lingering" has no way onward, so it stays
        // alive until the story ends and then notes both its exit and its kill.
        Assert.Equal(new[] { "CameraBack", "open LoadingPanel", "text closed", "mask 1 0.00", "close LoadingPanel", "mask 2 2.00",
            "open LoadingPanel", "mask 1 0.00", "close LoadingPanel", "mask 2 3.00", "lingering exit", "lingering kill", "capture false" },
            tail.TakeWhile(s => !s.StartsWith("finish", System.StringComparison.Ordinal)).Where(s => s != "step 6 0"));
        Assert.Null(Find("Table(Clone)"));
        Assert.False(lips.inUse, "the end switches lip sync off");
        Assert.Equal("nothing", Engine.Audio.AudioEngine.GetState("Plot"));
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void EveryTrackKindActsOverItsClipAndAJumpSkipsTheWrongWayOut()
    {
        using var stage = Stage();
        var rig = stage.Game.Rig;
        var character = stage.Character;
        stage.Play(7, "tracks");
        // At 0.75 s the eye, head, lip and cup clips are running, while the music and light clips
        // ended at 0.5 s. The checks on the "Plot" state and the shader values therefore also show
        // that those settings stay after their clips.
        rig.StepSeconds(0.75);
        Assert.True(character.eyeProcessing);
        Assert.Same(stage.Camera.Transform, character.headIk!.solver.target);
        var lips = character.GetComponent<SoundLipSync>()!;
        Assert.True(lips.inUse);
        Assert.Equal("Show", Engine.Audio.AudioEngine.GetState("Plot"));
        Assert.Equal(new Vector4(40f, 50f, 60f, 0f), Shader.GetGlobalVector("_LightSourceDir"));
        Assert.Equal(new Vector4(5f, 6f, 7f, 8f), Shader.GetGlobalVector("_EdgeRange"));
        var cup = Find("Cup(Clone)")!;
        Assert.True(Mathf.Approximately(2f, cup.Transform.Position.y));

        // Now at 1.25 s: the eye and head clips ended at 1 s, and the shake runs from 1 to 1.5 s.
        rig.StepSeconds(0.5);
        Assert.False(character.eyeProcessing, "the eyes let go when their clip is left");
        Assert.Null(character.headIk.solver.target);
        Assert.True(Tweens.IsTweening(stage.Camera.Transform), "the camera shakes");
        // Now at 1.75 s, past the end of the cup's clip at 1.5 s.
        rig.StepSeconds(0.5);
        Assert.True(cup.IsDestroyed);
        // Now at 2.35 s: the lip clip, with closeWhenClipFinish false, ended at 2 s, and the jump
        // at 2.4 s is still to come.
        rig.StepSeconds(0.6);
        Assert.True(lips.inUse, "lip sync left on by its clip outlives the clip");

        stage.StepUntil(() => stage.Seen.Any(s => s.StartsWith("finish tracks", System.StringComparison.Ordinal)));
        // That entry would come from the "wrong" node on output 1, the way out the jump has to
        // skip.
        Assert.DoesNotContain("LogicEventBegin", stage.Seen);
        Assert.Equal("finish tracks true []", stage.Seen.Last(s => s.StartsWith("finish", System.StringComparison.Ordinal)));
        Assert.False(lips.inUse, "the event's end switches it off");
        Assert.Empty(rig.Errors);
    }

    // The placing cells are entered again by a second road while their first effect and object are still out.
    private const string PlacedTwice = """
        { "$type": "Orvella_Event.OrvellaEvent", "name": "PlacedTwice",
          "nodes": [
            { "$type": "BeginCell", "id": "start" },
            { "$type": "GenerateEffectCell", "id": "fx", "path": "Sparkle.prefab" },
            { "$type": "GenerateObjCell", "id": "obj", "path": "Cup.prefab" },
            { "$type": "TimerCell", "id": "again", "time": 0.1 },
            { "$type": "TimerCell", "id": "later", "time": 0.3 },
            { "$type": "DestroyEffectCell", "id": "fxOff", "path": "Sparkle.prefab" },
            { "$type": "DestroyObjCell", "id": "objOff", "path": "Cup.prefab" },
            { "$type": "LuaMessageCell", "id": "removed", "enterMessage": "note('removed')" } ],
          "connections": [
            { "from": "start", "output": "to", "to": "fx", "input": "from" },
            { "from": "start", "output": "to", "to": "obj", "input": "from" },
            { "from": "start", "output": "to", "to": "again", "input": "from" },
            { "from": "start", "output": "to", "to": "later", "input": "from" },
            { "from": "again", "output": "to", "to": "fx", "input": "from" },
            { "from": "again", "output": "to", "to": "obj", "input": "from" },
            { "from": "later", "output": "to", "to": "fxOff", "input": "from" },
            { "from": "fxOff", "output": "to", "to": "objOff", "input": "from" },
            { "from": "objOff", "output": "to", "to": "removed", "input": "from" } ] }
        """;

    [Fact]
    public void APlacingCellEnteredAgainKeepsOneThingOutAndItsRemovalLeavesNone()
    {
        var files = new Dictionary<string, string> { ["Misc/OrvellaEvents/NewEvent_39.asset"] = PlacedTwice };
        foreach (var (path, json) in CatalogueGraphs.Templates) files[path] = json;
        using var stage = new StoryStage(files);
        stage.Play(39, "twice");
        // 0.2 s lies between the two timers: "again" has entered both placing cells a second time
        // at 0.1 s, and "later" starts the removal at 0.3 s.
        stage.Game.Rig.StepSeconds(0.2);
        Assert.Equal((1, 1), (Placed("Sparkle(Clone)"), Placed("Cup(Clone)")));
        // This graph has no EndCell, so the test waits for the note of its last node, which is
        // reached after both removals.
        stage.StepUntil(() => stage.Seen.Contains("removed"));
        stage.Game.Rig.Step();
        Assert.Equal((0, 0), (Placed("Sparkle(Clone)"), Placed("Cup(Clone)")));
    }

    [Fact]
    public void EveryCellKindStatesWhereTheEditorOffersIt()
    {
        // The graph's own entry and exit are placed with the graph, not picked from the menu.
        var kinds = typeof(Orvella_Event.Cell).Assembly.GetTypes()
            .Where(t => typeof(Orvella_Event.Cell).IsAssignableFrom(t) && !t.IsAbstract && t != typeof(BeginCell) && t != typeof(EndCell))
            .ToList();
        // The lower bound keeps the next check from passing on an empty or badly filtered list.
        Assert.True(kinds.Count >= 40, kinds.Count + " cell kinds");
        Assert.Empty(kinds.Where(t => CellMenuAttribute.Of(t) is null).Select(t => t.Name));

        // A derived kind states its own entry, never its base's: a sound kind is offered though its base is hidden.
        foreach (var (kind, path) in new (System.Type, string?)[]
        {
            (typeof(TimerCell), "【流程节点】/计时器"),
            (typeof(WaitServerFinishCell), "【流程节点】/等待服务器结束消息"),
            (typeof(LuaMessageCell), "Lua脚本"),
            (typeof(SelectorCell), null),
            (typeof(SoundCell), null),
            (typeof(BgmCell), "音效/BGM"),
            (typeof(CameraBackCell), "相机/方位还原"),
            (typeof(KeepMove_CloseCell), "相机/相机跟随角色移动/关闭"),
            (typeof(TextCell), "UI界面/文本/显示"),
            (typeof(LoadSceneClose_Cell), "环境/关闭已加载场景"),
            (typeof(LightCell), "灯光/设置灯光角度"),
        })
        {
            var menu = CellMenuAttribute.Of(kind);
            Assert.True(menu is not null, kind.Name);
            // A null path in the table stands for a hidden kind, so that row expects no path and
            // Hidden true; the others expect their path and Hidden false.
            Assert.Equal((path, path is null), (menu.Path, menu.Hidden));
        }
    }

    /// <summary>
    /// Counts every live object of that name, where Find would return one and so miss a duplicate.
    /// </summary>
    private static int Placed(string name) => EngineObject.FindObjectsOfType<Transform>().Count(t => t.SceneObject.Name == name && !t.SceneObject.IsDestroyed);
}
