namespace Klondike.Solver.Tests;

/// <summary>
/// Tests that need the process to themselves run after the others, one at a time: those that read
/// the process's resident memory, which the searches of tests beside them would move.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RunsAloneCollection
{
    public const string Name = "Runs alone";
}
