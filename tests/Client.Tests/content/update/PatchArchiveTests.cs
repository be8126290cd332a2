/*
 * Boots the whole game against a local patch server whose archive, listing or version record has
 * been made to lie, and checks that the update is refused without a trace. Each damage is a plain
 * string: Damages feeds it to the theory, and Damage looks it up, alters the served files and
 * returns the error code and log words to expect. The theory then runs the game twice, first over
 * the damaged files and then over the restored ones, where the patch must install. Two further
 * tests cover leftovers of a killed run and a delete list that names a folder. The order is always
 * the same: alter the world, boot, then step frames until an expected log line appears.
 */
using System;
using System.IO;
using System.Linq;
using System.Text;
using System.Text.Json.Nodes;
using Common.HotFix;
using Common.HotFix.Models;
using Orvella.Client.Tests.Script;
using Res;
using Xunit;
using static Orvella.Client.Tests.Content.Update.ZipSurgery;

namespace Orvella.Client.Tests.Content.Update;

/// <summary>Hand-made patch archives and listings that lie, served from a loopback patch server to the whole game.</summary>
public sealed class PatchArchiveTests : IDisposable
{
    private const string Patch = "res_1.zip";
    /// <summary>
    /// Script text, look and cup each carry the version number, so a run that mixed old and new
    /// files would match neither this line nor NewContent.
    /// </summary>
    private const string OldContent = "content v1 look1(Clone) cup1";
    private const string NewContent = "content v2 look2(Clone) cup2";

    // Zeros deflate about a thousand to one: a small archive that unpacks to far more than it is.
    private const int BombBytes = 32 << 20;

    /// <summary>
    /// Two content versions mean one patch, res_1.zip, leading from resource version 0 to 1. xUnit
    /// builds a new instance of the class for each test case, so damage done to this world doesn't
    /// reach the next case.
    /// </summary>
    private readonly PatchWorld world = new(versions: 2);

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Steps the game for up to 1200 frames until a log entry equals the line; a part of an entry
    /// is not enough. A time-out becomes a failure that prints the log, since the exception alone
    /// would not show what the game did instead.
    /// </summary>
    private static void RunUntil(GameBoot game, string line)
    {
        try
        {
            game.Rig.StepUntil(() => game.Lines.Contains(line), 1200);
        }
        catch (TimeoutException)
        {
            Assert.Fail("no \"" + line + "\" in\n" + Log(game));
        }
    }

    private static string Log(GameBoot game) => string.Join("\n", game.Lines);

    /// <summary>
    /// Each string must match a case label in Damage exactly, or that method throws
    /// ArgumentException.
    /// </summary>
    public static TheoryData<string> Damages => new()
    {
        "a local header names its entry otherwise",
        "an add list with a wrong size",
        "a wrong CRC",
        "an entry whose data ends early",
        "an entry shorter than it declares",
        "a climbing entry name",
        "an entry that unpacks to far more than it declares",
        "an archive that unpacks to far more than the listing says",
        "a listed size that differs from the archive",
        "a listed unzip size of 1e15",
        "a listed unzip size written 1e15",
        "a listed unzip size written 1e15 after a name in Chinese",
        "a damaged central directory",
        "a version record naming a version no patch reaches",
        "a file and a folder of one name",
        "a folder and a file of one name",
        "two entries of one name",
        "an encrypted entry",
        "two listed patches of one name",
        "two listed patches of one version",
    };

