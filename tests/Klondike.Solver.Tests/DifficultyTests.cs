using Klondike.Solver;

namespace Klondike.Solver.Tests;

/// <summary>A solved deal is graded by the positions its search entered and its line's card moves.</summary>
public class DifficultyTests
{
    private static SolveResult Solved(long states, int cardMoves, int draws = 10)
    {
        var moves = new List<SolverMove>();
        for (int i = 0; i < cardMoves; i++) moves.Add(new SolverMove(SolverMoveKind.Cards, 0, 7, 0, 1));
        for (int i = 0; i < draws; i++) moves.Add(SolverMove.Draw);
        return new SolveResult { Verdict = SolveVerdict.Solvable, States = states, Moves = moves };
    }

    [Theory]
    // found at once with a short line
    [InlineData(60, 80, DealDifficulty.Easy)]
    // found at once, but the line is long
    [InlineData(60, 93, DealDifficulty.Medium)]
    // a short line that took a few hundred positions
    [InlineData(400, 80, DealDifficulty.Medium)]
    // thousands of positions
    [InlineData(5000, 80, DealDifficulty.Hard)]
    // a very long line
    [InlineData(60, 110, DealDifficulty.Hard)]
    public void Effort_and_line_length_grade_a_solved_deal(long states, int cardMoves, DealDifficulty expected)
    {
        Assert.Equal(expected, Difficulty.Grade(Solved(states, cardMoves)));
    }

    [Theory]
    [InlineData(SolveVerdict.Unsolvable)]
    [InlineData(SolveVerdict.Unknown)]
    public void Only_a_solvable_deal_has_a_grade(SolveVerdict verdict)
    {
        Assert.Null(Difficulty.Grade(new SolveResult { Verdict = verdict }));
    }
}
