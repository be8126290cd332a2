using System;
using System.Collections;
using System.IO;

namespace Common.Utils;

public static partial class FileOpHelper
{
    /// <summary>Copies a package file (or a local one) to <paramref name="dest"/>; nothing when it can't be read.</summary>
    public static void CopyStreamingAssetsFile(string src, string dest)
    {
        FileIOHelper.RefuseNoLocalName(src, nameof(src));
        RefuseDestination(dest);
        var bytes = FileIOHelper.ReadFile_StreamAssets(src);
        if (bytes == null)
        {
            return;
        }

        // The disk's own words ("No space left on device : '…'") name the destination alone, not the copy.
        try
        {
            FileIOHelper.WriteBytesToFile(dest, bytes);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new UnauthorizedAccessException("copying " + src + " to " + dest + " failed: " + Engine.DiskErrors.Reason(e), e);
        }
        catch (IOException e) when (e.GetType() == typeof(IOException) && Engine.DiskErrors.IsDiskRefusal(e))
        {
            throw new IOException("copying " + src + " to " + dest + " failed: " + Engine.DiskErrors.Reason(e), e.HResult);
        }
    }

    /// <summary>The same copy as a routine; the bundle start-up awaits one per encrypted bundle.</summary>
    public static IEnumerator CopyStreamingAssetsFile_Async(string src, string dest)
    {
        // Checked at the call: in the routine a missing path surfaced frames later as a bare routine exception that
        // named neither this call nor which of its paths was missing, after the source had been read for nothing.
        FileIOHelper.RefuseNoLocalName(src, nameof(src));
        RefuseDestination(dest);
        return CopyAsync(src, dest);
    }

    // A destination that can take no file, said of the argument: in the copy it failed as the write's own "path",
    // after the source had been read, and in the routine only frames later.
    private static void RefuseDestination(string dest)
    {
        ArgumentNullException.ThrowIfNull(dest);
        if (dest.Length == 0)
        {
            throw new ArgumentException("no destination file was given", nameof(dest));
        }

        if (FileIOHelper.NamesFolder(dest))
        {
            throw new ArgumentException("the destination " + dest + " names a folder, not a file", nameof(dest));
        }
    }

    private static IEnumerator CopyAsync(string src, string dest)
    {
        yield return FileIOHelper.ReadAsync(src, bytes => FileIOHelper.WriteBytesToFile(dest, bytes), "Common.Utils.FileOpHelper.CopyStreamingAssetsFile_Async");
    }
}
