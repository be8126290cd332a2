/*
 * Gives each test its own Lua state, set up in the constructor with the fixture types and a
 * captured log, plus helpers that evaluate an expression or expect an error; disposing it disposes
 * the state.
 */
using System;
using System.Collections.Generic;
using Orvella.Lua.Tests.Fixtures;

namespace Orvella.Lua.Tests;

/// <summary>A fresh state with the fixture classes published; the log is collected for assertions.</summary>
public sealed class TestState : IDisposable
{
    public TestState()
    {
        State = new LuaState();
        State.Log = line => Logged.Add(line);
        State.RegisterValueType<Vec2>();
        State.PublishMarked(typeof(Calculator).Assembly);
        State.Publish(typeof(Vec2));
        State.Publish(typeof(Mood));
        State.Publish(typeof(Thing));
        State.AddExtensions(typeof(CalculatorExtensions));
    }

    public LuaState State { get; }
    public List<string> Logged { get; } = new();

    public object? Eval(string expression) => State.DoString("return " + expression)[0];

    /// <summary>
    /// The cast unboxes, so T must be the exact boxed type: a Lua number arrives as double, and
    /// asking for int throws.
    /// </summary>
    public T Eval<T>(string expression) => (T)Eval(expression)!;

    public string Error(string code)
    {
        var e = Assert.Throws<LuaException>(() => State.DoString(code));
        return e.Message;
    }

    public void Dispose() => State.Dispose();
}
