using System.Globalization;
using Klondike.Solver;
using Klondike.Text;

namespace Klondike.Solving;

/// <summary>A play in the player's words, such as "7 of clubs to 8 of hearts", from the string table.</summary>
public static class MoveNames
{
    /// <summary><paramref name="_onCard"/> is the card the move's card went onto, −1 for none; <paramref name="_say"/> looks a "@key" up in the string table.</summary>
    public static string Describe(SolverMove _move, int _onCard, Func<string, string> _say)
    {
        switch (_move.Kind)
        {
            case SolverMoveKind.Draw: return _say(TextKeys.MoveDraw);
            case SolverMoveKind.Recycle: return _say(TextKeys.MoveRecycle);
        }
        return string.Format(CultureInfo.InvariantCulture, _say(TextKeys.MoveCards), CardName(_move.Card, _say), TargetName(_move, _onCard, _say));
    }

    private static string TargetName(SolverMove _move, int _onCard, Func<string, string> _say)
    {
        if (_move.To >= Position.FirstPile) return _say(TextKeys.MoveFoundation);
        return _onCard >= 0 ? CardName(_onCard, _say) : _say(TextKeys.MoveEmptyColumn);
    }

    public static string CardName(int _card, Func<string, string> _say)
    {
        int rank = Cards.Rank(_card);
        string rankName = rank switch
        {
            Cards.Ace => _say(TextKeys.CardAce),
            10 => _say(TextKeys.CardJack),
            11 => _say(TextKeys.CardQueen),
            Cards.King => _say(TextKeys.CardKing),
            _ => (rank + 1).ToString(CultureInfo.InvariantCulture),
        };
        return string.Format(CultureInfo.InvariantCulture, _say(TextKeys.CardName), rankName, _say(TextKeys.CardSuits[Cards.Suit(_card)]));
    }
}
