using System;
using System.Collections.Generic;
using Engine;
using Engine.UI;

/// <summary>
/// A long list that keeps objects only for the items covering the view plus a margin: items come from one
/// template through a pool and are handed to the scripts with their data index whenever they are shown.
/// Lines of a grid content are added and removed whole. The scrolling half is in RondixRect.Scrolling.cs.
/// </summary>
[Orvella.Lua.LuaPublished]
public abstract partial class RondixRect : SceneBehaviour
{
    public int onePageItemCount = 6;
    public float pageMoveSpeed = 10;
    public Toggle? pageNumItem;
    public RectTransform? pageNumConainer;
    public Button? preBtn, nxtBtn;
    public Dictionary<int, Toggle> pageNumDic { get => m_PageNumDic; set => m_PageNumDic = NotNil(value, nameof(pageNumDic)); }
    private Dictionary<int, Toggle> m_PageNumDic = new();
    private Toggle? _lastToggle;
    private int _curPageIndex = -1;
    public Action<SceneObject, int, int>? onScrollIndex;
    public Action<int, int>? onPageChanged;
    public RondixPrefabSource prefabSource = new();
    public int totalCount;
    public RondixDataSource dataSource = RondixSendIndexSource.Instance;
    protected float threshold;
    public bool reverseDirection;
    public float rubberScale = 1;
    protected int itemTypeStart;
    protected int itemTypeEnd;
    protected int directionSign;
    private float m_ContentSpacing = -1;
    private GridLayoutGroup? m_GridLayout;
    public int m_ContentConstraintCount;
    private bool _inPageMoving;
    public float expandRatio = DefaultExpandRatio;
    public Dictionary<int, Transform> showingItems { get => m_ShowingItems; set => m_ShowingItems = NotNil(value, nameof(showingItems)); }
    private Dictionary<int, Transform> m_ShowingItems = new();
    public Dictionary<Transform, int> showingItems_ { get => m_ShowingItemsByItem; set => m_ShowingItemsByItem = NotNil(value, nameof(showingItems_)); }
    private Dictionary<Transform, int> m_ShowingItemsByItem = new();

    // The list's books: a script may hand it other maps, but a nil would fail every later step and every frame.
    private static T NotNil<T>(T? value, string name) where T : class =>
        value ?? throw new ArgumentNullException(name, "A list's " + name + " can't be nil.");
    public bool isPageMode;

    public int ItemTypeStart => itemTypeStart;
    public int ItemTypeEnd => itemTypeEnd;

    public object[]? objectsToFill
    {
        set => dataSource = value is null ? RondixSendIndexSource.Instance : new RondixArraySource<object>(value);
    }

    protected abstract float GetSize(RectTransform item);
    protected abstract float GetDimension(Vector2 vector);
    protected abstract Vector2 GetVector(float value);
    protected abstract bool UpdateItems(Rect viewBounds, Rect contentBounds);

    protected float contentSpacing
    {
        get
        {
            if (m_ContentSpacing >= 0) return m_ContentSpacing;
            m_ContentSpacing = 0;
            if (content is null) return 0;
            if (content.SceneObject.GetComponent<HorizontalOrVerticalLayoutGroup>() is { } group) m_ContentSpacing = group.Spacing;
            m_GridLayout = content.SceneObject.GetComponent<GridLayoutGroup>();
            if (m_GridLayout is not null) m_ContentSpacing = MathF.Abs(GetDimension(m_GridLayout.Spacing));
            return m_ContentSpacing;
        }
    }

    protected GridLayoutGroup? GridLayout => contentSpacing >= 0 ? m_GridLayout : null;

    protected int contentConstraintCount
    {
        get
        {
            if (m_ContentConstraintCount > 0) return m_ContentConstraintCount;
            m_ContentConstraintCount = 1;
            if (content?.SceneObject.GetComponent<GridLayoutGroup>() is { } grid)
            {
                if (grid.Constraint == GridConstraint.Flexible) TDebug.logWarning("[RondixRect] Flexible not supported yet");
                m_ContentConstraintCount = grid.ConstraintCount;
            }
            return m_ContentConstraintCount;
        }
    }

    // Counted in whole numbers: through a float, a count past 2^24 rounded to a neighbour, losing the last page or
    // adding one past the data, whose first item then lay beyond the largest index.
    public int PageCount => totalCount <= 0 ? 0 : (int)(((long)totalCount + PageSize - 1) / PageSize);

    // A page holds at least one item: the count of pages and the item each page scrolls to agree on that.
    private int PageSize => Math.Max(1, onePageItemCount);

    public int CurrentPage
    {
        get => _curPageIndex;
        set => _curPageIndex = Math.Clamp(value, 0, Math.Max(0, PageCount - 1));
    }

