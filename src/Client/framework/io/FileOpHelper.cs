using System;
using System.Collections.Generic;
using System.IO;
using System.Threading;
using Kitbay;
using Orvella.Lua;

namespace Common.Utils;

/// <summary>
/// Existence and size tests, copies, folder-tree copy on a worker thread, deletes and path normalisation for
/// the update path and the scripts. Deletes never follow a link: a link is removed, not what it points at.
/// </summary>
[LuaPublished]
public static partial class FileOpHelper
{
    /// <summary>Whether a file is there to read; a link counts when it leads to one.</summary>
    public static bool isFileExist(string path) => ReadableFile(path) != null;

    /// <summary>The file's length in bytes (a link's, that of the file it leads to); 0 when it does not exist.</summary>
    public static long GetFileSize(string path) => ReadableFile(path)?.Length ?? 0;

    // The file itself, links followed. A link is listed as a file and measured as itself: one whose target was gone
    // was said to exist, and any link had the length of the path it holds, not of the file it leads to.
    private static FileInfo? ReadableFile(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        var info = new FileInfo(path);
        if (info.LinkTarget == null)
        {
            return info;
        }

        try
        {
            return info.ResolveLinkTarget(returnFinalTarget: true) is FileInfo { Exists: true } target ? target : null;
        }
        catch (IOException)
        {
            // A loop of links leads to no file.
            return null;
        }
    }

    /// <summary>
    /// The sum over the folder tree of each file's length in whole KiB, each file rounded down on its own. A tree of
    /// 2 TiB or more gives the largest count the result holds: summed as it is, it turned over to a negative size.
    /// </summary>
    public static int GetAllFileSize(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return 0;
        }

        long total = 0;
        foreach (var file in TreeFiles(folder, "*"))
        {
            total += (ReadableFile(file)?.Length ?? 0) / 1024;
            if (total >= int.MaxValue)
            {
                return int.MaxValue;
            }
        }

