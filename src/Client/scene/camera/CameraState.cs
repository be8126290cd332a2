using System;
using System.Collections.Generic;
using Engine;
using Engine.Rendering;

namespace GameLogic;

/// <summary>
/// One situation of the room, as the scripts describe it: which gestures it accepts, which layers a tap may hit
/// and which callbacks receive the gestures. Entering a mode installs its handlers in the touch dispatcher.
/// </summary>
[Orvella.Lua.LuaPublished]
public class CameraState
{
    private static readonly Dictionary<int, CameraState> states = new();

    static CameraState() => EngineStatics.Register(static () =>
    {
        states.Clear();
        curCameraMode = null;
    });

    public int key { get; set; }
    public bool isRunning { get; set; }
    public bool canClick { get; set; } = true;
    public bool canDrag { get; set; } = true;
    public bool canZoom { get; set; } = true;
    // Kept as fields so that each listener is walked alone: a script may add several with + and take one off from
    // inside another.
    private Action<object?>? enterListeners;
    private Action? updateListeners;
    private Action? exitListeners;
    public Action<object?>? onEnter { get => enterListeners; set => enterListeners = value; }
    public Action? onUpdate { get => updateListeners; set => updateListeners = value; }
    public Action? onExit { get => exitListeners; set => exitListeners = value; }
    private int _visibleLayer;
    private int _clickLayers;
    private Action<SceneObject?>? _onclick;
    private Action<SceneObject?>? _onGlobalClick;
    private Action<Vector2>? _ondraging;
    private Action? _ondragFinish;
    private Action<Vector2>? _ondragBegin;
    private Action<float>? _onexpanding;
    public Camera? camera { get; set; }
    public Vector2 hitPoint { get; set; }

    public static CameraState? curCameraMode { get; set; }

    public int visibleLayer => _visibleLayer;

    public static CameraState RegCameState(int id, CameraState mode)
    {
        // A nil stored under an id would break every later switch to it and every clearing of the modes.
        if (mode is null) throw new ArgumentNullException(nameof(mode), "CameraState.RegCameState needs a mode for id " + id + "; it was nil.");
        states[id] = mode;
        mode.key = id;
        return mode;
    }

    public static void ClearCameState()
    {
        foreach (var s in states.Values) s.OnDispose();
    }

    public static void ChangeCamMode(int id, object? value)
    {
        if (!states.TryGetValue(id, out var next)) return;
        var cur = curCameraMode;
        curCameraMode = next;
        var told = next.runs;
        // An exit callback that raises still lets the change happen, so a faulty mode cannot hold the room.
        try
        {
            // The mode in force is left unless it is the one entered: one replaced under this id is left too,
            // or it stayed marked running and its setters went on installing its handlers.
            // One that was never entered (an exit callback switched away from it before its turn) has no exit.
            if (cur is not null && cur.isRunning && (cur.key != id || !ReferenceEquals(cur, next))) cur.OnExit();
        }
        finally
        {
            // An exit callback that switched again asked last: its mode is the one that runs, and this one is
            // not entered behind it. One that switched to this very mode has entered it already: entered again
            // here, its enter listeners heard of it twice.
            if (ReferenceEquals(curCameraMode, next) && next.runs == told) next.OnEnter(value);
        }
    }

    public void Enter(object? value) => ChangeCamMode(key, value);

    // Counts each entering and leaving: an enter or update listener that switches modes ends the telling of this
    // enter or update, as the mode has been left (and perhaps entered again, its listeners told of that) by the time
    // the rest would hear; an exit listener that enters the mode again ends the telling of its exit alike.
    private int runs;

    public void OnEnter(object? value)
    {
        isRunning = true;
        runs++;
        DeployClick();
        DeployDrag();
        DeployExpand();
        ListenerWalk.RaiseWhileHeld(ref enterListeners, ref runs, value, static (l, v) => l(v), "a camera mode's enter listener");
    }

