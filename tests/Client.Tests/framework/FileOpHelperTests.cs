/*
 * Checks FileOpHelper's copies, deletes, sizes and path helpers on real folder trees, and the way
 * a folder copy reports through CopyCallback. CopyDirectoryAllChildren copies on the caller's
 * thread and returns whether it succeeded; AsyncCopy runs the copy on a thread it returns, which
 * the tests join before they read the results. Files directly in the source folder raise hasSize
 * and call onPostOne, and onFinished hears the outcome once, unless the source folder itself is
 * ignored. Links, pipes and full disks are real ones, since the rules under test concern what a
 * walk or copy does on meeting them.
 */
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Common.Utils;
using Xunit;
using Orvella.Tests.Rig;

namespace Orvella.Client.Tests.Framework;

public class FileOpHelperTests
{
    [Fact]
    public void AFolderCopyCountsOnlyTheTopFilesAndCopiesAll()
    {
        using var temp = new TempFolder();
        foreach (var name in new[] { "a.txt", "b.txt", "c.json" })
        {
            temp.File("src/" + name);
        }

        for (var i = 0; i < 5; i++)
        {
            temp.File("src/sub/f" + i + ".txt");
        }

        var posted = new List<string>();
        var finished = new List<bool>();
        // totalSize is set to the eight files of the whole tree, but just the three top files are
        // counted, so progress ends at 3 / 8 = 0.375. The five files in the sub-folder are copied
        // without being counted or posted.
        var callback = new CopyCallback { totalSize = 8, onPostOne = posted.Add, onFinished = (_, ok) => finished.Add(ok) };
        var thread = FileOpHelper.AsyncCopy(temp["src"], temp["dst"], callback: callback);
        // The copy's thread fills both lists and the counter, so they may be read only after it
        // has ended.
        thread.Join();

        Assert.Equal((3, 0.375f), (callback.hasSize, callback.progress));
        Assert.Equal(3, posted.Count);
        Assert.Equal(new[] { true }, finished);
        Assert.Equal(8, Directory.GetFiles(temp["dst"], "*", SearchOption.AllDirectories).Length);
        Assert.Equal(File.ReadAllBytes(temp["src/sub/f3.txt"]), File.ReadAllBytes(temp["dst/sub/f3.txt"]));
        // Working files with this ending must be gone from the destination at every depth once the
        // copy is done.
        Assert.Empty(Directory.GetFiles(temp["dst"], "*.tmp~", SearchOption.AllDirectories));
    }

    [Fact]
    public void AProgressCallbackThatRaisesCostsTheCopyNothing()
    {
        using var temp = new TempFolder();
        foreach (var name in new[] { "a.txt", "b.txt", "c.txt" })
        {
            temp.File("src/" + name);
        }

        temp.File("src/sub/d.txt");
        var finished = new List<bool>();
        // onPostOne throws for each of the three top files. The copy must carry on and still count
        // them, which gives 3 / 3 = 1, and the file in the sub-folder must arrive as well, making
        // four.
        var callback = new CopyCallback
        {
            totalSize = 3,
            onPostOne = _ => throw new System.InvalidOperationException("progress bar broke"),
            onFinished = (_, ok) => finished.Add(ok),
        };
        FileOpHelper.AsyncCopy(temp["src"], temp["dst"], callback: callback).Join();

        Assert.Equal(new[] { true }, finished);
        Assert.Equal((3, 1f), (callback.hasSize, callback.progress));
        Assert.Equal(4, Directory.GetFiles(temp["dst"], "*", SearchOption.AllDirectories).Length);
    }

