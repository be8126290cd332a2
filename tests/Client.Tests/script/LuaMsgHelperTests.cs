/*
 * Exercises LuaMsgHelper, which passes messages, conditions and hub events between C# and Lua
 * scripts. Some tests call its static registries and argument formatters directly, or from a bare
 * LuaState. The others start a GameBoot whose Main.lua defines an EventBridge that logs what
 * reaches it, fire events through Vortan.Events, and judge delivery by the text in boot.Lines.
 * Such a test usually clears boot.Lines between the start and the event, so that start-up output
 * is not mistaken for a result. The helper is reached through static members, so what one test
 * registers would outlive it without the reset in Dispose.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Engine;
using Xunit;

namespace Orvella.Client.Tests.Script;

/// <summary>The message and condition registries and the argument lists handed to the scripts.</summary>
public sealed class LuaMsgHelperTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and disposes it afterwards, so this
    /// runs between tests. Without it a listener or condition left by one test could answer in the
    /// next.
    /// </summary>
    public void Dispose() => EngineStatics.ResetAll();

    [Fact]
    public void A_listener_is_called_once_and_one_registered_during_the_call_survives()
    {
        // Collects the payloads in the order the listener received them, so both the number of
        // calls and their order can be checked.
        var seen = new List<object?>();
        void Wait(object? o)
        {
            seen.Add(o);
            // Registers again during the first call alone. If the helper dropped the listener
            // after the call instead of before it, this new registration would be lost and the
            // second message would find nobody.
            if (seen.Count == 1) LuaMsgHelper.RegMessageListener("m", Wait);
        }

        LuaMsgHelper.RegMessageListener("m", Wait);
        // The first message uses up the outer registration, the second uses up the one made inside
        // the call, and the third finds none, which leaves 1 and 2 in the list.
        LuaMsgHelper.onMessage("m", 1);
        LuaMsgHelper.onMessage("m", 2);
        LuaMsgHelper.onMessage("m", 3);
        // A name nobody registered must pass quietly; an exception here would fail the test.
        LuaMsgHelper.onMessage("unknown");
        Assert.Equal(new object?[] { 1, 2 }, seen);
    }

    [Fact]
    public void A_nil_listener_or_condition_is_refused_by_name_where_the_script_registers_it()
    {
        using var lua = new Orvella.Lua.LuaState();
        // Makes LuaMsgHelper reachable by name from the script below.
        lua.PublishMarked(typeof(LuaMsgHelper).Assembly);
        // pcall turns each refusal into false plus its message, so one script can return both
        // outcomes: results 0 and 1 belong to the listener, 2 and 3 to the condition.
        var results = lua.DoString("""
            local okMessage, messageError = pcall(LuaMsgHelper.RegMessageListener, "Poke", nil)
            local okCondition, conditionError = pcall(LuaMsgHelper.RegCondition, "ready", nil)
            return okMessage, tostring(messageError), okCondition, tostring(conditionError)
            """, "nil.lua");
        Assert.Equal(false, results[0]);
        Assert.Contains("Poke", (string)results[1]!);
        Assert.Equal(false, results[2]);
        Assert.Contains("ready", (string)results[3]!);

        // Nothing was registered: the story's later message and check find nothing rather than fault.
        LuaMsgHelper.onMessage("Poke");
        Assert.False(LuaMsgHelper.onCheckCondition("ready"));
    }

    // A script fills a payload of its own with a Lua string; what else it writes there is refused in its words.
    [Fact]
    public void A_script_fills_a_raw_payload_with_a_string_and_a_wrong_buffer_is_refused_in_script_words()
    {
        using var lua = new Orvella.Lua.LuaState();
        lua.PublishMarked(typeof(LuaMsgHelper).Assembly);
        // A raw C# literal leaves the backslash alone, so Lua itself reads \0 as a zero byte. The
        // length is taken after both refused writes, so it also shows that they left the earlier
        // buffer in place.
        var results = lua.DoString("""
            local raw = LuaMsgHelper.LuaProtoRaw()
            raw.name = "Props"
            raw.buffer = "a\0b"
            local okNil, nilError = pcall(function() raw.buffer = nil end)
            local okNumber, numberError = pcall(function() raw.buffer = 5 end)
            return #raw.buffer, okNil, tostring(nilError), okNumber, tostring(numberError)
            """, "fill.lua");
        // Three bytes: a, zero, b. A conversion that stopped at the zero byte would give 1. Lua
        // numbers arrive here as doubles, hence 3.0.
        Assert.Equal(3.0, results[0]);
        Assert.Equal(false, results[1]);
        Assert.Contains("LuaProtoRaw.buffer: argument #2 expected string, got nil", (string)results[2]!);
        Assert.Equal(false, results[3]);
        Assert.Contains("expected string, got number", (string)results[4]!);
        // A script author should see Lua type names, so the host's namespace must not appear in
        // either message.
        Assert.DoesNotContain("Orvella", (string)results[2]! + results[4]);
    }

    [Fact]
    public void Conditions_are_asked_at_every_check_and_replace_each_other()
    {
        int asked = 0;
        // An unregistered condition counts as not met.
        Assert.False(LuaMsgHelper.onCheckCondition("c"));
        // This one would answer false, so the true results below prove that the second
        // registration took its place.
        LuaMsgHelper.RegCondition("c", () => false);
        // The counter rises at each evaluation, so two checks must leave it at 2. A cached answer
        // would leave it at 1, and removal after the first use, as happens to listeners, would
        // make the second check false.
        LuaMsgHelper.RegCondition("c", () => ++asked > 0);
        Assert.True(LuaMsgHelper.onCheckCondition("c"));
        Assert.True(LuaMsgHelper.onCheckCondition("c"));
        Assert.Equal(2, asked);
        LuaMsgHelper.ClearCondition("c");
        Assert.False(LuaMsgHelper.onCheckCondition("c"));
    }

    [Fact]
    public void Records_become_raw_payloads_and_nulls_keep_their_places()
    {
        // Covers the four kinds of value in one list: a string and a number pass through
        // unchanged, a null stays at index 1 so later values do not shift, and a record is turned
        // into a named payload.
        var script = LuaMsgHelper.formatLuaParams(new Vortan.Params { list = new object?[] { "X", null, new protoMsg.ErrorCode { errorCode = 7 }, 2.5 } });
        Assert.Equal("X", script[0]);
        Assert.Null(script[1]);
        var raw = Assert.IsType<LuaMsgHelper.LuaProtoRaw>(script[2]);
        Assert.Equal("ErrorCode", raw.name);
        // The record is serialized: in protobuf's wire format 8 is the key of field 1 holding a
        // varint, (1 << 3) | 0, and 7 is the errorCode set above.
        Assert.Equal(new byte[] { 8, 7 }, raw.buffer.Bytes);
        Assert.Equal(2.5, script[3]);
        // Parameters given no list yield an empty result, which callers can pass on without a null
        // check.
        Assert.Empty(LuaMsgHelper.formatLuaParams(new Vortan.Params()));

        // This overload puts the event name at index 0, so each argument moves up by one. A
        // RawProto is already bytes, and its name and content are carried over as they are.
        var rpc = LuaMsgHelper.formatLuaParams("RPC_go", new object?[] { new Vortan.RawProto("Props", new byte[] { 1, 2 }), null });
        Assert.Equal("RPC_go", rpc[0]);
        var payload = Assert.IsType<LuaMsgHelper.LuaProtoRaw>(rpc[1]);
        Assert.Equal("Props", payload.name);
        Assert.Equal(new byte[] { 1, 2 }, payload.buffer.Bytes);
        Assert.Null(rpc[2]);
    }

    // An event of more values than a call into the scripts can carry was dropped with the log saying only "Lua stack
    // overflow", under the bridge's own event: the event, its count and the limit are named, and the next one arrives.
    [Fact]
    public void An_event_of_more_values_than_a_call_carries_is_named_with_its_count()
    {
        // select('#', ...) counts nils too, so the logged number is the true argument count.
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = "EventBridge = { onLuaEventParse = function(n, ...) TDebug.logInfo('event ' .. n .. ' ' .. select('#', ...)) end }\nfunction Main() end",
        });
        boot.Lines.Clear();
        // The table is spread into separate arguments, which is why {1, 2} is logged as 2. The
        // small event follows in the same script to show that the failure neither stops the script
        // nor blocks later deliveries.
        boot.Lua.DoString("local t = {} for i = 1, 9000 do t[i] = i end Vortan.Events.fire2Lua('inventory', t) Vortan.Events.fire2Lua('small', {1, 2})", "fire.lua");
        // Single also requires that the failure is told in one line, not once by the bridge and
        // again by the event hub.
        var said = Assert.Single(boot.Lines, l => l.Contains("inventory", StringComparison.Ordinal));
        Assert.Contains("the event inventory with 9000 values did not reach the scripts", said, StringComparison.Ordinal);
        Assert.Contains("more than the Lua stack holds", said, StringComparison.Ordinal);
        Assert.Contains("event small 2", boot.Lines);
    }

    // A server's call carries as many arguments as its bytes hold: one past the stack's room was refused in the same
    // bare words, naming no method, though the next call arrived.
    [Fact]
    public void A_server_call_of_more_arguments_than_a_call_carries_is_named_with_its_count()
    {
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = "EventBridge = { onRPCLuaEventParse = function(n, ...) TDebug.logInfo('rpc ' .. n .. ' ' .. select('#', ...)) end }\nfunction Main() end",
        });
        boot.Lines.Clear();
        // The 9000 elements are all null and still count as values. The call is not guarded, so
        // the failure has to end in the log and not as an exception to the sender.
        Vortan.Events.fire("on_RPCLuaEvent", "RPC_fillBag", new object?[9000]);
        Vortan.Events.fire("on_RPCLuaEvent", "RPC_small", new object?[] { 1, 2 });
        var said = Assert.Single(boot.Lines, l => l.Contains("RPC_fillBag", StringComparison.Ordinal));
        Assert.Contains("the event RPC_fillBag with 9000 values did not reach the scripts", said, StringComparison.Ordinal);
        Assert.Contains("more than the Lua stack holds", said, StringComparison.Ordinal);
        Assert.Contains("rpc RPC_small 2", boot.Lines);
    }

    [Fact]
    public void A_script_that_subscribes_the_bridge_again_still_gets_each_event_once()
    {
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = "EventBridge = { onLuaEventParse = function(n) TDebug.logInfo('event ' .. n) end }\nfunction Main() end",
        });
        // The boot has already subscribed the bridge, so these calls are repeats; without a guard
        // a single event would be logged three times.
        boot.Lua.DoString("LuaMsgHelper.RegEventListener() LuaMsgHelper.RegEventListener()", "again.lua");
        boot.Lines.Clear();
        Vortan.Events.fire2Lua("ping");
        // This hub event reaches the same bridge function under another name,
        // updateEntityProperty, so the check covers more than one subscription.
        Vortan.Events.fire("updateMainRoleProp", "hp", 3.0, 4.0);
        Assert.Equal(new[] { "event ping", "event updateEntityProperty" }, boot.Lines.Where(l => l.StartsWith("event ", StringComparison.Ordinal)));

        // One removal must undo the subscription however often it was requested.
        LuaMsgHelper.RemoveEventListener();
        boot.Lines.Clear();
        Vortan.Events.fire2Lua("ping");
        Assert.DoesNotContain("event ping", boot.Lines);
    }

    // The owner of the subscriptions was open to a script's writes: replaced, it left the old subscriptions out of
    // reach, so every event then reached the scripts twice and removing the listeners left one set behind.
    [Fact]
    public void The_owner_of_the_subscriptions_is_read_only_to_scripts()
    {
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = "EventBridge = { onLuaEventParse = function(n) TDebug.logInfo('event ' .. n) end }\nfunction Main() end",
        });
        // Kept so that identity can be compared after the script's attempts; an equal but
        // different instance would not do.
        var owner = LuaMsgHelper.ins;
        // Tries both a nil and a fresh instance, then subscribes again. With the owner unchanged
        // that last call adds nothing, which the single ping below confirms.
        var results = boot.Lua.DoString("""
            local okNil, nilError = pcall(function() LuaMsgHelper.ins = nil end)
            local okNew, newError = pcall(function() LuaMsgHelper.ins = LuaMsgHelper() end)
            LuaMsgHelper.RegEventListener()
            return okNil, nilError, okNew, newError
            """, "owner.lua");
        Assert.Equal(false, results[0]);
        Assert.Contains("LuaMsgHelper has no settable member 'ins'", (string?)results[1]);
        Assert.Equal(false, results[2]);
        Assert.Same(owner, LuaMsgHelper.ins);

        boot.Lines.Clear();
        Vortan.Events.fire2Lua("ping");
        LuaMsgHelper.RemoveEventListener();
        // Fired after the removal, so a subscription left behind would show up as a second event
        // line.
        Vortan.Events.fire2Lua("pong");
        Assert.Equal(new[] { "event ping" }, boot.Lines.Where(l => l.StartsWith("event ", StringComparison.Ordinal)));
    }

    // A game whose bridge is misspelt hears no hub event: the start says so once, and a bridge a script defines and
    // binds later is reached without another word.
    [Fact]
    public void Scripts_without_a_bridge_are_told_at_the_start_and_a_bridge_bound_later_is_reached()
    {
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = "EventBrigde = { onLuaEventParse = function(n) TDebug.logInfo('event ' .. n) end }\nfunction Main() end",
        });
        // Written during the start, so it is read before the log is cleared.
        Assert.Single(boot.Lines, l => l == "EventBridge is not defined: no server message or script event reaches the scripts");
        Vortan.Events.fire2Lua("ping");
        Assert.DoesNotContain("event ping", boot.Lines);

        boot.Lines.Clear();
        // Main.lua left its table under the misspelt global. Assigning it to the right name is not
        // enough by itself: InitLuaFunc has to run for the helper to pick up the bridge's
        // functions.
        boot.Lua.DoString("EventBridge = EventBrigde LuaMsgHelper.InitLuaFunc()", "mended.lua");
        Vortan.Events.fire2Lua("ping");
        // Compares the whole log without a filter, so any further notice about the bridge would
        // fail here.
        Assert.Equal(new[] { "event ping" }, boot.Lines);
    }

    // The bridge's kind is told as the script wrote it, not by the host's class for a function.
    [Fact]
    public void A_bridge_that_is_a_function_is_told_as_one()
    {
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = "EventBridge = function() end\nfunction Main() end",
        });
        Assert.Single(boot.Lines, l => l == "EventBridge is a function, not a table: no hub event reaches the scripts");
    }

    // A bridge whose entry is misspelt drops that entry's events: the first one dropped is told, naming the entry and
    // the event, once until the bridge is bound again; the entries it defines are reached as ever.
    [Fact]
    public void A_bridge_entry_left_undefined_says_so_at_its_first_dropped_event()
    {
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = "EventBridge = { onLuaEventParser = function(n) end, onRPCLuaEventParse = function(n) TDebug.logInfo('rpc ' .. n) end }\nfunction Main() end",
        });
        // A missing entry is not reported at the start, unlike a missing bridge; the notice waits
        // until an event is dropped for it.
        Assert.DoesNotContain(boot.Lines, l => l.Contains("EventBridge", StringComparison.Ordinal));
        boot.Lines.Clear();
        Vortan.Events.fire2Lua("ping");
        Vortan.Events.fire2Lua("pong");
        Vortan.Events.fire("on_RPCLuaEvent", "hello", new object?[0]);
        // The notice names ping, the first event dropped; pong is dropped without a line, and the
        // entry that is defined still hears hello.
        Assert.Equal(new[] { "EventBridge.onLuaEventParse is not defined: the event ping, and every later one it would hear, is dropped", "rpc hello" }, boot.Lines);

        boot.Lines.Clear();
        // Binding again rearms the notice, even though the bridge itself has not changed.
        boot.Lua.DoString("LuaMsgHelper.InitLuaFunc()", "again.lua");
        Vortan.Events.fire2Lua("ping");
        Assert.Single(boot.Lines, l => l.StartsWith("EventBridge.onLuaEventParse is not defined", StringComparison.Ordinal));
    }

    [Fact]
    public void Binding_a_rebuilt_bridge_lets_the_replaced_functions_go()
    {
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = "EventBridge = { onLuaEventParse = function(n) TDebug.logInfo('old ' .. n) end }\nfunction Main() end",
        });
        // The table's weak keys do not keep the old function alive. Once the global points to the
        // new bridge, a reference still held by the binding would be what keeps the entry, so an
        // empty table after collection shows that InitLuaFunc released it.
        var gone = boot.Lua.DoString("""
            local seen = setmetatable({}, { __mode = "k" })
            seen[EventBridge.onLuaEventParse] = true
            EventBridge = { onLuaEventParse = function(n) TDebug.logInfo('new ' .. n) end }
            LuaMsgHelper.InitLuaFunc()
            collectgarbage() collectgarbage()
            return next(seen) == nil
            """, "rebind.lua");
        boot.Lines.Clear();
        Vortan.Events.fire2Lua("ping");
        Assert.Equal(new[] { "new ping" }, boot.Lines.Where(l => l.EndsWith(" ping", StringComparison.Ordinal)));
        Assert.Equal(true, gone[0]);
    }

    [Fact]
    public void A_script_that_fires_a_bridge_event_with_the_wrong_types_reads_one_line_in_its_own_terms()
    {
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = "EventBridge = { onHttpMsgParse = function(n, t) TDebug.logInfo('http ' .. n) end }\nfunction Main() end",
        });
        boot.Lines.Clear();
        // None of the calls is wrapped in pcall, so a refusal must be logged and not raised, or
        // the later calls would never run. The middle one is valid: nil is accepted as the second
        // argument.
        boot.Lua.DoString("Vortan.Events.fire('on_HttpMsgParse', 1, 2) Vortan.Events.fire('on_HttpMsgParse', 'login', nil) Vortan.Events.fire('on_RPCLuaEvent', 'RPC_go', { 1 })", "wrong.lua");
        Assert.Equal(new[]
        {
            "errorEvent:on_HttpMsgParse error function call: argument 1 is a number, where the handler takes a string",
            "errorEvent:on_RPCLuaEvent error function call: argument 2 is a table, where the handler takes an argument list, which only the system makes (a table is not taken for one)",
        }, boot.Lines.Where(l => l.StartsWith("errorEvent:", StringComparison.Ordinal)));
        Assert.Contains("http login", boot.Lines);
    }
}
