using System;
using System.Collections.Generic;
using Engine;
using Engine.UI;

/// <summary>
/// Marks a node of a panel template for the tool that writes the panels' View code: how the node's field is
/// named (a prefix by its first listed component kind, then its trimmed name) and its path below the panel.
/// It does nothing while the game runs.
/// </summary>
public class UIMarker : SceneBehaviour
{
    public string description = "";

    /// <summary>The component kinds that decide the prefix, in the order they are tested.</summary>
    public static readonly List<Type> types = new()
    {
        typeof(InputField), typeof(ScrollRect), typeof(Button), typeof(Toggle), typeof(ToggleGroup), typeof(Slider),
        typeof(Dropdown), typeof(GridLayoutGroup), typeof(Image), typeof(RawImage), typeof(Text), typeof(CanvasGroup),
    };

    private static readonly (Type Kind, string Prefix)[] Prefixes =
    {
        (typeof(InputField), "ip_"), (typeof(ScrollRect), "sr_"), (typeof(Button), "bt_"), (typeof(Toggle), "tg_"),
        (typeof(ToggleGroup), "tgg_"), (typeof(Slider), "sd_"), (typeof(Dropdown), "dd_"), (typeof(GridLayoutGroup), "glg_"),
        (typeof(Image), "img_"), (typeof(RawImage), "rmg_"), (typeof(Text), "txt_"), (typeof(CanvasGroup), "csg_"),
    };

    public string getField() => SceneObject.Name.Trim();

    public string getFieldName()
    {
        foreach (var (kind, prefix) in Prefixes)
        {
            if (Has(kind)) return prefix + getField();
        }
        return "go_" + getField();
    }

    public string getType()
    {
        foreach (var kind in types)
        {
            if (Has(kind)) return kind.Name;
        }
        return nameof(SceneObject);
    }

    public string getPath(Transform? root)
    {
        var parent = Transform.Parent;
        if (root is null || ReferenceEquals(parent, root) || !Transform.IsChildOf(root) || ReferenceEquals(Transform, root)) return getField();
        var path = getField();
        for (var p = parent; p is not null && !ReferenceEquals(p, root); p = p.Parent) path = p.SceneObject.Name + "/" + path;
        return path;
    }

    // This kind or one built on it (a localised label is a label, a drag-aware button a button); only the scroll
    // bar, which the engine happens to build on its slider, is no slider here.
    private bool Has(Type kind)
    {
        foreach (var c in GetComponents(typeof(SceneComponent)))
        {
            if (kind.IsInstanceOfType(c) && !(kind == typeof(Slider) && c is Scrollbar)) return true;
        }
        return false;
    }
}
