/*
 * Holds four float channels that neither the constructor nor multiplication clamps, so values
 * above 1 survive until ToRgba32 packs them. Equality compares the floats exactly, without a
 * tolerance, so colours that pack to the same bytes can still be unequal.
 */
using System.Globalization;

namespace Engine;

/// <summary>An RGBA colour with float channels from 0 to 1.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    public static Color white => new(1f, 1f, 1f, 1f);
    public static Color black => new(0f, 0f, 0f, 1f);
    public static Color clear => new(0f, 0f, 0f, 0f);
    public static Color red => new(1f, 0f, 0f, 1f);
    public static Color green => new(0f, 1f, 0f, 1f);
    public static Color blue => new(0f, 0f, 1f, 1f);
    public static Color yellow => new(1f, 0.92f, 0.016f, 1f);
    public static Color magenta => new(1f, 0f, 1f, 1f);

    /// <summary>
    /// Multiplies alpha too, so tinting with white changes nothing and tinting with clear gives
    /// clear.
    /// </summary>
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    public readonly bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    /// <summary>Packs the colour into bytes, clamped to 0..255.</summary>
    public readonly uint ToRgba32()
    {
        // Rounds before clamping: 0.5 becomes 127.5 and then 128, while 1.2 becomes 306 and is
        // held at 255.
        static uint B(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        // Red takes the lowest byte and alpha the highest, so opaque red packs to 0xFF0000FF.
        return B(r) | (B(g) << 8) | (B(b) << 16) | (B(a) << 24);
    }

    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "RGBA({0:0.000}, {1:0.000}, {2:0.000}, {3:0.000})", r, g, b, a);
}