    // A script that sets prefabSource or dataSource to nil means "none": the list goes on without a template (its
    // refills do nothing, as for a list whose template gives none) or with the shared index source, instead of
    // failing at every step, and every frame, with a bare null reference.
    internal RondixPrefabSource Source
    {
        get
        {
            if (prefabSource is not null) return prefabSource;
            TDebug.logError(GetType().Name + " on " + SceneObject.Name + ": prefabSource was set to nil; the list has no item template until one is given");
            return prefabSource = new RondixPrefabSource();
        }
    }

    public int PoolCreated => Source.Spawned;

    /// <summary>How many of those wait in the pool, unshown.</summary>
    public int PoolWaiting => Source.pool?.Count ?? 0;

    protected virtual void Awake()
    {
        ScrollAwake();
    }

    protected virtual void Start()
    {
        if (preBtn is null || nxtBtn is null) return;
        hookedNext = nxtBtn;
        hookedPrevious = preBtn;
        nxtBtn.OnClick.AddListener(onNext = () => Turn(1));
        preBtn.OnClick.AddListener(onPrevious = () => Turn(-1));
        SetPageNum(0, false);
    }

    // Taken away in the frame of a click (itself, its object, or a panel above it), its handlers stay on the buttons
    // until the frame ends: that click is no longer this list's, and it turned a page the list never shows.
    private void Turn(int by)
    {
        if (ObjectLifetime.IsGoing(this)) return;
        SetPageNum(_curPageIndex + by, false);
    }

    // The page buttons belong to the panel and may outlive the list: a destroyed list lets go of them, or each
    // click would turn its dead pages and tell the script of a page change in a list that is gone.
    protected virtual void OnDestroy()
    {
        if (onNext is not null) hookedNext?.OnClick.RemoveListener(onNext);
        if (onPrevious is not null) hookedPrevious?.OnClick.RemoveListener(onPrevious);
        hookedNext = hookedPrevious = null;
        onNext = onPrevious = null;
    }

    private Button? hookedNext, hookedPrevious;
    private Action? onNext, onPrevious;

    private int K => contentConstraintCount;

    private void ShiftContent(Vector2 by)
    {
        // A callback of the line just placed may have destroyed the list, its content with it: nothing is left to shift.
        if (content is null) return;
        content.AnchoredPosition += by;
        m_PrevPosition += by;
        m_ContentStartPosition += by;
    }

    private void Fill(Transform item, int index, int mode)
    {
        inCallback++;
        filling.Add(index);
        try
        {
            if (onScrollIndex is not null)
                // One that closes the list, or destroys its row, leaves those after it untold of a row that is gone.
                ListenerWalk.Raise(ref onScrollIndex, (Item: item.SceneObject, Index: index, Mode: mode), static (l, s) => l(s.Item, s.Index, s.Mode), "a list's item callback", item.SceneObject);
            else (dataSource ?? RondixSendIndexSource.Instance).ProvideData(item, index);
        }
        finally
        {
            filling.RemoveAt(filling.Count - 1);
            inCallback--;
        }
    }

    // The indexes whose rows are being filled, innermost last.
    private readonly List<int> filling = new();

    // The script's item, set-up and recycle callbacks run while the list is placing or taking back a row: a
    // rebuild asked for from there would empty and refill the window under the step that is still counting it.
    private int inCallback;

    private void RefuseFromCallback(string call)
    {
        if (inCallback > 0)
            throw new InvalidOperationException(call + " can't be called from the list's own item callbacks; call it after they return");
    }

    protected RectTransform InstantiateNextItem(int index) => PlaceItem(index, true);

    private RectTransform PlaceItem(int index, bool fill)
    {
        SceneObject go;
        inCallback++;
        try
        {
            go = Source.GetObject();
        }
        finally
        {
            inCallback--;
        }
        var rt = (RectTransform)go.Transform;
        rt.SetParent(content, false);
        go.SetActive(true);
        rt.SetAsLastSibling();
        // Placed before the script fills it: a fill that raises costs that row's text, not the list's books.
        showingItems[index] = rt;
        showingItems_[rt] = index;
        if (fill) GuardedFill(rt, index, 0);
        return rt;
    }

    // A fill that raises costs that row's text, never the window's books or the other rows. It is told once for
    // each fill callback: one that always raises would otherwise log a line for every row scrolled in, each with its
    // own index. A new callback (bound again, or another source) is told afresh.
    private void GuardedFill(Transform item, int index, int mode)
    {
        try
        {
            Fill(item, index, mode);
        }
        catch (Exception ex)
        {
            var callback = (object?)onScrollIndex ?? dataSource ?? RondixSendIndexSource.Instance;
            if (ReferenceEquals(callback, toldFailingFill)) return;
            toldFailingFill = callback;
            Log.Exception(ex, GetType().Name + " on " + SceneObject.Name + ": filling item " + index + " failed");
        }
    }

