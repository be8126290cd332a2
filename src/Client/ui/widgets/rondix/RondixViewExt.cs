using System;
using Engine;

/// <summary>How the scripts bind a pooled list: the item template's pool hooks, the item callback and the page callback.</summary>
[Orvella.Lua.LuaPublished]
public static class RondixViewExt
{
    public static void BindLua(this RondixRect list, Action<SceneObject>? init, Action<SceneObject, int, int>? onItem,
        Action<SceneObject>? recycle = null, SceneObject? template = null, Action<int, int>? onPage = null)
    {
        var source = list.Source;
        if (template is not null) source.prefab = template;
        source.initItemFunction = init;
        source.recycleItemFunction = recycle;
        list.onScrollIndex = onItem;
        list.onPageChanged = onPage;
    }
}
