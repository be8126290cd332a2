using System;
using System.IO;
using Engine;
using Engine.Rendering;
using GameLogic;
using Xunit;
using static Orvella.Sample.Tests.SampleGame;

namespace Orvella.Sample.Tests;

/// <summary>The furniture under the finger: a tap names it, and the window turns the day to night and back.</summary>
public sealed class RoomFurnitureTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "orvella-sample-data-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(data))
        {
            Directory.Delete(data, true);
        }
    }

    private static void Tap(SampleGame game, string furniture)
    {
        var t = SceneObject.Find(furniture)!.Transform;
        var box = t.SceneObject.GetComponent<BoxCollider>() ?? throw new InvalidOperationException(furniture + " has no collider");
        var p = OrvellaCamera.gameCam!.WorldToScreenPoint(t.TransformPoint(box.Center));
        game.Replay("1 click left " + At(new Vector2(p.x, p.y)));
    }

    [Fact]
    public void A_tap_finds_the_furniture_and_the_window_blends_day_to_night_and_back()
    {
        using var game = new SampleGame(data);
        var house = EngineObject.FindObjectOfType<HouseEnvironmentCtrl>()!;
        var lightmaps = EngineObject.FindObjectOfType<LightmapManager>()!;
        var day = RenderSettings.AmbientLight;

        Tap(game, "Bed");
        Assert.Equal("Bed", game.Eval("RoomCamera.lastPick"));

        Tap(game, "Window");
        Assert.Equal("Window", game.Eval("RoomCamera.lastPick"));
        Assert.Equal((1, 1), (house.curIndex, lightmaps.CurrentIndex));
        game.Rig.StepUntil(() => !lightmaps.InBlending && !house.InBlending, 300);
        Assert.Equal(new Color(0.1f, 0.12f, 0.22f, 1f), RenderSettings.AmbientLight);

        Tap(game, "Window");
        Assert.Equal((0, 0), (house.curIndex, lightmaps.CurrentIndex));
        game.Rig.StepUntil(() => !lightmaps.InBlending && !house.InBlending, 300);
        Assert.Equal(day, RenderSettings.AmbientLight);
        Assert.Empty(game.Rig.Errors);
    }

    [Fact]
    public void Furniture_taps_come_from_the_clicked_object_manager_which_passes_her_by_and_rests_outside_the_room_view()
    {
        using var game = new SampleGame(data);
        var clicker = SceneClickObjectManager.instance;
        Assert.False(clicker.disableClick);

        // Her own handler answers a tap on her; the manager leaves her layer alone and names nothing behind her.
        var her = (SceneObject)game.Lua.DoString("return CharacterBody.object")[0]!;
        Assert.Equal("Role", Layers.LayerToName(her.Layer));
        var chest = OrvellaCamera.gameCam!.WorldToScreenPoint(her.Transform.Position + new Vector3(0, 0.7f, 0));
        game.Replay("1 click left " + At(new Vector2(chest.x, chest.y)));
        Assert.Equal(1.0, game.Eval("CharacterBody.taps"));
        Assert.Null(game.Eval("RoomCamera.lastPick"));

        // A drag that starts on the bed turns the camera and names nothing, though a phone's manager reports the touch.
        var bed = OrvellaCamera.gameCam!.WorldToScreenPoint(SceneObject.Find("Bed")!.GetComponent<BoxCollider>()!.Bounds.center);
        game.Replay("1 move " + At(new Vector2(bed.x, bed.y)), "2 down left", "3 move " + At(new Vector2(bed.x + 40, bed.y)), "4 up left");
        Assert.Null(game.Eval("RoomCamera.lastPick"));

        // Looking around her, the furniture keeps quiet; back in the room view it answers again.
        game.Lua.DoString("GameLogic.CameraState.ChangeCamMode(RoomCamera.LOOK, nil)");
        Assert.True(clicker.disableClick);
        Tap(game, "Desk");
        Assert.Null(game.Eval("RoomCamera.lastPick"));
        game.Lua.DoString("RoomCamera.enter()");
        Tap(game, "Desk");
        Assert.Equal("Desk", game.Eval("RoomCamera.lastPick"));
        Assert.Equal(1.0, game.Eval("CharacterBody.taps"));
        Assert.Empty(game.Rig.Errors);
    }
}
