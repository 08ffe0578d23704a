using Gambling;
using Klondike.Solver;
using CCard = Gambling.CCardManager.CCard;

namespace Klondike.Solving;

/// <summary>
/// The solver's view of the game's table: a deal as the game deals it for a deal number, and the
/// table as it lies during play. Card numbers follow the game's deck order (suit by suit, hearts,
/// diamonds, clubs, spades, ace to king), so a card's number is its id less one.
/// </summary>
public static class SolverPositions
{
    public static int CardNumber(CCard _card) => (int)_card.m_Suit * Cards.RanksPerSuit + _card.m_ActualValue - 1;

    /// <summary>
    /// The table right after the deal of <paramref name="_deal"/>: the deck in the game's order,
    /// shuffled as the game shuffles it with that seed, dealt in the game's triangle with each column's
    /// top card turned, the rest in the stock with the last deck card on top.
    /// </summary>
    public static Position FromDeal(int _deal, int _draw, int _recyclesLeft = -1)
    {
        var deck = new List<int>(Cards.Count);
        for (int card = 0; card < Cards.Count; card++) deck.Add(card);
        Util.ShuffleList(deck, CCardManager.ShuffleSwaps, new System.Random(_deal));
        var position = new Position { Draw = _draw, RecyclesLeft = _recyclesLeft };
        int next = 0;
        foreach (int column in CSolitaire.DEALORDER) position.Columns[column].Add(deck[next++]);
        for (int c = 0; c < Position.ColumnCount; c++) position.FaceDown[c] = position.Columns[c].Count - 1;
        while (next < deck.Count) position.Stock.Add(deck[next++]);
        return position;
    }

    /// <summary>
    /// The game's plays from the deal on, as the card manager's history keeps them: each move with
    /// its card and run, each draw, each turn of the waste back into the stock.
    /// </summary>
    public static List<SolverMove> Plays(CCardManager _manager)
    {
        var plays = new List<SolverMove>();
        var hands = _manager.m_Players;
        foreach (var item in _manager.m_UndoData.m_Items)
        {
            switch (item.m_Type)
            {
                case CCardManager._UndoType.Deal:
                    plays.Add(SolverMove.Draw);
                    break;
                case CCardManager._UndoType.ResetDeck:
                    plays.Add(SolverMove.Recycle);
                    break;
                case CCardManager._UndoType.Move:
                    plays.Add(new SolverMove(SolverMoveKind.Cards, hands.IndexOf(item.m_SourceStack), hands.IndexOf(item.m_DestinatioNStack),
                        CardNumber(item.m_Card), Math.Max(1, item.m_DealtCards)));
                    break;
            }
        }
        return plays;
    }

    /// <summary>Whether playing <paramref name="_plays"/> on <paramref name="_deal"/> lays the cards out as <paramref name="_now"/> holds them.</summary>
    public static bool Leads(Position _deal, IReadOnlyList<SolverMove> _plays, Position _now)
    {
        var position = _deal.Clone();
        try
        {
            foreach (var play in _plays) position.Apply(play);
        }
        catch (ArgumentException)
        {
            return false;
        }
        for (int c = 0; c < Position.ColumnCount; c++)
            if (!position.Columns[c].SequenceEqual(_now.Columns[c]) || position.FaceDown[c] != _now.FaceDown[c]) return false;
        for (int p = 0; p < Position.PileCount; p++)
            if (!position.Piles[p].SequenceEqual(_now.Piles[p])) return false;
        return position.Waste.SequenceEqual(_now.Waste) && position.Stock.SequenceEqual(_now.Stock);
    }

    /// <summary>The hands of the card manager as they lie (hands 0 to 12 in the game's order).</summary>
    public static Position FromTable(CCardManager _manager, int _draw, int _recyclesLeft = -1)
    {
        var position = new Position { Draw = _draw, RecyclesLeft = _recyclesLeft };
        var hands = _manager.m_Players;
        for (int c = 0; c < Position.ColumnCount; c++)
        {
            var cards = hands[c].m_Cards;
            int down = 0;
            while (down < cards.Count && !cards[down].m_FaceUp) down++;
            position.FaceDown[c] = down;
            foreach (var card in cards) position.Columns[c].Add(CardNumber(card));
        }
        for (int p = 0; p < Position.PileCount; p++)
            foreach (var card in hands[Position.FirstPile + p].m_Cards) position.Piles[p].Add(CardNumber(card));
        foreach (var card in hands[Position.WasteHand].m_Cards) position.Waste.Add(CardNumber(card));
        foreach (var card in hands[Position.StockHand].m_Cards) position.Stock.Add(CardNumber(card));
        return position;
    }
}
