using Klondike.Solver;

namespace Klondike.Solver.Tests;

/// <summary>A position the game could never show is refused with a clear message, before any search.</summary>
public class BadPositionTests
{
    private static readonly string[] s_Columns = { "S13", "", "", "", "", "", "" };

    public static TheoryData<string, string, string> Faults => new()
    {
        // a card twice: the king of spades lies in the column and on top of the full pile
        { "H13 D13 C13 S13", "", "twice" },
        // a card missing: the queen of spades is nowhere
        { "H13 D13 C13 S11", "", "lacks the Q♠" },
        // the queen of spades on its pile and in the stock
        { "H13 D13 C13 S12", "S12", "Q♠ twice" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_position_with_a_card_twice_or_missing_is_refused_naming_the_fault(string piles, string stock, string message)
    {
        var position = Positions.Build(piles, s_Columns, stock);

        var error = Assert.Throws<ArgumentException>(() => new KlondikeSolver().Solve(position));

        Assert.Contains(message, error.Message);
    }

    [Theory]
    // a column whose face-up cards are no run
    [InlineData("S12 H12", 0, "cannot lie on")]
    // a column ending face down
    [InlineData("-S12 -H12", 2, "ends face down")]
    public void A_column_the_game_could_not_show_is_refused(string column, int faceDown, string message)
    {
        var position = Positions.Build("H11 D13 C13 S11", new[] { "S13", column, "H13", "", "", "", "" });
        position.FaceDown[1] = faceDown;

        var error = Assert.Throws<ArgumentException>(() => new KlondikeSolver().Solve(position));

        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void A_draw_other_than_one_or_three_is_refused()
    {
        var position = Positions.Build("H13 D13 C13 S13", new[] { "", "", "", "", "", "", "" });
        position.Draw = 2;

        Assert.Throws<ArgumentException>(() => new KlondikeSolver().Solve(position));
    }
}
