using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading;
using Common.Utils;
using ICSharpCode.SharpZipLib.Zip;
using Kitbay;
using Xunit;
using Orvella.Tests.Rig;

namespace Orvella.Client.Tests.Content;

public sealed class ZipHelperTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "orvella-zip-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> errors = new();
    private readonly List<string> warnings = new();

    public ZipHelperTests()
    {
        Directory.CreateDirectory(root);
        PlatformLog.Sink = (severity, text) =>
        {
            if (severity is LogSeverity.Error or LogSeverity.Warning)
            {
                var list = severity == LogSeverity.Error ? errors : warnings;
                lock (list)
                {
                    list.Add(text);
                }
            }
        };
    }

    public void Dispose()
    {
        PlatformLog.Sink = null;
        Directory.Delete(root, true);
    }

    [Fact]
    public void AThrowingFinishCallbackOnAJobThreadIsLoggedInsteadOfEndingTheProcess()
    {
        var file = Path.Combine(root, "a.txt");
        File.WriteAllText(file, "hello");
        var archive = Path.Combine(root, "a.zip");
        using var packed = new ManualResetEventSlim();
        ZipHelper.AsyncZip(5, new[] { file }, archive, null, new ZipHelper.ZipCallback
        {
            onFinished = (_, _) =>
            {
                packed.Set();
                throw new InvalidOperationException("packer's caller failed");
            },
        });
        Assert.True(packed.Wait(TimeSpan.FromSeconds(30)));
        using var unpacked = new ManualResetEventSlim();
        var thread = ZipHelper.AsyncUnzip(5, archive, Path.Combine(root, "out"), null, new ZipHelper.ZipCallback
        {
            onFinished = (_, _) =>
            {
                unpacked.Set();
                throw new InvalidOperationException("unpacker's caller failed");
            },
        });
        Assert.True(unpacked.Wait(TimeSpan.FromSeconds(30)));
        Assert.True(thread.Join(TimeSpan.FromSeconds(30)));
        Assert.True(SpinWait.SpinUntil(() =>
        {
            lock (errors) return errors.Any(e => e.Contains("packer's caller failed", StringComparison.Ordinal)) && errors.Any(e => e.Contains("unpacker's caller failed", StringComparison.Ordinal));
        }, TimeSpan.FromSeconds(10)));
        Assert.Equal("hello", File.ReadAllText(Path.Combine(root, "out", "a.txt")));
    }

    [Fact]
    public void FoldersPackInOrderAndUnpackWithAPassword()
    {
        Write("A/a.txt", "alpha");
        Write("A/B/b.txt", "beta");
        Write("c.txt", "gamma");
        var archive = Path.Combine(root, "made/later/x.zip");
        var finished = new List<(bool, string)>();
        var callback = new ZipHelper.ZipCallback { onFinished = (ok, path) => finished.Add((ok, path)) };
        Assert.True(ZipHelper.Zip(0, [Path.Combine(root, "A"), Path.Combine(root, "c.txt")], archive, "secret", callback));
        Assert.Equal([(true, archive)], finished);
        Assert.Equal(0f, callback.progress);
        Assert.Equal(14, callback.hasSize);

        Assert.Equal(["A/", "A/a.txt", "A/B/", "A/B/b.txt", "c.txt"], EntryNames(archive, "secret"));
        Assert.True(ZipHelper.UnzipFile(0, archive, Path.Combine(root, "out"), "secret", null));
        Assert.Equal("beta", File.ReadAllText(Path.Combine(root, "out/A/B/b.txt")));

        var wrong = new List<bool>();
        Assert.False(ZipHelper.UnzipFile(0, archive, Path.Combine(root, "out2"), "nope", new ZipHelper.ZipCallback { onFinished = (ok, _) => wrong.Add(ok) }));
        Assert.Equal([false], wrong);
    }

    // The caller was asked about every entry before the first was written, so its own record of the entry at hand
    // ran ahead of the disk, and a stop asked for at one entry came before any entry was unpacked. An entry told
    // done was still open and unwritten: a caller reading it from there found an empty file.
    [Fact]
    public void Each_entry_is_asked_for_as_it_comes_and_a_stop_from_there_keeps_the_entries_before()
    {
        Write("A/a.txt", "alpha");
        Write("A/b.txt", "beta");
        Write("A/c.txt", "gamma");
        var archive = Path.Combine(root, "x.zip");
        Assert.True(ZipHelper.Zip(0, [Path.Combine(root, "A")], archive));

        var seen = new List<string>();
        var order = new ZipHelper.ZipCallback
        {
            onPreOne = e => { seen.Add("pre " + e.Name); return e.Name != "A/b.txt"; },
            onPostOne = e => { seen.Add("post " + e.Name + " " + File.ReadAllText(Path.Combine(root, "out", e.Name))); return true; },
        };
        Assert.True(ZipHelper.UnzipFile(0, archive, Path.Combine(root, "out"), null, order));
        Assert.Equal(["pre A/", "pre A/a.txt", "post A/a.txt alpha", "pre A/b.txt", "pre A/c.txt", "post A/c.txt gamma"], seen);
        Assert.False(File.Exists(Path.Combine(root, "out/A/b.txt")));

        var stop = new ZipHelper.ZipCallback();
        stop.onPreOne = e => stop.threadAlive = e.Name != "A/b.txt";
        Assert.False(ZipHelper.UnzipFile(0, archive, Path.Combine(root, "stopped"), null, stop));
        Assert.Equal("alpha", File.ReadAllText(Path.Combine(root, "stopped/A/a.txt")));
        Assert.False(File.Exists(Path.Combine(root, "stopped/A/b.txt")));
    }

    // The limit bounds what lands on the disk: an entry the caller skips takes none of it, while the entries taken
    // are still held to it, also when the caller is asked one entry at a time.
    [Fact]
    public void The_size_limit_counts_the_entries_taken_not_those_skipped()
    {
        var bytes = Archive(("big.txt", new string('x', 100)), ("a.txt", "alpha"), ("b.txt", "beta"));
        var skipBig = new ZipHelper.ZipCallback { maxSize = 20, onPreOne = e => e.Name != "big.txt" };
        Assert.True(ZipHelper.UnzipFile(0, bytes, Path.Combine(root, "skip"), null, skipBig));
        Assert.Equal("beta", File.ReadAllText(Path.Combine(root, "skip/b.txt")));
        Assert.False(File.Exists(Path.Combine(root, "skip/big.txt")));

        var takeAll = new ZipHelper.ZipCallback { maxSize = 20, onPreOne = _ => true };
        Assert.False(ZipHelper.UnzipFile(0, bytes, Path.Combine(root, "all"), null, takeAll));
        Assert.False(File.Exists(Path.Combine(root, "all/big.txt")));
        Assert.Contains("more than the 20 bytes", Assert.Single(errors));
    }

    // The archive was written in place: a disk that filled up halfway left a partial archive where the good one
    // had been, and another at every later try.
    [Fact]
    public void An_archive_the_disk_cannot_hold_leaves_the_one_before_and_no_partial_file()
    {
        using var disk = new Orvella.Tests.Rig.SmallDisk("1m");
        Write("c.txt", "gamma");
        var archive = Path.Combine(disk.Path, "x.zip");
        Assert.True(ZipHelper.Zip(0, [Path.Combine(root, "c.txt")], archive));
        var big = new byte[2 << 20];
        new Random(7).NextBytes(big);
        File.WriteAllBytes(Path.Combine(root, "big.bin"), big);

        Assert.False(ZipHelper.Zip(0, [Path.Combine(root, "big.bin")], archive));
        Assert.Equal(["c.txt"], EntryNames(archive));
        Assert.Equal(["x.zip"], Directory.GetFiles(disk.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    // Once the disk was full, every file left was still opened and failed in its turn, each with a stack of its own:
    // a folder of many small files filled the log with hundreds of them. The run now ends at the first.
    [Fact]
    public void A_disk_that_fills_up_while_packing_ends_the_run_in_one_line()
    {
        using var disk = new Orvella.Tests.Rig.SmallDisk("1m");
        var random = new Random(3);
        for (var i = 0; i < 300; i++)
        {
            var bytes = new byte[8000];
            random.NextBytes(bytes);
            var file = Path.Combine(root, "many", i < 150 ? "" : "sub", "f" + i + ".bin");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
        }

        var finished = new List<bool>();
        Assert.False(ZipHelper.Zip(0, [Path.Combine(root, "many"), Path.Combine(root, "many", "f0.bin")], Path.Combine(disk.Path, "x.zip"), null, new ZipHelper.ZipCallback { onFinished = (ok, _) => finished.Add(ok) }));

        Assert.Equal([false], finished);
        // One line in the disk's words, not a stack that named the temporary file it failed on.
        Assert.Matches("^[^\n]*could not be written \\(no space left on the disk\\); packing stopped at [^\n]*f[0-9]+\\.bin$", Assert.Single(errors));
        Assert.Empty(Directory.GetFiles(disk.Path));
    }

    // The disk filled up only as the archive was finished, its entries all written: that too was said with the whole
    // stack, naming the temporary file.
    [Fact]
    public void A_disk_that_fills_up_as_the_archive_is_finished_ends_the_run_in_one_line()
    {
        using var disk = new Orvella.Tests.Rig.SmallDisk("1m");
        var bytes = new byte[982_000];
        new Random(3).NextBytes(bytes);
        var folder = Path.Combine(root, "late");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "a.bin"), bytes);
        for (var i = 0; i < 200; i++)
        {
            File.WriteAllBytes(Path.Combine(folder, "b" + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture) + new string('n', 196)), []);
        }

        Assert.False(ZipHelper.Zip(0, [folder], Path.Combine(disk.Path, "x.zip")));

        Assert.Matches("^[^\n]*could not be written \\(no space left on the disk\\) as it was finished$", Assert.Single(errors));
        Assert.Empty(Directory.GetFiles(disk.Path));
    }

    // A path that cannot be opened (a socket in the folder) is not packed: the run says false wherever the path
    // stands, also inside a folder, and the good paths are still packed. One deeper down dropped the folders beside
    // its own from the archive.
    [Theory]
    [InlineData("first")]
    [InlineData("last")]
    [InlineData("inside")]
    [InlineData("deeper")]
    public void A_path_that_fails_to_pack_fails_the_run_wherever_it_stands(string where)
    {
        Write("A/a.txt", "alpha");
        Directory.CreateDirectory(Path.Combine(root, "A/B"));
        Write("A/C/d.txt", "delta");
        Write("c.txt", "gamma");
        var socketPath = Path.Combine(root, where switch { "inside" => "A/s.sock", "deeper" => "A/B/s.sock", _ => "s.sock" });
        using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
        socket.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(socketPath));
        var good = new[] { Path.Combine(root, "A"), Path.Combine(root, "c.txt") };
        string[] paths = where switch { "first" => [socketPath, .. good], "last" => [.. good, socketPath], _ => good };
        var reports = new List<bool>();
        var archive = Path.Combine(root, "x.zip");
        Assert.False(ZipHelper.Zip(0, paths, archive, null, new ZipHelper.ZipCallback { onFinished = (ok, _) => reports.Add(ok) }));
        Assert.Equal([false], reports);
        Assert.Contains(errors, e => e.StartsWith("[ZipHelper :]: ", StringComparison.Ordinal) && e.Contains("s.sock", StringComparison.Ordinal));
        Assert.Equal(["A/", "A/a.txt", "A/B/", "A/C/", "A/C/d.txt", "c.txt"], EntryNames(archive));
    }

    // A file that gives more than the length it had when opened (one being written to; the kernel's status file
    // gives text for a length of 0) overran its entry, and every path after it failed with the archive left unreadable.
    [Fact]
    public void A_file_that_grows_while_packed_is_taken_at_its_length_and_the_paths_after_it_still_pack()
    {
        Write("A/a.txt", "alpha");
        Write("c.txt", "gamma");
        var archive = Path.Combine(root, "x.zip");
        Assert.True(ZipHelper.Zip(0, ["/proc/self/status", Path.Combine(root, "A"), Path.Combine(root, "c.txt")], archive));
        Assert.Equal(["status", "A/", "A/a.txt", "c.txt"], EntryNames(archive));
        Assert.True(ZipHelper.UnzipFile(0, archive, Path.Combine(root, "out"), null, null));
        Assert.Equal("gamma", File.ReadAllText(Path.Combine(root, "out/c.txt")));
        Assert.Equal("alpha", File.ReadAllText(Path.Combine(root, "out/A/a.txt")));
        Assert.Empty(errors);
    }

    // A file cut short while it is packed (its first mebibyte read, then truncated) left its entry short of the size
    // it declared: the entry failed to close and every path after it broke with it.
    [Theory]
    [InlineData(null)]
    [InlineData("pw")]
    public void A_file_that_shrinks_while_packed_is_taken_as_read_and_the_paths_after_it_still_pack(string? password)
    {
        var big = new byte[3 << 20];
        new Random(5).NextBytes(big);
        var bigPath = Path.Combine(root, "big.bin");
        File.WriteAllBytes(bigPath, big);
        Write("c.txt", "gamma");
        var archive = Path.Combine(root, "x.zip");
        var packed = false;
        var job = new Thread(() => packed = ZipHelper.Zip(big.Length, [bigPath, Path.Combine(root, "c.txt")], archive, password, new ZipHelper.ZipCallback()));
        var kept = (3 << 20) / 2;
        lock (ZipHelper.locker)
        {
            // The job waits here to count its first chunk, with the rest of the file still to read.
            job.Start();
            Assert.True(SpinWait.SpinUntil(() => job.ThreadState == ThreadState.WaitSleepJoin, TimeSpan.FromSeconds(10)));
            using var cut = new FileStream(bigPath, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
            cut.SetLength(kept);
        }

        Assert.True(job.Join(TimeSpan.FromSeconds(30)));
        Assert.True(packed);
        Assert.Equal(["big.bin", "c.txt"], EntryNames(archive, password));
        Assert.True(ZipHelper.UnzipFile(0, archive, Path.Combine(root, "out"), password, null));
        Assert.Equal(big.AsSpan(0, kept).ToArray(), File.ReadAllBytes(Path.Combine(root, "out/big.bin")));
        Assert.Equal("gamma", File.ReadAllText(Path.Combine(root, "out/c.txt")));
        Assert.Empty(errors);
        Assert.Equal(["[ZipHelper :]: " + bigPath + " ended at " + kept + " of its " + big.Length + " bytes while it was packed: its entry holds what was read"], warnings);
    }

    // A link back up the tree was packed again at every level: the job flooded the log and, with two such links
    // side by side, never finished.
    [Fact]
    public void A_link_that_leads_back_into_a_packed_folder_is_not_followed()
    {
        Write("A/a.txt", "alpha");
        Write("A/sub/b.txt", "beta");
        Directory.CreateSymbolicLink(Path.Combine(root, "A/sub/up"), "..");
        Directory.CreateSymbolicLink(Path.Combine(root, "A/sub/self"), Path.Combine(root, "A/sub"));
        // A link out of the folder is followed, but not into the archive being written there.
        Write("made/note.txt", "note");
        Directory.CreateSymbolicLink(Path.Combine(root, "A/out"), Path.Combine(root, "made"));
        var archive = Path.Combine(root, "made/x.zip");
        var packed = false;
        var job = new Thread(() => packed = ZipHelper.Zip(0, [Path.Combine(root, "A")], archive)) { IsBackground = true };
        job.Start();
        Assert.True(job.Join(TimeSpan.FromSeconds(30)));
        Assert.True(packed);
        Assert.Equal(["A/", "A/a.txt", "A/out/", "A/out/note.txt", "A/sub/", "A/sub/b.txt"], EntryNames(archive));
        Assert.Empty(errors);
    }

    // The same path given twice (also with a trailing separator), or two files of one name, made an archive holding one entry name twice, reported
    // whole, which the unpacking then refused as damaged. A folder packed into an archive inside itself failed on its
    // own temporary file, and "." or "dir/.." gave entries that climb out.
    [Fact]
    public void Every_entry_name_is_written_once_and_the_archive_never_packs_itself()
    {
        Write("A/a.txt", "alpha");
        Write("A/B/b.txt", "beta");
        Write("A/old.zip", "an older archive");
        Write("c.txt", "gamma");
        Write("other/c.txt", "another gamma");
        var inside = Path.Combine(root, "A/old.zip");
        Assert.True(ZipHelper.Zip(0, [Path.Combine(root, "A"), Path.Combine(root, "A/B/.."), Path.Combine(root, "A/"), Path.Combine(root, "c.txt"), Path.Combine(root, "c.txt")], inside));
        Assert.Equal(["A/", "A/a.txt", "A/B/", "A/B/b.txt", "c.txt"], EntryNames(inside));
        Assert.True(ZipHelper.UnzipFile(0, inside, Path.Combine(root, "out"), null, null));
        Assert.Equal("gamma", File.ReadAllText(Path.Combine(root, "out/c.txt")));
        Assert.Empty(errors);

        var both = Path.Combine(root, "both.zip");
        Assert.False(ZipHelper.Zip(0, [Path.Combine(root, "c.txt"), Path.Combine(root, "other/c.txt"), Path.Combine(root, "A/.")], both));
        Assert.Equal(["c.txt", "A/", "A/a.txt", "A/old.zip", "A/B/", "A/B/b.txt"], EntryNames(both));
        Assert.Contains("the archive already holds an entry named c.txt", Assert.Single(errors));
        Assert.True(ZipHelper.UnzipFile(0, both, Path.Combine(root, "out2"), null, null));
        Assert.Equal("gamma", File.ReadAllText(Path.Combine(root, "out2/c.txt")));
    }

    // An archive given as the one thing to pack into itself was passed over as the archive being written, yet
    // counted as packed: the run reported success and the archive was replaced by an empty one.
    [Fact]
    public void An_archive_packed_into_itself_fails_and_stays_as_it_was()
    {
        Write("a.txt", "alpha");
        var archive = Path.Combine(root, "kept.zip");
        Assert.True(ZipHelper.Zip(0, [Path.Combine(root, "a.txt")], archive));
        var before = File.ReadAllBytes(archive);

        var reports = new List<bool>();
        Assert.False(ZipHelper.Zip(0, [archive], archive, null, new ZipHelper.ZipCallback { onFinished = (ok, _) => reports.Add(ok) }));
        Assert.Equal([false], reports);
        Assert.Equal(before, File.ReadAllBytes(archive));
        Assert.Equal(["kept.zip"], Directory.GetFiles(root, "kept.zip*").Select(Path.GetFileName));
    }

    [Fact]
    public void ProgressReachesOneForAThreeMebibyteFileAndSkippedFoldersLeaveNothing()
    {
        var big = new byte[3 << 20];
        new Random(4).NextBytes(big);
        File.WriteAllBytes(Path.Combine(root, "big.bin"), big);
        var callback = new ZipHelper.ZipCallback();
        Assert.True(ZipHelper.Zip(big.Length, [Path.Combine(root, "big.bin")], Path.Combine(root, "big.zip"), null, callback));
        Assert.Equal(big.Length, callback.hasSize);
        Assert.Equal(1f, callback.progress);

        Write("A/a.txt", "alpha");
        var skip = new ZipHelper.ZipCallback { onPreOne = e => e.Name != "A/" };
        Assert.True(ZipHelper.Zip(0, [Path.Combine(root, "A"), Path.Combine(root, "big.bin")], Path.Combine(root, "skip.zip"), null, skip));
        Assert.Equal(["big.bin"], EntryNames(Path.Combine(root, "skip.zip")));
    }

    // Names this disk holds but an archive cannot give back: a ":" made the whole archive refused when unpacked, and a
    // backslash unpacked the file into a folder of its own. Such a file or folder is left out and the run says false.
    [Fact]
    public void A_name_that_would_not_unpack_as_it_is_is_left_out_and_the_run_fails()
    {
        Write("K/ok.txt", "fine");
        Write("K/a:b.txt", "colon");
        Write("K/c\\d.txt", "backslash");
        Write("K/e:f/g.txt", "inside");
        var archive = Path.Combine(root, "k.zip");
        var finished = new List<bool>();
        Assert.False(ZipHelper.Zip(0, [Path.Combine(root, "K")], archive, null, new ZipHelper.ZipCallback { onFinished = (ok, _) => finished.Add(ok) }));
        Assert.Equal([false], finished);
        Assert.Equal(["K/", "K/ok.txt"], EntryNames(archive));
        Assert.Equal(3, errors.Count(e => e.Contains("which an archive cannot give back as it is", StringComparison.Ordinal)));
        Assert.True(ZipHelper.UnzipFile(0, archive, Path.Combine(root, "back"), null, null));
        Assert.Equal("fine", File.ReadAllText(Path.Combine(root, "back/K/ok.txt")));
    }

    [Theory]
    [InlineData("../x.txt")]
    [InlineData("..\\..\\x.txt")]
    [InlineData("sub/../../x.txt")]
    public void EntriesThatClimbOutFailTheJobAndWriteNothingOutside(string name)
    {
        var bytes = Archive((name, "evil"));
        var output = Path.Combine(root, "deep/out");
        var reports = new List<bool>();
        Assert.False(ZipHelper.UnzipFile(0, bytes, output, null, new ZipHelper.ZipCallback { onFinished = (ok, _) => reports.Add(ok) }));
        Assert.Equal([false], reports);
        Assert.False(File.Exists(Path.Combine(root, "deep/x.txt")));
        Assert.False(File.Exists(Path.Combine(root, "x.txt")));
        Assert.Contains(errors, e => e.StartsWith("[ZipHelper.UnzipFile]: ", StringComparison.Ordinal));
    }

    // A name no file can take is the archive's fault, said as what it is: a ':' read as climbing out of the folder,
    // and a name too long for the disk failed at its write as not damaged, though every copy fails the same way.
    [Theory]
    [InlineData("a:b.txt", "the entry \"a:b.txt\" holds a ':', which a file name may not")]
    [InlineData("sub/LONG", "has a name part of 300 bytes, more than the 255 a file name may have")]
    [InlineData("DEEP", "a path in the archive is longer than the disk allows")]
    public void A_name_no_file_can_take_fails_as_damaged_in_one_line_that_says_why(string name, string said)
    {
        var deep = string.Join("/", Enumerable.Repeat(new string('d', 200), 30)) + "/x.txt";
        var bytes = Archive(("first.txt", "one"), (name.Replace("LONG", new string('é', 150)).Replace("DEEP", deep), "two"));
        var output = Path.Combine(root, "names");
        var callback = new ZipHelper.ZipCallback();
        Assert.False(ZipHelper.UnzipFile(0, bytes, output, null, callback));
        Assert.True(callback.damaged);
        var line = Assert.Single(errors);
        Assert.Contains(said, line, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", line, StringComparison.Ordinal);
        if (name != "DEEP")
        {
            Assert.False(Directory.Exists(output) && Directory.GetFileSystemEntries(output).Length > 0);
        }
    }

    [Fact]
    public void AnArchiveIsCheckedWholeBeforeAnythingIsWrittenAndItsFaultIsOneLine()
    {
        // The second entry's local header names it otherwise than the central directory does.
        var bytes = Archive(("a.txt", "alpha"), ("b.txt", "beta"));
        bytes[Update.ZipSurgery.Find(bytes, "b.txt").Local + Update.ZipSurgery.LocalName] ^= 1;
        var output = Path.Combine(root, "whole");
        var callback = new ZipHelper.ZipCallback();
        Assert.False(ZipHelper.UnzipFile(0, bytes, output, null, callback));
        Assert.Empty(Directory.GetFileSystemEntries(output));
        Assert.True(callback.damaged);
        var line = Assert.Single(errors);
        Assert.Equal("[ZipHelper.UnzipFile]: the archive: the local header of \"b.txt\" names it \"c.txt\"", line);
    }

    // Some flipped bytes in a deflated entry's code tables send the inflater past the end of its own arrays.
    [Fact]
    public void A_deflated_entry_with_damaged_code_tables_fails_as_damaged_in_the_archives_words()
    {
        var data = new byte[10_000];
        for (int i = 0; i < data.Length; i++) data[i] = (byte)(i * 7);
        var buffer = new MemoryStream();
        using (var zip = new ZipOutputStream(buffer) { IsStreamOwner = false, UseZip64 = UseZip64.Off })
        {
            zip.PutNextEntry(new ZipEntry("d.bin") { Size = data.Length });
            zip.Write(data, 0, data.Length);
            zip.CloseEntry();
        }
        var archive = buffer.ToArray();
        var entry = Update.ZipSurgery.Find(archive, "d.bin");
        var start = entry.Local + Update.ZipSurgery.LocalName + "d.bin".Length + BitConverter.ToUInt16(archive, entry.Local + 28);
        var end = start + (int)Update.ZipSurgery.UInt32(archive, entry.Central + Update.ZipSurgery.CentralCompressedSize);
        Assert.InRange(end - start, 20, 2000);
        for (int at = start; at < end; at++)
        {
            foreach (byte flip in new byte[] { 0x01, 0x55, 0x80, 0xFF })
            {
                var bad = (byte[])archive.Clone();
                bad[at] ^= flip;
                var callback = new ZipHelper.ZipCallback();
                errors.Clear();
                if (ZipHelper.UnzipFile(0, bad, Path.Combine(root, "flip"), null, callback)) continue;
                Assert.True(callback.damaged, $"byte {at} ^ {flip:X2}: {callback.error}");
                var line = Assert.Single(errors);
                Assert.StartsWith("[ZipHelper.UnzipFile]: the archive: the entry \"d.bin\" ", line, StringComparison.Ordinal);
            }
        }
    }

    [Fact]
    public void StoppingAJobWithinAChunkReportsFalse()
    {
        // Stored (not deflated) so that the archive's bytes arrive as the entry is read.
        var bytes = Archive(("big.txt", new string('z', 200_000)));
        var gate = new GatedStream(bytes, 4096);
        bool? reported = null;
        var callback = new ZipHelper.ZipCallback { onFinished = (ok, _) => reported = ok };
        var job = new Thread(() => ZipHelper.UnzipFile(200_000, gate, Path.Combine(root, "stop"), null, callback));
        job.Start();
        gate.Reached.Wait();
        callback.threadAlive = false;
        gate.Open.Set();
        job.Join();
        Assert.False(reported);
        Assert.InRange(callback.hasSize, 1, 199_999);
    }

    /// <summary>
    /// Hands out the first bytes of the entry's data, then waits until the test lets it go on. The archive's end
    /// (its central directory, read first) is never held back.
    /// </summary>
    private sealed class GatedStream(byte[] bytes, int before) : MemoryStream(bytes, false)
    {
        public ManualResetEventSlim Reached { get; } = new();

        public ManualResetEventSlim Open { get; } = new();

        public override int Read(byte[] buffer, int offset, int count)
        {
            if (Position >= before && Position < Length - 512)
            {
                Reached.Set();
                Open.Wait();
            }

            return base.Read(buffer, offset, Math.Min(count, 512));
        }
    }

    [Fact]
    public void MissingInputsReportFalseOnce()
    {
        var reports = new List<(bool, string)>();
        var callback = new ZipHelper.ZipCallback { onFinished = (ok, path) => reports.Add((ok, path)) };
        Assert.False(ZipHelper.UnzipFile(0, Path.Combine(root, "none.zip"), "", null, callback));
        Assert.False(ZipHelper.UnzipFile(0, (byte[]?)null, Path.Combine(root, "o"), null, callback));
        Assert.False(ZipHelper.UnzipFile(0, new byte[] { 1, 2, 3 }, Path.Combine(root, "o"), null, callback));
        Assert.False(ZipHelper.Zip(0, null, "x.zip", null, callback));
        Assert.Equal([(false, ""), (false, Path.Combine(root, "o")), (false, Path.Combine(root, "o")), (false, "x.zip")], reports);
    }

    // A pipe in a packed folder is listed among its files: opening it waited for a writer, and the job never ended.
    // It fails the run as a socket does, and the rest still packs.
    [Fact]
    public void A_pipe_in_a_packed_folder_fails_the_run_at_once_and_the_rest_packs()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var folder = Path.Combine(root, "piped");
        var pipe = Pipes.Make(Path.Combine(folder, "p"));
        File.WriteAllText(Path.Combine(folder, "a.txt"), "alpha");

        var archive = Path.Combine(root, "piped.zip");
        var packed = true;
        Pipes.AssertEnds(() => packed = ZipHelper.Zip(0, [folder], archive), "packing waited on the pipe", () => File.OpenWrite(pipe).Dispose());

        Assert.False(packed);
        Assert.Equal(["piped/", "piped/a.txt"], EntryNames(archive));
        Assert.Contains("[ZipHelper :]: " + pipe + " was not packed: it is a pipe, socket or device, not a file", errors);
    }

    // An entry whose file stands in the folder as a pipe was written into the pipe, its bytes gone to whoever reads
    // it or to no one, and the job reported whole; opened where no reader is, it may wait for one for good.
    [Fact]
    public void An_entry_over_a_pipe_in_the_folder_fails_the_job_at_once()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var output = Path.Combine(root, "over");
        var pipe = Pipes.Make(Path.Combine(output, "b.txt"));

        var callback = new ZipHelper.ZipCallback();
        var unpacked = true;
        Pipes.AssertEnds(() => unpacked = ZipHelper.UnzipFile(0, Archive(("a.txt", "alpha"), ("b.txt", "beta")), output, null, callback), "unpacking waited on the pipe", () => File.OpenRead(pipe).Dispose());

        Assert.False(unpacked);
        Assert.False(callback.damaged);
        Assert.Equal("alpha", File.ReadAllText(Path.Combine(output, "a.txt")));
        Assert.Contains("[ZipHelper.UnzipFile]: the archive: IOException: \"b.txt\" would be written over a pipe, socket or device that stands in its place", errors);
    }

    // A link standing in the folder (to a folder or to a file outside it) had the entries under its name written
    // where it points, past the check that keeps names inside the folder, and the job reported whole. A folder that
    // is itself a link still unpacks.
    [Theory]
    [InlineData("d")]
    [InlineData("d/b.txt")]
    public void An_entry_that_would_be_written_through_a_link_out_of_the_folder_fails_the_job_and_writes_nothing(string link)
    {
        var outside = Path.Combine(root, "outside");
        Write("outside/b.txt", "kept");
        var output = Path.Combine(root, "linked");
        Directory.CreateDirectory(Path.Combine(output, "d"));
        if (link == "d")
        {
            Directory.Delete(Path.Combine(output, "d"));
            Directory.CreateSymbolicLink(Path.Combine(output, "d"), outside);
        }
        else
        {
            File.CreateSymbolicLink(Path.Combine(output, link), Path.Combine(outside, "b.txt"));
        }

        var callback = new ZipHelper.ZipCallback();
        Assert.False(ZipHelper.UnzipFile(0, Archive(("a.txt", "alpha"), ("d/b.txt", "beta")), output, null, callback));

        Assert.False(callback.damaged);
        Assert.Equal("kept", File.ReadAllText(Path.Combine(outside, "b.txt")));
        Assert.False(File.Exists(Path.Combine(output, "a.txt")));
        Assert.Contains(errors, e => e.StartsWith("[ZipHelper.UnzipFile]: the archive: IOException: \"d/b.txt\" would be written through a link in the folder, to " + Path.Combine(outside, "b.txt") + " outside it", StringComparison.Ordinal));

        var real = Path.Combine(root, "real");
        Directory.CreateDirectory(real);
        Directory.CreateSymbolicLink(Path.Combine(root, "alias"), real);
        Assert.True(ZipHelper.UnzipFile(0, Archive(("d/b.txt", "beta")), Path.Combine(root, "alias"), null, null));
        Assert.Equal("beta", File.ReadAllText(Path.Combine(real, "d", "b.txt")));
    }

    // An archive path where a pipe stands was opened as a file: the job waited for a writer for good, and the
    // caller for its end.
    [Fact]
    public void An_archive_that_is_a_pipe_fails_the_job_at_once()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var pipe = Pipes.Make(Path.Combine(root, "piped.zip"));
        var finished = new List<bool>();
        var unpacked = true;
        Pipes.AssertEnds(() => unpacked = ZipHelper.UnzipFile(0, pipe, Path.Combine(root, "out"), null, new ZipHelper.ZipCallback { onFinished = (ok, _) => finished.Add(ok) }), "unpacking waited on the pipe", () => File.OpenWrite(pipe).Dispose());

        Assert.False(unpacked);
        Assert.Equal([false], finished);
        Assert.Contains("[ZipHelper.UnzipFile]: piped.zip: IOException: the archive is a pipe, socket or device, not a file", errors);
    }

    // An archive path where a folder stands failed the job as "access denied", sending whoever read it after the
    // disk's permissions rather than the path given.
    [Fact]
    public void An_archive_that_is_a_folder_fails_the_job_naming_it_so()
    {
        Directory.CreateDirectory(Path.Combine(root, "folder.zip"));
        var finished = new List<bool>();
        var callback = new ZipHelper.ZipCallback { onFinished = (ok, _) => finished.Add(ok) };

        Assert.False(ZipHelper.UnzipFile(0, Path.Combine(root, "folder.zip"), Path.Combine(root, "out"), null, callback));

        Assert.Equal([false], finished);
        Assert.False(callback.damaged);
        Assert.Equal(["[ZipHelper.UnzipFile]: folder.zip: IOException: the archive is a folder, not a file"], errors);
    }

    // A file or a stream of no bytes is no archive: it was unpacked as one of no entries and
    // reported whole. An archive of no entries still unpacks.
    [Fact]
    public void An_archive_of_no_bytes_fails_as_damaged_and_one_of_no_entries_unpacks()
    {
        var empty = Path.Combine(root, "empty.zip");
        File.WriteAllBytes(empty, []);
        var reports = new List<bool>();
        foreach (var unpack in new Func<ZipHelper.ZipCallback, bool>[]
        {
            c => ZipHelper.UnzipFile(0, empty, Path.Combine(root, "o1"), null, c),
            c => ZipHelper.UnzipFile(0, Array.Empty<byte>(), Path.Combine(root, "o2"), null, c),
            c => ZipHelper.UnzipFile(0, new MemoryStream(), Path.Combine(root, "o3"), null, c),
        })
        {
            var callback = new ZipHelper.ZipCallback { onFinished = (ok, _) => reports.Add(ok) };
            Assert.False(unpack(callback));
            Assert.True(callback.damaged);
        }

        Assert.Equal([false, false, false], reports);
        Assert.Equal(3, errors.Count(e => e.EndsWith(": the archive is empty: it holds no bytes, not even a central directory", StringComparison.Ordinal)));
        Assert.True(ZipHelper.UnzipFile(0, Archive(), Path.Combine(root, "o4"), null, null));
    }

    [Fact]
    public void SeededMutationsGiveARefusalOrAValue()
    {
        var valid = Archive(("a.txt", "alpha alpha alpha"), ("d/b.txt", "beta"));
        var random = new Random(8);
        var output = Path.Combine(root, "m");
        for (var round = 0; round < 10_000; round++)
        {
            _ = ZipHelper.UnzipFile(0, Mutations.Mutate(valid, random), output, null, null);
        }

        Assert.All(Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories), f => Assert.StartsWith(output, f));
    }

    // A file where the output folder, or an entry's folder in it, must stand: the unpack failed on the platform's
    // "Could not find a part of the path", naming no path and not the file in the way.
    [Fact]
    public void AnUnpackBelowAFileNamesTheFileInTheWay()
    {
        Write("plain", "in the way");
        Write("out/a", "left from before");
        var archive = Archive(("a/b.txt", "b"));
        var plain = Path.Combine(root, "plain");
        Assert.False(ZipHelper.UnzipFile(0, archive, Path.Combine(plain, "out"), null, null));
        Assert.False(ZipHelper.UnzipFile(0, archive, Path.Combine(root, "out"), null, null));
        // A folder entry of its own where that file stands failed on "The file already exists", naming no path.
        Assert.False(ZipHelper.UnzipFile(0, Archive(("a/", "")), Path.Combine(root, "out"), null, null));
        Assert.Equal(new[]
        {
            "[ZipHelper.UnzipFile]: the archive: IOException: the folder " + plain + "/out cannot be made: " + plain + " is a file, not a folder",
            "[ZipHelper.UnzipFile]: the archive: IOException: the folder " + root + "/out/a cannot be made: " + root + "/out/a is a file, not a folder",
            "[ZipHelper.UnzipFile]: the archive: IOException: the folder " + root + "/out/a/ cannot be made: " + root + "/out/a is a file, not a folder",
        }, errors);
    }

    // A folder left in the output where an entry's file goes (empty or not) failed the job as "access denied", which
    // names neither the entry nor the folder, and sends whoever reads it after the disk's permissions.
    [Theory]
    [InlineData("b.txt")]
    [InlineData("b.txt/inner")]
    public void An_entry_over_a_folder_in_the_output_names_the_folder_in_its_place(string folder)
    {
        var output = Path.Combine(root, "over");
        Directory.CreateDirectory(Path.Combine(output, folder));

        var callback = new ZipHelper.ZipCallback();
        Assert.False(ZipHelper.UnzipFile(0, Archive(("a.txt", "alpha"), ("b.txt", "beta")), output, null, callback));

        Assert.False(callback.damaged);
        Assert.Equal("alpha", File.ReadAllText(Path.Combine(output, "a.txt")));
        Assert.True(Directory.Exists(Path.Combine(output, folder)));
        Assert.Equal(["[ZipHelper.UnzipFile]: the archive: IOException: \"b.txt\" would be written over a folder that stands in its place"], errors);
    }

    // The same below a file for the archive a pack writes: the log had "Could not find a part of the path" and the
    // whole stack of the call, and not the file in the way.
    [Fact]
    public void A_pack_whose_archive_lies_below_a_file_names_the_file_in_the_way()
    {
        Write("plain", "in the way");
        Write("c.txt", "gamma");
        var plain = Path.Combine(root, "plain");
        Assert.False(ZipHelper.Zip(0, [Path.Combine(root, "c.txt")], Path.Combine(plain, "sub/x.zip")));
        Assert.Equal(["[ZipHelper :]: IOException: the folder " + plain + "/sub cannot be made: " + plain + " is a file, not a folder"], errors);
        Assert.Equal("in the way", File.ReadAllText(plain));
    }

    private void Write(string relative, string text)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private static byte[] Archive(params (string Name, string Text)[] entries)
    {
        var buffer = new MemoryStream();
        using (var zip = new ZipOutputStream(buffer) { IsStreamOwner = false })
        {
            zip.SetLevel(0);
            foreach (var (name, text) in entries)
            {
                zip.PutNextEntry(new ZipEntry(name));
                var bytes = System.Text.Encoding.UTF8.GetBytes(text);
                zip.Write(bytes, 0, bytes.Length);
                zip.CloseEntry();
            }
        }

        return buffer.ToArray();
    }

    private static string[] EntryNames(string archive, string? password = null)
    {
        using var zip = new ZipInputStream(File.OpenRead(archive)) { Password = password };
        var names = new List<string>();
        ZipEntry? entry;
        while ((entry = zip.GetNextEntry()) != null)
        {
            names.Add(entry.Name);
        }

        return names.ToArray();
    }
}
