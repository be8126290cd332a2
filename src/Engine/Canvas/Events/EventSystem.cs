using System;
using System.Collections.Generic;

namespace Engine.UI;

/// <summary>
/// Turns the pointer into UI events, once a frame before start. The order for one press: down, drag begin,
/// drags, up, click, drag end. A drag taken by another object than the one pressed cancels the click.
/// Events bubble from the hit object to the first that handles them. Hits go by rectangle, top canvas and
/// topmost graphic first. The arrow keys, Enter and Escape give the selected object its move, submit and cancel.
/// </summary>
public class EventSystem : SceneBehaviour
{
    private static EventSystem? current;
    private readonly List<Canvas> order = new();
    private PointerEventData? pointer;
    private BaseEventData? updateSelected;
    private bool wasHeld;
    private SceneObject? selected;
    private List<SceneObject> hovered = new();
    private List<SceneObject> hoverChain = new();

    static EventSystem()
    {
        EngineStatics.Register(() => current = null);
    }

    public static EventSystem? Current => current is not null && !current.IsDestroyed ? current : null;

    /// <summary>Pixels a press must move before it counts as a drag.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    public SceneObject? CurrentSelected => selected is not null && !selected.IsDestroyed ? selected : null;

    /// <summary>The state of the primary pointer as of this frame's processing.</summary>
    public PointerEventData Pointer => pointer ??= new PointerEventData(this);

    /// <summary>Whether the pointer is over a UI graphic that takes hits: the room behind should ignore it.</summary>
    public bool IsPointerOverGameObject() => Pointer.PointerCurrentRaycast.IsValid;

    protected virtual void Awake()
    {
        current = this;
        CanvasSystem.EnsureRegistered();
    }

    protected virtual void OnEnable() => current = this;

    protected virtual void OnDisable()
    {
        if (current == this) current = null;
        // A press under way ends here: its object hears the pointer go up and its drag end, with no click, so a
        // release while the events are switched off clicks nothing once they are back, and a button held then
        // does not stay shown pressed. A pointer still held when they come back is a new press.
        if (wasHeld && pointer is { } p) CancelPress(p);
        wasHeld = false;
    }

    private static void CancelPress(PointerEventData p)
    {
        var press = p.PointerPress;
        var drag = p.Dragging ? p.PointerDrag : null;
        p.EligibleForClick = false;
        ExecuteEvents.Execute(press, p, static (IPointerUpHandler h, PointerEventData e) => h.OnPointerUp(e));
        ExecuteEvents.Execute(drag, p, static (IEndDragHandler h, PointerEventData e) => h.OnEndDrag(e));
        p.PointerPress = null;
        p.RawPointerPress = null;
        p.Dragging = false;
        p.PointerDrag = null;
    }

    public void SetSelectedGameObject(SceneObject? target)
    {
        if (ReferenceEquals(selected, target)) return;
        var data = new BaseEventData(this);
        var old = CurrentSelected;
        // An object chosen by a selection still telling its deselect has heard no select yet: it hears no deselect.
        var oldHeardSelect = !ReferenceEquals(old, selecting);
        selected = target;
        selecting = target;
        if (oldHeardSelect) ExecuteEvents.Execute(old, data, static (IDeselectHandler h, BaseEventData e) => h.OnDeselect(e));
        // A deselect handler chose another object (the next field, say): that choice stands, told its select.
        if (!ReferenceEquals(selected, target)) return;
        selecting = null;
        ExecuteEvents.Execute(target, data, static (ISelectHandler h, BaseEventData e) => h.OnSelect(e));
    }

    // The object just chosen while the old one hears its deselect.
    private SceneObject? selecting;

    /// <summary>The topmost graphic under a screen point, or an invalid result.</summary>
    public RaycastResult Raycast(Vector2 screenPoint)
    {
        order.Clear();
        var all = CanvasUpdates.Canvases;
        for (var i = 0; i < all.Count; i++)
        {
            if (all[i].IsRootCanvas) order.Add(all[i]);
        }
        // Overlays above camera canvases above world canvases; then higher sorting orders first.
        order.Sort(static (a, b) =>
        {
            var ka = a.RenderMode == RenderMode.ScreenSpaceOverlay ? 0 : a.RenderMode == RenderMode.ScreenSpaceCamera ? 1 : 2;
            var kb = b.RenderMode == RenderMode.ScreenSpaceOverlay ? 0 : b.RenderMode == RenderMode.ScreenSpaceCamera ? 1 : 2;
            return ka != kb ? ka.CompareTo(kb) : b.SortingOrder.CompareTo(a.SortingOrder);
        });
        foreach (var canvas in order)
        {
            var hit = RaycastCanvas(canvas, screenPoint);
            if (hit.IsValid) return hit;
        }
        return default;
    }

