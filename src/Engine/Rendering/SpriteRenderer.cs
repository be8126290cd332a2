using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// Draws a sprite in the scene: a quad in the object's xy plane, facing −z, the sprite's size at 100 pixels to
/// the unit and placed about its pivot, showing the sprite's rectangle of its texture tinted by
/// <see cref="Color"/>, blended over what is behind it. Without a material of its own it takes the transparent
/// unlit one. A texture that lives only in memory is uploaded through a copy, again when its pixels change.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public const float PixelsPerUnit = 100f;
    public const string DefaultShader = "Orvella/Unlit Transparent";

    [Authored]
    private Sprite? sprite;
    [Authored]
    private Color color = Color.White;
    private Mesh? quad;
    private Sprite? quadOf;
    private Texture2D? upload;
    private IUITexture? uploadOf;
    private int uploadVersion = -1;

    public Sprite? Sprite
    {
        get => sprite;
        set => sprite = value;
    }

    public Color Color
    {
        get => color;
        set => color = value;
    }

    public override Mesh? DrawMesh
    {
        get
        {
            if (sprite is null || !(sprite.Rect.width > 0) || !(sprite.Rect.height > 0)) return null;
            if (!ReferenceEquals(quadOf, sprite)) BuildQuad(sprite);
            Dress(sprite);
            return quad;
        }
    }

    private void BuildQuad(Sprite s)
    {
        float w = s.Rect.width / PixelsPerUnit, h = s.Rect.height / PixelsPerUnit;
        float x0 = -s.Pivot.x * w, y0 = -s.Pivot.y * h;
        var uv = s.UvRect;
        quad ??= new Mesh { Name = "Sprite quad" };
        quad.Vertices = new[] { new Vector3(x0, y0, 0), new Vector3(x0, y0 + h, 0), new Vector3(x0 + w, y0 + h, 0), new Vector3(x0 + w, y0, 0) };
        quad.Normals = new[] { Vector3.Back, Vector3.Back, Vector3.Back, Vector3.Back };
        quad.Uv = new[] { new Vector2(uv.XMin, uv.YMin), new Vector2(uv.XMin, uv.YMax), new Vector2(uv.XMax, uv.YMax), new Vector2(uv.XMax, uv.YMin) };
        quad.Triangles = new[] { 0, 1, 2, 0, 2, 3 };
        quadOf = s;
    }

    // The renderer's own material shows this sprite's texture in this colour; set each frame it is drawn, so a
    // sprite or colour changed in between shows at once. Its own, also in a copy: two renderers sharing one would
    // both draw whatever the later one set.
    private void Dress(Sprite s)
    {
        var material = Material;
        if (material is null)
        {
            var shader = Shader.Find(DefaultShader);
            if (shader is null) return;
            material = new Material(shader) { Name = "Sprite" };
            Material = material;
        }
        material.MainTexture = TextureOf(s.Texture);
        material.Color = color;
    }

    private Texture? TextureOf(IUITexture texture)
    {
        if (texture is Texture gpu) return gpu;
        if (!ReferenceEquals(uploadOf, texture) || uploadVersion != texture.Version || upload is null
            || upload.Width != texture.Width || upload.Height != texture.Height)
        {
            if (upload is null || upload.Width != texture.Width || upload.Height != texture.Height)
            {
                if (upload is not null) Destroy(upload);
                upload = new Texture2D(texture.Width, texture.Height, TextureFormat.RGBA32, false) { Name = "Sprite upload" };
            }
            var bytes = texture.Pixels;
            var px = new Color32[texture.Width * texture.Height];
            for (int i = 0; i < px.Length && i * 4 + 3 < bytes.Length; i++) px[i] = new Color32(bytes[i * 4], bytes[i * 4 + 1], bytes[i * 4 + 2], bytes[i * 4 + 3]);
            upload.SetPixels32(px);
            upload.Apply(false);
            uploadOf = texture;
            uploadVersion = texture.Version;
        }
        return upload;
    }

    private void OnDestroy()
    {
        if (upload is not null) Destroy(upload);
        if (quad is not null) Destroy(quad);
    }
}