    [Fact]
    public void IgnoresSkipsAndCover()
    {
        using var temp = new TempFolder();
        temp.File("src/a.txt", text: "new");
        temp.File("src/b.json", text: "json");
        temp.File("src/skip/x.txt");
        temp.File("dst/a.txt", text: "old");

        var callback = new CopyCallback { totalSize = 2 };
        // After the two folders come the ignored file endings, the ignored folder names and the
        // overwrite flag. Here a.txt is kept because it exists, and b.json and "skip" are left
        // out, so nothing is counted; leaving files out still counts as success.
        Assert.True(FileOpHelper.CopyDirectoryAllChildren(temp["src"], temp["dst"], new[] { ".json" }, new[] { "skip" }, false, callback));
        Assert.Equal("old", File.ReadAllText(temp["dst/a.txt"]));
        Assert.False(File.Exists(temp["dst/b.json"]));
        Assert.False(Directory.Exists(temp["dst/skip"]));
        Assert.Equal(0, callback.hasSize);

        Assert.True(FileOpHelper.CopyDirectoryAllChildren(temp["src"], temp["dst"], null, null, true, null));
        Assert.Equal("new", File.ReadAllText(temp["dst/a.txt"]));
        // The ignore list is held against the source folder's own name too: "skip" is the folder
        // to copy, so nothing is done, no destination is made, and the result is still true.
        Assert.True(FileOpHelper.CopyDirectoryAllChildren(temp["src/skip"], temp["none"], null, new[] { "skip" }, true, null));
        Assert.False(Directory.Exists(temp["none"]));
        var untold = new CopyCallback { onFinished = (_, _) => Assert.Fail("an ignored top folder calls nothing back") };
        Assert.True(FileOpHelper.CopyDirectoryAllChildren(temp["src/skip"], temp["none"], null, new[] { "skip" }, true, untold));
    }

    [Fact]
    public void AReadOnlySourceFolderStillGivesAFolderTheCopyCanFill()
    {
        using var temp = new TempFolder();
        temp.File("src/a.txt");
        // On Unix this attribute takes away the folder's write permission. A destination that
        // inherited it could not take the files the copy is about to put there.
        File.SetAttributes(temp["src"], File.GetAttributes(temp["src"]) | FileAttributes.ReadOnly);
        try
        {
            Assert.True(FileOpHelper.CopyDirectoryAllChildren(temp["src"], temp["dst"], null, null, false, null));
            Assert.True(File.Exists(temp["dst/a.txt"]));
            Assert.False(File.GetAttributes(temp["dst"]).HasFlag(FileAttributes.ReadOnly));
        }
        finally
        {
            // Cleared again even after a failed assertion, because entries of a folder without
            // write permission cannot be removed on Unix when the temporary tree is cleaned up.
            File.SetAttributes(temp["src"], File.GetAttributes(temp["src"]) & ~FileAttributes.ReadOnly);
        }
    }

    [Fact]
    public void AFailedSubFolderFailsTheCopyOnce()
    {
        using var temp = new TempFolder();
        temp.File("src/top.txt");
        temp.File("src/sub/inner.txt");
        // A file where the sub-folder's copy must go makes that nested copy fail.
        temp.File("dst/sub", text: "in the way");
        using var log = new LogCapture();
        var finished = new List<(string, bool)>();
        var callback = new CopyCallback { totalSize = 1, onFinished = (path, ok) => finished.Add((path, ok)) };

        Assert.False(FileOpHelper.CopyDirectoryAllChildren(temp["src"], temp["dst"], null, null, false, callback));
        // The nested copy's failure must travel up to the outer one and be told there, not at both
        // levels: one callback and one log line.
        Assert.Single(finished);
        Assert.False(finished[0].Item2);
        // The path handed over is that of the file at the top, not of the sub-folder that failed.
        Assert.EndsWith("top.txt", finished[0].Item1);
        Assert.Single(log.Lines);
        // What was copied stays in place; a failed copy is not rolled back.
        Assert.True(File.Exists(temp["dst/top.txt"]));
    }

