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
}
