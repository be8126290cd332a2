using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;

namespace GameGraphic;

public static partial class VideoSettings
{
    [Serializable]
    public sealed class Resolution
    {
        public int limitHeight;
        public int renderWidth;
        public int renderHeight;
        public int refreshRate;
        public int fullScreen;
    }

    [Serializable]
    public sealed class GraphicsQuality
    {
        public int currentLevel;
    }

    [Serializable]
    public sealed class Other
    {
        public int vSync;
        public int limitFPS;
    }

    /// <summary>The three records of a settings file.</summary>
    public sealed record Parsed(Resolution Resolution, GraphicsQuality GraphicsQuality, Other Other);

    /// <summary>
    /// Reads the INI form: sections and keys by name, in any order; a missing one reads as 0. A line that is
    /// neither a header, a blank, a comment nor key=integer is an error naming its line.
    /// </summary>
    public static Parsed LoadFromString(string text)
    {
        var values = new Dictionary<(string, string), int>();
        HashSet<(string, string)>? repeated = null;
        string section = "";
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == ';' || line[0] == '#') continue;
            if (line[0] == '[' && line[^1] == ']')
            {
                section = line[1..^1].Trim();
                continue;
            }
            int eq = line.IndexOf('=');
            if (eq <= 0 || !int.TryParse(line[(eq + 1)..].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
            {
                throw new FormatException("VideoSettings line " + (i + 1).ToString(CultureInfo.InvariantCulture) + " is not key=number: " + Shown(line));
            }
            var name = line[..eq].Trim();
            var key = (section, name);
            // A hand-edited file may give a key twice: the later line holds, and the one it overrides is named. A
            // damaged file may repeat one long line thousands of times: each key is told once, by its start.
            if (values.ContainsKey(key) && (repeated ??= new()).Add(key))
                TDebug.logWarning("VideoSettings line {0}: [{1}] {2} is given again; this later value holds", i + 1, Shown(section), Shown(name));
            values[key] = v;
        }
        int Get(string s, string k) => values.TryGetValue((s, k), out var v) ? v : 0;
        return new Parsed(
            new Resolution
            {
                limitHeight = Get(ResolutionSectionName, "limitHeight"),
                renderWidth = Get(ResolutionSectionName, "renderWidth"),
                renderHeight = Get(ResolutionSectionName, "renderHeight"),
                refreshRate = Get(ResolutionSectionName, "refreshRate"),
                fullScreen = Get(ResolutionSectionName, "fullScreen"),
            },
            new GraphicsQuality { currentLevel = Get(GraphicsQualitySectionName, "currentLevel") },
            new Other { vSync = Get(OtherSectionName, "vSync"), limitFPS = Get(OtherSectionName, "limitFPS") });
    }

    // A damaged file may be one line of a megabyte: the line refusing it shows its start and its length.
    private static string Shown(string line)
    {
        const int Shortest = 80;
        if (line.Length <= Shortest) return line;
        return line[..Engine.Text.TextElements.Floor(line, Shortest - 20)] + "... (" + line.Length.ToString(CultureInfo.InvariantCulture) + " characters)";
    }

    /// <summary>The file's text: the three sections in order, a blank line between, key=value lines, LF endings.</summary>
    public static string ToIni(Resolution r, GraphicsQuality q, Other o)
    {
        var sb = new StringBuilder();
        string N(int v) => v.ToString(CultureInfo.InvariantCulture);
        sb.Append('[').Append(ResolutionSectionName).Append("]\n");
        sb.Append("limitHeight=").Append(N(r.limitHeight)).Append('\n');
        sb.Append("renderWidth=").Append(N(r.renderWidth)).Append('\n');
        sb.Append("renderHeight=").Append(N(r.renderHeight)).Append('\n');
        sb.Append("refreshRate=").Append(N(r.refreshRate)).Append('\n');
        sb.Append("fullScreen=").Append(N(r.fullScreen)).Append('\n');
        sb.Append('\n').Append('[').Append(GraphicsQualitySectionName).Append("]\n");
        sb.Append("currentLevel=").Append(N(q.currentLevel)).Append('\n');
        sb.Append('\n').Append('[').Append(OtherSectionName).Append("]\n");
        sb.Append("vSync=").Append(N(o.vSync)).Append('\n');
        sb.Append("limitFPS=").Append(N(o.limitFPS)).Append('\n');
        return sb.ToString();
    }
}
