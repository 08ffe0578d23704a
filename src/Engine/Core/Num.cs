namespace Engine;

/// <summary>Number helpers whose results the game's arithmetic depends on exactly.</summary>
public static class Num
{
    /// <summary>
    /// Truncates toward zero. Values that do not fit an int (including infinities and NaN) give
    /// int.MinValue, unlike .NET's saturating float-to-int cast.
    /// </summary>
    public static int Trunc(float v) => Trunc((double)v);

    public static int Trunc(double v)
    {
        if (double.IsNaN(v) || v >= 2147483648.0 || v <= -2147483649.0) return int.MinValue;
        return (int)v;
    }

    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Brings an angle in degrees into 0 (inclusive) to 360 (exclusive).</summary>
    public static float WrapDegrees(float deg)
    {
        float r = deg % 360f;
        if (r < 0f) r += 360f;
        return r >= 360f ? 0f : r;
    }
}
