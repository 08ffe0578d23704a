/*
 * Plays 400 random actions on a seeded table and checks after each that no card is lost or
 * doubled. Few frames pass between actions, so many fall in the middle of a deal or a flight. When
 * the actions end, the table is left to settle, and the final checks cover the state, the
 * selection, the piles and the pool's visuals.
 */
using Gambling;

namespace Klondike.Tests.Cards;

/// <summary>Random taps, draws, new games and pauses during deals and flights never lose, double or strand a card.</summary>
public sealed class ChaosTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Random_taps_and_commands_keep_every_card_in_exactly_one_pile_and_the_table_playable(int seed)
    {
        using var table = new CardTable(seed);
        // The deal and the actions come from the same seed, so a failing case can be repeated by
        // its number.
        var random = new System.Random(seed);
        var manager = table.Manager;
        table.NewGame();
        int mostMoves = 0;

        for (int action = 0; action < 400; action++)
        {
            // The cases are tried from the top, so each bound starts where the last ended: 0 to 23
            // tap (24 in 40), 24 to 31 draw, 32 and 33 change the draw count, 34 starts a new
            // game, 35 and 36 pause. Values 37 to 39 just let time pass.
            switch (random.Next(40))
            {
                case < 24:
                    // Mostly face-up cards, so that some taps make moves.
                    var cards = new List<CCardManager.CCard>();
                    bool faceUpOnly = random.Next(4) != 0;
                    foreach (var c in table.AllCards())
                        if (!faceUpOnly || c.m_FaceUp) cards.Add(c);
                    var card = cards.Count > 0 ? cards[random.Next(cards.Count)] : null;
                    // Tapping reads the position of the visual, so a card without one, or with an
                    // inactive object, is passed over.
                    if (card?.m_CardComp != null && card.m_CardObject.activeInHierarchy) table.Tap(card);
                    break;
                case < 32:
                    table.Rules.DealCards("");
                    break;
                case < 34:
                    table.Rules.SetCardsToDraw(random.Next(2) == 0 ? "1" : "3");
                    table.Rules.DealCards("");
                    break;
                case 34:
                    manager.ResetCards("");
                    table.Metadata.Reset();
                    manager.SetState(nameof(CCardManager._State.ShuffleAndDeal));
                    break;
                case < 37:
                    manager.SetState(nameof(CCardManager._State.Paused));
                    table.Host.Frames(random.Next(10));
                    // Play resumes only if the pause left a game in progress.
                    if (manager.m_SubState == CCardManager._State.InGame) manager.SetState(nameof(CCardManager._State.Waiting));
                    break;
            }
            table.Host.Frames(random.Next(15));
            AssertEachCardOnce(table);
            // The highest count is kept because a new game resets the metadata. It proves that the
            // random taps did reach the rules.
            mostMoves = Math.Max(mostMoves, table.Metadata.m_Moves);
        }
        Assert.True(mostMoves > 0, "no tap ever made a move");

        if (manager.m_State != CCardManager._State.GameOver) table.RunUntilSettled();
        Assert.Contains(manager.m_State, new[] { CCardManager._State.Waiting, CCardManager._State.GameOver });
        Assert.Null(table.Rules.m_SelectedCard);
        table.AssertEveryCardOnce();
        Assert.Empty(manager.m_Cards);

        // Each card has a visual of its own, and the pool lends out no more than the 52 in play.
        var visuals = new HashSet<CCardComp>();
        foreach (var card in table.AllCards()) Assert.True(visuals.Add(card.m_CardComp));
        int lent = 0;
        // An active object counts as lent, so visuals left behind by interrupted deals would push
        // the count above 52.
        foreach (var item in table.Pool.FindGroup(CardTable.PoolName).m_PoolPrefabArray)
            if (item.m_Object.activeSelf) lent++;
        Assert.Equal(52, lent);
    }

    /// <summary>
    /// Add returns false for an ID already seen, which catches a card in two piles. The total of 52
    /// also holds during a deal, because the cards still in the deck are counted.
    /// </summary>
    private static void AssertEachCardOnce(CardTable table)
    {
        var seen = new HashSet<int>();
        foreach (var card in table.AllCards()) Assert.True(seen.Add(card.m_ID), "card " + card + " lies in two lists");
        // Between a reset and the next fixed step the table is empty; otherwise it holds the whole deck.
        if (seen.Count == 0) Assert.Equal(CCardManager._State.ShuffleAndDeal, table.Manager.m_State);
        else Assert.Equal(52, seen.Count);
    }
}
