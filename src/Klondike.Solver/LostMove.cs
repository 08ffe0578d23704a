namespace Klondike.Solver;

/// <summary>
/// Which play of a game made its deal unwinnable. A position after an unwinnable one is unwinnable
/// too, so the plays are bisected: a handful of searches, not one per play.
/// </summary>
public static class LostMove
{
    /// <summary>What <see cref="Find"/> concluded.</summary>
    /// <param name="Move">The number (from 1) of the play after which the game could no longer be won;
    /// 0 when the deal itself could not be won; −1 when it still can be, or when <paramref name="Unknown"/>.</param>
    /// <param name="Play">That play, when <paramref name="Move"/> is 1 or more.</param>
    /// <param name="Unknown">A search ran out of budget, so no play can be named.</param>
    /// <param name="OnCard">The card the play put its card on, −1 for none (a pile, an empty column, a draw).</param>
    public readonly record struct Verdict(int Move, SolverMove Play, bool Unknown, int OnCard = -1)
    {
        public bool IsLost => Move >= 0;
    }

    /// <summary>
    /// Plays <paramref name="_plays"/> on copies of <paramref name="_deal"/> and names the first after
    /// which the position has no win, searching each probed position with <paramref name="_limits"/>.
    /// </summary>
    public static Verdict Find(Position _deal, IReadOnlyList<SolverMove> _plays, SolverLimits _limits, CancellationToken _cancel = default)
    {
        var solver = new KlondikeSolver(_limits);
        Position Played(int _count)
        {
            var position = _deal.Clone();
            for (int i = 0; i < _count; i++) position.Apply(_plays[i]);
            return position;
        }
        SolveVerdict After(int _count) => solver.Solve(Played(_count), _cancel).Verdict;

        var last = After(_plays.Count);
        if (last != SolveVerdict.Unsolvable) return new Verdict(-1, default, last == SolveVerdict.Unknown);
        // The search keeps: position lo can be won, position hi cannot.
        int lo = -1, hi = _plays.Count;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            var verdict = After(mid);
            if (verdict == SolveVerdict.Unknown) return new Verdict(-1, default, true);
            if (verdict == SolveVerdict.Unsolvable) hi = mid;
            else lo = mid;
        }
        if (hi == 0) return new Verdict(0, default, false);
        var play = _plays[hi - 1];
        int onCard = -1;
        if (play.Kind == SolverMoveKind.Cards && play.To < Position.ColumnCount)
        {
            var column = Played(hi - 1).Columns[play.To];
            if (column.Count > 0) onCard = column[^1];
        }
        return new Verdict(hi, play, false, onCard);
    }
}
