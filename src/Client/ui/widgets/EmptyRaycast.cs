using Engine.UI;

/// <summary>An invisible graphic: it draws nothing but takes pointer hits over its rectangle, to block or catch touches on an empty area.</summary>
[Orvella.Lua.LuaPublished]
public class EmptyRaycast : Graphic
{
    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
}
