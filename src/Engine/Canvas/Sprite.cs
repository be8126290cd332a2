namespace Engine.UI;

/// <summary>A rectangle of a texture with a border for nine-slicing and a pivot.</summary>
[SharedAsset]
public sealed class Sprite
{
    public Sprite(IUITexture texture, Rect rect, Vector4 border = default, string name = "")
    {
        Texture = texture;
        Rect = rect;
        Border = border;
        Name = name;
    }

    public static Sprite Whole(IUITexture texture, Vector4 border = default, string name = "") =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height), border, name);

    public IUITexture Texture { get; }

    /// <summary>Pixels of the texture, from the bottom left.</summary>
    public Rect Rect { get; }

    /// <summary>Left, bottom, right, top, in pixels.</summary>
    public Vector4 Border { get; }

    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);

    public string Name { get; set; }

    /// <summary>The rectangle as texture coordinates.</summary>
    public Rect UvRect => new(Rect.x / Texture.Width, Rect.y / Texture.Height, Rect.width / Texture.Width, Rect.height / Texture.Height);
}
