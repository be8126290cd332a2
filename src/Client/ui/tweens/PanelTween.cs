using System.Collections.Generic;
using Engine;

/// <summary>
/// Adds a panel's open and close tweens from an editor asset of descriptions when it wakes. That asset exists
/// only in the editor, so in the game nothing is added; the panels' own scripts animate them.
/// </summary>
public class PanelTween : SceneBehaviour
{
    public string open = "";
    public string close = "";

    protected virtual void Awake() => addTween();

    public virtual void addTween()
    {
        var tweens = PanelTweens.load();
        if (tweens is null) return;
        Add(tweens.getTweens(true, open), true);
        Add(tweens.getTweens(false, close), false);
    }

    private void Add(List<TweenInfo>? list, bool isOpen)
    {
        if (list is null) return;
        foreach (var info in list) info.addTween(SceneObject, isOpen);
    }
}

/// <summary>A panel tween for a panel with a mask: descriptions go to the body and to the mask.</summary>
public class MaskPanelTween : PanelTween
{
    public SceneObject? mask;
    public SceneObject? panel;

    public override void addTween()
    {
        var asset = MaskPanelTweens.load();
        if (asset is null) return;
        addTween(asset, panel, true, open, true);
        addTween(asset, panel, false, close, true);
        addTween(asset, mask, true, open, false);
        addTween(asset, mask, false, close, false);
    }

    public static void addTween(MaskPanelTweens asset, SceneObject? go, bool isOpen, string name, bool isPanel)
    {
        if (go is null || string.IsNullOrEmpty(name)) return;
        var list = asset.getTweens(isOpen, name, isPanel);
        if (list is null) return;
        foreach (var info in list) info.addTween(go, isOpen);
    }
}

/// <summary>The editor asset of panel tween descriptions; the game has none.</summary>
public class MaskPanelTweens
{
    public const string path = "Assets/Resources/MaskPanelTweens.asset";

    public class MaskPanelTweenInfo
    {
        public bool open;
        public string name = "";
        public List<TweenInfo> panelTweens = new();
        public List<TweenInfo> maskTweens = new();

        /// <summary>A description converts to true when it exists.</summary>
        public static implicit operator bool(MaskPanelTweenInfo? info) => info is not null;
    }

    public List<MaskPanelTweenInfo> tweens = new();

    /// <summary>Always none while the game runs: the asset is authored in the editor only.</summary>
    public static MaskPanelTweens? load() => null;

    public MaskPanelTweenInfo? getTweenInfo(bool isOpen, string name)
    {
        if (string.IsNullOrEmpty(name) || tweens.Count == 0) return null;
        return tweens.Find(t => t.open == isOpen && t.name == name);
    }

    public List<TweenInfo>? getTweens(bool isOpen, string name, bool isPanel)
    {
        var info = getTweenInfo(isOpen, name);
        return info is null ? null : isPanel ? info.panelTweens : info.maskTweens;
    }
}
