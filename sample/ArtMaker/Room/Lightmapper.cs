using System;
using System.Collections.Generic;
using System.Numerics;
using System.Threading.Tasks;
using Orvella.Sample.ArtMaker.Paint;

namespace Orvella.Sample.ArtMaker.Room;

/// <summary>One lighting of the room: light arriving at a point with a normal, and its shadow mask (0 in shadow).</summary>
public delegate (Vector3 Light, float Mask) Lighting(Vector3 point, Vector3 normal, float occlusion);

/// <summary>
/// Packs every surface's chart into one square atlas (the meshes' second texture coordinates) and bakes
/// lightings into it. Texels store light halved (the room material scales by 2) and the shadow mask in alpha.
/// </summary>
public sealed class Lightmapper
{
    public const int Size = 1024;
    private const int Pad = 2;
    private readonly List<(Surface Surface, int X, int Y, int W, int H, Func<Vector3, Vector3>? Glow)> _charts = new();
    private readonly Occluders _occluders;
    private int _cx = Pad, _cy = Pad, _rowH;
    private readonly float _texelsPerUnit;

    public Lightmapper(Occluders occluders, float texelsPerUnit)
    {
        _occluders = occluders;
        _texelsPerUnit = texelsPerUnit;
    }

    /// <summary>Reserves a chart; returns the map from the surface's (s, t) to its atlas coordinates (v down).</summary>
    public Func<float, float, Vector2> Chart(Surface surface, Func<Vector3, Vector3>? glow = null)
    {
        int w = Math.Clamp((int)MathF.Ceiling(surface.Extent.X * _texelsPerUnit), 4, Size - 2 * Pad);
        int h = Math.Clamp((int)MathF.Ceiling(surface.Extent.Y * _texelsPerUnit), 4, Size - 2 * Pad);
        if (_cx + w + Pad > Size)
        {
            _cx = Pad;
            _cy += _rowH + 2 * Pad;
            _rowH = 0;
        }
        if (_cy + h + Pad > Size) throw new InvalidOperationException("the room's lightmap charts overflow the atlas; lower the texel density");
        int x = _cx, y = _cy;
        _charts.Add((surface, x, y, w, h, glow));
        _cx += w + 2 * Pad;
        _rowH = Math.Max(_rowH, h);
        return (s, t) => new Vector2((x + s * w) / Size, (y + t * h) / Size);
    }

    public byte[] Bake(Lighting lighting, bool night)
    {
        var pixels = new Vector4[Size * Size];
        foreach (var (surface, x0, y0, w, h, glow) in _charts)
        {
            Parallel.For(y0 - Pad, y0 + h + Pad, y =>
            {
                for (int x = x0 - Pad; x < x0 + w + Pad; x++)
                {
                    float s = Math.Clamp((x + 0.5f - x0) / w, 0f, 1f);
                    float t = Math.Clamp((y + 0.5f - y0) / h, 0f, 1f);
                    var (p, n) = surface.At(s, t);
                    Vector3 light;
                    float mask;
                    if (glow != null)
                    {
                        light = glow(night ? Vector3.One : Vector3.Zero);
                        mask = 1f;
                    }
                    else
                    {
                        (light, mask) = lighting(p, n, Occlusion(p, n));
                    }
                    var c = light / 2f;
                    pixels[y * Size + x] = new Vector4(MathF.Min(c.X, 1f), MathF.Min(c.Y, 1f), MathF.Min(c.Z, 1f), mask);
                }
            });
        }
        return Png.FromFunction(Size, Size, (u, v) => pixels[Math.Min(Size - 1, (int)(v * Size)) * Size + Math.Min(Size - 1, (int)(u * Size))]);
    }

    private static readonly Vector3[] Hemisphere = MakeHemisphere();

    private static Vector3[] MakeHemisphere()
    {
        var dirs = new Vector3[12];
        for (int i = 0; i < dirs.Length; i++)
        {
            // A fixed spiral over the upper hemisphere, leaning towards the pole like a cosine lobe.
            float z = MathF.Sqrt((i + 0.5f) / dirs.Length);
            float r = MathF.Sqrt(1 - z * z);
            float a = i * 2.3999632f;
            dirs[i] = new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
        }
        return dirs;
    }

    /// <summary>How open the point is to its surroundings, 0 (closed in) to 1, from short rays.</summary>
    private float Occlusion(Vector3 p, Vector3 n)
    {
        var tangent = Vector3.Normalize(Vector3.Cross(n, MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var bitangent = Vector3.Cross(n, tangent);
        var from = p + n * 0.012f;
        int blocked = 0;
        foreach (var d in Hemisphere)
        {
            var dir = tangent * d.X + bitangent * d.Y + n * d.Z;
            if (_occluders.Blocked(from, dir, 0.45f)) blocked++;
        }
        return 1f - blocked / (float)Hemisphere.Length;
    }

    public bool Visible(Vector3 p, Vector3 n, Vector3 toward, float far) => !_occluders.Blocked(p + n * 0.012f, toward, far);
}
