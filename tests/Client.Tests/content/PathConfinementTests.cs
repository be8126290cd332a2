/*
 * Checks that Confine gives a full path under the folder for names that stay inside it and null
 * for the others, whether or not the folder is passed with a trailing slash.
 */
using System.IO;
using Common.Utils;
using Xunit;

namespace Orvella.Client.Tests.Content;

public class PathConfinementTests
{
    [Theory]
    [InlineData("a.txt", true)]
    [InlineData("sub/b.txt", true)]
    [InlineData("sub\\c.txt", true)]
    [InlineData("sub/../d.txt", true)]
    [InlineData("../x.txt", false)]
    [InlineData("..\\..\\x", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("../outbox/y", false)]
    [InlineData("..", false)]
    [InlineData("", false)]
    public void NamesStayInsideTheFolder(string name, bool inside)
    {
        var folder = Path.Combine(Path.GetTempPath(), "out");
        var full = Engine.PathConfinement.Confine(folder + "/", name);
        Assert.Equal(inside, full != null);
        if (full != null)
        {
            // The slash matters: without it a sibling such as "outbox" would also match the prefix
            // "out".
            Assert.StartsWith(Path.GetFullPath(folder) + "/", full);
        }
    }

    // Built here, not as theory data: the runner writes a case's data out as UTF-8, which has no form for half a pair.
    [Fact]
    public void ANameHoldingHalfACharacterIsRefusedAndAWholeOneKept()
    {
        var folder = Path.Combine(Path.GetTempPath(), "out");
        Assert.NotNull(Engine.PathConfinement.Confine(folder, "a\ud83d\ude00b.txt"));
        // In turn: a high surrogate alone, a low one alone, and both in the wrong order, which
        // form no pair either.
        foreach (var name in new[] { "a\ud800.txt", "sub/\udc00", "\ude00\ud83d" })
        {
            Assert.Null(Engine.PathConfinement.Confine(folder, name));
            Assert.False(Engine.PathConfinement.IsPlainRelativeName(name));
        }
    }
}
