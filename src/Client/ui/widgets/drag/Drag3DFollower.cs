using System;
using System.Collections.Generic;
using Engine;
using Engine.UI;
using GameLogic;

namespace UI.Component;

/// <summary>
/// Dragging this icon pulls a 3D model out of the interface into the room: the model slides over the objects
/// of <see cref="modelMoveLayer"/> under the pointer while the icon follows the pointer, and the scripts hear
/// what the model is over (<see cref="onDraging"/>) and where it was let go (<see cref="onTouchEnd"/>).
/// Scripts configure it through <c>UIHelper.SetDragfollow_3D</c>.
/// </summary>
[Orvella.Lua.LuaPublished]
public class Drag3DFollower : SceneBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler
{
    /// <summary>How far the rays reach into the room.</summary>
    public const float RayLength = 10f;

    /// <summary>The layer the model is drawn on while it is dragged.</summary>
    public const string DragLayer = "3DUI";

    public Vector3 originalPosition;
    public bool isDragging;
    public Graphic? img;
    public SceneObject? fakeimg;
    public Color origColor;
    public SceneObject? model;
    public Func<SceneObject?>? getModelFunc;
    public Vector3 modelDir;
    public int origLayer;
    public Action<Vector3>? onClick;
    public Action<SceneObject>? onBegin;
    public Action<SceneObject, string?>? onTouchEnd;
    public Action<SceneObject, string?, string?>? onDraging;
    public Func<bool>? checkCanMoveIcon;
    public string dragingTouchLayer = "";
    public string modelMoveLayer = "";
    public bool disposeAfterDrag = true;
    public string _lastDragingTouchedName = "";
    // Set while the pointer is over a touch target: an unnamed one leaves the name empty, which alone would read as
    // over nothing.
    private bool overTouched;

    private bool OverSomething => overTouched || !string.IsNullOrEmpty(_lastDragingTouchedName);

    // The layers the drag layer replaced, object by object, so that only what was changed is put back.
    private readonly List<(SceneObject Obj, int Layer)> changedLayers = new();

    private void Awake()
    {
        img = SceneObject.GetComponent<Graphic>();
        if (img is not null) origColor = img.Color;
    }

    // A model function that raises, or answers with something that is no scene object, is named here: the event
    // system's own report said only what went wrong, not which of the scripts' functions it was. The drag is then
    // one without a model, which is ignored.
    private bool FindModel()
    {
        // A failing one replaced since by one that works, or by none, is let go too: it never fails again to be.
        ForgetReplaced();
        if (!model && getModelFunc is { } find)
        {
            try
            {
                model = find();
            }
            catch (Exception ex)
            {
                // Asked again at each step of a drag whose model went away: said once, not at every step.
                ForgetReplaced();
                if ((failingOver ??= new()).IsNew(find, ex)) Log.Exception(ex, "drag follower " + Name + ": its model function");
                return false;
            }

            failingOver?.RanThrough(find);
        }
        return (bool)model;
    }

    private static bool Cast(Vector2 screen, int mask, out RaycastHit hit)
    {
        hit = default;
        var cam = OrvellaCamera.gameCam;
        // The game camera's static outlives its camera after a scene change: a destroyed one sees no room.
        if (EngineObject.IsMissing(cam) || mask == 0) return false;
        return Physics.Raycast(cam!.ScreenPointToRay(screen), out hit, RayLength, mask);
    }

    // What the model is over: the nearest hit that is not the model itself, whose own collider is back on its
    // layer when the drag ends.
    private bool CastPastModel(Vector2 screen, int mask, out RaycastHit hit)
    {
        hit = default;
        var cam = OrvellaCamera.gameCam;
        if (EngineObject.IsMissing(cam) || mask == 0) return false;
        foreach (var h in Physics.RaycastAll(cam!.ScreenPointToRay(screen), RayLength, mask))
        {
            if (model && (h.Transform == model!.Transform || h.Transform.IsChildOf(model.Transform))) continue;
            hit = h;
            return true;
        }
        return false;
    }

