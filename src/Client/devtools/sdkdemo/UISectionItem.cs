namespace Nimbra;

/// <summary>One item of a demo screen section; a demo keeps it to change its text later.</summary>
public class UISectionItem
{
    public UISectionItemType Type;
    public string Text = "";

    /// <summary>Kept for the demo; the shell draws no icons.</summary>
    public string Icon = "";
    public ClickDelegate? Click;

    /// <summary>A scrolling text's size: its view is at most <c>Width</c> − 10 wide.</summary>
    public int Width;
    public int Height;

    public UISectionItem()
    {
    }

    public UISectionItem(UISectionItemType type, string text, ClickDelegate? click)
        : this(type, text, "", click)
    {
    }

    public UISectionItem(UISectionItemType type, string text, string icon, ClickDelegate? click)
    {
        Type = type;
        Text = text ?? "";
        Icon = icon ?? "";
        Click = click;
    }
}
