using System;

namespace Engine.UI;

/// <summary>A text label. Its layout follows the rectangle; glyphs are drawn at the canvas's pixel scale.</summary>
public class Text : Graphic, ILayoutElement
{
    [Authored] private string text = "";
    [Authored] private Font? font;
    [Authored] private int fontSize = 14;
    [Authored] private FontStyle fontStyle;
    [Authored] private float lineSpacing = 1f;
    [Authored] private bool supportRichText = true;
    [Authored] private TextAnchor alignment;
    [Authored] private HorizontalWrapMode horizontalOverflow;
    [Authored] private VerticalWrapMode verticalOverflow;
    [Authored] private bool resizeTextForBestFit;
    [Authored] private int resizeTextMinSize = 10;
    [Authored] private int resizeTextMaxSize = 40;
    private TextGenerator? generator;
    private TextGenerator? measure;
    private float filledScale;
    private int filledGeneration = -1;


    /// <summary>The text; setting the same text does nothing.</summary>
    public virtual string TextValue
    {
        get => text;
        set
        {
            value ??= "";
            if (text == value) return;
            text = value;
            SetAllDirty();
        }
    }

    public Font Font { get => font ??= Font.Default; set { font = value; SetAllDirty(); } }
    public int FontSize { get => fontSize; set { if (fontSize == value) return; fontSize = value; SetAllDirty(); } }
    public FontStyle FontStyle { get => fontStyle; set { fontStyle = DefinedValue.Of(value, "Text", nameof(FontStyle)); SetAllDirty(); } }
    public float LineSpacing { get => lineSpacing; set { lineSpacing = value; SetAllDirty(); } }
    public bool SupportRichText { get => supportRichText; set { supportRichText = value; SetAllDirty(); } }
    public TextAnchor Alignment { get => alignment; set { alignment = DefinedValue.Of(value, "Text", nameof(Alignment)); SetVerticesDirty(); } }
    public HorizontalWrapMode HorizontalOverflow { get => horizontalOverflow; set { horizontalOverflow = DefinedValue.Of(value, "Text", nameof(HorizontalOverflow)); SetAllDirty(); } }
    public VerticalWrapMode VerticalOverflow { get => verticalOverflow; set { verticalOverflow = DefinedValue.Of(value, "Text", nameof(VerticalOverflow)); SetAllDirty(); } }
    public bool ResizeTextForBestFit { get => resizeTextForBestFit; set { resizeTextForBestFit = value; SetAllDirty(); } }
    public int ResizeTextMinSize { get => resizeTextMinSize; set { resizeTextMinSize = value; SetAllDirty(); } }
    public int ResizeTextMaxSize { get => resizeTextMaxSize; set { resizeTextMaxSize = value; SetAllDirty(); } }

    public override IUITexture? MainTexture => UIAtlas.Shared;

    /// <summary>The generator of the last fill: vertices, lines, characters and the visible count.</summary>
    public TextGenerator CachedTextGenerator => generator ??= new TextGenerator();

    /// <summary>Lines of the last layout.</summary>
    public int LineCount => CachedTextGenerator.LineCount;

    /// <summary>The text laid out and drawn; subclasses substitute their own (links become coloured text).</summary>
    protected virtual string TextForLayout => text;

    public TextGenerationSettings GetGenerationSettings(Vector2 extents) => new()
    {
        Font = Font,
        FontSize = fontSize,
        FontStyle = fontStyle,
        LineSpacing = lineSpacing,
        RichText = supportRichText,
        Alignment = alignment,
        HorizontalOverflow = horizontalOverflow,
        VerticalOverflow = verticalOverflow,
        ResizeTextForBestFit = resizeTextForBestFit,
        ResizeTextMinSize = resizeTextMinSize,
        ResizeTextMaxSize = resizeTextMaxSize,
        Color = Color,
        GenerationExtents = extents,
        Pivot = RectTransform.Pivot,
        ScaleFactor = PixelScale,
    };

    /// <summary>Screen pixels per unit of this text, so that glyphs match the screen.</summary>
    protected float PixelScale
    {
        get
        {
            var c = Canvas;
            if (c is null) return 1f;
            var s = c.ScaleFactor;
            var ls = Transform.LossyScale.y / (c.Transform.LossyScale.y == 0 ? 1f : c.Transform.LossyScale.y);
            var k = s * MathF.Abs(ls);
            return k > 0.01f ? k : 1f;
        }
    }

    public virtual float PreferredWidth
    {
        get
        {
            var s = GetGenerationSettings(Vector2.Zero);
            s.ScaleFactor = 1f;
            return (measure ??= new TextGenerator()).GetPreferredWidth(TextForLayout, s);
        }
    }

    public virtual float PreferredHeight
    {
        get
        {
            var s = GetGenerationSettings(new Vector2(RectTransform.Size.x, 0));
            s.ScaleFactor = 1f;
            return (measure ??= new TextGenerator()).GetPreferredHeight(TextForLayout, s);
        }
    }

    public virtual float MinWidth => 0f;
    public virtual float MinHeight => 0f;
    public virtual float FlexibleWidth => -1f;
    public virtual float FlexibleHeight => -1f;

    internal override bool NeedsRefill() => filledScale != PixelScale || filledGeneration != UIAtlas.Shared.Generation;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        filledScale = PixelScale;
        var gen = CachedTextGenerator;
        gen.Populate(TextForLayout, GetGenerationSettings(RectTransform.Size));
        MarkFilled();
        AddGlyphQuads(vh, gen);
    }

    /// <summary>
    /// Records the scale and glyph atlas a fill was laid out for. A label that lays its text out itself calls it
    /// after its own layout, or it counts as never filled and is laid out again every frame.
    /// </summary>
    protected void MarkFilled()
    {
        filledScale = PixelScale;
        filledGeneration = UIAtlas.Shared.Generation;
    }

    /// <summary>Copies the generator's quads into the mesh, leaving out the trailing four.</summary>
    protected static void AddGlyphQuads(VertexHelper vh, TextGenerator gen)
    {
        var verts = gen.Verts;
        var count = verts.Count - 4;
        for (var i = 0; i + 3 < count; i += 4)
        {
            vh.AddQuad(verts[i], verts[i + 1], verts[i + 2], verts[i + 3]);
        }
    }
}
