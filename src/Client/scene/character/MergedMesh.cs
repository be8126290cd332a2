/*
 * Joins the garments of a merge into a single new mesh, in memory and without touching bones or
 * materials, which the caller sets. Build first appends every source's vertex streams and records
 * where each source's vertices start. Those starts then drive everything later: placing texture
 * coordinates in the atlas, shifting triangle indices and positioning blend shape deltas. Sources
 * must therefore keep one order throughout, and the vertex lists must not grow or shrink once the
 * first loop over them is done.
 */
using System.Collections.Generic;
using Engine;
using Engine.Rendering;

/// <summary>
/// Builds one skinned mesh from several: vertex streams appended, each source's bone indices shifted by
/// where its bones start in the merged list, sub-meshes kept apart, blend shapes joined by name. Texture
/// coordinates go into each sub-mesh's atlas rectangle in the new mesh only.
/// </summary>
internal static class MergedMesh
{
    /// <summary>
    /// Each part becomes the merged sub-mesh at its own index, so the caller's material list and
    /// the atlas rectangles must follow the order of parts. A null atlas leaves the texture
    /// coordinates as they were.
    /// </summary>
    public static Mesh Build(List<(Mesh Mesh, int BoneOffset)> sources, List<(int Source, int SubMesh, Material? Material)> parts, Rect[]? atlas)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var uv2 = new List<Vector2>();
        var colors = new List<Color>();
        var weights = new List<BoneWeight>();
        var starts = new List<int>();
        bool anyNormals = false, anyUv2 = false, anyColors = false;
        // An optional stream must cover all vertices or stay empty, so one source having it
        // obliges the others to be padded.
        foreach (var (m, _) in sources)
        {
            anyNormals |= m.NormalsSpan.Length > 0;
            anyUv2 |= m.Uv2Span.Length > 0;
            anyColors |= m.ColorsSpan.Length > 0;
        }
        foreach (var (m, offset) in sources)
        {
            // With sources of 100 and 50 vertices the starts are 0 and 100.
            starts.Add(v.Count);
            int count = m.VertexCount;
            v.AddRange(m.VerticesSpan.ToArray());
            if (anyNormals) AddOr(n, m.NormalsSpan, count, Vector3.Up);
            AddOr(uv, m.UvSpan, count, Vector2.Zero);
            if (anyUv2) AddOr(uv2, m.Uv2Span, count, Vector2.Zero);
            if (anyColors) AddOr(colors, m.ColorsSpan, count, Color.White);
            var w = m.BoneWeights;
            for (int i = 0; i < count; i++)
            {
                // A vertex without weights follows its own source's first bone, since the shift
                // below turns index 0 into offset.
                var bw = i < w.Length ? w[i] : new BoneWeight { weight0 = 1f };
                bw.boneIndex0 += offset;
                bw.boneIndex1 += offset;
                bw.boneIndex2 += offset;
                bw.boneIndex3 += offset;
                weights.Add(bw);
            }
        }
        if (atlas is not null)
        {
            // A vertex shared by sub-meshes takes the rectangle of the first one that uses it.
            var placed = new bool[uv.Count];
            for (int p = 0; p < parts.Count; p++)
            {
                var (source, sub, _) = parts[p];
                if (p >= atlas.Length) continue;
                var m = sources[source].Mesh;
                int start = starts[source];
                var r = atlas[p];
                foreach (int idx in m.SubMeshSpan(sub))
                {
                    int k = start + idx;
                    // Triangles repeat vertex indices; without this check a coordinate would be
                    // scaled into the rectangle again at each repeat.
                    if (placed[k]) continue;
                    placed[k] = true;
                    // With r.x 0.5 and r.width 0.25, a u of 0.4 becomes 0.6.
                    uv[k] = new Vector2(uv[k].x * r.width + r.x, uv[k].y * r.height + r.y);
                }
            }
        }
        var merged = new Mesh { Name = "Combined Mesh" };
        merged.Vertices = v.ToArray();
        merged.Normals = n.ToArray();
        merged.Uv = uv.ToArray();
        merged.Uv2 = uv2.ToArray();
        merged.Colors = colors.ToArray();
        merged.BoneWeights = weights.ToArray();
        merged.SubMeshCount = System.Math.Max(1, parts.Count);
        for (int p = 0; p < parts.Count; p++)
        {
            var (source, sub, _) = parts[p];
            int start = starts[source];
            var tris = sources[source].Mesh.GetTriangles(sub);
            for (int i = 0; i < tris.Length; i++) tris[i] += start;
            merged.SetTriangles(tris, p, false);
        }
        AddShapes(merged, sources, starts, v.Count);
        merged.RecalculateBounds();
        return merged;
    }

    /// <summary>
    /// Adds exactly count entries, padding a short or empty stream and ignoring any surplus, so
    /// that the streams stay aligned by vertex.
    /// </summary>
    private static void AddOr<T>(List<T> into, System.ReadOnlySpan<T> values, int count, T fallback)
    {
        for (int i = 0; i < count; i++) into.Add(i < values.Length ? values[i] : fallback);
    }

    /// <summary>Each shape name once, with the frame weights of the first source that has it; sources without it add no change.</summary>
    private static void AddShapes(Mesh merged, List<(Mesh Mesh, int BoneOffset)> sources, List<int> starts, int total)
    {
        // Keeps the shapes in first-seen order, which becomes their order in the merged mesh.
        var names = new List<string>();
        var frameWeights = new Dictionary<string, float[]>(System.StringComparer.Ordinal);
        foreach (var (m, _) in sources)
        {
            foreach (var shape in m.BlendShapes)
            {
                if (frameWeights.ContainsKey(shape.Name)) continue;
                names.Add(shape.Name);
                frameWeights[shape.Name] = shape.Frames.ConvertAll(f => f.Weight).ToArray();
            }
        }
        foreach (var name in names)
        {
            var fw = frameWeights[name];
            for (int f = 0; f < fw.Length; f++)
            {
                // Fresh zeroed arrays spanning all merged vertices: ranges no source writes to
                // stay still.
                var dv = new Vector3[total];
                var dn = new Vector3[total];
                for (int i = 0; i < sources.Count; i++)
                {
                    var m = sources[i].Mesh;
                    int s = m.GetBlendShapeIndex(name);
                    // The first source with the name sets the frame count: if it has 2 frames, a
                    // later source's third is dropped, and a source with 1 adds nothing to the
                    // second.
                    if (s < 0 || f >= m.GetBlendShapeFrameCount(s)) continue;
                    var frame = m.BlendShapes[s].Frames[f];
                    frame.DeltaVertices.CopyTo(dv, starts[i]);
                    frame.DeltaNormals?.CopyTo(dn, starts[i]);
                }
                merged.AddBlendShapeFrame(name, fw[f], dv, dn, null);
            }
        }
    }
}
