using System;
using Engine;
using Engine.UI;

/// <summary>
/// A scroll view that rests on whole pages: a drag of at least <see cref="dragThreshold"/> pixels steps one page
/// the way the drag first moved, then the view glides there for 1 / <see cref="smooting"/> seconds and the
/// scripts hear "ScrollRectPageChanged" with the page. The content follows the pointer as any scroll view's does.
/// </summary>
[Orvella.Lua.LuaPublished]
public class ScrollRectPage : ScrollRect
{
    private ScrollRect? rect;
    public bool disableDrag;
    public float dragThreshold = 100;
    public float pageCount = 2;
    private float[] page = Array.Empty<float>();
    public float smooting = 4;
    private float startTime;
    private float targethorizontal;
    // The page the glide under way is going to.
    private int targetPage;
    private bool isDrag;
    private bool stopMove = true;
    private int curPageIndex;
    private float dragBeginDelta;
    private float dragBeginPos;
    private float dragEndPos;
    // The drag under way began while dragging was switched off: it was never taken, so its end is not a page step.
    private bool beginRefused;
    // The lock as the pager woke with it, the template's: only that one is lifted at the start.
    private bool disableDragAtWake;

    /// <summary>True while a glide to a page runs.</summary>
    public bool IsMoving => !stopMove && !isDrag;

    public void InitPageCount(int count)
    {
        page = PageTable.Build(count, nameof(count));
        pageCount = count;
        // A glide under way goes on to its page among the pages there are now: aimed at the old table's place, it
        // came to rest between two of the new pages, or on another page than the one it was sent to.
        if (!stopMove && !isDrag && page.Length > 0) targethorizontal = page[targetPage = Math.Min(targetPage, page.Length - 1)];
    }

    protected virtual void Awake() => disableDragAtWake = disableDrag;

    // The start lifts the lock the template woke with; one a script set since (a panel that locks the pager as soon
    // as it adds it, or from its own start run first) is the script's, and stays.
    protected virtual void Start()
    {
        rect = GetComponent<ScrollRect>() ?? this;
        if (disableDrag == disableDragAtWake) disableDrag = false;
    }

    private ScrollRect View => rect ?? this;

    // A script that calls a drag handler without its event is refused before anything changes: half begun, the
    // pager held a drag no finger would end, and its glide stood still between pages.
    public override void OnBeginDrag(PointerEventData e)
    {
        ArgumentNullException.ThrowIfNull(e);
        beginRefused = disableDrag;
        if (disableDrag) return;
        isDrag = true;
        dragBeginDelta = e.Delta.x;
        dragBeginPos = e.Position.x;
        curPageIndex = PageTable.Nearest(page, View.HorizontalNormalizedPosition);
    }

    // Only a drag the pager took moves the view: the scroll view would follow any finger, even one whose drag was
    // refused, and the refused drag's end glides nowhere, so the view stayed where the finger left it, between pages.
    public override void OnDrag(PointerEventData e)
    {
        if (disableDrag || beginRefused) return;
        base.OnDrag(e);
    }

    public override void OnEndDrag(PointerEventData e)
    {
        ArgumentNullException.ThrowIfNull(e);
        // The scroll view's own drag must end too, or the next drag would start from this one's anchor.
        base.OnEndDrag(e);
        var refused = beginRefused;
        beginRefused = false;
        // A drag taken before dragging was switched off still ends, as one cut short by hiding does; one whose
        // start was refused ends as it began, as nothing: its begin values are an older drag's.
        if (disableDrag)
        {
            if (isDrag) BackToDragStartPage();
            return;
        }
        if (refused) return;
        dragEndPos = e.Position.x;
        var travel = MathF.Abs(dragEndPos - dragBeginPos);
        var chosen = DragStartPage();
        if (travel >= dragThreshold)
        {
            if (dragBeginDelta < 0 && chosen + 1 < page.Length) chosen++;
            else if (dragBeginDelta > 0 && chosen > 0) chosen--;
        }
        isDrag = false;
        if (chosen < page.Length) targethorizontal = page[targetPage = chosen];
        StartGlide();
        Vortan.Events.fire2Lua("ScrollRectPageChanged", chosen);
    }

    // A view hidden in mid-drag never hears the drag end: it glides back to the page the drag left, without a
    // page change for the scripts, instead of staying between pages when shown again.
    protected override void OnDisable()
    {
        base.OnDisable();
        if (isDrag) BackToDragStartPage();
    }

    // The page the drag began on, among the pages there are now: a script that counts the pages again under the
    // finger (a list that reloads) leaves fewer, and the drag stepped from a page gone, reporting one the pager has not.
    private int DragStartPage() => Math.Min(curPageIndex, Math.Max(page.Length - 1, 0));

    private void BackToDragStartPage()
    {
        isDrag = false;
        curPageIndex = DragStartPage();
        if (curPageIndex < page.Length) targethorizontal = page[targetPage = curPageIndex];
        StartGlide();
    }

    // Every glide takes its whole 1 / smooting seconds: one that went on counting from a glide a drag had caught
    // halfway leapt most of the way to its page in its first frame.
    private void StartGlide()
    {
        startTime = 0;
        stopMove = false;
        StopMovement();
    }

    /// <summary>Glides to a page without telling the scripts; an index outside the pages is an error.</summary>
    public void SetScrollRectPage(int index)
    {
        if (index < 0 || index >= page.Length) throw new ArgumentOutOfRangeException(nameof(index), index, "ScrollRectPage has " + page.Length + " pages");
        isDrag = false;
        targethorizontal = page[targetPage = index];
        StartGlide();
    }

    protected virtual void Update()
    {
        if (isDrag || stopMove) return;
        // Real time, as the scroll view under the pages moves: on the game clock a paused or slowed game left the
        // view where the finger let go, between pages. A stalled frame counts as the game's longest step.
        startTime += MathF.Min(Time.UnscaledDeltaTime, Time.MaximumDeltaTime);
        var t = startTime * smooting;
        // As in PageView: a glide speed of NaN, 0 or below lands on the page at once, with one warning, rather than
        // an error a frame or a glide that never ends.
        if (!(smooting > 0) || float.IsNaN(t))
        {
            TDebug.logWarning("ScrollRectPage on {0}: the glide speed {1} is not a positive number; the page is shown at once", SceneObject.Name, smooting);
            t = 1;
        }
        View.HorizontalNormalizedPosition = Mathf.Lerp(View.HorizontalNormalizedPosition, targethorizontal, t);
        if (t >= 1)
        {
            startTime = 0;
            stopMove = true;
        }
    }

    protected override void LateUpdate()
    {
        // The glide owns the motion: no coasting from the drag's last speed.
        if (!stopMove && !isDrag) StopMovement();
        base.LateUpdate();
    }
}
