using System;
using System.Collections.Generic;
using System.IO;
using System.Threading;
using SkiaSharp;

namespace Engine.UI;

/// <summary>A typeface for UI text. The default face covers Latin and Chinese.</summary>
[SharedAsset]
public sealed class Font : IDisposable
{
    /// <summary>Where Debian puts the default face (fonts-wqy-microhei); a host may point elsewhere before first use.</summary>
    public static string DefaultFontFile { get; set; } = DebianFontFile;

    private const string DebianFontFile = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    private static Font? defaultFont;
    private static int nextId;

    // One font per file (and its version): scripts ask again at every start, and each new face would map the
    // file once more and rasterise every glyph anew into the atlas.
    private static readonly Dictionary<(string Path, DateTime Written, long Length), Font> Loaded = new();

    static Font()
    {
        // A world starts from the built-in face as found on disk, never from one an earlier world disposed or
        // pointed elsewhere (a disposed face draws in whatever face the system falls back to, with other widths).
        EngineStatics.Register(() =>
        {
            DefaultFontFile = DebianFontFile;
            defaultFont = null;
        });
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
    public static Font Default => defaultFont is { disposed: false } ? defaultFont : defaultFont = FromFile(DefaultFontFile);

    /// <summary>The face in a file; asked again for the same unchanged file, the same font.</summary>
    public static Font FromFile(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException("Font file not found: " + path, path);
        var info = new FileInfo(path);
        var key = (info.FullName, info.LastWriteTimeUtc, info.Length);
        lock (Loaded)
        {
            if (Loaded.TryGetValue(key, out var known)) return known;
            var face = SKTypeface.FromFile(path) ?? throw new InvalidDataException("Not a font: " + path);
            var font = new Font(face, face.FamilyName) { key = key };
            Loaded[key] = font;
            return font;
        }
    }

    private (string, DateTime, long)? key;
    private bool disposed;

    /// <summary>
    /// Lets the face go. Text that still holds it falls back to the system's face; the next ask for the same file
    /// (and for the built-in face) loads it afresh.
    /// </summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        lock (Loaded)
        {
            if (key is { } k && Loaded.TryGetValue(k, out var f) && ReferenceEquals(f, this)) Loaded.Remove(k);
        }
        Typeface.Dispose();
    }

    public override string ToString() => Name;
}
