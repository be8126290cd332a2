/*
 * Checks that a name gets "a" or "an" by how it sounds and not by its first letter, so "unit"
 * takes "a" but "uninstalled" takes "an".
 */
using Engine.Text;
using Xunit;

namespace Orvella.Engine.Tests.TextTests;

/// <summary>Messages built around a name the system did not choose read as English: "an abandon.tb table".</summary>
public sealed class ArticleTests
{
    [Theory]
    [InlineData("abandon.tb", "an abandon.tb")]
    [InlineData("Int32", "an Int32")]
    [InlineData("event1.event_item", "an event1.event_item")]
    [InlineData("update.tb", "an update.tb")]
    [InlineData("uninstalled", "an uninstalled")]
    [InlineData("UInt32", "a UInt32")]
    [InlineData("UI", "a UI")]
    [InlineData("user.tb", "a user.tb")]
    [InlineData("unit", "a unit")]
    [InlineData("TextAnchor", "a TextAnchor")]
    [InlineData("", "a ")]
    public void A_name_takes_the_article_its_first_sound_asks_for(string name, string expected)
    {
        Assert.Equal(expected, Article.With(name));
        // The capital form may differ in its first character only. Even the empty name expects "a
        // ", so expected[0] is there.
        Assert.Equal(char.ToUpperInvariant(expected[0]) + expected[1..], Article.WithCapital(name));
    }
}
