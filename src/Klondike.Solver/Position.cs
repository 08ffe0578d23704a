namespace Klondike.Solver;

/// <summary>
/// A Klondike table with every card known, laid out as the game holds it: seven columns (bottom card
/// first, the lowest <see cref="FaceDown"/> of each face down), four foundation piles (ace first),
/// the waste (top card last) and the stock (top card, the next one drawn, last). <see cref="Draw"/>
/// is 1 or 3; <see cref="RecyclesLeft"/> is how often the waste may still be turned back, −1 for no limit.
/// <see cref="Validate"/> refuses a table the game could never show.
/// </summary>
public sealed class Position
{
    public const int ColumnCount = 7;
    public const int PileCount = 4;
    /// <summary>The hand numbers the game gives its piles; moves name their hands by them.</summary>
    public const int FirstPile = 7;
    public const int WasteHand = 11;
    public const int StockHand = 12;

    public List<int>[] Columns { get; } = NewLists(ColumnCount);
    public int[] FaceDown { get; } = new int[ColumnCount];
    public List<int>[] Piles { get; } = NewLists(PileCount);
    public List<int> Waste { get; } = new();
    public List<int> Stock { get; } = new();
    public int Draw { get; set; } = 3;
    public int RecyclesLeft { get; set; } = -1;

    private static List<int>[] NewLists(int _count)
    {
        var lists = new List<int>[_count];
        for (int i = 0; i < _count; i++) lists[i] = new List<int>();
        return lists;
    }

    /// <summary>
    /// Throws <see cref="ArgumentException"/> naming the fault when a card is missing, lies twice or
    /// is no card, a column's face-up cards are no run, a column ends face down, a pile is no suit
    /// in order from the ace, or the draw or recycle count is out of range.
    /// </summary>
    public void Validate()
    {
        if (Draw != 1 && Draw != 3) throw new ArgumentException($"The draw must be 1 or 3, not {Draw}.");
        if (RecyclesLeft < -1) throw new ArgumentException($"The recycles left must be −1 (no limit) or more, not {RecyclesLeft}.");
        var seen = new bool[Cards.Count];
        void Count(int _card, string _where)
        {
            if (_card is < 0 or >= Cards.Count) throw new ArgumentException($"{_where} holds {_card}, which is no card.");
            if (seen[_card]) throw new ArgumentException($"The position holds the {Cards.Name(_card)} twice.");
            seen[_card] = true;
        }

        for (int c = 0; c < ColumnCount; c++)
        {
            var column = Columns[c];
            int down = FaceDown[c];
            if (down < 0 || down > column.Count) throw new ArgumentException($"Column {c + 1} has {down} face-down cards but holds {column.Count}.");
            if (column.Count > 0 && down == column.Count) throw new ArgumentException($"Column {c + 1} ends face down.");
            for (int i = 0; i < column.Count; i++)
            {
                Count(column[i], $"Column {c + 1}");
                if (i > down && !Cards.Follows(column[i], column[i - 1]))
                    throw new ArgumentException($"Column {c + 1}: the {Cards.Name(column[i])} cannot lie on the {Cards.Name(column[i - 1])}.");
            }
        }
        for (int p = 0; p < PileCount; p++)
        {
            var pile = Piles[p];
            for (int i = 0; i < pile.Count; i++)
            {
                Count(pile[i], $"Foundation {p + 1}");
                if (Cards.Rank(pile[i]) != i || Cards.Suit(pile[i]) != Cards.Suit(pile[0]))
                    throw new ArgumentException($"Foundation {p + 1}: the {Cards.Name(pile[i])} cannot lie there.");
            }
        }
        foreach (int card in Waste) Count(card, "The waste");
        foreach (int card in Stock) Count(card, "The stock");
        for (int card = 0; card < Cards.Count; card++)
            if (!seen[card]) throw new ArgumentException($"The position lacks the {Cards.Name(card)}.");
    }

    /// <summary>
    /// Plays one move as the game would: a draw turns up to <see cref="Draw"/> stock cards onto the
    /// waste, a recycle turns the waste back into the empty stock (using up one recycle when they are
    /// counted), a card move carries the card and those on it and turns up the column's new top card.
    /// Throws <see cref="ArgumentException"/> for a move that does not fit the hands (not for every
    /// rule: the game checks its own plays).
    /// </summary>
    public void Apply(SolverMove _move)
    {
        switch (_move.Kind)
        {
            case SolverMoveKind.Draw:
                if (Stock.Count == 0) throw new ArgumentException("A draw from an empty stock.");
                for (int i = Math.Min(Draw, Stock.Count); i > 0; i--)
                {
                    Waste.Add(Stock[^1]);
                    Stock.RemoveAt(Stock.Count - 1);
                }
                return;
            case SolverMoveKind.Recycle:
                if (Stock.Count != 0) throw new ArgumentException("A recycle while the stock holds cards.");
                for (int i = Waste.Count - 1; i >= 0; i--) Stock.Add(Waste[i]);
                Waste.Clear();
                if (RecyclesLeft > 0) RecyclesLeft--;
                return;
        }
        var from = Hand(_move.From);
        var to = Hand(_move.To);
        int index = from.Count - _move.Count;
        if (_move.Count < 1 || index < 0 || from[index] != _move.Card)
            throw new ArgumentException($"The {Cards.Name(_move.Card)} is not where the move takes it from.");
        to.AddRange(from.GetRange(index, _move.Count));
        from.RemoveRange(index, _move.Count);
        if (_move.From < ColumnCount && FaceDown[_move.From] > 0 && FaceDown[_move.From] >= from.Count) FaceDown[_move.From] = from.Count - 1;
    }

    private List<int> Hand(int _hand) => _hand switch
    {
        >= 0 and < ColumnCount => Columns[_hand],
        >= FirstPile and < WasteHand => Piles[_hand - FirstPile],
        WasteHand => Waste,
        _ => throw new ArgumentException($"Hand {_hand} holds no cards to move."),
    };

    /// <summary>A copy that shares no list with this one.</summary>
    public Position Clone()
    {
        var copy = new Position { Draw = Draw, RecyclesLeft = RecyclesLeft };
        for (int c = 0; c < ColumnCount; c++)
        {
            copy.Columns[c].AddRange(Columns[c]);
            copy.FaceDown[c] = FaceDown[c];
        }
        for (int p = 0; p < PileCount; p++) copy.Piles[p].AddRange(Piles[p]);
        copy.Waste.AddRange(Waste);
        copy.Stock.AddRange(Stock);
        return copy;
    }
}
