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
        yield return FileIOHelper.ReadFileAsync_StreamAssets(src, bytes => FileIOHelper.WriteBytesToFile(dest, bytes));
    }
}
