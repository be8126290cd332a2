/*
 * Stacks child rectangles in a row or column and reports the size they need. LayoutPass calls
 * SetLayout on a group before it descends to the children, while LayoutUtility reads the size
 * properties when an outer group or fitter measures this one, so measuring recurses down nested
 * groups. One base handles both directions by working with a main and a cross axis, 0 for x and 1
 * for y. Property changes only mark the layout dirty; children move when SetLayout runs.
 */
using System;
using System.Collections.Generic;

namespace Engine.UI;

/// <summary>
/// Places its active children (those not ignoring layout) and reports its own sizes from theirs. Subclasses
/// override <see cref="SetLayout"/> and the size properties; the pass calls parents before children.
/// </summary>
public abstract class LayoutGroup : SceneBehaviour, ILayoutElement, ILayoutController
{
    [Authored] private RectOffset padding;
    [Authored] private TextAnchor childAlignment;
    /// <summary>
    /// Refilled on every read of RectChildren, so a caller must finish with the list before the
    /// same group reads it again.
    /// </summary>
    private readonly List<RectTransform> children = new();

    public RectOffset Padding { get => padding; set { padding = value; CanvasUpdates.MarkLayoutDirty(); } }
    public TextAnchor ChildAlignment
    {
        get => childAlignment;
        set
        {
            // A number past the nine anchors (scripts pass enums as numbers) would align by a fraction far outside
            // 0..1 and lay the children out beyond the group.
            childAlignment = Enum.IsDefined(value) ? value : throw new ArgumentOutOfRangeException(nameof(ChildAlignment), (int)value, "A layout group's child alignment is one of the nine anchors, 0 to 8.");
            CanvasUpdates.MarkLayoutDirty();
        }
    }

    // A spacing or cell size of NaN or infinity leaves every child placed after it at NaN or infinity.
    protected static float Finite(float value, string name) =>
        float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(name, value, "A layout group's " + name + " must be a finite number.");

    protected static Vector2 Finite(Vector2 value, string name) =>
        float.IsFinite(value.x) && float.IsFinite(value.y) ? value : throw new ArgumentOutOfRangeException(name, value, "A layout group's " + name + " must be finite numbers.");

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The children that take part, in sibling order.</summary>
    protected List<RectTransform> RectChildren
    {
        get
        {
            children.Clear();
            for (var i = 0; i < Transform.ChildCount; i++)
            {
                if (Transform.GetChild(i) is RectTransform rt && rt.SceneObject.ActiveInHierarchy && !LayoutUtility.IsIgnored(rt)) children.Add(rt);
            }
            return children;
        }
    }

    public abstract void SetLayout();

    /// <summary>
    /// LayoutUtility takes the largest reported value starting from 0, so 0 here and the -1 of the
    /// flexible sizes both add nothing.
    /// </summary>
    public virtual float MinWidth => 0f;
    public virtual float MinHeight => 0f;
    public abstract float PreferredWidth { get; }
    public abstract float PreferredHeight { get; }
    public virtual float FlexibleWidth => -1f;
    public virtual float FlexibleHeight => -1f;

    protected virtual void Awake()
    {
        // The RectTransform property casts Transform, which would throw on a plain transform.
        if (Transform is not Engine.UI.RectTransform) SceneObject.AddComponent<RectTransform>();
    }

    protected virtual void OnEnable() => CanvasUpdates.MarkLayoutDirty();

    protected virtual void OnDisable() => CanvasUpdates.MarkLayoutDirty();

    /// <summary>Places a child at an offset from the top left inner corner with a size, anchoring it there.</summary>
    protected static void Place(RectTransform child, float x, float yFromTop, float width, float height)
    {
        child.AnchorMin = new Vector2(0f, 1f);
        child.AnchorMax = new Vector2(0f, 1f);
        child.SizeDelta = new Vector2(width, height);
        // Converts the top left corner to the pivot's position, with y negated because it grows
        // upward from the top anchor. A 100 by 40 child with a centred pivot at x 10, 20 down,
        // gets (60, -40).
        child.AnchoredPosition = new Vector2(x + width * child.Pivot.x, -yFromTop - height * (1f - child.Pivot.y));
    }

    /// <summary>0, 0.5 or 1 along an axis for the child alignment (y counted from the top).</summary>
    protected float AlignmentOnAxis(int axis)
    {
        // Anchors run row by row from the top left, three to a row: 5 gives column 2, so 1 on x,
        // and row 1, so 0.5 on y.
        var a = (int)childAlignment;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }
}

