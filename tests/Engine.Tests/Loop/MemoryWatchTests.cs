/*
 * Feeds one MemoryWatch a run of readings, in order, because each answer depends on those before
 * it.
 */
using Engine;
using Xunit;

namespace Orvella.Engine.Tests.Loop;

public class MemoryWatchTests
{
    [Fact]
    public void Low_memory_is_told_once_per_crossing_of_the_high_mark()
    {
        var watch = new MemoryWatch();
        // (load, high mark, told)
        (long, long, bool)[] readings =
        {
            (50, 90, false), (95, 90, true), (97, 90, false), (80, 90, false), (90, 90, true), (10, 0, false), (95, 90, true),
        };
        // 95 tells, 97 stays silent, 80 re-arms and 90 tells again by reaching the mark. The
        // reading with mark 0 is silent but re-arms, so the last 95 tells.
        foreach (var (load, high, told) in readings) Assert.Equal(told, watch.Observe(load, high));
    }
}
