using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>A mask with a hole: presses inside its rectangle pass through it and its children to what lies behind.</summary>
public class HoleMask : Mask, ICanvasRaycastFilter
{
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? camera) =>
        !IsActiveAndEnabled || !RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, camera);
}