    [Fact]
    public void SizesExtensionsAndPaths()
    {
        using var temp = new TempFolder();
        temp.File("s/a", 1023);
        temp.File("s/deep/b", 2049);
        // Sizes are counted in whole KiB and rounded down file by file: 1023 bytes give 0 and 2049
        // give 2. Adding the bytes first would make 3072, which is 3.
        Assert.Equal(2, FileOpHelper.GetAllFileSize(temp["s"]));
        Assert.Equal(0, FileOpHelper.GetAllFileSize(temp["missing"]));
        // Sparse files: a tree past what a 32-bit count of KiB holds stops at its largest value.
        foreach (var (name, size) in new[] { ("huge/one", 3L << 40), ("huge/deep/two", 3L << 40) })
        {
            temp.File(name, 0);
            using var sparse = new FileStream(temp[name], FileMode.Open);
            sparse.SetLength(size);
        }

        Assert.Equal(int.MaxValue, FileOpHelper.GetAllFileSize(temp["huge"]));
        // The size of a single file is in bytes, unlike the tree's size in KiB above.
        Assert.Equal(2049, FileOpHelper.GetFileSize(temp["s/deep/b"]));
        Assert.Equal(0, FileOpHelper.GetFileSize(temp["missing"]));

        // The list is held against the file's extension, so a full file name in it matches
        // nothing, while ".json" matches in whatever folder the file lies.
        Assert.False(FileOpHelper.IsIgnoreFile("name.json", new[] { "name.json" }));
        Assert.True(FileOpHelper.IsIgnoreFile("a/name.json", new[] { ".txt", ".json" }));
        Assert.False(FileOpHelper.IsIgnoreFile("name.json", null));
        // Only the last part of the path is compared; an ignored name further up does not count.
        Assert.True(FileOpHelper.IsIgnoreFolder("a/b/skip", new[] { "skip" }));
        Assert.False(FileOpHelper.IsIgnoreFolder("a/skip/b", new[] { "skip" }));

        // The root is looked for inside the path and what follows it is returned, with backslashes
        // turned into slashes on both sides. A root that is empty or not found gives the whole
        // path back, and one that ends the path leaves an empty string.
        Assert.Equal("c/d", FileOpHelper.AbsoluteToRelativePath("a/b", "x\\a\\b\\c\\d"));
        Assert.Equal("x/y", FileOpHelper.AbsoluteToRelativePath("q", "x\\y"));
        Assert.Equal("x/y", FileOpHelper.AbsoluteToRelativePath(string.Empty, "x\\y"));
        Assert.Equal("c/d", FileOpHelper.AbsoluteToRelativePath("a\\b", "x\\a\\b\\c\\d"));
        Assert.Equal(string.Empty, FileOpHelper.AbsoluteToRelativePath("a/b", "x/a/b"));
        // The dot is found in the whole path, so one in a folder's name cuts there as well.
        Assert.Equal("a", FileOpHelper.GetPathWithoutExtension("a.b/c"));
        Assert.Equal("abc", FileOpHelper.GetPathWithoutExtension("abc"));
        // Blanks at both ends are trimmed and ".." is resolved.
        Assert.Equal("/x/z", FileOpHelper.NormalizePath("  /x/y/../z  "));
        Assert.Equal("/p/q", FileOpHelper.CombinePath("/p", "q"));
        // A rooted second part replaces the first, as with Path.Combine.
        Assert.Equal("/q", FileOpHelper.CombinePath("/p", "/q"));
        Assert.Equal("q", FileOpHelper.CombinePath(string.Empty, "q"));

        var files = new HashSet<string>();
        FileOpHelper.GetAllFiles(temp["s"], files);
        Assert.Equal(2, files.Count);
        // The second argument is a search pattern and the search goes into sub-folders: "b" lies
        // in s/deep.
        Assert.Single(FileOpHelper.GetAllFilesPath(temp["s"], "b"));
    }

