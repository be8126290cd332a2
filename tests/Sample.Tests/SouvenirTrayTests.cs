/*
 * Replays pointer input against a running sample game to drag souvenir icons out of the tray, then
 * checks each result from both sides: what the script recorded in lastDrop and what the desk
 * container holds. The room has to be put into its arranging state first, through the dock and the
 * souvenirs card, before the tray is looked up. Both drags share one game, so the second starts
 * with the teddy already on the desk.
 */
using System;
using System.IO;
using Engine;
using Engine.UI;
using GameLogic;
using Xunit;
using static Orvella.Sample.Tests.SampleGame;

namespace Orvella.Sample.Tests;

/// <summary>Souvenirs dragged out of the tray into the room by replayed pointer input: the script hears where each was let go.</summary>
public sealed class SouvenirTrayTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "orvella-sample-data-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(data)) Directory.Delete(data, true);
    }

    private static void Drag(SampleGame game, Vector2 from, Vector2 to)
    {
        var lines = new string[10];
        lines[0] = "1 move " + At(from);
        lines[1] = "2 down left";
        // Seven moves fill indexes 2 to 8 between press and release: i = 1 gives "3 move" a
        // seventh of the way along, i = 7 gives "9 move" exactly on the target, so the release at
        // 10 happens there.
        for (var i = 1; i <= 7; i++) lines[i + 1] = (2 + i) + " move " + At(Vector2.Lerp(from, to, i / 7f));
        lines[9] = "10 up left";
        game.Replay(lines);
        game.Rig.Step(2);
    }

    private static Vector2 ScreenOf(Vector3 world)
    {
        var p = OrvellaCamera.gameCam!.WorldToScreenPoint(world);
        return new Vector2(p.x, p.y);
    }

    [Fact]
    public void A_souvenir_let_go_over_the_desk_takes_its_place_and_one_let_go_elsewhere_goes_back()
    {
        using var game = new SampleGame(data);
        game.Replay("1 click left " + At(Point(game.Node("Home", "Dock/Souvenirs"))));
        game.Rig.StepUntil(() => game.Is("UI.isOpen('Souvenirs')"));
        game.Rig.Step(2);
        game.Replay("1 click left " + At(Point(game.Node("Souvenirs", "Card/摆放纪念品"))));
        game.Rig.StepUntil(() => game.Is("not UI.isOpen('Souvenirs') and RoomSouvenirs.shown"));
        game.Rig.Step(2);
        var tray = SceneObject.Find("SouvenirTray")!;
        Assert.True(tray.ActiveInHierarchy);
        var teddy = (RectTransform)tray.Transform.Find("TeddyIcon")!;
        var duck = (RectTransform)tray.Transform.Find("DuckIcon")!;
        var desk = (BaseContainer)game.Lua.DoString("return RoomSouvenirs.desk")[0]!;

        // The desk's right end, clear of the character standing in front of it.
        Drag(game, Point(teddy), ScreenOf(desk.Transform.Position + new Vector3(0.22f, 0, 0)));
        Assert.Equal("Desk", game.Eval("RoomSouvenirTray.lastDrop"));
        Assert.Single(desk.SouvenirList);
        Assert.Equal("Teddy", desk.SouvenirList[0].SceneObject.Name);
        Assert.False(teddy.SceneObject.ActiveSelf);

        // Let go over the ceiling: nothing there takes it, so it goes back to the tray.
        Drag(game, Point(duck), new Vector2(Point(duck).x + 300, 600));
        Assert.Equal("", game.Eval("RoomSouvenirTray.lastDrop"));
        Assert.True(duck.SceneObject.ActiveSelf);
        // Checked besides the active flag, because an active icon whose Image stayed disabled
        // would still be invisible in the tray.
        Assert.True(duck.SceneObject.GetComponent<Image>()!.Enabled);
        Assert.Null(SceneObject.Find("Duck"));
        // The one entry is the teddy from the first drag, so the failed drop added nothing.
        Assert.Single(desk.SouvenirList);
        Assert.Empty(game.Rig.Errors);
    }
}
