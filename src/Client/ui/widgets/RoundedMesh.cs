using System;
using Engine;
using Engine.UI;

/// <summary>
/// The mesh of a rounded rectangle: three bands and a fan of triangles in each corner. Shared by the rounded
/// image and the rounded raw image, which differ only in their drawing and texture rectangles.
/// </summary>
internal static class RoundedMesh
{
    /// <summary>
    /// The most triangles a corner is built with. Far past any visible difference, it keeps a template's or a
    /// script's runaway value from building a mesh of millions of vertices, or, at the largest int, from never
    /// ending the corner loop.
    /// </summary>
    public const int LargestTriangleNum = 1000;

    /// <summary>
    /// The triangles per corner to build for <paramref name="requested"/>: past <see cref="LargestTriangleNum"/>
    /// the largest, with one warning naming the field and its owner for each new value.
    /// </summary>
    public static int CornerTriangles(int requested, EngineObject owner, ref int warnedFor)
    {
        if (requested <= LargestTriangleNum) return requested;
        if (warnedFor != requested)
        {
            warnedFor = requested;
            Log.Warning(owner.GetType().Name + " on \"" + owner.Name + "\": TriangleNum " + requested.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + " is more than a corner is built with; it is drawn with " + LargestTriangleNum.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        return LargestTriangleNum;
    }

    /// <summary>The drawing rectangle of a graphic's own rectangle (left, bottom, right, top).</summary>
    public static Vector4 Dimensions(Rect area) => new(area.XMin, area.YMin, area.XMax, area.YMax);

    /// <param name="drawing">The drawing rectangle: left, bottom, right, top.</param>
    public static void Fill(VertexHelper vh, Vector4 drawing, Rect uvRect, bool untextured, Color32 color, float radius, int triangleNum)
    {
        vh.Clear();
        float xMin = drawing.x, yMin = drawing.y, xMax = drawing.z, yMax = drawing.w;
        // The UV edges as given, not ordered: a raw image flips its texture by a rectangle of negative size.
        float uMin = uvRect.x, vMin = uvRect.y, uMax = uvRect.x + uvRect.width, vMax = uvRect.y + uvRect.height;
        var r = radius;
        if (r > (xMax - xMin) / 2) r = (xMax - xMin) / 2;
        if (r > (yMax - yMin) / 2) r = (yMax - yMin) / 2;
        if (!(r > 0)) r = 0;
        // The corner's share of the rectangle, taken of the texture rectangle, so that an atlas sprite samples
        // only its own rectangle. A flat rectangle has no corners; without a picture every vertex samples white.
        var du = xMax > xMin && !untextured ? r / (xMax - xMin) * (uMax - uMin) : 0;
        var dv = yMax > yMin && !untextured ? r / (yMax - yMin) * (vMax - vMin) : 0;

        void Add(float x, float y, float u, float v) => vh.AddVert(new Vector3(x, y, 0), color, new Vector2(u, v));
        Add(xMin, yMax - r, uMin, vMax - dv);
        Add(xMin, yMin + r, uMin, vMin + dv);
        Add(xMin + r, yMax, uMin + du, vMax);
        Add(xMin + r, yMax - r, uMin + du, vMax - dv);
        Add(xMin + r, yMin + r, uMin + du, vMin + dv);
        Add(xMin + r, yMin, uMin + du, vMin);
        Add(xMax - r, yMax, uMax - du, vMax);
        Add(xMax - r, yMax - r, uMax - du, vMax - dv);
        Add(xMax - r, yMin + r, uMax - du, vMin + dv);
        Add(xMax - r, yMin, uMax - du, vMin);
        Add(xMax, yMax - r, uMax, vMax - dv);
        Add(xMax, yMin + r, uMax, vMin + dv);
        vh.AddTriangle(1, 0, 3);
        vh.AddTriangle(1, 3, 4);
        vh.AddTriangle(5, 2, 6);
        vh.AddTriangle(5, 6, 9);
        vh.AddTriangle(8, 7, 10);
        vh.AddTriangle(8, 10, 11);
        if (triangleNum < 1) return;

        // One running angle through the four corners, counter-clockwise from the top right.
        var step = MathF.PI / 2 / triangleNum;
        float angle = 0;
        ReadOnlySpan<int> centres = stackalloc[] { 7, 3, 4, 8 };
        foreach (var centre in centres)
        {
            var c = vh.GetVert(centre);
            var first = vh.CurrentVertCount;
            for (var k = 0; k <= triangleNum; k++)
            {
                var cos = MathF.Cos(angle);
                var sin = MathF.Sin(angle);
                Add(c.position.x + r * cos, c.position.y + r * sin, c.uv0.x + du * cos, c.uv0.y + dv * sin);
                angle += step;
            }
            for (var l = 0; l < triangleNum; l++) vh.AddTriangle(centre, first + l + 1, first + l);
            angle -= step;
        }
    }
}
