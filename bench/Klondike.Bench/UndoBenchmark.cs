using System.Diagnostics;
using System.Globalization;
using Gambling;
using CCard = Gambling.CCardManager.CCard;

namespace Klondike.Bench;

/// <summary>
/// The "undo" benchmark: the whole game scene on the headless host; a game is played by a simple
/// automatic player until its history holds 200 plays (moves, draws and turn-overs), then every play
/// is undone back to the deal and redone again, twice. Flights are made to land in the first fixed
/// step, so one step is the call and one frame; the rules' share is that frame's CPU above a steady
/// frame's. Bytes are counted over the whole step, the first of each kind left out. The first round
/// is the run's first undos and redos: it pays for compiling the undo's code and for the sound pool
/// growing to as many sounds as such a burst keeps playing at once. The last line is the second
/// round's, which is what every later undo costs.
/// </summary>
public static class UndoCost
{
    private const int Plays = 200;
    private const int SteadyFrames = 300;
    private const float FixedStep = 0.02f;

    public static int Run(string[] args)
    {
        using var table = BenchTable.OpenAtTitle();
        if (table == null) return 1;
        table.TapButton("PlayButton");
        if (!table.RunUntilSettled()) return Fail("The deal did not settle.");
        var rules = (CSolitaire)table.Manager.m_Rules;
        rules.m_MoveSpeed = 1e6f;
        if (!PlayUntil(table, rules, Plays)) return Fail($"No game reached {Plays} plays.");
        int plays = rules.History.m_Items.Count;

        var steady = Measure(table, SteadyFrames, () => { });
        var first = Round(table, rules, plays, steady);
        if (first == null) return 1;
        var second = Round(table, rules, plays, steady);
        if (second == null) return 1;

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine();
        Console.WriteLine($"| A {plays}-play game, whole scene headless, one frame per step | steady frame | first undo round | first redo round | undo step | redo step |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|");
        Console.WriteLine(string.Format(inv, "| CPU per frame with the step (µs) | {0:0.0} | {1:0.0} | {2:0.0} | {3:0.0} | {4:0.0} |", steady.Microseconds,
            first.Undo.Microseconds, first.Redo.Microseconds, second.Undo.Microseconds, second.Redo.Microseconds));
        Console.WriteLine(string.Format(inv, "| the step's own CPU, above a steady frame (µs) | | {0:0.0} | {1:0.0} | {2:0.0} | {3:0.0} |",
            first.UndoUs, first.RedoUs, second.UndoUs, second.RedoUs));
        Console.WriteLine(string.Format(inv, "| bytes allocated per step, after the first | {0} | {1} | {2} | {3} | {4} |", steady.Bytes,
            first.Undo.Bytes, first.Redo.Bytes, second.Undo.Bytes, second.Redo.Bytes));
        Console.WriteLine(string.Format(inv, "| bytes of the first step | | {0} | {1} | {2} | {3} |",
            first.Undo.FirstBytes, first.Redo.FirstBytes, second.Undo.FirstBytes, second.Redo.FirstBytes));
        Console.WriteLine();
        Console.WriteLine(string.Format(inv, "undo step_us={0} bytes={1}",
            (int)Math.Round(Math.Max(second.UndoUs, second.RedoUs)), Math.Max(second.Undo.Bytes, second.Redo.Bytes)));
        return 0;
    }

    private sealed record RoundCost(Result Undo, Result Redo, Result Steady)
    {
        public double UndoUs => Math.Max(0, Undo.Microseconds - Steady.Microseconds);
        public double RedoUs => Math.Max(0, Redo.Microseconds - Steady.Microseconds);
    }

    /// <summary>Every play undone back to the deal, then redone; null (with the reason written) when either falls short.</summary>
    private static RoundCost Round(BenchTable table, CSolitaire rules, int plays, Result steady)
    {
        var undo = Measure(table, plays, () => rules.Undo(""));
        if (rules.History.m_Items.Count != 0)
        {
            Fail("The undos did not reach the deal.");
            return null;
        }
        var redo = Measure(table, plays, () => rules.Redo(""));
        if (rules.History.m_Items.Count != plays)
        {
            Fail("The redos did not reach the last play.");
            return null;
        }
        return new RoundCost(undo, redo, steady);
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 1;
    }

    private readonly record struct Result(double Microseconds, long Bytes, long FirstBytes);

    /// <summary>Each step is the action and the frames until nothing flies (one, with flights landing at once).</summary>
    private static Result Measure(BenchTable table, int steps, Action action)
    {
        var clock = new Stopwatch();
        long bytes = 0, first = 0;
        int frames = 0;
        for (int i = 0; i < steps; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            clock.Start();
            action();
            do
            {
                table.Host.Frame(FixedStep);
                frames++;
            } while (table.AnyFlying());
            clock.Stop();
            long step = GC.GetAllocatedBytesForCurrentThread() - before;
            if (i == 0) first = step;
            else bytes += step;
        }
        return new Result(clock.Elapsed.TotalMicroseconds / Math.Max(1, frames), bytes / Math.Max(1, steps - 1), first);
    }

    /// <summary>
    /// Plays until the history holds <paramref name="_plays"/> plays: the waste's top card, then a column
    /// card that uncovers something or goes to a foundation, otherwise a draw; a lost game deals anew.
    /// </summary>
    private static bool PlayUntil(BenchTable table, CSolitaire rules, int _plays)
    {
        for (int games = 0; games < 50; games++)
        {
            for (int rounds = 0; rounds < 2000 && rules.History.m_Items.Count < _plays; rounds++)
            {
                if (table.Manager.m_State != CCardManager._State.Waiting) break;
                if (!TryTap(table, rules)) rules.DealCards("");
                table.RunUntilSettled();
            }
            if (rules.History.m_Items.Count >= _plays) return true;
            table.Host.RunSeconds(1.2f);
            table.Manager.ResetCards("");
            table.Manager.SetState(nameof(CCardManager._State.ShuffleAndDeal));
            if (!table.RunUntilSettled()) return false;
        }
        return false;
    }

    private static bool TryTap(BenchTable table, CSolitaire rules)
    {
        int before = rules.History.m_Items.Count;
        var waste = table.Hand(CSolitaire.WasteHand).TopCard;
        if (waste != null && Tapped(table, rules, waste, before)) return true;
        for (int c = 0; c < CSolitaire.ColumnCount; c++)
        {
            var cards = table.Hand(c).m_Cards;
            for (int i = 0; i < cards.Count; i++)
            {
                if (!cards[i].m_FaceUp) continue;
                bool uncovers = i > 0 && !cards[i - 1].m_FaceUp;
                bool toFoundation = i == cards.Count - 1 && rules.WillCardFitOnFoundationPile(cards[i], out _);
                if ((uncovers || toFoundation) && Tapped(table, rules, cards[i], before)) return true;
                break;
            }
            var top = table.Hand(c).TopCard;
            if (top != null && top.m_FaceUp && rules.WillCardFitOnFoundationPile(top, out _) && Tapped(table, rules, top, before)) return true;
        }
        return false;
    }

    private static bool Tapped(BenchTable table, CSolitaire rules, CCard card, int before)
    {
        rules.m_DisableClick = 0f;
        rules.CardClicked(card);
        table.RunUntilSettled();
        return rules.History.m_Items.Count > before;
    }
}