    // A pipe is listed among a folder's files: copying it, alone or with its folder, waited for a writer, and the
    // copy never ended.
    [Fact]
    public void APipeIsRefusedByItsPathAndTheCopyEnds()
    {
        if (!System.OperatingSystem.IsLinux())
        {
            return;
        }

        using var temp = new TempFolder();
        temp.File("src/a.txt");
        var pipe = Pipes.Make(temp["src/feed"]);

        using var log = new LogCapture();
        // It starts as null so that a copy that did not get as far as returning is not taken for
        // one that returned false.
        bool? copied = null;
        System.Exception? single = null, ontoKept = null;
        var kept = temp.File("kept", text: "k");
        void Copy()
        {
            ontoKept = Record.Exception(() => FileOpHelper.CopyFile(pipe, kept));
            copied = FileOpHelper.CopyDirectoryAllChildren(temp["src"], temp["dst"], null, null, false, null);
            single = Record.Exception(() => FileOpHelper.CopyFile(pipe, temp["one"]));
        }

        // Opening a pipe that nobody writes to blocks on Linux, so the copies run under this
        // check; called directly, a copy that waits would hang the test run instead of failing it.
        Pipes.AssertEnds(Copy, "the copy waited on the pipe");

        var refusal = pipe + " was not copied: it is a pipe, socket or device, not a file";
        Assert.False(copied);
        // The folder copy logs the refusal and returns false, whereas a copy of the single file
        // throws the same text.
        Assert.Contains(log.Texts, t => t.EndsWith(refusal, System.StringComparison.Ordinal));
        Assert.Equal(refusal, Assert.IsType<IOException>(single).Message);
        Assert.False(File.Exists(temp["one"]));
        // Onto a file kept without overwrite, the pipe was opened first by the refusal meant for the kept file.
        Assert.Equal(refusal, Assert.IsType<IOException>(ontoKept).Message);
        Assert.Equal("k", File.ReadAllText(kept));
    }

    [Fact]
    public void CopyFileRefusesAMissingSourceAndOverwritesOnlyWhenAsked()
    {
        using var temp = new TempFolder();
        // A missing source gives false, while an existing destination without overwrite throws, so
        // a caller has to deal with both.
        Assert.False(FileOpHelper.CopyFile(temp["none"], temp["x"]));
        var src = temp.File("one", text: "1");
        Assert.True(FileOpHelper.CopyFile(src, temp["deep/two"]));
        // The source now differs from the copy made before, so the last read can tell whether the
        // overwrite took place.
        temp.File("one", text: "2");
        Assert.Throws<IOException>(() => FileOpHelper.CopyFile(src, temp["deep/two"]));
        Assert.True(FileOpHelper.CopyFile(src, temp["deep/two"], overwrite: true));
        Assert.Equal("2", File.ReadAllText(temp["deep/two"]));
    }

    // A link is its target: one to a file is that file, one to nothing (or to a folder, or round a loop) is no file.
    [Fact]
    public void ALinkToNoFileIsNoFileToTestSizeOrCopy()
    {
        using var temp = new TempFolder();
        var real = temp.File("tree/real.txt", 3000);
        File.CreateSymbolicLink(temp["tree/good"], real);
        File.CreateSymbolicLink(temp["dangling"], temp["gone"]);
        Directory.CreateSymbolicLink(temp["folder"], temp.Path);
        File.CreateSymbolicLink(temp["loop1"], temp["loop2"]);
        File.CreateSymbolicLink(temp["loop2"], temp["loop1"]);
        Assert.True(FileOpHelper.isFileExist(temp["tree/good"]));
        Assert.Equal(3000, FileOpHelper.GetFileSize(temp["tree/good"]));
        // The link counts with its target's size: 3000 bytes are 2 KiB after rounding down, once
        // for the file and once for the link.
        Assert.Equal(4, FileOpHelper.GetAllFileSize(temp["tree"]));
        foreach (var name in new[] { "dangling", "folder", "loop1" })
        {
            Assert.False(FileOpHelper.isFileExist(temp[name]), name);
            Assert.Equal(0, FileOpHelper.GetFileSize(temp[name]));
            Assert.False(FileOpHelper.CopyFile(temp[name], temp["copy/" + name]), name);
        }

        // The source has to be judged before the destination's folder is made, or the refused
        // copies would have left "copy" behind.
        Assert.False(Directory.Exists(temp["copy"]));
    }

    [Fact]
    public void ExclusionsKeepTheirFilesAndTheFoldersHoldingThem()
    {
        using var temp = new TempFolder();
        temp.File("root/keep.me");
        temp.File("root/a/b/keep.me");
        temp.File("root/a/b/drop.txt");
        temp.File("root/c/drop.txt");
        // The name is spared at whatever depth it is found. A folder goes only if nothing spared
        // remains under it, so a/b stays for its file, and c, which held just drop.txt, is
        // removed.
        FileOpHelper.DeleteFilesAndFolders(temp["root"], new[] { "keep.me" });
        Assert.True(File.Exists(temp["root/keep.me"]));
        Assert.True(File.Exists(temp["root/a/b/keep.me"]));
        Assert.False(File.Exists(temp["root/a/b/drop.txt"]));
        Assert.False(Directory.Exists(temp["root/c"]));
    }

