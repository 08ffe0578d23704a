namespace Klondike.Solver;

public enum SolveVerdict
{
    /// <summary>A winning line was found; it is in <see cref="SolveResult.Moves"/>.</summary>
    Solvable,
    /// <summary>Every line was searched and none wins.</summary>
    Unsolvable,
    /// <summary>A budget ran out, the table filled or the search was cancelled first.</summary>
    Unknown,
}

/// <summary>What one search found, and what it cost.</summary>
public sealed class SolveResult
{
    public SolveVerdict Verdict { get; init; }
    /// <summary>The winning line from the position given, empty unless solvable.</summary>
    public IReadOnlyList<SolverMove> Moves { get; init; } = Array.Empty<SolverMove>();
    /// <summary>Distinct positions the search entered.</summary>
    public long States { get; init; }
    public double Milliseconds { get; init; }
    /// <summary>Why the verdict is unknown: "states", "time", "memory" or "cancelled"; null otherwise.</summary>
    public string StoppedBy { get; init; }
}

/// <summary>
/// A search's budgets: distinct positions, wall-clock time and the transposition table's memory.
/// The table grows as needed up to <see cref="TableBytes"/> and is let go when the verdict is given.
/// </summary>
public sealed record SolverLimits(long MaxStates = 2_000_000, int MaxMilliseconds = 1000, long TableBytes = 128L << 20)
{
    public static readonly SolverLimits Default = new();
}
