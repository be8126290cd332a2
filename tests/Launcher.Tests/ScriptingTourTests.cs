/*
 * Reads the tour section of docs/scripting.md, takes out its fenced Lua and JSON blocks, and plays
 * each Lua block as the Main.lua of a new game. Tour() does the cutting with the Block() pattern,
 * and the test compares each game's output with the entry of Expected at the same index. The page
 * and that table must therefore change together.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.RegularExpressions;
using Xunit;

namespace Orvella.Launcher.Tests;

/// <summary>Each piece of the scripting tour, taken from docs/scripting.md as it stands, plays and says what the page says.</summary>
public sealed partial class ScriptingTourTests
{
    // What each Lua piece of the tour prints, in order.
    private static readonly string[][] Expected =
    {
        new[] { "camera\ttrue\tlight\t1.2000000476837" },
        new[] { "clicked", "listeners\t1" },
        new[] { "turned to\t90" },
        new[] { "bank\ttrue", "playing\ttrue" },
        new[] { "start number\t1" },
    };

    [Fact]
    public void Every_piece_of_the_tour_plays()
    {
        var (scripts, files) = Tour();
        // Checked before the loop because the pieces are matched to Expected by position.
        Assert.Equal(Expected.Length, scripts.Count);
        for (int i = 0; i < scripts.Count; i++)
        {
            using var game = new ChildGame();
            game.Write("Lua/Main.lua", scripts[i]);
            // Each piece gets all the tour's content files, wherever on the page they stand.
            foreach (var (path, text) in files)
            {
                game.Write(path, text);
            }
            game.Write("RawResources/Art/Audio/click.wav", ChildGame.Tone());
            var packed = game.Pack();
            Assert.True(packed.Code == 0, packed.Errors);
            var (code, output, errors) = game.Play(60);
            Assert.True(code == 0, $"piece {i + 1}: exit {code}\n{errors}");
            // The light's 1.2000000476837 in the first piece is 1.2 held as a 32-bit float and
            // printed to fourteen digits.
            Assert.Equal(Expected[i], output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            // Leaving out the first letter matches both "Error" and "error".
            Assert.DoesNotContain("rror", errors, StringComparison.Ordinal);
        }
    }

    /// <summary>The tour's Lua pieces, and its content files by the path named above each.</summary>
    private static (List<string> Scripts, Dictionary<string, string> Files) Tour()
    {
        var page = File.ReadAllText(Path.Combine(Checkout.Root, "docs", "scripting.md"));
        int start = page.IndexOf("\n## A tour\n", StringComparison.Ordinal);
        Assert.True(start >= 0, "docs/scripting.md has no tour");
        // Searching from start + 1 passes over the tour's own heading. A "###" heading inside the
        // tour doesn't end it, as the pattern wants a space after two signs.
        int end = page.IndexOf("\n## ", start + 1, StringComparison.Ordinal);
        var tour = page[start..end];
        var scripts = new List<string>();
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (Match m in Block().Matches(tour))
        {
            if (m.Groups["lang"].Value == "lua")
            {
                scripts.Add(m.Groups["body"].Value);
            }
            else
            {
                Assert.True(m.Groups["path"].Success, "a JSON block of the tour names no file above it");
                files[m.Groups["path"].Value] = m.Groups["body"].Value;
            }
        }
        return (scripts, files);
    }

    /// <summary>
    /// The path is optional and counts only when it stands in backticks, one blank line above the
    /// fence. Singleline lets the body span lines, and the lazy match stops it at the first closing
    /// fence.
    /// </summary>
    [GeneratedRegex(@"(?:`(?<path>RawResources/[^`]+)`\n\n)?```(?<lang>lua|json)\n(?<body>.*?)```", RegexOptions.Singleline)]
    private static partial Regex Block();
}
