using Engine;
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
    // The scripts read the drag state by this name, spelling included.
    public bool isDraging { get; private set; }
    // The forwarder told the drag began, until it is told the drag ended: it alone hears the rest of that drag, so
    // one swapped in mid-drag (a pooled row bound to another list) gets no moves of a drag it never saw begin, and
    // the one swapped out hears its end.
    private LuaEventSystems? toldTo;
    // The latest event of that drag.
    private PointerEventData? toldDrag;
    // The button was hidden in mid-drag (the forwarder, if any, told the drag ended): the rest of that drag is the button's alone.
    private bool cutShort;

    public void InitButton(LuaEventSystems eventSystems) => m_eventSystems = eventSystems;

    // A forwarder destroyed with the list it served gets no more drags: its handlers would move what is gone. One on
    // the button's own object hears the drag from the event system itself: handed it again, it heard every event twice.
    private bool Forwarding => !IsMissing(m_eventSystems) && !ReferenceEquals(m_eventSystems!.SceneObject, SceneObject);

    // The event system sends the click of a dragged press before its drag end, so it arrives while dragging, also
    // when the button was hidden and shown again during the drag.
    public override void OnPointerClick(PointerEventData e)
    {
        if (!isDraging && !cutShort) base.OnPointerClick(e);
    }

    // A new press is a new gesture: a drag cut short by hiding the button is over for good.
    public override void OnPointerDown(PointerEventData e)
    {
        cutShort = false;
        base.OnPointerDown(e);
    }

    // A script that calls a drag handler without its event is refused before anything changes: taken, it began a
    // drag no finger would end, swallowing every later tap, and handed the forwarder nil for an event.
    public virtual void OnBeginDrag(PointerEventData e)
    {
        System.ArgumentNullException.ThrowIfNull(e);
        if (disabledDrag) return;
        isDraging = true;
        cutShort = false;
        if (!Forwarding) return;
        toldDrag = e;
        toldTo = m_eventSystems;
        m_eventSystems!.OnBeginDrag(e);
    }

    public virtual void OnDrag(PointerEventData e)
    {
        System.ArgumentNullException.ThrowIfNull(e);
        if (disabledDrag) return;
        isDraging = true;
        // Only a drag the forwarder saw begin goes on to it: one whose start was refused, with dragging switched off
        // then, would reach it as a move from nowhere.
        if (cutShort || toldTo is null) return;
        if (!ReferenceEquals(m_eventSystems, toldTo))
        {
            // The forwarder was swapped or taken away: the drag is over as far as the one told of it knows.
            TellEnd(e);
            return;
        }
        if (!Forwarding) return;
        toldDrag = e;
        m_eventSystems!.OnDrag(e);
    }

    // Tells the forwarder that heard the drag begin, if it is still there, that the drag ended; once.
    private void TellEnd(PointerEventData? e)
    {
        var to = toldTo;
        toldDrag = null;
        toldTo = null;
        if (!IsMissing(to)) to!.OnEndDrag(e!);
    }

    // The drag's end never reaches a disabled button: one hidden in mid-drag must click again when shown, and the
    // scripts, told the drag began, are told it ended (a list item recycled under the finger, say), once. The rest
    // of that press stays a drag's, forwarder or none: shown again before the release, it must not click.
    protected override void OnDisable()
    {
        base.OnDisable();
        if (isDraging) cutShort = true;
        isDraging = false;
        if (toldTo is null) return;
        cutShort = true;
        try
        {
            TellEnd(toldDrag);
        }
        catch (System.Exception e)
        {
            Log.Exception(e, "MyButton " + SceneObject.Name + ": the drag end of a button hidden mid-drag");
        }
    }

    // A drag always ends here, also when dragging was switched off during it: later taps must click again, and a
    // forwarder told the drag began is told it ended, or the list it moves would stay held between its pages. One
    // never told of the drag hears nothing of its end either.
    public virtual void OnEndDrag(PointerEventData e)
    {
        System.ArgumentNullException.ThrowIfNull(e);
        isDraging = false;
        var wasCutShort = cutShort;
        cutShort = false;
        if (wasCutShort || toldTo is null) return;
        TellEnd(e);
    }
}
