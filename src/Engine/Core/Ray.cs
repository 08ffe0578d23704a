/*
 * Pairs a start point with a direction that the constructor makes unit length, so GetPoint
 * measures true distance along it.
 */
using System.Numerics;

namespace Engine;

public struct Ray
{
    public Vector3 origin;
    public Vector3 direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        // A zero direction is kept as it is, because normalising it would give NaN.
        this.direction = direction.LengthSquared() > 0f ? Vector3.Normalize(direction) : direction;
    }

    public readonly Vector3 GetPoint(float distance) => origin + direction * distance;

    public override readonly string ToString() => $"Origin: {origin}, Dir: {direction}";
}
