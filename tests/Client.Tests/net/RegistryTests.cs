/*
 * Checks the message registry: which ids it takes, how names and ids find each other, and how the
 * server's JSON id table is merged into it. MsgService.SyncMsg registers the table's members one
 * after another and fires "MsgSyncRet" only when the whole table went through. The tests work on
 * the static MsgService.Instance, so the constructor and Dispose each put a new service in place
 * and handlers are removed by their handles. Two tests at the end cover what a new service and a
 * reset of the statics forget.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Vortan;
using Xunit;

namespace Orvella.Client.Tests.Net;

public sealed class RegistryTests : IDisposable
{
    private readonly List<int> handles = new();

    public RegistryTests()
    {
        EventCenter.RecordMainThread();
        _ = new MsgService();
    }

    public void Dispose()
    {
        handles.ForEach(Events.remove);
        _ = new MsgService();
    }

    /// <summary>
    /// Read anew on each use, because constructing a MsgService replaces the instance; a kept
    /// reference would still point at the old registry.
    /// </summary>
    private static TerrelMsgDefined Registry => MsgService.Instance;

    [Fact]
    public void IdsAreSixteenBits()
    {
        Registry.AddMsgDefined(65535, "TimeNow");
        Assert.Equal("TimeNow", Registry.GetMsgById(65535)?.Name);
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => Registry.AddMsgDefined(65536, "Props"));
        Assert.StartsWith("Param [msgId] is larger than 65535", ex.Message);
        Assert.Equal("msgId", ex.ParamName);
        // The range is checked before anything is stored, so neither the id nor the name is left
        // half registered.
        Assert.Null(Registry.GetMsgById(65536));
        Assert.Null(Registry.GetMsgByName("Props"));
    }

    [Fact]
    public void RebindingAnIdLeavesTheOldNameEntryInPlace()
    {
        Registry.AddMsgDefined(300, "A");
        Registry.AddMsgDefined(300, "B");
        Assert.Equal("B", Registry.GetMsgById(300)?.Name);
        // Ids and names are kept in separate tables, and rebinding overwrites only the id's entry.
        // Here id 300 leads to B while A still leads to its old info with id 300, so the two
        // directions can disagree.
        var old = Registry.GetMsgByName("A");
        Assert.Equal(300, old?.Id);
        Assert.Equal("A", old?.Name);
    }

    [Theory]
    [InlineData("protoMsg.LoginInfo2")]
    [InlineData("LoginInfo2")]
    [InlineData("a.b.protoMsg.LoginInfo2")]
    public void FullNamesAreLookedUpByTheirLastPiece(string name)
    {
        Registry.AddMsgDefined(301, "LoginInfo2");
        // What follows the last dot is the key: "a.b.protoMsg.LoginInfo2" and the bare name both
        // become LoginInfo2.
        Assert.Equal(301, Registry.GetMsgByFullName(name)?.Id);
    }

    [Fact]
    public void ScriptsBindAndLookUpIdsThroughTheSharedRegistry()
    {
        // The registry calls below need a running script state; booting one takes a Main.lua with
        // a Main function, which may be empty.
        using var boot = new Orvella.Client.Tests.Script.GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var found = boot.Lua.DoString("""
            local registry = Vortan.MsgService.Instance
            registry:AddMsgDefined(300, "LoginInfo2")
            local byId = registry:GetMsgById(300)
            local made = Vortan.MsgInfo(7, "Custom", Vortan.MsgTypes.Raw, nil)
            return byId.Name, byId.MsgType == Vortan.MsgTypes.Protobuf, registry:GetMsgByFullName("protoMsg.LoginInfo2").Id,
                registry:GetMsgByName(nil) == nil, registry:GetMsgByFullName(nil) == nil, made.Name, made.Id
            """);
        // Numbers come back from Lua as doubles, hence 300.0 and 7.0. Looking up nil, by name or
        // by full name, must yield nil and not raise.
        Assert.Equal(new object?[] { "LoginInfo2", true, 300.0, true, true, "Custom", 7.0 }, found);
    }

    [Fact]
    public void KindsAndFactoriesFollowTheRecordTypes()
    {
        Registry.AddMsgDefined(302, "LoginInfo2");
        Registry.AddMsgDefined(303, "NoSuchRecord");
        var proto = Registry.GetMsgById(302)!;
        Assert.Equal(MsgTypes.Protobuf, proto.MsgType);
        // Protobuf messages have no factory here; the binary RPCMsg further down has one.
        Assert.Null(proto.Generate);
        // A name without a known record type is still registered, as Raw, and does not raise.
        Assert.Equal(MsgTypes.Raw, Registry.GetMsgById(303)?.MsgType);
        Assert.Equal(MsgTypes.Raw, Registry.GetMsgById(47)?.MsgType);
        Assert.Equal(MsgTypes.Raw, Registry.GetMsgById(49)?.MsgType);

        var rpc = Registry.GetMsgById(MsgConst.RPCMsgID)!;
        Assert.Equal(MsgTypes.Binary, rpc.MsgType);
        // The factory must build a new object per call, or two received messages would share and
        // overwrite one record.
        Assert.NotSame(rpc.Generate!(), rpc.Generate!());
        Assert.Null(Registry.GetMsgById(MsgConst.RealRpcMsgRequest)?.Generate);
        Assert.Equal(typeof(RpcResponse), Registry.GetMsgById(MsgConst.RealRpcMsgResponse)?.ProtocolType);
    }

    [Fact]
    public void ServerIdTableRegistersInOrderAndStopsAtTheFirstBadMember()
    {
        var fired = new List<MsgSyncRet>();
        handles.Add(Events.add<MsgSyncRet>("MsgSyncRet", fired.Add));

        // Members are taken in the order of the text: 300 is registered, "x" raises, and 301 is
        // never reached. ThrowsAny lets the exception be a subclass of FormatException.
        var bad = Assert.ThrowsAny<FormatException>(() => MsgService.SyncMsg(new MsgSyncRet { msgSync = "{\"300\":\"LoginInfo2\",\"x\":\"TimeNow\",\"301\":\"Props\"}" }));
        Assert.Contains("\"x\"", bad.Message, StringComparison.Ordinal);
        var huge = Assert.ThrowsAny<FormatException>(() => MsgService.SyncMsg(new MsgSyncRet { msgSync = "{\"99999999999\":\"Props\"}" }));
        Assert.Contains("\"99999999999\"", huge.Message, StringComparison.Ordinal);
        // An id past 16 bits either way was told in the registry's words alone, not as a member of the table.
        foreach (var (id, why) in new[]
        {
            ("65536", "Param [msgId] is larger than 65535"), ("-1", "Param [msgId] is negative"),
            // Past what an int holds, it was said to be no decimal id at all.
            ("4294967296", "Param [msgId] is larger than 65535"), ("-99999999999999999999", "Param [msgId] is negative"),
        })
        {
            var wide = Assert.Throws<FormatException>(() => MsgService.SyncMsg(new MsgSyncRet { msgSync = "{\"" + id + "\":\"Props\"}" }));
            Assert.Equal("The id table's member \"" + id + "\" is no 16-bit message id: " + why, wide.Message);
        }
        // There is no rollback: what came before the bad member stays bound, and the event is held
        // back.
        Assert.Equal("LoginInfo2", Registry.GetMsgById(300)?.Name);
        Assert.Null(Registry.GetMsgById(301));
        Assert.Empty(fired);

        Assert.Equal("The id table is not valid JSON at line 1, column 1: The input does not contain any JSON tokens. Expected the input to start with a valid JSON token",
            Assert.Throws<FormatException>(() => MsgService.SyncMsg(new MsgSyncRet { msgSync = "" })).Message);
        // Lines and columns are counted from one: on the second line "400" with its quotes takes
        // columns 1 to 5, the colon 6, and the P stands at 7.
        Assert.Equal("The id table is not valid JSON at line 2, column 7: 'P' is an invalid start of a value",
            Assert.Throws<FormatException>(() => MsgService.SyncMsg(new MsgSyncRet { msgSync = "{\n\"400\":Props}" })).Message);
        Assert.Equal("The id table is nil", Assert.Throws<FormatException>(() => MsgService.SyncMsg(new MsgSyncRet { msgSync = null! })).Message);
        // A name that is a number is refused; neither the exception's type nor its text is fixed
        // here.
        Assert.ThrowsAny<Exception>(() => MsgService.SyncMsg(new MsgSyncRet { msgSync = "{\"302\":5}" }));
        Assert.Empty(fired);

        var good = new MsgSyncRet { msgSync = "{\"400\":\"TimeNow\",\"401\":\"Props\"}" };
        MsgService.SyncMsg(good);
        Assert.Equal(401, Registry.GetMsgByName("Props")?.Id);
        // Listeners get the very record passed in, once, and only after its ids can be looked up.
        Assert.Same(good, Assert.Single(fired));
    }

    // JSON lets an escape name half of a surrogate pair, which no text holds: the reader's own complaint named no
    // member and reached the packer as a fault of the program, not of the table.
    [Theory]
    [InlineData("{\"403\":\"Props\",\"404\":\"a\\ud800\"}", "The id table's member 2 has a message name that is no text: it escapes half of a surrogate pair")]
    [InlineData("{\"403\":\"Props\",\"\\udc00\":\"TimeNow\"}", "The id table's member 2 has a name that is no text: it escapes half of a surrogate pair")]
    public void AnIdTableMemberThatEscapesHalfASurrogatePairIsNamedByItsPlace(string table, string said)
    {
        var fired = new List<MsgSyncRet>();
        handles.Add(Events.add<MsgSyncRet>("MsgSyncRet", fired.Add));
        // The member is named by its place, counted from one, since the broken text itself cannot
        // be shown. The first case breaks the message name with a lone high half, the second the
        // member's name with a lone low half.
        Assert.Equal(said, Assert.Throws<FormatException>(() => MsgService.SyncMsg(new MsgSyncRet { msgSync = table })).Message);
        // As with other bad members, the one before it remains registered.
        Assert.Equal("Props", Registry.GetMsgById(403)?.Name);
        Assert.Null(Registry.GetMsgById(404));
        Assert.Empty(fired);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnIdTableBodyReadsTheSameWithOrWithoutAByteOrderMark(bool bom)
    {
        var text = System.Text.Encoding.UTF8.GetBytes("{\"402\":\"TimeNow\"}");
        // The three bytes are the UTF-8 byte order mark. unMarshal has to drop it, since a JSON
        // reader would otherwise meet it before the opening brace.
        var body = bom ? new byte[] { 0xEF, 0xBB, 0xBF }.Concat(text).ToArray() : text;
        var sync = new MsgSyncRet();
        sync.unMarshal(new MMStream(body));
        Assert.Equal("{\"402\":\"TimeNow\"}", sync.msgSync);
        MsgService.SyncMsg(sync);
        Assert.Equal(402, Registry.GetMsgByName("TimeNow")?.Id);
    }

    [Fact]
    public void NewServiceForgetsLearnedIds()
    {
        Registry.AddMsgDefined(500, "TimeNow");
        _ = new MsgService();
        Assert.Null(Registry.GetMsgById(500));
        Assert.Equal(31, MsgConst.Fixed.Length);
        // The built-in ids must be there again in the new registry; only what was learned at run
        // time is lost.
        Assert.All(MsgConst.Fixed, f => Assert.Equal(f.Name, Registry.GetMsgById(f.Id)?.Name));
    }

    [Fact]
    public void ResettingTheStaticsForgetsLearnedIdsKeysAndSignatures()
    {
        // State is put into three separate static holders first, so the one ResetAll call is shown
        // to reach them all.
        Registry.AddMsgDefined(501, "TimeNow");
        XorEncrypt.SetKeys("0123456789abcdef", "fedcba9876543210");
        LuaRPC.Define(9, "g", new byte[] { 7 });
        Engine.EngineStatics.ResetAll();
        Assert.Null(Registry.GetMsgById(501));
        // The reset leaves a usable registry with its fixed ids, not an empty one.
        Assert.Equal("RPCMsg", Registry.GetMsgById(MsgConst.RPCMsgID)?.Name);
        Assert.False(XorEncrypt.HasKeys);
        Assert.Null(LuaRPC.GetArgTypes(9, "g"));
    }
}
