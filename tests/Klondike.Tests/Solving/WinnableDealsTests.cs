/*
 * Runs a card table with a deal searcher attached, and advances its frames until the searcher
 * offers a deal number in Ready. Table builds the pair; a test then sets its preferences and
 * rules, and switches the search on with SetWinnableOnly unless it checks the searcher while off.
 * Two tests solve the offered deal again from its number, so the searcher is not its own witness.
 */
using Engine;
using Gambling;
using Klondike.Core;
using Klondike.Solver;
using Klondike.Solving;
using Klondike.Tests.Cards;

namespace Klondike.Tests.Solving;

/// <summary>Winnable deals on a card table: searched ahead, taken by a new game, and of the difficulty asked for.</summary>
public class WinnableDealsTests
{
    private static readonly TimeSpan s_Patience = TimeSpan.FromSeconds(60);

    /// <summary>
    /// A lambda cannot capture an out parameter, so the component passes through a local that the
    /// configure callback fills before the table's constructor returns.
    /// </summary>
    private static CardTable Table(out WinnableDeals _deals)
    {
        WinnableDeals deals = null;
        var table = new CardTable(configure: t => deals = new SceneObject("WinnableDeals").AddComponent<WinnableDeals>(w =>
        {
            w.m_Manager = t.Manager;
            w.m_Rules = t.Rules;
        }));
        _deals = deals;
        return table;
    }

    [Theory]
    [InlineData(WinnableDeals.AnyDifficulty, null)]
    [InlineData(WinnableDeals.Hard, DealDifficulty.Hard)]
    [InlineData(WinnableDeals.Easy, DealDifficulty.Easy)]
    public void Switched_on_a_new_game_takes_a_deal_proved_winnable_of_the_difficulty_asked_and_the_next_is_searched_at_once(
        string _asked, DealDifficulty? _grade)
    {
        using var table = Table(out var deals);
        // Set before the switch, so that the first search already goes by this difficulty.
        Preferences.SetString(PreferenceKeys.DealDifficulty, _asked);
        deals.SetWinnableOnly("1");
        Assert.True(table.Host.RunUntil(() => deals.Ready != null, s_Patience), "no winnable deal was found");
        // Kept now, because dealing uses up this number and Ready moves on to another.
        int ready = deals.Ready.Value;

        table.NewGame();

        Assert.Equal(ready, table.Manager.m_DealNumber);
        var result = new KlondikeSolver(new SolverLimits(MaxMilliseconds: WinnableDeals.SearchMilliseconds))
            .Solve(SolverPositions.FromDeal(ready, table.Rules.m_CardsToDraw));
        Assert.Equal(SolveVerdict.Solvable, result.Verdict);
        if (_grade != null) Assert.Equal(_grade, Difficulty.Grade(result));
        // The pattern is false while Ready is null, so this waits for a deal with a different
        // number.
        Assert.True(table.Host.RunUntil(() => deals.Ready is int next && next != ready, s_Patience), "the next deal was not searched for");
    }

    [Fact]
    public void Under_vegas_scoring_drawing_three_the_deal_is_proved_winnable_within_its_three_passes()
    {
        using var table = Table(out var deals);
        Preferences.SetString(PreferenceKeys.Scoring, Scoring.Vegas);
        table.Rules.SetCardsToDraw("3");
        deals.SetWinnableOnly("1");
        Assert.True(table.Host.RunUntil(() => deals.Ready != null, s_Patience), "no winnable deal was found");

        // The position carries the recycle limit: three passes through the stock are two turns of
        // the waste, which the count below checks on the line found.
        var position = SolverPositions.FromDeal(deals.Ready.Value, 3, Scoring.VegasRecycles(3));
        var result = new KlondikeSolver(new SolverLimits(MaxMilliseconds: WinnableDeals.SearchMilliseconds)).Solve(position);

        Assert.Equal(SolveVerdict.Solvable, result.Verdict);
        Assert.True(result.Moves.Count(m => m.Kind == SolverMoveKind.Recycle) <= 2, "the line turns the waste more than twice");
    }

    [Fact]
    public void Off_as_it_starts_nothing_is_searched_and_a_new_game_is_an_ordinary_shuffle()
    {
        using var table = Table(out var deals);
        // Half a second of running gives an unwanted search time to show in the count.
        table.Host.RunSeconds(0.5f);

        Assert.False(deals.IsOn);
        Assert.Equal(0, deals.Searched);
        Assert.Null(deals.TakeReady());
    }

    [Fact]
    public void A_draw_changed_for_the_next_game_drops_the_deal_kept_for_the_other_draw_and_a_game_dealt_before_the_new_one_is_found_is_a_shuffle()
    {
        using var table = Table(out var deals);
        deals.SetWinnableOnly("1");
        Assert.True(table.Host.RunUntil(() => deals.Ready != null, s_Patience), "no winnable deal was found");
        int ready = deals.Ready.Value;

        // Picks the draw not in force: 3 becomes 1, anything else becomes 3.
        table.Rules.SetCardsToDraw(table.Rules.m_CardsToDraw == 3 ? "1" : "3");

        // No frame has run since the change, so the call itself has to drop the deal.
        Assert.Null(deals.Ready);
        Assert.Null(deals.TakeReady());
        Assert.True(table.Host.Log.Contains("No winnable deal is ready yet"), "a game dealt without a winnable deal ready is not logged");
        Assert.True(table.Host.RunUntil(() => deals.Ready is int next && next != ready, s_Patience), "no deal was found for the new draw");
    }
}
