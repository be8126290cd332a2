namespace Engine.UI;

/// <summary>A control that raises <see cref="OnClick"/> on a click while interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent OnClick { get; }

    public Button() => OnClick = new(this) { Name = nameof(OnClick) };

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (IsActiveAndEnabled && IsInteractable()) OnClick.Invoke();
    }

    public virtual void OnSubmit(BaseEventData e)
    {
        if (IsActiveAndEnabled && IsInteractable()) OnClick.Invoke();
    }
}
