using System.Collections.Generic;
using Engine;
using Engine.Rendering;

/// <summary>
/// A garment's colour variant: the four colour areas, outline and skin shadow, and the first print with its
/// placement in the room view and in the flat dressing view. Stored as "Misc/ClothColorConfig/&lt;id&gt;.asset".
/// </summary>
[Orvella.Lua.LuaPublished]
public sealed class ClothColorStyle : EngineObject
{
    public string name = "";
    public Color ColorA = Color.White;
    public Color ColorB = Color.White;
    public Color ColorC = Color.White;
    public Color ColorD = Color.White;
    public Color OutLineColor = Color.Black;
    public Color ShadowColor = Color.Gray;
    public Texture2D? texture;
    public Texture2D? uiTexture;
    public Vector2 offset;
    public Vector2 tiling = Vector2.One;
    public Vector2 uiOffset;
    public Vector2 uiTiling = Vector2.One;
    public Vector4 mask;
    public float angle;
    public float uiAngle;
    public List<string> renderPath = new();
}

/// <summary>A garment's second print and its placement in both views. Stored as "Misc/ClothPrintConfig/&lt;id&gt;.asset".</summary>
[Orvella.Lua.LuaPublished]
public sealed class ClothPrintStyle : EngineObject
{
    public string name = "";
    public Texture2D? texture;
    public Vector2 offset;
    public Vector2 tiling = Vector2.One;
    public Vector2 uiOffset;
    public Vector2 uiTiling = Vector2.One;
    public Vector4 mask;
    public float angle;
    public float uiAngle;
    public List<string> renderPath = new();
}
