using System;
using System.Collections.Generic;
using System.Runtime.InteropServices;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Gui;

/// <summary>
/// The quads of one immediate-mode pass in top-left screen pixels, cut to the clip rectangle as they come and
/// grouped into runs of one texture; drawn over everything after the cameras and canvases.
/// </summary>
internal sealed class GuiDrawList
{
    private sealed class Run
    {
        public object Texture = UIAtlas.Shared;
        public readonly List<Vector3> Positions = new();
        public readonly List<Vector2> Uvs = new();
        public readonly List<Color32> Colors = new();
        public Mesh? Mesh;
        // What the mesh holds: a pass that lays out the same quads again (a label whose text stayed) leaves it as
        // it is, as each upload copies every stream anew.
        public readonly List<Vector3> DrawnPositions = new();
        public readonly List<Vector2> DrawnUvs = new();
        public readonly List<Color32> DrawnColors = new();
    }

    private readonly List<Run> runs = new();
    private readonly List<Run> spare = new();
    private Material? material;

    /// <summary>Quads so far; a background inserted later goes before the quads counted here.</summary>
    public int Mark => runs.Count == 0 ? 0 : runs.Count * 100000 + runs[^1].Positions.Count;

    public void Clear()
    {
        // Spared last first, so that the next pass takes them back in the same order, each run with the mesh
        // that holds what it drew.
        for (var i = runs.Count - 1; i >= 0; i--)
        {
            var r = runs[i];
            r.Positions.Clear();
            r.Uvs.Clear();
            r.Colors.Clear();
            spare.Add(r);
        }
        runs.Clear();
    }

    /// <summary>Adds a quad (screen rect, UV rect with v up), cut to the clip; at a mark it goes before what followed it.</summary>
    public void Quad(object texture, Rect r, Rect uv, Color32 color, Rect clip, int mark = -1)
    {
        var x0 = MathF.Max(r.x, clip.x);
        var y0 = MathF.Max(r.y, clip.y);
        var x1 = MathF.Min(r.x + r.width, clip.x + clip.width);
        var y1 = MathF.Min(r.y + r.height, clip.y + clip.height);
        if (x1 <= x0 || y1 <= y0 || color.a == 0) return;
        // The UVs follow the cut: v runs up while screen y runs down.
        float U(float x) => uv.x + (r.width == 0 ? 0 : (x - r.x) / r.width) * uv.width;
        float V(float y) => uv.y + uv.height - (r.height == 0 ? 0 : (y - r.y) / r.height) * uv.height;
        var run = RunFor(texture, mark, out var at);
        Span<Vector3> p = stackalloc Vector3[] { new(x0, y0, 0), new(x1, y0, 0), new(x1, y1, 0), new(x0, y1, 0) };
        Span<Vector2> t = stackalloc Vector2[] { new(U(x0), V(y0)), new(U(x1), V(y0)), new(U(x1), V(y1)), new(U(x0), V(y1)) };
        for (var i = 0; i < 4; i++)
        {
            run.Positions.Insert(at + i, p[i]);
            run.Uvs.Insert(at + i, t[i]);
            run.Colors.Insert(at + i, color);
        }
    }

    public void Solid(Rect r, Color color, Rect clip, int mark = -1) => Quad(UIAtlas.Shared, r, UIAtlas.WhiteUv, color, clip, mark);

