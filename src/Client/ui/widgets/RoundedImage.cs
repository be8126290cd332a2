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
        RoundedMesh.Fill(vh, RectTransform.Rect, uv, sprite is null, Color, Radius, RoundedMesh.CornerTriangles(TriangleNum, this, ref _warnedTriangleNum));
    }
}
