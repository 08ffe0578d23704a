using Engine;
using Gambling;
using kestrel.UI.Quad;
using Klondike.Core;

namespace Klondike.Tests.Cards;

/// <summary>The four-colour deck gives clubs and diamonds their own faces and the large index every card, on the table at once and in every later deal.</summary>
public sealed class FourColourTests
{
    private static string Face(CCardManager.CCard card) => card.m_CardComp.m_Value.GetComponent<CSprite>().m_Misc.m_Filename;

    [Fact]
    public void Switching_the_four_colour_deck_repaints_clubs_and_diamonds_and_the_large_index_every_card()
    {
        using var table = new CardTable();
        table.NewGame();
        table.Arrange((0, "C7"), (1, "D12"), (2, "H3"), (3, "S1"));
        string[] cards = { "C7", "D12", "H3", "S1" };
        Assert.Equal(new[] { "cards/clubs_7.png", "cards/diamonds_12.png", "cards/hearts_3.png", "cards/spades_1.png" },
            cards.Select(c => Face(table.Card(c))));

        table.Manager.SetFourColour("1");
        Assert.Equal("1", Preferences.GetString(PreferenceKeys.FourColour));
        // Every face of the set is named in its folder, on its sheet; hearts and spades keep their art there.
        Assert.Equal(new[] { "cards/tinted/clubs_7.png", "cards/tinted/diamonds_12.png", "cards/tinted/hearts_3.png", "cards/tinted/spades_1.png" },
            cards.Select(c => Face(table.Card(c))));

        table.NewGame();   // the next deal keeps the chosen deck
        Assert.All(table.AllCards().Where(c => c.m_Suit is CCardManager._Suits.Clubs or CCardManager._Suits.Diamonds),
            c => Assert.StartsWith("cards/tinted/", c.m_Resource));

        table.Manager.SetLargeIndex("1");
        Assert.Equal(new[] { "cards/large/tinted/clubs_7.png", "cards/large/tinted/hearts_3.png" }, new[] { "C7", "H3" }.Select(c => Face(table.Card(c))));
        table.Manager.SetFourColour("0");
        Assert.Equal("cards/large/clubs_7.png", Face(table.Card("C7")));
        table.Manager.SetLargeIndex("0");
        Assert.All(table.AllCards(), c => Assert.DoesNotContain("tinted", c.m_Resource));
        table.AssertEveryCardOnce();
    }
}
