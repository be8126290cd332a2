/*
 * Evaluates Lua expressions through TestState: plain arithmetic, then a call into a C# fixture.
 */
namespace Orvella.Lua.Tests;

public class SmokeTests
{
    [Fact]
    public void RunsText()
    {
        using var t = new TestState();
        Assert.Equal(3.0, t.Eval("1 + 2"));
        Assert.Equal(5.0, t.Eval("Orvella.Lua.Tests.Fixtures.Calculator():Add(2, 3)"));
    }
}
