using System.Diagnostics;

namespace Klondike.Solver;

/// <summary>
/// Decides a Klondike position with every card known: solvable (with the winning line), not
/// solvable, or unknown when a budget of <see cref="SolverLimits"/> runs out or the caller cancels.
/// The rules are the game's: a draw of one or three, recycles without limit or a set number, any
/// column card with the cards on it moves onto a card of the other colour one rank higher, kings
/// alone fill an empty column, aces never go to a column, a pile's top card may come back to a
/// column, a card on a pile never moves to another pile.
///
/// The search is a depth-first walk over one mutable table with moves made and unmade. Cards the
/// stock and waste can reach are played in one step with the draws (and the recycle) they need,
/// so a pure draw is never a node. After every move the cards no other card can ever need go up
/// (<see cref="IsSafeToFoundation"/>); moves that cannot help are not tried (a column emptied except
/// with a king moved straight into it, a run split off except to free a card for a pile, a king
/// moved off an empty column's floor, a pile card brought down with nothing to lay on it); a move
/// that only prepares the next is followed by its use alone (see <see cref="PendingAfter"/>), and
/// with a draw of one a talon card is laid only as a host (see <see cref="LaysOnlyHosts"/>);
/// columns without face-down cards are interchangeable in the position's key, and a position is
/// not searched again with a waste size that draws alone lead to from one searched
/// (<see cref="WasteSize"/>). A position with a card that can never reach its pile is lost before
/// any search (<see cref="IsLocked"/>). Drawing three, or with recycles counted, a quick look for a
/// line that lays talon cards only as hosts comes first, with a third of the budgets. Every position
/// entered goes into a <see cref="TranspositionTable"/>. One instance searches one position at a
/// time; it allocates nothing per position searched except when its work arrays or table grow.
/// </summary>
public sealed partial class KlondikeSolver
{
    private const int Columns = Position.ColumnCount;
    private const int ColumnSlots = Cards.Count;
    private const int CheckEvery = 256;

    private const int ColumnToPile = 1;
    private const int ColumnToColumn = 2;
    private const int TalonToPile = 3;
    private const int TalonToColumn = 4;
    private const int PileToColumn = 5;
    /// <summary>A column emptied and a king moved into it, in one move (an empty column is wanted by nothing else).</summary>
    private const int EmptyForKing = 6;

    // Where the king of an EmptyForKing move comes from.
    private const int KingFromColumn = 0;
    private const int KingFromTalon = 1;
    private const int KingFromPile = 2;

    /// <summary>The quick look before the whole search gets this part of each budget.</summary>
    private const int QuickLookShare = 3;

    private readonly SolverLimits m_Limits;
    // Set during the quick look: talon cards are laid only as hosts, no card comes down from a pile.
    private bool m_QuickLook;
    // While moves are written: for each card, the column it tops, −1 for none.
    private readonly sbyte[] m_TopOf = NewTopOf();

    private static sbyte[] NewTopOf()
    {
        var tops = new sbyte[Cards.Count];
        Array.Fill(tops, (sbyte)-1);
        return tops;
    }

    // The table being searched. Stock and waste are one "talon" in drawing order: the waste is
    // talon[0, ptr) with its top at ptr − 1, the stock is talon[ptr, length) with talon[ptr] drawn next.
    private readonly byte[] m_Column = new byte[Columns * ColumnSlots];
    private readonly int[] m_Length = new int[Columns];
    private readonly int[] m_Down = new int[Columns];
    private readonly int[] m_Foundation = new int[4];
    private readonly int[] m_PileOfSuit = new int[4];
    private readonly byte[] m_Talon = new byte[Cards.Count];
    private int m_TalonLength;
    private int m_Ptr;
    private int m_Recycles;
    private int m_Draw;
    // What the move just made prepared, which the next move must use (see PendingAfter); 0 for nothing.
    private int m_Pending;

    private const int InitialDepth = 256;
    private const int InitialMoves = 4096;
    private Step[] m_Steps = new Step[InitialDepth];
    private int m_StepCount;
    private int[] m_Moves = new int[InitialMoves];
    private int[] m_FrameStart = new int[InitialDepth];
    private int[] m_FrameEnd = new int[InitialDepth];
    private int[] m_FrameNext = new int[InitialDepth];
    private int[] m_FrameUndo = new int[InitialDepth];

    /// <summary>One made move, with what it takes to unmake it and to write it out for the game.</summary>
    private struct Step
    {
        public byte Kind;
        public byte From;
        public byte Index;
        public byte To;
        public byte Count;
        public byte Card;
        public byte PreviousPtr;
        public byte PreviousTalonLength;
        public sbyte Pile;
        public bool Flipped;
        public bool Recycled;
        public bool AssignedPile;
    }

    public KlondikeSolver(SolverLimits _limits = null)
    {
        m_Limits = _limits ?? SolverLimits.Default;
    }

