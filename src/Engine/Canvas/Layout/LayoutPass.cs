using System.Collections.Generic;

namespace Engine.UI;

/// <summary>
/// Runs the layout controllers of a tree, parents before children, so a group sizes a child before the
/// child's own group places its children. Fitters run before groups on the same object.
/// </summary>
public static class LayoutPass
{
    // Lists lent out one per object being laid out: a controller may lay out a subtree of its own from inside
    // the pass (a scroll list its content), and must not empty the list its caller is walking.
    private static readonly Stack<List<SceneComponent>> Scratch = new();

    public static void Run(Transform root)
    {
        var so = root.SceneObject;
        if (!so.ActiveInHierarchy) return;
        if (root is RectTransform rt) rt.Sync();
        var fitter = so.GetComponent<ContentSizeFitter>();
        if (fitter is not null && fitter.IsActiveAndEnabled) CanvasFaults.Run(fitter, "layout", static c => ((ILayoutController)c).SetLayout());
        var controllers = Scratch.Count > 0 ? Scratch.Pop() : new List<SceneComponent>();
        try
        {
            controllers.Clear();
            so.CollectComponents(typeof(ILayoutController), controllers);
            for (var i = 0; i < controllers.Count; i++)
            {
                var c = controllers[i];
                if (c is ContentSizeFitter || (c is SceneBehaviour b && !b.IsActiveAndEnabled)) continue;
                CanvasFaults.Run(c, "layout", static c => ((ILayoutController)c).SetLayout());
            }
        }
        finally
        {
            controllers.Clear();
            Scratch.Push(controllers);
        }
        for (var i = 0; i < root.ChildCount; i++) Run(root.GetChild(i));
    }

    /// <summary>Lays out this rectangle's tree now (after a change that must read back at once).</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rt)
    {
        Run(rt);
    }
}
