/*
 * Holds the look of immediate-mode controls as plain mutable data: pixel offsets, styles built
 * from them, and a skin with a default style per kind of control. A control given no style takes
 * the skin's, as the text field does, then measures and draws from it. Styles are shared by
 * reference, so copy one before varying it for a single control.
 */
using Engine.Rendering;
using Engine.UI;

namespace Engine.Gui;

/// <summary>Space around a control (margin) or between its edge and its content (padding), in pixels.</summary>
public struct GuiOffset
{
    public int Left, Right, Top, Bottom;

    public GuiOffset(int left, int right, int top, int bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    /// <summary>
    /// The text field takes this off a measured width to place its caret: 6 + 6 = 12 with the
    /// skin's padding.
    /// </summary>
    public readonly int Horizontal => Left + Right;
    public readonly int Vertical => Top + Bottom;
}

/// <summary>How an immediate-mode control looks: its background, text and spacing.</summary>
public sealed class GuiStyle
{
    public GuiStyle()
    {
    }

    /// <summary>
    /// Copies field by field: a field added to the class but not here would silently keep its
    /// initial value in copies. Offsets are structs and become independent; the background texture
    /// stays shared.
    /// </summary>
    public GuiStyle(GuiStyle other)
    {
        Background = other.Background;
        BackgroundColor = other.BackgroundColor;
        TextColor = other.TextColor;
        FontSize = other.FontSize;
        Alignment = other.Alignment;
        WordWrap = other.WordWrap;
        Padding = other.Padding;
        Margin = other.Margin;
        FixedWidth = other.FixedWidth;
        FixedHeight = other.FixedHeight;
    }

    /// <summary>A texture stretched over the control; when none, <see cref="BackgroundColor"/> fills it.</summary>
    public Texture2D? Background;
    /// <summary>
    /// Fully transparent, so a style that sets neither texture nor colour, such as the skin's
    /// label, shows no background.
    /// </summary>
    public Color BackgroundColor = new(0, 0, 0, 0);
    public Color TextColor = Color.White;

    /// <summary>0 leaves the skin's default size.</summary>
    public int FontSize;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    public bool WordWrap;
    public GuiOffset Padding;
    public GuiOffset Margin;

    /// <summary>0 lets the layout size the control.</summary>
    public float FixedWidth;
    public float FixedHeight;

    public static GuiStyle None { get; } = new();
}

/// <summary>The styles the controls use unless given one.</summary>
public sealed class GuiSkin
{
    /// <summary>
    /// Used when a style's FontSize is 0 or less; the text field's caret is then 16 pixels tall.
    /// </summary>
    public const int DefaultFontSize = 16;

    public GuiStyle Box = new() { BackgroundColor = new Color(0.1f, 0.1f, 0.12f, 0.72f), Padding = new GuiOffset(6, 6, 6, 6), Margin = new GuiOffset(2, 2, 2, 2) };
    public GuiStyle Label = new() { Padding = new GuiOffset(3, 3, 3, 3), Margin = new GuiOffset(2, 2, 2, 2) };
    public GuiStyle Button = new()
    {
        BackgroundColor = new Color(0.86f, 0.87f, 0.9f, 1f),
        TextColor = new Color(0.08f, 0.08f, 0.1f, 1f),
        Alignment = TextAnchor.MiddleCenter,
        Padding = new GuiOffset(10, 10, 6, 6),
        Margin = new GuiOffset(3, 3, 3, 3),
    };
    public GuiStyle TextField = new()
    {
        BackgroundColor = new Color(0.95f, 0.95f, 0.97f, 1f),
        TextColor = new Color(0.08f, 0.08f, 0.1f, 1f),
        Alignment = TextAnchor.MiddleLeft,
        Padding = new GuiOffset(6, 6, 4, 4),
        Margin = new GuiOffset(3, 3, 3, 3),
    };
    public GuiStyle Toggle = new() { Padding = new GuiOffset(30, 3, 4, 4), Margin = new GuiOffset(3, 3, 3, 3), Alignment = TextAnchor.MiddleLeft };
    /// <summary>
    /// Top padding of 30 against 8 below makes Vertical 38; the unset margin stays 0.
    /// </summary>
    public GuiStyle Window = new()
    {
        BackgroundColor = new Color(0.16f, 0.17f, 0.2f, 0.94f),
        Alignment = TextAnchor.UpperCenter,
        Padding = new GuiOffset(8, 8, 30, 8),
    };
    public GuiStyle HorizontalScrollbar = new() { FixedHeight = 12, BackgroundColor = new Color(0.3f, 0.3f, 0.33f, 0.8f) };
}
