using System;
using Engine;
using Engine.UI;

namespace UI.Component.ListView;

/// <summary>
/// A circular row: data indices repeat with the data count, so it turns endlessly. Negative plain indices mirror
/// (−1 shows data 1), which the templates' owners rely on. The owner calls <see cref="init"/> once, then
/// <see cref="refresh"/>.
/// </summary>
[Orvella.Lua.LuaPublished]
public class CycleListView : RecyclingRow
{
    public uint moveThreshold = 10;
    public int firstIndex;
    public int indexBeforeDrag;
    public bool isStopDrag;

    protected override int FirstIndex { get => firstIndex; set => firstIndex = value; }

    protected override int DataIndexOf(int index) => getIndex(index);

    public void init()
    {
        rectTransform = Transform as RectTransform;
        KeepLists();
        if (!CanHoldElements()) return;
        targetPosition = start.LocalPosition;
        // Measured before the owner is told of the template: one that refreshes the row from that set-up found it
        // unmeasured and was shown nothing.
        elementWidth = TemplateWidth;
        var own = OwnerWidth;
        maxDisplayedCount = elementWidth > 0 ? Math.Max(1, (int)(own / elementWidth)) : 1;
        left?.SetActive(false);
        right?.SetActive(false);
        // Called again, it keeps the template once, shown or waiting in the pool (where a shrunk row put it): twice
        // in the row, one element would stand for two indices.
        var adopted = Template!.GetComponent<ListElement>();
        if (adopted is null || !(elements.Contains(adopted) || pool.Contains(adopted))) AdoptTemplate();
    }

    public void refresh(int dataCount)
    {
        // A row set up with no start heard so from its init.
        if (dataCount <= 0 || (start is null && !(elementWidth > 0))) return;
        if (!(elementWidth > 0))
        {
            TDebug.logError("CycleListView on " + Name + ": refresh before init, or with a template of no width; nothing is shown");
            return;
        }
        // A start lost since, set to nil or destroyed, is said as the bounded row says it: it showed nothing silently.
        if (!CanHoldElements()) return;
        this.dataCount = dataCount;
        var a = ShownOf(dataCount);
        SetOwnWidth(a);
        // Fewer items than the view holds leave nothing to scroll: a negative bound would push the row past its first
        // item by the shortfall, with an empty place at the focus.
        maxTargetIndex = Math.Max(0, dataCount - maxDisplayedCount);
        // Renumber the row so that the focus lies within one lap, moving the content by as much: no visible jump.
        var f = FocusIndex;
        var m = getIndex(f);
        firstIndex += m - f;
        // A drag under way is judged at its release against where it began, in the same numbers.
        if (isDragging) indexBeforeDrag += m - f;
        var p = start.LocalPosition;
        start.LocalPosition = new Vector3(p.x - (m - f) * elementWidth, p.y, p.z);
        p = start.LocalPosition;
        canDrag = maxDisplayedCount < dataCount;
        // A row that turns has no end to clamp against: the focus keeps its item. Clamped like a bounded row's, one
        // turned onto its last items slid back by up to a view's width whenever new data came.
        var rest = canDrag ? m : Math.Min(maxTargetIndex, m);
        var x = FocusX - rest * elementWidth;
        // Under a stop the finger no longer moves the row: the turn it asked for goes on, and no release restarts it.
        var held = isDragging && !isStopDrag;
        // A turn under way (one the scripts asked for, or the settling after a flick) still arrives where it was going,
        // renumbered with the row: ended at the focus of the moment, it stopped short wherever the data caught it.
        // A row merely standing where it was set up is no turn: it comes to rest on its nearest element.
        if (canDrag && closeToTarget && !held && MathF.Abs(p.x - targetPosition.x) >= 0.001f) x = targetPosition.x - (m - f) * elementWidth;
        targetPosition = new Vector3(x, p.y, p.z);
        // Held by a finger (new data while dragged), the row eases only once it is let go.
        closeToTarget = !held;
        Resize(Math.Min(dataCount, a + 1));
    }

    public int getFocusIndex() => FocusIndex;

    public int getIndex() => getIndex(FocusIndex);

    // In 64 bits: the lowest integer has no 32-bit magnitude.
    public int getIndex(int i) => dataCount > 0 ? (int)(Math.Abs((long)i) % dataCount) : 0;

    public void beginDrag()
    {
        // Lifted while a finger still holds the row, the stop gives the row back to it: the stop's turn went on under
        // the finger and carried the row away from it. The drag is judged from here, as if it began now.
        if (isStopDrag && isDragging)
        {
            closeToTarget = false;
            indexBeforeDrag = FocusIndex;
        }
        isStopDrag = false;
    }

