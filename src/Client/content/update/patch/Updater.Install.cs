using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Threading;
using Common.HotFix.Models;
using Common.Utils;
using Res;

namespace Common.HotFix;

public sealed partial class Updater
{
    /// <summary>
    /// The most bytes a patch may unpack to: the listing's unzip size with a tenth (at least a MiB) to spare. An
    /// archive that declares more is refused before anything is written.
    /// </summary>
    private static long UnzipAllowance(long listedUnzipSize)
    {
        var listed = Math.Clamp(listedUnzipSize, 0, long.MaxValue / 2);
        return listed + Math.Max(listed / 10, Mebibyte);
    }

    private IEnumerator Unzip()
    {
        if (errorCode != ErrorCode.None)
        {
            yield break;
        }

        var number = runNumber;
        ChangeStep(UpdateStep.Unzip);
        // Cancelled from the step's callback: nothing of the step starts, even should its jobs end before any frame.
        if (number != runNumber)
        {
            yield break;
        }

        var picked = Picked();
        var count = picked.Length;
        for (var i = 0; i < count; i++)
        {
            var patch = picked[i];

            // What a refused or interrupted archive left behind must never be installed with the next one.
            DeleteFolder(VersionManager.UNZIP_CACHE_FILE_PATH);
            if (WholeMebibytes(patch.unzipSize) > VersionManager.GetRemainSpaceSize())
            {
                NoSpace("no space left on the disk to unpack " + patch.patchName);
                yield break;
            }

            var finished = 0;
            var succeeded = 0;
            var callback = new ZipHelper.ZipCallback
            {
                maxSize = UnzipAllowance(patch.unzipSize),
                ownerFinished = (success, _) =>
                {
                    Volatile.Write(ref succeeded, success ? 1 : 0);
                    Volatile.Write(ref finished, 1);
                },
            };
            zipCallBack = callback;
            _unzipThread = ZipHelper.AsyncUnzip(patch.unzipSize, CachedArchive(patch.patchName), VersionManager.UNZIP_CACHE_FILE_PATH, null, callback);
            while (Volatile.Read(ref finished) == 0)
            {
                RefreshProgress((i + callback.progress) / count, 1);
                yield return null;
            }

            _unzipThread = null;
            zipCallBack = null;
            if (Volatile.Read(ref succeeded) == 0)
            {
                // The unpacker's own line says why.
                if (callback.error is { } error && Engine.DiskErrors.IsNoSpace(error))
                {
                    NoSpace("unzip failed：" + patch.patchName);
                }
                else
                {
                    Refuse(patch, "unzip failed：" + patch.patchName, callback.damaged);
                }

                yield break;
            }

            TDebug.logInfo("unzip success：" + patch.patchName);
            var folder = VersionManager.UNZIP_CACHE_FILE_PATH + "/" + Path.GetFileNameWithoutExtension(patch.patchName);
            var detail = VersionManager.GetPatchDetail(folder);
            if (detail == null)
            {
                Refuse(patch, "the patch " + patch.patchName + " has no readable PatchDetails.json", true);
                yield break;
            }

            if (NotInPlace(detail, folder, folder) is { } absent)
            {
                Refuse(patch, "the patch " + patch.patchName + " doesn't hold what it lists: " + absent, true);
                yield break;
            }

            // Every name is checked before the first file is installed: a patch may only remove what lies in the patch folder.
            var doomed = new string[detail.deleteList.Count];
            for (var d = 0; d < doomed.Length; d++)
            {
                var confined = Engine.PathConfinement.Confine(VersionManager.VERSION_PATH, detail.deleteList[d] ?? "");
                if (confined == null)
                {
                    Refuse(patch, "the patch " + patch.patchName + " would delete \"" + detail.deleteList[d] + "\" outside the patch folder", true);
                    yield break;
                }

                doomed[d] = confined;
            }

            var job = PatchInstaller.Start(folder, VersionManager.VERSION_PATH, AbMap.FileName);
            installer = job;
            _copyThread = job.Thread;
            while (!job.Done)
            {
                yield return null;
            }

            installer = null;
            _copyThread = null;
            if (!job.Succeeded && job.NoSpace)
            {
                NoSpace("no space left on the disk to install " + patch.patchName);
                yield break;
            }

            if (!job.Succeeded)
            {
                Refuse(patch, "installing " + patch.patchName + " failed: " + job.Failure, false);
                yield break;
            }

            // The version moves on only over the new map and every file the patch lists, each at its size.
            if (NotInPlace(detail, folder, VersionManager.VERSION_PATH) is { } missing)
            {
                Refuse(patch, "installing " + patch.patchName + " left " + missing, false);
                yield break;
            }

            // Removals wait for the new files and the new map: until the map is in, the old one still names them, and
            // a run that fails or dies before must leave the old content whole. A name the patch brings again stays.
            foreach (var path in doomed)
            {
                if (File.Exists(Path.Combine(folder, Path.GetRelativePath(VersionManager.VERSION_PATH, path))))
                {
                    continue;
                }

                try
                {
                    File.Delete(path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // A file that can't go, or a folder the list names, stays; the new map no longer names it.
                }
            }

            // The version record goes last: a run that dies before this line installs the same patch again.
            localVersionCfg!.res_version = patch.version;
            VersionManager.SaveLocalVersionCfg(localVersionCfg);
            var saved = VersionManager.GetLocalVersionCfg(false);
            if (saved == null || saved.res_version != patch.version)
            {
                Error(ErrorCode.UnzipFailed, "the new version record could not be saved");
                yield break;
            }

            // The content is at this version now: the client version the operation log reports, and its listeners,
            // follow at once rather than at the next run's read of the record.
            AppVersion.SetResVersion(saved.res_version);
            if (number != runNumber)
            {
                yield break;
            }
        }
    }

    // The version stays where it was, so the next run installs this patch again; meanwhile the cache gives its
    // space back, so that the next start has room to run.
    private void NoSpace(string what, ErrorCode code = ErrorCode.UnzipFailed)
    {
        Error(code, what + "; the game goes on with the content it has");
        DeleteFolder(VersionManager.CACHE_PATH);
    }

    // Fails the run for a patch that can't go in. What it unpacked goes; so does an archive at fault, so that the
    // next start downloads it afresh instead of failing on the same bytes again.
    private void Refuse(PatchInfo patch, string why, bool damaged)
    {
        DeleteFolder(VersionManager.UNZIP_CACHE_FILE_PATH);
        if (damaged)
        {
            File.Delete(CachedArchive(patch.patchName));
            why += "; dropped, the next start downloads it afresh";
        }

        Error(ErrorCode.UnzipFailed, why);
    }

    /// <summary>
    /// The first file of the patch's add list, or its asset map, that <paramref name="root"/> lacks or holds at
    /// another size, said as a phrase; null when all are there.
    /// </summary>
    private static string? NotInPlace(PatchDetails detail, string patchFolder, string root)
    {
        var wanted = new List<(string Name, long Size)>();
        foreach (var file in detail.addList)
        {
            wanted.Add((file?.resPath ?? "", file?.size ?? 0));
        }

        var map = Path.Combine(patchFolder, AbMap.FileName);
        if (File.Exists(map))
        {
            wanted.Add((AbMap.FileName, new FileInfo(map).Length));
        }

        foreach (var (name, size) in wanted)
        {
            var path = Engine.PathConfinement.Confine(root, name);
            if (path == null)
            {
                return "\"" + name + "\" would lie outside the patch folder";
            }

            if (!File.Exists(path))
            {
                return "no \"" + name + "\"";
            }

            var length = new FileInfo(path).Length;
            if (length != size)
            {
                return string.Format(CultureInfo.InvariantCulture, "\"{0}\" of {1} bytes where the patch says {2}", name, length, size);
            }
        }

        return null;
    }

    private IEnumerator Clean()
    {
        var number = runNumber;
        RefreshProgress(1, 1);
        if (number != runNumber || errorCode != ErrorCode.None)
        {
            yield break;
        }

        ChangeStep(UpdateStep.Dispose);

        // Every patch is in and its version saved: a cache that won't go costs space only, and the next run drops what
        // it doesn't resume. Failing here would tell the owner the update failed over content that changed.
        try
        {
            DeleteFolder(VersionManager.CACHE_PATH);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TDebug.logWarning("update: the patch cache {0} was left in place: {1}", VersionManager.CACHE_PATH, Engine.DiskErrors.Reason(e));
        }

        yield return null;
    }

    private static void DeleteFolder(string folder)
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, true);
        }
    }
}
