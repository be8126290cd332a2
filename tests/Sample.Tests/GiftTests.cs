using System;
using System.IO;
using System.Linq;
using Engine;
using Engine.UI;
using GameLogic;
using Xunit;
using static Orvella.Sample.Tests.SampleGame;

namespace Orvella.Sample.Tests;

/// <summary>Gifts dragged out of their tray into the room by replayed pointer input: the script hears where each was let go.</summary>
public sealed class GiftTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "orvella-sample-data-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(data)) Directory.Delete(data, true);
    }

    private static void Drag(SampleGame game, Vector2 from, Vector2 to, Action? held = null)
    {
        var lines = new string[9];
        lines[0] = "1 move " + At(from);
        lines[1] = "2 down left";
        for (var i = 1; i <= 7; i++) lines[i + 1] = (2 + i) + " move " + At(Vector2.Lerp(from, to, i / 7f));
        game.Replay(lines);
        held?.Invoke();
        game.Replay("1 up left");
        game.Rig.Step(2);
    }

    private static Vector2 ScreenOf(Vector3 world)
    {
        var p = OrvellaCamera.gameCam!.WorldToScreenPoint(world);
        return new Vector2(p.x, p.y);
    }

    [Fact]
    public void A_gift_let_go_over_her_is_taken_with_a_wave_and_one_let_go_elsewhere_goes_back()
    {
        using var game = new SampleGame(data);
        game.Replay("1 click left " + At(Point(game.Node("Home", "Dock/Souvenirs"))));
        game.Rig.StepUntil(() => game.Is("UI.isOpen('Souvenirs')"));
        game.Rig.Step(2);
        game.Replay("1 click left " + At(Point(game.Node("Souvenirs", "Card/送她礼物"))));
        game.Rig.StepUntil(() => game.Is("not UI.isOpen('Souvenirs')"));
        game.Rig.Step(2);
        var tray = SceneObject.Find("GiftTray")!;
        Assert.True(tray.ActiveInHierarchy);
        // A note says what the tray is for.
        game.Rig.StepUntil(() => UI.Common.Alert.Instance!.Showing.Any(t => t.text!.TextValue == "Drag a gift onto her"), 120);
        var duck = (RectTransform)tray.Transform.Find("DuckIcon")!;
        var cactus = (RectTransform)tray.Transform.Find("CactusIcon")!;
        var her = (SceneObject)game.Lua.DoString("return CharacterBody.object")[0]!;
        var chest = her.Transform.Position + new Vector3(0, 0.9f, 0);

        // While it is out the duck hangs in the room under the pointer and the tray keeps a copy of its icon.
        Drag(game, Point(duck), ScreenOf(chest), () =>
        {
            var gift = SceneObject.Find("GiftDuck")!;
            Assert.True((ScreenOf(gift.Transform.Position) - ScreenOf(chest)).Magnitude < 40, "the duck is at " + gift.Transform.Position);
            Assert.Equal(13, gift.Layer);
            Assert.Equal("Character", game.Eval("RoomGifts.over"));
            Assert.NotNull(tray.Transform.Find("DuckIcon(stays)"));
        });
        Assert.Equal("Character", game.Eval("RoomGifts.lastDrop"));
        Assert.Equal(1.0, game.Eval("CharacterBody.taps"));
        Assert.False(duck.SceneObject.ActiveSelf);
        Assert.Null(tray.Transform.Find("DuckIcon(stays)"));

        // Let go over the ceiling: nobody takes it, so it goes back to the tray.
        Drag(game, Point(cactus), new Vector2(Point(cactus).x + 300, 620));
        Assert.Equal("", game.Eval("RoomGifts.lastDrop"));
        Assert.True(cactus.SceneObject.ActiveSelf);
        Assert.True(cactus.SceneObject.GetComponent<Image>()!.Enabled);
        Assert.Null(SceneObject.Find("GiftCactus"));
        Assert.Equal(1.0, game.Eval("CharacterBody.taps"));

        // Escape puts the tray away, as it closes a panel.
        game.Replay("1 key down Escape", "2 key up Escape");
        Assert.False(tray.ActiveInHierarchy);
        Assert.Empty(game.Rig.Errors);
    }
}
