using System;
using Engine;

/// <summary>How the scripts bind a pooled list: the item template's pool hooks, the item callback and the page callback.</summary>
[Orvella.Lua.LuaPublished]
public static class RondixViewExt
{
    public static void BindLua(this RondixRect list, Action<SceneObject>? init, Action<SceneObject, int, int>? onItem,
        Action<SceneObject>? recycle = null, SceneObject? template = null, Action<int, int>? onPage = null)
    {
        if (template is not null) list.prefabSource.prefab = template;
        list.prefabSource.initItemFunction = init;
        list.prefabSource.recycleItemFunction = recycle;
        list.onScrollIndex = onItem;
        list.onPageChanged = onPage;
    }
}
