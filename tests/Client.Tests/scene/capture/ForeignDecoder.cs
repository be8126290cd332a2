/*
 * Turns encoded picture bytes into pixels that tests can compare, using a decoder independent of
 * the encoder under test. Read saves the bytes to a temporary file, has ImageMagick's convert
 * print the picture as text, and parses that text twice: once for the size, once for the colours.
 * A non-zero exit code becomes an exception carrying convert's error output.
 */
using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Text.RegularExpressions;
using Engine;

namespace Orvella.Client.Tests.Scene.Capture;

/// <summary>Reads a picture file with ImageMagick, which we did not write: pixels by (x, y) with y = 0 the top row.</summary>
internal sealed partial class ForeignDecoder
{
    /// <summary>
    /// Row by row from the top: in a picture 4 wide, (3, 1) is at 1 * 4 + 3 = 7.
    /// </summary>
    private readonly Color32[] pixels;

    private ForeignDecoder(int width, int height, Color32[] pixels)
    {
        Width = width;
        Height = height;
        this.pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    public Color32 this[int x, int yFromTop] => pixels[yFromTop * Width + x];

    /// <summary>
    /// Matches a pixel line such as "3,1: (255,0,0)"; the header has no leading coordinates, so it
    /// is skipped.
    /// </summary>
    [GeneratedRegex(@"^(\d+),(\d+):\s*\(\s*([\d.]+),\s*([\d.]+),\s*([\d.]+)")]
    private static partial Regex Line();

    /// <summary>Reads the file's first picture, or the one numbered <paramref name="frame"/> of an animation.</summary>
    public static ForeignDecoder Read(byte[] file, string extension, int frame = 0)
    {
        var path = Path.Combine(Path.GetTempPath(), "orvella-decode-" + Guid.NewGuid().ToString("N") + "." + extension);
        File.WriteAllBytes(path, file);
        try
        {
            var start = new ProcessStartInfo("/usr/bin/convert") { RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add(frame == 0 ? path : path + "[" + frame.ToString(CultureInfo.InvariantCulture) + "]");
            // Puts the printed channels on the 0 to 255 scale that Byte expects, whatever the
            // file's own depth.
            start.ArgumentList.Add("-depth");
            start.ArgumentList.Add("8");
            start.ArgumentList.Add("txt:-");
            using var p = Process.Start(start)!;
            var text = p.StandardOutput.ReadToEnd();
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException("ImageMagick refused the " + extension + " file: " + err);
            int w = 0, h = 0;
            var rows = text.Split('\n');
            // The width must be final before any pixel is stored, since each index depends on it.
            foreach (var row in rows)
            {
                var m = Line().Match(row);
                if (!m.Success) continue;
                w = Math.Max(w, int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) + 1);
                h = Math.Max(h, int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) + 1);
            }
            var px = new Color32[w * h];
            foreach (var row in rows)
            {
                var m = Line().Match(row);
                if (!m.Success) continue;
                int x = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), y = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
                // Alpha is not read from the file; each pixel is stored opaque.
                px[y * w + x] = new Color32(Byte(m.Groups[3].Value), Byte(m.Groups[4].Value), Byte(m.Groups[5].Value), 255);
            }
            return new ForeignDecoder(w, h, px);
        }
        finally
        {
            // Runs after a refusal too, so no temporary file stays behind.
            File.Delete(path);
        }
    }

    /// <summary>
    /// Channels may be printed with decimals: "254.6" rounds to 255. Clamping before the cast stops
    /// 256 wrapping to 0.
    /// </summary>
    private static byte Byte(string v) => (byte)Math.Clamp((int)Math.Round(double.Parse(v, CultureInfo.InvariantCulture)), 0, 255);
}
