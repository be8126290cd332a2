using System;
using System.Collections.Generic;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// One named rectangle of an atlas: (x, y, width, height) in texture pixels from the bottom left; none (all
/// zero) is the whole texture.
/// </summary>
[AssetType]
public sealed class SpriteAtlasEntry
{
    public string name = "";
    public Vector4 rect;

    /// <summary>Left, bottom, right, top, in pixels, for nine-slicing.</summary>
    public Vector4 border;
}

/// <summary>
/// Sprites cut from one texture, by name. The ".spriteatlas" file is the asset form:
/// <code>{ "$type": "SpriteAtlas", "texture": { "$asset": "UI/Atlas/Home.png" },
///   "sprites": [ { "name": "star", "rect": [0, 0, 32, 32], "border": [0, 0, 0, 0] } ] }</code>
/// Each sprite is made once, on first ask.
/// </summary>
public sealed class SpriteAtlas : EngineObject
{
    public Texture2D? texture;
    public List<SpriteAtlasEntry> sprites = new();
    private readonly Dictionary<string, Sprite> made = new(StringComparer.Ordinal);

    public int spriteCount => sprites?.Count ?? 0;

    /// <summary>The sprite of that name, or null (also when the atlas has no texture).</summary>
    public Sprite? GetSprite(string name)
    {
        if (made.TryGetValue(name, out var sprite)) return sprite;
        if (texture is null) return null;
        // The atlas is shared by everything that loads it and its list is the scripts' to write: a nil list or entry
        // is passed over, where it failed every later ask for a sprite of the atlas, in every panel.
        var entry = sprites?.Find(s => s is not null && s.name == name);
        if (entry is null) return null;
        var r = entry.rect;
        var rect = r.z <= 0 || r.w <= 0 ? new Rect(0, 0, texture.Width, texture.Height) : new Rect(r.x, r.y, r.z, r.w);
        sprite = new Sprite(texture, rect, entry.border, name);
        made[name] = sprite;
        return sprite;
    }
}
