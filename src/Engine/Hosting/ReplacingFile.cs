using System;
using System.IO;
using System.Text;
using System.Threading;

namespace Engine;

/// <summary>
/// Writes a file whole or not at all: the bytes go to a temporary name beside it, reach the disk, and only then
/// take the file's place. A write the disk refuses halfway leaves the old file as it was and no temporary behind.
/// </summary>
public static class ReplacingFile
{
    private static long temporaries;

    // The longest file name a folder takes, in bytes of UTF-8.
    private const int NameBytesLimit = 255;

    /// <summary>
    /// A name beside <paramref name="path"/> that no other write uses at the same time, so two writers of one file
    /// never share a temporary. It carries the file's own name where that still fits a folder's limit; a name
    /// already near the limit gets a short one, so that a file that can be written directly can also be written
    /// through its temporary.
    /// </summary>
    public static string TemporaryNameFor(string path)
    {
        var suffix = "." + Environment.ProcessId + "-" + Interlocked.Increment(ref temporaries) + ".tmp~";
        var name = Path.GetFileName(path);
        if (Encoding.UTF8.GetByteCount(name) + suffix.Length <= NameBytesLimit)
        {
            return path + suffix;
        }

        return path.Substring(0, path.Length - name.Length) + suffix;
    }

    /// <summary>Runs <paramref name="write"/> on a fresh temporary and renames it over <paramref name="path"/>; any failure is rethrown after the temporary is gone.</summary>
    public static void Write(string path, Action<Stream> write)
    {
        var temporary = TemporaryNameFor(path);
        try
        {
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.ReadWrite, FileShare.None))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e)
        {
            TryDelete(temporary);
            if (Renamed(e, temporary, path) is { } renamed) throw renamed;
            throw;
        }
    }

    // The system's message names the temporary, which is gone by now: the caller's file is what the reader knows.
    // The kind and the error number stay, so that a full or read-only disk still reads as such.
    private static Exception? Renamed(Exception e, string temporary, string path)
    {
        if (!e.Message.Contains(temporary, StringComparison.Ordinal)) return null;
        var message = e.Message.Replace(temporary, path, StringComparison.Ordinal);
        return e.GetType() == typeof(IOException) ? new IOException(message, e.HResult)
            : e.GetType() == typeof(UnauthorizedAccessException) ? new UnauthorizedAccessException(message, e)
            : e.GetType() == typeof(DirectoryNotFoundException) ? new DirectoryNotFoundException(message, e)
            : e.GetType() == typeof(FileNotFoundException) ? new FileNotFoundException(message, path, e)
            : null;
    }

    public static void WriteAllBytes(string path, byte[] bytes) => Write(path, s => s.Write(bytes, 0, bytes.Length));

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
