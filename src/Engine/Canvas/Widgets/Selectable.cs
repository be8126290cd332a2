namespace Engine.UI;

/// <summary>
/// The base of the controls: interactable flag, a target graphic tinted by state (normal, highlighted, pressed,
/// disabled) and the pointer handlers, all virtual.
/// </summary>
public class Selectable : SceneBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    [Authored] private bool interactable = true;
    [Authored] private Graphic? targetGraphic;
    public Color normalColor = Color.White;
    public Color highlightedColor = new(0.96f, 0.96f, 0.96f, 1f);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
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

    public bool IsPressed => pressed;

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
        targetGraphic.Color = !IsInteractable() ? disabledColor : pressed ? pressedColor : hovered ? highlightedColor : normalColor;
    }
}
