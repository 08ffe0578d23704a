using Klondike.Solver;

namespace Klondike.Solver.Tests;

/// <summary>The play after which a game could no longer be won is named, on a game built by hand.</summary>
public class LostMoveTests
{
    // Draw three with one recycle left: the two of hearts must be taken in the first pass, or the
    // three (which only the second pass shows) and the two cannot both come up.
    private static Position Game()
    {
        var position = Positions.SecondPass();
        position.RecyclesLeft = 1;
        return position;
    }

    private static readonly SolverLimits s_Limits = new(MaxStates: 100_000, MaxMilliseconds: 10_000);

    [Fact]
    public void The_draw_that_buries_the_two_for_good_is_the_move_that_lost_the_game()
    {
        var plays = new[] { SolverMove.Draw, SolverMove.Draw, SolverMove.Recycle, SolverMove.Draw };

        var verdict = LostMove.Find(Game(), plays, s_Limits);

        Assert.True(verdict.IsLost);
        Assert.Equal(2, verdict.Move);
        Assert.Equal(SolverMoveKind.Draw, verdict.Play.Kind);
    }

    [Fact]
    public void A_game_that_can_still_be_won_has_no_lost_move()
    {
        var plays = new[] { SolverMove.Draw, new SolverMove(SolverMoveKind.Cards, Position.WasteHand, Position.FirstPile, Positions.Card("H2"), 1) };

        var verdict = LostMove.Find(Game(), plays, s_Limits);

        Assert.False(verdict.IsLost);
        Assert.False(verdict.Unknown);
    }

    [Fact]
    public void A_deal_that_could_never_be_won_is_lost_at_move_zero()
    {
        var deal = Game();
        deal.RecyclesLeft = 0;

        var verdict = LostMove.Find(deal, new[] { SolverMove.Draw }, s_Limits);

        Assert.Equal(0, verdict.Move);
    }

    [Fact]
    public void Playing_a_solver_line_on_a_position_wins_it()
    {
        var position = Game();
        var result = new KlondikeSolver().Solve(position);

        foreach (var move in result.Moves) position.Apply(move);

        Assert.All(position.Piles, pile => Assert.Equal(13, pile.Count));
        position.Validate();
    }
}
