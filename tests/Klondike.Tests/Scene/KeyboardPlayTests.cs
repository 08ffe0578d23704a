/*
 * Plays Klondike by key presses alone and checks the cards, the focus and the game state that
 * result. Each test sets up a SceneTable, from a numbered deal or an arranged position, and sends
 * its presses through Keys, which lets the scene settle before anything is read. The focus stays
 * where one call left it, so a key sequence is only right from the place where the sequence before
 * it ended.
 */
using System.Globalization;
using Engine;
using Gambling;
using Klondike.Table;

namespace Klondike.Tests.Scene;

/// <summary>Playing with the keyboard on the real scene: the focus ring, picking up and putting down by the rules of a drop, and the keys it takes over while it shows.</summary>
public sealed class KeyboardPlayTests
{
    /// <summary>
    /// The suit's number picks the letter and the value follows, in the order of m_Cards: suit 2
    /// with value 12 gives C12.
    /// </summary>
    private static string Names(CCardManager.CHand hand) =>
        string.Join(" ", hand.m_Cards.ConvertAll(c => "HDCS"[(int)c.m_Suit] + c.m_ActualValue.ToString(CultureInfo.InvariantCulture)));

    /// <summary>
    /// Two frames after a key let it take effect before the next, which may depend on where the
    /// focus went; the closing 0.4 seconds give a card time to travel.
    /// </summary>
    private static void Keys(SceneTable table, params KeyCode[] keys)
    {
        foreach (var key in keys)
        {
            table.Host.PressKey(key);
            table.Host.Frames(2);
        }
        table.Host.RunSeconds(0.4f);
    }

    private static KeyboardPlay Play(SceneTable table) => table.Find("KeyboardPlay").GetComponent<KeyboardPlay>();

    [Fact]
    public void Arrows_move_the_focus_and_enter_picks_a_card_up_and_puts_it_down_where_the_rules_take_it()
    {
        // Deal 1234: the ace of hearts alone on column 0, the queen of clubs on column 2, the king of hearts on column 1.
        using var table = new SceneTable(seed: 1234);
        var keys = Play(table);
        Assert.False(table.Find("KeyboardFocus").activeSelf);
        Keys(table, KeyCode.RightArrow);                      // the first arrow only shows the ring, on column 0
        Assert.True(table.Find("KeyboardFocus").activeSelf);
        Assert.Equal(0, keys.FocusHand);

        // Up from column 0 lands on the stock, and two steps right of it is the first foundation.
        Keys(table, KeyCode.Return, KeyCode.UpArrow, KeyCode.RightArrow, KeyCode.RightArrow);
        Assert.Equal("H1", Names(table.Hand(0)));             // picked up, not moved yet
        Assert.Equal(CSolitaire.FirstFoundation, keys.FocusHand);
        Keys(table, KeyCode.Return);
        Assert.Equal("H1", Names(table.Hand(CSolitaire.FirstFoundation)));

        // Down from the first foundation leads to column 3, so one step left is the queen on
        // column 2 and another the king on column 1.
        Keys(table, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.Space, KeyCode.LeftArrow, KeyCode.Space);
        Assert.Equal("D10 H13 C12", Names(table.Hand(1)));
        Assert.Equal(2, CMetadata.Instance.m_Moves);
        Assert.Equal(24, table.Stock.m_Cards.Count);          // Space was the keyboard's, not a draw
        table.AssertEveryCardOnce();
    }

    [Fact]
    public void Escape_lets_go_of_a_picked_card_and_opens_the_menu_only_when_nothing_is_picked()
    {
        using var table = new SceneTable(seed: 1234);
        Keys(table, KeyCode.RightArrow, KeyCode.Return);
        Assert.NotNull(Play(table).Picked);
        Keys(table, KeyCode.Escape);
        Assert.Null(Play(table).Picked);
        Assert.Equal(CCardManager._State.Waiting, table.Manager.m_State);
        Keys(table, KeyCode.Escape);
        Assert.Equal(CCardManager._State.Paused, table.Manager.m_State);
    }

