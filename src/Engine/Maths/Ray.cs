/*
 * Stores a start point and a direction; the constructor scales the direction to unit length, so
 * the distance given to GetPoint is a true length.
 */
using System.Globalization;

namespace Engine;

/// <summary>A half line; the direction is always normalised.</summary>
public struct Ray
{
    public Vector3 origin;
    public Vector3 direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        // A direction no longer than 1e-5 normalises to zero.
        this.direction = direction.Normalized;
    }

    public readonly Vector3 GetPoint(float distance) => origin + direction * distance;

    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"Origin: {origin}, Dir: {direction}");
}