    [Fact]
    public void DeletesRemoveLinksButNotWhatTheyPointAt()
    {
        using var temp = new TempFolder();
        var outside = temp.File("outside/precious.txt");
        var outsideFile = temp.File("lonely.txt");
        temp.File("tree/a/x.txt");
        // Both links lead out of the tree to be deleted. A delete that followed them would take
        // the files outside along.
        Directory.CreateSymbolicLink(temp["tree/a/link"], temp["outside"]);
        File.CreateSymbolicLink(temp["tree/filelink"], outsideFile);

        FileOpHelper.DeleteFilesAndFolders(temp["tree"], true);
        Assert.False(Directory.Exists(temp["tree"]));
        Assert.True(File.Exists(outside));
        Assert.True(File.Exists(outsideFile));

        // A folder to delete that is itself a link: the link goes, and what it leads to stays whole.
        // Named with a closing separator or ".", it was taken for the folder it leads to and emptied.
        foreach (var named in new[] { "toplink", "toplink/", "toplink/." })
        {
            // Made anew in each round, because the delete of the round before took the link away.
            Directory.CreateSymbolicLink(temp["toplink"], temp["outside"]);
            FileOpHelper.DeleteFilesAndFolders(temp[named], true);
            Assert.False(Directory.Exists(temp["toplink"]) || File.Exists(temp["toplink"]), named);
            Assert.True(File.Exists(outside), named);
        }

        temp.File("tree2/sub/x.txt");
        Directory.CreateSymbolicLink(temp["tree2/link"], temp["outside"]);
        // This empties the folder but keeps the folder itself. With 0 no attribute is spared, so
        // the sub-folder and the link go too.
        FileOpHelper.DeleteAllChild(temp["tree2"], 0);
        Assert.Empty(Directory.GetFileSystemEntries(temp["tree2"]));
        Assert.True(File.Exists(outside));

        temp.File("tree3/sub/x.txt");
        temp.File("tree3/y.txt");
        // Entries that carry the given attribute are spared: with Directory, the sub-folder stays
        // with its contents and only the file beside it goes.
        FileOpHelper.DeleteAllChild(temp["tree3"], FileAttributes.Directory);
        Assert.True(File.Exists(temp["tree3/sub/x.txt"]));
        Assert.False(File.Exists(temp["tree3/y.txt"]));
    }

    [Fact]
    public void SingleFileDeletes()
    {
        using var temp = new TempFolder();
        temp.File("f/n.txt");
        Assert.True(FileOpHelper.DeleteFiles(temp["f"], "n.txt"));
        // The result tells whether a file was removed, so a second delete, or one in a missing
        // folder, gives false and does not throw.
        Assert.False(FileOpHelper.DeleteFiles(temp["f"], "n.txt"));
        Assert.False(FileOpHelper.DeleteFiles(temp["nofolder"], "n.txt"));
        temp.File("f/m.txt");
        // A closing separator on the folder must not disturb the joined path.
        FileOpHelper.DeleteFile(temp["f"] + "/", "m.txt");
        Assert.False(File.Exists(temp["f/m.txt"]));

        // A name is of a file in the folder: one that climbs out of it, or joins to the folder itself, deletes nothing.
        var beside = temp.File("beside.txt");
        temp.File("f/sub/kept.txt");
        using var log = new LogCapture();
        // From f/sub the name climbs two levels and reaches beside.txt, outside the given folder,
        // so the call returns false and logs why.
        Assert.False(FileOpHelper.DeleteFiles(temp["f/sub"], "../../beside.txt"));
        Assert.True(File.Exists(beside));
        Assert.Contains(log.Lines, l => l.Text.Contains("../../beside.txt leads out of", System.StringComparison.Ordinal));
        // This name also holds "..", but it resolves to f/sub/kept.txt, inside the folder. The
        // check therefore has to look at the resolved path, not at the text of the name.
        Assert.True(FileOpHelper.DeleteFiles(temp["f"], "sub/../sub/kept.txt"));
        // An empty name joins to the folder itself, which must be refused rather than deleted.
        var folder = Assert.Throws<IOException>(() => FileOpHelper.DeleteFile(temp["f/sub"], string.Empty));
        Assert.Contains("is a folder, not a file", folder.Message, System.StringComparison.Ordinal);
        Assert.True(Directory.Exists(temp["f/sub"]));
    }

