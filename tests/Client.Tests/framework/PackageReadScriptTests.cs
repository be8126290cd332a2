using System;
using System.Collections.Generic;
using System.IO;
using Orvella.Client.Tests.Script;
using Xunit;

namespace Orvella.Client.Tests.Framework;

public sealed class PackageReadScriptTests
{
    // A missing file reached the script as the platform's FileNotFoundException with the host's frames, naming no
    // call, and a folder as an IOException with them; the read's callback never ran, and neither did a copy's write.
    // Each read still stops there.
    [Theory]
    [InlineData("Common.Utils.FileIOHelper.ReadFileAsync_StreamAssets(missing, function() got = true end)", "Common.Utils.FileIOHelper.ReadFileAsync_StreamAssets", false)]
    [InlineData("Common.Utils.FileIOHelper.ReadFileAsyncToUtf8_StreamAssets(missing, function() got = true end)", "Common.Utils.FileIOHelper.ReadFileAsyncToUtf8_StreamAssets", false)]
    [InlineData("Common.Utils.FileOpHelper.CopyStreamingAssetsFile_Async(missing, out)", "Common.Utils.FileOpHelper.CopyStreamingAssetsFile_Async", false)]
    [InlineData("Common.Utils.FileIOHelper.ReadFileAsync_StreamAssets(missing, function() got = true end)", "Common.Utils.FileIOHelper.ReadFileAsync_StreamAssets", true)]
    [InlineData("Common.Utils.FileOpHelper.CopyStreamingAssetsFile_Async(missing, out)", "Common.Utils.FileOpHelper.CopyStreamingAssetsFile_Async", true)]
    public void A_missing_file_or_a_folder_is_one_line_naming_the_call_and_the_file(string read, string call, bool folder)
    {
        using var temp = new TempFolder();
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var missing = temp[folder ? "sub" : "none.txt"];
        if (folder) Directory.CreateDirectory(missing);
        boot.Lua.SetGlobal("missing", missing);
        boot.Lua.SetGlobal("out", temp["out.txt"]);
        boot.Lua.DoString("Engine.SceneObject('Reader'):AddComponent(typeof(Engine.UI.Image)):StartRoutine(" + read + ")");
        boot.Rig.Step(3);
        var said = Assert.Single(boot.Rig.Logs, m => m.Kind >= Engine.LogKind.Error);
        Assert.Equal("routine on Reader: " + call + (folder ? ": " + missing + " is a folder, not a file" : ": no file at " + missing), said.Text);
        Assert.DoesNotContain("Exception", said.Text + said.Trace, StringComparison.Ordinal);
        Assert.Null(boot.Lua.GetGlobal("got"));
        Assert.False(File.Exists(temp["out.txt"]));
    }

    // A pipe or a device handed to the package reads from a script: each is one line naming the call and the file,
    // in the script's words, and nothing is delivered or written. The routines told the host's exception by its kind
    // ("IOException: ...") with its frames.
    [Fact]
    public void A_pipe_or_a_device_is_one_line_naming_the_call_and_the_file()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var temp = new TempFolder();
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var pipe = Orvella.Tests.Rig.Pipes.Make(temp["feed"]);
        boot.Lua.SetGlobal("out", temp["out.txt"]);
        foreach (var (path, call, read) in new[]
        {
            (pipe, "Common.Utils.FileIOHelper.ReadFileAsync_StreamAssets", "Common.Utils.FileIOHelper.ReadFileAsync_StreamAssets(path, function() got = true end)"),
            ("/dev/zero", "Common.Utils.FileOpHelper.CopyStreamingAssetsFile_Async", "Common.Utils.FileOpHelper.CopyStreamingAssetsFile_Async(path, out)"),
        })
        {
            boot.Rig.ClearLogs();
            boot.Lua.SetGlobal("path", path);
            boot.Lua.DoString("Engine.SceneObject('Reader'):AddComponent(typeof(Engine.UI.Image)):StartRoutine(" + read + ")");
            boot.Rig.Step(3);
            var said = Assert.Single(boot.Rig.Logs, m => m.Kind >= Engine.LogKind.Error);
            Assert.Equal("routine on Reader: " + call + ": " + path + " is a pipe, socket or device, not a file", said.Text);
            Assert.DoesNotContain("Exception", said.Text + said.Trace, StringComparison.Ordinal);
        }

        // The blocking read was said well already: it stays as it is.
        boot.Lua.DoString("local ok, e = pcall(Common.Utils.FileIOHelper.ReadFile_StreamAssets, path) blocking = e");
        Assert.Equal("/dev/zero was not read: it is a pipe, socket or device, not a file", Tail(boot.Lua.GetGlobal("blocking")));
        Assert.Null(boot.Lua.GetGlobal("got"));
        Assert.False(File.Exists(temp["out.txt"]));
    }

    // An error's text past the script's position ("[string ...]:N: ").
    private static string? Tail(object? error) => error is string s ? s[(s.IndexOf(": ", StringComparison.Ordinal) + 2)..] : null;
}
