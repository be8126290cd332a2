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
}
