using System.Numerics;

namespace Engine;

/// <summary>A shape that ray casts can hit; it belongs to its object's layer.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;

    /// <summary>The distance along the ray to the first hit, and the hit's normal, if any.</summary>
    internal abstract bool Intersect(in Ray ray, float maxDistance, out float distance, out Vector3 normal);
}

/// <summary>A box in the object's local space, turned, moved and scaled with the object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center = Vector3.Zero;
    public Vector3 size = Vector3.One;

    internal override bool Intersect(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var toWorld = transform.localToWorldMatrix;
        if (!Matrix4x4.Invert(toWorld, out var toLocal)) return false;
        var o = Vector3.Transform(ray.origin, toLocal);
        var d = Vector3.TransformNormal(ray.direction, toLocal);
        var lo = center - size * 0.5f;
        var hi = center + size * 0.5f;

        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        int axis = -1;
        float sign = 0;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z;
            float da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            float la = a == 0 ? lo.X : a == 1 ? lo.Y : lo.Z;
            float ha = a == 0 ? hi.X : a == 1 ? hi.Y : hi.Z;
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < la || oa > ha) return false;
                continue;
            }
            float t1 = (la - oa) / da, t2 = (ha - oa) / da;
            float s = -1;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                s = 1;
            }
            if (t1 > tMin)
            {
                tMin = t1;
                axis = a;
                sign = s;
            }
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        float tHit = tMin >= 0 ? tMin : tMax;
        if (tHit < 0) return false;
        // The local parameter equals world distance only without scale; measure in world space.
        var worldPoint = Vector3.Transform(o + d * tHit, toWorld);
        distance = Vector3.Distance(ray.origin, worldPoint);
        if (distance > maxDistance) return false;
        var localNormal = axis switch
        {
            0 => new Vector3(sign, 0, 0),
            1 => new Vector3(0, sign, 0),
            2 => new Vector3(0, 0, sign),
            _ => -ray.direction,
        };
        normal = tMin >= 0 && axis >= 0 ? Vector3.Normalize(Vector3.TransformNormal(localNormal, toWorld)) : -ray.direction;
        return true;
    }
}

/// <summary>Where a ray met a collider. An empty hit has no collider.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider collider;

    public readonly Transform transform => collider?.transform;
}

public static class Physics
{
    public const int DefaultRaycastLayers = ~(1 << 2);
    public const int AllLayers = -1;

    /// <summary>The nearest collider on a layer of the mask within the distance.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        var scene = Runtime.CurrentScene;
        if (scene == null) return false;
        float best = float.PositiveInfinity;
        foreach (var col in scene.Colliders)
        {
            if (!col.isActiveAndEnabled) continue;
            if ((layerMask & (1 << col.sceneObject.layer)) == 0) continue;
            if (!col.Intersect(ray, maxDistance, out var dist, out var normal) || dist >= best) continue;
            best = dist;
            hit = new RaycastHit { point = ray.GetPoint(dist), normal = normal, distance = dist, collider = col };
        }
        return hit.collider != null;
    }
}