    private Run RunFor(object texture, int mark, out int at)
    {
        if (mark >= 0 && runs.Count > 0)
        {
            var ri = Math.Min(mark / 100000, runs.Count - 1);
            var vi = mark % 100000;
            if (mark / 100000 >= runs.Count || ri < 0)
            {
                ri = runs.Count - 1;
                vi = runs[ri].Positions.Count;
            }
            var target = runs[ri];
            if (ReferenceEquals(target.Texture, texture))
            {
                at = Math.Min(vi, target.Positions.Count);
                return target;
            }
            // A run of another texture: split it at the mark and put a run of this one between.
            var tail = Take();
            tail.Texture = target.Texture;
            var from = Math.Min(vi, target.Positions.Count);
            tail.Positions.AddRange(target.Positions.GetRange(from, target.Positions.Count - from));
            tail.Uvs.AddRange(target.Uvs.GetRange(from, target.Uvs.Count - from));
            tail.Colors.AddRange(target.Colors.GetRange(from, target.Colors.Count - from));
            target.Positions.RemoveRange(from, target.Positions.Count - from);
            target.Uvs.RemoveRange(from, target.Uvs.Count - from);
            target.Colors.RemoveRange(from, target.Colors.Count - from);
            var mid = Take();
            mid.Texture = texture;
            runs.Insert(ri + 1, mid);
            runs.Insert(ri + 2, tail);
            at = 0;
            return mid;
        }
        if (runs.Count == 0 || !ReferenceEquals(runs[^1].Texture, texture))
        {
            var r = Take();
            r.Texture = texture;
            runs.Add(r);
        }
        at = runs[^1].Positions.Count;
        return runs[^1];
    }

    private Run Take()
    {
        if (spare.Count == 0) return new Run();
        var r = spare[^1];
        spare.RemoveAt(spare.Count - 1);
        return r;
    }

    /// <summary>Quads in the list, for tests and counters.</summary>
    public int QuadCount
    {
        get
        {
            var n = 0;
            foreach (var r in runs) n += r.Positions.Count / 4;
            return n;
        }
    }

    public void Draw(int screenWidth, int screenHeight)
    {
        if (runs.Count == 0) return;
        var shader = Shader.Find("Orvella/Unlit Transparent");
        if (shader is null) return;
        if (material is null || material.IsDestroyed) material = new Material(shader) { Name = "Immediate GUI" };
        var device = Graphics.Device;
        device.SetTarget(null, new RectInt(0, 0, screenWidth, screenHeight));
        // Top-left pixels: y runs down, so the projection flips it.
        device.SetView(new ViewState(Matrix4x4.Scale(new Vector3(1f, 1f, -1f)), Matrix4x4.Ortho(0, screenWidth, screenHeight, 0, -1000f, 1000f), Vector3.Zero));
        device.Clear(false, true, Color.Black);
        device.SetStencil(StencilState.Off);
        foreach (var run in runs)
        {
            if (run.Positions.Count == 0) continue;
            if (run.Mesh is { IsDestroyed: false } drawn && Same(run.Positions, run.DrawnPositions) && Same(run.Uvs, run.DrawnUvs)
                && Same(run.Colors, run.DrawnColors))
            {
                material.MainTexture = run.Texture is Texture held ? held : CanvasDrawer.TextureFor((IUITexture)run.Texture);
                device.Draw(new DrawCall(drawn, 0, material, 0, Matrix4x4.Identity));
                continue;
            }
            var mesh = run.Mesh is null || run.Mesh.IsDestroyed ? new Mesh { Name = "Immediate GUI" } : run.Mesh;
            mesh.Clear(false);
            mesh.Vertices = run.Positions.ToArray();
            mesh.Uv = run.Uvs.ToArray();
            mesh.Colors32 = run.Colors.ToArray();
            var tris = new int[run.Positions.Count / 4 * 6];
            for (int q = 0, v = 0; q < tris.Length; q += 6, v += 4)
            {
                tris[q] = v;
                tris[q + 1] = v + 1;
                tris[q + 2] = v + 2;
                tris[q + 3] = v + 2;
                tris[q + 4] = v + 3;
                tris[q + 5] = v;
            }
            mesh.Triangles = tris;
            run.Mesh = mesh;
            Keep(run.Positions, run.DrawnPositions);
            Keep(run.Uvs, run.DrawnUvs);
            Keep(run.Colors, run.DrawnColors);
            material.MainTexture = run.Texture is Texture t ? t : CanvasDrawer.TextureFor((IUITexture)run.Texture);
            device.Draw(new DrawCall(mesh, 0, material, 0, Matrix4x4.Identity));
        }
    }

    private static bool Same<T>(List<T> now, List<T> drawn) where T : unmanaged =>
        MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(now)).SequenceEqual(MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(drawn)));

    private static void Keep<T>(List<T> now, List<T> drawn)
    {
        drawn.Clear();
        drawn.AddRange(now);
    }
}
