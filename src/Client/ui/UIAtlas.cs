using System;
using System.Collections.Generic;
using Engine;
using Engine.UI;

namespace UI;

/// <summary>A sprite atlas as described by the content tools: its sprites, owner panel and kind.</summary>
public class UIAtlas
{
    public string name { get; set; } = "";
    public string panel { get; set; } = "";
    public bool common { get; set; }
    public bool compressed { get; set; }
    public IList<Sprite>? sprites { get; set; }
    public Engine.Rendering.Material? material { get; set; }

    /// <summary>The first sprite of that name, any letter case.</summary>
    public Sprite? getSprite(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Error("name is null");
            return null;
        }
        if (sprites is null) return null;
        foreach (var s in sprites)
        {
            if (s is not null && string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase)) return s;
        }
        return null;
    }

    /// <summary>Whether this atlas of that kind holds the sprite; a panel's own atlas must also belong to that panel.</summary>
    public bool contains(bool common, bool compressed, string sprite, string panel)
    {
        if (string.IsNullOrEmpty(sprite))
        {
            Log.Error("sprite is null");
            return false;
        }
        if (this.common != common || this.compressed != compressed || (!common && this.panel != panel) || sprites is null) return false;
        foreach (var s in sprites)
        {
            if (s is not null && string.Equals(s.Name, sprite, StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }
}
