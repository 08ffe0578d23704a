using Klondike.Solver;

namespace Klondike.Solver.Tests;

/// <summary>Positions built by hand whose answers are known, each winning line replayed through the game's rules.</summary>
public class HandBuiltPositionTests
{
    private static readonly string[] s_NoColumns = { "", "", "", "", "", "", "" };

    private static SolveResult SolveAndReplay(Position _position)
    {
        var result = new KlondikeSolver().Solve(_position);
        if (result.Verdict == SolveVerdict.Solvable)
        {
            var replay = new GameReplay(_position);
            replay.PlayAll(result.Moves);
            Assert.True(replay.IsWon, "the line ends short of a win");
        }
        return result;
    }

    [Fact]
    public void A_won_position_is_solvable_with_no_move_left_to_make()
    {
        var result = SolveAndReplay(Positions.Build("H13 D13 C13 S13", s_NoColumns));

        Assert.Equal(SolveVerdict.Solvable, result.Verdict);
        Assert.Empty(result.Moves);
    }

    [Fact]
    public void One_card_from_winning_the_line_is_that_card_to_its_pile()
    {
        var result = SolveAndReplay(Positions.Build("H13 D13 C13 S12", new[] { "", "", "", "S13", "", "", "" }));

        Assert.Equal(SolveVerdict.Solvable, result.Verdict);
        Assert.Equal(new SolverMove(SolverMoveKind.Cards, 3, Position.FirstPile + 3, Positions.Card("S13"), 1), Assert.Single(result.Moves));
    }

    [Fact]
    public void A_dead_position_with_cards_left_is_not_solvable()
    {
        // Only red cards are left and both black suits are complete: no red card has a host, the
        // aces lie under cards that cannot move, and no column is free for a king.
        var position = Positions.Build("C13 S13", new[] { "-H1 D5", "-D1 H5", "H2", "H3", "H4", "D2", "D3" },
            "H6 H7 H8 H9 H10 H11 H12 H13 D4 D6 D7 D8 D9 D10 D11 D12 D13");

        var result = SolveAndReplay(position);

        Assert.Equal(SolveVerdict.Unsolvable, result.Verdict);
        Assert.Null(result.StoppedBy);
    }

    [Theory]
    // The four of hearts lies on the three with both black fives under it as well.
    [InlineData("-H3 -S5 -C5 H4")]
    // A face-down queen of diamonds over the jack, both black kings under it.
    [InlineData("-S13 -C13 -D11 -D12 H6")]
    // The four of hearts has the spade five in the stock, but that five has nowhere to lie: both red sixes are under the four.
    [InlineData("-H3 -D6 -H6 -C5 H4")]
    public void A_card_that_can_never_leave_its_column_loses_the_position_before_any_search(string _column)
    {
        var position = LockedAround(_column);

        var result = new KlondikeSolver().Solve(position);

        Assert.Equal(SolveVerdict.Unsolvable, result.Verdict);
        Assert.Equal(1, result.States);
    }

