using System;

namespace Engine.UI;

/// <summary>Fades and disables a whole subtree: alpha multiplies, and either flag off applies to all below.</summary>
public class CanvasGroup : SceneBehaviour
{
    [Authored] private float alpha = 1f;
    [Authored] private bool interactable = true;
    [Authored] private bool blocksRaycasts = true;
    [Authored] private bool ignoreParentGroups;

    public float Alpha
    {
        get => alpha;
        set
        {
            // Clamping lets NaN through, and every colour under the group would be multiplied by it.
            var v = float.IsNaN(value) ? throw new ArgumentOutOfRangeException(nameof(Alpha), "A canvas group's alpha is a fraction from 0 to 1, not NaN.") : Mathf.Clamp01(value);
            if (v == alpha) return;
            alpha = v;
            CanvasUpdates.MarkLayoutDirty();
        }
    }

    public bool Interactable { get => interactable; set => interactable = value; }
    public bool BlocksRaycasts { get => blocksRaycasts; set => blocksRaycasts = value; }
    public bool IgnoreParentGroups { get => ignoreParentGroups; set => ignoreParentGroups = value; }

    protected virtual void OnEnable() => CanvasUpdates.MarkLayoutDirty();

    protected virtual void OnDisable() => CanvasUpdates.MarkLayoutDirty();

    /// <summary>Whether the groups above this object (itself included) let pointer hits and interaction through.</summary>
    public static void Query(Transform t, out bool blocks, out bool interactive)
    {
        blocks = true;
        interactive = true;
        for (var p = t; p is not null; p = p.Parent)
        {
            var g = p.SceneObject.GetComponent<CanvasGroup>();
            if (g is null || !g.IsActiveAndEnabled) continue;
            blocks &= g.blocksRaycasts;
            interactive &= g.interactable;
            if (g.ignoreParentGroups) break;
        }
    }
}
