using Gambling;
using CCard = Gambling.CCardManager.CCard;

namespace Klondike.Tests.Cards;

/// <summary>
/// Positions laid out by hand on a card manager, for the table fixtures: cards named "H1" (the ace of
/// hearts) to "S13" (the king of spades), a leading '-' for a face-down card.
/// </summary>
internal static class TablePositions
{
    public static IEnumerable<CCard> AllCards(CCardManager manager)
    {
        foreach (var card in manager.m_Cards) yield return card;
        foreach (var hand in manager.m_Players)
            foreach (var card in hand.m_Cards) yield return card;
    }

    /// <summary>
    /// Each hand gets the cards named, every other card goes to the stock face down; then the hands'
    /// depths and the tap relay are brought up to date. Every card must have its visual (dealt once).
    /// </summary>
    public static void Arrange(CCardManager manager, (int Hand, string Cards)[] hands)
    {
        var all = new List<CCard>(AllCards(manager));
        Assert.Equal(52, all.Count);
        foreach (var hand in manager.m_Players) hand.m_Cards.Clear();
        manager.m_Cards.Clear();
        var placed = new HashSet<CCard>();
        foreach (var (index, names) in hands)
        {
            foreach (var name in names.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                bool faceDown = name.StartsWith('-');
                var card = Find(all, faceDown ? name[1..] : name);
                Assert.True(placed.Add(card), name + " is placed twice");
                manager.m_Players[index].m_Cards.Add(card);
                if (faceDown) card.m_CardComp.DisplayFaceDown();
                else card.m_CardComp.DisplayFaceUp();
            }
        }
        var stock = manager.m_Players[CSolitaire.StockHand];
        foreach (var card in all)
        {
            if (placed.Contains(card)) continue;
            stock.m_Cards.Add(card);
            card.m_CardComp.DisplayFaceDown();
        }
        foreach (var hand in manager.m_Players) manager.ModifyZHandOffset(hand, -1f);
        manager.ReorderClickList();
    }

    /// <summary>"0:-S2 H5|1:C6": hands by index with their cards, for <see cref="Arrange"/>.</summary>
    public static (int Hand, string Cards)[] Parse(string hands)
    {
        var parsed = new List<(int, string)>();
        foreach (var part in hands.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            var pair = part.Split(':');
            parsed.Add((int.Parse(pair[0], System.Globalization.CultureInfo.InvariantCulture), pair[1]));
        }
        return parsed.ToArray();
    }

    public static CCard Find(IEnumerable<CCard> cards, string name)
    {
        var suit = name[0] switch
        {
            'H' => CCardManager._Suits.Hearts,
            'D' => CCardManager._Suits.Diamonds,
            'C' => CCardManager._Suits.Clubs,
            'S' => CCardManager._Suits.Spades,
            _ => throw new ArgumentException(name),
        };
        int value = int.Parse(name[1..], System.Globalization.CultureInfo.InvariantCulture);
        foreach (var card in cards)
            if (card.m_Suit == suit && card.m_ActualValue == value) return card;
        throw new ArgumentException("no card " + name);
    }

    /// <summary>Each of the 52 cards lies in exactly one list, the deck or one hand.</summary>
    public static void AssertEveryCardOnce(CCardManager manager)
    {
        var seen = new HashSet<int>();
        foreach (var card in AllCards(manager)) Assert.True(seen.Add(card.m_ID), "card " + card + " lies in two lists");
        Assert.Equal(52, seen.Count);
    }
}
