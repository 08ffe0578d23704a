using System.Diagnostics;
using System.Globalization;
using Klondike.Solver;
using Klondike.Solving;

namespace Klondike.Bench;

/// <summary>
/// The "solve" benchmark: deals 1 to N as the game deals them, each decided on this thread with a
/// budget of 250 ms (or the milliseconds given third) and no state budget (or the positions given
/// fourth: a measure that the machine's load cannot skew), unlimited recycles. Prints the shares
/// solved, not solvable and unknown, the median and 99th-percentile time per deal, the states
/// searched per second over the whole run and the process's peak working set.
/// </summary>
public static class SolveCost
{
    public const int DefaultBudgetMilliseconds = 250;

    public static int Run(string[] args)
    {
        int deals = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 1000;
        int draw = args.Length > 1 && args[1] == "draw1" ? 1 : 3;
        int budget = args.Length > 2 && int.TryParse(args[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int ms) && ms > 0
            ? ms : DefaultBudgetMilliseconds;
        long positions = args.Length > 3 && long.TryParse(args[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out long p) && p > 0
            ? p : long.MaxValue;
        var solver = new KlondikeSolver(SolverLimits.Default with { MaxMilliseconds = budget, MaxStates = positions });
        var times = new double[deals];
        int solved = 0, unsolvable = 0, unknown = 0;
        long states = 0;
        double total = 0;
        for (int deal = 1; deal <= deals; deal++)
        {
            var result = solver.Solve(SolverPositions.FromDeal(deal, draw));
            times[deal - 1] = result.Milliseconds;

            total += result.Milliseconds;
            states += result.States;
            switch (result.Verdict)
            {
                case SolveVerdict.Solvable: solved++; break;
                case SolveVerdict.Unsolvable: unsolvable++; break;
                default: unknown++; break;
            }
        }
        Array.Sort(times);
        double peak = Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0);
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(c, "draw {0}, {1} deals, {2} ms budget each", draw, deals, budget)
            + (positions == long.MaxValue ? "" : string.Format(c, ", at most {0} positions", positions)));
        Console.WriteLine("| verdict | deals | share |");
        Console.WriteLine("|---|---:|---:|");
        foreach (var (name, count) in new[] { ("solvable", solved), ("not solvable", unsolvable), ("unknown", unknown) })
            Console.WriteLine(string.Format(c, "| {0} | {1} | {2:0.00} % |", name, count, 100.0 * count / deals));
        Console.WriteLine(string.Format(c, "| p50 / p90 / p99 / max ms | {0:0.00} / {1:0.00} / {2:0.00} / {3:0.00} | |",
            Percentile(times, 0.5), Percentile(times, 0.9), Percentile(times, 0.99), times[^1]));
        Console.WriteLine(string.Format(c,
            "solve deals={0} solved={1} unsolvable={2} unknown={3} p50_ms={4:0.00} p99_ms={5:0.00} states_per_s={6:0} peak_mb={7:0}",
            deals, solved, unsolvable, unknown, Percentile(times, 0.5), Percentile(times, 0.99), states / (total / 1000.0), peak));
        return 0;
    }

    private static double Percentile(double[] _sorted, double _share) =>
        _sorted[Math.Min(_sorted.Length - 1, (int)(_share * _sorted.Length))];
}
