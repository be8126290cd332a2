/*
 * Checks FileIOHelper's reads, writes and image loads on real files in temporary folders, together
 * with PathPlus.Combine. Many tests list the folder after a write, so that a leftover working file
 * or empty folder fails them as well as wrong contents. A missing file gives null from a read and
 * a 1 by 1 texture from an image load, while a write without a usable path throws. Two tests call
 * through Lua's pcall, where a refusal shows as false and an error text.
 */
using System;
using System.IO;
using System.Linq;
using Common.Utils;
using Engine;
using Engine.Rendering;
using Kitbay;
using Xunit;

namespace Orvella.Client.Tests.Framework;

public class FileIOHelperTests
{
    [Fact]
    public void WritesCreateTheFolderAndHonourTheLength()
    {
        using var temp = new TempFolder();
        var path = temp["a/b/c.bin"];
        FileIOHelper.WriteBytesToFile(path, new byte[] { 1, 2, 3, 4 });
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, File.ReadAllBytes(path));
        // A length of 2 takes the first two of the three bytes, and the four bytes written earlier
        // are replaced as a whole, not overlaid.
        FileIOHelper.WriteBytesToFile(path, new byte[] { 9, 8, 7 }, 2);
        Assert.Equal(new byte[] { 9, 8 }, File.ReadAllBytes(path));
        FileIOHelper.WriteBytesToFile(path, new byte[] { 5 }, 0);
        Assert.Empty(File.ReadAllBytes(path));
        // Null contents count as empty: the call does not throw, and the file is still there with
        // zero bytes.
        FileIOHelper.WriteBytesToFile(path, null);
        Assert.Empty(File.ReadAllBytes(path));