    /// <summary>
    /// Searches the position (left unchanged). A position that fails <see cref="Position.Validate"/>
    /// is refused with its <see cref="ArgumentException"/> before any search.
    /// </summary>
    public SolveResult Solve(Position _position, CancellationToken _cancel = default)
    {
        ArgumentNullException.ThrowIfNull(_position);
        _position.Validate();
        if (_position.RecyclesLeft > 6) throw new ArgumentException("At most 6 recycles left can be searched; pass −1 for no limit.");
        var clock = Stopwatch.StartNew();
        Load(_position);
        string stopped = null;
        long states = 0;
        PlaySafeCards();
        bool won = IsWon();
        if (!won && IsLocked()) states = 1;
        else if (!won)
        {
            using var table = new TranspositionTable(m_Limits.TableBytes);
            if (_position.Draw != 1 || _position.RecyclesLeft >= 0)
            {
                // A quick look, with a share of the budgets, for a line that lays talon cards only
                // as hosts and brings no card down from a pile: most deals that the whole search finds
                // hard to win are won that way at once. Its "no line" proves nothing, so the whole
                // search follows, with the budgets left and a table of its own.
                m_QuickLook = true;
                won = Search(table, clock, _cancel, m_Limits.MaxStates / QuickLookShare, m_Limits.MaxMilliseconds / QuickLookShare, ref states, ref stopped);
                m_QuickLook = false;
                if (!won && stopped != "cancelled")
                {
                    stopped = null;
                    table.Clear();
                }
            }
            if (!won && stopped == null) won = Search(table, clock, _cancel, m_Limits.MaxStates, m_Limits.MaxMilliseconds, ref states, ref stopped);
        }
        var verdict = won ? SolveVerdict.Solvable : stopped == null ? SolveVerdict.Unsolvable : SolveVerdict.Unknown;
        var line = won ? WriteLine(_position) : Array.Empty<SolverMove>();
        ShrinkWorkArrays();
        return new SolveResult
        {
            Verdict = verdict,
            Moves = line,
            States = states,
            Milliseconds = clock.Elapsed.TotalMilliseconds,
            StoppedBy = stopped,
        };
    }

    /// <summary>A deep search grows the work arrays; they go back to their first size, so only the verdict is kept.</summary>
    private void ShrinkWorkArrays()
    {
        if (m_Steps.Length > InitialDepth) m_Steps = new Step[InitialDepth];
        if (m_Moves.Length > InitialMoves) m_Moves = new int[InitialMoves];
        if (m_FrameStart.Length <= InitialDepth) return;
        m_FrameStart = new int[InitialDepth];
        m_FrameEnd = new int[InitialDepth];
        m_FrameNext = new int[InitialDepth];
        m_FrameUndo = new int[InitialDepth];
    }

    // ------------------------------------------------------------------ loading

    private void Load(Position _position)
    {
        for (int c = 0; c < Columns; c++)
        {
            var cards = _position.Columns[c];
            for (int i = 0; i < cards.Count; i++) m_Column[c * ColumnSlots + i] = (byte)cards[i];
            m_Length[c] = cards.Count;
            m_Down[c] = _position.FaceDown[c];
        }
        for (int s = 0; s < 4; s++)
        {
            m_Foundation[s] = 0;
            m_PileOfSuit[s] = -1;
        }
        for (int p = 0; p < Position.PileCount; p++)
        {
            var pile = _position.Piles[p];
            if (pile.Count == 0) continue;
            int suit = Cards.Suit(pile[0]);
            m_Foundation[suit] = pile.Count;
            m_PileOfSuit[suit] = p;
        }
        m_TalonLength = 0;
        foreach (int card in _position.Waste) m_Talon[m_TalonLength++] = (byte)card;
        for (int i = _position.Stock.Count - 1; i >= 0; i--) m_Talon[m_TalonLength++] = (byte)_position.Stock[i];
        m_Ptr = _position.Waste.Count;
        m_Recycles = _position.RecyclesLeft;
        m_Draw = _position.Draw;
        m_StepCount = 0;
        m_Changed = (1 << Columns) - 1;
    }

    // ------------------------------------------------------------------ the search

    /// <summary>
    /// The depth-first walk from the table as it lies, adding the positions it enters to
    /// <paramref name="_states"/> until that reaches <paramref name="_maxStates"/> or the clock
    /// <paramref name="_maxMilliseconds"/>. True with the winning line's steps made; false with the
    /// table as it was, and <paramref name="_stopped"/> set when a budget, the memory or the caller ended it.
    /// </summary>
    private bool Search(TranspositionTable _table, Stopwatch _clock, CancellationToken _cancel, long _maxStates, int _maxMilliseconds,
        ref long _states, ref string _stopped)
    {
        int root = m_StepCount;
        m_Pending = 0;
        Key(out ulong a, out ulong b, out ulong c);
        _table.TryAdd(a, b, c, WasteSize(out uint covering), covering, out _);
        _states++;
        int depth = 0;
        OpenFrame(0, root);
        while (true)
        {
            if (m_FrameNext[depth] == m_FrameEnd[depth])
            {
                Unmake(m_FrameUndo[depth]);
                if (depth == 0) return false;
                depth--;
                continue;
            }
            int move = m_Moves[m_FrameNext[depth]++];
            int undo = m_StepCount;
            int pending = PendingAfter(move);
            Make(move);
            PlaySafeCards();
            if (IsWon()) return true;
            m_Pending = StillPending(pending, undo);
            Key(out a, out b, out c);
            if (m_Pending != 0 && SearchedFreely(_table))
            {
                Unmake(undo);
                continue;
            }
            if (!_table.TryAdd(a, b, c, WasteSize(out covering), covering, out bool full))
            {
                if (full)
                {
                    _stopped = "memory";
                    Unmake(root);
                    return false;
                }
                Unmake(undo);
                continue;
            }
            _states++;
            if (_states % CheckEvery == 0 && OutOfBudget(_states, _maxStates, _clock, _maxMilliseconds, _cancel, out _stopped))
            {
                Unmake(root);
                return false;
            }
            depth++;
            OpenFrame(depth, undo);
        }
    }

