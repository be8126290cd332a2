namespace Engine.UI;

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public enum HorizontalWrapMode
{
    Wrap,
    Overflow,
}

public enum VerticalWrapMode
{
    Truncate,
    Overflow,
}

public enum FontStyle
{
    Normal,
    Bold,
    Italic,
    BoldAndItalic,
}

/// <summary>Everything a text layout depends on; equal settings and text give the same vertices.</summary>
public record struct TextGenerationSettings
{
    public Font Font;
    public int FontSize;
    public FontStyle FontStyle;
    public float LineSpacing;
    public bool RichText;
    public TextAnchor Alignment;
    public HorizontalWrapMode HorizontalOverflow;
    public VerticalWrapMode VerticalOverflow;
    public bool ResizeTextForBestFit;
    public int ResizeTextMinSize;
    public int ResizeTextMaxSize;
    public Color Color;

    /// <summary>The rectangle's size in canvas units.</summary>
    public Vector2 GenerationExtents;

    /// <summary>The rectangle's pivot: vertices are relative to it.</summary>
    public Vector2 Pivot;

    /// <summary>Screen pixels per canvas unit: glyphs are rasterised at this scale to stay crisp.</summary>
    public float ScaleFactor;
}

/// <summary>A laid-out line: its first UTF-16 index, its height and the y of its top, relative to the pivot.</summary>
public record struct UILineInfo(int StartCharIdx, float Height, float TopY);

/// <summary>A laid-out character: the cursor position before it (on its baseline) and its advance.</summary>
public record struct UICharInfo(Vector2 CursorPos, float CharWidth);
