/*
 * Stores a box as centre and half-size and works out size, min and max from them on each read, so
 * the corners cannot disagree with the fields. Contains needs extents that are not negative, since
 * a negative one puts min above max.
 */
using System.Numerics;

namespace Engine;

/// <summary>An axis-aligned box given by its centre and half-size.</summary>
public struct Bounds
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    public Vector3 size { readonly get => extents * 2f; set => extents = value * 0.5f; }
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    /// <summary>Inclusive on both ends.</summary>
    public readonly bool Contains(Vector3 p)
    {
        Vector3 lo = min, hi = max;
        return p.X >= lo.X && p.X <= hi.X && p.Y >= lo.Y && p.Y <= hi.Y && p.Z >= lo.Z && p.Z <= hi.Z;
    }

    /// <summary>
    /// Grows the box just enough to take in p: x from 0 to 2 with p.X = 5 becomes centre 2.5,
    /// extent 2.5. A default box is a point at the origin, which stays inside as it grows.
    /// </summary>
    public void Encapsulate(Vector3 p)
    {
        var lo = Vector3.Min(min, p);
        var hi = Vector3.Max(max, p);
        center = (lo + hi) * 0.5f;
        extents = (hi - lo) * 0.5f;
    }

    /// <summary>The world box of a local box under a transform matrix.</summary>
    public static Bounds Transform(in Bounds local, in Matrix4x4 m)
    {
        var c = Vector3.Transform(local.center, m);
        var e = local.extents;
        // Absolute values let each local axis add its full reach whatever its sign, so the result
        // encloses the turned box: 45 degrees about Z takes extents (1, 1, 1) to about (1.41,
        // 1.41, 1).
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds { center = c, extents = ext };
    }

    public override readonly string ToString() => $"Center: {center}, Extents: {extents}";
}