    [Fact]
    public void A_card_with_a_host_in_the_stock_is_not_taken_for_locked()
    {
        // As the first locked column, but the club five waits in the stock.
        var position = Positions.Build("", new[] { "-H3 -S5 H4", "", "", "", "", "", "" },
            string.Join(' ', RestOf("H3 S5 H4 C5")) + " C5");

        Assert.Equal(SolveVerdict.Solvable, SolveAndReplay(position).Verdict);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_run_laid_card_by_card_from_the_stock_to_give_a_column_card_its_host_is_found(int draw)
    {
        // The club five covers the four and needs a red six to move; every six, and every card that
        // could carry one, waits in the stock: a run from a king down to a six has to be laid first.
        var position = LockedAround("-H1 -C4 C5");
        position.Draw = draw;

        var result = SolveAndReplay(position);

        Assert.Equal(SolveVerdict.Solvable, result.Verdict);
        Assert.Contains(result.Moves, m => m.Card == Positions.Card("C5") && m.To < Position.ColumnCount);
    }

    [Theory]
    // Whichever black six goes first onto the seven of diamonds stays there: the seven of hearts
    // lies under the spade six, and each six's five, or the red sixes and four the club five needs,
    // lie under one of the two.
    [InlineData("-H7 -S5 -C5 S6", "-D6 -H6 -C4 C6", SolveVerdict.Unsolvable)]
    // With the spade five in the stock, the club six takes the seven of diamonds, the spade six goes
    // up, and the club five, the seven of hearts and the club six follow.
    [InlineData("-H7 -C5 S6", "-D6 -H6 -C4 C6", SolveVerdict.Solvable)]
    public void Two_cards_that_can_only_take_turns_on_one_host_are_lost_before_any_search_only_when_neither_can_make_way(
        string _first, string _second, SolveVerdict _verdict)
    {
        var position = Around(_first, _second);

        var result = SolveAndReplay(position);

        Assert.Equal(_verdict, result.Verdict);
        Assert.Equal(_verdict == SolveVerdict.Unsolvable, result.States == 1);
    }

    /// <summary>The column given in column 1, every other card in the stock.</summary>
    private static Position LockedAround(string _column) => Around(_column);

    /// <summary>The columns given from column 1 on, every other card in the stock.</summary>
    private static Position Around(params string[] _columns)
    {
        var columns = new string[Position.ColumnCount];
        Array.Fill(columns, "");
        _columns.CopyTo(columns, 0);
        return Positions.Build("", columns, string.Join(' ', RestOf(string.Join(' ', _columns).Replace("-", ""))));
    }

    private static IEnumerable<string> RestOf(string _taken)
    {
        var taken = _taken.Split(' ').ToHashSet();
        foreach (char suit in "HDCS")
            for (int rank = 1; rank <= 13; rank++)
                if (!taken.Contains($"{suit}{rank}")) yield return $"{suit}{rank}";
    }

    [Fact]
    public void A_position_won_only_by_taking_a_card_back_from_a_foundation_is_solved_that_way()
    {
        // The two of hearts covers the ace (and the clubs) and needs a black three; the only one in
        // reach is the club three on top of its pile, which has to come down onto the four of hearts.
        var position = Positions.Build("C3 S13 D13", new[] { "-C13 -C12 -C11 -C10 -C9 -C8 -C7 -C6 -C5 -C4 -H1 H2", "H4", "", "", "", "", "" },
            "H3 H5 H6 H7 H8 H9 H10 H11 H12 H13");

        var result = SolveAndReplay(position);

        Assert.Equal(SolveVerdict.Solvable, result.Verdict);
        Assert.Contains(result.Moves, m => m.From >= Position.FirstPile && m.From < Position.WasteHand && m.Card == Positions.Card("C3"));
    }

    [Fact]
    public void Draw_three_reaches_the_needed_card_only_on_the_second_pass_and_the_line_turns_the_waste_once()
    {
        var result = SolveAndReplay(Positions.SecondPass());

        Assert.Equal(SolveVerdict.Solvable, result.Verdict);
        Assert.Single(result.Moves, m => m.Kind == SolverMoveKind.Recycle);
    }

    [Fact]
    public void With_no_recycle_left_the_card_of_the_second_pass_is_out_of_reach()
    {
        var position = Positions.SecondPass();
        position.RecyclesLeft = 0;

        Assert.Equal(SolveVerdict.Unsolvable, SolveAndReplay(position).Verdict);
    }

    [Fact]
    public void The_position_given_is_left_as_it_was()
    {
        var position = Positions.SecondPass();
        var before = position.Clone();

        new KlondikeSolver().Solve(position);

        Assert.Equal(before.Stock, position.Stock);
        Assert.Equal(before.Piles[0], position.Piles[0]);
        Assert.Equal(before.Columns[0], position.Columns[0]);
    }
}