    /// <summary>
    /// Turns to the copy of <paramref name="focusIndex"/> (the last item for one past the data) in the lap nearest the
    /// focus and holds drags until <see cref="beginDrag"/>.
    /// </summary>
    public void stopDrag(int focusIndex)
    {
        if (dataCount <= 0 || start is null) return;
        // An index past the data stops on the last item, as a refill past the end does: taken as it came, the row
        // turned on to that place, laps away, and came to rest on whatever item it showed. Below 0 indices mirror
        // (-k shows k), so one past the data that way stops on the last item too.
        if (focusIndex >= dataCount || focusIndex <= -dataCount) focusIndex = dataCount - 1;
        var f = FocusIndex;
        var q = f / (float)dataCount;
        var lap = (int)MathF.Round(f < 0 ? q - 1 : q, MidpointRounding.ToEven);
        isStopDrag = true;
        var p = start.LocalPosition;
        var target = (long)focusIndex + (long)lap * dataCount;
        // Behind 0 the indices mirror (−k shows k): the place in that lap showing the item counts down from its end.
        if (target < 0)
        {
            var item = getIndex(focusIndex);
            var lapOf = (long)Math.Floor(target / (double)dataCount);
            target = item == 0 ? lapOf * dataCount : (lapOf + 1) * dataCount - item;
        }
        target = NearestShowing(getIndex(focusIndex), f, target);
        targetPosition = new Vector3(FocusX - target * elementWidth, p.y, p.z);
        closeToTarget = true;
    }

    // The focus's lap held the copy to turn to, but a nearer one can lie in the next lap or the one before (the
    // focus at 12 of 10 turned 7 places on to 19 for item 9, not 3 back to 9). Places from 0 up show i mod the
    // count and places behind 0 mirror, so the copies near the focus are looked for on both sides; on a tie the
    // lap's own copy stays.
    private long NearestShowing(int item, int focus, long lapCopy)
    {
        long n = dataCount, f = focus, best = lapCopy, far = Math.Abs(lapCopy - f);
        void Consider(long place)
        {
            if (Math.Abs(place - f) < far)
            {
                best = place;
                far = Math.Abs(place - f);
            }
        }
        static long Floor(long a, long b) => a >= 0 ? a / b : -((-a + b - 1) / b);
        var ahead = Floor(f - item, n) * n + item;
        if (ahead >= 0) Consider(ahead);
        if (ahead + n >= 0) Consider(ahead + n);
        Consider(item);
        var behind = Floor(-f - item, n) * n + item;
        if (behind > 0) Consider(-behind);
        if (behind + n > 0) Consider(-(behind + n));
        Consider(item > 0 ? -item : -n);
        return best;
    }

    public bool hasPre() => maxDisplayedCount < dataCount;

    public bool hasNext() => maxDisplayedCount < dataCount;

    /// <summary>A drag past the threshold lands on the nearest element, and a short flick still moves one toward the drag.</summary>
    protected override void Retarget()
    {
        if (start is null) return;
        var x = start.LocalPosition.x;
        // With nothing to scroll (new data in mid-drag left fewer items than the row holds) the row goes back to
        // where that data placed it: a flick's step would leave an empty place at the focus.
        if (canDrag && MathF.Abs(x - targetPosition.x) > moveThreshold)
        {
            var f = FocusIndex;
            var index = f != indexBeforeDrag ? f : targetPosition.x < x ? f - 1 : f + 1;
            targetPosition = new Vector3(FocusX - index * elementWidth, targetPosition.y, targetPosition.z);
        }
        closeToTarget = true;
    }

    private void Update()
    {
        RestoreLostElements();
        if (start is not null && closeToTarget)
        {
            var moveBack = start.LocalPosition.x < targetPosition.x;
            if (Ease())
            {
                closeToTarget = false;
                start.LocalPosition = targetPosition;
            }
            if (elementWidth > 0) CheckIndex(moveBack);
        }
        var more = maxDisplayedCount < dataCount;
        left?.SetActive(more);
        right?.SetActive(more);
    }

    protected override void CheckIndex(bool moveBack)
    {
        var d = EdgeX - start!.LocalPosition.x;
        var x = d / elementWidth;
        var i = (int)MathF.Floor(x);
        if (d < 0 && moveBack && x - i < 0.01f) i--;
        updateIndex(i);
    }

    public override void OnBeginDrag(PointerEventData e)
    {
        if (isStopDrag || !canDrag) return;
        isDragging = true;
        indexBeforeDrag = FocusIndex;
        closeToTarget = false;
    }

    public override void OnDrag(PointerEventData e)
    {
        if (isStopDrag || start is null) return;
        if (!canDrag)
        {
            Retarget();
            return;
        }
        // Data to scroll came in mid-drag, after the begin was refused: the drag begins here, or easing fought the finger.
        if (!isDragging) OnBeginDrag(e);
        MoveBy(e);
    }

    public override void OnEndDrag(PointerEventData e) => EndDragWithoutEvent();

    protected override void EndDragWithoutEvent()
    {
        // A drag under way when new data left nothing to scroll still brings the row to rest.
        var held = isDragging;
        isDragging = false;
        if (!isStopDrag && (canDrag || held)) Retarget();
    }
}