    private static bool OutOfBudget(long _states, long _maxStates, Stopwatch _clock, int _maxMilliseconds, CancellationToken _cancel, out string _stopped)
    {
        _stopped = _cancel.IsCancellationRequested ? "cancelled"
            : _states >= _maxStates ? "states"
            : _clock.ElapsedMilliseconds >= _maxMilliseconds ? "time"
            : null;
        return _stopped != null;
    }

    private bool IsWon() => m_Foundation[0] + m_Foundation[1] + m_Foundation[2] + m_Foundation[3] == Cards.Count;

    private void OpenFrame(int _depth, int _undo)
    {
        if (_depth >= m_FrameStart.Length)
        {
            Array.Resize(ref m_FrameStart, _depth * 2);
            Array.Resize(ref m_FrameEnd, _depth * 2);
            Array.Resize(ref m_FrameNext, _depth * 2);
            Array.Resize(ref m_FrameUndo, _depth * 2);
        }
        int start = _depth == 0 ? 0 : m_FrameEnd[_depth - 1];
        m_FrameStart[_depth] = start;
        m_FrameNext[_depth] = start;
        m_FrameUndo[_depth] = _undo;
        m_FrameEnd[_depth] = Generate(start);
    }

    // ------------------------------------------------------------------ prepared moves
    // Some moves do nothing for the table by themselves; they only prepare a later one. Such a move
    // can be put off until just before the first move that uses what it prepared, or that it has to
    // come before: nothing in between needs it, and putting it off keeps nothing in between from
    // happening. So a line with one need only be searched with such a move straight after it:
    //  - a card brought down from its pile is wanted for a card to lie on it, and comes before the
    //    card under it on the pile coming down;
    //  - with a draw of one and recycles unlimited, a talon card laid on a column is wanted for a
    //    card to lie on it (the draws reach every talon card at any time, so taking one out changes
    //    nothing for the others; a card to go on from the column could have gone from the talon).
    // (With a draw of three the talon's later cards depend on what was taken out, so a talon card
    // may be taken for that alone; searched that way the restriction cost more than it saved.)
    // A move after which safe cards went up has done something by itself and leaves nothing pending.
    // The pending use is part of the key, so a position searched under it is never taken for the same
    // position searched freely, and one already searched freely is not searched again under it.

    private const int PendingOnto = 1;
    private const int PendingOntoOrPile = 2;

    private static int Pending(int _type, int _column, int _card) => _type | _column << 2 | _card << 5;
    private static int PendingType(int _pending) => _pending & 3;
    private static int PendingColumn(int _pending) => (_pending >> 2) & 7;
    private static int PendingCard(int _pending) => _pending >> 5;

    /// <summary>What <paramref name="_move"/>, about to be made, leaves for the next move to use.</summary>
    private int PendingAfter(int _move)
    {
        int kind = _move & 7;
        int from = (_move >> 3) & 63;
        int to = (_move >> 15) & 7;
        switch (kind)
        {
            case PileToColumn:
                return Pending(PendingOntoOrPile, to, Cards.Of(from, m_Foundation[from] - 1));
            case TalonToColumn when m_Draw == 1 && m_Recycles < 0:
                return Pending(PendingOnto, to, m_Talon[from]);
        }
        return 0;
    }

    /// <summary>
    /// The pending use once the safe cards have gone up: none when any did (see above), nor when the
    /// card it is about has gone from where the move put it.
    /// </summary>
    private int StillPending(int _pending, int _steps)
    {
        if (_pending == 0 || m_StepCount != _steps + 1) return 0;
        int card = PendingCard(_pending);
        int column = PendingColumn(_pending);
        int n = m_Length[column];
        return n > 0 && m_Column[column * ColumnSlots + n - 1] == card ? _pending : 0;
    }

    /// <summary>Whether the table, with no use pending, is covered in <paramref name="_table"/>: a search from it under the pending use would find nothing new.</summary>
    private bool SearchedFreely(TranspositionTable _table)
    {
        int pending = m_Pending;
        m_Pending = 0;
        Key(out ulong a, out ulong b, out ulong c);
        m_Pending = pending;
        WasteSize(out uint covering);
        return _table.Contains(a, b, c, covering);
    }

    /// <summary>Whether <paramref name="_move"/> uses what <see cref="m_Pending"/> says the last move prepared, or has to come after it.</summary>
    private bool UsesPending(int _move)
    {
        int kind = _move & 7;
        if (kind is not (ColumnToColumn or TalonToColumn or PileToColumn or EmptyForKing)) return false;
        if (((_move >> 15) & 7) == PendingColumn(m_Pending)) return true;
        return PendingType(m_Pending) == PendingOntoOrPile && kind == PileToColumn && ((_move >> 3) & 63) == Cards.Suit(PendingCard(m_Pending));
    }

    // ------------------------------------------------------------------ safe cards

    /// <summary>
    /// Whether a card may go up for good: a two or lower never (aces never lie in a column, so a two
    /// hosts nothing); a higher card once both cards that could lie on it are up, and the other suit
    /// of its colour is up to two below it (for a three that is an ace, which hosts nothing anyway),
    /// so nothing it could host would ever come back down.
    /// </summary>
    private bool IsSafeToFoundation(int _card)
    {
        int rank = Cards.Rank(_card);
        if (rank <= 1) return true;
        int suit = Cards.Suit(_card);
        int red = suit < 2 ? 1 : 0;
        int other = suit ^ 1;
        if (m_Foundation[red * 2] < rank || m_Foundation[red * 2 + 1] < rank) return false;
        return rank == 2 || m_Foundation[other] >= rank - 1;
    }

