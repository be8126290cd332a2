using System;
using System.IO;
using Engine;
using Engine.UI;
using Xunit;
using static Orvella.Sample.Tests.SampleGame;

namespace Orvella.Sample.Tests;

/// <summary>The profile card (rounded picture, recorded badge, traits radar) and the letters hint it leads to.</summary>
public sealed class ProfileCardTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "orvella-sample-data-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(data)) Directory.Delete(data, true);
    }

    private static void Click(SampleGame game, RectTransform node) => game.Replay("1 click left " + At(Point(node)));

    [Fact]
    public void The_card_draws_a_rounded_picture_a_filled_radar_and_the_restored_badge()
    {
        using var game = new SampleGame(data, window: true);
        game.Lua.DoString("Profile.open()");
        game.Rig.StepUntil(() => game.Is("Profile.ctrl ~= nil"));
        game.Rig.Step(3);
        var device = game.Window!.Device;
        var rgba = device.ReadScreen();
        var width = device.ScreenBuffer.Width;
        Color32 Drawn(string path, float fx, float fy)
        {
            var p = Point(game.Node("Profile", path), fx, fy);
            var i = ((int)p.y * width + (int)p.x) * 4;
            return new Color32(rgba[i], rgba[i + 1], rgba[i + 2], 255);
        }
        Color32 Palette(string name)
        {
            Color32 c = (Color)game.Eval("Skin.palette." + name)!;
            return new Color32(c.r, c.g, c.b, 255);
        }
        var paper = Palette("paper");

        // The picture's corner is cut away to the card behind it; its middle and edges are the picture.
        Orvella.Tests.Rig.Pixels.Near(paper, Drawn("Card/Picture", 0.02f, 0.98f), 6, "picture's top left corner");
        Orvella.Tests.Rig.Pixels.Near(paper, Drawn("Card/Picture", 0.02f, 0.02f), 6, "picture's bottom left corner");
        Assert.NotEqual(paper, Drawn("Card/Picture", 0.5f, 0.98f));
        Assert.NotEqual(paper, Drawn("Card/Picture", 0.02f, 0.5f));

        // Along the top axis (0.9 of the way out) the fill covers 0.8; along the third (0.55) it stops short of 0.8.
        var teal = Palette("teal");
        var over = Drawn("Card/Traits", 0.5f, 0.5f + 0.8f * 0.5f);
        Assert.True(Math.Abs(over.g - teal.g) < 30 && over.r < 150, "the radar is filled up its top axis: " + over);
        var a = 90 - 72 * 2;
        var beyond = Drawn("Card/Traits", 0.5f + 0.4f * MathF.Cos(a * MathF.PI / 180), 0.5f + 0.4f * MathF.Sin(a * MathF.PI / 180));
        Orvella.Tests.Rig.Pixels.Near(Palette("blush"), beyond, 10, "past the fill on the third axis");

        // Held down, the picture swaps to the pressed sprite its recorder fetched: her favourite print.
        var picture = game.Node("Profile", "Card/Picture");
        game.Replay("1 move " + At(Point(picture)), "2 down left");
        game.Rig.Step(2);
        var pressed = device.ReadScreen();
        var c = Point(picture, 0.3f, 0.5f);
        var k = ((int)c.y * width + (int)c.x) * 4;
        Assert.NotEqual((rgba[k], rgba[k + 1], rgba[k + 2]), (pressed[k], pressed[k + 1], pressed[k + 2]));
        Assert.Equal("flower", picture.SceneObject.GetComponent<Button>()!.SpriteState.pressedSprite?.Name);
        game.Replay("1 up left");

        // The badge's sprite came back by name from its atlas.
        var badge = game.Node("Profile", "Card/Picture/Badge").SceneObject.GetComponent<Image>()!;
        Assert.True(badge.Enabled);
        Assert.Equal("flower", badge.Sprite?.Name);
        Assert.Empty(game.Rig.Errors);
    }

    [Fact]
    public void The_letters_hint_comes_once_and_lets_a_press_through_its_hole_only()
    {
        using var game = new SampleGame(data, window: true);
        game.Lua.DoString("Profile.open()");
        game.Rig.StepUntil(() => game.Is("Profile.ctrl ~= nil"));
        game.Rig.Step(2);
        Click(game, game.Node("Profile", "Card/Close"));
        game.Rig.StepUntil(() => game.Is("Hint.ctrl ~= nil"));
        game.Rig.Step(2);

        // Panels over the home one (the notices the phone hands over at start) made way. Outside the hole the
        // dims catch the press: the settings stay shut. Through it, the letters open.
        Click(game, game.Node("Home", "Dock/Settings"));
        game.Rig.Step(5);
        Assert.False(game.Is("UI.isOpen('Settings')"));
        Click(game, game.Node("Home", "Dock/Letters"));
        game.Rig.StepUntil(() => game.Is("UI.isOpen('Letters')"));
        Assert.False(game.Is("UI.isOpen('Hint')"));

        // Seen once, the hint stays away.
        game.Lua.DoString("UI.close('Letters') Profile.open()");
        game.Rig.StepUntil(() => game.Is("Profile.ctrl ~= nil"));
        game.Rig.Step(2);
        Click(game, game.Node("Profile", "Card/Close"));
        game.Rig.Step(5);
        Assert.False(game.Is("UI.isOpen('Hint')"));
        Assert.Empty(game.Rig.Errors);
    }
}
