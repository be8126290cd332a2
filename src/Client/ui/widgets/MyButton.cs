using Engine.UI;

/// <summary>
/// A button that can also be dragged: a press that becomes a drag doesn't click, and every drag event goes to
/// the script forwarder, so a list under the buttons can follow the finger while a tap still clicks.
/// </summary>
[Orvella.Lua.LuaPublished]
public class MyButton : Button, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public LuaEventSystems? m_eventSystems;
    public bool disabledDrag;
    private bool isDraging;

    public bool IsDraging => isDraging;

    public void InitButton(LuaEventSystems eventSystems) => m_eventSystems = eventSystems;

    // A forwarder destroyed with the list it served gets no more drags: its handlers would move what is gone.
    private bool Forwarding => !IsMissing(m_eventSystems);

    // The event system sends the click of a dragged press before its drag end, so it arrives while dragging.
    public override void OnPointerClick(PointerEventData e)
    {
        if (!isDraging) base.OnPointerClick(e);
    }

    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (disabledDrag) return;
        isDraging = true;
        if (Forwarding) m_eventSystems!.OnBeginDrag(e);
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (disabledDrag) return;
        isDraging = true;
        if (Forwarding) m_eventSystems!.OnDrag(e);
    }

    // The drag's end never reaches a disabled button: one hidden in mid-drag must click again when shown.
    protected override void OnDisable()
    {
        base.OnDisable();
        isDraging = false;
    }

    // A drag always ends here, also when dragging was switched off during it: later taps must click again.
    public virtual void OnEndDrag(PointerEventData e)
    {
        isDraging = false;
        if (disabledDrag) return;
        if (Forwarding) m_eventSystems!.OnEndDrag(e);
    }
}
