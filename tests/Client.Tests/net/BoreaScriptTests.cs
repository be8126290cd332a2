using System;
using System.Linq;
using Orvella.Tests.Rig;
using Vortan;
using Xunit;

namespace Orvella.Client.Tests.Net;

/// <summary>The network service's sends as a script calls them.</summary>
public sealed class BoreaScriptTests : IDisposable
{
    private readonly EngineRig rig = EngineRig.Boot();
    private readonly Orvella.Lua.LuaState lua;

    public BoreaScriptTests()
    {
        rig.Spawn<Borea>("Game");
        lua = LuaScripting.CreateState(null);
    }

    public void Dispose()
    {
        lua.Dispose();
        rig.Dispose();
    }

    // A nil a script passes is named as the script wrote the call, not by a parameter further down.
    [Theory]
    [InlineData("b:post(nil, 'abc')", "Borea.post: the message name (argument 1) is nil")]
    [InlineData("b:post('HeartBeat', nil)", "Borea.post: the message body (argument 2) is nil")]
    [InlineData("b:post(nil)", "Borea.post: the message (argument 1) is nil")]
    [InlineData("b:postToSpace(nil)", "Borea.postToSpace: the message (argument 1) is nil")]
    [InlineData("b:rpc(1, nil, {})", "Borea.rpc: the method name (argument 2) is nil")]
    [InlineData("b:rpc(1, 'm', nil, {1})", "Borea.rpc: the tag list (argument 3) is nil")]
    [InlineData("b:login('ann', 'pw', nil, nil, '', '')", "Borea.login: the login address (argument 3) is nil")]
    public void A_nil_argument_is_named_in_the_scripts_terms(string call, string expected)
    {
        lua.DoString("local b = Vortan.Borea.inst local ok, e = pcall(function() " + call + " end) err = tostring(e)");
        var error = lua.GetGlobal("err") as string;
        Assert.Contains(expected, error, StringComparison.Ordinal);
        Assert.DoesNotContain("Parameter", error, StringComparison.Ordinal);
    }

    // A parameter of a host type that scripts cannot make was named by that type, "expected System.Exception, got
    // string", which told a script's author neither what to pass nor that nil would do.
    [Theory]
    [InlineData("Vortan.Borea.inst:logout('text')", "Vortan.Borea.logout: argument #2 expected an error object or nil, got string")]
    [InlineData("Engine.DiskErrors.Reason({})", "Engine.DiskErrors.Reason: argument #1 expected an error object or nil, got table")]
    [InlineData("Engine.Rendering.ModelFormatException('f', 'g', 'r', 5)", "argument #4 expected an error object or nil, got number")]
    [InlineData("Engine.Routines.Start(function() end)", "Engine.Routines.Start: argument #1 expected an enumerator (one a member returned) or nil, got function")]
    [InlineData("Engine.Log.Exception('boom', 'here')", "no overload takes (string, string); expected one of (an error object) | (an error object, string)")]
    [InlineData("Engine.AssetBundle.LoadFromStream('x')", "expected one of (a stream (one a member handed out), string)")]
    [InlineData("Engine.Vector3(1, 2, 3):ToString('F2', 'x')", "expected one of () | (string, an IFormatProvider object (one a member handed out))")]
    public void A_parameter_of_a_host_type_is_said_in_the_scripts_terms(string call, string expected)
    {
        lua.DoString("local ok, e = pcall(function() " + call + " end) err = tostring(e)");
        var error = (string)lua.GetGlobal("err")!;
        Assert.Contains(expected, error, StringComparison.Ordinal);
        Assert.DoesNotContain("System.", error, StringComparison.Ordinal);
    }

    // A value that is no message record used to pass the call and fail in the packer, as an error event of the
    // network that no script listens to: the send was dropped with nothing said.
    [Theory]
    [InlineData("b:post(42)", "Borea.post: the message (argument 1) is a number, not a message record")]
    [InlineData("b:post('HeartBeat')", "Borea.post: the message (argument 1) is a string, not a message record")]
    [InlineData("b:post({})", "Borea.post: the message (argument 1) is a table, not a message record")]
    [InlineData("b:postToSpace(true)", "Borea.postToSpace: the message (argument 1) is a boolean, not a message record")]
    [InlineData("b:post(Vortan.AdjustUserState())", null)]
    public void A_value_that_is_no_message_is_refused_at_the_call(string call, string? expected)
    {
        lua.DoString("local b = Vortan.Borea.inst local ok, e = pcall(function() " + call + " end) err = ok and 'none' or tostring(e)");
        var error = (string)lua.GetGlobal("err")!;
        if (expected is null)
        {
            Assert.Equal("none", error);
            return;
        }

        Assert.Contains(expected, error, StringComparison.Ordinal);
    }

