using Engine;
using Engine.UI;

/// <summary>The pooled list running left to right; a grid content makes each line a column of several items.</summary>
[Orvella.Lua.LuaPublished]
public class RondixHorizontalRect : RondixRect
{
    protected override float GetSize(RectTransform item) =>
        contentSpacing + (GridLayout is { } grid ? grid.CellSize.x : Width(item));

    // A list filled while it is hidden has no layout to ask: its items' layout parts are asleep and would call every
    // line empty, so the fill would stop after one item and the shown list stay one item long. The item's own
    // rectangle is its width then.
    private static float Width(RectTransform item)
    {
        var preferred = LayoutUtility.GetPreferredSize(item, 0);
        return preferred > 0 ? preferred : item.Rect.width;
    }

    protected override float GetDimension(Vector2 vector) => -vector.x;

    protected override Vector2 GetVector(float value) => new(-value, 0);

    // Its direction is its kind's, not something it learns on waking: an owner may fill the list while it is hidden.
    public RondixHorizontalRect() => directionSign = 1;

    protected override void Awake()
    {
        base.Awake();
        if (content?.SceneObject.GetComponent<GridLayoutGroup>() is { } grid && grid.Constraint != GridConstraint.FixedRowCount)
            TDebug.logError("[RondixRect] unsupported GridLayoutGroup constraint");
    }

    protected override bool UpdateItems(Rect viewBounds, Rect contentBounds)
    {
        var t = threshold;
        float end = 0, start = 0;
        if (viewBounds.XMax > contentBounds.XMax)
            end = Repeat(AddLineAtEnd, total => viewBounds.XMax > contentBounds.XMax + total);
        else if (viewBounds.XMax < contentBounds.XMax - t)
            end = Repeat(DeleteItemAtEnd, total => viewBounds.XMax < contentBounds.XMax - t - total);
        if (viewBounds.XMin < contentBounds.XMin)
            start = Repeat(NewItemAtStart, total => viewBounds.XMin < contentBounds.XMin - total);
        else if (viewBounds.XMin > contentBounds.XMin + t)
            start = Repeat(DeleteItemAtStart, total => viewBounds.XMin > contentBounds.XMin + t + total);
        return end > 0 || start > 0;
    }
}