    /// <summary>Damages the served patch; gives the code the run ends with and the words of the line that says why.</summary>
    private (ErrorCode Code, string Cause) Damage(string damage)
    {
        // Cases that patch header bytes edit this array and hand it to Relist. RebuildArchive
        // changes the served archive and not this array, so a case that needs both must read the
        // bytes again in between.
        var bytes = world.ArchiveBytes(Patch);
        switch (damage)
        {
            case "a local header names its entry otherwise":
                // One flipped byte in the asset map's name, in the local header only.
                bytes[Find(bytes, AbMap.FileName).Local + LocalName + "res_1/".Length] ^= 1;
                // The expected code is UnzipFailed and not DownloadMD5CheckFailed, so the listing
                // has to agree with the altered bytes; otherwise the run would end before the
                // unpacking under test.
                world.Relist(Patch, bytes);
                return (ErrorCode.UnzipFailed, "local header");
            case "an add list with a wrong size":
                world.RebuildArchive(Patch, (name, entry) =>
                {
                    if (!name.EndsWith("/" + Orvella.Packer.PatchBuilder.DetailFile, StringComparison.Ordinal))
                    {
                        return entry;
                    }

                    var details = JsonNode.Parse(entry)!;
                    var first = details["addList"]![0]!;
                    // One byte more than the packed file has: the archive itself stays sound, and
                    // only the patch's own add list disagrees with it.
                    first["size"] = first["size"]!.GetValue<long>() + 1;
                    return Encoding.UTF8.GetBytes(details.ToJsonString());
                });
                return (ErrorCode.UnzipFailed, "where the patch says");
            case "a wrong CRC":
                var crc = Find(bytes, AbMap.FileName);
                // Flips the lowest bit of the stored checksum in both headers. They still agree
                // with each other, so only a check against the unpacked data can find the fault.
                SetBoth(bytes, crc, LocalCrc, CentralCrc, UInt32(bytes, crc.Central + CentralCrc) ^ 1);
                world.Relist(Patch, bytes);
                return (ErrorCode.UnzipFailed, "CRC");
            case "an entry whose data ends early":
                var cut = Find(bytes, AbMap.FileName);
                // Halving the compressed size in both headers, say from 400 to 200, cuts the
                // entry's stream off in the middle.
                SetBoth(bytes, cut, LocalCompressedSize, CentralCompressedSize, UInt32(bytes, cut.Central + CentralCompressedSize) / 2);
                world.Relist(Patch, bytes);
                return (ErrorCode.UnzipFailed, "breaks off");
            case "an entry shorter than it declares":
                var shorter = Find(bytes, AbMap.FileName);
                // The data is whole but the headers promise 100 bytes more, so the entry ends
                // before its declared size is reached.
                SetBoth(bytes, shorter, LocalSize, CentralSize, UInt32(bytes, shorter.Central + CentralSize) + 100);
                world.Relist(Patch, bytes);
                return (ErrorCode.UnzipFailed, "ends after");
            case "a climbing entry name":
                // The first ".." undoes "res_1" and the second climbs out of the folder the
                // archive is unpacked into. The theory later searches the whole world for
                // evil.txt.
                world.RebuildArchive(Patch, (_, entry) => entry, ("res_1/../../evil.txt", "evil"u8.ToArray()));
                return (ErrorCode.UnzipFailed, "would land outside");
            case "an entry that unpacks to far more than it declares":
                world.RebuildArchive(Patch, (_, entry) => entry, ("res_1/Big/bomb.bytes", new byte[BombBytes]));
                // The array read at the top predates the rebuild and holds no bomb entry, so it is
                // read afresh before the headers are altered.
                bytes = world.ArchiveBytes(Patch);
                // The entry unpacks to 33,554,432 bytes but declares 1024, the number the expected
                // message quotes.
                SetBoth(bytes, Find(bytes, "bomb.bytes"), LocalSize, CentralSize, 1024);
                world.Relist(Patch, bytes);
                return (ErrorCode.UnzipFailed, "more than its 1024 bytes");
            case "an archive that unpacks to far more than the listing says":
                // The same 32 MiB entry with its headers left alone: the entry is true to its own
                // size, so it is the listing's total that must stop it.
                world.RebuildArchive(Patch, (_, entry) => entry, ("res_1/Big/bomb.bytes", new byte[BombBytes]));
                return (ErrorCode.UnzipFailed, "more than the");
            case "a listed size that differs from the archive":
                var longer = world.Listing;
                longer[0].patchSize += 7;
                world.Listing = longer;
                return (ErrorCode.DownloadMD5CheckFailed, "where the listing says");
            case "a listed unzip size of 1e15":
                var huge = world.Listing;
                // The number fits a long, so the listing is read normally and the run gets as far
                // as the free-space check; it asks for about 954 million MiB.
                huge[0].unzipSize = 1_000_000_000_000_000;
                world.Listing = huge;
                return (ErrorCode.RamSizeTooSmall, "MiB are free");
            case "a listed unzip size written 1e15":
                var listingFile = Path.Combine(world.ServerFolder, Orvella.Packer.PatchBuilder.ListingFile);
                var json = File.ReadAllText(listingFile);
                // Edited as text because the exponent form is the point: the same amount as in the
                // case before, but written so that it can't be read as a whole number. The failure
                // therefore moves from the space check to the listing.
                File.WriteAllText(listingFile, System.Text.RegularExpressions.Regex.Replace(json, "\"unzipSize\":\\s*\\d+", "\"unzipSize\": 1e15"));
                return (ErrorCode.GetPacketsListFailed, ", $.patches[0].unzipSize: the value could not be converted to System.");
            case "a listed unzip size written 1e15 after a name in Chinese":
                // Counted in characters, the column is the one an editor shows, not pushed on by the name's UTF-8 bytes.
                var named = Path.Combine(world.ServerFolder, Orvella.Packer.PatchBuilder.ListingFile);
                var text = System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(named), "\"unzipSize\":\\s*\\d+", "\"名😀\": 0, \"unzipSize\": 1e15");
                File.WriteAllText(named, text);
                var line = text.Split('\n').Single(l => l.Contains("1e15", StringComparison.Ordinal));
                // The reader stands just past the value; the emoji is one character in two UTF-16 units, and columns count from one.
                var column = line.IndexOf("1e15", StringComparison.Ordinal) + "1e15".Length - 1 + 1;
                // With 1e15 starting at index 30, the column is 30 + 4 - 1 + 1 = 34. Counted in
                // UTF-8 bytes it would be 5 higher, as the two characters of the name take 7
                // bytes.
                return (ErrorCode.GetPacketsListFailed, "column " + column + ", $.patches[0].unzipSize");
            case "a damaged central directory":
                var end = EndRecord(bytes);
                // Offset 16 of a zip's end record holds the position of the central directory; one
                // more makes a reader start a byte past the first header's signature.
                SetUInt32(bytes, end + 16, UInt32(bytes, end + 16) + 1);
                world.Relist(Patch, bytes);
                return (ErrorCode.UnzipFailed, "central directory");
            case "a version record naming a version no patch reaches":
                // The only listed patch leads to version 1, so nothing reaches 9. The build number
                // stays at 44 because a newer build is refused earlier, with another code.
                world.WriteServerRecord(new VersionInfo { build_version = 44, platform = 1, channel = "Dev1", update_url = world.Url, res_version = 9 });
                return (ErrorCode.GetPacketsListFailed, "no listed patch");
            case "a file and a folder of one name":
                world.RebuildArchive(Patch, (_, entry) => entry, ("res_1/Clash", "file"u8.ToArray()), ("res_1/Clash/inner.txt", "inner"u8.ToArray()));
                return (ErrorCode.UnzipFailed, "both as a file and as a folder");
            case "a folder and a file of one name":
                // The reverse order of the case before: here the folder already exists when the
                // file of that name comes, so a check made only when folders are created would
                // miss it.
                world.RebuildArchive(Patch, (_, entry) => entry, ("res_1/Clash/inner.txt", "inner"u8.ToArray()), ("res_1/Clash", "file"u8.ToArray()));
                return (ErrorCode.UnzipFailed, "both as a file and as a folder");
            case "two entries of one name":
                world.RebuildArchive(Patch, (_, entry) => entry, ("res_1/Twice.txt", "first"u8.ToArray()), ("res_1/Twice.txt", "second"u8.ToArray()));
                return (ErrorCode.UnzipFailed, "more than once");
            case "an encrypted entry":
                // The general-purpose flag's first bit, in both headers, says the entry is enciphered.
                var secret = Find(bytes, AbMap.FileName);
                bytes[secret.Local + 6] |= 1;
                // The flag stands at offset 8 here and at 6 in the local header, because a central
                // header has an additional two-byte version field before it.
                bytes[secret.Central + 8] |= 1;
                world.Relist(Patch, bytes);
                return (ErrorCode.UnzipFailed, "password");
            case "two listed patches of one name":
                // Both would download to one file in the cache, and the second install the first's content.
                var twice = world.Listing;
                // The version differs and the digest and sizes are those of the real archive,
                // which leaves the repeated name as the only thing wrong.
                twice.Add(new PatchInfo { patchName = Patch, version = twice[0].version + 1, md5 = twice[0].md5, patchSize = twice[0].patchSize, unzipSize = twice[0].unzipSize });
                world.Listing = twice;
                return (ErrorCode.GetPacketsListFailed, "more than once");
            case "two listed patches of one version":
                // Which of the two is installed last would be up to the sort.
                var rival = world.Listing;
                rival.Add(new PatchInfo { patchName = "res_1b.zip", version = rival[0].version, md5 = rival[0].md5, patchSize = rival[0].patchSize, unzipSize = rival[0].unzipSize });
                // The second name gets a real archive in the pool, so a missing file can't be what
                // fails the run.
                File.WriteAllBytes(Path.Combine(world.Pool, "res_1b.zip"), bytes);
                world.Listing = rival;
                return (ErrorCode.GetPacketsListFailed, "more than once");
            default:
                throw new ArgumentException(damage);
        }
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedOrLyingPatchIsRefusedWithOneLineLeavesNothingAndIsFetchedAfreshOnceRepaired(string damage)
    {
        // Archive, listing and version record are all taken before Damage runs, since the second
        // half puts them back.
        var archive = world.ArchiveBytes(Patch);
        var listing = world.Listing;
        var record = File.ReadAllBytes(Path.Combine(world.ServerFolder, Orvella.Packer.PatchBuilder.VersionFile));
        var (code, cause) = Damage(damage);
        int downloads;
        using (var game = world.Boot())
        {
            // The script logs "failed", then the message, which is itself "failed", then the
            // numeric code.
            RunUntil(game, "failed failed " + (uint)code);
            // A few more frames let a repeated report arrive before the lines are counted.
            game.Rig.Step(3);
            var log = Log(game);
            Assert.Contains(OldContent, game.Lines);
            Assert.True(game.Lines.Count(l => l.Contains(cause, StringComparison.Ordinal)) == 1, "not one line with \"" + cause + "\" in\n" + log);
            // Lines of a .NET stack trace begin this way; the player's log must give the cause in
            // words only.
            Assert.DoesNotContain("   at ", log, StringComparison.Ordinal);
            Assert.Contains(game.Lines, l => l.StartsWith("update: ", StringComparison.Ordinal));

            // Nothing of the patch is installed or kept: the version stays, the unpacked files and the archive are gone.
            Assert.Equal(0u, VersionManager.GetOrCreateLocalVersionInfo(false, false).res_version);
            Assert.False(File.Exists(VersionManager.VERSION_PATH + AbMap.FileName), log);
            Assert.False(Directory.Exists(VersionManager.UNZIP_CACHE_FILE_PATH), log);
            Assert.False(File.Exists(VersionManager.DOWNLOADCACHE_FILE_PATH + Patch), log);
            Assert.Empty(Directory.GetFiles(world.Root, "evil.txt", SearchOption.AllDirectories));
            // How often the archive was fetched depends on how far the damaged run got, so the
            // repaired run is measured against this count and not a fixed number.
            downloads = world.Downloads(Patch);
        }

        File.WriteAllBytes(Path.Combine(world.Pool, Patch), archive);
        world.Listing = listing;
        File.WriteAllBytes(Path.Combine(world.ServerFolder, Orvella.Packer.PatchBuilder.VersionFile), record);
        using var again = world.Boot();
        RunUntil(again, NewContent);
        // Exactly one more download: nothing of the refused archive was reused, and the repaired
        // one passed at the first attempt.
        Assert.Equal(downloads + 1, world.Downloads(Patch));
        Assert.Equal(1u, VersionManager.GetLocalVersionCfg(false)!.res_version);
    }