    // The fill callback whose failure was last told.
    private object? toldFailingFill;

    protected void RecycleItem(Transform item)
    {
        // Refused before the pool takes it: pooled, a script's own object would be handed out later as a row.
        if (!showingItems_.TryGetValue(item, out var index))
            throw new InvalidOperationException("the list's content holds an object that the list did not place: " + item.SceneObject.Name);
        inCallback++;
        try
        {
            Source.ReturnObject(item);
        }
        finally
        {
            inCallback--;
        }
        showingItems.Remove(index);
        showingItems_.Remove(item);
    }

    // A script destroyed the item template: the list shows what its pool still holds and makes no more, said once
    // instead of at every step that would add a line.
    private bool CanPlace()
    {
        if (content is null) return false;
        if (rowsDestroyedBySetUp) return Source.HasWaiting;
        if (Source.CanGive) return true;
        if (!templateLostSaid) TDebug.logError(GetType().Name + " on " + SceneObject.Name + ": the item template has been destroyed; the list makes no more rows");
        templateLostSaid = true;
        return false;
    }

    private bool templateLostSaid;

    // The script's set-up callback destroys the very rows it is handed: every row made would be gone by the frame's
    // end and made again in the next. The list makes none until it is refilled or cleared, said once; the rows it
    // made before wait in the pool and are still shown.
    private bool rowsDestroyedBySetUp;

    // Items just placed have no layout yet; the layout pass gives them their places before they are measured.
    private static void Relayout() => CanvasUpdates.ForceUpdateCanvases();

    /// <summary>Adds one line at the end and returns its size; refused from inside the list's own item callbacks.</summary>
    public float NewItemAtEnd()
    {
        // From a fill the line would go in before the row being placed is counted: it would get that row's index
        // again, and a callback that adds a line for its last row would add lines until the calls nest too deeply.
        RefuseFromCallback(nameof(NewItemAtEnd));
        return AddLineAtEnd();
    }

    protected float AddLineAtEnd()
    {
        // An unbounded list ends at the largest index: counted on past it, the rows' indices wrapped to negative.
        if (content is null || itemTypeEnd >= LastEnd) return 0;
        float size = 0;
        var n = K - content.ChildCount % K;
        for (var i = 0; i < n && CanPlace(); i++)
        {
            var item = InstantiateNextItem(itemTypeEnd);
            size = MathF.Max(size, GetSize(item));
            itemTypeEnd++;
            if (itemTypeEnd >= LastEnd) break;
        }
        Relayout();
        GrowThreshold(size);
        if (reverseDirection) ShiftContent(-GetVector(size));
        return size;
    }

    private int LastEnd => totalCount >= 0 ? totalCount : int.MaxValue;

    // An endless ratio (a script's math.huge, or one so large that the margin overflows) made the margin endless: no
    // row was ever taken back, and a long scroll kept an object for every row it passed. The usual ratio is taken
    // instead, said once.
    private void GrowThreshold(float size)
    {
        if (!(size * expandRatio < float.PositiveInfinity))
        {
            TDebug.logError(GetType().Name + " on " + SceneObject.Name + ": expandRatio " + expandRatio.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + " is no margin; the list keeps one of " + DefaultExpandRatio.ToString(System.Globalization.CultureInfo.InvariantCulture) + " lines");
            expandRatio = DefaultExpandRatio;
        }
        threshold = MathF.Max(threshold, size * expandRatio);
    }

    private const float DefaultExpandRatio = 1.5f;

    protected float NewItemAtStart()
    {
        // An unbounded list begins at the smallest index, as it ends at the largest: counted back past it, the rows'
        // indices wrapped round to the largest.
        if (content is null || (totalCount >= 0 && itemTypeStart - K < 0) || itemTypeStart == int.MinValue) return 0;
        float size = 0;
        for (var i = 0; i < K && CanPlace() && itemTypeStart > int.MinValue; i++)
        {
            // Counted once the item is placed: a template that can't be copied any more leaves the window as it was.
            var item = InstantiateNextItem(itemTypeStart - 1);
            itemTypeStart--;
            item.SetAsFirstSibling();
            size = MathF.Max(size, GetSize(item));
        }
        GrowThreshold(size);
        if (!reverseDirection) ShiftContent(GetVector(size));
        Relayout();
        return size;
    }

