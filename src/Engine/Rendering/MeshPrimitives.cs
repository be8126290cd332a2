/*
 * Generates simple shapes as parallel lists: entry i of the positions, normals and uvs describes
 * one vertex, and each run of three indices names one triangle. Each public method fills fresh
 * lists and hands them to Build, so calls share no state. Vertices are repeated where a normal or
 * uv has to jump, as at cube edges, the sphere's seam and the cylinder's rims. Cell, segment and
 * ring counts must be at least 1, since zero gives 0/0 and so NaN coordinates.
 */
using System;
using System.Collections.Generic;

namespace Engine.Rendering;

/// <summary>Meshes built in code: cube, plane, quad, sphere, cylinder. Clockwise fronts, normals out, uvs from the bottom left.</summary>
public static class MeshPrimitives
{
    /// <summary>A unit cube centred on the origin; each face has its own four vertices.</summary>
    public static Mesh Cube()
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var t = new List<int>();
        void Face(Vector3 normal, Vector3 right, Vector3 up)
        {
            // Taken before the corners are added, so that the indices are relative to this face:
            // the third call gets b = 8 and adds 8, 9, 10 and 8, 10, 11.
            int b = v.Count;
            var c = normal * 0.5f;
            // Corners run bottom left, top left, top right, bottom right as seen from outside; the
            // uvs below and the clockwise winding both depend on this order.
            v.Add(c - right * 0.5f - up * 0.5f);
            v.Add(c - right * 0.5f + up * 0.5f);
            v.Add(c + right * 0.5f + up * 0.5f);
            v.Add(c + right * 0.5f - up * 0.5f);
            for (int i = 0; i < 4; i++)
            {
                n.Add(normal);
            }
            uv.Add(new Vector2(0, 0));
            uv.Add(new Vector2(0, 1));
            uv.Add(new Vector2(1, 1));
            uv.Add(new Vector2(1, 0));
            t.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        // Seen from outside, right × up points back at the viewer in a left-handed frame.
        Face(new Vector3(0, 0, -1), new Vector3(1, 0, 0), new Vector3(0, 1, 0));
        // The right vector flips along with the normal; left at +x, it would mirror the uvs and
        // turn the winding inwards.
        Face(new Vector3(0, 0, 1), new Vector3(-1, 0, 0), new Vector3(0, 1, 0));
        Face(new Vector3(1, 0, 0), new Vector3(0, 0, 1), new Vector3(0, 1, 0));
        Face(new Vector3(-1, 0, 0), new Vector3(0, 0, -1), new Vector3(0, 1, 0));
        Face(new Vector3(0, 1, 0), new Vector3(1, 0, 0), new Vector3(0, 0, 1));
        Face(new Vector3(0, -1, 0), new Vector3(1, 0, 0), new Vector3(0, 0, -1));
        return Build("Cube", v, n, uv, t);
    }

