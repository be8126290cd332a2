using Engine;
using Engine.UI;

/// <summary>
/// Forwards every pointer, drag and selection event of its object to a callback with the object. The drag
/// callbacks with a 2-vector follow their plain twins with the pointer's screen position; the movement of the drag
/// step under way is <see cref="DragMovement"/>. The trigger's own configured entries are not run.
/// </summary>
public class EventTriggerListener : EventTrigger, ISelectHandler, IDeselectHandler, IUpdateSelectedHandler, IMoveHandler, ISubmitHandler, ICancelHandler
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

    /// <summary>An arrow key pressed, or held, while the object is selected; submit is Enter and cancel Escape.</summary>
    public UIDelegate? onMove;
    public UIDelegate? onSubmit;
    public UIDelegate? onCancel;

    /// <summary>The pointer's movement since the previous drag event, while a drag step is told (screen pixels).</summary>
    internal Vector2 DragMovement { get; private set; }

    /// <summary>
    /// The listener on <paramref name="go"/>, added when it has none. One destroyed earlier in this frame counts as none:
    /// handlers put on it would go with it at the end of the frame.
    /// </summary>
    public static EventTriggerListener GetListener(SceneObject go) => go.addComponent<EventTriggerListener>();

    /// <summary>Drops the handlers of every callback but the three that take a 2-vector.</summary>
    public void clear()
    {
        onPointerEnter = onPointerExit = onPointerDown = onPointerUp = onPointerClick = null;
        onInitializePotentialDrag = onBeginDrag = onDrag = onEndDrag = null;
        onDrop = onScroll = onUpdateSelected = onSelect = onDeselect = onMove = onSubmit = onCancel = null;
    }

    protected virtual void OnDestroy() => clear();

    public override void OnPointerEnter(PointerEventData e) => Raise(ref onPointerEnter, nameof(onPointerEnter));
    public override void OnPointerExit(PointerEventData e) => Raise(ref onPointerExit, nameof(onPointerExit));
    public override void OnPointerDown(PointerEventData e) => Raise(ref onPointerDown, nameof(onPointerDown));
    public override void OnPointerUp(PointerEventData e) => Raise(ref onPointerUp, nameof(onPointerUp));
    public override void OnPointerClick(PointerEventData e) => Raise(ref onPointerClick, nameof(onPointerClick));
    public override void OnInitializePotentialDrag(PointerEventData e) => Raise(ref onInitializePotentialDrag, nameof(onInitializePotentialDrag));
    public override void OnDrop(PointerEventData e) => Raise(ref onDrop, nameof(onDrop));
    public override void OnScroll(PointerEventData e) => Raise(ref onScroll, nameof(onScroll));

    public override void OnBeginDrag(PointerEventData e)
    {
        Raise(ref onBeginDrag, nameof(onBeginDrag));
        Raise(ref onBeginDrag1, nameof(onBeginDrag1), e.Position);
    }

    public override void OnDrag(PointerEventData e)
    {
        DragMovement = e.Delta;
        Raise(ref onDrag, nameof(onDrag));
        Raise(ref onDrag1, nameof(onDrag1), e.Position);
    }

    public override void OnEndDrag(PointerEventData e)
    {
        Raise(ref onEndDrag, nameof(onEndDrag));
        Raise(ref onEndDrag1, nameof(onEndDrag1), e.Position);
    }

    public void OnSelect(BaseEventData e) => Raise(ref onSelect, nameof(onSelect));
    public void OnDeselect(BaseEventData e) => Raise(ref onDeselect, nameof(onDeselect));
    public void OnUpdateSelected(BaseEventData e) => Raise(ref onUpdateSelected, nameof(onUpdateSelected));
    public void OnMove(AxisEventData e) => Raise(ref onMove, nameof(onMove));
    public void OnSubmit(BaseEventData e) => Raise(ref onSubmit, nameof(onSubmit));
    public void OnCancel(BaseEventData e) => Raise(ref onCancel, nameof(onCancel));

    // Each handler is a call of its own: one that raises is logged with the object and the callback, and the
    // handlers after it, and the position twin of a drag callback, still run. One that an earlier handler took off
    // (or cleared away, as a closing panel does) is not called later in the same walk.
    private void Raise(ref UIDelegate? handlers, string callback)
    {
        var walked = handlers;
        if (walked is null) return;
        var list = walked.GetInvocationList();
        for (int i = 0; i < list.Length; i++)
        {
            var one = list[i];
            if (!ListenerWalk.StillHeld(handlers, walked, one, i)) continue;
            try
            {
                ((UIDelegate)one)(SceneObject);
            }
            catch (System.Exception ex)
            {
                Log.Exception(ex, Name + ": its " + callback + " handler");
            }
        }
    }

    private void Raise(ref UIPointDelegate? handlers, string callback, Vector2 point)
    {
        var walked = handlers;
        if (walked is null) return;
        var list = walked.GetInvocationList();
        for (int i = 0; i < list.Length; i++)
        {
            var one = list[i];
            if (!ListenerWalk.StillHeld(handlers, walked, one, i)) continue;
            try
            {
                ((UIPointDelegate)one)(SceneObject, point);
            }
            catch (System.Exception ex)
            {
                Log.Exception(ex, Name + ": its " + callback + " handler");
            }
        }
    }
}
