using System.Collections.Generic;
using Engine;
using Engine.UI;

/// <summary>One tab and the panel it shows; a tab may have no panel.</summary>
public class TabControlPanel
{
    public SceneObject? Panel;
    public Button? Tab;
}

/// <summary>
/// Pairs tab buttons with panels: the selected tab's panel shows, its label turns white and its "Line" child
/// shows, and it stops being clickable; the other tabs are grey and clickable, their panels hidden.
/// </summary>
public class TabControl : SceneBehaviour
{
    private static readonly Color Selected = new(1, 1, 1, 1);
    private static readonly Color Unselected = new(0.5f, 0.5f, 0.5f, 1);

    public List<TabControlPanel> entries = new();

    public void Init() => entries = new List<TabControlPanel>();

    public void AddEntry(TabControlPanel entry) => entries.Add(entry);

    /// <summary>Wires every tab and selects the first. A second call adds a second handler to each tab.</summary>
    public virtual void Luanch()
    {
        foreach (var entry in entries) AddButtonListener(entry);
        if (entries.Count > 0) SelectTab(entries[0]);
    }

    // The tab's click outlives the control: once it is destroyed, its tabs and panels are no longer its own to set.
    // Destroyed in the frame of the click (by a listener of the tab before this one, say), it is as good as gone.
    public void AddButtonListener(TabControlPanel entry) => entry?.Tab?.OnClick.AddListener(() =>
    {
        if (!ObjectLifetime.IsGoing(this)) SelectTab(entry);
    });

    // Counts the selections begun, so that one made from a panel shown or hidden by another ends that other's walk.
    private int selections;

    public void SelectTab(TabControlPanel selected)
    {
        var selection = ++selections;
        // Showing a panel runs its components, which may add tabs: walk the entries as they were.
        var walked = entries.ToArray();
        var shown = selected is not null && System.Array.IndexOf(walked, selected) >= 0 ? selected.Panel : null;
        foreach (var entry in walked)
        {
            // A panel's script chose another tab when it was shown or hidden: that newer choice has set every tab.
            if (selection != selections) return;
            if (entry is null) continue;
            var on = entry == selected;
            if (entry.Tab is { } tab && !tab.IsDestroyed)
            {
                tab.Interactable = !on;
                // A tab without a label keeps its colours.
                if (tab.SceneObject.GetComponentInChildren<Text>(true) is { } label) label.Color = on ? Selected : Unselected;
                if (tab.Transform.Find("Line") is { } line && line.Parent == tab.Transform) line.SceneObject.SetActive(on);
            }
            // The old panel goes before the new one comes, and a panel two tabs share stays for either of them.
            if (!on && entry.Panel is { } panel && panel != shown && !panel.IsDestroyed) panel.SetActive(false);
        }
        if (selection == selections && shown is not null && !shown.IsDestroyed) shown.SetActive(true);
    }
}
