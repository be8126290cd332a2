using System.Linq;
using Engine;
using Engine.UI;

namespace Orvella.Client.Tests.ui.widgets;

/// <summary>
/// A pooled list as a panel template would hold it: the list with a clipping mask at the screen centre, its
/// content with a layout group that stacks the items, and an item template with a label.
/// </summary>
internal static class RondixListFixture
{
    public const float ViewW = 300, ViewH = 400, Row = 40;

    /// <summary>The labels of the content's children, in order: what the player sees.</summary>
    public static int[] Shown(RondixRect list) =>
        Enumerable.Range(0, list.content!.ChildCount)
            .Select(i => int.Parse(list.content.GetChild(i).Find("Label")!.SceneObject.GetComponent<Text>()!.TextValue, System.Globalization.CultureInfo.InvariantCulture))
            .ToArray();

    /// <remarks>Made <paramref name="hidden"/>, the list has not woken when its owner first fills it.</remarks>
    public static T Build<T>(bool grid = false, int perLine = 1, bool hidden = false) where T : RondixRect
    {
        CanvasScreen.SetSize(800, 600);
        if (EventSystem.Current is null) new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new SceneObject("Canvas").AddComponent<global::Engine.UI.Canvas>();
        var go = new SceneObject("List");
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(canvas.Transform, false);
        rt.SizeDelta = new Vector2(ViewW, ViewH);
        go.AddComponent<Image>().Color = new Color(0.9f, 0.9f, 0.9f, 1);
        go.AddComponent<RectMask2D>();
        if (hidden) go.SetActive(false);
        var list = go.AddComponent<T>();

        var content = new SceneObject("Content").AddComponent<RectTransform>();
        content.SetParent(rt, false);
        var vertical = list is RondixVerticalRect;
        // The content hugs its items along the scroll axis and starts at the view's top or left edge.
        content.AnchorMin = vertical ? new Vector2(0, 1) : new Vector2(0, 0);
        content.AnchorMax = vertical ? new Vector2(1, 1) : new Vector2(0, 1);
        content.Pivot = vertical ? new Vector2(0.5f, 1) : new Vector2(0, 0.5f);
        content.SizeDelta = Vector2.Zero;
        if (grid)
        {
            var g = content.SceneObject.AddComponent<GridLayoutGroup>();
            g.CellSize = new Vector2(ViewW / 3, ViewH / perLine);
            g.Constraint = vertical ? GridConstraint.FixedColumnCount : GridConstraint.FixedRowCount;
            g.ConstraintCount = perLine;
            if (!vertical) g.StartAxis = GridAxis.Vertical;
        }
        else if (vertical)
        {
            var v = content.SceneObject.AddComponent<VerticalLayoutGroup>();
            v.ChildControlHeight = false;
            v.ChildForceExpandHeight = false;
        }
        else
        {
            var h = content.SceneObject.AddComponent<HorizontalLayoutGroup>();
            h.ChildControlWidth = false;
            h.ChildForceExpandWidth = false;
        }
        var fitter = content.SceneObject.AddComponent<ContentSizeFitter>();
        if (vertical) fitter.VerticalFit = FitMode.PreferredSize;
        else fitter.HorizontalFit = FitMode.PreferredSize;
        list.content = content;

        var item = new SceneObject("Item");
        var irt = item.AddComponent<RectTransform>();
        irt.SetParent(rt, false);
        irt.SizeDelta = vertical ? new Vector2(ViewW, Row) : new Vector2(ViewW / 3, ViewH);
        item.AddComponent<Image>().Color = new Color(1, 1, 1, 1);
        var label = new SceneObject("Label").AddComponent<RectTransform>();
        label.SetParent(irt, false);
        label.Stretch();
        var text = label.SceneObject.AddComponent<Text>();
        text.FontSize = 20;
        text.Color = new Color(0, 0, 0, 1);
        item.SetActive(false);
        list.prefabSource.prefab = item;
        return list;
    }
}
