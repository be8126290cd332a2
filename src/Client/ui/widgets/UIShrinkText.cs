using System;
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
            // No size allowed: nothing is drawn and no line shown. It counts as filled, or the label would be
            // filled again in every frame.
            if (ResizeTextMaxSize < ResizeTextMinSize)
            {
                VisibleLines = 0;
                MarkFilled();
                return;
            }
            // The largest size at which the whole text shows, else the smallest. A larger size never shows more of
            // the text, so halving the range finds the size that a walk down from the largest would stop at; the
            // walk laid the text out (and drew its glyphs) once per size, and a label allowed up to a few thousand
            // stood the game still for minutes. Sizes below 1 draw nothing and are not tried.
            int lo = Math.Max(1, ResizeTextMinSize), hi = Math.Max(lo, ResizeTextMaxSize), fit = lo, tried = -1;
            while (lo <= hi)
            {
                var mid = lo + (hi - lo) / 2;
                settings.FontSize = tried = mid;
                gen.Populate(text, settings);
                if (gen.CharacterCountVisible == text.Length)
                {
                    fit = mid;
                    // At the top of the range already: one more would wrap round past the largest int.
                    if (mid == hi) break;
                    lo = mid + 1;
                }
                else hi = mid - 1;
            }
            if (tried != fit)
            {
                settings.FontSize = fit;
                gen.Populate(text, settings);
            }
        }
        MarkFilled();
        AddGlyphQuads(vh, gen);
        VisibleLines = gen.LineCount;
    }
}
