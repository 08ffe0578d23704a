namespace Engine;

/// <summary>The current run's shared random source; the run's seed makes it repeatable.</summary>
public static class Random
{
    private static System.Random Source => RunState.Current.m_Random;

    /// <summary>A float from min to max, both ends included.</summary>
    public static float Range(float min, float max) => min + (float)Source.NextDouble() * (max - min);

    /// <summary>An integer from min (included) to max (excluded).</summary>
    public static int Range(int min, int max) => max <= min ? min : Source.Next(min, max);

    public static float value => (float)Source.NextDouble();

    /// <summary>The generator itself, for callers that need many draws.</summary>
    public static System.Random Shared => Source;
}
