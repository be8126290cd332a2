namespace Engine.Rendering;

/// <summary>The small textures that stand in where a shader's texture was never set.</summary>
public static class BuiltinTextures
{
    private static Texture2D? _white, _black, _gray, _bump, _clear;

    // Materials hand these out for their unset textures, so a script may destroy one: it is made anew then.
    public static Texture2D White => Live(ref _white, "white", new Color32(255, 255, 255, 255));
    public static Texture2D Black => Live(ref _black, "black", new Color32(0, 0, 0, 255));
    public static Texture2D Gray => Live(ref _gray, "gray", new Color32(128, 128, 128, 255));
    public static Texture2D Bump => Live(ref _bump, "bump", new Color32(128, 128, 255, 255));
    public static Texture2D Clear => Live(ref _clear, "clear", new Color32(0, 0, 0, 0));

    public static Texture2D Named(string textureName) => textureName switch
    {
        "black" => Black,
        "gray" or "grey" => Gray,
        "bump" => Bump,
        "clear" => Clear,
        _ => White,
    };

    private static Texture2D Live(ref Texture2D? slot, string textureName, Color32 c) =>
        slot is not null && !slot.IsDestroyed ? slot : slot = Solid(textureName, c);

    private static Texture2D Solid(string textureName, Color32 c)
    {
        var t = new Texture2D(4, 4, TextureFormat.RGBA32, false) { Name = textureName };
        var px = new Color32[16];
        System.Array.Fill(px, c);
        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    /// <summary>A new world starts from clean ones: whatever an earlier world painted over them goes with it.</summary>
    public static void ResetStatics() => _white = _black = _gray = _bump = _clear = null;
}
