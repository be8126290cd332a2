using System;
using Engine;
using Engine.UI;

/// <summary>
/// What the text box's handle and field share: the angle rule, the frame corners' bounds against the editing
/// area, and sizing a rectangle or putting a button on its corner.
/// </summary>
public static class StickerFrame
{
    /// <summary>
    /// The angle of (dx, dy) from the +x axis in degrees, in (−180, 180]: negative below the axis, 180 straight
    /// left. None for the zero vector, which has no direction; callers skip their step then.
    /// </summary>
    public static float? Angle(float dx, float dy)
    {
        var l = MathF.Sqrt(dx * dx + dy * dy);
        if (l == 0f) return null;
        var angle = MathF.Acos(Math.Clamp(dx / l, -1f, 1f)) * 180f / MathF.PI;
        return dy < 0f ? -angle : angle;
    }

    /// <summary>The world bounds on x and y of the four corner markers.</summary>
    public static (float MinX, float MaxX, float MinY, float MaxY) Bounds(Transform?[] corners)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = -float.MaxValue, maxY = -float.MaxValue;
        foreach (var c in corners)
        {
            if (c is null) continue;
            var p = c.Position;
            minX = MathF.Min(minX, p.x);
            maxX = MathF.Max(maxX, p.x);
            minY = MathF.Min(minY, p.y);
            maxY = MathF.Max(maxY, p.y);
        }
        return (minX, maxX, minY, maxY);
    }

    /// <summary>Whether every corner lies strictly inside the area: a corner on its edge counts as outside.</summary>
    public static bool Inside(Transform?[] corners, Transform min, Transform max)
    {
        var (minX, maxX, minY, maxY) = Bounds(corners);
        var lo = min.Position;
        var hi = max.Position;
        return minX > lo.x && maxX < hi.x && minY > lo.y && maxY < hi.y;
    }

    /// <summary>
    /// Whether the frame had all four corners: bounds taken from fewer hold the box by those alone, and from none
    /// by nothing, so that a move, turn or scale takes it off the picture.
    /// </summary>
    public static bool HasAll(Transform?[] corners) => corners.Length == 4 && Array.TrueForAll(corners, static c => c is not null);

    /// <summary>The first four children of the frame, its corners.</summary>
    public static Transform?[] Corners(Transform frame)
    {
        var corners = new Transform?[4];
        for (var i = 0; i < 4 && i < frame.ChildCount; i++) corners[i] = frame.GetChild(i);
        return corners;
    }

    public static void SetSize(RectTransform? rt, Vector2 size)
    {
        if (rt is null) return;
        rt.SetSizeWithCurrentAnchors(0, size.x);
        rt.SetSizeWithCurrentAnchors(1, size.y);
    }

    public static void PutOn(Transform? button, Transform? anchor)
    {
        if (button is not null && anchor is not null) button.Position = anchor.Position;
    }

    /// <summary>A child that the panel template must have, found by path.</summary>
    public static Transform Require(Transform parent, string path) =>
        parent.Find(path) ?? throw new InvalidOperationException(parent.SceneObject.Name + " has no child \"" + path + "\"");
}
