using System.Collections.Generic;
using Engine;
using Engine.UI;

/// <summary>
/// A row that stays centred while narrower than its target and grows from its left edge once as wide. It
/// starts watching when its children first change and from then on sets its pivot every frame.
/// </summary>
public class AutoTranslatePivotLayout : HorizontalLayoutGroup
{
    public RectTransform? Target;
    private bool change;
    // A row with no target says so once, not in every frame: again only after a target was found and lost.
    private bool reported;
    private readonly List<Transform> children = new();

    // The children it is made with (its template's, or those of the object it was added to) are its own; any added
    // after, even before its first frame or while its panel is hidden and it has not woken, are a change.
    protected override void OnBuilt() => Remember();

    /// <summary>Children added, removed or reordered; the layout is redone and the pivot watched from now on.</summary>
    protected virtual void OnTransformChildrenChanged()
    {
        CanvasUpdates.MarkLayoutDirty();
        change = true;
    }

    protected virtual void Update()
    {
        if (ChildrenMoved())
        {
            Remember();
            OnTransformChildrenChanged();
        }
        if (!change) return;
        if (Target is null || Target.IsDestroyed) Target = Transform.Parent as RectTransform;
        if (Target is null)
        {
            if (!reported) Log.Error("target null wrong");
            reported = true;
            return;
        }
        reported = false;
        var pivot = RectTransform.Rect.width < Target.Rect.width ? new Vector2(0.5f, 0.5f) : new Vector2(0f, 0.5f);
        if (RectTransform.Pivot != pivot) RectTransform.Pivot = pivot;
    }

    // The engine sends no child-change message, so the row compares its children with the last frame's.
    private bool ChildrenMoved()
    {
        var t = Transform;
        if (t.ChildCount != children.Count) return true;
        for (var i = 0; i < children.Count; i++)
        {
            if (!ReferenceEquals(t.GetChild(i), children[i])) return true;
        }
        return false;
    }

    private void Remember()
    {
        children.Clear();
        for (var i = 0; i < Transform.ChildCount; i++) children.Add(Transform.GetChild(i));
    }
}
