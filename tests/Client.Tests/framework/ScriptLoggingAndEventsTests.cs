using System;
using System.Linq;
using Orvella.Lua;
using Vortan;
using Xunit;

namespace Orvella.Client.Tests.Framework;

/// <summary>What the scripts reach of the logger and the event hub.</summary>
public sealed class ScriptLoggingAndEventsTests : IDisposable
{
    private readonly LuaState lua = new();
    private readonly LogCapture log = new();

    public ScriptLoggingAndEventsTests()
    {
        lua.PublishMarked(typeof(TDebug).Assembly);
        EventCenter.RecordMainThread();
    }

    public void Dispose()
    {
        TDebug.initTDebugMode(15);
        log.Dispose();
        lua.Dispose();
    }

    [Fact]
    public void ScriptsLogThroughTheMask()
    {
        lua.DoString(@"
            TDebug.logInfo('from lua {0}', 7)
            TDebug.initTDebugMode(DebugMode.error)
            TDebug.logInfo('hidden')
            TDebug.logError('shown')
            TDebug.currentMode = 0
            TDebug.logError('hidden too')");
        Assert.Equal(new[] { "from lua 7", "shown" }, log.Texts.Select(t => t.Split("   ", 2)[1]));
        Assert.Equal(0, TDebug.currentMode);
    }

    [Theory]
    [InlineData("TDebug.logInfo('{1}', 5)", "{1}", "1 argument")]
    [InlineData("TDebug.logError('{', 5, 6)", "{", "2 arguments")]
    [InlineData("TDebug.logWarning('{0:x', 5)", "{0:x", "1 argument")]
    public void A_log_text_that_does_not_fit_its_arguments_fails_in_the_scripts_terms(string call, string text, string count)
    {
        var e = Assert.Throws<LuaException>(() => lua.DoString(call));
        Assert.Contains("the log text \"" + text + "\" does not fit its " + count, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("zero based", e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("offset", e.Message, StringComparison.Ordinal);
        Assert.Empty(log.Texts);
    }

    // An item whose argument is there but does not take its form was told as a missing argument or a stray brace:
    // a script's number is no whole-number type here, so "{0:X}" of 255 fails, and a width has a limit.
    [Theory]
    [InlineData("TDebug.logInfo('hex {0:X}', 255)", "asks for {0:X}, a form that its argument 0 (255) does not take)")]
    [InlineData("TDebug.logWarning('{0} {1,4:D3}', 'n', 5)", "asks for {1,4:D3}, a form that its argument 1 (5) does not take)")]
    [InlineData("TDebug.logError('{0,99999999}|', 1)", "asks for {0,99999999}, a form that its argument 0 (1) does not take (a width is at most 999999 characters)")]
    public void A_format_item_its_argument_does_not_take_is_named_with_that_argument(string call, string told)
    {
        var e = Assert.Throws<LuaException>(() => lua.DoString(call));
        Assert.Contains(told, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("does not fit", e.Message, StringComparison.Ordinal);
        Assert.Empty(log.Texts);
    }

    // A precision of a billion digits ran the process out of memory, and the script heard of an OutOfMemoryException.
    [Theory]
    [InlineData("TDebug.logInfo('x = {0:F999999999}', 1.5)", "{0:F999999999}")]
    [InlineData("TDebug.logError('{{0}} {0,3:e00001001}', 1.5)", "{0,3:e00001001}")]
    public void A_format_item_asking_for_a_huge_precision_is_refused_by_name(string call, string item)
    {
        var e = Assert.Throws<LuaException>(() => lua.DoString(call));
        Assert.Contains("asks for " + item + ": a precision past 1000 digits is refused", e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", e.Message, StringComparison.Ordinal);
        Assert.Empty(log.Texts);

        lua.DoString("TDebug.logInfo('{0:F1000} {{0:F5000}}', 1.5)");
        Assert.EndsWith("0 {0:F5000}", Assert.Single(log.Texts), StringComparison.Ordinal);
    }

    // A nil text (a misspelt variable) wrote a bare time stamp when no arguments followed it, and failed by name only
    // when some did.
    [Theory]
    [InlineData("TDebug.logInfo(nothing)")]
    [InlineData("TDebug.logError(nothing, 1)")]
    [InlineData("TDebug.logWarning(nothing, nil)")]
    public void A_nil_log_text_fails_its_call_by_name_and_writes_nothing(string call)
    {
        var e = Assert.Throws<LuaException>(() => lua.DoString(call));
        Assert.Contains("argument #1 (log) was nil", e.Message, StringComparison.Ordinal);
        Assert.Empty(log.Texts);
    }

    // A script's function or table among the arguments is written as the scripts name it, not by the host's type name.
    [Fact]
    public void A_scripts_function_or_table_argument_is_written_in_the_scripts_words()
    {
        lua.DoString("TDebug.logInfo('{0} {1} {2}', function() end, {}, 'x')");
        Assert.Equal("function table x", Assert.Single(log.Texts).Split("   ", 2)[1]);
    }

    // A boolean read "True" and a number past a double's range "Infinity", where the script wrote true and Lua prints
    // inf, and a nil read as nothing: the line reads as the script's own print of the same values would.
    [Fact]
    public void A_scripts_booleans_and_numbers_past_a_doubles_range_are_written_as_lua_prints_them()
    {
        const string Values = "true, false, 1e400, -1e400, nil, 0/0, -(0/0), 0.5";
        lua.DoString("TDebug.logInfo('{0} {1} {2} {3} {4} {5} {6} {7}', " + Values + ")");
        var printed = (string)lua.DoString("local v = {" + Values + "} local t = {} for i = 1, 8 do t[i] = tostring(v[i]) end return table.concat(t, ' ')")[0]!;
        Assert.Equal("true false inf -inf nil", string.Join(' ', printed.Split(' ')[..5]));
        Assert.Equal(printed, Assert.Single(log.Texts).Split("   ", 2)[1]);
    }

    [Fact]
    public void ScriptsFireHubEvents()
    {
        object?[]? seen = null;
        System.Action<Params> listener = p => seen = p.list;
        var handle = Events.add("script-probe", listener);
        var toScripts = Events.add(Events.LuaEventName, listener);
        try
        {
            lua.DoString("Vortan.Events.fire('script-probe', 1, 'two')");
            Assert.Equal(new object?[] { 1.0, "two" }, seen);
            lua.DoString("Vortan.Events.fire2Lua('named', true)");
            Assert.Equal(new object?[] { "named", true }, seen);

            // A script's function removes the handlers it was added as; it used to match nothing, silently.
            lua.DoString("""
                heard = 0
                local function h() heard = heard + 1 end
                Vortan.Events.add("script-probe", h)
                Vortan.Events.remove(h)
                Vortan.Events.fire("script-probe")
                """);
            Assert.Equal(0.0, lua.GetGlobal("heard"));

            // A script's number is a handle, not an owner.
            lua.SetGlobal("handle", handle);
            lua.DoString("Vortan.Events.remove(handle)");
            seen = null;
            lua.DoString("Vortan.Events.fire('script-probe', 1)");
            Assert.Null(seen);
        }
        finally
        {
            Events.remove(handle);
            Events.remove(toScripts);
        }
    }

    // A script's handler was called without the event's values: listening for "EnterSpace", it got no message.
    [Fact]
    public void A_scripts_handler_is_called_with_the_events_values()
    {
        var said = lua.DoString("""
            local heard = {}
            local handle = Vortan.Events.add("EnterSpace", function(msg, n) heard[#heard + 1] = tostring(msg) .. " " .. tostring(n) end)
            Vortan.Events.fire("EnterSpace")
            Vortan.Events.fire("EnterSpace", "space 7")
            Vortan.Events.fire("EnterSpace", "space 8", 2)
            Vortan.Events.remove(handle)
            return table.concat(heard, ", ")
            """);
        Assert.Equal("nil nil, space 7 nil, space 8 2", said[0]);
    }

    // A script's handler can only be one without arguments: held to events that bring none, it never heard a routed
    // message, and the hub said so at the first of them. The system's own handlers keep the rule.
    [Fact]
    public void A_scripts_handler_hears_events_that_bring_values_and_the_systems_own_keep_the_rule()
    {
        var own = 0;
        var handle = Events.add("valued", () => own++);
        try
        {
            lua.DoString("""
                heard = 0
                Vortan.Events.add("valued", function() heard = heard + 1 end)
                Vortan.Events.fire("valued")
                Vortan.Events.fire("valued", 1)
                Vortan.Events.fire("valued", 1, "two")
                """);
            Assert.Equal(3.0, lua.GetGlobal("heard"));
            Assert.Equal(1, own);
            Assert.Single(log.Texts, t => t.Contains("EventMethod_0 参数不对! (event valued brought 1 value)", StringComparison.Ordinal));
        }
        finally
        {
            Events.remove(handle);
        }
    }

    [Fact]
    public void A_nil_handler_fails_its_own_registration_by_the_event_name()
    {
        // Registered, it took a handle and ran never: the script's misspelt method went unnoticed.
        var result = lua.DoString("local ok, err = pcall(Vortan.Events.add, 'Login', nil) return ok, tostring(err), Vortan.Events.isReg('Login')");
        Assert.Equal(false, result[0]);
        Assert.Contains("Vortan.Events.add: ", (string)result[1]!, StringComparison.Ordinal);
        Assert.Contains("the handler of \"Login\" is nil", (string)result[1]!, StringComparison.Ordinal);
        Assert.Equal(false, result[2]);
    }

    // A nil event name (a misspelt constant) fails its own call by name; queued, it used to break the next drain.
    [Theory]
    [InlineData("Vortan.Events.fire(nil, 1)", "Vortan.Events.fire")]
    [InlineData("Vortan.Events.fire2Lua(nil, 1)", "Vortan.Events.fire2Lua")]
    [InlineData("Vortan.Events.add(nil, function() end)", "Vortan.Events.add")]
    [InlineData("Vortan.Events.center:post(nil, nil)", "Vortan.EventCenter.post")]
    public void ANilEventNameFailsItsOwnCallByName(string call, string named)
    {
        var heard = 0;
        var handle = Events.add("after", () => heard++);
        try
        {
            lua.DoString("ok, err = pcall(function() " + call + " end)");
            Assert.Equal(false, lua.GetGlobal("ok"));
            var error = (string)lua.GetGlobal("err")!;
            Assert.Contains(named + ": ", error, StringComparison.Ordinal);
            Assert.Contains("the event name is nil", error, StringComparison.Ordinal);
            Assert.Equal(false, lua.DoString("return Vortan.Events.isReg(nil)")[0]);

            Events.center.post("after", null);
            Events.center.process();
            Assert.Equal(1, heard);
        }
        finally
        {
            Events.remove(handle);
        }
    }

    // A handler that drains the queue itself and posts its own event again: each post still waits for the next drain.
    [Fact]
    public void AHandlerThatDrainsAgainLeavesItsPostsForTheNextDrain()
    {
        lua.DoString("""
            calls = 0
            handle = Vortan.Events.add("again", function()
                calls = calls + 1
                Vortan.Events.center:process()
                if calls < 50 then Vortan.Events.center:post("again", nil) end
            end)
            """);
        try
        {
            // Something else is queued behind it, for the inner drain to find.
            Events.center.post("again", null);
            Events.center.post("other", null);
            Events.center.process();
            Assert.Equal(1.0, lua.GetGlobal("calls"));
            Events.center.process();
            Assert.Equal(2.0, lua.GetGlobal("calls"));
        }
        finally
        {
            Events.remove(Convert.ToInt32(lua.GetGlobal("handle"), System.Globalization.CultureInfo.InvariantCulture));
        }
    }
}
