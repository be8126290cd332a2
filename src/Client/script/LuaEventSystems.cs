using Engine;
using Engine.UI;
using Orvella.Lua;

/// <summary>
/// Forwards the pointer and drag events of one object to script functions. A function of a machine that has
/// since been replaced is inert, so a stale handler does nothing.
/// </summary>
[LuaPublished]
public class LuaEventSystems : EventTrigger
{
    public LuaFunction? onDrag;
    public LuaFunction? onBeginDrag;
    public LuaFunction? onEndDrag;
    public LuaFunction? onDown;
    public LuaFunction? onUp;
    public LuaFunction? onClick;

    // The object may outlive the machine that set the handler (a relaunch keeps the scene): a handler of a closed
    // machine can do nothing more and is let go, so that it no longer pins that machine.
    private static void Forward(ref LuaFunction? handler, PointerEventData e)
    {
        if (handler is { IsAlive: false })
        {
            handler = null;
            return;
        }
        handler?.Call(e);
    }

    /// <summary>The object's component, added when it has none.</summary>
    public static LuaEventSystems Get(SceneObject go) =>
        ObjectLifetime.Required(go, nameof(go)).GetComponent<LuaEventSystems>() ?? go.AddComponent<LuaEventSystems>();

    public override void OnDrag(PointerEventData e) => Forward(ref onDrag, e);

    public override void OnBeginDrag(PointerEventData e) => Forward(ref onBeginDrag, e);

    public override void OnEndDrag(PointerEventData e) => Forward(ref onEndDrag, e);

    public override void OnPointerClick(PointerEventData e) => Forward(ref onClick, e);

    public override void OnPointerDown(PointerEventData e) => Forward(ref onDown, e);

    public override void OnPointerUp(PointerEventData e) => Forward(ref onUp, e);
}
