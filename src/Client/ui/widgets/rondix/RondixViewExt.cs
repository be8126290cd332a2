using System;
using Engine;
using Engine.UI;

/// <summary>How the scripts bind a pooled list: the item template's pool hooks, the item callback and the page callback.</summary>
[Orvella.Lua.LuaPublished]
public static class RondixViewExt
{
    public static void BindLua(this RondixRect list, Action<SceneObject>? init, Action<SceneObject, int, int>? onItem,
        Action<SceneObject>? recycle = null, SceneObject? template = null, Action<int, int>? onPage = null)
    {
        // Refused before anything changes. A destroyed list took the binding without a word, and the script went on
        // as though its rows would be filled.
        // A nil is no list at all, not one that was destroyed.
        if (list is null) throw new ArgumentNullException(nameof(list), "BindLua needs a list to bind; list was nil");
        if (EngineObject.IsMissing(list)) throw new ArgumentException("the " + (list?.GetType().Name ?? nameof(RondixRect)) + " has been destroyed", nameof(list));
        // A row is laid out by its rectangle: a template without one failed only at the first refill, as a bare
        // wrong type, with a stray copy of it left in the scene.
        if (template is not null && !template.IsDestroyed && template.Transform is not RectTransform)
            throw new ArgumentException("BindLua needs an item template with a RectTransform, not " + template.Name, nameof(template));
        var source = list.Source;
        if (template is not null) source.prefab = template;
        source.initItemFunction = init;
        source.recycleItemFunction = recycle;
        list.onScrollIndex = onItem;
        list.onPageChanged = onPage;
    }
}
