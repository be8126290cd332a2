/*
 * Gives the container tests small classes that either build in a known way or fail in a known way.
 * Those that take a value keep it in a read-only property, so a test can see which value the
 * container chose, and the others exist for their constructor signatures alone. TestContainers.New
 * supplies the container that can find them by name.
 */
using System;
using System.Collections.Generic;
using Kitbay;

namespace Orvella.Client.Tests.Framework;

/// <summary>Small service types for the container tests.</summary>
public interface IGreeter
{
    string Greet();
}

public class Greeter : IGreeter
{
    public string Greet() => "hello";
}

public abstract class AbstractThing
{
}

public sealed class Disposable : IDisposable
{
    /// <summary>
    /// A count rather than a flag, so that a test can tell one disposal from two.
    /// </summary>
    public int Disposed { get; private set; }

    public void Dispose() => Disposed++;
}

public class NeedsGreeter
{
    public NeedsGreeter(IGreeter greeter)
    {
        Greeter = greeter;
    }

    public IGreeter Greeter { get; }
}

/// <summary>
/// CycleA and CycleB need each other, so neither can be built by injection.
/// </summary>
public class CycleA
{
    public CycleA(CycleB b)
    {
    }
}

public class CycleB
{
    public CycleB(CycleA a)
    {
    }
}

public class WithText
{
    public WithText(string name)
    {
        Name = name;
    }

    public string Name { get; }
}

public class WithOptionalText
{
    public WithOptionalText(string name = "fallback")
    {
        Name = name;
    }

    public string Name { get; }
}

public class WithLong
{
    public WithLong(long value)
    {
        Value = value;
    }

    public long Value { get; }
}

public class WithInt
{
    public WithInt(int value)
    {
        Value = value;
    }

    public int Value { get; }
}

public class WithObjects
{
    public WithObjects(object[] all)
    {
        All = all;
    }

    public object[] All { get; }
}

public class WithObject
{
    public WithObject(object one)
    {
        One = one;
    }

    public object One { get; }
}

public class TwoConstructors
{
    /// <summary>
    /// The order of declaration matters: this constructor has to come first and be impossible to
    /// satisfy, so that reaching the second one proves a retry.
    /// </summary>
    public TwoConstructors(AbstractThing impossible)
    {
        Used = "first";
    }

    public TwoConstructors(IGreeter greeter)
    {
        Used = "second";
    }

    public string Used { get; }
}

public class ThrowsOnBuild
{
    public ThrowsOnBuild()
    {
        throw new InvalidOperationException("constructor failed");
    }
}

// Three constructor injections down to one that fails.
public class ChainTop
{
    public ChainTop(ChainMiddle next)
    {
    }
}

public class ChainMiddle
{
    public ChainMiddle(ChainLower next)
    {
    }
}

public class ChainLower
{
    public ChainLower(ThrowsOnBuild next)
    {
    }
}

public class Injected
{
    [Inject]
    public IGreeter? Greeter { get; set; }

    /// <summary>
    /// Marked, but its setter is private, so it must stay null after a build; Hidden fails on
    /// visibility instead, and Unmarked on the missing attribute.
    /// </summary>
    [Inject]
    public IGreeter? ReadOnly { get; private set; }

    [Inject]
    internal IGreeter? Hidden { get; set; }

    public IGreeter? Unmarked { get; set; }
}

public class Variant : IVariant
{
    public Variant(string raw)
    {
        Raw = raw;
    }

    public string Raw { get; }
}

public class NeedsVariant
{
    public NeedsVariant(Variant variant)
    {
        Variant = variant;
    }

    public Variant Variant { get; }
}

/// <summary>
/// Records what it is told, in order. Tests register OnGreeter by its name, so it has to stay a
/// method with one injectable parameter.
/// </summary>
public class Watcher
{
    public List<object?> Seen { get; } = new();

    public void OnGreeter(IGreeter greeter) => Seen.Add(greeter);
}

internal static class TestContainers
{
    /// <summary>A container that finds this assembly's types by full name.</summary>
    public static Container New()
    {
        var container = new Container();
        // GetType returns null for a name that is no type here, which leaves names such as "svc"
        // to their bindings. Flushing the container drops this finder too, and class names are no
        // longer found afterwards.
        container.OnFindType(name => typeof(TestContainers).Assembly.GetType(name));
        return container;
    }
}
