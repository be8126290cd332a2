using System;
using System.IO;
using Engine;
using Xunit;

namespace Orvella.Engine.Tests.PlatformTests;

// The reason told for a refused write leaves out the path the system's sentence quotes: a folder whose name holds
// an apostrophe (a user called O'Neil) cut the quote short and the rest of the data folder's path went out with it.
public class DiskErrorsTests
{
    [Theory]
    [InlineData("plain")]
    [InlineData("o'neil")]
    [InlineData("it's 'quoted'")]
    [InlineData("o'neil\nwrites")]
    public void The_reason_for_a_refused_write_carries_no_part_of_the_path(string folderName)
    {
        var root = Path.Combine(Path.GetTempPath(), "disk-errors-" + Guid.NewGuid().ToString("N"));
        var folder = Path.Combine(root, folderName, "data");
        Directory.CreateDirectory(folder);
        try
        {
            var stored = Path.Combine(folder, "shot.png");
            File.WriteAllBytes(stored, [1]);
            var other = Path.Combine(folder, "shot.png.tmp");
            File.WriteAllBytes(other, [2]);

            var made = Assert.ThrowsAny<IOException>(() => Directory.CreateDirectory(Path.Combine(stored, "inner")));
            var written = Assert.ThrowsAny<IOException>(() => File.WriteAllBytes(Path.Combine(stored, "inner.png"), [1]));
            var moved = Assert.ThrowsAny<IOException>(() => File.Move(other, stored, overwrite: false));
            foreach (var e in new Exception[] { made, written, moved })
            {
                var reason = DiskErrors.Reason(e);
                Assert.DoesNotContain("data", reason, StringComparison.Ordinal);
                Assert.DoesNotContain("shot", reason, StringComparison.Ordinal);
                Assert.DoesNotContain("disk-errors", reason, StringComparison.Ordinal);
                Assert.False(string.IsNullOrWhiteSpace(reason), e.Message);
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
