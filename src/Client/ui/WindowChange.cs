using Engine;
using Engine.UI;

/// <summary>
/// Signals that its rectangle changed size (the window was resized or turned). The camera system stores its
/// re-initialisation in <see cref="windowResizeEvent"/>; a notifier woken later, with none left holding it, takes it.
/// </summary>
[Orvella.Lua.LuaPublished]
public class WindowChange : SceneBehaviour, IRectDimensionsChanged
{
    public delegate void OnWindowResize();

    // Only the notifiers write it: a script that set it to nil had the cameras' resize handler stored on none.
    public static WindowChange? instance { get; private set; }

    // Every notifier still alive, in waking order: when the newest is destroyed (a panel that carried one
    // closed), the one woken before it takes over, so the camera system's handler is never stored on a dead one.
    private static readonly Vortan.LiveComponents<WindowChange> awake = new();

    public OnWindowResize? windowResizeEvent;

    // The camera system's handler, stored on whichever notifier was the instance when the cameras were set up. It
    // goes on to the next notifier when that one is destroyed; a handler a panel's script left there does not.
    private static OnWindowResize? cameraHandler;
    // The notifier the cameras' handler was last put on.
    private static WindowChange? cameraHolder;

    static WindowChange()
    {
        EngineStatics.Register(() =>
        {
            instance = null;
            awake.Clear();
            cameraHandler = null;
            cameraHolder = null;
        });
    }

    /// <summary>Stores the camera system's handler on the instance, in place of what it held.</summary>
    internal static void StoreCameraHandler(OnWindowResize handler)
    {
        cameraHandler = handler;
        cameraHolder = instance;
        if (instance is { } notifier) notifier.windowResizeEvent = handler;
    }

    protected virtual void Awake()
    {
        instance = this;
        awake.Woke(this);
        if (Transform is not Engine.UI.RectTransform) SceneObject.AddComponent<Engine.UI.RectTransform>();
        // Made after the cameras were set up, with no notifier left that tells them (the main canvas a script
        // destroyed, made anew): this one takes their handler, or they would hear no resize again. A holder
        // destroyed this frame counts as gone: it stands to the frame's end, and by then this one is the instance.
        if (cameraHandler is { } camera && ObjectLifetime.IsGoing(cameraHolder) && !Holds(windowResizeEvent, camera))
        {
            windowResizeEvent += camera;
            cameraHolder = this;
        }
    }

    // Each handler is told on its own: the cameras' handler may share the field with one a panel's script left
    // there, and that one raising must not keep the cameras from hearing the resize.
    public virtual void OnRectTransformDimensionsChange() =>
        ListenerWalk.Walk(ref windowResizeEvent, handler => handler(), e => Log.Exception(e, "WindowChange: a window resize handler"));

    protected virtual void OnDestroy()
    {
        var next = awake.Gone(this);
        if (ReferenceEquals(cameraHolder, this)) cameraHolder = null;
        if (!ReferenceEquals(instance, this)) return;
        instance = next;
        if (next is not null && cameraHandler is { } camera && Holds(windowResizeEvent, camera) && !Holds(next.windowResizeEvent, camera))
        {
            next.windowResizeEvent += camera;
            cameraHolder = next;
        }
    }

    private static bool Holds(OnWindowResize? handlers, OnWindowResize handler) =>
        handlers is not null && System.Array.IndexOf(handlers.GetInvocationList(), handler) >= 0;
}
