using System;

namespace Engine.UI;

public enum MovementType
{
    Unrestricted,
    Elastic,
    Clamped,
}

/// <summary>
/// Moves its content inside a viewport by drags and the wheel, with inertia and an elastic or clamped edge.
/// A drag that arrives without its begin (a child took the press and passed the drag up) starts from where the
/// pointer was one move ago, so a list scrolls however the drag reached it.
/// </summary>
public class ScrollRect : SceneBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    public float elasticity = DefaultElasticity;
    public bool inertia = true;
    public float decelerationRate = 0.135f;
    public float scrollSensitivity = 20f;
    public Scrollbar? horizontalScrollbar;
    public Scrollbar? verticalScrollbar;
    private Vector2 pointerStart;
    private Vector2 contentStart;
    private Vector2 velocity;
    private RectTransform? movedContent;
    private Vector2 lastPosition;
    private bool dragging;
    private bool begun;

    public UIEvent<Vector2> OnValueChanged { get; }

    // A listener may put the content back itself, which tells nobody: the listeners after it hear where it is.
    public ScrollRect() => OnValueChanged = new(this) { Name = nameof(OnValueChanged), TellsLatestValue = true, Held = () => NormalizedPosition };

    // A speed that is no number would carry the content to NaN at the next frame, and it never decays from there.
    public Vector2 Velocity
    {
        get => velocity;
        set
        {
            velocity = float.IsFinite(value.x) && float.IsFinite(value.y)
                ? value
                : throw new ArgumentOutOfRangeException(nameof(value), value, "A scroll view's velocity must be a finite number.");
            // A speed given moves the content the view has now.
            movedContent = content;
        }
    }

    public bool IsDragging => dragging;

    private RectTransform View => viewport ?? (RectTransform)Transform;

    public virtual void OnInitializePotentialDrag(PointerEventData e) => velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (content is null) return;
        StartDrag(e.Position, e);
    }

    private void StartDrag(Vector2 screen, PointerEventData e)
    {
        begun = true;
        dragging = true;
        velocity = Vector2.Zero;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(View, screen, e.PressEventCamera, out pointerStart);
        contentStart = content!.AnchoredPosition;
        lastPosition = contentStart;
        draggedContent = content;
    }

    // The content the drag under way started on: one handed over in mid-drag moves on from where it stands, not from
    // where the one before it started.
    private RectTransform? draggedContent;

    public virtual void OnDrag(PointerEventData e)
    {
        if (content is null) return;
        if (!begun || !ReferenceEquals(content, draggedContent)) StartDrag(e.Position - e.Delta, e);
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(View, e.Position, e.PressEventCamera, out var local)) return;
        var target = contentStart + (local - pointerStart);
        var offset = EdgeOffset(target);
        target += offset;
        if (Movement == MovementType.Elastic)
        {
            if (offset.x != 0) target.x -= Rubber(offset.x, View.Size.x);
            if (offset.y != 0) target.y -= Rubber(offset.y, View.Size.y);
        }
        SetContent(target);
    }

    public virtual void OnEndDrag(PointerEventData e)
    {
        dragging = false;
        begun = false;
    }

    // A view hidden in mid-drag never hears the drag end (events skip inactive objects); without this it
    // would come back believing the finger still holds it, and never spring back or coast again.
    protected virtual void OnDisable()
    {
        dragging = false;
        begun = false;
        velocity = Vector2.Zero;
    }

    public virtual void OnScroll(PointerEventData e)
    {
        if (content is null) return;
        var d = e.ScrollDelta;
        d.y = -d.y;
        if (vertical && !horizontal && MathF.Abs(d.x) > MathF.Abs(d.y)) d.y = d.x;
        // Over a list that runs only sideways the one wheel of a mouse brings in what lies to the right when turned
        // towards the player, as it brings in what lies below in a list that runs down.
        if (horizontal && !vertical && MathF.Abs(d.y) > MathF.Abs(d.x)) d.x = -d.y;
        // The wheel turned towards the player (negative) shows what lies further down the content.
        var target = content.AnchoredPosition + d * scrollSensitivity;
        if (Movement == MovementType.Clamped) target += EdgeOffset(target);
        // A sensitivity of NaN or infinity (a field a script wrote) would carry the content off for good: the turn
        // is refused instead, said once.
        if (!float.IsFinite(target.x) || !float.IsFinite(target.y))
        {
            if (!endlessWheelSaid) Log.Warning("ScrollRect on " + SceneObject.Name + ": a scroll sensitivity of " + scrollSensitivity.ToString(System.Globalization.CultureInfo.InvariantCulture) + " moves the content nowhere; the wheel is ignored");
            endlessWheelSaid = true;
            return;
        }
        SetContent(target);
    }

    protected virtual void LateUpdate()
    {
        // A speed belongs to the content it was moving: kept while the view had none, the content handed back (or
        // another) coasted on from a fling long over.
        if (!ReferenceEquals(content, movedContent))
        {
            velocity = Vector2.Zero;
            movedContent = content;
        }
        if (content is null) return;
        var dt = Time.UnscaledDeltaTime;
        var position = content.AnchoredPosition;
        if (!dragging && dt > 0)
        {
            var offset = EdgeOffset(position);
            for (var axis = 0; axis < 2; axis++)
            {
                if (Movement == MovementType.Elastic && offset[axis] != 0)
                {
                    // Spring back to the edge within about the elasticity time.
                    var p = position[axis];
                    var goal = p + offset[axis];
                    position[axis] = Mathf.Lerp(p, goal, Math.Min(1f, dt / MathF.Max(SpringTime(), 0.001f)));
                    if (MathF.Abs(position[axis] - goal) < 0.5f) position[axis] = goal;
                    velocity[axis] = 0;
                }
                else if (inertia)
                {
                    // The rate is the share of speed kept per second: a negative one has no real power (NaN for
                    // good) and one above 1 speeds the content up without end, so it is held to 0..1.
                    var keep = decelerationRate >= 0 ? MathF.Min(decelerationRate, 1) : 0;
                    velocity[axis] *= MathF.Pow(keep, dt);
                    if (MathF.Abs(velocity[axis]) < 1) velocity[axis] = 0;
                    position[axis] += velocity[axis] * dt;
                }
                else velocity[axis] = 0;
            }
            if (Movement == MovementType.Clamped) position += EdgeOffset(position);
            if (!position.Equals(content.AnchoredPosition)) SetContent(position);
        }
        if (dragging && inertia && dt > 0)
        {
            var v = (content.AnchoredPosition - lastPosition) / dt;
            velocity = Vector2.Lerp(velocity, v, dt * 10);
        }
        lastPosition = content.AnchoredPosition;
    }

    private const float DefaultElasticity = 0.1f;
    private bool endlessSpringSaid;
    private bool endlessWheelSaid;

    // Stored views and scripts write the movement type as a plain field, so a number naming none of the three is
    // put right where the view moves, said once: kept, it held a drag at the edges but neither clamped the wheel nor
    // sprang back, and the content stayed off its edge for good.
    private MovementType Movement
    {
        get
        {
            if ((uint)movementType <= (uint)MovementType.Clamped) return movementType;
            Log.Warning("ScrollRect on " + SceneObject.Name + ": movementType " + ((int)movementType).ToString(System.Globalization.CultureInfo.InvariantCulture)
                + " is none of Unrestricted (0), Elastic (1) and Clamped (2); the view moves as Elastic");
            return movementType = MovementType.Elastic;
        }
    }

    // An endless spring (a script's math.huge) never pulls: let go past its edge, the content stayed there for good.
    // It springs back in the usual time instead, said once.
    private float SpringTime()
    {
        // NaN too: every step of the spring would be NaN, and the content with it.
        if (!float.IsPositiveInfinity(elasticity) && !float.IsNaN(elasticity)) return elasticity;
        if (!endlessSpringSaid) Log.Warning("ScrollRect on " + SceneObject.Name + ": " + (float.IsNaN(elasticity) ? "an elasticity of NaN" : "an endless elasticity") + " is no spring time; the content springs back in " + DefaultElasticity.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s");
        endlessSpringSaid = true;
        return DefaultElasticity;
    }

    /// <summary>0 with the left or bottom edge of the content showing, 1 with the right or top edge.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (content is null) return Vector2.Zero;
            var bounds = ContentBoundsInView();
            var view = View.Rect;
            var hx = bounds.width - view.width;
            var hy = bounds.height - view.height;
            return new Vector2(hx > 0 ? (view.x - bounds.x) / hx : 0f, hy > 0 ? (view.y - bounds.y) / hy : 0f);
        }
        set
        {
            // A NaN (a script's 0/0 for a list of one) would be written into the content's place, and every
            // later position counted from it: the list would show nothing until its content was placed anew.
            if (!float.IsFinite(value.x) || !float.IsFinite(value.y))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A scroll view's normalized position must be a finite number.");
            if (content is null) return;
            var bounds = ContentBoundsInView();
            var view = View.Rect;
            var now = NormalizedPosition;
            var hx = MathF.Max(0, bounds.width - view.width);
            var hy = MathF.Max(0, bounds.height - view.height);
            var p = content.AnchoredPosition;
            SetContent(new Vector2(p.x + (now.x - value.x) * hx, p.y + (now.y - value.y) * hy));
        }
    }

    public float VerticalNormalizedPosition { get => NormalizedPosition.y; set => NormalizedPosition = new Vector2(NormalizedPosition.x, value); }
    public float HorizontalNormalizedPosition { get => NormalizedPosition.x; set => NormalizedPosition = new Vector2(value, NormalizedPosition.y); }

    public void StopMovement() => velocity = Vector2.Zero;

    private Rect ContentBoundsInView()
    {
        var r = content!.Rect;
        var m = View.WorldToLocalMatrix * content.LocalToWorldMatrix;
        var a = m.MultiplyPoint3x4(new Vector3(r.x, r.y, 0));
        var b = m.MultiplyPoint3x4(new Vector3(r.x + r.width, r.y + r.height, 0));
        return Rect.MinMaxRect(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
    }

    // How far the content at this position would have to move to cover the viewport without a gap.
    private Vector2 EdgeOffset(Vector2 position)
    {
        if (content is null || Movement == MovementType.Unrestricted) return Vector2.Zero;
        var current = content.AnchoredPosition;
        var bounds = ContentBoundsInView();
        bounds.x += position.x - current.x;
        bounds.y += position.y - current.y;
        var view = View.Rect;
        var offset = Vector2.Zero;
        if (horizontal)
        {
            if (bounds.width <= view.width) offset.x = view.x - bounds.x;
            else if (bounds.x > view.x) offset.x = view.x - bounds.x;
            else if (bounds.x + bounds.width < view.x + view.width) offset.x = view.x + view.width - (bounds.x + bounds.width);
        }
        if (vertical)
        {
            var top = bounds.y + bounds.height;
            var viewTop = view.y + view.height;
            if (bounds.height <= view.height) offset.y = viewTop - top;
            else if (top < viewTop) offset.y = viewTop - top;
            else if (bounds.y > view.y) offset.y = view.y - bounds.y;
        }
        return offset;
    }

    private static float Rubber(float overStretch, float viewSize) =>
        overStretch - (1 - 1 / (MathF.Abs(overStretch) * 0.55f / MathF.Max(viewSize, 1) + 1)) * viewSize * MathF.Sign(overStretch);

    protected virtual void SetContent(Vector2 position)
    {
        if (content is null) return;
        if (!horizontal) position.x = content.AnchoredPosition.x;
        if (!vertical) position.y = content.AnchoredPosition.y;
        if (position.Equals(content.AnchoredPosition)) return;
        content.AnchoredPosition = position;
        var n = NormalizedPosition;
        if (horizontalScrollbar is not null) horizontalScrollbar.SetValueWithoutNotify(n.x);
        if (verticalScrollbar is not null) verticalScrollbar.SetValueWithoutNotify(n.y);
        OnValueChanged.InvokeHeld(n);
    }
}
