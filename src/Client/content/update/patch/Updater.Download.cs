using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using Common.HotFix.Models;
using Common.Utils;
using Engine;

namespace Common.HotFix;

public sealed partial class Updater
{
    private const long Mebibyte = 1_048_576;

    private IEnumerator PickPatches()
    {
        if (errorCode != ErrorCode.None)
        {
            yield break;
        }

        var number = runNumber;
        ChangeStep(UpdateStep.PickPatchs);
        RefreshProgress(0.5f, 1);
        if (number != runNumber)
        {
            yield break;
        }

        _needDownloadPackets.Clear();
        listedSizes.Clear();
        _needUnzipSize = 0;
        _needZipSize = 0;
        var patches = _packetsLeader?.patches;
        var local = localVersionCfg!.res_version;
        for (var i = (patches?.Count ?? 0) - 1; i >= 0; i--)
        {
            var patch = patches![i];
            // Every patch newer than the content is taken, also from a listing out of order: stopping at the first
            // older one there skipped a newer patch listed before it, and installed the ones after over its gap.
            if (patch.version <= local)
            {
                continue;
            }

            // The question before the download adds up these sizes: one of nothing or less would take bytes off it, or
            // the question away, and the download that follows could never match its listing.
            if (patch.patchSize <= 0)
            {
                _needDownloadPackets.Clear();
                _needUnzipSize = 0;
                _needZipSize = 0;
                Error(ErrorCode.GetPacketsListFailed, string.Format(CultureInfo.InvariantCulture,
                    "the patch list is unreadable: it gives the patch \"{0}\" a size of {1} bytes", patch.patchName, patch.patchSize));
                yield break;
            }

            var unzip = Math.Max(0, patch.unzipSize);
            _needUnzipSize = _needUnzipSize > long.MaxValue - unzip ? long.MaxValue : _needUnzipSize + unzip;
            listedSizes[patch.patchName] = patch.patchSize;
            var cached = CachedArchive(patch.patchName);
            if (File.Exists(cached))
            {
                var length = new FileInfo(cached).Length;
                if (length > patch.patchSize || (length == patch.patchSize && !MatchesListedMd5(cached, patch)))
                {
                    // Longer than the archive, no range can complete it; complete but not the listed bytes, it must
                    // come again whole. Either starts afresh, and is counted whole in the question before the download.
                    File.Delete(cached);
                }
                else
                {
                    patch.patchSize -= length;
                }
            }

            // Sizes past the largest number stay there: wrapped round, the sum read as nothing to download.
            _needZipSize = _needZipSize > long.MaxValue - patch.patchSize ? long.MaxValue : _needZipSize + patch.patchSize;
            _needDownloadPackets.Add(patch);
        }

        _needDownloadPackets.Sort((a, b) => a.version.CompareTo(b.version));
        DropUnpickedArchives();
    }

