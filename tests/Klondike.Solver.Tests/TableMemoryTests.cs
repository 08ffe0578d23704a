using Klondike.Solving;

namespace Klondike.Solver.Tests;

/// <summary>A search hands its table back as it ends: the keys it kept never reach the managed heap.</summary>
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

        // Each state entered is a 24-byte key in a table at most half full: well over 8 MB of slots.
        Assert.True(result.States > 150_000, $"the search entered only {result.States} states");
        Assert.InRange(allocated, 0, 512 * 1024);
    }

    /// <summary>A deal whose search runs into its state budget, so the table grows through several doublings.</summary>
    private const int HardDeal = 8;
}