    private static int MaskOf(string layer) => Layers.NameToLayer(layer) is var l && l >= 0 ? 1 << l : 0;

    // A layer name that names no layer (mistyped, or never set up) leaves its rays hitting nothing: the model never
    // came out of the icon, or nothing was ever told as under it, and nothing said why. Said once for each such name.
    private string? badMoveLayer;
    private string? badTouchLayer;

    private int MaskNamed(string? layer, string field, ref string? told)
    {
        var mask = MaskOf(layer!);
        if (mask != 0 || string.IsNullOrEmpty(layer))
        {
            told = null;
            return mask;
        }
        if (told != layer)
        {
            told = layer;
            Log.Warning("drag follower " + Name + ": no layer is named \"" + layer + "\" (" + field + "); its rays hit nothing");
        }
        return 0;
    }

    private int MoveMask => MaskNamed(modelMoveLayer, nameof(modelMoveLayer), ref badMoveLayer);

    private int TouchMask => MaskNamed(dragingTouchLayer, nameof(dragingTouchLayer), ref badTouchLayer);

    public void OnBeginDrag(PointerEventData e)
    {
        if (!FindModel()) return;
        isDragging = true;
        originalPosition = Transform.LocalPosition;
        // The scripts' callbacks may end the drag themselves (switch the follower off, close its panel); what is
        // left of this step then stops, or it would hide the icon again, or put the ended drag's model on the drag
        // layer for good.
        if (checkCanMoveIcon is not null && !CanMoveIcon(checkCanMoveIcon) && isDragging)
        {
            // Under the same parent the local placement is the world placement.
            var parent = Transform.Parent;
            fakeimg = (SceneObject)Instantiate(SceneObject, parent, false);
            fakeimg.Name = SceneObject.Name + "(stays)";
            // The stand-still copy answers no drags of its own.
            var copy = fakeimg.GetComponent<Drag3DFollower>();
            if (copy is not null) Destroy(copy);
            if (parent is not null) fakeimg.Transform.SetSiblingIndex(Transform.GetSiblingIndex());
        }
        if (!isDragging) return;
        if (img is not null) img.Enabled = false;
        if (!Cast(e.Position, MoveMask, out var hit)) return;
        // A begin callback that raises costs that call alone: left there, the drag went on with the model never
        // put under the pointer nor lifted onto the drag layer, hidden behind the room for the whole drag.
        try
        {
            ListenerWalk.Raise(ref onBegin, model!, static (l, m) => l(m), "a drag follower's begin callback");
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "drag follower " + Name + ": its begin callback");
        }
        if (!isDragging || !model) return;
        model!.Transform.Position = hit.point;
        origLayer = model.Layer;
        var dragLayer = Layers.NameToLayer(DragLayer);
        if (dragLayer >= 0 && changedLayers.Count == 0) Relayer(model.Transform, dragLayer);
    }

    // A question that raises is said and counts as no objection: left to escape, it cut the drag's begin short, and
    // the model was never put under the pointer nor lifted onto the drag layer for the whole drag.
    private bool CanMoveIcon(Func<bool> check)
    {
        try
        {
            return check();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "drag follower " + Name + ": its can-move-icon callback");
            return true;
        }
    }

    private void Relayer(Transform t, int layer)
    {
        changedLayers.Add((t.SceneObject, t.SceneObject.Layer));
        t.SceneObject.Layer = layer;
        for (var i = 0; i < t.ChildCount; i++) Relayer(t.GetChild(i), layer);
    }

    public void OnDrag(PointerEventData e)
    {
        if (!isDragging || !FindModel()) return;
        if (Cast(e.Position, MoveMask, out var hit)) model!.Transform.Position = hit.point;
        if (onDraging is not null)
        {
            // A second finger is a pinch of the room's camera, not a move of the icon.
            if (Input.TouchCount > 1) return;
            var previous = OverSomething ? _lastDragingTouchedName : null;
            if (!CastPastModel(e.Position, TouchMask, out var over))
            {
                _lastDragingTouchedName = "";
                overTouched = false;
                TellOver(null, previous);
            }
            else if (!OverSomething || over.Transform.SceneObject.Name != _lastDragingTouchedName)
            {
                _lastDragingTouchedName = over.Transform.SceneObject.Name;
                overTouched = true;
                TellOver(_lastDragingTouchedName, previous);
            }
            // Ended by the callback: the icon is back in its slot and stays there.
            if (!isDragging) return;
        }
        Transform.move(e.Delta);
    }

    // Over nothing the callback is told at every step of the drag: one that raises cost the icon its move at each of
    // them, so that it stood still under a moving finger, and logged the same error at every step. It is said once,
    // and again after a call it ran through or a different error, and the icon still follows the pointer. The model
    // function, asked at every step while there is no model, is kept here too.
    private RepeatedFailures? failingOver;

    private void TellOver(string? name, string? previous)
    {
        // Each listener alone, as the drag goes on: a script may add several and take one off from inside another.
        // Each is its own source of failures, so that a second one raising at every step is said once too.
        ListenerWalk.Raise(ref onDraging, (Follower: this, Model: model!, Name: name, Previous: previous),
            static (l, s) => s.Follower.TellOverOne(l, s.Model, s.Name, s.Previous), "a drag follower's dragging callback");
        ForgetReplaced();
    }

    private void TellOverOne(Action<SceneObject, string?, string?> callback, SceneObject target, string? name, string? previous)
    {
        try
        {
            callback(target, name, previous);
            failingOver?.RanThrough(callback);
        }
        catch (Exception ex)
        {
            if ((failingOver ??= new()).IsNew(callback, ex)) Log.Exception(ex, "drag follower " + Name + ": its dragging callback");
        }
    }

    // A failing function the scripts have since replaced is let go: held, it would keep its script function, and
    // so its Lua machine, for the follower's life.
    // Asked at each step of a drag: it costs nothing while no failure is remembered, and allocates nothing after.
    private void ForgetReplaced()
    {
        if (failingOver is { IsEmpty: false } failing) failing.Prune(keepCurrent ??= s => Equals(s, getModelFunc) || Held(onDraging, s));
    }

    private static bool Held(Delegate? listeners, object source)
    {
        if (listeners is null) return false;
        foreach (var one in Delegate.EnumerateInvocationList(listeners))
            if (one.Equals(source)) return true;
        return false;
    }

    private Func<object, bool>? keepCurrent;

    public void OnEndDrag(PointerEventData e) => EndDrag(e);

    // The icon comes back in every case, also when its model was destroyed during the drag.
    private void EndDrag(PointerEventData? e)
    {
        if (!isDragging) return;
        isDragging = false;
        Transform.LocalPosition = originalPosition;
        if (img is not null) img.Enabled = true;
        foreach (var (obj, layer) in changedLayers)
        {
            if (obj) obj.Layer = layer;
        }
        changedLayers.Clear();
        _lastDragingTouchedName = "";
        overTouched = false;
        try
        {
            if (model && onTouchEnd is not null)
            {
                string? name = null;
                if (e is not null && CastPastModel(e.Position, TouchMask, out var hit)) name = hit.Transform.SceneObject.Name;
                ListenerWalk.Raise(ref onTouchEnd, (Model: model!, Name: name), static (l, s) => l(s.Model, s.Name), "a drag follower's end callback");
            }
        }
        finally
        {
            // A script's end callback that raises still takes the stand-still copy away and lets go of the model.
            if (fakeimg) Destroy(fakeimg);
            fakeimg = null;
            if (disposeAfterDrag) model = null;
        }
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (onClick is null) return;
        if (Cast(e.Position, MoveMask, out var hit)) ListenerWalk.Raise(ref onClick, hit.point, static (l, p) => l(p), "a drag follower's click callback");
    }

    private void OnDisable() => EndDrag(null);

    private void OnApplicationFocus(bool focused)
    {
        if (!focused) EndDrag(null);
    }

    private void OnDestroy()
    {
        model = null;
        getModelFunc = null;
        onClick = null;
        onBegin = null;
        onTouchEnd = null;
        onDraging = null;
        checkCanMoveIcon = null;
    }
}
