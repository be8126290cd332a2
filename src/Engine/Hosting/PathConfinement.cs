using System;
using System.IO;

namespace Engine;

/// <summary>
/// The one helper that keeps a name given by content, a patch or an archive inside a folder: separators are
/// converted, both sides are resolved fully and compared with a trailing "/".
/// </summary>
public static class PathConfinement
{
    /// <summary>
    /// The full path of <paramref name="name"/> inside <paramref name="folder"/>, or null when the name is rooted
    /// or climbs out (also through "..\\" on any platform), or holds half a character (see <see cref="HasLoneSurrogate"/>).
    /// </summary>
    public static string? Confine(string folder, string name)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(name);
        var relative = name.Replace('\\', '/');
        if (relative.Length == 0 || relative[0] == '/' || Path.IsPathRooted(relative) || relative.Contains(':') || relative.Contains('\0') || HasLoneSurrogate(relative))
        {
            return null;
        }

        var root = Path.GetFullPath(folder.Replace('\\', '/')).TrimEnd('/') + "/";
        var full = Path.GetFullPath(Path.Combine(root, relative));
        var probe = full.EndsWith('/') ? full : full + "/";
        return probe.StartsWith(root, StringComparison.Ordinal) && probe.Length > root.Length ? full : null;
    }

    /// <summary>
    /// True when the name holds half of a surrogate pair (a JSON text may escape one alone). The disk takes names
    /// as UTF-8, which has no form for it: the half is written as U+FFFD, so the name would reach another file.
    /// </summary>
    public static bool HasLoneSurrogate(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        for (var i = 0; i < name.Length; i++)
        {
            if (char.IsHighSurrogate(name[i]) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1])) i++;
            else if (char.IsSurrogate(name[i])) return true;
        }

        return false;
    }

    /// <summary>True for a relative name with no rooted form and no ".." or "." segment, with either separator.</summary>
    public static bool IsPlainRelativeName(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains(':') || name.Contains('\0') || HasLoneSurrogate(name))
        {
            return false;
        }

        var relative = name.Replace('\\', '/');
        if (relative[0] == '/')
        {
            return false;
        }

        foreach (var segment in relative.Split('/'))
        {
            if (segment is "" or "." or "..")
            {
                return false;
            }
        }

        return true;
    }
}
