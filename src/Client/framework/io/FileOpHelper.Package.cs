using System;
using System.Collections;

namespace Common.Utils;

public static partial class FileOpHelper
{
    /// <summary>Copies a package file (or a local one) to <paramref name="dest"/>; nothing when it can't be read.</summary>
    public static void CopyStreamingAssetsFile(string src, string dest)
    {
        var bytes = FileIOHelper.ReadFile_StreamAssets(src);
        if (bytes != null)
        {
            FileIOHelper.WriteBytesToFile(dest, bytes);
        }
    }

    /// <summary>The same copy as a routine; the bundle start-up awaits one per encrypted bundle.</summary>
    public static IEnumerator CopyStreamingAssetsFile_Async(string src, string dest)
    {
        // Checked at the call: in the routine a missing path surfaced frames later as a bare routine exception that
        // named neither this call nor which of its paths was missing, after the source had been read for nothing.
        ArgumentNullException.ThrowIfNull(src);
        ArgumentNullException.ThrowIfNull(dest);
        if (dest.Length == 0)
        {
            throw new ArgumentException("no destination file was given", nameof(dest));
        }

        return CopyAsync(src, dest);
    }

    private static IEnumerator CopyAsync(string src, string dest)
    {
        yield return FileIOHelper.ReadFileAsync_StreamAssets(src, bytes => FileIOHelper.WriteBytesToFile(dest, bytes));
    }
}
