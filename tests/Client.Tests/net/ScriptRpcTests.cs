using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Orvella.Servers.Gateway;
using Vortan;
using Xunit;

namespace Orvella.Client.Tests.Net;

/// <summary>Awaited and signed calls as a script makes them, over real sockets to the loopback game.Servers.</summary>
public sealed class ScriptRpcTests : IDisposable
{
    private readonly LoopbackGame game;
    private readonly ConcurrentQueue<(int Id, byte[] Body)> received = new();
    private readonly Orvella.Lua.LuaState lua;

    public ScriptRpcTests()
    {
        game = new LoopbackGame(o =>
        {
            o.RpcMethods["add"] = (_, args) => RpcReply.Ok(GatewayIds.OneWayCall, OneWay("sum", ArgList.Encode(new object?[] { args.Sum(a => Convert.ToDouble(a, CultureInfo.InvariantCulture)) })));
            o.RpcMethods["deny"] = (_, _) => new RpcReply(403);
            o.RpcMethods["silent"] = (_, _) => null;
            o.RpcMethods["garbled"] = (_, _) => RpcReply.Ok(60000, new byte[] { 1, 2 });
        });
        game.Servers.Gateway.Received += (_, id, body) => received.Enqueue((id, body));
        lua = LuaScripting.CreateState(null);
        lua.SetGlobal("loginUrl", game.Servers.Login.Url);
        lua.DoString(@"
            results = {}
            function note(text) results[#results + 1] = text end
            function call(method, args, timeout)
                local launch = Vortan.Borea.net:Rpc(method, args):SetStates(method)
                if timeout then launch:SetTimeout(timeout) end
                return launch:Send(typeof(Vortan.RpcResponse),
                    function(response, states) note(states .. ':200:' .. tostring(response.Result and response.Result.methodName)) end,
                    function(code, states) note(states .. ':' .. code) end)
            end
            Vortan.Borea.inst:login('ann', 'pw', loginUrl, nil, 'web', '')");
        Frames(() => Borea.net!.IsLoggedIn);
    }

    public void Dispose()
    {
        lua.Dispose();
        game.Dispose();
    }

    private string[] Results
    {
        get
        {
            lua.DoString("joined = table.concat(results, '|')");
            var text = (string)lua.GetGlobal("joined")!;
            return text.Length == 0 ? Array.Empty<string>() : text.Split('|');
        }
    }

    private static byte[] OneWay(string method, byte[] args)
    {
        var stream = new MMStream(new byte[256]);
        new RPCMsg { methodName = method, args = args }.marshal(stream);
        return stream.Buf.AsSpan(0, stream.WPos).ToArray();
    }

    private void Frames(Func<bool> until) => game.Frames(until, () => string.Join(" | ", received.Select(r => r.Id)));

    [Fact]
    public void AwaitedCallsEndInSuccessACodeOrATimeOut()
    {
        // Long time-outs for the answered calls, so that a slow machine cannot turn them into 408.
        lua.DoString("call('add', {2, 3}, 60) call('deny', {}, 60) call('silent', {}, 0.3)");
        Frames(() => Results.Length == 3);
        // The short time-out may end before a slow first answer arrives: which comes first is the machine's.
        Assert.Equal(new[] { "add:200:sum", "deny:403", "silent:408" }, Results.Order(StringComparer.Ordinal));

        // The builder goes out once per reset, and a refused reset is none: the call that went out is not sent again.
        lua.DoString(@"
            launch = Vortan.Borea.net:Rpc('add', {1}) first = launch:Send(nil, nil) second = launch:Send(nil, nil)
            refused = pcall(function() Vortan.Borea.net:Rpc(nil, {}) end) third = launch:Send(nil, nil)");
        Assert.NotNull(lua.GetGlobal("first"));
        Assert.Null(lua.GetGlobal("second"));
        Assert.Equal(false, lua.GetGlobal("refused"));
        Assert.Null(lua.GetGlobal("third"));
    }

    // A time-out below none or of no number was taken as none, and the call waited the network's default, while
    // the network's own default refuses either by name.
    [Theory]
    [InlineData("0/0", "NaN")]
    [InlineData("-2", "-2")]
    public void ATimeOutThatIsNoWaitIsRefusedByNameAndNothingGoesOut(string timeout, string shown)
    {
        lua.DoString("ok, err = pcall(call, 'deny', {}, " + timeout + ") call('add', {1}, 60)");
        Assert.Equal(false, lua.GetGlobal("ok"));
        Assert.EndsWith("Vortan.RpcLaunch.SetTimeout: takes the seconds the call waits for its answer, 0 for the network's default, not " + shown,
            (string)lua.GetGlobal("err")!, StringComparison.Ordinal);
        Frames(() => Results.Length == 1);
        Assert.Equal(new[] { "add:200:sum" }, Results);
        Assert.Single(received, r => r.Id == 1000);
    }

    // An answer whose result this client cannot read was refused whole: the call waited out its time-out and failed
    // with 408, as though the server had never answered. It fails on the answer with 502, named in the log.
    [Fact]
    public void AnAnswerWithAResultThatCannotBeReadFailsItsCallAtOnce()
    {
        lua.DoString("call('garbled', {}, 600) call('add', {1}, 600)");
        Frames(() => Results.Length == 2);
        Assert.Equal(new[] { "add:200:sum", "garbled:502" }, Results.Order(StringComparer.Ordinal));
        var said = Assert.Single(game.Rig.Errors, e => e.Contains("garbled", StringComparison.Ordinal));
        Assert.EndsWith("Rpc garbled: the answer's result cannot be read, so the call fails with 502 (No suitable protocol processor , sent model or unknow msgId)", said, StringComparison.Ordinal);
    }

    // A script that names the wrong result type hears one failure; the log names both types.
    [Fact]
    public void AnAnswerOfAnotherTypeThanTheScriptNamedFailsTheCallOnce()
    {
        lua.DoString(@"
            Vortan.Borea.net:Rpc('add', {2, 3}):SetStates('add'):SetTimeout(60):Send(typeof(Vortan.RpcLaunch),
                function(result) note('wrongly taken') end,
                function(code, states) note(states .. ':' .. code) end)");
        Frames(() => Results.Length > 0);
        game.Rig.Step(3);
        Assert.Equal(new[] { "add:502" }, Results);
        Assert.Contains(game.Rig.Logs, l => l.Kind == Engine.LogKind.Error && l.Text.Contains("RPC add: the result is a Vortan.RpcResponse, not the expected Vortan.RpcLaunch", StringComparison.Ordinal));
        Assert.DoesNotContain(game.Rig.Logs, l => l.Text.Contains("InvalidCast", StringComparison.Ordinal));
    }

    [Fact]
    public void FortyPendingCallsFailWithConflictWhenTheConnectionCloses()
    {
        lua.DoString("for i = 1, 40 do call('silent', {}, 600) end");
        Frames(() => received.Count(r => r.Id == MsgConst.RealRpcMsgRequest) == 40);
        Borea.inst!.CloseWithoutReconnect();
        Frames(() => Results.Length == 40);
        Assert.All(Results, r => Assert.Equal("silent:409", r));
    }

    [Fact]
    public void ACallbackThatRaisesIsNamedAndCostsNoOtherCallNorTheClose()
    {
        lua.DoString(@"
            function raising(method, timeout)
                return Vortan.Borea.net:Rpc(method, {}):SetStates(method):SetTimeout(timeout):Send(typeof(Vortan.RpcResponse),
                    function() error('success broke') end,
                    function(code) note('raised:' .. code) error('failure broke') end)
            end
            raising('add', 60)
            raising('silent', 0.3) call('silent', {}, 0.3)");

        // Both time-outs fall in one frame: the one whose callback raises does not put the other off.
        Frames(() => Results.Contains("raised:408"));
        Assert.Equal(new[] { "raised:408", "silent:408" }, Results.Order(StringComparer.Ordinal));
        Frames(() => game.Rig.Logs.Any(l => l.Text.Contains("success broke", StringComparison.Ordinal)));
        Assert.Contains(game.Rig.Logs, l => l.Text.Contains("RPC add success callback", StringComparison.Ordinal));
        Assert.Contains(game.Rig.Logs, l => l.Text.Contains("RPC silent failure (408) callback", StringComparison.Ordinal)
            && l.Text.Contains("failure broke", StringComparison.Ordinal));

        // The close fails every pending call, whichever raises, and then is told.
        lua.DoString("results = {} raising('silent', 600) call('silent', {}, 600) raising('silent', 600)");
        Frames(() => received.Count(r => r.Id == MsgConst.RealRpcMsgRequest) == 6);
        Borea.inst!.CloseWithoutReconnect();
        Frames(() => Results.Length == 3 && !Borea.net!.IsLoggedIn);
        Assert.Equal(new[] { "raised:409", "raised:409", "silent:409" }, Results.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void AnArgumentThatDoesNotFitItsTagIsNamedInTheError()
    {
        lua.DoString(@"
            Vortan.LuaRPC.Define(2, 'upload', string.char(Vortan.ArgType.typeUint32, Vortan.ArgType.typeBytes))
            okTyped, typed = pcall(Vortan.LuaRPC.Call, 2, 'upload', {7, 'raw'})
            okUntyped, untyped = pcall(function() return Vortan.Borea.inst:rpc(2, 'untyped', {1, Engine.Vector3(1, 2, 3)}) end)
            okAwaited, awaited = pcall(function()
                return Vortan.Borea.net:Rpc('add', {1, {}}):Send(typeof(Vortan.RpcResponse), function() note('sent') end, function(code) note('failed:' .. code) end)
            end)");
        Assert.Equal(false, lua.GetGlobal("okTyped"));
        var typed = (string)lua.GetGlobal("typed")!;
        Assert.Contains("rpc serial error: upload, argument 2 (typeBytes)", typed, StringComparison.Ordinal);
        Assert.EndsWith("a string cannot go as typeBytes", typed, StringComparison.Ordinal);
        Assert.Equal(false, lua.GetGlobal("okUntyped"));
        Assert.Contains("rpc serial error: untyped, argument 2: Unknow msg info", (string)lua.GetGlobal("untyped")!, StringComparison.Ordinal);
        // An awaited call is refused at its send, not failed later as though the network could not take it.
        Assert.Equal(false, lua.GetGlobal("okAwaited"));
        var awaited = (string)lua.GetGlobal("awaited")!;
        Assert.Contains("Rpc add: argument 2: Unknow msg info , msg type is [table]", awaited, StringComparison.Ordinal);
        Assert.All(new[] { typed, (string)lua.GetGlobal("untyped")!, awaited }, e => Assert.DoesNotContain("Exception", e, StringComparison.Ordinal));
        game.Rig.Step();
        Assert.Empty(Results);
        Assert.DoesNotContain(received, r => r.Id is MsgConst.RPCMsgID or MsgConst.RealRpcMsgRequest);
    }

    // A method name or a text too long for its 16-bit count is refused at the call, in words that name the call and
    // the limit: the awaited call failed later with 502 and the network's error carried the runtime's own words.
    [Fact]
    public void AMethodNameOrTextTooLongForItsCountIsNamedAtTheCall()
    {
        lua.DoString(@"
            long = string.rep('m', 70000)
            okAwaited, awaited = pcall(function()
                return Vortan.Borea.net:Rpc(long, {1}):Send(typeof(Vortan.RpcResponse), function() note('sent') end, function(code) note('failed:' .. code) end)
            end)
            okOneWay, oneWay = pcall(function() return Vortan.Borea.inst:rpc(2, long, {1}) end)
            Vortan.LuaRPC.Define(2, long, '')
            okSigned, signed = pcall(Vortan.LuaRPC.Call, 2, long, {})
            okText, text = pcall(function()
                return Vortan.Borea.net:Rpc('add', {long}):Send(typeof(Vortan.RpcResponse), function() note('sent') end, function(code) note('failed:' .. code) end)
            end)");
        var limit = ": the method name is 70000 bytes, more than the 65535 a method name holds";
        foreach (var (ok, error, call) in new[] { ("okAwaited", "awaited", "Rpc "), ("okOneWay", "oneWay", "Vortan.Borea.rpc: "), ("okSigned", "signed", "Borea.rpc: ") })
        {
            Assert.Equal(false, lua.GetGlobal(ok));
            var said = (string)lua.GetGlobal(error)!;
            Assert.Contains(call + new string('m', 40) + "…" + limit, said, StringComparison.Ordinal);
            Assert.True(said.Length < 300, said);
            // The member is named once: its own account began with its short name behind the full one.
            Assert.Equal(said.IndexOf("Borea.rpc", StringComparison.Ordinal), said.LastIndexOf("Borea.rpc", StringComparison.Ordinal));
        }

        // The name is shown cut by code point: an emoji across the cut is neither halved nor turned into U+FFFD.
        lua.DoString("okEmoji, emoji = pcall(function() return Vortan.Borea.inst:rpc(2, 'a' .. string.rep('😀', 16384), {1}) end)");
        Assert.Equal(false, lua.GetGlobal("okEmoji"));
        Assert.Contains("Vortan.Borea.rpc: a" + string.Concat(Enumerable.Repeat("😀", 39)) + "…: the method name is 65537 bytes", (string)lua.GetGlobal("emoji")!, StringComparison.Ordinal);

        Assert.Equal(false, lua.GetGlobal("okText"));
        Assert.EndsWith("Rpc add: argument 1: 70000 bytes, more than the 65535 a 16-bit count holds", (string)lua.GetGlobal("text")!, StringComparison.Ordinal);
        for (var i = 0; i < 5; i++) game.Rig.Step();
        Assert.Empty(Results);
        Assert.Empty(game.Rig.Errors);
        Assert.DoesNotContain(received, r => r.Id is MsgConst.RPCMsgID or MsgConst.RealRpcMsgRequest);
    }

    // An argument that cannot be packed was named behind the whole method name: a long name gave an error thousands of
    // characters long for one wrong value. The name is cut as the other refusals cut it.
    [Theory]
    [InlineData("Vortan.Borea.net:Rpc(long, {{}}):Send(typeof(Vortan.RpcResponse), nil, nil)", "Rpc ")]
    [InlineData("Vortan.Borea.inst:rpc(2, long, {{}})", "rpc serial error: ")]
    [InlineData("Vortan.LuaRPC.Define(2, long, string.char(7)) Vortan.LuaRPC.Call(2, long, {{}})", "rpc serial error: ")]
    public void AnArgumentThatCannotBePackedIsNamedBehindAShortMethodName(string call, string said)
    {
        lua.DoString("long = string.rep('m', 5000) ok, err = pcall(function() " + call + " end)");
        Assert.Equal(false, lua.GetGlobal("ok"));
        var error = (string)lua.GetGlobal("err")!;
        Assert.Contains(said + new string('m', 40) + "…", error, StringComparison.Ordinal);
        Assert.Contains("argument 1", error, StringComparison.Ordinal);
        Assert.True(error.Length < 300, error);
    }

    // Arguments that fit their list but not, with the method name, one frame: the one-way calls gave back a bare
    // failure code and the awaited one failed with 502, the packer's reason going to an error event nobody hears.
    // Refused at the call by name; a call of the longest text a frame holds still goes out.
    [Fact]
    public void ACallTooLongForOneFrameIsNamedAtTheCallAndTheLongestThatFitsGoesOut()
    {
        var most = TerrelFragment.MaxBodyLength;
        lua.SetGlobal("awaitedMost", (double)(most - 4 - 2 - "silent".Length - 2 - 3));
        lua.SetGlobal("oneWayMost", (double)(most - 1 - 8 - 2 - "big".Length - 2 - 3));
        lua.DoString(@"
            Vortan.LuaRPC.Define(2, 'big', string.char(Vortan.ArgType.typeString))
            local function try(f) local ok, err = pcall(f) return tostring(ok) .. ' ' .. tostring(err) end
            awaited = try(function() return call('silent', {string.rep('m', awaitedMost + 1)}, 60) end)
            signed = try(function() return Vortan.LuaRPC.Call(2, 'big', {string.rep('m', oneWayMost + 1)}) end)
            untyped = try(function() return Vortan.Borea.inst:rpc(2, 'big', {string.rep('m', oneWayMost + 1)}) end)");
        foreach (var (name, call, bytes) in new[] { ("awaited", "Rpc silent: ", most + 1), ("signed", "rpc serial error: big, ", most + 1), ("untyped", "rpc serial error: big, ", most + 1) })
        {
            var said = (string)lua.GetGlobal(name)!;
            Assert.StartsWith("false ", said, StringComparison.Ordinal);
            Assert.EndsWith(call + "the call is " + bytes + " bytes, more than the " + most + " a frame holds", said, StringComparison.Ordinal);
        }
        game.Rig.Step(3);
        Assert.Empty(Results);
        Assert.DoesNotContain(received, r => r.Id is MsgConst.RPCMsgID or MsgConst.RealRpcMsgRequest);

        lua.DoString(@"
            call('silent', {string.rep('m', awaitedMost)}, 60)
            sent = Vortan.LuaRPC.Call(2, 'big', {string.rep('m', oneWayMost)})");
        // Sent at once, or queued behind the send before it.
        Assert.Contains(Convert.ToDouble(lua.GetGlobal("sent"), CultureInfo.InvariantCulture), new[] { 0d, 1d });
        Frames(() => received.Any(r => r.Id == MsgConst.RealRpcMsgRequest) && received.Any(r => r.Id == MsgConst.RPCMsgID));
        Assert.Equal(most, Assert.Single(received, r => r.Id == MsgConst.RPCMsgID).Body.Length);
        Assert.Equal(most, Assert.Single(received, r => r.Id == MsgConst.RealRpcMsgRequest).Body.Length);
    }

    // The float tags are range checked too: a single cannot carry 1e40, and text must read as a finite number.
    [Theory]
    [InlineData("typeUint32", "'abc'", "the text 'abc' is not a number")]
    [InlineData("typeUint32", "1e20", "1E+20 is out of range for typeUint32")]
    [InlineData("typeUint32", "{}", "a table cannot go as typeUint32")]
    [InlineData("typeFloat32", "1e40", "1E+40 is out of range for typeFloat32")]
    [InlineData("typeFloat32", "'1e40'", "the text '1e40' is not a number")]
    [InlineData("typeFloat64", "'nan'", "the text 'nan' is not a number")]
    [InlineData("typeFloat64", "'1e400'", "the text '1e400' is not a number")]
    [InlineData("typeString", "{}", "a table cannot go as typeString")]
    [InlineData("typeString", "print", "a function cannot go as typeString")]
    [InlineData("typeString", "Vortan.BytesStream(1):GetUsedBytes()", "a byte array cannot go as typeString")]
    [InlineData("typeBytes", "{}", "a table cannot go as typeBytes")]
    [InlineData("typeBytes", "'abc'", "a string cannot go as typeBytes")]
    [InlineData("typeUint32", "string.rep('9', 3000)", "9999999999999999999999999999999999999999… is out of range for typeUint32")]
    [InlineData("typeInt32", "'1' .. string.rep('😀', 3000)", "the text '1😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀…' is not a number")]
    [InlineData("typeBool", "0/0", "NaN is not true or false")]
    [InlineData("typeBool", "'yes'", "the text 'yes' is not true or false")]
    [InlineData("typeProto", "{}", "Tag typeProto takes a RawProto, not a table")]
    [InlineData("typeProto", "'abc'", "Tag typeProto takes a RawProto, not a string")]
    [InlineData("typeProto", "(function() local r = Vortan.RawProto('protoMsg.TimeNow', nil) r.name = nil return r end)()", "Vortan.RawProto.name is nil")]
    [InlineData("typeProto", "Vortan.RawProto(string.rep('n', 3000), nil)", "Unknow msg info , msg type is [nnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnnn…]")]
    public void AValueItsTagCannotTakeIsDescribedInTheScriptsTerms(string tag, string value, string said)
    {
        lua.DoString("Vortan.LuaRPC.Define(2, 'count', string.char(Vortan.ArgType." + tag + ")) ok, err = pcall(Vortan.LuaRPC.Call, 2, 'count', {" + value + "})");
        Assert.Equal(false, lua.GetGlobal("ok"));
        Assert.EndsWith("rpc serial error: count, argument 1 (" + tag + "): " + said, (string)lua.GetGlobal("err")!, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", (string)lua.GetGlobal("err")!, StringComparison.Ordinal);
    }

    // A table with holes still counts its nils: each is refused by name, not sent as 0.
    [Fact]
    public void ANilArgumentOfANumberTagIsNamedAndNothingIsSent()
    {
        lua.DoString("Vortan.LuaRPC.Define(2, 'three', string.char(7, 13, 7)) ok, err = pcall(Vortan.LuaRPC.Call, 2, 'three', {nil, nil, 3})");
        Assert.Equal(false, lua.GetGlobal("ok"));
        Assert.EndsWith("rpc serial error: three, argument 1 (typeInt32): nil cannot go as typeInt32", (string)lua.GetGlobal("err")!, StringComparison.Ordinal);
        game.Rig.Step();
        Assert.DoesNotContain(received, r => r.Id == MsgConst.RPCMsgID);
    }

    [Theory]
    [InlineData("Vortan.LuaRPC.Define(2, nil, '')", "LuaRPC.Define")]
    [InlineData("Vortan.LuaRPC.Call(2, nil, {})", "LuaRPC.Call")]
    [InlineData("Vortan.LuaRPC.CheckCall(2, nil, {})", "LuaRPC.CheckCall")]
    [InlineData("Vortan.LuaRPC.Define(2, 'known', '') Vortan.LuaRPC.GetArgTypes(2, nil)", "LuaRPC.GetArgTypes")]
    public void ANilFunctionNameIsNamedByTheCall(string call, string named)
    {
        lua.DoString("ok, err = pcall(function() " + call + " end)");
        Assert.Equal(false, lua.GetGlobal("ok"));
        // Named once: the binding's name and the member's own account used to stand one behind the other.
        Assert.EndsWith("Vortan." + named + ": the function name (argument 2) is nil", (string)lua.GetGlobal("err")!, StringComparison.Ordinal);
        Assert.Single(System.Text.RegularExpressions.Regex.Matches((string)lua.GetGlobal("err")!, "LuaRPC"));
    }

    [Fact]
    public void SignedCallsCheckTheirArgumentsBeforeSending()
    {
        lua.DoString(@"
            Vortan.LuaRPC.Define(2, 'setHome', string.char(Vortan.ArgType.typeUint32, Vortan.ArgType.typeString))
            sent = Vortan.LuaRPC.Call(2, 'setHome', {7, 'attic'})
            okUnknown, unknown = pcall(Vortan.LuaRPC.Call, 2, 'nobody', {})
            okCount, count = pcall(Vortan.LuaRPC.Call, 2, 'setHome', {7})");
        Assert.Equal(false, lua.GetGlobal("okUnknown"));
        // Both are the script's mistake, told in the call's own words without the host's exception names.
        Assert.EndsWith("Vortan.LuaRPC.Call: serverType:2 funcName:nobody 未注册定义,请先在RpcDefine.lua中定义!", (string)lua.GetGlobal("unknown")!, StringComparison.Ordinal);
        Assert.EndsWith("Vortan.LuaRPC.Call: 参数数量不匹配,需要2个，传入:1", (string)lua.GetGlobal("count")!, StringComparison.Ordinal);
        Frames(() => received.Any(r => r.Id == MsgConst.RPCMsgID));
        var body = Assert.Single(received, r => r.Id == MsgConst.RPCMsgID).Body;
        var msg = new RPCMsg();
        msg.unMarshal(new MMStream(body));
        Assert.Equal(((byte)2, "setHome"), (msg.srvType, msg.methodName));
        Assert.Equal(new byte[] { 3, 7, 0, 0, 0, 11, 5, 0, (byte)'a', (byte)'t', (byte)'t', (byte)'i', (byte)'c' }, msg.args);
    }

    [Fact]
    public void AnEntrustedEntityWithoutARoomDropsItsSendsAndItsBaselineFollows()
    {
        game.Rig.Spawn<Vortan.Frames>("Clock").syncClock(1);
        var entity = new Vortan.Entity { id = 4, hasBeEntrusted = true };
        entity.initState(Orvella.Client.Tests.Net.Entity.EntityBytes.State(1));
        lua.SetGlobal("e", entity);
        lua.DoString("""
            x = 0
            e.entityStateSync = function()
              x = x + 1
              local s = Vortan.EntityState()
              s.position = Engine.Vector3(x, 0, 0)
              return s
            end
            """);
        var raised = new List<string>();
        void LateUpdates(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                game.Rig.Step();
                try
                {
                    lua.DoString("e:lateUpdate()");
                }
                catch (Orvella.Lua.LuaException e)
                {
                    raised.Add(e.Message);
                }
            }
        }

        // Logged in, no room joined: each delta's send fails and is dropped; the script's frame goes on.
        LateUpdates(20);
        Assert.Empty(raised);
        Assert.True(entity.lastSendState!.position.x > 10f, "the baseline follows the samples");

        // A notification that raises fails its own frame, once: the delta still goes and both the baseline and
        // the logic stamp move with it, so no stamp goes out twice.
        var stamps = new List<uint>();
        entity.onStateSynToServer += (_, _, sample) => stamps.Add(sample!.timeStamp);
        lua.DoString("""
            local fired = false
            e.onStateSynToServer = e.onStateSynToServer + function()
              if not fired then fired = true error("the script fault") end
            end
            """);
        LateUpdates(10);
        Assert.Single(raised);
        Assert.Contains("the script fault", raised[0], StringComparison.Ordinal);
        Assert.Equal(stamps.Distinct(), stamps);
        Assert.Equal(stamps[^1], entity.lastTimeStamp);
        Assert.Equal(stamps[^1], entity.lastSendState!.timeStamp);
    }
}