    // The service names itself without its namespace, and a script read its member twice over:
    // "Vortan.Borea.post: Borea.post: the message name (argument 1) is nil".
    [Theory]
    [InlineData("b:post(nil, 'abc')", "Vortan.Borea.post: the message name (argument 1) is nil")]
    [InlineData("b:post('Ping', string.rep('a', 70000))", "Vortan.Borea.post: the message body of Ping is 70000 bytes, more than the {max} a frame holds")]
    [InlineData("b:rpc(1, nil, {})", "Vortan.Borea.rpc: the method name (argument 2) is nil")]
    public void A_refusal_names_the_member_once_in_full(string call, string expected)
    {
        lua.DoString("local b = Vortan.Borea.inst local ok, e = pcall(function() " + call + " end) err = tostring(e)");
        Assert.Equal("chunk:1: " + expected.Replace("{max}", Vortan.TerrelFragment.MaxBodyLength.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal), lua.GetGlobal("err"));
    }

    // A call too long for a frame failed in the packer, out of the script's sight, with the Faild of a closed
    // connection; the argument forms are refused at the call as the bytes form is.
    [Fact]
    public void A_call_too_long_for_a_frame_is_refused_at_the_call()
    {
        lua.SetGlobal("fits", (double)(Vortan.TerrelFragment.MaxBodyLength - 18));
        lua.DoString("""
            local b = Vortan.Borea.inst
            fitting = b:rpc(3, 'hello', string.rep('x', fits))
            local _, raw = pcall(function() return b:rpc(3, 'hello', string.rep('x', fits + 1)) end)
            local _, args = pcall(function() return b:rpc(3, 'hello', {string.rep('x', fits)}) end)
            local _, typed = pcall(function() return b:rpc(3, 'hello', {11}, {string.rep('x', fits)}) end)
            said = tostring(raw) .. '\n' .. tostring(args) .. '\n' .. tostring(typed)
            """);
        Assert.Equal(3.0, lua.GetGlobal("fitting"));
        var said = ((string)lua.GetGlobal("said")!).Split('\n');
        Assert.All(said, e => Assert.Contains("rpc serial error: hello, the call is ", e, StringComparison.Ordinal));
        Assert.EndsWith("rpc serial error: hello, the call is " + (Vortan.TerrelFragment.MaxBodyLength + 1) + " bytes, more than the " + Vortan.TerrelFragment.MaxBodyLength
            + " a frame holds", said[0], StringComparison.Ordinal);
    }

    // A Borea a script made itself was never woken and has no network: its calls were refused as
    // "InvalidOperationException: The network service is not running", naming neither the call nor the live service.
    [Theory]
    [InlineData("b:rpc(1, 'm', {})", "rpc")]
    [InlineData("b:post('HeartBeat', 'abc')", "post")]
    [InlineData("b:postToSpace(Vortan.AdjustStateRsp())", "postToSpace")]
    [InlineData("b:CheckNetAlive()", "CheckNetAlive")]
    [InlineData("b:logout()", "logout")]
    public void A_service_a_script_made_names_the_call_and_the_live_one(string call, string member)
    {
        lua.DoString("local b = Vortan.Borea() local ok, e = pcall(function() " + call + " end) err = tostring(e)");
        Assert.Equal("chunk:1: Vortan.Borea." + member + ": this network service was made by a script and never started; Vortan.Borea.inst is the live one", lua.GetGlobal("err"));
    }

    // A misspelt name fails as a closed connection does, with Faild; only the line tells them apart, and a script
    // posting it every frame is told once.
    [Fact]
    public void Posting_under_an_unregistered_name_is_named_once()
    {
        lua.DoString("local b = Vortan.Borea.inst r1 = b:post('HeartBaet', 'abc') r2 = b:post('HeartBaet', 'abc')");
        Assert.Equal(3.0, lua.GetGlobal("r1"));
        Assert.Equal(3.0, lua.GetGlobal("r2"));
        var told = rig.Logs.Where(l => l.Text.Contains("\"HeartBaet\"", StringComparison.Ordinal)).ToList();
        Assert.Single(told);
        Assert.Equal("Borea.post: no message is registered as \"HeartBaet\"; nothing was sent", told[0].Text);
    }

    // The network service answers a script's send, disconnect and connect with these results; the tables that
    // name them were not there, so a script could only compare with bare numbers.
    [Fact]
    public void A_script_names_the_network_results_by_their_tables()
    {
        lua.DoString("""
            local socket = Vortan.API.Socket
            sent = Vortan.Borea.net:Send("abc", 0, 3) == socket.SendResults.Faild
            names = socket.CloseResults.BeClosed .. " " .. Vortan.ConnectResults.Faild .. " " .. socket.SendResults.Pending
            """);
        Assert.Equal(true, lua.GetGlobal("sent"));
        Assert.Equal("2 2 1", lua.GetGlobal("names"));

        // The gateway hands a script its channels (its master, the channel of every event) and takes them back.
        lua.DoString("""
            local channels = Vortan.ChannelTypes
            master = Vortan.Borea.net.Master == channels.Gateway and channels.Room == 1 and channels.Unknow == 2147483647
            """);
        Assert.Equal(true, lua.GetGlobal("master"));
    }
}