    [Fact]
    public void AThrowingFinishCallbackIsLoggedOnTheCopyThreadNotThrown()
    {
        using var temp = new TempFolder();
        temp.File("src/a.txt");
        using var log = new LogCapture();
        var callback = new CopyCallback { totalSize = 1, onFinished = (_, _) => throw new InvalidDataException("the caller's own fault") };
        // The thread's entry, as AsyncCopy runs it: an exception escaping it would end the process.
        new ThreadCopy { scr_folder = temp["src"], dest_folder = temp["dst"], callback = callback }.Execute();
        Assert.True(File.Exists(temp["dst/a.txt"]));
        // The file was copied and counted before onFinished was called, so the callback's failure
        // changes neither.
        Assert.Equal(1, callback.hasSize);
        Assert.Contains(log.Lines, l => l.Text.Contains("onFinished callback failed: the caller's own fault", System.StringComparison.Ordinal));
    }

    // A second callback that throws, of either kind, names the copy as the first does: told as "a finish callback"
    // of some copy, it left the author guessing which copy, and which file.
    [Fact]
    public void EveryFailingCallbackOfACopyNamesTheCopy()
    {
        using var temp = new TempFolder();
        temp.File("src/a.txt");
        using var log = new LogCapture();
        var heard = new List<string>();
        void Heard(string condition, string trace, Engine.LogKind kind)
        {
            // The lock lets messages arrive from another thread while the test holds or reads the
            // list.
            lock (heard) heard.Add(condition);
        }

        var callback = new CopyCallback { totalSize = 1 };
        callback.onPostOne = _ => throw new InvalidDataException("the first bar's fault");
        // Invoking a combined delegate in one go stops at the first handler that throws. The
        // second message can be heard only if the handlers are called one by one, each with its
        // own catch.
        callback.onPostOne += _ => throw new InvalidDataException("the second bar's fault");
        callback.onFinished = (_, _) => throw new InvalidDataException("the first one's fault");
        callback.onFinished += (_, _) => throw new InvalidDataException("the second one's fault");
        Engine.Log.MessageReceived += Heard;
        try
        {
            new ThreadCopy { scr_folder = temp["src"], dest_folder = temp["dst"], callback = callback }.Execute();
        }
        finally
        {
            // The event is static, so a handler left on it would go on hearing the log of later
            // tests.
            Engine.Log.MessageReceived -= Heard;
        }

        var target = temp["dst"] + Path.DirectorySeparatorChar + "a.txt";
        // A failure in onPostOne is logged with the target file it was told about, and one in
        // onFinished with the source folder of the copy.
        Assert.Contains(log.Texts, t => t.Contains(target, System.StringComparison.Ordinal) && t.Contains("the first bar's fault", System.StringComparison.Ordinal));
        Assert.Contains(log.Texts, t => t.Contains(temp["src"], System.StringComparison.Ordinal) && t.Contains("the first one's fault", System.StringComparison.Ordinal));
        lock (heard)
        {
            Assert.Contains(heard, t => t.Contains(target, System.StringComparison.Ordinal) && t.Contains("the second bar's fault", System.StringComparison.Ordinal));
            Assert.Contains(heard, t => t.Contains(temp["src"], System.StringComparison.Ordinal) && t.Contains("the second one's fault", System.StringComparison.Ordinal));
        }
    }

