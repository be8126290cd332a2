namespace Engine.Rendering;

/// <summary>Draw order bands: lower queues draw first. Opaque from the front, transparent from the back.</summary>
public static class RenderQueue
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;
    public const int GeometryLast = 2500;
    public const int Transparent = 3000;
    public const int Overlay = 4000;

    public static int Parse(string text) => TryParse(text, out var queue)
        ? queue
        : throw new System.FormatException("\"" + text + "\" is no render queue: " + Choices);

    /// <summary>What a queue may be given as, for a line refusing one.</summary>
    public const string Choices = "give Background, Geometry, AlphaTest, Transparent, Overlay or a whole number";

    public static bool TryParse(string text, out int queue)
    {
        queue = text switch
        {
            "Background" => Background,
            "Geometry" => Geometry,
            "AlphaTest" => AlphaTest,
            "Transparent" => Transparent,
            "Overlay" => Overlay,
            _ => 0,
        };
        return queue != 0 || int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out queue);
    }
}
