namespace Klondike.Solver;

/// <summary>
/// A card is a number from 0 to 51: suit × 13 + rank, with the suits hearts, diamonds, clubs and
/// spades (the first two red) and the ranks ace (0) to king (12), the order the game builds its deck in.
/// </summary>
public static class Cards
{
    public const int Count = 52;
    public const int RanksPerSuit = 13;
    public const int Ace = 0;
    public const int King = 12;

    private static readonly string[] s_Ranks = { "A", "2", "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K" };
    private static readonly string[] s_Suits = { "♥", "♦", "♣", "♠" };

    public static int Of(int _suit, int _rank) => _suit * RanksPerSuit + _rank;
    public static int Suit(int _card) => _card / RanksPerSuit;
    public static int Rank(int _card) => _card % RanksPerSuit;
    public static bool IsRed(int _card) => _card < 2 * RanksPerSuit;

    /// <summary>Whether <paramref name="_card"/> may lie on <paramref name="_below"/> in a column: the other colour, one rank lower.</summary>
    public static bool Follows(int _card, int _below) =>
        IsRed(_card) != IsRed(_below) && Rank(_below) == Rank(_card) + 1;

    /// <summary>Rank and suit sign, such as "7♣" or "10♥".</summary>
    public static string Name(int _card) =>
        _card is >= 0 and < Count ? s_Ranks[Rank(_card)] + s_Suits[Suit(_card)] : "card " + _card;
}
