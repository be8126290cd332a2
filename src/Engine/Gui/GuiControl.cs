namespace Engine.Gui;

/// <summary>A control that took pointer input in a pass: its caption, its screen rectangle (top left) and the clip it showed in.</summary>
public readonly record struct GuiControl(string Text, Rect Rect, Rect Clip)
{
    /// <summary>The centre of what shows of it, in the input's pixels (from the bottom left of a screen this high).</summary>
    public Vector2 ClickPoint(int screenHeight)
    {
        var x0 = System.MathF.Max(Rect.x, Clip.x);
        var y0 = System.MathF.Max(Rect.y, Clip.y);
        var x1 = System.MathF.Min(Rect.x + Rect.width, Clip.x + Clip.width);
        var y1 = System.MathF.Min(Rect.y + Rect.height, Clip.y + Clip.height);
        return new Vector2((x0 + x1) / 2f, screenHeight - (y0 + y1) / 2f);
    }
}
