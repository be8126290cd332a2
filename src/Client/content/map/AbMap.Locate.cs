using System.IO;
using Common.HotFix;
using Common.Utils;

namespace Res;

public sealed partial class AbMap
{
    /// <summary>The map file's name in both folders: the MD5 of "resdetail".</summary>
    public static string FileName => EncodeHelper.MD5Hash("resdetail");

    /// <summary>
    /// The current map: the patch folder's when it has one (it hides the package's completely, the two are never
    /// merged), else the package's. Null when neither can be read or decoded.
    /// </summary>
    public static AbMap? GetCurAbmap()
    {
        var patched = VersionManager.VERSION_PATH + FileName;
        var bytes = File.Exists(patched)
            ? FileIOHelper.ReadFile(patched)
            : FileIOHelper.ReadFile(VersionManager.INITIAL_PATH + FileName);
        return bytes == null ? null : Decode(bytes);
    }
}