    private void PlaySafeCards()
    {
        bool played = true;
        while (played)
        {
            played = false;
            for (int c = 0; c < Columns; c++)
            {
                int n = m_Length[c];
                if (n == 0) continue;
                int card = m_Column[c * ColumnSlots + n - 1];
                if (m_Foundation[Cards.Suit(card)] != Cards.Rank(card) || !IsSafeToFoundation(card)) continue;
                Make(ColumnToPile | c << 3);
                played = true;
            }
            if (m_Ptr > 0)
            {
                int card = m_Talon[m_Ptr - 1];
                if (m_Foundation[Cards.Suit(card)] == Cards.Rank(card) && IsSafeToFoundation(card))
                {
                    Make(TalonToPile | (m_Ptr - 1) << 3);
                    played = true;
                }
            }
        }
    }

    // ------------------------------------------------------------------ moves
    // A move is one int: kind in bits 0–2, "from" (column, talon index or suit) in 3–8, the run's
    // index in its column in 9–14 (for EmptyForKing the king's column, talon index or suit), the
    // target column in 15–17, bit 18 when a recycle is needed, the king's source in 19–20, and its
    // priority from bit 24 up, so sorting the ints sorts the moves.

    private const int RecycleBit = 1 << 18;

    private static int Encode(int _kind, int _from, int _index, int _to, bool _recycle, int _priority, int _kingFrom = 0) =>
        _kind | _from << 3 | _index << 9 | _to << 15 | (_recycle ? RecycleBit : 0) | _kingFrom << 19 | _priority << 24;

    /// <summary>Writes the moves worth trying from here, best first, from <paramref name="_start"/>; returns where they end.</summary>
    private int Generate(int _start)
    {
        if (m_Moves.Length < _start + 1024) Array.Resize(ref m_Moves, m_Moves.Length * 2);
        for (int c = 0; c < Columns; c++)
            if (m_Length[c] > 0) m_TopOf[m_Column[c * ColumnSlots + m_Length[c] - 1]] = (sbyte)c;
        int end = _start;
        int firstEmpty = -1;
        for (int c = 0; c < Columns; c++)
        {
            if (m_Length[c] != 0) continue;
            firstEmpty = c;
            break;
        }
        // An emptied column only helps a king moved straight into it, and only when no column is empty yet.
        int kings = firstEmpty < 0 ? FindKingsForSpace() : 0;
        m_Movers = 0;

        for (int from = 0; from < Columns; from++)
        {
            int n = m_Length[from];
            if (n == 0) continue;
            int baseSlot = from * ColumnSlots;
            int down = m_Down[from];
            int top = m_Column[baseSlot + n - 1];
            if (m_Foundation[Cards.Suit(top)] == Cards.Rank(top))
                m_Moves[end++] = Encode(ColumnToPile, from, 0, 0, false, n - 1 == down && down > 0 ? 62 : 60);
            for (int i = down; i < n; i++)
            {
                int card = m_Column[baseSlot + i];
                int rank = Cards.Rank(card);
                if (rank == Cards.King)
                {
                    if (i > 0 && firstEmpty >= 0) m_Moves[end++] = Encode(ColumnToColumn, from, i, firstEmpty, false, 45 + down);
                    continue;
                }
                if (rank == Cards.Ace) continue;
                int priority;
                if (i > down)
                {
                    int freed = m_Column[baseSlot + i - 1];
                    if (m_Foundation[Cards.Suit(freed)] != Cards.Rank(freed)) continue;
                    priority = 48;
                }
                else if (down > 0) priority = 50 + down;
                else if (kings > 0)
                {
                    m_Movers |= 1UL << card;
                    end = AddEmptyingMoves(end, from, card, kings);
                    continue;
                }
                else continue;
                m_Movers |= 1UL << card;
                end = AddForHosts(end, card, from, Encode(ColumnToColumn, from, i, 0, false, priority));
            }
        }

        if (LaysOnlyHosts) FindTalonHosts();
        ulong reached = 0;
        if (m_Ptr > 0) end = AddTalonCard(end, m_Ptr - 1, false, firstEmpty, ref reached);
        for (int p = m_Ptr; p < m_TalonLength;)
        {
            p = Math.Min(p + m_Draw, m_TalonLength);
            end = AddTalonCard(end, p - 1, false, firstEmpty, ref reached);
        }
        if (m_Recycles != 0)
        {
            for (int p = 0; p < m_TalonLength;)
            {
                p = Math.Min(p + m_Draw, m_TalonLength);
                end = AddTalonCard(end, p - 1, true, firstEmpty, ref reached);
            }
        }

        for (int suit = 0; suit < 4; suit++)
        {
            int rank = m_Foundation[suit] - 1;
            if (rank < 2) continue;
            int card = Cards.Of(suit, rank);
            if (rank == Cards.King ? firstEmpty < 0 : !HasHost(card)) continue;
            int priority = m_QuickLook ? 0 : PriorityOfBringingDown(card, reached);
            if (priority == 0) continue;
            if (rank == Cards.King)
            {
                m_Moves[end++] = Encode(PileToColumn, suit, 0, firstEmpty, false, priority);
                continue;
            }
            end = AddForHosts(end, card, -1, Encode(PileToColumn, suit, 0, 0, false, priority));
        }

        if (m_Pending != 0)
        {
            int kept = _start;
            for (int i = _start; i < end; i++)
                if (UsesPending(m_Moves[i])) m_Moves[kept++] = m_Moves[i];
            end = kept;
        }
        SortByPriority(_start, end);
        for (int c = 0; c < Columns; c++)
            if (m_Length[c] > 0) m_TopOf[m_Column[c * ColumnSlots + m_Length[c] - 1]] = -1;
        return end;
    }

