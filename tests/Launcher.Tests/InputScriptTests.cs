/*
 * Checks how InputScript reads its lines and when the events reach the engine. The parsing tests
 * need no engine and look at the FormatException, which names file and line. The replay test boots
 * a rig, injects the events of each frame before stepping it, and notes from an Update callback
 * what Input shows.
 */
using System;
using System.Linq;
using Engine;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Launcher.Tests;

public sealed class InputScriptTests
{
    /// <summary>
    /// Places are counted from 0 at the frame number: in "3 click left 1 -Infinity" the bad value
    /// is at place 4. 1e39 is refused as it is beyond the range of a float.
    /// </summary>
    [Theory]
    [InlineData("x move 1 2", "a.txt:1: a line starts with a frame number")]
    [InlineData("3 move 1", "a.txt:1: \"move\" takes 2 argument(s)")]
    [InlineData("3 down centre", "a.txt:1: unknown button \"centre\"")]
    [InlineData("3 key press A", "a.txt:1: \"key\" is followed by down or up")]
    [InlineData("3 key down Hyper", "a.txt:1: unknown key \"Hyper\"")]
    [InlineData("3 jump", "a.txt:1: unknown event \"jump\"")]
    [InlineData("3 move a 2", "a.txt:1: \"move\" needs a number at place 2")]
    [InlineData("3 move NaN 2", "a.txt:1: \"move\" needs a number at place 2")]
    [InlineData("3 click left 1 -Infinity", "a.txt:1: \"click\" needs a number at place 4")]
    [InlineData("3 scroll 0 1e39", "a.txt:1: \"scroll\" needs a number at place 3")]
    public void BadLinesNameFileAndLine(string line, string message)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse("a.txt", new[] { line }));
        Assert.StartsWith(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void FramesMayNotGoBack()
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse("a.txt", new[] { "# start", "5 move 1 1", "", "4 up left" }));
        Assert.Equal("a.txt:4: frame 4 comes after frame 5", e.Message);
    }

    /// <summary>Replayed events reach the engine's input in the frames they name, through its real queue.</summary>
    [Fact]
    public void ReplayArrivesInItsFrames()
    {
        using var rig = EngineRig.Boot();
        var script = InputScript.Parse("a.txt", new[] { "2 click left 100 50", "4 key down Escape", "5 text hi there" });
        var seen = new System.Collections.Generic.List<string>();
        int frame = 0;
        using var watch = FrameLoop.Register(FrameStage.Update, () =>
        {
            if (Input.GetMouseButtonDown(0))
            {
                seen.Add($"{frame}: press at {Input.MousePosition.x},{Input.MousePosition.y}");
            }
            if (Input.GetMouseButtonUp(0))
            {
                seen.Add($"{frame}: release");
            }
            if (Input.GetKeyDown(Key.Escape))
            {
                seen.Add($"{frame}: back");
            }
            if (Input.InputString.Length > 0)
            {
                seen.Add($"{frame}: typed {Input.InputString}");
            }
        }, 0, "watch");
        for (frame = 1; frame <= 6; frame++)
        {
            // Injection comes before the step so that the callback sees the events in that same
            // frame; it reads the loop's own frame variable.
            script.InjectFor(frame);
            rig.Step();
        }
        // The click's release shows one frame after its press, and the three lines parse to five
        // events.
        Assert.Equal(new[] { "2: press at 100,50", "3: release", "4: back", "5: typed hi there" }, seen.ToArray());
        Assert.Equal(5, script.Events.Count());
    }
}
