using System;

namespace Engine.UI;

/// <summary>
/// A transform laid out against its parent's rectangle: anchors (fractions of the parent rectangle), a pivot
/// (fraction of its own), an anchored position (pivot relative to the anchor reference point) and a size delta
/// (size minus the anchored span). The anchored position is the stored truth; the local position is written
/// from it whenever the parent rectangle changes. A direct write of the local or world position (tweens, drags)
/// is noticed and adopted.
/// </summary>
public class RectTransform : Transform
{
    [Authored] private Vector2 anchorMin = new(0.5f, 0.5f);
    [Authored] private Vector2 anchorMax = new(0.5f, 0.5f);
    [Authored] private Vector2 anchoredPosition;
    [Authored] private Vector2 sizeDelta = new(100f, 100f);
    [Authored] private Vector2 pivot = new(0.5f, 0.5f);
    [Authored] private Vector3 writtenLocal;
    private Rect parentRect;
    private Transform? parentSeen;
    private bool parentKnown;
    private Vector2 notifiedSize = new(float.NaN, float.NaN);
    private static readonly System.Collections.Generic.List<SceneComponent> Listeners = new();

    /// <summary>Counts geometry changes of this rectangle; graphics and layouts compare it.</summary>
    public int GeometryVersion { get; private set; }

    public Vector2 AnchorMin { get => anchorMin; set => SetGeometry(ref anchorMin, value); }
    public Vector2 AnchorMax { get => anchorMax; set => SetGeometry(ref anchorMax, value); }
    public Vector2 Pivot { get => pivot; set => SetGeometry(ref pivot, value); }
    public Vector2 SizeDelta { get => sizeDelta; set => SetGeometry(ref sizeDelta, value); }

    public Vector2 AnchoredPosition
    {
        get
        {
            Adopt();
            return anchoredPosition;
        }
        set
        {
            Adopt();
            if (anchoredPosition.Equals(value)) return;
            anchoredPosition = value;
            WriteLocal();
        }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor; setting it keeps the upper-right corner.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - sizeDelta * pivot;
        set
        {
            var shift = value - OffsetMin;
            SizeDelta = sizeDelta - shift;
            AnchoredPosition += shift * (Vector2.One - pivot);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor; setting it keeps the lower-left corner.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var shift = value - OffsetMax;
            SizeDelta = sizeDelta + shift;
            AnchoredPosition += shift * pivot;
        }
    }

    /// <summary>The rectangle in local space, relative to the pivot.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-pivot.x * size.x, -pivot.y * size.y, size.x, size.y);
        }
    }

    public Vector2 Size
    {
        get
        {
            var p = ParentRect;
            return new Vector2(p.width * (anchorMax.x - anchorMin.x) + sizeDelta.x, p.height * (anchorMax.y - anchorMin.y) + sizeDelta.y);
        }
    }

    /// <summary>Stretches to the parent rectangle with no margin.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        Adopt();
        anchoredPosition = Vector2.Zero;
        WriteLocal();
    }

    /// <summary>Sets the size along one axis whatever the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var p = ParentRect;
        var d = sizeDelta;
        d[axis] = size - (axis == 0 ? p.width * (anchorMax.x - anchorMin.x) : p.height * (anchorMax.y - anchorMin.y));
        SizeDelta = d;
    }

    /// <summary>The four corners in world space: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = Rect;
        var m = LocalToWorldMatrix;
        corners[0] = m.MultiplyPoint3x4(new Vector3(r.x, r.y, 0f));
        corners[1] = m.MultiplyPoint3x4(new Vector3(r.x, r.y + r.height, 0f));
        corners[2] = m.MultiplyPoint3x4(new Vector3(r.x + r.width, r.y + r.height, 0f));
        corners[3] = m.MultiplyPoint3x4(new Vector3(r.x + r.width, r.y, 0f));
    }

    /// <summary>
    /// Brings the local position in line with the parent's current rectangle. Called by the canvas walk, top
    /// down, so that a parent's change reaches its children in the same pass. Returns whether the size changed.
    /// </summary>
    internal void Sync()
    {
        Adopt();
        var now = ReadParentRect();
        if (parentKnown && ReferenceEquals(parentSeen, Parent) && now.Equals(parentRect)) return;
        parentRect = now;
        parentSeen = Parent;
        parentKnown = true;
        WriteLocal();
    }

    private Rect ParentRect
    {
        get
        {
            if (!parentKnown || !ReferenceEquals(parentSeen, Parent))
            {
                Adopt();
                parentRect = ReadParentRect();
                parentSeen = Parent;
                parentKnown = true;
                WriteLocal();
            }
            return parentRect;
        }
    }

    private Rect ReadParentRect() => Parent is RectTransform p ? p.Rect : default;

    private Vector2 AnchorReference(Rect p)
    {
        var ax = Mathf.LerpUnclamped(anchorMin.x, anchorMax.x, pivot.x);
        var ay = Mathf.LerpUnclamped(anchorMin.y, anchorMax.y, pivot.y);
        return new Vector2(p.x + p.width * ax, p.y + p.height * ay);
    }

    // The rectangle the local position was last written against (the new parent's after a re-parenting).
    private Rect KnownParentRect => parentKnown && ReferenceEquals(parentSeen, Parent) ? parentRect : ReadParentRect();

    // Someone moved the transform directly: the anchored position follows the new local position.
    private void Adopt()
    {
        var local = LocalPosition;
        if (local.Equals(writtenLocal)) return;
        var reference = AnchorReference(KnownParentRect);
        anchoredPosition = new Vector2(local.x - reference.x, local.y - reference.y);
        writtenLocal = local;
    }

    private void WriteLocal()
    {
        var reference = AnchorReference(KnownParentRect);
        var local = new Vector3(reference.x + anchoredPosition.x, reference.y + anchoredPosition.y, LocalPosition.z);
        writtenLocal = local;
        if (!LocalPosition.Equals(local)) LocalPosition = local;
        GeometryVersion++;
        CanvasUpdates.MarkLayoutDirty();
        // Children follow at once, so that sizes read back right after a change.
        for (var i = 0; i < ChildCount; i++)
        {
            if (GetChild(i) is RectTransform child) child.Sync();
        }
        NotifyIfResized();
    }

    // A row or column places its children in sibling order: one moved (a list sorted by its script) is laid out again.
    internal override void ChildOrderChanged() => CanvasUpdates.MarkLayoutDirty();

    private void NotifyIfResized()
    {
        var size = Size;
        if (size.Equals(notifiedSize)) return;
        var first = float.IsNaN(notifiedSize.x);
        notifiedSize = size;
        if (first || !IsAttached) return;
        var start = Listeners.Count;
        SceneObject.CollectComponents(typeof(IRectDimensionsChanged), Listeners);
        try
        {
            for (var i = start; i < Listeners.Count; i++)
            {
                if (Listeners[i] is SceneBehaviour b && !b.IsActiveAndEnabled) continue;
                try
                {
                    ((IRectDimensionsChanged)Listeners[i]).OnRectTransformDimensionsChange();
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
            }
        }
        finally
        {
            Listeners.RemoveRange(start, Listeners.Count - start);
        }
    }

    private void SetGeometry(ref Vector2 field, Vector2 value)
    {
        if (field.Equals(value)) return;
        Adopt();
        field = value;
        WriteLocal();
    }
}

/// <summary>A component told when its rectangle's size changed (the screen was resized, a layout resized it).</summary>
public interface IRectDimensionsChanged
{
    void OnRectTransformDimensionsChange();
}
