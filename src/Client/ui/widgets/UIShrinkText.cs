using Engine.UI;

/// <summary>
/// A label that, with best fit on, tries sizes from the largest down and takes the first at which the whole
/// text shows (the smallest when none does). <see cref="VisibleLines"/> is the line count of the last fill.
/// </summary>
public class UIShrinkText : Text
{
    public int VisibleLines { get; private set; }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var settings = GetGenerationSettings(RectTransform.Size);
        settings.ResizeTextForBestFit = false;
        var gen = CachedTextGenerator;
        var text = TextForLayout;
        if (!ResizeTextForBestFit) gen.Populate(text, settings);
        else
        {
            if (ResizeTextMaxSize < ResizeTextMinSize) return;
            for (var size = ResizeTextMaxSize; size >= ResizeTextMinSize; size--)
            {
                settings.FontSize = size;
                gen.Populate(text, settings);
                if (gen.CharacterCountVisible == text.Length) break;
            }
        }
        MarkFilled();
        AddGlyphQuads(vh, gen);
        VisibleLines = gen.LineCount;
    }
}
