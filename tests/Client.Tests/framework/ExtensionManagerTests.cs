/*
 * Checks how Manager and SingleManager turn names into instances through registered factories.
 * Extend stores a factory under a name, Get or the indexer runs it, and a null or empty name
 * stands for the one GetDefaultName gives. Manager runs the factory on each Get, whereas
 * SingleManager keeps the result until Release; the factory is held apart from it and goes with
 * ReleaseExtend. The private subclasses override the default name to reach the renamed and the
 * missing case.
 */
using System;
using System.Collections.Generic;
using Kitbay;
using Xunit;

namespace Orvella.Client.Tests.Framework;

public class ExtensionManagerTests
{
    private sealed class Thing
    {
        public string Name = string.Empty;
    }

    private sealed class RenamedDefault : SingleManager<Thing>
    {
        protected override string GetDefaultName() => "main";
    }

    private sealed class NoDefault : Manager<Thing>
    {
        protected override string GetDefaultName() => null!;
    }

    [Fact]
    public void ADefaultNameThatIsMissingIsNamedWhereverANamelessCallMeetsIt()
    {
        var manager = new NoDefault();
        manager.Extend(() => new Thing(), "a");
        // ContainsExtend gets an empty string while the others leave the name out, so both ways of
        // giving no name must end in the same message.
        Action[] calls = { () => manager.Extend(() => new Thing()), () => manager.Get(), () => manager.ContainsExtend(""), () => manager.ReleaseExtend() };
        foreach (var call in calls)
        {
            Assert.Equal("The default extension name of (" + typeof(NoDefault) + ") is missing.", Assert.Throws<RuntimeException>(call).Message);
        }

        // A call that brings its own name has no need of the default, so it still works on this
        // manager.
        Assert.NotNull(manager.Get("a"));
    }

    [Fact]
    public void TheEmptyNameIsTheDefaultName()
    {
        var manager = new Manager<Thing>();
        manager.Extend(() => new Thing());
        var twice = Assert.Throws<RuntimeException>(() => manager.Extend(() => new Thing(), string.Empty));
        Assert.StartsWith("Extend [default](", twice.Message);
        Assert.EndsWith(") is already exists.", twice.Message);
        Assert.True(manager.ContainsExtend(null));
        var missing = Assert.Throws<RuntimeException>(() => manager.Get("x"));
        Assert.StartsWith("Can not find [x](", missing.Message);
        Assert.EndsWith(") Extend.", missing.Message);
        Assert.Throws<System.ArgumentNullException>(() => manager.Extend(null!, "y"));
    }

    [Fact]
    public void AFactoryThatAsksForItselfIsRefusedAndTheNameCanBeMadeAfterwards()
    {
        // It used to recurse until the stack ran out, which ends the process.
        var single = new SingleManager<Thing>();
        var plain = new Manager<Thing>();
        var selfish = true;
        // While the flag is set, the factory asks for the very name being made. The refusal must
        // also clear the mark that "a" is in the making, or the Get after the flag is cleared
        // would be refused too.
        single.Extend(() => selfish ? single.Get("a") : new Thing { Name = "a" }, "a");
        // Making "b" asks for "c" halfway through; a nested Get of another name is no
        // self-reference and must pass.
        single.Extend(() => new Thing { Name = "b of " + single.Get("c").Name }, "b");
        single.Extend(() => new Thing { Name = "c" }, "c");
        // A null name registers under the default, which is why the refusal below speaks of
        // [default].
        plain.Extend(() => plain.Get(), null);

        Assert.EndsWith(") asked for itself while it was being made.", Assert.Throws<RuntimeException>(() => single.Get("a")).Message);
        Assert.StartsWith("Extend [default](", Assert.Throws<RuntimeException>(() => plain.Get()).Message);
        Assert.Equal("b of c", single.Get("b").Name);
        selfish = false;
        Assert.Equal("a", single.Get("a").Name);
    }

    [Fact]
    public void APlainManagerMakesANewInstanceEveryTime()
    {
        var manager = new Manager<Thing>();
        manager.Extend(() => new Thing { Name = "a" }, "a");
        Assert.NotSame(manager.Get("a"), manager["a"]);
        Assert.Equal("a", manager.Get("a").Name);
    }

    [Fact]
    public void ASingleManagerKeepsOneInstanceUntilReleased()
    {
        var manager = new SingleManager<Thing>();
        var made = 0;
        manager.Extend(() => new Thing { Name = "a" + ++made }, "a");
        var first = manager.Get("a");
        Assert.Same(first, manager["a"]);
        manager.Release("a");
        var second = manager.Get("a");
        Assert.NotSame(first, second);

        manager.ReleaseExtend("a");
        Assert.False(manager.ContainsExtend("a"));
        // Dropping the factory leaves the kept instance in place, so Get still answers with it.
        // Once Release takes the instance as well, nothing is left to answer from and the name is
        // unknown.
        Assert.Same(second, manager.Get("a"));
        manager.Release("a");
        Assert.StartsWith("Can not find [a](", Assert.Throws<RuntimeException>(() => manager.Get("a")).Message);
    }

    [Fact]
    public void AFailingFactoryStoresNothingAndAnOverriddenDefaultNameIsUsed()
    {
        var manager = new RenamedDefault();
        var fail = true;
        manager.Extend(() => fail ? throw new KeyNotFoundException() : new Thing { Name = "main" });
        Assert.True(manager.ContainsExtend("main"));
        // The factory's own exception comes through unwrapped, and nothing is kept from the failed
        // call, so the next Default runs the factory again.
        Assert.Throws<KeyNotFoundException>(() => manager.Default);
        fail = false;
        Assert.Equal("main", manager.Default.Name);
        Assert.Same(manager.Default, manager.Get("main"));
    }
}
