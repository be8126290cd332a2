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
            Assert.StartsWith(Path.GetFullPath(folder) + "/", full);
        }
    }
}
