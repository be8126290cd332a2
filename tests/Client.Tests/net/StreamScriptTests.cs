using System.Collections.Generic;
using Orvella.Client.Tests.Script;
using Xunit;

namespace Orvella.Client.Tests.Net;

/// <summary>Scripts use the byte stream directly, its shared primitives included.</summary>
public sealed class StreamScriptTests
{
    [Fact]
    public void The_byte_stream_writes_and_reads_from_lua()
    {
        const string main = """
            function Main()
              local b = Vortan.BytesStream()
              b:WriteInt32(-7) b:WriteFloat(1.5) b:WriteUInt16(65535)
              b.Pos = 0
              TDebug.logInfo("bytes " .. b:ReadInt32() .. " " .. b:ReadFloat() .. " " .. b:ReadUInt16() .. " read " .. b:read() .. " at " .. b.Pos)
            end
            """;
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = main });
        Assert.Contains("bytes -7 1.5 65535 read 0 at 10", boot.Lines);
    }

    // Room left for a header with Move, beyond the buffer: the used bytes exist, and a header written back fills them.
    [Fact]
    public void Bytes_moved_over_past_the_buffer_are_there_to_read_and_append()
    {
        using var lua = new Orvella.Lua.LuaState();
        lua.PublishMarked(typeof(Vortan.BytesStream).Assembly);
        var used = lua.DoString("""
            local s = Vortan.BytesStream(2)
            s:Move(4)
            s:SetPos(0)
            s:WriteInt16(7)
            local t = Vortan.BytesStream(1)
            t:Move(3)
            s:Append(t)
            return s:GetUsedBytes()
            """)[0];
        Assert.Equal(new byte[] { 7, 0, 0, 0, 0, 0, 0 }, Assert.IsType<byte[]>(used));
    }

    [Theory]
    [InlineData("Vortan.BytesStream(nil)", "the byte array is nil")]
    [InlineData("Vortan.BytesStream():Reset(nil)", "the byte array is nil")]
    [InlineData("Vortan.BytesStream():WriteString(nil)", "the string to write is nil")]
    [InlineData("Vortan.BytesStream():WriteBytes(nil)", "the byte array to write is nil")]
    [InlineData("Vortan.BytesStream():Append(nil)", "the stream to append is nil")]
    public void A_nil_handed_to_the_byte_stream_is_named_as_the_script_reads_it(string call, string named)
    {
        using var lua = new Orvella.Lua.LuaState();
        lua.PublishMarked(typeof(Vortan.BytesStream).Assembly);
        lua.DoString("ok, err = pcall(function() " + call + " end)");
        Assert.Equal(false, lua.GetGlobal("ok"));
        var error = (string)lua.GetGlobal("err")!;
        Assert.Contains(named, error, System.StringComparison.Ordinal);
        Assert.DoesNotContain("Parameter", error, System.StringComparison.Ordinal);
    }
}
