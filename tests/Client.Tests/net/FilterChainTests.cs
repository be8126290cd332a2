/*
 * Pins down how a filter chain runs: each filter gets the value and a `next` that leads to the
 * following filter, and the last `next` reaches the final step given to `Do`. The cases cover
 * order, early answers, repeated or late calls of `next`, nested and failing runs, and filters
 * from Lua machines that have been closed. Several of them log into `calls`, which shows which
 * steps ran as well as what came back.
 */
using System;
using System.Collections.Generic;
using Orvella.Client.Tests.Script;
using Vortan;
using Xunit;

namespace Orvella.Client.Tests.Net;

public class FilterChainTests
{
    private readonly List<string> calls = new();

    [Fact]
    public void FiltersRunInOrderAndMayChangeBothSides()
    {
        var chain = new FilterChain<int, string>()
            .Add((x, next) => { calls.Add("A"); return "a(" + next(x + 1) + ")"; })
            .Add((x, next) => { calls.Add("B"); return "b(" + next(x * 10) + ")"; });
        // The value is changed on the way in and the answer on the way out: A passes 1 + 1 = 2, B
        // passes 2 * 10 = 20, the final step gives "20", then B wraps it and A wraps that.
        Assert.Equal("a(b(20))", chain.Do(1, x => x.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(new[] { "A", "B" }, calls);
        // Without a final step the innermost `next` gives null, which joins as empty text. This
        // run logs A and B again, so it has to come after the check of `calls`.
        Assert.Equal("a(b())", chain.Do(1, null));
    }

    [Fact]
    public void EmptyChainAnswersWithTheFinalStepOrTheDefault()
    {
        var chain = new FilterChain<int, string>();
        Assert.Null(chain.Do(1, null));
        Assert.Equal("x", chain.Do(1, _ => "x"));
        // For a struct result the default is an empty segment, whose array is null.
        Assert.Null(new FilterChain<int, ArraySegment<byte>>().Do(1, null).Array);
    }

    [Fact]
    public void FilterThatAnswersItselfStopsTheRun()
    {
        var chain = new FilterChain<int, string>()
            .Add((_, _) => "stop")
            .Add((x, next) => { calls.Add("B"); return next(x); });
        Assert.Equal("stop", chain.Do(1, _ => { calls.Add("final"); return "end"; }));
        Assert.Empty(calls);
    }

    [Fact]
    public void SecondNextRunsOnlyTheFinalStep()
    {
        // The first `next` runs B and the final step. The second goes on from where the run has
        // got to, past B, and so reaches only the final step.
        var chain = new FilterChain<int, string>()
            .Add((x, next) => next(x) + "|" + next(x))
            .Add((x, next) => { calls.Add("B"); return next(x); });
        Assert.Equal("f|f", chain.Do(1, _ => "f"));
        Assert.Equal(new[] { "B" }, calls);
    }

    [Fact]
    public void NestedRunsAndErrorsLeaveTheChainUsable()
    {
        // Declared before it is assigned so that the lambdas below can run the chain from inside
        // itself.
        FilterChain<int, string>? chain = null;
        chain = new FilterChain<int, string>()
            .Add((x, next) => x < 0 ? throw new InvalidOperationException() : "[" + next(x) + "]");
        // The final step of the outer run starts an inner run with 2, which gives "[in]". The
        // outer run then carries on with "[in]out" and wraps it, so the inner run must leave the
        // outer one's position alone.
        Assert.Equal("[[in]out]", chain.Do(1, x => x == 1 ? chain.Do(2, _ => "in") + "out" : "?"));
        // The filter throws in the middle of a run; the next line shows that the position was
        // given back all the same.
        Assert.Throws<InvalidOperationException>(() => chain.Do(-1, null));
        Assert.Equal("[ok]", chain.Do(1, _ => "ok"));
        Assert.Single(chain.FilterList);
    }

    [Fact]
    public void ANextKeptPastItsRunIsRefusedByNameAndTheChainStaysUsable()
    {
        Func<int, string>? kept = null;
        var chain = new FilterChain<int, string>().Add((x, next) =>
        {
            kept = next;
            return next(x);
        });
        Assert.Equal("1", chain.Do(1, x => x.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        // The run that handed out `next` has ended, so calling it has no position to go on from
        // and must fail with a clear message.
        var refused = Assert.Throws<InvalidOperationException>(() => kept!(2));
        Assert.Equal("FilterChain.Next: no run of the chain is in progress", refused.Message);
        Assert.Equal("3", chain.Do(3, x => x.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    // The gateway's chains outlive relaunches, and the scripts add their filter at every start. The closed machine's
    // filter, inert, answered nothing without calling next: it cut every run short, so the filter of the scripts
    // running now never ran, and each relaunch left one more in the chain.
    [Fact]
    public void AFilterOfAClosedMachineIsPassedOverAndLetGo()
    {
        const string main = """
            function Main()
              Vortan.Borea.net.Gateway.AuthPolicy:Add(function(t, nx) ran = (ran or 0) + 1 return nx(t) end)
            end
            """;
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = main });
        const string run = "local c = Vortan.Borea.net.Gateway.AuthPolicy c:Do(0, nil) return ran, c.FilterList.Length";
        // Returns how often the scripts' filter ran and how many filters the chain holds. `ran` is
        // a global of one Lua machine and starts from nil in a new one, so equal results mean that
        // the current filter ran and no old one stayed behind.
        var before = boot.Lua.DoString(run);
        boot.Relaunch(3);
        Assert.Equal(before, boot.Lua.DoString(run));

        // Passed over also while no filter of the running scripts has come to let it go.
        var chain = new FilterChain<int, string>().Add((x, next) => next(x) + "!");
        boot.Lua.SetGlobal("chain", chain);
        boot.Lua.DoString("chain:Add(function(x, nx) return 'lua' end)");
        boot.Relaunch();
        // No filter was added since the relaunch, so the run itself has to skip the dead one. Had
        // that one still answered, the result would be "lua!".
        Assert.Equal("f!", chain.Do(1, _ => "f"));
    }
}
