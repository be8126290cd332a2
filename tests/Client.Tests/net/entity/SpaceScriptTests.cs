using System.Collections.Generic;
using Orvella.Client.Tests.Script;
using Xunit;

namespace Orvella.Client.Tests.Net.Entity;

/// <summary>The replica as a script reaches it.</summary>
public sealed class SpaceScriptTests
{
    [Fact]
    public void A_script_that_replaces_the_table_by_nil_is_told_at_once_and_the_space_keeps_its_table()
    {
        using var game = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var said = game.Lua.DoString("""
            local s = Vortan.Space()
            local ok, err = pcall(function() s.es = nil end)
            return tostring(ok) .. " " .. tostring(err), tostring(s:getEntity(5)), s.es.Count
            """);
        Assert.StartsWith("false ", (string)said[0]!, System.StringComparison.Ordinal);
        Assert.Contains("es", (string)said[0]!, System.StringComparison.Ordinal);
        Assert.Equal("nil", said[1]);
        Assert.Equal(0d, System.Convert.ToDouble(said[2], System.Globalization.CultureInfo.InvariantCulture));
    }
}
