using Engine;
using Gambling;
using Klondike.Core;

namespace Klondike.Tests.Cards;

/// <summary>Auto-finish: offered only when nothing is left to turn up, and then flying every card home until the win.</summary>
public sealed class AutoFinishTests : IDisposable
{
    private readonly CardTable m_Table = new();

    public AutoFinishTests() => m_Table.NewGame();

    public void Dispose() => m_Table.Dispose();

    private CSolitaire Rules => m_Table.Rules;

    // Every card face up: the foundations part-built, five columns of runs whose tops are not in foundation order.
    private static readonly (int, string)[] s_Finishable =
    {
        (0, "S13 H12 C11 H10 C9"), (1, "H13 C12 D11"), (2, "C13 D12"), (3, "D13"), (4, "S12 H11 C10"),
        (7, "H1 H2 H3 H4 H5 H6 H7 H8 H9"), (8, "D1 D2 D3 D4 D5 D6 D7 D8 D9 D10"),
        (9, "C1 C2 C3 C4 C5 C6 C7 C8"), (10, "S1 S2 S3 S4 S5 S6 S7 S8 S9 S10 S11"),
    };

    [Theory]
    [InlineData("button")]
    [InlineData("setting")]
    public void A_finishable_game_flies_home_card_by_card_to_the_win(string how)
    {
        if (how == "setting") Preferences.SetString(PreferenceKeys.AutoFinish, "1");
        m_Table.Arrange(s_Finishable);
        Assert.True(Rules.CanAutoFinish);
        if (how == "button") Rules.AutoFinish("");

        Assert.True(m_Table.Host.RunUntil(() => m_Table.Manager.m_State == CCardManager._State.GameOver, TimeSpan.FromSeconds(20)),
            "auto-finish did not win");
        for (int f = CSolitaire.FirstFoundation; f <= CSolitaire.LastFoundation; f++) Assert.Equal(13, m_Table.Hand(f).m_Cards.Count);
        Assert.Equal(14, m_Table.Metadata.m_Moves);          // each card home is a move
        Assert.Equal("1", Preferences.GetString(PreferenceKeys.GamesWon));
        m_Table.AssertEveryCardOnce();
    }

    [Theory]
    [InlineData("0:-C5 S13 H12")]     // a card still face down
    [InlineData("0:S13|11:H12")]      // a card in the waste (the rest in the stock)
    public void It_is_not_offered_while_a_card_is_left_to_turn_up_or_draw(string position)
    {
        m_Table.Arrange(TablePositions.Parse(position));
        Assert.False(Rules.CanAutoFinish);
        Rules.AutoFinish("");
        m_Table.Host.RunSeconds(1f);
        Assert.False(Rules.IsFinishing);
        Assert.Equal(0, m_Table.Metadata.m_Moves);
    }

    [Fact]
    public void Taps_draws_and_undos_wait_while_the_cards_fly_home()
    {
        m_Table.Arrange(s_Finishable);
        Rules.AutoFinish("");
        m_Table.Host.RunSeconds(0.05f);
        Assert.True(Rules.IsFinishing);
        Assert.False(Rules.CanUndo);
        Rules.CardClicked(m_Table.Card("D13"));
        Assert.True(m_Table.Host.RunUntil(() => m_Table.Manager.m_State == CCardManager._State.GameOver, TimeSpan.FromSeconds(20)));
        Assert.Equal(14, m_Table.Metadata.m_Moves);
    }
}
