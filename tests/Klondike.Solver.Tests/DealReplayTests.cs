using Klondike.Solver;
using Klondike.Solving;

namespace Klondike.Solver.Tests;

/// <summary>
/// Every verdict given for the game's first 200 deals agrees with the one on record, and every
/// winning line found plays to a win under the game's rules.
/// </summary>
public class DealReplayTests
{
    private const int Deals = 200;

    // The verdicts of deals 1 to 200, one letter each: S winnable, U not, ? unknown, as searches of
    // up to 20 million positions found them. A pruning rule that loses a win turns an S into a U.
    private const string DrawThreeVerdicts =
        "SUSSUSSUSSSSSSSSSSUSSUSSSSSSUSSSSSSSUSSUSSSSSUSSSSSSUSSSSSUSSSUSSUUUSSSSSSSSUSSSSUSSSSSSSSSSSSSUSSSS" +
        "SSSSUSSSSSSSSSSSSSSSSSSSUSUUUSSUSSSSSUSSSSSUSSSSSSSSUSUSSSSSSSSSSSUUSSSSSSSUSSSSSSSSSSUSSUSUSSSSSSSS";
    private const string DrawOneVerdicts =
        "SUSSSSSUSSSSSSSSSSUSSSSSSSSSSSSS?SSSUSSSSSSSSUSSSSSSUSSSSSSSSSSSSSUUSSSSSSSSUSSSSSSSSSSSSSSSSSSSSSSS" +
        "SSSSSSSSSSSSSSSSSSSSSSSSSSSSUSSSSSSSSUSSSSSSSSSSSSSSSSSSSSSSSSSSSSUSSSSSSSSUSSSSSSSSSSUSSSSUSSSSSSSS";

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Every_verdict_for_200_deals_agrees_with_the_record_and_every_line_found_replays_legally_to_a_win(int draw)
    {
        string record = draw == 3 ? DrawThreeVerdicts : DrawOneVerdicts;
        // A small state budget keeps the run short; the hard deals come back unknown and are skipped.
        var solver = new KlondikeSolver(new SolverLimits(MaxStates: 20_000, MaxMilliseconds: 5_000));
        int solved = 0;
        for (int deal = 1; deal <= Deals; deal++)
        {
            var position = SolverPositions.FromDeal(deal, draw);
            var result = solver.Solve(position);
            char expected = record[deal - 1];
            if (result.Verdict == SolveVerdict.Unsolvable) Assert.True(expected != 'S', $"deal {deal} is winnable but was found lost");
            if (result.Verdict != SolveVerdict.Solvable) continue;
            Assert.True(expected != 'U', $"deal {deal} is not winnable but a line was found");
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
