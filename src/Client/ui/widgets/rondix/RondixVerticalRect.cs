using Engine;
using Engine.UI;

/// <summary>The pooled list running top to bottom; a grid content makes each line a row of several items.</summary>
[Orvella.Lua.LuaPublished]
public class RondixVerticalRect : RondixRect
{
    protected override float GetSize(RectTransform item) =>
        contentSpacing + (GridLayout is { } grid ? grid.CellSize.y : item.Rect.height);

    protected override float GetDimension(Vector2 vector) => vector.y;

    protected override Vector2 GetVector(float value) => new(0, value);

    // Its direction is its kind's, not something it learns on waking: an owner may fill the list while it is hidden.
    public RondixVerticalRect() => directionSign = -1;

    protected override void Awake()
    {
        base.Awake();
        if (content?.SceneObject.GetComponent<GridLayoutGroup>() is { } grid && grid.Constraint != GridConstraint.FixedColumnCount)
            TDebug.logError("[RondixRect] unsupported GridLayoutGroup constraint");
    }

    protected override bool UpdateItems(Rect viewBounds, Rect contentBounds)
    {
        var t = threshold;
        float end = 0, start = 0;
        if (viewBounds.YMin < contentBounds.YMin)
            end = Repeat(AddLineAtEnd, total => viewBounds.YMin < contentBounds.YMin - total);
        else if (viewBounds.YMin > contentBounds.YMin + t)
            end = Repeat(DeleteItemAtEnd, total => viewBounds.YMin > contentBounds.YMin + t + total);
        if (viewBounds.YMax > contentBounds.YMax)
            start = Repeat(NewItemAtStart, total => viewBounds.YMax > contentBounds.YMax + total);
        else if (viewBounds.YMax < contentBounds.YMax - t)
            start = Repeat(DeleteItemAtStart, total => viewBounds.YMax < contentBounds.YMax - t - total);
        return end > 0 || start > 0;
    }
}