    protected float DeleteItemAtEnd()
    {
        if (content is null || content.ChildCount == 0) return 0;
        if ((m_Dragging || m_Velocity != Vector2.Zero) && totalCount >= 0 && itemTypeStart < K) return 0;
        float size = 0;
        for (var i = 0; i < K; i++)
        {
            var last = (RectTransform)content.GetChild(content.ChildCount - 1);
            size = MathF.Max(size, GetSize(last));
            RecycleItem(last);
            itemTypeEnd--;
            if (itemTypeEnd % K == 0 || content.ChildCount == 0) break;
        }
        if (reverseDirection) ShiftContent(GetVector(size));
        Relayout();
        return size;
    }

    protected float DeleteItemAtStart()
    {
        if (content is null || content.ChildCount == 0) return 0;
        if ((m_Dragging || m_Velocity != Vector2.Zero) && totalCount >= 0 && itemTypeEnd >= totalCount - 1) return 0;
        if (PastLastRow()) return 0;
        float size = 0;
        for (var i = 0; i < K; i++)
        {
            var first = (RectTransform)content.GetChild(0);
            size = MathF.Max(size, GetSize(first));
            RecycleItem(first);
            itemTypeStart++;
            if (content.ChildCount == 0) break;
        }
        if (!reverseDirection) ShiftContent(-GetVector(size));
        Relayout();
        return size;
    }

    // Pushed past its last row (a wheel turn at the end of a springy list), the list keeps the rows before it: the
    // spring brings them back into view. Given up, the spring measured only the rows left over the end and came to
    // rest with none, or with blank space after the last row.
    private bool PastLastRow()
    {
        if (reverseDirection || totalCount < 1 || itemTypeEnd < totalCount || movementType == MovementType.Unrestricted) return false;
        var last = GetBounds4Item(itemTypeEnd - 1);
        if (last.width <= 0 && last.height <= 0) return false;
        var view = viewRect.Rect;
        return directionSign == -1 ? last.YMin > view.YMin + 0.01f : last.XMax < view.XMax - 0.01f;
    }

    // A script that destroys one of the shown rows (or takes it out of the content) leaves a hole that the window
    // still counts: every later line added or removed would be off by one, and GetGoByIndex would hand out the
    // dead row. The row is made again for its index, in its place, so the books and the rows on screen agree.
    protected void RestoreLostItems()
    {
        if (content is null || showingItems.Count == 0 || Source.prefab is null) return;
        List<int>? lost = null;
        foreach (var (index, item) in showingItems)
        {
            if (IsLost(item)) (lost ??= new()).Add(index);
        }
        if (lost is null) return;
        lost.Sort();
        foreach (var index in lost)
        {
            showingItems_.Remove(showingItems[index]);
            showingItems.Remove(index);
        }
        foreach (var index in lost)
        {
            if (index < itemTypeStart || index >= itemTypeEnd) continue;
            // With its template destroyed too the list can make no row: the window gives up its last rows instead,
            // which stand in for the lost one, so it stays whole, only shorter.
            while ((!Source.CanGive || rowsDestroyedBySetUp) && index < itemTypeEnd)
            {
                if (showingItems.TryGetValue(itemTypeEnd - 1, out var last)) RecycleItem(last);
                itemTypeEnd--;
            }
            if (index >= itemTypeEnd) continue;
            var item = InstantiateNextItem(index);
            // The script's own fill destroyed the row it was handed again: made and filled anew each frame it would
            // be destroyed each frame. The row stands there unfilled until the index is shown anew, said once.
            if (LostOrGoing(item))
            {
                Unbook(item);
                if (!selfDestroyedSaid) TDebug.logWarning(GetType().Name + " on " + SceneObject.Name + ": the item callback destroyed row " + index + " again; it stays unfilled until it is shown anew");
                selfDestroyedSaid = true;
                inCallback++;
                try
                {
                    item = PlaceItem(index, false);
                }
                finally
                {
                    inCallback--;
                }
                // Even an unfilled row is destroyed as it is made (by the set-up callback): the window gives it up as
                // above, and the list makes no more rows, each of which would go the same way, every frame.
                if (LostOrGoing(item))
                {
                    Unbook(item);
                    if (!rowsDestroyedBySetUp) TDebug.logError(GetType().Name + " on " + SceneObject.Name + ": the rows it makes are destroyed as soon as they are made (by the item set-up callback?); the list makes no more rows until it is refilled");
                    rowsDestroyedBySetUp = true;
                    for (var last = itemTypeEnd - 1; last > index; last--)
                    {
                        if (showingItems.TryGetValue(last, out var t) && !IsLost(t)) RecycleItem(t);
                    }
                    itemTypeEnd = index;
                    continue;
                }
            }
            // Before the first row of a later index; a destroyed row may still sit in the content until the frame ends.
            for (var i = 0; i < content.ChildCount; i++)
            {
                var child = content.GetChild(i);
                if (showingItems_.TryGetValue(child, out var at) && at > index && !child.IsDestroyed)
                {
                    item.SetSiblingIndex(child.GetSiblingIndex());
                    break;
                }
            }
        }
        Relayout();
    }

