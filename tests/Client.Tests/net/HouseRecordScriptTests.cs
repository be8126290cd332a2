using System;
using System.IO;
using Orvella.Tests.Rig;
using ProtoBuf;
using protoMsg;
using Xunit;

namespace Orvella.Client.Tests.Net;

/// <summary>House records as the scripts build and read them through pb.</summary>
public sealed class HouseRecordScriptTests : IDisposable
{
    private readonly EngineRig rig = EngineRig.Boot();
    private readonly Orvella.Lua.LuaState lua = LuaScripting.CreateState(null);

    public void Dispose()
    {
        lua.Dispose();
        rig.Dispose();
    }

    [Fact]
    public void Records_with_lists_are_built_by_scripts_and_read_back_by_tag()
    {
        lua.DoString("""
            local pb = require "pb"
            placed = pb.encode("protoMsg.FurnitureInRoom", { furniture = { 1, 2 }, furnitureInRoom = { 3 }, msgInfo = { propsId = 5, posId = 6 }, isFirstAdd = true })
            -- the same tags read as AllFurniture hold the two lists the other way round
            local all = pb.decode("protoMsg.AllFurniture", placed)
            swapped = all.furnitureInRoom[1] .. "," .. all.furnitureInRoom[2] .. "/" .. all.furniture[1]
            local parts = pb.decode("protoMsg.AllComponentInfo", pb.encode("protoMsg.AllComponentInfo",
                { componentInfo = { { componentId = 7, isUnlock = 1, anecdote = { { anecdoteList = { 4, 5 } } } } } }))
            anecdote = parts.componentInfo[1].anecdote[1].anecdoteList[2]
            debris = pb.encode("protoMsg.AllPlayerDerbis", { debris = { { id = 1, type = 2, posId = 3 } } })
            """);
        Assert.Equal("1,2/3", lua.GetGlobal("swapped"));
        Assert.Equal(5.0, lua.GetGlobal("anecdote"));

        var placed = Serializer.Deserialize<FurnitureInRoom>(new MemoryStream(Bytes("placed")));
        Assert.Equal(new uint[] { 1, 2 }, placed.furniture);
        Assert.Equal((5u, 6u, true), (placed.msgInfo!.propsId, placed.msgInfo.posId, placed.isFirstAdd));
        var debris = Assert.Single(Serializer.Deserialize<AllPlayerDerbis>(new MemoryStream(Bytes("debris"))).debris);
        Assert.Equal((1u, 2u, 3u), (debris.id, debris.type, debris.posId));

        // A list handed something that is not a list is refused by field.
        var error = Assert.ThrowsAny<Exception>(() => lua.DoString("require('pb').encode('protoMsg.TouchSouvenirs', { souvenirId = 'all' })"));
        Assert.Contains("field TouchSouvenirs.souvenirId expected table, got string", error.Message, StringComparison.Ordinal);
    }

    // A list whose length stops at a nil sent only the ids before it: the souvenirs after the hole were never touched;
    // one counted from 0 lost its first.
    [Theory]
    [InlineData("{ souvenirId = { [1] = 1, [3] = 3 } }", "TouchSouvenirs.souvenirId[2]")]
    [InlineData("{ souvenirId = { 1, nil, 3, nil, nil, nil, 7 } }", "TouchSouvenirs.souvenirId[")]
    [InlineData("{ souvenirId = { [0] = 4, 5 } }", "TouchSouvenirs.souvenirId has an element at [0]")]
    // One record where a list of them goes: its fields are no elements, and the list went out empty.
    [InlineData("{ debris = { id = 1, type = 2, posId = 3 } }", "AllPlayerDerbis.debris expected a list, got a table with the key '")]
    [InlineData("{ souvenirId = { 1, 2, [true] = 3 } }", "TouchSouvenirs.souvenirId expected a list, got a table with a boolean key")]
    public void A_list_with_a_hole_or_a_named_key_is_refused_instead_of_cut_short(string table, string named)
    {
        var record = table.Contains("debris", StringComparison.Ordinal) ? "AllPlayerDerbis" : "TouchSouvenirs";
        var error = Assert.ThrowsAny<Exception>(() => lua.DoString("require('pb').encode('protoMsg." + record + "', " + table + ")"));
        Assert.Contains("field " + named, error.Message, StringComparison.Ordinal);

        // Whole lists and empty ones still go.
        lua.DoString("n = #require('pb').encode('protoMsg.AllPlayerDerbis', { debris = {} }) + #require('pb').encode('protoMsg.TouchSouvenirs', { souvenirId = { 1, 2, 3 } })");
        Assert.Equal(6.0, lua.GetGlobal("n"));
    }

    // The operations records all begin with the same head, which a script keeps once and builds each record on:
    // what came through the metatable was left out, so the log went without its server, app and player.
    [Fact]
    public void Fields_a_table_inherits_through_its_metatable_are_written()
    {
        lua.DoString("""
            local pb = require "pb"
            local head = { GameSvrId = 9, vGameAppid = "app", vopenID = "o😀" }
            flow = pb.encode("protoMsg.ExpFlow", setmetatable({ lv = 3 }, { __index = head }))
            local back = pb.decode("protoMsg.ExpFlow", flow)
            shown = back.GameSvrId .. "," .. back.vGameAppid .. "," .. back.vopenID .. "," .. back.lv
            -- A nested record inherits as well, and a field the table sets itself wins.
            nested = pb.decode("protoMsg.ClearPlate", pb.encode("protoMsg.ClearPlate",
                { errorCode = setmetatable({}, { __index = function() return 7 end }) })).errorCode.errorCode
            own = pb.decode("protoMsg.ExpFlow", pb.encode("protoMsg.ExpFlow", setmetatable({ GameSvrId = 1 }, { __index = head }))).GameSvrId
            """);
        Assert.Equal("9,app,o😀,3", lua.GetGlobal("shown"));
        Assert.Equal(7.0, lua.GetGlobal("nested"));
        Assert.Equal(1.0, lua.GetGlobal("own"));
        Assert.Equal(9u, Serializer.Deserialize<ExpFlow>(new MemoryStream(Bytes("flow"))).GameSvrId);

        // A metatable that raises is named with the field it was asked for, and the script's error is kept.
        var error = Assert.ThrowsAny<Exception>(() => lua.DoString(
            "require('pb').encode('protoMsg.ExpFlow', setmetatable({}, { __index = function(_, k) error('no ' .. k) end }))"));
        Assert.Contains("field ExpFlow.GameSvrId cannot be read: ", error.Message, StringComparison.Ordinal);
        Assert.Contains("no GameSvrId", error.Message, StringComparison.Ordinal);
    }

    private byte[] Bytes(string global) => lua.GetGlobal(global) switch
    {
        byte[] b => b,
        string s => System.Text.Encoding.Latin1.GetBytes(s),
        var other => throw new InvalidOperationException("not bytes: " + other),
    };
}
