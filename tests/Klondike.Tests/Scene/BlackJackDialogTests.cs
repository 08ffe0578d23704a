/*
 * Opens the blackjack table over a running Klondike game, deals twice, closes it and opens it
 * again. The side table has a card manager of its own, so the test follows two states: the side
 * manager reaches Waiting when a deal is done, while the main one stays Paused until the dialog
 * closes. Layout and Ids give snapshots to compare, and AssertDealt checks the cards and labels
 * after each deal.
 */
using Engine;
using Gambling;
using kestrel.UI.Font;
using Klondike.Scene;

namespace Klondike.Tests.Scene;

/// <summary>The debug blackjack table in the real scene: its key, the animated deal with the totals, dealing again and closing.</summary>
[Trait("Category", "Scene")]
public sealed class BlackJackDialogTests
{
    [Fact]
    public void F9_pauses_the_game_and_deals_two_hands_with_their_totals_and_closing_resumes_the_untouched_game()
    {
        using var table = new SceneTable();
        // Taken before the key is pressed, so the comparison after closing covers everything the
        // side table did.
        var layout = table.Layout();
        table.Host.PressKey(KlondikeScene.BlackJackKey);
        Assert.True(table.Host.RunUntil(() => table.Dialogs.isOpen(KlondikeScene.BlackJackDialogName), TimeSpan.FromSeconds(5)));
        Assert.Equal(CCardManager._State.Paused, table.Manager.m_State);

        var side = table.Find("BlackJackCards").GetComponent<CCardManager>();
        Assert.IsType<CSideTableCardManager>(side);
        Assert.True(table.Host.RunUntil(() => side.m_State == CCardManager._State.Waiting, TimeSpan.FromSeconds(5)));
        table.Host.RunSeconds(1f);
        AssertDealt(table, side);

        // Dealing again puts down a new pair of hands from a fresh deck.
        var first = Ids(side);
        table.TapDialogButton("BlackJackDeal");
        Assert.True(table.Host.RunUntil(() => side.m_State == CCardManager._State.Waiting, TimeSpan.FromSeconds(5)));
        table.Host.RunSeconds(1f);
        AssertDealt(table, side);
        Assert.NotEqual(first, Ids(side));

        table.Host.PressKey(KlondikeScene.MenuKey);
        Assert.True(table.Host.RunUntil(() => !table.Dialogs.IsDialogOpen, TimeSpan.FromSeconds(5)));
        table.Host.RunSeconds(0.5f);
        // Closing takes the cards out of both hands, so the next opening starts from empty ones.
        Assert.All(side.m_Players, hand => Assert.Empty(hand.m_Cards));
        Assert.Equal(CCardManager._State.Waiting, table.Manager.m_State);
        // The side manager is a CCardManager too, and must not have taken the main manager's place
        // as the shared instance.
        Assert.Same(table.Manager, CCardManager.Instance);
        Assert.Equal(layout, table.Layout());
        table.AssertEveryCardOnce();
        Assert.DoesNotContain(table.Host.Log.Lines, l => l.Message.Contains("singleton", StringComparison.Ordinal));

        // The table opens again, on a deal of its own.
        table.Host.PressKey(KlondikeScene.BlackJackKey);
        // Four ids are two hands of two cards; the state is paired with the count so that an idle
        // but empty table does not pass.
        Assert.True(table.Host.RunUntil(() => side.m_State == CCardManager._State.Waiting && Ids(side).Count == 4, TimeSpan.FromSeconds(5)));
        Assert.Equal(CCardManager._State.Paused, table.Manager.m_State);
    }

    /// <summary>
    /// Ids come hand by hand in card order, so the same cards dealt in another order count as
    /// different.
    /// </summary>
    private static List<int> Ids(CCardManager side) => side.m_Players.SelectMany(h => h.m_Cards).Select(c => c.m_ID).ToList();

    /// <summary>Two cards a hand, on the hand's anchor, all shown but the dealer's second; each label shows its hand's total.</summary>
    private static void AssertDealt(SceneTable table, CCardManager side)
    {
        for (int h = 0; h < 2; h++)
        {
            var hand = side.m_Players[h];
            Assert.Equal(2, hand.m_Cards.Count);
            // For the dealer's hand the comparison is false, so its second card must be face down;
            // the player's must be face up.
            Assert.Equal(h == CBlackJack.PlayerHand, hand.m_Cards[1].m_FaceUp);
            Assert.True(hand.m_Cards[0].m_FaceUp);
            foreach (var card in hand.m_Cards)
                Assert.True(System.Numerics.Vector3.Distance(hand.m_Positions[0].transform.position, card.m_CardObject.transform.position) < 0.01f);
            var label = table.Find(BlackJackTable.HandNames[h] + "Total").GetComponent<CBaseBitmapFont>();
            Assert.Equal(hand.m_TotalValue.ToString(System.Globalization.CultureInfo.InvariantCulture), label.m_UnmodifiedText);
            // Two cards count at least one point each, so this catches a label and a total that
            // agree only because nothing was added up.
            Assert.True(hand.m_TotalValue >= 2);
        }
    }
}