    [Fact]
    public void WhatARunKilledAfterItsVersionRecordLeftIsCleanedAtTheNextStart()
    {
        using (var game = world.Boot())
        {
            RunUntil(game, NewContent);
            // After the install the scripts restart and check again; "none" shows that this second
            // check has ended too, so the leftovers are planted in a settled world.
            RunUntil(game, "none");
        }

        // What a kill just after the version record was written leaves: the archive and the unpacked patch.
        var cache = Path.Combine(world.Data, "PatchCache");
        Directory.CreateDirectory(Path.Combine(cache, "Download"));
        File.WriteAllBytes(Path.Combine(cache, "Download", Patch), world.ArchiveBytes(Patch));
        Directory.CreateDirectory(Path.Combine(cache, "Unzip", "res_1"));
        File.WriteAllText(Path.Combine(cache, "Unzip", "res_1", "left.txt"), "left");

        using var again = world.Boot();
        RunUntil(again, "none");
        Assert.Contains(NewContent, again.Lines);
        Assert.False(Directory.Exists(Path.Combine(cache, "Download")), Log(again));
        Assert.False(Directory.Exists(Path.Combine(cache, "Unzip")), Log(again));
        // Still the one download of the first run: the planted archive is removed, neither
        // installed again nor fetched anew.
        Assert.Equal(1, world.Downloads(Patch));
    }

    [Fact]
    public void ADeleteListNamingAFolderLeavesItAndTheUpdateStillFinishes()
    {
        world.RewriteDetails(Patch, """{ "addList": [], "deleteList": ["Gone"] }""");
        var inside = Path.Combine(world.Data, "Patch", "Gone", "old.txt");
        using var game = world.Boot(() =>
        {
            // Runs before the game starts, so the delete list's "Gone" meets a folder with a file
            // in it where a file would be expected.
            Directory.CreateDirectory(Path.GetDirectoryName(inside)!);
            File.WriteAllText(inside, "old");
        });
        RunUntil(game, NewContent);
        RunUntil(game, "none");
        Assert.Equal(1u, VersionManager.GetLocalVersionCfg(false)!.res_version);
        Assert.Equal("old", File.ReadAllText(inside));
    }
}