    [Fact]
    public void ACopyIntoItsOwnTreeLeavesItsDestinationOut()
    {
        // Both destinations lie inside the source. The second is written with ".." and a closing
        // separator and is src/x once resolved, so comparing the paths as written would miss it.
        foreach (var (inside, copied) in new[] { ("src/sub/copy", "src/sub/copy"), ("src/../src/x/", "src/x") })
        {
            using var temp = new TempFolder();
            temp.File("src/a.txt");
            temp.File("src/sub/b.txt");
            var finished = new List<bool>();
            var callback = new CopyCallback { totalSize = 1, onFinished = (_, ok) => finished.Add(ok) };
            // Each level copied would otherwise be listed again one level deeper, until the path grew too long.
            Assert.True(FileOpHelper.CopyDirectoryAllChildren(temp["src"], temp[inside], null, null, false, callback));
            Assert.Equal(new[] { true }, finished);
            Assert.True(File.Exists(temp[copied + "/a.txt"]));
            Assert.True(File.Exists(temp[copied + "/sub/b.txt"]));
            // This check belongs to the first case and the next one to the second: the
            // destination's own folder must not turn up again within the copy.
            Assert.False(Directory.Exists(temp[copied + "/sub/copy"]));
            Assert.False(Directory.Exists(temp[copied + "/x"]));

            // A sibling whose name merely starts with the source's is no part of it.
            Assert.True(FileOpHelper.CopyDirectoryAllChildren(temp["src"], temp["src2"], null, null, false, null));
            Assert.True(File.Exists(temp["src2/sub/b.txt"]));
        }
    }

