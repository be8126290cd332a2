using System;

namespace Common.Utils;

/// <summary>Joins path parts with one separator: "/" for web addresses, "\" otherwise.</summary>
public static class PathPlus
{
    public static string Combine(params string[] paths)
    {
        if (paths == null || paths.Length == 0)
        {
            throw new ArgumentException("please input path");
        }

        var separator = paths[0].StartsWith("HTTP", StringComparison.OrdinalIgnoreCase) ? "/" : "\\";
        var result = paths[0].EndsWith(separator, StringComparison.Ordinal) ? paths[0] : paths[0] + separator;
        for (var i = 1; i < paths.Length; i++)
        {
            var part = paths[i];
            if (part.StartsWith('/') || part.StartsWith('\\'))
            {
                part = part.Substring(1);
            }

            if (i < paths.Length - 1)
            {
                if (part.EndsWith('/') || part.EndsWith('\\'))
                {
                    part = part.Substring(0, part.Length - 1);
                }

                part += separator;
            }

            result += part;
        }

        return result;
    }
}
