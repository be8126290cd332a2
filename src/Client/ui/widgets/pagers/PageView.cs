using System;
using System.Collections.Generic;
using Engine;
using Engine.UI;

/// <summary>
/// Pages over the scroll view beside it: counts pages from the items, keeps a row of page toggles, answers
/// previous and next buttons, and glides to the page a drag points at (a fifth of a page by default is enough).
/// </summary>
[Orvella.Lua.LuaPublished]
public class PageView : SceneBehaviour, IBeginDragHandler, IEndDragHandler
{
    public float speed = 4;
    public int onePageItemCount = 1;
    public float threshold = 0.2f;
    public Toggle? pageNumItem;
    public RectTransform? pageNumConainer;
    public Button? preBtn;
    public Button? nxtBtn;
    private ScrollRect? _sr;
    // Whether the pages were counted yet: a count a script gave before the start is kept by it.
    private bool _counted;
    private float _curNormalize;
    private bool _inDraging;
    private bool _inMoving;
    private float _startTime;
    private float _startDragNormalize;
    private readonly Dictionary<int, Toggle> pageNumDic = new();
    private int _pageCount;
    private float _unitPercent;
    private Toggle? _lastToggle;
    private int _curPageIndex;
    // The buttons this pager answers and its handlers there, taken off again when the pager goes.
    private (Button Next, Action OnNext, Button Previous, Action OnPrevious)? _buttons;

    private int _CurPageIndex
    {
        get => _curPageIndex;
        set => _curPageIndex = Math.Max(0, Math.Min(value, _pageCount - 1));
    }

    // The most pages a pager with a row of page toggles counts.
    private const int MaxToggles = 10000;

    public int PageCount => _pageCount;

    public int CurPageIndex => _curPageIndex;

    public bool IsMoving => _inMoving;

    protected virtual void Start()
    {
        _sr ??= GetComponent<ScrollRect>();
        // The buttons are wired before the pages are counted: a count refused here (a page of no items) left them
        // unwired for good, also once a script had put the count right.
        if (nxtBtn is not null && preBtn is not null)
        {
            Action onNext = () => Turn(1);
            Action onPrevious = () => Turn(-1);
            nxtBtn.OnClick.AddListener(onNext);
            preBtn.OnClick.AddListener(onPrevious);
            _buttons = (nxtBtn, onNext, preBtn, onPrevious);
        }

        if (!_counted) Refresh(-1);
    }

    // Taken away in the frame of a click (itself, its object, or a panel above it), its handlers stay on the buttons
    // until the frame ends: that click is no longer this pager's, and it turned a page and lit a toggle it never shows.
    private void Turn(int by)
    {
        if (ObjectLifetime.IsGoing(this)) return;
        _CurPageIndex = _curPageIndex + by;
        SetPageNum(_curPageIndex);
    }

    // A pager taken off its view (to put another in its place) takes its toggles and its button handlers with it:
    // left behind, they stood beside the new pager's row and went on answering every tap.
    protected virtual void OnDestroy()
    {
        if (_buttons is { } b)
        {
            b.Next.OnClick.RemoveListener(b.OnNext);
            b.Previous.OnClick.RemoveListener(b.OnPrevious);
            _buttons = null;
        }
        foreach (var toggle in pageNumDic.Values)
        {
            if (!EngineObject.IsMissing(toggle)) Destroy(toggle.SceneObject);
        }
        pageNumDic.Clear();
        _lastToggle = null;
    }

