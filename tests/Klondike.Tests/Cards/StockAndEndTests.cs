using System.Globalization;
using Engine;
using Gambling;
using Klondike.Core;

namespace Klondike.Tests.Cards;

/// <summary>Draws and recycles, the win, the dead end, and the search for moves left.</summary>
public sealed class StockAndEndTests : IDisposable
{
    private readonly CardTable m_Table = new();

    public StockAndEndTests() => m_Table.NewGame();

    public void Dispose() => m_Table.Dispose();

    private CSolitaire Rules => m_Table.Rules;

    private static List<int> Ids(CCardManager.CHand hand) => hand.m_Cards.ConvertAll(c => c.m_ID);

    [Theory]
    [InlineData(1, 24, 1)]
    [InlineData(3, 8, 2)]
    public void Draws_go_through_the_stock_and_a_recycle_restores_it_without_counting_moves(int perDraw, int draws, int topSlot)
    {
        Rules.SetCardsToDraw(perDraw.ToString(CultureInfo.InvariantCulture));
        var stockBefore = Ids(m_Table.Stock);
        for (int d = 0; d < draws; d++)
        {
            m_Table.Draw();
            Assert.Equal(24 - perDraw * (d + 1), m_Table.Stock.m_Cards.Count);
            Assert.Equal(topSlot, m_Table.Waste.TopCard.m_PlacementId);
        }
        Assert.Empty(m_Table.Stock.m_Cards);
        Assert.All(m_Table.Waste.m_Cards, c => Assert.True(c.m_FaceUp));
        // The waste top is the first card in the tap order of the waste, in front of the rest.
        var top = m_Table.Waste.TopCard;
        Assert.True(top.m_CardComp.m_Background.m_Transforms.m_ZOrder < m_Table.Waste.m_Cards[0].m_CardComp.m_Background.m_Transforms.m_ZOrder);

        m_Table.Draw();                                       // the empty stock turns the waste back
        Assert.Equal(stockBefore, Ids(m_Table.Stock));
        Assert.Empty(m_Table.Waste.m_Cards);
        Assert.All(m_Table.Stock.m_Cards, c => Assert.False(c.m_FaceUp));
        Assert.Equal(0, m_Table.Metadata.m_Moves);
        m_Table.AssertEveryCardOnce();
    }

    [Theory]
    [InlineData(2, "0 1")]
    [InlineData(1, "1")]
    public void A_draw_of_three_from_a_short_stock_takes_what_is_left(int stockCards, string slots)
    {
        m_Table.Arrange((0, "H13"), (1, "S13"), (2, "D13"), (3, "C13"));
        while (m_Table.Stock.m_Cards.Count > stockCards) m_Table.Manager.MoveLastCard(m_Table.Stock, m_Table.Waste);
        int before = m_Table.Waste.m_Cards.Count;
        Rules.SetCardsToDraw("3");
        m_Table.Draw();
        var drawn = m_Table.Waste.m_Cards.GetRange(before, stockCards).ConvertAll(c => c.m_PlacementId.ToString(CultureInfo.InvariantCulture));
        Assert.Equal(slots, string.Join(" ", drawn));
        Assert.Empty(m_Table.Stock.m_Cards);
    }

    [Fact]
    public void The_move_that_completes_the_foundations_wins_and_keeps_the_best_values()
    {
        m_Table.Arrange(
            (0, "S13"),
            (7, "H1 H2 H3 H4 H5 H6 H7 H8 H9 H10 H11 H12 H13"),
            (8, "D1 D2 D3 D4 D5 D6 D7 D8 D9 D10 D11 D12 D13"),
            (9, "C1 C2 C3 C4 C5 C6 C7 C8 C9 C10 C11 C12 C13"),
            (10, "S1 S2 S3 S4 S5 S6 S7 S8 S9 S10 S11 S12"));
        Assert.Empty(m_Table.Stock.m_Cards);
        m_Table.Metadata.m_Moves = 41;
        m_Table.Host.RunSeconds(1f);
        float time = m_Table.Metadata.m_GameTime;
        m_Table.Play(m_Table.Card("S13"));

        Assert.Equal(CCardManager._State.GameOver, m_Table.Manager.m_State);
        Assert.Equal(CCardManager._State.GameOver, m_Table.Manager.m_SubState);
        Assert.Equal("1", Preferences.GetString(PreferenceKeys.GamesWon));
        Assert.Equal("42", Preferences.GetString(PreferenceKeys.BestMoves));   // the winning move counts first
        float best = float.Parse(Preferences.GetString(PreferenceKeys.BestTime), CultureInfo.InvariantCulture);
        Assert.InRange(best, time, time + 0.5f);
        Assert.True(m_Table.WinEffect.activeSelf);
        m_Table.Host.RunSeconds(0.5f);
        Assert.True(m_Table.Dialogs.isOpen(CSolitaire.GameOverDialog));

        // The finished table takes no more taps, so a win is counted once.
        m_Table.Play(m_Table.Card("S13"));
        Assert.Equal(13, m_Table.Hand(10).m_Cards.Count);
        Assert.Equal("1", Preferences.GetString(PreferenceKeys.GamesWon));
    }

