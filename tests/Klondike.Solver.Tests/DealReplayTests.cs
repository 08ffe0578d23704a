using Klondike.Solver;
using Klondike.Solving;

namespace Klondike.Solver.Tests;

/// <summary>Every winning line found for the game's first 200 deals plays to a win under the game's rules.</summary>
public class DealReplayTests
{
    private const int Deals = 200;

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Every_line_found_for_200_deals_replays_legally_to_a_win(int draw)
    {
        // A small state budget keeps the run short; the hard deals come back unknown and are skipped.
        var solver = new KlondikeSolver(new SolverLimits(MaxStates: 20_000, MaxMilliseconds: 5_000));
        int solved = 0;
        for (int deal = 1; deal <= Deals; deal++)
        {
            var position = SolverPositions.FromDeal(deal, draw);
            var result = solver.Solve(position);
            if (result.Verdict != SolveVerdict.Solvable) continue;
            solved++;
            var replay = new GameReplay(position);
            replay.PlayAll(result.Moves);
            Assert.True(replay.IsWon, $"deal {deal}: the line ends short of a win");
        }
        Assert.True(solved > Deals * 6 / 10, $"only {solved} of {Deals} deals were solved");
    }

    [Fact]
    public void A_deal_lays_out_the_triangle_with_the_column_tops_turned_and_24_cards_in_the_stock()
    {
        var position = SolverPositions.FromDeal(7, 3);

        for (int c = 0; c < Position.ColumnCount; c++)
        {
            Assert.Equal(c + 1, position.Columns[c].Count);
            Assert.Equal(c, position.FaceDown[c]);
        }
        Assert.Equal(24, position.Stock.Count);
        position.Validate();
        Assert.NotEqual(SolverPositions.FromDeal(8, 3).Stock, position.Stock);
    }
}
