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
        onPointerDown?.Invoke(e);
    }

    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        onUp(e);
    }

    public void onUp(PointerEventData e)
    {
        pointer = null;
        onPointerUp?.Invoke(e);
    }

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
