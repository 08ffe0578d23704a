/*
 * Stores a corner and a size and derives the far edges, centre and hit test from them on each
 * read, so moving x or y shifts the whole box.
 */
using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>A rectangle given by its corner (x, y) and its size.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x; this.y = y; this.width = width; this.height = height;
    }

    public readonly float xMin => x;
    public readonly float yMin => y;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly Vector2 center => new(x + width * 0.5f, y + height * 0.5f);

    /// <summary>
    /// Near edges count and far edges do not: with x 10 and width 5, 10 is inside and 15 is not. A
    /// zero or negative size contains nothing.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    /// <summary>
    /// Exact comparison without tolerance; a NaN field makes a rectangle unequal even to itself.
    /// </summary>
    public readonly bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override readonly bool Equals(object obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);

    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "(x:{0}, y:{1}, width:{2}, height:{3})", x, y, width, height);
}
