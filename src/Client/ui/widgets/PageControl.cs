using System;
using Engine.UI;

namespace UI.Component;

/// <summary>"current/pages" with previous and next buttons that wrap around at both ends.</summary>
public class PageControl : Engine.SceneBehaviour
{
    public Button? buttonToPre;
    public Text? pageText;
    public Button? buttonToNext;
    public int _pages = 1;
    public int _current = 1;

    /// <summary>Called with the page after every write of <see cref="current"/>, also when it stays the same.</summary>
    public Action<int>? onPageChanged;

    public int pages
    {
        get => _pages;
        set
        {
            var v = value <= 0 ? 1 : value;
            _pages = v;
            if (v < _current) current = v;
            else refreshText();
        }
    }

    public int current
    {
        get => _current;
        set
        {
            var v = value <= 0 ? _pages : value > _pages ? 1 : value;
            _current = v;
            refreshText();
            // A handler may write the page again (moving on from a page it doesn't allow): that write tells every
            // handler the page kept, and this one tells none after it the page passed over.
            var write = ++writes;
            ListenerWalk.Raise(ref onPageChanged, h =>
            {
                if (write == writes) h(v);
            }, "page control handler", this);
        }
    }

    private int writes;

    // The buttons as wired at the wake, so that a control taken off them lets go of the same ones.
    private Button? wiredNext, wiredPre;

    protected virtual void Awake()
    {
        wiredNext = buttonToNext;
        wiredPre = buttonToPre;
        wiredNext?.OnClick.AddListener(OnNext);
        wiredPre?.OnClick.AddListener(OnPrevious);
        refreshText();
    }

    // Taken off in the frame of a click (a panel swapping in a control of its own), its handler stays on the button
    // until the frame ends: that click is no longer this control's, and its handlers heard of a page it never shows.
    // So with its object, or a panel above it, taken away.
    private void OnNext() => Turn(1);

    private void OnPrevious() => Turn(-1);

    private void Turn(int by)
    {
        if (ObjectLifetime.IsGoing(this)) return;
        current = _current + by;
        refreshText();
    }

    // The buttons belong to the panel and may outlive the control: left on them, its handlers answered every click.
    protected virtual void OnDestroy()
    {
        if (wiredNext is { IsDestroyed: false }) wiredNext.OnClick.RemoveListener(OnNext);
        if (wiredPre is { IsDestroyed: false }) wiredPre.OnClick.RemoveListener(OnPrevious);
        wiredNext = wiredPre = null;
    }

    public void refreshText()
    {
        if (pageText is not null) pageText.TextValue = _current + "/" + _pages;
    }
}
