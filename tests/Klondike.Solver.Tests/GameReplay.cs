/*
 * Replays solver moves on the game's own hands, so that a winning line is judged by the game's
 * rule and not by the solver's. The constructor copies a position into fresh cards, PlayAll then
 * feeds each move to Play in order, and IsWon is read at the end. All moves change the same hands,
 * so each one is checked against the table its predecessors left. A refused step throws through an
 * assertion and ends the replay.
 */
using Gambling;
using Klondike.Solver;
using Klondike.Solving;
using CCard = Gambling.CCardManager.CCard;
using CHand = Gambling.CCardManager.CHand;

namespace Klondike.Solver.Tests;

/// <summary>
/// A solver position turned into the game's own hands and cards, and a winning line played on them
/// with the game's rule for every card move (<see cref="CSolitaire.Takes"/>); a draw moves up to the
/// draw count of stock cards to the waste top card first, a recycle turns the waste back into an
/// empty stock, and a column's new top card turns up, as the table does. Any step the game would
/// refuse fails the test, naming the step.
/// </summary>
internal sealed class GameReplay
{
    /// <summary>
    /// Indexed by the hand numbers that solver moves carry in From and To, so the order built in
    /// the constructor must match the solver's numbering.
    /// </summary>
    private readonly List<CHand> m_Hands = new();
    private readonly int m_Draw;

    public GameReplay(Position _position)
    {
        m_Draw = _position.Draw;
        for (int h = 0; h < CSolitaire.HandCount; h++)
        {
            var type = h < CSolitaire.ColumnCount ? CCardManager._HandType.Tableau
                : h <= CSolitaire.LastFoundation ? CCardManager._HandType.Foundation
                : h == CSolitaire.WasteHand ? CCardManager._HandType.Dealt
                : CCardManager._HandType.Deck;
            m_Hands.Add(new CHand { m_HandType = type });
        }
        // Columns run from bottom to top with the face-down cards first: with FaceDown 2 and three
        // cards, indexes 0 and 1 lie face down and index 2 face up.
        for (int c = 0; c < Position.ColumnCount; c++)
            for (int i = 0; i < _position.Columns[c].Count; i++)
                m_Hands[c].m_Cards.Add(NewCard(_position.Columns[c][i], i >= _position.FaceDown[c]));
        for (int p = 0; p < Position.PileCount; p++)
            foreach (int card in _position.Piles[p]) m_Hands[Position.FirstPile + p].m_Cards.Add(NewCard(card, true));
        foreach (int card in _position.Waste) m_Hands[Position.WasteHand].m_Cards.Add(NewCard(card, true));
        foreach (int card in _position.Stock) m_Hands[Position.StockHand].m_Cards.Add(NewCard(card, false));
    }

    public IReadOnlyList<CHand> Hands => m_Hands;

    public bool IsWon
    {
        // Looks only at pile sizes; the suit and order of cards played there were checked by Takes
        // on the way.
        get
        {
            for (int f = CSolitaire.FirstFoundation; f <= CSolitaire.LastFoundation; f++)
                if (m_Hands[f].m_Cards.Count != CSolitaire.CardsPerSuit) return false;
            return true;
        }
    }

    /// <summary>
    /// Solver cards and ranks count from zero, while m_ID and m_ActualValue count from one: rank 0
    /// becomes m_Value 0 and m_ActualValue 1.
    /// </summary>
    public static CCard NewCard(int _card, bool _faceUp)
    {
        int suit = Cards.Suit(_card);
        return new CCard
        {
            m_ID = _card + 1,
            m_Suit = (CCardManager._Suits)suit,
            m_Colour = suit < 2 ? CCardManager._Colour.Red : CCardManager._Colour.Black,
            m_Value = (CCardManager._Value)Cards.Rank(_card),
            m_ActualValue = Cards.Rank(_card) + 1,
            m_FaceUp = _faceUp,
        };
    }

    public void PlayAll(IReadOnlyList<SolverMove> _line)
    {
        for (int i = 0; i < _line.Count; i++) Play(_line[i], i);
    }

    /// <summary>
    /// The number is the zero-based place in the line and serves only the failure messages, where 0
    /// reads as move 1.
    /// </summary>
    public void Play(SolverMove _move, int _number)
    {
        var stock = m_Hands[CSolitaire.StockHand].m_Cards;
        var waste = m_Hands[CSolitaire.WasteHand].m_Cards;
        string at = $"move {_number + 1} ({_move})";
        switch (_move.Kind)
        {
            case SolverMoveKind.Draw:
                Assert.True(stock.Count > 0, at + ": the stock is empty");
                // A short stock gives what it has: at draw three with two cards left, two are
                // turned.
                for (int i = Math.Min(m_Draw, stock.Count); i > 0; i--)
                {
                    var card = stock[^1];
                    stock.RemoveAt(stock.Count - 1);
                    card.m_FaceUp = true;
                    waste.Add(card);
                }
                return;
            case SolverMoveKind.Recycle:
                Assert.True(stock.Count == 0, at + ": the stock is not empty");
                // Walks the waste from its top down, so the card drawn first ends on top of the
                // stock and is drawn first again: waste A, B, C becomes stock C, B, A.
                for (int i = waste.Count - 1; i >= 0; i--)
                {
                    waste[i].m_FaceUp = false;
                    stock.Add(waste[i]);
                }
                waste.Clear();
                return;
        }
        var from = m_Hands[_move.From];
        var to = m_Hands[_move.To];
        // Finds the lowest card of the moving run: five cards with a Count of 2 give index 3. A
        // negative index means the move asks for more cards than the hand has.
        int index = from.m_Cards.Count - _move.Count;
        Assert.True(index >= 0, at + ": the hand holds too few cards");
        var moved = from.m_Cards[index];
        // Catches a line that has drifted from the table, even where the move would be legal for
        // the card actually there.
        Assert.Equal(_move.Card, SolverPositions.CardNumber(moved));
        Assert.True(moved.m_FaceUp, at + ": the card is face down");
        if (from.m_HandType != CCardManager._HandType.Tableau) Assert.True(_move.Count == 1, at + ": only the top card leaves this hand");
        // Asked before any card moves, since the rule takes both hands as they stand.
        Assert.True(CSolitaire.Takes(to, moved, from), at + ": the game refuses it");
        to.m_Cards.AddRange(from.m_Cards.GetRange(index, _move.Count));
        from.m_Cards.RemoveRange(index, _move.Count);
        // Runs after the removal, so TopCard is the card just uncovered; an emptied column has
        // none to turn.
        if (from.TopCard != null && from.m_HandType == CCardManager._HandType.Tableau) from.TopCard.m_FaceUp = true;
    }
}
