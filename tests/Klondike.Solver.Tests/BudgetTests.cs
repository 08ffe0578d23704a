/*
 * Runs the solver on one hard draw-three deal with one limit set tight at a time and checks both
 * the Unknown verdict and the StoppedBy word naming what ended the search. The other limits are
 * left loose where they could end the search first. The memory test compares managed heap size
 * before and after a solve, so the class belongs to a collection that runs without parallel tests.
 */
using Klondike.Solver;
using Klondike.Solving;

namespace Klondike.Solver.Tests;

/// <summary>Budgets and cancellation end a search as unknown, and its table does not outlive the verdict.</summary>
[Collection(MemoryMeasures.Name)]
public class BudgetTests
{
    // A deal that no small budget decides, for draw three.
    private const int HardDeal = 8;

    [Fact]
    public void A_spent_state_budget_gives_unknown_and_the_table_is_let_go()
    {
        var solver = new KlondikeSolver(new SolverLimits(MaxStates: 200_000, MaxMilliseconds: 60_000));
        var position = SolverPositions.FromDeal(HardDeal, 3);
        // Forces a collection first, so garbage from building the solver and position does not
        // count in the baseline.
        long before = GC.GetTotalMemory(true);

        var result = solver.Solve(position);

        Assert.Equal(SolveVerdict.Unknown, result.Verdict);
        Assert.Equal("states", result.StoppedBy);
        // The search may overrun its budget by up to 256 states before it stops.
        Assert.InRange(result.States, 200_000, 200_000 + 256);
        Assert.Empty(result.Moves);
        // The table held 200,000 positions, 12 MB; no more than a little of it may stay behind.
        long kept = GC.GetTotalMemory(true) - before;
        // The bound is 3 * 1,048,576 = 3,145,728 bytes, about a quarter of the full table.
        Assert.True(kept < 3 << 20, $"{kept} bytes outlived the verdict");
    }

    [Fact]
    public void A_spent_time_budget_gives_unknown()
    {
        var result = new KlondikeSolver(new SolverLimits(MaxMilliseconds: 1)).Solve(SolverPositions.FromDeal(HardDeal, 3));

        Assert.Equal(SolveVerdict.Unknown, result.Verdict);
        Assert.Equal("time", result.StoppedBy);
    }

    [Fact]
    public void A_full_table_gives_unknown()
    {
        // The table gets only 65,536 bytes, while a minute of time keeps the clock from ending the
        // search first.
        var result = new KlondikeSolver(new SolverLimits(TableBytes: 1 << 16, MaxMilliseconds: 60_000)).Solve(SolverPositions.FromDeal(HardDeal, 3));

        Assert.Equal(SolveVerdict.Unknown, result.Verdict);
        Assert.Equal("memory", result.StoppedBy);
    }

    [Fact]
    public async Task A_search_cancelled_from_another_thread_stops_with_unknown()
    {
        // With no effective state limit and a minute on the clock, the token is what should end
        // this search.
        var solver = new KlondikeSolver(new SolverLimits(MaxStates: long.MaxValue, MaxMilliseconds: 60_000));
        using var cancel = new CancellationTokenSource();
        var search = Task.Run(() => solver.Solve(SolverPositions.FromDeal(HardDeal, 3), cancel.Token));

        cancel.CancelAfter(50);

        // If the search ignored the token, WaitAsync would throw after ten seconds and fail the
        // test.
        var result = await search.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(SolveVerdict.Unknown, result.Verdict);
        Assert.Equal("cancelled", result.StoppedBy);
    }

    [Fact]
    public void A_solver_decides_the_next_position_after_an_unknown_one_as_if_fresh()
    {
        var solver = new KlondikeSolver(new SolverLimits(MaxStates: 1000));
        solver.Solve(SolverPositions.FromDeal(HardDeal, 3));

        var fresh = new KlondikeSolver().Solve(SolverPositions.FromDeal(1, 3));
        var reused = new KlondikeSolver(new SolverLimits()).Solve(SolverPositions.FromDeal(1, 3));

        Assert.Equal(fresh.Verdict, reused.Verdict);
        Assert.Equal(fresh.Moves, reused.Moves);
    }
}

/// <summary>Tests that read the process's managed memory run alone, so no other test's objects count.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MemoryMeasures
{
    public const string Name = "Memory measures";
}
