/*
 * Carries one hit; in a default value, Transform throws for lack of a collider.
 */
namespace Engine;

public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider collider;

    public readonly Transform Transform => collider.Transform;
}
