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

    protected virtual void Awake()
    {
        buttonToNext?.OnClick.AddListener(() =>
        {
            current = _current + 1;
            refreshText();
        });
        buttonToPre?.OnClick.AddListener(() =>
        {
            current = _current - 1;
            refreshText();
        });
        refreshText();
    }

    public void refreshText()
    {
        if (pageText is not null) pageText.TextValue = _current + "/" + _pages;
    }
}
