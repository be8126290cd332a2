using System.Collections.Generic;
using Orvella.Client.Tests.Script;
using Xunit;

namespace Orvella.Client.Tests.ui;

/// <summary>Pictures a script makes in memory for its images.</summary>
public sealed class UITextureScriptTests
{
    // Sizes whose pixel count is no size at all, or whose byte count wraps round in 32 bits (to 0 for the last).
    [Theory]
    [InlineData("Engine.UI.UITexture(-1, 4)")]
    [InlineData("Engine.UI.UITexture(0, 4)")]
    [InlineData("Engine.UI.UITexture(70000, 70000)")]
    [InlineData("Engine.UI.UITexture(65536, 16384)")]
    [InlineData("Engine.UI.UITexture(2, 2):SetPixels(65536, 16384, Engine.UI.UITexture(2, 2).Pixels)")]
    [InlineData("Engine.UI.UITexture(2, 2):SetPixels(4, 4, Engine.UI.UITexture(2, 2).Pixels)")]
    public void A_picture_of_no_size_or_one_its_pixels_cannot_hold_is_refused_by_its_size(string lua)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var result = boot.Lua.DoString("local ok, err = pcall(function() return " + lua + " end) return ok, tostring(err)");
        Assert.False((bool)result[0]!, "accepted: " + result[1]);
        var error = (string)result[1]!;
        Assert.Contains("UITexture", error, System.StringComparison.Ordinal);
        Assert.Contains("size", error, System.StringComparison.Ordinal);
        Assert.DoesNotContain("Arithmetic", error, System.StringComparison.Ordinal);
    }
}
