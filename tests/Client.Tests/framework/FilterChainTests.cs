using System;
using System.Collections.Generic;
using Kitbay;
using Xunit;

namespace Orvella.Client.Tests.Framework;

public class FilterChainTests
{
    [Fact]
    public void FiltersRunByPriorityNewestFirstAndPassChangedValues()
    {
        var order = new List<string>();
        var chain = new FilterChain<int>();
        chain.Add((v, next) => { order.Add("10"); next(v + 100); }, 10)
            .Add((v, next) => { order.Add("first 5"); next(v * 2); }, 5)
            .Add((v, next) => { order.Add("second 5"); next(v + 1); }, 5);
        var result = 0;
        chain.Do(1, v => result = v);
        Assert.Equal(new[] { "second 5", "first 5", "10" }, order);
        Assert.Equal((1 + 1) * 2 + 100, result);
        Assert.Equal(3, chain.FilterList.Length);
    }

    [Fact]
    public void AFilterThatDoesNotCallNextEndsTheRun()
    {
        var reached = new List<string>();
        var chain = new FilterChain<string, List<string>>();
        chain.Add((input, output, next) => output.Add("stop:" + input), 1)
            .Add((input, output, next) => { reached.Add("later"); next(input, output); }, 2);
        var outs = new List<string>();
        chain.Do("x", outs, (_, _) => reached.Add("then"));
        Assert.Empty(reached);
        Assert.Equal(new[] { "stop:x" }, outs);
    }

    [Fact]
    public void AnEmptyChainCallsThenAtOnceAndToleratesNoThen()
    {
        var chain = new FilterChain<int, int, Exception?>();
        var got = (0, 0, (Exception?)null);
        var boom = new InvalidOperationException();
        chain.Do(1, 2, boom, (a, b, e) => got = (a, b, e));
        Assert.Equal((1, 2, (Exception?)boom), got);
        chain.Do(1, 2, null);
        new FilterChain<int>().Do(5);
    }

    [Fact]
    public void ANestedRunKeepsItsOwnPositionAndAFailureReachesTheCaller()
    {
        var chain = new FilterChain<int>();
        var log = new List<string>();
        var nested = false;
        chain.Add((v, next) =>
        {
            log.Add("a" + v);
            if (!nested)
            {
                nested = true;
                chain.Do(10, w => log.Add("inner then " + w));
            }

            next(v);
        }, 1).Add((v, next) => { log.Add("b" + v); next(v); }, 2);
        chain.Do(1, v => log.Add("outer then " + v));
        Assert.Equal(new[] { "a1", "a10", "b10", "inner then 10", "b1", "outer then 1" }, log);

        var fails = true;
        var flaky = new FilterChain<int>();
        var reached = new List<int>();
        flaky.Add((v, next) => next(v), 1)
            .Add((v, next) => { if (fails) { throw new InvalidOperationException("filter failed"); } next(v); }, 2)
            .Add((v, next) => { reached.Add(v); next(v); }, 3);
        Assert.Equal("filter failed", Assert.Throws<InvalidOperationException>(() => flaky.Do(1)).Message);
        fails = false;
        flaky.Do(2);
        Assert.Equal(new[] { 2 }, reached);
    }

    [Fact]
    public void ANextKeptPastItsRunIsRefusedByNameAndLeavesOtherRunsAlone()
    {
        // A filter that keeps next and calls it later would pop a position that is no longer its run's: after the
        // run an empty stack ("Stack empty."), inside a later run that run's own position.
        var chain = new FilterChain<int>();
        Action<int>? kept = null;
        var log = new List<string>();
        chain.Add((v, next) => { kept ??= next; log.Add("a" + v); next(v); }, 1)
            .Add((v, next) => { log.Add("b" + v); next(v); }, 2);
        chain.Do(1, v => log.Add("then " + v));

        var late = Assert.Throws<InvalidOperationException>(() => kept!(5));
        Assert.Contains("next was called after its run ended", late.Message);

        var inner = Assert.Throws<InvalidOperationException>(() => chain.Do(2, _ => kept!(6)));
        Assert.StartsWith("FilterChain", inner.Message);
        chain.Do(3, v => log.Add("then " + v));
        Assert.Equal(new[] { "a1", "b1", "then 1", "a2", "b2", "a3", "b3", "then 3" }, log);
    }
}
