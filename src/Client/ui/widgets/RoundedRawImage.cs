using Engine;
using Engine.UI;

/// <summary>A raw image (a texture and its UV rectangle) drawn with rounded corners.</summary>
public class RoundedRawImage : RawImage
{
    public const int MaxTriangleNum = 20;
    public const int MinTriangleNum = 1;
    public float Radius;
    public int TriangleNum;
    private int _warnedTriangleNum;

    protected override void OnPopulateMesh(VertexHelper vh) =>
        RoundedMesh.Fill(vh, GetDrawingDimensions(), Texture is null ? UIAtlas.WhiteUv : UvRect, Texture is null, Color, Radius,
            RoundedMesh.CornerTriangles(TriangleNum, this, ref _warnedTriangleNum));

    /// <summary>The drawing rectangle (left, bottom, right, top) in local space: the graphic's whole rectangle.</summary>
    internal Vector4 GetDrawingDimensions() => RoundedMesh.Dimensions(RectTransform.Rect);
}
