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

    private readonly RepeatedFailures failing = new();

    // The object may outlive the machine that set the handler (a relaunch keeps the scene): a handler of a closed
    // machine can do nothing more and is let go, so that it no longer pins that machine. A handler that raises alike
    // at every step of a drag is told once, and again after a call it ran through or a different error.
    private void Forward(ref LuaFunction? handler, string name, PointerEventData e)
    {
        if (handler is { IsAlive: false })
        {
            handler = null;
            return;
        }
        if (handler is null) return;
        try
        {
            handler.Call(e);
            failing.RanThrough(name);
        }
        catch (LuaException ex)
        {
            if (failing.IsNew(name, ex)) Log.ScriptError("LuaEventSystems." + name + " on " + ExecuteEvents.PathOf(SceneObject) + ": " + ex.Message, ex.LuaTraceback);
        }
    }

    /// <summary>The object's component, added when it has none.</summary>
    public static LuaEventSystems Get(SceneObject go)
    {
        // One destroyed this frame still stands until the frame ends: handlers set on it would go with it, so a
        // script that clears an object's handlers by destroying the component and sets new ones gets a fresh one.
        foreach (var events in ObjectLifetime.Required(go, nameof(go)).GetComponents<LuaEventSystems>())
        {
            if (!EngineObject.IsMissing(events) && !events.IsDestroyDue) return events;
        }
        return go.AddComponent<LuaEventSystems>();
    }

    public override void OnDrag(PointerEventData e) => Forward(ref onDrag, nameof(onDrag), e);

    public override void OnBeginDrag(PointerEventData e) => Forward(ref onBeginDrag, nameof(onBeginDrag), e);

    public override void OnEndDrag(PointerEventData e) => Forward(ref onEndDrag, nameof(onEndDrag), e);

    public override void OnPointerClick(PointerEventData e) => Forward(ref onClick, nameof(onClick), e);

    public override void OnPointerDown(PointerEventData e) => Forward(ref onDown, nameof(onDown), e);

    public override void OnPointerUp(PointerEventData e) => Forward(ref onUp, nameof(onUp), e);
}
