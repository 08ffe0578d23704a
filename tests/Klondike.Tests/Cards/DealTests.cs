/*
 * Checks the deal from its first card to the settled table, then its repeatability and how it
 * behaves when interrupted. The tests compare deals through the card IDs read pile by pile. One
 * test starts the deal by state and steps through it, while others use the table's NewGame and
 * look at the result. A separate class measures memory, since its figure depends on a table at
 * rest.
 */
using System.Numerics;
using Engine;
using Gambling;
using Klondike.Tests.Core;
using Klondike.Core;

namespace Klondike.Tests.Cards;

/// <summary>The seeded deal card by card: the triangle, the turned column tops, the stock, repeatability.</summary>
public sealed class DealTests
{
    /// <summary>
    /// Lists IDs hand by hand, from the bottom card to the top. Two lists are equal only if the
    /// cards run in the same order through the piles, so call it on a settled table.
    /// </summary>
    private static List<int> DealtOrder(CardTable table)
    {
        var ids = new List<int>();
        foreach (var hand in table.Manager.m_Players)
            foreach (var card in hand.m_Cards) ids.Add(card.m_ID);
        return ids;
    }

    private static int ColumnCards(CardTable table)
    {
        int count = 0;
        for (int c = 0; c < CSolitaire.ColumnCount; c++) count += table.Hand(c).m_Cards.Count;
        return count;
    }

    [Fact]
    public void A_deal_sends_one_card_per_pause_in_the_triangle_then_turns_the_column_tops_and_fills_the_stock()
    {
        using var table = new CardTable();
        table.Manager.SetState(nameof(CCardManager._State.ShuffleAndDeal));
        Assert.True(table.Host.RunUntil(() => table.Manager.m_State == CCardManager._State.InitialDeal, TimeSpan.FromSeconds(1)));
        Assert.Equal(CCardManager._State.InGame, table.Manager.m_SubState);
        Assert.Equal(52, table.Manager.m_Cards.Count);

        // Every pause the next card of the deal order leaves the deck, face down.
        var expected = new int[CSolitaire.ColumnCount];
        // DEALORDER holds the column for each step, and expected keeps the running height of every
        // column. The wait is for an exact total, so a deal that jumped past it by sending two
        // cards at once would time out.
        for (int k = 0; k < CSolitaire.DEALORDER.Length; k++)
        {
            int dealt = k + 1;
            Assert.True(table.Host.RunUntil(() => ColumnCards(table) == dealt, TimeSpan.FromSeconds(1)), $"card {k} was not dealt");
            expected[CSolitaire.DEALORDER[k]]++;
            for (int c = 0; c < CSolitaire.ColumnCount; c++) Assert.Equal(expected[c], table.Hand(c).m_Cards.Count);
            // The last card is left out because the column tops are turned as the deal ends, and
            // it may already be face up.
            if (k < CSolitaire.DEALORDER.Length - 1) Assert.False(table.Hand(CSolitaire.DEALORDER[k]).TopCard.m_FaceUp);
        }

        table.RunUntilSettled();
        Assert.Equal(CCardManager._State.Waiting, table.Manager.m_State);
        Assert.Empty(table.Manager.m_Cards);
        Assert.Equal(24, table.Stock.m_Cards.Count);
        Assert.All(table.Stock.m_Cards, card => Assert.False(card.m_FaceUp));
        Assert.Empty(table.Waste.m_Cards);
        for (int f = CSolitaire.FirstFoundation; f <= CSolitaire.LastFoundation; f++) Assert.Empty(table.Hand(f).m_Cards);
        for (int c = 0; c < CSolitaire.ColumnCount; c++)
        {
            var cards = table.Hand(c).m_Cards;
            Assert.Equal(c + 1, cards.Count);
            // Column c holds c + 1 cards, so its top has index c: in column 3, indices 0 to 2 are
            // face down and index 3 is face up.
            for (int i = 0; i < cards.Count; i++) Assert.Equal(i == c, cards[i].m_FaceUp);
            // The top card lies where its flight ended and where the layout keeps it.
            var anchor = table.Anchors[c].transform.position;
            float spacing = table.Manager.ColumnSpacing(c + 1);
            // The top card has c cards beneath it and lies c spacings below the anchor: on the
            // anchor itself in column 0, six spacings down in column 6.
            Near.Equal(anchor + new Vector3(0f, -spacing * c, 0f), cards[^1].m_CardObject.transform.position);
        }
        Assert.Equal("0", Preferences.GetString(PreferenceKeys.GamesPlayed));   // a game counts at its result, not as it is dealt
        Assert.Equal(52, table.Clicks.m_ProcessGenericClicks.Count);
        table.AssertEveryCardOnce();
    }

    [Fact]
    public void The_same_seed_deals_the_same_game_and_runs_without_a_seed_deal_different_ones()
    {
        // Each call builds and disposes its own table, so nothing but the seed can carry over
        // between deals.
        List<int> Deal(int? seed)
        {
            using var table = new CardTable(seed);
            table.NewGame();
            return DealtOrder(table);
        }

        Assert.Equal(Deal(42), Deal(42));
        Assert.NotEqual(Deal(42), Deal(43));
        Assert.NotEqual(Deal(null), Deal(null));
    }

    [Fact]
    public void A_replay_deals_the_same_deal_again_and_a_deal_asked_for_waits_for_the_next_new_game()
    {
        using var table = new CardTable();
        table.NewGame();
        int deal = table.Manager.m_DealNumber;
        var order = DealtOrder(table);
        // Set before the replay to show that a replay neither uses nor clears the number; the
        // NewGame at the end takes it.
        table.Manager.m_NextDealNumber = 4242;

        table.Manager.ResetCards("");
        table.Manager.ReplayDeal("");
        table.RunUntilSettled();
        Assert.Equal(deal, table.Manager.m_DealNumber);
        Assert.Equal(order, DealtOrder(table));

        table.NewGame();
        Assert.Equal(4242, table.Manager.m_DealNumber);
    }

    [Fact]
    public void A_new_game_started_during_the_deal_frees_every_visual_and_deals_all_52_cards_again()
    {
        using var table = new CardTable();
        table.Manager.SetState(nameof(CCardManager._State.ShuffleAndDeal));
        table.Host.RunSeconds(1f);
        // Confirms that cards were still in the deck after one second, so the new game does
        // interrupt a deal.
        Assert.NotEmpty(table.Manager.m_Cards);

        table.NewGame();
        Assert.Equal(24, table.Stock.m_Cards.Count);
        table.AssertEveryCardOnce();
        foreach (var card in table.AllCards()) Assert.NotNull(card.m_CardComp);
    }
}

/// <summary>A dealt table at rest allocates nothing in a steady frame.</summary>
[Collection(RunsAloneCollection.Name)]
public sealed class DealAllocationTests
{
    [Fact]
    public void A_steady_frame_of_the_dealt_table_allocates_nothing()
    {
        using var table = new CardTable();
        table.NewGame();
        // Thirty frames first let one-time work after the deal finish, so that it is not counted.
        table.Host.Frames(30);
        // The counter covers the current thread alone, and the expected difference over 60 frames
        // is exactly zero bytes.
        long before = GC.GetAllocatedBytesForCurrentThread();
        table.Host.Frames(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
