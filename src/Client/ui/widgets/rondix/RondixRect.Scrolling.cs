using System;
using Engine;
using Engine.UI;

/// <summary>
/// The scrolling half of the pooled list: drags, the wheel, inertia, the elastic edge, scroll bars, the
/// normalized position over the whole data range and page snapping. Each move of the content lets the list
/// add or remove lines.
/// </summary>
public abstract partial class RondixRect : IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, ILayoutElement, ILayoutController, IRectDimensionsChanged
{
    /// <summary>The phases of a layout rebuild the list answers in <see cref="Rebuild"/>.</summary>
    public enum CanvasUpdate
    {
        Prelayout,
        Layout,
        PostLayout,
        PreRender,
        LatePreRender,
    }

    public enum MovementType
    {
        Unrestricted,
        Elastic,
        Clamped,
        Page,
    }

    public enum ScrollbarVisibility
    {
        Permanent,
        AutoHide,
        AutoHideAndExpandViewport,
    }

    [Authored] private RectTransform? m_Content;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    public float elasticity = DefaultElasticity;
    public bool inertia = true;
    public float decelerationRate = 0.135f;
    public float scrollSensitivity = 1;
    [Authored] private RectTransform? m_Viewport;
    [Authored] private Scrollbar? m_HorizontalScrollbar;
    [Authored] private Scrollbar? m_VerticalScrollbar;
    public ScrollbarVisibility horizontalScrollbarVisibility, verticalScrollbarVisibility;
    public float horizontalScrollbarSpacing, verticalScrollbarSpacing;
    // Never nil: the list tells it of every move, and a nil kept would fail each frame the list moved.
    public UIEvent<Vector2> onValueChanged
    {
        get => m_OnValueChanged;
        set
        {
            m_OnValueChanged = value ?? throw new ArgumentNullException(nameof(onValueChanged), "A list's onValueChanged can't be nil; remove its listeners instead.");
            value.NameAs(this, nameof(onValueChanged));
        }
    }

    private UIEvent<Vector2> m_OnValueChanged;
    private Vector2 m_PointerStartLocalCursor;
    protected Vector2 m_ContentStartPosition;
    private RectTransform? m_ViewRect;
    protected Rect m_ContentBounds, m_ViewBounds;
    protected Vector2 m_Velocity;
    protected bool m_Dragging;
    protected Vector2 m_PrevPosition;
    private Rect m_PrevContentBounds, m_PrevViewBounds;
    private bool m_HasRebuiltLayout;
    private bool m_HSliderExpand, m_VSliderExpand;
    private float m_HSliderHeight, m_VSliderWidth;
    private RectTransform? m_Rect;
    private RectTransform? m_HorizontalScrollbarRect, m_VerticalScrollbarRect;
    private bool m_CacheDirty = true, m_HBarShown, m_VBarShown;
    [Authored] private float m_FlexibleWidth = -1;
    private readonly Action<float> onHorizontalBar, onVerticalBar;

    protected RondixRect()
    {
        m_OnValueChanged = new(this);
        m_OnValueChanged.NameAs(this, nameof(onValueChanged));
        onHorizontalBar = v => FollowBar(v, 0);
        onVerticalBar = v => FollowBar(v, 1);
    }

    // The bars may be the panel's and outlive the list: taken away in the frame a bar moved (by an earlier listener
    // of that bar, say), the list is still listening until the frame ends, and it jumped, filled rows through the
    // script and told of a move in a list that is gone.
    private void FollowBar(float value, int axis)
    {
        if (ObjectLifetime.IsGoing(this)) return;
        SetNormalizedPosition(value, axis);
    }

    public RectTransform? content
    {
        get
        {
            if (m_Content is { IsDestroyed: true }) LoseContent();
            return m_Content;
        }
        set
        {
            // A speed belongs to the content it was moving: kept, a content handed over (or the same one back) coasted
            // on from a fling long over.
            if (!ReferenceEquals(value, m_Content)) m_Velocity = Vector2.Zero;
            m_Content = value;
        }
    }

    // A content a script destroyed took its rows with it: the list has none, and fills a content it is given anew.
    // Kept, every frame would make the window's rows again into the dead content, and hand each to the item callback.
    private void LoseContent()
    {
        m_Content = null;
        m_Velocity = Vector2.Zero;
        showingItems.Clear();
        showingItems_.Clear();
        itemTypeEnd = itemTypeStart;
        if (scrollTask is { PageMove: true }) _inPageMoving = false;
        scrollTask = null;
    }

    public RectTransform? viewport
    {
        get => m_Viewport;
        set
        {
            m_Viewport = value;
            m_ViewRect = null;
        }
    }

    public Scrollbar? horizontalScrollbar
    {
        get => m_HorizontalScrollbar;
        set => SwapBar(ref m_HorizontalScrollbar, value, onHorizontalBar);
    }

