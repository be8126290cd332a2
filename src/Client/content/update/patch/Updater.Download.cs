using System;
using System.Collections;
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

        ChangeStep(UpdateStep.PickPatchs);
        RefreshProgress(0.5f, 1);
        _needDownloadPackets.Clear();
        listedSizes.Clear();
        _needUnzipSize = 0;
        _needZipSize = 0;
        var patches = _packetsLeader?.patches;
        var local = localVersionCfg!.res_version;
        for (var i = (patches?.Count ?? 0) - 1; i >= 0; i--)
        {
            var patch = patches![i];
            if (patch.version <= local)
            {
                break;
            }

            _needUnzipSize += patch.unzipSize;
            listedSizes[patch.patchName] = patch.patchSize;
            var cached = CachedArchive(patch.patchName);
            if (File.Exists(cached))
            {
                var length = new FileInfo(cached).Length;
                if (length > patch.patchSize)
                {
                    // Longer than the archive: no range can complete it, so start afresh.
                    File.Delete(cached);
                }
                else
                {
                    patch.patchSize -= length;
                }
            }

            _needZipSize += patch.patchSize;
            _needDownloadPackets.Add(patch);
        }

        _needDownloadPackets.Sort((a, b) => a.version.CompareTo(b.version));
    }

    private static string CachedArchive(string patchName)
        => Engine.PathConfinement.Confine(VersionManager.DOWNLOADCACHE_FILE_PATH, patchName)
            ?? throw new InvalidDataException("refused the patch name \"" + patchName + "\"");

    private IEnumerator Download()
    {
        if (errorCode != ErrorCode.None)
        {
            yield break;
        }

        RefreshProgress(0.7f, 1);
        if (_needDownloadPackets.Count == 0)
        {
            Error(ErrorCode.Skip, "");
            RefreshProgress(1, 1);
            yield break;
        }

        // Free space comes in whole MiB: a download's part of a MiB counts as a whole one, so that no space at all
        // never passes for a small patch.
        var free = VersionManager.GetRemainSpaceSize();
        if (free < (_needZipSize + Mebibyte - 1) / Mebibyte)
        {
            Error(ErrorCode.RamSizeTooSmall, "free space " + free.ToString(CultureInfo.InvariantCulture) + " MiB");
            yield break;
        }

        if (_needZipSize > 0)
        {
            inWaiting = true;
            RefreshProgress(1, 1);
            onCheckProcessUpdate?.Invoke(_needZipSize, free);
            while (inWaiting)
            {
                yield return null;
            }
        }

        if (errorCode != ErrorCode.None)
        {
            yield break;
        }

        ChangeStep(UpdateStep.Downloading);
        RefreshProgress(0, 1);
        var count = _needDownloadPackets.Count;
        for (var i = 0; i < count; i++)
        {
            var patch = _needDownloadPackets[i];
            var target = CachedArchive(patch.patchName);
            if (patch.patchSize != 0)
            {
                yield return Fetch(patch, target, i, count);
                if (errorCode != ErrorCode.None)
                {
                    yield break;
                }
            }

            // Every archive is checked before it is unpacked, also one a former run left complete.
            if (EncodeHelper.GetMd5(target) == patch.md5)
            {
                continue;
            }

            ExtraDisplayTxt = "MD5 Check Failed";
            File.Delete(target);
            yield return Fetch(patch, target, i, count);
            if (errorCode != ErrorCode.None)
            {
                yield break;
            }

            if (EncodeHelper.GetMd5(target) != patch.md5)
            {
                File.Delete(target);
                Error(ErrorCode.DownloadMD5CheckFailed, "the archive " + patch.patchName + " does not match its MD5");
                yield break;
            }
        }

        ExtraDisplayTxt = "";
    }

    // One ranged download into the cache; fails the run on an HTTP or network error, with the file closed.
    private IEnumerator Fetch(PatchInfo patch, string target, int index, int count)
    {
        var request = WebRequest.Get(current_url_ + PatchPath(patch.patchName));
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

        ShowDownload(handler, index, count);
        downloadReq = null;
        downloadHandler = null;
        handler.Dispose();
        if (request.Result != WebRequestResult.Success)
        {
            Error(ErrorCode.DownloadFailed, request.Error ?? "download failed");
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