    public void OnExit()
    {
        isRunning = false;
        runs++;
        ListenerWalk.RaiseWhileHeld(ref exitListeners, ref runs, 0, static (l, _) => l(), "a camera mode's exit listener");
    }

    // An update listener that switches modes ends the update: the mode has been left.
    public void OnUpdate() => ListenerWalk.RaiseWhileHeld(ref updateListeners, ref runs, 0, static (l, _) => l(), "a camera mode's update listener");

    public void OnDispose()
    {
        onEnter = null;
        onUpdate = null;
        onExit = null;
        OrvellaCamera.ResetInteract();
    }

    public void SetClickHandler(IList<string> layers, Action<SceneObject?>? callback)
    {
        // Refused before the dispatcher's tap handler is cleared, so the running mode keeps its taps.
        if (layers is null) throw new ArgumentNullException(nameof(layers), "CameraState.SetClickHandler needs a list of layer names; it was nil.");
        if (HandInputController.Instance is { } input) input.onTouchClick = null;
        _clickLayers = ClickableLayers.MaskOf(layers, "CameraState.SetClickHandler");
        _onclick = callback;
        if (isRunning) DeployClick();
    }

    public void SetGlobalClickHandler(Action<SceneObject?>? callback)
    {
        _onGlobalClick = callback;
        if (isRunning) DeployClick();
    }

    public void SetDragHandler(Action<Vector2>? drag, Action? finish = null, Action<Vector2>? begin = null)
    {
        HandInputController.Instance?.ClearSingleDrag();
        _ondraging = drag;
        _ondragFinish = finish;
        _ondragBegin = begin;
        if (isRunning) DeployDrag();
    }

    public void SetExpandHandler(Action<float>? callback)
    {
        HandInputController.Instance?.ClearExpand();
        _onexpanding = callback;
        if (isRunning) DeployExpand();
    }

    public void SetNotVisibleLayer(IList<string> layers)
    {
        foreach (var name in layers)
        {
            int layer = Layers.NameToLayer(name);
            if (layer >= 0) _visibleLayer |= 1 << layer;
        }
    }

    private void DeployClick()
    {
        if (!canClick || (_onclick is null && _onGlobalClick is null)) return;
        if (HandInputController.Instance is { } input) input.onTouchClick = ResolveTap;
    }

    private void DeployDrag()
    {
        if (!canDrag || _ondraging is null) return;
        HandInputController.Instance?.AddSingleDrag_Singleton(static _ => true, ForwardDrag, _ondragFinish, _ondragBegin);
    }

    // Each entering adds one more pinch entry; the scripts rely on clearing through SetExpandHandler.
    private void DeployExpand()
    {
        if (!canZoom || _onexpanding is null) return;
        HandInputController.Instance?.AddExpand(static (_, _) => true, ForwardExpand, null);
    }

    private void ResolveTap(Vector3 screen)
    {
        // A camera that went (its scene was left) is no camera: taps come from the game camera again.
        var cam = !EngineObject.IsMissing(camera) ? camera : OrvellaCamera.gameCam;
        if (EngineObject.IsMissing(cam)) return;
        var ray = cam!.ScreenPointToRay(screen);
        if (Physics.Raycast(ray, out var hit, 10f, _clickLayers))
        {
            if (_onclick is null) return;
            hitPoint = new Vector2(hit.point.x, hit.point.y);
            _onclick(hit.collider.SceneObject);
            return;
        }
        if (_onGlobalClick is null) return;
        hitPoint = Vector2.Zero;
        _onGlobalClick(null);
    }

    private bool ForwardDrag(Vector3 position, Vector3 delta)
    {
        _ondraging?.Invoke(new Vector2(delta.x, delta.y));
        return false;
    }

    private bool ForwardExpand(float step)
    {
        _onexpanding?.Invoke(step);
        return true;
    }
}