    public Scrollbar? verticalScrollbar
    {
        get => m_VerticalScrollbar;
        set => SwapBar(ref m_VerticalScrollbar, value, onVerticalBar);
    }

    // The bars are listened to while the list is on: enabling puts the listeners on, so a bar given to a list that
    // is off gets its listener then. Put on here too, it had two, and the one left after disabling moved the list
    // while it was hidden.
    private void SwapBar(ref Scrollbar? field, Scrollbar? value, Action<float> listener)
    {
        if (listeningToBars) field?.OnValueChanged.RemoveListener(listener);
        field = value;
        if (listeningToBars) field?.OnValueChanged.AddListener(listener);
        SetDirtyCaching();
    }

    private bool listeningToBars;

    private RectTransform rectTransform => m_Rect ??= (RectTransform)Transform;

    // The cached viewport, bar rectangles and expand flags are read again at the next layout.
    private void SetDirtyCaching()
    {
        m_ViewRect = null;
        m_CacheDirty = true;
        CanvasUpdates.MarkLayoutDirty();
    }

    public Vector2 velocity
    {
        get => m_Velocity;
        set
        {
            // An endless speed would carry the content to infinity on the next coasting step and keep it there.
            if (!float.IsFinite(value.x) || !float.IsFinite(value.y))
                throw new ArgumentException("A list's velocity must be finite, not " + value.ToString() + ".");
            m_Velocity = value;
        }
    }

    public bool IsDragging => m_Dragging;

    // A page list has no spring to bring it back: a flick or the wheel past its last item would leave it resting on
    // empty space, so it is held at its edges like a clamped one.
    private bool StopsAtEdges => movementType is MovementType.Clamped or MovementType.Page;

    // A viewport the scripts destroyed is none to them, and to the list: it measures its own rectangle again, where
    // it went on measuring the dead one and left the rest of its rectangle blank.
    protected RectTransform viewRect =>
        m_ViewRect is { IsDestroyed: false } cached ? cached : (m_ViewRect = EngineObject.IsMissing(m_Viewport) ? rectTransform : m_Viewport!);

    public float minWidth => -1;
    public float preferredWidth => -1;
    // Read by a layout group around the list, which lays itself out again for it. An endless share of the group's
    // room would give the list a NaN width and every position after it NaN.
    public float flexibleWidth
    {
        get => m_FlexibleWidth;
        set
        {
            if (float.IsInfinity(value))
                throw new ArgumentException("A list's flexibleWidth must be a finite number (-1 for none), not " + value.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".");
            m_FlexibleWidth = value;
            CanvasUpdates.MarkLayoutDirty();
        }
    }
    public float minHeight => -1;
    public float preferredHeight => -1;
    public float flexibleHeight => -1;
    public int layoutPriority => -1;
    float ILayoutElement.MinWidth => -1;
    float ILayoutElement.PreferredWidth => -1;
    float ILayoutElement.FlexibleWidth => m_FlexibleWidth;
    float ILayoutElement.MinHeight => -1;
    float ILayoutElement.PreferredHeight => -1;
    float ILayoutElement.FlexibleHeight => -1;

    public void CalculateLayoutInputHorizontal() { }

    public void CalculateLayoutInputVertical() { }

    /// <summary>
    /// Before layout the cached data is read again; after it the boxes, the bars and the previous data follow
    /// the new layout and the layout counts as run.
    /// </summary>
    public virtual void Rebuild(CanvasUpdate executing)
    {
        if (executing == CanvasUpdate.Prelayout) UpdateCachedData();
        if (executing != CanvasUpdate.PostLayout) return;
        UpdateBounds(false);
        UpdateScrollbars(Vector2.Zero);
        UpdatePrevData();
        m_HasRebuiltLayout = true;
    }

    // The canvas's layout pass, parents first: the list drives its viewport and bars before the content's own
    // group runs. The full rebuild (cached data, then boxes, bars and previous data after the content's layout)
    // runs when the list's own layout changed, not for every move of the content, whose velocity it would reset.
    void ILayoutController.SetLayout()
    {
        var rebuild = m_CacheDirty || !m_HasRebuiltLayout;
        if (rebuild) Rebuild(CanvasUpdate.Prelayout);
        SetLayoutHorizontal();
        SetLayoutVertical();
        if (!rebuild) return;
        m_CacheDirty = false;
        if (m_Content is not null) LayoutPass.ForceRebuildLayoutImmediate(m_Content);
        Rebuild(CanvasUpdate.PostLayout);
    }

    public void OnRectTransformDimensionsChange() => SetDirtyCaching();

