namespace Engine.UI;

/// <summary>What a camera-space or world-space canvas needs of its camera: placement, lens and the screen ray.</summary>
public interface IUICamera
{
    Transform Transform { get; }
    bool Orthographic { get; }
    float OrthographicSize { get; }
    float FieldOfView { get; }

    /// <summary>World to clip space, for drawing.</summary>
    Matrix4x4 ViewProjection { get; }

    /// <summary>A ray from the camera through a screen point in pixels, origin bottom left.</summary>
    Ray ScreenPointToRay(Vector2 screenPoint);

    Vector3 WorldToScreenPoint(Vector3 world);
}