    [Fact]
    public void Enter_on_the_stock_draws_once_and_a_pile_that_does_not_take_the_card_leaves_it_where_it_was()
    {
        using var table = new SceneTable(seed: 1234);
        Keys(table, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.Return);
        // A draw takes three cards: 24 less 3.
        Assert.Equal(21, table.Stock.m_Cards.Count);
        Keys(table, KeyCode.DownArrow, KeyCode.RightArrow, KeyCode.RightArrow, KeyCode.RightArrow, KeyCode.Return);   // the six of diamonds
        Keys(table, KeyCode.RightArrow, KeyCode.Return);       // onto the five of clubs: not taken
        Assert.Equal("D6", Names(table.Hand(3)).Split(' ')[^1]);
        Assert.Equal(0, CMetadata.Instance.m_Moves);
        table.AssertEveryCardOnce();
    }

    [Fact]
    public void A_whole_game_from_a_finishable_table_is_played_to_the_win_with_the_keys_alone()
    {
        using var table = new SceneTable();
        // 38 cards lie on the foundations and 14 on the columns, which is also the loop's limit,
        // as one card goes up per pass. Columns 5 and 6 stay empty, so the search for a top card
        // has to skip them.
        table.Arrange((0, "S13 H12 C11 H10 C9"), (1, "H13 C12 D11"), (2, "C13 D12"), (3, "D13"), (4, "S12 H11 C10"),
            (7, "H1 H2 H3 H4 H5 H6 H7 H8 H9"), (8, "D1 D2 D3 D4 D5 D6 D7 D8 D9 D10"),
            (9, "C1 C2 C3 C4 C5 C6 C7 C8"), (10, "S1 S2 S3 S4 S5 S6 S7 S8 S9 S10 S11"));
        var keys = Play(table);
        Keys(table, KeyCode.RightArrow);
        // In this arrangement the lowest top is one its foundation can take: C9, H10, C10, C11 and
        // so on. OrderBy is stable, so equal values go by the leftmost column.
        for (int move = 0; move < 14 && table.Manager.m_State == CCardManager._State.Waiting; move++)
        {
            // The lowest column top, carried up to the foundation of its suit.
            int column = Enumerable.Range(0, 7).Where(c => table.Hand(c).TopCard != null)
                .OrderBy(c => table.Hand(c).TopCard.m_ActualValue).First();
            // C9 has suit 2 and so goes to hand 9, where the clubs already reach 8.
            int foundation = CSolitaire.FirstFoundation + (int)table.Hand(column).TopCard.m_Suit;
            while (Array.IndexOf(KeyboardPlay.TopRow, keys.FocusHand) >= 0) Keys(table, KeyCode.DownArrow);
            while (keys.FocusHand > column) Keys(table, KeyCode.LeftArrow);
            while (keys.FocusHand < column) Keys(table, KeyCode.RightArrow);
            Keys(table, KeyCode.Return);
            while (Array.IndexOf(KeyboardPlay.TopRow, keys.FocusHand) < 0) Keys(table, KeyCode.UpArrow);
            while (Array.IndexOf(KeyboardPlay.TopRow, keys.FocusHand) < Array.IndexOf(KeyboardPlay.TopRow, foundation)) Keys(table, KeyCode.RightArrow);
            while (Array.IndexOf(KeyboardPlay.TopRow, keys.FocusHand) > Array.IndexOf(KeyboardPlay.TopRow, foundation)) Keys(table, KeyCode.LeftArrow);
            Keys(table, KeyCode.Return);
        }
        Assert.Equal(CCardManager._State.GameOver, table.Manager.m_State);
        for (int f = CSolitaire.FirstFoundation; f <= CSolitaire.LastFoundation; f++) Assert.Equal(13, table.Hand(f).m_Cards.Count);
    }
}
