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

    /// <summary>The object's component, added when it has none.</summary>
    public static LuaEventSystems Get(SceneObject go) => go.GetComponent<LuaEventSystems>() ?? go.AddComponent<LuaEventSystems>();

    public override void OnDrag(PointerEventData e) => onDrag?.Call(e);

    public override void OnBeginDrag(PointerEventData e) => onBeginDrag?.Call(e);

    public override void OnEndDrag(PointerEventData e) => onEndDrag?.Call(e);

    public override void OnPointerClick(PointerEventData e) => onClick?.Call(e);

    public override void OnPointerDown(PointerEventData e) => onDown?.Call(e);

    public override void OnPointerUp(PointerEventData e) => onUp?.Call(e);
}