    private bool IsLost(Transform? item) => item is null || item.IsDestroyed || item.SceneObject.IsDestroyed || !ReferenceEquals(item.Parent, content);

    private bool LostOrGoing(Transform item) => IsLost(item) || item.IsDestroyDue || item.SceneObject.IsDestroyDue;

    // A row on its way out leaves the books and the content at once: it stays the script's until it is gone.
    private void Unbook(Transform item)
    {
        if (showingItems_.Remove(item, out var index)) showingItems.Remove(index);
        if (item.IsDestroyed || !ReferenceEquals(item.Parent, content)) return;
        // Hidden too, or it would be drawn out of place where it waits for the end of the frame.
        item.SceneObject.SetActive(false);
        item.SetParent(content!.Parent, false);
    }

    private bool selfDestroyedSaid;

    // Runs one add or remove step repeatedly while the edge test, given the running total, still holds.
    protected static float Repeat(Func<float> step, Func<float, bool> more)
    {
        float total = step();
        if (total <= 0) return 0;
        while (more(total))
        {
            var s = step();
            if (s <= 0) break;
            total += s;
        }
        return total;
    }

    private void EmptyContent()
    {
        if (content is null) return;
        for (var i = content.ChildCount - 1; i >= 0; i--)
        {
            // A recycle callback that closes the list, or destroys its content, ends the emptying: nothing is left.
            if (content is not { } rows) return;
            if (i < rows.ChildCount) RecycleItem(rows.GetChild(i));
        }
    }

    public void RefillCells(int offset = 0)
    {
        RefuseFromCallback(nameof(RefillCells));
        rowsDestroyedBySetUp = false;
        RestoreLostItems();
        pendingRefresh = null;
        if (content is null || Source.prefab is null) return;
        var held = HoldDrag();
        StopMovement();
        itemTypeStart = itemTypeEnd = WindowStart(reverseDirection ? FromCount(offset) : offset, !reverseDirection);
        var onLine = reverseDirection && StartOnLine();
        if (totalCount >= 0 && itemTypeStart % K != 0) TDebug.logWarning("Grid will become strange since we can't fill items in the first line");
        EmptyContent();
        Relayout();
        var want = directionSign == -1 ? viewRect.Rect.height : viewRect.Rect.width;
        float sum = onLine ? MathF.Max(0, AddLineAtEnd()) : 0;
        while (want > 0 && sum < want)
        {
            var s = reverseDirection ? NewItemAtStart() : AddLineAtEnd();
            if (s <= 0) break;
            sum += s;
        }
        // An item callback that destroyed the list (or its content) ends the fill: there is no window left to place.
        if (content is null) return;
        if (totalCount < 0 && !reverseDirection && itemTypeEnd == int.MaxValue && sum < want)
            TDebug.logError(GetType().Name + " on " + SceneObject.Name + ": RefillCells: offset " + offset
                + " leaves too few indexes before the largest, " + int.MaxValue + ", to fill the window; the list ends there");
        var p = content.AnchoredPosition;
        if (directionSign == -1) p.y = 0;
        else p.x = 0;
        content.AnchoredPosition = p;
        KeepDragAcross(held);
        UpdateBounds(false);
        RefilledBars();
        ResetPageView();
    }

    // The index an offset counted back from the count names, held to the whole numbers: a far offset (a script's
    // -2^31 for "the very end") wrapped round to the other end of the data.
    private int FromCount(int offset) => (int)Math.Clamp((long)totalCount - offset, int.MinValue, int.MaxValue);

    // A refill's offset counts rows into the data: one before the first row or past the last would hand the item
    // callback indices the data does not have (and a window from there never comes back to it). A bounded list
    // starts at its nearest line instead; an unbounded one has a row for every index. A window that grows toward
    // the end starts at the first item of the nearest line, so a grid past its end shows its last line in its
    // columns; one that grows toward the start ends after the first line at the least.
    private int WindowStart(int start, bool growsAtEnd)
    {
        if (totalCount < 0) return start;
        if (growsAtEnd) return start >= totalCount ? Math.Max(0, totalCount - 1) / K * K : Math.Max(0, start);
        return start < 1 ? Math.Min(K, totalCount) : Math.Min(start, totalCount);
    }

    // A window that fills toward the start adds whole lines before its start: begun inside a line of a grid (the
    // last line of a count that is no multiple of the line, say), every line it adds would straddle two of the
    // grid's, and the first items would never be reached. It begins at the start of that line instead, which it
    // fills first (true when it moved, and that line is still to add).
    private bool StartOnLine()
    {
        if (totalCount < 0 || K <= 1 || itemTypeStart <= 0 || itemTypeStart % K == 0) return false;
        itemTypeStart = itemTypeEnd = (itemTypeStart - 1) / K * K;
        return true;
    }

