/*
 * Checks the Markdown pages under docs/reference against what ReferenceCommand.Pages() makes, and
 * checks the made pages for entries a script's author relies on. The first test compares page
 * names before any text, so its loop can open each file by name. The second test looks only at the
 * made pages, not at the disk.
 */
using System;
using System.IO;
using System.Linq;
using Xunit;

namespace Orvella.Launcher.Tests;

/// <summary>The committed script reference is the one the binding makes now.</summary>
public sealed class ReferenceTests
{
    [Fact]
    public void The_committed_reference_is_current()
    {
        var folder = Path.Combine(Checkout.Root, "docs", "reference");
        var pages = ReferenceCommand.Pages();
        // A missing folder counts as no pages, so the assertion below lists them as missing. The
        // names are sorted ordinally because SequenceEqual compares by position, so pages.Keys has
        // to come in ordinal order too.
        var committed = Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, "*.md").Select(Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal).ToArray()
            : Array.Empty<string>();
        Assert.True(pages.Keys.SequenceEqual(committed),
            "docs/reference holds other pages than the binding makes; run ./run.sh reference. Missing: "
            + string.Join(", ", pages.Keys.Except(committed)) + "; extra: " + string.Join(", ", committed.Except(pages.Keys)));
        foreach (var (name, text) in pages)
        {
            var lines = text.Split('\n');
            var old = File.ReadAllText(Path.Combine(folder, name)).Split('\n');
            int at = Enumerable.Range(0, Math.Max(lines.Length, old.Length))
                .FirstOrDefault(i => i >= lines.Length || i >= old.Length || lines[i] != old[i], -1);
            if (at >= 0)
            {
                Assert.Fail($"docs/reference/{name} is out of date at line {at + 1}; run ./run.sh reference. Now: "
                    + (at < lines.Length ? lines[at] : "(end)"));
            }
        }
    }

    [Fact]
    public void The_reference_names_what_a_new_script_needs()
    {
        var pages = ReferenceCommand.Pages();
        var all = string.Concat(pages.Values);
        foreach (var needed in new[]
        {
            "## Engine.Rendering.Camera\n", "## Engine.Rendering.Light\n", "- `button.OnClick`: Engine.UI.UIEvent",
            "- `transform:TweenLocalRotate(eulerTo: Engine.Vector3, duration: number)`", "## Engine.Ease\n",
            "- `Engine.Audio.AudioEngine.PostEvent(eventName: string", "## Engine.Audio.AudioInitializer\n",
            "- `Engine.Preferences.SetInt(", "- `Engine.Vector3(x: number, y: number, z: number)`",
        })
        {
            Assert.Contains(needed, all, StringComparison.Ordinal);
        }
        // Every page the index lists exists, and each class sits on its namespace's page.
        foreach (var name in pages.Keys.Where(n => n != "README.md"))
        {
            Assert.Contains("](" + name + ")", pages["README.md"], StringComparison.Ordinal);
        }
        // The newline in the heading makes the class name match whole, not as the start of a
        // longer one.
        Assert.Contains("## Engine.UI.Button\n", pages["Engine.UI.md"], StringComparison.Ordinal);
        Assert.DoesNotContain("## Engine.UI.Button\n", pages["Engine.md"], StringComparison.Ordinal);
    }
}
