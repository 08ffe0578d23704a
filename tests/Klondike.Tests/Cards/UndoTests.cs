using System.Globalization;
using Gambling;
using Klondike.Tests.Core;

namespace Klondike.Tests.Cards;

/// <summary>Undo and redo of every kind of play: the table comes back card for card, the faces with it, and each step counts a move.</summary>
public sealed class UndoTests : IDisposable
{
    private readonly CardTable m_Table = new();

    public UndoTests() => m_Table.NewGame();

    public void Dispose() => m_Table.Dispose();

    private CSolitaire Rules => m_Table.Rules;

    /// <summary>Every hand as "index: cards", face-down cards with '-', waste cards with their fan slot.</summary>
    private string Position()
    {
        var lines = new List<string>();
        for (int h = 0; h < CSolitaire.HandCount; h++)
        {
            var names = m_Table.Hand(h).m_Cards.ConvertAll(c =>
                (c.m_FaceUp ? "" : "-") + "HDCS"[(int)c.m_Suit] + c.m_ActualValue.ToString(CultureInfo.InvariantCulture) +
                (h == CSolitaire.WasteHand ? "@" + c.m_PlacementId.ToString(CultureInfo.InvariantCulture) : ""));
            lines.Add(h.ToString(CultureInfo.InvariantCulture) + ": " + string.Join(" ", names));
        }
        return string.Join("\n", lines);
    }

    private void Arrange(string hands) => m_Table.Arrange(TablePositions.Parse(hands));

    /// <summary>"tap H5" plays the card, "draw" draws, "empty" draws until the stock is empty (not a tested step), "turn" turns the waste over.</summary>
    private void Act(string action)
    {
        if (action.StartsWith("tap ", StringComparison.Ordinal)) m_Table.Play(m_Table.Card(action[4..]));
        else if (action == "draw" || action == "turn") m_Table.Draw();
        else throw new ArgumentException(action);
    }

    private void Undo()
    {
        Rules.Undo("");
        m_Table.RunUntilSettled();
    }

    private void Redo()
    {
        Rules.Redo("");
        m_Table.RunUntilSettled();
    }

    [Theory]
    [InlineData("0:D9|1:S10", 1, "tap D9")]                         // column to column
    [InlineData("0:-H4 -D9 S8 H7 C6|1:H9", 1, "tap S8")]            // a run, uncovering a card that turns up
    [InlineData("0:S10|11:H2 D9", 1, "tap D9")]                     // waste to column
    [InlineData("7:H1|11:D9 H2", 1, "tap H2")]                      // waste to foundation
    [InlineData("0:-C5 S1", 1, "tap S1")]                           // column to foundation, uncovering
    [InlineData("0:S6|7:H1 H2 H3 H4 H5", 1, "tap H5")]              // foundation back to a column
    [InlineData("0:S13|11:H2 D2", 1, "draw")]                       // a draw of one
    [InlineData("0:S13|11:H2 D2", 3, "draw")]                       // a draw of three
    [InlineData("0:S13", 3, "turn")]                                // the waste turned back into the stock
    public void Every_kind_of_play_is_undone_and_redone_card_for_card(string position, int perDraw, string action)
    {
        Rules.SetCardsToDraw(perDraw.ToString(CultureInfo.InvariantCulture));
        Arrange(position);
        if (action == "turn")
            while (m_Table.Stock.m_Cards.Count > 0) m_Table.Draw();
        m_Table.Metadata.m_Moves = 0;
        string before = Position();
        Act(action);
        string after = Position();
        int moves = m_Table.Metadata.m_Moves;
        Assert.NotEqual(before, after);
        Assert.True(Rules.CanUndo);
        Assert.False(Rules.CanRedo);

        Undo();
        Assert.Equal(before, Position());
        Assert.Equal(moves + 1, m_Table.Metadata.m_Moves);   // an undo counts as a move
        m_Table.AssertEveryCardOnce();
        Assert.True(Rules.CanRedo);

        Redo();
        Assert.Equal(after, Position());
        Assert.Equal(moves + 2, m_Table.Metadata.m_Moves);
        m_Table.AssertEveryCardOnce();
        Assert.False(Rules.CanRedo);
        Assert.True(Rules.CanUndo);
    }

