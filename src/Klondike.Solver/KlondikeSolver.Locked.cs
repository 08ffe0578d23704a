namespace Klondike.Solver;

public sealed partial class KlondikeSolver
{
    // Per card: its column (−1 when in the talon or on a pile) and its index there; whether it may
    // ever leave where it lies, ever be a column's top card, ever reach its pile.
    private readonly sbyte[] m_ColumnOf = new sbyte[Cards.Count];
    private readonly byte[] m_IndexOf = new byte[Cards.Count];
    private readonly bool[] m_CanLeave = new bool[Cards.Count];
    private readonly bool[] m_CanTop = new bool[Cards.Count];
    private readonly bool[] m_CanRise = new bool[Cards.Count];

    /// <summary>
    /// Whether some card can never reach its pile, so the position is lost however it is played.
    /// Three things are asked of each card, each assumed impossible until shown possible from what is
    /// possible already, so a card found unable truly is (the cards in the talon and on the piles are
    /// taken as free to come and go). A card lying face down, or lowest of its column's face-up cards,
    /// leaves its place once every card on it can, and then only to its pile, onto a host (a card of
    /// the other colour one rank higher) that can top a column, or (a king) into a column that can
    /// empty; the other cards may go with the run they lie in. A card tops a column once every card
    /// on it in its column can leave, or by leaving onto a host that can top one (a king into a column
    /// that can empty): a host in the talon is of use only where it can lie. A column can empty once
    /// its bottom card can leave. A card reaches its pile once the card below it in its suit can, if
    /// it is in the talon or can top a column. Where every card can, two cards that would need the
    /// same host are asked about further (<see cref="AreTwinsLocked"/>).
    /// </summary>
    private bool IsLocked()
    {
        Settle(NoCard);
        for (int card = 0; card < Cards.Count; card++)
            if (!m_CanRise[card]) return true;
        return AreTwinsLocked();
    }

    private const int NoCard = -1;

    /// <summary>
    /// Whether two cards of one colour and rank, both unable to move where they lie, are lost for
    /// want of a place to go. Of the two, call the one that leaves its place second the later. While
    /// it still lies there, neither may reach its pile, and one of their two hosts can never top a
    /// column: then the earlier one can only have gone onto the other host and can leave it only
    /// for that same host's place, so the later one finds neither host free nor its pile open. Each
    /// card is tried as the later one, by asking the three questions again with it held in place.
    /// </summary>
    private bool AreTwinsLocked()
    {
        for (int red = 0; red < 2; red++)
        {
            int suit = red == 1 ? 0 : 2, hostSuit = red == 1 ? 2 : 0;
            for (int rank = Cards.Ace + 1; rank < Cards.King; rank++)
            {
                int first = Cards.Of(suit, rank), second = Cards.Of(suit + 1, rank);
                if (!IsStuck(first) || !IsStuck(second)) continue;
                int host = Cards.Of(hostSuit, rank + 1);
                if (IsLostHeld(first, second, host) && IsLostHeld(second, first, host)) return true;
            }
        }
        return false;
    }

    /// <summary>With <paramref name="_held"/> kept where it lies: neither twin can reach its pile, and one of the hosts (<paramref name="_host"/> and the next suit's) can never top a column.</summary>
    private bool IsLostHeld(int _held, int _twin, int _host)
    {
        Settle(_held);
        return !BelowCanRise(_held) && !BelowCanRise(_twin) && (!m_CanTop[_host] || !m_CanTop[_host + Cards.RanksPerSuit]);
    }

    /// <summary>Whether <paramref name="_card"/> lies in a column face down or lowest of its face-up cards, so it leaves only to its pile or onto a host.</summary>
    private bool IsStuck(int _card) => m_ColumnOf[_card] >= 0 && m_IndexOf[_card] <= m_Down[m_ColumnOf[_card]];

    /// <summary>
    /// Answers the three questions for every card (see <see cref="IsLocked"/>), with
    /// <paramref name="_held"/> (unless <see cref="NoCard"/>) never leaving its place: what is found
    /// possible then is all that can happen before it leaves.
    /// </summary>
    private void Settle(int _held)
    {
        for (int card = 0; card < Cards.Count; card++)
        {
            m_ColumnOf[card] = -1;
            m_CanLeave[card] = true;
            m_CanTop[card] = false;
            m_CanRise[card] = Cards.Rank(card) < m_Foundation[Cards.Suit(card)];
        }
        for (int c = 0; c < Columns; c++)
        {
            for (int i = 0; i < m_Length[c]; i++)
            {
                int card = m_Column[c * ColumnSlots + i];
                m_ColumnOf[card] = (sbyte)c;
                m_IndexOf[card] = (byte)i;
                m_CanLeave[card] = i > m_Down[c];
            }
        }
        bool changed = true;
        while (changed)
        {
            changed = false;
            for (int card = 0; card < Cards.Count; card++)
            {
                bool held = card == _held;
                if (!m_CanLeave[card] && !held && IsUncoverable(card) && (BelowCanRise(card) || CanLand(card)))
                {
                    m_CanLeave[card] = true;
                    changed = true;
                }
                if (!m_CanTop[card] && (m_ColumnOf[card] >= 0 && IsUncoverable(card) || m_CanLeave[card] && CanLand(card)))
                {
                    m_CanTop[card] = true;
                    changed = true;
                }
                if (!m_CanRise[card] && !held && BelowCanRise(card) && (m_ColumnOf[card] < 0 || m_CanTop[card]))
                {
                    m_CanRise[card] = true;
                    changed = true;
                }
            }
        }
    }

    private bool BelowCanRise(int _card) => Cards.Rank(_card) == Cards.Ace || m_CanRise[_card - 1];

    /// <summary>Whether <paramref name="_card"/>, once free to move, has a place in a column: a host that can top one, or for a king a column that can empty.</summary>
    private bool CanLand(int _card)
    {
        int rank = Cards.Rank(_card);
        if (rank == Cards.King) return CanEmptyBesides(m_ColumnOf[_card]);
        int hosts = Cards.IsRed(_card) ? 2 : 0;
        return m_CanTop[Cards.Of(hosts, rank + 1)] || m_CanTop[Cards.Of(hosts + 1, rank + 1)];
    }

    /// <summary>Whether a column other than <paramref name="_column"/> is empty or can empty.</summary>
    private bool CanEmptyBesides(int _column)
    {
        for (int c = 0; c < Columns; c++)
            if (c != _column && (m_Length[c] == 0 || m_CanLeave[m_Column[c * ColumnSlots]])) return true;
        return false;
    }

    /// <summary>Whether every card on <paramref name="_card"/> may leave (true off the columns).</summary>
    private bool IsUncoverable(int _card)
    {
        int c = m_ColumnOf[_card];
        if (c < 0) return true;
        for (int i = m_IndexOf[_card] + 1; i < m_Length[c]; i++)
            if (!m_CanLeave[m_Column[c * ColumnSlots + i]]) return false;
        return true;
    }
}
