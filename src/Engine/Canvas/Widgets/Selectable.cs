namespace Engine.UI;

/// <summary>How a control shows its state: tinting its target graphic, swapping the image's sprite, or not at all.</summary>
public enum SelectableTransition
{
    None,
    ColorTint,
    SpriteSwap,
    Animation,
}

/// <summary>The sprites a sprite-swap control shows in its highlighted, pressed and disabled states.</summary>
public record struct SpriteState
{
    public Sprite? highlightedSprite;
    public Sprite? pressedSprite;
    public Sprite? disabledSprite;
}

/// <summary>
/// The base of the controls: interactable flag, a target graphic tinted or given a sprite by state (normal,
/// highlighted, pressed, disabled) and the pointer handlers, all virtual.
/// </summary>
public class Selectable : SceneBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    [Authored] private bool interactable = true;
    [Authored] private Graphic? targetGraphic;
    public Color normalColor = Color.White;
    public Color highlightedColor = new(0.96f, 0.96f, 0.96f, 1f);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    [Authored] private SelectableTransition transition = SelectableTransition.ColorTint;
    [Authored] private SpriteState spriteState;
    private Sprite? normalSprite;
    private bool normalSpriteKept;
    private Sprite? shownSprite;
    private bool hovered;
    private bool pressed;

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            ApplyState();
        }
    }

    public Graphic? TargetGraphic
    {
        get => targetGraphic;
        set
        {
            if (!ReferenceEquals(value, targetGraphic))
            {
                ClearTint();
                ClearSprite();
                normalSpriteKept = false;
            }
            targetGraphic = value;
            ApplyState();
        }
    }

    /// <summary>Interactable here and not switched off by a canvas group above.</summary>
    public virtual bool IsInteractable()
    {
        if (!interactable) return false;
        CanvasGroup.Query(Transform, out _, out var allowed);
        return allowed;
    }

    public SelectableTransition Transition
    {
        get => transition;
        set
        {
            value = DefinedValue.Of(value, "Selectable", nameof(Transition));
            if (value != SelectableTransition.ColorTint) ClearTint();
            if (value != SelectableTransition.SpriteSwap) ClearSprite();
            transition = value;
            ApplyState();
        }
    }

    /// <summary>A copy of the state sprites; write the whole set back to change them.</summary>
    public SpriteState SpriteState
    {
        get => spriteState;
        set
        {
            spriteState = value;
            ApplyState();
        }
    }

    protected virtual void Awake()
    {
        if (Transform is not Engine.UI.RectTransform) SceneObject.AddComponent<RectTransform>();
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected virtual void OnEnable() => ApplyState();

    protected virtual void OnDisable()
    {
        pressed = false;
        hovered = false;
        ClearTint();
        ClearSprite();
    }

    // The graphic shows its own colour again once this control no longer tints it.
    private void ClearTint()
    {
        if (transition == SelectableTransition.ColorTint && targetGraphic is not null && !targetGraphic.IsDestroyed) targetGraphic.TintColor = Color.White;
    }

    // The image shows its normal sprite again once this control no longer swaps it; a sprite someone else put
    // there since is theirs and stays.
    private void ClearSprite()
    {
        if (transition != SelectableTransition.SpriteSwap || targetGraphic is not Image { IsDestroyed: false } image) return;
        if (normalSpriteKept && ReferenceEquals(image.Sprite, shownSprite)) image.Sprite = normalSprite;
        shownSprite = normalSprite;
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        pressed = true;
        EventSystem.Current?.SetSelectedGameObject(SceneObject);
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        pressed = false;
        ApplyState();
    }

    public virtual void OnPointerEnter(PointerEventData e)
    {
        hovered = true;
        ApplyState();
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        hovered = false;
        ApplyState();
    }

    public virtual void OnSelect(BaseEventData e)
    {
    }

    public virtual void OnDeselect(BaseEventData e)
    {
    }

    protected virtual void ApplyState()
    {
        if (targetGraphic is null || targetGraphic.IsDestroyed) return;
        switch (transition)
        {
            case SelectableTransition.ColorTint:
                targetGraphic.TintColor = !IsInteractable() ? disabledColor : pressed ? pressedColor : hovered ? highlightedColor : normalColor;
                break;
            case SelectableTransition.SpriteSwap when targetGraphic is Image image:
                // The image's own sprite is the normal state's; a state without a sprite shows it too. A sprite
                // someone else put on the image since this control last wrote it (a recorder restoring it, a
                // script changing the icon) becomes the normal one.
                if (!normalSpriteKept || !ReferenceEquals(image.Sprite, shownSprite))
                {
                    normalSprite = image.Sprite;
                    normalSpriteKept = true;
                }
                var stateSprite = !IsInteractable() ? spriteState.disabledSprite : pressed ? spriteState.pressedSprite : hovered ? spriteState.highlightedSprite : null;
                shownSprite = stateSprite ?? normalSprite;
                image.Sprite = shownSprite;
                break;
        }
    }
}
