using System;
using System.Collections.Generic;
using System.IO;
using System.Threading;
using ICSharpCode.SharpZipLib.Zip;
using Kitbay;

namespace Common.Utils;

/// <summary>
/// Packs files and folders into zip archives (deflate level 6, optional traditional password) and unpacks them,
/// each job on a thread of its own. The caller polls <see cref="ZipCallback.progress"/> and waits for
/// <see cref="ZipCallback.onFinished"/>, which reports false for any failed or stopped job.
/// </summary>
public static partial class ZipHelper
{
    private const int PackChunk = 1 << 20;
    private const int UnpackChunk = 1024;

    /// <summary>Shared by all packing jobs around their progress updates.</summary>
    public static readonly object locker = new();

    public static void AsyncZip(long totalsize, string[] fileOrDirectoryArray, string outputPathName, string? password = null, ZipCallback? zipCallback = null)
    {
        var job = new ThreadZip(totalsize, fileOrDirectoryArray, outputPathName, password, zipCallback);
        new Thread(job.Execute) { IsBackground = true, Name = "zip" }.Start();
    }

    public static Thread AsyncUnzip(long totalsize, string filePathName, string outputPath, string? password = null, ZipCallback? unzipCallback = null)
    {
        var job = new ThreadUnzip(totalsize, filePathName, outputPath, password, unzipCallback);
        var thread = new Thread(job.Execute) { IsBackground = true, Name = "unzip" };
        thread.Start();
        return thread;
    }

    /// <summary>
    /// Packs on the calling thread; true only when the archive was written and every file and folder packed. With
    /// nothing packed, an archive already at the output stays as it was.
    /// </summary>
    public static bool Zip(long totalsize, string[]? fileOrDirectoryArray, string? outputPathName, string? password = null, ZipCallback? zipCallback = null)
    {
        if (fileOrDirectoryArray == null || string.IsNullOrEmpty(outputPathName))
        {
            zipCallback?.Finished(false, outputPathName ?? "");
            return false;
        }

        var result = false;
        var packed = 0;
        string? temporary = null;
        PackRun? run = null;
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(outputPathName));
            if (folder != null)
            {
                // A file where the archive's folder or one above it must stand: the platform said only that "a part
                // of the path" could not be found, and the log had the whole stack of this call.
                FileIOHelper.RefuseFileOnTheWay(folder);
                Directory.CreateDirectory(folder);
            }

            // The archive is built under a temporary name and takes the output's place once finished: a disk that
            // fills up halfway leaves the archive that was there before, and no partial one.
            temporary = Engine.ReplacingFile.TemporaryNameFor(outputPathName);
            using (var zip = new ZipOutputStream(File.Create(temporary)))
            {
                zip.SetLevel(6);
                if (!string.IsNullOrEmpty(password))
                {
                    zip.Password = password;
                }

                // Every file and folder must pack: one that failed anywhere makes the run false, so an archive
                // missing a path is never reported whole.
                run = new PackRun(zip, totalsize, zipCallback, FileOpHelper.RealFullPath(outputPathName), FileOpHelper.RealFullPath(temporary));
                var failed = false;
                var given = new HashSet<string>(StringComparer.Ordinal);
                foreach (var path in fileOrDirectoryArray)
                {
                    if (run.Broken)
                    {
                        break;
                    }

                    // The same path given twice is packed once: a second copy of its entries would make an archive
                    // that reads two ways. "dir" and "dir/" are one path.
                    var isFolder = Directory.Exists(path);
                    if (!(isFolder || File.Exists(path)) || !given.Add(Path.TrimEndingDirectorySeparator(Path.GetFullPath(path))))
                    {
                        continue;
                    }

                    if (isFolder)
                    {
                        var filesFailed = false;
                        failed |= !ZipDirectory(path, "", run, FileOpHelper.TreeWay.Top(path), ref filesFailed) || filesFailed;
                        packed++;
                    }
                    else if (run.IsOwnFile(FileOpHelper.RealFullPath(path)))
                    {
                        // The archive itself, given by name: it cannot go into the archive that replaces it.
                        PlatformLog.Error("[ZipHelper :]: " + path + " was not packed: it is the archive being written");
                        failed = true;
                    }
                    else
                    {
                        failed |= !ZipFile(path, "", run, FileOpHelper.RealFullPath(path));
                        packed++;
                    }
                }

                result = packed > 0 && !failed;

                zip.Finish();
            }

            // With nothing packed there is nothing to put in the place of an archive already there, nor with an
            // archive that could not be written whole.
            if (packed == 0 || run.Broken)
            {
                File.Delete(temporary);
            }
            else
            {
                File.Move(temporary, outputPathName, overwrite: true);
            }