    /// <summary>Whether some column's top card is one <paramref name="_card"/>, no king, may lie on.</summary>
    private bool HasHost(int _card)
    {
        int hosts = Cards.IsRed(_card) ? 2 : 0;
        int rank = Cards.Rank(_card) + 1;
        return m_TopOf[Cards.Of(hosts, rank)] >= 0 || m_TopOf[Cards.Of(hosts + 1, rank)] >= 0;
    }

    /// <summary>
    /// Writes <paramref name="_move"/> (its target left 0) once for each column other than
    /// <paramref name="_from"/> whose top card <paramref name="_card"/>, no king, may lie on: the
    /// columns topped by either card of the other colour one rank higher.
    /// </summary>
    private int AddForHosts(int _end, int _card, int _from, int _move)
    {
        int hosts = Cards.IsRed(_card) ? 2 : 0;
        int rank = Cards.Rank(_card) + 1;
        int first = m_TopOf[Cards.Of(hosts, rank)];
        int second = m_TopOf[Cards.Of(hosts + 1, rank)];
        if (first >= 0 && first != _from) m_Moves[_end++] = _move | first << 15;
        if (second >= 0 && second != _from) m_Moves[_end++] = _move | second << 15;
        return _end;
    }

    private int AddTalonCard(int _end, int _index, bool _recycle, int _firstEmpty, ref ulong _reached)
    {
        ulong bit = 1UL << _index;
        if ((_reached & bit) != 0) return _end;
        _reached |= bit;
        int card = m_Talon[_index];
        int rank = Cards.Rank(card);
        int cost = _recycle ? 3 : 0;
        if (m_Foundation[Cards.Suit(card)] == rank) m_Moves[_end++] = Encode(TalonToPile, _index, 0, 0, _recycle, 55 - cost);
        if (rank == Cards.King)
        {
            if (_firstEmpty >= 0) m_Moves[_end++] = Encode(TalonToColumn, _index, 0, _firstEmpty, _recycle, 35 - cost);
            return _end;
        }
        if (rank == Cards.Ace) return _end;
        if (LaysOnlyHosts && (m_TalonHosts >> card & 1) == 0) return _end;
        return AddForHosts(_end, card, -1, Encode(TalonToColumn, _index, 0, 0, _recycle, 30 - cost));
    }

    /// <summary>
    /// Whether a talon card is laid on a column only as a host (see <see cref="FindTalonHosts"/>): in
    /// the quick look, and always with a draw of one and recycles unlimited, where the next move must
    /// lay a card on it (see <see cref="PendingAfter"/>) and no talon card depends on another's going.
    /// </summary>
    private bool LaysOnlyHosts => m_QuickLook || m_Draw == 1 && m_Recycles < 0;

    /// <summary>
    /// Finds <see cref="m_TalonHosts"/>: the talon cards (no kings) worth laying on a column as hosts.
    /// A card is worth it when a card that could lie on it can move now: one of <see cref="m_Movers"/>,
    /// the top of its pile (a three or higher, as brought down), or a talon card worth it in turn, so
    /// a run laid from the talon ends in a card that does something.
    /// </summary>
    private void FindTalonHosts()
    {
        Span<int> talon = stackalloc int[4];
        Span<int> guests = stackalloc int[4];
        for (int i = 0; i < m_TalonLength; i++) talon[Cards.Suit(m_Talon[i])] |= 1 << Cards.Rank(m_Talon[i]);
        for (int suit = 0; suit < 4; suit++)
        {
            guests[suit] = (int)(m_Movers >> (suit * Cards.RanksPerSuit)) & (1 << Cards.RanksPerSuit) - 1;
            if (m_Foundation[suit] >= 3) guests[suit] |= 1 << (m_Foundation[suit] - 1);
        }
        m_TalonHosts = 0;
        for (int rank = 2; rank < Cards.King; rank++)
        {
            for (int suit = 0; suit < 4; suit++)
            {
                if ((talon[suit] >> rank & 1) == 0) continue;
                int other = suit < 2 ? guests[2] | guests[3] : guests[0] | guests[1];
                if ((other >> (rank - 1) & 1) == 0) continue;
                guests[suit] |= 1 << rank;
                m_TalonHosts |= 1UL << Cards.Of(suit, rank);
            }
        }
    }

    // While moves are written: the column cards whose run could move onto a new host, as bits; and
    // where talon cards are laid only as hosts, the talon cards worth laying.
    private ulong m_Movers;
    private ulong m_TalonHosts;

    // The kings an emptied column could take now, as EmptyForKing's source, index, recycle and priority.
    private readonly int[] m_Kings = new int[16];

