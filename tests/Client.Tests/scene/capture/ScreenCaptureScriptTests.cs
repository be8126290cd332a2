using System.Collections.Generic;
using Engine;
using Engine.Rendering;
using Orvella.Client.Tests.Script;
using Orvella.Tests.Rig;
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

    // Each deferred capture that cannot be made still calls back once, with nil, and names itself in the log in the
    // script's terms; a script's rectangle function that raised is that script's error, with its traceback. A NaN in
    // the rectangle read the lower-left corner as if it had been asked for.
    [Theory]
    [InlineData("CaptureScreen.GrabScreenTexture(function() error('no rectangle') end, Got)", "no rectangle", true)]
    [InlineData("CaptureScreen.GrabScreenTexture(0, 0, 100000, 10, Got)", "screen capture", false)]
    [InlineData("CaptureScreen.GrabScreenTexture(0, 0, 5000, 10, Got)", "read of 5000x10 at (0,0) is outside the", false)]
    [InlineData("CaptureScreen.GrabScreenTexture(3, 4, 0, 10, Got)", "read of 0x10 at (3,4) is empty", false)]
    [InlineData("CaptureScreen.GrabScreenTexture(function() return Engine.Rect(0/0, 0, 8, 8) end, Got)", "read of 8x8 at (NaN,0) is no place on the target", false)]
    [InlineData("CaptureScreen.GrabCameraTextureDynamic(function() return Engine.Rect(0, 0, 100000, 10) end, { cam }, Got, 24, 0, 5)", "camera capture", false)]
    [InlineData("CaptureScreen.GrabCameraTextureDynamic(function() return Engine.Rect(0, 0, 8, 8) end, { cam }, Got, 24, 0, 5); Engine.EngineObject.DestroyImmediate(cam)", "camera 1", false)]
    public void ADeferredCaptureThatFailsCallsBackWithNil(string call, string logged, bool scriptError)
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
        Assert.Equal(scriptError, line.Contains("\nstack traceback:", System.StringComparison.Ordinal));
        Assert.DoesNotContain("(Parameter", line, System.StringComparison.Ordinal);
        if (scriptError) Assert.DoesNotContain("Exception", line, System.StringComparison.Ordinal);
        Assert.Null(RenderTexture.Active);
    }

    // The texture the cameras draw to refused a bad size as "a value is out of range", naming no argument.
    [Theory]
    [InlineData("GrabCameraTexture(function() return Engine.Rect(0, 0, 8, 8) end, { cam }, 24, 0, 5, 0, 64)", "CaptureScreen.GrabCameraTexture: argument #6 (RTWidth): 0 is outside 1..16384")]
    [InlineData("GrabCameraTexture(function() return Engine.Rect(0, 0, 8, 8) end, { cam }, 24, 0, 5, 64, -3)", "CaptureScreen.GrabCameraTexture: argument #7 (RTHeight): -3 is outside 1..16384")]
    [InlineData("GrabRenderTexture(cam, 64, 0)", "CaptureScreen.GrabRenderTexture: argument #3 (height): 0 is outside 1..16384")]
    public void ACameraTargetOfNoSizeIsRefusedByTheArgumentAndItsValue(string call, string refusal)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.DoString("failed = Try(function() return CaptureScreen." + call + " end)");
        Assert.Contains(refusal, (string)boot.Lua.GetGlobal("failed")!, System.StringComparison.Ordinal);
        Assert.Null(RenderTexture.Active);
    }

    [Fact]
    public void ARectangleLargerThanAnyPictureIsRefusedBeforeItsTextureIsMade()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.DoString("failed = Try(function() return CaptureScreen.GrabTexture(0, 0, 16385, 16385, cam) end)");
        Assert.Contains("16385x16385 is outside 1..16384", (string)boot.Lua.GetGlobal("failed")!, System.StringComparison.Ordinal);
        Assert.Null(RenderTexture.Active);

        // One within the largest picture but beyond the target was refused only once its texture, a quarter of a
        // gigabyte here, had been made.
        var before = System.GC.GetAllocatedBytesForCurrentThread();
        boot.Lua.DoString("failed = Try(function() return CaptureScreen.GrabTexture(0, 0, 8192, 8192, cam) end)");
        Assert.InRange(System.GC.GetAllocatedBytesForCurrentThread() - before, 0, 64L << 20);
        Assert.Contains("read of 8192x8192 at (0,0) is outside the", (string)boot.Lua.GetGlobal("failed")!, System.StringComparison.Ordinal);
    }

    // An overlay canvas keeps its elements centred in a space of its own, so an element's world position is no
    // screen point: its rectangle came out shifted by half the screen, and a capture of it took the wrong place.
    // A camera canvas without its camera is drawn as an overlay and gave a zero rectangle. An element whose pivot is
    // off its centre (a corner, say) is captured over its own rectangle, not one centred on its pivot.
    [Theory]
    [InlineData("ScreenSpaceOverlay", "", 0.5f, 0.5f)]
    [InlineData("ScreenSpaceCamera", "", 0.5f, 0.5f)]
    [InlineData("ScreenSpaceOverlay", "Engine.Vector2(10, -5)", 0.5f, 0.5f)]
    [InlineData("ScreenSpaceOverlay", "", 0f, 0f)]
    [InlineData("ScreenSpaceCamera", "", 1f, 0.25f)]
    public void AnElementOnAnOverlayIsCapturedWhereItIsDrawn(string mode, string offset, float pivotX, float pivotY)
    {
        // The window draws the cameras and then the canvases each frame, for this test only.
        using var cameras = FrameLoop.Register(FrameStage.Render, SceneRenderer.RenderFrame, 0, "test cameras");
        using var canvases = FrameLoop.Register(FrameStage.Render, Engine.UI.CanvasDrawer.DrawAll, 100, "test canvases");
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main }, new Dictionary<string, string>(),
            beforeStart: () => _ = DesktopRig.Window);
        boot.Lua.DoString($$"""
            cam.Enabled = true
            cam.ClearFlags = Engine.Rendering.CameraClearFlags.SolidColor
            cam.BackgroundColor = Engine.Color(0, 0, 1, 1)
            local c = Engine.SceneObject("Overlay")
            c:AddComponent(typeof(Engine.UI.RectTransform))
            local canvas = c:AddComponent(typeof(Engine.UI.Canvas))
            canvas.RenderMode = Engine.UI.RenderMode.{{mode}}
            canvas.SortingOrder = 100
            local e = Engine.SceneObject("Card")
            card = e:AddComponent(typeof(Engine.UI.RectTransform))
            card:SetParent(c.Transform, false)
            card.AnchorMin = Engine.Vector2(0, 0); card.AnchorMax = Engine.Vector2(0, 0)
            card.Pivot = Engine.Vector2({{pivotX.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, {{pivotY.ToString(System.Globalization.CultureInfo.InvariantCulture)}})
            card.SizeDelta = Engine.Vector2(300, 200)
            card.AnchoredPosition = Engine.Vector2(500, 400)
            card.LocalScale = Engine.Vector3(0.5, 0.5, 1)
            e:AddComponent(typeof(Engine.UI.Image)).Color = Engine.Color(1, 0, 0, 1)
            """);
        boot.Rig.Step(2);
        var rect = (Rect)boot.Lua.DoString($"return CaptureScreen.RectTransformScreenRect(card{(offset.Length > 0 ? ", " + offset : "")})")[0]!;
        var (dx, dy) = offset.Length > 0 ? (10f, -5f) : (0f, 0f);
        Assert.Equal((500f - 150f * pivotX + dx, 400f - 100f * pivotY + dy, 150f, 100f), (rect.x, rect.y, rect.width, rect.height));
        if (offset.Length > 0) return;

        boot.Lua.DoString("shot = nil; CaptureScreen.GrabScreenTextureByUI(card, Engine.Vector2(0, 0), function(t) shot = t end)");
        boot.Rig.Step(2);
        var shot = (Texture2D)boot.Lua.GetGlobal("shot")!;
        Shots.Save("overlay-card-" + mode + "-" + pivotX.ToString(System.Globalization.CultureInfo.InvariantCulture), shot.GetPixels(), shot.Width);
        Assert.Equal((150, 100), (shot.Width, shot.Height));
        foreach (var (x, y) in new[] { (2, 2), (75, 50), (147, 97), (2, 97), (147, 2) })
        {
            var c = shot.GetPixel(x, y);
            Assert.True(c.r > 0.9f && c.b < 0.1f, $"pixel {x},{y} of the capture is {c}, not the card's red");
        }
    }

    // A mirrored or turned element was measured by twice the reach of one projected corner from its centre: its
    // rectangle came out with a negative width (mirrored, a quarter or half turn) or as a thin strip (an eighth turn),
    // and its capture failed or took the strip. The rectangle now holds the element's four corners.
    [Theory]
    [InlineData("ScreenSpaceOverlay", -0.5f, 0f, 150f, 100f)]
    [InlineData("ScreenSpaceOverlay", 0.5f, 180f, 150f, 100f)]
    [InlineData("ScreenSpaceOverlay", 0.5f, 90f, 100f, 150f)]
    [InlineData("ScreenSpaceCamera", 0.5f, 90f, 100f, 150f)]
    [InlineData("ScreenSpaceOverlay", 0.5f, 45f, 176.7767f, 176.7767f)]
    public void AMirroredOrTurnedElementIsCapturedWhole(string mode, float scaleX, float turn, float width, float height)
    {
        using var cameras = FrameLoop.Register(FrameStage.Render, SceneRenderer.RenderFrame, 0, "test cameras");
        using var canvases = FrameLoop.Register(FrameStage.Render, Engine.UI.CanvasDrawer.DrawAll, 100, "test canvases");
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main }, new Dictionary<string, string>(),
            beforeStart: () => _ = DesktopRig.Window);
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        boot.Lua.DoString($$"""
            cam.Enabled = true
            cam.ClearFlags = Engine.Rendering.CameraClearFlags.SolidColor
            cam.BackgroundColor = Engine.Color(0, 0, 1, 1)
            local c = Engine.SceneObject("Panels")
            c:AddComponent(typeof(Engine.UI.RectTransform))
            local canvas = c:AddComponent(typeof(Engine.UI.Canvas))
            canvas.RenderMode = Engine.UI.RenderMode.{{mode}}
            canvas.WorldCamera = cam
            local e = Engine.SceneObject("Frame")
            card = e:AddComponent(typeof(Engine.UI.RectTransform))
            card:SetParent(c.Transform, false)
            card.AnchorMin = Engine.Vector2(0, 0); card.AnchorMax = Engine.Vector2(0, 0)
            card.SizeDelta = Engine.Vector2(300, 200)
            card.AnchoredPosition = Engine.Vector2(500, 400)
            card.LocalScale = Engine.Vector3({{scaleX.ToString(inv)}}, 0.5, 1)
            card.LocalEulerAngles = Engine.Vector3(0, 0, {{turn.ToString(inv)}})
            e:AddComponent(typeof(Engine.UI.Image)).Color = Engine.Color(1, 0, 0, 1)
            """);
        boot.Rig.Step(2);
        var rect = (Rect)boot.Lua.DoString("return CaptureScreen.RectTransformScreenRect(card)")[0]!;
        Assert.Equal(500f - width / 2f, rect.x, 2);
        Assert.Equal(400f - height / 2f, rect.y, 2);
        Assert.Equal(width, rect.width, 2);
        Assert.Equal(height, rect.height, 2);

        boot.Lua.DoString("shot = nil; CaptureScreen.GrabScreenTextureByUI(card, Engine.Vector2(0, 0), function(t) shot = t end)");
        boot.Rig.Step(2);
        var shot = Assert.IsType<Texture2D>(boot.Lua.GetGlobal("shot"));
        Assert.Equal(((int)rect.width, (int)rect.height), (shot.Width, shot.Height));
        var middle = shot.GetPixel(shot.Width / 2, shot.Height / 2);
        Assert.True(middle.r > 0.9f && middle.b < 0.1f, $"the middle of the capture is {middle}, not the frame's red");
    }

    // A camera rendered for a capture drew its scene only: a picture taken through the UI camera lost the UI that
    // camera shows on the screen. The frame still draws that canvas on the screen afterwards.
    [Fact]
    public void ACaptureThroughACameraHoldsTheCanvasItShows()
    {
        using var cameras = FrameLoop.Register(FrameStage.Render, SceneRenderer.RenderFrame, 0, "test cameras");
        using var canvases = FrameLoop.Register(FrameStage.Render, Engine.UI.CanvasDrawer.DrawAll, 100, "test canvases");
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main }, new Dictionary<string, string>(),
            beforeStart: () => _ = DesktopRig.Window);
        boot.Lua.DoString("""
            cam.Enabled = true
            cam.ClearFlags = Engine.Rendering.CameraClearFlags.SolidColor
            cam.BackgroundColor = Engine.Color(0, 0, 1, 1)
            cam.Orthographic = true
            local c = Engine.SceneObject("Panels")
            c:AddComponent(typeof(Engine.UI.RectTransform))
            local canvas = c:AddComponent(typeof(Engine.UI.Canvas))
            canvas.RenderMode = Engine.UI.RenderMode.ScreenSpaceCamera
            canvas.WorldCamera = cam
            local e = Engine.SceneObject("Card")
            card = e:AddComponent(typeof(Engine.UI.RectTransform))
            card:SetParent(c.Transform, false)
            card.AnchorMin = Engine.Vector2(0, 0); card.AnchorMax = Engine.Vector2(0, 0)
            card.SizeDelta = Engine.Vector2(200, 100)
            card.AnchoredPosition = Engine.Vector2(300, 200)
            e:AddComponent(typeof(Engine.UI.Image)).Color = Engine.Color(1, 0, 0, 1)
            """);
        boot.Rig.Step(2);
        boot.Lua.DoString("""
            photo = CaptureScreen.GrabTextureByUISync(card, cam)
            around = CaptureScreen.GrabTexture(0, 0, 100, 100, cam)
            CaptureScreen.GrabScreenTextureByUI(card, Engine.Vector2(0, 0), function(t) screen = t end)
            """);
        boot.Rig.Step(2);
        foreach (var (name, red) in new[] { ("photo", true), ("around", false), ("screen", true) })
        {
            var shot = (Texture2D)boot.Lua.GetGlobal(name)!;
            var c = shot.GetPixel(shot.Width / 2, shot.Height / 2);
            Assert.True(red ? c.r > 0.9f && c.b < 0.1f : c.b > 0.9f && c.r < 0.1f, $"the middle of {name} is {c}");
        }
    }

    // Taken at the call, no element only failed at the end of the frame, where the screen form logged the runtime's
    // own words for a missing object and called back with nil.
    [Theory]
    [InlineData("GrabCamerasTextureByUI", "nil, { cam }, function() calls = calls + 1 end")]
    [InlineData("GrabScreenTextureByUI", "nil, Engine.Vector2(0, 0), function() calls = calls + 1 end")]
    // Nor did no camera, or one destroyed already: the blocking forms refuse it at once.
    [InlineData("GrabTextureByUI", "card, nil, function() calls = calls + 1 end", "GrabTextureByUI: camera 1 of the capture is nil or destroyed")]
    [InlineData("GrabCamerasTextureByUI", "card, { cam, gone }, function() calls = calls + 1 end", "GrabCamerasTextureByUI: camera 2 of the capture is nil or destroyed")]
    [InlineData("GrabCameraTextureDynamic", "function() return Engine.Rect(0, 0, 8, 8) end, { gone }, function() calls = calls + 1 end, 24, 0, 5",
        "GrabCameraTextureDynamic: camera 1 of the capture is nil or destroyed")]
    public void ADeferredCaptureOfNoElementOrNoCameraIsRefusedAtTheCall(string member, string args, string? said = null)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.DoString("""
            local c = Engine.SceneObject("Canvas"):AddComponent(typeof(Engine.UI.Canvas))
            card = Engine.SceneObject("Card"):AddComponent(typeof(Engine.UI.RectTransform))
            card:SetParent(c.Transform, false)
            card.SizeDelta = Engine.Vector2(20, 20)
            gone = Engine.SceneObject("Gone"):AddComponent(typeof(Engine.Rendering.Camera))
            Engine.EngineObject.DestroyImmediate(gone.SceneObject)
            """);
        boot.Lua.DoString("calls = 0; failed = Try(function() CaptureScreen." + member + "(" + args + ") end)");
        boot.Rig.Step(3);
        Assert.Contains(said ?? member + " needs a UI element", (string)boot.Lua.GetGlobal("failed")!, System.StringComparison.Ordinal);
        Assert.Equal(0.0, boot.Lua.GetGlobal("calls"));
        Assert.DoesNotContain(boot.Lines, l => l.Contains("CaptureScreen", System.StringComparison.Ordinal));
    }

    // With no cameras or no rectangle the capture was dropped without a word, and the script waited for good for
    // its callback.
    [Theory]
    [InlineData("GrabCamerasTextureByUI", "card, nil, Got", "a list of cameras")]
    [InlineData("GrabCameraTextureDynamic", "function() return Engine.Rect(0, 0, 8, 8) end, nil, Got, 24, 0, 5", "a list of cameras")]
    [InlineData("GrabCameraTextureDynamic", "nil, { cam }, Got, 24, 0, 5", "a function giving the rectangle")]
    [InlineData("GrabScreenTexture", "nil, Got", "a function giving the rectangle")]
    public void ADeferredCaptureWithNothingToCaptureIsRefusedAtTheCall(string member, string args, string needs)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.DoString("""
            calls = 0
            function Got() calls = calls + 1 end
            local c = Engine.SceneObject("Canvas"):AddComponent(typeof(Engine.UI.Canvas))
            card = Engine.SceneObject("Card"):AddComponent(typeof(Engine.UI.RectTransform))
            card:SetParent(c.Transform, false)
            """);
        boot.Lua.DoString("failed = Try(function() CaptureScreen." + member + "(" + args + ") end)");
        boot.Rig.Step(3);
        Assert.Contains(member + " needs " + needs, (string)boot.Lua.GetGlobal("failed")!, System.StringComparison.Ordinal);
        Assert.Equal(0.0, boot.Lua.GetGlobal("calls"));
    }

    // The blocking capture gives nil for a missing rectangle function or camera list, as the scripts expect; the
    // nil alone could not be told from a read that failed.
    [Theory]
    [InlineData("nil, { cam }", "the rectangle function")]
    [InlineData("function() return Engine.Rect(0, 0, 8, 8) end, nil", "the camera list")]
    public void ABlockingCaptureWithNothingToCaptureGivesNilAndSaysWhy(string args, string missing)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        var got = boot.Lua.DoString("return CaptureScreen.GrabCameraTexture(" + args + ", 24, 0, 5)");
        Assert.Null(got[0]);
        Assert.Single(boot.Rig.Logs, m => m.Text == "CaptureScreen.GrabCameraTexture: " + missing + " is nil; nothing is captured");
    }

    // An element destroyed before the photo read as no canvas, a zero rectangle, and the photo failed blaming the
    // pixel read rather than the element.
    [Fact]
    public void APhotoOfADestroyedElementSaysSo()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.DoString("""
            local c = Engine.SceneObject("Canvas"):AddComponent(typeof(Engine.UI.Canvas))
            local card = Engine.SceneObject("Card"):AddComponent(typeof(Engine.UI.RectTransform))
            card:SetParent(c.Transform, false)
            Engine.EngineObject.DestroyImmediate(card.SceneObject)
            failed = Try(function() return CaptureScreen.GrabTextureByUISync(card, cam) end)
            measured = Try(function() return CaptureScreen.RectTransformScreenRect(card) end)
            """);
        Assert.Contains("GrabTextureByUISync needs a UI element to capture; it was nil or destroyed", (string)boot.Lua.GetGlobal("failed")!, System.StringComparison.Ordinal);
        // Measured alone, it gave the zero rectangle of an element on no canvas; refused, it says which element.
        Assert.Contains("RectTransformScreenRect: argument #1 (element): the UI element \"Card\" was destroyed", (string)boot.Lua.GetGlobal("measured")!, System.StringComparison.Ordinal);
        Assert.Null(RenderTexture.Active);
    }

    // An element on no canvas, or on one in the world, has the zero rectangle: its capture failed as a read of 0x0
    // "outside the target", which said nothing of the element.
    [Theory]
    [InlineData("")]
    [InlineData("WorldSpace")]
    public void AnElementWithNoPlaceOnTheScreenIsNamedWhenCaptured(string canvasMode)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.DoString("""
            calls = 0; got = 'unset'; function Got(t) calls = calls + 1; got = t end
            card = Engine.SceneObject("Card"):AddComponent(typeof(Engine.UI.RectTransform))
            card.SizeDelta = Engine.Vector2(20, 20)
            """);
        if (canvasMode.Length > 0)
        {
            boot.Lua.DoString("local c = Engine.SceneObject('Shelf'):AddComponent(typeof(Engine.UI.Canvas)); c.RenderMode = Engine.UI.RenderMode." + canvasMode
                + "; card:SetParent(c.Transform, false)");
        }
        var said = "the UI element \"Card\" is on " + (canvasMode.Length > 0 ? "a world-space canvas" : "no canvas") + ", so it has no place on the screen to capture";
        boot.Lua.DoString("failed = Try(function() return CaptureScreen.GrabTextureByUISync(card, cam) end); CaptureScreen.GrabScreenTextureByUI(card, Engine.Vector2(0, 0), Got)");
        Assert.Contains("GrabTextureByUISync: argument #1 (element): " + said, (string)boot.Lua.GetGlobal("failed")!, System.StringComparison.Ordinal);
        boot.Rig.Step(3);
        Assert.Equal(1.0, boot.Lua.GetGlobal("calls"));
        Assert.Null(boot.Lua.GetGlobal("got"));
        Assert.EndsWith("the callback gets nil: " + said, Assert.Single(boot.Lines, l => l.Contains("CaptureScreen", System.StringComparison.Ordinal)), System.StringComparison.Ordinal);
        Assert.Null(RenderTexture.Active);
    }

    // An element destroyed after the call, before the frame ended, read as no canvas and a zero rectangle: the log
    // blamed the pixel read, in C#'s words, for a photo of an element that was gone.
    [Theory]
    [InlineData("CaptureScreen.GrabTextureByUI(card, cam, Got)")]
    [InlineData("CaptureScreen.GrabCamerasTextureByUI(card, { cam }, Got)")]
    [InlineData("CaptureScreen.GrabScreenTextureByUI(card, Engine.Vector2(0, 0), Got)")]
    public void AnElementDestroyedBeforeItsDeferredCaptureIsNamedInTheLog(string call)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.DoString("""
            calls = 0; got = 'unset'; function Got(t) calls = calls + 1; got = t end
            local c = Engine.SceneObject("Canvas"):AddComponent(typeof(Engine.UI.Canvas))
            card = Engine.SceneObject("Card"):AddComponent(typeof(Engine.UI.RectTransform))
            card:SetParent(c.Transform, false)
            card.SizeDelta = Engine.Vector2(20, 20)
            """);
        boot.Lua.DoString(call + "; Engine.EngineObject.DestroyImmediate(card.SceneObject)");
        boot.Rig.Step(3);
        Assert.Equal(1.0, boot.Lua.GetGlobal("calls"));
        Assert.Null(boot.Lua.GetGlobal("got"));
        var line = Assert.Single(boot.Lines, l => l.Contains("CaptureScreen", System.StringComparison.Ordinal));
        Assert.EndsWith("the callback gets nil: the UI element to capture was destroyed before the end of the frame", line, System.StringComparison.Ordinal);
        Assert.Null(RenderTexture.Active);
    }

    // A camera that fills a picture on a panel keeps filling it after a photo of it, rather than drawing over the screen.
    [Theory]
    [InlineData("CaptureScreen.GrabTexture(0, 0, 16, 16, cam)")]
    [InlineData("CaptureScreen.GrabFullTexture2D(cam, 16, 16)")]
    [InlineData("CaptureScreen.GrabRenderTexture(cam, 16, 16)")]
    public void ACapturedCameraDrawsWhereItDrewBefore(string capture)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.DoString("portrait = Engine.Rendering.RenderTexture(32, 32, 16); cam.TargetTexture = portrait; shot = " + capture);
        boot.Lua.DoString("same = cam.TargetTexture == portrait");
        Assert.Equal(true, boot.Lua.GetGlobal("same"));
        Assert.NotNull(boot.Lua.GetGlobal("shot"));
        Assert.Null(RenderTexture.Active);
    }

    // A format code the engine has no format for was captured as RGBA32 without a word: a script asking for one
    // it meant to encode or compare got another. Refused at the call, deferred forms too, before anything is drawn.
    [Theory]
    [InlineData("return CaptureScreen.GrabTexture(0, 0, 8, 8, cam, 24, 0, 999)", "GrabTexture: argument #8 (textureFormat): 999")]
    [InlineData("return CaptureScreen.GrabFullTexture2D(cam, 8, 8, 24, 0, -1)", "GrabFullTexture2D: argument #6 (textureFormat): -1")]
    [InlineData("CaptureScreen.GrabScreenTexture(0, 0, 8, 8, Got, 2)", "GrabScreenTexture: argument #6 (textureFormat): 2")]
    [InlineData("CaptureScreen.GrabTextureByUI(card, cam, Got, nil, 24, 0, 0)", "GrabTextureByUI: argument #7 (textureFormat): 0")]
    public void ATextureFormatTheEngineHasNotIsRefusedAtTheCall(string call, string said)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.DoString("""
            calls = 0; function Got() calls = calls + 1 end
            local c = Engine.SceneObject("Canvas"):AddComponent(typeof(Engine.UI.Canvas))
            card = Engine.SceneObject("Card"):AddComponent(typeof(Engine.UI.RectTransform))
            card:SetParent(c.Transform, false)
            card.SizeDelta = Engine.Vector2(20, 20)
            """);
        boot.Lua.DoString("failed = Try(function() " + call + " end)");
        boot.Rig.Step(3);
        var failed = (string)boot.Lua.GetGlobal("failed")!;
        Assert.Contains(said + " is no texture format", failed, System.StringComparison.Ordinal);
        Assert.Contains("3 (RGB24)", failed, System.StringComparison.Ordinal);
        Assert.Equal(0.0, boot.Lua.GetGlobal("calls"));
        Assert.Null(RenderTexture.Active);

        // Every format the engine has is still made as asked.
        boot.Lua.DoString("formats = ''; for _, f in ipairs({ 1, 3, 4, 5, 17, 20 }) do formats = formats .. CaptureScreen.GrabTexture(0, 0, 8, 8, cam, 24, 0, f).Format .. ' ' end");
        Assert.Equal("1 3 4 5 17 20 ", boot.Lua.GetGlobal("formats"));
    }
}