    private void UpdateCachedData()
    {
        m_ViewRect = null;
        m_HorizontalScrollbarRect = m_HorizontalScrollbar?.Transform as RectTransform;
        m_VerticalScrollbarRect = m_VerticalScrollbar?.Transform as RectTransform;
        // The viewport expands only when it and the bar are the list's own children: it is then the list's to drive.
        var viewIsChild = viewRect.Parent == Transform;
        m_HSliderExpand = viewIsChild && m_HorizontalScrollbarRect is not null && m_HorizontalScrollbarRect.Parent == Transform
            && horizontalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport;
        m_VSliderExpand = viewIsChild && m_VerticalScrollbarRect is not null && m_VerticalScrollbarRect.Parent == Transform
            && verticalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport;
        m_HSliderHeight = m_HorizontalScrollbarRect?.Rect.height ?? 0;
        m_VSliderWidth = m_VerticalScrollbarRect?.Rect.width ?? 0;
    }

    /// <summary>
    /// With an expanding bar, the viewport fills the list's rectangle and gives up room (the bar's thickness and
    /// its spacing) only for the bars that show; a narrower view can make the other bar needed in turn. The size
    /// is worked out first and set once, so a still list leaves the layout clean.
    /// </summary>
    public void SetLayoutHorizontal()
    {
        CheckPlainSettings();
        if (!m_HSliderExpand && !m_VSliderExpand) return;
        var view = viewRect;
        view.AnchorMin = Vector2.Zero;
        view.AnchorMax = Vector2.One;
        view.Pivot = new Vector2(0f, 1f);
        view.AnchoredPosition = Vector2.Zero;
        var full = rectTransform.Rect.Size;
        var shown = m_Content is null ? Vector2.Zero : GetBounds().Size;
        // Across the rows the content is all there is, as for the bars' sizes.
        var content = Along == 1 ? new Vector2(shown.x, Extent(shown.y)) : new Vector2(Extent(shown.x), shown.y);
        var room = new Vector2(m_VSliderWidth + verticalScrollbarSpacing, m_HSliderHeight + horizontalScrollbarSpacing);
        var needV = m_VSliderExpand && content.y > full.y + 0.01f;
        var needH = m_HSliderExpand && content.x > full.x - (needV ? room.x : 0f) + 0.01f;
        // The lower view may need the vertical bar after all.
        needV |= m_VSliderExpand && needH && content.y > full.y - room.y + 0.01f;
        view.SizeDelta = new Vector2(needV ? -room.x : 0f, needH ? -room.y : 0f);
        m_VBarShown = needV;
        m_HBarShown = needH;
    }

    /// <summary>Lays each expanding bar along its edge, short of the other bar while that one shows.</summary>
    public void SetLayoutVertical()
    {
        UpdateScrollbarLayout();
        UpdateBounds(false);
    }

    // The vertical bar on the right edge from the top, the horizontal one on the bottom edge from the left; each
    // leaves the corner to the other while that one shows.
    private void UpdateScrollbarLayout()
    {
        if (m_VSliderExpand && m_VerticalScrollbarRect is { } v)
        {
            v.AnchorMin = new Vector2(1f, 0f);
            v.AnchorMax = Vector2.One;
            v.Pivot = Vector2.One;
            v.AnchoredPosition = Vector2.Zero;
            v.SizeDelta = new Vector2(m_VSliderWidth, m_HBarShown ? -(m_HSliderHeight + horizontalScrollbarSpacing) : 0f);
        }
        if (m_HSliderExpand && m_HorizontalScrollbarRect is { } h)
        {
            h.AnchorMin = Vector2.Zero;
            h.AnchorMax = new Vector2(1f, 0f);
            h.Pivot = Vector2.Zero;
            h.AnchoredPosition = Vector2.Zero;
            h.SizeDelta = new Vector2(m_VBarShown ? -(m_VSliderWidth + verticalScrollbarSpacing) : 0f, m_HSliderHeight);
        }
    }

    public void LayoutComplete() { }

    public void GraphicUpdateComplete() { }

    public virtual bool IsActive() => IsActiveAndEnabled && content is not null;

    private void ScrollAwake() { }

    protected virtual void OnEnable()
    {
        m_HorizontalScrollbar?.OnValueChanged.AddListener(onHorizontalBar);
        m_VerticalScrollbar?.OnValueChanged.AddListener(onVerticalBar);
        listeningToBars = true;
        // The canvas's layout pass reaches the list as a layout controller: marking the layout is registering.
        CanvasUpdates.MarkLayoutDirty();
        RunPendingRefresh();
    }

    protected virtual void OnDisable()
    {
        m_HorizontalScrollbar?.OnValueChanged.RemoveListener(onHorizontalBar);
        m_VerticalScrollbar?.OnValueChanged.RemoveListener(onVerticalBar);
        listeningToBars = false;
        m_HasRebuiltLayout = false;
        m_Velocity = Vector2.Zero;
        // The drag's end never reaches a disabled list: a list hidden in mid-drag must not come back held.
        m_Dragging = false;
        CanvasUpdates.MarkLayoutDirty();
    }

    public virtual void StopMovement() => m_Velocity = Vector2.Zero;