    private static RaycastResult RaycastCanvas(Canvas canvas, Vector2 screenPoint)
    {
        var items = canvas.Items;
        if (items.Count == 0) return default;
        var ray = canvas.ScreenRayInCanvas(screenPoint);
        for (var i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            if (item.Stencil == StencilUse.Erase) continue;
            var g = item.Graphic;
            if (g.IsDestroyed || !g.IsActiveAndEnabled || !g.RaycastTarget) continue;
            var m = item.ToCanvas;
            var inv = m.Inverse;
            var o = inv.MultiplyPoint3x4(ray.origin);
            var d = inv.MultiplyVector(ray.direction);
            if (MathF.Abs(d.z) < 1e-6f) continue;
            var t = -o.z / d.z;
            if (t < 0) continue;
            var local = new Vector2(o.x + d.x * t, o.y + d.y * t);
            if (!g.RectTransform.Rect.Contains(local)) continue;
            var canvasPoint = m.MultiplyPoint3x4(new Vector3(local.x, local.y, 0));
            if (!InClip(item.Clip, canvasPoint)) continue;
            CanvasGroup.Query(g.Transform, out var blocks, out _);
            if (!blocks) continue;
            if (!CanvasFaults.Ask(g, "hit test", local, static (c, p) => ((Graphic)c).IsRaycastLocationValid(p)) ||
                !FiltersPass(g.Transform, screenPoint, canvas)) continue;
            return new RaycastResult(g, canvas, local, i);
        }
        return default;
    }

    private static bool InClip(Rect clip, Vector3 p) =>
        p.x >= clip.x && p.y >= clip.y &&
        (float.IsPositiveInfinity(clip.width) || p.x <= clip.x + clip.width) &&
        (float.IsPositiveInfinity(clip.height) || p.y <= clip.y + clip.height);

    private static bool FiltersPass(Transform t, Vector2 screenPoint, Canvas canvas)
    {
        var cam = canvas.RenderMode == RenderMode.ScreenSpaceOverlay ? null : canvas.WorldCamera;
        for (var p = t; p is not null; p = p.Parent)
        {
            if (p.SceneObject.GetComponent<ICanvasRaycastFilter>() is { } f && (f is not SceneBehaviour b || b.IsActiveAndEnabled) &&
                !CanvasFaults.Ask((SceneComponent)f, "hit filter", (screenPoint, cam), static (c, a) => ((ICanvasRaycastFilter)c).IsRaycastLocationValid(a.screenPoint, a.cam))) return false;
        }
        return true;
    }

    /// <summary>One frame of pointer processing; the frame loop calls it, tests may too.</summary>
    public virtual void Process()
    {
        var p = Pointer;
        var position = UIPointerInput.Position;
        var held = UIPointerInput.Held && UIPointerInput.Present;
        p.Delta = position - p.Position;
        p.Position = position;
        var hit = UIPointerInput.Present ? Raycast(position) : default;
        p.PointerCurrentRaycast = hit;
        var hitObject = hit.GameObject;
        HandleHover(p, hitObject);
        // Switched off by an enter or exit handler: this frame's press is no press of a switched-off system.
        if (!IsActiveAndEnabled) return;
        var pressed = held && !wasHeld;
        var released = !held && wasHeld;
        wasHeld = held;
        if (pressed) Press(p, hit);
        if (held && !pressed) Move(p);
        if (released) Release(p, hitObject);
        var scroll = UIPointerInput.TakeScroll();
        if (scroll != Vector2.Zero && hitObject is not null)
        {
            p.ScrollDelta = scroll;
            ExecuteEvents.ExecuteHierarchy(hitObject, p, static (IScrollHandler h, PointerEventData e) => h.OnScroll(e));
        }
        var taken = false;
        if (CurrentSelected is { } sel)
        {
            // Sent every frame while something is selected, so one event serves them all.
            updateSelected ??= new BaseEventData(this);
            updateSelected.Reset();
            ExecuteEvents.Execute(sel, updateSelected, static (IUpdateSelectedHandler h, BaseEventData e) => h.OnUpdateSelected(e));
            // A field being typed in took the keys: its arrows move the caret, not the selection.
            taken = updateSelected.Used;
        }
        Navigate(taken);
    }

