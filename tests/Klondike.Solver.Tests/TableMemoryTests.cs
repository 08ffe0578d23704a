using Klondike.Solving;

namespace Klondike.Solver.Tests;

/// <summary>A search hands its table back as it ends: the keys it kept never reach the managed heap, and their pages leave the process.</summary>
[Collection(RunsAloneCollection.Name)]
public class TableMemoryTests
{
    [Fact]
    public void A_search_that_keeps_megabytes_of_positions_allocates_next_to_nothing_on_the_managed_heap()
    {
        var solver = new KlondikeSolver(new SolverLimits(MaxStates: 300_000, MaxMilliseconds: 60_000));
        var position = SolverPositions.FromDeal(HardDeal, 3);
        solver.Solve(position);   // the first search compiles the solver's code

        long before = GC.GetAllocatedBytesForCurrentThread();
        var result = solver.Solve(position);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Each state entered is a 32-byte entry in a table at most half full: well over 8 MB of slots.
        Assert.True(result.States > 150_000, $"the search entered only {result.States} states");
        Assert.InRange(allocated, 0, 512 * 1024);
    }

    [SkippableFact]
    public void Searches_one_after_another_on_three_threads_leave_the_resident_set_where_it_was()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the resident set is read from /proc");
        // Each search's table grows to 12 MB and more; the first ones are freed while the later ones grow.
        var deals = new[] { HardDeal, 19, 36 };
        void SearchAll()
        {
            var solver = new KlondikeSolver(new SolverLimits(MaxStates: 300_000, MaxMilliseconds: 60_000));
            foreach (int deal in deals) solver.Solve(SolverPositions.FromDeal(deal, 3));
        }
        SearchAll();   // the solver's code compiled, the threads' own memory in place
        long before = ResidentKb();

        var threads = Enumerable.Range(0, 3).Select(_ => new Thread(SearchAll)).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.InRange(ResidentKb() - before, long.MinValue, 24 * 1024);
    }

    private static long ResidentKb() => StatusKb("VmRSS");

    private static long StatusKb(string field)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith(field + ":", StringComparison.Ordinal))
                return long.Parse(line[(field.Length + 1)..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        throw new InvalidDataException($"no {field} in /proc/self/status");
    }

    /// <summary>A deal whose search runs into its state budget, so the table grows through several doublings.</summary>
    private const int HardDeal = 8;
}
