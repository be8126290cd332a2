/*
 * Tests the script-facing core of a state: module loading through require, DoFile, access to
 * globals and tables, the per-frame beats, and how Lua errors reach C#. Each test opens a fresh
 * TestState, runs a Lua chunk that records what happened in globals, and compares those globals,
 * the returned values or the captured log from C#. Modules and files come through ScriptReader, a
 * callback that returns a script's bytes, or null when the host has none. The beat tests drive
 * frames by calling the Tick methods themselves, so order and repetition are fixed.
 */
using System.Collections.Generic;
using System.Text;

namespace Orvella.Lua.Tests;

public class MachineTests
{
    [Fact]
    public void AllSevenModulesLoadAndRoundTrip()
    {
        using var t = new TestState();
        // The checks are Lua asserts: a failing one surfaces as a LuaException from DoString and
        // fails the test. Each module does a small piece of real work where it can, so a module
        // that loads but is wired wrongly is noticed too.
        t.State.DoString(@"
            local cjson = require 'cjson'
            local safe = require 'cjson.safe'
            local lpeg = require 'lpeg'
            local socket = require 'socket.core'
            local mime = require 'mime.core'
            local struct = require 'struct'
            local pb = require 'pb'
            local decoded = cjson.decode(cjson.encode({ a = 1, list = { 1, 2, 3 } }))
            assert(decoded.a == 1 and #decoded.list == 3)
            assert(safe.decode('{bad') == nil)
            local digits = lpeg.C(lpeg.R('09') ^ 1)
            assert(digits:match('2024x') == '2024')
            assert(type(socket.gettime()) == 'number')
            assert(mime.b64('hello') == 'aGVsbG8=')
            local packed = struct.pack('<i4d', 7, 2.5)
            local a, b = struct.unpack('<i4d', packed)
            assert(a == 7 and b == 2.5)
            assert(type(pb.encode) == 'function' and type(pb.decode) == 'function')
            assert(package.loaded['cjson'] and package.loaded['cjson.safe'])
        ");
    }

    [Fact]
    public void RequireReadsThroughTheHostBeforeNativeModules()
    {
        using var t = new TestState();
        var asked = new List<string>();
        // Recording the names shows that require really asked the host; null sends the search on
        // to the native modules.
        t.State.ScriptReader = name =>
        {
            asked.Add(name);
            return name switch
            {
                "game.util" => Encoding.UTF8.GetBytes("return { twice = function(x) return x * 2 end }"),
                // A script named like a native module wins over the native one.
                "lpeg" => Encoding.UTF8.GetBytes("return 'script lpeg'"),
                _ => null,
            };
        };
        Assert.Equal(8.0, t.Eval("require('game.util').twice(4)"));
        Assert.Equal("script lpeg", t.Eval("require('lpeg')"));
        Assert.Contains("game.util", asked);
        var message = t.Error("require('no.such.module')");
        // The failure message has to list the host among the places searched, so a script author
        // sees that the reader was asked.
        Assert.Contains("no script 'no.such.module' from the host", message);
    }

    // A module the host doesn't hold went on to the machine's own searchers: a Lua file or a native library of
    // that name in the working folder was loaded, as were the machine's installed Lua files.
    [Fact]
    public void RequireLoadsNoScriptFromTheMachineAndNoNativeModuleFromTheWorkingFolder()
    {
        using var t = new TestState();
        // A random name cannot match a real module or a file left by another run.
        var name = "stray_" + System.Guid.NewGuid().ToString("N");
        var script = System.IO.Path.GetFullPath(name + ".lua");
        // The content is no library on purpose: a loader that picked the file up would fail over
        // its content, and the message would not be the plain 'not found'.
        var library = System.IO.Path.GetFullPath(name + "_native.so");
        System.IO.File.WriteAllText(script, "stray_ran = true return true");
        System.IO.File.WriteAllText(library, "not a library");
        try
        {
            Assert.Contains($"module '{name}' not found", t.Error($"require('{name}')"));
            Assert.Contains($"module '{name}_native' not found", t.Error($"require('{name}_native')"));
            // Had the stray script run, this global would be true, even if require had failed
            // afterwards.
            Assert.Null(t.State.GetGlobal("stray_ran"));
            // An installed Lua file beside the native modules is no script of the game.
            Assert.Contains("module 'ltn12' not found", t.Error("require('ltn12')"));
        }
        finally
        {
            System.IO.File.Delete(script);
            System.IO.File.Delete(library);
        }
    }

    // Called from C (pcall) or as a tail call, a wrong argument named the call '?'.
    [Theory]
    [InlineData("local ok, e = pcall(require, nil) error(e, 0)", "nil")]
    [InlineData("return require({})", "table")]
    [InlineData("local ok, e = pcall(require, print) error(e, 0)", "function")]
    [InlineData("local m = require(true)", "boolean")]
    public void RequireNamesItselfForAnArgumentThatIsNoModuleName(string code, string kind)
    {
        using var t = new TestState();
        // The cases reach require in different ways: through pcall, as a tail call and as a plain
        // call. The pcall cases rethrow with level 0, which adds no position to the message.
        Assert.Contains($"bad argument #1 to 'require' (module name expected, got {kind})", t.Error(code));
        // A failure is still placed at the caller's line, not inside the check.
        Assert.StartsWith("chunk:1: module 'no.such' not found", t.Error("local m = require('no.such')"));
    }

    [Fact]
    public void DoFileRunsThroughTheReaderAndErrorsNameTheFile()
    {
        using var t = new TestState();
        t.State.ScriptReader = name => name == "Main.lua" ? Encoding.UTF8.GetBytes("x = 1\nlocal y = nil + 1") : null;
        var e = Assert.Throws<LuaException>(() => t.State.DoFile("Main.lua"));
        Assert.StartsWith("Main.lua:2:", e.Message);
        Assert.Contains("stack traceback", e.LuaTraceback);
        Assert.Equal(1.0, t.State.GetGlobal("x"));
        // A null from the reader must surface as a LuaException as well.
        Assert.Throws<LuaException>(() => t.State.DoFile("missing.lua"));
    }

    [Fact]
    public void GlobalsFieldsAndCallsKeepNilArgumentsInPlace()
    {
        using var t = new TestState();
        // The inner parentheses in count cut select's result to one value, so the call returns
        // exactly the argument count and the second argument.
        t.State.DoString(@"
            config = { window = { width = 360 } }
            function count(...) return select('#', ...), (select(2, ...)) end
            Base = { greet = function(self) return 'hello ' .. self.name end }
            Derived = setmetatable({ name = 'derived' }, { __index = Base })");
        Assert.Equal(360.0, t.State.GetGlobal("config.window.width"));
        // A missing table in the middle of a path reads as null instead of throwing.
        Assert.Null(t.State.GetGlobal("config.missing.width"));
        // The nils at both ends must still count: three arguments, with 'b' second.
        var results = t.State.Call("count", null, "b", null);
        Assert.Equal(new object?[] { 3.0, "b" }, results);

        // Class tables inherit, so reads from C# go through __index.
        using var derived = t.State.GetTable("Derived")!;
        // Derived has no greet of its own, so the call succeeds only through __index, and the name
        // it prints shows that Derived was passed as self.
        Assert.Equal(new object?[] { "hello derived" }, derived.CallMethod("greet"));

        // The int goes in as a Lua number and therefore comes back as the double 640.0.
        t.State.SetGlobal("config.window.height", 640);
        Assert.Equal(640.0, t.Eval("config.window.height"));
        using var table = t.State.NewTable();
        table["k"] = "v";
        Assert.Equal("v", table["k"]);
    }

    [Fact]
    public void BeatsExistBeforeScriptsAndAFailingHandlerDoesNotStopTheRest()
    {
        using var t = new TestState();
        t.State.DoString(@"
            ticks = {}
            local function first(dt) ticks[#ticks + 1] = 'u' .. dt end
            local function broken() error('boom') end
            local obj = { name = 'late' }
            function obj.tick(self) ticks[#ticks + 1] = self.name end
            UpdateBeat:Add(first)
            UpdateBeat:Add(first)
            UpdateBeat:Add(broken)
            UpdateBeat:Add(function() ticks[#ticks + 1] = 'after' end)
            LateUpdateBeat:Add(obj.tick, obj)
            FixedUpdateBeat:Add(function(dt) ticks[#ticks + 1] = 'f' .. dt end)
            function stopFirst() UpdateBeat:Remove(first) end");
        t.State.TickUpdate(0.5, 0.5);
        t.State.TickLateUpdate();
        t.State.TickFixedUpdate(0.25);
        t.State.Call("stopFirst");
        t.State.TickUpdate(1, 1);
        // The first handler is added twice but appears once, as 'u0.5'. 'after' follows although
        // the broken handler sits before it, and the second update gives only 'after' because the
        // first handler was removed.
        Assert.Equal("u0.5,after,late,f0.25,after", t.Eval<string>("table.concat(ticks, ',')"));
        // The same failure in the next frame is not told again.
        Assert.Single(t.Logged);
        Assert.Contains("boom", t.Logged[0]);
    }

    // A handler that ticks a beat (another or its own) from inside a tick has a walk of its own: the inner walk
    // emptied the list the outer one was walking, which then failed on the handler it lost and told none after it.
    // Steady ticks nested so still make no garbage.
    [Fact]
    public void ABeatTickedFromInsideATickLeavesTheOuterWalkWhole()
    {
        using var t = new TestState();
        // The flag named inner lets the first handler tick its own beat once; without it the
        // nested tick would recurse without end.
        t.State.DoString("""
            ticks = {}
            local function mark(tag) if not quiet then ticks[#ticks + 1] = tag end end
            local inner = true
            UpdateBeat:Add(function()
                mark('u1')
                LateUpdateBeat:Tick()
                if inner then inner = false UpdateBeat:Tick(0, 0) inner = true end
            end)
            UpdateBeat:Add(function() mark('u2') end)
            UpdateBeat:Add(function() mark('u3') end)
            LateUpdateBeat:Add(function() mark('l1') end)
            LateUpdateBeat:Add(function() mark('l2') end)
            """);
        t.State.TickUpdate(0.016, 0.016);
        // Comparing the joined log with an empty string prints the logged errors if the test
        // fails.
        Assert.Equal("", string.Join("\n", t.Logged));
        // The outer walk starts with u1 l1 l2, the nested one runs whole as u1 l1 l2 u2 u3, and
        // the outer one then finishes with its own u2 u3.
        Assert.Equal("u1 l1 l2 u1 l1 l2 u2 u3 u2 u3", t.Eval<string>("table.concat(ticks, ' ')"));

        // Marks would grow the ticks table and be counted as garbage, so they are silenced first.
        t.State.DoString("""
            quiet = true
            -- Traces the compiler makes meanwhile are garbage of its own, not the walk's.
            jit.off()
            function counted() collectgarbage('stop') before = collectgarbage('count') end
            function grown() return (collectgarbage('count') - before) * 1024 end
            """);
        // These ticks warm up whatever is allocated once and kept; measuring starts after them.
        for (var i = 0; i < 50; i++) t.State.TickUpdate(0.016, 0.016);
        // Stops Lua's collector and notes its memory, so later growth cannot be hidden by a
        // collection. Fifty more ticks must then add zero bytes.
        t.State.Call("counted");
        for (var i = 0; i < 50; i++) t.State.TickUpdate(0.016, 0.016);
        Assert.Equal(0.0, t.State.Call("grown")[0]);
    }

    // A handler failing alike in every frame was a line and a traceback in each of them.
    [Fact]
    public void AHandlerFailingAlikeIsToldOnceAndAgainAfterItRanThroughOrFailedOtherwise()
    {
        using var t = new TestState();
        t.State.DoString(@"
            mode = 'nil'
            local guest
            UpdateBeat:Add(function()
                if mode == 'nil' then return guest.name end
                if mode == 'other' then error('other') end
            end)", "beats.lua");
        for (var i = 0; i < 60; i++) t.State.TickUpdate(0.016, 0.016);
        Assert.Single(t.Logged);
        Assert.Contains("UpdateBeat: beats.lua:5: attempt to index upvalue 'guest' (a nil value)", t.Logged[0]);
        // A different error is news and is logged once over five frames. The clean frame after it
        // resets the memory, so the first error, when it returns, is logged a third time.
        t.State.DoString("mode = 'other'");
        for (var i = 0; i < 5; i++) t.State.TickUpdate(0.016, 0.016);
        t.State.DoString("mode = 'ok'");
        t.State.TickUpdate(0.016, 0.016);
        t.State.DoString("mode = 'nil'");
        for (var i = 0; i < 5; i++) t.State.TickUpdate(0.016, 0.016);
        Assert.Equal(3, t.Logged.Count);
        Assert.Contains("beats.lua:6: other", t.Logged[1]);
        // The repeated report must be complete, equal to the first one in its whole text.
        Assert.Equal(t.Logged[0], t.Logged[2]);
    }

    [Fact]
    public void LuaErrorsBecomeExceptionsWithTraceback()
    {
        using var t = new TestState();
        t.State.DoString("function fail() error('bad thing') end\nfunction wrap() fail() end", "errors.lua");
        var e = Assert.Throws<LuaException>(() => t.State.Call("wrap"));
        Assert.Equal("errors.lua:1: bad thing", e.Message);
        Assert.Contains("in function 'fail'", e.LuaTraceback);
        // A chunk that does not compile throws the same exception type as one that fails while
        // running.
        Assert.Contains("syntax", Assert.Throws<LuaException>(() => t.State.DoString("this is not lua", "syntax")).Message);
        // An error object that is not a string still arrives described.
        Assert.Contains("table value", t.Error("error({})"));
    }
}
