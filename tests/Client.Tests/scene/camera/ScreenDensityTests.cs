using System.Collections.Generic;
using Orvella.Client.Tests.Script;
using Xunit;

namespace Orvella.Client.Tests.Scene.Camera;

// The hand input scales its drag thresholds by the screen's density: an endless or NaN one made them endless, and
// no drag ever began. Such a density is refused by name and the one before it kept.
public sealed class ScreenDensityTests
{
    [Theory]
    [InlineData("math.huge", "A screen's density is a finite number of dots per inch above 0, not Infinity.")]
    [InlineData("0/0", "got NaN")]
    [InlineData("-96", "A screen's density is a finite number of dots per inch above 0, not -96.")]
    [InlineData("0", "A screen's density is a finite number of dots per inch above 0, not 0.")]
    public void A_density_that_is_no_finite_positive_number_is_refused_by_name(string value, string said)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var result = boot.Lua.DoString("""
            local Screen = Engine.Rendering.Screen
            Screen.Dpi = 320
            local ok, err = pcall(function() Screen.Dpi = 
            """ + value + """
             end)
            return ok, tostring(err), Screen.Dpi
            """);
        Assert.Equal(false, result[0]);
        Assert.Contains("Engine.Rendering.Screen.Dpi: ", (string)result[1]!, System.StringComparison.Ordinal);
        Assert.EndsWith(said, (string)result[1]!, System.StringComparison.Ordinal);
        Assert.Equal(320.0, System.Convert.ToDouble(result[2], System.Globalization.CultureInfo.InvariantCulture));
    }
}
