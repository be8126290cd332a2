namespace Engine.UI;

/// <summary>A component that can veto hits on its object and everything below it.</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Rendering.Camera? camera);
}