    /// <summary>Counts the pages again; a negative count means the children of the scroll content.</summary>
    public void Refresh(int itemCount)
    {
        // Asked before the start (a script that adds the pager and counts at once), the scroll view is found now.
        _sr ??= GetComponent<ScrollRect>();
        if (_sr is null) return;
        // A template or row destroyed under the pager (a script that empties the row, the template with it) is
        // refused by name before anything changes: the old toggles went first, and the count failed halfway in
        // the engine's words, leaving the pager with no toggles and its pages uncounted.
        if (pageNumItem is not null && EngineObject.IsMissing(pageNumItem))
            throw new InvalidOperationException("PageView.Refresh: the toggle template pageNumItem of the pager on " + SceneObject.Name + " was destroyed; set another before counting the pages");
        // A row going at the frame's end (destroyed itself or with a parent) would take the new toggles with it.
        if (pageNumConainer is not null && ObjectLifetime.IsGoing(pageNumConainer))
            throw new InvalidOperationException("PageView.Refresh: the toggle row pageNumConainer of the pager on " + SceneObject.Name + " was destroyed; set another before counting the pages");
        // A row inside its own template takes each new toggle into the template, so every later one copies all those
        // before it: the objects double with each page, and a few dozen pages froze the game here.
        if (pageNumConainer is not null && pageNumItem is not null && pageNumConainer.IsChildOf(pageNumItem.Transform))
            throw new InvalidOperationException("PageView.Refresh: the toggle row pageNumConainer of the pager on " + SceneObject.Name + " is inside its template pageNumItem, so each toggle would copy those before it; give a row outside the template");
        // A count of items a page holds worked out from a width not laid out yet comes to 0: taken, it made no pages,
        // and the toggles, buttons and drags went nowhere without a word.
        if (onePageItemCount < 1)
            throw new InvalidOperationException("PageView.Refresh: onePageItemCount of the pager on " + SceneObject.Name + " is " + onePageItemCount + "; a page holds one item or more");
        if (itemCount < 0) itemCount = StayingChildren(_sr.content);
        // Rounded up in whole numbers: in single floats a count past 2^24 came out a page short or long.
        var pages = (int)((itemCount + (long)onePageItemCount - 1) / onePageItemCount);
        // A toggle is made for every page: a count far past any row of dots (a script that passed the wrong number)
        // held the game for as long as it took to make them, or for good.
        if (pages > MaxToggles && pageNumConainer is not null && pageNumItem is not null)
            throw new ArgumentOutOfRangeException(nameof(itemCount), itemCount,
                "PageView.Refresh: " + itemCount + " items make " + pages + " pages, more than a row of page toggles holds (" + MaxToggles + ")");
        _counted = true;
        _pageCount = pages;
        _unitPercent = _pageCount > 1 ? 1f / (_pageCount - 1) : 0f;
        if (pageNumConainer is not null && pageNumItem is not null)
        {
            foreach (var toggle in pageNumDic.Values) Destroy(toggle.SceneObject);
            pageNumDic.Clear();
            _lastToggle = null;
            for (var k = 0; k < _pageCount; k++)
            {
                var item = Instantiate(pageNumItem, pageNumConainer, false);
                item.Transform.LocalScale = Vector3.One;
                // Each starts switched off, whatever the template was left at (a toggle is made on): copied lit, every
                // page's toggle stayed lit beside the one shown. Only the page shown is lit, below.
                item.SetIsOnWithoutNotify(false);
                pageNumDic[k] = item;
                item.SceneObject.SetActive(true);
            }
        }
        SetPageNum(_curPageIndex);
    }

    // Items a script destroyed go only at the frame's end: counted again right after, they are no pages.
    private static int StayingChildren(Transform? content)
    {
        if (content is null) return 0;
        var count = 0;
        for (var i = 0; i < content.ChildCount; i++)
        {
            if (!content.GetChild(i).SceneObject.IsDestroyDue) count++;
        }
        return count;
    }

    public void SetPageNum(int index)
    {
        if (_pageCount < 1) return;
        index = Math.Max(0, Math.Min(index, _pageCount - 1));
        _curNormalize = _pageCount > 1 ? index / (float)(_pageCount - 1) : 0f;
        _inDraging = false;
        _startTime = 0;
        _inMoving = true;
        _curPageIndex = index;
        _sr?.StopMovement();
        if (pageNumDic.TryGetValue(index, out var toggle))
        {
            // The lit toggle is noted before its listeners hear of it: one that counts the pages again makes a new
            // row and lights its toggle, which must stay the one noted, not this one of the row that goes.
            var last = _lastToggle;
            _lastToggle = toggle;
            if (last is not null && last != toggle) last.IsOn = false;
            if (pageNumDic.TryGetValue(index, out var still) && ReferenceEquals(still, toggle)) toggle.IsOn = true;
        }
    }

    protected virtual void LateUpdate()
    {
        if (_inDraging || !_inMoving || _sr is null) return;
        // Real time, as the scroll view under the pages moves: on the game clock a paused or slowed game left the
        // view where the finger let go, between pages. A stalled frame counts as the game's longest step.
        _startTime += MathF.Min(Time.UnscaledDeltaTime, Time.MaximumDeltaTime);
        var t = _startTime * speed;
        // A speed of NaN (a script's 0/0) makes every step NaN, which the view refuses frame after frame, and one of
        // 0 or below never ends the glide: it lands on its page at once instead, and says so once.
        if (!(speed > 0) || float.IsNaN(t))
        {
            TDebug.logWarning("PageView on {0}: the glide speed {1} is not a positive number; the page is shown at once", SceneObject.Name, speed);
            t = 1;
        }
        _sr.HorizontalNormalizedPosition = Mathf.Lerp(_sr.HorizontalNormalizedPosition, _curNormalize, t);
        if (t >= 1) _inMoving = false;
    }

    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (_sr is null) return;
        _inDraging = true;
        _startDragNormalize = Mathf.Clamp01(_sr.HorizontalNormalizedPosition);
    }

    // A view hidden in mid-drag never hears the drag end: it goes back to glide to the page it was on, or it
    // would stay between pages when shown again.
    protected virtual void OnDisable()
    {
        if (_inDraging) SetPageNum(_curPageIndex);
    }

    public virtual void OnEndDrag(PointerEventData e)
    {
        if (_sr is null) return;
        var index = _unitPercent > 0 ? (int)MathF.Round(_startDragNormalize / _unitPercent) : 0;
        var d = Mathf.Clamp01(_sr.HorizontalNormalizedPosition) - _startDragNormalize;
        var step = _unitPercent * threshold;
        if (d > 0 && d > step) index++;
        else if (d < 0 && d < -step) index--;
        SetPageNum(index);
    }
}
