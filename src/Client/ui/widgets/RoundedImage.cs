using Engine;
using Engine.UI;

/// <summary>An image drawn as its simple stretched form with rounded corners, whatever its image type.</summary>
public class RoundedImage : Image
{
    public const int MaxTriangleNum = 20;
    public const int MinTriangleNum = 1;
    public float Radius;
    public int TriangleNum;
    private int _warnedTriangleNum;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var sprite = OverrideSprite;
        var uv = sprite?.UvRect ?? UIAtlas.WhiteUv;
        RoundedMesh.Fill(vh, GetDrawingDimensions(), uv, sprite is null, Color, Radius, RoundedMesh.CornerTriangles(TriangleNum, this, ref _warnedTriangleNum));
    }

    /// <summary>
    /// The drawing rectangle (left, bottom, right, top) in local space. Sprites here are packed whole, with no
    /// transparent margins trimmed away, so it is the graphic's whole rectangle.
    /// </summary>
    internal Vector4 GetDrawingDimensions() => RoundedMesh.Dimensions(RectTransform.Rect);
}