        FileIOHelper.WriteTextToFile(temp["t.txt"], "héllo");
        Assert.Equal("héllo", FileIOHelper.ReadFileToUtf8(temp["t.txt"]));
        // After four writes to c.bin, the listing shows that no working file was left beside it.
        Assert.Equal(new[] { "c.bin" }, Directory.GetFiles(temp["a/b"]).Select(Path.GetFileName));
    }

    // The longest names a folder takes: 255 bytes of UTF-8, here in Chinese (3 bytes a character) and in ASCII.
    [Theory]
    [InlineData(85, '字')]
    [InlineData(255, 'n')]
    public void AFileNameAtTheFoldersLimitIsWrittenAndCopiedAsAnyOther(int count, char c)
    {
        using var temp = new TempFolder();
        // The name already fills the 255 bytes, so a write or copy that made its working file by
        // adding an ending to this name would fail here.
        var name = new string(c, count);
        FileIOHelper.WriteTextToFile(temp["a/" + name], "long");
        Assert.Equal("long", FileIOHelper.ReadFileToUtf8(temp["a/" + name]));
        Assert.True(FileOpHelper.CopyFile(temp["a/" + name], temp["b/" + name], true));
        Assert.Equal("long", File.ReadAllText(temp["b/" + name]));
        Assert.Equal(new[] { name }, Directory.GetFiles(temp["b"]).Select(Path.GetFileName));
    }

    [Fact]
    public void WritersOnSeveralThreadsNeverMixTheirBytes()
    {
        using var temp = new TempFolder();
        var path = temp["shared.bin"];
        var contents = Enumerable.Range(1, 8).Select(i => Enumerable.Repeat((byte)i, 256 * 1024).ToArray()).ToArray();
        // The 64 writes share eight contents, eight writes to each, and race for one path. Which
        // one ends last is open, but it must leave its 256 KiB whole.
        System.Threading.Tasks.Parallel.For(0, 64, i => FileIOHelper.WriteBytesToFile(path, contents[i % 8]));
        var written = File.ReadAllBytes(path);
        // The eight arrays differ from one another at every position, so a mixed or cut-short file
        // equals none of them.
        Assert.Contains(contents, c => c.AsSpan().SequenceEqual(written));
        Assert.Equal(new[] { "shared.bin" }, Directory.GetFiles(temp.Path).Select(Path.GetFileName));
    }

    // Each names a folder: the write made the folder that holds it, then failed on the name and left that behind.
    [Theory]
    [InlineData("b/")]
    [InlineData("b/.")]
    [InlineData("b/..")]
    public void AWriteToAPathNamingAFolderIsRefusedAndLeavesNothing(string name)
    {
        using var temp = new TempFolder();
        // Path.Combine keeps a closing separator, "." or ".." as written, so the helper receives
        // the name unresolved and has to see for itself that it means a folder.
        var error = Assert.Throws<ArgumentException>(() => FileIOHelper.WriteTextToFile(Path.Combine(temp.Path, name), "lost"));
        Assert.StartsWith("the path names a folder, not a file", error.Message, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFileSystemEntries(temp.Path));
    }

    [Fact]
    public void AnOversizedLengthThrowsAndLeavesTheFileAsItWas()
    {
        using var temp = new TempFolder();
        var path = temp.File("keep.bin", text: "precious");
        // Five bytes are asked of an array of two. The length has to be checked before the file is
        // touched, or the old text would be lost to a write that fails.
        Assert.Throws<ArgumentOutOfRangeException>(() => FileIOHelper.WriteBytesToFile(path, new byte[] { 1, 2 }, 5));
        Assert.Equal("precious", File.ReadAllText(path));
    }

    [Fact]
    public void AWriteWithoutAPathFailsTheCallByNameInsteadOfPassingForDone()
    {
        using var boot = new Orvella.Client.Tests.Script.GameBoot(new System.Collections.Generic.Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        boot.Lua.DoString("""
            local F = Common.Utils.FileIOHelper
            okEmpty, emptyError = pcall(F.WriteBytesToFile, '', 'abc')
            okNil, nilError = pcall(F.WriteTextToFile, nil, 'abc')
            """);
        Assert.Equal((false, false), (boot.Lua.GetGlobal("okEmpty"), boot.Lua.GetGlobal("okNil")));
        Assert.Contains("WriteBytesToFile: argument #1 (path): the path is empty", (string)boot.Lua.GetGlobal("emptyError")!, StringComparison.Ordinal);
        Assert.Contains("WriteTextToFile: argument #1 (path): the path is nil", (string)boot.Lua.GetGlobal("nilError")!, StringComparison.Ordinal);
        // .NET adds "(Parameter 'path')" to the message of an argument exception. The script's
        // message already names the argument, so that ending must be taken off.
        Assert.DoesNotContain("Parameter", (string)boot.Lua.GetGlobal("nilError")!, StringComparison.Ordinal);
    }

    // A write or copy the full disk refused left the folders it had made on the way, empty. Those go again; a folder
    // that was there before, or that holds something by then, stays.
    [Fact]
    public void AWriteTheFullDiskRefusesTakesAwayTheEmptyFoldersItMade()
    {
        // The copy's source lies outside the small disk, so that it can be written whole and only
        // the destination runs out of space.
        using var source = new TempFolder();
        File.WriteAllBytes(source["big.bin"], new byte[65536]);
        using var disk = new Orvella.Tests.Rig.SmallDisk("1m");
        // This folder has to exist before the disk is filled, as it stands for one the refused
        // write did not make.
        Directory.CreateDirectory(Path.Combine(disk.Path, "kept"));
        disk.Fill();
        using var boot = new Orvella.Client.Tests.Script.GameBoot(new System.Collections.Generic.Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        boot.Lua.SetGlobal("root", disk.Path);
        boot.Lua.SetGlobal("big", source["big.bin"]);
        boot.Lua.DoString("""
            local F = Common.Utils.FileIOHelper
            okNew = pcall(F.WriteTextToFile, root .. '/saves/slot1/a😀b.txt', string.rep('x', 65536))
            okKept = pcall(F.WriteTextToFile, root .. '/kept/inner/a.txt', string.rep('x', 65536))
            okCopy = pcall(Common.Utils.FileOpHelper.CopyFile, big, root .. '/copies/big.bin', true)
            """);
        Assert.Equal((false, false, false), (boot.Lua.GetGlobal("okNew"), boot.Lua.GetGlobal("okKept"), boot.Lua.GetGlobal("okCopy")));
        Assert.False(Directory.Exists(Path.Combine(disk.Path, "saves")));
        Assert.Equal([".filler", "kept"], Directory.EnumerateFileSystemEntries(disk.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // The second write made "inner" on its way; that goes again, while "kept" around it stays.
        Assert.Empty(Directory.EnumerateFileSystemEntries(Path.Combine(disk.Path, "kept")));
    }

    [Fact]
    public void ReadsGiveNullForMissingFilesWithoutALogLine()
    {
        using var temp = new TempFolder();
        using var log = new LogCapture();
        Assert.Null(FileIOHelper.ReadFile(temp["none"]));
        Assert.Null(FileIOHelper.ReadFileToUtf8(temp["none"]));
        // A path that names a folder reads as no file, with null and no exception.
        Assert.Null(FileIOHelper.ReadFile(temp.Path));
        Assert.Empty(log.Lines);

        // The argument is a file's path: the folders leading to it are made, and its last part is
        // not.
        FileIOHelper.CreateFolder(temp["x/y/z.txt"]);
        Assert.True(Directory.Exists(temp["x/y"]));
        Assert.False(Directory.Exists(temp["x/y/z.txt"]));

        var file = temp.File("gone.txt");
        FileIOHelper.DeleteFile(file);
        // The second delete finds nothing and must pass without an exception.
        FileIOHelper.DeleteFile(file);
        Assert.False(File.Exists(file));
    }

    /// <summary>
    /// The first part picks the separator: one that starts with http, in either case, joins with
    /// "/", and the others join with a backslash. Separators at the seams are merged, so "x\" and
    /// "\y" give "x/y" after the host, and a single part gets a closing separator.
    /// </summary>
    [Theory]
    [InlineData(new[] { "http://host/", "/a/", "b" }, "http://host/a/b")]
    [InlineData(new[] { "root", "a", "b" }, "root\\a\\b")]
    [InlineData(new[] { "only" }, "only\\")]
    [InlineData(new[] { "HTTPS://h", "x\\", "\\y" }, "HTTPS://h/x/y")]
    public void PathPartsJoinWithOneSeparator(string[] parts, string want)
    {
        Assert.Equal(want, PathPlus.Combine(parts));
    }

    [Fact]
    public void CombiningNothingIsAnError()
    {
        Assert.Equal("please input path", Assert.Throws<ArgumentException>(() => PathPlus.Combine()).Message);
    }

    [Fact]
    public void ATextureTakesTheImageSizeOrStaysBlank()
    {
        using var temp = new TempFolder();
        var pixels = new Color32[3 * 2];
        pixels[1] = new Color32(255, 0, 0, 255);
        var png = temp["p.png"];
        File.WriteAllBytes(png, ImageCodec.EncodePng(3, 2, pixels));
        var texture = FileIOHelper.LoadTexture2DByIO(png);
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.Equal(new Color32(255, 0, 0, 255), texture.GetPixels32()[1]);

        var sprite = FileIOHelper.LoadSpriteByIO(png);
        Assert.Equal((0f, 0f, 3f, 2f), (sprite.Rect.x, sprite.Rect.y, sprite.Rect.width, sprite.Rect.height));
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
        // A pixel takes four bytes, so the red one at index 1 lies in bytes 4 to 7.
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, sprite.Texture.Pixels[4..8]);

        var blank = FileIOHelper.LoadTexture2DByIO(temp["missing.png"]);
        Assert.Equal((1, 1), (blank.Width, blank.Height));
        // A file that exists but cannot be decoded ends in the same blank texture as a missing
        // one.
        var junk = FileIOHelper.LoadTexture2DByIO(temp.File("junk.png", 40));
        Assert.Equal((1, 1), (junk.Width, junk.Height));
    }
}
