using System.Collections.Generic;
using Engine.Rendering;
using Orvella.Client.Tests.Script;
using Xunit;

namespace Orvella.Client.Tests.Scene.Capture;

/// <summary>Captures that fail, as a script meets them: the call or the callback says so, and nothing stays changed.</summary>
public sealed class ScreenCaptureScriptTests
{
    private const string Main = """
        function Main()
            local camObj = Engine.SceneObject("PhotoCamera")
            cam = camObj:AddComponent(typeof(Engine.Rendering.Camera))
            cam.Enabled = false
        end
        function Try(f)
            local ok, e = pcall(f)
            return ok and "ok" or tostring(e)
        end
        """;

    [Fact]
    public void ARenderTextureGrabWithoutACameraLeavesTheActiveTargetAsItWas()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.DoString("failed = Try(function() return CaptureScreen.GrabRenderTexture(nil, 64, 64) end)");
        Assert.Contains("GrabRenderTexture", (string)boot.Lua.GetGlobal("failed")!, System.StringComparison.Ordinal);
        Assert.Contains("nil", (string)boot.Lua.GetGlobal("failed")!, System.StringComparison.Ordinal);
        Assert.Null(RenderTexture.Active);

        boot.Lua.DoString("rt = CaptureScreen.GrabRenderTexture(cam, 64, 32); size = rt.Width .. 'x' .. rt.Height");
        Assert.Equal("64x32", boot.Lua.GetGlobal("size"));
        Assert.Null(RenderTexture.Active);
    }

    // Each deferred capture that cannot be made still calls back once, with nil, and names itself in the log.
    [Theory]
    [InlineData("CaptureScreen.GrabScreenTexture(function() error('no rectangle') end, Got)", "no rectangle")]
    [InlineData("CaptureScreen.GrabScreenTexture(0, 0, 100000, 10, Got)", "screen capture")]
    [InlineData("CaptureScreen.GrabCameraTextureDynamic(function() return Engine.Rect(0, 0, 100000, 10) end, { cam }, Got, 24, 0, 5)", "camera capture")]
    [InlineData("CaptureScreen.GrabCameraTextureDynamic(function() return Engine.Rect(0, 0, 8, 8) end, { cam }, Got, 24, 0, 5); Engine.EngineObject.DestroyImmediate(cam)", "camera 1")]
    public void ADeferredCaptureThatFailsCallsBackWithNil(string call, string logged)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.DoString("calls = 0; got = 'unset'; function Got(t) calls = calls + 1; got = t end");
        boot.Lua.DoString(call);
        boot.Rig.Step(3);
        Assert.Equal(1.0, boot.Lua.GetGlobal("calls"));
        Assert.Null(boot.Lua.GetGlobal("got"));
        Assert.Empty(boot.Rig.Errors);
        var line = Assert.Single(boot.Lines, l => l.Contains("CaptureScreen", System.StringComparison.Ordinal));
        Assert.Contains(logged, line, System.StringComparison.Ordinal);
        Assert.Null(RenderTexture.Active);
    }

    [Fact]
    public void ARectangleLargerThanAnyPictureIsRefusedBeforeItsTextureIsMade()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.DoString("failed = Try(function() return CaptureScreen.GrabTexture(0, 0, 16385, 16385, cam) end)");
        Assert.Contains("16385x16385 is outside 1..16384", (string)boot.Lua.GetGlobal("failed")!, System.StringComparison.Ordinal);
        Assert.Null(RenderTexture.Active);
    }

    [Fact]
    public void ADeferredCaptureOfNoElementIsRefusedAtTheCall()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.DoString("failed = Try(function() CaptureScreen.GrabCamerasTextureByUI(nil, { cam }, function() end) end)");
        Assert.Contains("GrabCamerasTextureByUI needs a UI element", (string)boot.Lua.GetGlobal("failed")!, System.StringComparison.Ordinal);
    }
}
