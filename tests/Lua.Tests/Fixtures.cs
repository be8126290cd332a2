/*
 * Provides .NET types with varied member shapes for tests of the Lua binding: overloads, optional
 * and ref parameters, delegates, events, collections, operators and failing calls. Calculator is
 * the centre; most of its methods return a small value or tagged string that shows which overload
 * ran and what arguments arrived. Callbacks are stored in fields, properties or events and then
 * run through methods such as Apply, Done and Fire, so a handler must be set first to have an
 * effect. Static members of Calculator and Statics outlive any one instance, so values left by one
 * use are seen by the next.
 */
using System;
using System.Collections.Generic;
using Orvella.Lua;

namespace Orvella.Lua.Tests.Fixtures;

public struct Vec2 : IEquatable<Vec2>
{
    public double x;
    public double y;

    public Vec2(double x, double y)
    {
        this.x = x;
        this.y = y;
    }

    public double Length => Math.Sqrt(x * x + y * y);

    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.x + b.x, a.y + b.y);

    public static Vec2 operator -(Vec2 a, Vec2 b) => new(a.x - b.x, a.y - b.y);

    public static Vec2 operator *(Vec2 a, double k) => new(a.x * k, a.y * k);

    public static Vec2 operator *(double k, Vec2 a) => new(a.x * k, a.y * k);

    public static Vec2 operator -(Vec2 a) => new(-a.x, -a.y);

    public static bool operator ==(Vec2 a, Vec2 b) => a.Equals(b);

    public static bool operator !=(Vec2 a, Vec2 b) => !a.Equals(b);

    /// <summary>
    /// Compares with the double == operator, so a vector holding NaN is unequal even to itself.
    /// </summary>
    public bool Equals(Vec2 other) => x == other.x && y == other.y;

    public override bool Equals(object? obj) => obj is Vec2 v && Equals(v);

    public override int GetHashCode() => HashCode.Combine(x, y);

    public override string ToString() => FormattableString.Invariant($"({x}, {y})");
}

/// <summary>
/// No member has the value 0, so default(Mood) is unnamed; Calculator therefore starts its Mood
/// property at Calm explicitly.
/// </summary>
public enum Mood
{
    Calm = 1,
    Happy = 2,
    Angry = 10,
}

[LuaPublished]
public class Calculator
{
    public const int Answer = 42;
    public static int Created;
    private readonly List<string> log = new();

    public Calculator() => Created++;

    /// <summary>
    /// Chaining to the parameterless constructor counts the object in Created exactly once; the
    /// name then replaces the "calc" set by the initializer.
    /// </summary>
    public Calculator(string name) : this() => Name = name;

    public string Name { get; set; } = "calc";
    public double Total;
    public Vec2 Position { get; set; }
    public Mood Mood { get; set; } = Mood.Calm;
    public long Big { get; set; }
    public byte[] Blob { get; set; } = Array.Empty<byte>();
    public string? LastWrite { get; private set; }

    /// <summary>
    /// Has no getter; the written value is read back through LastWrite.
    /// </summary>
    public string WriteOnly
    {
        set => LastWrite = value;
    }

    public static int StaticCounter { get; set; }

    public double Add(double a, double b) => a + b;

    /// <summary>
    /// The prefix in each Describe result identifies the chosen overload. A null that reaches this
    /// one gives "object:null".
    /// </summary>
    public string Describe(object o) => "object:" + (o?.GetType().Name ?? "null");
    public string Describe(string s) => "string:" + s;
    public string Describe(double d) => "number:" + d.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public string Describe(Calculator c) => "calc:" + c.Name;

    public string Send(string text) => "text:" + text;
    public string Send(byte[] bytes) => "bytes:" + bytes.Length;
    public int Length(byte[] bytes) => bytes.Length;

    /// <summary>
    /// With no arguments the array is empty and the result is 0.
    /// </summary>
    public int Sum(params int[] values)
    {
        int total = 0;
        foreach (var v in values)
            total += v;
        return total;
    }

    /// <summary>
    /// Greet("bob", 2) gives "hi bob;hi bob;", zero times gives an empty string, and a negative
    /// count throws.
    /// </summary>
    public string Greet(string who = "world", int times = 1) => string.Concat(System.Linq.Enumerable.Repeat("hi " + who + ";", times));

    public int? Maybe(int? v) => v == null ? null : v * 2;

    /// <summary>
    /// On failure the result is false and value is set to 0.
    /// </summary>
    public bool TryParse(string text, out int value) => int.TryParse(text, out value);

    public void Twice(ref int value) => value *= 2;

    public string KindOf(object o) => o.GetType().Name;

    public int Compare(IComparable a, object b) => a.CompareTo(b);

    /// <summary>
    /// Calm becomes Happy; every other value, Angry included, becomes Angry.
    /// </summary>
    public Mood NextMood(Mood m) => m == Mood.Calm ? Mood.Happy : Mood.Angry;

    public long Echo64(long v) => v;

    public ulong EchoU64(ulong v) => v;

    // Members that fail the way library code does, for the errors scripts see.
    public string Require(string key) => key ?? throw new ArgumentNullException(nameof(key));
    public int ParseCount(string text) => int.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
    /// <summary>
    /// Needs at least three elements; a shorter array throws IndexOutOfRangeException.
    /// </summary>
    public double Third(double[] values) => values[2];
    /// <summary>
    /// The cast throws InvalidCastException for an object of another type.
    /// </summary>
    public string NameOfAny(object calculator) => ((Calculator)calculator).Name;
    public int CountAny(object calculators) => ((List<Calculator>)calculators).Count;
    public void Reserve(int count) => ArgumentOutOfRangeException.ThrowIfNegative(count);

