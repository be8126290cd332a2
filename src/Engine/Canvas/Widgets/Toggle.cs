using System.Collections.Generic;

namespace Engine.UI;

/// <summary>An on/off control; its check graphic shows when on. In a group, turning one on turns the others off.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    [Authored] private bool isOn = true;
    [Authored] private ToggleGroup? group;
    public Graphic? graphic;

    public UIEvent<bool> OnValueChanged { get; } = new();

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
        if (value) group?.NotifyOn(this);
        ShowGraphic();
        if (notify) OnValueChanged.Invoke(isOn);
    }

    private void ShowGraphic()
    {
        if (graphic is not null && !graphic.IsDestroyed) graphic.SceneObject.SetActive(isOn);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        group?.Register(this);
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
        toggles[0].IsOn = true;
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
            if (o != t && o.IsOn)
            {
                var keep = allowSwitchOff;
                allowSwitchOff = true;
                o.IsOn = false;
                allowSwitchOff = keep;
            }
        }
    }
}