    // Archives of patches already installed (a run killed after its version record, before its clean-up) or no
    // longer listed go; only what this run resumes stays.
    private void DropUnpickedArchives()
    {
        var folder = VersionManager.DOWNLOADCACHE_FILE_PATH;
        if (!Directory.Exists(folder))
        {
            return;
        }

        var picked = new HashSet<string>(StringComparer.Ordinal);
        foreach (var patch in _needDownloadPackets)
        {
            picked.Add(patch.patchName);
        }

        foreach (var file in Directory.GetFiles(folder))
        {
            try
            {
                if (!picked.Contains(Path.GetFileName(file)))
                {
                    File.Delete(file);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A file that won't go costs space only; the next start tries again.
            }
        }

        if (picked.Count == 0 && Directory.GetFileSystemEntries(folder).Length == 0)
        {
            Directory.Delete(folder);
        }
    }

    // A size in whole MiB, as the free space comes, with a part of one counting as a whole.
    private static long WholeMebibytes(long bytes) => bytes <= 0 ? 0 : (bytes / Mebibyte) + (bytes % Mebibyte == 0 ? 0 : 1);

    private static string CachedArchive(string patchName)
        => Engine.PathConfinement.Confine(VersionManager.DOWNLOADCACHE_FILE_PATH, patchName)
            ?? throw new InvalidDataException("refused the patch name \"" + patchName + "\"");

    private IEnumerator Download()
    {
        if (errorCode != ErrorCode.None)
        {
            yield break;
        }

        // A callback may cancel the run: what the step would do after it (an error code, the question, the waiting
        // flag, the download step) belongs to a run that has ended, and is not done.
        var number = runNumber;
        RefreshProgress(0.7f, 1);
        if (number != runNumber)
        {
            yield break;
        }

        if (_needDownloadPackets.Count == 0)
        {
            Error(ErrorCode.Skip, "");
            RefreshProgress(1, 1);
            yield break;
        }

        // Free space comes in whole MiB: a download's part of a MiB counts as a whole one, so that no space at all
        // never passes for a small patch.
        var free = VersionManager.GetRemainSpaceSize();
        if (free < WholeMebibytes(_needZipSize))
        {
            Error(ErrorCode.RamSizeTooSmall, "free space " + free.ToString(CultureInfo.InvariantCulture) + " MiB");
            yield break;
        }

        // Each patch is unpacked and installed next to what is there: the listing's unzip sizes must fit as well.
        if (free < WholeMebibytes(_needUnzipSize))
        {
            Error(ErrorCode.RamSizeTooSmall, string.Format(CultureInfo.InvariantCulture,
                "the listing's unzip sizes add up to {0} bytes where {1} MiB are free", _needUnzipSize, free));
            yield break;
        }

        if (_needZipSize > 0)
        {
            inWaiting = true;
            RefreshProgress(1, 1);
            if (number != runNumber)
            {
                yield break;
            }

            try
            {
                // Asked of each handler, as the end is told.
                var size = _needZipSize;
                ListenerWalk.Raise(ref onCheckProcessUpdate, h => h(size, free), "the patch update's question");
            }
            catch
            {
                // A question whose callback raised was never put: the run fails, and nothing reads as still asking.
                inWaiting = false;
                throw;
            }

            if (number != runNumber)
            {
                yield break;
            }

            while (inWaiting)
            {
                yield return null;
            }
        }

        if (errorCode != ErrorCode.None)
        {
            yield break;
        }

        // Cancelled from the step's callback: no download is sent.
        ChangeStep(UpdateStep.Downloading);
        if (number != runNumber)
        {
            yield break;
        }

        RefreshProgress(0, 1);
        var picked = Picked();
        var count = picked.Length;
        for (var i = 0; i < count; i++)
        {
            var patch = picked[i];
            var target = CachedArchive(patch.patchName);
            if (patch.patchSize != 0)
            {
                yield return Fetch(patch, target, i, count);
                if (number != runNumber || errorCode != ErrorCode.None)
                {
                    yield break;
                }
            }

            // Every archive is checked before it is unpacked, also one a former run left complete.
            if (Flaw(patch, target) == null)
            {
                continue;
            }

            ExtraDisplayTxt = "MD5 Check Failed";
            File.Delete(target);
            yield return Fetch(patch, target, i, count);
            if (number != runNumber || errorCode != ErrorCode.None)
            {
                yield break;
            }

            if (Flaw(patch, target) is { } flaw)
            {
                File.Delete(target);
                Error(ErrorCode.DownloadMD5CheckFailed, flaw);
                yield break;
            }
        }

        ExtraDisplayTxt = "";
    }

    // Hex digits mean the same in either case, and a patch server may well write them in upper case: compared as
    // they were, every such archive was fetched twice and the update failed.
    private static bool MatchesListedMd5(string file, PatchInfo patch)
        => EncodeHelper.GetMd5(file) is { } md5 && string.Equals(md5, patch.md5, StringComparison.OrdinalIgnoreCase);

    // How a downloaded archive differs from its listing, or null when it has the listed size and MD5.
    private string? Flaw(PatchInfo patch, string target)
    {
        var length = File.Exists(target) ? new FileInfo(target).Length : 0;
        var listed = listedSizes.TryGetValue(patch.patchName, out var size) ? size : length;
        if (length != listed)
        {
            return string.Format(CultureInfo.InvariantCulture, "the archive {0} is {1} bytes where the listing says {2}", patch.patchName, length, listed);
        }

        return MatchesListedMd5(target, patch) ? null : "the archive " + patch.patchName + " does not match its MD5";
    }

    // One ranged download into the cache; fails the run on an HTTP or network error, with the file closed.
    private IEnumerator Fetch(PatchInfo patch, string target, int index, int count)
    {
        var request = WebRequest.Get(current_url_ + PatchPath(patch.patchName));
        request.Timeout = StallSeconds;
        // No answer is longer than the whole archive, also from a server that ignores the range; one that goes on
        // past it would fill the disk.
        if (listedSizes.TryGetValue(patch.patchName, out var listed) && listed > 0)
        {
            request.MaxResponseBytes = listed;
        }

        var handler = new DownloadHandlerFileRange(target, request);
        request.DownloadHandler = handler;
        downloadReq = request;
        downloadHandler = handler;
        request.SendWebRequest();
        while (!request.IsDone)
        {
            ShowDownload(handler, index, count);
            yield return null;
        }

        var number = runNumber;
        ShowDownload(handler, index, count);
        if (number != runNumber)
        {
            // Cancelled from the last report: the cancel has closed the request and its file.
            yield break;
        }

        downloadReq = null;
        downloadHandler = null;
        handler.Dispose();
        if (handler.WriteFailure is { } refusal && Engine.DiskErrors.IsNoSpace(refusal))
        {
            NoSpace("no space left on the disk to download " + patch.patchName, ErrorCode.DownloadFailed);
        }
        else if (request.Result != WebRequestResult.Success)
        {
            Error(ErrorCode.DownloadFailed, handler.WriteFailure is { } failure
                ? "writing " + patch.patchName + " failed: " + Engine.DiskErrors.Reason(failure)
                : request.Error ?? "download failed");
        }

        request.Dispose();
    }

    private void ShowDownload(DownloadHandlerFileRange handler, int index, int count)
    {
        ExtraDisplayTxt = string.Format(CultureInfo.InvariantCulture, "({0}MB/{1}MB) {2}",
            handler.CurSize / Mebibyte, handler.TotalSize / Mebibyte, SpeedText(handler.Speed));
        RefreshProgress((index + handler.DownloadProgress) / count, 1);
    }

    /// <summary>KB/s as the handler gives it, or MB/s with two decimals above 1024 KB/s.</summary>
    public static string SpeedText(float kilobytesPerSecond)
        => kilobytesPerSecond > 1024
            ? Math.Round(kilobytesPerSecond / 1024.0, 2, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture) + "MB/s"
            : kilobytesPerSecond.ToString(CultureInfo.InvariantCulture) + "KB/s";
}
