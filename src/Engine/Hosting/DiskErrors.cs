using System;
using System.IO;
using System.Text.RegularExpressions;

namespace Engine;

/// <summary>
/// Tells the disk's refusals apart: a full disk and a read-only one are the machine's state, not a fault of the
/// file being written, and are said in a few words without the path the system message repeats.
/// </summary>
public static partial class DiskErrors
{
    // The error numbers the runtime carries in an I/O exception on Linux.
    private const int NoSpace = 28;
    private const int ReadOnly = 30;

    public static bool IsNoSpace(Exception e) => e is IOException && (e.HResult == NoSpace || e.HResult == unchecked((int)0x80070070));

    public static bool IsReadOnly(Exception e) => e is IOException && e.HResult == ReadOnly;

    /// <summary>True for the refusals that no retry of the same write can mend: no space, a read-only disk, no access.</summary>
    public static bool IsDiskRefusal(Exception e) => IsNoSpace(e) || IsReadOnly(e) || e is UnauthorizedAccessException;

    /// <summary>"no space left on the disk", "the disk is read-only", "access denied", else the message without its path.</summary>
    public static string Reason(Exception e)
    {
        if (IsNoSpace(e)) return "no space left on the disk";
        if (IsReadOnly(e)) return "the disk is read-only";
        if (e is UnauthorizedAccessException) return "access denied";
        var text = e.Message;
        var path = text.IndexOf(" : '", StringComparison.Ordinal);
        if (path > 0) return text[..path];
        // Most messages quote the path inside the sentence ("The file '/…' already exists."): it goes, the words stay.
        // The quote runs to the last apostrophe, since a folder's own name may hold one ("/home/o'neil/…"), or a line break.
        return QuotedPath().Replace(text, "");
    }

    [GeneratedRegex(" '/.*'", RegexOptions.Singleline)]
    private static partial Regex QuotedPath();
}
