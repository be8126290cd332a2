namespace Engine.Rendering;

/// <summary>The small textures that stand in where a shader's texture was never set.</summary>
public static class BuiltinTextures
{
    private static Texture2D? _white, _black, _gray, _bump, _clear;

    public static Texture2D White => _white ??= Solid("white", new Color32(255, 255, 255, 255));
    public static Texture2D Black => _black ??= Solid("black", new Color32(0, 0, 0, 255));
    public static Texture2D Gray => _gray ??= Solid("gray", new Color32(128, 128, 128, 255));
    public static Texture2D Bump => _bump ??= Solid("bump", new Color32(128, 128, 255, 255));
    public static Texture2D Clear => _clear ??= Solid("clear", new Color32(0, 0, 0, 0));

    public static Texture2D Named(string textureName) => textureName switch
    {
        "black" => Black,
        "gray" or "grey" => Gray,
        "bump" => Bump,
        "clear" => Clear,
        _ => White,
    };

    private static Texture2D Solid(string textureName, Color32 c)
    {
        var t = new Texture2D(4, 4, TextureFormat.RGBA32, false) { Name = textureName };
        var px = new Color32[16];
        System.Array.Fill(px, c);
        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    /// <summary>The device that drew them is gone: they upload again to the next.</summary>
    public static void ResetStatics() => _white = _black = _gray = _bump = _clear = null;
}