    // Seconds a held arrow key waits before it repeats, and then between repeats.
    private const float MoveRepeatDelay = 0.5f;
    private const float MoveRepeatInterval = 0.1f;

    private AxisEventData? axis;
    private BaseEventData? navigation;
    private MoveDirection heldDirection = MoveDirection.None;
    private float nextMove;

    // The keyboard's events go to the selected object alone: a move from the arrow keys (at once on a press, then
    // repeating while held), submit from Enter and cancel from Escape. Alt with the arrows tilts the gyroscope
    // instead, and a window without focus hears no keys.
    private void Navigate(bool taken)
    {
        if (!App.IsFocused)
        {
            heldDirection = MoveDirection.None;
            return;
        }
        var alt = Input.GetKey(Key.LeftAlt) || Input.GetKey(Key.RightAlt);
        var x = alt ? 0 : (Input.GetKey(Key.RightArrow) ? 1 : 0) - (Input.GetKey(Key.LeftArrow) ? 1 : 0);
        var y = alt ? 0 : (Input.GetKey(Key.UpArrow) ? 1 : 0) - (Input.GetKey(Key.DownArrow) ? 1 : 0);
        var direction = y != 0 ? (y > 0 ? MoveDirection.Up : MoveDirection.Down)
            : x != 0 ? (x > 0 ? MoveDirection.Right : MoveDirection.Left)
            : MoveDirection.None;
        var now = Time.UnscaledTime;
        var move = false;
        if (direction != heldDirection)
        {
            heldDirection = direction;
            nextMove = now + MoveRepeatDelay;
            move = direction != MoveDirection.None;
        }
        else if (direction != MoveDirection.None && now >= nextMove)
        {
            // The repeats keep their beat; after a long frame they start it again rather than catch up in a burst.
            nextMove += MoveRepeatInterval;
            if (nextMove <= now) nextMove = now + MoveRepeatInterval;
            move = true;
        }
        if (taken) return;
        if (move && CurrentSelected is { } moved)
        {
            axis ??= new AxisEventData(this);
            axis.Reset();
            axis.MoveDir = direction;
            axis.MoveVector = new Vector2(x, y);
            ExecuteEvents.Execute(moved, axis, static (IMoveHandler h, AxisEventData e) => h.OnMove(e));
        }
        navigation ??= new BaseEventData(this);
        if (Input.GetKeyDown(Key.Return) && CurrentSelected is { } submitted)
        {
            navigation.Reset();
            ExecuteEvents.Execute(submitted, navigation, static (ISubmitHandler h, BaseEventData e) => h.OnSubmit(e));
        }
        if (Input.GetKeyDown(Key.Escape) && CurrentSelected is { } cancelled)
        {
            navigation.Reset();
            ExecuteEvents.Execute(cancelled, navigation, static (ICancelHandler h, BaseEventData e) => h.OnCancel(e));
        }
    }

    // The objects that heard an enter are kept, deepest first, so that each hears its exit once the pointer
    // leaves it, also when the hovered child was destroyed or moved away in between (it can no longer lead
    // the walk up to them).
    private void HandleHover(PointerEventData p, SceneObject? hitObject)
    {
        var old = p.PointerEnter;
        if (ReferenceEquals(old, hitObject)) return;
        var entered = hovered;
        var chain = hoverChain;
        chain.Clear();
        for (var t = hitObject?.Transform; t is not null; t = t.Parent) chain.Add(t.SceneObject);
        foreach (var o in entered)
        {
            if (!o.IsDestroyed && !chain.Contains(o))
                ExecuteEvents.Execute(o, p, static (IPointerExitHandler h, PointerEventData e) => h.OnPointerExit(e));
        }
        p.PointerEnter = hitObject;
        foreach (var o in chain)
        {
            if (!entered.Contains(o) && !o.IsDestroyed)
                ExecuteEvents.Execute(o, p, static (IPointerEnterHandler h, PointerEventData e) => h.OnPointerEnter(e));
        }
        hovered = chain;
        hoverChain = entered;
    }