    /// <summary>Lists the kings that could move into a column emptied now: on face-down cards, reached in the talon, on a pile; returns how many.</summary>
    private int FindKingsForSpace()
    {
        int count = 0;
        for (int c = 0; c < Columns; c++)
        {
            int down = m_Down[c];
            if (down > 0 && m_Length[c] > down && Cards.Rank(m_Column[c * ColumnSlots + down]) == Cards.King)
                m_Kings[count++] = Encode(0, 0, c, 0, false, 45 + down, KingFromColumn);
        }
        ulong reached = 0;
        if (m_Ptr > 0) AddTalonKing(ref count, m_Ptr - 1, false, ref reached);
        for (int p = m_Ptr; p < m_TalonLength;)
        {
            p = Math.Min(p + m_Draw, m_TalonLength);
            AddTalonKing(ref count, p - 1, false, ref reached);
        }
        if (m_Recycles != 0)
        {
            for (int p = 0; p < m_TalonLength;)
            {
                p = Math.Min(p + m_Draw, m_TalonLength);
                AddTalonKing(ref count, p - 1, true, ref reached);
            }
        }
        for (int suit = 0; suit < 4; suit++)
            if (m_Foundation[suit] == Cards.RanksPerSuit) m_Kings[count++] = Encode(0, 0, suit, 0, false, 10, KingFromPile);
        return count;
    }

    private void AddTalonKing(ref int _count, int _index, bool _recycle, ref ulong _reached)
    {
        ulong bit = 1UL << _index;
        if ((_reached & bit) != 0) return;
        _reached |= bit;
        if (Cards.Rank(m_Talon[_index]) == Cards.King) m_Kings[_count++] = Encode(0, 0, _index, 0, _recycle, _recycle ? 32 : 35, KingFromTalon);
    }

    /// <summary>The moves that empty column <paramref name="_from"/> (all face up, <paramref name="_card"/> lowest) onto another and move a king into it.</summary>
    private int AddEmptyingMoves(int _end, int _from, int _card, int _kings)
    {
        for (int k = 0; k < _kings; k++) _end = AddForHosts(_end, _card, _from, m_Kings[k] | EmptyForKing | _from << 3);
        return _end;
    }

    /// <summary>
    /// The priority of bringing <paramref name="_card"/> down from its pile, 0 when nothing would gain
    /// by lying on it: high when a card that could lie on it turns a face-down card or frees a card
    /// for a pile by moving there, low when only a talon card the draws reach (<paramref name="_reached"/>) could.
    /// </summary>
    private int PriorityOfBringingDown(int _card, ulong _reached)
    {
        for (int c = 0; c < Columns; c++)
        {
            int baseSlot = c * ColumnSlots;
            int down = m_Down[c];
            for (int i = down; i < m_Length[c]; i++)
            {
                int card = m_Column[baseSlot + i];
                if (!Cards.Follows(card, _card)) continue;
                if (i == down ? down > 0 : CanGoUp(m_Column[baseSlot + i - 1])) return 49;
            }
        }
        for (int i = 0; i < m_TalonLength; i++)
            if ((_reached & 1UL << i) != 0 && Cards.Follows(m_Talon[i], _card)) return 10;
        return 0;
    }

    private bool CanGoUp(int _card) => m_Foundation[Cards.Suit(_card)] == Cards.Rank(_card);

    private void SortByPriority(int _start, int _end)
    {
        for (int i = _start + 1; i < _end; i++)
        {
            int move = m_Moves[i];
            int j = i - 1;
            while (j >= _start && m_Moves[j] < move)
            {
                m_Moves[j + 1] = m_Moves[j];
                j--;
            }
            m_Moves[j + 1] = move;
        }
    }

    // ------------------------------------------------------------------ making and unmaking

    private void Make(int _move)
    {
        if (m_StepCount == m_Steps.Length) Array.Resize(ref m_Steps, m_Steps.Length * 2);
        ref var step = ref m_Steps[m_StepCount++];
        int kind = _move & 7;
        int from = (_move >> 3) & 63;
        int index = (_move >> 9) & 63;
        int to = (_move >> 15) & 7;
        m_Changed |= ChangedColumns(kind, from, to);
        step = default;
        step.Kind = (byte)kind;
        step.From = (byte)from;
        step.Index = (byte)index;
        step.To = (byte)to;
        step.Count = 1;
        step.Pile = -1;
        switch (kind)
        {
            case ColumnToPile:
            {
                int card = m_Column[from * ColumnSlots + --m_Length[from]];
                step.Card = (byte)card;
                ToFoundation(ref step, card);
                step.Flipped = TurnUp(from);
                break;
            }
            case ColumnToColumn:
            {
                int n = m_Length[from] - index;
                CopyCards(m_Column, from * ColumnSlots + index, to * ColumnSlots + m_Length[to], n);
                step.Card = m_Column[from * ColumnSlots + index];
                step.Count = (byte)n;
                m_Length[to] += n;
                m_Length[from] = index;
                step.Flipped = TurnUp(from);
                break;
            }
            case TalonToPile:
            case TalonToColumn:
            {
                int card = TakeFromTalon(ref step, from, (_move & RecycleBit) != 0);
                if (kind == TalonToPile) ToFoundation(ref step, card);
                else m_Column[to * ColumnSlots + m_Length[to]++] = (byte)card;
                break;
            }
            case EmptyForKing:
                m_StepCount--;
                Make(Encode(ColumnToColumn, from, 0, to, false, 0));
                switch ((_move >> 19) & 3)
                {
                    case KingFromColumn: Make(Encode(ColumnToColumn, index, m_Down[index], from, false, 0)); break;
                    case KingFromTalon: Make(Encode(TalonToColumn, index, 0, from, (_move & RecycleBit) != 0, 0)); break;
                    default: Make(Encode(PileToColumn, index, 0, from, false, 0)); break;
                }
                return;
            case PileToColumn:
            {
                int card = Cards.Of(from, --m_Foundation[from]);
                step.Card = (byte)card;
                step.Pile = (sbyte)m_PileOfSuit[from];
                m_Column[to * ColumnSlots + m_Length[to]++] = (byte)card;
                break;
            }
        }
    }

