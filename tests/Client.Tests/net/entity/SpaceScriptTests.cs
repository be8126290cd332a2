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

    // The record's array holds 1024 bytes: a longer delta was cut short without a word and went out corrupted,
    // and a count past the bytes given was quietly taken as "all of them".
    [Fact]
    public void A_delta_that_does_not_fit_the_state_message_is_refused_by_name_and_the_message_keeps_its_delta()
    {
        using var game = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var said = game.Lua.DoString("""
            local m = Vortan.SyncUserState.Generate()
            m:append("abcd", 4)
            local function try(f) local ok, err = pcall(f) return tostring(ok) .. " " .. tostring(err) end
            return try(function() m:append(string.rep("x", 1500), 1500) end),
                try(function() m:append("abc", 10) end),
                m.statdata.usedLength
            """);
        Assert.StartsWith("false ", (string)said[0]!, System.StringComparison.Ordinal);
        Assert.Contains("1024", (string)said[0]!, System.StringComparison.Ordinal);
        Assert.StartsWith("false ", (string)said[1]!, System.StringComparison.Ordinal);
        Assert.Contains("10 bytes", (string)said[1]!, System.StringComparison.Ordinal);
        Assert.Equal(4d, System.Convert.ToDouble(said[2], System.Globalization.CultureInfo.InvariantCulture));
    }
}
