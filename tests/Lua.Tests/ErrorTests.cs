/*
 * Checks what a script, or the C# code that runs it, is told when a call across the Lua and C#
 * border fails, and that the state still works afterwards. Errors are caught either in Lua with
 * pcall, which leaves the outcome in globals, or in C# as a LuaException. Tables of wrong calls
 * fix the exact wording, while the stress tests drive deep recursion, repeated failures and
 * failing finalizers. Those end with a simple call such as Add(1, 2), because a damaged state may
 * show only at its next use. Chunks are named, as in wrong.lua, where the place given in the
 * message matters.
 */
using Orvella.Lua.Tests.Fixtures;

namespace Orvella.Lua.Tests;

/// <summary>
/// In the expected texts, the object before the colon counts as argument #1 of a method, so the
/// first value in c:Add('x', 1) is #2. Static methods, constructors and delegates have no such
/// object and count from the script's first value. An assigned value is #2; with an index, the key
/// is #2 and the value #3.
/// </summary>
public class ErrorTests
{
    // A delegate a script holds has no self of the script's: its first argument read #2, as after a method's self.
    [Fact]
    public void ACSharpDelegateCalledFromAScriptCountsItsArgumentsFromTheFirst()
    {
        using var t = new TestState();
        System.Func<int, string, int> pick = (n, text) => n;
        t.State.SetGlobal("pick", pick);
        Assert.Contains("Invoke: argument #1 expected number, got string", t.Error("pick('x', 'y')"));
        Assert.Contains("Invoke: argument #2 expected string, got table", t.Error("pick(1, {})"));
        Assert.Contains("Invoke: argument #1 expected a whole number from -2147483648 to 2147483647, got NaN", t.Error("pick(0/0, 'a')"));
        // Called by dot, the script wrote its first argument in the delegate's own place: that place is #1, not #0.
        Assert.Contains("Invoke: argument #1 expected System.Func<number,string,number> (call methods with ':'), got string", t.Error("pick.Invoke('x', 'y')"));
        // A failure raised by a script inside the call keeps its own numbers.
        t.State.SetGlobal("calc", new Calculator());
        // The delegate runs a script of its own, whose failure is already numbered: c is #1 and
        // 'x' is #2. Shifting the numbers on the way out through nested, as for a delegate's own
        // arguments, would make that a wrong #1. The result is a boxed double, which has to be
        // unboxed as double before it can become an int.
        System.Func<int, int> nested = n => (int)(double)t.State.DoString("return calc:Add('x', 1)")[0]!;
        t.State.SetGlobal("nested", nested);
        Assert.Contains("Calculator.Add: argument #2 expected number, got string", t.Error("nested(1)"));
    }

