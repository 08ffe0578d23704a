namespace Klondike.Solver;

public enum DealDifficulty { Easy, Medium, Hard }

/// <summary>
/// A solvable deal graded by what the solver spent on it: the positions it entered before it found
/// the line and the line's length in card moves. A line found almost straight away is easy; one
/// that took thousands of positions, or a long line, is hard.
/// </summary>
public static class Difficulty
{
    // Over the first 600 deals the solved ones split about a third each way drawing three, and
    // seven in ten easy, one in six medium, one in seven hard drawing one (a one-card draw gives
    // fewer choices, so its lines are found sooner).
    public const long EasyStates = 120;
    public const long HardStates = 1500;
    public const int EasyCardMoves = 90;
    public const int HardCardMoves = 97;

    /// <summary>The grade of a solvable result; null for any other verdict.</summary>
    public static DealDifficulty? Grade(SolveResult _result)
    {
        if (_result == null || _result.Verdict != SolveVerdict.Solvable) return null;
        int cardMoves = 0;
        foreach (var move in _result.Moves)
            if (move.Kind == SolverMoveKind.Cards) cardMoves++;
        if (_result.States >= HardStates || cardMoves >= HardCardMoves) return DealDifficulty.Hard;
        if (_result.States <= EasyStates && cardMoves <= EasyCardMoves) return DealDifficulty.Easy;
        return DealDifficulty.Medium;
    }
}