    // A copy without overwrite went straight to its destination: a disk that filled up left a cut-short file there,
    // which every later copy refused as existing, and the error named no file.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACopyTheDiskCannotHoldLeavesNoPartFileAndNamesBothFiles(bool overwrite)
    {
        // The disk takes 1 MiB and the source below has 2 MiB, so the copy runs out of space
        // partway. The source lies outside that disk, where there is room for it.
        using var disk = new Orvella.Tests.Rig.SmallDisk("1m");
        var src = Path.Combine(Path.GetTempPath(), "orvella-copy-" + System.Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(src, new byte[2 << 20]);
        try
        {
            var dest = Path.Combine(disk.Path, "d.bin");
            var e = Assert.Throws<IOException>(() => FileOpHelper.CopyFile(src, dest, overwrite));
            Assert.Equal("copying " + src + " to " + dest + " failed: no space left on the disk", e.Message);
            Assert.Empty(Directory.GetFiles(disk.Path));
            File.Delete(src);
            File.WriteAllText(src, "small");
            // The same destination is used again after the failure. With overwrite off this
            // succeeds only if the failed copy left nothing under that name.
            Assert.True(FileOpHelper.CopyFile(src, dest, overwrite));
            Assert.Equal("small", File.ReadAllText(dest));
            // Without the flag the default applies, which refuses a destination that exists.
            Assert.Throws<IOException>(() => FileOpHelper.CopyFile(src, dest));
        }
        finally
        {
            File.Delete(src);
        }
    }

    // A link to a parent made every walk list the tree again at each level (two side by side never ended); a link
    // out of the tree is still followed.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WalksGoRoundNoLinkThatLeadsBackIntoTheTree(bool absolute)
    {
        using var temp = new TempFolder();
        temp.File("tree/a.txt", size: 1024);
        temp.File("tree/sub/b.txt", size: 1024);
        temp.File("outside/c.txt", size: 1024);
        // A relative target is read from the folder holding the link, so ".." in tree/sub means
        // tree, the same place as the absolute form; both must be seen as leading back.
        Directory.CreateSymbolicLink(temp["tree/sub/up"], absolute ? temp["tree"] : "..");
        Directory.CreateSymbolicLink(temp["tree/out"], temp["outside"]);

        // The three files are 1 KiB each: a.txt, sub/b.txt and c.txt reached through "out". Going
        // through "up" even once would raise the sum.
        Assert.Equal(3, FileOpHelper.GetAllFileSize(temp["tree"]));
        Assert.Equal(3, FileOpHelper.GetAllFilesPath(temp["tree"], "*.txt").Length);
        var files = new HashSet<string>();
        FileOpHelper.GetAllFiles(temp["tree"], files);
        Assert.Equal(3, files.Count);
        Assert.True(FileOpHelper.CopyDirectoryAllChildren(temp["tree"], temp["copy"], null, null, false, null));
        Assert.Equal(
            new[] { "a.txt", "out/c.txt", "sub/b.txt" },
            Directory.GetFiles(temp["copy"], "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(temp["copy"], f)).Order());
    }

    // A source the platform cannot resolve raised out of the copy before it began: on the copy's thread that reached
    // no one, and a caller waiting for onFinished waited for good.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACopyOfASourceThatCannotBeResolvedIsToldOnceAsFailed(bool withNul)
    {
        using var temp = new TempFolder();
        using var log = new LogCapture();
        var finished = new List<(string, bool)>();
        var callback = new CopyCallback { onFinished = (path, ok) => finished.Add((path, ok)) };
        // Neither an empty path nor one with a NUL character can be turned into a full path, so
        // both fail before a folder is looked at.
        var path = withNul ? temp["src"] + "\0x" : string.Empty;
        FileOpHelper.AsyncCopy(path, temp["dst"], callback: callback).Join();
        // The copy reached no file, so the path handed over is empty; the caller still hears
        // false, once.
        Assert.Equal(new[] { (string.Empty, false) }, finished);
        Assert.Single(log.Lines);
        Assert.False(Directory.Exists(temp["dst"]));
    }

    // A link in the source to the destination led the copy into what it was writing: each level it made was found
    // again one level deeper, until the path grew too long.
    [Fact]
    public void ACopyThroughALinkToItsOwnDestinationLeavesTheDestinationOut()
    {
        using var temp = new TempFolder();
        temp.File("src/a.txt");
        temp.File("dst/old.txt");
        Directory.CreateSymbolicLink(temp["src/link"], temp["dst"]);
        using var log = new LogCapture();
        Assert.True(FileOpHelper.CopyDirectoryAllChildren(temp["src"], temp["dst"], null, null, false, null));
        Assert.Empty(log.Lines);
        // Had the walk gone through the link, old.txt would also appear as link/old.txt. The
        // destination keeps its earlier file beside the new one.
        Assert.Equal(
            new[] { "a.txt", "old.txt" },
            Directory.GetFiles(temp["dst"], "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(temp["dst"], f)).Order());
    }

    // A source that is no folder was logged in the platform's words for a listing ("could not find a part of the
    // path", a file too), and a stop as a bare "the copy was stopped": neither line named the copy.
    [Theory]
    [InlineData("none", "there is no such folder")]
    [InlineData("file.txt", "it is a file, not a folder")]
    [InlineData("src", "the copy was stopped")]
    public void ACopyThatCannotGoOnNamesItsSourceAndIsToldOnceAsFailed(string source, string reason)
    {
        using var temp = new TempFolder();
        temp.File("file.txt");
        temp.File("src/a.txt");
        temp.File("src/b.txt");
        temp.File("src/sub/c.txt");
        using var log = new LogCapture();
        var finished = new List<bool>();
        var callback = new CopyCallback { onFinished = (_, ok) => finished.Add(ok) };
        // Set after the object is made because the lambda refers to the callback itself. It asks
        // for the stop as soon as the first file is posted.
        callback.onPostOne = _ => callback.stop = true;
        FileOpHelper.AsyncCopy(temp[source], temp["dst"], callback: callback).Join();
        Assert.Equal(new[] { false }, finished);
        var line = Assert.Single(log.Texts);
        Assert.Contains("folder copy " + temp[source] + ": " + reason, line, System.StringComparison.Ordinal);
        // The stop is noticed before the second file, so just one has arrived and the sub-folder
        // was not reached. The other two sources have nothing to copy, and the destination may not
        // even exist.
        Assert.Equal(source == "src" ? 1 : 0, Directory.Exists(temp["dst"]) ? Directory.GetFiles(temp["dst"], "*", SearchOption.AllDirectories).Length : 0);
    }

    [Fact]
    public void ACopyToldToExpectNoFilesEndsWithWholeProgress()
    {
        using var temp = new TempFolder();
        temp.File("src/a.txt");
        temp.File("src/b.txt");
        // totalSize is left unset, so there is no total to divide by: hasSize still counts the two
        // files, and progress must end at 1.
        var callback = new CopyCallback();
        Assert.True(FileOpHelper.CopyDirectoryAllChildren(temp["src"], temp["dst"], null, null, false, callback));
        Assert.Equal((2, 1f), (callback.hasSize, callback.progress));
    }
}
