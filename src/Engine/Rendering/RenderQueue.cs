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

    public static int Parse(string text) => text switch
    {
        "Background" => Background,
        "Geometry" => Geometry,
        "AlphaTest" => AlphaTest,
        "Transparent" => Transparent,
        "Overlay" => Overlay,
        _ => int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var queue)
            ? queue
            : throw new System.FormatException("\"" + text + "\" is no render queue: give Background, Geometry, AlphaTest, Transparent, Overlay or a whole number"),
    };
}
