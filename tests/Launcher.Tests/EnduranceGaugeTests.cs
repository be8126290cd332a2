/*
 * Feeds EnduranceGauge invented series of forty readings and checks which measures Growth names as
 * growing. Run builds a series with a warm-up, jitter and a step for each measure, while the other
 * two tests build their own, for the process size and for measures given as -1. Each series is
 * added in full before Growth is asked once, so a case rests on its numbers alone.
 */
using System.Linq;
using Xunit;

namespace Orvella.Launcher.Tests;

public sealed class EnduranceGaugeTests
{
    // Forty readings: a warm-up that climbs, then each measure as the case has it.
    private static EnduranceGauge Run(long managedStep, long luaStep, int glStep, int fileStep)
    {
        var gauge = new EnduranceGauge();
        for (var i = 0; i < 40; i++)
        {
            // The warm-up climbs to 10 and stays there; settled is 0 up to reading 10 and ends at
            // 29. With a 2 MB step the last reading has 60 + 20 + 58 = 138 MB managed, against 80
            // MB with no step.
            var warm = i < 10 ? i : 10;
            var settled = i < 10 ? 0 : i - 10;
            gauge.Add(new EnduranceReading(i * 100, (60L << 20) + warm * (2L << 20) + settled * managedStep + (i % 3) * (1L << 20),
                (1L << 20) + settled * luaStep, 200 + warm * 10 + settled * glStep, 150 + settled * fileStep));
        }
        return gauge;
    }

    [Theory]
    [InlineData(0, 0, 0, 0, "")]
    [InlineData(2L << 20, 0, 0, 0, "managed memory")]
    [InlineData(0, 128L << 10, 0, 0, "Lua memory")]
    [InlineData(0, 0, 8, 0, "GL objects")]
    [InlineData(0, 0, 0, 1, "open files")]
    public void A_warm_up_and_jitter_pass_and_steady_growth_is_named(long managedStep, long luaStep, int glStep, int fileStep, string grows)
    {
        var faults = Run(managedStep, luaStep, glStep, fileStep).Growth();
        if (grows.Length == 0)
        {
            Assert.Empty(faults);
        }
        else
        {
            Assert.StartsWith(grows + " grew from ", Assert.Single(faults), System.StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("flat", false)]
    [InlineData("one step", false)]
    [InlineData("climb", true)]
    public void The_process_size_fails_only_when_it_keeps_climbing(string shape, bool fails)
    {
        var gauge = new EnduranceGauge();
        for (var i = 0; i < 40; i++)
        {
            // About what a reload kept before: 0.2 MB, some five reloads between readings, on 80 MB with 6 MB of jitter.
            long process = (80L << 20) + (i % 4) * (6L << 20) + shape switch
            {
                "one step" => i > 22 ? 40L << 20 : 0,
                "climb" => i * (1L << 20),
                _ => 0,
            };
            // All but the process size is held flat, so only its shape can raise a fault: "climb"
            // goes from 80 MB to 80 + 18 + 39 = 137 MB, of which 18 is jitter.
            gauge.Add(new EnduranceReading(i * 100, 60L << 20, 1L << 20, -1, 150, 1024, process));
        }
        var faults = gauge.Growth();
        if (fails)
        {
            Assert.StartsWith("process size keeps climbing: ", Assert.Single(faults), System.StringComparison.Ordinal);
        }
        else
        {
            Assert.Empty(faults);
        }
    }

    [Fact]
    public void Measures_not_taken_are_not_judged()
    {
        var gauge = new EnduranceGauge();
        foreach (var i in Enumerable.Range(0, 40))
        {
            gauge.Add(new EnduranceReading(i, 1000 + i * 1000000L, -1, -1, -1));
        }
        Assert.Equal("managed memory", Assert.Single(gauge.Growth()).Split(" grew")[0]);
    }
}
