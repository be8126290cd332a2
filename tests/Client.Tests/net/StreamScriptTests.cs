/*
 * Runs Lua snippets against the byte stream and checks from C# what the scripts get back. One case
 * boots a whole game script and reads its log lines; the others make their own LuaState and
 * publish the stream's assembly to it first, which is what lets a snippet call Vortan.BytesStream.
 * Results come back as return values of DoString or as globals. Expected failures are caught
 * inside Lua with pcall, so the text checked is the one a script would see.
 */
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
        // The three writes take 4 + 4 + 2 = 10 bytes, and setting Pos to 0 rewinds to read them in
        // the same order. The extra read at the end gives 0 and leaves the position at 10.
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
        // Move(4) on a 2-byte buffer makes four used bytes, and the 7 written back at 0 fills the
        // first two, low byte first. Append adds the other stream's three bytes after the used
        // ones, not at the position 2, which gives 4 + 3 = 7 bytes.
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

    // Scripts may set the fields themselves. A buffer put in place is written into as it is, and a used length
    // outside the buffer is named by the call that meets it, which then changes nothing.
    [Fact]
    public void Fields_a_script_sets_are_taken_as_set_and_an_impossible_used_length_is_named()
    {
        using var lua = new Orvella.Lua.LuaState();
        lua.PublishMarked(typeof(Vortan.BytesStream).Assembly);
        // Eight bytes go into an empty buffer, so it has to grow, and it grows to 64, not just to
        // what is needed. A nil buffer can be written to as well. The -1 comes out as four bytes
        // of 255.
        var written = lua.DoString("""
            local s = Vortan.BytesStream()
            s.Buf = Vortan.BytesStream(2):GetUsedBytes() -- an empty array in place of the 64 bytes
            s:WriteInt32(-1) s:WriteInt32(5)
            local t = Vortan.BytesStream(4)
            t.Buf = nil
            t:WriteByte(9)
            return s:GetUsedBytes(), s.Capacity, t:GetUsedBytes()
            """);
        Assert.Equal(new byte[] { 255, 255, 255, 255, 5, 0, 0, 0 }, Assert.IsType<byte[]>(written[0]));
        Assert.Equal(64L, System.Convert.ToInt64(written[1], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(new byte[] { 9 }, Assert.IsType<byte[]>(written[2]));

        // The streams and the error list are globals, not locals, because the checks below read
        // them after this chunk has ended. The three calls meet the bad length when reading, as
        // the source of an append and as its target.
        lua.DoString("""
            s = Vortan.BytesStream(4) s.Used = 10
            t = Vortan.BytesStream(4) t:WriteInt32(7)
            local calls = {
              function() return s:GetUsedBytes() end,
              function() t:Append(s) end,
              function() s:Append(t) end,
            }
            errs = {}
            for i, f in ipairs(calls) do local ok, e = pcall(f) errs[i] = ok and "no error" or tostring(e) end
            """);
        var errors = (Orvella.Lua.LuaTable)lua.GetGlobal("errs")!;
        // Lua lists start at 1.
        for (long i = 1; i <= 3; i++)
        {
            var error = (string)errors[i]!;
            Assert.Contains("the used length 10 lies outside the 4-byte buffer", error, System.StringComparison.Ordinal);
        }

        // The sum covers three values at once: 4 + 4 - 4 = 4 holds if neither buffer grew and the
        // four bytes written to t are still its only ones.
        Assert.Equal(4L, System.Convert.ToInt64(lua.DoString("return s.Capacity + t.Capacity - t.Used")[0], System.Globalization.CultureInfo.InvariantCulture));
    }

    // The capacity is read straight after the buffer is put in place, before any call has looked at the buffer.
    [Fact]
    public void The_capacity_a_script_reads_is_that_of_the_buffer_it_put_in_place()
    {
        using var lua = new Orvella.Lua.LuaState();
        lua.PublishMarked(typeof(Vortan.BytesStream).Assembly);
        // Each capacity is kept before the next buffer replaces it, as the property follows
        // whatever is in place: 0 for the empty array, 3 for the string taken as bytes, 0 for nil.
        var capacities = lua.DoString("""
            local s = Vortan.BytesStream()
            s.Buf = Vortan.BytesStream(2):GetUsedBytes()
            local empty = s.Capacity
            s.Buf = "abc"
            local three = s.Capacity
            s.Buf = nil
            return empty, three, s.Capacity
            """);
        Assert.Equal(new[] { 0L, 3L, 0L }, System.Array.ConvertAll(capacities, c => System.Convert.ToInt64(c, System.Globalization.CultureInfo.InvariantCulture)));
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
        // The call is pasted into a function run by pcall, so its failure ends up in the globals
        // ok and err and does not leave DoString as an exception.
        lua.DoString("ok, err = pcall(function() " + call + " end)");
        Assert.Equal(false, lua.GetGlobal("ok"));
        var error = (string)lua.GetGlobal("err")!;
        Assert.Contains(named, error, System.StringComparison.Ordinal);
        // .NET adds the parameter's name to the message of an argument exception, which would mean
        // nothing to the author of a script.
        Assert.DoesNotContain("Parameter", error, System.StringComparison.Ordinal);
    }

    // A script's 0/0 handed over as a fixed-point number went out as 0 without a word: a place it never named.
    [Fact]
    public void A_fixed_point_number_that_is_nan_is_refused_by_name_and_writes_nothing()
    {
        using var lua = new Orvella.Lua.LuaState();
        lua.PublishMarked(typeof(Vortan.BytesStream).Assembly);
        // The good value goes first and takes two bytes. Used and Pos must both still be 2 after
        // the refusal; a NaN written as a number, or a position moved before the check, would show
        // here.
        var r = lua.DoString("""
            local s = Vortan.BytesStream()
            s:Write16BitFloat(1.5)
            local ok, err = pcall(function() s:Write16BitFloat(0/0) end)
            return ok, tostring(err), s.Used, s.Pos
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("Vortan.BytesStream.Write16BitFloat", (string)r[1]!, System.StringComparison.Ordinal);
        Assert.Contains("NaN has no 16-bit fixed-point form", (string)r[1]!, System.StringComparison.Ordinal);
        Assert.Equal(new[] { 2L, 2L }, new[] { System.Convert.ToInt64(r[2], System.Globalization.CultureInfo.InvariantCulture), System.Convert.ToInt64(r[3], System.Globalization.CultureInfo.InvariantCulture) });
    }
}
