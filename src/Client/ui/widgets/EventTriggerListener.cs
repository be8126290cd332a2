using Engine;
using Engine.UI;

/// <summary>
/// Forwards every pointer, drag and selection event of its object to a callback with the object. The drag
/// callbacks with a 2-vector follow their plain twins: begin and end get the pointer position, a drag step gets
/// the pointer's movement since the previous one (screen pixels). The trigger's own configured entries are not run.
/// </summary>
public class EventTriggerListener : EventTrigger, ISelectHandler, IDeselectHandler, IUpdateSelectedHandler, ISubmitHandler, ICancelHandler
{
    public delegate void UIDelegate(SceneObject go);

    public delegate void UIPointDelegate(SceneObject go, Vector2 screen);

    public UIDelegate? onPointerEnter;
    public UIDelegate? onPointerExit;
    public UIDelegate? onPointerDown;
    public UIDelegate? onPointerUp;
    public UIDelegate? onPointerClick;
    public UIDelegate? onInitializePotentialDrag;
    public UIDelegate? onBeginDrag;
    public UIDelegate? onDrag;
    public UIDelegate? onEndDrag;
    public UIPointDelegate? onBeginDrag1;
    public UIPointDelegate? onDrag1;
    public UIPointDelegate? onEndDrag1;
    public UIDelegate? onDrop;
    public UIDelegate? onScroll;
    public UIDelegate? onUpdateSelected;
    public UIDelegate? onSelect;
    public UIDelegate? onDeselect;

    /// <summary>Kept for scripts that set it; the event system raises no move events.</summary>
    public UIDelegate? onMove;
    public UIDelegate? onSubmit;
    public UIDelegate? onCancel;

    /// <summary>The listener on <paramref name="go"/>, added when it has none.</summary>
    public static EventTriggerListener GetListener(SceneObject go) => go.GetComponent<EventTriggerListener>() ?? go.AddComponent<EventTriggerListener>();

    /// <summary>Drops the handlers of every callback but the three that take a 2-vector.</summary>
    public void clear()
    {
        onPointerEnter = onPointerExit = onPointerDown = onPointerUp = onPointerClick = null;
        onInitializePotentialDrag = onBeginDrag = onDrag = onEndDrag = null;
        onDrop = onScroll = onUpdateSelected = onSelect = onDeselect = onMove = onSubmit = onCancel = null;
    }

    protected virtual void OnDestroy() => clear();

    public override void OnPointerEnter(PointerEventData e) => onPointerEnter?.Invoke(SceneObject);
    public override void OnPointerExit(PointerEventData e) => onPointerExit?.Invoke(SceneObject);
    public override void OnPointerDown(PointerEventData e) => onPointerDown?.Invoke(SceneObject);
    public override void OnPointerUp(PointerEventData e) => onPointerUp?.Invoke(SceneObject);
    public override void OnPointerClick(PointerEventData e) => onPointerClick?.Invoke(SceneObject);
    public override void OnInitializePotentialDrag(PointerEventData e) => onInitializePotentialDrag?.Invoke(SceneObject);
    public override void OnDrop(PointerEventData e) => onDrop?.Invoke(SceneObject);
    public override void OnScroll(PointerEventData e) => onScroll?.Invoke(SceneObject);

    public override void OnBeginDrag(PointerEventData e)
    {
        onBeginDrag?.Invoke(SceneObject);
        onBeginDrag1?.Invoke(SceneObject, e.Position);
    }

    public override void OnDrag(PointerEventData e)
    {
        onDrag?.Invoke(SceneObject);
        onDrag1?.Invoke(SceneObject, e.Delta);
    }

    public override void OnEndDrag(PointerEventData e)
    {
        onEndDrag?.Invoke(SceneObject);
        onEndDrag1?.Invoke(SceneObject, e.Position);
    }

    public void OnSelect(BaseEventData e) => onSelect?.Invoke(SceneObject);
    public void OnDeselect(BaseEventData e) => onDeselect?.Invoke(SceneObject);
    public void OnUpdateSelected(BaseEventData e) => onUpdateSelected?.Invoke(SceneObject);
    public void OnSubmit(BaseEventData e) => onSubmit?.Invoke(SceneObject);
    public void OnCancel(BaseEventData e) => onCancel?.Invoke(SceneObject);
}
