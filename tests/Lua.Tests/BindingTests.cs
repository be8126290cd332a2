/*
 * Checks how C# types, members, values and delegates look and behave from a Lua script. A test
 * opens its own state, runs a chunk that leaves its findings in Lua globals or returns them, and
 * compares them from C#. Where the C# side matters, the object is made first, handed over with
 * SetGlobal and inspected afterwards. Ordinary Lua numbers come back as doubles, so integer
 * results are compared with values such as 12.0. A chunk's locals end with it, so whatever a later
 * DoString, Eval or Error needs has to be a global.
 */
using System;
using System.Collections.Generic;
using Orvella.Lua.Tests.Fixtures;

namespace Orvella.Lua.Tests;

public class BindingTests
{
    private const string C = "local C = Orvella.Lua.Tests.Fixtures.Calculator\n";

    [Fact]
    public void ClassesAreGlobalsUnderFullNamesInExtensibleNamespaces()
    {
        using var t = new TestState();
        Assert.Equal("table", t.Eval("type(Orvella.Lua.Tests.Fixtures.Calculator)"));
        Assert.Equal("inner", t.Eval("Orvella.Lua.Tests.Fixtures.Calculator.Inner():Hello()"));
        // Main is the scripts' own name, never a published class.
        Assert.Null(t.Eval("Orvella.Lua.Tests.Fixtures.Main"));
        // The function is written in one chunk and called from another, which shows that it was
        // stored in the namespace table itself.
        t.State.DoString("Orvella.Lua.Tests.Fixtures._show = function() return 'mine' end");
        Assert.Equal("mine", t.Eval("Orvella.Lua.Tests.Fixtures._show()"));
        // Scripts may add to a class table too.
        t.State.DoString(C + "function C.helper() return 'added' end");
        Assert.Equal("added", t.Eval("Orvella.Lua.Tests.Fixtures.Calculator.helper()"));
    }

