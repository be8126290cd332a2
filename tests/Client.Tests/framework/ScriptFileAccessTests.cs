using System.Linq;
using System.IO;
using Common.Utils;
using Orvella.Lua;
using Xunit;

namespace Orvella.Client.Tests.Framework;

public sealed class ScriptFileAccessTests : System.IDisposable
{
    private readonly LuaState lua = new();
    private readonly TempFolder temp = new();

    public ScriptFileAccessTests()
    {
        lua.PublishMarked(typeof(FileIOHelper).Assembly);
        lua.SetGlobal("root", temp.Path.Replace('\\', '/'));
    }

    public void Dispose()
    {
        lua.Dispose();
        temp.Dispose();
    }

    [Fact]
    public void ScriptsWriteReadCopyAndDeleteFiles()
    {
        var result = lua.DoString(@"
            local io, op = Common.Utils.FileIOHelper, Common.Utils.FileOpHelper
            io.WriteTextToFile(root .. '/a/note.txt', 'hello')
            local copied = op.CopyFile(root .. '/a/note.txt', root .. '/b/note.txt', true)
            local text = io.ReadFileToUtf8(root .. '/b/note.txt')
            local size = op.GetFileSize(root .. '/b/note.txt')
            op.DeleteFilesAndFolders(root .. '/a', true)
            return copied, text, size, op.isFileExist(root .. '/a/note.txt'), io.ReadFileToUtf8(root .. '/none')");
        Assert.Equal(new object?[] { true, "hello", 5.0, false, null }, result);
        Assert.False(Directory.Exists(temp["a"]));
    }

    // A script's progress callback that raises at the first file, and a finish callback that raises: each is one line
    // in the script's words with its traceback, and the copy goes on to its end.
    [Fact]
    public void AScriptsCopyCallbacksThatRaiseAreTheirOwnErrorsAndTheCopyGoesOn()
    {
        temp.File("src/a.txt");
        temp.File("src/b.txt");
        using var log = new LogCapture();
        var result = lua.DoString(@"
            local cb = Common.Utils.CopyCallback()
            local told, finished = 0, nil
            cb.totalSize = 2
            cb.onPostOne = function(path) told = told + 1 if told == 1 then error('progress broke') end end
            cb.onFinished = function(last, ok) finished = ok error('finish broke') end
            local ok = Common.Utils.FileOpHelper.CopyDirectoryAllChildren(root .. '/src', root .. '/dst', nil, nil, true, cb)
            return ok, told, finished, cb.hasSize");
        Assert.Equal(new object?[] { true, 2.0, true, 2.0 }, result);
        foreach (var what in new[] { "progress broke", "finish broke" })
        {
            var told = Assert.Single(log.Texts, t => t.Contains(what, System.StringComparison.Ordinal));
            Assert.Contains("callback failed", told, System.StringComparison.Ordinal);
            Assert.Contains("\nstack traceback:", told, System.StringComparison.Ordinal);
        }
    }

    // The copy's callbacks were each called as one: one that raised kept those after it untold, and one that another
    // took off was called all the same.
    [Theory]
    [InlineData("error(kind .. ' broke')", "onFinished,onPostOne")]
    [InlineData("cb[kind] = cb[kind] - second[kind]", "")]
    public void EachCopyCallbackAScriptAddsIsToldAlone(string first, string told)
    {
        temp.File("src/a.txt");
        using var log = new LogCapture();
        var result = lua.DoString((@"
            cb = Common.Utils.CopyCallback()
            cb.totalSize = 1
            local told, heard = {}, {}
            second = {}
            for _, kind in ipairs({ 'onPostOne', 'onFinished' }) do
              second[kind] = function() if not heard[kind] then heard[kind] = true told[#told + 1] = kind end end
              cb[kind] = function() FIRST end
              cb[kind] = cb[kind] + second[kind]
            end
            local ok = Common.Utils.FileOpHelper.CopyDirectoryAllChildren(root .. '/src', root .. '/dst', nil, nil, true, cb)
            table.sort(told)
            return ok, table.concat(told, ',')").Replace("FIRST", first, System.StringComparison.Ordinal));
        Assert.Equal(new object?[] { true, told }, result);
    }

    // A nil folder joined to a name is the bare name: the delete would reach a file of the working folder.
    [Fact]
    public void ADeleteGivenANilFolderIsRefusedAndTouchesNothing()
    {
        var name = "orvella-delete-probe-" + System.Guid.NewGuid().ToString("N") + ".txt";
        var bystander = Path.Combine(Directory.GetCurrentDirectory(), name);
        File.WriteAllText(bystander, "keep");
        try
        {
            lua.SetGlobal("name", name);
            var said = (string)lua.DoString(@"
                local ok, err = pcall(Common.Utils.FileOpHelper.DeleteFile, nil, name)
                return tostring(ok) .. ' ' .. tostring(err)")[0]!;
            Assert.StartsWith("false ", said, System.StringComparison.Ordinal);
            Assert.Contains("folder", said, System.StringComparison.Ordinal);
            Assert.True(File.Exists(bystander));

            // Two empty halves name no file: the platform's refusal named neither the call nor either half.
            said = (string)lua.DoString(@"
                local ok, err = pcall(Common.Utils.FileOpHelper.DeleteFile, '', '')
                return tostring(ok) .. ' ' .. tostring(err)")[0]!;
            Assert.Equal("false Common.Utils.FileOpHelper.DeleteFile: argument #2 (name): no file was named: the folder and the name are both empty", said);

            // A folder under the name was said with the member named twice, the runtime's exception name between.
            Directory.CreateDirectory(temp["sub😀"]);
            lua.SetGlobal("name", "sub😀");
            said = (string)lua.DoString(@"
                local ok, err = pcall(Common.Utils.FileOpHelper.DeleteFile, root .. '/', name)
                return tostring(ok) .. ' ' .. tostring(err)")[0]!;
            Assert.Equal("false Common.Utils.FileOpHelper.DeleteFile: " + lua.GetGlobal("root") + "/sub😀 is a folder, not a file", said);
            Assert.True(Directory.Exists(temp["sub😀"]));

            // The whole-file helper's delete took the folder for a file not there, and said it was done.
            said = (string)lua.DoString(@"
                local ok, err = pcall(Common.Utils.FileIOHelper.DeleteFile, root .. '/' .. name)
                return tostring(ok) .. ' ' .. tostring(err)")[0]!;
            Assert.Equal("false Common.Utils.FileIOHelper.DeleteFile: " + lua.GetGlobal("root") + "/sub😀 is a folder, not a file", said);
            Assert.True(Directory.Exists(temp["sub😀"]));
        }
        finally
        {
            File.Delete(bystander);
        }
    }

    // Handed a nil or an empty path, these did nothing and said nothing, as if a file had been deleted or a folder made.
    [Theory]
    [InlineData("DeleteFile(nil)", "FileIOHelper.DeleteFile: argument #1 (path) was nil")]
    [InlineData("DeleteFile('')", "FileIOHelper.DeleteFile: argument #1 (path): the path is empty, so no file is named")]
    [InlineData("CreateFolder(nil)", "FileIOHelper.CreateFolder: argument #1 (path) was nil")]
    [InlineData("CreateFolder('')", "FileIOHelper.CreateFolder: argument #1 (path): the path is empty, so no folder is named")]
    public void A_delete_or_folder_given_no_path_is_refused_by_its_argument(string call, string said)
    {
        var result = lua.DoString("local ok, err = pcall(function() Common.Utils.FileIOHelper." + call + " end) return ok, tostring(err)");
        Assert.Equal(false, result[0]);
        Assert.Contains(said, (string)result[1]!, System.StringComparison.Ordinal);
    }

    // A file a read-only disk keeps gave the same quiet false as a file that was never there.
    [Fact]
    public void ADeleteTheDiskRefusesIsFalseAndSaysWhy()
    {
        using var rig = Orvella.Tests.Rig.EngineRig.Boot();
        using var disk = new Orvella.Tests.Rig.SmallDisk("1m");
        File.WriteAllText(Path.Combine(disk.Path, "n.txt"), "keep");
        disk.ReadOnly(true);
        lua.SetGlobal("disk", disk.Path);
        var result = lua.DoString("return Common.Utils.FileOpHelper.DeleteFiles(disk, 'n.txt'), Common.Utils.FileOpHelper.DeleteFiles(disk, 'none.txt')");
        disk.ReadOnly(false);
        Assert.Equal(new object?[] { false, false }, result);
        Assert.True(File.Exists(Path.Combine(disk.Path, "n.txt")));
        var line = Assert.Single(rig.Errors);
        Assert.Contains("DeleteFiles: n.txt in " + disk.Path + " could not be deleted: the disk is read-only", line, System.StringComparison.Ordinal);
    }

    [Fact]
    public void ScriptsListATreeIntoAListTheyHold()
    {
        using var boot = new Orvella.Client.Tests.Script.GameBoot(new System.Collections.Generic.Dictionary<string, string>
        {
            ["Main.lua"] = """
                function Main()
                    local io, op = Common.Utils.FileIOHelper, Common.Utils.FileOpHelper
                    local root = Common.Utils.PathHelper.getWritablePath() .. "tree"
                    io.WriteTextToFile(root .. "/a.txt", "a")
                    io.WriteTextToFile(root .. "/sub/b.txt", "b")
                    local found = LuaBridge.ins:ArrayToList({})
                    op.GetAllFiles(root, found, { "*.txt", "*.*" })
                    TDebug.logInfo("found " .. found.Count .. " " .. tostring(found[0]:find("/tree/", 1, true) ~= nil))
                end
                """,
        });
        Assert.Contains("found 2 true", boot.Lines);
    }

    [Fact]
    public void ScriptsFollowAFolderCopyThroughItsRecord()
    {
        temp.File("src/x.txt");
        temp.File("src/y.txt");
        var result = lua.DoString(@"
            local cb = Common.Utils.CopyCallback()
            cb.totalSize = 2
            local ok = Common.Utils.FileOpHelper.CopyDirectoryAllChildren(root .. '/src', root .. '/dst', nil, nil, false, cb)
            return ok, cb.hasSize, cb.progress");
        Assert.Equal(new object?[] { true, 2.0, 1.0 }, result);
    }

    [Fact]
    public void ScriptsListATreeIntoAPlainTable()
    {
        temp.File("tree/a.txt");
        temp.File("tree/sub/b.txt");
        var result = lua.DoString(@"
            local found = { 'kept' }
            Common.Utils.FileOpHelper.GetAllFiles(root .. '/tree', found, { '*.txt', '*.*' })
            table.sort(found)
            -- An empty list of patterns is no pattern given: every file, as with none.
            local all = {}
            Common.Utils.FileOpHelper.GetAllFiles(root .. '/tree', all, {})
            return #found, found[1]:sub(-10), found[2]:sub(-14), found[3], #all");
        Assert.Equal(new object?[] { 3.0, "tree/a.txt", "tree/sub/b.txt", "kept", 2.0 }, result);
    }

    // A copy onto a file that is there, into a read-only disk or a full one, and a delete in a missing folder or on a
    // read-only disk said what went wrong in the platform's words: "The file '…' already exists.", "Read-only file
    // system : '…'", "Could not find a part of the path", naming a path alone and never the copy's two files. So did
    // a folder emptied on a read-only disk.
    [Fact]
    public void FileOperationsTheDiskRefusesSayWhichFilesAndWhy()
    {
        temp.File("a/note.txt");
        temp.File("b/note.txt");
        using var full = new Orvella.Tests.Rig.SmallDisk("1m");
        full.Fill();
        using var locked = new Orvella.Tests.Rig.SmallDisk("1m");
        File.WriteAllText(Path.Combine(locked.Path, "kept.txt"), "k");
        locked.ReadOnly(true);
        try
        {
            lua.SetGlobal("full", full.Path);
            lua.SetGlobal("locked", locked.Path);
            var said = lua.DoString(@"
                local op = Common.Utils.FileOpHelper
                local function try(f, ...) local ok, err = pcall(f, ...) return tostring(ok) .. ' ' .. tostring(err) end
                local from = root .. '/a/note.txt'
                return try(op.CopyFile, from, root .. '/b/note.txt'), try(op.CopyFile, from, locked .. '/x.txt', true),
                    try(op.CopyFile, from, locked .. '/sub/x.txt', true), try(op.CopyFile, from, full .. '/x.txt'),
                    try(op.CopyStreamingAssetsFile, from, locked .. '/y.txt'), try(op.CopyStreamingAssetsFile, from, full .. '/y.txt'),
                    try(op.DeleteFile, root .. '/none/', 'x.txt'), try(op.DeleteFile, locked .. '/', 'kept.txt'),
                    try(op.DeleteFilesAndFolders, locked, true), try(op.DeleteAllChild, locked, 0)");
            string root = (string)lua.GetGlobal("root")!, from = root + "/a/note.txt", copy = "Common.Utils.FileOpHelper.CopyFile: copying " + from + " to ";
            string assets = "Common.Utils.FileOpHelper.CopyStreamingAssetsFile: copying " + from + " to ", delete = "false Common.Utils.FileOpHelper.DeleteFile: ";
            Assert.Equal(new object?[]
            {
                "false " + copy + root + "/b/note.txt failed: " + root + "/b/note.txt is there already, and no overwrite was asked for",
                "false " + copy + locked.Path + "/x.txt failed: the disk is read-only",
                "false Common.Utils.FileOpHelper.CopyFile: the folder " + locked.Path + "/sub cannot be made: the disk is read-only",
                "false " + copy + full.Path + "/x.txt failed: no space left on the disk",
                "false " + assets + locked.Path + "/y.txt failed: the disk is read-only",
                "false " + assets + full.Path + "/y.txt failed: no space left on the disk",
                delete + root + "/none/x.txt could not be deleted: its folder does not exist",
                delete + locked.Path + "/kept.txt could not be deleted: the disk is read-only",
                "false Common.Utils.FileOpHelper.DeleteFilesAndFolders: " + locked.Path + "/kept.txt could not be deleted: the disk is read-only",
                "false Common.Utils.FileOpHelper.DeleteAllChild: " + locked.Path + "/kept.txt could not be deleted: the disk is read-only",
            }, said);
            Assert.Equal("k", File.ReadAllText(Path.Combine(locked.Path, "kept.txt")));
        }
        finally
        {
            locked.ReadOnly(false);
        }
    }

    // A folder, or a link to one, that a read-only disk refuses to let go said so in the platform's words, naming the
    // path alone and not the delete, as its files did; so did a file deleted by the whole-file helper.
    [Fact]
    public void AFolderOrLinkTheDiskRefusesToDeleteSaysWhichAndWhy()
    {
        using var locked = new Orvella.Tests.Rig.SmallDisk("1m");
        Directory.CreateDirectory(Path.Combine(locked.Path, "empty"));
        locked.ReadOnly(true);
        using var linked = new Orvella.Tests.Rig.SmallDisk("1m");
        Directory.CreateDirectory(Path.Combine(linked.Path, "target"));
        Directory.CreateSymbolicLink(Path.Combine(linked.Path, "link"), Path.Combine(linked.Path, "target"));
        File.WriteAllText(Path.Combine(linked.Path, "kept"), "x");
        linked.ReadOnly(true);
        try
        {
            lua.SetGlobal("locked", locked.Path);
            lua.SetGlobal("linked", linked.Path);
            var said = lua.DoString(@"
                local op = Common.Utils.FileOpHelper
                local function try(f, ...) local ok, err = pcall(f, ...) return tostring(ok) .. ' ' .. tostring(err) end
                return try(op.DeleteAllChild, locked, 0), try(op.DeleteFilesAndFolders, linked .. '/link', true),
                    try(Common.Utils.FileIOHelper.DeleteFile, linked .. '/kept')");
            // The folder's refusal comes in the platform's own reason, without its path.
            Assert.StartsWith("false Common.Utils.FileOpHelper.DeleteAllChild: " + locked.Path + "/empty could not be deleted: ", (string)said[0]!, System.StringComparison.Ordinal);
            Assert.DoesNotContain("'", (string)said[0]!, System.StringComparison.Ordinal);
            Assert.Equal("false Common.Utils.FileOpHelper.DeleteFilesAndFolders: " + linked.Path + "/link could not be deleted: the disk is read-only", said[1]);
            Assert.True(Directory.Exists(Path.Combine(linked.Path, "target")));
            // The whole-file helper's delete gave the platform's words too.
            Assert.Equal("false Common.Utils.FileIOHelper.DeleteFile: " + linked.Path + "/kept could not be deleted: the disk is read-only", said[2]);
        }
        finally
        {
            locked.ReadOnly(false);
            linked.ReadOnly(false);
        }
    }

    // An empty destination took the separator the copy appends and became the file system's root, where the
    // copy then wrote the folder's files and reported success.
    // A file where the copy needs a folder: the platform said that file "already exists", or that "a part of the
    // path" was missing, and never that the file stands in the way.
    [Fact]
    public void ACopyBelowAFileNamesTheFileInTheWay()
    {
        using var rig = Orvella.Tests.Rig.EngineRig.Boot();
        temp.File("a/note.txt");
        temp.File("a/plain");
        var said = lua.DoString(@"
            local op = Common.Utils.FileOpHelper
            local function try(f, ...) local ok, err = pcall(f, ...) return tostring(ok) .. ' ' .. tostring(err) end
            local from, plain = root .. '/a/note.txt', root .. '/a/plain'
            return try(op.CopyFile, from, plain .. '/x', true), try(op.CopyFile, from, plain .. '/deeper/x'),
                try(op.CopyStreamingAssetsFile, from, plain .. '/x'),
                op.CopyDirectoryAllChildren(root .. '/a', plain .. '/deeper', nil, nil, false, nil)");
        var root = lua.GetGlobal("root");
        Assert.Equal(new object?[]
        {
            $"false Common.Utils.FileOpHelper.CopyFile: the folder {root}/a/plain cannot be made: {root}/a/plain is a file, not a folder",
            $"false Common.Utils.FileOpHelper.CopyFile: the folder {root}/a/plain/deeper cannot be made: {root}/a/plain is a file, not a folder",
            $"false Common.Utils.FileOpHelper.CopyStreamingAssetsFile: the folder {root}/a/plain cannot be made: {root}/a/plain is a file, not a folder",
            false,
        }, said);
        Assert.Equal($"folder copy {root}/a: the folder {root}/a/plain/deeper cannot be made: {root}/a/plain is a file, not a folder", Assert.Single(rig.Errors));
        Assert.Equal(2, Directory.GetFiles(temp.Path, "*", SearchOption.AllDirectories).Length);
    }

    [Fact]
    public void AFolderCopyGivenNoDestinationFailsAndWritesNothing()
    {
        using var rig = Orvella.Tests.Rig.EngineRig.Boot();
        var name = "orvella-copy-probe-" + System.Guid.NewGuid().ToString("N") + ".txt";
        temp.File("src/" + name);
        lua.SetGlobal("name", name);
        try
        {
            var result = lua.DoString(@"
                local told = {}
                local cb = Common.Utils.CopyCallback()
                cb.onFinished = function(path, ok) told[#told + 1] = '[' .. path .. '] ' .. tostring(ok) end
                local ok = Common.Utils.FileOpHelper.CopyDirectoryAllChildren(root .. '/src', '', nil, nil, true, cb)
                return ok, table.concat(told, ','), Common.Utils.FileOpHelper.isFileExist('/' .. name)");
            Assert.Equal(new object?[] { false, "[] false", false }, result);
            Assert.Contains("no destination folder was given", Assert.Single(rig.Errors), System.StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(Path.Combine("/", name));
        }
    }

    [Fact]
    public void AListingOfAFolderThatIsNotThereNamesTheCallTheArgumentAndTheFolder()
    {
        temp.File("plain.txt");
        var said = lua.DoString(@"
            local op = Common.Utils.FileOpHelper
            local function try(f, ...) local ok, err = pcall(f, ...) return tostring(ok) .. ' ' .. tostring(err) end
            return try(op.GetAllFilesPath, root .. '/none', '*'), try(op.GetAllFiles, root .. '/none', {}),
                try(op.GetAllFilesPath, root .. '/plain.txt', '*'), try(op.GetAllFilesPath, nil, '*')");
        var none = temp["none"].Replace('\\', '/');
        Assert.Equal(new object?[]
        {
            "false Common.Utils.FileOpHelper.GetAllFilesPath: argument #1 (folder): the folder " + none + " does not exist",
            "false Common.Utils.FileOpHelper.GetAllFiles: argument #1 (folder): the folder " + none + " does not exist",
            "false Common.Utils.FileOpHelper.GetAllFilesPath: argument #1 (folder): " + temp["plain.txt"].Replace('\\', '/') + " is a file, not a folder",
            "false Common.Utils.FileOpHelper.GetAllFilesPath: argument #1 (folder) was nil",
        }, said);
    }

    // A pattern is walked by the platform as a path when it holds one: "../*" listed the files beside the folder.
    [Fact]
    public void AListingPatternThatIsAPathIsRefusedAndListsNothingOutsideTheFolder()
    {
        temp.File("beside.txt");
        temp.File("tree/in.txt");
        var said = lua.DoString(@"
            local op = Common.Utils.FileOpHelper
            local function try(f, ...) local ok, err = pcall(f, ...) return tostring(ok) .. ' ' .. tostring(err) end
            local found = {}
            local all = try(op.GetAllFiles, root .. '/tree', found, { '*.txt', '../*.txt' })
            return try(op.GetAllFilesPath, root .. '/tree', '../*'), all, #found, try(op.GetAllFilesPath, root .. '/tree', '/etc/*')");
        Assert.Equal(new object?[]
        {
            "false Common.Utils.FileOpHelper.GetAllFilesPath: argument #2 (pattern): a pattern matches file names, not a path: ../*",
            "false Common.Utils.FileOpHelper.GetAllFiles: argument #3 (patterns): a pattern matches file names, not a path: ../*.txt",
            0.0,
            "false Common.Utils.FileOpHelper.GetAllFilesPath: argument #2 (pattern): a pattern matches file names, not a path: /etc/*",
        }, said);
    }

    // The platform refused a path holding a NUL as "Null character in path.", naming no argument.
    [Fact]
    public void APathHoldingANulIsRefusedByItsArgument()
    {
        temp.File("a/note.txt");
        temp.File("tree/in.txt");
        var said = lua.DoString(@"
            local op = Common.Utils.FileOpHelper
            local function try(f, ...) local ok, err = pcall(f, ...) return tostring(ok) .. ' ' .. tostring(err) end
            return try(op.DeleteFile, root .. '/a/', 'no\0te.txt'), try(op.DeleteFile, root .. '/a\0/', 'note.txt'),
                try(op.CopyFile, root .. '/a/note.txt', root .. '/b\0/note.txt', true),
                try(op.GetAllFilesPath, root .. '/tree', '*\0.txt'), try(op.GetAllFilesPath, root .. '/tree\0', '*'),
                try(Common.Utils.FileIOHelper.WriteTextToFile, root .. '/b\0/note.txt', 'hi'),
                try(Common.Utils.FileIOHelper.CreateFolder, root .. '/b\0/c/note.txt')");
        Assert.Equal(new object?[]
        {
            "false Common.Utils.FileOpHelper.DeleteFile: argument #2 (name): a NUL character is in it, which no file name may hold",
            "false Common.Utils.FileOpHelper.DeleteFile: argument #1 (folder): a NUL character is in it, which no file name may hold",
            "false Common.Utils.FileOpHelper.CopyFile: argument #2 (dest): a NUL character is in it, which no file name may hold",
            "false Common.Utils.FileOpHelper.GetAllFilesPath: argument #2 (pattern): a NUL character is in it, which no file name may hold",
            "false Common.Utils.FileOpHelper.GetAllFilesPath: argument #1 (folder): a NUL character is in it, which no file name may hold",
            "false Common.Utils.FileIOHelper.WriteTextToFile: argument #1 (path): a NUL character is in it, which no file name may hold",
            "false Common.Utils.FileIOHelper.CreateFolder: argument #1 (path): a NUL character is in it, which no file name may hold",
        }, said);
        Assert.True(File.Exists(temp["a/note.txt"]));
        Assert.False(Directory.Exists(temp["b"]));
    }

    [Theory]
    [InlineData("''", "no destination file was given")]
    [InlineData("root .. '/b/'", "the destination {0}/b/ names a folder, not a file")]
    [InlineData("root .. '/b/.'", "the destination {0}/b/. names a folder, not a file")]
    [InlineData("root .. '/b/..'", "the destination {0}/b/.. names a folder, not a file")]
    [InlineData("root .. '/a'", "the destination {0}/a names a folder, not a file")]
    public void ACopyToADestinationThatNamesNoFileNamesTheArgumentAndLeavesNothing(string dest, string expected)
    {
        temp.File("a/note.txt");
        var said = lua.DoString(@"
            local ok, err = pcall(Common.Utils.FileOpHelper.CopyFile, root .. '/a/note.txt', " + dest + @", true)
            return tostring(ok) .. ' ' .. tostring(err)");
        Assert.Equal("false Common.Utils.FileOpHelper.CopyFile: argument #2 (dest): " + string.Format(expected, lua.GetGlobal("root")), said[0]);
        Assert.Equal(new[] { "a" }, Directory.GetDirectories(temp.Path).Select(Path.GetFileName));
        Assert.Single(Directory.GetFiles(temp.Path, "*", SearchOption.AllDirectories));
    }

    // An empty path, or one with a NUL, was taken by the routine forms and failed on their first step, in the
    // platform's words ("The value cannot be an empty string.") that named neither the call nor the argument.
    [Theory]
    [InlineData("''", "the path is empty, so no file is named")]
    [InlineData("'a\\0b'", "a NUL character is in it, which no file name may hold")]
    public void APackageReadRoutineGivenAPathThatNamesNoFileIsRefusedAtTheCall(string path, string error)
    {
        var said = lua.DoString(@"
            local io, op = Common.Utils.FileIOHelper, Common.Utils.FileOpHelper
            local function try(f, ...) local ok, err = pcall(f, ...) return tostring(ok) .. ' ' .. tostring(err) end
            return try(io.ReadFileAsync_StreamAssets, " + path + @", function() end),
                try(io.ReadFileAsyncToUtf8_StreamAssets, " + path + @", function() end),
                try(op.CopyStreamingAssetsFile_Async, " + path + ", root .. '/out.txt')");
        Assert.Equal(new object?[]
        {
            "false Common.Utils.FileIOHelper.ReadFileAsync_StreamAssets: argument #1 (path): " + error,
            "false Common.Utils.FileIOHelper.ReadFileAsyncToUtf8_StreamAssets: argument #1 (path): " + error,
            "false Common.Utils.FileOpHelper.CopyStreamingAssetsFile_Async: argument #1 (src): " + error,
        }, said);
    }

    // The routine forms took a nil path and died on their first step, on a bare exception naming neither the call nor the argument.
    [Fact]
    public void APackageReadRoutineGivenANilPathIsRefusedAtTheCallByName()
    {
        var said = lua.DoString(@"
            local io = Common.Utils.FileIOHelper
            local function try(f) local ok, err = pcall(f, nil, function() end) return tostring(ok) .. ' ' .. tostring(err) end
            local function copy(src, dest) local ok, err = pcall(Common.Utils.FileOpHelper.CopyStreamingAssetsFile_Async, src, dest) return tostring(ok) .. ' ' .. tostring(err) end
            return try(io.ReadFileAsync_StreamAssets), try(io.ReadFileAsyncToUtf8_StreamAssets),
                copy(nil, root .. '/x'), copy(root .. '/x', nil), copy(root .. '/x', ''), copy(root .. '/x', root .. '/'),
                (select(2, pcall(Common.Utils.FileOpHelper.CopyStreamingAssetsFile, root .. '/x', root)))");
        Assert.Equal(new object?[]
        {
            "false Common.Utils.FileIOHelper.ReadFileAsync_StreamAssets: argument #1 (path) was nil",
            "false Common.Utils.FileIOHelper.ReadFileAsyncToUtf8_StreamAssets: argument #1 (path) was nil",
            "false Common.Utils.FileOpHelper.CopyStreamingAssetsFile_Async: argument #1 (src) was nil",
            "false Common.Utils.FileOpHelper.CopyStreamingAssetsFile_Async: argument #2 (dest) was nil",
            "false Common.Utils.FileOpHelper.CopyStreamingAssetsFile_Async: argument #2 (dest): no destination file was given",
            // A folder takes no file: the routine took it and failed frames later, the copy in the write's words.
            "false Common.Utils.FileOpHelper.CopyStreamingAssetsFile_Async: argument #2 (dest): the destination " + lua.GetGlobal("root") + "/ names a folder, not a file",
            "Common.Utils.FileOpHelper.CopyStreamingAssetsFile: argument #2 (dest): the destination " + lua.GetGlobal("root") + " names a folder, not a file",
        }, said);
    }

    // A nil among the names a copy skips (a misspelt one) skipped nothing: the copy copied what it was told to leave.
    [Theory]
    [InlineData("CopyDirectoryAllChildren(root .. '/src', root .. '/dst', { JSON, '.txt' }, nil, false, nil)", "CopyDirectoryAllChildren: argument #3 (ignore_extensions): table element [1]")]
    [InlineData("CopyDirectoryAllChildren(root .. '/src', root .. '/dst', nil, { 'a', SKIP, 'skip' }, false, nil)", "CopyDirectoryAllChildren: argument #4 (ignore_folders): table element [2]")]
    [InlineData("AsyncCopy(root .. '/src', root .. '/dst', { JSON, '.txt' })", "AsyncCopy: argument #3 (ignore_extensions): table element [1]")]
    public void ACopyGivenANilAmongTheNamesToSkipIsRefusedAndCopiesNothing(string call, string error)
    {
        temp.File("src/a.json");
        temp.File("src/skip/b.txt");
        var said = lua.DoString("return select(2, pcall(function() Common.Utils.FileOpHelper." + call + " end))");
        Assert.Equal("chunk:1: Common.Utils.FileOpHelper." + error + " is nil, so nothing was copied", said[0]);
        Assert.False(Directory.Exists(temp["dst"]));
    }

    // A folder named nil or empty (a misspelt field), or holding a NUL, was taken as one that is not there: the
    // delete did nothing and passed for done.
    [Theory]
    [InlineData("DeleteAllChild(nil, 0)", "DeleteAllChild: argument #1 (folder) was nil")]
    [InlineData("DeleteAllChild('', 0)", "DeleteAllChild: argument #1 (folder): the folder is empty, so none is named and nothing was deleted")]
    [InlineData("DeleteFilesAndFolders(nil, true)", "DeleteFilesAndFolders: argument #1 (folder) was nil")]
    [InlineData("DeleteFilesAndFolders('')", "DeleteFilesAndFolders: argument #1 (folder): the folder is empty, so none is named and nothing was deleted")]
    [InlineData("DeleteFilesAndFolders(nil, { 'keep' })", "DeleteFilesAndFolders: argument #1 (folder) was nil")]
    [InlineData("DeleteAllChild('cache\\0', 0)", "DeleteAllChild: argument #1 (folder): a NUL character is in it, which no file name may hold")]
    [InlineData("DeleteFilesAndFolders('cache\\0', { 'keep' })", "DeleteFilesAndFolders: argument #1 (folder): a NUL character is in it, which no file name may hold")]
    public void ADeleteOfAFolderNamedNilOrEmptyIsRefusedByItsArgument(string call, string error)
    {
        var said = lua.DoString("return select(2, pcall(function() Common.Utils.FileOpHelper." + call + " end))");
        Assert.Equal("chunk:1: Common.Utils.FileOpHelper." + error, said[0]);
    }

    // A nil among the exclusions (a misspelt name) failed the call as "a value it needs is missing", naming neither the
    // list nor the entry; it is refused by both before a file goes.
    [Fact]
    public void ANilAmongTheExclusionsIsRefusedByItsPlaceAndNothingIsDeleted()
    {
        temp.File("a/keep.txt");
        temp.File("a/sub/other.txt");
        var said = lua.DoString("return select(2, pcall(Common.Utils.FileOpHelper.DeleteFilesAndFolders, root .. '/a', { KEEP, 'keep' }))");
        Assert.Equal("Common.Utils.FileOpHelper.DeleteFilesAndFolders: argument #2 (exclusions): table element [1] is nil, so nothing was deleted", said[0]);
        Assert.Equal(2, Directory.GetFiles(temp["a"], "*", SearchOption.AllDirectories).Length);
    }

    // A nil between exclusions cut the list at the hole: 'x' was dropped and its file deleted.
    [Fact]
    public void ANilBetweenExclusionsIsRefusedByItsPlaceAndNothingIsDeleted()
    {
        temp.File("a/keep.txt");
        temp.File("a/x.txt");
        var said = lua.DoString("return select(2, pcall(Common.Utils.FileOpHelper.DeleteFilesAndFolders, root .. '/a', { 'keep', KEEP, 'x' }))");
        Assert.Equal("Common.Utils.FileOpHelper.DeleteFilesAndFolders: argument #2 (exclusions): table element [2] is nil, so nothing was deleted", said[0]);
        Assert.Equal(2, Directory.GetFiles(temp["a"]).Length);
    }

    // Every path holds the empty text, and every path under the folder holds what its own path holds ("/", the
    // folder's name), so such an exclusion (a name built from a value that was empty) kept every file: the delete
    // passed for done and deleted nothing.
    [Theory]
    [InlineData("", "table element [2] is empty, which every path holds")]
    [InlineData("/", "table element [2] \"/\" is in the folder's own path, which every path under it holds")]
    [InlineData("/a", "table element [2] \"/a\" is in the folder's own path, which every path under it holds")]
    public void AnExclusionEveryPathHoldsIsRefusedByItsPlaceAndNothingIsDeleted(string exclusion, string refusal)
    {
        temp.File("a/keep.txt");
        temp.File("a/sub/other.txt");
        lua.SetGlobal("EXCLUDED", exclusion);
        var said = lua.DoString("return select(2, pcall(Common.Utils.FileOpHelper.DeleteFilesAndFolders, root .. '/a/', { 'keep', EXCLUDED }))");
        Assert.Equal("Common.Utils.FileOpHelper.DeleteFilesAndFolders: argument #2 (exclusions): " + refusal + ", so nothing was deleted", said[0]);
        Assert.Equal(2, Directory.GetFiles(temp["a"], "*", SearchOption.AllDirectories).Length);
    }

    // A nil among a listing's patterns was said as "argument #3 (patterns) was nil": a nil list, which lists every file.
    [Fact]
    public void ANilAmongTheListingPatternsIsRefusedByItsPlace()
    {
        var said = lua.DoString("return select(2, pcall(Common.Utils.FileOpHelper.GetAllFiles, root, {}, { PATTERN, '*.txt' }))");
        Assert.Equal("Common.Utils.FileOpHelper.GetAllFiles: argument #3 (patterns): table element [1] is nil", said[0]);
    }

    // The blocking forms took an empty path, one with a NUL, or a folder for a file not shipped: the read gave nil
    // and the copy nothing, where the routine forms refuse each by name.
    [Fact]
    public void APackageReadOrCopyGivenNoFileNameOrAFolderIsRefusedByName()
    {
        Directory.CreateDirectory(temp["dir"]);
        var said = lua.DoString(@"
            local io, op = Common.Utils.FileIOHelper, Common.Utils.FileOpHelper
            local function try(f, ...) local ok, err = pcall(f, ...) return tostring(ok) .. ' ' .. tostring(err) end
            return try(io.ReadFile_StreamAssets, ''), try(io.ReadFileToUtf8_StreamAssets, 'a\0b'),
              try(io.ReadFile_StreamAssets, root .. '/dir'), try(op.CopyStreamingAssetsFile, '', root .. '/o.txt'),
              try(op.CopyStreamingAssetsFile, root .. '/dir', root .. '/o.txt'), try(io.ReadFile_StreamAssets, root .. '/none')");
        Assert.Equal(new object?[]
        {
            "false Common.Utils.FileIOHelper.ReadFile_StreamAssets: argument #1 (path): the path is empty, so no file is named",
            "false Common.Utils.FileIOHelper.ReadFileToUtf8_StreamAssets: argument #1 (path): a NUL character is in it, which no file name may hold",
            "false Common.Utils.FileIOHelper.ReadFile_StreamAssets: " + temp["dir"] + " was not read: it is a folder, not a file",
            "false Common.Utils.FileOpHelper.CopyStreamingAssetsFile: argument #1 (src): the path is empty, so no file is named",
            "false Common.Utils.FileOpHelper.CopyStreamingAssetsFile: " + temp["dir"] + " was not read: it is a folder, not a file",
            "true nil",
        }, said);
        Assert.False(File.Exists(temp["o.txt"]));
    }
}
