using System;
using Engine.UI;

namespace UI.Component;

/// <summary>
/// A button that also reports the press and the release. A release is always reported for a press, also when
/// the button is disabled or the application loses focus while it is held.
/// </summary>
public class PressButton : Button
{
    public PointerEventData? pointer;
    public Action<PointerEventData>? onPointerDown;
    public Action<PointerEventData>? onPointerUp;

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        pointer ??= e;
        Tell(ref onPointerDown, e);
    }

    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        onUp(e);
    }

    public void onUp(PointerEventData e)
    {
        pointer = null;
        Tell(ref onPointerUp, e);
    }

    // Each handler on its own: one that the handler before it took off is not told, and one that raises keeps none
    // after it from hearing (the first failure still goes on to the caller).
    private void Tell(ref Action<PointerEventData>? handlers, PointerEventData e) =>
        ListenerWalk.Raise(ref handlers, h => h(e), "press button handler", this);

    protected override void OnDisable()
    {
        base.OnDisable();
        if (pointer is not null) onUp(pointer);
    }

    protected virtual void OnApplicationFocus(bool focused)
    {
        if (!focused && pointer is not null) onUp(pointer);
    }
}
