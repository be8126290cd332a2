using System;
using System.Collections.Generic;

/// <summary>The editor asset of panel open and close tween lists, by name; the game has none.</summary>
public class PanelTweens
{
    public const string path = "Assets/Editor/UI/PanelTweens.asset";

    public List<PanelTweenInfo> tweens = new();

    /// <summary>Always none while the game runs: the asset is authored in the editor only.</summary>
    public static PanelTweens? load() => null;

    /// <summary>The one list of that direction and name; none for an empty name or an empty asset.</summary>
    public PanelTweenInfo? getTweenInfo(bool open, string name)
    {
        if (string.IsNullOrEmpty(name) || tweens.Count == 0) return null;
        PanelTweenInfo? found = null;
        foreach (var info in tweens)
        {
            if (info.open != open || info.name != name) continue;
            if (found is not null) throw new InvalidOperationException("Two panel tween lists are named \"" + name + "\"");
            found = info;
        }
        return found;
    }

    public List<TweenInfo>? getTweens(bool open, string name) => getTweenInfo(open, name)?.tweens;
}

/// <summary>A named list of tweens for opening (or closing) a panel.</summary>
[Serializable]
public class PanelTweenInfo
{
    public string name = "";
    public bool open;
    public List<TweenInfo> tweens = new();

    public static implicit operator bool(PanelTweenInfo? info) => info is not null;
}

/// <summary>The editor asset of panel names; the game has none.</summary>
public class PanelNames
{
    public const string path = "Assets/Editor/UI/PanelNames.asset";

    public static PanelNames? load() => null;
}
