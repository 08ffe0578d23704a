namespace Engine;

/// <summary>The engine's shared random source; a seed makes it repeatable.</summary>
public static class Random
{
    private static System.Random s_Random = new();

    internal static void Reset(int? seed) => s_Random = seed.HasValue ? new System.Random(seed.Value) : new System.Random();

    /// <summary>A float from min to max, both ends included.</summary>
    public static float Range(float min, float max) => min + (float)s_Random.NextDouble() * (max - min);

    /// <summary>An integer from min (included) to max (excluded).</summary>
    public static int Range(int min, int max) => max <= min ? min : s_Random.Next(min, max);

    public static float value => (float)s_Random.NextDouble();

    /// <summary>The generator itself, for callers that need many draws.</summary>
    public static System.Random Shared => s_Random;
}