    private void EnsureLayoutHasRebuilt()
    {
        if (m_HasRebuiltLayout) return;
        CanvasUpdates.ForceUpdateCanvases();
        m_HasRebuiltLayout = true;
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => m_Velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsActive()) return;
        UpdateBounds(false);
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.Position, eventData.PressEventCamera, out m_PointerStartLocalCursor))
            m_PointerStartLocalCursor = Vector2.Zero;
        m_ContentStartPosition = m_Content!.AnchoredPosition;
        m_Dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!IsActive()) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.Position, eventData.PressEventCamera, out var local)) return;
        UpdateBounds(false);
        var p = m_ContentStartPosition + (local - m_PointerStartLocalCursor);
        var offset = CalculateOffset(p - m_Content!.AnchoredPosition);
        p += offset;
        if (movementType == MovementType.Elastic)
        {
            if (offset.x != 0) p.x -= RubberDelta(offset.x, m_ViewBounds.width) * rubberScale;
            if (offset.y != 0) p.y -= RubberDelta(offset.y, m_ViewBounds.height) * rubberScale;
        }
        SetContentAnchoredPosition(p);
    }

    public virtual void OnEndDrag(PointerEventData eventData) => m_Dragging = false;

    // The content moved by other hands than the finger's (a refill, a written position) while a finger holds the
    // list. The drag goes on from the new place, and the jump is no speed of the finger's: counted from where the
    // drag began, the next step put the content back by the jump, and the jump counted into the flick, sending the
    // list off at thousands of units a second when the finger was let go standing still. Taken as gaps to the
    // content before the move, the lines it adds or removes on the way (which shift the drag along) count once.
    private (Vector2 start, Vector2 own) HoldDrag()
    {
        var at = m_Content?.AnchoredPosition ?? Vector2.Zero;
        return (m_ContentStartPosition - at, at - m_PrevPosition - m_DragShift);
    }

    private void KeepDragAcross((Vector2 start, Vector2 own) held)
    {
        if (!m_Dragging || m_Content is null) return;
        var at = m_Content.AnchoredPosition;
        m_ContentStartPosition = at + held.start;
        m_DragShift = at - m_PrevPosition - held.own;
    }

    private Vector2 m_DragShift;

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActive()) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds(false);
        var delta = data.ScrollDelta;
        delta.y *= -1;
        if (vertical && !horizontal)
        {
            if (MathF.Abs(delta.x) > MathF.Abs(delta.y)) delta.y = delta.x;
            delta.x = 0;
        }
        // A mouse has one wheel: over a list that scrolls only sideways (its up-and-down axis off, or a list that
        // runs sideways by kind) a turn towards the player brings in what lies to the right, as it brings in what
        // lies below in a list that runs down.
        if (horizontal && (!vertical || GetVector(1f).y == 0))
        {
            if (MathF.Abs(delta.y) > MathF.Abs(delta.x)) delta.x = -delta.y;
            delta.y = 0;
        }
        var p = m_Content!.AnchoredPosition + delta * scrollSensitivity;
        if (StopsAtEdges) p += CalculateOffset(p - m_Content.AnchoredPosition);
        SetContentAnchoredPosition(p);
        UpdateBounds(false);
    }

    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        var c = m_Content!;
        if (!horizontal) position.x = c.AnchoredPosition.x;
        if (!vertical) position.y = c.AnchoredPosition.y;
        // An endless wheel or rubber factor (a script's math.huge) would put the content at infinity, and every
        // later position counted from there would be NaN: the list would show nothing until refilled.
        if (!float.IsFinite(position.x) || !float.IsFinite(position.y))
        {
            if (!endlessMoveSaid) TDebug.logError(GetType().Name + " on " + SceneObject.Name + ": a move to " + position.ToString() + " was refused; scrollSensitivity and rubberScale must be finite numbers");
            endlessMoveSaid = true;
            return;
        }
        // A step is cut to the rows shown and the view together: a huge but finite wheel factor or speed made every
        // row on the way, one line and one layout at a time (without end in an endless list), and a springy list
        // then came back from millions of units away with nothing shown on the way.
        var along = directionSign == -1 ? 1 : 0;
        var reach = along == 1 ? m_ContentBounds.height + m_ViewBounds.height : m_ContentBounds.width + m_ViewBounds.width;
        var step = position[along] - c.AnchoredPosition[along];
        if (reach > 0 && MathF.Abs(step) > reach) position[along] = c.AnchoredPosition[along] + MathF.CopySign(reach, step);
        if (position == c.AnchoredPosition) return;
        c.AnchoredPosition = position;
        UpdateBounds(true);
    }

    private bool endlessMoveSaid;

    // An endless spring (a script's math.huge) never pulls: let go past its edge, the list kept the drag's speed and
    // went on into the empty space beyond its rows for good. It springs back in the usual time instead, said once.
    private float SpringTime()
    {
        if (!float.IsInfinity(elasticity)) return elasticity;
        if (!endlessSpringSaid) TDebug.logError(GetType().Name + " on " + SceneObject.Name + ": an endless elasticity is no spring time; the list springs back in " + DefaultElasticity.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s");
        endlessSpringSaid = true;
        return DefaultElasticity;
    }

    private const float DefaultElasticity = 0.1f;
    private bool endlessSpringSaid;

    protected virtual void LateUpdate()
    {
        if (content is null || m_Content is null) return;
        RestoreLostItems();
        EnsureLayoutHasRebuilt();
        UpdateScrollbarVisibility();
        UpdateBounds(false);
        // A view that grew or shrank (a resized window or panel) takes or gives up rows at once: the rows are
        // otherwise measured only when the content moves, and a taller view stood blank below its last row.
        if (m_ViewBounds.Size != m_PrevViewBounds.Size) UpdateBounds(true);
        // The rows made for it were handed to the item callback, which may have closed the list or its content.
        if (content is null || m_Content is null) return;
        var dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // Boxes measured through the transforms carry rounding: a millionth of a unit past the edge is at it.
        if (MathF.Abs(offset.x) < 0.001f) offset.x = 0;
        if (MathF.Abs(offset.y) < 0.001f) offset.y = 0;
        if (!m_Dragging && (offset != Vector2.Zero || m_Velocity != Vector2.Zero) && dt > 0)
        {
            if (offset == Vector2.Zero && isPageMode && totalCount >= 2) offset = PageSnapOffset();
            var p = m_Content.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                // The content never moves on a locked axis: a spring or a speed there (page snapping works sideways)
                // would never die down, and the list would never come to rest.
                if (!(axis == 0 ? horizontal : vertical))
                {
                    m_Velocity[axis] = 0;
                    continue;
                }
                if (movementType == MovementType.Elastic && offset[axis] != 0)
                {
                    var speed = m_Velocity[axis];
                    var goal = m_Content.AnchoredPosition[axis] + offset[axis];
                    p[axis] = SmoothDamp(m_Content.AnchoredPosition[axis], goal, ref speed, SpringTime(), dt);
                    // The spring only nears its goal; within a hundredth of a unit it has arrived and the list rests.
                    if (MathF.Abs(goal - p[axis]) < 0.01f && MathF.Abs(speed) < 1)
                    {
                        p[axis] = goal;
                        speed = 0;
                    }
                    m_Velocity[axis] = speed;
                }
                else if (inertia)
                {
                    // The rate is the share of speed kept per second: a negative one has no real power (NaN for good)
                    // and one above 1 speeds the list up without end, so it is held to 0..1.
                    var keep = decelerationRate >= 0 ? MathF.Min(decelerationRate, 1) : 0;
                    m_Velocity[axis] *= MathF.Pow(keep, dt);
                    if (MathF.Abs(m_Velocity[axis]) < 1) m_Velocity[axis] = 0;
                    p[axis] += m_Velocity[axis] * dt;
                }
                else m_Velocity[axis] = 0;
            }
            if (m_Velocity != Vector2.Zero || p != m_Content.AnchoredPosition)
            {
                if (StopsAtEdges) p += CalculateOffset(p - m_Content.AnchoredPosition);
                SetContentAnchoredPosition(p);
            }
        }
        if (m_Dragging && inertia && dt > 0)
        {
            var now = (m_Content.AnchoredPosition - m_PrevPosition - m_DragShift) / dt;
            m_Velocity = Vector2.Lerp(m_Velocity, now, dt * 10);
        }
        StepScrollTask();
        ReportMove(offset);
    }

    // Once in a frame the list moved or resized: the bars follow and the listeners hear the new position.
    private void ReportMove(Vector2 offset)
    {
        if (m_Content is null) return;
        if (m_ViewBounds != m_PrevViewBounds || m_ContentBounds != m_PrevContentBounds || m_Content.AnchoredPosition != m_PrevPosition)
        {
            UpdateScrollbars(offset);
            // Stored before the listeners hear it: one that moves the list (on to a page, say) has made a move of its
            // own, which the bar and the listeners then hear of next frame. Stored after, that move counted as heard.
            UpdatePrevData();
            onValueChanged.Invoke(normalizedPosition);
        }
    }

    // The offset that settles the content on the nearest boundary between items, one item a view wide.
    private Vector2 PageSnapOffset()
    {
        var unit = 1f / (totalCount - 1);
        var h = horizontalNormalizedPosition;
        var a = (int)(h / unit);
        var b = h - unit * a;
        var c = b / unit;
        if (!float.IsFinite(c)) return Vector2.Zero;
        TDebug.logDebug("unitPercent=" + unit.ToString(System.Globalization.CultureInfo.InvariantCulture));
        TDebug.logDebug("horizontalNormalizedPosition=" + h.ToString(System.Globalization.CultureInfo.InvariantCulture));
        TDebug.logDebug("a=" + a.ToString(System.Globalization.CultureInfo.InvariantCulture));
        TDebug.logDebug("b=" + b.ToString(System.Globalization.CultureInfo.InvariantCulture));
        TDebug.logDebug("c=" + c.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return c > 0.5f ? new Vector2(-c * m_ViewBounds.width, 0) : new Vector2(c * m_ViewBounds.width, 0);
    }

    public static float SmoothDamp(float current, float target, ref float currentVelocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var e = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var goal = current - change;
        var temp = (currentVelocity + omega * change) * dt;
        currentVelocity = (currentVelocity - omega * temp) * e;
        var result = goal + (change + temp) * e;
        if (target - current > 0 == result > target)
        {
            result = target;
            currentVelocity = 0;
        }
        return result;
    }

    public static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    protected void UpdatePrevData()
    {
        m_PrevPosition = m_Content?.AnchoredPosition ?? Vector2.Zero;
        m_DragShift = Vector2.Zero;
        m_PrevViewBounds = m_ViewBounds;
        m_PrevContentBounds = m_ContentBounds;
    }

    protected void UpdateBounds(bool updateItems)
    {
        CheckPlainSettings();
        m_ViewBounds = viewRect.Rect;
        if (content is null || m_Content is null) return;
        m_ContentBounds = GetBounds();
        if (updateItems && UpdateItems(m_ViewBounds, m_ContentBounds))
        {
            CanvasUpdates.ForceUpdateCanvases();
            m_ContentBounds = GetBounds();
        }
        // An item callback among the rows just made that closed the list, or destroyed its content, left no content
        // to measure.
        if (content is null || m_Content is null) return;
        // Content smaller than the view counts as the view's size, grown away from its pivot.
        var size = m_ContentBounds.Size;
        var centre = m_ContentBounds.Center;
        var excess = m_ViewBounds.Size - size;
        var pivot = m_Content.Pivot;
        if (excess.x > 0)
        {
            centre.x -= excess.x * (pivot.x - 0.5f);
            size.x = m_ViewBounds.width;
        }
        if (excess.y > 0)
        {
            centre.y -= excess.y * (pivot.y - 0.5f);
            size.y = m_ViewBounds.height;
        }
        m_ContentBounds = new Rect(centre - size / 2, size);
    }

    private Rect GetBounds()
    {
        if (m_Content is null) return default;
        return BoundsInView(m_Content);
    }

    private Rect BoundsInView(RectTransform rt)
    {
        var r = rt.Rect;
        var m = viewRect.WorldToLocalMatrix * rt.LocalToWorldMatrix;
        var a = m.MultiplyPoint3x4(new Vector3(r.x, r.y, 0));
        var b = m.MultiplyPoint3x4(new Vector3(r.x + r.width, r.y + r.height, 0));
        return Rect.MinMaxRect(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
    }

    /// <summary>The box of a shown item in the viewport's space; empty when it is not shown.</summary>
    public Rect GetBounds4Item(int index)
    {
        if (content is null || m_Content is null) return default;
        var at = index - itemTypeStart;
        if (at < 0 || at >= m_Content.ChildCount) return default;
        return m_Content.GetChild(at) is RectTransform rt ? BoundsInView(rt) : default;
    }

    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted) return offset;
        var v = m_ViewBounds;
        var c = DataBounds();
        if (horizontal)
        {
            var min = c.XMin + delta.x;
            var max = c.XMax + delta.x;
            if (min > v.XMin) offset.x = v.XMin - min;
            else if (max < v.XMax) offset.x = v.XMax - max;
        }
        if (vertical)
        {
            var max = c.YMax + delta.y;
            var min = c.YMin + delta.y;
            if (max < v.YMax) offset.y = v.YMax - max;
            else if (min > v.YMin) offset.y = v.YMin - min;
        }
        return offset;
    }

    // The content holds only the lines in view, which fill the view and no more: measured by them alone, every
    // edge would be at hand, and a clamped list (or a drag that stops at the edges) could never move. The edges are
    // the first and the last item's, each shown line standing for its share of the rows not shown.
    private Rect DataBounds()
    {
        var c = m_ContentBounds;
        if (totalCount < 0 || itemTypeEnd <= itemTypeStart) return c;
        // Counted in lines, as the position is: counted in items, a grid's short last line out of view put its end
        // short of where it lies, and a clamped move stopped there with the last line half hidden.
        var first = Math.Max(0, itemTypeStart) / Math.Max(1, K);
        var shown = Math.Max(1, Lines(itemTypeEnd) - first);
        var vertical = directionSign == -1;
        var element = (vertical ? c.height : c.width) / shown;
        var before = element * first;
        var after = element * Math.Max(0, Lines(totalCount) - Lines(itemTypeEnd));
        return vertical
            ? Rect.MinMaxRect(c.XMin, c.YMin - after, c.XMax, c.YMax + before)
            : Rect.MinMaxRect(c.XMin - before, c.YMin, c.XMax + after, c.YMax);
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.x, 0);
            SetNormalizedPosition(value.y, 1);
        }
    }

    public float horizontalNormalizedPosition { get => GetNormalizedPosition(0); set => SetNormalizedPosition(value, 0); }

    /// <summary>0 with the first item at the top, 1 with the last at the bottom.</summary>
    public float verticalNormalizedPosition { get => GetNormalizedPosition(1); set => SetNormalizedPosition(value, 1); }

    // The axis the rows follow one another on: 1 for a list that runs down, 0 for one that runs sideways.
    private int Along => directionSign == -1 ? 1 : 0;

    // The whole data range counts, not only the shown lines: each shown item stands for its share of it. Across the
    // rows there is only the content: counted as rows there too, a list that runs down was as wide as all its rows
    // were tall, and a written position (0, y) threw its rows a thousand units off to the side.
    private bool Extent(int axis, out float element, out float total, out float start)
    {
        element = total = start = 0;
        if (totalCount < 1 || itemTypeEnd <= itemTypeStart) return false;
        if (axis != Along)
        {
            element = total = axis == 0 ? m_ContentBounds.width : m_ContentBounds.height;
            start = axis == 0 ? m_ContentBounds.XMin : m_ContentBounds.YMax;
            return true;
        }
        // Counted in lines of K items: counted in items, a last line short of K (1000 items in lines of 3) made
        // each line a shade longer than it is, and the end of a long grid lay short of where its position put it.
        var before = itemTypeStart / Math.Max(1, K);
        var shown = Lines(itemTypeEnd) - before;
        element = (axis == 0 ? m_ContentBounds.width : m_ContentBounds.height) / shown;
        total = element * Lines(totalCount);
        start = axis == 0 ? m_ContentBounds.XMin - element * before : m_ContentBounds.YMax + element * before;
        return true;
    }

    private int Lines(int items)
    {
        var k = Math.Max(1, K);
        return (items + k - 1) / k;
    }

    private float GetNormalizedPosition(int axis)
    {
        UpdateBounds(false);
        if (!Extent(axis, out _, out var total, out var start)) return 0.5f;
        var v = m_ViewBounds;
        if (axis == 0)
        {
            if (total <= v.width) return v.XMin > start ? 1 : 0;
            return (v.XMin - start) / (total - v.width);
        }
        if (total <= v.height) return start > v.YMax ? 1 : 0;
        return (start - v.YMax) / (total - v.height);
    }

    protected void SetNormalizedPosition(float value, int axis)
    {
        // A NaN (a script's 0/0) would be written into the content's place and every later step counted from it:
        // the list would show nothing until refilled.
        if (!float.IsFinite(value))
            throw new ArgumentException("A list's normalized position must be a finite number, not " + value.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".");
        // A content the script destroyed a moment ago is none: the list has no rows to place (read through the field,
        // it failed the script's write, or the player's move of the bar, with a bare missing value).
        if (content is null || totalCount < 1 || itemTypeEnd <= itemTypeStart) return;
        EnsureLayoutHasRebuilt();
        UpdateBounds(false);
        if (m_Content is null) return;
        Extent(axis, out _, out var total, out var start);
        var v = m_ViewBounds;
        // Past an end (a script's 1.5, a page index over an old count) the list is held at that end. One without a
        // spring has nothing to bring it back; a springy one, standing still, gives up the rows the jump left behind,
        // and its spring then measured only the few left over the end: it came to rest with none, or with blank
        // space below its last row.
        if (movementType != MovementType.Unrestricted && total > (axis == 0 ? v.width : v.height)) value = Math.Clamp(value, 0f, 1f);
        var local = m_Content.LocalPosition;
        var n = local[axis];
        var to = axis == 0 ? n + v.XMin - value * (total - v.width) - start : n - (start - value * (total - v.height) - v.YMax);
        if (MathF.Abs(to - n) <= 0.01f) return;
        var held = HoldDrag();
        if (!JumpWindow(axis, value, total, to - n))
        {
            local[axis] = to;
            m_Content.LocalPosition = local;
            m_Velocity[axis] = 0;
            UpdateBounds(true);
        }
        KeepDragAcross(held);
    }

    // A move past the whole shown window makes every row anew: walked there line by line, the list made and laid
    // out every line in between (a jump to the end of a thousand rows froze the game for seconds and left a
    // thousand rows in the pool). The window is set up at its new place instead, as a refill from that row would.
    private bool JumpWindow(int axis, float value, float total, float move)
    {
        var along = directionSign == -1 ? 1 : 0;
        if (axis != along || reverseDirection || movementType == MovementType.Unrestricted || inCallback > 0 || Source.prefab is null || m_Content is null) return false;
        var shown = along == 1 ? m_ContentBounds.height : m_ContentBounds.width;
        var view = along == 1 ? m_ViewBounds.height : m_ViewBounds.width;
        var into = value * (total - view);
        // A line's share of the whole extent, as the normalized position counts them.
        var line = total / Lines(totalCount);
        if (!(line > 0) || !float.IsFinite(into) || MathF.Abs(move) <= shown + view) return false;
        var first = Math.Clamp((int)(into / line), 0, Math.Max(0, (totalCount - 1) / K)) * K;
        EmptyContent();
        // A recycle or item callback that closed the list, or destroyed its content, ends the jump: there is no
        // window left to place, and the move is taken as made.
        if (content is null) return true;
        itemTypeStart = itemTypeEnd = first;
        Relayout();
        var rest = into - first / K * line;
        float sum = 0;
        while (sum < view + rest)
        {
            var size = AddLineAtEnd();
            if (size <= 0) break;
            sum += size;
        }
        if (content is not { } rows) return true;
        var p = rows.AnchoredPosition;
        if (along == 1) p.y = rest;
        else p.x = -rest;
        rows.AnchoredPosition = p;
        m_Velocity[axis] = 0;
        UpdateBounds(true);
        // The new window can stand just where the old one stood, as large: the frame's report would find nothing
        // changed, and the bar and the position listeners would never hear of the jump.
        m_PrevContentBounds = default;
        return true;
    }

    // Stored layouts and scripts write these as plain fields, so they are read where the list measures and lays itself
    // out, and a wrong one is put right there, said once. A movement type that is none of the four stopped drags at
    // the edges but neither clamped the wheel nor sprang back, leaving empty space beyond the first row for good; an
    // endless or NaN gap beside an expanding bar made the viewport endlessly narrow and every position NaN.
    private void CheckPlainSettings()
    {
        if ((uint)movementType > (uint)MovementType.Page)
        {
            TDebug.logError(GetType().Name + " on " + SceneObject.Name + ": movementType " + ((int)movementType).ToString(System.Globalization.CultureInfo.InvariantCulture)
                + " is none of Unrestricted (0), Elastic (1), Clamped (2) and Page (3); the list moves as Elastic");
            movementType = MovementType.Elastic;
        }
        if (!float.IsFinite(horizontalScrollbarSpacing)) horizontalScrollbarSpacing = NoGap(nameof(horizontalScrollbarSpacing), horizontalScrollbarSpacing);
        if (!float.IsFinite(verticalScrollbarSpacing)) verticalScrollbarSpacing = NoGap(nameof(verticalScrollbarSpacing), verticalScrollbarSpacing);
    }

    private float NoGap(string field, float value)
    {
        TDebug.logError(GetType().Name + " on " + SceneObject.Name + ": " + field + " " + value.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + " is no gap beside a scroll bar; the list leaves none");
        return 0;
    }

    private bool ScrollingNeeded(int axis)
    {
        var shown = axis == 0 ? m_ContentBounds.width : m_ContentBounds.height;
        return (axis == Along ? Extent(shown) : shown) > (axis == 0 ? m_ViewBounds.width : m_ViewBounds.height) + 0.01f;
    }

    // The content holds only the lines in view: the whole list's extent is a line's share times the data's lines,
    // as the bars' sizes take it, so a long list needs its bar even when its shown lines just fill the view.
    private float Extent(float shownSize) =>
        totalCount >= 1 && itemTypeEnd > itemTypeStart ? MathF.Max(shownSize, shownSize / (Lines(itemTypeEnd) - itemTypeStart / Math.Max(1, K)) * Lines(totalCount)) : shownSize;

    private void UpdateScrollbars(Vector2 offset)
    {
        for (var axis = 0; axis < 2; axis++)
        {
            var bar = axis == 0 ? m_HorizontalScrollbar : m_VerticalScrollbar;
            if (bar is null) continue;
            var contentSize = axis == 0 ? m_ContentBounds.width : m_ContentBounds.height;
            var viewSize = axis == 0 ? m_ViewBounds.width : m_ViewBounds.height;
            if (contentSize > 0 && totalCount >= 1 && itemTypeEnd > itemTypeStart)
                // Counted in lines, as the position is: counted in items, the short last line of a grid made its
                // thumb a sixth smaller at the end than at the start.
                bar.Size = Math.Clamp((viewSize - MathF.Abs(offset[axis])) / (axis == Along ? Extent(contentSize) : contentSize), 0, 1);
            else bar.Size = 1;
            bar.SetValueWithoutNotify(GetNormalizedPosition(axis));
        }
    }

    private void UpdateScrollbarVisibility()
    {
        Show(m_HorizontalScrollbar, horizontalScrollbarVisibility, 0);
        Show(m_VerticalScrollbar, verticalScrollbarVisibility, 1);

        void Show(Scrollbar? bar, ScrollbarVisibility mode, int axis)
        {
            if (bar is null || mode == ScrollbarVisibility.Permanent) return;
            var needed = ScrollingNeeded(axis);
            if (bar.SceneObject.ActiveSelf != needed) bar.SceneObject.SetActive(needed);
        }
    }
}
