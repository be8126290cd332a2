namespace Engine.UI;

/// <summary>A whole texture (or a part, by <see cref="UvRect"/>) on the rectangle: video frames, photos, captures.</summary>
public class RawImage : Graphic
{
    [Authored] private IUITexture? texture;
    [Authored] private Rect uvRect = new(0, 0, 1, 1);

    public IUITexture? Texture
    {
        get => texture;
        set
        {
            if (ReferenceEquals(texture, value)) return;
            texture = value;
            SetVerticesDirty();
        }
    }

    public Rect UvRect { get => uvRect; set { uvRect = value; SetVerticesDirty(); } }

    public override IUITexture? MainTexture => texture;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        vh.AddRect(RectTransform.Rect, texture is null ? UIAtlas.WhiteUv : uvRect, Color);
    }
}