    /// <summary>The columns a move of <paramref name="_kind"/> changes, as bits; a made EmptyForKing is its two steps.</summary>
    private static int ChangedColumns(int _kind, int _from, int _to) => _kind switch
    {
        ColumnToPile => 1 << _from,
        ColumnToColumn => 1 << _from | 1 << _to,
        TalonToColumn or PileToColumn => 1 << _to,
        _ => 0,
    };

    private void ToFoundation(ref Step _step, int _card)
    {
        int suit = Cards.Suit(_card);
        if (m_PileOfSuit[suit] < 0)
        {
            m_PileOfSuit[suit] = FirstFreePile();
            _step.AssignedPile = true;
        }
        _step.Pile = (sbyte)m_PileOfSuit[suit];
        m_Foundation[suit]++;
    }

    private int FirstFreePile()
    {
        for (int p = 0; p < Position.PileCount; p++)
        {
            if (m_PileOfSuit[0] != p && m_PileOfSuit[1] != p && m_PileOfSuit[2] != p && m_PileOfSuit[3] != p) return p;
        }
        return -1;
    }

    private bool TurnUp(int _column)
    {
        int n = m_Length[_column];
        if (n == 0 || m_Down[_column] < n) return false;
        m_Down[_column]--;
        return true;
    }

    private int TakeFromTalon(ref Step _step, int _index, bool _recycle)
    {
        int card = m_Talon[_index];
        _step.Card = (byte)card;
        _step.PreviousPtr = (byte)m_Ptr;
        _step.PreviousTalonLength = (byte)m_TalonLength;
        _step.Recycled = _recycle;
        for (int i = _index + 1; i < m_TalonLength; i++) m_Talon[i - 1] = m_Talon[i];
        m_TalonLength--;
        m_Ptr = _index;
        if (_recycle && m_Recycles > 0) m_Recycles--;
        return card;
    }

    /// <summary>Copies a run between two columns' slots (which never overlap): a plain loop, as runs are a few cards long.</summary>
    private static void CopyCards(byte[] _cards, int _from, int _to, int _count)
    {
        for (int i = 0; i < _count; i++) _cards[_to + i] = _cards[_from + i];
    }

    /// <summary>Unmakes the steps above <paramref name="_count"/>, newest first.</summary>
    private void Unmake(int _count)
    {
        while (m_StepCount > _count)
        {
            ref var step = ref m_Steps[--m_StepCount];
            int from = step.From;
            int to = step.To;
            m_Changed |= ChangedColumns(step.Kind, from, to);
            switch (step.Kind)
            {
                case ColumnToPile:
                    if (step.Flipped) m_Down[from]++;
                    m_Column[from * ColumnSlots + m_Length[from]++] = step.Card;
                    FromFoundation(ref step);
                    break;
                case ColumnToColumn:
                {
                    if (step.Flipped) m_Down[from]++;
                    int n = step.Count;
                    m_Length[to] -= n;
                    CopyCards(m_Column, to * ColumnSlots + m_Length[to], from * ColumnSlots + m_Length[from], n);
                    m_Length[from] += n;
                    break;
                }
                case TalonToPile:
                case TalonToColumn:
                    if (step.Kind == TalonToPile) FromFoundation(ref step);
                    else m_Length[to]--;
                    for (int i = m_TalonLength; i > from; i--) m_Talon[i] = m_Talon[i - 1];
                    m_Talon[from] = step.Card;
                    m_TalonLength++;
                    m_Ptr = step.PreviousPtr;
                    if (step.Recycled && m_Recycles >= 0) m_Recycles++;
                    break;
                case PileToColumn:
                    m_Length[to]--;
                    m_Foundation[from]++;
                    break;
            }
        }
    }

    private void FromFoundation(ref Step _step)
    {
        int suit = Cards.Suit(_step.Card);
        m_Foundation[suit]--;
        if (_step.AssignedPile) m_PileOfSuit[suit] = -1;
    }

    // ------------------------------------------------------------------ the key

    /// <summary>
    /// The position packed into 192 bits: which columns still hide cards, then each column in turn
    /// (face-down count, face-up count, the run's lowest card, one bit per card above it for which
    /// of its colour's two suits it is) with the columns that hide nothing sorted among themselves,
    /// the four foundation heights, the recycles left and the pending use. The waste size is kept
    /// beside the key (<see cref="WasteSize"/>). The stock and waste cards
    /// themselves are implied: whatever lies nowhere else, in the order they were dealt.
    /// </summary>
    private void Key(out ulong _a, out ulong _b, out ulong _c)
    {
        Span<ulong> open = stackalloc ulong[Columns];
        Span<int> openBits = stackalloc int[Columns];
        int openCount = 0;
        var bits = new BitWriter();
        int hiding = 0;
        for (int c = 0; c < Columns; c++)
            if (m_Down[c] > 0) hiding |= 1 << c;
        bits.Write((ulong)hiding, Columns);
        for (int c = 0; c < Columns; c++)
        {
            if ((m_Changed & 1 << c) != 0) m_Code[c] = ColumnCode(c, out m_CodeBits[c]);
            ulong code = m_Code[c];
            int length = m_CodeBits[c];
            if (m_Down[c] > 0)
            {
                bits.Write(code, length);
                continue;
            }
            int k = openCount++;
            while (k > 0 && open[k - 1] > code)
            {
                open[k] = open[k - 1];
                openBits[k] = openBits[k - 1];
                k--;
            }
            open[k] = code;
            openBits[k] = length;
        }
        m_Changed = 0;
        for (int k = 0; k < openCount; k++) bits.Write(open[k], openBits[k]);
        for (int s = 0; s < 4; s++) bits.Write((ulong)m_Foundation[s], 4);
        bits.Write((ulong)(m_Recycles + 1), 3);
        bits.Write((ulong)PendingType(m_Pending), 2);
        bits.Write((ulong)PendingCard(m_Pending), 6);
        bits.Finish();
        _a = bits.A;
        _b = bits.B;
        _c = bits.C | 1UL << 63;
    }

