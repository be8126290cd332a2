using System.Collections;
using System.IO;
using System.Threading;
using Common.Utils;
using Res;

namespace Common.HotFix;

public sealed partial class Updater
{
    private IEnumerator Unzip()
    {
        if (errorCode != ErrorCode.None)
        {
            yield break;
        }

        ChangeStep(UpdateStep.Unzip);
        var count = _needDownloadPackets.Count;
        for (var i = 0; i < count; i++)
        {
            var patch = _needDownloadPackets[i];

            // What a refused or interrupted archive left behind must never be installed with the next one.
            DeleteFolder(VersionManager.UNZIP_CACHE_FILE_PATH);
            var finished = 0;
            var succeeded = 0;
            var callback = new ZipHelper.ZipCallback
            {
                onFinished = (success, _) =>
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
                TDebug.logWarning("unzip failed：" + patch.patchName);
                Error(ErrorCode.UnzipFailed, "");
                yield break;
            }

            TDebug.logInfo("unzip success：" + patch.patchName);
            var folder = VersionManager.UNZIP_CACHE_FILE_PATH + "/" + Path.GetFileNameWithoutExtension(patch.patchName);
            var detail = VersionManager.GetPatchDetail(folder);
            if (detail == null)
            {
                Error(ErrorCode.UnzipFailed, "the patch " + patch.patchName + " has no readable PatchDetails.json");
                yield break;
            }

            // Every name is checked before the first file is installed: a patch may only remove what lies in the patch folder.
            var doomed = new string[detail.deleteList.Count];
            for (var d = 0; d < doomed.Length; d++)
            {
                var confined = Engine.PathConfinement.Confine(VersionManager.VERSION_PATH, detail.deleteList[d] ?? "");
                if (confined == null)
                {
                    Error(ErrorCode.UnzipFailed, "refused to delete \"" + detail.deleteList[d] + "\" outside the patch folder");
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
                // The version stays where it was, so the next run installs this patch again; meanwhile the cache
                // gives its space back, so that the next start has room to run.
                Error(ErrorCode.UnzipFailed, "no space left on the disk to install " + patch.patchName + "; the game goes on with the content it has");
                DeleteFolder(VersionManager.CACHE_PATH);
                yield break;
            }

            if (!job.Succeeded)
            {
                Error(ErrorCode.UnzipFailed, "installing " + patch.patchName + " failed: " + job.Failure);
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
                catch (IOException)
                {
                    // A file that can't go stays; the new map no longer names it.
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
        }
    }

    private IEnumerator Clean()
    {
        RefreshProgress(1, 1);
        if (errorCode != ErrorCode.None)
        {
            yield break;
        }

        ChangeStep(UpdateStep.Dispose);
        DeleteFolder(VersionManager.CACHE_PATH);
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