    // The bars take the new window and count at once (the count alone changes their size); the frame's late step
    // then sees that the list moved and tells onValueChanged, as after any other move.
    private void RefilledBars() => UpdateScrollbars(Vector2.Zero);

    public void RefillCellsFromEnd(int offset = 0)
    {
        RefuseFromCallback(nameof(RefillCellsFromEnd));
        rowsDestroyedBySetUp = false;
        RestoreLostItems();
        pendingRefresh = null;
        if (content is null || Source.prefab is null) return;
        var held = HoldDrag();
        StopMovement();
        itemTypeStart = itemTypeEnd = WindowStart(reverseDirection ? offset : FromCount(offset), reverseDirection);
        var onLine = !reverseDirection && StartOnLine();
        if (totalCount >= 0 && itemTypeStart % K != 0) TDebug.logWarning("Grid will become strange since we can't fill items in the last line");
        EmptyContent();
        Relayout();
        var want = directionSign == -1 ? viewRect.Rect.height : viewRect.Rect.width;
        float sum = onLine ? MathF.Max(0, AddLineAtEnd()) : 0;
        while (sum < want)
        {
            var s = reverseDirection ? AddLineAtEnd() : NewItemAtStart();
            if (s <= 0) break;
            sum += s;
        }
        // An item callback that destroyed the list (or its content) ends the fill: there is no window left to place.
        if (content is null) return;
        if (totalCount < 0 && !reverseDirection && itemTypeStart == int.MinValue && sum < want)
            TDebug.logError(GetType().Name + " on " + SceneObject.Name + ": RefillCellsFromEnd: offset " + offset
                + " leaves too few indexes after the smallest, " + int.MinValue + ", to fill the window; the list begins there");
        var d = MathF.Max(0, sum - want);
        if (reverseDirection) d = -d;
        var p = content.AnchoredPosition;
        if (directionSign == -1) p.y = d;
        else p.x = -d;
        content.AnchoredPosition = p;
        KeepDragAcross(held);
        UpdateBounds(false);
        RefilledBars();
        ResetPageView();
    }

    public void RefreshCells(int mode = 0)
    {
        RefuseFromCallback(nameof(RefreshCells));
        RestoreLostItems();
        pendingRefresh = null;
        // A hidden list's rows are handed their data when it shows again: refreshed now they would run no fill, and
        // the list would come back with the rows of the old data, past a count that shrank too.
        if (content is not null && !IsActiveAndEnabled) pendingRefresh = mode;
        if (content is not null && IsActiveAndEnabled)
        {
            itemTypeEnd = itemTypeStart;
            var i = 0;
            // A row's callback may destroy the list, or its content, in the middle: the walk stops there.
            while (content is { } rows && i < rows.ChildCount)
            {
                // An unbounded list (negative count) has an item for every index: it keeps all its rows.
                if (totalCount < 0 || itemTypeEnd < totalCount)
                {
                    var row = rows.GetChild(i);
                    GuardedFill(row, itemTypeEnd, mode);
                    itemTypeEnd++;
                    // A callback that destroys its own row at once, or takes it out of the content, moves the rows
                    // after it up a place: the next one now stands where it stood, and stepping past it filled every
                    // later row with the data of the one before. The lost row is made again for its index, as any is.
                    if (content is { } after && (EngineObject.IsMissing(row) || !ReferenceEquals(row.Parent, after))) continue;
                    // One it moved among the others goes back to its place: the rows stand in the order of their
                    // indexes, and the walk would step past the row that took its place, or fill it a second time.
                    if (content is not null && row.GetSiblingIndex() != i) row.SetSiblingIndex(i);
                    i++;
                }
                else RecycleItem(rows.GetChild(i));
            }
            if (content is null) return;
            Relayout();
            // The count fell below the whole window: every row it stood on is gone, and nothing would come back
            // in its place (a page scroll toward the rows would run on for ever). The list starts again from its
            // first row, whole lines of a grid kept, instead of standing empty over data it has.
            if (totalCount > 0 && content.ChildCount == 0 && itemTypeStart >= totalCount)
            {
                RefillCells();
                return;
            }
        }
        ResetPageView();
    }

    // The mode of a refresh asked for while the list was hidden, run when it shows again.
    private int? pendingRefresh;

    private void RunPendingRefresh()
    {
        if (pendingRefresh is { } mode) RefreshCells(mode);
    }

