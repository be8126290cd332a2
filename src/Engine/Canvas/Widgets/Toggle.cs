using System.Collections.Generic;

namespace Engine.UI;

/// <summary>An on/off control; its check graphic shows when on. In a group, turning one on turns the others off.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    [Authored] private bool isOn = true;
    [Authored] private ToggleGroup? group;
    public Graphic? graphic;

    public UIEvent<bool> OnValueChanged { get; }

    public Toggle() => OnValueChanged = new(this) { Name = nameof(OnValueChanged), TellsLatestValue = true, Held = () => isOn };

    public bool IsOn
    {
        get => isOn;
        set => Set(value, true);
    }

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            group?.Unregister(this);
            group = value;
            if (value is not null && IsActiveAndEnabled) value.Register(this);
            if (value is not null && isOn && IsActiveAndEnabled) value.NotifyOn(this);
        }
    }

    /// <summary>Changes the state without raising the event.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    protected virtual void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        if (!value && group is not null && !group.AllowSwitchOff && group.IsOnlyOn(this)) return;
        isOn = value;
        if (value) LitAt = ++litCount;
        if (value) group?.NotifyOn(this);
        // A listener of a tab the group switched off lit another, which switched this one off again: that change has
        // been shown and told, and telling this one now would tell a state already past.
        if (isOn != value) return;
        ShowGraphic();
        if (notify) OnValueChanged.InvokeHeld(isOn);
    }

    private void ShowGraphic()
    {
        if (graphic is not null && !graphic.IsDestroyed) graphic.SceneObject.SetActive(isOn);
    }

    // Set once the toggle has been shown: only a toggle coming back can find its group lit by another in its place.
    private bool shownBefore;

    // When it was last lit, counted over all toggles: a group that one joins lit keeps the one lit last. 0 is lit as
    // authored, before any change.
    private static long litCount;
    internal long LitAt { get; private set; }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (shownBefore) group?.Rejoin(this);
        else group?.Join(this);
        shownBefore = true;
        ShowGraphic();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        group?.Unregister(this);
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (IsActiveAndEnabled && IsInteractable()) IsOn = !isOn;
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless switching off is allowed).</summary>
public class ToggleGroup : SceneBehaviour
{
    private readonly List<Toggle> toggles = new();
    public bool allowSwitchOff;

    public bool AllowSwitchOff { get => allowSwitchOff; set => allowSwitchOff = value; }

    internal void Register(Toggle t)
    {
        if (!toggles.Contains(t)) toggles.Add(t);
    }

    // A toggle shown for the first time has not yet been in its group: one lit before it was shown (a panel picking
    // its tab before it opens) heard of no other, so of two lit the one lit later stays lit.
    internal void Join(Toggle t) => KeepLastLit(t, false);

    // A lit toggle shown again beside another lit goes out when that one was lit while it was away; one lit itself
    // while the whole bar was hidden (a panel picking the tab it opens again on) is the later choice, and stays.
    internal void Rejoin(Toggle t) => KeepLastLit(t, true);

    // Two lit as authored, neither changed since, are left so when first shown; shown again, the one coming back goes.
    private void KeepLastLit(Toggle t, bool tieGoesOut)
    {
        Register(t);
        if (!t.IsOn) return;
        foreach (var o in toggles.ToArray())
        {
            if (o == t || !o.IsOn || (o.LitAt == t.LitAt && !tieGoesOut)) continue;
            SwitchOff(o.LitAt < t.LitAt ? o : t);
            if (!t.IsOn) return;
        }
    }

    // A strict group whose lit toggle leaves (hidden, destroyed, moved to another group) lights the first one
    // left, so a tab bar never ends with no tab chosen.
    internal void Unregister(Toggle t)
    {
        if (!toggles.Remove(t) || !t.IsOn) return;
        EnsureOneOn();
    }

    private void Start() => EnsureOneOn();

    private void EnsureOneOn()
    {
        if (allowSwitchOff || IsDestroyed || toggles.Count == 0) return;
        foreach (var o in toggles)
        {
            if (o.IsOn) return;
        }
        // A panel being hidden takes its toggles away one by one: those still to go are not lit on the way out.
        foreach (var o in toggles)
        {
            if (StaysShown(o))
            {
                o.IsOn = true;
                return;
            }
        }
    }

    private static bool StaysShown(Toggle t)
    {
        for (var p = t.Transform; p is not null; p = p.Parent)
        {
            if (!p.SceneObject.ActiveInHierarchy) return false;
        }
        return t.IsActiveAndEnabled;
    }

    private void SwitchOff(Toggle t)
    {
        var keep = allowSwitchOff;
        allowSwitchOff = true;
        try
        {
            t.IsOn = false;
        }
        finally
        {
            allowSwitchOff = keep;
        }
    }

    internal bool IsOnlyOn(Toggle t)
    {
        foreach (var o in toggles)
        {
            if (o != t && o.IsOn) return false;
        }
        return true;
    }

    internal void NotifyOn(Toggle t)
    {
        foreach (var o in toggles.ToArray())
        {
            // Switched off in turn by what a switch-off's listener lit: the one lit since is the group's choice.
            if (!t.IsOn) return;
            if (o != t && o.IsOn) SwitchOff(o);
        }
    }
}