    [Fact]
    public void CSharpExceptionUnderPcallInsideACoroutineIsALuaError()
    {
        using var t = new TestState();
        t.State.SetGlobal("calc", new Calculator());
        // The first resume returns what yield hands over, so ok1 tells that the coroutine ran,
        // while okInner and message are the results of the pcall inside. The second resume runs on
        // to the return and gives 1 + 1 = 2. The callback returns its 5 only if
        // coroutine.running() finds a coroutine, and -1 otherwise.
        t.State.DoString(@"
            local co = coroutine.create(function()
                local ok, err = pcall(function() calc:Throw('inside') end)
                -- a Lua function called back from C# runs on this coroutine, not on the main thread
                onCoroutine = calc:CallBack(function(v) return coroutine.running() ~= nil and v or -1 end, 5)
                coroutine.yield(ok, err)
                -- the coroutine keeps working after the failure
                return calc:Add(1, 1)
            end)
            ok1, okInner, message = coroutine.resume(co)
            ok2, after = coroutine.resume(co)", "co.lua");
        Assert.Equal(true, t.State.GetGlobal("ok1"));
        Assert.Equal(false, t.State.GetGlobal("okInner"));
        Assert.Equal("co.lua:3: Orvella.Lua.Tests.Fixtures.Calculator.Throw: inside", t.State.GetGlobal("message"));
        Assert.Equal(2.0, t.State.GetGlobal("after"));
        Assert.Equal(5.0, t.State.GetGlobal("onCoroutine"));
    }

    [Fact]
    public void ALuaErrorInsideADelegateReachesTheCallingScript()
    {
        using var t = new TestState();
        t.State.SetGlobal("calc", new Calculator());
        // The error crosses the border twice: out of the Lua handler into CallBack, and from there
        // back to the script, whose own pcall has to catch it.
        t.State.DoString(@"
            local ok, err = pcall(function()
                return calc:CallBack(function(v) error('handler failed') end, 1)
            end)
            failed, text = not ok, err");
        Assert.Equal(true, t.State.GetGlobal("failed"));
        Assert.Contains("handler failed", (string)t.State.GetGlobal("text")!);

        // Raised from C# with no script on the stack, the handler's error comes out with its traceback.
        var calc = (Calculator)t.State.GetGlobal("calc")!;
        t.State.DoString("calc.Transform = function(v) error('transform failed') end", "handler.lua");
        // Apply is called straight from C#, so no pcall stands anywhere above the handler. The
        // error has to leave as an exception that the host can catch.
        var e = Assert.Throws<LuaException>(() => calc.Apply(1));
        // The message is compared whole, so the traceback must stay out of it and be found in its
        // own property.
        Assert.Equal("handler.lua:1: transform failed", e.Message);
        Assert.Contains("stack traceback", e.LuaTraceback);
    }

    // The traceback's formatting took the message as a C string: everything after a NUL byte was lost.
    [Fact]
    public void AnErrorMessageHoldingANulByteKeepsItsWholeTextAndItsTraceback()
    {
        using var t = new TestState();
        // The doubled backslash hands Lua the escape \0, from which Lua makes the NUL byte; in the
        // expected text C# makes it. The message is compared whole, so a cut at the NUL would
        // leave just "nul.lua:1: before".
        var e = Assert.Throws<LuaException>(() => t.State.DoString("local function f() error('before\\0after') end f()", "nul.lua"));
        Assert.Equal("nul.lua:1: before\0after", e.Message);
        Assert.Equal("stack traceback:\n\t[C]: in function 'error'\n\tnul.lua:1: in function 'f'\n\tnul.lua:1: in main chunk", e.LuaTraceback);
        // Here the error value is a table, so its text comes from __tostring, and that road must
        // keep the NUL as well. No place is put in front, since Lua adds one only to messages that
        // are strings.
        e = Assert.Throws<LuaException>(() => t.State.DoString("error(setmetatable({}, { __tostring = function() return 'x\\0y' end }))"));
        Assert.Equal("x\0y", e.Message);
    }

    [Fact]
    public void RunawayRecursionBetweenLuaAndCSharpEndsInALuaError()
    {
        using var t = new TestState();
        t.State.SetGlobal("calc", new Calculator());
        // Each level goes from Lua into CallBack and back into Lua, so it uses both the Lua and
        // the C# stack. A C# stack that runs out ends the process and can't be caught, so the
        // nesting has to be stopped earlier with an ordinary Lua error.
        t.State.DoString(@"
            depth = 0
            local function dive(v)
                depth = depth + 1
                return calc:CallBack(dive, v + 1)
            end
            ok, err = pcall(dive, 0)");
        Assert.Equal(false, t.State.GetGlobal("ok"));
        Assert.Contains("nest too deeply", (string)t.State.GetGlobal("err")!);
        // The limit must not be so low that reasonable nesting is refused: more than 50 levels
        // have to work before the error comes.
        Assert.True((double)t.State.GetGlobal("depth")! > 50);
        // The state is still whole.
        Assert.Equal(3.0, t.Eval("calc:Add(1, 2)"));
    }

    // Library functions that call back into Lua from native code used to nest until the thread's stack ran
    // out and the process ended; a table's own __tostring calling tostring made the machine spin for ever.
    [Theory]
    [InlineData("plain", "local function f(n) return 1 + f(n + 1) end ok, err = pcall(f, 0)")]
    [InlineData("in a coroutine", "local co = coroutine.create(function() local function f(n) return 1 + f(n + 1) end return f(0) end) ok, err = coroutine.resume(co)")]
    [InlineData("through __index", "local t = setmetatable({}, {__index = function(t, k) return t[k .. 'x'] end}) ok, err = pcall(function() return t.a end)")]
    [InlineData("through gsub", "local function f() return (('a'):gsub('a', f)) end ok, err = pcall(f)")]
    [InlineData("through sort", "local function f() table.sort({3, 2, 1}, function(a, b) f() return a < b end) end ok, err = pcall(f)")]
    [InlineData("through resume", "local function f() return select(2, coroutine.resume(coroutine.create(f))) end ok, err = pcall(function() error(f()) end)")]
    [InlineData("through wrap", "local function f() return coroutine.wrap(f)() end ok, err = pcall(f)")]
    [InlineData("through __tostring", "local function f() return tostring(setmetatable({}, {__tostring = f})) end ok, err = pcall(f)")]
    public void DeepPureLuaRecursionIsALuaErrorAndTheStateLivesOn(string road, string code)
    {
        // Each row leaves its outcome in the globals ok and err. The row through resume needs an
        // extra step: resume returns a failure instead of raising it, so select passes the message
        // up level by level, and error raises it at the outermost.
        using var t = new TestState();
        t.State.DoString(code);
        // Equals is true only for a boxed false. A row that never set ok gives null and fails too,
        // with the name of its road as the message.
        Assert.True(false.Equals(t.State.GetGlobal("ok")), road);
        Assert.Contains("stack overflow", (string)t.State.GetGlobal("err")!);
        // The overflow must not leave the library functions refusing normal use, so gsub with a
        // callback, __tostring and wrap are called once more. The callback turns a into 1 and b
        // into 2; the outer parentheses drop gsub's second result, the count.
        Assert.Equal("[1,2]", t.Eval("(string.gsub('[a,b]', '%a', function(c) return c == 'a' and 1 or 2 end))"));
        Assert.Equal("box", t.Eval("tostring(setmetatable({}, {__tostring = function() return 'box' end}))"));
        Assert.Equal(3.0, t.Eval("coroutine.wrap(function(a) return a + 1 end)(2)"));
    }

    [Fact]
    public void HostCallsThatFailHalfWayLeaveNoSlotBehindEvenAfterDeepRecursion()
    {
        // A slot leaked by each failing read used to pile up frame after frame until the stack ran out
        // where no protected call could catch it, and the process ended in a panic.
        using var t = new TestState();
        t.State.SetGlobal("calc", new Calculator());
        // The globals hold strings where a Calculator will be asked for, one for each way of
        // reading below. The recursion comes first, so that the failing reads run on a state that
        // has already been to its limit.
        t.State.DoString(@"
            name = 'not a calculator'
            box = { item = 'nor this' }
            function give() return 'a string' end
            local function dive(v) return calc:CallBack(dive, v + 1) end
            deepOk = pcall(dive, 0)");
        Assert.Equal(false, t.State.GetGlobal("deepOk"));
        var box = t.State.GetTable("box")!;
        var give = t.State.GetFunction("give")!;
        // Three ways to fetch a value are tried in each round: a global, a table field and a
        // function's result. Each reads the string first and fails only when converting it, the
        // point at which a value could be left on the Lua stack. That makes 300,000 failures in
        // one state.
        for (int i = 0; i < 100_000; i++)
        {
            Assert.Throws<LuaArgumentException>(() => t.State.GetGlobal<Calculator>("name"));
            Assert.Throws<LuaArgumentException>(() => box.Get<Calculator>("item"));
            Assert.Throws<LuaArgumentException>(() => give.Call<Calculator>());
        }
        Assert.Equal(3.0, t.Eval("calc:Add(1, 2)"));
        // The failed reads must not have altered what they read.
        Assert.Equal("nor this", box["item"]);
    }

    [Fact]
    public void EveryWrongArgumentTypeAtEveryMemberIsALuaErrorNotACrash()
    {
        using var t = new TestState();
        // The list holds 8 values and the names are 22, so the double loop runs 22 × 8 × 8 = 1408
        // times. Each pass makes two calls, one with the object in front and one without it,
        // though calls counts the pass once. There is no nil in the list because ipairs would stop
        // at it; false doesn't stop it. The last loop ignores its outcomes: there the point is
        // that the process is still running.
        t.State.DoString(@"
            local C = Orvella.Lua.Tests.Fixtures.Calculator
            local c = C()
            local wrong = { false, 1.5, 'text', {}, function() end, c, Orvella.Lua.Tests.Fixtures.Vec2(1, 2), coroutine.create(print) }
            local names = { 'Add', 'Describe', 'Send', 'Length', 'Sum', 'Greet', 'Maybe', 'TryParse', 'Twice', 'KindOf',
                'NextMood', 'Echo64', 'Count', 'CountArray', 'SumDict', 'Fire', 'Apply', 'CallBack', 'Keep', 'Throw', 'Hold', 'Triple' }
            local props = { 'Name', 'Total', 'Position', 'Mood', 'Big', 'Blob', 'WriteOnly', 'Transform', 'Changed', 'OnDone' }
            calls, failures = 0, 0
            for _, name in ipairs(names) do
                for _, a in ipairs(wrong) do
                    for _, b in ipairs(wrong) do
                        calls = calls + 1
                        if not pcall(c[name], c, a, b) then failures = failures + 1 end
                        if not pcall(c[name], a, b) then failures = failures + 1 end
                    end
                end
            end
            for _, name in ipairs(props) do
                for _, a in ipairs(wrong) do
                    if not pcall(function() c[name] = a end) then failures = failures + 1 end
                end
            end
            for _, a in ipairs(wrong) do
                pcall(C, a)
                pcall(C.Mul, a, a)
                pcall(function() return c[a] end)
                pcall(function() c.Numbers[a] = a end)
            end");
        Assert.Equal(22.0 * 64, t.State.GetGlobal("calls"));
        // Some of the values do fit some of the members, so not all 2816 calls can be expected to
        // fail. The bound asks for more failures than there are passes, with those of the property
        // writes counted in.
        Assert.True((double)t.State.GetGlobal("failures")! > 22 * 64);
        Assert.Equal(3.0, t.Eval("Orvella.Lua.Tests.Fixtures.Calculator():Add(1, 2)"));
    }

    [Fact]
    public void AFailingScriptFinalizerIsLoggedNotPropagated()
    {
        // Each proxy has a metatable of its own whose finalizer fails, and it becomes garbage once
        // its round of the loop ends. A collection may start at any allocation, also one made from
        // C# where no script's pcall is in place, so the error has to be caught and logged there.
        using var t = new TestState();
        t.State.DoString(@"
            for i = 1, 50 do
                local p = newproxy(true)
                getmetatable(p).__gc = function() error('finalizer failed') end
            end");
        // Allocations from C# now run those finalizers.
        for (int i = 0; i < 200; i++)
            t.State.SetGlobal("s" + i, new string('x', 100 + i));
        // A full collection, so that the check below doesn't depend on how far the allocations
        // above drove the collector.
        t.State.Collect();
        Assert.Contains(t.Logged, line => line.Contains("finalizer failed"));
        Assert.Equal(3.0, t.Eval("1 + 2"));
    }

    /// <summary>
    /// Some rows worked through: c:Add(1) has the object as #1 and 1 as #2, so the missing number
    /// is #3. In { 'a', [100] = 'x' } the places 2 to 99 are empty, 98 nils against two elements,
    /// and the table is refused; an array with a few holes among many elements is accepted. In a
    /// table the element is named by its own Lua key, counted from 1, whereas a C# array or list is
    /// indexed from 0.
    /// </summary>
    [Theory]
    [InlineData("c:Add('x', 1)", "Calculator.Add: argument #2 expected number, got string")]
    [InlineData("c:Add(1)", "Calculator.Add: argument #3 expected number, got nil")]
    [InlineData("c.Add(1, 2)", "Calculator.Add: argument #1 expected Orvella.Lua.Tests.Fixtures.Calculator (call methods with ':'), got number")]
    [InlineData("c:Describe(function() end, 1)", "Calculator.Describe: no overload takes (function, number)")]
    [InlineData("c:Describe(typeof(Orvella.Lua.Tests.Fixtures.Vec2), 1)", "Calculator.Describe: no overload takes (type, number)")]
    [InlineData("c:Add(typeof(Orvella.Lua.Tests.Fixtures.Vec2), 1)", "Calculator.Add: argument #2 expected number, got type")]
    // A type object's own members are a type's too, not those of the runtime class that carries it.
    [InlineData("typeof(Orvella.Lua.Tests.Fixtures.Vec2).ToString()", "type.ToString: argument #1 expected type (call methods with ':'), got nil")]
    [InlineData("typeof(Orvella.Lua.Tests.Fixtures.Vec2).Colour = 1", "type has no settable member 'Colour'")]
    [InlineData("c.Total = 'many'", "Calculator.Total: argument #2 expected number, got string")]
    [InlineData("c.Mood = {}", "Calculator.Mood: argument #2 expected number, got table")]
    [InlineData("c.Position = 5", "Calculator.Position: argument #2 expected Orvella.Lua.Tests.Fixtures.Vec2, got number")]
    [InlineData("c:Count({ 'a' })", "Calculator.Count: argument #2: table element [1] expected number, got string")]
    [InlineData("c:Sum(1, 'two')", "Calculator.Sum: argument #3 expected number, got string")]
    [InlineData("Orvella.Lua.Tests.Fixtures.Vec2(1, 2).z = 1", "Vec2 has no settable member 'z'")]
    [InlineData("c.Name = c", "Calculator.Name: argument #2 expected string, got Orvella.Lua.Tests.Fixtures.Calculator")]
    [InlineData("C.Mul(nil, 2)", "Calculator.Mul: argument #1 expected number, got nil")]
    [InlineData("C(1, 2, 3)", "Calculator.new: no overload takes (number, number, number)")]
    // The class a constructor is called on is no argument of the script's: its first argument read #2.
    [InlineData("Orvella.Lua.Tests.Fixtures.Outcome('x')", "Outcome.new: argument #1 expected number, got string")]
    // An object's constructor refuses the NaN its fields refuse; a value's own constructor may build one holding it.
    [InlineData("Orvella.Lua.Tests.Fixtures.Pose(0/0, 1, Orvella.Lua.Tests.Fixtures.Vec2(1, 2))", "Pose.new: argument #1 (x) expected a number, got NaN")]
    [InlineData("Orvella.Lua.Tests.Fixtures.Pose(1, 0/0, Orvella.Lua.Tests.Fixtures.Vec2(1, 2))", "Pose.new: argument #2 (y) expected a number, got NaN")]
    [InlineData("Orvella.Lua.Tests.Fixtures.Pose(1, 2, Orvella.Lua.Tests.Fixtures.Vec2(0/0, 2))", "Pose.new: argument #3 (at) expected Orvella.Lua.Tests.Fixtures.Vec2, got one holding NaN")]
    [InlineData("Orvella.Lua.Tests.Fixtures.Vec2(1, {})", "Vec2.new: no overload takes (number, table)")]
    [InlineData("C.NameOf(nil)", "Calculator.NameOf: argument #1 (type) was nil")]
    [InlineData("c:Measure()", "Calculator.Measure: argument #2 (text) was nil")]
    [InlineData("C.Join(nil, nil)", "Calculator.Join: arguments #1 (a), #2 (b) were nil")]
    [InlineData("C.JoinOr(nil, nil)", "Calculator.JoinOr: argument #1 (a) was nil")]
    [InlineData("c:Require(nil)", "Calculator.Require: argument #2 (key) was nil")]
    [InlineData("c:ParseCount('many')", "Calculator.ParseCount: text in the wrong form: 'many'")]
    [InlineData("c:Third({ 1 })", "Calculator.Third: an index is out of range")]
    [InlineData("return c.Array3[{}]", "table of number: argument #2 expected number, got table")]
    [InlineData("c.Array3[0] = 'x'", "table of number: argument #3 expected number, got string")]
    [InlineData("c.Array3[3] = 1", "table of number: index 3 out of range: it holds 3 elements (0..2, counted from 0)")]
    [InlineData("c:NameOfAny(7)", "Calculator.NameOfAny: a value has the wrong type: got number where Orvella.Lua.Tests.Fixtures.Calculator is needed")]
    [InlineData("c:NameOfAny(c.Array3)", "Calculator.NameOfAny: a value has the wrong type: got number[] where Orvella.Lua.Tests.Fixtures.Calculator is needed")]
    [InlineData("c:Reserve(-1)", "Calculator.Reserve: argument #2 (count): count ('-1') must be a non-negative value.")]
    [InlineData("c:Greet('x', 1e300)", "Calculator.Greet: argument #3 expected a whole number from -2147483648 to 2147483647, got 1e+300")]
    [InlineData("c:Greet('x', 0/0)", "Calculator.Greet: argument #3 expected a whole number from -2147483648 to 2147483647, got NaN")]
    [InlineData("c.Mood = 1/0", "Calculator.Mood: argument #2 expected a whole number")]
    [InlineData("c:Echo64(0/0)", "Calculator.Echo64: argument #2 expected a whole number from -9223372036854775808 to 9223372036854775807, got NaN")]
    [InlineData("c:EchoU64(-1)", "Calculator.EchoU64: argument #2 expected a whole number from 0 to 18446744073709551615, got -1")]
    [InlineData("c:Maybe(1/0)", "Calculator.Maybe: argument #2 expected a whole number from -2147483648 to 2147483647, got inf")]
    [InlineData("c:Sum(1, 0/0)", "Calculator.Sum: argument #3 expected a whole number from -2147483648 to 2147483647, got NaN")]
    [InlineData("c:SumDict({ a = 1, b = 'x' })", "Calculator.SumDict: argument #2: table entry ['b'] expected number, got string")]
    [InlineData("c:SumNested({ a = 5 })", "Calculator.SumNested: argument #2: table entry ['a'] expected table of number, got number")]
    [InlineData("c:CountRows({ 'x' })", "Calculator.CountRows: argument #2: table element [1] expected table of number, got string")]
    [InlineData("c:SumDict({ [true] = 2 })", "Calculator.SumDict: argument #2: table key true expected string, got boolean")]
    [InlineData("c:SumDict({ a = 1e20 })", "Calculator.SumDict: argument #2: table entry ['a'] expected a whole number from -2147483648 to 2147483647, got 1e+20")]
    [InlineData("c:Count({ 1, nil, 3 })", "Calculator.Count: argument #2: table element [2] is nil")]
    [InlineData("c:Sum({ 1, nil, 3 })", "Calculator.Sum: argument #2: table element [2] is nil")]
    [InlineData("c:Count({ [1e300] = 1 })", "Calculator.Count: argument #2: table element [1e+300] is past the longest list, 2147483591 elements")]
    // Made whole before its first element was read: { [2000000000] = 'x' } ran the process out of memory.
    [InlineData("c:CountArray({ [100000] = 'x' })", "Calculator.CountArray: argument #2: table element [100000] stands past 99999 nils, more nils than elements")]
    [InlineData("c:CountArray({ 'a', [100] = 'x' })", "Calculator.CountArray: argument #2: table element [100] stands past 98 nils, more nils than elements")]
    [InlineData("c:Count({ 1, 1e20 })", "Calculator.Count: argument #2: table element [2] expected a whole number from -2147483648 to 2147483647, got 1e+20")]
    [InlineData("c:CallBack(function() return 0/0 end, 1)", "Calculator.CallBack: the function's result expected a whole number from -2147483648 to 2147483647, got NaN")]
    [InlineData("c:CallBack(function() return 'x' end, 1)", "Calculator.CallBack: the function's result expected number, got string")]
    [InlineData("c:Echo64({})", "Calculator.Echo64: argument #2 expected number, got table")]
    [InlineData("c:CallBack(5, 1)", "Calculator.CallBack: argument #2 expected function(number) → number, got number")]
    [InlineData("c:Count('abc')", "Calculator.Count: argument #2 expected table of number, got string")]
    [InlineData("c:SumDict(5)", "Calculator.SumDict: argument #2 expected table of string to number, got number")]
    [InlineData("c.Changed = c.Changed + 5", "Calculator.Changed: only a function can be added, got number")]
    // A handler's name mistyped is nil: added, the call said nothing and the handler never ran. Taking nil away
    // changes nothing, and a clean-up of one never set still runs.
    [InlineData("c.Changed = c.Changed + nil", "Calculator.Changed: only a function can be added, got nil")]
    [InlineData("local f = function() end c.Changed = f + c.Changed", "Calculator.Changed: the member goes first: write 'x.E = x.E + fn'")]
    [InlineData("local f = function() end c.Changed = f - c.Changed", "Calculator.Changed: the member goes first: write 'x.E = x.E - fn'")]
    // The member added to itself was told in the binding's own type's name (EventProxy).
    // An event's handlers are never handed out: one that held several was said to hold none.
    [InlineData("c.Changed = c.Changed + c.Changed", "Calculator.Changed: only a function can be added, got the member Changed, an event, whose handlers are its owner's: write 'x.E = x.E + fn'")]
    [InlineData("c.Changed = c.Changed + function() end c.Changed = c.Changed + c.Changed", "Calculator.Changed: only a function can be added, got the member Changed, an event, whose handlers are its owner's: write 'x.E = x.E + fn'")]
    [InlineData("c.Transform = c.Transform + c.Transform", "Calculator.Transform: only a function can be added, got the member Transform, which holds no function: write 'x.E = x.E + fn'")]
    [InlineData("c.Transform = c.Transform + nil", "Calculator.Transform: only a function can be added, got nil")]
    [InlineData("c.Transform = c.Transform - {}", "Calculator.Transform: only a function can be taken away, got table")]
    [InlineData("c.Pair = function() return {} end c.Pair(1, 2)", "Calculator.Pair: the function's result expected string, got table")]
    [InlineData("c.Transform = function() return true end c.Transform(1)", "Calculator.Transform: the function's result expected number, got boolean")]
    // Called with what it cannot take, it is refused by the argument or the count, not in the host's words.
    [InlineData("c.Transform = function(n) return n end c.Transform('a')", "Calculator.Transform: argument #1 expected number, got string")]
    [InlineData("c.Pair = function() return '' end c.Pair(1, {})", "Calculator.Pair: argument #2 expected number, got table")]
    [InlineData("c.Transform = function(n) return n end c.Transform(1, 2)", "Calculator.Transform: takes 1 argument, got 2")]
    [InlineData("C.Answer = 1", "Calculator has no settable member 'Answer'")]
    [InlineData("C.Mul(1, 2) C.Mul = 1", "Calculator has no settable member 'Mul'")]
    [InlineData("C.Join = function() end", "Calculator has no settable member 'Join'")]
    [InlineData("C.Inner = {}", "Calculator has no settable member 'Inner'")]
    [InlineData("Orvella.Lua.Tests.Fixtures.GameLike.instance = c", "GameLike has no settable member 'instance'")]
    public void WrongCallsNameClassMemberExpectationAndLine(string call, string expected)
    {
        using var t = new TestState();
        var e = Assert.Throws<LuaException>(() => t.State.DoString(
            "local C = Orvella.Lua.Tests.Fixtures.Calculator\nlocal c = C()\n" + call, "wrong.lua"));
        Assert.StartsWith("wrong.lua:3: ", e.Message);
        Assert.Contains(expected, e.Message);
        // The script's author should meet Lua's names and not the host's. These three checks catch
        // an exception's type name, the parameter note that .NET appends to argument errors, and
        // the .NET names of basic types. A row whose proper text names a System type can't be put
        // in this table.
        Assert.DoesNotContain("Exception", e.Message);
        Assert.DoesNotContain("Parameter '", e.Message);
        Assert.DoesNotContain("System.", e.Message);
    }

    // A key or value of the wrong kind for a dictionary, an array or a list, or an index past its end, named no
    // collection: a bare "argument #2" or "index 3 out of range".
    [Theory]
    [InlineData("return c.Scores[{}]", "table of string to number: argument #2 expected string, got table")]
    [InlineData("c.Scores.a = {}", "table of string to number: argument #3 expected number, got table")]
    [InlineData("return c.Numbers[0/0]", "table of number: index NaN out of range: it holds 3 elements (0..2, counted from 0)")]
    [InlineData("c.Numbers[3] = 1", "table of number: index 3 out of range: it holds 3 elements (0..2, counted from 0)")]
    [InlineData("c.Numbers[-1] = 1", "table of number: index -1 out of range: it holds 3 elements (0..2, counted from 0)")]
    [InlineData("c.Numbers[0.5] = 1", "table of number: index 0.5 out of range: it holds 3 elements (0..2, counted from 0)")]
    // A list or array of a script class past its end, before its start or by a key that is no number was named by
    // the host's generic type, and an empty one was said to run from 0 to -1.
    [InlineData("return c.Points[1]", "table of Orvella.Lua.Tests.Fixtures.Vec2: index 1 out of range: it holds 1 element (0..0, counted from 0)")]
    [InlineData("return c.Points[-1]", "table of Orvella.Lua.Tests.Fixtures.Vec2: index -1 out of range: it holds 1 element (0..0, counted from 0)")]
    [InlineData("return c.Points[{}]", "table of Orvella.Lua.Tests.Fixtures.Vec2: argument #2 expected number, got table")]
    [InlineData("return c.NoPoints[0]", "table of Orvella.Lua.Tests.Fixtures.Vec2: index 0 out of range: it holds no element")]
    [InlineData("return c.NoPoints[-1]", "table of Orvella.Lua.Tests.Fixtures.Vec2: index -1 out of range: it holds no element")]
    [InlineData("return c.NoPoints[true]", "table of Orvella.Lua.Tests.Fixtures.Vec2: argument #2 expected number, got boolean")]
    // A grid read by one index gave the runtime's own words, naming no grid and no way to read it.
    [InlineData("return c.Grid[0]", "number[,]: a grid of 2 dimensions is not read by one index; GetValue and SetValue take one index for each")]
    [InlineData("c.Grid[0] = 1", "number[,]: a grid of 2 dimensions is not read by one index; GetValue and SetValue take one index for each")]
    public void AWrongIndexOfACollectionNamesTheCollection(string code, string expected)
    {
        // An index is not cut to a whole number as an argument is: 0.5 is refused as out of range,
        // though 2.7 passed to a method becomes 2. NaN is refused in the same way. An empty
        // collection has no range to show, so its message says that it holds no element.
        using var t = new TestState();
        var e = Assert.Throws<LuaException>(() => t.State.DoString("local c = Orvella.Lua.Tests.Fixtures.Calculator()\n" + code, "wrong.lua"));
        Assert.Equal("wrong.lua:2: " + expected, e.Message);
    }

    // A cast to a list of a class outside the core library: the list and its element lie in two assemblies, and the
    // host's spelling List`1[...] was passed through.
    [Fact]
    public void AWrongValueForAListOfAScriptClassIsNamedAsTheBindingNamesIt()
    {
        using var t = new TestState();
        var e = Assert.Throws<LuaException>(() => t.State.DoString("local c = Orvella.Lua.Tests.Fixtures.Calculator()\nc:CountAny(c.Array3)", "wrong.lua"));
        // Both sides of the message are in the binding's names: the int array is number[], and the
        // list is written with its element type in angle brackets. Only the end is compared, which
        // leaves out the place and the namespace.
        Assert.EndsWith("Calculator.CountAny: a value has the wrong type: got number[] where System.Collections.Generic.List<Orvella.Lua.Tests.Fixtures.Calculator> is needed", e.Message);
    }

    // A class names its own calls without their namespace; the binding put the full name in front of that, and the
    // script author read the call twice. Text naming another call, or only part of a name, is not the member's own.
    [Theory]
    [InlineData("Calculator.Throw: not now", "Orvella.Lua.Tests.Fixtures.Calculator.Throw: not now")]
    [InlineData("Fixtures.Calculator.Throw: not now", "Orvella.Lua.Tests.Fixtures.Calculator.Throw: not now")]
    [InlineData("Orvella.Lua.Tests.Fixtures.Calculator.Throw: not now", "Orvella.Lua.Tests.Fixtures.Calculator.Throw: not now")]
    [InlineData("Calculator.Add: not now", "Orvella.Lua.Tests.Fixtures.Calculator.Throw: Calculator.Add: not now")]
    [InlineData("alculator.Throw: not now", "Orvella.Lua.Tests.Fixtures.Calculator.Throw: alculator.Throw: not now")]
    [InlineData("Throw: not now", "Orvella.Lua.Tests.Fixtures.Calculator.Throw: Throw: not now")]
    public void AMemberThatNamesItselfWithoutItsNamespaceIsNamedOnce(string thrown, string expected)
    {
        using var t = new TestState();
        // The text goes into a Lua string in single quotes, so a row can't hold a quote or a line
        // break. The thrown name is merged only when it ends the full name, starts right after a
        // dot and includes the class. So Fixtures.Calculator.Throw is merged, alculator.Throw
        // starts inside a word, and Throw alone lacks its class; both of these keep the full name
        // in front.
        var e = Assert.Throws<LuaException>(() => t.State.DoString(
            "local C = Orvella.Lua.Tests.Fixtures.Calculator\nlocal c = C()\nc:Throw('" + thrown + "')", "wrong.lua"));
        Assert.Equal("wrong.lua:3: " + expected, e.Message);
    }

    [Theory]
    [InlineData("c:CallBack(function() error('boom') end, 1)", "wrong.lua:3: boom")]
    [InlineData("c:CallBack(function() return c:CallBack(function() error('deep') end, 1) end, 1)", "wrong.lua:3: deep")]
    [InlineData("c:CallBack(function() local x; return x.y end, 1)", "wrong.lua:3: attempt to index local 'x' (a nil value)")]
    public void AScriptErrorPassingBackOutThroughCSharpSaysWhereItWasRaisedOnce(string call, string expected)
    {
        // Each C# call it passed through added its own caller's place in front.
        using var t = new TestState();
        // The second row passes through two CallBack calls on its way out and still has to show a
        // single "wrong.lua:3: ". The comparison is exact, so a place or a member name added at
        // either border would fail it.
        var e = Assert.Throws<LuaException>(() => t.State.DoString(
            "local C = Orvella.Lua.Tests.Fixtures.Calculator\nlocal c = C()\n" + call, "wrong.lua"));
        Assert.Equal(expected, e.Message);
    }
    [Fact]
    public void AClassTableRefusesItsOwnReadOnlyMembersButTakesNewKeysAndSettableStatics()
    {
        using var t = new TestState();
        // The two pcalls swallow the refusals, because what matters here is what the table holds
        // afterwards.
        t.State.DoString("local C = Orvella.Lua.Tests.Fixtures.Calculator\npcall(function() C.Answer = 1 end)\npcall(function() C.Mul = 1 end)");
        // Had the refused write been stored in the class table after all, it would hide the
        // constant, and this read would give 1. The call of Mul below checks the same for a
        // method: 2 × 3 = 6.
        Assert.Equal(42.0, t.Eval("Orvella.Lua.Tests.Fixtures.Calculator.Answer"));
        Assert.Equal(6.0, t.Eval("Orvella.Lua.Tests.Fixtures.Calculator.Mul(2, 3)"));
        // C.extra is no member of the class, so it becomes a plain key of the table. StaticCounter
        // below is a settable static and takes its new value.
        Assert.Equal(7.0, t.State.DoString("local C = Orvella.Lua.Tests.Fixtures.Calculator\nC.extra = function(x) return x + 1 end\nreturn C.extra(6)")[0]);
        Assert.Equal(3.0, t.State.DoString("local C = Orvella.Lua.Tests.Fixtures.Calculator\nC.StaticCounter = 3\nreturn C.StaticCounter")[0]);
    }
}

/// <summary>A failure whose own text can't be read: the call must still fail, not come back as a success with no results.</summary>
public class UnreadableFailures
{
    [Fact]
    public void ACallWhoseExceptionCannotBeDescribedStillFails()
    {
        using var t = new TestState();
        t.State.SetGlobal("odd", new OddThrower());
        // tostring is applied because the error value need not be a string; the checks below then
        // have text to search in any case.
        t.State.DoString(@"
            local ok, err = pcall(function() return odd:Fail() end)
            failed, text = not ok, tostring(err)");
        Assert.Equal(true, t.State.GetGlobal("failed"));
        // The text has to be put together from the member's name and the exception's type name,
        // since neither of these needs Message to be read.
        Assert.Contains("OddThrower.Fail", (string)t.State.GetGlobal("text")!);
        Assert.Contains("MuteException", (string)t.State.GetGlobal("text")!);
    }

    public sealed class MuteException : System.Exception
    {
        /// <summary>
        /// Reading the message throws an exception of another type. Code that describes the failure
        /// therefore meets a second one while it is still handling the first, and has to end in a
        /// Lua error all the same.
        /// </summary>
        public override string Message => throw new System.InvalidOperationException("no text");
    }

    public sealed class OddThrower
    {
        /// <summary>
        /// Raises the exception from an ordinary bound method, so the failure takes the same road
        /// as that of any other call from a script.
        /// </summary>
        public int Fail() => throw new MuteException();
    }
}