    // The waste sizes that are multiples of three, as bits; shifted by one or two, those one or two more.
    private const uint ThreesFromZero = 0x49249249;

    /// <summary>
    /// The waste's size as the table keeps it apart from the key, as a bit, and in
    /// <paramref name="_covering"/> the sizes from which draws alone lead to it: any smaller size
    /// that the draws step up to it, and any size for a waste of the whole talon. With recycles
    /// unlimited, a draw of one reaches every card from anywhere, and a draw of three reaches from a
    /// waste of a multiple of three cards, or from the whole talon turned over, just what it reaches
    /// from the turned-back stock: those sizes are all size 0, which every size leads to.
    /// A position entered with a covering size is searched already: all it could do, that one could.
    /// </summary>
    private uint WasteSize(out uint _covering)
    {
        int size = m_Ptr;
        if (m_Recycles < 0 && (m_Draw == 1 || size == m_TalonLength || size % 3 == 0))
        {
            _covering = uint.MaxValue;
            return 1;
        }
        if (size == m_TalonLength) _covering = uint.MaxValue;
        else
        {
            uint below = (2u << size) - 1;
            _covering = m_Draw == 1 ? below : ThreesFromZero << (size % 3) & below;
        }
        return 1u << size;
    }

    // Each column's part of the key, kept from one key to the next for the columns no move changed.
    private readonly ulong[] m_Code = new ulong[Columns];
    private readonly int[] m_CodeBits = new int[Columns];
    private int m_Changed = (1 << Columns) - 1;

    private ulong ColumnCode(int _column, out int _bits)
    {
        int down = m_Down[_column];
        int up = m_Length[_column] - down;
        ulong code = (uint)down | (uint)up << 3;
        _bits = 7;
        if (up == 0) return code;
        int baseSlot = _column * ColumnSlots + down;
        code |= (ulong)m_Column[baseSlot] << 7;
        _bits = 13;
        for (int i = 1; i < up; i++) code |= (ulong)(Cards.Suit(m_Column[baseSlot + i]) & 1) << _bits++;
        return code;
    }

    /// <summary>Packs values into the words A, B and C, lowest bits first; <see cref="Finish"/> writes out the word being filled.</summary>
    private struct BitWriter
    {
        public ulong A, B, C;
        private ulong m_Current;
        private int m_Used;
        private int m_Word;

        public void Write(ulong _value, int _bits)
        {
            m_Current |= _value << m_Used;
            m_Used += _bits;
            if (m_Used < 64) return;
            Finish();
            m_Used -= 64;
            m_Current = m_Used == 0 ? 0 : _value >> (_bits - m_Used);
        }

        public void Finish()
        {
            if (m_Word == 0) A = m_Current;
            else if (m_Word == 1) B = m_Current;
            else C = m_Current;
            m_Word++;
        }
    }

    // ------------------------------------------------------------------ the line

    /// <summary>The made steps as the game's moves, with each talon card's draws and recycle written out.</summary>
    private SolverMove[] WriteLine(Position _position)
    {
        var line = new List<SolverMove>(m_StepCount * 2);
        int draw = _position.Draw;
        for (int s = 0; s < m_StepCount; s++)
        {
            var step = m_Steps[s];
            switch (step.Kind)
            {
                case ColumnToPile:
                    line.Add(new SolverMove(SolverMoveKind.Cards, step.From, Position.FirstPile + step.Pile, step.Card, 1));
                    break;
                case ColumnToColumn:
                    line.Add(new SolverMove(SolverMoveKind.Cards, step.From, step.To, step.Card, step.Count));
                    break;
                case PileToColumn:
                    line.Add(new SolverMove(SolverMoveKind.Cards, Position.FirstPile + step.Pile, step.To, step.Card, 1));
                    break;
                default:
                {
                    int length = step.PreviousTalonLength;
                    int wanted = step.From + 1;
                    int p = step.PreviousPtr;
                    if (step.Recycled)
                    {
                        for (; p < length; p = Math.Min(p + draw, length)) line.Add(SolverMove.Draw);
                        line.Add(SolverMove.Recycle);
                        p = 0;
                    }
                    for (; p < wanted; p = Math.Min(p + draw, length)) line.Add(SolverMove.Draw);
                    int target = step.Kind == TalonToPile ? Position.FirstPile + step.Pile : step.To;
                    line.Add(new SolverMove(SolverMoveKind.Cards, Position.WasteHand, target, step.Card, 1));
                    break;
                }
            }
        }
        return line.ToArray();
    }
}
