using System;
using System.Collections.Generic;
using Orvella.Client.Tests.Script;
using Xunit;

namespace Orvella.Client.Tests.Scene.Capture;

/// <summary>A picture a script resizes, turns or encodes that can't be read or written fails that call by name.</summary>
public sealed class TextureHelperScriptTests
{
    // A destroyed texture still held its pixels: it was encoded, turned and resized in place as a live photo, the
    // last handing back the destroyed texture as its result. A JPEG wider than the format holds came back from the
    // codec as nothing and reached the script as "a value it needs is missing (nil)".
    [Theory]
    [InlineData("TextureHelper.TextureToBytes(gone, 0)", "TextureHelper.TextureToBytes needs a texture; it was destroyed.")]
    [InlineData("TextureHelper.TextureToBytes(gone, 2)", "TextureHelper.TextureToBytes needs a texture; it was destroyed.")]
    [InlineData("TextureHelper.TextureRotate(gone)", "TextureHelper.TextureRotate needs a texture; it was destroyed.")]
    [InlineData("TextureHelper.ChangeSize(gone, 2, 2)", "ChangeSize needs a texture; it was destroyed.")]
    [InlineData("TextureHelper.ChangeSize(gone, 2, 2, true)", "ChangeSize needs a texture; it was destroyed.")]
    [InlineData("Orvella.Encoder.GifEncodeHelper(gone, 1, 10)", "Orvella.Encoder.GifEncodeHelper needs a texture; it was destroyed.")]
    // Resized in place in the frame it was destroyed with the frame's end, it came back as the result and went.
    [InlineData("TextureHelper.ChangeSize(going, 2, 2)", "ChangeSize needs a texture; it was destroyed.")]
    [InlineData("TextureHelper.ChangeSize(going, 2, 2, true).Width", "ok")]
    [InlineData("TextureHelper.TextureToBytes(going, 0)", "ok")]
    // Recoloured in place as though it stayed, while it went with the frame.
    [InlineData("Engine.SceneObject('Icon'):AddComponent(typeof(SpritePostprocessing)):ProcessingAllPixels(going)", "SpritePostprocessing.ProcessingAllPixels needs a texture; it was destroyed.")]
    [InlineData("TextureHelper.TextureToBytes(Engine.Rendering.Texture2D(65501, 1), 1)", "A JPEG is at most 65500 pixels a side; got 65501x1.")]
    [InlineData("TextureHelper.TextureToBytes(Engine.Rendering.Texture2D(65500, 1), 1)", "ok")]
    public void AnUnusablePictureFailsTheCallByName(string call, string expected)
    {
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = """
                function Main() end
                function Try(f) local ok, e = pcall(f) return ok and 'ok' or tostring(e) end
                """,
        });
        boot.Lua.DoString("""
            gone = Engine.Rendering.Texture2D(4, 4)
            Engine.EngineObject.DestroyImmediate(gone)
            """);
        boot.Lua.DoString("going = Engine.Rendering.Texture2D(4, 4) Engine.EngineObject.Destroy(going) failed = Try(function() return " + call + " end)");
        Assert.EndsWith(expected, (string)boot.Lua.GetGlobal("failed")!, StringComparison.Ordinal);
    }

    // A height out of range was blamed on the width, argument #2, whichever side was at fault.
    [Theory]
    [InlineData("TextureHelper.ChangeSize(picture, 0, 4)", "argument #2 (width): ChangeSize: a size of 0x4 is outside 1..16384 pixels a side")]
    [InlineData("TextureHelper.ChangeSize(picture, 4, 0)", "argument #3 (height): ChangeSize: a size of 4x0 is outside 1..16384 pixels a side")]
    [InlineData("TextureHelper.ChangeSize(picture, 4, 16385, true)", "argument #3 (height): ChangeSize: a size of 4x16385 is outside 1..16384 pixels a side")]
    [InlineData("BicubicInterpolationResizer.Resize(picture, 4, -1)", "argument #3 (high): ChangeSize: a size of 4x-1 is outside 1..16384 pixels a side")]
    public void ASizeOutOfRangeIsBlamedOnTheSideAtFault(string call, string expected)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var e = Assert.Throws<Orvella.Lua.LuaException>(() => boot.Lua.DoString("picture = Engine.Rendering.Texture2D(4, 4) " + call));
        Assert.EndsWith(expected, e.Message, StringComparison.Ordinal);
    }
}