    [Theory]
    [InlineData("10", "5", "5")]
    [InlineData("3", "5", "3")]
    public void Only_a_smaller_move_count_replaces_the_best(string stored, string moves, string after)
    {
        Preferences.SetString(PreferenceKeys.BestMoves, stored);
        m_Table.Arrange(
            (0, "H13"),
            (7, "H1 H2 H3 H4 H5 H6 H7 H8 H9 H10 H11 H12"),
            (8, "D1 D2 D3 D4 D5 D6 D7 D8 D9 D10 D11 D12 D13"),
            (9, "C1 C2 C3 C4 C5 C6 C7 C8 C9 C10 C11 C12 C13"),
            (10, "S1 S2 S3 S4 S5 S6 S7 S8 S9 S10 S11 S12 S13"));
        m_Table.Metadata.m_Moves = int.Parse(moves, CultureInfo.InvariantCulture) - 1;
        m_Table.Play(m_Table.Card("H13"));
        Assert.Equal(after, Preferences.GetString(PreferenceKeys.BestMoves));
    }

    [Fact]
    public void A_recycle_with_no_move_left_ends_the_game_as_lost()
    {
        m_Table.Arrange((0, "-S5 H7"), (1, "-S4 D7"), (2, "-D2 H9"), (7, "C1"), (11, "H4 D4 H10"));
        Assert.Equal(42, m_Table.Stock.m_Cards.Count);
        // Bury the stock face down under column 2's nine, so only the three waste cards are drawn again.
        var column = m_Table.Hand(2).m_Cards;
        var nine = column[^1];
        column.RemoveAt(column.Count - 1);
        column.AddRange(m_Table.Stock.m_Cards);
        column.Add(nine);
        m_Table.Stock.m_Cards.Clear();
        m_Table.Host.RunSeconds(0.1f);

        m_Table.Draw();
        Assert.Equal(CCardManager._State.GameOver, m_Table.Manager.m_State);
        Assert.Equal(CCardManager._State.GameOver, m_Table.Manager.m_SubState);
        Assert.Equal("1", Preferences.GetString(PreferenceKeys.GamesLost));
        m_Table.Host.RunSeconds(0.5f);
        Assert.True(m_Table.Dialogs.isOpen(CSolitaire.FailedDialog));
        Assert.Contains(m_Table.Host.Log.Lines, l => l.Message.Contains("[ There are no moves left ]", StringComparison.Ordinal));
    }

    [Theory]
    // Back to just after the first draw: its card alone on the waste.
    [InlineData("2", 1, "H4", 3)]
    // Back to before the turn of the waste that ended it: all three drawn.
    [InlineData("4", 3, "H4 D4 H10", 1)]
    public void A_dead_end_goes_back_to_just_before_the_play_named_and_its_loss_is_taken_back(string move, int playsLeft, string waste, int redo)
    {
        Rules.SetCardsToDraw("1");
        m_Table.Arrange((0, "-S5 H7"), (1, "-S4 D7"), (2, "-D2 H9"), (7, "C1"), (12, "-H10 -D4 -H4"));
        // Bury the rest of the stock face down under column 2's nine, so only the three cards named are drawn.
        var column = m_Table.Hand(2).m_Cards;
        var nine = column[^1];
        column.RemoveAt(column.Count - 1);
        var stock = m_Table.Stock.m_Cards;
        column.AddRange(stock.GetRange(3, stock.Count - 3));
        stock.RemoveRange(3, stock.Count - 3);
        column.Add(nine);
        m_Table.Host.RunSeconds(0.1f);
        for (int play = 0; play < 4; play++) m_Table.Draw();
        Assert.Equal(CCardManager._State.GameOver, m_Table.Manager.m_SubState);
        Assert.Equal("1", Preferences.GetString(PreferenceKeys.GamesLost));
        m_Table.Host.RunSeconds(0.5f);
        // Refused while the dialog is open, and for a play the game does not have.
        Rules.UndoBeforeMove(move);
        Assert.Equal(4, Rules.History.m_Items.Count);
        m_Table.Dialogs.HideDialogViaName(CSolitaire.FailedDialog);
        Rules.UndoBeforeMove("5");
        Assert.Equal(CCardManager._State.GameOver, m_Table.Manager.m_SubState);

        Rules.UndoBeforeMove(move);
        // One play after another, each once the one before has landed, and no further.
        Assert.True(m_Table.Host.RunUntil(() => Rules.History.m_Items.Count == playsLeft && !m_Table.AnyFlying(), TimeSpan.FromSeconds(10)));
        m_Table.Host.RunSeconds(0.5f);

        Assert.Equal(playsLeft, Rules.History.m_Items.Count);
        Assert.Equal(redo, Rules.History.m_Redo.Count);
        Assert.Equal(waste.Split(' ').Select(m_Table.Card), m_Table.Waste.m_Cards);
        Assert.Equal(CCardManager._State.Waiting, m_Table.Manager.m_State);
        Assert.Equal("0", Preferences.GetString(PreferenceKeys.GamesLost));
        m_Table.AssertEveryCardOnce();
    }