    public List<int> Numbers { get; } = new() { 10, 20, 30 };
    public Dictionary<string, int> Scores { get; } = new() { ["a"] = 1 };
    public int[] Array3 { get; } = { 7, 8, 9 };
    public List<Vec2> Points { get; } = new() { new Vec2(1, 2) };
    public Vec2[] NoPoints { get; } = Array.Empty<Vec2>();
    /// <summary>
    /// Two rows by three columns, so Grid[1, 0] is 4.
    /// </summary>
    public int[,] Grid { get; } = { { 1, 2, 3 }, { 4, 5, 6 } };

    public int Count(List<int> list) => list.Count;
    public int CountArray(string[] list) => list.Length;
    public int SumDict(Dictionary<string, int> d) => System.Linq.Enumerable.Sum(d.Values);

    /// <summary>
    /// Adds the lengths of the lists, not their contents: lists [5, 6] and [7] give 3.
    /// </summary>
    public int SumNested(Dictionary<string, List<int>> d) => System.Linq.Enumerable.Sum(d.Values, l => l.Count);

    public int CountRows(List<int[]> rows) => rows.Count;

    public Func<int, int>? Transform;
    public Func<int, long, string>? Pair;
    public Func<string, Func<int, int>, string>? Label;
    public event Action<string>? Changed;
    public Action? OnDone { get; set; }

    public void Fire(string what) => Changed?.Invoke(what);
    /// <summary>
    /// Returns -1 when no Transform is set, which looks the same as a Transform that returns -1.
    /// </summary>
    public int Apply(int v) => Transform == null ? -1 : Transform(v);
    public void Done() => OnDone?.Invoke();
    /// <summary>
    /// An event without handlers is null, hence the fallback to 0.
    /// </summary>
    public int ChangedCount => Changed?.GetInvocationList().Length ?? 0;

    public int CallBack(Func<int, int> f, int v) => f(v);
    public Func<int, int>? Kept;
    public void Keep(Func<int, int> f) => Kept = f;

    public void Throw(string message) => throw new InvalidOperationException(message);

    public object Self() => this;
    public Calculator? Nothing() => null;

    /// <summary>
    /// The getter does not read what the setter stored: setting key "a" to "1" appends "a=1" to the
    /// log, while reading "a" gives "key:a".
    /// </summary>
    public string this[string key]
    {
        get => "key:" + key;
        set => log.Add(key + "=" + value);
    }

    public string LogText => string.Join(",", log);

    public static double Mul(double a, double b) => a * b;

    public static string NameOf(Type type) => type.Name;

    public int Measure(string text, int extra = 0) => text.Length + extra;

    public static int Join(string a, string b) => a.Length + b.Length;

    /// <summary>
    /// A null b counts as length 0, so JoinOr("ab", null) is 2.
    /// </summary>
    public static int JoinOr(string a, string? b) => a.Length + (b ?? "").Length;

    public class Inner
    {
        public string Hello() => "inner";
    }

    public LuaFunction? Held;
    /// <summary>
    /// Keeps only the latest function; a further call replaces it.
    /// </summary>
    public void Hold(LuaFunction f) => Held = f;
}

public static class CalculatorExtensions
{
    public static double Triple(this Calculator c, double v) => v * 3;
}

/// <summary>
/// Each closed type has its own static instance, so GameLike.instance is separate from that of any
/// other T. The new() constraint lets the initializer build it.
/// </summary>
public class SingletonBase<T> where T : new()
{
    public static T instance { get; } = new();
}

[LuaPublished]
public class GameLike : SingletonBase<GameLike>
{
    public string Hello() => "game";
}

[LuaPublished]
public class Main
{
}

public class Thing
{
    public bool Destroyed;
    public string Name = "thing";
}

[LuaPublished]
public static class Statics
{
    public static Action<int>? Callback;
    public static int Last;
    public static void Fire(int v)
    {
        // Reset before the call, so that a value the callback writes to Last survives; -1
        // afterwards means that nothing else was written.
        Last = -1;
        Callback?.Invoke(v);
    }
    public static event Action<int>? Ticked;
    public static void Tick(int v) => Ticked?.Invoke(v);
    public static string Stored = "";
    public static string WriteOnly
    {
        set => Stored = value;
    }
    public static Func<int>? Producer;
    /// <summary>
    /// Gives -99 when no Producer is set.
    /// </summary>
    public static int Produce() => Producer?.Invoke() ?? -99;
}

/// <summary>An object that keeps the numbers it is built with.</summary>
[LuaPublished]
public sealed class Pose
{
    public double x;
    public float y;
    public Vec2 at;

    public Pose(double x, float y, Vec2 at) => (this.x, this.y, this.at) = (x, y, at);
}

/// <summary>A reference type comparing by code, with a second == for a plain number.</summary>
[LuaPublished]
public sealed class Outcome
{
    public Outcome(int code) => Code = code;

    public int Code { get; }

    public static Outcome Make(int code) => new(code);

    /// <summary>
    /// Compares nullable codes, so two nulls are equal and null differs from code 0. Writing a ==
    /// null here would call this operator again without end.
    /// </summary>
    public static bool operator ==(Outcome? a, Outcome? b) => a?.Code == b?.Code;

    public static bool operator !=(Outcome? a, Outcome? b) => !(a == b);

    /// <summary>
    /// A null Outcome equals no number, not even 0.
    /// </summary>
    public static bool operator ==(Outcome? a, int b) => a?.Code == b;

    public static bool operator !=(Outcome? a, int b) => !(a == b);

    /// <summary>
    /// Accepts only another Outcome: for code 5, == 5 is true but Equals(5) is false. GetHashCode
    /// uses the same code, so equal objects share a hash.
    /// </summary>
    public override bool Equals(object? obj) => obj is Outcome o && o.Code == Code;

    public override int GetHashCode() => Code;
}
