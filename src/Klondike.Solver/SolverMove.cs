namespace Klondike.Solver;

public enum SolverMoveKind
{
    /// <summary>A tap on the stock that draws one or three cards.</summary>
    Draw,
    /// <summary>A tap on the empty stock that turns the waste back over.</summary>
    Recycle,
    /// <summary><see cref="SolverMove.Count"/> cards, <see cref="SolverMove.Card"/> the lowest of them, go from one hand to another.</summary>
    Cards,
}

/// <summary>
/// One step of a winning line in the game's own terms: hands are numbered as the game numbers them
/// (columns 0 to 6, foundation piles 7 to 10, waste 11, stock 12).
/// </summary>
public readonly record struct SolverMove(SolverMoveKind Kind, int From, int To, int Card, int Count)
{
    public static SolverMove Draw => new(SolverMoveKind.Draw, Position.StockHand, Position.WasteHand, -1, 0);
    public static SolverMove Recycle => new(SolverMoveKind.Recycle, Position.WasteHand, Position.StockHand, -1, 0);

    public override string ToString() => Kind switch
    {
        SolverMoveKind.Draw => "draw",
        SolverMoveKind.Recycle => "recycle",
        _ => $"{Cards.Name(Card)} {HandName(From)} to {HandName(To)}" + (Count > 1 ? $" ({Count} cards)" : ""),
    };

    private static string HandName(int _hand) => _hand switch
    {
        < Position.FirstPile => "column " + (_hand + 1),
        < Position.WasteHand => "foundation " + (_hand - Position.FirstPile + 1),
        Position.WasteHand => "waste",
        _ => "stock",
    };
}
