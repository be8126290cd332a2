namespace Engine.UI;

/// <summary>What an element asks of a layout group; a negative flexible size means none.</summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
}

/// <summary>A component that sets rectangles during the layout pass: groups set their children, fitters themselves.</summary>
public interface ILayoutController
{
    void SetLayout();
}

/// <summary>Inner margins of a layout group.</summary>
public struct RectOffset
{
    public int left, right, top, bottom;

    public RectOffset(int left, int right, int top, int bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }

    public readonly int Horizontal => left + right;
    public readonly int Vertical => top + bottom;
}