    private void Press(PointerEventData p, RaycastResult hit)
    {
        var target = hit.GameObject;
        p.PressPosition = p.Position;
        p.PointerPressRaycast = hit;
        p.EligibleForClick = true;
        p.Delta = Vector2.Zero;
        p.Dragging = false;
        p.UseDragThreshold = true;
        p.RawPointerPress = target;
        var pressedObject = ExecuteEvents.ExecuteHierarchy(target, p, static (IPointerDownHandler h, PointerEventData e) => h.OnPointerDown(e))
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);
        // A down handler that switched the events off ended the press before it was recorded: the object that
        // heard it go down hears it go up, or a button would stay shown pressed for good.
        if (!IsActiveAndEnabled)
        {
            ExecuteEvents.Execute(pressedObject, p, static (IPointerUpHandler h, PointerEventData e) => h.OnPointerUp(e));
            return;
        }
        if (selected is not null && !ReferenceEquals(pressedObject, selected) && target is not null &&
            ExecuteEvents.GetEventHandler<ISelectHandler>(target) is null)
            SetSelectedGameObject(null);
        var now = Time.UnscaledTime;
        p.ClickCount = ReferenceEquals(pressedObject, p.PointerPress) && now - p.ClickTime < 0.3f ? p.ClickCount + 1 : 1;
        p.ClickTime = now;
        p.PointerPress = pressedObject;
        p.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(target);
        if (p.PointerDrag is not null) ExecuteEvents.Execute(p.PointerDrag, p, static (IInitializePotentialDragHandler h, PointerEventData e) => h.OnInitializePotentialDrag(e));
    }

    private void Move(PointerEventData p)
    {
        if (p.PointerDrag is null || p.PointerDrag.IsDestroyed) return;
        if (!p.Dragging)
        {
            var moved = (p.Position - p.PressPosition).SqrMagnitude;
            if (p.UseDragThreshold && moved < PixelDragThreshold * PixelDragThreshold) return;
            var dragged = p.PointerDrag;
            ExecuteEvents.Execute(dragged, p, static (IBeginDragHandler h, PointerEventData e) => h.OnBeginDrag(e));
            // Switched off by a begin handler: the press was ended there, before the drag counted as begun, so the
            // drag's end is told here, or a scroll view would believe the finger still held it.
            if (!IsActiveAndEnabled)
            {
                ExecuteEvents.Execute(dragged, p, static (IEndDragHandler h, PointerEventData e) => h.OnEndDrag(e));
                return;
            }
            p.Dragging = true;
            if (!ReferenceEquals(p.PointerPress, p.PointerDrag))
            {
                ExecuteEvents.Execute(p.PointerPress, p, static (IPointerUpHandler h, PointerEventData e) => h.OnPointerUp(e));
                p.EligibleForClick = false;
                p.PointerPress = null;
                p.RawPointerPress = null;
            }
        }
        if (p.Delta != Vector2.Zero) ExecuteEvents.Execute(p.PointerDrag, p, static (IDragHandler h, PointerEventData e) => h.OnDrag(e));
    }

    private void Release(PointerEventData p, SceneObject? hitObject)
    {
        ExecuteEvents.Execute(p.PointerPress, p, static (IPointerUpHandler h, PointerEventData e) => h.OnPointerUp(e));
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hitObject);
        if (p.PointerPress is not null && ReferenceEquals(p.PointerPress, clickHandler) && p.EligibleForClick)
            ExecuteEvents.Execute(p.PointerPress, p, static (IPointerClickHandler h, PointerEventData e) => h.OnPointerClick(e));
        if (p.Dragging && hitObject is not null) ExecuteEvents.ExecuteHierarchy(hitObject, p, static (IDropHandler h, PointerEventData e) => h.OnDrop(e));
        if (p.Dragging && p.PointerDrag is not null) ExecuteEvents.Execute(p.PointerDrag, p, static (IEndDragHandler h, PointerEventData e) => h.OnEndDrag(e));
        p.EligibleForClick = false;
        p.PointerPress = null;
        p.RawPointerPress = null;
        p.Dragging = false;
        p.PointerDrag = null;
    }
}
