using System;
using System.Text;
using System.Text.RegularExpressions;
using Engine;

/// <summary>
/// String and path tests. <see cref="isNullOrEmpty"/> is the emptiness test used across the system; white
/// space counts as content there.
/// </summary>
public static partial class StringExtension
{
    public static bool isNullOrEmpty(this string? str) => str is null || str.Length == 0;

    public static bool isLetter(this string? str) => !str.isNullOrEmpty() && LettersOnly().IsMatch(str!);

    public static string? getDirectory(this string? str)
    {
        if (str.isNullOrEmpty()) return null;
        int i = LastSeparator(str!);
        return i < 0 ? str : str!.Substring(0, i);
    }

    public static string? getFileName(this string? str)
    {
        if (str.isNullOrEmpty()) return null;
        return str!.Substring(LastSeparator(str) + 1);
    }

    public static string? getDirectoryName(this string? str) => getFileName(str);

    public static string? firstLetterUpper(this string? str)
    {
        if (str.isNullOrEmpty()) return null;
        if (str!.Length == 1) return str.ToUpperInvariant();
        var trimmed = str.Trim();
        if (trimmed.Length == 0) return string.Empty;
        // A letter outside the BMP is two UTF-16 units, upper-cased together; a lone surrogate stays as it is.
        if (char.IsSurrogatePair(trimmed, 0))
        {
            return Rune.ToUpperInvariant(Rune.GetRuneAt(trimmed, 0)).ToString() + trimmed.Substring(2);
        }

        return char.ToUpperInvariant(trimmed[0]) + trimmed.Substring(1);
    }

    /// <summary>main, main_panel and MainPANEL give MainPanel, Main_Panel and MainPanel.</summary>
    public static string? getPanelName(this string? str)
    {
        var name = firstLetterUpper(str);
        if (name is null) return null;
        if (name.EndsWith("Panel", StringComparison.OrdinalIgnoreCase)) name = name.Substring(0, name.Length - 5);
        return name + "Panel";
    }

    public static string? getRelativePath(this string? path)
    {
        if (path.isNullOrEmpty()) return null;
        int i = path!.IndexOf("Assets/", StringComparison.Ordinal);
        return (i < 0 ? path : path.Substring(i)).Replace('\\', '/');
    }

    public static string? getObsolutePath(this string? path)
    {
        if (path.isNullOrEmpty()) return null;
        var dataPath = AppPaths.DataPath;
        if (dataPath.Length > 0 && path!.Contains(dataPath, StringComparison.Ordinal)) return path;
        return dataPath + path!.Replace("Assets", string.Empty, StringComparison.Ordinal).Replace('\\', '/');
    }

    /// <summary>Removes spaces, tabs and line feeds; carriage returns stay.</summary>
    public static string? trimAll(this string? str)
    {
        if (str.isNullOrEmpty()) return null;
        var sb = new StringBuilder(str!.Length);
        foreach (var ch in str)
            if (ch is not (' ' or '\t' or '\n')) sb.Append(ch);
        return sb.ToString();
    }

    private static int LastSeparator(string str) => Math.Max(str.LastIndexOf('/'), str.LastIndexOf('\\'));

    // Both cases spelt out and the end anchored at the very end: "$" also matches before a final line end, and
    // ignoring case lets signs such as the Kelvin sign fold into the range.
    [GeneratedRegex(@"^[A-Za-z]+\z", RegexOptions.CultureInvariant)]
    private static partial Regex LettersOnly();
}