    public void RefreshItem(int index)
    {
        // Asked for from a fill of that very row (its own callback, or one of a row it refreshes in turn): that fill
        // is handing the row its data now. Filled again, the callback asked again, until the calls nested too deeply.
        if (filling.Contains(index)) return;
        // A row the script destroyed at once (or took out of the content) is made again before it is refreshed: the
        // refresh went to the lost row, and the one made in its place at the frame's end showed the old data. From
        // the list's own callbacks it is not, as no row is placed there.
        if (inCallback == 0 && showingItems.TryGetValue(index, out var was) && IsLost(was)) RestoreLostItems();
        if (showingItems.TryGetValue(index, out var item) && !IsLost(item)) Fill(item, index, 0);
        else TDebug.logWarning("no index " + index);
    }

    // A lost row is no longer shown: the script gets nil for it, as for any index outside the window, rather than
    // an object that fails at its first use or no longer stands in the list.
    public SceneObject? GetGoByIndex(int index) => showingItems.TryGetValue(index, out var t) && !IsLost(t) ? t.SceneObject : null;

    public void ClearCells()
    {
        RefuseFromCallback(nameof(ClearCells));
        rowsDestroyedBySetUp = false;
        RestoreLostItems();
        pendingRefresh = null;
        // The rows go; the data source stays the script's, so that rows shown after the clear are filled as before.
        itemTypeStart = itemTypeEnd = totalCount = 0;
        EmptyContent();
        if (!this) return;
        Relayout();
        ResetPageView();
    }

    public void SrollToCell(int index, float speed, Action? onFinished = null) => StartScroll(index, speed, onFinished, false);