    // Names that are no member are kept so that a test for one costs no lookup the next time; a script inventing
    // names kept one for each, without end. The answers stay the same past the limit.
    [Fact]
    public void Invented_member_names_are_kept_up_to_a_limit()
    {
        using var t = new TestState();
        // The loop reads k1 to k5000, none of them a member, so missing must reach 5000.
        // Afterwards k1 stands for a name read before the limit was reached, k4999 for one read
        // long after it, and Hello for a real member that the invented names must not have pushed
        // out.
        t.State.DoString("""
            local c = Orvella.Lua.Tests.Fixtures.GameLike.instance
            missing = 0
            for i = 1, 5000 do
              if c["k" .. i] == nil then missing = missing + 1 end
            end
            again = c.k1 == nil and c.k4999 == nil and c:Hello() == 'game'
            """);
        Assert.Equal(5000.0, t.State.GetGlobal("missing"));
        Assert.Equal(true, t.State.GetGlobal("again"));
        // The store has no public count, so it is reached by reflection: the private field Types,
        // its public method Get, then the private field members. These names are plain strings, so
        // renaming one of them compiles and ends here in a null reference instead of a failed
        // assertion.
        var types = typeof(LuaState).GetField("Types", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(t.State)!;
        var binding = types.GetType().GetMethod("Get")!.Invoke(types, [typeof(GameLike)])!;
        var kept = (System.Collections.ICollection)binding.GetType().GetField("members", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(binding)!;
        // At least 1 shows that names are still kept at all; at most 300 shows that the 5000
        // invented ones were not.
        Assert.InRange(kept.Count, 1, 300);
    }

    // Past the limit a name that is no member was looked up again at every read, for good: a script that had once
    // read many invented names paid a search of the type's members each frame for the one name it tests each frame.
    [Fact]
    public void A_missing_name_read_often_is_kept_after_many_invented_ones()
    {
        using var t = new TestState();
        // The 1000 invented names use up the limit first. The bare test() at the end is a
        // rehearsal: it reads OnSpecial once through, so that the measured run below doesn't pay
        // for first-time work.
        t.State.DoString("""
            c = Orvella.Lua.Tests.Fixtures.GameLike.instance
            for i = 1, 1000 do local _ = c["k" .. i] end
            function test() local n = 0 for i = 1, 1000 do if c.OnSpecial == nil then n = n + 1 end end return n end
            test()
            """);
        // The counter covers this thread alone, so tests running beside this one don't disturb it.
        // The script runs on the same thread, between the two readings.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var n = t.State.DoString("return test()");
        var spent = GC.GetAllocatedBytesForCurrentThread() - before;
        // All 1000 reads of OnSpecial must answer nil. The bound that follows then allows about
        // 100 bytes a read: 100,000 over 1000.
        Assert.Equal(new object?[] { 1000.0 }, n);
        // What is left is the name handed over at each read.
        Assert.InRange(spent, 0, 100_000);
        Assert.Equal(true, t.State.DoString("return c.k1 == nil and c:Hello() == 'game'")[0]);
    }

    [Fact]
    public void A_type_with_several_equality_operators_binds_and_compares()
    {
        using var t = new TestState();
        // The equal and the unequal pair are both needed: either one alone would pass with an ==
        // that gave the same answer for any two values.
        Assert.Equal(true, t.State.DoString("local F = Orvella.Lua.Tests.Fixtures.Outcome return F.Make(3) == F.Make(3)")[0]);
        Assert.Equal(false, t.State.DoString("local F = Orvella.Lua.Tests.Fixtures.Outcome return F.Make(3) == F.Make(4)")[0]);
    }

    [Fact]
    public void PublishesANamespaceUnderAPrefix()
    {
        // A bare LuaState is used because a TestState already has the fixtures under their full
        // names; here the call below is the only one that publishes them.
        using var t = new LuaState();
        // The prefix stands in place of the whole namespace, so
        // Orvella.Lua.Tests.Fixtures.Calculator is reached as Engine.Calculator. Main stays
        // unpublished under the prefix too.
        t.PublishNamespace(typeof(Calculator).Assembly, "Orvella.Lua.Tests.Fixtures", "Engine");
        Assert.Equal(12.0, t.DoString("return Engine.Calculator.Mul(3, 4)")[0]);
        Assert.Equal(2.0, t.DoString("return Engine.Mood.Happy")[0]);
        Assert.Null(t.DoString("return Engine.Main")[0]);
    }

    [Fact]
    public void ConstructorsStaticsInstancesFieldsPropertiesAndConstants()
    {
        using var t = new TestState();
        // WriteOnly can't be read back, so its value is checked through LastWrite. The last entry
        // builds a second object with no argument: its name is still calc, so renaming c touched
        // that one object.
        t.State.DoString(C + @"
            local c = C('named')
            assert(c.Name == 'named')
            c.Name = 'renamed'
            c.Total = 2.5
            c.WriteOnly = 'set only'
            C.StaticCounter = 7
            result = { c.Name, c.Total, c:Add(1, 2), C.Mul(3, 4), C.Answer, C.StaticCounter, c.LastWrite, C().Name }");
        // The pairs are taken in the order of the table constructor, so the expected values must
        // stand in the same order as the expressions in result.
        Assert.Equal(new object?[] { "renamed", 2.5, 3.0, 12.0, 42.0, 7.0, "set only", "calc" },
            t.State.GetTable("result")!.Pairs().ConvertAll(p => p.Value).ToArray());
        // The script's write landed in the C# static itself and not in a key of the class table. A
        // static outlives the state, so a test should set it before relying on it.
        Assert.Equal(7, Calculator.StaticCounter);
        Assert.Equal("game", t.Eval("Orvella.Lua.Tests.Fixtures.GameLike.instance:Hello()"));
    }

    [Fact]
    public void IndexersAndOperators()
    {
        using var t = new TestState();
        // The vector goes (1, 2) + (3, 4) = (4, 6), times 2 = (8, 12), times 0.5 = (4, 6). The
        // half stands on the left on purpose: the operator must then be found through the right
        // operand. Neither 'x' nor 'abc' is a member of c, so both reach the indexer, and LogText
        // shows the write.
        t.State.DoString(C + @"
            local c = C()
            c['x'] = 'y'
            a = c['abc']
            b = c.LogText
            local V = Orvella.Lua.Tests.Fixtures.Vec2
            local v = V(1, 2) + V(3, 4)
            v = v * 2
            v = 0.5 * v
            w = -v
            eq = V(1, 1) == V(1, 1)
            len = V(3, 4).Length
            s = tostring(v)
            joined = 'at ' .. v");
        Assert.Equal("key:abc", t.State.GetGlobal("a"));
        Assert.Equal("x=y", t.State.GetGlobal("b"));
        Assert.Equal(new Vec2(-4, -6), t.State.GetGlobal("w"));
        Assert.Equal(true, t.State.GetGlobal("eq"));
        Assert.Equal(5.0, t.State.GetGlobal("len"));
        // Still (4, 6) after w was made from it: negation gave a new value and left v alone.
        Assert.Equal("(4, 6)", t.State.GetGlobal("s"));
        Assert.Equal("at (4, 6)", t.State.GetGlobal("joined"));
    }

    /// <summary>
    /// Each value is converted before the method sees it, so Sum(1.5, 2.5) adds 1 and 2 and gives
    /// 3, not 4. An out parameter comes back as a further result: TryParse('12') returns its
    /// success first and 12 second, which is why that row selects from 2. C.Add(c, 2, 5) is
    /// c:Add(2, 5) with the object written out. In CountArray the named key n is no element and
    /// adds nothing to the count.
    /// </summary>
    [Theory]
    [InlineData("c:Describe('text')", "string:text")]
    [InlineData("c:Describe(5)", "number:5")]
    [InlineData("c:Describe(c)", "calc:calc")]
    [InlineData("c:Describe(true)", "object:Boolean")]
    [InlineData("c:Send('abc')", "text:abc")]
    [InlineData("c:Length('ab\\0c')", "4")]
    [InlineData("c:Sum(1, 2, 3)", "6")]
    [InlineData("c:Sum({ 4, 5 })", "9")]
    [InlineData("c:Sum()", "0")]
    [InlineData("c:Greet()", "hi world;")]
    [InlineData("c:Greet('you', 2)", "hi you;hi you;")]
    [InlineData("tostring(c:Maybe(nil))", "nil")]
    [InlineData("c:Maybe(4)", "8")]
    // A fraction where an integer is wanted is cut toward zero on every path, as a plain parameter's is.
    [InlineData("c:Greet('a', 2.7)", "hi a;hi a;")]
    [InlineData("c:Maybe(2.7)", "4")]
    [InlineData("c:Maybe(-2.7)", "-4")]
    [InlineData("c:Sum(1.5, 2.5)", "3")]
    [InlineData("c:Sum({ 1.9, 1.9 })", "2")]
    [InlineData("c:SumDict({ a = 2.7 })", "2")]
    [InlineData("c:CallBack(function(v) return v + 0.9 end, 1)", "1")]
    [InlineData("c:Echo64(-2.7)", "-2")]
    [InlineData("select(2, c:TryParse('12'))", "12")]
    [InlineData("tostring(c:TryParse('x'))", "false")]
    [InlineData("c:Twice(21)", "42")]
    [InlineData("c:Triple(2)", "6")]
    [InlineData("c:KindOf(3)", "Double")]
    [InlineData("c:Compare(2, 1)", "1")]
    [InlineData("c:Compare('a', 'b')", "-1")]
    [InlineData("c:KindOf(Orvella.Lua.Tests.Fixtures.Vec2(1, 2))", "Vec2")]
    [InlineData("c:NextMood(Orvella.Lua.Tests.Fixtures.Mood.Calm)", "2")]
    [InlineData("c:Count({ 1, 2, 3 })", "3")]
    [InlineData("c:CountArray({ 'a', 'b' })", "2")]
    // A hole is an element of its own: the length operator measured this one 1 and 'x' was dropped.
    [InlineData("c:CountArray({ 'keep', nil, 'x' })", "3")]
    [InlineData("c:CountArray({ 'a', 'b', n = 9 })", "2")]
    [InlineData("c:SumDict({ a = 2, b = 3 })", "5")]
    [InlineData("c.Numbers[1]", "20")]
    [InlineData("c.Numbers.Count", "3")]
    [InlineData("#c.Numbers", "3")]
    [InlineData("c.Array3[2]", "9")]
    [InlineData("c.Array3.Length", "3")]
    [InlineData("c.Scores['a']", "1")]
    [InlineData("tostring(c.Scores['zz'])", "nil")]
    [InlineData("C.NameOf(Orvella.Lua.Tests.Fixtures.Vec2)", "Vec2")]
    [InlineData("C.NameOf(typeof(Orvella.Lua.Tests.Fixtures.Vec2))", "Vec2")]
    [InlineData("typeof(c).Name", "Calculator")]
    [InlineData("typeof(C) == typeof(c)", "true")]
    [InlineData("C.Add(c, 2, 5)", "7")]
    // Measured at 10, its two holes are few beside its eleven elements: it was refused as more nils than elements.
    [InlineData("(function() local t = {} for i = 1, 10 do t[i] = 'a' end t[13] = 'x' return c:CountArray(t) end)()", "13")]
    public void CallsResolveOverloadsAndConvertValues(string expression, string expected)
    {
        using var t = new TestState();
        // The outer tostring lets one string column serve numbers, booleans and nil alike. It
        // prints only its first argument, so a row whose call returns several values shows the
        // first of them.
        var value = t.State.DoString(C + "local c = C()\nreturn tostring(" + expression + ")")[0];
        Assert.Equal(expected, value);
    }

    // An object that never said what it is printed the host's spelling of its type: "List`1[System.Int32]".
    [Theory]
    [InlineData("c.Numbers", "System.Collections.Generic.List<number>")]
    [InlineData("c.Scores", "System.Collections.Generic.Dictionary<string,number>")]
    [InlineData("c.Array3", "number[]")]
    [InlineData("c", "Orvella.Lua.Tests.Fixtures.Calculator")]
    [InlineData("c.Position", "(0, 0)")]
    [InlineData("c.Transform", "function(number) → number")]
    [InlineData("c.Changed", "function(string)")]
    [InlineData("(function() c.Kept = function(v) return v end; return c.Kept end)()", "function(number) → number")]
    public void AnObjectPrintsItsOwnTextOrTheNameItsErrorsGiveIt(string expression, string expected)
    {
        // A delegate prints as its signature, with an arrow only where it returns something:
        // Transform has one and Changed has none. Position prints the text of its own type instead
        // of a type name. The last row wraps its assignment in a function because an assignment is
        // no expression in Lua.
        using var t = new TestState();
        Assert.Equal(expected, t.State.DoString(C + "local c = C()\nreturn tostring(" + expression + ")")[0]);
    }

    [Fact]
    public void CollectionsStayLiveAndIterate()
    {
        using var t = new TestState();
        var calc = new Calculator();
        t.State.SetGlobal("calc", calc);
        // The writes come before GetEnumerator because a List enumerator fails once its list has
        // changed. Current is read only after MoveNext has answered true. With 40 added and the
        // first element replaced, the sum is 11 + 20 + 30 + 40 = 101.
        t.State.DoString(@"
            calc.Numbers:Add(40)
            calc.Numbers[0] = 11
            local sum = 0
            local e = calc.Numbers:GetEnumerator()
            while e:MoveNext() do sum = sum + e.Current end
            total = sum
            calc.Scores['b'] = 5
            local keys = {}
            local d = calc.Scores:GetEnumerator()
            while d:MoveNext() do keys[#keys + 1] = d.Current.Key .. '=' .. d.Current.Value end
            pairsText = table.concat(keys, ',')");
        // The C# list itself was changed, so the script worked on the object and not on a table
        // copied from it.
        Assert.Equal(new List<int> { 11, 20, 30, 40 }, calc.Numbers);
        Assert.Equal(101.0, t.State.GetGlobal("total"));
        Assert.Equal(5, calc.Scores["b"]);
        Assert.Equal("a=1,b=5", t.State.GetGlobal("pairsText"));
        // Indexes count from 0 here, as in C#: the four elements end at 3.
        Assert.Contains("out of range", t.Error("return calc.Numbers[10]"));
    }

    [Fact]
    public void IdentityAndValueTypes()
    {
        using var t = new TestState();
        var calc = new Calculator { Position = new Vec2(1, 2) };
        t.State.SetGlobal("calc", calc);
        // Reading Position gives the script a copy. Setting p.x to 10 therefore leaves
        // calc.Position.x at 1, and the change reaches the object only when p is assigned back. An
        // object such as calc is the opposite case: Self returns the same one, and it compares
        // equal from either side of ==.
        t.State.DoString(@"
            same = calc:Self() == calc and calc == calc:Self()
            local p = calc.Position
            p.x = 10
            copied = calc.Position.x
            calc.Position = p
            isnil = calc:Nothing() == nil");
        Assert.Equal(true, t.State.GetGlobal("same"));
        Assert.Equal(1.0, t.State.GetGlobal("copied"));
        Assert.Equal(new Vec2(10, 2), calc.Position);
        Assert.Equal(true, t.State.GetGlobal("isnil"));
        Assert.Same(calc, t.State.GetGlobal("calc"));
    }

    [Fact]
    public void NumbersEnumsAndBigIntegers()
    {
        using var t = new TestState();
        var calc = new Calculator();
        t.State.SetGlobal("calc", calc);
        // A double holds whole numbers exactly up to 2^53 = 9007199254740992 and can't hold the
        // next one. Larger values are therefore passed as text and come back as integer values of
        // their own. Two separate calls must give values that compare equal and find the same
        // table key. The two unsigned values ending in 615 and 614 would be one and the same as
        // doubles, so telling them apart proves that no double lay between.
        t.State.DoString(@"
            calc.Mood = Orvella.Lua.Tests.Fixtures.Mood.Angry
            mood = calc.Mood
            small = calc:Echo64(2^53)
            big = calc:Echo64('9007199254740993')
            same = big == calc:Echo64('9007199254740993')
            keyed = {}
            keyed[big] = 'found'
            found = keyed[calc:Echo64(big)]
            text = tostring(big)
            huge = calc:EchoU64('18446744073709551615')
            hugeSame = huge == calc:EchoU64('18446744073709551615') and huge ~= calc:EchoU64('18446744073709551614')
            keyed[huge] = 'huge'
            hugeFound = keyed[calc:EchoU64(huge)]
            calc.Big = '-9223372036854775808'");
        Assert.Equal(Mood.Angry, calc.Mood);
        // An enum member reads as its plain number, and Angry is 10.
        Assert.Equal(10.0, t.State.GetGlobal("mood"));
        // 2^53 still fits a double, so it comes back as an ordinary number, while the value one
        // higher comes back as a long.
        Assert.Equal(9007199254740992.0, t.State.GetGlobal("small"));
        Assert.Equal(9007199254740993L, t.State.GetGlobal("big"));
        Assert.Equal(true, t.State.GetGlobal("same"));
        Assert.Equal("found", t.State.GetGlobal("found"));
        Assert.Equal("9007199254740993", t.State.GetGlobal("text"));
        Assert.Equal(true, t.State.GetGlobal("hugeSame"));
        Assert.Equal("huge", t.State.GetGlobal("hugeFound"));
        Assert.Equal(long.MinValue, calc.Big);
    }

    [Fact]
    public void TextIsUtf8AndBytesTravelByteForByte()
    {
        using var t = new TestState();
        var calc = new Calculator();
        t.State.SetGlobal("calc", calc);
        t.State.SetGlobal("body", new LuaBytes(new byte[] { 0, 255, 10 }));
        // Lua counts bytes: the two characters of the name take three each in UTF-8, so n is 6.
        // The C# string is verbatim, so Lua receives the backslashes and reads '\0\1\2\255' as
        // four bytes. The byte 255 can't occur in UTF-8, so decoding it as text on the way would
        // have changed it.
        t.State.DoString(@"
            calc.Name = '你好'
            n = #calc.Name
            calc.Blob = '\0\1\2\255'
            bodyType = type(body)
            bodyLen = #body");
        Assert.Equal("你好", calc.Name);
        Assert.Equal(6.0, t.State.GetGlobal("n"));
        Assert.Equal(new byte[] { 0, 1, 2, 255 }, calc.Blob);
        Assert.Equal("string", t.State.GetGlobal("bodyType"));
        Assert.Equal(3.0, t.State.GetGlobal("bodyLen"));
        // A plain byte array stays an object.
        Assert.Equal("userdata", t.Eval("type(calc.Blob)"));
    }

    [Fact]
    public void DelegatesAndEventsBothWays()
    {
        using var t = new TestState();
        var calc = new Calculator();
        t.State.SetGlobal("calc", calc);
        // onChanged is added twice and each subtraction takes one away: 'one' is heard twice,
        // 'two' once and 'three' not at all. Transform turns 4 into 40 and, called directly, 6
        // into 60. The kept square function gives 25 for 5 when it is handed back to C#. Pair(3)
        // leaves out its second number, which the function then sees as 0.
        t.State.DoString(@"
            seen = {}
            function onChanged(what) seen[#seen + 1] = what end
            calc.Changed = calc.Changed + onChanged
            calc.Changed = calc.Changed + onChanged
            calc:Fire('one')
            calc.Changed = calc.Changed - onChanged
            calc:Fire('two')
            calc.Changed = calc.Changed - onChanged
            calc:Fire('three')
            calc.Transform = function(v) return v * 10 end
            applied = calc:Apply(4)
            done = 0
            calc.OnDone = calc.OnDone + function() done = done + 1 end
            calc:Done()
            viaCallback = calc:CallBack(function(v) return v + 1 end, 1)
            local square = function(v) return v * v end
            calc:Keep(square)
            kept = calc.Kept
            same = calc:CallBack(calc.Kept, 5)
            -- A delegate read from its field is called with the script's numbers, and with a nil for a missing one.
            read = calc.Transform(6)
            calc.Pair = function(a, b) return tostring(a) .. ':' .. tostring(b) end
            pair = calc.Pair(3)");
        Assert.Equal("one,one,two", t.Eval<string>("table.concat(seen, ',')"));
        Assert.Equal(0, calc.ChangedCount);
        Assert.Equal(40.0, t.State.GetGlobal("applied"));
        Assert.Equal(1.0, t.State.GetGlobal("done"));
        Assert.Equal(2.0, t.State.GetGlobal("viaCallback"));
        Assert.Equal(25.0, t.State.GetGlobal("same"));
        Assert.Equal(60.0, t.State.GetGlobal("read"));
        Assert.Equal("3:0", t.State.GetGlobal("pair"));
        // Called from C# after the chunk has ended. The function was a local there, so the
        // delegate alone must keep it alive.
        Assert.Equal(9, calc.Kept!(3));
        // A C# delegate handed to Lua comes back as itself.
        Func<int, int> csharp = v => -v;
        t.State.SetGlobal("neg", csharp);
        Assert.Equal(-3.0, t.Eval("neg(3)"));
        calc.Kept = null;
        t.State.DoString("calc:Keep(neg)");
        // The very same delegate object comes back, not a new one wrapped around a Lua function
        // that calls it.
        Assert.Same(csharp, calc.Kept);
        // Plain assignment to an event would drop the handlers of others, so it is refused, and
        // the error shows the form to write instead.
        Assert.Contains("x.E = x.E + fn", t.Error("calc.Changed = function() end"));
    }

    // A delegate read from a field or property is the one it held then, as a C# read is: kept, called, added or put
    // back later, it is that function. It was a live view of the member, so a saved callback called, and restored, the
    // member's newer function, and `x.cb + saved` held the newer one twice.
    [Theory]
    [InlineData("calc.OnDone", "calc:Done()")]
    [InlineData("S.Callback", "S.Fire(1)")]
    public void ADelegateReadFromAMemberIsTheOneItHeldThen(string member, string fire)
    {
        using var t = new TestState();
        t.State.SetGlobal("calc", new Calculator());
        // Two dollar signs make {{...}} the place for a value, which leaves single braces free for
        // Lua tables. By steps: own holds a and prints a; b + own fires ba; own + b fires ab;
        // taking a away leaves b; own put back fires a.
        t.State.DoString($$"""
            local S = Orvella.Lua.Tests.Fixtures.Statics
            out = {}
            local function mark(tag) out[#out + 1] = tag end
            local a = function() mark('a') end
            local b = function() mark('b') end
            {{member}} = a
            local own = {{member}}
            {{member}} = b
            own() mark('|')
            {{member}} = {{member}} + own
            {{fire}} mark('|')
            {{member}} = own + b
            {{fire}} mark('|')
            {{member}} = {{member}} - a
            {{fire}} mark('|')
            {{member}} = own
            {{fire}}
            """);
        Assert.Equal("a|ba|ab|b|a", t.Eval<string>("table.concat(out)"));

        t.State.DoString("""
            calc.Transform = function(v) return v + 1 end
            local own = calc.Transform
            calc.Transform = function(v) return v * 100 end
            kept = own(2)
            """);
        // own(2) is 2 + 1 = 3; a view of the member as it is now would have given 200.
        Assert.Equal(3.0, t.State.GetGlobal("kept"));
    }

    // A change written on one event and assigned to another subscribed the function to the assigned one without a
    // word: it heard that event's records, and the event it was written for never called it.
    [Theory]
    [InlineData("S.Ticked = calc.Changed + f", "a change made on Orvella.Lua.Tests.Fixtures.Calculator.Changed can't be applied here")]
    [InlineData("calc.Changed = other.Changed + f", "a change made on the Changed of another object can't be applied here")]
    [InlineData("calc.Changed = calc.OnDone + f", "a change made on Orvella.Lua.Tests.Fixtures.Calculator.OnDone can't be applied here")]
    public void AChangeMadeOnAnotherEventIsRefusedNamingIt(string assignment, string error)
    {
        using var t = new TestState();
        var calc = new Calculator();
        var other = new Calculator();
        t.State.SetGlobal("calc", calc);
        t.State.SetGlobal("other", other);
        // S, heard and f are globals because the assignment under test runs in a chunk of its own.
        t.State.DoString("S = Orvella.Lua.Tests.Fixtures.Statics heard = 0 f = function() heard = heard + 1 end");
        Assert.Contains(error, t.Error(assignment), StringComparison.Ordinal);
        // All four events in play are fired, so a function subscribed to either side of the
        // refused assignment would raise heard above 0.
        t.State.DoString("calc:Fire('x') other:Fire('x') S.Tick(1) calc:Done()");
        Assert.Equal(0.0, t.State.GetGlobal("heard"));

        // The same event, read earlier or of the same object, still takes its change.
        t.State.DoString("local e = calc.Changed calc.Changed = e + f calc:Fire('y') calc.Changed = calc.Changed - f calc:Fire('z')");
        // 'y' is heard once; 'z' comes after the removal and adds nothing.
        Assert.Equal(1.0, t.State.GetGlobal("heard"));
    }

    // A script's call of an event did nothing, and said nothing: the script took it that it had been raised.
    [Theory]
    [InlineData("calc.Changed = calc.Changed + f", "calc.Changed('x')")]
    [InlineData("S.Ticked = S.Ticked + f", "S.Ticked(1)")]
    public void AnEventCalledFromAScriptIsRefused(string subscribe, string call)
    {
        using var t = new TestState();
        t.State.SetGlobal("calc", new Calculator());
        t.State.DoString("S = Orvella.Lua.Tests.Fixtures.Statics heard = 0 f = function() heard = heard + 1 end " + subscribe);
        Assert.Contains("an event is raised by its owner, not called", t.Error(call), StringComparison.Ordinal);
        Assert.Equal(0.0, t.State.GetGlobal("heard"));
        // Takes the function off again by turning the row's own text around, so "S.Ticked =
        // S.Ticked + f" becomes "S.Ticked = S.Ticked - f". Ticked is static: left in place, the
        // handler would stay subscribed after this state is disposed.
        t.State.DoString(subscribe.Replace(" + f", " - f", StringComparison.Ordinal));
    }

    [Fact]
    public void StaticEventsAndWriteOnlyStatics()
    {
        using var t = new TestState();
        // Only Tick(2) falls between adding and removing the function, so the total is 2 and not
        // 7. The same local function has to be named both times, since a second function with
        // equal text would be another value.
        t.State.DoString(@"
            local S = Orvella.Lua.Tests.Fixtures.Statics
            total = 0
            local function add(v) total = total + v end
            S.Ticked = S.Ticked + add
            S.Tick(2)
            S.Ticked = S.Ticked - add
            S.Tick(5)
            S.WriteOnly = 'kept'");
        Assert.Equal(2.0, t.State.GetGlobal("total"));
        Assert.Equal("kept", Statics.Stored);
    }

    // Calling a held delegate converts its arguments as a bound call does: numbers cut toward zero and NaN refused by
    // place, a number taken for text, a function for a delegate. The last two were refused: "expected string, got
    // number", and "expected function(number) → number, got function" for the very function it asked for.
    [Fact]
    public void AHeldDelegateCalledFromAScriptTakesItsArgumentsAsABoundCallDoes()
    {
        using var t = new TestState();
        t.State.SetGlobal("calc", new Calculator());
        t.State.DoString("calc.Transform = function(v) return v * 10 end");
        // 2.7 is cut to 2 before the function runs, so the result is 20 and not 27.
        Assert.Equal(20.0, t.Eval("calc.Transform(2.7)"));
        Assert.Contains("argument #1 expected a whole number from -2147483648 to 2147483647, got NaN", t.Error("calc.Transform(0/0)"));

        t.State.DoString("calc.Label = function(text, f) return text .. ':' .. f(2) end");
        // The number 5 arrives as the text "5", and the second argument is a Lua function that
        // becomes a delegate on the way: f(2) gives 20, hence 5:20.
        Assert.Equal(("hi 5;", "5:20"), (t.Eval<string>("calc:Greet(5)"), t.Eval<string>("calc.Label(5, function(n) return n * 10 end)")));
        // A delegate the host holds goes through as itself.
        t.State.DoString("calc:Keep(function(n) return -n end)");
        Assert.Equal("x:-2", t.Eval<string>("calc.Label('x', calc.Kept)"));
        Assert.Contains("Calculator.Label: argument #1 expected string, got table", t.Error("calc.Label({}, nil)"));
        Assert.Contains("Calculator.Label: argument #2 expected function(number) → number, got number", t.Error("calc.Label('x', 5)"));
    }

    [Fact]
    public void DestroyedObjectsStayTestableValues()
    {
        using var t = new TestState();
        // The host decides what counts as alive. The pattern answers false for a Thing whose
        // Destroyed is true and true for any other object.
        t.State.AlivePredicate = o => o is not Thing { Destroyed: true };
        var thing = new Thing();
        t.State.SetGlobal("thing", thing);
        Assert.Equal(false, t.Eval("IsNull(thing)"));
        // Set after the script already holds the object, so the predicate has to be asked again at
        // the time of use. The value stays a userdata that can be tested with IsNull; reading a
        // member of it is what raises the error.
        thing.Destroyed = true;
        Assert.Equal(true, t.Eval("IsNull(thing)"));
        Assert.Equal(true, t.Eval("IsNull(nil)"));
        Assert.Equal("userdata", t.Eval("type(thing)"));
        Assert.Contains("destroyed", t.Error("return thing.Name"));
    }
}
