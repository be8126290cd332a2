using System;
using System.Collections.Generic;
using Engine;
using Engine.UI;

namespace UI.Component.ListView;

/// <summary>
/// What the bounded and the circular row share: a moving content node whose first child is the element template,
/// elements at x = data index × width, a last-in first-out pool, the run that re-indexes elements crossing an edge,
/// and easing toward a target. Only the elements over the view plus one exist, whatever the data count.
/// </summary>
public abstract class RecyclingRow : SceneBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public RectTransform? start;
    public Transform? whereToFocusOn;
    public float speed = 10;
    public int maxDisplayedCount;
    public Transform? leftEdgePoint;
    public SceneObject? left, right;
    public int dataCount;
    public float elementWidth;
    public LinkedList<ListElement> elements = new();
    public Vector3 targetPosition;
    public bool closeToTarget = true;
    public RectTransform? rectTransform;
    public bool canDrag;
    public int maxTargetIndex;
    public List<ListElement> pool = new();
    public bool isDragging;
    public Action<ListElement>? onElementCreated;

    /// <summary>Data index of the first element in <see cref="elements"/>.</summary>
    protected abstract int FirstIndex { get; set; }

    /// <summary>The data index an element is filled with: the plain index, or its wrap on a circular row.</summary>
    protected virtual int DataIndexOf(int index) => index;

    protected abstract void Retarget();

    protected abstract void CheckIndex(bool moveBack);

    protected SceneObject? Template => start is not null && start.ChildCount > 0 ? start.GetChild(0).SceneObject : null;

    /// <summary>
    /// Whether the row has its content node and, under it, the element template; without them it can show nothing,
    /// and says so to its owner.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNullWhen(true, nameof(start))]
    protected bool CanHoldElements()
    {
        if (start is null)
        {
            TDebug.logError(GetType().Name + " on " + Name + ": it has no start to hold its elements; nothing is shown");
            return false;
        }
        // A content node destroyed under the row (a script that cleared the screen's children) is as good as none:
        // the row went on placing elements under it, and showed nothing without a word.
        if (!start)
        {
            TDebug.logError(GetType().Name + " on " + Name + ": its start was destroyed; nothing is shown");
            return false;
        }
        if (Template is null)
        {
            TDebug.logError(GetType().Name + " on " + Name + ": its start " + start.Name + " has no element template (its first child); nothing is shown");
            return false;
        }
        if (whereToFocusOn is null && !toldNoFocus)
        {
            toldNoFocus = true;
            TDebug.logWarning("{0} on {1}: it has no whereToFocusOn; its elements come to rest at x 0 of the row", GetType().Name, Name);
        }
        return true;
    }

    private bool toldNoFocus;

    protected float TemplateWidth => Template?.Transform is RectTransform rt ? rt.Rect.width : 0f;

    /// <summary>The element nearest the focus point, in plain (unwrapped) indices; 0 while there is no width to divide by.</summary>
    protected int FocusIndex
    {
        get
        {
            // Without its focus point the row rests at x 0, where it would go: taken as the first element wherever
            // the row stood, every drag sprang back to the first element and a flick stepped no further than one on.
            if (start is null || !(elementWidth > 0)) return 0;
            return (int)MathF.Round((FocusX - start.LocalPosition.x) / elementWidth, MidpointRounding.ToEven);
        }
    }

    protected float FocusX => whereToFocusOn?.LocalPosition.x ?? 0f;

    /// <summary>How many of <paramref name="count"/> items the view shows; a view count below one shows none, since a
    /// negative one gave the row a negative width and asked for a negative number of elements.</summary>
    protected int ShownOf(int count) => Math.Min(count, Math.Max(0, maxDisplayedCount));

    protected float EdgeX => leftEdgePoint?.LocalPosition.x ?? 0f;

    /// <summary>Makes the template the last shown element, already shown while its owner is told of it.</summary>
    protected void AdoptTemplate()
    {
        var element = TemplateElement();
        // An owner that refreshes the row from this set-up finds the template among the shown elements, as the
        // refresh that follows would.
        KeepLists();
        elements.AddLast(element);
        Created(element);
    }

    private ListElement TemplateElement() => Template!.GetComponent<ListElement>() ?? Template!.AddComponent<ListElement>();

    /// <summary>Makes the template the first waiting element, already waiting while its owner is told of it.</summary>
    protected void AdoptTemplateWaiting()
    {
        var element = TemplateElement();
        // An owner that refreshes the row from this set-up takes the template as its first element: put back only
        // after it, the template was copied for every element and then waited, one object more than the row shows.
        KeepLists();
        pool.Add(element);
        Created(element);
        if (element && pool.Contains(element)) element.SceneObject.SetActive(false);
    }

    // The element list and the pool are the scripts' to write between frames: a nil one is empty, where the row
    // failed in every frame and at every refresh from then on.
    protected void KeepLists()
    {
        elements ??= new LinkedList<ListElement>();
        pool ??= new List<ListElement>();
    }

    protected ListElement TakeElement()
    {
        KeepLists();
        ListElement? element = null;
        // A waiting element its owner destroyed is dropped: handed out, it would leave a hole in the row for good. One
        // a script put back while the row still shows it is no waiting element: handed out, it stood for two indices.
        while (pool.Count > 0 && (!element || elements.Contains(element!)))
        {
            element = pool[^1];
            pool.RemoveAt(pool.Count - 1);
        }
        if (element && elements.Contains(element!)) element = null;
        if (!element)
        {
            var copy = (SceneObject)Instantiate(Template!, start, false);
            element = copy.GetComponent<ListElement>() ?? copy.AddComponent<ListElement>();
            // A copy must not answer with the template's callbacks: its owner sets its own.
            element.onRefresh = null;
            element.onDestroy = null;
            Created(element);
        }
        element!.SceneObject.SetActive(true);
        return element;
    }

    // A shown element its owner destroyed would leave a hole in the row for good, moved along as the row turns:
    // a fresh element takes its place and its index. A template destroyed along with it is still a child until the
    // frame ends; the row waits for it to go before copying.
    protected void RestoreLostElements()
    {
        KeepLists();
        if (start is null || elements.Count == 0) return;
        var index = FirstIndex;
        var layout = ++layouts;
        for (var node = elements.First; node is not null; node = node.Next, index++)
        {
            // An element a script put into the row a second time is lost to its later place, as a destroyed one is.
            if (node.Value && !ShownBefore(node)) continue;
            if (Template is not { IsDestroyed: false }) return;
            var fresh = TakeElement();
            // The owner closed the row from inside its set-up: the fresh element went with it, and has nothing to show.
            if (!this) return;
            // Its set-up laid the row out again: that layout stands, and the next frame fills the hole from the pool.
            if (layout != layouts)
            {
                PutBack(fresh);
                return;
            }
            node.Value = fresh;
            Place(fresh, index);
            if (layout != layouts || !this) return;
        }
    }

    private static bool ShownBefore(LinkedListNode<ListElement> node)
    {
        for (var before = node.Previous; before is not null; before = before.Previous)
        {
            if (ReferenceEquals(before.Value, node.Value)) return true;
        }
        return false;
    }

    protected void PutBack(ListElement? element)
    {
        KeepLists();
        if (!element) return;
        element!.SceneObject.SetActive(false);
        pool.Add(element);
    }

    /// <summary>Brings the element count to <paramref name="count"/>, from the end, and fills them from the first index on.</summary>
    protected void Resize(int count)
    {
        KeepLists();
        while (elements.Count > count)
        {
            var last = elements.Last!.Value;
            elements.RemoveLast();
            PutBack(last);
        }
        var layout = ++layouts;
        while (elements.Count < count)
        {
            // The owner closed the row from inside its set-up of an element: there is nothing left to copy or fill.
            if (!this || Template is not { IsDestroyed: false }) return;
            var made = TakeElement();
            // The owner's set-up of a new element laid the row out again (a refresh from inside it): that layout
            // stands, and this element waits in the pool. Added as well, it made one element too many, never filled.
            if (layout != layouts)
            {
                PutBack(made);
                return;
            }
            elements.AddLast(made);
        }
        var index = FirstIndex;
        for (var node = elements.First; node is not null; node = node.Next)
        {
            Place(node.Value, index++);
            // The owner's fill laid the row out again (a refresh from inside it): that layout stands. Or it closed
            // the row, and the rest went with it.
            if (layout != layouts || !this) return;
        }
    }

    // Counts the layouts begun, so that one begun from inside an element's fill ends the one that called the fill.
    private int layouts;

    protected void Place(ListElement e, int index)
    {
        var t = e.Transform;
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(index * elementWidth, p.y, p.z);
        var data = DataIndexOf(index);
        try
        {
            // Each fill alone: a script may add several to an element, and take one off from inside another. One
            // that closes the row, or destroys the element, leaves those after it untold of an element gone.
            e.fills++;
            ListenerWalk.RaiseWhileHeld(ref e.onRefresh, ref e.fills, data, static (l, d) => l(d), "a list element's refresh callback", e);
        }
        catch (Exception ex)
        {
            // The element is placed and stays in the row whatever its owner's fill does: raised out of a re-index,
            // it would drop out of the row, one more each frame, and the shown items would run out.
            Log.Exception(ex, "list " + Name + ": the refresh of element " + e.Name + " for data index " + data);
        }
    }

    // The owner's callback for a new element; one that raises costs that element's set-up, not the row's count.
    private void Created(ListElement element)
    {
        try
        {
            // One that closes the row, or destroys the element, leaves those after it untold of an element gone.
            ListenerWalk.Raise(ref onElementCreated, element, static (l, e) => l(e), "a list's created callback", element);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "list " + Name + ": the created callback for element " + element.Name);
        }
    }

    /// <summary>Re-indexes only the elements that crossed an edge; the others keep their data and place.</summary>
    protected void updateIndex(int newFirst)
    {
        var first = FirstIndex;
        if (newFirst == first) return;
        var c = elements.Count;
        var n = (int)Math.Min(Math.Abs((long)newFirst - first), c);
        var layout = ++layouts;
        // Each element is back in the row before its fill runs: a refresh from inside the fill finds the row whole.
        // A fill that closes the row ends the re-index: the rest went with it. The nodes move with their elements,
        // so that a scroll puts nothing on the heap.
        if (newFirst > first)
        {
            for (var i = 0; i < n; i++)
            {
                var node = elements.First!;
                elements.RemoveFirst();
                elements.AddLast(node);
                Place(node.Value, newFirst + c + i - n);
                if (layout != layouts || !this) return;
            }
        }
        else
        {
            for (var i = 0; i < n; i++)
            {
                var node = elements.Last!;
                elements.RemoveLast();
                elements.AddFirst(node);
                Place(node.Value, newFirst + n - i - 1);
                if (layout != layouts || !this) return;
            }
        }
        FirstIndex = newFirst;
    }

    // The width the owner laid the row out with, kept while the row's own narrowing (to fewer items than it shows)
    // stands, so that being set up again reads how many it shows from that and not from its own narrowing.
    private float? ownerWidth;
    private float narrowedTo = float.NaN;

    protected void SetOwnWidth(int shown)
    {
        if (rectTransform is null) return;
        var now = rectTransform.Rect.width;
        if (ownerWidth is null || MathF.Abs(now - narrowedTo) > 0.01f) ownerWidth = now;
        rectTransform.SetSizeWithCurrentAnchors(0, shown * elementWidth);
        narrowedTo = rectTransform.Rect.width;
    }

    /// <summary>The row's width as its owner laid it out, before any narrowing of its own.</summary>
    protected float OwnerWidth
    {
        get
        {
            if (rectTransform is null) return 0f;
            var now = rectTransform.Rect.width;
            return ownerWidth is { } w && MathF.Abs(now - narrowedTo) <= 0.01f ? w : now;
        }
    }

    private bool speedWarned;

    /// <summary>One frame of easing toward the target; true on the frame it arrives.</summary>
    protected bool Ease()
    {
        if (start is null) return false;
        var p = start.LocalPosition;
        // An endless speed snaps to the target, but in a paused frame it times 0 to NaN: no time, no step.
        var step = speed * Time.DeltaTime;
        var t = float.IsNaN(step) ? 0f : Math.Clamp(step, 0f, 1f);
        // A speed of 0, below or NaN never moved the row, which went on easing for good wherever the finger let it
        // go, between two elements. As the pagers do, it lands on its place at once, and says so once.
        if (!(speed > 0))
        {
            if (!speedWarned) TDebug.logWarning("{0} on {1}: the speed {2} is not a positive number; the row lands on its element at once", GetType().Name, Name, speed);
            speedWarned = true;
            t = 1;
        }
        else
        {
            speedWarned = false;
        }
        var next = Vector3.Lerp(p, targetPosition, t);
        start.LocalPosition = next;
        // Far along a long row a float cannot come within 0.001 of the target: a step that no longer moves has arrived.
        return MathF.Abs(next.x - targetPosition.x) < 0.001f || (next.x == p.x && t > 0);
    }

    protected void MoveBy(PointerEventData e)
    {
        KeepLists();
        var world = UICoordinateConvertor.toUIWorldDelta(e.Delta);
        var parent = start!.Parent;
        var local = parent is null ? world : parent.InverseTransformVector(world);
        var p = start.LocalPosition;
        start.LocalPosition = new Vector3(p.x + local.x, p.y, p.z);
        if (elementWidth > 0) CheckIndex(local.x > 0);
    }

    public abstract void OnBeginDrag(PointerEventData e);

    public abstract void OnDrag(PointerEventData e);

    public abstract void OnEndDrag(PointerEventData e);

    protected abstract void EndDragWithoutEvent();

    private void OnDisable()
    {
        if (isDragging) EndDragWithoutEvent();
    }

    private void OnApplicationFocus(bool focused)
    {
        if (!focused && isDragging) EndDragWithoutEvent();
    }
}
