using System;
using Engine;
using Engine.UI;

namespace UI.Component.ListView;

/// <summary>
/// A bounded row that eases to rest on whole elements and clamps at both ends. Its owner calls
/// <see cref="refresh"/> with the data count and fills elements through <see cref="ListElement.onRefresh"/>.
/// </summary>
[Orvella.Lua.LuaPublished]
public class ListView : RecyclingRow
{
    public int _firstIndex;

    protected override int FirstIndex { get => _firstIndex; set => _firstIndex = value; }

    private void Awake() => rectTransform = Transform as RectTransform;

    private void Start()
    {
        if (start is null || Template is null) return;
        AdoptTemplateOnce();
    }

    // The template becomes the first waiting element once, at the first frame or at a refresh that comes before it
    // (an owner that fills the row from its own set-up, or gives it its start later). Adopted only at the first
    // frame, such a row had copied the template for every element already, kept one object more than it shows, and
    // the first frame then put its target back where the content stood, so that it came to rest between elements.
    private bool templateAdopted;

    private void AdoptTemplateOnce()
    {
        if (templateAdopted) return;
        templateAdopted = true;
        targetPosition = start!.LocalPosition;
        left?.SetActive(false);
        right?.SetActive(false);
        AdoptTemplateWaiting();
    }

    public void refresh(int dataCount)
    {
        // An owner may set the row up before it is shown, and so before it wakes: its width is still narrowed to its data.
        rectTransform ??= Transform as RectTransform;
        if (!CanHoldElements()) return;
        AdoptTemplateOnce();
        // The owner's set-up of the template closed the row or took its content away.
        if (!this || !CanHoldElements()) return;
        this.dataCount = Math.Max(0, dataCount);
        var a = ShownOf(this.dataCount);
        elementWidth = TemplateWidth;
        if (!(elementWidth > 0)) TDebug.logError("ListView on " + Name + ": its element template has no width; every element stands on the first");
        SetOwnWidth(a);
        var own = rectTransform is null ? a * elementWidth : rectTransform.Rect.width;
        maxTargetIndex = elementWidth > 0 ? this.dataCount - (int)MathF.Floor(own / elementWidth) : 0;
        var count = Math.Min(this.dataCount, a + 1);
        // The elements from the first index on must all be data: a first index past the last full view would
        // hand the owner an index beyond its data.
        _firstIndex = Math.Clamp(Math.Min(_firstIndex, maxTargetIndex), 0, Math.Max(0, this.dataCount - count));
        canDrag = maxDisplayedCount < this.dataCount;
        Resize(count);
        Retarget();
    }

    public bool hasPre() => FocusIndex > 0;

    public bool hasNext() => FocusIndex + maxDisplayedCount < dataCount;

    public int getCurrentIndexNoCheck() => FocusIndex;

    protected override void Retarget()
    {
        if (start is null) return;
        var b = Math.Clamp(FocusIndex, 0, Math.Max(0, dataCount - 1));
        var p = start.LocalPosition;
        targetPosition = new Vector3(FocusX - Math.Min(maxTargetIndex, b) * elementWidth, p.y, p.z);
        // Held by a finger (new data while dragged), the row eases only once it is let go.
        closeToTarget = !isDragging;
    }

    private void Update()
    {
        RestoreLostElements();
        if (!closeToTarget || start is null) return;
        var moveBack = start.LocalPosition.x < targetPosition.x;
        if (Ease()) closeToTarget = false;
        // Re-indexing on the way keeps a long ease from showing the row's end.
        if (elementWidth > 0) CheckIndex(moveBack);
        left?.SetActive(hasPre());
        right?.SetActive(hasNext());
    }

    protected override void CheckIndex(bool moveBack)
    {
        var x = (EdgeX - start!.LocalPosition.x) / elementWidth;
        var i = (int)MathF.Floor(x);
        if (moveBack && x - i < 0.01f) i--;
        i = Math.Clamp(i, 0, Math.Max(0, dataCount - elements.Count));
        updateIndex(i);
    }

    public override void OnBeginDrag(PointerEventData e)
    {
        if (!canDrag) return;
        isDragging = true;
        closeToTarget = false;
    }

    public override void OnDrag(PointerEventData e)
    {
        if (start is null) return;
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
        if (canDrag || held) Retarget();
    }
}
