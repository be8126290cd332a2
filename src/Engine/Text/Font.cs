using System;
using System.IO;
using System.Threading;
using SkiaSharp;

namespace Engine.UI;

/// <summary>A typeface for UI text. The default face covers Latin and Chinese.</summary>
[SharedAsset]
public sealed class Font : IDisposable
{
    /// <summary>Where Debian puts the default face (fonts-wqy-microhei); a host may point elsewhere before first use.</summary>
    public static string DefaultFontFile { get; set; } = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    private static Font? defaultFont;
    private static int nextId;

    static Font()
    {
        EngineStatics.Register(() => { });
    }

    private Font(SKTypeface typeface, string name)
    {
        Typeface = typeface;
        Name = name;
        Id = Interlocked.Increment(ref nextId);
        using var probe = new SKFont(typeface, 1000f);
        var m = probe.Metrics;
        Ascent = -m.Ascent / 1000f;
        Descent = m.Descent / 1000f;
        LineGap = m.Leading / 1000f;
    }

    public string Name { get; }
    internal int Id { get; }
    internal SKTypeface Typeface { get; }

    /// <summary>Above the baseline, per unit of font size.</summary>
    public float Ascent { get; }

    /// <summary>Below the baseline, per unit of font size.</summary>
    public float Descent { get; }

    public float LineGap { get; }

    /// <summary>The distance between baselines, per unit of font size, at line spacing 1.</summary>
    public float LineHeight => Ascent + Descent + LineGap;

    /// <summary>The built-in face, loaded once; a missing file fails with its path named.</summary>
    public static Font Default => defaultFont ??= FromFile(DefaultFontFile);

    public static Font FromFile(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException("Font file not found: " + path, path);
        var face = SKTypeface.FromFile(path) ?? throw new InvalidDataException("Not a font: " + path);
        return new Font(face, face.FamilyName);
    }

    public void Dispose() => Typeface.Dispose();

    public override string ToString() => Name;
}