/// <summary>The shared logic of horizontal and vertical groups, which differ by their main axis.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    [Authored] private float spacing;
    [Authored] private bool childForceExpandWidth = true;
    [Authored] private bool childForceExpandHeight = true;
    [Authored] private bool childControlWidth = true;
    [Authored] private bool childControlHeight = true;

    /// <summary>
    /// Finite throws before the assignment, so a refused value leaves the old spacing in place.
    /// </summary>
    public float Spacing { get => spacing; set { spacing = Finite(value, nameof(Spacing)); CanvasUpdates.MarkLayoutDirty(); } }
    public bool ChildForceExpandWidth { get => childForceExpandWidth; set { childForceExpandWidth = value; CanvasUpdates.MarkLayoutDirty(); } }
    public bool ChildForceExpandHeight { get => childForceExpandHeight; set { childForceExpandHeight = value; CanvasUpdates.MarkLayoutDirty(); } }
    public bool ChildControlWidth { get => childControlWidth; set { childControlWidth = value; CanvasUpdates.MarkLayoutDirty(); } }
    public bool ChildControlHeight { get => childControlHeight; set { childControlHeight = value; CanvasUpdates.MarkLayoutDirty(); } }

    protected abstract int MainAxis { get; }

    private bool Controls(int axis) => axis == 0 ? childControlWidth : childControlHeight;
    private bool Expands(int axis) => axis == 0 ? childForceExpandWidth : childForceExpandHeight;
    private float PaddingOn(int axis) => axis == 0 ? Padding.Horizontal : Padding.Vertical;

    /// <summary>
    /// A child the group does not control keeps its current size, which then counts in both
    /// measuring and placing.
    /// </summary>
    private float ChildSize(RectTransform c, int axis) => Controls(axis) ? LayoutUtility.GetPreferredSize(c, axis) : c.Size[axis];

    private float Total(int axis)
    {
        var list = RectChildren;
        var total = 0f;
        for (var i = 0; i < list.Count; i++)
        {
            var s = ChildSize(list[i], axis);
            // Sizes add up along the main axis, but only the largest counts across it. Children of
            // 50, 80 and 30 with spacing 10 and padding 10 in total need 160 + 20 + 10 = 190 along
            // and 80 + 10 = 90 across.
            total = axis == MainAxis ? total + s : MathF.Max(total, s);
        }
        if (axis == MainAxis && list.Count > 1) total += spacing * (list.Count - 1);
        return total + PaddingOn(axis);
    }

    public override float PreferredWidth => Total(0);
    public override float PreferredHeight => Total(1);

    public override void SetLayout()
    {
        var list = RectChildren;
        if (list.Count == 0) return;
        var size = RectTransform.Size;
        var main = MainAxis;
        var cross = 1 - main;
        var inner = new Vector2(size.x - Padding.Horizontal, size.y - Padding.Vertical);
        var sizes = new float[list.Count];
        var flex = new float[list.Count];
        var used = spacing * (list.Count - 1);
        var flexTotal = 0f;
        for (var i = 0; i < list.Count; i++)
        {
            sizes[i] = ChildSize(list[i], main);
            // Force expand gives a controlled child a weight of at least 1; an uncontrolled child
            // weighs 0 and so never grows.
            flex[i] = Controls(main) ? MathF.Max(LayoutUtility.GetFlexibleSize(list[i], main), Expands(main) ? 1f : 0f) : 0f;
            used += sizes[i];
            flexTotal += flex[i];
        }
        // When negative, nothing shrinks: the children keep their sizes, start at the leading
        // padding and run past the far edge.
        var spare = inner[main] - used;
        var offset = 0f;
        if (spare > 0 && flexTotal > 0)
        {
            // Spare room is shared by weight: 60 over weights 1 and 2 adds 20 and 40. That uses it
            // all up, so the alignment offset applies only when no child can grow.
            for (var i = 0; i < list.Count; i++) sizes[i] += spare * flex[i] / flexTotal;
        }
        else if (spare > 0) offset = spare * AlignmentOnAxis(main);
        var pos = offset;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // A controlled child fills the inner cross size if it expands or is flexible, and
            // otherwise takes its preferred size, capped at the inner size.
            var crossSize = Controls(cross)
                ? (Expands(cross) || LayoutUtility.GetFlexibleSize(c, cross) > 0 ? inner[cross] : MathF.Min(inner[cross], LayoutUtility.GetPreferredSize(c, cross)))
                : c.Size[cross];
            // With 100 inside, a child of 60 centred starts at 20; an uncontrolled child of 140
            // starts at -20, overhanging both sides equally.
            var crossPos = (inner[cross] - crossSize) * AlignmentOnAxis(cross);
            if (main == 0) Place(c, Padding.left + pos, Padding.top + crossPos, sizes[i], crossSize);
            else Place(c, Padding.left + crossPos, Padding.top + pos, crossSize, sizes[i]);
            pos += sizes[i] + spacing;
        }
    }
}

public class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 0;
}

/// <summary>
/// Place measures down from the top, so the first sibling ends up highest.
/// </summary>
public class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 1;
}
