/*
 * Pins the contract of the Guard checks: bad input raises an exception carrying the caller's
 * parameter name, and good input passes silently.
 */
using System;
using Kitbay;
using Xunit;

namespace Orvella.Client.Tests.Framework;

public class GuardTests
{
    [Fact]
    public void ChecksRaiseArgumentErrorsNamingTheParameter()
    {
        // Assert.Throws matches the exact type, so even an empty, non-null argument must raise
        // ArgumentNullException itself, not its base ArgumentException.
        Assert.Equal("id", Assert.Throws<ArgumentNullException>(() => Guard.NotEmptyOrNull("", "id")).ParamName);
        Assert.Equal("id", Assert.Throws<ArgumentNullException>(() => Guard.NotEmptyOrNull(null, "id")).ParamName);
        Assert.Equal("obj", Assert.Throws<ArgumentNullException>(() => Guard.NotNull(null, "obj")).ParamName);
        Assert.Equal("list", Assert.Throws<ArgumentNullException>(() => Guard.CountGreaterZero(Array.Empty<int>(), "list")).ParamName);
        // The first element is valid, so only a check that goes on to the second one raises.
        var element = Assert.Throws<ArgumentNullException>(() => Guard.ElementNotEmptyOrNull(new[] { "a", "" }, "tags"));
        Assert.Equal("tags", element.ParamName);
        // Only the start is compared because ArgumentException.Message appends the parameter name
        // to the text.
        Assert.StartsWith("Argument element can not be Empty or Null.", element.Message);

        // These calls need no assertion: an exception from one would fail the test.
        Guard.NotEmptyOrNull("x", "id");
        Guard.CountGreaterZero(new[] { 1 }, "list");
        Guard.ElementNotEmptyOrNull(new[] { "a", "b" }, "tags");
        Guard.Requires<InvalidOperationException>(true);
        Assert.Throws<InvalidOperationException>(() => Guard.Requires<InvalidOperationException>(false));
    }
}
