using Orvella.Lua;

namespace Common.Utils;

public static partial class FileOpHelper
{
    /// <summary>
    /// The listing into a script's own table: a table reaches C# as a copy, so the paths are appended to its array
    /// part here, each once (paths it already holds stay where they are).
    /// </summary>
    public static void GetAllFiles(string folder, LuaTable files, string[]? patterns = null)
    {
        var held = new System.Collections.Generic.HashSet<string>(System.StringComparer.Ordinal);
        foreach (var (_, value) in files.Pairs())
        {
            if (value is string s) held.Add(s);
        }

        var found = new System.Collections.Generic.List<string>();
        GetAllFiles(folder, found, patterns);
        int next = files.Length;
        foreach (var path in found)
        {
            if (held.Add(path)) files[++next] = path;
        }
    }
}
