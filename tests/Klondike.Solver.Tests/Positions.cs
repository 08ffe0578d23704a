using System.Globalization;
using Klondike.Solver;

namespace Klondike.Solver.Tests;

/// <summary>
/// Positions written in the table tests' notation: cards "H1" (ace of hearts) to "S13" (king of
/// spades), a leading '-' for a face-down card, bottom card first; stock and waste list their top
/// card last. Foundations are given by suit letters and heights ("H3 S13": hearts to the three,
/// spades complete), one pile each in the order given.
/// </summary>
internal static class Positions
{
    public static int Card(string _name)
    {
        int suit = "HDCS".IndexOf(_name[0]);
        if (suit < 0) throw new ArgumentException(_name);
        return Cards.Of(suit, int.Parse(_name[1..], CultureInfo.InvariantCulture) - 1);
    }

    /// <summary>
    /// Draw three, drawn in the order 6, 5, 2, 3, 4 of hearts over columns of the 7 to the king: the
    /// first pass shows the two and then the four; the three comes up only once the two has gone and
    /// the waste has been turned.
    /// </summary>
    public static Position SecondPass() =>
        Build("H1 D13 C13 S13", new[] { "H7", "H8", "H9", "H10", "H11", "H12", "H13" }, "H4 H3 H2 H5 H6", _draw: 3);

    public static Position Build(string _piles, string[] _columns, string _stock = "", string _waste = "", int _draw = 1)
    {
        var position = new Position { Draw = _draw };
        int pile = 0;
        foreach (var height in Split(_piles))
        {
            int suit = "HDCS".IndexOf(height[0]);
            int top = int.Parse(height[1..], CultureInfo.InvariantCulture);
            for (int rank = 0; rank < top; rank++) position.Piles[pile].Add(Cards.Of(suit, rank));
            pile++;
        }
        for (int c = 0; c < _columns.Length; c++)
        {
            foreach (var name in Split(_columns[c]))
            {
                bool down = name[0] == '-';
                position.Columns[c].Add(Card(down ? name[1..] : name));
                if (down) position.FaceDown[c]++;
            }
        }
        foreach (var name in Split(_stock)) position.Stock.Add(Card(name));
        foreach (var name in Split(_waste)) position.Waste.Add(Card(name));
        return position;
    }

    private static string[] Split(string _text) => _text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
