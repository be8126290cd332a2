using System;
using Engine;
using Engine.Gui;
using Nimbra;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.DevTools;

/// <summary>The demo shell's own fills: made for the screen, gone with it.</summary>
public sealed class DemoShellTests : IDisposable
{
    private readonly EngineRig rig = EngineRig.Boot();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void The_fills_a_demo_screen_made_go_with_it()
    {
        // They outlived the screen before: six small textures for each demo screen opened.
        var shell = rig.Spawn<NimbraBehaviour>();
        shell.AddSection("s", 2);
        rig.Step(2);
        var fills = new[] { shell.mySkin!.Box.Background!, shell.mySkin.Button.Background!, shell.mySkin.Window.Background! };
        var own = shell.MakeTex(2, 2, Color.Red);
        Assert.All(fills, t => Assert.False(EngineObject.IsMissing(t)));

        EngineObject.Destroy(shell.SceneObject);
        rig.Step(2);
        Assert.All(fills, t => Assert.True(EngineObject.IsMissing(t)));
        Assert.True(EngineObject.IsMissing(own));
    }

    // The pixels were made before the texture: a negative size, or one whose pixel count passes an int, failed as a
    // bare overflow that named nothing (and a size just short of that asked for gigabytes first).
    [Theory]
    [InlineData(-1, 2)]
    [InlineData(46341, 46341)]
    public void A_fill_of_a_size_no_texture_holds_is_refused_naming_the_size(int width, int height)
    {
        var shell = rig.Spawn<NimbraBehaviour>();
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => shell.MakeTex(width, height, Color.Red));
        Assert.Contains("texture size " + width + "x" + height, e.Message, StringComparison.Ordinal);
    }

    // The toast counted game time: shown over a paused game it stayed up until the game went on.
    [Fact]
    public void A_toast_goes_after_its_time_while_the_game_is_paused()
    {
        var shell = rig.Spawn<NimbraBehaviour>();
        rig.Step();
        Time.TimeScale = 0f;
        shell.Toast("done", 0.5f);
        rig.StepSeconds(0.6);
        Assert.False(shell.isShowToast);
    }

    // A toast given no number for its time (NaN) stayed up for good: its time never came down to 0.
    [Fact]
    public void A_toast_whose_time_is_no_number_goes_at_once()
    {
        var shell = rig.Spawn<NimbraBehaviour>();
        shell.Toast("nan", float.NaN);
        rig.Step(2);
        Assert.False(shell.isShowToast);
    }
}
