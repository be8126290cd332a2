using System.Collections.Generic;
using Engine.Rendering;
using Orvella.Client.Tests.Script;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.Scene.Camera;

/// <summary>The screen effects drawn by the real GL backend, into a capture of a camera that clears to one colour.</summary>
public sealed class ScreenEffectWindowTests
{
    private const string Main = """
        function Main()
            local camObj = Engine.SceneObject("PhotoCamera")
            cam = camObj:AddComponent(typeof(Engine.Rendering.Camera))
            cam.Enabled = false
            cam.ClearFlags = Engine.Rendering.CameraClearFlags.SolidColor
            cam.BackgroundColor = Engine.Color(1, 1, 1, 1)
        end
        """;

    // A blur spreads colour without adding or taking any: its taps' weights fell short of one, so every pass darkened
    // the picture, and eight pass pairs took a quarter of its light.
    [Theory]
    [InlineData(1, true)]
    [InlineData(8, true)]
    [InlineData(8, false)]
    public void ABlurOfOneColourKeepsThatColour(int iterations, bool live)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main }, new Dictionary<string, string>(),
            beforeStart: () => _ = DesktopRig.Window);
        boot.Lua.DoString($$"""
            local blur = cam.SceneObject:AddComponent(typeof(GaussianBlur))
            blur.iteration = {{iterations}}
            blur:Blur(true, {{(live ? "true" : "false")}})
            shot = CaptureScreen.GrabTexture(0, 0, 64, 64, cam)
            """);
        var shot = (Engine.Rendering.Texture2D)boot.Lua.GetGlobal("shot")!;
        foreach (var (x, y) in new[] { (5, 5), (32, 32), (60, 20) })
        {
            var c = shot.GetPixel(x, y);
            Assert.True(c.r > 0.99f && c.g > 0.99f && c.b > 0.99f && c.a > 0.99f, $"pixel {x},{y} of the blurred white is {c}");
        }
    }
}
