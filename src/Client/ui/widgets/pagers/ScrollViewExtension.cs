using System;
using System.Collections;
using Engine;
using Engine.UI;

/// <summary>
/// Snaps the scroll view beside it to the nearest page when a drag ends, and tells the scripts
/// "ScrollViewPageChanged" whenever the page changes.
/// </summary>
[Orvella.Lua.LuaPublished]
public class ScrollViewExtension : SceneBehaviour, IBeginDragHandler, IEndDragHandler
{
    private ScrollRect? _scrollRect;
    public int _pageNum;
    private int _curPageIndex;
    private float[]? normalizePosRate;
    private bool toStartWhenShown;
    // The page the view is put on once the frame of a new count is drawn: its start, or the page a drag ended on
    // since.
    private int pageWhenDrawn;

    protected virtual void Awake() => _scrollRect = GetComponent<ScrollRect>();

    // A view hidden before its frame was drawn (or already hidden) goes to its start once it is shown and drawn,
    // or it would come back on the old page while the scripts were told page 0.
    protected virtual void OnEnable()
    {
        if (toStartWhenShown) StartRoutine(ToStart());
    }

    public int pageNum
    {
        get => _pageNum;
        set
        {
            if (value == _pageNum) return;
            normalizePosRate = PageTable.Build(value, nameof(pageNum));
            _pageNum = value;
        }
    }

    public int CurPageIndex
    {
        get => _curPageIndex;
        set
        {
            if (value == _curPageIndex) return;
            _curPageIndex = value;
            Vortan.Events.fire2Lua("ScrollViewPageChanged", value);
        }
    }

    /// <summary>A new page count: back to page 0, and the view to its start once this frame is drawn.</summary>
    public void setScrollViewPage(int pageNum)
    {
        normalizePosRate = PageTable.Build(pageNum, nameof(pageNum));
        _pageNum = pageNum;
        CurPageIndex = 0;
        Log.Error(" setScrollViewPage " + pageNum);
        pageWhenDrawn = 0;
        toStartWhenShown = true;
        if (SceneObject.ActiveInHierarchy) StartRoutine(ToStart());
    }

    private IEnumerator ToStart()
    {
        yield return new WaitEndOfFrame();
        toStartWhenShown = false;
        if (_scrollRect is null) yield break;
        var table = normalizePosRate ?? Array.Empty<float>();
        _scrollRect.NormalizedPosition = new Vector2(pageWhenDrawn >= 0 && pageWhenDrawn < table.Length ? table[pageWhenDrawn] : 0, 0);
    }

    public virtual void OnBeginDrag(PointerEventData e)
    {
    }

    public virtual void OnEndDrag(PointerEventData e)
    {
        if (_scrollRect is null) return;
        // The count in _pageNum is the count to snap to, also when the template or a script wrote it straight into
        // the field after (or without) a table was built; with no count at all there is nothing to snap to.
        if (normalizePosRate?.Length != Math.Max(_pageNum, 0)) normalizePosRate = PageTable.Build(_pageNum, nameof(_pageNum));
        if (normalizePosRate is not { Length: > 0 } table) return;
        var page = PageTable.Nearest(table, _scrollRect.HorizontalNormalizedPosition);
        CurPageIndex = page;
        // A drag that ends before the frame of a new count is drawn chose a page of that count: the view stays on
        // it, not sent back to the start under the page the scripts were just told. A count given by the scripts
        // as they hear of this page goes back to the start, and so does the view.
        if (toStartWhenShown) pageWhenDrawn = _curPageIndex;
        _scrollRect.StopMovement();
        _scrollRect.NormalizedPosition = new Vector2(table[page], 0);
    }
}