    /// <summary>A square in the xz plane facing +y, size by size, in cells.</summary>
    public static Mesh Plane(float size = 10f, int cells = 10)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var t = new List<int>();
        // Both bounds are inclusive because n cells need n + 1 vertices a side: 10 cells give 121
        // vertices.
        for (int z = 0; z <= cells; z++)
        {
            for (int x = 0; x <= cells; x++)
            {
                float u = (float)x / cells, w = (float)z / cells;
                v.Add(new Vector3((u - 0.5f) * size, 0, (w - 0.5f) * size));
                n.Add(Vector3.Up);
                uv.Add(new Vector2(u, w));
            }
        }
        for (int z = 0; z < cells; z++)
        {
            for (int x = 0; x < cells; x++)
            {
                // Here b is the vertex one row further along +z. With 10 cells, z = 2 and x = 3
                // give a = 25 and b = 36, so the triangles are 25, 36, 37 and 25, 37, 26.
                int a = z * (cells + 1) + x, b = a + cells + 1;
                t.AddRange(new[] { a, b, b + 1, a, b + 1, a + 1 });
            }
        }
        return Build("Plane", v, n, uv, t);
    }

    /// <summary>A unit square in the xy plane facing -z (towards a camera looking +z).</summary>
    public static Mesh Quad()
    {
        var v = new List<Vector3> { new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0) };
        var n = new List<Vector3> { Vector3.Back, Vector3.Back, Vector3.Back, Vector3.Back };
        var uv = new List<Vector2> { new(0, 0), new(0, 1), new(1, 1), new(1, 0) };
        return Build("Quad", v, n, uv, new List<int> { 0, 1, 2, 0, 2, 3 });
    }

    /// <summary>
    /// Rows climb from the bottom pole (phi 0, y = -radius) to the top, so v grows upwards. The
    /// last column repeats the first one's positions with u = 1 instead of 0, which keeps the
    /// texture from running backwards across the seam.
    /// </summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 32, int rings = 16)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var t = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2f * MathF.PI * s / segments;
                var dir = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), -MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                v.Add(dir * radius);
                // The direction has unit length before scaling, so it serves as the normal
                // whatever the radius.
                n.Add(dir);
                uv.Add(new Vector2((float)s / segments, (float)r / rings));
            }
        }
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = r * (segments + 1) + s, b = a + segments + 1;
                // A pole row is one point repeated, so in the bottom and top rings one triangle of
                // each pair has no area.
                t.AddRange(new[] { a, b + 1, a + 1, a, b, b + 1 });
            }
        }
        return Build("Sphere", v, n, uv, t);
    }

    /// <summary>A closed cylinder on the y axis, height 2 like the unit capsule's body.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 32)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var t = new List<int>();
        float h = height / 2f;
        for (int s = 0; s <= segments; s++)
        {
            float a = 2f * MathF.PI * s / segments;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            // Bottom and top vertices alternate, so column s starts at index 2s, which the side
            // triangles rely on.
            v.Add(d * radius + new Vector3(0, -h, 0));
            v.Add(d * radius + new Vector3(0, h, 0));
            n.Add(d);
            n.Add(d);
            uv.Add(new Vector2((float)s / segments, 0));
            uv.Add(new Vector2((float)s / segments, 1));
        }
        for (int s = 0; s < segments; s++)
        {
            int a = s * 2;
            t.AddRange(new[] { a, a + 1, a + 3, a, a + 3, a + 2 });
        }
        // The caps get rim vertices of their own, as their normals point along y and the side's
        // point outwards. Height must be above zero, because the sign of y picks both normal and
        // winding.
        foreach (float y in new[] { h, -h })
        {
            int centre = v.Count;
            var normal = new Vector3(0, MathF.Sign(y), 0);
            v.Add(new Vector3(0, y, 0));
            n.Add(normal);
            uv.Add(new Vector2(0.5f, 0.5f));
            for (int s = 0; s <= segments; s++)
            {
                float a = 2f * MathF.PI * s / segments;
                v.Add(new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius));
                n.Add(normal);
                uv.Add(new Vector2(0.5f + MathF.Cos(a) * 0.5f, 0.5f + MathF.Sin(a) * 0.5f));
            }
            for (int s = 0; s < segments; s++)
            {
                if (y > 0)
                {
                    // Rim vertex s sits at centre + 1 + s. Angles run anticlockwise seen from
                    // above, so the top cap takes the later vertex first and the bottom cap the
                    // earlier.
                    t.AddRange(new[] { centre, centre + s + 2, centre + s + 1 });
                }
                else
                {
                    t.AddRange(new[] { centre, centre + s + 1, centre + s + 2 });
                }
            }
        }
        return Build("Cylinder", v, n, uv, t);
    }

    /// <summary>
    /// Expects v, n and uv to have equal lengths and t to index into them; the arrays are copies,
    /// so the lists can be dropped afterwards.
    /// </summary>
    private static Mesh Build(string name, List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> t)
    {
        var m = new Mesh { Name = name };
        m.Vertices = v.ToArray();
        m.Normals = n.ToArray();
        m.Uv = uv.ToArray();
        m.Triangles = t.ToArray();
        return m;
    }
}
