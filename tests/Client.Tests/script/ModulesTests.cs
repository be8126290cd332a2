using System.Collections.Generic;
using Orvella.Lua;
using Xunit;

namespace Orvella.Client.Tests.Script;

/// <summary>A packed game whose only script is Main.lua finds every native module and the beats.</summary>
public sealed class ModulesTests
{
    [Fact]
    public void Main_requires_the_seven_modules_round_trips_data_and_the_beats_tick()
    {
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = """
                local cjson, safe = require "cjson", require "cjson.safe"
                local lpeg, socket, mime = require "lpeg", require "socket.core", require "mime.core"
                local struct, pb = require "struct", require "pb"
                results = {}
                function Main()
                    results.json = cjson.decode(cjson.encode({ n = 3 })).n
                    results.safe = safe.decode("{bad") == nil
                    results.lpeg = lpeg.match(lpeg.C(lpeg.R("09") ^ 1), "2024x")
                    results.socket = type(socket.gettime()) == "number"
                    results.mime = mime.b64("hi")
                    results.struct = struct.unpack("<i2", struct.pack("<i2", -7))
                    results.pb = pb.decode("ErrorCode", pb.encode("ErrorCode", { errorCode = 502 })).errorCode
                    beats = { 0, 0, 0 }
                    UpdateBeat:Add(function() beats[1] = beats[1] + 1 end)
                    LateUpdateBeat:Add(function() beats[2] = beats[2] + 1 end)
                    FixedUpdateBeat:Add(function() beats[3] = beats[3] + 1 end)
                end
                """,
        });
        boot.Rig.StepSeconds(0.5);
        var lua = boot.Lua;
        Assert.Equal(3.0, lua.GetGlobal("results.json"));
        Assert.Equal(true, lua.GetGlobal("results.safe"));
        Assert.Equal("2024", lua.GetGlobal("results.lpeg"));
        Assert.Equal(true, lua.GetGlobal("results.socket"));
        Assert.Equal("aGk=", lua.GetGlobal("results.mime"));
        Assert.Equal(-7.0, lua.GetGlobal("results.struct"));
        Assert.Equal(502.0, lua.GetGlobal("results.pb"));
        Assert.All(lua.DoString("return beats[1], beats[2], beats[3]"), n => Assert.True((double)n! > 10));
    }

    // A packed module was looked up with every ".lua" taken out of its name, not only the extension: a file whose
    // name starts with "lua" (Core/luafix.lua) was sought as Corefix and could not be required from the bundles.
    [Fact]
    public void Packed_modules_whose_names_hold_lua_are_required_by_dotted_and_file_names()
    {
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = """
                local a, b = require "Core.luafix", require "Core/luafix.lua"
                local c = require "Net.proto.lua_ids"
                function Main() TDebug.logInfo("modules " .. a.name .. " " .. b.name .. " " .. c.name) end
                """,
            ["Core/luafix.lua"] = "return { name = 'fix' }",
            ["Net/proto/lua_ids.lua"] = "return { name = 'ids' }",
        });
        Assert.Contains("modules fix fix ids", boot.Lines);
    }

    [Fact]
    public void Scripts_encode_messages_with_lists_and_a_number_out_of_range_names_its_field()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "pb = require 'pb'\nfunction Main() end" });
        var back = boot.Lua.DoString("""
            local news = pb.decode('AllNewsInfo2', pb.encode('AllNewsInfo2', { allNewsInfo = { { newsId = 3, newsTM = 5000000000, choose = { 1, 2 } } } }))
            local mail = pb.decode('Mail', pb.encode('Mail', { conText = { 'a😀b', '' } }))
            local n = news.allNewsInfo[1]
            return n.newsId, tostring(n.newsTM), #n.choose, n.choose[2], mail.conText[1], #mail.conText
            """);
        Assert.Equal(new object?[] { 3.0, "5000000000", 2.0, 2.0, "a😀b", 2.0 }, back);

        // A 64-bit number past 2^53 (a stamp read back from a message) was refused as "expected number, got number".
        const string stamp = "pb.decode('NewsInfo', pb.encode('NewsInfo', { newsTM = '-1152921504606846976' })).newsTM";
        foreach (var (value, shown) in new[] { ("-1", "-1"), ("4294967296", "4294967296"), ("0/0", "NaN"), (stamp, "-1152921504606846976") })
        {
            var e = Assert.Throws<LuaException>(() => boot.Lua.DoString("return pb.encode('ClothProduct', { selfId = " + value + " })"));
            Assert.Contains("pb.encode: field ClothProduct.selfId: " + shown + " is out of range for uint32", e.Message, System.StringComparison.Ordinal);
        }
        // A float and a text take it as they take the same number given plainly.
        Assert.Equal(new object?[] { true, "-1152921504606846976" }, boot.Lua.DoString("local login = pb.decode('PlayerLogin', pb.encode('PlayerLogin', { Density = "
            + stamp + ", vRoleName = " + stamp + " })) return login.Density == -2^60, login.vRoleName"));

        // A float field takes no NaN and no number past a float's range: one went out as NaN, the other as endless,
        // and a whole number or an endless one given as such still goes through.
        foreach (var (value, said) in new[] { ("0/0", "NaN is not a number a message can carry"), ("1e300", "1E+300 is out of range for float"), ("-1e39", "-1E+39 is out of range for float") })
        {
            var e = Assert.Throws<LuaException>(() => boot.Lua.DoString("return pb.encode('PlayerLogin', { Density = " + value + " })"));
            Assert.Contains("pb.encode: field PlayerLogin.Density: " + said, e.Message, System.StringComparison.Ordinal);
        }
        Assert.Equal(new object?[] { 2.5, "inf" }, boot.Lua.DoString("return pb.decode('PlayerLogin', pb.encode('PlayerLogin', { Density = 2.5 })).Density, tostring(pb.decode('PlayerLogin', pb.encode('PlayerLogin', { Density = 1/0 })).Density)"));
    }

    // Eight-byte integers (entity ids, stamps) past 2^53 were read back as the nearest double, and a boxed id could
    // not be packed at all: a script copying an id through a blob changed it.
    [Fact]
    public void Struct_keeps_eight_byte_integers_past_two_to_the_53_whole_both_ways()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "struct = require 'struct'\nfunction Main() end" });
        var back = boot.Lua.DoString("""
            local above = string.char(1, 0, 0, 0, 0, 0, 32, 0)
            local ones = string.rep(string.char(255), 8)
            local id = struct.unpack('<L', above)
            local big = struct.unpack('>L', ones)
            return tostring(id), tostring(big), struct.unpack('<l', ones), struct.pack('<L', id) == above,
                struct.pack('>L', big) == ones, struct.pack('<l', '-9007199254740993') == struct.pack('<l', struct.unpack('<l', struct.pack('<l', '-9007199254740993'))),
                tostring(struct.unpack('<l', struct.pack('<l', '-9007199254740993'))), type(struct.unpack('<l', struct.pack('<l', 5))),
                (struct.unpack('<I4', struct.pack('<I4', -1)))
            """);
        Assert.Equal(new object?[] { "9007199254740993", "18446744073709551615", -1.0, true, true, true, "-9007199254740993", "number", 4294967295.0 }, back);
    }
}