        return (int)total;
    }

    /// <summary>False when <paramref name="src"/> is missing. An existing <paramref name="dest"/> without overwrite throws.</summary>
    public static bool CopyFile(string src, string dest, bool overwrite = false)
    {
        if (ReadableFile(src) == null)
        {
            return false;
        }

        // Said of the argument: the platform's refusal of an empty path names neither the call nor which path.
        if (dest is { Length: 0 })
        {
            throw new ArgumentException("no destination file was given", nameof(dest));
        }

        FileIOHelper.RefuseNul(dest, nameof(dest));

        // A destination that names a folder: the copy made it and then failed on it as "directory not empty",
        // leaving the folder behind.
        if (FileIOHelper.NamesFolder(dest))
        {
            throw new ArgumentException("the destination " + dest + " names a folder, not a file", nameof(dest));
        }

        // Before the refusal below: the runtime opens the source before it finds the destination taken.
        RefuseNoRegularFile(src);
        if (!overwrite && File.Exists(dest))
        {
            // Refused before a byte is copied; the runtime's refusal named neither the call nor the source.
            throw new IOException("copying " + src + " to " + dest + " failed: " + dest + " is there already, and no overwrite was asked for");
        }

        FileIOHelper.InItsFolder(dest, () => ReplaceWithCopy(src, dest, overwrite));

        return true;
    }

    /// <summary>True when the file's extension, with its dot, is one of <paramref name="extensions"/>.</summary>
    public static bool IsIgnoreFile(string fileName, string[]? extensions) =>
        extensions != null && Array.IndexOf(extensions, Path.GetExtension(fileName)) >= 0;

    /// <summary>True when the last component of <paramref name="path"/> is one of <paramref name="folders"/>.</summary>
    public static bool IsIgnoreFolder(string path, string[]? folders) =>
        folders != null && Array.IndexOf(folders, Path.GetFileName(path.TrimEnd('/', '\\'))) >= 0;

    /// <summary>Starts the folder-tree copy on a new background thread and returns it.</summary>
    public static Thread AsyncCopy(string scr_folder, string dest_folder, string[]? ignore_extensions = null,
        string[]? ignore_folders = null, bool is_cover = false, CopyCallback? callback = null)
    {
        // Refused here, on the caller's thread: on the worker a missing folder would end the process.
        ArgumentNullException.ThrowIfNull(scr_folder);
        ArgumentNullException.ThrowIfNull(dest_folder);
        RefuseHoles(ignore_extensions, nameof(ignore_extensions));
        RefuseHoles(ignore_folders, nameof(ignore_folders));
        var copy = new ThreadCopy
        {
            scr_folder = scr_folder,
            dest_folder = dest_folder,
            ignore_extensions = ignore_extensions,
            ignore_folders = ignore_folders,
            is_cover = is_cover,
            callback = callback,
        };
        var thread = new Thread(copy.Execute) { IsBackground = true, Name = "folder copy" };
        thread.Start();
        return thread;
    }

    /// <summary>
    /// Copies the tree on the calling thread. Only the top folder's own files are counted in the callback, and
    /// <c>onFinished</c> is called exactly once, with false when any file or sub-folder failed. An ignored top
    /// folder copies nothing and calls nothing back.
    /// </summary>
    public static bool CopyDirectoryAllChildren(string scr_folder, string dest_folder, string[]? ignore_extensions,
        string[]? ignore_folders, bool is_cover, CopyCallback? callback)
    {
        ArgumentNullException.ThrowIfNull(scr_folder);
        ArgumentNullException.ThrowIfNull(dest_folder);
        RefuseHoles(ignore_extensions, nameof(ignore_extensions));
        RefuseHoles(ignore_folders, nameof(ignore_folders));
        if (IsIgnoreFolder(scr_folder, ignore_folders))
        {
            return true;
        }

        var last = string.Empty;
        // An empty destination would take the separator the copy appends and become the file system's root.
        if (dest_folder.Length == 0)
        {
            PlatformLog.Error("folder copy " + scr_folder + ": no destination folder was given, so nothing was copied");
            Finish(callback, last, false, scr_folder);
            return false;
        }

        TreeWay top;
        try
        {
            top = TreeWay.Top(scr_folder);
        }
        catch (Exception e)
        {
            // A source the platform cannot resolve (empty, or with a NUL) is a failed copy like any other: on the copy's
            // own thread, raised, it would reach no one and the caller would wait for onFinished for good.
            PlatformLog.Error("folder copy " + scr_folder + ": " + e.Message);
            Finish(callback, last, false, scr_folder);
            return false;
        }

        // The listing of a folder that is not there says "could not find a part of the path", even of a file, and
        // names no copy: the line said neither what failed nor why.
        if (!Directory.Exists(scr_folder))
        {
            PlatformLog.Error("folder copy " + scr_folder + ": " + (File.Exists(scr_folder) ? "it is a file, not a folder" : "there is no such folder") + ", so nothing was copied");
            Finish(callback, last, false, scr_folder);
            return false;
        }

        var copy = new TreeCopy(ignore_extensions, ignore_folders, is_cover, callback, DestinationRoot(dest_folder));
        var ok = CopyTree(scr_folder, dest_folder, copy, top, counted: true, ref last);
        Finish(callback, last, ok, scr_folder);
        return ok;
    }

    // A nil among the names to skip (a misspelt one) skips nothing: the copy went on and copied what it was told to
    // leave, with no word of which list or entry. Refused before a file is copied.
    private static void RefuseHoles(string[]? names, string argument)
    {
        var hole = names is null ? -1 : Array.IndexOf(names, null);
        if (hole >= 0)
        {
            throw new ArgumentException("table element [" + (hole + 1) + "] is nil, so nothing was copied", argument);
        }
    }

    // The copy runs on its own thread, where a callback's exception would end the process: it is logged instead.
    private static void Finish(CopyCallback? callback, string last, bool ok, string source)
    {
        try
        {
            // Each callback alone: a script may add several, and take one off from inside another. Each failure names
            // the copy's source, the first as the rest.
            if (callback is not null) ListenerWalk.Raise(ref callback.onFinished, (Last: last, Ok: ok), static (l, s) => l(s.Last, s.Ok), "folder copy " + source + ": its onFinished callback failed");
        }
        catch (Exception e)
        {
            if (!PlatformLog.TryScriptError("folder copy " + source + ": its onFinished callback failed", e))
                PlatformLog.Error("folder copy " + source + ": its onFinished callback failed: " + e.Message);
        }
    }

    /// <summary>What every level of one tree copy shares; <c>Root</c> is the destination's full path, or null.</summary>
    private sealed record TreeCopy(string[]? IgnoreExtensions, string[]? IgnoreFolders, bool Cover, CopyCallback? Callback, string? Root);

    private static string? DestinationRoot(string destination)
    {
        try
        {
            // Its real path, links resolved: a link in the source may lead to it as well as its own name.
            return Path.TrimEndingDirectorySeparator(RealFullPath(destination));
        }
        catch (Exception)
        {
            // A path the platform cannot resolve fails the copy itself, with its own error.
            return null;
        }
    }

    private static bool CopyTree(string source, string destination, TreeCopy copy, TreeWay way, bool counted, ref string last)
    {
        var ignoreExtensions = copy.IgnoreExtensions;
        var ignoreFolders = copy.IgnoreFolders;
        var cover = copy.Cover;
        var callback = copy.Callback;
        if (IsIgnoreFolder(source, ignoreFolders))
        {
            return true;
        }

        try
        {
            if (!destination.EndsWith(Path.DirectorySeparatorChar))
            {
                destination += Path.DirectorySeparatorChar;
            }

            foreach (var file in Directory.GetFiles(source))
            {
                if (callback is { stop: true })
                {
                    throw new OperationCanceledException("the copy was stopped");
                }

                var target = destination + Path.GetFileName(file);
                last = target;
                if (IsIgnoreFile(file, ignoreExtensions))
                {
                    continue;
                }

                if (File.Exists(target) && !cover)
                {
                    continue;
                }

                if (!Directory.Exists(destination))
                {
                    FileIOHelper.RefuseFileOnTheWay(Path.TrimEndingDirectorySeparator(destination));
                    Directory.CreateDirectory(destination);
                    // Read-only is not carried over: here it takes the folder's write bits, and the copy must fill it.
                    File.SetAttributes(destination, File.GetAttributes(source) & ~FileAttributes.ReadOnly);
                }

                ReplaceWithCopy(file, target);
                if (counted && callback != null)
                {
                    // A failing progress callback is its own error: the file is copied, so it is counted, and the
                    // rest of the tree is still copied.
                    try
                    {
                        ListenerWalk.Raise(ref callback.onPostOne, target, static (l, t) => l(t), "folder copy: its onPostOne callback failed for " + target);
                    }
                    catch (Exception e)
                    {
                        if (!PlatformLog.TryScriptError("folder copy: its onPostOne callback failed for " + target, e))
                            PlatformLog.Error("folder copy: its onPostOne callback failed for " + target + ": " + e.Message);
                    }

                    callback.hasSize++;
                    // A copy told to expect no files has done all it expected: its progress is whole, not infinite.
                    callback.progress = callback.totalSize > 0 ? (float)callback.hasSize / callback.totalSize : 1f;
                }
            }

            foreach (var folder in Directory.GetDirectories(source))
            {
                // A destination inside the source is not copied into itself: each level would be found again one
                // level deeper, until the path grew too long or the disk filled.
                if (way.Enter(folder) is not { } inner
                    || (copy.Root != null && string.Equals(inner.Real, copy.Root, StringComparison.Ordinal)))
                {
                    continue;
                }

                var nestedLast = string.Empty;
                // A nested run counts nothing; its failure fails the whole copy (it has logged its own error).
                if (!CopyTree(folder, destination + Path.GetFileName(folder), copy, inner, counted: false, ref nestedLast))
                {
                    return false;
                }
            }

            return true;
        }
        catch (Exception e)
        {
            // Said of the folder whose level failed: the platform's words ("the copy was stopped", a denied path) name
            // no copy.
            PlatformLog.Error("folder copy " + source + ": " + e.Message);
            return false;
        }
    }

    // A pipe, socket or device is listed among a folder's files, but is none: opening a pipe waited for a writer
    // that might never come, and the copy with it.
    private static void RefuseNoRegularFile(string source)
    {
        if (Engine.FileKinds.IsNoRegularFile(source))
        {
            throw new IOException(source + " was not copied: it is a pipe, socket or device, not a file");
        }
    }

    /// <summary>
    /// Copies through a temporary name and renames, so the destination is never half written: a copy the disk cut
    /// short would otherwise stand as the file, and a later copy without overwrite would take it for done.
    /// </summary>
    private static void ReplaceWithCopy(string source, string destination, bool overwrite = true)
    {
        RefuseNoRegularFile(source);
        var temporary = FileIOHelper.TemporaryNameFor(destination);
        try
        {
            File.Copy(source, temporary, overwrite: true);
            File.Move(temporary, destination, overwrite);
        }
        catch (Exception e)
        {
            if (File.Exists(temporary))
            {
                File.Delete(temporary);
            }

            // The disk's own words name no file, or only the temporary: the copy is said by its two names.
            if (e is UnauthorizedAccessException)
            {
                throw new UnauthorizedAccessException(CopyFailed(source, destination, e), e);
            }

            if (e.GetType() == typeof(IOException))
            {
                throw new IOException(CopyFailed(source, destination, e), e.HResult);
            }

            throw;
        }
    }

    private static string CopyFailed(string source, string destination, Exception e)
        => "copying " + source + " to " + destination + " failed: " + Engine.DiskErrors.Reason(e);

    /// <summary>
    /// Deletes folder + name, the two joined as they are. A missing folder or name is refused: joined, it would leave
    /// the bare other half, a file of the working folder.
    /// </summary>
    public static void DeleteFile(string folder, string name)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(name);
        FileIOHelper.RefuseNul(folder, nameof(folder));
        FileIOHelper.RefuseNul(name, nameof(name));
        var path = folder + name;
        // The platform's refusal names neither the call nor its two halves.
        if (path.Length == 0)
        {
            throw new ArgumentException("no file was named: the folder and the name are both empty", nameof(name));
        }

        // The platform refuses a folder as "access denied", which sends its author looking at permissions.
        if (Directory.Exists(path) && new DirectoryInfo(path).LinkTarget == null)
        {
            throw new IOException("FileOpHelper.DeleteFile: " + path + " is a folder, not a file");
        }

        // The platform's words name the path alone ("Read-only file system", "a part of the path"), and not the call.
        try
        {
            File.Delete(path);
        }
        catch (DirectoryNotFoundException e)
        {
            throw new DirectoryNotFoundException("FileOpHelper.DeleteFile: " + path + " could not be deleted: its folder does not exist", e);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new UnauthorizedAccessException("FileOpHelper.DeleteFile: " + path + " could not be deleted: " + Engine.DiskErrors.Reason(e), e);
        }
        catch (IOException e) when (e.GetType() == typeof(IOException))
        {
            throw new IOException("FileOpHelper.DeleteFile: " + path + " could not be deleted: " + Engine.DiskErrors.Reason(e), e.HResult);
        }
    }

    /// <summary>
    /// True when the folder held a file of that name and it was deleted; any error gives false. A file that is there
    /// and stays (a read-only disk, a refused folder) is logged, or it would read as a file that was never there.
    /// </summary>
    public static bool DeleteFiles(string folder, string name)
    {
        var path = folder + Path.DirectorySeparatorChar + name;
        try
        {
            if (!Directory.Exists(folder) || !File.Exists(path))
            {
                return false;
            }

            // A name that climbs out of the folder ("../x") names no file it holds: it deleted the file beside it.
            var inside = Path.GetFullPath(folder);
            inside = Path.EndsInDirectorySeparator(inside) ? inside : inside + Path.DirectorySeparatorChar;
            if (!Path.GetFullPath(path).StartsWith(inside, StringComparison.Ordinal))
            {
                PlatformLog.Error("DeleteFiles: " + name + " leads out of " + folder + ", so nothing was deleted");
                return false;
            }

            File.Delete(path);
            return true;
        }
        catch (Exception e)
        {
            PlatformLog.Error("DeleteFiles: " + name + " in " + folder + " could not be deleted: " + Engine.DiskErrors.Reason(e));
            return false;
        }
    }

    // A nil or empty folder (a misspelt field), or one holding a NUL, is no folder that is not there: taken as one,
    // the delete did nothing and passed for done, and the script's cache or save stayed behind unseen.
    private static void RefuseNoFolderNamed(string? folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        if (folder.Length == 0) throw new ArgumentException("the folder is empty, so none is named and nothing was deleted", nameof(folder));
        FileIOHelper.RefuseNul(folder, nameof(folder));
    }

    /// <summary>Deletes each file and sub-folder directly in <paramref name="folder"/> whose attributes share no bit with <paramref name="filter"/>.</summary>
    public static void DeleteAllChild(string folder, FileAttributes filter)
    {
        RefuseNoFolderNamed(folder);
        if (!Directory.Exists(folder))
        {
            return;
        }

        foreach (var entry in new DirectoryInfo(folder).EnumerateFileSystemInfos())
        {
            if ((entry.Attributes & filter) != 0)
            {
                continue;
            }

            DeleteEntry(entry);
        }
    }

    /// <summary>Empties <paramref name="folder"/> (files, then each sub-folder emptied and deleted) and deletes it when asked.</summary>
    public static void DeleteFilesAndFolders(string folder, bool deleteTop = false)
    {
        RefuseNoFolderNamed(folder);
        if (!Directory.Exists(folder))
        {
            return;
        }

        // A link to be deleted goes alone: emptied first, it took everything in the folder it leads to with it. It is
        // looked at without a closing separator or ".": "link/" is the folder it leads to, and was emptied as one.
        var top = new DirectoryInfo(Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)));
        if (deleteTop && top.LinkTarget != null)
        {
            DeleteEntry(top);
            return;
        }

        foreach (var entry in top.EnumerateFileSystemInfos())
        {
            DeleteEntry(entry);
        }

        if (deleteTop)
        {
            DeleteEntry(top);
        }
    }

    /// <summary>
    /// Deletes every file of the tree whose full path contains none of <paramref name="exclusions"/>, then every
    /// folder whose path contains none of them and that holds no kept file. Folder errors are ignored.
    /// </summary>
    public static void DeleteFilesAndFolders(string folder, string[]? exclusions)
    {
        RefuseNoFolderNamed(folder);
        if (!Directory.Exists(folder))
        {
            return;
        }

        // A nil among the exclusions (a misspelt name) keeps nothing it meant to keep: the call is refused before a
        // file goes, where the search for it failed with no word of which list or entry.
        var holes = exclusions is null ? -1 : Array.IndexOf(exclusions, null);
        if (holes >= 0)
        {
            throw new ArgumentException("table element [" + (holes + 1) + "] is nil, so nothing was deleted", nameof(exclusions));
        }

        // Every path holds the empty text: an empty exclusion kept every file, and the delete passed for done.
        var blank = exclusions is null ? -1 : Array.IndexOf(exclusions, string.Empty);
        if (blank >= 0)
        {
            throw new ArgumentException("table element [" + (blank + 1) + "] is empty, which every path holds, so nothing was deleted", nameof(exclusions));
        }

        // Nor does one the folder's own path holds ("/", the folder's name): every path under it holds it as well.
        if (exclusions is not null)
        {
            var under = Path.TrimEndingDirectorySeparator(new DirectoryInfo(folder).FullName) + Path.DirectorySeparatorChar;
            for (var i = 0; i < exclusions.Length; i++)
            {
                if (under.Contains(exclusions[i], StringComparison.Ordinal))
                {
                    throw new ArgumentException("table element [" + (i + 1) + "] \"" + exclusions[i] + "\" is in the folder's own path, which every path under it holds, so nothing was deleted", nameof(exclusions));
                }
            }
        }

        PruneTree(new DirectoryInfo(folder), exclusions ?? Array.Empty<string>());
    }

    private static void PruneTree(DirectoryInfo folder, string[] exclusions)
    {
        foreach (var entry in folder.EnumerateFileSystemInfos())
        {
            var kept = Excluded(entry.FullName, exclusions);
            if (entry is DirectoryInfo sub && sub.LinkTarget == null)
            {
                PruneTree(sub, exclusions);
                if (!kept)
                {
                    try
                    {
                        // Only an emptied folder goes: one that still holds a kept file stays with it.
                        if (!sub.EnumerateFileSystemInfos().GetEnumerator().MoveNext())
                        {
                            sub.Delete();
                        }
                    }
                    catch (IOException)
                    {
                    }
                    catch (UnauthorizedAccessException)
                    {
                    }
                }
            }
            else if (!kept)
            {
                DeleteEntry(entry);
            }
        }
    }

    private static bool Excluded(string path, string[] exclusions)
    {
        foreach (var exclusion in exclusions)
        {
            if (path.Contains(exclusion, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Deletes a file, a link (never its target) or a folder with its contents.</summary>
    private static void DeleteEntry(FileSystemInfo entry)
    {
        if (entry is DirectoryInfo folder && folder.LinkTarget == null)
        {
            foreach (var child in folder.EnumerateFileSystemInfos())
            {
                DeleteEntry(child);
            }

            Delete(folder, link: false);
        }
        else
        {
            // A link to a folder: removing the link leaves its target alone.
            Delete(entry, link: entry is DirectoryInfo);
        }
    }

    // The platform's words name the path alone ("Read-only file system : '…'"), not that it was being deleted: so for a
    // file, an emptied folder and a link alike.
    private static void Delete(FileSystemInfo entry, bool link)
    {
        try
        {
            if (link) File.Delete(entry.FullName);
            else entry.Delete();
        }
        catch (UnauthorizedAccessException e)
        {
            throw new UnauthorizedAccessException(entry.FullName + " could not be deleted: " + Engine.DiskErrors.Reason(e), e);
        }
        catch (IOException e) when (e.GetType() == typeof(IOException))
        {
            throw new IOException(entry.FullName + " could not be deleted: " + Engine.DiskErrors.Reason(e), e.HResult);
        }
    }

    /// <summary>The part of <paramref name="absolute"/> after the last <paramref name="root"/> and one "/" behind it.</summary>
    public static string AbsoluteToRelativePath(string root, string absolute)
    {
        var path = absolute.Replace('\\', '/');
        // The root is read with the same separators as the path: written with backslashes, it was never found in a
        // path whose backslashes had just been turned into "/", and the whole path came back.
        root = root.Replace('\\', '/');
        // An empty root (a setting left blank) cuts nothing: found at the very end, it cut every path to nothing.
        var index = root.Length == 0 ? -1 : path.LastIndexOf(root, StringComparison.Ordinal);
        if (index < 0)
        {
            return path;
        }

        var rest = index + root.Length;
        if (rest < path.Length && path[rest] == '/')
        {
            rest++;
        }

        return path.Substring(rest);
    }

    /// <summary>The path up to its last ".", wherever it stands.</summary>
    public static string GetPathWithoutExtension(string path)
    {
        var dot = path.LastIndexOf('.');
        return dot < 0 ? path : path.Substring(0, dot);
    }

    public static string[] GetAllFilesPath(string folder, string pattern)
    {
        RequireFolder(folder);
        RequirePattern(pattern, nameof(pattern));
        return new List<string>(TreeFiles(folder, pattern)).ToArray();
    }

    // A listing has nothing to say of a folder that is not there: the walk would fail on it with the platform's
    // "Could not find a part of the path", by exception name, without saying which argument held it.
    private static void RequireFolder(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        FileIOHelper.RefuseNul(folder, nameof(folder));
        if (!Directory.Exists(folder))
        {
            throw new ArgumentException(File.Exists(folder) ? folder + " is a file, not a folder" : "the folder " + folder + " does not exist", nameof(folder));
        }
    }

    // A pattern matches the names of a folder's files. One holding a path is walked by the platform as one: "../*"
    // listed the files beside the folder, and a rooted one failed in the platform's own words.
    private static void RequirePattern(string pattern, string name)
    {
        ArgumentNullException.ThrowIfNull(pattern, name);
        FileIOHelper.RefuseNul(pattern, name);
        if (pattern.IndexOfAny(new[] { '/', '\\' }) >= 0 || pattern == "..")
        {
            throw new ArgumentException("a pattern matches file names, not a path: " + pattern, name);
        }
    }

    /// <summary>
    /// Adds to <paramref name="files"/>, with "/" separators, every file of the tree matching one of <paramref name="patterns"/>,
    /// each once. Any collection does; scripts may also pass a list (<c>LuaBridge.ins:ArrayToList({})</c>) or a table.
    /// No patterns, or an empty list of them, lists every file.
    /// </summary>
    public static void GetAllFiles(string folder, ICollection<string> files, string[]? patterns = null)
    {
        RequireFolder(folder);
        var patternList = patterns ?? Array.Empty<string>();
        for (var i = 0; i < patternList.Length; i++)
        {
            // Said of the entry: refused as a nil pattern, it read as a nil list, which lists every file.
            if (patternList[i] is null)
            {
                throw new ArgumentException("table element [" + (i + 1) + "] is nil", nameof(patterns));
            }

            RequirePattern(patternList[i], nameof(patterns));
        }

        foreach (var pattern in patterns is { Length: > 0 } ? patterns : new[] { "*.*" })
        {
            foreach (var file in TreeFiles(folder, pattern))
            {
                var path = file.Replace('\\', '/');
                if (!files.Contains(path))
                {
                    files.Add(path);
                }
            }
        }
    }

    /// <summary>Trimmed, made absolute when rooted, with "/" separators.</summary>
    public static string NormalizePath(string path)
    {
        path = path.Trim();
        if (Path.IsPathRooted(path))
        {
            path = Path.GetFullPath(path);
        }

        return path.Replace('\\', '/');
    }

    public static string CombinePath(string parent, string child) => NormalizePath(Path.Combine(parent, child));
}
