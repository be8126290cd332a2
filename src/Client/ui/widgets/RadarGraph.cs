using System;
using Engine;
using Engine.UI;

/// <summary>
/// A filled five-sided radar chart whose shape is its children's places: the first child is the centre, the
/// next five the axis points. <see cref="setValue"/> lays the axis points out from values.
/// </summary>
public class RadarGraph : Graphic
{
    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var t = Transform;
        // The fan reaches vertex 5: with fewer children there is no chart to draw.
        if (t.ChildCount < 6) return;
        Color32 c = Color;
        var white = UIAtlas.WhiteUv.Center;
        for (var i = 0; i < t.ChildCount; i++) vh.AddVert(t.GetChild(i).LocalPosition, c, white);
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(0, 2, 3);
        vh.AddTriangle(0, 3, 4);
        vh.AddTriangle(0, 4, 5);
        vh.AddTriangle(0, 5, 1);
    }

    /// <summary>Axis i at distance r × values[i], the first straight up and the others clockwise.</summary>
    public void setValue(float[]? values, float r)
    {
        // A value or radius that is no finite number put its axis point at NaN or infinity, where it stayed
        // until the next call and the triangles at that corner were drawn nowhere: refused before anything moves.
        if (!float.IsFinite(r)) throw new ArgumentOutOfRangeException(nameof(r), r, "RadarGraph.setValue: the radius must be a finite number");
        if (values is not null)
        {
            for (var i = 0; i < values.Length; i++)
            {
                if (!float.IsFinite(values[i]) || !float.IsFinite(r * values[i]))
                    throw new ArgumentOutOfRangeException(nameof(values), values[i], "RadarGraph.setValue: value " + (i + 1) + " of " + values.Length + " puts its axis point at no finite distance");
            }
        }
        clear();
        if (values is null || values.Length == 0) return;
        var n = values.Length;
        for (var i = 0; i < n; i++)
        {
            if (i + 1 >= Transform.ChildCount) return;
            var a = MathF.PI / 2 - 2 * MathF.PI / n * i;
            Transform.GetChild(i + 1).LocalPosition = new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * (r * values[i]);
        }
        SetAllDirty();
    }

    public void clear()
    {
        for (var i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).LocalPosition = Vector3.Zero;
    }
}
