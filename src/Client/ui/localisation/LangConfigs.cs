using System.Collections.Generic;

/// <summary>The per-language dictionary of the localised components, built from their two parallel lists.</summary>
internal static class LangConfigs
{
    public static Dictionary<int, T>? Build<T>(List<int>? languages, List<T>? configs)
    {
        if (languages is null || configs is null) return null;
        var dic = new Dictionary<int, T>();
        for (var i = 0; i < languages.Count && i < configs.Count; i++) dic[languages[i]] = configs[i];
        return dic;
    }
}