    [Fact]
    public void A_played_game_undoes_back_to_the_deal_and_redoes_to_where_it_was()
    {
        string dealt = Position();
        int plays = PlayAWhile(40);
        Assert.True(plays > 10, $"only {plays} plays were made");
        string played = Position();

        for (int i = 0; i < plays; i++)
        {
            Undo();
            m_Table.AssertEveryCardOnce();
        }
        Assert.Equal(dealt, Position());
        Assert.False(Rules.CanUndo);

        for (int i = 0; i < plays; i++) Redo();
        Assert.Equal(played, Position());
        Assert.False(Rules.CanRedo);
        m_Table.AssertEveryCardOnce();
    }

    [Fact]
    public void A_new_play_after_an_undo_drops_what_could_be_redone()
    {
        Act("draw");
        Act("draw");
        Undo();
        Assert.True(Rules.CanRedo);
        Act("draw");
        Assert.False(Rules.CanRedo);
        Assert.Equal(2, Rules.History.m_Items.Count);
    }

    [Fact]
    public void Undo_and_redo_are_refused_while_a_card_flies_and_before_the_deal_is_done()
    {
        Arrange("0:-S2 H5|7:H1 H2 H3 H4");
        m_Table.Tap(m_Table.Card("H5"));
        Assert.NotNull(Rules.m_SelectedCard);
        Assert.False(Rules.CanUndo);
        Rules.Undo("");                                      // in flight: nothing happens
        m_Table.RunUntilSettled();
        Assert.Equal(5, m_Table.Hand(7).m_Cards.Count);
        Assert.Single(Rules.History.m_Items);

        m_Table.Manager.ResetCards("");
        m_Table.Manager.SetState(nameof(CCardManager._State.ShuffleAndDeal));
        m_Table.Host.RunSeconds(0.5f);                       // dealing
        Assert.Empty(Rules.History.m_Items);
        Rules.Undo("");
        Rules.Redo("");
        m_Table.RunUntilSettled();
        m_Table.AssertEveryCardOnce();
        Assert.Equal(7, Enumerable.Range(0, 7).Count(c => m_Table.Hand(c).TopCard.m_FaceUp));
    }

    [Fact]
    public void A_card_undone_from_a_foundation_flies_back_and_lands_on_its_column()
    {
        Arrange("0:-C5 S1");
        var ace = m_Table.Card("S1");
        var column = m_Table.Anchors[0].transform.position;
        m_Table.Play(ace);
        Rules.Undo("");
        Assert.True(ace.m_Animating);                        // it flies, it does not jump
        Assert.False(m_Table.Card("C5").m_FaceUp);           // the card it uncovered turned down again
        m_Table.RunUntilSettled();
        float spacing = m_Table.Manager.ColumnSpacing(2);
        Near.Equal(column + new System.Numerics.Vector3(0f, -spacing, 0f), ace.m_CardObject.transform.position);
    }

    /// <summary>Plays the first legal play it finds, column and waste cards before a draw, for up to <paramref name="limit"/> plays; returns the plays made.</summary>
    private int PlayAWhile(int limit)
    {
        int plays = 0;
        for (; plays < limit; plays++)
        {
            int before = Rules.History.m_Items.Count;
            bool moved = false;
            foreach (var hand in new[] { 11, 0, 1, 2, 3, 4, 5, 6 })
            {
                var cards = m_Table.Hand(hand).m_Cards;
                for (int i = 0; i < cards.Count && !moved; i++)
                {
                    if (!cards[i].m_FaceUp || (hand == 11 && i != cards.Count - 1)) continue;
                    // A king already at the bottom of a column would only wander between empty ones.
                    if (i == 0 && cards[i].m_ActualValue == 13 && hand != 11) continue;
                    m_Table.Play(cards[i]);
                    moved = Rules.History.m_Items.Count > before;
                }
                if (moved) break;
            }
            if (moved) continue;
            if (m_Table.Manager.m_State != CCardManager._State.Waiting) break;
            m_Table.Draw();
            if (Rules.History.m_Items.Count == before) break;
        }
        return plays;
    }
}
