using System;
using System.Collections.Generic;

namespace Engine.UI;

/// <summary>Reads an element's sizes: the largest any of its layout components reports, overrides winning.</summary>
public static class LayoutUtility
{
    // Lists lent out one per element being read: a group's size reads its children's sizes from inside the read of
    // its own (a fitter on a row or column), and must not empty the list its caller is walking.
    private static readonly Stack<List<SceneComponent>> Scratch = new();

    public static float GetMinSize(RectTransform rt, int axis) => Get(rt, axis, 0);

    public static float GetPreferredSize(RectTransform rt, int axis) => MathF.Max(Get(rt, axis, 0), Get(rt, axis, 1));

    public static float GetFlexibleSize(RectTransform rt, int axis) => Get(rt, axis, 2);

    public static bool IsIgnored(RectTransform rt) => rt.SceneObject.GetComponent<LayoutElement>() is { IsActiveAndEnabled: true, IgnoreLayout: true };

    // kind: 0 min, 1 preferred, 2 flexible.
    private static float Get(RectTransform rt, int axis, int kind)
    {
        var so = rt.SceneObject;
        var le = so.GetComponent<LayoutElement>();
        if (le is not null && le.IsActiveAndEnabled)
        {
            var v = (axis, kind) switch
            {
                (0, 0) => le.MinWidth,
                (0, 1) => le.PreferredWidth,
                (0, _) => le.FlexibleWidth,
                (_, 0) => le.MinHeight,
                (_, 1) => le.PreferredHeight,
                _ => le.FlexibleHeight,
            };
            // An endless size (a script's math.huge) is as unset as a negative or NaN one: shared out or summed, it
            // gives the group NaN and infinite places.
            if (v >= 0 && float.IsFinite(v)) return v;
        }
        var best = 0f;
        var elements = Scratch.Count > 0 ? Scratch.Pop() : new List<SceneComponent>();
        try
        {
            elements.Clear();
            so.CollectComponents(typeof(ILayoutElement), elements);
            foreach (var c in elements)
            {
                var e = (ILayoutElement)c;
                if (e is SceneBehaviour b && !b.IsActiveAndEnabled) continue;
                var v = (axis, kind) switch
                {
                    (0, 0) => e.MinWidth,
                    (0, 1) => e.PreferredWidth,
                    (0, _) => e.FlexibleWidth,
                    (_, 0) => e.MinHeight,
                    (_, 1) => e.PreferredHeight,
                    _ => e.FlexibleHeight,
                };
                best = MathF.Max(best, v);
            }
        }
        finally
        {
            elements.Clear();
            Scratch.Push(elements);
        }
        return best;
    }
}