            temporary = null;
        }
        catch (Exception e)
        {
            // Once the archive could not be written, finishing it fails the same way: that was said already. A disk
            // that fills up only as the archive is finished is said as one that filled up on the way. The disk's other
            // refusals are the caller's to mend and are said in a line; anything else keeps its stack.
            if (run is { Broken: true } || PlatformLog.TryScriptError("[ZipHelper :]: a callback failed", e))
            {
            }
            else if (run is not null && Engine.DiskErrors.IsDiskRefusal(e))
            {
                PlatformLog.Error(NotWritten(run, e) + " as it was finished");
            }
            else
            {
                PlatformLog.Error("[ZipHelper :]: " + (e is IOException or UnauthorizedAccessException ? e.GetType().Name + ": " + e.Message : e.ToString()));
            }
            result = false;
            if (temporary != null)
            {
                try
                {
                    File.Delete(temporary);
                }
                catch (Exception again) when (again is IOException or UnauthorizedAccessException)
                {
                }
            }
        }

        zipCallback?.Finished(result, outputPathName);
        return result;
    }

    /// <summary>
    /// What every step of one packing run shares: the archive being written, its own real paths (never packed into
    /// itself, as when it lies inside a folder being packed or one a link leads to) and the entry names written so far.
    /// </summary>
    private sealed record PackRun(ZipOutputStream Zip, long Total, ZipCallback? Callback, string Output, string Temporary)
    {
        public HashSet<string> Names { get; } = new(StringComparer.Ordinal);

        /// <summary>
        /// Set when writing the archive itself failed (a full disk): the archive is lost, so nothing more is packed,
        /// where every file left would have failed the same way, each with its own line.
        /// </summary>
        public bool Broken { get; set; }

        public bool IsOwnFile(string real) => string.Equals(real, Output, StringComparison.Ordinal) || string.Equals(real, Temporary, StringComparison.Ordinal);
    }

    private static bool ZipFile(string file, string parent, PackRun run, string real)
    {
        var zip = run.Zip;
        var total = run.Total;
        var callback = run.Callback;
        FileStream? input = null;
        var writing = false;
        try
        {
            if (run.Broken)
            {
                return false;
            }

            if (run.IsOwnFile(real))
            {
                return true;
            }

            var name = Path.GetFileName(file);
            var entry = new ZipEntry(parent.Length == 0 ? name : parent + "/" + name) { DateTime = DateTime.Now };
            if (callback?.onPreOne is { } pre && !Ask(pre, entry, callback, "onPreOne"))
            {
                return true;
            }

            if (!ReadsBackAsIs(name))
            {
                PlatformLog.Error("[ZipHelper :]: " + file + " was not packed: " + NotReadBack);
                return false;
            }

            // A pipe, socket or device is listed among a folder's files, but is none: opening a pipe waited for a
            // writer that might never come, and the job with it. Refused as a file that cannot be opened is.
            if (Engine.FileKinds.IsNoRegularFile(file))
            {
                PlatformLog.Error("[ZipHelper :]: " + file + " was not packed: it is a pipe, socket or device, not a file");
                return false;
            }

            // Two files under one name (from two folders given by the same name) would leave an archive that
            // unpacks either way; the second is refused and the run reports it.
            if (!run.Names.Add(entry.Name))
            {
                PlatformLog.Error("[ZipHelper :]: " + file + " was not packed: the archive already holds an entry named " + entry.Name);
                return false;
            }

            input = File.OpenRead(file);
            var length = input.Length;
            entry.Size = length;
            writing = true;
            zip.PutNextEntry(entry);
            writing = false;
            var buffer = new byte[PackChunk];
            int read;
            long left = length;
            // The length taken at opening, and no more: a file that grows meanwhile (a log being written) would
            // otherwise overrun its entry and break the archive for every path after it.
            for (; left > 0 && (read = input.Read(buffer, 0, (int)Math.Min(buffer.Length, left))) > 0; left -= read)
            {
                writing = true;
                zip.Write(buffer, 0, read);
                writing = false;
                if (callback != null)
                {
                    lock (locker)
                    {
                        callback.hasSize += read;
                        if (total > 0)
                        {
                            callback.progress = (float)callback.hasSize / total;
                        }
                    }
                }
            }

            if (left > 0)
            {
                // A file cut short meanwhile: its entry declares what was read, which the archive's headers then
                // record, so the entry closes and the paths after it are not broken with it.
                PlatformLog.Warning("[ZipHelper :]: " + file + " ended at " + (length - left) + " of its " + length + " bytes while it was packed: its entry holds what was read");
                entry.Size = length - left;
            }

            writing = true;
            zip.CloseEntry();
            writing = false;
            if (callback?.onPostOne is { } post)
            {
                Ask(post, entry, callback, "onPostOne");
            }

            return true;
        }
        catch (Exception e)
        {
            if (writing)
            {
                Broken(run, file, e);
            }
            else if (!PlatformLog.TryScriptError("[ZipHelper :]: a callback failed", e))
            {
                PlatformLog.Error("[ZipHelper :]: " + e);
            }

            return false;
        }
        finally
        {
            input?.Dispose();
        }
    }

    /// <summary>
    /// False when the folder itself, or a folder inside it, could not be packed. A file that fails only raises
    /// <paramref name="filesFailed"/>: the rest of the tree, sibling folders included, still goes in.
    /// </summary>
    private static bool ZipDirectory(string folder, string parent, PackRun run, FileOpHelper.TreeWay way, ref bool filesFailed)
    {
        var zip = run.Zip;
        var callback = run.Callback;
        var writing = false;
        try
        {
            if (run.Broken)
            {
                return false;
            }

            // Named by its full path, so that "." and "dir/.." give the folder's own name, never an entry that climbs out.
            var name = CombineEntry(parent, Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder))));
            var entry = new ZipEntry(name + "/") { DateTime = DateTime.Now, Size = 0 };
            if (callback?.onPreOne is { } pre && !Ask(pre, entry, callback, "onPreOne"))
            {
                return true;
            }

            if (!ReadsBackAsIs(Path.GetFileName(name)))
            {
                PlatformLog.Error("[ZipHelper.ZipDirectory]: " + folder + " was not packed: " + NotReadBack);
                return false;
            }

            // Two folders of one name merge: the folder entry is written once.
            if (run.Names.Add(entry.Name))
            {
                writing = true;
                zip.PutNextEntry(entry);
                zip.CloseEntry();
                zip.Flush();
                writing = false;
            }

            // A file that fails is logged and the others still go in; the run then reports false at its end.
            foreach (var file in Sorted(Directory.GetFiles(folder)))
            {
                filesFailed |= !ZipFile(file, name, run, FileOpHelper.RealFullPath(way.Real, file));
                if (run.Broken)
                {
                    return false;
                }
            }

            foreach (var sub in Sorted(Directory.GetDirectories(folder)))
            {
                // A linked folder that leads back to one on the way down is not entered: it would pack the tree again
                // at every level, and two such links side by side would never finish.
                if (way.Enter(sub) is not { } inner)
                {
                    continue;
                }

                if (!ZipDirectory(sub, name, run, inner, ref filesFailed))
                {
                    return false;
                }
            }

            if (callback?.onPostOne is { } post)
            {
                Ask(post, entry, callback, "onPostOne");
            }

            return true;
        }
        catch (Exception e)
        {
            if (writing)
            {
                Broken(run, folder, e);
            }
            else if (!PlatformLog.TryScriptError("[ZipHelper.ZipDirectory]: a callback failed", e))
            {
                PlatformLog.Error("[ZipHelper.ZipDirectory]: " + e);
            }

            return false;
        }
    }

    // The archive's own write failed (a full disk, most often): the disk's words and where packing stopped, in one
    // line. Its stack says nothing of the cause, and the run ends here, so this is the only line.
    private static void Broken(PackRun run, string at, Exception e)
    {
        run.Broken = true;
        PlatformLog.Error(NotWritten(run, e) + "; packing stopped at " + at);
    }

    private static string NotWritten(PackRun run, Exception e)
    {
        var cause = Engine.DiskErrors.IsDiskRefusal(e) ? Engine.DiskErrors.Reason(e) : e.GetType().Name + ": " + Engine.DiskErrors.Reason(e);
        return "[ZipHelper :]: the archive " + run.Output + " could not be written (" + cause + ")";
    }

    // Unpacking takes a backslash for a separator and refuses ":" (a drive): a name holding either, legal on this disk, would
    // make an archive that unpacks under another name or not at all.
    private const string NotReadBack = "its name holds \":\" or \"\\\", which an archive cannot give back as it is";

    private static bool ReadsBackAsIs(string name) => name.IndexOfAny([':', '\\']) < 0;

    private static string CombineEntry(string parent, string name) => parent.Length == 0 ? name : parent + "/" + name;

    private static string[] Sorted(string[] paths)
    {
        Array.Sort(paths, StringComparer.Ordinal);
        return paths;
    }
}
