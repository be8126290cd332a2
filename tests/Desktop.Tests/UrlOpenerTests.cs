/*
 * Checks which addresses UrlOpener passes on and how, by giving it a search path whose folder
 * holds a small script in the opener's place. InstallOpener writes the script, Open starts it, and
 * seen.txt shows what arrived or, by its absence, that nothing ran. The test framework makes a new
 * instance for each case, so each has its own folder.
 */
using System;
using System.IO;
using Xunit;

namespace Orvella.Desktop.Tests;

/// <summary>The desktop's web-address opener, with a stand-in opener script that writes down what it was given.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class UrlOpenerTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "orvella-opener-" + Guid.NewGuid().ToString("N"));

    public UrlOpenerTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    private string Seen => Path.Combine(_dir, "seen.txt");

    private void InstallOpener()
    {
        var script = Path.Combine(_dir, UrlOpener.OpenerName);
        // Prints the number of arguments and then the first one, each on its own line, into
        // seen.txt beside the script.
        File.WriteAllText(script, "#!/bin/sh\nprintf '%s\\n' \"$#\" \"$1\" > \"$(dirname \"$0\")/seen.txt\"\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    [Theory]
    [InlineData("https://example.org/letters?a=1&b=2")]
    [InlineData("http://127.0.0.1:47310/page; touch pwned $(id) `id`")]
    public void A_web_address_reaches_the_opener_as_one_argument_untouched_by_a_shell(string url)
    {
        InstallOpener();
        using (var p = new UrlOpener(_dir).Open(url))
        {
            Assert.NotNull(p);
            // The script writes the file in its own process, so reading it before the exit could
            // find it missing or half written.
            p!.WaitForExit();
        }
        var lines = File.ReadAllLines(Seen);
        Assert.Equal("1", lines[0]);
        Assert.Equal(url, lines[1]);
        Assert.False(File.Exists(Path.Combine(_dir, "pwned")));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("--help")]
    [InlineData("letters")]
    [InlineData("ftp://example.org/x")]
    public void Other_addresses_are_refused_and_the_opener_never_starts(string url)
    {
        InstallOpener();
        Assert.Null(new UrlOpener(_dir).Open(url));
        Assert.False(File.Exists(Seen));
    }

    [Fact]
    public void Without_an_opener_on_the_path_nothing_starts()
    {
        // The folder exists but holds no script, and the second entry is a relative path.
        var opener = new UrlOpener(_dir + Path.PathSeparator + "relative/bin");
        Assert.Null(opener.FindOpener());
        Assert.Null(opener.Open("https://example.org/"));
    }
}