    [Fact]
    public void A_game_still_in_play_goes_back_to_just_before_the_play_named_and_counts_nothing()
    {
        Rules.SetCardsToDraw("1");
        for (int play = 0; play < 3; play++) m_Table.Draw();
        var wasteAfterFirst = m_Table.Waste.m_Cards.GetRange(0, 1);
        Assert.Equal(CCardManager._State.InGame, m_Table.Manager.m_SubState);

        Rules.UndoBeforeMove("2");

        Assert.True(m_Table.Host.RunUntil(() => Rules.History.m_Items.Count == 1 && !m_Table.AnyFlying(), TimeSpan.FromSeconds(10)));
        m_Table.Host.RunSeconds(0.5f);
        Assert.Single(Rules.History.m_Items);
        Assert.Equal(wasteAfterFirst, m_Table.Waste.m_Cards);
        Assert.Equal(CCardManager._State.InGame, m_Table.Manager.m_SubState);
        Assert.Equal("0", Preferences.GetString(PreferenceKeys.GamesLost, "0"));
        m_Table.AssertEveryCardOnce();
    }

    [Theory]
    [InlineData("H4 D4 H10", true, false)]
    [InlineData("S8 H4 H10", true, true)]        // a black eight for the red nine
    [InlineData("H4 S8 H10", true, false)]       // in the middle of a draw of three it never comes up
    [InlineData("H4 S8 H10", false, true)]       // one at a time it does
    [InlineData("D1 H4 H10", true, true)]        // an ace for an empty foundation
    [InlineData("D13 H4 H10", true, true)]       // a king for an empty column
    [InlineData("S8 H4 D4 H10", true, true)]     // the last, short draw turns up the bottom card
    public void Moves_left_count_what_the_stock_can_give(string stock, bool draw3, bool movesLeft)
    {
        m_Table.Arrange((0, "-S5 H7"), (1, "-S4 D7"), (2, "-D2 H9"), (7, "C1"));
        var stockCards = m_Table.Stock.m_Cards;
        var column = m_Table.Hand(2).m_Cards;
        var nine = column[^1];
        column.RemoveAt(column.Count - 1);
        var keep = new List<CCardManager.CCard>();
        foreach (var name in stock.Split(' ')) keep.Add(m_Table.Card(name));
        foreach (var card in stockCards)
            if (!keep.Contains(card)) column.Add(card);
        column.Add(nine);
        stockCards.Clear();
        stockCards.AddRange(keep);
        Rules.SetCardsToDraw(draw3 ? "3" : "1");

        Assert.Equal(movesLeft, Rules.AnyMovesLeft());
    }

    [Theory]
    [InlineData("-S5 S13", true)]     // a king with a card to uncover, and column 2 is empty
    [InlineData("S13", false)]        // a king already at the bottom uncovers nothing
    [InlineData("-S5 H12", true)]     // a red queen for the black king
    public void Moves_left_count_column_cards_that_uncover_something(string column0, bool movesLeft)
    {
        m_Table.Arrange((0, column0), (1, "C13"), (3, "-D2 D9"), (4, "-H2 H9"), (5, "-S2 D3"), (6, "-C2 H3"));
        m_Table.Stock.m_Cards.Clear();
        Assert.Equal(movesLeft, Rules.AnyMovesLeft());
    }
}
