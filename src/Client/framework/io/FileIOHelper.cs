using System;
using System.IO;
using System.Text;
using Orvella.Lua;

namespace Common.Utils;

/// <summary>
/// Whole-file reads and writes as bytes or UTF-8 text (no byte-order-mark handling), and reads of files that
/// ship inside the app package. Writes go to a temporary name and are renamed into place, so a failed write
/// never leaves a half-written file behind.
/// </summary>
[LuaPublished]
public static partial class FileIOHelper
{
    /// <summary>
    /// Writes the first <paramref name="length"/> bytes (−1: all) to <paramref name="path"/>, creating its folder.
    /// Absent bytes or a length of 0 or less leave an empty file. A missing path, or a length beyond the array, throws before any file is touched.
    /// </summary>
    public static void WriteBytesToFile(string? path, byte[]? bytes, int length = -1)
    {
        // A write that could not happen must not look done: the caller would take its data for saved.
        if (string.IsNullOrEmpty(path))
        {
            throw new ArgumentException("the path is " + (path is null ? "nil" : "empty") + ", so nothing can be written", nameof(path));
        }

        RefuseNul(path, nameof(path));

        // A folder's name is no place for a file: refused before its folder is made, so nothing is left behind.
        if (NamesFolder(path))
        {
            throw new ArgumentException("the path names a folder, not a file, so nothing can be written", nameof(path));
        }

        var count = bytes == null ? 0 : length == -1 ? bytes.Length : length;
        if (bytes != null && count > bytes.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(length), "length " + count + " is beyond the " + bytes.Length + " bytes given");
        }

        InItsFolder(path, () => Engine.ReplacingFile.Write(path, stream =>
        {
            if (bytes != null && count > 0)
            {
                stream.Write(bytes, 0, count);
            }
        }));
    }

    /// <summary>
    /// Makes the folder of <paramref name="path"/> and runs <paramref name="write"/>; a write the disk refuses (a full
    /// one) leaves no empty folders of its own making behind it.
    /// </summary>
    internal static void InItsFolder(string path, Action write)
    {
        var made = MadeFolder(path);
        try
        {
            write();
        }
        catch (Exception) when (made is not null)
        {
            TakeAwayEmpty(Path.GetDirectoryName(path)!, made);
            throw;
        }
    }

    // From the file's folder up to the first one this write made, each still empty; one that holds something by now
    // (another writer's file) stays, and so do those above it.
    private static void TakeAwayEmpty(string folder, string made)
    {
        for (var up = folder; !string.IsNullOrEmpty(up); up = Path.GetDirectoryName(up))
        {
            try
            {
                Directory.Delete(up);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return;
            }

            if (string.Equals(up, made, StringComparison.Ordinal)) return;
        }
    }

    public static void WriteTextToFile(string? path, string text) => WriteBytesToFile(path, Encoding.UTF8.GetBytes(text));

    // A path ending in a separator, or in "." or "..", names a folder whatever is there, and so does a folder that
    // is there: a file written to it would have its folder made first and then fail on it, leaving the folder behind.
    internal static bool NamesFolder(string path) =>
        Path.EndsInDirectorySeparator(path) || Path.GetFileName(path) is "." or ".." || Directory.Exists(path);

    /// <summary>Creates the folder that contains <paramref name="path"/> (not <paramref name="path"/> itself).</summary>
    public static void CreateFolder(string path) => MadeFolder(path);

    // The outermost folder that had to be made, or null when the folder was there.
    private static string? MadeFolder(string path)
    {
        // A nil or empty path from a script named no folder, and the call passed for done.
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0) throw new ArgumentException("the path is empty, so no folder is named", nameof(path));
        RefuseNul(path, nameof(path));
        var folder = Path.GetDirectoryName(path);
        if (string.IsNullOrEmpty(folder) || Directory.Exists(folder))
        {
            return null;
        }

        RefuseFileOnTheWay(folder);
        var outermost = folder;
        for (var up = Path.GetDirectoryName(folder); !string.IsNullOrEmpty(up) && !Directory.Exists(up); up = Path.GetDirectoryName(up))
        {
            outermost = up;
        }

        // The platform's words ("Read-only file system : '…'") name a folder but not that it was being made.
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new UnauthorizedAccessException("the folder " + folder + " cannot be made: " + Engine.DiskErrors.Reason(e), e);
        }
        catch (IOException e) when (e.GetType() == typeof(IOException))
        {
            throw new IOException("the folder " + folder + " cannot be made: " + Engine.DiskErrors.Reason(e), e.HResult);
        }

        return outermost;
    }

    // A file where a folder of the way must stand: the platform said the file "already exists", or could not find
    // "a part of the path", neither saying that the file is what stands in the way.
    internal static void RefuseFileOnTheWay(string folder)
    {
        for (var up = folder; !string.IsNullOrEmpty(up) && !Directory.Exists(up); up = Path.GetDirectoryName(up))
        {
            if (File.Exists(up))
            {
                throw new IOException("the folder " + folder + " cannot be made: " + up + " is a file, not a folder");
            }
        }
    }

    /// <summary>The file's bytes, or null when it cannot be read for any reason.</summary>
    public static byte[]? ReadFile(string path)
    {
        try
        {
            RefuseNoRegularFile(path);
            return File.ReadAllBytes(path);
        }
        catch (Exception)
        {
            return null;
        }
    }

    // The platform refuses a NUL in a path as "Null character in path.", saying neither which call nor which of its
    // paths held it.
    internal static void RefuseNul(string? path, string argument)
    {
        if (path is not null && path.Contains('\0', StringComparison.Ordinal))
        {
            throw new ArgumentException("a NUL character is in it, which no file name may hold", argument);
        }
    }

    // A pipe, socket or device is listed among a folder's files, but is none: reading it as one waited for a writer
    // that might never come, and the calling frame with it.
    internal static void RefuseNoRegularFile(string path)
    {
        if (Engine.FileKinds.IsNoRegularFile(path))
        {
            throw new IOException(path + " was not read: it is a pipe, socket or device, not a file");
        }
    }

    public static string? ReadFileToUtf8(string path)
    {
        var bytes = ReadFile(path);
        return bytes == null ? null : Encoding.UTF8.GetString(bytes);
    }

    public static void DeleteFile(string path)
    {
        // A nil or empty path names no file: taken as one that is not there, a script's mistake passed for a delete done.
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0) throw new ArgumentException("the path is empty, so no file is named", nameof(path));
        // A folder is no file: taken as one not there, it was said to be deleted while it stood.
        if (Directory.Exists(path) && new DirectoryInfo(path).LinkTarget == null) throw new IOException(path + " is a folder, not a file");
        if (!File.Exists(path)) return;
        // The platform's words name the path alone ("Read-only file system : '…'"), not that it was being deleted.
        try
        {
            File.Delete(path);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new UnauthorizedAccessException(path + " could not be deleted: " + Engine.DiskErrors.Reason(e), e);
        }
        catch (IOException e) when (e.GetType() == typeof(IOException))
        {
            throw new IOException(path + " could not be deleted: " + Engine.DiskErrors.Reason(e), e.HResult);
        }
    }

    /// <summary>A name beside <paramref name="path"/> that no other write uses at the same time.</summary>
    internal static string TemporaryNameFor(string path) => Engine.ReplacingFile.TemporaryNameFor(path);
}