    private bool StartScroll(int index, float speed, Action? onFinished, bool pageMove)
    {
        var i = index;
        if (totalCount >= 0 && totalCount < index) i = totalCount;
        if (index < 0) i = 0;
        if (totalCount >= 0 && (i < 0 || i >= totalCount))
        {
            TDebug.logWarning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "invalid index {0}", i));
            return false;
        }
        if (!(speed > 0))
        {
            TDebug.logWarning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "invalid speed {0}", speed));
            return false;
        }
        // A newer scroll supersedes the running one; a page move it carried ends with it.
        if (scrollTask is { PageMove: true }) _inPageMoving = false;
        scrollTask = new ScrollTask(i, speed, onFinished) { PageMove = pageMove };
        return true;
    }

    private sealed class ScrollTask
    {
        public readonly int Index;
        public readonly float Speed;
        public readonly Action? Done;
        public bool Waited;
        public bool PageMove;

        public ScrollTask(int index, float speed, Action? done)
        {
            Index = index;
            Speed = speed;
            Done = done;
        }
    }

    private ScrollTask? scrollTask;

    public bool IsScrollingToCell => scrollTask is not null;

    // One frame of the scroll to an item: moves toward it at the task's speed and ends on it or at an end.
    private void StepScrollTask()
    {
        var task = scrollTask;
        if (task is null || content is null) return;
        if (!task.Waited)
        {
            task.Waited = true;
            return;
        }
        if (m_Dragging) return;
        var dt = Time.DeltaTime;
        // A frame's step goes at most one view's length: past it every row in between was made for that one frame,
        // and an infinite speed (a script's "at once") pushed the content to infinity. The list then arrives within
        // a few frames, a screenful at a time, its rows coming and going as in any scroll.
        // A view folded to nothing shows no row and bounds no step: the jump waits for it to open.
        var reach = directionSign == -1 ? viewRect.Rect.height : viewRect.Rect.width;
        if (!(reach > 0)) return;
        var step = dt * task.Speed;
        if (!(step <= reach)) step = reach;
        float move = 0;
        var last = false;
        var reachedEnd = false;
        // The data shrank under the running scroll: its row is gone, and the scroll ends where the list stands
        // instead of pushing the content past its end for ever.
        if (totalCount >= 0 && task.Index >= totalCount) reachedEnd = true;
        else if (task.Index < itemTypeStart) move = -step;
        else if (task.Index >= itemTypeEnd) move = step;
        else
        {
            var v = viewRect.Rect;
            var b = GetBounds4Item(task.Index);
            float offset = directionSign switch
            {
                -1 => reverseDirection ? v.YMin - b.YMin : v.YMax - b.YMax,
                1 => reverseDirection ? b.XMax - v.XMax : b.XMin - v.XMin,
                _ => 0,
            };
            if (totalCount >= 0)
            {
                if (offset > 0 && itemTypeEnd == totalCount && !reverseDirection)
                {
                    var l = GetBounds4Item(totalCount - 1);
                    if ((directionSign == -1 && l.YMin > v.YMin) || (directionSign == 1 && l.XMax < v.XMax)) reachedEnd = true;
                }
                else if (offset < 0 && itemTypeStart == 0 && reverseDirection)
                {
                    var f = GetBounds4Item(0);
                    if ((directionSign == -1 && f.YMax < v.YMax) || (directionSign == 1 && f.XMin > v.XMin)) reachedEnd = true;
                }
            }
            if (!reachedEnd)
            {
                var m = step;
                if (MathF.Abs(offset) < m)
                {
                    move = offset;
                    last = true;
                }
                else move = MathF.Sign(offset) * m;
            }
        }
        if (!reachedEnd && move != 0)
        {
            ShiftContent(GetVector(move));
            UpdateBounds(true);
        }
        if (!reachedEnd && !last) return;
        scrollTask = null;
        if (task.PageMove) _inPageMoving = false;
        StopMovement();
        // The last step is told like every move before it; storing the previous data alone would leave the bars
        // and the position listeners where the list stood one step before it arrived.
        ReportMove(Vector2.Zero);
        UpdatePrevData();
        task.Done?.Invoke();
    }

    public void SetPageNum(int index, bool force)
    {
        // A hidden list moves toward no page: the move its refill began waits for it to be shown, and a turn asked
        // meanwhile (a panel choosing the page it opens on) replaces that move rather than being refused for it.
        if (PageCount < 1 || (_inPageMoving && IsActiveAndEnabled)) return;
        var old = _curPageIndex;
        CurrentPage = index;
        if (_curPageIndex == old && !force) return;
        if (pageNumDic.TryGetValue(_curPageIndex, out var toggle))
        {
            if (_lastToggle is not null && !_lastToggle.IsDestroyed) _lastToggle.IsOn = false;
            toggle.IsOn = true;
            _lastToggle = toggle;
        }
        _inPageMoving = StartScroll(PageSize * _curPageIndex, pageMoveSpeed, () => _inPageMoving = false, true);
        // A refresh or refill from inside the page callback re-reports the page it is on: that report is skipped,
        // or a callback that refreshes its rows would call itself until the calls nest too deeply.
        if (onPageChanged is null || (reportingPage && _curPageIndex == old)) return;
        var outer = reportingPage;
        reportingPage = true;
        // Each listener hears the turn, whichever raises (the first failure still goes on) or was taken off by the one
        // before it; a turn made from inside is told to every one, and this turn to none after it.
        var report = ++pageReports;
        var now = _curPageIndex;
        try
        {
            ListenerWalk.Raise(ref onPageChanged, h =>
            {
                if (report == pageReports) h(old, now);
            }, "page listener of " + Name, this);
        }
        finally
        {
            reportingPage = outer;
        }
    }

    private bool reportingPage;
    private int pageReports;

    public bool InPageMoving => _inPageMoving;

    protected void ResetPageView()
    {
        if (preBtn is null || nxtBtn is null) return;
        _inPageMoving = false;
        if (pageNumItem is not null && pageNumConainer is not null)
        {
            foreach (var t in pageNumDic.Values)
            {
                if (!t.IsDestroyed) Destroy(t.SceneObject);
            }
            pageNumDic.Clear();
            for (var i = 0; i < PageCount && IndicatorTemplateAlive() && IndicatorParentOutside(); i++)
            {
                var copy = Instantiate(pageNumItem.SceneObject, pageNumConainer, false);
                copy.Transform.LocalScale = Vector3.One;
                var toggle = copy.GetComponent<Toggle>()!;
                // Each dot starts off, whatever the template stood at: the page set below switches its own one on.
                toggle.SetIsOnWithoutNotify(false);
                pageNumDic[i] = toggle;
                copy.SetActive(true);
            }
        }
        SetPageNum(_curPageIndex, true);
    }

    // A script destroyed the indicator template (with the dots' parent, say): the pages turn on without dots,
    // said once, rather than every refill and refresh failing after its rows were done.
    private bool IndicatorTemplateAlive()
    {
        if (pageNumItem is { IsDestroyed: false } && !pageNumItem.SceneObject.IsDestroyed) return true;
        if (!indicatorLostSaid) TDebug.logError(GetType().Name + " on " + SceneObject.Name + ": the page indicator template has been destroyed; the pages have no dots");
        indicatorLostSaid = true;
        return false;
    }

    private bool indicatorLostSaid;

    // A dots' parent inside the template (the template itself, say) takes each new dot into the template, so every
    // later one copies all those before it: the objects double with each page until a refill freezes the game.
    private bool IndicatorParentOutside()
    {
        if (!pageNumConainer!.IsChildOf(pageNumItem!.Transform)) return true;
        if (!indicatorInsideSaid) TDebug.logError(GetType().Name + " on " + SceneObject.Name + ": the page indicator parent is inside its template; the pages have no dots");
        indicatorInsideSaid = true;
        return false;
    }

    private bool indicatorInsideSaid;
}
