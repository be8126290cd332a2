using System;
using System.Collections.Generic;
using Orvella.Client.Tests.Script;
using Xunit;

namespace Orvella.Client.Tests.Scene.Capture;

/// <summary>A gif made from a script with the wrong arguments fails that one call in the script's terms.</summary>
public sealed class GifScriptTests
{
    [Theory]
    [InlineData("Orvella.Encoder.GifEncodeHelper(nil, 1, 10)", "argument #1 (texture) was nil")]
    [InlineData("Orvella.Encoder.GifEncodeHelper(2, 1, {}, nil, 1, 10)", "A 2x1 gif frame needs 2 pixels; got 0.")]
    public void AWrongGifArgumentIsNamedWithoutCSharpWording(string call, string expected)
    {
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = "function Main() end function Try(f) local ok, e = pcall(f) return ok and 'ok' or tostring(e) end",
        });
        boot.Lua.DoString("failed = Try(function() return " + call + " end)");
        var text = (string)boot.Lua.GetGlobal("failed")!;
        Assert.Equal("Orvella.Encoder.GifEncodeHelper.new: " + expected, text[(text.IndexOf("Orvella.", StringComparison.Ordinal))..]);
    }

    // Clearing the album's gif where the platform has no phone storage calls raised the engine's "not supported"
    // exception: with no album there is no gif to delete. Its path is still refused, by name.
    [Fact]
    public void ReleasingTheGifWhereThereIsNoAlbumDoesNothing()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var asked = boot.Lua.DoString("""
            local ok, e = pcall(Orvella.Encoder.GifEncodeHelper.Release)
            local pathOk = pcall(Orvella.Encoder.GifEncodeHelper.GetPath)
            return ok, tostring(e), pathOk
            """);
        Assert.Equal(new object?[] { true, "nil", false }, asked);
    }
}
